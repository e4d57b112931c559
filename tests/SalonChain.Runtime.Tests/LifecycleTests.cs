/*
 * Checks which lifecycle callbacks a component receives, and in what order, when its object is
 * switched on or off, moved, woken from inside another callback, built from a template or
 * destroyed. A Recorder logs callback names into a list that the tests compare with the expected
 * sequence. Awake, OnEnable and OnDisable arrive inside the call that causes them, so they are
 * asserted straight after AddComponent, SetActive or SetParent. Start, Update and destruction need
 * frames run through the TimedEngine. xUnit builds a new instance of the class for each test, so
 * tests share no engine.
 */
using SalonChain.Runtime.Core;

namespace SalonChain.Runtime.Tests;

public sealed class LifecycleTests : IDisposable
{
    private readonly TimedEngine m_h = new();

    private Engine Engine => m_h.Engine;

    public void Dispose() => m_h.Dispose();

    /// <summary>
    /// Keeps the callbacks in arrival order in one list, so comparing the whole list catches a
    /// wrong order, a repeat and an unexpected extra call alike.
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> calls = new();
        public string? configuredName;
        /// <summary>
        /// Copied during Awake, so it stays null if Awake ran before configuredName was set.
        /// </summary>
        public string? nameSeenInAwake;
        /// <summary>
        /// Runs within Update, after the call is logged, which lets a test create or destroy
        /// objects in the middle of a frame.
        /// </summary>
        public Action<Recorder>? onUpdate;

        protected internal override void Awake()
        {
            calls.Add("Awake");
            nameSeenInAwake = configuredName;
        }

        protected internal override void OnEnable() => calls.Add("OnEnable");

        protected internal override void Start() => calls.Add("Start");

        protected internal override void Update()
        {
            calls.Add("Update");
            onUpdate?.Invoke(this);
        }

        protected internal override void OnDisable() => calls.Add("OnDisable");

        protected internal override void OnDestroy() => calls.Add("OnDestroy");

        public int Count(string call) => calls.Count(c => c == call);
    }

    [Fact]
    public void Awake_runs_once_while_enable_and_disable_follow_every_activation()
    {
        var go = Engine.CreateObject("chair");
        var r = go.AddComponent<Recorder>();
        // AddComponent has already given Awake and one OnEnable. Three rounds add three pairs and
        // the enabled toggle one more: 1 + 3 + 1 = 5 OnEnable, 3 + 1 = 4 OnDisable, still one
        // Awake.
        for (var i = 0; i < 3; i++)
        {
            go.SetActive(false);
            go.SetActive(true);
        }
        r.enabled = false;
        r.enabled = true;

        Assert.Equal(1, r.Count("Awake"));
        Assert.Equal(5, r.Count("OnEnable"));
        Assert.Equal(4, r.Count("OnDisable"));
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable", "OnEnable" }, r.calls.Take(4));
    }

    [Fact]
    public void A_component_on_an_inactive_object_sleeps_until_it_is_activated()
    {
        var parent = Engine.CreateObject("room");
        parent.SetActive(false);
        // The lamp's own switch is on; the inactive parent alone keeps its component asleep, so
        // three frames log nothing.
        var r = Engine.CreateObject("lamp", parent.transform).AddComponent<Recorder>();
        m_h.Frames(3);
        Assert.Empty(r.calls);

        parent.SetActive(true);
        // SetActive has logged Awake and OnEnable already; this one frame adds Start and then
        // Update.
        m_h.Frames(1);

        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update" }, r.calls);
    }

    [Fact]
    public void Moving_between_awake_and_asleep_parents_wakes_and_sleeps_the_whole_moved_subtree()
    {
        var awake = Engine.CreateObject("awake room");
        var asleep = Engine.CreateObject("asleep room");
        var asleepToo = Engine.CreateObject("asleep shed");
        asleep.SetActive(false);
        asleepToo.SetActive(false);
        var lamp = Engine.CreateObject("lamp", asleep.transform);
        // The recorder sits one level below the object being moved, so the callbacks show that a
        // move reaches descendants too.
        var bulb = Engine.CreateObject("bulb", lamp.transform).AddComponent<Recorder>();

        // Asleep to asleep: nothing can wake.
        lamp.transform.SetParent(asleepToo.transform);
        Assert.Empty(bulb.calls);

        lamp.transform.SetParent(awake.transform);
        Assert.Equal(new[] { "Awake", "OnEnable" }, bulb.calls);

        lamp.transform.SetParent(asleep.transform);
        // The move before this one put the bulb to sleep. This one goes between two sleeping
        // parents, so it must not add a second OnDisable.
        lamp.transform.SetParent(asleepToo.transform);
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable" }, bulb.calls);

        // The bulb has been awake before, so waking again gives OnEnable without another Awake.
        asleepToo.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable", "OnEnable" }, bulb.calls);
    }

    [Fact]
    public void A_part_switched_off_itself_sleeps_through_its_parents_waking_and_wakes_when_switched_on()
    {
        var look = Engine.CreateObject("look");
        var costume = Engine.CreateObject("costume", look.transform);
        costume.SetActive(false);
        var hat = Engine.CreateObject("hat", costume.transform).AddComponent<Recorder>();
        var face = Engine.CreateObject("face", look.transform).AddComponent<Recorder>();
        // Toggling the root wakes the face but must pass over the hat, whose parent costume is
        // switched off itself.
        look.SetActive(false);
        look.SetActive(true);
        Assert.Empty(hat.calls);
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable", "OnEnable" }, face.calls);

        costume.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, hat.calls);
        look.SetActive(false);
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable" }, hat.calls);
    }

    /// <summary>
    /// Changes the tree from inside OnEnable, while the activation that triggered it is still in
    /// progress.
    /// </summary>
    private sealed class Waker : Component
    {
        public GameObject? wake;
        public Transform? growUnder;

        protected internal override void OnEnable()
        {
            wake?.SetActive(true);
            if (growUnder is not null)
            {
                Engine.CreateObject("sprout", growUnder).AddComponent<Recorder>();
            }
        }

        private Engine Engine => gameObject.engine;
    }

    [Fact]
    public void A_wake_that_wakes_or_grows_more_of_the_tree_leaves_every_part_awake_once()
    {
        var room = Engine.CreateObject("room");
        room.SetActive(false);
        var first = Engine.CreateObject("first", room.transform);
        var second = Engine.CreateObject("second", room.transform);
        var other = Engine.CreateObject("other");
        other.SetActive(false);
        var otherPart = Engine.CreateObject("other part", other.transform).AddComponent<Recorder>();
        var waker = first.AddComponent<Waker>();
        waker.wake = other;
        waker.growUnder = second.transform;
        var firstRecorder = first.AddComponent<Recorder>();
        var secondRecorder = second.AddComponent<Recorder>();

        // This one call wakes room's children, and the Waker in turn activates another tree and
        // adds a sprout under second. A part woken both by its own creation or activation and by
        // the pass over room would show extra entries in its list.
        room.SetActive(true);

        Assert.Equal(new[] { "Awake", "OnEnable" }, otherPart.calls);
        Assert.Equal(new[] { "Awake", "OnEnable" }, firstRecorder.calls);
        Assert.Equal(new[] { "Awake", "OnEnable" }, secondRecorder.calls);
        // Single also shows that the Waker's OnEnable ran once, since a second run would have
        // grown a second sprout.
        var sprout = Assert.Single(second.transform.children).gameObject.GetComponent<Recorder>()!;
        Assert.Equal(new[] { "Awake", "OnEnable" }, sprout.calls);
    }

    [Fact]
    public void Start_runs_before_the_first_update_even_when_added_during_an_update()
    {
        Recorder? late = null;
        var first = Engine.CreateObject("first").AddComponent<Recorder>();
        first.onUpdate = self =>
        {
            // The callback runs on each update, so the null check limits it to one late object.
            if (late is null)
            {
                late = Engine.CreateObject("late").AddComponent<Recorder>();
            }
        };

        m_h.Frames(1);
        // Created during first's Update, late wakes at once but gets Start only in the next frame.
        // Two more frames therefore give it Start and two updates, against three updates for
        // first.
        Assert.Equal(new[] { "Awake", "OnEnable" }, late!.calls);
        m_h.Frames(2);

        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "Update" }, late.calls);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "Update", "Update" }, first.calls);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame()
    {
        var victim = Engine.CreateObject("crate");
        var r = victim.AddComponent<Recorder>();
        var child = Engine.CreateObject("lid", victim.transform).AddComponent<Recorder>();
        var stillUsable = false;
        var watcher = Engine.CreateObject("watcher").AddComponent<Recorder>();
        watcher.onUpdate = _ =>
        {
            // Holds the destroy back until the second frame, so the victim has lived through a
            // full frame beforehand.
            if (!victim.IsDestroyed && Engine.Time.frameCount == 2)
            {
                Engine.Destroy(victim);
                // Evaluated right after Destroy, within the same frame: the victim is not yet
                // marked destroyed, keeps its component and can still be found by name.
                stillUsable = !victim.IsDestroyed && victim.GetComponent<Recorder>() == r && Engine.Objects.Find("crate") == victim;
            }
        };
        m_h.Frames(1);

        m_h.Frames(1);

        Assert.True(stillUsable);
        Assert.True(victim.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Null(Engine.Objects.Find("crate"));
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, r.calls.TakeLast(2));
        Assert.Equal("OnDestroy", child.calls[^1]);
        Assert.DoesNotContain(victim, Engine.Scenes.activeScene.rootObjects);
        // A third frame must not reach the victim, so its updates stay at the two from the first
        // frames.
        m_h.Frames(1);
        Assert.Equal(2, r.Count("Update"));
    }

    [Fact]
    public void Templates_are_woken_after_their_builder_has_set_them_up()
    {
        Engine.Prefabs.Register("customer", (engine, parent) =>
        {
            // Constructed directly instead of through CreateObject, so AddComponent does not wake
            // the recorder. Awake comes once the builder has returned, which is why it sees the
            // name set below.
            var go = new GameObject(engine, "customer", parent);
            var r = go.AddComponent<Recorder>();
            Assert.Empty(r.calls); // no Awake yet inside the builder
            r.configuredName = "Ana";
            return go;
        });

        var made = Engine.Prefabs.Instantiate("customer", new System.Numerics.Vector3(2, 0, 1), null);

        var rec = made.GetComponent<Recorder>()!;
        Assert.Equal("Ana", rec.nameSeenInAwake);
        Assert.Equal(new[] { "Awake", "OnEnable" }, rec.calls);
        Assert.Equal(new System.Numerics.Vector3(2, 0, 1), made.transform.position);
        Assert.Throws<KeyNotFoundException>(() => Engine.Prefabs.Instantiate("nobody"));
    }

    /// <summary>
    /// Gives each walker a component that overrides Update, so the leak check covers objects that
    /// take part in updates.
    /// </summary>
    private sealed class Busy : Component
    {
        protected internal override void Update()
        {
        }
    }

    [Fact]
    public void Destroyed_objects_are_not_kept_alive_by_the_engine()
    {
        var dead = new List<WeakReference>();
        // A separate function, so its local go is out of scope before the collection and does not
        // itself hold the last walker.
        void Churn()
        {
            for (var i = 0; i < 600; i++)
            {
                var go = Engine.CreateObject("walker" + i);
                Engine.CreateObject("part", go.transform).AddComponent<Rendering.MeshRenderer>();
                go.AddComponent<Busy>();
                go.AddComponent<Physics.SphereCollider>();
                dead.Add(new WeakReference(go));
                m_h.Frames(1);
                Component.Destroy(go);
            }
            // Destroy takes effect at the end of a frame, so the last walker needs further frames
            // before it can be released.
            m_h.Frames(2);
        }
        Churn();
        GC.Collect();
        // Objects held until their finalizers have run can be reclaimed only by the second
        // collection.
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // A few may still sit in a stack slot or a list not yet swept; nearly all must be gone.
        Assert.True(dead.Count(w => w.IsAlive) < 300, $"{dead.Count(w => w.IsAlive)} of {dead.Count} destroyed objects still alive");
    }
}
