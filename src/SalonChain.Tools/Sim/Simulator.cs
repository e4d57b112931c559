using System.Diagnostics;
using System.Globalization;
using SalonChain.Game;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Diagnostics;
using SalonChain.Runtime.Hosting;

namespace SalonChain.Tools.Sim;

public enum UntilKind
{
    Complete,
    Next,
    Minutes,
}

/// <summary>What a simulation is asked to do.</summary>
public sealed record SimOptions
{
    /// <summary>
    /// Game seconds per frame unless told: the coarsest step whose times to completion agree with 1/60 s
    /// within 5 % (see --speedup-check).
    /// </summary>
    public const float DefaultDelta = 0.1f;

    public int salon { get; init; } = 1;

    public UntilKind until { get; init; } = UntilKind.Complete;

    public double untilMinutes { get; init; }

    public double maxGameHours { get; init; } = 6;

    public int seed { get; init; } = 1;

    public string? dataDirectory { get; init; }

    public float delta { get; init; } = DefaultDelta;

    /// <summary>Time each engine phase and component type while playing (slows the run by about half).</summary>
    public bool profile { get; init; }

    public VideoPolicy videos { get; init; } = VideoPolicy.Useful;

    /// <summary>A state hash every this many frames (and one at the end).</summary>
    public int hashEveryFrames { get; init; } = 6000;

    /// <summary>With soak: the invariants are checked every game minute and stop the run when broken.</summary>
    public bool checkInvariants { get; init; }

    /// <summary>Another content folder to play (to try a balance change before shipping it).</summary>
    public string? contentFolder { get; init; }

    /// <summary>Where to write the state dump at the end, if anywhere.</summary>
    public string? dumpState { get; init; }

    /// <summary>Soak: keep playing salon after salon until the game-hour limit.</summary>
    public bool endless { get; init; }
}

public sealed record HashPoint(long frame, string hash);

/// <summary>How a simulation ended, with everything the report needs.</summary>
public sealed class SimResult
{
    public required SimOptions options { get; init; }

    public required Metrics metrics { get; init; }

    public required IReadOnlyCollection<Finding> findings { get; init; }

    public required IReadOnlyList<string> script { get; init; }

    public required List<HashPoint> hashes { get; init; }

    public string finalHash => hashes.Count == 0 ? "" : hashes[^1].hash;

    public string outcome { get; set; } = "";

    /// <summary>The data folder: the one given, or the run's own (deleted at the end unless it holds something to look at).</summary>
    public string? dataDirectory { get; set; }

    /// <summary>With --profile: where the play's wall time went.</summary>
    public IReadOnlyList<SalonChain.Runtime.Diagnostics.FrameProfile.Row> profile { get; set; } = [];

    public bool reached { get; set; }

    public long frames { get; set; }

    public double gameSeconds { get; set; }

    public double wallSeconds { get; set; }

    public double bytesPerFrame { get; set; }

    public double peakMemoryMB { get; set; }

    public int errors { get; set; }

    public int warnings { get; set; }

    public List<string> errorLines { get; } = new();

    public string? violation { get; set; }

    public string? violationDump { get; set; }

    public int gestures { get; set; }

    /// <summary>Wall seconds the autoplayer itself took (its looks and gestures), and what it allocated.</summary>
    public double autoplayerSeconds { get; set; }

    public long autoplayerBytes { get; set; }

    /// <summary>Looks at the screen through every rule.</summary>
    public int looks { get; set; }

    public double autoplayerShare => wallSeconds > 0 ? autoplayerSeconds / wallSeconds : 0;

    public double autoplayerBytesPerFrame => frames > 0 ? autoplayerBytes / (double)frames : 0;

    public double gameSecondsPerWallSecond => wallSeconds > 0 ? gameSeconds / wallSeconds : 0;

    public double framesPerSecond => wallSeconds > 0 ? frames / wallSeconds : 0;

    /// <summary>
    /// Wall seconds from the start (the process's, for its first run) to the first frame with a salon in
    /// play: runtime start-up, boot scene, loading and the level build.
    /// </summary>
    public double bootSeconds { get; set; }

    /// <summary>Wall seconds, frames and game seconds from the first frame with a salon to the end.</summary>
    public double playWallSeconds { get; set; }

    public long playFrames { get; set; }

    public double playGameSeconds { get; set; }

    /// <summary>What a frame costs apart from start-up.</summary>
    public double playGameSecondsPerWallSecond => playWallSeconds > 0 ? playGameSeconds / playWallSeconds : 0;

    public double playFramesPerSecond => playWallSeconds > 0 ? playFrames / playWallSeconds : 0;
}

/// <summary>
/// Boots the whole game headless (boot scene, loading, level build) on a fixed clock and lets the
/// autoplayer play it until the goal, the game-hour limit or a broken invariant.
/// </summary>
public static class Simulator
{
    /// <summary>Game seconds before the steady state in which allocations per frame are measured.</summary>
    public const double WarmUpSeconds = 120;

    /// <param name="atEnd">Sees the game once play has stopped, before it shuts down (tests look at it there).</param>
    private static int s_runs;

    public static SimResult Run(SimOptions o, Action<double, SimResult, string>? progress = null, Func<bool>? stopRequested = null, Action<Engine>? atEnd = null)
    {
        ArgumentNullException.ThrowIfNull(o);
        // The first run in a process counts the runtime's own start-up in its boot; later ones (the
        // speed-up check, tests) start from here.
        var bootFrom = Interlocked.Increment(ref s_runs) == 1 ? ProcessStartedAgo() : TimeSpan.Zero;
        var boot = Stopwatch.StartNew();
        var data = o.dataDirectory ?? NewDataFolder();
        var args = new List<string>
        {
            "--seed", o.seed.ToString(CultureInfo.InvariantCulture),
            "--data-dir", data,
            "--salon", o.salon.ToString(CultureInfo.InvariantCulture),
            "--delta", o.delta.ToString("R", CultureInfo.InvariantCulture),
        };
        var host = HostOptions.Parse(args, HostKind.Headless);
        HostSession.CheckDataDirectory(data);
        // One process may play several games in turn (the speed-up check, tests): each starts from clean statics.
        Game.Core.SingletonRegistry.ResetAll();
        var content = o.contentFolder is { } folder ? Game.Levels.Content.ContentLoader.Load(folder) : null;
        var engine = GameApp.Create(host, content: content);
        // As in any headless run: the clock runs minutes a second, so a window's few seconds between
        // preference writes would mean a disk write every few frames.
        engine.Prefs.writeInterval = Math.Max(engine.Prefs.writeInterval, HeadlessLoop.PrefsWriteInterval);
        var metrics = new Metrics();
        var player = new Autoplayer(engine, Rules.All(), o.videos, World.Coins, World.CoinsEarned);
        var result = new SimResult
        {
            options = o,
            metrics = metrics,
            findings = player.findings.all,
            script = player.scriptLines,
            hashes = new List<HashPoint>(),
        };
        try
        {
            Play(engine, o, metrics, player, result, progress, stopRequested, bootFrom, boot);
        }
        finally
        {
            metrics.Close();
            result.hashes.Add(new HashPoint(engine.Time.frameCount, StateHash.Format(StateHash.Of(World.Take(engine)))));
            atEnd?.Invoke(engine);
            if (o.dumpState is { } dumpPath)
            {
                StateDump.Write(engine, dumpPath);
            }
            result.errors = engine.Log.Count(LogLevel.Error);
            result.warnings = engine.Log.Count(LogLevel.Warning);
            result.errorLines.AddRange(engine.Log.entries.Where(e => e.Level == LogLevel.Error).Select(e => $"frame {e.Frame}: {e.Message}").Take(20));
            result.gestures = player.gestures;
            result.autoplayerSeconds = player.ownSeconds;
            result.autoplayerBytes = player.ownBytes;
            result.looks = player.looks;
            try
            {
                engine.Shutdown();
            }
            catch (Exception ex)
            {
                result.errorLines.Add("shutdown: " + ex.Message);
            }
            Game.Core.SingletonRegistry.ResetAll();
        }
        // A folder of our own goes once it has nothing to show; one with a failure dump or logged errors stays.
        result.dataDirectory = data;
        if (o.dataDirectory is null && result.reached && result.errors == 0 && result.violationDump is null)
        {
            TryDelete(data);
        }
        return result;
    }

    /// <summary>
    /// A run's own data folder, in memory where the machine has one (/dev/shm): the run's saves are thrown
    /// away, and flushing them to a disk costs about half of every save write. The save code runs the same
    /// either way (write, flush, check, backup, rename); only the medium differs.
    /// </summary>
    internal static string NewDataFolder()
    {
        const string memory = "/dev/shm";
        if (OperatingSystem.IsLinux() && Directory.Exists(memory))
        {
            try
            {
                var path = Path.Combine(memory, "salonchain-sim-" + Guid.NewGuid().ToString("N")[..12]);
                Directory.CreateDirectory(path);
                return path;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Not writable here: the usual temporary folder.
            }
        }
        return Directory.CreateTempSubdirectory("salonchain-sim-").FullName;
    }

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left behind: only a few kilobytes.
        }
    }

    private static TimeSpan ProcessStartedAgo()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            var ago = DateTime.Now - self.StartTime;
            return ago > TimeSpan.Zero ? ago : TimeSpan.Zero;
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return TimeSpan.Zero;
        }
    }

    private static void Play(Engine engine, SimOptions o, Metrics metrics, Autoplayer player, SimResult result, Action<double, SimResult, string>? progress, Func<bool>? stopRequested, TimeSpan bootFrom, Stopwatch boot)
    {
        var limit = o.maxGameHours * 3600;
        var watch = Stopwatch.StartNew();
        long frames = 0;
        long allocStart = -1;
        long allocFrame = 0;
        var nextMinute = 60.0;
        var nextProgress = 0.0;
        WorldSnapshot? lastCheck = null;
        var startSalon = -1;
        var salonOfIdle = -1;
        var playFrom = TimeSpan.Zero;
        long playFrame = 0;
        var playGameFrom = 0.0;
        while (!engine.quitRequested)
        {
            if (stopRequested?.Invoke() == true)
            {
                result.outcome = "stopped: the process was asked to quit";
                break;
            }
            CloseVideosByHand(engine);
            engine.Tick(o.delta);
            frames++;
            var now = engine.Time.timeAsDouble;
            metrics.Frame(engine);
            if (allocStart < 0 && now >= WarmUpSeconds)
            {
                allocStart = GC.GetAllocatedBytesForCurrentThread();
                allocFrame = frames;
            }
            if (o.hashEveryFrames > 0 && engine.Time.frameCount % o.hashEveryFrames == 0)
            {
                result.hashes.Add(new HashPoint(engine.Time.frameCount, StateHash.Format(StateHash.Of(World.Take(engine)))));
            }
            var salon = metrics.current;
            if (salon is not null)
            {
                if (startSalon < 0)
                {
                    startSalon = salon.number;
                    // Boot ends at this frame: play counts from its end on.
                    playFrom = watch.Elapsed;
                    playFrame = frames;
                    playGameFrom = now;
                    result.bootSeconds = (bootFrom + boot.Elapsed).TotalSeconds;
                    engine.Profile.enabled = o.profile;
                }
                if (salonOfIdle != salon.number)
                {
                    salonOfIdle = salon.number;
                    player.ResetIdle(now);
                }
                // Until the salon is complete: the longest stretch with nothing bought, opened or stocked.
                if (salon.completedAt is null)
                {
                    var open = now - player.lastProgressAt;
                    if (Math.Max(open, player.longestIdle) > salon.longestIdleSeconds)
                    {
                        (salon.longestIdleSeconds, salon.longestIdleFrom) = open > player.longestIdle
                            ? (open, player.lastProgressAt - salon.startedAt)
                            : (player.longestIdle, player.longestIdleFrom - salon.startedAt);
                    }
                }
            }
            // An error stops a soak at once, so the dump shows the moment it happened.
            var errorNow = o.checkInvariants && engine.Log.Count(LogLevel.Error) > 0;
            if (now + 1e-9 >= nextMinute || errorNow)
            {
                nextMinute += now + 1e-9 >= nextMinute ? 60 : 0;
                if (o.checkInvariants)
                {
                    var snap = World.Take(engine);
                    var broken = Invariants.All(lastCheck, snap).FirstOrDefault();
                    lastCheck = snap;
                    if (broken is not null)
                    {
                        result.violation = $"at game second {now:0}: {broken}";
                        var dump = Path.Combine(engine.dataPath, "soak-failure.json");
                        StateDump.Write(engine, dump);
                        result.violationDump = dump;
                        result.outcome = "invariant broken";
                        break;
                    }
                }
            }
            if (progress is not null && now >= nextProgress)
            {
                nextProgress = now + 30;
                result.frames = frames;
                result.gameSeconds = now;
                result.wallSeconds = watch.Elapsed.TotalSeconds;
                progress(now, result, salon is null ? "loading" : $"salon {salon.number}: {player.lastMove}");
            }
            if (salon is not null && Reached(o, salon, startSalon, now))
            {
                result.reached = true;
                result.outcome = o.until switch
                {
                    UntilKind.Complete => $"salon {salon.number} complete",
                    UntilKind.Next => $"reached salon {salon.number}",
                    _ => $"played {o.untilMinutes} game minutes",
                };
                break;
            }
            if (now >= limit)
            {
                result.outcome = o.endless ? $"played {o.maxGameHours} game hours" : $"stopped at the limit of {o.maxGameHours} game hours";
                result.reached = o.endless;
                break;
            }
        }
        watch.Stop();
        result.frames = frames;
        result.gameSeconds = engine.Time.timeAsDouble;
        result.wallSeconds = watch.Elapsed.TotalSeconds;
        if (startSalon >= 0)
        {
            result.playWallSeconds = (watch.Elapsed - playFrom).TotalSeconds;
            result.playFrames = frames - playFrame;
            result.playGameSeconds = result.gameSeconds - playGameFrom;
        }
        if (allocStart >= 0 && frames > allocFrame)
        {
            result.bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocStart) / (double)(frames - allocFrame);
        }
        if (o.profile)
        {
            engine.Profile.enabled = false;
            result.profile = engine.Profile.Rows();
        }
        using var self = Process.GetCurrentProcess();
        result.peakMemoryMB = self.PeakWorkingSet64 / (1024.0 * 1024.0);
        if (result.outcome.Length == 0)
        {
            result.outcome = "the game quit";
        }
    }

    /// <summary>
    /// The autoplayer closes a rewarded video itself once its countdown is over, as a person in the window
    /// must, rather than leaving it to close by itself as a headless run otherwise does: so its recording
    /// holds that tap and plays the same in the window. Called before every frame (the video service comes
    /// with the boot scene).
    /// </summary>
    public static void CloseVideosByHand(Engine engine)
    {
        if (Game.Platform.GamePlatform.isInstalled && Game.Platform.GamePlatform.RewardedVideos is Game.Platform.LocalRewardedVideos { autoClose: true } videos)
        {
            videos.autoClose = false;
        }
    }

    private static bool Reached(SimOptions o, SalonRecord salon, int startSalon, double now) => o.until switch
    {
        _ when o.endless => false,
        UntilKind.Complete => salon.completedAt is not null,
        UntilKind.Next => salon.number > startSalon,
        UntilKind.Minutes => now >= o.untilMinutes * 60 - 1e-9,
        _ => false,
    };
}
