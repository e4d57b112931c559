/*
 * Runs a single test once for each row of a service table. For each row it builds a salon with one
 * station and the player, sets a work time and fee peculiar to that row, and records each state
 * change of customer and worker until the customer is destroyed. The recorded sequences, the
 * measured work time and the coins are then compared with the row. AddStation bridges the gap
 * between the table's runtime types and the fixture's generic method.
 */
using System.Numerics;
using SalonChain.Game.Business;
using SalonChain.Game.Business.Customers;
using SalonChain.Game.Business.Employees;
using SalonChain.Game.Business.Stations;
using SalonChain.Game.Progression.Upgrades;
using SalonChain.Game.Salon;
using SalonChain.Game.Salon.Customers;
using SalonChain.Game.Salon.Employees;
using SalonChain.Game.Salon.Stations;
using SalonChain.Runtime.Diagnostics;

namespace SalonChain.Game.Tests.Salon;

/// <summary>
/// Every service of the catalogue played from arrival to payment: one customer walks in, is taken at the
/// desk, seated at the service's station and served by the player character for the zone's time, pays the
/// zone's fee and leaves. Each row names the station, the two service states and the time upgrade, so a
/// wrong row in the game's service table or a state that reads the wrong time turns its case red.
/// </summary>
public sealed class EveryServiceScenarioTests : IDisposable
{
    private readonly SalonFixture m_f = new();

    public void Dispose() => m_f.Dispose();

    /// <summary>
    /// The columns must keep the order of the test method's parameters: service, station, worker
    /// state, customer state, time upgrade. MemberData needs a public static member, and a service
    /// without a row here is not exercised by this test.
    /// </summary>
    public static TheoryData<IBServiceType, Type, Type, Type, IBUpgrade> Catalogue => new()
    {
        { IBServiceType.HairCut, typeof(HairCutStation), typeof(SalonEmployeeDoingHairCut), typeof(SalonCustomerGettingHaircut), IBUpgrade.HAIR_CUT_TIME },
        { IBServiceType.HairWash, typeof(HairWashStation), typeof(SalonEmployeeDoingHairwash), typeof(SalonCustomerGettingHairWash), IBUpgrade.HAIR_WASH_TIME },
        { IBServiceType.HairColor, typeof(HairColorStation), typeof(SalonEmployeeDoingHairColor), typeof(SalonCustomerGettingHairColor), IBUpgrade.HAIR_COLOR_TIME },
        { IBServiceType.HairTrim, typeof(HairTrimmingStation), typeof(SalonEmployeeDoingHairTrimming), typeof(SalonCustomerGettingHairTrim), IBUpgrade.HAIR_TRIM_TIME },
        { IBServiceType.SwordCut, typeof(SwordCutStation), typeof(SalonEmplyeeDoingSwordCut), typeof(SalonCustomerGettingSwordCut), IBUpgrade.SWORD_CUT_TIME },
        { IBServiceType.HairSpa, typeof(HairSpaStation), typeof(SalonEmployeeDoingHairSpa), typeof(SalonCustomerGettingHairSpa), IBUpgrade.HAIR_SPA_TIME },
        { IBServiceType.FireCut, typeof(FireCutStation), typeof(SalonEmployeeDoingFireCut), typeof(SalonCustomerGettingFireCut), IBUpgrade.FIRE_CUT_TIME },
        { IBServiceType.HairTattoo, typeof(HairTattooStation), typeof(SalonEmployeeDoingHairTattoo), typeof(SalonCustomerGettingHairTattoo), IBUpgrade.HAIR_TATTOO_TIME },
        { IBServiceType.Manicure, typeof(ManicureStation), typeof(SalonEmployeeDoingManicure), typeof(SalonCustomerGettingManicure), IBUpgrade.MANICURE_TIME },
        { IBServiceType.NailPainting, typeof(NailPaintStation), typeof(SalonEmployeeDoingNailPaint), typeof(SalonCustomerGettingNailPaint), IBUpgrade.NAIL_PAINTING_TIME },
        { IBServiceType.Pedicure, typeof(PedicureStation), typeof(SalonEmployeeDoingPedicure), typeof(SalonCustomerGettingPedicure), IBUpgrade.PEDICURE_TIME },
        { IBServiceType.Facial, typeof(FacialStation), typeof(SalonEmployeeDoingFacial), typeof(SalonCustomerGettingFacial), IBUpgrade.FACIAL_TIME },
        { IBServiceType.MakeUp, typeof(MakeUpStation), typeof(SalonEmployeeDoingMakeUp), typeof(SalonCustomerGettingMakeUp), IBUpgrade.MAKEUP_TIME },
        { IBServiceType.BodyMassage, typeof(BodyMassageStation), typeof(SalonEmployeeDoingBodyMassage), typeof(SalonCustomerGettingBodyMassage), IBUpgrade.BODY_MASSAGE_TIME },
        { IBServiceType.Waxing, typeof(WaxingStation), typeof(SalonEmployeeDoingWaxing), typeof(SalonCustomerGettingWaxing), IBUpgrade.WAXING_TIME },
        { IBServiceType.LiceRemoval, typeof(LiceRemovalStation), typeof(SalonEmployeeDoingLiceRemoval), typeof(SalonCustomerGetingLiceService), IBUpgrade.LICE_SERVICE_TIME },
        { IBServiceType.AfroCut, typeof(AfroCutStation), typeof(SalonEmployeeDoingAfroCut), typeof(SalonCustomerGetingAfroCut), IBUpgrade.AFRO_CUT_TIME },
        { IBServiceType.BeardTrim, typeof(BeardTrimStation), typeof(SalonEmployeeDoingBeardTrim), typeof(SalonCustomerGettingBeardTrim), IBUpgrade.BEARD_TRIM_TIME },
    };

    private IBStation AddStation(Type stationType, double income, IBUpgrade timeUpgrade)
    {
        // The station type is known only at run time, so the generic method is closed by
        // reflection. The lookup is by name alone and would throw as ambiguous if SalonFixture
        // gained a public overload of AddStation.
        var add = typeof(SalonFixture).GetMethod(nameof(SalonFixture.AddStation))!.MakeGenericMethod(stationType);
        // Invoke matches arguments by position and fills in no defaults by itself, so this list
        // must be changed together with the parameters of SalonFixture.AddStation, or it compiles
        // and fails only when run.
        return (IBStation)add.Invoke(m_f, new object?[] { "Station1", new Vector3(5, 0, 3), IBAvailabilityState.AVAILABLE, true, income, timeUpgrade })!;
    }

    [Theory]
    [MemberData(nameof(Catalogue))]
    public void A_customer_of_every_service_is_served_for_the_zones_time_and_pays_the_zones_fee(
        IBServiceType service, Type stationType, Type employeeState, Type customerState, IBUpgrade timeUpgrade)
    {
        // A time and a fee of this row's own, so a row that borrows another's shows.
        var row = (int)service;
        // For a service whose enum value is 4 this gives 2 + 0.25 × 4 = 3 seconds, and the fee
        // below becomes 104. No two rows with different values share either number.
        var serviceTime = 2f + 0.25f * row;
        var fee = 100 + row;
        var station = AddStation(stationType, fee, timeUpgrade);
        var player = m_f.AddEmployee("Player", IBEmployeeType.Player, new Vector3(2, 0, 2));
        m_f.Open();
        // ASSIGN replaces the value instead of adding to it or scaling it, so the expected work
        // time is exactly serviceTime. It has to be in place before the customer is spawned.
        m_f.upgrades.ApplyUpgrade(timeUpgrade, serviceTime, Operation.ASSIGN);
        m_f.TickSeconds(1.2f);

        var customer = m_f.Spawn(service);
        var customerStates = new List<Type>();
        var employeeStates = new List<(Type State, float At)>();
        // Subscribed only after Spawn has returned, so states entered during the spawn are not
        // recorded and the expected list opens with the arrival at the desk.
        customer.OnStateChange += (_, _, s) => customerStates.Add(s);
        player.OnStateChange += (_, _, s) => employeeStates.Add((s, m_f.engine.Time.time));
        // Waits for the customer's destruction, not for the payment, so the whole exit is covered
        // and the player has had time to go idle.
        m_f.TickUntil(() => customer.IsDestroyed, maxSeconds: 120f);

        // IBCustomerReachedDestination appears twice: once at the desk and once at the station,
        // after the walk between them.
        Assert.Equal(new[]
        {
            typeof(IBCustomerReachedDestination), typeof(IBCustomerRequestingService), typeof(IBCustomerMoveTo),
            typeof(IBCustomerReachedDestination), customerState, typeof(IBCustomerExit),
        }, customerStates);
        // The first four states are the walk to the desk and the taking of the request; the last
        // four are the walk to the station, the work and the return to idle.
        Assert.Equal(new[]
        {
            typeof(IBEmployeeMoveTo), typeof(IBEmployeeReachedDestination), typeof(IBEmployeeProcessing), typeof(IBEmployeeProcessingComplete),
            typeof(IBEmployeeMoveTo), typeof(IBEmployeeReachedDestination), employeeState, typeof(IBEmployeeIdle),
        }, employeeStates.Select(e => e.State));
        // The last entry is the change to idle and the one before it the start of the work, so
        // their difference is the time worked. This relies on the sequence checked just above.
        var work = employeeStates[^1].At - employeeStates[^2].At;
        // The work may never end early. It may run over by up to 2.5/60 s, about 0.042 s, because
        // time advances in whole frames.
        Assert.InRange(work, serviceTime, serviceTime + 2.5f / 60f);
        Assert.Equal(fee, m_f.Coins);
        Assert.Equal(fee, m_f.customers.CoinsEarned);
        Assert.Equal(1, player.ServicesCompleted);
        Assert.Equal(IBStation.Status.FREE, station.CurrentStatus);
        // A work time that cannot be read from the zone falls back to the upgrade and logs an
        // error, so this also catches a right duration taken from the wrong place.
        Assert.Equal(0, m_f.engine.Log.Count(LogLevel.Error));
    }
}
