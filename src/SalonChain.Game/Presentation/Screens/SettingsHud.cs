using System.Numerics;
using SalonChain.Game.Core;
using SalonChain.Game.Core.Settings;
using SalonChain.Game.Presentation.Audio;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Presentation.Screens;

/// <summary>
/// The game screen's settings: a gear button in the top-left corner that opens a popup over a dimmed
/// backdrop, with the sound and vibration switches, the privacy button and a close button. It sits on the host's game-screen canvas, so the
/// <see cref="UIManager"/> shows it once the game scene's level has loaded.
/// </summary>
public static class SettingsHud
{
    /// <summary>Above the saga and map buttons (30 and below), so the popup's backdrop covers them too.</summary>
    public const int SortingOrder = 31;
    public const string SettingsButtonName = "SettingsButton";
    public const string SoundToggleName = "SoundToggle";
    public const string VibrationToggleName = "VibrationToggle";
    public const string PrivacyButtonName = "PrivacyButton";
    public const string PopupName = "SettingsPopup";
    public const string BackdropName = "SettingsBackdrop";
    public const string CloseButtonName = "SettingsCloseButton";
    public const float CardWidth = 640f;
    public const float CardHeight = 620f;
    public static readonly Color BackdropColor = new(0.08f, 0.05f, 0.12f, 0.55f);

    /// <summary>Builds the screen object (hidden until its screen shows) under <paramref name="parent"/>.</summary>
    public static SimpleUI Build(Engine engine, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Lifecycle.Build(() =>
        {
            var canvas = UiKit.ScreenCanvas(engine, "GameHudCanvas", parent, SortingOrder);
            var root = engine.CreateObject("SettingsHud", canvas.transform);
            root.AddComponent<RectTransform>().SetStretch();
            var screen = root.AddComponent<SimpleUI>();
            screen.m_ApplicableCanvasScreens.Add(Bindings.GameCanvasScreenTypes.GameScreen);

            // The popup is the settings manager's: the gear opens and closes it with its sounds, and so do
            // the close button and the dimmed backdrop, which also keeps taps meant for the popup from
            // reaching the salon behind it. Closed, nothing of it is laid out, so it takes no taps.
            var popup = engine.CreateObject(PopupName, root.transform);
            popup.AddComponent<RectTransform>().SetStretch();
            var backdrop = UiKit.Backdrop(popup.transform, BackdropName, BackdropColor);
            var backdropButton = backdrop.gameObject.AddComponent<UiButton>();
            backdropButton.targetGraphic = backdrop;
            backdropButton.onClick += () => Settings()?.HidePopup();

            var card = UiKit.Image(popup.transform, "SettingsPanel", AnchorPreset.MiddleCenter, new Vector2(CardWidth, CardHeight), Vector2.Zero, UiKit.CardColor, ImageShape.RoundedRectangle, 36f);
            card.outlineColor = UiKit.Ink.WithAlpha(0.15f);
            var c = card.transform;
            UiKit.Label(c, "Title", "Settings", 64f, UiKit.Ink, AnchorPreset.TopCenter, new Vector2(400, 100), new Vector2(0, 30), bold: true);
            CloseButton(c).onClick += () => Settings()?.HidePopup();

            var sound = Toggle(c, SoundToggleName, "Sound", 170);
            var volume = sound.gameObject.AddComponent<VolumeController>();
            sound.onClick += () =>
            {
                volume.Toggle();
                Sounds()?.PlayAudio(Bindings.Sounds.ButtonPress2);
            };

            var vibration = Toggle(c, VibrationToggleName, "Vibration", 290);
            var haptics = vibration.gameObject.AddComponent<HaptikController>();
            vibration.onClick += () =>
            {
                haptics.OnTapped();
                Sounds()?.PlayAudio(Bindings.Sounds.ButtonPress2);
            };

            UiKit.Button(c, PrivacyButtonName, "Privacy", AnchorPreset.BottomCenter, new Vector2(400, 110), new Vector2(0, -40), UiKit.Muted, () =>
            {
                Sounds()?.PlayAudio(Bindings.Sounds.ButtonPress);
                Settings()?.Btn_PrivacyPolicy();
            }, 48f);
            popup.SetActive(false);

            var gear = Gear(root.transform);
            gear.onClick += () =>
            {
                if (Settings() is not { } settings)
                {
                    return;
                }
                settings.m_Popup ??= popup;
                if (settings.IsPopupShown)
                {
                    settings.HidePopup();
                }
                else
                {
                    settings.ShowPopup();
                }
            };
            if (Settings() is { } owner)
            {
                owner.m_Popup ??= popup;
            }
            return screen;
        });
    }

    /// <summary>A round "×" in the card's top-right corner.</summary>
    private static UiButton CloseButton(Transform card)
    {
        var disc = UiKit.Image(card, CloseButtonName, AnchorPreset.TopRight, new Vector2(96, 96), new Vector2(-24, 24), UiKit.Muted, ImageShape.Circle);
        var button = disc.gameObject.AddComponent<UiButton>();
        button.targetGraphic = disc;
        var cross = UiKit.Label(disc.transform, "Cross", "×", 72f, Color.white, AnchorPreset.StretchAll, Vector2.Zero, new Vector2(0, -4), bold: true);
        cross.raycastTarget = false;
        return button;
    }

    /// <summary>A round gear: a disc with eight teeth and a hole.</summary>
    private static UiButton Gear(Transform parent)
    {
        var disc = UiKit.Image(parent, SettingsButtonName, AnchorPreset.TopLeft, new Vector2(130, 130), new Vector2(30, 30), UiKit.PanelColor, ImageShape.Circle);
        var button = disc.gameObject.AddComponent<UiButton>();
        button.targetGraphic = disc;
        var d = disc.transform;
        for (var i = 0; i < 8; i++)
        {
            var angle = i * MathF.PI / 4f;
            var tooth = UiKit.Image(d, "Tooth" + i, AnchorPreset.MiddleCenter, new Vector2(26, 26), new Vector2(MathF.Cos(angle) * 36f, MathF.Sin(angle) * 36f), Color.white, ImageShape.Circle);
            tooth.raycastTarget = false;
        }
        var wheel = UiKit.Image(d, "Wheel", AnchorPreset.MiddleCenter, new Vector2(72, 72), Vector2.Zero, Color.white, ImageShape.Circle);
        wheel.raycastTarget = false;
        var hole = UiKit.Image(d, "Hole", AnchorPreset.MiddleCenter, new Vector2(30, 30), Vector2.Zero, UiKit.PanelColor, ImageShape.Circle);
        hole.raycastTarget = false;
        return button;
    }

    /// <summary>A row with a caption and a switch; the switch's child 0 is the "on" picture, child 1 the "off" one.</summary>
    private static UiButton Toggle(Transform card, string name, string caption, float top)
    {
        UiKit.Label(card, name + "Caption", caption, 52f, UiKit.Ink, AnchorPreset.TopLeft, new Vector2(300, 100), new Vector2(40, top), TextAlign.MiddleLeft);
        var track = UiKit.Image(card, name, AnchorPreset.TopRight, new Vector2(200, 96), new Vector2(-40, top + 2), UiKit.Muted.WithAlpha(0.25f), ImageShape.RoundedRectangle, 48f);
        var button = track.gameObject.AddComponent<UiButton>();
        button.targetGraphic = track;
        var on = UiKit.Image(track.transform, "On", AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, UiKit.Good, ImageShape.RoundedRectangle, 48f);
        on.raycastTarget = false;
        UiKit.Label(on.transform, "Text", "ON", 44f, Color.white, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, bold: true);
        var off = UiKit.Image(track.transform, "Off", AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, UiKit.Muted, ImageShape.RoundedRectangle, 48f);
        off.raycastTarget = false;
        UiKit.Label(off.transform, "Text", "OFF", 44f, Color.white, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, bold: true);
        off.gameObject.SetActive(false);
        return button;
    }

    private static SoundManager? Sounds() => VorlanSDK.HasInstance ? VorlanSDK.Instance.GetManager<SoundManager>() : null;

    private static SettingsManager? Settings() => VorlanSDK.HasInstance ? VorlanSDK.Instance.GetManager<SettingsManager>() : null;
}
