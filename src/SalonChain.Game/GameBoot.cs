using System.Numerics;
using System.Text.Json.Nodes;
using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;
using SalonChain.Game.Core.Persistence;
using SalonChain.Game.Core.Settings;
using SalonChain.Game.Business.Customers;
using SalonChain.Game.Business.Employees;
using SalonChain.Game.Business.Stations;
using SalonChain.Game.Business.Touch;
using SalonChain.Game.Economy;
using SalonChain.Game.Levels;
using SalonChain.Game.Platform;
using SalonChain.Game.Presentation;
using SalonChain.Game.Presentation.Audio;
using SalonChain.Game.Presentation.Effects;
using SalonChain.Game.Presentation.Salon;
using SalonChain.Game.Presentation.Screens;
using SalonChain.Game.Progression.Ads;
using SalonChain.Game.Progression.Analytics;
using SalonChain.Game.Progression.Upgrades;
using SalonChain.Game.Salon;
using SalonChain.Runtime.Cameras;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Rendering;

namespace SalonChain.Game;

/// <summary>What a host passes to the game at start.</summary>
public sealed class GameLaunchSettings
{
    /// <summary>Remote-configuration values from the command line (<c>--remote KEY=VALUE</c>); they win over settings.json.</summary>
    public IReadOnlyDictionary<string, string> Remote { get; init; } = new Dictionary<string, string>(StringComparer.Ordinal);

    /// <summary>Real seconds until the local publisher reports ready; null: settings.json or its default.</summary>
    public float? PublisherReadyDelay { get; init; }

    /// <summary>Rewarded videos close by themselves at the end (no player to tap their close button).</summary>
    public bool AutoCloseVideos { get; init; } = true;

    /// <summary>The checked content; null: the shipped content folder.</summary>
    public Levels.Content.GameContent? Content { get; init; }

    /// <summary>Start at this salon when the save holds none yet (<c>--salon N</c>).</summary>
    public int? StartSalon { get; init; }

    /// <summary>Open this playground level instead of the salons (<c>--playground NAME</c>).</summary>
    public string? Playground { get; init; }

    /// <summary>The window's developer tools (Debug builds): the footage hand and settings.</summary>
    public bool DeveloperTools { get; init; }
}

/// <summary>
/// The game's scenes: build index 0 is the boot scene with the service host, build index 1 the game scene
/// with its scene registry. Hosts call <see cref="RegisterScenes"/> and then load scene 0.
/// </summary>
public static class GameBoot
{
    public const string BootSceneName = "Boot";
    public const string GameSceneName = "Game";

    /// <summary>
    /// The framework managers in initialisation order: the payload store before every manager that reads a
    /// payload, the event bus before its subscribers, the rewarded-video service before the start-up manager
    /// (it subscribes to the start-up manager's ready event), the start-up manager last.
    /// </summary>
    public static IReadOnlyList<Type> FrameworkManagers { get; } = new[]
    {
        typeof(DBManager),
        typeof(EventManager),
        typeof(SessionManager),
        typeof(CurrencyManager),
        typeof(SettingsManager),
        typeof(HapticManager),
        typeof(SoundManager),
        typeof(ParticleManager),
        typeof(PaletteManager),
        typeof(GlobalPoolManager),
        typeof(ScreenManager),
        typeof(UIManager),
        typeof(TimeManager),
        typeof(ABTestManager),
        typeof(DebugManager),
        typeof(AdsManager),
        typeof(UpgradeManager),
        typeof(GameLevelManager),
        typeof(VorlanGameInitializer),
    };

    /// <summary>The scene managers of the game scene, in wake order.</summary>
    public static IReadOnlyList<Type> SceneManagers { get; } = new[]
    {
        typeof(Presentation.Speech.SpeechController), typeof(IBUpgradeManager), typeof(IBStationManager), typeof(IBCustomerManager),
        typeof(IBEmployeeManager), typeof(IBTouchController), typeof(Presentation.Cameras.CameraSwitcher), typeof(Salon.Onboarding.OnBoardingManager), typeof(SalonManager), typeof(LevelManager), typeof(Progression.SpecialRequests.SpecialRequestManager),
        typeof(SagaMapManager), typeof(WorldMapManager), typeof(Business.Transport.TruckQueueManager), typeof(Business.Transport.TrafficController),
    };

    /// <summary>The scene managers of a playground's game scene.</summary>
    public static IReadOnlyList<Type> PlaygroundSceneManagers { get; } = new[] { typeof(Business.UnlockZones.ZoningBarManager) };

    public static void RegisterScenes(Engine engine, GameLaunchSettings settings)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(settings);
        SingletonRegistry.engine = engine;
        ConfigurePhysics(engine);
        GamePlatform.InstallLocal(engine, settings.Remote, settings.PublisherReadyDelay, settings.AutoCloseVideos);
        engine.Scenes.Register(VorlanGameInitializer.BootSceneIndex, BootSceneName, _ => BuildBootScene(engine, settings));
        engine.Scenes.Register(VorlanGameInitializer.GameSceneIndex, GameSceneName, _ => BuildGameScene(engine, settings));
    }

    /// <summary>
    /// Loose hair tufts (and anything else on the ignore-raycast layer) are effects: no trigger listens for
    /// them, so the trigger pass skips them.
    /// </summary>
    public static void ConfigurePhysics(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        for (var layer = 0; layer < 32; layer++)
        {
            engine.Physics.IgnoreLayerCollision((int)Bindings.Layers.Ignore_Raycast, layer);
        }
    }

    private static void BuildBootScene(Engine engine, GameLaunchSettings settings)
    {
        // Loaded again later, this builds a second host, which removes itself on activation.
        HostBuilder.CreateHost(engine, FrameworkManagers, manager =>
        {
            HostPresentation.Configure(manager);
            if (manager is GameLevelManager levels)
            {
                levels.m_Content = settings.Content;
                levels.m_StartSalon = settings.StartSalon;
                levels.m_Playground = settings.Playground;
            }
        });
        var camera = engine.CreateObject("Main Camera");
        camera.AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 10, -10);
        camera.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 45f * Mathf.Deg2Rad);
    }

    private static void BuildGameScene(Engine engine, GameLaunchSettings settings)
    {
        // The registry wakes first; the level service builds the salon once the publisher says it starts.
        var content = settings.Content ?? Levels.Content.ContentLoader.Shipped;
        if (settings.Playground is not null)
        {
            // A playground has none of the salon's managers: only what its level shows.
            HostBuilder.CreateSceneRegistry(engine, PlaygroundSceneManagers);
            return;
        }
        HostBuilder.CreateSceneRegistry(engine, SceneManagers, manager => ConfigureSceneManager(manager, content, settings.DeveloperTools));
    }

    /// <summary>Scene manager settings that come from code and content rather than from a salon file.</summary>
    public static void ConfigureSceneManager(Component manager, Levels.Content.GameContent content, bool developerTools = false)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(content);
        switch (manager)
        {
            case IBCustomerManager customers:
                var customerSettings = new IBCustomerSettingsSO();
                foreach (var service in Enum.GetValues<Business.IBServiceType>())
                {
                    customerSettings.IBCustomerRequestToSettingDict[service] = new IBCustomerSettings { Prefabs = CustomerTemplates.TemplatesFor(service).ToList() };
                }
                customers.m_IBCustomerSettingsSO = customerSettings;
                customers.m_CustomerSpawnInterval = 1f;
                break;
            case Progression.SpecialRequests.SpecialRequestManager specialRequests:
                specialRequests.m_PowerUpDatas = content.SpecialRequests;
                break;
            case IBUpgradeManager upgrades:
                upgrades.m_IBUpgradeDataSO = content.UpgradeData;
                upgrades.m_SecondaryUpgradesPanel = upgrades.gameObject.AddComponent<IBSecondaryUpgradePanelUI>();
                break;
            case Salon.Onboarding.OnBoardingManager onboarding:
                Salon.Onboarding.Tutorials.Attach(onboarding, developerTools);
                break;
            case LevelManager levels:
                levels.m_GameStartSpeechFTUEV2T2 = content.WelcomeSpeech;
                levels.m_StoreData = content.SagaMapData;
                levels.gameObject.AddComponent<LevelState>();
                break;
            case SagaMapManager saga:
                saga.m_DataSO = content.SagaMapData;
                break;
            case WorldMapManager map:
                map.Configure(content.WorldMap);
                break;
        }
    }

    /// <summary>Adds the framework core's part of the state dump.</summary>
    public static void ExtendDump(Engine engine, JsonObject dump)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(dump);
        var host = VorlanSDK.HasInstance ? VorlanSDK.Instance : null;
        var initializer = host?.GetManager<VorlanGameInitializer>();
        dump["isReturningUser"] = initializer?.IsReturningUser;

        var settings = host?.GetManager<SettingsManager>();
        dump["settings"] = settings is null ? null : new JsonObject
        {
            ["sound"] = settings.CanPlaySound,
            ["haptics"] = settings.CanPlayHaptik,
        };

        var session = host?.GetManager<SessionManager>();
        dump["session"] = session is null ? null : new JsonObject
        {
            ["flags"] = new JsonArray(session.Flags.Order(StringComparer.Ordinal).Select(f => (JsonNode)f!).ToArray()),
            ["data"] = new JsonArray(session.DataKeys.Order(StringComparer.Ordinal).Select(k => (JsonNode)k!).ToArray()),
        };

        var bus = host?.GetManager<EventManager>();
        var events = new JsonObject();
        foreach (var name in Enum.GetValues<Bindings.Events>())
        {
            events[name.ToString()] = bus?.RaiseCounts.GetValueOrDefault(name) ?? 0;
        }
        dump["eventsRaised"] = events;

        var registry = GameManager.Instance;
        dump["managers"] = new JsonObject
        {
            ["host"] = host is null ? null : new JsonArray(host.OrderedManagers.Select(m => (JsonNode)m.GetType().Name!).ToArray()),
            ["scene"] = registry is null ? null : new JsonArray(registry.OrderedManagers.Select(m => (JsonNode)m.GetType().Name!).ToArray()),
        };
    }
}
