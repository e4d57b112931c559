using SalonChain.Runtime.Core;

namespace SalonChain.Game.Core.Events;

/// <summary>A call configured on the scene for an event name (the name of a <see cref="Bindings.Events"/> member).</summary>
public sealed class EventDelegateCall
{
    public EventDelegateCall(string eventName, Action call)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        ArgumentNullException.ThrowIfNull(call);
        EventName = eventName;
        Call = call;
    }

    public string EventName { get; }

    /// <summary>The target, method and fixed arguments, bound together.</summary>
    public Action Call { get; }
}

/// <summary>Runs scene-configured calls by event name; sits beside the <see cref="EventManager"/>.</summary>
public sealed class EventDelegateManager : Component
{
    /// <summary>Configuration: the calls, in order.</summary>
    public List<EventDelegateCall> events = new();

    private Dictionary<string, List<EventDelegateCall>>? m_EventDictionary;

    public void Init() => m_EventDictionary ??= new Dictionary<string, List<EventDelegateCall>>(StringComparer.Ordinal);

    protected override void OnEnable()
    {
        Init();
        // Each activation appends the configured calls again.
        foreach (var call in events)
        {
            if (!m_EventDictionary!.TryGetValue(call.EventName, out var list))
            {
                list = new List<EventDelegateCall>();
                m_EventDictionary[call.EventName] = list;
            }
            list.Add(call);
        }
    }

    public void TriggerEvent(string eventName)
    {
        if (m_EventDictionary is null || !m_EventDictionary.TryGetValue(eventName, out var list))
        {
            return;
        }
        foreach (var call in list.ToArray())
        {
            call.Call();
        }
    }
}
