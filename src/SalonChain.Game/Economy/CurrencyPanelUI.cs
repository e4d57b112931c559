using System.Numerics;
using SalonChain.Game.Core;
using SalonChain.Game.Presentation;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Tweening;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Economy;

/// <summary>
/// The on-screen counter of one currency: its icon (where flying coins land) and its amount, which gives a
/// short punch whenever the balance changes.
/// </summary>
public sealed class CurrencyPanelUI : Component
{
    public const float PunchFactor = 0.5f;
    public const float PunchSeconds = 0.15f;
    public const int PunchVibrato = 2;
    public const float PunchElasticity = 1f;

    /// <summary>Configuration.</summary>
    public Bindings.Currency ThisCurrency = Bindings.Currency.Coin;

    /// <summary>Configuration: the icon; its position is the target of flying coins.</summary>
    public UiImage? CurrencyImage;

    /// <summary>Configuration: the amount.</summary>
    public UiText? CurrencyText;

    private CurrencyManager? m_CurrencyManager;
    private Vector3 m_StartingScale = Vector3.One;
    private bool m_IsPunching;

    /// <summary>How many punches were started (for tests and dumps).</summary>
    public int PunchCount { get; private set; }

    public bool IsPunching => m_IsPunching;

    public string Text => CurrencyText?.text ?? "";

    public Transform? IconTransform => CurrencyImage?.transform;

    /// <summary>
    /// Builds the counter: a pill at the top of the screen with the currency's icon and amount, on its own
    /// screen canvas under <paramref name="parent"/> (the currency manager's object).
    /// </summary>
    public static CurrencyPanelUI Create(Engine engine, Transform parent, Bindings.Currency currency, Vector2 position)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Lifecycle.Build(() =>
        {
            var canvas = UiKit.ScreenCanvas(engine, currency + "CounterCanvas", parent, 20);
            var pill = UiKit.Image(canvas.transform, currency + "Counter", AnchorPreset.TopCenter, new Vector2(420, 120), position, UiKit.PanelColor, ImageShape.RoundedRectangle, 60f);
            pill.raycastTarget = false;
            var icon = UiKit.Coin(pill.transform, "Icon", AnchorPreset.MiddleLeft, 96f, new Vector2(16, 0));
            if (currency != Bindings.Currency.Coin)
            {
                icon.color = new Color(0.35f, 0.6f, 1f);
            }
            var amount = UiKit.Label(pill.transform, "Amount", "0", 68f, Color.white, AnchorPreset.StretchAll, new Vector2(-150, 0), new Vector2(65, 0), TextAlign.MiddleLeft, bold: true);
            amount.outlineColor = UiKit.Ink;
            var panel = pill.gameObject.AddComponent<CurrencyPanelUI>();
            panel.ThisCurrency = currency;
            panel.CurrencyImage = icon;
            panel.CurrencyText = amount;
            return panel;
        });
    }

    public void SetText(string text)
    {
        if (CurrencyText is not null)
        {
            CurrencyText.text = text;
        }
    }

    protected override void OnEnable()
    {
        if (m_CurrencyManager is null && VorlanSDK.HasInstance)
        {
            m_CurrencyManager = VorlanSDK.Instance.GetManager<CurrencyManager>();
            if (m_CurrencyManager is not null)
            {
                // Stays subscribed for the life of the widget, as the counter belongs to the manager's object.
                m_CurrencyManager.OnCurrencyUpdated += HandleCurrencyUpdated;
            }
        }
        if (CurrencyText is not null && !m_IsPunching)
        {
            m_StartingScale = CurrencyText.transform.localScale;
        }
        if (m_CurrencyManager is { IsInitialized: true })
        {
            SetText(LargeNumberCalculator.FormatNumber(m_CurrencyManager.GetCurrencyCount(ThisCurrency)));
        }
    }

    protected override void OnDestroy()
    {
        if (m_CurrencyManager is not null)
        {
            m_CurrencyManager.OnCurrencyUpdated -= HandleCurrencyUpdated;
        }
    }

    private void HandleCurrencyUpdated(Bindings.Currency currency, double value)
    {
        if (currency != ThisCurrency)
        {
            return;
        }
        SetText(LargeNumberCalculator.FormatNumber(value));
        if (m_IsPunching || CurrencyText is null || !isActiveAndEnabled)
        {
            return;
        }
        m_IsPunching = true;
        PunchCount++;
        var text = CurrencyText.transform;
        text.DOPunchScale(m_StartingScale * PunchFactor, PunchSeconds, PunchVibrato, PunchElasticity)
            .OnComplete(() =>
            {
                text.localScale = m_StartingScale;
                m_IsPunching = false;
            })
            .OnKill(() =>
            {
                text.localScale = m_StartingScale;
                m_IsPunching = false;
            });
    }
}
