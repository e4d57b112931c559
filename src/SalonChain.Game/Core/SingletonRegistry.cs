using SalonChain.Runtime.Core;

namespace SalonChain.Game.Core;

/// <summary>
/// The process-wide state of the game's statics: which engine the singleton look-ups search, and a reset
/// for every static that remembers an instance. A real run has one engine for the whole process; tests make
/// a fresh engine per case and call <see cref="ResetAll"/> first so each starts like a new process.
/// </summary>
public static class SingletonRegistry
{
    private static readonly List<Action> s_resets = new();
    private static readonly object s_lock = new();

    /// <summary>The engine whose scenes the look-ups search and in which missing persistent singletons are created.</summary>
    public static Engine? engine { get; set; }

    /// <summary>Registers a reset for a static (called from static constructors; runs on every <see cref="ResetAll"/>).</summary>
    public static void RegisterReset(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (s_lock)
        {
            s_resets.Add(reset);
        }
    }

    /// <summary>Forgets every registered instance and static flag, as if the process had just started.</summary>
    public static void ResetAll()
    {
        Action[] resets;
        lock (s_lock)
        {
            resets = s_resets.ToArray();
        }
        foreach (var reset in resets)
        {
            reset();
        }
        engine = null;
    }

    internal static Engine RequireEngine() =>
        engine ?? throw new InvalidOperationException("no engine is bound to the game's singletons: call GameBoot.RegisterScenes or set SingletonRegistry.engine");
}
