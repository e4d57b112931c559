/*
 * Puts one timed offer above a character and reports its outcome through one of two callbacks.
 * Build assembles the widgets, BuildFor fills in the text, icon and video placement, and Show
 * stores the callbacks and opens the canvas, so they are needed in that order. Update reveals the
 * panel a frame after Show and then runs the countdown. Timeout, close button, video result and
 * HandleBtnClick all end in Answer, which hides the bubble and runs the matching callback.
 * ResetForReuse clears the offer's state so that the same widgets can serve another one.
 */
using System.Numerics;
using SalonChain.Game.Business;
using SalonChain.Game.Economy;
using SalonChain.Game.Presentation;
using SalonChain.Game.Presentation.Salon;
using SalonChain.Game.Progression.Ads;
using SalonChain.Game.Progression.Analytics;
using SalonChain.Game.Salon;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Progression.SpecialRequests;

/// <summary>
/// The bubble over a VIP or an investor: the offer, a video button that takes it, a close button, and a
/// countdown of 15 s of game time after which the offer counts as ignored.
/// </summary>
public sealed class SpecialRequestUI : Component
{
    public const float RequestValidityDuration = 15f;
    public const string CanvasName = "OfferBubble";
    public const string AcceptButtonName = "OfferBubbleRVButton";
    public const string CloseButtonName = "OfferBubbleClose";
    public static readonly Vector2 Size = new(470, 330);

    public Canvas? m_Canvas;
    public GameObject? m_Panel;
    public RectTransform? m_IconImage;
    public UiText? m_MessageTM;
    public UiText? m_CTATM;
    public UiImage? m_RequestProgressBar;
    public RVButton? m_RVButton;
    /// <summary>
    /// Build leaves this null, so Show and Hide switch it only if something else has assigned it.
    /// </summary>
    public GameObject? m_OverCharacterCTA;
    private SpecialRequestType m_PowerUpType;
    /// <summary>
    /// Show sets both callbacks together and Answer clears both before running one, so one Show
    /// gives at most one answer.
    /// </summary>
    private Action? m_ButtonClickCallback;
    private Action? m_RequestIgnoredCallback;
    /// <summary>
    /// Divides the elapsed time in Update, so it has to stay above zero.
    /// </summary>
    private float m_RequestValidityDuration = RequestValidityDuration;
    private RectTransform? m_Icon;
    private float m_Elapsed;
    private bool m_Counting;
    /// <summary>
    /// Frame number of the last Show while the panel still waits to be revealed; -1 means nothing
    /// is waiting.
    /// </summary>
    private long m_ShowFrame = -1;

    public SpecialRequestType PowerUpType => m_PowerUpType;

    public string Message => m_MessageTM?.text ?? "";

    /// <summary>
    /// Still false on the frame of Show itself, because the panel stays off until a later Update.
    /// </summary>
    public bool IsShowing => m_Canvas is not null && m_Canvas.gameObject.activeInHierarchy && (m_Panel?.activeSelf ?? false);

    /// <summary>Game seconds left of the offer's validity.</summary>
    public float SecondsLeft => m_Counting ? MathF.Max(0f, m_RequestValidityDuration - m_Elapsed) : 0f;

    /// <summary>
    /// Runs from 0 up to 1 as time is used up, the opposite way to SecondsLeft: 6 s into a 15 s
    /// offer this is 0.4 while 9 s are left.
    /// </summary>
    public float Countdown => m_RequestProgressBar?.fillAmount ?? 0f;

    /// <summary>
    /// Creates the hidden bubble at the given height above root. Texts stay empty until BuildFor,
    /// and nothing is shown until Show.
    /// </summary>
    public static SpecialRequestUI Build(Transform root, float height)
    {
        ArgumentNullException.ThrowIfNull(root);
        var engine = root.gameObject.engine;
        // The component's fields are filled only after AddComponent, yet Awake reads m_RVButton.
        // The whole assembly therefore runs inside Lifecycle.Build; an Awake that ran before the
        // fields were set would skip the video listener without any error.
        return engine.Lifecycle.Build(() =>
        {
            var canvas = UiKit.WorldCanvas(engine, CanvasName, root, new Vector3(0, height, 0), Size, 0.0056f);
            canvas.raycastEnabled = true;
            var panel = UiKit.Element(canvas.transform, "Panel", AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
            WorldWidgets.BubbleBack(panel.transform, Size);
            var disc = UiKit.Image(panel.transform, "IconDisc", AnchorPreset.TopLeft, new Vector2(120, 120), new Vector2(24, 24), UiKit.Gold.WithAlpha(0.35f), ImageShape.Circle);
            disc.raycastTarget = false;
            var icon = UiKit.Element(disc.transform, "IconHolder", AnchorPreset.MiddleCenter, new Vector2(90, 90), Vector2.Zero);
            var message = UiKit.Label(panel.transform, "Message", "", 40f, UiKit.Ink, AnchorPreset.TopLeft, new Vector2(270, 130), new Vector2(152, 20), TextAlign.MiddleLeft, bold: true);
            message.wrap = true;
            var rv = RVButtonView.Create(panel.transform, AcceptButtonName, "", AnchorPreset.BottomCenter, new Vector2(300, 100), new Vector2(-20, -52), PlacementId.Vip_Customer, UiKit.Good, 44f);
            // Relies on the video button having a child named "Caption" with a UiText; renaming
            // that child breaks the build here. BuildFor writes the offer's call to action into
            // it.
            var cta = rv.transform.Find("Caption")!.gameObject.GetComponent<UiText>()!;
            var close = UiKit.Image(panel.transform, CloseButtonName, AnchorPreset.TopRight, new Vector2(78, 78), new Vector2(14, -14), UiKit.Muted, ImageShape.Circle);
            close.raycastTarget = true;
            var cross = UiKit.Image(close.transform, "Cross", AnchorPreset.MiddleCenter, new Vector2(40, 40), Vector2.Zero, Color.white, ImageShape.Sprite);
            cross.sprite = "CROSS";
            cross.raycastTarget = false;
            var closeButton = close.gameObject.AddComponent<UiButton>();
            closeButton.targetGraphic = close;
            var barBack = UiKit.Image(panel.transform, "CountdownBack", AnchorPreset.BottomCenter, new Vector2(380, 22), new Vector2(-20, -16), UiKit.Ink.WithAlpha(0.25f), ImageShape.RoundedRectangle, 11f);
            barBack.raycastTarget = false;
            var fill = UiKit.Image(barBack.transform, "Fill", AnchorPreset.StretchAll, new Vector2(-4, -4), Vector2.Zero, UiKit.Accent, ImageShape.RoundedRectangle, 9f);
            fill.raycastTarget = false;
            // Update drives this bar through fillAmount alone, so its size never changes during
            // the countdown.
            fill.fillMethod = FillMethod.Horizontal;
            var ui = canvas.gameObject.AddComponent<SpecialRequestUI>();
            ui.m_Canvas = canvas;
            ui.m_Panel = panel.gameObject;
            ui.m_IconImage = icon;
            ui.m_MessageTM = message;
            ui.m_CTATM = cta;
            ui.m_RequestProgressBar = fill;
            ui.m_RVButton = rv;
            closeButton.onClick += ui.HandleCloseBtnClick;
            canvas.gameObject.SetActive(false);
            return ui;
        });
    }

    /// <summary>
    /// Subscribed once per widget, not per offer. OnRVClosed reads whichever callbacks are current,
    /// so a reused bubble needs no new subscription.
    /// </summary>
    protected override void Awake() => m_RVButton?.AddOnRVClosedListener(OnRVClosed);

    /// <summary>As built: no offer, no icon (the widget's pool hands it back), nobody to answer.</summary>
    internal void ResetForReuse()
    {
        m_PowerUpType = default;
        m_ButtonClickCallback = null;
        m_RequestIgnoredCallback = null;
        m_RequestValidityDuration = RequestValidityDuration;
        m_Icon = null;
        m_Elapsed = 0f;
        m_Counting = false;
        m_ShowFrame = -1;
        if (m_RVButton is not null)
        {
            m_RVButton.PlacementId = PlacementId.Vip_Customer;
        }
    }

    /// <summary>Fills the bubble for the offer; an investor's amount is priced now and is the amount paid.</summary>
    public void BuildFor(SpecialRequestData data, SpecialRequestManager manager)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(manager);
        m_PowerUpType = data.SpecialRequestType;
        if (data.SpecialRequestType == SpecialRequestType.FREE_INVESTMENT)
        {
            // Stored on the manager before the text is made, so the bubble quotes the same number
            // the manager holds.
            manager.CashToGive = manager.GetFreeCashToGive(SpecialRequestManager.InvestorFactor);
            m_MessageTM!.text = "Need free investment of " + LargeNumberCalculator.FormatNumber(manager.CashToGive) + "?";
            m_RVButton!.PlacementId = PlacementId.Angel_Investor;
        }
        else
        {
            m_MessageTM!.text = PlainText(data.SpecialRequestCanvasMessage);
            // Both branches set the placement, because a reused bubble may still carry the other
            // kind's.
            m_RVButton!.PlacementId = PlacementId.Vip_Customer;
        }
        // A bubble filled twice without a reset still holds the earlier icon, which must go back
        // before another is taken or both would sit in the holder.
        if (m_Icon is not null)
        {
            ServiceIcons.Release(m_Icon.gameObject);
        }
        m_Icon = ServiceIcons.Take(m_IconImage!.transform, data.Icon, 90f);
        m_CTATM!.text = data.CTABtnMessage;
        m_RequestValidityDuration = RequestValidityDuration;
    }

    /// <summary>Text-animation tags are for a text engine that plays them; the bubble shows the words.</summary>
    public static string PlainText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // Every '<' up to the next '>' goes; a '<' with no '>' after it stays, as does the rest. Scanned by
        // hand: a VIP's offer shows it every time.
        var open = text.IndexOf('<');
        if (open < 0)
        {
            return text;
        }
        // Worked through for "<b>Hi</b> <3": the tags at 0 to 2 and 5 to 8 are skipped and "Hi" is
        // copied. The '<' at 10 has no '>' after it, so the loop stops and the tail " <3" is
        // appended, giving "Hi <3".
        var sb = new System.Text.StringBuilder(text.Length);
        var from = 0;
        while (open >= 0)
        {
            var close = text.IndexOf('>', open + 1);
            if (close < 0)
            {
                break;
            }
            sb.Append(text, from, open - from);
            from = close + 1;
            // When a tag ends the text, from equals text.Length; IndexOf accepts that start and
            // returns -1, which ends the loop.
            open = text.IndexOf('<', from);
        }
        sb.Append(text, from, text.Length - from);
        return sb.ToString();
    }

    /// <summary>
    /// Starts the offer from zero and replaces any callbacks still stored, without running them.
    /// Needs the widgets from Build and the content from BuildFor.
    /// </summary>
    public void Show(Action onRequestAccepted, Action onRequestIgnored)
    {
        m_Elapsed = 0f;
        m_RequestProgressBar!.fillAmount = 0f;
        m_ButtonClickCallback = onRequestAccepted;
        m_RequestIgnoredCallback = onRequestIgnored;
        m_Canvas!.gameObject.SetActive(true);
        m_OverCharacterCTA?.SetActive(true);
        // Only the canvas goes on now. The panel and the countdown wait for Update, which compares
        // the frame stored next.
        m_Panel!.SetActive(false);
        m_ShowFrame = engine.Time.frameCount;
        m_Counting = false;
    }

    protected override void Update()
    {
        // The comparison is strict, so an Update in the same frame as Show does nothing. The
        // revealing frame falls through and its deltaTime already counts towards the validity.
        if (m_ShowFrame >= 0 && engine.Time.frameCount > m_ShowFrame)
        {
            // One frame later: the panel and the countdown.
            m_ShowFrame = -1;
            m_Panel!.SetActive(true);
            m_Counting = true;
        }
        if (!m_Counting)
        {
            return;
        }
        m_Elapsed += engine.Time.deltaTime;
        // The last step usually overshoots the duration, so the ratio is clamped to keep the bar
        // at full.
        m_RequestProgressBar!.fillAmount = Math.Clamp(m_Elapsed / m_RequestValidityDuration, 0f, 1f);
        if (m_Elapsed >= m_RequestValidityDuration)
        {
            m_Counting = false;
            Answer(accepted: false);
        }
    }

    /// <summary>
    /// A video closed without its reward counts as ignoring the offer, just like the close button
    /// or the timeout.
    /// </summary>
    private void OnRVClosed(bool rewarded)
    {
        m_Counting = false;
        Answer(rewarded);
    }

    public void HandleCloseBtnClick()
    {
        m_Counting = false;
        Answer(accepted: false);
        Feedback.LightHaptic();
    }

    /// <summary>Accepts without a video (kept for offers that need none).</summary>
    public void HandleBtnClick()
    {
        m_Counting = false;
        Answer(accepted: true);
    }

    /// <summary>
    /// The one exit for every outcome. With the callbacks already cleared, a second call finds null
    /// and only hides again.
    /// </summary>
    private void Answer(bool accepted)
    {
        var callback = accepted ? m_ButtonClickCallback : m_RequestIgnoredCallback;
        m_ButtonClickCallback = null;
        m_RequestIgnoredCallback = null;
        // Hiding comes before the callback, so a callback that calls Show for a new offer does not
        // have it closed again on return.
        Hide();
        callback?.Invoke();
    }

    /// <summary>
    /// Closes the bubble without answering: neither callback runs, and both stay stored until
    /// Answer, Show or ResetForReuse deals with them.
    /// </summary>
    public void Hide()
    {
        m_Counting = false;
        // Without this, a Hide between Show and the next Update would leave the reveal pending,
        // and the panel would be switched on again.
        m_ShowFrame = -1;
        m_Panel?.SetActive(false);
        m_OverCharacterCTA?.SetActive(false);
        m_Canvas?.gameObject.SetActive(false);
    }
}
