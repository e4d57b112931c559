using System.Collections;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Timing;

namespace SalonChain.Game.Salon.Visuals;

/// <summary>
/// Overgrown nails that a manicure breaks off: the full nails give way to fractured ones, which go one finger
/// at a time on both hands.
/// </summary>
public sealed class Nails : Component
{
    public GameObject[] m_FullNailsHolder = Array.Empty<GameObject>();

    public GameObject[] m_FracturedNailsHolder = Array.Empty<GameObject>();

    public GameObject[] m_LeftHandNails = Array.Empty<GameObject>();

    public GameObject[] m_RightHandNails = Array.Empty<GameObject>();

    public int m_CurrentIndex;

    public Coroutine? m_NailCutRoutine;

    /// <summary>Shows the overgrown nails (at spawn).</summary>
    public void EnableFullNails()
    {
        foreach (var holder in m_FullNailsHolder)
        {
            holder?.SetActive(true);
        }
    }

    /// <summary>Swaps to the fractured nails and takes them off over <paramref name="time"/> seconds.</summary>
    public void StartVanishing(float time)
    {
        for (var i = 0; i < m_FullNailsHolder.Length; i++)
        {
            m_FullNailsHolder[i]?.SetActive(false);
            if (i < m_FracturedNailsHolder.Length)
            {
                m_FracturedNailsHolder[i]?.SetActive(true);
            }
        }
        if (!gameObject.activeInHierarchy)
        {
            return;
        }
        if (m_NailCutRoutine is not null)
        {
            StopCoroutine(m_NailCutRoutine);
        }
        m_NailCutRoutine = StartCoroutine(Cut(time));
    }

    /// <summary>Stops and hides the nails object.</summary>
    public void EndCuttingHair()
    {
        if (m_NailCutRoutine is not null)
        {
            StopCoroutine(m_NailCutRoutine);
            m_NailCutRoutine = null;
        }
        gameObject.SetActive(false);
    }

    /// <summary>Nothing running or remembered, for the look's next wearer (shown flags and sizes are the look's to put back).</summary>
    public void ResetForReuse()
    {
        if (m_NailCutRoutine is not null)
        {
            StopCoroutine(m_NailCutRoutine);
            m_NailCutRoutine = null;
        }
        m_CurrentIndex = 0;
    }

    private IEnumerator Cut(float time)
    {
        var n = m_LeftHandNails.Length;
        var step = GroomingTiming.Step(time, n);
        for (var i = m_CurrentIndex; i < n; i++)
        {
            m_LeftHandNails[i]?.SetActive(false);
            if (i < m_RightHandNails.Length)
            {
                m_RightHandNails[i]?.SetActive(false);
            }
            m_CurrentIndex = i;
            yield return new WaitForSeconds(step);
        }
        m_NailCutRoutine = null;
    }
}
