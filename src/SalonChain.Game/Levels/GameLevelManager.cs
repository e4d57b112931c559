using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;
using SalonChain.Game.Core.Persistence;
using SalonChain.Game.Economy;
using SalonChain.Game.Levels.Content;
using SalonChain.Game.Platform;
using SalonChain.Game.Progression.Analytics;
using SalonChain.Game.Presentation.Screens;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Scenes;

namespace SalonChain.Game.Levels;

/// <summary>
/// The level service: keeps the salon and attempt numbers and, whenever a scene it handles has loaded,
/// tells the publisher that the level starts and builds it in the callback: it picks the salon's
/// configuration from the level list (looping past the last salon), builds it, becomes the game
/// controller, raises <see cref="Bindings.Events.OnLevelLoaded"/> and reports the level built.
/// </summary>
public sealed class GameLevelManager : Component, IVorlanManager, IGameController
{
    public const string DB_KEY = "GameLevelManager_DB_Key";

    /// <summary>The physics step the game runs at (real seconds; game seconds follow the time scale).</summary>
    public static float FixedUpdateTimeStep = 0.02f;

    public sealed class Payload
    {
        public int CurrentLevelNumber = 1;
        public int AtteptNumber = 1;

        public int AttemptNumber => AtteptNumber;
    }

    public ScreenManager? m_ScreenManager;

    /// <summary>Configuration: names of the scenes in which a level is built.</summary>
    public List<string> m_ScenesToHandleLoad = new() { "Game" };

    /// <summary>The loaded content (the shipped content when none was given).</summary>
    public GameContent? m_Content;

    /// <summary>Start at this salon when the save holds no salon yet (testing).</summary>
    public int? m_StartSalon;

    /// <summary>The playground level built instead of a salon (--playground NAME), or null.</summary>
    public string? m_Playground;

    private GameConfig m_GameConfig = new();
    private Payload m_CurrentPayload = DefaultPayload();
    private DBManager? m_DBManager;
    private EventManager? m_EventManager;
    private bool m_Subscribed;

    public HCLevelConfig? CurrentLevelConfig { get; private set; }

    /// <summary>What the last build made (null before the first).</summary>
    public BuiltLevel? CurrentLevel { get; private set; }

    public GameContent Content => m_Content ??= ContentLoader.Shipped;

    /// <summary>Levels built in this run (for dumps and tests).</summary>
    public int LevelsBuilt { get; private set; }

    public static string DBKey() => DB_KEY;

    public static Payload DefaultPayload() => new();

    public void Init()
    {
        var host = VorlanSDK.Instance;
        m_DBManager = host.GetManager<DBManager>();
        m_EventManager = host.GetManager<EventManager>();
        m_ScreenManager ??= host.GetManager<ScreenManager>();
        LoadPayload();
        if (m_StartSalon is { } salon && m_DBManager?.HasKey(DB_KEY) != true)
        {
            m_CurrentPayload.CurrentLevelNumber = salon;
            SavePayload();
        }
        else if (m_StartSalon is { } asked && asked != CurrentLevelNumber)
        {
            engine.Log.Warning($"--salon {asked} ignored: the save in this data folder is at salon {CurrentLevelNumber}");
        }
        m_GameConfig.Init();
    }

    protected override void OnEnable()
    {
        if (!m_Subscribed)
        {
            engine.Scenes.sceneLoaded += HandleSceneLoaded;
            m_Subscribed = true;
        }
    }

    protected override void OnDisable()
    {
        if (m_Subscribed)
        {
            engine.Scenes.sceneLoaded -= HandleSceneLoaded;
            m_Subscribed = false;
        }
    }

    private void LoadPayload() => m_CurrentPayload = m_DBManager?.GetPayload(DB_KEY, DefaultPayload()) ?? DefaultPayload();

    private void SavePayload() => m_DBManager?.SetPayload(DB_KEY, m_CurrentPayload);

    private void HandleSceneLoaded(Scene scene)
    {
        LoadPayload();
        if (!m_ScenesToHandleLoad.Contains(scene.name))
        {
            return;
        }
        GamePlatform.Publisher.NotifyLevelStarted(CurrentLevelNumber, LoadLevel);
    }

    /// <summary>The level list in play: the alternative one under treatment T1 or T2 of the rewarded-video test.</summary>
    public LevelListSO ActiveLevelList =>
        ABTestManager.IS_RV_OPTIMIZATION_AB_T1 || ABTestManager.IS_RV_OPTIMIZATION_AB_T2 ? Content.LevelsAB : Content.Levels;

    /// <summary>The configuration salon <paramref name="salon"/> plays, by the looping rule.</summary>
    public SalonLevelConfig ConfigFor(int salon)
    {
        var list = ActiveLevelList;
        var entry = Constants.GetLoopingNumber(salon, list.Levels.Count, list.LevelsToLoopFrom);
        return list.Levels[entry - 1] with { LevelNumber = salon };
    }

    /// <summary>Builds the current salon's level and announces it.</summary>
    public void LoadLevel()
    {
        if (m_Playground is not null)
        {
            LoadPlayground(Content.Playgrounds[m_Playground]);
            return;
        }
        var config = ConfigFor(CurrentLevelNumber);
        CurrentLevelConfig = config;
        CurrentLevel = LevelBuilder.Build(engine, config);
        if (VorlanSDK.Instance.GetManager<Presentation.Effects.PaletteManager>() is { } palettes)
        {
            var palette = Presentation.Effects.Palette.FromLevel(config.LevelName, config.Palette);
            palettes.BindSharedMaterials(CurrentLevel.Root.transform, palette);
            palettes.ApplyPalette(palette);
        }
        // The fog starts past the salon and its street, so only the far ground fades.
        engine.Rendering.light.fogStart = LevelBuilder.FramedPoints(config).Append(new System.Numerics.Vector3(config.Room.Street.MinX, 0, config.Room.Street.MinZ)).Append(new System.Numerics.Vector3(config.Room.Street.MaxX, 0, config.Room.Street.MaxZ))
            .Max(p => new System.Numerics.Vector2(p.X, p.Z).Length()) + 2f;
        VorlanSDK.Instance.GetManager<Presentation.Effects.GlobalPoolManager>()?.PrewarmForScene();
        engine.Log.Info($"salon {CurrentLevelNumber} (attempt {AttemptNumber}) builds {config.LevelName}");
        LevelsBuilt++;
        VorlanSDK.Instance.Controller = this;
        VorlanSDK.Instance.GetManager<CurrencyManager>()?.ShowCurrencyUI();
        m_EventManager?.TriggerEvent(Bindings.Events.OnLevelLoaded, CurrentLevelConfig);
        m_ScreenManager?.LevelLoadComplete();
    }

    private void LoadPlayground(PlaygroundConfig playground)
    {
        CurrentLevelConfig = new HCLevelConfig { LevelNumber = playground.LevelNumber, LevelName = playground.Title };
        CurrentLevel = null;
        UnlockZonesPlayground.Build(engine, playground);
        engine.Log.Info($"playground {playground.Name} builds {playground.Title}");
        LevelsBuilt++;
        VorlanSDK.Instance.GetManager<CurrencyManager>()?.ShowCurrencyUI();
        m_EventManager?.TriggerEvent(Bindings.Events.OnLevelLoaded, CurrentLevelConfig);
        m_ScreenManager?.LevelLoadComplete();
    }

    public int CurrentLevelNumber
    {
        get => m_CurrentPayload.CurrentLevelNumber;
        set
        {
            // Only completion moves the salon number on.
        }
    }

    public int AttemptNumber => m_CurrentPayload.AttemptNumber;

    public int CurrencyCollectedInLevel
    {
        get => 100;
        set
        {
        }
    }

    public void CompleteLevel(bool success, int currencyCollected, Action? callback)
    {
        if (!success)
        {
            m_CurrentPayload.AtteptNumber++;
            SavePayload();
            return;
        }
        GamePlatform.Publisher.NotifyLevelCompleted(CurrentLevelNumber, () =>
        {
            m_CurrentPayload.CurrentLevelNumber++;
            SavePayload();
            callback?.Invoke();
        });
    }

    public GameConfig GameConfig() => m_GameConfig;
}
