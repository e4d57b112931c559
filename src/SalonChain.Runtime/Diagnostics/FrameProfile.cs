using System.Diagnostics;

namespace SalonChain.Runtime.Diagnostics;

/// <summary>
/// Wall time spent, and managed bytes allocated, in each engine phase and in each component type's Update,
/// LateUpdate and FixedUpdate, for the simulator's profile. Off unless switched on; when off a probe costs one
/// branch. Probes nest (a component's Update inside the update phase): each start is kept on a stack and its
/// token is its depth.
/// </summary>
public sealed class FrameProfile
{
    private readonly Dictionary<string, Slot> m_phases = new();
    private readonly Dictionary<(int phase, Type type), Slot> m_components = new();
    private readonly Dictionary<System.Reflection.MemberInfo, Slot> m_code = new();

    private (long ticks, long bytes)[] m_starts = new (long, long)[16];

    public bool enabled { get; set; }

    /// <summary>Probes open now (each has called Start and not yet Stop).</summary>
    public int depth { get; private set; }

    public long Start()
    {
        if (!enabled)
        {
            return 0;
        }
        if (depth == m_starts.Length)
        {
            Array.Resize(ref m_starts, depth * 2);
        }
        m_starts[depth] = (Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread());
        return depth++;
    }

    public void Stop(string phase, long start)
    {
        if (enabled)
        {
            Add(m_phases, phase, start);
        }
    }

    internal void StopComponent(int phase, Type type, long start) => Add(m_components, (phase, type), start);

    /// <summary>A scheduled job (by its method) or a coroutine step (by its iterator's type).</summary>
    internal void StopCode(System.Reflection.MemberInfo code, long start) => Add(m_code, code, start);

    private void Add<TKey>(Dictionary<TKey, Slot> into, TKey key, long token) where TKey : notnull
    {
        var now = Stopwatch.GetTimestamp();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        if (token < 0 || token >= depth)
        {
            // Switched on between this probe's start and stop: nothing to count.
            return;
        }
        var start = m_starts[token];
        depth = (int)token;
        if (!into.TryGetValue(key, out var slot))
        {
            into[key] = slot = new Slot();
        }
        slot.ticks += now - start.ticks;
        slot.bytes += bytes - start.bytes;
        slot.calls++;
    }

    /// <summary>Engine phases first, then component types, each by time spent, most first.</summary>
    public IReadOnlyList<Row> Rows()
    {
        static string Phase(int p) => p switch { 0 => "Update", 1 => "LateUpdate", _ => "FixedUpdate" };
        var phases = m_phases.Select(kv => new Row(kv.Key, Ms(kv.Value.ticks), kv.Value.calls, kv.Value.bytes)).OrderByDescending(r => r.milliseconds);
        var types = m_components.Select(kv => new Row($"  {Phase(kv.Key.phase)} {kv.Key.type.Name}", Ms(kv.Value.ticks), kv.Value.calls, kv.Value.bytes))
            .OrderByDescending(r => r.milliseconds);
        var code = m_code.Select(kv => new Row($"  {CodeName(kv.Key)}", Ms(kv.Value.ticks), kv.Value.calls, kv.Value.bytes))
            .OrderByDescending(r => r.milliseconds);
        return phases.Concat(types.Concat(code).OrderByDescending(r => r.milliseconds)).ToList();
    }

    // "job Type.Method" or "coroutine Type.Method" (the iterator's method, out of the compiler's name for it).
    private static string CodeName(System.Reflection.MemberInfo m)
    {
        static string Plain(Type? t) => t is null ? "?" : t.IsNested && t.Name.StartsWith('<') ? Plain(t.DeclaringType) : t.Name;
        if (m is Type iterator)
        {
            var name = iterator.Name;
            var inner = name.StartsWith('<') && name.IndexOf('>') > 1 ? name[1..name.IndexOf('>')] : name;
            return $"coroutine {Plain(iterator.DeclaringType)}.{inner}";
        }
        return $"job {Plain(m.DeclaringType)}.{m.Name}";
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <param name="bytes">Managed bytes allocated in it, nested probes included.</param>
    public readonly record struct Row(string what, double milliseconds, long calls, long bytes);

    private sealed class Slot
    {
        public long ticks;
        public long calls;
        public long bytes;
    }
}
