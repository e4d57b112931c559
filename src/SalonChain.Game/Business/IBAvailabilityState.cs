namespace SalonChain.Game.Business;

/// <summary>The visible stages of every unlockable station and worker; saved per component id.</summary>
public enum IBAvailabilityState
{
    /// <summary>The zero value; never assigned by the simulation.</summary>
    NONE = 0,
    HIDDEN = 1,
    AVAILABLE_FOR_UNLOCK = 2,
    AVAILABLE = 3,
}
