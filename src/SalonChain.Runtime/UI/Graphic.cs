using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;

namespace SalonChain.Runtime.UI;

/// <summary>Something the renderer draws inside its object's <see cref="RectTransform"/>.</summary>
public abstract class Graphic : Component
{
    public Color color { get; set; } = Color.white;

    /// <summary>Whether fingers hit this graphic (and so are kept from what lies below).</summary>
    public abstract bool raycastTarget { get; set; }

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() is null)
        {
            gameObject.AddComponent<RectTransform>();
        }
    }

    // The layout lists every graphic of an element, shown or not (the draw list and hit tests ask each
    // one); showing one changes no rectangle.
    protected internal override void OnEnable() => engine.Ui.Touch();

    protected internal override void OnDisable() => engine.Ui.Touch();
}
