using System.Globalization;
using System.Numerics;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Input;

namespace SalonChain.Tools.Sim;

/// <summary>When to watch a rewarded video.</summary>
public enum VideoPolicy
{
    /// <summary>Watch when the reward is worth more than the income the video's time costs.</summary>
    Useful,
    All,
    None,
}

/// <summary>One gesture the autoplayer could make now. The highest priority wins.</summary>
public sealed record Move(string what, Vector2 pixel, double priority)
{
    public double holdSeconds { get; init; }

    public Vector2? dragTo { get; init; }

    /// <summary>Spending coins or opening something the player paid for: resets the "nothing to do" clock.</summary>
    public bool isProgress { get; init; }

    /// <summary>Told when the gesture is made (a rule that must not repeat itself counts them).</summary>
    public Action? made { get; init; }
}

/// <summary>Something to spend coins on, with what it adds to the income per second.</summary>
public sealed record Offer(string what, double cost, double gainPerSecond, Func<Move?> reach)
{
    public double valuePerCoin => cost <= 0 ? double.PositiveInfinity : gainPerSecond / cost;
}

/// <summary>What a rule may read while it looks at the screen.</summary>
public sealed class PlayContext
{
    public required Eyes eyes { get; init; }

    public required Findings findings { get; init; }

    public required VideoPolicy videos { get; init; }

    public Engine engine => eyes.engine;

    public double now => engine.Time.timeAsDouble;

    /// <summary>The coin counter.</summary>
    public double coins { get; set; }

    /// <summary>Coins earned per game second lately, as the counter shows them rising.</summary>
    public double incomePerSecond { get; set; }

    /// <summary>Drags made towards each target (by object id) that is still off the screen.</summary>
    public Dictionary<long, int> pans { get; } = new();

    /// <summary>Seconds a rewarded video keeps the player away.</summary>
    public double videoSeconds { get; set; } = 5;
}

/// <summary>One kind of thing on the screen and what the autoplayer does with it.</summary>
public interface IPlayRule
{
    void Look(PlayContext ctx, List<Move> moves, List<Offer> offers);
}

/// <summary>
/// Plays the game like a person, through synthetic fingers only. Every half game second with no finger
/// down it looks at the screen through its rules, which propose moves (tap this, hold that) and purchases;
/// it picks the best purchase by income gained per coin and saves up for it, and makes the move with the
/// highest priority. Each gesture is also written as an input-script line, so a run can be replayed.
/// </summary>
public sealed class Autoplayer : IInputSource
{
    /// <summary>Game seconds between looks at the screen.</summary>
    public const double ThinkInterval = 0.5;

    /// <summary>Priority of the best purchase's move, between the must-dos (open, collect, crates) and tidying up.</summary>
    public const double PurchasePriority = 500;

    /// <summary>While saving up, purchases up to this share of the goal's price are still made.</summary>
    public const double SmallBuyShare = 0.2;

    /// <summary>Game seconds a purchase found out of reach is left aside.</summary>
    public const double BlockSeconds = 30;

    private readonly Dictionary<string, double> m_blocked = new(StringComparer.Ordinal);
    private readonly Engine m_engine;
    private readonly List<IPlayRule> m_rules;
    private readonly PlayContext m_ctx;
    private readonly List<string> m_script = new();
    private readonly Queue<(double time, double earned)> m_earnings = new();
    private readonly Func<double> m_coins;
    private readonly Func<double> m_earned;
    // Reused at every look: a look happens twice a game second for hours.
    private readonly List<Move> m_moves = new();
    private readonly List<Offer> m_offers = new();
    private static readonly Comparison<Offer> s_byValue = (a, b) => b.valuePerCoin.CompareTo(a.valuePerCoin);
    private Gesture? m_active;
    private double m_nextThink;
    private int m_commands;
    private double m_lastProgress;

    public Autoplayer(Engine engine, IEnumerable<IPlayRule> rules, VideoPolicy videos, Func<double> coins, Func<double> earned)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(rules);
        m_engine = engine;
        m_rules = rules.ToList();
        m_coins = coins;
        m_earned = earned;
        findings = new Findings();
        m_ctx = new PlayContext { eyes = new Eyes(engine), findings = findings, videos = videos };
        engine.Input.AddSource(this);
    }

    public Findings findings { get; }

    /// <summary>The gestures so far as input-script lines (reference coordinates, game seconds).</summary>
    public IReadOnlyList<string> scriptLines => m_script;

    public int gestures => m_commands;

    /// <summary>Longest stretch (game seconds) with nothing bought, opened or stocked, and when it began.</summary>
    public double longestIdle { get; private set; }

    public double longestIdleFrom { get; private set; }

    public double lastProgressAt => m_lastProgress;

    /// <summary>A new salon: the idle clock starts again.</summary>
    public void ResetIdle(double now)
    {
        m_lastProgress = now;
        longestIdle = 0;
        longestIdleFrom = now;
    }

    public double videoSeconds
    {
        get => m_ctx.videoSeconds;
        set => m_ctx.videoSeconds = value;
    }

    /// <summary>What the autoplayer chose last, for the progress line and dumps.</summary>
    public string lastMove { get; private set; } = "";

    public void Poll(InputSystem input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var now = m_engine.Time.timeAsDouble;
        var frame = m_engine.Time.frameCount;
        if (m_active is { } g)
        {
            if (Step(g, input, now, frame))
            {
                m_active = null;
                m_nextThink = now + ThinkInterval;
            }
            return;
        }
        if (now + 1e-9 < m_nextThink)
        {
            return;
        }
        m_nextThink = now + ThinkInterval;
        var move = Think(now);
        if (move is null)
        {
            return;
        }
        if (move.isProgress)
        {
            MarkProgress(now);
        }
        lastMove = move.what;
        Begin(move, input, now, frame);
    }

    /// <summary>Marks a moment at which the player had something to do.</summary>
    public void MarkProgress(double now)
    {
        if (now - m_lastProgress > longestIdle)
        {
            longestIdle = now - m_lastProgress;
            longestIdleFrom = m_lastProgress;
        }
        m_lastProgress = now;
    }

    private Move? Think(double now)
    {
        m_ctx.coins = m_coins();
        var earned = m_earned();
        m_earnings.Enqueue((now, earned));
        while (m_earnings.Count > 1 && now - m_earnings.Peek().time > 60)
        {
            m_earnings.Dequeue();
        }
        var (t0, e0) = m_earnings.Peek();
        m_ctx.incomePerSecond = now - t0 > 1 ? Math.Max(0, earned - e0) / (now - t0) : 0;

        var moves = m_moves;
        var offers = m_offers;
        moves.Clear();
        offers.Clear();
        foreach (var rule in m_rules)
        {
            rule.Look(m_ctx, moves, offers);
        }
        // Spend on what raises income the most per coin; save up for it when it is not affordable yet, but
        // meanwhile buy what costs at most a fifth of it (small buys hardly delay the big one).
        // When the best cannot be reached on the screen, the next best is tried (and the miss is a finding).
        offers.Sort(s_byValue);
        double? saving = null;
        foreach (var offer in offers)
        {
            if (offer.cost > m_ctx.coins)
            {
                saving ??= offer.cost;
                continue;
            }
            if (saving is { } goal && offer.cost > goal * SmallBuyShare)
            {
                continue;
            }
            if (m_blocked.TryGetValue(offer.what, out var until) && now < until)
            {
                continue;
            }
            if (offer.reach() is { } reach)
            {
                moves.Add(reach with { priority = Math.Max(reach.priority, PurchasePriority), isProgress = true });
                break;
            }
            // Out of reach: try the others for a while rather than undo what they need (close the shop they opened).
            m_blocked[offer.what] = now + BlockSeconds;
            findings.Suspect("purchase:" + offer.what, now, $"cannot find on screen how to buy {offer.what}");
        }
        Move? chosen = null;
        foreach (var m in moves)
        {
            if (chosen is null || m.priority > chosen.priority)
            {
                chosen = m;
            }
        }
        return chosen;
    }

    private void Begin(Move move, InputSystem input, double now, long frame)
    {
        move.made?.Invoke();
        // Coordinates go through the script's own number format, so a replay puts the finger on the same pixel.
        var screen = m_engine.Screen;
        var from = RoundTrip(screen.PixelsToReference(move.pixel));
        var id = 100 + m_commands++;
        var at = now.ToString("R", CultureInfo.InvariantCulture);
        string line;
        Vector2 to = from;
        if (move.dragTo is { } dragTo)
        {
            to = RoundTrip(screen.PixelsToReference(dragTo));
            line = FormattableString.Invariant($"at {at} drag {F(from.X)} {F(from.Y)} {F(to.X)} {F(to.Y)} {F(move.holdSeconds)}");
        }
        else if (move.holdSeconds > 0)
        {
            line = FormattableString.Invariant($"at {at} hold {F(from.X)} {F(from.Y)} {F(move.holdSeconds)}");
        }
        else
        {
            line = FormattableString.Invariant($"at {at} tap {F(from.X)} {F(from.Y)}");
        }
        m_script.Add(line + "  # " + move.what.Replace('#', ' '));
        var p = screen.ReferenceToPixels(from);
        input.QueueFingerDown(id, p);
        m_active = new Gesture(move, id, p, screen.ReferenceToPixels(to), now, frame, ParseDuration(move.holdSeconds));
    }

    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static string F(double v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static float RoundTrip(float v) => (float)double.Parse(F(v), CultureInfo.InvariantCulture);

    private static Vector2 RoundTrip(Vector2 v) => new(RoundTrip(v.X), RoundTrip(v.Y));

    private static double ParseDuration(double d) => double.Parse(F(d), CultureInfo.InvariantCulture);

    // The same steps as a scripted gesture: tap up on the next frame, hold up after its time, drag along the line.
    private static bool Step(Gesture g, InputSystem input, double now, long frame)
    {
        if (frame <= g.startFrame)
        {
            return false;
        }
        if (g.move.dragTo is not null)
        {
            var t = g.duration <= 0 ? 1.0 : Math.Min(1.0, (now - g.startTime + 1e-6) / g.duration);
            var p = Vector2.Lerp(g.from, g.to, (float)t);
            input.QueueFingerMove(g.fingerId, p);
            if (t >= 1.0)
            {
                input.QueueFingerUp(g.fingerId, g.to);
                return true;
            }
            return false;
        }
        if (g.duration > 0 && now - g.startTime + 1e-6 < g.duration)
        {
            return false;
        }
        input.QueueFingerUp(g.fingerId, g.from);
        return true;
    }

    private sealed record Gesture(Move move, int fingerId, Vector2 from, Vector2 to, double startTime, long startFrame, double duration);
}

/// <summary>
/// Steps the autoplayer could not find on the screen. A step must stay missing for a while before it counts,
/// since panels and cameras move; each one is reported once, with when it was first seen.
/// </summary>
public sealed class Findings
{
    /// <summary>Game seconds a step must stay missing before it is a finding.</summary>
    public const double Persist = 20;

    private readonly Dictionary<string, (double since, double last, string text)> m_suspects = new();
    private readonly Dictionary<string, Finding> m_found = new();

    public IReadOnlyCollection<Finding> all => m_found.Values;

    public void Suspect(string key, double now, string text)
    {
        if (m_found.TryGetValue(key, out var f))
        {
            f.count++;
            return;
        }
        // A gap of more than a few looks means the step was found in between: start again.
        if (!m_suspects.TryGetValue(key, out var s) || now - s.last > 3 * Autoplayer.ThinkInterval + 1e-6)
        {
            s = (now, now, text);
        }
        s.last = now;
        m_suspects[key] = s;
        if (now - s.since >= Persist)
        {
            m_found[key] = new Finding(s.since, text) { count = 1 };
            m_suspects.Remove(key);
        }
    }
}

public sealed record Finding(double since, string text)
{
    public int count { get; set; }
}
