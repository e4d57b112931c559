using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;

namespace SalonChain.Runtime.UI;

/// <summary>
/// A control fingers press and release: it is the nearest ancestor (or the object itself) of the graphic a
/// finger hits. It is pressed while a finger that went down on it is over it, and activated when that
/// finger lifts over it. The draw list shows the pressed look (scaled about its centre, target darkened).
/// </summary>
public abstract class Selectable : Component
{
    private readonly HashSet<int> m_fingersOver = new();
    private bool m_interactable = true;
    private Graphic? m_targetGraphic;

    /// <summary>When false the control ignores fingers (but still blocks them) and its target is tinted.</summary>
    public bool interactable
    {
        get => m_interactable;
        set
        {
            m_interactable = value;
            if (!value)
            {
                m_fingersOver.Clear();
            }
        }
    }

    /// <summary>The graphic tinted when pressed or disabled; defaults to a graphic on the same object.</summary>
    public Graphic? targetGraphic
    {
        get => m_targetGraphic ?? gameObjectOrNull?.GetComponent<Graphic>();
        set => m_targetGraphic = value;
    }

    public bool isPressed => m_fingersOver.Count > 0;

    /// <summary>Interactable, enabled, and not locked by a <see cref="CanvasGroup"/>.</summary>
    public bool isInteractable => m_interactable && isActiveAndEnabled && !LockedByGroup();

    /// <summary>Scale of the whole control while pressed.</summary>
    public float pressedScale { get; set; } = 0.95f;

    /// <summary>Multiplies the target graphic's colour while pressed.</summary>
    public Color pressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);

    /// <summary>Multiplies the target graphic's colour while not interactable.</summary>
    public Color disabledTint { get; set; } = new(0.7f, 0.7f, 0.7f, 0.85f);

    /// <summary>Runs the control's action as a click would (only when interactable).</summary>
    public void Click()
    {
        if (isInteractable)
        {
            OnClicked();
        }
    }

    protected abstract void OnClicked();

    internal void SetFingerOver(int fingerId, bool over)
    {
        if (over && m_interactable)
        {
            m_fingersOver.Add(fingerId);
        }
        else
        {
            m_fingersOver.Remove(fingerId);
        }
    }

    protected internal override void OnDisable() => m_fingersOver.Clear();

    private bool LockedByGroup()
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is not null && g.enabled && !g.interactable)
            {
                return true;
            }
        }
        return false;
    }
}
