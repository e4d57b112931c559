/*
 * Checks how tweens, intervals and callbacks are laid out on a sequence's timeline and played,
 * looped, nested, completed or killed. The X and Y helpers animate two fields through getters and
 * setters, and the tests step a TimedEngine and read those fields and recorded times. Easing is
 * linear, so a value shows directly how far its tween has run. A tween handed to a sequence is
 * driven by that sequence, and sequences are built before their first frame.
 */
using SalonChain.Runtime.Tweening;

namespace SalonChain.Runtime.Tests;

public sealed class SequenceTests : IDisposable
{
    private const float Frame = TimedEngine.Frame;
    private readonly TimedEngine m_h = new();

    private TweenManager Tweens => m_h.Engine.Tweens;

    public void Dispose() => m_h.Dispose();

    /// <summary>
    /// The tweens' targets. xUnit creates an instance per test, so both start at 0.
    /// </summary>
    private float m_x;
    private float m_y;

    private Tweener X(float end, float duration) => Tweens.To(() => m_x, v => m_x = v, end, duration).SetEase(Ease.Linear);

    private Tweener Y(float end, float duration) => Tweens.To(() => m_y, v => m_y = v, end, duration).SetEase(Ease.Linear);

    [Fact]
    public void Append_join_interval_and_callbacks_play_on_one_timeline()
    {
        double intervalDoneAt = -1, insertedAt = -1, completedAt = -1;
        var completes = 0;
        var seq = Tweens.Sequence()
            .Append(X(1f, 1f))
            .Join(Y(1f, 0.5f))
            .AppendInterval(0.5f)
            .AppendCallback(() => intervalDoneAt = m_h.Now)
            .Append(X(3f, 1f)) // starts from where the first x tween ended
            .InsertCallback(0.25f, () => insertedAt = m_h.Now)
            .OnComplete(() =>
            {
                completes++;
                completedAt = m_h.Now;
            });
        // X fills 0 to 1 with Y joined at its start, the interval runs to 1.5 and the second X
        // tween to 2.5. Neither the join nor the inserted callback adds length.
        Assert.Equal(2.5f, seq.Duration());
        Assert.Equal(1, Tweens.PlayingCount); // the nested tweens run only through the sequence

        m_h.Run(0.5);
        Assert.Equal(0.5f, m_x, 0.01f);
        Assert.Equal(1f, m_y);
        m_h.Run(0.75);
        // At 1.25 s the timeline is inside the interval, so x rests at its first end value.
        Assert.Equal(1f, m_x);
        m_h.Run(0.75);
        // At 2 s the second tween is halfway from 1 to 3. It moves 2 units a second, about 0.033
        // per frame, which the tolerance covers.
        Assert.Equal(2f, m_x, 0.04f);
        m_h.Run(1);

        Assert.Equal(3f, m_x);
        Assert.InRange(insertedAt, 0.25, 0.25 + 1.5 * Frame);
        Assert.InRange(intervalDoneAt, 1.5, 1.5 + 1.5 * Frame);
        Assert.InRange(completedAt, 2.5, 2.5 + 1.5 * Frame);
        Assert.Equal(1, completes);
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void Insert_prepend_interval_and_nested_delays_shift_the_timeline()
    {
        var seq = Tweens.Sequence()
            .Append(X(1f, 1f).SetDelay(0.5f))
            .Insert(0f, Y(2f, 0.5f))
            .PrependInterval(1f);
        // The delay makes the appended tween 1.5 s long, and the prepended second shifts
        // everything: Y runs from 1 to 1.5, X from 1.5 to 2.5.
        Assert.Equal(2.5f, seq.Duration());

        m_h.Run(1.25);
        // At 1.25 s Y is halfway to 2 while X is still in its delay.
        Assert.Equal(1f, m_y, 0.04f);
        Assert.Equal(0f, m_x);
        m_h.Run(0.75);
        Assert.Equal(2f, m_y);
        Assert.Equal(0.5f, m_x, 0.02f);
    }

    [Fact]
    public void A_yoyo_sequence_plays_its_timeline_backwards_and_passes_callbacks_both_ways()
    {
        var marks = new List<double>();
        Tweens.Sequence()
            .Append(X(1f, 1f))
            .InsertCallback(0.25f, () => marks.Add(m_h.Now))
            .SetLoops(2, LoopType.Yoyo);

        m_h.Run(1.5);
        // Half a second into the backward pass, x has come down from 1 to 0.5.
        Assert.Equal(0.5f, m_x, 0.02f);
        m_h.Run(1);

        Assert.Equal(0f, m_x);
        Assert.Equal(2, marks.Count);
        // The backward pass starts at 1 s and reaches the 0.25 mark 0.75 s later, at 1.75 s.
        Assert.InRange(marks[1], 1.75, 1.75 + 1.5 * Frame);
    }

    [Fact]
    public void A_restarting_sequence_rewinds_its_tweens_and_fires_callbacks_each_loop()
    {
        var calls = 0;
        var midCalls = 0;
        var steps = 0;
        var childCompletes = 0;
        Tweens.Sequence()
            .Append(X(1f, 0.5f).OnComplete(() => childCompletes++))
            .Append(Y(1f, 0.5f))
            .AppendCallback(() => calls++)
            .InsertCallback(0.25f, () => midCalls++)
            .SetLoops(3)
            .OnStepComplete(() => steps++);

        m_h.Run(1.25);
        // This is 0.25 s into the second loop: x is halfway again, and y is back at 0 because the
        // restart rewound it.
        Assert.Equal(0.5f, m_x, 0.04f);
        Assert.Equal(0f, m_y);
        m_h.Run(2);

        // The rewind happens between loops only, so the last loop leaves both end values in place.
        Assert.Equal(1f, m_x);
        Assert.Equal(1f, m_y);
        Assert.Equal(3, calls);
        Assert.Equal(3, midCalls); // the rewind between loops passes it silently
        Assert.Equal(3, childCompletes);
        Assert.Equal(3, steps);
    }

    [Fact]
    public void Sequences_nest_and_complete_all_their_children()
    {
        var innerDone = 0;
        var inner = Tweens.Sequence().Append(Y(1f, 1f)).OnComplete(() => innerDone++);
        var outer = Tweens.Sequence().Append(X(1f, 1f)).Append(inner).AppendCallback(() => m_x = 5f);

        outer.Complete();

        // The appended callback sets 5 after the X tween has written 1, so the result also shows
        // that completing keeps the timeline's order.
        Assert.Equal(5f, m_x);
        Assert.Equal(1f, m_y);
        Assert.Equal(1, innerDone);
        Assert.False(inner.IsActive());
    }

    [Fact]
    public void Sequences_on_real_time_run_while_the_game_is_paused()
    {
        m_h.Engine.Time.timeScale = 0;
        var game = 0;
        var real = 0;
        Tweens.Sequence().AppendInterval(0.5f).AppendCallback(() => game++);
        Tweens.Sequence().AppendInterval(0.5f).AppendCallback(() => real++).SetUpdate(true);
        // Has no SetUpdate call yet still has to fire while paused, so a delayed call runs on real
        // time by default, unlike a sequence.
        Tweens.DelayedCall(0.5f, () => real++);

        m_h.Run(1);

        Assert.Equal(0, game);
        Assert.Equal(2, real);
    }

    [Fact]
    public void A_sequence_can_speed_up_its_whole_timeline()
    {
        double doneAt = -1;
        var seq = Tweens.Sequence().Append(X(1f, 1f)).AppendInterval(1f).OnComplete(() => doneAt = m_h.Now);
        m_h.Run(1);
        seq.timeScale = 4f;
        m_h.Run(1);

        // One of the two timeline seconds is left when the speed rises to 4, and it takes 0.25 s.
        Assert.InRange(doneAt, 1.25, 1.25 + 1.5 * Frame);
    }

    [Fact]
    public void Building_a_sequence_wrongly_fails_loudly()
    {
        var seq = Tweens.Sequence();
        var looping = X(1f, 1f).SetLoops(-1);
        // An endless child has no length to place on a timeline, and a sequence cannot contain
        // itself.
        Assert.Throws<InvalidOperationException>(() => seq.Append(looping));
        Assert.Throws<InvalidOperationException>(() => seq.Append(seq));

        var owned = X(1f, 1f);
        seq.Append(owned);
        // A tween belongs to one sequence at a time.
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(owned));

        // After its first frame the sequence has started, and its timeline can no longer be
        // extended.
        m_h.Frames(1);
        Assert.Throws<InvalidOperationException>(() => seq.Append(Y(1f, 1f)));
    }

    [Fact]
    public void Killing_a_sequence_stops_its_children_without_their_callbacks()
    {
        var childCompletes = 0;
        var kills = 0;
        var child = X(1f, 1f).OnComplete(() => childCompletes++);
        var seq = Tweens.Sequence().Append(child).OnKill(() => kills++);
        m_h.Run(0.5);

        seq.Kill();
        m_h.Run(1);

        // Killing leaves the value where it stood halfway, without jumping to the end.
        Assert.Equal(0.5f, m_x, 0.02f);
        Assert.Equal(0, childCompletes);
        Assert.Equal(1, kills);
        Assert.False(child.IsActive());
    }
}
