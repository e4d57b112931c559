using System.Collections;
using System.Numerics;
using SalonChain.Game.Business.Customers;
using SalonChain.Game.Business.Stations;
using SalonChain.Game.Core.States;
using SalonChain.Game.Presentation.Progress;
using SalonChain.Game.Progression.Analytics;
using SalonChain.Game.Progression.Upgrades;
using SalonChain.Runtime.Animation;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Navigation;
using SalonChain.Runtime.Timing;

namespace SalonChain.Game.Business.Employees;

/// <summary>
/// A worker: a navigation agent with states for being hidden, waiting to be hired, hired, idling, walking and
/// working with a progress bar. Its availability is saved like a station's. The expected object layout: the
/// employee's root holds this component; the agent (with the body and animator) and the crate are children,
/// so hiding the agent does not stop the state machine.
/// </summary>
public abstract class IBEmployee : IStateBehaviour<IBEmployee>, IIBComponent
{
    /// <summary>Arrival tolerance of every employee.</summary>
    public const float ArrivalTolerance = 1.5f;

    public sealed class Document
    {
        public PosRot MoveToPosRot = new();
        public bool HasReachedDestination;
        public float ProcessingTime;
    }

    // ---- configuration ----

    /// <summary>Save key; also the role key used for placement ("Player", "Stylist1" … "Stylist3").</summary>
    public string UniqueEmployeeId = string.Empty;

    /// <summary>The worker's hire crate.</summary>
    public IBEmployeeUnlocker? IBEmployeeUnlocker;

    public IBAvailabilityState StartingState = IBAvailabilityState.HIDDEN;

    public NavAgent? Agent;

    public Animator? Animator;

    public IBEmployeeType EmployeeType;

    public VorlanProgressBar? ActionProgressBar;

    /// <summary>Where the hired worker idles (world position; set at level load).</summary>
    public Vector3 IdlePosition;

    private IBAvailabilityState m_CurrentAvailability = IBAvailabilityState.NONE;
    private readonly ArrivalCheck m_DestinationCheck = new();
    private Coroutine? m_TurnRoutine;

    public Document StateDoc { get; private set; } = new();

    public IBUpgradeManager? IBUpgradeManager { get; set; }

    public float MoveAnimationSpeed { get; set; } = 0.5f;

    /// <summary>Analytics only.</summary>
    public int CurrentLevelNumber { get; set; } = 1;

    /// <summary>Runs when the current move or work completes (may be empty).</summary>
    public Action? ActionCallBack { get; set; }

    public event OnIBComponentAvailabilityStateChangeEvent? OnIBComponentAvailabilityStateChange;

    /// <summary>The transform that walks: the agent's, or the employee's own without an agent.</summary>
    public Transform BodyTransform => Agent is not null ? Agent.transform : transform;

    protected override Dictionary<Type, IState> CreateStates() => new()
    {
        [typeof(IBEmployeeHidden)] = new IBEmployeeHidden(),
        [typeof(IBEmployeeAvailableForUnlock)] = new IBEmployeeAvailableForUnlock(),
        [typeof(IBEmployeeAvailable)] = new IBEmployeeAvailable(),
        [typeof(IBEmployeeIdle)] = new IBEmployeeIdle(),
        [typeof(IBEmployeeIdleNoMove)] = new IBEmployeeIdleNoMove(),
        [typeof(IBEmployeeMoveTo)] = new IBEmployeeMoveTo(),
        [typeof(IBEmployeeReachedDestination)] = new IBEmployeeReachedDestination(),
        [typeof(IBEmployeeProcessing)] = new IBEmployeeProcessing(),
        [typeof(IBEmployeeProcessingComplete)] = new IBEmployeeProcessingComplete(),
    };

    protected override void OnAwake()
    {
        StateDoc = new Document();
        Agent ??= GetComponentInChildren<NavAgent>(includeInactive: true);
        Animator ??= GetComponentInChildren<Animator>(includeInactive: true);
        ActionProgressBar ??= GetComponentInChildren<VorlanProgressBar>(includeInactive: true) ?? VorlanProgressBar.CreateWorld(transform);
        IBEmployeeUnlocker ??= GetComponentInChildren<IBEmployeeUnlocker>(includeInactive: true);
    }

    public void Init(IBUpgradeManager? iBUpgradeManager)
    {
        IBUpgradeManager = iBUpgradeManager;
        MoveAnimationSpeed = 0.5f;
    }

    public void MoveTo(PosRot posRot, Action? onMoveComplete)
    {
        ArgumentNullException.ThrowIfNull(posRot);
        ActionCallBack = onMoveComplete;
        StateDoc.MoveToPosRot = posRot;
        ChangeState<IBEmployeeMoveTo>();
    }

    public void ProcessRequest(float processingTime, Action? onProcessingComplete)
    {
        ActionCallBack = onProcessingComplete;
        StateDoc.ProcessingTime = processingTime;
        ChangeState<IBEmployeeProcessing>();
    }

    /// <summary>Start serving <paramref name="customer"/> at <paramref name="atStation"/> (the salon employee's work).</summary>
    public abstract void ServiceCustomer(IBCustomer customer, IBStation atStation);

    /// <summary>What a scripted tap on this worker hits: its crate while one is shown, else the worker's body.</summary>
    public GameObject TapTarget() =>
        IBEmployeeUnlocker is { gameObject.activeInHierarchy: true } crate ? crate.gameObject : BodyTransform.gameObject;

    // ---- IIBComponent ----

    public string UniqueId() => UniqueEmployeeId;

    public IBAvailabilityState CurrentAvailabilityState() => m_CurrentAvailability;

    public IBAvailabilityState DefaultAvailabilityState() => StartingState;

    public void SetAvailabilityState(IBAvailabilityState state)
    {
        EnterAvailabilityState(state);
        m_CurrentAvailability = state;
    }

    /// <summary>Unlike a station, a change to the current state is not skipped: it is raised (and saved) again.</summary>
    public void ChangeAvailabilityState(IBAvailabilityState state)
    {
        EnterAvailabilityState(state);
        if (state == IBAvailabilityState.AVAILABLE_FOR_UNLOCK)
        {
            StatsPublisher.PublishItemReadyForUnlock(CurrentLevelNumber, UniqueEmployeeId);
        }
        else if (state == IBAvailabilityState.AVAILABLE)
        {
            StatsPublisher.PublishItemUnlock(CurrentLevelNumber, UniqueEmployeeId);
        }
        var old = m_CurrentAvailability;
        m_CurrentAvailability = state;
        OnIBComponentAvailabilityStateChange?.Invoke(this, old, state);
    }

    public void SubscribeToAvailabilityStateChange(OnIBComponentAvailabilityStateChangeEvent handler) => OnIBComponentAvailabilityStateChange += handler;

    public void UnsubscribeFromAvailabilityStateChange(OnIBComponentAvailabilityStateChangeEvent handler) => OnIBComponentAvailabilityStateChange -= handler;

    private void EnterAvailabilityState(IBAvailabilityState state)
    {
        switch (state)
        {
            case IBAvailabilityState.HIDDEN:
                ChangeState<IBEmployeeHidden>();
                break;
            case IBAvailabilityState.AVAILABLE_FOR_UNLOCK:
                ChangeState<IBEmployeeAvailableForUnlock>();
                break;
            case IBAvailabilityState.AVAILABLE:
                ChangeState<IBEmployeeAvailable>();
                break;
        }
    }

    // ---- arrival ----

    public void StartDestinationCheck()
    {
        StateDoc.HasReachedDestination = false;
        m_DestinationCheck.Start(this, () => Agent, () => ArrivalTolerance, () => StateDoc.HasReachedDestination = true);
    }

    public void EndDestinationCheck() => m_DestinationCheck.Stop();

    // ---- helpers for the states ----

    internal void SetAgentObjectActive(bool active)
    {
        // An agent on the employee's own object is not switched off: that would stop the state machine.
        if (Agent is not null && !ReferenceEquals(Agent.gameObject, gameObject))
        {
            Agent.gameObject.SetActive(active);
        }
    }

    internal void SetDestination(Vector3 target)
    {
        if (Agent is not null && Agent.gameObject.activeInHierarchy)
        {
            Agent.SetDestination(target);
        }
    }

    // Hashed once: every walking worker sets it every frame.
    internal static readonly int ForwardId = Animator.StringToHash("Forward");

    /// <summary>Animator "Forward" from the agent's speed.</summary>
    internal void UpdateForward()
    {
        if (Animator is null || Agent is null)
        {
            return;
        }
        var max = Agent.speed > 0 ? Agent.speed : 1f;
        Animator.SetFloat(ForwardId, Agent.velocity.Length() / max * MoveAnimationSpeed);
    }

    internal void StartTurn(Quaternion target, float seconds, Action? onComplete)
    {
        StopTurn();
        m_TurnRoutine = isActiveAndEnabled ? StartCoroutine(Turn(target, seconds, onComplete)) : null;
    }

    internal void StopTurn()
    {
        StopCoroutine(m_TurnRoutine);
        m_TurnRoutine = null;
    }

    private IEnumerator Turn(Quaternion target, float seconds, Action? onComplete)
    {
        var body = BodyTransform;
        var from = body.rotation;
        var elapsed = 0f;
        while (elapsed < seconds)
        {
            elapsed += engine.Time.deltaTime;
            body.rotation = Quaternion.Slerp(from, target, Math.Clamp(elapsed / seconds, 0f, 1f));
            yield return null;
        }
        body.rotation = target;
        onComplete?.Invoke();
    }

    public override string ToString() => $"{GetType().Name} '{UniqueEmployeeId}' ({EmployeeType})";
}
