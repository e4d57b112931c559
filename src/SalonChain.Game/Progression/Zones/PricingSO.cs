using System.Text.Json.Serialization;

namespace SalonChain.Game.Progression.Zones;

/// <summary>
/// A zone's cost and income curves. Costs are worked out in single precision and incomes in double, as the
/// balance sheets were tuned that way; both are handed out as doubles.
/// </summary>
#pragma warning disable CA1707 // field names are the content files' keys
public sealed record PricingSO
{
    [JsonConverter(typeof(JsonStringEnumConverter<GrowthCurve>))]
    public enum GrowthCurve
    {
        Linear = 0,
        Exponential = 1,
    }

    /// <summary>Coins to open the zone; 0 means the zone starts open.</summary>
    public float m_UnlockCost { get; init; }

    public bool m_SkipTwoLevelsForIncome { get; init; }

    public bool m_SkipOnlyOneLevelForCost { get; init; }

    public GrowthCurve m_IncomeGrowthCurve { get; init; } = GrowthCurve.Exponential;

    public float m_FirstLevelIncome { get; init; }

    public float m_StartingIncome { get; init; }

    public float m_IncomeGrowthValue { get; init; }

    public GrowthCurve m_CostGrowthCurve { get; init; } = GrowthCurve.Exponential;

    public float m_FirstLevelCost { get; init; }

    public float m_StartingCost { get; init; }

    public float m_CostGrowthValue { get; init; }

    public float GetUnlockCost() => m_UnlockCost;

    /// <summary>Price of the upgrade bought while the zone is at <paramref name="level"/>.</summary>
    public double GetCostForLevel(int level)
    {
        if (level == 1)
        {
            return m_FirstLevelCost;
        }
        var n = level - 2 + (m_SkipOnlyOneLevelForCost ? 1 : 0);
        float cost = m_CostGrowthCurve switch
        {
            GrowthCurve.Linear => m_StartingCost + m_CostGrowthValue * n,
            GrowthCurve.Exponential => m_StartingCost * MathF.Pow(m_CostGrowthValue, n),
            _ => 0f,
        };
        return cost;
    }

    /// <summary>What one service pays at <paramref name="level"/>, before milestones and multipliers.</summary>
    public double GetIncomeForLevel(int level)
    {
        if (level == 1)
        {
            return m_FirstLevelIncome;
        }
        // The two skip flags shift in opposite senses: this one takes a level away when set.
        var n = level - 2 + (m_SkipTwoLevelsForIncome ? 0 : 1);
        return m_IncomeGrowthCurve switch
        {
            GrowthCurve.Exponential => m_StartingIncome * Math.Pow(m_IncomeGrowthValue, n),
            GrowthCurve.Linear => m_StartingIncome + (double)m_IncomeGrowthValue * n,
            _ => 0d,
        };
    }
}
