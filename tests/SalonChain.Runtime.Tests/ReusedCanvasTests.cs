/*
 * Checks the two operations that make pooled canvases behave like new ones: RestampOrder, which
 * moves a canvas to the end of the draw order, and SubtreeSnapshot, which puts captured component
 * state back. The order test reads the result from the canvas list and from a hit test. The
 * snapshot tests change a captured subtree and restore it, then use garbage collection to show
 * that a snapshot does not keep a former parent alive.
 */
using System.Numerics;
using SalonChain.Runtime.Cameras;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Pools;
using SalonChain.Runtime.UI;

namespace SalonChain.Runtime.Tests;

/// <summary>A canvas kept for reuse draws, is hit and shows exactly as one made when it is handed out.</summary>
public sealed class ReusedCanvasTests
{
    /// <summary>
    /// The image sits on the canvas object itself, so a hit reports the canvas's own name.
    /// </summary>
    private static Canvas Billboard(UiWorld world, string name)
    {
        var canvas = world.ui.CreateCanvas(name, CanvasRenderMode.World);
        canvas.rectTransform.sizeDelta = new Vector2(100, 50);
        canvas.raycastEnabled = true;
        canvas.gameObject.AddComponent<UiImage>();
        return canvas;
    }

    [Fact]
    public void A_restamped_canvas_sorts_after_those_made_before_and_before_those_made_later()
    {
        using var world = new UiWorld();
        var cam = world.engine.CreateObject("camera").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        // All at the same distance: only the order they were made (or handed out) in tells them apart.
        var a = Billboard(world, "a");
        Billboard(world, "b");
        Billboard(world, "c");
        Assert.Equal(new[] { "a", "b", "c" }, world.ui.canvases.Select(c => c.name));

        // Moves a from the front to the back, giving b, c, a; d is created afterwards and so lands
        // behind it.
        a.RestampOrder();
        Billboard(world, "d");
        Assert.Equal(new[] { "b", "c", "a", "d" }, world.ui.canvases.Select(c => c.name));
        // Two handed out one after the other keep that order; the one drawn last is hit first.
        world.ui.canvases.Single(c => c.name == "b").RestampOrder();
        Assert.Equal(new[] { "c", "a", "d", "b" }, world.ui.canvases.Select(c => c.name));
        // The canvases share one size and distance, so the order alone decides which of them is
        // hit.
        Assert.Equal("b", world.ui.HitTest(new Vector2(540, 960))!.gameObject.name);
    }

    [Fact]
    public void A_restored_subtree_shows_the_texts_fills_colours_and_buttons_it_was_captured_with()
    {
        using var world = new UiWorld();
        var canvas = world.Canvas();
        var label = world.Box("label", canvas, 0, 0, 100, 40, image: false).gameObject.AddComponent<UiText>();
        label.text = "+0";
        var fill = world.Box("fill", canvas, 0, 50, 100, 40).gameObject.GetComponent<UiImage>()!;
        fill.fillAmount = 0f;
        var button = world.Button("button", canvas, 0, 100, 100, 40);
        var group = canvas.gameObject.AddComponent<CanvasGroup>();
        // The snapshot holds the values at this moment, so the text and fill amount set above are
        // what must come back, along with the untouched defaults.
        var snapshot = SubtreeSnapshot.Capture(canvas.gameObject);

        label.text = "+12K";
        label.color = Color.FromHex("#FF0000");
        fill.fillAmount = 0.7f;
        fill.sprite = "Cash";
        button.interactable = false;
        group.alpha = 0.2f;
        // The restore runs on an inactive canvas, so it must not depend on the subtree being
        // active.
        canvas.gameObject.SetActive(false);
        snapshot.Restore();

        Assert.Equal("+0", label.text);
        Assert.Equal(Color.white, label.color);
        Assert.Equal(0f, fill.fillAmount);
        // No sprite was set at capture, so a captured null has to be written back too, not
        // skipped.
        Assert.Null(fill.sprite);
        Assert.True(button.interactable);
        Assert.Equal(1f, group.alpha);
    }

    [Fact]
    public void A_snapshot_keeps_nothing_of_the_parent_its_root_hung_under()
    {
        using var world = new UiWorld();
        var (snapshot, gone) = CaptureUnderOwnerThenLeave(world.engine);
        // Lets the deferred destroy take effect, so that the engine lets go of the owner before
        // the collection.
        world.Frames();
        // The first collection queues finalisers, the wait lets them run, and the second collects
        // whatever they released.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(gone.IsAlive, "the snapshot still holds the object its root hung under");
        // Without this the runtime could treat the snapshot as dead before the collection, and the
        // test would pass even if the snapshot did hold the owner.
        GC.KeepAlive(snapshot);
    }

    /// <summary>
    /// Inlining could leave the owner in a local of the calling test and keep it alive, so the
    /// strong reference is confined to this method's own frame.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (SubtreeSnapshot, WeakReference) CaptureUnderOwnerThenLeave(Engine engine)
    {
        var owner = engine.CreateObject("owner");
        var widget = engine.CreateObject("widget", owner.transform);
        var snapshot = SubtreeSnapshot.Capture(widget);
        // The widget leaves before the destroy, so it outlives its owner and no longer links to
        // it.
        widget.transform.SetParent(null, false);
        Component.Destroy(owner);
        return (snapshot, new WeakReference(owner));
    }
}
