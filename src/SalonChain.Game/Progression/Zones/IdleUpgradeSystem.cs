using SalonChain.Game.Business;
using SalonChain.Game.Business.Stations;
using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;
using SalonChain.Game.Core.Persistence;
using SalonChain.Game.Progression.Upgrades;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Progression.Zones;

/// <summary>
/// A zone's upgrade track: its level, milestones and unlock, saved under "IdleUpgradeZone_" + the zone's
/// name. The zone's stations listen to its three notifications; its panel buys levels through it.
/// </summary>
public sealed class IdleUpgradeSystem : Component, IZoneUpgradeSystem
{
    public const string KeyPrefix = "IdleUpgradeZone_";

    public IdleUpgradeZoneSO? m_IdleUpgradeZoneSO;
    public IdleUpgradePanel? m_IdleUpgradePanel;
    public IBUpgrade m_ServiceTimeUpgrade = IBUpgrade.HAIR_CUT_TIME;
    public IBUpgrade m_IncomeMultiplierUpgrade = IBUpgrade.HAIR_CUT_PROFIT_MULTIPLIER;

    private DBManager? m_DBManager;
    private EventManager? m_EventManager;
    private IdleUpgradeZonePayload? m_CurrentPayload;
    private HashSet<int> m_MilestoneLevelSet = new();
    private ZoneInfo m_ZoneInfo = new();
    private IBUpgradeManager? m_IBUpgradeManager;

    public event Action? OnMilestoneReached;

    public event Action? OnUnlock;

    public event Action<int>? OnUpgrade;

    public IBUpgrade ServiceTimeUpgrade => m_ServiceTimeUpgrade;

    public IBUpgrade IncomeMultiplierUpgrade => m_IncomeMultiplierUpgrade;

    public IdleUpgradeZoneSO IdleUpgradeZoneSO =>
        m_IdleUpgradeZoneSO ?? throw new InvalidOperationException($"zone '{name}' has no upgrade configuration");

    public IdleUpgradeZonePayload ZonePayload =>
        m_CurrentPayload ?? throw new InvalidOperationException($"zone '{name}' was not initialised");

    public ZoneInfo ZoneInfo => m_ZoneInfo;

    public bool IsInitialized => m_CurrentPayload is not null;

    public int CurrentLevel => ZonePayload.CurrentLevel;

    public bool IsUnlocked => ZonePayload.IsZoneUnlocked;

    public string ZoneName => m_ZoneInfo.Name;

    public int MaxLevel => m_ZoneInfo.MaxLevel;

    public IReadOnlyList<int> UpgradeMilestones => m_ZoneInfo.UpgradeMilestones;

    private PricingSO Pricing => IdleUpgradeZoneSO.PricingSO;

    /// <summary>Set-up from the asset alone (its own name).</summary>
    public void Init()
    {
        var so = IdleUpgradeZoneSO;
        m_ZoneInfo = new ZoneInfo { Name = so.UniqueZoneName, MaxLevel = so.MaxLevel, UpgradeMilestones = so.UpgradeMilestones };
        Initialise();
    }

    /// <summary>Set-up by a salon: the name comes from the salon, the rest from the asset.</summary>
    public void Init(ZoneInfo zoneInfo, IdleUpgradeZoneSO upgradeZoneSO)
    {
        ArgumentNullException.ThrowIfNull(zoneInfo);
        ArgumentNullException.ThrowIfNull(upgradeZoneSO);
        m_IdleUpgradeZoneSO = upgradeZoneSO;
        m_ZoneInfo = zoneInfo with { MaxLevel = upgradeZoneSO.MaxLevel, UpgradeMilestones = upgradeZoneSO.UpgradeMilestones };
        Initialise();
    }

    void IZoneUpgradeSystem.Init(object? zoneInfo, object? upgradeZoneConfig)
    {
        if (upgradeZoneConfig is IdleUpgradeZoneSO so)
        {
            m_IdleUpgradeZoneSO = so;
        }
        switch (zoneInfo)
        {
            case ZoneInfo info:
                Init(info, IdleUpgradeZoneSO);
                break;
            case string zoneName:
                Init(new ZoneInfo(zoneName), IdleUpgradeZoneSO);
                break;
            default:
                Init();
                break;
        }
    }

    private void Initialise()
    {
        if (m_ZoneInfo.UpgradeMilestones.Count == 0)
        {
            // The bar's last segment runs from the last milestone; without one there is no bar.
            throw new InvalidOperationException($"zone '{m_ZoneInfo.Name}' has no upgrade milestones");
        }
        m_DBManager ??= BusinessServices.Database();
        m_CurrentPayload = m_DBManager?.GetPayload(DBKey(), DefaultPayload()) ?? DefaultPayload();
        m_MilestoneLevelSet = new HashSet<int>(m_ZoneInfo.UpgradeMilestones);
        m_EventManager ??= BusinessServices.Events();
        m_IBUpgradeManager ??= BusinessServices.Scene<IBUpgradeManager>();
        m_IdleUpgradePanel?.Init(this);
    }

    /// <summary>Uses these managers instead of the host's (tests, tools).</summary>
    public void UseServices(DBManager? db, EventManager? events, IBUpgradeManager? upgrades)
    {
        m_DBManager = db;
        m_EventManager = events;
        m_IBUpgradeManager = upgrades;
    }

    public string DBKey() => KeyPrefix + m_ZoneInfo.Name;

    public IdleUpgradeZonePayload DefaultPayload() => new()
    {
        CurrentLevel = 1,
        MilestonesAchieved = 1,
        IsZoneUnlocked = m_IdleUpgradeZoneSO is null || m_IdleUpgradeZoneSO.PricingSO.m_UnlockCost == 0f,
    };

    public void Unlock()
    {
        OnUnlock?.Invoke();
        ZonePayload.IsZoneUnlocked = true;
        Save();
        Feedback.Sound(Bindings.Sounds.WinReward);
    }

    /// <summary>One level up (callers check the maximum); true when the new level is a milestone.</summary>
    public bool Upgrade()
    {
        var payload = ZonePayload;
        payload.CurrentLevel++;
        var milestone = false;
        if (m_MilestoneLevelSet.Contains(payload.CurrentLevel))
        {
            OnMilestoneReached?.Invoke();
            m_IdleUpgradePanel?.ShowAdditionalInfo();
            payload.MilestonesAchieved++;
            Feedback.Sound(Bindings.Sounds.WinReward);
            milestone = true;
        }
        Save();
        if (payload.CurrentLevel >= MaxLevel)
        {
            m_EventManager?.TriggerEvent(Bindings.Events.OnMaxLevelReached, this);
        }
        OnUpgrade?.Invoke(payload.CurrentLevel);
        return milestone;
    }

    // Levels are bought with coins: they reach the disk in the same frame as the coins.
    private void Save() => m_DBManager?.SetPayloadAndCommit(DBKey(), ZonePayload);

    public double GetCostForCurrentLevel() => Pricing.GetCostForLevel(CurrentLevel);

    public double GetCostForUnlock() => Pricing.GetUnlockCost();

    /// <summary>What one service in this zone pays now: curve × 2 per milestone passed × the income upgrade.</summary>
    public double GetIncomeForCurrentLevel()
    {
        var multiplier = m_IBUpgradeManager is null ? 1f : m_IBUpgradeManager.GetUpgradeValue(m_IncomeMultiplierUpgrade);
        return Pricing.GetIncomeForLevel(CurrentLevel) * Math.Pow(2d, ZonePayload.MilestonesAchieved - 1) * Math.Max((double)multiplier, 1d);
    }

    double IZoneUpgradeSystem.IncomeForCurrentLevel() => GetIncomeForCurrentLevel();

    public float GetCurrentServiceTime() =>
        m_IBUpgradeManager?.GetUpgradeValue(m_ServiceTimeUpgrade) ?? IBUpgradeManager.MissingDefaultValue;

    public int GetCurrentMilestoneLevel() => ZonePayload.MilestonesAchieved;

    public bool HasReachedMaxLevel() => CurrentLevel >= MaxLevel;

    /// <summary>The zone's own icon, else the income upgrade's; null when neither is configured.</summary>
    public string? GetIcon()
    {
        if (m_IdleUpgradeZoneSO?.ZoneIcon is { } icon)
        {
            return icon;
        }
        try
        {
            return m_IBUpgradeManager?.IconForUpgrade(m_IncomeMultiplierUpgrade);
        }
        catch (KeyNotFoundException)
        {
            // A catalogue without icons still gets a panel: the panel falls back to the service's picture.
            return null;
        }
    }
}
