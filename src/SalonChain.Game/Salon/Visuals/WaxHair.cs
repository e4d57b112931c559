using System.Collections;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Timing;

namespace SalonChain.Game.Salon.Visuals;

/// <summary>
/// Body hair removed by waxing, one hair at a time. This component sits on an object that stays active when
/// the waxing body is hidden, so a removal still running when the service ends goes on to the last hair. A
/// hair pulled off is hidden where it grew, so a pooled look can grow it again.
/// </summary>
public sealed class WaxHair : Component
{
    public GameObject[] m_HairHolder = Array.Empty<GameObject>();

    public GameObject[] m_WaxHairs = Array.Empty<GameObject>();

    public int m_CurrentIndex;

    public Coroutine? m_HairCutRoutine;

    /// <summary>Shows the body hair.</summary>
    public void MarkWaxCustomer()
    {
        foreach (var holder in m_HairHolder)
        {
            holder?.SetActive(true);
        }
    }

    /// <summary>Pulls the hairs off one by one over <paramref name="time"/> seconds.</summary>
    public void StartVanishing(float time)
    {
        if (!gameObject.activeInHierarchy)
        {
            return;
        }
        if (m_HairCutRoutine is not null)
        {
            StopCoroutine(m_HairCutRoutine);
        }
        m_HairCutRoutine = StartCoroutine(Remove(time));
    }

    /// <summary>Stops and hides every hair holder.</summary>
    public void EndCuttingHair()
    {
        if (m_HairCutRoutine is not null)
        {
            StopCoroutine(m_HairCutRoutine);
            m_HairCutRoutine = null;
        }
        foreach (var holder in m_HairHolder)
        {
            holder?.SetActive(false);
        }
    }

    /// <summary>No removal running or remembered, for the look's next wearer (shown flags are the look's to put back).</summary>
    public void ResetForReuse()
    {
        if (m_HairCutRoutine is not null)
        {
            StopCoroutine(m_HairCutRoutine);
            m_HairCutRoutine = null;
        }
        m_CurrentIndex = 0;
    }

    private IEnumerator Remove(float time)
    {
        var n = m_WaxHairs.Length;
        var step = GroomingTiming.Step(time, n);
        for (var i = m_CurrentIndex; i < n; i++)
        {
            var hair = m_WaxHairs[i];
            if (hair is not null && !hair.IsDestroyed && hair.activeSelf)
            {
                hair.SetActive(false);
            }
            m_CurrentIndex = i;
            yield return new WaitForSeconds(step);
        }
        m_HairCutRoutine = null;
    }
}
