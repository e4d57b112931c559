using System.Runtime.CompilerServices;
using SalonChain.Game.Core;
using SalonChain.Game.Levels.Content;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Diagnostics;
using SalonChain.Runtime.Hosting;

namespace SalonChain.Game;

/// <summary>The one entry point both hosts use: makes the engine, wires the log, registers the scenes, loads scene 0.</summary>
public static class GameApp
{
    public const string LogFileName = "log.txt";

    private static readonly ConditionalWeakTable<Engine, HostOptions> s_options = new();

    /// <summary>Makes the game. A window passes its real size; otherwise --width/--height or 720 × 1280.</summary>
    public static Engine Create(HostOptions options, int? screenWidth = null, int? screenHeight = null, GameContent? content = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        content ??= ContentLoader.Shipped;
        if (options.playground is { } playground && !content.Playgrounds.ContainsKey(playground))
        {
            throw new ArgumentException(UnknownPlayground(playground, content), nameof(options));
        }
        var engine = new Engine(new EngineOptions
        {
            Seed = options.seed,
            DataDirectory = DataDirectoryFor(options),
            ScreenWidth = screenWidth ?? options.width ?? 720,
            ScreenHeight = screenHeight ?? options.height ?? 1280,
            ClockOffsetHours = options.clockOffsetHours,
        });
        engine.Rendering.viewed = options.looks;
        s_options.AddOrUpdate(engine, options);
        AttachLogWriters(engine);
        engine.Log.Info($"SalonChain starting: seed {options.seed}, data in {options.dataDirectory}");
        RegisterScenes(engine, options, content);
        StateDump.AddExtension(engine, dump =>
        {
            GameBoot.ExtendDump(engine, dump);
            Presentation.PresentationDump.ExtendDump(engine, dump);
            Salon.SalonDump.ExtendDump(engine, dump);
            Salon.ProductDump.ExtendDump(engine, dump);
            Levels.LevelDump.ExtendDump(dump);
            Progression.Ads.AdsDump.ExtendDump(engine, dump);
            Progression.SpecialRequests.SpecialRequestDump.ExtendDump(engine, dump);
            Progression.Upgrades.ShopDump.ExtendDump(dump);
            Salon.Onboarding.OnboardingDump.ExtendDump(engine, dump);
        });
        ScriptTargets.Register(engine, FindTapTarget);
        Presentation.Screens.SaveProblemBanner.AddTo(engine);
        Presentation.Screens.RewardedVideoOverlay.AddTo(engine);
        var quitKey = engine.CreateObject("Quit Key");
        engine.Scenes.DontDestroyOnLoad(quitKey);
        quitKey.AddComponent<QuitKey>();
        engine.Scenes.LoadScene(0);
        return engine;
    }

    /// <summary>
    /// A playground keeps its save, preferences, coins and log in a folder of its own inside the data
    /// folder, so playing it never touches a salon's save.
    /// </summary>
    public static string DataDirectoryFor(HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return options.playground is { } name ? Path.Combine(options.dataDirectory, "playgrounds", name) : options.dataDirectory;
    }

    /// <summary>False (with a message) when --playground names no playground of the content.</summary>
    public static bool CheckPlayground(HostOptions options, TextWriter error, GameContent? content = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(error);
        content ??= ContentLoader.Shipped;
        if (options.playground is { } name && !content.Playgrounds.ContainsKey(name))
        {
            error.WriteLine("SalonChain: " + UnknownPlayground(name, content));
            return false;
        }
        return true;
    }

    private static string UnknownPlayground(string name, GameContent content) =>
        $"--playground {name}: no such playground (there is {string.Join(", ", content.Playgrounds.Keys.Order(StringComparer.Ordinal))})";

    /// <summary>The command line the engine was created with (remote settings, paths).</summary>
    public static HostOptions? OptionsOf(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return s_options.TryGetValue(engine, out var o) ? o : null;
    }

    public static void RegisterScenes(Engine engine, HostOptions options, GameContent? content = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        GameBoot.RegisterScenes(engine, new GameLaunchSettings { Remote = options.remote, Content = content, StartSalon = options.salon, Playground = options.playground, AutoCloseVideos = options.kind != HostKind.Desktop, DeveloperTools = options.developerTools });
    }

    /// <summary>
    /// Loads and checks the shipped content before anything else starts. On a bad file it writes one line
    /// naming the file, the field and the problem and returns null; the host then exits with code 2 without
    /// touching the data folder.
    /// </summary>
    public static GameContent? LoadContentOrReport(TextWriter error, string? folder = null)
    {
        ArgumentNullException.ThrowIfNull(error);
        try
        {
            return folder is null ? ContentLoader.Shipped : ContentLoader.Load(folder);
        }
        catch (ContentException ex)
        {
            error.WriteLine("SalonChain: bad content: " + ex.Message);
            return null;
        }
    }

    /// <summary>Scripts may name a station or worker by its save id: its crate while shown, else itself.</summary>
    private static GameObject? FindTapTarget(string id)
    {
        var scene = BaseGameManager.Instance;
        if (scene is null)
        {
            return null;
        }
        if (scene.GetManager<Business.Stations.IBStationManager>()?.FindStation(id) is { } station)
        {
            return station.TapTarget();
        }
        // "Shelf1Cart": the cart delivered to that shelf.
        if (id.EndsWith("Cart", StringComparison.Ordinal)
            && scene.GetManager<Business.Stations.IBStationManager>()?.FindStation(id[..^4]) is Salon.Stations.IBPickupStation shelf)
        {
            return shelf.ActiveCart is { } cart && cart.IsAlive() ? cart.gameObject : null;
        }
        return scene.GetManager<Business.Employees.IBEmployeeManager>()?.FindEmployee(id)?.TapTarget();
    }

    private static void AttachLogWriters(Engine engine)
    {
        var path = Path.Combine(engine.dataPath, LogFileName);
        try
        {
            // Keep the previous run's log next to the new one.
            if (File.Exists(path))
            {
                File.Move(path, Path.Combine(engine.dataPath, "log.prev.txt"), overwrite: true);
            }
            var file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read));
            engine.Log.AddWriter(file, LogLevel.Info);
            // Closed when the host shuts the engine down; the object survives scene loads.
            var keeper = engine.CreateObject("Log File");
            engine.Scenes.DontDestroyOnLoad(keeper);
            keeper.AddComponent(new LogFileCloser(file));
        }
        catch (IOException ex)
        {
            Console.Error.WriteLine($"SalonChain: cannot write the log file {path}: {ex.Message}");
        }
        catch (UnauthorizedAccessException ex)
        {
            Console.Error.WriteLine($"SalonChain: cannot write the log file {path}: {ex.Message}");
        }
        engine.Log.AddWriter(Console.Error, LogLevel.Warning);
    }
}

/// <summary>Closes the log file when the application quits.</summary>
internal sealed class LogFileCloser : Component
{
    private readonly StreamWriter m_file;

    public LogFileCloser(StreamWriter file)
    {
        m_file = file;
    }

    protected override void OnApplicationQuit()
    {
        engine.Log.RemoveWriter(m_file);
        try
        {
            m_file.Dispose();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Lines still buffered are lost (a full disk); the quit goes on.
            engine.Log.Warning($"log: could not close {GameApp.LogFileName} ({ex.Message}); its last lines may be lost");
        }
    }
}

/// <summary>
/// Esc quits the game. It is read from the game's input, not from the window, so a scripted key quits
/// exactly as a pressed one does, in every host.
/// </summary>
public sealed class QuitKey : Component
{
    public const string Key = "Escape";

    protected override void Update()
    {
        if (engine.Input.GetKeyDown(Key))
        {
            engine.Log.Info("Esc pressed: quitting");
            engine.Quit();
        }
    }
}
