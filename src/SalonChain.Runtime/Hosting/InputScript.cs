using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace SalonChain.Runtime.Hosting;

public enum InputCommandKind
{
    Tap,
    Hold,
    Drag,
    TapUi,
    TapObject,
    HoldObject,
    Key,
}

/// <summary>
/// One scripted gesture. Points are in reference units (the 1080 × 1920 layout), times and durations in game
/// seconds since the engine started, or in real seconds for a command on the real clock.
/// </summary>
public sealed record InputCommand(int line, double time, InputCommandKind kind)
{
    /// <summary>
    /// Timed (start and duration) on the engine's real clock, which runs on while the game is paused: an
    /// <c>at-real</c> line.
    /// </summary>
    public bool realClock { get; init; }

    public Vector2 from { get; init; }

    /// <summary>End of a drag.</summary>
    public Vector2 to { get; init; }

    public double duration { get; init; }

    /// <summary>Control, object or key name.</summary>
    public string? name { get; init; }

    /// <summary>
    /// tap-object and hold-object with <c>reach</c>: touch the object where a finger reaches it (its centre, else
    /// a point towards a side that no control covers), as a player taps beside what covers it.
    /// </summary>
    public bool reach { get; init; }
}

/// <summary>A script line that cannot be read; the message is "source:line: what is wrong".</summary>
public sealed class InputScriptException : Exception
{
    public InputScriptException()
    {
        sourceName = string.Empty;
    }

    public InputScriptException(string message)
        : base(message)
    {
        sourceName = string.Empty;
    }

    public InputScriptException(string message, Exception innerException)
        : base(message, innerException)
    {
        sourceName = string.Empty;
    }

    public InputScriptException(string sourceName, int line, string problem)
        : base($"{sourceName}:{line}: {problem}")
    {
        this.sourceName = sourceName;
        this.line = line;
        this.problem = problem;
    }

    public string sourceName { get; }

    public int line { get; }

    public string? problem { get; }
}

/// <summary>
/// A timed list of gestures, one per line:
/// <code>
/// # comment
/// at 1.5 tap 540 960
/// at 2 hold 540 960 0.8
/// at 3 drag 100 1500 900 1500 0.5
/// at 4 tap-ui BuyButton
/// at 5 tap-object "Crate 1"
/// at 6 hold-object Register 1.2
/// at 6.5 tap-object Receptionist1 reach
/// at 7 key Escape
/// at 8 key W 1.5
/// at-real 9.5 tap-ui RVCloseButton
/// </code>
/// Coordinates are reference units; times are game seconds since start. An <c>at-real</c> line is timed in
/// real seconds since start instead, and so are its durations: it still plays while the game is paused (time
/// scale 0), as during a rewarded video. tap-object and hold-object may end with <c>reach</c>: the object is
/// touched where a finger reaches it, its centre or else a point towards a side that no control covers. Lines may come in any time order: they are sorted by time, keeping
/// file order for equal times (each clock plays its own lines in that order). A name with spaces goes in double quotes;
/// '#' outside quotes starts a comment.
/// </summary>
public sealed class InputScript : IReadOnlyList<InputCommand>
{
    private readonly List<InputCommand> m_commands;

    private InputScript(string sourceName, List<InputCommand> commands)
    {
        this.sourceName = sourceName;
        m_commands = commands;
    }

    public string sourceName { get; }

    public IReadOnlyList<InputCommand> commands => m_commands;

    public int Count => m_commands.Count;

    public InputCommand this[int index] => m_commands[index];

    /// <summary>When the last game-timed command starts (game seconds), 0 when there is none.</summary>
    public double lastTime => m_commands.LastOrDefault(c => !c.realClock)?.time ?? 0;

    /// <summary>When the last <c>at-real</c> command starts (real seconds), 0 when there is none.</summary>
    public double lastRealTime => m_commands.LastOrDefault(c => c.realClock)?.time ?? 0;

    public IEnumerator<InputCommand> GetEnumerator() => m_commands.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public static InputScript Load(string path) => Parse(File.ReadAllText(path), Path.GetFileName(path));

    /// <exception cref="InputScriptException">A line is malformed; the message names the source and line.</exception>
    public static InputScript Parse(string text, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(sourceName);
        var list = new List<InputCommand>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var number = i + 1;
            var tokens = Tokenize(lines[i].TrimEnd('\r'), sourceName, number);
            if (tokens.Count == 0)
            {
                continue;
            }
            list.Add(ParseLine(tokens, sourceName, number));
        }
        // OrderBy is stable: equal times keep file order.
        return new InputScript(sourceName, list.OrderBy(c => c.time).ToList());
    }

    private static InputCommand ParseLine(List<string> t, string source, int line)
    {
        InputScriptException Fail(string problem) => new(source, line, problem);

        var realClock = t[0].Equals("at-real", StringComparison.OrdinalIgnoreCase);
        if (!realClock && !t[0].Equals("at", StringComparison.OrdinalIgnoreCase))
        {
            throw Fail($"expected 'at SECONDS COMMAND ...' or 'at-real SECONDS COMMAND ...', found '{t[0]}'");
        }
        var at = t[0].ToLowerInvariant();
        if (t.Count < 2)
        {
            throw Fail($"missing time after '{at}'");
        }
        var time = Number(t[1], "time", source, line);
        if (time < 0)
        {
            throw Fail($"time {t[1]} is negative");
        }
        if (t.Count < 3)
        {
            throw Fail("missing command after the time");
        }
        var verb = t[2].ToLowerInvariant();
        var args = t.Skip(3).ToList();
        var command = ParseCommand(verb, args, t[2], time, source, line);
        return realClock ? command with { realClock = true } : command;
    }

    private static InputCommand ParseCommand(string verb, List<string> args, string verbToken, double time, string source, int line)
    {
        InputScriptException Fail(string problem) => new(source, line, problem);

        void Expect(int count, string usage)
        {
            if (args.Count < count)
            {
                throw Fail($"{verb} needs {usage}");
            }
            if (args.Count > count)
            {
                throw Fail($"{verb} takes only {usage}; unexpected '{args[count]}'");
            }
        }

        float Coord(int index, string what) => (float)Number(args[index], what, source, line);

        double Duration(int index)
        {
            var d = Number(args[index], "duration", source, line);
            if (d < 0)
            {
                throw Fail($"duration {args[index]} is negative");
            }
            return d;
        }

        switch (verb)
        {
            case "tap":
                Expect(2, "X Y");
                return new InputCommand(line, time, InputCommandKind.Tap) { from = new Vector2(Coord(0, "X"), Coord(1, "Y")) };
            case "hold":
                Expect(3, "X Y DURATION");
                return new InputCommand(line, time, InputCommandKind.Hold)
                {
                    from = new Vector2(Coord(0, "X"), Coord(1, "Y")),
                    duration = Duration(2),
                };
            case "drag":
                Expect(5, "X1 Y1 X2 Y2 DURATION");
                return new InputCommand(line, time, InputCommandKind.Drag)
                {
                    from = new Vector2(Coord(0, "X1"), Coord(1, "Y1")),
                    to = new Vector2(Coord(2, "X2"), Coord(3, "Y2")),
                    duration = Duration(4),
                };
            case "tap-ui":
                Expect(1, "NAME");
                return new InputCommand(line, time, InputCommandKind.TapUi) { name = args[0] };
            case "tap-object":
            {
                var reach = args.Count == 2 && args[1] == "reach";
                Expect(reach ? 2 : 1, "NAME [reach]");
                return new InputCommand(line, time, InputCommandKind.TapObject) { name = args[0], reach = reach };
            }
            case "hold-object":
            {
                var reach = args.Count == 3 && args[2] == "reach";
                Expect(reach ? 3 : 2, "NAME DURATION [reach]");
                return new InputCommand(line, time, InputCommandKind.HoldObject) { name = args[0], duration = Duration(1), reach = reach };
            }
            case "key":
                // An optional duration holds the key down (walking a character); without it the key is tapped.
                if (args.Count > 2)
                {
                    throw Fail($"key takes only NAME [DURATION]; unexpected '{args[2]}'");
                }
                if (args.Count == 2)
                {
                    return new InputCommand(line, time, InputCommandKind.Key) { name = args[0], duration = Duration(1) };
                }
                Expect(1, "NAME [DURATION]");
                return new InputCommand(line, time, InputCommandKind.Key) { name = args[0] };
            default:
                throw Fail($"unknown command '{verbToken}' (expected tap, hold, drag, tap-ui, tap-object, hold-object or key)");
        }
    }

    private static double Number(string token, string what, string source, int line)
    {
        if (!double.TryParse(token, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
                CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v))
        {
            throw new InputScriptException(source, line, $"{what} '{token}' is not a number");
        }
        return v;
    }

    // Splits on white space; "double quoted" parts stay one token; '#' outside quotes ends the line.
    private static List<string> Tokenize(string line, string source, int number)
    {
        var tokens = new List<string>();
        var i = 0;
        while (i < line.Length)
        {
            var c = line[i];
            if (char.IsWhiteSpace(c))
            {
                i++;
                continue;
            }
            if (c == '#')
            {
                break;
            }
            if (c == '"')
            {
                var end = line.IndexOf('"', i + 1);
                if (end < 0)
                {
                    throw new InputScriptException(source, number, "unterminated quote");
                }
                var quoted = line[(i + 1)..end];
                if (quoted.Length == 0)
                {
                    throw new InputScriptException(source, number, "empty name in quotes");
                }
                tokens.Add(quoted);
                i = end + 1;
                continue;
            }
            var sb = new StringBuilder();
            while (i < line.Length && !char.IsWhiteSpace(line[i]) && line[i] != '"')
            {
                sb.Append(line[i]);
                i++;
            }
            tokens.Add(sb.ToString());
        }
        return tokens;
    }
}
