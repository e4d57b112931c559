using System.Numerics;

namespace SalonChain.Runtime.UI;

/// <summary>
/// An axis-aligned rectangle with its top-left corner at (<see cref="x"/>, <see cref="y"/>); y grows
/// downwards, as on the screen. Contains is half-open (left/top edges inside, right/bottom outside) so two
/// rectangles that share an edge never both claim a point.
/// </summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public static Rect zero => default;

    public float xMin => x;

    public float yMin => y;

    public float xMax => x + width;

    public float yMax => y + height;

    public Vector2 position => new(x, y);

    public Vector2 size => new(width, height);

    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);

    public Vector2 min => new(x, y);

    public Vector2 max => new(x + width, y + height);

    public bool isEmpty => width <= 0 || height <= 0;

    public static Rect MinMax(Vector2 a, Vector2 b)
    {
        var lo = Vector2.Min(a, b);
        var hi = Vector2.Max(a, b);
        return new Rect(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
    }

    public bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;

    public bool Overlaps(Rect other) =>
        other.x < x + width && other.x + other.width > x && other.y < y + height && other.y + other.height > y;

    /// <summary>The common part of two rectangles; zero-sized (at a's corner) when they do not overlap.</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.x, b.x);
        var y0 = MathF.Max(a.y, b.y);
        var x1 = MathF.Min(a.xMax, b.xMax);
        var y1 = MathF.Min(a.yMax, b.yMax);
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0, 0) : new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Scaled about its centre (pressed buttons shrink this way).</summary>
    public Rect ScaledAboutCenter(float factor) => ScaledAbout(center, factor);

    public Rect ScaledAbout(Vector2 origin, float factor) =>
        new(origin.X + (x - origin.X) * factor, origin.Y + (y - origin.Y) * factor, width * factor, height * factor);

    public override string ToString() =>
        FormattableString.Invariant($"({x:0.##}, {y:0.##}, {width:0.##} x {height:0.##})");
}
