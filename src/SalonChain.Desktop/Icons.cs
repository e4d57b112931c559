/*
 * Draws small interface icons out of Raylib primitives, picked by name without regard to case.
 * Draw reduces the target rectangle to a centre and a half-size, and each case places its shapes
 * as fractions of that half-size, so icons scale with the rectangle and keep their proportions.
 * The helpers build centred squares, blend colours and fan out the star, while a static cache
 * holds the upper-cased names.
 */
using System.Numerics;
using Raylib_cs;
using GameRect = SalonChain.Runtime.UI.Rect;

namespace SalonChain.Desktop;

/// <summary>Named icons drawn from shapes, tinted by the image colour (no image files).</summary>
internal static class Icons
{
    /// <summary>
    /// Keys are case-sensitive, so "coin" and "Coin" take one entry each, both holding "COIN".
    /// There is no lock, so calls must come from one thread.
    /// </summary>
    private static readonly Dictionary<string, string> s_upper = new(StringComparer.Ordinal);

    // Icons are drawn every frame by name: upper-case each name once, not once a frame.
    private static string Upper(string name)
    {
        if (!s_upper.TryGetValue(name, out var upper))
        {
            upper = name.ToUpperInvariant();
            s_upper[name] = upper;
        }
        return upper;
    }

    public static void Draw(string? name, GameRect r, Color tint)
    {
        var c = r.center;
        // Half the shorter side keeps the icon in a centred square: a 40 by 20 rectangle gives s =
        // 10. Y grows downwards, so negative y offsets point up.
        var s = MathF.Min(r.width, r.height) / 2;
        // A null name skips the cache, which can't take a null key, and lands in the default case.
        switch (name is null ? null : Upper(name))
        {
            case "COIN":
                // The gold shades are multiplied by the tint, so a white tint shows them
                // unchanged.
                UiRenderer.DrawEllipse(Square(c, s), Mul(tint, new Color(255, 196, 46, 255)));
                UiRenderer.DrawEllipse(Square(c, s * 0.72f), Mul(tint, new Color(255, 224, 102, 255)));
                Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.12f, c.Y - s * 0.4f, s * 0.24f, s * 0.8f), Mul(tint, new Color(214, 150, 20, 255)));
                break;
            case "STAR":
                Star(c, s, tint);
                break;
            case "CHECK":
                Raylib.DrawLineEx(c + new Vector2(-0.6f, 0) * s, c + new Vector2(-0.15f, 0.45f) * s, s * 0.28f, tint);
                // Starts slightly left of where the first stroke ends, so the two thick lines
                // overlap at the corner.
                Raylib.DrawLineEx(c + new Vector2(-0.2f, 0.45f) * s, c + new Vector2(0.65f, -0.5f) * s, s * 0.28f, tint);
                break;
            case "CROSS":
            case "CLOSE":
                Raylib.DrawLineEx(c + new Vector2(-0.55f, -0.55f) * s, c + new Vector2(0.55f, 0.55f) * s, s * 0.28f, tint);
                Raylib.DrawLineEx(c + new Vector2(-0.55f, 0.55f) * s, c + new Vector2(0.55f, -0.55f) * s, s * 0.28f, tint);
                break;
            case "PLUS":
                Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.7f, c.Y - s * 0.15f, s * 1.4f, s * 0.3f), tint);
                Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.15f, c.Y - s * 0.7f, s * 0.3f, s * 1.4f), tint);
                break;
            case "LOCK":
                // With y pointing down, 180 to 360 degrees is the upper half of the ring. Its ends
                // sit at -0.2 s, level with the top edge of the body below.
                Raylib.DrawRing(c + new Vector2(0, -0.2f * s), s * 0.3f, s * 0.48f, 180, 360, 16, tint);
                Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.6f, c.Y - s * 0.2f, s * 1.2f, s * 0.9f), 0.3f, 6, tint);
                break;
            case "HEART":
                UiRenderer.DrawEllipse(Square(c + new Vector2(-0.3f, -0.2f) * s, s * 0.36f), tint);
                UiRenderer.DrawEllipse(Square(c + new Vector2(0.3f, -0.2f) * s, s * 0.36f), tint);
                // Raylib culls triangles whose corners run clockwise on screen, so this one goes
                // left, bottom, right. Keep that counter-clockwise order in each triangle here, or
                // the shape vanishes.
                Raylib.DrawTriangle(c + new Vector2(-0.64f, -0.08f) * s, c + new Vector2(0, 0.7f) * s, c + new Vector2(0.64f, -0.08f) * s, tint);
                break;
            case "ARROW":
            case "ARROW_UP":
                Raylib.DrawTriangle(c + new Vector2(0, -0.75f) * s, c + new Vector2(-0.6f, 0) * s, c + new Vector2(0.6f, 0) * s, tint);
                Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.22f, c.Y, s * 0.44f, s * 0.7f), tint);
                break;
            case "ARROW_DOWN":
                Raylib.DrawTriangle(c + new Vector2(0, 0.75f) * s, c + new Vector2(0.6f, 0) * s, c + new Vector2(-0.6f, 0) * s, tint);
                Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.22f, c.Y - s * 0.7f, s * 0.44f, s * 0.7f), tint);
                break;
            case "CLOCK":
                UiRenderer.DrawEllipse(Square(c, s), tint);
                // The white face takes the tint's alpha, so it fades together with the rim and
                // hands.
                UiRenderer.DrawEllipse(Square(c, s * 0.8f), new Color(255, 255, 255, (int)tint.A));
                Raylib.DrawLineEx(c, c + new Vector2(0, -0.6f) * s, s * 0.12f, tint);
                Raylib.DrawLineEx(c, c + new Vector2(0.45f, 0) * s, s * 0.12f, tint);
                break;
            case "PLAY":
                Raylib.DrawTriangle(c + new Vector2(-0.45f, -0.62f) * s, c + new Vector2(-0.45f, 0.62f) * s, c + new Vector2(0.65f, 0) * s, tint);
                break;
            case "GEM":
                Raylib.DrawTriangle(c + new Vector2(-0.7f, -0.2f) * s, c + new Vector2(0, 0.75f) * s, c + new Vector2(0.7f, -0.2f) * s, tint);
                // This triangle and the next split the four-sided crown along a diagonal; its base
                // is the top edge of the lower triangle.
                Raylib.DrawTriangle(c + new Vector2(-0.7f, -0.2f) * s, c + new Vector2(0.7f, -0.2f) * s, c + new Vector2(0.35f, -0.6f) * s, tint);
                Raylib.DrawTriangle(c + new Vector2(-0.7f, -0.2f) * s, c + new Vector2(0.35f, -0.6f) * s, c + new Vector2(-0.35f, -0.6f) * s, tint);
                break;
            default:
                // Unknown names still show something: a plain tinted disc at 80% of the size.
                UiRenderer.DrawEllipse(Square(c, s * 0.8f), tint);
                break;
        }
    }

    private static GameRect Square(Vector2 c, float half) => new(c.X - half, c.Y - half, half * 2, half * 2);

    /// <summary>
    /// Scales each channel as a fraction of 255 in int arithmetic, so the product can't overflow a
    /// byte: 128 and 196 give 25088 / 255 = 98, rounded down.
    /// </summary>
    private static Color Mul(Color a, Color b) => new(a.R * b.R / 255, a.G * b.G / 255, a.B * b.B / 255, a.A * b.A / 255);

    private static void Star(Vector2 c, float s, Color tint)
    {
        var points = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Starts straight up and steps 36 degrees; even points are the tips at full radius,
            // odd ones the notches at 0.45 of it.
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var rad = i % 2 == 0 ? s : s * 0.45f;
            points[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad;
        }
        for (var i = 0; i < 10; i++)
        {
            // Angles advance clockwise on screen, so the next point goes before the current one to
            // keep the winding counter-clockwise. The modulo closes the fan from point 9 back to
            // point 0.
            Raylib.DrawTriangle(c, points[(i + 1) % 10], points[i], tint);
        }
    }
}
