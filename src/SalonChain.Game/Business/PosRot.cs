using System.Numerics;

namespace SalonChain.Game.Business;

/// <summary>A world position and rotation handed out by stations, queues and level configuration.</summary>
public sealed class PosRot
{
    public PosRot()
    {
        Rot = Quaternion.Identity;
    }

    public PosRot(Vector3 pos, Quaternion rot)
    {
        Pos = pos;
        Rot = rot;
    }

    public Vector3 Pos;

    public Quaternion Rot;

    /// <summary>A fresh copy of a marker's world pose (callers may keep or change it).</summary>
    public static PosRot From(SalonChain.Runtime.Core.Transform marker)
    {
        ArgumentNullException.ThrowIfNull(marker);
        return new PosRot(marker.position, marker.rotation);
    }

    public override string ToString() => $"({Pos.X:0.##}, {Pos.Y:0.##}, {Pos.Z:0.##})";
}
