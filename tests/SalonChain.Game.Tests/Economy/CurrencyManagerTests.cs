/*
 * Tests the currency balances from end to end: the value in memory, the text stored in the
 * engine's preferences, the on-screen coin counter and the update event. Each test calls Boot to
 * start a host with the managers it needs, which lets a test plant stored values beforehand or
 * start a second time after a restart. Boot also replaces the manager and empties the recorded
 * events. The culture is fixed for each test and restored afterwards, because the counter text
 * depends on it.
 */
using System.Globalization;
using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;
using SalonChain.Game.Core.Persistence;
using SalonChain.Game.Core.Settings;
using SalonChain.Game.Economy;
using SalonChain.Game.Presentation;
using SalonChain.Game.Tests.Core;
using SalonChain.Runtime.Diagnostics;

namespace SalonChain.Game.Tests.Economy;

public sealed class CurrencyManagerTests : IDisposable
{
    /// <summary>
    /// Spelled out here and not taken from the manager, so a change to the key format, which would
    /// orphan stored balances, makes these tests fail.
    /// </summary>
    private const string CoinKey = "KEY_PREFIX_CURRENCY_MANAGER_CURRENCY_COUNT_Coin";
    private const string StarKey = "KEY_PREFIX_CURRENCY_MANAGER_CURRENCY_COUNT_Star";
    private readonly CoreTestContext m_ctx = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture from before
    /// the switch to the invariant one.
    /// </summary>
    private readonly CultureInfo m_savedCulture = CultureInfo.CurrentCulture;
    private readonly List<(Bindings.Currency Currency, double Value)> m_events = new();
    /// <summary>
    /// Null until Boot runs, so each test has to call Boot before it uses the manager or
    /// CounterText.
    /// </summary>
    private CurrencyManager m_currency = null!;

    public CurrencyManagerTests()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = m_savedCulture;
        m_ctx.Dispose();
    }

    /// <summary>
    /// Kept out of the constructor because stored balances are read during startup: a test that
    /// needs a certain stored value must write it first.
    /// </summary>
    private CurrencyManager Boot()
    {
        var host = HostBuilder.CreateHost(m_ctx.engine,
            new[] { typeof(DBManager), typeof(EventManager), typeof(SettingsManager), typeof(CurrencyManager) },
            HostPresentation.Configure);
        m_currency = host.GetManager<CurrencyManager>()!;
        // Cleared before subscribing, so after a second boot the list holds only events from the
        // new manager.
        m_events.Clear();
        m_currency.OnCurrencyUpdated += (c, v) => m_events.Add((c, v));
        return m_currency;
    }

    private string CounterText => m_currency.m_CoinsUI!.Text;

    [Fact]
    public void First_start_has_every_balance_at_zero_and_the_counter_at_0()
    {
        Boot();
        // Runs over the enum itself, so a currency added later is covered without changing the
        // test.
        foreach (var currency in Enum.GetValues<Bindings.Currency>())
        {
            Assert.Equal(0, m_currency.GetCurrencyCount(currency));
        }
        Assert.Equal("0", CounterText);
        Assert.False(m_ctx.engine.Prefs.HasKey(CoinKey));               // a missing key simply reads as 0
    }

    [Fact]
    public void Earning_and_spending_store_the_exact_text_update_the_counter_and_raise_events()
    {
        Boot();
        m_currency.IncrementCurrencyCountBy(Bindings.Currency.Coin, 1500.25, raiseEvent: true);
        Assert.Equal("1500.25", m_ctx.engine.Prefs.GetString(CoinKey));
        Assert.Equal("1.5K", CounterText);

        m_currency.IncrementCurrencyCountBy(Bindings.Currency.Coin, 100, raiseEvent: false);
        Assert.Equal("1600.25", m_ctx.engine.Prefs.GetString(CoinKey)); // stored and shown, but silent
        Assert.Equal("1.6K", CounterText);
        Assert.Single(m_events);

        // 1600.25 - 2095 = -494.75, which the counter rounds to -495.
        m_currency.ReduceCurrencyCountBy(Bindings.Currency.Coin, 2095);   // no lower bound
        Assert.Equal(-494.75, m_currency.GetCurrencyCount(Bindings.Currency.Coin));
        Assert.Equal("-495", CounterText);

        // Raises an event without being asked to, so raiseEvent is on by default.
        m_currency.IncrementCurrencyCountBy(Bindings.Currency.Star, 3);
        Assert.Equal("-495", CounterText);                               // the counter shows coins only
        Assert.Equal("3", m_ctx.engine.Prefs.GetString(StarKey));

        // Removal behaves like setting the balance to 0: the counter and the listeners both learn
        // of it.
        m_currency.RemoveCurrency(Bindings.Currency.Coin);
        Assert.Equal("0", CounterText);
        // Events carry the new balance, not the amount of the change. The silent 100 has no entry
        // here, though it is contained in the -494.75.
        Assert.Equal(
            new[]
            {
                (Bindings.Currency.Coin, 1500.25),
                (Bindings.Currency.Coin, -494.75),
                (Bindings.Currency.Star, 3.0),
                (Bindings.Currency.Coin, 0.0),
            },
            m_events);
    }

    [Theory]
    [InlineData(double.MaxValue, "increase")]
    [InlineData(double.PositiveInfinity, "increase")]
    [InlineData(double.NaN, "increase")]
    [InlineData(double.MaxValue, "reduce")]
    [InlineData(double.PositiveInfinity, "set")]
    [InlineData(double.NaN, "set")]
    public void A_change_that_would_make_a_balance_non_finite_is_refused_and_logged(double amount, string change)
    {
        Boot();
        // Starts at the edge of the range on the side of the change, so that MaxValue + MaxValue
        // overflows to infinity and -MaxValue - MaxValue to negative infinity. An ordinary balance
        // would stay finite with the MaxValue rows.
        m_currency.SetCurrencyCount(Bindings.Currency.Coin, change == "reduce" ? -double.MaxValue : double.MaxValue);
        // Drops the event raised by the setup, so that the later check for no events concerns the
        // refused change alone.
        m_events.Clear();
        var before = m_currency.GetCurrencyCount(Bindings.Currency.Coin);
        var storedBefore = m_ctx.engine.Prefs.GetString(CoinKey);
        var shownBefore = CounterText;

        switch (change)
        {
            case "increase": m_currency.IncrementCurrencyCountBy(Bindings.Currency.Coin, amount); break;
            case "reduce": m_currency.ReduceCurrencyCountBy(Bindings.Currency.Coin, amount); break;
            default: m_currency.SetCurrencyCount(Bindings.Currency.Coin, amount); break;
        }

        // A refusal must leave all four in step: the balance, the stored text, the counter and the
        // listeners.
        Assert.Equal(before, m_currency.GetCurrencyCount(Bindings.Currency.Coin));
        Assert.Equal(storedBefore, m_ctx.engine.Prefs.GetString(CoinKey));
        Assert.Equal(shownBefore, CounterText);
        Assert.Empty(m_events);
        Assert.True(m_ctx.engine.Log.Contains("the change is refused", LogLevel.Error));

        // Moves back towards zero in both cases, so the result is finite. The amount is as large
        // as 1e300 because a small one would vanish in rounding next to MaxValue.
        m_currency.ReduceCurrencyCountBy(Bindings.Currency.Coin, change == "reduce" ? -1e300 : 1e300);  // still usable
        Assert.Single(m_events);
    }

    [Fact]
    public void Balances_survive_a_restart_and_the_save_file_wipe()
    {
        Boot();
        // The sum is 0.30000000000000004, so text cut to fewer digits would come back as a
        // different number and fail the exact comparison after the restart.
        m_currency.SetCurrencyCount(Bindings.Currency.Coin, 0.1 + 0.2);     // not a short decimal: must round-trip
        m_currency.SetCurrencyCount(Bindings.Currency.Jewel, 7);
        // Balances are kept in the preferences and not in this database, so wiping it must not
        // touch them.
        VorlanSDK.Instance.GetManager<DBManager>()!.DeleteDB();
        m_ctx.Tick();                                                       // the store writes at the end of the frame

        m_ctx.Restart();
        // Builds new managers, so the balances below can only have come from the preferences.
        Boot();
        Assert.Equal(0.1 + 0.2, m_currency.GetCurrencyCount(Bindings.Currency.Coin));
        Assert.Equal(7, m_currency.GetCurrencyCount(Bindings.Currency.Jewel));
        Assert.Equal("0", CounterText);                                     // "0.3" rounds to 0 below 1000
    }

    /// <summary>
    /// "NaN" and "Infinity" are texts that double parsing accepts, so a check for parse failure
    /// alone would let them through; the loaded value also has to be finite.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("12,5")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("")]
    public void A_stored_balance_that_is_not_a_number_starts_at_zero_is_logged_and_kept_aside(string bad)
    {
        // Planted before Boot, which is when balances are read.
        m_ctx.engine.Prefs.SetString(CoinKey, bad);
        m_ctx.engine.Prefs.SetString(StarKey, "42");
        Boot();

        Assert.Equal(0, m_currency.GetCurrencyCount(Bindings.Currency.Coin));
        Assert.Equal(42, m_currency.GetCurrencyCount(Bindings.Currency.Star)); // the others are untouched
        // The unreadable text is copied to a second key before the main one becomes "0", so the
        // player's old value can still be inspected.
        Assert.Equal(bad, m_ctx.engine.Prefs.GetString(CoinKey + CurrencyManager.InvalidValueSuffix));
        Assert.Equal("0", m_ctx.engine.Prefs.GetString(CoinKey));
        Assert.True(m_ctx.engine.Log.Contains("is not a number", LogLevel.Error));

        m_currency.IncrementCurrencyCountBy(Bindings.Currency.Coin, 10);   // the game goes on
        Assert.Equal(10, m_currency.GetCurrencyCount(Bindings.Currency.Coin));
    }

    [Fact]
    public void Key_C_adds_a_billion_coins_each_time_it_goes_down()
    {
        Boot();
        // The key stays down until it is released, so the five further ticks test holding it.
        m_ctx.engine.Input.QueueKeyDown("C");
        m_ctx.Tick();
        m_ctx.Tick(5);                                                       // held: no repeat
        Assert.Equal(1e9, m_currency.GetCurrencyCount(Bindings.Currency.Coin));
        Assert.Equal("1B", CounterText);
        Assert.Single(m_events);

        // Release and press are queued for the same frame and must still count as a new press,
        // adding the second billion.
        m_ctx.engine.Input.QueueKeyUp("C");
        m_ctx.engine.Input.QueueKeyDown("C");
        m_ctx.Tick();
        Assert.Equal(2e9, m_currency.GetCurrencyCount(Bindings.Currency.Coin));
    }

    [Fact]
    public void The_counter_punches_once_per_change_unless_already_punching_and_returns_to_its_scale()
    {
        Boot();
        m_ctx.Tick();
        var counter = m_currency.m_CoinsUI!;
        var text = counter.CurrencyText!.transform;
        // Taken before the first punch, as the value the text has to return to exactly.
        var start = text.localScale;

        m_currency.IncrementCurrencyCountBy(Bindings.Currency.Coin, 10);
        m_currency.IncrementCurrencyCountBy(Bindings.Currency.Coin, 10);      // while punching: no second punch
        m_currency.IncrementCurrencyCountBy(Bindings.Currency.Star, 10);      // another currency: ignored
        // Three changes but one punch, while the text already shows both coin changes: skipping
        // the animation must not skip the update.
        Assert.Equal(1, counter.PunchCount);
        Assert.Equal("20", counter.Text);
        // Four frames are about 0.07 s, inside the 0.15 s punch, so the scale is caught while it
        // differs.
        m_ctx.Tick(4);
        Assert.NotEqual(start, text.localScale);

        // Fourteen frames in all, about 0.23 s.
        m_ctx.Tick(10);                                                       // 0.15 s is over
        Assert.False(counter.IsPunching);
        Assert.Equal(start, text.localScale);
        m_currency.IncrementCurrencyCountBy(Bindings.Currency.Coin, 10);
        Assert.Equal(2, counter.PunchCount);
    }

    [Fact]
    public void Show_and_hide_toggle_the_counter()
    {
        Boot();
        m_currency.HideCurrencyUI();
        Assert.False(m_currency.m_CoinsUI!.gameObject.activeSelf);
        // Earned while the counter is hidden; the text has to be correct once it is shown again.
        m_currency.IncrementCurrencyCountBy(Bindings.Currency.Coin, 2000);
        m_currency.ShowCurrencyUI();
        Assert.True(m_currency.m_CoinsUI.gameObject.activeSelf);
        Assert.Equal("2K", CounterText);
        // The transform handed out is that of the icon, not of the counter as a whole.
        Assert.Same(m_currency.m_CoinsUI.IconTransform, m_currency.CoinsUITransform);
    }
}
