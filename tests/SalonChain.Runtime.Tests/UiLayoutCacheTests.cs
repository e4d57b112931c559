/*
 * Tests a UI layout that is kept between frames by reading it twice, as kept and again after
 * SetLayoutDirty, and demanding identical text. The main theory is table-driven: s_changes maps a
 * case name to one edit of a Scene, and s_before maps some of the same names to a state that must
 * be laid out first. Snapshot turns rects, draw list and hits into lines, so a new kind of layout
 * output is only guarded once it is written there. The other two tests pin down when an edit
 * becomes visible and how many nodes a pass places again, using the nodesLaidOut counter.
 */
using System.Globalization;
using System.Numerics;
using SalonChain.Runtime.Cameras;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.UI;

namespace SalonChain.Runtime.Tests;

/// <summary>
/// The layout kept from frame to frame must be the layout a fresh pass would give: after each kind of change
/// the kept answers (rects, visibility, alpha, clips, draw list, canvas order, hits) are compared with those of
/// a layout made from scratch.
/// </summary>
public sealed class UiLayoutCacheTests
{
    // A HUD with a faded panel, a scaled group, a button and a scroll list; a second HUD above it; a world
    // canvas on a 3D object in front of a camera.
    private sealed class Scene : IDisposable
    {
        /// <summary>
        /// At this size one reference unit is 2/3 of a pixel, so a mix-up of units and pixels
        /// changes the numbers.
        /// </summary>
        public readonly UiWorld world = new(720, 1280);
        public readonly Camera camera;
        public readonly Canvas hud;
        public readonly Canvas top;
        public readonly RectTransform panel;
        public readonly CanvasGroup group;
        public readonly RectTransform scaled;
        public readonly RectTransform leaf;
        public readonly UiButton button;
        public readonly RectTransform viewport;
        public readonly ScrollView scroll;
        public readonly RectTransform content;
        public readonly RectTransform row;
        public readonly UiText label;
        public readonly RectTransform badge;
        public readonly GameObject holder;
        public readonly Canvas bubble;
        public readonly RectTransform bubbleBar;
        /// <summary>
        /// The elements Snapshot reads one by one, in the order they were added; anything not in
        /// this list shows only through the draw list and the hits.
        /// </summary>
        public readonly List<RectTransform> all = new();

        /// <summary>
        /// Builds parents before children, since Box attaches to an existing parent. Nothing is
        /// laid out on purpose here; the tests run a frame afterwards.
        /// </summary>
        public Scene()
        {
            camera = world.engine.CreateObject("camera").AddComponent<Camera>();
            camera.transform.position = new Vector3(0, 0, -10);
            hud = world.Canvas("hud");
            top = world.Canvas("top", sortingOrder: 5);
            panel = Add(world.Box("panel", hud, 100, 200, 600, 900));
            group = panel.gameObject.AddComponent<CanvasGroup>();
            group.alpha = 0.8f;
            scaled = Add(world.Box("scaled", panel, 50, 50, 300, 300));
            leaf = Add(world.Box("leaf", scaled, 20, 20, 100, 100));
            button = world.Button("button", panel, 50, 400, 300, 120);
            Add(button.GetComponent<RectTransform>()!);
            viewport = Add(world.Box("viewport", panel, 50, 550, 500, 300));
            scroll = viewport.gameObject.AddComponent<ScrollView>();
            content = Add(world.Box("content", viewport, 0, 0, 500, 900, image: false));
            scroll.content = content;
            // Rows 140 high every 150 units end at 890 inside the 900-high content. The viewport
            // shows 300, so rows 0 and 1 are in view at first and the scroll range is 600, enough
            // for the 400 that the scroll case asks for.
            for (var i = 0; i < 6; i++)
            {
                Add(world.Box("item" + i, content, 0, i * 150, 500, 140));
            }
            row = all[^1];
            var text = Add(world.Box("label", top, 300, 1500, 500, 100, image: false));
            label = text.gameObject.AddComponent<UiText>();
            label.text = "1,234";
            // Text does not take fingers by default, so this must be set for the label to appear
            // among the hits.
            label.raycastTarget = true;
            // Spans x 650 to 850 and y 150 to 350, overlapping the panel's top right corner on the
            // lower canvas. Raising that canvas therefore changes the hits there as well as the
            // canvas order.
            badge = Add(world.Box("badge", top, 650, 150, 200, 200));
            holder = world.engine.CreateObject("customer");
            holder.transform.position = new Vector3(1f, 0.5f, 0f);
            // The bubble hangs one unit above its holder, at (1, 1.5, 0), so moving or scaling the
            // holder has to reach the canvas through its parent transform.
            bubble = world.ui.CreateCanvas("bubble", CanvasRenderMode.World);
            bubble.transform.SetParent(holder.transform, false);
            bubble.transform.localPosition = new Vector3(0, 1f, 0);
            bubble.rectTransform.sizeDelta = new Vector2(220, 60);
            // World canvases let fingers through unless this is set; without it the bubble would
            // be missing from the hit lines.
            bubble.raycastEnabled = true;
            bubble.gameObject.AddComponent<UiImage>();
            Add(bubble.rectTransform);
            bubbleBar = Add(world.Box("bar", bubble, 10, 10, 120, 40));
            Add(hud.rectTransform);
            Add(top.rectTransform);
        }

        /// <summary>
        /// Returns its argument so that creating, recording and assigning fit in one expression.
        /// </summary>
        private RectTransform Add(RectTransform rt)
        {
            all.Add(rt);
            return rt;
        }

        public void Dispose() => world.Dispose();
    }

    // Everything a caller can read of the layout, floats written exactly.
    private static List<string> Snapshot(Scene s)
    {
        var ui = s.world.ui;
        var lines = new List<string>();
        lines.Add("canvases " + string.Join(",", ui.canvases.Select(c => c.name)));
        foreach (var rt in s.all)
        {
            // Cases that destroy an element leave it in the list. It is skipped in the kept and
            // the fresh snapshot alike, so the two stay comparable.
            if (rt.IsDestroyed)
            {
                continue;
            }
            lines.Add($"{rt.gameObject.name} {R(rt.screenRect)} visible {ui.IsVisible(rt)} alpha {F(ui.EffectiveAlpha(rt))} clip {R(ui.ClipOf(rt))} size {V(rt.rectSize)}");
        }
        foreach (var d in ui.DrawList())
        {
            lines.Add($"draw {d.graphic.gameObject.name}/{d.graphic.GetType().Name} {R(d.screenRect)} clip {R(d.clipRect)} colour {F(d.color.r)},{F(d.color.g)},{F(d.color.b)},{F(d.color.a)} alpha {F(d.alpha)} ppu {F(d.pixelsPerUnit)} pressed {d.pressed}");
        }
        // Probes 18 by 32 points, 40 pixels apart and 3 pixels off the grid lines. Only hits are
        // written, so an element that stops taking fingers shows as missing lines. The bounds stay
        // the same after the case that resizes the screen.
        for (var y = 0; y < 1280; y += 40)
        {
            for (var x = 0; x < 720; x += 40)
            {
                var hit = ui.HitTest(new Vector2(x + 3, y + 3));
                if (hit is not null)
                {
                    lines.Add($"hit {x},{y} {hit.gameObject.name}");
                }
            }
        }
        lines.Add($"bubble visible {s.bubble.isVisible} distance {F(s.bubble.cameraDistance)}");
        return lines;
    }

    /// <summary>
    /// The round-trip format keeps differences that rounding would hide, and the invariant culture
    /// keeps a decimal comma from blending with the commas between values.
    /// </summary>
    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static string V(Vector2 v) => $"{F(v.X)},{F(v.Y)}";

    /// <summary>
    /// A null rect means no clip and is written differently from an empty one, so the two cannot
    /// pass for each other.
    /// </summary>
    private static string R(Rect? r) => r is { } x ? $"({F(x.x)},{F(x.y)},{F(x.width)},{F(x.height)})" : "none";

    /// <summary>
    /// Hands only the names to the theory; the test looks the action up again, so a case is
    /// reported by its name.
    /// </summary>
    public static IEnumerable<object[]> Changes() => s_changes.Keys.Select(k => new object[] { k });

    /// <summary>
    /// An action makes its edit and leaves running the frame to the test. Keys must be unique: with
    /// this initializer syntax a repeated key silently replaces the earlier case.
    /// </summary>
    private static readonly Dictionary<string, Action<Scene>> s_changes = new()
    {
        ["move a parent"] = s => s.panel.anchoredPosition += new Vector2(40, -30),
        ["resize a parent"] = s => s.panel.sizeDelta = new Vector2(500, 1000),
        ["change a pivot"] = s => s.scaled.pivot = new Vector2(0, 1),
        ["change anchors"] = s => s.leaf.SetAnchor(AnchorPreset.StretchAll),
        ["set insets"] = s => s.scaled.offsetMin = new Vector2(10, 10),
        ["scale a parent"] = s => s.scaled.transform.localScale = new Vector3(1.5f, 0.5f, 1f),
        ["resize the screen"] = s => s.world.engine.Screen.Resize(1280, 720),
        ["hide an element"] = s => s.scaled.gameObject.SetActive(false),
        ["show a hidden element"] = s => s.leaf.gameObject.SetActive(true),
        ["hide a canvas"] = s => s.top.gameObject.SetActive(false),
        ["disable a canvas"] = s => s.hud.enabled = false,
        ["reparent to another canvas"] = s => s.leaf.transform.SetParent(s.top.transform, false),
        ["reparent within the canvas"] = s => s.button.transform.SetParent(s.viewport.transform, false),
        ["reorder siblings"] = s => s.scaled.transform.SetAsLastSibling(),
        ["move an element among its siblings"] = s => s.button.transform.SetSiblingIndex(0),
        ["add an element"] = s => s.world.Box("new", s.scaled, 0, 0, 400, 400),
        ["give an element a graphic"] = s => s.content.gameObject.AddComponent<UiImage>(),
        ["give an element a button"] = s => s.leaf.gameObject.AddComponent<UiButton>().interactable = false,
        ["destroy an element"] = s => s.world.engine.Destroy(s.scaled.gameObject),
        ["destroy a canvas group"] = s => s.world.engine.Destroy(s.group),
        ["destroy a disabled button"] = s => s.world.engine.Destroy(s.button),
        ["fade a group"] = s => s.group.alpha = 0.25f,
        ["lock a group"] = s => s.group.blocksRaycasts = false,
        ["disable a group"] = s => s.group.enabled = false,
        ["disable a graphic"] = s => s.badge.GetComponent<UiImage>()!.enabled = false,
        ["change a text"] = s => s.label.text = "1,234,567,890 coins and then some",
        ["scroll the list"] = s => s.scroll.ScrollBy(new Vector2(0, -400)),
        ["disable the scroll view"] = s => s.scroll.enabled = false,
        ["raise a canvas"] = s => s.hud.sortingOrder = 10,
        ["move the world canvas's object"] = s => s.holder.transform.position += new Vector3(0.5f, 0.25f, 2f),
        ["scale the world canvas's object"] = s => s.holder.transform.localScale = new Vector3(2f, 2f, 2f),
        ["resize the world canvas"] = s => s.bubble.rectTransform.sizeDelta = new Vector2(300, 90),
        ["move the camera"] = s => s.camera.transform.position = new Vector3(-1f, 0.5f, -6f),
        ["turn the camera away"] = s => s.camera.transform.position = new Vector3(0, 0, 20),
        ["widen the camera's view"] = s => s.camera.fieldOfView = 60f,
        ["keep the world canvas on screen"] = s =>
        {
            // The move and the flag come in one step, so a single pass has to take in both.
            s.holder.transform.position = new Vector3(5.5f, 0f, 0f);
            s.bubble.keepOnScreen = true;
        },
        ["world canvas kept clear of a control"] = s =>
        {
            // Covers switching the feature on: flags, registration and the badge's move all fall
            // between two snapshots. The bubble's position is in pixels and anchoredPosition in
            // reference units, hence the conversion.
            s.bubble.keepOnScreen = true;
            s.bubble.keepClearOfControls = true;
            s.world.ui.KeepClear(s.badge);
            s.badge.anchoredPosition = s.world.engine.Screen.PixelsToReference(s.bubble.rectTransform.screenRect.position);
        },
        ["move a control a world canvas is kept clear of"] = s => s.badge.anchoredPosition += new Vector2(-90, 40),
        ["hide all a world canvas kept clear of a control shows"] = s => s.bubbleBar.gameObject.SetActive(false),
        ["press a button"] = s => s.world.engine.Input.QueueFingerDown(0, s.button.GetComponent<RectTransform>()!.screenRect.center),
    };

    // What a change needs in place first (laid out before the change).
    private static readonly Dictionary<string, Action<Scene>> s_before = new()
    {
        ["show a hidden element"] = s => s.leaf.gameObject.SetActive(false),
        ["destroy a disabled button"] = s => s.button.enabled = false,
        ["move a control a world canvas is kept clear of"] = KeepBubbleClearOfBadge,
        ["hide all a world canvas kept clear of a control shows"] = s =>
        {
            // Its own graphic gone, what it shows is its bar.
            s.world.engine.Destroy(s.bubble.GetComponent<UiImage>()!);
            // The bubble is already placed against the badge before the case starts, so hiding the
            // bar is the only difference between the snapshots.
            KeepBubbleClearOfBadge(s);
        },
    };

    // The badge over the bubble, which slides off it.
    private static void KeepBubbleClearOfBadge(Scene s)
    {
        // Leaves the bubble pushed aside by the badge, so that a later change to either one has to
        // move it again.
        s.bubble.keepOnScreen = true;
        s.bubble.keepClearOfControls = true;
        s.world.ui.KeepClear(s.badge);
        s.badge.anchoredPosition = s.world.engine.Screen.PixelsToReference(s.bubble.rectTransform.screenRect.position);
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_kept_layout_matches_a_fresh_one_after_each_kind_of_change(string change)
    {
        // A kept answer is read first and the forced fresh pass second; the other way round both
        // would be fresh and the test would prove nothing.
        using var s = new Scene();
        s.world.Frames();
        if (s_before.TryGetValue(change, out var prepare))
        {
            // Read for its effect only: the layout exists before the preparation, which then has
            // to get through the kept layout too.
            _ = Snapshot(s);
            prepare(s);
            s.world.Frames();
        }
        var before = Snapshot(s);

        s_changes[change](s);
        s.world.Frames();
        var kept = Snapshot(s);
        // Throws the kept layout away, so the next snapshot is computed from the scene as it now
        // stands.
        s.world.ui.SetLayoutDirty();
        var fresh = Snapshot(s);

        // Joined into one string, so a failure points at the first differing character with its
        // surroundings.
        Assert.Equal(string.Join("\n", fresh), string.Join("\n", kept));
        if (change != "change a text")
        {
            // Guards against a case that does nothing, which would pass the comparison above
            // trivially. The text case is left out because a snapshot holds the label's rect and
            // colour but not its words.
            Assert.NotEqual(before, kept);
        }
    }

    [Fact]
    public void Changes_made_within_a_frame_show_at_once_when_they_are_rect_values_and_by_the_frame_end_otherwise()
    {
        using var s = new Scene();
        s.world.Frames();
        var leafAt = s.leaf.screenRect;

        // A rect value counts at the next look.
        s.scaled.anchoredPosition += new Vector2(30, 0);
        // The child is read though its parent moved: 30 units at scale 2/3 are 20 pixels. No frame
        // runs in between.
        Assert.Equal(leafAt.x + 30 * s.world.engine.Screen.scale, s.leaf.screenRect.x, 3);

        // A transform-only change waits for the next pass: here the end of the frame.
        s.scaled.transform.localScale = new Vector3(2, 2, 1);
        var unscaled = s.leaf.screenRect;
        // Still 66.667 pixels wide, as 100 units at scale 2/3; after the frame below it is
        // 133.333.
        Assert.Equal(leafAt.width, unscaled.width, 3);
        s.world.Frames();
        Assert.Equal(leafAt.width * 2, s.leaf.screenRect.width, 3);
    }

    [Fact]
    public void A_pass_places_again_only_what_changed()
    {
        using var world = new UiWorld();
        var canvas = world.Canvas();
        var boxes = Enumerable.Range(0, 200).Select(i => world.Box("b" + i, canvas, i, i, 10, 10)).ToList();
        var inner = world.Box("inner", boxes[7], 0, 0, 5, 5);
        var other = world.Canvas("other", 1);
        world.Box("o", other, 0, 0, 10, 10);
        world.Frames();
        // Finishes the outstanding layout work before the counter is read, so the baseline does
        // not include the first pass.
        _ = world.ui.DrawList();

        // Frames where nothing changes lay nothing out again.
        var laidOut = world.ui.nodesLaidOut;
        world.Frames(10);
        _ = world.ui.DrawList();
        Assert.Equal(laidOut, world.ui.nodesLaidOut);

        // One moved box: that box and its child.
        boxes[7].anchoredPosition = new Vector2(500, 500);
        // Asking for the draw list runs the pass; no frame is needed for an anchoredPosition
        // change.
        _ = world.ui.DrawList();
        Assert.Equal(laidOut + 2, world.ui.nodesLaidOut);
        // The child sits at 0, 0 in the moved box, so it must follow to 500 even though it was not
        // touched itself.
        Assert.Equal(500 + 0f, inner.referenceRect.x, 3);

        // A box shown again: its canvas only (the canvas root, 200 boxes and the child), not the other one.
        laidOut = world.ui.nodesLaidOut;
        boxes[3].gameObject.SetActive(false);
        _ = world.ui.DrawList();
        // The canvas root, the 199 boxes still active and the inner child make 201. Placing the
        // other canvas as well would add its root and its one box.
        Assert.Equal(laidOut + 201, world.ui.nodesLaidOut);
    }
}
