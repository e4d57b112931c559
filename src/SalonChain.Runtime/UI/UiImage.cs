using SalonChain.Runtime.Mathematics;

namespace SalonChain.Runtime.UI;

public enum ImageShape
{
    Rectangle,

    /// <summary>Corners rounded by <see cref="UiImage.cornerRadius"/>.</summary>
    RoundedRectangle,

    /// <summary>An ellipse inscribed in the rectangle.</summary>
    Circle,

    /// <summary>A named icon (<see cref="UiImage.sprite"/>) drawn by the renderer, tinted by the colour.</summary>
    Sprite,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>A filled shape or icon; <see cref="fillAmount"/> below 1 shows only part of it (progress bars, timers).</summary>
public sealed class UiImage : Graphic
{
    private float m_fillAmount = 1f;

    public override bool raycastTarget { get; set; } = true;

    public ImageShape shape { get; set; } = ImageShape.Rectangle;

    /// <summary>In UI units; used by <see cref="ImageShape.RoundedRectangle"/>.</summary>
    public float cornerRadius { get; set; } = 16f;

    /// <summary>Icon name for <see cref="ImageShape.Sprite"/>.</summary>
    public string? sprite { get; set; }

    /// <summary>0..1 share of the image shown.</summary>
    public float fillAmount
    {
        get => m_fillAmount;
        set => m_fillAmount = Mathf.Clamp01(float.IsNaN(value) ? 0 : value);
    }

    public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>
    /// Where filling starts. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial360: 0 bottom,
    /// 1 right, 2 top, 3 left.
    /// </summary>
    public int fillOrigin { get; set; }

    /// <summary>Radial fill direction.</summary>
    public bool fillClockwise { get; set; } = true;

    /// <summary>Outline drawn along the shape's edge when set.</summary>
    public Color? outlineColor { get; set; }

    /// <summary>In UI units.</summary>
    public float outlineWidth { get; set; } = 4f;

    /// <summary>
    /// The part of <paramref name="rect"/> a horizontal or vertical fill covers (the whole rect for other
    /// methods, whose shape the renderer cuts itself).
    /// </summary>
    public Rect FilledRect(Rect rect)
    {
        var f = m_fillAmount;
        return fillMethod switch
        {
            FillMethod.Horizontal when fillOrigin == 1 => new Rect(rect.xMax - rect.width * f, rect.y, rect.width * f, rect.height),
            FillMethod.Horizontal => new Rect(rect.x, rect.y, rect.width * f, rect.height),
            FillMethod.Vertical when fillOrigin == 1 => new Rect(rect.x, rect.y, rect.width, rect.height * f),
            FillMethod.Vertical => new Rect(rect.x, rect.yMax - rect.height * f, rect.width, rect.height * f),
            _ => rect,
        };
    }

    /// <summary>
    /// Radial fill as a sweep in screen degrees: a point at angle a lies at centre + (cos a, sin a) × radius with
    /// y down, so 0 is right, 90 is down and a positive sweep turns clockwise as seen on screen.
    /// </summary>
    public (float StartDegrees, float SweepDegrees) RadialSweep()
    {
        var start = (fillOrigin & 3) switch
        {
            0 => 90f,
            1 => 0f,
            2 => 270f,
            _ => 180f,
        };
        var sweep = 360f * m_fillAmount;
        return (start, fillClockwise ? sweep : -sweep);
    }
}
