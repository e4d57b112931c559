/*
 * Pins down the exact texts the stats publisher sends and its behaviour when the analytics service
 * throws or is missing. The publisher is static, so the constructor resets the shared registry and
 * installs a recording service, and Dispose resets it again. A test calls the publisher and then
 * compares what the recorder collected, with progression and design events kept in separate lists.
 */
using SalonChain.Game.Core;
using SalonChain.Game.Progression.Analytics;
using SalonChain.Runtime.Diagnostics;

namespace SalonChain.Game.Tests.Progression;

public sealed class StatsPublisherTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the recorded lists start empty
    /// every time.
    /// </summary>
    private readonly RecordingAnalytics m_analytics = new();

    public StatsPublisherTests()
    {
        // The reset has to come before the assignment, or it could clear the recorder just
        // installed.
        SingletonRegistry.ResetAll();
        StatsPublisher.Analytics = m_analytics;
    }

    public void Dispose() => SingletonRegistry.ResetAll();

    /// <summary>
    /// Level numbers are padded to at least three digits but never cut: 1 becomes 001, while 1234
    /// stays as it is. An empty last part still leaves its colon, as in
    /// "fu_convert:SPEED_MULTIPLIER:". The lists are compared in call order.
    /// </summary>
    [Fact]
    public void Every_event_text_is_formatted_exactly()
    {
        StatsPublisher.GameStart();
        StatsPublisher.PublishItemReadyForUnlock(1, "HairCut_1");
        StatsPublisher.PublishItemUnlock(12, "Employee_2");
        StatsPublisher.PublishUpgradeUsed(123, "NUMBER_OF_CUSTOMERS_30");
        StatsPublisher.PublishUpgradeUsed(1234, "HAIR_CUT_TIME_5");
        StatsPublisher.PublishPlacementUpsell(3, PlacementId.Vip_Rush);
        StatsPublisher.PublishPlacementConversion(2, PlacementId.Offline_Income);
        StatsPublisher.PublishDesignEvent("fu_convert", "SPEED_MULTIPLIER", "");
        StatsPublisher.TrackDesignEvent("custom");

        Assert.Equal(
            new[]
            {
                "Start:game_start",
                "Start:level_001_ia_HairCut_1",
                "Start:level_012_iu_Employee_2",
                "Start:level_123_u_NUMBER_OF_CUSTOMERS_30",
                "Start:level_1234_u_HAIR_CUT_TIME_5",
            },
            m_analytics.Progression);
        Assert.Equal(
            new[]
            {
                "level_003:Vip_Rush:upsell",
                "level_002:Offline_Income:convertion",
                "fu_convert:SPEED_MULTIPLIER:",
                "custom",
            },
            m_analytics.Design);
    }

    [Fact]
    public void A_failing_or_missing_analytics_service_never_reaches_the_game()
    {
        var log = new Log();
        StatsPublisher.Log = log;
        // From here the recorder throws, so the three calls below cover a progression event, a
        // design event and a custom dimension.
        m_analytics.Throw = true;
        StatsPublisher.GameStart();
        StatsPublisher.PublishPlacementUpsell(1, PlacementId.Decor);
        StatsPublisher.SetCustomDimension01("RVOpt_C");
        Assert.Equal(1, log.Count(LogLevel.Warning));              // reported once, not per call

        // No assertion follows: the test passes if the call returns without throwing when there is
        // no service.
        StatsPublisher.Analytics = null;
        StatsPublisher.GameStart();
    }
}
