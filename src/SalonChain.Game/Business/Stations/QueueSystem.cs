using SalonChain.Runtime.Core;

namespace SalonChain.Game.Business.Stations;

/// <summary>
/// A waiting line with fixed spots, front first. Element i stands on spot min(i, spots − 1), so everyone
/// past the last spot crowds onto it. The queue never drops elements by itself.
/// </summary>
public sealed class QueueSystem : Component
{
    /// <summary>The queue spots, front first (configuration). Their number is the nominal capacity.</summary>
    public List<Transform> m_PointsTMOnQueue = new();

    /// <summary>When set, a re-notification reaches only the element at the front (configuration).</summary>
    public bool m_ShouldNotifyOnlyNextElement;

    private LinkedList<IQueueElement>? m_QueueElements;
    private bool m_WarnedNoSpots;

    private LinkedList<IQueueElement> Elements => m_QueueElements ??= new LinkedList<IQueueElement>();

    protected override void Awake()
    {
        m_QueueElements ??= new LinkedList<IQueueElement>();
    }

    public int ElementsInQueue => Elements.Count;

    /// <summary>Full only when there are more elements than spots (4 spots: full at 5).</summary>
    public bool IsQueueFull => Elements.Count > m_PointsTMOnQueue.Count;

    public IEnumerable<IQueueElement> AllElements => Elements;

    public IQueueElement? NextElement() => Elements.First?.Value;

    public PosRot EnqueueAndGetPosRot(IQueueElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        var spot = SpotFor(Elements.Count);
        Elements.AddLast(element);
        return spot;
    }

    /// <summary>Removes the front element and tells the rest where they now stand.</summary>
    public IQueueElement? DequeueAndNotifyOthers()
    {
        var front = Dequeue();
        NotifyElementsOnPositionUpdate();
        return front;
    }

    /// <summary>Removes the first occurrence of <paramref name="element"/> wherever it stands, then re-notifies.</summary>
    public void RemoveElementAndNotifyOthers(IQueueElement element)
    {
        Elements.Remove(element);
        NotifyElementsOnPositionUpdate();
    }

    /// <summary>Removes the front element without telling anyone.</summary>
    public IQueueElement? Dequeue()
    {
        var first = Elements.First;
        if (first is null)
        {
            return null;
        }
        Elements.RemoveFirst();
        return first.Value;
    }

    public void NotifyElementsOnPositionUpdate()
    {
        var i = 0;
        // Copy: an element may react by leaving the queue.
        foreach (var element in Elements.ToArray())
        {
            element.PositionUpdated(this, SpotFor(i));
            if (m_ShouldNotifyOnlyNextElement)
            {
                break;
            }
            i++;
        }
    }

    /// <summary>Authoring aid: every transform below the queue object, in hierarchy order, becomes a spot.</summary>
    public void CachePoints()
    {
        m_PointsTMOnQueue.Clear();
        Collect(transform);
    }

    private void Collect(Transform parent)
    {
        foreach (var child in parent.children)
        {
            m_PointsTMOnQueue.Add(child);
            Collect(child);
        }
    }

    private PosRot SpotFor(int index)
    {
        var count = m_PointsTMOnQueue.Count;
        if (count == 0)
        {
            // A queue without spots would crash every caller; stand on the queue object itself instead.
            if (!m_WarnedNoSpots)
            {
                m_WarnedNoSpots = true;
                engine.Log.Warning($"QueueSystem '{name}' has no spots; elements stand at the queue object");
            }
            return PosRot.From(transform);
        }
        return PosRot.From(m_PointsTMOnQueue[Math.Min(index, count - 1)]);
    }
}
