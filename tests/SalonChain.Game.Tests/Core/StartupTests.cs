/*
 * Runs the start-up through the real scene registration and checks its timing, order and stored
 * results. Boot creates or restarts the context, registers the scenes and loads scene 0; the tests
 * then tick until the initializer reaches a phase or the host has a controller, which marks the
 * built level. Delays, remote values and the transition time are set per test, so expected moments
 * follow from simple sums. Tests that span two runs call Boot again with restart, which keeps the
 * data directory and so the files of the first run.
 */
using System.Text.Json.Nodes;
using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;
using SalonChain.Game.Core.Persistence;
using SalonChain.Game.Core.Settings;
using SalonChain.Game.Economy;
using SalonChain.Game.Levels;
using SalonChain.Game.Platform;
using SalonChain.Game.Presentation.Screens;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Tests.Core;

/// <summary>The whole start-up on the virtual clock: boot scene, publisher ready, switch, game scene, level.</summary>
public sealed class StartupTests : IDisposable
{
    /// <summary>
    /// Created by Boot and not in the constructor, because the publisher delay and the remote
    /// values differ from test to test; it stays null until then.
    /// </summary>
    private CoreTestContext? m_ctx;

    public void Dispose() => m_ctx?.Dispose();

    /// <summary>
    /// A negative readyDelay means that the publisher never reports ready. With restart the
    /// existing context and its data directory are reused, so Boot must have run once before; the
    /// scenes are registered again because the engine is new.
    /// </summary>
    private Engine Boot(float readyDelay, IReadOnlyDictionary<string, string>? remote = null, bool restart = false)
    {
        if (!restart)
        {
            m_ctx = new CoreTestContext(readyDelay, remote);
        }
        var engine = restart ? m_ctx!.Restart() : m_ctx!.engine;
        GameBoot.RegisterScenes(engine, new GameLaunchSettings { PublisherReadyDelay = readyDelay, Remote = remote ?? new Dictionary<string, string>() });
        engine.Scenes.LoadScene(0);
        return engine;
    }

    /// <summary>
    /// Looked up on each use instead of being kept, so after a restart it gives the manager of the
    /// new host.
    /// </summary>
    private static VorlanGameInitializer Initializer => VorlanSDK.Instance.GetManager<VorlanGameInitializer>()!;

    private static ScreenManager Screens => VorlanSDK.Instance.GetManager<ScreenManager>()!;

    /// <summary>Real time at which the game-scene load was requested.</summary>
    private double TickUntilSwitching()
    {
        // Stops in the frame where the phase becomes Switching, when the load has been requested
        // but the boot scene is still active.
        m_ctx!.TickUntil(() => Initializer.CurrentPhase == VorlanGameInitializer.Phase.Switching);
        return m_ctx.engine.Time.unscaledTimeAsDouble;
    }

    [Fact]
    public void A_publisher_ready_early_waits_out_the_transition_time_and_switches_without_a_pre_switch()
    {
        var engine = Boot(readyDelay: 0.2f);

        var switchAt = TickUntilSwitching();

        // Ready at 0.2 s of a transition time of 1 s leaves 0.8 s to wait, so the switch comes at
        // about 1.0 s; the ranges allow for whole frames.
        Assert.InRange(Initializer.TransitionDelayUsed, 0.78f, 0.81f);
        Assert.InRange(switchAt, 0.99, 1.04);
        Assert.False(Initializer.HadPreSwitch);
        Assert.True(Screens.IsLoadingPanelVisible);
        // Without a pre-switch the bar has shown no early progress, so it may start from zero.
        Assert.Equal(0f, Screens.Bar.floor);

        // The 1.5 s pre-switch still fires, but the screen manager ignores it once a switch was asked for.
        m_ctx!.TickUntil(() => engine.Time.time >= 1.6f);
        Assert.True(Initializer.HadPreSwitch);
        Assert.True(Screens.m_SwitchSceneCalled);
    }

    [Fact]
    public void A_slow_publisher_gets_the_early_loading_panel_and_the_switch_starts_at_once()
    {
        var engine = Boot(readyDelay: 3f);

        // The pre-switch at 1.5 s turns the progress on while the publisher, due at 3 s, is still
        // missing.
        m_ctx!.TickUntil(() => Screens.m_ShoudlShowProgress);
        Assert.InRange(engine.Time.time, 1.49f, 1.52f);
        Assert.Equal(VorlanGameInitializer.Phase.PreSwitched, Initializer.CurrentPhase);
        Assert.True(Screens.IsLoadingPanelVisible);

        var switchAt = TickUntilSwitching();
        // At 3 s the transition time has long run out, so nothing is left to wait and the switch
        // follows the ready notification directly.
        Assert.Equal(0f, Initializer.TransitionDelayUsed);
        Assert.InRange(switchAt, 3.0, 3.04);
        // The bar continues from the 0.3 that the early phase may fill, so it does not jump back
        // when the real load begins.
        Assert.Equal(0.3f, Screens.Bar.floor);
    }

    [Theory]
    [InlineData(0.2f)]      // ready early: the switch waits out the transition time
    [InlineData(3f)]        // slow: the early panel's progress starts at 1.5 s
    public void The_loading_panel_shows_from_the_first_frame_and_the_coin_counter_only_with_the_level(float readyDelay)
    {
        var engine = Boot(readyDelay);
        var counter = VorlanSDK.Instance.GetManager<CurrencyManager>()!.m_CoinsUI!.gameObject;
        var panel = Screens.m_LoadingPanel!;
        var frames = 0;
        // The condition runs once per frame, so it also serves to check each frame until the level
        // is built; the frame number in the messages tells when a check failed.
        m_ctx!.TickUntil(() =>
        {
            frames++;
            // The controller appears together with the level. From that frame on the counter may
            // be visible, so the two checks are skipped.
            var built = VorlanSDK.Instance.Controller is not null;
            if (!built)
            {
                Assert.True(panel.activeInHierarchy, $"no loading panel at frame {frames}");
                Assert.False(counter.activeInHierarchy, $"coin counter on the boot screen at frame {frames}");
            }
            return built;
        }, maxFrames: 600);

        Assert.True(counter.activeInHierarchy);                            // shown with the level
        Assert.True(panel.activeInHierarchy);                              // which the bar still covers
        m_ctx.TickUntil(() => !panel.activeInHierarchy, maxFrames: 120);
        Assert.True(counter.activeInHierarchy);
        Assert.Equal(1, engine.Scenes.activeScene.buildIndex);
    }

    [Fact]
    public void A_publisher_that_never_gets_ready_leaves_the_game_on_the_boot_scene_behind_the_panel()
    {
        var engine = Boot(readyDelay: -1f);

        // Far longer than the 1.5 s pre-switch, so a fallback that switched without the publisher
        // would have shown up.
        m_ctx!.Tick(60 * 10);

        Assert.Equal(0, engine.Scenes.activeScene.buildIndex);
        Assert.Equal(VorlanGameInitializer.Phase.PreSwitched, Initializer.CurrentPhase);
        Assert.True(Screens.IsLoadingPanelVisible);
        // The early progress stops at 0.3 and does not suggest that loading is nearly done.
        Assert.True(Screens.LoadingFill <= 0.3f);
    }

    [Fact]
    public void The_game_scene_gets_its_level_the_panel_closes_and_the_save_was_committed_before_the_switch()
    {
        var engine = Boot(readyDelay: 0.2f);
        var db = VorlanSDK.Instance.GetManager<DBManager>()!;
        var bus = VorlanSDK.Instance.GetManager<EventManager>()!;
        var order = new List<string>();
        // Listening starts before the switch, because the level event is raised while the game
        // scene is being set up. The cast also requires the payload to be a level configuration.
        bus.StartListening(Bindings.Events.OnLevelLoaded, data => order.Add("level " + ((HCLevelConfig)data!).LevelNumber));
        Screens.OnAfterSwitchScene += () => order.Add("after switch");
        // Gives the store an unsaved change; the commit count of 1 at the moment of switching
        // shows that it was written before the scenes changed.
        db.SetPayload("Key_OpenedShops", 1);

        TickUntilSwitching();
        Assert.Equal(1, db.CommitCount);
        m_ctx!.TickUntil(() => order.Contains("after switch"), maxFrames: 600);

        // The level must be loaded before the panel closes, so the player does not see an empty
        // scene.
        Assert.Equal(new[] { "level 1", "after switch" }, order);
        Assert.Equal(1, engine.Scenes.activeScene.buildIndex);
        Assert.NotNull(GameManager.Instance);
        Assert.False(Screens.IsLoadingPanelVisible);
        Assert.Same(VorlanSDK.Instance.GetManager<GameLevelManager>(), VorlanSDK.Instance.Controller);
        Assert.Equal(new[] { "started 1" }, ((LocalPublisherService)GamePlatform.Publisher).levelNotifications);
        Assert.NotNull(engine.Objects.Find("Level"));
    }

    [Fact]
    public void Only_the_first_launch_is_not_a_returning_user_and_the_start_is_reported_once_per_run()
    {
        // The remote value 2 becomes the treatment RVOpt_T2 in custom dimension 1, whereas the
        // second run gets no remote values and reports RVOpt_C.
        Boot(readyDelay: 0.1f, remote: new Dictionary<string, string> { ["RVOpt"] = "2" });
        Assert.False(Initializer.IsReturningUser);
        TickUntilSwitching();
        var analytics = (LocalAnalytics)GamePlatform.Analytics;
        Assert.Equal(new[] { "game_start" }, analytics.Texts("progression"));
        Assert.Equal("RVOpt_T2", analytics.customDimensions[1]);

        // Killed without any commit: the returning-user mark was saved when it was written.
        Boot(readyDelay: 0.1f, restart: true);
        Assert.True(Initializer.IsReturningUser);
        TickUntilSwitching();

        // The analytics file is carried over from the first run, so two runs must leave two start
        // lines, one for each.
        var lines = File.ReadAllLines(Path.Combine(m_ctx!.dataDirectory, LocalAnalytics.FileName));
        Assert.Equal(2, lines.Count(l => l.Contains("\"game_start\"", StringComparison.Ordinal)));
        Assert.Contains(lines, l => l.Contains("\"RVOpt_C\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Loading_the_boot_scene_again_keeps_the_first_host_and_its_managers()
    {
        var engine = Boot(readyDelay: 0.1f);
        var host = VorlanSDK.Instance;
        var bus = host.GetManager<EventManager>();
        m_ctx!.TickUntil(() => engine.Scenes.activeScene.buildIndex == 1, maxFrames: 600);

        // The boot scene builds another host, which must remove itself and leave the first one
        // with its managers; a second DBManager would mean two stores working on the same save.
        engine.Scenes.LoadScene(0);
        m_ctx.Tick();

        Assert.Same(host, VorlanSDK.Instance);
        Assert.Same(bus, VorlanSDK.Instance.GetManager<EventManager>());
        Assert.Single(engine.FindObjectsOfType<VorlanSDK>());
        Assert.Single(engine.FindObjectsOfType<DBManager>());
    }

    [Fact]
    public void After_a_quit_the_next_run_is_a_returning_user_with_its_coins_and_settings()
    {
        Boot(readyDelay: 0.1f);
        m_ctx!.TickUntil(() => VorlanSDK.Instance.Controller is not null, maxFrames: 600);
        Assert.Equal(0, VorlanSDK.Instance.GetManager<CurrencyManager>()!.GetCurrencyCount(Bindings.Currency.Coin));
        // The developer key grants the 1e9 coins that are expected after the restart, starting
        // from the 0 checked above.
        m_ctx.engine.Input.QueueKeyDown(CurrencyManager.DeveloperKey);
        m_ctx.Tick();
        m_ctx.engine.Input.QueueKeyUp(CurrencyManager.DeveloperKey);
        VorlanSDK.Instance.GetManager<SettingsManager>()!.CanPlaySound = false;
        m_ctx.Tick();
        // A regular quit, without an explicit commit in the test, so the coins and the sound
        // switch must be saved by the shutdown itself.
        m_ctx.engine.Shutdown();

        Boot(readyDelay: 0.1f, restart: true);
        m_ctx.TickUntil(() => VorlanSDK.Instance.Controller is not null, maxFrames: 600);

        Assert.True(Initializer.IsReturningUser);
        Assert.Equal(1e9, VorlanSDK.Instance.GetManager<CurrencyManager>()!.GetCurrencyCount(Bindings.Currency.Coin));
        Assert.False(VorlanSDK.Instance.GetManager<SettingsManager>()!.CanPlaySound);
    }

    [Fact]
    public void The_state_dump_lists_the_core_fields()
    {
        var engine = Boot(readyDelay: 0.1f);
        m_ctx!.TickUntil(() => VorlanSDK.Instance.Controller is not null, maxFrames: 600);
        var dump = new JsonObject();

        GameBoot.ExtendDump(engine, dump);

        Assert.False((bool)dump["isReturningUser"]!);
        Assert.True((bool)dump["settings"]!["sound"]!);
        // Loading one level raises the event once; events that were not raised are listed with 0
        // instead of being left out.
        Assert.Equal(1, (int)dump["eventsRaised"]![nameof(Bindings.Events.OnLevelLoaded)]!);
        Assert.Equal(0, (int)dump["eventsRaised"]![nameof(Bindings.Events.OnGameEnd)]!);
        var hostManagers = dump["managers"]!["host"]!.AsArray().Select(n => (string)n!).ToList();
        Assert.Equal(GameBoot.FrameworkManagers.Select(t => t.Name), hostManagers);
        var sceneManagers = dump["managers"]!["scene"]!.AsArray().Select(n => (string)n!).ToList();
        Assert.Equal(GameBoot.SceneManagers.Select(t => t.Name), sceneManagers);
        Assert.Empty(dump["session"]!["flags"]!.AsArray());
    }

    [Fact]
    public void The_first_launch_writes_the_returning_user_mark_to_disk_at_once()
    {
        Boot(readyDelay: 0.1f);
        Assert.False(Initializer.IsReturningUser);

        // Before any frame ran (the store would commit at its end): the file already holds the mark.
        var onDisk = new SalonChain.Runtime.Persistence.PreferenceStore(Path.Combine(m_ctx!.dataDirectory, "prefs.json"), new SalonChain.Runtime.Diagnostics.Log());
        // The default of -1 tells a missing mark from a stored one, and the separate
        // PreferenceStore reads the file instead of the running game's memory.
        Assert.Equal(1, onDisk.GetInt(VorlanGameInitializer.ReturningUserKey, -1));
    }

    [Fact]
    public void The_remote_treatment_is_applied_before_the_start_is_reported()
    {
        Boot(readyDelay: 0.1f, remote: new Dictionary<string, string> { ["RVOpt"] = "1" });
        TickUntilSwitching();

        // Joins kind and id in the order of recording, so the position in the list shows which
        // report came first.
        var records = ((LocalAnalytics)GamePlatform.Analytics).records.Select(r => r.kind + ":" + r.id).ToList();
        var treatment = records.FindIndex(r => r.StartsWith("dimension:RVOpt_", StringComparison.Ordinal));
        var start = records.IndexOf("progression:game_start");
        // Both lookups give -1 when nothing matches, and a missing treatment would then pass the
        // order check below, so presence is asserted first.
        Assert.True(treatment >= 0 && start >= 0, string.Join(", ", records));
        Assert.True(treatment < start, "treatment after game_start: " + string.Join(", ", records));
    }

    /// <summary>
    /// The wait is the smaller of one second and the transition time less the 0.2 s already passed:
    /// 3 − 0.2 = 2.8 and 1.5 − 0.2 = 1.3 are both cut to 1, while 0.6 − 0.2 = 0.4 stays.
    /// </summary>
    [Theory]
    [InlineData(3f, 1f)]            // never more than a second after the ready notification
    [InlineData(1.5f, 1f)]
    [InlineData(0.6f, 0.4f)]        // ready at 0.2 s
    public void The_wait_before_the_switch_is_what_is_left_of_the_transition_time_at_most_one_second(float transition, float expected)
    {
        var engine = Boot(readyDelay: 0.2f);
        // Set after Boot but before the first tick, so it is in place when the ready notification
        // at 0.2 s works out the wait.
        Initializer.m_TransitionTime = transition;

        var switchAt = TickUntilSwitching();

        Assert.InRange(Initializer.TransitionDelayUsed, expected - 0.02f, expected + 0.01f);
        // The switch comes at the ready time plus the wait, about 1.2 s for the first two cases
        // and 0.6 s for the third.
        Assert.InRange(switchAt, 0.2 + expected - 0.02, 0.2 + expected + 0.05);
        Assert.Equal(0, engine.Scenes.activeScene.buildIndex);
    }

    /// <summary>
    /// Kept as literal names for the same reason as the host list below; a deliberate change to the
    /// scene managers or their order has to be repeated here.
    /// </summary>
    private static readonly string[] ExpectedSceneManagers =
    {
        "SpeechController", "IBUpgradeManager", "IBStationManager", "IBCustomerManager", "IBEmployeeManager",
        "IBTouchController", "CameraSwitcher", "OnBoardingManager", "SalonManager", "LevelManager", "SpecialRequestManager", "SagaMapManager",
        "WorldMapManager", "TruckQueueManager", "TrafficController",
    };

    [Fact]
    public void The_host_and_the_game_scene_hold_their_managers_in_the_configured_order()
    {
        Boot(readyDelay: 0.1f);
        // The scene managers exist only once the game scene is built, so the dump is taken after
        // the controller has appeared.
        m_ctx!.TickUntil(() => VorlanSDK.Instance.Controller is not null, maxFrames: 600);
        var dump = new JsonObject();
        GameBoot.ExtendDump(m_ctx.engine, dump);

        // Written out, not taken from the lists the host is built from, so a change of order shows here.
        Assert.Equal(
            new[]
            {
                "DBManager", "EventManager", "SessionManager", "CurrencyManager", "SettingsManager", "HapticManager",
                "SoundManager", "ParticleManager", "PaletteManager", "GlobalPoolManager", "ScreenManager", "UIManager",
                "TimeManager", "ABTestManager", "DebugManager", "AdsManager", "UpgradeManager", "GameLevelManager",
                "VorlanGameInitializer",
            },
            dump["managers"]!["host"]!.AsArray().Select(n => (string)n!));
        Assert.Equal(ExpectedSceneManagers, dump["managers"]!["scene"]!.AsArray().Select(n => (string)n!));
    }
}
