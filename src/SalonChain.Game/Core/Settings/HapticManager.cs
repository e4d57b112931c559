using SalonChain.Game.Platform;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Core.Settings;

/// <summary>Plays vibration presets while vibration is switched on and the device has haptics.</summary>
public sealed class HapticManager : Component, IVorlanManager
{
    private SettingsManager? m_SettingsManager;

    /// <summary>Requests that reached the device (for dumps and tests).</summary>
    public int PlayedCount { get; private set; }

    public void Init() => m_SettingsManager = VorlanSDK.Instance.GetManager<SettingsManager>();

    public void PlayHaptic(HapticPreset preset)
    {
        if (m_SettingsManager is null || !m_SettingsManager.CanPlayHaptik)
        {
            return;
        }
        var haptics = GamePlatform.Haptics;
        if (!haptics.isSupported)
        {
            return;
        }
        PlayedCount++;
        haptics.Play(preset);
    }
}
