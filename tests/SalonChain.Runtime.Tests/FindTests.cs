/*
 * Compares the engine's finds and activity flags with slow reference walks that keep no state of
 * their own. One test makes 400 seeded random changes to the world and compares after each one, so
 * a stale index or cache shows up at the step that caused it. The other follows a single component
 * through deactivation, reparenting and destruction without running a frame, so these changes must
 * take effect at once.
 */
using SalonChain.Runtime.Core;

namespace SalonChain.Runtime.Tests;

/// <summary>
/// Finds by type and activeInHierarchy are answered from indexes and caches; whatever the world went
/// through, they must answer exactly as a plain walk over every object in creation order would.
/// </summary>
public sealed class FindTests : IDisposable
{
    private readonly TimedEngine m_h = new();

    private Engine Engine => m_h.Engine;

    public void Dispose() => m_h.Dispose();

    /// <summary>
    /// Shared by FastWalker and Sign, which are otherwise related only through Component, so finds
    /// by interface are tested as well as finds by class and base class.
    /// </summary>
    private interface IMarked
    {
    }

    private class Walker : Component
    {
    }

    private sealed class FastWalker : Walker, IMarked
    {
    }

    private sealed class Sign : Component, IMarked
    {
    }

    private sealed class Lamp : Component
    {
    }

    // The plain walk, as a find over every object would make it.
    private List<T> WalkAll<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var go in Engine.Objects.All)
        {
            if (!includeInactive && !ActiveByWalk(go))
            {
                continue;
            }
            foreach (var c in go.components)
            {
                // Without includeInactive a component needs both an active object and its own
                // enabled flag.
                if (c is T t && !c.IsDestroyed && (includeInactive || c.enabled))
                {
                    list.Add(t);
                }
            }
        }
        return list;
    }

    /// <summary>
    /// Not simply the first entry of WalkAll: only the first match on each object counts, and if
    /// that one is disabled the walk goes on to the next object. With a disabled Lamp followed by
    /// an enabled one on a single object, WalkAll finds the second and this returns null.
    /// </summary>
    private T? WalkFirst<T>(bool includeInactive) where T : class
    {
        foreach (var go in Engine.Objects.All)
        {
            if (!includeInactive && !ActiveByWalk(go))
            {
                continue;
            }
            var c = go.components.FirstOrDefault(x => x is T && !x.IsDestroyed);
            if (c is not null && (includeInactive || c.enabled))
            {
                // C# allows no direct cast from Component to a T known only to be a class, hence
                // the step through object.
                return (T)(object)c;
            }
        }
        return null;
    }

    /// <summary>
    /// Climbs to the root on each call, so one inactive ancestor at any height is enough for false.
    /// </summary>
    private static bool ActiveByWalk(GameObject go) =>
        !go.IsDestroyed && go.activeSelf && (go.transform.parent is null || ActiveByWalk(go.transform.parent.gameObject));

    private void AssertFindsAgree(string when)
    {
        foreach (var inactive in new[] { false, true })
        {
            // SequenceEqual compares order as well as content, so results must come in object
            // creation order and then in component order.
            Assert.True(WalkAll<Walker>(inactive).SequenceEqual(Engine.FindObjectsOfType<Walker>(inactive)), $"{when}: walkers, inactive {inactive}");
            Assert.True(WalkAll<IMarked>(inactive).SequenceEqual(Engine.FindObjectsOfType<IMarked>(inactive)), $"{when}: marked, inactive {inactive}");
            Assert.True(WalkAll<Lamp>(inactive).SequenceEqual(Engine.FindObjectsOfType<Lamp>(inactive)), $"{when}: lamps, inactive {inactive}");
            Assert.Same(WalkFirst<IMarked>(inactive), Engine.FindObjectOfType<IMarked>(inactive));
            Assert.Same(WalkFirst<Lamp>(inactive), Engine.FindObjectOfType<Lamp>(inactive));
        }
        foreach (var go in Engine.Objects.All)
        {
            Assert.True(ActiveByWalk(go) == go.activeInHierarchy, $"{when}: {go.name} activeInHierarchy");
        }
    }

    [Fact]
    public void Finds_and_activity_match_a_walk_over_every_object_through_changes()
    {
        // The fixed seed makes a failing step number repeatable. An extra call to random anywhere
        // in the loop changes the steps that follow.
        var random = new System.Random(7);
        var objects = new List<GameObject>();
        for (var step = 0; step < 400; step++)
        {
            var alive = objects.Where(o => !o.IsDestroyed).ToList();
            var pick = alive.Count > 0 ? alive[random.Next(alive.Count)] : null;
            // A case whose guard fails, for instance because no object is alive yet, falls through
            // to default and runs a frame, as 8 does.
            switch (random.Next(9))
            {
                case 0 or 1:
                    // A new object, sometimes under an older one.
                    var parent = pick is not null && random.Next(2) == 0 ? pick.transform : null;
                    objects.Add(Engine.CreateObject("o" + step, parent));
                    break;
                case 2 when pick is not null:
                    // A component added to an object made long ago comes after that object's older ones.
                    switch (random.Next(4))
                    {
                        case 0: pick.AddComponent<Walker>(); break;
                        case 1: pick.AddComponent<FastWalker>(); break;
                        case 2: pick.AddComponent<Sign>(); break;
                        default: pick.AddComponent<Lamp>(); break;
                    }
                    break;
                case 3 when pick is not null:
                    pick.SetActive(!pick.activeSelf);
                    break;
                case 4 when pick is not null && pick.components.Count > 0:
                    var c = pick.components[random.Next(pick.components.Count)];
                    c.enabled = !c.enabled;
                    break;
                case 5 when pick is not null && alive.Count > 1:
                    var other = alive[random.Next(alive.Count)];
                    // other is about to go under pick, so pick must not already be below other, or
                    // the hierarchy would form a loop.
                    if (other != pick && !pick.transform.IsChildOf(other.transform))
                    {
                        other.transform.SetParent(random.Next(3) == 0 ? null : pick.transform);
                    }
                    break;
                case 6 when pick is not null && pick.components.Count > 0:
                    Engine.DestroyImmediate(pick.components[random.Next(pick.components.Count)]);
                    break;
                // Only about one in three of these draws destroys an object, so the world keeps
                // growing. The frame runs before the comparison, so the moment between Destroy and
                // the next frame isn't compared.
                case 7 when pick is not null && random.Next(3) == 0:
                    Engine.Destroy(pick);
                    m_h.Frames(1);
                    break;
                default:
                    m_h.Frames(1);
                    break;
            }
            AssertFindsAgree($"step {step}");
        }
    }

    [Fact]
    public void A_deactivated_parent_hides_its_subtree_at_once()
    {
        var root = Engine.CreateObject("Root");
        var mid = Engine.CreateObject("Mid", root.transform);
        var leaf = Engine.CreateObject("Leaf", mid.transform);
        var lamp = leaf.AddComponent<Lamp>();
        // Reading activity and finds before the change gives any cache a chance to fill, so the
        // checks after it would catch a stale answer.
        Assert.True(leaf.activeInHierarchy);
        Assert.Same(lamp, Engine.FindObjectOfType<Lamp>());

        root.SetActive(false);
        Assert.False(leaf.activeInHierarchy);
        Assert.Null(Engine.FindObjectOfType<Lamp>());

        // Moved out from under the inactive root, the leaf is active again.
        leaf.transform.SetParent(null);
        Assert.True(leaf.activeInHierarchy);
        Assert.Same(lamp, Engine.FindObjectOfType<Lamp>());

        Engine.DestroyImmediate(leaf);
        Assert.False(leaf.activeInHierarchy);
        // Including inactive objects shows that the lamp is really gone and not merely hidden.
        Assert.Empty(Engine.FindObjectsOfType<Lamp>(includeInactive: true));
    }
}
