/*
 * Covers the two ways of choosing what is on screen, and the small panels that feed on them.
 * UIManager shows the objects registered for a screen type and hides the others, either on request
 * or when a level loads in a configured scene. CanvasManager switches between one entity per
 * canvas type and refuses to leave once the game is over. Each test builds just the objects and
 * managers it needs inside a CoreTestContext, acts through public calls or events, and reads the
 * objects' active flags and texts.
 */
using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;
using SalonChain.Game.Levels;
using SalonChain.Game.Presentation.Screens;
using SalonChain.Game.Tests.Core;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Tests.Presentation;

public sealed class CanvasScreensTests : IDisposable
{
    private readonly CoreTestContext m_ctx = new();

    public void Dispose() => m_ctx.Dispose();

    /// <summary>
    /// Makes an object that belongs to the given screens. It must still be added to UIManager's
    /// list by the caller, or no screen switch will reach it.
    /// </summary>
    private SimpleUI ScreenObject(string name, params Bindings.GameCanvasScreenTypes[] screens)
    {
        var ui = m_ctx.engine.CreateObject(name).AddComponent<SimpleUI>();
        ui.m_ApplicableCanvasScreens.AddRange(screens);
        return ui;
    }

    [Fact]
    public void One_screen_at_a_time_shared_objects_stay_and_unknown_screens_are_ignored()
    {
        var start = ScreenObject("start", Bindings.GameCanvasScreenTypes.StartScreen);
        var game = ScreenObject("game", Bindings.GameCanvasScreenTypes.GameScreen);
        var both = ScreenObject("both", Bindings.GameCanvasScreenTypes.StartScreen, Bindings.GameCanvasScreenTypes.GameScreen);
        // The callback sees each component as the host is built, which lets the UI objects be
        // registered before the manager starts.
        var ui = HostBuilder.CreateHost(m_ctx.engine, new[] { typeof(EventManager), typeof(UIManager) }, c =>
        {
            if (c is UIManager m)
            {
                m.m_UIObjects.AddRange(new IUIObject[] { start, game, both });
            }
        }).GetManager<UIManager>()!;
        // They were created active, so being hidden here is the manager's doing: nothing shows
        // until a screen is asked for.
        Assert.False(start.gameObject.activeSelf || game.gameObject.activeSelf || both.gameObject.activeSelf);

        ui.ShowCanvasScreen(Bindings.GameCanvasScreenTypes.StartScreen);
        // Order is start, game, both. The shared object is on for either screen, so changing
        // screens must not leave it off.
        Assert.Equal((true, false, true), (start.gameObject.activeSelf, game.gameObject.activeSelf, both.gameObject.activeSelf));

        ui.ShowCanvasScreen(Bindings.GameCanvasScreenTypes.GameScreen);
        Assert.Equal((false, true, true), (start.gameObject.activeSelf, game.gameObject.activeSelf, both.gameObject.activeSelf));

        ui.ShowCanvasScreen(Bindings.GameCanvasScreenTypes.GameOverFailScreen);   // has no objects: ignored
        // Ignoring covers the recorded type too; the current screen is neither hidden nor
        // forgotten when the requested one has no objects.
        Assert.Equal(Bindings.GameCanvasScreenTypes.GameScreen, ui.CurrentScreenType);
        Assert.True(game.gameObject.activeSelf);

        ui.HideCanvasScreen(Bindings.GameCanvasScreenTypes.GameScreen);
        // Hiding a screen takes down the shared object as well, even though it also belongs to the
        // start screen.
        Assert.False(game.gameObject.activeSelf || both.gameObject.activeSelf);
        // Hiding does not reset the record, so CurrentScreenType tells which screen was shown last
        // and not whether it is visible.
        Assert.Equal(Bindings.GameCanvasScreenTypes.GameScreen, ui.CurrentScreenType);
    }

    [Fact]
    public void A_level_load_shows_the_screen_of_the_active_scene_where_the_last_entry_wins()
    {
        m_ctx.engine.Scenes.Register(0, "Boot", _ => { });
        m_ctx.engine.Scenes.Register(3, "Other", _ => { });
        m_ctx.engine.Scenes.LoadScene(0);
        var game = ScreenObject("game", Bindings.GameCanvasScreenTypes.GameScreen);
        var over = ScreenObject("over", Bindings.GameCanvasScreenTypes.GameOverSuccessScreen);
        // Loading scene 3 further down would otherwise destroy both objects along with the scene
        // they were created in.
        m_ctx.engine.Scenes.DontDestroyOnLoad(game.gameObject);
        m_ctx.engine.Scenes.DontDestroyOnLoad(over.gameObject);
        var host = HostBuilder.CreateHost(m_ctx.engine, new[] { typeof(EventManager), typeof(UIManager) }, c =>
        {
            if (c is UIManager m)
            {
                m.m_UIObjects.AddRange(new IUIObject[] { game, over });
                // Two entries share build index 0, success first and game second; the game screen
                // must come up, so a later entry overrides an earlier one.
                m.m_SceneToCanvasTypeConfig.Add(new UIManager.SceneToCanvasType { SceneBuildIndex = 0, CanvasType = Bindings.GameCanvasScreenTypes.GameOverSuccessScreen });
                m.m_SceneToCanvasTypeConfig.Add(new UIManager.SceneToCanvasType { SceneBuildIndex = 0, CanvasType = Bindings.GameCanvasScreenTypes.GameScreen });
            }
        });
        var bus = host.GetManager<EventManager>()!;

        bus.TriggerEvent(Bindings.Events.OnLevelLoaded, new HCLevelConfig());
        Assert.True(game.gameObject.activeSelf);
        Assert.False(over.gameObject.activeSelf);

        m_ctx.engine.Scenes.LoadScene(3);                                     // no screen configured for it
        // Hidden by hand, because a screen left over from the first load would look the same as
        // one shown by the second.
        game.Hide();
        // Also shows that the handler copes with a level event that carries no config.
        bus.TriggerEvent(Bindings.Events.OnLevelLoaded, null);
        Assert.False(game.gameObject.activeSelf);
    }

    /// <summary>
    /// Builds a CanvasManager with one entity for every canvas type, all inactive, and returns the
    /// entities by type so that tests can look at each one. A new enum value gets its entity
    /// without a change here.
    /// </summary>
    private (CanvasManager Manager, Dictionary<CanvasType, CanvasEntity> Entities) Canvases()
    {
        var entities = new Dictionary<CanvasType, CanvasEntity>();
        // The whole tree is put together inside Build, so the manager's list and the entities'
        // text fields are filled before the components come alive.
        var manager = m_ctx.engine.Lifecycle.Build(() =>
        {
            var go = m_ctx.engine.CreateObject("Canvases");
            var cm = go.AddComponent<CanvasManager>();
            foreach (var type in Enum.GetValues<CanvasType>())
            {
                var e = m_ctx.engine.CreateObject(type.ToString(), go.transform);
                var entity = e.AddComponent<CanvasEntity>();
                entity.m_CanvasType = type;
                entity.m_CustomText = m_ctx.engine.CreateObject("Custom", e.transform).AddComponent<UiText>();
                entity.m_CoinValueText = m_ctx.engine.CreateObject("Coins", e.transform).AddComponent<UiText>();
                entity.m_CoinEffect = m_ctx.engine.CreateObject("CoinEffect", e.transform);
                // Starts switched off, so that finding it active later proves that the switch
                // turned it on.
                entity.m_CoinEffect.SetActive(false);
                e.SetActive(false);
                cm.m_CanvasEntities.Add(entity);
                entities[type] = entity;
            }
            return cm;
        });
        // One frame passes before any test looks, by which time the start screen is the current
        // canvas.
        m_ctx.Tick();
        return (manager, entities);
    }

    [Fact]
    public void Game_over_blocks_every_later_switch_and_paints_its_canvas()
    {
        var (canvases, entities) = Canvases();
        Assert.Equal(CanvasType.StartScreen, canvases.CurrentCanvasType);
        Assert.Same(canvases, CanvasManager.Instance);

        canvases.Btn_Start();
        Assert.Equal(CanvasType.GameScene, canvases.CurrentCanvasType);
        Assert.False(entities[CanvasType.StartScreen].gameObject.activeSelf);

        canvases.SwitchCanvas(CanvasType.GameOverFailScreen, "Out of time");
        Assert.Equal("Out of time", entities[CanvasType.GameOverFailScreen].m_CustomText!.text);
        // Neither the direct call nor the button may leave the game-over canvas, although both
        // name a valid target.
        canvases.SwitchCanvas(CanvasType.StartScreen);
        canvases.Btn_Start();
        Assert.Equal(CanvasType.GameOverFailScreen, canvases.CurrentCanvasType);
    }

    [Fact]
    public void A_delayed_switch_decides_at_once_and_shows_later()
    {
        var (canvases, entities) = Canvases();
        // The arguments are the target, a delay of one second, an empty custom text and 250 coins.
        canvases.SwitchCanvasAfter(CanvasType.GameOverSuccessScreen, 1f, "", 250);
        canvases.SwitchCanvas(CanvasType.GameScene);                          // already game over
        // The start screen is still current: the pending game over has locked out the game scene
        // without being visible yet.
        Assert.Equal(CanvasType.StartScreen, canvases.CurrentCanvasType);
        // Enough ticks to pass the one-second delay.
        m_ctx.Tick(61);
        Assert.Equal(CanvasType.GameOverSuccessScreen, canvases.CurrentCanvasType);
        Assert.Equal("250", entities[CanvasType.GameOverSuccessScreen].m_CoinValueText!.text);
        Assert.True(entities[CanvasType.GameOverSuccessScreen].m_CoinEffect!.activeSelf);
    }

    /// <summary>
    /// Level 2 is the last with a fixed message and level 3 the first with a varied one, so the
    /// rows sit on both sides of the limit.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void The_success_cheer_is_amazing_for_the_first_two_levels(int level, bool alwaysAmazing)
    {
        var host = HostBuilder.CreateHost(m_ctx.engine, new[] { typeof(EventManager) });
        host.Controller = new FixedLevel(level);
        var seen = new HashSet<string>();
        var go = m_ctx.engine.CreateObject("Cheer");
        go.SetActive(false);
        var cheer = go.AddComponent<SuccessMessageUI>();
        cheer.m_MessageTM = go.AddComponent<UiText>();
        // The message is picked anew on each Show, so one look proves little; forty make it very
        // unlikely that a varied choice yields a single text throughout.
        for (var i = 0; i < 40; i++)
        {
            cheer.Show();
            seen.Add(cheer.m_MessageTM.text);
            cheer.Hide();
        }
        // For level 3 the set must differ from the lone fixed message, which fails if nothing else
        // ever turned up.
        Assert.Equal(alwaysAmazing, seen.SetEquals(new[] { "AMAZING!" }));
        // The first argument is the larger set: whatever was shown has to come from the
        // component's own list.
        Assert.Subset(cheer.m_Appreciations.ToHashSet(), seen);
    }

    /// <summary>
    /// Stands in for the game's controller: it reports a level that the test sets and ignores
    /// completion, so nothing here moves the level on by itself.
    /// </summary>
    private sealed class FixedLevel(int level) : IGameController
    {
        public int CurrentLevelNumber { get; set; } = level;

        public int CurrencyCollectedInLevel { get; set; }

        public void CompleteLevel(bool success, int currencyCollected, Action? callback)
        {
        }

        public GameConfig GameConfig() => new();
    }

    [Theory]
    [InlineData(1, "Level 1")]
    [InlineData(7, "Level 7")]
    [InlineData(12, "Level 12")]
    public void The_level_number_shows_the_controllers_level_each_time_it_becomes_active(int level, string shown)
    {
        var host = HostBuilder.CreateHost(m_ctx.engine, new[] { typeof(EventManager), typeof(UIManager) });
        // 99 is none of the row values, so the text left from the first activation cannot pass for
        // the updated one.
        var controller = new FixedLevel(99);
        host.Controller = controller;
        // The text field is assigned inside Build because the label is written when the component
        // becomes active, at the end of it.
        var number = m_ctx.engine.Lifecycle.Build(() =>
        {
            var go = m_ctx.engine.CreateObject("LevelNumber");
            var text = m_ctx.engine.CreateObject("Text", go.transform).AddComponent<UiText>();
            var ui = go.AddComponent<LevelNumberUI>();
            ui.m_LevelTM = text;
            return ui;
        });
        Assert.Equal("Level 99", number.m_LevelTM!.text);

        // Switching the object off and on again is what triggers the second read; changing the
        // number alone leaves the label stale, as the next check shows.
        number.gameObject.SetActive(false);
        controller.CurrentLevelNumber = level;
        Assert.Equal("Level 99", number.m_LevelTM.text);                 // read when it becomes active
        number.gameObject.SetActive(true);
        Assert.Equal(shown, number.m_LevelTM.text);
    }

    [Fact]
    public void The_start_panels_button_shows_the_game_screen()
    {
        var start = ScreenObject("start", Bindings.GameCanvasScreenTypes.StartScreen);
        var game = ScreenObject("game", Bindings.GameCanvasScreenTypes.GameScreen);
        var ui = HostBuilder.CreateHost(m_ctx.engine, new[] { typeof(EventManager), typeof(UIManager) }, c =>
        {
            if (c is UIManager m)
            {
                m.m_UIObjects.AddRange(new IUIObject[] { start, game });
            }
        }).GetManager<UIManager>()!;
        ui.ShowCanvasScreen(Bindings.GameCanvasScreenTypes.StartScreen);
        // Built after the host, since the panel finds the UIManager by itself; the test never
        // assigns it.
        var panel = m_ctx.engine.Lifecycle.Build(() => m_ctx.engine.CreateObject("StartPanel").AddComponent<GameStartPanelUI>());

        panel.Btn_Start();

        Assert.Same(ui, panel.m_UIManager);
        Assert.Equal(Bindings.GameCanvasScreenTypes.GameScreen, ui.CurrentScreenType);
        Assert.False(start.gameObject.activeSelf);
        Assert.True(game.gameObject.activeSelf);
    }
}
