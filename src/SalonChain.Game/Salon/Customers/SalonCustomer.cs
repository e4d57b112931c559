/*
 * Drives a salon customer from spawn to exit on top of the state machine in `IBCustomer`. `OnInit`
 * dresses it, first by customer type and then by requested service, and keeps the hair it picked
 * in the `Active...` properties and `HairToColor`. `EnterService` looks up the state type that
 * belongs to the service and switches to it, while purchasing, charging and offers switch to fixed
 * states. Nearly every body part is optional, so missing ones are skipped instead of failing.
 * Colour fades are recorded through `TrackFade`, because `StopAllMoves` and `ReleaseLook` can
 * cancel only the fades they find in that list.
 */
using System.Globalization;
using System.Numerics;
using SalonChain.Game.Business;
using SalonChain.Game.Business.Customers;
using SalonChain.Game.Business.Stations;
using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;
using SalonChain.Game.Core.States;
using SalonChain.Game.Presentation.Screens;
using SalonChain.Game.Salon.Visuals;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Particles;
using SalonChain.Runtime.Rendering;
using SalonChain.Runtime.Tweening;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Salon.Customers;

/// <summary>
/// The salon's customer: the walking customer dressed for a beauty salon, with the grooming problem it
/// arrives with, its kind (ordinary, VIP, investor, automatic VIP) and the states in which it waits at a
/// station and receives each of the eighteen services.
/// </summary>
public class SalonCustomer : IBCustomer
{
    public enum GenderType
    {
        MALE = 0,
        FEMALE = 1,
    }

    /// <summary>
    /// Float parameter: `OnStateChangeHandler` sets it to `MoveAnimationSpeed` when walking starts
    /// and to 0 on arrival.
    /// </summary>
    public const string ForwardParameter = "Forward";
    /// <summary>
    /// Bool parameter that goes together with the weight of `CarryingLayer`: `OnInit` turns both on
    /// for a buyer and `PayForProduct` turns both off.
    /// </summary>
    public const string HoldingParameter = "Holding";

    /// <summary>Animator layer of the seated posture.</summary>
    public const int SeatedLayer = 1;

    /// <summary>Animator layer of carrying (the shopping basket).</summary>
    public const int CarryingLayer = 2;

    // ---- configuration (the customer template) ----
    public GenderType ThisGenderType;

    /// <summary>Not consulted by any logic.</summary>
    public float HairCutTime = 6f;

    /// <summary>
    /// One entry is picked at random for the cutting, trimming, tattoo and afro services; an empty
    /// list leaves `ActiveMessyHair` null.
    /// </summary>
    public List<MessyHair> MessyHairs = new();
    /// <summary>
    /// Hair for services that need no messy start. Order matters for the first entry, which an
    /// investor is given by index.
    /// </summary>
    public List<GroomedHair> GroomedHair = new();
    public GameObject? ShoppingCart;
    public GameObject? m_ProductRequestBlobGO;

    /// <summary>The product bubble's icon.</summary>
    public UiImage? m_ProductBlobIcon;

    /// <summary>The number of items still to receive.</summary>
    public UiText? m_ProductCountText;

    public MeshRenderer? DirtyFaceAlpha;
    public WaxHair? WaxHairs;
    public GameObject? BoyGO;
    public GameObject? SpecialBoyGO;
    public GameObject? VIPGO;
    public GameObject? InvestorGO;
    public GameObject? NakedGO;

    /// <summary>The offer bubble of VIP and investor customers.</summary>
    public GameObject? SpecialRequestUI;

    public ParticleEmitter? SpecialCustomerFX;
    public GameObject[] TattooHairs = Array.Empty<GameObject>();
    public GameObject? WellDoneNails;
    public Nails? CustomerNails;
    public GameObject? NormalFace;
    public MeshRenderer? MakeUpFaceRenderer;
    public ParticleEmitter? LiceFX;
    public ParticleEmitter? LiceDirtFX;
    /// <summary>
    /// Takes the place of `MessyHairs` when the service is lice removal.
    /// </summary>
    public List<MessyHair> LiceMessyHairs = new();
    public List<AfroHair> AfroCutHairStyles = new();
    public List<BeardHair> BeardHairs = new();

    /// <summary>The body this customer wears; handed on to the next customer when it leaves (null: none to hand on).</summary>
    public Presentation.Salon.CustomerLook? Look;

    /// <summary>Not consulted by any logic.</summary>
    public float m_AgentDefaultSpeed;

    /// <summary>
    /// Where the heights of the lying and reclining services are measured from, and how they scale: a service
    /// height h is reached at world height origin + h × scale (exactly h by default).
    /// </summary>
    public float m_HeightOrigin;
    /// <summary>
    /// For example, with origin 0.5 and scale 0.8 a service height of 1 becomes 0.5 + 1 × 0.8 = 1.3
    /// in the world.
    /// </summary>
    public float m_HeightScale = 1f;

    private SessionManager? m_SessionManager;
    private SalonManager? m_SalonManager;
    private EventManager? m_EventManager;
    private ScreenManager? m_ScreenManager;
    /// <summary>
    /// The bus this customer is listening on now, null when it listens on none. It serves both as
    /// the guard against listening twice and as the object to unsubscribe from.
    /// </summary>
    private EventManager? m_SubscribedBus;
    private ScreenManager? m_SubscribedScreens;
    private bool m_SubscribedSelf;
    /// <summary>
    /// The three handlers are stored once so that subscribing and unsubscribing pass the same
    /// delegate, with no new one made at each enable.
    /// </summary>
    private readonly Action<IBCustomer, Type?, Type> m_StateChangeHandler;
    private readonly Action<object?> m_GameEndHandler;
    private readonly Action m_BeforeSwitchHandler;
    /// <summary>
    /// Renderers that were given a colour tween. Such a tween has the renderer as its target, so
    /// killing the tweens of the transform does not reach it.
    /// </summary>
    private readonly List<MeshRenderer> m_FadingRenderers = new();

    /// <summary>
    /// The handlers are instance methods, which field initialisers cannot refer to, so they are
    /// bound here, before `OnEnable` needs them.
    /// </summary>
    public SalonCustomer()
    {
        m_StateChangeHandler = OnStateChangeHandler;
        m_GameEndHandler = OnGameEnd;
        m_BeforeSwitchHandler = OnBeforeSwitchScene;
    }

    /// <summary>
    /// The untidy hair shown at spawn; null for services that start from groomed hair, and again
    /// after `ReleaseLook`.
    /// </summary>
    public MessyHair? ActiveMessyHair { get; private set; }

    public BeardHair? ActiveBeardHair { get; private set; }

    /// <summary>
    /// Chosen at spawn for the afro cut but not switched on there, unlike the other picks.
    /// </summary>
    public AfroHair? ActiveAfroHair { get; private set; }

    /// <summary>
    /// Set for the hair colour service; while it is null, `ColorHairWith` does nothing.
    /// </summary>
    public GroomedHair? HairToColor { get; private set; }

    public SpecialRequestType SpecialRequestType { get; private set; }

    /// <summary>
    /// Looked up again on each read until a manager is found, then kept.
    /// </summary>
    public SalonManager? SalonManager => m_SalonManager ??= BusinessServices.Scene<SalonManager>();

    /// <summary>The icon over the customer's head: its service's, or the shelf's product for a buyer.</summary>
    public string? RequestIcon { get; private set; }

    /// <summary>The text of the product bubble's counter (also when there is no text object).</summary>
    public string ProductCountText { get; private set; } = string.Empty;

    // ---- life ----

    protected override void OnAwake()
    {
        base.OnAwake();
        // Any of these lookups may come back null; `OnEnable` repeats those for the session,
        // events and screens, and the `SalonManager` property repeats its own.
        m_SessionManager = BusinessServices.Framework<SessionManager>();
        m_SalonManager = BusinessServices.Scene<SalonManager>();
        m_EventManager = BusinessServices.Events();
        m_ScreenManager = BusinessServices.Framework<ScreenManager>();
        m_AgentDefaultSpeed = Agent?.speed ?? 0f;
    }

    /// <summary>
    /// Adds the salon's states to those of the base, keyed by their exact type because
    /// `ChangeState` names a state by type. A new service needs its state entered here as well as
    /// in the service table that `EnterService` reads. Each call creates new state objects, so
    /// customers do not share them.
    /// </summary>
    protected override Dictionary<Type, IState> CreateStates()
    {
        var states = base.CreateStates();
        states[typeof(VIPCustomerOfferState)] = new VIPCustomerOfferState();
        states[typeof(SalonCustomerWaitingForService)] = new SalonCustomerWaitingForService();
        states[typeof(SalonCustomerGettingHaircut)] = new SalonCustomerGettingHaircut();
        states[typeof(SalonCustomerGettingHairWash)] = new SalonCustomerGettingHairWash();
        states[typeof(SalonCustomerPurchasing)] = new SalonCustomerPurchasing();
        states[typeof(SalonCustomerGettingHairTrim)] = new SalonCustomerGettingHairTrim();
        states[typeof(SalonCustomerGettingHairColor)] = new SalonCustomerGettingHairColor();
        states[typeof(SalonCustomerGettingSwordCut)] = new SalonCustomerGettingSwordCut();
        states[typeof(SalonCustomerGettingHairSpa)] = new SalonCustomerGettingHairSpa();
        states[typeof(SalonCustomerGettingFireCut)] = new SalonCustomerGettingFireCut();
        states[typeof(SalonCustomerGettingHairTattoo)] = new SalonCustomerGettingHairTattoo();
        states[typeof(SalonCustomerGettingManicure)] = new SalonCustomerGettingManicure();
        states[typeof(SalonCustomerGettingNailPaint)] = new SalonCustomerGettingNailPaint();
        states[typeof(SalonCustomerGettingPedicure)] = new SalonCustomerGettingPedicure();
        states[typeof(SalonCustomerGettingFacial)] = new SalonCustomerGettingFacial();
        states[typeof(SalonCustomerGettingMakeUp)] = new SalonCustomerGettingMakeUp();
        states[typeof(SalonCustomerGettingBodyMassage)] = new SalonCustomerGettingBodyMassage();
        states[typeof(SalonCustomerGettingWaxing)] = new SalonCustomerGettingWaxing();
        states[typeof(SalonCustomerGetingLiceService)] = new SalonCustomerGetingLiceService();
        states[typeof(SalonCustomerGetingAfroCut)] = new SalonCustomerGetingAfroCut();
        states[typeof(SalonCustomerGettingBeardTrim)] = new SalonCustomerGettingBeardTrim();
        return states;
    }

    /// <summary>
    /// Each of the three subscriptions has its own guard. Enabling twice therefore adds no second
    /// handler, and a manager that was missing at one enable is picked up at a later one.
    /// </summary>
    protected override void OnEnable()
    {
        if (!m_SubscribedSelf)
        {
            m_SubscribedSelf = true;
            OnStateChange += m_StateChangeHandler;
        }
        m_SessionManager ??= BusinessServices.Framework<SessionManager>();
        m_EventManager ??= BusinessServices.Events();
        m_ScreenManager ??= BusinessServices.Framework<ScreenManager>();
        if (m_SubscribedBus is null && m_EventManager is not null)
        {
            m_SubscribedBus = m_EventManager;
            m_EventManager.StartListening(Bindings.Events.OnGameEnd, m_GameEndHandler);
        }
        if (m_SubscribedScreens is null && m_ScreenManager is not null)
        {
            m_SubscribedScreens = m_ScreenManager;
            m_ScreenManager.OnBeforeSwitchScene += m_BeforeSwitchHandler;
        }
    }

    protected override void OnDisable()
    {
        if (m_SubscribedSelf)
        {
            m_SubscribedSelf = false;
            OnStateChange -= m_StateChangeHandler;
        }
        // The bus may be gone before the customer during teardown, so it is told to stop only
        // while alive; the reference is dropped in either case, which lets the next enable
        // subscribe again.
        if (m_SubscribedBus.IsAlive())
        {
            m_SubscribedBus!.StopListening(Bindings.Events.OnGameEnd, m_GameEndHandler);
        }
        m_SubscribedBus = null;
        if (m_SubscribedScreens is not null)
        {
            m_SubscribedScreens.OnBeforeSwitchScene -= m_BeforeSwitchHandler;
            m_SubscribedScreens = null;
        }
    }

    /// <summary>
    /// Tweens are held by the engine, not by this component, so they have to be cancelled when it
    /// goes.
    /// </summary>
    protected override void OnDestroy() => StopAllMoves();

    // ---- the look at spawn ----

    protected override void OnInit()
    {
        // Cleared first because the service cases below fill in only the picks they use; the rest
        // must read as null.
        ActiveMessyHair = null;
        ActiveBeardHair = null;
        ActiveAfroHair = null;
        HairToColor = null;
        // First pass, by customer type: costume, effect and kind of offer. Types without a case
        // keep the body as it is and go straight to the service pass.
        switch (ThisCustomerType)
        {
            case CustomerType.VIP:
            case CustomerType.VIP_AUTO:
                SpecialRequestType = SpecialRequestType.VIP_REQUEST;
                SetVIPDress();
                SpecialCustomerFX?.gameObject.SetActive(true);
                SpecialCustomerFX?.Play();
                break;
            case CustomerType.INVESTOR:
                // Must come before the service is read below: an investor is given the icon and
                // look of a hair wash, whatever service it had.
                StateDoc.ServiceType = IBServiceType.HairWash;
                SpecialRequestType = SpecialRequestType.FREE_INVESTMENT;
                BoyGO?.SetActive(false);
                SpecialBoyGO?.SetActive(true);
                VIPGO?.SetActive(false);
                InvestorGO?.SetActive(true);
                ActiveMessyHair?.gameObject.SetActive(false);
                // Indexing an empty list would throw, so an investor without groomed hair on its
                // body goes without this step.
                if (GroomedHair.Count > 0)
                {
                    GroomedHair[0].gameObject.SetActive(true);
                }
                SpecialCustomerFX?.gameObject.SetActive(true);
                SpecialCustomerFX?.Play();
                break;
        }

        var service = StateDoc.ServiceType;
        // The salon's own icon wins; the default name is used when there is no salon manager or it
        // has no icon for the service.
        RequestIcon = SalonManager?.ServiceData.IconFor(service) ?? IBServiceDataSO.DefaultIconName(service);
        // Second pass, by service: shows the problem the customer arrives with. A service without
        // a case adds nothing to the look.
        switch (service)
        {
            case IBServiceType.HairCut:
            case IBServiceType.HairTrim:
            case IBServiceType.SwordCut:
            case IBServiceType.FireCut:
            case IBServiceType.HairTattoo:
                ActiveMessyHair = ShowRandom(MessyHairs);
                break;
            case IBServiceType.HairColor:
                HairToColor = ShowRandom(GroomedHair);
                break;
            case IBServiceType.Product1:
            case IBServiceType.Product2:
                // A buyer carries its basket from the start: the layer weight and the bool below
                // put it in the carrying pose until `PayForProduct` undoes both.
                ShoppingCart?.SetActive(true);
                ProductBubble?.SetActive(true);
                ShowRandom(GroomedHair);
                Animator?.SetLayerWeight(CarryingLayer, 1f);
                Animator?.SetBool(HoldingParameter, true);
                UpdateProductCountText();
                break;
            case IBServiceType.HairWash:
            case IBServiceType.HairSpa:
            case IBServiceType.Pedicure:
            case IBServiceType.BodyMassage:
            case IBServiceType.Waxing:
                ShowRandom(GroomedHair);
                break;
            case IBServiceType.Manicure:
                CustomerNails?.EnableFullNails();
                WellDoneNails?.SetActive(true);
                ShowRandom(GroomedHair);
                break;
            case IBServiceType.NailPainting:
                WellDoneNails?.SetActive(true);
                ShowRandom(GroomedHair);
                break;
            case IBServiceType.Facial:
                DirtyFaceAlpha?.gameObject.SetActive(true);
                ShowRandom(GroomedHair);
                break;
            case IBServiceType.MakeUp:
                MakeUpFaceRenderer?.gameObject.SetActive(true);
                ShowRandom(GroomedHair);
                break;
            case IBServiceType.LiceRemoval:
                // Kept in `ActiveMessyHair` like any other untidy hair, though it is drawn from
                // the lice list.
                ActiveMessyHair = ShowRandom(LiceMessyHairs);
                if (LiceFX is not null)
                {
                    LiceFX.gameObject.SetActive(true);
                    LiceFX.Play();
                }
                if (LiceDirtFX is not null)
                {
                    LiceDirtFX.gameObject.SetActive(true);
                    LiceDirtFX.Play();
                }
                break;
            case IBServiceType.AfroCut:
                ActiveMessyHair = ShowRandom(MessyHairs);
                // Picked without being shown: the messy hair from the line above is what the
                // customer arrives with.
                ActiveAfroHair = PickRandom(AfroCutHairStyles);
                break;
            case IBServiceType.BeardTrim:
                ShowRandom(GroomedHair);
                // The beard is picked separately from the groomed hair, so any beard can meet any
                // hair-do.
                ActiveBeardHair = ShowRandom(BeardHairs);
                break;
        }
    }

    /// <summary>
    /// The bubble set on this class wins over the inherited one; callers still have to allow for
    /// neither being set.
    /// </summary>
    private GameObject? ProductBubble => m_ProductRequestBlobGO ?? ProductRequestBlobGo;

    /// <summary>
    /// An empty list gives null without drawing a random number; otherwise the index runs from 0 to
    /// Count - 1, so with three entries it is 0, 1 or 2.
    /// </summary>
    private T? PickRandom<T>(List<T> list) where T : class =>
        list.Count == 0 ? null : list[engine.Random.Next(list.Count)];

    /// <summary>
    /// Switches on the picked entry and leaves the others alone, so they must already be off for a
    /// single one to show.
    /// </summary>
    private T? ShowRandom<T>(List<T> list) where T : Component
    {
        var picked = PickRandom(list);
        picked?.gameObject.SetActive(true);
        return picked;
    }

    /// <summary>Ordinary body off; the special body with the VIP costume on.</summary>
    public void SetVIPDress()
    {
        // Sets all four objects, so an investor costume that was on is replaced and not worn
        // together with this one.
        BoyGO?.SetActive(false);
        SpecialBoyGO?.SetActive(true);
        VIPGO?.SetActive(true);
        InvestorGO?.SetActive(false);
    }

    /// <summary>
    /// The counter does not follow the number by itself: call this after
    /// `ProductsRemainingToReceive` changes. The invariant culture keeps the text the same under
    /// any regional setting.
    /// </summary>
    public void UpdateProductCountText()
    {
        ProductCountText = ProductsRemainingToReceive.ToString(CultureInfo.InvariantCulture);
        if (m_ProductCountText is not null)
        {
            m_ProductCountText.text = ProductCountText;
        }
    }

    /// <summary>
    /// Replaces the icon chosen in `OnInit`, and also paints it on the product bubble, which
    /// `OnInit` does not do.
    /// </summary>
    public void SetCustomerRequestIcon(string icon)
    {
        RequestIcon = icon;
        if (m_ProductBlobIcon is not null)
        {
            m_ProductBlobIcon.sprite = icon;
        }
    }

    /// <summary>Turns the colour of every part of the hair-do to <paramref name="color"/> over the time.</summary>
    public void ColorHairWith(Color color, float timeToColor)
    {
        if (HairToColor is null)
        {
            return;
        }
        foreach (var part in HairToColor.HairPartRenderer)
        {
            if (part is null)
            {
                continue;
            }
            // Recorded before the tween starts, so that a stop at any later moment finds it.
            TrackFade(part);
            part.DOColor(color, timeToColor);
        }
    }

    /// <summary>The VIP or investor makes its offer.</summary>
    public void OfferSpecialRequest() => ChangeState<VIPCustomerOfferState>();

    // ---- the service ----

    public override void EnterService(IBStation serviceStation)
    {
        // Once the game is over the whole entry is refused, the base part included, so no service
        // state can start after `OnGameEnd`.
        if (IsGameOver)
        {
            return;
        }
        base.EnterService(serviceStation);
        // Without a salon manager, or when it has no entry for the service, the entry comes from a
        // newly built standard table.
        var info = SalonManager?.ServiceInfoForServiceType(ServiceRequestType)
            ?? IBServiceTypeDict.CreateSalonTable().serviceTypeToStationTypeDict[ServiceRequestType];
        // An entry without a state type throws here, naming the service, instead of leaving the
        // customer standing in its old state unnoticed.
        ChangeState(info.CustomerServiceType ?? throw new InvalidOperationException($"{ServiceRequestType} is not a service"));
    }

    /// <summary>Walks to the reserved station and sits down to wait there.</summary>
    public override void WaitForService(IBStation atStation)
    {
        ArgumentNullException.ThrowIfNull(atStation);
        base.WaitForService(atStation);
        // The station is told and the state changed inside the callback, not at once, so both wait
        // for the walk to finish.
        MoveTo(atStation.CustomerPosRot, () =>
        {
            atStation.WaitForService();
            ChangeState<SalonCustomerWaitingForService>();
        });
    }

    public override void StartPurchasing()
    {
        if (IsGameOver)
        {
            return;
        }
        base.StartPurchasing();
        ChangeState<SalonCustomerPurchasing>();
    }

    public override void ChargeCustomerAndExitService(double zoneIncome, double profitBoost = 1d)
    {
        // The charge is made before the state changes; entering `IBCustomerExit` then starts the
        // walking animation through `OnStateChangeHandler`.
        base.ChargeCustomerAndExitService(zoneIncome, profitBoost);
        ChangeState<IBCustomerExit>();
    }

    public override void MarkCustomerReadyForPayUp(float payValue)
    {
        base.MarkCustomerReadyForPayUp(payValue);
        // Nothing is left to receive, so the bubble and counter go; the basket and carrying pose
        // stay until `PayForProduct`.
        ProductBubble?.SetActive(false);
        m_ProductCountText?.gameObject.SetActive(false);
    }

    public override void PayForProduct()
    {
        base.PayForProduct();
        ShoppingCart?.SetActive(false);
        Animator?.SetLayerWeight(CarryingLayer, 0f);
        Animator?.SetBool(HoldingParameter, false);
    }

    // ---- smooth moves and fades ----

    /// <summary>The world height the customer moves to for a service height <paramref name="height"/>.</summary>
    public float WorldHeight(float height) => m_HeightOrigin + height * m_HeightScale;

    /// <summary>Moves the customer smoothly to the service height over <paramref name="seconds"/> (game time).</summary>
    public void MoveToHeight(float height, float seconds) => transform.DOMoveY(WorldHeight(height), seconds);

    /// <summary>
    /// Takes the position as given, without the height origin and scale that `MoveToHeight`
    /// applies.
    /// </summary>
    public void MoveToPosition(Vector3 position, float seconds) => transform.DOMove(position, seconds);

    /// <summary>
    /// Keeps each renderer once, however often it is faded. A finished fade stays listed until
    /// `StopAllMoves` or `ReleaseLook` empties the list.
    /// </summary>
    internal void TrackFade(MeshRenderer renderer)
    {
        if (!m_FadingRenderers.Contains(renderer))
        {
            m_FadingRenderers.Add(renderer);
        }
    }

    /// <summary>Stops every running move of the customer's transform and every fade of its renderers.</summary>
    public void StopAllMoves()
    {
        engine.Tweens.Kill(transform);
        foreach (var renderer in m_FadingRenderers)
        {
            engine.Tweens.Kill(renderer);
        }
        m_FadingRenderers.Clear();
    }

    // ---- handlers ----

    public void OnStateChangeHandler(IBCustomer customer, Type? oldState, Type newState)
    {
        // Only walking and arriving touch the parameter; every other state leaves the last value
        // in place.
        if (newState == typeof(IBCustomerMoveTo) || newState == typeof(IBCustomerExit))
        {
            Animator?.SetFloat(ForwardParameter, MoveAnimationSpeed);
        }
        else if (newState == typeof(IBCustomerReachedDestination))
        {
            Animator?.SetFloat(ForwardParameter, 0f);
        }
    }

    public void OnGameEnd(object? data)
    {
        // Set before `EndGame`, so that anything it triggers already sees the game as over and
        // cannot start a service or a purchase.
        IsGameOver = true;
        EndGame();
    }

    /// <summary>
    /// Moves and fades end before the switch, so none keeps running on objects of the scene being
    /// left.
    /// </summary>
    public void OnBeforeSwitchScene() => StopAllMoves();

    public override void ReleaseLook()
    {
        // A customer without a look has nothing to hand on, and a second call ends here too
        // because the first one cleared the field.
        if (Look is not { } look)
        {
            return;
        }
        Look = null;
        // Nothing of this customer may act on the look once the next one wears it.
        foreach (var renderer in m_FadingRenderers)
        {
            engine.Tweens.Kill(renderer);
        }
        // Only the fades are ended: the renderers go with the look, while moves of the transform
        // belong to this customer, which may still be walking.
        m_FadingRenderers.Clear();
        // The hair pieces belong to the body being given away; with these null, a late
        // `ColorHairWith` cannot recolour the next wearer.
        ActiveMessyHair = null;
        ActiveBeardHair = null;
        ActiveAfroHair = null;
        HairToColor = null;
        // Comes after the fades are killed and the references dropped, since from here on another
        // customer may wear the body.
        look.HandBack(transform);
        Presentation.Salon.CustomerWidgets.HandBack(this);
    }
}
