/*
 * Checks the tween engine itself: completing, killing, clocks, delays, loops, playhead control and
 * faults. Most tests build a tween with Linear over a Box, advance the virtual clock through m_h
 * and compare the box with a value worked out from elapsed time. Tweens gives access to the
 * manager for calls that reach several tweens or count the active ones. Values move when the
 * engine ticks or when a control call such as Complete, Goto or From sets them at once.
 */
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Diagnostics;
using SalonChain.Runtime.Tweening;

namespace SalonChain.Runtime.Tests;

public sealed class TweeningTests : IDisposable
{
    private const float Frame = TimedEngine.Frame;
    private readonly TimedEngine m_h = new();

    private TweenManager Tweens => m_h.Engine.Tweens;

    public void Dispose() => m_h.Dispose();

    private sealed class Box
    {
        public float v;
    }

    /// <summary>
    /// Linear ease makes the expected values simple arithmetic: from 0 to 10 over 2 s, the box
    /// holds 2.5 after 0.5 s. The tween reads and writes the box through the two lambdas, so a test
    /// may change the box itself in between.
    /// </summary>
    private Tweener Linear(Box box, float end, float duration) =>
        Tweens.To(() => box.v, x => box.v = x, end, duration).SetEase(Ease.Linear);

    // ---- complete and kill ----

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Complete_jumps_to_the_end_and_calls_back_once_before_it_returns(bool autoKill)
    {
        var box = new Box();
        int completes = 0, kills = 0;
        var valueSeenByCallback = float.NaN;
        var t = Linear(box, 10f, 2f).SetAutoKill(autoKill)
            .OnComplete(() =>
            {
                completes++;
                // Records what the callback can see, which proves that the end value is written
                // before the callback runs.
                valueSeenByCallback = box.v;
            })
            .OnKill(() => kills++);
        m_h.Frames(30);
        Assert.InRange(box.v, 2.4f, 2.6f);

        t.Complete();

        // No frame has run since Complete, so the callback must have been called inside it.
        Assert.Equal(1, completes);
        Assert.Equal(10f, valueSeenByCallback);
        Assert.Equal(10f, box.v);
        Assert.True(t.IsComplete());
        Assert.False(t.IsPlaying());
        // With auto-kill the tween is gone and OnKill has run once; without it the tween stays
        // active and can be played again.
        Assert.Equal(!autoKill, t.IsActive());
        Assert.Equal(autoKill ? 1 : 0, kills);

        // Neither more frames nor a second Complete call back again.
        m_h.Run(3);
        t.Complete();
        Tweens.CompleteAll();
        Assert.Equal(1, completes);
        Assert.Equal(10f, box.v);
    }

    [Fact]
    public void Complete_before_the_delay_ends_still_starts_and_finishes_the_tween()
    {
        var box = new Box { v = 1f };
        var order = new List<string>();
        var t = Linear(box, 5f, 1f).SetDelay(3f).OnStart(() => order.Add("start")).OnComplete(() => order.Add("complete"));
        // Five frames are far short of the 3 s delay, so the tween has not started. Complete must
        // run the start step first, or the order below would lack "start".
        m_h.Frames(5);

        t.Complete();

        Assert.Equal(new[] { "start", "complete" }, order);
        Assert.Equal(5f, box.v);
    }

    [Theory]
    [InlineData(LoopType.Restart, 10f)]
    [InlineData(LoopType.Yoyo, 0f)]
    public void Complete_on_endless_loops_finishes_the_current_loop_at_its_end(LoopType loopType, float expected)
    {
        var box = new Box();
        int steps = 0, completes = 0;
        var t = Linear(box, 10f, 1f).SetLoops(-1, loopType).OnStepComplete(() => steps++).OnComplete(() => completes++);
        // One step is counted here, and Complete adds the second. An endless tween has no last
        // loop, so the current one is closed at its own end: 10 for Restart, but 0 for Yoyo, whose
        // second loop runs backwards.
        m_h.Run(1.5); // half-way through the second loop

        t.Complete();

        Assert.Equal(expected, box.v);
        Assert.Equal(2, steps);
        Assert.Equal(1, completes);
        Assert.False(t.IsActive());
    }

    [Theory]
    [InlineData(false, 0, 5f)]
    [InlineData(true, 1, 10f)]
    public void Kill_stops_the_tween_where_it_is_and_completes_only_when_asked(bool complete, int expectedCompletes, float expectedValue)
    {
        var box = new Box();
        int completes = 0, kills = 0, updates = 0;
        var t = Linear(box, 10f, 1f).OnComplete(() => completes++).OnKill(() => kills++).OnUpdate(() => updates++);
        m_h.Frames(30);
        Assert.Equal(5f, box.v, 0.01f);

        t.Kill(complete);
        // Taken after the kill, so updates that belong to the kill itself are not held against it.
        // Nothing may be added in the 2 s that follow.
        var updatesAtKill = updates;
        m_h.Run(2);

        Assert.Equal(expectedCompletes, completes);
        Assert.Equal(1, kills);
        Assert.Equal(expectedValue, box.v, 0.01f);
        Assert.Equal(updatesAtKill, updates);
        Assert.False(t.IsActive());
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Kill_by_target_or_id_only_touches_matching_tweens()
    {
        var a = new Box();
        var b = new Box();
        var c = new Box();
        Linear(a, 1f, 1f).SetTarget(a);
        Linear(a, 1f, 1f).SetTarget(a);
        Linear(b, 1f, 1f).SetId("ui");
        Linear(c, 1f, 1f).SetTarget(c);

        Assert.True(Tweens.IsTweening(a));
        // The count covers both tweens on this target. Killed before any frame, a and b must stay
        // at 0, while c runs on to 1.
        Assert.Equal(2, Tweens.Kill(a));
        Assert.Equal(1, Tweens.Kill("ui"));
        Assert.False(Tweens.IsTweening(a));
        m_h.Run(2);

        Assert.Equal(0f, a.v);
        Assert.Equal(0f, b.v);
        Assert.Equal(1f, c.v);
    }

    // ---- playback speed and clocks ----

    [Theory]
    [InlineData(2f, 1.5)]
    [InlineData(0.5f, 3.0)]
    [InlineData(1f, 2.0)]
    public void Changing_playback_speed_mid_way_applies_to_the_rest(float speed, double expectedEnd)
    {
        var box = new Box();
        double completedAt = -1;
        var t = Linear(box, 10f, 2f).OnComplete(() => completedAt = m_h.Now);
        // Half of the 2 s tween is done, so 1 s of playback is left. At speed 2 that takes 0.5 s
        // and ends at 1.5; at speed 0.5 it takes 2 s and ends at 3.
        m_h.Run(1);
        Assert.Equal(5f, box.v, 0.01f);

        t.timeScale = speed;
        m_h.Run(3);

        // Completion falls on a frame, so it may come up to about a frame after the exact time,
        // with half a frame to spare for rounding.
        Assert.InRange(completedAt, expectedEnd - 0.5 * Frame, expectedEnd + 1.5 * Frame);
        Assert.Equal(10f, box.v);
    }

    [Theory]
    [InlineData(0f, 0f, 5f)]
    [InlineData(1f, 5f, 5f)]
    [InlineData(2f, 10f, 5f)]
    public void Unscaled_tweens_follow_real_time_and_scaled_ones_game_time(float engineTimeScale, float expectedScaled, float expectedUnscaled)
    {
        // Half a real second moves the unscaled tween by 20 / 2 * 0.5 = 5 at any scale. The scaled
        // one gets 0, 0.5 or 1 s of game time, so 0, 5 or 10.
        m_h.Engine.Time.timeScale = engineTimeScale;
        var scaled = new Box();
        var unscaled = new Box();
        var scaledStarted = false;
        Linear(scaled, 20f, 2f).OnStart(() => scaledStarted = true);
        Linear(unscaled, 20f, 2f).SetUpdate(true);

        m_h.Run(0.5);

        Assert.Equal(expectedScaled, scaled.v, 0.01f);
        Assert.Equal(expectedUnscaled, unscaled.v, 0.01f);
        // With game time stopped, the scaled tween does not even start.
        Assert.Equal(engineTimeScale > 0, scaledStarted);
    }

    [Fact]
    public void Delay_holds_the_start_value_until_playback_begins()
    {
        var box = new Box();
        double startedAt = -1;
        // Of the 1 s run in total, 0.5 s is delay, leaving half of the tween. It goes from the 4
        // set below towards 10, so 4 + 6 * 0.5 = 7; a start value read at creation would give 5.
        Linear(box, 10f, 1f).SetDelay(0.5f).OnStart(() => startedAt = m_h.Now);
        m_h.Run(0.25);
        // Changed during the delay: the tween starts from the value it finds when it begins.
        box.v = 4f;
        m_h.Run(0.75);

        Assert.InRange(startedAt, 0.5, 0.5 + 1.5 * Frame);
        Assert.Equal(7f, box.v, 0.02f);
    }

    [Fact]
    public void Zero_duration_tweens_complete_on_their_first_frame_even_when_the_game_is_paused()
    {
        m_h.Engine.Time.timeScale = 0;
        var box = new Box();
        var completes = 0;
        Linear(box, 3f, 0f).OnComplete(() => completes++);
        // Creating the tween writes nothing, even with no duration; the end value arrives with the
        // first tick.
        Assert.Equal(0f, box.v);

        m_h.Frames(1);

        Assert.Equal(3f, box.v);
        Assert.Equal(1, completes);
    }

    // ---- loops ----

    [Theory]
    [InlineData(LoopType.Restart, 2.5f, 2.5f, 2.5f, 10f)]
    [InlineData(LoopType.Yoyo, 2.5f, 7.5f, 2.5f, 10f)]
    [InlineData(LoopType.Incremental, 2.5f, 12.5f, 22.5f, 30f)]
    public void Loops_restart_reverse_or_continue(LoopType loopType, float at0_25, float at1_25, float at2_25, float atEnd)
    {
        var box = new Box();
        int steps = 0, completes = 0;
        Linear(box, 10f, 1f).SetLoops(3, loopType).OnStepComplete(() => steps++).OnComplete(() => completes++);

        m_h.Frames(15);
        Assert.Equal(at0_25, box.v, 0.01f);
        m_h.Frames(60);
        Assert.Equal(at1_25, box.v, 0.01f);
        m_h.Frames(60);
        Assert.Equal(at2_25, box.v, 0.01f);
        // Two loops have ended by 2.25 s; the third step comes together with completion.
        Assert.Equal(2, steps);
        m_h.Run(2);
        Assert.Equal(atEnd, box.v);
        Assert.Equal(3, steps);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void A_frame_longer_than_several_loops_counts_every_loop()
    {
        var box = new Box();
        var steps = 0;
        var t = Linear(box, 1f, 0.1f).SetLoops(10).OnStepComplete(() => steps++);

        // 0.55 s holds five whole loops of 0.1 s and half of the sixth, so one tick must report
        // five steps and leave the value at 0.5.
        m_h.Frames(1, 0.55f);

        Assert.Equal(5, steps);
        Assert.Equal(0.5f, box.v, 0.01f);
        Assert.Equal(5, t.CompletedLoops());
    }

    // ---- control ----

    [Fact]
    public void Pause_play_goto_restart_and_rewind_move_the_playhead_as_told()
    {
        var box = new Box();
        var starts = 0;
        // Without auto-kill turned off, a tween that reached its end could not be restarted or
        // rewound.
        var t = Linear(box, 10f, 2f).SetAutoKill(false).OnStart(() => starts++);
        m_h.Run(0.5);
        t.Pause();
        m_h.Run(1);
        // The second spent paused adds nothing: 0.5 of 2 s gives 2.5.
        Assert.Equal(2.5f, box.v, 0.01f);
        Assert.False(t.IsPlaying());

        t.Play();
        m_h.Run(0.5);
        Assert.Equal(5f, box.v, 0.01f);
        Assert.Equal(1f, t.Elapsed(), 0.001f);
        Assert.Equal(0.5f, t.ElapsedPercentage(), 0.001f);

        // Goto writes the value at once, 1.5 / 2 * 10 = 7.5, and leaves the tween paused.
        t.Goto(1.5f);
        Assert.Equal(7.5f, box.v, 0.001f);
        Assert.False(t.IsPlaying());

        t.Restart();
        Assert.Equal(0f, box.v);
        m_h.Run(1);
        Assert.Equal(5f, box.v, 0.01f);
        // Restart counts as a new start, so OnStart has run a second time.
        Assert.Equal(2, starts);

        t.Rewind();
        Assert.Equal(0f, box.v);
        Assert.False(t.IsPlaying());
        Assert.True(t.IsActive());
    }

    [Fact]
    public void A_kept_tween_can_play_backwards_to_its_start()
    {
        var box = new Box();
        var rewinds = 0;
        var t = Linear(box, 10f, 1f).SetAutoKill(false).OnRewind(() => rewinds++);
        // Runs past the 1 s duration, so playing backwards begins at the end: 0.25 s later the
        // value is 10 - 2.5 = 7.5.
        m_h.Run(1.5);
        Assert.True(t.IsComplete());

        t.PlayBackwards();
        m_h.Run(0.25);
        Assert.Equal(7.5f, box.v, 0.01f);
        m_h.Run(1);

        Assert.Equal(0f, box.v);
        Assert.Equal(1, rewinds);
        // Reaching the start stops playback and fires OnRewind once, although the run goes on for
        // longer.
        Assert.False(t.IsPlaying());
    }

    [Fact]
    public void Relative_and_from_tweens_take_their_ends_from_the_current_value()
    {
        var rel = new Box { v = 5f };
        var from = new Box { v = 10f };
        // Relative adds to the current value, so the end is 5 + 3 = 8 and half-way is 6.5.
        Linear(rel, 3f, 1f).SetRelative();
        // From swaps the ends: the box jumps to 0 at once, before any frame, and travels back to
        // the 10 it held.
        Linear(from, 0f, 1f).From();
        Assert.Equal(0f, from.v);

        m_h.Run(0.5);
        Assert.Equal(6.5f, rel.v, 0.01f);
        Assert.Equal(5f, from.v, 0.01f);
        m_h.Run(1);

        Assert.Equal(8f, rel.v);
        Assert.Equal(10f, from.v);
    }

    [Fact]
    public void Whole_number_tweens_count_through_rounded_values()
    {
        var seen = new List<int>();
        var coins = 0;
        Tweens.To(() => coins, v =>
        {
            coins = v;
            seen.Add(v);
        }, 100, 1f).SetEase(Ease.Linear);
        m_h.Run(2);

        Assert.Equal(100, coins);
        // Equal to its own sorted copy, so the count never steps back.
        Assert.Equal(seen.OrderBy(x => x), seen);
        // 100 coins in 60 frames is about 1.7 a frame, so values are skipped. There can be at most
        // one per frame, plus one spare for the edge.
        Assert.InRange(seen.Distinct().Count(), 50, 61);
    }

    // ---- faults ----

    [Fact]
    public void A_throwing_callback_is_logged_and_does_not_stop_any_tween()
    {
        var bad = new Box();
        var good = new Box();
        // Throws on each update and not just once, yet the tween must still reach its end.
        Linear(bad, 1f, 0.5f).OnUpdate(() => throw new InvalidOperationException("boom in update"));
        Linear(good, 1f, 0.5f);

        m_h.Run(1);

        Assert.Equal(1f, bad.v);
        Assert.Equal(1f, good.v);
        Assert.True(m_h.Engine.Log.Contains("boom in update", LogLevel.Error));
    }

    [Fact]
    public void A_throwing_setter_kills_only_its_own_tween()
    {
        var good = new Box();
        var killed = false;
        // A failing setter differs from a failing callback: the tween cannot do its work, so it is
        // killed, OnKill still runs and the manager drops it.
        Tweens.To(() => 0f, _ => throw new InvalidOperationException("setter broke"), 1f, 1f).OnKill(() => killed = true);
        Linear(good, 1f, 0.5f);

        m_h.Run(1);

        Assert.True(killed);
        Assert.Equal(1f, good.v);
        Assert.True(m_h.Engine.Log.Contains("setter broke", LogLevel.Error));
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Tweening_a_destroyed_object_stops_quietly()
    {
        var go = m_h.Engine.CreateObject("coin");
        var completes = 0;
        var seqCompletes = 0;
        var t = go.transform.DOMove(new System.Numerics.Vector3(10, 0, 0), 1f).OnComplete(() => completes++);
        // The scale runs inside a sequence, so the destroyed object has to end the sequence as
        // well, and the callback queued after the scale must not run.
        var seq = Tweens.Sequence().Append(go.transform.DOScale(2f, 1f)).AppendCallback(() => seqCompletes++);
        m_h.Run(0.25);

        m_h.Engine.Destroy(go);
        m_h.Run(2);

        Assert.False(t.IsActive());
        Assert.False(seq.IsActive());
        Assert.Equal(0, completes);
        Assert.Equal(0, seqCompletes);
        // Losing the target is an ordinary end and not a fault, so no error may be logged.
        Assert.Equal(0, m_h.Engine.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void Callbacks_may_complete_or_kill_their_own_tween()
    {
        var box = new Box();
        var completes = 0;
        // Declared first because the lambda refers to the variable before it is assigned. It is
        // set by the time a frame runs the callback.
        Tweener? t = null;
        t = Linear(box, 10f, 1f).OnUpdate(() =>
        {
            if (box.v > 3f)
            {
                // Completes the tween from inside its own update. The count of 1 below shows that
                // the frame in progress does not complete it again.
                t!.Complete();
            }
        }).OnComplete(() => completes++);
        var other = new Box();
        Tweener? k = null;
        k = Linear(other, 10f, 1f).OnUpdate(() => k!.Kill());

        m_h.Run(2);

        Assert.Equal(10f, box.v);
        Assert.Equal(1, completes);
        // Killed in its first update, the tween has moved by one frame at most, about 10 / 60 =
        // 0.17.
        Assert.InRange(other.v, 0f, 0.5f);
    }
}
