/*
 * Turns a zone's level, prices and the coin balance into the visible state of a floating button,
 * an opened panel and an unlock button, and turns presses and rewarded videos into levels.
 * IdleUpgradeSystem calls Init once its saved payload is loaded; after that UpdatePanelDataForZone
 * redraws everything from the zone on currency changes, at game start, after an unlock and after
 * free levels. Buy is the path for coin purchases, shared by a click and by the hold-to-buy loop
 * in Update. Opening a panel goes through the shared OnClickOnScreen event, which makes the panels
 * listening to it close first.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using SalonChain.Game.Business;
using SalonChain.Game.Business.Stations;
using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;
using SalonChain.Game.Economy;
using SalonChain.Game.Progression.Ads;
using SalonChain.Game.Progression.Analytics;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Timing;
using SalonChain.Runtime.Tweening;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Progression.Zones;

/// <summary>
/// The zone's world-space panel: the floating upgrade button, the opened panel (buy button, milestone bar,
/// free-upgrade offer) and the unlock button of a zone still to be bought. Widgets are made by
/// <see cref="ZoneUpgradeBuilder"/>; this class only decides what they show.
/// </summary>
public sealed class IdleUpgradePanel : Component, IZoneUpgradePanel
{
    /// <summary>The free-upgrade offer is held back in the hair-cut zone until the player has bought a couple of levels.</summary>
    public const string FirstZoneName = "Hair Cut";

    /// <summary>
    /// Compared with the zone's current level, which starts at 1, so level 3 means two levels
    /// bought.
    /// </summary>
    public const int FirstZoneOfferLevel = 3;

    /// <summary>Levels a rewarded free upgrade grants under the richer video treatments.</summary>
    public const int RichFreeUpgradeLevels = 5;

    /// <summary>How long the buy button must be held before it starts buying by itself.</summary>
    public const float HoldDelay = 0.45f;

    /// <summary>Time between purchases while held; it shortens to <see cref="HoldFastestInterval"/>.</summary>
    public const float HoldFirstInterval = 0.18f;

    /// <summary>
    /// Floor of the shrinking interval. 0.18 × 0.85^n first falls below it at n = 7 (about 0.058),
    /// so from the seventh purchase of a hold the pace stays constant.
    /// </summary>
    public const float HoldFastestInterval = 0.06f;

    /// <summary>
    /// The three canvases are switched as whole game objects by SetCanvas. The unlock canvas and
    /// the floating button canvas are not shown together.
    /// </summary>
    public Canvas? m_PanelCanvas;
    public Canvas? m_ButtonCanvas;
    public Canvas? m_UnlockZoneCanvas;
    /// <summary>
    /// Its active flag doubles as state: UpdatePanelDataForZone turns it on only for an unlocked
    /// zone whose next level is affordable, and HandleClickOnScreen reads it back.
    /// </summary>
    public UiButton? m_IngressButton;
    public UiButton? m_ZoneUnlockButton;
    public Transform? m_UnlockCustomPulse;
    public UiImage? m_ZoneIconImage;
    public UiText? m_ZoneUnlockTM;
    public GameObject? m_PanelParent;
    public UiText? m_PriceText;
    public UiText? m_TimerText;
    public UiText? m_IncomeText;
    public UiText? m_LevelText;
    public UiText? m_NameText;
    public Transform? m_MilestoneImage;
    /// <summary>
    /// The offer is shown and hidden by scale, 0 for hidden and 1 for shown, not by its active
    /// flag.
    /// </summary>
    public Transform? m_RVUpgradeButtonScale;
    public GameObject? m_XLevelsTM;
    public GameObject? m_OnboardingPointerParent;
    public UiButton? m_BuyButton;
    public Transform? m_BuyButtonUpArrow;
    public GameObject? m_IncomeIncreaseBox;
    public GameObject? m_MachineIncreaseBox;
    public Transform? m_MilestoneUIParent;
    /// <summary>
    /// Only grows. Stars beyond what the zone needs are deactivated and kept for a later Init.
    /// </summary>
    public List<IdleUpgradeMilestoneUI> m_IdleUpgradeMilestoneUIs = new();
    public UiImage? m_ProgressImage;
    public RVButton? m_FreeUpgradeRVButton;

    /// <summary>Makes one more milestone star (the builder supplies it; markers are made as the zone needs them).</summary>
    public Func<Transform, IdleUpgradeMilestoneUI>? MilestoneMarkerFactory;

    /// <summary>Draws the zone's picture under the icon image (the builder supplies it).</summary>
    public Action<Transform, string>? ZoneIconPainter;

    /// <summary>The picture name the zone shows.</summary>
    public string? ZoneIconName { get; private set; }

    private EventManager? m_EventManager;
    private CurrencyManager? m_CurrencyManager;
    private IdleUpgradeSystem? m_IdleUpgradeZone;
    private bool m_HasGameStarted;
    /// <summary>
    /// Set by the first refresh that finds the zone at its maximum and never cleared; it keeps the
    /// floating button from returning when the panel closes.
    /// </summary>
    private bool m_HasReachedMaxLevel;
    /// <summary>
    /// Tells the bar that a level was just gained, so a progress of 0 is played as a finished
    /// segment and not as a plain redraw. It stays set until that animation starts.
    /// </summary>
    private bool m_WasUpgradeDoneLast;
    /// <summary>
    /// The number sent with the game-start event, not the zone's upgrade level, which is
    /// zone.CurrentLevel.
    /// </summary>
    private int m_CurrentLevelNumber = 1;
    private bool m_IsOfferShowing;
    private bool m_IsPanelOpen;
    private bool m_Subscribed;
    /// <summary>
    /// Seconds the buy button has been held with the panel open. m_NextHoldBuy is a point on this
    /// same clock, not a wall time.
    /// </summary>
    private float m_HoldTime;
    private float m_NextHoldBuy;
    private int m_HoldBuys;
    /// <summary>
    /// True after a hold has bought something, so the click that comes when the finger lifts does
    /// not buy one level more.
    /// </summary>
    private bool m_SwallowClick;
    private Tween? m_InfoHide;
    private Tween? m_OfferTween;
    private Tween? m_BarTween;
    private Tween? m_PulseTween;
    private Coroutine? m_FreeUpgrades;
    /// <summary>
    /// The handlers live in fields because removal needs the same delegate that was added; a lambda
    /// written out again in Unsubscribe would not match.
    /// </summary>
    private readonly Action<object?> m_ClickOnScreenHandler;
    private readonly Action<object?> m_GameStartHandler;
    private readonly Action<Bindings.Currency, double> m_CurrencyHandler;

    public IdleUpgradePanel()
    {
        m_ClickOnScreenHandler = _ => HandleClickOnScreen();
        m_GameStartHandler = HandleGameStart;
        // Ignores which currency changed and by how much; the refresh reads the coin balance
        // itself.
        m_CurrencyHandler = (_, _) => UpdatePanelDataForZone();
    }

    public event Action? OnPanelOpen;

    /// <summary>
    /// Forwards to the public event, so subscribers through the interface and through the class
    /// share one list and Show raises it once for both.
    /// </summary>
    event Action? IZoneUpgradePanel.OnPanelOpened
    {
        add => OnPanelOpen += value;
        remove => OnPanelOpen -= value;
    }

    /// <summary>The opened panel; the level builder scales it and moves it by its offset.</summary>
    public Canvas PanelCanvas => m_PanelCanvas ?? throw new InvalidOperationException("panel not built");

    /// <summary>The floating upgrade button; the level builder puts it at the zone's placement marker.</summary>
    public Canvas ButtonCanvas => m_ButtonCanvas ?? throw new InvalidOperationException("panel not built");

    /// <summary>The unlock button of a zone still to be bought.</summary>
    public Canvas UnlockCanvas => m_UnlockZoneCanvas ?? throw new InvalidOperationException("panel not built");

    public IdleUpgradeSystem? Zone => m_IdleUpgradeZone;

    public bool IsOpen => m_IsPanelOpen;

    public bool HasGameStarted => m_HasGameStarted;

    public bool IsOfferShowing => m_IsOfferShowing;

    public int CurrentLevelNumber => m_CurrentLevelNumber;

    /// <summary>The fill the milestone bar is at (or animating towards its end of).</summary>
    public float MilestoneFill => m_ProgressImage?.fillAmount ?? 0f;

    protected override void Awake()
    {
        // Start state: panel closed, offer scaled to nothing, info boxes off. It has to agree with
        // the flags, since HideOffer does nothing while m_IsOfferShowing is false and could not
        // hide a visible offer.
        m_PanelParent?.SetActive(false);
        m_IsPanelOpen = false;
        if (m_FreeUpgradeRVButton is not null)
        {
            m_FreeUpgradeRVButton.AddOnRVClosedListener(HandleFreeUpgradeVideoClosed);
        }
        if (m_RVUpgradeButtonScale is not null)
        {
            m_RVUpgradeButtonScale.localScale = Vector3.Zero;
        }
        m_IncomeIncreaseBox?.SetActive(false);
        m_MachineIncreaseBox?.SetActive(false);
    }

    protected override void OnEnable()
    {
        // Fills in only what is missing, so managers handed over by UseServices survive a disable
        // and enable; one given as null is looked up from the host here.
        m_EventManager ??= BusinessServices.Events();
        m_CurrencyManager ??= BusinessServices.Framework<CurrencyManager>();
        Subscribe();
    }

    protected override void OnDisable() => Unsubscribe();

    /// <summary>Uses these managers instead of the host's (tests).</summary>
    public void UseServices(EventManager? events, CurrencyManager? currency)
    {
        // Must come before the fields change, since Unsubscribe removes the handlers from
        // whichever managers the fields hold at that moment.
        Unsubscribe();
        m_EventManager = events;
        m_CurrencyManager = currency;
        if (isActiveAndEnabled)
        {
            Subscribe();
        }
    }

    private void Subscribe()
    {
        // Guards against adding the handlers twice, which would run each refresh twice and leave
        // one copy behind after a single Unsubscribe.
        if (m_Subscribed)
        {
            return;
        }
        m_Subscribed = true;
        if (m_CurrencyManager is not null)
        {
            m_CurrencyManager.OnCurrencyUpdated += m_CurrencyHandler;
        }
        m_EventManager?.StartListening(Bindings.Events.OnClickOnScreen, m_ClickOnScreenHandler);
        m_EventManager?.StartListening(Bindings.Events.OnGameStart, m_GameStartHandler);
    }

    private void Unsubscribe()
    {
        if (!m_Subscribed)
        {
            return;
        }
        m_Subscribed = false;
        if (m_CurrencyManager is not null)
        {
            m_CurrencyManager.OnCurrencyUpdated -= m_CurrencyHandler;
        }
        m_EventManager?.StopListening(Bindings.Events.OnClickOnScreen, m_ClickOnScreenHandler);
        m_EventManager?.StopListening(Bindings.Events.OnGameStart, m_GameStartHandler);
    }

    /// <summary>
    /// Called by the zone at the end of its own set-up, when level, milestones and managers are in
    /// place. A zone without an icon gets the picture named after its income upgrade. Markers are
    /// built before the refresh because UpdateMarkers only paints stars that already exist.
    /// </summary>
    public void Init(IdleUpgradeSystem idleUpgradeZone)
    {
        ArgumentNullException.ThrowIfNull(idleUpgradeZone);
        m_IdleUpgradeZone = idleUpgradeZone;
        ZoneIconName = idleUpgradeZone.GetIcon() ?? DefaultIconName(idleUpgradeZone.IncomeMultiplierUpgrade);
        if (m_ZoneIconImage is not null && ZoneIconPainter is not null)
        {
            ZoneIconPainter(m_ZoneIconImage.transform, ZoneIconName);
        }
        BuildMarkers();
        UpdatePanelDataForZone();
    }

    /// <summary>"service/HairCut" for HAIR_CUT_PROFIT_MULTIPLIER: the service the income upgrade belongs to.</summary>
    public static string DefaultIconName(Upgrades.IBUpgrade incomeUpgrade)
    {
        var name = incomeUpgrade.ToString();
        // For HAIR_CUT_PROFIT_MULTIPLIER the suffix starts at 8, leaving HAIR_CUT, whose words
        // become Hair and Cut. A name without the suffix gives -1 and is used whole, so
        // HAIR_CUT_TIME would give service/HairCutTime. Empty words are dropped, so w[..1] always
        // has a letter to take.
        var cut = name.IndexOf("_PROFIT_MULTIPLIER", StringComparison.Ordinal);
        var words = (cut > 0 ? name[..cut] : name).Split('_', StringSplitOptions.RemoveEmptyEntries);
        return "service/" + string.Concat(words.Select(w => w[..1] + w[1..].ToLowerInvariant()));
    }

    /// <summary>
    /// Without a currency manager the balance counts as 0, so only a cost of zero can be met.
    /// </summary>
    private double Balance => m_CurrencyManager?.GetCurrencyCount(Bindings.Currency.Coin) ?? 0d;

    /// <summary>
    /// Decides both the size of the reward (five levels or one) and whether the offer shows its
    /// levels label, so label and reward stay in step.
    /// </summary>
    private static bool RichVideoTreatment => ABTestManager.IS_RV_OPTIMIZATION_AB_T1 || ABTestManager.IS_RV_OPTIMIZATION_AB_T2;

    /// <summary>
    /// Redraws all widgets from the zone and the balance, and may be called at any time. It returns
    /// early until the zone has a payload, because reading the level before that throws.
    /// </summary>
    public void UpdatePanelDataForZone()
    {
        var zone = m_IdleUpgradeZone;
        if (zone is null || !zone.IsInitialized)
        {
            return;
        }
        var balance = Balance;
        var cost = zone.GetCostForCurrentLevel();
        var income = zone.GetIncomeForCurrentLevel();
        var serviceTime = zone.GetCurrentServiceTime();

        SetText(m_PriceText, LargeNumberCalculator.FormatNumber(cost));
        SetText(m_TimerText, serviceTime.ToString("0.#", CultureInfo.InvariantCulture) + "s");
        SetText(m_IncomeText, LargeNumberCalculator.FormatNumber(income));
        SetText(m_LevelText, "Level " + zone.CurrentLevel.ToString(CultureInfo.InvariantCulture));
        SetText(m_NameText, zone.ZoneInfo.Name);

        var maxed = zone.CurrentLevel >= zone.MaxLevel;
        if (maxed)
        {
            SetText(m_PriceText, "MAX");
            m_HasReachedMaxLevel = true;
        }

        // Read before it is overwritten: the old value is what lets the offer react to a change in
        // affordability and not to each refresh.
        var wasInteractable = m_BuyButton?.interactable ?? false;
        var interactable = balance >= cost && !maxed;
        if (m_BuyButton is not null)
        {
            m_BuyButton.interactable = interactable;
        }

        // The offer appears when the next level stops being affordable and leaves when it becomes
        // affordable again. With 100 coins and a price of 80, buying leaves 20, the button goes
        // from on to off and the offer pops up; further refreshes at 20 coins leave it alone. At
        // the maximum it is hidden outright.
        if (maxed)
        {
            HideOffer(instant: false);
        }
        else if (wasInteractable != interactable)
        {
            if (!interactable && IsOfferAllowed(zone))
            {
                ShowOffer();
            }
            else
            {
                HideOffer(instant: false);
            }
        }

        UpdateMilestoneBar(zone);
        UpdateMarkers(zone);

        // A locked zone offers its unlock button only once the game has started. Before that it
        // falls through to the branches below, which leave both the unlock canvas and the floating
        // button hidden.
        if (m_HasGameStarted && !zone.IsUnlocked)
        {
            var unlockCost = zone.GetCostForUnlock();
            var canUnlock = balance >= unlockCost;
            if (m_ZoneUnlockButton is not null)
            {
                m_ZoneUnlockButton.interactable = canUnlock;
            }
            if (canUnlock)
            {
                PlayUnlockPulse();
            }
            else
            {
                // Paused and not killed, so PlayUnlockPulse can resume the same endless tween when
                // the coins suffice again.
                m_PulseTween?.Pause();
            }
            SetText(m_ZoneUnlockTM, LargeNumberCalculator.FormatNumber(unlockCost));
            SetActive(m_IngressButton, false);
            SetCanvas(m_ButtonCanvas, false);
            SetCanvas(m_UnlockZoneCanvas, true);
        }
        else if (balance < cost)
        {
            // The floating button only shows when the next level is affordable.
            SetActive(m_IngressButton, false);
            SetCanvas(m_UnlockZoneCanvas, false);
            SetCanvas(m_ButtonCanvas, false);
        }
        else
        {
            SetCanvas(m_UnlockZoneCanvas, false);
            if (zone.IsUnlocked)
            {
                SetActive(m_IngressButton, true);
                // While the panel is open the floating button stays hidden even though the level
                // is affordable.
                SetCanvas(m_ButtonCanvas, !m_IsPanelOpen);
            }
            else
            {
                SetActive(m_IngressButton, false);
                SetCanvas(m_ButtonCanvas, false);
            }
        }

        // Needed after the branches above: with enough coins for the computed cost they would show
        // the floating button on a zone that has nothing left to sell.
        if (maxed)
        {
            SetCanvas(m_ButtonCanvas, false);
        }
        if (m_HasGameStarted)
        {
            m_OnboardingPointerParent?.SetActive(false);
        }
    }

    /// <summary>The free-upgrade offer waits in the hair-cut zone until level 3, so the first purchases are made with coins.</summary>
    public static bool IsOfferAllowed(IdleUpgradeSystem zone) =>
        zone.ZoneInfo.Name != FirstZoneName || zone.CurrentLevel >= FirstZoneOfferLevel;

    /// <summary>The bar's fill for level <paramref name="level"/>: progress towards the next milestone, then towards the maximum.</summary>
    public static float MilestoneProgress(IReadOnlyList<int> milestones, int maxLevel, int level)
    {
        // Expects an ascending, non-empty list; IdleUpgradeSystem refuses a zone without
        // milestones. With milestones 10, 25, 50 and maximum 100, level 5 gives 5/10 = 0.5, level
        // 10 gives 0, level 16 gives 6/15 = 0.4 and level 60 gives 10/50 = 0.2.
        var last = milestones[^1];
        if (level < last)
        {
            var i = 0;
            // Finds the first milestone above the level. It cannot run off the end, because the
            // last milestone is known to be higher than the level here.
            while (milestones[i] <= level)
            {
                i++;
            }
            var next = milestones[i];
            var progress = i > 0 ? (float)(level - milestones[i - 1]) / (next - milestones[i - 1]) : (float)level / next;
            return level == maxLevel ? 1f : progress;
        }
        // Checked before the division: when the last milestone is also the maximum, the segment
        // after it has length zero and the result would be 0/0.
        if (level == maxLevel)
        {
            return 1f;
        }
        return (float)(level - last) / (maxLevel - last);
    }

    /// <summary>Which stars are lit at <paramref name="level"/>: the first always, one per milestone reached, and a last one at the maximum.</summary>
    public static bool[] MarkerStates(IReadOnlyList<int> milestones, int maxLevel, int level)
    {
        // A separate star for the maximum exists only when the last milestone lies elsewhere.
        // Milestones 10, 25, 50 with maximum 100 give five stars, and level 25 lights the first
        // three; with maximum 50 there are four, and the last milestone's star stands for the
        // maximum too.
        var extra = maxLevel != milestones[^1];
        var states = new bool[milestones.Count + 1 + (extra ? 1 : 0)];
        states[0] = true;
        for (var k = 1; k <= milestones.Count; k++)
        {
            states[k] = level >= milestones[k - 1];
        }
        if (extra)
        {
            states[^1] = level == maxLevel;
        }
        return states;
    }

    private void UpdateMilestoneBar(IdleUpgradeSystem zone)
    {
        var milestones = zone.UpgradeMilestones;
        var level = zone.CurrentLevel;
        var progress = MilestoneProgress(milestones, zone.MaxLevel, level);
        if (m_ProgressImage is null)
        {
            return;
        }
        // Progress is exactly 0 when the level equals a milestone. Going from 9 to 10 with
        // milestones 10 and 25, the bar runs from 0.9 to 1 and then drops to 0 for the next
        // segment. Without the flag, merely loading a zone at level 10 would play this too.
        if (level < milestones[^1] && m_WasUpgradeDoneLast && progress == 0f)
        {
            // A milestone was just reached: fill the bar to the end, then start the next segment.
            m_WasUpgradeDoneLast = false;
            m_BarTween?.Kill();
            var image = m_ProgressImage;
            var from = image.fillAmount;
            m_BarTween = engine.Tweens.To(() => from, v => image.fillAmount = v, 1f, 0.3f)
                .SetTarget(this)
                .OnComplete(() =>
                {
                    m_BarTween = null;
                    if (zone.CurrentLevel != zone.MaxLevel)
                    {
                        // Computed again from the live level, because more levels may have been
                        // gained during the 0.3 seconds: at level 11 the bar restarts at 1/15 and
                        // not at 0.
                        image.fillAmount = MilestoneProgress(zone.UpgradeMilestones, zone.MaxLevel, zone.CurrentLevel);
                        MediumHaptic();
                        Feedback.Sound(Bindings.Sounds.WinReward);
                    }
                });
            return;
        }
        if (m_BarTween is not null && m_BarTween.IsActive())
        {
            // Let the end-of-segment fill finish; it sets the fill itself.
            return;
        }
        m_ProgressImage.fillAmount = progress;
    }

    private void BuildMarkers()
    {
        var zone = m_IdleUpgradeZone!;
        var states = MarkerStates(zone.UpgradeMilestones, zone.MaxLevel, zone.CurrentLevel);
        // Creates only the missing stars, so a repeated Init does not duplicate them. Without a
        // factory or a parent the existing stars are used as they are.
        while (m_IdleUpgradeMilestoneUIs.Count < states.Length && MilestoneMarkerFactory is not null && m_MilestoneUIParent is not null)
        {
            m_IdleUpgradeMilestoneUIs.Add(MilestoneMarkerFactory(m_MilestoneUIParent));
        }
        for (var i = 0; i < m_IdleUpgradeMilestoneUIs.Count; i++)
        {
            m_IdleUpgradeMilestoneUIs[i].gameObject.SetActive(i < states.Length);
        }
        if (m_MilestoneUIParent is not null)
        {
            LayOutMarkers(states.Length);
        }
    }

    private void LayOutMarkers(int count)
    {
        const float spacing = 64f;
        // Centres the row on the parent: five stars start at -128 and end at 128 in steps of 64,
        // four run from -96 to 96.
        var start = -(count - 1) * spacing / 2f;
        for (var i = 0; i < count && i < m_IdleUpgradeMilestoneUIs.Count; i++)
        {
            if (m_IdleUpgradeMilestoneUIs[i].GetComponent<RectTransform>() is { } rt)
            {
                rt.anchoredPosition = new Vector2(start + i * spacing, 0f);
            }
        }
    }

    private void UpdateMarkers(IdleUpgradeSystem zone)
    {
        var states = MarkerStates(zone.UpgradeMilestones, zone.MaxLevel, zone.CurrentLevel);
        // Stops at the number of states because both MarkActive and MarkInactive switch the star's
        // object on; going further would bring back the spare stars that BuildMarkers hid.
        for (var i = 0; i < states.Length && i < m_IdleUpgradeMilestoneUIs.Count; i++)
        {
            if (states[i])
            {
                m_IdleUpgradeMilestoneUIs[i].MarkActive();
            }
            else
            {
                m_IdleUpgradeMilestoneUIs[i].MarkInactive();
            }
        }
    }

    /// <summary>Lit stars, as the player sees them.</summary>
    public int ActiveMarkerCount => m_IdleUpgradeMilestoneUIs.Count(m => m.gameObject.activeSelf && m.IsActive);

    public int VisibleMarkerCount => m_IdleUpgradeMilestoneUIs.Count(m => m.gameObject.activeSelf);

    /// <summary>
    /// Called by the zone's Upgrade when the new level is a milestone. The image swells to 1.2 and
    /// settles at 0.8 while both increase boxes show for two seconds.
    /// </summary>
    public void ShowAdditionalInfo()
    {
        if (m_MilestoneImage is { } image)
        {
            image.DOKill();
            var seq = engine.Tweens.Sequence();
            seq.Append(image.DOScale(1.2f, 0.3f));
            seq.Append(image.DOScale(0.8f, 0.3f));
            seq.SetTarget(image);
        }
        m_IncomeIncreaseBox?.SetActive(true);
        m_MachineIncreaseBox?.SetActive(true);
        // Restarts the wait, so a second milestone within the two seconds gets its full time and
        // is not cut short by the first one's timer.
        m_InfoHide?.Kill();
        m_InfoHide = engine.Tweens.DelayedCall(2f, HideAdditionalInfo, ignoreTimeScale: false).SetTarget(this);
    }

    public void HideAdditionalInfo()
    {
        m_InfoHide = null;
        m_IncomeIncreaseBox?.SetActive(false);
        m_MachineIncreaseBox?.SetActive(false);
    }

    public void HandleBuyBtnClick()
    {
        if (m_SwallowClick)
        {
            // The finger that held the button is lifting; the hold already bought.
            m_SwallowClick = false;
            return;
        }
        Buy();
    }

    /// <summary>One purchase with coins; false when it could not be afforded (or the zone is at its maximum).</summary>
    private bool Buy()
    {
        var zone = m_IdleUpgradeZone;
        if (zone is null || !zone.IsInitialized || zone.HasReachedMaxLevel())
        {
            return false;
        }
        // Taken before Upgrade, since the cost depends on the current level; read afterwards it
        // would charge the price of the level after this one.
        var cost = zone.GetCostForCurrentLevel();
        if (Balance < cost)
        {
            return false;
        }
        zone.Upgrade();
        // Level and flag change before the coins are spent, so the refresh set off by spending
        // already sees the new level and can play the milestone fill.
        m_WasUpgradeDoneLast = true;
        // Spending refreshes the panel through the coin callback.
        m_CurrencyManager?.ReduceCurrencyCountBy(Bindings.Currency.Coin, cost);
        // With no currency manager there is no coin callback to redraw the panel, so it is done
        // directly.
        if (m_CurrencyManager is null)
        {
            UpdatePanelDataForZone();
        }
        m_EventManager?.TriggerEvent(Bindings.Events.OnUpgrade, this);
        Feedback.LightHaptic();
        Feedback.Sound(Bindings.Sounds.ButtonPress2);
        PlayArrow();
        // Every purchase gets its punch, so a held button reads as a run of purchases.
        PunchTexts();
        return true;
    }

    public void HandleUnlockBtnClick()
    {
        var zone = m_IdleUpgradeZone;
        if (zone is null || !zone.IsInitialized || zone.IsUnlocked)
        {
            return;
        }
        var cost = zone.GetCostForUnlock();
        if (Balance < cost)
        {
            return;
        }
        // Unlocks before paying, so a refresh set off by the coin change already finds the zone
        // open and does not put the unlock button back. The explicit refresh below runs whether or
        // not such a callback came.
        zone.Unlock();
        m_CurrencyManager?.ReduceCurrencyCountBy(Bindings.Currency.Coin, cost);
        UpdatePanelDataForZone();
        Feedback.Sound(Bindings.Sounds.ButtonPress2);
        Feedback.LightHaptic();
    }

    public void ShowPanelBtnClick()
    {
        SetCanvas(m_ButtonCanvas, false);
        m_EventManager?.TriggerEvent(Bindings.Events.OpenUpgradePanelEvent, m_BuyButton?.transform);
        Show();
    }

    public void HandleBuyBtnState() => UpdatePanelDataForZone();

    public void Show()
    {
        // Closes every other open panel (and this one, if it was open).
        m_EventManager?.TriggerEvent(Bindings.Events.OnClickOnScreen, null);
        // Hidden again because this panel's own HandleClickOnScreen may have turned it back on if
        // the panel was already open. The open flag is raised only after the broadcast, or the
        // handler would close the panel being opened.
        SetCanvas(m_ButtonCanvas, false);
        m_IsPanelOpen = true;
        m_PanelParent?.SetActive(true);
        if (m_PanelParent is not null)
        {
            var t = m_PanelParent.transform;
            t.DOKill();
            t.localScale = new Vector3(0.85f);
            t.DOScale(1f, 0.18f).SetEase(Ease.OutBack).SetTarget(t);
        }
        Feedback.LightHaptic();
        Feedback.Sound(Bindings.Sounds.ButtonPress);
        OnPanelOpen?.Invoke();
    }

    public void Hide()
    {
        // The close event goes out only when the panel really was open, and after the flag is
        // cleared, so listeners that read IsOpen get false. Calling Hide on a closed panel is
        // otherwise harmless.
        var wasOpen = m_IsPanelOpen;
        m_IsPanelOpen = false;
        if (wasOpen)
        {
            m_EventManager?.TriggerEvent(Bindings.Events.CloseUpgradePanelEvent, null);
        }
        m_PanelParent?.SetActive(false);
        m_HoldTime = 0f;
    }

    /// <summary>The panel's close button: as a tap elsewhere would.</summary>
    public void HandleCloseBtnClick()
    {
        Feedback.Sound(Bindings.Sounds.ButtonClose);
        HandleClickOnScreen();
    }

    private void HandleClickOnScreen()
    {
        if (!m_IsPanelOpen)
        {
            return;
        }
        // Closes before refreshing, because the refresh shows the floating button only while the
        // panel is not open.
        Hide();
        UpdatePanelDataForZone();
        // The ingress button's active flag carries the refresh's answer, unlocked and affordable.
        // The maximum is tested as well, since that flag can be on for a maxed zone with enough
        // coins.
        if (!m_HasReachedMaxLevel && m_IngressButton is { } ingress && ingress.gameObject.activeSelf)
        {
            SetCanvas(m_ButtonCanvas, true);
        }
    }

    private void HandleGameStart(object? data)
    {
        m_HasGameStarted = true;
        // Any other kind of data starts the game too but leaves the number as it was, 1 by
        // default.
        if (data is int number)
        {
            m_CurrentLevelNumber = number;
        }
        UpdatePanelDataForZone();
    }

    /// <summary>The free-upgrade video closed: with a reward, grant the levels (no coins taken).</summary>
    public void HandleFreeUpgradeVideoClosed(bool rewarded)
    {
        if (!rewarded || m_IdleUpgradeZone is null)
        {
            return;
        }
        HideOffer(instant: false);
        if (RichVideoTreatment)
        {
            // Keeps a single run of free levels going; two at once would interleave their steps.
            StopCoroutine(m_FreeUpgrades);
            m_FreeUpgrades = StartCoroutine(FreeUpgrades(RichFreeUpgradeLevels));
        }
        else
        {
            FreeUpgrade();
        }
    }

    /// <summary>
    /// The first level comes at once and the rest 0.3 seconds apart, so five levels take 1.2
    /// seconds. The maximum is checked on each turn because the player can also buy levels in
    /// between.
    /// </summary>
    private IEnumerator FreeUpgrades(int count)
    {
        for (var i = 0; i < count; i++)
        {
            if (i > 0)
            {
                yield return new WaitForSeconds(0.3f);
            }
            // Stop at the top: the track must never pass its maximum level.
            if (m_IdleUpgradeZone is null || m_IdleUpgradeZone.HasReachedMaxLevel())
            {
                yield break;
            }
            FreeUpgrade();
            PunchTexts();
        }
        m_FreeUpgrades = null;
    }

    private void FreeUpgrade()
    {
        var zone = m_IdleUpgradeZone!;
        if (zone.HasReachedMaxLevel())
        {
            return;
        }
        zone.Upgrade();
        m_WasUpgradeDoneLast = true;
        m_EventManager?.TriggerEvent(Bindings.Events.OnUpgrade, this);
        Feedback.Sound(Bindings.Sounds.ButtonPress2);
        PlayArrow();
        // No coins move here, so no currency callback comes and the panel must be refreshed by
        // hand, after the level and the flag have changed.
        UpdatePanelDataForZone();
    }

    protected override void Update()
    {
        // Holding the buy button keeps buying, faster the longer it is held.
        if (m_BuyButton is null || !m_IsPanelOpen || !m_BuyButton.isPressed)
        {
            m_HoldTime = 0f;
            m_HoldBuys = 0;
            // Cleared only once the button is up. If the panel closes while the finger is still
            // down, the flag stays set so that lifting it does not buy.
            if (m_BuyButton is not { isPressed: true })
            {
                m_SwallowClick = false;
            }
            return;
        }
        m_HoldTime += engine.Time.deltaTime;
        if (m_HoldTime < HoldDelay)
        {
            // Puts the first automatic purchase right at the end of the delay and undoes the stop
            // value left by an earlier hold.
            m_NextHoldBuy = HoldDelay;
            return;
        }
        // A loop and not a single test, so a long frame makes up the purchases that fell due in
        // it. Times on the hold clock run 0.45, then 0.603 (0.18 × 0.85 later), then about 0.733.
        while (m_HoldTime >= m_NextHoldBuy)
        {
            if (!Buy())
            {
                // Nothing more can be bought, so this hold stops trying even if coins arrive; the
                // button must be released and held again.
                m_NextHoldBuy = float.MaxValue;
                break;
            }
            m_SwallowClick = true;
            m_HoldBuys++;
            m_NextHoldBuy += MathF.Max(HoldFastestInterval, HoldFirstInterval * MathF.Pow(0.85f, m_HoldBuys));
        }
    }

    private void ShowOffer()
    {
        if (m_RVUpgradeButtonScale is not { } t)
        {
            return;
        }
        m_IsOfferShowing = true;
        m_XLevelsTM?.SetActive(RichVideoTreatment);
        // Stops a hide still in progress, which would otherwise pull the same scale towards 0
        // while this one pulls it to 1.
        m_OfferTween?.Kill();
        m_OfferTween = t.DOScale(1f, 0.25f).SetEase(Ease.OutBack).SetTarget(t);
    }

    private void HideOffer(bool instant)
    {
        // Refreshes of a maxed zone call this repeatedly; leaving when no offer shows keeps the
        // shrink from starting over.
        if (!m_IsOfferShowing || m_RVUpgradeButtonScale is not { } t)
        {
            return;
        }
        m_IsOfferShowing = false;
        m_OfferTween?.Kill();
        if (instant)
        {
            t.localScale = Vector3.Zero;
            return;
        }
        m_OfferTween = t.DOScale(0f, 0.2f).SetEase(Ease.InBack).SetTarget(t);
    }

    private void PlayUnlockPulse()
    {
        if (m_UnlockCustomPulse is not { } t)
        {
            return;
        }
        // Each refresh with enough coins ends up here, so a live pulse is only resumed. Starting a
        // new one would snap the scale back to 1 on each coin change.
        if (m_PulseTween is not null && m_PulseTween.IsActive())
        {
            m_PulseTween.Play();
            return;
        }
        t.localScale = Vector3.One;
        m_PulseTween = t.DOScale(ZoneUpgradeBuilder.UnlockPulseScale, 0.45f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetTarget(t);
    }

    private void PlayArrow()
    {
        if (m_BuyButtonUpArrow is not { } arrow)
        {
            return;
        }
        arrow.DOKill();
        // A killed tween leaves the arrow at whatever size it had reached, so it is set back to 1
        // before the next run.
        arrow.localScale = Vector3.One;
        var seq = engine.Tweens.Sequence();
        seq.Append(arrow.DOScale(1.1f, 0.1f));
        seq.Append(arrow.DOScale(1f, 0.1f));
        seq.SetTarget(arrow);
    }

    private void PunchTexts()
    {
        Punch(m_LevelText?.transform);
        Punch(m_IncomeText?.transform);
    }

    private static void Punch(Transform? t)
    {
        if (t is null)
        {
            return;
        }
        t.DOKill();
        // During a fast hold, purchases come 0.06 seconds apart and cut off the 0.3 second punch.
        // Without this reset each punch would start from the previous one's leftover size and the
        // text would drift.
        t.localScale = Vector3.One;
        t.DOPunchScale(new Vector3(0.5f), 0.3f, 3, 2f).SetTarget(t).OnComplete(() => t.localScale = Vector3.One);
    }

    private static void MediumHaptic() => Feedback.MediumHaptic();

    /// <summary>
    /// These helpers skip a missing widget, so a panel built with only some of its parts still
    /// refreshes.
    /// </summary>
    private static void SetText(UiText? text, string value)
    {
        if (text is not null)
        {
            text.text = value;
        }
    }

    private static void SetActive(Component? c, bool active) => c?.gameObject.SetActive(active);

    private static void SetCanvas(Canvas? canvas, bool on) => canvas?.gameObject.SetActive(on);
}
