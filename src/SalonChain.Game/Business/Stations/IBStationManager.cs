/*
 * Keeps the loaded level's stations in one list and in three maps by exact class: all, unlocked,
 * and unlocked and free. Stations are first added to the list; InitStations then restores their
 * availability, fills the maps and subscribes to their events. From then on the two event handlers
 * update the maps as stations unlock, become occupied or free up. Lookups by type read the maps
 * and find nothing before InitStations, while FindStation reads the list.
 */
using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;
using SalonChain.Game.Core.Persistence;
using SalonChain.Game.Levels;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Business.Stations;

/// <summary>
/// The level's stations: which exist, which are unlocked and which are unlocked and free, per exact station
/// class. Also restores and saves each station's availability.
/// </summary>
public sealed class IBStationManager : Component, IManager
{
    public const string DB_KEY = "IBStationManager_DB_Key";

    /// <summary>Every station of the loaded level, in registration order.</summary>
    public List<IBStation> m_AllStations = new();

    private IBComponentAvailabilityStateHandler? m_IBComponentAvailabilityStateHandler;
    private HashSet<Type> m_UnlockedStationTypes = new();
    private Dictionary<Type, HashSet<IBStation>> m_AllStationsDict = new();
    private Dictionary<Type, HashSet<IBStation>> m_UnlockedStationsDict = new();
    /// <summary>
    /// With three stations of one class, two of them unlocked and one of those occupied, the class
    /// has 3 entries in the map of all stations, 2 in the unlocked map and 1 here.
    /// </summary>
    private Dictionary<Type, HashSet<IBStation>> m_AvailableFreeStationsDict = new();
    private DBManager? m_DBManager;
    private EventManager? m_EventManager;
    private readonly OnIBComponentAvailabilityStateChangeEvent m_AvailabilityHandler;
    private readonly IBStation.OnStatusChangeEvent m_StatusHandler;
    private bool m_Awoken;

    public IBStationManager()
    {
        m_AvailabilityHandler = OnStationAvailabilityChanged;
        m_StatusHandler = OnStationStatusChanged;
    }

    /// <summary>Station class → every unlocked station of that class.</summary>
    public IReadOnlyDictionary<Type, HashSet<IBStation>> UnlockedStationsDict => m_UnlockedStationsDict;

    public IReadOnlyCollection<Type> UnlockedStationTypes => m_UnlockedStationTypes;

    public IReadOnlyList<IBStation> AllStations => m_AllStations;

    public IBComponentAvailabilityStateHandler? AvailabilityHandler => m_IBComponentAvailabilityStateHandler;

    /// <summary>
    /// Replaces the type maps with empty ones but leaves m_AllStations alone, so stations added
    /// earlier survive. A further call after InitStations empties the maps until InitStations runs
    /// again.
    /// </summary>
    public void OnAwake()
    {
        m_Awoken = true;
        m_IBComponentAvailabilityStateHandler = GetComponent<IBComponentAvailabilityStateHandler>()
            ?? gameObject.AddComponent<IBComponentAvailabilityStateHandler>();
        m_UnlockedStationTypes = new HashSet<Type>();
        m_AllStationsDict = new Dictionary<Type, HashSet<IBStation>>();
        m_UnlockedStationsDict = new Dictionary<Type, HashSet<IBStation>>();
        m_AvailableFreeStationsDict = new Dictionary<Type, HashSet<IBStation>>();
        m_DBManager = BusinessServices.Database();
        m_EventManager = BusinessServices.Events();
        // Loads the saved states, which must be there before InitStations restores the stations.
        // Without a database the payload starts empty and stations get their defaults.
        m_IBComponentAvailabilityStateHandler.Init(DB_KEY, m_DBManager);
    }

    public void OnLevelLoaded(HCLevelConfig? levelConfig)
    {
    }

    /// <summary>
    /// Extends the list alone; lookups by type see the station once InitStations has run. A station
    /// added twice is listed twice, though the type sets hold it once.
    /// </summary>
    public void AddStation(IBStation station)
    {
        ArgumentNullException.ThrowIfNull(station);
        m_AllStations.Add(station);
    }

    public void AddStations(IEnumerable<IBStation> stations)
    {
        ArgumentNullException.ThrowIfNull(stations);
        foreach (var s in stations)
        {
            AddStation(s);
        }
    }

    /// <summary>Runs once after every station of the level was added: restores states and fills the maps.</summary>
    public void InitStations()
    {
        if (!m_Awoken)
        {
            OnAwake();
        }
        var levelNumber = BusinessServices.CurrentLevelNumber();
        // Restores silently, so stations already usable in the save raise no unlock event and the
        // loop below has to fill the maps itself. This call also subscribes the saving handler
        // ahead of the registry's own, so a later unlock is saved before OnIBStationUnlocked is
        // triggered.
        m_IBComponentAvailabilityStateHandler!.HandleAvailability(m_AllStations);
        foreach (var station in m_AllStations)
        {
            var type = station.GetType();
            if (station.CurrentAvailabilityState() == IBAvailabilityState.AVAILABLE)
            {
                AddTo(m_UnlockedStationsDict, type, station);
                m_UnlockedStationTypes.Add(type);
                AddTo(m_AvailableFreeStationsDict, type, station);
            }
            AddTo(m_AllStationsDict, type, station);
            station.CurrentLevelNumber = levelNumber;
        }
        // A second pass, so that a station's Init can already query complete maps. Removing each
        // handler before adding it keeps a repeated InitStations from subscribing twice.
        foreach (var station in m_AllStations)
        {
            station.UnsubscribeFromAvailabilityStateChange(m_AvailabilityHandler);
            station.SubscribeToAvailabilityStateChange(m_AvailabilityHandler);
            station.OnStatusChange -= m_StatusHandler;
            station.OnStatusChange += m_StatusHandler;
            station.Init();
        }
    }

    /// <summary>
    /// Runs in the middle of the station's state change: the new state is already set, but its
    /// display and crate are switched afterwards, so listeners of OnIBStationUnlocked still see the
    /// old visuals.
    /// </summary>
    private void OnStationAvailabilityChanged(IIBComponent component, IBAvailabilityState oldState, IBAvailabilityState newState)
    {
        if (newState != IBAvailabilityState.AVAILABLE || component is not IBStation station)
        {
            // The registry never removes a station from the unlocked map.
            return;
        }
        var type = station.GetType();
        AddTo(m_UnlockedStationsDict, type, station);
        m_UnlockedStationTypes.Add(type);
        // Status is independent of availability, so a station may be occupied as it unlocks; it
        // then joins the free set when its status returns to FREE.
        if (station.CurrentStatus == IBStation.Status.FREE)
        {
            AddTo(m_AvailableFreeStationsDict, type, station);
        }
        m_EventManager?.TriggerEvent(Bindings.Events.OnIBStationUnlocked, station);
    }

    private void OnStationStatusChanged(IBStation station, IBStation.Status newStatus)
    {
        var type = station.GetType();
        if (newStatus == IBStation.Status.FREE)
        {
            // Only unlocked stations may be handed out; a hidden one that was freed stays out.
            if (station.CurrentAvailabilityState() == IBAvailabilityState.AVAILABLE)
            {
                AddTo(m_AvailableFreeStationsDict, type, station);
            }
        }
        else if (m_AvailableFreeStationsDict.TryGetValue(type, out var set))
        {
            // A set emptied here stays in the map, which is why PickRandom also checks for a count
            // of zero.
            set.Remove(station);
        }
    }

    private static void AddTo(Dictionary<Type, HashSet<IBStation>> map, Type type, IBStation station)
    {
        if (!map.TryGetValue(type, out var set))
        {
            set = new HashSet<IBStation>();
            map.Add(type, set);
        }
        set.Add(station);
    }

    /// <summary>
    /// Gives null when the type has no entry or its set is empty. The set is copied to an array
    /// because it cannot be indexed; with 3 stations the index is 0, 1 or 2. Picking reserves
    /// nothing: a free station stays in the free map until it is marked occupied.
    /// </summary>
    private IBStation? PickRandom(Dictionary<Type, HashSet<IBStation>> map, Type type)
    {
        if (!map.TryGetValue(type, out var set) || set.Count == 0)
        {
            return null;
        }
        var array = set.ToArray();
        return array[engine.Random.Next(array.Length)];
    }

    public IBStation? GetRandomAvailableFreeStationOfType(Type type) => PickRandom(m_AvailableFreeStationsDict, type);

    /// <summary>
    /// T must be the concrete class: asking for IBStation itself finds nothing, because stations
    /// are filed under their exact type.
    /// </summary>
    public T? GetRandomAvailableFreeStationOfType<T>() where T : IBStation => PickRandom(m_AvailableFreeStationsDict, typeof(T)) as T;

    public List<T> GetAllAvailableFreeStationsOfType<T>() where T : IBStation =>
        m_AvailableFreeStationsDict.TryGetValue(typeof(T), out var set) ? set.OfType<T>().ToList() : new List<T>();

    /// <summary>Any registered station of the class, whatever its state.</summary>
    public T? GetRandomStationOfType<T>() where T : IBStation => PickRandom(m_AllStationsDict, typeof(T)) as T;

    public IBStation? GetRandomStationOfType(Type type) => PickRandom(m_AllStationsDict, type);

    /// <summary>The unlocked stations of that class (a new empty set when none).</summary>
    public HashSet<IBStation> GetAllUnlockedStationsForType(Type type) =>
        m_UnlockedStationsDict.TryGetValue(type, out var set) ? set : new HashSet<IBStation>();

    /// <summary>The first registered station with that id, or null.</summary>
    public IBStation? FindStation(string uniqueStationId) =>
        m_AllStations.FirstOrDefault(s => string.Equals(s.UniqueStationId, uniqueStationId, StringComparison.Ordinal));

    /// <summary>Authoring warning: two registered stations share an id (and so share their saved state).</summary>
    public bool InfoBoxShowFunction() =>
        m_AllStations.GroupBy(s => s.UniqueStationId, StringComparer.Ordinal).Any(g => g.Count() > 1);

    /// <summary>Authoring aid: every station below the registry object.</summary>
    public void CacheStations()
    {
        // Drops whatever was added before and leaves the type maps untouched. Inactive objects are
        // included so that hidden stations are found too.
        m_AllStations.Clear();
        m_AllStations.AddRange(gameObject.GetComponentsInChildren<IBStation>(includeInactive: true));
    }

    protected override void OnDestroy()
    {
        // Living stations would otherwise keep calling into the destroyed registry; those already
        // destroyed are skipped.
        foreach (var station in m_AllStations)
        {
            if (station.IsAlive())
            {
                station.UnsubscribeFromAvailabilityStateChange(m_AvailabilityHandler);
                station.OnStatusChange -= m_StatusHandler;
            }
        }
    }
}
