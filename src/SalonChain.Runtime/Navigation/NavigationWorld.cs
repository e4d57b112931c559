using System.Numerics;
using SalonChain.Runtime.Core;

namespace SalonChain.Runtime.Navigation;

/// <summary>The level's walkable map and the agents walking on it.</summary>
public sealed class NavigationWorld
{
    private readonly Engine m_engine;
    private readonly List<NavAgent> m_agents = new();

    internal NavigationWorld(Engine engine)
    {
        m_engine = engine;
    }

    internal Engine engine => m_engine;

    /// <summary>The current level's map; agents re-plan when it is replaced. Null: agents stand still.</summary>
    public NavMap? map { get; set; }

    /// <summary>Enabled agents on active objects, in the order they were enabled.</summary>
    public IReadOnlyList<NavAgent> agents => m_agents;

    public bool SamplePosition(Vector3 source, float maxDistance, out Vector3 hit)
    {
        hit = default;
        return map is not null && map.SamplePosition(source, maxDistance, out hit);
    }

    public bool CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        corners.Clear();
        return map is not null && map.CalculatePath(from, to, corners);
    }

    internal void Register(NavAgent agent) => m_agents.Add(agent);

    internal void Unregister(NavAgent agent) => m_agents.Remove(agent);
}
