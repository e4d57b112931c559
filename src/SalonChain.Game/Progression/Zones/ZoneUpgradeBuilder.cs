using System.Numerics;
using SalonChain.Game.Business.Stations;
using SalonChain.Game.Core;
using SalonChain.Game.Presentation;
using SalonChain.Game.Presentation.Salon;
using SalonChain.Game.Progression.Ads;
using SalonChain.Game.Progression.Analytics;
using SalonChain.Game.Progression.Upgrades;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Physics;
using SalonChain.Runtime.Rendering;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Progression.Zones;

/// <summary>
/// Gives a station zone its upgrade track, its panel (three world canvases) and its tap target. Call it
/// once the zone's stations are in <see cref="IBStationZone.StationsInZone"/> and before the zone's
/// <c>Init(zoneInfo, upgradeZoneSO)</c>, which loads the track's saved record and refreshes the panel.
/// </summary>
public static class ZoneUpgradeBuilder
{
    /// <summary>Metres per UI unit of the opened panel: large enough to read in the smallest window.</summary>
    public const float PanelWorldSize = 0.0105f;

    /// <summary>The coin counter's strip at the top of the screen (reference units) that the panel stays below.</summary>
    public const float HudTopBand = 176f;

    /// <summary>The zone's buttons and panel never draw larger than this (a screen canvas's unit = 1).</summary>
    public const float MaxScreenScale = 1.25f;

    public const float ButtonWorldSize = 0.0085f;

    /// <summary>How far the panel's close button sticks out past the card's top right corner (UI units).</summary>
    public const float CloseOverhang = 18f;

    /// <summary>Default heights over the zone (the level builder may move the canvases).</summary>
    public const float PanelHeight = 2.6f;

    public const float ButtonHeight = 2.7f;

    public const float UnlockHeight = 1.9f;

    private static readonly Color Good = Color.FromHex("#4CC26A");
    private static readonly Color Video = Color.FromHex("#8E5CE0");
    private static readonly Color BarBack = new(0.16f, 0.13f, 0.2f, 0.85f);
    private static readonly Color BarFill = Color.FromHex("#7FD37A");
    private static readonly Color StarOff = new(0.78f, 0.75f, 0.82f);

    public static IdleUpgradeSystem Attach(IBStationZone zone, IdleUpgradeZoneSO upgradeZoneSO, IBUpgrade timeUpgrade, IBUpgrade multiplierUpgrade)
    {
        ArgumentNullException.ThrowIfNull(zone);
        ArgumentNullException.ThrowIfNull(upgradeZoneSO);
        var engine = zone.gameObject.engine;
        var system = zone.gameObject.AddComponent<IdleUpgradeSystem>();
        system.m_IdleUpgradeZoneSO = upgradeZoneSO;
        system.m_ServiceTimeUpgrade = timeUpgrade;
        system.m_IncomeMultiplierUpgrade = multiplierUpgrade;

        var centre = ZoneCentre(zone);
        var first = zone.StationsInZone.Count > 0 ? zone.StationsInZone[0].transform.position : centre;

        // Widgets are wired before the panel wakes, so it wakes with them.
        var panelGo = engine.CreateObject("UpgradePanel", zone.transform);
        panelGo.SetActive(false);
        var panel = panelGo.AddComponent<IdleUpgradePanel>();
        BuildButton(panel, panelGo.transform, centre + new Vector3(0, ButtonHeight, 0));
        BuildUnlock(panel, panelGo.transform, first + new Vector3(0, UnlockHeight, 0));
        BuildPanel(panel, panelGo.transform, centre + new Vector3(0, PanelHeight, 0));
        panelGo.SetActive(true);
        system.m_IdleUpgradePanel = panel;

        BuildTrigger(zone, panel, centre);
        zone.SetIdleUpgradeSystem(system);
        return system;
    }

    /// <summary>Middle of the zone's stations on the floor (the zone object's position when it has none).</summary>
    public static Vector3 ZoneCentre(IBStationZone zone)
    {
        if (zone.StationsInZone.Count == 0)
        {
            return zone.transform.position;
        }
        var sum = Vector3.Zero;
        foreach (var s in zone.StationsInZone)
        {
            sum += s.transform.position;
        }
        var c = sum / zone.StationsInZone.Count;
        return new Vector3(c.X, zone.transform.position.Y, c.Z);
    }

    private static Canvas WorldCanvas(Transform parent, string name, Vector3 position, Vector2 size, float worldSize)
    {
        var canvas = UiKit.WorldCanvas(parent.gameObject.engine, name, parent, Vector3.Zero, size, worldSize);
        canvas.transform.position = position;
        canvas.raycastEnabled = true;
        canvas.keepOnScreen = true;
        // A close-up (a decoration's reveal, an onboarding view) leaves them at about their usual size.
        canvas.maxScreenScale = MaxScreenScale;
        // Over the salon's own bubbles and bars.
        canvas.sortingOrder = 20;
        return canvas;
    }

    // The largest the UNLOCK button grows while it pulses.
    internal const float UnlockPulseScale = 1.08f;

    // A button over a station: held in the window while its place shows, hidden while it does not, and never
    // under the salon, map, bonus and shop buttons.
    private static Canvas ButtonCanvas(Transform parent, string name, Vector3 at, Vector2 size)
    {
        var canvas = WorldCanvas(parent, name, at, size, ButtonWorldSize);
        canvas.keepClearOfControls = true;
        canvas.gameObject.AddComponent<HiddenWhileAnchorOutOfView>();
        return canvas;
    }

    private static void BuildButton(IdleUpgradePanel panel, Transform parent, Vector3 at)
    {
        var canvas = ButtonCanvas(parent, "ButtonCanvas", at, new Vector2(160, 160));
        var button = UiKit.Button(canvas.transform, "IngressButton", "", AnchorPreset.MiddleCenter, new Vector2(150, 150), Vector2.Zero, Good, panel.ShowPanelBtnClick);
        var image = button.GetComponent<UiImage>()!;
        image.shape = ImageShape.Circle;
        image.outlineColor = Color.white;
        image.outlineWidth = 8f;
        var arrow = UiKit.Image(button.transform, "Arrow", AnchorPreset.MiddleCenter, new Vector2(92, 92), new Vector2(0, -4), Color.white, ImageShape.Sprite);
        arrow.sprite = "ARROW_UP";
        arrow.raycastTarget = false;
        panel.m_ButtonCanvas = canvas;
        panel.m_IngressButton = button;
    }

    private static void BuildUnlock(IdleUpgradePanel panel, Transform parent, Vector3 at)
    {
        // Room for the pulse at its largest, outline included, so the window's edge never cuts the button.
        var canvas = ButtonCanvas(parent, "UnlockCanvas", at, new Vector2(370, 160) * UnlockPulseScale + new Vector2(2 * 8f * UnlockPulseScale + 4));
        var pulse = UiKit.Element(canvas.transform, "Pulse", AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        var button = UiKit.Button(pulse.transform, "UnlockButton", "", AnchorPreset.MiddleCenter, new Vector2(370, 160), Vector2.Zero, UiKit.Gold, panel.HandleUnlockBtnClick);
        var image = button.GetComponent<UiImage>()!;
        image.outlineColor = Color.white;
        image.outlineWidth = 8f;
        image.cornerRadius = 40f;
        var caption = UiKit.Label(button.transform, "Caption", "UNLOCK", 44, Color.white, AnchorPreset.MiddleCenter, new Vector2(340, 56), new Vector2(0, -38), bold: true);
        caption.outlineColor = UiKit.Ink.WithAlpha(0.6f);
        UiKit.Coin(button.transform, "Coin", AnchorPreset.MiddleCenter, 54, new Vector2(-90, 32));
        var price = UiKit.Label(button.transform, "Price", "0", 52, Color.white, AnchorPreset.MiddleCenter, new Vector2(220, 62), new Vector2(40, 32), TextAlign.MiddleLeft, bold: true);
        price.outlineColor = UiKit.Ink.WithAlpha(0.6f);
        panel.m_UnlockZoneCanvas = canvas;
        panel.m_ZoneUnlockButton = button;
        panel.m_UnlockCustomPulse = pulse.transform;
        panel.m_ZoneUnlockTM = price;
        canvas.gameObject.SetActive(false);
    }

    private static void BuildPanel(IdleUpgradePanel panel, Transform parent, Vector3 at)
    {
        var size = new Vector2(640, 500);
        // Wide enough for the close button that sticks out at the card's corner, so the edge of the window never cuts it.
        var canvas = WorldCanvas(parent, "PanelCanvas", at, size + new Vector2(2 * CloseOverhang, 160), PanelWorldSize);
        canvas.sortingOrder = 30;
        // Its milestone notes would slide under the coin counter in a wide window.
        canvas.keepOnScreenTop = HudTopBand;
        // Nor may it hide the salon, map, bonus and shop buttons, or they it (its close button sat under the map's).
        canvas.keepClearOfControls = true;
        var root = UiKit.Element(canvas.transform, "Panel", AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        var t = root.transform;

        var card = UiKit.Image(t, "Card", AnchorPreset.MiddleCenter, size, new Vector2(0, 40), UiKit.CardColor, ImageShape.RoundedRectangle, 44);
        card.outlineColor = UiKit.Accent;
        card.outlineWidth = 8f;
        var c = card.transform;

        var close = UiKit.Button(c, "Close", "", AnchorPreset.TopRight, new Vector2(76, 76), new Vector2(CloseOverhang, -CloseOverhang), UiKit.Accent, panel.HandleCloseBtnClick);
        close.GetComponent<UiImage>()!.shape = ImageShape.Circle;
        var x = UiKit.Image(close.transform, "X", AnchorPreset.MiddleCenter, new Vector2(40, 40), Vector2.Zero, Color.white, ImageShape.Sprite);
        x.sprite = "CLOSE";
        x.raycastTarget = false;

        var iconBack = UiKit.Image(c, "IconBack", AnchorPreset.TopLeft, new Vector2(112, 112), new Vector2(30, 28), UiKit.Accent.WithAlpha(0.2f), ImageShape.Circle);
        iconBack.raycastTarget = false;
        var name = UiKit.Label(c, "Name", "", 54, UiKit.Ink, AnchorPreset.TopLeft, new Vector2(400, 62), new Vector2(160, 30), TextAlign.MiddleLeft, bold: true);
        var level = UiKit.Label(c, "Level", "", 44, UiKit.Accent, AnchorPreset.TopLeft, new Vector2(400, 52), new Vector2(160, 88), TextAlign.MiddleLeft, bold: true);

        // Milestone bar: stars above a bar that fills towards the next milestone, and the x2 badge at its end.
        var stars = UiKit.Element(c, "Milestones", AnchorPreset.TopCenter, new Vector2(460, 56), new Vector2(-40, 160));
        var barBack = UiKit.Image(c, "Bar", AnchorPreset.TopCenter, new Vector2(460, 40), new Vector2(-40, 226), BarBack, ImageShape.RoundedRectangle, 20);
        barBack.raycastTarget = false;
        var fill = UiKit.Image(barBack.transform, "Fill", AnchorPreset.StretchAll, new Vector2(-12, -12), Vector2.Zero, BarFill, ImageShape.RoundedRectangle, 14);
        fill.raycastTarget = false;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        var badge = UiKit.Image(c, "Badge", AnchorPreset.TopCenter, new Vector2(104, 104), new Vector2(240, 194), UiKit.Gold, ImageShape.Circle);
        badge.outlineColor = Color.white;
        badge.outlineWidth = 6f;
        badge.raycastTarget = false;
        badge.transform.localScale = new Vector3(0.8f);
        var x2 = UiKit.Label(badge.transform, "X2", "x2", 46, Color.white, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, bold: true);
        x2.outlineColor = UiKit.Ink.WithAlpha(0.6f);

        // What one service takes and pays.
        var clock = UiKit.Image(c, "Clock", AnchorPreset.TopLeft, new Vector2(56, 56), new Vector2(48, 282), UiKit.Ink, ImageShape.Sprite);
        clock.sprite = "CLOCK";
        clock.raycastTarget = false;
        var timer = UiKit.Label(c, "Timer", "", 48, UiKit.Ink, AnchorPreset.TopLeft, new Vector2(200, 60), new Vector2(114, 280), TextAlign.MiddleLeft, bold: true);
        UiKit.Coin(c, "IncomeCoin", AnchorPreset.TopLeft, 54, new Vector2(330, 283));
        var income = UiKit.Label(c, "Income", "", 48, UiKit.Ink, AnchorPreset.TopLeft, new Vector2(230, 60), new Vector2(396, 280), TextAlign.MiddleLeft, bold: true);

        // Buy button and, beside it, the free-upgrade offer.
        var buy = UiKit.Button(c, "BuyButton", "", AnchorPreset.BottomRight, new Vector2(340, 124), new Vector2(-28, -28), Good, panel.HandleBuyBtnClick);
        var buyImage = buy.GetComponent<UiImage>()!;
        buyImage.cornerRadius = 36f;
        buy.disabledTint = new Color(0.62f, 0.6f, 0.64f, 1f);
        var arrow = UiKit.Image(buy.transform, "Arrow", AnchorPreset.MiddleLeft, new Vector2(70, 70), new Vector2(22, 0), Color.white, ImageShape.Sprite);
        arrow.sprite = "ARROW_UP";
        arrow.raycastTarget = false;
        UiKit.Coin(buy.transform, "Coin", AnchorPreset.MiddleLeft, 48, new Vector2(104, 0));
        var price = UiKit.Label(buy.transform, "Price", "", 52, Color.white, AnchorPreset.MiddleLeft, new Vector2(180, 70), new Vector2(160, 0), TextAlign.MiddleLeft, bold: true);
        price.outlineColor = UiKit.Ink.WithAlpha(0.6f);

        var offer = UiKit.Element(c, "FreeUpgrade", AnchorPreset.BottomLeft, new Vector2(230, 124), new Vector2(28, -28));
        var videoButton = RVButtonView.Create(offer.transform, "VideoButton", "FREE", AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, PlacementId.Free_Upgrade, Video, 42f);
        videoButton.GetComponent<UiImage>()!.cornerRadius = 36f;
        if (videoButton.m_RVLoading?.GetComponent<UiImage>() is { } cover)
        {
            cover.cornerRadius = 36f;
        }
        if (videoButton.m_RVLoading?.transform.Find("Text")?.gameObject.GetComponent<UiText>() is { } loading)
        {
            loading.fontSize = 30f;
            loading.wrap = true;
        }
        var xLevels = UiKit.Label(offer.transform, "XLevels", "+" + IdleUpgradePanel.RichFreeUpgradeLevels + " LEVELS", 34, Video, AnchorPreset.TopCenter, new Vector2(230, 40), new Vector2(0, -44), bold: true);

        // Milestone notes above the card.
        var incomeBox = Note(t, "IncomeIncrease", "INCOME x2!", new Vector2(-160, -255));
        var machineBox = Note(t, "MachineIncrease", "NEW STATION!", new Vector2(160, -255));

        panel.m_PanelCanvas = canvas;
        panel.m_PanelParent = root.gameObject;
        panel.m_ZoneIconImage = iconBack;
        panel.ZoneIconPainter = (holder, iconName) => ServiceIcons.Draw(holder, iconName, 84f);
        panel.m_NameText = name;
        panel.m_LevelText = level;
        panel.m_MilestoneUIParent = stars.transform;
        panel.m_ProgressImage = fill;
        panel.m_MilestoneImage = badge.transform;
        panel.m_TimerText = timer;
        panel.m_IncomeText = income;
        panel.m_BuyButton = buy;
        panel.m_BuyButtonUpArrow = arrow.transform;
        panel.m_PriceText = price;
        panel.m_RVUpgradeButtonScale = offer.transform;
        panel.m_FreeUpgradeRVButton = videoButton;
        panel.m_XLevelsTM = xLevels.gameObject;
        panel.m_IncomeIncreaseBox = incomeBox;
        panel.m_MachineIncreaseBox = machineBox;
        panel.MilestoneMarkerFactory = Marker;
    }

    private static GameObject Note(Transform parent, string name, string text, Vector2 position)
    {
        var box = UiKit.Image(parent, name, AnchorPreset.MiddleCenter, new Vector2(300, 76), position, UiKit.Gold, ImageShape.RoundedRectangle, 38);
        box.outlineColor = Color.white;
        box.outlineWidth = 6f;
        box.raycastTarget = false;
        var label = UiKit.Label(box.transform, "Text", text, 40, Color.white, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, bold: true);
        label.outlineColor = UiKit.Ink.WithAlpha(0.6f);
        box.gameObject.SetActive(false);
        return box.gameObject;
    }

    private static IdleUpgradeMilestoneUI Marker(Transform parent)
    {
        var rt = UiKit.Element(parent, "Star", AnchorPreset.MiddleCenter, new Vector2(56, 56), Vector2.Zero);
        var off = UiKit.Image(rt.transform, "InActive", AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, StarOff, ImageShape.Sprite);
        off.sprite = "STAR";
        off.raycastTarget = false;
        var on = UiKit.Image(rt.transform, "Active", AnchorPreset.StretchAll, new Vector2(-6, -6), Vector2.Zero, UiKit.Gold, ImageShape.Sprite);
        on.sprite = "STAR";
        on.raycastTarget = false;
        var marker = rt.gameObject.AddComponent<IdleUpgradeMilestoneUI>();
        marker.m_Active = on.gameObject;
        marker.m_InActive = off.gameObject;
        return marker;
    }

    /// <summary>
    /// The zone's tap target: a low pad under each station, so a tap on a chair opens the panel while a crate
    /// standing on the pad still takes its own taps.
    /// </summary>
    private static void BuildTrigger(IBStationZone zone, IdleUpgradePanel panel, Vector3 centre)
    {
        var engine = zone.gameObject.engine;
        var go = engine.CreateObject("ZoneTrigger", zone.transform);
        go.SetActive(false);
        go.transform.position = centre;
        go.layer = (int)Bindings.Layers.ZoneTrigger;
        foreach (var station in zone.StationsInZone)
        {
            var pad = engine.CreateObject("Pad_" + station.name, go.transform);
            pad.layer = (int)Bindings.Layers.ZoneTrigger;
            pad.transform.position = new Vector3(station.transform.position.X, centre.Y, station.transform.position.Z);
            var box = pad.AddComponent<BoxCollider>();
            box.size = new Vector3(1.8f, 0.06f, 1.8f);
            box.center = new Vector3(0, 0.03f, 0);
        }
        var trigger = go.AddComponent<IBStationTrigger>();
        trigger.m_IBStationZone = zone;
        trigger.m_Panel = panel;
        go.SetActive(true);
    }
}
