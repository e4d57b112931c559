/*
 * Checks the Invariants that a soak run applies to snapshots of a salon, using hand-made snapshots
 * and no engine. Sound builds a state that passes every check, and Break changes one thing in it
 * so that a single check should fail. The remaining tests pin down the exceptions: spending, a
 * move to a new salon, a customer waiting for a worker, and resting workers.
 */
using System.Numerics;
using SalonChain.Tools.Sim;

namespace SalonChain.Tools.Tests;

/// <summary>Each soak check holds on a sound salon and fails on a salon broken the way it looks for.</summary>
public sealed class InvariantTests
{
    /// <summary>
    /// The 100 is what has been spent on the zone so far, the starting point for the spending test
    /// below.
    /// </summary>
    private static readonly ZoneSnap HairCut = new("Hair Cut", 4, 30, 1, true, 100, 8);

    /// <summary>
    /// Returns a fresh snapshot on each call, and its parts must agree: Hair1 is occupied, so
    /// customer 1 and the Player are both there. The desk is occupied with nobody assigned to it,
    /// which the checks accept. Its queue of 1 is within the cap of 3.
    /// </summary>
    private static WorldSnapshot Sound() => new()
    {
        time = 600,
        frame = 6000,
        salon = 1,
        coins = 250,
        customerCap = 3,
        stations =
        [
            new StationSnap("ReceptionDesk", "ReceptionStation", "AVAILABLE", "OCCUPIED", 1),
            new StationSnap("Hair1", "HairCutStation", "AVAILABLE", "OCCUPIED", 1),
            new StationSnap("Hair2", "HairCutStation", "HIDDEN", "FREE", 0),
        ],
        customers =
        [
            new ActorSnap(1, "Customer", "SalonCustomerGettingHaircut", 3, "Hair1", Vector3.Zero) { role = "HairCut" },
            new ActorSnap(2, "Customer", "IBCustomerReachedDestination", 12, null, Vector3.One) { role = "HairCut" },
        ],
        workers =
        [
            new ActorSnap(3, "Player", "IBEmployeeProcessing", 3, "Hair1", Vector3.Zero),
            new ActorSnap(4, "Receptionist1", "IBEmployeeIdle", 5000, null, Vector3.Zero),
        ],
        zones = [HairCut],
    };

    /// <summary>
    /// The first string picks a case in Break and the second a case in Check. A row whose strings
    /// are missing there throws ArgumentException.
    /// </summary>
    public static TheoryData<string, string> Breaks => new()
    {
        { "infinite balance", "balance" },
        { "balance fell without spending", "balance" },
        { "occupied station without its customer", "occupied" },
        { "occupied station without a worker", "occupied" },
        { "customer stuck in one state", "stuck" },
        { "worker stuck at work", "stuck" },
        { "queue above the cap", "queues" },
        { "an error logged", "errors" },
    };

    private static (WorldSnapshot before, WorldSnapshot now) Break(string how)
    {
        // Earlier and poorer than now, so the balance rises from 200 to 250 unless the break
        // changes it.
        var before = Sound() with { time = 540, coins = 200 };
        var now = Sound();
        // Taken from the check itself, so the stuck cases stay just past the limit if the bound
        // changes.
        var bound = Invariants.StuckBound(now);
        now = how switch
        {
            "infinite balance" => now with { coins = double.PositiveInfinity },
            "balance fell without spending" => now with { coins = 50 },
            "occupied station without its customer" => now with { customers = now.customers.Where(c => c.station != "Hair1").ToList() },
            "occupied station without a worker" => now with { workers = now.workers.Where(w => w.station != "Hair1").ToList() },
            "customer stuck in one state" => now with { customers = [now.customers[0], now.customers[1] with { secondsInState = bound + 1 }] },
            "worker stuck at work" => now with { workers = [now.workers[0] with { secondsInState = bound + 1 }, now.workers[1]] },
            "queue above the cap" => now with { stations = [now.stations[0] with { queue = 4 }, .. now.stations.Skip(1)] },
            "an error logged" => now with { errors = 1 },
            _ => throw new ArgumentException(how),
        };
        return (before, now);
    }

    private static string? Check(string which, WorldSnapshot before, WorldSnapshot now) => which switch
    {
        "balance" => Invariants.Balance(before, now),
        "occupied" => Invariants.Occupied(now),
        "stuck" => Invariants.Stuck(now),
        "queues" => Invariants.Queues(now),
        "errors" => Invariants.Errors(now),
        _ => throw new ArgumentException(which),
    };

    [Fact]
    public void A_sound_salon_passes_every_check()
    {
        var before = Sound() with { time = 540, coins = 200 };
        Assert.Empty(Invariants.All(before, Sound()));
    }

    [Theory]
    [MemberData(nameof(Breaks))]
    public void Each_check_fails_on_the_state_that_breaks_it_and_only_that_one(string how, string which)
    {
        var (before, now) = Break(how);

        Assert.NotNull(Check(which, before, now));
        // The expected check has already failed above, so a single entry here means the break set
        // off no other check.
        var broken = Invariants.All(before, now).ToList();
        Assert.Single(broken);
    }

    [Fact]
    public void Spending_on_levels_lets_the_balance_fall_by_what_they_cost_and_no_further()
    {
        var before = Sound() with { coins = 500 };
        // Zone spending goes from 100 to 300, which explains a fall of exactly 200, from 500 to
        // 300. At 299 one coin is unaccounted for.
        var bought = Sound() with { coins = 300, zones = [HairCut with { level = 6, spentSoFar = 300 }] };
        var tooLow = bought with { coins = 299 };

        Assert.Null(Invariants.Balance(before, bought));
        Assert.NotNull(Invariants.Balance(before, tooLow));
    }

    [Fact]
    public void Shop_rows_bought_count_as_spending()
    {
        var before = Sound() with { coins = 500 };
        var bought = Sound() with { coins = 100, shopSpent = 400 };

        Assert.Null(Invariants.Balance(before, bought));
        // The balance fell by 400 but only 300 is explained.
        Assert.NotNull(Invariants.Balance(before, bought with { shopSpent = 300 }));
    }

    [Fact]
    public void A_new_salon_starts_from_an_empty_purse_without_breaking_the_balance_check()
    {
        var before = Sound() with { coins = 5000 };
        // Coins drop from 5000 to 0 and zone spending falls too; the changed salon number is what
        // sets this apart from a loss.
        var next = Sound() with { salon = 2, coins = 0, zones = [HairCut with { spentSoFar = 0 }] };

        Assert.Null(Invariants.Balance(before, next));
    }

    [Fact]
    public void A_customer_may_wait_at_an_occupied_station_for_the_next_free_worker()
    {
        var now = Sound();
        // The worker is removed just as in the "occupied station without a worker" break. The
        // customer's waiting state alone makes it acceptable.
        var waiting = now with
        {
            customers = [now.customers[0] with { state = Invariants.WaitingForService }, now.customers[1]],
            workers = now.workers.Where(w => w.station != "Hair1").ToList(),
        };

        Assert.Null(Invariants.Occupied(waiting));
    }

    [Fact]
    public void Resting_workers_may_wait_for_work_as_long_as_it_takes()
    {
        var now = Sound();
        // Guards the test itself: if the bound grew past the receptionist's 5000 seconds, the next
        // assertion would prove nothing about resting workers.
        Assert.True(now.workers[1].secondsInState > Invariants.StuckBound(now));
        Assert.Null(Invariants.Stuck(now));
    }
}
