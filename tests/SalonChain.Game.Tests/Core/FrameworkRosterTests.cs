/*
 * Tests the framework managers together, on hosts that range from the full boot roster down to a
 * single pool manager. A test first installs any platform services it needs, then creates the host
 * with a configure callback that fills in manager data, and only then asks VorlanSDK for the
 * managers. AtOncePublisher replaces the delayed publisher where readiness has to arrive during
 * start-up. The palette and level tests share PaletteHost, whose DBManager also holds the saved
 * progress they check.
 */
using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;
using SalonChain.Game.Core.Persistence;
using SalonChain.Game.Levels;
using SalonChain.Game.Platform;
using SalonChain.Game.Presentation;
using SalonChain.Game.Presentation.Effects;
using SalonChain.Game.Progression.Ads;
using SalonChain.Game.Progression.Analytics;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Navigation;

namespace SalonChain.Game.Tests.Core;

/// <summary>The host's full roster, the rewarded-video service's start, and the generic level controller.</summary>
public sealed class FrameworkRosterTests : IDisposable
{
    /// <summary>
    /// The short publisher delay leaves a gap between the end of boot and the moment the ads become
    /// ready, which the roster test looks into.
    /// </summary>
    private readonly CoreTestContext m_ctx = new(publisherReadyDelay: 0.1f);

    public void Dispose() => m_ctx.Dispose();

    private Engine engine => m_ctx.engine;

    [Fact]
    public void The_booted_host_initialises_its_managers_in_the_configured_order()
    {
        GameBoot.RegisterScenes(engine, new GameLaunchSettings { PublisherReadyDelay = 0.1f });
        // Loading scene 0 builds the host, so the scenes must be registered first.
        engine.Scenes.LoadScene(0);

        var names = VorlanSDK.Instance.OrderedManagers.Select(m => m.GetType().Name).ToArray();

        Assert.Equal(new[]
        {
            "DBManager", "EventManager", "SessionManager", "CurrencyManager", "SettingsManager", "HapticManager",
            "SoundManager", "ParticleManager", "PaletteManager", "GlobalPoolManager", "ScreenManager", "UIManager",
            "TimeManager", "ABTestManager", "DebugManager", "AdsManager", "UpgradeManager", "GameLevelManager",
            "VorlanGameInitializer",
        }, names);
        // Boot has just finished and no frame has been ticked, so the 0.1 s publisher delay is
        // still running. The wait below allows 180 frames, 3 s at 60 frames a second, against
        // about 2.1 s needed.
        Assert.False(VorlanSDK.Instance.GetManager<AdsManager>()!.IsInitialized);
        // A video is ready its loading delay (2 s) after the publisher.
        m_ctx.TickUntil(() => VorlanSDK.Instance.GetManager<AdsManager>()!.IsRVAvailable, maxFrames: 60 * 3);
    }

    /// <summary>A publisher that is ready within its own start call: the strictest test of the host's order.</summary>
    private sealed class AtOncePublisher : IPublisherService
    {
        public bool isInitialized { get; private set; }

        public bool isReady { get; private set; }

        public event Action? ready;

        public void Initialize()
        {
            // Both flags are set before the event is raised, so a handler that asks for the state
            // already sees a ready publisher.
            isInitialized = isReady = true;
            ready?.Invoke();
        }

        public string GetRemoteConfigValue(string key, string defaultValue) => defaultValue;

        /// <summary>
        /// The completion runs inside the call, with no frame in between.
        /// </summary>
        public void NotifyLevelStarted(int levelNumber, Action? onComplete) => onComplete?.Invoke();

        public void NotifyLevelCompleted(int levelNumber, Action? onComplete) => onComplete?.Invoke();

        public void OpenPrivacyPage()
        {
        }
    }

    /// <summary>
    /// Call this before creating the host, so that its managers find these services. With a zero
    /// loading delay, a video can be available as soon as the publisher is ready.
    /// </summary>
    private LocalRewardedVideos InstallAtOncePublisher(bool videosAvailable = true)
    {
        var publisher = new AtOncePublisher();
        var videos = new LocalRewardedVideos(engine, publisher, new PlatformSettings { RewardedVideoAvailable = videosAvailable, RewardedVideoReadyDelay = 0 });
        // One object fills two of the platform's slots, so a test that holds it sees what the
        // managers do through either.
        GamePlatform.Install(publisher, videos, videos, new LocalAnalytics(engine), new NoHaptics());
        return videos;
    }

    [Fact]
    public void The_rewarded_video_service_catches_a_ready_that_comes_during_the_start_up_managers_init()
    {
        InstallAtOncePublisher();
        var availability = new List<bool>();

        HostBuilder.CreateHost(engine, GameBoot.FrameworkManagers, c =>
        {
            HostPresentation.Configure(c);
            if (c is AdsManager ads)
            {
                // Subscribing in the configure callback puts the listener in place before
                // availability changes during start-up. Subscribing after CreateHost would be too
                // late, as the publisher is ready by then.
                ads.OnRVAvailabilityChanged += availability.Add;
            }
        });

        var adsManager = VorlanSDK.Instance.GetManager<AdsManager>()!;
        Assert.True(adsManager.IsInitialized);
        Assert.True(adsManager.IsRVAvailable);
        // Exactly one notification is expected: a repeated true would fail here as much as none at
        // all.
        Assert.Equal(new[] { true }, availability);
    }

    [Fact]
    public void Without_a_video_the_owner_is_answered_closed_at_once_and_a_video_runs_its_callbacks_once()
    {
        var videos = InstallAtOncePublisher(videosAvailable: false);
        HostBuilder.CreateHost(engine, new[] { typeof(DBManager), typeof(EventManager), typeof(AdsManager), typeof(VorlanGameInitializer) });
        var ads = VorlanSDK.Instance.GetManager<AdsManager>()!;
        var log = new List<string>();

        ads.ShowRVIfAvailable(PlacementId.Extra_Cash, () => log.Add("closed"), () => log.Add("rewarded"), () => log.Add("opened"));
        // The owner hears "closed" within the call itself, without an opening or a reward, so code
        // that waits for the close can go on.
        Assert.Equal(new[] { "closed" }, log);
        Assert.Equal(0, videos.videosShown);

        log.Clear();
        // Availability is switched on the running service, and AdsManager reports it without a new
        // host or a tick.
        videos.SetAvailable(true);
        Assert.True(ads.IsRVAvailable);
        string? placement = null;
        ads.ShowRVIfAvailable(PlacementId.Extra_Cash, () => log.Add("closed"), () => log.Add("rewarded"), () =>
        {
            log.Add("opened");
            // The placement is read while the video is open, inside the opened callback.
            placement = videos.currentPlacement;
        });
        // The limit of 3600 frames is one minute at 60 frames a second, so a video that never
        // closes fails the test instead of hanging it.
        m_ctx.TickUntil(() => log.Contains("closed"), maxFrames: 60 * 60);
        // The reward comes before the close. Comparing the whole list also proves that no callback
        // ran twice.
        Assert.Equal(new[] { "opened", "rewarded", "closed" }, log);
        Assert.Equal(nameof(PlacementId.Extra_Cash), placement);
    }

    private static Palette Named(string name) => new() { Name = name };

    /// <summary>
    /// Builds a host whose DefaultLevels set holds palettes P1 to Pn. The set is added in the
    /// configure callback, and DBManager is in the roster because the palette progress is saved
    /// through it.
    /// </summary>
    private PaletteManager PaletteHost(int palettes)
    {
        HostBuilder.CreateHost(engine, new[] { typeof(DBManager), typeof(EventManager), typeof(PaletteManager) }, c =>
        {
            if (c is PaletteManager p)
            {
                p.m_PaletteConfigs.Add(new PaletteManager.PaletteConfig
                {
                    SetKey = PaletteManager.PaletteWorld.DefaultLevels,
                    PaletteDataSet = Enumerable.Range(1, palettes).Select(i => Named("P" + i)).ToList(),
                });
            }
        });
        return VorlanSDK.Instance.GetManager<PaletteManager>()!;
    }

    /// <summary>
    /// With three palettes, 4 uses stay on index 0, 5 uses move to 1 and 10 uses to 2. At 15 uses
    /// the third step would reach index 3, which wraps round to 0.
    /// </summary>
    [Theory]
    [InlineData(4, 0)]
    [InlineData(5, 1)]
    [InlineData(10, 2)]
    [InlineData(15, 0)]
    public void Every_fifth_use_of_a_palette_moves_the_world_on_to_the_next_and_the_count_is_saved(int uses, int expectedIndex)
    {
        var palettes = PaletteHost(palettes: 3);
        for (var i = 0; i < uses; i++)
        {
            palettes.IncrementPaletteFor(PaletteManager.PaletteWorld.DefaultLevels);
        }
        palettes.ApplyPaletteFor(PaletteManager.PaletteWorld.DefaultLevels);

        // Indexes start at 0 but the names start at P1, hence the added 1.
        Assert.Equal("P" + (expectedIndex + 1), palettes.CurrentPalette!.Name);
        // Reading through DBManager shows that the index reached the store and is not just held by
        // the palette manager.
        var saved = VorlanSDK.Instance.GetManager<DBManager>()!.GetPayload(PaletteManager.DB_KEY, new PaletteManager.Payload());
        Assert.Equal(expectedIndex, saved.WorldToPayloadConfigDict[PaletteManager.PaletteWorld.DefaultLevels].CurrentPaletteIndex);
    }

    /// <summary>
    /// Level numbers start at 1, so level 7 in a set of five gives (7 - 1) % 5 = 1, the second
    /// palette. Level 5 still gets the last one, P5.
    /// </summary>
    [Theory]
    [InlineData(1, "P1")]
    [InlineData(5, "P5")]
    [InlineData(7, "P2")]
    public void A_level_number_past_the_palette_set_starts_again_from_the_first_palette(int level, string expected)
    {
        var palettes = PaletteHost(palettes: 5);
        palettes.ApplyPaletteBasedOnWorldNumber(PaletteManager.PaletteWorld.DefaultLevels, level);
        Assert.Equal(expected, palettes.CurrentPalette!.Name);
    }

    [Fact]
    public void The_idle_arcade_controller_builds_the_looped_level_of_its_saved_number_and_moves_it_on()
    {
        var palettes = PaletteHost(palettes: 5);
        var db = VorlanSDK.Instance.GetManager<DBManager>()!;
        // The saved number is stored before the controller is first asked for, so the controller
        // starts from level 12.
        db.SetPayload(IdleArcadeController.DB_KEY, new IdleArcadeController.Payload { CurrentLevelNumber = 12 });
        var configs = Enumerable.Range(1, 10).Select(i => new IdleArcadeLevelConfig { LevelName = "L" + i, NavigationData = new NavMap() }).ToList();
        var controller = IdleArcadeController.Instance;
        controller.m_LevelConfigs.AddRange(configs);
        // Scene names in this list make the controller build a level when they load; "Other" is
        // left out on purpose to check the opposite.
        controller.m_ScenesToHandleLoad.Add("Arcade");
        var built = new List<string>();
        controller.OnBuildLevel += (config, c) =>
        {
            Assert.Same(controller, c);
            built.Add(config.LevelName);
        };
        // A marker other than null, so that the null check below can tell an event raised without
        // data from one that never came.
        object? loadedPayload = "none";
        var loads = 0;
        VorlanSDK.Instance.GetManager<EventManager>()!.StartListening(Bindings.Events.OnLevelLoaded, data =>
        {
            loads++;
            loadedPayload = data;
        });
        engine.Scenes.Register(3, "Other", _ => { });
        engine.Scenes.Register(4, "Arcade", _ => { });

        engine.Scenes.LoadScene(3);
        Assert.Empty(built);
        engine.Scenes.LoadScene(4);

        Assert.Same(controller, VorlanSDK.Instance.Controller);
        // Ten levels looping from the second: level 12 plays the third configuration.
        Assert.Equal(new[] { "L3" }, built);
        Assert.Same(configs[2], controller.CurrentLevelConfig);
        Assert.Same(configs[2].NavigationData, engine.Navigation.map);
        // The palette follows the unlooped level number: (12 - 1) % 5 = 1 gives P2. The looped
        // level 3 would have given P3.
        Assert.Equal("P2", palettes.CurrentPalette!.Name);
        Assert.Equal(1, loads);
        Assert.Null(loadedPayload);

        var called = false;
        controller.CompleteLevel(true, 40, () => called = true);
        // The completion callback does not run inside CompleteLevel, although the collected
        // currency and the next level number are already in place when the call returns.
        Assert.False(called);
        Assert.Equal(40, controller.CurrencyCollectedInLevel);
        Assert.Equal(13, db.GetPayload(IdleArcadeController.DB_KEY, new IdleArcadeController.Payload()).CurrentLevelNumber);
    }

    [Fact]
    public void The_global_pool_hands_out_objects_under_itself_takes_them_back_and_refuses_unknown_pools()
    {
        engine.Prefabs.Register("test-bill", (e, parent) => e.CreateObject("Bill", parent));
        HostBuilder.CreateHost(engine, new[] { typeof(GlobalPoolManager) }, c =>
        {
            if (c is GlobalPoolManager p)
            {
                // Maps the pool's name to the key of the prefab registered above; callers use the
                // pool name.
                p.m_PoolTemplates["MoneyBill"] = "test-bill";
            }
        });
        var pools = VorlanSDK.Instance.GetManager<GlobalPoolManager>()!;

        var bill = pools.GetItemFromPool("MoneyBill");
        Assert.True(bill.activeSelf);
        Assert.Same(pools.transform, bill.transform.parent);
        pools.ReturnItemToPool("MoneyBill", bill);
        Assert.False(bill.activeSelf);
        // The very same object comes back, so the pool reuses a returned bill before it creates
        // another.
        Assert.Same(bill, pools.GetItemFromPool("MoneyBill"));
        // An unknown name throws instead of returning null or making an empty pool.
        Assert.Throws<KeyNotFoundException>(() => pools.GetItemFromPool("Lotion"));
    }
}
