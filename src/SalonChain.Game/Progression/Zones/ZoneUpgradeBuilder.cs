using SalonChain.Game.Business.Stations;
using SalonChain.Game.Progression.Upgrades;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Progression.Zones;

/// <summary>
/// Gives a station zone its upgrade track, its panel (three world canvases) and its tap target. Call it
/// once the zone's stations are in <see cref="IBStationZone.StationsInZone"/> and before the zone's
/// <c>Init(zoneInfo, upgradeZoneSO)</c>, which loads the track's saved record and refreshes the panel.
/// </summary>
public static class ZoneUpgradeBuilder
{
    public static IdleUpgradeSystem Attach(IBStationZone zone, IdleUpgradeZoneSO upgradeZoneSO, IBUpgrade timeUpgrade, IBUpgrade multiplierUpgrade)
    {
        ArgumentNullException.ThrowIfNull(zone);
        ArgumentNullException.ThrowIfNull(upgradeZoneSO);
        var engine = zone.gameObject.engine;
        var system = zone.gameObject.AddComponent<IdleUpgradeSystem>();
        system.m_IdleUpgradeZoneSO = upgradeZoneSO;
        system.m_ServiceTimeUpgrade = timeUpgrade;
        system.m_IncomeMultiplierUpgrade = multiplierUpgrade;

        var panelGo = engine.CreateObject("UpgradePanel", zone.transform);
        var panel = panelGo.AddComponent<IdleUpgradePanel>();
        panel.SetCanvases(
            NewCanvas(engine, "PanelCanvas", panelGo.transform),
            NewCanvas(engine, "ButtonCanvas", panelGo.transform),
            NewCanvas(engine, "UnlockCanvas", panelGo.transform));
        system.m_IdleUpgradePanel = panel;

        var triggerGo = engine.CreateObject("ZoneTrigger", zone.transform);
        var trigger = triggerGo.AddComponent<IBStationTrigger>();
        trigger.m_IBStationZone = zone;
        trigger.m_Panel = panel;

        zone.SetIdleUpgradeSystem(system);
        return system;
    }

    private static Canvas NewCanvas(Engine engine, string name, Transform parent)
    {
        var go = engine.CreateObject(name, parent);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = CanvasRenderMode.World;
        return canvas;
    }
}
