using System.Numerics;
using SalonChain.Game.Business.Stations;
using SalonChain.Game.Core.States;
using SalonChain.Game.Core;
using SalonChain.Game.Economy;
using SalonChain.Game.Presentation.Progress;
using SalonChain.Game.Progression.Upgrades;
using SalonChain.Runtime.Animation;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Navigation;
using SalonChain.Runtime.Timing;

namespace SalonChain.Game.Business.Customers;

/// <summary>
/// The walking customer: a navigation agent driven by a small state machine (idle, moving, arrived,
/// requesting service, leaving), with request bubbles, a progress bar, a pay-out popup and the two ways of
/// paying. The salon customer derives from it.
/// </summary>
public abstract class IBCustomer : IStateBehaviour<IBCustomer>, IQueueElement
{
    /// <summary>Kinds of customer; the salon customer reads them as its own.</summary>
    public enum CustomerType
    {
        DEFAULT = 0,
        VIP = 1,
        INVESTOR = 2,
        VIP_AUTO = 3,
    }

    /// <summary>Per-customer state shared by the states.</summary>
    public sealed class Document
    {
        public PosRot MoveToPosRot = new();
        public IBServiceType ServiceType;
        public float PreRequestProcessigTime;
        public bool HasReachedDestination;
        public Vector3 ExitPoint;
        public double ServiceFee;
    }

    // ---- configuration (set by the template) ----

    public NavAgent? Agent;

    public Animator? Animator;

    public GameObject? ServiceRequestBlobGO;

    public GameObject? ProductRequestBlobGo;

    public GameObject? BillingRequestBlobGo;

    public VorlanProgressBar? ActionProgressBar;

    /// <summary>Hand anchor where a bought bag is placed.</summary>
    public Transform? RightHandTrasnform;

    /// <summary>The pay-out popup object; <see cref="ServiceFeeTM"/> holds its text.</summary>
    public GameObject? ServiceFeePopup;

    public string ServiceFeeTM = string.Empty;

    /// <summary>Arrival tolerance in world units.</summary>
    public float m_MinDistance = 1.5f;

    private readonly ArrivalCheck m_DestinationCheck = new();
    private Coroutine? m_ActionBarRoutine;

    public Document StateDoc { get; private set; } = new();

    public IBUpgradeManager? IBUpgradeManager { get; protected set; }

    public IBStation? ActiveServiceStation { get; set; }

    /// <summary>Runs when the current move or request completes (may be empty).</summary>
    public Action? ActionCallback { get; set; }

    public IBCustomerManager? IBCustomerManager { get; private set; }

    public float ServiceFeeMultiplier { get; set; } = 1f;

    public float MoveAnimationSpeed { get; set; } = 0.5f;

    /// <summary>When set, the customer no longer pays.</summary>
    public bool IsGameOver { get; set; }

    public CustomerType ThisCustomerType { get; set; }

    public int ProductRequestCount { get; set; }

    public int ProductsRemainingToReceive { get; set; }

    public bool IsPayUpCustomer { get; set; }

    public float PayValue { get; set; }

    /// <summary>The items taken from the shelf, packed into the bag at the desk.</summary>
    public List<Products.Item> PickedProductsList { get; } = new();

    public IBServiceType ServiceRequestType => StateDoc.ServiceType;

    /// <summary>Whether the service bubble (or billing bubble) is up.</summary>
    public bool IsRequestBubbleShown =>
        (ServiceRequestBlobGO?.activeSelf ?? false) || (BillingRequestBlobGo?.activeSelf ?? false);

    protected override Dictionary<Type, IState> CreateStates() => new()
    {
        [typeof(IBCustomerIdle)] = new IBCustomerIdle(),
        [typeof(IBCustomerMoveTo)] = new IBCustomerMoveTo(),
        [typeof(IBCustomerReachedDestination)] = new IBCustomerReachedDestination(),
        [typeof(IBCustomerRequestingService)] = new IBCustomerRequestingService(),
        [typeof(IBCustomerExit)] = new IBCustomerExit(),
    };

    protected override void OnAwake()
    {
        StateDoc = new Document();
        Agent ??= GetComponent<NavAgent>();
        Animator ??= GetComponentInChildren<Animator>(includeInactive: true);
        ActionProgressBar ??= GetComponentInChildren<VorlanProgressBar>(includeInactive: true) ?? VorlanProgressBar.CreateWorld(transform);
    }

    public void Init(IBServiceType serviceType, Vector3 startingPoint, Vector3 exitPoint, IBCustomerManager? iBCustomerManager, IBUpgradeManager? iBUpgradeManager)
    {
        transform.position = startingPoint;
        Agent?.Warp(startingPoint);
        StateDoc.ServiceType = serviceType;
        StateDoc.ExitPoint = exitPoint;
        IBCustomerManager = iBCustomerManager;
        IBUpgradeManager = iBUpgradeManager;
        ServiceFeeMultiplier = 1f;
        MoveAnimationSpeed = 0.5f;
        IsGameOver = false;
        OnInit();
    }

    /// <summary>Dress and set up the request once type, service and entry/exit are known.</summary>
    protected abstract void OnInit();

    /// <summary>The customer has left the salon and is about to go: its look may be handed on to the next one.</summary>
    public virtual void ReleaseLook()
    {
    }

    public void MoveTo(PosRot posRot, Action? onMoveComplete)
    {
        ArgumentNullException.ThrowIfNull(posRot);
        ActionCallback = onMoveComplete;
        StateDoc.MoveToPosRot = posRot;
        ChangeState<IBCustomerMoveTo>();
    }

    /// <summary>Shows the request bubble; 0.5 s later the customer is requesting and the callback runs.</summary>
    public void RequestService(Action? onActionComplete)
    {
        ActionCallback = onActionComplete;
        if (IsPayUpCustomer)
        {
            BillingRequestBlobGo?.SetActive(true);
        }
        else
        {
            ServiceRequestBlobGO?.SetActive(true);
        }
        Invoke(() => ChangeState<IBCustomerRequestingService>(), 0.5f);
    }

    public virtual void EnterService(IBStation serviceStation)
    {
        ActiveServiceStation = serviceStation;
        ServiceRequestBlobGO?.SetActive(false);
        BillingRequestBlobGo?.SetActive(false);
    }

    public virtual void WaitForService(IBStation atStation)
    {
    }

    public virtual void StartPurchasing()
    {
    }

    /// <summary>Shows the progress bar at 0, fills it over <paramref name="seconds"/>, then hides it.</summary>
    public virtual void ShowActionBarFor(float seconds)
    {
        if (ActionProgressBar is not { } bar)
        {
            return;
        }
        bar.Show();
        bar.SetProgressTo(0f);
        bar.ProgressTo(1f, seconds, bar.Hide);
    }

    /// <summary>Marks the customer to pay for products worth <paramref name="payValue"/> (the zone's income for them).</summary>
    public virtual void MarkCustomerReadyForPayUp(float payValue)
    {
        IsPayUpCustomer = true;
        PayValue = (float)ServiceFee.For(payValue, 1d, ServiceFeeMultiplier, LevelProfitMultiplier());
    }

    /// <summary>Charges for a finished service: the zone's income at its level and the worker's profit boost.</summary>
    public virtual void ChargeCustomerAndExitService(double zoneIncome, double profitBoost = 1d)
    {
        StateDoc.ServiceFee = ServiceFee.For(zoneIncome, profitBoost, ServiceFeeMultiplier, LevelProfitMultiplier());
        PayForService();
    }

    private double LevelProfitMultiplier() => IBCustomerManager?.LevelProfitMultiplier ?? 1.0;

    public void PayForService()
    {
        if (IsGameOver)
        {
            return;
        }
        PayOut(StateDoc.ServiceFee);
    }

    public virtual void PayForProduct()
    {
        if (IsGameOver)
        {
            return;
        }
        BillingRequestBlobGo?.SetActive(false);
        PayOut(PayValue);
        ChangeState<IBCustomerExit>();
    }

    private void PayOut(double amount)
    {
        ServiceFeeTM = LargeNumberCalculator.FormatNumber(amount);
        ServiceFeePopup?.SetActive(true);
        Feedback.AddCoins(amount);
        IBCustomerManager?.RecordPayment(amount);
        var at = ServiceFeePopup is not null ? ServiceFeePopup.transform.position : transform.position + new Vector3(0, 2.5f, 0);
        Feedback.Particle(Bindings.Particles.MoneyBlast, at);
        Feedback.MoneyBills(at);
        Feedback.Sound(Bindings.Sounds.CashRewardSound);
    }

    // ---- arrival ----

    public bool HasReachedDestination => StateDoc.HasReachedDestination;

    public void StartDestinationCheck()
    {
        StateDoc.HasReachedDestination = false;
        m_DestinationCheck.Start(this, () => Agent, () => m_MinDistance, () => StateDoc.HasReachedDestination = true);
    }

    public void EndDestinationCheck() => m_DestinationCheck.Stop();

    public void PositionUpdated(QueueSystem queueSystem, PosRot newPosRot) => MoveTo(newPosRot, null);

    // ---- helpers for the states ----

    internal void SetDestination(Vector3 target) => Agent?.SetDestination(target);

    internal void StopActionRoutine()
    {
        StopCoroutine(m_ActionBarRoutine);
        m_ActionBarRoutine = null;
    }

    internal void RunArrivalTurn(System.Collections.IEnumerator routine)
    {
        StopActionRoutine();
        m_ActionBarRoutine = isActiveAndEnabled ? StartCoroutine(routine) : null;
    }

    public override string ToString() => $"{GetType().Name} {ThisCustomerType} {StateDoc.ServiceType}";
}
