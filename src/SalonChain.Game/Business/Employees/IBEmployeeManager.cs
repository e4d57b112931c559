/*
 * Keeps the roster of a level's workers and the set of those free to take work. OnAwake prepares
 * the saved-availability handler and the sets and must come before a load, so LoadLevel calls it
 * if it has not run. LoadLevel then places the workers, restores their stages and fills the free
 * set; after that OnEmployeeStateChange keeps the set in step with each worker's state. A bought
 * hire upgrade arrives through OnUpgradeDone, which just offers a worker; the hire itself comes
 * back later as a state change.
 */
using SalonChain.Game.Business.Stations;
using SalonChain.Game.Core;
using SalonChain.Game.Levels;
using SalonChain.Game.Progression.Upgrades;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Business.Employees;

/// <summary>
/// The level's workers: places them, restores their availability, tracks which are free for new work, and
/// offers the next worker for hire when a hire upgrade is bought.
/// </summary>
public sealed class IBEmployeeManager : Component, IManager
{
    public const string DB_KEY = "IBEmployeeManager_DB_Key";

    /// <summary>Fixed order: 0 is the player character; 1, 3 and 4 are the stylists offered by PLUS_ONE_STYLIST.</summary>
    public List<IBEmployee> m_Employees = new();

    public IBUpgradeManager? m_IBUpgradeManager;

    /// <summary>Placement used when the level configuration carries none (demo salon, tests).</summary>
    public IEmployeePlacementConfig? m_Placement;

    private IBComponentAvailabilityStateHandler? m_IBComponentAvailabilityStateHandler;
    private readonly Dictionary<IBEmployeeType, HashSet<IBEmployee>> m_EmployeeDict = new();
    private readonly Action<IBEmployee, Type?, Type> m_StateHandler;
    private readonly Action<IBUpgrade, float> m_UpgradeHandler;
    private readonly HashSet<IBEmployee> m_Subscribed = new();
    /// <summary>
    /// The upgrade manager actually attached to, kept apart from m_IBUpgradeManager so that
    /// Unsubscribe detaches from the same one even if that public field has been reassigned.
    /// </summary>
    private IBUpgradeManager? m_SubscribedUpgrades;
    private bool m_Awoken;
    private bool m_IsRestoring;

    public IBEmployeeManager()
    {
        m_StateHandler = OnEmployeeStateChange;
        m_UpgradeHandler = OnUpgradeDone;
    }

    public HashSet<IBEmployee> AllEmployees { get; private set; } = new();

    /// <summary>Workers ready for new work: idle ones and the newly hired (receptionists leave it once they move).</summary>
    public HashSet<IBEmployee> FreeEmployees { get; private set; } = new();

    public IBEmployee? Player => m_Employees.Count > 0 ? m_Employees[0] : null;

    public bool IsPlayerFree => Player is { } p && FreeEmployees.Contains(p);

    public IBComponentAvailabilityStateHandler? AvailabilityHandler => m_IBComponentAvailabilityStateHandler;

    public void OnAwake()
    {
        m_Awoken = true;
        m_IBComponentAvailabilityStateHandler = GetComponent<IBComponentAvailabilityStateHandler>()
            ?? gameObject.AddComponent<IBComponentAvailabilityStateHandler>();
        m_EmployeeDict.Clear();
        m_IBComponentAvailabilityStateHandler.Init(DB_KEY, BusinessServices.Database());
        m_IBUpgradeManager ??= BusinessServices.Scene<IBUpgradeManager>();
        AllEmployees = new HashSet<IBEmployee>(m_Employees);
        FreeEmployees = new HashSet<IBEmployee>();
        // An OnEnable that ran before this point found AllEmployees empty and attached to no
        // worker, so that is made up here; m_Subscribed keeps a repeat from attaching twice.
        if (isActiveAndEnabled)
        {
            Subscribe();
        }
    }

    protected override void OnEnable() => Subscribe();

    protected override void OnDisable() => Unsubscribe();

    private void Subscribe()
    {
        foreach (var e in AllEmployees)
        {
            if (m_Subscribed.Add(e))
            {
                e.OnStateChange += m_StateHandler;
            }
        }
        if (m_SubscribedUpgrades is null && m_IBUpgradeManager is not null)
        {
            m_SubscribedUpgrades = m_IBUpgradeManager;
            m_IBUpgradeManager.OnUpgradeDone += m_UpgradeHandler;
        }
    }

    private void Unsubscribe()
    {
        // Walks the workers really attached to, not AllEmployees, which OnAwake may have replaced
        // since. Clearing the set lets the next OnEnable attach again.
        foreach (var e in m_Subscribed)
        {
            e.OnStateChange -= m_StateHandler;
        }
        m_Subscribed.Clear();
        if (m_SubscribedUpgrades is not null)
        {
            m_SubscribedUpgrades.OnUpgradeDone -= m_UpgradeHandler;
            m_SubscribedUpgrades = null;
        }
    }

    /// <summary>
    /// A configuration that implements the placement interface wins even when its entries are null;
    /// m_Placement serves for a null or any other configuration.
    /// </summary>
    public void OnLevelLoaded(HCLevelConfig? levelConfig) =>
        LoadLevel((levelConfig as IEmployeePlacementConfig) ?? m_Placement);

    /// <summary>Places the workers, restores their availability and builds the free set.</summary>
    public void LoadLevel(IEmployeePlacementConfig? placement)
    {
        if (!m_Awoken)
        {
            OnAwake();
        }
        foreach (var employee in m_Employees)
        {
            if (IdleData(employee, placement) is { } data)
            {
                // The configured spot is local to the parent while IdlePosition is a world
                // position, so it is read back after the move. It has to be taken here, because a
                // worker still to be hired is moved to its crate spot further down.
                SetLocal(employee, data.IdlePosRot);
                employee.IdlePosition = employee.transform.position;
            }
            if (employee.EmployeeType == IBEmployeeType.Receptionist && placement?.ReceptionistUnlockPosRot is { } r)
            {
                SetLocal(employee, r);
            }
            employee.gameObject.SetActive(true);
        }

        // The restore enters states silently as far as the free set goes; the set is built below.
        m_IsRestoring = true;
        try
        {
            m_IBComponentAvailabilityStateHandler!.HandleAvailability(m_Employees);
        }
        finally
        {
            // Reset even when the restore throws, or OnEmployeeStateChange would go on ignoring
            // changes and the free set would go stale.
            m_IsRestoring = false;
        }

        var level = BusinessServices.CurrentLevelNumber();
        foreach (var employee in m_Employees)
        {
            employee.Init(m_IBUpgradeManager);
            employee.MoveAnimationSpeed = 0.5f;
            employee.CurrentLevelNumber = level;
            // A restored receptionist stays out of the free set, whereas one hired during play is
            // added by OnEmployeeStateChange.
            if (employee.CurrentState == typeof(IBEmployeeAvailable) && employee.EmployeeType != IBEmployeeType.Receptionist)
            {
                FreeEmployees.Add(employee);
            }
            else if (employee.CurrentState == typeof(IBEmployeeHidden) || employee.CurrentState == typeof(IBEmployeeAvailableForUnlock))
            {
                if (IdleData(employee, placement) is { } data)
                {
                    SetLocal(employee, data.UnlockPosRot);
                }
                else if (employee.EmployeeType == IBEmployeeType.Receptionist && placement?.ReceptionistUnlockPosRot is { } r)
                {
                    SetLocal(employee, r);
                }
            }
            AddToDict(employee);
        }
    }

    /// <summary>
    /// Ids must match exactly, case included. Any other id, or a null placement, gives null, and
    /// the worker then keeps its place unless it is a receptionist with an unlock spot.
    /// </summary>
    private static EmployeeData? IdleData(IBEmployee employee, IEmployeePlacementConfig? placement) => employee.UniqueEmployeeId switch
    {
        "Player" => placement?.PlayerData,
        "Stylist1" => placement?.Stylist1Data,
        "Stylist2" => placement?.Stylist2Data,
        "Stylist3" => placement?.Stylist3Data,
        _ => null,
    };

    private static void SetLocal(IBEmployee employee, PosRot posRot)
    {
        employee.transform.localPosition = posRot.Pos;
        employee.transform.localRotation = posRot.Rot;
    }

    private void AddToDict(IBEmployee employee)
    {
        if (!m_EmployeeDict.TryGetValue(employee.EmployeeType, out var set))
        {
            set = new HashSet<IBEmployee>();
            m_EmployeeDict.Add(employee.EmployeeType, set);
        }
        set.Add(employee);
    }

    /// <summary>
    /// Keeps the free set current. A stylist sent to work passes through moving, arrival,
    /// processing and completion, each of which takes it out, and it returns on either idle state.
    /// A change to IBEmployeeAvailable is first removed by the else branch and then added below, so
    /// the order of the two blocks matters.
    /// </summary>
    private void OnEmployeeStateChange(IBEmployee employee, Type? oldState, Type newState)
    {
        if (m_IsRestoring)
        {
            return;
        }
        var idle = newState == typeof(IBEmployeeIdle) || newState == typeof(IBEmployeeIdleNoMove);
        if (idle && employee.EmployeeType != IBEmployeeType.Receptionist)
        {
            FreeEmployees.Add(employee);
        }
        else
        {
            FreeEmployees.Remove(employee);
        }
        if (newState == typeof(IBEmployeeAvailable))
        {
            // A newly hired worker is free at once, receptionists included.
            FreeEmployees.Add(employee);
            AddToDict(employee);
        }
    }

    private void OnUpgradeDone(IBUpgrade upgrade, float value)
    {
        switch (upgrade)
        {
            case IBUpgrade.PLUS_ONE_RECEPTIONIST:
                GetEmployeesOfType(IBEmployeeType.Receptionist).FirstOrDefault()?.ChangeAvailabilityState(IBAvailabilityState.AVAILABLE_FOR_UNLOCK);
                break;
            case IBUpgrade.PLUS_ONE_STYLIST:
                // The upgrade's value picks the list position, passing over 2: a value of 2 offers
                // m_Employees[3]. Matching is exact, so 0, 1.5 or 4 offers nobody, and in a list
                // of four workers a value of 3 gives index 4, which the bounds check below drops.
                int? index = value switch
                {
                    1f => 1,
                    2f => 3,
                    3f => 4,
                    _ => null,
                };
                if (index is { } i && i < m_Employees.Count)
                {
                    m_Employees[i].ChangeAvailabilityState(IBAvailabilityState.AVAILABLE_FOR_UNLOCK);
                }
                break;
        }
    }

    /// <summary>
    /// Returns the live set held in m_EmployeeDict, so a caller that alters it changes the
    /// manager's own records; a type with no workers gives a fresh empty set.
    /// </summary>
    public HashSet<IBEmployee> GetEmployeesOfType(IBEmployeeType type) =>
        m_EmployeeDict.TryGetValue(type, out var set) ? set : new HashSet<IBEmployee>();

    /// <summary>The first hired worker of that type, busy or not (the desk uses it to find its receptionist).</summary>
    public IBEmployee? GetAvailableEmployeeOfType(IBEmployeeType type)
    {
        // Asked twenty times a second by the desk: no empty set made for a type nobody has, no enumerator boxed.
        if (!m_EmployeeDict.TryGetValue(type, out var set))
        {
            return null;
        }
        foreach (var e in set)
        {
            if (e.CurrentAvailabilityState() == IBAvailabilityState.AVAILABLE)
            {
                return e;
            }
        }
        return null;
    }

    public IBEmployee? GetEmployeeOfType(IBEmployeeType type) => GetEmployeesOfType(type).FirstOrDefault();

    /// <summary>The first worker with that id, or null.</summary>
    public IBEmployee? FindEmployee(string uniqueEmployeeId) =>
        m_Employees.FirstOrDefault(e => string.Equals(e.UniqueEmployeeId, uniqueEmployeeId, StringComparison.Ordinal));

    /// <summary>Authoring warning: two workers share an id.</summary>
    public bool URNCheckFunction() =>
        m_Employees.GroupBy(e => e.UniqueEmployeeId, StringComparer.Ordinal).Any(g => g.Count() > 1);

    /// <summary>
    /// The order in which the children are found decides who is Player and whom OnUpgradeDone
    /// offers. AllEmployees keeps the old roster until OnAwake runs again.
    /// </summary>
    public void CacheEmployees()
    {
        m_Employees.Clear();
        m_Employees.AddRange(gameObject.GetComponentsInChildren<IBEmployee>(includeInactive: true));
    }
}
