using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;
using SalonChain.Game.Core.Persistence;
using SalonChain.Game.Economy;
using SalonChain.Game.Platform;
using SalonChain.Game.Presentation.Screens;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Scenes;

namespace SalonChain.Game.Levels;

/// <summary>
/// The level service: keeps the salon and attempt numbers and, whenever a scene it handles has loaded,
/// tells the publisher that the level starts and builds it in the callback. For now the build is a default
/// configuration for the current salon: it becomes the game controller, raises
/// <see cref="Bindings.Events.OnLevelLoaded"/> and reports the level built to the screen manager.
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

    private GameConfig m_GameConfig = new();
    private Payload m_CurrentPayload = DefaultPayload();
    private DBManager? m_DBManager;
    private EventManager? m_EventManager;
    private bool m_Subscribed;

    public HCLevelConfig? CurrentLevelConfig { get; private set; }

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

    /// <summary>Builds the current salon's level and announces it.</summary>
    public void LoadLevel()
    {
        CurrentLevelConfig = new HCLevelConfig { LevelNumber = CurrentLevelNumber, LevelName = "Salon " + CurrentLevelNumber };
        LevelsBuilt++;
        VorlanSDK.Instance.Controller = this;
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
