/*
 * Checks how a waiting line hands out standing spots and who is told when the line changes.
 * MakeQueue builds a queue with numbered spots, and Element stands in for a customer and records
 * each position pushed to it. A spot given on joining is returned to the caller, while later moves
 * arrive through PositionUpdated, so the tests check the two separately. The engine only creates
 * objects here and is never ticked.
 */
using System.Numerics;
using SalonChain.Game.Business;
using SalonChain.Game.Business.Stations;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Tests.Business;

public sealed class QueueSystemTests : IDisposable
{
    /// <summary>
    /// An empty Notified list means that the element was never told to move, since the spot
    /// returned on joining is not recorded. ToString gives failure messages a readable name.
    /// </summary>
    private sealed class Element(string name) : IQueueElement
    {
        public readonly List<Vector3> Notified = new();

        public void PositionUpdated(QueueSystem queueSystem, PosRot newPosRot) => Notified.Add(newPosRot.Pos);

        public override string ToString() => name;
    }

    /// <summary>
    /// The random folder name keeps test instances from sharing data on disk.
    /// </summary>
    private readonly Engine m_engine = new(new EngineOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "SalonChainQueue-" + Guid.NewGuid().ToString("N")) });

    public void Dispose()
    {
        // A missing folder or a file still in use raises an IOException, which must not fail a
        // test that has already passed.
        try
        {
            Directory.Delete(m_engine.dataPath, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static Vector3 Spot(int i) => new(0, 0, -2f * i);

    private QueueSystem MakeQueue(int spots, bool onlyNext = false)
    {
        // Z 50 lies away from all the spots, which run from 0 towards negative Z, so falling back
        // to the queue's own position is easy to tell apart.
        var go = m_engine.CreateObject("Queue").At(new Vector3(0, 0, 50));
        var queue = go.AddComponent<QueueSystem>();
        queue.m_ShouldNotifyOnlyNextElement = onlyNext;
        for (var i = 0; i < spots; i++)
        {
            queue.m_PointsTMOnQueue.Add(m_engine.CreateObject("Spot" + i).At(Spot(i)).transform);
        }
        return queue;
    }

    [Fact]
    public void Six_in_four_spots_crowd_the_last_spot_and_the_queue_is_full_only_past_four()
    {
        // Elements 3, 4 and 5 all get Spot(3), at Z -6. Full means more elements than spots: the
        // fourth element still reads false and the fifth reads true.
        var queue = MakeQueue(4);
        var given = new List<Vector3>();
        var fullAfter = new List<bool>();
        for (var i = 0; i < 6; i++)
        {
            given.Add(queue.EnqueueAndGetPosRot(new Element("e" + i)).Pos);
            fullAfter.Add(queue.IsQueueFull);
        }

        Assert.Equal(new[] { Spot(0), Spot(1), Spot(2), Spot(3), Spot(3), Spot(3) }, given);
        Assert.Equal(new[] { false, false, false, false, true, true }, fullAfter);
        Assert.Equal(6, queue.ElementsInQueue);
    }

    [Theory]
    [InlineData(false, new[] { 0, 1, 2 })]
    [InlineData(true, new[] { 0 })]
    public void Removing_the_front_moves_everyone_up_or_only_tells_the_new_front(bool onlyNext, int[] expectedSpotsOfRest)
    {
        var queue = MakeQueue(3, onlyNext);
        var elements = Enumerable.Range(0, 4).Select(i => new Element("e" + i)).ToList();
        foreach (var e in elements)
        {
            queue.EnqueueAndGetPosRot(e);
        }

        var removed = queue.DequeueAndNotifyOthers();

        Assert.Same(elements[0], removed);
        Assert.Same(elements[1], queue.NextElement());
        // With four elements in three spots, e2 and e3 share Spot(2). Once e0 leaves, e1, e2 and
        // e3 are told spots 0, 1 and 2, so e3 is told even though its spot stays the same. With
        // onlyNext set, just e1 hears, and Single fails if anyone is told twice.
        var notified = elements.Skip(1).Where(e => e.Notified.Count > 0).ToList();
        Assert.Equal(expectedSpotsOfRest.Length, notified.Count);
        for (var i = 0; i < notified.Count; i++)
        {
            Assert.Equal(Spot(expectedSpotsOfRest[i]), notified[i].Notified.Single());
        }
        Assert.Empty(elements[0].Notified);
    }

    [Fact]
    public void Removing_from_the_middle_closes_the_gap_and_a_plain_dequeue_tells_nobody()
    {
        var queue = MakeQueue(4);
        var a = new Element("a");
        var b = new Element("b");
        var c = new Element("c");
        queue.EnqueueAndGetPosRot(a);
        queue.EnqueueAndGetPosRot(b);
        queue.EnqueueAndGetPosRot(c);

        queue.RemoveElementAndNotifyOthers(b);

        // The element ahead of the gap is told its unchanged spot too, while c moves up from
        // Spot(2) to Spot(1).
        Assert.Equal(new[] { Spot(0) }, a.Notified);
        Assert.Equal(new[] { Spot(1) }, c.Notified);
        Assert.Same(a, queue.Dequeue());
        // After the plain dequeue c is first in line, yet its record still ends at Spot(1).
        Assert.Equal(new[] { Spot(1) }, c.Notified);
        Assert.Equal(1, queue.ElementsInQueue);
        Assert.Same(c, queue.Dequeue());
        Assert.Null(queue.Dequeue());
    }

    [Fact]
    public void A_queue_without_spots_places_elements_at_itself_instead_of_failing()
    {
        var queue = MakeQueue(0);

        var pos = queue.EnqueueAndGetPosRot(new Element("x")).Pos;

        Assert.Equal(new Vector3(0, 0, 50), pos);
        // One element is already more than zero spots, so the queue counts as full.
        Assert.True(queue.IsQueueFull);
    }

    [Fact]
    public void Cached_points_are_every_transform_below_the_queue_in_hierarchy_order()
    {
        var go = m_engine.CreateObject("Queue");
        var queue = go.AddComponent<QueueSystem>();
        var first = m_engine.CreateObject("A", go.transform);
        var nested = m_engine.CreateObject("A1", first.transform);
        var second = m_engine.CreateObject("B", go.transform);

        // The expected order is depth first: A, its child A1, then B. The queue's own transform is
        // not among the points.
        queue.CachePoints();

        Assert.Equal(new[] { first.transform, nested.transform, second.transform }, queue.m_PointsTMOnQueue);
    }
}
