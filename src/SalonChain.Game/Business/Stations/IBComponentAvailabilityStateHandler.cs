using SalonChain.Game.Core.Persistence;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Business.Stations;

/// <summary>
/// Saves the availability of unlockable components (stations, employees) per <see cref="IIBComponent.UniqueId"/>.
/// Only states changed at run time are written; everything else falls back to its default on load.
/// </summary>
public sealed class IBComponentAvailabilityStateHandler : Component
{
    public sealed class Payload
    {
        public Dictionary<string, IBAvailabilityState> ComponentIdsToStatesDict = new();
    }

    private readonly OnIBComponentAvailabilityStateChangeEvent m_Handler;
    private string m_DBKey = string.Empty;
    private DBManager? m_DBManager;
    private Payload m_CurrentPayload = new();

    public IBComponentAvailabilityStateHandler()
    {
        m_Handler = OnAvailabilityChanged;
    }

    public string DBKey => m_DBKey;

    public Payload CurrentPayload => m_CurrentPayload;

    public void Init(string dbKey, DBManager? dBManager)
    {
        m_DBKey = dbKey;
        m_DBManager = dBManager;
        m_CurrentPayload = dBManager?.GetPayload(dbKey, new Payload()) ?? new Payload();
        m_CurrentPayload.ComponentIdsToStatesDict ??= new Dictionary<string, IBAvailabilityState>();
    }

    /// <summary>Restores each component's saved or default state silently and starts saving its changes.</summary>
    public void HandleAvailability(IEnumerable<IIBComponent> iBComponents)
    {
        ArgumentNullException.ThrowIfNull(iBComponents);
        foreach (var component in iBComponents)
        {
            // Subscribing twice (a level restored again) would save each change twice; harmless but avoid it.
            component.UnsubscribeFromAvailabilityStateChange(m_Handler);
            component.SubscribeToAvailabilityStateChange(m_Handler);
            if (m_CurrentPayload.ComponentIdsToStatesDict.TryGetValue(component.UniqueId(), out var saved))
            {
                component.SetAvailabilityState(saved);
            }
            else
            {
                component.SetAvailabilityState(component.DefaultAvailabilityState());
            }
        }
    }

    private void OnAvailabilityChanged(IIBComponent component, IBAvailabilityState oldState, IBAvailabilityState newState)
    {
        m_CurrentPayload.ComponentIdsToStatesDict[component.UniqueId()] = newState;
        m_DBManager?.SetPayloadAndCommit(m_DBKey, m_CurrentPayload);
    }
}
