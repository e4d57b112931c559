using System.Numerics;
using SalonChain.Game.Presentation;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Physics;
using SalonChain.Runtime.UI;
using Rect = SalonChain.Runtime.UI.Rect;

namespace SalonChain.Game.Salon.Onboarding;

/// <summary>Where a tutorial target is on screen, whether it is a control or a thing in the salon.</summary>
public static class OnboardingTarget
{
    /// <summary>Height (world units) assumed for a thing in the salon that is not a control: about a crate's.</summary>
    public const float WorldTargetHeight = 1.1f;

    /// <summary>
    /// The target's rectangle in pixels (top-left origin), or null while it cannot be pointed at: destroyed,
    /// inactive, outside the window or behind the camera.
    /// </summary>
    public static Rect? ScreenRect(Engine engine, Transform? target)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (target is null || target.gameObject.IsDestroyed || !target.gameObject.activeInHierarchy)
        {
            return null;
        }
        if (target.gameObject.GetComponent<RectTransform>() is { } control)
        {
            if (!engine.Ui.IsVisible(control))
            {
                return null;
            }
            var r = control.screenRect;
            return r.width > 0 && r.height > 0 && !IsCovered(engine, r, target) ? r : null;
        }
        var camera = engine.Cameras.main;
        if (camera is null)
        {
            return null;
        }
        // The thing's colliders (what a tap hits) give its extent; without any, a crate-sized box on its position.
        var colliders = target.gameObject.GetComponentsInChildren<Collider>();
        var box = colliders.Count > 0
            ? colliders.Skip(1).Aggregate(colliders[0].bounds, (b, c) => b.Encapsulate(c.bounds))
            : new Bounds(target.position + Vector3.UnitY * WorldTargetHeight / 2, new Vector3(WorldTargetHeight * 0.8f, WorldTargetHeight, WorldTargetHeight * 0.8f));
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? box.min.X : box.max.X, (i & 2) == 0 ? box.min.Y : box.max.Y, (i & 4) == 0 ? box.min.Z : box.max.Z);
            var p = camera.WorldToScreenPoint(corner);
            if (p.Z <= 0 || float.IsNaN(p.X))
            {
                return null;
            }
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
        }
        var rect = new Rect(minX, minY, maxX - minX, maxY - minY);
        var screen = new Rect(0, 0, engine.Screen.width, engine.Screen.height);
        return rect.xMax < 0 || rect.x > screen.width || rect.yMax < 0 || rect.y > screen.height || IsCovered(engine, rect, target) ? null : rect;
    }

    /// <summary>Whether a panel of the screen (a pop-up, the shop) lies over the target's centre: the hand waits until it closes.</summary>
    private static bool IsCovered(Engine engine, Rect rect, Transform target)
    {
        if (engine.Ui.HitTest(rect.center) is not { } hit)
        {
            return false;
        }
        for (var t = hit.transform; t is not null; t = t.parent)
        {
            if (ReferenceEquals(t, target))
            {
                return false;
            }
        }
        // The outermost canvas decides: one inside another is only a part of it.
        Canvas? root = null;
        for (var t = hit.transform; t is not null; t = t.parent)
        {
            root = t.gameObject.GetComponent<Canvas>() ?? root;
        }
        return root is { renderMode: CanvasRenderMode.ScreenSpace };
    }

    /// <summary>
    /// Where the fingertip goes and which way the hand points, in pixels: just under the target pointing up,
    /// or just over it pointing down when there is no room below, so the hand never covers the target. The
    /// tip slides sideways only as far as keeps the whole hand inside the window.
    /// </summary>
    public static (Vector2 Tip, bool PointsUp) Place(Rect target, Vector2 screen, float handLength, float handHalfWidth, float gap)
    {
        var x = Math.Clamp(target.center.X, handHalfWidth, MathF.Max(handHalfWidth, screen.X - handHalfWidth));
        var below = target.yMax + gap;
        if (below + handLength <= screen.Y || target.y - gap - handLength < 0)
        {
            return (new Vector2(x, below), true);
        }
        return (new Vector2(x, target.y - gap), false);
    }
}

/// <summary>
/// A hand drawn from shapes with its fingertip at the object's position. It points up (the hand hangs
/// below the tip) or down (the hand sits above it); with a target it keeps itself beside that target every
/// frame, so it follows the target when the camera moves, and hides while the target cannot be seen.
/// </summary>
public sealed class OnboardingHand : Component
{
    /// <summary>Size of the hand in reference units (from the fingertip to the cuff, and across).</summary>
    public const float Length = 250f;
    public const float HalfWidth = 80f;
    public const float Gap = 14f;

    /// <summary>How far the hand moves towards its target and back in one tap.</summary>
    public const float TapTravel = 22f;
    public const float TapSeconds = 0.9f;

    public static readonly Color Skin = new(1f, 0.87f, 0.74f);
    public static readonly Color Cuff = new(0.93f, 0.35f, 0.55f);

    private readonly List<(RectTransform Rect, Vector2 Offset)> m_Parts = new();
    private RectTransform m_Root = null!;
    private UiText? m_Label;
    private bool m_PointsUp = true;

    private Transform? m_Target;
    private bool m_TargetVisible;
    private Vector2 m_TipPixels;
    // Unseen (a headless run), the hand is placed only when someone asks where it is: placing it asks the
    // UI for a fresh layout, every frame, for a hand nobody looks at.
    private bool m_PlaceDue;

    /// <summary>What the hand points at; null leaves it where it was put.</summary>
    public Transform? Target
    {
        get
        {
            PlaceIfDue();
            return m_Target;
        }
        private set => m_Target = value;
    }

    public enum HandPose
    {
        /// <summary>Moves back and forth towards the tip.</summary>
        Tapping,

        /// <summary>Held down on the tip.</summary>
        Pressed,

        /// <summary>Lifted off the tip.</summary>
        Lifted,
    }

    public HandPose Pose { get; set; } = HandPose.Tapping;

    /// <summary>Whether the target could be seen in the last frame (false hides the hand).</summary>
    public bool TargetVisible
    {
        get
        {
            PlaceIfDue();
            return m_TargetVisible;
        }
        private set => m_TargetVisible = value;
    }

    /// <summary>The fingertip in pixels, as placed in the last frame.</summary>
    public Vector2 TipPixels
    {
        get
        {
            PlaceIfDue();
            return m_TipPixels;
        }
        private set => m_TipPixels = value;
    }

    public bool PointsUp
    {
        get
        {
            PlaceIfDue();
            return m_PointsUp;
        }
    }

    public static OnboardingHand Build(Transform canvas, string name, UiText? label = null)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var root = UiKit.Element(canvas, name, AnchorPreset.TopLeft, Vector2.Zero, Vector2.Zero);
        root.pivot = Vector2.Zero;
        var hand = root.gameObject.AddComponent<OnboardingHand>();
        hand.m_Root = root;
        hand.m_Label = label;
        // Offsets are each part's centre below the fingertip (pointing up); pointing down mirrors them.
        hand.Part("Finger", new Vector2(46, 128), new Vector2(0, 64), Skin, 23f);
        hand.Part("Thumb", new Vector2(40, 84), new Vector2(-52, 150), Skin, 20f);
        hand.Part("Palm", new Vector2(124, 118), new Vector2(14, 168), Skin, 34f);
        hand.Part("Knuckles", new Vector2(30, 56), new Vector2(42, 116), Skin, 15f);
        hand.Part("Knuckles2", new Vector2(30, 50), new Vector2(72, 124), Skin, 15f);
        hand.Part("Cuff", new Vector2(132, 40), new Vector2(14, 232), Cuff, 12f);
        hand.Layout(Vector2.Zero);
        return hand;
    }

    private void Part(string name, Vector2 size, Vector2 offset, Color color, float radius)
    {
        var image = UiKit.Image(m_Root.transform, name, AnchorPreset.TopLeft, size, offset, color, ImageShape.RoundedRectangle, radius);
        image.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        image.outlineColor = UiKit.Ink;
        image.outlineWidth = 6f;
        image.raycastTarget = false;
        m_Parts.Add((image.rectTransform, offset));
    }

    private Func<Transform?>? m_TargetSource;

    /// <summary>Follows <paramref name="target"/> from now on (null: stays put).</summary>
    public void Follow(Transform? target)
    {
        m_TargetSource = null;
        Target = target;
        Place();
    }

    /// <summary>Follows whatever <paramref name="source"/> names each frame (a button that comes and goes, say).</summary>
    public void Follow(Func<Transform?> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        m_TargetSource = source;
        Target = source();
        Place();
    }

    /// <summary>Puts the fingertip at a point of the canvas (reference units from the top-left), pointing up.</summary>
    public void PutAt(Vector2 referencePoint, bool pointsUp = true)
    {
        Target = null;
        m_TargetSource = null;
        m_PointsUp = pointsUp;
        TargetVisible = true;
        m_Root.anchoredPosition = referencePoint;
        TipPixels = engine.Screen.ReferenceToPixels(referencePoint);
        Layout(Vector2.Zero);
    }

    public Vector2 AnchoredPosition
    {
        get
        {
            PlaceIfDue();
            return m_Root.anchoredPosition;
        }
        set => m_Root.anchoredPosition = value;
    }

    protected override void LateUpdate()
    {
        if (engine.Rendering.viewed)
        {
            Place();
        }
        else
        {
            m_PlaceDue = true;
        }
    }

    private void PlaceIfDue()
    {
        if (m_PlaceDue)
        {
            Place();
        }
    }

    private void Place()
    {
        m_PlaceDue = false;
        var bob = Pose switch
        {
            HandPose.Tapping => TapTravel * (0.5f + 0.5f * MathF.Sin(engine.Time.unscaledTime * MathF.Tau / TapSeconds)),
            HandPose.Lifted => TapTravel,
            _ => 0f,
        };
        if (m_TargetSource is not null)
        {
            m_Target = m_TargetSource();
            if (m_Target is null)
            {
                m_TargetVisible = false;
                SetPartsShown(false);
                return;
            }
        }
        if (m_Target is null)
        {
            Layout(new Vector2(0, m_PointsUp ? bob : -bob));
            return;
        }
        var scale = MathF.Max(1e-4f, engine.Screen.scale);
        var rect = OnboardingTarget.ScreenRect(engine, m_Target);
        m_TargetVisible = rect is not null;
        SetPartsShown(m_TargetVisible);
        if (rect is not { } r)
        {
            return;
        }
        var (tip, up) = OnboardingTarget.Place(r, new Vector2(engine.Screen.width, engine.Screen.height),
            (Length + TapTravel) * scale, HalfWidth * scale, Gap * scale);
        m_PointsUp = up;
        m_TipPixels = tip;
        m_Root.anchoredPosition = engine.Screen.PixelsToReference(tip);
        Layout(new Vector2(0, up ? bob : -bob));
    }

    private void Layout(Vector2 bob)
    {
        var sign = m_PointsUp ? 1f : -1f;
        foreach (var (rect, offset) in m_Parts)
        {
            rect.anchoredPosition = new Vector2(offset.X, offset.Y * sign) + bob;
        }
        if (m_Label is not null && m_Label.gameObject.activeSelf)
        {
            var labelRect = m_Label.rectTransform;
            var beyond = Length + TapTravel + labelRect.sizeDelta.Y / 2 + 6;
            var at = m_Root.anchoredPosition + new Vector2(0, beyond * sign);
            // Keep the label's text inside the canvas's width.
            var canvasWidth = engine.Screen.referenceSize.X;
            var half = labelRect.sizeDelta.X / 2;
            at.X = Math.Clamp(at.X, half, MathF.Max(half, canvasWidth - half));
            labelRect.anchoredPosition = at;
        }
    }

    private void SetPartsShown(bool shown)
    {
        foreach (var (rect, _) in m_Parts)
        {
            if (rect.gameObject.activeSelf != shown)
            {
                rect.gameObject.SetActive(shown);
            }
        }
        if (m_Label is not null && m_Label.gameObject.activeSelf && m_Label.enabled != shown)
        {
            m_Label.enabled = shown;
        }
    }
}
