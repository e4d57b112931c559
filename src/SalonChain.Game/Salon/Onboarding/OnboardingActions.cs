using System.Collections;
using System.Numerics;
using SalonChain.Game.Core;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Timing;
using SalonChain.Runtime.Tweening;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Salon.Onboarding;

/// <summary>One step of a tutorial: shown, updated every frame while on screen, then left.</summary>
public interface IOnBoardingAction
{
    void ExecuteAction(OnboardingDataPOJO onboardingDataPojo);

    void ExecuteUpdate();

    void ExecuteExit();

    Bindings.Cameras CustomCamera();
}

/// <summary>The widgets every step works with: the pointing hand, the tapping hand, the label and the pointer.</summary>
public struct OnboardingDataPOJO
{
    public OnboardingHand? CpiHand;
    public OnboardingHand? CpiHandClick;
    public UiText? TapHereText;
    public GameObject? m_ClickHereAction;
}

/// <summary>Points the hand at a target: a control where it stands, a thing in the salon where the camera shows it.</summary>
public sealed class DoClickHereAction : IOnBoardingAction
{
    public const string TapHereLabel = "Tap here";

    private readonly Transform? m_MoveToPos;
    private readonly float m_MoveToTime;
    private readonly Bindings.Cameras m_Camera;
    private readonly Func<Transform?>? m_Resolve;
    private OnboardingDataPOJO m_OnboardingDataPojo;
    private bool m_ExecuteUpdate;
    private Tween? m_ClickHereSequence;

    public DoClickHereAction(Transform? target, float moveTime, Bindings.Cameras camera)
    {
        m_MoveToPos = target;
        m_MoveToTime = moveTime;
        m_Camera = camera;
    }

    /// <summary>A target looked up when the step is shown (things built later in the game, such as a delivered cart).</summary>
    public DoClickHereAction(Func<Transform?> resolveTarget, float moveTime, Bindings.Cameras camera)
        : this((Transform?)null, moveTime, camera)
    {
        m_Resolve = resolveTarget;
    }

    /// <summary>The target this step points at (after it was shown, for a looked-up one).</summary>
    public Transform? Target { get; private set; }

    public bool IsFollowing => m_ExecuteUpdate;

    public void ExecuteAction(OnboardingDataPOJO onboardingDataPojo)
    {
        m_OnboardingDataPojo = onboardingDataPojo;
        Target = m_Resolve is not null ? m_Resolve() : m_MoveToPos;
        var hand = onboardingDataPojo.CpiHand;
        if (hand is null || Target is null)
        {
            return;
        }
        if (!hand.gameObject.activeSelf)
        {
            hand.gameObject.SetActive(true);
        }
        if (onboardingDataPojo.TapHereText is { } label)
        {
            label.text = TapHereLabel;
            label.gameObject.SetActive(true);
        }
        m_ExecuteUpdate = false;
        m_ClickHereSequence?.Kill();
        if (m_MoveToTime <= 0)
        {
            StartFollowing();
            return;
        }
        // Glide to where the target is now, then stay on it.
        var engine = hand.engine;
        var from = hand.AnchoredPosition;
        hand.Follow((Transform?)null);
        var rect = OnboardingTarget.ScreenRect(engine, Target);
        var to = rect is { } r ? engine.Screen.PixelsToReference(new Vector2(r.center.X, r.yMax)) : from;
        m_ClickHereSequence = engine.Tweens.Float(0, 1, m_MoveToTime, v => hand.AnchoredPosition = Vector2.Lerp(from, to, v))
            .OnComplete(StartFollowing);
    }

    private void StartFollowing()
    {
        m_ExecuteUpdate = true;
        if (m_OnboardingDataPojo.CpiHand is not { } hand)
        {
            return;
        }
        hand.Pose = OnboardingHand.HandPose.Tapping;
        if (m_Resolve is not null)
        {
            hand.Follow(m_Resolve);
        }
        else
        {
            hand.Follow(Target);
        }
    }

    public void ExecuteUpdate()
    {
        // The hand keeps itself on the target each frame once it follows; nothing to do until then.
    }

    public void ExecuteExit()
    {
        m_ClickHereSequence?.Kill();
        m_ExecuteUpdate = false;
        m_OnboardingDataPojo.CpiHandClick?.gameObject.SetActive(false);
    }

    public Bindings.Cameras CustomCamera() => m_Camera;
}

/// <summary>A hand that slides across the screen again and again, with a line of text, to show a swipe.</summary>
public sealed class DoSwipeAction : IOnBoardingAction
{
    public enum SwipeActions
    {
        SwipeUp = 0,
        SwipeDown = 1,
        SwipeRight = 2,
    }

    public const string DefaultText = "Swipe To Place Items";

    /// <summary>Where the tapping hand waits, hidden, before its first swipe (units from the screen's centre).</summary>
    public static readonly Vector2 RestPosition = new(400, 0);

    private readonly SwipeActions m_SwipeAction;
    private readonly Bindings.Cameras m_Camera;
    private readonly string m_SwipeActionText = DefaultText;
    private readonly Vector2 m_StartPos;
    private readonly Vector2 m_EndPos;
    private OnboardingDataPOJO m_OnboardingDataPojo;
    private Coroutine? m_SwipeHereSequence;

    public DoSwipeAction(SwipeActions swipe, Vector2 start, Vector2 end, Bindings.Cameras camera, string text)
    {
        m_SwipeAction = swipe;
        m_StartPos = start;
        m_EndPos = end;
        m_Camera = camera;
        m_SwipeActionText = text;
    }

    public bool IsLooping => m_SwipeHereSequence is not null;

    public void ExecuteAction(OnboardingDataPOJO onboardingDataPojo)
    {
        m_OnboardingDataPojo = onboardingDataPojo;
        if (m_SwipeAction != SwipeActions.SwipeRight || onboardingDataPojo.CpiHandClick is not { } hand)
        {
            return;
        }
        hand.Pose = OnboardingHand.HandPose.Pressed;
        hand.PutAt(Centre(hand.engine, RestPosition));
        hand.gameObject.SetActive(false);
        // The hand hides between swipes, so the loop belongs to the overlay's canvas, which stays on.
        var owner = (Component?)hand.transform.parent?.gameObject.GetComponent<Canvas>();
        m_SwipeHereSequence = hand.engine.Scheduler.StartCoroutine(owner, Swipe(hand));
        if (onboardingDataPojo.TapHereText is { } label)
        {
            label.text = m_SwipeActionText;
            label.gameObject.SetActive(true);
            label.enabled = true;
            // Centred under the swipe's path, whatever the window's width.
            label.rectTransform.anchoredPosition = Centre(hand.engine, new Vector2(0, 330));
        }
    }

    private static Vector2 Centre(Engine engine, Vector2 offset) => engine.Screen.referenceSize / 2 + offset;

    private IEnumerator Swipe(OnboardingHand hand)
    {
        var engine = hand.engine;
        while (true)
        {
            yield return Move(hand, Centre(engine, m_StartPos));
            hand.gameObject.SetActive(true);
            yield return Move(hand, Centre(engine, m_EndPos));
            hand.gameObject.SetActive(false);
        }
    }

    private static IEnumerator Move(OnboardingHand hand, Vector2 to)
    {
        var from = hand.AnchoredPosition;
        for (var t = 0f; t < 1f; t += hand.engine.Time.unscaledDeltaTime)
        {
            hand.PutAt(Vector2.Lerp(from, to, t));
            yield return null;
        }
        hand.PutAt(to);
    }

    public void ExecuteUpdate()
    {
    }

    public void ExecuteExit()
    {
        if (m_SwipeHereSequence is not null && m_OnboardingDataPojo.CpiHandClick is { } hand)
        {
            hand.engine.Scheduler.StopCoroutine(m_SwipeHereSequence);
        }
        m_SwipeHereSequence = null;
    }

    public Bindings.Cameras CustomCamera() => m_Camera;
}

/// <summary>Clears the screen of every tutorial widget and returns to the salon's own camera.</summary>
public sealed class DoHideAllAction : IOnBoardingAction
{
    public void ExecuteAction(OnboardingDataPOJO onboardingDataPojo)
    {
        onboardingDataPojo.CpiHand?.gameObject.SetActive(false);
        onboardingDataPojo.CpiHandClick?.gameObject.SetActive(false);
        onboardingDataPojo.TapHereText?.gameObject.SetActive(false);
        onboardingDataPojo.m_ClickHereAction?.SetActive(false);
    }

    public void ExecuteUpdate()
    {
    }

    public void ExecuteExit()
    {
    }

    public Bindings.Cameras CustomCamera() => Bindings.Cameras.Default;
}
