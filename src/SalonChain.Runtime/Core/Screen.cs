namespace SalonChain.Runtime.Core;

/// <summary>
/// The drawing surface in pixels, and the portrait reference resolution (1080 × 1920) that UI layout and
/// scripted input use. One reference unit is <see cref="scale"/> pixels; the reference area is fitted
/// inside the surface and centred.
/// </summary>
public sealed class Screen
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    public int width { get; private set; } = 720;

    public int height { get; private set; } = 1280;

    /// <summary>Pixels per reference unit.</summary>
    public float scale => MathF.Min(width / ReferenceWidth, height / ReferenceHeight);

    /// <summary>The screen size in reference units (at least 1080 × 1920; wider or taller when the aspect differs).</summary>
    public System.Numerics.Vector2 referenceSize => new(width / scale, height / scale);

    public void Resize(int newWidth, int newHeight)
    {
        width = Math.Max(1, newWidth);
        height = Math.Max(1, newHeight);
    }

    /// <summary>Pixels (top-left origin, y down) to reference units.</summary>
    public System.Numerics.Vector2 PixelsToReference(System.Numerics.Vector2 px) => px / scale;

    public System.Numerics.Vector2 ReferenceToPixels(System.Numerics.Vector2 reference) => reference * scale;
}
