using System.Collections;
using SalonChain.Game.Core;
using SalonChain.Game.Presentation;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Scenes;
using SalonChain.Runtime.Timing;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Presentation.Screens;

/// <summary>
/// Every scene switch and the loading panel in front of it. The panel lives on the service host, so it
/// stays on screen across the switch; its bar follows <see cref="LoadingBar"/>'s rules and completes only
/// when the level reports itself built, after which <see cref="OnAfterSwitchScene"/> is raised.
/// </summary>
public sealed class ScreenManager : Component, IVorlanManager
{
    /// <summary>Real seconds between the before-switch event and the start of the load.</summary>
    public const float LoadDelay = 0.01f;

    /// <summary>Configuration: the panel object shown while loading.</summary>
    public GameObject? m_LoadingPanel;

    /// <summary>Configuration: the bar's fill image (fill amount 0…1).</summary>
    public UiImage? m_LoadingBar;

    /// <summary>Configuration: a wipe transition (not used by the salon game).</summary>
    public GameObject? m_WipeScreen;

    /// <summary>Configuration: build index of each scene name, for the switch by name.</summary>
    public Dictionary<string, int> m_SceneBuildIndices = new(StringComparer.Ordinal);

    private readonly LoadingBar m_Bar = new();
    private Coroutine? m_Loader;
    private SceneLoadOperation? m_Load;

    /// <summary>Raised when a switch begins (the payload store commits the save file on it).</summary>
    public event Action? OnBeforeSwitchScene;

    /// <summary>Raised when the loading bar has filled, after the new level was built.</summary>
    public event Action? OnAfterSwitchScene;

    public LoadingBar Bar => m_Bar;

    public float m_TargetProgress => m_Bar.target;

    public float m_MaxTarget => m_Bar.cap;

    public bool m_ShoudlShowProgress => m_Bar.isShowingProgress;

    public float m_TargetProgressSpeed => m_Bar.speed;

    public bool m_SwitchSceneCalled => m_Bar.switchSceneCalled;

    public bool m_LevelCompleteCalled => m_Bar.levelCompleteCalled;

    public bool IsLoadingPanelVisible => m_LoadingPanel is not null ? m_LoadingPanel.activeSelf : m_Bar.isPanelVisible;

    public float LoadingFill => m_Bar.fill;

    public void Init()
    {
        HostPresentation.Configure(this);
    }

    /// <summary>
    /// The boot scene's look from its first frame: the loading panel with an empty bar, so start-up never
    /// shows a bare screen before the panel. Nothing once a level was built: then the game is on screen.
    /// </summary>
    public void ShowBootPanel()
    {
        if (!m_Bar.levelCompleteCalled)
        {
            ShowPanel();
        }
    }

    /// <summary>Shows the loading panel early, before the switch is requested (start-up).</summary>
    public void PreSwitchScene()
    {
        if (m_Bar.PreSwitch())
        {
            ShowPanel();
        }
    }

    /// <summary>Switches to the scene of build index <paramref name="sceneNumber"/> behind the loading panel.</summary>
    public void SwitchScene(int sceneNumber, bool hadPreSwitch)
    {
        m_Bar.BeginSwitch(hadPreSwitch);
        ShowPanel();
        OnBeforeSwitchScene?.Invoke();
        StartLoader(sceneNumber);
    }

    /// <summary>The same by scene name, without the before-switch event.</summary>
    public void SwitchScene(string sceneName, bool hadPreSwitch)
    {
        if (!m_SceneBuildIndices.TryGetValue(sceneName, out var index))
        {
            engine.Log.Error($"ScreenManager: no scene named \"{sceneName}\" is configured; the switch is ignored");
            return;
        }
        m_Bar.BeginSwitch(hadPreSwitch);
        ShowPanel();
        StartLoader(index);
    }

    /// <summary>The level manager reports the new level built: the bar may now run to 1.</summary>
    public void LevelLoadComplete() => m_Bar.LevelLoadComplete();

    private void StartLoader(int sceneNumber)
    {
        // A second request while one is loading replaces it rather than loading twice.
        StopCoroutine(m_Loader);
        m_Loader = StartCoroutine(Loader(sceneNumber, LoadDelay));
    }

    /// <summary>The load follows the floor chosen when the switch began (0.3 after a pre-switch).</summary>
    private IEnumerator Loader(int sceneNumber, float wait)
    {
        yield return new WaitForSecondsRealtime(wait);
        m_Load = engine.Scenes.LoadSceneAsync(sceneNumber);
        while (!m_Load.isDone)
        {
            m_Bar.ReportLoadProgress(m_Load.progress);
            yield return null;
        }
        m_Load = null;
    }

    protected override void Update()
    {
        // Real time: a paused or sped-up game must not freeze or rush the loading panel.
        var completed = m_Bar.Tick(engine.Time.unscaledDeltaTime);
        ShowFill();
        if (completed)
        {
            OnAfterSwitchScene?.Invoke();
            HidePanel();
        }
    }

    private void ShowPanel()
    {
        m_LoadingPanel?.SetActive(true);
        ShowFill();
    }

    private void HidePanel()
    {
        m_LoadingPanel?.SetActive(false);
        ShowFill();
    }

    private void ShowFill()
    {
        if (m_LoadingBar is not null)
        {
            m_LoadingBar.fillAmount = m_Bar.fill;
        }
    }
}
