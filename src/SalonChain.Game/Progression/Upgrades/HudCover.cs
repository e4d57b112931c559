using SalonChain.Runtime.Core;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Progression.Upgrades;

/// <summary>
/// The SALONS and MAP buttons and the bonus column sit on canvases above the upgrade shop (the saga panel,
/// the map and the offers need that order), so while the shop is open they fade out and let taps through:
/// otherwise they cover the shop's rows and close button and open a second panel over it. The shop owns
/// it and sets it as it opens and closes; a part added while the shop is open is covered at once.
/// </summary>
internal sealed class HudCover
{
    private readonly List<GameObject> m_Holders = new();
    private bool m_Covered;

    public bool IsCovered => m_Covered;

    public void Add(GameObject? holder)
    {
        if (holder is null || holder.IsDestroyed || m_Holders.Contains(holder))
        {
            return;
        }
        m_Holders.Add(holder);
        Apply(holder, m_Covered);
    }

    public void Set(bool covered)
    {
        m_Covered = covered;
        m_Holders.RemoveAll(h => h.IsDestroyed);
        foreach (var holder in m_Holders)
        {
            Apply(holder, covered);
        }
    }

    private static void Apply(GameObject holder, bool covered)
    {
        var group = holder.GetComponent<CanvasGroup>() ?? holder.AddComponent<CanvasGroup>();
        if (group.blocksRaycasts != covered)
        {
            return;
        }
        group.alpha = covered ? 0f : 1f;
        group.blocksRaycasts = !covered;
        group.interactable = !covered;
    }
}
