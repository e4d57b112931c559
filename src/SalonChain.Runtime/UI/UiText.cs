using System.Numerics;
using SalonChain.Runtime.Mathematics;

namespace SalonChain.Runtime.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAlign
{
    TopLeft,
    TopCenter,
    TopRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    BottomLeft,
    BottomCenter,
    BottomRight,
}

public static class TextAlignExtensions
{
    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public static float Horizontal(this TextAlign align) => (int)align % 3 * 0.5f;

    /// <summary>0 top, 0.5 middle, 1 bottom.</summary>
    public static float Vertical(this TextAlign align) => (int)align / 3 * 0.5f;
}

/// <summary>A line or block of text laid out by the renderer inside the rectangle.</summary>
public sealed class UiText : Graphic
{
    private string m_text = string.Empty;

    /// <summary>Texts let fingers through unless asked otherwise.</summary>
    public override bool raycastTarget { get; set; }

    public string text
    {
        get => m_text;
        set => m_text = value ?? string.Empty;
    }

    /// <summary>Line height in UI units.</summary>
    public float fontSize { get; set; } = 48f;

    public TextAlign alignment { get; set; } = TextAlign.MiddleCenter;

    /// <summary>Break lines at word boundaries to fit the width; otherwise text may overflow.</summary>
    public bool wrap { get; set; }

    public bool bold { get; set; }

    public Color? outlineColor { get; set; }

    /// <summary>In UI units.</summary>
    public float outlineWidth { get; set; } = 3f;

    public Color? shadowColor { get; set; }

    /// <summary>In UI units, y down.</summary>
    public Vector2 shadowOffset { get; set; } = new(0f, 4f);

    /// <summary>Typewriter effect: only this many characters are shown; negative shows all.</summary>
    public int maxVisibleCharacters { get; set; } = -1;

    /// <summary>The part of <see cref="text"/> to draw (never splits a surrogate pair).</summary>
    public string visibleText
    {
        get
        {
            var n = maxVisibleCharacters;
            if (n < 0 || n >= m_text.Length)
            {
                return m_text;
            }
            if (n > 0 && char.IsHighSurrogate(m_text[n - 1]))
            {
                n--;
            }
            return m_text[..n];
        }
    }
}
