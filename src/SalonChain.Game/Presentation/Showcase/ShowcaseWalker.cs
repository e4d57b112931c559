/*
 * Moves the showcase's people and its sign. ShowcaseWalker finds its agent and body in Start and
 * then switches in Update between walking and pausing: a positive m_wait means a pause, and its
 * end picks the next waypoint. ShowcaseSpinner sets up two endless tweens in Start and needs no
 * Update.
 */
using System.Numerics;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Navigation;
using SalonChain.Runtime.Tweening;

namespace SalonChain.Game.Presentation.Showcase;

/// <summary>Sends its navigation agent from waypoint to waypoint at random, with a little bounce in its step.</summary>
public sealed class ShowcaseWalker : Component
{
    private NavAgent? m_agent;
    private Transform? m_body;
    /// <summary>
    /// Angle of the step bounce in radians; it grows with distance walked, not with time.
    /// </summary>
    private float m_phase;
    private float m_wait;

    /// <summary>Waypoints reached so far.</summary>
    public int arrivals { get; private set; }

    protected override void Start()
    {
        m_agent = GetComponent<NavAgent>();
        m_body = transform.Find("Body");
        PickTarget();
    }

    private void PickTarget()
    {
        var points = ShowcaseScene.Waypoints;
        Vector3 next;
        // Draws again while the point is within 0.5 of the walker, so it never picks the stop it
        // stands on. The waypoints lie far enough apart that at most one can be refused, so the
        // loop ends.
        do
        {
            next = points[engine.Random.Next(points.Length)];
        }
        while (Mathf.FlatDistance(next, transform.position) < 0.5f);
        m_agent?.SetDestination(next);
    }

    protected override void Update()
    {
        if (m_agent is null)
        {
            return;
        }
        var dt = engine.Time.deltaTime;
        if (m_wait > 0)
        {
            m_wait -= dt;
            if (m_wait <= 0)
            {
                PickTarget();
            }
        }
        else if (!m_agent.pathPending && m_agent.remainingDistance <= m_agent.stoppingDistance + 0.05f)
        {
            // Counts once per stop, because the wait set next sends the following frames into the
            // branch above.
            arrivals++;
            // A short pause at each stop, as if looking around.
            m_wait = engine.Random.Range(0.3f, 1.2f);
        }
        var speed = m_agent.velocity.Length();
        // The sine's absolute value repeats every pi, so one hop covers about 0.45 units of ground
        // (pi / 7) at any speed.
        m_phase += dt * speed * 7f;
        if (m_body is not null)
        {
            // The hop is at most 0.06 high and shrinks below speed 1, reaching 0 at a standstill,
            // so a stopped walker's body rests on the floor.
            m_body.localPosition = new Vector3(0, MathF.Abs(MathF.Sin(m_phase)) * 0.06f * MathF.Min(1f, speed), 0);
        }
    }
}

/// <summary>Turns the sign and bobs it up and down, with looping tweens.</summary>
public sealed class ShowcaseSpinner : Component
{
    /// <summary>
    /// Read once in Start; a later change does not affect the running tween.
    /// </summary>
    public float secondsPerTurn { get; set; } = 4f;

    protected override void Start()
    {
        transform.localRotation = Quat.Euler(20, 0, 0);
        // FastBeyond360 lets the tween go through the full 360 degrees, which as a shortest path
        // would be no turn at all. Linear easing keeps the speed even where the loop restarts, and
        // the 20 degree tilt is the same at both ends.
        transform.DOLocalRotate(new Vector3(20, 360, 0), secondsPerTurn, RotateMode.FastBeyond360)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Restart);
        // The yoyo takes 1.2 seconds each way, so a full bob lasts 2.4 seconds.
        transform.DOLocalMoveY(transform.localPosition.Y + 0.25f, 1.2f)
            .SetEase(Ease.InOutSine)
            .SetLoops(-1, LoopType.Yoyo);
    }

    /// <summary>
    /// Both tweens loop without end, so they have to be stopped here.
    /// </summary>
    protected override void OnDestroy() => transform.DOKill();
}
