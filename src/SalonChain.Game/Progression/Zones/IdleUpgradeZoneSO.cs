namespace SalonChain.Game.Progression.Zones;

/// <summary>A zone's upgrade track as content: its icon, name, maximum level, milestone levels and curves.</summary>
public sealed record IdleUpgradeZoneSO
{
    /// <summary>Icon picture name shown on the panel (null: the income upgrade's icon).</summary>
    public string? ZoneIcon { get; init; }

    public string UniqueZoneName { get; init; } = "";

    public int MaxLevel { get; init; } = 1;

    /// <summary>Milestone levels, ascending; at least one.</summary>
    public IReadOnlyList<int> UpgradeMilestones { get; init; } = Array.Empty<int>();

    public PricingSO PricingSO { get; init; } = new();
}

/// <summary>The zone as one salon names it: display name (and save-key suffix), maximum level and milestones.</summary>
public sealed record ZoneInfo
{
    public ZoneInfo()
    {
    }

    public ZoneInfo(string name) => Name = name;

    public string Name { get; init; } = "";

    public int MaxLevel { get; init; } = 1;

    public IReadOnlyList<int> UpgradeMilestones { get; init; } = Array.Empty<int>();
}

/// <summary>A zone's saved state.</summary>
public sealed class IdleUpgradeZonePayload
{
    public bool IsZoneUnlocked { get; set; }

    public int CurrentLevel { get; set; } = 1;

    public int MilestonesAchieved { get; set; } = 1;
}
