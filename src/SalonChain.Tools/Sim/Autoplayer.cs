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

    /// <summary>The world object tapped, and a name a script can tap it by (so a replay finds it at any window size).</summary>
    public GameObject? target { get; init; }

    public string? targetName { get; init; }
}

/// <summary>
/// Something to spend coins on, with what it adds to the income per second. Offers are made at every look,
/// so they come from the context's pool and reach their move through a static function, not a closure.
/// </summary>
public sealed class Offer
{
    public string what { get; private set; } = "";

    public double cost { get; private set; }

    public double gainPerSecond { get; private set; }

    public double valuePerCoin => cost <= 0 ? double.PositiveInfinity : gainPerSecond / cost;

    private Func<PlayContext, Offer, Move?>? m_reach;

    /// <summary>What the reach function works on (a zone, a shop row...).</summary>
    public object? subject { get; private set; }

    public object? other { get; private set; }

    internal Offer Set(string what, double cost, double gainPerSecond, Func<PlayContext, Offer, Move?> reach, object? subject, object? other)
    {
        this.what = what;
        this.cost = cost;
        this.gainPerSecond = gainPerSecond;
        m_reach = reach;
        this.subject = subject;
        this.other = other;
        return this;
    }

    /// <summary>The move towards buying it now, or null when it cannot be found on the screen.</summary>
    public Move? Reach(PlayContext ctx) => m_reach?.Invoke(ctx, this);

    internal void Clear()
    {
        m_reach = null;
        subject = null;
        other = null;
    }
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

    private readonly List<Offer> m_pool = new();
    private int m_used;

    /// <summary>
    /// An offer from the pool, valid until the next look. <paramref name="reach"/> must be a static lambda
    /// (it gets the offer back, with <paramref name="subject"/> and <paramref name="other"/>).
    /// </summary>
    public Offer Offer(string what, double cost, double gainPerSecond, Func<PlayContext, Offer, Move?> reach, object? subject = null, object? other = null)
    {
        if (m_used == m_pool.Count)
        {
            m_pool.Add(new Offer());
        }
        return m_pool[m_used++].Set(what, cost, gainPerSecond, reach, subject, other);
    }

    /// <summary>A new look: the offers of the last one go back to the pool.</summary>
    internal void NewLook()
    {
        for (var i = 0; i < m_used; i++)
        {
            m_pool[i].Clear();
        }
        m_used = 0;
    }
}

/// <summary>One kind of thing on the screen and what the autoplayer does with it.</summary>
public interface IPlayRule
{
    void Look(PlayContext ctx, List<Move> moves, List<Offer> offers);
}

/// <summary>
/// A rule whose part of the screen can be watched cheaply: while nothing it watches changes (and the coins
/// reach no new price), a look would make the same choice as the last, so the autoplayer looks less often.
/// </summary>
public interface IWatchedRule
{
    /// <summary>Adds what the rule's look depends on (beyond the coins) to the hash; allocates nothing.</summary>
    void Watch(PlayContext ctx, ref HashCode hash);
}

/// <summary>
/// Plays the game like a person, through synthetic fingers only. Every half game second with no finger
/// down it looks at the screen through its rules, which propose moves (tap this, hold that) and purchases;
/// it picks the best purchase by income gained per coin and saves up for it, and makes the move with the
/// highest priority. A look that finds nothing to do is followed by looks every two game seconds only,
/// unless the coins reach a price or something the rules watch changes (a crate, a cart, the tutorial's
/// hand, a panel, an offer, a video). While the game is paused (a rewarded video) it looks on the real
/// clock, as a person waiting for the video's Close button does. Each gesture is also written as an
/// input-script line, so a run can be replayed.
/// </summary>
public sealed class Autoplayer : IInputSource
{
    /// <summary>Game seconds between looks at the screen.</summary>
    public const double ThinkInterval = 0.5;

    /// <summary>Game seconds between looks while nothing is to be done and nothing watched changes.</summary>
    public const double IdleThinkInterval = 2;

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
    private readonly List<IWatchedRule> m_watched;
    private Gesture? m_active;
    private double m_nextThink;
    private double m_nextThinkReal;
    // After a look that found nothing to do: looks wait until then, unless the coins reach the cheapest
    // price not yet affordable or the watched part of the screen changes.
    private double m_idleUntil;
    private double m_idleUntilReal;
    private double m_wakeCoins = double.PositiveInfinity;
    private int m_watch;
    private long m_thinkTicks;
    private long m_thinkBytes;
    private int m_looks;
    private int m_commands;
    private double m_lastProgress;

    public Autoplayer(Engine engine, IEnumerable<IPlayRule> rules, VideoPolicy videos, Func<double> coins, Func<double> earned)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(rules);
        m_engine = engine;
        m_rules = rules.ToList();
        m_watched = m_rules.OfType<IWatchedRule>().ToList();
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

    /// <summary>Wall seconds the autoplayer spent choosing and making its gestures (its own share of a run).</summary>
    public double ownSeconds => m_thinkTicks / (double)System.Diagnostics.Stopwatch.Frequency;

    /// <summary>Managed bytes the autoplayer allocated choosing and making its gestures.</summary>
    public long ownBytes => m_thinkBytes;

    /// <summary>Looks at the screen through every rule so far.</summary>
    public int looks => m_looks;

    public void Poll(InputSystem input)
    {
        ArgumentNullException.ThrowIfNull(input);
        // Most frames have no gesture going and no look due: nothing to time.
        if (m_active is null && !LookDue(m_engine.Time))
        {
            return;
        }
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            Act(input);
        }
        finally
        {
            m_thinkTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
            m_thinkBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
        }
    }

    private void Act(InputSystem input)
    {
        var time = m_engine.Time;
        var now = time.timeAsDouble;
        var real = time.unscaledTimeAsDouble;
        var frame = time.frameCount;
        // A paused game's clock stands still: what the player does meanwhile (close a video) goes by the real clock.
        var paused = time.timeScale <= 0;
        if (m_active is { } g)
        {
            if (Step(g, input, g.realClock ? real : now, frame))
            {
                m_active = null;
                m_nextThink = now + ThinkInterval;
                m_nextThinkReal = real + ThinkInterval;
                m_idleUntil = 0;
                m_idleUntilReal = 0;
            }
            return;
        }
        if (!LookDue(time))
        {
            return;
        }
        m_ctx.eyes.BeginLook();
        try
        {
            Look(input, now, real, frame, paused);
        }
        finally
        {
            m_ctx.eyes.EndLook();
        }
    }

    private void Look(InputSystem input, double now, double real, long frame, bool paused)
    {
        m_nextThink = now + ThinkInterval;
        m_nextThinkReal = real + ThinkInterval;
        // While paused nothing but the video changes, so only the watched part wakes a look before the idle wait ends.
        if (paused ? real + 1e-9 < m_idleUntilReal && Watch() == m_watch
            : now + 1e-9 < m_idleUntil && m_coins() < m_wakeCoins && Watch() == m_watch)
        {
            return;
        }
        var move = Think(now);
        if (move is null)
        {
            m_idleUntil = now + IdleThinkInterval;
            m_idleUntilReal = real + IdleThinkInterval;
            m_watch = Watch();
            return;
        }
        m_idleUntil = 0;
        m_idleUntilReal = 0;
        if (move.isProgress)
        {
            MarkProgress(now);
        }
        lastMove = move.what;
        Begin(move, input, paused ? real : now, paused, frame);
    }

    // A paused game's clock stands still: while paused the looks go by the real clock.
    private bool LookDue(Runtime.Timing.GameTime time) => time.timeScale <= 0
        ? time.unscaledTimeAsDouble + 1e-9 >= m_nextThinkReal
        : time.timeAsDouble + 1e-9 >= m_nextThink;

    // What the watched rules see, with the scene and the game's speed: a change is worth a look.
    private int Watch()
    {
        var hash = default(HashCode);
        hash.Add(Game.Core.GameManager.Instance?.gameObject.id ?? 0);
        hash.Add(m_engine.Time.timeScale);
        foreach (var rule in m_watched)
        {
            rule.Watch(m_ctx, ref hash);
        }
        return hash.ToHashCode();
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

        m_looks++;
        var moves = m_moves;
        var offers = m_offers;
        moves.Clear();
        offers.Clear();
        m_ctx.NewLook();
        foreach (var rule in m_rules)
        {
            rule.Look(m_ctx, moves, offers);
        }
        // Spend on what raises income the most per coin; save up for it when it is not affordable yet, but
        // meanwhile buy what costs at most a fifth of it (small buys hardly delay the big one).
        // When the best cannot be reached on the screen, the next best is tried (and the miss is a finding).
        offers.Sort(s_byValue);
        double? saving = null;
        // The cheapest price the coins do not cover yet: reaching it is worth a look at once.
        m_wakeCoins = double.PositiveInfinity;
        foreach (var offer in offers)
        {
            if (offer.cost > m_ctx.coins && offer.cost < m_wakeCoins)
            {
                m_wakeCoins = offer.cost;
            }
        }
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
            if (offer.Reach(m_ctx) is { } reach)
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

    /// <param name="now">Game seconds, or real seconds when <paramref name="realClock"/> (the game is paused).</param>
    private void Begin(Move move, InputSystem input, double now, bool realClock, long frame)
    {
        move.made?.Invoke();
        var screen = m_engine.Screen;
        var id = 100 + m_commands++;
        var at = (realClock ? "at-real " : "at ") + now.ToString("R", CultureInfo.InvariantCulture);
        string line;
        Vector2 p;
        Vector2 end;
        if (move.dragTo is null && Named(move) is { } named)
        {
            // A tap on a button or a world object by its name: the script player finds it at any window size,
            // and at this size on this very pixel.
            (line, p) = named;
            line = at + " " + line;
            end = p;
        }
        else
        {
            // Coordinates go through the script's own number format, so a replay puts the finger on the same pixel.
            var from = RoundTrip(screen.PixelsToReference(move.pixel));
            Vector2 to = from;
            if (move.dragTo is { } dragTo)
            {
                to = RoundTrip(screen.PixelsToReference(dragTo));
                line = FormattableString.Invariant($"{at} drag {F(from.X)} {F(from.Y)} {F(to.X)} {F(to.Y)} {F(move.holdSeconds)}");
            }
            else if (move.holdSeconds > 0)
            {
                line = FormattableString.Invariant($"{at} hold {F(from.X)} {F(from.Y)} {F(move.holdSeconds)}");
            }
            else
            {
                line = FormattableString.Invariant($"{at} tap {F(from.X)} {F(from.Y)}");
            }
            p = screen.ReferenceToPixels(from);
            end = screen.ReferenceToPixels(to);
        }
        m_script.Add(line + "  # " + move.what.Replace('#', ' '));
        input.QueueFingerDown(id, p);
        m_active = new Gesture(move, id, p, end, now, frame, ParseDuration(move.holdSeconds), realClock);
    }

    /// <summary>
    /// The script command that taps what the move taps by name, with the pixel the script player would put
    /// the finger on now, or null when no name reaches the same thing (then the pixel is recorded).
    /// </summary>
    private (string line, Vector2 pixel)? Named(Move move)
    {
        var ui = m_engine.Ui;
        // A control the tutorial points at is tapped as a control (below), by its own name.
        if (move.target is { } go && move.targetName is { } name && go.GetComponent<Runtime.UI.RectTransform>() is null)
        {
            if (ui.IsPointerOverControl(move.pixel) || !IsScriptName(name))
            {
                return null;
            }
            // As the script player resolves a name: the game's look-ups first, then object names.
            var found = Runtime.Hosting.ScriptTargets.Resolve(m_engine, name) ?? m_engine.Objects.Find(name);
            var cam = m_engine.Cameras.main;
            if (found != go || cam is null)
            {
                return null;
            }
            // The script player finds the point the same way: at this size, the very pixel of the move.
            if (Runtime.Hosting.ScriptPlayer.ReachablePoint(m_engine, go) is not { } point || point != move.pixel)
            {
                return null;
            }
            return (move.holdSeconds > 0 ? $"hold-object {Quote(name)} {F(move.holdSeconds)} reach" : $"tap-object {Quote(name)} reach", point);
        }
        if (move.holdSeconds > 0 || ui.HitTest(move.pixel) is not { } hit)
        {
            return null;
        }
        Runtime.UI.Selectable? button = null;
        for (var t = hit.gameObject.transform; t is not null && button is null; t = t.parent)
        {
            button = t.gameObject.GetComponent<Runtime.UI.Selectable>();
        }
        if (button is null || !IsScriptName(button.gameObject.name) || ui.FindControl(button.gameObject.name) is not { } rt
            || rt.gameObject != button.gameObject)
        {
            return null;
        }
        // The script player taps the centre of the control's rectangle: it must be on the screen and reach the button.
        var at = rt.screenRect.center;
        if (!m_ctx.eyes.Inside(at) || ui.HitTest(at) is not { } there || !IsUnder(there.gameObject, button.gameObject))
        {
            return null;
        }
        return ($"tap-ui {Quote(button.gameObject.name)}", at);
    }

    // A name the script's reader takes back whole (one with spaces goes in double quotes).
    private static bool IsScriptName(string name) => name.Length > 0 && name.AsSpan().IndexOfAny(s_notInNames) < 0;

    private static readonly System.Buffers.SearchValues<char> s_notInNames = System.Buffers.SearchValues.Create("\"#\n\r");

    private static string Quote(string name)
    {
        foreach (var ch in name)
        {
            if (char.IsWhiteSpace(ch))
            {
                return "\"" + name + "\"";
            }
        }
        return name;
    }

    private static bool IsUnder(GameObject go, GameObject root)
    {
        for (var t = go.transform; t is not null; t = t.parent)
        {
            if (t.gameObject == root)
            {
                return true;
            }
        }
        return false;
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

    private sealed record Gesture(Move move, int fingerId, Vector2 from, Vector2 to, double startTime, long startFrame, double duration, bool realClock);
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
        // A gap of more than a few looks (idle looks come every two seconds) means the step was found in between: start again.
        if (!m_suspects.TryGetValue(key, out var s) || now - s.last > Autoplayer.IdleThinkInterval + 3 * Autoplayer.ThinkInterval + 1e-6)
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
