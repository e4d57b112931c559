/*
 * Checks what the audio system tells a host to play and what it believes is still playing. Sources
 * and the system queue events, `DrainEvents` hands them over and empties the queue, and the tests
 * compare that list with the calls they made. Clip lengths and play-on-awake need frames to pass,
 * so those tests tick the engine themselves through `Run`. The engine keeps its data in a
 * temporary folder that `Dispose` removes.
 */
using System.Numerics;
using SalonChain.Runtime.Audio;
using SalonChain.Runtime.Core;

namespace SalonChain.Runtime.Tests;

public sealed class AudioTests : IDisposable
{
    private readonly TempDataDir m_dir = new();
    private readonly Engine m_engine;

    public AudioTests()
    {
        m_engine = new Engine(new EngineOptions { DataDirectory = m_dir.path });
    }

    public void Dispose() => m_dir.Dispose();

    /// <summary>
    /// The settings are applied after the component is added but before any tick, and play on awake
    /// is off unless asked for, so a source made here starts only when a test plays it. The
    /// position (1, 2, 3) is there to be recognised in the queued events.
    /// </summary>
    private AudioSource NewSource(string clip, bool loop = false, bool playOnAwake = false)
    {
        var go = m_engine.CreateObject("speaker").At(new Vector3(1, 2, 3));
        var s = go.AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = loop;
        s.playOnAwake = playOnAwake;
        return s;
    }

    /// <summary>
    /// Seconds are rounded to whole frames at 60 per second: 0.95 becomes 57 frames and a further
    /// 0.1 becomes 6.
    /// </summary>
    private void Run(float seconds)
    {
        for (var i = 0; i < (int)MathF.Round(seconds * 60); i++)
        {
            m_engine.Tick(1 / 60f);
        }
    }

    [Fact]
    public void Sources_queue_play_stop_and_one_shot_events_for_the_host()
    {
        var audio = m_engine.Audio;
        var music = NewSource("theme", loop: true);
        music.volume = 0.5f;
        music.pitch = 1.25f;
        music.spatialBlend = 0.3f;
        var fx = NewSource("bell");

        music.Play();
        fx.PlayOneShot("cash", 0.5f);
        audio.PlayOneShot("click");
        music.Stop();
        // The source has already stopped, so this second call queues nothing and four events
        // remain in all.
        music.Stop();

        var events = audio.DrainEvents();
        Assert.Equal(
            [
                new AudioEvent(AudioEventKind.Play, "theme", 0.5f, 1.25f, true, music.sourceId, new Vector3(1, 2, 3), 0.3f),
                new AudioEvent(AudioEventKind.OneShot, "cash", 0.5f, 1f, false, fx.sourceId, new Vector3(1, 2, 3), 0f),
                new AudioEvent(AudioEventKind.OneShot, "click", 1f, 1f, false, 0, Vector3.Zero, 0f),
                new AudioEvent(AudioEventKind.Stop, "theme", 0.5f, 1.25f, true, music.sourceId, new Vector3(1, 2, 3), 0.3f),
            ],
            events);
        Assert.NotEqual(music.sourceId, fx.sourceId);
        // Draining took the events out, so a second drain finds none.
        Assert.Empty(audio.DrainEvents());
    }

    [Fact]
    public void Muting_queues_nothing_but_loops_keep_playing_for_when_sound_returns()
    {
        var audio = m_engine.Audio;
        audio.muted = true;
        var music = NewSource("theme", loop: true);
        var fx = NewSource("bell");

        music.Play();
        fx.Play();
        fx.PlayOneShot("cash");
        audio.PlayOneShot("click");

        Assert.Empty(audio.DrainEvents());
        // Only the looping source is listed, though both were played while muted; the host can use
        // this list to start loops once sound is back.
        Assert.Equal([music], audio.playingLoops);
        Assert.Equal(0f, audio.EffectiveVolume(music));

        audio.muted = false;
        audio.masterVolume = 0.5f;
        Run(10);
        Assert.Equal([music], audio.playingLoops);
        // Master volume 0.5 times the source's untouched volume of 1 gives 0.5; the source's own
        // mute then forces 0.
        Assert.Equal(0.5f, audio.EffectiveVolume(music));
        music.mute = true;
        Assert.Equal(0f, audio.EffectiveVolume(music));
    }

    [Theory]
    [InlineData(1f, 1f, 0.95f, 1.05f)]
    [InlineData(1f, 2f, 0.45f, 0.55f)]
    [InlineData(0f, 1f, 0.95f, 1.05f)] // sound runs on the real clock, even when the game is paused
    public void A_clip_that_does_not_loop_stops_playing_when_it_has_run_its_length(float timeScale, float pitch, float stillPlaying, float finished)
    {
        // The system learns the length from this call: a 1 s clip at pitch 2 is over after 0.5 s,
        // inside the 0.45 to 0.55 window of the second case.
        m_engine.Audio.SetClipLength("fanfare", 1f);
        m_engine.Time.timeScale = timeScale;
        var s = NewSource("fanfare");
        s.pitch = pitch;
        s.Play();

        Run(stillPlaying);
        Assert.True(s.isPlaying);
        Run(finished - stillPlaying);
        Assert.False(s.isPlaying);

        // A finished clip has nothing to stop; a looping one keeps going.
        m_engine.Audio.DrainEvents();
        s.Stop();
        Assert.Empty(m_engine.Audio.DrainEvents());
        // The same 1 s clip now outlasts 5 s, because looping takes away its end.
        s.loop = true;
        s.Play();
        Run(5);
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void Play_on_awake_waits_for_start_follows_activation_and_honours_late_settings()
    {
        var audio = m_engine.Audio;
        var auto = m_engine.CreateObject("auto").AddComponent<AudioSource>();
        auto.clip = "ambience";
        auto.loop = true;
        var quiet = m_engine.CreateObject("quiet").AddComponent<AudioSource>();
        quiet.clip = "bell";
        quiet.playOnAwake = false;
        // Adding the components queued nothing, which leaves room for the clip, loop and
        // play-on-awake settings above to count when the first tick starts them.
        Assert.Empty(audio.pendingEvents);

        m_engine.Tick(1 / 60f);
        Assert.True(auto.isPlaying);
        Assert.False(quiet.isPlaying);
        Assert.Equal([(AudioEventKind.Play, "ambience")], audio.DrainEvents().Select(e => (e.Kind, e.Clip)));

        auto.gameObject.SetActive(false);
        Assert.False(auto.isPlaying);
        Assert.Empty(audio.playingLoops);
        // Playing on an inactive object does nothing, so the drain below holds only the stop from
        // switching off and the play from switching on.
        auto.Play();
        Assert.False(auto.isPlaying);
        auto.gameObject.SetActive(true);
        Assert.True(auto.isPlaying);
        Assert.Equal([AudioEventKind.Stop, AudioEventKind.Play], audio.DrainEvents().Select(e => e.Kind));

        // The host hears a pause as a stop and the resume as a play, while the source itself
        // remembers that it is paused.
        auto.Pause();
        Assert.True(auto.isPaused);
        auto.UnPause();
        Assert.Equal([AudioEventKind.Stop, AudioEventKind.Play], audio.DrainEvents().Select(e => e.Kind));
    }

    [Fact]
    public void An_undrained_queue_is_capped_by_dropping_the_oldest_events()
    {
        var audio = m_engine.Audio;
        // 44 more than the queue holds: c0 to c43 are dropped and c44 becomes the oldest event
        // left.
        for (var i = 0; i < AudioSystem.MaxQueuedEvents + 44; i++)
        {
            audio.PlayOneShot("c" + i);
        }
        var events = audio.DrainEvents();
        Assert.Equal(AudioSystem.MaxQueuedEvents, events.Count);
        Assert.Equal("c44", events[0].Clip);
        Assert.Equal(44, audio.droppedEvents);
    }
}
