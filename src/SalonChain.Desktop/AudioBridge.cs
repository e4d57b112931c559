/*
 * Drains the engine's audio queue into SoundBank calls, then restarts playing loops when a mute
 * has just been lifted, and last hands the bank a volume lookup by source id. Only the previous
 * mute flag carries meaning from one Update to the next.
 */
using SalonChain.Runtime.Audio;
using SalonChain.Runtime.Core;

namespace SalonChain.Desktop;

/// <summary>Turns the engine's audio events into Raylib sounds, once a frame after the tick.</summary>
internal sealed class AudioBridge
{
    private readonly SoundBank m_bank;
    private readonly Dictionary<long, AudioSource> m_byId = new();
    private bool m_wasMuted;

    public AudioBridge(SoundBank bank)
    {
        m_bank = bank;
    }

    public void Update(Engine engine)
    {
        var audio = engine.Audio;
        var master = audio.masterVolume;
        foreach (var e in audio.DrainEvents())
        {
            switch (e.Kind)
            {
                case AudioEventKind.OneShot:
                    m_bank.PlayOneShot(e.Clip, e.Volume * master, e.Pitch);
                    break;
                case AudioEventKind.Play:
                    m_bank.PlaySource(e.SourceId, e.Clip, e.Volume * master, e.Pitch, e.Loop);
                    break;
                case AudioEventKind.Stop:
                    m_bank.StopSource(e.SourceId);
                    break;
            }
        }
        // Unmuting restarts the loops that kept playing silently.
        if (m_wasMuted && !audio.muted)
        {
            foreach (var s in audio.playingLoops)
            {
                if (s.clip is { } clip)
                {
                    m_bank.PlaySource(s.sourceId, clip, audio.EffectiveVolume(s), s.pitch, true);
                }
            }
        }
        // Stored after the comparison above, so the restart runs on the one update where muted
        // turns from true to false.
        m_wasMuted = audio.muted;

        // Rebuilt on each update, so an id that has left the engine's sources gets null from the
        // lookup below, not a stale volume.
        m_byId.Clear();
        foreach (var s in audio.sources)
        {
            m_byId[s.sourceId] = s;
        }
        m_bank.Update(id => m_byId.TryGetValue(id, out var s) ? audio.EffectiveVolume(s) : null);
    }
}
