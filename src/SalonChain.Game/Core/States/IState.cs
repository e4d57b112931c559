using SalonChain.Runtime.Core;

namespace SalonChain.Game.Core.States;

/// <summary>
/// One state of a state behaviour: a class per state, one object per actor, holding that actor's data for
/// the state (timers, targets). All callbacks are empty by default.
/// </summary>
public abstract class IState
{
    /// <summary>The component that owns this state; set once when the owner activates.</summary>
    public Component? StateObject { get; internal set; }

    public virtual void OnStateEnter()
    {
    }

    public virtual void OnUpdate()
    {
    }

    public virtual void OnFixedUpdate()
    {
    }

    public virtual void OnLateUpdate()
    {
    }

    public virtual void OnStateExit()
    {
    }

    public virtual void OnGameEnd()
    {
    }

    /// <summary>The owner as <typeparamref name="T"/>; null without an owner; an owner of another type is an error.</summary>
    public T? SO<T>() where T : class
    {
        if (StateObject is null)
        {
            return null;
        }
        return StateObject as T ?? throw new InvalidCastException($"state {GetType().Name} belongs to {StateObject.GetType().Name}, not {typeof(T).Name}");
    }
}

/// <summary>Marks a state class as belonging to an actor class (a tooling aid; no effect while the game runs).</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class StateForAttribute : Attribute
{
    public StateForAttribute(Type stateObject)
    {
        StateObject = stateObject;
    }

    public Type StateObject { get; }
}
