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

    private SettingsManager StartHost()
    {
        HostBuilder.CreateHost(m_ctx.engine, new[] { typeof(DBManager), typeof(SettingsManager), typeof(HapticManager), typeof(TimeManager) });
        return VorlanSDK.Instance.GetManager<SettingsManager>()!;
    }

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
        bool? storedWhenAnnounced = null;
        settings.OnSettingsChanged += () => storedWhenAnnounced = db.GetPayload(SettingsManager.GAME_SETTING_PAYLOAD_KEY, new SettingsManager.Payload()).PlaySound;

        settings.CanPlaySound = false;
        Assert.False(storedWhenAnnounced);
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
        GamePlatform.Install(GamePlatform.Publisher, GamePlatform.RewardedVideos, GamePlatform.Mediation, GamePlatform.Analytics, vibrator);
        haptics.PlayHaptic(HapticPreset.LightImpact);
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
        m_ctx.Tick(30);
        time.SlowTimeFor(Bindings.TimeConfig.DefaultSlowMo, () => callbacks.Add("second"));
        Assert.Equal(0.4f, m_ctx.engine.Time.timeScale);
        var startedAt = m_ctx.engine.Time.time;

        m_ctx.TickUntil(() => m_ctx.engine.Time.timeScale == 1f);

        Assert.InRange(m_ctx.engine.Time.time - startedAt, 0.3f, 0.32f);
        Assert.Equal(new[] { "second" }, callbacks);
        Assert.Equal(0.02f, m_ctx.engine.Time.fixedDeltaTime, 5);
    }

    [Fact]
    public void Toggles_show_the_stored_switch_and_flip_it()
    {
        var settings = StartHost();
        settings.CanPlaySound = false;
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
        Assert.All(handler.childList, c => Assert.False(c.activeSelf));

        handler.OnClick();
        Assert.True(handler.isSettingsOpen);
        Assert.All(handler.childList, c => Assert.True(c.activeSelf));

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
        Assert.Equal(1, ((LocalPublisherService)GamePlatform.Publisher).privacyPageRequests);
    }
}
