/*
 * Builds and runs the on-screen side of timed bonus offers. The screens object makes the HUD
 * canvas, three bonus buttons and the pop-up; an offer enters through the pop-up, where a watched
 * video calls the manager's ActivateSpecialRequest and a refusal hands the offer to a button that
 * can start it later. StartIndicatorSequence then adds an indicator to the shared list, flies one
 * reused icon to its slot and starts the countdown on landing. Indicators remove themselves from
 * that list when they end. Positions are canvas units with y running down, and most transitions
 * use real time so they play while the game is paused.
 */
using System.Numerics;
using SalonChain.Game.Business;
using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;
using SalonChain.Game.Presentation;
using SalonChain.Game.Presentation.Salon;
using SalonChain.Game.Progression.Ads;
using SalonChain.Game.Progression.Analytics;
using SalonChain.Game.Salon;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Tweening;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Progression.SpecialRequests;

/// <summary>
/// The offers' screens on the game screen: the pop-up, the profit and speed buttons, the button that keeps a
/// declined offer, the running-bonus indicators stacked under the coin counter and the icon that flies
/// into a new indicator.
/// </summary>
public sealed class SpecialRequestScreens : Component
{
    /// <summary>
    /// The pop-up's order is far above the HUD's, so an open offer covers the bonus buttons and the
    /// indicators.
    /// </summary>
    public const int HudSortingOrder = 22;
    public const int PopupSortingOrder = 130;
    public const string ProfitButtonName = "ProfitBoostButton";
    public const string SpeedButtonName = "SpeedBoostButton";
    public const string OfferButtonName = "SpecialRequestButton";
    public const string IndicatorName = "BonusIndicator";
    public const string TravelIconName = "BonusTravelIcon";

    /// <summary>Indicators: the first one's top edge under the coin counter (x from the screen's centre), and the step between them.</summary>
    public static readonly Vector2 IndicatorOrigin = new(0, 175);
    /// <summary>
    /// Indicators are 112 units high, so a step of 130 leaves 18 units between neighbours.
    /// </summary>
    public const float IndicatorStep = 130f;
    public static readonly Vector2 IndicatorSize = new(440, 112);

    /// <summary>
    /// List order is screen order from the top. An indicator joins before its icon flies, which
    /// reserves its slot, and leaves through Remove.
    /// </summary>
    private readonly List<SpecialRequestProgressUI> m_Indicators = new();
    private SpecialRequestManager m_Manager = null!;
    private Canvas m_Hud = null!;
    /// <summary>
    /// One element is reused for each flight, while the picture inside it is redrawn for the bonus
    /// being started.
    /// </summary>
    private RectTransform m_TravelIcon = null!;
    private RectTransform? m_TravelPicture;
    private Tween? m_TravelTween;

    public SpecialRequestPopup Popup { get; private set; } = null!;

    public SpecialRequestBtnUI ProfitButton { get; private set; } = null!;

    public SpecialRequestBtnUI SpeedButton { get; private set; } = null!;

    public SpecialRequestBtnUI OfferButton { get; private set; } = null!;

    public IReadOnlyList<SpecialRequestProgressUI> Indicators => m_Indicators;

    public bool IsTravelIconShowing => m_TravelIcon.gameObject.activeSelf;

    /// <summary>
    /// The manager is stored before Build runs, because Build reads offer data from it and passes
    /// it on to the buttons and the pop-up.
    /// </summary>
    public static SpecialRequestScreens Create(SpecialRequestManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        var engine = manager.engine;
        var screens = engine.CreateObject("SpecialRequestScreens", manager.transform).AddComponent<SpecialRequestScreens>();
        screens.m_Manager = manager;
        screens.Build();
        return screens;
    }

    /// <summary>
    /// The buttons must exist before the pop-up is made, since the pop-up finds them through this
    /// object whenever it shows or declines an offer.
    /// </summary>
    private void Build()
    {
        m_Hud = UiKit.ScreenCanvas(engine, "SpecialRequestHud", transform, HudSortingOrder);
        // The bonus column and indicators draw above the upgrade shop: they step aside while it is open.
        BusinessServices.Scene<Upgrades.IBUpgradeManager>()?.m_SecondaryUpgradesPanel?.HudCover.Add(m_Hud.gameObject);
        var hud = m_Hud.transform;
        // A column down the left edge under the settings button (the right edge holds the salon and map buttons).
        ProfitButton = SpecialRequestBtnUI.Create(m_Manager, hud, ProfitButtonName, AnchorPreset.TopLeft, new Vector2(24, 190), permanent: true, PlacementId.Profit_Boost);
        SpeedButton = SpecialRequestBtnUI.Create(m_Manager, hud, SpeedButtonName, AnchorPreset.TopLeft, new Vector2(24, 375), permanent: true, PlacementId.Speed_Boost);
        // The placement given here holds only until an offer is kept: the button's Build replaces
        // it with that offer's own placement.
        OfferButton = SpecialRequestBtnUI.Create(m_Manager, hud, OfferButtonName, AnchorPreset.TopLeft, new Vector2(24, 560), permanent: false, PlacementId.Profit_Boost);
        // A zone's panel slides off the column rather than hide a bonus.
        foreach (var button in new[] { ProfitButton, SpeedButton, OfferButton })
        {
            engine.Ui.KeepClear(button.gameObject.GetComponent<RectTransform>()!);
        }
        // Without data for its type a permanent button is never built, and Show refuses a button
        // that has no data, so it stays hidden even when the salon enables it.
        if (m_Manager.HasData(SpecialRequestType.PROFIT_MULTIPLIER))
        {
            ProfitButton.Build(m_Manager.GetSpecialRequestData(SpecialRequestType.PROFIT_MULTIPLIER), force: true);
        }
        if (m_Manager.HasData(SpecialRequestType.SPEED_MULTIPLIER))
        {
            SpeedButton.Build(m_Manager.GetSpecialRequestData(SpecialRequestType.SPEED_MULTIPLIER), force: true);
        }
        // All three start hidden. SetPermanentButtons brings up the permanent pair, and declining
        // an offer brings up the button that keeps it.
        ProfitButton.Hide();
        SpeedButton.Hide();
        OfferButton.Hide();

        m_TravelIcon = UiKit.Element(hud, TravelIconName, AnchorPreset.TopLeft, new Vector2(220, 220), Vector2.Zero);
        // With a centred pivot the icon's position is its middle, so it can be set straight to
        // screen and slot centres and shrinks without drifting sideways.
        m_TravelIcon.pivot = new Vector2(0.5f, 0.5f);
        var glow = UiKit.Image(m_TravelIcon.transform, "Glow", AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, UiKit.Gold.WithAlpha(0.55f), ImageShape.Circle);
        glow.raycastTarget = false;
        m_TravelIcon.gameObject.SetActive(false);

        var popupCanvas = UiKit.ScreenCanvas(engine, "SpecialRequestPopupCanvas", transform, PopupSortingOrder);
        Popup = SpecialRequestPopup.Create(m_Manager, this, popupCanvas);
    }

    /// <summary>How far the bonus buttons slide (off the left edge) while the world map is open.</summary>
    public const float MapSlide = -500f;

    public bool IsSlidOut { get; private set; }

    /// <summary>The world map opened (true) or closed: the bonus buttons slide out of its way and back.</summary>
    public void SlideForWorldMap(bool open)
    {
        IsSlidOut = open;
        foreach (var button in new[] { ProfitButton, SpeedButton, OfferButton })
        {
            // Hidden buttons slide too, so one that is shown while the map is open appears off
            // screen with the others. At rest a button's centre is at x 119; the slide takes it to
            // -381, and with 95 units of half width its right edge ends at -286.
            button.Slide(open ? MapSlide : 0f, open ? Ease.InBack : Ease.OutBack);
        }
    }

    /// <summary>Shows or hides the permanent buttons; null leaves a button as it is.</summary>
    public void SetPermanentButtons(bool? profit, bool? speed)
    {
        Apply(ProfitButton, SpecialRequestType.PROFIT_MULTIPLIER, profit);
        Apply(SpeedButton, SpecialRequestType.SPEED_MULTIPLIER, speed);
    }

    /// <summary>
    /// The answer is stored in IsEnabledHere even while the bonus runs, so a later Show obeys it. A
    /// running bonus only stops the button from being shown now; turning it off hides it either
    /// way.
    /// </summary>
    private void Apply(SpecialRequestBtnUI button, SpecialRequestType type, bool? on)
    {
        if (on is not { } show)
        {
            return;
        }
        button.IsEnabledHere = show;
        if (show && !m_Manager.IsBonusRunning(type))
        {
            button.Show();
        }
        else if (!show)
        {
            button.Hide();
        }
    }

    /// <summary>
    /// Returns null for offer types without a button of their own, so callers must allow for that.
    /// </summary>
    public SpecialRequestBtnUI? ButtonFor(SpecialRequestType type) => type switch
    {
        SpecialRequestType.PROFIT_MULTIPLIER => ProfitButton,
        SpecialRequestType.SPEED_MULTIPLIER => SpeedButton,
        _ => null,
    };

    public SpecialRequestBtnUI? ButtonFor(SpecialRequestButton which) => which switch
    {
        SpecialRequestButton.Profit => ProfitButton,
        SpecialRequestButton.Speed => SpeedButton,
        SpecialRequestButton.Offer => OfferButton,
        _ => null,
    };

    /// <summary>Canvas units (top-left origin) of a laid-out element's centre.</summary>
    public Vector2 CanvasCentreOf(RectTransform rect)
    {
        // The screen rectangle is divided by the screen scale to give canvas units. At scale 2, a
        // centre at (400, 600) becomes (200, 300).
        ArgumentNullException.ThrowIfNull(rect);
        var r = rect.screenRect;
        var s = engine.Screen.scale;
        return r.center / s;
    }

    private Vector2 CanvasSize => new(engine.Screen.width / engine.Screen.scale, engine.Screen.height / engine.Screen.scale);

    /// <summary>
    /// Adds half the indicator's height to its top edge: slot 0 is centred at y = 175 + 56 = 231,
    /// slot 1 at 361 and slot 2 at 491.
    /// </summary>
    private Vector2 SlotCentre(int index) =>
        new Vector2(CanvasSize.X / 2, IndicatorOrigin.Y + IndicatorSize.Y / 2 + index * IndicatorStep);

    /// <summary>
    /// The icon appears in the middle of the screen, then flies onto a new indicator and shrinks to half,
    /// and the indicator starts its countdown.
    /// </summary>
    public void StartIndicatorSequence(SpecialRequestData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var indicator = SpecialRequestProgressUI.Create(this, m_Hud.transform, data.SpecialRequestType);
        // Added while still inactive, so its place is settled and the icon has a fixed slot to aim
        // at. A second bonus started during the flight takes the slot below.
        m_Indicators.Add(indicator);
        Relayout();
        var slot = m_Indicators.IndexOf(indicator);

        // Completes a flight still under way before the shared icon is reused. That flight's last
        // callback starts its own indicator and hides the icon, so this has to come before the
        // icon is switched on again below.
        m_TravelTween?.Kill(complete: true);
        if (m_TravelPicture is not null)
        {
            // The previous picture is a child of the shared icon and would otherwise show behind
            // the new one.
            Destroy(m_TravelPicture.gameObject);
        }
        m_TravelPicture = ServiceIcons.Draw(m_TravelIcon.transform, data.Icon, 170f);
        var start = CanvasSize / 2;
        m_TravelIcon.anchoredPosition = start;
        m_TravelIcon.transform.localScale = Vector3.One;
        m_TravelIcon.gameObject.SetActive(true);
        // Aims at the indicator's icon disc rather than its middle. The disc is 96 wide and starts
        // 8 in, so its centre is 56 from the left edge, which is 220 - 56 = 164 left of the
        // indicator's centre.
        var target = SlotCentre(slot) - new Vector2(IndicatorSize.X / 2 - 56, 0);
        var seq = engine.Tweens.Sequence().SetUpdate(true).SetTarget(this);
        // The icon holds still for 0.5 s, then moves and shrinks together for 0.3 s, so the
        // countdown begins 0.8 s after the call, in real time.
        seq.AppendInterval(0.5f);
        seq.Append(engine.Tweens.To(() => m_TravelIcon.anchoredPosition, v => m_TravelIcon.anchoredPosition = v, target, 0.3f));
        seq.Join(m_TravelIcon.transform.DOScale(0.5f, 0.3f));
        // The indicator is filled in and switched on only here. If the sequence were dropped
        // without reaching this step, the indicator would hold its slot but stay invisible.
        seq.AppendCallback(() =>
        {
            indicator.BuildAndSpawn(data.PowerUpIndicatorMessage, data.Icon, data.Duration);
            m_TravelIcon.gameObject.SetActive(false);
        });
        m_TravelTween = seq;
    }

    /// <summary>
    /// Called by an indicator as it finishes. Those below it move up one step at once, without a
    /// tween.
    /// </summary>
    internal void Remove(SpecialRequestProgressUI indicator)
    {
        m_Indicators.Remove(indicator);
        Relayout();
    }

    private void Relayout()
    {
        // Positions follow from list order alone: y is 175, 305, 435 and so on. Any change to the
        // list must be followed by this call or indicators overlap or leave a gap.
        for (var i = 0; i < m_Indicators.Count; i++)
        {
            m_Indicators[i].Rect.anchoredPosition = IndicatorOrigin + new Vector2(0, i * IndicatorStep);
        }
    }
}

/// <summary>What a pop-up variant must offer: its panel, its two buttons, building and hiding.</summary>
public interface ISpecialRequestPopupPainter
{
    /// <summary>
    /// The card that the decline flight moves, scales and turns; the dimmed background is not part
    /// of it.
    /// </summary>
    RectTransform PanelTransform { get; }

    /// <summary>
    /// Exposed because the pop-up hides it as soon as the offer is declined. BuildAndShow has to
    /// switch it on again for the next offer.
    /// </summary>
    UiButton NoThanksBtn { get; }

    RVButton UpsellButton { get; }

    void BuildAndShow(SpecialRequestData data);

    /// <summary>
    /// Must also work on a variant that is not showing, since ChooseVariant hides both before each
    /// show.
    /// </summary>
    void Hide();
}

/// <summary>
/// The central pop-up of a bonus offer: a video button that takes it and a no-thanks button that sends it
/// flying into its bonus button. The default variant shows under the control treatment, the animated one
/// under treatments T1 and T2.
/// </summary>
public sealed class SpecialRequestPopup : Component
{
    public const string PanelName = "SpecialRequestPopup";
    public const string NoThanksName = "SpecialRequestNoThanks";
    public const string UpsellButtonName = "SpecialRequestRVButton";
    /// <summary>
    /// Length of the path to the button. The scaling ends at 0.7 s and the rocking at 0.6 s, so the
    /// path decides when the flight is over.
    /// </summary>
    public const float FlightSeconds = 1f;

    private SpecialRequestManager m_SpecialRequestManager = null!;
    private SpecialRequestScreens m_Screens = null!;
    private DefaultSpecialRequestPopupPainter m_DefaultSpecialRequestPopupPainter = null!;
    private AnimatedSpecialRequestPopupPainter m_AnimatedSpecialRequestPopupPainter = null!;
    private ISpecialRequestPopupPainter m_PopupPainter = null!;
    /// <summary>
    /// The offer now open, or null. It outlives HideAndReset, so the code that takes the offer or
    /// ends the flight clears it separately.
    /// </summary>
    private SpecialRequestData? m_SpecialRequestData;
    private Sequence? m_Flight;

    public bool IsShowing { get; private set; }

    /// <summary>
    /// True from the tap on \"No thanks\" until the card lands; it blocks a second decline during
    /// that time.
    /// </summary>
    public bool IsFlying => m_Flight is { } f && f.IsActive() && !f.IsComplete();

    public bool IsAnimatedVariant => m_PopupPainter == m_AnimatedSpecialRequestPopupPainter;

    public ISpecialRequestPopupPainter Painter => m_PopupPainter;

    public AnimatedSpecialRequestPopupPainter Animated => m_AnimatedSpecialRequestPopupPainter;

    public SpecialRequestData? Data => m_SpecialRequestData;

    /// <summary>
    /// Both variants are built up front and kept hidden, so the choice between them can change from
    /// one offer to the next without rebuilding anything.
    /// </summary>
    internal static SpecialRequestPopup Create(SpecialRequestManager manager, SpecialRequestScreens screens, Canvas canvas)
    {
        var popup = canvas.gameObject.AddComponent<SpecialRequestPopup>();
        popup.m_SpecialRequestManager = manager;
        popup.m_Screens = screens;
        popup.m_DefaultSpecialRequestPopupPainter = DefaultSpecialRequestPopupPainter.Create(canvas.transform, popup);
        popup.m_AnimatedSpecialRequestPopupPainter = AnimatedSpecialRequestPopupPainter.Create(canvas.transform, popup);
        popup.ChooseVariant();
        return popup;
    }

    /// <summary>Picks the variant of the video test now in force and wires its buttons.</summary>
    public void ChooseVariant()
    {
        var rich = ABTestManager.IS_RV_OPTIMIZATION_AB_T1 || ABTestManager.IS_RV_OPTIMIZATION_AB_T2;
        m_PopupPainter = rich ? m_AnimatedSpecialRequestPopupPainter : m_DefaultSpecialRequestPopupPainter;
        // Both are hidden, not just the one being left, because the variant may have changed since
        // the last offer. Hiding also puts each card back in its resting pose.
        m_DefaultSpecialRequestPopupPainter.Hide();
        m_AnimatedSpecialRequestPopupPainter.Hide();
        m_PopupPainter.UpsellButton.AddOnRVClosedListener(OnRVClosed);
    }

    public void BuildAndShow(SpecialRequestData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // The test group is read again for each offer, and the painter used below is the one
        // chosen here.
        ChooseVariant();
        // Stops an earlier flight without completing it. Its completion step hides the card and
        // clears the stored offer, which would wipe out the offer being opened now.
        m_Flight?.Kill();
        m_SpecialRequestData = data;
        m_PopupPainter.BuildAndShow(data);
        // The shared card is created with a fixed placement, so the video button has to be given
        // this offer's own one on each show.
        m_PopupPainter.UpsellButton.PlacementId = data.PlacementId;
        // The button for the same bonus steps aside while the pop-up offers it. Declining brings
        // it back through the button's BuildAndShow.
        m_Screens.ButtonFor(data.PermanentBtn)?.Hide();
        IsShowing = true;
    }

    /// <summary>
    /// Hides the card but keeps the stored offer, so callers that are done with the offer must also
    /// clear it.
    /// </summary>
    public void HideAndReset()
    {
        m_PopupPainter.Hide();
        IsShowing = false;
    }

    private void OnRVClosed(bool rewarded)
    {
        // A close without reward changes nothing. The check for stored data also means a reward is
        // acted on once, since the data is cleared below before the bonus starts.
        if (!rewarded || m_SpecialRequestData is not { } data)
        {
            // Not watched: the offer stays until it is declined.
            return;
        }
        // The pop-up is closed and its offer cleared before the manager is called, so whatever
        // activation triggers finds no offer open. The local copy keeps the type for the call.
        HideAndReset();
        m_SpecialRequestData = null;
        m_SpecialRequestManager.ActivateSpecialRequest(data.SpecialRequestType);
    }

    /// <summary>Declined: the offer flies into the button that keeps it.</summary>
    public void HandleBtnClick_NoThanks()
    {
        // Ignores a tap when no offer is open, or while the card is already flying to its button.
        if (m_SpecialRequestData is not { } data || IsFlying)
        {
            return;
        }
        // Called for each declined offer, whatever its type.
        m_SpecialRequestManager.VIPOfferDeclined();
        // This button is a sibling of the card, not a child, so it would stay behind in the middle
        // of the screen while the card flies away.
        m_PopupPainter.NoThanksBtn.gameObject.SetActive(false);
        var button = m_Screens.ButtonFor(data.PermanentBtn);
        Feedback.LightHaptic();
        // An offer that names no button has nowhere to fly to and is simply closed.
        if (button is null)
        {
            HideAndReset();
            return;
        }
        button.BuildAndShow(data);
        FlyInto(button);
    }

    /// <summary>
    /// Moves the card along a bent path, up first and then to the button, while separate tweens on
    /// the same timeline scale and rock it.
    /// </summary>
    private void FlyInto(SpecialRequestBtnUI button)
    {
        var panel = m_PopupPainter.PanelTransform;
        var t = panel.transform;
        var canvasSize = new Vector2(engine.Screen.width, engine.Screen.height) / engine.Screen.scale;
        // The panel is centred on the screen: positions relative to the centre.
        var start = panel.anchoredPosition;
        // Because y runs down, -200 lifts the card 200 units before it turns towards the button.
        var mid = start + new Vector2(0, -200);
        // Converts from a top-left origin to the card's centre origin by taking off half the
        // canvas. On a 1080 by 1920 canvas an icon at (120, 300) becomes (-420, -660).
        var end = m_Screens.CanvasCentreOf(button.IconTransform) - canvasSize / 2;
        var seq = engine.Tweens.Sequence().SetUpdate(true).SetTarget(this);
        seq.Append(engine.Tweens.Float(0f, 1f, FlightSeconds, k => panel.anchoredPosition = AlongPath(start, mid, end, k)).SetEase(Ease.InSine));
        // The card swells to 1.1 during the first 0.3 s, then shrinks to 0.1 by 0.7 s, so it is
        // already small for the last part of the way.
        seq.Insert(0f, t.DOScale(1.1f, 0.3f).SetEase(Ease.OutSine));
        seq.Insert(0.3f, t.DOScale(0.1f, 0.4f).SetEase(Ease.InSine));
        // Three joined turns rock the card: 0 to 10 degrees by 0.15 s, to -10 by 0.45 s and back
        // to 0 by 0.6 s. Each starts at the angle where the last one ended, so there is no jump.
        seq.Insert(0f, engine.Tweens.Float(0f, 10f, 0.15f, a => t.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a * Mathf.Deg2Rad)));
        seq.Insert(0.15f, engine.Tweens.Float(10f, -10f, 0.3f, a => t.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a * Mathf.Deg2Rad)));
        seq.Insert(0.45f, engine.Tweens.Float(-10f, 0f, 0.15f, a => t.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a * Mathf.Deg2Rad)));
        seq.OnComplete(() =>
        {
            // Hiding also restores the card's centre position, full scale and zero turn; otherwise
            // the next offer would open tiny and on top of the button.
            HideAndReset();
            m_SpecialRequestData = null;
        });
        m_Flight = seq;
    }

    /// <summary>A point on the two-segment line through the three points, by length.</summary>
    public static Vector2 AlongPath(Vector2 a, Vector2 b, Vector2 c, float k)
    {
        // Progress is measured by distance, so speed does not change at the bend. For (0,0),
        // (0,-200), (300,-200) the lengths are 200 and 300: k = 0.4 gives 200, which is the bend,
        // and k = 0.7 gives 350, which is halfway along the second segment at (150,-200).
        var ab = Vector2.Distance(a, b);
        var bc = Vector2.Distance(b, c);
        var d = Math.Clamp(k, 0f, 1f) * (ab + bc);
        // With all three points in one place there is no length to divide by, so the end point is
        // returned.
        if (ab + bc <= 0f)
        {
            return c;
        }
        // A segment of zero length counts as already passed, which avoids dividing by zero when
        // only one of the two is empty.
        return d <= ab ? Vector2.Lerp(a, b, ab <= 0 ? 1 : d / ab) : Vector2.Lerp(b, c, bc <= 0 ? 1 : (d - ab) / bc);
    }

    // ---- shared look ----

    internal static PopupCard BuildCard(Transform parent, string name, SpecialRequestPopup popup, Color ribbon, float height)
    {
        // A full-screen root holds the card and \"No thanks\" side by side, so the flight can move
        // the card alone.
        var root = UiKit.Element(parent, name, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        var card = UiKit.Image(root.transform, PanelName, AnchorPreset.MiddleCenter, new Vector2(860, height), Vector2.Zero, UiKit.CardColor, ImageShape.RoundedRectangle, 48f);
        card.raycastTarget = true;
        var c = card.transform;
        var band = UiKit.Image(c, "Ribbon", AnchorPreset.TopCenter, new Vector2(760, 140), new Vector2(0, -50), ribbon, ImageShape.RoundedRectangle, 40f);
        band.raycastTarget = false;
        var title = UiKit.Label(band.transform, "Title", "", 70f, Color.white, AnchorPreset.StretchAll, new Vector2(-40, 0), Vector2.Zero, bold: true);
        title.outlineColor = UiKit.Ink.WithAlpha(0.5f);
        var iconHolder = UiKit.Element(c, "IconHolder", AnchorPreset.MiddleCenter, new Vector2(320, 320), new Vector2(0, -80));
        // The offset depends on the card height: 980 puts the subtitle at y = 190 and 1180 at 290.
        // The animated variant then moves it elsewhere.
        var subtitle = UiKit.Label(c, "Subtitle", "", 56f, UiKit.Ink, AnchorPreset.MiddleCenter, new Vector2(780, 100), new Vector2(0, height / 2 - 300), bold: true);
        subtitle.wrap = true;
        var rv = RVButtonView.Create(c, UpsellButtonName, "Get it", AnchorPreset.BottomCenter, new Vector2(560, 150), new Vector2(0, -60), PlacementId.Profit_Boost, UiKit.Good, 60f);
        // Sits below the card. For a height of 980 the card ends at y = 490 and the button's top
        // edge is at 580 - 48 = 532, a gap of 42.
        var noThanks = UiKit.Button(root.transform, NoThanksName, "No thanks", AnchorPreset.MiddleCenter, new Vector2(380, 96), new Vector2(0, height / 2 + 90), UiKit.Muted, popup.HandleBtnClick_NoThanks, 42f);
        return new PopupCard(card.GetComponent<RectTransform>()!, title, subtitle, iconHolder, rv, noThanks);
    }
}

/// <summary>The card both pop-ups are drawn on: the ribbon's title, the icon, the subtitle, the video button and "No thanks".</summary>
internal sealed class PopupCard(RectTransform panel, UiText title, UiText subtitle, RectTransform iconHolder, RVButton rv, UiButton noThanks)
{
    /// <summary>
    /// Null until the first icon is drawn, then the one drawing that ShowIcon has to remove before
    /// making another.
    /// </summary>
    private RectTransform? m_Icon;

    public RectTransform Panel { get; } = panel;

    public UiText Title { get; } = title;

    public UiText Subtitle { get; } = subtitle;

    public RectTransform IconHolder { get; } = iconHolder;

    public RVButton Rv { get; } = rv;

    public UiButton NoThanks { get; } = noThanks;

    /// <summary>Draws the offer's icon in place of the last one.</summary>
    public void ShowIcon(string icon)
    {
        if (m_Icon is not null)
        {
            m_Icon.gameObject.engine.Destroy(m_Icon.gameObject);
        }
        m_Icon = ServiceIcons.Draw(IconHolder.transform, icon, 300f);
        // The animated variant switches this holder off when it plays an illustration, so it has
        // to be switched on again for an offer that uses an icon.
        IconHolder.gameObject.SetActive(true);
    }

    /// <summary>Puts the card back where the show's tween found it.</summary>
    public void ResetPose()
    {
        // A finished flight leaves the card at a tenth of its size over a bonus button, and one
        // stopped halfway leaves it turned as well. All three values are reset because the
        // painters' BuildAndShow sets none of them.
        Panel.transform.localScale = Vector3.One;
        Panel.transform.localRotation = Quaternion.Identity;
        Panel.anchoredPosition = Vector2.Zero;
    }
}

/// <summary>The plain pop-up: icon, title, subtitle.</summary>
public sealed class DefaultSpecialRequestPopupPainter : ISpecialRequestPopupPainter
{
    /// <summary>
    /// The full-screen root, which includes the dimmed backdrop, so one switch shows or hides the
    /// whole pop-up.
    /// </summary>
    private GameObject m_Panel = null!;
    private PopupCard m_Card = null!;

    public RectTransform PanelTransform => m_Card.Panel;

    public UiButton NoThanksBtn => m_Card.NoThanks;

    public RVButton UpsellButton => m_Card.Rv;

    public string Title => m_Card.Title.text;

    public string Subtitle => m_Card.Subtitle.text;

    internal static DefaultSpecialRequestPopupPainter Create(Transform parent, SpecialRequestPopup popup)
    {
        var p = new DefaultSpecialRequestPopupPainter();
        var root = UiKit.Element(parent, "DefaultPopup", AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        // Made before the card so that it lies behind it and darkens only the game.
        UiKit.Backdrop(root.transform, "Dim", UiKit.Ink.WithAlpha(0.55f));
        p.m_Card = SpecialRequestPopup.BuildCard(root.transform, "Content", popup, UiKit.Accent, 980);
        p.m_Panel = root.gameObject;
        return p;
    }

    public void BuildAndShow(SpecialRequestData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        m_Card.ShowIcon(data.Icon);
        m_Card.Title.text = data.SpecialRequestPopupMessage;
        m_Card.Subtitle.text = data.SpecialRequestPopupSubtitle;
        m_Panel.SetActive(true);
        // Declining the previous offer switched this button off.
        m_Card.NoThanks.gameObject.SetActive(true);
    }

    public void Hide()
    {
        m_Panel.SetActive(false);
        // Done on hiding, so the card is ready in the centre when the next offer switches the
        // panel on.
        m_Card.ResetPose();
    }
}

/// <summary>
/// The richer pop-up: a drawn illustration for some offers, a usage line, a "used by" social line and a
/// marker tag.
/// </summary>
public sealed class AnimatedSpecialRequestPopupPainter : ISpecialRequestPopupPainter
{
    /// <summary>
    /// The number is in thousands with one decimal: 1.84 gives \"1.8k+ used this in last 2hrs\".
    /// </summary>
    public const string SocialFormat = "{0:F1}k+ used this in last 2hrs";
    /// <summary>
    /// Half a second longer than the illustration's play time of 2 s, which leaves a short rest
    /// between repeats.
    /// </summary>
    public const float LoopSeconds = 2.5f;

    /// <summary>
    /// An empty AnimTrigger means the offer's plain icon is used. The position offset counts
    /// upwards, and the last pair is the lowest and highest number of thousands for the social
    /// line.
    /// </summary>
    public sealed record Data(string AnimTrigger, bool ShouldLoopAnim, Vector3 LocalPositionOffet, string Title, string Subtitle, bool ShouldShowSocialMessage, IReadOnlyList<string> MarkerTags, Vector2 SocialPlayerCountMinMax);

    /// <summary>
    /// Titles and subtitles here replace the offer's own texts in the animated variant. An offer
    /// type missing from the table falls back to its own message and icon.
    /// </summary>
    public static readonly IReadOnlyDictionary<SpecialRequestType, Data> UpsellData = new Dictionary<SpecialRequestType, Data>
    {
        [SpecialRequestType.INSTANT_SERVICE_PLAYER] = new("Magician", true, new Vector3(0, 30, 0), "Instant Service", "Unlock your superpower", false, Array.Empty<string>(), Vector2.Zero),
        [SpecialRequestType.FREE_CASH] = new("Vault", false, new Vector3(0, 10, 0), "Free Cash", "Your Mystry Admirer Sent A Gift!", false, new[] { "Exclusive" }, Vector2.Zero),
        [SpecialRequestType.MORE_VIP_CUSTOMERS] = new("VipRush", true, new Vector3(0, 20, 0), "VIP RUSH", "attract A-list celebrities to your salon", true, new[] { "Premium" }, new Vector2(1, 3)),
        [SpecialRequestType.PROFIT_MULTIPLIER] = new("", true, Vector3.Zero, "PROFIT BOOST", "get +100% profit now", true, new[] { "+100%" }, new Vector2(3, 6)),
        [SpecialRequestType.SPEED_MULTIPLIER] = new("", true, Vector3.Zero, "SPEED BOOST", "Serve at 10X speed", true, Array.Empty<string>(), new Vector2(3, 6)),
    };

    public static readonly Vector3 m_UpsellObjDefaultPos = new(0, 15, 0);

    private GameObject m_BGPanel = null!;
    private GameObject m_Panel = null!;
    private PopupCard m_Card = null!;
    private UiText m_UsageTM = null!;
    private UiText m_SocialMessageTM = null!;
    private UiText m_MarkerTM = null!;
    private GameObject m_MarkerParent = null!;
    private PopupIllustration m_Animator = null!;
    /// <summary>
    /// Set only while a looping illustration is showing. It repeats without end, so Hide or the
    /// next BuildAndShow must stop it.
    /// </summary>
    private Tween? m_LoopAnimationRoutine;
    /// <summary>
    /// This class is not a component and has no engine of its own, so Create takes it from the
    /// parent object.
    /// </summary>
    private Engine m_Engine = null!;

    public RectTransform PanelTransform => m_Card.Panel;

    public UiButton NoThanksBtn => m_Card.NoThanks;

    public RVButton UpsellButton => m_Card.Rv;

    public PopupIllustration Illustration => m_Animator;

    public string Title => m_Card.Title.text;

    public string Subtitle => m_Card.Subtitle.text;

    public string Usage => m_UsageTM.text;

    /// <summary>
    /// The label keeps its text from an earlier offer when it is switched off, so its active state
    /// decides whether there is a line to report.
    /// </summary>
    public string? SocialLine => m_SocialMessageTM.gameObject.activeSelf ? m_SocialMessageTM.text : null;

    public string? MarkerTag => m_MarkerParent.activeSelf ? m_MarkerTM.text : null;

    public bool IsIconShowing => m_Card.IconHolder.gameObject.activeSelf;

    internal static AnimatedSpecialRequestPopupPainter Create(Transform parent, SpecialRequestPopup popup)
    {
        var p = new AnimatedSpecialRequestPopupPainter { m_Engine = parent.gameObject.engine };
        // The background is made first and has its own root, so the backdrop and the light rings
        // lie behind the card.
        var bg = UiKit.Element(parent, "AnimatedPopupBG", AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        UiKit.Backdrop(bg.transform, "Dim", new Color(0.2f, 0.08f, 0.2f, 0.7f));
        bg.gameObject.AddComponent<PopupRays>();
        var root = UiKit.Element(parent, "AnimatedPopup", AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        var card = SpecialRequestPopup.BuildCard(root.transform, "Content", popup, new Color(0.55f, 0.3f, 0.85f), 1180);
        var c = card.Panel.transform;
        var subtitle = card.Subtitle;
        // Title in the ribbon; the offer's own line (usage) under the picture; the subtitle above it.
        var usage = UiKit.Label(c, "Usage", "", 64f, UiKit.GoldDark, AnchorPreset.MiddleCenter, new Vector2(780, 90), new Vector2(0, 250), bold: true);
        usage.outlineColor = UiKit.Ink.WithAlpha(0.35f);
        // The shared card places the subtitle below the centre, at y = 290 for this height. Here
        // it goes above the picture, and the usage line takes the lower place.
        subtitle.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, -400);
        subtitle.fontSize = 44f;
        subtitle.bold = false;
        var social = UiKit.Label(c, "Social", "", 38f, UiKit.Muted, AnchorPreset.MiddleCenter, new Vector2(780, 60), new Vector2(0, 330));
        var marker = UiKit.Image(c, "Marker", AnchorPreset.TopRight, new Vector2(250, 76), new Vector2(-10, -130), UiKit.GoldDark, ImageShape.RoundedRectangle, 38f);
        marker.raycastTarget = false;
        marker.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 12f * Mathf.Deg2Rad);
        var markerText = UiKit.Label(marker.transform, "Tag", "", 40f, Color.white, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, bold: true);
        markerText.outlineColor = UiKit.Ink.WithAlpha(0.5f);
        // Shares the middle of the card with the icon holder; BuildAndShow switches on one of the
        // two.
        var art = UiKit.Element(c, "Illustration", AnchorPreset.MiddleCenter, new Vector2(520, 420), new Vector2(0, -40));
        var illustration = art.gameObject.AddComponent<PopupIllustration>();
        p.m_BGPanel = bg.gameObject;
        p.m_Panel = root.gameObject;
        p.m_Card = card;
        p.m_UsageTM = usage;
        p.m_SocialMessageTM = social;
        p.m_MarkerTM = markerText;
        p.m_MarkerParent = marker.gameObject;
        p.m_Animator = illustration;
        return p;
    }

    public void BuildAndShow(SpecialRequestData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // The offer's own texts go in first as defaults, and the table entry may then replace
        // them. The subtitle is emptied so that a line from the last offer cannot remain.
        m_Card.Title.text = data.SpecialRequestPopupMessage;
        m_UsageTM.text = data.SpecialRequestPopupSubtitle;
        m_Card.Subtitle.text = "";
        m_Panel.SetActive(true);
        m_Card.NoThanks.gameObject.SetActive(true);
        // A loop left from the previous offer would switch the old illustration back on over the
        // new one.
        m_LoopAnimationRoutine?.Kill();
        m_LoopAnimationRoutine = null;
        if (UpsellData.TryGetValue(data.SpecialRequestType, out var entry))
        {
            if (string.IsNullOrEmpty(entry.AnimTrigger))
            {
                m_Card.ShowIcon(data.Icon);
                m_Animator.gameObject.SetActive(false);
            }
            else
            {
                // Both offsets count upwards, so their sum is subtracted from the base of -40. For
                // \"Magician\" 15 + 30 = 45 gives y = -85; for \"Vault\" 15 + 10 = 25 gives -65.
                var at = m_UpsellObjDefaultPos + entry.LocalPositionOffet;
                // The illustration's offsets are upwards; UI y runs down.
                m_Animator.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(at.X, -40 - at.Y);
                m_Card.IconHolder.gameObject.SetActive(false);
                m_Animator.gameObject.SetActive(true);
                m_Animator.SetTrigger(entry.AnimTrigger);
                if (entry.ShouldLoopAnim)
                {
                    // Triggers the same illustration again every 2.5 s. An entry that does not
                    // loop, such as the vault, plays once and keeps its final pose.
                    m_LoopAnimationRoutine = m_Engine.Tweens.DelayedCall(LoopSeconds, () => m_Animator.SetTrigger(entry.AnimTrigger)).SetLoops(-1).SetTarget(m_Animator);
                }
            }
            if (!string.IsNullOrEmpty(entry.Title))
            {
                m_Card.Title.text = entry.Title;
            }
            if (!string.IsNullOrEmpty(entry.Subtitle))
            {
                m_Card.Subtitle.text = entry.Subtitle;
            }
            if (entry.ShouldShowSocialMessage)
            {
                // A new number is drawn on each show, between 1 and 3 or between 3 and 6 thousand
                // depending on the entry. The invariant culture keeps the decimal point in each
                // language.
                var n = m_Engine.Random.Range(entry.SocialPlayerCountMinMax.X, entry.SocialPlayerCountMinMax.Y);
                m_SocialMessageTM.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, SocialFormat, n);
                m_SocialMessageTM.gameObject.SetActive(true);
            }
            else
            {
                m_SocialMessageTM.gameObject.SetActive(false);
            }
            if (entry.MarkerTags.Count > 0)
            {
                // One tag is picked at random from the entry's list. With a single tag in the list
                // the pick is that tag.
                m_MarkerTM.text = entry.MarkerTags[m_Engine.Random.Next(entry.MarkerTags.Count)];
                m_MarkerParent.SetActive(true);
            }
            else
            {
                m_MarkerParent.SetActive(false);
            }
        }
        else
        {
            // The parts this offer has no data for are switched off one by one, because an earlier
            // offer may have left them on.
            m_Card.ShowIcon(data.Icon);
            m_Animator.gameObject.SetActive(false);
            m_SocialMessageTM.gameObject.SetActive(false);
            m_MarkerParent.SetActive(false);
        }
        m_BGPanel.SetActive(true);
    }

    public void Hide()
    {
        // The loop is stopped first, or it would go on triggering an illustration nobody can see.
        m_LoopAnimationRoutine?.Kill();
        m_LoopAnimationRoutine = null;
        m_Panel.SetActive(false);
        m_Card.ResetPose();
        m_BGPanel.SetActive(false);
    }
}

/// <summary>Soft rings of light that swell out from behind the animated pop-up (real time: the game may be paused).</summary>
public sealed class PopupRays : Component
{
    public const int RingCount = 4;
    public const float RingSeconds = 2.4f;

    private readonly List<UiImage> m_Rings = new();

    protected override void Awake()
    {
        for (var i = 0; i < RingCount; i++)
        {
            // Rings start fully transparent, so nothing flashes up before the first Update sets
            // their size and colour.
            var ring = UiKit.Image(transform, "Ring" + i, AnchorPreset.MiddleCenter, new Vector2(400, 400), Vector2.Zero, UiKit.Gold.WithAlpha(0f), ImageShape.Circle);
            ring.raycastTarget = false;
            m_Rings.Add(ring);
        }
    }

    protected override void Update()
    {
        for (var i = 0; i < m_Rings.Count; i++)
        {
            // Each ring runs the same 2.4 s cycle a quarter apart, so at time 0 the four stand at
            // 0, 0.25, 0.5 and 0.75.
            var k = (engine.Time.unscaledTime / RingSeconds + i / (float)RingCount) % 1f;
            // A ring grows from 500 to 2400 while fading from 0.22 to 0, so its jump back to the
            // start happens when it is invisible. Halfway it is 1450 wide with alpha 0.11.
            var size = 500f + 1900f * k;
            m_Rings[i].rectTransform.sizeDelta = new Vector2(size, size);
            m_Rings[i].color = UiKit.Gold.WithAlpha(0.22f * (1f - k));
        }
    }
}

/// <summary>
/// The pop-up's drawn illustrations, played by trigger name: "Magician" (a top hat and a wand that makes
/// stars), "Vault" (a safe whose door swings open on a pile of coins), "VipRush" (a red carpet with
/// flashing cameras and stars). Runs in real time, as the game may be paused behind the pop-up.
/// </summary>
public sealed class PopupIllustration : Component
{
    public const float PlaySeconds = 2f;

    /// <summary>
    /// Keyed by trigger name. The names used when building a scene, in the offer table and in
    /// Update's switch must match exactly, including case.
    /// </summary>
    private readonly Dictionary<string, GameObject> m_Scenes = new(StringComparer.Ordinal);
    /// <summary>
    /// Stars of the magician and VIP scenes in one list, each with its resting point and its offset
    /// in the shared cycle.
    /// </summary>
    private readonly List<(RectTransform Rect, Vector2 Home, float Phase)> m_Sparkles = new();
    private RectTransform? m_Wand;
    private RectTransform? m_Door;
    private RectTransform? m_Coins;
    private readonly List<UiImage> m_Flashes = new();
    /// <summary>
    /// Far enough in the past that, before any trigger, progress works out as finished rather than
    /// just begun.
    /// </summary>
    private float m_StartedAt = -100f;

    public string? CurrentTrigger { get; private set; }

    /// <summary>
    /// Counts each play, including the repeats of a loop.
    /// </summary>
    public int TriggerCount { get; private set; }

    protected override void Awake()
    {
        BuildMagician();
        BuildVault();
        BuildVipRush();
        // The scenes are all built once and hidden, so SetTrigger has only to switch between them.
        foreach (var scene in m_Scenes.Values)
        {
            scene.SetActive(false);
        }
    }

    public void SetTrigger(string trigger)
    {
        CurrentTrigger = trigger;
        TriggerCount++;
        // Restarts the play clock. Only the vault reads it; the wand, the flashes and the stars
        // follow absolute time, so a loop repeat does not make them jump.
        m_StartedAt = engine.Time.unscaledTime;
        foreach (var (name, scene) in m_Scenes)
        {
            // A name that matches no scene hides them all.
            scene.SetActive(name == trigger);
        }
    }

    private GameObject Scene(string name)
    {
        var root = UiKit.Element(transform, name, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero).gameObject;
        m_Scenes[name] = root;
        return root;
    }

    private static UiImage Shape(Transform parent, string name, Vector2 size, Vector2 pos, Color color, ImageShape shape = ImageShape.Rectangle, float radius = 0f)
    {
        var img = UiKit.Image(parent, name, AnchorPreset.MiddleCenter, size, pos, color, shape, radius);
        // The drawings are decoration and must not catch taps meant for the card's buttons.
        img.raycastTarget = false;
        return img;
    }

    private void BuildMagician()
    {
        var s = Scene("Magician").transform;
        Shape(s, "Brim", new Vector2(300, 40), new Vector2(-40, 120), UiKit.Ink, ImageShape.RoundedRectangle, 20);
        Shape(s, "Crown", new Vector2(200, 200), new Vector2(-40, 10), UiKit.Ink, ImageShape.RoundedRectangle, 16);
        Shape(s, "Band", new Vector2(200, 36), new Vector2(-40, 80), UiKit.Accent);
        var wand = Shape(s, "Wand", new Vector2(24, 220), new Vector2(150, -10), UiKit.Ink, ImageShape.RoundedRectangle, 10);
        Shape(wand.transform, "Tip", new Vector2(24, 40), new Vector2(0, -90), Color.white, ImageShape.RoundedRectangle, 10);
        m_Wand = wand.GetComponent<RectTransform>();
        for (var i = 0; i < 6; i++)
        {
            // Two rows of three: x is 120, 170, 220 and y is -150, then -90. Star 4 is in the
            // second row, middle column, at (170, -90).
            var home = new Vector2(120 + (i % 3) * 50, -150 + (i / 3) * 60);
            var star = UiKit.Image(s, "Star" + i, AnchorPreset.MiddleCenter, new Vector2(56, 56), home, UiKit.Gold, ImageShape.Sprite);
            star.sprite = "STAR";
            star.raycastTarget = false;
            m_Sparkles.Add((star.GetComponent<RectTransform>()!, home, i * 0.17f));
        }
    }

    private void BuildVault()
    {
        var s = Scene("Vault").transform;
        Shape(s, "Body", new Vector2(340, 320), new Vector2(0, 0), new Color(0.45f, 0.47f, 0.55f), ImageShape.RoundedRectangle, 30);
        Shape(s, "Inside", new Vector2(280, 260), new Vector2(0, 0), new Color(0.2f, 0.18f, 0.25f), ImageShape.RoundedRectangle, 20);
        var coins = UiKit.Element(s, "Coins", AnchorPreset.MiddleCenter, new Vector2(260, 200), new Vector2(0, 30));
        for (var i = 0; i < 7; i++)
        {
            // Four coins in the first row and three in the second. Coin 5 has column 1 and row 1,
            // so it lies at (-30, -10).
            UiKit.Coin(coins.transform, "Coin" + i, AnchorPreset.MiddleCenter, 80, new Vector2(-90 + (i % 4) * 60, 40 - (i / 4) * 50));
        }
        m_Coins = coins;
        // Made after the coins so that it covers them until it opens.
        var door = Shape(s, "Door", new Vector2(280, 260), new Vector2(0, 0), new Color(0.62f, 0.64f, 0.72f), ImageShape.RoundedRectangle, 20);
        // The pivot moves to the left edge, so narrowing the door pulls it towards a hinge there.
        // The position of -140 is half the door's width, which keeps the closed door over the
        // opening.
        door.rectTransform.pivot = new Vector2(0f, 0.5f);
        door.rectTransform.anchoredPosition = new Vector2(-140, 0);
        Shape(door.transform, "Wheel", new Vector2(110, 110), new Vector2(140, 0), UiKit.GoldDark, ImageShape.Circle);
        Shape(door.transform, "Hub", new Vector2(40, 40), new Vector2(140, 0), UiKit.Gold, ImageShape.Circle);
        m_Door = door.rectTransform;
    }

    private void BuildVipRush()
    {
        var s = Scene("VipRush").transform;
        Shape(s, "Carpet", new Vector2(180, 400), new Vector2(0, 20), new Color(0.85f, 0.15f, 0.25f));
        Shape(s, "RopeL", new Vector2(14, 400), new Vector2(-140, 20), UiKit.GoldDark);
        Shape(s, "RopeR", new Vector2(14, 400), new Vector2(140, 20), UiKit.GoldDark);
        for (var i = 0; i < 4; i++)
        {
            // Cameras 0 and 1 stand left of the carpet, 2 and 3 right of it, at heights -120 and
            // 80 on each side.
            var x = i < 2 ? -210 : 210;
            var y = -120 + (i % 2) * 200;
            Shape(s, "Camera" + i, new Vector2(90, 64), new Vector2(x, y), UiKit.Ink, ImageShape.RoundedRectangle, 10);
            var flash = Shape(s, "Flash" + i, new Vector2(120, 120), new Vector2(x, y - 50), Color.white.WithAlpha(0f), ImageShape.Circle);
            m_Flashes.Add(flash);
        }
        for (var i = 0; i < 3; i++)
        {
            var home = new Vector2(-60 + i * 60, -150 + i * 40);
            var star = UiKit.Image(s, "VipStar" + i, AnchorPreset.MiddleCenter, new Vector2(70, 70), home, UiKit.Gold, ImageShape.Sprite);
            star.sprite = "STAR";
            star.raycastTarget = false;
            m_Sparkles.Add((star.GetComponent<RectTransform>()!, home, 0.3f + i * 0.2f));
        }
    }

    protected override void Update()
    {
        // Runs from 0 to 1 over the 2 s play time and stays at 1 afterwards, which holds the vault
        // open.
        var t = Math.Clamp((engine.Time.unscaledTime - m_StartedAt) / PlaySeconds, 0f, 1f);
        var wave = MathF.Sin(engine.Time.unscaledTime * 6f);
        switch (CurrentTrigger)
        {
            case "Magician":
                if (m_Wand is not null)
                {
                    // Swings the wand between -45 and -5 degrees, as the wave runs from -1 to 1.
                    m_Wand.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (20f * wave - 25f) * Mathf.Deg2Rad);
                }
                break;
            case "Vault":
                if (m_Door is not null)
                {
                    // The door swings open: shown as it narrows towards its hinge.
                    var open = Easing.Evaluate(Ease.OutBack, Math.Clamp(t * 1.6f, 0f, 1f), 1.70158f, 0f);
                    // The door is open after 1 / 1.6 of the play time, which is 1.25 s. The easing
                    // overshoots 1, which would push the width below 0.08, so the lower bound
                    // keeps a thin edge visible.
                    m_Door.transform.localScale = new Vector3(MathF.Max(0.08f, 1f - 0.92f * open), 1f, 1f);
                }
                if (m_Coins is not null)
                {
                    // The coins grow from 0.6 to full size over the whole 2 s, so they are still
                    // growing after the door has opened.
                    m_Coins.transform.localScale = new Vector3(0.6f + 0.4f * t);
                }
                break;
            case "VipRush":
                for (var i = 0; i < m_Flashes.Count; i++)
                {
                    // Each camera repeats every 0.67 s, and the step of 0.37 keeps the four from
                    // firing together. A flash takes the first 15 percent, about 0.1 s, and fades
                    // from 0.9 to nothing.
                    var phase = (engine.Time.unscaledTime * 1.5f + i * 0.37f) % 1f;
                    m_Flashes[i].color = Color.white.WithAlpha(phase < 0.15f ? 0.9f * (1f - phase / 0.15f) : 0f);
                }
                break;
        }
        foreach (var (rect, home, phase) in m_Sparkles)
        {
            // The list covers two scenes, and stars of a hidden scene need no work.
            if (!rect.gameObject.activeInHierarchy)
            {
                continue;
            }
            // A star rises 60 units in 1.25 s while its scale goes from 0.4 to 1.2 and back, so it
            // returns home when it is smallest.
            var k = (engine.Time.unscaledTime * 0.8f + phase) % 1f;
            rect.anchoredPosition = home + new Vector2(0, -60f * k);
            rect.transform.localScale = new Vector3(0.4f + 0.8f * MathF.Sin(k * MathF.PI));
        }
    }
}

/// <summary>
/// A bonus button on the game screen. A permanent one (profit, speed) always offers its own bonus; the other
/// keeps the last declined offer. Tapping plays a video; a watched one starts the bonus.
/// </summary>
public sealed class SpecialRequestBtnUI : Component
{
    /// <summary>
    /// True for a button that stays with its own bonus: its content is not replaced by a declined
    /// offer, and it can come back after use.
    /// </summary>
    public bool m_IsPermanentIngress;
    private SpecialRequestManager m_SpecialRequestManager = null!;
    private SpecialRequestType m_SpecialRequestType;
    private RectTransform m_SpecialRequestIconHolder = null!;
    private RectTransform? m_SpecialRequestIcon;
    private UiButton m_PowerUpButton = null!;
    private UiText m_SubTitleTM = null!;
    private RVButton m_RVButton = null!;
    private GameObject m_View = null!;
    private RectTransform m_Holder = null!;
    /// <summary>
    /// The resting place, taken once at creation. Slides are measured from it, not from wherever
    /// the button happens to be.
    /// </summary>
    private Vector2 m_ShownPosition;
    private Tween? m_Transition;
    /// <summary>
    /// The show that is due after a decline. Show and Hide both cancel it, so it cannot fire after
    /// a newer decision.
    /// </summary>
    private Tween? m_PendingShow;
    /// <summary>
    /// False until the first Build; Show does nothing before then, so an empty button never
    /// appears.
    /// </summary>
    private bool m_HasData;

    /// <summary>Whether this salon offers the button at all (the first salon unlocks them one by one).</summary>
    public bool IsEnabledHere { get; set; } = true;

    public bool IsShowing => m_View.activeSelf;

    public SpecialRequestType SpecialRequestType => m_SpecialRequestType;

    public string Subtitle => m_SubTitleTM.text;

    public RectTransform IconTransform => m_SpecialRequestIconHolder;

    public RVButton RVButton => m_RVButton;

    public bool IsInteractable => m_PowerUpButton.interactable;

    internal static SpecialRequestBtnUI Create(SpecialRequestManager manager, Transform parent, string name, AnchorPreset preset, Vector2 position, bool permanent, PlacementId placement)
    {
        var holder = UiKit.Element(parent, name + "Holder", preset, new Vector2(190, 190), position);
        // Centred pivot, so the show and hide transitions scale about the middle.
        holder.pivot = new Vector2(0.5f, 0.5f);
        // The given position is the top-left corner of a 190 unit box, so half the size is added
        // to suit the centred pivot: (24, 190) becomes (119, 285). This holds for the top-left
        // anchor that the buttons use.
        holder.anchoredPosition = position + new Vector2(95, 95);
        var rv = RVButtonView.Create(holder.transform, name, "", AnchorPreset.TopCenter, new Vector2(150, 150), Vector2.Zero, placement, permanent ? UiKit.Accent : new Color(0.55f, 0.3f, 0.85f), 26f);
        var image = rv.GetComponent<UiImage>()!;
        image.shape = ImageShape.Circle;
        image.outlineColor = Color.white;
        image.outlineWidth = 8f;
        // The round button keeps the play mark small, in a corner.
        if (rv.transform.Find("PlayIcon")?.gameObject.GetComponent<RectTransform>() is { } play)
        {
            play.Place(AnchorPreset.BottomRight, new Vector2(44, 44), new Vector2(-4, -4));
        }
        if (rv.m_RVLoading?.GetComponent<UiImage>() is { } cover)
        {
            cover.shape = ImageShape.Circle;
        }
        if (rv.m_RVLoading?.transform.Find("Text")?.gameObject.GetComponent<UiText>() is { } loadingText)
        {
            loadingText.fontSize = 22f;
            loadingText.wrap = true;
        }
        // Created after the loading cover, so it would lie on top of it; attaching the cover again
        // below restores the order.
        var iconHolder = UiKit.Element(rv.transform, "IconHolder", AnchorPreset.MiddleCenter, new Vector2(90, 90), Vector2.Zero);
        // The loading cover stays on top of the icon.
        rv.m_RVLoading?.transform.SetParent(rv.transform, false);
        var sub = UiKit.Label(holder.transform, "Subtitle", "", 32f, Color.white, AnchorPreset.BottomCenter, new Vector2(220, 44), Vector2.Zero, bold: true);
        sub.outlineColor = UiKit.Ink.WithAlpha(0.8f);
        var btn = holder.gameObject.AddComponent<SpecialRequestBtnUI>();
        btn.m_IsPermanentIngress = permanent;
        btn.m_SpecialRequestManager = manager;
        btn.m_SpecialRequestIconHolder = iconHolder;
        btn.m_PowerUpButton = rv.m_ThisButton!;
        btn.m_SubTitleTM = sub;
        btn.m_RVButton = rv;
        btn.m_View = holder.gameObject;
        btn.m_Holder = holder;
        // Read only after the pivot and position above are final, as each slide returns to this
        // point.
        btn.m_ShownPosition = holder.anchoredPosition;
        rv.AddOnRVClosedListener(btn.OnRVClosed);
        return btn;
    }

    /// <summary>Slides <paramref name="offsetX"/> along x from its place in 0.2 s (real time).</summary>
    public void Slide(float offsetX, Ease ease)
    {
        // Stops only an earlier slide. Show and hide transitions have the button itself as their
        // target, not the holder, so they carry on undisturbed.
        engine.Tweens.Kill(m_Holder);
        // The goal is counted from the resting place, so repeated calls do not add up: -500 leads
        // to x = -381 each time, and 0 leads back to 119.
        var to = m_ShownPosition.X + offsetX;
        engine.Tweens.To(() => m_Holder.anchoredPosition.X, v => m_Holder.anchoredPosition = new Vector2(v, m_ShownPosition.Y), to, 0.2f)
            .SetEase(ease).SetUpdate(true).SetTarget(m_Holder);
    }

    public float SlideOffset => m_Holder.anchoredPosition.X - m_ShownPosition.X;

    /// <summary>Builds with the declined offer (a permanent button keeps its own) and shows half a second later.</summary>
    public void BuildAndShow(SpecialRequestData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!m_IsPermanentIngress)
        {
            Build(data);
        }
        // Replaces a show that is still waiting, so two quick calls lead to one appearance.
        m_PendingShow?.Kill();
        m_PendingShow = engine.Tweens.DelayedCall(0.5f, Show).SetTarget(this);
    }

    public void Build(SpecialRequestData data, bool force = false)
    {
        ArgumentNullException.ThrowIfNull(data);
        // A permanent button takes its content once and ignores later offers, unless the caller
        // forces a rebuild.
        if (m_IsPermanentIngress && m_HasData && !force)
        {
            return;
        }
        m_HasData = true;
        m_SpecialRequestType = data.SpecialRequestType;
        if (m_SpecialRequestIcon is not null)
        {
            m_SpecialRequestIcon.gameObject.engine.Destroy(m_SpecialRequestIcon.gameObject);
        }
        m_SpecialRequestIcon = ServiceIcons.Draw(m_SpecialRequestIconHolder.transform, data.Icon, 84f);
        m_SubTitleTM.text = data.SpecialRequestPopupSubtitle;
        // The video has to be requested under the placement of the offer the button now holds.
        m_RVButton.PlacementId = data.PlacementId;
    }

    public void Show()
    {
        // Cancelled even if the checks below refuse to show, as this call settles what the waiting
        // one was for.
        m_PendingShow?.Kill();
        m_PendingShow = null;
        if (!m_HasData || !IsEnabledHere)
        {
            return;
        }
        m_View.SetActive(true);
        m_Transition?.Kill();
        // Starts from a fifth of its size, which also undoes the scale that a finished hide
        // transition left behind.
        m_View.transform.localScale = new Vector3(0.2f);
        m_Transition = m_View.transform.DOScale(1f, 0.25f).SetEase(Ease.OutBack).SetUpdate(true).SetTarget(this);
        // Starting a bonus switched the button off, so each show takes the state afresh from the
        // video button.
        m_PowerUpButton.interactable = m_RVButton.IsInteractable;
    }

    public void Hide()
    {
        // Without this a hide within half a second of a decline would be undone when the waiting
        // show fires.
        m_PendingShow?.Kill();
        m_PendingShow = null;
        m_Transition?.Kill();
        m_View.SetActive(false);
    }

    private void OnRVClosed(bool rewarded)
    {
        if (!rewarded)
        {
            return;
        }
        // The first callback takes the button away and the second brings back a permanent one; the
        // button for declined offers stays hidden until another offer is declined.
        m_SpecialRequestManager.ActivateSpecialRequest(m_SpecialRequestType, _ =>
        {
            // Blocks further taps during the 0.2 s in which the button shrinks and is still on
            // screen.
            m_PowerUpButton.interactable = false;
            m_Transition?.Kill();
            m_Transition = m_View.transform.DOScale(0.01f, 0.2f).SetEase(Ease.InBack).SetUpdate(true).SetTarget(this)
                .OnComplete(() => m_View.SetActive(false));
        }, () =>
        {
            if (m_IsPermanentIngress)
            {
                // Show still checks IsEnabledHere, so a button turned off in the meantime does not
                // return.
                Show();
            }
        });
    }
}

/// <summary>
/// A running bonus's indicator: icon, message and a bar that fills over the bonus's game-time duration (at
/// half speed while a speed boost runs), then goes. It also goes when its bonus leaves the session.
/// </summary>
public sealed class SpecialRequestProgressUI : Component
{
    private SpecialRequestScreens m_Screens = null!;
    private SessionManager? m_SessionManager;
    private RectTransform m_IconHolder = null!;
    private UiText m_MessageTM = null!;
    private UiImage m_ProgressBar = null!;
    private UiText m_TimeTM = null!;
    private SpecialRequestType m_Type;
    private float m_Duration;
    /// <summary>
    /// Game time already used up, slowed by BarSpeed. It is compared with the duration, so it is
    /// not the time since the start while a speed boost runs.
    /// </summary>
    private float m_Elapsed;
    /// <summary>
    /// True between spawning and finishing. It stops Finish from running again when the session
    /// entry is removed after the bar has run out.
    /// </summary>
    private bool m_Running;
    private bool m_Subscribed;
    /// <summary>
    /// Starts at -1, which no remaining time can equal, so the first update writes the label.
    /// </summary>
    private int m_ShownSeconds = -1;

    public RectTransform Rect { get; private set; } = null!;

    public SpecialRequestType Type => m_Type;

    public float Fill => m_ProgressBar.fillAmount;

    public float BarSpeed { get; private set; } = 1f;

    public string Message => m_MessageTM.text;

    internal UiText MessageLabel => m_MessageTM;

    internal UiText TimeLabel => m_TimeTM;

    private const float MessageFontSize = 36f;
    /// <summary>
    /// The indicator's 440 units less 120 for the icon side and 16 at the right edge.
    /// </summary>
    private const float MessageWidth = 304f;

    internal static SpecialRequestProgressUI Create(SpecialRequestScreens screens, Transform parent, SpecialRequestType type)
    {
        var rect = UiKit.Element(parent, SpecialRequestScreens.IndicatorName + "_" + type, AnchorPreset.TopCenter, SpecialRequestScreens.IndicatorSize, SpecialRequestScreens.IndicatorOrigin);
        var back = UiKit.Image(rect.transform, "Back", AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, UiKit.PanelColor, ImageShape.RoundedRectangle, 40f);
        back.raycastTarget = false;
        var disc = UiKit.Image(rect.transform, "IconDisc", AnchorPreset.MiddleLeft, new Vector2(96, 96), new Vector2(8, 0), UiKit.CardColor, ImageShape.Circle);
        disc.raycastTarget = false;
        var iconHolder = UiKit.Element(disc.transform, "IconHolder", AnchorPreset.MiddleCenter, new Vector2(70, 70), Vector2.Zero);
        // The message has the whole top row; the countdown sits beside the bar, so a long message never runs into it.
        var message = UiKit.Label(rect.transform, "Message", "", MessageFontSize, Color.white, AnchorPreset.TopLeft, new Vector2(MessageWidth, 56), new Vector2(120, 6), TextAlign.MiddleLeft, bold: true);
        var time = UiKit.Label(rect.transform, "Time", "", 32f, UiKit.Gold, AnchorPreset.BottomRight, new Vector2(90, 40), new Vector2(-16, -9), TextAlign.MiddleRight, bold: true);
        // The bar covers x 120 to 320 and the countdown 334 to 424, so 14 units stay free between
        // them.
        var barBack = UiKit.Image(rect.transform, "BarBack", AnchorPreset.BottomLeft, new Vector2(200, 30), new Vector2(120, -14), UiKit.Ink.WithAlpha(0.7f), ImageShape.RoundedRectangle, 15f);
        barBack.raycastTarget = false;
        var fill = UiKit.Image(barBack.transform, "Fill", AnchorPreset.StretchAll, new Vector2(-6, -6), Vector2.Zero, UiKit.Good, ImageShape.RoundedRectangle, 12f);
        fill.raycastTarget = false;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        var ui = rect.gameObject.AddComponent<SpecialRequestProgressUI>();
        ui.m_Screens = screens;
        ui.Rect = rect;
        ui.m_IconHolder = iconHolder;
        ui.m_MessageTM = message;
        ui.m_TimeTM = time;
        ui.m_ProgressBar = fill;
        ui.m_Type = type;
        // Hidden until the travelling icon lands and BuildAndSpawn switches it on.
        rect.gameObject.SetActive(false);
        return ui;
    }

    public void BuildAndSpawn(string message, string icon, float duration)
    {
        ServiceIcons.Draw(m_IconHolder.transform, icon, 70f);
        m_MessageTM.text = message;
        // Reduces the font for a message too long for its row, as the width is fixed.
        m_MessageTM.fontSize = UiKit.FitFontSize(message, MessageFontSize, MessageWidth);
        m_ProgressBar.fillAmount = 0f;
        // The minimum keeps the division in Update valid. A duration of zero or less gives a bar
        // that fills almost at once.
        m_Duration = MathF.Max(0.01f, duration);
        m_Elapsed = 0f;
        m_Running = true;
        gameObject.SetActive(true);
        m_SessionManager = BusinessServices.Framework<SessionManager>();
        // Subscribes at most once, however often this is called; without a session manager the bar
        // simply runs at full speed to its end.
        if (m_SessionManager is not null && !m_Subscribed)
        {
            m_Subscribed = true;
            m_SessionManager.OnDataAddedToSession += OnAdded;
            m_SessionManager.OnDataRemovedFromSession += OnRemoved;
        }
        // A boost that began before the subscription raised its event unheard, so the current
        // state is read here. With no session manager the comparison is false and the speed is 1.
        BarSpeed = m_SessionManager?.HasDataInSession(SalonManager.SpeedMultiplierKey) == true ? 0.5f : 1f;
        UpdateTime();
    }

    private void OnAdded(string key, ISessionData data)
    {
        // There is no check of this indicator's own type, so the speed boost's indicator is slowed
        // as well.
        if (key == SalonManager.SpeedMultiplierKey && isActiveAndEnabled)
        {
            BarSpeed = 0.5f;
        }
    }

    private void OnRemoved(string key)
    {
        if (key == SalonManager.SpeedMultiplierKey)
        {
            BarSpeed = 1f;
        }
        // The bonus's session key is expected to equal the name of its type. Both checks run,
        // because one key can be the speed boost and also this indicator's own bonus.
        if (key == m_Type.ToString() && m_Running)
        {
            Finish();
        }
    }

    protected override void Update()
    {
        if (!m_Running)
        {
            return;
        }
        // At half speed a bonus of 60 s takes 120 s of game time. Nothing is added while game time
        // stands still.
        m_Elapsed += engine.Time.deltaTime * BarSpeed;
        m_ProgressBar.fillAmount = Math.Clamp(m_Elapsed / m_Duration, 0f, 1f);
        UpdateTime();
        if (m_Elapsed >= m_Duration)
        {
            Finish();
        }
    }

    private void UpdateTime()
    {
        // Rounds up, so 0:00 appears only when the time is used up: 59.2 s left reads as 1:00.
        var left = (int)MathF.Ceiling(MathF.Max(0f, m_Duration - m_Elapsed));
        // The label changes once a second; the bar runs every frame.
        if (left == m_ShownSeconds)
        {
            return;
        }
        m_ShownSeconds = left;
        // 125 seconds give \"2:05\", with the seconds padded to two digits.
        m_TimeTM.text = $"{left / 60}:{left % 60:00}";
    }

    private void Finish()
    {
        // Cleared first, so a session event that arrives before the object is gone cannot finish
        // it twice.
        m_Running = false;
        m_ProgressBar.fillAmount = 1f;
        // Leaves the list before being destroyed, so the layout moves the others up and never
        // touches a destroyed indicator.
        m_Screens.Remove(this);
        Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        // The session manager's events would otherwise keep calling a destroyed indicator. One
        // that never spawned has nothing to remove.
        if (m_Subscribed && m_SessionManager is not null)
        {
            m_SessionManager.OnDataAddedToSession -= OnAdded;
            m_SessionManager.OnDataRemovedFromSession -= OnRemoved;
        }
    }
}
