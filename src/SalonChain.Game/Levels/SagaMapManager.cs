/*
 * Tracks whether the current salon is finished, shows it beside the next one, and carries the
 * player over. OnAwake builds the UI and subscribes to events, then OnLevelLoaded fills the cards
 * and runs the first completion check. That check runs again on each max-level event and each time
 * the panel opens, and sets the flag and button state that Btn_UPGRADE relies on. Btn_UPGRADE
 * clears the progress, completes the level and reloads the game scene, after a plane flight on the
 * world map if one is possible. Once it has started, the moving flag blocks further checks and
 * presses.
 */
using System.Numerics;
using SalonChain.Game.Business;
using SalonChain.Game.Business.Stations;
using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;
using SalonChain.Game.Economy;
using SalonChain.Game.Levels.Content;
using SalonChain.Game.Presentation;
using SalonChain.Game.Presentation.Salon;
using SalonChain.Game.Presentation.Screens;
using SalonChain.Game.Salon;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Levels;

/// <summary>A card of the saga panel: header ("Before"/"After"), the store's icon and its name.</summary>
public sealed class SagaMapObject : Component
{
    /// <summary>
    /// Destroyed and drawn anew by each FillCards run, so a reference held elsewhere does not
    /// survive a refill.
    /// </summary>
    public RectTransform? MapImage;
    public UiText? DisplayNameText;
    public UiText? HeaderText;
}

/// <summary>
/// The saga panel: this salon beside the next, what is still missing, and the next-salon action once every
/// zone of the salon stands at its top level. Nothing of its own is saved but the onboarding flag.
/// </summary>
public sealed class SagaMapManager : Component, IManager
{
    public const string ONBOARDING_KEY = "Saga_OnboardingKey";
    public const string UnlockHint = "Upgrade all stations to MAX level first!";
    public const string SagaMapButtonName = "SagaMapButton";
    public const string UpgradeButtonName = "NextSalonButton";
    public const string WorldMapButtonName = "SagaWorldMapButton";
    public const string CloseButtonName = "SagaCloseButton";
    public const string PanelName = "SagaMapPanel";

    /// <summary>Developer key: every zone of the salon to its top level.</summary>
    public const string DeveloperKey = "M";

    public bool m_EnableDeveloperShortcut = true;

    /// <summary>Seconds after opening before the onboarding points at the next-salon button.</summary>
    public const float HighlightDelay = 0.4f;

    public GameObject? m_CanvasParent;
    public IReadOnlyList<SagaMapDataConfig> m_DataSO = Array.Empty<SagaMapDataConfig>();
    public Transform? m_SagaMapObjectParent;
    public UiText? m_UnlockHintText;
    public UiButton? m_UpgradeButton;
    public GameObject? m_UpgradeAvailableImage;
    public UiButton? m_SagaMapButton;
    public GameObject? m_TutorialMarker;
    public GameObject? m_UpgradeHighlight;
    public GameObject? m_SagaMapButtonHolder;
    /// <summary>
    /// Written only by CheckForUnlockProgress and tested by Btn_UPGRADE, so the action keeps its
    /// own condition besides the button's interactable state.
    /// </summary>
    public bool m_CanUpgrade;
    public bool m_IsOnboardingDone;
    /// <summary>
    /// Set when the salon is first found complete and cleared by the next-salon action. It is not
    /// saved, so until that action is taken a reload begins the onboarding again.
    /// </summary>
    public bool m_IsOnboardingInProgress;
    public int m_CurrentLevelNumber = 1;

    private readonly List<SagaMapObject> m_Cards = new();
    /// <summary>
    /// The two handlers are kept in fields so that OnDestroy passes StopListening the same
    /// delegates that were registered.
    /// </summary>
    private readonly Action<object?> m_MaxLevelHandler;
    private readonly Action<object?> m_ReadyHandler;
    private EventManager? m_EventManager;
    private WorldMapManager? m_WorldMapManager;
    private LevelManager? m_LevelManager;
    private bool m_Moving;

    public SagaMapManager()
    {
        m_MaxLevelHandler = _ => CheckForUnlockProgress();
        m_ReadyHandler = _ => m_SagaMapButtonHolder?.SetActive(true);
    }

    /// <summary>
    /// Reads LevelManager's own list, so zones registered later are included. Without a
    /// LevelManager it is empty, and the salon then counts as complete.
    /// </summary>
    public IReadOnlyList<IBStationZone> m_ZonesInLevel => m_LevelManager?.ZonesInLevel ?? (IReadOnlyList<IBStationZone>)Array.Empty<IBStationZone>();

    public bool IsShown => m_CanvasParent?.activeSelf == true;

    /// <summary>The hint under the cards (empty once the salon is complete).</summary>
    public string Hint => m_UnlockHintText?.text ?? "";

    /// <summary>True from the next-salon action until the scene reloads.</summary>
    public bool IsMovingOn => m_Moving;

    public IReadOnlyList<SagaMapDataConfig> GetSagaMapDataSO() => m_DataSO;

    public void OnAwake()
    {
        m_EventManager = BusinessServices.Events();
        m_WorldMapManager = BusinessServices.Scene<WorldMapManager>();
        m_LevelManager = BusinessServices.Scene<LevelManager>();
        // A missing key reads as -1, so any other stored value means the onboarding was finished.
        m_IsOnboardingDone = engine.Prefs.GetInt(ONBOARDING_KEY, -1) != -1;
        // Comes before the subscriptions, because the completion check they can trigger uses the
        // hint and the button without null checks.
        BuildUi();
        m_EventManager?.StartListening(Bindings.Events.OnMaxLevelReached, m_MaxLevelHandler);
        m_EventManager?.StartListening(Bindings.Events.OnGameReadyForCustomer, m_ReadyHandler);
        if (m_WorldMapManager is { } map)
        {
            map.OnWorldMapOpenEvent += () => m_SagaMapButtonHolder?.SetActive(false);
            // The closing map brings the button back, except during the move to the next salon,
            // when it has to stay hidden until the reload.
            map.OnWorldMapClosedEvent += () => m_SagaMapButtonHolder?.SetActive(!m_Moving);
        }
    }

    protected override void OnDestroy()
    {
        m_EventManager?.StopListening(Bindings.Events.OnMaxLevelReached, m_MaxLevelHandler);
        m_EventManager?.StopListening(Bindings.Events.OnGameReadyForCustomer, m_ReadyHandler);
    }

    public void OnLevelLoaded(HCLevelConfig? levelConfig)
    {
        // Set before the two calls below: FillCards picks its entries by this number, and the
        // completion event carries it.
        m_CurrentLevelNumber = BusinessServices.CurrentLevelNumber();
        FillCards();
        CheckForUnlockProgress();
        // In a salon whose shop is still closed the button stays hidden; the ready event shows it
        // once the shop opens.
        m_SagaMapButtonHolder?.SetActive(m_LevelManager?.IsShopOpen() == true);
    }

    /// <summary>Every zone of the salon at its top level (a salon without zones is complete).</summary>
    public bool IsSalonComplete() => m_ZonesInLevel.All(IsZoneAtMax);

    // The zone track decides what its top level is.
    private static bool IsZoneAtMax(IBStationZone zone) => zone.GetIdleUpgradeSystem.HasReachedMaxLevel();

    protected override void Update()
    {
        if (m_EnableDeveloperShortcut && !m_Moving && engine.Input.GetKeyDown(DeveloperKey))
        {
            engine.Log.Info("developer key: every zone to its top level");
            // Walks a copy, because a zone added to the list while levels are being bought would
            // otherwise make the loop throw.
            foreach (var zone in m_ZonesInLevel.ToArray())
            {
                TopOut(zone);
            }
        }
    }

    // Buys the zone and its levels for free up to the top; each level raises the track's own notifications.
    private static void TopOut(IBStationZone zone)
    {
        // Only an initialised track of this concrete type can be topped out; other zones are
        // passed over.
        if (zone.GetIdleUpgradeSystem is not Progression.Zones.IdleUpgradeSystem track || !track.IsInitialized)
        {
            return;
        }
        // The zone is unlocked before its levels are bought, and a zone already unlocked goes
        // straight to the levels.
        if (!track.IsUnlocked)
        {
            track.Unlock();
        }
        // Relies on each Upgrade bringing the track nearer its top, since reaching it is what ends
        // the loop. A track already at the top buys nothing.
        while (!track.HasReachedMaxLevel())
        {
            track.Upgrade();
        }
        // Refreshes the panel's buy button once, after the last level, if the zone has a panel.
        track.m_IdleUpgradePanel?.HandleBuyBtnState();
    }

    public void CheckForUnlockProgress()
    {
        // Keeps a late max-level event from enabling the button again after Btn_UPGRADE has
        // switched it off.
        if (m_Moving)
        {
            return;
        }
        if (IsSalonComplete())
        {
            m_CanUpgrade = true;
            m_UnlockHintText!.text = "";
            m_UpgradeButton!.interactable = true;
            m_UpgradeButton.GetComponent<UiImage>()!.color = UiKit.Good;
            m_UpgradeAvailableImage?.SetActive(true);
            // Raised on each check of a complete salon, not just the first, so opening the panel
            // three times raises it three times. Listeners have to cope with repeats.
            m_EventManager?.TriggerEvent(Bindings.Events.OnShopComplete, m_CurrentLevelNumber);
            // Starts the onboarding once per scene. Later checks find it in progress and leave the
            // marker as Show and Hide have set it.
            if (!m_IsOnboardingDone && !m_IsOnboardingInProgress)
            {
                m_IsOnboardingInProgress = true;
                m_TutorialMarker?.SetActive(true);
            }
        }
        else
        {
            m_CanUpgrade = false;
            m_UnlockHintText!.text = UnlockHint;
            m_UpgradeButton!.interactable = false;
            m_UpgradeButton.GetComponent<UiImage>()!.color = UiKit.Muted;
            m_UpgradeAvailableImage?.SetActive(false);
        }
    }

    public void Show()
    {
        Feedback.Sound(Bindings.Sounds.ButtonPress);
        Feedback.LightHaptic();
        // Refreshes hint and button before the panel becomes visible. It must also come before the
        // marker is hidden below, because this check may be the one that turns the marker on.
        CheckForUnlockProgress();
        m_CanvasParent?.SetActive(true);
        m_TutorialMarker?.SetActive(false);
        if (m_IsOnboardingInProgress)
        {
            Invoke(() =>
            {
                // Tests again after the delay, since the panel may have been closed or the
                // next-salon button pressed in those 0.4 seconds.
                if (m_IsOnboardingInProgress && IsShown)
                {
                    m_UpgradeHighlight?.SetActive(true);
                }
            }, HighlightDelay);
        }
    }

    public void Hide()
    {
        Feedback.LightHaptic();
        Feedback.Sound(Bindings.Sounds.ButtonClose);
        m_CanvasParent?.SetActive(false);
        // With the onboarding unfinished, the pointer moves from the next-salon button back to the
        // button that opens the panel.
        if (m_IsOnboardingInProgress)
        {
            m_UpgradeHighlight?.SetActive(false);
            m_TutorialMarker?.SetActive(true);
        }
    }

    public void Btn_WorldMap()
    {
        Feedback.LightHaptic();
        Feedback.Sound(Bindings.Sounds.ButtonPress2);
        m_CanvasParent?.SetActive(false);
        m_UpgradeHighlight?.SetActive(false);
        // Opens the map for viewing only; the plane flight is started through ShowAndAnimate in
        // the next-salon action.
        m_WorldMapManager?.Show(animate: false);
    }

    /// <summary>The next-salon action: the save is wiped (settings stay), the level completes and the next salon loads.</summary>
    public void Btn_UPGRADE()
    {
        if (m_Moving || !m_CanUpgrade)
        {
            return;
        }
        // Set before anything else and not cleared in this class, so a second press cannot wipe or
        // complete twice, and the button stays hidden if the map closes.
        m_Moving = true;
        if (m_IsOnboardingInProgress)
        {
            m_IsOnboardingInProgress = false;
            m_IsOnboardingDone = true;
            m_UpgradeHighlight?.SetActive(false);
            m_TutorialMarker?.SetActive(false);
            // Goes into the preferences, which the database wipe below does not touch, so the
            // onboarding is not repeated in the next salon.
            engine.Prefs.SetInt(ONBOARDING_KEY, 1);
            engine.Prefs.Save();
        }
        m_UpgradeButton!.interactable = false;
        Feedback.LightHaptic();
        Feedback.Sound(Bindings.Sounds.ButtonPress2);

        engine.Tweens.KillAll();
        m_EventManager?.TriggerEvent(Bindings.Events.OnGameEnd, null);
        BusinessServices.Framework<CurrencyManager>()?.RemoveCurrency(Bindings.Currency.Coin);
        // Wipes the salon's saved progress before the level is completed, so the next scene load
        // finds none of it. Opened shops and the profit multiplier are stored through this same
        // database.
        BusinessServices.Database()?.DeleteDB();
        // Time scale 1 also puts the physics step back at 0.02 s.
        engine.Time.timeScale = 1f;
        // This key lives in the preferences, out of DeleteDB's reach, so it has to be removed by
        // itself.
        engine.Prefs.DeleteKey(SalonManager.FirstCustomerKey);
        engine.Prefs.Save();

        var levels = BusinessServices.Framework<GameLevelManager>();
        if (levels is null)
        {
            engine.Log.Error("SagaMapManager: no level service; the salon cannot move on");
            return;
        }
        // Hiding the panel and reloading happen in the callback, so the scene is not switched
        // until the level service reports back.
        levels.CompleteLevel(true, 0, () =>
        {
            m_CanvasParent?.SetActive(false);
            m_SagaMapButtonHolder?.SetActive(false);
            if (m_WorldMapManager is { } map && map.CanFlyPlane())
            {
                map.ShowAndAnimate();
                // The reload waits so that the flight can be seen; when no flight is possible the
                // other branch reloads at once.
                Invoke(ReloadGame, WorldMapManager.ReloadDelay);
            }
            else
            {
                ReloadGame();
            }
        });
    }

    private void ReloadGame()
    {
        var screens = BusinessServices.Framework<ScreenManager>();
        if (screens is null)
        {
            engine.Log.Error("SagaMapManager: no screen manager; the next salon cannot load");
            return;
        }
        screens.SwitchScene(VorlanGameInitializer.GameSceneIndex, hadPreSwitch: false);
    }

    /// <summary>
    /// Wraps any index into the list, negative ones included: with 4 entries, index 4 gives 0 and
    /// -1 gives 3. The list must not be empty, which FillCards checks first.
    /// </summary>
    private SagaMapDataConfig Entry(int index) => m_DataSO[((index % m_DataSO.Count) + m_DataSO.Count) % m_DataSO.Count];

    private void FillCards()
    {
        if (m_DataSO.Count == 0)
        {
            return;
        }
        // Before: this salon (entry salon − 1); after: the next one (entry salon).
        for (var i = 0; i < m_Cards.Count; i++)
        {
            var card = m_Cards[i];
            // Card 0 is this salon and card 1 the next. In salon 4 with 4 entries they take
            // indexes 3 and 4, and the second wraps to entry 0.
            var entry = Entry(m_CurrentLevelNumber - 1 + i);
            card.DisplayNameText!.text = entry.StoreName;
            // Removes the icon of an earlier fill, so a repeated call does not stack icons in the
            // card.
            if (card.MapImage is not null)
            {
                engine.DestroyImmediate(card.MapImage.gameObject);
            }
            card.MapImage = ServiceIcons.Draw(card.transform, entry.MapIcon, 200);
            card.MapImage.anchoredPosition = new Vector2(0, 10);
        }
    }

    private void BuildUi()
    {
        var canvas = UiKit.ScreenCanvas(engine, "SagaMapCanvas", transform, 30);

        // The button on the game screen, under the coins at the right, with its badge and tutorial arrow.
        var holder = UiKit.Element(canvas.transform, "SagaMapButtonHolder", AnchorPreset.TopRight, new Vector2(150, 190), new Vector2(-24, 190)).transform;
        m_SagaMapButtonHolder = holder.gameObject;
        // It draws above the upgrade shop, so it steps aside while the shop is open.
        BusinessServices.Scene<Progression.Upgrades.IBUpgradeManager>()?.m_SecondaryUpgradesPanel?.HudCover.Add(m_SagaMapButtonHolder);
        // A zone's panel slides off it rather than hide it.
        engine.Ui.KeepClear(holder.gameObject.GetComponent<RectTransform>()!);
        m_SagaMapButton = UiKit.Button(holder, SagaMapButtonName, "", AnchorPreset.TopCenter, new Vector2(136, 136), Vector2.Zero, UiKit.Accent, Show);
        m_SagaMapButton.GetComponent<UiImage>()!.shape = ImageShape.Circle;
        var flag = UiKit.Image(m_SagaMapButton.transform, "Flag", AnchorPreset.MiddleCenter, new Vector2(56, 40), new Vector2(10, -12), Color.white, ImageShape.RoundedRectangle, 6f);
        // The decoration must not catch taps, or pressing the flag would miss the button beneath
        // it; the pole and badge follow the same rule.
        flag.raycastTarget = false;
        var pole = UiKit.Image(m_SagaMapButton.transform, "Pole", AnchorPreset.MiddleCenter, new Vector2(10, 80), new Vector2(-20, 0), Color.white, ImageShape.Rectangle);
        pole.raycastTarget = false;
        UiKit.Label(holder, "Caption", "SALONS", 30f, Color.white, AnchorPreset.BottomCenter, new Vector2(180, 46), Vector2.Zero, bold: true).outlineColor = UiKit.Ink;
        var badge = UiKit.Image(m_SagaMapButton.transform, "Badge", AnchorPreset.TopRight, new Vector2(48, 48), new Vector2(6, -6), new Color(0.9f, 0.15f, 0.2f), ImageShape.Circle);
        badge.raycastTarget = false;
        UiKit.Label(badge.transform, "Mark", "!", 36f, Color.white, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, bold: true);
        m_UpgradeAvailableImage = badge.gameObject;
        badge.gameObject.SetActive(false);
        // A child of the holder, so it disappears with the button whenever the holder is hidden.
        m_TutorialMarker = Pointer(holder, "TutorialMarker", new Vector2(-170, -34), "TAP →");
        m_SagaMapButtonHolder.SetActive(false);

        // The panel.
        var panel = engine.CreateObject(PanelName, canvas.transform);
        panel.AddComponent<RectTransform>().SetStretch();
        UiKit.Backdrop(panel.transform, "Dim", UiKit.Ink.WithAlpha(0.6f));
        var card = UiKit.Image(panel.transform, "Card", AnchorPreset.MiddleCenter, new Vector2(920, 1120), Vector2.Zero, UiKit.CardColor, ImageShape.RoundedRectangle, 40f);
        UiKit.Label(card.transform, "Title", "Your salons", 70f, UiKit.Ink, AnchorPreset.TopCenter, new Vector2(700, 110), new Vector2(0, 30), bold: true);
        var close = UiKit.Button(card.transform, CloseButtonName, "×", AnchorPreset.TopRight, new Vector2(96, 96), new Vector2(-24, 24), UiKit.Muted, Hide, 72f);
        close.GetComponent<UiImage>()!.shape = ImageShape.Circle;

        m_SagaMapObjectParent = UiKit.Element(card.transform, "Cards", AnchorPreset.TopCenter, new Vector2(860, 420), new Vector2(0, 160)).transform;
        m_Cards.Clear();
        // The order matters: FillCards goes by position in the list, so "Before" has to be added
        // first and "After" second.
        foreach (var (header, x) in new[] { ("Before", -215f), ("After", 215f) })
        {
            var c = UiKit.Image(m_SagaMapObjectParent, header + "Card", AnchorPreset.MiddleCenter, new Vector2(380, 420), new Vector2(x, 0), header == "Before" ? new Color(0.93f, 0.9f, 0.95f) : new Color(1f, 0.92f, 0.82f), ImageShape.RoundedRectangle, 30f);
            var o = c.gameObject.AddComponent<SagaMapObject>();
            o.HeaderText = UiKit.Label(c.transform, "Header", header, 46f, UiKit.Muted, AnchorPreset.TopCenter, new Vector2(360, 70), new Vector2(0, 14), bold: true);
            o.DisplayNameText = UiKit.Label(c.transform, "StoreName", "", 44f, UiKit.Ink, AnchorPreset.BottomCenter, new Vector2(360, 80), new Vector2(0, -16), bold: true);
            m_Cards.Add(o);
        }
        UiKit.Label(card.transform, "Arrow", "→", 90f, UiKit.Accent, AnchorPreset.TopCenter, new Vector2(80, 100), new Vector2(0, 320), bold: true);

        m_UnlockHintText = UiKit.Label(card.transform, "UnlockHint", "", 42f, UiKit.Accent, AnchorPreset.TopCenter, new Vector2(840, 120), new Vector2(0, 600), bold: true);
        m_UpgradeButton = UiKit.Button(card.transform, UpgradeButtonName, "NEXT SALON", AnchorPreset.BottomCenter, new Vector2(600, 150), new Vector2(0, -210), UiKit.Good, Btn_UPGRADE, 60f);
        m_UpgradeHighlight = Pointer(m_UpgradeButton.transform, "Highlight", new Vector2(0, -150), "TAP");
        UiKit.Button(card.transform, WorldMapButtonName, "WORLD MAP", AnchorPreset.BottomCenter, new Vector2(600, 130), new Vector2(0, -50), UiKit.PanelColor, Btn_WorldMap, 52f);
        m_CanvasParent = panel;
        panel.SetActive(false);
    }

    /// <summary>
    /// Builds a small hint pill that starts hidden and ignores taps, so it can lie over or beside a
    /// button without blocking it. The onboarding steps switch the returned object on and off.
    /// </summary>
    private static GameObject Pointer(Transform parent, string name, Vector2 position, string text)
    {
        var pill = UiKit.Image(parent, name, AnchorPreset.MiddleCenter, new Vector2(150, 70), position, UiKit.Gold, ImageShape.RoundedRectangle, 35f);
        pill.raycastTarget = false;
        var label = UiKit.Label(pill.transform, "Text", text, 38f, UiKit.Ink, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, bold: true);
        label.raycastTarget = false;
        pill.gameObject.SetActive(false);
        return pill.gameObject;
    }
}
