/*
 * Checks the income offered for time away, from the stored log-out timestamp to the coins paid.
 * Boot fixes the clock and the timestamp before the salon loads, then each test calls Init on the
 * popup with a known hourly rate and a level number and drives it through its buttons and game
 * ticks. Most checks read the popup, the preferences, the log or the analytics. The platform
 * services and singletons are static, so each game is disposed, and the test that starts a second
 * engine resets the singletons first.
 */
using System.Globalization;
using SalonChain.Game.Core;
using SalonChain.Game.Economy;
using SalonChain.Game.Platform;
using SalonChain.Game.Progression.Analytics;
using SalonChain.Runtime.Diagnostics;
using SalonChain.Runtime.Hosting;
using SalonChain.Runtime.Timing;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Tests.Ads;

public sealed class OfflineRewardsTests
{
    /// <summary>
    /// Fixed and in UTC, so hours away come out exact and the round-trip format ends in "Z".
    /// </summary>
    private static readonly DateTime Now = new(2031, 5, 6, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Gives the same hourly rate on each call; with 1000, the expected coins are simply the hours
    /// times 1000.
    /// </summary>
    private sealed class FixedRate(double rate) : IOfflineRewardsCalculator
    {
        public double GetRewards() => rate;
    }

    /// <summary>A booted game whose clock says <see cref="Now"/> and whose player left with <paramref name="stamp"/>.</summary>
    private static (BootedGame Game, OfflineRewards Popup) Boot(string? stamp, params string[] flags)
    {
        var game = new BootedGame(flags);
        game.engine.WallClock = new ManualWallClock(Now);
        if (stamp is not null)
        {
            // Must be written before the salon loads, so the load already sees this timestamp. A
            // null stamp leaves the preference untouched, as for a player who never left.
            game.engine.Prefs.SetString(OfflineRewards.LastLogOutTimeKey, stamp);
        }
        game.UntilSalon();
        game.Tick();
        // The popup may be hidden at this point, so inactive objects are searched as well.
        return (game, game.engine.FindObjectOfType<OfflineRewards>(includeInactive: true)!);
    }

    /// <summary>
    /// Writes the round-trip format: 2.5 hours ago gives "2031-05-06T09:30:00.0000000Z".
    /// </summary>
    private static string HoursAgo(double hours) => (Now - TimeSpan.FromHours(hours)).ToString("O", CultureInfo.InvariantCulture);

    private static double Coins() => VorlanSDK.Instance.GetManager<CurrencyManager>()!.GetCurrencyCount(Bindings.Currency.Coin);

    /// <summary>
    /// Half an hour is under the one-hour minimum and pays nothing, 2.5 hours pay 2.5 x 1000 =
    /// 2500, and 10 hours are cut to 3 and pay 3000.
    /// </summary>
    [Theory]
    [InlineData(0.5, 0)]
    [InlineData(1.0, 1000)]
    [InlineData(2.5, 2500)]
    [InlineData(10.0, 3000)]
    public void The_reward_is_the_hourly_rate_times_the_hours_away_from_one_to_three(double hoursAway, double expected)
    {
        var (game, popup) = Boot(HoursAgo(hoursAway));
        // A deconstructed tuple cannot be declared with using, so this second variable takes over
        // the disposal.
        using var _ = game;

        // The second argument is the level number, which appears padded to three digits in the
        // analytics id: 2 becomes "level_002".
        popup.Init(new FixedRate(1000), 2);

        Assert.Equal(expected, popup.TotalReward, 6);
        Assert.Equal(expected > 0, popup.IsShown);
        if (expected > 0)
        {
            Assert.Equal(LargeNumberCalculator.FormatNumber(expected), Text(game, OfflineRewards.AmountName));
            Assert.Contains("level_002:Offline_Income:upsell", ((LocalAnalytics)GamePlatform.Analytics).Texts("design"));
        }
    }

    [Fact]
    public void The_popup_is_offered_once_per_run_but_a_short_absence_leaves_the_next_level_load_free_to_check()
    {
        var (game, popup) = Boot(HoursAgo(0.5));
        using var _ = game;
        // Half an hour earns nothing, so this call must not use up the run's single offer; the
        // next Init in the same run still has to show the popup.
        popup.Init(new FixedRate(1000), 1);
        Assert.False(popup.IsShown);

        game.engine.Prefs.SetString(OfflineRewards.LastLogOutTimeKey, HoursAgo(2));
        popup.Init(new FixedRate(1000), 1);
        Assert.True(popup.IsShown);
        Click(game, OfflineRewards.CollectButtonName);
        game.TickSeconds(3f);
        Assert.False(popup.IsShown);

        // The next salon loads in the same run: no second popup.
        popup.Init(new FixedRate(1000), 2);
        Assert.False(popup.IsShown);
        // Still the 2 x 1000 from the first popup, so the refused offer granted nothing more.
        Assert.Equal(2000, popup.Granted);
    }

    [Fact]
    public void Doubling_with_the_video_counts_the_amount_up_within_half_a_second_then_pays_twice()
    {
        var (game, popup) = Boot(HoursAgo(1));
        using var _ = game;
        game.TickUntil(() => game.ads.IsRVAvailable);
        popup.Init(new FixedRate(1000), 2);
        // The balance is compared as a difference because the player may already hold coins.
        var before = Coins();

        Click(game, OfflineRewards.CollectRVButtonName);
        var videos = (LocalRewardedVideos)GamePlatform.RewardedVideos;
        game.TickUntil(() => videos.isShowing);
        Assert.False(Visible(game, OfflineRewards.NoThanksButtonName));
        game.TickUntil(() => !videos.isShowing);
        // One hour is worth 1000 and doubles to 2000, shown as "2K". A quarter of a second after
        // the video the count is still on its way; 0.55 s after it, the half second is over and
        // the final text must stand.
        game.TickSeconds(0.25f);
        Assert.NotEqual("2K", Text(game, OfflineRewards.AmountName));
        game.TickSeconds(0.3f);
        Assert.Equal("2K", Text(game, OfflineRewards.AmountName));
        // Leaves time for the payout that follows the count; the coins are checked only after it.
        game.TickSeconds(4f);

        Assert.Equal(2000, Coins() - before, 6);
        Assert.Equal(2000, popup.Granted);
        Assert.Contains("level_002:Offline_Income:convertion", ((LocalAnalytics)GamePlatform.Analytics).Texts("design"));
    }

    [Fact]
    public void Without_a_video_the_doubling_button_shows_loading_and_a_tap_pays_the_single_amount()
    {
        // The remote flag switches rewarded videos off, so the button has no video to offer for
        // the whole test.
        var (game, popup) = Boot(HoursAgo(1), "--remote", "RV=off");
        using var _ = game;
        popup.Init(new FixedRate(1000), 2);
        var before = Coins();
        Assert.True(popup.m_CollectRVBtn!.m_RVLoading!.activeSelf);

        // Calls the handler directly, as a tap on the button in its loading state would. The wait
        // after it covers the delayed answer that no video was watched, after which the plain 1000
        // is paid.
        popup.m_CollectRVBtn.HandleBtnClick();
        game.TickSeconds(4f);

        Assert.Equal(1000, Coins() - before, 6);
        Assert.False(popup.IsShown);
        Assert.DoesNotContain("level_002:Offline_Income:convertion", ((LocalAnalytics)GamePlatform.Analytics).Texts("design"));
    }

    /// <summary>
    /// The first stamp is no date at all, and the second names the same moment as Now but lacks the
    /// "Z" and the fraction of the round-trip format. FUTURE stands for five hours after Now,
    /// worked out in the body because attribute arguments must be constants.
    /// </summary>
    [Theory]
    [InlineData("yesterday")]
    [InlineData("2031-05-06T12:00:00")]
    [InlineData("FUTURE")]
    public void A_timestamp_that_cannot_be_used_gives_no_popup_is_logged_once_and_is_replaced_at_the_next_write(string stamp)
    {
        var text = stamp == "FUTURE" ? (Now + TimeSpan.FromHours(5)).ToString("O", CultureInfo.InvariantCulture) : stamp;
        var (game, popup) = Boot(text);
        using var _ = game;

        // Initialised twice on purpose: the warning below must still appear only once.
        popup.Init(new FixedRate(1000), 1);
        popup.Init(new FixedRate(1000), 1);

        Assert.False(popup.IsShown);
        Assert.Equal(1, game.engine.Log.entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("Offline income", StringComparison.Ordinal)));
        // Losing focus writes a new timestamp, which replaces the unusable one with the current
        // clock time.
        game.engine.SetApplicationFocus(false);
        Assert.Equal(Now.ToString("O", CultureInfo.InvariantCulture), game.engine.Prefs.GetString(OfflineRewards.LastLogOutTimeKey));
    }

    [Fact]
    public void The_clock_offset_flag_moves_the_calendar_and_the_salon_offers_its_hours_away_on_load()
    {
        // A first run leaves at the system's time now.
        // The first salon pays for time away only after its shelf tutorial; the second from the start.
        var first = new BootedGame("--remote", "RVOpt=1", "--salon", "2");
        // The second engine runs on the same data directory, which is how it finds the timestamp
        // the first run left.
        var dir = first.dataDirectory;
        first.UntilSalon();
        first.engine.Shutdown();
        Assert.True(OfflineRewards.HoursAway(first.engine) is >= 0 and < 0.1);

        // Both engines live in one process, so singletons left from the first run would otherwise
        // leak into the second.
        SingletonRegistry.ResetAll();
        var engine = GameApp.Create(HostOptions.Parse(new[] { "--data-dir", dir, "--remote", "RVOpt=1", "--clock-offset", "2.5", "--salon", "2" }, HostKind.Headless));
        try
        {
            // Allows at most 600 ticks of 1/60 s, ten seconds of game time. The null-conditional
            // check keeps waiting both while the popup does not exist and while it has not
            // measured yet.
            for (var i = 0; i < 600 && engine.FindObjectOfType<OfflineRewards>()?.MeasuredHours is null; i++)
            {
                engine.Tick(1f / 60f);
            }
            var popup = engine.FindObjectOfType<OfflineRewards>()!;
            // The offset is 2.5 hours; the upper bound leaves 0.02 hours, or 72 seconds, for the
            // real time that passes between the two runs.
            Assert.InRange(popup.MeasuredHours!.Value, 2.49, 2.52);
            // The salon opens with no station bought, so it has no hourly rate yet: no popup.
            Assert.False(popup.IsShown);
            var dump = StateDump.Build(engine);
            Assert.InRange((double)dump["offline"]!["hoursAway"]!, 2.49, 2.52);
        }
        finally
        {
            // The second engine is shut down before the first game is disposed, because it uses
            // that game's data directory.
            engine.Shutdown();
            first.Dispose();
        }
    }

    /// <summary>
    /// Single throws when no button or more than one has the name. Inactive buttons are included so
    /// that Visible can answer false for a hidden one instead of throwing.
    /// </summary>
    private static UiButton Button(BootedGame game, string name) =>
        game.engine.FindObjectsOfType<UiButton>(includeInactive: true).Single(b => b.name == name);

    private static void Click(BootedGame game, string name) => Button(game, name).Click();

    /// <summary>
    /// Also false when the button itself is active but one of its parents is hidden.
    /// </summary>
    private static bool Visible(BootedGame game, string name) => Button(game, name).gameObject.activeInHierarchy;

    private static string Text(BootedGame game, string name) =>
        game.engine.FindObjectsOfType<UiText>(includeInactive: true).Single(t => t.name == name).text;
}
