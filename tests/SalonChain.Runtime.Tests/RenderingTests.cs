/*
 * Checks the primitive mesh builder, the choice of reduced meshes by eye position, and the
 * engine's registry of visible renderers. The mesh tests call UnitMeshes directly and compare
 * plain geometry, using Triangles to turn a mesh into a set of corner triples. The facing tests
 * build the full mesh as the reference, ask for a variant for an eye, and require that variant to
 * keep each triangle turned towards that eye. The registry test is the one that starts an engine,
 * which gets a temporary data directory that Dispose removes.
 */
using System.Numerics;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Rendering;

namespace SalonChain.Runtime.Tests;

public sealed class RenderingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name gives each case its own
    /// directory.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "sc-render-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The mesh tests start no engine, so the directory may not exist, and Directory.Delete
        // throws on a missing path.
        if (Directory.Exists(m_dir))
        {
            Directory.Delete(m_dir, true);
        }
    }

    /// <summary>
    /// The second argument is the expected height along Y. Width and depth must be 1 for all
    /// shapes, while a plane is flat (0) and a torus is as thick as its tube's diameter.
    /// </summary>
    [Theory]
    [InlineData(MeshShape.Cube, 1f)]
    [InlineData(MeshShape.Sphere, 1f)]
    [InlineData(MeshShape.Cylinder, 1f)]
    [InlineData(MeshShape.Cone, 1f)]
    [InlineData(MeshShape.Capsule, 1f)]
    [InlineData(MeshShape.Plane, 0f)]
    [InlineData(MeshShape.Torus, 2 * UnitMeshes.TorusTube)]
    public void Unit_meshes_fill_the_unit_cube_and_face_outwards(MeshShape shape, float height)
    {
        var m = UnitMeshes.Build(shape);
        Assert.Equal(m.positions.Length, m.normals.Length);
        Assert.True(m.triangleCount > 0);
        Assert.All(m.indices, i => Assert.InRange(i, 0, m.positions.Length - 1));

        // Starting from the opposite extremes lets the first vertex replace both bounds.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in m.positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        // The bounds must be centred on the origin: height 1 means Y from -0.5 to 0.5, and height
        // 0 means both bounds have Y = 0.
        AssertNear(new Vector3(-0.5f, -height / 2, -0.5f), min);
        AssertNear(new Vector3(0.5f, height / 2, 0.5f), max);

        for (var t = 0; t < m.indices.Length; t += 3)
        {
            var a = m.positions[m.indices[t]];
            var b = m.positions[m.indices[t + 1]];
            var c = m.positions[m.indices[t + 2]];
            // The cross product's length is twice the triangle's area, so zero means that corners
            // coincide or lie on one line.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.LengthSquared() > 0, $"{shape}: degenerate triangle {t / 3}");
            // Counter-clockwise from the front: the face normal agrees with the vertex normals.
            var n = m.normals[m.indices[t]] + m.normals[m.indices[t + 1]] + m.normals[m.indices[t + 2]];
            // The summed normals are not normalised, because only the sign of the dot product
            // matters here.
            Assert.True(Vector3.Dot(face, n) > 0, $"{shape}: triangle {t / 3} faces inwards");
        }
        Assert.All(m.normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
    }

    [Theory]
    [InlineData(MeshShape.Cube, 24)]
    [InlineData(MeshShape.Sphere, 8)]
    [InlineData(MeshShape.Sphere, 24)]
    [InlineData(MeshShape.Cylinder, 8)]
    [InlineData(MeshShape.Cone, 12)]
    [InlineData(MeshShape.Capsule, 16)]
    [InlineData(MeshShape.Torus, 8)]
    public void Unit_meshes_share_corners_with_the_same_position_and_normal(MeshShape shape, int segments)
    {
        // Seams, poles and cap centres would otherwise be shaded once per copy.
        var m = UnitMeshes.Build(shape, segments);
        // The key holds position and normal together, because a cube corner must stay split: (500,
        // 500, 500) with normal (0, 1000, 0) and with normal (1000, 0, 0) are two legitimate
        // vertices.
        var seen = new HashSet<(int, int, int, int, int, int)>();
        for (var i = 0; i < m.positions.Length; i++)
        {
            var p = m.positions[i];
            var n = m.normals[i];
            var key = (Q(p.X), Q(p.Y), Q(p.Z), Q(n.X), Q(n.Y), Q(n.Z));
            // HashSet.Add returns false when the key is already present, which is what reports a
            // duplicate.
            Assert.True(seen.Add(key), $"{shape}: vertex {i} repeats {p} with normal {n}");
        }
        Assert.All(m.indices, i => Assert.InRange(i, 0, m.positions.Length - 1));

        // Rounds to whole thousandths, so 0.5 becomes 500 and float noise between two computed
        // copies of a corner cannot hide a repeat.
        static int Q(float v) => (int)MathF.Round(v * 1000f);
    }

    [Theory]
    [InlineData(MeshShape.Cube, 24)]
    [InlineData(MeshShape.Cylinder, 8)]
    [InlineData(MeshShape.Cylinder, 24)]
    [InlineData(MeshShape.Cone, 8)]
    [InlineData(MeshShape.Cone, 16)]
    [InlineData(MeshShape.Sphere, 8)]
    public void A_facing_variant_keeps_every_face_the_eye_can_see(MeshShape shape, int segments)
    {
        var full = UnitMeshes.Build(shape, segments);
        // The highest variant index must stand for the whole mesh, the fallback that drops
        // nothing.
        var whole = UnitMeshes.BuildFacing(shape, segments, UnitMeshes.FacingVariants(shape) - 1);
        Assert.Equal(Triangles(full).Count, Triangles(whole).Count);

        // The fixed seed repeats the same eyes on each run, so a failure can be reproduced.
        var random = new System.Random(7);
        // Counts the eyes that got a reduced mesh. Without it, a chooser that returned the whole
        // mesh every time would pass.
        var smaller = 0;
        // The first six eyes are hand-picked. The others take a random direction at a distance
        // from 0.9 to 20.9, and 0.9 already lies beyond the unit cube's corners at about 0.866.
        for (var trial = 0; trial < 400; trial++)
        {
            // Eyes all round the part, near and far, never inside it; and some straight above or level with a face.
            var eye = trial < 6
                ? new[] { Vector3.UnitY * 3, -Vector3.UnitY * 3, new Vector3(0, 0.5f, 2), new Vector3(2, -0.5f, 0), new Vector3(0.5f, 0.5f, 0.5f) * 2, new Vector3(0, -0.5f, 0.7f) }[trial]
                : Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f)) * (0.9f + 20f * random.NextSingle());
            var variant = UnitMeshes.FacingVariant(shape, eye);
            Assert.InRange(variant, 0, UnitMeshes.FacingVariants(shape) - 1);
            var kept = Triangles(UnitMeshes.BuildFacing(shape, segments, variant));
            smaller += kept.Count < Triangles(full).Count ? 1 : 0;
            foreach (var (a, b, c) in Triangles(full))
            {
                // Positive when the eye is strictly in front of the triangle's plane. A triangle
                // seen exactly edge-on gives 0 and may be dropped.
                var facesEye = Vector3.Dot(Vector3.Cross(b - a, c - a), eye - a) > 0;
                if (facesEye)
                {
                    // The lookup compares exact floats in corner order, so a variant must emit the
                    // same positions as the full mesh and start each triangle at the same corner.
                    Assert.True(kept.Contains((a, b, c)), $"{shape}: eye at {eye} sees a triangle at {a}, {b}, {c} that variant {variant} dropped");
                }
            }
        }
        // A shape with a single variant has only the whole mesh and cannot get a smaller one.
        if (UnitMeshes.FacingVariants(shape) > 1)
        {
            Assert.True(smaller > 200, $"{shape}: only {smaller} of 400 eyes got a smaller mesh");
        }
    }

    [Theory]
    [InlineData(MeshShape.Cube)]
    [InlineData(MeshShape.Cylinder)]
    [InlineData(MeshShape.Cone)]
    public void A_part_turned_scaled_or_mirrored_keeps_every_face_the_camera_draws(MeshShape shape)
    {
        // What the GPU keeps after back-face culling is each transformed triangle that winds counter-clockwise
        // towards the eye; a mirrored part flips that, so its far faces are the ones drawn.
        var random = new System.Random(11);
        var full = UnitMeshes.Build(shape, 12);
        for (var trial = 0; trial < 300; trial++)
        {
            // Each factor lies between 0.2 and 2.2, so no axis collapses to zero and the matrix
            // stays invertible.
            var scale = new Vector3(0.2f + 2 * random.NextSingle(), 0.2f + 2 * random.NextSingle(), 0.2f + 2 * random.NextSingle());
            // Trials 0, 3, 6 and so on, 100 of the 300, are mirrored. One negative factor makes
            // the determinant negative and reverses the winding.
            if (trial % 3 == 0)
            {
                scale.X = -scale.X;
            }
            // System.Numerics multiplies row vectors from the left, so the part is scaled first,
            // then turned, then moved. Angles up to 7 radians cover more than a full turn.
            var world = Matrix4x4.CreateScale(scale)
                * Matrix4x4.CreateFromYawPitchRoll(random.NextSingle() * 7, random.NextSingle() * 7, random.NextSingle() * 7)
                * Matrix4x4.CreateTranslation(random.NextSingle() * 4 - 2, random.NextSingle(), random.NextSingle() * 4 - 2);
            var eye = new Vector3(random.NextSingle() * 20 - 10, 2 + random.NextSingle() * 15, random.NextSingle() * 20 - 10);
            var variant = UnitMeshes.FacingVariant(shape, world, eye);
            var kept = Triangles(UnitMeshes.BuildFacing(shape, 12, variant));
            foreach (var (a, b, c) in Triangles(full))
            {
                // Visibility is judged on the world-space corners, where mirroring shows up in the
                // winding, while the lookup below uses the untransformed corners that the mesh
                // stores.
                var (wa, wb, wc) = (Vector3.Transform(a, world), Vector3.Transform(b, world), Vector3.Transform(c, world));
                if (Vector3.Dot(Vector3.Cross(wb - wa, wc - wa), eye - wa) > 0)
                {
                    Assert.True(kept.Contains((a, b, c)), $"{shape} scaled {scale}, eye {eye}: variant {variant} dropped a drawn triangle");
                }
            }
        }
    }

    /// <summary>
    /// Collects triangles as ordered corner triples. The order of triangles in the index list is
    /// ignored and repeats count once, but rotating a triangle's corners makes a different entry.
    /// </summary>
    private static HashSet<(Vector3, Vector3, Vector3)> Triangles(MeshData m)
    {
        var set = new HashSet<(Vector3, Vector3, Vector3)>();
        for (var t = 0; t < m.indices.Length; t += 3)
        {
            set.Add((m.positions[m.indices[t]], m.positions[m.indices[t + 1]], m.positions[m.indices[t + 2]]));
        }
        return set;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Registry_holds_exactly_the_enabled_renderers_on_active_objects()
    {
        var engine = new Engine(new EngineOptions { DataDirectory = m_dir });
        var parent = engine.CreateObject("parent");
        var renderers = new List<MeshRenderer>();
        for (var i = 0; i < 5; i++)
        {
            // The renderers hang under one parent so that switching it off later reaches them all;
            // the label stays outside it.
            var go = engine.CreateObject("r" + i, parent.transform);
            renderers.Add(go.AddComponent<MeshRenderer>());
        }
        var label = engine.CreateObject("label").AddComponent<TextMesh>();
        engine.Tick(1 / 60f);
        // Compared as sets, so the registry's order is left open.
        Assert.Equal(renderers.ToHashSet(), engine.Rendering.meshes.ToHashSet());
        Assert.Single(engine.Rendering.labels);

        renderers[1].enabled = false;
        renderers[3].gameObject.SetActive(false);
        // Destruction is deferred, so the tick below is needed before the object has left the
        // registry.
        engine.Destroy(renderers[4].gameObject);
        label.gameObject.SetActive(false);
        engine.Tick(1 / 60f);
        Assert.Equal(new[] { renderers[0], renderers[2] }.ToHashSet(), engine.Rendering.meshes.ToHashSet());
        Assert.Empty(engine.Rendering.labels);

        // No tick runs from here on: the registry must already be up to date when SetActive or the
        // enabled setter returns.
        parent.SetActive(false);
        Assert.Empty(engine.Rendering.meshes);
        parent.SetActive(true);
        renderers[1].enabled = true;
        // Renderer 1 is back, renderer 3 is still inactive in its own right, and renderer 4 is
        // destroyed.
        Assert.Equal(new[] { renderers[0], renderers[1], renderers[2] }.ToHashSet(), engine.Rendering.meshes.ToHashSet());
        // ToHashSet would hide a renderer registered twice, so the raw count is checked as well.
        Assert.Equal(3, engine.Rendering.meshes.Count);
    }
}
