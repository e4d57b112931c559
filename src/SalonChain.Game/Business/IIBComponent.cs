namespace SalonChain.Game.Business;

/// <summary>Raised when an unlockable component changes availability through <see cref="IIBComponent.ChangeAvailabilityState"/>.</summary>
public delegate void OnIBComponentAvailabilityStateChangeEvent(IIBComponent component, IBAvailabilityState oldState, IBAvailabilityState newState);

/// <summary>Every unlockable component (stations and employees): its availability is saved under <see cref="UniqueId"/>.</summary>
public interface IIBComponent
{
    /// <summary>The key under which the state is saved; unique within the level.</summary>
    string UniqueId();

    IBAvailabilityState CurrentAvailabilityState();

    /// <summary>The state used when nothing was saved.</summary>
    IBAvailabilityState DefaultAvailabilityState();

    /// <summary>Silent change: no event, so nothing is saved.</summary>
    void SetAvailabilityState(IBAvailabilityState state);

    /// <summary>Change that raises the availability event (and so is saved).</summary>
    void ChangeAvailabilityState(IBAvailabilityState state);

    void SubscribeToAvailabilityStateChange(OnIBComponentAvailabilityStateChangeEvent handler);

    void UnsubscribeFromAvailabilityStateChange(OnIBComponentAvailabilityStateChangeEvent handler);
}
