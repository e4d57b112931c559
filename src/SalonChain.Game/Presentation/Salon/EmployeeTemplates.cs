/*
 * Builds the salon's workers entirely in code and registers one builder for each worker type with
 * the engine's prefabs. A registered callback runs Build, which makes a root holding the employee
 * component, a child agent that carries the navigation, collider and body model, and an inactive
 * crate next to that agent. BuildModel dresses a rig, hangs the tools on it and returns the body
 * with its SalonPlayerReferences, which Equip then passes to the employee. Looks are drawn from
 * the engine's shared random source, so adding or reordering a draw changes what the later ones
 * give.
 */
using System.Numerics;
using SalonChain.Game.Business.Employees;
using SalonChain.Game.Business;
using SalonChain.Game.Presentation.Progress;
using SalonChain.Game.Salon.Employees;
using SalonChain.Runtime.Animation;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Navigation;
using SalonChain.Runtime.Particles;
using SalonChain.Runtime.Physics;

namespace SalonChain.Game.Presentation.Salon;

/// <summary>
/// Worker templates: stylists (uniform with apron), receptionists (blazer and headset) and the player
/// character (bright top and cap; a second golden model for instant service), each holding the tools of
/// every service and standing in a hire crate until hired.
/// </summary>
public static class EmployeeTemplates
{
    public const string Stylist = "Salon/Employee/Stylist";
    public const string Receptionist = "Salon/Employee/Receptionist";
    public const string Player = "Salon/Employee/Player";

    public const float OverheadHeight = 2.35f;

    /// <summary>
    /// Only stores the callbacks, so no worker exists until a prefab is created. Each callback uses
    /// the engine it is given, not the one captured here.
    /// </summary>
    public static void Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Prefabs.Register(Stylist, (e, parent) => Build(e, parent, IBEmployeeType.Stylist));
        engine.Prefabs.Register(Receptionist, (e, parent) => Build(e, parent, IBEmployeeType.Receptionist));
        engine.Prefabs.Register(Player, (e, parent) => Build(e, parent, IBEmployeeType.Player));
    }

    /// <summary>
    /// Returns a finished worker whose crate is switched off. The parent may be null.
    /// </summary>
    public static GameObject Build(Engine e, Transform? parent, IBEmployeeType type)
    {
        var random = e.Random;
        var root = e.CreateObject(type.ToString(), parent);
        var employee = root.AddComponent<SalonEmployee>();
        employee.EmployeeType = type;

        // Movement happens on this child, so the root and the crate under it stay put while the
        // worker walks.
        var agentGo = e.CreateObject("Agent", root.transform);
        agentGo.layer = CustomerTemplates.CharacterLayer;
        var agent = agentGo.AddComponent<NavAgent>();
        // The player moves 12.5% faster than the other workers (3.6 against 3.2).
        agent.speed = type == IBEmployeeType.Player ? 3.6f : 3.2f;
        agent.angularSpeed = 720f;
        agent.acceleration = 14f;
        var collider = agentGo.AddComponent<SphereCollider>();
        collider.center = new Vector3(0, 0.9f, 0);
        collider.radius = 0.35f;
        var body = agentGo.AddComponent<Rigidbody>();
        // Kinematic and without gravity, so forces do not push the body and its position is left
        // to the agent.
        body.isKinematic = true;
        body.useGravity = false;
        employee.Agent = agent;

        // The player is never female and skips this draw, so it uses one random draw fewer here
        // than a stylist or receptionist.
        var female = type == IBEmployeeType.Player ? false : random.Chance(0.55f);
        var skin = random.Pick(SalonPalette.SkinTones);
        var hair = random.Pick(SalonPalette.HairColors);
        var style = new BodyStyle(female, skin);
        if (type == IBEmployeeType.Player)
        {
            // Both player models share skin, hair colour and build, but each BuildModel call picks
            // its own hairstyle, so the two can differ.
            var old = BuildModel(agentGo, "PlayerModel", style, hair, type, newLook: false);
            var fresh = BuildModel(agentGo, "InstantServiceModel", style, hair, type, newLook: true);
            var player = agentGo.AddComponent<SalonPlayer>();
            player.m_OldPlayerReferences = old.References;
            player.m_NewPlayerReferences = fresh.References;
            // Both models are built active, so one must be hidden. The old one stays visible and
            // is the one equipped below; a swap has to change the visible body and the employee's
            // references together, or the tools and animator would belong to the hidden body.
            fresh.Body.SetActive(false);
            employee.m_SalonPlayer = player;
            Equip(employee, old.References);
            employee.m_PlayerChangeFX = BuildChangeFx(agentGo.transform);
        }
        else
        {
            var model = BuildModel(agentGo, "Model", style, hair, type, newLook: false);
            Equip(employee, model.References);
        }

        employee.ActionProgressBar = VorlanProgressBar.CreateWorld(agentGo.transform, OverheadHeight);

        // Everyone but the receptionist gets the "Stylist" crate, the player included.
        var crate = FurnitureBuilder.Crate(root.transform, "Crate", type == IBEmployeeType.Receptionist ? "Receptionist" : "Stylist");
        var unlocker = crate.AddComponent<IBEmployeeUnlocker>();
        unlocker.m_Employee = employee;
        unlocker.m_Animator = crate.GetComponent<Animator>();
        employee.IBEmployeeUnlocker = unlocker;
        crate.SetActive(false);
        return root;
    }

    /// <summary>
    /// Pairs a body with its references; the body is needed apart from them only to hide the
    /// player's second model.
    /// </summary>
    private sealed record Model(GameObject Body, SalonPlayerReferences References);

    /// <summary>The worker takes the model's animator, tools and skates.</summary>
    private static void Equip(SalonEmployee employee, SalonPlayerReferences references)
    {
        employee.UpdateCharacterReferences(references);
        employee.m_Skates = references.m_Skates;
    }

    /// <summary>
    /// The rig comes first because outfit, face, hair, headwear and tools all attach to it.
    /// </summary>
    private static Model BuildModel(GameObject agent, string name, BodyStyle style, Color hair, IBEmployeeType type, bool newLook)
    {
        var body = agent.engine.CreateObject(name, agent.transform);
        var animator = body.AddComponent<Animator>();
        var rig = CharacterBuilder.BuildRig(body, style, worker: true);
        // BuildRig must have left a CharacterPoser on the body; without one the next line throws.
        var poser = body.GetComponent<CharacterPoser>()!;
        poser.Animator = animator;

        // The guarded player arm must stand before the plain one, which would otherwise match both
        // looks. The last arm dresses stylists and would also catch any worker type added later.
        OutfitStyle outfit = type switch
        {
            IBEmployeeType.Player when newLook => new OutfitStyle(Color.white, SalonPalette.VipGold, SalonPalette.GoldBright)
            {
                LongSleeves = true, Jacket = SalonPalette.VipGold, Collar = SalonPalette.PinkDark,
            },
            IBEmployeeType.Player => new OutfitStyle(SalonPalette.PlayerTop, SalonPalette.PlayerTrousers, Color.white) { Collar = Color.white },
            IBEmployeeType.Receptionist => new OutfitStyle(SalonPalette.SuitShirt, SalonPalette.StylistTrousers, SalonPalette.Shoes[0])
            {
                LongSleeves = true, Jacket = SalonPalette.ReceptionBlazer, Collar = Color.white, Skirt = style.Female,
            },
            _ => new OutfitStyle(SalonPalette.StylistShirt, SalonPalette.StylistTrousers, SalonPalette.Shoes[3])
            {
                Apron = SalonPalette.StylistApron, Collar = SalonPalette.Pink,
            },
        };
        CharacterBuilder.AddOutfit(rig, "Outfit", style, outfit, active: true);
        // The face gets a darker shade of the hair colour: a channel of 0.5 becomes 0.4.
        CharacterBuilder.BuildFace(rig, style, hair * 0.8f);
        var hairStyle = style.Female ? PickStyle(agent.engine, HairBuilder.FemaleGroomed) : PickStyle(agent.engine, HairBuilder.MaleGroomed);
        var hairDo = HairBuilder.Groomed(rig.HairAnchor, hairStyle, hair);
        hairDo.gameObject.SetActive(true);
        // Stylists match no case and stay bareheaded.
        switch (type)
        {
            case IBEmployeeType.Player when newLook:
                BuildCape(rig);
                BuildCap(rig, SalonPalette.GoldBright, SalonPalette.PinkDark);
                break;
            case IBEmployeeType.Player:
                BuildCap(rig, SalonPalette.PlayerCap, SalonPalette.PlayerTop);
                break;
            case IBEmployeeType.Receptionist:
                BuildHeadset(rig);
                break;
        }

        // Every worker can perform every service, so every model holds every tool.
        // The player's two models keep these for the instant-service swap; other workers read them once.
        var tools = body.AddComponent<SalonPlayerReferences>();
        // Services that use both hands add two entries to their list, one for each grip. The right
        // grip holds a tool for every service, so showing two services' tools at once would make
        // them overlap.
        tools.Animator = animator;
        tools.SissorsGO.Add(ToolBuilder.Scissors(rig.GripR));
        tools.SissorsGO.Add(ToolBuilder.Comb(rig.GripL, SalonPalette.Ink));
        tools.SwordsGO.Add(ToolBuilder.Sword(rig.GripR));
        tools.CombsGO.Add(ToolBuilder.Comb(rig.GripR, SalonPalette.Tie));
        tools.CombsGO.Add(ToolBuilder.Torch(rig.GripL));
        tools.TattooBladesGO.Add(ToolBuilder.TattooPen(rig.GripR));
        tools.NailPaintBrushes.Add(ToolBuilder.PolishBrush(rig.GripR));
        tools.NailPaintBrushes.Add(ToolBuilder.PolishBottle(rig.GripL));
        tools.ManicureBlades.Add(ToolBuilder.NailFile(rig.GripR));
        tools.ManicureBlades.Add(ToolBuilder.NailClipper(rig.GripL));
        tools.MakeupBrushes.Add(ToolBuilder.MakeUpBrush(rig.GripR));
        tools.MakeupBrushes.Add(ToolBuilder.MakeUpPalette(rig.GripL));
        tools.Trimmer = ToolBuilder.Trimmer(rig.GripR);
        tools.WaxTape = ToolBuilder.WaxTape(rig.GripR);
        tools.SprayCan.Add(ToolBuilder.SprayCan(rig.GripR, out var mist));
        tools.SprayCan.Add(ToolBuilder.HairDryer(rig.GripL));
        tools.m_SprayParticles = new ParticleEmitter?[] { mist };
        tools.LiceEquimentsGO.Add(ToolBuilder.LiceComb(rig.GripR));
        tools.LiceEquimentsGO.Add(ToolBuilder.Magnifier(rig.GripL));
        // Both player models get their own pair, since skates hang on the feet of one rig.
        if (type == IBEmployeeType.Player)
        {
            tools.m_Skates.Add(ToolBuilder.Skate(rig.FootL));
            tools.m_Skates.Add(ToolBuilder.Skate(rig.FootR));
        }

        return new Model(body, tools);
    }

    /// <summary>
    /// Expects a non-empty array; with no styles the indexing throws.
    /// </summary>
    private static string PickStyle(Engine e, string[] styles) => styles[e.Random.Next(styles.Length)];

    /// <summary>
    /// Offsets are relative to the hair anchor, with +Z to the front. Taking 0.36 as the crown's
    /// full height, its top is at 0.12 + 0.18 = 0.30, where the button sits.
    /// </summary>
    private static void BuildCap(CharacterRig rig, Color cap, Color button)
    {
        var t = Prim.Node(rig.HairAnchor, "Cap", Vector3.Zero).transform;
        Prim.Ball(t, "Crown", new Vector3(0, 0.12f, -0.02f), new Vector3(0.52f, 0.36f, 0.52f), cap);
        Prim.Box(t, "Visor", new Vector3(0, 0.1f, 0.27f), new Vector3(0.36f, 0.03f, 0.2f), cap * 0.9f, new Vector3(-8, 0, 0));
        Prim.Ball(t, "Button", new Vector3(0, 0.3f, -0.02f), 0.06f, button);
    }

    /// <summary>
    /// The ear pieces sit at 0.25 either side, half the band's 0.5, and the microphone is on the
    /// EarL side only.
    /// </summary>
    private static void BuildHeadset(CharacterRig rig)
    {
        var t = Prim.Node(rig.HairAnchor, "Headset", Vector3.Zero).transform;
        Prim.Torus(t, "Band", new Vector3(0, 0.04f, 0), 0.5f, 0.03f, SalonPalette.Ink, new Vector3(0, 0, 90));
        Prim.Ball(t, "EarL", new Vector3(-0.25f, 0, 0), new Vector3(0.06f, 0.12f, 0.12f), SalonPalette.Ink);
        Prim.Ball(t, "EarR", new Vector3(0.25f, 0, 0), new Vector3(0.06f, 0.12f, 0.12f), SalonPalette.Ink);
        Prim.Box(t, "Mic", new Vector3(-0.2f, -0.12f, 0.12f), new Vector3(0.02f, 0.02f, 0.2f), SalonPalette.Ink, new Vector3(0, -30, 0));
    }

    /// <summary>
    /// Fixed to the spine so both pieces follow the torso: the cape behind it, the star in front.
    /// </summary>
    private static void BuildCape(CharacterRig rig)
    {
        Prim.Box(rig.Spine, "Cape", new Vector3(0, 0.25f, -0.2f), new Vector3(0.5f, 0.7f, 0.04f), SalonPalette.PinkDark, new Vector3(-12, 0, 0));
        Prim.Ball(rig.Spine, "Star", new Vector3(0, 0.35f, 0.16f), new Vector3(0.12f, 0.12f, 0.03f), SalonPalette.GoldBright).emission = 0.4f;
    }

    /// <summary>
    /// A one-shot burst that stays idle until played. The continuous rate is zero, so all 40
    /// particles come from the burst, and the last fade about 1.1 seconds later, well after the 0.1
    /// second duration.
    /// </summary>
    private static ParticleEmitter BuildChangeFx(Transform agent)
    {
        var go = Prim.Node(agent, "PlayerChangeFX", new Vector3(0, 1f, 0));
        var fx = go.AddComponent<ParticleEmitter>();
        fx.playOnAwake = false;
        fx.loop = false;
        fx.duration = 0.1f;
        fx.rateOverTime = 0;
        fx.burstCount = 40;
        fx.shape = ParticleShape.Sphere;
        fx.shapeRadius = 0.5f;
        fx.startSpeed = new FloatRange(2f, 4f);
        fx.startLifetime = new FloatRange(0.6f, 1.1f);
        fx.startSize = new FloatRange(0.08f, 0.16f);
        fx.startColor = SalonPalette.GoldBright;
        fx.startColor2 = SalonPalette.Pink;
        // Unscaled time keeps the effect running while game time is slowed or paused.
        fx.useUnscaledTime = true;
        // In world space, particles already emitted stay behind when the agent walks on.
        fx.simulationSpace = ParticleSimulationSpace.World;
        fx.fadeOut = true;
        return fx;
    }
}
