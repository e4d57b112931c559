using SalonChain.Game.Platform;
using SalonChain.Game.Presentation.Screens;
using SalonChain.Game.Progression.SpecialRequests;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Diagnostics;
using SalonChain.Runtime.Hosting;

namespace SalonChain.Game.Tests.Ads;

/// <summary>
/// A rewarded video pauses the game, so game-timed script lines stand still with it; lines on the real clock
/// still reach the video's overlay and the keys, as a person's taps do.
/// </summary>
public sealed class ScriptedVideoTests
{
    // Salon 2 shows its profit button early: open the shop and the first chair, then start the bonus's video.
    private const string StartTheProfitVideo =
        "at 3 tap-ui OpenShopPanelButton\n" +
        "at 5 tap-object Trim1\n" +
        "at 6 tap-object Trim1\n" +
        "at 55 tap-ui " + SpecialRequestScreens.ProfitButtonName + "\n";

    private static LocalRewardedVideos Videos => (LocalRewardedVideos)GamePlatform.RewardedVideos;

    private static void TickUntil(BootedGame game, Func<bool> condition) => game.TickUntil(condition, 60 * 120);

    [Fact]
    public void An_at_real_tap_closes_the_video_early_without_a_reward_and_the_game_runs_on()
    {
        using var game = new BootedGame("--salon", "2");
        var player = new ScriptPlayer(game.engine, InputScript.Parse(
            StartTheProfitVideo + "at-real 57.5 tap-ui " + RewardedVideoOverlay.CloseButtonName + "\n", "video"));
        var time = game.engine.Time;

        TickUntil(game, () => Videos.isShowing && time.timeScale == 0f);
        var pausedAt = time.timeAsDouble;
        Assert.InRange(pausedAt, 55, 55.2);
        Assert.Equal("Profit_Boost", Videos.currentPlacement);

        TickUntil(game, () => time.unscaledTimeAsDouble >= 57.4);
        Assert.True(Videos.isShowing);
        Assert.Equal(pausedAt, time.timeAsDouble);               // the game stood still meanwhile

        TickUntil(game, () => !Videos.isShowing);
        Assert.InRange(time.unscaledTimeAsDouble, 57.5, 57.6);   // well before the 5 s video would have ended
        game.TickSeconds(1f);

        Assert.True(player.isFinished);
        Assert.Equal(0, player.skipped);
        Assert.Equal(1f, time.timeScale);
        Assert.True(time.timeAsDouble > pausedAt + 0.9);
        Assert.Empty(StateDump.Build(game.engine)["boosts"]!.AsArray());
        Assert.True(game.engine.Log.Contains("closed 2.5 s early; no reward", LogLevel.Info));
        Assert.Equal(1, Videos.videosShown);
        Assert.Equal(0, game.engine.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void An_at_real_Escape_during_the_video_quits_the_headless_run_and_commits_the_save()
    {
        using var game = new BootedGame("--salon", "2");
        _ = new ScriptPlayer(game.engine, InputScript.Parse(StartTheProfitVideo + "at-real 57 key Escape\n", "quit"));
        var options = HostOptions.Parse(new[] { "--data-dir", game.dataDirectory, "--frames", "20000" }, HostKind.Headless);
        var save = Path.Combine(game.dataDirectory, "gameData.json");

        var summary = HeadlessLoop.Run(game.engine, options);
        var showingAtQuit = Videos.isShowing;
        var realAtQuit = game.engine.Time.unscaledTimeAsDouble;
        game.engine.Shutdown();

        Assert.True(game.engine.quitRequested);
        Assert.True(showingAtQuit);
        Assert.InRange(summary.gameSeconds, 55, 55.2);           // paused since the tap
        Assert.InRange(realAtQuit, 57, 57.05);                  // the headless real clock is virtual too
        Assert.True(File.Exists(save));
        Assert.Contains("Trim1", File.ReadAllText(save), StringComparison.Ordinal);
        Assert.Equal(0, game.engine.Log.Count(LogLevel.Error));
    }
}
