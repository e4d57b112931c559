/*
 * Runs the shop of one-time upgrades: which offers remain, what can be afforded and what a
 * purchase does. Awake finds the services, builds the widgets and subscribes to events; Initialize
 * then loads the bought keys and makes a row for each remaining offer. Coin updates refresh the
 * buy buttons, the badge and the tutorial arrow, while a tapped row reaches HandleBuy, which
 * records, applies, saves and charges. The bought keys and the row list are shared by all these
 * paths and must change together. The tutorial moves from the arrow to a glow inside the open shop
 * and stops on closing or buying.
 */
using System.Numerics;
using SalonChain.Game.Business;
using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;
using SalonChain.Game.Core.Persistence;
using SalonChain.Game.Economy;
using SalonChain.Game.Levels.Content;
using SalonChain.Game.Presentation;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Tweening;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Progression.Upgrades;

/// <summary>
/// The upgrade shop: a button on the game screen (with a badge while something is affordable) that opens
/// a scrolling list of the salon's one-time offers. Buying a row assigns its upgrade value, takes the coins
/// and removes the row for good; when nothing is left the list says so. In the first salon an arrow points
/// at the button the first time an offer becomes affordable, until the first purchase.
/// </summary>
public sealed class IBSecondaryUpgradePanelUI : Component
{
    /// <summary>
    /// Purchases are saved and loaded under this key, so changing it would leave earlier purchases
    /// unread and offer them again.
    /// </summary>
    public const string DB_KEY = "IBSecondaryUpgradePanelUI_Key";
    /// <summary>
    /// A preference where -1, the default on reading, means the tutorial is still due; HandleBuy
    /// writes 1 after the first purchase.
    /// </summary>
    public const string ONBOARDING_KEY = "IBSecondaryUpgradePanelUI_Onboarding_Key";

    public const string ShopButtonName = "UpgradeShopButton";
    public const string BadgeName = "UpgradeShopBadge";
    public const string PanelName = "UpgradeShopPanel";
    public const string CloseButtonName = "UpgradeShopCloseButton";
    public const string BackdropName = "UpgradeShopBackdrop";
    public const string ScrollViewName = "UpgradeShopList";
    public const string CompletedNoteName = "UpgradeShopAllBought";
    public const string TutorialMarkerName = "UpgradeShopArrow";
    public const string AllBoughtText = "All upgrades bought!";

    /// <summary>Below the coin counter, so the balance stays in sight while shopping.</summary>
    public const int SortingOrder = 18;

    public const float CardWidth = 960f;
    public const float CardHeight = 1460f;

    /// <summary>The shop button's anchored x on screen and while the world map is open.</summary>
    public const float ButtonShownX = -40f;
    /// <summary>
    /// From -40 to 500 is a move of 540 units, far more than the button's width of 190, so the
    /// badge on its corner leaves the screen too.
    /// </summary>
    public const float ButtonHiddenX = 500f;

    /// <summary>
    /// The saved state of the shop: the keys of bought offers and nothing about rows or prices.
    /// </summary>
    public sealed class Payload
    {
        public HashSet<string> BoughtUpgradeKeys = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// The list as handed to Initialize, including bought and repeated offers, so an index here
    /// need not match a row in m_UIEntries.
    /// </summary>
    public IReadOnlyList<IBSecondaryUpgradeEntry> m_SecondaryUpgradeListSO = Array.Empty<IBSecondaryUpgradeEntry>();
    public GameObject? m_PanelParent;
    public ScrollView? m_ScrollView;
    public RectTransform? m_ContentParent;
    public GameObject? m_UpgradeAvailable;
    public RectTransform? m_TutorialMarker;
    public GameObject? m_AllUpgradesCompleted;
    public RectTransform? m_UpgradeButtonHolder;
    public RectTransform? m_UpgradeBtnOnboardingTarget;

    /// <summary>
    /// Holds the rows still for sale. A row's index decides its place on screen, and a count of
    /// zero means everything is bought.
    /// </summary>
    private readonly List<IBSecondaryUpgradeEntryUI> m_UIEntries = new();
    /// <summary>
    /// Kept in a field because StopListening has to receive the same delegate that StartListening
    /// was given.
    /// </summary>
    private readonly Action<object?> m_ReadyHandler;
    private IBUpgradeManager? m_UpgradeManager;
    private CurrencyManager? m_CurrencyManager;
    private DBManager? m_DBManager;
    private EventManager? m_EventManager;
    private Payload m_CurrentPayload = new();
    /// <summary>
    /// Saved and final, set by the first purchase, whereas m_IsUpgradeOnboardingInProgress only
    /// says that the arrow or glow is running now and can go on and off many times.
    /// </summary>
    private bool m_HasShownUpgradeOnboarding;
    private bool m_IsUpgradeOnboardingInProgress;
    private Tween? m_MarkerBob;
    /// <summary>
    /// The button that currently glows, remembered so that StopHighlight can clear its outline; its
    /// row may have been destroyed in the meantime.
    /// </summary>
    private RectTransform? m_HighlightedBuyButton;

    public IBSecondaryUpgradePanelUI()
    {
        // Assigned here because the lambda calls an instance method, which a field initialiser
        // cannot do.
        m_ReadyHandler = _ => ShowShopButton();
    }

    /// <summary>The rows on the list, top to bottom.</summary>
    public IReadOnlyList<IBSecondaryUpgradeEntryUI> Entries => m_UIEntries;

    public IReadOnlyCollection<string> BoughtKeys => m_CurrentPayload.BoughtUpgradeKeys;

    /// <summary>
    /// Reads the panel's own active switch, so there is no separate flag to keep in step with it.
    /// </summary>
    public bool IsShown => m_PanelParent is { activeSelf: true };

    /// <summary>The game screen's buttons drawn above the shop, which step aside while it is open.</summary>
    internal HudCover HudCover { get; } = new();

    public bool IsBadgeShown => m_UpgradeAvailable is { activeSelf: true };

    public bool IsCompletedNoteShown => m_AllUpgradesCompleted is { activeSelf: true };

    public bool IsUpgradeOnboardingInProgress => m_IsUpgradeOnboardingInProgress;

    protected override void Awake()
    {
        m_DBManager = BusinessServices.Database();
        m_EventManager = BusinessServices.Events();
        m_CurrencyManager = BusinessServices.Framework<CurrencyManager>();
        m_HasShownUpgradeOnboarding = engine.Prefs.GetInt(ONBOARDING_KEY, -1) != -1;
        // Built before the subscriptions below, so that a handler called early already finds the
        // button, badge and list.
        BuildUi();
        m_EventManager?.StartListening(Bindings.Events.OnGameReadyForCustomer, m_ReadyHandler);
        if (m_CurrencyManager is not null)
        {
            m_CurrencyManager.OnCurrencyUpdated += HandleCurrencyUpdated;
        }
    }

    protected override void OnDestroy()
    {
        m_EventManager?.StopListening(Bindings.Events.OnGameReadyForCustomer, m_ReadyHandler);
        if (m_CurrencyManager is not null)
        {
            m_CurrencyManager.OnCurrencyUpdated -= HandleCurrencyUpdated;
        }
    }

    /// <summary>
    /// Zero without a currency manager, so any offer with a positive cost then counts as too dear.
    /// </summary>
    private double Balance => m_CurrencyManager?.GetCurrencyCount(Bindings.Currency.Coin) ?? 0;

    /// <summary>Builds the rows of the offers not bought yet, in list order. Called on every level load.</summary>
    public void Initialize(IReadOnlyList<IBSecondaryUpgradeEntry> secondaryUpgradeListSO, IBUpgradeDataSO? iBUpgradeDataSO)
    {
        ArgumentNullException.ThrowIfNull(secondaryUpgradeListSO);
        m_SecondaryUpgradeListSO = secondaryUpgradeListSO;
        // Looked up on each call, unlike the services found in Awake, so that purchases go to the
        // manager of the scene just loaded.
        m_UpgradeManager = BusinessServices.Scene<IBUpgradeManager>();
        m_CurrentPayload = m_DBManager?.GetPayload(DB_KEY, new Payload()) ?? new Payload();
        // A loaded payload may carry a null set, and the filter below and HandleBuy both call
        // Contains on it.
        m_CurrentPayload.BoughtUpgradeKeys ??= new HashSet<string>(StringComparer.Ordinal);

        // A repeated call starts from an empty list: rows of the previous load are unsubscribed
        // and destroyed before new ones are made.
        foreach (var row in m_UIEntries)
        {
            row.OnBuyButtonClicked -= HandleBuy;
            engine.DestroyImmediate(row.gameObject);
        }
        m_UIEntries.Clear();

        // Two offers of the same upgrade and value are one.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // The filter changes seen as it runs, so ToList must evaluate it exactly once; a second
        // pass would find each key already there and drop every offer. With offers A, B, A and B
        // already bought, one row for A remains.
        var offers = secondaryUpgradeListSO.Where(o => !m_CurrentPayload.BoughtUpgradeKeys.Contains(o.Key) && seen.Add(o.Key)).ToList();
        var balance = Balance;
        for (var i = 0; i < offers.Count; i++)
        {
            // Create places row i at i * 173 + 7, the same formula as Relayout; change one and the
            // other has to follow.
            var row = IBSecondaryUpgradeEntryUI.Create(m_ContentParent!.transform, offers[i], i);
            row.Init(offers[i], DisplayDataFor(offers[i].IBUpgrade, iBUpgradeDataSO), balance);
            row.OnBuyButtonClicked += HandleBuy;
            m_UIEntries.Add(row);
        }
        Relayout();
        // Sets the badge only. The tutorial arrow waits for the next coin update, the one place
        // that calls CheckOnboarding.
        m_UpgradeAvailable?.SetActive(AnyAffordable());
        CheckCompleted();
    }

    /// <summary>The catalogue's icon and subtitle for an upgrade, else the salon's own; a missing one is a content fault.</summary>
    private IBUpgradeData DisplayDataFor(IBUpgrade upgrade, IBUpgradeDataSO? catalogue)
    {
        if (catalogue?.UpgradeDataDict is { } dict && dict.TryGetValue(upgrade, out var data))
        {
            return data;
        }
        // Comparing with true also covers a missing manager, where the conditional call yields
        // null and the lookup counts as failed.
        if (m_UpgradeManager?.ScriptableUpgradeDict.TryGetValue(upgrade, out var level) == true)
        {
            return new IBUpgradeData { Icon = level.Icon, SubTitle = level.SubTitle };
        }
        throw new InvalidOperationException($"the shop offers {upgrade} but no icon or subtitle is configured for it");
    }

    /// <summary>Rows sit one under another; the content is as tall as the rows.</summary>
    private void Relayout()
    {
        // After the first of three rows is bought, the others move from 180 and 353 to 7 and 180,
        // and the content shrinks from 519 to 346.
        for (var i = 0; i < m_UIEntries.Count; i++)
        {
            m_UIEntries[i].GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, i * IBSecondaryUpgradeEntryUI.RowHeight + 7);
        }
        if (m_ContentParent is not null)
        {
            m_ContentParent.sizeDelta = new Vector2(m_ContentParent.sizeDelta.X, IBSecondaryUpgradeEntryUI.RowHeight * m_UIEntries.Count);
        }
    }

    private bool AnyAffordable()
    {
        var balance = Balance;
        // Uses the same "balance at least cost" test as the rows' UpdateBuyButton, so the badge
        // and the buttons agree for the same balance.
        return m_UIEntries.Any(r => r.m_ThisEntry is { } e && balance >= e.Cost);
    }

    /// <summary>
    /// The note also appears when the salon has no offers at all, since only the number of rows is
    /// checked.
    /// </summary>
    private void CheckCompleted() => m_AllUpgradesCompleted?.SetActive(m_UIEntries.Count == 0);

    /// <summary>
    /// The button is built inactive and first appears when the game reports that it is ready for
    /// customers.
    /// </summary>
    private void ShowShopButton() => m_UpgradeButtonHolder?.gameObject.SetActive(true);

    private void HandleCurrencyUpdated(Bindings.Currency currency, double balance)
    {
        // Offers are priced in coins, so changes of other currencies cannot affect a row or the
        // badge.
        if (currency != Bindings.Currency.Coin)
        {
            return;
        }
        // HandleBuy takes the bought row off the list before it charges the coins, so an update
        // raised by that charge refreshes only the remaining rows.
        foreach (var row in m_UIEntries)
        {
            row.UpdateBuyButton(balance);
        }
        if (AnyAffordable())
        {
            m_UpgradeAvailable?.SetActive(true);
            CheckOnboarding();
        }
        else
        {
            m_UpgradeAvailable?.SetActive(false);
        }
        CheckCompleted();
    }

    /// <summary>
    /// Starts the arrow once, in level 1 only, and only until the first purchase is recorded.
    /// Called on each coin update that leaves something affordable, so it must return early while
    /// the tutorial already runs.
    /// </summary>
    private void CheckOnboarding()
    {
        if (m_HasShownUpgradeOnboarding || m_IsUpgradeOnboardingInProgress || BusinessServices.CurrentLevelNumber() != 1)
        {
            return;
        }
        if (m_UpgradeButtonHolder is null || !m_UpgradeButtonHolder.gameObject.activeInHierarchy)
        {
            return; // the arrow would point at nothing before the salon opens
        }
        m_IsUpgradeOnboardingInProgress = true;
        PointArrowAt(m_UpgradeBtnOnboardingTarget);
    }

    public void Show()
    {
        m_EventManager?.TriggerEvent(Bindings.Events.OnClickOnScreen, null);
        Feedback.Sound(Bindings.Sounds.ButtonPress);
        Feedback.LightHaptic();
        if (m_ScrollView is not null)
        {
            // Stops a list still gliding from the last visit, which could otherwise drift away
            // from the position set next.
            m_ScrollView.StopMovement();
            m_ScrollView.normalizedPosition = Vector2.Zero;
        }
        m_PanelParent?.SetActive(true);
        // Passes the panel's real state rather than true, so without a panel the screen's buttons
        // are not hidden behind nothing.
        HudCover.Set(IsShown);
        if (m_IsUpgradeOnboardingInProgress && m_UIEntries.Count > 0)
        {
            StopHighlight();
            // The arrow goes at once and the glow follows half a second later. The conditions are
            // tested again then, because the player may have closed the shop or bought the last
            // row in between.
            Invoke(() =>
            {
                if (m_IsUpgradeOnboardingInProgress && IsShown && m_UIEntries.Count > 0)
                {
                    Highlight(m_UIEntries[0].m_BuyButton!.GetComponent<RectTransform>()!);
                }
            }, 0.5f);
        }
        m_UpgradeManager?.RaisePanelVisibilityChanged(true);
    }

    public void Hide()
    {
        // Without this guard, closing a shop that is not open would still play sounds and tell the
        // upgrade manager that the panel was hidden.
        if (!IsShown)
        {
            return;
        }
        Feedback.Sound(Bindings.Sounds.ButtonClose);
        m_PanelParent?.SetActive(false);
        HudCover.Set(IsShown);
        Feedback.Sound(Bindings.Sounds.ButtonPress);
        Feedback.LightHaptic();
        m_UpgradeManager?.RaisePanelVisibilityChanged(false);
        if (m_IsUpgradeOnboardingInProgress)
        {
            // It starts again on the next balance change while its conditions hold.
            m_IsUpgradeOnboardingInProgress = false;
            StopHighlight();
        }
    }

    /// <summary>
    /// Completes a purchase in a fixed order: record the key, apply the upgrade, drop the row,
    /// save, then charge. The saved key is what keeps the offer out of the list on the next
    /// Initialize.
    /// </summary>
    private void HandleBuy(IBSecondaryUpgradeEntryUI row)
    {
        var entry = row.IBSecondaryUpgradeEntry;
        // The button is only live while affordable; a balance that moved since is no purchase.
        if (Balance < entry.Cost || m_CurrentPayload.BoughtUpgradeKeys.Contains(entry.Key))
        {
            return;
        }
        m_CurrentPayload.BoughtUpgradeKeys.Add(entry.Key);
        row.OnBuyButtonClicked -= HandleBuy;
        m_UpgradeManager?.ApplyUpgrade(entry.IBUpgrade, entry.UpgradeValue, Operation.ASSIGN);
        // Has to precede the charge, whose currency callback counts the rows to update the badge
        // and the "all bought" note. Only the list entry goes here; the row destroys its own
        // object after this handler returns.
        m_UIEntries.Remove(row);
        // Paid for: on disk in the same frame, before the coins.
        m_DBManager?.SetPayloadAndCommit(DB_KEY, m_CurrentPayload);
        m_CurrencyManager?.ReduceCurrencyCountBy(Bindings.Currency.Coin, entry.Cost);
        Relayout();
        Feedback.Sound(Bindings.Sounds.ButtonPress2);
        Feedback.LightHaptic();
        if (m_IsUpgradeOnboardingInProgress)
        {
            m_IsUpgradeOnboardingInProgress = false;
            StopHighlight();
        }
        // Any first purchase ends the tutorial for good, even one made in another salon or before
        // the arrow ever appeared.
        if (!m_HasShownUpgradeOnboarding)
        {
            m_HasShownUpgradeOnboarding = true;
            engine.Prefs.SetInt(ONBOARDING_KEY, 1);
            // Written out at once, so a session that ends right after the purchase does not bring
            // the arrow back.
            engine.Prefs.Save();
        }
        // Without a currency callback (tests without a host) the rows still settle.
        if (m_CurrencyManager is null)
        {
            CheckCompleted();
        }
    }

    /// <summary>The world map slides the shop button off screen while it is open.</summary>
    public void HandleWorldMapOpened() => SlideButton(ButtonHiddenX, Ease.InBack);

    public void HandleWorldMapClosed() => SlideButton(ButtonShownX, Ease.OutBack);

    private void SlideButton(float x, Ease ease)
    {
        if (m_UpgradeButtonHolder is not { } holder)
        {
            return;
        }
        // Opening and closing the map quickly would otherwise leave two slides pulling the same x
        // in opposite directions.
        engine.Tweens.Kill(holder);
        // Starts from wherever the button is now, so an interrupted slide turns round without a
        // jump. Each step reads y afresh and leaves it unchanged.
        engine.Tweens.To(() => holder.anchoredPosition.X, v => holder.anchoredPosition = new Vector2(v, holder.anchoredPosition.Y), x, 0.2f)
            .SetEase(ease).SetTarget(holder);
    }

    // ---- tutorial pointer: an arrow bobbing under the shop button; inside the shop, a glow on a buy button ----

    private void PointArrowAt(RectTransform? target)
    {
        // The target only has to exist; its position is not read, and the arrow moves around its
        // own anchored position.
        if (m_TutorialMarker is null || target is null)
        {
            return;
        }
        m_TutorialMarker.gameObject.SetActive(true);
        m_MarkerBob?.Kill();
        var rest = m_TutorialMarker.anchoredPosition;
        // The value swings between 0 and 1, taking 0.45 s each way, and lifts the arrow by up to
        // 26 units, 13 at the halfway value. It repeats until StopHighlight kills it.
        m_MarkerBob = engine.Tweens.Float(0, 1, 0.45f, v => m_TutorialMarker.anchoredPosition = new Vector2(rest.X, rest.Y + 26 * v))
            .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    private void Highlight(RectTransform buyButton)
    {
        m_HighlightedBuyButton = buyButton;
        if (buyButton.GetComponent<UiImage>() is { } image)
        {
            image.outlineColor = UiKit.Gold;
            image.outlineWidth = 8f;
        }
    }

    /// <summary>
    /// Ends both stages of the tutorial, the arrow and the glow, whichever is showing. Callers
    /// manage the in-progress flag themselves: Show keeps it set to move on to the glow, while Hide
    /// and HandleBuy clear it.
    /// </summary>
    private void StopHighlight()
    {
        m_MarkerBob?.Kill();
        m_MarkerBob = null;
        m_TutorialMarker?.gameObject.SetActive(false);
        // Initialize may have destroyed the glowing row since, so the button is checked before its
        // image is touched.
        if (m_HighlightedBuyButton is { IsDestroyed: false } b && b.GetComponent<UiImage>() is { } image)
        {
            image.outlineColor = null;
        }
        m_HighlightedBuyButton = null;
    }

    // ---- the widgets ----

    private void BuildUi()
    {
        var canvas = UiKit.ScreenCanvas(engine, "UpgradeShopCanvas", transform, SortingOrder);

        var button = UiKit.Image(canvas.transform, ShopButtonName, AnchorPreset.BottomRight, new Vector2(190, 190), new Vector2(ButtonShownX, -330), UiKit.Accent, ImageShape.RoundedRectangle, 44f);
        button.outlineColor = Color.white;
        button.outlineWidth = 6f;
        var shopButton = button.gameObject.AddComponent<UiButton>();
        // A zone's panel slides off it rather than hide it.
        engine.Ui.KeepClear(button.gameObject.GetComponent<RectTransform>()!);
        shopButton.targetGraphic = button;
        shopButton.onClick += Show;
        var arrow = UiKit.Image(button.transform, "Arrow", AnchorPreset.TopCenter, new Vector2(92, 92), new Vector2(0, 22), Color.white, ImageShape.Sprite);
        arrow.sprite = "ARROW_UP";
        arrow.raycastTarget = false;
        var caption = UiKit.Label(button.transform, "Caption", "UPGRADES", 30f, Color.white, AnchorPreset.BottomCenter, new Vector2(180, 50), new Vector2(0, -16), bold: true);
        caption.outlineColor = UiKit.Ink.WithAlpha(0.5f);
        m_UpgradeButtonHolder = button.rectTransform;
        // The button is both the part that slides and the part the tutorial refers to, hence the
        // same rectangle twice.
        m_UpgradeBtnOnboardingTarget = button.rectTransform;

        var badge = UiKit.Image(button.transform, BadgeName, AnchorPreset.TopRight, new Vector2(66, 66), new Vector2(22, -22), new Color(0.9f, 0.2f, 0.22f), ImageShape.Circle);
        badge.outlineColor = Color.white;
        badge.raycastTarget = false;
        UiKit.Label(badge.transform, "Mark", "!", 48f, Color.white, AnchorPreset.StretchAll, Vector2.Zero, new Vector2(0, -2), bold: true);
        m_UpgradeAvailable = badge.gameObject;
        badge.gameObject.SetActive(false);

        // The extra 40 is half the difference in width, (190 - 110) / 2, which centres the arrow
        // on the button. It hangs on the canvas rather than on the button, so SlideButton does not
        // move it.
        var marker = UiKit.Image(canvas.transform, TutorialMarkerName, AnchorPreset.BottomRight, new Vector2(110, 110), new Vector2(ButtonShownX - 40, -200), UiKit.Gold, ImageShape.Sprite);
        marker.sprite = "ARROW_UP";
        marker.raycastTarget = false;
        m_TutorialMarker = marker.rectTransform;
        marker.gameObject.SetActive(false);
        // Stays off until ShowShopButton, which also holds back the tutorial, since
        // CheckOnboarding requires an active button.
        button.gameObject.SetActive(false);

        var panel = engine.CreateObject(PanelName, canvas.transform);
        panel.AddComponent<RectTransform>().SetStretch();
        var backdrop = UiKit.Backdrop(panel.transform, BackdropName, UiKit.Ink.WithAlpha(0.55f));
        var backdropButton = backdrop.gameObject.AddComponent<UiButton>();
        backdropButton.targetGraphic = backdrop;
        // The backdrop fills the screen, so the usual shrink on a press would show gaps at its
        // edges.
        backdropButton.pressedScale = 1f;
        backdropButton.onClick += Hide;

        var card = UiKit.Image(panel.transform, "Card", AnchorPreset.MiddleCenter, new Vector2(CardWidth, CardHeight), new Vector2(0, 40), UiKit.CardColor, ImageShape.RoundedRectangle, 40f);
        card.outlineColor = UiKit.Ink.WithAlpha(0.15f);
        var c = card.transform;
        UiKit.Label(c, "Title", "Upgrades", 68f, UiKit.Ink, AnchorPreset.TopCenter, new Vector2(600, 110), new Vector2(0, 26), bold: true);
        UiKit.Label(c, "Hint", "One-time purchases for this salon", 36f, UiKit.Muted, AnchorPreset.TopCenter, new Vector2(800, 56), new Vector2(0, 130));

        var close = UiKit.Image(c, CloseButtonName, AnchorPreset.TopRight, new Vector2(96, 96), new Vector2(-24, 24), UiKit.Muted, ImageShape.Circle);
        var closeButton = close.gameObject.AddComponent<UiButton>();
        closeButton.targetGraphic = close;
        closeButton.onClick += Hide;
        UiKit.Label(close.transform, "Cross", "×", 72f, Color.white, AnchorPreset.StretchAll, Vector2.Zero, new Vector2(0, -4), bold: true).raycastTarget = false;

        // The list: a clipped viewport under the title; its content grows with the rows.
        var viewport = UiKit.Image(c, ScrollViewName, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, UiKit.Ink.WithAlpha(0.04f), ImageShape.RoundedRectangle, 24f);
        // The 200 keeps the list clear of the hint above it, which ends at 130 + 56 = 186.
        viewport.rectTransform.SetStretch(24, 200, 24, 28);
        var scroll = viewport.gameObject.AddComponent<ScrollView>();
        // Starts with no height; Relayout sets it from the number of rows, which is what gives the
        // list something to scroll.
        var content = UiKit.Element(viewport.transform, "Content", AnchorPreset.TopStretch, new Vector2(0, 0), Vector2.Zero);
        scroll.content = content;
        m_ScrollView = scroll;
        m_ContentParent = content;

        // A child of the viewport, not of the content, so it stays centred when the last row is
        // gone and the content has no height.
        var note = UiKit.Label(viewport.transform, CompletedNoteName, AllBoughtText, 54f, UiKit.Accent, AnchorPreset.MiddleCenter, new Vector2(800, 120), Vector2.Zero, bold: true);
        note.gameObject.SetActive(false);
        m_AllUpgradesCompleted = note.gameObject;

        m_PanelParent = panel;
        // The shop starts closed, so IsShown is false and a Hide before the first Show returns at
        // once.
        panel.SetActive(false);
    }
}
