/*
 * Builds the salon's room, street decor, reception desk and front door out of simple boxes,
 * cylinders and balls made through Prim. The decor methods build their piece directly under the
 * parent they are given, and those with a NavMap parameter add an obstacle when a map is passed.
 * The desk and door are also registered as prefabs under string keys, so Register has to run
 * before either is requested by key. BuildDesk puts a DeskBell beside the ReceptionStation, and
 * that component polls the station every frame to ring when a customer starts waiting.
 */
using System.Numerics;
using SalonChain.Game.Business.Stations;
using SalonChain.Game.Salon.Stations;
using SalonChain.Runtime.Animation;
using SalonChain.Runtime.Audio;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Navigation;
using SalonChain.Runtime.Physics;
using SalonChain.Runtime.Rendering;
using SalonChain.Runtime.Tweening;

namespace SalonChain.Game.Presentation.Salon;

/// <summary>
/// The salon's room and street: tiled floor, walls with windows and skirting, the automatic door, decor,
/// and the reception desk with its bell and line. Everything that blocks the floor is added to the
/// navigation map given.
/// </summary>
public static class RoomBuilder
{
    public const string DeskKey = "Salon/Desk";
    public const string DoorKey = "Salon/Door";

    /// <summary>
    /// The lambda leaves lineSpots at its default, so a desk created through DeskKey has five queue
    /// spots. Call BuildDesk directly for another length.
    /// </summary>
    public static void Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Prefabs.Register(DeskKey, (e, parent) => BuildDesk(e, parent));
        engine.Prefabs.Register(DoorKey, (e, parent) => BuildDoor(e, parent));
    }

    /// <summary>A checker floor of about 1 m tiles over the rectangle: one base plane with every other tile on it.</summary>
    public static GameObject Floor(Transform parent, FloorRect area, Color a, Color b, string name = "Floor")
    {
        var floor = Prim.Node(parent, name, Vector3.Zero);
        Prim.Mesh(floor.transform, "Base", MeshShape.Plane, area.center, new Vector3(area.width, 1, area.depth), a).castShadow = false;
        // The tile count is the side rounded to whole metres, at least one, and the tile is then
        // stretched to fill the side exactly. A width of 7.4 gives 7 tiles of about 1.06 m, and a
        // width of 0.3 rounds to 0 but still gives one tile of 0.3 m.
        var nx = Math.Max(1, (int)MathF.Round(area.width));
        var nz = Math.Max(1, (int)MathF.Round(area.depth));
        var cw = area.width / nx;
        var cd = area.depth / nz;
        for (var x = 0; x < nx; x++)
        {
            for (var z = 0; z < nz; z++)
            {
                // Cells with an even sum are left out so the base plane's colour a shows through,
                // which makes the corner at xMin, zMin colour a. A 3 by 3 floor needs just 4 tiles
                // this way.
                if ((x + z) % 2 == 0)
                {
                    continue;
                }
                // The half step puts the tile at the centre of its cell: with xMin -2 and cw 1,
                // the first column sits at x = -1.5. The 0.004 lift keeps tiles off the base
                // plane, where two surfaces at one height would flicker.
                var tile = Prim.Mesh(floor.transform, "Tile", MeshShape.Plane,
                    new Vector3(area.xMin + (x + 0.5f) * cw, 0.004f, area.zMin + (z + 0.5f) * cd), new Vector3(cw, 1, cd), b);
                tile.castShadow = false;
            }
        }
        return floor;
    }

    /// <summary>A wall segment from <paramref name="from"/> to <paramref name="to"/> on the floor.</summary>
    public static void Wall(Transform parent, Vector3 from, Vector3 to, float height, Color color, float thickness = 0.2f)
    {
        // The node stands midway and is turned so that its local Z runs along the wall, which lets
        // the boxes below use len as their Z size. From (0,0,0) to (4,0,0), mid is (2,0,0), yaw is
        // 90 degrees and len is 4. Both ends should have the same height, since a difference in Y
        // would lengthen the wall without tilting it.
        var mid = (from + to) * 0.5f;
        var d = to - from;
        var len = d.Length();
        var yaw = MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg;
        var wall = Prim.Node(parent, "Wall", mid, new Vector3(0, yaw, 0)).transform;
        Prim.Box(wall, "Face", new Vector3(0, height * 0.5f, 0), new Vector3(thickness, height, len), color);
        // Skirting and trim are thicker than the face, so they stand out on both sides: 0.02 each
        // for the skirting and 0.03 for the trim. The trim is also 0.06 longer, which lets it
        // overlap at corners where two walls meet.
        Prim.Box(wall, "Skirting", new Vector3(0, 0.08f, 0), new Vector3(thickness + 0.04f, 0.16f, len), SalonPalette.Skirting);
        Prim.Box(wall, "Trim", new Vector3(0, height, 0), new Vector3(thickness + 0.06f, 0.08f, len + 0.06f), SalonPalette.WallTrim);
    }

    /// <summary>
    /// The centre is a point at floor level, because the heights are set inside, and width runs
    /// along local Z as it does for a wall of the same yaw. Frame, glass and bar are 0.26, 0.27 and
    /// 0.28 thick so that each shows in front of the last on both faces. A wall of 0.26 or more
    /// would hide the frame.
    /// </summary>
    public static void WallWindow(Transform parent, Vector3 center, float yaw, float width)
    {
        var w = Prim.Node(parent, "Window", center, new Vector3(0, yaw, 0)).transform;
        Prim.Box(w, "Frame", new Vector3(0, 1.7f, 0), new Vector3(0.26f, 1.3f, width + 0.12f), Color.white);
        Prim.Box(w, "Glass", new Vector3(0, 1.7f, 0), new Vector3(0.27f, 1.15f, width), SalonPalette.Window).emission = 0.35f;
        Prim.Box(w, "Bar", new Vector3(0, 1.7f, 0), new Vector3(0.28f, 0.05f, width), Color.white);
        Prim.Box(w, "Sill", new Vector3(0, 1.02f, 0), new Vector3(0.36f, 0.05f, width + 0.2f), Color.white);
    }

    /// <summary>
    /// Size scales the parts, their offsets and the obstacle radius together. The obstacle is
    /// placed at the raw position without applying the parent's transform, so the parent must share
    /// the map's coordinates; the sofa and product shelf rely on the same thing.
    /// </summary>
    public static GameObject Plant(Transform parent, Vector3 at, float size = 1f, NavMap? map = null)
    {
        var p = Prim.Node(parent, "Plant", at).transform;
        Prim.Cyl(p, "Pot", new Vector3(0, 0.22f * size, 0), 0.42f * size, 0.44f * size, SalonPalette.Pot);
        Prim.Cyl(p, "Rim", new Vector3(0, 0.45f * size, 0), 0.46f * size, 0.06f * size, SalonPalette.Pot * 0.85f);
        Prim.Ball(p, "Leaves", new Vector3(0, 0.85f * size, 0), new Vector3(0.7f, 0.75f, 0.7f) * size, SalonPalette.Plant);
        Prim.Ball(p, "Leaves2", new Vector3(0.16f, 1.15f * size, 0.05f), new Vector3(0.45f, 0.5f, 0.45f) * size, SalonPalette.PlantDark);
        Prim.Ball(p, "Leaves3", new Vector3(-0.15f, 1.05f * size, -0.1f), new Vector3(0.4f, 0.45f, 0.4f) * size, SalonPalette.Plant * 1.08f);
        map?.AddObstacleCircle(at, 0.3f * size);
        return p.gameObject;
    }

    /// <summary>
    /// The backrest is at negative local Z, so at yaw 0 the sofa faces +Z.
    /// </summary>
    public static void Sofa(Transform parent, Vector3 at, float yaw, Color color, NavMap? map = null)
    {
        var s = Prim.Node(parent, "Sofa", at, new Vector3(0, yaw, 0)).transform;
        Prim.Box(s, "Base", new Vector3(0, 0.22f, 0), new Vector3(1.8f, 0.3f, 0.75f), color * 0.9f);
        Prim.Box(s, "Seat", new Vector3(0, 0.42f, 0.05f), new Vector3(1.7f, 0.14f, 0.62f), color);
        Prim.Box(s, "Back", new Vector3(0, 0.72f, -0.3f), new Vector3(1.8f, 0.6f, 0.18f), color);
        Prim.Box(s, "ArmL", new Vector3(-0.88f, 0.55f, 0), new Vector3(0.16f, 0.4f, 0.75f), color * 0.95f);
        Prim.Box(s, "ArmR", new Vector3(0.88f, 0.55f, 0), new Vector3(0.16f, 0.4f, 0.75f), color * 0.95f);
        Prim.Ball(s, "Cushion", new Vector3(-0.5f, 0.62f, -0.12f), new Vector3(0.36f, 0.3f, 0.14f), SalonPalette.Cream);
        // The obstacle takes the sofa's yaw so that it turns with it. Its depth of 0.85 leaves
        // 0.05 m in front of and behind the 0.75 m base.
        map?.AddObstacle(at, new Vector3(1.9f, 1f, 0.85f), yaw);
    }

    /// <summary>
    /// Here the position is the middle of the picture, not a point on the floor. The picture faces
    /// local +Z: frame, canvas and motif end at 0.025, 0.035 and 0.05, so each layer covers the one
    /// behind it.
    /// </summary>
    public static void Painting(Transform parent, Vector3 at, float yaw, Color a, Color b)
    {
        var p = Prim.Node(parent, "Painting", at, new Vector3(0, yaw, 0)).transform;
        Prim.Box(p, "Frame", Vector3.Zero, new Vector3(0.9f, 0.7f, 0.05f), SalonPalette.Gold);
        Prim.Box(p, "Canvas", new Vector3(0, 0, 0.02f), new Vector3(0.78f, 0.58f, 0.03f), a);
        Prim.Ball(p, "Sun", new Vector3(0.18f, 0.1f, 0.04f), new Vector3(0.2f, 0.2f, 0.02f), b);
        Prim.Box(p, "Hill", new Vector3(-0.1f, -0.16f, 0.04f), new Vector3(0.5f, 0.16f, 0.02f), SalonPalette.Plant);
    }

    public static void ProductShelf(Transform parent, Vector3 at, float yaw, NavMap? map = null)
    {
        var s = Prim.Node(parent, "ProductShelf", at, new Vector3(0, yaw, 0)).transform;
        Prim.Box(s, "Back", new Vector3(0, 1.0f, -0.12f), new Vector3(1.4f, 2.0f, 0.06f), SalonPalette.Wood);
        var colors = new[] { SalonPalette.MintDark, SalonPalette.PinkDark, SalonPalette.Lilac, SalonPalette.Gold };
        for (var row = 0; row < 3; row++)
        {
            // The boards land at heights 0.5, 1.05 and 1.6.
            var y = 0.5f + row * 0.55f;
            Prim.Box(s, "Board" + row, new Vector3(0, y, 0.05f), new Vector3(1.4f, 0.05f, 0.36f), SalonPalette.WoodDark);
            for (var i = 0; i < 5; i++)
            {
                // Adding the row to the index shifts the colours by one per shelf, so bottles
                // directly above each other differ. With four colours and five bottles, the last
                // bottle repeats the first one's colour.
                Prim.Cyl(s, "Bottle" + row + i, new Vector3(-0.52f + i * 0.26f, y + 0.13f, 0.05f), 0.13f, 0.22f, colors[(i + row) % colors.Length]);
            }
        }
        map?.AddObstacle(at, new Vector3(1.5f, 1f, 0.5f), yaw);
    }

    /// <summary>
    /// X of the size runs along local X and Y along local Z. The inner panel is 0.3 smaller,
    /// leaving a 0.15 border, so both sides must be longer than 0.3. Its top is 0.004 above the
    /// outer rug's, which keeps it visible.
    /// </summary>
    public static void Rug(Transform parent, Vector3 at, Vector2 size, Color color)
    {
        var r = Prim.Node(parent, "Rug", at).transform;
        Prim.Box(r, "Rug", new Vector3(0, 0.008f, 0), new Vector3(size.X, 0.016f, size.Y), color);
        Prim.Box(r, "Inner", new Vector3(0, 0.012f, 0), new Vector3(size.X - 0.3f, 0.016f, size.Y - 0.3f), color * 1.12f);
    }

    /// <summary>
    /// The glow is emission on the ball; no light source is created, and no obstacle is added.
    /// </summary>
    public static void StreetLamp(Transform parent, Vector3 at)
    {
        var l = Prim.Node(parent, "StreetLamp", at).transform;
        Prim.Cyl(l, "Post", new Vector3(0, 1.3f, 0), 0.1f, 2.6f, SalonPalette.Ink);
        Prim.Ball(l, "Light", new Vector3(0, 2.7f, 0), 0.32f, Color.FromHex("#FFF4C7")).emission = 0.8f;
    }

    // ---- templates ----

    /// <summary>The reception desk: the station, its counter and bell, and a line of spots in front.</summary>
    public static GameObject BuildDesk(Engine e, Transform? parent, int lineSpots = 5)
    {
        var root = e.CreateObject("ReceptionDesk", parent);
        var desk = root.AddComponent<ReceptionStation>();
        desk.StationStartingState = Game.Business.IBAvailabilityState.AVAILABLE;
        // The visible parts hang under this node, which is handed over as DisplayObject, while the
        // standing spots and the line hang under the root. Hiding the display therefore leaves the
        // spots in place.
        var display = Prim.Node(root.transform, "Display", Vector3.Zero).transform;
        desk.DisplayObject = display.gameObject;
        // The counter faces -Z: customers queue on that side, the worker stands behind it.
        Prim.Box(display, "Counter", new Vector3(0, 0.52f, 0), new Vector3(2.4f, 1.04f, 0.7f), SalonPalette.Cream);
        Prim.Box(display, "Front", new Vector3(0, 0.5f, -0.36f), new Vector3(2.3f, 0.8f, 0.04f), SalonPalette.Pink);
        Prim.Box(display, "Stripe", new Vector3(0, 0.72f, -0.385f), new Vector3(2.3f, 0.08f, 0.02f), SalonPalette.Gold);
        Prim.Box(display, "Top", new Vector3(0, 1.06f, 0), new Vector3(2.5f, 0.06f, 0.8f), SalonPalette.Wood);
        Prim.Box(display, "Screen", new Vector3(0.6f, 1.32f, 0.15f), new Vector3(0.5f, 0.34f, 0.04f), SalonPalette.Ink, new Vector3(-10, 180, 0));
        Prim.Box(display, "ScreenGlow", new Vector3(0.6f, 1.32f, 0.13f), new Vector3(0.44f, 0.28f, 0.02f), Color.FromHex("#9FD8F5"), new Vector3(-10, 180, 0)).emission = 0.6f;
        Prim.Box(display, "Stand", new Vector3(0.6f, 1.14f, 0.18f), new Vector3(0.06f, 0.14f, 0.06f), SalonPalette.Ink);
        Prim.Box(display, "Book", new Vector3(-0.1f, 1.1f, 0.05f), new Vector3(0.36f, 0.03f, 0.26f), SalonPalette.Lilac, new Vector3(0, 12, 0));
        Prim.Ball(display, "Flower", new Vector3(-0.9f, 1.25f, 0.1f), new Vector3(0.22f, 0.22f, 0.22f), SalonPalette.PinkDark);
        // The till's coin pile.
        for (var i = 0; i < 3; i++)
        {
            // The stacks are 4, 3 and 2 coins high, nine in all, and the middle one is pushed back
            // by 0.05 so they don't stand in a straight row.
            for (var k = 0; k < 4 - i; k++)
            {
                Prim.Cyl(display, "Coin" + i + k, new Vector3(0.15f + i * 0.13f, 1.1f + k * 0.03f, -0.12f + (i % 2) * 0.05f), 0.11f, 0.025f, SalonPalette.Coin);
            }
        }
        Prim.Cyl(display, "Vase", new Vector3(-0.9f, 1.15f, 0.1f), 0.1f, 0.16f, SalonPalette.Mint);
        var bell = Prim.Node(display, "Bell", new Vector3(-0.45f, 1.09f, -0.2f)).transform;
        Prim.Cyl(bell, "Plate", new Vector3(0, 0.01f, 0), 0.2f, 0.02f, SalonPalette.ChromeDark);
        // The separate node puts the pivot at the foot of the dome. When DeskBell scales it, the
        // dome squashes towards the plate and the plate itself keeps its shape.
        var dome = Prim.Node(bell, "Dome", Vector3.Zero).transform;
        Prim.Ball(dome, "Dome", new Vector3(0, 0.06f, 0), new Vector3(0.16f, 0.12f, 0.16f), SalonPalette.GoldBright);
        Prim.Ball(dome, "Knob", new Vector3(0, 0.13f, 0), 0.04f, SalonPalette.Gold);
        // This must be on the same object as the ReceptionStation, because DeskBell.Awake looks
        // the station up there.
        root.AddComponent<DeskBell>().Bell = dome;

        // The worker stands at positive Z and is turned 180 degrees to look over the counter at
        // the customers.
        desk.EmployeePosRotTransform = Prim.Node(root.transform, "EmployeeSpot", new Vector3(0, 0, 0.85f), new Vector3(0, 180, 0)).transform;
        desk.CustomerPosRotTransform = Prim.Node(root.transform, "CustomerSpot", new Vector3(0, 0, -0.95f)).transform;
        var line = Prim.Node(root.transform, "Line", Vector3.Zero);
        var queue = line.AddComponent<QueueSystem>();
        // Spots are added from the front backwards. Spot 0 is at z = -0.95, the same place as
        // CustomerSpot, so the head of the line is also where service happens; with five spots the
        // last is at -4.75.
        for (var i = 0; i < lineSpots; i++)
        {
            // The line runs from the counter towards the door side, everyone facing the desk.
            var spot = Prim.Node(line.transform, "Spot" + i, new Vector3(0, 0, -0.95f - 0.95f * i));
            queue.m_PointsTMOnQueue.Add(spot.transform);
        }
        desk.QueueSystem = queue;
        desk.m_BagPrefab = Game.Business.Products.ProductCart.BagTemplateKey;
        desk.m_BagSpawnPoint = Prim.Node(root.transform, "BagSpot", new Vector3(0.55f, 1.05f, -0.1f)).transform;
        // No map is passed to this method, so the desk records its blocked area as a local box
        // instead. It matches the 2.5 by 0.8 top, so change both together.
        root.AddComponent<StationFootprint>().Boxes.Add((new Vector3(0, 0.5f, 0), new Vector3(2.5f, 1f, 0.8f)));
        return root;
    }

    /// <summary>The automatic door: two glass panels that slide apart, a trigger volume and a chime.</summary>
    public static GameObject BuildDoor(Engine e, Transform? parent)
    {
        var root = e.CreateObject("Door", parent);
        var door = root.AddComponent<DoorController>();
        // The controller and the DoorAnimator below must hold this same Animator, as it is the
        // link between the door's logic and its two panels.
        var animator = root.AddComponent<Animator>();
        door.m_Animator = animator;
        var chime = root.AddComponent<AudioSource>();
        chime.playOnAwake = false;
        chime.clip = "door";
        door.m_AudioSource = chime;
        // Frame across the doorway (the door's local Z runs along the wall).
        Prim.Box(root.transform, "PostL", new Vector3(0, 1.25f, -0.8f), new Vector3(0.24f, 2.5f, 0.14f), SalonPalette.WallTrim);
        Prim.Box(root.transform, "PostR", new Vector3(0, 1.25f, 0.8f), new Vector3(0.24f, 2.5f, 0.14f), SalonPalette.WallTrim);
        // The length of 1.74 reaches the outer faces of both posts (0.8 + 0.07 on each side).
        Prim.Box(root.transform, "Lintel", new Vector3(0, 2.55f, 0), new Vector3(0.26f, 0.2f, 1.74f), SalonPalette.WallTrim);
        // Local +X is the street side.
        Prim.Box(root.transform, "Awning", new Vector3(0.4f, 2.72f, 0), new Vector3(0.75f, 0.05f, 1.9f), SalonPalette.PinkDark, new Vector3(0, 0, -14));
        for (var i = 0; i < 4; i++)
        {
            // The stripes share the awning's tilt and sit 0.03 higher, so they show on top of it.
            Prim.Box(root.transform, "AwningStripe" + i, new Vector3(0.4f, 2.75f, -0.7f + i * 0.46f), new Vector3(0.76f, 0.05f, 0.2f), Color.white, new Vector3(0, 0, -14));
        }
        // These are the closed positions. Each pane is 0.72 wide and centred 0.37 from the middle,
        // so it runs from 0.01 to 0.73, where the post's inner face begins.
        var left = Prim.Node(root.transform, "PanelL", new Vector3(0, 0, -0.37f)).transform;
        var right = Prim.Node(root.transform, "PanelR", new Vector3(0, 0, 0.37f)).transform;
        foreach (var panel in new[] { left, right })
        {
            Prim.Box(panel, "Glass", new Vector3(0, 1.2f, 0), new Vector3(0.05f, 2.3f, 0.72f), new Color(0.75f, 0.9f, 1f, 0.45f));
            Prim.Box(panel, "Rail", new Vector3(0, 0.05f, 0), new Vector3(0.07f, 0.1f, 0.74f), SalonPalette.ChromeDark);
            // Negative X is the salon side, so the handles are on the inside.
            Prim.Box(panel, "Handle", new Vector3(-0.04f, 1.1f, 0), new Vector3(0.03f, 0.4f, 0.04f), SalonPalette.Chrome);
        }
        var anim = root.AddComponent<DoorAnimator>();
        anim.Animator = animator;
        anim.Left = left;
        anim.Right = right;
        var trigger = root.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.center = new Vector3(0, 1f, 0);
        // The volume reaches 1.6 m to each side of the doorway along X, so people are noticed
        // before they get to the glass from either direction. It rises from the floor to 2 m.
        trigger.size = new Vector3(3.2f, 2f, 1.6f);
        var body = root.AddComponent<Rigidbody>();
        // Being kinematic and free of gravity, the body stays where the door was placed.
        body.isKinematic = true;
        body.useGravity = false;
        return root;
    }
}

/// <summary>The desk bell jumps when a customer reaches the front of the line and rings it.</summary>
public sealed class DeskBell : Component
{
    /// <summary>
    /// Last frame's waiting state, kept so that the bell rings on the change to waiting and not on
    /// every frame of the wait.
    /// </summary>
    private bool m_WasWaiting;
    private ReceptionStation? m_Desk;

    public Transform? Bell;

    public int Rings { get; private set; }

    protected override void Awake() => m_Desk = GetComponent<ReceptionStation>();

    /// <summary>
    /// Rings when the waiting state goes from false to true. If it stays true while one customer
    /// replaces another, there is no second ring. A missing station counts as nobody waiting.
    /// </summary>
    protected override void LateUpdate()
    {
        var waiting = m_Desk?.IsCustomerWaiting ?? false;
        if (waiting && !m_WasWaiting && Bell is not null)
        {
            Rings++;
            // Completing a punch that is still running puts the bell back at its resting scale
            // first. Otherwise the new punch would start from a squashed shape and settle there.
            Bell.DOKill(complete: true);
            Bell.DOPunchScale(new Vector3(0.35f, -0.25f, 0.35f), 0.4f, 6, 0.7f);
        }
        // Updated even when Bell is null, so a bell assigned in the middle of a wait stays silent
        // until the next customer.
        m_WasWaiting = waiting;
    }
}
