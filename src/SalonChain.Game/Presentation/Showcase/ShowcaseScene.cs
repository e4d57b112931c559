/*
 * Builds a demonstration scene in one pass: camera and light, floor, furniture, navigation map,
 * walkers, sign, then the interface. Box makes the solid pieces. The position tables are shared,
 * so picture and map move together: Obstacles, PlantPosition and SignPosition both place things
 * and block the map, while Waypoints gives the walkers their starting points here and their
 * targets in ShowcaseWalker. The floor is centred on the origin with X across, Z deep and its
 * surface at height 0; the two-part vectors in Obstacles hold X and Z.
 */
using System.Numerics;
using SalonChain.Runtime.Cameras;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Navigation;
using SalonChain.Runtime.Particles;
using SalonChain.Runtime.Physics;
using SalonChain.Runtime.Rendering;

namespace SalonChain.Game.Presentation.Showcase;

/// <summary>
/// A small scene that shows the runtime at work until the real game scenes arrive: a tiled floor, some
/// furniture, people walking around it, a spinning sign and a click counter.
/// </summary>
public static class ShowcaseScene
{
    /// <summary>
    /// Keep both floor sizes whole: the tile loops cut them to integers. A width of 8.5 would still
    /// lay 8 columns, from -4.25 to 3.75, and leave a bare strip 0.5 wide.
    /// </summary>
    public const float FloorWidth = 8f;
    public const float FloorDepth = 12f;

    private static readonly Color s_tileA = Color.FromHex("#F3E3D3");
    private static readonly Color s_tileB = Color.FromHex("#E2C9B6");
    private static readonly Color s_grout = Color.FromHex("#8C7466");
    private static readonly Color s_wall = Color.FromHex("#F7B7C4");
    private static readonly Color s_furniture = Color.FromHex("#6D8FB3");

    /// <summary>Boxes the walkers go around: centre and size on the floor.</summary>
    public static readonly (Vector2 Centre, Vector2 Size)[] Obstacles =
    {
        (new Vector2(-1.6f, 1.8f), new Vector2(2.4f, 1.0f)),
        (new Vector2(1.9f, -1.2f), new Vector2(1.2f, 1.2f)),
        (new Vector2(-2.0f, -3.2f), new Vector2(1.0f, 1.6f)),
    };

    public static void Build(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var cam = engine.CreateObject("Main Camera");
        // From 16 up and 12.5 back, the view drops at about 52 degrees (16 over 12.7) towards a
        // point near the middle of the floor.
        cam.transform.position = new Vector3(0, 16f, -12.5f);
        cam.transform.LookAt(new Vector3(0, 0, 0.2f));
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 42f;
        camera.backgroundColor = Color.FromHex("#BFE3EE");

        var sun = engine.CreateObject("Sun");
        sun.transform.forward = new Vector3(-0.45f, -1f, 0.35f);
        sun.AddComponent<Light>();

        BuildFloor(engine);
        BuildFurniture(engine);
        // The map is set before the walkers are built, so their agents never exist without one.
        BuildNavigation(engine);
        BuildWalkers(engine);
        BuildSign(engine);
        ShowcaseUi.Build(engine);
    }

    /// <summary>
    /// Position and scale are local, so a scaled parent scales them too. The renderer is returned
    /// so that callers can adjust shadow, glow or rotation.
    /// </summary>
    private static MeshRenderer Box(Engine engine, string name, Transform? parent, Vector3 pos, Vector3 scale, Color color, MeshShape shape = MeshShape.Cube)
    {
        var go = engine.CreateObject(name, parent);
        go.transform.localPosition = pos;
        go.transform.localScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.shape = shape;
        r.color = color;
        return r;
    }

    private static void BuildFloor(Engine engine)
    {
        var floor = engine.CreateObject("Floor");
        // The slab is 0.1 thick and centred at -0.06, so its top lies at -0.01, just under the
        // tiles. It shows through their gaps without sharing their plane.
        Box(engine, "Grout", floor.transform, new Vector3(0, -0.06f, 0), new Vector3(FloorWidth + 0.1f, 0.1f, FloorDepth + 0.1f), s_grout).castShadow = false;
        var tiles = engine.CreateObject("Tiles", floor.transform);
        for (var x = 0; x < (int)FloorWidth; x++)
        {
            for (var z = 0; z < (int)FloorDepth; z++)
            {
                // The half unit moves from a cell's corner to its centre: x runs from -3.5 to 3.5
                // and z from -5.5 to 5.5.
                var pos = new Vector3(x - FloorWidth / 2 + 0.5f, 0, z - FloorDepth / 2 + 0.5f);
                // At 0.94 on a grid of 1, neighbouring tiles leave a gap of 0.06 for the grout.
                // The parity of x + z makes the chequerboard: 0,0 and 1,1 share a colour, 1,0
                // takes the other.
                var tile = Box(engine, $"Tile {x},{z}", tiles.transform, pos, new Vector3(0.94f, 1, 0.94f), (x + z) % 2 == 0 ? s_tileA : s_tileB, MeshShape.Plane);
                tile.castShadow = false;
            }
        }
        var walls = engine.CreateObject("Walls");
        // The centre lies half a thickness past the floor's edge, so the inner face meets the
        // tiles at z = 6. The extra 0.4 of width covers the ends of both side walls, 0.2 each.
        Box(engine, "Back Wall", walls.transform, new Vector3(0, 1.2f, FloorDepth / 2 + 0.1f), new Vector3(FloorWidth + 0.4f, 2.4f, 0.2f), s_wall);
        Box(engine, "Left Wall", walls.transform, new Vector3(-FloorWidth / 2 - 0.1f, 1.2f, 0), new Vector3(0.2f, 2.4f, FloorDepth), s_wall * 0.92f);
        // The centre height is half the wall's height, here 0.3 for 0.6, which keeps the base on
        // the floor; change the two together.
        Box(engine, "Right Wall", walls.transform, new Vector3(FloorWidth / 2 + 0.1f, 0.3f, 0), new Vector3(0.2f, 0.6f, FloorDepth), s_wall * 0.92f);
    }

    private static void BuildFurniture(Engine engine)
    {
        var root = engine.CreateObject("Furniture");
        for (var i = 0; i < Obstacles.Length; i++)
        {
            var (c, s) = Obstacles[i];
            // The second part of each pair is depth along Z. Centred at 0.45 with a height of 0.9,
            // the counter stands on the floor.
            var counter = Box(engine, $"Counter{i + 1}", root.transform, new Vector3(c.X, 0.45f, c.Y), new Vector3(s.X, 0.9f, s.Y), s_furniture);
            counter.gameObject.AddComponent<BoxCollider>();
            // As a child of the scaled counter, the top is measured in fractions of it: 0.55 of
            // 0.9 puts its centre at 0.945, and 0.1 of 0.9 makes it 0.09 thick, so it rests
            // exactly on the counter. The 1.04 gives a 4 percent overhang.
            Box(engine, "Top", counter.transform, new Vector3(0, 0.55f, 0), new Vector3(1.04f, 0.1f, 1.04f), Color.FromHex("#E4DCD2"));
        }
        var plant = engine.CreateObject("Plant", root.transform);
        plant.transform.localPosition = PlantPosition;
        Box(engine, "Pot", plant.transform, new Vector3(0, 0.3f, 0), new Vector3(0.6f, 0.6f, 0.6f), Color.FromHex("#C9744B"), MeshShape.Cylinder);
        Box(engine, "Leaves", plant.transform, new Vector3(0, 0.95f, 0), new Vector3(0.9f, 0.9f, 0.9f), Color.FromHex("#5DAE6B"), MeshShape.Sphere);
        // The frame's centre is 0.02 in front of the back wall's inner face, and the quarter turn
        // stands the ring upright against it.
        Box(engine, "Mirror Frame", root.transform, new Vector3(1.5f, 1.4f, FloorDepth / 2 - 0.02f), new Vector3(1.2f, 1f, 1.2f), Color.FromHex("#E9C46A"), MeshShape.Torus)
            .transform.localRotation = Quat.Euler(90, 0, 0);
        var mirror = Box(engine, "Mirror", root.transform, new Vector3(1.5f, 1.4f, FloorDepth / 2 - 0.01f), new Vector3(0.9f, 0.02f, 0.9f), Color.FromHex("#CFE8F5"), MeshShape.Cylinder);
        // The disc is thin along its own Y axis; the quarter turn about X points that axis along
        // Z, so the disc lies flat to the wall.
        mirror.transform.localRotation = Quat.Euler(90, 0, 0);
        mirror.emission = 0.5f;
    }

    /// <summary>The walkable floor: the tiles less the counters, the plant and the sign.</summary>
    private static void BuildNavigation(Engine engine)
    {
        // The agent radius equals the one BuildWalkers gives each NavAgent; change both together,
        // or map and walkers disagree about a body's width.
        var map = new NavMap(cellSize: 0.2f, agentRadius: 0.3f);
        // The rectangle is given by its lowest corner and its size: from -4, -6 it reaches 4, 6,
        // the same area as the tiles.
        map.AddWalkable(new FloorRect(-FloorWidth / 2, -FloorDepth / 2, FloorWidth, FloorDepth));
        foreach (var (c, s) in Obstacles)
        {
            map.AddObstacle(new Vector3(c.X, 0, c.Y), new Vector3(s.X, 0, s.Y));
        }
        // Each circle is 0.05 wider than what stands there: 0.35 for the pot's half-width of 0.3,
        // and 0.4 for the pedestal's 0.35.
        map.AddObstacleCircle(PlantPosition, 0.35f);
        map.AddObstacleCircle(SignPosition, 0.4f);
        engine.Navigation.map = map;
    }

    public static readonly Vector3 PlantPosition = new(3.2f, 0, 5.2f);

    public static readonly Vector3 SignPosition = new(0.2f, 0, 2.8f);

    private static readonly Color[] s_shirts =
    {
        Color.FromHex("#E76F51"), Color.FromHex("#2A9D8F"), Color.FromHex("#8E7DBE"), Color.FromHex("#F4A261"),
    };

    private static readonly Color[] s_hair =
    {
        Color.FromHex("#3B2A20"), Color.FromHex("#D9A441"), Color.FromHex("#7A3B2E"), Color.FromHex("#1F1F1F"),
    };

    /// <summary>Points on the floor clear of the furniture, for walkers to head to.</summary>
    public static readonly Vector3[] Waypoints =
    {
        new(-3f, 0, 4.8f), new(0.5f, 0, 4.5f), new(3f, 0, 3.5f), new(3f, 0, -0.2f), new(0.3f, 0, 0.1f),
        new(-3.2f, 0, 0.2f), new(-0.2f, 0, -2.6f), new(3f, 0, -3.8f), new(-0.6f, 0, -5.2f), new(-3.2f, 0, -5.2f),
    };

    private static void BuildWalkers(Engine engine)
    {
        var root = engine.CreateObject("Walkers");
        for (var i = 0; i < 4; i++)
        {
            var person = engine.CreateObject($"Walker{i + 1}", root.transform);
            // Every second waypoint is a starting point: 0, 2, 4 and 6. With ten waypoints this
            // rule has room for five walkers; a sixth would index past the end.
            person.transform.localPosition = Waypoints[i * 2];
            // ShowcaseWalker finds this child by the name "Body" and bobs it, while the collider,
            // the shadow and the agent stay on the person and keep to the floor.
            var body = engine.CreateObject("Body", person.transform);
            Box(engine, "Legs", body.transform, new Vector3(0, 0.3f, 0), new Vector3(0.34f, 0.6f, 0.24f), Color.FromHex("#3D405B"));
            // The remainder makes colours repeat if there are ever more walkers than shirts; the
            // hair below works the same way.
            Box(engine, "Shirt", body.transform, new Vector3(0, 0.85f, 0), new Vector3(0.5f, 0.65f, 0.34f), s_shirts[i % s_shirts.Length], MeshShape.Capsule);
            Box(engine, "Head", body.transform, new Vector3(0, 1.36f, 0), new Vector3(0.36f, 0.38f, 0.36f), Color.FromHex("#F1C6A5"), MeshShape.Sphere);
            Box(engine, "Hair", body.transform, new Vector3(0, 1.47f, -0.03f), new Vector3(0.4f, 0.26f, 0.4f), s_hair[i % s_hair.Length], MeshShape.Sphere);
            // Set at half the head's depth on the +Z side, the nose shows which way a walker
            // faces.
            Box(engine, "Nose", body.transform, new Vector3(0, 1.35f, 0.18f), new Vector3(0.07f, 0.07f, 0.07f), Color.FromHex("#E5A98A"), MeshShape.Sphere);
            var shadow = person.AddComponent<BlobShadow>();
            shadow.radius = 0.36f;
            var hit = person.AddComponent<BoxCollider>();
            // With the centre at half of 1.6, the box runs from the floor to 1.6, the top of the
            // hair.
            hit.center = new Vector3(0, 0.8f, 0);
            hit.size = new Vector3(0.6f, 1.6f, 0.6f);
            var agent = person.AddComponent<NavAgent>();
            // Speeds are 1.3, 1.5, 1.7 and 1.9, so the walkers do not move in step.
            agent.speed = 1.3f + 0.2f * i;
            agent.acceleration = 6f;
            agent.angularSpeed = 540f;
            // ShowcaseWalker adds 0.05 to this when it tests for arrival, so a stop counts from
            // 0.15 away.
            agent.stoppingDistance = 0.1f;
            agent.radius = 0.3f;
            person.AddComponent<ShowcaseWalker>();
        }
    }

    private static void BuildSign(Engine engine)
    {
        var sign = engine.CreateObject("Sign");
        sign.transform.position = SignPosition;
        Box(engine, "Pedestal", sign.transform, new Vector3(0, 0.25f, 0), new Vector3(0.7f, 0.5f, 0.7f), Color.FromHex("#F4F1EC"), MeshShape.Cylinder);
        // Ring and gem share this parent so that one pair of tweens moves both; the gem's own tilt
        // is kept relative to it.
        var spinner = engine.CreateObject("Spinner", sign.transform);
        // This height is the low end of the bob: ShowcaseSpinner reads it in Start and swings up
        // from there to 1.45.
        spinner.transform.localPosition = new Vector3(0, 1.2f, 0);
        Box(engine, "Ring", spinner.transform, Vector3.Zero, new Vector3(0.9f, 0.9f, 0.9f), Color.FromHex("#FFD166"), MeshShape.Torus).emission = 0.15f;
        Box(engine, "Gem", spinner.transform, Vector3.Zero, new Vector3(0.4f, 0.4f, 0.4f), Color.FromHex("#EF476F"), MeshShape.Cube).transform.localRotation = Quat.Euler(45, 0, 45);
        spinner.AddComponent<ShowcaseSpinner>();
        var sparkles = engine.CreateObject("Sparkles", sign.transform);
        sparkles.transform.localPosition = new Vector3(0, 0.6f, 0);
        // The quarter turn swings the emitter's local +Z axis upwards. The emitter hangs on the
        // sign, not on the spinner, so it does not turn with the ring.
        sparkles.transform.localRotation = Quat.Euler(-90, 0, 0);
        var emitter = sparkles.AddComponent<ParticleEmitter>();
        emitter.shape = ParticleShape.Cone;
        emitter.shapeRadius = 0.3f;
        emitter.shapeAngle = 30f;
        // With lifetimes of 1.2 to 1.8 seconds, this rate keeps about 21 particles alive (14 times
        // 1.5).
        emitter.rateOverTime = 14f;
        emitter.startLifetime = new FloatRange(1.2f, 1.8f);
        emitter.startSpeed = new FloatRange(0.8f, 1.4f);
        emitter.startSize = new FloatRange(0.12f, 0.2f);
        emitter.startColor = Color.FromHex("#FFD166");
        emitter.startColor2 = Color.FromHex("#FF8FAB");
        emitter.gravityModifier = 0.05f;
        emitter.endSizeMultiplier = 0.3f;
        emitter.fadeOut = true;
        emitter.simulationSpace = ParticleSimulationSpace.World;
        var label = engine.CreateObject("Title", sign.transform);
        // Parented to the sign, so the title stays still, and high enough to clear the ring, whose
        // centre rises to 1.45.
        label.transform.localPosition = new Vector3(0, 2.1f, 0);
        var text = label.AddComponent<TextMesh>();
        text.text = "SalonChain";
        text.size = 0.5f;
        text.color = Color.white;
    }
}
