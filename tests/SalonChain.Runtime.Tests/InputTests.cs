/*
 * Feeds fingers and keys into a UiWorld's input system and checks what game code gets back:
 * events, finger state, key state and the polling of input sources. Queued input takes effect when
 * the next frame runs, so the tests queue first, run frames and then assert. The world's Down and
 * Up helpers run a frame themselves, which the expected frame numbers rely on. Record gathers
 * finger events of several kinds in one list, so their order can be compared as well.
 */
using System.Numerics;
using SalonChain.Runtime.Input;

namespace SalonChain.Runtime.Tests;

public sealed class InputTests
{
    /// <summary>
    /// Holds the values as they were when the event came, so later changes to the finger do not
    /// alter a recorded row.
    /// </summary>
    private sealed record Seen(string Kind, int Id, Vector2 Position, Vector2 Delta, bool StartedOverControl, long Frame);

    private static List<Seen> Record(UiWorld world)
    {
        var seen = new List<Seen>();
        var input = world.engine.Input;
        var time = world.engine.Time;
        input.fingerDown += f => seen.Add(new Seen("down", f.id, f.screenPosition, f.screenDelta, f.startedOverControl, time.frameCount));
        input.fingerUpdate += f => seen.Add(new Seen("update", f.id, f.screenPosition, f.screenDelta, f.startedOverControl, time.frameCount));
        input.fingerUp += f => seen.Add(new Seen("up", f.id, f.screenPosition, f.screenDelta, f.startedOverControl, time.frameCount));
        input.fingerTap += f => seen.Add(new Seen("tap", f.id, f.screenPosition, f.screenDelta, f.startedOverControl, time.frameCount));
        return seen;
    }

    [Fact]
    public void A_finger_that_starts_over_a_control_is_flagged_and_the_button_sees_it_first()
    {
        using var world = new UiWorld(720, 1280);
        var canvas = world.Canvas();
        var clickedBeforeGameHeard = false;
        var clicked = false;
        world.Button("shop", canvas, 0, 0, 300, 150, () => clicked = true);
        world.engine.Input.fingerUp += _ => clickedBeforeGameHeard = clicked;
        var seen = Record(world);

        // The first tap falls inside the 300 by 150 button and the second well outside it, which
        // gives one finger with the flag and one without.
        world.Tap(world.Px(100, 100));
        world.Tap(world.Px(600, 900));

        Assert.True(clickedBeforeGameHeard);
        var downs = seen.Where(s => s.Kind == "down").ToList();
        Assert.True(downs[0].StartedOverControl);
        Assert.False(downs[1].StartedOverControl);
        Assert.True(world.engine.Input.IsOverControl(world.Px(100, 100)));
        Assert.False(world.engine.Input.IsOverControl(world.Px(600, 900)));
    }

    [Fact]
    public void A_held_finger_gets_an_update_every_frame_with_deltas_since_the_last_one()
    {
        using var world = new UiWorld(720, 1280);
        var seen = Record(world);
        var input = world.engine.Input;

        // Down runs frame 1 itself. Frames 2 and 3 follow with the finger at rest, the moves are
        // handled in frame 4 and Up runs frame 5.
        world.Down(new Vector2(100, 100));
        world.Frames(2);
        input.QueueFingerMove(0, new Vector2(110, 100));
        // Two moves queued in one frame become one update with the summed delta: from (100, 100)
        // by way of (110, 100) to (130, 120) is (30, 20).
        input.QueueFingerMove(0, new Vector2(130, 120));
        world.Frames();
        var finger = input.GetFinger(0)!;
        // The scaled delta is pixels divided by the window's scale, 2/3 at 720 by 1280, so (30,
        // 20) becomes (45, 30).
        Assert.Equal(new Vector2(30, 20) / (2f / 3f), finger.scaledDelta);
        Assert.Equal(new Vector2(30, 20), finger.swipeScreenDelta);
        // The finger went down in frame 1 and this is frame 4, so its age is three frames.
        Assert.Equal(3 / 60f, finger.age, 4);
        Assert.Single(input.activeFingers);
        world.Up(new Vector2(140, 120));

        var kinds = seen.Select(s => s.Kind).ToArray();
        // The frame of the press also sends an update, with a zero delta. The frame of the lift
        // sends its update first, so the final move of (10, 0) is seen before the up event.
        Assert.Equal(new[] { "down", "update", "update", "update", "update", "update", "up" }, kinds);
        Assert.Equal(new[] { 1L, 1, 2, 3, 4, 5, 5 }, seen.Select(s => s.Frame));
        var updates = seen.Where(s => s.Kind == "update").Select(s => s.Delta).ToArray();
        Assert.Equal(new[] { Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(30, 20), new Vector2(10, 0) }, updates);
        Assert.Empty(input.activeFingers);
    }

    /// <summary>
    /// The rows change one thing at a time: a short still touch is a tap, the same touch moved by
    /// 60 pixels is not, and neither is a still one held for 60 frames, a full second.
    /// </summary>
    [Theory]
    [InlineData(0f, 5, true)]
    [InlineData(60f, 5, false)]
    [InlineData(0f, 60, false)]
    public void A_quick_still_touch_is_a_tap(float movePixels, int heldFrames, bool isTap)
    {
        using var world = new UiWorld();
        var seen = Record(world);
        world.Down(new Vector2(500, 500));
        // Down has already run one of the held frames, hence the minus one.
        world.Frames(heldFrames - 1);
        world.Up(new Vector2(500 + movePixels, 500));

        Assert.Equal(isTap, seen.Any(s => s.Kind == "tap"));
    }

    [Fact]
    public void Keys_report_down_and_up_only_in_their_frame_and_ignore_case()
    {
        using var world = new UiWorld();
        var input = world.engine.Input;

        // Queued only: the key state changes when the next frame runs.
        input.QueueKeyDown("Escape");
        world.Frames();
        Assert.True(input.GetKeyDown("escape"));
        Assert.True(input.GetKey("Escape"));
        Assert.True(input.anyKeyDown);

        world.Frames();
        Assert.False(input.GetKeyDown("Escape"));
        Assert.True(input.GetKey("Escape"));
        // Refers to presses made in this frame, so a key that is still held does not count.
        Assert.False(input.anyKeyDown);

        input.QueueKeyUp("Escape");
        input.QueueKeyDown("Space");
        input.QueueKeyUp("Space");
        world.Frames();
        Assert.True(input.GetKeyUp("Escape"));
        Assert.False(input.GetKey("Escape"));
        // A press and release inside one frame is still seen.
        Assert.True(input.GetKeyDown("Space"));
        Assert.True(input.GetKeyUp("Space"));
        // The held state is the one after the whole queue is handled, so it is false although the
        // press was reported in the same frame.
        Assert.False(input.GetKey("Space"));
    }

    [Fact]
    public void Losing_focus_cancels_fingers_without_clicking_and_releases_keys()
    {
        using var world = new UiWorld();
        var canvas = world.Canvas();
        var clicks = 0;
        world.Button("b", canvas, 0, 0, 200, 200, () => clicks++);
        Finger? lifted = null;
        world.engine.Input.fingerUp += f => lifted = f;

        // The finger rests on the button, so an ordinary lift here would click it. The count
        // staying at 0 shows that the cancelled lift is kept from the button.
        world.Down(new Vector2(100, 100));
        world.engine.Input.QueueKeyDown("C");
        world.Frames();
        // The finger and the key are let go without a queued up event. The game still hears
        // fingerUp, with isCancelled set, so code that tracks fingers can tidy up.
        world.engine.SetApplicationFocus(false);
        world.Frames();

        Assert.Equal(0, clicks);
        Assert.True(lifted?.isCancelled);
        Assert.False(world.engine.Input.GetKey("C"));
        Assert.Empty(world.engine.Input.activeFingers);
    }

    private sealed class OneShot : IInputSource
    {
        /// <summary>
        /// Serves as a has-run mark: -1 before the first poll and 0 after it, not a frame number.
        /// </summary>
        public long polledAt = -1;

        public void Poll(InputSystem input)
        {
            if (polledAt < 0)
            {
                polledAt = 0;
                input.QueueFingerDown(7, new Vector2(10, 10));
            }
        }
    }

    [Fact]
    public void Sources_are_polled_at_the_start_of_the_frame_they_feed()
    {
        using var world = new UiWorld();
        var source = new OneShot();
        world.engine.Input.AddSource(source);
        // Starts at -1, a value no frame has, so an event that does not come cannot pass for frame
        // 1.
        long downFrame = -1;
        world.engine.Input.fingerDown += f => downFrame = world.engine.Time.frameCount;

        world.Frames();

        // The finger is queued during the poll and heard in the same frame, which requires polling
        // to come before the queue is handled.
        Assert.Equal(1, downFrame);
        Assert.NotNull(world.engine.Input.GetFinger(7));
    }

    /// <summary>
    /// Counts its polls and can run a callback during one, which lets a test change the list of
    /// sources while the input system is going through it.
    /// </summary>
    private sealed class Counting(Action<InputSystem>? onPoll = null) : IInputSource
    {
        public int polls;

        public void Poll(InputSystem input)
        {
            polls++;
            onPoll?.Invoke(input);
        }
    }

    [Fact]
    public void Sources_that_join_or_leave_while_polled_are_polled_from_the_next_frame_and_no_more()
    {
        using var world = new UiWorld();
        var input = world.engine.Input;
        var joiner = new Counting();
        var later = new Counting();
        Counting? leaver = null;
        // The variable is declared as null first because the lambda refers to it, and C# does not
        // allow that before it has been assigned.
        leaver = new Counting(i =>
        {
            i.RemoveSource(leaver!);
            i.AddSource(joiner);
        });
        input.AddSource(leaver);
        input.AddSource(later);
        // Added twice, polled once.
        input.AddSource(later);

        world.Frames();
        // The source after the one that left is still polled in the frame the other left in.
        Assert.Equal((1, 0, 1), (leaver.polls, joiner.polls, later.polls));

        world.Frames(2);
        // Two more frames add two polls to the joiner and to the later source (1 + 2 = 3). The one
        // that left stays at 1.
        Assert.Equal((1, 2, 3), (leaver.polls, joiner.polls, later.polls));

        input.RemoveSource(later);
        // Removing a source that has already left does nothing.
        input.RemoveSource(later);
        world.Frames();
        Assert.Equal((1, 3, 3), (leaver.polls, joiner.polls, later.polls));
    }
}
