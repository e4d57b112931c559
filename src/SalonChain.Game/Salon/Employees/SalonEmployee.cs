/*
 * Runs a salon worker from the moment a customer is handed over until that customer has paid.
 * ServiceCustomer sends desk jobs through a request step and other jobs to ServiceRoutine, which
 * waits until both parties are at the station and then switches the worker into the state for that
 * service. DOWork runs the progress bar and leads to CompleteWork, which charges, frees the
 * station and clears the active customer and station. Those two fields mark the job in hand, so
 * they are set before walking and cleared before payment. Session events switch boosts on and off
 * beside this flow, changing work time, the profit multiplier, and the player's speed and model.
 */
using System.Collections;
using SalonChain.Game.Business;
using SalonChain.Game.Business.Customers;
using SalonChain.Game.Business.Employees;
using SalonChain.Game.Business.Stations;
using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;
using SalonChain.Game.Core.States;
using SalonChain.Game.Progression.Analytics;
using SalonChain.Game.Progression.Upgrades;
using SalonChain.Game.Salon.Customers;
using SalonChain.Game.Salon.Stations;
using SalonChain.Runtime.Animation;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Particles;
using SalonChain.Runtime.Timing;

namespace SalonChain.Game.Salon.Employees;

/// <summary>
/// Everyone who works in the salon (the player character, stylists, receptionists): takes requests at the
/// desk, walks customers to stations, performs the eighteen services with their tools, charges the
/// customer and frees the station. The player character alone reacts to instant service and skates.
/// </summary>
public class SalonEmployee : IBEmployee
{
    /// <summary>Work time of every service while instant service is on.</summary>
    public const float InstantServiceTime = 0.5f;

    /// <summary>Delay between the full bar and the payment while instant service is on.</summary>
    public const float InstantServicePayDelay = 0.25f;

    /// <summary>
    /// Session data is matched by these strings, which are the enum member names themselves, so
    /// renaming a SpecialRequestType member changes the key the handlers below compare against.
    /// </summary>
    public static readonly string InstantServiceKey = nameof(SpecialRequestType.INSTANT_SERVICE_PLAYER);
    public static readonly string ProfitMultiplierKey = nameof(SpecialRequestType.PROFIT_MULTIPLIER);
    public static readonly string SkatesKey = nameof(SpecialRequestType.SKATES_FOR_PLAYER);

    // ---- tools (configuration of the template) ----
    public List<GameObject> SissorsGO = new();
    public List<GameObject> SwordsGO = new();
    public List<GameObject> CombsGO = new();
    public List<GameObject> TattooBladesGO = new();
    public List<GameObject> NailPaintBrushes = new();
    public List<GameObject> ManicureBlades = new();
    public List<GameObject> MakeupBrushes = new();
    public GameObject? Trimmer;
    public GameObject? WaxTape;
    public List<GameObject> SprayCan = new();
    public List<GameObject> LiceEquimentsGO = new();
    /// <summary>
    /// Entries may be null; ChangeSprayParticlesColor skips them.
    /// </summary>
    public ParticleEmitter?[] m_SprayParticles = Array.Empty<ParticleEmitter?>();
    public ParticleEmitter? m_PlayerChangeFX;
    public List<GameObject> m_Skates = new();
    public SalonPlayer? m_SalonPlayer;

    private SalonManager? m_SalonManager;
    /// <summary>
    /// Set together with m_ActiveStation at the start of ServiceRoutine and cleared together in
    /// CompleteWork; null means there is no job to pay for.
    /// </summary>
    private SalonCustomer? m_ActiveCustomer;
    private IBStation? m_ActiveStation;
    private SessionManager? m_SessionManager;
    /// <summary>
    /// The session manager whose events are currently hooked, or null. It keeps a repeated OnEnable
    /// from subscribing twice and lets OnDisable unhook from the same object.
    /// </summary>
    private SessionManager? m_SubscribedSession;
    /// <summary>
    /// 1 means no boost. It is read when the work completes, so a boost that starts or ends
    /// mid-service decides the price by its state at payment.
    /// </summary>
    private float m_ProfitMultiplier = 1f;
    /// <summary>
    /// Speed taken in OnAwake, before a skates boost handled by this class can change it; it is
    /// what the worker returns to when the skates end.
    /// </summary>
    private float m_AgentDefaultSpeed;
    private float m_GameTimeScale = 1f;
    /// <summary>
    /// Holds the routine only while the two parties are still walking or waiting; ServiceRoutine
    /// sets it to null once the service begins.
    /// </summary>
    private Coroutine? m_ServiceRoutine;
    private Coroutine? m_ModeChangeRoutine;
    /// <summary>
    /// The delayed CompleteWork call under instant service, kept so that a later completion can
    /// cancel it before scheduling its own.
    /// </summary>
    private ScheduledJob? m_PendingPayment;
    private readonly Action<string, ISessionData> m_DataAdded;
    private readonly Action<string> m_DataRemoved;

    public SalonEmployee()
    {
        // Both delegates are created once, so OnEnable and OnDisable add and remove the same
        // instances.
        m_DataAdded = OnDataAddedToSession;
        m_DataRemoved = OnDataRemovedFromSession;
    }

    /// <summary>
    /// Becomes true only for the player character, because the handler returns early for other
    /// worker types.
    /// </summary>
    public bool IsInstantServiceOn { get; private set; }

    public float ProfitMultiplier => m_ProfitMultiplier;

    public SalonCustomer? ActiveSalonCustomer => m_ActiveCustomer;

    /// <summary>
    /// Looks the manager up again on each access while it is still null, then keeps the one found.
    /// </summary>
    public SalonManager? SalonManager => m_SalonManager ??= BusinessServices.Scene<SalonManager>();

    public IBStation? ActiveStation => m_ActiveStation;

    public bool IsPlayer => EmployeeType == IBEmployeeType.Player;

    /// <summary>Services completed by this worker (dumps and tests).</summary>
    public int ServicesCompleted { get; private set; }

    // ---- life ----

    protected override void OnAwake()
    {
        base.OnAwake();
        m_SalonManager = BusinessServices.Scene<SalonManager>();
        m_SessionManager = BusinessServices.Framework<SessionManager>();
        m_AgentDefaultSpeed = Agent?.speed ?? 0f;
        // A model already set on the template wins; otherwise children are searched, inactive ones
        // included, since a hidden character model would be missed by an active-only search.
        m_SalonPlayer ??= GetComponentInChildren<SalonPlayer>(includeInactive: true);
        // The player starts with the old character's animator and tools; if that model has no
        // references, the template's own tools stay in place.
        if (IsPlayer && m_SalonPlayer?.GetSalonPlayerReferences(SalonPlayer.Type.OldCharacter) is { } references)
        {
            UpdateCharacterReferences(references);
        }
    }

    /// <summary>
    /// Adds one state object per service to the base states, keyed by its own type. ServiceRoutine
    /// changes state by the type found in the service table, so a new service needs both a table
    /// entry and a state registered under that same type.
    /// </summary>
    protected override Dictionary<Type, IState> CreateStates()
    {
        var states = base.CreateStates();
        states[typeof(SalonEmployeeDoingHairCut)] = new SalonEmployeeDoingHairCut();
        states[typeof(SalonEmployeeDoingHairwash)] = new SalonEmployeeDoingHairwash();
        states[typeof(SalonEmployeeDoingHairTrimming)] = new SalonEmployeeDoingHairTrimming();
        states[typeof(SalonEmployeeDoingHairColor)] = new SalonEmployeeDoingHairColor();
        states[typeof(SalonEmplyeeDoingSwordCut)] = new SalonEmplyeeDoingSwordCut();
        states[typeof(SalonEmployeeDoingHairSpa)] = new SalonEmployeeDoingHairSpa();
        states[typeof(SalonEmployeeDoingFireCut)] = new SalonEmployeeDoingFireCut();
        states[typeof(SalonEmployeeDoingHairTattoo)] = new SalonEmployeeDoingHairTattoo();
        states[typeof(SalonEmployeeDoingManicure)] = new SalonEmployeeDoingManicure();
        states[typeof(SalonEmployeeDoingPedicure)] = new SalonEmployeeDoingPedicure();
        states[typeof(SalonEmployeeDoingNailPaint)] = new SalonEmployeeDoingNailPaint();
        states[typeof(SalonEmployeeDoingFacial)] = new SalonEmployeeDoingFacial();
        states[typeof(SalonEmployeeDoingMakeUp)] = new SalonEmployeeDoingMakeUp();
        states[typeof(SalonEmployeeDoingBodyMassage)] = new SalonEmployeeDoingBodyMassage();
        states[typeof(SalonEmployeeDoingWaxing)] = new SalonEmployeeDoingWaxing();
        states[typeof(SalonEmployeeDoingLiceRemoval)] = new SalonEmployeeDoingLiceRemoval();
        states[typeof(SalonEmployeeDoingAfroCut)] = new SalonEmployeeDoingAfroCut();
        states[typeof(SalonEmployeeDoingBeardTrim)] = new SalonEmployeeDoingBeardTrim();
        return states;
    }

    protected override void OnEnable()
    {
        // Tries the lookup again in case OnAwake found no session manager; without one the worker
        // simply receives no boosts.
        m_SessionManager ??= BusinessServices.Framework<SessionManager>();
        if (m_SubscribedSession is null && m_SessionManager is not null)
        {
            m_SubscribedSession = m_SessionManager;
            m_SessionManager.OnDataAddedToSession += m_DataAdded;
            m_SessionManager.OnDataRemovedFromSession += m_DataRemoved;
        }
    }

    protected override void OnDisable()
    {
        if (m_SubscribedSession is not null)
        {
            m_SubscribedSession.OnDataAddedToSession -= m_DataAdded;
            m_SubscribedSession.OnDataRemovedFromSession -= m_DataRemoved;
            m_SubscribedSession = null;
        }
    }

    // ---- handing work over ----

    /// <summary>The one way the salon hands work to a worker: a request at the desk, or a service at a station.</summary>
    public override void ServiceCustomer(IBCustomer customer, IBStation atStation)
    {
        ArgumentNullException.ThrowIfNull(customer);
        ArgumentNullException.ThrowIfNull(atStation);
        var salonCustomer = customer as SalonCustomer
            ?? throw new ArgumentException("salon workers serve salon customers", nameof(customer));
        // Compares the exact type, so a class derived from ReceptionStation would go to
        // HandleService as an ordinary station.
        if (atStation.GetType() == typeof(ReceptionStation))
        {
            var desk = (ReceptionStation)atStation;
            if (salonCustomer.IsPayUpCustomer)
            {
                HandleReceptionPayService(salonCustomer, desk);
            }
            else
            {
                HandleReceptionService(salonCustomer, desk);
            }
            return;
        }
        HandleService(salonCustomer, atStation);
    }

    /// <summary>Takes the customer's request at the desk, then queues it for a station.</summary>
    public void HandleReceptionService(SalonCustomer customer, ReceptionStation receptionStation) =>
        TakeRequestAtDesk(customer, receptionStation, () => SalonManager?.AddToServiceRequest(this, customer, receptionStation));

    /// <summary>Takes a returning buyer at the desk, then has its bag packed.</summary>
    public void HandleReceptionPayService(SalonCustomer customer, ReceptionStation receptionStation) =>
        TakeRequestAtDesk(customer, receptionStation, () => receptionStation.PrepareProductBag(customer, this));

    /// <summary>
    /// Shared by both desk jobs, which differ only in whenRequesting, the step handed to
    /// customer.RequestService once the request has been processed.
    /// </summary>
    private void TakeRequestAtDesk(SalonCustomer customer, ReceptionStation desk, Action whenRequesting)
    {
        // Without an upgrade manager or a value from it, the default is read through the indexer,
        // which throws if the table has no entry; GetServiceTime instead falls back to
        // MissingDefaultValue.
        var processingTime = IBUpgradeManager?.GetUpgradeValue(IBUpgrade.CUSTOMER_REQUEST_PROCESSING_TIME)
            ?? IBConstants.DefaultUpgradeValues[IBUpgrade.CUSTOMER_REQUEST_PROCESSING_TIME];
        void Process() => ProcessRequest(processingTime, () => customer.RequestService(whenRequesting));

        // A receptionist still standing at the desk after its previous request does not walk.
        if (EmployeeType == IBEmployeeType.Receptionist && CurrentState == typeof(IBEmployeeProcessingComplete))
        {
            Process();
        }
        else
        {
            MoveTo(desk.EmployeePosRot, Process);
        }
    }

    /// <summary>Starts the service routine at a station.</summary>
    public void HandleService(SalonCustomer customer, IBStation station)
    {
        // A new job replaces one whose parties are still on their way, so the older routine can no
        // longer start its service.
        StopCoroutine(m_ServiceRoutine);
        m_ServiceRoutine = StartCoroutine(ServiceRoutine(customer, station));
    }

    /// <summary>Walks to the station; the customer does the same unless seated; the service starts when both are there.</summary>
    public IEnumerator ServiceRoutine(SalonCustomer customer, IBStation workingStation)
    {
        // Set before anyone walks: from here on, a progress bar started for a different station
        // finds that its station no longer matches and does not pay.
        m_ActiveCustomer = customer;
        m_ActiveStation = workingStation;
        var employeeReady = false;
        var customerReady = false;
        MoveTo(workingStation.EmployeePosRot, () => employeeReady = true);
        // A customer already in the waiting state is at its place and is not moved again, so only
        // the worker's arrival is awaited.
        if (customer.CurrentState == typeof(SalonCustomerWaitingForService))
        {
            customerReady = true;
        }
        else
        {
            customer.MoveTo(workingStation.CustomerPosRot, () =>
            {
                customerReady = true;
                // Only a customer who arrives first sits down to wait. If the worker is already
                // there, the routine goes straight on to the service without passing through the
                // waiting state.
                if (!employeeReady)
                {
                    workingStation.WaitForService();
                    customer.ChangeState<SalonCustomerWaitingForService>();
                }
            });
        }
        yield return new WaitUntil(() => employeeReady && customerReady);
        m_ServiceRoutine = null;
        // Customer and station enter the service before the worker does, so both are already in it
        // when the worker's state begins.
        customer.EnterService(workingStation);
        workingStation.EnterService();
        var service = customer.ServiceRequestType;
        // With no salon manager a fresh salon table is built for the lookup; a service missing
        // from that table throws, as does one whose entry names no worker state.
        var info = SalonManager?.ServiceInfoForServiceType(service) ?? IBServiceTypeDict.CreateSalonTable().serviceTypeToStationTypeDict[service];
        ChangeState(info.EmployeeServiceType ?? throw new InvalidOperationException($"{service} is not performed by a worker"));
        if (IsInstantServiceOn)
        {
            Feedback.Particle(Bindings.Particles.InstantService, BodyTransform.position);
        }
    }

    // ---- the work ----

    /// <summary>Seconds a service takes: 0.5 under instant service, else the station's zone time or the upgrade value.</summary>
    public float GetServiceTime(IBUpgrade upgrade, bool tryFromStation)
    {
        // Instant service overrides both other sources, so neither the zone nor the upgrade is
        // consulted.
        if (IsInstantServiceOn)
        {
            return InstantServiceTime;
        }
        if (tryFromStation)
        {
            try
            {
                // A missing station or zone is thrown here only to reach the catch below, which
                // logs it and lets the method fall through to the upgrade value.
                var zone = m_ActiveStation?.AssociatedStationZone ?? throw new InvalidOperationException("the station has no zone");
                return zone.GetIdleUpgradeSystem.GetCurrentServiceTime();
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                engine.Log.Error("Exception in GetServiceTime: " + ex.Message);
            }
        }
        return IBUpgradeManager?.GetUpgradeValue(upgrade) ?? IBConstants.DefaultUpgradeValues.GetValueOrDefault(upgrade, IBUpgradeManager.MissingDefaultValue);
    }

    /// <summary>Fills the bar over the work time, then completes the work (a quarter second later under instant service).</summary>
    public void DOWork(float workTime)
    {
        var bar = ActionProgressBar;
        if (bar is null)
        {
            // With no bar there is nothing to wait on, so the work completes inside this call
            // whatever workTime is.
            CompleteWork();
            return;
        }
        // Under instant service the bar stays unshown but still runs as the timer: 0.5 s of work
        // plus the 0.25 s pay delay gives payment after about 0.75 s.
        if (!IsInstantServiceOn)
        {
            bar.Show();
        }
        bar.SetProgressTo(0f);
        // Captured now because the field may point to another station, or be null after
        // CompleteWork, by the time the bar is full.
        var station = m_ActiveStation;
        // A work time of 0 or less still completes through the bar, on the next frame: never inside the
        // worker's entry into its work.
        bar.ProgressTo(1f, workTime, () =>
        {
            // A work superseded meanwhile (another job handed over) must not be paid twice.
            if (!ReferenceEquals(station, m_ActiveStation))
            {
                return;
            }
            // Checked when the bar fills, not when it starts, so a normal service cut short by the
            // boost also takes the delayed payment.
            if (IsInstantServiceOn)
            {
                m_PendingPayment?.Cancel();
                m_PendingPayment = Invoke(CompleteWork, InstantServicePayDelay);
            }
            else
            {
                CompleteWork();
            }
        });
    }

    /// <summary>Charges the customer the zone's income times the profit boost, frees the station and goes idle.</summary>
    public void CompleteWork()
    {
        // The scheduled payment, if there was one, is the call now running, so there is nothing
        // left to cancel.
        m_PendingPayment = null;
        var customer = m_ActiveCustomer;
        var station = m_ActiveStation;
        if (customer is null || station is null)
        {
            return;
        }
        // Cleared before charging, so a repeated call finds no job and returns without charging
        // again.
        m_ActiveCustomer = null;
        m_ActiveStation = null;
        double income;
        if (station.AssociatedStationZone is { } zone)
        {
            income = zone.IncomeForServiceInThisZone();
        }
        else
        {
            engine.Log.Error($"SalonEmployee: {station} has no zone to price its service; the service is free");
            income = 0;
        }
        // A customer that is gone pays nothing, but the station is still freed below, otherwise it
        // would stay occupied.
        if (customer.IsAlive())
        {
            customer.ChargeCustomerAndExitService(income, m_ProfitMultiplier);
        }
        station.MarkStationFree();
        station.ExitService();
        ServicesCompleted++;
        // A receptionist keeps its current state, which TakeRequestAtDesk checks to decide whether
        // it has to walk to the desk.
        if (EmployeeType != IBEmployeeType.Receptionist)
        {
            ChangeState<IBEmployeeIdle>();
        }
    }

    public void ChangeSprayParticlesColor(Color color)
    {
        foreach (var spray in m_SprayParticles)
        {
            if (spray is not null)
            {
                spray.startColor = color;
            }
        }
    }

    // ---- tools ----

    internal static void ShowTools(IEnumerable<GameObject?> tools, bool show)
    {
        // Null entries are skipped, so a list with empty slots can be passed as it is.
        foreach (var tool in tools)
        {
            tool?.SetActive(show);
        }
    }

    /// <summary>Takes the animator and every tool (not the skates) of a character model.</summary>
    public void UpdateCharacterReferences(SalonPlayerReferences references)
    {
        ArgumentNullException.ThrowIfNull(references);
        // Replaces the references as one set, so code that reads Animator afterwards drives the
        // new model. Callers do this before they switch the visible character.
        Animator = references.Animator;
        SissorsGO = references.SissorsGO;
        SwordsGO = references.SwordsGO;
        CombsGO = references.CombsGO;
        TattooBladesGO = references.TattooBladesGO;
        NailPaintBrushes = references.NailPaintBrushes;
        ManicureBlades = references.ManicureBlades;
        MakeupBrushes = references.MakeupBrushes;
        Trimmer = references.Trimmer;
        WaxTape = references.WaxTape;
        SprayCan = references.SprayCan;
        LiceEquimentsGO = references.LiceEquimentsGO;
        m_SprayParticles = references.m_SprayParticles;
    }

    // ---- boosts ----

    public void OnDataAddedToSession(string key, ISessionData sessionData)
    {
        if (key == InstantServiceKey)
        {
            if (!IsPlayer)
            {
                return;
            }
            // Must be set before the bar is forced to its end, because the bar's completion
            // callback reads it to choose between immediate and delayed payment.
            IsInstantServiceOn = true;
            // A running work or request finishes now.
            ActionProgressBar?.ForceProgressComplete();
            // The A/B groups decide only whether the player changes model; the faster service
            // applies without them.
            if (ABTestManager.IS_RV_OPTIMIZATION_AB_T1 || ABTestManager.IS_RV_OPTIMIZATION_AB_T2)
            {
                SwitchInstantServiceFXOn();
            }
        }
        else if (key == ProfitMultiplierKey)
        {
            // Applies to every worker type, not just the player. Data that carries no value counts
            // as 1, meaning no boost.
            m_ProfitMultiplier = sessionData is ISpecialRequestValue v ? v.Value : 1f;
        }
        else if (key == SkatesKey)
        {
            if (!IsPlayer)
            {
                return;
            }
            // Speed changes only when there is an agent and the data carries a value; the skating
            // animation and the skates appear either way.
            if (Agent is not null && sessionData is ISpecialRequestValue v)
            {
                Agent.speed = v.Value;
            }
            Animator?.SetBool("Skating", true);
            EnableSkates();
        }
    }

    public void OnDataRemovedFromSession(string key)
    {
        if (key == InstantServiceKey)
        {
            if (!IsPlayer)
            {
                return;
            }
            IsInstantServiceOn = false;
            if (ABTestManager.IS_RV_OPTIMIZATION_AB_T1 || ABTestManager.IS_RV_OPTIMIZATION_AB_T2)
            {
                SwitchInstantServiceFXOff();
            }
        }
        else if (key == ProfitMultiplierKey)
        {
            m_ProfitMultiplier = 1f;
        }
        else if (key == SkatesKey)
        {
            if (!IsPlayer)
            {
                return;
            }
            if (Agent is not null)
            {
                Agent.speed = m_AgentDefaultSpeed;
            }
            Animator?.SetBool("Skating", false);
            DisableSkates();
        }
    }

    public void EnableSkates()
    {
        ShowTools(m_Skates, true);
        Feedback.Particle(Bindings.Particles.UnlockPoof, BodyTransform.position);
    }

    public void DisableSkates() => ShowTools(m_Skates, false);

    /// <summary>Starts the model change of the instant-service boost.</summary>
    public void SwitchInstantServiceFXOn()
    {
        // A disabled worker skips the model change; instant service itself stays on.
        if (!isActiveAndEnabled)
        {
            return;
        }
        StopCoroutine(m_ModeChangeRoutine);
        m_ModeChangeRoutine = StartCoroutine(SwitchInstanceServiceFXRoutine());
    }

    public void SwitchInstantServiceFXOff()
    {
        if (m_SalonPlayer is null)
        {
            return;
        }
        if (m_SalonPlayer.GetSalonPlayerReferences(SalonPlayer.Type.OldCharacter) is { } references)
        {
            // If the old model has no references, the current animator and tools are kept while
            // the visible character still changes back.
            UpdateCharacterReferences(references);
        }
        m_SalonPlayer.SetOldCharacter();
        m_PlayerChangeFX?.Play();
    }

    /// <summary>The model change: the camera zooms in, the game pauses for 1.5 s of real time and the player spins into the new look.</summary>
    public IEnumerator SwitchInstanceServiceFXRoutine()
    {
        // Puts the pause off to a later frame, so the session event that started the change is
        // handled with time still running.
        yield return null;
        var cameras = engine.Cameras;
        // The zoom has to move while the time scale is 0, so the cameras leave scaled time before
        // the pause and return to it only after the game has resumed.
        cameras.ignoreTimeScale = true;
        Business.BusinessServices.Scene<Presentation.Cameras.CameraSwitcher>()?.SwitchCameraPermanent(Bindings.Cameras.PlayerZoomInFollow);
        PauseGame();
        // Waits in real time, since a scaled wait would never end while the time scale is 0. The
        // steps are 0.5 s of zoom, 1 s of spin, then 0.5 s after resuming, about 2 s in all.
        yield return new WaitForSecondsRealtime(0.5f);
        if (m_SalonPlayer is not null)
        {
            if (m_SalonPlayer.GetSalonPlayerReferences(SalonPlayer.Type.NewCharacter) is { } references)
            {
                UpdateCharacterReferences(references);
            }
            m_SalonPlayer.SetNewCharacter();
        }
        m_PlayerChangeFX?.Play();
        // Read after the swap, so the spin plays on the new model's animator; unscaled mode is
        // needed because a normal animator would stand still during the pause.
        if (Animator is { } animator)
        {
            animator.updateMode = AnimatorUpdateMode.UnscaledTime;
            animator.SetTrigger("Spin");
        }
        yield return new WaitForSecondsRealtime(1f);
        ResumeGame();
        yield return new WaitForSecondsRealtime(0.5f);
        // Read again rather than reusing the earlier variable, because the model, and with it the
        // animator, may have changed during the waits.
        if (Animator is { } after)
        {
            after.updateMode = AnimatorUpdateMode.Normal;
        }
        cameras.ignoreTimeScale = false;
        ResetCamera();
        m_ModeChangeRoutine = null;
    }

    public void ResetCamera() => Business.BusinessServices.Scene<Presentation.Cameras.CameraSwitcher>()?.SwitchCameraPermanent(Bindings.Cameras.Default);

    /// <summary>Time stands still; the fixed step follows the time scale by itself.</summary>
    public void PauseGame()
    {
        // Remembers the current scale instead of assuming 1, so a game running at 2 resumes at 2.
        // Each call needs its own ResumeGame before the next, or the remembered scale would be 0.
        m_GameTimeScale = engine.Time.timeScale;
        engine.Time.timeScale = 0f;
    }

    public void ResumeGame() => engine.Time.timeScale = m_GameTimeScale;
}
