/*
 * Pins down the pure functions that shape animations: the eases, the punch and shake patterns, and
 * keyframed curves. The eases are tested by rules that hold for a whole group, such as fixed ends
 * and mirrored pairs, and by single values worked out by hand. Nothing is shared between the
 * tests, which only sample the functions at chosen times.
 */
using System.Numerics;
using SalonChain.Runtime.Animation;
using SalonChain.Runtime.Tweening;

namespace SalonChain.Runtime.Tests;

public sealed class EasingTests
{
    public static TheoryData<Ease> AllEases()
    {
        // Reading the enum itself means a newly added ease is covered without touching this test.
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>())
        {
            data.Add(e);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_ends_at_1_and_stays_near_the_range(Ease ease)
    {
        // Times outside 0 to 1 must clamp to the end values; inside, back and elastic eases may
        // overshoot by up to 0.45.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
        for (var i = 1; i < 100; i++)
        {
            var v = Easing.Evaluate(ease, i / 100f);
            Assert.True(float.IsFinite(v));
            Assert.InRange(v, -0.45f, 1.45f);
        }
    }

    /// <summary>
    /// Examples: InOutQuad at 0.25 is 2 * 0.25² = 0.125, OutSine at 1/3 is sin 30° = 0.5, and
    /// OutBounce first touches 1 at 1/2.75. Flash is at 1 after one third and back at 0 after two.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutSine, 1f / 3f, 0.5f)]
    [InlineData(Ease.OutBounce, 1f / 2.75f, 1f)]
    [InlineData(Ease.Flash, 1f / 3f, 1f)]
    [InlineData(Ease.Flash, 2f / 3f, 0f)]
    public void Eases_have_their_known_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 1e-4f);

    [Theory]
    [InlineData(Ease.OutBack, true)]
    [InlineData(Ease.OutElastic, true)]
    [InlineData(Ease.InBack, false)]
    public void Back_and_elastic_eases_overshoot(Ease ease, bool above)
    {
        var samples = Enumerable.Range(1, 99).Select(i => Easing.Evaluate(ease, i / 100f)).ToArray();
        if (above)
        {
            Assert.True(samples.Max() > 1.02f);
        }
        else
        {
            Assert.True(samples.Min() < -0.02f);
        }
    }

    [Theory]
    [InlineData(Ease.InSine, Ease.OutSine)]
    [InlineData(Ease.InQuad, Ease.OutQuad)]
    [InlineData(Ease.InCubic, Ease.OutCubic)]
    [InlineData(Ease.InBounce, Ease.OutBounce)]
    [InlineData(Ease.InElastic, Ease.OutElastic)]
    public void In_eases_mirror_their_out_eases(Ease inEase, Ease outEase)
    {
        for (var i = 0; i <= 20; i++)
        {
            var t = i / 20f;
            // The mirror turns both time and value round: InQuad at 0.25 is 1 - OutQuad(0.75) = 1
            // - 0.9375 = 0.0625.
            Assert.Equal(1f - Easing.Evaluate(outEase, 1f - t), Easing.Evaluate(inEase, t), 1e-4f);
        }
    }

    [Theory]
    [InlineData(10, 1f)]
    [InlineData(4, 0.5f)]
    [InlineData(1, 0f)]
    public void The_punch_shape_swings_and_dies_out(int vibrato, float elasticity)
    {
        Assert.Equal(0f, Easing.Punch(0f, vibrato, elasticity));
        Assert.Equal(0f, Easing.Punch(1f, vibrato, elasticity));
        // Index i holds time (i + 1) / 1000, so samples[900] below is t = 0.901, where a fade of 1
        // - t leaves 0.099, just under the 0.11 limit.
        var samples = Enumerable.Range(1, 999).Select(i => Easing.Punch(i / 1000f, vibrato, elasticity)).ToArray();
        // The first peak comes after half a swing and has already faded by its own time: vibrato
        // 10 gives 0.05 and a height of 0.95. Elasticity bounds the swing below zero, so 0 keeps
        // the punch from going negative.
        var firstPeak = 1f / (2 * vibrato);
        Assert.Equal(1f - firstPeak, Easing.Punch(firstPeak, vibrato, elasticity), 1e-3f);
        Assert.True(samples.Max() <= 1f);
        Assert.True(samples.Min() >= -elasticity - 1e-6f);
        // Later swings are smaller than earlier ones.
        Assert.True(MathF.Abs(samples[900]) < 0.11f);
    }

    [Fact]
    public void The_shake_pattern_is_fixed_starts_and_ends_still_and_fades()
    {
        var strength = new Vector3(1, 2, 3);
        Assert.Equal(Vector3.Zero, Easing.Shake(0f, 10, strength));
        Assert.Equal(Vector3.Zero, Easing.Shake(1f, 10, strength));
        Assert.Equal(Easing.Shake(0.37f, 10, strength), Easing.Shake(0.37f, 10, strength));

        var early = Enumerable.Range(1, 20).Max(i => (Easing.Shake(i / 100f, 10, Vector3.One)).Length());
        // The second argument of Range is a count, so this covers t = 0.80 to 0.98.
        var late = Enumerable.Range(80, 19).Max(i => (Easing.Shake(i / 100f, 10, Vector3.One)).Length());
        Assert.True(early > 0.5f);
        Assert.True(late < early * 0.4f);
        // The same stretch without the fade stays strong, which proves that late is small through
        // fading and not through a quiet part of the pattern.
        var steady = Enumerable.Range(80, 19).Max(i => (Easing.Shake(i / 100f, 10, Vector3.One, fadeOut: false)).Length());
        Assert.True(steady > 0.5f);
    }

    [Fact]
    public void A_curve_passes_through_its_keys_and_is_flat_outside_them()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 2f), new Keyframe(1f, 1f));

        Assert.Equal(0f, curve.Evaluate(-1f));
        Assert.Equal(2f, curve.Evaluate(0.5f));
        Assert.Equal(1f, curve.Evaluate(3f));
        Assert.Equal(0.5f, AnimationCurve.Linear(0, 0, 2, 1).Evaluate(1f), 1e-5f);
        var easeInOut = AnimationCurve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(0.5f, easeInOut.Evaluate(0.5f), 1e-5f);
        // An eased curve starts slower than a straight line, which would give 0.1 here.
        Assert.True(easeInOut.Evaluate(0.1f) < 0.1f);
    }
}
