using System.Diagnostics;
using Raylib_cs;
using SalonChain.Game;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Diagnostics;
using SalonChain.Runtime.Hosting;

namespace SalonChain.Desktop;

/// <summary>
/// The window loop: input → one engine tick with the real (capped) delta → draw the scene and the UI.
/// It changes the game only through input, focus and the screen size.
/// </summary>
internal sealed class DesktopHost : IDisposable
{
    public const int LogicalWidth = 720;
    public const int LogicalHeight = 1280;

    /// <summary>A stall longer than this is not passed on to the game as one big jump.</summary>
    public const float MaxDelta = 0.1f;

    /// <summary>Exit code when --check-screenshot finds a blank picture.</summary>
    public const int BlankScreenshotExitCode = 3;

    private const int MinDistinctColours = 16;

    private readonly HostOptions m_options;
    private Engine? m_engine;
    private Fonts? m_fonts;
    private SceneRenderer? m_scene;
    private SoundBank? m_sounds;
    private AudioBridge? m_audio;
    private UiRenderer? m_ui;
    private readonly InputBridge m_input = new();
    private bool m_windowOpen;
    private bool m_everFocused;
    private bool m_reportedFocus = true;

    private readonly HostSession m_session;
    private readonly QuitSignals m_signals;

    public DesktopHost(HostOptions options, HostSession session, QuitSignals signals)
    {
        m_options = options;
        m_session = session;
        m_signals = signals;
    }

    public int Run()
    {
        var bench = m_options.benchFrames is not null;
        var flags = ConfigFlags.ResizableWindow;
        if (m_options.vsync && !bench)
        {
            flags |= ConfigFlags.VSyncHint;
        }
        if (m_options.msaa)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(m_options.width ?? LogicalWidth, m_options.height ?? LogicalHeight, "SalonChain");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("SalonChain: the window could not be opened (no usable OpenGL 3.3?)");
            return 1;
        }
        m_windowOpen = true;
        if (m_options.width is null)
        {
            FitToMonitor();
        }
        Raylib.SetWindowMinSize(LogicalWidth / 4, LogicalHeight / 4);
        Raylib.SetExitKey(KeyboardKey.Null);
        // The benchmark measures the frame's cost, so it must not wait for the display.
        Raylib.SetTargetFPS(bench ? 0 : 60);

        if (m_options.benchBoxes is { } boxes)
        {
            Console.WriteLine(Yardstick.Run(boxes, m_options.benchFrames!.Value).Format($"yardstick ({boxes} lit boxes)"));
            return 0;
        }

        var engine = GameApp.Create(m_options, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        m_engine = engine;
        m_fonts = new Fonts(engine.Log);
        m_scene = new SceneRenderer(m_fonts);
        m_ui = new UiRenderer(m_fonts);
        m_sounds = new SoundBank(engine.Log);
        m_audio = new AudioBridge(m_sounds);

        m_session.Attach(engine);

        if (m_options.benchWarmup is { } warmup)
        {
            WarmUp(engine, warmup);
        }
        var exit = Loop(engine);
        if (!m_session.Finish(engine))
        {
            exit = Math.Max(exit, 1);
        }
        engine.Shutdown();
        return exit;
    }

    /// <summary>Portrait 9:16 at most 90% of the monitor's height, centred.</summary>
    private static void FitToMonitor()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var mw = Raylib.GetMonitorWidth(monitor);
        var mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0)
        {
            return;
        }
        if (mw >= LogicalWidth && mh >= LogicalHeight)
        {
            return;
        }
        var scale = MathF.Min(mh * 0.9f / LogicalHeight, mw * 0.9f / LogicalWidth);
        var w = (int)(LogicalWidth * scale);
        var h = (int)(LogicalHeight * scale);
        Raylib.SetWindowSize(w, h);
        var origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)origin.X + (mw - w) / 2, (int)origin.Y + (mh - h) / 2);
    }

    private int Loop(Engine engine)
    {
        var frameLimit = m_options.benchFrames ?? m_options.frames;
        var stats = new BenchReport(frameLimit ?? 0);
        using var yardstick = m_options.benchFrames is not null && !m_options.benchYardstickAfter ? new Yardstick() : null;
        var yardReport = new BenchReport(m_options.benchFrames ?? 0);
        var watch = new Stopwatch();
        long frames = 0;
        var failingFrames = 0;
        var exit = 0;
        while (true)
        {
            watch.Restart();
            stats.BeginFrame();
            if (m_signals.signal is { } signal)
            {
                engine.Log.Info($"Quitting on {signal}");
                break;
            }
            if (Raylib.WindowShouldClose() || engine.quitRequested)
            {
                break;
            }
            if (Raylib.IsWindowResized())
            {
                engine.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            }
            UpdateFocus(engine);
            m_input.Poll(engine);

            // A bench with a fixed delta plays the same game content on every machine; a fixed --delta plays a
            // recorded run exactly as it was simulated.
            var dt = m_options.benchDelta ?? (m_options.deltaGiven ? m_options.delta : MathF.Min(Raylib.GetFrameTime(), MaxDelta));
            try
            {
                var tickStart = watch.Elapsed.TotalMilliseconds;
                var tickBytes = GC.GetAllocatedBytesForCurrentThread();
                engine.Tick(dt);
                stats.tickMilliseconds = watch.Elapsed.TotalMilliseconds - tickStart;
                stats.tickBytes = GC.GetAllocatedBytesForCurrentThread() - tickBytes;
                failingFrames = 0;
            }
            catch (Exception ex)
            {
                engine.Log.Exception(ex, $"frame {engine.Time.frameCount}");
                if (++failingFrames >= 100)
                {
                    Console.Error.WriteLine("SalonChain: every frame fails; giving up (see log.txt)");
                    exit = 1;
                    break;
                }
            }
            m_audio!.Update(engine);

            frames++;
            // A quit asked for in this frame (Esc, a script's key Escape) still draws it, so a screenshot
            // shows the moment the run stopped.
            var last = (frameLimit is { } limit && frames >= limit) || engine.quitRequested;
            Raylib.BeginDrawing();
            var background = engine.Cameras.main?.backgroundColor ?? new SalonChain.Runtime.Mathematics.Color(0.55f, 0.78f, 0.9f);
            Raylib.ClearBackground(background.ToRaylib());
            var sceneStart = watch.Elapsed.TotalMilliseconds;
            var sceneBytes = GC.GetAllocatedBytesForCurrentThread();
            m_scene!.Draw(engine);
            var uiStart = watch.Elapsed.TotalMilliseconds;
            var uiBytes = GC.GetAllocatedBytesForCurrentThread();
            stats.sceneBytes = uiBytes - sceneBytes;
            m_ui!.Draw(engine);
            stats.uiBytes = GC.GetAllocatedBytesForCurrentThread() - uiBytes;
            stats.sceneMilliseconds = uiStart - sceneStart;
            stats.uiMilliseconds = watch.Elapsed.TotalMilliseconds - uiStart;
            if (last && m_options.screenshotPath is { } shot)
            {
                exit = Math.Max(exit, TakeScreenshot(shot));
            }
            Raylib.EndDrawing();
            stats.EndFrame(watch.Elapsed.TotalMilliseconds, m_scene.drawCalls, m_scene.parts, m_scene.triangles);
            // The yardstick's frame right after the game's: raw Raylib drawing as many simple lit meshes, one
            // call each, as this frame drew parts (the game groups its parts into far fewer calls).
            yardstick?.DrawFrame(m_scene.parts, yardReport);
            if (last)
            {
                break;
            }
        }
        if (m_options.benchFrames is not null && exit == 0)
        {
            Console.WriteLine(stats.Format("game"));
            var yard = yardReport;
            if (m_options.benchYardstickAfter)
            {
                yard = Yardstick.Run(Math.Max(1, stats.medianParts), m_options.benchFrames.Value);
                Console.WriteLine(yard.Format($"yardstick ({stats.medianParts} lit boxes, after the game's frames)"));
            }
            else
            {
                Console.WriteLine(yard.Format($"yardstick (as many lit boxes as each game frame drew parts, drawn between them; median {yard.medianParts})"));
            }
            Console.WriteLine(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "median ratio game/yardstick: {0:0.00}", yard.median > 0 ? stats.median / yard.median : 0));
        }
        return exit;
    }

    /// <summary>Plays game time without drawing, as the headless host does, so the bench starts in a busy salon.</summary>
    private static void WarmUp(Engine engine, double seconds)
    {
        const float step = 1f / 60f;
        while (engine.Time.timeAsDouble < seconds && !engine.quitRequested)
        {
            engine.Tick(step);
        }
    }

    /// <summary>Focus lost or window minimised reach the game as "application focus lost".</summary>
    private void UpdateFocus(Engine engine)
    {
        var focused = Raylib.IsWindowFocused();
        m_everFocused |= focused;
        var minimised = Raylib.IsWindowMinimized();
        // A window that never had focus (no window manager, as under Xvfb) has not lost it.
        var has = !minimised && (focused || !m_everFocused);
        if (has != m_reportedFocus)
        {
            m_reportedFocus = has;
            engine.SetApplicationFocus(has);
            if (!has)
            {
                m_input.Forget();
            }
        }
    }

    /// <summary>Writes a PNG of what has been drawn so far this frame; with the check, refuses a blank one.</summary>
    private int TakeScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        var image = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (!ok)
        {
            Console.Error.WriteLine($"SalonChain: could not write the screenshot {full}");
            return 1;
        }
        Console.WriteLine($"screenshot: {full}");
        if (!m_options.checkScreenshot)
        {
            return 0;
        }
        var colours = CountColours(full);
        if (colours < MinDistinctColours)
        {
            Console.Error.WriteLine($"SalonChain: the screenshot {full} has only {colours} distinct colours: the window looks blank");
            return BlankScreenshotExitCode;
        }
        Console.WriteLine($"screenshot check: {colours} distinct colours");
        return 0;
    }

    private static unsafe int CountColours(string path)
    {
        var image = Raylib.LoadImage(path);
        if (image.Width <= 0 || image.Height <= 0)
        {
            return 0;
        }
        var pixels = Raylib.LoadImageColors(image);
        var seen = new HashSet<int>();
        var n = image.Width * image.Height;
        for (var i = 0; i < n; i++)
        {
            var c = pixels[i];
            seen.Add(c.R << 24 | c.G << 16 | c.B << 8 | c.A);
        }
        Raylib.UnloadImageColors(pixels);
        Raylib.UnloadImage(image);
        return seen.Count;
    }

    public void Dispose()
    {
        m_sounds?.Dispose();
        m_scene?.Dispose();
        m_fonts?.Dispose();
        if (m_windowOpen)
        {
            Raylib.CloseWindow();
            m_windowOpen = false;
        }
        GC.KeepAlive(m_engine);
    }
}
