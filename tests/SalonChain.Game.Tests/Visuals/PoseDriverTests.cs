/*
 * Checks how a character's animator inputs and its movement across the floor become a pose name, a
 * held posture, joint angles and visible costume pieces. Character() puts an animator on a root
 * object and a rig with its CharacterPoser on a child body, so inputs go in at the root and
 * results are read from the poser. Effects are expected only once the clock has run: a test sets a
 * trigger or bool, or shifts the root, advances m_clock, then asserts. The comparison of work
 * postures is the exception, as it samples Poses directly without building a character.
 */
using System.Numerics;
using SalonChain.Game.Presentation.Salon;
using SalonChain.Runtime.Animation;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;

namespace SalonChain.Game.Tests.Visuals;

public sealed class PoseDriverTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case gets its own clock
    /// and no pose carries over.
    /// </summary>
    private readonly VisualsClock m_clock = new();

    private Engine engine => m_clock.engine;

    public void Dispose() => m_clock.Dispose();

    /// <summary>A bare character: the animator on the root, the rig and driver on its body, as the templates do.</summary>
    private (GameObject Root, Animator Animator, CharacterPoser Poser) Character(bool worker = false)
    {
        var (root, animator, poser) = engine.Lifecycle.Build(() =>
        {
            var r = engine.CreateObject("Character");
            var a = r.AddComponent<Animator>();
            var body = engine.CreateObject("Body", r.transform);
            var rig = CharacterBuilder.BuildRig(body, new BodyStyle(false, SalonPalette.SkinTones[0]), worker);
            // The poser is taken from the body, not the root, because building the rig is what
            // puts it there.
            return (r, a, body.GetComponent<CharacterPoser>()!);
        });
        // 0.05 s is three frames of 1/60, enough for the character to settle before a test gives
        // its own input.
        m_clock.Run(0.05);
        return (root, animator, poser);
    }

    /// <summary>
    /// A posture usually carries the name of its trigger. Wax is the case where the role decides:
    /// the same trigger gives Wax on a plain character and WaxStrip on a worker.
    /// </summary>
    [Theory]
    [InlineData("Sit", false, "Sit")]
    [InlineData("LayDown", false, "LayDown")]
    [InlineData("Massage", false, "Massage")]
    [InlineData("SitFacial", false, "SitFacial")]
    [InlineData("SitManicure", false, "SitManicure")]
    [InlineData("SitPedicure", false, "SitPedicure")]
    [InlineData("Wax", false, "Wax")]
    [InlineData("Wax", true, "WaxStrip")]
    [InlineData("HairCut", true, "HairCut")]
    [InlineData("Trim", true, "Trim")]
    [InlineData("BeardTrim", true, "BeardTrim")]
    public void A_posture_trigger_is_consumed_and_held_until_reset(string trigger, bool worker, string posture)
    {
        var (_, animator, poser) = Character(worker);
        animator.SetTrigger(trigger);
        // One frame must be enough to take the trigger, clear its flag and name the pose; any
        // blending of the joints may take longer.
        m_clock.Run(1.0 / 60);
        Assert.False(animator.IsTriggerSet(trigger));
        Assert.Equal(posture, poser.Posture);
        Assert.Equal(posture, poser.CurrentPose);
        Assert.Equal(posture, animator.currentState);

        // No further input is given for three seconds, so a posture that ended by itself like a
        // timed clip would fail here.
        m_clock.Run(3);
        Assert.Equal(posture, poser.Posture);

        animator.SetTrigger("Reset");
        m_clock.Run(1.0 / 60);
        Assert.False(animator.IsTriggerSet("Reset"));
        Assert.Equal(string.Empty, poser.Posture);
        Assert.Equal("Idle", poser.CurrentPose);
    }

    /// <summary>
    /// The first two cases hold the same triggers in opposite order and expect different results,
    /// so a driver that checked names in a fixed order would fail one of them. Setting Sit twice
    /// must still end in a plain Sit with the flag cleared.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Reset", "LayDown" }, "LayDown")]
    [InlineData(new[] { "LayDown", "Reset" }, "")]
    [InlineData(new[] { "Sit", "Sit" }, "Sit")]
    [InlineData(new[] { "Sit", "Massage" }, "Massage")]
    public void Triggers_set_in_one_frame_are_taken_in_the_order_they_were_set(string[] triggers, string expected)
    {
        var (_, animator, poser) = Character();
        foreach (var t in triggers)
        {
            animator.SetTrigger(t);
        }
        m_clock.Run(1.0 / 60);
        Assert.Equal(expected, poser.Posture);
        // The overridden triggers must be cleared too; in Sit then Massage, a Sit left set would
        // pull the body out of Massage on the next frame.
        Assert.All(triggers, t => Assert.False(animator.IsTriggerSet(t)));
    }

    [Fact]
    public void Unknown_triggers_are_left_for_others()
    {
        var (_, animator, poser) = Character();
        animator.SetTrigger("Open");
        m_clock.Run(0.1);
        // The flag must survive several frames. A driver that cleared names it does not know would
        // take the trigger away from another component reading the same animator.
        Assert.True(animator.IsTriggerSet("Open"));
        Assert.Equal(string.Empty, poser.Posture);
    }

    [Theory]
    [InlineData("Sit", 0.6f)]
    [InlineData("SitManicure", 0.56f)]
    [InlineData("Massage", 0.84f)]
    public void Seated_and_lying_postures_reach_their_heights_and_stay_on_the_floor(string trigger, float hips)
    {
        var (root, animator, poser) = Character();
        animator.SetTrigger(trigger);
        // The service states move the character's own object up or down; the body stays on the floor.
        root.transform.position = new Vector3(1, -0.9f, 2);
        m_clock.Run(1);
        var rig = poser.Rig!;
        // The root was put at -0.9, so a world height of 0 means the rig cancels that offset
        // instead of sinking with its parent.
        Assert.Equal(0f, rig.Model.position.Y, 3);
        Assert.Equal(hips, rig.Hips.localPosition.Y, 2);
    }

    [Fact]
    public void Lying_postures_turn_the_body_flat()
    {
        var (_, animator, poser) = Character();
        animator.SetTrigger("Massage");
        m_clock.Run(1);
        // Face down: the spine runs along the floor.
        var up = poser.Rig!.Spine.up;
        // The Y part of the up vector is the cosine of its angle from vertical, so staying under
        // 0.1 keeps the spine within about 6 degrees of horizontal.
        Assert.True(MathF.Abs(up.Y) < 0.1f, $"spine up {up}");
    }

    [Fact]
    public void Walking_swings_the_legs_by_the_floor_speed_and_standing_still_is_idle()
    {
        var (root, _, poser) = Character();
        var minHip = 0f;
        var maxHip = 0f;
        m_clock.Watch(2, () =>
        {
            // 1.4/60 per frame is 1.4 units a second. No animator input is given, so the walk has
            // to be worked out from the root's movement alone.
            root.transform.position += new Vector3(0, 0, 1.4f / 60f);
            var pitch = poser.Angles.HipL.X;
            minHip = MathF.Min(minHip, pitch);
            maxHip = MathF.Max(maxHip, pitch);
        });
        Assert.Equal("Walk", poser.CurrentPose);
        // Both limits are needed: the leg must pass 15 degrees each way, which a leg merely held
        // forward would not do.
        Assert.True(minHip < -15f && maxHip > 15f, $"hip swing {minHip}..{maxHip}");
        m_clock.Run(1.5);
        Assert.Equal("Idle", poser.CurrentPose);
        Assert.InRange(MathF.Abs(poser.Angles.HipL.X), 0f, 3f);
    }

    /// <summary>
    /// With nobody looking (a headless run) the joints stay put but the pose names and the animator's states
    /// follow exactly as when the body is drawn; once drawn again the body takes its pose at once.
    /// </summary>
    [Fact]
    public void Unseen_characters_name_the_same_poses_without_moving_their_joints()
    {
        // The viewed flag is set before the character is built, so the unseen one is never drawn
        // at all until the end of the test. That is what allows its joints to be compared with the
        // untouched rotation.
        List<string> Play(bool viewed, out CharacterPoser poser, out GameObject root)
        {
            engine.Rendering.viewed = viewed;
            var (r, animator, p) = Character(worker: true);
            var names = new List<string>();
            void Step(double seconds, Action? each = null) => m_clock.Watch(seconds, () =>
            {
                each?.Invoke();
                names.Add($"{p.CurrentPose}/{animator.currentState}/{p.Posture}/{p.Gesture}");
            });
            // The script covers walking, a held work posture, a spin on top of it, a reset, and a
            // sit that is walked away from, so each kind of change is compared.
            Step(0.5, () => r.transform.position += new Vector3(0, 0, 1.4f / 60f));
            animator.SetTrigger("HairCut");
            Step(1);
            animator.SetTrigger("Spin");
            Step(1.5);
            animator.SetTrigger("Reset");
            Step(0.5);
            animator.SetTrigger("Sit");
            Step(0.8, () => r.transform.position += new Vector3(1.5f / 60f, 0, 0));
            poser = p;
            root = r;
            return names;
        }

        var seen = Play(true, out _, out _);
        var unseen = Play(false, out var poser, out var root);
        Assert.Equal(seen, unseen);
        // Two equal lists could both lack the spin, so its presence is checked separately.
        Assert.Contains(unseen, n => n.StartsWith("Spin", StringComparison.Ordinal));
        var rig = root.GetComponentInChildren<CharacterRig>()!;
        Assert.Equal(Quaternion.Identity, rig.HipL.localRotation);

        engine.Rendering.viewed = true;
        // Only one frame is given, so the joints must jump to the current pose; a slow blend from
        // the rest position would miss the height check below.
        m_clock.Run(1.0 / 60);
        Assert.NotEqual(Quaternion.Identity, rig.Spine.localRotation);
        Assert.Equal(poser.Angles.HipsHeight, rig.Hips.localPosition.Y, 1e-3f);
    }

    [Fact]
    public void A_posture_left_on_while_walking_away_is_dropped()
    {
        var (root, animator, poser) = Character();
        animator.SetTrigger("Sit");
        m_clock.Run(0.5);
        // No Reset is sent: moving at 1.5 units a second must itself release the posture and let
        // the walk show.
        m_clock.Watch(1, () => root.transform.position += new Vector3(1.5f / 60f, 0, 0));
        Assert.Equal(string.Empty, poser.Posture);
        Assert.Equal("Walk", poser.CurrentPose);
    }

    [Fact]
    public void A_spin_plays_on_the_real_clock_while_the_game_is_paused_then_returns_to_idle()
    {
        var (_, animator, poser) = Character(worker: true);
        animator.updateMode = AnimatorUpdateMode.UnscaledTime;
        // With the time scale at 0 scaled time stands still, so the spin can only advance if the
        // unscaled update mode is respected.
        engine.Time.timeScale = 0f;
        animator.SetTrigger("Spin");
        m_clock.Run(0.5);
        Assert.Equal("Spin", poser.CurrentPose);
        Assert.True(MathF.Abs(poser.Angles.Hips.Y) > 60f);
        m_clock.Run(1.5);
        Assert.Equal("Idle", poser.CurrentPose);
        // A full turn ends facing the same way, without unwinding.
        m_clock.Run(1);
        // The stored angle is checked, not the facing, so a yaw left at 360 fails although it
        // looks the same.
        Assert.InRange(MathF.Abs(poser.Angles.Hips.Y), 0f, 5f);
    }

    [Fact]
    public void Every_service_moves_the_worker_differently()
    {
        var traces = new Dictionary<string, List<float>>();
        foreach (var work in Poses.WorkPostures)
        {
            var trace = new List<float>();
            var a = default(PoseAngles);
            // Forty samples 0.05 s apart cover two seconds of motion, ten values per sample. The
            // hip height is multiplied by 100 so that a difference of 0.08 units weighs as much as
            // 8 degrees in the comparison below.
            for (var i = 0; i < 40; i++)
            {
                Assert.True(Poses.TryPose(Poses.PoseFor(work, worker: true), i * 0.05f, 0.78f, ref a));
                trace.AddRange(new[]
                {
                    a.ShoulderR.X, a.ShoulderR.Z, a.ElbowR.X, a.ShoulderL.X, a.ShoulderL.Z, a.ElbowL.X, a.Spine.X, a.Spine.Y, a.HipsHeight * 100f, a.HipL.X,
                });
            }
            traces[work] = trace;
        }
        var names = traces.Keys.ToArray();
        for (var i = 0; i < names.Length; i++)
        {
            for (var j = i + 1; j < names.Length; j++)
            {
                // Samples are paired by time and channel, and the largest gap counts, so two
                // postures pass if they clearly differ in one joint at one moment.
                var diff = traces[names[i]].Zip(traces[names[j]], (x, y) => MathF.Abs(x - y)).Max();
                Assert.True(diff > 8f, $"{names[i]} and {names[j]} look alike (largest difference {diff:0.0}°)");
            }
        }
        // Work motions move: the right arm is not frozen over a second.
        foreach (var (work, trace) in traces)
        {
            // The stride of 10 is the number of values stored per sample: offset 0 is ShoulderR.X
            // and offset 2 is ElbowR.X. Adding or reordering channels above means changing these
            // indexes too.
            var shoulder = Enumerable.Range(0, 20).Select(k => trace[k * 10]).ToArray();
            var elbow = Enumerable.Range(0, 20).Select(k => trace[k * 10 + 2]).ToArray();
            Assert.True(shoulder.Max() - shoulder.Min() + elbow.Max() - elbow.Min() > 3f, $"{work} does not move");
        }
    }

    [Fact]
    public void Holding_carries_with_both_arms_forward()
    {
        var (_, animator, poser) = Character();
        animator.SetBool("Holding", true);
        m_clock.Run(1);
        // Holding is a bool, so it acts for as long as it stays true; a negative shoulder X swings
        // the arm forward.
        Assert.True(poser.Angles.ShoulderL.X < -30f && poser.Angles.ShoulderR.X < -30f);
        animator.SetBool("Holding", false);
        m_clock.Run(1);
        Assert.True(poser.Angles.ShoulderL.X > -10f);
    }

    [Fact]
    public void A_costume_is_shown_and_hidden_through_its_one_switch()
    {
        var (_, _, poser) = Character();
        var rig = poser.Rig!;
        var costume = CharacterBuilder.AddOutfit(rig, "VIPGO", new BodyStyle(false, SalonPalette.SkinTones[1]),
            new OutfitStyle(SalonPalette.VipGold, SalonPalette.Ink, SalonPalette.Ink), active: false);
        // Single makes the test fail if the switch has no group or more than one.
        var pieces = rig.Groups.Single(g => g.Switch == costume).Members;
        Assert.True(pieces.Count >= 8);
        Assert.All(pieces, m => Assert.False(m.activeSelf));
        costume.SetActive(true);
        // The pieces follow their switch when the rig next updates, not inside SetActive, so a
        // frame has to pass before they are checked.
        m_clock.Run(1.0 / 60);
        Assert.All(pieces, m => Assert.True(m.activeInHierarchy));
        costume.SetActive(false);
        m_clock.Run(1.0 / 60);
        Assert.All(pieces, m => Assert.False(m.activeSelf));

        // The rig only looks again when some flag changed: after quiet frames it must still see each flip,
        // and a piece shown by hand goes back to its switch's state.
        m_clock.Run(0.5);
        pieces[0].SetActive(true);
        m_clock.Run(1.0 / 60);
        Assert.False(pieces[0].activeSelf);
        m_clock.Run(0.5);
        costume.SetActive(true);
        m_clock.Run(1.0 / 60);
        Assert.All(pieces, m => Assert.True(m.activeSelf));
    }
}
