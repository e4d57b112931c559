/*
 * Checks the measuring tools: percentiles over frame samples, and a profile that records calls and
 * allocated bytes for each phase, component type, job and coroutine. The profile tests run a few
 * frames with small components, switch profiling on for a known number of frames and off again,
 * then look up rows by name.
 */
using SalonChain.Runtime.Hosting;

namespace SalonChain.Runtime.Tests;

public class FrameStatsTests
{
    [Fact]
    public void Percentiles_use_nearest_rank_whatever_the_order_of_the_samples()
    {
        var stats = new FrameStats();
        Assert.Equal(0, stats.median);
        for (var v = 100; v >= 1; v--)
        {
            stats.Add(v);
        }
        // Nearest rank takes sample number ceil(p / 100 * n) in sorted order, with no averaging:
        // 50, 99 and 100 of 100 samples. With 101 samples below, 50.5 and 99.99 round up to 51 and
        // 100.
        Assert.Equal((50.0, 99.0, 100.0), (stats.median, stats.p99, stats.Percentile(100)));

        // One stall moves the maximum, barely the median, and not a p99 over 101 samples.
        stats.Add(10_000);
        Assert.Equal((51.0, 100.0, 10_000.0), (stats.median, stats.p99, stats.Percentile(100)));
    }
}

public class FrameProfileTests
{
    private sealed class Ticker : Core.Component
    {
        public int updates;

        protected internal override void Update() => updates++;
    }

    private sealed class Busy : Core.Component
    {
        public int ticks;

        protected internal override void Start()
        {
            InvokeRepeating(Tick, 0, 1 / 60f);
            StartCoroutine(Walk());
        }

        private void Tick() => ticks++;

        private System.Collections.IEnumerator Walk()
        {
            while (true)
            {
                yield return null;
            }
        }
    }

    private sealed class Spender : Core.Component
    {
        public byte[]? last;

        /// <summary>
        /// Storing the array in a field keeps the allocation from being optimised away.
        /// </summary>
        protected internal override void Update() => last = new byte[4000];
    }

    [Fact]
    public void Counts_phases_and_component_types_only_while_switched_on()
    {
        using var t = new TimedEngine();
        var ticker = t.Engine.CreateObject("ticker").AddComponent<Ticker>();
        t.Frames(3);
        Assert.Empty(t.Engine.Profile.Rows());

        t.Engine.Profile.enabled = true;
        t.Frames(5);
        t.Engine.Profile.enabled = false;
        t.Frames(2);

        // Rows are looked up by trimmed name, and ToDictionary throws if two rows share one.
        var rows = t.Engine.Profile.Rows().ToDictionary(r => r.what.Trim(), r => r.calls);
        Assert.Equal(5, rows["update"]);
        Assert.Equal(5, rows["Update Ticker"]);
        // One frame of 1/60 s holds no or one fixed step of 0.02 s.
        Assert.InRange(rows["physics"], 3, 5);
        // Updates run whether or not profiling is on: 3 + 5 + 2 = 10.
        Assert.Equal(10, ticker.updates);
    }

    [Fact]
    public void Counts_the_bytes_each_row_allocates_nested_rows_included()
    {
        using var t = new TimedEngine();
        t.Engine.CreateObject("ticker").AddComponent<Ticker>();
        t.Engine.CreateObject("spender").AddComponent<Spender>();
        // Two frames before profiling keep start-up allocations out of the counts.
        t.Frames(2);
        t.Engine.Profile.enabled = true;
        t.Frames(5);
        t.Engine.Profile.enabled = false;

        var rows = t.Engine.Profile.Rows().ToDictionary(r => r.what.Trim(), r => r.bytes);
        // Each array takes 4000 bytes plus its header; the upper bound leaves 200 bytes a call for
        // that and other overhead.
        Assert.InRange(rows["Update Spender"], 5 * 4000, 5 * 4200);
        Assert.InRange(rows["Update Ticker"], 0, 100);
        Assert.True(rows["update"] >= rows["Update Spender"], $"the update phase holds its components' bytes: {rows["update"]}");
        // A depth of 0 means that each row opened was closed again.
        Assert.Equal(0, t.Engine.Profile.depth);
    }

    [Fact]
    public void Names_scheduled_jobs_by_method_and_coroutines_by_their_iterator()
    {
        using var t = new TimedEngine();
        t.Engine.CreateObject("busy").AddComponent<Busy>();
        t.Frames(2);
        t.Engine.Profile.enabled = true;
        t.Frames(4);
        t.Engine.Profile.enabled = false;

        var rows = t.Engine.Profile.Rows().ToDictionary(r => r.what.Trim(), r => r.calls);
        // The job's interval equals the frame time, so rounding can move a tick across a frame
        // border; the coroutine resumes exactly once a frame.
        Assert.InRange(rows["job Busy.Tick"], 3, 5);
        Assert.Equal(4, rows["coroutine Busy.Walk"]);
    }
}
