/*
 * Boots the whole game headless and plays the first salon's scripted steps, checking which step
 * numbers are recorded, which camera is current and where the hand points. Input goes in as text
 * commands, coins or bus events, and results are read from the live managers through static
 * accessors. PlayToStep4 is the shared route to the buy button. Tests that begin further on write
 * a step list to the database, tick once so it is committed, and boot again with a restart, in
 * that order.
 */
using SalonChain.Game.Business.Stations;
using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;
using SalonChain.Game.Core.Persistence;
using SalonChain.Game.Economy;
using SalonChain.Game.Presentation.Cameras;
using SalonChain.Game.Presentation.Screens;
using SalonChain.Game.Salon.Onboarding;
using SalonChain.Game.Tests.Core;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Tests.Onboarding;

/// <summary>The first salon's first-time experience, played headless the way a new player meets it.</summary>
public sealed class FirstTimeExperienceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case plays in a
    /// context of its own, which Dispose then ends.
    /// </summary>
    private readonly CoreTestContext m_ctx = new(publisherReadyDelay: 0.25f);

    public void Dispose() => m_ctx.Dispose();

    /// <summary>
    /// BootGameUntilLoaded takes the salon first and the restart flag second, the reverse of the
    /// order here, so callers should name their arguments.
    /// </summary>
    private void Boot(bool restart = false, int? salon = null) => m_ctx.BootGameUntilLoaded(salon, restart);

    /// <summary>
    /// Looked up on each read instead of being kept in a field, so a test that boots again reads
    /// the component of the game that is current then.
    /// </summary>
    private static VeravizIruvaOnboarding Experience => GameManager.Instance!.GetManager<OnBoardingManager>()!.GetComponent<VeravizIruvaOnboarding>()!;

    private static OnboardingHand Hand => GameManager.Instance!.GetManager<OnBoardingManager>()!.Data.CpiHand!;

    private static CameraSwitcher Cameras => GameManager.Instance!.GetManager<CameraSwitcher>()!;

    private static IBStation Chair => GameManager.Instance!.GetManager<IBStationManager>()!.FindStation("Hair1")!;

    /// <summary>
    /// The upgrade panel belongs to the chair's zone and not to the station, hence the walk from
    /// station to zone to upgrade system.
    /// </summary>
    private static SalonChain.Game.Progression.Zones.IdleUpgradePanel Panel =>
        Chair.AssociatedStationZone!.GetComponent<SalonChain.Game.Progression.Zones.IdleUpgradeSystem>()!.m_IdleUpgradePanel!;

    /// <summary>
    /// Both halves are needed: the hand object can stay active while its target is covered, as when
    /// the settings popup lies over the buy button. Where the hand must be switched off altogether,
    /// the tests check activeSelf instead.
    /// </summary>
    private static bool HandShows => Hand.gameObject.activeInHierarchy && Hand.TargetVisible;

    /// <summary>
    /// The default of 150 frames is 2.5 seconds at 60 frames a second, which leaves time for what
    /// the command sets off to play out before the asserts.
    /// </summary>
    private void Play(string command, int frames = 150) => m_ctx.Play(command, frames);

    private void TapAt(GameObject go) => m_ctx.TapAt(go);

    /// <summary>
    /// The tests assert right after this call without a tick, so they rely on the steps reacting to
    /// the currency change within the call itself.
    /// </summary>
    private static void AddCoins(double amount) => VorlanSDK.Instance.GetManager<CurrencyManager>()!.IncrementCurrencyCountBy(Bindings.Currency.Coin, amount, true);

    /// <summary>A new player up to the point where the hand shows the panel's buy button.</summary>
    private void PlayToStep4()
    {
        // Opening the shop completes step 0, and the hand then points at the chair's crate for
        // step 1.
        Play("tap-ui OpenShopButton");
        Assert.Equal(new[] { 0 }, Experience.CompletedSteps);
        Assert.True(HandShows);
        Assert.Same(Chair.UnlockObject!.transform, Hand.Target);
        Assert.Equal(Bindings.Cameras.OnboardingFirstStationUnlock, Cameras.CurrentCamera);
        m_ctx.Tick(90);                                            // the camera has blended in
        // The fingertip sits just outside the crate, never on it.
        var crate = OnboardingTarget.ScreenRect(m_ctx.engine, Hand.Target)!.Value;
        // Screen y grows downwards, so the tip must lie at or below the crate's bottom edge (yMax)
        // or at or above its top edge (y).
        Assert.True(Hand.TipPixels.Y >= crate.yMax || Hand.TipPixels.Y <= crate.y);

        // The first tap on Hair1 opens the crate and completes step 1. The hand goes away because
        // step 2 waits for coins and has nothing to tap yet.
        Play("tap-object Hair1");
        Assert.Equal(new[] { 0, 1 }, Experience.CompletedSteps);
        Assert.False(Hand.gameObject.activeSelf);
        Assert.Equal(Bindings.Cameras.Default, Cameras.CurrentCamera);

        // Twenty coins complete step 2 at once, with no frame in between, and bring the hand back
        // for the second tap on the chair.
        AddCoins(20);
        Assert.Equal(new[] { 0, 1, 2 }, Experience.CompletedSteps);
        Assert.True(Hand.gameObject.activeSelf);

        Play("tap-object Hair1");                                  // opens the chair's panel: steps 3 and 4 at once
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, Experience.CompletedSteps);
        Assert.Equal(Bindings.Cameras.OBUpgradeButton, Cameras.CurrentCamera);
        Assert.Equal("BuyButton", Hand.Target?.gameObject.name);
    }

    /// <summary>
    /// Covers steps 0 to 6 in a single run without a restart, including two moments when the hand
    /// or the next step has to hold back: a popup over the button and an open panel.
    /// </summary>
    [Fact]
    public void A_new_player_is_walked_from_the_crate_to_the_next_station_and_the_progress_is_saved_at_each_step()
    {
        Boot();
        PlayToStep4();
        Assert.True(HandShows);
        Play("tap-ui " + SettingsHud.SettingsButtonName);          // a popup over the buy button: the hand waits
        Assert.False(HandShows);
        Play("tap-ui " + SettingsHud.CloseButtonName);
        Assert.True(HandShows);

        // The purchase is the trigger of step 5. It also returns the camera to the default and
        // switches the hand off until step 6 can begin.
        Play("tap-ui BuyButton");
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, Experience.CompletedSteps);
        Assert.Equal(Bindings.Cameras.Default, Cameras.CurrentCamera);
        Assert.False(Hand.gameObject.activeSelf);

        Assert.False(Panel.IsOpen);                                // the tutorial closed the panel after the purchase

        Play("tap-object Hair1");
        // The coins would be enough for step 6, but with the panel open again NextStep has to stay
        // at 6 and the camera must not leave the player's purchase.
        AddCoins(500);                                             // enough for the wash basins...
        Assert.Equal(6, Experience.NextStep);                      // ...but the player is buying in the panel again
        Assert.Equal(Bindings.Cameras.Default, Cameras.CurrentCamera);
        // The click shuts the panel, and the single coin after it raises one more currency change,
        // so the coin check runs again with the panel closed. The amount hardly matters, as the
        // 500 already covered the cost.
        VorlanSDK.Instance.GetManager<EventManager>()!.TriggerEvent(Bindings.Events.OnClickOnScreen, null);
        AddCoins(1);
        Assert.Equal(6, Experience.CompletedSteps[^1]);
        Assert.Equal(Bindings.Cameras.OBTransferProduct, Cameras.CurrentCamera);
        Assert.Equal("UnlockButton", Hand.Target?.gameObject.name);
        Assert.True(HandShows);

        // Compares the stored payload with the list in memory, so a step that was recorded but not
        // written would show up here.
        var saved = BusinessServicesDb().GetPayload(VeravizIruvaOnboarding.DB_KEY, new VeravizIruvaOnboarding.Payload());
        Assert.Equal(Experience.CompletedSteps, saved.OnboardingNumbersCompleted);
    }

    private static DBManager BusinessServicesDb() => VorlanSDK.Instance.GetManager<DBManager>()!;

    /// <summary>
    /// Compares the hand's state while the screen is viewed with its state while it is not, once
    /// for a target in the salon and once for a control in the UI.
    /// </summary>
    [Theory]
    [InlineData(false)]                                            // the crate, a thing in the salon
    [InlineData(true)]                                             // the panel's buy button, a control
    public void Unseen_the_hand_is_placed_only_when_asked_and_answers_as_a_seen_one(bool onButton)
    {
        Boot();
        if (onButton)
        {
            PlayToStep4();
        }
        else
        {
            Play("tap-ui OpenShopButton");
            // Ninety frames let the camera finish blending, since a moving camera would shift the
            // crate on screen between the two readings.
            m_ctx.Tick(90);
        }
        var rendering = m_ctx.engine.Rendering;
        m_ctx.Tick();
        // The four values are taken as one tuple so that the unseen reading can be compared with
        // them in a single assert.
        var seen = (Hand.Target, Hand.TargetVisible, Hand.TipPixels, Hand.PointsUp);
        Assert.True(seen.TargetVisible);

        rendering.viewed = false;
        // One frame passes before the layout count is taken, so work caused by the switch itself
        // is not counted against the 30 frames that follow.
        m_ctx.Tick();
        // Nobody asks: the hand lays out no UI of its own, frame after frame.
        var layouts = m_ctx.engine.Ui.layoutCount;
        m_ctx.Tick(30);
        Assert.Equal(layouts, m_ctx.engine.Ui.layoutCount);
        // Reading these properties is the asking, so it has to come after the layout count was
        // compared; done earlier, it could add layouts of its own.
        Assert.Equal(seen, (Hand.Target, Hand.TargetVisible, Hand.TipPixels, Hand.PointsUp));
        rendering.viewed = true;
    }

    /// <summary>
    /// Resuming relies on the steps having been stored as they were completed: the restart loads 0
    /// to 4 and goes on at 5, though the panel that step 5 points into is closed again.
    /// </summary>
    [Fact]
    public void Quitting_after_step_4_and_starting_again_goes_on_at_step_5()
    {
        Boot();
        PlayToStep4();

        Boot(restart: true);                                       // killed: nothing flushed on the way down
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, Experience.CompletedSteps);
        Assert.Equal(5, Experience.NextStep);
        Assert.Equal(Bindings.Cameras.Default, Cameras.CurrentCamera);
        Assert.False(HandShows);                                   // no pointing at start: the panel is shut

        Play("tap-object Hair1");                                  // the panel again: the hand is back on its button
        Assert.True(HandShows);
        Assert.Equal("BuyButton", Hand.Target?.gameObject.name);
        // Tops up the coins so that the purchase does not depend on the balance the restart left.
        AddCoins(20);
        Play("tap-ui BuyButton");
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, Experience.CompletedSteps);
        Assert.False(Hand.gameObject.activeSelf);
    }

    [Fact]
    public void A_player_who_finished_never_sees_it_again_and_salon_2_has_none()
    {
        Boot();
        // Range(0, 12) yields steps 0 to 11, the full list, which the restarted game reports as
        // finished.
        BusinessServicesDb().SetPayloadAndCommit(VeravizIruvaOnboarding.DB_KEY,
            new VeravizIruvaOnboarding.Payload { OnboardingNumbersCompleted = Enumerable.Range(0, 12).ToList() });
        // As a player who finished has it: the chair bought up past its first level.
        BusinessServicesDb().SetPayloadAndCommit("IdleUpgradeZone_Hair Cut", new SalonChain.Game.Progression.Zones.IdleUpgradeZonePayload { IsZoneUnlocked = true, CurrentLevel = 3 });
        m_ctx.Tick();                                              // committed at the end of the frame
        Boot(restart: true);
        Play("tap-ui OpenShopButton");
        Play("tap-object Hair1");
        AddCoins(1000);
        Play("tap-object Hair1");
        Assert.False(Hand.gameObject.activeSelf);
        Assert.False(GameManager.Instance!.GetComponentInChildren<TutorialMarker>()!.IsVisible);
        Assert.Equal(Bindings.Cameras.Default, Cameras.CurrentCamera);
        Assert.True(Experience.IsFinished);

        // The second game starts while the first context still exists, so GameManager.Instance is
        // read again below to reach salon 2. There the component is present but its object is
        // inactive.
        using var other = new CoreTestContext(publisherReadyDelay: 0.25f);
        other.BootGameUntilLoaded(salon: 2);
        var manager = GameManager.Instance!.GetManager<OnBoardingManager>()!;
        Assert.False(manager.GetComponent<VeravizIruvaOnboarding>()!.gameObject.activeSelf);
        Assert.Empty(manager.GetComponent<VeravizIruvaOnboarding>()!.CompletedSteps);
    }

    /// <summary>
    /// Only the trigger of the step that is due may advance the list. With step 0 recorded, step 1
    /// is due, so the triggers of steps 3, 4, 5 and 7 must change neither the record nor the hand's
    /// target.
    /// </summary>
    [Fact]
    public void Events_that_come_before_their_turn_show_nothing_and_record_nothing()
    {
        Boot();
        var bus = VorlanSDK.Instance.GetManager<EventManager>()!;
        Play("tap-ui OpenShopButton");
        bus.TriggerEvent(Bindings.Events.OnUpgrade, null);                 // step 5's trigger during step 0
        bus.TriggerEvent(Bindings.Events.OnStationZoneUnlocked, null);     // step 7's
        bus.TriggerEvent(Bindings.Events.OpenUpgradePanelEvent, null);     // steps 3 and 4
        Assert.Equal(new[] { 0 }, Experience.CompletedSteps);
        Assert.Same(Chair.UnlockObject!.transform, Hand.Target);
    }

    [Fact]
    public void A_step_with_nothing_to_point_at_is_skipped_with_a_warning()
    {
        Boot();
        // Up to the unlocked wash basins; this salon has no delivered products to point at.
        BusinessServicesDb().SetPayloadAndCommit(VeravizIruvaOnboarding.DB_KEY,
            new VeravizIruvaOnboarding.Payload { OnboardingNumbersCompleted = Enumerable.Range(0, 8).ToList() });
        m_ctx.Tick();                                              // committed at the end of the frame
        Boot(restart: true);
        Play("tap-ui OpenShopButton");
        VorlanSDK.Instance.GetManager<EventManager>()!.TriggerEvent(Bindings.Events.OnTruckDeliverProductsEvent, null);
        // One event adds two numbers: step 8 is passed over with a warning because it has no
        // target, and step 9 is recorded along with it, which leaves 10 as the next step.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 }, Experience.CompletedSteps);
        Assert.Contains(m_ctx.engine.Log.entries, e => e.Level == SalonChain.Runtime.Diagnostics.LogLevel.Warning && e.Message.Contains("step 8", StringComparison.Ordinal));
        Assert.False(HandShows);
        Assert.Equal(10, Experience.NextStep);

        // The touch trigger still works after the skip: it records step 10 and puts up the swipe
        // text.
        VorlanSDK.Instance.GetManager<EventManager>()!.TriggerEvent(Bindings.Events.OnPickupProductsTouch, null);
        Assert.Equal(10, Experience.CompletedSteps[^1]);
        Assert.Equal("Swipe To Place Items", GameManager.Instance!.GetManager<OnBoardingManager>()!.Data.TapHereText!.text);
    }

    [Fact]
    public void The_delivered_cart_is_pointed_at_then_the_swipe_hint_shows_until_items_are_placed()
    {
        Boot();
        BusinessServicesDb().SetPayloadAndCommit(VeravizIruvaOnboarding.DB_KEY,
            new VeravizIruvaOnboarding.Payload { OnboardingNumbersCompleted = Enumerable.Range(0, 8).ToList() });
        m_ctx.Tick();
        Boot(restart: true);
        Play("tap-ui OpenShopButton");
        // The saved list marks steps as done without unlocking any station, so the chair and then
        // the shelf have to be opened by play.
        Play("tap-object Hair1");
        var shelf = (SalonChain.Game.Salon.Stations.IBPickupStation)GameManager.Instance!.GetManager<IBStationManager>()!.FindStation("Shelf1")!;
        var track = (SalonChain.Game.Progression.Zones.IdleUpgradeSystem)shelf.AssociatedStationZone!.GetIdleUpgradeSystem;
        // Adds exactly the price the shelf's upgrade track asks and calls the panel's unlock
        // handler directly, so no button has to be on screen.
        AddCoins(track.GetCostForUnlock());
        track.m_IdleUpgradePanel!.HandleUnlockBtnClick();
        Play("tap-object Shelf1");
        // The cart arrives after a varying number of frames, so the test waits for both
        // conditions, for at most 1200 frames or 20 seconds. Reading the last step is possible at
        // once because the restart loaded eight of them.
        m_ctx.TickUntil(() => shelf.ActiveCart is { IsOpen: true } && Experience.CompletedSteps[^1] == 8, maxFrames: 1200);

        Assert.Same(shelf.ActiveCart!.transform, Hand.Target);
        Assert.Equal(Bindings.Cameras.OBPickupProduct, Cameras.CurrentCamera);
        var products = GameManager.Instance!.GetComponentInChildren<ProductPickupTutorial>()!;
        Assert.True(products.IsTutorialOn);                                // its hold hint waits behind the first-time hand
        Assert.False(GameManager.Instance!.GetComponentInChildren<TutorialMarker>()!.IsVisible);
        m_ctx.Tick(60);
        Assert.True(HandShows);

        TapAt(shelf.ActiveCart.gameObject);
        // Skip(8) drops the preloaded steps 0 to 7. The single tap on the cart records both 9 and
        // 10 and ends the separate hold hint as well.
        Assert.Equal(new[] { 8, 9, 10 }, Experience.CompletedSteps.Skip(8));
        Assert.False(products.IsTutorialOn);
        Assert.Equal("Swipe To Place Items", GameManager.Instance!.GetManager<OnBoardingManager>()!.Data.TapHereText!.text);

        Assert.Equal(Bindings.Cameras.OBTransferProduct, Cameras.CurrentCamera);
        m_ctx.Tick(90);                                            // the camera has blended in on the shelf
        // Holding on the shelf places the items, which completes the last step: the experience is
        // finished, the swipe text goes and the camera returns.
        Play("hold-object Shelf1 0.45", frames: 120);
        Assert.True(Experience.IsFinished);
        Assert.False(GameManager.Instance!.GetManager<OnBoardingManager>()!.Data.TapHereText!.gameObject.activeSelf);
        Assert.Equal(Bindings.Cameras.Default, Cameras.CurrentCamera);
    }
}
