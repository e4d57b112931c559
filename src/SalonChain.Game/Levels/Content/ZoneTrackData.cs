namespace SalonChain.Game.Levels.Content;

/// <summary>A zone's upgrade track as zones.json gives it: its top level, milestones and prices.</summary>
public sealed record ZoneTrackData
{
    public string Key { get; init; } = "";
    public string ZoneIcon { get; init; } = "";
    public int MaxLevel { get; init; }
    public IReadOnlyList<int> UpgradeMilestones { get; init; } = Array.Empty<int>();
    public float UnlockCost { get; init; }
    public float FirstLevelIncome { get; init; }
    public float StartingIncome { get; init; }
    public float IncomeGrowthValue { get; init; }
    public float FirstLevelCost { get; init; }
    public float StartingCost { get; init; }
    public float CostGrowthValue { get; init; }

    public static ZoneTrackData Read(ContentReader r)
    {
        var max = r.Int("MaxLevel");
        if (max < 2)
        {
            throw r.Fail("MaxLevel", "must be at least 2");
        }
        var milestones = r.Ints("UpgradeMilestones");
        for (var i = 0; i < milestones.Count; i++)
        {
            if (milestones[i] < 2 || milestones[i] > max)
            {
                throw r.Fail($"UpgradeMilestones[{i}]", milestones[i] > max
                    ? $"milestone {milestones[i]} is above the maximum level {max}"
                    : $"milestone {milestones[i]} is below level 2");
            }
            if (i > 0 && milestones[i] <= milestones[i - 1])
            {
                throw r.Fail($"UpgradeMilestones[{i}]", "milestones must rise");
            }
        }
        var p = r.Object("PricingSO");
        var track = new ZoneTrackData
        {
            Key = r.String("Key"),
            ZoneIcon = r.String("ZoneIcon", ""),
            MaxLevel = max,
            UpgradeMilestones = milestones,
            UnlockCost = p.Float("m_UnlockCost"),
            FirstLevelIncome = p.Float("m_FirstLevelIncome"),
            StartingIncome = p.Float("m_StartingIncome"),
            IncomeGrowthValue = p.Float("m_IncomeGrowthValue"),
            FirstLevelCost = p.Float("m_FirstLevelCost"),
            StartingCost = p.Float("m_StartingCost"),
            CostGrowthValue = p.Float("m_CostGrowthValue"),
        };
        p.Bool("m_SkipTwoLevelsForIncome", false);
        p.Bool("m_SkipOnlyOneLevelForCost", false);
        p.String("m_IncomeGrowthCurve", "Exponential");
        p.String("m_CostGrowthCurve", "Exponential");
        p.Done();
        return track;
    }
}
