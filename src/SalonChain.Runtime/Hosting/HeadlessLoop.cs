using System.Diagnostics;
using System.Globalization;
using System.Text;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Diagnostics;

namespace SalonChain.Runtime.Hosting;

/// <summary>What a headless run did.</summary>
public sealed record RunSummary(long frames, double gameSeconds, double realSeconds, int warnings, int errors, string? failure)
{
    public bool failed => failure is not null;

    public double framesPerSecond => realSeconds > 0 ? frames / realSeconds : 0;

    /// <summary>The second half of the run, after the warm-up (JIT, first customers); null for very short runs.</summary>
    public SteadyState? steady { get; init; }

    /// <summary>Peak resident memory of the process at the end of the run.</summary>
    public double peakMegabytes { get; init; }

    /// <summary>With --heap-report: the managed heap (MB) after a full collection at the end of each game hour.</summary>
    public IReadOnlyList<double> heapMegabytes { get; init; } = Array.Empty<double>();

    /// <summary>True when the run ended because the process was asked to stop (a signal).</summary>
    public bool stopped { get; init; }

    public string Format()
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"frames: {frames}\n");
        sb.Append(CultureInfo.InvariantCulture, $"game seconds: {gameSeconds:0.00}\n");
        sb.Append(CultureInfo.InvariantCulture, $"real seconds: {realSeconds:0.000}\n");
        sb.Append(CultureInfo.InvariantCulture, $"frames per second: {framesPerSecond:0}\n");
        if (steady is { } st)
        {
            sb.Append(CultureInfo.InvariantCulture, $"steady frames: {st.frames}\n");
            sb.Append(CultureInfo.InvariantCulture, $"steady game seconds per real second: {st.gameSecondsPerRealSecond:0}\n");
            sb.Append(CultureInfo.InvariantCulture, $"steady real ms per game second: {st.realMillisecondsPerGameSecond:0.000}\n");
            sb.Append(CultureInfo.InvariantCulture, $"steady allocated bytes per frame: {st.allocatedBytesPerFrame:0}\n");
        }
        sb.Append(CultureInfo.InvariantCulture, $"peak memory MB: {peakMegabytes:0.0}\n");
        sb.Append(CultureInfo.InvariantCulture, $"log: {errors} errors, {warnings} warnings");
        if (heapMegabytes.Count > 0)
        {
            sb.Append(CultureInfo.InvariantCulture, $"\nheap: first hour {heapMegabytes[0]:0.0} MB, last hour {heapMegabytes[^1]:0.0} MB, growth {heapMegabytes[^1] - heapMegabytes[0]:0.0} MB");
        }
        if (stopped)
        {
            sb.Append("\nstopped: the process was asked to quit");
        }
        if (failure is not null)
        {
            sb.Append(CultureInfo.InvariantCulture, $"\nrun failed: {failure}");
        }
        return sb.ToString();
    }
}

/// <summary>What the second half of a run cost: wall time and managed allocation on the game's thread.</summary>
public readonly record struct SteadyState(long frames, double gameSeconds, double realSeconds, long allocatedBytes)
{
    public double gameSecondsPerRealSecond => realSeconds > 0 ? gameSeconds / realSeconds : 0;

    public double realMillisecondsPerGameSecond => gameSeconds > 0 ? realSeconds * 1000 / gameSeconds : 0;

    public double allocatedBytesPerFrame => frames > 0 ? (double)allocatedBytes / frames : 0;
}

/// <summary>
/// Drives an engine without a window: a fixed delta per frame, as fast as the CPU allows, until the frame
/// or game-second limit or until the game asks to quit. The engine's real clock advances by the same
/// fixed delta, so everything stays on the virtual clock.
/// </summary>
public static class HeadlessLoop
{
    /// <summary>Frames run when neither --frames nor --seconds is given.</summary>
    public const int DefaultFrames = 600;

    /// <summary>A long run prints a progress line this often, so it never looks hung.</summary>
    public const long ProgressFrames = 1_000_000;

    public const double SecondsPerGameHour = 3600;

    /// <summary>
    /// Seconds of the run's clock between end-of-frame preference writes. The run plays minutes of game a
    /// second, so a window's few seconds would mean a disk write every few milliseconds; the end of the run
    /// still writes everything.
    /// </summary>
    public const double PrefsWriteInterval = 60.0;

    /// <summary>
    /// Runs the loop. Progress and heap lines go to <paramref name="output"/> (standard output by default);
    /// <paramref name="stopRequested"/> is polled once a frame and ends the run like a quit.
    /// </summary>
    public static RunSummary Run(Engine engine, HostOptions options, Action<Engine>? beforeTick = null, TextWriter? output = null, Func<bool>? stopRequested = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        output ??= Console.Out;
        var heap = new List<double>();
        var nextHour = SecondsPerGameHour;
        var stopped = false;
        var delta = options.delta;
        engine.Prefs.writeInterval = Math.Max(engine.Prefs.writeInterval, PrefsWriteInterval);
        long frameLimit = options.frames ?? (options.seconds is null ? DefaultFrames : long.MaxValue);
        // With --seconds a time scale of 0 would never get there; stop at a generous bound instead.
        var guard = options.seconds is { } s ? (long)Math.Ceiling(s / delta) * 100 + 1000 : long.MaxValue;

        // Steady state: the second half of the run, by frames or by game seconds.
        var frameMark = options.seconds is null ? (frameLimit >= 20 ? frameLimit / 2 : long.MaxValue) : long.MaxValue;
        var timeMark = options.seconds is { } sec && sec / delta >= 20 ? sec / 2 : double.PositiveInfinity;
        var inSteady = false;
        long steadyFrames = 0;
        double steadyGameStart = 0;
        long steadyTicksStart = 0;
        long steadyBytesStart = 0;

        var watch = Stopwatch.StartNew();
        long frames = 0;
        string? failure = null;
        while (frames < frameLimit && !engine.quitRequested)
        {
            if (!inSteady && (frames >= frameMark || engine.Time.timeAsDouble >= timeMark - 1e-9))
            {
                inSteady = true;
                steadyGameStart = engine.Time.timeAsDouble;
                steadyTicksStart = watch.ElapsedTicks;
                steadyBytesStart = GC.GetAllocatedBytesForCurrentThread();
            }
            if (stopRequested?.Invoke() == true)
            {
                stopped = true;
                engine.Log.Info($"Asked to quit at frame {frames}; stopping");
                break;
            }
            if (options.seconds is { } limit && engine.Time.timeAsDouble >= limit - 1e-9)
            {
                break;
            }
            if (frames >= guard)
            {
                engine.Log.Warning($"headless run: game time stalled at {engine.Time.timeAsDouble:0.00} s; stopping after {frames} frames");
                break;
            }
            try
            {
                beforeTick?.Invoke(engine);
                engine.Tick(delta);
            }
            catch (Exception ex)
            {
                engine.Log.Exception(ex, $"frame {engine.Time.frameCount}");
                failure = $"{ex.GetType().Name}: {ex.Message}";
                break;
            }
            frames++;
            if (inSteady)
            {
                steadyFrames++;
            }
            if (frames % ProgressFrames == 0)
            {
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"progress: {frames} frames, {engine.Time.timeAsDouble:0.0} game seconds, {frames / Math.Max(watch.Elapsed.TotalSeconds, 1e-9):0} frames per second"));
                output.Flush();
            }
            if (options.heapReport && engine.Time.timeAsDouble >= nextHour - 1e-9)
            {
                var mb = HeapAfterFullCollection() / (1024.0 * 1024.0);
                heap.Add(mb);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"heap after game hour {heap.Count}: {mb:0.0} MB, {engine.Objects.Count} objects"));
                output.Flush();
                nextHour = (Math.Floor(engine.Time.timeAsDouble / SecondsPerGameHour) + 1) * SecondsPerGameHour;
            }
        }
        watch.Stop();
        SteadyState? steady = steadyFrames > 0
            ? new SteadyState(
                steadyFrames,
                engine.Time.timeAsDouble - steadyGameStart,
                (double)(watch.ElapsedTicks - steadyTicksStart) / Stopwatch.Frequency,
                GC.GetAllocatedBytesForCurrentThread() - steadyBytesStart)
            : null;
        return new RunSummary(
            frames,
            engine.Time.timeAsDouble,
            watch.Elapsed.TotalSeconds,
            engine.Log.Count(LogLevel.Warning),
            engine.Log.Count(LogLevel.Error),
            failure)
        {
            heapMegabytes = heap,
            stopped = stopped,
            steady = steady,
            peakMegabytes = ProcessMemory.PeakMegabytes(),
        };
    }

    private static long HeapAfterFullCollection()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: false);
    }
}
