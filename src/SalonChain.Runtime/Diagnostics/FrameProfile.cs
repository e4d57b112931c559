using System.Diagnostics;

namespace SalonChain.Runtime.Diagnostics;

/// <summary>
/// Wall time spent in each engine phase and in each component type's Update, LateUpdate and FixedUpdate, for
/// the simulator's profile. Off unless switched on; when off a probe costs one branch.
/// </summary>
public sealed class FrameProfile
{
    private readonly Dictionary<string, Slot> m_phases = new();
    private readonly Dictionary<(int phase, Type type), Slot> m_components = new();

    public bool enabled { get; set; }

    public long Start() => enabled ? Stopwatch.GetTimestamp() : 0;

    public void Stop(string phase, long start)
    {
        if (enabled)
        {
            Add(m_phases, phase, start);
        }
    }

    internal void StopComponent(int phase, Type type, long start) => Add(m_components, (phase, type), start);

    private static void Add<TKey>(Dictionary<TKey, Slot> into, TKey key, long start) where TKey : notnull
    {
        var ticks = Stopwatch.GetTimestamp() - start;
        if (!into.TryGetValue(key, out var slot))
        {
            into[key] = slot = new Slot();
        }
        slot.ticks += ticks;
        slot.calls++;
    }

    /// <summary>Engine phases first, then component types, each by time spent, most first.</summary>
    public IReadOnlyList<Row> Rows()
    {
        static string Phase(int p) => p switch { 0 => "Update", 1 => "LateUpdate", _ => "FixedUpdate" };
        var phases = m_phases.Select(kv => new Row(kv.Key, Ms(kv.Value.ticks), kv.Value.calls)).OrderByDescending(r => r.milliseconds);
        var types = m_components.Select(kv => new Row($"  {Phase(kv.Key.phase)} {kv.Key.type.Name}", Ms(kv.Value.ticks), kv.Value.calls))
            .OrderByDescending(r => r.milliseconds);
        return phases.Concat(types).ToList();
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    public readonly record struct Row(string what, double milliseconds, long calls);

    private sealed class Slot
    {
        public long ticks;
        public long calls;
    }
}
