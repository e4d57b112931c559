/*
 * Turns a PlaygroundConfig into a playable test level in code and runs its income while it is
 * open. Build replaces any earlier level root, publishes a PlaygroundController as the game's
 * controller, hands out the starting coins once, and then makes the navigation map, the player,
 * the camera, the zones, the optional ground piece and the progress band. That order matters,
 * because the camera follows the finished player and the zones take their game config from the
 * controller. The controller keeps references to the finished pieces, and its repeating payment
 * adds up the income of whichever zones are available at that moment.
 */
using System.Numerics;
using SalonChain.Game.Business.UnlockZones;
using SalonChain.Game.Core;
using SalonChain.Game.Economy;
using SalonChain.Game.Levels.Content;
using SalonChain.Game.Presentation;
using SalonChain.Game.Presentation.Salon;
using SalonChain.Runtime.Animation;
using SalonChain.Runtime.Cameras;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Navigation;
using SalonChain.Runtime.Physics;
using SalonChain.Runtime.Rendering;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Levels;

/// <summary>
/// The unlock-zones playground: a walled yard with a walking player, zones chained one after another, a
/// ground piece bought with a button and the level-progress band. Opened by <c>--playground unlock-zones</c>.
/// </summary>
public sealed class PlaygroundController : Component, IGameController
{
    /// <summary>
    /// Name of the saved flag that GiveStartingCoins sets to 1. It lives in the preferences and not
    /// in the level, so rebuilding the playground does not hand out the coins a second time.
    /// </summary>
    public const string StartingCoinsKey = "Playground_StartingCoinsGiven";

    /// <summary>
    /// These references are filled in by Build after the component is created, so they start as
    /// null and the members below allow for that. Ground also stays null when the config has no
    /// ground piece.
    /// </summary>
    public PlaygroundConfig? Config;
    public ZoneManager? Zones;
    public IdleArcadePlayer? Player;
    public GroundUnlock? Ground;
    public ZoningHandler? Band;
    private readonly GameConfig m_GameConfig = new();

    /// <summary>
    /// The number comes from the config, or is 1 before a config is set. Assignments are accepted
    /// and dropped, so code that advances the level leaves the playground where it is.
    /// </summary>
    public int CurrentLevelNumber { get => Config?.LevelNumber ?? 1; set { } }

    /// <summary>
    /// Collected currency is not tracked here: reads give 0 and writes are ignored.
    /// </summary>
    public int CurrencyCollectedInLevel { get => 0; set { } }

    /// <summary>
    /// There is no end-of-level sequence to wait for, so the callback runs at once and the result
    /// and the amount are ignored. A caller that continues in its callback carries on immediately.
    /// </summary>
    public void CompleteLevel(bool success, int currencyCollected, Action? callback) => callback?.Invoke();

    public GameConfig GameConfig() => m_GameConfig;

    /// <summary>Income of the level and of every opened zone, paid once a second.</summary>
    public int IncomePerSecond =>
        (Config?.BaseIncomePerSecond ?? 0) + (Zones?.AvailableZones.Sum(z => Config!.Zones.First(c => c.Id == z.UniqueZoneId).IncomePerSecond) ?? 0);

    /// <summary>
    /// The first payment comes one second after the start, not on the first frame.
    /// </summary>
    protected override void Start() => engine.Scheduler.InvokeRepeating(this, PayIncome, 1f, 1f);

    private void PayIncome()
    {
        // Worked out afresh on each tick, so a zone opened between two ticks counts from the next
        // one. A base of 2 with open zones worth 3 and 5 pays 10. Each available zone must have a
        // config entry with the same id, since the lookup throws when it finds none.
        var income = IncomePerSecond;
        if (income > 0)
        {
            // When no currency manager is registered, this tick's payment is simply skipped.
            VorlanSDK.Instance.GetManager<CurrencyManager>()?.IncrementCurrencyCountBy(Bindings.Currency.Coin, income);
        }
    }
}

public static class UnlockZonesPlayground
{
    public const string Name = "unlock-zones";
    /// <summary>
    /// The pads are put on this layer and the player is told to look for it, so both sides must
    /// keep using this one constant.
    /// </summary>
    public const int ZoneTriggerLayer = 31;
    /// <summary>
    /// Joined with the zone's id to name its pad, so a zone with the id "A" gets a pad called
    /// "Pad_A".
    /// </summary>
    public const string PadPrefix = "Pad_";
    public const string GroundButtonName = "GroundUnlockButton";

    private static readonly Color Paving = Color.FromHex("#E9E1D3");
    private static readonly Color PavingB = Color.FromHex("#DDD3C2");
    private static readonly Color Lawn = Color.FromHex("#8CC56B");
    private static readonly Color Hedge = Color.FromHex("#4E9A48");
    private static readonly Color Water = Color.FromHex("#5CB8E6");
    private static readonly Color Stone = Color.FromHex("#C9C2B8");
    private static readonly Color Wood = Color.FromHex("#B07A4A");
    private static readonly Color PadEdge = Color.FromHex("#FFF6E0");
    private static readonly Color PadBase = Color.FromHex("#6B5B8C");

    /// <summary>Builds the playground's level from its content and returns its controller (already the game controller).</summary>
    public static PlaygroundController Build(Engine engine, PlaygroundConfig config)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(config);
        // A second Build starts clean: the old root goes at once, with everything parented under
        // it, so two roots of the same name never stand side by side.
        if (engine.Objects.Find(LevelBuilder.RootName) is { } old)
        {
            engine.DestroyImmediate(old);
        }
        var root = engine.CreateObject(LevelBuilder.RootName);
        var controller = root.AddComponent<PlaygroundController>();
        controller.Config = config;
        // Published before the zones and the band are built, so anything they call that asks the
        // SDK for the controller gets this one and not that of an earlier level.
        VorlanSDK.Instance.Controller = controller;
        GiveStartingCoins(engine, config);

        var f = config.Floor;
        var map = new NavMap(cellSize: 0.25f, agentRadius: 0.3f);
        engine.Navigation.map = map;
        RoomBuilder.Floor(root.transform, FloorRect.FromMinMax(f.MinX, f.MinZ, f.MaxX, f.MaxZ), Paving, PavingB, "Yard");
        // The walkable area is drawn in by 0.3 on each side, the same as the agent's radius, which
        // keeps the player's body out of the hedge. A floor from -10 to 10 can be walked from -9.7
        // to 9.7.
        map.AddWalkable(FloorRect.FromMinMax(f.MinX + 0.3f, f.MinZ + 0.3f, f.MaxX - 0.3f, f.MaxZ - 0.3f));
        // Lies a hundredth below ground level, so the yard's paving stays on top where the two
        // overlap.
        Prim.Mesh(root.transform, "Grass", MeshShape.Plane, new Vector3(0, -0.01f, 0), new Vector3(60, 1, 60), Lawn * 0.85f).castShadow = false;
        // The four corners are visited in turn, each wall starting where the last one ended, so
        // the ring closes. Navigation is given the walkable rectangle above, not these walls.
        foreach (var (a, b) in new[] { ((f.MinX, f.MinZ), (f.MaxX, f.MinZ)), ((f.MaxX, f.MinZ), (f.MaxX, f.MaxZ)), ((f.MaxX, f.MaxZ), (f.MinX, f.MaxZ)), ((f.MinX, f.MaxZ), (f.MinX, f.MinZ)) })
        {
            RoomBuilder.Wall(root.transform, new Vector3(a.Item1, 0, a.Item2), new Vector3(b.Item1, 0, b.Item2), 0.6f, Hedge);
        }

        var player = BuildPlayer(engine, root.transform, config.PlayerStart);
        controller.Player = player;
        BuildCamera(engine, root.transform, player.transform, config);

        // Translates the playground's config into the form the zone system builds from. Ids are
        // compared by exact characters and must be unique, as a duplicate makes ToDictionary
        // throw. Each entry holds a callback to BuildZone, so a zone's objects are made when that
        // callback is run and not here.
        var zones = new IdleArcadeLevelConfig
        {
            ZoneDict = config.Zones.ToDictionary(z => z.Id, z => new IdleArcadeLevelConfig.Config(
                z.DefaultState, parent => BuildZone(engine, parent, z), z.Position, new Vector3(0, z.Yaw, 0)), StringComparer.Ordinal),
            Rulesets = config.Rulesets.Select(r => new IdleArcadeLevelConfig.Ruleset(r.Source, r.Destinations)).ToArray(),
        };
        controller.Zones = zones.BuildZones(engine, root.transform, controller.GameConfig());
        if (config.Ground is { } ground)
        {
            controller.Ground = BuildGround(engine, root.transform, ground);
        }
        controller.Band = BuildBand(engine, root.transform, config);
        return controller;
    }

    private static void GiveStartingCoins(Engine engine, PlaygroundConfig config)
    {
        // A stored 1 means these preferences have already had their coins, even if that was in an
        // earlier session.
        if (engine.Prefs.GetInt(PlaygroundController.StartingCoinsKey) == 1)
        {
            return;
        }
        // Set before the payment, so no later build on the same preferences pays again.
        engine.Prefs.SetInt(PlaygroundController.StartingCoinsKey, 1);
        VorlanSDK.Instance.GetManager<CurrencyManager>()?.IncrementCurrencyCountBy(Bindings.Currency.Coin, config.StartingCoins);
    }

    /// <summary>
    /// Assembles the player from linked parts: the joystick feeds the input handler, the input
    /// handler feeds the movement handler, and that one drives the navigation agent. The player
    /// component is then given the animator, the movement and the carried stack.
    /// </summary>
    private static IdleArcadePlayer BuildPlayer(Engine engine, Transform parent, Vector3 start)
    {
        var go = engine.CreateObject("Player", parent);
        go.transform.position = start;
        var agent = go.AddComponent<NavAgent>();
        // The agent moves the object but leaves its facing alone, so turning has to come from
        // elsewhere.
        agent.updateRotation = false;
        var body = go.AddComponent<Rigidbody>();
        // Kinematic and without gravity, so forces do not push the player about and the agent
        // decides where he stands.
        body.isKinematic = true;
        body.useGravity = false;
        var collider = go.AddComponent<SphereCollider>();
        // The sphere reaches from 0.15 to 0.85 above the ground, well inside the pads' trigger
        // boxes, which run from 0 to 1 above theirs.
        collider.center = new Vector3(0, 0.5f, 0);
        collider.radius = 0.35f;

        var model = engine.CreateObject("PlayerModel", go.transform);
        var animator = model.AddComponent<Animator>();
        var style = new BodyStyle(false, SalonPalette.SkinTones[1]);
        var rig = CharacterBuilder.BuildRig(model, style, worker: true);
        // BuildRig has to run first, since the poser is expected on the model by now; without it
        // this line throws.
        model.GetComponent<CharacterPoser>()!.Animator = animator;
        CharacterBuilder.AddOutfit(rig, "Outfit", style, new OutfitStyle(SalonPalette.PlayerTop, SalonPalette.PlayerTrousers, Color.white) { Collar = Color.white }, active: true);
        CharacterBuilder.BuildFace(rig, style, SalonPalette.HairColors[0] * 0.8f);
        HairBuilder.Groomed(rig.HairAnchor, HairBuilder.MaleGroomed[1], SalonPalette.HairColors[0]).gameObject.SetActive(true);

        // Parented to the level root and not to the player, so it does not travel with him but
        // still goes when the level is destroyed.
        var stick = OnScreenJoystick.Create(engine, parent);
        var input = go.AddComponent<JoystickBasedInputHandler>();
        input.m_JoyStick = stick;
        var movement = go.AddComponent<NavmeshBasedMovementHandler>();
        movement.m_Agent = agent;
        movement.m_InputHandler = input;
        movement.m_MoveSpeed = 5f;
        var stack = go.AddComponent<CarriedStack>();
        // Carried goods start at 1.1 up and 0.35 behind the player, since his forward direction is
        // +z.
        stack.m_StackRoot = Prim.Node(go.transform, "StackRoot", new Vector3(0, 1.1f, -0.35f)).transform;
        var player = go.AddComponent<IdleArcadePlayer>();
        player.m_Animator = animator;
        player.m_MovementHandler = movement;
        player.m_StackingSystem = stack;
        player.m_ZoneTriggerLayer = ZoneTriggerLayer;
        go.AddComponent<PlayerTriggerRelay>().m_Player = player;
        // Brings the agent itself to the start point, where above only the transform was set. It
        // comes after the navigation map has been assigned in Build.
        agent.Warp(start);
        return player;
    }

    /// <summary>
    /// Sets up a real camera and a virtual one with the same offset and field of view. The real
    /// camera is also placed by hand, so its starting position already matches the one the virtual
    /// camera asks for.
    /// </summary>
    private static void BuildCamera(Engine engine, Transform parent, Transform follow, PlaygroundConfig config)
    {
        var pitch = config.CameraPitch * Mathf.Deg2Rad;
        // Places the camera behind and above the player, CameraDistance away whatever the pitch. A
        // pitch of 30 degrees and a distance of 10 give an offset of (0, 5, -8.66).
        var offset = new Vector3(0, MathF.Sin(pitch), -MathF.Cos(pitch)) * config.CameraDistance;
        var go = engine.CreateObject("Main Camera", parent);
        var camera = go.AddComponent<Camera>();
        camera.fieldOfView = 50f;
        camera.backgroundColor = Lawn * 0.8f;
        go.transform.position = follow.position + offset;
        go.transform.rotation = Quat.LookRotation(-offset);
        var vc = engine.CreateObject("DefaultCamera", parent).AddComponent<VirtualCamera>();
        // Named after the enum value, because cameras are looked up by that text.
        vc.cameraName = Bindings.Cameras.Default.ToString();
        vc.fieldOfView = 50f;
        vc.follow = follow;
        vc.followOffset = offset;
        vc.lookAt = follow;
        // Aims 0.6 above and 2 ahead of the player, so he sits a little below the middle and more
        // of the ground in front of him is in view.
        vc.lookAtOffset = new Vector3(0, 0.6f, 2f);
    }

    /// <summary>
    /// Builds one zone from three linked parts: the display, which is the zone's scenery, the pad
    /// with its trigger, and the price label driven by ZoneUnlockUI. The zone component holds the
    /// display and the price UI, and the trigger points back to the zone.
    /// </summary>
    private static IZone BuildZone(Engine engine, Transform parent, PlaygroundZoneConfig config)
    {
        var go = engine.CreateObject("Zone_" + config.Id, parent);
        var zone = go.AddComponent<DefaultZone>();

        var display = Prim.Node(go.transform, "Display", Vector3.Zero);
        // Any name other than the two listed gets the pillared deck, so an unknown display still
        // gives a visible zone and not an error.
        switch (config.Display)
        {
            case "Garden":
                Prim.Box(display.transform, "Lawn", new Vector3(0, 0.04f, 0), new Vector3(3.4f, 0.08f, 3.4f), Lawn);
                foreach (var (x, z) in new[] { (-1.3f, -1.3f), (1.3f, -1.3f), (-1.3f, 1.3f), (1.3f, 1.3f) })
                {
                    Prim.Ball(display.transform, "Bush", new Vector3(x, 0.4f, z), 0.8f, Hedge);
                }
                var flowers = new[] { Color.FromHex("#F06A8F"), Color.FromHex("#FFD25A"), Color.FromHex("#FFFFFF"), Color.FromHex("#B78CF0") };
                for (var i = 0; i < 8; i++)
                {
                    // Eight flowers 45 degrees apart on a circle of radius 0.7. The four colours
                    // come round twice, so flowers facing each other match, such as 0 and 4.
                    var angle = i * MathF.PI / 4;
                    Prim.Ball(display.transform, "Flower", new Vector3(MathF.Cos(angle) * 0.7f, 0.2f, MathF.Sin(angle) * 0.7f), 0.26f, flowers[i % flowers.Length]);
                }
                break;
            case "Fountain":
                Prim.Cyl(display.transform, "Basin", new Vector3(0, 0.25f, 0), 3f, 0.5f, Stone);
                // The water's top is at 0.51, just over the basin's rim at 0.5; any lower and the
                // solid basin would hide it.
                Prim.Cyl(display.transform, "Water", new Vector3(0, 0.46f, 0), 2.6f, 0.1f, Water);
                Prim.Cyl(display.transform, "Column", new Vector3(0, 0.9f, 0), 0.35f, 1.2f, Stone);
                Prim.Cyl(display.transform, "Bowl", new Vector3(0, 1.5f, 0), 1.1f, 0.18f, Stone);
                Prim.Ball(display.transform, "Spout", new Vector3(0, 1.75f, 0), 0.45f, Water);
                break;
            default:
                Prim.Box(display.transform, "Deck", new Vector3(0, 0.1f, 0), new Vector3(3.2f, 0.2f, 3.2f), Wood);
                foreach (var (x, z) in new[] { (-1.4f, -1.4f), (1.4f, -1.4f), (-1.4f, 1.4f), (1.4f, 1.4f) })
                {
                    Prim.Cyl(display.transform, "Pillar", new Vector3(x, 1.2f, z), 0.22f, 2.2f, PadEdge);
                }
                // The roof's base is at 2.2 and the pillars end at 2.3, so they run slightly into
                // it and no gap shows.
                Prim.Cone(display.transform, "Roof", new Vector3(0, 2.75f, 0), 4.4f, 1.1f, Color.FromHex("#E0607E"));
                break;
        }
        zone.ZoneDisplay = display.AddComponent<ZoneDisplay>();

        // The pay pad: a square on the ground that fills as coins go in, with the price still owed above it.
        var pad = engine.CreateObject(PadPrefix + config.Id, go.transform);
        pad.transform.localPosition = config.PadOffset;
        // The layer goes on the pad itself because that object carries the trigger collider; the
        // tiles below it are only scenery.
        pad.layer = ZoneTriggerLayer;
        Prim.Box(pad.transform, "PadEdge", new Vector3(0, 0.03f, 0), new Vector3(2f, 0.06f, 2f), PadEdge);
        Prim.Box(pad.transform, "PadBase", new Vector3(0, 0.05f, 0), new Vector3(1.7f, 0.06f, 1.7f), PadBase);
        // The fill tile hangs under a node of its own, which ZoneUnlockUI receives as m_Fill. The
        // tops of edge, base and fill lie at 0.06, 0.08 and 0.10, so each covers the one before.
        var fill = Prim.Node(pad.transform, "PadFill", new Vector3(0, 0.07f, 0));
        Prim.Box(fill.transform, "PadFillTile", Vector3.Zero, new Vector3(1.7f, 0.06f, 1.7f), UiKit.Gold);
        var trigger = pad.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.center = new Vector3(0, 0.5f, 0);
        // Slightly wider than the 1.7 base and narrower than the 2.0 edge, so the player has to be
        // properly on the pad.
        trigger.size = new Vector3(1.8f, 1f, 1.8f);
        var relay = pad.AddComponent<ZoneTrigger>();
        relay.m_Zone = zone;
        // The zone's id travels as the message, which ties the trigger to the same key the zone
        // dictionary uses.
        relay.m_Message = config.Id;

        var canvas = WorldWidgets.Canvas(pad.transform, "PadLabel", new Vector3(0, 2.6f, 0), new Vector2(300, 130), 0.008f);
        var back = UiKit.Image(canvas.transform, "LabelBack", AnchorPreset.MiddleCenter, new Vector2(300, 130), Vector2.Zero, UiKit.PanelColor, ImageShape.RoundedRectangle, 40f);
        // The label's pictures do not take touches, so a finger on them still reaches what lies
        // behind.
        back.raycastTarget = false;
        UiKit.Coin(canvas.transform, "LabelCoin", AnchorPreset.MiddleLeft, 64f, new Vector2(30, -14));
        var text = UiKit.Label(canvas.transform, "LabelPrice", "", 58f, Color.white, AnchorPreset.MiddleCenter, new Vector2(190, 80), new Vector2(36, -14), bold: true);
        var bar = UiKit.Image(canvas.transform, "LabelBarBack", AnchorPreset.BottomCenter, new Vector2(250, 20), new Vector2(0, -14), new Color(1, 1, 1, 0.25f), ImageShape.RoundedRectangle, 10f);
        bar.raycastTarget = false;
        var barFill = UiKit.Image(bar.transform, "LabelBarFill", AnchorPreset.MiddleCenter, new Vector2(250, 20), Vector2.Zero, UiKit.Gold, ImageShape.RoundedRectangle, 10f);
        barFill.fillMethod = FillMethod.Horizontal;
        barFill.raycastTarget = false;

        var ui = pad.AddComponent<ZoneUnlockUI>();
        // One component gets the price, the text and both fills, so the tile on the ground and the
        // bar on the label are driven from the same place.
        ui.BaseUnlockValue = config.Price;
        ui.CoinText = text;
        ui.m_Fill = fill.transform;
        ui.m_FillImage = barFill;
        zone.ZoneUnlockUI = ui;
        return zone;
    }

    /// <summary>
    /// Makes the terrace and its locked look side by side on one object. GroundUnlock receives
    /// both, the terrace as an attached object and the outline with its button as the unlock UI.
    /// </summary>
    private static GroundUnlock BuildGround(Engine engine, Transform parent, PlaygroundGroundConfig config)
    {
        var go = engine.CreateObject("Ground_" + config.Key, parent);
        go.transform.position = config.Position;
        var deck = Prim.Node(go.transform, "Terrace", Vector3.Zero);
        // Size is measured on the ground, so its Y is the depth along z and not a height. A size
        // of (4, 3) gives boards 4 wide and 3 deep.
        Prim.Box(deck.transform, "Boards", new Vector3(0, 0.05f, 0), new Vector3(config.Size.X, 0.1f, config.Size.Y), Wood);
        Prim.Box(deck.transform, "Bench", new Vector3(0, 0.35f, config.Size.Y * 0.3f), new Vector3(config.Size.X * 0.5f, 0.12f, 0.5f), Wood * 0.7f);
        RoomBuilder.Plant(deck.transform, new Vector3(config.Size.X * 0.35f, 0, -config.Size.Y * 0.3f));

        var locked = Prim.Node(go.transform, "GroundLocked", Vector3.Zero);
        Prim.Box(locked.transform, "Outline", new Vector3(0, 0.02f, 0), new Vector3(config.Size.X, 0.03f, config.Size.Y), new Color(1, 1, 1, 0.35f));
        var canvas = UiKit.WorldCanvas(engine, "GroundUI", locked.transform, new Vector3(0, 1.1f, 0), new Vector2(380, 140), 0.008f);
        // The terrace lies at the yard's edge: in a narrow window its button would hang off the side.
        canvas.keepOnScreen = true;
        // Created before the button, whose click handler is a method of this component.
        var ground = go.AddComponent<GroundUnlock>();
        ground.KEY = config.Key;
        ground.m_CostToUnlock = config.Cost;
        ground.m_AttachedObjects = new[] { deck };
        ground.m_UnlockUI = locked;
        var button = UiKit.Button(canvas.transform, GroundButtonName, "Terrace " + LargeNumberCalculator.FormatNumber(config.Cost), AnchorPreset.MiddleCenter,
            new Vector2(380, 140), Vector2.Zero, UiKit.Accent, ground.Btn_Unlock, fontSize: 54f);
        _ = button;
        return ground;
    }

    /// <summary>
    /// Lays out the progress band and hands its parts to the zoning manager, which makes the marks
    /// through the factory given to it here.
    /// </summary>
    private static ZoningHandler BuildBand(Engine engine, Transform parent, PlaygroundConfig config)
    {
        var canvas = UiKit.ScreenCanvas(engine, "ZoningBar", parent, sortingOrder: 4);
        canvas.GetComponent<RectTransform>()!.SetStretch();
        var n = config.BandSize;
        const float spacing = 130f;
        // n marks have n - 1 gaps between them, so 5 marks need a bar 520 wide. The element around
        // it is 260 wider, leaving 130 at each end for the two icons.
        var width = spacing * (n - 1);
        var band = UiKit.Element(canvas.transform, "Band", AnchorPreset.TopCenter, new Vector2(width + 260, 120), new Vector2(0, 190)).transform;
        var back = UiKit.Image(band, "BandBack", AnchorPreset.MiddleCenter, new Vector2(width, 22), Vector2.Zero, new Color(0, 0, 0, 0.25f), ImageShape.RoundedRectangle, 11f);
        back.raycastTarget = false;
        var fill = UiKit.Image(band, "BandFill", AnchorPreset.MiddleCenter, new Vector2(width, 22), Vector2.Zero, UiKit.Good, ImageShape.RoundedRectangle, 11f);
        fill.fillMethod = FillMethod.Horizontal;
        fill.raycastTarget = false;

        // A manager the game already has is reused and its fields are overwritten below; only when
        // there is none is one added to this canvas.
        var manager = BaseGameManager.Instance?.GetManager<ZoningBarManager>() ?? canvas.gameObject.AddComponent<ZoningBarManager>();
        var handler = band.gameObject.AddComponent<ZoningHandler>();
        handler.m_ProgressionImage = fill;
        var index = 0;
        // The factory shares one counter over all its calls, which puts each new mark a step to
        // the right. With 5 marks they stand at -260, -130, 0, 130 and 260. The counter goes up
        // before the name is made, so names start at ZoningElement1.
        manager.ZoningElementPrefab = p =>
        {
            var x = -width / 2 + spacing * index++;
            var mark = UiKit.Element(p, "ZoningElement" + index, AnchorPreset.MiddleCenter, new Vector2(90, 90), new Vector2(x, 0)).transform;
            var element = mark.gameObject.AddComponent<ZoningElement>();
            element.m_Inactive = UiKit.Image(mark, "Inactive", AnchorPreset.MiddleCenter, new Vector2(84, 84), Vector2.Zero, UiKit.Muted, ImageShape.Circle).gameObject;
            element.m_Active = UiKit.Image(mark, "Active", AnchorPreset.MiddleCenter, new Vector2(84, 84), Vector2.Zero, UiKit.Good, ImageShape.Circle).gameObject;
            // The circle itself is fully transparent, so only its gold outline shows, as a ring
            // round the slightly smaller mark.
            var glow = UiKit.Image(mark, "Highlight", AnchorPreset.MiddleCenter, new Vector2(96, 96), Vector2.Zero, new Color(0, 0, 0, 0), ImageShape.Circle);
            glow.outlineColor = UiKit.Gold;
            glow.outlineWidth = 8f;
            element.m_Highlight = glow.gameObject;
            element.m_LevelNumber = UiKit.Label(mark, "Number", "", 44f, Color.white, AnchorPreset.MiddleCenter, new Vector2(84, 84), Vector2.Zero, bold: true);
            // Inactive children are included, so that an image switched on later does not start
            // catching touches.
            foreach (var image in mark.gameObject.GetComponentsInChildren<UiImage>(includeInactive: true))
            {
                image.raycastTarget = false;
            }
            return element;
        };
        manager.m_ZoningElementParent = band;
        manager.m_ZoningBandCount = n;
        // The manager gets its own list, so changes it makes do not reach the config.
        manager.m_IconSprites = config.BandIcons.ToList();
        manager.m_FromZoningIconUI = UiKit.Image(band, "FromIcon", AnchorPreset.MiddleLeft, new Vector2(70, 70), new Vector2(20, 0), UiKit.Gold);
        manager.m_ToZoningIconUI = UiKit.Image(band, "ToIcon", AnchorPreset.MiddleRight, new Vector2(70, 70), new Vector2(-20, 0), UiKit.Gold);
        manager.m_FromZoningIconUI.raycastTarget = false;
        manager.m_ToZoningIconUI.raycastTarget = false;
        manager.m_ZoningHandler = handler;
        // Comes after all the wiring above, since the manager needs its factory, parent, count and
        // icons to set up the band.
        manager.Init();
        return handler;
    }
}
