using SalonChain.Game.Core;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Presentation.Screens;

/// <summary>
/// A piece of user interface that belongs to one or more canvas screens; the <see cref="UIManager"/> shows
/// it while one of its screens is current and hides it otherwise.
/// </summary>
public abstract class IUIObject : Component
{
    /// <summary>Configuration: the screens on which this object is shown.</summary>
    public List<Bindings.GameCanvasScreenTypes> m_ApplicableCanvasScreens = new();

    public virtual void Show() => gameObject.SetActive(true);

    public virtual void Hide() => gameObject.SetActive(false);
}

/// <summary>A screen object with no behaviour of its own.</summary>
public sealed class SimpleUI : IUIObject
{
}
