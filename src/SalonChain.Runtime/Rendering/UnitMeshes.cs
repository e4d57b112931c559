using System.Numerics;

namespace SalonChain.Runtime.Rendering;

/// <summary>Triangle geometry of a unit mesh: counter-clockwise front faces, one normal per vertex.</summary>
public sealed class MeshData
{
    public MeshData(Vector3[] positions, Vector3[] normals, ushort[] indices)
    {
        this.positions = positions;
        this.normals = normals;
        this.indices = indices;
    }

    public Vector3[] positions { get; }

    public Vector3[] normals { get; }

    public ushort[] indices { get; }

    public int triangleCount => indices.Length / 3;
}

/// <summary>
/// Builds the meshes of <see cref="MeshShape"/>, sized so each fills the unit cube centred on the origin
/// (the plane lies flat at y = 0; the torus lies flat and is as thick as its tube). Objects scale them with
/// their transform, so one copy of each serves every renderer.
/// </summary>
public static class UnitMeshes
{
    /// <summary>Torus tube radius; the ring's outer edge touches the unit cube's sides.</summary>
    public const float TorusTube = 0.14f;

    public static MeshData Build(MeshShape shape, int segments = 24) => shape switch
    {
        MeshShape.Cube => Cube(AllCubeFaces),
        MeshShape.Sphere => Lathe(Profile.Sphere(segments / 2), segments),
        MeshShape.Cylinder => Lathe(Profile.Cylinder(top: true, bottom: true), segments),
        MeshShape.Cone => Lathe(Profile.Cone(withBase: true), segments),
        MeshShape.Plane => Plane(),
        // Two rings a cap at least: one would make each end a cone.
        MeshShape.Capsule => Lathe(Profile.Capsule(Math.Max(2, segments / 4)), segments),
        MeshShape.Torus => Torus(segments, segments / 2),
        _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, null),
    };

    /// <summary>
    /// How many copies of a shape <see cref="BuildFacing"/> makes: a box shows at most three faces to an eye
    /// outside it, a cylinder one cap, a cone seen from above none of its base; the last copy is always the
    /// whole shape. Other shapes have only that one.
    /// </summary>
    public static int FacingVariants(MeshShape shape) => shape switch
    {
        MeshShape.Cube => 9,
        MeshShape.Cylinder => 3,
        MeshShape.Cone => 2,
        _ => 1,
    };

    /// <summary>
    /// The shape without the flat faces that face away from an eye on the side <paramref name="variant"/>
    /// names (see <see cref="FacingVariant"/>): what those faces would draw is culled as a back face anyway.
    /// </summary>
    public static MeshData BuildFacing(MeshShape shape, int segments, int variant) => shape switch
    {
        MeshShape.Cube => Cube(variant < 8 ? CubeFacesFor(variant) : AllCubeFaces),
        MeshShape.Cylinder => Lathe(Profile.Cylinder(top: variant != 1, bottom: variant != 0), segments),
        MeshShape.Cone => Lathe(Profile.Cone(withBase: variant == 1), segments),
        _ => Build(shape, segments),
    };

    /// <summary>
    /// The variant of <see cref="BuildFacing"/> that holds every face an eye at <paramref name="eye"/> (in the
    /// unit shape's own space, outside the shape) can see.
    /// </summary>
    public static int FacingVariant(MeshShape shape, Vector3 eye) => shape switch
    {
        MeshShape.Cube => (eye.X >= 0 ? 1 : 0) | (eye.Y >= 0 ? 2 : 0) | (eye.Z >= 0 ? 4 : 0),
        MeshShape.Cylinder => eye.Y >= 0 ? 0 : 1,
        // The base lies at y = -0.5 facing down: only an eye below that plane sees it.
        MeshShape.Cone => eye.Y >= -0.5f ? 0 : 1,
        _ => 0,
    };

    /// <summary>
    /// The variant for a part drawn with the world matrix <paramref name="world"/> (row vectors, as
    /// <see cref="Matrix4x4"/> composes) seen from <paramref name="eye"/>. A mirrored or flattened part gets
    /// the whole shape: back-face culling then keeps its far faces, so none may go.
    /// </summary>
    public static int FacingVariant(MeshShape shape, in Matrix4x4 world, Vector3 eye)
    {
        var variants = FacingVariants(shape);
        if (variants == 1)
        {
            return 0;
        }
        var a = new Vector3(world.M11, world.M12, world.M13);
        var b = new Vector3(world.M21, world.M22, world.M23);
        var c = new Vector3(world.M31, world.M32, world.M33);
        var bc = Vector3.Cross(b, c);
        var det = Vector3.Dot(a, bc);
        if (!(det > 1e-12f))
        {
            return variants - 1;
        }
        // The eye in the part's own space: the inverse of the axes is their cofactors over the determinant.
        var toEye = eye - world.Translation;
        var local = new Vector3(Vector3.Dot(toEye, bc), Vector3.Dot(toEye, Vector3.Cross(c, a)), Vector3.Dot(toEye, Vector3.Cross(a, b))) / det;
        return FacingVariant(shape, local);
    }

    private const int AllCubeFaces = 0b111111;

    // Face bits in the order Cube() walks them: +X, -X, +Y, -Y, +Z, -Z.
    private static int CubeFacesFor(int variant) =>
        ((variant & 1) != 0 ? 0b000001 : 0b000010)
        | ((variant & 2) != 0 ? 0b000100 : 0b001000)
        | ((variant & 4) != 0 ? 0b010000 : 0b100000);

    private sealed class Builder
    {
        public readonly List<Vector3> P = new();
        public readonly List<Vector3> N = new();
        public readonly List<ushort> I = new();

        public int Vertex(Vector3 p, Vector3 n)
        {
            P.Add(p);
            N.Add(Vector3.Normalize(n));
            return P.Count - 1;
        }

        public void Tri(int a, int b, int c)
        {
            I.Add((ushort)a);
            I.Add((ushort)b);
            I.Add((ushort)c);
        }

        /// <summary>Quad a-b-c-d in counter-clockwise order seen from the front.</summary>
        public void Quad(int a, int b, int c, int d)
        {
            Tri(a, b, c);
            Tri(a, c, d);
        }

        /// <summary>
        /// The mesh with vertices that share a position and a normal merged (seams, poles, cap centres), so
        /// the GPU shades each corner once; the triangles and what they draw stay the same.
        /// </summary>
        public MeshData Done()
        {
            var map = new Dictionary<(int, int, int, int, int, int), ushort>();
            var positions = new List<Vector3>();
            var normals = new List<Vector3>();
            var remap = new ushort[P.Count];
            for (var i = 0; i < P.Count; i++)
            {
                var key = (Q(P[i].X), Q(P[i].Y), Q(P[i].Z), Q(N[i].X), Q(N[i].Y), Q(N[i].Z));
                if (!map.TryGetValue(key, out var index))
                {
                    index = (ushort)positions.Count;
                    map.Add(key, index);
                    positions.Add(P[i]);
                    normals.Add(N[i]);
                }
                remap[i] = index;
            }
            var indices = new ushort[I.Count];
            for (var i = 0; i < indices.Length; i++)
            {
                indices[i] = remap[I[i]];
            }
            return new MeshData(positions.ToArray(), normals.ToArray(), indices);

            // Within a hundred-thousandth of a unit counts as the same corner.
            static int Q(float v) => (int)MathF.Round(v * 100_000f);
        }
    }

    private static MeshData Cube(int faces)
    {
        var b = new Builder();
        Vector3[] axes = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        for (var face = 0; face < axes.Length; face++)
        {
            if ((faces & (1 << face)) == 0)
            {
                continue;
            }
            var n = axes[face];
            // Two tangents with u × v = n, so corners go counter-clockwise seen from outside.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            u = Vector3.Normalize(u - n * Vector3.Dot(u, n));
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            var a0 = b.Vertex(c - u * 0.5f - v * 0.5f, n);
            var a1 = b.Vertex(c + u * 0.5f - v * 0.5f, n);
            var a2 = b.Vertex(c + u * 0.5f + v * 0.5f, n);
            var a3 = b.Vertex(c - u * 0.5f + v * 0.5f, n);
            b.Quad(a0, a1, a2, a3);
        }
        return b.Done();
    }

    private static MeshData Plane()
    {
        var b = new Builder();
        var n = Vector3.UnitY;
        var a0 = b.Vertex(new Vector3(-0.5f, 0, -0.5f), n);
        var a1 = b.Vertex(new Vector3(-0.5f, 0, 0.5f), n);
        var a2 = b.Vertex(new Vector3(0.5f, 0, 0.5f), n);
        var a3 = b.Vertex(new Vector3(0.5f, 0, -0.5f), n);
        b.Quad(a0, a1, a2, a3);
        return b.Done();
    }

    /// <summary>A profile curve in (radius, height, normal radius, normal height) rings, bottom to top.</summary>
    private readonly record struct Ring(float r, float y, float nr, float ny, bool cap);

    private static class Profile
    {
        public static List<Ring[]> Sphere(int rings)
        {
            var list = new List<Ring>();
            for (var i = 0; i <= rings; i++)
            {
                var a = -MathF.PI / 2 + MathF.PI * i / rings;
                list.Add(new Ring(0.5f * MathF.Cos(a), 0.5f * MathF.Sin(a), MathF.Cos(a), MathF.Sin(a), false));
            }
            return new List<Ring[]> { list.ToArray() };
        }

        public static List<Ring[]> Cylinder(bool top, bool bottom)
        {
            var strips = new List<Ring[]>();
            if (bottom)
            {
                strips.Add(new[] { new Ring(0, -0.5f, 0, -1, true), new Ring(0.5f, -0.5f, 0, -1, true) });
            }
            strips.Add(new[] { new Ring(0.5f, -0.5f, 1, 0, false), new Ring(0.5f, 0.5f, 1, 0, false) });
            if (top)
            {
                strips.Add(new[] { new Ring(0.5f, 0.5f, 0, 1, true), new Ring(0, 0.5f, 0, 1, true) });
            }
            return strips;
        }

        public static List<Ring[]> Cone(bool withBase)
        {
            // Side normal of a cone with radius 0.5 over height 1.
            var n = Vector2.Normalize(new Vector2(1f, 0.5f));
            var strips = new List<Ring[]>();
            if (withBase)
            {
                strips.Add(new[] { new Ring(0, -0.5f, 0, -1, true), new Ring(0.5f, -0.5f, 0, -1, true) });
            }
            strips.Add(new[] { new Ring(0.5f, -0.5f, n.X, n.Y, false), new Ring(0f, 0.5f, n.X, n.Y, false) });
            return strips;
        }

        public static List<Ring[]> Capsule(int capRings)
        {
            // Round caps a quarter of the height each, squashed so the whole fills the unit cube.
            const float capH = 0.25f;
            var list = new List<Ring>();
            for (var i = 0; i <= capRings; i++)
            {
                var a = -MathF.PI / 2 + MathF.PI / 2 * i / capRings;
                var nrm = Vector2.Normalize(new Vector2(MathF.Cos(a) / 0.5f, MathF.Sin(a) / capH));
                list.Add(new Ring(0.5f * MathF.Cos(a), -0.5f + capH + capH * MathF.Sin(a), nrm.X, nrm.Y, false));
            }
            for (var i = 0; i <= capRings; i++)
            {
                var a = MathF.PI / 2 * i / capRings;
                var nrm = Vector2.Normalize(new Vector2(MathF.Cos(a) / 0.5f, MathF.Sin(a) / capH));
                list.Add(new Ring(0.5f * MathF.Cos(a), 0.5f - capH + capH * MathF.Sin(a), nrm.X, nrm.Y, false));
            }
            return new List<Ring[]> { list.ToArray() };
        }
    }

    /// <summary>Sweeps profile strips around the Y axis.</summary>
    private static MeshData Lathe(List<Ring[]> strips, int segments)
    {
        var b = new Builder();
        foreach (var strip in strips)
        {
            var start = b.P.Count;
            foreach (var ring in strip)
            {
                for (var s = 0; s <= segments; s++)
                {
                    var a = MathF.Tau * s / segments;
                    var (sin, cos) = MathF.SinCos(a);
                    var dir = new Vector3(cos, 0, -sin);
                    var n = ring.cap ? new Vector3(0, ring.ny, 0) : dir * ring.nr + new Vector3(0, ring.ny, 0);
                    if (n.LengthSquared() < 1e-8f)
                    {
                        n = new Vector3(0, ring.ny >= 0 ? 1 : -1, 0);
                    }
                    b.Vertex(dir * ring.r + new Vector3(0, ring.y, 0), n);
                }
            }
            var stride = segments + 1;
            for (var r = 0; r < strip.Length - 1; r++)
            {
                for (var s = 0; s < segments; s++)
                {
                    var a0 = start + r * stride + s;
                    var a1 = a0 + 1;
                    var b0 = a0 + stride;
                    var b1 = b0 + 1;
                    // Angle grows counter-clockwise seen from above, profile goes up: outward-facing order.
                    AddIfNotDegenerate(b, a0, a1, b1);
                    AddIfNotDegenerate(b, a0, b1, b0);
                }
            }
        }
        return b.Done();
    }

    private static void AddIfNotDegenerate(Builder b, int x, int y, int z)
    {
        var area = Vector3.Cross(b.P[y] - b.P[x], b.P[z] - b.P[x]).LengthSquared();
        if (area > 1e-12f)
        {
            b.Tri(x, y, z);
        }
    }

    private static MeshData Torus(int major, int minor)
    {
        var b = new Builder();
        const float ringRadius = 0.5f - TorusTube;
        for (var i = 0; i <= major; i++)
        {
            var u = MathF.Tau * i / major;
            var dir = new Vector3(MathF.Cos(u), 0, -MathF.Sin(u));
            for (var j = 0; j <= minor; j++)
            {
                var v = MathF.Tau * j / minor;
                var n = dir * MathF.Cos(v) + Vector3.UnitY * MathF.Sin(v);
                b.Vertex(dir * ringRadius + n * TorusTube, n);
            }
        }
        var stride = minor + 1;
        for (var i = 0; i < major; i++)
        {
            for (var j = 0; j < minor; j++)
            {
                var a0 = i * stride + j;
                var a1 = a0 + 1;
                var b0 = a0 + stride;
                var b1 = b0 + 1;
                b.Tri(a0, b0, b1);
                b.Tri(a0, b1, a1);
            }
        }
        return b.Done();
    }
}
