/*
 * Tests how ScreenManager switches scenes behind a loading panel. The fixture registers two
 * scenes, loads the first, and keeps the panel and the manager under a host that survives loads;
 * the scene builder and both switch events write to m_events, so that list shows the order of the
 * steps. A test calls SwitchScene, ticks the engine, and calls LevelLoadComplete itself in the
 * level's place, without which the panel stays up.
 */
using SalonChain.Game.Core;
using SalonChain.Game.Presentation.Screens;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Tests.Presentation;

public sealed class ScreenManagerTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly Engine m_engine;
    private readonly ScreenManager m_screens;
    private readonly GameObject m_panel;
    private readonly List<string> m_events = new();

    public ScreenManagerTests()
    {
        SingletonRegistry.ResetAll();
        m_engine = new Engine(new EngineOptions());
        m_engine.Scenes.Register(0, "Boot", _ => { });
        m_engine.Scenes.Register(1, "Game", _ => m_events.Add("game scene built"));
        m_engine.Scenes.LoadScene(0);
        var host = m_engine.CreateObject("host");
        // The switch goes on after scene 1 has replaced scene 0, so the manager and its panel must
        // not belong to the scene being left.
        m_engine.Scenes.DontDestroyOnLoad(host);
        m_panel = m_engine.CreateObject("LoadingPanel", host.transform);
        m_panel.SetActive(false);
        m_screens = m_engine.CreateObject("ScreenManager", host.transform).AddComponent<ScreenManager>();
        m_screens.m_LoadingPanel = m_panel;
        m_screens.OnBeforeSwitchScene += () => m_events.Add("before switch");
        m_screens.OnAfterSwitchScene += () => m_events.Add("after switch");
        m_screens.Init();
    }

    public void Dispose()
    {
        SingletonRegistry.ResetAll();
        Directory.Delete(m_engine.dataPath, recursive: true);
    }

    private void Run(float seconds)
    {
        // The margin keeps the float error summed up in t from adding a tick: 0.2 s is 12 ticks.
        for (var t = 0f; t < seconds - 1e-4f; t += Frame)
        {
            m_engine.Tick(Frame);
        }
    }

    [Fact]
    public void Switch_without_pre_switch_follows_the_load_to_0_9_and_completes_only_after_the_level_is_built()
    {
        m_screens.SwitchScene(1, hadPreSwitch: false);
        Assert.Equal(new[] { "before switch" }, m_events);          // raised at once, before any load
        Assert.True(m_panel.activeSelf);
        Assert.Equal(0f, m_screens.LoadingFill);

        var maxStep = 0f;
        var last = 0f;
        // 180 ticks are 3 s, ample for the load. maxStep keeps the largest rise in one frame,
        // which at 2 per second may be 2/60, about 0.033.
        for (var i = 0; i < 180; i++)
        {
            m_engine.Tick(Frame);
            maxStep = Math.Max(maxStep, m_screens.LoadingFill - last);
            last = m_screens.LoadingFill;
            Assert.True(m_screens.LoadingFill <= 0.9f);
        }
        Assert.Equal(1, m_engine.Scenes.activeScene.buildIndex);
        var held = m_screens.LoadingFill;
        Assert.InRange(held, 0.5f, 0.9f);                             // the load's last progress, capped
        Run(1f);
        Assert.Equal(held, m_screens.LoadingFill);                   // waits for the level
        Assert.True(maxStep <= 2f * Frame + 1e-5f);                  // 2 per second at most
        Assert.Equal(new[] { "before switch", "game scene built" }, m_events);
        Assert.True(m_panel.activeSelf);

        m_screens.LevelLoadComplete();
        // The closing steps need some frames after LevelLoadComplete, so the event, the hidden
        // panel and the emptied bar are checked only after 12 ticks.
        Run(0.2f);
        Assert.Equal(new[] { "before switch", "game scene built", "after switch" }, m_events);
        Assert.False(m_panel.activeSelf);
        Assert.Equal(0f, m_screens.LoadingFill);
    }

    [Fact]
    public void Pre_switch_shows_the_panel_at_once_and_holds_the_load_at_0_3_or_more()
    {
        m_screens.PreSwitchScene();
        Assert.True(m_panel.activeSelf);
        Run(2f);
        Assert.Equal(0.3f, m_screens.LoadingFill);
        // Preparing a switch moves the bar to 0.3 but raises no event; "before switch" belongs to
        // SwitchScene.
        Assert.Empty(m_events);

        m_screens.SwitchScene(1, hadPreSwitch: true);
        m_engine.Tick(Frame);
        Assert.True(m_screens.LoadingFill >= 0.3f);                  // no drop back to the load's low progress
        Run(2f);
        var held = m_screens.LoadingFill;
        Assert.InRange(held, 0.5f, 0.9f);

        // Once a switch was requested, a late pre-switch changes nothing.
        m_screens.PreSwitchScene();
        // One tick would show a bar sent back towards 0.3. The speed is checked as well, since a
        // pre-switch that changed only the speed would leave a held bar looking right.
        m_engine.Tick(Frame);
        Assert.Equal(held, m_screens.LoadingFill);
        Assert.Equal(LoadingBar.SwitchSpeed, m_screens.m_TargetProgressSpeed);
    }

    [Fact]
    public void The_load_starts_after_the_short_real_time_wait_even_when_the_game_is_paused()
    {
        // With game time stopped, a wait or bar movement measured in scaled time would never get
        // anywhere, and the scene would not load.
        m_engine.Time.timeScale = 0f;
        m_screens.SwitchScene(1, hadPreSwitch: false);
        Run(1f);
        Assert.Equal(1, m_engine.Scenes.activeScene.buildIndex);
        Assert.True(m_screens.LoadingFill > 0.5f);                   // the bar moves in real time
        m_screens.LevelLoadComplete();
        Run(0.2f);
        Assert.Contains("after switch", m_events);
    }

    [Fact]
    public void An_unknown_scene_name_is_refused_with_a_message()
    {
        m_screens.SwitchScene("Nowhere", false);
        Assert.True(m_engine.Log.Contains("no scene named \"Nowhere\""));
        // A refused name must leave this flag unset, so that the manager can still accept the
        // valid switch below.
        Assert.False(m_screens.m_SwitchSceneCalled);

        // The name overload finds its build index in this map, so the entry makes "Game" a known
        // name.
        m_screens.m_SceneBuildIndices["Game"] = 1;
        m_screens.SwitchScene("Game", false);
        Run(0.5f);
        Assert.Equal(1, m_engine.Scenes.activeScene.buildIndex);
        Assert.DoesNotContain("before switch", m_events);            // the by-name switch raises no event
    }
}
