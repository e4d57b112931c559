/*
 * Computes character postures as pure functions of time, with no state of its own. A trigger is
 * checked with IsKnown and turned into a posture name by PoseFor; TryPose then evaluates that name
 * at a given number of seconds, starting from the standing pose and overwriting the joints the
 * posture needs. Locomotion does the same for idling, walking and skating, driven by a stride
 * phase and a strength instead of a name. The moving parts are sine waves from S and C, or
 * hand-timed cycles for the sudden motions.
 */
using System.Numerics;

namespace SalonChain.Game.Presentation.Salon;

/// <summary>
/// The postures a character can hold, keyed by the animator trigger that starts them. Customers take the
/// station postures ("Sit", "LayDown", "Massage", …); workers take one working posture per service, each with
/// its own arm motion so every service reads differently while it runs.
/// </summary>
public static class Poses
{
    /// <summary>Triggers that put a customer into a station posture (held until "Reset").</summary>
    public static readonly IReadOnlyList<string> CustomerPostures = new[]
    {
        "Sit", "LayDown", "Massage", "SitFacial", "SitManicure", "SitPedicure", "Wax",
    };

    /// <summary>Triggers that start a worker's service motion (held until "Reset").</summary>
    public static readonly IReadOnlyList<string> WorkPostures = new[]
    {
        "HairCut", "HairWash", "Trim", "SwordCut", "HairSpa", "FireCut", "HairTattoo", "Manicure", "NailPaint",
        "Pedicure", "Facial", "MakeUp", "BodyMassage", "Wax", "LiceRemoval", "BeardTrim",
    };

    /// <summary>Short gestures that play once and return to what the character was doing.</summary>
    public static readonly IReadOnlyList<string> Gestures = new[] { "Spin", "Celebrate", "Offer" };

    /// <summary>
    /// Ends a held posture. IsKnown accepts it as a trigger, but it has no pose of its own, so
    /// TryPose returns false for it.
    /// </summary>
    public const string Reset = "Reset";

    /// <summary>The worker's waxing motion; "Wax" means lying on the bed for a customer.</summary>
    public const string WaxStrip = "WaxStrip";

    /// <summary>The posture a trigger starts for a worker or a customer.</summary>
    public static string PoseFor(string trigger, bool worker) => worker && trigger == "Wax" ? WaxStrip : trigger;

    /// <summary>How long a gesture lasts, in animator seconds ("Offer" lasts until something else starts).</summary>
    public static float GestureLength(string gesture) => gesture switch
    {
        "Spin" => 1f,
        "Celebrate" => 1.6f,
        _ => float.PositiveInfinity,
    };

    /// <summary>
    /// Tests triggers and not posture names: "WaxStrip" is rejected here, because it is only
    /// reached through PoseFor.
    /// </summary>
    public static bool IsKnown(string trigger) =>
        trigger == Reset || CustomerPostures.Contains(trigger) || WorkPostures.Contains(trigger) || Gestures.Contains(trigger);

    /// <summary>
    /// A sine wave between -1 and 1. The phase is a fraction of a full turn, not radians: 0.5 makes
    /// two limbs move in opposition and 0.25 puts one a quarter cycle ahead.
    /// </summary>
    private static float S(float t, float hz, float phase = 0f) => MathF.Sin((t * hz + phase) * MathF.Tau);

    /// <summary>
    /// The same wave a quarter cycle ahead of S. Using S for pitch and C for roll makes a hand
    /// travel in a loop instead of along a line.
    /// </summary>
    private static float C(float t, float hz, float phase = 0f) => MathF.Cos((t * hz + phase) * MathF.Tau);

    /// <summary>The posture <paramref name="name"/> at <paramref name="t"/> seconds into it. False for an unknown name.</summary>
    public static bool TryPose(string name, float t, float standingHips, ref PoseAngles a)
    {
        // Joints that a case leaves alone keep their standing values: arms rolled out by 6
        // degrees, elbows at -8, and the rest at zero.
        var p = PoseAngles.Standing(standingHips);
        switch (name)
        {
            // ---- customers at stations ----
            case "Sit":
                // Seated and lying postures use a fixed hip height, ignoring the character's own
                // standing height.
                p.HipsHeight = 0.6f;
                // Thighs swing forward to level and the knees bend back by the same 90 degrees, so
                // the shins hang straight down.
                p.Legs(-90, 90);
                p.Arms(-18, 12, -62);
                p.Spine = new Vector3(-4, 0, 0);
                // The nod repeats every 5 seconds and the turn about every 9, so the idle motion
                // does not visibly loop.
                p.Head = new Vector3(2 * S(t, 0.2f), 6 * S(t, 0.11f), 0);
                break;
            case "LayDown":
                // Reclined in the wash chair, head back over the basin.
                p.HipsHeight = 0.62f;
                // The hips lean back by 48 degrees and the legs add 42, together the 90 degrees of
                // a seated thigh.
                p.Hips = new Vector3(-48, 0, 0);
                p.Legs(-42, 60);
                // Along the reclined body, hands folded over the belly.
                p.Arms(-14, 12, -58);
                p.Head = new Vector3(-18, 0, 0);
                break;
            case "Massage":
                // Face down on the bed, head along the character's forward.
                p.HipsHeight = 0.84f;
                // The sign of this pitch decides which way up the body lies: 90 is face down, and
                // -90 in "Wax" is on the back. Forward then shifts the body away from its head
                // end, so its sign flips too.
                p.Hips = new Vector3(90, 0, 0);
                p.Legs(0, 8);
                p.Arms(-170, 18, -70);
                p.Head = new Vector3(-25, 0, 0);
                p.Forward = -0.15f;
                break;
            case "Wax":
                // On the back, head towards the character's back.
                p.HipsHeight = 0.84f;
                p.Hips = new Vector3(-90, 0, 0);
                p.Legs(0, 4);
                p.Arms(0, 22, -6);
                p.Head = new Vector3(-6, 8 * S(t, 0.15f), 0);
                p.Forward = 0.2f;
                break;
            case "SitFacial":
                // Reclined far back, legs up on the rest.
                p.HipsHeight = 0.64f;
                // With the legs' -26 this comes to -88, nearly level thighs, and the small knee
                // bend keeps the shins raised.
                p.Hips = new Vector3(-62, 0, 0);
                p.Legs(-26, 26);
                p.Arms(-10, 12, -45);
                p.Head = new Vector3(-6, 0, 0);
                break;
            case "SitManicure":
                p.HipsHeight = 0.56f;
                p.Legs(-90, 90);
                // The rolls have the opposite signs to the standing pose, which brings both hands
                // inwards in front of the body.
                p.ShoulderL = new Vector3(-62, 0, 10);
                p.ShoulderR = new Vector3(-62, 0, -10);
                p.ElbowL = new Vector3(-28, 0, 0);
                p.ElbowR = new Vector3(-28, 0, 0);
                p.Spine = new Vector3(8, 0, 0);
                break;
            case "SitPedicure":
                p.HipsHeight = 0.72f;
                p.Legs(-66, 36);
                p.Arms(-30, 12, -45);
                p.Spine = new Vector3(-10, 0, 0);
                break;

            // ---- workers ----
            case "HairCut":
                p.Spine = new Vector3(12, 0, 0);
                // The pitch swings at twice the rate of the roll, so the hand traces a figure of
                // eight, while the elbow's faster 4 Hz beat does the snipping.
                p.ShoulderR = new Vector3(-98 + 8 * S(t, 1.1f), 0, 14 + 12 * S(t, 0.55f));
                p.ElbowR = new Vector3(-38 + 14 * S(t, 4f), 0, 0);
                p.ShoulderL = new Vector3(-84, 0, -22);
                p.ElbowL = new Vector3(-42 + 6 * S(t, 0.5f), 0, 0);
                p.Head = new Vector3(18, 0, 0);
                break;
            case "Trim":
                p.Spine = new Vector3(10, 6 * S(t, 0.4f), 0);
                // The roll runs a quarter cycle ahead of the spine's turn: it is widest, at 34
                // degrees, when the body faces straight ahead.
                p.ShoulderR = new Vector3(-84 + 14 * S(t, 0.8f), 0, 18 + 16 * S(t, 0.4f, 0.25f));
                p.ElbowR = new Vector3(-30, 0, 0);
                p.ShoulderL = new Vector3(-76, 0, -26);
                p.ElbowL = new Vector3(-48, 0, 0);
                p.Head = new Vector3(14, 0, 0);
                break;
            case "SwordCut":
            {
                // Raise the blade slowly, slash down fast, alternate sides.
                var cycle = t % 1.3f;
                // The side flips with each 1.3 second cycle: 1 up to 1.3 seconds, -1 up to 2.6,
                // and so on.
                var side = (int)(t / 1.3f) % 2 == 0 ? 1f : -1f;
                // Rises from 0 to 1 over 0.85 seconds and drops back within 0.15. At 0.425 seconds
                // it is 0.5, giving an arm pitch of -117.5.
                var up = cycle < 0.85f ? cycle / 0.85f : 1f - (cycle - 0.85f) / 0.15f;
                // For the last 0.3 seconds of the cycle the formula goes below zero; clamping it
                // holds the blade at the bottom of the slash.
                up = Math.Clamp(up, 0f, 1f);
                var pitch = -60f - 115f * up;
                p.Arms(pitch, 10, -10);
                // The twist grows as the blade falls, from none when raised to 22 degrees at the
                // bottom.
                p.Spine = new Vector3(16 - 14 * up, 22 * side * (1 - up), 0);
                p.Legs(0, 0);
                // One leg forward and one back makes a wide stance, and the hips drop slightly to
                // suit it.
                p.HipL = new Vector3(-20, 0, -6);
                p.KneeL = new Vector3(24, 0, 0);
                p.HipR = new Vector3(12, 0, 6);
                p.HipsHeight = standingHips - 0.05f;
                break;
            }
            case "FireCut":
                p.Spine = new Vector3(8, 0, 0);
                p.ShoulderR = new Vector3(-130 + 26 * S(t, 0.7f), 0, 10 + 24 * S(t, 0.35f));
                p.ElbowR = new Vector3(-30 + 10 * S(t, 1.4f), 0, 0);
                p.ShoulderL = new Vector3(-70, 0, -40);
                p.ElbowL = new Vector3(-70, 0, 0);
                p.Head = new Vector3(10, 0, 0);
                break;
            case "HairTattoo":
                p.Spine = new Vector3(24, 0, 0);
                p.ShoulderR = new Vector3(-100 + 2 * S(t, 0.3f), 0, 12);
                // The arm hardly moves; the elbow's 3 degree tremble at 9 Hz gives the look of a
                // buzzing tool.
                p.ElbowR = new Vector3(-52 + 3 * S(t, 9f), 0, 0);
                p.ShoulderL = new Vector3(-92, 0, -14);
                p.ElbowL = new Vector3(-56, 0, 0);
                p.Head = new Vector3(24, 0, 0);
                break;
            case "HairWash":
                p.Spine = new Vector3(28, 0, 0);
                p.ShoulderL = new Vector3(-72 + 10 * S(t, 1.4f), 0, -8 + 8 * C(t, 1.4f));
                // Half a cycle behind the left arm. The pitches run opposite, but since the roll
                // is mirrored as well, the hands spread and close together.
                p.ShoulderR = new Vector3(-72 + 10 * S(t, 1.4f, 0.5f), 0, 8 + 8 * C(t, 1.4f, 0.5f));
                p.ElbowL = new Vector3(-34, 0, 0);
                p.ElbowR = new Vector3(-34, 0, 0);
                p.Head = new Vector3(20, 0, 0);
                break;
            case "HairSpa":
                p.Spine = new Vector3(10, 0, 0);
                p.ShoulderL = new Vector3(-74 + 6 * S(t, 0.6f), 0, -12);
                p.ShoulderR = new Vector3(-74 + 6 * S(t, 0.6f, 0.5f), 0, 12);
                p.ElbowL = new Vector3(-44, 0, 0);
                p.ElbowR = new Vector3(-44, 0, 0);
                break;
            case "Manicure":
                p.Spine = new Vector3(30, 0, 0);
                p.ShoulderR = new Vector3(-58, 0, 14 + 6 * S(t, 2.2f));
                // Shares the 2.2 Hz rate of the shoulder's roll, so both joints move as one filing
                // stroke.
                p.ElbowR = new Vector3(-52 + 16 * S(t, 2.2f), 0, 0);
                p.ShoulderL = new Vector3(-56, 0, -14);
                p.ElbowL = new Vector3(-40, 0, 0);
                p.Head = new Vector3(22, 0, 0);
                break;
            case "NailPaint":
                p.Spine = new Vector3(30, 0, 0);
                p.ShoulderR = new Vector3(-58 + 3 * S(t, 0.9f), 0, 10 + 5 * S(t, 0.45f));
                p.ElbowR = new Vector3(-56 + 6 * S(t, 0.9f, 0.3f), 0, 0);
                p.ShoulderL = new Vector3(-56, 0, -14);
                p.ElbowL = new Vector3(-40, 0, 0);
                p.Head = new Vector3(26, 6 * S(t, 0.2f), 0);
                break;
            case "Pedicure":
                // Kneeling at the foot bath.
                p.HipsHeight = 0.47f;
                // Thighs straight down with the knees bent just past a right angle puts the weight
                // on the knees.
                p.Legs(0, 92);
                p.Spine = new Vector3(30, 0, 0);
                p.ShoulderL = new Vector3(-48 + 10 * S(t, 1.5f), 0, -10);
                // The minus sign makes the right arm reach while the left draws back, the same as
                // a half-cycle phase.
                p.ShoulderR = new Vector3(-48 - 10 * S(t, 1.5f), 0, 10);
                p.ElbowL = new Vector3(-28, 0, 0);
                p.ElbowR = new Vector3(-28, 0, 0);
                p.Head = new Vector3(16, 0, 0);
                break;
            case "Facial":
                p.Spine = new Vector3(34, 0, 0);
                p.ShoulderL = new Vector3(-92 + 10 * S(t, 1f), 0, -12 + 10 * C(t, 1f));
                // The pitch matches the left arm and the roll is its mirror image, so both hands
                // circle symmetrically over the face.
                p.ShoulderR = new Vector3(-92 + 10 * S(t, 1f), 0, 12 - 10 * C(t, 1f));
                p.ElbowL = new Vector3(-56, 0, 0);
                p.ElbowR = new Vector3(-56, 0, 0);
                p.Head = new Vector3(14, 0, 0);
                break;
            case "MakeUp":
                p.Spine = new Vector3(24, 0, 0);
                p.ShoulderR = new Vector3(-98 + 4 * S(t, 0.5f), 0, 10 + 8 * S(t, 0.25f));
                // The absolute value folds the wave, so the elbow only moves one way from -68, up
                // to -56, and dabs 2.8 times a second.
                p.ElbowR = new Vector3(-68 + 12 * MathF.Abs(S(t, 1.4f)), 0, 0);
                p.ShoulderL = new Vector3(8, 0, -30);
                p.ElbowL = new Vector3(-84, 0, 0);
                p.Head = new Vector3(18, 0, 0);
                break;
            case "BodyMassage":
                p.Spine = new Vector3(40, 0, 0);
                // The folded wave dips the body twice per arm cycle, once for each arm's push,
                // between 0.03 and 0.06 below standing height.
                p.HipsHeight = standingHips - 0.03f - 0.03f * MathF.Abs(S(t, 1.2f));
                p.ShoulderL = new Vector3(-62 + 12 * S(t, 1.2f), 0, -6);
                p.ShoulderR = new Vector3(-62 - 12 * S(t, 1.2f), 0, 6);
                p.ElbowL = new Vector3(-6, 0, 0);
                p.ElbowR = new Vector3(-6, 0, 0);
                p.Legs(-8, 12);
                break;
            case WaxStrip:
            {
                // Press the strip down, then rip it off fast.
                var cycle = t % 1.1f;
                // Zero while pressing for 0.8 seconds, up to 1 within 0.12, then back over 0.18.
                // These add up to the 1.1 second cycle, so it is back at 0 when the cycle
                // restarts. At 0.86 seconds it is 0.5 and the arm pitch is -102.
                var rip = cycle < 0.8f ? 0f : cycle < 0.92f ? (cycle - 0.8f) / 0.12f : 1f - (cycle - 0.92f) / 0.18f;
                p.Spine = new Vector3(30 - 14 * rip, 0, 0);
                p.ShoulderR = new Vector3(-52 - 100 * rip, 0, 12 + 20 * rip);
                p.ElbowR = new Vector3(-20 + 10 * rip, 0, 0);
                p.ShoulderL = new Vector3(-50, 0, -12);
                p.ElbowL = new Vector3(-20, 0, 0);
                break;
            }
            case "LiceRemoval":
                p.Spine = new Vector3(26, 0, 0);
                p.ShoulderL = new Vector3(-108 + 4 * S(t, 3.5f), 0, -16);
                // Half a cycle apart from the left hand, as is the elbow, so the fingers pick in
                // turn.
                p.ShoulderR = new Vector3(-108 + 4 * S(t, 3.5f, 0.5f), 0, 16);
                p.ElbowL = new Vector3(-62 + 6 * S(t, 3.5f), 0, 0);
                p.ElbowR = new Vector3(-62 + 6 * S(t, 3.5f, 0.5f), 0, 0);
                p.Head = new Vector3(26, 8 * S(t, 0.3f), 0);
                break;
            case "BeardTrim":
                p.Spine = new Vector3(14, 0, 0);
                p.ShoulderR = new Vector3(-78, 0, 10 + 14 * S(t, 0.7f));
                p.ElbowR = new Vector3(-64 + 8 * S(t, 1.4f), 0, 0);
                p.ShoulderL = new Vector3(-60, 0, -30);
                p.ElbowL = new Vector3(-60, 0, 0);
                p.Head = new Vector3(12, 0, 0);
                break;

            // ---- gestures ----
            case "Offer":
                // A slow bob keeps the pose alive, since this gesture has no end of its own.
                p.Arms(-72 + 6 * S(t, 0.8f), 22, -24);
                p.Head = new Vector3(-6, 0, 0);
                break;
            case "Celebrate":
                // Each half wave is one hop of 0.4 seconds. The 1.6 seconds from GestureLength
                // hold exactly four, so the character finishes at standing height.
                p.HipsHeight = standingHips + 0.16f * MathF.Abs(S(t, 1.25f));
                p.Arms(-165, 26 + 10 * S(t, 2.5f), -10);
                p.Legs(-10, 24);
                break;
            case "Spin":
                // One full turn over the gesture's length, a quarter turn at 0.25 seconds. The
                // clamp stops it at 360 degrees, which faces the same way as the start.
                p.Hips = new Vector3(0, 360f * Math.Clamp(t / GestureLength("Spin"), 0f, 1f), 0);
                p.Arms(-10, 70, -10);
                break;
            default:
                return false;
        }
        // Written only once a case has matched, so an unknown name leaves the caller's pose
        // untouched.
        a = p;
        return true;
    }

    /// <summary>
    /// Idle, walking and skating by the floor speed: legs and arms swing with the stride phase; skating
    /// pushes the legs out sideways and leans forward.
    /// </summary>
    public static PoseAngles Locomotion(float t, float phase, float walk, bool skating, bool holding, float standingHips)
    {
        // With a walk strength of 0 and no skating or holding, the result is the standing pose
        // plus breathing.
        var p = PoseAngles.Standing(standingHips);
        // Breathing.
        p.Spine = new Vector3(1.5f * S(t, 0.3f), 0, 0);
        // The stride phase is in radians here, unlike the fractions of a turn that S and C take.
        var s = MathF.Sin(phase);
        var c = MathF.Cos(phase);
        if (skating)
        {
            var push = walk;
            p.Spine = new Vector3(18 * push, 0, 0);
            // Only one leg pushes out at a time: the left while the sine is positive, the right
            // while it is negative.
            p.HipL = new Vector3(-10 * push, 0, -18 * push * MathF.Max(0, s));
            p.HipR = new Vector3(-10 * push, 0, 18 * push * MathF.Max(0, -s));
            p.KneeL = new Vector3(22 * push, 0, 0);
            p.KneeR = new Vector3(22 * push, 0, 0);
            p.ShoulderL = new Vector3(30 * s * push, 0, -30 * push);
            p.ShoulderR = new Vector3(-30 * s * push, 0, 30 * push);
            p.HipsHeight = standingHips - 0.06f * push;
        }
        else
        {
            // The legs swing in opposition, and each arm swings against the leg on its own side:
            // at a sine of 1 and full strength the left leg is 32 degrees forward and the left arm
            // 26 back.
            p.HipL = new Vector3(-32 * s * walk, 0, 0);
            p.HipR = new Vector3(32 * s * walk, 0, 0);
            // One knee bends at a time, up to 46 degrees at full strength, and 6 degrees remain in
            // both so the legs are never locked while walking.
            p.KneeL = new Vector3(40 * walk * MathF.Max(0, -c) + 6 * walk, 0, 0);
            p.KneeR = new Vector3(40 * walk * MathF.Max(0, c) + 6 * walk, 0, 0);
            p.ShoulderL = new Vector3(26 * s * walk, 0, -6);
            p.ShoulderR = new Vector3(-26 * s * walk, 0, 6);
            p.ElbowL = new Vector3(-8 - 18 * walk, 0, 0);
            p.ElbowR = new Vector3(-8 - 18 * walk, 0, 0);
            // The body is highest as the legs pass each other (0.02 up at full strength) and
            // lowest when they are furthest apart (0.01 down), twice per stride cycle.
            p.HipsHeight = standingHips + 0.03f * walk * MathF.Abs(c) - 0.01f * walk;
            p.Spine = new Vector3(4 * walk + 1.5f * S(t, 0.3f), 0, 0);
        }
        if (holding)
        {
            // Comes last so that it replaces the arm swing of either gait; legs and body keep
            // moving under the load.
            p.Arms(-42, 10, -62);
        }
        return p;
    }
}
