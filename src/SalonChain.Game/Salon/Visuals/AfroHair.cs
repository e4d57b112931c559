using System.Collections;
using System.Numerics;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Timing;
using SalonChain.Runtime.Tweening;

namespace SalonChain.Game.Salon.Visuals;

/// <summary>An afro that grows in part by part over the service.</summary>
public sealed class AfroHair : Component
{
    /// <summary>The afro itself first, then every object below it.</summary>
    public List<GameObject> m_AfroHairParts = new();

    public int m_CurrentIndex;

    public Coroutine? m_HairGrowRoutine;

    /// <summary>Shows the afro and grows its parts one after another over <paramref name="time"/> seconds.</summary>
    public void StartGrowingHair(float time)
    {
        gameObject.SetActive(true);
        if (!gameObject.activeInHierarchy)
        {
            return;
        }
        if (m_HairGrowRoutine is not null)
        {
            StopCoroutine(m_HairGrowRoutine);
        }
        m_HairGrowRoutine = StartCoroutine(Grow(time));
    }

    /// <summary>Stops growing and shows every part; a part caught mid-growth finishes its own growth.</summary>
    public void EndGrowingHair()
    {
        if (m_HairGrowRoutine is not null)
        {
            StopCoroutine(m_HairGrowRoutine);
            m_HairGrowRoutine = null;
        }
        foreach (var part in m_AfroHairParts)
        {
            if (part is not null && !part.IsDestroyed)
            {
                part.SetActive(true);
            }
        }
    }

    /// <summary>Fills the part list from the hierarchy, the afro first (used by the template builder).</summary>
    public void CacheAfroHairs()
    {
        m_AfroHairParts = new List<GameObject>();
        Collect(transform, m_AfroHairParts);
    }

    private static void Collect(Transform t, List<GameObject> into)
    {
        into.Add(t.gameObject);
        foreach (var child in t.children)
        {
            Collect(child, into);
        }
    }

    /// <summary>Nothing running or remembered, for the look's next wearer (shown flags and sizes are the look's to put back).</summary>
    public void ResetForReuse()
    {
        if (m_HairGrowRoutine is not null)
        {
            StopCoroutine(m_HairGrowRoutine);
            m_HairGrowRoutine = null;
        }
        m_CurrentIndex = 0;
    }

    private IEnumerator Grow(float time)
    {
        var n = m_AfroHairParts.Count;
        var step = GroomingTiming.Step(time, n);
        for (var i = m_CurrentIndex; i < n; i++)
        {
            var part = m_AfroHairParts[i];
            if (part is not null && !part.IsDestroyed)
            {
                var t = part.transform;
                var scale = t.localScale;
                t.localScale = Vector3.Zero;
                part.SetActive(true);
                t.DOScale(scale, step);
            }
            m_CurrentIndex = i;
            yield return new WaitForSeconds(step);
        }
        m_HairGrowRoutine = null;
    }
}
