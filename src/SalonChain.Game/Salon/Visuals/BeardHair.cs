using SalonChain.Runtime.Core;
using SalonChain.Runtime.Tweening;

namespace SalonChain.Game.Salon.Visuals;

/// <summary>A beard (this object) that a beard trim shrinks away.</summary>
public sealed class BeardHair : Component
{
    private Tween? m_Shrink;

    /// <summary>Shrinks the beard to a tenth of unit scale over <paramref name="time"/> seconds, then hides it.</summary>
    public void StartReducingHair(float time)
    {
        m_Shrink?.Kill();
        m_Shrink = transform.DOScale(0.1f, time).OnComplete(() =>
        {
            m_Shrink = null;
            gameObject.SetActive(false);
        });
    }

    /// <summary>No shrink running, for the look's next wearer (size and shown flag are the look's to put back).</summary>
    public void ResetForReuse()
    {
        m_Shrink?.Kill();
        m_Shrink = null;
    }

    /// <summary>Hides the beard at once.</summary>
    public void EndReducingHair()
    {
        m_Shrink?.Kill();
        m_Shrink = null;
        gameObject.SetActive(false);
    }
}
