using System.Numerics;
using SalonChain.Game.Core;
using SalonChain.Game.Core.States;
using SalonChain.Game.Presentation.Effects;
using SalonChain.Runtime.Animation;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Navigation;
using SalonChain.Runtime.Physics;
using SalonChain.Runtime.Tweening;

namespace SalonChain.Game.Business.UnlockZones;

/// <summary>Turns an input handler's steer into motion.</summary>
public abstract class IMovementHandler : Component
{
    public IInputHandler? m_InputHandler;

    public IInputHandler? InputHander => m_InputHandler;

    public abstract float CurrentSpeed();

    public abstract void Move();

    public abstract void Rotate();

    public abstract void MoveToDestination(Vector3 destination);
}

/// <summary>Walks a navigation agent by the steer: it slides along walls and never leaves the floor.</summary>
public sealed class NavmeshBasedMovementHandler : IMovementHandler
{
    public NavAgent? m_Agent;
    public float m_RotationSpeed = 1000f;
    public float m_MoveSpeed = 10f;

    private Vector3 Steer => m_InputHandler?.SwipeScaledDelta() ?? Vector3.Zero;

    public override float CurrentSpeed() => Steer.Length();

    public override void Move()
    {
        var d = Steer;
        if (d.LengthSquared() < 1e-10f || m_Agent is null)
        {
            return;
        }
        m_Agent.Move(d * engine.Time.deltaTime * m_MoveSpeed);
    }

    public override void Rotate()
    {
        var d = Steer;
        if (m_Agent is null || new Vector3(d.X, 0, d.Z).LengthSquared() < 1e-10f)
        {
            return;
        }
        var t = m_Agent.transform;
        t.rotation = Quat.RotateTowards(t.rotation, Quat.YawTowards(d), m_RotationSpeed * engine.Time.deltaTime);
    }

    public override void MoveToDestination(Vector3 destination) => m_Agent?.SetDestination(destination);
}

/// <summary>
/// What a walking player carries: a short pile of items on its back. It tells its owner when the first
/// item lands and when the last one leaves.
/// </summary>
public sealed class CarriedStack : Component
{
    public int m_MaxItems = 5;
    public float m_ItemHeight = 0.28f;
    public Transform? m_StackRoot;

    private readonly List<GameObject> m_Items = new();

    public event Action? OnFirstItemAdded;
    public event Action? OnStackEmpty;

    public int Count => m_Items.Count;

    public bool IsFull => m_Items.Count >= m_MaxItems;

    public IReadOnlyList<GameObject> Items => m_Items;

    /// <summary>Puts the item on top; false (and nothing changes) when the stack is full.</summary>
    public bool AddItem(GameObject item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (IsFull)
        {
            return false;
        }
        m_Items.Add(item);
        item.transform.SetParent(m_StackRoot ?? transform, worldPositionStays: true);
        item.transform.DOLocalMove(new Vector3(0, m_ItemHeight * (m_Items.Count - 1), 0), 0.2f).SetEase(Ease.OutQuad);
        if (m_Items.Count == 1)
        {
            OnFirstItemAdded?.Invoke();
        }
        return true;
    }

    /// <summary>Takes the top item off, or null when empty.</summary>
    public GameObject? RemoveTop()
    {
        if (m_Items.Count == 0)
        {
            return null;
        }
        var item = m_Items[^1];
        m_Items.RemoveAt(m_Items.Count - 1);
        if (m_Items.Count == 0)
        {
            OnStackEmpty?.Invoke();
        }
        return item;
    }
}

/// <summary>
/// The character the player walks with the stick. Walking onto a zone's trigger starts the zone's
/// interaction (paying at its pad), walking off ends it. Two states: moving with and without items.
/// </summary>
public sealed class IdleArcadePlayer : IStateBehaviour<IdleArcadePlayer>
{
    public int m_ZoneTriggerLayer = 31;
    public Animator? m_Animator;
    public IMovementHandler? m_MovementHandler;
    public CarriedStack? m_StackingSystem;
    public bool m_IsTheMainPlayer = true;
    public float StackingTimeDelta = 0.1f;
    public float StockingTimeDelta = 0.1f;
    public GlobalPoolManager? m_GlobalPoolsManager;

    public IMovementHandler? MovementHandler => m_MovementHandler;

    public CarriedStack? StackingSystem => m_StackingSystem;

    public Animator? Animator => m_Animator;

    public bool IsTheMainPlayer => m_IsTheMainPlayer;

    protected override Dictionary<Type, IState> CreateStates() => new()
    {
        [typeof(IdleArcadePlayerMovingWithoutItems)] = new IdleArcadePlayerMovingWithoutItems(),
        [typeof(IdleArcadePlayerMovingWithItems)] = new IdleArcadePlayerMovingWithItems(),
    };

    protected override void Start()
    {
        m_GlobalPoolsManager = VorlanSDK.Instance.GetManager<GlobalPoolManager>();
        if (m_StackingSystem is not null)
        {
            m_StackingSystem.OnFirstItemAdded += () => ChangeState<IdleArcadePlayerMovingWithItems>();
            m_StackingSystem.OnStackEmpty += () => ChangeState<IdleArcadePlayerMovingWithoutItems>();
        }
        ChangeState<IdleArcadePlayerMovingWithoutItems>();
    }

    /// <summary>Adds to the carried stack unless it is full.</summary>
    public bool AddToStack(GameObject item) => m_StackingSystem?.IsFull == false && m_StackingSystem.AddItem(item);

    /// <summary>Pulls a money bill up into the player, then hands it back to its pool.</summary>
    public void ConsumeMoneyBill(GameObject bill)
    {
        ArgumentNullException.ThrowIfNull(bill);
        bill.transform.SetParent(transform, worldPositionStays: true);
        bill.transform.localRotation = Quaternion.Identity;
        bill.transform.DOLocalMove(new Vector3(0, 1.5f, 0), 0.25f).OnComplete(() => m_GlobalPoolsManager?.ReturnItemToPool("MoneyBill", bill));
    }

    /// <summary>Called by the trigger relay on the player's collider.</summary>
    internal void HandleTrigger(Collider other, bool enter)
    {
        if (other.gameObject.layer != m_ZoneTriggerLayer || other.GetComponent<ZoneTrigger>() is not { } trigger)
        {
            return;
        }
        if (enter)
        {
            trigger.StartInteraction(this);
        }
        else
        {
            trigger.EndInteraction(this);
        }
    }
}

/// <summary>Passes the player collider's trigger enters and exits to the player.</summary>
public sealed class PlayerTriggerRelay : Component, ITriggerListener
{
    public IdleArcadePlayer? m_Player;

    public void OnTriggerEnter(Collider other) => m_Player?.HandleTrigger(other, enter: true);

    public void OnTriggerStay(Collider other)
    {
    }

    public void OnTriggerExit(Collider other) => m_Player?.HandleTrigger(other, enter: false);
}

/// <summary>Shared walking of both moving states: move and turn every frame, ease the "Forward" blend.</summary>
public abstract class IdleArcadePlayerMovingState : IState
{
    public IdleArcadePlayer? player;
    public float m_CurrentForward;

    protected IdleArcadePlayer Player => player ??= SO<IdleArcadePlayer>()!;

    public override void OnUpdate()
    {
        Player.MovementHandler?.Move();
        Player.MovementHandler?.Rotate();
    }

    public override void OnLateUpdate()
    {
        Player.Animator?.SetFloat("Forward", m_CurrentForward);
        var target = Player.MovementHandler?.CurrentSpeed() ?? 0f;
        m_CurrentForward = Mathf.MoveTowards(m_CurrentForward, target, 5f * Player.engine.Time.deltaTime);
    }
}

public sealed class IdleArcadePlayerMovingWithoutItems : IdleArcadePlayerMovingState
{
    public override void OnStateEnter()
    {
        m_CurrentForward = 0f;
        Player.Animator?.SetTrigger("Reset");
    }
}

public sealed class IdleArcadePlayerMovingWithItems : IdleArcadePlayerMovingState
{
    public override void OnStateEnter() => Player.Animator?.SetTrigger("Carrying");
}

/// <summary>A second, passive player: it notices zone triggers and leaves them alone.</summary>
public sealed class IIAPlayer : Component, ITriggerListener
{
    public int m_ZoneTriggerLayer = 31;

    public void OnTriggerEnter(Collider other) => _ = other.GetComponent<ZoneTrigger>();

    public void OnTriggerStay(Collider other)
    {
    }

    public void OnTriggerExit(Collider other) => _ = other.GetComponent<ZoneTrigger>();
}
