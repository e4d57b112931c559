/*
 * Moves a pickup in two phases driven by CurrentState. Collect starts a tween to a random offset,
 * and its completion callback hands over to Update, which does nothing until then. Update reads
 * the target's position anew on each call and gains speed, so a moving target is followed.
 */
using System.Numerics;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Tweening;

namespace SalonChain.Game.Economy;

/// <summary>
/// A pickup in the world that hops out to a random spot and then speeds towards a target, hiding when it
/// gets there (the older modules' collectables).
/// </summary>
public sealed class CollectEffect : Component
{
    public enum State
    {
        None = 0,
        Dispurse = 1,
        MoveTowardsTarget = 2,
    }

    public float m_MoveSpeed = 20f;
    public Vector3 m_RandomOffsetMin = new(-5, 0, -5);
    public Vector3 m_RandomOffsetMax = new(5, 5, 5);
    public float m_Effect1TweenTime = 0.6f;
    public float m_Acceleration = 100f;
    public bool m_HideOnArrival = true;

    /// <summary>Configuration: where the pickup goes.</summary>
    public Transform? m_Target;

    private float m_CurrentSpeed;

    public State CurrentState { get; private set; } = State.None;

    public void Collect()
    {
        CurrentState = State.Dispurse;
        var r = engine.Random;
        var offset = new Vector3(
            r.Range(m_RandomOffsetMin.X, m_RandomOffsetMax.X),
            r.Range(m_RandomOffsetMin.Y, m_RandomOffsetMax.Y),
            r.Range(m_RandomOffsetMin.Z, m_RandomOffsetMax.Z));
        transform.DOMove(transform.position + offset, m_Effect1TweenTime).OnComplete(() =>
        {
            CurrentState = State.MoveTowardsTarget;
            // Speed gained in an earlier run must not carry over.
            m_CurrentSpeed = m_MoveSpeed;
        });
    }

    protected override void Update()
    {
        if (CurrentState != State.MoveTowardsTarget || m_Target is null)
        {
            return;
        }
        var dt = engine.Time.deltaTime;
        m_CurrentSpeed += m_Acceleration * dt;
        var target = m_Target.position;
        var position = transform.position;
        var gap = target - position;
        var step = m_CurrentSpeed * dt;
        // Landing exactly when the gap fits in one step prevents overshoot and keeps a zero gap
        // away from Normalize, which would yield NaN. With the defaults and a 0.02 s frame, speed
        // goes from 20 to 22 and the step is 0.44.
        transform.position = gap.Length() <= step ? target : position + Vector3.Normalize(gap) * step;
        // The distance is squared: 0.2 means within about 0.45 units.
        if (m_HideOnArrival && Vector3.DistanceSquared(transform.position, target) < 0.2f)
        {
            gameObject.SetActive(false);
        }
    }
}
