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
    public MeshShape shape { get; set; } = MeshShape.Cube;

    public Color color { get; set; } = Color.white;

    /// <summary>0 = fully lit, 1 = flat colour (for glows, icons, floor decals).</summary>
    public float emission { get; set; }

    public bool castShadow { get; set; } = true;
}
