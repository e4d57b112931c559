/*
 * Turns one zone entry of the content into an upgrade zone asset and stops with an error at the
 * first value that breaks a rule. Read checks the level cap and the milestones first, then fills
 * the pricing from a nested reader, and builds the record only once all checks have passed. Errors
 * are raised through the reader that holds the faulty field.
 */
using SalonChain.Game.Progression.Zones;

namespace SalonChain.Game.Levels.Content;

/// <summary>A zone's upgrade track as zones.json gives it: its key and the zone asset it reads into.</summary>
public sealed record ZoneTrackData
{
    public string Key { get; init; } = "";

    public IdleUpgradeZoneSO UpgradeZoneSO { get; init; } = new();

    public static ZoneTrackData Read(ContentReader r)
    {
        // Read first because the milestones are checked against it; with a maximum of 2 the only
        // milestone list that passes is a single 2.
        var max = r.Int("MaxLevel");
        if (max < 2)
        {
            throw r.Fail("MaxLevel", "must be at least 2");
        }
        var milestones = r.Ints("UpgradeMilestones");
        if (milestones.Count == 0)
        {
            // The panel's bar runs towards the last milestone; a track without one has no bar.
            throw r.Fail("UpgradeMilestones", "needs at least one milestone");
        }
        for (var i = 0; i < milestones.Count; i++)
        {
            if (milestones[i] < 2 || milestones[i] > max)
            {
                throw r.Fail($"UpgradeMilestones[{i}]", milestones[i] > max
                    ? $"milestone {milestones[i]} is above the maximum level {max}"
                    : $"milestone {milestones[i]} is below level 2");
            }
            // Equal neighbours fail as well as falling ones: 5, 10, 10 is refused at index 2.
            if (i > 0 && milestones[i] <= milestones[i - 1])
            {
                throw r.Fail($"UpgradeMilestones[{i}]", "milestones must rise");
            }
        }
        var p = r.Object("PricingSO");
        var pricing = new PricingSO
        {
            m_UnlockCost = NotNegative(p, "m_UnlockCost"),
            m_SkipTwoLevelsForIncome = p.Bool("m_SkipTwoLevelsForIncome", false),
            m_SkipOnlyOneLevelForCost = p.Bool("m_SkipOnlyOneLevelForCost", false),
            m_IncomeGrowthCurve = p.Enum("m_IncomeGrowthCurve", PricingSO.GrowthCurve.Exponential),
            m_FirstLevelIncome = NotNegative(p, "m_FirstLevelIncome"),
            m_StartingIncome = NotNegative(p, "m_StartingIncome"),
            m_IncomeGrowthValue = p.Float("m_IncomeGrowthValue"),
            m_CostGrowthCurve = p.Enum("m_CostGrowthCurve", PricingSO.GrowthCurve.Exponential),
            m_FirstLevelCost = NotNegative(p, "m_FirstLevelCost"),
            m_StartingCost = NotNegative(p, "m_StartingCost"),
            m_CostGrowthValue = p.Float("m_CostGrowthValue"),
        };
        // Comes after the last read from the pricing object; r itself gets no Done call in this
        // method.
        p.Done();
        return new ZoneTrackData
        {
            Key = r.String("Key"),
            UpgradeZoneSO = new IdleUpgradeZoneSO
            {
                ZoneIcon = r.Has("ZoneIcon") ? r.String("ZoneIcon") : null,
                UniqueZoneName = r.String("Key"),
                MaxLevel = max,
                UpgradeMilestones = milestones,
                PricingSO = pricing,
            },
        };
    }

    /// <summary>
    /// Zero passes. The two growth values are read without this check.
    /// </summary>
    private static float NotNegative(ContentReader p, string field)
    {
        var v = p.Float(field);
        return v < 0 ? throw p.Fail(field, "must not be negative") : v;
    }
}
