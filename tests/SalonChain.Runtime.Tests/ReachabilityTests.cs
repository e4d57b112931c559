/*
 * Looks for leaks by destroying objects of many kinds and asking the garbage collector whether
 * they are gone. The theory picks a kind by name, SpawnAndDestroy builds twenty such objects, lets
 * them run and requests their destruction, and the test then runs a few frames, forces a
 * collection and counts the weak references still alive. An engine registry that kept a strong
 * reference would show up as a count above zero.
 */
using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using SalonChain.Runtime.Animation;
using SalonChain.Runtime.Audio;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Navigation;
using SalonChain.Runtime.Particles;
using SalonChain.Runtime.Physics;
using SalonChain.Runtime.Rendering;
using SalonChain.Runtime.Tweening;

namespace SalonChain.Runtime.Tests;

/// <summary>A destroyed object must not stay reachable from any engine registry once its frame has ended.</summary>
public sealed class ReachabilityTests : IDisposable
{
    private readonly TimedEngine m_h = new();

    private Engine Engine => m_h.Engine;

    public void Dispose() => m_h.Dispose();

    private sealed class Busy : Component
    {
        public string what = "";

        /// <summary>
        /// Reads what here and not on creation, because the table below sets it only after
        /// AddComponent has returned.
        /// </summary>
        protected internal override void Start()
        {
            switch (what)
            {
                case "job":
                    InvokeRepeating(() => { }, 0.1f, 0.1f);
                    // The long delay, like the long tween below, keeps the work pending when the
                    // object is destroyed, so its cancellation is what gets tested.
                    Invoke(() => { }, 100f);
                    break;
                case "coroutine":
                    StartCoroutine(Forever());
                    break;
                case "tween":
                    transform.DOMove(new Vector3(3, 0, 3), 60f);
                    break;
            }
        }

        /// <summary>
        /// Static, so the enumerator holds no reference to the component and cannot itself be the
        /// leak.
        /// </summary>
        private static IEnumerator Forever()
        {
            while (true)
            {
                yield return null;
            }
        }
    }

    /// <summary>
    /// Keys must match the InlineData names of the theory; a name missing here fails with
    /// KeyNotFoundException.
    /// </summary>
    private static readonly Dictionary<string, Action<GameObject>> s_kinds = new()
    {
        ["plain"] = _ => { },
        ["mesh"] = go => go.AddComponent<MeshRenderer>(),
        ["collider"] = go => go.AddComponent<BoxCollider>(),
        ["body"] = go => { go.AddComponent<SphereCollider>(); go.AddComponent<Rigidbody>(); },
        ["agent"] = go => go.AddComponent<NavAgent>(),
        ["animator"] = go => go.AddComponent<Animator>(),
        ["audio"] = go => go.AddComponent<AudioSource>(),
        ["particles"] = go => go.AddComponent<ParticleEmitter>(),
        ["shadow"] = go => go.AddComponent<BlobShadow>(),
        ["label"] = go => go.AddComponent<TextMesh>(),
        ["job"] = go => go.AddComponent<Busy>().what = "job",
        ["coroutine"] = go => go.AddComponent<Busy>().what = "coroutine",
        ["tween"] = go => go.AddComponent<Busy>().what = "tween",
        ["child"] = go => Engine_(go).CreateObject("Child", go.transform).AddComponent<MeshRenderer>(),
    };

    /// <summary>
    /// The table is static and cannot use the instance's Engine, so the child is made in the engine
    /// that owns its parent.
    /// </summary>
    private static Engine Engine_(GameObject go) => go.engine;

    // Built in a method of its own so no local in the test keeps the objects alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private List<WeakReference> SpawnAndDestroy(string kind, int count)
    {
        // Weak references don't keep their targets alive, while the spawned list does, but only
        // until this method returns.
        var refs = new List<WeakReference>();
        var spawned = new List<GameObject>();
        for (var i = 0; i < count; i++)
        {
            var go = Engine.CreateObject("Customer" + i);
            s_kinds[kind](go);
            refs.Add(new WeakReference(go));
            spawned.Add(go);
        }
        // Gives Start time to run, so jobs, coroutines and tweens are registered before the
        // destroys.
        m_h.Frames(10);
        foreach (var go in spawned)
        {
            Engine.Destroy(go);
        }
        return refs;
    }

    [Theory]
    [InlineData("plain")]
    [InlineData("mesh")]
    [InlineData("collider")]
    [InlineData("body")]
    [InlineData("agent")]
    [InlineData("animator")]
    [InlineData("audio")]
    [InlineData("particles")]
    [InlineData("shadow")]
    [InlineData("label")]
    [InlineData("job")]
    [InlineData("coroutine")]
    [InlineData("tween")]
    [InlineData("child")]
    public void Destroyed_objects_are_collected_after_their_frame_without_any_look_up(string kind)
    {
        // Survives the test, showing that the registry dropped the destroyed objects and nothing
        // else.
        var keeper = Engine.CreateObject("Desk");
        var refs = SpawnAndDestroy(kind, 20);
        // The frame the destroys were asked in ends here; no find by name or type runs afterwards.
        m_h.Frames(3);

        // The first pass queues finalizers, the wait lets them finish, and the second reclaims
        // what they still held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.Equal(0, refs.Count(r => r.IsAlive));
        // For "child" this also covers the children: 41 objects, counting the desk, must come down
        // to 1.
        Assert.Equal(1, Engine.Objects.Count);
        Assert.Same(keeper, Engine.Objects.All.Single());
    }
}
