using System.Globalization;

namespace SalonChain.Runtime.Hosting;

/// <summary>Which program is reading the command line; each accepts its own set of flags.</summary>
public enum HostKind
{
    /// <summary>The Raylib window.</summary>
    Desktop,

    /// <summary>The headless command line (`run`).</summary>
    Headless,
}

/// <summary>A command line that cannot be used: the message says which flag and why.</summary>
public sealed class HostOptionsException : Exception
{
    public HostOptionsException(string message)
        : base(message)
    {
    }

    public HostOptionsException()
    {
    }

    public HostOptionsException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}

/// <summary>
/// The settings both hosts take from their command line. Flags are `--name VALUE` or `--name=VALUE`;
/// an unknown flag or a bad value is refused with a message (hosts print it and exit with code 2).
/// </summary>
public sealed class HostOptions
{
    /// <summary>The exit code hosts use for a command line they cannot use.</summary>
    public const int UsageExitCode = 2;

    public const float DefaultDelta = 1f / 60f;

    /// <summary>The shortest headless frame: anything smaller is zero or noise to a float clock.</summary>
    public const double MinDelta = 1e-4;

    /// <summary>The longest run a command line may ask for, in frames (as for --frames).</summary>
    public const long MaxFrames = int.MaxValue;

    private static readonly string[] s_common =
        { "--frames", "--seed", "--data-dir", "--input-script", "--dump-state", "--remote", "--width", "--height", "--salon", "--clock-offset", "--playground", "--delta", "--help" };

    private static readonly string[] s_desktopOnly =
        { "--screenshot", "--check-screenshot", "--bench-frames", "--bench-delta", "--bench-warmup", "--bench-boxes", "--bench-yardstick", "--vsync", "--msaa" };

    private static readonly string[] s_headlessOnly =
        { "--seconds", "--fail-on-error", "--heap-report", "--looks" };

    private static readonly HashSet<string> s_switches = new(StringComparer.Ordinal)
        { "--check-screenshot", "--fail-on-error", "--heap-report", "--help" };

    public HostKind kind { get; private init; }

    /// <summary>The developer tools of the window (set by Debug builds of the window, never by a flag).</summary>
    public bool developerTools { get; set; }

    /// <summary>Stop after this many frames (null: no frame limit).</summary>
    public int? frames { get; private set; }

    /// <summary>Headless: stop after this many game seconds.</summary>
    public double? seconds { get; private set; }

    public int seed { get; private set; } = 12345;

    /// <summary>True when --seed was given (otherwise the game may pick its own).</summary>
    public bool seedGiven { get; private set; }

    public string dataDirectory { get; private set; } = DefaultDataDirectory();

    public string? inputScriptPath { get; private set; }

    public string? dumpStatePath { get; private set; }

    /// <summary>Headless: the fixed real delta of every frame, in seconds.</summary>
    public float delta { get; private set; } = DefaultDelta;

    /// <summary>--delta was given: the window then advances every frame by it, not by the real frame time (to replay a recorded run).</summary>
    public bool deltaGiven { get; private set; }

    public string? screenshotPath { get; private set; }

    /// <summary>After writing the screenshot, fail when it looks blank.</summary>
    public bool checkScreenshot { get; private set; }

    public int? benchFrames { get; private set; }

    /// <summary>Game seconds per benchmark frame, so every machine benches the same game content (null: the real frame time).</summary>
    public float? benchDelta { get; private set; }

    /// <summary>Game seconds played without drawing before the bench frames (to reach a busy salon quickly).</summary>
    public double? benchWarmup { get; private set; }

    /// <summary>Bench only the raw-Raylib yardstick with this many boxes, without the game.</summary>
    public int? benchBoxes { get; private set; }

    /// <summary>The window bench's yardstick frames come between the game's (the default: a passing load weighs on
    /// both alike) or all after them (the game's peak memory then holds none of the yardstick's).</summary>
    public bool benchYardstickAfter { get; private set; }

    public bool failOnError { get; private set; }

    /// <summary>Headless: print the managed heap after a full collection at every game hour.</summary>
    public bool heapReport { get; private set; }

    /// <summary>Window size in pixels; null means "fit the monitor".</summary>
    public int? width { get; private set; }

    public int? height { get; private set; }

    public bool vsync { get; private set; } = true;

    /// <summary>4× multisampling; off by default because software GL pays dearly for it.</summary>
    public bool msaa { get; private set; }

    public bool showHelp { get; private set; }

    /// <summary>Hours the game's calendar clock runs ahead of the system's (offline income can be tried out).</summary>
    public double clockOffsetHours { get; private set; }

    /// <summary>Start at this salon number when the data folder holds no save yet (--salon N).</summary>
    public int? salon { get; private set; }

    /// <summary>The name of a playground level to open instead of the salons (--playground NAME); the game checks the name.</summary>
    public string? playground { get; private set; }

    /// <summary>Whether look-only work (posing characters) runs; a window always draws, a headless run only with --looks on.</summary>
    public bool looks { get; private set; }

    /// <summary>Remote settings given as --remote KEY=VALUE (the last one given for a key wins).</summary>
    public IReadOnlyDictionary<string, string> remote => m_remote;

    private readonly Dictionary<string, string> m_remote = new(StringComparer.Ordinal);

    /// <summary>`$XDG_DATA_HOME/SalonChain`, else `~/.local/share/SalonChain`.</summary>
    public static string DefaultDataDirectory() =>
        DefaultDataDirectory(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    public static string DefaultDataDirectory(Func<string, string?> environment, string home)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var xdg = environment("XDG_DATA_HOME");
        // The XDG rules say a relative value is to be ignored.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, "SalonChain");
        }
        return Path.Combine(home, ".local", "share", "SalonChain");
    }

    /// <summary>Parses a command line; throws <see cref="HostOptionsException"/> with a readable message.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args, HostKind kind)
    {
        ArgumentNullException.ThrowIfNull(args);
        var o = new HostOptions { kind = kind, looks = kind == HostKind.Desktop };
        var allowed = new HashSet<string>(s_common, StringComparer.Ordinal);
        allowed.UnionWith(kind == HostKind.Desktop ? s_desktopOnly : s_headlessOnly);

        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg == "-h")
            {
                arg = "--help";
            }
            string flag;
            string? inline = null;
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                flag = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            else
            {
                flag = arg;
            }
            if (!flag.StartsWith("--", StringComparison.Ordinal))
            {
                throw new HostOptionsException($"unexpected argument '{arg}' (flags start with --)");
            }
            if (!allowed.Contains(flag))
            {
                var other = kind == HostKind.Desktop ? s_headlessOnly : s_desktopOnly;
                var where = Array.IndexOf(other, flag) >= 0
                    ? $" (it belongs to the {(kind == HostKind.Desktop ? "headless host" : "window")})"
                    : string.Empty;
                throw new HostOptionsException($"unknown flag '{flag}'{where}");
            }

            if (s_switches.Contains(flag))
            {
                if (inline is not null)
                {
                    throw new HostOptionsException($"{flag} takes no value");
                }
                o.SetSwitch(flag);
                continue;
            }

            string value;
            if (inline is not null)
            {
                value = inline;
            }
            else if (i + 1 < args.Count)
            {
                value = args[++i];
            }
            else
            {
                throw new HostOptionsException($"{flag} needs a value");
            }
            o.SetValue(flag, value);
        }

        if (o.frames is not null && o.seconds is not null)
        {
            throw new HostOptionsException("give either --frames or --seconds, not both");
        }
        // The delta as typed, not as the float it became, so the count below is the one the user expects.
        var typedDelta = double.Parse(o.delta.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        if (o.seconds is { } sec && Math.Ceiling(sec / typedDelta) > MaxFrames)
        {
            var planned = Math.Ceiling(sec / typedDelta).ToString("0", CultureInfo.InvariantCulture);
            throw new HostOptionsException($"--seconds {sec.ToString(CultureInfo.InvariantCulture)} at {o.delta.ToString(CultureInfo.InvariantCulture)} s a frame is {planned} frames; at most {MaxFrames} (lower --seconds or raise --delta)");
        }
        if ((o.width is null) != (o.height is null))
        {
            throw new HostOptionsException("--width and --height go together");
        }
        if ((o.benchDelta is not null || o.benchWarmup is not null || o.benchBoxes is not null || o.benchYardstickAfter) && o.benchFrames is null)
        {
            throw new HostOptionsException("--bench-delta, --bench-warmup, --bench-boxes and --bench-yardstick need --bench-frames N");
        }
        if (o.checkScreenshot && o.screenshotPath is null)
        {
            throw new HostOptionsException("--check-screenshot needs --screenshot PATH");
        }
        return o;
    }

    private void SetSwitch(string flag)
    {
        switch (flag)
        {
            case "--check-screenshot":
                checkScreenshot = true;
                break;
            case "--fail-on-error":
                failOnError = true;
                break;
            case "--heap-report":
                heapReport = true;
                break;
            case "--help":
                showHelp = true;
                break;
        }
    }

    private void SetValue(string flag, string value)
    {
        switch (flag)
        {
            case "--frames":
                frames = PositiveInt(flag, value);
                break;
            case "--bench-frames":
                benchFrames = PositiveInt(flag, value);
                break;
            case "--bench-delta":
                benchDelta = (float)PositiveDouble(flag, value, 10);
                break;
            case "--bench-warmup":
                benchWarmup = PositiveDouble(flag, value, 1e6);
                break;
            case "--bench-boxes":
                benchBoxes = PositiveInt(flag, value, 1, 100_000);
                break;
            case "--bench-yardstick":
                benchYardstickAfter = value switch
                {
                    "between" => false,
                    "after" => true,
                    _ => throw new HostOptionsException("--bench-yardstick takes between or after"),
                };
                break;
            case "--seconds":
                seconds = PositiveDouble(flag, value, 1e7);
                break;
            case "--delta":
                var d = PositiveDouble(flag, value, 10);
                if (d < MinDelta)
                {
                    throw new HostOptionsException($"--delta {value} is shorter than the shortest frame, {MinDelta.ToString(CultureInfo.InvariantCulture)} s");
                }
                delta = (float)d;
                deltaGiven = true;
                break;
            case "--seed":
                if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s))
                {
                    throw new HostOptionsException($"--seed needs a whole number, not '{value}'");
                }
                seed = s;
                seedGiven = true;
                break;
            case "--salon":
                salon = PositiveInt(flag, value, 1, 100000);
                break;
            case "--playground":
                if (string.IsNullOrWhiteSpace(value) || value.StartsWith("--", StringComparison.Ordinal))
                {
                    throw new HostOptionsException($"--playground needs a name, not '{value}'");
                }
                playground = value;
                break;
            case "--width":
                width = PositiveInt(flag, value, 16, 16384);
                break;
            case "--height":
                height = PositiveInt(flag, value, 16, 16384);
                break;
            case "--data-dir":
                dataDirectory = Path.GetFullPath(PathValue(flag, value));
                break;
            case "--input-script":
                inputScriptPath = PathValue(flag, value);
                break;
            case "--dump-state":
                dumpStatePath = PathValue(flag, value);
                break;
            case "--screenshot":
                screenshotPath = PathValue(flag, value);
                if (!screenshotPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                {
                    throw new HostOptionsException($"--screenshot writes a PNG: give a path ending in .png, not '{value}'");
                }
                break;
            case "--vsync":
                vsync = OnOff(flag, value);
                break;
            case "--msaa":
                msaa = OnOff(flag, value);
                break;
            case "--looks":
                looks = OnOff(flag, value);
                break;
            case "--clock-offset":
                if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var hours) || !double.IsFinite(hours) || Math.Abs(hours) > 1e6)
                {
                    throw new HostOptionsException($"--clock-offset needs a number of hours (at most 1000000 either way), not '{value}'");
                }
                clockOffsetHours = hours;
                break;
            case "--remote":
                var eq = value.IndexOf('=', StringComparison.Ordinal);
                if (eq <= 0)
                {
                    throw new HostOptionsException($"--remote needs KEY=VALUE, not '{value}'");
                }
                m_remote[value[..eq].Trim()] = value[(eq + 1)..].Trim();
                break;
        }
    }

    private static int PositiveInt(string flag, string value, int min = 1, int max = int.MaxValue)
    {
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
        {
            throw new HostOptionsException($"{flag} needs a whole number from {min} to {max}, not '{value}'");
        }
        return n;
    }

    private static double PositiveDouble(string flag, string value, double max)
    {
        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !(d > 0) || d > max)
        {
            throw new HostOptionsException($"{flag} needs a number above 0 and at most {max.ToString(CultureInfo.InvariantCulture)}, not '{value}'");
        }
        return d;
    }

    private static string PathValue(string flag, string value)
    {
        if (string.IsNullOrWhiteSpace(value) || value.StartsWith("--", StringComparison.Ordinal))
        {
            throw new HostOptionsException($"{flag} needs a path, not '{value}'");
        }
        return value;
    }

    private static bool OnOff(string flag, string value) => value.ToUpperInvariant() switch
    {
        "ON" or "TRUE" or "1" or "YES" => true,
        "OFF" or "FALSE" or "0" or "NO" => false,
        _ => throw new HostOptionsException($"{flag} needs on or off, not '{value}'"),
    };

    /// <summary>The flags of one host, for --help and for the message after a bad command line.</summary>
    public static string Usage(HostKind kind)
    {
        var common = """
              --frames N            stop after N frames
              --seed N              seed of the game's random source (default 12345)
              --data-dir PATH       data folder (default $XDG_DATA_HOME/SalonChain, else ~/.local/share/SalonChain)
              --input-script PATH   play scripted taps, drags and keys
              --dump-state PATH     write the game state as JSON when the run ends
              --remote KEY=VALUE    a remote setting for the game (repeatable)
              --width W --height H  screen size in pixels
              --salon N             start at salon N (from an empty data folder; for testing)
              --clock-offset H      run the calendar clock H hours ahead (try out offline income)
              --playground NAME     open a playground level instead of the salons (unlock-zones)
              --delta D             fixed seconds per frame (headless default 1/60; the window then ignores the real frame time)
            """;
        return kind == HostKind.Desktop
            ? "usage: SalonChain.Desktop [flags]\n" + common + "\n" + """
                  --screenshot PATH     write a PNG of the last frame
                  --check-screenshot    fail (exit 3) when that PNG looks blank
                  --bench-frames N      after N frames print median/p99 frame time, draw calls, triangles,
                                        allocation and peak memory, then the same for N frames of the
                                        raw-Raylib yardstick (as many lit boxes as the game drew parts)
                  --bench-yardstick between|after
                                        yardstick frames between the game's (default) or after them
                  --bench-delta D       advance the game by D game seconds per bench frame
                  --bench-warmup S      first play S game seconds without drawing (1/60 s per tick)
                  --bench-boxes N       bench only the yardstick, with N boxes
                  --vsync on|off        wait for the display (default on)
                  --msaa on|off         4x multisampling (default off)
                """
            : "usage: SalonChain.Tools run [flags]\n" + common + "\n" + """
                  --seconds S           stop after S game seconds
                  --fail-on-error       exit 1 when the game logged an error
                  --heap-report         print the managed heap after a full collection every game hour
                  --looks on|off        pose characters though nothing is drawn (default off)
                """;
    }
}
