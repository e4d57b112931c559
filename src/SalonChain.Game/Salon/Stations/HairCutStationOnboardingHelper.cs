/*
 * Listens for the game-start event while enabled and, if the assigned station is hidden at that
 * moment, marks it available for unlock; a station in another state is left as it is.
 */
using SalonChain.Game.Business;
using SalonChain.Game.Business.Stations;
using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Salon.Stations;

/// <summary>Offers the first hair-cut chair for unlock at every game start while that chair is still hidden.</summary>
public sealed class HairCutStationOnboardingHelper : Component
{
    public IBStation? m_StationToMarkForUnlock;

    private EventManager? m_EventManager;
    private readonly Action<object?> m_GameStartHandler;

    public HairCutStationOnboardingHelper()
    {
        // Keeping one delegate lets OnDisable pass StopListening the same instance that OnEnable
        // registered.
        m_GameStartHandler = OnGameStart;
    }

    protected override void OnEnable()
    {
        m_EventManager ??= BusinessServices.Events();
        m_EventManager?.StartListening(Bindings.Events.OnGameStart, m_GameStartHandler);
    }

    protected override void OnDisable() => m_EventManager?.StopListening(Bindings.Events.OnGameStart, m_GameStartHandler);

    private void OnGameStart(object? data)
    {
        // An unassigned station fails the pattern, so the event then does nothing.
        if (m_StationToMarkForUnlock is { } station && station.CurrentAvailabilityState() == IBAvailabilityState.HIDDEN)
        {
            station.MarkStationAvailableForUnlock();
        }
    }
}
