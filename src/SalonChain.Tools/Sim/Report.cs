/*
 * Turns a SimResult into output: Build makes the JSON tree that Write saves, Print and
 * PrintProfile write to a Spectre console, and Plot draws a PNG. The methods keep no state between
 * calls and only read the result, so their order does not matter. Waits and worker idle shares
 * come from the salon records, where Metrics.Close fills them in, so the last salon must be closed
 * before reporting. Decimals in the tables and console lines use the invariant culture, which
 * keeps the output the same under other regional settings.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Spectre.Console;

namespace SalonChain.Tools.Sim;

/// <summary>The simulation's report: JSON for tools, a short table for people, a plot of coins over time.</summary>
public static class Report
{
    /// <summary>
    /// NaN and infinity are not enabled here, so serializing such a number throws; the figures in
    /// the result have to be finite.
    /// </summary>
    private static readonly JsonSerializerOptions s_json = new() { WriteIndented = true };

    /// <summary>
    /// Makes new nodes on each call, since a JsonNode can have only one parent. Keys stay in the
    /// object when their value is null, so a run without a violation still has "violation": null. A
    /// limit of 30 minutes is written as "minutes:30", any other stop condition as its enum name in
    /// lower case.
    /// </summary>
    public static JsonObject Build(SimResult r)
    {
        ArgumentNullException.ThrowIfNull(r);
        var o = r.options;
        return new JsonObject
        {
            ["seed"] = o.seed,
            ["startSalon"] = o.salon,
            ["until"] = o.until == UntilKind.Minutes ? $"minutes:{o.untilMinutes.ToString(CultureInfo.InvariantCulture)}" : o.until.ToString().ToLowerInvariant(),
            ["delta"] = o.delta,
            ["videos"] = o.videos.ToString().ToLowerInvariant(),
            ["outcome"] = r.outcome,
            ["reached"] = r.reached,
            ["gameSeconds"] = Math.Round(r.gameSeconds, 2),
            ["errorsLogged"] = r.errors,
            ["errors"] = new JsonArray(r.errorLines.Select(e => (JsonNode)e).ToArray()),
            ["warningsLogged"] = r.warnings,
            ["violation"] = r.violation,
            ["violationDump"] = r.violationDump,
            ["findings"] = new JsonArray(r.findings.OrderBy(f => f.since).Select(f => (JsonNode)new JsonObject
            {
                ["sinceGameSecond"] = Math.Round(f.since, 1),
                ["what"] = f.text,
                ["timesSeen"] = f.count,
            }).ToArray()),
            ["speed"] = new JsonObject
            {
                ["gameSecondsPerWallSecond"] = Math.Round(r.gameSecondsPerWallSecond, 1),
                ["framesPerSecond"] = Math.Round(r.framesPerSecond, 1),
                ["frames"] = r.frames,
                ["wallSeconds"] = Math.Round(r.wallSeconds, 3),
                ["bootWallSeconds"] = Math.Round(r.bootSeconds, 3),
                ["playWallSeconds"] = Math.Round(r.playWallSeconds, 3),
                ["playFrames"] = r.playFrames,
                ["playGameSecondsPerWallSecond"] = Math.Round(r.playGameSecondsPerWallSecond, 1),
                ["playFramesPerSecond"] = Math.Round(r.playFramesPerSecond, 1),
                ["bytesAllocatedPerFrame"] = Math.Round(r.bytesPerFrame, 1),
                ["peakMemoryMB"] = Math.Round(r.peakMemoryMB, 1),
                ["autoplayerWallSeconds"] = Math.Round(r.autoplayerSeconds, 3),
                ["autoplayerShare"] = Math.Round(r.autoplayerShare, 4),
                ["autoplayerBytesPerFrame"] = Math.Round(r.autoplayerBytesPerFrame, 1),
                ["looks"] = r.looks,
            },
            ["gestures"] = r.gestures,
            ["stateHashes"] = new JsonArray(r.hashes.Select(h => (JsonNode)new JsonObject { ["frame"] = h.frame, ["hash"] = h.hash }).ToArray()),
            ["finalStateHash"] = r.finalHash,
            ["salons"] = new JsonArray(r.metrics.salons.Select(s => (JsonNode)Salon(s)).ToArray()),
        };
    }

    /// <summary>
    /// Milestones, firstCustomerServedSeconds and completedSeconds count from the salon's own
    /// start: a milestone at 90 in a salon started at game second 600 happened at 690.
    /// </summary>
    private static JsonObject Salon(SalonRecord s) => new()
    {
        ["number"] = s.number,
        ["configuration"] = s.configuration,
        ["startedAtGameSecond"] = Math.Round(s.startedAt, 1),
        ["firstCustomerServedSeconds"] = Round(s.firstCustomerServed),
        ["completedSeconds"] = Round(s.completedAt),
        ["milestones"] = new JsonArray(s.milestones.Select(m => (JsonNode)new JsonObject { ["seconds"] = Math.Round(m.gameSeconds, 1), ["what"] = m.what }).ToArray()),
        ["longestStretchWithNothingToDoSeconds"] = Math.Round(s.longestIdleSeconds, 1),
        ["longestStretchFromSecond"] = Math.Round(s.longestIdleFrom, 1),
        ["coinsPerMinute"] = new JsonArray(s.perMinute.Select(m => (JsonNode)new JsonObject
        {
            // Already a whole number, rounded by Metrics, and counted from the salon's start.
            ["minute"] = m.gameMinute,
            ["earned"] = Math.Round(m.coinsEarned, 2),
            ["balance"] = Math.Round(m.balance, 2),
        }).ToArray()),
        ["servedPerService"] = new JsonObject(s.servedPerService.Select(kv => KeyValuePair.Create(kv.Key, (JsonNode?)kv.Value))),
        ["workerIdleShare"] = new JsonObject(s.workerIdleShare.Select(kv => KeyValuePair.Create(kv.Key, (JsonNode?)kv.Value))),
        ["deskWait"] = Wait(s.deskWait),
        ["stationWait"] = Wait(s.stationWait),
    };

    /// <summary>
    /// Null means the salon's record was not closed; a closed one that counted no customers gives
    /// an object of zeros instead.
    /// </summary>
    private static JsonObject? Wait(WaitStats? w) => w is null ? null : new JsonObject
    {
        ["customers"] = w.customers,
        ["averageSeconds"] = w.averageSeconds,
        ["worstSeconds"] = w.worstSeconds,
    };

    /// <summary>
    /// Keeps null as null, so that something that did not happen is not reported as happening at
    /// second 0.
    /// </summary>
    private static double? Round(double? v) => v is { } x ? Math.Round(x, 1) : null;

    public static void Write(SimResult r, string path)
    {
        // Made absolute first because a bare name such as "report.json" has no directory part, and
        // CreateDirectory rejects an empty string. A folder that already exists is no error.
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // The whole text is built before the file is opened, so an exception in Build leaves an
        // earlier report untouched; otherwise that report is replaced.
        File.WriteAllText(full, Build(r).ToJsonString(s_json) + "\n");
    }

    /// <summary>
    /// 90 seconds gives "1.5"; null gives "-".
    /// </summary>
    public static string Minutes(double? seconds) => seconds is { } s ? (s / 60).ToString("0.0", CultureInfo.InvariantCulture) : "-";

    /// <summary>The short console table: per salon, then speed and the log.</summary>
    /// <summary>With --profile: the phases and component types that took the most wall time.</summary>
    public static void PrintProfile(SimResult r, IAnsiConsole console, int rows = 40)
    {
        ArgumentNullException.ThrowIfNull(r);
        ArgumentNullException.ThrowIfNull(console);
        // Without profile rows nothing is printed, not even an empty table.
        if (r.profile.Count == 0)
        {
            return;
        }
        // At least 1, so the per-frame columns can be divided even when no play frame ran.
        var frames = Math.Max(1, r.playFrames);
        var table = new Table().AddColumns("where", "ms", "calls", "us per frame", "bytes per frame");
        // Takes the first rows in the order given and does not sort, so r.profile has to arrive
        // with the costliest first. A row of 12 ms over 6000 frames shows 2.00 us per frame.
        foreach (var row in r.profile.Take(rows))
        {
            table.AddRow(
                Markup.Escape(row.what),
                row.milliseconds.ToString("0.0", CultureInfo.InvariantCulture),
                row.calls.ToString(CultureInfo.InvariantCulture),
                (row.milliseconds * 1000 / frames).ToString("0.00", CultureInfo.InvariantCulture),
                ((double)row.bytes / frames).ToString("0", CultureInfo.InvariantCulture));
        }
        console.Write(table);
    }

    /// <summary>
    /// Table cells are parsed as Spectre markup, while the WriteLine calls print their text as it
    /// is, so error and finding texts may contain square brackets without escaping.
    /// </summary>
    public static void Print(SimResult r, IAnsiConsole console)
    {
        ArgumentNullException.ThrowIfNull(r);
        ArgumentNullException.ThrowIfNull(console);
        var table = new Table().AddColumns("salon", "first served", "milestones", "complete", "served", "idle stretch", "desk wait avg/worst", "station wait avg/worst", "worker idle");
        foreach (var s in r.metrics.salons)
        {
            // The configuration is escaped because a "[" in it would be read as a style tag. The
            // last column is the plain mean of the workers' shares, not weighted by time: 0.2 and
            // 0.4 give 30 %.
            table.AddRow(
                Markup.Escape($"{s.number} {s.configuration}"),
                Minutes(s.firstCustomerServed) + " min",
                s.milestones.Count.ToString(CultureInfo.InvariantCulture),
                Minutes(s.completedAt) + " min",
                s.servedPerService.Values.Sum().ToString(CultureInfo.InvariantCulture),
                Minutes(s.longestIdleSeconds) + " min",
                s.deskWait is { } d ? FormattableString.Invariant($"{d.averageSeconds:0.0}/{d.worstSeconds:0} s") : "-",
                s.stationWait is { } w ? FormattableString.Invariant($"{w.averageSeconds:0.0}/{w.worstSeconds:0} s") : "-",
                s.workerIdleShare.Count == 0 ? "-" : FormattableString.Invariant($"{s.workerIdleShare.Values.Average():P0}"));
        }
        console.Write(table);
        console.WriteLine(FormattableString.Invariant(
            $"outcome: {r.outcome}; {r.gameSeconds / 60:0.0} game minutes in {r.wallSeconds:0.0} s: {r.gameSecondsPerWallSecond:0} game s per wall s, {r.framesPerSecond:0} frames per second, {r.bytesPerFrame:0} bytes per frame, peak memory {r.peakMemoryMB:0} MB"));
        // Microseconds per frame come from play time alone, without the boot: 3 s over 60000
        // frames is 50. With no play frames it prints 0 and avoids the division.
        console.WriteLine(FormattableString.Invariant(
            $"boot {r.bootSeconds:0.00} s (process start to the salon's first frame); play {r.playGameSeconds / 60:0.0} game minutes in {r.playWallSeconds:0.00} s: {r.playGameSecondsPerWallSecond:0} game s per wall s, {r.playFramesPerSecond:0} frames per second, {(r.playFrames > 0 ? r.playWallSeconds * 1e6 / r.playFrames : 0):0} us per frame"));
        console.WriteLine(FormattableString.Invariant(
            $"autoplayer: {r.autoplayerSeconds:0.00} s of the wall time ({r.autoplayerShare:P1}), {r.autoplayerBytesPerFrame:0} bytes per frame, {r.looks} looks, {r.gestures} gestures"));
        console.WriteLine($"errors logged: {r.errors}; findings: {r.findings.Count}; final state hash {r.finalHash}");
        foreach (var f in r.findings.OrderBy(f => f.since))
        {
            console.WriteLine(FormattableString.Invariant($"finding at game second {f.since:0}: {f.text}"));
        }
        foreach (var e in r.errorLines)
        {
            console.WriteLine("error: " + e);
        }
        if (r.violation is not null)
        {
            console.WriteLine($"invariant broken {r.violation}; dump: {r.violationDump}");
        }
        // The folder is mentioned only when the options named none, as the user would not
        // otherwise know where it is, and only if it still exists on disk.
        if (r.options.dataDirectory is null && r.dataDirectory is not null && Directory.Exists(r.dataDirectory))
        {
            console.WriteLine($"data folder kept: {r.dataDirectory}");
        }
    }

    /// <summary>Coins earned per minute and the balance over game time, one line per salon.</summary>
    public static void Plot(SimResult r, string path)
    {
        ArgumentNullException.ThrowIfNull(r);
        var plot = new ScottPlot.Plot();
        var minutes = new List<double>();
        var earned = new List<double>();
        var balance = new List<double>();
        foreach (var s in r.metrics.salons)
        {
            foreach (var m in s.perMinute)
            {
                // Sample minutes restart with each salon, so the start is added to put all salons
                // on one time axis: minute 3 of a salon started at 600 s is plotted at 13.
                minutes.Add(s.startedAt / 60 + m.gameMinute);
                earned.Add(m.coinsEarned);
                balance.Add(m.balance);
            }
        }
        // Max throws on an empty list, so a run too short for a full minute skips the curves and
        // still saves a plot with title and labels.
        if (minutes.Count > 0)
        {
            var income = plot.Add.Scatter(minutes.ToArray(), earned.ToArray());
            income.LegendText = "income (coins per game minute)";
            income.MarkerSize = 0;
            var coins = plot.Add.Scatter(minutes.ToArray(), balance.ToArray());
            coins.LegendText = "coins";
            coins.MarkerSize = 0;
            // The balance gets its own axis because it can grow far beyond one minute's income and
            // would press that curve flat.
            coins.Axes.YAxis = plot.Axes.Right;
            // Both from zero (neither goes below it), with headroom for the legend over the early, flat part.
            plot.Axes.SetLimitsY(0, Math.Max(1, earned.Max()) * 1.05, plot.Axes.Left);
            // The floor of 1 keeps the axis from having no height when the values are all zero; a
            // highest balance of 200 gives a top of 210.
            plot.Axes.SetLimitsY(0, Math.Max(1, balance.Max()) * 1.05, plot.Axes.Right);
        }
        // Marks where each later salon begins; the first is skipped because no change of salon
        // happens there.
        foreach (var s in r.metrics.salons.Skip(1))
        {
            plot.Add.VerticalLine(s.startedAt / 60);
        }
        plot.Title($"seed {r.options.seed}: coins and income per minute");
        plot.XLabel("game minutes");
        plot.YLabel("coins earned per minute");
        plot.Axes.Right.Label.Text = "coins";
        plot.ShowLegend(ScottPlot.Alignment.UpperLeft);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Width and height are in pixels. The folder has to exist by now, which is why it is
        // created just above.
        plot.SavePng(full, 1000, 600);
    }
}
