using SalonChain.Runtime.Core;

namespace SalonChain.Game.Core.States;

/// <summary>An unlockable thing with enumerated availability stages (stations, workers), saved by <see cref="UniqueId"/>.</summary>
public abstract class AStateBehaviour : Component
{
    public enum State
    {
        NONE = 0,
        HIDDEN = 1,
        AVAILABLE_FOR_UNLOCK = 2,
        AVAILABLE = 3,
    }

    /// <summary>Configuration: the id the stage is saved under.</summary>
    public string UniqueId = "";

    /// <summary>Configuration: the stage before anything was saved.</summary>
    public State StartingState = State.HIDDEN;

    protected State m_CurrentState = State.NONE;

    /// <summary>Raised by <see cref="ChangeState"/> after <see cref="HandleStateChanged"/>: this, old stage, new stage.</summary>
    public event Action<AStateBehaviour, State, State>? OnStateChange;

    public State CurrentState => m_CurrentState;

    /// <summary>Moves to <paramref name="state"/> (nothing when it is the current one), handles it, then announces it.</summary>
    public void ChangeState(State state)
    {
        if (state == m_CurrentState)
        {
            return;
        }
        var old = m_CurrentState;
        m_CurrentState = state;
        HandleStateChanged(old, state);
        OnStateChange?.Invoke(this, old, state);
    }

    /// <summary>Like <see cref="ChangeState"/> without the announcement.</summary>
    public void SetState(State state)
    {
        if (state == m_CurrentState)
        {
            return;
        }
        var old = m_CurrentState;
        m_CurrentState = state;
        HandleStateChanged(old, state);
    }

    protected abstract void HandleStateChanged(State oldState, State newState);
}
