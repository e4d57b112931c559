using System.Collections;
using System.Numerics;
using SalonChain.Game.Core.States;

namespace SalonChain.Game.Business.Customers;

/// <summary>Base of the generic customer states: the owning customer is taken on every entry.</summary>
public abstract class IBCustomerState : IState
{
    protected IBCustomer m_IBCustomer = null!;

    public override void OnStateEnter()
    {
        m_IBCustomer = SO<IBCustomer>()!;
    }
}

/// <summary>No behaviour of its own.</summary>
public sealed class IBCustomerIdle : IBCustomerState
{
}

/// <summary>Walks to the document's target; asking again while walking only changes the target.</summary>
public sealed class IBCustomerMoveTo : IBCustomerState
{
    public override void OnStateEnter()
    {
        base.OnStateEnter();
        m_IBCustomer.SetDestination(m_IBCustomer.StateDoc.MoveToPosRot.Pos);
        m_IBCustomer.StartDestinationCheck();
    }

    public override void OnLateUpdate()
    {
        // Set again each frame so a changed target is followed at once.
        m_IBCustomer.SetDestination(m_IBCustomer.StateDoc.MoveToPosRot.Pos);
        if (m_IBCustomer.StateDoc.HasReachedDestination)
        {
            m_IBCustomer.ChangeState<IBCustomerReachedDestination>();
        }
    }

    public override void OnStateExit() => m_IBCustomer.EndDestinationCheck();
}

/// <summary>Settles onto the target spot and turns to its rotation over 0.1 s, then runs the callback.</summary>
public sealed class IBCustomerReachedDestination : IBCustomerState
{
    public const float SettleTime = 0.1f;

    public override void OnStateEnter()
    {
        base.OnStateEnter();
        if (m_IBCustomer.Agent is { } agent)
        {
            agent.updateRotation = false;
        }
        m_IBCustomer.RunArrivalTurn(Settle(m_IBCustomer));
    }

    public override void OnStateExit()
    {
        // A superseded arrival must not run its callback later.
        m_IBCustomer.StopActionRoutine();
        if (m_IBCustomer.Agent is { } agent)
        {
            agent.updateRotation = true;
        }
    }

    private static IEnumerator Settle(IBCustomer customer)
    {
        var target = customer.StateDoc.MoveToPosRot;
        var t = customer.transform;
        var fromPos = t.position;
        var toPos = new Vector3(target.Pos.X, fromPos.Y, target.Pos.Z);
        var fromRot = t.rotation;
        var elapsed = 0f;
        while (elapsed < SettleTime)
        {
            elapsed += customer.engine.Time.deltaTime;
            var k = Math.Clamp(elapsed / SettleTime, 0f, 1f);
            t.position = Vector3.Lerp(fromPos, toPos, k);
            t.rotation = Quaternion.Slerp(fromRot, target.Rot, k);
            yield return null;
        }
        t.position = toPos;
        t.rotation = target.Rot;
        customer.Agent?.Warp(toPos);
        customer.ActionCallback?.Invoke();
    }
}

/// <summary>The request is up; runs the callback given to <see cref="IBCustomer.RequestService"/>.</summary>
public sealed class IBCustomerRequestingService : IBCustomerState
{
    public override void OnStateEnter()
    {
        base.OnStateEnter();
        m_IBCustomer.ActionCallback?.Invoke();
    }
}

/// <summary>Stops counting at once, walks to the exit and is removed there.</summary>
public sealed class IBCustomerExit : IBCustomerState
{
    public override void OnStateEnter()
    {
        base.OnStateEnter();
        m_IBCustomer.SetDestination(m_IBCustomer.StateDoc.ExitPoint);
        m_IBCustomer.StartDestinationCheck();
        m_IBCustomer.IBCustomerManager?.MarkCustomerDone(m_IBCustomer);
    }

    public override void OnLateUpdate()
    {
        if (m_IBCustomer.StateDoc.HasReachedDestination)
        {
            m_IBCustomer.EndDestinationCheck();
            if (m_IBCustomer.IBCustomerManager is { } manager)
            {
                manager.ClaimCustomer(m_IBCustomer);
            }
            else
            {
                SalonChain.Runtime.Core.Component.Destroy(m_IBCustomer.gameObject);
            }
        }
    }

    public override void OnStateExit() => m_IBCustomer.EndDestinationCheck();
}
