using System.Numerics;
using SalonChain.Game.Core;
using SalonChain.Runtime.Animation;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Tweening;

namespace SalonChain.Game.Presentation.Salon;

/// <summary>
/// Poses a chair from its animator: the trigger "Sit" makes the seat give a little under the customer;
/// with the boolean "Close" the spa hood comes down over the head, and goes back up without it.
/// </summary>
public sealed class ChairAnimator : Component
{
    public Animator? Animator;

    /// <summary>The part that dips when someone sits (the seat and back).</summary>
    public Transform? Seat;

    /// <summary>The spa hood's pivot; it swings down by <see cref="HoodClosedAngle"/> degrees when closed.</summary>
    public Transform? Hood;

    public float HoodClosedAngle = 55f;

    // Hashed once: every chair asks every frame.
    private static readonly int SitId = Animator.StringToHash("Sit");
    private static readonly int CloseId = Animator.StringToHash("Close");

    private float m_Hood;
    private float m_HoodShown = float.NaN;
    private Vector3 m_SeatHome;

    /// <summary>How far down the hood is, 0 (open) to 1 (closed).</summary>
    public float HoodAmount => m_Hood;

    public int Sits { get; private set; }

    protected override void Awake()
    {
        Animator ??= GetComponent<Animator>();
        if (Seat is not null)
        {
            m_SeatHome = Seat.localPosition;
        }
    }

    protected override void LateUpdate()
    {
        if (Animator is null)
        {
            return;
        }
        if (Animator.ConsumeTrigger(SitId))
        {
            Sits++;
            if (Seat is not null)
            {
                Seat.DOKill(complete: true);
                Seat.localPosition = m_SeatHome;
                Seat.DOPunchPosition(new Vector3(0, -0.07f, 0), 0.45f, 4, 0.6f);
            }
        }
        if (Hood is not null)
        {
            var target = Animator.GetBool(CloseId) ? 1f : 0f;
            var dt = engine.Time.deltaTime;
            m_Hood += (target - m_Hood) * (dt <= 0 ? 0 : 1f - MathF.Exp(-6f * dt));
            // A hood at rest keeps its turn: nothing to write (and nothing below it to move) until it swings.
            if (m_Hood != m_HoodShown)
            {
                m_HoodShown = m_Hood;
                Hood.localRotation = SalonChain.Runtime.Mathematics.Quat.Euler(HoodClosedAngle * m_Hood, 0, 0);
            }
        }
    }
}

/// <summary>Slides the door's two panels apart while the animator's "Open" is on.</summary>
public sealed class DoorAnimator : Component
{
    public Animator? Animator;
    public Transform? Left;
    public Transform? Right;
    public float Travel = 0.7f;

    private static readonly int OpenId = Animator.StringToHash("Open");

    private float m_Open;
    private float m_OpenShown = float.NaN;
    private Vector3 m_LeftHome;
    private Vector3 m_RightHome;

    public float OpenAmount => m_Open;

    protected override void Awake()
    {
        Animator ??= GetComponent<Animator>();
        if (Left is not null)
        {
            m_LeftHome = Left.localPosition;
        }
        if (Right is not null)
        {
            m_RightHome = Right.localPosition;
        }
    }

    protected override void LateUpdate()
    {
        var target = Animator?.GetBool(OpenId) ?? false ? 1f : 0f;
        var dt = engine.Time.deltaTime;
        m_Open += (target - m_Open) * (dt <= 0 ? 0 : 1f - MathF.Exp(-7f * dt));
        // A door at rest stays where it was put.
        if (m_Open == m_OpenShown)
        {
            return;
        }
        m_OpenShown = m_Open;
        if (Left is not null)
        {
            Left.localPosition = m_LeftHome + new Vector3(0, 0, -Travel * m_Open);
        }
        if (Right is not null)
        {
            Right.localPosition = m_RightHome + new Vector3(0, 0, Travel * m_Open);
        }
    }
}

/// <summary>
/// The crate's "Open": the lid flies off spinning and the box shrinks away. Shown again, the crate is
/// whole again.
/// </summary>
public sealed class CrateAnimator : Component
{
    public Animator? Animator;
    public Transform? Box;
    public Transform? Lid;

    /// <summary>The label over the crate; it hides as the crate opens.</summary>
    public GameObject? Label;

    private static readonly int OpenId = Animator.StringToHash("Open");

    private Vector3 m_BoxScale;
    private Vector3 m_LidPosition;
    private bool m_Opening;

    public bool IsOpening => m_Opening;

    protected override void Awake()
    {
        Animator ??= GetComponent<Animator>();
        if (Box is not null)
        {
            m_BoxScale = Box.localScale;
        }
        if (Lid is not null)
        {
            m_LidPosition = Lid.localPosition;
        }
    }

    protected override void OnEnable()
    {
        m_Opening = false;
        Box?.DOKill();
        Lid?.DOKill();
        if (Box is not null)
        {
            Box.localScale = m_BoxScale;
        }
        if (Lid is not null)
        {
            Lid.localPosition = m_LidPosition;
            Lid.localRotation = System.Numerics.Quaternion.Identity;
            Lid.gameObject.SetActive(true);
        }
        Label?.SetActive(true);
    }

    // The poof of an opened crate is played by its unlocker through the particle manager, not here.
    protected override void OnDisable() => m_Opening = false;

    protected override void LateUpdate()
    {
        if (Animator is null || !Animator.ConsumeTrigger(OpenId))
        {
            return;
        }
        m_Opening = true;
        Label?.SetActive(false);
        if (Lid is not null)
        {
            var lid = Lid;
            lid.DOLocalJump(m_LidPosition + new Vector3(0.9f, 0.2f, -0.4f), 1.4f, 1, 0.8f);
            lid.DOLocalRotate(new Vector3(160, 220, 40), 0.8f);
            lid.DOScale(0f, 0.4f).SetDelay(0.8f);
        }
        if (Box is not null)
        {
            var seq = engine.Tweens.Sequence().SetTarget(Box);
            seq.Append(Box.DOPunchScale(new Vector3(0.15f, -0.1f, 0.15f), 0.4f, 6, 0.8f));
            seq.Append(Box.DOScale(0f, 0.9f).SetEase(Ease.InBack));
        }
    }
}
