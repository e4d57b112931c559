/*
 * Turns the engine's float colours into Raylib byte colours, or into vectors that keep values
 * above 1.
 */
using System.Numerics;
using RlColor = Raylib_cs.Color;
using GameColor = SalonChain.Runtime.Mathematics.Color;

namespace SalonChain.Desktop;

internal static class RaylibConvert
{
    public static RlColor ToRaylib(this GameColor c, float alphaScale = 1f) => new(
        ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a * alphaScale));

    public static Vector4 ToVector4(this GameColor c) => new(c.r, c.g, c.b, c.a);

    public static Vector3 ToVector3(this GameColor c) => new(c.r, c.g, c.b);

    /// <summary>
    /// Rounds, then clamps: 0.5 gives 128, 1.2 gives 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
