using System.Collections;
using SalonChain.Runtime.Timing;

namespace SalonChain.Game.Core;

/// <summary>Small static aids: delayed calls on the service host and once-per-install actions.</summary>
public static class Helper
{
    /// <summary>
    /// Runs <paramref name="action"/> after <paramref name="time"/> seconds of game time, as a timed sequence on
    /// the service host, so it survives scene loads. A null action is skipped.
    /// </summary>
    public static Coroutine? ExecuteAfter(float time, Action? action)
    {
        if (action is null)
        {
            return null;
        }
        return VorlanSDK.Instance.StartCoroutine(RunAfter(time, action));
    }

    private static IEnumerator RunAfter(float time, Action action)
    {
        yield return new WaitForSeconds(time);
        action();
    }

    /// <summary>
    /// Runs <paramref name="action"/> unless the preference store already has <paramref name="key"/>; then marks
    /// the key (integer 1) and saves the preferences, so it runs once per install, across restarts.
    /// </summary>
    public static void DoItOnce(string key, Action action)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(action);
        var prefs = SingletonRegistry.RequireEngine().Prefs;
        if (prefs.HasKey(key))
        {
            return;
        }
        action();
        prefs.SetInt(key, 1);
        prefs.Save();
    }
}
