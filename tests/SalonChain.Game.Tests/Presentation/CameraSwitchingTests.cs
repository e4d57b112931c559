/*
 * Boots the game headless at a chosen window size and salon and checks the cameras through real
 * projections instead of stored settings. A test calls Boot first, because the Switcher and Config
 * shortcuts read global managers that need a running game. It then asks the CameraSwitcher for a
 * camera, advances time with Run so blends and timers can progress, and reads the outcome from the
 * engine's main and live cameras. The last test leaves the switcher aside and drags with a
 * simulated finger to find the limits of the pan.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using SalonChain.Game.Business.Touch;
using SalonChain.Game.Core;
using SalonChain.Game.Levels;
using SalonChain.Game.Presentation;
using SalonChain.Game.Presentation.Cameras;
using SalonChain.Runtime.Cameras;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Tests.Presentation;

/// <summary>The salon's cameras: the default view framing the floor at any window, switching, blends and the pan.</summary>
public sealed class CameraSwitchingTests : IDisposable
{
    /// <summary>
    /// Created unstarted so that each test can pick its window and salon in Boot; the step is a
    /// thirtieth of a second, so Run(0.1f) is about three frames.
    /// </summary>
    private readonly BootedGame m_game = BootedGame.NotStarted(1f / 30f);

    public void Dispose() => m_game.Dispose();

    /// <summary>
    /// Starts the game through its command-line arguments, then lets five seconds pass so that a
    /// test begins with the default camera live and no blend running. Call it before Switcher or
    /// Config.
    /// </summary>
    private Engine Boot(int width = 720, int height = 1280, int salon = 1)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var engine = m_game.Boot("--width", width.ToString(inv), "--height", height.ToString(inv), "--salon", salon.ToString(inv));
        Run(5f);
        return engine;
    }

    /// <summary>
    /// Advances by real seconds, untouched by the engine's time scale, so waits keep their length
    /// even when a test pauses the game with a scale of 0.
    /// </summary>
    private void Run(float seconds) => m_game.RunUnscaled(seconds);

    /// <summary>
    /// Looked up on every use, so it follows whichever game is current; before Boot there is no
    /// manager to find.
    /// </summary>
    private static CameraSwitcher Switcher => GameManager.Instance!.GetManager<CameraSwitcher>()!;

    /// <summary>
    /// The cast makes a test fail at once if the loaded level is not a salon, since the framing
    /// points, camera targets and pan bounds exist on the salon's own config.
    /// </summary>
    private static SalonChain.Game.Levels.Content.SalonLevelConfig Config => (SalonChain.Game.Levels.Content.SalonLevelConfig)VorlanSDK.Instance.GetManager<GameLevelManager>()!.CurrentLevelConfig!;

    /// <summary>
    /// Each row is window width, window height and salon number. The narrow portrait windows press
    /// on the floor's width and the landscape ones on its height.
    /// </summary>
    public static TheoryData<int, int, int> Windows => new()
    {
        { 720, 1280, 1 }, // 9:16
        { 390, 844, 1 },  // 9:19.5
        { 360, 840, 1 },  // 9:21
        { 1280, 720, 1 }, // landscape
        { 390, 844, 2 },
        { 360, 840, 3 },
        { 1280, 720, 3 },
        { 360, 840, 5 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_default_view_frames_the_whole_floor_centred_and_the_ground_fills_every_corner(int width, int height, int salon)
    {
        var engine = Boot(width, height, salon);
        var camera = engine.Cameras.main!;
        Assert.Equal(nameof(Bindings.Cameras.Default), engine.Cameras.liveCamera!.cameraName);

        // Projects the points that the level wants framed into window pixels, so the checks below
        // measure what the player would see and not the camera's settings.
        var points = LevelBuilder.FramedPoints(Config).Select(p => camera.WorldToScreenPoint(p)).ToList();
        Assert.All(points, p =>
        {
            Assert.InRange(p.X, 0, width);
            Assert.InRange(p.Y, 0, height);
            // A point behind the camera can still project to pixels inside the window, so the
            // depth has to be positive as well.
            Assert.True(p.Z > 0);
        });
        // Not a postage stamp: the salon fills the window's width (portrait) or most of its height (landscape).
        var spanX = points.Max(p => p.X) - points.Min(p => p.X);
        var spanY = points.Max(p => p.Y) - points.Min(p => p.Y);
        // One of the two spans is enough, since the tighter side decides the fit. At 720 × 1280
        // that means at least 576 px across or 768 px down.
        Assert.True(spanX >= 0.8f * width || spanY >= 0.6f * height, $"the salon spans {spanX:0} × {spanY:0} px of {width} × {height}");
        // Centred: no band of bare pavement below it.
        var middle = (points.Max(p => p.Y) + points.Min(p => p.Y)) / 2f;
        // Leaves a tenth of the height either way: in a 1280 px window the middle must lie between
        // 512 and 768.
        Assert.InRange(middle, 0.4f * height, 0.6f * height);

        // Every corner of the window looks down at the ground, far inside the grass.
        foreach (var corner in new[] { new Vector2(0, 0), new Vector2(width, 0), new Vector2(0, height), new Vector2(width, height) })
        {
            // The ray through the corner is met with the plane at height 0; a false result means
            // it never reaches the ground, as happens when the view takes in the horizon.
            Assert.True(camera.ScreenPointToFloor(corner, 0f, out var hit), $"corner {corner} sees the sky");
            Assert.InRange(MathF.Abs(hit.X), 0, 150);
            Assert.InRange(MathF.Abs(hit.Z), 0, 150);
        }
    }

    [Theory]
    [InlineData(720, 1280, Bindings.Cameras.OBPickupProduct)]
    [InlineData(720, 1280, Bindings.Cameras.OBTransferProduct)]
    [InlineData(390, 844, Bindings.Cameras.OBPickupProduct)]
    [InlineData(390, 844, Bindings.Cameras.OBTransferProduct)]
    [InlineData(1280, 720, Bindings.Cameras.OBTransferProduct)]
    public void The_products_close_ups_show_where_the_cart_lands_and_the_shelf_it_stocks(int width, int height, Bindings.Cameras which)
    {
        // The tutorial holds its close-up until the products are handed over: a cart or shelf off the screen
        // there leaves the player nothing to tap, with no way to drag it into view.
        var engine = Boot(width, height);
        Switcher.SwitchCameraPermanent(which);
        // Two seconds let the blend end; measured sooner, the projection would belong to a pose
        // between the two cameras.
        Run(2f);
        var camera = engine.Cameras.main!;
        // Single also fails the test if the salon configures this camera twice or not at all.
        var target = Config.Cameras.Single(c => c.Camera == which).Target;
        var shelf = GameManager.Instance!.GetManager<SalonChain.Game.Business.Stations.IBStationManager>()!.FindStation("Shelf1")!.transform.position;
        var mustShow = new List<(string What, Vector3 Where)> { ("its target", target) };
        foreach (var t in Config.Transports)
        {
            mustShow.Add(("the cart's landing spot", t.ProductCartDropPoint));
            // A second point 1.5 units above the landing spot keeps the goods on the cart in view,
            // not just the floor beneath it.
            mustShow.Add(("the cart's pile", t.ProductCartDropPoint + new Vector3(0, 1.5f, 0)));
        }
        // The shelf is demanded of the transfer close-up alone; the pickup view passes without it.
        if (which == Bindings.Cameras.OBTransferProduct)
        {
            mustShow.Add(("the shelf", shelf));
        }
        foreach (var (what, where) in mustShow)
        {
            var p = camera.WorldToScreenPoint(where);
            Assert.True(p.Z > 0 && p.X >= 0 && p.X <= width && p.Y >= 0 && p.Y <= height,
                $"{which} at {width}x{height} shows {what} at {p.X:0},{p.Y:0}");
        }
    }

    [Fact]
    public void A_level_sets_its_distance_and_pitch_on_the_current_camera_and_the_view_tilts_to_it()
    {
        var engine = Boot();
        // Hands the level straight to the switcher, so no new level is built and the current
        // camera stays the default one.
        Switcher.OnLevelLoaded(new HCLevelConfig { CamDistance = 30, CamRotation = 45 });
        Run(0.2f);

        var framing = Switcher.GetVCamFor(Bindings.Cameras.Default).GetComponent<CameraFraming>()!;
        Assert.Equal(30, framing.Distance);
        Assert.Equal(45, framing.Pitch);
        // Distance holds what the level asked for, while FittedDistance may be larger where the
        // window needs the camera further back, so it is compared as a lower limit.
        Assert.True(framing.FittedDistance >= 30);
        // Checks the rendered view as well as the setting: pitched down by 45 degrees, the forward
        // vector has a Y of about -0.707.
        Assert.Equal(-MathF.Sin(45 * MathF.PI / 180), engine.Cameras.main!.transform.forward.Y, 3);
    }

    [Fact]
    public void Switching_to_the_current_camera_does_nothing_and_another_blends_in_with_only_its_object_active()
    {
        var engine = Boot();
        var defaultCam = Switcher.GetVCamFor(Bindings.Cameras.Default);
        var activations = 0;
        // Subscribed after Boot, so activations during start-up are not counted.
        engine.Cameras.cameraActivated += (_, _) => activations++;

        Switcher.SwitchCameraPermanent(Bindings.Cameras.Default);
        Run(0.5f);
        Assert.Equal(0, activations);
        Assert.False(engine.Cameras.isBlending);

        // Kept from before the switch, as the yardstick for how much closer the follow camera
        // comes.
        var before = engine.Cameras.main!.transform.position;
        Switcher.SwitchCameraPermanent(Bindings.Cameras.PlayerZoomInFollow);
        // Short enough to catch the blend halfway: the new camera is already activated and the old
        // one's object is already off, though the picture is still moving.
        Run(0.1f);
        Assert.Equal(1, activations);
        Assert.True(engine.Cameras.isBlending);
        Assert.False(defaultCam.gameObject.activeSelf);
        Assert.True(Switcher.GetVCamFor(Bindings.Cameras.PlayerZoomInFollow).gameObject.activeSelf);
        Run(1f);
        Assert.False(engine.Cameras.isBlending);
        Assert.Equal(nameof(Bindings.Cameras.PlayerZoomInFollow), engine.Cameras.liveCamera!.cameraName);
        // The close follow sits near the player, well in front of the overview.
        var player = GameManager.Instance!.GetManager<SalonChain.Game.Business.Employees.IBEmployeeManager>()!.m_Employees.First(e => e.UniqueEmployeeId == "Player");
        // Both distances are measured to the player's present position; the follow camera must be
        // at less than half the overview's.
        Assert.True(Vector3.Distance(engine.Cameras.main.transform.position, player.transform.position) < Vector3.Distance(before, player.transform.position) / 2);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(3f)]  // the speed boost
    [InlineData(0f)]  // paused
    public void A_temporary_switch_returns_after_real_seconds_whatever_the_time_scale(float timeScale)
    {
        var engine = Boot();
        engine.Time.timeScale = timeScale;
        var target = new Vector3(2, 0, 3);
        // Aimed before it is switched on, so the blend heads for this target, 8 units away at a
        // pitch of 50, from its first frame.
        Switcher.AimAt(Bindings.Cameras.VisualUpgradeCamera, target, 8f, 50f);
        Switcher.SwitchCameraTemporary(Bindings.Cameras.VisualUpgradeCamera, 2f);

        // At 1.8 of the 2 seconds the close-up still holds and its blend has ended, which lets the
        // pose be checked exactly.
        Run(1.8f);
        Assert.Equal(Bindings.Cameras.VisualUpgradeCamera, Switcher.CurrentCamera);
        Assert.Equal(nameof(Bindings.Cameras.VisualUpgradeCamera), engine.Cameras.liveCamera!.cameraName);
        // The blend has landed on the aimed pose: 8 units from the target, looking at it.
        var main = engine.Cameras.main!.transform;
        Assert.Equal(8f, Vector3.Distance(main.position, target), 2);
        Assert.True(Vector3.Dot(main.forward, Vector3.Normalize(target - main.position)) > 0.999f);
        // Now 2.2 seconds in, past the limit. CurrentCamera changes at once, but the live view is
        // checked after a further wait for the blend back.
        Run(0.4f);
        Assert.Equal(Bindings.Cameras.Default, Switcher.CurrentCamera);
        Assert.False(Switcher.GetVCamFor(Bindings.Cameras.VisualUpgradeCamera).gameObject.activeSelf);
        Run(1.5f);
        Assert.Equal(nameof(Bindings.Cameras.Default), engine.Cameras.liveCamera!.cameraName);
    }

    [Fact]
    public void A_close_up_during_another_returns_to_the_overview_not_to_the_first_close_up()
    {
        Boot();
        Switcher.SwitchCameraTemporary(Bindings.Cameras.VisualUpgradeCamera, 1f);
        Run(0.5f);
        // Starts at 0.5 s, while the first close-up would have ended at 1.0 s. The check at 1.2 s
        // shows that the first timer no longer cuts in, and the one at 1.7 s that the second
        // returns to the default.
        Switcher.SwitchCameraTemporary(Bindings.Cameras.OnboardingFirstStationUnlock, 1f);
        Run(0.7f);
        Assert.Equal(Bindings.Cameras.OnboardingFirstStationUnlock, Switcher.CurrentCamera);
        Run(0.5f);
        Assert.Equal(Bindings.Cameras.Default, Switcher.CurrentCamera);
        // A longer wait would expose a leftover timer switching the camera again.
        Run(2f);
        Assert.Equal(Bindings.Cameras.Default, Switcher.CurrentCamera);
    }

    [Fact]
    public void A_camera_the_salon_does_not_have_or_one_configured_twice_is_a_configuration_error()
    {
        Boot();
        Assert.Throws<KeyNotFoundException>(() => Switcher.SwitchCameraPermanent(Bindings.Cameras.OBTransferProductAB));
        Assert.Throws<KeyNotFoundException>(() => Switcher.GetVCamFor(Bindings.Cameras.OBPickupProductAB));

        var vcam = Switcher.GetVCamFor(Bindings.Cameras.Default);
        var twice = new[]
        {
            new CameraSwitcher.Config { Camera = Bindings.Cameras.Default, VCam = vcam },
            new CameraSwitcher.Config { Camera = Bindings.Cameras.Default, VCam = vcam },
        };
        // The duplicate is judged by the Camera key; both entries share one valid virtual camera,
        // so nothing else about them is wrong.
        Assert.Throws<InvalidOperationException>(() => Switcher.SetCameras(null, twice));
    }

    [Fact]
    public void The_dump_names_the_live_camera()
    {
        var engine = Boot();
        var dump = new JsonObject();
        PresentationDump.ExtendDump(engine, dump);
        Assert.Equal("Default", (string?)dump["camera"]);

        Switcher.SwitchCameraPermanent(Bindings.Cameras.PlayerZoomInFollow);
        // The same object is filled again, so the new name must overwrite the old. No time passes
        // after the switch, which shows that the dump names the incoming camera without waiting
        // for its blend.
        PresentationDump.ExtendDump(engine, dump);
        Assert.Equal("PlayerZoomInFollow", (string?)dump["camera"]);
    }

    [Fact]
    public void A_long_drag_either_way_pans_the_world_centre_to_its_bound_and_no_further()
    {
        var engine = Boot();
        var touch = GameManager.Instance!.GetManager<IBTouchController>()!;
        var bounds = Config.WorldBounds;
        var start = touch.m_WorldCenter!.transform.position;

        // Grab the street (no crate, no button there) and drag the finger far up, then far down.
        var grab = new Vector2(engine.Screen.width * 0.5f, engine.Screen.height * 0.72f);
        // One whole gesture: press, sixty even moves a frame apart, release. Returns the world
        // centre's Z afterwards. Screen Y grows downwards, so a negative dy drags up.
        float Drag(float dy)
        {
            engine.Input.QueueFingerDown(0, grab);
            engine.Tick(1f / 30f);
            for (var i = 1; i <= 60; i++)
            {
                engine.Input.QueueFingerMove(0, grab + new Vector2(0, dy * i / 60f));
                engine.Tick(1f / 30f);
            }
            engine.Input.QueueFingerUp(0, grab + new Vector2(0, dy));
            engine.Tick(1f / 30f);
            return touch.m_WorldCenter!.transform.position.Z;
        }

        var afterUp = Drag(-engine.Screen.height * 0.6f);
        // Twice the length of the first drag, because it starts from one bound and has to cross
        // the whole range to pass the other.
        var afterDown = Drag(engine.Screen.height * 1.2f);
        // The two bounds are Z limits stored in X and Y, sorted here so that the test does not
        // depend on which is the larger.
        var lo = Math.Min(bounds.X, bounds.Y);
        var hi = Math.Max(bounds.X, bounds.Y);
        Assert.Equal(lo, afterUp, 3);
        Assert.Equal(hi, afterDown, 3);
        // Compared exactly: the pan may move the centre along Z and must leave the other two axes
        // alone.
        Assert.Equal(start.X, touch.m_WorldCenter!.transform.position.X);
        Assert.Equal(start.Y, touch.m_WorldCenter.transform.position.Y);
    }
}
