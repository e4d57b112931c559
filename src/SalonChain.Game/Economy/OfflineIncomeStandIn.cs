using SalonChain.Game.Business.Stations;
using SalonChain.Game.Core;
using SalonChain.Game.Levels;
using SalonChain.Game.Progression.Analytics;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Economy;

/// <summary>
/// Offers the offline reward after each level load until the special-request manager takes the job: under
/// treatment T1 or T2 of the video test, with an hourly rate from the salon's open zones. The popup object
/// lives all the time the game scene does, so the timestamp is written on every focus loss and quit.
/// </summary>
public sealed class OfflineIncomeStandIn : Component, IManager, IOfflineRewardsCalculator
{
    /// <summary>Stand-in for a zone's next upgrade price, in services' income, until prices are known here.</summary>
    public const double UpgradeCostInServices = 25;

    public OfflineRewards? m_OfflineRewards;

    public void OnAwake()
    {
        m_OfflineRewards ??= engine.CreateObject("OfflineRewards", transform).AddComponent<OfflineRewards>();
    }

    public void OnLevelLoaded(HCLevelConfig? levelConfig)
    {
        if (!(ABTestManager.IS_RV_OPTIMIZATION_AB_T1 || ABTestManager.IS_RV_OPTIMIZATION_AB_T2))
        {
            return;
        }
        m_OfflineRewards?.Init(this, levelConfig?.LevelNumber ?? 1);
    }

    /// <summary>The highest price among zones with their first station open, times a random factor in [3, 4].</summary>
    public double GetRewards()
    {
        double best = 0;
        foreach (var zone in engine.FindObjectsOfType<IBStationZone>())
        {
            if (zone.IsFirstStationUnlocked())
            {
                best = Math.Max(best, zone.IncomeForServiceInThisZone() * UpgradeCostInServices);
            }
        }
        return best <= 0 ? 0 : best * engine.Random.Range(3f, 4f);
    }
}
