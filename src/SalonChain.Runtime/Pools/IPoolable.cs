namespace SalonChain.Runtime.Pools;

/// <summary>Components that reset themselves when their object is taken from or returned to a pool.</summary>
public interface IPoolable
{
    /// <summary>The object was just taken from its pool and activated.</summary>
    void OnTakenFromPool();

    /// <summary>The object is going back to its pool (still active at this point).</summary>
    void OnReturnedToPool();
}
