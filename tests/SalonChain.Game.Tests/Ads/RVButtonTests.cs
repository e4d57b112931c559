/*
 * Checks what a rewarded-video button reports to its listeners and what a video does to the game's
 * clock. MakeButton puts a button on a test canvas and writes each callback into a list, so tests
 * compare both the order and the number of answers. Most tests use the platform's local video
 * service; the callback-order test installs a ScriptedAdNetwork and raises the events itself. Each
 * test waits until a video is available before tapping, except the one that switches videos off.
 */
using System.Numerics;
using SalonChain.Game.Platform;
using SalonChain.Game.Presentation;
using SalonChain.Game.Presentation.Screens;
using SalonChain.Game.Progression.Ads;
using SalonChain.Game.Progression.Analytics;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Diagnostics;
using SalonChain.Runtime.Hosting;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Tests.Ads;

public sealed class RVButtonTests
{
    /// <summary>
    /// The caller's list receives "opened", "rewarded" and "closed True" or "closed False" in the
    /// order the callbacks arrive; the flag says whether the reward was earned.
    /// </summary>
    private static RVButton MakeButton(Engine engine, PlacementId placement, List<string> log)
    {
        var canvas = UiKit.ScreenCanvas(engine, "TestCanvas", null, 10);
        var button = RVButtonView.Create(canvas.transform, "TestRV", "Watch", AnchorPreset.MiddleCenter, new Vector2(500, 140), Vector2.Zero, placement, UiKit.Good);
        button.AddOnRVStartedListener(() => log.Add("opened"));
        button.AddOnRVRewardedListener(() => log.Add("rewarded"));
        button.AddOnRVClosedListener(r => log.Add("closed " + r));
        return button;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void A_watched_video_pauses_the_game_answers_rewarded_once_and_gives_back_the_time_scale(float scale)
    {
        using var game = new BootedGame("--remote", "RV=on");
        game.UntilSalon();
        game.TickUntil(() => game.ads.IsRVAvailable);
        var log = new List<string>();
        var button = MakeButton(game.engine, PlacementId.Speed_Boost, log);
        // One tick lets the new button pick up the current availability before it is checked.
        game.Tick();
        Assert.True(button.IsInteractable);
        // A running speed boost doubles the game's clock.
        game.engine.Time.timeScale = scale;

        button.HandleBtnClick();
        game.TickUntil(() => log.Contains("opened"));
        // Both values drop to zero while the video plays, so neither normal nor fixed-step game
        // time advances; the video itself has to run on unscaled time.
        Assert.Equal(0f, game.engine.Time.timeScale);
        Assert.Equal(0f, game.engine.Time.fixedDeltaTime);
        var videos = (LocalRewardedVideos)GamePlatform.RewardedVideos;
        Assert.Equal("Speed_Boost", videos.currentPlacement);
        Assert.True(game.engine.FindObjectOfType<RewardedVideoOverlay>()!.IsVisible);

        game.TickUntil(() => log.Count == 3);
        // A further second after the third entry would let a duplicate reward or close show up in
        // the list.
        game.TickSeconds(1f);
        Assert.Equal(new[] { "opened", "rewarded", "closed True" }, log);
        // The scale from before the video must return, not a plain 1. At scale 2 the fixed step
        // comes back as 0.02 x 2 = 0.04.
        Assert.Equal(scale, game.engine.Time.timeScale);
        Assert.Equal(0.02f * scale, game.engine.Time.fixedDeltaTime, 5);
        Assert.False(game.engine.FindObjectOfType<RewardedVideoOverlay>()!.IsVisible);
        // The next video needs its loading time: the button shows loading meanwhile.
        Assert.False(button.IsInteractable);
        game.TickUntil(() => button.IsInteractable, 60 * 4);
    }

    [Fact]
    public void Closing_the_video_early_with_its_button_gives_no_reward()
    {
        using var game = new BootedGame();
        game.UntilSalon();
        game.TickUntil(() => game.ads.IsRVAvailable);
        var log = new List<string>();
        var button = MakeButton(game.engine, PlacementId.Profit_Boost, log);
        game.Tick();

        button.HandleBtnClick();
        game.TickUntil(() => log.Contains("opened"));
        // Two seconds in, the video is still running, so the close button ends it early.
        game.TickSeconds(2f);
        // Only active buttons are searched here, so this also proves that the close button is on
        // screen.
        var close = game.engine.FindObjectsOfType<UiButton>().Single(b => b.name == RewardedVideoOverlay.CloseButtonName);
        close.Click();
        game.TickSeconds(1f);

        // The list has no "rewarded" entry, and the single close carries False.
        Assert.Equal(new[] { "opened", "closed False" }, log);
        Assert.Equal(1f, game.engine.Time.timeScale);
    }

    [Fact]
    public void With_videos_switched_off_the_button_shows_loading_and_a_tap_answers_no_reward_without_touching_a_speed_boost()
    {
        using var game = new BootedGame("--remote", "RV=off");
        game.UntilSalon();
        game.TickSeconds(5f);
        Assert.False(game.ads.IsRVAvailable);
        var log = new List<string>();
        var button = MakeButton(game.engine, PlacementId.Free_Upgrade, log);
        game.Tick();
        Assert.False(button.IsInteractable);
        Assert.True(button.m_RVLoading!.activeSelf);
        // Set before the tap to show that a tap without a video leaves a running boost alone,
        // since nothing was paused.
        game.engine.Time.timeScale = 2f;

        button.HandleBtnClick();
        // The answer is delayed: nothing after 0.3 s, and exactly one "closed False" by 0.6 s.
        game.TickSeconds(0.3f);
        Assert.Empty(log);
        game.TickSeconds(0.3f);

        Assert.Equal(new[] { "closed False" }, log);
        Assert.Equal(2f, game.engine.Time.timeScale);
        Assert.False(button.IsInteractable);
        // The refusal came from the button's own path, without the service showing anything.
        Assert.Equal(0, ((LocalRewardedVideos)GamePlatform.RewardedVideos).videosShown);
    }

    /// <summary>The publisher's callbacks in any order the real networks send them.</summary>
    public static TheoryData<string, string> Orders => new()
    {
        { "rewarded@0 closed@0", "rewarded,closed True" },
        { "closed@0 rewarded@0.3", "rewarded,closed True" },
        { "closed@0 rewarded@0.2 rewarded@0.3", "rewarded,closed True" },
        { "closed@0", "closed False" },
        { "closed@0 rewarded@0.8", "closed False" },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void A_reward_that_arrives_up_to_half_a_second_after_the_close_still_counts_exactly_once(string script, string expected)
    {
        using var game = new BootedGame();
        // The ad network is swapped before the publisher gets ready, so the service listens to this one.
        var network = new ScriptedAdNetwork();
        // Static platform state is replaced here, so this must stay ahead of UntilSalon.
        network.Install();
        game.UntilSalon();
        game.TickUntil(() => game.ads.IsRVAvailable);
        var log = new List<string>();
        var button = MakeButton(game.engine, PlacementId.Extra_Cash, log);
        game.Tick();
        button.HandleBtnClick();
        // The scripted network only records the request and opens nothing by itself, so the test
        // raises "opened" next.
        Assert.Equal(new[] { "Extra_Cash" }, network.shown);
        network.Raise("opened");
        Assert.Equal(0f, game.engine.Time.timeScale);
        // Leaves the list empty, so the final comparison covers only what the script's steps
        // caused.
        log.Remove("opened");

        // Unscaled time is needed because the open video holds the game's time scale at zero;
        // scaled time would never reach the later steps.
        var start = game.engine.Time.unscaledTime;
        foreach (var step in script.Split(' '))
        {
            var parts = step.Split('@');
            var at = float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            game.TickUntil(() => game.engine.Time.unscaledTime - start >= at);
            network.Raise(parts[0]);
        }
        // Runs well past the half-second wait, so a held-back close is delivered before the list
        // is compared.
        game.TickSeconds(1.5f);

        Assert.Equal(expected.Split(','), log);
        Assert.Equal(1f, game.engine.Time.timeScale);
    }

    [Fact]
    public void The_state_dump_shows_the_video_on_screen_and_placements_reach_the_analytics_file()
    {
        using var game = new BootedGame();
        game.UntilSalon();
        game.TickUntil(() => game.ads.IsRVAvailable);
        var log = new List<string>();
        var button = MakeButton(game.engine, PlacementId.Vip_Rush, log);
        game.Tick();
        button.HandleBtnClick();
        game.TickUntil(() => log.Contains("opened"));

        var dump = StateDump.Build(game.engine);
        Assert.True((bool)dump["rewardedVideo"]!["playing"]!);
        Assert.Equal("Vip_Rush", (string?)dump["rewardedVideo"]!["placement"]);
        // While a video is playing, the dump must not report another one as available.
        Assert.False((bool)dump["rewardedVideo"]!["available"]!);

        // Called directly with level 3, independent of the video on screen, which gives ids that
        // start with "level_003".
        StatsPublisher.PublishPlacementUpsell(3, PlacementId.Vip_Rush);
        StatsPublisher.PublishPlacementConversion(3, PlacementId.Vip_Rush);
        // The file is read while the game is still running, so the events must have reached the
        // disk without a shutdown.
        var lines = File.ReadAllLines(Path.Combine(game.dataDirectory, LocalAnalytics.FileName));
        // Both texts must be on the same line, which ties the placement field to this very event.
        Assert.Contains(lines, l => l.Contains("\"id\":\"level_003:Vip_Rush:upsell\"", StringComparison.Ordinal) && l.Contains("\"placement\":\"Vip_Rush\"", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("\"id\":\"level_003:Vip_Rush:convertion\"", StringComparison.Ordinal));
        Assert.Equal(0, game.engine.Log.Count(LogLevel.Error));
    }
}
