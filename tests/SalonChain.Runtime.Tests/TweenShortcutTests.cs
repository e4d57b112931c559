/*
 * Runs the tween shortcuts for transforms and renderers on a virtual clock and compares positions,
 * rotations, scales and colours with values worked out by hand. A test makes objects with
 * NewObject, starts tweens, advances m_h and then reads the object back. Time passes only when m_h
 * ticks, in frames of 1/60 s by default, so 15 frames are a quarter of a second. xUnit creates a
 * new instance for each test, so no engine is shared, and Dispose removes its data folder.
 */
using System.Numerics;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Rendering;
using SalonChain.Runtime.Tweening;

namespace SalonChain.Runtime.Tests;

public sealed class TweenShortcutTests : IDisposable
{
    private readonly TimedEngine m_h = new();

    public void Dispose() => m_h.Dispose();

    private Transform NewObject(Vector3 at = default)
    {
        var go = m_h.Engine.CreateObject("thing");
        go.transform.position = at;
        return go.transform;
    }

    /// <summary>
    /// Degrees from +Z towards +X: facing +Z gives 0 and facing +X gives 90. The result lies
    /// between -180 and 180, so a half turn may come out with either sign.
    /// </summary>
    private static float Yaw(Transform t) => MathF.Atan2(t.forward.X, t.forward.Z) * Mathf.Rad2Deg;

    [Fact]
    public void Moves_and_scales_reach_their_ends_in_world_or_local_space()
    {
        // The parent's offset separates local from world space: local (0, 4, 0) must end at world
        // (10, 4, 0).
        var parent = NewObject(new Vector3(10, 0, 0));
        var child = m_h.Engine.CreateObject("child", parent).transform;
        var a = NewObject();
        a.DOMove(new Vector3(1, 2, 3), 1f);
        child.DOLocalMoveY(4f, 1f);
        a.DOScale(2f, 1f);
        var moveX = NewObject();
        moveX.DOMoveX(-3f, 0.5f).SetRelative();

        m_h.Run(1.5);

        Assert.Equal(new Vector3(1, 2, 3), a.position);
        Assert.Equal(new Vector3(2, 2, 2), a.localScale);
        Assert.Equal(new Vector3(10, 4, 0), child.position);
        Assert.Equal(-3f, moveX.position.X);
    }

    [Fact]
    public void Shortcuts_target_their_transform_so_it_can_kill_them()
    {
        var t = NewObject();
        t.DOMove(Vector3.One, 1f);
        t.DOScale(3f, 1f);
        m_h.Run(0.5);

        // Returns the number of tweens killed, here the move and the scale.
        Assert.Equal(2, t.DOKill());
        var frozen = t.position;
        m_h.Run(1);

        Assert.Equal(frozen, t.position);
        Assert.False(m_h.Engine.Tweens.IsTweening(t));
    }

    /// <summary>
    /// Fast takes the shortest way, and as 360 degrees is the same rotation as 0, it does not move
    /// at all. The other modes cover the whole angle: with linear ease, 15 of 60 frames give 90
    /// degrees and 30 give 180.
    /// </summary>
    [Theory]
    [InlineData(RotateMode.Fast, 0f, 0f)]
    [InlineData(RotateMode.FastBeyond360, 90f, 180f)]
    [InlineData(RotateMode.LocalAxisAdd, 90f, 180f)]
    [InlineData(RotateMode.WorldAxisAdd, 90f, 180f)]
    public void A_full_turn_spins_only_in_the_turning_modes(RotateMode mode, float yawAtQuarter, float yawAtHalf)
    {
        var t = NewObject();
        t.DORotate(new Vector3(0, 360, 0), 1f, mode).SetEase(Ease.Linear);

        m_h.Frames(15);
        Assert.Equal(yawAtQuarter, Yaw(t), 0.5f);
        m_h.Frames(15);
        Assert.Equal(yawAtHalf, MathF.Abs(Yaw(t)), 0.5f);
        m_h.Run(1);
        Assert.Equal(0f, Yaw(t), 0.01f);
    }

    [Fact]
    public void Axis_add_turns_on_from_the_current_rotation()
    {
        var t = NewObject();
        t.rotation = Quat.Euler(0, 45, 0);
        // Added to the present yaw: 45 + 90 = 135.
        t.DOLocalRotate(new Vector3(0, 90, 0), 1f, RotateMode.LocalAxisAdd);

        m_h.Run(1.5);

        Assert.Equal(135f, Yaw(t), 0.05f);
    }

    [Fact]
    public void Look_at_turns_to_face_the_point()
    {
        var t = NewObject(new Vector3(1, 0, 1));
        // The point lies at (4, 3, 0) from the object. With yawOnly the height is ignored, which
        // leaves +X, so yaw 90 and a level forward.
        t.DOLookAt(new Vector3(5, 3, 1), 0.5f, yawOnly: true);

        m_h.Run(1);

        Assert.Equal(90f, Yaw(t), 0.05f);
        Assert.Equal(0f, t.forward.Y, 1e-4f);
    }

    [Fact]
    public void Punches_swing_out_and_settle_back_on_the_start()
    {
        var t = NewObject(new Vector3(0, 1, 0));
        t.localScale = new Vector3(2, 2, 2);
        t.DOPunchScale(new Vector3(1, 1, 1), 1f, vibrato: 4, elasticity: 0f);
        t.DOPunchPosition(new Vector3(0, 0, 2), 1f);
        var maxScale = 0f;
        var minScale = float.MaxValue;
        // Samples 55 of the 60 frames while the punch is under way; the run after the loop
        // finishes it.
        for (var i = 0; i < 55; i++)
        {
            m_h.Frames(1);
            maxScale = MathF.Max(maxScale, t.localScale.X);
            minScale = MathF.Min(minScale, t.localScale.X);
        }
        m_h.Run(0.5);

        // The scale starts at 2 and the punch adds 1, so 3 is the ceiling, and the first swing has
        // to come close to it.
        Assert.InRange(maxScale, 2.7f, 3f);
        Assert.True(minScale >= 2f - 1e-5f, "elasticity 0 never dips below the start");
        Assert.Equal(new Vector3(2, 2, 2), t.localScale);
        Assert.Equal(new Vector3(0, 1, 0), t.localPosition);
    }

    [Fact]
    public void Shakes_are_the_same_every_time_and_end_where_they_began()
    {
        // Each call uses a new object and starts at a later engine time, so equal paths show that
        // the shake depends on neither the clock nor a running random sequence.
        List<Vector3> Record()
        {
            var t = NewObject(new Vector3(3, 0, 0));
            t.DOShakePosition(0.5f, 0.4f, vibrato: 20);
            var path = new List<Vector3>();
            // The shake lasts 30 frames, so the last of the 35 samples is taken after it has
            // ended.
            for (var i = 0; i < 35; i++)
            {
                m_h.Frames(1);
                path.Add(t.position);
            }
            return path;
        }

        var first = Record();
        var second = Record();

        Assert.Equal(first, second);
        Assert.Contains(first, p => Vector3.Distance(p, new Vector3(3, 0, 0)) > 0.1f);
        // The limit is 0.72, a little above 0.4 on all three axes at once, which is 0.4 * 1.732 =
        // 0.69.
        Assert.All(first, p => Assert.True(Vector3.Distance(p, new Vector3(3, 0, 0)) <= 0.4f * 1.8f));
        Assert.Equal(new Vector3(3, 0, 0), first[^1]);
    }

    [Fact]
    public void Jumps_arc_to_the_end_in_the_given_number_of_hops()
    {
        var t = NewObject();
        // Two hops in one second take half a second each. X moves evenly, so the first peak is at
        // x = 1 with height 2, and the landing at x = 2.
        t.DOJump(new Vector3(4, 0, 0), 2f, 2, 1f);

        m_h.Frames(15); // top of the first hop
        Assert.Equal(new Vector3(1, 2, 0), t.position, new Vec3Comparer(0.01f));
        m_h.Frames(15); // landing between hops
        Assert.Equal(new Vector3(2, 0, 0), t.position, new Vec3Comparer(0.01f));
        m_h.Run(1);
        Assert.Equal(new Vector3(4, 0, 0), t.position);
    }

    [Fact]
    public void Renderer_colours_blend_and_fades_touch_only_the_alpha()
    {
        var tinted = NewObject().gameObject.AddComponent<MeshRenderer>();
        var faded = NewObject().gameObject.AddComponent<MeshRenderer>();
        tinted.color = Color.white;
        // Three different channels, so a fade that disturbed or mixed them would show.
        faded.color = new Color(0.2f, 0.4f, 0.6f, 1f);
        tinted.DOColor(Color.red, 1f).SetEase(Ease.Linear);
        faded.DOFade(0f, 1f).SetEase(Ease.Linear);

        m_h.Run(0.5);
        Assert.Equal(0.5f, tinted.color.g, 0.02f);
        Assert.Equal(0.5f, faded.color.a, 0.02f);
        m_h.Run(1);

        Assert.Equal(Color.red, tinted.color);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), faded.color);
    }

    private sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors that count as equal within the tolerance must share a hash code, and a constant
        /// is the simple way to ensure it.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
