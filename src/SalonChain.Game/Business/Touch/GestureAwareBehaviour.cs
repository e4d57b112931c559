/*
 * Passes the engine's finger events on to components while they are enabled, and moves a hand
 * image with them. The base class subscribes in OnEnable and unsubscribes in OnDisable, so a
 * subclass that overrides either must call the base. Its handlers update IsFingerDown and Finger
 * before they call the virtual hooks. HandSliderUI uses the hooks to show or hide its track and
 * polls the same state in Update.
 */
using System.Numerics;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Input;

namespace SalonChain.Game.Business.Touch;

/// <summary>A component that hears finger down and up while it is active.</summary>
public abstract class GestureAwareBehaviour : Component
{
    /// <summary>
    /// Keeps the input system subscribed to, so OnDisable detaches from that very instance; null
    /// means not subscribed.
    /// </summary>
    private InputSystem? m_Input;
    private readonly Action<Finger> m_Down;
    private readonly Action<Finger> m_Up;

    protected GestureAwareBehaviour()
    {
        m_Down = HandleDown;
        m_Up = HandleUp;
    }

    public bool IsFingerDown { get; private set; }

    public Finger? Finger { get; private set; }

    protected override void OnEnable()
    {
        m_Input = engine.Input;
        m_Input.fingerDown += m_Down;
        m_Input.fingerUp += m_Up;
    }

    protected override void OnDisable()
    {
        if (m_Input is not null)
        {
            m_Input.fingerDown -= m_Down;
            m_Input.fingerUp -= m_Up;
            m_Input = null;
        }
    }

    private void HandleDown(Finger finger)
    {
        Finger = finger;
        IsFingerDown = true;
        OnFingerDown(finger);
    }

    private void HandleUp(Finger finger)
    {
        // Finger keeps its last value after the release, so test IsFingerDown before using its
        // movement.
        IsFingerDown = false;
        OnFingerUp(finger);
    }

    protected virtual void OnFingerDown(Finger finger)
    {
    }

    protected virtual void OnFingerUp(Finger finger)
    {
    }
}

/// <summary>The tutorial hand that follows the finger sideways within its track while held.</summary>
public sealed class HandSliderUI : GestureAwareBehaviour
{
    public GameObject? m_TrackerParent;
    public Transform? m_Hand;
    public Vector2 m_SliderMinMax = new(-400, 400);

    protected override void OnFingerDown(Finger finger) => m_TrackerParent?.SetActive(true);

    protected override void OnFingerUp(Finger finger) => m_TrackerParent?.SetActive(false);

    protected override void Update()
    {
        if (!IsFingerDown || Finger is null || m_Hand is null)
        {
            return;
        }
        // With the default limits, a hand at 390 moved by 25 stops at 400, not 415. Math.Clamp
        // throws if the minimum exceeds the maximum.
        var x = Math.Clamp(m_Hand.localPosition.X + Finger.scaledDelta.X, m_SliderMinMax.X, m_SliderMinMax.Y);
        m_Hand.localPosition = new Vector3(x, 0, 0);
    }
}
