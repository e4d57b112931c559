using System.Numerics;
using SalonChain.Game.Core;
using SalonChain.Game.Economy;
using SalonChain.Game.Presentation.Audio;
using SalonChain.Runtime.Audio;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Presentation;

/// <summary>
/// Gives the service host's managers their visuals before they wake: the coin counter, the loading panel,
/// the sound emitter and music, the debug panel and the settings popup. Pass <see cref="Configure"/> as the
/// configure callback when building the host; managers it does not know are left alone.
/// </summary>
public static class HostPresentation
{
    /// <summary>Where the coin counter sits, from the top centre of the screen (reference units).</summary>
    public static readonly Vector2 CoinCounterPosition = new(0, 70);

    public static void Configure(Component manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        switch (manager)
        {
            case CurrencyManager currency:
                currency.m_CoinsUI ??= CurrencyPanelUI.Create(currency.engine, currency.transform, Bindings.Currency.Coin, CoinCounterPosition);
                break;
            case SoundManager sounds:
                if (sounds.GetComponent<AudioSource>() is null)
                {
                    var source = sounds.gameObject.AddComponent<AudioSource>();
                    source.playOnAwake = false;
                }
                // The background track lives with the host, so it carries on across scene switches.
                BGMusic.AddTo(sounds.engine.CreateObject("BGMusic", sounds.transform));
                break;
        }
    }
}
