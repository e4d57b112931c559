/*
 * Runs the life of an unlockable area as a state machine whose states show or hide the pay pad and
 * the display. ZoneTrigger passes a player's arrival to the zone, which starts payment on the pad
 * while the zone is on offer, or calls its own interaction hooks once it is available. When the
 * price reaches zero the pad calls MarkUnlock; the unlock state starts the reveal, offers the
 * chained zones and moves the zone on to available in a late update. The states keep no link to
 * the zone and look it up through SO.
 */
using System.Numerics;
using SalonChain.Game.Core.States;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Tweening;

namespace SalonChain.Game.Business.UnlockZones;

/// <summary>
/// An area the player unlocks by walking onto its pay pad. Hidden → offered for unlock (by a chain or by
/// default) → unlocked (price paid: the display plays its reveal and the chained zones are offered) →
/// available on the next frame.
/// </summary>
public abstract class IZone : IStateBehaviour<IZone>
{
    public new enum States
    {
        HIDDEN = 0,
        AVAILABLE = 1,
        AVAILABLE_FOR_UNLOCK = 2,
        UNLOCK = 3,
    }

    /// <summary>
    /// Part of the pad's save key: zones sharing an id would share one remaining price, and
    /// changing an id abandons what was already paid under it.
    /// </summary>
    public string UniqueZoneId = "";
    public ZoneUnlockUI? ZoneUnlockUI;
    public ZoneDisplay? ZoneDisplay;
    public States DefaultState = States.HIDDEN;
    public List<IZone> ChainedZones = new();
    public bool m_IsInteractionOngoing;

    /// <summary>
    /// Read in both directions, by SetState and by CurrentZoneState, so each state needs its own
    /// type here and a matching entry in CreateStates. A missing entry makes either lookup throw.
    /// </summary>
    public readonly Dictionary<States, Type> m_StatesToTypeDict = new()
    {
        [States.HIDDEN] = typeof(IZoneHidden),
        [States.AVAILABLE] = typeof(IZoneAvailable),
        [States.AVAILABLE_FOR_UNLOCK] = typeof(IZoneAvailableForUnlock),
        [States.UNLOCK] = typeof(IZoneUnlock),
    };

    /// <summary>The current state as the enumeration (HIDDEN before any state).</summary>
    public States CurrentZoneState => CurrentState is { } t ? m_StatesToTypeDict.First(p => p.Value == t).Key : States.HIDDEN;

    protected override Dictionary<Type, IState> CreateStates() => new()
    {
        [typeof(IZoneHidden)] = new IZoneHidden(),
        [typeof(IZoneAvailable)] = new IZoneAvailable(),
        [typeof(IZoneAvailableForUnlock)] = new IZoneAvailableForUnlock(),
        [typeof(IZoneUnlock)] = new IZoneUnlock(),
    };

    public void SetDefaultState() => SetState(DefaultState);

    public void SetState(States state) => ChangeState(m_StatesToTypeDict[state]);

    public void MarkHidden() => SetState(States.HIDDEN);

    public void MarkAvailable() => SetState(States.AVAILABLE);

    public void MarkAvailableForUnlock() => SetState(States.AVAILABLE_FOR_UNLOCK);

    public void MarkUnlock() => SetState(States.UNLOCK);

    public void StartInteraction(IdleArcadePlayer player, string message)
    {
        // Set whatever the state or player, so OnInteractionStay also runs while the zone is still
        // locked; an override that needs an open zone must check the state.
        m_IsInteractionOngoing = true;
        if (ZoneUnlockUI is not null && CurrentState == typeof(IZoneAvailableForUnlock) && player.IsTheMainPlayer)
        {
            ZoneUnlockUI.InteractionBegin();
        }
        else if (CurrentState == typeof(IZoneAvailable))
        {
            OnInteractionEnter(player, message);
        }
    }

    /// <summary>
    /// Branches on the state at departure, not at arrival. A player who pays the last coin and then
    /// walks off an available zone triggers OnInteractionExit without an earlier
    /// OnInteractionEnter.
    /// </summary>
    public void EndInteraction(IdleArcadePlayer player, string message)
    {
        m_IsInteractionOngoing = false;
        if (ZoneUnlockUI is not null && CurrentState == typeof(IZoneAvailableForUnlock) && player.IsTheMainPlayer)
        {
            ZoneUnlockUI.InteractionExit();
        }
        else if (CurrentState == typeof(IZoneAvailable))
        {
            OnInteractionExit(player, message);
        }
    }

    protected override void OnUpdate()
    {
        if (m_IsInteractionOngoing)
        {
            OnInteractionStay();
        }
    }

    /// <summary>
    /// Reached only in the available state, but for any player, unlike payment, which needs the
    /// main player.
    /// </summary>
    public abstract void OnInteractionEnter(IdleArcadePlayer player, string message);

    public abstract void OnInteractionExit(IdleArcadePlayer player, string message);

    public virtual void OnInteractionStay()
    {
    }

    /// <summary>
    /// The four state hooks run after the pad and display have been switched, so overrides see the
    /// new visibility.
    /// </summary>
    public virtual void OnHidden()
    {
    }

    public virtual void OnUnlock()
    {
    }

    public virtual void OnAvailable()
    {
    }

    public virtual void OnAvailableForUnlock()
    {
    }
}

/// <summary>The plain zone: unlocking is all it does.</summary>
public sealed class DefaultZone : IZone
{
    public override void OnInteractionEnter(IdleArcadePlayer player, string message)
    {
    }

    public override void OnInteractionExit(IdleArcadePlayer player, string message)
    {
    }
}

public sealed class IZoneHidden : IState
{
    public override void OnStateEnter()
    {
        var zone = SO<IZone>()!;
        zone.ZoneDisplay?.gameObject.SetActive(false);
        zone.ZoneUnlockUI?.gameObject.SetActive(false);
        zone.OnHidden();
    }
}

public sealed class IZoneAvailable : IState
{
    public override void OnStateEnter()
    {
        var zone = SO<IZone>()!;
        // A zone that goes straight to available appears at its present scale; only the unlock
        // state plays the reveal.
        zone.ZoneDisplay?.gameObject.SetActive(true);
        zone.ZoneUnlockUI?.gameObject.SetActive(false);
        zone.OnAvailable();
    }
}

public sealed class IZoneAvailableForUnlock : IState
{
    public override void OnStateEnter()
    {
        var zone = SO<IZone>()!;
        // Init comes before activation so the pad appears with the saved price. If that price is
        // 0, the pad unlocks the zone from its own Update, not during this state's entry.
        zone.ZoneUnlockUI?.Init(zone);
        zone.ZoneDisplay?.gameObject.SetActive(false);
        zone.ZoneUnlockUI?.gameObject.SetActive(true);
        zone.OnAvailableForUnlock();
    }
}

public sealed class IZoneUnlock : IState
{
    private bool m_Settle;

    public override void OnStateEnter()
    {
        var zone = SO<IZone>()!;
        zone.ZoneUnlockUI?.gameObject.SetActive(false);
        zone.ZoneDisplay?.OnUnlocked();
        foreach (var chained in zone.ChainedZones)
        {
            // The chained zone's current state is not checked. One with a saved price of 0 is
            // opened again by its pad without a charge.
            chained.MarkAvailableForUnlock();
        }
        zone.OnUnlock();
        m_Settle = true;
    }

    public override void OnLateUpdate()
    {
        if (m_Settle)
        {
            // Cleared first so that one entry into this state requests the available state once.
            m_Settle = false;
            SO<IZone>()!.MarkAvailable();
        }
    }
}

/// <summary>What a zone shows once it is open; it grows in from nothing when the zone unlocks.</summary>
public sealed class ZoneDisplay : Component
{
    public Transform? m_TweenTarget;
    public float m_TweenTime = 0.3f;
    public Ease m_Ease = Ease.OutBack;

    private Vector3? m_Scale;

    public void OnUnlocked()
    {
        gameObject.SetActive(true);
        var target = m_TweenTarget ?? transform;
        // Remembers the full scale on the first reveal only; reading it again during a later,
        // interrupted reveal would take a half-grown size as the target.
        m_Scale ??= target.localScale;
        target.DOKill();
        target.localScale = Vector3.Zero;
        target.DOScale(m_Scale.Value, m_TweenTime).SetEase(m_Ease);
    }
}

/// <summary>The zone's trigger volume: it hands the player's arrival and departure to the zone.</summary>
public sealed class ZoneTrigger : Component
{
    public IZone? m_Zone;
    /// <summary>
    /// Handed unchanged to the zone's enter and exit hooks; the base zone never reads it.
    /// </summary>
    public string m_Message = "";

    public void StartInteraction(IdleArcadePlayer player) => m_Zone?.StartInteraction(player, m_Message);

    public void EndInteraction(IdleArcadePlayer player) => m_Zone?.EndInteraction(player, m_Message);
}
