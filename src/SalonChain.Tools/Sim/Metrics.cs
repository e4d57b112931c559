/*
 * Builds one SalonRecord per salon from periodic samples of the game. Frame decides when a sample
 * is due, and the private Sample compares the new snapshot with state kept from earlier ones: the
 * zones, a track for each customer present and the worker tallies. A changed scene id makes Sample
 * close the running record before it opens the next, so the last salon is finished only when a
 * caller invokes Close. Waits and idle time are counted in samples, each worth SampleSeconds, not
 * measured between timestamps.
 */
using SalonChain.Runtime.Core;

namespace SalonChain.Tools.Sim;

/// <summary>A moment in a salon's progress: a zone unlocked, a zone milestone, the salon completed.</summary>
public sealed record Milestone(double gameSeconds, string what);

/// <summary>One game minute of a salon: coins earned in it, the balance at its end.</summary>
public sealed record MinuteSample(double gameMinute, double coinsEarned, double balance);

/// <summary>
/// Zero waits are part of the figures: waits of 4, 0 and 2 seconds give 3 customers, an average of
/// 2 and a worst of 4.
/// </summary>
public sealed record WaitStats(int customers, double averageSeconds, double worstSeconds);

/// <summary>What one salon's play looked like, for the report.</summary>
public sealed class SalonRecord
{
    public int number { get; init; }

    public string configuration { get; init; } = "";

    /// <summary>
    /// Absolute game time in seconds; milestones, firstCustomerServed and completedAt are counted
    /// from it.
    /// </summary>
    public double startedAt { get; init; }

    public double? firstCustomerServed { get; set; }

    public double? completedAt { get; set; }

    public List<Milestone> milestones { get; } = new();

    public List<MinuteSample> perMinute { get; } = new();

    public SortedDictionary<string, int> servedPerService { get; } = new(StringComparer.Ordinal);

    public SortedDictionary<string, double> workerIdleShare { get; } = new(StringComparer.Ordinal);

    public WaitStats? deskWait { get; set; }

    public WaitStats? stationWait { get; set; }

    /// <summary>Longest stretch with nothing bought, opened or stocked (game seconds) and where it began.</summary>
    public double longestIdleSeconds { get; set; }

    public double longestIdleFrom { get; set; }
}

/// <summary>
/// Watches the game without touching it: a sample every game second for waits and idle workers, a
/// line per game minute for coins; a customer who got a service and walks out counts as served.
/// </summary>
public sealed class Metrics
{
    public const double SampleSeconds = 1.0;

    private readonly List<SalonRecord> m_salons = new();
    private readonly Dictionary<long, CustomerTrack> m_customers = new();
    private readonly Dictionary<string, (double idle, double total)> m_workers = new(StringComparer.Ordinal);
    private readonly List<double> m_desk = new();
    private readonly List<double> m_station = new();
    private readonly HashSet<long> m_seen = new();
    private readonly List<long> m_gone = new();
    /// <summary>
    /// Each zone as the previous sample saw it, the baseline for spotting unlocks and level gains.
    /// </summary>
    private Dictionary<string, ZoneSnap> m_zones = new(StringComparer.Ordinal);
    // Filled again at every sample.
    private readonly Glance m_glance = new();
    private double m_nextSample;
    private long m_scene;
    private double m_nextMinute;
    private double m_minuteEarnedStart;

    public IReadOnlyList<SalonRecord> salons => m_salons;

    public SalonRecord? current => m_salons.Count == 0 ? null : m_salons[^1];

    /// <summary>Call once a frame; samples when it is time.</summary>
    public void Frame(Engine engine)
    {
        var now = engine.Time.timeAsDouble;
        // The tolerance lets a sample through when summed frame times land a hair under the due
        // time.
        if (now + 1e-9 < m_nextSample)
        {
            return;
        }
        m_nextSample = now + SampleSeconds;
        Sample(World.Sample(engine, m_glance));
    }

    /// <summary>
    /// Counts as one more sample worth SampleSeconds and leaves Frame's schedule as it is.
    /// </summary>
    public void Sample(Engine engine, WorldSnapshot w) => Sample(m_glance.From(w));

    private void Sample(Glance w)
    {
        var now = w.time;
        // Returns before any state changes, so the previous record stays current while no salon is
        // loaded.
        if (w.salon <= 0 || w.zones.Count == 0)
        {
            return;
        }
        if (current is null || m_scene != w.sceneObjectId)
        {
            // Must run before the Add below: Close writes to the last record in the list and
            // empties the tallies the new salon starts from.
            Close();
            m_scene = w.sceneObjectId;
            m_salons.Add(new SalonRecord { number = w.salon, configuration = w.configuration, startedAt = now });
            // Filled from this same sample, so the loop below finds no difference and zones
            // already open at the start give no milestone.
            m_zones = w.zones.ToDictionary(z => z.name, StringComparer.Ordinal);
            m_nextMinute = now + 60;
            m_minuteEarnedStart = w.coinsEarned;
        }
        var salon = current!;
        foreach (var z in w.zones)
        {
            if (m_zones.TryGetValue(z.name, out var was))
            {
                if (z.unlocked && !was.unlocked)
                {
                    salon.milestones.Add(new Milestone(now - salon.startedAt, $"{z.name} unlocked"));
                }
                // Several milestones can pass between two samples: going from 2 to 4 records 3 and
                // 4, both with the same time and the latest level.
                for (var m = was.milestones + 1; m <= z.milestones; m++)
                {
                    salon.milestones.Add(new Milestone(now - salon.startedAt, $"{z.name} milestone {m} (level {z.level})"));
                }
                if (z.level >= z.maxLevel && was.level < was.maxLevel)
                {
                    salon.milestones.Add(new Milestone(now - salon.startedAt, $"{z.name} at its top level {z.maxLevel}"));
                }
            }
            m_zones[z.name] = z;
        }
        if (salon.completedAt is null && w.complete)
        {
            salon.completedAt = now - salon.startedAt;
        }
        // The due time moves by 60 and not from now, so late samples do not shift the minutes:
        // with a start at 100, a sample at 160.4 closes minute 1 and the next is still due at 220.
        if (now + 1e-9 >= m_nextMinute)
        {
            salon.perMinute.Add(new MinuteSample(Math.Round((now - salon.startedAt) / 60), w.coinsEarned - m_minuteEarnedStart, w.coins));
            m_minuteEarnedStart = w.coinsEarned;
            m_nextMinute += 60;
        }

        // Waits: at the desk until the customer first waits for or gets a service; at the station while waiting for it.
        var seen = m_seen;
        seen.Clear();
        foreach (var c in w.customers)
        {
            seen.Add(c.objectId);
            if (!m_customers.TryGetValue(c.objectId, out var t))
            {
                t = new CustomerTrack();
                m_customers[c.objectId] = t;
            }
            // The nameof checks follow a class rename, but the "SalonCustomerGet" prefix is plain
            // text and has to be kept in step by hand.
            if (c.state == nameof(Game.Salon.Customers.SalonCustomerWaitingForService))
            {
                t.pastDesk = true;
                t.station += SampleSeconds;
            }
            else if (c.state.StartsWith("SalonCustomerGet", StringComparison.Ordinal) || c.state == nameof(Game.Salon.Customers.SalonCustomerPurchasing))
            {
                t.pastDesk = true;
            }
            else if (c.state == nameof(Game.Business.Customers.IBCustomerExit) && t.pastDesk && !t.served)
            {
                // Served and paid: the customer walks out.
                t.served = true;
                salon.servedPerService[c.service] = salon.servedPerService.GetValueOrDefault(c.service) + 1;
                salon.firstCustomerServed ??= now - salon.startedAt;
            }
            else if (!t.pastDesk && c.state is nameof(Game.Business.Customers.IBCustomerIdle) or nameof(Game.Business.Customers.IBCustomerReachedDestination) or nameof(Game.Business.Customers.IBCustomerRequestingService))
            {
                t.desk += SampleSeconds;
            }
        }
        // Tracked customers missing from this sample have left. Their ids are gathered first so
        // that m_customers is not changed while its keys are being read.
        m_gone.Clear();
        foreach (var id in m_customers.Keys)
        {
            if (!seen.Contains(id))
            {
                m_gone.Add(id);
            }
        }
        foreach (var id in m_gone)
        {
            Finish(m_customers[id]);
            m_customers.Remove(id);
        }
        foreach (var worker in w.workers)
        {
            if (!worker.available)
            {
                continue;
            }
            // A worker not met before starts from the (0, 0) that TryGetValue leaves in acc. Free
            // in one of three samples gives (1, 3), an idle share of 0.333.
            m_workers.TryGetValue(worker.id, out var acc);
            m_workers[worker.id] = (acc.idle + (worker.free ? SampleSeconds : 0), acc.total + SampleSeconds);
        }
    }

    /// <summary>Closes the current salon's record (waits and idle shares so far).</summary>
    public void Close()
    {
        if (current is not { } salon)
        {
            return;
        }
        // Customers still present are counted with their waits so far. Close a record once, after
        // its last sample: another call would replace the waits with those of the emptied lists.
        foreach (var t in m_customers.Values)
        {
            Finish(t);
        }
        m_customers.Clear();
        salon.deskWait = Stats(m_desk);
        salon.stationWait = Stats(m_station);
        foreach (var (id, (idle, total)) in m_workers)
        {
            salon.workerIdleShare[id] = total > 0 ? Math.Round(idle / total, 3) : 0;
        }
        m_workers.Clear();
        m_desk.Clear();
        m_station.Clear();
    }

    private void Finish(CustomerTrack t)
    {
        // Someone who passed the desk without a sampled wait counts as 0; someone never seen
        // waiting there or beyond it is left out.
        if (t.pastDesk || t.desk > 0)
        {
            m_desk.Add(t.desk);
        }
        if (t.pastDesk)
        {
            m_station.Add(t.station);
        }
    }

    /// <summary>
    /// Average and Max throw on an empty list, hence the separate case.
    /// </summary>
    private static WaitStats Stats(List<double> xs) =>
        xs.Count == 0 ? new WaitStats(0, 0, 0) : new WaitStats(xs.Count, Math.Round(xs.Average(), 2), xs.Max());

    private sealed class CustomerTrack
    {
        public double desk;
        public double station;
        /// <summary>
        /// Once set it stays set, which ends the counting of desk time for this customer.
        /// </summary>
        public bool pastDesk;
        /// <summary>
        /// The exit state can last several samples; this flag keeps the customer from being counted
        /// again.
        /// </summary>
        public bool served;
    }
}
