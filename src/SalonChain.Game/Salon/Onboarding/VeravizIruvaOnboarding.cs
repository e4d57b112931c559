using System.Numerics;
using SalonChain.Game.Business;
using SalonChain.Game.Business.Stations;
using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;
using SalonChain.Game.Core.Persistence;
using SalonChain.Game.Economy;
using SalonChain.Game.Levels;
using SalonChain.Game.Progression.Zones;
using SalonChain.Game.Salon.Stations;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Salon.Onboarding;

/// <summary>
/// The first salon's first-time experience: twelve steps that point at the first crate, the chair's upgrade
/// button, the buy button, the next station to unlock, the delivered products and the shelf, each followed
/// by a step that clears the screen. The steps played are saved, so a player who quits part-way goes on
/// from where they were, and one who finished never sees it again.
/// </summary>
public sealed class VeravizIruvaOnboarding : Component
{
    public const string DB_KEY = "OnboardingLevel";
    public const string FirstStationId = "Hair1";
    public const int StepCount = 12;

    /// <summary>The step that ends the chair's part (unlock, open the panel, buy).</summary>
    public const int LastChairStep = 5;
    public const double UpgradeButtonCoins = 5;
    public const double UnlockNewStationCoins = 200;
    public const float ClickOnScreenDelay = 1.5f;
    public const float TransferHideDelay = 1f;
    public static readonly Vector2 SwipeStart = new(100, 0);
    public static readonly Vector2 SwipeEnd = new(400, -50);

    public sealed class Payload
    {
        public List<int> OnboardingNumbersCompleted = new();
    }

    public OnBoardingManager? m_OnBoardingManager;

    // Step targets: looked up when a step is shown, since the level is built after this wakes.
    public Func<Transform?> m_FirstUnlock;
    public Func<Transform?> m_UpgradeButton;
    public Func<Transform?> m_BuyUpgrade;
    public Func<Transform?> m_UnlockNewStation;
    public Func<Transform?> m_ProductsPickup;

    private EventManager? m_EventManager;
    private CurrencyManager? m_CurrencyManager;
    private DBManager? m_DBManager;
    private Payload m_CurrentPayload = new();
    private int m_OnboardingPlayerCounter;
    private readonly List<int> m_QueuedSteps = new();
    private readonly Dictionary<int, IOnBoardingAction> m_StepActions = new();
    private readonly OnboardingListeners m_Listeners;
    private bool m_IsSetUp;

    public VeravizIruvaOnboarding()
    {
        m_FirstUnlock = () => FirstStation()?.UnlockObject?.transform;
        m_UpgradeButton = FirstZoneUpgradeButton;
        m_BuyUpgrade = () => FirstZonePanel()?.m_BuyButton?.transform;
        m_UnlockNewStation = NextZoneUnlockButton;
        m_ProductsPickup = DeliveredProducts;
        m_Listeners = new OnboardingListeners(OnCurrencyUpdated);
        m_Listeners.Add(Bindings.Events.OnGameStart, OnGameStart);
        m_Listeners.Add(Bindings.Events.OnStationUnlockInitiated, OnStationUnlockInitiated);
        m_Listeners.Add(Bindings.Events.OpenUpgradePanelEvent, OpenUpgradePanelEvent);
        m_Listeners.Add(Bindings.Events.OnUpgrade, OnUpgrade);
        m_Listeners.Add(Bindings.Events.OnStationZoneUnlocked, OnStationZoneUnlocked);
        m_Listeners.Add(Bindings.Events.OnTruckDeliverProductsEvent, OnTruckDeliverProductsEvent);
        m_Listeners.Add(Bindings.Events.OnPickupProductsTouch, OnPickupProductsTouch);
        m_Listeners.Add(Bindings.Events.OnTranferProductsTouch, OnTranferProductsTouch);
    }

    /// <summary>The steps played so far, in the order they were played.</summary>
    public IReadOnlyList<int> CompletedSteps => m_CurrentPayload.OnboardingNumbersCompleted;

    /// <summary>The step whose trigger is awaited next, or null once every step has been played.</summary>
    public int? NextStep => m_QueuedSteps.Count > 0 ? m_QueuedSteps[0] : null;

    public bool IsFinished => m_CurrentPayload.OnboardingNumbersCompleted.Distinct().Count() >= StepCount;

    public string GetDBKey() => DB_KEY;

    public Payload GetEmptyPayload() => new();

    protected override void Awake()
    {
        m_OnBoardingManager ??= GetComponent<OnBoardingManager>() ?? BusinessServices.Scene<OnBoardingManager>();
        m_EventManager = BusinessServices.Events();
        m_CurrencyManager = BusinessServices.Framework<CurrencyManager>();
        m_DBManager = BusinessServices.Database();
        m_CurrentPayload = m_DBManager?.GetPayload(DB_KEY, GetEmptyPayload()) ?? GetEmptyPayload();
        m_CurrentPayload.OnboardingNumbersCompleted ??= new List<int>();
    }

    protected override void OnEnable()
    {
        m_Listeners.Attach(m_EventManager, m_CurrencyManager);
    }

    protected override void OnDisable()
    {
        m_Listeners.Detach(m_EventManager, m_CurrencyManager);
    }

    private void OnGameStart(object? data)
    {
        // The welcome speech and a returning player's load both start the game; set up once.
        if (m_IsSetUp)
        {
            return;
        }
        if (BusinessServices.CurrentLevelNumber() > 1 || m_OnBoardingManager is null)
        {
            gameObject.SetActive(false);
            return;
        }
        m_IsSetUp = true;
        SetupOnboarding();
        if (m_CurrentPayload.OnboardingNumbersCompleted.Count == 0)
        {
            PlayOnboarding(0);
        }
        else
        {
            ResumeShownStep();
        }
    }

    /// <summary>Queues one group per step not played yet, in step order.</summary>
    public void SetupOnboarding()
    {
        var manager = m_OnBoardingManager ?? throw new InvalidOperationException("the first-time experience needs its step player");
        manager.Reset();
        m_OnboardingPlayerCounter = 0;
        m_QueuedSteps.Clear();
        m_StepActions.Clear();
        for (var step = 0; step < StepCount; step++)
        {
            var action = ActionFor(step);
            m_StepActions[step] = action;
            if (m_CurrentPayload.OnboardingNumbersCompleted.Contains(step))
            {
                continue;
            }
            manager.AddAction(action, IsFinalAction: true);
            m_QueuedSteps.Add(step);
        }
    }

    private IOnBoardingAction ActionFor(int step) => step switch
    {
        0 => new DoClickHereAction(m_FirstUnlock, 0, Bindings.Cameras.OnboardingFirstStationUnlock),
        2 => new DoClickHereAction(m_UpgradeButton, 0, Bindings.Cameras.OnboardingFirstStationUnlock),
        4 => new DoClickHereAction(m_BuyUpgrade, 0, Bindings.Cameras.OBUpgradeButton),
        6 => new DoClickHereAction(m_UnlockNewStation, 0, Bindings.Cameras.OBTransferProduct),
        8 => new DoClickHereAction(m_ProductsPickup, 0, Bindings.Cameras.OBPickupProduct),
        10 => new DoSwipeAction(DoSwipeAction.SwipeActions.SwipeRight, SwipeStart, SwipeEnd, Bindings.Cameras.OBTransferProduct, DoSwipeAction.DefaultText),
        _ => new DoHideAllAction(),
    };

    /// <summary>Shows the next queued step and records <paramref name="index"/> as played.</summary>
    public void PlayOnboarding(int index)
    {
        if (m_OnBoardingManager is null)
        {
            return;
        }
        m_OnBoardingManager.PlaySequence(m_OnboardingPlayerCounter);
        m_OnboardingPlayerCounter++;
        m_QueuedSteps.Remove(index);
        m_CurrentPayload.OnboardingNumbersCompleted.Add(index);
        // A step shown is progress the player keeps, even if the game is killed right after.
        m_DBManager?.SetPayloadAndCommit(DB_KEY, m_CurrentPayload);
        if (m_OnBoardingManager.CurrentActions.OfType<DoClickHereAction>().FirstOrDefault() is { Target: null })
        {
            engine.Log.Warning($"Onboarding: step {index} has nothing to point at in this salon; skipped");
            if (index + 1 < StepCount && CanPlay(index + 1) && m_StepActions.GetValueOrDefault(index + 1) is DoHideAllAction)
            {
                PlayOnboarding(index + 1);
            }
        }
    }

    /// <summary>
    /// After a restart, points again at what the last played step pointed at when its follow-up (the step
    /// that clears it) has not been played, so the player is not left guessing.
    /// </summary>
    private void ResumeShownStep()
    {
        var last = m_CurrentPayload.OnboardingNumbersCompleted[^1];
        if (m_StepActions.GetValueOrDefault(last) is DoClickHereAction && CanPlay(last + 1))
        {
            var again = (DoClickHereAction)ActionFor(last);
            m_OnBoardingManager!.PlaySequenceOneShot(again);
            if (again.Target is null)
            {
                new DoHideAllAction().ExecuteAction(m_OnBoardingManager.Data);
            }
        }
    }

    /// <summary>
    /// A step plays only when it is the next one awaited: an event that comes early (the player found the
    /// way alone) is not allowed to show one step while recording another.
    /// </summary>
    private bool CanPlay(int step) => m_IsSetUp && isActiveAndEnabled && NextStep == step;

    private void OnStationUnlockInitiated(object? data)
    {
        if (data is HairCutStation { UniqueStationId: FirstStationId } && CanPlay(1))
        {
            PlayOnboarding(1);
        }
    }

    private void OnCurrencyUpdated(Bindings.Currency currency, double value)
    {
        if (currency != Bindings.Currency.Coin)
        {
            return;
        }
        if (value > UpgradeButtonCoins && CanPlay(2))
        {
            PlayOnboarding(2);
        }
        // The next station waits until the player has left the panel they are buying in, so the camera
        // does not swing away from a held buy button.
        if (value >= UnlockNewStationCoins && CanPlay(6) && m_CurrentPayload.OnboardingNumbersCompleted.Contains(5) && !IsAPanelOpen())
        {
            PlayOnboarding(6);
        }
    }

    private void OpenUpgradePanelEvent(object? data)
    {
        if (CanPlay(3))
        {
            PlayOnboarding(3);
        }
        if (CanPlay(4))
        {
            PlayOnboarding(4);
        }
    }

    private void OnUpgrade(object? data)
    {
        if (!CanPlay(5))
        {
            return;
        }
        PlayOnboarding(5);
        Invoke(() => m_EventManager?.TriggerEvent(Bindings.Events.OnClickOnScreen, null), ClickOnScreenDelay);
    }

    private void OnStationZoneUnlocked(object? data)
    {
        if (CanPlay(7))
        {
            PlayOnboarding(7);
        }
    }

    private void OnTruckDeliverProductsEvent(object? data)
    {
        if (CanPlay(8))
        {
            PlayOnboarding(8);
        }
    }

    private void OnPickupProductsTouch(object? data)
    {
        if (CanPlay(9))
        {
            PlayOnboarding(9);
        }
        if (CanPlay(10))
        {
            PlayOnboarding(10);
        }
    }

    private void OnTranferProductsTouch(object? data)
    {
        if (CanPlay(11))
        {
            Invoke(() =>
            {
                if (CanPlay(11))
                {
                    PlayOnboarding(11);
                }
            }, TransferHideDelay);
        }
    }

    /// <summary>Plays step 5 directly (kept for a milestone hook; nothing calls it).</summary>
    public void OnMilestoneReached() => m_OnBoardingManager?.PlaySequence(5);

    private static bool IsAPanelOpen()
    {
        var zones = BusinessServices.Scene<LevelManager>()?.ZonesInLevel ?? new List<IBStationZone>();
        if (zones.Any(z => z.GetComponent<IdleUpgradeSystem>()?.m_IdleUpgradePanel is { IsOpen: true }))
        {
            return true;
        }
        return BusinessServices.Scene<Progression.Upgrades.IBUpgradeManager>()?.m_SecondaryUpgradesPanel is { IsShown: true };
    }

    // ---- the salon's targets ----

    private static IBStation? FirstStation() => BusinessServices.Scene<IBStationManager>()?.FindStation(FirstStationId);

    private static IdleUpgradePanel? FirstZonePanel() =>
        FirstStation()?.AssociatedStationZone?.GetComponent<IdleUpgradeSystem>()?.m_IdleUpgradePanel;

    /// <summary>The chair's floating upgrade button while it shows; until the next level is affordable, the chair (a tap on it opens the same panel).</summary>
    private static Transform? FirstZoneUpgradeButton()
    {
        var panel = FirstZonePanel();
        if (panel?.m_IngressButton is { } button && button.gameObject.activeInHierarchy)
        {
            return button.transform;
        }
        return panel is null ? null : FirstStation()?.transform;
    }

    /// <summary>The unlock button of the cheapest zone still to be bought.</summary>
    private static Transform? NextZoneUnlockButton()
    {
        var zones = BusinessServices.Scene<LevelManager>()?.ZonesInLevel ?? new List<IBStationZone>();
        return zones
            .Select(z => z.GetComponent<IdleUpgradeSystem>())
            .Where(s => s is { IsInitialized: true, IsUnlocked: false } && s.m_IdleUpgradePanel?.m_ZoneUnlockButton is not null)
            .OrderBy(s => s!.GetCostForUnlock())
            .Select(s => s!.m_IdleUpgradePanel!.m_ZoneUnlockButton!.transform)
            .FirstOrDefault();
    }

    /// <summary>The delivered cart waiting at a shelf; nothing while no delivery has come.</summary>
    private static Transform? DeliveredProducts() =>
        BusinessServices.Scene<IBStationManager>()?.m_AllStations.OfType<IBPickupStation>()
            .Select(s => s.ActiveCart)
            .FirstOrDefault(c => c is { IsDestroyed: false, IsOpen: true })?.transform;
}
