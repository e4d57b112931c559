/*
 * Synthesises the game's sounds once at construction, hands them to Raylib and plays them in two
 * ways. One-shots rotate through a fixed set of voices per name, while each playing audio source
 * gets a voice of its own, kept by source id. Without a usable audio device the bank stays empty,
 * and the public calls that would play or update sounds return early. Update has to run each frame
 * to restart loops and free finished source voices, and Dispose unloads the voices before it
 * closes the device.
 */
using Raylib_cs;
using SalonChain.Runtime.Diagnostics;

namespace SalonChain.Desktop;

/// <summary>
/// The synthesised sounds loaded into Raylib: a few voices each for one-shots so rapid repeats overlap, and one
/// voice per playing audio source.
/// </summary>
internal sealed class SoundBank : IDisposable
{
    /// <summary>
    /// A fifth overlapping play of one name comes back to the first voice and restarts it.
    /// </summary>
    private const int Voices = 4;
    private readonly Dictionary<string, Sound[]> m_sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> m_next = new(StringComparer.Ordinal);
    private readonly Dictionary<long, SourceVoice> m_sourceVoices = new();
    /// <summary>
    /// Names already reported, so that a bad name asked for every frame warns a single time.
    /// </summary>
    private readonly HashSet<string> m_unknown = new(StringComparer.Ordinal);
    private readonly Log m_log;

    private readonly record struct SourceVoice(Sound Sound, bool Loop);

    public SoundBank(Log log)
    {
        m_log = log;
        // A true answer is just a hint that probing is worthwhile; IsAudioDeviceReady has the last
        // word. Returning here leaves available false and m_sounds empty.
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
            var voices = new Sound[Voices];
            // Slot 0 holds the sound that owns the sample data. The aliases in the other slots
            // share that data but have their own playback state, which is why Dispose unloads them
            // first.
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
        // An existing but empty directory does not count as a sound card.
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
        // The buffer comes from Raylib's allocator because UnloadWave frees it with the matching
        // one; managed memory must not be put here.
        var pcm = (short*)Raylib.MemAlloc((uint)(samples.Length * sizeof(short)));
        for (var i = 0; i < samples.Length; i++)
        {
            // Scales to 16 bits and cuts off the fraction: 0.5 becomes 16383. The clamp comes
            // before the narrowing cast, so a peak of 1.2 (39320) is held at 32767 instead of
            // wrapping to a negative value.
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
        // The sound has its own copy of the samples by now, so the wave can be freed.
        Raylib.UnloadWave(wave);
        return sound;
    }

    /// <summary>Plays a named sound over anything else; unknown names are logged once and ignored.</summary>
    public void PlayOneShot(string name, float volume = 1f, float pitch = 1f)
    {
        if (!available || !TryGet(name, out var voices))
        {
            return;
        }
        // A name not played before leaves v at 0. Successive plays then use voices 0, 1, 2, 3 and
        // 0 again.
        m_next.TryGetValue(name, out var v);
        m_next[name] = (v + 1) % voices.Length;
        Start(voices[v], volume, pitch);
    }

    private bool TryGet(string name, out Sound[] voices)
    {
        if (m_sounds.TryGetValue(name, out voices!))
        {
            return true;
        }
        if (m_unknown.Add(name))
        {
            m_log.Warning($"No sound called '{name}'");
        }
        return false;
    }

    private static void Start(Sound s, float volume, float pitch)
    {
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(s, Math.Clamp(pitch, 0.25f, 4f));
        Raylib.PlaySound(s);
    }

    /// <summary>Starts the voice of an audio source, replacing the one it had.</summary>
    public void PlaySource(long sourceId, string clip, float volume, float pitch, bool loop)
    {
        if (!available)
        {
            return;
        }
        // Stopping comes before the name lookup, so asking for an unknown clip still silences what
        // the source was playing.
        StopSource(sourceId);
        if (!TryGet(clip, out var voices))
        {
            return;
        }
        // A separate alias keeps this source's volume, pitch and stopping apart from the one-shot
        // voices of the same clip.
        var voice = Raylib.LoadSoundAlias(voices[0]);
        m_sourceVoices[sourceId] = new SourceVoice(voice, loop);
        Start(voice, volume, pitch);
    }

    public void StopSource(long sourceId)
    {
        // Taking the entry out first means a voice is unloaded once, and a repeated or unknown id
        // does nothing.
        if (m_sourceVoices.Remove(sourceId, out var v))
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }
    }

    /// <summary>Called once a frame: loops restart when they end, finished voices are let go.</summary>
    public void Update(Func<long, float?> sourceVolume)
    {
        if (!available)
        {
            return;
        }
        // Works on a copy because StopSource removes entries from the dictionary during the loop.
        foreach (var (id, v) in m_sourceVoices.ToArray())
        {
            var volume = sourceVolume(id);
            if (volume is null)
            {
                // The source is gone (destroyed or disabled without a stop): silence its voice.
                StopSource(id);
                continue;
            }
            Raylib.SetSoundVolume(v.Sound, volume.Value);
            if (!Raylib.IsSoundPlaying(v.Sound))
            {
                if (v.Loop)
                {
                    Raylib.PlaySound(v.Sound);
                }
                else
                {
                    StopSource(id);
                }
            }
        }
    }

    public void Dispose()
    {
        if (!available)
        {
            return;
        }
        foreach (var id in m_sourceVoices.Keys.ToArray())
        {
            StopSource(id);
        }
        // Source voices are gone by now. Within each set the loop counts down to 1, leaving the
        // owner of the shared samples for last.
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
