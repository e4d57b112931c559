/*
 * Tests SoundManager and the background music by reading the audio events that the engine queues,
 * not by listening to output. The fixture builds a host with the settings and sound managers,
 * ticks once and throws away the start-up events, so a later Drain returns only what happened
 * since the last one. Tests flip the switches on SettingsManager and check which events follow, or
 * whether the music source is playing.
 */
using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;
using SalonChain.Game.Core.Persistence;
using SalonChain.Game.Core.Settings;
using SalonChain.Game.Presentation;
using SalonChain.Game.Presentation.Audio;
using SalonChain.Game.Tests.Core;
using SalonChain.Runtime.Audio;

namespace SalonChain.Game.Tests.Presentation;

public sealed class SoundTests : IDisposable
{
    private readonly CoreTestContext m_ctx = new();
    private readonly SettingsManager m_settings;
    private readonly SoundManager m_sounds;

    public SoundTests()
    {
        var host = HostBuilder.CreateHost(m_ctx.engine,
            new[] { typeof(DBManager), typeof(EventManager), typeof(SettingsManager), typeof(SoundManager) },
            HostPresentation.Configure);
        m_settings = host.GetManager<SettingsManager>()!;
        m_sounds = host.GetManager<SoundManager>()!;
        m_ctx.Tick();
        // The music is already playing by now, and its start event would otherwise turn up in the
        // first list a test compares.
        m_ctx.engine.Audio.DrainEvents();
    }

    public void Dispose() => m_ctx.Dispose();

    private List<AudioEvent> Drain() => m_ctx.engine.Audio.DrainEvents().ToList();

    [Fact]
    public void One_shots_play_their_clip_only_while_sound_is_on()
    {
        m_sounds.PlayAudio(Bindings.Sounds.CashRewardSound, false);
        m_sounds.PlayAudio(Bindings.Sounds.ReceptionBellSound, false);
        m_sounds.PlayAudio(Bindings.Sounds.DummySound, false);          // configured without a clip: silent
        // The comparison is exact, so the third call must have added no event, not even one with
        // an empty clip.
        Assert.Equal(new[] { "cash", "bell" }, Drain().Select(e => e.Clip));

        m_settings.CanPlaySound = false;
        m_sounds.PlayAudio(Bindings.Sounds.CashRewardSound, false);
        // Looks at one-shots only, because the same switch also acts on the music, which may queue
        // events of its own.
        Assert.DoesNotContain(Drain(), e => e.Kind == AudioEventKind.OneShot);

        m_settings.CanPlaySound = true;
        // This flag silences the manager even though the player's setting is on again.
        m_sounds.m_DisableSound = true;
        m_sounds.PlayAudio(Bindings.Sounds.WinReward, false);
        Assert.DoesNotContain(Drain(), e => e.Kind == AudioEventKind.OneShot);
    }

    [Fact]
    public void An_unconfigured_sound_is_a_configuration_error()
    {
        m_sounds.audioConfiguration.RemoveAll(c => c.sound == Bindings.Sounds.CrateOpen);
        // Init is run again to build the lookup from the edited list. A missing entry shows up
        // only when the sound is played, while a doubled one already fails in Init.
        m_sounds.Init();
        Assert.Throws<KeyNotFoundException>(() => m_sounds.PlayAudio(Bindings.Sounds.CrateOpen, false));
        m_sounds.audioConfiguration.Add(new SoundManager.Config { sound = Bindings.Sounds.WinReward, audioClip = "x" });
        Assert.Throws<ArgumentException>(() => m_sounds.Init());        // a duplicate too
    }

    [Fact]
    public void Music_follows_the_sound_switch_and_ignores_the_vibration_switch()
    {
        var music = m_sounds.GetComponentInChildren<BGMusic>()!;
        var source = music.m_AudioSource!;
        Assert.True(source.isPlaying);

        m_settings.CanPlaySound = false;
        Assert.False(source.isPlaying);
        // Clears the queue so that the Play event found below can only come from switching sound
        // back on.
        Drain();

        m_settings.CanPlaySound = true;
        Assert.True(source.isPlaying);
        Assert.Contains(Drain(), e => e.Kind == AudioEventKind.Play && e.Clip == BGMusic.MusicClip);

        m_settings.CanPlayHaptik = false;                                  // must not restart the track
        Assert.DoesNotContain(Drain(), e => e.Kind == AudioEventKind.Play);
    }

    [Fact]
    public void Music_stays_silent_from_the_start_when_sound_was_switched_off_before()
    {
        m_settings.CanPlaySound = false;
        // Saves the setting before the restart, so that the second host starts with sound off.
        VorlanSDK.Instance.GetManager<DBManager>()!.CommitDB();
        m_ctx.Restart();
        var host = HostBuilder.CreateHost(m_ctx.engine,
            new[] { typeof(DBManager), typeof(EventManager), typeof(SettingsManager), typeof(SoundManager) },
            HostPresentation.Configure);
        // Gives the music a few frames in which a wrong start would show.
        m_ctx.Tick(3);
        var source = host.GetManager<SoundManager>()!.GetComponentInChildren<BGMusic>()!.m_AudioSource!;
        Assert.False(source.isPlaying);
        Assert.DoesNotContain(m_ctx.engine.Audio.DrainEvents(), e => e.Kind == AudioEventKind.Play);
    }
}
