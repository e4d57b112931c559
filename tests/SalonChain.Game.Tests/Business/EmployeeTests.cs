/*
 * Checks how staff move between hidden, offered and hired, and when the employee registry counts
 * them as free for work. Every test goes through BuildStaff, which registers five workers with the
 * fixture, wakes the registry and loads the level with the shared Placement. The tests then drive
 * state changes, upgrades or clock ticks and read the outcome from the workers, the registry and
 * the saved states. The worker fields are filled only by BuildStaff, so they hold nothing useful
 * before it runs. xUnit creates a new instance of the class for each test, so no two tests share a
 * fixture.
 */
using System.Numerics;
using SalonChain.Game.Business;
using SalonChain.Game.Business.Employees;
using SalonChain.Game.Progression.Upgrades;

namespace SalonChain.Game.Tests.Business;

public sealed class EmployeeTests : IDisposable
{
    private readonly BusinessFixture m_f = new(withEmployees: true);
    private TestEmployee m_Player = null!;
    private TestEmployee m_Receptionist = null!;
    private readonly List<TestEmployee> m_Stylists = new();

    public void Dispose() => m_f.Dispose();

    /// <summary>
    /// Idle spots use Z 1 to 4 and the four matching unlock spots use Z 9, while X differs per
    /// worker. A single position therefore shows both who was placed and which spot was used: (3,
    /// 0, 9) can only be the unlock spot in Stylist2Data. Keep the values distinct, or the position
    /// asserts lose their meaning.
    /// </summary>
    private static readonly EmployeePlacement Placement = new()
    {
        PlayerData = new EmployeeData { IdlePosRot = new PosRot(new Vector3(1, 0, 1), Quaternion.Identity), UnlockPosRot = new PosRot(new Vector3(1, 0, 9), Quaternion.Identity) },
        Stylist1Data = new EmployeeData { IdlePosRot = new PosRot(new Vector3(2, 0, 2), Quaternion.Identity), UnlockPosRot = new PosRot(new Vector3(2, 0, 9), Quaternion.Identity) },
        Stylist2Data = new EmployeeData { IdlePosRot = new PosRot(new Vector3(3, 0, 3), Quaternion.Identity), UnlockPosRot = new PosRot(new Vector3(3, 0, 9), Quaternion.Identity) },
        Stylist3Data = new EmployeeData { IdlePosRot = new PosRot(new Vector3(4, 0, 4), Quaternion.Identity), UnlockPosRot = new PosRot(new Vector3(4, 0, 9), Quaternion.Identity) },
        ReceptionistUnlockPosRot = new PosRot(new Vector3(-3, 0, 0), Quaternion.Identity),
    };

    /// <summary>The registry's fixed order: player, stylist 1, receptionist, stylist 2, stylist 3.</summary>
    private void BuildStaff(IBAvailabilityState receptionist = IBAvailabilityState.HIDDEN)
    {
        // The restart test calls this method twice on one instance. Without the clear, index 1
        // would still return the worker built before the restart.
        m_Stylists.Clear();
        m_Player = m_f.AddEmployee("Player", IBEmployeeType.Player, IBAvailabilityState.AVAILABLE);
        m_Stylists.Add(m_f.AddEmployee("Stylist1", IBEmployeeType.Stylist, IBAvailabilityState.HIDDEN));
        m_Receptionist = m_f.AddEmployee("Receptionist", IBEmployeeType.Receptionist, receptionist);
        m_Stylists.Add(m_f.AddEmployee("Stylist2", IBEmployeeType.Stylist, IBAvailabilityState.HIDDEN));
        m_Stylists.Add(m_f.AddEmployee("Stylist3", IBEmployeeType.Stylist, IBAvailabilityState.HIDDEN));
        // The workers are added before these two calls, so the registry has the whole staff at
        // hand when it wakes and when it applies the placement.
        m_f.employees.OnAwake();
        m_f.employees.LoadLevel(Placement);
    }

    [Fact]
    public void A_fresh_game_frees_only_hired_workers_that_are_not_receptionists()
    {
        // The receptionist starts hired here, so hidden status cannot explain its absence from the
        // free list below.
        BuildStaff(receptionist: IBAvailabilityState.AVAILABLE);

        Assert.Equal(new IBEmployee[] { m_Player }, m_f.employees.FreeEmployees);
        Assert.True(m_f.employees.IsPlayerFree);
        // Being hired and being free are separate answers: the lookup by type finds the
        // receptionist although the free list leaves it out.
        Assert.Same(m_Receptionist, m_f.employees.GetAvailableEmployeeOfType(IBEmployeeType.Receptionist));
        Assert.Equal(new Vector3(1, 0, 1), m_Player.IdlePosition);
        // A hidden stylist waits at its unlock spot, not at its idle spot (2, 0, 2), with its
        // agent switched off.
        Assert.Equal(new Vector3(2, 0, 9), m_Stylists[0].transform.position);
        Assert.False(m_Stylists[0].Agent!.gameObject.activeSelf);
        // Starting states come from the defaults, and taking them over must not create a save
        // entry.
        Assert.DoesNotContain(IBEmployeeManager.DB_KEY, m_f.db.CachedKeys);
    }

    [Fact]
    public void Workers_are_busy_while_moving_or_working_and_free_again_when_idle()
    {
        BuildStaff();

        // No ticks run in this test, so the player cannot arrive or finish the one-second job by
        // itself. Each state lasts until the next call replaces it.
        m_Player.MoveTo(new PosRot(new Vector3(5, 0, 5), Quaternion.Identity), null);
        Assert.Empty(m_f.employees.FreeEmployees);
        m_Player.ProcessRequest(1f, null);
        Assert.False(m_f.employees.IsPlayerFree);
        m_Player.ChangeState<IBEmployeeIdle>();
        Assert.True(m_f.employees.IsPlayerFree);
        // Passes through the completed state to reach the second idle state, since both idle
        // states must make the player free again.
        m_Player.ChangeState<IBEmployeeProcessingComplete>();
        m_Player.ChangeState<IBEmployeeIdleNoMove>();
        Assert.True(m_f.employees.IsPlayerFree);
    }

    [Fact]
    public void A_hired_receptionist_is_free_at_once_but_never_again_after_it_moves()
    {
        BuildStaff();
        // Goes through offered to hired during play. This change puts the receptionist in the free
        // list, whereas starting out as AVAILABLE in the first test does not.
        m_Receptionist.ChangeAvailabilityState(IBAvailabilityState.AVAILABLE_FOR_UNLOCK);
        m_Receptionist.ChangeAvailabilityState(IBAvailabilityState.AVAILABLE);
        Assert.Contains(m_Receptionist, m_f.employees.FreeEmployees);

        m_Receptionist.MoveTo(new PosRot(new Vector3(-3, 0, 1), Quaternion.Identity), null);
        Assert.DoesNotContain(m_Receptionist, m_f.employees.FreeEmployees);
        // These are the same two idle states that free the player in the previous test; for a
        // receptionist neither may do so.
        m_Receptionist.ChangeState<IBEmployeeIdle>();
        m_Receptionist.ChangeState<IBEmployeeIdleNoMove>();

        Assert.DoesNotContain(m_Receptionist, m_f.employees.FreeEmployees);
        Assert.Same(m_Receptionist, m_f.employees.GetAvailableEmployeeOfType(IBEmployeeType.Receptionist));
    }

    [Fact]
    public void Hire_upgrades_offer_stylists_one_three_and_four_and_the_receptionist()
    {
        BuildStaff();

        // Each ADD of 1 offers one more stylist, first index 0 and then index 1. The receptionist
        // was registered between those two but is skipped, because it has an upgrade of its own.
        m_f.upgrades.ApplyUpgrade(IBUpgrade.PLUS_ONE_STYLIST, 1, Operation.ADD);
        Assert.Equal(IBAvailabilityState.AVAILABLE_FOR_UNLOCK, m_Stylists[0].CurrentAvailabilityState());
        m_f.upgrades.ApplyUpgrade(IBUpgrade.PLUS_ONE_STYLIST, 1, Operation.ADD);
        Assert.Equal(IBAvailabilityState.AVAILABLE_FOR_UNLOCK, m_Stylists[1].CurrentAvailabilityState());
        Assert.Equal(IBAvailabilityState.HIDDEN, m_Receptionist.CurrentAvailabilityState());
        // Assigning 5 outright does not offer the remaining stylist, which stays HIDDEN.
        m_f.upgrades.ApplyUpgrade(IBUpgrade.PLUS_ONE_STYLIST, 5, Operation.ASSIGN);
        Assert.Equal(IBAvailabilityState.HIDDEN, m_Stylists[2].CurrentAvailabilityState());

        m_f.upgrades.ApplyUpgrade(IBUpgrade.PLUS_ONE_RECEPTIONIST, 1, Operation.ADD);
        Assert.Equal(IBAvailabilityState.AVAILABLE_FOR_UNLOCK, m_Receptionist.CurrentAvailabilityState());
        Assert.True(m_Receptionist.IBEmployeeUnlocker!.gameObject.activeSelf);
        // Saved states are keyed by the name given to AddEmployee, so renaming a worker in
        // BuildStaff also changes the key to look up here.
        Assert.Equal(IBAvailabilityState.AVAILABLE_FOR_UNLOCK, m_f.SavedStates(IBEmployeeManager.DB_KEY)["Stylist2"]);
    }

    [Fact]
    public void A_hire_crate_hires_the_worker_after_one_and_a_half_seconds_and_it_is_free_at_once()
    {
        BuildStaff();
        var stylist = m_Stylists[0];
        stylist.ChangeAvailabilityState(IBAvailabilityState.AVAILABLE_FOR_UNLOCK);

        stylist.IBEmployeeUnlocker!.HandleFingerDown();
        // The two waits bracket the 1.5 second limit: 1.4 seconds is too short, and 1.6 in total
        // is enough. The 0.1 second margin on both sides keeps frame rounding from deciding the
        // result.
        m_f.TickSeconds(1.4f);
        Assert.Equal(IBAvailabilityState.AVAILABLE_FOR_UNLOCK, stylist.CurrentAvailabilityState());
        m_f.TickSeconds(0.2f);

        Assert.Equal(IBAvailabilityState.AVAILABLE, stylist.CurrentAvailabilityState());
        // The test asks for no move or idle state after the hire, so the hire alone must have made
        // the stylist free.
        Assert.Contains(stylist, m_f.employees.FreeEmployees);
        Assert.True(stylist.Agent!.gameObject.activeSelf);
        Assert.False(stylist.IBEmployeeUnlocker.gameObject.activeSelf);
        Assert.Equal(IBAvailabilityState.AVAILABLE, m_f.SavedStates(IBEmployeeManager.DB_KEY)["Stylist1"]);
    }

    [Fact]
    public void A_stylist_saved_as_offered_comes_back_at_its_crate_spot_with_the_crate_showing()
    {
        BuildStaff();
        m_Stylists[1].ChangeAvailabilityState(IBAvailabilityState.AVAILABLE_FOR_UNLOCK);

        // The second BuildStaff again passes HIDDEN as the default, so an offered state afterwards
        // can only come from the save.
        m_f.Restart();
        BuildStaff();

        // Fetched after the rebuild, because the list now holds new worker objects.
        var stylist = m_Stylists[1];
        Assert.Equal(IBAvailabilityState.AVAILABLE_FOR_UNLOCK, stylist.CurrentAvailabilityState());
        Assert.Equal(new Vector3(3, 0, 9), stylist.transform.position);
        Assert.True(stylist.IBEmployeeUnlocker!.gameObject.activeSelf);
        Assert.DoesNotContain(stylist, m_f.employees.FreeEmployees);
    }

    [Fact]
    public void A_worker_walks_to_its_target_turns_and_then_runs_the_callback_once()
    {
        // The floor is laid before any worker exists and covers both the start and the target of
        // the walk.
        m_f.engine.Navigation.map = new SalonChain.Runtime.Navigation.NavMap();
        m_f.engine.Navigation.map.AddWalkable(new SalonChain.Runtime.Navigation.FloorRect(-10, -10, 20, 20));
        BuildStaff();
        // Puts the agent at a known start, which makes the walk exactly 5 units along X.
        m_Player.Agent!.Warp(new Vector3(1, 0, 1));
        var arrived = 0;

        m_Player.MoveTo(new PosRot(new Vector3(6, 0, 1), Quaternion.Identity), () => arrived++);
        // Leaves time for the walk and the turn. Ticks left over after arrival would expose a
        // callback that runs more than once.
        m_f.TickSeconds(6f);

        Assert.Equal(1, arrived);
        Assert.Equal(typeof(IBEmployeeReachedDestination), m_Player.CurrentState);
        // The agent may stop slightly short of the target, so the check allows the employee's own
        // tolerance instead of demanding an exact position.
        Assert.True(Vector3.Distance(new Vector3(6, 0, 1), m_Player.Agent.transform.position) <= IBEmployee.ArrivalTolerance);
    }

    [Fact]
    public void Processing_fills_the_bar_over_the_time_then_completes_and_hides_it()
    {
        BuildStaff();
        var done = 0;

        m_Player.ProcessRequest(2f, () => done++);
        m_f.TickSeconds(1f);
        Assert.True(m_Player.ActionProgressBar!.isVisible);
        // One second of two should fill about half the bar; the range around 0.5 absorbs the error
        // of whole frames.
        Assert.InRange(m_Player.ActionProgressBar.Fill, 0.4f, 0.6f);
        // Brings the total to 2.1 seconds, just past the requested 2.
        m_f.TickSeconds(1.1f);

        Assert.Equal(1, done);
        Assert.Equal(typeof(IBEmployeeProcessingComplete), m_Player.CurrentState);
        Assert.False(m_Player.ActionProgressBar.isVisible);
    }
}
