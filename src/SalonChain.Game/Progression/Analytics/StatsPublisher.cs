using System.Globalization;
using SalonChain.Game.Core;
using SalonChain.Game.Platform;
using SalonChain.Runtime.Diagnostics;

namespace SalonChain.Game.Progression.Analytics;

/// <summary>
/// Formats every analytics event of the game and hands it to the analytics service. Gameplay never depends
/// on analytics: a missing service or any failure inside it is swallowed (and logged once as a warning).
/// </summary>
public static class StatsPublisher
{
    public const string GameStartEvent = "game_start";
    public const string UpsellSuffix = "upsell";

    // The event text as the analytics dashboards know it.
    public const string ConversionSuffix = "convertion";

    private static bool s_failureLogged;

    static StatsPublisher()
    {
        SingletonRegistry.RegisterReset(() =>
        {
            Analytics = null;
            Log = null;
            s_failureLogged = false;
        });
    }

    /// <summary>A service used instead of the installed platform's (tests); null falls back to <see cref="GamePlatform.Analytics"/>.</summary>
    public static IAnalyticsService? Analytics { get; set; }

    /// <summary>Where the first analytics failure of a run is reported; null uses the bound engine's log.</summary>
    public static Log? Log { get; set; }

    /// <summary>"level_" and the salon number with at least three digits: 1 → level_001.</summary>
    public static string LevelText(int level) => "level_" + level.ToString("00#", CultureInfo.InvariantCulture);

    public static void GameStart() => TrackProgression(GameStartEvent);

    public static void PublishItemReadyForUnlock(int level, string itemId) => TrackProgression(LevelText(level) + "_ia_" + itemId);

    public static void PublishItemUnlock(int level, string itemId) => TrackProgression(LevelText(level) + "_iu_" + itemId);

    /// <summary><paramref name="upgradeText"/> is the upgrade's name, "_" and its value (HAIR_CUT_TIME_5).</summary>
    public static void PublishUpgradeUsed(int level, string upgradeText) => TrackProgression(LevelText(level) + "_u_" + upgradeText);

    public static void PublishPlacementUpsell(int level, PlacementId placementId) =>
        Design(LevelText(level) + ":" + placementId + ":" + UpsellSuffix);

    public static void PublishPlacementConversion(int level, PlacementId placementId) =>
        Design(LevelText(level) + ":" + placementId + ":" + ConversionSuffix);

    public static void PublishDesignEvent(string a, string b, string c) => Design(a + ":" + b + ":" + c);

    public static void TrackDesignEvent(string eventId) => Design(eventId);

    /// <summary>Custom dimension 1 (the A/B test and its treatment, e.g. RVOpt_T1).</summary>
    public static void SetCustomDimension01(string value) => Send(a => a.SetCustomDimension(1, value));

    private static void TrackProgression(string text) => Send(a => a.TrackProgressionEvent(ProgressionStatus.Start, text));

    private static void Design(string text) => Send(a => a.TrackDesignEvent(text));

    private static void Send(Action<IAnalyticsService> call)
    {
        var analytics = Analytics ?? (GamePlatform.isInstalled ? GamePlatform.Analytics : null);
        if (analytics is null)
        {
            return;
        }
        try
        {
            call(analytics);
        }
#pragma warning disable CA1031 // analytics must never stop the game, whatever it throws
        catch (Exception ex)
#pragma warning restore CA1031
        {
            if (!s_failureLogged)
            {
                s_failureLogged = true;
                (Log ?? SingletonRegistry.engine?.Log)?.Warning($"StatsPublisher: the analytics service failed ({ex.GetType().Name}: {ex.Message}); analytics failures are ignored");
            }
        }
    }
}
