using System.Collections;
using System.Numerics;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Physics;
using SalonChain.Runtime.Timing;
using SalonChain.Runtime.Tweening;

namespace SalonChain.Game.Salon.Visuals;

/// <summary>
/// An untidy hair-do made of tufts. A hair cut throws the tufts off one by one, each with an upward kick, and
/// lets them shrink away on the floor; a fire cut makes them shrink away where they are. A tuft that has
/// shrunk away comes back to the hair-do, hidden, where it was built, so a pooled look can show it again.
/// </summary>
public sealed class MessyHair : Component
{
    /// <summary>One rigid body per tuft, in the order they go.</summary>
    public List<Rigidbody> m_MessyHairParts = new();

    /// <summary>Index of the tuft the running cut reached.</summary>
    public int m_CurrentIndex;

    public Coroutine? m_HairCutRoutine;

    // Per tuft: where it sits on the hair-do as built, and whether it has shrunk away and come back hidden.
    private Vector3[] m_TuftPosition = Array.Empty<Vector3>();
    private Quaternion[] m_TuftRotation = Array.Empty<Quaternion>();
    private Vector3[] m_TuftScale = Array.Empty<Vector3>();
    private bool[] m_Gone = Array.Empty<bool>();

    /// <summary>Cuts the tufts off over <paramref name="time"/> seconds; each jumps up and falls.</summary>
    public void StartCuttingHair(float time) => Begin(time, fly: true);

    /// <summary>Burns the tufts away over <paramref name="time"/> seconds: they shrink where they are.</summary>
    public void StartVanishing(float time) => Begin(time, fly: false);

    /// <summary>Stops the cut and hides what is left; tufts already flying finish on their own.</summary>
    public void EndCuttingHair()
    {
        if (m_HairCutRoutine is not null)
        {
            StopCoroutine(m_HairCutRoutine);
            m_HairCutRoutine = null;
        }
        gameObject.SetActive(false);
    }

    /// <summary>Collects every rigid body below the hair-do, in hierarchy order (used by the template builder).</summary>
    public void CacheMessyHairs()
    {
        m_MessyHairParts = gameObject.GetComponentsInChildren<Rigidbody>(includeInactive: true);
        var n = m_MessyHairParts.Count;
        m_TuftPosition = new Vector3[n];
        m_TuftRotation = new Quaternion[n];
        m_TuftScale = new Vector3[n];
        m_Gone = new bool[n];
        for (var i = 0; i < n; i++)
        {
            var t = m_MessyHairParts[i].transform;
            m_TuftPosition[i] = t.localPosition;
            m_TuftRotation[i] = t.localRotation;
            m_TuftScale[i] = t.localScale;
        }
    }

    /// <summary>True once tuft <paramref name="index"/> has shrunk away (it is back on the hair-do, hidden).</summary>
    public bool IsGone(int index) => index >= 0 && index < m_Gone.Length && m_Gone[index];

    /// <summary>
    /// The hair-do as built, for its next wearer: no cut running or remembered, every tuft back at rest
    /// (a tuft still flying comes home at once). Poses and shown flags are the look's to put back.
    /// </summary>
    public void ResetForReuse()
    {
        if (m_HairCutRoutine is not null)
        {
            StopCoroutine(m_HairCutRoutine);
            m_HairCutRoutine = null;
        }
        m_CurrentIndex = 0;
        Array.Clear(m_Gone);
        foreach (var tuft in m_MessyHairParts)
        {
            tuft.isKinematic = true;
            tuft.ResetMotion();
        }
    }

    private void Begin(float time, bool fly)
    {
        if (!gameObject.activeInHierarchy)
        {
            // A hidden hair-do has nothing to cut.
            return;
        }
        if (m_HairCutRoutine is not null)
        {
            StopCoroutine(m_HairCutRoutine);
        }
        m_HairCutRoutine = StartCoroutine(Cut(time, fly));
    }

    private IEnumerator Cut(float time, bool fly)
    {
        var n = m_MessyHairParts.Count;
        var step = GroomingTiming.Step(time, n);
        for (var i = m_CurrentIndex; i < n; i++)
        {
            var tuft = m_MessyHairParts[i];
            if (tuft is not null && !tuft.IsDestroyed && !IsGone(i))
            {
                Release(i, tuft, fly);
            }
            m_CurrentIndex = i;
            yield return new WaitForSeconds(step);
        }
        m_HairCutRoutine = null;
    }

    private void Release(int index, Rigidbody tuft, bool fly)
    {
        var t = tuft.transform;
        // Off the head but where it was in the world.
        t.SetParent(null, worldPositionStays: true);
        if (fly)
        {
            var random = engine.Random;
            var a = random.Range(-1, 1);
            var b = random.Range(3, 6);
            var c = random.Range(-1, 1);
            // Unseen (headless), the flight is pure looks: the tuft shrinks away at rest. The kick is drawn
            // all the same, so the game's numbers stay those of the window.
            if (engine.Rendering.viewed)
            {
                tuft.isKinematic = false;
                tuft.AddForce(new Vector3(2 * a, 2 * b, 2 * c), ForceMode.Impulse);
            }
        }
        var start = t.localScale;
        var first = start * 0.4f;
        var seq = engine.Tweens.Sequence().SetTarget(t);
        seq.Append(t.DOScale(first, 0.5f));
        seq.AppendInterval(1f);
        seq.Append(t.DOScale(first * 0.3f, 0.3f));
        seq.AppendCallback(() => HandBack(index, tuft));
    }

    /// <summary>A tuft that has shrunk away comes back where it was built, hidden and at rest.</summary>
    private void HandBack(int index, Rigidbody tuft)
    {
        if (IsDestroyed || gameObject.IsDestroyed || tuft.IsDestroyed || index >= m_Gone.Length)
        {
            // Its hair-do is gone: nothing will show it again.
            Destroy(tuft.gameObject);
            return;
        }
        var t = tuft.transform;
        tuft.isKinematic = true;
        tuft.ResetMotion();
        tuft.gameObject.SetActive(false);
        t.SetParent(transform, worldPositionStays: false);
        // Back among its siblings in build order: after the tufts before it that are on the hair-do now.
        var place = 0;
        for (var i = 0; i < index; i++)
        {
            if (m_MessyHairParts[i].transform.parent == transform)
            {
                place++;
            }
        }
        t.SetSiblingIndex(place);
        t.localPosition = m_TuftPosition[index];
        t.localRotation = m_TuftRotation[index];
        t.localScale = m_TuftScale[index];
        m_Gone[index] = true;
    }
}
