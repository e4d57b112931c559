/*
 * Runs background traffic from a fixed pool of cars. OnLevelLoaded picks the lane points for the
 * configured collection and allows movement; Update then runs a separate timer for each side, and
 * SpawnCar sends a random free car from point A to point B. A car leaves m_AvailableCars when it
 * sets off and returns, deactivated, when its move completes. SetCars replaces the pool, while
 * OnAwake refills it and sets the first waiting times.
 */
using System.Numerics;
using SalonChain.Game.Core;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Tweening;

namespace SalonChain.Game.Business.Transport;

/// <summary>Which of a salon's lane sets its cars use.</summary>
public enum CarTranformCollection
{
    Collection1 = 0,
    Collection2 = 1,
}

/// <summary>The two lanes of a street: each from A to B.</summary>
public sealed record CarTransformPoints(Transform LeftPointA, Transform LeftPointB, Transform RightPointA, Transform RightPointB);

/// <summary>A car of the street traffic; it stops its animations when parked.</summary>
public sealed class Car : Component
{
    protected override void OnDisable() => transform.DOKill();
}

/// <summary>Scenery: cars cross the street on both sides at random intervals.</summary>
public sealed class TrafficController : Component, IManager
{
    // ---- configuration ----

    public List<GameObject> m_Cars = new();
    public Vector2 m_VehicleSpawnMinMax = new(3, 8);
    /// <summary>
    /// Bounds of a crossing's duration in seconds, since SpawnCar passes the drawn value to DOMove
    /// as its time: a draw of 7 gives a slower car than 4, and a longer street gives a faster one.
    /// </summary>
    public Vector2 m_CarSpeedMinMax = new(4, 7);
    public CarTranformCollection m_CarTransformCollection = CarTranformCollection.Collection1;
    public Dictionary<CarTranformCollection, CarTransformPoints> m_CarTransformPointsDict = new();

    private Transform? m_LeftPointA;
    private Transform? m_LeftPointB;
    private Transform? m_RightPointA;
    private Transform? m_RightPointB;
    private float m_LeftSideTrafficControlTimer;
    private float m_RightSideTrafficControlTimer;
    private float m_LeftSideRandomSpawnTime;
    private float m_RightSideRandomSpawnTime;
    private bool m_CanStartCarMovement;
    /// <summary>
    /// Cars free to be sent out; a living car of m_Cars that is missing here counts as being on the
    /// road.
    /// </summary>
    private readonly HashSet<GameObject> m_AvailableCars = new();

    public bool CanStartCarMovement => m_CanStartCarMovement;

    public int CarsOnTheRoad => m_Cars.Count(c => c.IsAlive() && !m_AvailableCars.Contains(c));

    public void OnAwake()
    {
        // The first waits have their own ranges, so the left side starts after 2 to 4 seconds and
        // the right after 10 to 15; later waits use m_VehicleSpawnMinMax.
        m_LeftSideRandomSpawnTime = engine.Random.Range(2f, 4f);
        m_RightSideRandomSpawnTime = engine.Random.Range(10f, 15f);
        m_LeftSideTrafficControlTimer = 0f;
        m_RightSideTrafficControlTimer = 0f;
        m_AvailableCars.Clear();
        foreach (var car in m_Cars)
        {
            m_AvailableCars.Add(car);
        }
    }

    /// <summary>Sets the street's cars up (the level builder, before the level-loaded call).</summary>
    public void SetCars(IEnumerable<GameObject> cars)
    {
        // Ends the old cars' moves first, because the completion step of a move adds its car to
        // the set that now serves the new cars.
        foreach (var old in m_Cars)
        {
            if (old.IsAlive())
            {
                old.transform.DOKill();
            }
        }
        m_Cars = cars.ToList();
        m_AvailableCars.Clear();
        foreach (var car in m_Cars)
        {
            car.SetActive(false);
            m_AvailableCars.Add(car);
        }
    }

    public void OnLevelLoaded(HCLevelConfig? levelConfig)
    {
        // Without lane points for the collection, Update returns early and the timers stand still.
        if (!m_CarTransformPointsDict.TryGetValue(m_CarTransformCollection, out var points))
        {
            m_CanStartCarMovement = false;
            return;
        }
        m_LeftPointA = points.LeftPointA;
        m_LeftPointB = points.LeftPointB;
        m_RightPointA = points.RightPointA;
        m_RightPointB = points.RightPointB;
        m_CanStartCarMovement = true;
    }

    protected override void Update()
    {
        if (!m_CanStartCarMovement)
        {
            return;
        }
        var dt = engine.Time.deltaTime;
        m_LeftSideTrafficControlTimer += dt;
        if (m_LeftSideTrafficControlTimer >= m_LeftSideRandomSpawnTime)
        {
            // The timer restarts and a new wait is drawn even if SpawnCar finds no free car; that
            // turn is skipped, not made up later.
            m_LeftSideTrafficControlTimer = 0f;
            m_LeftSideRandomSpawnTime = engine.Random.Range(m_VehicleSpawnMinMax.X, m_VehicleSpawnMinMax.Y);
            SpawnCar(m_LeftPointA, m_LeftPointB);
        }
        m_RightSideTrafficControlTimer += dt;
        if (m_RightSideTrafficControlTimer >= m_RightSideRandomSpawnTime)
        {
            m_RightSideTrafficControlTimer = 0f;
            m_RightSideRandomSpawnTime = engine.Random.Range(m_VehicleSpawnMinMax.X, m_VehicleSpawnMinMax.Y);
            SpawnCar(m_RightPointA, m_RightPointB);
        }
    }

    private void SpawnCar(Transform? from, Transform? to)
    {
        // Destroyed cars are dropped before the count is tested, so the random pick falls on a
        // living one.
        m_AvailableCars.RemoveWhere(c => !c.IsAlive());
        if (from is null || to is null || m_AvailableCars.Count == 0)
        {
            return;
        }
        var car = m_AvailableCars.ElementAt(engine.Random.Range(0, m_AvailableCars.Count));
        m_AvailableCars.Remove(car);
        var dir = to.position - from.position;
        car.transform.position = from.position;
        // Normalizing a zero vector gives no usable direction, so when A and B nearly coincide the
        // car keeps its rotation.
        if (dir.LengthSquared() > 1e-6f)
        {
            car.transform.rotation = Quat.LookRotation(Vector3.Normalize(dir));
        }
        // Shown only after it has been placed and turned, so it does not appear where its last
        // trip ended.
        car.SetActive(true);
        car.transform.DOMove(to.position, engine.Random.Range(m_CarSpeedMinMax.X, m_CarSpeedMinMax.Y)).SetEase(Ease.Linear).OnComplete(() =>
        {
            if (car.IsAlive())
            {
                car.SetActive(false);
                m_AvailableCars.Add(car);
            }
        });
    }
}
