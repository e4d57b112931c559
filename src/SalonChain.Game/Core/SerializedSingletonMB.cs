namespace SalonChain.Game.Core;

/// <summary>
/// The scene singleton for components whose fields are filled from saved configuration; the look-up rules
/// are those of <see cref="SingletonMB{T}"/> (found on first request, never created).
/// </summary>
public abstract class SerializedSingletonMB<T> : SingletonMB<T> where T : SerializedSingletonMB<T>
{
}
