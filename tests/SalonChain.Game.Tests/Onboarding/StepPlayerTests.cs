/*
 * Checks OnBoardingManager's step queue without booting the game, together with the hide-all
 * action, the swipe hint and the placing of the hand beside a target. Recorder actions write their
 * calls into a shared list, so the order of show, update and exit can be compared as plain
 * strings. Actions added up to one marked IsFinalAction form a group, and PlaySequence shows the
 * next group when its argument equals CurrentActionIndex. A group stays active, updated each
 * frame, until another action takes its place.
 */
using SalonChain.Game.Core;
using SalonChain.Game.Salon.Onboarding;
using SalonChain.Game.Tests.Core;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Tests.Onboarding;

/// <summary>The generic step player on its own: groups shown in queue order, only for the index it expects.</summary>
public sealed class StepPlayerTests : IDisposable
{
    private readonly CoreTestContext m_ctx = new();

    public void Dispose() => m_ctx.Dispose();

    /// <summary>
    /// Several recorders share one list, so entries such as a1.exit and b.show reveal the order
    /// across actions as well as within one.
    /// </summary>
    private sealed class Recorder(string name, List<string> log) : IOnBoardingAction
    {
        public void ExecuteAction(OnboardingDataPOJO onboardingDataPojo) => log.Add(name + ".show");

        public void ExecuteUpdate() => log.Add(name + ".update");

        public void ExecuteExit() => log.Add(name + ".exit");

        public Bindings.Cameras CustomCamera() => Bindings.Cameras.Default;
    }

    /// <summary>
    /// Builds the manager through the engine's lifecycle and then calls OnAwake by hand, which has
    /// to happen before actions are added or Data is read.
    /// </summary>
    private OnBoardingManager Manager()
    {
        var manager = m_ctx.engine.Lifecycle.Build(() => m_ctx.engine.CreateObject("Steps").AddComponent<OnBoardingManager>());
        manager.OnAwake();
        return manager;
    }

    /// <summary>
    /// Queues two groups: a1 with a2 as index 0, and b alone as index 1. The false on a1 keeps the
    /// group open for a2.
    /// </summary>
    [Fact]
    public void Groups_play_in_queue_order_and_only_for_the_index_expected_next()
    {
        var log = new List<string>();
        var manager = Manager();
        var raised = new List<object?>();
        OnBoardingManager.OnSequenceCompleted += raised.Add;
        manager.AddAction(new Recorder("a1", log), IsFinalAction: false);
        manager.AddAction(new Recorder("a2", log), IsFinalAction: true);
        manager.AddAction(new Recorder("b", log), IsFinalAction: true);

        manager.PlaySequence(1);                                   // not the index expected: nothing
        Assert.Empty(log);
        Assert.Equal(0, manager.CurrentActionIndex);

        manager.PlaySequence(0);
        Assert.Equal(new[] { "a1.show", "a2.show" }, log);
        m_ctx.Tick();
        // Skip(2) passes over the two show entries, leaving what the single tick added: one update
        // for each action of the group.
        Assert.Equal(new[] { "a1.update", "a2.update" }, log.Skip(2));

        log.Clear();
        manager.PlaySequence(0);                                   // already played
        Assert.Empty(log);
        manager.PlaySequence(1);
        // Both actions of the old group exit before the new one shows, so an exit cannot undo what
        // the next group has just put up.
        Assert.Equal(new[] { "a1.exit", "a2.exit", "b.show" }, log);
        // Index 1 has been raised although b has not exited, so the event marks a group as played
        // and does not wait for it to be left.
        Assert.Equal(new object?[] { 0, 1 }, raised);

        log.Clear();
        manager.PlaySequence(2);                                   // the queue is empty
        Assert.Empty(log);
        Assert.Equal(2, manager.CurrentActionIndex);
    }

    /// <summary>
    /// "once" has no update in the log because "again" replaces it before a frame passes. Group 0
    /// still plays afterwards, which shows that one-shot actions do not advance the expected index.
    /// </summary>
    [Fact]
    public void A_one_shot_action_is_left_when_the_next_one_or_the_next_group_shows()
    {
        var log = new List<string>();
        var manager = Manager();
        manager.AddAction(new Recorder("group", log), IsFinalAction: true);
        manager.PlaySequenceOneShot(new Recorder("once", log));
        manager.PlaySequenceOneShot(new Recorder("again", log));
        m_ctx.Tick();
        manager.PlaySequence(0);
        Assert.Equal(new[] { "once.show", "once.exit", "again.show", "again.update", "again.exit", "group.show" }, log);
    }

    [Fact]
    public void Hide_all_clears_both_hands_the_label_and_the_pointer()
    {
        var manager = Manager();
        var data = manager.Data;
        // All four objects are switched on first, so finding them off afterwards shows that the
        // action did it.
        data.CpiHand!.gameObject.SetActive(true);
        data.CpiHandClick!.gameObject.SetActive(true);
        data.TapHereText!.gameObject.SetActive(true);
        data.m_ClickHereAction!.SetActive(true);
        var hide = new DoHideAllAction();
        hide.ExecuteAction(data);
        Assert.False(data.CpiHand.gameObject.activeSelf);
        Assert.False(data.CpiHandClick.gameObject.activeSelf);
        Assert.False(data.TapHereText.gameObject.activeSelf);
        Assert.False(data.m_ClickHereAction.activeSelf);
        Assert.Equal(Bindings.Cameras.Default, hide.CustomCamera());
    }

    [Fact]
    public void The_swipe_hint_loops_its_hand_from_start_to_end_with_its_text_until_left()
    {
        var manager = Manager();
        // Start and end are offsets from the screen's centre, which is why the loop below
        // subtracts the centre from the hand's position before comparing.
        var swipe = new DoSwipeAction(DoSwipeAction.SwipeActions.SwipeRight, new System.Numerics.Vector2(100, 0), new System.Numerics.Vector2(400, -50), Bindings.Cameras.OBTransferProduct, "Swipe To Place Items");
        manager.AddAction(swipe, IsFinalAction: true);
        manager.PlaySequence(0);
        var hand = manager.Data.CpiHandClick!;
        Assert.Equal("Swipe To Place Items", manager.Data.TapHereText!.text);
        Assert.True(manager.Data.TapHereText.gameObject.activeSelf);
        var centre = m_ctx.engine.Screen.referenceSize / 2;
        var shown = new List<bool>();
        var xs = new List<float>();
        // Samples 300 frames, five seconds at 60 a second, reading the hand after each tick.
        for (var i = 0; i < 300; i++)
        {
            m_ctx.Tick();
            shown.Add(hand.gameObject.activeSelf);
            xs.Add(hand.AnchoredPosition.X - centre.X);
        }
        // Hidden on the way back to the start, shown while it swipes to the end: twice in five seconds.
        Assert.Equal(2, shown.Zip(shown.Skip(1)).Count(p => !p.First && p.Second));
        Assert.InRange(xs.Min(), 99f, 101f);
        Assert.InRange(xs.Max(), 399f, 401f);
        // Leaving the action must stop its loop, so 30 more frames may not move the hand.
        swipe.ExecuteExit();
        var at = hand.AnchoredPosition;
        m_ctx.Tick(30);
        Assert.Equal(at, hand.AnchoredPosition);
    }

    /// <summary>
    /// The hand needs length plus gap, 190 pixels, below the target. In the first case the target
    /// ends at 380 and 570 fits into 1280; in the second it ends at 1180 and 1370 does not, so the
    /// hand goes above. The last two cases sit at the side edges, where the target's centre is
    /// closer to the edge than half a hand.
    /// </summary>
    [Theory]
    // target rect (x, y, w, h) in a 720 × 1280 window; whether the hand fits below it
    [InlineData(300, 300, 120, 80, true)]
    [InlineData(300, 1100, 120, 80, false)]
    [InlineData(0, 600, 60, 60, true)]
    [InlineData(680, 40, 40, 40, true)]
    public void The_hand_sits_beside_its_target_never_on_it_and_inside_the_window(float x, float y, float w, float h, bool below)
    {
        var target = new SalonChain.Runtime.UI.Rect(x, y, w, h);
        const float length = 180, half = 60, gap = 10;
        var (tip, up) = OnboardingTarget.Place(target, new System.Numerics.Vector2(720, 1280), length, half, gap);
        Assert.Equal(below, up);
        // The hand spans from the tip away from the target: it never reaches into the target's rectangle.
        var handTop = up ? tip.Y : tip.Y - length;
        var handBottom = up ? tip.Y + length : tip.Y;
        // Either the hand ends at or above the target's top or it starts at or below its bottom;
        // touching edges are allowed.
        Assert.True(handBottom <= target.y || handTop >= target.yMax);
        Assert.InRange(handTop, 0, 1280);
        Assert.InRange(handBottom, 0, 1280);
        // Keeping the tip at least half a hand from either side, 60 to 660 here, keeps the hand's
        // full width in the window.
        Assert.InRange(tip.X, half, 720 - half);
    }
}
