/*
 * Builds the models for shop items, the delivery cart, the shopping bag, the delivery vehicles and
 * street cars, and registers each builder with the engine under a string key. RegisterItems covers
 * the item looks alone; Register calls it, gives an object pool to item types that lack one, then
 * adds the remaining builders. A builder creates a root object, adds the game component, hangs
 * Prim meshes beneath it and returns the root, and where the component needs parts such as doors,
 * flaps or a display node it stores them in the component's fields. Registration has to come
 * before anything is instantiated by key or drawn from those pools.
 */
using System.Numerics;
using SalonChain.Game.Business.Products;
using SalonChain.Game.Business.Transport;
using SalonChain.Game.Core;
using SalonChain.Game.Presentation.Effects;
using SalonChain.Runtime.Animation;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Physics;
using SalonChain.Runtime.Rendering;

namespace SalonChain.Game.Presentation.Salon;

/// <summary>
/// The product loop's looks: one small model per item kind (pooled under its pool id), the delivery cart,
/// the shopping bag, the three delivery vehicles and the street's cars.
/// </summary>
public static class ProductTemplates
{
    /// <summary>
    /// The enum member's name is appended to this prefix, so Shampoo_2 gets
    /// "Products/Item/Shampoo_2"; renaming a member changes its key as well.
    /// </summary>
    public const string ItemKeyPrefix = "Products/Item/";
    public const string TruckKey = "Products/Truck";
    public const string HumanKey = "Products/DeliveryPerson";
    public const string ScooterKey = "Products/Scooter";
    public const string CarKey = "Products/Car";

    /// <summary>
    /// Shared by the cart and the bag, which multiply it by 0.95 or 0.9 to set flaps and folds
    /// slightly apart from the main faces.
    /// </summary>
    private static readonly Color Paper = Color.FromHex("#E8D2A8");
    private static readonly Color Bill = Color.FromHex("#7CC47F");

    public static string ItemKey(Item.Type type) => ItemKeyPrefix + type;

    /// <summary>The item looks only (the host's pools are made from them before any salon is built).</summary>
    public static void RegisterItems(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        foreach (var type in Enum.GetValues<Item.Type>())
        {
            // The lambda captures this iteration's value, so each key keeps building its own type
            // after the loop has moved on.
            var t = type;
            engine.Prefabs.Register(ItemKey(t), (e, parent) => BuildItem(e, parent, t));
        }
    }

    /// <summary>
    /// Item builders are registered again here even if RegisterItems ran earlier, so repeating a
    /// key must stay acceptable to the prefab registry. Pools are treated differently: an existing
    /// one is left alone.
    /// </summary>
    public static void Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        RegisterItems(engine);
        foreach (var type in Enum.GetValues<Item.Type>())
        {
            var t = type;
            var poolId = t.PoolId();
            // A pool that already exists, for example one the host made earlier, is kept as it is
            // instead of being registered a second time.
            if (engine.Pools.Has(poolId))
            {
                continue;
            }
            // A GlobalPoolManager in the scene takes the registration and receives the prefab key;
            // only without one does the engine's own pool get a factory. Both routes end at the
            // same item key, so the look is defined once.
            if (BusinessServicesPools(engine) is { } pools)
            {
                pools.RegisterPool(poolId, ItemKey(t));
            }
            else
            {
                engine.Pools.Register(poolId, () => engine.Prefabs.Instantiate(ItemKey(t)));
            }
        }
        engine.Prefabs.Register(ProductCart.TemplateKey, BuildCart);
        engine.Prefabs.Register(ProductCart.BagTemplateKey, BuildBag);
        engine.Prefabs.Register(TruckKey, BuildTruck);
        engine.Prefabs.Register(HumanKey, BuildDeliveryPerson);
        engine.Prefabs.Register(ScooterKey, BuildScooter);
        // The colour is drawn inside the lambda, so it is chosen afresh each time the builder
        // runs, not once at registration.
        engine.Prefabs.Register(CarKey, (e, parent) => BuildCar(e, parent, e.Random.Range(0, CarColors.Length)));
    }

    /// <summary>
    /// Inactive objects are searched too, so a manager that is switched off still counts. Null is a
    /// normal answer and selects the fallback in Register. Nothing is cached: the search is
    /// repeated for each type that needs a pool.
    /// </summary>
    private static GlobalPoolManager? BusinessServicesPools(Engine engine) =>
        engine.FindObjectOfType<GlobalPoolManager>(includeInactive: true);

    // ---- items ----

    public static GameObject BuildItem(Engine e, Transform? parent, Item.Type type)
    {
        // The component's class comes from Item.ClassOf and is created by reflection, so that
        // class needs a public parameterless constructor and must derive from Item, or this line
        // throws.
        var root = e.CreateObject(type.ToString(), parent);
        var item = (Item)root.AddComponent((Component)Activator.CreateInstance(Item.ClassOf(type))!);
        var m = root.transform;
        // Parts are mostly stacked upwards from y = 0 by centre and size. The Shampoo bottle,
        // centre 0.12 and height 0.24, fills 0 to 0.24, and its cap, centre 0.27 and height 0.06,
        // continues from 0.24 to 0.30. Changing a height therefore means moving the centre and
        // whatever stands on top. A type with no case yields the component without meshes.
        switch (type)
        {
            case Item.Type.MoneyBill:
                Prim.Box(m, "Note", Vector3.Zero, new Vector3(0.5f, 0.03f, 0.26f), Bill);
                // The band's underside is at 0.015, exactly the note's top, and its 0.27 depth
                // overhangs the 0.26 note so the edges do not coincide.
                Prim.Box(m, "Band", new Vector3(0, 0.02f, 0), new Vector3(0.12f, 0.01f, 0.27f), Color.FromHex("#F3F0EA"));
                break;
            case Item.Type.Shampoo:
                Prim.Cyl(m, "Bottle", new Vector3(0, 0.12f, 0), 0.14f, 0.24f, SalonPalette.MintDark);
                // The label's front is at z = 0.071, just beyond the bottle's radius of 0.07;
                // moved back any further, its middle would sink into the bottle.
                Prim.Box(m, "Label", new Vector3(0, 0.12f, 0.066f), new Vector3(0.1f, 0.1f, 0.01f), SalonPalette.Cream);
                Prim.Cyl(m, "Cap", new Vector3(0, 0.27f, 0), 0.08f, 0.06f, SalonPalette.Cream);
                break;
            case Item.Type.Shampoo_2:
                Prim.Box(m, "Bottle", new Vector3(0, 0.13f, 0), new Vector3(0.15f, 0.26f, 0.09f), SalonPalette.Lilac);
                Prim.Box(m, "Label", new Vector3(0, 0.12f, 0.047f), new Vector3(0.1f, 0.12f, 0.01f), Color.white);
                Prim.Cyl(m, "Neck", new Vector3(0, 0.28f, 0), 0.05f, 0.04f, SalonPalette.Ink);
                Prim.Box(m, "Pump", new Vector3(0.03f, 0.31f, 0), new Vector3(0.08f, 0.02f, 0.03f), SalonPalette.Ink);
                break;
            case Item.Type.Lotion:
                Prim.Cyl(m, "Bottle", new Vector3(0, 0.11f, 0), 0.13f, 0.22f, SalonPalette.Pink);
                Prim.Cyl(m, "Band", new Vector3(0, 0.13f, 0), 0.135f, 0.05f, SalonPalette.Cream);
                Prim.Cone(m, "Nozzle", new Vector3(0, 0.26f, 0), 0.09f, 0.08f, SalonPalette.PinkDark);
                break;
            case Item.Type.BlowDryerPack:
                Prim.Box(m, "Box", new Vector3(0, 0.1f, 0), new Vector3(0.24f, 0.2f, 0.14f), Color.FromHex("#5DA9E9"));
                // The 90 degree turn about z lays the cylinder along x, so its 0.14 height becomes
                // its width across the box front.
                Prim.Cyl(m, "Dryer", new Vector3(0.02f, 0.12f, 0.075f), 0.08f, 0.14f, Color.white, new Vector3(0, 0, 90));
                Prim.Box(m, "Handle", new Vector3(-0.02f, 0.07f, 0.075f), new Vector3(0.03f, 0.08f, 0.02f), Color.white);
                break;
            case Item.Type.HairPackTube:
                Prim.Capsule(m, "Tube", new Vector3(0, 0.05f, 0), 0.1f, 0.28f, Color.FromHex("#F59B42"), new Vector3(0, 0, 90));
                // Turned like the tube, the cap starts at x = 0.135, slightly inside the tube's
                // end at 0.14, so no gap shows.
                Prim.Cyl(m, "Cap", new Vector3(0.16f, 0.05f, 0), 0.06f, 0.05f, Color.white, new Vector3(0, 0, 90));
                break;
            case Item.Type.WigMale:
            case Item.Type.WigFemale:
                // The cast requires Item.ClassOf to give a WigItem for both wig types.
                BuildWig(m, (WigItem)item, type == Item.Type.WigFemale);
                break;
            case Item.Type.NailPolishPack:
                Prim.Box(m, "Card", new Vector3(0, 0.1f, -0.03f), new Vector3(0.24f, 0.2f, 0.02f), Color.white);
                var polish = new[] { Color.FromHex("#E63B60"), Color.FromHex("#9B59B6"), Color.FromHex("#F1948A") };
                // The count must match the three colours above. Bottles land at x = -0.07, 0 and
                // 0.07, inside the card's half width of 0.12, and each brush starts at y = 0.11,
                // where its bottle ends.
                for (var i = 0; i < 3; i++)
                {
                    Prim.Cyl(m, "Polish" + i, new Vector3(-0.07f + i * 0.07f, 0.07f, 0), 0.05f, 0.08f, polish[i]);
                    Prim.Cyl(m, "Brush" + i, new Vector3(-0.07f + i * 0.07f, 0.14f, 0), 0.025f, 0.06f, SalonPalette.Ink);
                }
                break;
            case Item.Type.ManiPediSachet:
                Prim.Box(m, "Sachet", new Vector3(0, 0.1f, 0), new Vector3(0.2f, 0.2f, 0.04f), Color.FromHex("#F7C6D9"));
                Prim.Box(m, "Seal", new Vector3(0, 0.195f, 0), new Vector3(0.21f, 0.02f, 0.045f), SalonPalette.PinkDark);
                Prim.Ball(m, "Flower", new Vector3(0, 0.1f, 0.022f), new Vector3(0.07f, 0.07f, 0.01f), Color.white);
                break;
            case Item.Type.MakeupKit:
                Prim.Box(m, "Case", new Vector3(0, 0.05f, 0), new Vector3(0.26f, 0.1f, 0.18f), SalonPalette.Ink);
                Prim.Box(m, "Lid", new Vector3(0, 0.11f, 0), new Vector3(0.27f, 0.02f, 0.19f), SalonPalette.VipGold);
                Prim.Box(m, "Clasp", new Vector3(0, 0.07f, 0.092f), new Vector3(0.04f, 0.04f, 0.01f), SalonPalette.VipGold);
                break;
            case Item.Type.WaxingKit:
                Prim.Cyl(m, "Jar", new Vector3(0, 0.07f, 0), 0.16f, 0.14f, Color.FromHex("#F4C542"));
                Prim.Cyl(m, "Lid", new Vector3(0, 0.15f, 0), 0.17f, 0.03f, SalonPalette.Cream);
                Prim.Box(m, "Stick", new Vector3(0.05f, 0.2f, 0), new Vector3(0.02f, 0.14f, 0.03f), SalonPalette.Wood, new Vector3(0, 0, -20));
                break;
            case Item.Type.LiceComb:
                Prim.Box(m, "Spine", new Vector3(0, 0.16f, 0), new Vector3(0.26f, 0.04f, 0.03f), SalonPalette.MintDark);
                for (var i = 0; i < 8; i++)
                {
                    // The eight teeth run from x = -0.11 to 0.107, within the spine's half width
                    // of 0.13. Their tops at 0.145 reach into the spine, which starts at 0.14, so
                    // they look joined.
                    Prim.Box(m, "Tooth" + i, new Vector3(-0.11f + i * 0.031f, 0.09f, 0), new Vector3(0.012f, 0.11f, 0.02f), SalonPalette.MintDark);
                }
                break;
            case Item.Type.CurlingIron:
                Prim.Cyl(m, "Barrel", new Vector3(0, 0.2f, 0), 0.05f, 0.2f, SalonPalette.ChromeDark);
                Prim.Cyl(m, "Handle", new Vector3(0, 0.06f, 0), 0.06f, 0.12f, SalonPalette.PinkDark);
                Prim.Box(m, "Clamp", new Vector3(0.03f, 0.2f, 0), new Vector3(0.015f, 0.16f, 0.04f), SalonPalette.Chrome);
                break;
        }
        // Small and many: they cast no shadows.
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            // The search includes inactive objects because the wig variants are already hidden at
            // this point; otherwise they would be skipped and keep their shadow setting when shown
            // later.
            r.castShadow = false;
        }
        return root;
    }

    /// <summary>
    /// Builds three alternative looks, each under its own node so that a single SetActive shows or
    /// hides all its parts. All three are left inactive, so a new wig shows nothing until one of
    /// m_Variants is activated.
    /// </summary>
    private static void BuildWig(Transform m, WigItem wig, bool female)
    {
        var colors = SalonPalette.HairColors;
        var variants = new List<GameObject>();
        for (var v = 0; v < 3; v++)
        {
            var look = Prim.Node(m, "Variant" + v, Vector3.Zero).transform;
            // Male variants use colour indices 0, 3 and 6 and female ones 1, 4 and 7, wrapped to
            // the palette's length. With six colours, for instance, male variant 2 would wrap to
            // index 0 and match variant 0. The palette must not be empty, since the remainder
            // would then divide by zero.
            var hair = colors[(v * 3 + (female ? 1 : 0)) % colors.Length];
            Prim.Ball(look, "Cap", new Vector3(0, 0.1f, 0), new Vector3(0.22f, 0.16f, 0.22f), hair);
            if (female)
            {
                Prim.Box(look, "Long", new Vector3(0, 0.02f, -0.06f), new Vector3(0.2f, 0.18f, 0.08f), hair);
                if (v == 1)
                {
                    Prim.Ball(look, "Bun", new Vector3(0, 0.2f, -0.04f), 0.09f, hair);
                }
            }
            else
            {
                Prim.Box(look, "Fringe", new Vector3(0, 0.12f, 0.09f), new Vector3(0.18f, 0.04f, 0.04f), hair);
                if (v == 2)
                {
                    Prim.Cone(look, "Quiff", new Vector3(0, 0.2f, 0.04f), 0.1f, 0.08f, hair);
                }
            }
            Prim.Cyl(look, "Stand", new Vector3(0, 0.01f, 0), 0.12f, 0.02f, SalonPalette.Cream);
            look.gameObject.SetActive(false);
            variants.Add(look.gameObject);
        }
        // Array order follows v, so index 1 is the female look with the bun and index 2 the male
        // look with the quiff.
        wig.m_Variants = variants.ToArray();
    }

    // ---- the cart ----

    /// <summary>A product trolley: a box on wheels whose two top flaps open, the item grid inside and a rim shown while selected.</summary>
    public static GameObject BuildCart(Engine e, Transform? parent)
    {
        var root = e.CreateObject("ProductCart", parent);
        // The layer is set on the root, the same object that receives the box collider below, so a
        // physics query limited to this layer can hit the cart as a whole.
        root.layer = (int)Bindings.Layers.Pickable;
        var cart = root.AddComponent<ProductCart>();
        var t = root.transform;
        // The box fills y from 0.14 to 0.70 and x and z from -0.4 to 0.4. The flap hinges and the
        // outline use these edges as literal numbers, so resizing it means updating them too.
        var body = Prim.Box(t, "Box", new Vector3(0, 0.42f, 0), new Vector3(0.8f, 0.56f, 0.8f), Paper);
        Prim.Box(t, "Stripe", new Vector3(0, 0.42f, 0.405f), new Vector3(0.82f, 0.1f, 0.01f), SalonPalette.PinkDark);
        Prim.Box(t, "Base", new Vector3(0, 0.12f, 0), new Vector3(0.86f, 0.05f, 0.86f), SalonPalette.ChromeDark);
        for (var i = 0; i < 4; i++)
        {
            // The parity of i picks the x side and its half of the range picks the z side, giving
            // (-,-), (+,-), (-,+) and (+,+).
            var x = i % 2 == 0 ? -0.34f : 0.34f;
            var z = i < 2 ? -0.34f : 0.34f;
            Prim.Cyl(t, "Wheel" + i, new Vector3(x, 0.05f, z), 0.1f, 0.05f, SalonPalette.Ink, new Vector3(0, 0, 90));
        }
        // Laid along x, the handle reaches from -0.35 to 0.35, which is where the two posts stand,
        // and sits at their top, y = 0.95.
        Prim.Cyl(t, "Handle", new Vector3(0, 0.95f, -0.42f), 0.04f, 0.7f, SalonPalette.Chrome, new Vector3(0, 0, 90));
        Prim.Cyl(t, "PostL", new Vector3(-0.35f, 0.75f, -0.42f), 0.04f, 0.4f, SalonPalette.Chrome);
        Prim.Cyl(t, "PostR", new Vector3(0.35f, 0.75f, -0.42f), 0.04f, 0.4f, SalonPalette.Chrome);
        // The flaps hinge on the box's side edges; their local x runs along the hinge, so opening turns them up and over.
        var lFlap = Prim.Node(t, "LFlap", new Vector3(-0.4f, 0.7f, 0), new Vector3(0, -90, 0)).transform;
        // The hinge's -90 degree yaw turns local -z into the cart's +x, so this panel covers x
        // from -0.4 to 0 when closed.
        Prim.Box(lFlap, "Flap", new Vector3(0, 0.005f, -0.2f), new Vector3(0.8f, 0.01f, 0.4f), Paper * 0.95f);
        var rFlap = Prim.Node(t, "RFlap", new Vector3(0.4f, 0.7f, 0), new Vector3(0, -90, 0)).transform;
        // This hinge has the same yaw as the left one, so its panel is offset along local +z
        // instead and covers x from 0.4 back to 0. For the same reason the two flaps need x turns
        // of opposite sign to open outwards.
        Prim.Box(rFlap, "Flap", new Vector3(0, 0.005f, 0.2f), new Vector3(0.8f, 0.01f, 0.4f), Paper * 0.95f);
        var outline = Prim.Node(t, "Outline", Vector3.Zero);
        // A bright frame along the box's edges and a glow on the floor below it.
        var rim = Color.FromHex("#FFE14D");
        foreach (var (x, z) in new[] { (-0.43f, -0.43f), (0.43f, -0.43f), (-0.43f, 0.43f), (0.43f, 0.43f) })
        {
            // Box has no emission parameter, so the glow is set on the renderer it returns.
            Prim.Box(outline.transform, "Edge", new Vector3(x, 0.42f, z), new Vector3(0.06f, 0.62f, 0.06f), rim).emission = 0.6f;
        }
        foreach (var (y, name) in new[] { (0.12f, "Bottom"), (0.72f, "Top") })
        {
            // A length of 0.92 is twice 0.43 plus the 0.06 thickness, so the bars close the frame
            // at its corners.
            Prim.Box(outline.transform, name + "F", new Vector3(0, y, 0.43f), new Vector3(0.92f, 0.06f, 0.06f), rim).emission = 0.6f;
            Prim.Box(outline.transform, name + "B", new Vector3(0, y, -0.43f), new Vector3(0.92f, 0.06f, 0.06f), rim).emission = 0.6f;
            Prim.Box(outline.transform, name + "L", new Vector3(-0.43f, y, 0), new Vector3(0.06f, 0.06f, 0.92f), rim).emission = 0.6f;
            Prim.Box(outline.transform, name + "R", new Vector3(0.43f, y, 0), new Vector3(0.06f, 0.06f, 0.92f), rim).emission = 0.6f;
        }
        // The whole frame hangs from one node, so selection needs only a single switch; it starts
        // hidden.
        outline.SetActive(false);

        var grid = Prim.Node(t, "Grid", new Vector3(0, 0.2f, 0)).AddComponent<ProceduralStockSystem>();
        grid.rowSpacing = 0.24f;
        grid.colSpacing = 0.24f;
        grid.heightSpacing = 0.09f;
        grid.m_RandomizeRotation = true;
        // Called after the spacings are set so that the cached positions can reflect them; keep
        // this order when changing the grid.
        grid.CacheStashPositions();

        var collider = root.AddComponent<BoxCollider>();
        // With the size below, the collider spans y from -0.05 to 1.25 and 0.55 to each side, so
        // it takes in the handle and a margin around the 0.8 box.
        collider.center = new Vector3(0, 0.6f, 0);
        collider.size = new Vector3(1.1f, 1.3f, 1.1f);
        // These fields are filled only after AddComponent has returned, so code that runs while
        // ProductCart is being added cannot rely on them.
        cart.m_StockingSystem = grid;
        cart.m_LFlap = lFlap;
        cart.m_RFlap = rFlap;
        cart.m_PackageMaterialRenderer = body;
        cart.m_OutlineObject = outline;
        return root;
    }

    // ---- the bag ----

    public static GameObject BuildBag(Engine e, Transform? parent)
    {
        var root = e.CreateObject("ProductBag", parent);
        var bag = root.AddComponent<ProductBag>();
        // The meshes and the in-bag point hang from this node, not the root, so moving or scaling
        // the display carries them together while the root stays put.
        var display = Prim.Node(root.transform, "Display", Vector3.Zero).transform;
        Prim.Box(display, "Bag", new Vector3(0, 0.18f, 0), new Vector3(0.34f, 0.36f, 0.2f), Paper);
        Prim.Box(display, "Fold", new Vector3(0, 0.35f, 0), new Vector3(0.345f, 0.04f, 0.205f), Paper * 0.9f);
        Prim.Box(display, "Logo", new Vector3(0, 0.2f, 0.102f), new Vector3(0.14f, 0.14f, 0.01f), SalonPalette.PinkDark);
        // Turned upright, the ring spans y from 0.31 to 0.49. Its lower part is hidden inside the
        // bag, whose top is at 0.36, leaving only an arch visible.
        Prim.Torus(display, "Handle", new Vector3(0, 0.4f, 0), 0.18f, 0.02f, SalonPalette.WoodDark, new Vector3(90, 0, 0));
        bag.m_Display = display;
        bag.m_Animator = root.AddComponent<Animator>();
        bag.m_InBagPoint = Prim.Node(display, "InBag", new Vector3(0, 0.12f, 0)).transform;
        return root;
    }

    // ---- vehicles ----

    /// <summary>A box truck; its back doors swing open (the left one hinges about a tipped axis, as the looks were made).</summary>
    public static GameObject BuildTruck(Engine e, Transform? parent)
    {
        var root = e.CreateObject("Truck", parent);
        var truck = root.AddComponent<TruckManager>();
        var body = Prim.Node(root.transform, "Body", Vector3.Zero).transform;
        // All meshes sit under Body, so the look can be switched off without deactivating the root
        // that carries TruckManager. The delivery person and the scooter are built the same way.
        truck.DisplayObject = body.gameObject;
        // Front towards −z, the cargo doors at the back (+z); the builder turns the truck to face its road.
        Prim.Box(body, "Cargo", new Vector3(0, 1.35f, 0.5f), new Vector3(2.1f, 1.9f, 3.4f), Color.white);
        Prim.Box(body, "Stripe", new Vector3(0, 1.1f, 0.5f), new Vector3(2.12f, 0.3f, 3.2f), SalonPalette.PinkDark);
        Prim.Box(body, "Cab", new Vector3(0, 1.0f, -1.9f), new Vector3(2.0f, 1.4f, 1.4f), SalonPalette.PinkDark);
        Prim.Box(body, "Windshield", new Vector3(0, 1.35f, -2.61f), new Vector3(1.7f, 0.6f, 0.02f), SalonPalette.Window);
        Prim.Box(body, "Chassis", new Vector3(0, 0.35f, -0.2f), new Vector3(1.9f, 0.25f, 5f), SalonPalette.Ink);
        foreach (var (x, z) in new[] { (-0.95f, -1.8f), (0.95f, -1.8f), (-0.95f, 1.3f), (0.95f, 1.3f) })
        {
            // A wheel's centre height equals its radius, 0.35, so it touches the ground at y = 0;
            // keep the two in step when resizing.
            Prim.Cyl(body, "Wheel", new Vector3(x, 0.35f, z), 0.7f, 0.3f, SalonPalette.Ink, new Vector3(0, 0, 90));
        }
        // The left door's hinge frame is tipped over (closed at (−90, 0, 0)); both doors swing out backwards.
        var lDoor = Prim.Node(body, "LDoor", new Vector3(-1.05f, 1.35f, 2.21f), new Vector3(-90, 0, 0)).transform;
        // Because the hinge is tipped by -90 degrees about x, local z is vertical here: 1.8 is the
        // door's height and 0.04 its thickness, the reverse of the right panel's y and z. The door
        // therefore swings about local z, while the right one swings about local y.
        Prim.Box(lDoor, "Panel", new Vector3(0.52f, 0, 0), new Vector3(1.04f, 0.04f, 1.8f), Color.FromHex("#F4F4F4"));
        var rDoor = Prim.Node(body, "RDoor", new Vector3(1.05f, 1.35f, 2.21f)).transform;
        // Reaches inwards from the right hinge to x = 0.01, while the left panel ends at -0.01,
        // leaving a 0.02 gap between the closed doors.
        Prim.Box(rDoor, "Panel", new Vector3(-0.52f, 0, 0), new Vector3(1.04f, 1.8f, 0.04f), Color.FromHex("#EDEDED"));
        truck.m_LDoor = lDoor;
        truck.m_RDoor = rDoor;
        // The node is not stored in any field here, so it has to be found in the hierarchy. The
        // person and the scooter use the same name, so a rename must cover all three.
        Prim.Node(body, "ProductCartSpawnPoint", new Vector3(0, 0.6f, 1.4f));
        return root;
    }

    /// <summary>
    /// The figure faces +z, as the arms and cap peak show, whereas the truck's front points to -z;
    /// code that turns vehicles must allow for the difference.
    /// </summary>
    public static GameObject BuildDeliveryPerson(Engine e, Transform? parent)
    {
        var root = e.CreateObject("DeliveryPerson", parent);
        var human = root.AddComponent<HumanTransport>();
        var body = Prim.Node(root.transform, "Body", Vector3.Zero).transform;
        human.DisplayObject = body.gameObject;
        // The animator sits on Body rather than on the root, so it goes inactive together with the
        // look.
        human.m_DeliveryManAnimator = body.gameObject.AddComponent<Animator>();
        Prim.Capsule(body, "LegL", new Vector3(-0.1f, 0.4f, 0), 0.14f, 0.8f, Color.FromHex("#3B4A6B"));
        Prim.Capsule(body, "LegR", new Vector3(0.1f, 0.4f, 0), 0.14f, 0.8f, Color.FromHex("#3B4A6B"));
        Prim.Capsule(body, "Torso", new Vector3(0, 1.1f, 0), 0.42f, 0.7f, Color.FromHex("#F2A33A"));
        // Tilting the capsule by 80 degrees about x makes the arm nearly level and pointing
        // forward, towards the cart's carrying position.
        Prim.Capsule(body, "ArmL", new Vector3(-0.26f, 1.15f, 0.2f), 0.11f, 0.5f, Color.FromHex("#F2A33A"), new Vector3(80, 0, 0));
        Prim.Capsule(body, "ArmR", new Vector3(0.26f, 1.15f, 0.2f), 0.11f, 0.5f, Color.FromHex("#F2A33A"), new Vector3(80, 0, 0));
        // Needs at least two entries in SkinTones.
        Prim.Ball(body, "Head", new Vector3(0, 1.62f, 0), 0.32f, SalonPalette.SkinTones[1]);
        Prim.Ball(body, "Cap", new Vector3(0, 1.72f, 0), new Vector3(0.34f, 0.16f, 0.34f), Color.FromHex("#C0392B"));
        Prim.Box(body, "Peak", new Vector3(0, 1.69f, 0.17f), new Vector3(0.24f, 0.03f, 0.14f), Color.FromHex("#C0392B"));
        // The cart rides in front of the chest while carried.
        Prim.Node(body, "ProductCartSpawnPoint", new Vector3(0, 0.55f, 0.55f));
        return root;
    }

    /// <summary>
    /// The scooter also faces +z, with the front wheel at 0.62. The rider is made of fixed meshes
    /// under Body and has no animator of its own.
    /// </summary>
    public static GameObject BuildScooter(Engine e, Transform? parent)
    {
        var root = e.CreateObject("Scooter", parent);
        var scooter = root.AddComponent<ScooterTransport>();
        var body = Prim.Node(root.transform, "Body", Vector3.Zero).transform;
        scooter.DisplayObject = body.gameObject;
        Prim.Box(body, "Deck", new Vector3(0, 0.35f, 0), new Vector3(0.5f, 0.25f, 1.3f), Color.FromHex("#2FB3A6"));
        Prim.Cyl(body, "FrontWheel", new Vector3(0, 0.2f, 0.62f), 0.4f, 0.12f, SalonPalette.Ink, new Vector3(0, 0, 90));
        Prim.Cyl(body, "BackWheel", new Vector3(0, 0.2f, -0.55f), 0.4f, 0.12f, SalonPalette.Ink, new Vector3(0, 0, 90));
        Prim.Cyl(body, "Stem", new Vector3(0, 0.8f, 0.62f), 0.07f, 0.9f, SalonPalette.ChromeDark);
        Prim.Cyl(body, "Bar", new Vector3(0, 1.25f, 0.62f), 0.06f, 0.6f, SalonPalette.ChromeDark, new Vector3(0, 0, 90));
        Prim.Box(body, "Box", new Vector3(0, 0.85f, -0.45f), new Vector3(0.55f, 0.5f, 0.5f), Color.FromHex("#E84A5F"));
        Prim.Capsule(body, "Rider", new Vector3(0, 1.05f, 0), 0.4f, 0.8f, Color.FromHex("#2FB3A6"));
        Prim.Ball(body, "Helmet", new Vector3(0, 1.6f, 0.02f), 0.34f, Color.white);
        // The delivery box is centred at 0.85 and 0.5 high, so y = 1.1 places the cart exactly on
        // its top.
        Prim.Node(body, "ProductCartSpawnPoint", new Vector3(0, 1.1f, -0.45f));
        return root;
    }

    /// <summary>
    /// Both the random draw in Register and the wrap in BuildCar use this array's length, so a
    /// colour can be added here without other changes.
    /// </summary>
    private static readonly Color[] CarColors =
    {
        Color.FromHex("#E74C3C"), Color.FromHex("#3498DB"), Color.FromHex("#F1C40F"), Color.FromHex("#9B59B6"), Color.FromHex("#1ABC9C"),
    };

    /// <summary>
    /// The colour index wraps around the palette: with five colours, 7 selects index 2. It must not
    /// be negative, because the remainder would be negative too and the array access would throw.
    /// </summary>
    public static GameObject BuildCar(Engine e, Transform? parent, int colour)
    {
        var root = e.CreateObject("Car", parent);
        root.AddComponent<Car>();
        var t = root.transform;
        var paint = CarColors[colour % CarColors.Length];
        Prim.Box(t, "Body", new Vector3(0, 0.55f, 0), new Vector3(1.7f, 0.6f, 3.6f), paint);
        Prim.Box(t, "Roof", new Vector3(0, 1.05f, -0.2f), new Vector3(1.5f, 0.5f, 1.9f), paint * 0.92f);
        // The roof's front face is at z = 0.75 (-0.2 plus half of 1.9), and the pane fills 0.75 to
        // 0.77, so it lies directly against it.
        Prim.Box(t, "Glass", new Vector3(0, 1.05f, 0.76f), new Vector3(1.4f, 0.4f, 0.02f), SalonPalette.Window);
        foreach (var (x, z) in new[] { (-0.85f, 1.15f), (0.85f, 1.15f), (-0.85f, -1.15f), (0.85f, -1.15f) })
        {
            Prim.Cyl(t, "Wheel", new Vector3(x, 0.3f, z), 0.6f, 0.25f, SalonPalette.Ink, new Vector3(0, 0, 90));
        }
        // Centred on the body's front face at z = 1.8, so half of each lamp protrudes.
        Prim.Ball(t, "LampL", new Vector3(-0.55f, 0.6f, 1.8f), 0.2f, Color.FromHex("#FFF4C7")).emission = 0.6f;
        Prim.Ball(t, "LampR", new Vector3(0.55f, 0.6f, 1.8f), 0.2f, Color.FromHex("#FFF4C7")).emission = 0.6f;
        return root;
    }
}
