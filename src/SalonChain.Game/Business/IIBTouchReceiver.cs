namespace SalonChain.Game.Business;

/// <summary>A tap target (crate, zone trigger): the touch controller calls it when a tap hits its collider.</summary>
public interface IIBTouchReceiver
{
    void HandleFingerDown();
}
