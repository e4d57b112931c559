namespace SalonChain.Game.Core.Events;

/// <summary>
/// A multicast event with one untyped argument. Listeners run in order of addition; adding a listener twice
/// makes it run twice; removing removes one registration. Raising works on a snapshot, so listeners added or
/// removed while it runs take effect from the next raise.
/// </summary>
public sealed class VorlanEvent
{
    private readonly List<Action<object?>> m_listeners = new();

    public int ListenerCount => m_listeners.Count;

    public void AddListener(Action<object?> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_listeners.Add(listener);
    }

    public void RemoveListener(Action<object?> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        // Delegate equality is same target and same method.
        var index = m_listeners.LastIndexOf(listener);
        if (index >= 0)
        {
            m_listeners.RemoveAt(index);
        }
    }

    public void Invoke(object? data)
    {
        if (m_listeners.Count == 0)
        {
            return;
        }
        foreach (var listener in m_listeners.ToArray())
        {
            listener(data);
        }
    }
}
