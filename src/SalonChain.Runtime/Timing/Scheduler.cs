using System.Collections;
using SalonChain.Runtime.Core;

namespace SalonChain.Runtime.Timing;

/// <summary>A running timed sequence; can be yielded to wait for it.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Stack<IEnumerator> stack = new();
    internal Component? owner;
    internal long lastStepFrame = -1;
    internal double resumeGameTime = double.NegativeInfinity;
    internal double resumeRealTime = double.NegativeInfinity;
    internal long resumeFrame = -1;
    internal Func<bool>? until;
    internal Coroutine? waitingFor;

    public bool isRunning { get; internal set; } = true;

    internal void Stop()
    {
        isRunning = false;
        stack.Clear();
    }
}

/// <summary>A delayed or repeating call.</summary>
public sealed class ScheduledJob
{
    internal ScheduledJob(long order, object? owner, Action action, double due, float period, bool realTime)
    {
        this.order = order;
        this.owner = owner;
        this.action = action;
        this.due = due;
        this.period = period;
        this.realTime = realTime;
    }

    internal readonly long order;
    internal readonly object? owner;
    internal readonly Action action;
    // Its method, for the profile: asked once, as a delegate makes it on demand.
    internal System.Reflection.MethodInfo? profiledMethod;
    internal double due;
    internal readonly float period;
    internal readonly bool realTime;

    public bool isActive { get; internal set; } = true;

    public bool isRepeating => period > 0;

    internal Scheduler? scheduler;

    public void Cancel()
    {
        if (isActive)
        {
            isActive = false;
            scheduler?.Cancelled();
        }
    }
}

/// <summary>
/// Timed sequences, delayed calls and repeating jobs. Jobs fire in due order and catch up when a frame is
/// longer than their period, so a job of period P fires 1/P times per game second whatever the frame rate
/// or time scale.
/// </summary>
public sealed class Scheduler
{
    private readonly Engine m_engine;
    private readonly List<Coroutine> m_coroutines = new();
    private readonly List<ScheduledJob> m_jobs = new();
    // Jobs by (due, order), one queue per clock, so a frame finds what is due without scanning every job.
    // Cancelled jobs are dropped when they reach the front.
    private readonly PriorityQueue<ScheduledJob, (double Due, long Order)> m_gameQueue = new();
    private readonly PriorityQueue<ScheduledJob, (double Due, long Order)> m_realQueue = new();
    private long m_jobOrder;
    // Jobs cancelled while still queued, and jobs that finished, since the lists were last swept: neither
    // may keep its owner alive past the next frame.
    private int m_cancelledQueued;
    private bool m_finished;

    internal Scheduler(Engine engine)
    {
        m_engine = engine;
    }

    public int coroutineCount => m_coroutines.Count;

    public int jobCount => m_jobs.Count(j => j.isActive);

    /// <summary>Starts a sequence owned by <paramref name="owner"/>; it runs now up to its first yield.</summary>
    public Coroutine StartCoroutine(Component? owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (owner is not null && !owner.gameObject.activeInHierarchy)
        {
            throw new InvalidOperationException($"cannot start a sequence on inactive object '{owner.name}'");
        }
        var co = new Coroutine { owner = owner };
        co.stack.Push(routine);
        m_coroutines.Add(co);
        Step(co);
        return co;
    }

    public void StopCoroutine(Coroutine? co) => co?.Stop();

    public void StopAllCoroutines(Component owner)
    {
        foreach (var co in m_coroutines)
        {
            if (ReferenceEquals(co.owner, owner))
            {
                co.Stop();
            }
        }
    }

    public ScheduledJob Invoke(object? owner, Action action, float delay, bool realTime = false) =>
        AddJob(owner, action, delay, 0f, realTime);

    public ScheduledJob InvokeRepeating(object? owner, Action action, float delay, float period, bool realTime = false)
    {
        if (!(period > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(period), "a repeating job needs a period above 0");
        }
        return AddJob(owner, action, delay, period, realTime);
    }

    private ScheduledJob AddJob(object? owner, Action action, float delay, float period, bool realTime)
    {
        ArgumentNullException.ThrowIfNull(action);
        var now = realTime ? m_engine.Time.unscaledTimeAsDouble : m_engine.Time.timeAsDouble;
        // A delay that is not a number means now: a NaN due time would sit at the front of the queue for ever.
        var wait = float.IsNaN(delay) ? 0f : Math.Max(0f, delay);
        var job = new ScheduledJob(m_jobOrder++, owner, action, now + wait, period, realTime) { scheduler = this };
        m_jobs.Add(job);
        Enqueue(job);
        return job;
    }

    /// <summary>Cancels the jobs owned by <paramref name="owner"/> (a component or game object).</summary>
    public void CancelJobs(object owner)
    {
        foreach (var j in m_jobs)
        {
            if (ReferenceEquals(j.owner, owner))
            {
                j.Cancel();
            }
        }
    }

    internal void CancelAll(GameObject go)
    {
        foreach (var j in m_jobs)
        {
            if (ReferenceEquals(j.owner, go) || (j.owner is Component c && ReferenceEquals(c.gameObjectOrNull, go)))
            {
                j.Cancel();
            }
        }
    }

    /// <summary>Runs every job that is due, then resumes every sequence whose wait is over.</summary>
    internal void Tick()
    {
        RunJobs();
        RunCoroutines();
    }

    internal void Cancelled() => m_cancelledQueued++;

    private void Enqueue(ScheduledJob job) => (job.realTime ? m_realQueue : m_gameQueue).Enqueue(job, (job.due, job.order));

    /// <summary>The earliest active job of a queue that is due by <paramref name="now"/>; null when none is.</summary>
    private static ScheduledJob? Due(PriorityQueue<ScheduledJob, (double Due, long Order)> queue, double now)
    {
        while (queue.TryPeek(out var job, out var key))
        {
            if (!job.isActive || key.Due != job.due)
            {
                // Cancelled, or queued again under its new due time.
                queue.Dequeue();
                continue;
            }
            return job.due <= now ? job : null;
        }
        return null;
    }

    private void RunJobs()
    {
        var gameNow = m_engine.Time.timeAsDouble;
        var realNow = m_engine.Time.unscaledTimeAsDouble;
        var guard = 0;
        while (true)
        {
            // The earliest due job of either clock, ties by the order they were added.
            var g = Due(m_gameQueue, gameNow);
            var r = Due(m_realQueue, realNow);
            var next = g is null ? r
                : r is null ? g
                : r.due < g.due || (r.due == g.due && r.order < g.order) ? r : g;
            if (next is null)
            {
                break;
            }
            (next.realTime ? m_realQueue : m_gameQueue).Dequeue();
            if (next.owner is RuntimeObject ro && ro.IsDestroyed)
            {
                next.isActive = false;
                m_finished = true;
                continue;
            }
            if (next.isRepeating)
            {
                next.due += next.period;
                Enqueue(next);
            }
            else
            {
                next.isActive = false;
                m_finished = true;
            }
            var code = m_engine.Profile.enabled ? next.profiledMethod ??= next.action.Method : null;
            var probe = m_engine.Profile.Start();
            try
            {
                next.action();
            }
            catch (Exception ex)
            {
                m_engine.Log.Exception(ex, "scheduled job");
            }
            if (code is not null)
            {
                m_engine.Profile.StopCode(code, probe);
            }
            if (++guard > 100_000)
            {
                m_engine.Log.Error("Scheduler: too many job firings in one frame; deferring the rest");
                break;
            }
        }
        if (m_finished || m_cancelledQueued > 0)
        {
            m_jobs.RemoveAll(j => !j.isActive);
            m_finished = false;
        }
        if (m_cancelledQueued > 0)
        {
            // Rebuilt rather than searched: cancels come in bursts (an object going away) and are rare.
            m_cancelledQueued = 0;
            m_gameQueue.Clear();
            m_realQueue.Clear();
            foreach (var j in m_jobs)
            {
                Enqueue(j);
            }
        }
    }

    private void RunCoroutines()
    {
        var count = m_coroutines.Count;
        for (var i = 0; i < count; i++)
        {
            var co = m_coroutines[i];
            if (co.isRunning && IsReady(co))
            {
                var code = m_engine.Profile.enabled && co.stack.Count > 0 ? co.stack.Peek().GetType() : null;
                var probe = m_engine.Profile.Start();
                Step(co);
                if (code is not null)
                {
                    m_engine.Profile.StopCode(code, probe);
                }
            }
        }
        m_coroutines.RemoveAll(c => !c.isRunning);
    }

    private bool IsReady(Coroutine co)
    {
        var t = m_engine.Time;
        if (co.lastStepFrame == t.frameCount)
        {
            return false;
        }
        if (co.owner is not null && (co.owner.IsDestroyed || !co.owner.gameObject.activeInHierarchy))
        {
            co.Stop();
            return false;
        }
        if (co.waitingFor is not null)
        {
            if (co.waitingFor.isRunning)
            {
                return false;
            }
            co.waitingFor = null;
        }
        if (t.timeAsDouble < co.resumeGameTime || t.unscaledTimeAsDouble < co.resumeRealTime || t.frameCount < co.resumeFrame)
        {
            return false;
        }
        if (co.until is not null)
        {
            if (!co.until())
            {
                return false;
            }
            co.until = null;
        }
        return true;
    }

    private void Step(Coroutine co)
    {
        var t = m_engine.Time;
        co.lastStepFrame = t.frameCount;
        co.resumeGameTime = double.NegativeInfinity;
        co.resumeRealTime = double.NegativeInfinity;
        co.resumeFrame = -1;
        while (co.isRunning && co.stack.Count > 0)
        {
            var top = co.stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                m_engine.Log.Exception(ex, $"sequence on {co.owner?.ToString() ?? "engine"}");
                co.Stop();
                return;
            }
            if (!co.isRunning)
            {
                return;
            }
            if (!moved)
            {
                co.stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case WaitForSeconds w:
                    co.resumeGameTime = t.timeAsDouble + w.seconds;
                    return;
                case WaitForSecondsRealtime w:
                    co.resumeRealTime = t.unscaledTimeAsDouble + w.seconds;
                    return;
                case WaitUntil w:
                    if (w.predicate())
                    {
                        continue;
                    }
                    co.until = w.predicate;
                    return;
                case WaitWhile w:
                    if (!w.predicate())
                    {
                        continue;
                    }
                    co.until = () => !w.predicate();
                    return;
                case WaitForFrames w:
                    co.resumeFrame = t.frameCount + Math.Max(1, w.frames);
                    return;
                case Coroutine other:
                    if (!other.isRunning)
                    {
                        continue;
                    }
                    co.waitingFor = other;
                    return;
                case IEnumerator nested:
                    co.stack.Push(nested);
                    continue;
                default:
                    // Any other value waits one frame, as null does.
                    return;
            }
        }
        co.isRunning = false;
    }
}
