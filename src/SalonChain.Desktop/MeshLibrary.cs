using System.Numerics;
using Raylib_cs;
using SalonChain.Runtime.Rendering;

namespace SalonChain.Desktop;

/// <summary>One GPU copy of each unit mesh, built at start and shared by every renderer.</summary>
internal sealed class MeshLibrary : IDisposable
{
    // Round shapes in a few levels of detail, picked by the size on screen so the outline strays from a true
    // circle by about a pixel at most at every level (a chord of n segments misses by r(1 - cos(pi / n))):
    // 6 segments below 15 pixels across, 8 below 28, 12 below 58, 16 below 104, the full 24 above.
    private static readonly (int Segments, float BelowPixels)[] s_levels =
        { (6, 15f), (8, 28f), (12, 58f), (16, 104f), (24, float.PositiveInfinity) };

    // Every mesh uploaded, and where each level's shape starts in that list; a shape's facing variants (see
    // UnitMeshes.BuildFacing) follow its first. Shapes without round parts share one copy across the levels,
    // so their parts batch together.
    private readonly List<Mesh> m_all = new();
    private readonly int[,] m_first;

    public MeshLibrary()
    {
        var shapes = Enum.GetValues<MeshShape>();
        m_first = new int[s_levels.Length, shapes.Length];
        for (var level = 0; level < s_levels.Length; level++)
        {
            foreach (var shape in shapes)
            {
                if (level > 0 && !IsRound(shape))
                {
                    m_first[level, (int)shape] = m_first[0, (int)shape];
                    continue;
                }
                m_first[level, (int)shape] = m_all.Count;
                for (var variant = 0; variant < UnitMeshes.FacingVariants(shape); variant++)
                {
                    m_all.Add(Upload(UnitMeshes.BuildFacing(shape, s_levels[level].Segments, variant)));
                }
            }
        }
        // The blob shadow disc: a flat cylinder is enough.
        shadowDisc = Upload(UnitMeshes.Build(MeshShape.Cylinder, 20));
    }

    private static bool IsRound(MeshShape shape) => shape is not (MeshShape.Cube or MeshShape.Plane);

    public Mesh shadowDisc { get; }

    /// <summary>The full-detail mesh, every face.</summary>
    public Mesh this[MeshShape shape] => m_all[m_first[s_levels.Length - 1, (int)shape] + UnitMeshes.FacingVariants(shape) - 1];

    /// <summary>How many meshes <see cref="IndexForSize"/> can name.</summary>
    public int count => m_all.Count;

    /// <summary>
    /// A small number naming the mesh for a part about <paramref name="pixelsAcross"/> pixels wide on screen,
    /// cut down to the faces an eye on the side <paramref name="variant"/> names can see (0 keeps them all
    /// for shapes without variants), for grouping parts by mesh.
    /// </summary>
    public int IndexForSize(MeshShape shape, float pixelsAcross, int variant = 0)
    {
        var level = 0;
        while (level < s_levels.Length - 1 && !(pixelsAcross < s_levels[level].BelowPixels))
        {
            level++;
        }
        return m_first[level, (int)shape] + variant;
    }

    public Mesh ByIndex(int index) => m_all[index];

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
        foreach (var m in m_all)
        {
            Raylib.UnloadMesh(m);
        }
        Raylib.UnloadMesh(shadowDisc);
    }
}
