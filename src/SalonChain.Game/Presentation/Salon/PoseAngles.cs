using System.Numerics;

namespace SalonChain.Game.Presentation.Salon;

/// <summary>
/// One frame of a character's posture: the hip joint's height above the floor, a forward shift of the body,
/// and the Euler angles (degrees) of each joint. Negative pitch swings a limb forward; positive knee pitch
/// bends the shin back; a positive roll lifts the right arm outwards (the left arm's roll is mirrored).
/// </summary>
public struct PoseAngles
{
    public float HipsHeight;
    public float Forward;
    public Vector3 Hips;
    public Vector3 Spine;
    public Vector3 Head;
    public Vector3 ShoulderL;
    public Vector3 ElbowL;
    public Vector3 ShoulderR;
    public Vector3 ElbowR;
    public Vector3 HipL;
    public Vector3 KneeL;
    public Vector3 HipR;
    public Vector3 KneeR;

    /// <summary>Standing straight, arms a little away from the body.</summary>
    public static PoseAngles Standing(float hipsHeight) => new()
    {
        HipsHeight = hipsHeight,
        ShoulderL = new Vector3(0, 0, -6),
        ShoulderR = new Vector3(0, 0, 6),
        ElbowL = new Vector3(-8, 0, 0),
        ElbowR = new Vector3(-8, 0, 0),
    };

    /// <summary>Both arms the same way (the left roll mirrored).</summary>
    public void Arms(float pitch, float roll, float elbow)
    {
        ShoulderL = new Vector3(pitch, 0, -roll);
        ShoulderR = new Vector3(pitch, 0, roll);
        ElbowL = new Vector3(elbow, 0, 0);
        ElbowR = new Vector3(elbow, 0, 0);
    }

    /// <summary>Both legs the same way.</summary>
    public void Legs(float hip, float knee)
    {
        HipL = new Vector3(hip, 0, 0);
        HipR = new Vector3(hip, 0, 0);
        KneeL = new Vector3(knee, 0, 0);
        KneeR = new Vector3(knee, 0, 0);
    }

    /// <summary>Moves every value a share <paramref name="k"/> of the way to <paramref name="target"/>.</summary>
    public void MoveTowards(in PoseAngles target, float k)
    {
        HipsHeight += (target.HipsHeight - HipsHeight) * k;
        Forward += (target.Forward - Forward) * k;
        Hips = Vector3.Lerp(Hips, target.Hips, k);
        Spine = Vector3.Lerp(Spine, target.Spine, k);
        Head = Vector3.Lerp(Head, target.Head, k);
        ShoulderL = Vector3.Lerp(ShoulderL, target.ShoulderL, k);
        ElbowL = Vector3.Lerp(ElbowL, target.ElbowL, k);
        ShoulderR = Vector3.Lerp(ShoulderR, target.ShoulderR, k);
        ElbowR = Vector3.Lerp(ElbowR, target.ElbowR, k);
        HipL = Vector3.Lerp(HipL, target.HipL, k);
        KneeL = Vector3.Lerp(KneeL, target.KneeL, k);
        HipR = Vector3.Lerp(HipR, target.HipR, k);
        KneeR = Vector3.Lerp(KneeR, target.KneeR, k);
    }
}
