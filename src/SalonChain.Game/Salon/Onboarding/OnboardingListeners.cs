/*
 * Keeps a tutorial's event handlers and its one currency callback together so they are hooked and
 * unhooked as a set. The owner fills the list through Add, then pairs each Attach with a Detach on
 * the same managers; a null manager is passed over.
 */
using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;
using SalonChain.Game.Economy;

namespace SalonChain.Game.Salon.Onboarding;

/// <summary>The bus events and the coin updates a tutorial listens to while it is enabled.</summary>
internal sealed class OnboardingListeners(Action<Bindings.Currency, double> onCurrencyUpdated)
{
    private readonly List<(Bindings.Events Event, Action<object?> Handler)> m_Handlers = new();

    /// <summary>
    /// Stores the pair without subscribing, so a handler added after Attach stays silent until the
    /// next Attach.
    /// </summary>
    public void Add(Bindings.Events e, Action<object?> handler) => m_Handlers.Add((e, handler));

    public void Attach(EventManager? events, CurrencyManager? currency)
    {
        foreach (var (e, handler) in m_Handlers)
        {
            events?.StartListening(e, handler);
        }
        if (currency is not null)
        {
            currency.OnCurrencyUpdated += onCurrencyUpdated;
        }
    }

    public void Detach(EventManager? events, CurrencyManager? currency)
    {
        foreach (var (e, handler) in m_Handlers)
        {
            events?.StopListening(e, handler);
        }
        if (currency is not null)
        {
            currency.OnCurrencyUpdated -= onCurrencyUpdated;
        }
    }
}
