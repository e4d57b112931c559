using SalonChain.Game.Business;
using SalonChain.Game.Business.Customers;
using SalonChain.Game.Business.Employees;
using SalonChain.Game.Business.Products;
using SalonChain.Game.Business.Stations;
using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;
using SalonChain.Game.Salon.Customers;
using SalonChain.Game.Salon.Employees;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Salon.Stations;

/// <summary>
/// The reception desk: its line is the station's queue; the customer at the front rings the bell on arrival
/// and waits until the salon's reception job hands it to a worker.
/// </summary>
public sealed class ReceptionStation : IBStation
{
    /// <summary>Template key of the shopping bag.</summary>
    public string? m_BagPrefab;

    public Transform? m_BagSpawnPoint;

    /// <summary>True while the front customer stands at the desk and nobody has started serving them.</summary>
    public bool IsCustomerWaiting;

    private EventManager? m_EventManager;
    private readonly HashSet<IBCustomer> m_Subscribed = new();
    private readonly Action<object?> m_BagPackedHandler;
    private readonly Action<IBCustomer, Type?, Type> m_StateHandler;

    public ReceptionStation()
    {
        m_BagPackedHandler = OnCustomerBagPacked;
        m_StateHandler = OnCustomerStateChange;
    }

    /// <summary>Customers in the desk's line, front first.</summary>
    public int CustomersInLine => QueueSystem?.ElementsInQueue ?? 0;

    protected override void OnEnable()
    {
        m_EventManager ??= BusinessServices.Events();
        m_EventManager?.StartListening(Bindings.Events.OnBagPacked, m_BagPackedHandler);
    }

    protected override void OnDisable() => m_EventManager?.StopListening(Bindings.Events.OnBagPacked, m_BagPackedHandler);

    protected override void HandleStateChanged(IBAvailabilityState oldState, IBAvailabilityState newState) =>
        base.HandleStateChanged(oldState, newState);

    private void OnCustomerBagPacked(object? data) => RemoveCustomerAtFront();

    /// <summary>Puts the customer at the back of the line and sends it to its spot.</summary>
    public void AddCustomer(SalonCustomer customer)
    {
        ArgumentNullException.ThrowIfNull(customer);
        var spot = AddToStationQueueAndGetPosRot(customer);
        customer.MoveTo(spot, null);
        if (m_Subscribed.Add(customer))
        {
            customer.OnStateChange += m_StateHandler;
        }
    }

    public SalonCustomer? CustomerAtFront() => GetFirstItemAtStationQueue() as SalonCustomer;

    /// <summary>The front customer leaves the line; the rest move up.</summary>
    public void RemoveCustomerAtFront()
    {
        var front = CustomerAtFront();
        RemoveItemFromStationQueue();
        if (CustomersInLine == 0)
        {
            IsCustomerWaiting = false;
        }
        if (front is not null && m_Subscribed.Remove(front))
        {
            front.OnStateChange -= m_StateHandler;
        }
    }

    /// <summary>The front customer arriving at its spot rings the bell; nothing else matters here.</summary>
    public void OnCustomerStateChange(IBCustomer customer, Type? oldState, Type newState)
    {
        if (newState != typeof(IBCustomerReachedDestination) || !ReferenceEquals(customer, CustomerAtFront()))
        {
            return;
        }
        IsCustomerWaiting = true;
        Feedback.Sound(Bindings.Sounds.ReceptionBellSound);
    }

    /// <summary>Hands a returning buyer its bag, which packs, charges and raises the bag-packed event.</summary>
    public ProductBag PrepareProductBag(SalonCustomer customer, SalonEmployee employee)
    {
        ArgumentNullException.ThrowIfNull(customer);
        ArgumentNullException.ThrowIfNull(employee);
        var at = m_BagSpawnPoint ?? transform;
        GameObject go;
        if (m_BagPrefab is { Length: > 0 } key)
        {
            go = engine.Prefabs.Instantiate(key, at.position, at.rotation);
        }
        else
        {
            // A desk built without a bag look still packs and charges the same way.
            go = engine.CreateObject("ProductBag");
            go.transform.position = at.position;
        }
        var bag = go.GetComponent<ProductBag>() ?? go.AddComponent<ProductBag>();
        bag.AssignEmployeeCustomer(employee, customer);
        return bag;
    }

    protected override void OnDestroy()
    {
        foreach (var customer in m_Subscribed)
        {
            if (customer.IsAlive())
            {
                customer.OnStateChange -= m_StateHandler;
            }
        }
        m_Subscribed.Clear();
    }
}
