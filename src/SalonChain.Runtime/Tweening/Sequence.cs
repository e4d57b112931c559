namespace SalonChain.Runtime.Tweening;

/// <summary>
/// A timeline of tweens and callbacks played as one tween. Build it before it first plays (the same frame
/// it is made); the tweens added belong to it from then on. Nested tweens keep their own ease, delay and
/// loops but not their time scale or update mode. Callbacks fire whenever the playhead passes them, in
/// either direction (yoyo loops play the timeline backwards); a restarting loop rewinds the timeline
/// without firing anything. Incremental loops play as restarting ones.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> m_entries = new();
    private double m_length;
    private double m_lastStart;
    private double m_content = BeforeStart;

    // Below any entry's start, so a forward pass from here reaches entries placed at 0.
    private const double BeforeStart = -1;

    internal Sequence(TweenManager manager)
        : base(manager, 0f, Ease.Linear)
    {
    }

    private sealed class Entry(double start, Tween? tween, Action? callback)
    {
        public double start = start;
        public readonly Tween? tween = tween;
        public readonly Action? callback = callback;

        public double end => start + (tween?.totalTime ?? 0);
    }

    /// <summary>Adds a tween at the end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        Adopt(tween);
        m_lastStart = m_length;
        Place(m_length, tween);
        return this;
    }

    /// <summary>Adds a tween starting with the one added last (Append, Join, Insert or Prepend).</summary>
    public Sequence Join(Tween tween)
    {
        Adopt(tween);
        Place(m_lastStart, tween);
        return this;
    }

    /// <summary>Adds a tween at <paramref name="atTime"/> seconds into the timeline.</summary>
    public Sequence Insert(float atTime, Tween tween)
    {
        Adopt(tween);
        m_lastStart = Math.Max(0, atTime);
        Place(m_lastStart, tween);
        return this;
    }

    /// <summary>Adds a tween at the start, pushing everything else later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        Adopt(tween);
        Shift(tween.totalTime);
        m_entries.Insert(0, new Entry(0, tween, null));
        m_lastStart = 0;
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        CheckOpen();
        m_length += Math.Max(0, seconds);
        SetDuration(m_length);
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        CheckOpen();
        Shift(Math.Max(0, seconds));
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckOpen();
        m_entries.Add(new Entry(m_length, null, callback));
        return this;
    }

    public Sequence PrependCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckOpen();
        m_entries.Insert(0, new Entry(0, null, callback));
        return this;
    }

    public Sequence InsertCallback(float atTime, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckOpen();
        var at = Math.Max(0, atTime);
        m_entries.Add(new Entry(at, null, callback));
        if (at > m_length)
        {
            m_length = at;
            SetDuration(m_length);
        }
        return this;
    }

    private void CheckOpen()
    {
        if (killed)
        {
            throw new InvalidOperationException("cannot add to a killed sequence");
        }
        if (hasStarted)
        {
            throw new InvalidOperationException("cannot add to a sequence that has already started playing");
        }
    }

    private void Adopt(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckOpen();
        if (tween.killed)
        {
            throw new InvalidOperationException("cannot add a killed tween to a sequence");
        }
        if (tween.parent is not null)
        {
            throw new InvalidOperationException("the tween already belongs to a sequence");
        }
        if (tween.hasStarted)
        {
            throw new InvalidOperationException("cannot add a tween that has already started playing to a sequence");
        }
        if (tween.isInfinite)
        {
            throw new InvalidOperationException("a tween that loops forever cannot go into a sequence");
        }
        for (Tween? t = this; t is not null; t = t.parent)
        {
            if (ReferenceEquals(t, tween))
            {
                throw new InvalidOperationException("a sequence cannot contain itself");
            }
        }
        if (!ReferenceEquals(tween.manager, manager))
        {
            throw new InvalidOperationException("the tween belongs to another engine");
        }
        tween.parent = this;
    }

    private void Place(double at, Tween tween)
    {
        var entry = new Entry(at, tween, null);
        m_entries.Add(entry);
        if (entry.end > m_length)
        {
            m_length = entry.end;
            SetDuration(m_length);
        }
    }

    private void Shift(double by)
    {
        foreach (var e in m_entries)
        {
            e.start += by;
        }
        m_length += by;
        m_lastStart += by;
        SetDuration(m_length);
    }

    private protected override void CaptureStart()
    {
        // Nested tweens take their start values when the playhead reaches them.
        m_content = BeforeStart;
    }

    private protected override void Render(int loop, double pos, bool fire)
    {
        var d = loopDuration;
        var c = d > 0 ? Math.Clamp(EasedProgress(loop, pos) * d, 0, d) : 0;
        RenderContent(c, fire);
    }

    private protected override void EnterLoop(int loop, bool forward)
    {
        if (loopKind == LoopType.Yoyo)
        {
            return;
        }
        if (forward)
        {
            // Rewind quietly, then let the next pass play the timeline from before its start.
            RenderContent(0, false);
            m_content = BeforeStart;
        }
        else
        {
            RenderContent(loopDuration, false);
        }
    }

    /// <summary>Moves the timeline from where it was to <paramref name="to"/>, updating every entry passed.</summary>
    private void RenderContent(double to, bool fire)
    {
        var from = m_content;
        if (to == from)
        {
            return;
        }
        m_content = to;
        var serial = currentSerial;
        if (to > from)
        {
            for (var i = 0; i < m_entries.Count; i++)
            {
                var e = m_entries[i];
                if (to >= e.start && from < e.end)
                {
                    Visit(e, to, fire);
                    if (Stale(serial))
                    {
                        return;
                    }
                }
            }
        }
        else
        {
            for (var i = m_entries.Count - 1; i >= 0; i--)
            {
                var e = m_entries[i];
                if (to <= e.end && from > e.start)
                {
                    Visit(e, to, fire);
                    if (Stale(serial))
                    {
                        return;
                    }
                }
            }
        }
    }

    private void Visit(Entry e, double to, bool fire)
    {
        if (e.tween is { } t)
        {
            if (t.killed)
            {
                return;
            }
            t.MoveTo(Math.Clamp(to - e.start, 0, t.totalTime), fire);
            if (t.targetLost)
            {
                // Something this sequence animates is gone: the whole sequence stops.
                targetLost = true;
            }
        }
        else if (fire)
        {
            Fire(e.callback);
        }
    }

    private protected override void OnKilled()
    {
        foreach (var e in m_entries)
        {
            e.tween?.KillSilently();
        }
    }
}
