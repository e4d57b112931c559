/*
 * Builds one endless two-step scale sequence on the first Play, which later calls to Play and
 * Pause resume and hold until OnDestroy kills it.
 */
using System.Numerics;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Tweening;

namespace SalonChain.Game.Salon.Onboarding;

/// <summary>Grows and shrinks its object forever once played, to draw the eye; pausing holds it where it is.</summary>
public sealed class ManualPulse : Component
{
    public Vector3 scaleUpTo = new(1.1f, 1.1f, 1.1f);
    public float scaleUpTime = 0.4f;
    public Vector3 scaleDownTo = Vector3.One;
    public float scaleDownTime = 0.4f;

    private Sequence? m_Sequence;

    public bool IsPlaying => m_Sequence?.IsPlaying() == true;

    public void Play()
    {
        // Built once, so the scale and time fields are read only at the first Play; with the
        // defaults one cycle takes 0.4 + 0.4 = 0.8 s.
        if (m_Sequence is null)
        {
            m_Sequence = engine.Tweens.Sequence();
            m_Sequence.Append(transform.DOScale(scaleUpTo, scaleUpTime));
            m_Sequence.Append(transform.DOScale(scaleDownTo, scaleDownTime));
            m_Sequence.SetLoops(-1).SetAutoKill(false).SetTarget(this);
        }
        m_Sequence.Play();
    }

    public void Pause() => m_Sequence?.Pause();

    protected override void OnDestroy() => m_Sequence?.Kill();
}
