namespace SalonChain.Runtime.Tweening;

/// <summary>
/// A running tween or sequence: the handle game code keeps to pause, complete or kill it. The playhead runs
/// over the delay, then over each loop; each frame it moves by the frame delta (game or real time) times
/// <see cref="timeScale"/>. A tween added to a sequence is driven by that sequence and cannot be
/// controlled on its own any more (pause, play, complete and goto do nothing on it).
/// </summary>
public abstract class Tween
{
    // Catching up more loops than this in one move skips the oldest ones (tiny loops, huge frame).
    private const int MaxLoopCatchUp = 1000;

    private double m_time;
    private double m_duration;
    private float m_delay;
    private int m_loops = 1;
    private float m_timeScale = 1f;
    private bool m_captured;
    private bool m_startFired;
    private long m_serial;
    private bool m_completing;

    internal bool killed;
    internal bool complete;
    internal bool playing = true;
    internal bool backwards;
    internal bool targetLost;
    internal bool isRelative;
    internal bool unscaled;
    internal Ease easeType;
    internal Func<float, float>? customEase;
    internal float overshoot = float.NaN;
    internal float period;
    internal LoopType loopKind;
    internal Action? onStart;
    internal Action? onUpdate;
    internal Action? onStepComplete;
    internal Action? onComplete;
    internal Action? onKill;
    internal Action? onRewind;

    private protected Tween(TweenManager manager, float duration, Ease ease)
    {
        this.manager = manager;
        m_duration = NonNegative(duration);
        easeType = ease;
        autoKill = manager.defaultAutoKill;
    }

    internal TweenManager manager { get; }

    internal Sequence? parent { get; set; }

    internal Tween root => parent is null ? this : parent.root;

    /// <summary>What the tween animates (set by shortcuts, or with SetTarget); used to kill tweens by target.</summary>
    public object? target { get; internal set; }

    public object? id { get; internal set; }

    /// <summary>Killed when it completes (the default); otherwise it stays, paused at its end, for Restart.</summary>
    public bool autoKill { get; internal set; }

    public bool isNested => parent is not null;

    public bool isBackwards => backwards;

    public bool isRelativeTween => isRelative;

    /// <summary>True when it runs on real time, unaffected by the engine's time scale.</summary>
    public bool unscaledTime => unscaled;

    public Ease ease => easeType;

    public LoopType loopType => loopKind;

    /// <summary>Loop count; -1 loops forever.</summary>
    public int loops => m_loops;

    public float delay => m_delay;

    /// <summary>
    /// Playback speed of this tween: 2 runs twice as fast as the duration it was made with. A change
    /// mid-way applies to what is left.
    /// </summary>
    public float timeScale
    {
        get => m_timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "a tween's time scale must be 0 or more");
            }
            m_timeScale = value;
        }
    }

    internal bool hasStarted => m_captured;

    internal bool isInfinite => m_loops < 0 && m_duration > 0;

    private int effectiveLoops => m_duration > 0 ? Math.Max(1, m_loops) : 1;

    /// <summary>Delay plus every loop; infinite for endless loops.</summary>
    internal double totalTime => m_delay + (isInfinite ? double.PositiveInfinity : m_duration * effectiveLoops);

    internal double loopDuration => m_duration;

    internal double playhead => m_time;

    // ---- queries ----

    /// <summary>False once killed.</summary>
    public bool IsActive() => !killed;

    public bool IsPlaying() => parent is not null ? !killed && parent.IsPlaying() : !killed && playing && !complete;

    public bool IsComplete() => complete;

    /// <summary>Seconds of playback (delay excluded) at time scale 1; infinite for endless loops.</summary>
    public float Duration(bool includeLoops = true)
    {
        if (!includeLoops)
        {
            return (float)m_duration;
        }
        return isInfinite ? float.PositiveInfinity : (float)(m_duration * effectiveLoops);
    }

    /// <summary>Seconds played, delay excluded (within the current loop when <paramref name="includeLoops"/> is false).</summary>
    public float Elapsed(bool includeLoops = true)
    {
        if (includeLoops)
        {
            return (float)Math.Max(0, m_time - m_delay);
        }
        Locate(m_time, false, out _, out var pos);
        return (float)pos;
    }

    public float ElapsedPercentage(bool includeLoops = true)
    {
        if (includeLoops && !isInfinite)
        {
            var total = m_duration * effectiveLoops;
            return total <= 0 ? (complete ? 1f : 0f) : (float)Math.Clamp((m_time - m_delay) / total, 0, 1);
        }
        if (m_duration <= 0)
        {
            return complete ? 1f : 0f;
        }
        Locate(m_time, false, out _, out var pos);
        return (float)(pos / m_duration);
    }

    public float ElapsedDelay() => (float)Math.Min(m_time, m_delay);

    public int CompletedLoops()
    {
        if (complete && !isInfinite)
        {
            return effectiveLoops;
        }
        Locate(m_time, false, out var loop, out _);
        return loop;
    }

    // ---- control ----

    /// <summary>
    /// Stops the tween where it is and fires OnKill. With <paramref name="complete"/> it first jumps to the
    /// end (firing OnComplete). Killing a tween inside a sequence makes the sequence skip it.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (killed)
        {
            return;
        }
        if (complete && parent is null)
        {
            Complete();
            if (killed)
            {
                return;
            }
        }
        KillInternal();
    }

    /// <summary>
    /// Jumps to the end value and fires OnComplete once, before returning; then kills the tween unless
    /// auto-kill is off. Endless loops jump to the end of the current loop and complete there.
    /// </summary>
    public void Complete()
    {
        // Completing fires callbacks; one that calls Complete again must not start another jump.
        if (killed || parent is not null || complete || m_completing)
        {
            return;
        }
        m_completing = true;
        try
        {
            if (isInfinite)
            {
                Locate(m_time, false, out var loop, out _);
                var serial = MoveTo(m_delay + (loop + 1.0) * m_duration, true, forceStart: true, stopAtLoopEnd: true);
                if (!Stale(serial) && !complete)
                {
                    Finish(true, serial);
                }
            }
            else
            {
                MoveTo(totalTime, true);
            }
        }
        finally
        {
            m_completing = false;
        }
        if (!killed && complete)
        {
            playing = false;
        }
    }

    /// <summary>Goes back to the start (values included) and plays again; OnStart fires again.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (killed || parent is not null)
        {
            return;
        }
        MoveTo(0, false);
        m_startFired = false;
        complete = false;
        backwards = false;
        playing = true;
        if (!includeDelay)
        {
            MoveTo(m_delay, true, forceStart: true);
        }
    }

    /// <summary>Goes back to the start values and pauses.</summary>
    public void Rewind()
    {
        if (killed || parent is not null)
        {
            return;
        }
        MoveTo(0, false);
        complete = false;
        playing = false;
    }

    /// <summary>Jumps to <paramref name="to"/> seconds of playback (delay excluded, loops included).</summary>
    public void Goto(float to, bool andPlay = false)
    {
        if (killed || parent is not null)
        {
            return;
        }
        MoveTo(m_delay + Math.Max(0, (double)to), true, forceStart: true);
        if (!killed)
        {
            playing = andPlay && !complete;
        }
    }

    internal void PauseCore()
    {
        if (!killed && parent is null)
        {
            playing = false;
        }
    }

    internal void PlayCore()
    {
        if (!killed && parent is null && !complete)
        {
            playing = true;
        }
    }

    internal void PlayDirection(bool playBackwards)
    {
        if (killed || parent is not null)
        {
            return;
        }
        backwards = playBackwards;
        if (playBackwards ? m_time > 0 : !complete)
        {
            playing = true;
        }
    }

    internal void SetDelayCore(float seconds)
    {
        if (!m_captured)
        {
            m_delay = NonNegative(seconds);
        }
    }

    internal void SetLoopsCore(int count, LoopType type)
    {
        m_loops = count < 0 ? -1 : Math.Max(1, count);
        loopKind = type;
    }

    private protected void SetDuration(double seconds) => m_duration = Math.Max(0, seconds);

    /// <summary>One frame of playback for a top-level tween.</summary>
    internal void Advance(double dt)
    {
        if (backwards)
        {
            var to = m_time - dt;
            if (to <= m_delay)
            {
                MoveTo(0, true);
                if (!killed)
                {
                    playing = false;
                    Fire(onRewind);
                }
                return;
            }
            MoveTo(to, true);
            return;
        }
        MoveTo(m_time + dt, true);
        if (!killed && complete)
        {
            playing = false;
        }
    }

    /// <summary>
    /// Moves the playhead to <paramref name="time"/> on the full timeline (delay, then loops) and applies the
    /// values there, firing the callbacks passed on the way when <paramref name="fire"/> is set. Returns the
    /// move's serial so callers can tell whether a callback restarted or completed the tween meanwhile.
    /// </summary>
    internal long MoveTo(double time, bool fire, bool forceStart = false, bool stopAtLoopEnd = false)
    {
        if (parent is null)
        {
            m_serial++;
        }
        var serial = root.m_serial;
        MoveCore(time, fire, forceStart, stopAtLoopEnd, serial);
        if (parent is null && targetLost && !killed)
        {
            // The object being animated is gone: stop quietly.
            KillInternal();
        }
        return serial;
    }

    private void MoveCore(double time, bool fire, bool forceStart, bool stopAtLoopEnd, long serial)
    {
        if (killed)
        {
            return;
        }
        var total = totalTime;
        time = Math.Clamp(time, 0, total);
        var prev = m_time;
        m_time = time;
        var reachedEnd = time >= total;
        if (!reachedEnd)
        {
            complete = false;
        }
        if (!m_captured || !m_startFired)
        {
            var begins = time > m_delay || reachedEnd || (forceStart && time >= m_delay);
            if (!begins)
            {
                return;
            }
            if (!m_captured)
            {
                m_captured = true;
                CaptureStart();
                if (Stale(serial))
                {
                    return;
                }
            }
            if (!m_startFired)
            {
                m_startFired = true;
                if (fire)
                {
                    Fire(onStart);
                    if (Stale(serial))
                    {
                        return;
                    }
                }
            }
        }
        Locate(prev, false, out var prevLoop, out _);
        Locate(time, stopAtLoopEnd, out var loop, out var pos);
        if (loop > prevLoop)
        {
            prevLoop = Math.Max(prevLoop, loop - MaxLoopCatchUp);
            for (var k = prevLoop; k < loop; k++)
            {
                Render(k, m_duration, fire);
                if (Stale(serial))
                {
                    return;
                }
                if (fire)
                {
                    Fire(onStepComplete);
                    if (Stale(serial))
                    {
                        return;
                    }
                }
                EnterLoop(k + 1, forward: true);
                if (Stale(serial))
                {
                    return;
                }
            }
        }
        else if (loop < prevLoop)
        {
            prevLoop = Math.Min(prevLoop, loop + MaxLoopCatchUp);
            for (var k = prevLoop; k > loop; k--)
            {
                Render(k, 0, fire);
                if (Stale(serial))
                {
                    return;
                }
                EnterLoop(k - 1, forward: false);
                if (Stale(serial))
                {
                    return;
                }
            }
        }
        Render(loop, pos, fire);
        if (Stale(serial))
        {
            return;
        }
        if (fire)
        {
            Fire(onUpdate);
            if (Stale(serial))
            {
                return;
            }
        }
        if (reachedEnd && !complete)
        {
            Finish(fire, serial);
        }
    }

    private void Finish(bool fire, long serial)
    {
        complete = true;
        if (fire)
        {
            Fire(onStepComplete);
            if (Stale(serial))
            {
                return;
            }
            Fire(onComplete);
            if (Stale(serial))
            {
                return;
            }
        }
        if (parent is null && autoKill)
        {
            KillInternal();
        }
    }

    private protected bool Stale(long serial) => killed || targetLost || root.m_serial != serial || root.killed;

    private protected long currentSerial => root.m_serial;

    /// <summary>Splits a timeline position into a loop index and the position inside that loop.</summary>
    private void Locate(double time, bool preferLoopEnd, out int loop, out double pos)
    {
        var t = time - m_delay;
        var d = m_duration;
        if (t <= 0 || d <= 0)
        {
            loop = 0;
            pos = 0;
            return;
        }
        var q = t / d;
        var k = q >= int.MaxValue - 1 ? int.MaxValue - 2 : (int)Math.Floor(q);
        pos = Math.Clamp(t - k * d, 0, d);
        if (preferLoopEnd && k > 0 && pos <= d * 1e-9)
        {
            k--;
            pos = d;
        }
        if (!isInfinite && k >= effectiveLoops)
        {
            k = effectiveLoops - 1;
            pos = d;
        }
        loop = k;
    }

    /// <summary>Eased progress 0..1 (may overshoot) at a position inside a loop; yoyo loops run backwards.</summary>
    private protected float EasedProgress(int loop, double pos)
    {
        var p = m_duration > 0 ? (float)(pos / m_duration) : 1f;
        if (loopKind == LoopType.Yoyo && (loop & 1) == 1)
        {
            p = 1f - p;
        }
        return customEase is not null ? customEase(p) : Easing.Evaluate(easeType, p, overshoot, period);
    }

    /// <summary>Takes the start values; called once, when playback first gets past the delay.</summary>
    private protected abstract void CaptureStart();

    /// <summary>Applies the values at <paramref name="pos"/> seconds into loop <paramref name="loop"/>.</summary>
    private protected abstract void Render(int loop, double pos, bool fire);

    /// <summary>A loop boundary was crossed (sequences rewind their content for restarting loops).</summary>
    private protected virtual void EnterLoop(int loop, bool forward)
    {
    }

    private protected virtual void OnKilled()
    {
    }

    internal void KillInternal()
    {
        if (killed)
        {
            return;
        }
        killed = true;
        playing = false;
        OnKilled();
        Fire(onKill);
    }

    /// <summary>Marks killed without callbacks (children of a killed sequence).</summary>
    internal void KillSilently()
    {
        if (killed)
        {
            return;
        }
        killed = true;
        playing = false;
        OnKilled();
    }

    private protected void Fire(Action? callback)
    {
        if (callback is null)
        {
            return;
        }
        try
        {
            callback();
        }
        catch (Exception ex)
        {
            manager.ReportException(ex, "tween callback");
        }
    }

    private static float NonNegative(float v) => float.IsNaN(v) || v < 0 ? 0f : v;

    public override string ToString() =>
        $"{GetType().Name}(id={id ?? "-"}, target={target ?? "-"}, {Elapsed():0.###}/{Duration():0.###}s{(killed ? ", killed" : complete ? ", complete" : playing ? "" : ", paused")})";
}
