using System.Numerics;

namespace SalonChain.Runtime.Tweening;

/// <summary>Ease functions: map linear progress 0..1 to eased progress (0 at 0, 1 at 1; some overshoot between).</summary>
public static class Easing
{
    public const float DefaultOvershoot = 1.70158f;
    public const float DefaultElasticPeriod = 0.3f;

    public static float Evaluate(Ease ease, float t) => Evaluate(ease, t, float.NaN, 0f);

    /// <summary>
    /// <paramref name="overshootOrAmplitude"/> is the overshoot for Back eases (default 1.70158), the amplitude
    /// for Elastic ones (default 1; values below 1 act as 1) and the flash count for Flash (default 2); NaN
    /// picks the default. <paramref name="period"/> is the Elastic period (0 = the usual 0.3).
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshootOrAmplitude, float period)
    {
        if (float.IsNaN(overshootOrAmplitude))
        {
            overshootOrAmplitude = ease switch
            {
                Ease.InElastic or Ease.OutElastic or Ease.InOutElastic => 1f,
                Ease.Flash => 2f,
                _ => DefaultOvershoot,
            };
        }
        // Exact endpoints whatever the formula's rounding.
        if (!(t > 0f))
        {
            return 0f;
        }
        if (t >= 1f)
        {
            return 1f;
        }
        const float HalfPi = MathF.PI / 2f;
        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InSine:
                return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine:
                return MathF.Sin(t * HalfPi);
            case Ease.InOutSine:
                return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad:
                return t < 0.5f ? 2f * t * t : 1f - Pow(-2f * t + 2f, 2) / 2f;
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                return 1f - Pow(1f - t, 3);
            case Ease.InOutCubic:
                return t < 0.5f ? 4f * t * t * t : 1f - Pow(-2f * t + 2f, 3) / 2f;
            case Ease.InQuart:
                return Pow(t, 4);
            case Ease.OutQuart:
                return 1f - Pow(1f - t, 4);
            case Ease.InOutQuart:
                return t < 0.5f ? 8f * Pow(t, 4) : 1f - Pow(-2f * t + 2f, 4) / 2f;
            case Ease.InQuint:
                return Pow(t, 5);
            case Ease.OutQuint:
                return 1f - Pow(1f - t, 5);
            case Ease.InOutQuint:
                return t < 0.5f ? 16f * Pow(t, 5) : 1f - Pow(-2f * t + 2f, 5) / 2f;
            case Ease.InExpo:
                return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo:
                return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InCirc:
                return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc:
                return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                    : (MathF.Sqrt(1f - Pow(-2f * t + 2f, 2)) + 1f) / 2f;
            case Ease.InBack:
            {
                var c1 = overshootOrAmplitude;
                return (c1 + 1f) * t * t * t - c1 * t * t;
            }
            case Ease.OutBack:
            {
                var c1 = overshootOrAmplitude;
                var u = t - 1f;
                return 1f + (c1 + 1f) * u * u * u + c1 * u * u;
            }
            case Ease.InOutBack:
            {
                var c2 = overshootOrAmplitude * 1.525f;
                return t < 0.5f
                    ? Pow(2f * t, 2) * ((c2 + 1f) * 2f * t - c2) / 2f
                    : (Pow(2f * t - 2f, 2) * ((c2 + 1f) * (t * 2f - 2f) + c2) + 2f) / 2f;
            }
            case Ease.InElastic:
                return 1f - OutElastic(1f - t, overshootOrAmplitude, period);
            case Ease.OutElastic:
                return OutElastic(t, overshootOrAmplitude, period);
            case Ease.InOutElastic:
                return t < 0.5f
                    ? (1f - OutElastic(1f - 2f * t, overshootOrAmplitude, period)) / 2f
                    : (1f + OutElastic(2f * t - 1f, overshootOrAmplitude, period)) / 2f;
            case Ease.InBounce:
                return 1f - OutBounce(1f - t);
            case Ease.OutBounce:
                return OutBounce(t);
            case Ease.InOutBounce:
                return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            case Ease.Flash:
            {
                // A triangle wave with an odd number of half-waves starts at 0 and lands on 1.
                var flashes = Math.Max(1, (int)MathF.Round(overshootOrAmplitude));
                var halfWaves = 2 * flashes - 1;
                var x = t * halfWaves;
                var i = (int)x;
                var f = x - i;
                return (i & 1) == 0 ? f : 1f - f;
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(ease), ease, "unknown ease");
        }
    }

    private static float Pow(float x, int n)
    {
        var r = 1f;
        for (var i = 0; i < n; i++)
        {
            r *= x;
        }
        return r;
    }

    private static float OutElastic(float t, float amplitude, float period)
    {
        if (!(t > 0f))
        {
            return 0f;
        }
        if (t >= 1f)
        {
            return 1f;
        }
        var p = period > 0f ? period : DefaultElasticPeriod;
        var a = MathF.Max(1f, amplitude);
        var s = p / (2f * MathF.PI) * MathF.Asin(1f / a);
        return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * (2f * MathF.PI) / p) + 1f;
    }

    private static float OutBounce(float t)
    {
        const float N1 = 7.5625f;
        const float D1 = 2.75f;
        if (t < 1f / D1)
        {
            return N1 * t * t;
        }
        if (t < 2f / D1)
        {
            t -= 1.5f / D1;
            return N1 * t * t + 0.75f;
        }
        if (t < 2.5f / D1)
        {
            t -= 2.25f / D1;
            return N1 * t * t + 0.9375f;
        }
        t -= 2.625f / D1;
        return N1 * t * t + 0.984375f;
    }

    /// <summary>
    /// The punch shape: a damped oscillation that starts and ends at 0, peaking near +1 first.
    /// <paramref name="vibrato"/> is the number of half-swings; <paramref name="elasticity"/> (0..1) scales the
    /// swings back past the start (0 = it only ever moves towards the punch direction).
    /// </summary>
    public static float Punch(float t, int vibrato = 10, float elasticity = 1f)
    {
        if (!(t > 0f) || t >= 1f)
        {
            return 0f;
        }
        var swings = Math.Max(1, vibrato);
        var s = MathF.Sin(MathF.PI * swings * t);
        if (s < 0f)
        {
            s *= Math.Clamp(elasticity, 0f, 1f);
        }
        return s * (1f - t);
    }

    /// <summary>
    /// A fixed, repeatable shake: the offset at progress <paramref name="t"/> for a shake with
    /// <paramref name="shakes"/> jolts, scaled per axis by <paramref name="strength"/>. Successive jolts mostly
    /// reverse direction; <paramref name="randomness"/> (0..180 degrees) says how far they wander from a
    /// straight back-and-forth. With <paramref name="fadeOut"/> the jolts shrink towards the end.
    /// The offset is 0 at both ends.
    /// </summary>
    public static Vector3 Shake(float t, int shakes, Vector3 strength, float randomness = 90f, bool fadeOut = true)
    {
        if (!(t > 0f) || t >= 1f)
        {
            return Vector3.Zero;
        }
        var n = Math.Max(2, shakes + 1);
        var x = t * n;
        var i = (int)x;
        var f = x - i;
        var a = ShakePoint(i, n, randomness, fadeOut);
        var b = ShakePoint(i + 1, n, randomness, fadeOut);
        return Vector3.Lerp(a, b, f) * strength;
    }

    private static Vector3 ShakePoint(int i, int n, float randomness, bool fadeOut)
    {
        if (i <= 0 || i >= n)
        {
            return Vector3.Zero;
        }
        // Golden-angle spiral directions give an even, fixed spread without a random source.
        const float GoldenAngle = 2.39996323f;
        var yaw = i * GoldenAngle;
        var elevation = MathF.Sin(i * 1.3f) * 0.6f;
        var wander = new Vector3(MathF.Cos(yaw) * MathF.Cos(elevation), MathF.Sin(elevation), MathF.Sin(yaw) * MathF.Cos(elevation));
        // The straight back-and-forth runs along a diagonal so every axis of the strength takes part.
        var back = new Vector3(0.62f, 0.48f, 0.62f) * ((i & 1) == 1 ? 1f : -1f);
        var mix = Math.Clamp(randomness, 0f, 180f) / 180f;
        var dir = Vector3.Lerp(back, wander, mix);
        var len = dir.Length();
        dir = len < 1e-5f ? back : dir / len;
        var amplitude = fadeOut ? 1f - (i - 1f) / (n - 1f) : 1f;
        return dir * amplitude;
    }
}
