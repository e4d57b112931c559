using System.Text.Json.Nodes;
using SalonChain.Game.Core;
using SalonChain.Game.Economy;
using SalonChain.Game.Presentation.Screens;
using SalonChain.Game.Progression.Analytics;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Presentation;

/// <summary>The economy's, the A/B test's and the screens' part of the state dump.</summary>
public static class PresentationDump
{
    /// <summary>Adds <c>coins</c> (every currency), <c>abTest</c> (treatment and flags) and <c>loadingPanel</c> (visible, fill) and <c>camera</c> (the live camera's name).</summary>
    public static void ExtendDump(Engine engine, JsonObject dump)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(dump);
        var host = VorlanSDK.HasInstance ? VorlanSDK.Instance : null;

        var currency = host?.GetManager<CurrencyManager>();
        if (currency is { IsInitialized: true })
        {
            var coins = new JsonObject();
            foreach (var c in Enum.GetValues<Bindings.Currency>())
            {
                coins[c.ToString()] = currency.GetCurrencyCount(c);
            }
            coins["counterText"] = currency.m_CoinsUI?.Text;
            dump["coins"] = coins;
        }
        else
        {
            dump["coins"] = null;
        }

        dump["abTest"] = new JsonObject
        {
            ["treatment"] = ABTestManager.StoredTreatment(ABTest.RVOpt).ToString(),
            ["IS_RV_OPTIMIZATION_AB_C"] = ABTestManager.IS_RV_OPTIMIZATION_AB_C,
            ["IS_RV_OPTIMIZATION_AB_T1"] = ABTestManager.IS_RV_OPTIMIZATION_AB_T1,
            ["IS_RV_OPTIMIZATION_AB_T2"] = ABTestManager.IS_RV_OPTIMIZATION_AB_T2,
        };

        var screens = host?.GetManager<ScreenManager>();
        dump["loadingPanel"] = screens is null ? null : new JsonObject
        {
            ["visible"] = screens.IsLoadingPanelVisible,
            ["fill"] = Math.Round(screens.LoadingFill, 4),
            ["target"] = Math.Round(screens.m_TargetProgress, 4),
            ["switchRequested"] = screens.m_SwitchSceneCalled,
            ["levelLoaded"] = screens.m_LevelCompleteCalled,
        };

        // The switcher's live camera; the camera system's when the game scene has no switcher.
        var switcher = GameManager.Instance is BaseGameManager gm ? gm.GetManager<Cameras.CameraSwitcher>() : null;
        dump["camera"] = switcher?.CurrentCamera?.ToString() ?? engine.Cameras.liveCamera?.cameraName;
    }
}
