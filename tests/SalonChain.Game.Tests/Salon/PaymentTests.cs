/*
 * Checks what a served customer pays and how long the work takes before the payment. Most tests
 * open a salon with one haircut chair through OpenWithChair, change the session data, an upgrade
 * or a multiplier, and then let a customer run to its exit while watching the coins. Session
 * entries act as boosts that last while they are present. Tests that need a zone with its own time
 * upgrade, or a chair without a zone, build the salon themselves and set m_Player directly.
 */
using System.Numerics;
using SalonChain.Game.Business;
using SalonChain.Game.Business.Customers;
using SalonChain.Game.Business.Employees;
using SalonChain.Game.Progression.Upgrades;
using SalonChain.Game.Salon;
using SalonChain.Game.Salon.Customers;
using SalonChain.Game.Salon.Employees;
using SalonChain.Game.Salon.Stations;

namespace SalonChain.Game.Tests.Salon;

public sealed class PaymentTests : IDisposable
{
    private readonly SalonFixture m_f = new();
    /// <summary>
    /// Null until OpenWithChair or the test itself adds the player, so it must not be read before
    /// then.
    /// </summary>
    private SalonEmployee m_Player = null!;

    public void Dispose() => m_f.Dispose();

    /// <summary>
    /// The default income of 10 is the base of the amounts expected below, such as 30 under a
    /// triple boost.
    /// </summary>
    private void OpenWithChair(double income = 10)
    {
        m_f.AddStation<HairCutStation>("Hair1", new Vector3(5, 0, 3), income: income);
        m_Player = m_f.AddEmployee("Player", IBEmployeeType.Player, new Vector3(2, 0, 2));
        m_f.Open();
    }

    /// <summary>Serves one customer through the whole loop and returns what the coin balance rose by.</summary>
    private double ServeOne(float feeMultiplier = 1f)
    {
        // Measuring the rise and not the balance lets a test serve several customers in a row and
        // judge each payment by itself.
        var before = m_f.Coins;
        var customer = m_f.Spawn(IBServiceType.HairCut, feeMultiplier: feeMultiplier);
        // The fee has been credited by the time the customer enters IBCustomerExit, so the balance
        // can be read at once.
        m_f.TickUntil(() => customer.CurrentState == typeof(IBCustomerExit));
        return m_f.Coins - before;
    }

    /// <summary>
    /// The last row combines all the factors: 12 × 2 × 2 × 1.5 = 72. The rows before it change one
    /// factor at a time, so a failure there points to the factor at fault.
    /// </summary>
    [Theory]
    [InlineData(10, 1f, 1f, 1.0, 10)]
    [InlineData(10, 3f, 1f, 1.0, 30)]
    [InlineData(10, 1f, 2f, 1.0, 20)]
    [InlineData(10, 1f, 10f, 1.0, 100)]
    [InlineData(12, 2f, 2f, 1.5, 72)]
    public void The_fee_is_zone_income_times_profit_boost_times_fee_multiplier_times_level_multiplier(
        double income, float profitBoost, float feeMultiplier, double levelMultiplier, double expected)
    {
        OpenWithChair(income);
        m_f.customers.LevelProfitMultiplier = levelMultiplier;
        // A boost of 1 is tested by adding no entry at all, which also covers the default used
        // when the session holds none.
        if (profitBoost != 1f)
        {
            m_f.session.AddDataToSession(SalonEmployee.ProfitMultiplierKey, new SpecialRequestSessionData(SpecialRequestType.PROFIT_MULTIPLIER, profitBoost));
        }

        Assert.Equal(expected, ServeOne(feeMultiplier), 6);
        Assert.Equal(expected, m_f.customers.CoinsEarned, 6);
    }

    [Fact]
    public void The_profit_boost_applies_while_present_and_returns_to_one_not_to_an_earlier_value()
    {
        OpenWithChair();
        var key = SalonEmployee.ProfitMultiplierKey;
        m_f.session.AddDataToSession(key, new SpecialRequestSessionData(SpecialRequestType.PROFIT_MULTIPLIER, 2f));
        // The second entry under the same key replaces the first: 10 × 3 = 30, where keeping the
        // first would give 20 and multiplying both would give 60.
        m_f.session.AddDataToSession(key, new SpecialRequestSessionData(SpecialRequestType.PROFIT_MULTIPLIER, 3f));
        Assert.Equal(30, ServeOne());

        m_f.session.GetAndRemoveDataFromSession<SpecialRequestSessionData>(key);

        // Removing the entry brings the factor back to 1, so the fee is 10 and not the 20 of the
        // replaced boost.
        Assert.Equal(10, ServeOne());
    }

    [Fact]
    public void Instant_service_works_for_half_a_second_without_a_bar_and_pays_a_quarter_second_after()
    {
        OpenWithChair();
        m_f.session.AddDataToSession(SalonEmployee.InstantServiceKey, new SpecialRequestSessionData(SpecialRequestType.INSTANT_SERVICE_PLAYER, 1f));
        var customer = m_f.Spawn(IBServiceType.HairCut);
        m_f.TickUntil(() => customer.CurrentState == typeof(SalonCustomerGettingHaircut));
        var look = (SalonCustomerGettingHaircut)customer.States[typeof(SalonCustomerGettingHaircut)];

        var took = m_f.TickUntil(() => customer.CurrentState == typeof(IBCustomerExit), maxSeconds: 5f);

        // Half a second of work plus a quarter second before the payment makes 0.75 s; the range
        // leaves 0.05 s on either side for whole frames.
        Assert.InRange(took, 0.7f, 0.8f);
        Assert.False(m_Player.ActionProgressBar!.isVisible);
        // The customer's look was started for the full service time; leaving the state ended it.
        Assert.Equal(8f, look.LookDuration);
        Assert.False(customer.MessyHairs[0].gameObject.activeSelf);
        Assert.Equal(10, m_f.Coins);
    }

    [Fact]
    public void Instant_service_turned_on_mid_service_completes_it_a_quarter_second_later()
    {
        OpenWithChair();
        var customer = m_f.Spawn(IBServiceType.HairCut);
        m_f.TickUntil(() => m_Player.CurrentState == typeof(SalonEmployeeDoingHairCut));
        // Two seconds into an eight-second haircut, so a payment soon afterwards can only come
        // from the boost.
        m_f.TickSeconds(2f);
        Assert.Equal(0, m_f.Coins);

        m_f.session.AddDataToSession(SalonEmployee.InstantServiceKey, new SpecialRequestSessionData(SpecialRequestType.INSTANT_SERVICE_PLAYER, 1f));
        // Stops at 0.2 s, just before the quarter second is up; the next 0.1 s reaches 0.3 s and
        // must include the payment.
        m_f.TickSeconds(0.2f);
        Assert.Equal(0, m_f.Coins);
        m_f.TickSeconds(0.1f);

        Assert.Equal(10, m_f.Coins);
        Assert.Equal(typeof(IBCustomerExit), customer.CurrentState);
    }

    [Fact]
    public void Instant_service_is_the_player_characters_alone()
    {
        OpenWithChair();
        var stylist = m_f.AddEmployee("Stylist1", IBEmployeeType.Stylist, new Vector3(-2, 0, 2));
        // The stylist joins after Open, so the test puts it into its working state by hand.
        stylist.ChangeState<IBEmployeeAvailable>();

        m_f.session.AddDataToSession(SalonEmployee.InstantServiceKey, new SpecialRequestSessionData(SpecialRequestType.INSTANT_SERVICE_PLAYER, 1f));

        Assert.True(m_Player.IsInstantServiceOn);
        Assert.False(stylist.IsInstantServiceOn);
        // Instant service wins even when the time is asked from the station. The stylist below
        // gets the ordinary 8 seconds under the same session entry.
        Assert.Equal(SalonEmployee.InstantServiceTime, m_Player.GetServiceTime(IBUpgrade.HAIR_CUT_TIME, tryFromStation: true));
        Assert.Equal(8f, stylist.GetServiceTime(IBUpgrade.HAIR_CUT_TIME, tryFromStation: false));
    }

    [Fact]
    public void The_work_time_comes_from_the_zone_and_falls_back_to_the_upgrade_with_a_log()
    {
        var chair = m_f.AddStation<HairCutStation>("Hair1", new Vector3(5, 0, 3), serviceTime: IBUpgrade.HAIR_CUT_TIME);
        // Without a zone this chair has no work time of its own, which forces the fallback.
        var loose = m_f.AddStation<HairCutStation>("Hair2", new Vector3(7, 0, 3), zone: false);
        m_Player = m_f.AddEmployee("Player", IBEmployeeType.Player, new Vector3(2, 0, 2));
        m_f.Open();
        // The two upgrades get different values so that the result tells its source: 5 comes from
        // the chair's zone, 3 from the upgrade passed to the call.
        m_f.upgrades.ApplyUpgrade(IBUpgrade.HAIR_CUT_TIME, 5f, Operation.ASSIGN);
        m_f.upgrades.ApplyUpgrade(IBUpgrade.HAIR_WASH_TIME, 3f, Operation.ASSIGN);
        // Taken as a baseline so that errors logged during the setup do not count.
        var errorsBefore = m_f.engine.Log.Count(SalonChain.Runtime.Diagnostics.LogLevel.Error);

        var routine = m_Player.ServiceRoutine(m_f.Spawn(IBServiceType.HairCut), chair);
        // One step runs the routine up to its first yield, which is far enough for the chair to
        // become the station that GetServiceTime reads.
        routine.MoveNext();
        // Asks for the wash time on purpose: the answer is still 5, because the zone's upgrade
        // takes precedence over the argument.
        Assert.Equal(5f, m_Player.GetServiceTime(IBUpgrade.HAIR_WASH_TIME, tryFromStation: true));
        routine = m_Player.ServiceRoutine(m_f.Spawn(IBServiceType.HairCut), loose);
        routine.MoveNext();
        Assert.Equal(3f, m_Player.GetServiceTime(IBUpgrade.HAIR_WASH_TIME, tryFromStation: true));

        // Exactly one new error over both lookups: the one with a zone stays silent and only the
        // fallback reports.
        Assert.Equal(errorsBefore + 1, m_f.engine.Log.Count(SalonChain.Runtime.Diagnostics.LogLevel.Error));
        Assert.True(m_f.engine.Log.Contains("Exception in GetServiceTime: ", SalonChain.Runtime.Diagnostics.LogLevel.Error));
    }

    // A work time that reaches 0 or less used to finish inside the worker's entry into its work, leaving
    // it out of the free set for good.
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_work_of_no_length_pays_on_the_next_frame_and_frees_the_worker_for_the_next_customer(float workTime)
    {
        m_f.AddStation<HairCutStation>("Hair1", new Vector3(5, 0, 3), serviceTime: IBUpgrade.HAIR_CUT_TIME);
        m_Player = m_f.AddEmployee("Player", IBEmployeeType.Player, new Vector3(2, 0, 2));
        m_f.Open();
        m_f.upgrades.ApplyUpgrade(IBUpgrade.HAIR_CUT_TIME, workTime, Operation.ASSIGN);
        var changes = new List<string>();
        // The previous state can be null, in which case the text begins with \">\".
        m_Player.OnStateChange += (_, from, to) => changes.Add(from?.Name + ">" + to.Name);

        var first = m_f.Spawn(IBServiceType.HairCut);
        m_f.TickUntil(() => m_Player.CurrentState == typeof(SalonEmployeeDoingHairCut));
        Assert.Equal(0, m_f.Coins);                                         // not paid inside the entry
        // One frame is enough for both lengths, so a negative time is handled like zero and does
        // not hold up the payment.
        m_f.Tick();
        Assert.Equal(10, m_f.Coins);
        Assert.Equal(typeof(IBEmployeeIdle), m_Player.CurrentState);
        Assert.Equal("SalonEmployeeDoingHairCut>IBEmployeeIdle", changes[^1]);
        m_f.TickUntil(() => first.CurrentState == typeof(IBCustomerExit));

        // A second customer can be served only if the player really went back to the free set,
        // which the idle state alone would not prove.
        var second = m_f.Spawn(IBServiceType.HairCut);
        m_f.TickUntil(() => second.CurrentState == typeof(IBCustomerExit), maxSeconds: 30f);
        Assert.Equal(20, m_f.Coins);
        m_f.TickUntil(() => m_f.employees.IsPlayerFree, maxSeconds: 10f);
    }
}
