using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Business.Stations;

/// <summary>
/// A group of like stations with one upgrade track. Buying the zone offers its first station; each milestone
/// offers the next hidden one.
/// </summary>
public class IBStationZone : Component
{
    /// <summary>The zone's stations; the first is the main station (configuration or level builder).</summary>
    public List<IBStation> StationsInZone = new();

    protected IZoneUpgradeSystem? m_IdleUpgradeSystem;
    private EventManager? m_EventManager;
    private bool m_Listening;
    private readonly Action m_UnlockHandler;
    private readonly Action<int> m_UpgradeHandler;
    private readonly Action m_MilestoneHandler;

    public IBStationZone()
    {
        m_UnlockHandler = HandleUnlock;
        m_UpgradeHandler = HandleUpgrade;
        m_MilestoneHandler = HandleMilestone;
    }

    /// <summary>The zone's track (installed by the level builder; a zone without one is a wiring fault).</summary>
    public IZoneUpgradeSystem GetIdleUpgradeSystem =>
        m_IdleUpgradeSystem ?? throw new InvalidOperationException($"zone '{name}' has no upgrade track");

    public bool HasIdleUpgradeSystem => m_IdleUpgradeSystem is not null;

    /// <summary>Installs the zone's track (before <see cref="Init()"/>).</summary>
    public void SetIdleUpgradeSystem(IZoneUpgradeSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        var wasListening = m_Listening;
        StopListening();
        m_IdleUpgradeSystem = system;
        if (wasListening || isActiveAndEnabled)
        {
            StartListening();
        }
    }

    public virtual void Init() => Init(null, null);

    public virtual void Init(object? zoneInfo, object? upgradeZoneSO)
    {
        foreach (var station in StationsInZone)
        {
            station.AssociatedStationZone = this;
        }
        GetIdleUpgradeSystem.Init(zoneInfo, upgradeZoneSO);
        if (isActiveAndEnabled)
        {
            StartListening();
        }
    }

    protected override void OnEnable()
    {
        m_EventManager ??= BusinessServices.Events();
        StartListening();
    }

    protected override void OnDisable() => StopListening();

    private void StartListening()
    {
        if (m_Listening || m_IdleUpgradeSystem is null)
        {
            return;
        }
        m_Listening = true;
        m_IdleUpgradeSystem.OnUnlock += m_UnlockHandler;
        m_IdleUpgradeSystem.OnUpgrade += m_UpgradeHandler;
        m_IdleUpgradeSystem.OnMilestoneReached += m_MilestoneHandler;
    }

    private void StopListening()
    {
        if (!m_Listening || m_IdleUpgradeSystem is null)
        {
            m_Listening = false;
            return;
        }
        m_Listening = false;
        m_IdleUpgradeSystem.OnUnlock -= m_UnlockHandler;
        m_IdleUpgradeSystem.OnUpgrade -= m_UpgradeHandler;
        m_IdleUpgradeSystem.OnMilestoneReached -= m_MilestoneHandler;
    }

    private void HandleUnlock()
    {
        if (StationsInZone.Count > 0)
        {
            StationsInZone[0].MarkStationAvailableForUnlock();
        }
        m_EventManager?.TriggerEvent(Bindings.Events.OnStationZoneUnlocked, this);
    }

    private void HandleUpgrade(int newLevel) => m_EventManager?.TriggerEvent(Bindings.Events.OnStationZoneUpgraded, this);

    private void HandleMilestone()
    {
        // At most one station per milestone: the first one still hidden.
        var hidden = StationsInZone.FirstOrDefault(s => s.CurrentAvailabilityState() == IBAvailabilityState.HIDDEN);
        hidden?.MarkStationAvailableForUnlock();
        HandleOnMilestoneReached();
    }

    protected virtual void HandleOnMilestoneReached()
    {
    }

    public bool IsFirstStationUnlocked() =>
        StationsInZone.Count > 0 && StationsInZone[0].CurrentAvailabilityState() == IBAvailabilityState.AVAILABLE;

    /// <summary>The exact class of the zone's first station (null for an empty zone).</summary>
    public Type? GetStationType() => StationsInZone.Count > 0 ? StationsInZone[0].GetType() : null;

    public double IncomeForServiceInThisZone() => GetIdleUpgradeSystem.IncomeForCurrentLevel();

    public int GetCurrentLevel() => GetIdleUpgradeSystem.CurrentLevel;
}
