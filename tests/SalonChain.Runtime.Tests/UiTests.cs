/*
 * Checks the UI system by driving a whole engine: placement, hit testing, drawing, buttons,
 * scrolling, world canvases and finding controls by name. UiWorld owns the engine; a test builds
 * elements with Canvas, Box and Button, sends fingers with Down, Move and Up, and reads back
 * rects, hits and draw items. Finger events are queued and handled in the next Tick, which is why
 * those helpers run a frame. Reading a rect, a hit or the draw list lays out what is outstanding,
 * so many tests run no frame at all. A transform moved after the layout was read is the exception
 * and needs a frame or SetLayoutDirty first.
 */
using System.Numerics;
using SalonChain.Runtime.Cameras;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.UI;

namespace SalonChain.Runtime.Tests;

/// <summary>An engine on a virtual clock with a throw-away data folder, plus UI building shortcuts.</summary>
internal sealed class UiWorld : IDisposable
{
    /// <summary>
    /// A new name per instance, so worlds alive at the same time in parallel test classes do not
    /// share a folder.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "salonchain-ui-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The default size equals the reference area, giving scale 1: tests that keep it can use
    /// reference units and pixels interchangeably. Pass another size to tell the two apart.
    /// </summary>
    public UiWorld(int width = 1080, int height = 1920)
    {
        engine = new Engine(new EngineOptions { DataDirectory = m_dir, ScreenWidth = width, ScreenHeight = height });
    }

    public Engine engine { get; }

    public UiSystem ui => engine.Ui;

    public Canvas Canvas(string name = "Canvas", int sortingOrder = 0) => ui.CreateCanvas(name, CanvasRenderMode.ScreenSpace, sortingOrder);

    /// <summary>A top-left anchored box at a reference-unit position, with an image unless told otherwise.</summary>
    public RectTransform Box(string name, Component parent, float x, float y, float w, float h, bool image = true)
    {
        // Place takes the size before the position, the reverse of this method's own parameters.
        // Position counts right and down from the parent's top left corner.
        var rt = ui.CreateElement(name, parent.transform).Place(AnchorPreset.TopLeft, new Vector2(w, h), new Vector2(x, y));
        if (image)
        {
            rt.gameObject.AddComponent<UiImage>();
        }
        return rt;
    }

    public UiButton Button(string name, Component parent, float x, float y, float w, float h, Action? onClick = null)
    {
        // Relies on Box adding an image by default: the image gives the button something to draw
        // and to be hit.
        var b = Box(name, parent, x, y, w, h).gameObject.AddComponent<UiButton>();
        if (onClick is not null)
        {
            b.onClick += onClick;
        }
        return b;
    }

    /// <summary>Reference units to pixels.</summary>
    public Vector2 Px(float x, float y) => engine.Screen.ReferenceToPixels(new Vector2(x, y));

    /// <summary>
    /// Advances the engine's clock by a sixtieth of a second per frame, so 10 frames are a sixth of
    /// a second whatever the real time taken.
    /// </summary>
    public void Frames(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            engine.Tick(1f / 60f);
        }
    }

    /// <summary>
    /// Takes pixels, not reference units; pass positions through Px. The frame makes the press take
    /// effect before the method returns, so its result can be asserted straight away.
    /// </summary>
    public void Down(Vector2 px, int finger = 0)
    {
        engine.Input.QueueFingerDown(finger, px);
        Frames();
    }

    public void Move(Vector2 px, int finger = 0)
    {
        engine.Input.QueueFingerMove(finger, px);
        Frames();
    }

    public void Up(Vector2 px, int finger = 0)
    {
        engine.Input.QueueFingerUp(finger, px);
        Frames();
    }

    /// <summary>
    /// Press and release fall in two separate frames, so the button sees a pressed state in
    /// between.
    /// </summary>
    public void Tap(Vector2 px)
    {
        Down(px);
        Up(px);
    }

    /// <summary>
    /// The engine is shut down before its folder goes, so its shutdown still finds the folder. The
    /// check is needed because deleting a missing directory throws.
    /// </summary>
    public void Dispose()
    {
        engine.Shutdown();
        if (Directory.Exists(m_dir))
        {
            Directory.Delete(m_dir, recursive: true);
        }
    }
}

public sealed class UiTests
{
    /// <summary>
    /// Expected values in the tests are rounded to three decimals, so exact comparison would fail
    /// on thirds such as 6.667.
    /// </summary>
    private const float Tolerance = 0.01f;

    /// <summary>
    /// Compares the four values in one assertion, so that a failure prints both whole rectangles
    /// instead of the first wrong number.
    /// </summary>
    private static void AssertRect(Rect actual, float x, float y, float w, float h)
    {
        Assert.True(
            MathF.Abs(actual.x - x) < Tolerance && MathF.Abs(actual.y - y) < Tolerance &&
            MathF.Abs(actual.width - w) < Tolerance && MathF.Abs(actual.height - h) < Tolerance,
            $"expected ({x}, {y}, {w} x {h}) but was {actual}");
    }

    // Screen 720×1280: scale 2/3, reference area 1080×1920. Screen 1200×1200: scale 0.625 (height-bound),
    // so the canvas is 1920×1920 reference units wide: right and bottom anchors follow the real edges.
    [Theory]
    [InlineData(720, 1280, AnchorPreset.TopLeft, 200, 100, 10, 20, 6.667f, 13.333f, 133.333f, 66.667f)]
    [InlineData(1200, 1200, AnchorPreset.TopLeft, 200, 100, 10, 20, 6.25f, 12.5f, 125f, 62.5f)]
    [InlineData(720, 1280, AnchorPreset.BottomRight, 200, 100, -10, -20, 580f, 1200f, 133.333f, 66.667f)]
    [InlineData(1200, 1200, AnchorPreset.BottomRight, 200, 100, -10, -20, 1068.75f, 1125f, 125f, 62.5f)]
    [InlineData(720, 1280, AnchorPreset.MiddleCenter, 300, 200, 0, 0, 260f, 573.333f, 200f, 133.333f)]
    [InlineData(1200, 1200, AnchorPreset.MiddleCenter, 300, 200, 0, 0, 506.25f, 537.5f, 187.5f, 125f)]
    [InlineData(720, 1280, AnchorPreset.TopStretch, -40, 150, 0, 10, 13.333f, 6.667f, 693.333f, 100f)]
    [InlineData(1200, 1200, AnchorPreset.TopStretch, -40, 150, 0, 10, 12.5f, 6.25f, 1175f, 93.75f)]
    [InlineData(1200, 1200, AnchorPreset.RightStretch, 100, -100, 0, 0, 1137.5f, 31.25f, 62.5f, 1137.5f)]
    public void Anchors_and_pivot_place_the_rect_on_screen(
        int screenW, int screenH, AnchorPreset preset, float sizeX, float sizeY, float posX, float posY,
        float x, float y, float w, float h)
    {
        // Example, BottomRight at 720×1280: the size 200×100 becomes 133.333×66.667 and the offset
        // -10, -20 becomes -6.667, -13.333, so x is 720 - 6.667 - 133.333 = 580 and y is 1200. On
        // a stretched axis the size is added to the parent's: TopStretch with -40 gives (1080 -
        // 40) × 2/3 = 693.333.
        using var world = new UiWorld(screenW, screenH);
        var canvas = world.Canvas();
        var rt = world.ui.CreateElement("box", canvas.transform).Place(preset, new Vector2(sizeX, sizeY), new Vector2(posX, posY));

        AssertRect(rt.screenRect, x, y, w, h);
        // referenceRect must be the same rectangle divided by the scale, so the expected values
        // are derived from the pixel ones.
        var s = world.engine.Screen.scale;
        AssertRect(rt.referenceRect, x / s, y / s, w / s, h / s);
    }

    [Fact]
    public void Stretch_insets_follow_the_screen_when_it_is_resized()
    {
        // Insets are left 10, top 20, right 30, bottom 40. At scale 2/3 the width is (1080 - 40) ×
        // 2/3 = 693.333 and the height (1920 - 60) × 2/3 = 1240.
        using var world = new UiWorld(720, 1280);
        var rt = world.ui.CreateElement("panel", world.Canvas().transform).SetStretch(10, 20, 30, 40);
        AssertRect(rt.screenRect, 6.667f, 13.333f, 693.333f, 1240f);

        // The canvas becomes 1920 units wide at scale 0.625, so the width is 1880 × 0.625 = 1175.
        // The new rect must show without a frame.
        world.engine.Screen.Resize(1200, 1200);

        AssertRect(rt.screenRect, 6.25f, 12.5f, 1175f, 1162.5f);
    }

    [Fact]
    public void Local_scale_scales_the_element_and_its_children_about_the_pivot()
    {
        // The scales are set before any rect is read, so no frame is needed. With the pivot at the
        // corner the parent stays at 100 and doubles to 400, and the child lands at 100 + 10 × 2 =
        // 120. With the pivot in the middle at 450, the halved box runs from 425 to 475.
        using var world = new UiWorld();
        var canvas = world.Canvas();
        var parent = world.Box("parent", canvas, 100, 100, 200, 200);
        parent.pivot = Vector2.Zero;
        parent.transform.localScale = new Vector3(2, 2, 1);
        var child = world.Box("child", parent, 10, 10, 50, 50);
        var centred = world.Box("centred", canvas, 400, 400, 100, 100);
        centred.pivot = new Vector2(0.5f, 0.5f);
        centred.anchoredPosition = new Vector2(450, 450);
        centred.transform.localScale = new Vector3(0.5f, 0.5f, 1);

        AssertRect(parent.screenRect, 100, 100, 400, 400);
        AssertRect(child.screenRect, 120, 120, 100, 100);
        AssertRect(centred.screenRect, 425, 425, 50, 50);
    }

    [Fact]
    public void Hit_test_returns_the_topmost_target_in_draw_order()
    {
        using var world = new UiWorld();
        // Made before the lower canvas, so the expected order can only come from sortingOrder and
        // not from the order of creation.
        var top = world.Canvas("top", sortingOrder: 5);
        var bottom = world.Canvas("bottom", sortingOrder: 0);
        var under = world.Box("under", bottom, 0, 0, 400, 400);
        var first = world.Box("first", top, 100, 100, 100, 100);
        var second = world.Box("second", top, 150, 150, 100, 100);
        var label = world.Box("label", second, 0, 0, 100, 100, image: false);
        label.gameObject.AddComponent<UiText>().text = "hello";

        // Three elements lie under (160, 160): first, second and the label. The label is drawn
        // last but is text, which takes no fingers by default, so the hit falls to its parent.
        Assert.Same(second.GetComponent<UiImage>(), world.ui.HitTest(world.Px(160, 160)));
        Assert.Same(first.GetComponent<UiImage>(), world.ui.HitTest(world.Px(120, 120)));
        Assert.Same(under.GetComponent<UiImage>(), world.ui.HitTest(world.Px(300, 50)));
        Assert.Null(world.ui.HitTest(world.Px(700, 700)));
        Assert.Equal(new[] { "bottom", "top" }, world.ui.canvases.Select(c => c.name));
        // Lower canvas first, then siblings in order, with a child right after its parent; hits
        // look for the last of these that takes fingers.
        var order = world.ui.DrawList().Select(d => d.graphic.name).ToList();
        Assert.Equal(new[] { "under", "first", "second", "label" }, order);
    }

    [Fact]
    public void Hit_test_skips_inactive_objects_disabled_graphics_and_groups_that_let_fingers_through()
    {
        // Four columns 200 units wide lie over one full-screen image, and the probes hit their
        // centres. Getting the back image means the column was skipped. The groups sit on parents
        // without an image, so their effect has to reach the child.
        using var world = new UiWorld();
        var canvas = world.Canvas();
        var back = world.Box("back", canvas, 0, 0, 1080, 1920);
        var hidden = world.Box("hidden", canvas, 0, 0, 200, 200);
        var disabled = world.Box("disabled", canvas, 200, 0, 200, 200);
        var ghostPanel = world.Box("ghostPanel", canvas, 400, 0, 200, 200, image: false);
        var ghost = world.Box("ghost", ghostPanel, 0, 0, 200, 200);
        var fadedPanel = world.Box("fadedPanel", canvas, 600, 0, 200, 200, image: false);
        var faded = world.Box("faded", fadedPanel, 0, 0, 200, 200);
        hidden.gameObject.SetActive(false);
        disabled.GetComponent<UiImage>()!.enabled = false;
        ghostPanel.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        fadedPanel.gameObject.AddComponent<CanvasGroup>().alpha = 0f;

        var backImage = back.GetComponent<UiImage>();
        Assert.Same(backImage, world.ui.HitTest(world.Px(100, 100)));
        Assert.Same(backImage, world.ui.HitTest(world.Px(300, 100)));
        Assert.Same(backImage, world.ui.HitTest(world.Px(500, 100)));
        // An invisible (alpha 0) group still blocks, as it does on the phone engine.
        Assert.Same(faded.GetComponent<UiImage>(), world.ui.HitTest(world.Px(700, 100)));
        // Drawing and hitting disagree on purpose: the ghost is drawn though fingers pass through
        // it, and the faded box is not drawn though it takes them.
        var drawn = world.ui.DrawList().Select(d => d.graphic.name).ToList();
        Assert.Equal(new[] { "back", "ghost" }, drawn);

        // With the back image gone, the only element left at this point is the inactive one, which
        // must not count as a control.
        back.gameObject.SetActive(false);
        Assert.False(world.ui.IsPointerOverControl(world.Px(100, 100)));
        _ = ghost;
    }

    [Fact]
    public void Scroll_view_clips_drawing_and_hits_to_its_viewport()
    {
        using var world = new UiWorld();
        var canvas = world.Canvas();
        var viewport = world.Box("viewport", canvas, 100, 100, 400, 400);
        // An image with a clear colour still stays in the draw list, as the lookup of the
        // viewport's item further down requires; an alpha of 0 from a group removes it.
        viewport.GetComponent<UiImage>()!.color = Color.clear;
        var scroll = viewport.gameObject.AddComponent<ScrollView>();
        var content = world.Box("content", viewport, 0, 0, 400, 1000, image: false);
        scroll.content = content;
        var inside = world.Box("inside", content, 0, 0, 400, 100);
        var outside = world.Box("outside", content, 0, 600, 400, 100);
        var straddling = world.Box("straddling", content, 0, 350, 400, 100);

        // On screen the viewport runs from y 100 to 500, inside from 100 to 200, straddling from
        // 450 to 550 and outside from 700 to 800. The probes at 480 and 520 fall on either side of
        // the viewport's edge within the same item.
        Assert.Same(inside.GetComponent<UiImage>(), world.ui.HitTest(world.Px(200, 150)));
        // Below the viewport: the item is there but clipped away, so the finger finds nothing.
        Assert.Null(world.ui.HitTest(world.Px(200, 500 + 250)));
        Assert.Same(straddling.GetComponent<UiImage>(), world.ui.HitTest(world.Px(200, 480)));
        Assert.Null(world.ui.HitTest(world.Px(200, 520)));
        AssertRect(scroll.clipRect, 100, 100, 400, 400);

        var items = world.ui.DrawList();
        // An item wholly outside the clip is left out of the list, whereas a partly visible one is
        // kept and carries the clip rectangle.
        Assert.DoesNotContain(items, d => d.graphic.name == "outside");
        var clipped = items.Single(d => d.graphic.name == "straddling");
        Assert.Equal(scroll.clipRect, clipped.clipRect);
        // The viewport's own image is not clipped by its scroll view; only what lies below it is.
        Assert.Null(items.Single(d => d.graphic.name == "viewport").clipRect);
        _ = outside;
    }

    [Theory]
    [InlineData("up-on-button", 1)]
    [InlineData("up-beside", 0)]
    [InlineData("down-beside-up-on", 0)]
    [InlineData("leave-and-return", 1)]
    [InlineData("not-interactable", 0)]
    [InlineData("group-locked", 0)]
    public void A_button_clicks_only_when_a_finger_that_went_down_on_it_lifts_over_it(string path, int clicks)
    {
        using var world = new UiWorld();
        var canvas = world.Canvas();
        var count = 0;
        var button = world.Button("buy", canvas, 100, 100, 200, 100, () => count++);
        var on = world.Px(200, 150);
        var off = world.Px(600, 600);
        if (path == "not-interactable")
        {
            button.interactable = false;
        }
        if (path == "group-locked")
        {
            // The group sits on the canvas object, so the lock has to reach the button from its
            // parent.
            canvas.gameObject.AddComponent<CanvasGroup>().interactable = false;
        }

        // Paths not named here, including the two locked ones, are a plain tap. A misspelt path
        // would therefore also run as a tap, so add a case for a new one.
        switch (path)
        {
            case "up-beside":
                world.Down(on);
                world.Move(off);
                world.Up(off);
                break;
            case "down-beside-up-on":
                world.Down(off);
                world.Move(on);
                world.Up(on);
                break;
            case "leave-and-return":
                world.Down(on);
                // The pressed state follows the finger on and off the button, while the press
                // itself is remembered, so coming back and lifting still clicks.
                Assert.True(button.isPressed);
                world.Move(off);
                Assert.False(button.isPressed);
                world.Move(on);
                Assert.True(button.isPressed);
                world.Up(on);
                break;
            default:
                world.Tap(on);
                break;
        }

        Assert.Equal(clicks, count);
        // Holds for all the paths: no way of ending the touch may leave the button looking
        // pressed.
        Assert.False(button.isPressed);
    }

    [Fact]
    public void A_pressed_button_draws_smaller_and_darker_and_a_disabled_one_is_tinted()
    {
        using var world = new UiWorld();
        var canvas = world.Canvas();
        var button = world.Button("play", canvas, 100, 100, 200, 100);
        var image = button.GetComponent<UiImage>()!;
        image.color = new Color(1f, 0.5f, 0.2f);

        world.Down(world.Px(200, 150));
        // The button's image is the only graphic in the world, so Single also checks that nothing
        // else is drawn.
        var item = world.ui.DrawList().Single();
        Assert.True(item.pressed);
        // The drawn rectangle is 95% of 200×100 about its centre: 190×95, moved in by 5 and 2.5.
        AssertRect(item.screenRect, 105, 102.5f, 190, 95);
        Assert.True(item.color.r < 1f && item.color.g < 0.5f);
        // Hit testing keeps the full rectangle so the edge does not flicker.
        AssertRect(button.GetComponent<RectTransform>()!.screenRect, 100, 100, 200, 100);

        world.Up(world.Px(200, 150));
        Assert.Equal(image.color, world.ui.DrawList().Single().color);
        // No frame or finger is involved; the next draw list must already show the tint.
        button.interactable = false;
        Assert.NotEqual(image.color, world.ui.DrawList().Single().color);
    }

    [Fact]
    public void Dragging_a_scroll_view_moves_its_content_within_bounds_and_cancels_the_press()
    {
        using var world = new UiWorld();
        var canvas = world.Canvas();
        var viewport = world.Box("viewport", canvas, 0, 0, 400, 400);
        var scroll = viewport.gameObject.AddComponent<ScrollView>();
        // Without this the content would glide on after the release and the exact positions below
        // would not hold.
        scroll.inertia = false;
        var content = world.Box("content", viewport, 0, 0, 400, 1000, image: false);
        scroll.content = content;
        var clicks = 0;
        world.Button("row", content, 0, 0, 400, 100, () => clicks++);

        // The press begins on the row button. The first move covers just the 10 units of slop, the
        // second brings the travel to 300.
        world.Down(world.Px(200, 50));
        world.Move(world.Px(200, 40));
        world.Move(world.Px(200, -250));
        world.Up(world.Px(200, -250));

        Assert.Equal(0, clicks);
        // 10 units of slop, then the content follows the finger for the remaining 290.
        Assert.Equal(-290f, content.anchoredPosition.Y, 2);
        // The content is 1000 high in a viewport of 400, so 600 is the full range and 290 of it is
        // a little under half.
        Assert.Equal(290f / 600f, scroll.normalizedPosition.Y, 3);

        // Pulls far past the end: the position must stop at -600 instead of following the finger
        // to -1500.
        world.Down(world.Px(200, 300));
        world.Move(world.Px(200, 0));
        world.Move(world.Px(200, -1500));
        world.Up(world.Px(200, -1500));
        Assert.Equal(-600f, content.anchoredPosition.Y, 2);
        Assert.Equal(1f, scroll.normalizedPosition.Y, 3);

        // Setting the normalized position moves the content back to its start.
        scroll.normalizedPosition = Vector2.Zero;
        Assert.Equal(0f, content.anchoredPosition.Y, 2);
        // The content is exactly as wide as the viewport, so there is no horizontal range to
        // divide by; the answer must be 0, not NaN.
        Assert.Equal(0f, scroll.normalizedPosition.X);
    }

    [Fact]
    public void Released_scroll_view_glides_and_slows_down()
    {
        using var world = new UiWorld();
        var canvas = world.Canvas();
        var viewport = world.Box("viewport", canvas, 0, 0, 400, 400);
        var scroll = viewport.gameObject.AddComponent<ScrollView>();
        // Tall enough for a range of 3600, so the end of the list is not what slows the glide.
        var content = world.Box("content", viewport, 0, 0, 400, 4000, image: false);
        scroll.content = content;

        world.Down(world.Px(200, 390));
        // Ten moves, one per frame and up to 30 units apart, so the finger still has speed when it
        // lifts. One big jump would test something else.
        for (var y = 370; y >= 100; y -= 30)
        {
            world.Move(world.Px(200, y));
        }
        world.Up(world.Px(200, 100));
        var released = content.anchoredPosition.Y;
        world.Frames(10);
        var after10 = content.anchoredPosition.Y;
        world.Frames(10);
        var after20 = content.anchoredPosition.Y;

        // Scrolling towards the end makes the position more negative, so further along means a
        // smaller number.
        Assert.True(after10 < released, "content keeps moving after the finger lifts");
        // Compares the distance covered in two equal spans of 10 frames; the second must be
        // shorter.
        Assert.True(released - after10 > after10 - after20, "and slows down");
    }

    [Fact]
    public void World_canvas_follows_its_object_on_screen_and_hides_behind_the_camera()
    {
        // The camera looks along +z from -10, so near is 10 units away and far is 20. Both lie on
        // its axis and are centred on the screen.
        using var world = new UiWorld();
        var cam = world.engine.CreateObject("camera").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        var near = world.ui.CreateCanvas("near", CanvasRenderMode.World);
        near.worldSize = 0.01f;
        near.rectTransform.sizeDelta = new Vector2(100, 50);
        near.gameObject.AddComponent<UiImage>();
        var far = world.ui.CreateCanvas("far", CanvasRenderMode.World);
        far.rectTransform.sizeDelta = new Vector2(100, 50);
        far.transform.position = new Vector3(0, 0, 10);
        far.gameObject.AddComponent<UiImage>();

        var centre = new Vector2(540, 960);
        var r = near.rectTransform.screenRect;
        Assert.Equal(centre.X, r.center.X, 2);
        Assert.Equal(centre.Y, r.center.Y, 2);
        // Pixels per world unit at distance 10: the screen height over the height in view, with 20
        // degrees as half the field of view. That gives about 263.8, so 100 UI units of 0.01 are
        // about 263.8 pixels wide.
        var ppu = 1920f / (2f * 10f * MathF.Tan(20f * Mathf.Deg2Rad));
        Assert.Equal(100 * 0.01f * ppu, r.width, 2);
        // Twice as far away means half the width. worldSize is not set on this canvas, so its
        // default of 0.01 is checked here too.
        Assert.Equal(r.width / 2, far.rectTransform.screenRect.width, 2);
        // At equal sorting order the farther canvas comes first, so the nearer one is drawn over
        // it.
        Assert.Equal(new[] { "far", "near" }, world.ui.canvases.Select(c => c.name));
        // Billboards do not block world taps unless asked to.
        Assert.Null(world.ui.HitTest(centre));
        near.raycastEnabled = true;
        Assert.NotNull(world.ui.HitTest(centre));

        cam.transform.position = new Vector3(0, 0, 20);
        // Moving the camera changes only a transform, and the kept layout does not notice that
        // until the next pass.
        world.ui.SetLayoutDirty();
        Assert.False(near.isVisible);
        Assert.Empty(world.ui.DrawList());
        Assert.Null(world.ui.HitTest(centre));
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    public void A_world_canvas_kept_on_screen_slides_inside_the_window_at_the_edge(int sideX, int sideY)
    {
        // A theory row picks an edge: left, right or top, as world y points up while screen y
        // points down. The canvas is about 264 by 158 pixels here.
        using var world = new UiWorld();
        var cam = world.engine.CreateObject("camera").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        var width = world.engine.Screen.width;
        var height = world.engine.Screen.height;
        var ppu = height / (2f * 10f * MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad / 2f));
        // The anchor 20 pixels inside the chosen edge, so half the canvas hangs out.
        var at = new Vector3(sideX * (width / 2f - 20f) / ppu, sideY * (height / 2f - 20f) / ppu, 0);
        var panel = world.ui.CreateCanvas("panel", CanvasRenderMode.World);
        panel.worldSize = 0.01f;
        panel.rectTransform.sizeDelta = new Vector2(100, 60);
        panel.transform.position = at;
        panel.gameObject.AddComponent<UiImage>();
        var loose = panel.rectTransform.screenRect;
        // Makes sure the canvas really sticks out before the feature is switched on; otherwise the
        // checks below would pass without it.
        Assert.True(loose.x < 0 || loose.x + loose.width > width || loose.y < 0 || loose.y + loose.height > height);

        // Takes effect at the next read, with no SetLayoutDirty, unlike the transform move further
        // down.
        panel.keepOnScreen = true;
        var kept = panel.rectTransform.screenRect;
        Assert.InRange(kept.x, 0f, width - kept.width + 0.01f);
        Assert.InRange(kept.y, 0f, height - kept.height + 0.01f);
        // It must be slid inside, not shrunk to fit.
        Assert.Equal(loose.width, kept.width, 2);

        // Over a place out of view it stays out of view.
        panel.transform.position = at * 3;
        // Three times the offset puts the anchor about 1560 pixels from the centre sideways, well
        // beyond the edge at 540. Only canvases whose place is in view are pulled in.
        world.ui.SetLayoutDirty();
        var gone = panel.rectTransform.screenRect;
        Assert.True(gone.x + gone.width < 0 || gone.x > width || gone.y + gone.height < 0 || gone.y > height);
    }

    [Fact]
    public void A_world_canvas_stays_below_its_top_band_and_within_its_size_cap()
    {
        using var world = new UiWorld();
        var cam = world.engine.CreateObject("camera").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        var height = world.engine.Screen.height;
        var scale = world.engine.Screen.scale;
        var ppu = height / (2f * 10f * MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad / 2f));
        var panel = world.ui.CreateCanvas("panel", CanvasRenderMode.World);
        panel.worldSize = 0.01f;
        panel.rectTransform.sizeDelta = new Vector2(100, 60);
        // The anchor just inside the top edge: kept on screen, the panel's top lands on the window's.
        panel.transform.position = new Vector3(0, (height / 2f - 5f) / ppu, 0);
        panel.gameObject.AddComponent<UiImage>();
        panel.keepOnScreen = true;
        Assert.Equal(0f, panel.rectTransform.screenRect.y, 2);

        // Given in reference units, hence the scale in the expected pixel value.
        panel.keepOnScreenTop = 200f;
        Assert.Equal(200f * scale, panel.rectTransform.screenRect.y, 2);

        // Up close a billboard grows; the cap holds it at that many screen units per UI unit.
        var far = panel.rectTransform.screenRect.width;
        // A tenth of the distance makes the canvas ten times as wide, about 2638 pixels; the check
        // only asks for more than five times.
        cam.transform.position = new Vector3(0, 0, -1);
        world.ui.SetLayoutDirty();
        Assert.True(panel.rectTransform.screenRect.width > far * 5f);
        // Caps the size at 1.5 reference units per UI unit, giving 150 by 90, where the uncapped
        // scale would be about 26.
        panel.maxScreenScale = 1.5f;
        Assert.Equal(100f * 1.5f * scale, panel.rectTransform.screenRect.width, 2);
        Assert.Equal(60f * 1.5f * scale, panel.rectTransform.screenRect.height, 2);
    }

    [Fact]
    public void A_world_canvas_kept_clear_of_controls_slides_the_least_way_off_them_while_they_show()
    {
        // The screen has scale 1, so the pixel rectangle of the panel can be used directly to
        // place the boxes in reference units.
        using var world = new UiWorld();
        var cam = world.engine.CreateObject("camera").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        var panel = world.ui.CreateCanvas("panel", CanvasRenderMode.World);
        panel.worldSize = 0.01f;
        panel.rectTransform.sizeDelta = new Vector2(100, 60);
        panel.gameObject.AddComponent<UiImage>();
        panel.keepOnScreen = true;
        var loose = panel.rectTransform.screenRect;

        // A tall button over the panel's right edge: 10 units to the left clears it, far less than any other way.
        var hud = world.Canvas("hud");
        // The button overlaps the panel by 10 on the right and reaches 400 above and below it.
        // Going over or under would take about 558 units and going right about 454, so left is the
        // shortest way.
        var button = world.Box("button", hud, loose.xMax - 10f, loose.yMin - 400f, 200f, loose.height + 800f);
        world.ui.KeepClear(button);
        // Registering a control changes nothing by itself; the canvas has to ask for it with
        // keepClearOfControls.
        Assert.Equal(loose, panel.rectTransform.screenRect);
        panel.keepClearOfControls = true;
        var kept = panel.rectTransform.screenRect;
        Assert.Equal(loose.x - 10f, kept.x, 2);
        Assert.Equal(loose.y, kept.y, 2);
        Assert.False(kept.Overlaps(button.screenRect));

        // Hidden, it is no obstacle.
        button.gameObject.SetActive(false);
        Assert.Equal(loose, panel.rectTransform.screenRect);

        // With no free place on screen the canvas stays where it was.
        button.gameObject.SetActive(true);
        // Covers the whole screen, so no position inside it is free. The canvas then returns to
        // its own place instead of settling for the spot beside the button.
        var wall = world.Box("wall", hud, 0, 0, 1080, 1920);
        world.ui.KeepClear(wall);
        Assert.Equal(loose, panel.rectTransform.screenRect);

        // A destroyed control is dropped.
        world.engine.Destroy(wall.gameObject);
        world.Frames();
        // The button is still registered and active, so with the wall gone the panel is back
        // beside it, not at its loose position.
        Assert.Equal(kept, panel.rectTransform.screenRect);
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_down_the_hierarchy()
    {
        // The panel's group gives 0.5 and the inner group 0.5 × 0.5 = 0.25. The text's own alpha
        // of 0.8 then makes its final colour alpha 0.2, while the item's alpha field stays at the
        // groups' 0.25.
        using var world = new UiWorld();
        var canvas = world.Canvas();
        var panel = world.Box("panel", canvas, 0, 0, 500, 500);
        panel.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = world.Box("inner", panel, 0, 0, 100, 100, image: false);
        inner.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var text = inner.gameObject.AddComponent<UiText>();
        text.color = new Color(1, 1, 1, 0.8f);

        var items = world.ui.DrawList();
        Assert.Equal(0.5f, items.Single(i => i.graphic.name == "panel").color.a, 3);
        var t = items.Single(i => i.graphic.name == "inner");
        Assert.Equal(0.25f, t.alpha, 3);
        Assert.Equal(0.2f, t.color.a, 3);
    }

    [Fact]
    public void Layout_is_reused_until_something_changes()
    {
        using var world = new UiWorld();
        var canvas = world.Canvas();
        var boxes = Enumerable.Range(0, 500).Select(i => world.Box("b" + i, canvas, i, i, 10, 10)).ToList();
        world.Frames();
        _ = world.ui.DrawList();
        // Read after a frame and a draw list, so the first layout is already counted.
        var count = world.ui.layoutCount;

        for (var i = 0; i < 100; i++)
        {
            _ = world.ui.HitTest(world.Px(i, i));
            _ = boxes[i].screenRect;
        }
        Assert.Equal(count, world.ui.layoutCount);

        boxes[3].anchoredPosition = new Vector2(900, 900);
        // One change followed by reads may cost just one pass, and this first read is what
        // triggers it.
        AssertRect(boxes[3].screenRect, 900, 900, 10, 10);
        Assert.Equal(count + 1, world.ui.layoutCount);
        Assert.Same(boxes[499], world.ui.FindControl("b499"));
        Assert.Null(world.ui.FindControl("nope"));
    }

    [Fact]
    public void Finding_several_names_at_once_finds_what_finding_each_alone_finds()
    {
        // FindControl serves as the reference answer, and FindControls, which looks for all the
        // names together, must agree with it name by name.
        using var world = new UiWorld();
        var back = world.Canvas("Back", sortingOrder: 0);
        var front = world.Canvas("Front", sortingOrder: 5);
        world.Box("Shared", back, 0, 0, 10, 10);
        world.Box("Shared", front, 0, 0, 10, 10);
        world.Box("OnlyBack", back, 20, 0, 10, 10);
        var hidden = world.Box("Hidden", front, 40, 0, 10, 10);
        hidden.gameObject.SetActive(false);
        // Names of one length, and one too long for the length filter to tell apart.
        world.Box("AAAA", back, 60, 0, 10, 10);
        world.Box("BBBB", front, 60, 0, 10, 10);
        var longName = new string('x', 70);
        world.Box(longName, back, 80, 0, 10, 10);
        world.Frames();

        var names = new ControlNames();
        // Mixes found, missing, inactive, long and repeated names. The 71-letter name differs from
        // the existing 70-letter one only in length. The order matters: slots 0 and 2 are checked
        // by number below.
        foreach (var n in (string[])["Shared", "OnlyBack", "Hidden", "AAAA", "BBBB", "nope", longName, new string('x', 71), "Shared"])
        {
            names.Add(n);
        }
        // Two slots more than needed, the last filled beforehand, to show that the search writes
        // only as many as there are names.
        var found = new RectTransform?[names.Count + 2];
        found[^1] = world.ui.FindControl("Shared");
        world.ui.FindControls(names, found);
        for (var i = 0; i < names.Count; i++)
        {
            Assert.Same(world.ui.FindControl(names[i]), found[i]);
        }
        Assert.NotNull(found[0]);
        // Slot 2 is the inactive element: it exists but is not found.
        Assert.Null(found[2]);
        // Slots past the names are left alone.
        Assert.NotNull(found[^1]);

        // After a change, a new walk sees it.
        hidden.gameObject.SetActive(true);
        world.Frames();
        // Uses the same names and array again, so an answer remembered from the first search would
        // show here.
        world.ui.FindControls(names, found);
        Assert.Same(hidden, found[2]);
    }

    [Fact]
    public void Names_looked_for_again_and_again_follow_renames_destruction_and_new_elements()
    {
        using var world = new UiWorld();
        var back = world.Canvas("Back", sortingOrder: 0);
        var front = world.Canvas("Front", sortingOrder: 5);
        var lower = world.Box("Play", back, 0, 0, 10, 10);
        var upper = world.Box("Play", front, 0, 0, 10, 10);
        var below = world.Box("Play", front, 0, 0, 10, 10);
        // Of two siblings with the same name the later one is on top. This move puts upper above
        // below, so the expected order is upper, below, then lower on the canvas behind.
        upper.transform.SetAsLastSibling();
        var other = world.Box("Other", front, 20, 0, 10, 10);
        world.Frames();
        var names = new ControlNames();
        names.Add("Play");
        names.Add("Shop");
        var found = new RectTransform?[names.Count];

        // Each step against the plain find, which walks everything every time.
        void Check(RectTransform? play, RectTransform? shop)
        {
            world.ui.FindControls(names, found);
            Assert.Same(world.ui.FindControl("Play"), found[0]);
            Assert.Same(world.ui.FindControl("Shop"), found[1]);
            Assert.Same(play, found[0]);
            Assert.Same(shop, found[1]);
        }

        Check(upper, null);
        // Renames show at once, with nothing laid out again.
        other.gameObject.name = "Shop";
        Check(upper, other);
        upper.gameObject.name = "Paused";
        Check(below, other);
        upper.gameObject.name = "Play";
        Check(upper, other);
        // Destroyed elements give way to the next of their name, then to the canvas below.
        world.engine.DestroyImmediate(upper.gameObject);
        Check(below, other);
        world.engine.DestroyImmediate(below.gameObject);
        Check(lower, other);
        // A new element of the name on top.
        world.Frames();
        var added = world.Box("Play", front, 40, 0, 10, 10);
        world.Frames();
        Check(added, other);
        // A name asked for later.
        names.Add("Other");
        // The array must have a slot for the added name, so it is made again at the new length.
        found = new RectTransform?[names.Count];
        world.ui.FindControls(names, found);
        Assert.Null(found[2]);
        // One rename moves the element from one answer to another: slot 2 gains it and slot 1,
        // looking for its old name, becomes empty.
        other.gameObject.name = "Other";
        world.ui.FindControls(names, found);
        Assert.Same(other, found[2]);
        Assert.Null(found[1]);
    }

    [Fact]
    public void Toggle_flips_on_click_and_shows_its_checkmark_only_when_on()
    {
        using var world = new UiWorld();
        var canvas = world.Canvas();
        var box = world.Box("sound", canvas, 0, 0, 100, 100);
        var toggle = box.gameObject.AddComponent<UiToggle>();
        var check = world.Box("check", box, 10, 10, 80, 80).GetComponent<UiImage>()!;
        // The toggle starts off, and assigning the checkmark must hide it at once, as the check
        // before the first tap shows.
        toggle.checkmark = check;
        var heard = new List<bool>();
        toggle.onValueChanged += heard.Add;

        Assert.False(check.enabled);
        world.Tap(world.Px(50, 50));
        // At this tap the checkmark is showing and covers the point, so a click on the child's
        // image has to reach the toggle on its parent.
        world.Tap(world.Px(50, 50));
        world.Tap(world.Px(50, 50));

        Assert.Equal(new[] { true, false, true }, heard);
        Assert.True(check.enabled);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0f, 0f, 25f, 40f)]
    [InlineData(FillMethod.Horizontal, 1, 75f, 0f, 25f, 40f)]
    [InlineData(FillMethod.Vertical, 0, 0f, 30f, 100f, 10f)]
    [InlineData(FillMethod.Vertical, 1, 0f, 0f, 100f, 10f)]
    public void Fill_amount_cuts_the_image_from_its_origin(FillMethod method, int origin, float x, float y, float w, float h)
    {
        // A quarter of 100×40 is 25 wide or 10 high. Origin 0 is the left or the bottom and 1 the
        // right or the top; as y points down, a fill from the bottom starts at 40 - 10 = 30. No
        // engine is needed for this calculation.
        var image = new UiImage { fillMethod = method, fillOrigin = origin, fillAmount = 0.25f };
        AssertRect(image.FilledRect(new Rect(0, 0, 100, 40)), x, y, w, h);
    }

    [Fact]
    public void Typewriter_shows_only_the_first_characters()
    {
        // A limit of 3 keeps the first three characters; a negative limit, as -1 below, shows the
        // whole text.
        var text = new UiText { text = "Hello", maxVisibleCharacters = 3 };
        Assert.Equal("Hel", text.visibleText);
        text.maxVisibleCharacters = -1;
        Assert.Equal("Hello", text.visibleText);
        Assert.False(text.raycastTarget);
    }
}
