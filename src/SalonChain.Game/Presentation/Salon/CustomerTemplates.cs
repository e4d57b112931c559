/*
 * Builds salon customers from primitives and keeps the expensive parts for reuse. Register creates
 * one set of look pools and one of widget pools, and both prefab builders share them. Each build
 * makes a fresh root with agent, animator and collider, draws a random style, takes a body of that
 * build from its pool, dresses it, and wires its parts and the overhead bubbles into a
 * SalonCustomer. BuildLook and its helpers run when a pool has no body waiting; they end by
 * capturing the state that a returned body is put back to. The components at the end support the
 * product bubble and its icon.
 */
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
    /// <summary>
    /// Keys under which Register files the two prefab builders. TemplatesFor returns the same
    /// constants, so a service can only name a template that Register has filed.
    /// </summary>
    public const string Male = "Salon/Customer/Male";
    public const string Female = "Salon/Customer/Female";

    /// <summary>Physics layer of walking characters: the door opens for it.</summary>
    public const int CharacterLayer = 6;

    /// <summary>
    /// Base height above the customer's root for what floats over it; the widgets add their own
    /// offset. The request, billing and product bubbles sit at 2.3 + 0.15 = 2.45, the payout at 2.2
    /// and the special offer at 2.85.
    /// </summary>
    public const float OverheadHeight = 2.3f;

    /// <summary>Costumes every customer carries whatever its draws.</summary>
    public static readonly OutfitStyle SpecialOutfit =
        new(SalonPalette.SuitShirt, SalonPalette.SuitDark, SalonPalette.Shoes[0]) { LongSleeves = true, Collar = Color.white };

    /// <summary>
    /// Depends on no random draw, so one instance serves all customers. CustomerLook.Dress still
    /// applies it again for each wearer, because the skin and width under it change.
    /// </summary>
    public static readonly OutfitStyle VipOutfit =
        new(SalonPalette.VipGold, SalonPalette.Ink, SalonPalette.VipGoldDark) { LongSleeves = true, Jacket = SalonPalette.VipGold, Collar = SalonPalette.Ink };

    public static readonly OutfitStyle InvestorOutfit =
        new(SalonPalette.SuitShirt, SalonPalette.SuitDark, SalonPalette.Shoes[0]) { LongSleeves = true, Jacket = Color.FromHex("#4A4E5A"), Tie = SalonPalette.Tie, Collar = Color.white };

    /// <summary>
    /// Call once per engine before a customer is created. The pools are made here rather than in
    /// the builders, so men and women draw on the same widgets and a look outlives the customer who
    /// wore it.
    /// </summary>
    public static void Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var looks = new LookPools(engine);
        var widgets = new WidgetPools(engine);
        engine.Prefabs.Register(Male, (e, parent) => Build(e, parent, female: false, looks, widgets));
        engine.Prefabs.Register(Female, (e, parent) => Build(e, parent, female: true, looks, widgets));
    }

    /// <summary>The customer templates a service may use (beards only on men).</summary>
    public static IReadOnlyList<string> TemplatesFor(IBServiceType service) => service switch
    {
        IBServiceType.BeardTrim => new[] { Male },
        _ => new[] { Male, Female },
    };

    /// <summary>The pool of looks built alike: men, women in trousers, women in skirts.</summary>
    public static string LookPoolId(bool female, bool skirt) => !female ? "CustomerLook/Male" : skirt ? "CustomerLook/FemaleSkirt" : "CustomerLook/Female";

    /// <summary>
    /// Looks by build, one engine pool each. A look is made only when none waits in its pool; the style a new one
    /// is made with is the one asked for.
    /// </summary>
    private sealed class LookPools
    {
        private readonly Engine m_Engine;

        /// <summary>
        /// Registers each pool id before Take can ask for it.
        /// </summary>
        public LookPools(Engine engine)
        {
            m_Engine = engine;
            foreach (var female in new[] { false, true })
            {
                // Men get the single value false because LookPoolId ignores the skirt for them: a
                // second pass would register "CustomerLook/Male" again. The loops therefore give
                // three ids: male, female and female with skirt.
                foreach (var skirt in female ? new[] { false, true } : new[] { false })
                {
                    // A look is made for the customer who first wears it.
                    engine.Pools.Register(LookPoolId(female, skirt));
                }
            }
        }

        /// <summary>
        /// Gives a look that matches the style, whether it waited in the pool or was built just
        /// now. Sex and skirt choose the pool because they change which parts are built; colours
        /// and width can be changed afterwards, so they are left to Dress.
        /// </summary>
        public CustomerLook Take(CustomerStyle style, Transform parent)
        {
            var id = LookPoolId(style.Female, style.Skirt);
            var go = m_Engine.Pools.Get(id, parent, activate: true, () => BuildLook(m_Engine, style, id).gameObject);
            var look = go.GetComponent<CustomerLook>()!;
            // Needed for a reused look, which still has the colours and width it was built with.
            // On a new one it applies the same style a second time.
            look.Dress(style);
            return look;
        }
    }

    /// <summary>
    /// Puts one customer together. The agent speed and the style come from the engine's shared
    /// random source, so adding, removing or moving a draw changes what later draws give. Women
    /// also use one draw more than men, since the skirt chance is only rolled for them.
    /// </summary>
    private static GameObject Build(Engine e, Transform? parent, bool female, LookPools looks, WidgetPools widgets)
    {
        var random = e.Random;
        var root = e.CreateObject(female ? "CustomerF" : "CustomerM", parent);
        root.layer = CharacterLayer;
        // Components made directly: the generic AddComponent goes through reflection, once a second here.
        var agent = root.AddComponent(new NavAgent());
        // Even the slowest agent moves well above 1.3, the speed at which CharacterPoser reaches
        // its full walk, so customers at cruising speed show the full stride.
        agent.speed = random.Range(2.3f, 2.8f);
        agent.angularSpeed = 540f;
        agent.acceleration = 10f;
        agent.radius = 0.3f;
        // Must be on the root before the look is taken. A reused CharacterPoser has forgotten its
        // last animator and, when it wakes under this root, searches itself and then its parents
        // for one.
        var animator = root.AddComponent(new Animator());
        var collider = root.AddComponent(new SphereCollider());
        // Centre 0.9 with radius 0.35 covers heights 0.55 to 1.25 above the root, about the middle
        // of the body.
        collider.center = new Vector3(0, 0.9f, 0);
        collider.radius = 0.35f;
        // Moved by its agent; the body lets trigger volumes (the door) notice it.
        var body = root.AddComponent(new Rigidbody());
        body.isKinematic = true;
        body.useGravity = false;

        // The style has to be complete before a look is taken, as its sex and skirt decide the
        // pool.
        var style = CustomerStyle.Draw(random, female);
        // The body comes first among the customer's children, as when every customer was built whole.
        var look = looks.Take(style, root.transform);
        var rig = look.Rig;

        var customer = root.AddComponent(new SalonCustomer());
        customer.ThisGenderType = female ? SalonCustomer.GenderType.FEMALE : SalonCustomer.GenderType.MALE;
        customer.Agent = agent;
        customer.Animator = animator;
        customer.RightHandTrasnform = rig.GripR;
        // The customer only borrows the look and the parts wired below. Once CustomerLook.HandBack
        // has returned them they may be dressed for somebody else, so nothing should keep using
        // them through the old customer.
        customer.Look = look;
        customer.BoyGO = look.BoyGO;
        customer.SpecialBoyGO = look.SpecialBoyGO;
        customer.VIPGO = look.VIPGO;
        customer.InvestorGO = look.InvestorGO;
        customer.NakedGO = look.NakedGO;
        customer.NormalFace = look.NormalFace;
        customer.DirtyFaceAlpha = look.DirtyFaceAlpha;
        customer.MakeUpFaceRenderer = look.MakeUpFaceRenderer;
        customer.GroomedHair = look.GroomedHair;
        customer.MessyHairs = look.MessyHairs;
        customer.LiceMessyHairs = look.LiceMessyHairs;
        customer.AfroCutHairStyles = look.AfroCutHairStyles;
        customer.BeardHairs = look.BeardHairs;
        customer.TattooHairs = look.TattooHairs;
        customer.CustomerNails = look.CustomerNails;
        customer.WellDoneNails = look.WellDoneNails;
        customer.WaxHairs = look.WaxHairs;
        customer.ShoppingCart = look.ShoppingCart;
        customer.SpecialCustomerFX = look.SpecialCustomerFX;
        customer.LiceFX = look.LiceFX;
        customer.LiceDirtFX = look.LiceDirtFX;

        // Bubbles and popups, handed on from customers who left.
        var t = root.transform;
        // The last argument makes a new widget under this customer's root. The root and the
        // customer are also passed to Take itself, since a widget made earlier was built for
        // another customer.
        customer.ServiceRequestBlobGO = widgets.Take(CustomerWidgets.Request, t, customer,
            () => WorldWidgets.RequestBubble(t, OverheadHeight + 0.15f, customer));
        customer.BillingRequestBlobGo = widgets.Take(CustomerWidgets.Billing, t, customer,
            () => WorldWidgets.RequestBubble(t, OverheadHeight + 0.15f, customer, "Cash"));
        // The bubble's icon and count are reached through its ProductBubble component, which
        // BuildProductBubble puts on the canvas object. A widget in this pool without that
        // component would break the lines below.
        var product = widgets.Take(CustomerWidgets.Product, t, customer, () => BuildProductBubble(t)).GetComponent<ProductBubble>()!;
        customer.m_ProductRequestBlobGO = product.gameObject;
        customer.ProductRequestBlobGo = product.gameObject;
        customer.m_ProductBlobIcon = product.Icon;
        customer.m_ProductCountText = product.Count;
        customer.ServiceFeePopup = widgets.Take(CustomerWidgets.Payout, t, customer,
            () => WorldWidgets.PayoutPopup(t, OverheadHeight - 0.1f, customer));
        customer.SpecialRequestUI = widgets.Take(CustomerWidgets.Offer, t, customer, () => BuildOfferBubble(t));
        customer.ActionProgressBar = widgets.Take(CustomerWidgets.Bar, t, customer,
            () => VorlanProgressBar.CreateWorld(t, OverheadHeight).gameObject).GetComponent<VorlanProgressBar>();
        return root;
    }

    /// <summary>A customer's body with every look its services may show, dressed for <paramref name="s"/>.</summary>
    private static CustomerLook BuildLook(Engine e, CustomerStyle s, string poolId)
    {
        var female = s.Female;
        // Made without a parent: the pool is given the parent in LookPools.Take. The CustomerLook
        // goes on this same object because Take looks for it there.
        var bodyGo = e.CreateObject("Body");
        var style = s.Body;
        var rig = CharacterBuilder.BuildRig(bodyGo, style, worker: false);
        var look = bodyGo.AddComponent<CustomerLook>();
        look.PoolId = poolId;
        look.Rig = rig;
        // Relies on BuildRig having put a CharacterPoser on the body.
        look.Poser = bodyGo.GetComponent<CharacterPoser>()!;
        var hair = s.Hair;

        // Bodies and costumes.
        look.BoyGO = CharacterBuilder.AddOutfit(rig, "BoyGO", style, s.Everyday, active: true);
        // Costumes other than the everyday one start hidden. The object kept here must be the
        // switch of one of the rig's groups: CustomerLook.Dress finds the costume by comparing
        // that reference, and skips it silently if no group matches.
        look.SpecialBoyGO = CharacterBuilder.AddOutfit(rig, "SpecialBoyGO", style, SpecialOutfit, active: false);
        look.VIPGO = BuildVip(rig, style);
        look.InvestorGO = BuildInvestor(rig, style);
        look.NakedGO = CharacterBuilder.AddOutfit(rig, "NakedGO", style, s.Naked, active: false);

        // Faces.
        look.NormalFace = CharacterBuilder.BuildFace(rig, style, hair * 0.8f);
        look.DirtyFaceAlpha = BuildDirtyFace(rig);
        look.MakeUpFaceRenderer = BuildMakeUp(rig);

        // Hair.
        var groomedStyles = female ? HairBuilder.FemaleGroomed : HairBuilder.MaleGroomed;
        // The set of hair-dos depends on sex, which is safe to fix at build time because men and
        // women never share a look pool.
        foreach (var g in groomedStyles)
        {
            look.GroomedHair.Add(HairBuilder.Groomed(rig.HairAnchor, g, hair));
        }
        foreach (var m in new[] { "Spiky", "Shaggy", "Curly" })
        {
            look.MessyHairs.Add(HairBuilder.Messy(rig.HairAnchor, m, hair));
        }
        foreach (var m in new[] { "Shaggy", "Curly" })
        {
            var lice = HairBuilder.Messy(rig.HairAnchor, m, s.Greasy);
            // The prefix tells these apart from the plain "Shaggy" and "Curly" hair hung on the
            // same anchor. They also differ in colour: Greasy lies 45% of the way from the hair
            // colour to the grease colour.
            lice.gameObject.name = "Lice" + m;
            look.LiceMessyHairs.Add(lice);
        }
        look.AfroCutHairStyles.Add(HairBuilder.Afro(rig.HairAnchor, "Round", s.AfroColor));
        look.AfroCutHairStyles.Add(HairBuilder.Afro(rig.HairAnchor, "Big", s.AfroColor));
        // Made for either sex, so BeardHairs has three entries in each look; it is TemplatesFor
        // that limits beard trims to men.
        foreach (var b in new[] { "Full", "Goatee", "Long" })
        {
            look.BeardHairs.Add(HairBuilder.Beard(rig.HairAnchor, b, hair));
        }
        // ToArray builds the three tattoos once, now. Left as a lazy query, each pass over it
        // would build another set.
        look.TattooHairs = new[] { "Stripes", "Zigzag", "Stars" }
            .Select(t => HairBuilder.Tattoo(rig.HairAnchor, t, s.TattooBuzz, s.Ink)).ToArray();

        // Nails and body hair.
        look.CustomerNails = BuildNails(rig, out var wellDone);
        look.WellDoneNails = wellDone;
        // Has to follow the naked costume, whose pieces it searches for places to put hair.
        look.WaxHairs = BuildWaxHairs(bodyGo, rig, look.NakedGO, hair);

        // Carrying.
        look.ShoppingCart = BuildBasket(rig);

        // Effects.
        look.SpecialCustomerFX = SalonParticles.Looping(rig.Spine, SalonParticles.Loop.VipSparkle, new Vector3(0, 0.5f, 0));
        look.LiceFX = SalonParticles.Looping(rig.HairAnchor, SalonParticles.Loop.LiceCrawl, new Vector3(0, 0.1f, 0));
        look.LiceDirtFX = SalonParticles.Looping(rig.HairAnchor, SalonParticles.Loop.Dirt, new Vector3(0, 0.05f, 0));
        look.LiceFX.gameObject.SetActive(false);
        look.LiceDirtFX.gameObject.SetActive(false);
        look.SpecialCustomerFX.gameObject.SetActive(false);
        // Must stay last. The snapshot is what a returned look is restored to, so the effects are
        // switched off first, and an object hung on the body later counts as the customer's
        // belongings and leaves with them.
        look.CaptureAsBuilt();
        return look;
    }

    /// <summary>
    /// The gold costume with sunglasses, chain and crown. Each accessory hangs from its own anchor,
    /// so it follows the head or chest, while the returned object switches the whole costume.
    /// </summary>
    private static GameObject BuildVip(CharacterRig rig, BodyStyle style)
    {
        var vip = CharacterBuilder.AddOutfit(rig, "VIPGO", style, VipOutfit, active: false);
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
            // Spreads five points evenly, 72 degrees apart, on a circle of radius 0.11 around the
            // band's centre at z = -0.02. Point 0 lands at x = 0, z = 0.09 and point 1 at about x
            // = 0.105, z = 0.014.
            var a = i / 5f * MathF.Tau;
            Prim.Cone(crown, "Point" + i, new Vector3(MathF.Sin(a) * 0.11f, 0.37f, MathF.Cos(a) * 0.11f - 0.02f), 0.06f, 0.09f, SalonPalette.GoldBright);
        }
        return vip;
    }

    private static GameObject BuildInvestor(CharacterRig rig, BodyStyle style)
    {
        var suit = CharacterBuilder.AddOutfit(rig, "InvestorGO", style, InvestorOutfit, active: false);
        var glasses = CharacterBuilder.AddAccessory(rig, suit, rig.FaceAnchor, "Glasses");
        Prim.Torus(glasses, "RimL", new Vector3(-0.085f, 0.035f, 0.03f), 0.1f, 0.02f, SalonPalette.Ink, new Vector3(90, 0, 0));
        Prim.Torus(glasses, "RimR", new Vector3(0.085f, 0.035f, 0.03f), 0.1f, 0.02f, SalonPalette.Ink, new Vector3(90, 0, 0));
        // Held in the left grip, since the right one is what Build hands to the customer as its
        // RightHandTrasnform.
        var hand = CharacterBuilder.AddAccessory(rig, suit, rig.GripL, "Briefcase");
        Prim.Box(hand, "Case", new Vector3(0, -0.16f, 0), new Vector3(0.08f, 0.24f, 0.32f), SalonPalette.Briefcase);
        Prim.Box(hand, "Handle", new Vector3(0, -0.02f, 0), new Vector3(0.03f, 0.04f, 0.1f), SalonPalette.Ink);
        Prim.Box(hand, "Clasp", new Vector3(0.045f, -0.1f, 0), new Vector3(0.01f, 0.03f, 0.06f), SalonPalette.Gold);
        return suit;
    }

    /// <summary>
    /// Several smudges have to pass as one renderer, because DirtyFaceAlpha holds a single
    /// MeshRenderer. TintGroup.Create returns that renderer and also gives out the group to which
    /// the pieces are added.
    /// </summary>
    private static MeshRenderer BuildDirtyFace(CharacterRig rig)
    {
        var standIn = TintGroup.Create(rig.FaceAnchor, "DirtyFace", out var dirt);
        dirt.Piece("SmudgeL", new Vector3(-0.12f, -0.04f, -0.015f), new Vector3(0.1f, 0.07f, 0.05f), SalonPalette.Dirt);
        dirt.Piece("SmudgeR", new Vector3(0.1f, 0.1f, -0.02f), new Vector3(0.09f, 0.05f, 0.05f), SalonPalette.Dirt);
        dirt.Piece("SmudgeChin", new Vector3(0.03f, -0.15f, -0.045f), new Vector3(0.1f, 0.05f, 0.05f), SalonPalette.Dirt);
        dirt.Piece("Spot1", new Vector3(-0.05f, 0.15f, -0.03f), new Vector3(0.04f, 0.04f, 0.04f), SalonPalette.Dirt);
        dirt.Piece("Spot2", new Vector3(0.15f, -0.06f, -0.04f), new Vector3(0.04f, 0.04f, 0.04f), SalonPalette.Dirt);
        // Hidden before BuildLook takes its snapshot, so a returned look also comes back with a
        // clean face.
        dirt.gameObject.SetActive(false);
        return standIn;
    }

    /// <summary>
    /// Works like BuildDirtyFace: one renderer is returned for a group of pieces that starts
    /// hidden.
    /// </summary>
    private static MeshRenderer BuildMakeUp(CharacterRig rig)
    {
        var standIn = TintGroup.Create(rig.FaceAnchor, "MakeUpFace", out var makeUp);
        makeUp.Piece("Lips", new Vector3(0, -0.095f, -0.006f), new Vector3(0.11f, 0.045f, 0.05f), SalonPalette.Lipstick);
        makeUp.Piece("ShadowL", new Vector3(-0.085f, 0.075f, -0.012f), new Vector3(0.09f, 0.04f, 0.04f), SalonPalette.EyeShadow);
        makeUp.Piece("ShadowR", new Vector3(0.085f, 0.075f, -0.012f), new Vector3(0.09f, 0.04f, 0.04f), SalonPalette.EyeShadow);
        // The lashes overlap the eye shadow in height, so they sit further forward, at z = 0.01
        // against -0.012, to stay visible.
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

    /// <summary>
    /// Builds two separate looks: the treatable nails, with a long and a broken set per hand, and
    /// the finished nails, returned through wellDone as a switch of their own.
    /// </summary>
    private static Nails BuildNails(CharacterRig rig, out GameObject wellDone)
    {
        // This switch stays on while both sets below it start hidden. The sets are children of the
        // group's pieces, not members, so CharacterRig.SyncGroups never overrides what is shown or
        // hidden on them.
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
                // Centres the five nails on the hand: x runs -0.044, -0.022, 0, 0.022, 0.044.
                var x = (i - 2) * 0.022f;
                Prim.Box(fullHolder.transform, "Long" + i, new Vector3(x, -0.12f, 0.03f), new Vector3(0.016f, 0.1f, 0.012f), SalonPalette.NailLong, new Vector3(-15, 0, 0));
                // The outer broken nails lean apart, from -24 to 24 degrees in steps of 12. Only
                // these go into the per-hand lists, so they can be handled one at a time, while
                // the long nails are reached through their holder.
                var bit = Prim.Box(fracHolder.transform, "Broken" + i, new Vector3(x, -0.1f, 0.03f), new Vector3(0.018f, 0.055f, 0.014f), Color.FromHex("#D9CBA6"), new Vector3(-25, 0, (i - 2) * 12));
                (side == "L" ? left : right).Add(bit.gameObject);
            }
            fullHolder.SetActive(false);
            fracHolder.SetActive(false);
            full.Add(fullHolder);
            fractured.Add(fracHolder);
        }
        // The hands are visited left then right, so index 0 is the left hand in both holder
        // arrays.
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
        // The component stays on an always-active object (the body, never hidden while worn) so a removal in
        // progress carries on after the service.
        var wax = Prim.Node(root.transform, "WaxHairs", Vector3.Zero).AddComponent<WaxHair>();
        // First throws if the costume is not a switch in the rig, so a wrong build order or object
        // shows up at once.
        var group = rig.Groups.First(g => ReferenceEquals(g.Switch, naked));
        var holders = new List<GameObject>();
        var hairs = new List<GameObject>();
        var dark = hair * 0.7f;
        // The loop may not add members to this group, as changing a list while it is enumerated
        // throws. The hair is therefore hung below the pieces as plain nodes, which also hides it
        // whenever the costume is hidden.
        foreach (var member in group.Members)
        {
            // Body parts are recognised by name. AddMember puts the switch's name and a dot in
            // front, hence the tests on the ending. If a costume piece is renamed, it gets no hair
            // and no error is raised.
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
                    // Torso strands alternate left and right while climbing: x is -0.06, 0.06,
                    // -0.06, 0.06 at heights 0.3, 0.35, 0.4 and 0.45.
                    at = new Vector3((i % 2 == 0 ? -1 : 1) * 0.06f, 0.3f + i * 0.05f, 0.15f);
                }
                else
                {
                    var len = isShin ? CharacterBuilder.ShinLength : CharacterBuilder.ForearmLength;
                    // Limbs extend down from their joint, so y is negative: the three strands sit
                    // at 30%, 50% and 70% of the length, with x at -0.035, 0 and 0.035.
                    at = new Vector3((i - 1) * 0.035f, -len * (0.3f + i * 0.2f), 0.06f);
                }
                var strand = Prim.Capsule(holder.transform, "Hair" + i, at, 0.018f, 0.09f, dark, new Vector3(-30 + i * 20, 0, (i - 1) * 25));
                hairs.Add(strand.gameObject);
            }
        }
        // The two arrays do not run in parallel: there is one holder per hairy body piece, but
        // three or four strands in each. CustomerLook.Dress recolours the strands through the
        // second array.
        wax.m_HairHolder = holders.ToArray();
        wax.m_WaxHairs = hairs.ToArray();
        return wax;
    }

    /// <summary>
    /// A group with a single piece: the switch belongs to the model root while the basket hangs
    /// from the spine and leans with the body. Showing the switch reaches the basket at the next
    /// SyncGroups.
    /// </summary>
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

    /// <summary>
    /// Builds the bubble hidden, with a count of "1" until the customer fills in its own values
    /// through ProductBubble.
    /// </summary>
    private static GameObject BuildProductBubble(Transform root)
    {
        var canvas = WorldWidgets.Canvas(root, "ProductBubble", new Vector3(0, OverheadHeight + 0.15f, 0), new Vector2(190, 150), 0.0052f);
        WorldWidgets.BubbleBack(canvas.transform, new Vector2(190, 150));
        // The icon image carries the product's sprite name; its picture is drawn beside it.
        var icon = UiKit.Image(canvas.transform, "ProductIcon", AnchorPreset.MiddleLeft, new Vector2(100, 100), new Vector2(60, 0), Color.clear, ImageShape.Sprite);
        icon.raycastTarget = false;
        var count = UiKit.Label(canvas.transform, "Count", "1", 64, UiKit.Ink, AnchorPreset.MiddleRight, new Vector2(70, 100), new Vector2(-40, 0), bold: true);
        // Sits on the icon's own object, so the picture it draws becomes a child of the icon. The
        // icon image itself is fully transparent and only supplies the sprite name.
        var mirror = icon.gameObject.AddComponent<IconPicture>();
        mirror.Image = icon;
        var parts = canvas.gameObject.AddComponent<ProductBubble>();
        parts.Icon = icon;
        parts.Count = count;
        canvas.gameObject.SetActive(false);
        return canvas.gameObject;
    }

    /// <summary>
    /// Placed 0.4 above the request bubble, at 2.85 against 2.45.
    /// </summary>
    private static GameObject BuildOfferBubble(Transform root) =>
        Progression.SpecialRequests.SpecialRequestUI.Build(root, OverheadHeight + 0.55f).gameObject;
}

/// <summary>The product bubble's parts a customer fills in.</summary>
public sealed class ProductBubble : Component
{
    /// <summary>
    /// Null until BuildProductBubble sets it. Keeping the parts here lets a reused bubble be wired
    /// to its next customer without searching its children.
    /// </summary>
    public UiImage? Icon;
    public UiText? Count;
}

/// <summary>Draws the pixel picture named by an image's sprite (product and request icons), following changes.</summary>
public sealed class IconPicture : Component
{
    /// <summary>
    /// Borrowed from ServiceIcons and given back with Release when the name changes; null means
    /// nothing is drawn.
    /// </summary>
    private RectTransform? m_Picture;
    /// <summary>
    /// Name that m_Picture was taken for, meaningful only while m_Picture is not null.
    /// </summary>
    private string? m_Shown;

    public UiImage? Image;

    /// <summary>Nothing drawn yet (the widget's pool hands the last picture back).</summary>
    internal void ResetForReuse()
    {
        // Only forgets the picture and does not release it, so whoever calls this must give the
        // picture back.
        m_Picture = null;
        m_Shown = null;
    }

    /// <summary>The picture shown while the image names none (a product bubble before its shelf sets the product).</summary>
    public string Fallback = "Product1";

    /// <summary>
    /// Compares names each frame, so whoever changes the sprite need not notify this component, and
    /// an unchanged name costs no new picture.
    /// </summary>
    protected override void LateUpdate()
    {
        // A missing image, a null sprite and an empty sprite name all lead to Fallback, so Image
        // cannot be null in the other branch.
        var name = string.IsNullOrEmpty(Image?.sprite) ? Fallback : Image!.sprite;
        // The name alone is not enough: with no picture held, one must be taken even if the name
        // is the same as before.
        if (m_Picture is not null && name == m_Shown)
        {
            return;
        }
        if (m_Picture is not null)
        {
            ServiceIcons.Release(m_Picture.gameObject);
        }
        m_Shown = name;
        m_Picture = ServiceIcons.Take(transform, name, 90f);
    }
}
