/*
 * Runs an engine through HeadlessLoop.Run and checks the summary it returns: frames and game
 * seconds played, errors, warnings, steady state, heap figures and why the run ended. A test
 * parses its limits with HostOptions.Parse, sets up the engine (time scale, a Thrower component)
 * before the call, and reads the summary after it, since Run returns only once the loop has ended.
 * The engines of one test share a temporary data folder, which Dispose removes.
 */
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Hosting;

namespace SalonChain.Runtime.Tests;

public sealed class HeadlessLoopTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the Guid gives every case a
    /// folder of its own and cases cannot read one another's data.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "sc-loop-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, so the check covers a test that leaves none
        // behind.
        if (Directory.Exists(m_dir))
        {
            Directory.Delete(m_dir, true);
        }
    }

    private Engine NewEngine() => new(new EngineOptions { DataDirectory = m_dir });

    private sealed class Thrower : Component
    {
        /// <summary>
        /// int.MaxValue lies far beyond the frames run here, so a trigger that is not set does not
        /// fire.
        /// </summary>
        public int throwAtFrame { get; set; } = int.MaxValue;

        public int quitAtFrame { get; set; } = int.MaxValue;

        protected internal override void Update()
        {
            if (engine.Time.frameCount == quitAtFrame)
            {
                engine.Quit();
            }
            if (engine.Time.frameCount == throwAtFrame)
            {
                throw new InvalidOperationException("boom");
            }
        }
    }

    /// <summary>
    /// Frames follow from seconds / (delta * timeScale). At the default delta of 1/60 s, 2 game
    /// seconds take 120 frames at scale 1 but 60 at scale 2, as a frame then covers 1/30 s. The
    /// empty line falls back to DefaultFrames, which has to come to 10 s, or 600 frames.
    /// </summary>
    [Theory]
    [InlineData("--frames 90", 1f, 90, 1.5)]
    [InlineData("--seconds 2", 1f, 120, 2.0)]
    [InlineData("--seconds 2", 2f, 60, 2.0)]
    [InlineData("--seconds 1 --delta 0.1", 1f, 10, 1.0)]
    [InlineData("", 1f, HeadlessLoop.DefaultFrames, 10.0)]
    public void Runs_until_the_frame_or_game_time_limit_on_the_fixed_clock(string line, float timeScale, long frames, double gameSeconds)
    {
        var options = HostOptions.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), HostKind.Headless);
        var engine = NewEngine();
        engine.Time.timeScale = timeScale;
        var summary = HeadlessLoop.Run(engine, options);
        Assert.Equal(frames, summary.frames);
        Assert.Equal(gameSeconds, summary.gameSeconds, 3);
        // The engine's real clock is virtual: it advanced by the fixed delta, not by the wall clock.
        Assert.Equal(frames * options.delta, engine.Time.unscaledTimeAsDouble, 3);
        Assert.False(summary.failed);
        // The steady state is the second half of the run (none for a run too short to have one).
        if (frames >= 20)
        {
            // Half the run counts as steady: 90 frames leave 45, covering 0.75 of the 1.5 game
            // seconds. The 10-frame row takes the other branch.
            Assert.Equal(frames / 2, summary.steady!.Value.frames);
            Assert.Equal(gameSeconds / 2, summary.steady.Value.gameSeconds, 2);
            Assert.Contains("steady game seconds per real second", summary.Format(), StringComparison.Ordinal);
        }
        else
        {
            Assert.Null(summary.steady);
        }
    }

    [Fact]
    public void Stops_when_the_game_quits_or_a_frame_throws()
    {
        var engine = NewEngine();
        engine.CreateObject("q").AddComponent<Thrower>().quitAtFrame = 30;
        // The frame that calls Quit still counts, so quitting in frame 30 gives 30 frames.
        Assert.Equal(30, HeadlessLoop.Run(engine, HostOptions.Parse(new[] { "--frames", "100" }, HostKind.Headless)).frames);

        engine = NewEngine();
        engine.CreateObject("t").AddComponent<Thrower>().throwAtFrame = 12;
        var summary = HeadlessLoop.Run(engine, HostOptions.Parse(new[] { "--frames", "100" }, HostKind.Headless));
        Assert.True(summary.failed);
        // The frame that throws is not counted: an exception in frame 12 leaves 11 whole frames,
        // one error and a failed run.
        Assert.Equal(11, summary.frames);
        Assert.Equal(1, summary.errors);
        Assert.Contains("boom", summary.Format(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_stalled_clock_does_not_hang_a_run_given_in_seconds()
    {
        var engine = NewEngine();
        // At scale 0 game time stands still and the one-second limit cannot be reached, so the
        // loop has to end by another bound and say so in one warning.
        engine.Time.timeScale = 0;
        var summary = HeadlessLoop.Run(engine, HostOptions.Parse(new[] { "--seconds", "1" }, HostKind.Headless));
        Assert.True(summary.frames > 60);
        Assert.Equal(1, summary.warnings);
    }

    [Fact]
    public void Heap_report_prints_one_line_per_game_hour_and_a_summary()
    {
        var engine = NewEngine();
        var output = new StringWriter();
        // 7300 s at 10 s a frame is 730 frames. They pass 3600 s and 7200 s, and the last 100 s
        // start a third hour without finishing it, hence two lines.
        var options = HostOptions.Parse(new[] { "--seconds", "7300", "--delta", "10", "--heap-report" }, HostKind.Headless);
        var summary = HeadlessLoop.Run(engine, options, output: output);

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("heap after game hour 1: ", lines[0], StringComparison.Ordinal);
        Assert.StartsWith("heap after game hour 2: ", lines[1], StringComparison.Ordinal);
        Assert.Equal(2, summary.heapMegabytes.Count);
        Assert.Contains("heap: first hour", summary.Format(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_stop_request_ends_the_run_like_a_quit()
    {
        var engine = NewEngine();
        // The callback reads the engine's own frame counter, so the stop falls on an exact frame:
        // 25 frames are played, and the run is marked as stopped and not as failed.
        var summary = HeadlessLoop.Run(engine, HostOptions.Parse(new[] { "--frames", "100" }, HostKind.Headless),
            stopRequested: () => engine.Time.frameCount >= 25);
        Assert.Equal(25, summary.frames);
        Assert.True(summary.stopped);
        Assert.False(summary.failed);
    }
}
