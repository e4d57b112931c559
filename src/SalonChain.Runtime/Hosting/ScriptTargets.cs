using System.Runtime.CompilerServices;
using SalonChain.Runtime.Core;

namespace SalonChain.Runtime.Hosting;

/// <summary>
/// Names a script may tap besides object names: the game registers look-ups (for example a station's save
/// id → its crate while one is shown, else the station). The first look-up that answers wins.
/// </summary>
public static class ScriptTargets
{
    private static readonly ConditionalWeakTable<Engine, List<Func<string, GameObject?>>> s_lookups = new();

    public static void Register(Engine engine, Func<string, GameObject?> lookup)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(lookup);
        s_lookups.GetOrCreateValue(engine).Add(lookup);
    }

    public static GameObject? Resolve(Engine engine, string name)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (!s_lookups.TryGetValue(engine, out var list))
        {
            return null;
        }
        foreach (var lookup in list)
        {
            if (lookup(name) is { } go && go.activeInHierarchy)
            {
                return go;
            }
        }
        return null;
    }
}
