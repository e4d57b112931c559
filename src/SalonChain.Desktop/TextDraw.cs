using System.Numerics;
using Raylib_cs;

namespace SalonChain.Desktop;

/// <summary>Text helpers on top of DrawTextEx: centring and a cheap outline.</summary>
internal static class TextDraw
{
    public static float Spacing(float size) => size * 0.02f;

    public static Vector2 Measure(Font font, string text, float size) => Raylib.MeasureTextEx(font, text, size, Spacing(size));

    public static void Centered(Font font, string text, Vector2 centre, float size, Color color, Color outline)
    {
        var s = Measure(font, text, size);
        At(font, text, centre - s / 2, size, color, outline);
    }

    /// <summary>Draws at a top-left position, with an outline when its alpha is above zero.</summary>
    public static void At(Font font, string text, Vector2 topLeft, float size, Color color, Color outline, float outlineWidth = -1)
    {
        var spacing = Spacing(size);
        if (outline.A > 0)
        {
            var w = outlineWidth >= 0 ? outlineWidth : MathF.Max(1f, size * 0.06f);
            for (var i = 0; i < 8; i++)
            {
                var (sin, cos) = MathF.SinCos(i * MathF.PI / 4);
                Raylib.DrawTextEx(font, text, topLeft + new Vector2(cos, sin) * w, size, spacing, outline);
            }
        }
        Raylib.DrawTextEx(font, text, topLeft, size, spacing, color);
    }
}
