/*
 * Drives VorlanProgressBar on a bare engine whose clock moves only when a test ticks it, so a
 * fill's progress depends on the number of frames run and not on wall time. The constructor hangs
 * one world bar over a Stylist object and ticks once; tests then start fills with ProgressTo, step
 * with Run, and read Fill, IsRunning and the callback names gathered in m_calls. The singleton
 * registry outlives a test, so it is reset both before and after each one, and the engine's data
 * directory is deleted at the end.
 */
using System.Numerics;
using SalonChain.Game.Core;
using SalonChain.Game.Presentation.Progress;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Tests.Presentation;

public sealed class ProgressBarTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly Engine m_engine;
    private readonly VorlanProgressBar m_bar;
    private readonly List<string> m_calls = new();

    public ProgressBarTests()
    {
        SingletonRegistry.ResetAll();
        m_engine = new Engine(new EngineOptions());
        var stylist = m_engine.CreateObject("Stylist");
        m_bar = VorlanProgressBar.CreateWorld(stylist.transform);
        m_engine.Tick(Frame);
    }

    public void Dispose()
    {
        SingletonRegistry.ResetAll();
        Directory.Delete(m_engine.dataPath, recursive: true);
    }

    private void Run(float seconds)
    {
        // Rounds instead of truncating, because the float quotient may land just under a whole
        // number and lose a frame; 1.45 s gives 87 ticks.
        var frames = (int)MathF.Round(seconds / Frame);
        for (var i = 0; i < frames; i++)
        {
            m_engine.Tick(Frame);
        }
    }

    [Fact]
    public void A_fill_runs_for_its_time_then_calls_back_once()
    {
        m_bar.ProgressTo(1f, 3f, () => m_calls.Add("done"));
        Run(1.5f);
        Assert.InRange(m_bar.Fill, 0.49f, 0.51f);
        Assert.Equal(m_bar.Fill, m_bar.m_FillImage!.fillAmount);
        // 90 ticks have run, so 87 more make 177, or 2.95 s, just short of the 3 s fill. The 6
        // ticks after that reach 3.05 s and must bring the callback.
        Run(1.45f);
        Assert.Empty(m_calls);
        Run(0.1f);
        Assert.Equal(new[] { "done" }, m_calls);
        Assert.Equal(1f, m_bar.Fill);
        Assert.False(m_bar.IsRunning);
        Run(1f);
        Assert.Single(m_calls);
    }

    [Fact]
    public void A_new_fill_replaces_the_old_one_from_where_the_bar_is_without_the_old_callback()
    {
        m_bar.ProgressTo(1f, 3f, () => m_calls.Add("first"));
        Run(1f);
        Assert.InRange(m_bar.Fill, 0.32f, 0.345f);
        m_bar.ProgressTo(0.5f, 1f, () => m_calls.Add("second"));
        // 60 ticks of a 3 s fill leave the bar near 1/3, and the new fill takes that as its start.
        // Halfway to 0.5 it stands at about 0.417.
        Assert.InRange(m_bar.Running!.from, 0.32f, 0.345f);
        Run(0.5f);
        Assert.InRange(m_bar.Fill, 0.41f, 0.43f);
        // 0.52 s rounds to 31 ticks, one more than the 30 still due, so float error cannot leave
        // the fill a frame short.
        Run(0.52f);
        Assert.Equal(new[] { "second" }, m_calls);
        Assert.Equal(0.5f, m_bar.Fill);
    }

    [Fact]
    public void Force_complete_fills_the_bar_and_calls_back_before_it_returns_and_only_once()
    {
        // The text is built when the callback runs, so "served:1" shows that the bar was already
        // full at that moment.
        m_bar.ProgressTo(1f, 10f, () => m_calls.Add("served:" + m_bar.Fill));
        Run(2f);
        m_bar.ForceProgressComplete();
        Assert.Equal(new[] { "served:1" }, m_calls);
        Assert.False(m_bar.IsRunning);
        m_bar.ForceProgressComplete();                                    // nothing running: nothing happens
        Run(10f);
        Assert.Single(m_calls);
    }

    [Fact]
    public void A_callback_may_start_the_next_fill_and_a_failing_one_is_swallowed()
    {
        m_bar.ProgressTo(1f, 1f, () =>
        {
            m_calls.Add("one");
            // Empties the bar so that the chained fill has a way to go. The finished fill must be
            // let go before its callback runs, or clearing it afterwards would also wipe out the
            // one started here.
            m_bar.SetProgressTo(0);
            m_bar.ProgressTo(1f, 1f, () => throw new InvalidOperationException("boom"));
        });
        m_bar.ForceProgressComplete();
        Assert.True(m_bar.IsRunning);                                     // the chained fill survives
        // Ends the chained fill, whose callback throws. The call still returns normally, and the
        // exception's message is found in the engine log.
        m_bar.ForceProgressComplete();
        Assert.Equal(new[] { "one" }, m_calls);
        Assert.True(m_engine.Log.Contains("boom"));
    }

    [Theory]
    [InlineData(2f, 3.5f)]     // 2 s at normal speed, then the remaining 3 s at double speed: 1.5 s
    [InlineData(0.5f, 8f)]     // halved: the remaining 3 s take 6 s
    [InlineData(1f, 5f)]
    public void Playback_speed_applies_to_the_rest_of_a_running_fill(float speed, float expectedTotal)
    {
        var doneAt = -1f;
        m_bar.ProgressTo(1f, 5f, () => doneAt = m_engine.Time.time);
        var start = m_engine.Time.time;
        Run(2f);
        m_bar.UpdateProgressSpeed(speed);
        Run(10f);
        // The expected total is 2 + 3 / speed. The tolerance of 0.04 s is a little over two
        // frames, and the 12 s run in all outlast the slowest case of 8 s.
        Assert.InRange(doneAt - start, expectedTotal - 0.04f, expectedTotal + 0.04f);
    }

    [Fact]
    public void Game_clock_fills_follow_the_time_scale_and_real_time_fills_do_not()
    {
        var worldBar = m_bar;
        var other = VorlanProgressBar.CreateScreen(HudCanvas(m_engine), AnchorPreset.MiddleCenter, new Vector2(400, 40), Vector2.Zero);
        worldBar.ProgressTo(1f, 2f);
        other.ProgressTo(1f, 2f, ignoreTimeScale: true);
        m_engine.Time.timeScale = 0f;                                       // a rewarded video pauses the game
        Run(1f);
        Assert.Equal(0f, worldBar.Fill);
        Assert.InRange(other.Fill, 0.49f, 0.51f);
        m_engine.Time.timeScale = 2f;                                       // the speed boost
        // Half a second at scale 2 is 1 s of game time, half of the 2 s fill. The paused second
        // before it added nothing.
        Run(0.5f);
        Assert.InRange(worldBar.Fill, 0.49f, 0.51f);
    }

    [Fact]
    public void Stop_and_deactivation_end_a_fill_without_its_callback()
    {
        m_bar.ProgressTo(1f, 1f, () => m_calls.Add("stopped?"));
        Run(0.5f);
        m_bar.StopProgress();
        var held = m_bar.Fill;
        Run(1f);
        Assert.Equal(held, m_bar.Fill);

        m_bar.ProgressTo(1f, 1f, () => m_calls.Add("hidden?"));
        // Hiding the bar drops the running fill, and showing it again does not resume it. The 2 s
        // on either side of Show would each be enough for a 1 s fill to finish.
        m_bar.Hide();
        Run(2f);
        m_bar.Show();
        Run(2f);
        Assert.Empty(m_calls);
        Assert.False(m_bar.IsRunning);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    public void A_fill_of_no_length_completes_on_the_next_frame_not_inside_the_call(float time)
    {
        m_bar.ProgressTo(1f, time, () => m_calls.Add("done"));
        // The callback is not run from inside ProgressTo, even for zero, negative or NaN times, so
        // a caller can finish its own set-up first. One tick then completes the fill.
        Assert.Empty(m_calls);
        Assert.True(m_bar.IsRunning);
        m_engine.Tick(Frame);
        Assert.Equal(new[] { "done" }, m_calls);
        Assert.Equal(1f, m_bar.Fill);
    }

    [Fact]
    public void A_fill_runs_on_a_bar_never_shown_but_stops_when_what_carries_it_is_deactivated()
    {
        Assert.False(m_bar.isVisible);                                      // an over-head bar starts hidden
        m_bar.ProgressTo(1f, 0.5f, () => m_calls.Add("unseen"));
        Run(0.6f);
        Assert.Equal(new[] { "unseen" }, m_calls);

        m_bar.Show();
        m_bar.SetProgressTo(0f);
        m_bar.ProgressTo(1f, 1f, () => m_calls.Add("owner gone?"));
        Run(0.5f);
        // Only the parent is switched off, and it comes back on with no tick in between. The fill
        // must therefore end at the deactivation itself, not at a later frame that finds the bar
        // inactive.
        m_bar.transform.parent!.gameObject.SetActive(false);                // the worker is put away
        m_bar.transform.parent.gameObject.SetActive(true);
        Run(2f);
        Assert.Single(m_calls);
        Assert.False(m_bar.IsRunning);
    }

    private static Transform HudCanvas(Engine engine) =>
        Game.Presentation.UiKit.ScreenCanvas(engine, "Hud", null, 0).transform;
}
