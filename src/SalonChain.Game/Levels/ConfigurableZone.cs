using System.Numerics;
using SalonChain.Game.Business;
using SalonChain.Game.Business.Stations;
using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;
using SalonChain.Game.Levels.Content;
using SalonChain.Game.Progression.Zones;
using SalonChain.Game.Salon;
using SalonChain.Game.Salon.Stations;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;

namespace SalonChain.Game.Levels;

/// <summary>
/// A zone that builds its own stations: one station of the zone's template per marker, numbered along the
/// markers (reversed for <see cref="Order.RightToLeft"/>), the four corner markers the upgrade button may
/// stand at, and the zone's upgrade track. With auto-unlock it offers its first station when the game starts.
/// </summary>
public sealed class ConfigurableZone : Component
{
    /// <summary>Seconds before a zone with the delayed auto-unlock offers its first station.</summary>
    public const float AutoUnlockDelay = 4f;

    public List<Transform> m_StationPoints = new();

    public Dictionary<Placement, Transform> m_PlacementPositonsDict = new();

    public IBStationZone? m_StationZone;

    public LevelObjectConfiguration? m_ConfigurationZoneConfig;

    public IdleUpgradeSystem? m_IdleUpgradeSystem;

    public IdleUpgradePanel? m_IdleUpgradePanel;

    private EventManager? m_EventManager;
    private readonly Action<object?> m_GameStartHandler;

    public ConfigurableZone()
    {
        m_GameStartHandler = OnGameStart;
    }

    /// <summary>The stations this zone built, in id order (1, 2, …).</summary>
    public IReadOnlyList<IBStation> Stations => m_StationZone?.StationsInZone ?? (IReadOnlyList<IBStation>)Array.Empty<IBStation>();

    /// <summary>Where the upgrade button stands (world space), from the configured corner plus its offset.</summary>
    public Vector3 UpgradeButtonPosition { get; private set; }

    /// <summary>Builds the stations at the markers and sets the zone up. <paramref name="build"/> makes one station from the template.</summary>
    public void Configure(LevelObjectConfiguration config, Func<Transform, PosRotConfig, IBStation> build)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(build);
        m_ConfigurationZoneConfig = config;
        m_StationZone ??= GetComponent<IBStationZone>() ?? gameObject.AddComponent<IBStationZone>();

        var markers = config.Markers.ToList();
        m_StationPoints.Clear();
        foreach (var (marker, i) in markers.Select((m, i) => (m, i)))
        {
            var point = engine.CreateObject("StationPoint" + (i + 1), transform);
            point.transform.localPosition = marker.Position;
            point.transform.localRotation = Quat.Euler(marker.Rotation.X, marker.Rotation.Y, marker.Rotation.Z);
            m_StationPoints.Add(point.transform);
        }
        BuildPlacementMarkers(markers);

        var ordered = config.Order == Order.RightToLeft ? markers.AsEnumerable().Reverse().ToList() : markers;
        var k = config.FirstStationNumber;
        foreach (var marker in ordered)
        {
            var station = build(transform, marker);
            station.UniqueStationId = config.Id + k;
            station.gameObject.name = station.UniqueStationId;
            station.StationStartingState = IBAvailabilityState.HIDDEN;
            if (station is IBPickupStation shelf && config.SupportedPickableType is { } product)
            {
                shelf.m_SupportedPickableType = product;
            }
            m_StationZone.StationsInZone.Add(station);
            k++;
        }

        var corner = m_PlacementPositonsDict[config.Placement];
        UpgradeButtonPosition = corner.position + config.UpgradeButtonLocalOffset;
    }

    /// <summary>
    /// Puts the zone's panel in place: the floating button at the configured corner plus its offset, the
    /// opened panel and the unlock button moved by their offsets, each scaled as configured.
    /// </summary>
    public void PlacePanel(IdleUpgradeSystem track)
    {
        ArgumentNullException.ThrowIfNull(track);
        var config = m_ConfigurationZoneConfig ?? throw new InvalidOperationException("configure the zone first");
        m_IdleUpgradeSystem = track;
        m_IdleUpgradePanel = track.m_IdleUpgradePanel ?? throw new InvalidOperationException($"zone '{config.ZoneName}' has no panel");
        var button = m_IdleUpgradePanel.ButtonCanvas.transform;
        button.position = UpgradeButtonPosition + new Vector3(0, ZoneUpgradeBuilder.ButtonHeight, 0);
        button.localScale = config.UpgradeButtonScale;
        var panel = m_IdleUpgradePanel.PanelCanvas.transform;
        panel.localScale = config.UpgradePanelScale;
        panel.localPosition += config.UpgradePanelLocalOffset;
        var unlock = m_IdleUpgradePanel.UnlockCanvas.transform;
        unlock.localPosition += config.UnlockUILocalOffset;
        unlock.localScale = config.UnlockUIScale;
    }

    /// <summary>The zone's four corners around its stations, a little outside them.</summary>
    private void BuildPlacementMarkers(IReadOnlyList<PosRotConfig> markers)
    {
        var minX = markers.Min(m => m.Position.X) - 1f;
        var maxX = markers.Max(m => m.Position.X) + 1f;
        var minZ = markers.Min(m => m.Position.Z) - 1f;
        var maxZ = markers.Max(m => m.Position.Z) + 1f;
        m_PlacementPositonsDict.Clear();
        foreach (var (placement, x, z) in new[]
        {
            (Placement.LeftBottom, minX, minZ), (Placement.LeftTop, minX, maxZ),
            (Placement.RightBottom, maxX, minZ), (Placement.RightTop, maxX, maxZ),
        })
        {
            var go = engine.CreateObject("Placement" + placement, transform);
            go.transform.localPosition = new Vector3(x, 0, z);
            m_PlacementPositonsDict[placement] = go.transform;
        }
    }

    protected override void OnEnable()
    {
        m_EventManager ??= BusinessServices.Events();
        m_EventManager?.StartListening(Bindings.Events.OnGameStart, m_GameStartHandler);
    }

    protected override void OnDisable() => m_EventManager?.StopListening(Bindings.Events.OnGameStart, m_GameStartHandler);

    private void OnGameStart(object? data)
    {
        if (m_ConfigurationZoneConfig is not { } config)
        {
            return;
        }
        if (config.AutoUnlockFirstZone)
        {
            AutoUnlock();
        }
        else if (config.AutoUnlockFirstZoneWithDelay)
        {
            Invoke(AutoUnlock, AutoUnlockDelay);
        }
    }

    /// <summary>Offers the zone's first station for unlock, only while it is still hidden.</summary>
    public void AutoUnlock()
    {
        if (Stations.Count == 0 || Stations[0] is not { } first || first.CurrentAvailabilityState() != IBAvailabilityState.HIDDEN)
        {
            return;
        }
        first.MarkStationAvailableForUnlock();
        m_EventManager?.TriggerEvent(Bindings.Events.OnStationMarkedForUnlock, first);
    }
}
