/*
 * Drives a real engine frame by frame to check the animator's parameters, triggers, state clock
 * and cross-fades. A test makes one animator, sets it up, advances the shared `TimedEngine` by a
 * number of frames or by seconds, and reads the animator back. xUnit builds a new instance of the
 * class for every test, so engine time and parameters never carry over from one case to the next.
 */
using SalonChain.Runtime.Animation;

namespace SalonChain.Runtime.Tests;

public sealed class AnimatorTests : IDisposable
{
    private readonly TimedEngine m_h = new();

    public void Dispose() => m_h.Dispose();

    private Animator NewAnimator() => m_h.Engine.CreateObject("stylist").AddComponent<Animator>();

    [Fact]
    public void A_trigger_stays_set_until_the_pose_that_uses_it_consumes_it()
    {
        var a = NewAnimator();
        var raised = new List<string>();
        a.triggerSet += raised.Add;

        a.SetTrigger("Cut");
        m_h.Frames(3);
        Assert.True(a.IsTriggerSet("Cut"));
        // Consuming both reports that the trigger was set and clears it, so the second call gets
        // false. The three frames before it show that passing time alone clears nothing.
        Assert.True(a.ConsumeTrigger("Cut"));
        Assert.False(a.ConsumeTrigger("Cut"));

        a.SetTrigger(Animator.StringToHash("Wave"));
        a.ResetTrigger("Wave");
        Assert.False(a.IsTriggerSet("Wave"));
        // "Wave" was set by its hash but arrives as a name, and neither consuming nor resetting
        // raises the event.
        Assert.Equal(new[] { "Cut", "Wave" }, raised);
    }

    [Fact]
    public void Parameters_default_to_zero_and_names_and_ids_reach_the_same_value()
    {
        var a = NewAnimator();
        Assert.False(a.GetBool("Walking"));
        Assert.Equal(0f, a.GetFloat("Speed"));
        Assert.Equal(0, a.GetInteger("Tool"));
        Assert.Equal(1f, a.GetLayerWeight(0));
        Assert.Equal(0f, a.GetLayerWeight(3));

        a.SetBool("Walking", true);
        a.SetFloat(Animator.StringToHash("Speed"), 2.5f);
        a.SetInteger("Tool", 4);
        a.SetLayerWeight(2, 0.75f);

        Assert.True(a.GetBool(Animator.StringToHash("Walking")));
        Assert.Equal(2.5f, a.GetFloat("Speed"));
        Assert.Equal(4, a.GetInteger(Animator.StringToHash("Tool")));
        Assert.Equal(0.75f, a.GetLayerWeight(2));
        Assert.Equal("Speed", Animator.NameOf(Animator.StringToHash("Speed")));
        Assert.Throws<ArgumentOutOfRangeException>(() => a.SetLayerWeight(-1, 1f));
    }

    [Theory]
    [InlineData(AnimatorUpdateMode.Normal, 1f, 1f, 1f)]
    [InlineData(AnimatorUpdateMode.Normal, 0f, 1f, 0f)]
    [InlineData(AnimatorUpdateMode.Normal, 2f, 0.5f, 1f)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, 0f, 1f, 1f)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, 2f, 3f, 3f)]
    public void State_time_follows_the_chosen_clock_times_speed(AnimatorUpdateMode mode, float timeScale, float speed, float expected)
    {
        var a = NewAnimator();
        a.updateMode = mode;
        a.speed = speed;
        a.Play("Idle");
        // With scale 2 and speed 0.5, Normal gives 1 s * 2 * 0.5 = 1; with scale 2 and speed 3,
        // UnscaledTime ignores the scale and gives 3.
        m_h.Engine.Time.timeScale = timeScale;

        m_h.Run(1);

        Assert.Equal(expected, a.stateTime, 0.02f);
    }

    [Fact]
    public void Playing_a_state_restarts_its_clock_and_cross_fades_blend_over_time()
    {
        var a = NewAnimator();
        var changes = new List<string>();
        a.stateChanged += changes.Add;
        a.Play("Idle");
        m_h.Run(1);

        a.CrossFade("Walk", 0.5f);
        Assert.Equal("Walk", a.currentState);
        Assert.Equal("Idle", a.previousState);
        Assert.Equal(0f, a.stateTime);
        Assert.True(a.isInTransition);
        // 0.25 s of a 0.5 s fade is halfway; the next 0.5 s makes 0.75 s, past its end.
        m_h.Run(0.25);
        Assert.Equal(0.5f, a.transitionProgress, 0.05f);
        m_h.Run(0.5);
        Assert.False(a.isInTransition);

        // Playing the state that is already current still restarts its clock and raises the event,
        // hence "Walk" twice below.
        a.Play("Walk");
        Assert.Equal(0f, a.stateTime);
        Assert.Equal(new[] { "Idle", "Walk", "Walk" }, changes);
    }

    [Fact]
    public void A_disabled_animator_holds_its_pose()
    {
        var a = NewAnimator();
        a.Play("Idle");
        m_h.Run(0.5);
        a.enabled = false;
        m_h.Run(1);

        Assert.Equal(0.5f, a.stateTime, 0.02f);
    }
}
