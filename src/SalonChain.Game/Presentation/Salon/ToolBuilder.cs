/*
 * Builds hand-held salon props, and one skate for a foot, out of primitive shapes placed at fixed
 * offsets. Each public method gets an inactive root object from Tool, hangs coloured shapes on its
 * transform and returns the root, so showing the prop is left to the caller. The class keeps no
 * state: a second call with the same parent builds a second, separate prop. Shape positions are
 * centres in the root's local space, so a part 0.2 long at y -0.1 runs from 0 to -0.2, and
 * neighbouring parts are made to meet by that sum.
 */
using System.Numerics;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Particles;

namespace SalonChain.Game.Presentation.Salon;

/// <summary>
/// The tools a worker holds, each a hidden object under a hand's grip; a tool points along the grip's -Y,
/// continuing the forearm, so a raised arm aims it at the customer.
/// </summary>
public static class ToolBuilder
{
    /// <summary>
    /// Shared first step of the builders. The root sits exactly on the given transform, so part
    /// offsets read as offsets from the grip. It is switched off before any part is added, which
    /// means a half-built prop is not shown and the builders need no hiding step of their own.
    /// </summary>
    private static GameObject Tool(Transform grip, string name)
    {
        var go = Prim.Node(grip, name, Vector3.Zero);
        go.SetActive(false);
        return go;
    }

    public static GameObject Scissors(Transform grip)
    {
        var t = Tool(grip, "Scissors").transform;
        Prim.Torus(t, "RingA", new Vector3(-0.03f, 0.0f, 0), 0.06f, 0.02f, SalonPalette.PinkDark, new Vector3(0, 0, 90));
        Prim.Torus(t, "RingB", new Vector3(0.03f, 0.0f, 0), 0.06f, 0.02f, SalonPalette.PinkDark, new Vector3(0, 0, 90));
        // The two blades mirror each other about x = 0: both the x offset and the 8 degree turn
        // change sign. Change them as a pair, or the scissors become lopsided around the pin.
        Prim.Box(t, "BladeA", new Vector3(-0.012f, -0.12f, 0), new Vector3(0.02f, 0.2f, 0.01f), SalonPalette.Chrome, new Vector3(0, 0, -8));
        Prim.Box(t, "BladeB", new Vector3(0.012f, -0.12f, 0), new Vector3(0.02f, 0.2f, 0.01f), SalonPalette.Chrome, new Vector3(0, 0, 8));
        Prim.Ball(t, "Pin", new Vector3(0, -0.04f, 0.006f), 0.022f, SalonPalette.ChromeDark);
        return t.gameObject;
    }

    public static GameObject Comb(Transform grip, Color color)
    {
        var t = Tool(grip, "Comb").transform;
        Prim.Box(t, "Back", new Vector3(0, -0.1f, 0), new Vector3(0.032f, 0.22f, 0.014f), color);
        for (var i = 0; i < 6; i++)
        {
            // Teeth step down by 0.032 from y -0.02 to -0.18 (i = 5), staying within the back,
            // which spans 0.01 to -0.21. At x 0.028 and 0.03 wide they start at 0.013, just inside
            // the back's edge at 0.016, so no gap shows.
            Prim.Box(t, "Tooth" + i, new Vector3(0.028f, -0.02f - i * 0.032f, 0), new Vector3(0.03f, 0.012f, 0.01f), color);
        }
        return t.gameObject;
    }

    /// <summary>A lighter with a small flame, for the fire cut.</summary>
    public static GameObject Torch(Transform grip)
    {
        var t = Tool(grip, "Torch").transform;
        Prim.Box(t, "Body", new Vector3(0, -0.04f, 0), new Vector3(0.05f, 0.12f, 0.035f), SalonPalette.Tie);
        Prim.Box(t, "Head", new Vector3(0, -0.12f, 0), new Vector3(0.04f, 0.04f, 0.03f), SalonPalette.Chrome);
        // Turned 180 degrees about X to point away from the grip. Its upper end, -0.19 + 0.05 =
        // -0.14, meets the underside of the head, so moving one means moving the other.
        Prim.Cone(t, "Flame", new Vector3(0, -0.19f, 0), 0.05f, 0.1f, SalonPalette.Flame, new Vector3(180, 0, 0)).emission = 0.9f;
        Prim.Cone(t, "Core", new Vector3(0, -0.17f, 0), 0.025f, 0.05f, SalonPalette.FlameCore, new Vector3(180, 0, 0)).emission = 1f;
        return t.gameObject;
    }

    public static GameObject Sword(Transform grip)
    {
        var t = Tool(grip, "Sword").transform;
        Prim.Cyl(t, "Grip", new Vector3(0, 0.02f, 0), 0.04f, 0.16f, SalonPalette.Ink);
        Prim.Box(t, "Guard", new Vector3(0, -0.07f, 0), new Vector3(0.16f, 0.025f, 0.05f), SalonPalette.Gold);
        // Spans y -0.08 to -0.84: the top is tucked into the guard and the bottom is where the tip
        // begins (-0.88 + 0.04). A new blade length needs a new centre here and on the edge, and a
        // new tip position.
        Prim.Box(t, "Blade", new Vector3(0, -0.46f, 0), new Vector3(0.05f, 0.76f, 0.012f), SalonPalette.Chrome);
        // Slightly thicker than the blade (0.014 against 0.012), so the bright strip stands 0.001
        // proud of both faces instead of sharing their surface.
        Prim.Box(t, "Edge", new Vector3(0.02f, -0.46f, 0), new Vector3(0.01f, 0.76f, 0.014f), Color.white).emission = 0.3f;
        Prim.Cone(t, "Tip", new Vector3(0, -0.88f, 0), 0.05f, 0.08f, SalonPalette.Chrome, new Vector3(180, 0, 0));
        return t.gameObject;
    }

    public static GameObject Trimmer(Transform grip)
    {
        var t = Tool(grip, "Trimmer").transform;
        Prim.Capsule(t, "Body", new Vector3(0, -0.06f, 0), 0.06f, 0.18f, SalonPalette.Ink);
        Prim.Box(t, "Head", new Vector3(0, -0.16f, 0), new Vector3(0.07f, 0.03f, 0.03f), SalonPalette.Chrome);
        Prim.Box(t, "Stripe", new Vector3(0, -0.05f, 0.03f), new Vector3(0.02f, 0.08f, 0.01f), SalonPalette.GoldBright);
        return t.gameObject;
    }

    public static GameObject TattooPen(Transform grip)
    {
        var t = Tool(grip, "TattooPen").transform;
        Prim.Cyl(t, "Body", new Vector3(0, -0.06f, 0), 0.04f, 0.16f, Color.FromHex("#5A5F6B"));
        Prim.Cone(t, "Needle", new Vector3(0, -0.16f, 0), 0.03f, 0.06f, SalonPalette.Chrome, new Vector3(180, 0, 0));
        Prim.Torus(t, "Coil", new Vector3(0, -0.02f, 0), 0.06f, 0.02f, SalonPalette.GoldBright);
        return t.gameObject;
    }

    /// <summary>The colour spray; its mist effect is returned too (its colour follows the chosen hair colour).</summary>
    public static GameObject SprayCan(Transform grip, out ParticleEmitter mist)
    {
        var t = Tool(grip, "SprayCan").transform;
        // The 90 degree turn about X lays the can along Z, so it sprays along the grip's Z, not
        // down its -Y. The can ends at z 0.12, where the cap starts; the cap ends at 0.16, just
        // short of the nozzle at 0.17.
        Prim.Cyl(t, "Can", new Vector3(0, -0.02f, 0.02f), 0.08f, 0.2f, SalonPalette.Lilac, new Vector3(90, 0, 0));
        Prim.Cyl(t, "Cap", new Vector3(0, -0.02f, 0.14f), 0.05f, 0.04f, SalonPalette.Ink, new Vector3(90, 0, 0));
        var nozzle = Prim.Node(t, "Nozzle", new Vector3(0, -0.02f, 0.17f));
        // Nothing here starts the mist by hand: playOnAwake is set and the emitter hangs under the
        // hidden root, which ties it to the can being shown.
        mist = SalonParticles.Looping(nozzle.transform, SalonParticles.Loop.SprayMist, Vector3.Zero, playOnAwake: true);
        return t.gameObject;
    }

    public static GameObject HairDryer(Transform grip)
    {
        var t = Tool(grip, "HairDryer").transform;
        Prim.Cyl(t, "Handle", new Vector3(0, -0.04f, 0), 0.045f, 0.12f, SalonPalette.PinkDark);
        // Lies along Z like the spray can, so the dryer blows across the handle. It ends at z 0.05
        // + 0.11 = 0.16, where the nozzle begins.
        Prim.Cyl(t, "Barrel", new Vector3(0, -0.12f, 0.05f), 0.09f, 0.22f, SalonPalette.Pink, new Vector3(90, 0, 0));
        Prim.Cyl(t, "Nozzle", new Vector3(0, -0.12f, 0.18f), 0.06f, 0.04f, SalonPalette.Ink, new Vector3(90, 0, 0));
        return t.gameObject;
    }

    public static GameObject NailFile(Transform grip)
    {
        var t = Tool(grip, "NailFile").transform;
        Prim.Box(t, "File", new Vector3(0, -0.09f, 0), new Vector3(0.025f, 0.18f, 0.006f), Color.FromHex("#F29EBF"));
        // Covers only y -0.05 to -0.17, leaving the top of the file bare where it is held, and
        // rises 0.003 above one face only.
        Prim.Box(t, "Grit", new Vector3(0, -0.11f, 0.004f), new Vector3(0.02f, 0.12f, 0.004f), Color.FromHex("#B7A58E"));
        return t.gameObject;
    }

    public static GameObject NailClipper(Transform grip)
    {
        var t = Tool(grip, "NailClipper").transform;
        // The 10 degree tilt sets the lever at an angle to the jaw; without it they would be two
        // parallel plates 0.004 apart.
        Prim.Box(t, "Lever", new Vector3(0, -0.05f, 0), new Vector3(0.03f, 0.1f, 0.012f), SalonPalette.Chrome, new Vector3(10, 0, 0));
        Prim.Box(t, "Jaw", new Vector3(0, -0.06f, 0.015f), new Vector3(0.03f, 0.08f, 0.01f), SalonPalette.ChromeDark);
        return t.gameObject;
    }

    public static GameObject PolishBrush(Transform grip)
    {
        var t = Tool(grip, "PolishBrush").transform;
        Prim.Cyl(t, "Stick", new Vector3(0, -0.06f, 0), 0.02f, 0.12f, SalonPalette.Ink);
        Prim.Cone(t, "Bristle", new Vector3(0, -0.14f, 0), 0.025f, 0.04f, SalonPalette.NailDone, new Vector3(180, 0, 0));
        return t.gameObject;
    }

    /// <summary>
    /// A separate prop from the brush, with its own root, so each can be shown alone. Both use
    /// NailDone, which keeps bottle and bristle the same colour.
    /// </summary>
    public static GameObject PolishBottle(Transform grip)
    {
        var t = Tool(grip, "PolishBottle").transform;
        Prim.Ball(t, "Bottle", new Vector3(0, -0.06f, 0.03f), new Vector3(0.07f, 0.08f, 0.07f), SalonPalette.NailDone);
        Prim.Cyl(t, "Cap", new Vector3(0, -0.0f, 0.03f), 0.03f, 0.05f, SalonPalette.Ink);
        return t.gameObject;
    }

    public static GameObject MakeUpBrush(Transform grip)
    {
        var t = Tool(grip, "MakeUpBrush").transform;
        Prim.Cyl(t, "Handle", new Vector3(0, -0.05f, 0), 0.025f, 0.14f, SalonPalette.Gold);
        Prim.Ball(t, "Tuft", new Vector3(0, -0.15f, 0), new Vector3(0.05f, 0.07f, 0.05f), Color.FromHex("#F6B6CF"));
        return t.gameObject;
    }

    public static GameObject MakeUpPalette(Transform grip)
    {
        var t = Tool(grip, "MakeUpPalette").transform;
        Prim.Box(t, "Case", new Vector3(0, -0.04f, 0.04f), new Vector3(0.16f, 0.02f, 0.12f), SalonPalette.Ink);
        var colors = new[] { SalonPalette.Lipstick, SalonPalette.EyeShadow, Color.FromHex("#F06B8E"), SalonPalette.GoldBright };
        for (var i = 0; i < 4; i++)
        {
            // Lays the pans out two by two: i % 2 picks the column (x -0.05 or 0.05) and i / 2, an
            // integer division, the row (z 0.01 or 0.07). Pan 3 lands at x 0.05, z 0.07. The loop
            // bound must match the length of colors.
            Prim.Cyl(t, "Pan" + i, new Vector3(-0.05f + (i % 2) * 0.1f, -0.028f, 0.01f + (i / 2) * 0.06f), 0.04f, 0.01f, colors[i]);
        }
        return t.gameObject;
    }

    /// <summary>The wax spatula with a strip of wax tape.</summary>
    public static GameObject WaxTape(Transform grip)
    {
        var t = Tool(grip, "WaxTape").transform;
        Prim.Box(t, "Spatula", new Vector3(0, -0.1f, 0), new Vector3(0.035f, 0.2f, 0.008f), SalonPalette.Wood);
        Prim.Box(t, "Wax", new Vector3(0, -0.18f, 0.006f), new Vector3(0.032f, 0.05f, 0.006f), Color.FromHex("#F3B23A"));
        Prim.Box(t, "Strip", new Vector3(0.05f, -0.06f, 0.02f), new Vector3(0.08f, 0.16f, 0.004f), Color.FromHex("#FFF3D6"), new Vector3(0, 0, 20));
        return t.gameObject;
    }

    public static GameObject LiceComb(Transform grip)
    {
        var t = Tool(grip, "LiceComb").transform;
        Prim.Box(t, "Back", new Vector3(0, -0.08f, 0), new Vector3(0.05f, 0.16f, 0.012f), SalonPalette.MintDark);
        for (var i = 0; i < 8; i++)
        {
            // Finer and closer than the plain comb: a 0.02 step with 0.006 thick teeth leaves gaps
            // of 0.014. The last tooth, at y -0.15, still lies on the back, which ends at -0.16.
            Prim.Box(t, "Tooth" + i, new Vector3(0.035f, -0.01f - i * 0.02f, 0), new Vector3(0.025f, 0.006f, 0.008f), SalonPalette.Chrome);
        }
        return t.gameObject;
    }

    public static GameObject Magnifier(Transform grip)
    {
        var t = Tool(grip, "Magnifier").transform;
        Prim.Cyl(t, "Handle", new Vector3(0, -0.05f, 0), 0.03f, 0.1f, SalonPalette.WoodDark);
        // Rim and lens share one centre and one turn about X, which stands them upright to face
        // along Z. Keep both the same, or the glass leaves its frame.
        Prim.Torus(t, "Rim", new Vector3(0, -0.16f, 0), 0.12f, 0.02f, SalonPalette.Gold, new Vector3(90, 0, 0));
        Prim.Cyl(t, "Lens", new Vector3(0, -0.16f, 0), 0.1f, 0.006f, new Color(0.75f, 0.9f, 1f, 0.5f), new Vector3(90, 0, 0));
        return t.gameObject;
    }

    /// <summary>
    /// Takes a foot instead of a grip and builds one skate, so a pair needs a call for each foot.
    /// </summary>
    public static GameObject Skate(Transform foot)
    {
        var t = Tool(foot, "Skate").transform;
        Prim.Box(t, "Boot", new Vector3(0, -0.02f, 0.05f), new Vector3(0.17f, 0.14f, 0.28f), Color.FromHex("#FF4FA3"));
        Prim.Box(t, "Plate", new Vector3(0, -0.1f, 0.05f), new Vector3(0.1f, 0.03f, 0.28f), SalonPalette.Chrome);
        for (var i = 0; i < 2; i++)
        {
            // Wheels sit at z -0.04 and 0.14, evenly about the plate's centre at 0.05. The turn
            // about Z points their axles sideways, so they roll forwards.
            Prim.Cyl(t, "WheelL" + i, new Vector3(-0.06f, -0.14f, -0.04f + i * 0.18f), 0.08f, 0.04f, SalonPalette.GoldBright, new Vector3(0, 0, 90));
            Prim.Cyl(t, "WheelR" + i, new Vector3(0.06f, -0.14f, -0.04f + i * 0.18f), 0.08f, 0.04f, SalonPalette.GoldBright, new Vector3(0, 0, 90));
        }
        return t.gameObject;
    }
}
