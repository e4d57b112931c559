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
        Assert.Equal((50.0, 99.0, 100.0), (stats.median, stats.p99, stats.Percentile(100)));

        // One stall moves the maximum, barely the median, and not a p99 over 101 samples.
        stats.Add(10_000);
        Assert.Equal((51.0, 100.0, 10_000.0), (stats.median, stats.p99, stats.Percentile(100)));
    }
}
