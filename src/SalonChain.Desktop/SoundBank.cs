using Raylib_cs;
using SalonChain.Runtime.Diagnostics;

namespace SalonChain.Desktop;

/// <summary>The synthesised sounds loaded into Raylib, a few voices each so rapid repeats overlap.</summary>
internal sealed class SoundBank : IDisposable
{
    private const int Voices = 4;
    private readonly Dictionary<string, Sound[]> m_sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> m_next = new(StringComparer.Ordinal);
    private readonly Log m_log;
    private bool m_musicWanted;
    private float m_musicVolume = 0.5f;

    public SoundBank(Log log)
    {
        m_log = log;
        if (!SoundServerLikely())
        {
            log.Warning("No sound device: the game goes on silent");
            return;
        }
        Raylib.InitAudioDevice();
        available = Raylib.IsAudioDeviceReady();
        if (!available)
        {
            log.Warning("No sound device: the game goes on silent");
            return;
        }
        foreach (var name in SoundSynth.Names)
        {
            var sound = Load(SoundSynth.Make(name));
            var voices = new Sound[name == "music" ? 1 : Voices];
            voices[0] = sound;
            for (var v = 1; v < voices.Length; v++)
            {
                voices[v] = Raylib.LoadSoundAlias(sound);
            }
            m_sounds[name] = voices;
        }
    }

    public bool available { get; }

    /// <summary>
    /// On Linux, skips the device probe when there is neither a sound card nor a sound server: the probe
    /// would only fill the console with the audio library's complaints before failing.
    /// </summary>
    private static bool SoundServerLikely()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any())
        {
            return true;
        }
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))
            || (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))));
    }

    private static unsafe Sound Load(float[] samples)
    {
        var pcm = (short*)Raylib.MemAlloc((uint)(samples.Length * sizeof(short)));
        for (var i = 0; i < samples.Length; i++)
        {
            pcm[i] = (short)Math.Clamp((int)(samples[i] * short.MaxValue), short.MinValue, short.MaxValue);
        }
        var wave = new Wave
        {
            SampleCount = (uint)samples.Length,
            SampleRate = SoundSynth.SampleRate,
            SampleSize = 16,
            Channels = 1,
            Data = pcm,
        };
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        return sound;
    }

    /// <summary>Plays a named sound; unknown names are logged once and ignored.</summary>
    public void Play(string name, float volume = 1f, float pitch = 1f)
    {
        if (!available)
        {
            return;
        }
        if (name == "music")
        {
            PlayMusic(volume);
            return;
        }
        if (!m_sounds.TryGetValue(name, out var voices))
        {
            if (m_next.TryAdd("?" + name, 0))
            {
                m_log.Warning($"No sound called '{name}'");
            }
            return;
        }
        m_next.TryGetValue(name, out var v);
        m_next[name] = (v + 1) % voices.Length;
        var s = voices[v];
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(s, Math.Clamp(pitch, 0.25f, 4f));
        Raylib.PlaySound(s);
    }

    public void PlayMusic(float volume)
    {
        m_musicWanted = true;
        m_musicVolume = Math.Clamp(volume, 0f, 1f);
    }

    public void StopMusic()
    {
        m_musicWanted = false;
        if (available)
        {
            Raylib.StopSound(m_sounds["music"][0]);
        }
    }

    /// <summary>Called once a frame: restarts the music loop when it has ended.</summary>
    public void Update()
    {
        if (!available || !m_musicWanted)
        {
            return;
        }
        var music = m_sounds["music"][0];
        Raylib.SetSoundVolume(music, m_musicVolume);
        if (!Raylib.IsSoundPlaying(music))
        {
            Raylib.PlaySound(music);
        }
    }

    public void Dispose()
    {
        if (!available)
        {
            return;
        }
        foreach (var voices in m_sounds.Values)
        {
            for (var v = voices.Length - 1; v >= 1; v--)
            {
                Raylib.UnloadSoundAlias(voices[v]);
            }
            Raylib.UnloadSound(voices[0]);
        }
        Raylib.CloseAudioDevice();
    }
}
