using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;
using SalonChain.Runtime.Hosting;
using SalonChain.Runtime.Rendering;

namespace SalonChain.Desktop;

/// <summary>Per-frame figures of a window benchmark: frame time, draw calls, triangles, managed allocation.</summary>
internal sealed class BenchReport
{
    private readonly FrameStats m_times = new();
    private readonly List<int> m_drawCalls = new();
    private readonly List<int> m_parts = new();
    private readonly List<long> m_triangles = new();
    private readonly List<double> m_tick = new();
    private readonly List<double> m_scene = new();
    private readonly List<double> m_ui = new();

    /// <summary>This frame's game tick, 3D pass and UI pass (the CPU side of issuing them), set by the host.</summary>
    public double tickMilliseconds { get; set; }

    public double sceneMilliseconds { get; set; }

    public double uiMilliseconds { get; set; }

    /// <summary>Managed bytes this frame's game tick, 3D pass and UI pass allocated, set by the host.</summary>
    public long tickBytes { get; set; }

    public long sceneBytes { get; set; }

    public long uiBytes { get; set; }

    private long m_steadyTickBytes;
    private long m_steadySceneBytes;
    private long m_steadyUiBytes;
    private readonly int m_planned;
    private long m_steadyBytesStart = -1;
    private long m_steadyBytes;
    private int m_steadyFrames;

    public BenchReport(int plannedFrames)
    {
        m_planned = plannedFrames;
    }

    public int count => m_times.count;

    public double median => m_times.median;

    public int medianDrawCalls => Median(m_drawCalls);

    /// <summary>Meshes drawn a frame, however many calls they took: the yardstick draws as many boxes.</summary>
    public int medianParts => Median(m_parts);

    /// <summary>Call at the start of every frame; allocation is counted over the second half only (after the warm-up).</summary>
    public void BeginFrame()
    {
        if (m_times.count == m_planned / 2)
        {
            m_steadyBytesStart = GC.GetAllocatedBytesForCurrentThread();
        }
    }

    public void EndFrame(double milliseconds, int drawCalls, int parts, long triangles)
    {
        m_times.Add(milliseconds);
        m_drawCalls.Add(drawCalls);
        m_parts.Add(parts);
        m_triangles.Add(triangles);
        m_tick.Add(tickMilliseconds);
        m_scene.Add(sceneMilliseconds);
        m_ui.Add(uiMilliseconds);
        tickMilliseconds = sceneMilliseconds = uiMilliseconds = 0;
        if (m_steadyBytesStart >= 0)
        {
            m_steadyTickBytes += tickBytes;
            m_steadySceneBytes += sceneBytes;
            m_steadyUiBytes += uiBytes;
            m_steadyFrames++;
            m_steadyBytes = GC.GetAllocatedBytesForCurrentThread() - m_steadyBytesStart;
        }
        tickBytes = sceneBytes = uiBytes = 0;
    }

    public string Format(string title)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"{title}:\n");
        sb.Append(m_times.Format(ProcessMemory.PeakMegabytes()));
        sb.Append(CultureInfo.InvariantCulture, $"\nmedian draw calls: {medianDrawCalls}");
        sb.Append(CultureInfo.InvariantCulture, $"\nmedian parts drawn: {medianParts}");
        sb.Append(CultureInfo.InvariantCulture, $"\nmedian triangles: {Median(m_triangles)}");
        sb.Append(CultureInfo.InvariantCulture, $"\nmedian tick / 3D pass / UI pass ms: {Median(m_tick):0.00} / {Median(m_scene):0.00} / {Median(m_ui):0.00}");
        sb.Append(CultureInfo.InvariantCulture, $"\nsteady allocated bytes per frame: {PerFrame(m_steadyBytes):0}");
        sb.Append(CultureInfo.InvariantCulture, $"\nsteady allocated bytes per frame in tick / 3D pass / UI pass: {PerFrame(m_steadyTickBytes):0} / {PerFrame(m_steadySceneBytes):0} / {PerFrame(m_steadyUiBytes):0}");
        return sb.ToString();
    }

    private double PerFrame(long bytes) => m_steadyFrames > 0 ? (double)bytes / m_steadyFrames : 0;

    private static T Median<T>(List<T> values) where T : IComparable<T>
    {
        if (values.Count == 0)
        {
            return default!;
        }
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[(sorted.Length - 1) / 2];
    }
}

/// <summary>
/// The yardstick for the window's frame: raw Raylib drawing a grid of lit boxes, one <c>DrawMesh</c> each,
/// with the same lighting shader and camera the game uses, and nothing else. The window bench draws one
/// yardstick frame after each game frame, with as many boxes as that frame drew parts, so a load that comes
/// and goes on a shared machine weighs on both sides of the ratio alike.
/// </summary>
internal sealed class Yardstick : IDisposable
{
    private readonly SceneRenderer.LitShader m_scene = new();
    private readonly Mesh m_mesh;
    private readonly long m_cubeTriangles;
    private readonly Camera3D m_camera = new(new Vector3(0, 14f, -12f), Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective);
    private Matrix4x4[] m_models = Array.Empty<Matrix4x4>();
    private Vector4[] m_colours = Array.Empty<Vector4>();
    private int m_laidOut = -1;
    private readonly System.Diagnostics.Stopwatch m_watch = new();

    public Yardstick()
    {
        var cube = UnitMeshes.Build(MeshShape.Cube);
        m_cubeTriangles = cube.triangleCount;
        m_mesh = MeshLibrary.Upload(cube);
        m_scene.SetLight(Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f)), Vector3.One, new Vector3(0.45f, 0.5f, 0.6f), new Vector3(0.3f, 0.25f, 0.2f), 0.15f, m_camera.Position);
    }

    public static BenchReport Run(int boxes, int frames)
    {
        using var yard = new Yardstick();
        var report = new BenchReport(frames);
        for (var f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
        {
            yard.DrawFrame(boxes, report);
        }
        return report;
    }

    /// <summary>Draws one frame of <paramref name="boxes"/> lit boxes and adds it to <paramref name="report"/>.</summary>
    public void DrawFrame(int boxes, BenchReport report)
    {
        boxes = Math.Max(1, boxes);
        LayOut(boxes);
        m_watch.Restart();
        report.BeginFrame();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(140, 199, 230, 255));
        Raylib.BeginMode3D(m_camera);
        for (var i = 0; i < boxes; i++)
        {
            m_scene.SetColor(m_colours[i], 0f);
            Raylib.DrawMesh(m_mesh, m_scene.material, m_models[i]);
        }
        Raylib.EndMode3D();
        Raylib.EndDrawing();
        report.EndFrame(m_watch.Elapsed.TotalMilliseconds, boxes, boxes, boxes * m_cubeTriangles);
    }

    // A square grid for the count asked; laid out again only when the count changes.
    private void LayOut(int boxes)
    {
        if (boxes == m_laidOut)
        {
            return;
        }
        if (m_models.Length < boxes)
        {
            m_models = new Matrix4x4[boxes * 2];
            m_colours = new Vector4[boxes * 2];
        }
        var side = (int)MathF.Ceiling(MathF.Sqrt(boxes));
        for (var i = 0; i < boxes; i++)
        {
            var x = (i % side - side / 2f) * 0.6f;
            var z = (i / side - side / 2f) * 0.6f;
            m_models[i] = Matrix4x4.Transpose(Matrix4x4.CreateScale(0.4f) * Matrix4x4.CreateTranslation(x, 0.2f, z));
            m_colours[i] = new Vector4(0.3f + 0.7f * (i % 7) / 7f, 0.3f + 0.7f * (i % 5) / 5f, 0.3f + 0.7f * (i % 3) / 3f, 1f);
        }
        m_laidOut = boxes;
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(m_mesh);
        m_scene.Dispose();
    }
}
