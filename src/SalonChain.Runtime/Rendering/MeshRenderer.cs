using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;

namespace SalonChain.Runtime.Rendering;

/// <summary>The unit meshes the renderer knows. Each fills the unit cube centred on the origin.</summary>
public enum MeshShape
{
    Cube,
    Sphere,
    Cylinder,
    Cone,
    Plane,
    Capsule,
    Torus,
}

/// <summary>Draws a unit mesh with the object's transform and a flat colour lit by the sun.</summary>
public sealed class MeshRenderer : Component
{
    internal int m_registryIndex = -1;

    public MeshShape shape { get; set; } = MeshShape.Cube;

    private Color m_color = Color.white;

    /// <summary>The flat colour: the shared material's when one is set, so recolouring it recolours every user.</summary>
    public Color color
    {
        get => sharedMaterial?.color ?? m_color;
        set => m_color = value;
    }

    /// <summary>A material shared with other renderers; null draws <see cref="color"/>'s own value.</summary>
    public Material? sharedMaterial { get; set; }

    /// <summary>0 = fully lit, 1 = flat colour (for glows, icons, floor decals).</summary>
    public float emission { get; set; }

    public bool castShadow { get; set; } = true;

    // The renderer reads the live set from the registry instead of scanning every object.
    protected internal override void OnEnable() => engine.Rendering.Add(this);

    protected internal override void OnDisable() => engine.Rendering.Remove(this);
}

/// <summary>A colour many renderers share by reference: change it once and every user changes.</summary>
public sealed class Material(string name, Color color)
{
    public string name { get; } = name;

    public Color color { get; set; } = color;
}
