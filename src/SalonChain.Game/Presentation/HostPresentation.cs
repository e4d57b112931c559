using System.Numerics;
using SalonChain.Game.Core;
using SalonChain.Game.Economy;
using SalonChain.Game.Presentation.Effects;
using SalonChain.Game.Presentation.Audio;
using SalonChain.Game.Presentation.Screens;
using SalonChain.Game.Progression.Analytics;
using SalonChain.Runtime.Audio;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Presentation;

/// <summary>
/// Gives the service host's managers their visuals: the coin counter, the loading panel and privacy page,
/// the game screen's settings, the sound emitter and music, the debug panel. Each manager calls
/// <see cref="Configure"/> at the start of its <c>Init</c>; whatever is already configured is kept, so a
/// host builder may also pass it as its configure callback.
/// </summary>
public static class HostPresentation
{
    /// <summary>Where the coin counter sits, from the top centre of the screen (reference units).</summary>
    public static readonly Vector2 CoinCounterPosition = new(0, 40);

    public static void Configure(Component manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        var engine = manager.engine;
        switch (manager)
        {
            case CurrencyManager currency:
                currency.m_CoinsUI ??= CurrencyPanelUI.Create(engine, currency.transform, Bindings.Currency.Coin, CoinCounterPosition);
                break;
            case SoundManager sounds:
                if (sounds.GetComponent<AudioSource>() is null)
                {
                    sounds.gameObject.AddComponent<AudioSource>().playOnAwake = false;
                }
                if (sounds.GetComponentInChildren<BGMusic>(includeInactive: true) is null)
                {
                    // The background track lives with the host, so it carries on across scene switches.
                    BGMusic.AddTo(engine.CreateObject("BGMusic", sounds.transform));
                }
                break;
            case ScreenManager screens:
                if (screens.m_LoadingPanel is null)
                {
                    LoadingPanelView.Build(screens);
                }
                if (screens.GetComponentInChildren<PrivacyPage>(includeInactive: true) is null)
                {
                    PrivacyPage.Create(engine, screens.transform);
                }
                if (screens.m_SceneBuildIndices.Count == 0)
                {
                    screens.m_SceneBuildIndices["Boot"] = 0;
                    screens.m_SceneBuildIndices["Game"] = 1;
                }
                break;
            case UIManager ui:
                if (ui.m_UIObjects.Count == 0)
                {
                    ui.m_UIObjects.Add(SettingsHud.Build(engine, ui.transform));
                    ui.m_SceneToCanvasTypeConfig.Add(new UIManager.SceneToCanvasType { SceneBuildIndex = 1, CanvasType = Bindings.GameCanvasScreenTypes.GameScreen });
                }
                break;
            case ParticleManager particles:
                if (particles.particlesConfiguration.Count == 0)
                {
                    Salon.SalonParticles.Register(engine);
                    foreach (var particle in Enum.GetValues<Bindings.Particles>())
                    {
                        particles.particlesConfiguration.Add(new ParticleManager.Config
                        {
                            particle = particle,
                            particleSystem = Salon.SalonParticles.KeyOf(particle),
                            // The poof bursts from a crate's middle, not from the floor under it.
                            positionOffset = particle == Bindings.Particles.UnlockPoof ? new Vector3(0, 0.6f, 0) : Vector3.Zero,
                        });
                    }
                }
                break;
            case GlobalPoolManager pools:
                if (pools.m_PoolTemplates.Count == 0)
                {
                    Salon.ProductTemplates.RegisterItems(engine);
                    // One pool per item kind (bills and every product), under the kind's pool id.
                    foreach (var item in Enum.GetValues<Game.Business.Products.Item.Type>())
                    {
                        pools.m_PoolTemplates[Game.Business.Products.ItemTypeExtentions.PoolId(item)] = Salon.ProductTemplates.ItemKey(item);
                    }
                }
                break;
            case DebugManager debug:
                if (debug.m_Panel is null && DebugManager.IsDebugBuild)
                {
                    DebugPanelView.Build(debug);
                }
                break;
        }
    }
}
