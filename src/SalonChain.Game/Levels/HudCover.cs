using SalonChain.Game.Business;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Levels;

/// <summary>
/// The SALONS and MAP buttons and the bonus column sit on canvases above the upgrade shop (the saga panel,
/// the map and the offers need that order), so while the shop is open they fade out and let taps through:
/// otherwise they cover the shop's rows and close button and open a second panel over it.
/// </summary>
internal static class HudCover
{
    public static void Apply(GameObject? holder)
    {
        if (holder is null || holder.IsDestroyed)
        {
            return;
        }
        var covered = BusinessServices.Scene<Progression.Upgrades.IBUpgradeManager>()?.m_SecondaryUpgradesPanel?.IsShown == true;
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
