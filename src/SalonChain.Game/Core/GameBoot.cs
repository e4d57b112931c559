using System.Numerics;
using System.Text.Json.Nodes;
using SalonChain.Game.Core.Events;
using SalonChain.Game.Core.Persistence;
using SalonChain.Game.Core.Settings;
using SalonChain.Game.Economy;
using SalonChain.Game.Levels;
using SalonChain.Game.Platform;
using SalonChain.Game.Presentation;
using SalonChain.Game.Presentation.Audio;
using SalonChain.Game.Presentation.Screens;
using SalonChain.Game.Progression.Analytics;
using SalonChain.Runtime.Cameras;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Rendering;

namespace SalonChain.Game.Core;

/// <summary>What a host passes to the game at start.</summary>
public sealed class GameLaunchSettings
{
    /// <summary>Remote-configuration values from the command line (<c>--remote KEY=VALUE</c>); they win over settings.json.</summary>
    public IReadOnlyDictionary<string, string> Remote { get; init; } = new Dictionary<string, string>(StringComparer.Ordinal);

    /// <summary>Real seconds until the local publisher reports ready; null: settings.json or its default.</summary>
    public float? PublisherReadyDelay { get; init; }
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
    /// payload, the event bus before its subscribers, the start-up manager last.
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
        typeof(ScreenManager),
        typeof(UIManager),
        typeof(TimeManager),
        typeof(ABTestManager),
        typeof(DebugManager),
        typeof(GameLevelManager),
        typeof(VorlanGameInitializer),
    };

    /// <summary>The scene managers of the game scene, in wake order (the salon's managers join later).</summary>
    public static IReadOnlyList<Type> SceneManagers { get; } =
        new[] { typeof(Presentation.Speech.SpeechController) }.Concat(DemoSalon.SceneManagers).ToArray();

    public static void RegisterScenes(Engine engine, GameLaunchSettings settings)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(settings);
        SingletonRegistry.engine = engine;
        ConfigurePhysics(engine);
        GamePlatform.InstallLocal(engine, settings.Remote, settings.PublisherReadyDelay);
        engine.Scenes.Register(VorlanGameInitializer.BootSceneIndex, BootSceneName, _ => BuildBootScene(engine));
        engine.Scenes.Register(VorlanGameInitializer.GameSceneIndex, GameSceneName, _ => BuildGameScene(engine));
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

    private static void BuildBootScene(Engine engine)
    {
        // Loaded again later, this builds a second host, which removes itself on activation.
        HostBuilder.CreateHost(engine, FrameworkManagers, HostPresentation.Configure);
        var camera = engine.CreateObject("Main Camera");
        camera.AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 10, -10);
        camera.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 45f * Mathf.Deg2Rad);
    }

    private static void BuildGameScene(Engine engine)
    {
        // Until salons are built from content, the game scene is the hand-made demo salon.
        HostBuilder.CreateSceneRegistry(engine, SceneManagers, DemoSalon.Configure);
        DemoSalon.Build(engine);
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
