/*
 * Drives a worker through its hire stages, its idling and its two kinds of task. A walk goes from
 * IBEmployeeMoveTo to IBEmployeeReachedDestination, a job from IBEmployeeProcessing to
 * IBEmployeeProcessingComplete, and both end by running the worker's ActionCallBack. Neither end
 * state moves on by itself, so the callback or another caller has to choose what comes next.
 */
using SalonChain.Game.Core.States;

namespace SalonChain.Game.Business.Employees;

/// <summary>Base of the generic employee states: the owning employee is taken on every entry.</summary>
public abstract class IBEmployeeState : IState
{
    /// <summary>
    /// Unset until the first entry, so an override of OnStateEnter must call the base before using
    /// it.
    /// </summary>
    protected IBEmployee m_IBEmployee = null!;

    public override void OnStateEnter()
    {
        m_IBEmployee = SO<IBEmployee>()!;
    }
}

public sealed class IBEmployeeHidden : IBEmployeeState
{
    public override void OnStateEnter()
    {
        base.OnStateEnter();
        m_IBEmployee.SetAgentObjectActive(false);
    }
}

public sealed class IBEmployeeAvailableForUnlock : IBEmployeeState
{
    public override void OnStateEnter()
    {
        base.OnStateEnter();
        m_IBEmployee.SetAgentObjectActive(false);
        m_IBEmployee.IBEmployeeUnlocker?.gameObject.SetActive(true);
        m_IBEmployee.gameObject.SetActive(true);
    }
}

public sealed class IBEmployeeAvailable : IBEmployeeState
{
    public override void OnStateEnter()
    {
        base.OnStateEnter();
        // Shows the body but gives it no destination: a new hire stands at the crate spot until
        // another state sends it off.
        m_IBEmployee.SetAgentObjectActive(true);
        m_IBEmployee.IBEmployeeUnlocker?.gameObject.SetActive(false);
        m_IBEmployee.gameObject.SetActive(true);
    }
}

/// <summary>Walks back to the idle spot; a free worker.</summary>
public sealed class IBEmployeeIdle : IBEmployeeState
{
    public override void OnStateEnter()
    {
        base.OnStateEnter();
        m_IBEmployee.SetDestination(m_IBEmployee.IdlePosition);
    }

    public override void OnLateUpdate() => m_IBEmployee.UpdateForward();
}

/// <summary>A free worker that stays where it is.</summary>
public sealed class IBEmployeeIdleNoMove : IBEmployeeState
{
}

public sealed class IBEmployeeMoveTo : IBEmployeeState
{
    public override void OnStateEnter()
    {
        base.OnStateEnter();
        m_IBEmployee.SetDestination(m_IBEmployee.StateDoc.MoveToPosRot.Pos);
        // Also clears HasReachedDestination; a true left over from the previous walk would
        // otherwise end this one at its first update.
        m_IBEmployee.StartDestinationCheck();
    }

    public override void OnLateUpdate()
    {
        if (m_IBEmployee.StateDoc.HasReachedDestination)
        {
            // UpdateForward no longer runs after this state, so the last walking speed would stay
            // in the animator if it were not zeroed here.
            m_IBEmployee.Animator?.SetFloat(IBEmployee.ForwardId, 0f);
            m_IBEmployee.ChangeState<IBEmployeeReachedDestination>();
            return;
        }
        m_IBEmployee.UpdateForward();
    }

    public override void OnStateExit() => m_IBEmployee.EndDestinationCheck();
}

/// <summary>Turns to the target rotation over 0.05 s, then runs the callback.</summary>
public sealed class IBEmployeeReachedDestination : IBEmployeeState
{
    public const float TurnTime = 0.05f;

    public override void OnStateEnter()
    {
        base.OnStateEnter();
        if (m_IBEmployee.Agent is { } agent)
        {
            agent.updateRotation = false;
        }
        var employee = m_IBEmployee;
        // With frames of 0.02 s the turn stands at 0.4, 0.8 and then 1, and the callback runs on
        // the following resume. Leaving the state earlier stops the turn, and the callback with
        // it.
        employee.StartTurn(employee.StateDoc.MoveToPosRot.Rot, TurnTime, () => employee.ActionCallBack?.Invoke());
    }

    public override void OnStateExit()
    {
        m_IBEmployee.StopTurn();
        if (m_IBEmployee.Agent is { } agent)
        {
            agent.updateRotation = true;
        }
    }
}

/// <summary>Works for the document's processing time with the progress bar filling.</summary>
public sealed class IBEmployeeProcessing : IBEmployeeState
{
    public override void OnStateEnter()
    {
        base.OnStateEnter();
        var employee = m_IBEmployee;
        // OnAwake finds or creates the bar, so it is expected to exist by now.
        var bar = employee.ActionProgressBar!;
        bar.Show();
        bar.SetProgressTo(0f);
        bar.ProgressTo(1f, employee.StateDoc.ProcessingTime, () => CompleteIfStill(employee));
    }

    public override void OnStateExit()
    {
        // Stops a fill that did not finish, so its completion cannot fire in a later state.
        m_IBEmployee.ActionProgressBar?.StopProgress();
    }

    private static void CompleteIfStill(IBEmployee employee)
    {
        if (employee.CurrentState == typeof(IBEmployeeProcessing))
        {
            employee.ChangeState<IBEmployeeProcessingComplete>();
        }
    }
}

public sealed class IBEmployeeProcessingComplete : IBEmployeeState
{
    public override void OnStateEnter()
    {
        base.OnStateEnter();
        // Hidden before the callback, which may start another job at once; hiding afterwards would
        // take away that job's bar.
        m_IBEmployee.ActionProgressBar?.Hide();
        m_IBEmployee.ActionCallBack?.Invoke();
    }
}
