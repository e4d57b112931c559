using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;

namespace SalonChain.Runtime.UI;

/// <summary>Fades and locks a whole subtree: alpha multiplies down the hierarchy, the flags combine with AND.</summary>
public sealed class CanvasGroup : Component
{
    private float m_alpha = 1f;
    private bool m_interactable = true;
    private bool m_blocksRaycasts = true;

    public float alpha
    {
        get => m_alpha;
        set
        {
            var v = Mathf.Clamp01(value);
            if (v != m_alpha)
            {
                m_alpha = v;
                Changed();
            }
        }
    }

    /// <summary>When false, buttons below do not react (they still block fingers if <see cref="blocksRaycasts"/>).</summary>
    public bool interactable
    {
        get => m_interactable;
        set
        {
            m_interactable = value;
            Changed();
        }
    }

    /// <summary>When false, fingers pass through everything below to whatever lies underneath.</summary>
    public bool blocksRaycasts
    {
        get => m_blocksRaycasts;
        set
        {
            m_blocksRaycasts = value;
            Changed();
        }
    }

    protected internal override void OnEnable() => Changed();

    protected internal override void OnDisable() => Changed();

    private void Changed()
    {
        if (gameObjectOrNull is not { } go)
        {
            return;
        }
        // Only a group on a UI element takes part in layout; its subtree's alpha and flags are redone.
        if (go.rectTransformOrNull is { } rect)
        {
            go.engine.Ui.RectChanged(rect);
        }
        else
        {
            go.engine.Ui.Touch();
        }
    }
}
