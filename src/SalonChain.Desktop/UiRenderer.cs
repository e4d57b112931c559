/*
 * Walks the UI draw list once per call to Draw and turns each item into Raylib or Rlgl calls. For
 * each item the clip is set first, then the graphic goes to DrawImage or DrawText; ellipses, rings
 * and pies are built by hand as quads between BeginQuads and EndQuads. Sizes given in UI units are
 * multiplied by the item's pixelsPerUnit before use. Two things outlive a single item: m_clip,
 * which mirrors the scissor state and must change through SetClip, and the cache of wrapped lines.
 * Draw switches backface culling off for its own shapes and enables it again at the end.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.UI;
using GameRect = SalonChain.Runtime.UI.Rect;

namespace SalonChain.Desktop;

/// <summary>
/// Draws the UI model's draw list on top of the 3D view: shapes with fills and outlines, icons, and text
/// with alignment, wrapping, outline and shadow, clipped where scroll views say so. World canvases arrive
/// already projected to pixels, so they are drawn the same way.
/// </summary>
internal sealed class UiRenderer
{
    /// <summary>
    /// Shared by the unit circle, the ring and the pie. It also sets the size of the rim buffers on
    /// the stack, so a pie may not use more steps than this.
    /// </summary>
    private const int CircleSegments = 40;
    private readonly Fonts m_fonts;
    private readonly Dictionary<(string Text, int Width, int Size, bool Bold), string[]> m_wrapCache = new();
    /// <summary>
    /// The scissor rectangle now in force, or null when scissoring is off.
    /// </summary>
    private GameRect? m_clip;

    public UiRenderer(Fonts fonts)
    {
        m_fonts = fonts;
    }

    public void Draw(Engine engine)
    {
        var items = engine.Ui.DrawList();
        if (items.Count == 0)
        {
            return;
        }
        // Fans and pies are built in either winding; do not let culling drop half of them.
        Rlgl.DrawRenderBatchActive();
        // Culling applies when a batch is drawn, not when vertices are queued, so the flush just
        // before lets earlier geometry be drawn under the old setting.
        Rlgl.DisableBackfaceCulling();
        m_clip = null;
        foreach (var item in items)
        {
            SetClip(item.clipRect);
            switch (item.graphic)
            {
                case UiImage image:
                    DrawImage(image, item);
                    break;
                case UiText text:
                    DrawText(text, item);
                    break;
            }
        }
        // Ends a scissor left open by the last item, so that it does not cut what is drawn after
        // the UI.
        SetClip(null);
        // Draws the queued shapes while culling is still off; enabling it first would apply it to
        // them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        // Changing texts and sizes keep adding keys, so the whole cache is dropped once it has
        // grown past the limit. Doing this after the loop means that lines are wrapped again in
        // the next frame at the earliest.
        if (m_wrapCache.Count > 1024)
        {
            m_wrapCache.Clear();
        }
    }

    private void SetClip(GameRect? clip)
    {
        // Neighbouring items often share a clip, and skipping the switch keeps them in one batch.
        if (clip == m_clip)
        {
            return;
        }
        // Scissor rectangles do not nest in Raylib, so the old one is ended before another begins.
        if (m_clip is not null)
        {
            Raylib.EndScissorMode();
        }
        m_clip = clip;
        if (clip is { } c)
        {
            var x = (int)MathF.Floor(c.x);
            var y = (int)MathF.Floor(c.y);
            // Rounds outwards, so partly covered pixels stay visible: a clip from 10.4 to 20.2
            // starts at 10 and is 21 - 10 = 11 wide. Math.Max turns an inverted clip into an empty
            // one.
            Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(c.xMax) - x), Math.Max(0, (int)MathF.Ceiling(c.yMax) - y));
        }
    }

    private static Rectangle ToRl(GameRect r) => new(r.x, r.y, r.width, r.height);

    // ---------------------------------------------------------------- images

    private static void DrawImage(UiImage image, UiDrawItem item)
    {
        var rect = item.screenRect;
        // Returning here skips the outline as well, so an image with a transparent fill colour
        // shows no border.
        if (rect.isEmpty || item.color.a <= 0.004f)
        {
            return;
        }
        var color = item.color.ToRaylib();
        var radius = image.cornerRadius * item.pixelsPerUnit;
        var fill = image.fillAmount;
        // Sprites go to Icons whole: fill, corner radius and outline have no effect on them.
        if (image.shape == ImageShape.Sprite)
        {
            Icons.Draw(image.sprite, rect, color);
            return;
        }
        // A radial image that is completely full takes the other branch, which draws the real
        // shape with its rounded corners; DrawPie knows just ellipses and plain rectangles.
        if (fill < 1f && image.fillMethod == FillMethod.Radial360)
        {
            if (fill > 0)
            {
                DrawPie(image, rect, fill, color);
            }
        }
        else if (fill > 0)
        {
            var filled = fill < 1f ? image.FilledRect(rect) : rect;
            DrawShape(image.shape, filled, radius, color);
        }
        // The outline follows the full rectangle, not the filled part, so an empty bar still shows
        // its frame. It is at least one pixel wide however small the UI scale.
        if (image.outlineColor is { } oc)
        {
            var width = MathF.Max(1f, image.outlineWidth * item.pixelsPerUnit);
            DrawOutline(image.shape, rect, radius, width, oc.ToRaylib(item.alpha));
        }
    }

    /// <summary>
    /// Raylib takes roundness as a share of half the shorter side. A radius of 10 on a 100 by 40
    /// rectangle gives 20 / 40 = 0.5. The inner Max avoids dividing by zero, and the clamp limits a
    /// radius larger than the shape allows.
    /// </summary>
    private static float Roundness(GameRect r, float radius) =>
        Math.Clamp(radius * 2f / MathF.Max(1f, MathF.Min(r.width, r.height)), 0f, 1f);

    private static void DrawShape(ImageShape shape, GameRect r, float radius, Color color)
    {
        switch (shape)
        {
            // With a radius below half a pixel the guard fails and the default arm draws a plain
            // rectangle.
            case ImageShape.RoundedRectangle when radius >= 0.5f:
                Raylib.DrawRectangleRounded(ToRl(r), Roundness(r, radius), 8, color);
                break;
            case ImageShape.Circle:
                DrawEllipse(r, color);
                break;
            default:
                Raylib.DrawRectangleRec(ToRl(r), color);
                break;
        }
    }

    private static void DrawOutline(ImageShape shape, GameRect r, float radius, float width, Color color)
    {
        switch (shape)
        {
            case ImageShape.RoundedRectangle when radius >= 0.5f:
                // The outline runs inside the edge, like the shape's own border.
                var inner = new GameRect(r.x + width / 2, r.y + width / 2, r.width - width, r.height - width);
                // The radius shrinks by the same half width as the rectangle, which keeps the
                // corner arcs centred on the same points as those of the full shape.
                Raylib.DrawRectangleRoundedLinesEx(ToRl(inner), Roundness(inner, MathF.Max(0, radius - width / 2)), 8, width, color);
                break;
            case ImageShape.Circle:
                DrawEllipseRing(r, width, color);
                break;
            default:
                Raylib.DrawRectangleLinesEx(ToRl(r), width, color);
                break;
        }
    }

    // Each shape goes to the render batch as one run of quads: a call per triangle cost more than the
    // drawing. A quad (a, b, c, d) is the two triangles (a, b, c) and (a, c, d), so a fan around the centre
    // takes two triangles a quad and every triangle keeps the corners and winding it always had.

    private static readonly Vector2[] s_unitCircle = UnitCircle();

    private static Vector2[] UnitCircle()
    {
        // One point more than there are segments: the last repeats the first, up to rounding, so
        // loops can join point i - 1 to point i without wrapping the index.
        var points = new Vector2[CircleSegments + 1];
        points[0] = new Vector2(1, 0);
        for (var i = 1; i <= CircleSegments; i++)
        {
            var (sin, cos) = MathF.SinCos(MathF.Tau * i / CircleSegments);
            points[i] = new Vector2(cos, sin);
        }
        return points;
    }

    private static void BeginQuads(Color color)
    {
        // Selects Raylib's plain white texture, so the vertex colour comes out unchanged whatever
        // texture was used before.
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
    }

    private static void EndQuads()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 p) => Rlgl.Vertex2f(p.X, p.Y);

    /// <summary>The fan (centre, rim[i], rim[i - 1]) for every i, two triangles a quad.</summary>
    private static void DrawFan(Vector2 centre, ReadOnlySpan<Vector2> rim, Color color)
    {
        BeginQuads(color);
        var last = rim.Length - 1;
        // Walks the rim backwards, two segments per quad. With four rim points the quads are
        // (centre, 3, 2, 1) and (centre, 1, 0, 0). A rim of fewer than two points draws nothing.
        for (var i = last; i >= 1; i -= 2)
        {
            Vertex(centre);
            Vertex(rim[i]);
            Vertex(rim[i - 1]);
            // An odd count ends on a triangle: its second half is empty.
            Vertex(rim[Math.Max(0, i - 2)]);
        }
        EndQuads();
    }

    internal static void DrawEllipse(GameRect r, Color color)
    {
        var c = r.center;
        var radii = new Vector2(r.width / 2, r.height / 2);
        Span<Vector2> rim = stackalloc Vector2[CircleSegments + 1];
        for (var i = 0; i <= CircleSegments; i++)
        {
            // Scales the unit circle separately in x and y, so the ellipse touches all four sides
            // of the rectangle.
            rim[i] = c + s_unitCircle[i] * radii;
        }
        DrawFan(c, rim, color);
    }

    private static void DrawEllipseRing(GameRect r, float width, Color color)
    {
        var c = r.center;
        var rx = r.width / 2;
        var ry = r.height / 2;
        // When the width reaches a radius, the inner edge collapses to the centre on that axis
        // instead of crossing over to the other side.
        var irx = MathF.Max(0, rx - width);
        var iry = MathF.Max(0, ry - width);
        BeginQuads(color);
        // Outer and inner points at angle 0, matching entry 0 of the unit circle. Each pass then
        // reuses the previous end points as its start.
        var o0 = c + new Vector2(rx, 0);
        var i0 = c + new Vector2(irx, 0);
        for (var i = 1; i <= CircleSegments; i++)
        {
            var u = s_unitCircle[i];
            var o1 = c + new Vector2(u.X * rx, u.Y * ry);
            var i1 = c + new Vector2(u.X * irx, u.Y * iry);
            // The segment's two triangles: (o0, i0, i1) and (o0, i1, o1).
            Vertex(o0);
            Vertex(i0);
            Vertex(i1);
            Vertex(o1);
            o0 = o1;
            i0 = i1;
        }
        EndQuads();
    }

    /// <summary>A radial fill: the part of the shape swept from the origin side by fill × 360°.</summary>
    private static void DrawPie(UiImage image, GameRect r, float fill, Color color)
    {
        // Screen y points down, so growing angles turn clockwise as seen.
        var start = image.fillOrigin switch
        {
            1 => 0f,
            2 => -MathF.PI / 2,
            3 => MathF.PI,
            _ => MathF.PI / 2,
        };
        // The sign gives the direction. With a fill of 0.25, clockwise from the default origin at
        // the bottom, the angle runs from π/2 to π, which is the left side.
        var sweep = MathF.Tau * fill * (image.fillClockwise ? 1f : -1f);
        var c = r.center;
        // The number of steps grows with the fill, so segments keep a similar angle: 0.25 gives 11
        // steps, 0.01 gives the minimum of 2 and 0.99 reaches the cap of 40, the most the rim
        // buffer can hold.
        var steps = Math.Min(CircleSegments, Math.Max(2, (int)(CircleSegments * fill) + 1));
        var circle = image.shape == ImageShape.Circle;
        Span<Vector2> rim = stackalloc Vector2[CircleSegments + 1];
        for (var i = 0; i <= steps; i++)
        {
            rim[i] = Boundary(r, c, start + sweep * i / steps, circle);
        }
        // Passes on just the points that were written; the rest of the buffer is not part of the
        // pie.
        DrawFan(c, rim[..(steps + 1)], color);
    }

    /// <summary>
    /// Finds the rim point at an angle. For an ellipse the angle is the circle's parameter, scaled
    /// by both radii; for a rectangle it is the true direction of a ray.
    /// </summary>
    private static Vector2 Boundary(GameRect r, Vector2 c, float angle, bool ellipse)
    {
        var (sin, cos) = MathF.SinCos(angle);
        var hx = r.width / 2;
        var hy = r.height / 2;
        if (ellipse)
        {
            return c + new Vector2(cos * hx, sin * hy);
        }
        // Where the ray from the centre leaves the rectangle.
        var tx = MathF.Abs(cos) > 1e-6f ? hx / MathF.Abs(cos) : float.MaxValue;
        var ty = MathF.Abs(sin) > 1e-6f ? hy / MathF.Abs(sin) : float.MaxValue;
        // The nearer side is the one the ray meets first. For a 100 by 40 rectangle at 45°, tx is
        // about 70.7 and ty about 28.3, so the point lies 20 right and 20 down from the centre. A
        // ray parallel to a side gets float.MaxValue for it and never picks it.
        var t = MathF.Min(tx, ty);
        return c + new Vector2(cos, sin) * t;
    }

    // ---------------------------------------------------------------- text

    private void DrawText(UiText text, UiDrawItem item)
    {
        var content = text.visibleText;
        if (string.IsNullOrEmpty(content) || item.color.a <= 0.004f)
        {
            return;
        }
        var r = item.screenRect;
        var size = text.fontSize * item.pixelsPerUnit;
        if (size < 2f)
        {
            return;
        }
        var font = m_fonts.Pick(text.bold);
        // Unwrapped text passes an infinite width, which tells Lines to split at line breaks
        // alone, without measuring.
        var lines = Lines(font, content, text.wrap ? r.width : float.PositiveInfinity, size, text.bold);
        var lineHeight = size * 1.12f;
        // The last line counts with its bare size, without line spacing: three lines at size 20
        // take 2 × 22.4 + 20 = 64.8.
        var blockHeight = lineHeight * (lines.Length - 1) + size;
        // The factor shares out the free height: 0 leaves the block at the top, 0.5 centres it and
        // 1 puts it at the bottom. If the text is taller than its box, the free height is negative
        // and the text spills over by the same rule.
        var y = r.y + (r.height - blockHeight) * text.alignment.Vertical();
        var color = item.color.ToRaylib();
        // The default colour has zero alpha, which makes TextDraw.At leave out the outline.
        var outline = text.outlineColor is { } oc ? oc.ToRaylib(item.alpha) : default;
        var outlineWidth = text.outlineWidth * item.pixelsPerUnit;
        foreach (var line in lines)
        {
            // An empty line draws nothing but still moves y on, so blank lines keep their height.
            if (line.Length > 0)
            {
                var w = TextDraw.Measure(font, line, size).X;
                var x = r.x + (r.width - w) * text.alignment.Horizontal();
                // Whole pixels keep the glyphs sharp. Just the drawn position is rounded; y keeps
                // its fraction, so rounding errors do not add up from line to line.
                var pos = new Vector2(MathF.Round(x), MathF.Round(y));
                if (text.shadowColor is { } sc)
                {
                    // Drawn before the text and its outline, so that both lie on top of the
                    // shadow.
                    Raylib.DrawTextEx(font, line, pos + text.shadowOffset * item.pixelsPerUnit, size, TextDraw.Spacing(size), sc.ToRaylib(item.alpha));
                }
                TextDraw.At(font, line, pos, size, color, outline, outlineWidth);
            }
            y += lineHeight;
        }
    }

    /// <summary>
    /// Overwritten by the next unwrapped single-line text, so a caller must finish with the result
    /// before calling Lines again, and this array must never go into the cache.
    /// </summary>
    private readonly string[] m_oneLine = new string[1];

    private string[] Lines(Font font, string content, float width, float size, bool bold)
    {
        if (float.IsPositiveInfinity(width))
        {
            if (!content.Contains('\n', StringComparison.Ordinal))
            {
                // Drawn at once and not kept: one reused array instead of one a text a frame.
                m_oneLine[0] = content;
                return m_oneLine;
            }
            return content.Split('\n');
        }
        // Width counts in whole pixels and size in tenths, so sizes 20.04 and 20.07 share one
        // entry and the lines wrapped first serve both. The bold flag stands in for the font,
        // which the caller picks by it.
        var key = (content, (int)width, (int)(size * 10), bold);
        if (m_wrapCache.TryGetValue(key, out var cached))
        {
            return cached;
        }
        var result = new List<string>();
        foreach (var paragraph in content.Split('\n'))
        {
            var line = new StringBuilder();
            // Double spaces inside a line survive, because Split yields an empty word between
            // them; leading spaces are lost, since an empty line takes the next word alone.
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                // Greedy wrapping: a word that would overflow starts the next line. The length
                // test lets a word wider than the box stand on a line of its own, without an empty
                // line before it.
                if (line.Length > 0 && TextDraw.Measure(font, candidate, size).X > width)
                {
                    result.Add(line.ToString());
                    line.Clear().Append(word);
                }
                else
                {
                    line.Clear().Append(candidate);
                }
            }
            // Adds the unfinished last line; for an empty paragraph this is an empty string, which
            // keeps the blank line.
            result.Add(line.ToString());
        }
        var lines = result.ToArray();
        m_wrapCache[key] = lines;
        return lines;
    }
}
