using SalonChain.Game.Business;
using SalonChain.Game.Business.Customers;
using SalonChain.Game.Progression.SpecialRequests;
using SalonChain.Game.Core.States;
using SalonChain.Game.Progression.Upgrades;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Tweening;

namespace SalonChain.Game.Salon.Customers;

/// <summary>Base of the salon customer's own states: the owning customer is taken on every entry.</summary>
public abstract class SalonCustomerState : IState
{
    protected SalonCustomer m_SalonCustomer = null!;

    public override void OnStateEnter()
    {
        base.OnStateEnter();
        m_SalonCustomer = SO<SalonCustomer>()!;
    }
}

/// <summary>Seated (or lying) at a reserved station until a worker arrives.</summary>
public sealed class SalonCustomerWaitingForService : SalonCustomerState
{
    /// <summary>The posture while waiting for each service; null: no trigger.</summary>
    public static string? PostureFor(IBServiceType service) => service switch
    {
        IBServiceType.HairCut or IBServiceType.HairColor or IBServiceType.HairTrim or IBServiceType.SwordCut
            or IBServiceType.FireCut or IBServiceType.HairTattoo or IBServiceType.LiceRemoval or IBServiceType.AfroCut
            or IBServiceType.BeardTrim => "Sit",
        IBServiceType.HairWash => "LayDown",
        _ => null,
    };

    public override void OnStateEnter()
    {
        base.OnStateEnter();
        if (PostureFor(m_SalonCustomer.ServiceRequestType) is { } trigger)
        {
            m_SalonCustomer.Animator?.SetTrigger(trigger);
        }
        if (m_SalonCustomer.Agent is { } agent)
        {
            agent.updateRotation = false;
        }
    }
}

/// <summary>A buyer standing at the shelf while its items are handed over.</summary>
public sealed class SalonCustomerPurchasing : SalonCustomerState
{
    public override void OnStateEnter()
    {
        base.OnStateEnter();
        m_SalonCustomer.Animator?.SetFloat(SalonCustomer.ForwardParameter, 0f);
    }
}

/// <summary>
/// A VIP or investor presenting its offer in the bubble over its head: a VIP taken is served like any
/// customer (and pays ten times), an investor taken pays its investment and leaves; either ignored leaves.
/// </summary>
public sealed class VIPCustomerOfferState : SalonCustomerState
{
    public const float CelebrateSeconds = 0.5f;

    private SpecialRequestManager? m_SpecialRequestManager;

    public override void OnStateEnter()
    {
        base.OnStateEnter();
        var customer = m_SalonCustomer;
        m_SpecialRequestManager = BusinessServices.Scene<SpecialRequestManager>();
        var bubble = customer.SpecialRequestUI?.GetComponent<SpecialRequestUI>();
        if (m_SpecialRequestManager is not { } manager || bubble is null || !manager.HasData(customer.SpecialRequestType))
        {
            customer.engine.Log.Error($"VIPCustomerOfferState: no offer to show for a {customer.ThisCustomerType} customer; it leaves");
            customer.ChangeState<IBCustomerExit>();
            // Nobody saw the offer: it ends as declined so the next one still comes.
            m_SpecialRequestManager?.VIPOfferDeclined();
            return;
        }
        var data = manager.GetSpecialRequestData(customer.SpecialRequestType);
        if (customer.ThisCustomerType != IBCustomer.CustomerType.INVESTOR)
        {
            data = data with { Icon = manager.GetIconForService(customer.ServiceRequestType) };
        }
        bubble.BuildFor(data, manager);
        customer.Animator?.SetTrigger("Offer");
        manager.RVOfferMade();
        bubble.Show(() => Accepted(customer, manager), () => Ignored(customer, manager));
    }

    private static void Accepted(SalonCustomer customer, SpecialRequestManager manager)
    {
        if (customer.ThisCustomerType == IBCustomer.CustomerType.INVESTOR)
        {
            manager.ActivateSpecialRequest(SpecialRequestType.FREE_INVESTMENT, _ =>
            {
                customer.Animator?.SetTrigger("Celebrate");
                customer.engine.Tweens.DelayedCall(CelebrateSeconds, () => customer.ChangeState<IBCustomerExit>(), ignoreTimeScale: false).SetTarget(customer);
            });
            return;
        }
        customer.Animator?.SetTrigger("Celebrate");
        manager.VIPOfferAccepted();
        customer.engine.Tweens.DelayedCall(CelebrateSeconds, () => customer.SalonManager?.HandleVIPCustomer(customer), ignoreTimeScale: false).SetTarget(customer);
    }

    private static void Ignored(SalonCustomer customer, SpecialRequestManager manager)
    {
        customer.ChangeState<IBCustomerExit>();
        manager.VIPOfferDeclined();
    }

    public override void OnStateExit()
    {
        m_SalonCustomer.SpecialRequestUI?.GetComponent<SpecialRequestUI>()?.Hide();
        m_SalonCustomer.Animator?.SetTrigger(SalonCustomerServiceState.ResetTrigger);
    }
}

/// <summary>
/// A customer receiving one service: seated posture layer on, turning off (it keeps the facing it took at
/// the station), the service's trigger, and the look that paces itself on the service's duration; leaving
/// ends whatever look is still running.
/// </summary>
public abstract class SalonCustomerServiceState : SalonCustomerState
{
    public const string ResetTrigger = "Reset";

    /// <summary>The posture trigger of the service.</summary>
    public abstract string Trigger { get; }

    /// <summary>Whether the navigation agent is off while the service runs (lying, reclining, seated at a table).</summary>
    public virtual bool DisablesAgent => false;

    /// <summary>The duration the look was started with (0 for services without a paced look).</summary>
    public float LookDuration { get; protected set; }

    public override void OnStateEnter()
    {
        base.OnStateEnter();
        var customer = m_SalonCustomer;
        LookDuration = 0f;
        OnServiceEnter();
        customer.Animator?.SetLayerWeight(SalonCustomer.SeatedLayer, 1f);
        customer.Animator?.SetTrigger(Trigger);
        if (customer.Agent is { } agent)
        {
            agent.updateRotation = false;
            if (DisablesAgent)
            {
                agent.enabled = false;
            }
        }
    }

    public override void OnStateExit()
    {
        var customer = m_SalonCustomer;
        OnServiceExit();
        if (customer.Agent is { } agent)
        {
            agent.updateRotation = true;
        }
        customer.Animator?.SetLayerWeight(SalonCustomer.SeatedLayer, 0f);
        customer.Animator?.SetTrigger(ResetTrigger);
        if (DisablesAgent && customer.Agent is { } disabled)
        {
            disabled.enabled = true;
        }
    }

    public override void OnGameEnd() => OnServiceGameEnd();

    protected virtual void OnServiceEnter()
    {
    }

    protected virtual void OnServiceExit()
    {
    }

    protected virtual void OnServiceGameEnd()
    {
    }

    /// <summary>The service time of the station's zone, or the upgrade's value with a log when the zone cannot tell.</summary>
    protected float ZoneTimeOr(IBUpgrade fallback)
    {
        try
        {
            var station = m_SalonCustomer.ActiveServiceStation ?? throw new InvalidOperationException("no station is being used");
            var zone = station.AssociatedStationZone ?? throw new InvalidOperationException($"{station} has no zone");
            return zone.GetIdleUpgradeSystem.GetCurrentServiceTime();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            m_SalonCustomer.engine.Log.Error("Exception in " + GetType().Name + ": " + ex.Message);
            return UpgradeValue(fallback);
        }
    }

    protected float UpgradeValue(IBUpgrade upgrade) =>
        m_SalonCustomer.IBUpgradeManager?.GetUpgradeValue(upgrade)
        ?? IBConstants.DefaultUpgradeValues.GetValueOrDefault(upgrade, IBUpgradeManager.MissingDefaultValue);

    protected void ShowRandomGroomedHair()
    {
        var list = m_SalonCustomer.GroomedHair;
        if (list.Count > 0)
        {
            list[m_SalonCustomer.engine.Random.Next(list.Count)].gameObject.SetActive(true);
        }
    }

    protected void CutMessyHair(float t) => m_SalonCustomer.ActiveMessyHair?.StartCuttingHair(t);

    protected void EndCutting() => m_SalonCustomer.ActiveMessyHair?.EndCuttingHair();
}

/// <summary>Tufts fly off one by one over the cut; the neat hair-do shows through.</summary>
public class SalonCustomerGettingHaircut : SalonCustomerServiceState
{
    public override string Trigger => "Sit";

    protected virtual IBUpgrade FallbackTime => IBUpgrade.HAIR_CUT_TIME;

    protected virtual bool TimeFromZone => true;

    protected override void OnServiceEnter()
    {
        LookDuration = TimeFromZone ? ZoneTimeOr(FallbackTime) : UpgradeValue(FallbackTime);
        StartLook(LookDuration);
    }

    protected virtual void StartLook(float t)
    {
        CutMessyHair(t);
        ShowRandomGroomedHair();
    }

    protected override void OnServiceExit() => EndCutting();

    protected override void OnServiceGameEnd() => EndCutting();
}

public sealed class SalonCustomerGettingHairTrim : SalonCustomerGettingHaircut
{
    protected override IBUpgrade FallbackTime => IBUpgrade.HAIR_TRIM_TIME;
}

/// <summary>The hair burns away where it is.</summary>
public sealed class SalonCustomerGettingFireCut : SalonCustomerGettingHaircut
{
    protected override IBUpgrade FallbackTime => IBUpgrade.FIRE_CUT_TIME;

    protected override void StartLook(float t)
    {
        m_SalonCustomer.ActiveMessyHair?.StartVanishing(t);
        ShowRandomGroomedHair();
    }
}

public sealed class SalonCustomerGetingLiceService : SalonCustomerGettingHaircut
{
    protected override IBUpgrade FallbackTime => IBUpgrade.LICE_SERVICE_TIME;

    protected override void OnServiceExit()
    {
        EndCutting();
        m_SalonCustomer.LiceDirtFX?.gameObject.SetActive(false);
        m_SalonCustomer.LiceFX?.gameObject.SetActive(false);
    }

    protected override void OnServiceGameEnd()
    {
    }
}

public sealed class SalonCustomerGettingSwordCut : SalonCustomerGettingHaircut
{
    protected override IBUpgrade FallbackTime => IBUpgrade.SWORD_CUT_TIME;

    protected override bool TimeFromZone => false;
}

/// <summary>The hair is cut and a tattoo pattern shows in its place.</summary>
public sealed class SalonCustomerGettingHairTattoo : SalonCustomerGettingHaircut
{
    protected override IBUpgrade FallbackTime => IBUpgrade.HAIR_TATTOO_TIME;

    protected override bool TimeFromZone => false;

    protected override void StartLook(float t)
    {
        CutMessyHair(t);
        var patterns = m_SalonCustomer.TattooHairs;
        if (patterns.Length > 0)
        {
            patterns[m_SalonCustomer.engine.Random.Next(patterns.Length)].SetActive(true);
        }
    }
}

/// <summary>The messy hair goes as the afro grows in part by part.</summary>
public sealed class SalonCustomerGetingAfroCut : SalonCustomerGettingHaircut
{
    protected override IBUpgrade FallbackTime => IBUpgrade.AFRO_CUT_TIME;

    protected override bool TimeFromZone => false;

    protected override void StartLook(float t)
    {
        CutMessyHair(t);
        m_SalonCustomer.ActiveAfroHair?.StartGrowingHair(t);
    }

    protected override void OnServiceExit()
    {
        EndCutting();
        m_SalonCustomer.ActiveAfroHair?.EndGrowingHair();
    }

    protected override void OnServiceGameEnd() => OnServiceExit();
}

/// <summary>The beard shrinks away.</summary>
public sealed class SalonCustomerGettingBeardTrim : SalonCustomerServiceState
{
    public override string Trigger => "Sit";

    protected override void OnServiceEnter()
    {
        LookDuration = UpgradeValue(IBUpgrade.BEARD_TRIM_TIME);
        m_SalonCustomer.ActiveBeardHair?.StartReducingHair(LookDuration);
    }

    protected override void OnServiceExit() => m_SalonCustomer.ActiveBeardHair?.EndReducingHair();

    protected override void OnServiceGameEnd() => m_SalonCustomer.ActiveBeardHair?.EndReducingHair();
}

/// <summary>Seated; the colouring worker recolours the hair.</summary>
public sealed class SalonCustomerGettingHairColor : SalonCustomerServiceState
{
    public override string Trigger => "Sit";
}

/// <summary>Lying back at the basin.</summary>
public sealed class SalonCustomerGettingHairWash : SalonCustomerServiceState
{
    public override string Trigger => "LayDown";

    public override bool DisablesAgent => true;
}

/// <summary>Sinks into the spa chair under the hood.</summary>
public sealed class SalonCustomerGettingHairSpa : SalonCustomerServiceState
{
    public const float Height = -0.9f;
    public const float MoveTime = 0.2f;

    public override string Trigger => "Sit";

    public override bool DisablesAgent => true;

    protected override void OnServiceEnter() => m_SalonCustomer.MoveToHeight(Height, MoveTime);

    protected override void OnServiceGameEnd() => m_SalonCustomer.StopAllMoves();
}

/// <summary>Lies on the massage bed.</summary>
public sealed class SalonCustomerGettingBodyMassage : SalonCustomerServiceState
{
    public const float Height = 1.35f;
    public const float MoveTime = 0.2f;

    public override string Trigger => "Massage";

    public override bool DisablesAgent => true;

    protected override void OnServiceEnter() => m_SalonCustomer.MoveToHeight(Height, MoveTime);
}

/// <summary>Reclines while the dirt on the face fades away.</summary>
public sealed class SalonCustomerGettingFacial : SalonCustomerServiceState
{
    public const float Height = -0.9f;
    public const float MoveTime = 0.2f;

    public override string Trigger => "SitFacial";

    public override bool DisablesAgent => true;

    protected override void OnServiceEnter()
    {
        LookDuration = UpgradeValue(IBUpgrade.FACIAL_TIME);
        if (m_SalonCustomer.DirtyFaceAlpha is { } dirt)
        {
            m_SalonCustomer.TrackFade(dirt);
            dirt.DOFade(0f, LookDuration);
        }
        m_SalonCustomer.MoveToHeight(Height, MoveTime);
    }
}

/// <summary>Reclines while the make-up fades in.</summary>
public sealed class SalonCustomerGettingMakeUp : SalonCustomerServiceState
{
    public override string Trigger => "SitFacial";

    public override bool DisablesAgent => true;

    protected override void OnServiceEnter()
    {
        LookDuration = UpgradeValue(IBUpgrade.MAKEUP_TIME);
        if (m_SalonCustomer.MakeUpFaceRenderer is { } face)
        {
            face.gameObject.SetActive(true);
            face.color = Color.white.WithAlpha(0f);
            m_SalonCustomer.TrackFade(face);
            face.DOFade(1f, LookDuration);
        }
    }

    protected override void OnServiceExit() => m_SalonCustomer.NormalFace?.SetActive(false);
}

/// <summary>Sits at the table while the overgrown nails break off.</summary>
public sealed class SalonCustomerGettingManicure : SalonCustomerServiceState
{
    public const float Height = -1f;
    public const float MoveTime = 0.1f;

    public override string Trigger => "SitManicure";

    public override bool DisablesAgent => true;

    protected override void OnServiceEnter()
    {
        LookDuration = UpgradeValue(IBUpgrade.MANICURE_TIME);
        m_SalonCustomer.CustomerNails?.StartVanishing(LookDuration);
        m_SalonCustomer.MoveToHeight(Height, MoveTime);
    }
}

public sealed class SalonCustomerGettingNailPaint : SalonCustomerServiceState
{
    public const float Height = -1f;
    public const float MoveTime = 0.1f;

    public override string Trigger => "SitManicure";

    public override bool DisablesAgent => true;

    protected override void OnServiceEnter() => m_SalonCustomer.MoveToHeight(Height, MoveTime);
}

public sealed class SalonCustomerGettingPedicure : SalonCustomerServiceState
{
    public override string Trigger => "SitPedicure";

    public override bool DisablesAgent => true;
}

/// <summary>Lies on the waxing bed in the waxing body while the hairs come off; the usual body comes back after.</summary>
public sealed class SalonCustomerGettingWaxing : SalonCustomerServiceState
{
    public const float MoveTime = 0.1f;

    public bool isVIPGOEnabled;
    public bool isBoyGOENabled;
    public bool isSpecialBoyGOEnabled;

    public override string Trigger => "Wax";

    public override bool DisablesAgent => true;

    protected override void OnServiceEnter()
    {
        var c = m_SalonCustomer;
        LookDuration = UpgradeValue(IBUpgrade.WAXING_TIME);
        c.WaxHairs?.MarkWaxCustomer();
        c.NakedGO?.SetActive(true);
        isVIPGOEnabled = c.VIPGO?.activeSelf ?? false;
        isBoyGOENabled = c.BoyGO?.activeSelf ?? false;
        isSpecialBoyGOEnabled = c.SpecialBoyGO?.activeSelf ?? false;
        c.VIPGO?.SetActive(false);
        c.BoyGO?.SetActive(false);
        c.SpecialBoyGO?.SetActive(false);
        c.WaxHairs?.StartVanishing(LookDuration);
        c.MoveToPosition(c.StateDoc.MoveToPosRot.Pos, MoveTime);
    }

    protected override void OnServiceExit()
    {
        var c = m_SalonCustomer;
        c.NakedGO?.SetActive(false);
        c.VIPGO?.SetActive(isVIPGOEnabled);
        c.BoyGO?.SetActive(isBoyGOENabled);
        c.SpecialBoyGO?.SetActive(isSpecialBoyGOEnabled);
    }
}
