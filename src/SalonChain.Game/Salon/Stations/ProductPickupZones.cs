using System.Numerics;
using SalonChain.Game.Business;
using SalonChain.Game.Business.Stations;
using SalonChain.Game.Core;
using SalonChain.Game.Core.Persistence;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Salon.Stations;

/// <summary>The stocking points of one shelf rack, in the shelf's stock origin space.</summary>
public sealed record StockingPoints(IReadOnlyList<Vector3> Points);

/// <summary>
/// A product shelf's zone: its racks open one per milestone (up to four), and the shelf's stock holds exactly
/// the points of the open racks.
/// </summary>
public abstract class ProductPickupZone : IBStationZone, IProductPickupZone
{
    public const int MaxRacks = 4;

    public sealed class Payload
    {
        public int RacksUnlocked = 1;
    }

    public List<GameObject> m_OrderedRacks = new();
    public List<StockingPoints> m_OrderedRackStockPoint = new();

    private DBManager? m_DBManager;
    private Payload m_CurrentPayload = new();

    protected abstract string DB_KEY { get; }

    public int RacksUnlocked => m_CurrentPayload.RacksUnlocked;

    public int Capacity => Shelf?.m_StockingSystem?.Capacity ?? 0;

    private IBPickupStation? Shelf => StationsInZone.OfType<IBPickupStation>().FirstOrDefault();

    public override void Init(object? zoneInfo, object? upgradeZoneSO)
    {
        base.Init(zoneInfo, upgradeZoneSO);
        m_DBManager = BusinessServices.Database();
        var loaded = m_DBManager?.GetPayload(DB_KEY, new Payload()) ?? new Payload();
        loaded.RacksUnlocked = Math.Clamp(loaded.RacksUnlocked, 1, MaxRacks);
        m_CurrentPayload = loaded;
        UpdateStockingPoints();
    }

    private void UpdateStockingPoints()
    {
        var points = new List<Vector3>();
        for (var i = 0; i < m_OrderedRacks.Count || i < m_OrderedRackStockPoint.Count; i++)
        {
            var open = i < RacksUnlocked && i < m_OrderedRackStockPoint.Count;
            if (open)
            {
                points.AddRange(m_OrderedRackStockPoint[i].Points);
            }
            if (i < m_OrderedRacks.Count)
            {
                m_OrderedRacks[i].SetActive(open);
            }
        }
        if (Shelf?.m_StockingSystem is { } stock)
        {
            stock.StockingPoints = points;
        }
    }

    protected override void HandleOnMilestoneReached()
    {
        m_CurrentPayload.RacksUnlocked = Math.Clamp(m_CurrentPayload.RacksUnlocked + 1, 1, MaxRacks);
        // A rack comes with a milestone the player paid for: on disk in the same frame as the coins.
        m_DBManager?.SetPayloadAndCommit(DB_KEY, m_CurrentPayload);
        UpdateStockingPoints();
        var at = m_OrderedRacks.Count > 0 ? m_OrderedRacks[0].transform.position : transform.position;
        Feedback.Particle(Bindings.Particles.UnlockPoof, at);
    }
}

public sealed class ProductPickupZone1 : ProductPickupZone
{
    protected override string DB_KEY => "ShampooZone_Key";
}

public sealed class ProductPickupZone2 : ProductPickupZone
{
    protected override string DB_KEY => "LotionZone_Key";
}

/// <summary>The racks of a shelf look and the stocking points each rack holds (scene configuration).</summary>
public sealed class ShelfRacks : Component
{
    public List<GameObject> Racks = new();
    public List<StockingPoints> Points = new();
}
