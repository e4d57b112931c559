/*
 * Checks the camera's mapping between world and pixels, and how virtual cameras are chosen and
 * blended, on a real Engine with a 720 x 1280 screen. The projection tests pose one main camera,
 * map points to pixels and back, and compare the pixels with OpenGL arithmetic done apart from the
 * camera. The virtual camera tests change priorities, enabled flags or targets, tick the engine,
 * and then read liveCamera and the main camera's pose. xUnit builds a new instance for each test
 * case, so each gets its own engine.
 */
using System.Numerics;
using SalonChain.Runtime.Cameras;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;

namespace SalonChain.Runtime.Tests;

public sealed class CameraTests : IDisposable
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// A new GUID for each test case keeps its data directory apart from those of cases running in
    /// parallel.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "salon-camera-tests-" + Guid.NewGuid().ToString("N"));
    private readonly Engine m_engine;

    public CameraTests()
    {
        m_engine = new Engine(new EngineOptions { DataDirectory = m_dir, ScreenWidth = 720, ScreenHeight = 1280 });
    }

    public void Dispose()
    {
        if (Directory.Exists(m_dir))
        {
            Directory.Delete(m_dir, true);
        }
    }

    private void Run(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            m_engine.Tick(Frame);
        }
    }

    private Camera MainCamera(Vector3 position, Vector3 lookAt)
    {
        var cam = m_engine.CreateObject("Main Camera").At(position).AddComponent<Camera>();
        // LookAt aims from where the camera stands, so the position has to be set first.
        cam.transform.LookAt(lookAt);
        return cam;
    }

    private VirtualCamera Virtual(string name, int priority, Vector3 position, Vector3 lookAt, float fov = 40f)
    {
        var go = m_engine.CreateObject(name).At(position);
        go.transform.LookAt(lookAt);
        var v = go.AddComponent<VirtualCamera>();
        v.priority = priority;
        v.fieldOfView = fov;
        return v;
    }

    /// <summary>
    /// Where OpenGL draws a point: gluLookAt(eye, target, up) then gluPerspective, written out by hand so the
    /// camera is checked against the renderer's convention and not against itself.
    /// </summary>
    private static Vector2 OpenGlPixel(Vector3 eye, Vector3 target, Vector3 up, float fovY, int width, int height, Vector3 p)
    {
        // f, s and u are the forward, right and up axes of a right-handed view. Looking along +Z
        // with up +Y gives s = (-1, 0, 0), so screen right is -X there; swapping the operands
        // would mirror the picture.
        var f = Vector3.Normalize(target - eye);
        var s = Vector3.Normalize(Vector3.Cross(f, up));
        var u = Vector3.Cross(s, f);
        var rel = p - eye;
        var xe = Vector3.Dot(s, rel);
        var ye = Vector3.Dot(u, rel);
        var ze = -Vector3.Dot(f, rel);
        var focal = 1f / MathF.Tan(fovY * Mathf.Deg2Rad / 2);
        var aspect = width / (float)height;
        // For the first pose rel is (1.5, -2, 12), focal is 1 / tan 25° ≈ 2.145 and aspect 0.5625.
        // With xe = -1.5, ye = -2 and depth -ze = 12, ndc is about (-0.477, -0.357) and the pixel
        // about (188, 869).
        var ndcX = focal / aspect * xe / -ze;
        var ndcY = focal * ye / -ze;
        // Window y grows downwards in our pixel convention.
        return new Vector2((ndcX + 1) / 2 * width, (1 - ndcY) / 2 * height);
    }

    public static TheoryData<Vector3, Vector3, Vector3> Poses => new()
    {
        { new Vector3(0, 0, 0), new Vector3(0, 0, 10), new Vector3(1.5f, -2f, 12f) },
        { new Vector3(0, 12, -9), new Vector3(0, 0, 2), new Vector3(3f, 0.5f, 4f) },
        { new Vector3(-4, 8, 6), new Vector3(5, 0, -3), new Vector3(2f, 1f, 0f) },
        { new Vector3(10, 3, 10), new Vector3(0, 0, 0), new Vector3(-1f, 2f, 3f) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Screen_points_round_trip_and_match_an_OpenGL_look_at(Vector3 eye, Vector3 target, Vector3 point)
    {
        var cam = MainCamera(eye, target);
        cam.fieldOfView = 50f;
        var screen = cam.WorldToScreenPoint(point);
        // Z is the depth along the view axis and not the distance: in the first pose it is 12,
        // while the point is about 12.26 away.
        Assert.Equal(Vector3.Distance(eye, point) * Vector3.Dot(Vector3.Normalize(point - eye), cam.transform.forward), screen.Z, 1e-3f);

        var gl = OpenGlPixel(eye, target, cam.transform.up, 50f, 720, 1280, point);
        Assert.True(Vector2.Distance(gl, new Vector2(screen.X, screen.Y)) < 0.05f, $"camera {screen}, OpenGL {gl}");

        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        Assert.Equal(eye, ray.origin);
        Assert.Equal(1f, ray.direction.Length(), 1e-5f);
        // Projecting the point onto the unit ray gives the nearest spot on it. The allowed miss
        // grows with that distance, as a small error in angle does.
        var along = Vector3.Dot(point - ray.origin, ray.direction);
        Assert.True(along > 0);
        Assert.True(Vector3.Distance(ray.GetPoint(along), point) < 1e-3f * along);
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void The_centre_ray_is_forward_and_screen_right_is_on_the_right(Vector3 eye, Vector3 target, Vector3 point)
    {
        _ = point;
        var cam = MainCamera(eye, target);
        var centre = cam.ScreenPointToRay(new Vector2(360, 640));
        Assert.True(Vector3.Distance(cam.transform.forward, centre.direction) < 1e-5f);

        var ahead = eye + cam.transform.forward * 10;
        var mid = cam.WorldToScreenPoint(ahead);
        Assert.Equal(360f, mid.X, 0.01f);
        Assert.Equal(640f, mid.Y, 0.01f);
        // One unit sideways at depth 10 moves the point 64 / tan(fov / 2) pixels, in x as in y.
        // The 40 pixel margins therefore hold for fields of view up to about 116 degrees; this
        // test keeps the camera's default.
        var right = cam.WorldToScreenPoint(ahead + cam.screenRight);
        var above = cam.WorldToScreenPoint(ahead + cam.transform.up);
        Assert.True(right.X > 400 && MathF.Abs(right.Y - 640) < 0.01f);
        Assert.True(above.Y < 600 && MathF.Abs(above.X - 360) < 0.01f);
        // Pixels to the right cast rays towards screen-right.
        var rightRay = cam.ScreenPointToRay(new Vector2(600, 640));
        Assert.True(Vector3.Dot(rightRay.direction, cam.screenRight) > 0.1f);
    }

    [Fact]
    public void Screen_points_land_on_the_floor()
    {
        var cam = MainCamera(new Vector3(0, 10, -10), Vector3.Zero);
        Assert.True(cam.ScreenPointToFloor(new Vector2(360, 640), 0, out var centre));
        Assert.True(centre.Length() < 1e-3f);
        var p = new Vector3(2, 0, 3);
        var s = cam.WorldToScreenPoint(p);
        Assert.True(cam.ScreenPointToFloor(new Vector2(s.X, s.Y), 0, out var back));
        Assert.True(Vector3.Distance(p, back) < 1e-3f);
        Assert.False(cam.ScreenPointToFloor(new Vector2(360, 0), 20, out _)); // the floor at y 20 is behind
    }

    /// <summary>
    /// A row holds the time scale, whether blends ignore it, and whether a one second blend is over
    /// 61 frames after the switch.
    /// </summary>
    [Theory]
    [InlineData(1f, true, true)]
    [InlineData(0f, true, true)]    // paused game, real-time blend
    [InlineData(2f, false, true)]   // game-time blend runs twice as fast: done early too
    [InlineData(0f, false, false)]  // game-time blend while paused stays put
    public void Blends_reach_the_new_camera_after_the_blend_time(float timeScale, bool ignoreTimeScale, bool finishes)
    {
        var main = MainCamera(new Vector3(0, 5, -5), Vector3.Zero);
        var overview = Virtual("overview", 10, new Vector3(0, 12, -8), Vector3.Zero, 40f);
        var close = Virtual("close", 5, new Vector3(3, 2, -2), new Vector3(3, 0, 1), 30f);
        var activations = new List<string>();
        // The first activation has no camera before it, so from is null and written as "-";
        // "->overview" below is that dash plus ">overview".
        m_engine.Cameras.cameraActivated += (from, to) => activations.Add($"{from?.cameraName ?? "-"}>{to.cameraName}");
        m_engine.Cameras.defaultBlend = 1f;
        m_engine.Cameras.ignoreTimeScale = ignoreTimeScale;

        m_engine.Tick(Frame);
        // The first live camera is taken at once.
        Assert.Same(overview, m_engine.Cameras.liveCamera);
        Assert.False(m_engine.Cameras.isBlending);
        Assert.Equal(overview.transform.position, main.transform.position);
        Assert.Equal(40f, main.fieldOfView);

        m_engine.Time.timeScale = timeScale;
        close.priority = 20;
        m_engine.Tick(Frame);
        Assert.Same(close, m_engine.Cameras.liveCamera);
        Assert.True(m_engine.Cameras.isBlending);
        Assert.Equal(new[] { "->overview", "overview>close" }, activations);

        Run(30); // half way: eased, between both poses
        if (finishes)
        {
            var scale = ignoreTimeScale ? 1f : timeScale;
            // At time scale 2 half a real second is a full second of game time: 2 * 0.5 = 1, so
            // the midway check is skipped. The other finishing rows have scale 1 and are half way.
            if (scale * 0.5f < 1f)
            {
                // Half way is (1.5, 7, -5). The poses lie about 12 units apart, so even a linear
                // blend would move 0.2 units a frame, and the 0.05 tolerance pins the midpoint to
                // this very frame.
                var midway = Vector3.Lerp(overview.transform.position, close.transform.position, 0.5f);
                Assert.True(Vector3.Distance(midway, main.transform.position) < 0.05f);
            }
        }
        // Together with the 30 above this makes 61 frames, or 1.017 s: one spare frame, so
        // rounding in the summed frame times can't leave the blend unfinished.
        Run(31);
        if (finishes)
        {
            Assert.False(m_engine.Cameras.isBlending);
            Assert.Equal(close.transform.position, main.transform.position);
            Assert.True(Quat.Angle(close.transform.rotation, main.transform.rotation) < 0.01f);
            Assert.Equal(30f, main.fieldOfView);
        }
        else
        {
            // With game time at a standstill progress stays at 0, so the picture is still
            // overview's although liveCamera is already close.
            Assert.True(m_engine.Cameras.isBlending);
            Assert.Equal(overview.transform.position, main.transform.position);
            Assert.Equal(40f, main.fieldOfView);
        }
    }

    [Fact]
    public void Ties_go_to_the_camera_enabled_last_and_disabling_falls_back()
    {
        var main = MainCamera(new Vector3(0, 5, -5), Vector3.Zero);
        m_engine.Cameras.defaultBlend = 0f; // cuts
        var a = Virtual("a", 10, new Vector3(1, 5, -5), Vector3.Zero);
        var b = Virtual("b", 10, new Vector3(2, 5, -5), Vector3.Zero);
        m_engine.Tick(Frame);
        Assert.Same(b, m_engine.Cameras.liveCamera);
        // Switching a off and on makes it the one enabled last, so it wins the tie although it was
        // created first.
        a.enabled = false;
        a.enabled = true;
        m_engine.Tick(Frame);
        Assert.Same(a, m_engine.Cameras.liveCamera);
        Assert.Equal(new Vector3(1, 5, -5), main.transform.position);
        a.gameObject.SetActive(false);
        m_engine.Tick(Frame);
        Assert.Same(b, m_engine.Cameras.liveCamera);
        Assert.True(b.isLive);
        Assert.Equal(new Vector3(2, 5, -5), main.transform.position);

        // By name: raising priority over everything, waking a disabled camera.
        Assert.Same(a, m_engine.Cameras.Get("a"));
        Assert.Null(m_engine.Cameras.Get("nope"));
        // The object of a is still inactive and its priority equals b's, so SetLive has to wake it
        // and lift it above 10.
        Assert.True(m_engine.Cameras.SetLive("a"));
        m_engine.Tick(Frame);
        Assert.Same(a, m_engine.Cameras.liveCamera);
        Assert.True(a.priority > b.priority);
        Assert.False(m_engine.Cameras.SetLive("nope"));
    }

    [Fact]
    public void Without_virtual_cameras_the_main_camera_is_left_alone()
    {
        var main = MainCamera(new Vector3(0, 5, -5), Vector3.Zero);
        main.fieldOfView = 55f;
        Run(5);
        Assert.Null(m_engine.Cameras.liveCamera);
        Assert.Equal(new Vector3(0, 5, -5), main.transform.position);
        Assert.Equal(55f, main.fieldOfView);

        var v = Virtual("only", 1, new Vector3(0, 9, -9), Vector3.Zero);
        // No blend time is set here, yet one tick gives the exact pose: with no live camera before
        // it, there is nothing to blend from.
        Run(1);
        Assert.Equal(new Vector3(0, 9, -9), main.transform.position);
        // Game code may move the main camera again once the last virtual camera is gone.
        v.enabled = false;
        // This tick lets the engine drop the virtual camera before the main one is moved; the
        // three ticks after the move show that nothing writes the old pose back.
        Run(1);
        main.transform.position = new Vector3(1, 1, 1);
        Run(3);
        Assert.Equal(new Vector3(1, 1, 1), main.transform.position);
        Assert.Null(m_engine.Cameras.liveCamera);
    }

    [Fact]
    public void Virtual_cameras_can_follow_and_look_at_targets()
    {
        var main = MainCamera(Vector3.Zero, Vector3.UnitZ);
        var player = m_engine.CreateObject("player").At(new Vector3(2, 0, 2));
        var v = Virtual("follow", 1, Vector3.Zero, Vector3.UnitZ);
        v.follow = player.transform;
        v.followOffset = new Vector3(0, 6, -6);
        v.lookAt = player.transform;
        m_engine.Tick(Frame);
        // Moving the player after the first tick shows that the target is tracked, not just read
        // at activation. One tick gives (5, 0, 1) + (0, 6, -6) = (5, 6, -5) exactly, so following
        // has no smoothing. The player never turns, so the test doesn't settle whether the offset
        // would turn too.
        player.transform.position = new Vector3(5, 0, 1);
        m_engine.Tick(Frame);
        Assert.Equal(new Vector3(5, 6, -5), main.transform.position);
        var toPlayer = Vector3.Normalize(new Vector3(5, 0, 1) - main.transform.position);
        Assert.True(Vector3.Distance(toPlayer, main.transform.forward) < 1e-4f);
        Assert.Equal(main.transform.position, v.transform.position);
    }
}
