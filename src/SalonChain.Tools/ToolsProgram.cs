/*
 * Dispatches the first command-line argument to a command and turns the outcome into the process
 * exit code. Main strips the command name and hands over the rest; simulate, soak and replay go
 * through Sim, which adds the help text, a content check, quit signals and the mapping of known
 * exceptions to a refusal. Run plays a whole session itself, and its order matters: parse, check
 * content, prepare the session, create and attach the engine, loop, finish the session, shut down,
 * then report. Refusals go to standard error, results to standard output.
 */
using SalonChain.Game;
using SalonChain.Runtime.Diagnostics;
using SalonChain.Runtime.Hosting;

namespace SalonChain.Tools;

/// <summary>The headless command line: `run` plays the game without a window on a fixed clock.</summary>
public static class ToolsProgram
{
    private const string Commands = "commands:\n  run [flags]   play the game headless on a fixed clock and print frames per second\n"
        + "  check-content [FOLDER]   load and check every content file (default: the shipped content)\n"
        + "  simulate [flags]   the autoplayer plays a salon headless and reports times, income, waits and speed\n"
        + "  soak [flags]   plays salon after salon and checks what a player would notice broken every game minute\n"
        + "  replay SCRIPT   replays a script written by simulate --record-script and checks its state hash\n"
        + "  bench-looks [--customers N]   measures the managed bytes and objects building a customer makes\n";

    public static int Main(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        // Both cases print the same usage text, but a call with no arguments counts as a usage
        // error while an explicit request for help exits with 0.
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            Console.WriteLine("usage: SalonChain.Tools COMMAND [flags]\n" + Commands);
            return args.Length == 0 ? HostOptions.UsageExitCode : 0;
        }
        // The slice drops the command name, so "run" alone passes an empty array and never null.
        // ReplayCommand takes only the arguments, so a lambda drops the stop check to fit the
        // signature Sim expects.
        return args[0] switch
        {
            "run" => Run(args[1..]),
            "check-content" => CheckContent(args[1..]),
            "simulate" => Sim(args[1..], Tools.Sim.SimCommands.Simulate, Tools.Sim.SimCommands.SimulateUsage),
            "soak" => Sim(args[1..], Tools.Sim.SimCommands.Soak, Tools.Sim.SimCommands.SoakUsage),
            "replay" => Sim(args[1..], (a, _) => Tools.Sim.SimCommands.ReplayCommand(a), Tools.Sim.SimCommands.ReplayUsage),
            "bench-looks" => LookBench.Run(args[1..]),
            _ => Refuse($"unknown command '{args[0]}'\n" + Commands),
        };
    }

    /// <summary>
    /// Returns the exit code so that callers can print and leave in one statement.
    /// </summary>
    private static int Refuse(string message)
    {
        Console.Error.WriteLine("SalonChain.Tools: " + message);
        return HostOptions.UsageExitCode;
    }

    /// <summary>
    /// The command receives a delegate that reads the signal state at each call, so a quit request
    /// that arrives while it runs is seen at its next check.
    /// </summary>
    private static int Sim(string[] args, Func<string[], Func<bool>, int> command, string usage)
    {
        // Help is answered here only when it is the sole argument; next to other flags it reaches
        // the command's own parsing.
        if (args.Length == 1 && args[0] is "-h" or "--help")
        {
            Console.WriteLine(usage);
            return 0;
        }
        if (GameApp.LoadContentOrReport(Console.Error) is null)
        {
            return HostOptions.UsageExitCode;
        }
        using var signals = QuitSignals.Listen();
        // Only these three exception types become a one-line refusal; anything else propagates
        // with its stack trace. The signal listener is disposed either way.
        try
        {
            return command(args, () => signals.requested);
        }
        catch (Tools.Sim.ArgsException ex)
        {
            return Refuse(ex.Message);
        }
        catch (Game.Levels.Content.ContentException ex)
        {
            return Refuse("bad content: " + ex.Message);
        }
        catch (HostOptionsException ex)
        {
            return Refuse(ex.Message);
        }
    }

    private static int CheckContent(string[] args)
    {
        if (args.Length > 1)
        {
            return Refuse("check-content takes at most one folder");
        }
        // A null folder selects the shipped content. The loader reports problems to the writer it
        // is given, so the null check below adds no message of its own.
        var content = GameApp.LoadContentOrReport(Console.Error, args.Length == 1 ? args[0] : null);
        if (content is null)
        {
            return HostOptions.UsageExitCode;
        }
        Console.WriteLine($"content ok: {content.Salons.Count} salons, {content.Levels.Levels.Count} in the level list (looping from {content.Levels.LevelsToLoopFrom}), "
            + $"{content.LevelsAB.Levels.Count} in the A/B list, {content.SagaMapData.Count} stores, {content.WorldMap.MapPoints.Count} map locations, {content.Playgrounds.Count} playgrounds");
        return 0;
    }

    private static int Run(string[] args)
    {
        HostOptions options;
        HostSession session;
        // Only a parsing failure prints the flag list with the message; a later failure in Prepare
        // is about the session, so it prints the message alone.
        try
        {
            options = HostOptions.Parse(args, HostKind.Headless);
        }
        catch (HostOptionsException ex)
        {
            return Refuse(ex.Message + "\n" + HostOptions.Usage(HostKind.Headless));
        }
        if (options.showHelp)
        {
            Console.WriteLine(HostOptions.Usage(HostKind.Headless));
            return 0;
        }
        // A bad content file stops the game before the data folder is touched.
        if (GameApp.LoadContentOrReport(Console.Error) is null || !GameApp.CheckPlayground(options, Console.Error))
        {
            return HostOptions.UsageExitCode;
        }
        try
        {
            session = HostSession.Prepare(options);
        }
        catch (HostOptionsException ex)
        {
            return Refuse(ex.Message);
        }

        using var signals = QuitSignals.Listen();
        var engine = GameApp.Create(options);
        session.Attach(engine);
        // A recording whose taps close its videos plays as in the window and under replay: videos wait for them.
        var byHand = options.inputScriptPath is { } script && Tools.Sim.SimCommands.ClosesVideosByHand(script);
        var summary = HeadlessLoop.Run(engine, options, beforeTick: byHand ? Tools.Sim.Simulator.CloseVideosByHand : null, stopRequested: () => signals.requested);
        if (signals.signal is { } signal)
        {
            engine.Log.Info($"Quitting on {signal}");
        }
        var dumped = session.Finish(engine);
        // An exception during shutdown is logged instead of thrown, so the error list, the summary
        // and the exit code below are still produced.
        try
        {
            engine.Shutdown();
        }
        catch (Exception ex)
        {
            engine.Log.Exception(ex, "shutdown");
        }

        // Read after shutdown, so errors logged while shutting down are listed too.
        foreach (var e in engine.Log.entries.Where(e => e.Level == LogLevel.Error))
        {
            Console.WriteLine($"error at frame {e.Frame}: {e.Message}");
        }
        Console.WriteLine(summary.Format());
        // A failed loop or an unsuccessful Finish gives 1 whatever the flags say. Logged errors
        // count only with failOnError: three errors exit with 0 without it and with 1 with it.
        if (summary.failed || !dumped)
        {
            return 1;
        }
        return options.failOnError && engine.Log.Count(LogLevel.Error) > 0 ? 1 : 0;
    }
}
