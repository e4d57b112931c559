using SalonChain.Game.Core.Events;
using SalonChain.Game.Core.Persistence;
using SalonChain.Game.Levels;
using SalonChain.Game.Presentation.Effects;
using SalonChain.Runtime.Scenes;

namespace SalonChain.Game.Core;

/// <summary>
/// The framework's generic level controller for scenes that are not driven by the salon's level manager:
/// it becomes the host's controller, and whenever one of <see cref="m_ScenesToHandleLoad"/> finishes
/// loading it picks the level configuration for the current level number (looping past the end from
/// <see cref="m_LevelsToLoopFrom"/>), applies the level's palette and builds the level.
/// </summary>
/// <typeparam name="T1">The concrete controller.</typeparam>
/// <typeparam name="T2">Its level configuration.</typeparam>
public abstract class BaseGameController<T1, T2> : SingletonInstance<T1>, IGameController
    where T1 : BaseGameController<T1, T2>
    where T2 : HCLevelConfig
{
    public GameConfig m_GameConfig = new();

    /// <summary>-1: no override.</summary>
    public int m_OverrideLevelIndex = -1;

    public T2? m_OverrideLevelConfig;

    public int m_LevelsToLoopFrom = 2;

    public List<string> m_ScenesToHandleLoad = new();

    public List<T2> m_LevelConfigs = new();

    protected DBManager? m_DBManager;
    protected EventManager? m_EventManager;
    protected PaletteManager? m_PaletteManager;
    protected bool m_IsPaletteManagerAvailable;

    public T2? CurrentLevelConfig { get; protected set; }

    public virtual PaletteManager.PaletteWorld PaletteWorld => PaletteManager.PaletteWorld.DefaultLevels;

    public abstract int CurrentLevelNumber { get; set; }

    public int CurrencyCollectedInLevel { get; set; }

    /// <summary>Builds the level from its configuration; set by the scene that uses this controller.</summary>
    public event Action<T2, IGameController>? OnBuildLevel;

    protected override void Setup()
    {
        var host = VorlanSDK.Instance;
        host.Controller = this;
        m_DBManager = host.GetManager<DBManager>();
        m_EventManager = host.GetManager<EventManager>();
        m_IsPaletteManagerAvailable = host.TryGetManager(out m_PaletteManager);
    }

    protected override void OnEnable() => engine.Scenes.sceneLoaded += HandleSceneLoaded;

    protected override void OnDisable() => engine.Scenes.sceneLoaded -= HandleSceneLoaded;

    private void HandleSceneLoaded(Scene scene)
    {
        if (!m_ScenesToHandleLoad.Contains(scene.name))
        {
            return;
        }
        m_GameConfig.Init();
        OnBeforeBuildingLevel();
        m_EventManager?.TriggerEvent(Bindings.Events.OnLevelLoaded);
        if (m_OverrideLevelConfig is not null)
        {
            CurrentLevelConfig = m_OverrideLevelConfig;
        }
        else if (m_OverrideLevelIndex != -1)
        {
            CurrentLevelNumber = m_OverrideLevelIndex;
            CurrentLevelConfig = ConfigForLevel(CurrentLevelNumber);
        }
        if (m_IsPaletteManagerAvailable)
        {
            m_PaletteManager!.ApplyPaletteBasedOnWorldNumber(PaletteWorld, CurrentLevelNumber);
        }
        if (CurrentLevelConfig is not null)
        {
            OnBuildLevel?.Invoke(CurrentLevelConfig, this);
        }
        OnAfterBuildingLevel();
    }

    /// <summary>The configuration of a level number; numbers past the list loop back from <see cref="m_LevelsToLoopFrom"/>.</summary>
    protected T2 ConfigForLevel(int levelNumber) =>
        m_LevelConfigs[Constants.GetLoopingNumber(levelNumber, m_LevelConfigs.Count, m_LevelsToLoopFrom) - 1];

    protected virtual void OnBeforeBuildingLevel()
    {
    }

    protected virtual void OnAfterBuildingLevel()
    {
    }

    public abstract void CompleteLevel(bool success, int currencyCollected, Action? callback);

    public GameConfig GameConfig() => m_GameConfig;
}
