using SalonChain.Game.Core;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Presentation.Screens;

/// <summary>The canvases of the framework's older game modes.</summary>
public enum CanvasType
{
    StartScreen = 0,
    GameScene = 1,
    GameOverSuccessScreen = 2,
    GameOverFailScreen = 3,
}

/// <summary>One canvas of <see cref="CanvasManager"/> and what it shows when painted.</summary>
public sealed class CanvasEntity : Component
{
    public CanvasType m_CanvasType;
    public bool m_ShowAppreciation = true;
    public SuccessMessageUI? m_Appreciation;
    public bool m_ShowCoinEffect = true;
    public GameObject? m_CoinEffect;
    public UiText? m_CoinValueText;
    public bool m_ShowCustomMessage = true;
    public UiText? m_CustomText;

    public void Paint(string customMessage, int coinCount)
    {
        switch (m_CanvasType)
        {
            case CanvasType.GameOverFailScreen when m_ShowCustomMessage && m_CustomText is not null:
                m_CustomText.text = customMessage;
                break;
            case CanvasType.GameOverSuccessScreen:
                if (m_ShowAppreciation)
                {
                    m_Appreciation?.gameObject.SetActive(true);
                }
                if (m_ShowCoinEffect)
                {
                    if (m_CoinValueText is not null)
                    {
                        m_CoinValueText.text = coinCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    }
                    m_CoinEffect?.SetActive(true);
                }
                break;
        }
    }

    public void Show() => gameObject.SetActive(true);

    public void Hide() => gameObject.SetActive(false);
}

/// <summary>
/// Start, game and game-over canvases of the framework's older game modes: one shown at a time, and once a
/// game-over canvas is up nothing else can be shown.
/// </summary>
public sealed class CanvasManager : SingletonMB<CanvasManager>
{
    /// <summary>Configuration: the canvases, one per type.</summary>
    public List<CanvasEntity> m_CanvasEntities = new();

    private Dictionary<CanvasType, CanvasEntity> m_CanvasTypeToEntityDict = new();
    private CanvasEntity? m_CurrentCanvasEntity;
    private bool m_IsGameOver;

    public bool IsGameOver => m_IsGameOver;

    public CanvasType? CurrentCanvasType => m_CurrentCanvasEntity?.m_CanvasType;

    protected override void Awake()
    {
        base.Awake();
        m_CanvasTypeToEntityDict = new Dictionary<CanvasType, CanvasEntity>();
        foreach (var entity in m_CanvasEntities)
        {
            // Two canvases of one type are a configuration error.
            m_CanvasTypeToEntityDict.Add(entity.m_CanvasType, entity);
        }
    }

    protected override void Start()
    {
        if (!m_IsGameOver)
        {
            Show(CanvasType.StartScreen, "", 0);
        }
    }

    public void SwitchCanvas(CanvasType type, string customMessage = "", int coinCount = 0)
    {
        if (!Decide(type))
        {
            return;
        }
        Show(type, customMessage, coinCount);
    }

    /// <summary>Decides now (so a game over blocks later switches at once) and shows after <paramref name="seconds"/> of game time.</summary>
    public void SwitchCanvasAfter(CanvasType type, float seconds, string customMessage = "", int coinCount = 0)
    {
        if (!Decide(type))
        {
            return;
        }
        Invoke(() => Show(type, customMessage, coinCount), seconds);
    }

    /// <summary>The "next" button: reloads the active scene.</summary>
    public void Btn_Next() => engine.Scenes.LoadScene(engine.Scenes.activeScene.buildIndex);

    /// <summary>The "start" button.</summary>
    public void Btn_Start()
    {
        if (!m_IsGameOver)
        {
            Show(CanvasType.GameScene, "", 0);
        }
    }

    private bool Decide(CanvasType type)
    {
        if (m_IsGameOver)
        {
            return false;
        }
        if (type is CanvasType.GameOverSuccessScreen or CanvasType.GameOverFailScreen)
        {
            m_IsGameOver = true;
        }
        return true;
    }

    private void Show(CanvasType type, string customMessage, int coinCount)
    {
        if (m_CurrentCanvasEntity is not null && m_CurrentCanvasEntity.m_CanvasType == type)
        {
            return;
        }
        m_CurrentCanvasEntity?.Hide();
        var entity = m_CanvasTypeToEntityDict[type];
        entity.Paint(customMessage, coinCount);
        entity.Show();
        m_CurrentCanvasEntity = entity;
    }
}
