using SalonChain.Game.Progression.Upgrades;

namespace SalonChain.Game.Business.Stations;

/// <summary>
/// What a station zone needs of its upgrade track: whether it is bought, its level, the income and service
/// time at that level, and the three notifications. The full track (prices, milestones, panels) comes with
/// the zone upgrades; until then <see cref="SimpleZoneUpgradeSystem"/> stands in.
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

/// <summary>
/// Stand-in track: a fixed income per level step, the service time read from an upgrade value, and explicit
/// calls that raise the notifications (tests, the demo salon).
/// </summary>
public sealed class SimpleZoneUpgradeSystem : IZoneUpgradeSystem
{
    private readonly Func<IBUpgradeManager?> m_UpgradeManager;

    public SimpleZoneUpgradeSystem(string zoneName = "Zone", Func<IBUpgradeManager?>? upgradeManager = null)
    {
        ZoneName = zoneName;
        m_UpgradeManager = upgradeManager ?? (() => null);
    }

    public event Action? OnUnlock;

    public event Action<int>? OnUpgrade;

    public event Action? OnMilestoneReached;

    public bool IsUnlocked { get; private set; } = true;

    public int CurrentLevel { get; private set; } = 1;

    public string ZoneName { get; private set; }

    /// <summary>The top level; reaching it raises <see cref="OnMaxLevelReached"/>.</summary>
    public int MaxLevel { get; set; } = int.MaxValue;

    /// <summary>Called once when an upgrade reaches <see cref="MaxLevel"/>.</summary>
    public Action<SimpleZoneUpgradeSystem>? OnMaxLevelReached { get; set; }

    public bool HasReachedMaxLevel() => CurrentLevel >= MaxLevel;

    /// <summary>Income at level 1; each level adds <see cref="IncomeStep"/>.</summary>
    public double BaseIncome { get; set; } = 10;

    public double IncomeStep { get; set; } = 2;

    /// <summary>The upgrade that holds this zone's service time, if any.</summary>
    public IBUpgrade? ServiceTimeUpgrade { get; set; }

    /// <summary>The upgrade that multiplies this zone's income, if any.</summary>
    public IBUpgrade? ProfitMultiplierUpgrade { get; set; }

    /// <summary>Service time when no upgrade is named or no upgrade manager exists.</summary>
    public float DefaultServiceTime { get; set; } = 8f;

    public void Init(object? zoneInfo, object? upgradeZoneConfig)
    {
        if (zoneInfo is string name && name.Length > 0)
        {
            ZoneName = name;
        }
    }

    public double IncomeForCurrentLevel()
    {
        var income = BaseIncome + IncomeStep * (CurrentLevel - 1);
        var manager = m_UpgradeManager();
        if (manager is not null && ProfitMultiplierUpgrade is { } m)
        {
            income *= Math.Max(1f, manager.GetUpgradeValue(m));
        }
        return income;
    }

    public float GetCurrentServiceTime()
    {
        var manager = m_UpgradeManager();
        return manager is not null && ServiceTimeUpgrade is { } u ? manager.GetUpgradeValue(u) : DefaultServiceTime;
    }

    /// <summary>Marks the zone not yet bought (a zone that costs something to open).</summary>
    public void Lock() => IsUnlocked = false;

    public void Unlock()
    {
        IsUnlocked = true;
        OnUnlock?.Invoke();
    }

    /// <summary>One level up; false at the top level.</summary>
    public bool Upgrade()
    {
        if (CurrentLevel >= MaxLevel)
        {
            return false;
        }
        CurrentLevel++;
        OnUpgrade?.Invoke(CurrentLevel);
        if (CurrentLevel >= MaxLevel)
        {
            OnMaxLevelReached?.Invoke(this);
        }
        return true;
    }

    public void ReachMilestone() => OnMilestoneReached?.Invoke();
}
