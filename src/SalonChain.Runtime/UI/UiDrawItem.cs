using SalonChain.Runtime.Mathematics;

namespace SalonChain.Runtime.UI;

/// <summary>
/// One graphic to draw, already resolved: <see cref="screenRect"/> in pixels includes every scale and the
/// pressed look; <see cref="color"/> includes the button tint and the canvas-group alpha. Draw it clipped
/// to <see cref="clipRect"/> when that is set. Text and corner sizes are in UI units: multiply by
/// <see cref="pixelsPerUnit"/>.
/// </summary>
public readonly record struct UiDrawItem(
    Graphic graphic,
    Canvas canvas,
    Rect screenRect,
    Rect? clipRect,
    Color color,
    float alpha,
    float pixelsPerUnit,
    bool pressed);
