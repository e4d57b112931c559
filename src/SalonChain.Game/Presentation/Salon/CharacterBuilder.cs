/*
 * Assembles a character from simple shapes hung on a tree of joints, and recolours or resizes
 * those shapes for another wearer. BuildRig comes first, because the face, the costumes and the
 * accessories all hang on the joints it stores in the CharacterRig. AddOutfit then makes a costume
 * as a group with one member per joint, keeps the pieces in an OutfitParts on that group, and
 * returns the group's switch object, which AddAccessory takes to find the group again. The Dress
 * methods change existing pieces instead of making new ones, and the build methods finish by
 * calling them. Many sizes and colour rules therefore stand in both a build and a Dress method and
 * must be changed together.
 */
using System.Numerics;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Rendering;

namespace SalonChain.Game.Presentation.Salon;

/// <summary>The silhouette of a character.</summary>
public sealed record BodyStyle(bool Female, Color Skin, float Width = 1f)
{
    /// <summary>
    /// Distance from the spine to each shoulder joint, used as -x for the left and +x for the
    /// right. A male body of width 1.2 gets 0.26 * 1.2 = 0.312.
    /// </summary>
    public float ShoulderHalfWidth => (Female ? 0.22f : 0.26f) * Width;
}

/// <summary>What a set of clothes looks like.</summary>
public sealed record OutfitStyle(Color Top, Color Bottom, Color Shoes)
{
    /// <summary>
    /// Decides the colour of the forearm piece; the upper arm does not depend on it. Together with
    /// a collar on clothes that are not bare it also adds cuffs.
    /// </summary>
    public bool LongSleeves { get; init; }
    public bool Sleeveless { get; init; }
    /// <summary>
    /// Adds a cone at the pelvis and turns the shins to skin, and the thighs too unless Shorts is
    /// also set.
    /// </summary>
    public bool Skirt { get; init; }
    /// <summary>
    /// Keeps the thighs in the bottom colour, turns the shins to skin and adds a skin piece at each
    /// knee.
    /// </summary>
    public bool Shorts { get; init; }

    /// <summary>Skin shows everywhere but the underwear (the waxing look).</summary>
    public bool Bare { get; init; }

    /// <summary>
    /// For this and the other nullable colours, null means that the piece is not made at all.
    /// </summary>
    public Color? Apron { get; init; }
    public Color? Tie { get; init; }

    /// <summary>An open jacket worn over the top.</summary>
    public Color? Jacket { get; init; }

    /// <summary>
    /// Also the colour of the cuffs on long sleeves.
    /// </summary>
    public Color? Collar { get; init; }
}

/// <summary>
/// Builds the joints, the always-visible skin (head, neck, hands) and the face of a character, and costumes
/// as joint-spanning groups. Proportions are a little head-heavy so characters read from the salon camera.
/// </summary>
public static class CharacterBuilder
{
    /// <summary>
    /// Limb lengths place the next joint down and also size the limb pieces, so a change moves
    /// both. With straight legs the shoe's centre lies 0.04 + 0.38 + 0.36 = 0.78 below the hips
    /// joint; changed leg lengths need a matching StandingHipsHeight on the rig, or the feet leave
    /// their level.
    /// </summary>
    public const float ThighLength = 0.38f;
    public const float ShinLength = 0.34f;
    public const float UpperArmLength = 0.27f;
    public const float ForearmLength = 0.25f;
    /// <summary>
    /// The hair anchor sits half of this above the head joint and is the skull's centre, so the
    /// skull's lowest point rests on the joint.
    /// </summary>
    public const float HeadDiameter = 0.46f;

    /// <summary>Adds the rig, the pose driver and the skin to <paramref name="body"/>.</summary>
    public static CharacterRig BuildRig(GameObject body, BodyStyle style, bool worker)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(style);
        var rig = body.AddComponent<CharacterRig>();
        var model = Prim.Node(body.transform, "Model", Vector3.Zero);
        // The joints are made from the root outwards, since each node needs its parent's
        // transform. Positions are local: moving a joint carries everything below it.
        rig.Model = model.transform;
        rig.Hips = Prim.Node(rig.Model, "Hips", new Vector3(0, rig.StandingHipsHeight, 0)).transform;
        rig.Spine = Prim.Node(rig.Hips, "Spine", new Vector3(0, 0.02f, 0)).transform;
        rig.Head = Prim.Node(rig.Spine, "Head", new Vector3(0, 0.6f, 0)).transform;
        // The shoulder positions below are set again by DressRig, which must use the same height
        // of 0.47.
        var sh = style.ShoulderHalfWidth;
        rig.ShoulderL = Prim.Node(rig.Spine, "ShoulderL", new Vector3(-sh, 0.47f, 0)).transform;
        rig.ShoulderR = Prim.Node(rig.Spine, "ShoulderR", new Vector3(sh, 0.47f, 0)).transform;
        rig.ElbowL = Prim.Node(rig.ShoulderL, "ElbowL", new Vector3(0, -UpperArmLength, 0)).transform;
        rig.ElbowR = Prim.Node(rig.ShoulderR, "ElbowR", new Vector3(0, -UpperArmLength, 0)).transform;
        rig.HandL = Prim.Node(rig.ElbowL, "HandL", new Vector3(0, -ForearmLength, 0)).transform;
        rig.HandR = Prim.Node(rig.ElbowR, "HandR", new Vector3(0, -ForearmLength, 0)).transform;
        rig.GripL = Prim.Node(rig.HandL, "GripL", new Vector3(0, -0.05f, 0.02f)).transform;
        rig.GripR = Prim.Node(rig.HandR, "GripR", new Vector3(0, -0.05f, 0.02f)).transform;
        // Hip spacing depends on the sex but not on the width, and DressRig leaves it as built.
        var hx = style.Female ? 0.11f : 0.12f;
        rig.HipL = Prim.Node(rig.Hips, "HipL", new Vector3(-hx, -0.04f, 0)).transform;
        rig.HipR = Prim.Node(rig.Hips, "HipR", new Vector3(hx, -0.04f, 0)).transform;
        rig.KneeL = Prim.Node(rig.HipL, "KneeL", new Vector3(0, -ThighLength, 0)).transform;
        rig.KneeR = Prim.Node(rig.HipR, "KneeR", new Vector3(0, -ThighLength, 0)).transform;
        rig.FootL = Prim.Node(rig.KneeL, "FootL", new Vector3(0, -ShinLength, 0)).transform;
        rig.FootR = Prim.Node(rig.KneeR, "FootR", new Vector3(0, -ShinLength, 0)).transform;
        rig.HairAnchor = Prim.Node(rig.Head, "HairAnchor", new Vector3(0, HeadDiameter * 0.5f, 0)).transform;
        // 0.23 - 0.02 = 0.21 in front of the skull's centre, just under its surface, so that the
        // features sit partly sunk into the head rather than floating before it.
        rig.FaceAnchor = Prim.Node(rig.HairAnchor, "FaceAnchor", new Vector3(0, 0, HeadDiameter * 0.5f - 0.02f)).transform;

        // Skin that every costume shares.
        rig.SkinParts = new[]
        {
            Prim.Cyl(rig.Head, "Neck", new Vector3(0, 0.02f, 0), 0.14f, 0.14f, style.Skin),
            Prim.Ball(rig.HairAnchor, "Skull", Vector3.Zero, HeadDiameter, style.Skin),
            Prim.Ball(rig.HairAnchor, "EarL", new Vector3(-HeadDiameter * 0.48f, -0.01f, 0.0f), new Vector3(0.06f, 0.1f, 0.07f), style.Skin),
            Prim.Ball(rig.HairAnchor, "EarR", new Vector3(HeadDiameter * 0.48f, -0.01f, 0.0f), new Vector3(0.06f, 0.1f, 0.07f), style.Skin),
            Prim.Ball(rig.HandL, "Hand", new Vector3(0, -0.03f, 0.0f), new Vector3(0.1f, 0.12f, 0.09f), style.Skin),
            Prim.Ball(rig.HandR, "Hand", new Vector3(0, -0.03f, 0.0f), new Vector3(0.1f, 0.12f, 0.09f), style.Skin),
        };
        // Has to follow the SkinParts assignment, because it loops over that array.
        DressRig(rig, style);

        var poser = body.AddComponent<CharacterPoser>();
        poser.Rig = rig;
        poser.IsWorker = worker;
        return rig;
    }

    /// <summary>What of the rig follows the wearer: the shoulders' width and the shared skin.</summary>
    public static void DressRig(CharacterRig rig, BodyStyle style)
    {
        ArgumentNullException.ThrowIfNull(rig);
        ArgumentNullException.ThrowIfNull(style);
        var sh = style.ShoulderHalfWidth;
        // Elbows, hands and grips are children of the shoulders and move along, as do the arm
        // pieces of any costume.
        rig.ShoulderL.localPosition = new Vector3(-sh, 0.47f, 0);
        rig.ShoulderR.localPosition = new Vector3(sh, 0.47f, 0);
        // The nose is not in this list; it belongs to the face and gets its skin colour from
        // DressFace.
        foreach (var part in rig.SkinParts)
        {
            part.color = style.Skin;
        }
    }

    /// <summary>The plain face (eyes, brows, nose, mouth) as one object under the face anchor.</summary>
    public static GameObject BuildFace(CharacterRig rig, BodyStyle style, Color brows, bool smile = true)
    {
        ArgumentNullException.ThrowIfNull(rig);
        ArgumentNullException.ThrowIfNull(style);
        var face = Prim.Node(rig.FaceAnchor, "NormalFace", Vector3.Zero);
        var t = face.transform;
        Prim.Ball(t, "EyeL", new Vector3(-0.085f, 0.03f, 0.0f), new Vector3(0.065f, 0.08f, 0.05f), SalonPalette.Eye);
        Prim.Ball(t, "EyeR", new Vector3(0.085f, 0.03f, 0.0f), new Vector3(0.065f, 0.08f, 0.05f), SalonPalette.Eye);
        // Both highlights are shifted by +0.012 in x from their eye's centre instead of being
        // mirrored, as if one light fell on both eyes.
        Prim.Ball(t, "ShineL", new Vector3(-0.073f, 0.05f, 0.022f), 0.022f, Color.white).emission = 0.8f;
        Prim.Ball(t, "ShineR", new Vector3(0.097f, 0.05f, 0.022f), 0.022f, Color.white).emission = 0.8f;
        // The brows are mirrored in position and in tilt, 6 degrees against -6.
        Prim.Box(t, "BrowL", new Vector3(-0.085f, 0.1f, -0.005f), new Vector3(0.08f, 0.02f, 0.03f), brows, new Vector3(0, 0, 6));
        Prim.Box(t, "BrowR", new Vector3(0.085f, 0.1f, -0.005f), new Vector3(0.08f, 0.02f, 0.03f), brows, new Vector3(0, 0, -6));
        // Slightly darker than the skin so that the nose stands out from the head. DressFace
        // repeats the factor 0.94.
        Prim.Ball(t, "Nose", new Vector3(0, -0.025f, 0.015f), new Vector3(0.05f, 0.05f, 0.05f), style.Skin * 0.94f);
        // Smiling changes the mouth's width alone, 0.1 against 0.07; its height and place stay the
        // same.
        Prim.Ball(t, "Mouth", new Vector3(0, -0.095f, -0.012f), new Vector3(smile ? 0.1f : 0.07f, 0.03f, 0.04f), SalonPalette.Mouth);
        Prim.Ball(t, "CheekL", new Vector3(-0.13f, -0.05f, -0.03f), new Vector3(0.06f, 0.035f, 0.03f), SalonPalette.Blush);
        Prim.Ball(t, "CheekR", new Vector3(0.13f, -0.05f, -0.03f), new Vector3(0.06f, 0.035f, 0.03f), SalonPalette.Blush);
        DressFace(face, style, brows);
        return face;
    }

    /// <summary>What of the plain face follows the wearer: the brows' colour and the skin of the nose.</summary>
    public static void DressFace(GameObject face, BodyStyle style, Color brows)
    {
        ArgumentNullException.ThrowIfNull(face);
        ArgumentNullException.ThrowIfNull(style);
        var t = face.transform;
        // Pieces are found by the names BuildFace gave them, so renaming one there without
        // changing it here would leave it in its old colour with no error.
        Paint(t, "BrowL", brows);
        Paint(t, "BrowR", brows);
        Paint(t, "Nose", style.Skin * 0.94f);
    }

    /// <summary>
    /// Does nothing when the child is missing or has no renderer, so a face lacking one of the
    /// pieces can still be dressed.
    /// </summary>
    private static void Paint(Transform parent, string child, Color color)
    {
        if (parent.Find(child)?.gameObject.GetComponent<MeshRenderer>() is { } r)
        {
            r.color = color;
        }
    }

    /// <summary>A costume spread over the joints; its switch object shows and hides it as one.</summary>
    public static GameObject AddOutfit(CharacterRig rig, string name, BodyStyle body, OutfitStyle o, bool active)
    {
        ArgumentNullException.ThrowIfNull(rig);
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(o);
        // The group ties together members on different joints: each piece follows its own joint in
        // a pose, while the whole costume is switched as one.
        var g = rig.AddGroup(name, active);
        var p = new OutfitParts();
        g.Outfit = p;
        // Every colour and every size that follows the wearer is set by DressOutfit below; the pieces are made
        // here with what they would get anyway.
        var skin = body.Skin;
        var w = body.Width;
        var top = o.Bare ? skin : o.Top;

        var torso = rig.AddMember(g, rig.Spine, "Torso").transform;
        // Jacket and apron sizes are fractions of this width, so they grow with the chest. A
        // female body of width 1.2 gives 0.4 * 1.2 = 0.48.
        var chestW = (body.Female ? 0.4f : 0.47f) * w;
        p.Chest = Prim.Capsule(torso, "Chest", new Vector3(0, 0.3f, 0), chestW, 0.62f, top);
        // Made for a female wearer in clothes; otherwise the field stays null and DressOutfit
        // passes over it.
        if (body.Female && !o.Bare)
        {
            p.Bust = Prim.Ball(torso, "Bust", new Vector3(0, 0.36f, 0.08f), new Vector3(0.32f * w, 0.14f, 0.16f), top);
        }
        if (o.Collar is { } collar)
        {
            p.Collar = Prim.Box(torso, "Collar", new Vector3(0, 0.55f, 0.07f), new Vector3(0.2f, 0.06f, 0.12f), collar, new Vector3(-20, 0, 0));
        }
        if (o.Jacket is { } jacket)
        {
            // The fronts leave a gap that shows the top. At a chest width of 0.47 each is centred
            // 0.150 from the middle and 0.197 wide, so its inner edge is at about 0.052 and the
            // gap is about 0.10.
            p.JacketL = Prim.Box(torso, "JacketL", new Vector3(-chestW * 0.32f, 0.28f, 0.02f), new Vector3(chestW * 0.42f, 0.6f, 0.33f), jacket);
            p.JacketR = Prim.Box(torso, "JacketR", new Vector3(chestW * 0.32f, 0.28f, 0.02f), new Vector3(chestW * 0.42f, 0.6f, 0.33f), jacket);
            p.JacketBack = Prim.Box(torso, "JacketBack", new Vector3(0, 0.28f, -0.06f), new Vector3(chestW * 0.9f, 0.6f, 0.22f), jacket);
        }
        if (o.Tie is { } tie)
        {
            // The chest is 0.3 deep, so its front is at 0.15; the tie and knot are centred just
            // beyond that, or the chest would cover them.
            p.Tie = Prim.Box(torso, "Tie", new Vector3(0, 0.33f, 0.158f), new Vector3(0.07f, 0.3f, 0.02f), tie);
            p.Knot = Prim.Box(torso, "Knot", new Vector3(0, 0.5f, 0.155f), new Vector3(0.08f, 0.06f, 0.04f), tie * 0.85f);
        }
        if (o.Apron is { } apron)
        {
            p.Apron = Prim.Box(torso, "Apron", new Vector3(0, 0.16f, 0.14f), new Vector3(chestW * 0.8f, 0.6f, 0.04f), apron);
            // The apron's front face is at 0.14 + 0.02 = 0.16, and the pocket is centred at 0.165
            // to show on top of it, in a lighter shade.
            p.Pocket = Prim.Box(torso, "Pocket", new Vector3(0.0f, 0.02f, 0.165f), new Vector3(chestW * 0.5f, 0.1f, 0.02f), apron * 1.25f);
            p.StrapL = Prim.Box(torso, "StrapL", new Vector3(-0.1f, 0.52f, 0.11f), new Vector3(0.04f, 0.16f, 0.03f), apron);
            p.StrapR = Prim.Box(torso, "StrapR", new Vector3(0.1f, 0.52f, 0.11f), new Vector3(0.04f, 0.16f, 0.03f), apron);
        }
        if (o.Bare)
        {
            p.Navel = Prim.Ball(torso, "Navel", new Vector3(0, 0.12f, 0.145f), 0.025f, skin * 0.8f);
        }

        var pelvis = rig.AddMember(g, rig.Hips, "Pelvis").transform;
        var bottom = o.Bottom;
        // The seat is made for every costume and takes the bottom colour even when the clothes are
        // bare, where it is the underwear.
        p.Seat = Prim.Ball(pelvis, "Seat", new Vector3(0, -0.03f, 0), new Vector3(0.42f * w, 0.24f, 0.3f), bottom);
        if (o.Skirt)
        {
            p.Skirt = Prim.Cone(pelvis, "Skirt", new Vector3(0, -0.16f, 0), 0.56f * w, 0.36f, bottom);
        }

        // Index into the two-element arrays of OutfitParts: 0 is left and 1 is right, following
        // the order of the tuples.
        var sides = 0;
        foreach (var (shoulder, elbow, side) in new[] { (rig.ShoulderL, rig.ElbowL, "L"), (rig.ShoulderR, rig.ElbowR, "R") })
        {
            var upper = rig.AddMember(g, shoulder, "UpperArm" + side).transform;
            // Skin wins when the arm is uncovered, then the jacket, then the top. A short-sleeved
            // shirt without a jacket gives an upper arm in the top colour and a forearm in skin.
            p.Sleeve[sides] = Prim.Segment(upper, "Sleeve", UpperArmLength, 0.13f, o.Sleeveless || o.Bare ? skin : (o.Jacket ?? top));
            var fore = rig.AddMember(g, elbow, "Forearm" + side).transform;
            p.Arm[sides] = Prim.Segment(fore, "Arm", ForearmLength, 0.115f, o.LongSleeves && !o.Bare ? (o.Jacket ?? top) : skin);
            if (o.LongSleeves && !o.Bare && o.Collar is { } cuff)
            {
                p.Cuff[sides] = Prim.Cyl(fore, "Cuff", new Vector3(0, -ForearmLength + 0.03f, 0), 0.125f, 0.04f, cuff);
            }
            sides++;
        }
        // Back to the left side, as the leg arrays use the same numbering.
        sides = 0;
        foreach (var (hip, knee, side) in new[] { (rig.HipL, rig.KneeL, "L"), (rig.HipR, rig.KneeR, "R") })
        {
            var thigh = rig.AddMember(g, hip, "Thigh" + side).transform;
            var bareLegs = o.Bare || o.Skirt || o.Shorts;
            // Trousers colour both thigh and shin, shorts the thigh alone, and a skirt or bare
            // look neither. Shorts win over a skirt for the thigh.
            p.Thigh[sides] = Prim.Segment(thigh, "Leg", ThighLength, 0.17f, bareLegs && !o.Shorts ? skin : bottom);
            if (o.Shorts || o.Bare)
            {
                // Skin below the hem.
                p.Knee[sides] = Prim.Mesh(thigh, "Knee", MeshShape.Capsule, new Vector3(0, -ThighLength * 0.7f, 0), new Vector3(0.16f, 0.2f, 0.16f), skin);
            }
            var shin = rig.AddMember(g, knee, "Shin" + side).transform;
            p.Shin[sides] = Prim.Segment(shin, "Leg", ShinLength, 0.14f, bareLegs ? skin : bottom);
            // Centred 0.05 ahead of the ankle and 0.25 long, it reaches from -0.075 to 0.175, so
            // the toes point forward. On bare clothes the same box in skin colour serves as the
            // foot.
            p.Shoe[sides] = Prim.Box(shin, "Shoe", new Vector3(0, -ShinLength - 0.02f, 0.05f), new Vector3(0.14f, 0.09f, 0.25f), o.Bare ? skin : o.Shoes);
            sides++;
        }
        // Runs on a fresh costume too, so a new one and a redressed one get their final colours
        // and sizes from the same code.
        DressOutfit(p, body, o);
        return g.Switch;
    }

    /// <summary>
    /// Colours and sizes a costume's pieces for a wearer and a set of clothes. <paramref name="o"/> must call for
    /// the same pieces as the costume was made with (collar, jacket, tie, apron, skirt, bare or not); only the
    /// colours, the sleeves' length and the wearer may differ.
    /// </summary>
    public static void DressOutfit(OutfitParts p, BodyStyle body, OutfitStyle o)
    {
        ArgumentNullException.ThrowIfNull(p);
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(o);
        var skin = body.Skin;
        var w = body.Width;
        // These derived values follow the same formulas as in AddOutfit and must stay equal to
        // them.
        var top = o.Bare ? skin : o.Top;
        var chestW = (body.Female ? 0.4f : 0.47f) * w;
        p.Chest.color = top;
        // The scale is replaced outright, not multiplied, so dressing again and again does not add
        // up.
        p.Chest.transform.localScale = new Vector3(chestW, 0.62f, 0.3f);
        if (p.Bust is { } bust)
        {
            bust.color = top;
            bust.transform.localScale = new Vector3(0.32f * w, 0.14f, 0.16f);
        }
        if (p.Collar is { } collarPiece && o.Collar is { } collar)
        {
            collarPiece.color = collar;
        }
        if (o.Jacket is { } jacket)
        {
            // Offsets as well as sizes depend on the chest width, so these pieces are moved and
            // scaled. The tie and the straps have fixed places and need a colour only.
            Size(p.JacketL, new Vector3(-chestW * 0.32f, 0.28f, 0.02f), new Vector3(chestW * 0.42f, 0.6f, 0.33f), jacket);
            Size(p.JacketR, new Vector3(chestW * 0.32f, 0.28f, 0.02f), new Vector3(chestW * 0.42f, 0.6f, 0.33f), jacket);
            Size(p.JacketBack, new Vector3(0, 0.28f, -0.06f), new Vector3(chestW * 0.9f, 0.6f, 0.22f), jacket);
        }
        if (o.Tie is { } tie)
        {
            Tint(p.Tie, tie);
            Tint(p.Knot, tie * 0.85f);
        }
        if (o.Apron is { } apron)
        {
            Size(p.Apron, new Vector3(0, 0.16f, 0.14f), new Vector3(chestW * 0.8f, 0.6f, 0.04f), apron);
            Size(p.Pocket, new Vector3(0.0f, 0.02f, 0.165f), new Vector3(chestW * 0.5f, 0.1f, 0.02f), apron * 1.25f);
            Tint(p.StrapL, apron);
            Tint(p.StrapR, apron);
        }
        // Null on costumes that are not bare; Tint then does nothing.
        Tint(p.Navel, skin * 0.8f);
        var bottom = o.Bottom;
        p.Seat.color = bottom;
        p.Seat.transform.localScale = new Vector3(0.42f * w, 0.24f, 0.3f);
        if (p.Skirt is { } skirt)
        {
            skirt.color = bottom;
            // Width and depth both follow the wearer to keep the cone round; the height is fixed.
            skirt.transform.localScale = new Vector3(0.56f * w, 0.36f, 0.56f * w);
        }
        var bareLegs = o.Bare || o.Skirt || o.Shorts;
        // Arms and legs share one loop because left and right have the same index in each array.
        for (var i = 0; i < 2; i++)
        {
            Tint(p.Sleeve[i], o.Sleeveless || o.Bare ? skin : (o.Jacket ?? top));
            Tint(p.Arm[i], o.LongSleeves && !o.Bare ? (o.Jacket ?? top) : skin);
            if (o.Collar is { } cuff)
            {
                Tint(p.Cuff[i], cuff);
            }
            Tint(p.Thigh[i], bareLegs && !o.Shorts ? skin : bottom);
            Tint(p.Knee[i], skin);
            Tint(p.Shin[i], bareLegs ? skin : bottom);
            Tint(p.Shoe[i], o.Bare ? skin : o.Shoes);
        }
    }

    /// <summary>
    /// Accepts null so that callers need not test for pieces the costume was made without.
    /// </summary>
    private static void Tint(MeshRenderer? r, Color color)
    {
        if (r is not null)
        {
            r.color = color;
        }
    }

    /// <summary>
    /// Sets place, scale and colour together, and skips a null piece like Tint.
    /// </summary>
    private static void Size(MeshRenderer? r, Vector3 position, Vector3 size, Color color)
    {
        if (r is not null)
        {
            r.transform.localPosition = position;
            r.transform.localScale = size;
            r.color = color;
        }
    }

    /// <summary>A piece worn on one joint that belongs to a costume (glasses, a crown, a briefcase).</summary>
    public static Transform AddAccessory(CharacterRig rig, GameObject costume, Transform joint, string name)
    {
        ArgumentNullException.ThrowIfNull(rig);
        // Matches by reference, so the costume must be the very object AddOutfit returned for this
        // rig; First throws InvalidOperationException when no group has it.
        var group = rig.Groups.First(g => ReferenceEquals(g.Switch, costume));
        // Joining the costume's group makes the accessory show and hide with it while it follows
        // the given joint.
        return rig.AddMember(group, joint, name).transform;
    }
}

/// <summary>The pieces of a costume that follow its wearer and its clothes; left and right pieces at 0 and 1.</summary>
public sealed class OutfitParts
{
    /// <summary>
    /// Not nullable, as Seat below: AddOutfit assigns both for every costume before DressOutfit
    /// reads them without a null test.
    /// </summary>
    public MeshRenderer Chest = null!;
    public MeshRenderer? Bust;
    public MeshRenderer? Collar;
    public MeshRenderer? JacketL;
    public MeshRenderer? JacketR;
    public MeshRenderer? JacketBack;
    public MeshRenderer? Tie;
    public MeshRenderer? Knot;
    public MeshRenderer? Apron;
    public MeshRenderer? Pocket;
    public MeshRenderer? StrapL;
    public MeshRenderer? StrapR;
    public MeshRenderer? Navel;
    public MeshRenderer Seat = null!;
    public MeshRenderer? Skirt;
    public readonly MeshRenderer?[] Sleeve = new MeshRenderer?[2];
    public readonly MeshRenderer?[] Arm = new MeshRenderer?[2];
    /// <summary>
    /// Entries stay null unless the costume was made with long sleeves and a collar and is not
    /// bare.
    /// </summary>
    public readonly MeshRenderer?[] Cuff = new MeshRenderer?[2];
    public readonly MeshRenderer?[] Thigh = new MeshRenderer?[2];
    /// <summary>
    /// Filled for shorts and bare clothes; null otherwise.
    /// </summary>
    public readonly MeshRenderer?[] Knee = new MeshRenderer?[2];
    public readonly MeshRenderer?[] Shin = new MeshRenderer?[2];
    public readonly MeshRenderer?[] Shoe = new MeshRenderer?[2];
}
