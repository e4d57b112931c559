using SalonChain.Game.Core;
using SalonChain.Game.Presentation;
using SalonChain.Game.Core.Settings;
using SalonChain.Runtime.Audio;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Presentation.Audio;

/// <summary>
/// Plays the game's one-shot sounds by <see cref="Bindings.Sounds"/> name on the manager's audio source,
/// only while the sound switch is on. Clips are names the host synthesises ("bell", "cash", "click", …).
/// </summary>
public sealed class SoundManager : Component, IVorlanManager
{
    /// <summary>Configuration: one sound and its clip (null: the sound is silent).</summary>
    public sealed class Config
    {
        public Bindings.Sounds sound;

        public string? audioClip;
    }

    /// <summary>Configuration: silences every sound.</summary>
    public bool m_DisableSound;

    /// <summary>The manager's audio emitter, taken from its object at <see cref="Init"/>.</summary>
    public AudioSource? AudioSource;

    /// <summary>Configuration: every sound the game plays.</summary>
    public List<Config> audioConfiguration = DefaultConfiguration();

    private Dictionary<Bindings.Sounds, Config> m_Sounds = new();
    private SettingsManager? m_SettingsManager;

    /// <summary>How many one-shots were started (for tests and dumps).</summary>
    public int PlayedCount { get; private set; }

    /// <summary>The clip the host synthesises for each sound of the game.</summary>
    public static List<Config> DefaultConfiguration() => new()
    {
        new Config { sound = Bindings.Sounds.DummySound, audioClip = null },
        new Config { sound = Bindings.Sounds.ReceptionBellSound, audioClip = "bell" },
        new Config { sound = Bindings.Sounds.CashRewardSound, audioClip = "cash" },
        new Config { sound = Bindings.Sounds.ButtonPress, audioClip = "click" },
        new Config { sound = Bindings.Sounds.ButtonPress2, audioClip = "pop" },
        new Config { sound = Bindings.Sounds.ButtonClose, audioClip = "whoosh" },
        new Config { sound = Bindings.Sounds.CrateOpen, audioClip = "crate" },
        new Config { sound = Bindings.Sounds.WinReward, audioClip = "fanfare" },
    };

    public void Init()
    {
        HostPresentation.Configure(this);
        m_Sounds = new Dictionary<Bindings.Sounds, Config>();
        foreach (var config in audioConfiguration)
        {
            // One entry per sound: a duplicate is a configuration error.
            m_Sounds.Add(config.sound, config);
        }
        AudioSource = GetComponent<AudioSource>();
    }

    public void PlayAudio(Bindings.Sounds sound, bool loop = false)
    {
        if (!m_Sounds.TryGetValue(sound, out var config))
        {
            throw new KeyNotFoundException($"SoundManager: the sound {sound} is not configured");
        }
        if (m_DisableSound || string.IsNullOrEmpty(config.audioClip) || AudioSource is null || Settings()?.CanPlaySound == false)
        {
            return;
        }
        AudioSource.PlayOneShot(config.audioClip);
        AudioSource.loop = loop;
        PlayedCount++;
    }

    private SettingsManager? Settings() =>
        m_SettingsManager ??= VorlanSDK.HasInstance ? VorlanSDK.Instance.GetManager<SettingsManager>() : null;
}
