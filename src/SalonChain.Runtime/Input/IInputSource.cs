namespace SalonChain.Runtime.Input;

/// <summary>
/// Something that produces input the way a host's mouse or keyboard does (scripts, the autoplayer). Polled at
/// the start of every frame, before queued events are applied; it queues events on the input system.
/// </summary>
public interface IInputSource
{
    void Poll(InputSystem input);
}
