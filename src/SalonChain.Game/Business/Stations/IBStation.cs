using SalonChain.Game.Progression.Analytics;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Business.Stations;

/// <summary>
/// A place where one customer at a time is served (a chair, a basin, the desk, a shelf). Availability
/// (hidden → crate → usable) and status (free/occupied) are independent. Concrete stations match by their
/// exact class, not by <see cref="AssociatedService"/>.
/// </summary>
public abstract class IBStation : Component, IIBComponent
{
    public delegate void OnStatusChangeEvent(IBStation station, Status newStatus);

    public enum Status
    {
        FREE = 0,
        OCCUPIED = 1,
    }

    // ---- configuration ----

    /// <summary>Save key of the station.</summary>
    public string UniqueStationId = string.Empty;

    /// <summary>The service offered here (descriptive only).</summary>
    public IBServiceType AssociatedService;

    /// <summary>Default availability when nothing was saved.</summary>
    public IBAvailabilityState StationStartingState = IBAvailabilityState.HIDDEN;

    /// <summary>The usable station's visuals.</summary>
    public GameObject? DisplayObject;

    /// <summary>The crate or placeholder shown while the station waits to be unlocked.</summary>
    public GameObject? UnlockObject;

    /// <summary>Not consulted by the simulation.</summary>
    public bool SupportsQueue;

    public QueueSystem? QueueSystem;

    /// <summary>Where the serving employee stands.</summary>
    public Transform? EmployeePosRotTransform;

    /// <summary>Where the served customer stands, sits or lies.</summary>
    public Transform? CustomerPosRotTransform;

    private IBAvailabilityState m_CurrentState = IBAvailabilityState.NONE;
    private Status m_CurrentStatus = Status.FREE;

    /// <summary>Set by the zone at its set-up.</summary>
    public IBStationZone? AssociatedStationZone { get; set; }

    /// <summary>Set by the registry at set-up (analytics only).</summary>
    public int CurrentLevelNumber { get; set; } = 1;

    public event OnStatusChangeEvent? OnStatusChange;

    public event OnIBComponentAvailabilityStateChangeEvent? OnIBComponentAvailabilityStateChange;

    public Status CurrentStatus => m_CurrentStatus;

    public PosRot EmployeePosRot => PosRot.From(EmployeePosRotTransform ?? transform);

    public PosRot CustomerPosRot => PosRot.From(CustomerPosRotTransform ?? transform);

    // ---- IIBComponent ----

    public string UniqueId() => UniqueStationId;

    public IBAvailabilityState CurrentAvailabilityState() => m_CurrentState;

    public IBAvailabilityState DefaultAvailabilityState() => StationStartingState;

    public void SetAvailabilityState(IBAvailabilityState state) => ApplyAvailability(state, raise: false);

    public void ChangeAvailabilityState(IBAvailabilityState state) => ApplyAvailability(state, raise: true);

    public void SubscribeToAvailabilityStateChange(OnIBComponentAvailabilityStateChangeEvent handler) => OnIBComponentAvailabilityStateChange += handler;

    public void UnsubscribeFromAvailabilityStateChange(OnIBComponentAvailabilityStateChangeEvent handler) => OnIBComponentAvailabilityStateChange -= handler;

    private void ApplyAvailability(IBAvailabilityState state, bool raise)
    {
        if (state == m_CurrentState)
        {
            return;
        }
        var old = m_CurrentState;
        m_CurrentState = state;
        if (raise)
        {
            OnIBComponentAvailabilityStateChange?.Invoke(this, old, state);
        }
        HandleStateChanged(old, m_CurrentState);
    }

    // ---- station operations ----

    /// <summary>Called by the registry once every station of the level is registered.</summary>
    public virtual void Init()
    {
    }

    /// <summary>Shows the display or the crate for the new state.</summary>
    protected virtual void HandleStateChanged(IBAvailabilityState oldState, IBAvailabilityState newState)
    {
        switch (newState)
        {
            case IBAvailabilityState.HIDDEN:
                DisplayObject?.SetActive(false);
                UnlockObject?.SetActive(false);
                break;
            case IBAvailabilityState.AVAILABLE_FOR_UNLOCK:
                DisplayObject?.SetActive(false);
                UnlockObject?.SetActive(true);
                break;
            case IBAvailabilityState.AVAILABLE:
                DisplayObject?.SetActive(true);
                // An opening crate hides itself when done; a crate left over from the template (a station
                // restored as usable) must not stand beside the station.
                if (UnlockObject is not null && UnlockObject.GetComponentInChildren<IBStationUnlocker>(includeInactive: true) is not { IsUnlockDone: true })
                {
                    UnlockObject.SetActive(false);
                }
                break;
        }
    }

    /// <summary>A customer starts waiting here.</summary>
    public virtual void WaitForService()
    {
    }

    /// <summary>A customer is being served here.</summary>
    public virtual void EnterService()
    {
    }

    /// <summary>The served customer leaves.</summary>
    public virtual void ExitService()
    {
    }

    public PosRot AddToStationQueueAndGetPosRot(IQueueElement queueElement) =>
        RequireQueue().EnqueueAndGetPosRot(queueElement);

    public IQueueElement? GetFirstItemAtStationQueue() => QueueSystem?.NextElement();

    public void RemoveItemFromStationQueue() => QueueSystem?.DequeueAndNotifyOthers();

    public void MarkStationOccupied() => ChangeStatus(Status.OCCUPIED);

    public void MarkStationFree() => ChangeStatus(Status.FREE);

    public void ChangeStatus(Status newStatus)
    {
        if (newStatus == m_CurrentStatus)
        {
            return;
        }
        m_CurrentStatus = newStatus;
        OnStatusChange?.Invoke(this, newStatus);
    }

    public void MarkStationAvailableForUnlock()
    {
        ChangeAvailabilityState(IBAvailabilityState.AVAILABLE_FOR_UNLOCK);
        StatsPublisher.PublishItemReadyForUnlock(CurrentLevelNumber, UniqueStationId);
    }

    public void UnlockStation()
    {
        ChangeAvailabilityState(IBAvailabilityState.AVAILABLE);
        StatsPublisher.PublishItemUnlock(CurrentLevelNumber, UniqueStationId);
    }

    public void SetDefaultState() => SetAvailabilityState(StationStartingState);

    /// <summary>What a scripted tap on this station hits: its crate while one is shown, else the station itself.</summary>
    public GameObject TapTarget() =>
        UnlockObject is { activeInHierarchy: true } crate ? crate : gameObject;

    private QueueSystem RequireQueue() =>
        QueueSystem ?? throw new InvalidOperationException($"station '{UniqueStationId}' has no queue");

    public override string ToString() => $"{GetType().Name} '{UniqueStationId}'";
}
