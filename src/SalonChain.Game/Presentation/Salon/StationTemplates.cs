/*
 * Builds the object trees of the salon's service stations and product shelves and registers a
 * builder for each with the engine's prefabs. Register goes through the Classes table for the
 * service stations, which Build assembles from furniture, standing spots, a floor footprint and a
 * crate before Wire hands over the animator, effects and sounds. The two product shelves have no
 * furniture kind, so BuildShelf puts them together from boxes. Both builders store their blocked
 * floor in a StationFootprint, which WorldObstacles later turns into world positions.
 */
using System.Numerics;
using SalonChain.Game.Business;
using SalonChain.Game.Business.Products;
using SalonChain.Game.Business.Stations;
using SalonChain.Game.Salon.Stations;
using SalonChain.Runtime.Audio;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Particles;

namespace SalonChain.Game.Presentation.Salon;

/// <summary>
/// Station templates, one per station class, under "Salon/Station/&lt;class&gt;": the station on the root, its
/// furniture (with the station's animator) as the display object, a crate as the unlock object, the
/// customer and worker spots, the effects and the sound sources of the class.
/// </summary>
public static class StationTemplates
{
    /// <summary>
    /// Joined with the class name by KeyOf, giving for example "Salon/Station/HairCutStation". Use
    /// KeyOf to register and to look up, so both sides agree.
    /// </summary>
    public const string KeyPrefix = "Salon/Station/";

    /// <summary>The furniture and service of every station class.</summary>
    public static readonly IReadOnlyDictionary<Type, (FurnitureKind Kind, IBServiceType Service)> Classes = new Dictionary<Type, (FurnitureKind, IBServiceType)>
    {
        // This table decides which classes Register offers and what Build makes of them, so a new
        // service station needs a row here. It also needs a case in Wire if it has an animator,
        // effects or sounds to receive. The service's name becomes the crate's icon name, so it
        // should have a picture in ServiceIcons.
        [typeof(HairCutStation)] = (FurnitureKind.BarberChair, IBServiceType.HairCut),
        [typeof(HairTrimmingStation)] = (FurnitureKind.TrimChair, IBServiceType.HairTrim),
        [typeof(HairColorStation)] = (FurnitureKind.ColourChair, IBServiceType.HairColor),
        [typeof(HairWashStation)] = (FurnitureKind.WashBasin, IBServiceType.HairWash),
        [typeof(SwordCutStation)] = (FurnitureKind.SwordStand, IBServiceType.SwordCut),
        [typeof(HairSpaStation)] = (FurnitureKind.SpaChair, IBServiceType.HairSpa),
        [typeof(FireCutStation)] = (FurnitureKind.FireChair, IBServiceType.FireCut),
        [typeof(HairTattooStation)] = (FurnitureKind.TattooChair, IBServiceType.HairTattoo),
        [typeof(ManicureStation)] = (FurnitureKind.ManicureTable, IBServiceType.Manicure),
        [typeof(NailPaintStation)] = (FurnitureKind.NailPaintTable, IBServiceType.NailPainting),
        [typeof(PedicureStation)] = (FurnitureKind.PedicureChair, IBServiceType.Pedicure),
        [typeof(FacialStation)] = (FurnitureKind.FacialRecliner, IBServiceType.Facial),
        [typeof(MakeUpStation)] = (FurnitureKind.MakeUpTable, IBServiceType.MakeUp),
        [typeof(BodyMassageStation)] = (FurnitureKind.MassageBed, IBServiceType.BodyMassage),
        [typeof(WaxingStation)] = (FurnitureKind.WaxingBed, IBServiceType.Waxing),
        [typeof(LiceRemovalStation)] = (FurnitureKind.LiceChair, IBServiceType.LiceRemoval),
        [typeof(AfroCutStation)] = (FurnitureKind.AfroChair, IBServiceType.AfroCut),
        [typeof(BeardTrimStation)] = (FurnitureKind.BeardChair, IBServiceType.BeardTrim),
    };

    /// <summary>
    /// Uses the short class name without its namespace, so two station classes of the same name
    /// would end up with one key.
    /// </summary>
    public static string KeyOf(Type stationClass) => KeyPrefix + stationClass.Name;

    /// <summary>
    /// The constraint lets the compiler refuse a type that is not a station, which the overload
    /// taking a Type cannot do.
    /// </summary>
    public static string KeyOf<T>() where T : IBStation => KeyOf(typeof(T));

    public static void Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        foreach (var type in Classes.Keys)
        {
            // Gives the lambda below its own type to hold, since it needs that type whenever the
            // prefab is built and not just during this loop.
            var t = type;
            engine.Prefabs.Register(KeyOf(t), (e, parent) => Build(e, parent, t));
        }
        // Shelves are registered apart from the loop because they are not in Classes; Build would
        // throw for them.
        engine.Prefabs.Register(KeyOf<ProductPickupStation1>(), (e, parent) => BuildShelf<ProductPickupStation1>(e, parent, IBServiceType.Product1));
        engine.Prefabs.Register(KeyOf<ProductPickupStation2>(), (e, parent) => BuildShelf<ProductPickupStation2>(e, parent, IBServiceType.Product2));
    }

    /// <summary>Racks a shelf can grow to, and the items each rack holds.</summary>
    public const int ShelfRackCount = 4;
    /// <summary>
    /// The items start at a fixed -0.56 and step by 0.28, so five of them end at 0.56 and are
    /// centred on the board. Changing this number alone makes the row lopsided, and from seven
    /// items on it runs past the board's edge at 0.72.
    /// </summary>
    public const int ItemsPerRack = 5;

    /// <summary>
    /// A product shelf: a back with four racks (only the open ones show), the stock on them, a buyers' line in
    /// front, a collider the touches find, the delivery bar and the instant-delivery button above it, and a
    /// crate while it is closed.
    /// </summary>
    public static GameObject BuildShelf<T>(Engine e, Transform? parent, IBServiceType service) where T : IBPickupStation, new()
    {
        var root = e.CreateObject(typeof(T).Name, parent);
        // The layer goes on the root because the collider is added to the root too, and the two
        // have to sit on the same object for a layer-filtered touch test to find the shelf.
        root.layer = (int)Game.Core.Bindings.Layers.PickupStation;
        var station = root.AddComponent<T>();
        station.AssociatedService = service;
        // Holds only the furniture. The crate, the standing spots, the line and the button hang on
        // the root instead, so the display object can be switched without touching them.
        var display = Prim.Node(root.transform, "Display", Vector3.Zero);
        var d = display.transform;
        Prim.Box(d, "Back", new Vector3(0, 1.0f, -0.14f), new Vector3(1.5f, 2.0f, 0.06f), SalonPalette.Wood);
        Prim.Box(d, "SideL", new Vector3(-0.74f, 1.0f, 0.03f), new Vector3(0.04f, 2.0f, 0.38f), SalonPalette.WoodDark);
        Prim.Box(d, "SideR", new Vector3(0.74f, 1.0f, 0.03f), new Vector3(0.04f, 2.0f, 0.38f), SalonPalette.WoodDark);
        Prim.Box(d, "Plinth", new Vector3(0, 0.06f, 0.03f), new Vector3(1.5f, 0.12f, 0.38f), SalonPalette.WoodDark);
        Prim.Box(d, "Sign", new Vector3(0, 2.12f, -0.1f), new Vector3(1.2f, 0.24f, 0.06f), SalonPalette.PinkDark);
        var racks = root.AddComponent<ShelfRacks>();
        for (var r = 0; r < ShelfRackCount; r++)
        {
            // Board heights rise by 0.46 from 0.2, giving 0.2, 0.66, 1.12 and 1.58. A fifth rack
            // would come at 2.04, above the top of the 2.0 high back and close to the sign.
            var y = 0.2f + r * 0.46f;
            var rack = Prim.Node(d, "Rack" + r, Vector3.Zero);
            Prim.Box(rack.transform, "Board", new Vector3(0, y, 0.03f), new Vector3(1.44f, 0.05f, 0.36f), r % 2 == 0 ? SalonPalette.Cream : SalonPalette.Mint);
            // Racks and Points are filled in the same pass, so the same index means the same rack
            // in both lists. Keep the two in step when adding or removing racks.
            racks.Racks.Add(rack);
            var points = new List<Vector3>();
            for (var i = 0; i < ItemsPerRack; i++)
            {
                // The board is 0.05 thick and centred on y, so its top is at y + 0.025; the extra
                // 0.03 sets items just above it. For i from 0 to 4, x is -0.56, -0.28, 0, 0.28 and
                // 0.56.
                points.Add(new Vector3(-0.56f + i * 0.28f, y + 0.03f, 0.04f));
            }
            racks.Points.Add(new StockingPoints(points));
        }
        var stock = root.AddComponent<StockingSystem>();
        // The item points are written in the shelf's own space. The display and rack nodes sit at
        // zero offset, so the root can serve as their origin and the stock lines up with the
        // boards.
        stock.m_StockingOriginTransform = root.transform;
        station.m_StockingSystem = stock;
        station.DisplayObject = display;
        // Stands in front of the shelf and is turned by 180 degrees to face it. The first place of
        // the line below is the same point, so the two distances should be changed together.
        station.CustomerPosRotTransform = Prim.Node(root.transform, "CustomerSpot", new Vector3(0, 0, 0.95f), new Vector3(0, 180, 0)).transform;
        station.EmployeePosRotTransform = Prim.Node(root.transform, "EmployeeSpot", new Vector3(1.1f, 0, 0.6f), new Vector3(0, 180, 0)).transform;
        var line = Prim.Node(root.transform, "Line", Vector3.Zero);
        var queue = line.AddComponent<QueueSystem>();
        // Places four buyers at z = 0.95, 1.8, 2.65 and 3.5. The list order is the order of the
        // line, nearest the shelf first.
        for (var i = 0; i < 4; i++)
        {
            // The line runs straight out from the shelf, everyone facing it.
            queue.m_PointsTMOnQueue.Add(Prim.Node(line.transform, "Spot" + i, new Vector3(0, 0, 0.95f + 0.85f * i), new Vector3(0, 180, 0)).transform);
        }
        station.QueueSystem = queue;
        // The collider is for touches and is deeper than the furniture, from z = -0.35 to 0.55. It
        // does not set the blocked floor; the footprint on the next lines does that with a smaller
        // box.
        var collider = root.AddComponent<SalonChain.Runtime.Physics.BoxCollider>();
        collider.center = new Vector3(0, 1.0f, 0.1f);
        collider.size = new Vector3(1.6f, 2.1f, 0.9f);
        // Blocks z from -0.25 to 0.25 only, which leaves the customer spot at 0.95 and the worker
        // spot at (1.1, 0.6) outside it. A box that covered them would put those spots on blocked
        // floor.
        root.AddComponent<StationFootprint>().Boxes.Add((new Vector3(0, 0.5f, 0), new Vector3(1.5f, 1f, 0.5f)));
        station.m_ProductArrivalProgressBar = SalonChain.Game.Presentation.Progress.VorlanProgressBar.CreateWorld(root.transform, 2.55f, Color.FromHex("#FFB648"));
        station.InstantDeliveryRV = InstantDeliveryButton(root.transform, station);
        // The service's enum name completes the icon name, as in "service/Product1", the form that
        // ServiceIcons.KeyFor reduces to a picture key.
        var crate = FurnitureBuilder.Crate(root.transform, "Crate", "service/" + service);
        var unlocker = crate.AddComponent<IBStationUnlocker>();
        unlocker.m_StationToUnlock = station;
        unlocker.m_Animator = crate.GetComponent<SalonChain.Runtime.Animation.Animator>();
        // The shelf starts with its furniture showing and its crate hidden. The crate is fully set
        // up first and then handed to the station through UnlockObject, so it can be shown later
        // without more wiring.
        crate.SetActive(false);
        station.UnlockObject = crate;
        return root;
    }

    /// <summary>A round button over the shelf with a play mark and the word "FAST": watch a video, get the cart now.</summary>
    private static GameObject InstantDeliveryButton(Transform shelf, IBPickupStation station)
    {
        var canvas = UiKit.WorldCanvas(shelf.gameObject.engine, "InstantDeliveryRV", shelf, new Vector3(0f, 3.3f, 0.1f), new Vector2(170, 170), 0.0055f);
        // The button sits on a canvas in the world and needs this switched on to receive touches.
        canvas.raycastEnabled = true;
        canvas.sortingOrder = 4;
        // The click is bound to this station's own method, so with two shelves in a salon each
        // button acts on the shelf it hangs over.
        var button = UiKit.Button(canvas.transform, "InstantDeliveryButton", "", SalonChain.Runtime.UI.AnchorPreset.MiddleCenter, new Vector2(160, 160), Vector2.Zero, UiKit.Good, station.Btn_InstantDelivery_Click);
        // The round shape and white outline are applied only when the button's graphic is an
        // image. With another kind of graphic the button keeps its look and still works.
        if (button.targetGraphic is SalonChain.Runtime.UI.UiImage image)
        {
            image.shape = SalonChain.Runtime.UI.ImageShape.Circle;
            image.outlineColor = Color.white;
            image.outlineWidth = 6f;
        }
        var play = UiKit.Image(button.transform, "Play", SalonChain.Runtime.UI.AnchorPreset.MiddleCenter, new Vector2(64, 64), new Vector2(0, -22), Color.white, SalonChain.Runtime.UI.ImageShape.Sprite);
        play.sprite = "PLAY";
        // The mark and the word lie over the button and must not take its touches, so both are
        // left out of hit testing.
        play.raycastTarget = false;
        var word = UiKit.Label(button.transform, "Fast", "FAST", 38, Color.white, SalonChain.Runtime.UI.AnchorPreset.MiddleCenter, new Vector2(150, 50), new Vector2(0, 40), bold: true);
        word.raycastTarget = false;
        word.outlineColor = UiKit.Ink.WithAlpha(0.6f);
        word.outlineWidth = 4f;
        // Hidden until something switches it on. The canvas object is returned, not the button, so
        // whoever shows it through InstantDeliveryRV shows the whole group.
        canvas.gameObject.SetActive(false);
        return canvas.gameObject;
    }

    /// <summary>The furniture's floor boxes of a built station, in world space.</summary>
    public static IEnumerable<(Vector3 Center, Vector3 Size, float Yaw)> WorldObstacles(GameObject station)
    {
        // Because this method yields, the check runs when the caller starts to enumerate and not
        // at the call itself.
        ArgumentNullException.ThrowIfNull(station);
        // An object without a footprint gives an empty sequence, so it blocks no floor and callers
        // need no special case.
        if (station.GetComponent<StationFootprint>() is not { } fp)
        {
            yield break;
        }
        // Only the turn about the upright axis is passed on, which suits furniture standing on a
        // level floor.
        var yaw = Quat.ToEuler(station.transform.rotation).Y;
        foreach (var (c, s) in fp.Boxes)
        {
            // Only the centre is transformed. The size stays as written in station space, so the
            // receiver has to turn the box by the yaw. For an unscaled shelf at (3, 0, 2), the
            // centre (0, 0.5, 0) becomes (3, 0.5, 2) and the size remains (1.5, 1, 0.5).
            yield return (station.transform.TransformPoint(c), s, yaw);
        }
    }

    public static GameObject Build(Engine e, Transform? parent, Type stationClass)
    {
        // Fails before any object is created, so an unknown class leaves no half-built station
        // behind. The product shelves end here too, since they are missing from Classes.
        if (!Classes.TryGetValue(stationClass, out var info))
        {
            throw new ArgumentException($"no furniture for station class {stationClass.Name}", nameof(stationClass));
        }
        var root = e.CreateObject(stationClass.Name, parent);
        // The class is known only at run time, so its instance is made by reflection and then
        // attached. The class therefore needs a public constructor without parameters and must
        // derive from IBStation, or this line throws.
        var station = (IBStation)root.AddComponent((Component)Activator.CreateInstance(stationClass)!);
        station.AssociatedService = info.Service;
        // The returned look carries what depends on the furniture: the display object, both
        // standing spots with their facing, the floor boxes, the animator and the effect point.
        // Move a spot there, not here.
        var look = FurnitureBuilder.Build(root.transform, info.Kind);
        station.DisplayObject = look.Display;
        station.CustomerPosRotTransform = Prim.Node(root.transform, "CustomerSpot", look.CustomerSpot, new Vector3(0, look.CustomerYaw, 0)).transform;
        station.EmployeePosRotTransform = Prim.Node(root.transform, "EmployeeSpot", look.EmployeeSpot, new Vector3(0, look.EmployeeYaw, 0)).transform;
        // The boxes are kept in station space, so the footprint stays valid wherever the station
        // is placed.
        root.AddComponent<StationFootprint>().Boxes.AddRange(look.Obstacles);

        var crate = FurnitureBuilder.Crate(root.transform, "Crate", "service/" + info.Service);
        var unlocker = crate.AddComponent<IBStationUnlocker>();
        unlocker.m_StationToUnlock = station;
        unlocker.m_Animator = crate.GetComponent<SalonChain.Runtime.Animation.Animator>();
        // Starts hidden, as on the shelves, with the furniture showing.
        crate.SetActive(false);
        station.UnlockObject = crate;

        Wire(station, look, root.transform);
        return root;
    }

    /// <summary>
    /// Makes a sound source one unit above the floor on a node of its own. It does not play on
    /// creation, and no clip is set here, so the station has to start it. Pass loop for a sound
    /// that runs through the service; the default plays once per start.
    /// </summary>
    private static AudioSource Source(Transform root, string name, bool loop = false)
    {
        var go = Prim.Node(root, name, new Vector3(0, 1f, 0));
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.loop = loop;
        return source;
    }

    /// <summary>
    /// Places a looping effect at the furniture's effect point plus an optional offset. It hangs on
    /// the display object, unlike the sound sources, which hang on the root.
    /// </summary>
    private static ParticleEmitter Fx(FurnitureLook look, SalonParticles.Loop kind, Vector3? offset = null) =>
        SalonParticles.Looping(look.Display.transform, kind, look.EffectPoint + (offset ?? Vector3.Zero));

    /// <summary>Hands each station class its animator, effects and sound sources.</summary>
    private static void Wire(IBStation station, FurnitureLook look, Transform root)
    {
        var animator = look.Animator;
        // The first matching case wins, and a case for a base class also takes the classes derived
        // from it. A station that matches none is left without these parts and raises no error, so
        // check here first when a new station has no effects or sound.
        switch (station)
        {
            case ChopChairStation chop:
                chop.m_Animator = animator;
                chop.m_HairCutVFX = Fx(look, SalonParticles.Loop.HairClippings);
                chop.ChopAudioSource = Source(root, "ChopAudio");
                break;
            case LiceRemovalStation lice:
                lice.m_Animator = animator;
                lice.m_HairCutVFX = Fx(look, SalonParticles.Loop.HairClippings);
                lice.m_LiceFallVFX = Fx(look, SalonParticles.Loop.LiceFall);
                // Uses the same flame effect as the fire cut, but moved aside from the effect
                // point and with its rate set to 8. The change touches only this emitter.
                var puff = Fx(look, SalonParticles.Loop.Flames, new Vector3(0.25f, 0.1f, 0.1f));
                puff.rateOverTime = 8;
                lice.m_FireVFX = puff;
                lice.ChopAudioSource = Source(root, "ChopAudio");
                break;
            case HairTrimmingStation trim:
                trim.m_Animator = animator;
                // Two sprays, 0.18 to either side of the effect point, one for each side of the
                // head.
                trim.m_TrimVFX = new ParticleEmitter?[]
                {
                    Fx(look, SalonParticles.Loop.TrimSpray, new Vector3(-0.18f, 0, 0)),
                    Fx(look, SalonParticles.Loop.TrimSpray, new Vector3(0.18f, 0, 0)),
                };
                trim.m_AudioSource = Source(root, "TrimAudio", loop: true);
                break;
            case BeardTrimStation beard:
                beard.m_Animator = animator;
                // The field takes an array, so the single spray is wrapped in one. It sits 0.28
                // lower and 0.15 further forward than the effect point, at the chin instead of the
                // hair.
                beard.m_TrimVFX = new ParticleEmitter?[] { Fx(look, SalonParticles.Loop.TrimSpray, new Vector3(0, -0.28f, 0.15f)) };
                beard.m_AudioSource = Source(root, "TrimAudio", loop: true);
                break;
            case FireCutStation fire:
                fire.m_Animator = animator;
                fire.m_FireVFX = Fx(look, SalonParticles.Loop.Flames, new Vector3(0, 0.12f, 0));
                fire.m_AudioSource = Source(root, "FireAudio", loop: true);
                break;
            // Receives an animator and a looping sound but no effect from here.
            case HairColorStation colour:
                colour.m_Animator = animator;
                colour.m_AudioSource = Source(root, "SprayAudio", loop: true);
                break;
            // Receives an effect and a sound but no animator, as do the massage, manicure, waxing,
            // nail paint and pedicure cases below.
            case HairWashStation wash:
                wash.m_WashVFX = Fx(look, SalonParticles.Loop.Foam);
                wash.m_AudioSource = Source(root, "WaterAudio", loop: true);
                break;
            case HairSpaStation spa:
                spa.m_Animator = animator;
                // The field's name does not tell which effect it holds: here it is steam, and in
                // later cases sparkles, nail dust, wax hairs, powder or foam. Go by the loop kind
                // passed to Fx.
                spa.m_HairCutVFX = Fx(look, SalonParticles.Loop.Steam);
                spa.m_AudioSource = Source(root, "SteamAudio", loop: true);
                break;
            case HairTattooStation tattoo:
                tattoo.m_Animator = animator;
                tattoo.m_CutVFX = Fx(look, SalonParticles.Loop.InkDust);
                tattoo.m_AudioSource = Source(root, "BuzzAudio", loop: true);
                break;
            case BodyMassageStation massage:
                massage.m_HairCutVFX = Fx(look, SalonParticles.Loop.Sparkles);
                massage.ChopAudioSource = Source(root, "ChopAudio");
                break;
            case ManicureStation manicure:
                manicure.m_HairCutVFX = Fx(look, SalonParticles.Loop.NailDust);
                manicure.ChopAudioSource = Source(root, "ChopAudio");
                break;
            case WaxingStation waxing:
                waxing.m_HairCutVFX = Fx(look, SalonParticles.Loop.WaxHairs);
                waxing.ChopAudioSource = Source(root, "ChopAudio");
                break;
            case FacialStation facial:
                facial.m_Animator = animator;
                facial.m_HairCutVFX = Fx(look, SalonParticles.Loop.Steam);
                facial.m_AudioSource = Source(root, "FacialAudio", loop: true);
                break;
            case MakeUpStation makeUp:
                makeUp.m_Animator = animator;
                makeUp.m_HairCutVFX = Fx(look, SalonParticles.Loop.Powder);
                makeUp.m_AudioSource = Source(root, "BrushAudio", loop: true);
                break;
            case NailPaintStation paint:
                paint.m_HairCutVFX = Fx(look, SalonParticles.Loop.Sparkles);
                paint.m_AudioSource = Source(root, "BrushAudio", loop: true);
                break;
            case PedicureStation pedicure:
                pedicure.m_HairCutVFX = Fx(look, SalonParticles.Loop.Foam);
                pedicure.m_AudioSource = Source(root, "WaterAudio", loop: true);
                break;
        }
    }
}

/// <summary>The floor a station's furniture blocks (station space), for the level's navigation map.</summary>
public sealed class StationFootprint : Component
{
    /// <summary>
    /// Filled by the station builders and read by WorldObstacles. Centres are relative to the
    /// station's root, and sizes are full lengths, not half ones. An empty list means the station
    /// blocks nothing.
    /// </summary>
    public List<(Vector3 Center, Vector3 Size)> Boxes { get; } = new();
}
