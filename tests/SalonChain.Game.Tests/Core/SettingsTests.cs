/*
 * Checks the stored settings and what depends on them: haptics, slow motion, the switch widgets,
 * the settings menu and the privacy button. StartHost brings up the host with the store, settings,
 * haptic and time managers, and the tests reach these through VorlanSDK.Instance. To prove that a
 * value was stored, a test drops the application focus, which commits the store, restarts the
 * context and starts a host again. Widgets are built with their child objects first, because the
 * tests tell the on and off pictures apart by child index.
 */
using System.Numerics;
using SalonChain.Game.Core;
using SalonChain.Game.Core.Persistence;
using SalonChain.Game.Core.Settings;
using SalonChain.Game.Platform;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Tests.Core;

public sealed class SettingsTests : IDisposable
{
    private readonly CoreTestContext m_ctx = new();

    public void Dispose() => m_ctx.Dispose();

    /// <summary>
    /// DBManager stands first because a host initialises its managers in list order and the
    /// settings are kept in that store. Call it again after a restart, since the manager returned
    /// earlier belongs to the old run.
    /// </summary>
    private SettingsManager StartHost()
    {
        HostBuilder.CreateHost(m_ctx.engine, new[] { typeof(DBManager), typeof(SettingsManager), typeof(HapticManager), typeof(TimeManager) });
        return VorlanSDK.Instance.GetManager<SettingsManager>()!;
    }

    /// <summary>
    /// Reports itself as supported and records what it is asked to play, so that only the vibration
    /// switch decides whether a preset arrives.
    /// </summary>
    private sealed class Vibrator : IHapticsService
    {
        public List<HapticPreset> played = new();

        public bool isSupported => true;

        public void Play(HapticPreset preset) => played.Add(preset);
    }

    [Fact]
    public void Switches_start_on_are_stored_before_they_are_announced_and_survive_a_restart()
    {
        var settings = StartHost();
        Assert.True(settings.CanPlaySound);
        Assert.True(settings.CanPlayHaptik);
        var db = VorlanSDK.Instance.GetManager<DBManager>()!;
        // Nullable so that an announcement that never came leaves null, which Assert.False rejects
        // as well.
        bool? storedWhenAnnounced = null;
        // Reads the store from inside the event, which catches an announcement made before the new
        // value was written.
        settings.OnSettingsChanged += () => storedWhenAnnounced = db.GetPayload(SettingsManager.GAME_SETTING_PAYLOAD_KEY, new SettingsManager.Payload()).PlaySound;

        settings.CanPlaySound = false;
        Assert.False(storedWhenAnnounced);
        // Commits the store, so the restarted host can read the change from disk.
        m_ctx.engine.SetApplicationFocus(false);

        m_ctx.Restart();
        var restarted = StartHost();
        Assert.False(restarted.CanPlaySound);
        Assert.True(restarted.CanPlayHaptik);
    }

    [Fact]
    public void Haptics_play_only_with_vibration_on_and_a_device_that_has_them()
    {
        var settings = StartHost();
        var haptics = VorlanSDK.Instance.GetManager<HapticManager>()!;
        haptics.PlayHaptic(HapticPreset.MediumImpact);
        Assert.Equal(0, haptics.PlayedCount); // the desktop has no vibration device

        var vibrator = new Vibrator();
        // Install takes the full set of services, so the current ones are passed back and just the
        // haptics are exchanged.
        GamePlatform.Install(GamePlatform.Publisher, GamePlatform.RewardedVideos, GamePlatform.Mediation, GamePlatform.Analytics, vibrator);
        haptics.PlayHaptic(HapticPreset.LightImpact);
        // Turned off between the two calls: LightImpact must reach the device and HeavyImpact must
        // not.
        settings.CanPlayHaptik = false;
        haptics.PlayHaptic(HapticPreset.HeavyImpact);

        Assert.Equal(new[] { HapticPreset.LightImpact }, vibrator.played);
    }

    [Fact]
    public void A_second_slow_motion_replaces_the_first_and_only_its_reset_runs()
    {
        StartHost();
        var time = VorlanSDK.Instance.GetManager<TimeManager>()!;
        var callbacks = new List<string>();
        m_ctx.Tick();

        time.SlowTimeFor(Bindings.TimeConfig.DefaultSlowMo, () => callbacks.Add("first"));
        // The first slow motion is still running when the second starts, so its pending reset has
        // to be dropped.
        m_ctx.Tick(30);
        time.SlowTimeFor(Bindings.TimeConfig.DefaultSlowMo, () => callbacks.Add("second"));
        Assert.Equal(0.4f, m_ctx.engine.Time.timeScale);
        var startedAt = m_ctx.engine.Time.time;

        m_ctx.TickUntil(() => m_ctx.engine.Time.timeScale == 1f);

        // The duration counts from the second call. Had the first reset survived, time would
        // return to normal too early and its callback would appear in the list.
        Assert.InRange(m_ctx.engine.Time.time - startedAt, 0.3f, 0.32f);
        Assert.Equal(new[] { "second" }, callbacks);
        Assert.Equal(0.02f, m_ctx.engine.Time.fixedDeltaTime, 5);
    }

    [Fact]
    public void Toggles_show_the_stored_switch_and_flip_it()
    {
        var settings = StartHost();
        // Set before the widget is built, so its first display has to come from the stored value
        // and not from a default of its own.
        settings.CanPlaySound = false;
        // Child 0 is the picture for on and child 1 the one for off, so the order of creation
        // matters, and both exist before the widget component is added.
        var widget = m_ctx.engine.Lifecycle.Build(() =>
        {
            var go = m_ctx.engine.CreateObject("Sound");
            m_ctx.engine.CreateObject("On", go.transform);
            m_ctx.engine.CreateObject("Off", go.transform);
            return go.AddComponent<VolumeController>();
        });
        m_ctx.Tick();
        Assert.False(widget.transform.GetChild(0).gameObject.activeSelf);
        Assert.True(widget.transform.GetChild(1).gameObject.activeSelf);

        widget.Toggle();

        Assert.True(settings.CanPlaySound);
        Assert.True(widget.transform.GetChild(0).gameObject.activeSelf);
        Assert.False(widget.transform.GetChild(1).gameObject.activeSelf);
    }

    [Theory]
    [InlineData("sound", false)]
    [InlineData("vibration", false)]
    [InlineData("vibration", true)]        // a tap on the widget's collider toggles it as its button does
    public void Each_switch_widget_shows_its_own_stored_switch_and_flips_only_that_one(string which, bool byCollider)
    {
        var settings = StartHost();
        var sound = which == "sound";
        // Turns off the switch under test and leaves the other at its initial on, so a widget
        // wired to the wrong switch would show the wrong picture.
        if (sound)
        {
            settings.CanPlaySound = false;
        }
        else
        {
            settings.CanPlayHaptik = false;
        }
        var go = m_ctx.engine.Lifecycle.Build(() =>
        {
            var o = m_ctx.engine.CreateObject("Switch");
            m_ctx.engine.CreateObject("On", o.transform);
            m_ctx.engine.CreateObject("Off", o.transform);
            if (sound)
            {
                o.AddComponent<VolumeController>();
            }
            else
            {
                o.AddComponent<HaptikController>();
            }
            return o;
        });
        m_ctx.Tick();
        Assert.False(go.transform.GetChild(0).gameObject.activeSelf);
        Assert.True(go.transform.GetChild(1).gameObject.activeSelf);

        // Chooses the entry point to test: the button's Toggle, or OnTapped for a tap on the
        // collider. The collider case is given for vibration alone, so byCollider has no effect
        // for sound.
        Action flip = sound ? go.GetComponent<VolumeController>()!.Toggle
            : byCollider ? go.GetComponent<HaptikController>()!.OnTapped : go.GetComponent<HaptikController>()!.Toggle;
        flip();

        Assert.True(sound ? settings.CanPlaySound : settings.CanPlayHaptik);
        Assert.True(go.transform.GetChild(0).gameObject.activeSelf);
        Assert.False(go.transform.GetChild(1).gameObject.activeSelf);
        Assert.True(sound ? settings.CanPlayHaptik : settings.CanPlaySound);   // the other switch is untouched

        // The second flip returns the switch to off, a value that differs from the initial on, so
        // the check after the restart cannot pass on a default.
        flip();
        Assert.False(sound ? settings.CanPlaySound : settings.CanPlayHaptik);
        Assert.True(go.transform.GetChild(1).gameObject.activeSelf);
        m_ctx.engine.SetApplicationFocus(false);                            // the store commits
        m_ctx.Restart();
        var restarted = StartHost();
        Assert.False(sound ? restarted.CanPlaySound : restarted.CanPlayHaptik);  // stored, not only shown
    }

    /// <summary>
    /// The fixed step shrinks with the scale, from 0.02 at normal speed: 0.02 × 0.25 = 0.005 and
    /// 0.02 × 0.5 = 0.01.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.005f)]
    [InlineData(0.5f, 0.01f)]
    public void Slow_time_sets_the_configured_scale_with_the_fixed_step_and_the_start_resets_both(float scale, float fixedStep)
    {
        m_ctx.engine.Time.timeScale = 3f;                                  // left over from before the start
        // The callback sees the components while the host is being built and replaces the time
        // manager's configuration there. The first entry's 0.9 is a decoy that must not be used.
        HostBuilder.CreateHost(m_ctx.engine, new[] { typeof(DBManager), typeof(SettingsManager), typeof(HapticManager), typeof(TimeManager) }, c =>
        {
            if (c is TimeManager t)
            {
                // A later entry for the same configuration wins.
                t.m_TimeConfigDatas = new()
                {
                    new TimeConfigData { TimeConfig = Bindings.TimeConfig.DefaultSlowMo, SlowMotionTimeScale = 0.9f },
                    new TimeConfigData { TimeConfig = Bindings.TimeConfig.DefaultSlowMo, SlowMotionTimeScale = scale },
                };
            }
        });
        var time = VorlanSDK.Instance.GetManager<TimeManager>()!;
        m_ctx.Tick();
        // The start has to replace the leftover scale of 3 before any slow motion is asked for.
        Assert.Equal(1f, m_ctx.engine.Time.timeScale);
        Assert.Equal(0.02f, m_ctx.engine.Time.fixedDeltaTime, 5);

        time.SlowTime(Bindings.TimeConfig.DefaultSlowMo);
        Assert.Equal(scale, m_ctx.engine.Time.timeScale);
        Assert.Equal(fixedStep, m_ctx.engine.Time.fixedDeltaTime, 5);
        m_ctx.Tick(120);
        Assert.Equal(scale, m_ctx.engine.Time.timeScale);                  // stays until reset

        // SlowTime, unlike SlowTimeFor, has no end of its own, so it takes this call to bring back
        // both the scale and the fixed step.
        time.ResetTime();
        Assert.Equal(1f, m_ctx.engine.Time.timeScale);
        Assert.Equal(0.02f, m_ctx.engine.Time.fixedDeltaTime, 5);
    }

    [Fact]
    public void The_settings_menu_opens_on_click_and_a_touch_outside_the_interface_closes_it()
    {
        StartHost();
        var handler = m_ctx.engine.Lifecycle.Build(() =>
        {
            var go = m_ctx.engine.CreateObject("Settings");
            m_ctx.engine.CreateObject("Sound", go.transform);
            m_ctx.engine.CreateObject("Vibration", go.transform);
            return go.AddComponent<SettingsHandler>();
        });
        // The menu starts closed, with its entries hidden although they were created active or not
        // by the builder.
        Assert.All(handler.childList, c => Assert.False(c.activeSelf));

        handler.OnClick();
        Assert.True(handler.isSettingsOpen);
        Assert.All(handler.childList, c => Assert.True(c.activeSelf));

        // The touch is only queued here and is handled in the next tick; nothing of the interface
        // lies under this point in the test scene.
        m_ctx.engine.Input.QueueFingerDown(0, new Vector2(100, 900));
        m_ctx.Tick();
        Assert.False(handler.isSettingsOpen);
        Assert.All(handler.childList, c => Assert.False(c.activeSelf));
    }

    [Fact]
    public void The_privacy_button_asks_the_publisher_for_its_page()
    {
        var settings = StartHost();
        settings.Btn_PrivacyPolicy();
        // The cast relies on the test context having the local publisher installed, which counts
        // the requests instead of opening a page.
        Assert.Equal(1, ((LocalPublisherService)GamePlatform.Publisher).privacyPageRequests);
    }
}
