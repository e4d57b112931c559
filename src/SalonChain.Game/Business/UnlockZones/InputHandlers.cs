using System.Numerics;
using SalonChain.Game.Presentation;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Input;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Business.UnlockZones;

/// <summary>Where a steered character's wish to move comes from.</summary>
public abstract class IInputHandler : Component
{
    public abstract bool IsFingerDown();

    /// <summary>The direction and strength of the steer, in the plane the handler maps onto.</summary>
    public abstract Vector3 SwipeScaledDelta();

    public abstract Vector3 ScaledDelta();
}

/// <summary>
/// A floating stick on the screen: it jumps to where a finger goes down (outside buttons) and follows the
/// drag up to its radius. WASD and the arrow keys push the same stick, so a keyboard steers exactly like a
/// thumb. <see cref="Value"/> is in [-1, 1] on each axis, y pointing up the screen.
/// </summary>
public sealed class OnScreenJoystick : Component
{
    public const string ObjectName = "Joystick";

    /// <summary>How far the knob travels from the centre, in reference units.</summary>
    public float m_Radius = 150f;

    /// <summary>Where the stick rests while nobody holds it (reference units from the bottom centre).</summary>
    public Vector2 m_RestOffset = new(0, -330);

    public RectTransform? m_Base;
    public RectTransform? m_Knob;

    private Finger? m_Finger;
    private Vector2 m_Origin;
    private Vector2 m_FingerValue;

    public Vector2 Value { get; private set; }

    /// <summary>A finger holds the stick or a direction key is down.</summary>
    public bool IsHeld { get; private set; }

    public Finger? Finger => m_Finger;

    /// <summary>Builds the stick on a screen canvas of its own.</summary>
    public static OnScreenJoystick Create(Engine engine, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var canvas = UiKit.ScreenCanvas(engine, ObjectName, parent, sortingOrder: 5);
        var stick = canvas.gameObject.AddComponent<OnScreenJoystick>();
        var rect = canvas.GetComponent<RectTransform>()!;
        rect.SetStretch();
        var baseImage = UiKit.Image(canvas.transform, "JoystickBase", AnchorPreset.TopLeft, new Vector2(2 * stick.m_Radius + 60), Vector2.Zero,
            new Color(1f, 1f, 1f, 0.28f), ImageShape.Circle);
        baseImage.outlineColor = new Color(1f, 1f, 1f, 0.75f);
        baseImage.outlineWidth = 6f;
        baseImage.raycastTarget = false;
        var knob = UiKit.Image(baseImage.transform, "JoystickKnob", AnchorPreset.MiddleCenter, new Vector2(130), Vector2.Zero, new Color(1f, 1f, 1f, 0.9f), ImageShape.Circle);
        knob.outlineColor = UiKit.Accent;
        knob.outlineWidth = 8f;
        knob.raycastTarget = false;
        stick.m_Base = baseImage.rectTransform;
        stick.m_Base.pivot = new Vector2(0.5f);
        stick.m_Knob = knob.rectTransform;
        return stick;
    }

    protected override void OnEnable()
    {
        engine.Input.fingerDown += HandleFingerDown;
        engine.Input.fingerUp += HandleFingerUp;
    }

    protected override void OnDisable()
    {
        engine.Input.fingerDown -= HandleFingerDown;
        engine.Input.fingerUp -= HandleFingerUp;
        m_Finger = null;
        m_FingerValue = Vector2.Zero;
        Value = Vector2.Zero;
        IsHeld = false;
    }

    private void HandleFingerDown(Finger finger)
    {
        if (m_Finger is not null || finger.startedOverControl)
        {
            return;
        }
        m_Finger = finger;
        m_Origin = engine.Screen.PixelsToReference(finger.screenPosition);
    }

    private void HandleFingerUp(Finger finger)
    {
        if (ReferenceEquals(finger, m_Finger))
        {
            m_Finger = null;
            m_FingerValue = Vector2.Zero;
        }
    }

    protected override void Update()
    {
        if (m_Finger is { } f)
        {
            var offset = engine.Screen.PixelsToReference(f.screenPosition) - m_Origin;
            if (offset.Length() > m_Radius)
            {
                offset = Vector2.Normalize(offset) * m_Radius;
            }
            // Screen y grows downwards; the stick's y points up the screen.
            m_FingerValue = new Vector2(offset.X, -offset.Y) / m_Radius;
        }
        var keys = KeyboardValue(engine.Input);
        IsHeld = m_Finger is not null || keys != Vector2.Zero;
        Value = m_Finger is not null ? m_FingerValue : keys;
        Layout();
    }

    /// <summary>WASD and the arrows as a stick position: full strength, diagonals no faster than straight.</summary>
    public static Vector2 KeyboardValue(InputSystem input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var v = Vector2.Zero;
        if (input.GetKey("W") || input.GetKey("Up"))
        {
            v.Y += 1;
        }
        if (input.GetKey("S") || input.GetKey("Down"))
        {
            v.Y -= 1;
        }
        if (input.GetKey("D") || input.GetKey("Right"))
        {
            v.X += 1;
        }
        if (input.GetKey("A") || input.GetKey("Left"))
        {
            v.X -= 1;
        }
        return v == Vector2.Zero ? v : Vector2.Normalize(v);
    }

    private void Layout()
    {
        if (m_Base is null || m_Knob is null)
        {
            return;
        }
        var reference = engine.Screen.referenceSize;
        var rest = new Vector2(reference.X / 2 + m_RestOffset.X, reference.Y + m_RestOffset.Y);
        m_Base.anchoredPosition = m_Finger is not null ? m_Origin : rest;
        m_Knob.anchoredPosition = new Vector2(Value.X, -Value.Y) * m_Radius;
    }
}

/// <summary>Steers on the ground plane from the on-screen stick, as the camera sees the floor.</summary>
public sealed class JoystickBasedInputHandler : IInputHandler
{
    public OnScreenJoystick? m_JoyStick;
    public bool m_IsFingerDown;
    public Finger? m_Finger;

    public Finger? Finger => m_Finger;

    protected override void Update()
    {
        m_IsFingerDown = m_JoyStick?.IsHeld ?? false;
        m_Finger = m_JoyStick?.Finger;
    }

    public override bool IsFingerDown() => m_IsFingerDown;

    public override Vector3 SwipeScaledDelta() => Ground();

    public override Vector3 ScaledDelta() => Ground();

    private Vector3 Ground()
    {
        var v = m_JoyStick?.Value ?? Vector2.Zero;
        return ToGround(v, engine.Cameras.main?.transform.forward);
    }

    /// <summary>
    /// Stick up is away from the camera along the floor and stick right is the screen's right. Without a
    /// camera, up is +z; our world is right-handed, so with the camera looking along +z the screen's right is −x.
    /// </summary>
    public static Vector3 ToGround(Vector2 stick, Vector3? cameraForward)
    {
        var forward = cameraForward is { } f ? new Vector3(f.X, 0, f.Z) : Vector3.UnitZ;
        forward = forward.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(forward);
        var right = Vector3.Cross(forward, Vector3.UnitY);
        return right * stick.X + forward * stick.Y;
    }
}

/// <summary>Steers in the screen plane from the most recent finger's own deltas.</summary>
public sealed class TouchGestureInputHandler : IInputHandler
{
    public bool m_IsFingerDown;
    public Finger? m_Finger;

    public Finger? Finger => m_Finger;

    protected override void OnEnable()
    {
        engine.Input.fingerDown += HandleDown;
        engine.Input.fingerUpdate += HandleUpdate;
        engine.Input.fingerUp += HandleUp;
    }

    protected override void OnDisable()
    {
        engine.Input.fingerDown -= HandleDown;
        engine.Input.fingerUpdate -= HandleUpdate;
        engine.Input.fingerUp -= HandleUp;
        m_IsFingerDown = false;
        m_Finger = null;
    }

    private void HandleDown(Finger finger)
    {
        m_Finger = finger;
        m_IsFingerDown = true;
    }

    private void HandleUpdate(Finger finger) => m_Finger = finger;

    private void HandleUp(Finger finger)
    {
        m_Finger = finger;
        m_IsFingerDown = false;
    }

    public override bool IsFingerDown() => m_IsFingerDown;

    public override Vector3 ScaledDelta() => m_Finger is { } f ? new Vector3(f.scaledDelta.X, f.scaledDelta.Y, 0) : Vector3.Zero;

    public override Vector3 SwipeScaledDelta()
    {
        if (m_Finger is not { } f)
        {
            return Vector3.Zero;
        }
        var swipe = f.swipeScreenDelta / engine.Screen.scale;
        return new Vector3(swipe.X, swipe.Y, 0);
    }
}
