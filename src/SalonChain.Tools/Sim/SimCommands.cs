/*
 * Runs the salon game headless from the command line: one simulated playthrough, a long soak with
 * invariant checks, or a replay of a recorded script. Simulate and Soak turn their flags into
 * SimOptions through the nested Args reader, pass them to Simulator.Run by way of RunWithProgress,
 * and give the SimResult to Report. Simulate can also save the run's gestures with WriteScript,
 * whose first line holds the settings and final state hash that ReadHeader parses and Replay works
 * from. ReplayCommand succeeds only if the replayed hash equals the recorded one. The int results
 * serve as exit codes, 0 for success and 1 for failure, while bad input surfaces as ArgsException.
 */
using System.Globalization;
using SalonChain.Game;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Diagnostics;
using SalonChain.Runtime.Hosting;
using Spectre.Console;

namespace SalonChain.Tools.Sim;

/// <summary>The simulate, soak and replay commands.</summary>
public static class SimCommands
{
    public const string SimulateUsage =
        "usage: simulate [--salon N] [--until complete|next|minutes:M] [--max-game-hours H] [--seed S] [--data-dir D]\n"
        + "                [--report R.json] [--plot P.png] [--delta SECONDS|1/60] [--speedup-check [--speedup-seeds N]] [--videos all|none|useful]\n"
        + "                [--record-script PATH] [--hash-every FRAMES] [--dump-state PATH] [--content FOLDER] [--profile] [--quiet]";

    public const string SoakUsage = "usage: soak [--game-hours H] [--seed S] [--data-dir D] [--report R.json] [--delta SECONDS] [--videos all|none|useful] [--quiet]";

    public const string ReplayUsage = "usage: replay SCRIPT [--dump-state PATH] [--width W --height H]   (a script written by simulate --record-script: plays it headless and checks the state hash)";

    /// <summary>Relative difference in time to completion that --speedup-check accepts.</summary>
    public const double SpeedupTolerance = 0.05;

    /// <summary>
    /// Reads all its flags before anything is simulated, then either hands over to SpeedupCheck or
    /// plays one run and writes the outputs asked for. A bad flag therefore throws ArgsException
    /// before any game time is spent.
    /// </summary>
    public static int Simulate(string[] args, Func<bool> stop)
    {
        var a = new Args(args, SimulateUsage);
        var until = UntilKind.Complete;
        double minutes = 0;
        if (a.Value("--until") is { } u)
        {
            if (u == "complete")
            {
                until = UntilKind.Complete;
            }
            else if (u == "next")
            {
                until = UntilKind.Next;
            }
            else if (u.StartsWith("minutes:", StringComparison.Ordinal) && double.TryParse(u[8..], NumberStyles.Float, CultureInfo.InvariantCulture, out minutes) && minutes > 0 && minutes <= 1e6)
            {
                // The text after the eight characters of "minutes:" has already been parsed into
                // minutes by the condition, so "minutes:90" gives 90. Zero, negative, NaN and
                // values above one million fail that condition and end in the exception below.
                until = UntilKind.Minutes;
            }
            else
            {
                throw new ArgsException($"--until: '{u}' is not complete, next or minutes:M");
            }
        }
        var options = new SimOptions
        {
            salon = a.Int("--salon", 1, 1, 10_000),
            until = until,
            untilMinutes = minutes,
            maxGameHours = a.Double("--max-game-hours", 6, 0.001, 10_000),
            seed = a.Int("--seed", 1, int.MinValue, int.MaxValue),
            dataDirectory = a.Value("--data-dir"),
            delta = a.Delta(),
            videos = a.Videos(),
            hashEveryFrames = a.Int("--hash-every", 6000, 0, int.MaxValue),
            dumpState = a.Value("--dump-state"),
            contentFolder = a.Value("--content"),
            profile = a.Flag("--profile"),
        };
        var report = a.Value("--report");
        var plot = a.Value("--plot");
        var record = a.Value("--record-script");
        var quiet = a.Flag("--quiet");
        var speedup = a.Flag("--speedup-check");
        var speedupSeeds = a.Int("--speedup-seeds", DefaultSpeedupSeeds, 1, 100);
        // Must come after the last flag is read: each read removes its flag, and whatever is left
        // counts as unknown. A new flag has to be read above this call or it will be rejected.
        a.Done();
        // The check plays its own series of runs and returns here, so the report, plot and script
        // steps below apply to a single run only.
        if (speedup)
        {
            return SpeedupCheck(options, speedupSeeds, quiet, stop);
        }
        var result = RunWithProgress(options, quiet, stop);
        Report.Print(result, Wide());
        Report.PrintProfile(result, Wide());
        if (report is not null)
        {
            Report.Write(result, report);
            Console.WriteLine($"report: {report}");
        }
        if (plot is not null)
        {
            Report.Plot(result, plot);
            Console.WriteLine($"plot: {plot}");
        }
        if (record is not null)
        {
            WriteScript(result, record);
            Console.WriteLine($"script: {record} ({result.script.Count} gestures)");
        }
        // Success needs both the target reached and no errors. The files above are written first,
        // so a failed run still leaves its report, plot and script to look at.
        return result.reached && result.errors == 0 ? 0 : 1;
    }

    /// <summary>
    /// Plays for the whole of --game-hours with invariant checks on. The options are marked
    /// endless, which makes RunWithProgress measure progress against the hour limit alone.
    /// </summary>
    public static int Soak(string[] args, Func<bool> stop)
    {
        var a = new Args(args, SoakUsage);
        var options = new SimOptions
        {
            maxGameHours = a.Double("--game-hours", 24, 0.001, 10_000),
            seed = a.Int("--seed", 1, int.MinValue, int.MaxValue),
            dataDirectory = a.Value("--data-dir"),
            delta = a.Delta(),
            videos = a.Videos(),
            checkInvariants = true,
            endless = true,
        };
        var report = a.Value("--report");
        var quiet = a.Flag("--quiet");
        a.Done();
        var result = RunWithProgress(options, quiet, stop);
        Report.Print(result, Wide());
        if (report is not null)
        {
            Report.Write(result, report);
        }
        // A broken invariant fails the soak whatever else the result says. The check sits after
        // the report is written, so the details of the violation are kept.
        if (result.violation is not null)
        {
            return 1;
        }
        Console.WriteLine($"soak passed: {options.maxGameHours} game hours, {result.metrics.salons.Count} salons, every invariant held each game minute");
        return result.reached && result.errors == 0 ? 0 : 1;
    }

    /// <summary>Header line of a recorded script: what the replay must match.</summary>
    public const string ScriptHeader = "# simulate";

    /// <summary>
    /// Saves the recorded gestures under a header from which a replay can rebuild the run, creating
    /// the target folder if needed and replacing an existing file.
    /// </summary>
    public static void WriteScript(SimResult r, string path)
    {
        ArgumentNullException.ThrowIfNull(r);
        // Making the path absolute first gives a bare name such as "run.txt" a parent folder. Its
        // own directory name would be an empty string, which CreateDirectory rejects.
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var o = r.options;
        // The first line is read back by ReadHeader, which splits on spaces and then on '=', so no
        // value in it may contain a space. Delta uses the round-trip format "R" so that parsing
        // returns exactly the same float; a slightly different step could lead to a different
        // final hash. The second line is a hint for people and is not parsed here.
        var lines = new List<string>
        {
            FormattableString.Invariant($"{ScriptHeader} seed={o.seed} salon={o.salon} delta={o.delta.ToString("R", CultureInfo.InvariantCulture)} frames={r.frames} hash={r.finalHash} videos={VideosClosedByHand}"),
            FormattableString.Invariant($"# replay: replay {Path.GetFileName(path)}; or in the window: --input-script {Path.GetFileName(path)} --seed {o.seed} --salon {o.salon} --delta {o.delta.ToString("R", CultureInfo.InvariantCulture)} on a fresh --data-dir"),
        };
        lines.AddRange(r.script);
        File.WriteAllLines(full, lines);
    }

    /// <summary>Header value of a script whose taps close the rewarded videos (older recordings left that to the game).</summary>
    public const string VideosClosedByHand = "closed-by-hand";

    /// <summary>What a recorded script's header says.</summary>
    public sealed record RecordedRun(int seed, int salon, float delta, long frames, string hash)
    {
        /// <summary>The script's own taps close the videos: the replay must not close them by itself.</summary>
        public bool videosClosedByHand { get; init; }
    }

    /// <summary>
    /// Whether a script's own taps close its videos (a recording with that header): any script that cannot be
    /// read or has no such header leaves them to close by themselves, as scripts always did.
    /// </summary>
    public static bool ClosesVideosByHand(string path)
    {
        try
        {
            return ReadHeader(path).videosClosedByHand;
        }
        catch (Exception ex) when (ex is ArgsException or IOException or UnauthorizedAccessException)
        {
            // A missing file, denied access or a missing or malformed header all mean "not closed
            // by hand" rather than an error, so callers can ask about any path.
            return false;
        }
    }

    /// <summary>
    /// Parses the header that WriteScript puts on the first line. A wrong or damaged header throws
    /// ArgsException, while file errors such as a missing file pass through unchanged.
    /// </summary>
    public static RecordedRun ReadHeader(string path)
    {
        // ReadLines is lazy, so only the start of a long script is read. An empty file yields ""
        // and fails the header test below.
        var first = File.ReadLines(path).FirstOrDefault() ?? "";
        if (!first.StartsWith(ScriptHeader + " ", StringComparison.Ordinal))
        {
            throw new ArgsException($"{path} has no '{ScriptHeader}' header: it was not written by simulate --record-script");
        }
        // Turns "seed=7 salon=1" into the pairs seed→7 and salon→1. Splitting into at most two
        // parts keeps any further '=' inside the value, and words without '=' are dropped.
        var fields = first[(ScriptHeader.Length + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(f => f.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1], StringComparer.Ordinal);
        try
        {
            // These five fields are required, and a missing one ends in the catch below. The
            // videos field is optional: without it the flag is false, so scripts recorded before
            // it existed still load.
            return new RecordedRun(int.Parse(fields["seed"], CultureInfo.InvariantCulture), int.Parse(fields["salon"], CultureInfo.InvariantCulture),
                float.Parse(fields["delta"], CultureInfo.InvariantCulture), long.Parse(fields["frames"], CultureInfo.InvariantCulture), fields["hash"])
            {
                videosClosedByHand = fields.GetValueOrDefault("videos") == VideosClosedByHand,
            };
        }
        catch (Exception ex) when (ex is KeyNotFoundException or FormatException or OverflowException)
        {
            throw new ArgsException($"{path}: a bad '{ScriptHeader}' header: {ex.Message}");
        }
    }

    /// <summary>Plays a recorded script headless through the ordinary script player and returns the final state hash.</summary>
    /// <param name="extra">More host flags: --dump-state, or --width and --height to play it on another screen size.</param>
    public static string Replay(string script, RecordedRun run, string dataDirectory, IEnumerable<string>? extra = null)
    {
        // The run is described with the same flags a user would type, so HostOptions.Parse
        // validates it. The frame count from the header ends the replay at the frame where the
        // recorded hash was taken.
        var host = HostOptions.Parse(
        [
            "--seed", run.seed.ToString(CultureInfo.InvariantCulture), "--salon", run.salon.ToString(CultureInfo.InvariantCulture),
            "--delta", run.delta.ToString("R", CultureInfo.InvariantCulture), "--data-dir", dataDirectory,
            "--input-script", script, "--frames", run.frames.ToString(CultureInfo.InvariantCulture),
            .. extra ?? [],
        ], HostKind.Headless);
        var session = HostSession.Prepare(host);
        // The registry is reset before the engine is created and again after shutdown, so
        // singletons do not carry over between this run and others in the same process. Keep both
        // calls.
        Game.Core.SingletonRegistry.ResetAll();
        var engine = GameApp.Create(host);
        session.Attach(engine);
        // The hook that closes videos by hand is passed only for recordings whose header says so;
        // other scripts run without it. The loop's own output is discarded, leaving the console to
        // the caller.
        HeadlessLoop.Run(engine, host, beforeTick: run.videosClosedByHand ? Simulator.CloseVideosByHand : null, output: TextWriter.Null);
        // The hash, and the optional dump below, read the live engine, so both have to happen
        // before Shutdown.
        var hash = StateHash.Format(StateHash.Of(World.Take(engine)));
        if (host.dumpStatePath is { } dump)
        {
            StateDump.Write(engine, dump);
        }
        engine.Shutdown();
        Game.Core.SingletonRegistry.ResetAll();
        return hash;
    }

    /// <summary>
    /// Replays a script in a new data folder and returns 0 only when the final hash matches the
    /// header's.
    /// </summary>
    public static int ReplayCommand(string[] args)
    {
        // The script path has to come first: the rest goes to Args, which refuses a bare word that
        // does not follow a flag.
        if (args.Length == 0 || args[0].StartsWith("--", StringComparison.Ordinal))
        {
            throw new ArgsException(ReplayUsage);
        }
        var a = new Args(args[1..], ReplayUsage);
        var extra = new List<string>();
        // These values are forwarded as plain text and not checked here. HostOptions.Parse judges
        // them inside Replay, and its exception is turned into an ArgsException below.
        foreach (var flag in new[] { "--dump-state", "--width", "--height" })
        {
            if (a.Value(flag) is { } v)
            {
                extra.AddRange([flag, v]);
            }
        }
        a.Done();
        var run = ReadHeader(args[0]);
        // A newly created, empty folder keeps saved progress from earlier runs out of the replay,
        // which would otherwise start from another state than the recording.
        var data = Directory.CreateTempSubdirectory("salonchain-replay-").FullName;
        string hash;
        try
        {
            hash = Replay(args[0], run, data, extra);
        }
        catch (HostOptionsException ex)
        {
            throw new ArgsException(ex.Message);
        }
        var same = hash == run.hash;
        Console.WriteLine($"replayed {run.frames} frames: state hash {hash}, recorded {run.hash}: {(same ? "the same" : "DIFFERENT")}");
        return same ? 0 : 1;
    }

    /// <summary>Seeds the speed-up check plays by default (from --seed up).</summary>
    public const int DefaultSpeedupSeeds = 3;

    /// <summary>One seed of the speed-up check: the time to completion at 1/60 s and at the delta under test.</summary>
    public sealed record SpeedupRun(int seed, double? fine, double? coarse);

    /// <summary>
    /// A run's time to completion moves by several per cent with the seed, and a different delta draws
    /// different random numbers, so one seed's pair differs by its spread alone (1/60 against 1/120 does
    /// too). The check compares the mean over several seeds instead; null when a run did not complete.
    /// </summary>
    public static double? SpeedupDifference(IReadOnlyList<SpeedupRun> runs)
    {
        ArgumentNullException.ThrowIfNull(runs);
        // An empty list gives null as well, since there is no mean to compare.
        if (runs.Count == 0 || runs.Any(r => r.fine is null || r.coarse is null))
        {
            return null;
        }
        var fine = runs.Average(r => r.fine!.Value);
        var coarse = runs.Average(r => r.coarse!.Value);
        // The difference is relative to the fine mean. With fine times 100 and 110 and coarse
        // times 104 and 112, the means are 105 and 108, giving 3 / 105, about 0.029, which is
        // inside the 0.05 tolerance.
        return Math.Abs(coarse - fine) / fine;
    }

    /// <summary>
    /// Plays each seed twice, at 1/60 s and at the delta under test, and compares the mean times to
    /// completion. A seed therefore costs two full runs.
    /// </summary>
    private static int SpeedupCheck(SimOptions options, int seeds, bool quiet, Func<bool> stop)
    {
        var runs = new List<SpeedupRun>();
        // A stop request ends the loop between seeds, leaving fewer runs than asked for; the count
        // test after the loop catches that.
        for (var i = 0; i < seeds && !stop(); i++)
        {
            var seed = options.seed + i;
            // Overrides the caller's --until and --data-dir: only completion gives a time to
            // compare, and the paired runs must not pick up progress from a shared folder. The
            // with expression copies, so options itself stays unchanged for the next seed.
            var o = options with { seed = seed, until = UntilKind.Complete, dataDirectory = null };
            var fine = RunWithProgress(o with { delta = 1f / 60f }, quiet, stop);
            var coarse = RunWithProgress(o, quiet, stop);
            // The time comes from the first salon in the metrics. It is null when the list is
            // empty or that salon was not completed.
            var run = new SpeedupRun(seed, fine.metrics.salons.FirstOrDefault()?.completedAt, coarse.metrics.salons.FirstOrDefault()?.completedAt);
            runs.Add(run);
            // Shows the signed change for this seed, for example " (+3.0%)" for 100 against 103,
            // and nothing when either time is missing. It is only informative, as the verdict uses
            // the means.
            var pair = run is { fine: { } a, coarse: { } b } ? FormattableString.Invariant($" ({(b - a) / a:+0.0%;-0.0%})") : "";
            Console.WriteLine(FormattableString.Invariant(
                $"seed {seed}: salon {options.salon} complete after {Report.Minutes(run.fine)} game minutes at delta 1/60 ({fine.gameSecondsPerWallSecond:0} game s per wall s), {Report.Minutes(run.coarse)} at delta {options.delta} ({coarse.gameSecondsPerWallSecond:0}){pair}"));
        }
        // The count test matters after a stop: the seeds already played may all have completed,
        // yet a mean over fewer seeds than requested must not pass.
        if (SpeedupDifference(runs) is not { } diff || runs.Count < seeds)
        {
            Console.WriteLine("speedup check: a run did not complete the salon");
            return 1;
        }
        var ok = diff <= SpeedupTolerance;
        Console.WriteLine(FormattableString.Invariant(
            $"speedup check: mean over {runs.Count} seeds {Report.Minutes(runs.Average(r => r.fine!.Value))} game minutes at 1/60, {Report.Minutes(runs.Average(r => r.coarse!.Value))} at {options.delta}: they differ by {diff:P1} (limit {SpeedupTolerance:P0}): {(ok ? "ok" : "the delta is too coarse")}"));
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Runs the simulation with one of three displays: none when quiet, occasional text lines when
    /// the console is not interactive, or a live progress bar. The display does not alter the
    /// options passed to the simulator.
    /// </summary>
    private static SimResult RunWithProgress(SimOptions options, bool quiet, Func<bool> stop)
    {
        // The end of the progress bar in game seconds. For minutes:90 with a 6 hour cap it is
        // min(5400, 21600) = 5400; the other targets have no known end time, so the cap is used.
        var limit = options.until == UntilKind.Minutes && !options.endless ? Math.Min(options.untilMinutes * 60, options.maxGameHours * 3600) : options.maxGameHours * 3600;
        if (quiet)
        {
            return Simulator.Run(options, null, stop);
        }
        if (Console.IsOutputRedirected || !AnsiConsole.Profile.Capabilities.Interactive)
        {
            var next = 0.0;
            return Simulator.Run(options, (now, r, what) =>
            {
                // Prints on the first callback and then no sooner than 1800 game seconds, or 30
                // game minutes, after the last line. This keeps logs short however often the
                // simulator calls back.
                if (now >= next)
                {
                    next = now + 1800;
                    Console.WriteLine(FormattableString.Invariant($"progress: {now / 60:0} game minutes, {what}, {r.gameSecondsPerWallSecond:0} game s per wall s"));
                }
            }, stop);
        }
        // Assigned inside the Start callback, which finishes before Start returns, so it is set by
        // the time it is returned below.
        SimResult? result = null;
        AnsiConsole.Progress()
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn())
            .Start(ctx =>
            {
                var task = ctx.AddTask("starting", maxValue: limit);
                result = Simulator.Run(options, (now, r, what) =>
                {
                    task.Value = Math.Min(now, limit);
                    // Spectre.Console reads descriptions as markup, so a '[' in the simulator's
                    // text would be taken for a tag unless escaped.
                    task.Description = Markup.Escape(FormattableString.Invariant($"{now / 60:0} min, {Trim(what)}, {r.gameSecondsPerWallSecond:0} game s/s"));
                }, stop);
                // A run that reaches its target before the cap would otherwise leave the bar
                // partly filled.
                task.Value = limit;
            });
        return result!;
    }

    // Redirected output (CI, files) gets a table wide enough not to wrap.
    private static IAnsiConsole Wide()
    {
        if (Console.IsOutputRedirected)
        {
            // This changes the process-wide console profile, so later output through AnsiConsole
            // gets the same width.
            AnsiConsole.Profile.Width = 160;
        }
        return AnsiConsole.Console;
    }

    /// <summary>
    /// Keeps the description short enough for the progress row by cutting it after 40 characters.
    /// </summary>
    private static string Trim(string s) => s.Length > 40 ? s[..40] : s;

    /// <summary>A small flag reader: every flag takes one value except the switches asked for by <see cref="Flag"/>.</summary>
    private sealed class Args
    {
        /// <summary>
        /// Flags not yet read, with null for a flag given without a value. Reading a flag removes
        /// it, which is how Done can tell what nobody asked for.
        /// </summary>
        private readonly Dictionary<string, string?> m_values = new(StringComparer.Ordinal);
        private readonly string m_usage;

        public Args(string[] args, string usage)
        {
            m_usage = usage;
            for (var i = 0; i < args.Length; i++)
            {
                var flag = args[i];
                if (!flag.StartsWith("--", StringComparison.Ordinal))
                {
                    throw new ArgsException($"unexpected '{flag}'\n{usage}");
                }
                // Tested before the value is stored, so a repeated flag is an error rather than
                // the last one silently winning.
                if (m_values.ContainsKey(flag))
                {
                    throw new ArgsException($"{flag} given twice");
                }
                // The next word is taken as the value unless it starts with "--". A single dash is
                // allowed, so "--seed -5" works. In "--quiet out.txt" the switch gets a value,
                // which Flag later rejects.
                var hasValue = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal);
                m_values[flag] = hasValue ? args[++i] : null;
            }
        }

        /// <summary>
        /// Returns null only when the flag is absent; a flag present without a value throws.
        /// Callers can therefore treat null as "use the default".
        /// </summary>
        public string? Value(string flag)
        {
            if (!m_values.Remove(flag, out var v))
            {
                return null;
            }
            return v ?? throw new ArgsException($"{flag} needs a value");
        }

        public bool Flag(string flag)
        {
            if (!m_values.Remove(flag, out var v))
            {
                return false;
            }
            return v is null ? true : throw new ArgsException($"{flag} takes no value");
        }

        /// <summary>
        /// Both limits are inclusive and apply only to typed values; the fallback is returned
        /// unchecked. Overflowing text fails to parse and gives the same error as a value out of
        /// range.
        /// </summary>
        public int Int(string flag, int fallback, int min, int max) =>
            Value(flag) is not { } v ? fallback
            : int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max ? n
            : throw new ArgsException($"{flag}: '{v}' is not a whole number from {min} to {max}");

        /// <summary>
        /// Works like Int, with inclusive limits. NaN is refused too, because its comparisons with
        /// the limits are false.
        /// </summary>
        public double Double(string flag, double fallback, double min, double max) =>
            Value(flag) is not { } v ? fallback
            : double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max ? n
            : throw new ArgsException($"{flag}: '{v}' is not a number from {min} to {max}");

        /// <summary>
        /// Accepts plain seconds or a fraction, so "1/60" becomes about 0.01667 and can be typed
        /// without rounding.
        /// </summary>
        public float Delta()
        {
            if (Value("--delta") is not { } v)
            {
                return SimOptions.DefaultDelta;
            }
            double d;
            var slash = v.IndexOf('/', StringComparison.Ordinal);
            // A fraction needs text before the slash, two valid numbers and a non-zero divisor.
            // "1/0" falls through to the plain parse, fails there as well and becomes NaN.
            if (slash > 0 && double.TryParse(v[..slash], NumberStyles.Float, CultureInfo.InvariantCulture, out var num)
                && double.TryParse(v[(slash + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var den) && den != 0)
            {
                d = num / den;
            }
            else if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out d))
            {
                d = double.NaN;
            }
            // NaN lies outside every range, so unreadable input and out-of-range numbers share
            // this one error. The range is tested as a double, before narrowing to float.
            return d is >= 0.0001 and <= 10 ? (float)d : throw new ArgsException($"--delta: '{v}' is not a number of seconds from 0.0001 to 10 (or a fraction such as 1/60)");
        }

        public VideoPolicy Videos() => Value("--videos") switch
        {
            null or "useful" => VideoPolicy.Useful,
            "all" => VideoPolicy.All,
            "none" => VideoPolicy.None,
            var v => throw new ArgsException($"--videos: '{v}' is not all, none or useful"),
        };

        /// <summary>
        /// Call this once the wanted flags have been read. It reports the first one left over, such
        /// as a misspelled name.
        /// </summary>
        public void Done()
        {
            if (m_values.Count > 0)
            {
                throw new ArgsException($"unknown flag {m_values.Keys.First()}\n{m_usage}");
            }
        }
    }
}

/// <summary>
/// Signals bad command-line input or an unusable script header, with a message meant for the user.
/// Apart from ClosesVideosByHand, the commands here let it pass to their caller.
/// </summary>
public sealed class ArgsException : Exception
{
    public ArgsException(string message)
        : base(message)
    {
    }

    public ArgsException()
    {
    }

    public ArgsException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
