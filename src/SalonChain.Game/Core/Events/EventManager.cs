using SalonChain.Runtime.Core;

namespace SalonChain.Game.Core.Events;

/// <summary>
/// The event bus: one multicast event per <see cref="Bindings.Events"/> member, each carrying one untyped
/// payload, delivered synchronously in order of subscription. Raising is re-entrant: a listener may raise
/// another event, which completes before the outer raise continues.
/// </summary>
public sealed class EventManager : Component, IVorlanManager
{
    private EventDelegateManager? m_EventDelegateManager;
    private Dictionary<Bindings.Events, VorlanEvent>? m_EventDictionary;
    private readonly Dictionary<Bindings.Events, int> m_RaiseCounts = new();

    /// <summary>The names of all events (for tools and dumps).</summary>
    public List<string> AllAvailableEvents = Enum.GetNames<Bindings.Events>().ToList();

    /// <summary>How many times each event was raised in this run.</summary>
    public IReadOnlyDictionary<Bindings.Events, int> RaiseCounts => m_RaiseCounts;

    public void Init()
    {
        m_EventDelegateManager = GetComponent<EventDelegateManager>();
        // Keep listeners that subscribed before Init (a manager ordered ahead of the bus) rather than drop them.
        m_EventDictionary ??= new Dictionary<Bindings.Events, VorlanEvent>();
        m_EventDelegateManager?.Init();
    }

    public void StartListening(Bindings.Events eventName, Action<object?> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_EventDictionary ??= new Dictionary<Bindings.Events, VorlanEvent>();
        if (!m_EventDictionary.TryGetValue(eventName, out var evt))
        {
            evt = new VorlanEvent();
            m_EventDictionary[eventName] = evt;
        }
        evt.AddListener(listener);
    }

    public void StopListening(Bindings.Events eventName, Action<object?> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (m_EventDictionary is not null && m_EventDictionary.TryGetValue(eventName, out var evt))
        {
            evt.RemoveListener(listener);
        }
    }

    /// <summary>Runs every listener of the event with <paramref name="data"/>, then the scene-configured calls of its name.</summary>
    public void TriggerEvent(Bindings.Events eventName, object? data = null)
    {
        m_RaiseCounts[eventName] = m_RaiseCounts.GetValueOrDefault(eventName) + 1;
        if (m_EventDictionary is not null && m_EventDictionary.TryGetValue(eventName, out var evt))
        {
            evt.Invoke(data);
        }
        m_EventDelegateManager?.TriggerEvent(eventName.ToString());
    }

    /// <summary>Number of listeners currently subscribed to the event.</summary>
    public int ListenerCount(Bindings.Events eventName) =>
        m_EventDictionary is not null && m_EventDictionary.TryGetValue(eventName, out var evt) ? evt.ListenerCount : 0;
}
