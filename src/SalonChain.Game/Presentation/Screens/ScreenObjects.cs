using System.Globalization;
using SalonChain.Game.Core;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Presentation.Screens;

/// <summary>Shows "Level " and the current level number whenever it appears.</summary>
public sealed class LevelNumberUI : IUIObject
{
    public UiText? m_LevelTM;

    protected override void OnEnable()
    {
        if (m_LevelTM is not null)
        {
            m_LevelTM.text = "Level " + CurrentLevelNumber().ToString(CultureInfo.InvariantCulture);
        }
    }

    internal static int CurrentLevelNumber() =>
        VorlanSDK.HasInstance && VorlanSDK.Instance.Controller is { } controller ? controller.CurrentLevelNumber : 1;
}

/// <summary>A cheer on the success screen: "AMAZING!" for the first two levels, then a random one.</summary>
public sealed class SuccessMessageUI : IUIObject
{
    public const string FirstLevelsMessage = "AMAZING!";

    public UiText? m_MessageTM;

    public List<string> m_Appreciations = new()
    {
        "AWESOME!", "YOU ROCK!", "INCREDIBLE!", "WOW!", "ON A ROLL!", "SWEET!", "CLEANED!", "AMAZING!",
    };

    /// <summary>The message shown last.</summary>
    public string Message { get; private set; } = "";

    protected override void OnEnable()
    {
        var level = LevelNumberUI.CurrentLevelNumber();
        Message = level <= 2 || m_Appreciations.Count == 0
            ? FirstLevelsMessage
            : m_Appreciations[engine.Random.Range(0, m_Appreciations.Count)];
        if (m_MessageTM is not null)
        {
            m_MessageTM.text = Message;
        }
    }
}

/// <summary>The start panel: its button shows the game screen.</summary>
public sealed class GameStartPanelUI : IUIObject
{
    public UIManager? m_UIManager;

    protected override void Awake() =>
        m_UIManager ??= VorlanSDK.HasInstance ? VorlanSDK.Instance.GetManager<UIManager>() : null;

    /// <summary>Bound to the panel's button.</summary>
    public void Btn_Start() => m_UIManager?.ShowCanvasScreen(Bindings.GameCanvasScreenTypes.GameScreen);
}
