using System.Collections;
using SalonChain.Game.Economy;
using SalonChain.Game.Platform;
using SalonChain.Game.Presentation.Screens;
using SalonChain.Game.Progression.Analytics;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Timing;

namespace SalonChain.Game.Core;

/// <summary>
/// The start-up manager: marks returning users, starts the publisher service and, once it is ready, applies
/// the A/B treatment, reports the start and switches from the boot scene to the game scene behind the
/// loading panel. The loading panel appears early (after 1.5 s of game time) when the publisher is slow.
/// </summary>
public sealed class VorlanGameInitializer : Component, IVorlanManager
{
    public const string ReturningUserKey = "ReturningUserKey";

    /// <summary>Game seconds after <see cref="Init"/> at which the loading panel is shown early.</summary>
    public const float PreSwitchDelay = 1.5f;

    public const int BootSceneIndex = 0;
    public const int GameSceneIndex = 1;

    public enum Phase
    {
        /// <summary>Before <see cref="Init"/>.</summary>
        None,
        Initialising,
        PreSwitched,
        Ready,
        Switching,
    }

    public ScreenManager? m_ScreenManager;
    public ABTestManager? m_ABTestManager;
    public DebugManager? m_DebugManager;

    /// <summary>Configuration: the shortest time from <see cref="Init"/> to the start of the game-scene load.</summary>
    public float m_TransitionTime = 1f;

    private float m_EnterTime;
    private bool m_HadPreSwitch;
    private IPublisherService? m_Publisher;

    /// <summary>False only on the very first launch.</summary>
    public bool IsReturningUser { get; private set; }

    /// <summary>Raised once the publisher service is ready (the rewarded-video manager initialises from it).</summary>
    public event Action? OnBrellanReady;

    public Phase CurrentPhase { get; private set; }

    public bool HadPreSwitch => m_HadPreSwitch;

    /// <summary>Real seconds the switch waited after the ready notification (for dumps and tests); negative before.</summary>
    public float TransitionDelayUsed { get; private set; } = -1f;

    public void Init()
    {
        var host = VorlanSDK.Instance;
        m_ScreenManager ??= host.GetManager<ScreenManager>();
        m_ABTestManager ??= host.GetManager<ABTestManager>();
        m_DebugManager ??= host.GetManager<DebugManager>();
        CurrentPhase = Phase.Initialising;
        m_EnterTime = engine.Time.time;
        // Start-up shows the loading panel from its first frame, never a bare screen; the coin counter
        // waits until the level shows it.
        m_ScreenManager?.ShowBootPanel();
        host.GetManager<CurrencyManager>()?.HideCurrencyUI();

        var prefs = engine.Prefs;
        var mark = prefs.GetInt(ReturningUserKey, -1);
        if (mark == -1)
        {
            prefs.SetInt(ReturningUserKey, 1);
            prefs.Save();
        }
        IsReturningUser = mark != -1;

        m_Publisher = GamePlatform.Publisher;
        m_Publisher.ready += HandlePublisherReady;
        m_Publisher.Initialize();

        Helper.ExecuteAfter(PreSwitchDelay, () =>
        {
            m_HadPreSwitch = true;
            if (CurrentPhase == Phase.Initialising)
            {
                CurrentPhase = Phase.PreSwitched;
            }
            m_ScreenManager?.PreSwitchScene();
        });
    }

    private void HandlePublisherReady()
    {
        if (m_Publisher is not null)
        {
            m_Publisher.ready -= HandlePublisherReady;
        }
        CurrentPhase = Phase.Ready;
        m_ABTestManager?.ApplyStartupTreatment(GamePlatform.Publisher, m_DebugManager);
        StatsPublisher.GameStart();
        if (engine.Scenes.activeScene.buildIndex == BootSceneIndex)
        {
            var delay = Mathf.Clamp(m_TransitionTime - (engine.Time.time - m_EnterTime), 0f, 1f);
            TransitionDelayUsed = delay;
            StartCoroutine(SwitchToGameScene(delay));
        }
        OnBrellanReady?.Invoke();
        // Shader warming: the desktop renderer compiles nothing ahead, so there is no collection to warm.
    }

    private IEnumerator SwitchToGameScene(float delay)
    {
        yield return new WaitForSecondsRealtime(delay);
        CurrentPhase = Phase.Switching;
        m_ScreenManager?.SwitchScene(GameSceneIndex, m_HadPreSwitch);
    }
}
