/*
 * Changes an engine's state after its values have been read or its lists filled, then compares the
 * result with an answer reached another way: a walk up the parent chain, a map or camera built
 * fresh, or a log of calls. The tests cover transforms, frame callbacks, triggers, paths, cameras,
 * pooled subtrees, scheduled jobs and saved prefs. Most of them need frames to pass before a
 * change shows, which `TimedEngine` supplies. The small components nested here record the calls
 * they get; two of them share static logs, which the tests clear before use.
 */
using System.Numerics;
using SalonChain.Runtime.Cameras;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Navigation;
using SalonChain.Runtime.Persistence;
using SalonChain.Runtime.Physics;
using SalonChain.Runtime.Pools;

namespace SalonChain.Runtime.Tests;

/// <summary>
/// The engine keeps derived values (world matrices, planned paths, trigger pairs, the lists the frame
/// walks) between frames; these cases change the inputs under the cache and check nothing stale is served.
/// </summary>
public sealed class CachingTests : IDisposable
{
    private readonly TimedEngine m_h = new();

    private Engine Engine => m_h.Engine;

    public void Dispose() => m_h.Dispose();

    // ---- world matrices ----

    /// <summary>A three-level chain; the world values are read once (so they are cached) before each change.</summary>
    [Theory]
    [InlineData("root position")]
    [InlineData("root rotation")]
    [InlineData("root scale")]
    [InlineData("root euler")]
    [InlineData("middle world position")]
    [InlineData("middle world rotation")]
    [InlineData("reparent leaf")]
    [InlineData("reparent middle keeping local")]
    [InlineData("rotate middle")]
    public void World_values_follow_every_change_above_after_they_were_read(string change)
    {
        // The chain is root, middle, leaf, with a second root called other as the target of the
        // reparent cases. Positions and rotations differ from level to level so that a stale or
        // skipped ancestor shows up in the leaf's world values.
        var root = Engine.CreateObject("root").transform;
        var middle = Engine.CreateObject("middle", root).transform;
        var leaf = Engine.CreateObject("leaf", middle).transform;
        var other = Engine.CreateObject("other").transform;
        other.localPosition = new Vector3(-3, 0, 7);
        other.localRotation = Quat.Euler(new Vector3(0, 45, 0));
        root.localPosition = new Vector3(1, 0, 2);
        middle.localPosition = new Vector3(0, 1, 0);
        middle.localRotation = Quat.Euler(new Vector3(0, 30, 0));
        leaf.localPosition = new Vector3(0, 0, 1);
        leaf.localScale = new Vector3(2, 2, 2);

        // Fill every cache.
        _ = leaf.position;
        _ = leaf.rotation;
        _ = leaf.lossyScale;
        _ = leaf.worldToLocalMatrix;

        switch (change)
        {
            case "root position":
                root.localPosition = new Vector3(5, 0, 0);
                break;
            case "root rotation":
                root.localRotation = Quat.Euler(new Vector3(0, 90, 0));
                break;
            case "root scale":
                root.localScale = new Vector3(3, 1, 3);
                break;
            case "root euler":
                root.localEulerAngles = new Vector3(10, 20, 0);
                break;
            case "middle world position":
                middle.position = new Vector3(4, 4, 4);
                break;
            case "middle world rotation":
                middle.rotation = Quat.Euler(new Vector3(0, -60, 0));
                break;
            case "reparent leaf":
                // With worldPositionStays false the local values are kept and the world values
                // must jump to those under the new parent.
                leaf.SetParent(other, worldPositionStays: false);
                break;
            case "reparent middle keeping local":
                middle.SetParent(other, worldPositionStays: false);
                break;
            case "rotate middle":
                middle.Rotate(new Vector3(0, 15, 0));
                break;
        }

        // The same values computed from scratch, walking the chain.
        var expected = Matrix4x4.Identity;
        var expectedRotation = Quaternion.Identity;
        var expectedScale = Vector3.One;
        // Goes from the leaf up to the root. `System.Numerics` transforms row vectors, so each
        // parent's matrix is multiplied on the right, while its rotation goes on the left of the
        // quaternion product. Scales multiply per axis, which is what the lossy scale is expected
        // to be.
        for (var t = leaf; t is not null; t = t.parent)
        {
            expected *= t.localMatrix;
            expectedRotation = Quaternion.Normalize(t.localRotation * expectedRotation);
            expectedScale *= t.localScale;
        }
        AssertClose(expected.Translation, leaf.position);
        AssertClose(expected.Translation, leaf.localToWorldMatrix.Translation);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared with 1 instead of comparing components.
        Assert.True(MathF.Abs(Quaternion.Dot(expectedRotation, leaf.rotation)) > 0.9999f, $"rotation {leaf.rotation} vs {expectedRotation}");
        AssertClose(expectedScale, leaf.lossyScale);
        // Checks the inverse matrix as well: the leaf's own world position must map back to its
        // local origin.
        AssertClose(Vector3.Zero, leaf.InverseTransformPoint(leaf.position));
    }

    [Fact]
    public void A_world_rotation_or_scale_read_alone_still_follows_its_root()
    {
        // Only the rotation, and later only the scale, is read before the root changes. A cache
        // that is marked stale only as a side effect of reading the position or matrix would be
        // caught here.
        var root = Engine.CreateObject("root").transform;
        var leaf = Engine.CreateObject("leaf", Engine.CreateObject("middle", root).transform).transform;
        leaf.localScale = new Vector3(2, 2, 2);
        Assert.Equal(Quaternion.Identity, leaf.rotation);
        root.localRotation = Quat.Euler(new Vector3(0, 90, 0));
        Assert.True(MathF.Abs(Quaternion.Dot(root.localRotation, leaf.rotation)) > 0.9999f);

        Assert.Equal(new Vector3(2, 2, 2), leaf.lossyScale);
        root.localScale = new Vector3(3, 3, 3);
        // The leaf's own scale of 2 times the root's new 3 gives 6, through a middle object left
        // at 1.
        Assert.Equal(new Vector3(6, 6, 6), leaf.lossyScale);
    }

    /// <summary>
    /// The tolerance of 1e-4 units absorbs float rounding between a cached matrix and one
    /// multiplied together in the test.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    // ---- which components the frame walks ----

    private class Counter : Component
    {
        /// <summary>
        /// One list per instance, so a test can count the calls of one component apart from the
        /// others.
        /// </summary>
        public readonly List<string> calls = new();
    }

    private sealed class OnlyLate : Counter
    {
        protected internal override void LateUpdate() => calls.Add("Late");
    }

    private class UpdatesBase : Counter
    {
        protected internal override void Update() => calls.Add("Update");
    }

    // Inherits its base's Update without declaring one.
    private sealed class InheritsUpdate : UpdatesBase
    {
        protected internal override void FixedUpdate() => calls.Add("Fixed");
    }

    private sealed class Quiet : Counter
    {
    }

    [Fact]
    public void Each_phase_calls_the_components_that_override_it_in_the_order_they_became_live()
    {
        // Between them the four types cover an inherited override, no override at all, a late
        // update only and a directly declared update, so a wrong choice of phase list shows as
        // missing or extra calls.
        var a = Engine.CreateObject("a").AddComponent<InheritsUpdate>();
        var quiet = Engine.CreateObject("quiet").AddComponent<Quiet>();
        var b = Engine.CreateObject("b").AddComponent<OnlyLate>();
        var c = Engine.CreateObject("c").AddComponent<UpdatesBase>();
        m_h.Frames(3);

        Assert.Equal(3, a.calls.Count(x => x == "Update"));
        // Fixed steps follow their own step length and need not match the frames one to one, so
        // only a lower bound is asked for.
        Assert.True(a.calls.Count(x => x == "Fixed") >= 2);
        Assert.Equal(new[] { "Late", "Late", "Late" }, b.calls);
        Assert.Equal(3, c.calls.Count);
        Assert.Empty(quiet.calls);

        // Off and on again: it moves to the back of the line, as a newly live component does.
        a.calls.Clear();
        c.calls.Clear();
        // Switching off and on within one frame must not leave two entries in the list; if it did,
        // the next frame would log "Update" twice.
        a.enabled = false;
        a.enabled = true;
        m_h.Frames(1);
        Assert.Single(a.calls, "Update");
        Assert.Single(c.calls);

        // Disabled components are skipped; destroyed ones leave the lists.
        c.enabled = false;
        Component.Destroy(a.gameObject);
        m_h.Frames(2);
        Assert.Single(c.calls);
        // The late updater was left alone throughout: 3 + 1 + 2 frames make 6 calls, so the
        // removals around it cost it none.
        Assert.Equal(6, b.calls.Count);
    }

    private sealed class Sequencer : Component
    {
        /// <summary>
        /// Static because the order across all instances is what matters; a list per component
        /// could not show it.
        /// </summary>
        public static readonly List<string> log = new();

        protected internal override void Update() => log.Add(name);
    }

    [Fact]
    public void Update_order_survives_many_components_leaving_the_lists()
    {
        Sequencer.log.Clear();
        // Of these 300 components the 100 whose index divides by 3 stay enabled below.
        var all = Enumerable.Range(0, 300).Select(i => Engine.CreateObject("s" + i).AddComponent<Sequencer>()).ToList();
        m_h.Frames(1);
        // Two in three leave: enough holes to compact the lists.
        foreach (var s in all.Where((_, i) => i % 3 != 0))
        {
            s.enabled = false;
        }
        // Drops the entries of the first frame, when all 300 still ran, so the log holds only the
        // two frames after the removals.
        Sequencer.log.Clear();
        m_h.Frames(2);
        var expected = all.Where((_, i) => i % 3 == 0).Select(s => s.name).ToList();
        // Two frames give the survivors' names twice in a row, in creation order; a compaction
        // that swapped entries into the holes would break this.
        Assert.Equal(expected.Concat(expected), Sequencer.log);
    }

    // ---- building objects: a build started while another build wakes ----

    private sealed class BuildsInAwake : Component
    {
        /// <summary>
        /// Set during `Awake` so that the test can reach the component that the inner build added.
        /// </summary>
        public Counter? built;

        // Adds to its own object, which the outer build has already visited.
        protected internal override void Awake() =>
            built = engine.Lifecycle.Build(() => gameObject.AddComponent<UpdatesBase>());
    }

    [Fact]
    public void A_part_built_while_its_parent_wakes_gets_its_own_calls()
    {
        // The builder component sits on the root beside a child object, and its `Awake` starts a
        // second build while the outer one is still waking its objects.
        var outer = Engine.Lifecycle.Build(() =>
        {
            var root = Engine.CreateObject("outer");
            Engine.CreateObject("part", root.transform).AddComponent<Quiet>();
            return root.AddComponent<BuildsInAwake>();
        });
        m_h.Frames(2);
        Assert.NotNull(outer.built);
        Assert.True(outer.built!.isActiveAndEnabled);
        // Two frames must bring exactly two updates: fewer would mean that the inner component was
        // missed, more that both builds had registered it.
        Assert.Equal(2, outer.built.calls.Count);
    }

    // ---- trigger pairs ----

    private sealed class TriggerLog : Component, ITriggerListener
    {
        /// <summary>
        /// Shared by every trigger in a test so that it shows the order of events between triggers.
        /// xUnit runs the tests of one class one after another, so clearing it at the start of a
        /// test is enough.
        /// </summary>
        public static readonly List<string> log = new();

        /// <summary>
        /// An entry reads trigger, sign, walker: "door+left" is the walker left entering the door,
        /// and a minus is an exit.
        /// </summary>
        public void OnTriggerEnter(Collider other) => log.Add($"{name}+{other.name}");

        public void OnTriggerExit(Collider other) => log.Add($"{name}-{other.name}");

        public void OnTriggerStay(Collider other)
        {
        }
    }

    /// <summary>
    /// The body is kinematic and without gravity, so a walker stays where the test puts it and any
    /// enter or exit comes from a move or a layer change made there.
    /// </summary>
    private GameObject Walker(string name, Vector3 at, int layer = 0)
    {
        var go = Engine.CreateObject(name);
        go.transform.position = at;
        go.layer = layer;
        go.AddComponent<SphereCollider>().radius = 0.4f;
        var body = go.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        return go;
    }

    private GameObject Trigger(string name, Vector3 at, Vector3 size)
    {
        var go = Engine.CreateObject(name);
        go.transform.position = at;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = size;
        go.AddComponent<TriggerLog>();
        return go;
    }

    [Fact]
    public void Triggers_hear_walkers_in_their_cells_in_order_along_x_and_ignored_layers_not_at_all()
    {
        TriggerLog.log.Clear();
        Trigger("door", new Vector3(0, 0, 0), new Vector3(4, 2, 1));
        // Far away and much bigger than a grid cell.
        Trigger("hall", new Vector3(200, 0, 200), new Vector3(100, 2, 100));
        // The pair is set as (2, 0) and read back as (0, 2), so the rule must hold whichever layer
        // is named first.
        Engine.Physics.IgnoreLayerCollision(2, 0);
        Assert.True(Engine.Physics.GetIgnoreLayerCollision(0, 2));

        // The right walker is built before the left one, so hearing left first can only come from
        // sorting along x, not from creation order. At z = 5 with radius 0.4 they are well clear
        // of the door, whose edge lies at z = 0.5.
        var right = Walker("right", new Vector3(1.5f, 0, 5));
        var left = Walker("left", new Vector3(-1.5f, 0, 5));
        var tuft = Walker("tuft", new Vector3(0, 0, 5), layer: 2);
        m_h.Frames(3);
        Assert.Empty(TriggerLog.log);

        // Step all three into the door at once: heard in order along x, the tuft not at all.
        right.transform.position = new Vector3(1.5f, 0, 0);
        left.transform.position = new Vector3(-1.5f, 0, 0);
        tuft.transform.position = new Vector3(0, 0, 0);
        m_h.Frames(3);
        Assert.Equal(new[] { "door+left", "door+right" }, TriggerLog.log);

        TriggerLog.log.Clear();
        // The hall is centred on 200 and 100 wide, so it spans 150 to 250 on x and z. The point
        // (160, 160) is inside but 40 units from the centre, so a trigger filed only under its
        // centre's cell would miss the walker.
        left.transform.position = new Vector3(160, 0, 160);
        m_h.Frames(3);
        Assert.Equal(new[] { "door-left", "hall+left" }, TriggerLog.log);

        // Layers can meet again.
        TriggerLog.log.Clear();
        // The tuft has been standing in the door all along, so its enter must come from the layer
        // change alone, without a move.
        Engine.Physics.IgnoreLayerCollision(2, 0, ignore: false);
        m_h.Frames(3);
        Assert.Equal(new[] { "door+tuft" }, TriggerLog.log);
    }

    [Fact]
    public void Many_walkers_crossing_a_trigger_each_enter_and_leave_once()
    {
        TriggerLog.log.Clear();
        Trigger("door", Vector3.Zero, new Vector3(2, 2, 2));
        // Sixty walkers start in a row from x = -30 to 29 at z = -10, outside the door.
        var walkers = Enumerable.Range(0, 60).Select(i => Walker("w" + i, new Vector3(-30 + i, 0, -10))).ToList();
        for (var step = 0; step <= 40; step++)
        {
            foreach (var w in walkers)
            {
                var p = w.transform.position;
                // Each step moves a walker 0.5 along z and shrinks its x by a fifth, so the crowd
                // bunches up as it arrives. By step 18, at z = -1, the outermost one is at about
                // 30 * 0.8^19 = 0.43, within the door's half width of 1. The last step ends at z =
                // 10, past the door, so everyone who entered has also left.
                w.transform.position = new Vector3(p.X * 0.8f, 0, -10 + step * 0.5f);
            }
            m_h.Frames(2);
        }
        var entered = TriggerLog.log.Where(e => e.StartsWith("door+", StringComparison.Ordinal)).ToList();
        // No name may repeat among the enters, and there must be as many exits as enters; a pair
        // lost or found twice while the walkers change cells would upset one of the two.
        Assert.Equal(entered.Distinct().Count(), entered.Count);
        Assert.Equal(entered.Count, TriggerLog.log.Count(e => e.StartsWith("door-", StringComparison.Ordinal)));
        Assert.NotEmpty(entered);
    }

    // ---- paths ----

    [Fact]
    public void Asking_for_the_same_target_keeps_the_path_until_the_floor_or_target_changes()
    {
        var map = new NavMap();
        map.AddWalkable(new FloorRect(0, 0, 10, 10));
        Engine.Navigation.map = map;
        var agent = Engine.CreateObject("walker").AddComponent<NavAgent>();
        agent.transform.position = new Vector3(1, 0, 1);
        agent.SetDestination(new Vector3(9, 0, 9));
        m_h.Frames(5);
        var corners = agent.corners.ToList();

        agent.SetDestination(new Vector3(9, 0, 9));
        // No plan is pending, so the repeated request was answered with the path the agent already
        // had.
        Assert.False(agent.pathPending);
        m_h.Frames(1);
        Assert.Equal(corners, agent.corners);

        // A new target plans again.
        agent.SetDestination(new Vector3(9, 0, 1));
        Assert.True(agent.pathPending);
        m_h.Frames(1);
        Assert.Equal(new Vector3(9, 0, 1), agent.corners[^1]);

        // A changed floor plans again too, the same target or not.
        map.AddObstacle(new Vector3(7, 0, 2), new Vector3(1, 1, 6));
        // The obstacle covers x 6.5 to 7.5 and z -1 to 5, across the way to (9, 0, 1). Planning is
        // triggered by the request, and the new path needs more than a start and an end corner to
        // get round it.
        agent.SetDestination(new Vector3(9, 0, 1));
        Assert.True(agent.pathPending);
        m_h.Frames(1);
        Assert.True(agent.corners.Count > 2);
    }

    /// <summary>
    /// A path asked for twice is served from the map's cache; after each change of the floor it must be the
    /// path a map built fresh in the final shape finds, and a caller's edits of its list must not leak back.
    /// </summary>
    [Theory]
    [InlineData("obstacle added")]
    [InlineData("obstacle removed")]
    [InlineData("floor added")]
    [InlineData("cleared")]
    [InlineData("rebuilt")]
    public void A_path_asked_for_again_follows_every_change_of_the_floor(string change)
    {
        var from = new Vector3(1, 0, 5);
        var to = new Vector3(9, 0, 5);
        // Holds the wall of the first map so that the "obstacle removed" case can take that same
        // obstacle out again.
        NavObstacle? wall = null;
        void Shape(NavMap m, bool changed)
        {
            m.AddWalkable(new FloorRect(0, 0, 10, 10));
            // Skips the wall only in "obstacle added" before the change and in "obstacle removed"
            // after it; the other cases have it both times. It spans z 2 to 8 at x 5, so the
            // straight line from x 1 to 9 at z 5 is blocked and the path must bend.
            if (change != "obstacle added" || changed)
            {
                if (change != "obstacle removed" || !changed)
                {
                    var o = m.AddObstacle(new Vector3(5, 0, 5), new Vector3(1, 1, 6));
                    // Shape runs again for the fresh map, and the first wall must not be replaced
                    // by one that belongs to that other map.
                    wall ??= o;
                }
            }
            if (change == "floor added" && changed)
            {
                m.AddWalkable(new FloorRect(10, 0, 4, 10));
            }
        }

        var map = new NavMap();
        Shape(map, changed: false);
        var first = new List<Vector3>();
        Assert.True(map.CalculatePath(from, to, first));
        var again = new List<Vector3>();
        Assert.True(map.CalculatePath(from, to, again));
        Assert.Equal(first, again);
        // Spoils the caller's copy of the end point. If the map handed out its cached list itself,
        // the third request would return the spoiled corner.
        again[^1] = new Vector3(-5, 0, -5);
        var third = new List<Vector3>();
        Assert.True(map.CalculatePath(from, to, third));
        Assert.Equal(first, third);

        // The added floor covers x 10 to 14, so only a target on it, x 13, shows that the new
        // ground is used.
        var target = change == "floor added" ? new Vector3(13, 0, 5) : to;
        switch (change)
        {
            case "obstacle added":
                map.AddObstacle(new Vector3(5, 0, 5), new Vector3(1, 1, 6));
                break;
            case "obstacle removed":
                Assert.True(map.RemoveObstacle(wall));
                break;
            case "floor added":
                map.AddWalkable(new FloorRect(10, 0, 4, 10));
                // The old target once more before the new one: still right, and now cached at the new version.
                var old = new List<Vector3>();
                Assert.True(map.CalculatePath(from, to, old));
                break;
            case "cleared":
                map.Clear();
                break;
            case "rebuilt":
                map.Rebuild();
                break;
        }

        var after = new List<Vector3>();
        // Built directly in the final shape and never asked before, so its answer can't come from
        // an older cache entry. For "cleared" it stays empty, like the map under test.
        var fresh = new NavMap();
        if (change != "cleared")
        {
            Shape(fresh, changed: true);
        }
        var expected = new List<Vector3>();
        // The result flag and the status are compared as well as the corners, so a cached path may
        // not hide that the target can no longer be reached in the same way.
        Assert.Equal(fresh.CalculatePath(from, target, expected, out var expectedStatus), map.CalculatePath(from, target, after, out var status));
        Assert.Equal(expectedStatus, status);
        Assert.Equal(expected, after);
        // Guards against a test that passes because nothing changed. A rebuild keeps the same
        // floor, so its path is expected to stay equal to the first.
        if (change is "obstacle added" or "obstacle removed")
        {
            Assert.NotEqual(first, after);
        }
    }

    // ---- camera matrices ----

    /// <summary>
    /// The camera keeps its view and projection between calls; after each change that moves or reshapes
    /// what it sees, a point must land where a camera set up fresh in the final state puts it.
    /// </summary>
    [Theory]
    [InlineData("parent moved")]
    [InlineData("turned")]
    [InlineData("field of view")]
    [InlineData("near plane")]
    [InlineData("far plane")]
    [InlineData("screen resized")]
    public void Screen_points_follow_every_change_of_the_camera_after_they_were_read(string change)
    {
        // The camera hangs under a rig so that "parent moved" shifts its world pose without
        // touching the camera's own transform.
        var rig = Engine.CreateObject("rig").transform;
        var cam = Engine.CreateObject("cam", rig).AddComponent<Camera>();
        cam.transform.localPosition = new Vector3(0, 8, -10);
        cam.transform.LookAt(Vector3.Zero);
        var point = new Vector3(1.5f, 0.5f, 2f);
        // This read fills the cached matrices; without it the change below would have nothing
        // stale to expose.
        var before = cam.WorldToScreenPoint(point);
        switch (change)
        {
            case "parent moved":
                rig.localPosition = new Vector3(2, 0, 1);
                break;
            case "turned":
                cam.transform.LookAt(new Vector3(3, 0, 0));
                break;
            case "field of view":
                cam.fieldOfView = 60f;
                break;
            case "near plane":
                cam.nearClipPlane = 2f;
                break;
            case "far plane":
                cam.farClipPlane = 30f;
                break;
            case "screen resized":
                Engine.Screen.Resize(1280, 720);
                break;
        }
        var after = cam.WorldToScreenPoint(point);

        var fresh = Engine.CreateObject("fresh").AddComponent<Camera>();
        // Keeps the reference camera from being a main camera beside the one under test. It has no
        // parent and copies the world pose, so the rig's offset is already included.
        fresh.isMain = false;
        fresh.transform.SetPositionAndRotation(cam.transform.position, cam.transform.rotation);
        fresh.fieldOfView = cam.fieldOfView;
        fresh.nearClipPlane = cam.nearClipPlane;
        fresh.farClipPlane = cam.farClipPlane;
        Assert.Equal(fresh.WorldToScreenPoint(point), after);
        Assert.Equal(fresh.viewMatrix, cam.viewMatrix);
        Assert.Equal(fresh.projectionMatrix, cam.projectionMatrix);
        // Clip planes change the depth range but not where a point lands on the screen, so those
        // two cases may give the same point; the projection matrix comparison above still covers
        // them.
        if (change is not ("near plane" or "far plane"))
        {
            Assert.NotEqual(before, after);
        }
    }

    // ---- pooled subtrees ----

    /// <summary>
    /// A snapshot remembers each object's children; whatever was done to them, eviction must find every
    /// foreign child (also when the count still matches) and restoring must put the captured order back.
    /// </summary>
    [Theory]
    [InlineData("nothing", 0)]
    [InlineData("foreign child added", 1)]
    [InlineData("member swapped for a foreign child", 1)]
    [InlineData("siblings reordered", 0)]
    [InlineData("member moved to another member", 0)]
    public void Eviction_and_restore_see_every_change_under_a_captured_subtree(string change, int foreign)
    {
        var root = Engine.CreateObject("root");
        var a = Engine.CreateObject("a", root.transform);
        var b = Engine.CreateObject("b", root.transform);
        var a1 = Engine.CreateObject("a1", a.transform);
        var a2 = Engine.CreateObject("a2", a.transform);
        // Records root with children a and b, and a with a1 and a2. The objects created after this
        // line are unknown to the snapshot, which is what makes stranger foreign.
        var snapshot = SubtreeSnapshot.Capture(root);
        var elsewhere = Engine.CreateObject("elsewhere");
        var leaving = Engine.CreateObject("leaving");
        var stranger = Engine.CreateObject("stranger");
        switch (change)
        {
            case "foreign child added":
                stranger.transform.SetParent(a.transform);
                break;
            case "member swapped for a foreign child":
                // One child leaves and another comes, so a still has two children. A check that
                // only compared counts would see no change here.
                a2.transform.SetParent(elsewhere.transform);
                stranger.transform.SetParent(a.transform);
                break;
            case "siblings reordered":
                a1.transform.SetAsLastSibling();
                break;
            case "member moved to another member":
                a1.transform.SetParent(b.transform);
                break;
        }

        root.SetActive(false);
        // Returns how many foreign children were found and moves them under the given parent.
        // Members that merely changed place inside the subtree don't count, hence 0 for the last
        // two cases.
        Assert.Equal(foreign, snapshot.Evict(leaving.transform));
        Assert.Equal(foreign == 1 ? leaving.transform : null, stranger.transform.parent);
        // Also has to bring back a member that had left the subtree, such as a2 under elsewhere,
        // and put a1 ahead of a2 again.
        snapshot.Restore();
        Assert.Equal(new[] { a.transform, b.transform }, root.transform.children);
        Assert.Equal(new[] { a1.transform, a2.transform }, a.transform.children);
        Assert.Empty(b.transform.children);
    }

    // ---- jobs ----

    [Fact]
    public void Jobs_fire_by_due_time_across_both_clocks_and_a_bad_delay_blocks_nothing()
    {
        var log = new List<string>();
        var s = Engine.Scheduler;
        // At half speed a game delay takes twice as long in real time, so jobs on the two clocks
        // come due in an order that their plain delays don't show.
        Engine.Time.timeScale = 0.5f;
        s.Invoke(null, () => log.Add("game 1"), 1f);               // due at 2 real seconds
        s.Invoke(null, () => log.Add("real 1.5"), 1.5f, realTime: true);
        // Comparisons with NaN are false, so it could upset a queue sorted by due time. It is
        // expected to fire first and to leave the later jobs in order.
        s.Invoke(null, () => log.Add("nan"), float.NaN);
        var cancelled = s.Invoke(null, () => log.Add("cancelled"), 0.5f);
        s.InvokeRepeating(null, () => log.Add("tick"), 0.9f, 0.9f, realTime: true);
        cancelled.Cancel();
        // In real seconds the jobs fall at 0.9, 1.5, 1.8 and 2.0, the last being 1 game second at
        // half speed. Stopping at 2.05 takes that one in and ends before the third tick at 2.7;
        // the cancelled job would have been due at 1.0.
        m_h.Run(2.05);
        Assert.Equal(new[] { "nan", "tick", "real 1.5", "tick", "game 1" }, log);
    }

    // ---- prefs ----

    [Fact]
    public void Prefs_changed_every_frame_are_written_every_few_seconds_and_at_once_on_save()
    {
        var prefs = Engine.Prefs;
        var frames = (int)Math.Round(12 / TimedEngine.Frame);
        // A new value every frame for 12 seconds keeps the store dirty the whole time, so the
        // write count shows the interval at work and not a lack of changes.
        for (var i = 0; i < frames; i++)
        {
            prefs.SetInt("coins", i);
            Engine.Tick(TimedEngine.Frame);
        }
        // The first change at once, then one write per interval.
        var expected = 1 + (int)(12 / PreferenceStore.DefaultWriteInterval);
        // One fewer is allowed because the last interval may end right at the 12 s mark, where
        // rounding decides whether its write still falls inside the loop.
        Assert.InRange(prefs.writeCount, expected - 1, expected);

        prefs.SetInt("coins", -1);
        prefs.Save();
        Assert.False(prefs.isDirty);
        // A second store opened on the same path reads from disk, so finding -1, a value the loop
        // never set, proves that the save was written at once.
        Assert.Equal(-1, new PreferenceStore(prefs.path, new Diagnostics.Log()).GetInt("coins"));
    }
}
