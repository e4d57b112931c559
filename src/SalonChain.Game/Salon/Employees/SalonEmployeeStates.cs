/*
 * Runs the salon services a worker can perform, one state class per service. The abstract base
 * holds the shared sequence: entry looks up the worker, works out the duration, shows tools, fires
 * the animation trigger and starts the timed work, and exit undoes the visible parts. Subclasses
 * supply only data through overridden properties and the tool list, except hair colouring, which
 * also hooks in just before the work starts. Entry must come before exit, because exit relies on
 * the worker stored by entry.
 */
using SalonChain.Game.Business;
using SalonChain.Game.Core.States;
using SalonChain.Game.Progression.Upgrades;
using SalonChain.Game.Salon.Stations;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Salon.Employees;

/// <summary>
/// A worker performing one service: the work time from the station's zone or the service's time upgrade,
/// the service's tools in hand and its animation, the progress bar filling; on exit the tools go away.
/// </summary>
public abstract class SalonEmployeeServiceState : IState
{
    /// <summary>
    /// Fired on exit whatever the service was, so the animator needs one trigger of this name that
    /// leads out of each service animation.
    /// </summary>
    public const string ResetTrigger = "Reset";

    /// <summary>
    /// Filled on entry and kept after exit. It is null until the first entry, so hooks and
    /// overrides may use it only from then on.
    /// </summary>
    protected SalonEmployee m_SalonEmployee = null!;

    /// <summary>The service performed in this state.</summary>
    public abstract IBServiceType Service { get; }

    /// <summary>The upgrade holding the service's time.</summary>
    public abstract IBUpgrade TimeUpgrade { get; }

    /// <summary>Whether the time is first asked of the station's zone.</summary>
    public abstract bool TimeFromZone { get; }

    /// <summary>The worker's animation trigger.</summary>
    public abstract string Trigger { get; }

    /// <summary>The work time of the current service (seconds).</summary>
    public float WorkTime { get; private set; }

    /// <summary>The tools shown while the service runs.</summary>
    protected virtual IEnumerable<GameObject?> Tools(SalonEmployee employee) => Array.Empty<GameObject?>();

    /// <summary>Extra entry steps between the animation and the work.</summary>
    protected virtual void OnWorkStarting(float workTime)
    {
    }

    /// <summary>
    /// The order matters: the worker must be stored before anything reads it, and WorkTime must be
    /// set before the hook and the work receive it. Both get the same value, so an effect started
    /// in the hook can last exactly as long as the work.
    /// </summary>
    public override void OnStateEnter()
    {
        base.OnStateEnter();
        // The null-forgiving mark only silences the compiler; if the lookup finds no worker, the
        // next line throws.
        m_SalonEmployee = SO<SalonEmployee>()!;
        // The duration is read once per entry, so an upgrade bought during a service does not
        // change WorkTime until the state is entered again.
        WorkTime = m_SalonEmployee.GetServiceTime(TimeUpgrade, TimeFromZone);
        SalonEmployee.ShowTools(Tools(m_SalonEmployee), true);
        // A worker without an animator skips the animation, but the work below still runs for its
        // full time.
        m_SalonEmployee.Animator?.SetTrigger(Trigger);
        OnWorkStarting(WorkTime);
        m_SalonEmployee.DOWork(WorkTime);
    }

    /// <summary>
    /// Uses the worker stored on entry rather than looking it up again, so calling this before any
    /// entry fails on the null field.
    /// </summary>
    public override void OnStateExit()
    {
        // Tools is evaluated a second time here, not remembered from entry. An override must
        // therefore yield the same objects both times, or a tool shown on entry would stay
        // visible.
        SalonEmployee.ShowTools(Tools(m_SalonEmployee), false);
        m_SalonEmployee.Animator?.SetTrigger(ResetTrigger);
        m_SalonEmployee.ActionProgressBar?.Hide();
    }

    /// <summary>
    /// Wraps a single tool for the sequence that Tools returns. A null tool gives a one-element
    /// sequence holding null, not an empty one, so whoever reads it must accept null entries.
    /// </summary>
    protected static IEnumerable<GameObject?> One(GameObject? tool) => new[] { tool };
}

public sealed class SalonEmployeeDoingHairCut : SalonEmployeeServiceState
{
    public override IBServiceType Service => IBServiceType.HairCut;
    public override IBUpgrade TimeUpgrade => IBUpgrade.HAIR_CUT_TIME;
    public override bool TimeFromZone => true;
    public override string Trigger => "HairCut";
    protected override IEnumerable<GameObject?> Tools(SalonEmployee e) => e.SissorsGO;
}

/// <summary>
/// Has no Tools override, so the base's empty sequence is used and nothing is shown or hidden in
/// the hands.
/// </summary>
public sealed class SalonEmployeeDoingHairwash : SalonEmployeeServiceState
{
    public override IBServiceType Service => IBServiceType.HairWash;
    public override IBUpgrade TimeUpgrade => IBUpgrade.HAIR_WASH_TIME;
    public override bool TimeFromZone => true;
    public override string Trigger => "HairWash";
}

/// <summary>
/// Holds one object rather than a list, hence the wrapping with One; the beard trim state shows the
/// same trimmer.
/// </summary>
public sealed class SalonEmployeeDoingHairTrimming : SalonEmployeeServiceState
{
    public override IBServiceType Service => IBServiceType.HairTrim;
    public override IBUpgrade TimeUpgrade => IBUpgrade.HAIR_TRIM_TIME;
    public override bool TimeFromZone => true;
    public override string Trigger => "Trim";
    protected override IEnumerable<GameObject?> Tools(SalonEmployee e) => One(e.Trimmer);
}

/// <summary>Colouring: one random colour of the station's palette for both the spray and the hair.</summary>
public sealed class SalonEmployeeDoingHairColor : SalonEmployeeServiceState
{
    public override IBServiceType Service => IBServiceType.HairColor;
    public override IBUpgrade TimeUpgrade => IBUpgrade.HAIR_COLOR_TIME;
    public override bool TimeFromZone => false;
    /// <summary>
    /// Shares its trigger with the hair cut and afro cut states, so renaming it in the animator
    /// affects all three. The spray can is what sets this state apart in the hands.
    /// </summary>
    public override string Trigger => "HairCut";
    protected override IEnumerable<GameObject?> Tools(SalonEmployee e) => e.SprayCan;

    /// <summary>
    /// Runs after the tools are shown and before the work starts, so the spray already has its
    /// colour when the work begins.
    /// </summary>
    protected override void OnWorkStarting(float workTime)
    {
        // At any other kind of station, or with none, there is no palette to draw from. Only the
        // recolouring is skipped; the base still starts the work, so the service takes its normal
        // time.
        if (m_SalonEmployee.ActiveStation is not HairColorStation station)
        {
            return;
        }
        // Drawn once and kept in a local, because a second random call could give the hair a
        // different colour from the spray.
        var colour = station.GetRandomColor();
        m_SalonEmployee.ChangeSprayParticlesColor(colour);
        // Receives the full work time, for example 4 seconds of colouring for a 4 second service.
        // Without an active customer only the spray changes colour.
        m_SalonEmployee.ActiveSalonCustomer?.ColorHairWith(colour, workTime);
    }
}

public sealed class SalonEmplyeeDoingSwordCut : SalonEmployeeServiceState
{
    public override IBServiceType Service => IBServiceType.SwordCut;
    public override IBUpgrade TimeUpgrade => IBUpgrade.SWORD_CUT_TIME;
    public override bool TimeFromZone => false;
    public override string Trigger => "SwordCut";
    protected override IEnumerable<GameObject?> Tools(SalonEmployee e) => e.SwordsGO;
}

public sealed class SalonEmployeeDoingHairSpa : SalonEmployeeServiceState
{
    public override IBServiceType Service => IBServiceType.HairSpa;
    public override IBUpgrade TimeUpgrade => IBUpgrade.HAIR_SPA_TIME;
    public override bool TimeFromZone => false;
    public override string Trigger => "HairSpa";
}

/// <summary>
/// Asks the zone for its time first, unlike the sword cut, which also works with a pair of special
/// tools but goes by its upgrade.
/// </summary>
public sealed class SalonEmployeeDoingFireCut : SalonEmployeeServiceState
{
    public override IBServiceType Service => IBServiceType.FireCut;
    public override IBUpgrade TimeUpgrade => IBUpgrade.FIRE_CUT_TIME;
    public override bool TimeFromZone => true;
    public override string Trigger => "FireCut";
    protected override IEnumerable<GameObject?> Tools(SalonEmployee e) => e.CombsGO;
}

public sealed class SalonEmployeeDoingHairTattoo : SalonEmployeeServiceState
{
    public override IBServiceType Service => IBServiceType.HairTattoo;
    public override IBUpgrade TimeUpgrade => IBUpgrade.HAIR_TATTOO_TIME;
    public override bool TimeFromZone => false;
    public override string Trigger => "HairTattoo";
    protected override IEnumerable<GameObject?> Tools(SalonEmployee e) => e.TattooBladesGO;
}

public sealed class SalonEmployeeDoingManicure : SalonEmployeeServiceState
{
    public override IBServiceType Service => IBServiceType.Manicure;
    public override IBUpgrade TimeUpgrade => IBUpgrade.MANICURE_TIME;
    public override bool TimeFromZone => false;
    public override string Trigger => "Manicure";
    protected override IEnumerable<GameObject?> Tools(SalonEmployee e) => e.ManicureBlades;
}

public sealed class SalonEmployeeDoingNailPaint : SalonEmployeeServiceState
{
    public override IBServiceType Service => IBServiceType.NailPainting;
    public override IBUpgrade TimeUpgrade => IBUpgrade.NAIL_PAINTING_TIME;
    public override bool TimeFromZone => false;
    public override string Trigger => "NailPaint";
    protected override IEnumerable<GameObject?> Tools(SalonEmployee e) => e.NailPaintBrushes;
}

public sealed class SalonEmployeeDoingPedicure : SalonEmployeeServiceState
{
    public override IBServiceType Service => IBServiceType.Pedicure;
    public override IBUpgrade TimeUpgrade => IBUpgrade.PEDICURE_TIME;
    public override bool TimeFromZone => false;
    public override string Trigger => "Pedicure";
}

public sealed class SalonEmployeeDoingFacial : SalonEmployeeServiceState
{
    public override IBServiceType Service => IBServiceType.Facial;
    public override IBUpgrade TimeUpgrade => IBUpgrade.FACIAL_TIME;
    public override bool TimeFromZone => false;
    public override string Trigger => "Facial";
}

public sealed class SalonEmployeeDoingMakeUp : SalonEmployeeServiceState
{
    public override IBServiceType Service => IBServiceType.MakeUp;
    public override IBUpgrade TimeUpgrade => IBUpgrade.MAKEUP_TIME;
    public override bool TimeFromZone => false;
    public override string Trigger => "MakeUp";
    protected override IEnumerable<GameObject?> Tools(SalonEmployee e) => e.MakeupBrushes;
}

public sealed class SalonEmployeeDoingBodyMassage : SalonEmployeeServiceState
{
    public override IBServiceType Service => IBServiceType.BodyMassage;
    public override IBUpgrade TimeUpgrade => IBUpgrade.BODY_MASSAGE_TIME;
    public override bool TimeFromZone => false;
    public override string Trigger => "BodyMassage";
}

public sealed class SalonEmployeeDoingWaxing : SalonEmployeeServiceState
{
    public override IBServiceType Service => IBServiceType.Waxing;
    public override IBUpgrade TimeUpgrade => IBUpgrade.WAXING_TIME;
    public override bool TimeFromZone => false;
    public override string Trigger => "Wax";
    protected override IEnumerable<GameObject?> Tools(SalonEmployee e) => One(e.WaxTape);
}

public sealed class SalonEmployeeDoingLiceRemoval : SalonEmployeeServiceState
{
    public override IBServiceType Service => IBServiceType.LiceRemoval;
    public override IBUpgrade TimeUpgrade => IBUpgrade.LICE_SERVICE_TIME;
    public override bool TimeFromZone => true;
    public override string Trigger => "LiceRemoval";
    protected override IEnumerable<GameObject?> Tools(SalonEmployee e) => e.LiceEquimentsGO;
}

/// <summary>
/// Looks the same as the plain hair cut, with the same scissors and trigger, but has its own
/// service and time upgrade and does not ask the zone for the time.
/// </summary>
public sealed class SalonEmployeeDoingAfroCut : SalonEmployeeServiceState
{
    public override IBServiceType Service => IBServiceType.AfroCut;
    public override IBUpgrade TimeUpgrade => IBUpgrade.AFRO_CUT_TIME;
    public override bool TimeFromZone => false;
    public override string Trigger => "HairCut";
    protected override IEnumerable<GameObject?> Tools(SalonEmployee e) => e.SissorsGO;
}

/// <summary>
/// Differs from hair trimming in its trigger and time source, though both use the one trimmer
/// object.
/// </summary>
public sealed class SalonEmployeeDoingBeardTrim : SalonEmployeeServiceState
{
    public override IBServiceType Service => IBServiceType.BeardTrim;
    public override IBUpgrade TimeUpgrade => IBUpgrade.BEARD_TRIM_TIME;
    public override bool TimeFromZone => false;
    public override string Trigger => "BeardTrim";
    protected override IEnumerable<GameObject?> Tools(SalonEmployee e) => One(e.Trimmer);
}
