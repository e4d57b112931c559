/*
 * Mirrors the state of the local rewarded video service on screen. Update polls the service each
 * frame: it hides the canvas while no video is showing, and otherwise builds the canvas on first
 * use, shows it and lets Animate redraw the countdown, button and clip from the service's times.
 * The overlay keeps no clock of its own, only the values it last displayed, so that labels change
 * when needed. The button merely passes the press to the service; the canvas goes away in a later
 * Update, once the service reports that nothing is showing.
 */
using System.Numerics;
using SalonChain.Game.Platform;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Presentation.Screens;

/// <summary>
/// The local rewarded video on screen: a full-screen panel over the dimmed game playing a short clip drawn in
/// code (a stylist at work, hair tufts, coins), the placement's name and a countdown. Until the countdown ends
/// the one button reads "Skip" and closing gives no reward; then it becomes "Close". Everything runs on the
/// real clock because the game is paused meanwhile.
/// </summary>
public sealed class RewardedVideoOverlay : Component
{
    /// <summary>
    /// Higher than the loading panel (100), the save banner (120) and the privacy page (150).
    /// </summary>
    public const int SortingOrder = 300;
    public const string CanvasName = "RewardedVideoOverlay";
    public const string CloseButtonName = "RVCloseButton";
    public const string CountdownName = "RVCountdown";
    public const string PlacementName = "RVPlacement";

    private static readonly Color Sky = new(0.98f, 0.8f, 0.86f);
    private static readonly Color Wall = new(0.99f, 0.9f, 0.82f);
    private static readonly Color Floor = new(0.55f, 0.4f, 0.55f);

    private Canvas? m_Canvas;
    private UiText? m_Placement;
    private UiText? m_Countdown;
    private UiText? m_Reward;
    private UiButton? m_Close;
    private UiImage? m_CloseImage;
    private UiText? m_CloseCaption;
    private RectTransform? m_Stylist;
    private RectTransform? m_Scissors;
    private RectTransform? m_ClipRoot;
    private readonly List<RectTransform> m_Tufts = new();
    private readonly List<RectTransform> m_Coins = new();
    private UiImage? m_Progress;
    /// <summary>
    /// The countdown state the button and reward line were last drawn for; Animate restyles them
    /// only when the current state differs.
    /// </summary>
    private bool m_CountdownWasOver = true;
    private string? m_ShownPlacement;
    /// <summary>
    /// Last number written to the countdown label, with -1 standing for a finished countdown. The
    /// starting value equals neither -1 nor a normal count, so the first frame writes the label.
    /// </summary>
    private int m_ShownSeconds = int.MinValue;

    public bool IsVisible => m_Canvas is not null && m_Canvas.gameObject.activeSelf;

    /// <summary>
    /// The host object is kept across scene loads, so one overlay serves every scene; its canvas is
    /// not created until a video first shows.
    /// </summary>
    public static RewardedVideoOverlay AddTo(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var go = engine.CreateObject("Rewarded Video Overlay");
        engine.Scenes.DontDestroyOnLoad(go);
        return go.AddComponent<RewardedVideoOverlay>();
    }

    /// <summary>
    /// Null when no platform is installed or its rewarded videos are of another type; Update then
    /// treats it as no video showing.
    /// </summary>
    private static LocalRewardedVideos? Videos =>
        GamePlatform.isInstalled ? GamePlatform.RewardedVideos as LocalRewardedVideos : null;

    protected override void Update()
    {
        var videos = Videos;
        var showing = videos is { isShowing: true };
        if (!showing)
        {
            if (IsVisible)
            {
                m_Canvas!.gameObject.SetActive(false);
            }
            return;
        }
        if (m_Canvas is null)
        {
            Build();
        }
        if (!m_Canvas!.gameObject.activeSelf)
        {
            m_Canvas.gameObject.SetActive(true);
            // Storing the opposite of the current state forces Animate to restyle this frame.
            // Without it, a video opened after a completed one could keep the "Close" caption and
            // the visible reward line.
            m_CountdownWasOver = !videos!.isCountdownOver;
        }
        // The labels are only rewritten when what they say changes.
        var placement = videos!.currentPlacement!;
        // A reference check avoids comparing text each frame; an equal name in another string
        // instance only causes a harmless rewrite. The placement must not be null while a video is
        // showing.
        if (!ReferenceEquals(placement, m_ShownPlacement))
        {
            m_ShownPlacement = placement;
            m_Placement!.text = Readable(placement);
        }
        Animate(videos!);
    }

    /// <summary>"Speed_Boost" reads "Speed Boost".</summary>
    public static string Readable(string placement) => placement.Replace('_', ' ');

    /// <summary>
    /// Every position below is computed from the played time alone, not added up frame by frame, so
    /// the motion does not depend on the frame rate.
    /// </summary>
    private void Animate(LocalRewardedVideos videos)
    {
        var t = videos.playedSeconds;
        var over = videos.isCountdownOver;
        // Rounding up keeps the label from reading 0 while time remains: 4.2 s left shows 5, and
        // 0.3 s shows 1.
        var seconds = over ? -1 : (int)MathF.Ceiling(videos.remainingSeconds);
        if (seconds != m_ShownSeconds)
        {
            m_ShownSeconds = seconds;
            m_Countdown!.text = over ? "Reward earned!" : $"Reward in {seconds} s";
        }
        // The lower limit prevents a division by zero for a video of no length. With 12 of 30
        // seconds remaining, the bar is at 1 - 12/30 = 0.6.
        var total = Math.Max(0.001f, videos.videoSeconds);
        m_Progress!.fillAmount = over ? 1f : Math.Clamp(1f - videos.remainingSeconds / total, 0f, 1f);
        if (over != m_CountdownWasOver)
        {
            m_CountdownWasOver = over;
            m_CloseCaption!.text = over ? "Close" : "Skip (no reward)";
            m_CloseImage!.color = over ? UiKit.Good : UiKit.Muted.WithAlpha(0.85f);
            m_CloseCaption.fontSize = over ? 56f : 36f;
            m_Reward!.gameObject.SetActive(over);
        }

        // The stylist walks to and fro behind the chair, snipping.
        var sway = MathF.Sin(t * 1.7f);
        // x swings between 30 and 250; the absolute sine gives a bob of 0 to 14 units that only
        // ever goes upwards.
        m_Stylist!.anchoredPosition = Up(140 + sway * 110, -40 + MathF.Abs(MathF.Sin(t * 6f)) * 14);
        var snip = MathF.Sin(t * 14f) * 10;
        // The scissors are not a child of the stylist, so the same sway is repeated here, 80 units
        // to the left, plus a quick 10-unit snip.
        m_Scissors!.anchoredPosition = Up(60 + sway * 110 + snip, 40);
        for (var i = 0; i < m_Tufts.Count; i++)
        {
            // The remainder makes each tuft fall from 120 to -210 and start again about every 1.1
            // s, staggered by 0.37. At t = 2, tuft 1 has 1.8 + 0.37 = 2.17, so its phase is 0.17.
            var phase = (t * 0.9f + i * 0.37f) % 1f;
            m_Tufts[i].anchoredPosition = Up(-60 + (i - 2) * 34 + MathF.Sin(phase * 9f + i) * 20, 120 - phase * 330);
        }
        for (var i = 0; i < m_Coins.Count; i++)
        {
            // The 0.9 offset per coin turns the hops into a wave running along the row.
            var hop = MathF.Abs(MathF.Sin(t * 3.2f + i * 0.9f));
            m_Coins[i].anchoredPosition = Up(-330 + i * 165, -330 + hop * 90);
        }
        // The scene is 840 wide in a clip of 876, which leaves 18 units on each side, exactly the
        // widest sideways drift. A larger drift needs a smaller scene.
        if (m_ClipRoot is not null)
        {
            // A gentle camera drift makes it read as footage.
            m_ClipRoot.anchoredPosition = Up(MathF.Sin(t * 0.6f) * 18, MathF.Cos(t * 0.45f) * 10);
        }
    }

    /// <summary>
    /// Must assign each field that Animate uses without a null check; Update calls it only while
    /// the canvas is null.
    /// </summary>
    private void Build()
    {
        m_Canvas = UiKit.ScreenCanvas(engine, CanvasName, transform, SortingOrder);
        var root = m_Canvas.transform;
        UiKit.Backdrop(root, "Dim", UiKit.Ink.WithAlpha(0.72f));
        var panel = UiKit.Image(root, "RVPanel", AnchorPreset.StretchAll, new Vector2(-60, -60), Vector2.Zero, UiKit.PanelColor.WithAlpha(0.98f));
        panel.raycastTarget = true;
        var p = panel.transform;

        UiKit.Label(p, "RVSponsor", "Sponsored video", 40f, UiKit.Muted, AnchorPreset.TopCenter, new Vector2(700, 70), new Vector2(0, 60));
        m_Placement = UiKit.Label(p, PlacementName, "", 76f, Color.white, AnchorPreset.TopCenter, new Vector2(900, 110), new Vector2(0, 150), bold: true);
        m_Placement.outlineColor = UiKit.Accent;

        // The clip: a little salon scene in a frame.
        var frame = UiKit.Image(p, "RVClipFrame", AnchorPreset.MiddleCenter, new Vector2(900, 1000), new Vector2(0, -20), UiKit.Ink, ImageShape.RoundedRectangle, 30f);
        frame.raycastTarget = false;
        var clip = UiKit.Image(frame.transform, "RVClip", AnchorPreset.StretchAll, new Vector2(-24, -24), Vector2.Zero, Sky, ImageShape.RoundedRectangle, 22f);
        clip.raycastTarget = false;
        // A common parent for the clip's parts, so that moving this one element drifts the whole
        // scene.
        var scene = UiKit.Element(clip.transform, "RVScene", AnchorPreset.MiddleCenter, new Vector2(840, 940), Vector2.Zero);
        m_ClipRoot = scene;
        var s = scene.transform;
        Part(s, "Wall", new Vector2(800, 560), new Vector2(0, 150), Wall, ImageShape.RoundedRectangle);
        Part(s, "Mirror", new Vector2(260, 300), new Vector2(-60, 250), new Color(0.75f, 0.88f, 0.95f), ImageShape.RoundedRectangle);
        Part(s, "Floor", new Vector2(800, 240), new Vector2(0, -290), Floor, ImageShape.RoundedRectangle);
        Part(s, "ChairBack", new Vector2(220, 260), new Vector2(-60, 10), UiKit.Accent, ImageShape.RoundedRectangle);
        Part(s, "ChairSeat", new Vector2(280, 70), new Vector2(-60, -130), UiKit.Accent, ImageShape.RoundedRectangle);
        Part(s, "ChairFoot", new Vector2(40, 120), new Vector2(-60, -220), UiKit.Ink, ImageShape.Rectangle);
        Part(s, "CustomerBody", new Vector2(170, 170), new Vector2(-60, -40), new Color(0.35f, 0.62f, 0.85f), ImageShape.RoundedRectangle);
        Part(s, "CustomerHead", new Vector2(120, 120), new Vector2(-60, 90), new Color(0.96f, 0.78f, 0.64f), ImageShape.Circle);
        Part(s, "CustomerHair", new Vector2(140, 70), new Vector2(-60, 140), new Color(0.35f, 0.2f, 0.1f), ImageShape.Circle);
        // Animate centres the tufts with (i - 2) and the coins from -330 in steps of 165; both fit
        // a count of five, so change them together.
        for (var i = 0; i < 5; i++)
        {
            m_Tufts.Add(Part(s, "Tuft" + i, new Vector2(22, 22), Vector2.Zero, new Color(0.35f, 0.2f, 0.1f), ImageShape.Circle).rectTransform);
        }
        var stylist = UiKit.Element(s, "Stylist", AnchorPreset.MiddleCenter, new Vector2(150, 360), Vector2.Zero);
        m_Stylist = stylist;
        Part(stylist.transform, "Body", new Vector2(130, 200), new Vector2(0, -40), UiKit.Good, ImageShape.RoundedRectangle);
        Part(stylist.transform, "Head", new Vector2(100, 100), new Vector2(0, 110), new Color(0.85f, 0.64f, 0.5f), ImageShape.Circle);
        Part(stylist.transform, "Bun", new Vector2(60, 60), new Vector2(0, 165), UiKit.Gold, ImageShape.Circle);
        Part(stylist.transform, "Legs", new Vector2(90, 90), new Vector2(0, -170), UiKit.Ink, ImageShape.RoundedRectangle);
        m_Scissors = Part(s, "Scissors", new Vector2(70, 26), Vector2.Zero, new Color(0.8f, 0.82f, 0.88f), ImageShape.RoundedRectangle).rectTransform;
        for (var i = 0; i < 5; i++)
        {
            var coin = UiKit.Coin(s, "Coin" + i, AnchorPreset.MiddleCenter, 70, Vector2.Zero);
            m_Coins.Add(coin.rectTransform);
        }

        var bar = UiKit.Image(p, "RVProgressBack", AnchorPreset.BottomCenter, new Vector2(900, 26), new Vector2(0, -400), UiKit.Ink, ImageShape.RoundedRectangle, 13f);
        bar.raycastTarget = false;
        m_Progress = UiKit.Image(bar.transform, "Fill", AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, UiKit.Gold, ImageShape.RoundedRectangle, 13f);
        m_Progress.fillMethod = FillMethod.Horizontal;
        m_Progress.raycastTarget = false;
        m_Countdown = UiKit.Label(p, CountdownName, "", 56f, Color.white, AnchorPreset.BottomCenter, new Vector2(900, 90), new Vector2(0, -320), bold: true);
        m_Reward = UiKit.Label(p, "RVRewardEarned", "Close the video to collect your reward", 38f, UiKit.Gold, AnchorPreset.BottomCenter, new Vector2(900, 60), new Vector2(0, -250));
        m_Reward.gameObject.SetActive(false);

        m_Close = UiKit.Button(p, CloseButtonName, "Skip (no reward)", AnchorPreset.BottomCenter, new Vector2(560, 130), new Vector2(0, -100), UiKit.Muted.WithAlpha(0.85f), CloseVideo, 36f);
        m_CloseImage = m_Close.GetComponent<UiImage>();
        m_CloseCaption = m_Close.GetComponentInChildren<UiText>();
    }

    /// <summary>
    /// Takes positions with y up and flips them. The corner radius is 30% of the shorter side, so a
    /// 280 by 70 seat gets 21.
    /// </summary>
    private static UiImage Part(Transform parent, string name, Vector2 size, Vector2 position, Color color, ImageShape shape)
    {
        var image = UiKit.Image(parent, name, AnchorPreset.MiddleCenter, size, Up(position), color, shape, Math.Min(size.X, size.Y) * 0.3f);
        image.raycastTarget = false;
        return image;
    }

    /// <summary>The clip is drawn with y up; the UI's y runs down.</summary>
    private static Vector2 Up(float x, float y) => new(x, -y);

    private static Vector2 Up(Vector2 p) => new(p.X, -p.Y);

    /// <summary>
    /// Looks the service up again at each press, and does nothing if there is none.
    /// </summary>
    private static void CloseVideo() => Videos?.CloseVideo();
}
