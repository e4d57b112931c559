/*
 * Draws one world-map pin from primitives and a small world-space label, and switches its parts on
 * and off to match a state. Build must run first, since it creates the parts the other methods
 * work on, and SetColorState must follow to pick one of the four looks. The location and
 * activation texts are switched separately from the state. PlayAppear scales a node that holds all
 * the parts, which leaves the pin's own transform alone.
 */
using System.Numerics;
using SalonChain.Game.Presentation;
using SalonChain.Game.Presentation.Salon;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Tweening;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Levels;

/// <summary>A pin on the world map: four pin looks, a lock, the store's name and icon, and two texts.</summary>
public sealed class MapPoint : Component
{
    public enum State
    {
        Active = 0,
        InActive = 1,
        Current = 2,
        Next = 3,
    }

    /// <summary>World-unit heights of the pin's texts.</summary>
    public const float ShopNameSize = 0.45f;
    public const float LocationSize = 0.35f;

    /// <summary>World units per UI unit on the pin's label.</summary>
    private const float LabelScale = 0.01f;

    public UiText? m_NameText;
    public UiText? m_ActivationText;
    public UiText? m_ShopName;
    public RectTransform? m_ShopIcon;
    public GameObject? m_LockedIcon;
    /// <summary>
    /// Parent of the pins, lock and label, so one scale tween on it makes them grow together.
    /// </summary>
    public Transform? m_TransitionScale;
    public GameObject? m_ActivePin;
    public GameObject? m_InActivePin;
    public GameObject? m_CurrentPin;
    public GameObject? m_NextPin;

    /// <summary>
    /// Only SetColorState writes this. Build does not apply the initial value to the parts.
    /// </summary>
    public State CurrentState { get; private set; } = State.InActive;

    /// <summary>Seconds after the map opens before the pin pops up.</summary>
    public float AppearDelay { get; set; }

    /// <summary>
    /// Comparing with true makes a pin that has not been built answer false instead of null.
    /// </summary>
    public bool ShowsShopName => m_ShopName?.gameObject.activeSelf == true;

    public bool ShowsLock => m_LockedIcon?.activeSelf == true;

    public static readonly Color ActiveColor = new(0.3f, 0.72f, 0.45f);
    public static readonly Color InActiveColor = new(0.55f, 0.55f, 0.6f);
    public static readonly Color CurrentColor = new(0.93f, 0.35f, 0.55f);
    public static readonly Color NextColor = new(1f, 0.72f, 0.15f);

    /// <summary>Builds the pin's parts under it.</summary>
    public void Build(string locationName, string storeName, string storeIcon)
    {
        m_TransitionScale = Prim.Node(transform, "Transition", Vector3.Zero).transform;
        var t = m_TransitionScale;
        m_ActivePin = Pin(t, "ActivePin", ActiveColor, 1f);
        m_InActivePin = Pin(t, "InActivePin", InActiveColor, 0.85f);
        m_CurrentPin = Pin(t, "CurrentPin", CurrentColor, 1.3f);
        m_NextPin = Pin(t, "NextPin", NextColor, 1.15f);

        // The lock and the label hang from the transition node rather than from a pin look, so
        // they keep their height whatever scale the visible look has.
        var lockNode = Prim.Node(t, "LockedIcon", new Vector3(0, 1.55f, 0));
        Prim.Box(lockNode.transform, "Body", Vector3.Zero, new Vector3(0.42f, 0.34f, 0.16f), UiKit.GoldDark);
        Prim.Torus(lockNode.transform, "Shackle", new Vector3(0, 0.2f, 0), 0.3f, 0.06f, new Color(0.75f, 0.75f, 0.8f), new Vector3(90, 0, 0));
        m_LockedIcon = lockNode;

        var canvas = WorldWidgets.Canvas(t, "Label", new Vector3(0, 2.6f, 0), new Vector2(360, 240), LabelScale);
        var c = canvas.transform;
        m_ShopIcon = ServiceIcons.Draw(c, storeIcon, 70);
        m_ShopIcon.anchoredPosition = new Vector2(0, -78);
        // Text sizes are given in world units and divided by the label scale: 0.45 / 0.01 = 45 UI
        // units here, and 0.35 / 0.01 = 35 for the two smaller texts.
        m_ShopName = UiKit.Label(c, "ShopName", storeName, ShopNameSize / LabelScale, Color.white, AnchorPreset.MiddleCenter, new Vector2(360, 56), new Vector2(0, -12), bold: true);
        m_ShopName.outlineColor = UiKit.Ink;
        m_NameText = UiKit.Label(c, "LocationName", locationName, LocationSize / LabelScale, new Color(1f, 0.95f, 0.85f), AnchorPreset.MiddleCenter, new Vector2(360, 44), new Vector2(0, 36));
        m_NameText.outlineColor = UiKit.Ink;
        m_ActivationText = UiKit.Label(c, "Activation", "", LocationSize / LabelScale, UiKit.Gold, AnchorPreset.MiddleCenter, new Vector2(360, 44), new Vector2(0, 76), bold: true);
        m_ActivationText.outlineColor = UiKit.Ink;
        m_ActivationText.gameObject.SetActive(false);
    }

    private static GameObject Pin(Transform parent, string name, Color color, float scale)
    {
        var node = Prim.Node(parent, name, Vector3.Zero);
        // Scales the whole look about its foot, so the current pin at 1.3 has its head centre at
        // height 1.3 instead of 1 and still stands on the same point.
        node.transform.localScale = new Vector3(scale);
        Prim.Cyl(node.transform, "Base", new Vector3(0, 0.03f, 0), 0.5f, 0.06f, color * 0.7f);
        Prim.Cone(node.transform, "Stem", new Vector3(0, 0.45f, 0), 0.36f, 0.8f, color, new Vector3(180, 0, 0));
        Prim.Ball(node.transform, "Head", new Vector3(0, 1f, 0), 0.6f, color);
        Prim.Ball(node.transform, "Dot", new Vector3(0, 1.05f, -0.26f), 0.2f, Color.white);
        return node;
    }

    /// <summary>Shows exactly the state's pin; with shop names, the name and icon (or the lock when locked).</summary>
    public void SetColorState(State state, bool enableShopName)
    {
        CurrentState = state;
        m_ActivePin?.SetActive(state == State.Active);
        m_InActivePin?.SetActive(state == State.InActive);
        m_CurrentPin?.SetActive(state == State.Current);
        m_NextPin?.SetActive(state == State.Next);
        // Only InActive counts as locked. With shop names on, such a pin shows the lock and the
        // other three states show name and icon; with shop names off, none of these appear.
        var locked = state == State.InActive;
        m_ShopName?.gameObject.SetActive(enableShopName && !locked);
        m_ShopIcon?.gameObject.SetActive(enableShopName && !locked);
        m_LockedIcon?.SetActive(enableShopName && locked);
    }

    public void EnableText()
    {
        m_NameText?.gameObject.SetActive(true);
        // The activation text returns only if it has content, so a pin still holding the empty
        // text from Build shows just its location.
        m_ActivationText?.gameObject.SetActive(!string.IsNullOrEmpty(m_ActivationText.text));
    }

    public void DisableText()
    {
        m_NameText?.gameObject.SetActive(false);
        m_ActivationText?.gameObject.SetActive(false);
    }

    public void SetActivationText(string text)
    {
        // Needs Build to have run. The text is shown at once, even after DisableText has hidden
        // the location name.
        m_ActivationText!.text = text;
        m_ActivationText.gameObject.SetActive(true);
    }

    /// <summary>
    /// Looks at the location name only; the activation text can be visible while this is false.
    /// </summary>
    public bool TextsShown => m_NameText?.gameObject.activeSelf == true;

    /// <summary>Pops the pin up after its delay.</summary>
    public void PlayAppear()
    {
        if (m_TransitionScale is not { } t)
        {
            return;
        }
        // Stops an earlier pop-up still running on this node, so reopening the map does not leave
        // two tweens setting one scale. It finds the tween through the SetTarget call below.
        engine.Tweens.Kill(t);
        // Shrinks the pin before the delay starts, so it is practically invisible while waiting.
        // OutBack then carries it slightly past full size before it settles at 1.
        t.localScale = new Vector3(0.001f);
        t.DOScale(1f, 0.25f).SetEase(Ease.OutBack).SetDelay(AppearDelay).SetTarget(t);
    }
}
