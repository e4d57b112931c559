using System.Numerics;

namespace SalonChain.Runtime.Navigation;

/// <summary>An axis-aligned rectangle on the floor plane (x/z), in metres.</summary>
public readonly record struct FloorRect(float xMin, float zMin, float width, float depth)
{
    public float xMax => xMin + width;

    public float zMax => zMin + depth;

    public Vector3 center => new(xMin + width * 0.5f, 0, zMin + depth * 0.5f);

    public static FloorRect FromMinMax(float xMin, float zMin, float xMax, float zMax) =>
        new(MathF.Min(xMin, xMax), MathF.Min(zMin, zMax), MathF.Abs(xMax - xMin), MathF.Abs(zMax - zMin));

    /// <summary>A rectangle of <paramref name="width"/> (x) by <paramref name="depth"/> (z) around a floor point.</summary>
    public static FloorRect FromCenter(Vector3 center, float width, float depth) =>
        new(center.X - width * 0.5f, center.Z - depth * 0.5f, width, depth);

    public bool Contains(float x, float z) => x >= xMin && x <= xMax && z >= zMin && z <= zMax;
}
