/*
 * Mirrors the coin balance into a text: enabling subscribes to the currency manager's change
 * event, disabling unsubscribes, and both the start-up read and later events end in the same text
 * update.
 */
using SalonChain.Game.Core;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Economy;

/// <summary>The older modules' coin counter: the short truncated format ("1.9K"), kept up to date while active.</summary>
public sealed class CoinsCount : Component
{
    public UiText? m_CoinsText;

    private CurrencyManager? m_CurrencyManager;

    protected override void OnEnable()
    {
        // Looked up again on enable only until a manager is found.
        m_CurrencyManager ??= VorlanSDK.HasInstance ? VorlanSDK.Instance.GetManager<CurrencyManager>() : null;
        if (m_CurrencyManager is not null)
        {
            m_CurrencyManager.OnCurrencyUpdated += HandleCurrencyUpdated;
        }
    }

    protected override void OnDisable()
    {
        if (m_CurrencyManager is not null)
        {
            m_CurrencyManager.OnCurrencyUpdated -= HandleCurrencyUpdated;
        }
    }

    protected override void Start()
    {
        // The manager's Init fills the balances without raising the event, so the first amount is
        // read here. Before Init the balance dictionary is empty and the lookup would throw, hence
        // the check.
        if (m_CurrencyManager is { IsInitialized: true })
        {
            Show(m_CurrencyManager.GetCurrencyCount(Bindings.Currency.Coin));
        }
    }

    private void HandleCurrencyUpdated(Bindings.Currency currency, double value)
    {
        // A coin counter: other currencies' balances would show as coins.
        if (currency == Bindings.Currency.Coin)
        {
            Show(value);
        }
    }

    private void Show(double value)
    {
        if (m_CoinsText is not null)
        {
            m_CoinsText.text = Constants.GetCointCountAsString(value);
        }
    }
}
