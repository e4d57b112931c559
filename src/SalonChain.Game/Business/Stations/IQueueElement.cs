namespace SalonChain.Game.Business.Stations;

/// <summary>Anything that can stand in a <see cref="QueueSystem"/> (customers).</summary>
public interface IQueueElement
{
    /// <summary>The element's spot in <paramref name="queueSystem"/> changed; walk to <paramref name="newPosRot"/>.</summary>
    void PositionUpdated(QueueSystem queueSystem, PosRot newPosRot);
}
