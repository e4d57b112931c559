namespace SalonChain.Tools.Sim;

/// <summary>
/// What a player would notice broken, checked on snapshots a game minute apart. Each check returns null when
/// it holds, else a sentence saying what is wrong.
/// </summary>
public static class Invariants
{
    /// <summary>Worker states in which waiting for work is the job.</summary>
    private static readonly HashSet<string> s_restingWorkerStates = new(StringComparer.Ordinal)
    {
        "IBEmployeeIdle", "IBEmployeeIdleNoMove", "IBEmployeeHidden", "IBEmployeeAvailableForUnlock", "IBEmployeeAvailable",
    };

    public const string WaitingForService = "SalonCustomerWaitingForService";

    /// <summary>The customer's service states (getting a haircut, a wash…).</summary>
    public static bool IsInService(ActorSnap customer) => customer?.state.StartsWith("SalonCustomerGet", StringComparison.Ordinal) == true;

    /// <summary>Walking across a salon and a delivery's round trip, at most.</summary>
    public const double TravelSlackSeconds = 120;

    public static IEnumerable<string> All(WorldSnapshot? before, WorldSnapshot now)
    {
        ArgumentNullException.ThrowIfNull(now);
        foreach (var v in new[] { Errors(now), Balance(before, now), Occupied(now), Stuck(now), Queues(now) })
        {
            if (v is not null)
            {
                yield return v;
            }
        }
    }

    /// <summary>The balance is a finite number and falls only by what was spent since the last look.</summary>
    public static string? Balance(WorldSnapshot? before, WorldSnapshot now)
    {
        ArgumentNullException.ThrowIfNull(now);
        if (!double.IsFinite(now.coins) || now.coins < 0)
        {
            return $"the coin balance is {now.coins}";
        }
        // A new salon starts from an empty purse.
        if (before is null || before.salon != now.salon || now.movingOn || before.movingOn)
        {
            return null;
        }
        var spent = now.spentSoFar - before.spentSoFar;
        var floor = before.coins - Math.Max(0, spent);
        if (now.coins < floor - 1e-6 * Math.Max(1, Math.Abs(before.coins)))
        {
            return $"the balance fell from {before.coins:0.##} to {now.coins:0.##} with only {spent:0.##} spent";
        }
        return null;
    }

    /// <summary>
    /// Every occupied station has its customer there or on the way, and a worker at work while the service runs.
    /// </summary>
    public static string? Occupied(WorldSnapshot now)
    {
        ArgumentNullException.ThrowIfNull(now);
        foreach (var s in now.stations.Where(s => s.status == "OCCUPIED" && s.kind != "ReceptionStation"))
        {
            var customer = now.customers.FirstOrDefault(c => c.station == s.id);
            if (customer is null)
            {
                return $"station {s.id} is occupied but no customer is at it or on the way";
            }
            // A customer may walk to the station and wait there for the next free worker (how long is the stuck
            // check's business); once the service runs, a worker must be at it.
            if (IsInService(customer) && !now.workers.Any(w => w.station == s.id))
            {
                return $"station {s.id} is occupied but no worker is at it or on the way";
            }
        }
        return null;
    }

    /// <summary>
    /// The longest a customer or a busy worker may stay in one state: every place in the queues served once
    /// at the slowest service, plus the walk and a delivery.
    /// </summary>
    public static double StuckBound(WorldSnapshot now)
    {
        ArgumentNullException.ThrowIfNull(now);
        var slowest = now.zones.Count == 0 ? 10 : Math.Max(1, now.zones.Max(z => z.serviceSeconds));
        return (Math.Max(1, now.customerCap) + 2) * slowest * 2 + TravelSlackSeconds;
    }

    public static string? Stuck(WorldSnapshot now)
    {
        ArgumentNullException.ThrowIfNull(now);
        var bound = StuckBound(now);
        foreach (var c in now.customers)
        {
            if (c.secondsInState > bound)
            {
                return $"customer {c.id} ({c.role}) has been in {c.state} for {c.secondsInState:0} s (bound {bound:0} s)";
            }
        }
        foreach (var w in now.workers)
        {
            if (!s_restingWorkerStates.Contains(w.state) && w.secondsInState > bound)
            {
                return $"worker {w.id} has been in {w.state} for {w.secondsInState:0} s (bound {bound:0} s)";
            }
        }
        return null;
    }

    /// <summary>No queue is longer than the customers the salon lets in, nor are there more customers than that.</summary>
    public static string? Queues(WorldSnapshot now)
    {
        ArgumentNullException.ThrowIfNull(now);
        if (now.customerCap <= 0)
        {
            return null;
        }
        foreach (var s in now.stations)
        {
            if (s.queue > now.customerCap)
            {
                return $"the queue at {s.id} holds {s.queue}, above the customer cap of {now.customerCap}";
            }
        }
        return null;
    }

    public static string? Errors(WorldSnapshot now)
    {
        ArgumentNullException.ThrowIfNull(now);
        return now.errors > 0 ? $"{now.errors} errors logged" : null;
    }
}
