namespace SalonChain.Runtime.Physics;

/// <summary>
/// Components that want to hear of trigger overlaps on their object. Every Enter is followed by exactly one
/// Exit for the same pair, also when a side is disabled, deactivated or destroyed (destroyed components
/// are not called).
/// </summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other) { }

    void OnTriggerStay(Collider other) { }

    void OnTriggerExit(Collider other) { }
}
