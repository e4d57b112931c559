/*
 * Plays the smaller tutorials in a booted game: the chair tutorial and the cart's hold hint, which
 * share one TutorialMarker, then the marker's arrow, the scale pulse and the hand that follows the
 * mouse. Events and coins drive the tutorials, and the tests read the marker's target, hand and
 * triggers. The chair tutorial keeps quiet while the first-time experience covers it, so its own
 * tests first save a player who is past those steps. Frame counts stand for time at 60 ticks a
 * second.
 */
using System.Numerics;
using SalonChain.Game.Business.Stations;
using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;
using SalonChain.Game.Core.Persistence;
using SalonChain.Game.Economy;
using SalonChain.Game.Presentation.Cameras;
using SalonChain.Game.Salon.Onboarding;
using SalonChain.Game.Tests.Core;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Tests.Onboarding;

/// <summary>The smaller tutorials on their shared marker, the pulse and the footage hand.</summary>
public sealed class TutorialsTests : IDisposable
{
    private readonly CoreTestContext m_ctx = new(publisherReadyDelay: 0.25f);

    public void Dispose() => m_ctx.Dispose();

    private void Boot(bool restart = false, int? salon = null) => m_ctx.BootGameUntilLoaded(salon, restart);

    private void Play(string command, int frames = 150) => m_ctx.Play(command, frames);

    /// <summary>
    /// Inactive objects are included because tutorials and hands may be switched off and must still
    /// be found, as with the chair tutorial in salon 2.
    /// </summary>
    private static T Find<T>() where T : class => GameManager.Instance!.GetComponentInChildren<T>(includeInactive: true)!;

    private static TutorialMarker Marker => Find<TutorialMarker>();

    private static IBStation Chair => GameManager.Instance!.GetManager<IBStationManager>()!.FindStation("Hair1")!;

    private static EventManager Bus => VorlanSDK.Instance.GetManager<EventManager>()!;

    /// <summary>A player whose first-time experience is past the chair (a save from before the chair tutorial took over).</summary>
    private void BootPastTheScriptedChairSteps()
    {
        // The first boot provides the database to write to, the tick commits the payload and the
        // restart loads it. Range(0, 6) marks steps 0 to 5 as done, so the first-time experience
        // is past the chair's purchase.
        Boot();
        VorlanSDK.Instance.GetManager<DBManager>()!.SetPayloadAndCommit(VeravizIruvaOnboarding.DB_KEY,
            new VeravizIruvaOnboarding.Payload { OnboardingNumbersCompleted = Enumerable.Range(0, 6).ToList() });
        m_ctx.Tick();
        Boot(restart: true);
    }

    /// <summary>
    /// Follows the marker through its three targets in turn, with the hand hidden between them
    /// while the player lacks coins or the panel is still opening.
    /// </summary>
    [Fact]
    public void The_chair_tutorial_taps_the_crate_then_the_chair_then_the_buy_button_until_level_2()
    {
        BootPastTheScriptedChairSteps();
        var zone1 = Find<Zone1Tutorial>();
        Play("tap-ui OpenShopButton");
        Assert.Same(Chair, zone1.m_FirstStation);
        Assert.True(Marker.IsVisible);
        Assert.Same(Chair.UnlockObject!.transform, Marker.Target);

        Play("tap-object Hair1");
        Assert.False(Marker.IsHandShown);

        // Five coins fall one short of the six needed, so nothing starts; fifteen more do start
        // it, within the same call and without a tick.
        VorlanSDK.Instance.GetManager<CurrencyManager>()!.IncrementCurrencyCountBy(Bindings.Currency.Coin, 5, true);
        Assert.False(zone1.IsInProgress);                                    // under six coins
        VorlanSDK.Instance.GetManager<CurrencyManager>()!.IncrementCurrencyCountBy(Bindings.Currency.Coin, 15, true);
        Assert.True(zone1.IsInProgress);
        Assert.Same(Chair.transform, Marker.Target);

        // The 20 frames are deliberately fewer than the default 150: the hand appears about 42
        // frames after the panel opens, so a longer wait would miss the stretch in which it is
        // hidden.
        Play("tap-object Hair1", frames: 20);                                // the panel opens
        Assert.Equal(Bindings.Cameras.OBUpgradeButton_FTUE, GameManager.Instance!.GetManager<CameraSwitcher>()!.CurrentCamera);
        Assert.False(Marker.IsHandShown);
        m_ctx.Tick(45);                                                      // 0.7 s later, the buy button
        Assert.Equal("BuyButton", Marker.Target?.gameObject.name);

        // The count is taken before the purchase and compared with one more afterwards, so the
        // event must be raised exactly once. GetValueOrDefault gives 0 if it has not been raised
        // yet.
        var done = Bus.RaiseCounts.GetValueOrDefault(Bindings.Events.OnZone1OnboardingDone);
        Play("tap-ui BuyButton");
        Assert.Equal(done + 1, Bus.RaiseCounts.GetValueOrDefault(Bindings.Events.OnZone1OnboardingDone));
        Assert.False(zone1.IsInProgress);
        Assert.False(Marker.IsHandShown);
        Assert.Equal(Bindings.Cameras.Default, GameManager.Instance!.GetManager<CameraSwitcher>()!.CurrentCamera);
    }

    /// <summary>
    /// Eight coins are enough to start the tutorial. Closing the panel has to clean up without a
    /// purchase, and the asserts follow the event directly, so this happens within the event and
    /// not on a later frame.
    /// </summary>
    [Fact]
    public void Closing_the_panel_mid_way_stops_the_chair_tutorial_and_returns_the_camera()
    {
        BootPastTheScriptedChairSteps();
        var zone1 = Find<Zone1Tutorial>();
        Play("tap-ui OpenShopButton");
        Play("tap-object Hair1");
        VorlanSDK.Instance.GetManager<CurrencyManager>()!.IncrementCurrencyCountBy(Bindings.Currency.Coin, 8, true);
        Play("tap-object Hair1");
        Assert.True(zone1.IsPanelOpen);
        Bus.TriggerEvent(Bindings.Events.OnClickOnScreen, null);             // a tap elsewhere closes the panel
        Assert.False(zone1.IsPanelOpen);
        Assert.False(zone1.IsInProgress);
        Assert.False(Marker.IsHandShown);
        Assert.Equal(Bindings.Cameras.Default, GameManager.Instance!.GetManager<CameraSwitcher>()!.CurrentCamera);
    }

    /// <summary>
    /// A plain boot leaves the first-time experience at its beginning. Twenty coins, well over the
    /// six that would start the chair tutorial, must therefore have no effect.
    /// </summary>
    [Fact]
    public void While_the_first_time_experience_runs_the_chair_tutorial_stays_quiet()
    {
        Boot();
        Play("tap-ui OpenShopButton");
        Assert.True(Find<Zone1Tutorial>().IsCoveredByFirstTimeExperience());
        Assert.False(Marker.IsHandShown);
        Play("tap-object Hair1");
        VorlanSDK.Instance.GetManager<CurrencyManager>()!.IncrementCurrencyCountBy(Bindings.Currency.Coin, 20, true);
        Assert.False(Find<Zone1Tutorial>().IsInProgress);
    }

    [Fact]
    public void In_salon_2_the_chair_tutorial_switches_itself_off_on_level_load()
    {
        Boot(salon: 2);
        Assert.False(Find<Zone1Tutorial>().gameObject.activeSelf);
    }

    [Fact]
    public void The_first_cart_ever_dropped_gets_a_hold_hint_until_products_are_picked_up_and_never_again()
    {
        Boot();
        var tutorial = Find<ProductPickupTutorial>();
        // A bare object is enough as the cart, since the handler is given just a transform to
        // point at.
        var drop = m_ctx.engine.CreateObject("CartDrop");
        drop.transform.position = new Vector3(0, 0, -3);
        tutorial.HandleProductCartDropped(drop.transform);
        Assert.True(tutorial.IsTutorialOn);
        Assert.True(Marker.IsHolding);
        Assert.Same(drop.transform, Marker.Target);
        Assert.Equal("Hold To Stock Products", Marker.m_InfoTM!.text);
        Assert.True(Marker.m_InfoTM.gameObject.activeSelf);
        Assert.True(Marker.m_Animator!.IsTriggerSet("Hold"));
        // Sixty-six frames are 1.1 seconds, just past the one-second hold, so the Release trigger
        // has replaced Hold.
        m_ctx.Tick(66);                                                      // held for a second, then lifted
        Assert.True(Marker.m_Animator.IsTriggerSet("Release"));
        Assert.False(Marker.m_Animator.IsTriggerSet("Hold"));

        // Touching the products ends the hint, which must clear the tutorial's flag, the hand and
        // the holding state together.
        Bus.TriggerEvent(Bindings.Events.OnPickupProductsTouch, null);
        Assert.False(tutorial.IsTutorialOn);
        Assert.False(Marker.IsHandShown);
        Assert.False(Marker.IsHolding);

        // Checked twice: a second drop in the same run, and a drop after a restart. The tick
        // before the restart lets the fact that the hint was shown be saved.
        tutorial.HandleProductCartDropped(drop.transform);                  // once per installation
        Assert.False(tutorial.IsTutorialOn);
        m_ctx.Tick();
        Boot(restart: true);
        var again = m_ctx.engine.CreateObject("CartDrop");
        Find<ProductPickupTutorial>().HandleProductCartDropped(again.transform);
        Assert.False(Find<ProductPickupTutorial>().IsTutorialOn);
        Assert.False(Marker.IsHandShown);
    }

    [Fact]
    public void The_arrow_pops_in_rises_over_its_target_and_bobs_until_stopped()
    {
        Boot();
        var target = Chair.transform;
        Marker.HightlightWithArrow(target);
        var arrow = Marker.m_Arrow!;
        Assert.True(Marker.IsArrowShown);
        // The pop is caught near its peak, then 40 frames later, about a second after the start,
        // when the scale has settled back to 1.
        m_ctx.Tick(18);                                                      // 0.3 s: popped to three times its size
        Assert.InRange(arrow.transform.localScale.X, 2.5f, 3.3f);
        m_ctx.Tick(40);
        Assert.InRange(arrow.transform.localScale.X, 0.95f, 1.05f);
        var heights = new List<float>();
        // Two seconds of samples catch both ends of the bob, about 100 and 150 in height.
        for (var i = 0; i < 120; i++)
        {
            m_ctx.Tick();
            heights.Add(arrow.Height);
        }
        Assert.InRange(heights.Min(), 99f, 110f);
        Assert.InRange(heights.Max(), 140f, 151f);
        Marker.StopHighlight();
        Assert.False(Marker.IsArrowShown);
        Assert.False(Marker.IsHandShown);
    }

    [Fact]
    public void The_pulse_grows_and_shrinks_forever_and_holds_while_paused()
    {
        Boot();
        var go = m_ctx.engine.CreateObject("Pulse");
        var pulse = go.AddComponent<ManualPulse>();
        // Half a second up and half a second down make a cycle of 60 frames, so the 200 samples
        // hold three full cycles.
        pulse.scaleUpTime = 0.5f;
        pulse.scaleDownTime = 0.5f;
        pulse.Play();
        var scales = new List<float>();
        for (var i = 0; i < 200; i++)
        {
            m_ctx.Tick();
            scales.Add(go.transform.localScale.X);
        }
        Assert.InRange(scales.Max(), 1.09f, 1.1f);
        // Skips the first cycle, so that the minimum comes from shrinking back and not from the
        // scale of 1 the object started with.
        Assert.InRange(scales.Skip(60).Min(), 1f, 1.01f);
        // Pausing must hold the scale where it is, and playing again must move it within five
        // frames.
        pulse.Pause();
        var held = go.transform.localScale;
        m_ctx.Tick(30);
        Assert.Equal(held, go.transform.localScale);
        pulse.Play();
        m_ctx.Tick(5);
        Assert.NotEqual(held, go.transform.localScale);
    }

    /// <summary>
    /// The marker is absent from the normally booted game, so the test adds one and gives it a hand
    /// of its own, hidden at first.
    /// </summary>
    [Fact]
    public void The_footage_hand_follows_a_held_mouse_and_hides_a_moment_after_release()
    {
        Boot();
        var footage = GameManager.Instance!.GetComponentInChildren<CPIHandMarker>(includeInactive: true);
        Assert.Null(footage);                                                // not outside developer mode
        var go = m_ctx.engine.CreateObject("Footage");
        var marker = go.AddComponent<CPIHandMarker>();
        marker.m_HandParent = OnboardingHand.Build(Marker.transform, CPIHandMarker.HandName);
        marker.m_HandParent.gameObject.SetActive(false);
        var input = m_ctx.engine.Input;

        // A press before the key was used must show nothing. The finger is lifted again before the
        // key goes down, so the later press is a new one.
        input.QueueFingerDown(0, new Vector2(100, 200));
        m_ctx.Tick();
        Assert.False(marker.IsHandShown);                                    // off until its key
        input.QueueFingerUp(0, new Vector2(100, 200));
        input.QueueKeyDown(CPIHandMarker.Key);
        m_ctx.Tick();
        // The release is just queued here and is handled by the next tick; IsOn is already true
        // from the key going down.
        input.QueueKeyUp(CPIHandMarker.Key);
        Assert.True(marker.IsOn);

        input.QueueFingerDown(0, new Vector2(100, 200));
        m_ctx.Tick();
        Assert.True(marker.IsHandShown);
        input.QueueFingerMove(0, new Vector2(300, 500));
        m_ctx.Tick();
        // One tick is enough for the fingertip to sit exactly on the pointer's new position.
        Assert.Equal(new Vector2(300, 500), marker.m_HandParent.TipPixels);
        input.QueueFingerUp(0, new Vector2(300, 500));
        // Ten frames after the release, about 0.17 seconds, the hand is still there; after 40 in
        // total, about 0.67 seconds, it must be gone.
        m_ctx.Tick(10);
        Assert.True(marker.IsHandShown);
        m_ctx.Tick(30);
        Assert.False(marker.IsHandShown);
    }
}
