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

    public string Format()
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"frames: {frames}\n");
        sb.Append(CultureInfo.InvariantCulture, $"game seconds: {gameSeconds:0.00}\n");
        sb.Append(CultureInfo.InvariantCulture, $"real seconds: {realSeconds:0.000}\n");
        sb.Append(CultureInfo.InvariantCulture, $"frames per second: {framesPerSecond:0}\n");
        sb.Append(CultureInfo.InvariantCulture, $"log: {errors} errors, {warnings} warnings");
        if (failure is not null)
        {
            sb.Append(CultureInfo.InvariantCulture, $"\nrun failed: {failure}");
        }
        return sb.ToString();
    }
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

    public static RunSummary Run(Engine engine, HostOptions options, Action<Engine>? beforeTick = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        var delta = options.delta;
        long frameLimit = options.frames ?? (options.seconds is null ? DefaultFrames : long.MaxValue);
        // With --seconds a time scale of 0 would never get there; stop at a generous bound instead.
        var guard = options.seconds is { } s ? (long)Math.Ceiling(s / delta) * 100 + 1000 : long.MaxValue;

        var watch = Stopwatch.StartNew();
        long frames = 0;
        string? failure = null;
        while (frames < frameLimit && !engine.quitRequested)
        {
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
        }
        watch.Stop();
        return new RunSummary(
            frames,
            engine.Time.timeAsDouble,
            watch.Elapsed.TotalSeconds,
            engine.Log.Count(LogLevel.Warning),
            engine.Log.Count(LogLevel.Error),
            failure);
    }
}
