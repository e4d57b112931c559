/*
 * Tests ray casts, overlap queries, trigger events and rigid bodies through a real Engine, not
 * through the physics classes alone. Box and Sphere place colliders in the scene; a test then
 * either queries Physics, which sees transform changes at once, or calls Tick and reads what the
 * listener components recorded. Triggers and bodies advance only in fixed steps of 0.02 s inside
 * Tick, so the length passed to it decides how many steps run: 0.02f gives one and 0.1f gives
 * five. Expected counts and distances rest on that step, on unit-sized default boxes and on a
 * floor at y = 0.
 */
using System.Numerics;
using SalonChain.Runtime.Cameras;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Physics;

namespace SalonChain.Runtime.Tests;

/// <summary>
/// xUnit makes a new instance for each test case, so each one starts with an empty world and its
/// own data folder.
/// </summary>
public sealed class PhysicsTests : IDisposable
{
    /// <summary>
    /// Shorter than a fixed step, so some frames run no physics step at all. Tests that count steps
    /// exactly pass 0.02f or 0.1f to Tick instead.
    /// </summary>
    private const float Frame = 1f / 60f;
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "salon-physics-tests-" + Guid.NewGuid().ToString("N"));
    private readonly Engine m_engine;

    public PhysicsTests()
    {
        m_engine = new Engine(new EngineOptions { DataDirectory = m_dir });
    }

    public void Dispose()
    {
        // Deleting a folder that does not exist throws, and nothing here guarantees that the
        // engine has created it.
        if (Directory.Exists(m_dir))
        {
            Directory.Delete(m_dir, true);
        }
    }

    /// <summary>
    /// Five frames last about 0.083 s, which is roughly four fixed steps, so callers check a
    /// minimum or compare with an earlier count.
    /// </summary>
    private void Run(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            m_engine.Tick(Frame);
        }
    }

    /// <summary>
    /// Leaves the size at its default of 1 on each side, so a box at z 5 covers z 4.5 to 5.5. Tests
    /// that need another size set it on the returned collider.
    /// </summary>
    private BoxCollider Box(string name, Vector3 at, int layer = 0, bool trigger = false)
    {
        var go = m_engine.CreateObject(name).At(at);
        go.layer = layer;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = trigger;
        return box;
    }

    /// <summary>
    /// The position is a world position as long as there is no parent. Tests that attach the sphere
    /// with SetParent(..., false) reuse it as the local position.
    /// </summary>
    private SphereCollider Sphere(string name, Vector3 at, float radius, int layer = 0, bool trigger = false)
    {
        var go = m_engine.CreateObject(name).At(at);
        go.layer = layer;
        var s = go.AddComponent<SphereCollider>();
        s.radius = radius;
        s.isTrigger = trigger;
        return s;
    }

    /// <summary>Records trigger calls as "enter:other" etc.</summary>
    private sealed class TriggerLog : Component, ITriggerListener
    {
        public List<string> events { get; } = new();

        /// <summary>
        /// The name is that of the object holding the other collider. When the body sits on a
        /// parent, this shows which of the two objects was reported.
        /// </summary>
        public void OnTriggerEnter(Collider other) => events.Add("enter:" + other.name);

        public void OnTriggerExit(Collider other) => events.Add("exit:" + other.name);

        /// <summary>
        /// Stays are counted apart from the events, so the event list can be compared exactly
        /// however many steps an overlap lasts.
        /// </summary>
        public void OnTriggerStay(Collider other) => stays++;

        public int stays { get; private set; }
    }

    // Along +Z from the origin: a solid box on layer 0 at z 4.5..5.5, a trigger box on layer 3 at
    // z 9.5..10.5 and a solid sphere on layer 5 at z 14.5..15.5.
    [Theory]
    [InlineData(~0, true, float.PositiveInfinity, "near", 4.5f)]
    [InlineData(~0, true, 4.4f, null, 0f)]
    [InlineData(~0, true, 4.5f, "near", 4.5f)]
    [InlineData((1 << 3) | (1 << 5), true, float.PositiveInfinity, "trigger", 9.5f)]
    [InlineData((1 << 3) | (1 << 5), false, float.PositiveInfinity, "ball", 14.5f)]
    [InlineData(1 << 5, true, 14f, null, 0f)]
    [InlineData(1 << 5, true, 20f, "ball", 14.5f)]
    [InlineData(1 << 7, true, float.PositiveInfinity, null, 0f)]
    public void Ray_casts_return_the_nearest_collider_on_the_mask(int mask, bool triggers, float maxDistance, string? expected, float distance)
    {
        // Four colliders on one line. The mask, the trigger flag and the maximum distance decide
        // which one is the nearest allowed, and the one behind the origin must not be returned.
        Box("near", new Vector3(0, 0, 5));
        Box("trigger", new Vector3(0, 0, 10), layer: 3, trigger: true);
        Sphere("ball", new Vector3(0, 0, 15), 0.5f, layer: 5);
        Box("behind", new Vector3(0, 0, -5));
        // The length of 2 must not affect the result: the distance to "near" is 4.5 metres, not
        // 2.25 direction lengths.
        var ray = new Ray(Vector3.Zero, new Vector3(0, 0, 2)); // need not be unit length

        var found = m_engine.Physics.Raycast(ray, out var hit, maxDistance, mask, triggers);
        Assert.Equal(expected is not null, found);
        if (expected is not null)
        {
            Assert.Equal(expected, hit.collider.name);
            // The limit is inclusive: a maximum of 4.5 still hits the face at 4.5, while 4.4
            // misses it.
            Assert.Equal(distance, hit.distance, 1e-4f);
            Assert.Equal(new Vector3(0, 0, distance), hit.point);
            // The normal points back towards the origin of the ray, against its direction.
            Assert.Equal(new Vector3(0, 0, -1), hit.normal);
            Assert.Same(hit.collider.transform, hit.transform);
        }
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("deactivate parent")]
    [InlineData("destroy")]
    public void Ray_casts_skip_disabled_inactive_and_destroyed_colliders(string how)
    {
        var parent = m_engine.CreateObject("parent");
        var near = Box("near", new Vector3(0, 0, 5));
        // The parent stands at the origin without turn or scale, so "near" stays at z 5 and in
        // front of "far" until it is switched off.
        near.transform.SetParent(parent.transform);
        Sphere("far", new Vector3(0, 0, 10), 0.5f);
        switch (how)
        {
            case "disable":
                near.enabled = false;
                break;
            case "deactivate":
                near.gameObject.SetActive(false);
                break;
            case "deactivate parent":
                parent.SetActive(false);
                break;
            default:
                Component.Destroy(near.gameObject);
                // Destroy takes effect at the end of the frame, so a Tick has to pass first. The
                // other cases need none, as the very next query must respect them.
                m_engine.Tick(Frame);
                break;
        }
        Assert.True(m_engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Equal("far", hit.collider.name);
    }

    /// <summary>
    /// Each row gives the origin, direction, distance and normal, with -1 as the distance where no
    /// hit is expected. The third ray, at z 0.9, and the fourth, at x 0.6, would give the opposite
    /// results if the box were scaled but not turned.
    /// </summary>
    [Theory]
    // A unit box scaled 2 on x then turned 90° about y spans x ±0.5 and z ±1.
    [InlineData(0f, 0f, -5f, 0f, 0f, 1f, 4f, 0f, 0f, -1f)]
    [InlineData(-5f, 0f, 0f, 1f, 0f, 0f, 4.5f, -1f, 0f, 0f)]
    [InlineData(0f, 5f, 0.9f, 0f, -1f, 0f, 4.5f, 0f, 1f, 0f)]
    [InlineData(0.6f, 0f, -5f, 0f, 0f, 1f, -1f, 0f, 0f, 0f)]   // misses beside it
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f, -1f, 0f, 0f, 0f)]      // starts inside: no hit
    public void Boxes_turn_and_scale_with_their_transform(float ox, float oy, float oz, float dx, float dy, float dz, float distance, float nx, float ny, float nz)
    {
        var box = Box("box", Vector3.Zero);
        // The local x side becomes 2 long and the turn lays it along z. A ray from z -5 therefore
        // meets the face at z -1 after 4, and one from x -5 meets x -0.5 after 4.5.
        box.transform.localScale = new Vector3(2, 1, 1);
        box.transform.localRotation = Quat.Euler(0, 90, 0);
        var hitSomething = m_engine.Physics.Raycast(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz)), out var hit);
        Assert.Equal(distance >= 0, hitSomething);
        if (hitSomething)
        {
            Assert.Equal(distance, hit.distance, 1e-4f);
            // Turning the normal leaves small rounding errors, so it is compared within a
            // tolerance.
            Assert.True(Vector3.Distance(new Vector3(nx, ny, nz), hit.normal) < 1e-4f, $"normal {hit.normal}");
        }
        // Its world box follows the turn.
        Assert.True(Vector3.Distance(new Vector3(1, 1, 2), box.bounds.size) < 1e-4f);
    }

    /// <summary>
    /// A sphere cannot be stretched, so its radius takes the largest of the three scales, while its
    /// centre offset is scaled axis by axis.
    /// </summary>
    [Fact]
    public void Sphere_radius_follows_the_largest_scale_and_children_follow_parents()
    {
        var parent = m_engine.CreateObject("parent").At(new Vector3(10, 0, 0));
        parent.transform.localScale = new Vector3(1, 3, 1);
        var ball = Sphere("ball", Vector3.Zero, 0.5f);
        ball.transform.SetParent(parent.transform, false);
        ball.center = new Vector3(0, 1, 0); // 3 m up once scaled
        Assert.True(m_engine.Physics.Raycast(new Ray(new Vector3(0, 3, 0), Vector3.UnitX), out var hit));
        // The radius is 0.5 × 3 = 1.5 and the centre lands at (10, 3, 0), so a ray along x at
        // height 3 hits at 8.5.
        Assert.Equal(10f - 1.5f, hit.distance, 1e-4f);

        var all = m_engine.Physics.RaycastAll(new Ray(new Vector3(0, 3, 0), Vector3.UnitX));
        // The ray enters and leaves the sphere but reports it once.
        Assert.Single(all);
        // The query point is 2 from the centre: 1.5 + 0.6 reaches it, while 1.5 + 0.4 falls short
        // by 0.1.
        Assert.Equal(new[] { ball }, m_engine.Physics.OverlapSphere(new Vector3(12, 3, 0), 0.6f));
        Assert.Empty(m_engine.Physics.OverlapSphere(new Vector3(12, 3, 0), 0.4f));
    }

    [Fact]
    public void Ray_cast_all_sorts_hits_nearest_first_and_overlap_respects_the_mask()
    {
        // Created in the order c, a, b, so results in creation order would fail the sorting check.
        Sphere("c", new Vector3(0, 0, 9), 0.5f, layer: 2);
        Box("a", new Vector3(0, 0, 3), layer: 1);
        Sphere("b", new Vector3(0, 0, 6), 0.5f, layer: 2, trigger: true);
        var hits = m_engine.Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ));
        Assert.Equal(new[] { "a", "b", "c" }, hits.Select(h => h.collider.name));
        Assert.Equal(new[] { "a", "c" }, m_engine.Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ), hitTriggers: false).Select(h => h.collider.name));
        // GetMask takes layer numbers, not bits. Layer 2 holds b and c, and leaving out triggers
        // removes b.
        Assert.Equal(new[] { "c" }, m_engine.Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ), 20f, LayerMask.GetMask(2), false).Select(h => h.collider.name));

        var around = m_engine.Physics.OverlapSphere(new Vector3(0, 0, 4.5f), 2f, LayerMask.GetMask(1, 2));
        // The names are sorted first because the order of an overlap query is not part of the
        // check. c, centred 4.5 away with radius 0.5, is out of reach of a radius of 2.
        Assert.Equal(new[] { "a", "b" }, around.Select(c => c.name).OrderBy(n => n, StringComparer.Ordinal));
        Assert.Equal(new[] { "b" }, m_engine.Physics.OverlapSphere(new Vector3(0, 0, 4.5f), 2f, LayerMask.GetMask(2)).Select(c => c.name));
    }

    [Fact]
    public void Screen_ray_casts_use_the_main_camera()
    {
        Box("target", new Vector3(0, 0, 10));
        // With no camera in the scene there is no ray to cast, so the call answers false and does
        // not throw.
        Assert.False(m_engine.Physics.RaycastFromScreen(new Vector2(360, 640), 100, ~0, out _));
        m_engine.CreateObject("camera").AddComponent<Camera>();
        var centre = new Vector2(m_engine.Screen.width / 2f, m_engine.Screen.height / 2f);
        // The new camera stands at the origin looking along +Z, so the middle of the screen looks
        // straight at the target; the corner ray below passes beside it.
        Assert.True(m_engine.Physics.RaycastFromScreen(centre, 100, ~0, out var hit));
        Assert.Equal("target", hit.collider.name);
        Assert.False(m_engine.Physics.RaycastFromScreen(centre, 100, LayerMask.GetMask(4), out _));
        Assert.False(m_engine.Physics.RaycastFromScreen(Vector2.Zero, 100, ~0, out _));
    }

    /// <summary>
    /// However an overlap ends, each listener must hear one exit for its one enter, otherwise code
    /// that counts who is inside a zone would drift.
    /// </summary>
    [Theory]
    [InlineData("move away")]
    [InlineData("disable collider")]
    [InlineData("disable body")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void Triggers_pair_every_enter_with_one_exit(string leave)
    {
        var zone = Box("zone", new Vector3(0, 0.5f, 0), trigger: true);
        // The zone spans x -1 to 1. The mover, 0.3 in radius, starts clear of it at x 5 and is
        // inside at x 0.5.
        zone.size = new Vector3(2, 1, 2);
        var zoneLog = zone.gameObject.AddComponent<TriggerLog>();

        var mover = Sphere("customer", new Vector3(5, 0.5f, 0), 0.3f);
        var body = mover.gameObject.AddComponent<Rigidbody>();
        // A kinematic body still makes triggers fire but does not fall, so only the test moves it.
        body.isKinematic = true;
        var moverLog = mover.gameObject.AddComponent<TriggerLog>();

        Run(5);
        Assert.Empty(zoneLog.events);

        mover.transform.position = new Vector3(0.5f, 0.5f, 0);
        Run(5);
        Assert.Equal(new[] { "enter:customer" }, zoneLog.events);
        Assert.Equal(new[] { "enter:zone" }, moverLog.events);
        // The step that reports the enter is not a stay, and the number of steps in five frames
        // depends on the leftover time, so only a minimum is checked.
        Assert.True(zoneLog.stays >= 2);

        switch (leave)
        {
            case "move away":
                mover.transform.position = new Vector3(-5, 0.5f, 0);
                break;
            case "disable collider":
                mover.enabled = false;
                break;
            case "disable body":
                body.enabled = false; // neither side has a body any more
                break;
            case "deactivate":
                mover.gameObject.SetActive(false);
                break;
            default:
                Component.Destroy(mover.gameObject);
                break;
        }
        // Taken before leaving, so the check below can show that no stay follows the change, apart
        // from the one extra step for destroy.
        var staysBefore = zoneLog.stays;
        Run(5);
        Assert.Equal(new[] { "enter:customer", "exit:customer" }, zoneLog.events);
        // A destroy waits for the end of the frame, so one more step still sees the overlap.
        Assert.Equal(staysBefore + (leave == "destroy" ? 1 : 0), zoneLog.stays);
        // When the mover is destroyed its listener goes with it, so only the zone's side is
        // checked.
        if (leave != "destroy")
        {
            Assert.Equal(new[] { "enter:zone", "exit:zone" }, moverLog.events);
        }
        // More frames with the pair already ended must not repeat the exit.
        Run(5);
        Assert.Equal(2, zoneLog.events.Count);
    }

    /// <summary>
    /// At least one of two overlapping colliders needs a rigid body, on its own object or on a
    /// parent. Events then reach the object with the body, even when the collider sits on a child.
    /// </summary>
    [Fact]
    public void Triggers_need_a_body_on_one_side_and_report_to_the_bodys_object()
    {
        var zone = Box("zone", Vector3.Zero, trigger: true);
        var zoneLog = zone.gameObject.AddComponent<TriggerLog>();
        var plain = Sphere("plain", Vector3.Zero, 0.3f);
        Run(3);
        Assert.Empty(zoneLog.events); // no rigid body on either side

        // A character: body on the root, collider on a child; both objects hear of the overlap.
        var root = m_engine.CreateObject("customer").At(new Vector3(0.2f, 0, 0));
        root.AddComponent<Rigidbody>().isKinematic = true;
        var rootLog = root.AddComponent<TriggerLog>();
        var child = m_engine.CreateObject("feet", root.transform);
        child.AddComponent<SphereCollider>().radius = 0.2f;
        Run(3);
        // The zone is told about the collider's object, "feet", not about the root with the body.
        // "plain" also overlaps but still makes no event, since neither it nor the zone has a
        // body.
        Assert.Equal(new[] { "enter:feet" }, zoneLog.events);
        Assert.Equal(new[] { "enter:zone" }, rootLog.events);
        _ = plain;
    }

    /// <summary>
    /// Compares the engine's pair finding with a plain check of every object against every other. A
    /// pair the grid misses, reports twice or makes up shows as a difference for the object
    /// concerned.
    /// </summary>
    [Fact]
    public void Broad_phase_finds_exactly_the_overlapping_trigger_pairs()
    {
        // The fixed seed gives the same layout on each run, so a failure can be repeated.
        var rng = new System.Random(7);
        var items = new List<(SphereCollider Collider, TriggerLog Log)>();
        for (var i = 0; i < 200; i++)
        {
            // Every third sphere is a trigger and every second one has a body, which yields all
            // four combinations: index 0 is both, 1 neither, 2 only a body, 3 only a trigger.
            var s = Sphere("s" + i, new Vector3((float)rng.NextDouble() * 30, 0, (float)rng.NextDouble() * 30), 0.3f + (float)rng.NextDouble() * 0.7f, trigger: i % 3 == 0);
            if (i % 2 == 0)
            {
                s.gameObject.AddComponent<Rigidbody>().isKinematic = true;
            }
            items.Add((s, s.gameObject.AddComponent<TriggerLog>()));
        }
        // Exactly one fixed step, so the logs hold enters and nothing else.
        m_engine.Tick(0.02f);

        for (var i = 0; i < items.Count; i++)
        {
            var expected = new List<string>();
            for (var j = 0; j < items.Count; j++)
            {
                var a = items[i].Collider;
                var b = items[j].Collider;
                // One side must be a trigger and one side must have a body, not necessarily the
                // same one. Index 2 with 3 qualifies, while 3 with 5 has a trigger but no body.
                var eligible = i != j && (a.isTrigger || b.isTrigger) && (i % 2 == 0 || j % 2 == 0);
                if (eligible && Vector3.Distance(a.transform.position, b.transform.position) <= a.radius + b.radius)
                {
                    expected.Add("enter:" + b.name);
                }
            }
            // Both lists are sorted because the order in which pairs are reported within a step
            // does not matter here.
            Assert.Equal(expected.Order(StringComparer.Ordinal), items[i].Log.events.Order(StringComparer.Ordinal));
        }
        // Guards against a layout with no overlaps, where comparing empty lists would pass without
        // testing anything.
        Assert.Contains(items, t => t.Log.events.Count > 0);
    }

    [Fact]
    public void A_body_under_an_impulse_rises_and_lands_on_the_floor()
    {
        var tuft = Sphere("tuft", new Vector3(0, 0.25f, 0), 0.25f);
        var body = tuft.gameObject.AddComponent<Rigidbody>();
        body.mass = 2f;
        // No floor collider is created: the sphere of radius 0.25 rests on the world's own floor
        // at y 0 and must neither sink nor jitter.
        Run(10);
        Assert.Equal(0.25f, tuft.transform.position.Y, 1e-4f); // resting on the floor

        body.AddForce(new Vector3(2, 10, 0), ForceMode.Impulse); // 1 m/s sideways, 5 m/s up
        var top = 0f;
        // 180 frames are 3 s, enough for about 1 s of flight, the bounce and the slide. The floor
        // check runs in every frame, so a brief dip on landing is caught too.
        for (var i = 0; i < 180; i++)
        {
            m_engine.Tick(Frame);
            top = MathF.Max(top, tuft.transform.position.Y);
            Assert.True(tuft.bounds.min.Y >= -1e-4f, "sank into the floor");
        }
        // v²/2g = 1.27 m above the start.
        Assert.InRange(top, 0.25f + 1.2f, 0.25f + 1.3f);
        Assert.Equal(0.25f, tuft.transform.position.Y, 1e-3f);
        // Exactly zero, not just small, so a body that kept creeping would fail.
        Assert.Equal(Vector3.Zero, body.velocity);
        Assert.True(body.isGrounded);
        // About 1 s of flight at 1 m/s, a small bounce, then friction stops the slide.
        Assert.InRange(tuft.transform.position.X, 1.2f, 1.45f);
    }

    /// <summary>
    /// With a mass of 2, an impulse of 2 gives 2 / 2 = 1 m/s and a force of 50 gives 50 / 2 × 0.02
    /// = 0.5 m/s. The other two modes ignore mass: 2 stays 2, and 50 × 0.02 = 1.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 2f, 1f)]
    [InlineData(ForceMode.VelocityChange, 2f, 2f)]
    [InlineData(ForceMode.Force, 50f, 0.5f)]         // 50 N on 2 kg for one 0.02 s step
    [InlineData(ForceMode.Acceleration, 50f, 1f)]
    public void Force_modes_change_velocity_by_the_expected_amount(ForceMode mode, float amount, float expectedSpeed)
    {
        var go = m_engine.CreateObject("crate").At(new Vector3(0, 10, 0));
        var body = go.AddComponent<Rigidbody>();
        body.mass = 2f;
        // Without gravity and 10 m up, nothing but the applied force changes the velocity. The
        // body also has no collider, so it moves without one.
        body.useGravity = false;
        body.AddForce(new Vector3(0, 0, 1) * amount, mode);
        m_engine.Tick(0.02f); // exactly one fixed step
        Assert.Equal(expectedSpeed, body.velocity.Z, 1e-4f);
        m_engine.Tick(0.02f);
        Assert.Equal(expectedSpeed, body.velocity.Z, 1e-4f); // forces last one step only
    }

    [Fact]
    public void Bodies_freeze_at_time_scale_zero_and_kinematic_ones_never_fall()
    {
        var falling = m_engine.CreateObject("falling").At(new Vector3(0, 5, 0)).AddComponent<Rigidbody>();
        var held = m_engine.CreateObject("held").At(new Vector3(2, 5, 0)).AddComponent<Rigidbody>();
        held.isKinematic = true;
        m_engine.Time.timeScale = 0;
        Run(30);
        // Compared exactly: at time scale 0 no physics step may move the body at all, however many
        // frames pass.
        Assert.Equal(5f, falling.position.Y);
        m_engine.Time.timeScale = 1;
        Run(30);
        // Half a second of falling is about 1.2 m, so the body should be near 3.8.
        Assert.True(falling.position.Y < 4f);
        Assert.Equal(5f, held.position.Y);

        // The body is already falling at this point. Freezing y must hold it at once instead of
        // letting the speed it has carry it on.
        falling.constraints = RigidbodyConstraints.FreezePositionY;
        var y = falling.position.Y;
        Run(10);
        Assert.Equal(y, falling.position.Y);
    }

    // ---- what a step keeps from the last one: shapes, the grid and the pairs ----

    [Theory]
    [InlineData("move parent")]
    [InlineData("scale parent")]
    [InlineData("centre")]
    [InlineData("radius")]
    [InlineData("re-parent")]
    public void A_kept_world_shape_follows_every_change_of_its_transform_or_size(string change)
    {
        var parent = m_engine.CreateObject("parent").At(new Vector3(10, 0, 0));
        var ball = Sphere("ball", Vector3.Zero, 0.5f);
        ball.transform.SetParent(parent.transform, false);
        // These two reads make the engine work out the world shape before the change. Without them
        // a stale kept shape could not show up below.
        Assert.Equal(new Vector3(10, 0, 0), ball.bounds.center);
        Assert.Single(m_engine.Physics.OverlapSphere(new Vector3(10, 0, 0), 0.1f));

        var other = m_engine.CreateObject("other").At(new Vector3(0, 0, 20));
        // Expected centre and full size. Tripling only the x scale of the parent triples the whole
        // sphere, and a radius of 2 gives a size of 4.
        var (center, size) = change switch
        {
            "move parent" => (new Vector3(10, 4, 0), new Vector3(1)),
            "scale parent" => (new Vector3(10, 0, 0), new Vector3(3)),
            "centre" => (new Vector3(10, 0, 2), new Vector3(1)),
            "radius" => (new Vector3(10, 0, 0), new Vector3(4)),
            _ => (new Vector3(0, 0, 20), new Vector3(1)),
        };
        switch (change)
        {
            case "move parent":
                parent.transform.position = new Vector3(10, 4, 0);
                break;
            case "scale parent":
                parent.transform.localScale = new Vector3(3, 1, 1);
                break;
            case "centre":
                ball.center = new Vector3(0, 0, 2);
                break;
            case "radius":
                ball.radius = 2;
                break;
            default:
                ball.transform.SetParent(other.transform, false);
                break;
        }
        Assert.True(Vector3.Distance(center, ball.bounds.center) < 1e-5f, $"{ball.bounds.center}");
        Assert.True(Vector3.Distance(size, ball.bounds.size) < 1e-5f, $"{ball.bounds.size}");
        // The ray starts 10 above the expected centre and looks down, so it hits after 10 minus
        // the radius, 8 for a radius of 2. No Tick has run, so queries must notice the change by
        // themselves.
        Assert.True(m_engine.Physics.Raycast(new Ray(center + new Vector3(0, 10, 0), -Vector3.UnitY), out var hit));
        Assert.Equal(10 - size.Y / 2, hit.distance, 1e-4f);
    }

    /// <summary>Runs a change the moment it hears of an enter, in the middle of the frame's fixed steps.</summary>
    private sealed class OnEnter : Component, ITriggerListener
    {
        public Action? change;

        public void OnTriggerEnter(Collider other)
        {
            // Cleared after running, so the change happens once even if another enter follows.
            change?.Invoke();
            change = null;
        }

        public void OnTriggerStay(Collider other)
        {
        }

        public void OnTriggerExit(Collider other)
        {
        }
    }

    [Theory]
    [InlineData("move")]
    [InlineData("move parent")]
    [InlineData("shrink")]
    [InlineData("layer")]
    [InlineData("ignore layers")]
    [InlineData("trigger off")]
    [InlineData("body off")]
    [InlineData("leave the body")]
    public void A_change_made_between_two_steps_of_one_frame_is_seen_by_the_next_step(string change)
    {
        // Set before anything overlaps, so moving the feet from layer 0 to layer 9 is enough to
        // end the pair with the zone on layer 3.
        m_engine.Physics.IgnoreLayerCollision(3, 9);
        var zone = Box("zone", new Vector3(0, 0.5f, 0), layer: 3, trigger: true);
        zone.size = new Vector3(2, 1, 2);
        var zoneLog = zone.gameObject.AddComponent<TriggerLog>();

        // A character: the body on its root, the collider on a child.
        var root = m_engine.CreateObject("customer").At(new Vector3(0.5f, 0, 0));
        var body = root.AddComponent<Rigidbody>();
        body.isKinematic = true;
        var feet = Sphere("feet", Vector3.Zero, 0.3f);
        feet.transform.SetParent(root.transform, false);
        feet.transform.localPosition = new Vector3(0, 0.5f, 0);
        var act = zone.gameObject.AddComponent<OnEnter>();
        // Each change ends the pair in another way. Some part the shapes: a zone 0.2 wide reaches
        // x 0.1, while the feet begin at x 0.2. Others leave them overlapping but take away the
        // trigger, the body or the permission of the layers. The last detaches the feet in place,
        // so they no longer belong to a body.
        act.change = change switch
        {
            "move" => () => feet.transform.localPosition = new Vector3(0, 0.5f, 8),
            "move parent" => () => root.transform.position = new Vector3(-8, 0, 0),
            "shrink" => () => zone.size = new Vector3(0.2f, 1, 0.2f),
            "layer" => () => feet.gameObject.layer = 9,
            "ignore layers" => () => m_engine.Physics.IgnoreLayerCollision(3, 0),
            "trigger off" => () => zone.isTrigger = false,
            "body off" => () => body.enabled = false,
            _ => () => feet.transform.SetParent(null, worldPositionStays: true),
        };

        // Five fixed steps in one frame: the enter, then (the change made in it) the exit at the very next step.
        m_engine.Tick(0.1f);
        Assert.Equal(new[] { "enter:feet", "exit:feet" }, zoneLog.events);
        // No stay at all, so the step right after the enter already used the new state instead of
        // what the previous step had kept.
        Assert.Equal(0, zoneLog.stays);
        m_engine.Tick(0.1f);
        // Five more steps add nothing: the pair neither enters again nor repeats its exit.
        Assert.Equal(2, zoneLog.events.Count);
    }

    [Fact]
    public void A_listener_added_to_an_object_already_in_a_pair_hears_the_stays_from_then_on()
    {
        var zone = Box("zone", new Vector3(0, 0.5f, 0), trigger: true);
        zone.size = new Vector3(2, 1, 2);
        var ball = Sphere("ball", new Vector3(0.5f, 0.5f, 0), 0.3f);
        ball.gameObject.AddComponent<Rigidbody>().isKinematic = true;
        m_engine.Tick(0.1f);

        // Neither side listened as the pair began; nothing about the pair changes after.
        var late = zone.gameObject.AddComponent<TriggerLog>();
        m_engine.Tick(0.1f);
        // Each of the five steps gives a stay. Whether an object has a listener must therefore be
        // looked at again while a pair lasts, not just when it begins.
        Assert.Equal(5, late.stays);

        // One listener gone, another come: the object still counts as listening.
        Component.Destroy(late);
        // This frame lets the deferred Destroy finish before the next listener is added.
        m_engine.Tick(0.1f);
        var next = zone.gameObject.AddComponent<TriggerLog>();
        m_engine.Tick(0.1f);
        Assert.Equal(5, next.stays);
    }

    /// <summary>
    /// Follows one zone through a long overlap, a body switching between kinematic and dynamic, and
    /// a far jump, since each of these could leave outdated data from an earlier step.
    /// </summary>
    [Fact]
    public void Pairs_that_hold_stay_at_every_step_and_a_body_made_dynamic_later_falls()
    {
        var zone = Box("zone", new Vector3(0, 0.5f, 0), trigger: true);
        zone.size = new Vector3(2, 1, 2);
        var zoneLog = zone.gameObject.AddComponent<TriggerLog>();
        var ball = Sphere("ball", new Vector3(0.5f, 0.8f, 0), 0.3f);
        var body = ball.gameObject.AddComponent<Rigidbody>();
        body.isKinematic = true;

        m_engine.Tick(0.1f);
        m_engine.Tick(0.1f);
        Assert.Equal(new[] { "enter:ball" }, zoneLog.events);
        // Two frames are ten steps: one enter and nine stays, with none lost between the frames.
        Assert.Equal(9, zoneLog.stays);

        // Out of the kinematic set: it falls (out of the zone's top, onto the floor), and stays in the zone.
        body.isKinematic = false;
        // At y 3 the ball's lowest point is 2.7, well above the zone's top at y 1, and a fall of
        // 0.1 s covers only about 5 cm, so the next frame must report an exit.
        body.position = new Vector3(0.5f, 3, 0);
        m_engine.Tick(0.1f);
        Assert.Equal(new[] { "enter:ball", "exit:ball" }, zoneLog.events);
        for (var i = 0; i < 30; i++)
        {
            m_engine.Tick(0.1f);
        }
        Assert.True(body.isGrounded);
        // In the 3 s it lands and rests with its centre at 0.3, inside the zone. A single new
        // enter also shows that the bounce did not carry it out again.
        Assert.Equal(new[] { "enter:ball", "exit:ball", "enter:ball" }, zoneLog.events);
        body.isKinematic = true;
        body.position = new Vector3(0.5f, 5, 0);
        m_engine.Tick(0.1f);
        // Kinematic again, so it stays exactly where it was put, without gravity or speed from the
        // fall.
        Assert.Equal(5f, body.position.Y);

        // The zone itself moves onto another body, far from where its grid cells were.
        var far = Sphere("far", new Vector3(40, 0.5f, 40), 0.3f);
        far.gameObject.AddComponent<Rigidbody>().isKinematic = true;
        m_engine.Tick(0.1f);
        zone.transform.position = new Vector3(40, 0.5f, 40);
        m_engine.Tick(0.1f);
        // Only the last event is checked, because the ball's second exit was recorded before it.
        Assert.Equal("enter:far", zoneLog.events[^1]);
    }
}
