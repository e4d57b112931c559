namespace SalonChain.Game.Platform;

/// <summary>The haptic presets the game plays.</summary>
public enum HapticPreset
{
    LightImpact = 0,
    MediumImpact = 1,
    HeavyImpact = 2,
}

/// <summary>The device's vibration.</summary>
public interface IHapticsService
{
    /// <summary>False on a device without haptics: every request is then ignored.</summary>
    bool isSupported { get; }

    void Play(HapticPreset preset);
}

/// <summary>The desktop has no vibration device: every request is ignored (and counted, for dumps and tests).</summary>
public sealed class NoHaptics : IHapticsService
{
    public bool isSupported => false;

    public int ignoredRequests { get; private set; }

    public void Play(HapticPreset preset) => ignoredRequests++;
}
