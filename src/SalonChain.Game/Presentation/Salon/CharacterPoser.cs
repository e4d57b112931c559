using System.Numerics;
using SalonChain.Runtime.Animation;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;

namespace SalonChain.Game.Presentation.Salon;

/// <summary>
/// Poses a primitive character from its animator. Triggers are taken (consumed) in the order they were set:
/// a station or work trigger starts a posture that holds until "Reset"; "Spin", "Celebrate" and "Offer" play
/// a gesture; otherwise the character idles, walks or skates by how fast it moves over the floor, with its
/// arms carrying while "Holding" is on. The body stays on the floor whatever height the character's own
/// object is moved to, so seated and lying postures line up with the furniture.
/// </summary>
public sealed class CharacterPoser : Component
{
    // Smoothing towards the target posture, per second.
    private const float Response = 16f;

    // A posture left on while the character walks away is dropped after this long.
    private const float StrayPostureSeconds = 0.4f;

    private readonly List<string> m_pending = new();
    private Animator? m_subscribed;
    private PoseAngles m_current;
    private Vector3 m_lastPosition;
    private bool m_hasLastPosition;
    private float m_speed;
    private float m_phase;
    private float m_postureTime;
    private float m_gestureTime;
    private float m_strayTime;
    private float m_clock;
    private float m_offset;

    public CharacterRig? Rig;

    public Animator? Animator;

    /// <summary>Workers read "Wax" as their waxing motion rather than lying down.</summary>
    public bool IsWorker;

    /// <summary>The posture held since its trigger ("" for none).</summary>
    public string Posture { get; private set; } = string.Empty;

    /// <summary>The gesture playing ("" for none).</summary>
    public string Gesture { get; private set; } = string.Empty;

    /// <summary>What the character shows now: a gesture, a posture, "Walk", "Skate" or "Idle".</summary>
    public string CurrentPose { get; private set; } = "Idle";

    /// <summary>Smoothed speed over the floor, metres per second.</summary>
    public float FloorSpeed => m_speed;

    public PoseAngles Angles => m_current;

    protected override void Awake()
    {
        Rig ??= GetComponent<CharacterRig>();
        Animator ??= GetComponent<Animator>() ?? GetComponentInParent<Animator>();
        m_current = PoseAngles.Standing(Rig?.StandingHipsHeight ?? 0.78f);
        m_offset = engine.Random.Range(0f, 3f);
    }

    /// <summary>
    /// Forgets the last wearer (its animator, pending triggers, pose and clocks), for a pooled look whose
    /// components wake again, as new ones, with the next wearer.
    /// </summary>
    public void ResetForReuse()
    {
        OnDisable();
        Animator = null;
        m_pending.Clear();
        m_current = default;
        m_lastPosition = default;
        m_hasLastPosition = false;
        m_speed = 0f;
        m_phase = 0f;
        m_postureTime = 0f;
        m_gestureTime = 0f;
        m_strayTime = 0f;
        m_clock = 0f;
        m_offset = 0f;
        m_posedWhileUnseen = false;
        Posture = string.Empty;
        Gesture = string.Empty;
        CurrentPose = "Idle";
    }

    protected override void OnEnable()
    {
        Subscribe();
        m_hasLastPosition = false;
    }

    protected override void OnDisable()
    {
        if (m_subscribed is not null)
        {
            m_subscribed.triggerSet -= OnTriggerSet;
            m_subscribed = null;
        }
    }

    private void Subscribe()
    {
        if (m_subscribed is not null || Animator is null)
        {
            return;
        }
        m_subscribed = Animator;
        Animator.triggerSet += OnTriggerSet;
    }

    private void OnTriggerSet(string trigger)
    {
        if (Poses.IsKnown(trigger))
        {
            m_pending.Add(trigger);
        }
    }

    /// <summary>Takes the pose triggers now (tests and the frame update).</summary>
    public void TakeTriggers()
    {
        if (Animator is null)
        {
            return;
        }
        foreach (var trigger in m_pending)
        {
            if (Animator.ConsumeTrigger(trigger))
            {
                Apply(trigger);
            }
        }
        m_pending.Clear();
        if (Animator.pendingTriggerCount == 0)
        {
            return;
        }
        // Triggers set before this driver listened (while the character was being built or hidden).
        for (var i = 0; i < AllTriggers.Length; i++)
        {
            if (Animator.ConsumeTrigger(AllTriggerIds[i]))
            {
                Apply(AllTriggers[i]);
            }
        }
    }

    private static readonly string[] AllTriggers =
        Poses.CustomerPostures.Concat(Poses.WorkPostures).Concat(Poses.Gestures).Append(Poses.Reset).Distinct().ToArray();

    // Hashed once: the pose runs for every character every frame.
    private static readonly int[] AllTriggerIds = AllTriggers.Select(Animator.StringToHash).ToArray();
    private static readonly int SkatingId = Animator.StringToHash("Skating");
    private static readonly int HoldingId = Animator.StringToHash("Holding");

    private void Apply(string trigger)
    {
        if (trigger == Poses.Reset)
        {
            Posture = string.Empty;
            Gesture = string.Empty;
            return;
        }
        if (Poses.Gestures.Contains(trigger))
        {
            Gesture = trigger;
            m_gestureTime = 0f;
            return;
        }
        Posture = Poses.PoseFor(trigger, IsWorker);
        m_postureTime = 0f;
        m_strayTime = 0f;
        if (Gesture == "Offer")
        {
            Gesture = string.Empty;
        }
    }

    protected override void LateUpdate()
    {
        if (Rig is null)
        {
            return;
        }
        Subscribe();
        TakeTriggers();
        var dt = DeltaTime();
        m_clock += dt;
        MeasureSpeed(dt);
        UpdateStates(dt);
        if (!engine.Rendering.viewed)
        {
            // Nobody sees the body: keep the pose's name (the animator follows it), skip the joints.
            m_posedWhileUnseen = true;
            CurrentPoseOnly();
            Rig.SyncGroups();
            return;
        }
        if (m_posedWhileUnseen)
        {
            m_posedWhileUnseen = false;
            m_current = Target();
        }
        var target = Target();
        var k = dt <= 0f ? 0f : 1f - MathF.Exp(-Response * dt);
        m_current.MoveTowards(target, k);
        ApplyToRig();
        Rig.SyncGroups();
    }

    private float DeltaTime()
    {
        var time = engine.Time;
        var dt = Animator is { updateMode: AnimatorUpdateMode.UnscaledTime } ? time.unscaledDeltaTime : time.deltaTime;
        return dt * (Animator?.speed ?? 1f);
    }

    private void MeasureSpeed(float dt)
    {
        var pos = transform.position;
        if (!m_hasLastPosition || dt <= 0f)
        {
            m_lastPosition = pos;
            m_hasLastPosition = true;
            if (dt <= 0f)
            {
                return;
            }
        }
        var moved = Mathf.FlatDistance(pos, m_lastPosition);
        m_lastPosition = pos;
        // A warp is not a walk.
        var v = moved > 1.5f ? 0f : moved / dt;
        m_speed += (v - m_speed) * SpeedSmoothing(dt);
        m_phase = (m_phase + moved / 1.1f * MathF.Tau) % (MathF.Tau * 1000f);
    }

    // The frame step rarely changes: the smoothing factor is worked out again only when it does.
    private float m_smoothingDt = float.NaN;
    private float m_smoothing;

    private float SpeedSmoothing(float dt)
    {
        if (dt != m_smoothingDt)
        {
            m_smoothing = 1f - MathF.Exp(-10f * dt);
            m_smoothingDt = dt;
        }
        return m_smoothing;
    }

    private void UpdateStates(float dt)
    {
        m_postureTime += dt;
        m_gestureTime += dt;
        if (Gesture.Length > 0 && m_gestureTime >= Poses.GestureLength(Gesture))
        {
            if (Gesture == "Spin")
            {
                // A full turn is no turn: do not unwind it.
                m_current.Hips = m_current.Hips with { Y = m_current.Hips.Y - 360f * MathF.Round(m_current.Hips.Y / 360f) };
            }
            Gesture = string.Empty;
        }
        if (Gesture == "Offer" && m_speed > 0.4f)
        {
            Gesture = string.Empty;
        }
        if (Posture.Length > 0)
        {
            m_strayTime = m_speed > 0.6f ? m_strayTime + dt : 0f;
            if (m_strayTime > StrayPostureSeconds)
            {
                Posture = string.Empty;
            }
        }
    }

    private bool m_posedWhileUnseen;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, bool> s_hasPose = new(StringComparer.Ordinal);

    // The last name asked about, kept here: a held posture is asked about every frame.
    private string? m_hasPoseName;
    private bool m_hasPoseAnswer;

    // Whether a posture or gesture of this name exists (the pose functions fail only for unknown names).
    private bool HasPose(string name)
    {
        if (!ReferenceEquals(name, m_hasPoseName))
        {
            m_hasPoseAnswer = s_hasPose.GetOrAdd(name, static n =>
            {
                var scratch = PoseAngles.Standing(0.78f);
                return Poses.TryPose(n, 0f, 0.78f, ref scratch);
            });
            m_hasPoseName = name;
        }
        return m_hasPoseAnswer;
    }

    /// <summary>What <see cref="Target"/> names the pose, without working out its joints.</summary>
    private void CurrentPoseOnly()
    {
        string pose;
        if (Gesture.Length > 0 && HasPose(Gesture))
        {
            pose = Gesture;
        }
        else if (Posture.Length > 0 && HasPose(Posture))
        {
            pose = Posture;
        }
        else
        {
            var skating = Animator?.GetBool(SkatingId) ?? false;
            var walk = Math.Clamp(m_speed / 1.3f, 0f, 1f);
            pose = walk > 0.15f ? skating ? "Skate" : "Walk" : "Idle";
        }
        if (pose != CurrentPose)
        {
            CurrentPose = pose;
            Animator?.CrossFade(pose, 0.2f);
        }
    }

    private PoseAngles Target()
    {
        var hips = Rig!.StandingHipsHeight;
        var a = PoseAngles.Standing(hips);
        string pose;
        if (Gesture.Length > 0 && Poses.TryPose(Gesture, m_gestureTime, hips, ref a))
        {
            pose = Gesture;
        }
        else if (Posture.Length > 0 && Poses.TryPose(Posture, m_postureTime + m_offset, hips, ref a))
        {
            pose = Posture;
        }
        else
        {
            var skating = Animator?.GetBool(SkatingId) ?? false;
            var holding = Animator is not null && (Animator.GetBool(HoldingId) || Animator.GetLayerWeight(2) > 0.5f);
            var walk = Math.Clamp(m_speed / 1.3f, 0f, 1f);
            a = Poses.Locomotion(m_clock + m_offset, m_phase, walk, skating, holding, hips);
            pose = walk > 0.15f ? skating ? "Skate" : "Walk" : "Idle";
        }
        if (pose != CurrentPose)
        {
            CurrentPose = pose;
            Animator?.CrossFade(pose, 0.2f);
        }
        return a;
    }

    private void ApplyToRig()
    {
        var rig = Rig!;
        var root = transform.position;
        // Keep the body on the floor: seated and lying postures give the heights themselves.
        var floor = engine.Physics.groundHeight;
        rig.Model.position = new Vector3(root.X, floor, root.Z);
        rig.Hips.localPosition = new Vector3(0, m_current.HipsHeight, m_current.Forward);
        rig.Hips.localRotation = Quat.Euler(m_current.Hips);
        rig.Spine.localRotation = Quat.Euler(m_current.Spine);
        rig.Head.localRotation = Quat.Euler(m_current.Head);
        rig.ShoulderL.localRotation = Quat.Euler(m_current.ShoulderL);
        rig.ElbowL.localRotation = Quat.Euler(m_current.ElbowL);
        rig.ShoulderR.localRotation = Quat.Euler(m_current.ShoulderR);
        rig.ElbowR.localRotation = Quat.Euler(m_current.ElbowR);
        rig.HipL.localRotation = Quat.Euler(m_current.HipL);
        rig.KneeL.localRotation = Quat.Euler(m_current.KneeL);
        rig.HipR.localRotation = Quat.Euler(m_current.HipR);
        rig.KneeR.localRotation = Quat.Euler(m_current.KneeR);
    }
}
