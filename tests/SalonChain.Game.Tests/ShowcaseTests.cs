/*
 * Boots the showcase scene headless from command-line style options and checks it as a player
 * would meet it. One test ticks the engine by hand and measures the walkers against the counters,
 * using a distance helper that works in the floor plane. The other drives a whole host session
 * from a script of taps and then reads the click count from both the scene and the dumped state.
 * Both write into one temporary folder, which is removed when the test ends.
 */
using System.Numerics;
using SalonChain.Game.Presentation.Showcase;
using SalonChain.Runtime.Diagnostics;
using SalonChain.Runtime.Hosting;

namespace SalonChain.Game.Tests;

public sealed class ShowcaseTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the random suffix gives each test its own
    /// folder.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "sc-showcase-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(m_dir))
        {
            Directory.Delete(m_dir, true);
        }
    }

    [Fact]
    public void Showcase_boots_from_the_command_line_and_its_walkers_keep_clear_of_the_counters()
    {
        var options = HostOptions.Parse(new[] { "--data-dir", m_dir, "--seed", "7", "--frames", "1800" }, HostKind.Headless);
        var engine = GameApp.Create(options);
        Assert.Same(options, GameApp.OptionsOf(engine));
        Assert.Equal(0, engine.Scenes.activeScene.buildIndex);
        Assert.NotNull(engine.Cameras.main);

        var walkers = engine.FindObjectsOfType<ShowcaseWalker>();
        Assert.Equal(4, walkers.Count);
        var closest = float.MaxValue;
        // This tick runs before sampling starts, so the closest distance covers only positions
        // after the second and later ticks.
        engine.Tick(1 / 60f);
        for (var f = 0; f < 1800; f++)
        {
            engine.Tick(1 / 60f);
            foreach (var w in walkers)
            {
                // The minimum is kept over all walkers and frames, so one bad frame is enough to
                // fail the check below.
                closest = MathF.Min(closest, DistanceToCounters(w.transform.position));
            }
        }
        engine.Shutdown();

        Assert.Equal(0, engine.Log.Count(LogLevel.Error));
        Assert.All(walkers, w => Assert.True(w.arrivals >= 2, $"{w.name} reached only {w.arrivals} waypoints"));
        Assert.True(closest > 0.1f, $"a walker came within {closest:0.00} of a counter");
        Assert.Contains("Scene loaded: Showcase", File.ReadAllText(Path.Combine(m_dir, GameApp.LogFileName)), StringComparison.Ordinal);
    }

    [Fact]
    public void Scripted_taps_on_the_button_count_up_and_the_dump_shows_the_counter()
    {
        var script = Path.Combine(m_dir, "taps.txt");
        var dump = Path.Combine(m_dir, "state.json");
        // The script is written before the session is prepared, so its folder has to exist by now.
        Directory.CreateDirectory(m_dir);
        // Two taps on the button, one on the floor (no click), one on a walker.
        File.WriteAllText(script, $"at 0.5 tap-ui {ShowcaseUi.ButtonName}\nat 1 tap 540 1500\nat 1.5 tap-ui {ShowcaseUi.ButtonName}\nat 2 tap-object Walker1\n");
        var options = HostOptions.Parse(new[] { "--data-dir", m_dir, "--input-script", script, "--dump-state", dump, "--seconds", "3" }, HostKind.Headless);
        var session = HostSession.Prepare(options);
        var engine = GameApp.Create(options);
        session.Attach(engine);
        var summary = HeadlessLoop.Run(engine, options);
        Assert.True(session.Finish(engine));
        engine.Shutdown();

        Assert.False(summary.failed);
        // Three seconds at 60 frames a second make 180 frames.
        Assert.Equal(180, summary.frames);
        Assert.True(session.player!.isFinished);
        Assert.Equal(0, session.player.skipped);
        // Four taps run, but only the two aimed at the button count.
        Assert.Equal(2, engine.FindObjectOfType<ShowcaseClickCounter>()!.clicks);
        var controls = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(dump))!["controls"]!.AsArray();
        Assert.Contains(controls, c => (string?)c!["name"] == ShowcaseUi.CounterName && (string?)c["text"] == "2");
    }

    private static float DistanceToCounters(Vector3 p)
    {
        var best = float.MaxValue;
        foreach (var (c, s) in ShowcaseScene.Obstacles)
        {
            // Distance outside the box along one axis, with overlap clamped to 0. For a box
            // centred on 0 and 2 wide, X = 1.5 gives 0.5 and X = 0.5 gives 0. Obstacles are flat,
            // so their Y is compared with the world Z.
            var dx = MathF.Max(MathF.Abs(p.X - c.X) - s.X / 2, 0);
            var dz = MathF.Max(MathF.Abs(p.Z - c.Y) - s.Y / 2, 0);
            best = MathF.Min(best, MathF.Sqrt(dx * dx + dz * dz));
        }
        return best;
    }
}
