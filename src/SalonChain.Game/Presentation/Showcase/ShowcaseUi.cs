/*
 * Builds the showcase's canvas in code and makes its button count. Build creates the title bar
 * with the counter text, the hint, and the button with its progress strip, then passes button,
 * text and strip to a ShowcaseClickCounter through Bind. From then on each click runs OnClick,
 * which updates the text and the strip, plays a sound, punches the button's scale and writes a log
 * line. The counter component sits on the canvas and lets go of the button when it is destroyed.
 */
using System.Globalization;
using System.Numerics;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Tweening;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Presentation.Showcase;

/// <summary>The showcase's screen interface: a title bar, a counter and a button that counts clicks.</summary>
public static class ShowcaseUi
{
    public const string ButtonName = "ClickButton";
    public const string CounterName = "ClickCounter";

    private static readonly Color s_panel = Color.FromHex("#FFFFFFE6");
    private static readonly Color s_ink = Color.FromHex("#3D2C3E");
    private static readonly Color s_accent = Color.FromHex("#EF476F");

    public static void Build(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var ui = engine.Ui;
        var canvas = ui.CreateCanvas("Showcase UI");

        // On a stretched axis the size is relative to the parent, hence the negative number: the
        // bar is 60 units narrower than the canvas and 170 high.
        var bar = ui.CreateElement("Title Bar", canvas.transform).Place(AnchorPreset.TopStretch, new Vector2(-60, 170), new Vector2(0, 110));
        var barImage = bar.gameObject.AddComponent<UiImage>();
        barImage.shape = ImageShape.RoundedRectangle;
        barImage.cornerRadius = 40;
        barImage.color = s_panel;
        // Decoration is kept out of pointer hits; the button's own image leaves this setting alone
        // because it has to be hit.
        barImage.raycastTarget = false;
        var title = Text(ui, "Title", bar.transform, "SalonChain", 84, s_ink, TextAlign.MiddleLeft, bold: true);
        title.rectTransform.Place(AnchorPreset.StretchAll, new Vector2(-80, 0), Vector2.Zero);

        var coin = ui.CreateElement("Coin Icon", bar.transform).Place(AnchorPreset.MiddleRight, new Vector2(90, 90), new Vector2(-240, 0));
        var coinImage = coin.gameObject.AddComponent<UiImage>();
        coinImage.shape = ImageShape.Sprite;
        coinImage.sprite = "coin";
        coinImage.raycastTarget = false;
        // The text starts at "0" and the strip below starts empty, matching a click count of zero,
        // because Bind does not refresh either of them.
        var counter = Text(ui, CounterName, bar.transform, "0", 72, s_ink, TextAlign.MiddleRight, bold: true);
        counter.rectTransform.Place(AnchorPreset.MiddleRight, new Vector2(160, 100), new Vector2(-40, 0));

        var hint = Text(ui, "Hint", canvas.transform, "Engine showcase: walkers find their way around the counters.", 44, Color.white, TextAlign.TopCenter);
        hint.rectTransform.Place(AnchorPreset.TopStretch, new Vector2(-160, 140), new Vector2(0, 300));
        hint.wrap = true;
        hint.outlineColor = s_ink.WithAlpha(0.8f);

        var button = ui.CreateElement(ButtonName, canvas.transform).Place(AnchorPreset.BottomCenter, new Vector2(520, 170), new Vector2(0, -120));
        var buttonImage = button.gameObject.AddComponent<UiImage>();
        buttonImage.shape = ImageShape.RoundedRectangle;
        buttonImage.cornerRadius = 60;
        buttonImage.color = s_accent;
        buttonImage.outlineColor = Color.white;
        buttonImage.outlineWidth = 6;
        var label = Text(ui, "Label", button.transform, "Tap me!", 68, Color.white, TextAlign.MiddleCenter, bold: true);
        label.shadowColor = new Color(0, 0, 0, 0.25f);

        var progress = ui.CreateElement("Progress", button.transform).Place(AnchorPreset.BottomStretch, new Vector2(-80, 14), new Vector2(0, -22));
        var progressImage = progress.gameObject.AddComponent<UiImage>();
        progressImage.shape = ImageShape.RoundedRectangle;
        progressImage.cornerRadius = 7;
        progressImage.color = Color.white.WithAlpha(0.85f);
        progressImage.fillMethod = FillMethod.Horizontal;
        progressImage.fillAmount = 0;
        // The strip lies over the button, so it must not take the pointer, or it would stand
        // between a tap and the button's image.
        progressImage.raycastTarget = false;

        var clicker = button.gameObject.AddComponent<UiButton>();
        var counterBehaviour = canvas.gameObject.AddComponent<ShowcaseClickCounter>();
        // Binding comes last because it needs the button, the text and the strip to exist.
        counterBehaviour.Bind(clicker, counter, progressImage);
    }

    /// <summary>
    /// Sets content and style only. Position and size are left as CreateElement made them, so
    /// callers that need a certain layout call Place on the result.
    /// </summary>
    private static UiText Text(UiSystem ui, string name, Transform parent, string content, float size, Color color, TextAlign align, bool bold = false)
    {
        var rect = ui.CreateElement(name, parent);
        var text = rect.gameObject.AddComponent<UiText>();
        text.text = content;
        text.fontSize = size;
        text.color = color;
        text.alignment = align;
        text.bold = bold;
        return text;
    }
}

/// <summary>Counts button clicks into the counter text; every tenth click fills the bar once.</summary>
public sealed class ShowcaseClickCounter : Component
{
    private UiButton? m_button;
    private UiText? m_counter;
    private UiImage? m_progress;

    /// <summary>
    /// Raised only by OnClick and never reset; the text, the strip and the choice of sound are all
    /// worked out from it.
    /// </summary>
    public int clicks { get; private set; }

    /// <summary>
    /// Call it once per component, since each call adds another subscription. The button is
    /// required; OnClick skips the text or the strip if it is null.
    /// </summary>
    public void Bind(UiButton button, UiText counter, UiImage progress)
    {
        ArgumentNullException.ThrowIfNull(button);
        m_button = button;
        m_counter = counter;
        m_progress = progress;
        button.onClick += OnClick;
    }

    private void OnClick()
    {
        clicks++;
        if (m_counter is not null)
        {
            // The invariant culture keeps the number's format independent of the machine's
            // language settings.
            m_counter.text = clicks.ToString(CultureInfo.InvariantCulture);
        }
        if (m_progress is not null)
        {
            // The remainder is taken first and then divided as a float: 3 clicks give 0.3, 9 give
            // 0.9, 10 go back to 0 and 13 give 0.3 again.
            m_progress.fillAmount = clicks % 10 / 10f;
        }
        // The tenth, twentieth and later round counts get the fanfare, on the same click that
        // returns the strip to 0.
        engine.Audio.PlayOneShot(clicks % 10 == 0 ? "fanfare" : "click");
        if (m_button is not null)
        {
            var t = m_button.transform;
            // Completing the running punch puts the scale back to its resting value before the
            // next one starts from it. Without this, quick taps would start from a half-punched
            // scale and leave the button the wrong size.
            t.DOKill(complete: true);
            t.DOPunchScale(new Vector3(0.12f, 0.12f, 0), 0.3f, 6, 0.8f);
        }
        engine.Log.Info($"Showcase button clicked {clicks} times");
    }

    protected override void OnDestroy()
    {
        // The field is null if Bind never ran, and then there is nothing to undo. Otherwise the
        // handler and any running punch are removed, so neither acts for a destroyed component.
        if (m_button is not null)
        {
            m_button.onClick -= OnClick;
            m_button.transform.DOKill();
        }
    }
}
