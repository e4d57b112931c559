using System.Numerics;
using Raylib_cs;
using SalonChain.Runtime.Rendering;

namespace SalonChain.Desktop;

/// <summary>One GPU copy of each unit mesh, built at start and shared by every renderer.</summary>
internal sealed class MeshLibrary : IDisposable
{
    /// <summary>Parts smaller than this on screen (pixels across) are drawn with the coarse meshes.</summary>
    public const float CoarseBelowPixels = 28f;

    private readonly Mesh[] m_meshes;
    private readonly Mesh[] m_coarse;

    public MeshLibrary()
    {
        var shapes = Enum.GetValues<MeshShape>();
        m_meshes = new Mesh[shapes.Length];
        m_coarse = new Mesh[shapes.Length];
        foreach (var shape in shapes)
        {
            m_meshes[(int)shape] = Upload(UnitMeshes.Build(shape));
            // Eyes, ears and hair tufts are a few pixels wide: a tenth of the triangles looks the same there.
            m_coarse[(int)shape] = Upload(UnitMeshes.Build(shape, 8));
        }
        // The blob shadow disc: a flat cylinder is enough.
        shadowDisc = Upload(UnitMeshes.Build(MeshShape.Cylinder, 20));
    }

    public Mesh shadowDisc { get; }

    public Mesh this[MeshShape shape] => m_meshes[(int)shape];

    public Mesh Coarse(MeshShape shape) => m_coarse[(int)shape];

    public static Mesh Upload(MeshData data)
    {
        var mesh = new Mesh(data.positions.Length, data.triangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        data.positions.AsSpan().CopyTo(mesh.VerticesAs<Vector3>());
        data.normals.AsSpan().CopyTo(mesh.NormalsAs<Vector3>());
        mesh.TexCoordsAs<Vector2>().Clear();
        data.indices.AsSpan().CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var m in m_meshes.Concat(m_coarse))
        {
            Raylib.UnloadMesh(m);
        }
        Raylib.UnloadMesh(shadowDisc);
    }
}
