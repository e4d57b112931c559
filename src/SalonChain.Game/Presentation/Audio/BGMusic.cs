using SalonChain.Game.Core;
using SalonChain.Game.Core.Settings;
using SalonChain.Runtime.Audio;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Presentation.Audio;

/// <summary>The background track: plays while the sound switch is on and stops at once when it goes off.</summary>
public sealed class BGMusic : Component
{
    public const string MusicClip = "music";

    /// <summary>Configuration: the looping music emitter.</summary>
    public AudioSource? m_AudioSource;

    private SettingsManager? m_SettingsManager;

    protected override void OnEnable()
    {
        m_SettingsManager ??= VorlanSDK.HasInstance ? VorlanSDK.Instance.GetManager<SettingsManager>() : null;
        if (m_SettingsManager is not null)
        {
            m_SettingsManager.OnSettingsChanged += HandleSettingsChanged;
        }
    }

    protected override void OnDisable()
    {
        if (m_SettingsManager is not null)
        {
            m_SettingsManager.OnSettingsChanged -= HandleSettingsChanged;
        }
    }

    /// <summary>The emitter does not play on its own (no play-then-stop blip): the track starts here unless sound is off.</summary>
    protected override void Start()
    {
        if (m_AudioSource is null)
        {
            return;
        }
        if (m_SettingsManager is { CanPlaySound: false })
        {
            m_AudioSource.Stop();
        }
        else if (!m_AudioSource.isPlaying)
        {
            m_AudioSource.Play();
        }
    }

    /// <summary>Adds the music emitter and the component to <paramref name="go"/>.</summary>
    public static BGMusic AddTo(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        var source = go.AddComponent<AudioSource>();
        source.clip = MusicClip;
        source.loop = true;
        source.playOnAwake = false;
        source.volume = 0.5f;
        var music = go.AddComponent<BGMusic>();
        music.m_AudioSource = source;
        return music;
    }

    private void HandleSettingsChanged()
    {
        if (m_AudioSource is null || m_SettingsManager is null)
        {
            return;
        }
        if (!m_SettingsManager.CanPlaySound)
        {
            m_AudioSource.Stop();
        }
        else if (!m_AudioSource.isPlaying)
        {
            // Only a switch from off restarts the track; the vibration switch raises the same event.
            m_AudioSource.Play();
        }
    }
}
