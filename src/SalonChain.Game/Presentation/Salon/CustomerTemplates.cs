using System.Numerics;
using SalonChain.Game.Business;
using SalonChain.Game.Core;
using SalonChain.Game.Presentation.Progress;
using SalonChain.Game.Salon.Customers;
using SalonChain.Game.Salon.Visuals;
using SalonChain.Runtime.Animation;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Navigation;
using SalonChain.Runtime.Physics;
using SalonChain.Runtime.Rendering;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Presentation.Salon;

/// <summary>
/// Customer templates: a salon customer with a random body, skin, clothes and hair colour, every hair-do,
/// beard, costume and face its services may show, the bubbles over its head and the effects it carries.
/// </summary>
public static class CustomerTemplates
{
    public const string Male = "Salon/Customer/Male";
    public const string Female = "Salon/Customer/Female";

    /// <summary>Physics layer of walking characters: the door opens for it.</summary>
    public const int CharacterLayer = 6;

    public const float OverheadHeight = 2.3f;

    public static void Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Prefabs.Register(Male, (e, parent) => Build(e, parent, female: false));
        engine.Prefabs.Register(Female, (e, parent) => Build(e, parent, female: true));
    }

    /// <summary>The customer templates a service may use (beards only on men).</summary>
    public static IReadOnlyList<string> TemplatesFor(IBServiceType service) => service switch
    {
        IBServiceType.BeardTrim => new[] { Male },
        _ => new[] { Male, Female },
    };

    public static GameObject Build(Engine e, Transform? parent, bool female)
    {
        var random = e.Random;
        var root = e.CreateObject(female ? "CustomerF" : "CustomerM", parent);
        root.layer = CharacterLayer;
        var agent = root.AddComponent<NavAgent>();
        agent.speed = random.Range(2.3f, 2.8f);
        agent.angularSpeed = 540f;
        agent.acceleration = 10f;
        agent.radius = 0.3f;
        var animator = root.AddComponent<Animator>();
        var collider = root.AddComponent<SphereCollider>();
        collider.center = new Vector3(0, 0.9f, 0);
        collider.radius = 0.35f;
        // Moved by its agent; the body lets trigger volumes (the door) notice it.
        var body = root.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;

        var skin = random.Pick(SalonPalette.SkinTones);
        var hair = random.Pick(SalonPalette.HairColors);
        var style = new BodyStyle(female, skin, random.Range(0.95f, 1.1f));
        var bodyGo = e.CreateObject("Body", root.transform);
        var rig = CharacterBuilder.BuildRig(bodyGo, style, worker: false);

        var customer = root.AddComponent<SalonCustomer>();
        customer.ThisGenderType = female ? SalonCustomer.GenderType.FEMALE : SalonCustomer.GenderType.MALE;
        customer.Agent = agent;
        customer.Animator = animator;
        customer.RightHandTrasnform = rig.GripR;

        // Bodies and costumes.
        var outfit = random.Pick(SalonPalette.Outfits);
        var shoes = random.Pick(SalonPalette.Shoes);
        var everyday = new OutfitStyle(outfit.Top, outfit.Bottom, shoes)
        {
            LongSleeves = random.Chance(0.4f),
            Skirt = female && random.Chance(0.5f),
        };
        customer.BoyGO = CharacterBuilder.AddOutfit(rig, "BoyGO", style, everyday, active: true);
        var special = new OutfitStyle(SalonPalette.SuitShirt, SalonPalette.SuitDark, SalonPalette.Shoes[0]) { LongSleeves = true, Collar = Color.white };
        customer.SpecialBoyGO = CharacterBuilder.AddOutfit(rig, "SpecialBoyGO", style, special, active: false);
        customer.VIPGO = BuildVip(rig, style);
        customer.InvestorGO = BuildInvestor(rig, style);
        customer.NakedGO = CharacterBuilder.AddOutfit(rig, "NakedGO", style,
            new OutfitStyle(skin, female ? SalonPalette.Pink : SalonPalette.ReceptionBlazer, skin) { Bare = true }, active: false);

        // Faces.
        customer.NormalFace = CharacterBuilder.BuildFace(rig, style, hair * 0.8f);
        customer.DirtyFaceAlpha = BuildDirtyFace(rig);
        customer.MakeUpFaceRenderer = BuildMakeUp(rig);

        // Hair.
        var groomedStyles = female ? HairBuilder.FemaleGroomed : HairBuilder.MaleGroomed;
        foreach (var s in groomedStyles)
        {
            customer.GroomedHair.Add(HairBuilder.Groomed(rig.HairAnchor, s, hair));
        }
        foreach (var s in new[] { "Spiky", "Shaggy", "Curly" })
        {
            customer.MessyHairs.Add(HairBuilder.Messy(rig.HairAnchor, s, hair));
        }
        var greasy = Color.Lerp(hair, Color.FromHex("#6B6B3A"), 0.45f);
        foreach (var s in new[] { "Shaggy", "Curly" })
        {
            var lice = HairBuilder.Messy(rig.HairAnchor, s, greasy);
            lice.gameObject.name = "Lice" + s;
            customer.LiceMessyHairs.Add(lice);
        }
        var afroColor = random.Chance(0.5f) ? SalonPalette.HairColors[0] : hair;
        customer.AfroCutHairStyles.Add(HairBuilder.Afro(rig.HairAnchor, "Round", afroColor));
        customer.AfroCutHairStyles.Add(HairBuilder.Afro(rig.HairAnchor, "Big", afroColor));
        foreach (var s in new[] { "Full", "Goatee", "Long" })
        {
            customer.BeardHairs.Add(HairBuilder.Beard(rig.HairAnchor, s, hair));
        }
        var ink = random.Pick(new[] { Color.FromHex("#FF4FA3"), Color.FromHex("#3FD0E0"), Color.FromHex("#FFD23F") });
        customer.TattooHairs = new[] { "Stripes", "Zigzag", "Stars" }
            .Select(s => HairBuilder.Tattoo(rig.HairAnchor, s, Color.Lerp(hair, SalonPalette.Ink, 0.4f), ink)).ToArray();

        // Nails and body hair.
        customer.CustomerNails = BuildNails(rig, out var wellDone);
        customer.WellDoneNails = wellDone;
        customer.WaxHairs = BuildWaxHairs(root, rig, customer.NakedGO, hair);

        // Carrying.
        customer.ShoppingCart = BuildBasket(rig);

        // Bubbles and popups.
        customer.ServiceRequestBlobGO = WorldWidgets.RequestBubble(root.transform, OverheadHeight + 0.15f, customer);
        customer.BillingRequestBlobGo = WorldWidgets.RequestBubble(root.transform, OverheadHeight + 0.15f, customer, "Cash");
        BuildProductBubble(root.transform, customer);
        customer.ServiceFeePopup = WorldWidgets.PayoutPopup(root.transform, OverheadHeight - 0.1f, customer);
        customer.SpecialRequestUI = BuildOfferBubble(root.transform);
        customer.ActionProgressBar = VorlanProgressBar.CreateWorld(root.transform, OverheadHeight);

        // Effects.
        customer.SpecialCustomerFX = SalonParticles.Looping(rig.Spine, SalonParticles.Loop.VipSparkle, new Vector3(0, 0.5f, 0));
        customer.LiceFX = SalonParticles.Looping(rig.HairAnchor, SalonParticles.Loop.LiceCrawl, new Vector3(0, 0.1f, 0));
        customer.LiceDirtFX = SalonParticles.Looping(rig.HairAnchor, SalonParticles.Loop.Dirt, new Vector3(0, 0.05f, 0));
        customer.LiceFX.gameObject.SetActive(false);
        customer.LiceDirtFX.gameObject.SetActive(false);
        customer.SpecialCustomerFX.gameObject.SetActive(false);
        return root;
    }

    private static GameObject BuildVip(CharacterRig rig, BodyStyle style)
    {
        var vip = CharacterBuilder.AddOutfit(rig, "VIPGO", style,
            new OutfitStyle(SalonPalette.VipGold, SalonPalette.Ink, SalonPalette.VipGoldDark) { LongSleeves = true, Jacket = SalonPalette.VipGold, Collar = SalonPalette.Ink }, active: false);
        var head = CharacterBuilder.AddAccessory(rig, vip, rig.FaceAnchor, "Sunglasses");
        Prim.Box(head, "LensL", new Vector3(-0.085f, 0.035f, 0.03f), new Vector3(0.12f, 0.07f, 0.03f), SalonPalette.Ink);
        Prim.Box(head, "LensR", new Vector3(0.085f, 0.035f, 0.03f), new Vector3(0.12f, 0.07f, 0.03f), SalonPalette.Ink);
        Prim.Box(head, "Bridge", new Vector3(0, 0.045f, 0.03f), new Vector3(0.06f, 0.02f, 0.02f), SalonPalette.VipGoldDark);
        var chest = CharacterBuilder.AddAccessory(rig, vip, rig.Spine, "Chain");
        Prim.Torus(chest, "Chain", new Vector3(0, 0.48f, 0.06f), 0.3f, 0.03f, SalonPalette.GoldBright, new Vector3(-60, 0, 0));
        Prim.Ball(chest, "Medal", new Vector3(0, 0.36f, 0.16f), new Vector3(0.07f, 0.07f, 0.02f), SalonPalette.GoldBright).emission = 0.3f;
        var crown = CharacterBuilder.AddAccessory(rig, vip, rig.HairAnchor, "Crown");
        Prim.Cyl(crown, "Band", new Vector3(0, 0.3f, -0.02f), 0.26f, 0.07f, SalonPalette.GoldBright);
        for (var i = 0; i < 5; i++)
        {
            var a = i / 5f * MathF.Tau;
            Prim.Cone(crown, "Point" + i, new Vector3(MathF.Sin(a) * 0.11f, 0.37f, MathF.Cos(a) * 0.11f - 0.02f), 0.06f, 0.09f, SalonPalette.GoldBright);
        }
        return vip;
    }

    private static GameObject BuildInvestor(CharacterRig rig, BodyStyle style)
    {
        var suit = CharacterBuilder.AddOutfit(rig, "InvestorGO", style,
            new OutfitStyle(SalonPalette.SuitShirt, SalonPalette.SuitDark, SalonPalette.Shoes[0]) { LongSleeves = true, Jacket = Color.FromHex("#4A4E5A"), Tie = SalonPalette.Tie, Collar = Color.white }, active: false);
        var glasses = CharacterBuilder.AddAccessory(rig, suit, rig.FaceAnchor, "Glasses");
        Prim.Torus(glasses, "RimL", new Vector3(-0.085f, 0.035f, 0.03f), 0.1f, 0.02f, SalonPalette.Ink, new Vector3(90, 0, 0));
        Prim.Torus(glasses, "RimR", new Vector3(0.085f, 0.035f, 0.03f), 0.1f, 0.02f, SalonPalette.Ink, new Vector3(90, 0, 0));
        var hand = CharacterBuilder.AddAccessory(rig, suit, rig.GripL, "Briefcase");
        Prim.Box(hand, "Case", new Vector3(0, -0.16f, 0), new Vector3(0.08f, 0.24f, 0.32f), SalonPalette.Briefcase);
        Prim.Box(hand, "Handle", new Vector3(0, -0.02f, 0), new Vector3(0.03f, 0.04f, 0.1f), SalonPalette.Ink);
        Prim.Box(hand, "Clasp", new Vector3(0.045f, -0.1f, 0), new Vector3(0.01f, 0.03f, 0.06f), SalonPalette.Gold);
        return suit;
    }

    private static MeshRenderer BuildDirtyFace(CharacterRig rig)
    {
        var standIn = TintGroup.Create(rig.FaceAnchor, "DirtyFace", out var dirt);
        dirt.Piece("SmudgeL", new Vector3(-0.12f, -0.04f, -0.015f), new Vector3(0.1f, 0.07f, 0.05f), SalonPalette.Dirt);
        dirt.Piece("SmudgeR", new Vector3(0.1f, 0.1f, -0.02f), new Vector3(0.09f, 0.05f, 0.05f), SalonPalette.Dirt);
        dirt.Piece("SmudgeChin", new Vector3(0.03f, -0.15f, -0.045f), new Vector3(0.1f, 0.05f, 0.05f), SalonPalette.Dirt);
        dirt.Piece("Spot1", new Vector3(-0.05f, 0.15f, -0.03f), new Vector3(0.04f, 0.04f, 0.04f), SalonPalette.Dirt);
        dirt.Piece("Spot2", new Vector3(0.15f, -0.06f, -0.04f), new Vector3(0.04f, 0.04f, 0.04f), SalonPalette.Dirt);
        dirt.gameObject.SetActive(false);
        return standIn;
    }

    private static MeshRenderer BuildMakeUp(CharacterRig rig)
    {
        var standIn = TintGroup.Create(rig.FaceAnchor, "MakeUpFace", out var makeUp);
        makeUp.Piece("Lips", new Vector3(0, -0.095f, -0.006f), new Vector3(0.11f, 0.045f, 0.05f), SalonPalette.Lipstick);
        makeUp.Piece("ShadowL", new Vector3(-0.085f, 0.075f, -0.012f), new Vector3(0.09f, 0.04f, 0.04f), SalonPalette.EyeShadow);
        makeUp.Piece("ShadowR", new Vector3(0.085f, 0.075f, -0.012f), new Vector3(0.09f, 0.04f, 0.04f), SalonPalette.EyeShadow);
        makeUp.Piece("LashL", new Vector3(-0.085f, 0.07f, 0.01f), new Vector3(0.08f, 0.015f, 0.03f), SalonPalette.Ink);
        makeUp.Piece("LashR", new Vector3(0.085f, 0.07f, 0.01f), new Vector3(0.08f, 0.015f, 0.03f), SalonPalette.Ink);
        makeUp.Piece("BlushL", new Vector3(-0.13f, -0.045f, -0.025f), new Vector3(0.08f, 0.045f, 0.04f), Color.FromHex("#F06B8E"));
        makeUp.Piece("BlushR", new Vector3(0.13f, -0.045f, -0.025f), new Vector3(0.08f, 0.045f, 0.04f), Color.FromHex("#F06B8E"));
        // The made-up face also keeps the eyes: the plain face is hidden once make-up is done.
        makeUp.Piece("EyeL", new Vector3(-0.085f, 0.03f, 0.0f), new Vector3(0.065f, 0.08f, 0.05f), SalonPalette.Eye);
        makeUp.Piece("EyeR", new Vector3(0.085f, 0.03f, 0.0f), new Vector3(0.065f, 0.08f, 0.05f), SalonPalette.Eye);
        makeUp.gameObject.SetActive(false);
        return standIn;
    }

    private static Nails BuildNails(CharacterRig rig, out GameObject wellDone)
    {
        var nailsSwitch = rig.AddGroup("Nails", active: true);
        var nails = nailsSwitch.Switch.AddComponent<Nails>();
        var full = new List<GameObject>();
        var fractured = new List<GameObject>();
        var left = new List<GameObject>();
        var right = new List<GameObject>();
        foreach (var (hand, side) in new[] { (rig.HandL, "L"), (rig.HandR, "R") })
        {
            var proxy = rig.AddMember(nailsSwitch, hand, "Nails" + side).transform;
            var fullHolder = Prim.Node(proxy, "Full" + side, Vector3.Zero);
            var fracHolder = Prim.Node(proxy, "Fractured" + side, Vector3.Zero);
            for (var i = 0; i < 5; i++)
            {
                var x = (i - 2) * 0.022f;
                Prim.Box(fullHolder.transform, "Long" + i, new Vector3(x, -0.12f, 0.03f), new Vector3(0.016f, 0.1f, 0.012f), SalonPalette.NailLong, new Vector3(-15, 0, 0));
                var bit = Prim.Box(fracHolder.transform, "Broken" + i, new Vector3(x, -0.1f, 0.03f), new Vector3(0.018f, 0.055f, 0.014f), Color.FromHex("#D9CBA6"), new Vector3(-25, 0, (i - 2) * 12));
                (side == "L" ? left : right).Add(bit.gameObject);
            }
            fullHolder.SetActive(false);
            fracHolder.SetActive(false);
            full.Add(fullHolder);
            fractured.Add(fracHolder);
        }
        nails.m_FullNailsHolder = full.ToArray();
        nails.m_FracturedNailsHolder = fractured.ToArray();
        nails.m_LeftHandNails = left.ToArray();
        nails.m_RightHandNails = right.ToArray();

        var done = rig.AddGroup("WellDoneNails", active: false);
        foreach (var hand in new[] { rig.HandL, rig.HandR })
        {
            var proxy = rig.AddMember(done, hand, "Done").transform;
            for (var i = 0; i < 5; i++)
            {
                Prim.Box(proxy, "Nail" + i, new Vector3((i - 2) * 0.022f, -0.085f, 0.035f), new Vector3(0.018f, 0.03f, 0.012f), SalonPalette.NailDone);
            }
        }
        wellDone = done.Switch;
        return nails;
    }

    private static WaxHair BuildWaxHairs(GameObject root, CharacterRig rig, GameObject naked, Color hair)
    {
        // The component stays on an always-active object so a removal in progress carries on after the service.
        var wax = Prim.Node(root.transform, "WaxHairs", Vector3.Zero).AddComponent<WaxHair>();
        var group = rig.Groups.First(g => ReferenceEquals(g.Switch, naked));
        var holders = new List<GameObject>();
        var hairs = new List<GameObject>();
        var dark = hair * 0.7f;
        foreach (var member in group.Members)
        {
            var n = member.name;
            var isShin = n.EndsWith("ShinL", StringComparison.Ordinal) || n.EndsWith("ShinR", StringComparison.Ordinal);
            var isForearm = n.Contains("Forearm", StringComparison.Ordinal);
            var isTorso = n.EndsWith("Torso", StringComparison.Ordinal);
            if (!isShin && !isForearm && !isTorso)
            {
                continue;
            }
            var holder = Prim.Node(member.transform, "BodyHair", Vector3.Zero);
            holder.SetActive(false);
            holders.Add(holder);
            var count = isTorso ? 4 : 3;
            for (var i = 0; i < count; i++)
            {
                Vector3 at;
                if (isTorso)
                {
                    at = new Vector3((i % 2 == 0 ? -1 : 1) * 0.06f, 0.3f + i * 0.05f, 0.15f);
                }
                else
                {
                    var len = isShin ? CharacterBuilder.ShinLength : CharacterBuilder.ForearmLength;
                    at = new Vector3((i - 1) * 0.035f, -len * (0.3f + i * 0.2f), 0.06f);
                }
                var strand = Prim.Capsule(holder.transform, "Hair" + i, at, 0.018f, 0.09f, dark, new Vector3(-30 + i * 20, 0, (i - 1) * 25));
                hairs.Add(strand.gameObject);
            }
        }
        wax.m_HairHolder = holders.ToArray();
        wax.m_WaxHairs = hairs.ToArray();
        return wax;
    }

    private static GameObject BuildBasket(CharacterRig rig)
    {
        var group = rig.AddGroup("ShoppingCart", active: false);
        var m = rig.AddMember(group, rig.Spine, "Basket").transform;
        var wicker = Color.FromHex("#C98B4E");
        Prim.Box(m, "Base", new Vector3(0, 0.12f, 0.36f), new Vector3(0.42f, 0.04f, 0.26f), wicker);
        Prim.Box(m, "Front", new Vector3(0, 0.2f, 0.48f), new Vector3(0.42f, 0.16f, 0.03f), wicker);
        Prim.Box(m, "Back", new Vector3(0, 0.2f, 0.24f), new Vector3(0.42f, 0.16f, 0.03f), wicker);
        Prim.Box(m, "SideL", new Vector3(-0.2f, 0.2f, 0.36f), new Vector3(0.03f, 0.16f, 0.26f), wicker);
        Prim.Box(m, "SideR", new Vector3(0.2f, 0.2f, 0.36f), new Vector3(0.03f, 0.16f, 0.26f), wicker);
        Prim.Torus(m, "Handle", new Vector3(0, 0.3f, 0.36f), 0.34f, 0.03f, wicker * 0.8f, new Vector3(0, 0, 90));
        return group.Switch;
    }

    private static void BuildProductBubble(Transform root, SalonCustomer customer)
    {
        var canvas = WorldWidgets.Canvas(root, "ProductBubble", new Vector3(0, OverheadHeight + 0.15f, 0), new Vector2(190, 150), 0.0052f);
        WorldWidgets.BubbleBack(canvas.transform, new Vector2(190, 150));
        // The icon image carries the product's sprite name; its picture is drawn beside it.
        var icon = UiKit.Image(canvas.transform, "ProductIcon", AnchorPreset.MiddleLeft, new Vector2(100, 100), new Vector2(60, 0), Color.clear, ImageShape.Sprite);
        icon.raycastTarget = false;
        var count = UiKit.Label(canvas.transform, "Count", "1", 64, UiKit.Ink, AnchorPreset.MiddleRight, new Vector2(70, 100), new Vector2(-40, 0), bold: true);
        var mirror = icon.gameObject.AddComponent<IconPicture>();
        mirror.Image = icon;
        customer.m_ProductRequestBlobGO = canvas.gameObject;
        customer.ProductRequestBlobGo = canvas.gameObject;
        customer.m_ProductBlobIcon = icon;
        customer.m_ProductCountText = count;
        canvas.gameObject.SetActive(false);
    }

    private static GameObject BuildOfferBubble(Transform root) =>
        Progression.SpecialRequests.SpecialRequestUI.Build(root, OverheadHeight + 0.55f).gameObject;
}

/// <summary>Draws the pixel picture named by an image's sprite (product and request icons), following changes.</summary>
public sealed class IconPicture : Component
{
    private RectTransform? m_Picture;
    private string? m_Shown;

    public UiImage? Image;

    /// <summary>The picture shown while the image names none (a product bubble before its shelf sets the product).</summary>
    public string Fallback = "Product1";

    protected override void LateUpdate()
    {
        var name = string.IsNullOrEmpty(Image?.sprite) ? Fallback : Image!.sprite;
        if (m_Picture is not null && name == m_Shown)
        {
            return;
        }
        if (m_Picture is not null)
        {
            Destroy(m_Picture.gameObject);
        }
        m_Shown = name;
        m_Picture = ServiceIcons.Draw(transform, name, 90f);
    }
}
