/*
 * Drives the pool manager, and in the last test a SubtreeSnapshot on its own, inside an engine
 * whose frames advance only when a test asks. A typical test registers a key, takes objects with
 * Get, hands them back with Return, then compares the pool's counts, the objects' parents and the
 * callback counters on Coin. Order matters: a key must be registered before Get, and a frame is
 * run after a Destroy before its effect is checked.
 */
using System.Numerics;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Diagnostics;
using SalonChain.Runtime.Pools;
using SalonChain.Runtime.Tweening;

namespace SalonChain.Runtime.Tests;

public sealed class PoolTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and disposes it afterwards, so pools,
    /// counts and log entries don't leak from one test into the next.
    /// </summary>
    private readonly TimedEngine m_h = new();

    private Engine Engine => m_h.Engine;

    private PoolManager Pools => Engine.Pools;

    public void Dispose() => m_h.Dispose();

    /// <summary>
    /// Keeps counts, not flags, so a callback that ran twice can be told from one that ran once.
    /// </summary>
    private sealed class Coin : Component, IPoolable
    {
        public int awakes;
        public int enables;
        public int taken;
        public int returned;

        protected internal override void Awake() => awakes++;

        protected internal override void OnEnable() => enables++;

        public void OnTakenFromPool() => taken++;

        public void OnReturnedToPool() => returned++;
    }

    /// <summary>
    /// The factory runs once per object made: at registration for the prewarmed ones, later when
    /// Get finds none idle. With prewarm left at 0, the first Get makes the first coin.
    /// </summary>
    private void RegisterCoins(int prewarm = 0) => Pools.Register("coin", () =>
    {
        var go = Engine.CreateObject("coin");
        go.AddComponent<Coin>();
        return go;
    }, prewarm);

    [Fact]
    public void A_pool_whose_takers_make_its_objects_uses_the_takers_factory_only_when_none_is_idle()
    {
        // Registered without a factory, so this pool depends on the one passed to Get.
        Pools.Register("look");
        var parent = Engine.CreateObject("customer").transform;
        var made = 0;
        GameObject Make()
        {
            made++;
            var go = Engine.CreateObject("look " + made, parent);
            go.AddComponent<Coin>();
            return go;
        }

        var first = Pools.Get("look", parent, activate: true, Make);
        Assert.Equal((1, "look 1"), (made, first.name));
        Assert.Same(parent, first.transform.parent);
        Assert.Equal(1, first.GetComponent<Coin>()!.taken);
        Pools.Return(first);

        // The returned object is idle again, so Make must not run and made stays at 1.
        Assert.Same(first, Pools.Get("look", parent, activate: true, Make));
        Assert.Equal(1, made);
        // Nothing idle and no factory from the taker: the pool has none of its own to fall back on.
        var error = Assert.Throws<InvalidOperationException>(() => Pools.Get("look", parent));
        Assert.Contains("'look'", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Prewarmed_objects_wait_inactive_and_are_reused_before_new_ones_are_made()
    {
        RegisterCoins(prewarm: 3);
        Assert.True(Pools.Has("coin"));
        Assert.Equal(3, Pools.IdleCount("coin"));
        Assert.Equal(3, Pools.CreatedCount("coin"));

        // Three takes use up the prewarmed coins and the fourth runs the factory, so the created
        // count goes from 3 to 4. ToList is needed because Select is lazy: without it, each later
        // pass over got would take more coins.
        var got = Enumerable.Range(0, 4).Select(_ => Pools.Get("coin")).ToList();

        Assert.All(got, g => Assert.True(g.activeInHierarchy));
        Assert.Equal(4, Pools.CreatedCount("coin"));
        Assert.Equal(4, Pools.TakenCount("coin"));
        Assert.Equal(0, Pools.IdleCount("coin"));
        // A count of 1 on the prewarmed coins shows that waiting in the pool was not counted as a
        // take.
        Assert.All(got, g => Assert.Equal(1, g.GetComponent<Coin>()!.taken));
    }

    [Fact]
    public void Returned_objects_sleep_under_the_pool_and_wake_under_their_new_parent()
    {
        RegisterCoins();
        var shelf = Engine.CreateObject("shelf");
        var coin = Pools.Get("coin", shelf.transform);
        var c = coin.GetComponent<Coin>()!;
        Assert.Same(shelf.transform, coin.transform.parent);

        Pools.Return(coin);
        Assert.False(coin.activeSelf);
        Assert.NotSame(shelf.transform, coin.transform.parent);
        Assert.Equal(1, c.returned);
        // The old parent can go without taking the parked coin along.
        Engine.Destroy(shelf);
        // Destroy is carried out with the frame, so without this step the next check would prove
        // nothing.
        m_h.Frames(1);
        Assert.False(coin.IsDestroyed);

        var again = Pools.Get("coin", new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Same(coin, again);
        Assert.Null(again.transform.parent);
        Assert.Equal(new Vector3(1, 2, 3), again.transform.position);
        Assert.Equal(1, c.awakes);
        // One enabling before the return and one after it make 2, while awakes stays at 1 because
        // the same component is reused.
        Assert.Equal(2, c.enables);
        Assert.Equal(2, c.taken);
        Assert.Same(Engine.Scenes.activeScene, again.scene);
    }

    [Fact]
    public void Objects_destroyed_while_out_are_dropped_and_replaced()
    {
        RegisterCoins(prewarm: 1);
        var coin = Pools.Get("coin");
        Engine.Destroy(coin);
        m_h.Frames(1);

        // Nobody returned the coin; its destruction alone brings the taken count from 1 to 0.
        Assert.Equal(0, Pools.TakenCount("coin"));
        Pools.Return(coin); // ignored: it is gone
        Assert.Equal(0, Pools.IdleCount("coin"));
        var next = Pools.Get("coin");
        Assert.NotSame(coin, next);
        Assert.False(next.IsDestroyed);
    }

    [Fact]
    public void Returning_stops_the_objects_tweens_and_returning_twice_is_harmless()
    {
        RegisterCoins();
        var coin = Pools.Get("coin");
        // The move lasts one second and is interrupted a quarter of the way, so a tween left alive
        // would have time to shift the parked coin during the second run.
        coin.transform.DOMove(new Vector3(5, 0, 0), 1f);
        m_h.Run(0.25);

        Pools.Return(coin);
        // A second entry in the idle list would let two takers receive the same object, hence the
        // checks that idle and returned both stay at 1.
        Pools.Return(coin);
        var parked = coin.transform.localPosition;
        m_h.Run(1);

        Assert.Equal(parked, coin.transform.localPosition);
        Assert.Equal(1, Pools.IdleCount("coin"));
        Assert.Equal(1, coin.GetComponent<Coin>()!.returned);
    }

    [Fact]
    public void Unknown_pools_and_foreign_objects_are_reported()
    {
        Assert.Throws<KeyNotFoundException>(() => Pools.Get("nope"));
        var stray = Engine.CreateObject("stray");

        // An object the pool manager never handed out is destroyed with a warning, whereas an
        // unknown key in Get throws.
        Pools.Return(stray);
        m_h.Frames(1);

        Assert.True(stray.IsDestroyed);
        Assert.True(Engine.Log.Contains("came from no pool", LogLevel.Warning));
    }

    [Fact]
    public void Parts_are_found_below_a_pooled_object_however_they_came_or_went()
    {
        // A pooled object whose parts come and go while it is out: the pool calls exactly those listed at the
        // time, parents first, however they got there.
        Pools.Register("box", () =>
        {
            var root = Engine.CreateObject("box");
            var a = Engine.CreateObject("a", root.transform);
            Engine.CreateObject("b", a.transform);
            return root;
        });
        var box = Pools.Get("box");
        var a = box.transform.GetChild(0);
        var b = a.GetChild(0);

        // Three coins arrive by different routes after the take: added to a grandchild, carried in
        // below an object that is reparented twice, and added to the root last. Their taken counts
        // are therefore still 0 at the first return.
        var deep = b.gameObject.AddComponent<Coin>();
        var carried = Engine.CreateObject("carried");
        var inner = Engine.CreateObject("inner", carried.transform).AddComponent<Coin>();
        var elsewhere = Engine.CreateObject("elsewhere");
        carried.transform.SetParent(elsewhere.transform, false);
        carried.transform.SetParent(a, false);
        var own = box.AddComponent<Coin>();
        Pools.Return(box);
        Assert.Equal((1, 1, 1), (own.returned, deep.returned, inner.returned));

        box = Pools.Get("box");
        Assert.Equal((1, 1, 1), (own.taken, deep.taken, inner.taken));

        // Taken out again, destroyed, or carried off: no longer called.
        carried.transform.SetParent(elsewhere.transform, false);
        Component.Destroy(own);
        m_h.Frames(1);
        var loose = Engine.CreateObject("loose", b).AddComponent<Coin>();
        Engine.Destroy(loose.gameObject);
        m_h.Frames(1);
        Pools.Return(box);
        // Only deep is still below the box, so it alone goes from 1 to 2. The fields of own and
        // loose stay readable because destroying a component doesn't erase its C# object.
        Assert.Equal((1, 2, 1, 0), (own.returned, deep.returned, inner.returned, loose.returned));

        // The object carried off takes its part to its new home.
        Pools.Register("holder", () => Engine.CreateObject("holder"));
        var holder = Pools.Get("holder");
        // The chain is now holder, elsewhere, carried, inner, so returning the holder must reach a
        // coin three levels down and raise it from 1 to 2.
        elsewhere.transform.SetParent(holder.transform, false);
        Pools.Return(holder);
        Assert.Equal(2, inner.returned);
    }

    [Fact]
    public void Evicting_moves_exactly_what_was_hung_on_the_subtree_since_it_was_captured()
    {
        var root = Engine.CreateObject("root");
        var a = Engine.CreateObject("a", root.transform);
        var b = Engine.CreateObject("b", root.transform);
        var c = Engine.CreateObject("c", a.transform);
        // Captures root with children a and b, and c below a; whatever hangs there later counts as
        // foreign.
        var snapshot = SubtreeSnapshot.Capture(root);
        var elsewhere = Engine.CreateObject("elsewhere");
        var leaving = Engine.CreateObject("leaving");
        var moved = new List<GameObject>();

        // Nothing foreign, though the members changed places.
        b.transform.SetSiblingIndex(0);
        Assert.Equal(0, snapshot.Evict(leaving.transform, moved));

        // A foreign object takes a member's place, keeping the child count; another is hung on a leaf.
        c.transform.SetParent(elsewhere.transform);
        // With c gone and swapped in, a still has one child, so comparing child counts would miss
        // the change.
        var swapped = Engine.CreateObject("swapped", a.transform);
        var hung = Engine.CreateObject("hung", b.transform);
        Assert.Equal(2, snapshot.Evict(leaving.transform, moved));

        // Although b is now the first sibling, the object found under a comes first, so the result
        // doesn't follow the current sibling order.
        Assert.Equal([swapped, hung], moved);
        Assert.All(moved, g => Assert.Same(leaving.transform, g.transform.parent));
        // Evict only removes foreigners; bringing a missing member back is left to Restore.
        Assert.Same(elsewhere.transform, c.transform.parent);
        root.SetActive(false);
        snapshot.Restore();
        Assert.Same(a.transform, c.transform.parent);
        Assert.Equal(0, snapshot.Evict(leaving.transform, moved));
    }
}
