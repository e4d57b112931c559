/*
 * Points the player at a target with a hand, a line of text and an optional arrow, drawn on one
 * screen canvas. Build creates the parts hidden; a highlight call aims the hand and sets its pose
 * and text, and StopHighlight puts them away. The press-and-lift hint runs as a coroutine on the
 * marker, while the arrow moves through tweens it owns and places itself in LateUpdate. Giving way
 * to another hand changes only the canvas group's alpha, so a highlight keeps running unseen.
 */
using System.Collections;
using System.Numerics;
using SalonChain.Game.Presentation;
using SalonChain.Runtime.Animation;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Timing;
using SalonChain.Runtime.Tweening;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Salon.Onboarding;

/// <summary>
/// The smaller tutorials' marker: a hand that taps or holds beside a target, an optional arrow bobbing over
/// it, and a line of text. It gives way while the first-time experience's own hand is on screen, so the
/// player never sees two hands at once.
/// </summary>
public sealed class TutorialMarker : Component
{
    public const string MarkerName = "TutorialMarker";
    public const string HandName = "TutorialMarkerHand";
    public const string ArrowName = "TutorialMarkerArrow";
    public const string InfoName = "TutorialMarkerInfo";
    public const float HoldSeconds = 1f;
    public const float ReleaseSeconds = 0.5f;

    public OnboardingHand? m_HandParent;
    public TutorialArrow? m_Arrow;
    public Animator? m_Animator;
    public UiText? m_InfoTM;

    private Coroutine? m_HoldCoroutine;
    private CanvasGroup? m_Group;

    /// <summary>The first-time experience's hand; while it shows, this marker hides.</summary>
    public OnboardingHand? m_YieldTo;

    public bool IsHandShown => m_HandParent is { gameObject.activeSelf: true };

    public bool IsArrowShown => m_Arrow is { gameObject.activeSelf: true };

    /// <summary>
    /// Relies on StopHold setting the field back to null.
    /// </summary>
    public bool IsHolding => m_HoldCoroutine is not null;

    /// <summary>Whether the marker can be seen now (shown and not giving way).</summary>
    public bool IsVisible
    {
        get
        {
            // Reading this property can write the group's alpha: LateUpdate skips that work when
            // nothing is viewed, and the test below would otherwise use a stale value.
            if (!engine.Rendering.viewed)
            {
                YieldToHand();
            }
            return (IsHandShown || IsArrowShown) && m_Group is { alpha: > 0 };
        }
    }

    public Transform? Target => m_HandParent?.Target;

    public static TutorialMarker Build(Engine engine, Transform parent, int sortingOrder)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var canvas = UiKit.ScreenCanvas(engine, MarkerName, parent, sortingOrder);
        var marker = canvas.gameObject.AddComponent<TutorialMarker>();
        marker.m_Group = canvas.gameObject.AddComponent<CanvasGroup>();
        // Lets a tap pass through the marker to the control it points at.
        marker.m_Group.blocksRaycasts = false;
        var info = UiKit.Label(canvas.transform, InfoName, "", 50f, Color.white, AnchorPreset.TopLeft, new Vector2(620, 76), Vector2.Zero, bold: true);
        info.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        info.outlineColor = UiKit.Ink;
        info.outlineWidth = 6f;
        info.raycastTarget = false;
        marker.m_InfoTM = info;
        marker.m_HandParent = OnboardingHand.Build(canvas.transform, HandName, info);
        marker.m_Animator = marker.m_HandParent.gameObject.AddComponent<Animator>();
        marker.m_Arrow = TutorialArrow.Build(canvas.transform, ArrowName);
        // The label was created before the hand and the arrow, so it has to move to the end to be
        // drawn over them.
        info.transform.SetAsLastSibling();
        marker.m_HandParent.gameObject.SetActive(false);
        marker.m_Arrow.gameObject.SetActive(false);
        info.gameObject.SetActive(false);
        return marker;
    }

    protected override void LateUpdate()
    {
        // Only a look, and asking the other hand whether it shows lays out the UI: unseen (a headless run),
        // it is worked out when asked.
        if (engine.Rendering.viewed)
        {
            YieldToHand();
        }
    }

    private void YieldToHand()
    {
        if (m_Group is not null)
        {
            // With no other hand set the pattern fails and alpha is 1. It is worked out afresh on
            // each call, so the marker comes back once the other hand goes.
            m_Group.alpha = m_YieldTo is { gameObject.activeInHierarchy: true, TargetVisible: true } ? 0f : 1f;
        }
    }

    /// <summary>The hand beside a thing in the salon: tapping, or pressing and lifting with a line of text.</summary>
    public void HighlightWithoutArrowWorldTransform(Transform targetTransform, bool holdRelease = false, float releaseTime = 0f, string holdReleaseText = "")
    {
        ArgumentNullException.ThrowIfNull(targetTransform);
        StopArrow();
        ShowHand(targetTransform);
        if (!holdRelease)
        {
            Trigger("Tap");
            SetInfo(null);
            return;
        }
        // A loop left running would fight the new one over the pose, and overwriting its handle
        // would leave no way to stop it.
        StopHold();
        SetInfo(holdReleaseText);
        m_HoldCoroutine = StartCoroutine(HoldLoop());
    }

    /// <summary>The tapping hand beside a control.</summary>
    public void HighlightWithoutArrow(Transform targetTransform)
    {
        ArgumentNullException.ThrowIfNull(targetTransform);
        // The loop ends before the tap pose is set, or its next turn would replace Tapping with
        // Pressed or Lifted.
        StopHold();
        Trigger("Tap");
        StopArrow();
        SetInfo(null);
        ShowHand(targetTransform);
    }

    /// <summary>The tapping hand beside the target with an arrow that pops up over it and bobs there.</summary>
    public void HightlightWithArrow(Transform targetTransform)
    {
        ArgumentNullException.ThrowIfNull(targetTransform);
        StopHold();
        Trigger("Tap");
        m_HandParent?.gameObject.SetActive(false);
        SetInfo(null);
        if (m_Arrow is { } arrow)
        {
            arrow.Show(targetTransform);
        }
        ShowHand(targetTransform);
    }

    public void StopHighlight()
    {
        StopHold();
        StopArrow();
        m_HandParent?.Follow((Transform?)null);
        m_HandParent?.gameObject.SetActive(false);
        SetInfo(null);
    }

    private void ShowHand(Transform target)
    {
        if (m_HandParent is not { } hand)
        {
            return;
        }
        hand.gameObject.SetActive(true);
        hand.Follow(target);
    }

    private void SetInfo(string? text)
    {
        if (m_InfoTM is null)
        {
            return;
        }
        m_InfoTM.text = text ?? "";
        // Null and empty text both switch the label off.
        m_InfoTM.gameObject.SetActive(!string.IsNullOrEmpty(text));
    }

    private void Trigger(string name)
    {
        m_Animator?.SetTrigger(name);
        if (m_HandParent is not null)
        {
            // The pose follows the trigger name even without an animator; a name other than Tap or
            // Hold, such as Release, gives Lifted.
            m_HandParent.Pose = name == "Tap" ? OnboardingHand.HandPose.Tapping : name == "Hold" ? OnboardingHand.HandPose.Pressed : OnboardingHand.HandPose.Lifted;
        }
    }

    /// <summary>
    /// Pressed for 1 s, then lifted for 0.5 s, so a cycle takes 1.5 s. It has no end of its own and
    /// runs until StopHold.
    /// </summary>
    private IEnumerator HoldLoop()
    {
        while (true)
        {
            Trigger("Hold");
            yield return new WaitForSecondsRealtime(HoldSeconds);
            // Clears a Hold trigger the animator has not used yet, so it cannot fire after
            // Release.
            m_Animator?.ResetTrigger("Hold");
            Trigger("Release");
            yield return new WaitForSecondsRealtime(ReleaseSeconds);
        }
    }

    private void StopHold()
    {
        if (m_HoldCoroutine is not null)
        {
            StopCoroutine(m_HoldCoroutine);
        }
        m_HoldCoroutine = null;
    }

    private void StopArrow()
    {
        m_Arrow?.Hide();
    }
}

/// <summary>An arrow over a target pointing down at it: it pops in, rises and bobs while shown.</summary>
public sealed class TutorialArrow : Component
{
    public const float Rise = 100f;
    public const float BobTop = 150f;

    private RectTransform m_Rect = null!;
    private Transform? m_Target;
    /// <summary>
    /// Distance above the target in the canvas's reference units, written by the tweens and read by
    /// Place.
    /// </summary>
    private float m_Height;
    private readonly List<Tween> m_Tweens = new();

    public static TutorialArrow Build(Transform canvas, string name)
    {
        var image = UiKit.Image(canvas, name, AnchorPreset.TopLeft, new Vector2(110, 110), Vector2.Zero, UiKit.Gold, ImageShape.Sprite);
        image.sprite = "ARROW_DOWN";
        image.outlineColor = UiKit.Ink;
        image.raycastTarget = false;
        image.rectTransform.pivot = new Vector2(0.5f, 1f);
        var arrow = image.gameObject.AddComponent<TutorialArrow>();
        arrow.m_Rect = image.rectTransform;
        return arrow;
    }

    public float Height => m_Height;

    public void Show(Transform target)
    {
        // Must come first: it kills the previous show's tweens, whose endless bob would go on
        // writing m_Height, and it also clears the target and deactivates the object, both set
        // again below.
        Hide();
        m_Target = target;
        m_Height = 0;
        transform.localScale = Vector3.Zero;
        gameObject.SetActive(true);
        var sequence = engine.Tweens.Sequence();
        // Pops from nothing to three times its size in 0.3 s, then settles to normal size in 0.5
        // s.
        sequence.Append(transform.DOScale(3f, 0.3f).SetEase(Ease.OutBack));
        sequence.Append(transform.DOScale(1f, 0.5f));
        m_Tweens.Add(sequence);
        // The 0.3 s delay lets the pop finish; the climb then lasts as long as the shrink, so both
        // end at 0.8 s.
        var rise = engine.Tweens.Float(0, Rise, 0.5f, v => m_Height = v).SetDelay(0.3f).OnComplete(() =>
        {
            // The bob starts from the height the climb reached and swings between 100 and 150
            // without end, so it joins the list for Hide to kill.
            m_Tweens.Add(engine.Tweens.Float(Rise, BobTop, 0.3f, v => m_Height = v).SetLoops(-1, LoopType.Yoyo));
        });
        m_Tweens.Add(rise);
        // Sets the position at once instead of leaving the arrow at its old spot until the next
        // LateUpdate.
        Place();
    }

    public void Hide()
    {
        foreach (var t in m_Tweens)
        {
            t.Kill();
        }
        m_Tweens.Clear();
        m_Target = null;
        gameObject.SetActive(false);
    }

    protected override void LateUpdate() => Place();

    private void Place()
    {
        // When no screen rectangle is found, the arrow keeps its last position.
        if (OnboardingTarget.ScreenRect(engine, m_Target) is not { } r)
        {
            return;
        }
        // The rectangle is in pixels, so its top middle is converted to the units that
        // anchoredPosition and m_Height use.
        var top = engine.Screen.PixelsToReference(new Vector2(r.center.X, r.y));
        // Y grows downward, so subtracting the height lifts the arrow, and zero stops it at the
        // top edge: a target top at 120 with height 150 gives 0, not -30.
        m_Rect.anchoredPosition = new Vector2(top.X, MathF.Max(0, top.Y - m_Height));
    }
}
