using System.Numerics;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Rendering;

namespace SalonChain.Runtime.Tests;

public sealed class RenderingTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "sc-render-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(m_dir))
        {
            Directory.Delete(m_dir, true);
        }
    }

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

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in m.positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        AssertNear(new Vector3(-0.5f, -height / 2, -0.5f), min);
        AssertNear(new Vector3(0.5f, height / 2, 0.5f), max);

        for (var t = 0; t < m.indices.Length; t += 3)
        {
            var a = m.positions[m.indices[t]];
            var b = m.positions[m.indices[t + 1]];
            var c = m.positions[m.indices[t + 2]];
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.LengthSquared() > 0, $"{shape}: degenerate triangle {t / 3}");
            // Counter-clockwise from the front: the face normal agrees with the vertex normals.
            var n = m.normals[m.indices[t]] + m.normals[m.indices[t + 1]] + m.normals[m.indices[t + 2]];
            Assert.True(Vector3.Dot(face, n) > 0, $"{shape}: triangle {t / 3} faces inwards");
        }
        Assert.All(m.normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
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
            var go = engine.CreateObject("r" + i, parent.transform);
            renderers.Add(go.AddComponent<MeshRenderer>());
        }
        var label = engine.CreateObject("label").AddComponent<TextMesh>();
        engine.Tick(1 / 60f);
        Assert.Equal(renderers.ToHashSet(), engine.Rendering.meshes.ToHashSet());
        Assert.Single(engine.Rendering.labels);

        renderers[1].enabled = false;
        renderers[3].gameObject.SetActive(false);
        engine.Destroy(renderers[4].gameObject);
        label.gameObject.SetActive(false);
        engine.Tick(1 / 60f);
        Assert.Equal(new[] { renderers[0], renderers[2] }.ToHashSet(), engine.Rendering.meshes.ToHashSet());
        Assert.Empty(engine.Rendering.labels);

        parent.SetActive(false);
        Assert.Empty(engine.Rendering.meshes);
        parent.SetActive(true);
        renderers[1].enabled = true;
        Assert.Equal(new[] { renderers[0], renderers[1], renderers[2] }.ToHashSet(), engine.Rendering.meshes.ToHashSet());
        Assert.Equal(3, engine.Rendering.meshes.Count);
    }
}
