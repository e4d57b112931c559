/*
 * Tests the local platform services, from the settings file to the publisher, rewarded videos and
 * analytics. Install writes an optional settings file into the context's data folder and then lets
 * GamePlatform.InstallLocal read it, so the file has to be there first. The services are then used
 * through GamePlatform, with a cast to the local class where a test needs more than the interface
 * offers. Time passes only when the context is ticked, so delays and countdowns are measured on
 * the engine's clock.
 */
using SalonChain.Game.Core;
using SalonChain.Game.Core.Persistence;
using SalonChain.Game.Core.Settings;
using SalonChain.Game.Platform;
using SalonChain.Runtime.Diagnostics;

namespace SalonChain.Game.Tests.Core;

public sealed class PlatformTests : IDisposable
{
    private readonly CoreTestContext m_ctx = new();

    public void Dispose() => m_ctx.Dispose();

    /// <summary>
    /// With null no file is written, which gives the defaults. The remote dictionary plays the part
    /// of command-line values.
    /// </summary>
    private PlatformSettings Install(string? settingsJson, Dictionary<string, string>? remote = null)
    {
        if (settingsJson is not null)
        {
            File.WriteAllText(Path.Combine(m_ctx.dataDirectory, PlatformSettings.FileName), settingsJson);
        }
        return GamePlatform.InstallLocal(m_ctx.engine, remote);
    }

    [Fact]
    public void Remote_values_come_from_the_settings_file_and_the_command_line_wins()
    {
        Install("""{ "remote": { "RVOpt": 1, "Colour": "blue" }, "publisherReadyDelay": 0 }""", new() { ["RVOpt"] = "2", ["Typo"] = "x" });
        var publisher = GamePlatform.Publisher;

        // The file gives RVOpt the number 1 and the command line gives "2". The command line wins,
        // and values are handed out as text.
        Assert.Equal("2", publisher.GetRemoteConfigValue("RVOpt", "0"));
        Assert.Equal("blue", publisher.GetRemoteConfigValue("Colour", ""));
        Assert.Equal("fallback", publisher.GetRemoteConfigValue("Absent", "fallback"));
        Assert.True(m_ctx.engine.Log.Contains("unknown key 'Typo'", LogLevel.Warning));
        // An unknown key is warned about but still served, as the "blue" above shows, so the
        // warning does not drop the value.
        Assert.True(m_ctx.engine.Log.Contains("unknown key 'Colour'", LogLevel.Warning));
        Assert.False(m_ctx.engine.Log.Contains("unknown key 'RVOpt'"));
    }

    /// <summary>
    /// The numeric cases cover separate limits: 1e400 is beyond a double, 1e39 fits a double but
    /// not a float, and 601 and -1 lie just outside 0 to 600. The delay's message names no lower
    /// limit, because a negative delay has a meaning of its own.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "cannot be read")]
    [InlineData("[1, 2]", "expected a JSON object")]
    [InlineData("""{ "publisherReadyDelay": "soon" }""", "'publisherReadyDelay' must be a number")]
    [InlineData("""{ "rewardedVideoAvailable": 1 }""", "'rewardedVideoAvailable' must be true or false")]
    [InlineData("""{ "remote": ["RVOpt"] }""", "'remote' must be an object")]
    [InlineData("""{ "volume": 3 }""", "unknown field 'volume'")]
    [InlineData("""{ "rewardedVideoSeconds": 1e400 }""", "'rewardedVideoSeconds' must be a number of seconds from 0 to 600")]
    [InlineData("""{ "rewardedVideoSeconds": 1e39 }""", "'rewardedVideoSeconds' must be a number of seconds from 0 to 600")]
    [InlineData("""{ "rewardedVideoSeconds": 601 }""", "'rewardedVideoSeconds' must be a number of seconds from 0 to 600")]
    [InlineData("""{ "rewardedVideoSeconds": -1 }""", "'rewardedVideoSeconds' must be a number of seconds from 0 to 600")]
    [InlineData("""{ "publisherReadyDelay": 1e400 }""", "'publisherReadyDelay' must be a number of seconds, at most 600")]
    [InlineData("""{ "publisherReadyDelay": 86400 }""", "'publisherReadyDelay' must be a number of seconds, at most 600")]
    public void A_bad_settings_file_is_reported_left_untouched_and_the_defaults_are_used(string json, string message)
    {
        var settings = Install(json);

        Assert.True(m_ctx.engine.Log.Contains(message, LogLevel.Warning));
        // The defaults apply whichever field was wrong. Comparing the file's text afterwards makes
        // sure that loading did not rewrite it.
        Assert.Equal(0.25f, settings.PublisherReadyDelay);
        Assert.Equal(5f, settings.RewardedVideoSeconds);
        Assert.True(settings.RewardedVideoAvailable);
        Assert.Equal(json, File.ReadAllText(Path.Combine(m_ctx.dataDirectory, PlatformSettings.FileName)));
    }

    [Fact]
    public void A_negative_ready_delay_is_kept_as_never_ready_and_says_so()
    {
        var settings = Install("""{ "publisherReadyDelay": -1 }""");

        // Unlike a negative video length, this value is accepted and kept as given, with a warning
        // that explains its effect.
        Assert.Equal(-1f, settings.PublisherReadyDelay);
        Assert.True(m_ctx.engine.Log.Contains("'publisherReadyDelay' is negative: the publisher never becomes ready", LogLevel.Warning));
    }

    [Fact]
    public void A_settings_file_that_is_a_folder_is_reported_and_the_defaults_are_used()
    {
        // A folder takes the settings file's name, so Install gets null; writing text to that path
        // would throw.
        Directory.CreateDirectory(Path.Combine(m_ctx.dataDirectory, PlatformSettings.FileName));

        var settings = Install(null);

        Assert.True(m_ctx.engine.Log.Contains("settings.json: is a folder, not a settings file", LogLevel.Warning));
        Assert.Equal(0.25f, settings.PublisherReadyDelay);
    }

    [Fact]
    public void The_publisher_gets_ready_after_its_delay_and_answers_level_notifications_on_the_next_frame()
    {
        Install("""{ "publisherReadyDelay": 0.5 }""");
        var publisher = GamePlatform.Publisher;
        var readyAt = -1.0;
        publisher.ready += () => readyAt = m_ctx.engine.Time.unscaledTimeAsDouble;
        publisher.Initialize();
        // A second Initialize must not start the delay again or push the ready time back, which
        // the range below would show.
        publisher.Initialize();

        m_ctx.TickUntil(() => publisher.isReady);
        // The upper limit leaves 0.02 s, a little more than one frame at 60 frames a second, since
        // readiness is noticed on a frame.
        Assert.InRange(readyAt, 0.5, 0.52);

        var calledBack = 0;
        publisher.NotifyLevelStarted(3, () => calledBack++);
        // The answer waits for the next frame, so a caller can finish its own work before the
        // callback runs. The later ticks check that it does not come twice.
        Assert.Equal(0, calledBack);
        m_ctx.Tick();
        Assert.Equal(1, calledBack);
        m_ctx.Tick(5);
        Assert.Equal(1, calledBack);
    }

    [Fact]
    public void A_rewarded_video_opens_counts_down_in_real_time_then_rewards_and_closes()
    {
        Install("""{ "publisherReadyDelay": 0, "rewardedVideoSeconds": 2, "rewardedVideoReadyDelay": 0 }""");
        var videos = (LocalRewardedVideos)GamePlatform.RewardedVideos;
        var log = new List<string>();
        videos.onAdOpened += unit => log.Add("opened " + unit);
        videos.onVideoRewarded += () => log.Add("rewarded");
        videos.onAdClosed += unit => log.Add("closed " + unit);
        videos.onRewardedVideoAvailable += () => log.Add("available");
        // Even without a loading delay, no video is offered until the publisher is ready.
        Assert.False(videos.IsRewardedVideoAvailable());
        GamePlatform.Publisher.Initialize();
        m_ctx.TickUntil(() => GamePlatform.Publisher.isReady);
        Assert.True(videos.IsRewardedVideoAvailable());

        videos.ShowRewardedVideo("Speed_Boost");
        // Game time stops while the video plays, so the 2 s countdown can finish only if it runs
        // on real time.
        m_ctx.engine.Time.timeScale = 0;
        m_ctx.TickUntil(() => !videos.isShowing);

        // The next video is ready again at once: this file asks for no loading delay.
        Assert.Equal(new[] { "available", "opened RewardedVideo", "rewarded", "closed RewardedVideo", "available" }, log);
        Assert.InRange(m_ctx.engine.Time.unscaledTime, 2f, 2.1f);
    }

    [Fact]
    public void Closing_a_video_early_gives_no_reward_and_without_videos_a_show_fails()
    {
        Install("""{ "publisherReadyDelay": 0, "rewardedVideoSeconds": 5, "rewardedVideoReadyDelay": 0 }""");
        var videos = (LocalRewardedVideos)GamePlatform.RewardedVideos;
        var log = new List<string>();
        videos.onVideoRewarded += () => log.Add("rewarded");
        videos.onAdClosed += _ => log.Add("closed");
        videos.onRewardedVideoShowFailed += reason => log.Add("failed");
        GamePlatform.Publisher.Initialize();
        m_ctx.TickUntil(() => GamePlatform.Publisher.isReady);

        videos.ShowRewardedVideo("Profit_Boost");
        // 60 frames are about one second of the five, so the video is still running when it is
        // closed.
        m_ctx.Tick(60);
        videos.CloseVideo();
        Assert.Equal(new[] { "closed" }, log);

        videos.SetAvailable(false);
        // With videos switched off, the show ends in "failed" alone: no second "closed" and no
        // reward. Two frames are ticked before the log is compared.
        videos.ShowRewardedVideo("Profit_Boost");
        m_ctx.Tick(2);
        Assert.Equal(new[] { "closed", "failed" }, log);
    }

    [Fact]
    public void Analytics_are_kept_in_memory_and_appended_as_json_lines()
    {
        Install(null);
        var analytics = (LocalAnalytics)GamePlatform.Analytics;
        analytics.TrackProgressionEvent(ProgressionStatus.Start, "game_start");
        analytics.SetCustomDimension(1, "RVOpt_C");
        analytics.TrackDesignEvent("level_003:Vip_Rush:upsell");

        // The file is read straight after the calls, with no tick or shutdown, so events are
        // written as they are tracked.
        var lines = File.ReadAllLines(analytics.path);
        Assert.Equal(3, lines.Length);
        // Only the start of the line is compared, as more fields follow the status.
        Assert.StartsWith("""{"kind":"progression","id":"game_start","status":"start",""", lines[0], StringComparison.Ordinal);
        Assert.StartsWith("""{"kind":"dimension","id":"RVOpt_C","dimension":1,""", lines[1], StringComparison.Ordinal);
        Assert.Equal(new[] { "level_003:Vip_Rush:upsell" }, analytics.Texts("design"));
        // The dimension is also kept by its number, apart from the line written for it.
        Assert.Equal("RVOpt_C", analytics.customDimensions[1]);
    }

    [Fact]
    public void A_stored_value_of_the_wrong_type_gives_the_default_and_the_game_starts()
    {
        m_ctx.engine.SaveFile.Save(SettingsManager.GAME_SETTING_PAYLOAD_KEY, "loud");
        m_ctx.engine.Prefs.SetString(VorlanGameInitializer.ReturningUserKey, "yes");
        // The preferences are saved explicitly so that the wrongly typed value is still there
        // after the restart.
        m_ctx.engine.Prefs.Save();
        m_ctx.Restart();

        HostBuilder.CreateHost(m_ctx.engine, new[] { typeof(DBManager), typeof(SettingsManager) });
        var settings = VorlanSDK.Instance.GetManager<SettingsManager>()!;

        // The stored text cannot become a settings payload, so the sound setting falls back to on
        // and the warning names the key.
        Assert.True(settings.CanPlaySound);
        Assert.True(m_ctx.engine.Log.Contains(SettingsManager.GAME_SETTING_PAYLOAD_KEY, LogLevel.Warning));
        // Reading the text "yes" as a number gives the caller's fallback, -1, instead of throwing.
        Assert.Equal(-1, m_ctx.engine.Prefs.GetInt(VorlanGameInitializer.ReturningUserKey, -1));
    }
}
