/*
 * Runs DebugManager inside a host of real managers and checks the stored treatment override, the
 * hold gesture that opens its panel, and the apply step that wipes data and quits. Boot builds the
 * whole set-up, and a test can call it again to act out a relaunch, since saved data stays in the
 * same directory. After that, m_engine and m_host point at the new boot, so managers fetched
 * earlier belong to the old one and must be fetched again.
 */
using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;
using SalonChain.Game.Core.Persistence;
using SalonChain.Game.Core.Settings;
using SalonChain.Game.Platform;
using SalonChain.Game.Progression.Analytics;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Tests.Progression;

public sealed class DebugManagerTests : IDisposable
{
    /// <summary>
    /// The random name keeps test instances from reading each other's saves, while the field holds
    /// it constant across repeated Boot calls.
    /// </summary>
    private readonly string m_dataDir = Path.Combine(Path.GetTempPath(), "SalonChain-test-" + Guid.NewGuid().ToString("N"));
    private readonly RecordingAnalytics m_analytics = new();
    private Engine m_engine = null!;
    private VorlanSDK m_host = null!;

    public DebugManagerTests()
    {
        Boot();
    }

    private void Boot(bool debugBuild = false)
    {
        SingletonRegistry.ResetAll();
        // Set after the reset and before the host is created, because the panel is only built
        // during a debug boot: m_Panel is null after a release one.
        DebugManager.IsDebugBuild = debugBuild;
        StatsPublisher.Analytics = m_analytics;
        m_engine = new Engine(new EngineOptions { DataDirectory = m_dataDir });
        SingletonRegistry.engine = m_engine;
        GamePlatform.InstallLocal(m_engine);
        m_host = HostBuilder.CreateHost(m_engine, new[]
        {
            typeof(DBManager), typeof(EventManager), typeof(SettingsManager), typeof(HapticManager),
            typeof(ABTestManager), typeof(DebugManager),
        });
    }

    public void Dispose()
    {
        SingletonRegistry.ResetAll();
        Directory.Delete(m_dataDir, recursive: true);
    }

    /// <summary>
    /// With null the key is left out of Remote altogether, which stands for a remote service that
    /// has no value for the test.
    /// </summary>
    private static LocalPublisherService PublisherWithRemote(Engine engine, string? rvOpt)
    {
        var settings = new PlatformSettings();
        if (rvOpt is not null)
        {
            settings.Remote["RVOpt"] = rvOpt;
        }
        return new LocalPublisherService(engine, settings);
    }

    [Theory]
    [InlineData(true, null, "2", ABTestTreatments.T2)]      // no stored choice: the remote value
    [InlineData(true, "NONE", "2", ABTestTreatments.T2)]
    [InlineData(true, "T1", "2", ABTestTreatments.T1)]      // the debug choice wins
    [InlineData(true, "C", "2", ABTestTreatments.C)]
    [InlineData(true, "T2", null, ABTestTreatments.T2)]
    [InlineData(true, "junk", "2", ABTestTreatments.C)]     // enabled, but an unknown choice is control
    [InlineData(false, "T1", "2", ABTestTreatments.T2)]     // release builds ignore the stored choice
    [InlineData(false, null, null, ABTestTreatments.C)]     // nothing anywhere: control
    public void Start_up_treatment_comes_from_the_remote_value_unless_a_debug_build_overrides_it(
        bool debugBuild, string? stored, string? remote, ABTestTreatments expected)
    {
        // The constructor booted a release build, so the flag is switched here, before
        // ApplyStartupTreatment. The stored T1 with remote "2" shows its effect: T1 in a debug
        // build, T2 in a release build.
        DebugManager.IsDebugBuild = debugBuild;
        if (stored is not null)
        {
            m_engine.Prefs.SetString(DebugManager.AB_TEST_RV_OPTIMIZATION, stored);
        }
        var debug = m_host.GetManager<DebugManager>()!;
        var ab = m_host.GetManager<ABTestManager>()!;

        ab.ApplyStartupTreatment(PublisherWithRemote(m_engine, remote), debug);

        Assert.Equal(expected, ab.GetTreatmentForAB(ABTest.RVOpt));
        Assert.Equal(expected == ABTestTreatments.T1, ABTestManager.IS_RV_OPTIMIZATION_AB_T1);
        Assert.Equal("RVOpt_" + expected, m_analytics.Dimensions[1]);
    }

    [Fact]
    public void Holding_the_pointer_more_than_three_seconds_opens_the_panel_once_per_hold()
    {
        DebugManager.IsDebugBuild = true;
        var debug = m_host.GetManager<DebugManager>()!;
        // The release boot made no panel, so the test supplies one and then calls Init, after
        // which it must be hidden.
        debug.m_Panel = m_engine.CreateObject("DebugPanel", debug.transform);
        debug.Init();
        Assert.False(debug.IsPanelShown);

        for (var i = 0; i < 174; i++)
        {
            debug.TrackHold(true, 1f / 60f);                     // 2.9 s: not yet
        }
        Assert.False(debug.IsPanelShown);
        // Twelve more frames bring the hold to 186 / 60 = 3.1 s, far enough past the limit that
        // rounding in the summed frame times can't matter.
        for (var i = 0; i < 12; i++)
        {
            debug.TrackHold(true, 1f / 60f);
        }
        Assert.True(debug.IsPanelShown);

        debug.HidePanel();
        debug.TrackHold(true, 1f);                               // the same hold does not reopen it
        Assert.False(debug.IsPanelShown);
        // Releasing must restart the count: the next 2 s stay below the limit by themselves, but
        // would exceed it if added to the earlier hold.
        debug.TrackHold(false, 1f / 60f);
        debug.TrackHold(true, 2f);                               // a short new hold neither
        Assert.False(debug.IsPanelShown);
    }

    [Fact]
    public void The_panel_lists_the_choices_with_the_stored_one_selected_and_its_buttons_work()
    {
        m_engine.Prefs.SetString(DebugManager.AB_TEST_RV_OPTIMIZATION, "T1");
        // The choice is stored and the engine shut down before the new boot, which has to find T1
        // in the preferences on disk.
        m_engine.Shutdown();
        Boot(debugBuild: true);
        var debug = m_host.GetManager<DebugManager>()!;
        Assert.NotNull(debug.m_Panel);
        Assert.False(debug.IsPanelShown);

        m_engine.Input.QueueFingerDown(0, new System.Numerics.Vector2(360, 900));
        // 200 frames are about 3.3 s, so the panel opens through real input and engine ticks, not
        // through direct TrackHold calls.
        for (var i = 0; i < 200; i++)
        {
            m_engine.Tick(1f / 60f);
        }
        m_engine.Input.QueueFingerUp(0, new System.Numerics.Vector2(360, 900));
        m_engine.Tick(1f / 60f);
        Assert.True(debug.IsPanelShown);
        Assert.Equal("T1", debug.SelectedOption);
        Assert.NotNull(m_engine.Ui.FindControl("Option_NONE"));

        Tap("Option_C");
        Assert.Equal("C", debug.SelectedOption);
        // Selecting an option only marks it; this button stores it and requests the quit.
        Tap("ApplyButton");
        Assert.True(m_engine.quitRequested);
        Assert.Equal("C", m_engine.Prefs.GetString(DebugManager.AB_TEST_RV_OPTIMIZATION));
    }

    [Fact]
    public void Release_builds_have_no_panel_and_no_hold_gesture()
    {
        var debug = m_host.GetManager<DebugManager>()!;
        Assert.Null(debug.m_Panel);
        // 5 s is well over the limit, so only the release build can be what keeps the panel
        // closed.
        debug.TrackHold(true, 5f);
        Assert.False(debug.IsPanelShown);
        Assert.False(debug.IsEnabled());
    }

    /// <summary>
    /// Presses the centre of a named control and lifts one tick later, so that press and release
    /// fall in separate frames. A missing control fails the test with its name as the message.
    /// Finger 1 keeps these taps apart from the hold, which uses finger 0.
    /// </summary>
    private void Tap(string control)
    {
        var rect = m_engine.Ui.FindControl(control);
        Assert.True(rect is not null, control);
        var at = rect!.screenRect.center;
        m_engine.Input.QueueFingerDown(1, at);
        m_engine.Tick(1f / 60f);
        m_engine.Input.QueueFingerUp(1, at);
        m_engine.Tick(1f / 60f);
    }

    [Fact]
    public void Applying_a_choice_wipes_the_save_and_the_preferences_stores_the_choice_and_quits()
    {
        DebugManager.IsDebugBuild = true;
        var db = m_host.GetManager<DBManager>()!;
        db.SetPayload("IBUpgradeConfig_Key", 7);
        db.SetPayload(DBManager.GameSettingPayloadKey, new SettingsManager.Payload { PlaySound = false });
        // Committed first, so that the wipe has saved data to remove and not just values in
        // memory.
        db.CommitDB();
        m_engine.Prefs.SetString("KEY_PREFIX_CURRENCY_MANAGER_CURRENCY_COUNT_Coin", "1000");
        m_engine.Prefs.SetInt("ReturningUserKey", 1);
        var debug = m_host.GetManager<DebugManager>()!;
        debug.Init();
        debug.Select("T2");

        debug.ApplySetting();

        Assert.True(m_engine.quitRequested);
        // Requesting the quit does not end the engine here, so the test shuts it down itself
        // before booting again on the same directory.
        m_engine.Shutdown();

        // The next launch starts over with the choice.
        Boot();
        var db2 = m_host.GetManager<DBManager>()!;
        // Getting the fallback 0 instead of the 7 stored earlier shows that the entry is gone.
        Assert.Equal(0, db2.GetPayload("IBUpgradeConfig_Key", 0));
        Assert.False(db2.GetPayload(DBManager.GameSettingPayloadKey, new SettingsManager.Payload()).PlaySound);  // the one key a wipe keeps
        Assert.False(m_engine.Prefs.HasKey("KEY_PREFIX_CURRENCY_MANAGER_CURRENCY_COUNT_Coin"));
        Assert.False(m_engine.Prefs.HasKey("ReturningUserKey"));
        Assert.Equal("T2", m_engine.Prefs.GetString(DebugManager.AB_TEST_RV_OPTIMIZATION));
        // Boot set the flag back to release, and IsEnabled is false there whatever is stored, so
        // it is raised again before asking.
        DebugManager.IsDebugBuild = true;
        Assert.True(m_host.GetManager<DebugManager>()!.IsEnabled());
    }
}
