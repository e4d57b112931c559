using SalonChain.Game.Core;
using SalonChain.Game.Presentation.Screens;
using SalonChain.Runtime.Navigation;

namespace SalonChain.Game.Levels;

/// <summary>A level of the generic idle-arcade controller: its configuration and its walkable map.</summary>
public partial record IdleArcadeLevelConfig : HCLevelConfig
{
    public NavMap? NavigationData;
}

/// <summary>
/// The generic controller's idle-arcade form: the level number lives in its own payload, completing a
/// level moves it on, and the next or previous level reloads the scene.
/// </summary>
public sealed class IdleArcadeController : BaseGameController<IdleArcadeController, IdleArcadeLevelConfig>
{
    public const string DB_KEY = "KEY_IDLE_WORLD_PAYLOAD";

    public sealed class Payload
    {
        public int CurrentLevelNumber = 1;
    }

    private Payload m_Payload = new();
    private NavMap? m_AppliedNavigation;

    public override int CurrentLevelNumber
    {
        get => m_Payload.CurrentLevelNumber;
        set => m_Payload.CurrentLevelNumber = value;
    }

    protected override void OnBeforeBuildingLevel()
    {
        m_Payload = m_DBManager?.GetPayload(DB_KEY, new Payload()) ?? new Payload();
        CurrentLevelConfig = ConfigForLevel(CurrentLevelNumber);
        if (m_GameConfig.NeedNavmeshInLevelGeneration && CurrentLevelConfig.NavigationData is { } map)
        {
            engine.Navigation.map = map;
            m_AppliedNavigation = map;
        }
    }

    /// <summary>Moves the stored level on by one; the callback is not called.</summary>
    public override void CompleteLevel(bool success, int currencyCollected, Action? callback)
    {
        CurrentLevelNumber++;
        CurrencyCollectedInLevel = currencyCollected;
        Save();
    }

    public void GoToNextLevel() => MoveLevel(+1);

    public void GoToPreviousLevel() => MoveLevel(-1);

    private void MoveLevel(int by)
    {
        CurrentLevelNumber += by;
        Save();
        VorlanSDK.Instance.GetManager<ScreenManager>()?.SwitchScene(engine.Scenes.activeScene.buildIndex, false);
    }

    private void Save() => m_DBManager?.SetPayload(DB_KEY, m_Payload);

    protected override void OnDestroy()
    {
        if (m_AppliedNavigation is not null && ReferenceEquals(engine.Navigation.map, m_AppliedNavigation))
        {
            engine.Navigation.map = null;
        }
    }
}
