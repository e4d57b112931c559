/*
 * Tests the coin shower that pays a reward in parts while coins fly to the counter, with the rule
 * that the whole amount is credited exactly once however the show ends. PickCoins starts a show,
 * ticks move it on, and each landing coin credits its share through CurrencyManager. The
 * constructor sets the balance to 100 and then records each later credit, so tests can check both
 * the total and its parts. CoinShower supplies the expected split of a reward into a coin count,
 * an equal share and a remainder.
 */
using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;
using SalonChain.Game.Core.Persistence;
using SalonChain.Game.Core.Settings;
using SalonChain.Game.Economy;
using SalonChain.Game.Tests.Core;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Tests.Economy;

public sealed class CoinCollectEffectTests : IDisposable
{
    private readonly CoreTestContext m_ctx = new();
    private readonly CurrencyManager m_currency;
    private readonly CoinCollectEffect m_effect;
    /// <summary>
    /// The steps between successive balances, not the balances themselves, so each entry is one
    /// payment.
    /// </summary>
    private readonly List<double> m_credits = new();

    public CoinCollectEffectTests()
    {
        var host = HostBuilder.CreateHost(m_ctx.engine,
            new[] { typeof(DBManager), typeof(EventManager), typeof(SettingsManager), typeof(HapticManager), typeof(CurrencyManager) });
        m_currency = host.GetManager<CurrencyManager>()!;
        // Set before the handler is attached, so the opening 100 is not recorded as a credit; the
        // running value below must start at the same number.
        m_currency.SetCurrencyCount(Bindings.Currency.Coin, 100);
        var last = 100.0;
        // The event carries the new balance, so the amount paid is the difference from the one
        // before.
        m_currency.OnCurrencyUpdated += (_, v) =>
        {
            m_credits.Add(v - last);
            last = v;
        };
        m_effect = CoinCollectEffect.Create(m_ctx.engine, null);
        m_ctx.Tick();
    }

    public void Dispose() => m_ctx.Dispose();

    private double Coins => m_currency.GetCurrencyCount(Bindings.Currency.Coin);

    [Theory]
    [InlineData(0.5, 2)]     // coins that carry nothing: the remainder pays
    [InlineData(30, 2)]
    [InlineData(59.9, 2)]
    [InlineData(100, 3)]
    [InlineData(150, 5)]
    [InlineData(1000, 6)]
    [InlineData(1e15, 6)]
    public void Coin_count_is_the_whole_part_of_a_thirtieth_clamped_to_two_and_six(double total, int coins)
    {
        // For example 100 / 30 = 3.33 gives 3 coins, 59.9 / 30 = 1.99 gives 1 and is raised to 2,
        // and 1000 / 30 = 33.3 is cut to 6.
        var plan = new CoinShower(total);
        Assert.Equal(coins, plan.coinCount);
        // Compared without tolerance: the split may not lose or create any part of the reward.
        Assert.Equal(total, plan.remainder + plan.share * plan.coinCount);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(1000)]
    [InlineData(1234.5)]
    public void The_whole_total_lands_coin_by_coin(double total)
    {
        m_effect.PickCoins(total);
        // The same split that the effect is expected to make, worked out separately to get the
        // numbers to check against.
        var plan = new CoinShower(total);
        m_ctx.Tick(20);                                              // 0.25 s delay, then the burst
        Assert.Equal(plan.coinCount, m_effect.CoinsOnScreen);
        Assert.Equal(100 + plan.remainder, Coins);                   // only the remainder so far

        // The 600 frames, ten seconds, are an upper limit so that a coin that does not land can't
        // hang the test.
        m_ctx.TickUntil(() => m_effect.CoinsOnScreen == 0, 600);
        Assert.Equal(100 + total, Coins);
        // One credit for each coin, and one more when there is a remainder. A remainder of zero
        // must not raise an empty credit.
        Assert.Equal(plan.coinCount + (plan.remainder != 0 ? 1 : 0), m_credits.Count);
        // The remainder is paid first, so skipping all but the last coinCount credits leaves the
        // coin shares.
        Assert.All(m_credits.Skip(m_credits.Count - plan.coinCount), c => Assert.Equal(plan.share, c));
        Assert.Equal(0, m_effect.PendingAmount);
    }

    [Fact]
    public void Coins_fly_into_the_counter_icon()
    {
        m_effect.PickCoins(1000);
        m_ctx.Tick(20);
        var coin = m_effect.m_SourceTarget!.GetComponentsInChildren<RectTransform>().First(r => r.name == "FlyingCoin");
        var icon = m_currency.m_CoinsUI!.CurrencyImage!.rectTransform.screenRect.center;
        var start = (coin.screenRect.center - icon).Length();
        var closest = start;
        // The distance is read before each tick, so a destroyed coin is not measured. The last
        // reading is thus from just before the landing, which is why the check below asks for near
        // and not for zero.
        for (var i = 0; i < 600 && !coin.IsDestroyed; i++)
        {
            closest = Math.Min(closest, (coin.screenRect.center - icon).Length());
            m_ctx.Tick();
        }
        Assert.True(coin.IsDestroyed);
        // Keeps the next check meaningful: from 400 away a coin has to come within 100, while one
        // that started beside the icon would prove little.
        Assert.True(start > 100f);
        Assert.True(closest < start * 0.25f, $"closest {closest} of {start}");
    }

    [Theory]
    [InlineData(5)]          // still waiting to spawn
    [InlineData(40)]         // coins bursting out
    [InlineData(75)]         // coins on their way to the counter
    public void Cutting_the_show_short_pays_what_is_still_in_flight(int framesBeforeCut)
    {
        m_effect.PickCoins(1000);
        m_ctx.Tick(framesBeforeCut);
        // Deactivation has to pay at once, since the balance is read with no tick in between.
        m_effect.gameObject.SetActive(false);
        Assert.Equal(1100, Coins);
        Assert.Equal(0, m_effect.CoinsOnScreen);

        // Reactivation must not resume the old show; 200 frames are enough for leftover coins to
        // land and pay again.
        m_effect.gameObject.SetActive(true);
        m_ctx.Tick(200);
        Assert.Equal(1100, Coins);                                  // nothing paid twice
    }

    [Fact]
    public void Destroying_the_effect_or_finishing_it_now_also_pays_everything_once()
    {
        m_effect.PickCoins(1000);
        // Starts while the first show is still running, so both amounts are open when FinishNow is
        // called: 100 + 1000 + 60 = 1160.
        m_effect.PickCoins(60);
        m_ctx.Tick(30);
        m_effect.FinishNow();
        Assert.Equal(1160, Coins);

        m_effect.PickCoins(500);
        m_ctx.Tick(50);
        // Adds the 500 to 1160. The ticks that follow would reveal a second payment by coins
        // outliving the effect.
        SalonChain.Runtime.Core.Component.Destroy(m_effect.gameObject);
        m_ctx.Tick(100);
        Assert.Equal(1660, Coins);
    }

    [Fact]
    public void A_coin_image_removed_mid_flight_still_pays_its_share()
    {
        m_effect.PickCoins(1000);
        m_ctx.Tick(20);
        // Copied to a list first, so that destroying coins doesn't disturb the sequence being
        // walked.
        foreach (var coin in m_effect.m_SourceTarget!.GetComponentsInChildren<RectTransform>().Where(r => r.name == "FlyingCoin").ToList())
        {
            SalonChain.Runtime.Core.Component.Destroy(coin.gameObject);
        }
        // Only 25 frames have passed since the start, when coins are still bursting out, so the
        // money comes from the removal and not from a landing.
        m_ctx.Tick(5);
        Assert.Equal(1100, Coins);
    }

    [Fact]
    public void A_reward_that_is_not_a_number_is_refused()
    {
        m_effect.PickCoins(double.NaN);
        m_effect.PickCoins(double.PositiveInfinity);
        // Long enough for a normal show to finish, so an accepted reward would have changed the
        // balance by now.
        m_ctx.Tick(200);
        Assert.Equal(100, Coins);
        Assert.True(m_ctx.engine.Log.Contains("refusing a reward"));
    }
}
