
namespace SalonChain.Game.Core;

/// <summary>A framework manager of the service host: initialised once, in the host's configured order.</summary>
public interface IVorlanManager
{
    void Init();
}

/// <summary>A scene manager of the game scene's registry.</summary>
public interface IManager
{
    /// <summary>Called once when the scene registry activates.</summary>
    void OnAwake();

    /// <summary>Called each time a level has been built; null when the raiser sent no configuration.</summary>
    void OnLevelLoaded(HCLevelConfig? levelConfig);
}

/// <summary>The current game controller: whoever builds levels exposes the level number through it.</summary>
public interface IGameController
{
    int CurrentLevelNumber { get; set; }

    int CurrencyCollectedInLevel { get; set; }

    void CompleteLevel(bool success, int currencyCollected, Action? callback);

    GameConfig GameConfig();
}
