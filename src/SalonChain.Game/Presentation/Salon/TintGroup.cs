using System.Numerics;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Rendering;

namespace SalonChain.Game.Presentation.Salon;

/// <summary>
/// Lets one renderer stand for a look made of several meshes (make-up, a dirty face): game code fades or
/// tints the stand-in renderer, and every piece shows its own colour times the stand-in's. The stand-in
/// renderer is switched off (it only carries the colour); its object holds the pieces, so showing it shows
/// them.
/// </summary>
public sealed class TintGroup : Component
{
    private readonly List<(MeshRenderer Renderer, Color Base)> m_Pieces = new();

    public MeshRenderer? Source;

    public IReadOnlyList<(MeshRenderer Renderer, Color Base)> Pieces => m_Pieces;

    public void Add(MeshRenderer piece) => m_Pieces.Add((piece, piece.color));

    protected override void Awake() => Apply();

    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        if (Source is null)
        {
            return;
        }
        var tint = Source.color;
        foreach (var (renderer, baseColor) in m_Pieces)
        {
            if (!renderer.IsDestroyed)
            {
                renderer.color = baseColor * tint;
            }
        }
    }

    /// <summary>A look under <paramref name="parent"/> whose stand-in renderer is returned; add pieces under its object.</summary>
    public static MeshRenderer Create(Transform parent, string name, out TintGroup group)
    {
        var go = Prim.Node(parent, name, Vector3.Zero);
        var standIn = go.AddComponent<MeshRenderer>();
        standIn.color = Color.white;
        standIn.castShadow = false;
        standIn.enabled = false;
        group = go.AddComponent<TintGroup>();
        group.Source = standIn;
        return standIn;
    }

    /// <summary>A piece of the look: a small ball on its object, tinted with the stand-in.</summary>
    public MeshRenderer Piece(string name, Vector3 position, Vector3 size, Color color, Vector3? euler = null)
    {
        var r = Prim.Ball(transform, name, position, size, color, euler);
        Add(r);
        return r;
    }
}
