namespace SalonChain.Runtime.Core;

/// <summary>Base of everything that lives in the scene graph and can be destroyed.</summary>
public abstract class RuntimeObject
{
    public bool IsDestroyed { get; internal set; }

    /// <summary>True while the object exists and has not been destroyed (the engine-style null check).</summary>
    public static implicit operator bool(RuntimeObject? o) => o is not null && !o.IsDestroyed;
}

public static class RuntimeObjectExtensions
{
    /// <summary>Not null and not destroyed.</summary>
    public static bool IsAlive(this RuntimeObject? o) => o is not null && !o.IsDestroyed;
}
