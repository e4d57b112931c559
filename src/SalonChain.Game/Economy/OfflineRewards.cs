using System.Globalization;
using System.Numerics;
using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;
using SalonChain.Game.Core.Settings;
using SalonChain.Game.Platform;
using SalonChain.Game.Presentation;
using SalonChain.Game.Progression.Ads;
using SalonChain.Game.Progression.Analytics;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Tweening;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Economy;

/// <summary>The reward for one hour away; a value of 0 or less means there is none.</summary>
public interface IOfflineRewardsCalculator
{
    double GetRewards();
}

/// <summary>
/// The popup that pays for the time away: after at least an hour it offers the hourly rate times the hours
/// (three at most), collected as they are or doubled by a video. At most once per run. The absence is measured
/// from a UTC timestamp written to the preference store whenever the game goes to the background or quits.
/// A timestamp that does not parse or lies in the future (the clock moved back) gives no popup; it is logged
/// once and overwritten at the next write.
/// </summary>
public sealed class OfflineRewards : Component
{
    public const string LastLogOutTimeKey = "LocalStore_OfflineRewardLastLogOutTime";
    public const string RewardsGivenFlag = "SessionFlag_RewardsGiven";
    public const string PanelName = "OfflineRewardsPanel";
    public const string AmountName = "OfflineAmount";
    public const string CollectButtonName = "OfflineCollectButton";
    public const string CollectRVButtonName = "OfflineCollectRVButton";
    public const string NoThanksButtonName = "OfflineNoThanksButton";
    public const float MaxHours = 3f;
    public const float DoubleCountSeconds = 0.5f;

    // The round-trip pattern: reads back to the same UTC instant.
    private const string TimestampFormat = "O";

    private static bool s_BadTimestampLogged;

    public Canvas? m_RewardCanvas;
    public GameObject? m_PanelUI;
    public RVButton? m_CollectRVBtn;
    public UiText? m_PriceTM;
    public CoinCollectEffect? m_CoinCollectEffect;
    public GameObject? m_MarkerObj;
    public UiButton? m_CollectBtn;
    public UiButton? m_NoThanksBtn;
    public float m_MinHoursForReward = 1f;
    private HapticManager? m_HapticManager;
    private CurrencyManager? m_CurrencyManager;
    private SessionManager? m_SessionManager;
    private double m_TotalReward;
    private IOfflineRewardsCalculator? m_OfflineRewardsCalculator;
    private int m_CurrentLevelNumber;
    private bool m_Paid;

    static OfflineRewards()
    {
        SingletonRegistry.RegisterReset(() => s_BadTimestampLogged = false);
    }

    /// <summary>The amount offered (0 until a popup is offered).</summary>
    public double TotalReward => m_TotalReward;

    public bool IsShown => m_PanelUI is not null && m_PanelUI.activeInHierarchy;

    /// <summary>Coins granted by the popup so far (single or doubled).</summary>
    public double Granted { get; private set; }

    /// <summary>Hours of the last absence measured; null when there was none to measure.</summary>
    public double? MeasuredHours { get; private set; }

    public void Init(IOfflineRewardsCalculator offlineRewardsCalculator, int currentLevelNumber)
    {
        ArgumentNullException.ThrowIfNull(offlineRewardsCalculator);
        var host = VorlanSDK.Instance;
        m_CurrencyManager = host.GetManager<CurrencyManager>();
        m_HapticManager = host.GetManager<HapticManager>();
        m_SessionManager = host.GetManager<SessionManager>();
        m_OfflineRewardsCalculator = offlineRewardsCalculator;
        m_CurrentLevelNumber = currentLevelNumber;
        if (m_PanelUI is null)
        {
            Build();
        }
        m_CollectRVBtn!.AddOnRVClosedListener(OnCollectRVClosed);
        m_CollectRVBtn.AddOnRVBtnClicked(OnRVBtnClicked);

        if (m_SessionManager is null || m_SessionManager.IsSessionFlagEnabled(RewardsGivenFlag))
        {
            return;
        }
        var hours = HoursAway(engine);
        MeasuredHours = hours;
        if (hours is not { } h || h < m_MinHoursForReward)
        {
            return;
        }
        var rate = offlineRewardsCalculator.GetRewards();
        if (!(rate > 0) || !double.IsFinite(rate))
        {
            return;
        }
        m_TotalReward = rate * Math.Clamp(h, 1.0, MaxHours);
        Show();
        m_SessionManager.AddFlagToSession(RewardsGivenFlag);
    }

    /// <summary>
    /// Hours since the stored timestamp; 0 when none is stored yet; null when it cannot be used (unreadable or
    /// in the future), which is logged once per run.
    /// </summary>
    public static double? HoursAway(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (!engine.Prefs.HasKey(LastLogOutTimeKey))
        {
            return 0;
        }
        var text = engine.Prefs.GetString(LastLogOutTimeKey, "");
        var now = engine.WallClock.UtcNow;
        if (!DateTime.TryParseExact(text, TimestampFormat, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var stamp)
            || stamp.Kind != DateTimeKind.Utc)
        {
            LogBadTimestampOnce(engine, $"the last time away '{text}' is not a UTC timestamp");
            return null;
        }
        var hours = (now - stamp).TotalHours;
        if (hours < 0)
        {
            LogBadTimestampOnce(engine, $"the last time away ({text}) is {-hours:0.##} h in the future: the clock moved back");
            return null;
        }
        return hours;
    }

    private static void LogBadTimestampOnce(Engine engine, string problem)
    {
        if (s_BadTimestampLogged)
        {
            return;
        }
        s_BadTimestampLogged = true;
        engine.Log.Warning($"Offline income: {problem}; no offline reward this time (the timestamp is rewritten when the game next goes to the background)");
    }

    /// <summary>Writes now (UTC) as the moment the player left, and saves the preference store.</summary>
    public static void WriteTimestamp(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Prefs.SetString(LastLogOutTimeKey, engine.WallClock.UtcNow.ToString(TimestampFormat, CultureInfo.InvariantCulture));
        engine.Prefs.Save();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        // The desktop reports minimising (the phone's pause) as focus loss too.
        if (!hasFocus)
        {
            WriteTimestamp(engine);
        }
    }

    protected override void OnApplicationQuit() => WriteTimestamp(engine);

    public void Show()
    {
        m_Paid = false;
        Granted = 0;
        m_PriceTM!.text = LargeNumberCalculator.FormatNumber(m_TotalReward);
        m_RewardCanvas!.gameObject.SetActive(true);
        m_PanelUI!.SetActive(true);
        m_PanelUI.transform.localScale = Vector3.One;
        m_NoThanksBtn?.gameObject.SetActive(true);
        m_CollectRVBtn?.gameObject.SetActive(true);
        m_MarkerObj?.SetActive(true);
        if (m_CollectBtn is not null)
        {
            m_CollectBtn.interactable = true;
        }
        StatsPublisher.PublishPlacementUpsell(m_CurrentLevelNumber, PlacementId.Offline_Income);
    }

    public void Hide()
    {
        m_PanelUI?.SetActive(false);
        m_RewardCanvas?.gameObject.SetActive(false);
    }

    /// <summary>The single amount, with the coin shower.</summary>
    public void GiveMoney() => Pay(m_TotalReward);

    /// <summary>Counts the shown amount up to twice over 0.5 s, then pays twice the amount with the coin shower.</summary>
    public void Give2Xoney()
    {
        if (m_Paid)
        {
            return;
        }
        var from = m_TotalReward;
        var to = 2 * m_TotalReward;
        engine.Tweens.To(() => from, v =>
            {
                from = v;
                m_PriceTM!.text = LargeNumberCalculator.FormatNumber(v);
            }, to, DoubleCountSeconds)
            .SetUpdate(true)
            .SetTarget(this)
            .OnComplete(() =>
            {
                m_PriceTM!.text = LargeNumberCalculator.FormatNumber(to);
                Pay(to);
            });
    }

    private void Pay(double amount)
    {
        // Every button path pays once: a second tap or a late answer must not pay again.
        if (m_Paid)
        {
            return;
        }
        m_Paid = true;
        Granted = amount;
        if (m_CoinCollectEffect is not null)
        {
            m_CoinCollectEffect.PickCoins(amount);
        }
        else
        {
            m_CurrencyManager?.IncrementCurrencyCountBy(Bindings.Currency.Coin, amount, true);
        }
    }

    /// <summary>Plain collect button.</summary>
    public void HandleBtnClick_Collect()
    {
        if (m_CollectBtn is not null)
        {
            m_CollectBtn.interactable = false;
        }
        m_NoThanksBtn?.gameObject.SetActive(false);
        m_MarkerObj?.SetActive(false);
        GiveMoney();
        CloseLater(1.5f, 2f);
    }

    public void HandleBtnClick_NoThanks()
    {
        m_NoThanksBtn?.gameObject.SetActive(false);
        if (m_CollectBtn is not null)
        {
            m_CollectBtn.interactable = false;
        }
        m_MarkerObj?.SetActive(false);
        GiveMoney();
        CloseLater(1.5f, 2f);
    }

    private void OnRVBtnClicked()
    {
        m_NoThanksBtn?.gameObject.SetActive(false);
    }

    private void OnCollectRVClosed(bool isRewarded)
    {
        if (isRewarded)
        {
            m_CollectRVBtn?.gameObject.SetActive(false);
            Give2Xoney();
            CloseLater(2f, 2.5f);
            StatsPublisher.PublishPlacementConversion(m_CurrentLevelNumber, PlacementId.Offline_Income);
        }
        else
        {
            if (m_CollectBtn is not null)
            {
                m_CollectBtn.interactable = false;
            }
            GiveMoney();
            CloseLater(1.5f, 2f);
        }
    }

    private void CloseLater(float scaleOutAfter, float hideAfter)
    {
        var panel = m_PanelUI!.transform;
        engine.Tweens.DelayedCall(scaleOutAfter, () => panel.DOScale(0.01f, hideAfter - scaleOutAfter).SetTarget(this), ignoreTimeScale: false).SetTarget(this);
        engine.Tweens.DelayedCall(hideAfter, Hide, ignoreTimeScale: false).SetTarget(this);
    }

    private void Build()
    {
        m_RewardCanvas = UiKit.ScreenCanvas(engine, "OfflineRewardsCanvas", transform, 150);
        var root = m_RewardCanvas.transform;
        var panelRoot = UiKit.Element(root, PanelName, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        m_PanelUI = panelRoot.gameObject;
        UiKit.Backdrop(panelRoot.transform, "Dim", UiKit.Ink.WithAlpha(0.6f));
        var card = UiKit.Image(panelRoot.transform, "Card", AnchorPreset.MiddleCenter, new Vector2(900, 1060), new Vector2(0, 0), UiKit.CardColor, ImageShape.RoundedRectangle, 48f);
        card.raycastTarget = true;
        var c = card.transform;
        var ribbon = UiKit.Image(c, "Ribbon", AnchorPreset.TopCenter, new Vector2(760, 140), new Vector2(0, 40), UiKit.Accent, ImageShape.RoundedRectangle, 40f);
        var title = UiKit.Label(ribbon.transform, "Title", "Welcome back!", 72f, Color.white, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, bold: true);
        title.outlineColor = UiKit.Ink.WithAlpha(0.5f);
        var note = UiKit.Label(c, "Note", "Your salon kept earning while you were away", 44f, UiKit.Ink, AnchorPreset.TopCenter, new Vector2(780, 130), new Vector2(0, 200));
        note.wrap = true;
        UiKit.Coin(c, "Coin", AnchorPreset.MiddleCenter, 120, new Vector2(-250, -110));
        m_PriceTM = UiKit.Label(c, AmountName, "0", 110f, UiKit.GoldDark, AnchorPreset.MiddleCenter, new Vector2(520, 150), new Vector2(60, -110), TextAlign.MiddleLeft, bold: true);
        m_PriceTM.outlineColor = UiKit.Ink.WithAlpha(0.35f);
        m_CollectRVBtn = RVButtonView.Create(c, CollectRVButtonName, "Collect x2", AnchorPreset.MiddleCenter, new Vector2(620, 150), new Vector2(0, 100), PlacementId.Offline_Income, UiKit.Good, 58f);
        var marker = UiKit.Image(c, "Marker", AnchorPreset.MiddleCenter, new Vector2(90, 90), new Vector2(380, 100), UiKit.Accent, ImageShape.Sprite);
        marker.sprite = "ARROW";
        marker.raycastTarget = false;
        m_MarkerObj = marker.gameObject;
        m_CollectBtn = UiKit.Button(c, CollectButtonName, "Collect", AnchorPreset.MiddleCenter, new Vector2(460, 120), new Vector2(0, 290), UiKit.GoldDark, HandleBtnClick_Collect, 50f);
        m_NoThanksBtn = UiKit.Button(c, NoThanksButtonName, "No thanks", AnchorPreset.BottomCenter, new Vector2(360, 80), new Vector2(0, -60), UiKit.Muted, HandleBtnClick_NoThanks, 38f);
        m_CoinCollectEffect ??= CoinCollectEffect.Create(engine, transform);
        Hide();
    }
}
