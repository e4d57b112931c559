/*
 * Runs a mixed salon with random customers for ten game minutes, with and without a receptionist,
 * to catch stalls that short tests miss. Once per game second it looks at the customers present
 * and keeps the longest time spent in a single state, together with that state's name. At the end
 * it checks income, that longest time, the error log and the availability of the salon stations.
 */
using System.Numerics;
using SalonChain.Game.Business;
using SalonChain.Game.Business.Employees;
using SalonChain.Game.Business.Stations;
using SalonChain.Game.Progression.Upgrades;
using SalonChain.Game.Salon.Customers;
using SalonChain.Game.Salon.Stations;
using SalonChain.Runtime.Diagnostics;

namespace SalonChain.Game.Tests.Salon;

public sealed class SoakTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper m_out;

    public SoakTests(Xunit.Abstractions.ITestOutputHelper output) => m_out = output;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_busy_salon_keeps_serving_for_ten_game_minutes_without_anyone_getting_stuck(bool withReceptionist)
    {
        using var f = new SalonFixture(randomCustomers: true);
        f.AddStation<HairCutStation>("Hair1", new Vector3(5, 0, 3), income: 5);
        f.AddStation<HairCutStation>("Hair2", new Vector3(7.5f, 0, 3), income: 5);
        f.AddStation<HairWashStation>("Wash1", new Vector3(-5, 0, 3), income: 8);
        f.AddStation<HairColorStation>("Colour1", new Vector3(-7.5f, 0, 3), income: 9);
        f.AddEmployee("Player", IBEmployeeType.Player, new Vector3(2, 0, 1));
        f.AddEmployee("Stylist1", IBEmployeeType.Stylist, new Vector3(-2, 0, 1));
        if (withReceptionist)
        {
            // Stands at the desk's employee spot, as the desk is at the origin and that spot is
            // 0.9 to its side.
            f.AddEmployee("Receptionist", IBEmployeeType.Receptionist, new Vector3(0.9f, 0, 0));
        }
        f.Open();
        // ASSIGN replaces the current value, so the salon works with 6 whatever it had before. It
        // is applied after Open, once the managers are loaded.
        f.upgrades.ApplyUpgrade(IBUpgrade.NUMBER_OF_CUSTOMERS, 6, Operation.ASSIGN);
        var longest = 0f;
        var longestState = "";

        // A sample per second is enough, because the time in a state keeps growing until the state
        // ends; a peak is missed by a second at most.
        for (var second = 0; second < 600; second++)
        {
            f.TickSeconds(1f);
            foreach (var c in f.engine.FindObjectsOfType<SalonCustomer>())
            {
                // Waiting in line or at a station depends on the others; a single state should still end
                // well within two minutes in a salon this size.
                if (c.TimeInCurrentState > longest)
                {
                    longest = c.TimeInCurrentState;
                    longestState = c.CurrentState?.Name ?? "none";
                }
            }
        }

        // Written before the assertions, so the figures are in the output when one of them fails.
        m_out.WriteLine($"coins {f.Coins}, longest {longest:0.0} s in {longestState}, served {f.customers.CoinsEarned}");
        Assert.True(f.Coins > 100, $"coins {f.Coins}");
        Assert.InRange(longest, 0f, 120f);
        // Repeats the limit in order to put the state's name in the failure message.
        Assert.True(longest < 120f, longestState);
        Assert.Equal(0, f.engine.Log.Count(LogLevel.Error));
        Assert.All(f.stations.AllStations.Where(s => s is SalonStation), s => Assert.Equal(IBAvailabilityState.AVAILABLE, s.CurrentAvailabilityState()));
    }
}
