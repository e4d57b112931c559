using SalonChain.Runtime.Hosting;

namespace SalonChain.Desktop;

/// <summary>The game in a window. Parses the command line and checks for a display before touching Raylib.</summary>
public static class DesktopProgram
{
    public const string NoDisplayMessage =
        "SalonChain needs a display: run it under a desktop session or `xvfb-run` (see README).";

    public static int Main(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        HostOptions options;
        HostSession session;
        try
        {
            options = HostOptions.Parse(args, HostKind.Desktop);
        }
        catch (HostOptionsException ex)
        {
            Console.Error.WriteLine("SalonChain: " + ex.Message);
            Console.Error.WriteLine(HostOptions.Usage(HostKind.Desktop));
            return HostOptions.UsageExitCode;
        }
#if DEBUG
        // Debug builds carry the tools for recording footage (the hand that follows the mouse).
        options.developerTools = true;
#endif
        if (options.showHelp)
        {
            Console.WriteLine(HostOptions.Usage(HostKind.Desktop));
            return 0;
        }
        // A bad content file stops the game before the window opens or the data folder is touched.
        if (Game.GameApp.LoadContentOrReport(Console.Error) is null || !Game.GameApp.CheckPlayground(options, Console.Error))
        {
            return HostOptions.UsageExitCode;
        }
        try
        {
            session = HostSession.Prepare(options);
        }
        catch (HostOptionsException ex)
        {
            Console.Error.WriteLine("SalonChain: " + ex.Message);
            return HostOptions.UsageExitCode;
        }
        // Opening a window without a display server aborts the whole process inside the native library.
        if (!DisplayProbe.HasDisplay())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return HostOptions.UsageExitCode;
        }
        using var signals = QuitSignals.Listen();
        using var host = new DesktopHost(options, session, signals);
        return host.Run();
    }
}
