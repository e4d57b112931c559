/*
 * Runs the real boot scene and game scene in a headless engine and plays through the interface.
 * Boot registers the scenes and loads the first, PlayUntilLoaded ticks until the loading panel has
 * gone, and after that Tap or PlayScript sends input to what is on screen. Results are read from
 * the managers, the visible controls, the audio events and the JSON dump. Tests about saved data
 * shut the engine down and boot a second one from the same context, so the order of shutdown,
 * restart and loading matters.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using SalonChain.Game.Core;
using SalonChain.Game.Core.Persistence;
using SalonChain.Game.Core.Settings;
using SalonChain.Game.Economy;
using SalonChain.Game.Platform;
using SalonChain.Game.Presentation;
using SalonChain.Game.Presentation.Screens;
using SalonChain.Game.Tests.Core;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Tests.Presentation;

/// <summary>The whole game booted headless, looked at and touched the way a player would.</summary>
public sealed class GameScreenScenarioTests : IDisposable
{
    /// <summary>
    /// Owns the engine and what outlives a restart. The quarter-second publisher delay is the same
    /// as the one given to the scenes in Boot.
    /// </summary>
    private readonly CoreTestContext m_ctx = new(publisherReadyDelay: 0.25f);

    public void Dispose() => m_ctx.Dispose();

    /// <summary>
    /// With restart set, the context supplies a new engine, which has no scenes yet, so they are
    /// registered again before scene 0 is loaded. Callers shut the old engine down first.
    /// </summary>
    private Engine Boot(bool restart = false)
    {
        var engine = restart ? m_ctx.Restart() : m_ctx.engine;
        GameBoot.RegisterScenes(engine, new GameLaunchSettings { PublisherReadyDelay = 0.25f });
        engine.Scenes.LoadScene(0);
        return engine;
    }

    /// <summary>
    /// Resolved on each use, because a restart replaces the managers and a stored reference would
    /// point into the engine that was shut down.
    /// </summary>
    private static ScreenManager Screens => VorlanSDK.Instance.GetManager<ScreenManager>()!;

    private static CurrencyManager Currency => VorlanSDK.Instance.GetManager<CurrencyManager>()!;

    /// <summary>Ticks until the loading panel has gone after the game scene's level was built.</summary>
    private List<float> PlayUntilLoaded()
    {
        var fills = new List<float>();
        // The fill is sampled on visible frames only. The wait needs both conditions: a hidden
        // panel alone could also mean that loading has not begun.
        m_ctx.TickUntil(() =>
        {
            if (Screens.IsLoadingPanelVisible)
            {
                fills.Add(Screens.m_LoadingBar!.fillAmount);
            }
            return Screens.m_LevelCompleteCalled && !Screens.IsLoadingPanelVisible;
        });
        return fills;
    }

    /// <summary>
    /// Presses and releases at the centre of a visible control, with a tick after each so that the
    /// two arrive in separate frames. It goes through normal hit testing, so anything covering the
    /// centre takes the tap instead.
    /// </summary>
    private void Tap(string controlName)
    {
        var control = m_ctx.engine.Ui.FindControl(controlName);
        Assert.True(control is not null, $"no visible control named {controlName}");
        var at = control!.screenRect.center;
        m_ctx.engine.Input.QueueFingerDown(0, at);
        m_ctx.Tick();
        m_ctx.engine.Input.QueueFingerUp(0, at);
        m_ctx.Tick();
    }

    [Fact]
    public void The_loading_panel_fills_and_gives_way_to_the_game_screen_with_counter_and_settings()
    {
        Boot();
        var fills = PlayUntilLoaded();

        Assert.Equal(1, m_ctx.engine.Scenes.activeScene.buildIndex);
        Assert.NotEmpty(fills);
        // Compares each sample with the next: 0.4 then 0.7 passes, 0.7 then 0.6 fails, and a drop
        // to exactly 0 is accepted as the bar starting over.
        Assert.True(fills.Zip(fills.Skip(1)).All(p => p.Second >= p.First || p.Second == 0f), "the bar never goes back");
        // Not held to 1, since the panel may go before a completely full bar is sampled.
        Assert.True(fills.Max() >= 0.95f);
        Assert.Equal("0", Currency.m_CoinsUI!.Text);
        Assert.True(Currency.m_CoinsUI.isActiveAndEnabled);
        Assert.NotNull(m_ctx.engine.Ui.FindControl(SettingsHud.SettingsButtonName));
        Assert.Equal(Bindings.GameCanvasScreenTypes.GameScreen, VorlanSDK.Instance.GetManager<UIManager>()!.CurrentScreenType);
    }

    [Fact]
    public void Key_C_shows_1B_and_the_coins_are_there_after_a_restart()
    {
        Boot();
        PlayUntilLoaded();
        m_ctx.engine.Input.QueueKeyDown("C");
        m_ctx.Tick();
        Assert.Equal("1B", Currency.m_CoinsUI!.Text);

        // Shutdown comes before the restart, so the second engine can know about the coins only
        // from what was saved.
        m_ctx.engine.Shutdown();
        Boot(restart: true);
        PlayUntilLoaded();
        Assert.Equal("1B", Currency.m_CoinsUI!.Text);
    }

    [Fact]
    public void Sound_switched_off_in_the_settings_menu_stays_off_after_a_restart_and_the_next_salon_wipe()
    {
        Boot();
        PlayUntilLoaded();
        Tap(SettingsHud.SettingsButtonName);
        Tap(SettingsHud.SoundToggleName);
        Assert.False(VorlanSDK.Instance.GetManager<SettingsManager>()!.CanPlaySound);
        var toggle = m_ctx.engine.Ui.FindControl(SettingsHud.SoundToggleName)!;
        Assert.False(toggle.transform.GetChild(0).gameObject.activeSelf);  // the "off" picture shows
        // Child 0 is the picture for on and child 1 the one for off; exactly one of them should be
        // active.
        Assert.True(toggle.transform.GetChild(1).gameObject.activeSelf);

        // Wipes the game's saved progress before the restart. The sound choice must outlive it, so
        // it may not be kept in the data that DeleteDB clears.
        VorlanSDK.Instance.GetManager<DBManager>()!.DeleteDB();
        m_ctx.engine.Shutdown();
        Boot(restart: true);
        PlayUntilLoaded();
        Assert.False(VorlanSDK.Instance.GetManager<SettingsManager>()!.CanPlaySound);
        Tap(SettingsHud.SettingsButtonName);
        // The control has to be looked up again, as the earlier one belonged to the engine that
        // was shut down.
        toggle = m_ctx.engine.Ui.FindControl(SettingsHud.SoundToggleName)!;
        Assert.True(toggle.transform.GetChild(1).gameObject.activeSelf);
    }

    [Fact]
    public void The_privacy_button_opens_the_in_game_page_and_close_returns()
    {
        Boot();
        PlayUntilLoaded();
        Tap(SettingsHud.SettingsButtonName);
        Tap(SettingsHud.PrivacyButtonName);
        // Inactive children are included so that the page is found whether or not it is showing;
        // IsShown then gives the answer.
        var page = Screens.GetComponentInChildren<PrivacyPage>(includeInactive: true)!;
        Assert.True(page.IsShown);
        // The press must also reach the publisher service, and exactly once.
        Assert.Equal(1, ((LocalPublisherService)GamePlatform.Publisher).privacyPageRequests);
        Tap("CloseButton");
        Assert.False(page.IsShown);
    }

    [Fact]
    public void A_tap_on_the_floor_closes_the_open_settings_menu()
    {
        Boot();
        PlayUntilLoaded();
        Tap(SettingsHud.SettingsButtonName);
        Assert.NotNull(m_ctx.engine.Ui.FindControl(SettingsHud.SoundToggleName));
        m_ctx.engine.Input.QueueFingerDown(0, new Vector2(360, 1000));
        m_ctx.Tick();
        m_ctx.engine.Input.QueueFingerUp(0, new Vector2(360, 1000));
        m_ctx.Tick();
        // FindControl returns visible controls, so null here means that the menu has closed, not
        // that the toggle was destroyed.
        Assert.Null(m_ctx.engine.Ui.FindControl(SettingsHud.SoundToggleName));
    }

    [Fact]
    public void The_dump_tells_coins_treatment_and_loading_panel()
    {
        Boot();
        // Stops on the first frame with the panel up, the moment at which the dump should report
        // it as visible.
        m_ctx.TickUntil(() => Screens.IsLoadingPanelVisible);
        var during = new JsonObject();
        PresentationDump.ExtendDump(m_ctx.engine, during);
        Assert.True(during["loadingPanel"]!["visible"]!.GetValue<bool>());

        PlayUntilLoaded();
        // Only jewels are added, so the zero coins below show that the two currencies are reported
        // apart.
        Currency.IncrementCurrencyCountBy(Bindings.Currency.Jewel, 3);
        var dump = new JsonObject();
        PresentationDump.ExtendDump(m_ctx.engine, dump);
        Assert.Equal(0, dump["coins"]!["Coin"]!.GetValue<double>());
        Assert.Equal(3, dump["coins"]!["Jewel"]!.GetValue<double>());
        Assert.Equal("C", dump["abTest"]!["treatment"]!.GetValue<string>());
        Assert.True(dump["abTest"]!["IS_RV_OPTIMIZATION_AB_C"]!.GetValue<bool>());
        Assert.False(dump["loadingPanel"]!["visible"]!.GetValue<bool>());
        // The fill goes back to 0 once the panel is hidden, and does not stay at its last value.
        Assert.Equal(0, dump["loadingPanel"]!["fill"]!.GetValue<double>());
    }

    /// <summary>The clips played since the last call.</summary>
    private List<string> PlayedClips() =>
        m_ctx.engine.Audio.DrainEvents().Where(e => e.Kind == SalonChain.Runtime.Audio.AudioEventKind.OneShot).Select(e => e.Clip).ToList();

    private static SettingsManager SettingsOwner => VorlanSDK.Instance.GetManager<SettingsManager>()!;

    [Theory]
    [InlineData(SettingsHud.SettingsButtonName)]       // the gear again
    [InlineData(SettingsHud.CloseButtonName)]
    [InlineData(SettingsHud.BackdropName)]             // the dimmed screen around the card
    public void The_settings_popup_opens_with_the_press_sound_and_each_way_out_closes_it_with_the_close_sound(string wayOut)
    {
        Boot();
        PlayUntilLoaded();
        // Throws away the clips played while booting; the exact comparison below would otherwise
        // include them.
        PlayedClips();

        Tap(SettingsHud.SettingsButtonName);
        Assert.True(SettingsOwner.IsPopupShown);
        Assert.NotNull(m_ctx.engine.Ui.FindControl(SettingsHud.BackdropName));
        // The whole list is compared, so a second clip or a doubled press sound fails the test
        // too.
        Assert.Equal(new[] { "click" }, PlayedClips());                   // ButtonPress

        if (wayOut == SettingsHud.BackdropName)
        {
            // Away from the card: the backdrop's centre is under it.
            var at = new Vector2(m_ctx.engine.Screen.width * 0.5f, m_ctx.engine.Screen.height * 0.9f);
            m_ctx.engine.Input.QueueFingerDown(0, at);
            m_ctx.Tick();
            m_ctx.engine.Input.QueueFingerUp(0, at);
            m_ctx.Tick();
        }
        else
        {
            Tap(wayOut);
        }

        Assert.False(SettingsOwner.IsPopupShown);
        Assert.Null(m_ctx.engine.Ui.FindControl(SettingsHud.SoundToggleName));
        Assert.Equal(new[] { "whoosh" }, PlayedClips());                  // ButtonClose, and no press sound
    }

    [Fact]
    public void The_vibration_switch_turns_vibration_off_and_on_and_shows_it()
    {
        Boot();
        PlayUntilLoaded();
        Tap(SettingsHud.SettingsButtonName);
        Tap(SettingsHud.VibrationToggleName);
        Assert.False(SettingsOwner.CanPlayHaptik);
        var toggle = m_ctx.engine.Ui.FindControl(SettingsHud.VibrationToggleName)!;
        Assert.False(toggle.transform.GetChild(0).gameObject.activeSelf);
        Assert.True(toggle.transform.GetChild(1).gameObject.activeSelf);
        Assert.True(SettingsOwner.CanPlaySound);                          // the other switch is untouched

        Tap(SettingsHud.VibrationToggleName);
        Assert.True(SettingsOwner.CanPlayHaptik);
        // The toggle found before the second tap is still valid, because the popup stays open and
        // its pictures are switched in place.
        Assert.True(toggle.transform.GetChild(0).gameObject.activeSelf);
    }

    [Fact]
    public void The_open_popup_keeps_a_tap_from_the_salon_and_once_closed_the_first_crate_takes_taps_again()
    {
        Boot();
        PlayUntilLoaded();
        var stations = SalonChain.Game.Core.GameManager.Instance!.GetManager<SalonChain.Game.Business.Stations.IBStationManager>()!;
        var chair = stations.FindStation("Hair1")!;
        // Waits on game time, not on a number of ticks, as loading has already used up part of
        // those five seconds.
        m_ctx.TickUntil(() => m_ctx.engine.Time.time >= 5f);          // the salon takes taps
        PlayScript("tap-ui OpenShopButton");                              // the first chair's crate shows
        // Despite its name this is the state of a chair that can be unlocked but has not been;
        // later checks compare against it to see whether a tap got through.
        var closed = chair.CurrentAvailabilityState();
        Assert.Equal(SalonChain.Game.Business.IBAvailabilityState.AVAILABLE_FOR_UNLOCK, closed);

        Tap(SettingsHud.SettingsButtonName);
        // The tutorial's close-up puts the crate under the card: a tap on it stays on the card.
        PlayScript("tap-object Hair1");
        // Two things could go wrong with this tap: closing the popup or reaching the crate. Both
        // are ruled out.
        Assert.True(SettingsOwner.IsPopupShown);
        Assert.Equal(closed, chair.CurrentAvailabilityState());
        PlayScript("tap 540 1750");                                       // the salon beside the card
        Assert.False(SettingsOwner.IsPopupShown);                         // the tap closed the popup...
        Assert.Equal(closed, chair.CurrentAvailabilityState());           // ...and reached nothing else

        // The same command that did nothing under the popup now changes the chair, which proves
        // that the popup was what held it back and that the tap was well aimed.
        PlayScript("tap-object Hair1");
        Assert.NotEqual(closed, chair.CurrentAvailabilityState());
    }

    /// <summary>
    /// Runs one command through the same script player that reads input scripts, which lets a test
    /// tap a world object by name or a raw screen position. Returns after 150 ticks, when the
    /// effects have had time to show.
    /// </summary>
    private void PlayScript(string command)
    {
        // Slightly in the future, so that the command is still ahead when the player starts; at
        // time 5 the script reads "at 5.050 tap 540 1750".
        var at = m_ctx.engine.Time.time + 0.05f;
        // The invariant culture keeps the decimal point; on a machine set to a decimal comma the
        // time would come out as 5,050.
        var script = SalonChain.Runtime.Hosting.InputScript.Parse(
            string.Create(System.Globalization.CultureInfo.InvariantCulture, $"at {at:0.000} {command}\n"), "test");
        // The player is not kept, since creating it with the engine is enough for the ticks below
        // to drive it.
        _ = new SalonChain.Runtime.Hosting.ScriptPlayer(m_ctx.engine, script);
        m_ctx.Tick(150);                                                  // past the crate's opening delay
    }
}
