/*
 * Builds tweens that drive a transform or mesh renderer by handing closures to the engine's tween
 * manager. Plain interpolations go through Value, with a getter, a setter and an end value. Arcs,
 * look-ats, punches and shakes go through Shape, whose capture callback records the starting state
 * in local variables and whose apply callback computes the pose from them for a given eased
 * progress. Every chain ends in SetTarget, which is the key the control methods at the bottom look
 * up and the object the manager checks for destruction on each tick.
 */
using System.Numerics;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Rendering;

namespace SalonChain.Runtime.Tweening;

/// <summary>
/// Tween shortcuts for transforms and renderers. Each targets its transform (or renderer), so
/// <see cref="DOKill"/> and <see cref="TweenManager.Kill"/> find it, and stops quietly when the object is
/// destroyed. Punches, shakes and jumps default to a linear ease (their shape already decays).
/// </summary>
public static class TweenExtensions
{
    /// <summary>
    /// Finds the manager through the transform's own game object, so the tween runs in that
    /// object's engine. A null transform throws here, at the call, instead of later inside a
    /// closure during a tick.
    /// </summary>
    private static TweenManager Tweens(Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        return t.gameObject.engine.Tweens;
    }

    // ---- position ----

    public static Tweener DOMove(this Transform t, Vector3 endValue, float duration) =>
        Tweens(t).Value(() => t.position, v => t.position = v, endValue, duration, ValueOps.Vector3).SetTarget(t);

    /// <summary>
    /// Tweens one number. The setter reads the position again on each write and replaces X alone,
    /// so Y and Z keep whatever else moves them, and tweens on different axes can overlap. DOMove
    /// writes the whole vector and so leaves no axis free.
    /// </summary>
    public static Tweener DOMoveX(this Transform t, float endValue, float duration) =>
        Tweens(t).Value(() => t.position.X, v => t.position = t.position with { X = v }, endValue, duration, ValueOps.Float).SetTarget(t);

    public static Tweener DOMoveY(this Transform t, float endValue, float duration) =>
        Tweens(t).Value(() => t.position.Y, v => t.position = t.position with { Y = v }, endValue, duration, ValueOps.Float).SetTarget(t);

    public static Tweener DOMoveZ(this Transform t, float endValue, float duration) =>
        Tweens(t).Value(() => t.position.Z, v => t.position = t.position with { Z = v }, endValue, duration, ValueOps.Float).SetTarget(t);

    public static Tweener DOLocalMove(this Transform t, Vector3 endValue, float duration) =>
        Tweens(t).Value(() => t.localPosition, v => t.localPosition = v, endValue, duration, ValueOps.Vector3).SetTarget(t);

    /// <summary>
    /// Merges one axis into the current value as DOMoveX does, but reads and writes localPosition,
    /// so endValue is in the parent's space.
    /// </summary>
    public static Tweener DOLocalMoveX(this Transform t, float endValue, float duration) =>
        Tweens(t).Value(() => t.localPosition.X, v => t.localPosition = t.localPosition with { X = v }, endValue, duration, ValueOps.Float).SetTarget(t);

    public static Tweener DOLocalMoveY(this Transform t, float endValue, float duration) =>
        Tweens(t).Value(() => t.localPosition.Y, v => t.localPosition = t.localPosition with { Y = v }, endValue, duration, ValueOps.Float).SetTarget(t);

    public static Tweener DOLocalMoveZ(this Transform t, float endValue, float duration) =>
        Tweens(t).Value(() => t.localPosition.Z, v => t.localPosition = t.localPosition with { Z = v }, endValue, duration, ValueOps.Float).SetTarget(t);

    /// <summary>Hops to <paramref name="endValue"/> (world) in <paramref name="numJumps"/> arcs of height <paramref name="jumpPower"/>.</summary>
    public static Tweener DOJump(this Transform t, Vector3 endValue, float jumpPower, int numJumps, float duration) =>
        Jump(t, endValue, jumpPower, numJumps, duration, local: false);

    /// <summary>
    /// Here endValue and the arc height both apply to localPosition, so the hop rises along the
    /// parent's Y axis.
    /// </summary>
    public static Tweener DOLocalJump(this Transform t, Vector3 endValue, float jumpPower, int numJumps, float duration) =>
        Jump(t, endValue, jumpPower, numJumps, duration, local: true);

    /// <summary>
    /// The path is a straight line from start to end with a parabola per jump added to Y, which a
    /// plain start-to-end interpolation could not give.
    /// </summary>
    private static Tweener Jump(Transform t, Vector3 endValue, float jumpPower, int numJumps, float duration, bool local)
    {
        // A count of zero or less becomes one arc; with zero, the hop value below would stay at 0
        // and the arc would vanish.
        var jumps = Math.Max(1, numJumps);
        // Both callbacks share these two locals: the capture fills them and the apply reads them,
        // so the values set here only hold until the capture runs.
        var start = Vector3.Zero;
        var end = endValue;
        return Tweens(t).Shape(duration, Ease.Linear,
            tw =>
            {
                // Read in the capture and not when the tween is created, so a delayed jump leaves
                // from where the transform is by then.
                start = local ? t.localPosition : t.position;
                // A shape has no end value that could be made relative for it, so the offset is
                // added by hand: start (1, 0, 0) with endValue (2, 0, 0) lands at (3, 0, 0).
                end = tw.isRelativeTween ? start + endValue : endValue;
            },
            e =>
            {
                var p = Vector3.Lerp(start, end, e);
                var hop = e * jumps;
                // The fraction within the current arc. With 2 jumps, e = 0.75 gives hop 1.5 and f
                // = 0.5, the top of the second arc.
                var f = hop - MathF.Floor(hop);
                // Keeps the height at zero from the end onwards. An ease that overshoots to e =
                // 1.1 with one jump would otherwise give f = 0.1 and lift the transform by 0.36 of
                // jumpPower.
                if (e >= 1f)
                {
                    f = 0f;
                }
                // 4f(1 - f) is 0 at both ends of an arc and 1 at f = 0.5, so jumpPower is the peak
                // height above the straight line, not above the ground.
                p.Y += jumpPower * 4f * f * (1f - f);
                if (local)
                {
                    t.localPosition = p;
                }
                else
                {
                    t.position = p;
                }
            }).SetTarget(t);
    }

    // ---- scale ----

    public static Tweener DOScale(this Transform t, Vector3 endValue, float duration) =>
        Tweens(t).Value(() => t.localScale, v => t.localScale = v, endValue, duration, ValueOps.Vector3).SetTarget(t);

    /// <summary>
    /// Gives all three axes the same end value, so a non-uniform scale finishes uniform.
    /// </summary>
    public static Tweener DOScale(this Transform t, float endValue, float duration) => t.DOScale(new Vector3(endValue), duration);

    public static Tweener DOScaleX(this Transform t, float endValue, float duration) =>
        Tweens(t).Value(() => t.localScale.X, v => t.localScale = t.localScale with { X = v }, endValue, duration, ValueOps.Float).SetTarget(t);

    public static Tweener DOScaleY(this Transform t, float endValue, float duration) =>
        Tweens(t).Value(() => t.localScale.Y, v => t.localScale = t.localScale with { Y = v }, endValue, duration, ValueOps.Float).SetTarget(t);

    public static Tweener DOScaleZ(this Transform t, float endValue, float duration) =>
        Tweens(t).Value(() => t.localScale.Z, v => t.localScale = t.localScale with { Z = v }, endValue, duration, ValueOps.Float).SetTarget(t);

    // ---- rotation ----

    /// <summary>Rotates (world) to the euler angles in degrees; see <see cref="RotateMode"/> for full turns.</summary>
    public static Tweener DORotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(t, endEuler, duration, mode, local: false);

    public static Tweener DOLocalRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(t, endEuler, duration, mode, local: true);

    /// <summary>
    /// The end is an orientation, not a set of angles, so it cannot express extra full turns;
    /// DORotate with another mode can.
    /// </summary>
    public static Tweener DORotateQuaternion(this Transform t, Quaternion endValue, float duration) =>
        Tweens(t).Value(() => t.rotation, v => t.rotation = v, endValue, duration, ValueOps.Quaternion).SetTarget(t);

    public static Tweener DOLocalRotateQuaternion(this Transform t, Quaternion endValue, float duration) =>
        Tweens(t).Value(() => t.localRotation, v => t.localRotation = v, endValue, duration, ValueOps.Quaternion).SetTarget(t);

    /// <summary>
    /// Picks what is interpolated: orientations by default, euler angles for FastBeyond360, or an
    /// angle added to the starting rotation for the two axis modes.
    /// </summary>
    private static Tweener Rotate(Transform t, Vector3 endEuler, float duration, RotateMode mode, bool local)
    {
        // Get and Set hide the choice between local and world space, so the modes below need no
        // case for it.
        Quaternion Get() => local ? t.localRotation : t.rotation;
        void Set(Quaternion q)
        {
            if (local)
            {
                t.localRotation = q;
            }
            else
            {
                t.rotation = q;
            }
        }
        var tweens = Tweens(t);
        switch (mode)
        {
            case RotateMode.FastBeyond360:
                // The angles themselves are interpolated, so (0, 360, 0) from (0, 0, 0) is one full turn.
                return tweens.Value(() => Quat.ToEuler(Get()), v => Set(Quat.Euler(v)), endEuler, duration, ValueOps.Vector3).SetTarget(t);
            // In these modes endEuler is the amount to turn by, not the final angles, so (0, 720,
            // 0) makes two turns from any starting rotation.
            case RotateMode.WorldAxisAdd:
            case RotateMode.LocalAxisAdd:
            {
                // Filled by beforeCapture and read by the setter. Each frame is rebuilt from this
                // rotation and the total angle so far, so rounding errors do not build up.
                var start = Quaternion.Identity;
                var worldAxes = mode == RotateMode.WorldAxisAdd;
                // The tweened value is the angle added so far; it starts at zero every time.
                return tweens.Value(() => Vector3.Zero, v =>
                    {
                        var add = Quat.Euler(v);
                        // The right-hand factor acts first. With add on the left, the turn is
                        // about the fixed axes of the space in use (the parent's when local); with
                        // add on the right, it is about the object's own axes.
                        Set(worldAxes ? add * start : start * add);
                    },
                    endEuler, duration, ValueOps.Vector3, beforeCapture: () => start = Get()).SetTarget(t);
            }
            // The end angles become a quaternion at once, so whole turns are lost: (0, 360, 0)
            // from (0, 0, 0) is the same orientation and shows no movement.
            default:
                return tweens.Value(Get, Set, Quat.Euler(endEuler), duration, ValueOps.Quaternion).SetTarget(t);
        }
    }

    /// <summary>
    /// Turns (world rotation) to face <paramref name="towards"/>, the look direction taken when playback
    /// starts; <paramref name="yawOnly"/> keeps it upright, turning about the vertical only.
    /// </summary>
    public static Tweener DOLookAt(this Transform t, Vector3 towards, float duration, bool yawOnly = false, Vector3? up = null)
    {
        var from = Quaternion.Identity;
        var to = Quaternion.Identity;
        var tweens = Tweens(t);
        // Uses the manager's default ease, read at this call, because a look-at is a plain move
        // from one rotation to another with no decay of its own.
        return tweens.Shape(duration, tweens.defaultEase,
            _ =>
            {
                from = t.rotation;
                var dir = towards - t.position;
                // Below a distance of 1e-6 (1e-12 squared) there is no usable direction, so the
                // current rotation is kept. The up vector only matters when yawOnly is false. The
                // result is fixed at capture, so moving the transform later does not change it.
                to = yawOnly ? Quat.YawTowards(dir) : dir.LengthSquared() < 1e-12f ? from : Quat.LookRotation(dir, up);
            },
            e => t.rotation = Quaternion.Normalize(Quaternion.Slerp(from, to, e))).SetTarget(t);
    }

    // ---- punches and shakes ----

    /// <summary>Springs the scale towards scale + <paramref name="punch"/> and back, swinging <paramref name="vibrato"/> times.</summary>
    public static Tweener DOPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        // The resting scale, read once at capture. Each frame writes start plus an offset instead
        // of adding to the current scale, so offsets cannot pile up, and scale changes made
        // elsewhere during the punch are overwritten.
        var start = Vector3.One;
        return Tweens(t).Shape(duration, Ease.Linear, _ => start = t.localScale,
            e => t.localScale = start + punch * Easing.Punch(e, vibrato, elasticity)).SetTarget(t);
    }

    public static Tweener DOPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var start = Vector3.Zero;
        return Tweens(t).Shape(duration, Ease.Linear, _ => start = t.localPosition,
            e => t.localPosition = start + punch * Easing.Punch(e, vibrato, elasticity)).SetTarget(t);
    }

    /// <summary>Punches the local rotation by euler degrees and back.</summary>
    public static Tweener DOPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        // Rotations combine by multiplying, and with the punch on the right it swings about the
        // object's own axes. A punch of zero leaves exactly the starting rotation.
        var start = Quaternion.Identity;
        return Tweens(t).Shape(duration, Ease.Linear, _ => start = t.localRotation,
            e => t.localRotation = start * Quat.Euler(punch * Easing.Punch(e, vibrato, elasticity))).SetTarget(t);
    }

    /// <summary>Shakes the local position with a fixed pattern (the same every time) and returns it to where it was.</summary>
    public static Tweener DOShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        t.DOShakePosition(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static Tweener DOShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        var start = Vector3.Zero;
        // Worked out once from the duration given here, so changing the tween's speed later does
        // not change the number of jolts. With vibrato 10, 0.5 seconds gives 5, while 0.05 seconds
        // counts as 0.1 and is raised to the minimum of 2.
        var shakes = ShakeCount(duration, vibrato);
        return Tweens(t).Shape(duration, Ease.Linear, _ => start = t.localPosition,
            e => t.localPosition = start + Easing.Shake(e, shakes, strength, randomness, fadeOut)).SetTarget(t);
    }

    public static Tweener DOShakeScale(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        t.DOShakeScale(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static Tweener DOShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        var start = Vector3.One;
        var shakes = ShakeCount(duration, vibrato);
        return Tweens(t).Shape(duration, Ease.Linear, _ => start = t.localScale,
            e => t.localScale = start + Easing.Shake(e, shakes, strength, randomness, fadeOut)).SetTarget(t);
    }

    /// <summary>Shakes the local rotation by up to <paramref name="strength"/> euler degrees per axis.</summary>
    public static Tweener DOShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        var start = Quaternion.Identity;
        var shakes = ShakeCount(duration, vibrato);
        return Tweens(t).Shape(duration, Ease.Linear, _ => start = t.localRotation,
            e => t.localRotation = start * Quat.Euler(Easing.Shake(e, shakes, strength, randomness, fadeOut))).SetTarget(t);
    }

    // About vibrato jolts per second, at least two.
    private static int ShakeCount(float duration, int vibrato) => Math.Max(2, (int)MathF.Round(Math.Max(1, vibrato) * Math.Max(duration, 0.1f)));

    // ---- renderers ----

    public static Tweener DOColor(this MeshRenderer r, Color endValue, float duration)
    {
        // The target is the renderer, not its transform, so DOKill on the transform does not reach
        // colour and fade tweens; pass the renderer to the manager's Kill instead.
        ArgumentNullException.ThrowIfNull(r);
        return r.engine.Tweens.Value(() => r.color, c => r.color = c, endValue, duration, ValueOps.Color).SetTarget(r);
    }

    /// <summary>
    /// Each write takes the renderer's current colour and changes its alpha, so colour changes made
    /// elsewhere during the fade are kept.
    /// </summary>
    public static Tweener DOFade(this MeshRenderer r, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(r);
        return r.engine.Tweens.Value(() => r.color.a, a => r.color = r.color.WithAlpha(a), endAlpha, duration, ValueOps.Float).SetTarget(r);
    }

    // ---- control ----

    /// <summary>Kills this transform's tweens (optionally completing them first); returns how many.</summary>
    public static int DOKill(this Transform t, bool complete = false) => Tweens(t).Kill(t, complete);

    /// <summary>
    /// Returns how many top-level tweens matched, including paused ones and finished ones not yet
    /// killed. Tweens nested in a sequence are not matched by their own target.
    /// </summary>
    public static int DOComplete(this Transform t) => Tweens(t).Complete(t);

    /// <summary>
    /// Paused tweens stay registered, so DOPlay, DOKill and DOComplete still find them.
    /// </summary>
    public static int DOPause(this Transform t) => Tweens(t).Pause(t);

    /// <summary>
    /// The count covers every match, including tweens that were already playing.
    /// </summary>
    public static int DOPlay(this Transform t) => Tweens(t).Play(t);
}
