using System.Numerics;

namespace SalonChain.Runtime.Core;

/// <summary>
/// Object templates: builder functions registered by key. Instantiating holds lifecycle calls until the
/// builder returns, so its fields are set before Awake, as with a saved template.
/// </summary>
public sealed class PrefabRegistry
{
    private readonly Engine m_engine;
    private readonly Dictionary<string, Func<Engine, Transform?, GameObject>> m_builders = new(StringComparer.Ordinal);

    internal PrefabRegistry(Engine engine)
    {
        m_engine = engine;
    }

    public IEnumerable<string> keys => m_builders.Keys;

    /// <summary>Registers a builder that makes the object (under the given parent, or as a root).</summary>
    public void Register(string key, Func<Engine, Transform?, GameObject> build)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(build);
        m_builders[key] = build;
    }

    public bool Has(string key) => m_builders.ContainsKey(key);

    public GameObject Instantiate(string key, Transform? parent = null) => Instantiate(key, null, null, parent);

    public GameObject Instantiate(string key, Vector3? position, Quaternion? rotation, Transform? parent = null)
    {
        if (!m_builders.TryGetValue(key, out var build))
        {
            throw new KeyNotFoundException($"no template registered under '{key}'");
        }
        return m_engine.Lifecycle.Build(() =>
        {
            var go = build(m_engine, parent);
            if (position is { } p)
            {
                go.transform.position = p;
            }
            if (rotation is { } r)
            {
                go.transform.rotation = r;
            }
            return go;
        });
    }
}
