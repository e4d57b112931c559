using System.Numerics;
using Raylib_cs;
using SalonChain.Runtime.Rendering;

namespace SalonChain.Desktop;

/// <summary>One GPU copy of each unit mesh, built at start and shared by every renderer.</summary>
internal sealed class MeshLibrary : IDisposable
{
    /// <summary>Parts smaller than this on screen (pixels across) are drawn with the coarse meshes.</summary>
    public const float CoarseBelowPixels = 28f;

    // Round shapes in a few levels of detail, picked by the size on screen so the outline strays from a true
    // circle by about a pixel at most at every level (a chord of n segments misses by r(1 - cos(pi / n))):
    // 8 segments below 28 pixels across, 12 below 58, 16 below 104, the full 24 above.
    private static readonly (int Segments, float BelowPixels)[] s_levels =
        { (8, CoarseBelowPixels), (12, 58f), (16, 104f), (24, float.PositiveInfinity) };

    private readonly Mesh[][] m_levels;

    public MeshLibrary()
    {
        var shapes = Enum.GetValues<MeshShape>();
        m_levels = new Mesh[s_levels.Length][];
        for (var level = 0; level < s_levels.Length; level++)
        {
            m_levels[level] = new Mesh[shapes.Length];
            foreach (var shape in shapes)
            {
                m_levels[level][(int)shape] = Upload(UnitMeshes.Build(shape, s_levels[level].Segments));
            }
        }
        // The blob shadow disc: a flat cylinder is enough.
        shadowDisc = Upload(UnitMeshes.Build(MeshShape.Cylinder, 20));
    }

    public Mesh shadowDisc { get; }

    /// <summary>The full-detail mesh.</summary>
    public Mesh this[MeshShape shape] => m_levels[^1][(int)shape];

    public Mesh Coarse(MeshShape shape) => m_levels[0][(int)shape];

    /// <summary>The mesh for a part about <paramref name="pixelsAcross"/> pixels wide on screen.</summary>
    public Mesh ForSize(MeshShape shape, float pixelsAcross) => ByIndex(IndexForSize(shape, pixelsAcross));

    /// <summary>How many meshes <see cref="IndexForSize"/> can name.</summary>
    public int count => m_levels.Length * m_levels[0].Length;

    /// <summary>A small number naming the mesh <see cref="ForSize"/> picks, for grouping parts by mesh.</summary>
    public int IndexForSize(MeshShape shape, float pixelsAcross)
    {
        var level = 0;
        while (level < s_levels.Length - 1 && !(pixelsAcross < s_levels[level].BelowPixels))
        {
            level++;
        }
        return level * m_levels[0].Length + (int)shape;
    }

    public Mesh ByIndex(int index) => m_levels[index / m_levels[0].Length][index % m_levels[0].Length];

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
        foreach (var m in m_levels.SelectMany(l => l))
        {
            Raylib.UnloadMesh(m);
        }
        Raylib.UnloadMesh(shadowDisc);
    }
}
