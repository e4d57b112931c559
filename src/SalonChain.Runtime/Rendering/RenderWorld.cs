using System.Numerics;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;

namespace SalonChain.Runtime.Rendering;

/// <summary>The sun and sky light every lit mesh shares.</summary>
public sealed class LightSettings
{
    /// <summary>Direction the sunlight travels (from the sun towards the floor).</summary>
    public Vector3 sunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.45f, -1f, 0.35f));

    public Color sunColor { get; set; } = new(1f, 0.96f, 0.9f);

    public float sunIntensity { get; set; } = 0.7f;

    /// <summary>Ambient light from above; faces pointing down get <see cref="groundAmbient"/>.</summary>
    public Color skyAmbient { get; set; } = new(0.44f, 0.46f, 0.52f);

    public Color groundAmbient { get; set; } = new(0.3f, 0.28f, 0.3f);

    /// <summary>A soft light on silhouettes so shapes stand out from the floor.</summary>
    public float rim { get; set; } = 0.18f;

    /// <summary>Colour distant surfaces fade towards.</summary>
    public Color fogColor { get; set; } = Color.white;

    /// <summary>Exponential fog per world unit beyond <see cref="fogStart"/>; 0 turns fog off.</summary>
    public float fogDensity { get; set; }

    /// <summary>Floor distance from the world's origin where the fog begins, so the middle of the scene stays clear.</summary>
    public float fogStart { get; set; }
}

/// <summary>
/// What the window draws, kept up to date by the components themselves (they join on enable and leave on
/// disable), so a frame never has to walk the whole scene graph.
/// </summary>
public sealed class RenderWorld
{
    private readonly List<MeshRenderer> m_meshes = new();
    private readonly List<TextMesh> m_labels = new();
    private readonly List<BlobShadow> m_shadows = new();

    internal RenderWorld()
    {
    }

    public LightSettings light { get; } = new();

    /// <summary>
    /// False when nothing draws this world (a headless run): work that only changes how things look, such as
    /// posing characters, may then be skipped. Rules never depend on it.
    /// </summary>
    public bool viewed { get; set; } = true;

    /// <summary>Enabled mesh renderers on active objects, in no particular order.</summary>
    public IReadOnlyList<MeshRenderer> meshes => m_meshes;

    public IReadOnlyList<TextMesh> labels => m_labels;

    public IReadOnlyList<BlobShadow> shadows => m_shadows;

    internal void Add(MeshRenderer r)
    {
        if (r.m_registryIndex >= 0)
        {
            return;
        }
        r.m_registryIndex = m_meshes.Count;
        m_meshes.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        var i = r.m_registryIndex;
        if (i < 0)
        {
            return;
        }
        // Swap-remove keeps removal O(1); draw order is sorted by the renderer anyway.
        var last = m_meshes[^1];
        m_meshes[i] = last;
        last.m_registryIndex = i;
        m_meshes.RemoveAt(m_meshes.Count - 1);
        r.m_registryIndex = -1;
    }

    internal void Add(TextMesh t) => m_labels.Add(t);

    internal void Remove(TextMesh t) => m_labels.Remove(t);

    internal void Add(BlobShadow s) => m_shadows.Add(s);

    internal void Remove(BlobShadow s) => m_shadows.Remove(s);
}

/// <summary>Points the shared sun along this object's forward while enabled.</summary>
public sealed class Light : Component
{
    public Color color { get; set; } = new(1f, 0.96f, 0.9f);

    public float intensity { get; set; } = 0.7f;

    protected internal override void OnEnable() => Apply();

    protected internal override void LateUpdate() => Apply();

    private void Apply()
    {
        var l = engine.Rendering.light;
        l.sunDirection = Mathf.SafeNormalize(transform.forward);
        l.sunColor = color;
        l.sunIntensity = intensity;
    }
}

/// <summary>A soft dark disc on the floor under the object: cheap grounding for characters and props.</summary>
public sealed class BlobShadow : Component
{
    /// <summary>Radius in world units at the object's height above the floor of 0.</summary>
    public float radius { get; set; } = 0.5f;

    public float opacity { get; set; } = 0.35f;

    /// <summary>Height of the floor the shadow falls on.</summary>
    public float floorHeight { get; set; }

    protected internal override void OnEnable() => engine.Rendering.Add(this);

    protected internal override void OnDisable() => engine.Rendering.Remove(this);
}

/// <summary>A text label placed in the world, drawn facing the camera (names, floating numbers).</summary>
public sealed class TextMesh : Component
{
    public string text { get; set; } = string.Empty;

    /// <summary>Letter height in world units.</summary>
    public float size { get; set; } = 0.4f;

    public Color color { get; set; } = Color.white;

    public Color outlineColor { get; set; } = new(0, 0, 0, 0.6f);

    public bool bold { get; set; } = true;

    protected internal override void OnEnable() => engine.Rendering.Add(this);

    protected internal override void OnDisable() => engine.Rendering.Remove(this);
}
