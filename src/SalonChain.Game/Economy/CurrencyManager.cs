using System.Globalization;
using SalonChain.Game.Core;
using SalonChain.Game.Presentation;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Economy;

/// <summary>
/// Owns the player's balances, one double per <see cref="Bindings.Currency"/>. Every change is written at
/// once to the preference store (the balances are not in the save file, so the next-salon wipe leaves them
/// alone), shown on the coin counter and announced through <see cref="OnCurrencyUpdated"/>.
/// </summary>
public sealed class CurrencyManager : Component, IVorlanManager
{
    public const string KEY_PREFIX_CURRENCY_MANAGER_CURRENCY_COUNT = "KEY_PREFIX_CURRENCY_MANAGER_CURRENCY_COUNT_";

    /// <summary>Where an unreadable balance text is kept when it is replaced by 0.</summary>
    public const string InvalidValueSuffix = "_Invalid";

    /// <summary>The developer shortcut: this key adds 10^9 of the default currency.</summary>
    public const string DeveloperKey = "C";

    public const double DeveloperAmount = 1e9;

    private Dictionary<Bindings.Currency, double> m_CurrencyToCountDict = new();

    /// <summary>Configuration: the on-screen counters.</summary>
    public CurrencyPanelUI? m_CoinsUI;

    public CurrencyPanelUI? m_JewelsUI;

    /// <summary>Configuration: the currency shown by <see cref="m_CoinsUI"/>.</summary>
    public Bindings.Currency m_DefaultCurrency = Bindings.Currency.Coin;

    /// <summary>Configuration: whether key C adds coins (a developer aid, on in every build as in the original tooling).</summary>
    public bool m_EnableDeveloperShortcut = true;

    /// <summary>Raised after every change with the currency and its new balance.</summary>
    public event Action<Bindings.Currency, double>? OnCurrencyUpdated;

    public bool IsInitialized { get; private set; }

    public static string KeyFor(Bindings.Currency currency) => KEY_PREFIX_CURRENCY_MANAGER_CURRENCY_COUNT + currency;

    public void Init()
    {
        HostPresentation.Configure(this);
        m_CurrencyToCountDict = new Dictionary<Bindings.Currency, double>();
        var prefs = engine.Prefs;
        foreach (var currency in Enum.GetValues<Bindings.Currency>())
        {
            var key = KeyFor(currency);
            var text = prefs.GetString(key, "0");
            if (!TryParseBalance(text, out var value))
            {
                // The store only ever holds texts this manager wrote, so this is damage: keep the game
                // running with 0 and the bad text aside under its own key, where nothing overwrites it.
                var aside = key + InvalidValueSuffix;
                prefs.SetString(aside, text);
                prefs.SetString(key, FormatBalance(0));
                prefs.Save();
                engine.Log.Error($"CurrencyManager: the stored {currency} balance \"{text}\" is not a number; {currency} starts at 0 and the old text is kept under \"{aside}\"");
                value = 0;
            }
            m_CurrencyToCountDict[currency] = value;
        }
        IsInitialized = true;
        m_CoinsUI?.SetText(LargeNumberCalculator.FormatNumber(GetCurrencyCount(m_DefaultCurrency)));
    }

    public double GetCurrencyCount(Bindings.Currency currency) => m_CurrencyToCountDict[currency];

    public void SetCurrencyCount(Bindings.Currency currency, double value)
    {
        if (TryStore(currency, value, "set to"))
        {
            CommonTail(currency, raiseEvent: true);
        }
    }

    public void IncrementCurrencyCountBy(Bindings.Currency currency, double value, bool raiseEvent = true)
    {
        if (TryStore(currency, GetCurrencyCount(currency) + value, "increased by " + FormatBalance(value) + " to"))
        {
            CommonTail(currency, raiseEvent);
        }
    }

    /// <summary>No lower bound: callers check the balance before spending.</summary>
    public void ReduceCurrencyCountBy(Bindings.Currency currency, double value)
    {
        if (TryStore(currency, GetCurrencyCount(currency) - value, "reduced by " + FormatBalance(value) + " to"))
        {
            CommonTail(currency, raiseEvent: true);
        }
    }

    /// <summary>
    /// A balance stays a finite number: an infinite or NaN one could not be read back at the next start
    /// and would cost the player every coin. Such a change is refused and logged; the balance keeps its value.
    /// </summary>
    private bool TryStore(Bindings.Currency currency, double newValue, string what)
    {
        if (!double.IsFinite(newValue))
        {
            engine.Log.Error($"CurrencyManager: the {currency} balance {FormatBalance(GetCurrencyCount(currency))} would be {what} {FormatBalance(newValue)}; the change is refused");
            return false;
        }
        m_CurrencyToCountDict[currency] = newValue;
        return true;
    }

    public void RemoveCurrency(Bindings.Currency currency) => SetCurrencyCount(currency, 0);

    /// <summary>The coin counter's icon: where flying coins and money go.</summary>
    public Transform? CoinsUITransform => m_CoinsUI?.IconTransform;

    public Transform? JewelsUITransform => m_JewelsUI?.IconTransform;

    public void ShowCurrencyUI() => m_CoinsUI?.gameObject.SetActive(true);

    public void HideCurrencyUI() => m_CoinsUI?.gameObject.SetActive(false);

    private void CommonTail(Bindings.Currency currency, bool raiseEvent)
    {
        var value = m_CurrencyToCountDict[currency];
        // Written into the store now; the store puts it on disk at the end of this frame, coalescing the
        // several payments a busy frame can hold into one write.
        engine.Prefs.SetString(KeyFor(currency), FormatBalance(value));
        if (currency == m_DefaultCurrency)
        {
            m_CoinsUI?.SetText(LargeNumberCalculator.FormatNumber(value));
        }
        if (raiseEvent)
        {
            OnCurrencyUpdated?.Invoke(currency, value);
        }
    }

    protected override void Update()
    {
        if (m_EnableDeveloperShortcut && IsInitialized && engine.Input.GetKeyDown(DeveloperKey))
        {
            IncrementCurrencyCountBy(m_DefaultCurrency, DeveloperAmount, true);
        }
    }

    /// <summary>Round-trip decimal text, independent of the device's culture.</summary>
    public static string FormatBalance(double value) => value.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>A finite decimal number; "NaN", "Infinity" and anything else are refused.</summary>
    public static bool TryParseBalance(string? text, out double value)
    {
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value))
        {
            return true;
        }
        value = 0;
        return false;
    }
}
