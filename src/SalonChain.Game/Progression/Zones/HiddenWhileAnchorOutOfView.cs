using SalonChain.Runtime.Core;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Progression.Zones;

/// <summary>
/// A world button over a place the camera does not show (a close-up, the salon dragged aside) is hidden and
/// lets fingers through: the window's edge would otherwise cut it, and a slice of button over nothing the
/// player can see means nothing. While its place shows, the canvas's keep-on-screen step holds it in the window.
/// </summary>
public sealed class HiddenWhileAnchorOutOfView : Component
{
    private CanvasGroup m_Group = null!;

    public bool AnchorInView { get; private set; } = true;

    protected override void Awake()
    {
        m_Group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
    }

    protected override void LateUpdate() => Refresh();

    /// <summary>Shows or hides the canvas for where the camera is now.</summary>
    public void Refresh()
    {
        var cam = engine.Cameras.main;
        var inView = true;
        if (cam is not null && !cam.IsDestroyed)
        {
            var p = cam.WorldToScreenPoint(transform.position);
            var screen = engine.Screen;
            inView = !float.IsNaN(p.X) && !float.IsNaN(p.Y) && p.Z > cam.nearClipPlane
                && p.X >= 0 && p.X <= screen.width && p.Y >= 0 && p.Y <= screen.height;
        }
        if (inView == AnchorInView)
        {
            return;
        }
        AnchorInView = inView;
        m_Group.alpha = inView ? 1f : 0f;
        m_Group.blocksRaycasts = inView;
        m_Group.interactable = inView;
    }
}
