/*
 * Builds head pieces from coloured primitives. A builder makes a hidden node under the given
 * anchor, hangs its parts on that node according to the style name, and finishes by calling the
 * matching Dye method, which can also recolour the piece later. The Dye methods find parts by a
 * cached list, by child name or by child order, so names and creation order in the builders are
 * part of the contract. An unrecognised style falls through to a default look instead of failing.
 * Nothing is remembered between calls.
 */
using System.Numerics;
using SalonChain.Game.Salon.Visuals;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Physics;
using SalonChain.Runtime.Rendering;

namespace SalonChain.Game.Presentation.Salon;

/// <summary>
/// Hair-dos, beards and hair tattoos built around the head's centre (the rig's hair anchor). Every piece
/// starts hidden; the customer shows the ones its service needs.
/// </summary>
public static class HairBuilder
{
    /// <summary>
    /// Equals the number of directions TuftDirections yields: 1 on top, 5 in the upper ring and 6
    /// in the low ring. Messy loops over the directions and not over this number, so the two have
    /// to be changed together.
    /// </summary>
    public const int TuftCount = 12;

    /// <summary>Neat styles: "Crop", "Quiff", "SidePart", "Bob", "Ponytail", "Long", "Bun".</summary>
    public static readonly string[] MaleGroomed = { "Crop", "Quiff", "SidePart" };

    /// <summary>
    /// Each name here has its own case in Groomed. A name added without one would be built as the
    /// default cut with a fringe.
    /// </summary>
    public static readonly string[] FemaleGroomed = { "Bob", "Ponytail", "Long", "Bun" };

    /// <summary>
    /// Gives the shortest rotation that carries the local up axis onto the given direction, using
    /// the cross product as axis and the arc cosine of the dot product as angle. The direction must
    /// not be zero, because it is normalised first.
    /// </summary>
    private static Quaternion FromUp(Vector3 dir)
    {
        dir = Vector3.Normalize(dir);
        var axis = Vector3.Cross(Vector3.UnitY, dir);
        // Rounding can push the dot product of two unit vectors just past 1, and Acos would then
        // return NaN.
        var dot = Math.Clamp(Vector3.Dot(Vector3.UnitY, dir), -1f, 1f);
        // The cross product vanishes when the direction lies along the Y axis, leaving no axis to
        // normalise. Straight up needs no turn; straight down is a half turn about X, one of many
        // equally good axes.
        if (axis.LengthSquared() < 1e-8f)
        {
            return dot > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        }
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }

    /// <summary>
    /// Makes the root of a piece at the anchor's own position and switches it off. Parts are added
    /// under it afterwards, so they stay out of sight until the root is activated.
    /// </summary>
    private static GameObject Hidden(Transform anchor, string name)
    {
        var go = Prim.Node(anchor, name, Vector3.Zero);
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// The scalp cover shared by the neat styles. The lift both raises the top ball and makes it
    /// taller: 0.02 moves its centre from 0.11 to 0.13 and its height from 0.4 to 0.42, while the
    /// back ball stays put.
    /// </summary>
    private static void Cap(Transform t, Color c, float lift = 0f)
    {
        Prim.Ball(t, "Cap", new Vector3(0, 0.11f + lift, -0.03f), new Vector3(0.5f, 0.4f + lift, 0.5f), c);
        Prim.Ball(t, "Back", new Vector3(0, -0.02f, -0.09f), new Vector3(0.47f, 0.38f, 0.36f), c);
    }

    /// <summary>
    /// Builds one neat style: the shared cap plus the pieces that give the style its outline.
    /// Positive Z is the face side, so fringes have positive Z and tails negative.
    /// </summary>
    public static GroomedHair Groomed(Transform anchor, string style, Color c)
    {
        var go = Hidden(anchor, "Groomed" + style);
        var t = go.transform;
        switch (style)
        {
            case "Quiff":
                Cap(t, c);
                Prim.Ball(t, "Quiff", new Vector3(0, 0.27f, 0.1f), new Vector3(0.26f, 0.14f, 0.22f), c, new Vector3(-20, 0, 0));
                break;
            case "SidePart":
                Cap(t, c, 0.02f);
                Prim.Ball(t, "Sweep", new Vector3(0.08f, 0.24f, 0.08f), new Vector3(0.34f, 0.12f, 0.26f), c, new Vector3(-10, 0, -14));
                break;
            case "Bob":
                Cap(t, c, 0.02f);
                Prim.Ball(t, "SideL", new Vector3(-0.2f, -0.08f, -0.01f), new Vector3(0.15f, 0.36f, 0.32f), c);
                Prim.Ball(t, "SideR", new Vector3(0.2f, -0.08f, -0.01f), new Vector3(0.15f, 0.36f, 0.32f), c);
                Prim.Ball(t, "BackLow", new Vector3(0, -0.1f, -0.1f), new Vector3(0.5f, 0.34f, 0.3f), c);
                break;
            case "Ponytail":
                Cap(t, c);
                Prim.Ball(t, "Tie", new Vector3(0, 0.08f, -0.26f), 0.1f, SalonPalette.PinkDark);
                Prim.Ball(t, "Tail", new Vector3(0, -0.1f, -0.3f), new Vector3(0.15f, 0.36f, 0.15f), c, new Vector3(12, 0, 0));
                break;
            case "Long":
                Cap(t, c, 0.02f);
                Prim.Ball(t, "SideL", new Vector3(-0.2f, -0.12f, -0.03f), new Vector3(0.13f, 0.44f, 0.28f), c);
                Prim.Ball(t, "SideR", new Vector3(0.2f, -0.12f, -0.03f), new Vector3(0.13f, 0.44f, 0.28f), c);
                // The scale set here replaces the one the capsule was made with, flattening it
                // into a sheet of hair: 0.46 wide but only 0.18 deep.
                Prim.Capsule(t, "Fall", new Vector3(0, -0.3f, -0.15f), 0.44f, 0.7f, c).transform.localScale = new Vector3(0.46f, 0.7f, 0.18f);
                break;
            case "Bun":
                Cap(t, c);
                Prim.Ball(t, "Bun", new Vector3(0, 0.32f, -0.08f), 0.22f, c);
                break;
            // "Crop" has no case of its own and is built here.
            default:
                Cap(t, c);
                Prim.Box(t, "Fringe", new Vector3(0, 0.2f, 0.15f), new Vector3(0.3f, 0.06f, 0.1f), c, new Vector3(-30, 0, 0));
                break;
        }
        var groomed = go.AddComponent<GroomedHair>();
        // DyeGroomed walks this list and not the children, so it is collected only after the
        // switch has made the parts.
        groomed.HairPartRenderer = Prim.Renderers(go);
        // The hair tie keeps its own colour when the hair is recoloured.
        groomed.HairPartRenderer.RemoveAll(r => r.gameObject.name == "Tie");
        DyeGroomed(groomed, c);
        return groomed;
    }

    /// <summary>Colours a neat hair-do (its tie keeps its own colour).</summary>
    public static void DyeGroomed(GroomedHair groomed, Color c)
    {
        ArgumentNullException.ThrowIfNull(groomed);
        foreach (var r in groomed.HairPartRenderer)
        {
            r.color = c;
        }
    }

    /// <summary>Where the twelve tufts sit: one on top, a ring around the crown and a ring low round the back.</summary>
    private static IEnumerable<Vector3> TuftDirections()
    {
        yield return new Vector3(0.05f, 1f, -0.1f);
        for (var i = 0; i < 5; i++)
        {
            // Five steps of 72 degrees, started 0.3 radians (about 17 degrees) off centre so that
            // no tuft points exactly forward.
            var a = i / 5f * MathF.Tau + 0.3f;
            yield return new Vector3(MathF.Sin(a) * 0.7f, 0.72f, MathF.Cos(a) * 0.7f - 0.1f);
        }
        // Not in front of the face.
        var low = new[] { 70f, 115f, 160f, 200f, 245f, 290f };
        // Angles are measured from the face (+Z). The gaps are 40 to 45 degrees round the back,
        // but 140 degrees from 290 through 0 to 70, which leaves the face open.
        foreach (var deg in low)
        {
            var a = deg * Mathf.Deg2Rad;
            yield return new Vector3(MathF.Sin(a), 0.2f, MathF.Cos(a));
        }
    }

    /// <summary>Messy styles "Spiky", "Shaggy" and "Curly": twelve tufts with rigid bodies.</summary>
    public static MessyHair Messy(Transform anchor, string style, Color c)
    {
        var go = Hidden(anchor, "Messy" + style);
        var t = go.transform;
        var i = 0;
        foreach (var dir0 in TuftDirections())
        {
            var dir = Vector3.Normalize(dir0);
            // A little disorder, the same for every customer of this style.
            var wobble = new Vector3(MathF.Sin(i * 2.3f), MathF.Cos(i * 1.7f), MathF.Sin(i * 3.1f)) * 0.18f;
            // Normalised again so that the wobble changes only the direction and not the distance
            // from the head. The wobble is at most about 0.31 long against a unit vector, so the
            // sum cannot be zero.
            var d = Vector3.Normalize(dir + wobble);
            MeshRenderer r;
            switch (style)
            {
                case "Shaggy":
                    r = Prim.Mesh(t, "Tuft" + i, MeshShape.Sphere, d * 0.22f + new Vector3(0, -0.03f, 0), new Vector3(0.2f, 0.3f, 0.17f), c);
                    break;
                case "Curly":
                    r = Prim.Mesh(t, "Tuft" + i, MeshShape.Sphere, d * 0.235f, new Vector3(0.19f), c);
                    break;
                default:
                    r = Prim.Mesh(t, "Tuft" + i, MeshShape.Cone, d * 0.27f, new Vector3(0.15f, 0.24f, 0.15f), c);
                    break;
            }
            // Turns the tuft's long Y axis outwards from the head, so cones stick out like spikes.
            r.transform.localRotation = FromUp(d);
            var tuft = r.gameObject;
            tuft.layer = (int)Game.Core.Bindings.Layers.Ignore_Raycast;
            tuft.AddComponent<MessyHairPart>();
            tuft.AddComponent<SphereCollider>().radius = 0.45f;
            var body = tuft.AddComponent<Rigidbody>();
            // Kinematic, so the tuft stays where it was placed on the head instead of falling
            // under physics.
            body.isKinematic = true;
            body.bounciness = 0.2f;
            body.angularVelocity = Vector3.Zero;
            // The index names the tufts (Tuft0 to Tuft11) and also seeds their wobble, so it must
            // advance once per direction.
            i++;
        }
        // A matted base under the tufts, so the head reads as unkempt before the cut; it sits inside the neat
        // styles, which cover it once the cut shows them.
        Prim.Ball(t, "Matted", new Vector3(0, 0.09f, -0.04f), new Vector3(0.47f, 0.36f, 0.47f), c * 0.9f);
        var messy = go.AddComponent<MessyHair>();
        // Runs once the tufts exist and before DyeMessy, which goes through the component's
        // m_MessyHairParts.
        messy.CacheMessyHairs();
        DyeMessy(messy, c);
        return messy;
    }

    /// <summary>Colours a messy hair-do: its tufts, and its matted base a little darker.</summary>
    public static void DyeMessy(MessyHair messy, Color c)
    {
        ArgumentNullException.ThrowIfNull(messy);
        foreach (var tuft in messy.m_MessyHairParts)
        {
            if (tuft.GetComponent<MeshRenderer>() is { } r)
            {
                r.color = c;
            }
        }
        // The base is not one of the tufts, so it is looked up by the name Messy gave it. If it is
        // missing, this step is skipped.
        if (messy.transform.Find("Matted")?.gameObject.GetComponent<MeshRenderer>() is { } matted)
        {
            matted.color = c * 0.9f;
        }
    }

    /// <summary>An afro of a core and puffs; every part but the afro object itself starts hidden.</summary>
    public static AfroHair Afro(Transform anchor, string style, Color c)
    {
        var go = Hidden(anchor, "Afro" + style);
        var t = go.transform;
        // Only "Big" enlarges the afro. The factor applies to the core, the puff size and the puff
        // distance alike, so the proportions hold while the centre stays fixed.
        var big = style == "Big" ? 1.12f : 1f;
        var center = new Vector3(0, 0.16f, -0.1f);
        var core = Prim.Ball(t, "Core", center, new Vector3(0.64f, 0.56f, 0.6f) * big, c);
        core.gameObject.SetActive(false);
        var n = 10;
        for (var i = 0; i < n; i++)
        {
            var a = i / (float)n * MathF.Tau;
            // Even puffs sit high and odd ones low, giving a zigzag ring.
            var up = i % 2 == 0 ? 0.55f : 0.05f;
            // Subtracting 0.35 from Z pulls the ring back from the face. Puff0 at normal size
            // lands near (0, 0.33, 0.11), while Puff5 opposite reaches Z of about -0.37.
            var dir = Vector3.Normalize(new Vector3(MathF.Sin(a), up, MathF.Cos(a) - 0.35f));
            var puff = Prim.Ball(t, "Puff" + i, center + dir * 0.27f * big, 0.26f * big, c * (i % 3 == 0 ? 0.92f : 1f));
            puff.gameObject.SetActive(false);
        }
        var afro = go.AddComponent<AfroHair>();
        afro.CacheAfroHairs();
        DyeAfro(afro, c);
        return afro;
    }

    /// <summary>Colours an afro: its core, and every third puff a little darker.</summary>
    public static void DyeAfro(AfroHair afro, Color c)
    {
        ArgumentNullException.ThrowIfNull(afro);
        var t = afro.transform;
        // Works by position among the children: the core must be created first and the puffs in
        // order right after it. A part inserted earlier would shift which puffs get the darker
        // shade.
        for (var k = 0; k < t.childCount; k++)
        {
            if (t.GetChild(k).gameObject.GetComponent<MeshRenderer>() is { } r)
            {
                // The core first, then puff k - 1.
                r.color = k == 0 ? c : c * ((k - 1) % 3 == 0 ? 0.92f : 1f);
            }
        }
    }

    /// <summary>Beards "Full", "Goatee" and "Long" at the chin; the beard object is at unit scale.</summary>
    public static BeardHair Beard(Transform anchor, string style, Color c)
    {
        var go = Hidden(anchor, "Beard" + style);
        // Moves the root from the head's centre to the chin, so the part positions below are
        // relative to the chin.
        go.transform.localPosition = new Vector3(0, -0.12f, 0.11f);
        var t = go.transform;
        Prim.Ball(t, "Moustache", new Vector3(0, 0.05f, 0.1f), new Vector3(0.18f, 0.05f, 0.07f), c);
        switch (style)
        {
            case "Goatee":
                Prim.Ball(t, "Goatee", new Vector3(0, -0.07f, 0.07f), new Vector3(0.12f, 0.16f, 0.1f), c);
                break;
            case "Long":
                Prim.Ball(t, "Jaw", new Vector3(0, -0.04f, 0.02f), new Vector3(0.36f, 0.24f, 0.24f), c);
                // Turned half round about X so that the cone points down.
                Prim.Cone(t, "Point", new Vector3(0, -0.22f, 0.06f), 0.28f, 0.3f, c, new Vector3(180, 0, 0));
                break;
            default:
                Prim.Ball(t, "Jaw", new Vector3(0, -0.04f, 0.02f), new Vector3(0.38f, 0.26f, 0.26f), c);
                Prim.Ball(t, "BurnL", new Vector3(-0.19f, 0.08f, -0.08f), new Vector3(0.08f, 0.2f, 0.12f), c);
                Prim.Ball(t, "BurnR", new Vector3(0.19f, 0.08f, -0.08f), new Vector3(0.08f, 0.2f, 0.12f), c);
                break;
        }
        var beard = go.AddComponent<BeardHair>();
        DyeBeard(beard, c);
        return beard;
    }

    /// <summary>
    /// Gives every rendered child the same colour. Children are not told apart, so a beard part
    /// with a colour of its own would be overwritten here.
    /// </summary>
    public static void DyeBeard(BeardHair beard, Color c)
    {
        ArgumentNullException.ThrowIfNull(beard);
        var t = beard.transform;
        for (var k = 0; k < t.childCount; k++)
        {
            if (t.GetChild(k).gameObject.GetComponent<MeshRenderer>() is { } r)
            {
                r.color = c;
            }
        }
    }

    /// <summary>Shaved heads with a pattern cut in: "Stripes", "Zigzag", "Stars".</summary>
    public static GameObject Tattoo(Transform anchor, string style, Color buzz, Color ink)
    {
        var go = Hidden(anchor, "Tattoo" + style);
        var t = go.transform;
        Prim.Ball(t, "Buzz", new Vector3(0, 0.06f, -0.02f), new Vector3(0.475f, 0.4f, 0.48f), buzz);
        // Runs twice, for -1 and 1, to put the same pattern on both sides of the head. The offset
        // 0.228 is just under half the width of the shaved ball (0.475).
        for (var side = -1; side <= 1; side += 2)
        {
            var x = side * 0.228f;
            switch (style)
            {
                case "Zigzag":
                    for (var i = 0; i < 4; i++)
                    {
                        // Four short bars run front to back, alternating between heights 0.09 and
                        // 0.14 and between tilts of 35 and -35 degrees, which makes the zigzag.
                        Prim.Box(t, "Zig" + side + i, new Vector3(x, 0.09f + (i % 2) * 0.05f, 0.06f - i * 0.06f), new Vector3(0.03f, 0.025f, 0.09f), ink, new Vector3(i % 2 == 0 ? 35 : -35, 0, 0));
                    }
                    break;
                case "Stars":
                    Prim.Ball(t, "Star" + side, new Vector3(x, 0.1f, -0.02f), new Vector3(0.03f, 0.09f, 0.09f), ink);
                    Prim.Ball(t, "Dot" + side, new Vector3(x * 0.98f, 0.16f, 0.06f), new Vector3(0.03f, 0.04f, 0.04f), ink);
                    break;
                default:
                    for (var i = 0; i < 3; i++)
                    {
                        Prim.Box(t, "Stripe" + side + i, new Vector3(x, 0.04f + i * 0.055f, -0.03f), new Vector3(0.03f, 0.022f, 0.2f), ink, new Vector3(-12, 0, 0));
                    }
                    break;
            }
        }
        DyeTattoo(go, buzz, ink);
        return go;
    }

    /// <summary>Colours a shaved head: the buzz, and the pattern cut into it.</summary>
    public static void DyeTattoo(GameObject tattoo, Color buzz, Color ink)
    {
        ArgumentNullException.ThrowIfNull(tattoo);
        var t = tattoo.transform;
        for (var k = 0; k < t.childCount; k++)
        {
            var child = t.GetChild(k).gameObject;
            if (child.GetComponent<MeshRenderer>() is { } r)
            {
                // Only the child named "Buzz" takes the scalp colour; any other rendered child
                // counts as pattern.
                r.color = child.name == "Buzz" ? buzz : ink;
            }
        }
    }
}
