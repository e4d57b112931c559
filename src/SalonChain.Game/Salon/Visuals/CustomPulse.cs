/*
 * Builds one endless scale tween on its own transform in Awake, which Play and Pause then only
 * resume or halt.
 */
using System.Numerics;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Tweening;

namespace SalonChain.Game.Salon.Visuals;

/// <summary>A looping grow-and-shrink for a user-interface element, paused until played.</summary>
public sealed class CustomPulse : Component
{
    public Vector3 scaleUpTo = new(1.1f, 1.1f, 1.1f);

    public float scaleUpTime = 0.35f;

    public Vector3 scaleDownTo = Vector3.One;

    public float scaleDownTime = 0.35f;

    public Sequence? m_Sequence;

    protected override void Awake()
    {
        m_Sequence = engine.Tweens.Sequence().SetTarget(transform);
        // The fields are read only here, so changing them after Awake leaves the pulse as built.
        m_Sequence.Append(transform.DOScale(scaleUpTo, scaleUpTime));
        m_Sequence.Append(transform.DOScale(scaleDownTo, scaleDownTime));
        // Minus one loops forever; by default a cycle takes 0.35 + 0.35 = 0.7 seconds.
        m_Sequence.SetLoops(-1);
        m_Sequence.Pause();
    }

    /// <summary>Plays or resumes the pulse.</summary>
    public void Play() => m_Sequence?.Play();

    public void Pause() => m_Sequence?.Pause();
}
