/*
 * Checks how the engine schedules repeating jobs, coroutines, delayed calls and delayed
 * destruction against game time and real time. Each test gets a fresh TimedEngine, sets the time
 * scale, starts work through a Host component or the scheduler itself, and then steps frames by
 * count or by seconds. Frame numbers and the harness clock show when the work ran. Expected times
 * sit between frame boundaries or allow a frame and a half, since work resumes on whole frames.
 */
using System.Collections;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Timing;

namespace SalonChain.Runtime.Tests;

public sealed class SchedulerTests : IDisposable
{
    private const float Frame = TimedEngine.Frame;
    private readonly TimedEngine m_h = new();

    private Engine Engine => m_h.Engine;

    public void Dispose() => m_h.Dispose();

    /// <summary>
    /// An empty component, needed because jobs and coroutines are started through a component that
    /// owns them.
    /// </summary>
    private sealed class Host : Component
    {
    }

    private Host NewHost() => Engine.CreateObject("host").AddComponent<Host>();

    // ---- repeating jobs ----

    // Fires = 1 + floor((game seconds - 0.5) / 0.05) once the first delay has passed; every run ends between two
    // firings so the count does not hang on rounding at a boundary.
    [Theory]
    [InlineData(1f, Frame, 121, 31)]     // 2.017 real s = 2.017 game s
    [InlineData(2f, Frame, 121, 71)]     // 4.033 game s
    [InlineData(0f, Frame, 121, 0)]      // game time stands still
    [InlineData(0.5f, Frame, 121, 11)]   // 1.008 game s
    [InlineData(1f, 0.23f, 9, 32)]       // frames longer than the period: 2.07 game s
    [InlineData(2f, 0.23f, 9, 73)]       // 4.14 game s
    [InlineData(0f, 0.23f, 9, 0)]
    public void Repeating_jobs_fire_once_per_period_of_game_time(float timeScale, float delta, int frames, int expected)
    {
        Engine.Time.timeScale = timeScale;
        var fires = 0;
        NewHost().InvokeRepeating(() => fires++, 0.5f, 0.05f);

        // At scale 2 the 121 frames make 4.033 game seconds, so 1 + floor(3.533 / 0.05) = 71. With
        // 0.23 s frames several firings fall due in one frame, and none may be lost.
        m_h.Frames(frames, delta);

        Assert.Equal(expected, fires);
    }

    [Theory]
    [InlineData(1f, 20)]
    [InlineData(2f, 40)]
    [InlineData(0f, 0)]
    public void Per_real_second_a_job_fires_in_proportion_to_the_time_scale(float timeScale, int expectedPerSecond)
    {
        Engine.Time.timeScale = timeScale;
        var fires = 0;
        NewHost().InvokeRepeating(() => fires++, 0.5f, 0.05f);
        m_h.Frames(61); // past the first delay at every speed but 0

        // Taking the difference leaves out the first delay. The next 60 frames are one real
        // second, which at scale 2 is two game seconds or 40 periods.
        var before = fires;
        m_h.Frames(60);

        Assert.Equal(expectedPerSecond, fires - before);
    }

    [Fact]
    public void A_paused_game_holds_jobs_until_time_runs_again_and_real_time_jobs_carry_on()
    {
        Engine.Time.timeScale = 0;
        var game = 0;
        var real = 0;
        NewHost().InvokeRepeating(() => game++, 0.5f, 0.05f);
        // This job has no owner and counts real time, so neither a component nor the time scale
        // holds it back.
        Engine.Scheduler.InvokeRepeating(null, () => real++, 0.5f, 0.05f, realTime: true);
        m_h.Run(3);
        Assert.Equal(0, game);
        // Three real seconds give 1 + 2.5 / 0.05 = 51 firings.
        Assert.Equal(51, real);

        Engine.Time.timeScale = 1;
        // 29 frames are 0.483 s, just short of the 0.5 s delay, and two more make 0.517 s. The
        // paused seconds must not count towards the delay, nor be caught up in a burst.
        m_h.Frames(29);
        Assert.Equal(0, game);
        m_h.Frames(2);
        Assert.Equal(1, game);
    }

    [Fact]
    public void Jobs_stop_with_their_owner_or_when_cancelled()
    {
        var owned = 0;
        var cancelled = 0;
        var host = NewHost();
        host.InvokeRepeating(() => owned++, 0f, 0.1f);
        var job = Engine.Scheduler.InvokeRepeating(null, () => cancelled++, 0f, 0.1f);
        // With no first delay, firings fall at 0, 0.1 and so on. The one at 0.5 sits on the
        // boundary, hence the range of 5 to 6 below.
        m_h.Run(0.5);
        var ownedSoFar = owned;
        var cancelledSoFar = cancelled;

        Engine.Destroy(host.gameObject);
        job.Cancel();
        // Ten more periods pass, so a job still running would change its count.
        m_h.Run(1);

        Assert.InRange(ownedSoFar, 5, 6);
        Assert.Equal(ownedSoFar, owned);
        Assert.Equal(cancelledSoFar, cancelled);
        Assert.False(job.isActive);
    }

    // ---- timed sequences ----

    [Fact]
    public void Game_second_waits_freeze_at_time_scale_0_and_real_second_waits_do_not()
    {
        Engine.Time.timeScale = 0;
        var host = NewHost();
        // -1 marks a wait that has not finished.
        double gameDone = -1, realDone = -1;
        IEnumerator WaitGame()
        {
            yield return new WaitForSeconds(1f);
            gameDone = m_h.Now;
        }
        IEnumerator WaitReal()
        {
            yield return new WaitForSecondsRealtime(1f);
            realDone = m_h.Now;
        }
        host.StartCoroutine(WaitGame());
        host.StartCoroutine(WaitReal());

        m_h.Run(2);
        // The harness clock follows real time, so it moves on while the game stands still.
        Assert.InRange(realDone, 1.0, 1.0 + 1.5 * Frame);
        Assert.Equal(-1, gameDone);

        Engine.Time.timeScale = 2;
        m_h.Run(1);
        // The game wait gains nothing in the first 2 s. At scale 2 its one game second then takes
        // 0.5 real seconds, ending at 2.5.
        Assert.InRange(gameDone, 2.5, 2.5 + 1.5 * Frame);
    }

    [Fact]
    public void Wait_until_resumes_on_the_first_frame_the_condition_holds()
    {
        var open = false;
        var resumedFrame = -1L;
        IEnumerator Routine()
        {
            yield return new WaitUntil(() => open);
            resumedFrame = Engine.Time.frameCount;
        }
        NewHost().StartCoroutine(Routine());
        m_h.Frames(10);
        // Ten frames with a false condition must not resume the routine.
        Assert.Equal(-1, resumedFrame);

        open = true;
        m_h.Frames(1);

        // The condition is polled within the frame, so one frame after it turns true is enough.
        Assert.Equal(Engine.Time.frameCount, resumedFrame);
    }

    [Fact]
    public void A_sequence_runs_to_its_first_wait_at_once_and_one_step_per_frame_after()
    {
        var steps = new List<long>();
        IEnumerator Routine()
        {
            steps.Add(Engine.Time.frameCount);
            yield return null;
            steps.Add(Engine.Time.frameCount);
            yield return new WaitForFrames(3);
            steps.Add(Engine.Time.frameCount);
        }
        // Moves the frame count off zero, so the recorded numbers show that the first step ran
        // inside StartCoroutine at frame 2.
        m_h.Frames(2);
        NewHost().StartCoroutine(Routine());
        Assert.Equal(new long[] { 2 }, steps);

        m_h.Frames(5);

        // The null yield resumes one frame later at 3, and the three-frame wait at 6. The fifth
        // frame stepped, number 7, adds nothing.
        Assert.Equal(new long[] { 2, 3, 6 }, steps);
    }

    [Fact]
    public void A_sequence_can_wait_for_another_to_finish()
    {
        var log = new List<string>();
        var host = NewHost();
        IEnumerator Inner()
        {
            yield return new WaitForSeconds(0.5f);
            log.Add("inner");
        }
        IEnumerator Outer()
        {
            // Yielding the handle of a started coroutine parks the outer one until the inner has
            // ended, which fixes the order of the log.
            yield return host.StartCoroutine(Inner());
            log.Add("outer");
        }
        host.StartCoroutine(Outer());

        m_h.Run(0.4);
        Assert.Empty(log);
        m_h.Run(0.2);
        Assert.Equal(new[] { "inner", "outer" }, log);
    }

    [Fact]
    public void Stop_coroutine_ends_a_sequence_where_it_waits()
    {
        var host = NewHost();
        var reached = false;
        IEnumerator Routine()
        {
            yield return new WaitForSeconds(0.5f);
            reached = true;
        }
        var co = host.StartCoroutine(Routine());
        m_h.Run(0.25);

        host.StopCoroutine(co);
        m_h.Run(1);

        Assert.False(reached);
        Assert.False(co.isRunning);
        // The stopped coroutine must also leave the scheduler's list, not merely be marked as
        // stopped.
        Assert.Equal(0, Engine.Scheduler.coroutineCount);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("deactivate parent")]
    public void A_sequence_stops_when_its_owner_goes_away(string how)
    {
        var parent = Engine.CreateObject("parent");
        var host = Engine.CreateObject("host", parent.transform).AddComponent<Host>();
        var ticks = 0;
        IEnumerator Routine()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        var co = host.StartCoroutine(Routine());
        m_h.Frames(5);
        // One step ran inside StartCoroutine and one in each of the five frames.
        Assert.Equal(6, ticks);

        switch (how)
        {
            case "destroy":
                Engine.Destroy(host.gameObject);
                break;
            case "deactivate":
                host.gameObject.SetActive(false);
                break;
            default:
                parent.SetActive(false);
                break;
        }
        m_h.Frames(5);
        // Re-activating does not bring a stopped sequence back.
        if (how != "destroy")
        {
            // Both objects are switched on, so the same lines undo either kind of deactivation.
            parent.SetActive(true);
            host.gameObject.SetActive(true);
            m_h.Frames(3);
        }

        Assert.False(co.isRunning);
        // Deactivation stops it at once; a destroy lands at the end of the next frame, which still runs a step.
        Assert.Equal(how == "destroy" ? 7 : 6, ticks);
        // Starting on an inactive owner must throw at once instead of returning a coroutine that
        // never runs.
        Assert.Throws<InvalidOperationException>(() =>
        {
            var inactive = Engine.CreateObject("off").AddComponent<Host>();
            inactive.gameObject.SetActive(false);
            inactive.StartCoroutine(Routine());
        });
    }

    [Fact]
    public void A_throwing_sequence_is_logged_and_others_keep_running()
    {
        var host = NewHost();
        var count = 0;
        IEnumerator Bad()
        {
            // Yielding first moves the throw out of StartCoroutine and into a frame step, where
            // the scheduler has to catch it.
            yield return null;
            throw new InvalidOperationException("sequence broke");
        }
        IEnumerator Good()
        {
            while (true)
            {
                count++;
                yield return null;
            }
        }
        host.StartCoroutine(Bad());
        host.StartCoroutine(Good());

        m_h.Frames(5);

        // One step at the start plus five frames: the exception cost the other coroutine no step.
        Assert.Equal(6, count);
        Assert.True(Engine.Log.Contains("sequence broke"));
    }

    [Fact]
    public void Delayed_calls_wait_game_time_and_destroy_later_waits_too()
    {
        var host = NewHost();
        var called = false;
        host.Invoke(() => called = true, 1f);
        var doomed = Engine.CreateObject("doomed");
        Engine.Destroy(doomed, 1f);
        // Set after both delays were started, so the remaining time must follow later scale
        // changes. One game second now takes two real ones, hence the checks at 1.9 s and 2.1 s.
        Engine.Time.timeScale = 0.5f;

        m_h.Run(1.9);
        Assert.False(called);
        Assert.False(doomed.IsDestroyed);
        m_h.Run(0.2);

        Assert.True(called);
        Assert.True(doomed.IsDestroyed);
    }
}
