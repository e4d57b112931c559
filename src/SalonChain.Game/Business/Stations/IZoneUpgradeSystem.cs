namespace SalonChain.Game.Business.Stations;

/// <summary>
/// What a station zone needs of its upgrade track: whether it is bought, its level, the income and service
/// time at that level, and the three notifications. The track with prices, milestones and a panel lives
/// with the upgrades (IdleUpgradeSystem).
/// </summary>
public interface IZoneUpgradeSystem
{
    /// <summary>The zone was bought.</summary>
    event Action? OnUnlock;

    /// <summary>The zone reached a new level (the argument).</summary>
    event Action<int>? OnUpgrade;

    /// <summary>The zone reached one of its milestone levels.</summary>
    event Action? OnMilestoneReached;

    bool IsUnlocked { get; }

    int CurrentLevel { get; }

    /// <summary>Display name and save-key suffix of the zone.</summary>
    string ZoneName { get; }

    /// <summary>Set-up from the zone's configuration (either argument may be null).</summary>
    void Init(object? zoneInfo, object? upgradeZoneConfig);

    /// <summary>Income of one service (or product) in this zone at its current level.</summary>
    double IncomeForCurrentLevel();

    /// <summary>Seconds one service of this zone takes now.</summary>
    float GetCurrentServiceTime();

    /// <summary>The zone's top level (a track without one never tops out).</summary>
    int MaxLevel => int.MaxValue;

    /// <summary>The zone stands at its top level.</summary>
    bool HasReachedMaxLevel() => CurrentLevel >= MaxLevel;
}

