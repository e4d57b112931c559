using System.Numerics;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Rendering;

namespace SalonChain.Game.Presentation.Salon;

/// <summary>
/// Builders for looks made of unit primitives. Pivots are unscaled nodes; meshes are leaves whose scale is
/// their size, so nothing is ever parented under a scaled mesh by accident.
/// </summary>
public static class Prim
{
    /// <summary>An empty pivot under <paramref name="parent"/>.</summary>
    public static GameObject Node(Transform parent, string name, Vector3 position, Vector3? euler = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var go = parent.gameObject.engine.CreateObject(name, parent);
        go.transform.localPosition = position;
        if (euler is { } e)
        {
            go.transform.localEulerAngles = e;
        }
        return go;
    }

    /// <summary>A unit mesh of <paramref name="size"/> centred at <paramref name="position"/>.</summary>
    public static MeshRenderer Mesh(Transform parent, string name, MeshShape shape, Vector3 position, Vector3 size, Color color, Vector3? euler = null, float emission = 0f)
    {
        var go = Node(parent, name, position, euler);
        go.transform.localScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.shape = shape;
        r.color = color;
        r.emission = emission;
        return r;
    }

    public static MeshRenderer Box(Transform parent, string name, Vector3 position, Vector3 size, Color color, Vector3? euler = null) =>
        Mesh(parent, name, MeshShape.Cube, position, size, color, euler);

    public static MeshRenderer Ball(Transform parent, string name, Vector3 position, float diameter, Color color) =>
        Mesh(parent, name, MeshShape.Sphere, position, new Vector3(diameter), color);

    public static MeshRenderer Ball(Transform parent, string name, Vector3 position, Vector3 size, Color color, Vector3? euler = null) =>
        Mesh(parent, name, MeshShape.Sphere, position, size, color, euler);

    /// <summary>An upright cylinder of the given diameter and height, its centre at <paramref name="position"/>.</summary>
    public static MeshRenderer Cyl(Transform parent, string name, Vector3 position, float diameter, float height, Color color, Vector3? euler = null) =>
        Mesh(parent, name, MeshShape.Cylinder, position, new Vector3(diameter, height, diameter), color, euler);

    public static MeshRenderer Capsule(Transform parent, string name, Vector3 position, float diameter, float length, Color color, Vector3? euler = null) =>
        Mesh(parent, name, MeshShape.Capsule, position, new Vector3(diameter, length, diameter), color, euler);

    /// <summary>A limb segment hanging down from its pivot: a capsule from 0 to -<paramref name="length"/>.</summary>
    public static MeshRenderer Segment(Transform pivot, string name, float length, float thickness, Color color, float depthScale = 1f) =>
        Mesh(pivot, name, MeshShape.Capsule, new Vector3(0, -length * 0.5f, 0), new Vector3(thickness, length + thickness * 0.6f, thickness * depthScale), color);

    public static MeshRenderer Cone(Transform parent, string name, Vector3 position, float diameter, float height, Color color, Vector3? euler = null) =>
        Mesh(parent, name, MeshShape.Cone, position, new Vector3(diameter, height, diameter), color, euler);

    public static MeshRenderer Torus(Transform parent, string name, Vector3 position, float diameter, float thickness, Color color, Vector3? euler = null) =>
        Mesh(parent, name, MeshShape.Torus, position, new Vector3(diameter, thickness, diameter), color, euler);

    /// <summary>Every mesh renderer below <paramref name="root"/>, hidden ones included.</summary>
    public static List<MeshRenderer> Renderers(GameObject root) => root.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
}
