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

    public Color color { get; set; } = Color.white;

    /// <summary>0 = fully lit, 1 = flat colour (for glows, icons, floor decals).</summary>
    public float emission { get; set; }

    public bool castShadow { get; set; } = true;

    // The renderer reads the live set from the registry instead of scanning every object.
    protected internal override void OnEnable() => engine.Rendering.Add(this);

    protected internal override void OnDisable() => engine.Rendering.Remove(this);
}
