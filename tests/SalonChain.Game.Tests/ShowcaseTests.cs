using System.Numerics;
using SalonChain.Game.Presentation.Showcase;
using SalonChain.Runtime.Diagnostics;
using SalonChain.Runtime.Hosting;

namespace SalonChain.Game.Tests;

public sealed class ShowcaseTests : IDisposable
{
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
        engine.Tick(1 / 60f);
        for (var f = 0; f < 1800; f++)
        {
            engine.Tick(1 / 60f);
            foreach (var w in walkers)
            {
                closest = MathF.Min(closest, DistanceToCounters(w.transform.position));
            }
        }
        engine.Shutdown();

        Assert.Equal(0, engine.Log.Count(LogLevel.Error));
        Assert.All(walkers, w => Assert.True(w.arrivals >= 2, $"{w.name} reached only {w.arrivals} waypoints"));
        Assert.True(closest > 0.1f, $"a walker came within {closest:0.00} of a counter");
        Assert.Contains("Scene loaded: Showcase", File.ReadAllText(Path.Combine(m_dir, GameApp.LogFileName)), StringComparison.Ordinal);
    }

    private static float DistanceToCounters(Vector3 p)
    {
        var best = float.MaxValue;
        foreach (var (c, s) in ShowcaseScene.Obstacles)
        {
            var dx = MathF.Max(MathF.Abs(p.X - c.X) - s.X / 2, 0);
            var dz = MathF.Max(MathF.Abs(p.Z - c.Y) - s.Y / 2, 0);
            best = MathF.Min(best, MathF.Sqrt(dx * dx + dz * dz));
        }
        return best;
    }
}
