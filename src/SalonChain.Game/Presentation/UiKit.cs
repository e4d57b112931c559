using System.Numerics;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Presentation;

/// <summary>Small builders for the game's widgets, so every screen shares one look.</summary>
public static class UiKit
{
    public static readonly Color Ink = new(0.13f, 0.11f, 0.16f);
    public static readonly Color PanelColor = new(0.16f, 0.13f, 0.22f, 0.92f);
    public static readonly Color CardColor = new(1f, 0.97f, 0.93f);
    public static readonly Color Accent = new(0.93f, 0.35f, 0.55f);
    public static readonly Color Gold = new(1f, 0.78f, 0.18f);
    public static readonly Color GoldDark = new(0.85f, 0.55f, 0.08f);
    public static readonly Color Good = new(0.3f, 0.78f, 0.42f);
    public static readonly Color Muted = new(0.55f, 0.53f, 0.6f);

    /// <summary>A screen canvas under <paramref name="parent"/> (or at the root), drawn in sorting order.</summary>
    public static Canvas ScreenCanvas(Engine engine, string name, Transform? parent, int sortingOrder)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var go = engine.CreateObject(name, parent);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = CanvasRenderMode.ScreenSpace;
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A world canvas (a billboard) of <paramref name="size"/> UI units at the parent's position plus <paramref name="localPosition"/>.</summary>
    public static Canvas WorldCanvas(Engine engine, string name, Transform parent, Vector3 localPosition, Vector2 size, float worldSize = 0.01f)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var go = engine.CreateObject(name, parent);
        go.transform.localPosition = localPosition;
        var rect = go.AddComponent<RectTransform>();
        rect.sizeDelta = size;
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = CanvasRenderMode.World;
        canvas.worldSize = worldSize;
        return canvas;
    }

    /// <summary>An element placed by an anchor preset.</summary>
    public static RectTransform Element(Transform parent, string name, AnchorPreset preset, Vector2 size, Vector2 position)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var go = parent.gameObject.engine.CreateObject(name, parent);
        return go.AddComponent<RectTransform>().Place(preset, size, position);
    }

    public static UiImage Image(Transform parent, string name, AnchorPreset preset, Vector2 size, Vector2 position, Color color, ImageShape shape = ImageShape.RoundedRectangle, float cornerRadius = 24f)
    {
        var rect = Element(parent, name, preset, size, position);
        var image = rect.gameObject.AddComponent<UiImage>();
        image.color = color;
        image.shape = shape;
        image.cornerRadius = cornerRadius;
        return image;
    }

    /// <summary>A backdrop that fills its parent and swallows taps so the world behind it is not touched.</summary>
    public static UiImage Backdrop(Transform parent, string name, Color color)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var go = parent.gameObject.engine.CreateObject(name, parent);
        go.AddComponent<RectTransform>().SetStretch();
        var image = go.AddComponent<UiImage>();
        image.color = color;
        image.shape = ImageShape.Rectangle;
        image.raycastTarget = true;
        return image;
    }

    public static UiText Label(Transform parent, string name, string text, float fontSize, Color color, AnchorPreset preset, Vector2 size, Vector2 position, TextAlign align = TextAlign.MiddleCenter, bool bold = false)
    {
        var rect = Element(parent, name, preset, size, position);
        var label = rect.gameObject.AddComponent<UiText>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color;
        label.alignment = align;
        label.bold = bold;
        return label;
    }

    /// <summary>A rounded button with a centred caption; <paramref name="onClick"/> is hooked when given.</summary>
    public static UiButton Button(Transform parent, string name, string caption, AnchorPreset preset, Vector2 size, Vector2 position, Color color, Action? onClick = null, float fontSize = 52f)
    {
        var image = Image(parent, name, preset, size, position, color);
        var button = image.gameObject.AddComponent<UiButton>();
        button.targetGraphic = image;
        if (!string.IsNullOrEmpty(caption))
        {
            var label = Label(image.transform, "Caption", caption, fontSize, Color.white, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, bold: true);
            label.outlineColor = Ink.WithAlpha(0.6f);
        }
        if (onClick is not null)
        {
            button.onClick += onClick;
        }
        return button;
    }

    /// <summary>A coin: a gold disc with a darker rim.</summary>
    public static UiImage Coin(Transform parent, string name, AnchorPreset preset, float diameter, Vector2 position)
    {
        var rim = Image(parent, name, preset, new Vector2(diameter, diameter), position, GoldDark, ImageShape.Circle);
        rim.raycastTarget = false;
        var face = Image(rim.transform, "Face", AnchorPreset.MiddleCenter, new Vector2(diameter * 0.78f, diameter * 0.78f), Vector2.Zero, Gold, ImageShape.Circle);
        face.raycastTarget = false;
        return rim;
    }
    // Advances of the bold sans face the window draws with, in ems, rounded up: the widest a line can come out,
    // so a label sized by it never runs into its neighbour (the regular face is narrower still).
    private const string NarrowGlyphs = " .,:;'!|ijlI";
    private const string SlimGlyphs = "frt()-/";
    private const string WideGlyphs = "mwMW%@";

    /// <summary>How wide a single line of <paramref name="text"/> comes out at <paramref name="fontSize"/> (UI units).</summary>
    public static float TextWidth(string text, float fontSize)
    {
        ArgumentNullException.ThrowIfNull(text);
        var ems = 0f;
        foreach (var c in text)
        {
            ems += NarrowGlyphs.Contains(c, StringComparison.Ordinal) ? 0.44f
                : SlimGlyphs.Contains(c, StringComparison.Ordinal) ? 0.52f
                : WideGlyphs.Contains(c, StringComparison.Ordinal) ? 1.12f
                : char.IsUpper(c) ? 0.86f
                : 0.72f;
            // The renderer's letter spacing.
            ems += 0.02f;
        }
        return ems * fontSize;
    }

    /// <summary>
    /// The font size at which <paramref name="text"/> fits on one line of <paramref name="width"/> units:
    /// <paramref name="preferred"/> when it fits, else smaller, but never below <paramref name="smallest"/>.
    /// </summary>
    public static float FitFontSize(string text, float preferred, float width, float smallest = 20f)
    {
        var needed = TextWidth(text, preferred);
        return needed <= width || needed <= 0f ? preferred : MathF.Max(smallest, preferred * width / needed);
    }
}
