/*
 * Turns a FurnitureKind into a tree of primitive shapes together with the numbers a station needs
 * to use it, and builds the unlock crate the same way. Build picks a case, which starts from
 * ChairStation or straight from Begin, hangs shapes on named nodes and fills a FurnitureLook with
 * spots, effect point and floor boxes. Parts that move sit under a node of their own, handed to
 * ChairAnimator or CrateAnimator, which poses it when the Animator on the same object is told to.
 * Spots and floor boxes are typed by hand beside the shapes, so a shape that is moved needs its
 * numbers moved with it.
 */
using System.Numerics;
using SalonChain.Runtime.Animation;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Physics;
using SalonChain.Runtime.Rendering;

namespace SalonChain.Game.Presentation.Salon;

/// <summary>The furniture piece of each service station.</summary>
public enum FurnitureKind
{
    /// <summary>
    /// Values follow the order of the list, from 0 here to 17 for MakeUpTable, so a member put in
    /// the middle renumbers those after it. The kinds from here to ColourChair share ChairStation;
    /// the later ones are laid out in their own cases. A new member needs a case in Build, which
    /// otherwise throws.
    /// </summary>
    BarberChair,
    AfroChair,
    SwordStand,
    FireChair,
    LiceChair,
    TrimChair,
    BeardChair,
    TattooChair,
    ColourChair,
    SpaChair,
    WashBasin,
    MassageBed,
    WaxingBed,
    ManicureTable,
    NailPaintTable,
    PedicureChair,
    FacialRecliner,
    MakeUpTable,
}

/// <summary>What a built piece of furniture offers its station: the spots, the effect point and the floor it blocks.</summary>
public sealed class FurnitureLook
{
    /// <summary>
    /// Takes the two objects that Begin has just made. Everything else starts at its default and is
    /// filled in by ChairStation or by the case in Build, so a look is complete only when Build
    /// returns it.
    /// </summary>
    public FurnitureLook(GameObject display, Animator animator)
    {
        Display = display;
        Animator = animator;
    }

    public GameObject Display { get; }

    /// <summary>
    /// Sits on Display itself. Where a ChairAnimator was added, it holds this same Animator, so a
    /// "Sit" trigger or "Close" flag set here is what moves the seat or the hood.
    /// </summary>
    public Animator Animator { get; }

    /// <summary>
    /// Null for the pieces without a dipping seat: the wash basin, both beds and both nail tables.
    /// Code that uses it has to allow for that.
    /// </summary>
    public ChairAnimator? Chair { get; set; }

    /// <summary>Where the customer sits or lies (station space) and which way it faces (yaw, degrees).</summary>
    public Vector3 CustomerSpot { get; set; }

    /// <summary>
    /// Build leaves this at 0, which is facing +Z, the direction the pieces are laid out for.
    /// </summary>
    public float CustomerYaw { get; set; }

    /// <summary>
    /// Station space, like CustomerSpot. It has to lie outside the boxes in Obstacles, or the
    /// worker would be sent to a place that walkers go round.
    /// </summary>
    public Vector3 EmployeeSpot { get; set; }

    /// <summary>
    /// Degrees about the vertical, with 0 facing +Z. A worker on the +X side needs -90 to look back
    /// at the customer, and one in front of the customer needs 180; one standing behind keeps the
    /// default 0.
    /// </summary>
    public float EmployeeYaw { get; set; }

    /// <summary>Where the service's effects play: about the customer's head or body.</summary>
    public Vector3 EffectPoint { get; set; } = new(0, 1.45f, 0);

    /// <summary>Floor boxes (centre, size; station space) that walkers go round.</summary>
    public List<(Vector3 Center, Vector3 Size)> Obstacles { get; } = new();
}

/// <summary>
/// Builds the salon's furniture from primitives in station space: the customer sits at the origin facing +Z
/// and the worker stands where it can reach. Pieces that the customer sits or lies on leave the floor free
/// (walkers step onto them); mirrors, basins and cabinets block the floor.
/// </summary>
public static class FurnitureBuilder
{
    // ---- shared parts ----

    /// <summary>A salon chair: chrome foot, seat and back (the seat node dips when someone sits).</summary>
    private static Transform Chair(Transform t, Color leather, Color trim, float seatHeight = 0.5f, bool armrests = true)
    {
        // Foot and pole hang on the station's root and not on the seat node, so they stay put
        // while the rest of the chair dips.
        Prim.Cyl(t, "Foot", new Vector3(0, 0.03f, 0), 0.62f, 0.06f, trim);
        Prim.Cyl(t, "Pole", new Vector3(0, 0.2f, 0), 0.1f, 0.3f, SalonPalette.Chrome);
        // The node stays at zero and the heights go into the shapes. ChairAnimator puts the seat
        // back to its recorded home before each dip, and that home is zero too, so the reset never
        // shifts the chair. An offset given to this node would have to be matched there.
        var seat = Prim.Node(t, "Seat", Vector3.Zero).transform;
        // Shapes are placed by their centres: with seatHeight 0.5 the cushion is centred at 0.45
        // and 0.13 thick, so its top is at 0.515, just about the height asked for.
        Prim.Box(seat, "Cushion", new Vector3(0, seatHeight - 0.05f, 0), new Vector3(0.62f, 0.13f, 0.58f), leather);
        Prim.Box(seat, "Back", new Vector3(0, seatHeight + 0.38f, -0.3f), new Vector3(0.6f, 0.75f, 0.12f), leather, new Vector3(-8, 0, 0));
        Prim.Box(seat, "Headrest", new Vector3(0, seatHeight + 0.86f, -0.34f), new Vector3(0.3f, 0.16f, 0.1f), leather * 0.9f);
        if (armrests)
        {
            // Runs for s = -1 and s = 1, the two sides of the seat. The posts end at seatHeight +
            // 0.15, which is exactly the underside of the armrests (0.18 less half of 0.06), so a
            // change to one height needs the other changed too.
            for (var s = -1; s <= 1; s += 2)
            {
                Prim.Box(seat, "Arm" + s, new Vector3(s * 0.34f, seatHeight + 0.18f, 0.02f), new Vector3(0.08f, 0.06f, 0.5f), trim);
                Prim.Box(seat, "ArmPost" + s, new Vector3(s * 0.34f, seatHeight + 0.07f, 0.18f), new Vector3(0.04f, 0.16f, 0.04f), SalonPalette.Chrome);
            }
        }
        // Its height is fixed and does not follow seatHeight. It belongs to the seat node, so it
        // dips with the cushion.
        Prim.Box(seat, "Footrest", new Vector3(0, 0.16f, 0.38f), new Vector3(0.42f, 0.04f, 0.18f), SalonPalette.Chrome);
        // The caller gives this node to a ChairAnimator as its Seat; without that the chair stands
        // still.
        return seat;
    }

    /// <summary>A mirror on a stand behind the chair, with a small shelf.</summary>
    private static void MirrorStand(FurnitureLook look, Transform t, Color frame, float z = -1.35f, bool round = false)
    {
        // Shapes below are relative to this node, but the floor box at the end is in station
        // space, which is why z is added again there.
        var stand = Prim.Node(t, "MirrorStand", new Vector3(0, 0, z)).transform;
        if (round)
        {
            // A cylinder stands upright by default; the quarter turn about X lays its axis along
            // Z, so the disc faces the chair.
            Prim.Cyl(stand, "Frame", new Vector3(0, 1.55f, 0), 1.05f, 0.06f, frame, new Vector3(90, 0, 0));
            Prim.Cyl(stand, "Glass", new Vector3(0, 1.55f, 0.02f), 0.9f, 0.04f, SalonPalette.Mirror, new Vector3(90, 0, 0)).emission = 0.25f;
        }
        else
        {
            Prim.Box(stand, "Frame", new Vector3(0, 1.5f, 0), new Vector3(1.0f, 1.25f, 0.06f), frame);
            // The glass reaches 0.04 forward of the stand and the frame only 0.03, so the mirror
            // shows 0.01 proud of the frame instead of being hidden inside it. The round version
            // keeps the same depths.
            Prim.Box(stand, "Glass", new Vector3(0, 1.5f, 0.02f), new Vector3(0.86f, 1.1f, 0.04f), SalonPalette.Mirror).emission = 0.25f;
        }
        Prim.Box(stand, "Shelf", new Vector3(0, 0.85f, 0.12f), new Vector3(1.0f, 0.05f, 0.3f), SalonPalette.Wood);
        Prim.Box(stand, "Cabinet", new Vector3(0, 0.42f, 0.05f), new Vector3(0.9f, 0.8f, 0.3f), SalonPalette.Cream);
        Prim.Cyl(stand, "Bottle1", new Vector3(-0.3f, 0.97f, 0.12f), 0.08f, 0.2f, SalonPalette.MintDark);
        Prim.Cyl(stand, "Bottle2", new Vector3(-0.18f, 0.95f, 0.12f), 0.07f, 0.16f, SalonPalette.PinkDark);
        Prim.Cyl(stand, "Bottle3", new Vector3(0.3f, 0.96f, 0.14f), 0.09f, 0.18f, SalonPalette.Lilac);
        // With the default z of -1.35 the box is centred at -1.3 and runs from -1.5 to -1.1. That
        // leaves the strip between it and the chair back free, where ChairStation stands the
        // worker at -0.66.
        look.Obstacles.Add((new Vector3(0, 0.5f, z + 0.05f), new Vector3(1.05f, 1f, 0.4f)));
    }

    private static void Trolley(FurnitureLook look, Transform t, Vector3 at, Color top)
    {
        // The parts hang on a node placed at the given spot, so the trolley can be set anywhere by
        // that one vector; the floor box adds the same vector by hand.
        var tr = Prim.Node(t, "Trolley", at).transform;
        Prim.Box(tr, "Top", new Vector3(0, 0.78f, 0), new Vector3(0.42f, 0.04f, 0.34f), top);
        Prim.Box(tr, "Mid", new Vector3(0, 0.42f, 0), new Vector3(0.42f, 0.04f, 0.34f), top);
        for (var i = 0; i < 4; i++)
        {
            // The index picks a corner: odd or even gives the side in X, and the first or second
            // pair gives the side in Z. So 0 is (-0.18, -0.14), 1 is (0.18, -0.14), 2 is (-0.18,
            // 0.14) and 3 is (0.18, 0.14).
            Prim.Cyl(tr, "Leg" + i, new Vector3((i % 2 == 0 ? -1 : 1) * 0.18f, 0.4f, (i < 2 ? -1 : 1) * 0.14f), 0.03f, 0.8f, SalonPalette.Chrome);
        }
        Prim.Cyl(tr, "Spray", new Vector3(-0.1f, 0.9f, 0), 0.07f, 0.2f, SalonPalette.Mint);
        Prim.Ball(tr, "Towel", new Vector3(0.08f, 0.47f, 0), new Vector3(0.3f, 0.08f, 0.24f), SalonPalette.Towel);
        Prim.Box(tr, "Dryer", new Vector3(0.1f, 0.84f, 0.02f), new Vector3(0.1f, 0.08f, 0.22f), SalonPalette.PinkDark);
        // Slightly larger than the tray, 0.46 by 0.4 against 0.42 by 0.34, so that walkers keep a
        // little off its edges. For a trolley at (-0.85, 0, -0.5) the box covers x from -1.08 to
        // -0.62.
        look.Obstacles.Add((at + new Vector3(0, 0.4f, 0), new Vector3(0.46f, 0.8f, 0.4f)));
    }

    /// <summary>
    /// Lifting the mat by half its 0.012 thickness puts its underside on the floor. The size's Y is
    /// the depth along Z. A mat adds no floor box, so it is walked on.
    /// </summary>
    private static void Mat(Transform t, Vector3 at, Vector2 size, Color c) =>
        Prim.Box(t, "Mat", at + new Vector3(0, 0.006f, 0), new Vector3(size.X, 0.012f, size.Y), c);

    private static FurnitureLook Begin(Transform parent, out Transform t)
    {
        // Display sits at the parent's origin, so positions under it are also station positions.
        // The spots and floor boxes depend on this: an offset here would move the shapes but not
        // the numbers in the look.
        var display = Prim.Node(parent, "Display", Vector3.Zero);
        var animator = display.AddComponent<Animator>();
        t = display.transform;
        return new FurnitureLook(display, animator);
    }

    private static FurnitureLook ChairStation(Transform parent, Color leather, Color trim, Color frame, out Transform t, bool round = false)
    {
        // Lays out what the plain chair stations have in common: mat, chair, animator, mirror and
        // the usual spots. The case in Build then adds its own extra piece to the returned root,
        // in the free space on the -X side.
        var look = Begin(parent, out t);
        Mat(t, new Vector3(0, 0, -0.3f), new Vector2(1.9f, 2.3f), trim * 1.15f);
        var seat = Chair(t, leather, trim);
        // The component goes on Display, beside the Animator it listens to. Hood is left null, so
        // ChairAnimator skips the hood and answers "Sit" alone.
        var chair = look.Display.AddComponent<ChairAnimator>();
        chair.Animator = look.Animator;
        chair.Seat = seat;
        look.Chair = chair;
        MirrorStand(look, t, frame, round: round);
        look.CustomerSpot = Vector3.Zero;
        // Behind the customer and a little to the right, between the chair back at about -0.3 and
        // the mirror's floor box, which starts at -1.1. The yaw stays 0, so the worker looks along
        // +Z at the back of the customer's head.
        look.EmployeeSpot = new Vector3(0.3f, 0, -0.66f);
        look.EffectPoint = new Vector3(0, 1.5f, 0.05f);
        return look;
    }

    // ---- the station pieces ----

    public static FurnitureLook Build(Transform parent, FurnitureKind kind)
    {
        ArgumentNullException.ThrowIfNull(parent);
        FurnitureLook look;
        Transform t;
        // Sections without braces share the scope of the whole switch, so their locals need
        // different names (wig, rack, lamp, pole). The braced sections have a scope of their own,
        // which lets several of them declare seat and chair.
        switch (kind)
        {
            case FurnitureKind.BarberChair:
                look = ChairStation(parent, SalonPalette.Leather, SalonPalette.ChromeDark, SalonPalette.Gold, out t);
                Trolley(look, t, new Vector3(-0.85f, 0, -0.5f), SalonPalette.Pink);
                break;
            case FurnitureKind.AfroChair:
                look = ChairStation(parent, Color.FromHex("#E0833A"), Color.FromHex("#8E5A2E"), SalonPalette.MintDark, out t, round: true);
                var wig = Prim.Node(t, "WigStand", new Vector3(-0.85f, 0, -0.6f)).transform;
                Prim.Cyl(wig, "Pole", new Vector3(0, 0.5f, 0), 0.06f, 1f, SalonPalette.WoodDark);
                Prim.Ball(wig, "Head", new Vector3(0, 1.12f, 0), 0.26f, SalonPalette.Cream);
                // Takes the first hair colour, so the palette needs at least one entry. The ball
                // is larger than the head and set 0.03 back, which leaves the face side less
                // covered.
                Prim.Ball(wig, "Afro", new Vector3(0, 1.22f, -0.03f), 0.4f, SalonPalette.HairColors[0]);
                look.Obstacles.Add((new Vector3(-0.85f, 0.5f, -0.6f), new Vector3(0.4f, 1f, 0.4f)));
                break;
            case FurnitureKind.SwordStand:
                look = ChairStation(parent, SalonPalette.Ink, Color.FromHex("#B23A48"), Color.FromHex("#B23A48"), out t);
                var rack = Prim.Node(t, "SwordRack", new Vector3(-0.9f, 0, -0.55f)).transform;
                Prim.Box(rack, "Base", new Vector3(0, 0.05f, 0), new Vector3(0.5f, 0.1f, 0.3f), SalonPalette.WoodDark);
                Prim.Box(rack, "PostL", new Vector3(-0.2f, 0.5f, 0), new Vector3(0.06f, 0.9f, 0.06f), SalonPalette.WoodDark);
                Prim.Box(rack, "PostR", new Vector3(0.2f, 0.5f, 0), new Vector3(0.06f, 0.9f, 0.06f), SalonPalette.WoodDark);
                for (var i = 0; i < 2; i++)
                {
                    // The blades lie at heights 0.55 and 0.80. At depth 0.05 with a thickness of
                    // 0.02 they clear the front of the posts, which is at 0.03, by 0.01.
                    Prim.Box(rack, "Blade" + i, new Vector3(0, 0.55f + i * 0.25f, 0.05f), new Vector3(0.7f, 0.04f, 0.02f), SalonPalette.Chrome);
                    // Reaches from -0.46 to -0.30 in X and so overlaps the blade's end at -0.35,
                    // which makes the two read as one sword.
                    Prim.Box(rack, "Hilt" + i, new Vector3(-0.38f, 0.55f + i * 0.25f, 0.05f), new Vector3(0.16f, 0.05f, 0.04f), SalonPalette.Gold);
                }
                look.Obstacles.Add((new Vector3(-0.9f, 0.5f, -0.55f), new Vector3(0.6f, 1f, 0.4f)));
                break;
            case FurnitureKind.FireChair:
                look = ChairStation(parent, Color.FromHex("#2F2A33"), Color.FromHex("#F2702E"), Color.FromHex("#F2702E"), out t);
                var ext = Prim.Node(t, "Extinguisher", new Vector3(-0.85f, 0, -0.55f)).transform;
                Prim.Cyl(ext, "Tank", new Vector3(0, 0.32f, 0), 0.2f, 0.6f, Color.FromHex("#D7263D"));
                Prim.Cyl(ext, "Valve", new Vector3(0, 0.68f, 0), 0.08f, 0.1f, SalonPalette.Ink);
                Prim.Box(ext, "Hose", new Vector3(0.08f, 0.55f, 0.05f), new Vector3(0.03f, 0.25f, 0.03f), SalonPalette.Ink, new Vector3(0, 0, 20));
                look.Obstacles.Add((new Vector3(-0.85f, 0.35f, -0.55f), new Vector3(0.3f, 0.7f, 0.3f)));
                break;
            case FurnitureKind.LiceChair:
                look = ChairStation(parent, SalonPalette.MintDark, SalonPalette.Chrome, SalonPalette.Mint, out t);
                var lamp = Prim.Node(t, "Lamp", new Vector3(-0.75f, 0, -0.3f)).transform;
                Prim.Cyl(lamp, "Base", new Vector3(0, 0.03f, 0), 0.35f, 0.06f, SalonPalette.ChromeDark);
                Prim.Cyl(lamp, "Pole", new Vector3(0, 0.9f, 0), 0.04f, 1.8f, SalonPalette.Chrome);
                Prim.Box(lamp, "Arm", new Vector3(0.3f, 1.8f, 0.1f), new Vector3(0.6f, 0.04f, 0.04f), SalonPalette.Chrome, new Vector3(0, -20, -10));
                Prim.Torus(lamp, "Ring", new Vector3(0.6f, 1.72f, 0.2f), 0.28f, 0.05f, Color.white, new Vector3(0, 0, 0)).emission = 0.6f;
                // Only the foot and pole are blocked. The arm carries the ring to about x -0.15 at
                // height 1.72, above the floor by the chair, where a box would shut off the
                // customer's place.
                look.Obstacles.Add((new Vector3(-0.75f, 0.5f, -0.3f), new Vector3(0.35f, 1f, 0.35f)));
                break;
            case FurnitureKind.TrimChair:
                look = ChairStation(parent, Color.FromHex("#3C6FB5"), SalonPalette.ChromeDark, Color.FromHex("#3C6FB5"), out t);
                Trolley(look, t, new Vector3(-0.85f, 0, -0.5f), Color.FromHex("#8FB8E8"));
                break;
            case FurnitureKind.BeardChair:
                look = ChairStation(parent, Color.FromHex("#7A4A2A"), SalonPalette.Chrome, SalonPalette.WoodDark, out t);
                var pole = Prim.Node(t, "BarberPole", new Vector3(-0.85f, 0, -0.6f)).transform;
                Prim.Cyl(pole, "Base", new Vector3(0, 0.08f, 0), 0.22f, 0.16f, SalonPalette.Chrome);
                for (var i = 0; i < 6; i++)
                {
                    // The remainder repeats three colours: i = 0 and 3 are red, 1 and 4 white, 2
                    // and 5 blue.
                    var c = (i % 3) switch { 0 => Color.FromHex("#D7263D"), 1 => Color.white, _ => Color.FromHex("#2E5EAA") };
                    // The step between centres equals the height of a stripe, 0.17, so the six
                    // stack without gaps, from 0.165 just above the base to 1.185 just under the
                    // ball.
                    Prim.Cyl(pole, "Stripe" + i, new Vector3(0, 0.25f + i * 0.17f, 0), 0.16f, 0.17f, c);
                }
                Prim.Ball(pole, "Top", new Vector3(0, 1.3f, 0), 0.2f, SalonPalette.Chrome);
                look.Obstacles.Add((new Vector3(-0.85f, 0.5f, -0.6f), new Vector3(0.3f, 1f, 0.3f)));
                break;
            case FurnitureKind.TattooChair:
                look = ChairStation(parent, SalonPalette.Ink, Color.FromHex("#7C3AED"), Color.FromHex("#7C3AED"), out t);
                var inks = Prim.Node(t, "InkCabinet", new Vector3(-0.85f, 0, -0.5f)).transform;
                Prim.Box(inks, "Cabinet", new Vector3(0, 0.45f, 0), new Vector3(0.45f, 0.9f, 0.35f), SalonPalette.Ink);
                var inkColors = new[] { "#FF4FA3", "#3FD0E0", "#FFD23F", "#7BC67E", "#F2702E" };
                for (var i = 0; i < inkColors.Length; i++)
                {
                    // Five pots from x -0.16 to 0.16 are centred on the cabinet and stand on its
                    // top at 0.9. A sixth would be at 0.24, beyond the cabinet's edge at 0.225, so
                    // a longer list needs a smaller step or a new start.
                    Prim.Cyl(inks, "Ink" + i, new Vector3(-0.16f + i * 0.08f, 0.96f, 0), 0.06f, 0.12f, Color.FromHex(inkColors[i]));
                }
                look.Obstacles.Add((new Vector3(-0.85f, 0.45f, -0.5f), new Vector3(0.5f, 0.9f, 0.4f)));
                break;
            case FurnitureKind.ColourChair:
            {
                look = ChairStation(parent, SalonPalette.Lilac, SalonPalette.ChromeDark, SalonPalette.Lilac, out t);
                var dryer = Prim.Node(t, "DryerHood", new Vector3(-0.85f, 0, -0.3f)).transform;
                Prim.Cyl(dryer, "Base", new Vector3(0, 0.03f, 0), 0.4f, 0.06f, SalonPalette.ChromeDark);
                Prim.Cyl(dryer, "Pole", new Vector3(0, 0.75f, 0), 0.05f, 1.5f, SalonPalette.Chrome);
                // A fixed shape: it is not given to the ChairAnimator as Hood, so "Close" does not
                // move it, unlike the hood of the spa chair.
                Prim.Ball(dryer, "Hood", new Vector3(0, 1.6f, 0.12f), new Vector3(0.55f, 0.45f, 0.55f), SalonPalette.Pink);
                var shelf = Prim.Node(t, "ColourShelf", new Vector3(0.85f, 0, -0.9f)).transform;
                Prim.Box(shelf, "Shelf", new Vector3(0, 0.9f, 0), new Vector3(0.5f, 0.05f, 0.25f), SalonPalette.Wood);
                var tints = new[] { "#E5484D", "#8A5CC7", "#4C8DF6", "#FFD23F", "#6CC38A", "#FF8A1F" };
                for (var i = 0; i < tints.Length; i++)
                {
                    // Six bottles from x -0.2 to 0.2, centred on the 0.5 wide shelf. The start and
                    // the step suit this count and need changing along with the list.
                    Prim.Cyl(shelf, "Tint" + i, new Vector3(-0.2f + i * 0.08f, 1.0f, 0), 0.06f, 0.16f, Color.FromHex(tints[i]));
                }
                Prim.Box(shelf, "Stand", new Vector3(0, 0.45f, 0), new Vector3(0.06f, 0.9f, 0.06f), SalonPalette.WoodDark);
                look.Obstacles.Add((new Vector3(-0.85f, 0.5f, -0.3f), new Vector3(0.4f, 1f, 0.4f)));
                break;
            }
            case FurnitureKind.SpaChair:
            {
                // Starts from Begin and not ChairStation, because the hood's column takes the
                // place of the mirror behind the chair. The seat is wired to its animator here by
                // hand for that reason.
                look = Begin(parent, out t);
                Mat(t, new Vector3(0, 0, -0.2f), new Vector2(1.9f, 2.1f), SalonPalette.Mint);
                var seat = Chair(t, SalonPalette.Mint, SalonPalette.MintDark);
                var chair = look.Display.AddComponent<ChairAnimator>();
                chair.Animator = look.Animator;
                chair.Seat = seat;
                look.Chair = chair;
                // The hood hangs from an arm behind the chair; closed, it covers the head.
                var column = Prim.Node(t, "HoodColumn", new Vector3(0, 0, -0.75f)).transform;
                Prim.Cyl(column, "Column", new Vector3(0, 0.95f, 0), 0.12f, 1.9f, SalonPalette.Chrome);
                Prim.Cyl(column, "Base", new Vector3(0, 0.04f, 0), 0.45f, 0.08f, SalonPalette.ChromeDark);
                // This node is the pivot at the top of the column. Arm, hood and rim are offset
                // forward from it, so turning the one node swings them together in an arc.
                var hinge = Prim.Node(column, "Hinge", new Vector3(0, 1.95f, 0));
                hinge.transform.localEulerAngles = Vector3.Zero;
                var hood = hinge.transform;
                Prim.Box(hood, "Arm", new Vector3(0, 0, 0.3f), new Vector3(0.08f, 0.08f, 0.6f), SalonPalette.Chrome);
                Prim.Ball(hood, "Hood", new Vector3(0, -0.2f, 0.72f), new Vector3(0.62f, 0.52f, 0.62f), SalonPalette.Lilac);
                Prim.Torus(hood, "Rim", new Vector3(0, -0.42f, 0.72f), 0.62f, 0.06f, SalonPalette.Cream);
                chair.Hood = hood;
                // ChairAnimator multiplies this by how far the hood is closed: half closed gives
                // 16 degrees. At the full 32 the hood's centre goes from about 1.75 high and z
                // -0.03 to about 1.40 high and z -0.25, down and back over the head.
                chair.HoodClosedAngle = 32f;
                hood.localRotation = Quat.Euler(-20, 0, 0);
                look.Obstacles.Add((new Vector3(0, 0.5f, -0.75f), new Vector3(0.5f, 1f, 0.5f)));
                look.CustomerSpot = Vector3.Zero;
                // The column's floor box runs from z -1.0 to -0.5 behind the chair, so the worker
                // stands at the customer's side and is turned by -90 to face it.
                look.EmployeeSpot = new Vector3(0.8f, 0, -0.15f);
                look.EmployeeYaw = -90f;
                look.EffectPoint = new Vector3(0, 1.7f, 0);
                break;
            }
            case FurnitureKind.WashBasin:
            {
                look = Begin(parent, out t);
                Mat(t, new Vector3(0, 0, -0.45f), new Vector2(1.7f, 2.4f), SalonPalette.Mint);
                // A long reclining seat facing +Z; the basin stands behind it at head height.
                var seat = Prim.Node(t, "Seat", Vector3.Zero).transform;
                Prim.Box(seat, "Base", new Vector3(0, 0.22f, 0.05f), new Vector3(0.62f, 0.44f, 0.7f), SalonPalette.Cream);
                Prim.Box(seat, "Cushion", new Vector3(0, 0.5f, 0.1f), new Vector3(0.64f, 0.14f, 0.7f), SalonPalette.Leather);
                Prim.Box(seat, "Back", new Vector3(0, 0.78f, -0.3f), new Vector3(0.62f, 0.12f, 0.6f), SalonPalette.Leather, new Vector3(-40, 0, 0));
                Prim.Box(seat, "LegRest", new Vector3(0, 0.4f, 0.58f), new Vector3(0.6f, 0.12f, 0.4f), SalonPalette.Leather, new Vector3(25, 0, 0));
                var basin = Prim.Node(t, "Basin", new Vector3(0, 0, -0.9f)).transform;
                Prim.Box(basin, "Column", new Vector3(0, 0.42f, 0), new Vector3(0.45f, 0.84f, 0.35f), SalonPalette.Porcelain);
                Prim.Cyl(basin, "Bowl", new Vector3(0, 0.9f, 0.05f), 0.7f, 0.2f, SalonPalette.Porcelain);
                Prim.Cyl(basin, "Water", new Vector3(0, 0.98f, 0.05f), 0.58f, 0.04f, SalonPalette.Water).emission = 0.2f;
                Prim.Box(basin, "TapPost", new Vector3(0, 1.16f, -0.26f), new Vector3(0.06f, 0.32f, 0.06f), SalonPalette.Chrome);
                Prim.Box(basin, "Spout", new Vector3(0, 1.3f, -0.14f), new Vector3(0.05f, 0.05f, 0.26f), SalonPalette.Chrome);
                Prim.Ball(basin, "KnobL", new Vector3(-0.1f, 1.16f, -0.26f), 0.07f, Color.FromHex("#4C8DF6"));
                Prim.Ball(basin, "KnobR", new Vector3(0.1f, 1.16f, -0.26f), 0.07f, Color.FromHex("#E5484D"));
                Prim.Box(basin, "ShampooShelf", new Vector3(0.55f, 0.95f, 0), new Vector3(0.3f, 0.04f, 0.25f), SalonPalette.Wood);
                Prim.Cyl(basin, "Shampoo", new Vector3(0.5f, 1.06f, 0), 0.08f, 0.18f, SalonPalette.MintDark);
                Prim.Cyl(basin, "Conditioner", new Vector3(0.62f, 1.05f, 0), 0.07f, 0.16f, SalonPalette.PinkDark);
                // Covers z from -1.22 to -0.62, which keeps walkers out of the basin but leaves
                // the seat in front and the worker's place behind, at -1.55, free. The worker's
                // yaw stays 0, looking over the basin at the customer.
                look.Obstacles.Add((new Vector3(0, 0.5f, -0.92f), new Vector3(0.75f, 1f, 0.6f)));
                look.CustomerSpot = Vector3.Zero;
                look.EmployeeSpot = new Vector3(0, 0, -1.55f);
                // Just above the water, whose surface is at height 1.0, and towards the customer's
                // head.
                look.EffectPoint = new Vector3(0, 1.05f, -0.72f);
                break;
            }
            case FurnitureKind.MassageBed:
            case FurnitureKind.WaxingBed:
            {
                // Both beds share one layout; this flag picks colours, the pillow's end, the
                // things on the side table and small shifts of the worker and effects.
                var massage = kind == FurnitureKind.MassageBed;
                look = Begin(parent, out t);
                Mat(t, new Vector3(0, 0, 0), new Vector2(1.6f, 2.8f), massage ? SalonPalette.Lilac : SalonPalette.Pink);
                var bed = Prim.Node(t, "Bed", Vector3.Zero).transform;
                var top = massage ? SalonPalette.Cream : SalonPalette.Porcelain;
                Prim.Box(bed, "Top", new Vector3(0, 0.62f, 0), new Vector3(0.8f, 0.14f, 2.1f), massage ? SalonPalette.Lilac : SalonPalette.Pink);
                Prim.Box(bed, "Sheet", new Vector3(0, 0.7f, 0), new Vector3(0.78f, 0.03f, 2.0f), top);
                // The head end differs: the massage pillow lies at +Z and the waxing pillow at -Z.
                // Whatever lays the customer down has to match the kind, as CustomerSpot is the
                // middle of the bed for both.
                Prim.Box(bed, "Pillow", new Vector3(0, 0.74f, massage ? 0.85f : -0.8f), new Vector3(0.5f, 0.06f, 0.3f), Color.white);
                for (var i = 0; i < 4; i++)
                {
                    Prim.Box(bed, "Leg" + i, new Vector3((i % 2 == 0 ? -1 : 1) * 0.32f, 0.28f, (i < 2 ? -1 : 1) * 0.9f), new Vector3(0.07f, 0.56f, 0.07f), SalonPalette.WoodDark);
                }
                var side = Prim.Node(t, "SideTable", new Vector3(-0.85f, 0, 0.8f)).transform;
                Prim.Box(side, "Top", new Vector3(0, 0.6f, 0), new Vector3(0.4f, 0.04f, 0.4f), SalonPalette.Wood);
                Prim.Cyl(side, "Leg", new Vector3(0, 0.3f, 0), 0.06f, 0.6f, SalonPalette.WoodDark);
                if (massage)
                {
                    Prim.Cyl(side, "Candle1", new Vector3(-0.1f, 0.68f, 0.05f), 0.07f, 0.12f, SalonPalette.Cream);
                    Prim.Ball(side, "Flame1", new Vector3(-0.1f, 0.77f, 0.05f), new Vector3(0.03f, 0.05f, 0.03f), SalonPalette.FlameCore).emission = 1f;
                    Prim.Cyl(side, "Oil", new Vector3(0.1f, 0.7f, -0.05f), 0.08f, 0.16f, SalonPalette.Gold);
                    Prim.Ball(side, "Stones", new Vector3(0.08f, 0.64f, 0.12f), new Vector3(0.14f, 0.05f, 0.1f), SalonPalette.Ink);
                }
                else
                {
                    Prim.Cyl(side, "WaxPot", new Vector3(0, 0.7f, 0), 0.2f, 0.16f, SalonPalette.Chrome);
                    Prim.Cyl(side, "Wax", new Vector3(0, 0.78f, 0), 0.17f, 0.02f, Color.FromHex("#F3B23A")).emission = 0.3f;
                    Prim.Box(side, "Strips", new Vector3(0.12f, 0.64f, 0.12f), new Vector3(0.12f, 0.03f, 0.16f), Color.FromHex("#FFF3D6"));
                }
                // The side table is the one thing blocked. The bed itself adds no box, since the
                // customer has to get onto it from the floor.
                look.Obstacles.Add((new Vector3(-0.85f, 0.3f, 0.8f), new Vector3(0.45f, 0.6f, 0.45f)));
                look.CustomerSpot = Vector3.Zero;
                look.EmployeeSpot = new Vector3(0.85f, 0, massage ? 0.1f : -0.1f);
                look.EmployeeYaw = -90f;
                look.EffectPoint = new Vector3(0, 1.0f, massage ? 0.2f : 0.1f);
                break;
            }
            case FurnitureKind.ManicureTable:
            case FurnitureKind.NailPaintTable:
            {
                var paint = kind == FurnitureKind.NailPaintTable;
                look = Begin(parent, out t);
                Mat(t, new Vector3(0, 0, 0.6f), new Vector2(1.5f, 2.2f), paint ? SalonPalette.Pink : SalonPalette.Lilac);
                var stool = Prim.Node(t, "Stool", Vector3.Zero).transform;
                Prim.Cyl(stool, "Seat", new Vector3(0, 0.44f, 0), 0.5f, 0.1f, paint ? SalonPalette.PinkDark : SalonPalette.Leather);
                Prim.Cyl(stool, "Pole", new Vector3(0, 0.2f, 0), 0.08f, 0.4f, SalonPalette.Chrome);
                Prim.Cyl(stool, "Foot", new Vector3(0, 0.02f, 0), 0.45f, 0.04f, SalonPalette.ChromeDark);
                Prim.Box(stool, "Back", new Vector3(0, 0.8f, -0.24f), new Vector3(0.46f, 0.5f, 0.08f), paint ? SalonPalette.PinkDark : SalonPalette.Leather);
                var table = Prim.Node(t, "Table", new Vector3(0, 0, 0.62f)).transform;
                Prim.Box(table, "Top", new Vector3(0, 0.8f, 0), new Vector3(1.0f, 0.05f, 0.55f), SalonPalette.Cream);
                Prim.Box(table, "Apron", new Vector3(0, 0.72f, 0), new Vector3(0.96f, 0.12f, 0.5f), SalonPalette.Wood);
                // Lies on the table top at 0.825, shifted towards the customer; in station space
                // it is at z 0.52, and the effect point is set just above it.
                Prim.Box(table, "Cushion", new Vector3(0, 0.845f, -0.1f), new Vector3(0.3f, 0.04f, 0.16f), Color.white);
                for (var i = 0; i < 4; i++)
                {
                    Prim.Box(table, "Leg" + i, new Vector3((i % 2 == 0 ? -1 : 1) * 0.44f, 0.39f, (i < 2 ? -1 : 1) * 0.22f), new Vector3(0.05f, 0.78f, 0.05f), SalonPalette.WoodDark);
                }
                if (paint)
                {
                    var polish = new[] { "#F0457A", "#E5484D", "#8A5CC7", "#4C8DF6", "#FFD23F", "#6CC38A" };
                    for (var i = 0; i < polish.Length; i++)
                    {
                        // Six bottles run from x -0.42 to -0.17, which keeps them on the left of
                        // the table and clear of the lamp, whose left edge is at 0.21.
                        Prim.Cyl(table, "Polish" + i, new Vector3(-0.42f + i * 0.05f, 0.87f, 0.16f), 0.04f, 0.09f, Color.FromHex(polish[i]));
                    }
                    Prim.Box(table, "UvLamp", new Vector3(0.32f, 0.88f, 0.1f), new Vector3(0.22f, 0.1f, 0.18f), Color.white);
                    Prim.Box(table, "UvGlow", new Vector3(0.32f, 0.84f, 0.1f), new Vector3(0.18f, 0.02f, 0.14f), Color.FromHex("#B58CFF")).emission = 0.9f;
                }
                else
                {
                    Prim.Box(table, "Tray", new Vector3(0.32f, 0.84f, 0.12f), new Vector3(0.2f, 0.03f, 0.14f), SalonPalette.Chrome);
                    Prim.Ball(table, "Bowl", new Vector3(-0.32f, 0.86f, 0.1f), new Vector3(0.18f, 0.08f, 0.18f), SalonPalette.Water);
                }
                var chairB = Prim.Node(t, "WorkerStool", new Vector3(0, 0, 1.3f)).transform;
                Prim.Cyl(chairB, "Seat", new Vector3(0, 0.44f, 0), 0.4f, 0.08f, SalonPalette.Ink);
                Prim.Cyl(chairB, "Pole", new Vector3(0, 0.2f, 0), 0.06f, 0.4f, SalonPalette.Chrome);
                // The table fills z from 0.345 to 0.895 and parts the two people: the customer at
                // 0 and the worker at 1.25, turned by 180 to face back. Neither stool is blocked,
                // so both can be reached.
                look.Obstacles.Add((new Vector3(0, 0.4f, 0.62f), new Vector3(1.05f, 0.8f, 0.55f)));
                look.CustomerSpot = Vector3.Zero;
                look.EmployeeSpot = new Vector3(0, 0, 1.25f);
                look.EmployeeYaw = 180f;
                look.EffectPoint = new Vector3(0, 0.95f, 0.5f);
                break;
            }
            case FurnitureKind.PedicureChair:
            {
                look = Begin(parent, out t);
                Mat(t, new Vector3(0, 0, 0.3f), new Vector2(1.7f, 2.2f), SalonPalette.Mint);
                // The plinth and arms hang on this node too, so the whole throne dips on "Sit",
                // while the foot bath has its own node and stays level.
                var throne = Prim.Node(t, "Seat", Vector3.Zero).transform;
                Prim.Box(throne, "Plinth", new Vector3(0, 0.2f, -0.05f), new Vector3(0.8f, 0.4f, 0.75f), SalonPalette.Cream);
                Prim.Box(throne, "Cushion", new Vector3(0, 0.58f, -0.02f), new Vector3(0.72f, 0.14f, 0.62f), SalonPalette.PinkDark);
                Prim.Box(throne, "Back", new Vector3(0, 1.05f, -0.36f), new Vector3(0.72f, 0.85f, 0.14f), SalonPalette.PinkDark, new Vector3(-10, 0, 0));
                for (var s = -1; s <= 1; s += 2)
                {
                    Prim.Box(throne, "Arm" + s, new Vector3(s * 0.4f, 0.8f, -0.05f), new Vector3(0.1f, 0.1f, 0.6f), SalonPalette.Gold);
                }
                var bath = Prim.Node(t, "FootBath", new Vector3(0, 0, 0.62f)).transform;
                Prim.Box(bath, "Tub", new Vector3(0, 0.11f, 0), new Vector3(0.6f, 0.22f, 0.45f), SalonPalette.Porcelain);
                Prim.Box(bath, "Water", new Vector3(0, 0.2f, 0), new Vector3(0.52f, 0.04f, 0.37f), SalonPalette.Water).emission = 0.2f;
                var chair = look.Display.AddComponent<ChairAnimator>();
                chair.Animator = look.Animator;
                chair.Seat = throne;
                look.Chair = chair;
                // Blocks only the rear of the throne, z from -0.45 to -0.15. The customer's spot
                // at 0 and the foot bath in front stay open to walk onto.
                look.Obstacles.Add((new Vector3(0, 0.3f, -0.3f), new Vector3(0.8f, 0.6f, 0.3f)));
                look.CustomerSpot = Vector3.Zero;
                look.EmployeeSpot = new Vector3(0, 0, 1.12f);
                look.EmployeeYaw = 180f;
                look.EffectPoint = new Vector3(0, 0.35f, 0.6f);
                break;
            }
            case FurnitureKind.FacialRecliner:
            case FurnitureKind.MakeUpTable:
            {
                // The two kinds share the recliner and its animator; this flag changes the
                // colours, the piece standing at the -X side and where the worker stands.
                var makeUp = kind == FurnitureKind.MakeUpTable;
                look = Begin(parent, out t);
                Mat(t, new Vector3(0, 0, -0.3f), new Vector2(1.8f, 2.5f), makeUp ? SalonPalette.Pink : SalonPalette.Mint);
                var seat = Prim.Node(t, "Seat", Vector3.Zero).transform;
                var leather = makeUp ? SalonPalette.LeatherLight : SalonPalette.Mint;
                Prim.Box(seat, "Base", new Vector3(0, 0.22f, 0.1f), new Vector3(0.6f, 0.44f, 0.9f), SalonPalette.Cream);
                Prim.Box(seat, "Cushion", new Vector3(0, 0.52f, 0.05f), new Vector3(0.66f, 0.14f, 0.6f), leather);
                Prim.Box(seat, "Back", new Vector3(0, 0.72f, -0.45f), new Vector3(0.64f, 0.12f, 0.8f), leather, new Vector3(-30, 0, 0));
                Prim.Box(seat, "LegRest", new Vector3(0, 0.55f, 0.55f), new Vector3(0.62f, 0.12f, 0.5f), leather, new Vector3(-14, 0, 0));
                Prim.Box(seat, "HeadPad", new Vector3(0, 0.98f, -0.85f), new Vector3(0.34f, 0.1f, 0.24f), Color.white, new Vector3(-30, 0, 0));
                var chair = look.Display.AddComponent<ChairAnimator>();
                chair.Animator = look.Animator;
                chair.Seat = seat;
                look.Chair = chair;
                if (makeUp)
                {
                    var vanity = Prim.Node(t, "Vanity", new Vector3(-0.95f, 0, -0.3f)).transform;
                    Prim.Box(vanity, "Desk", new Vector3(0, 0.72f, 0), new Vector3(0.5f, 0.06f, 0.8f), SalonPalette.Cream);
                    Prim.Box(vanity, "Drawer", new Vector3(0, 0.5f, 0), new Vector3(0.46f, 0.4f, 0.76f), SalonPalette.Pink);
                    Prim.Box(vanity, "Mirror", new Vector3(-0.2f, 1.3f, 0), new Vector3(0.05f, 1.0f, 0.72f), SalonPalette.Mirror).emission = 0.25f;
                    for (var i = 0; i < 4; i++)
                    {
                        // Each pass adds one bulb on either edge of the mirror, at heights 0.88,
                        // 1.16, 1.44 and 1.72, so the two columns of four stay within the glass,
                        // which spans 0.8 to 1.8.
                        Prim.Ball(vanity, "Bulb" + i, new Vector3(-0.16f, 0.88f + i * 0.28f, 0.38f), 0.08f, Color.FromHex("#FFF4C7")).emission = 1f;
                        Prim.Ball(vanity, "BulbB" + i, new Vector3(-0.16f, 0.88f + i * 0.28f, -0.38f), 0.08f, Color.FromHex("#FFF4C7")).emission = 1f;
                    }
                    Prim.Cyl(vanity, "Lipstick", new Vector3(0.05f, 0.8f, 0.2f), 0.04f, 0.1f, SalonPalette.Lipstick);
                    Prim.Box(vanity, "Palette", new Vector3(0.05f, 0.76f, -0.15f), new Vector3(0.16f, 0.02f, 0.12f), SalonPalette.Ink);
                    look.Obstacles.Add((new Vector3(-0.95f, 0.5f, -0.3f), new Vector3(0.55f, 1f, 0.85f)));
                    // The worker stands across from the vanity, near the reclined head, and faces
                    // -X towards it.
                    look.EmployeeSpot = new Vector3(0.72f, 0, -0.55f);
                    look.EmployeeYaw = -90f;
                }
                else
                {
                    var steamer = Prim.Node(t, "Steamer", new Vector3(-0.8f, 0, -0.7f)).transform;
                    Prim.Cyl(steamer, "Base", new Vector3(0, 0.04f, 0), 0.4f, 0.08f, SalonPalette.ChromeDark);
                    Prim.Cyl(steamer, "Pole", new Vector3(0, 0.6f, 0), 0.05f, 1.2f, SalonPalette.Chrome);
                    Prim.Ball(steamer, "Tank", new Vector3(0, 1.25f, 0), new Vector3(0.3f, 0.3f, 0.3f), Color.white);
                    Prim.Box(steamer, "Nozzle", new Vector3(0.22f, 1.3f, 0), new Vector3(0.3f, 0.06f, 0.06f), SalonPalette.Chrome, new Vector3(0, 0, -15));
                    look.Obstacles.Add((new Vector3(-0.8f, 0.5f, -0.7f), new Vector3(0.4f, 1f, 0.4f)));
                    // Behind the head pad, which is at -0.85. The yaw is left at 0, so the worker
                    // looks along +Z over the customer's face.
                    look.EmployeeSpot = new Vector3(0, 0, -1.5f);
                }
                look.CustomerSpot = Vector3.Zero;
                look.EffectPoint = new Vector3(0, 1.1f, -0.7f);
                break;
            }
            default:
                // Reached for a value with no case, such as a number cast to the enum. Nothing has
                // been created by then, so the parent is left as it was.
                throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
        return look;
    }

    // ---- the rest of the salon ----

    /// <summary>A wooden crate with a label over it (an icon picture name); an Animator drives its "Open".</summary>
    public static GameObject Crate(Transform parent, string name, string iconName)
    {
        var go = Prim.Node(parent, name, Vector3.Zero);
        // Only the root gets the layer here, and it is also the object that carries the collider.
        go.layer = (int)Game.Core.Bindings.Layers.Unlockable;
        var animator = go.AddComponent<Animator>();
        // Body, planks and cross share this node because CrateAnimator punches and shrinks it as
        // one; lid and label stay outside so that they can go their own way.
        var box = Prim.Node(go.transform, "Box", Vector3.Zero).transform;
        Prim.Box(box, "Body", new Vector3(0, 0.45f, 0), new Vector3(0.95f, 0.9f, 0.95f), SalonPalette.CrateWood);
        for (var i = 0; i < 3; i++)
        {
            // Three rows at heights 0.12, 0.45 and 0.78, within the body's 0 to 0.9. At 0.48 out
            // they stick 0.015 beyond the sides, so they are not buried in the wood.
            var y = 0.12f + i * 0.33f;
            Prim.Box(box, "PlankF" + i, new Vector3(0, y, 0.48f), new Vector3(0.97f, 0.08f, 0.02f), SalonPalette.CrateDark);
            Prim.Box(box, "PlankB" + i, new Vector3(0, y, -0.48f), new Vector3(0.97f, 0.08f, 0.02f), SalonPalette.CrateDark);
            Prim.Box(box, "PlankL" + i, new Vector3(-0.48f, y, 0), new Vector3(0.02f, 0.08f, 0.97f), SalonPalette.CrateDark);
            Prim.Box(box, "PlankR" + i, new Vector3(0.48f, y, 0), new Vector3(0.02f, 0.08f, 0.97f), SalonPalette.CrateDark);
        }
        Prim.Box(box, "Cross", new Vector3(0, 0.45f, 0.49f), new Vector3(0.08f, 1.1f, 0.02f), SalonPalette.CrateDark, new Vector3(0, 0, 42));
        // The lid has its own node because it jumps, turns and shrinks apart from the box. Ribbons
        // and bow hang on it and fly along.
        var lid = Prim.Node(go.transform, "Lid", new Vector3(0, 0.92f, 0)).transform;
        Prim.Box(lid, "Top", Vector3.Zero, new Vector3(1.02f, 0.08f, 1.02f), SalonPalette.CrateDark);
        Prim.Box(lid, "Ribbon1", new Vector3(0, 0.045f, 0), new Vector3(1.03f, 0.02f, 0.14f), SalonPalette.PinkDark);
        Prim.Box(lid, "Ribbon2", new Vector3(0, 0.045f, 0), new Vector3(0.14f, 0.02f, 1.03f), SalonPalette.PinkDark);
        Prim.Ball(lid, "Bow", new Vector3(0, 0.1f, 0), new Vector3(0.22f, 0.12f, 0.14f), SalonPalette.Pink);
        var collider = go.AddComponent<BoxCollider>();
        // Covers heights from -0.05 to 1.15, so it takes in the bow, and reaches 0.075 past the
        // body on each side. It stays on the root and keeps its size while the box shrinks and the
        // lid flies off.
        collider.center = new Vector3(0, 0.55f, 0);
        collider.size = new Vector3(1.1f, 1.2f, 1.1f);

        var label = WorldWidgets.Canvas(go.transform, "CrateLabel", new Vector3(0, 1.75f, 0), new Vector2(150, 150), 0.0055f);
        WorldWidgets.BubbleBack(label.transform, new Vector2(150, 150));
        var picture = UiKit.Image(label.transform, "What", SalonChain.Runtime.UI.AnchorPreset.MiddleCenter, new Vector2(100, 100), Vector2.Zero, Color.clear, SalonChain.Runtime.UI.ImageShape.Sprite);
        picture.sprite = iconName;
        // Keeps the picture from catching pointer hits meant for what is behind it.
        picture.raycastTarget = false;
        picture.gameObject.AddComponent<IconPicture>().Image = picture;
        // Bobbing takes its rest position from the label in Awake, so the canvas has to be in
        // place first. It then moves between 1.67 and 1.83, above the lid.
        label.gameObject.AddComponent<Bobbing>();

        var anim = go.AddComponent<CrateAnimator>();
        // Gives CrateAnimator the Animator from the same object, so an "Open" trigger set on the
        // returned crate's Animator is the one it consumes.
        anim.Animator = animator;
        anim.Box = box;
        anim.Lid = lid;
        anim.Label = label.gameObject;
        return go;
    }
}

/// <summary>Bobs an object gently up and down (crate labels, arrows).</summary>
public sealed class Bobbing : Component
{
    /// <summary>
    /// The rest position the swing is added to. It is read once, so moving the object later has no
    /// lasting effect; move its parent instead.
    /// </summary>
    private Vector3 m_Home;
    /// <summary>
    /// Seconds gathered while the component updates, so a pause in updates resumes the swing where
    /// it stopped.
    /// </summary>
    private float m_Time;

    public float Height = 0.08f;
    /// <summary>
    /// Radians per second: at 2.2 a full swing takes 2π / 2.2, about 2.9 seconds. It multiplies the
    /// whole gathered time, so changing it midway makes the object jump to another point of the
    /// swing.
    /// </summary>
    public float Speed = 2.2f;

    protected override void Awake() => m_Home = transform.localPosition;

    protected override void LateUpdate()
    {
        m_Time += engine.Time.deltaTime;
        // Starts at rest, as the sine of 0 is 0, and first peaks at Height after about 0.7
        // seconds. The position is worked out from the home each frame and not added to the last
        // one, so no drift builds up, but a tween on the same local position would be overwritten.
        transform.localPosition = m_Home + new Vector3(0, MathF.Sin(m_Time * Speed) * Height, 0);
    }
}
