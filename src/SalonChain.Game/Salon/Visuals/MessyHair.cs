using System.Collections;
using System.Numerics;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Physics;
using SalonChain.Runtime.Timing;
using SalonChain.Runtime.Tweening;

namespace SalonChain.Game.Salon.Visuals;

/// <summary>
/// An untidy hair-do made of tufts. A hair cut throws the tufts off one by one, each with an upward kick, and
/// lets them shrink away on the floor; a fire cut makes them shrink away where they are.
/// </summary>
public sealed class MessyHair : Component
{
    /// <summary>One rigid body per tuft, in the order they go.</summary>
    public List<Rigidbody> m_MessyHairParts = new();

    /// <summary>Index of the tuft the running cut reached.</summary>
    public int m_CurrentIndex;

    public Coroutine? m_HairCutRoutine;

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
            if (tuft is not null && !tuft.IsDestroyed)
            {
                Release(tuft, fly);
            }
            m_CurrentIndex = i;
            yield return new WaitForSeconds(step);
        }
        m_HairCutRoutine = null;
    }

    private void Release(Rigidbody tuft, bool fly)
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
            tuft.isKinematic = false;
            tuft.AddForce(new Vector3(2 * a, 2 * b, 2 * c), ForceMode.Impulse);
        }
        var start = t.localScale;
        var first = start * 0.4f;
        var seq = engine.Tweens.Sequence().SetTarget(t);
        seq.Append(t.DOScale(first, 0.5f));
        seq.AppendInterval(1f);
        seq.Append(t.DOScale(first * 0.3f, 0.3f));
        seq.AppendCallback(() => Destroy(t.gameObject));
    }
}
