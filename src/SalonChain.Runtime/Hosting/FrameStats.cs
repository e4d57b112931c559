using System.Globalization;

namespace SalonChain.Runtime.Hosting;

/// <summary>Frame times collected by a host, summarised as median and 99th percentile.</summary>
public sealed class FrameStats
{
    private readonly List<double> m_milliseconds = new();

    public int count => m_milliseconds.Count;

    public void Add(double milliseconds) => m_milliseconds.Add(milliseconds);

    public double median => Percentile(50);

    public double p99 => Percentile(99);

    /// <summary>Nearest-rank percentile: the smallest sample with at least p% of samples at or below it.</summary>
    public double Percentile(double percent)
    {
        if (m_milliseconds.Count == 0)
        {
            return 0;
        }
        var sorted = m_milliseconds.ToArray();
        Array.Sort(sorted);
        var rank = (int)Math.Ceiling(percent / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank, 1, sorted.Length) - 1];
    }

    public string Format(double peakMegabytes) => string.Format(
        CultureInfo.InvariantCulture,
        "frames: {0}\nmedian frame ms: {1:0.00}\np99 frame ms: {2:0.00}\npeak memory MB: {3:0.0}",
        count, median, p99, peakMegabytes);
}

/// <summary>The process's memory high-water mark.</summary>
public static class ProcessMemory
{
    /// <summary>Peak resident memory in MB (VmHWM on Linux, else the runtime's peak working set).</summary>
    public static double PeakMegabytes()
    {
        try
        {
            if (File.Exists("/proc/self/status"))
            {
                foreach (var line in File.ReadLines("/proc/self/status"))
                {
                    if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    {
                        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                        return double.Parse(parts[1], CultureInfo.InvariantCulture) / 1024.0;
                    }
                }
            }
        }
        catch (IOException)
        {
        }
        using var p = System.Diagnostics.Process.GetCurrentProcess();
        return p.PeakWorkingSet64 / (1024.0 * 1024.0);
    }
}
