/*
 * Plays whole salons through simulated taps, keys and drags, then checks the saga panel, the world
 * map and the change to the next salon. Boot starts the game, waits five seconds and begins
 * recording three progress events in a list that the tests count. Moving on happens in two stages:
 * the saved salon number changes at once, while the old salon stays built until the plane has
 * flown and the reload runs. Many checks fall between these stages, so the waiting times are part
 * of the tests. Booting again within a test continues from the save left by the first run.
 */
using System.Globalization;
using System.Numerics;
using SalonChain.Game.Business;
using SalonChain.Game.Business.Stations;
using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;
using SalonChain.Game.Core.Settings;
using SalonChain.Game.Economy;
using SalonChain.Game.Levels;
using SalonChain.Game.Progression.Upgrades;
using SalonChain.Game.Progression.Zones;
using SalonChain.Game.Salon;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Tests.Levels;

/// <summary>The saga panel, the world map and moving on to the next salon, played through the game's input path.</summary>
public sealed class SagaTests : IDisposable
{
    private readonly BootedGame m_game = BootedGame.NotStarted(1f / 30f);
    /// <summary>
    /// Collects events in the order they arrive and is never cleared, so counts after a second Boot
    /// include those of the first run.
    /// </summary>
    private readonly List<Bindings.Events> m_raised = new();

    public void Dispose() => m_game.Dispose();

    /// <summary>
    /// The listeners are added after the five seconds have passed, so events raised while the game
    /// starts up are not counted.
    /// </summary>
    private Engine Boot(params string[] args)
    {
        var engine = m_game.Boot(args);
        Run(5f);
        var bus = VorlanSDK.Instance.GetManager<EventManager>()!;
        foreach (var e in new[] { Bindings.Events.OnShopComplete, Bindings.Events.OnGameEnd, Bindings.Events.OnMaxLevelReached })
        {
            bus.StartListening(e, _ => m_raised.Add(e));
        }
        return engine;
    }

    /// <summary>
    /// Time here ignores the game's time scale, so waits keep their length even in the test that
    /// halves it.
    /// </summary>
    private void Run(float seconds) => m_game.RunUnscaled(seconds);

    private void Play(string command, float after = 0.5f) => m_game.Play(command, after);

    /// <summary>
    /// This and the properties below look the manager up on each read. A reload or a second Boot
    /// can replace the objects, and a reference kept from before would then describe the old salon.
    /// </summary>
    private static SagaMapManager Saga => GameManager.Instance!.GetManager<SagaMapManager>()!;

    private static WorldMapManager Map => GameManager.Instance!.GetManager<WorldMapManager>()!;

    private static LevelManager Level => GameManager.Instance!.GetManager<LevelManager>()!;

    private static GameLevelManager Levels => VorlanSDK.Instance.GetManager<GameLevelManager>()!;

    private static IBSecondaryUpgradePanelUI Shop => GameManager.Instance!.GetManager<IBUpgradeManager>()!.m_SecondaryUpgradesPanel!;

    private static VisualUpgrades Visuals => Levels.CurrentLevel!.Root.GetComponent<VisualUpgrades>()!;

    private static double Coins => VorlanSDK.Instance.GetManager<CurrencyManager>()!.GetCurrencyCount(Bindings.Currency.Coin);

    private static IBStation Station(string id) => BootedGame.Station(id);

    private int Raised(Bindings.Events e) => m_raised.Count(x => x == e);

    /// <summary>Opens the shop, earns coins through the developer key and tops every zone out.</summary>
    private void CompleteSalon()
    {
        // An already open shop has no button to tap. Otherwise the first salon shows the plain
        // button and later ones the panel, so the visible one decides which tap is played.
        if (!Level.IsShopOpen())
        {
            Play(Level.m_OpenShopBtn!.gameObject.activeInHierarchy ? "tap-ui OpenShopButton" : "tap-ui OpenShopPanelButton");
        }
        Play("key C");
        Play("key " + SagaMapManager.DeveloperKey);
    }

    [Fact]
    public void Salon_one_played_to_the_top_moves_on_with_an_empty_save_keeping_the_salon_number_settings_and_tutorial_flags()
    {
        var engine = Boot();
        Play("tap-ui OpenShopButton");
        Assert.True(Saga.m_SagaMapButtonHolder!.activeInHierarchy);
        Play("key C");
        Assert.Equal(CurrencyManager.DeveloperAmount, Coins);
        // Progress that must not follow the player: a bought chair, an upgrade, the opened shop.
        Play("tap-object Hair1", 3f);
        Assert.Equal(IBAvailabilityState.AVAILABLE, Station("Hair1").CurrentAvailabilityState());
        // Applied directly instead of bought, to leave a stored upgrade that differs from the
        // default. AssertFreshSalonTwo later checks that it was dropped.
        GameManager.Instance!.GetManager<IBUpgradeManager>()!.ApplyUpgrade(IBUpgrade.PLUS_ONE_STYLIST, 1, Operation.ASSIGN);
        // Changed on purpose so that the later check can tell a kept setting from one that was
        // reset.
        VorlanSDK.Instance.GetManager<SettingsManager>()!.CanPlaySound = false;
        Assert.False(Saga.m_CanUpgrade);

        // A shop purchase and the decoration it reveals.
        Play("tap-ui UpgradeShopButton");
        Play("tap-ui ShopBuy_NUMBER_OF_CUSTOMERS_2");
        Play("tap-ui UpgradeShopCloseButton", 4f);
        Assert.Contains("NUMBER_OF_CUSTOMERS_2", Shop.BoughtKeys);
        Assert.NotEmpty(Visuals.UnlockedKeys);

        // Every zone bought and levelled to the top through its panel's buttons.
        foreach (var zone in Level.ZonesInLevel)
        {
            var track = Assert.IsType<IdleUpgradeSystem>(zone.GetIdleUpgradeSystem);
            var panel = track.m_IdleUpgradePanel!;
            if (!track.IsUnlocked)
            {
                panel.m_ZoneUnlockButton!.Click();
            }
            panel.ShowPanelBtnClick();
            // The limit of 1000 ends the loop when purchases stop having effect, for instance when
            // coins run out. The assertion after it then fails with the name of the zone.
            for (var i = 0; i < 1000 && !track.HasReachedMaxLevel(); i++)
            {
                panel.m_BuyButton!.Click();
            }
            Assert.True(track.HasReachedMaxLevel(), track.ZoneName);
        }
        Run(0.5f);
        Assert.Equal(Level.ZonesInLevel.Count, Raised(Bindings.Events.OnMaxLevelReached));
        Assert.True(Saga.m_CanUpgrade);
        Assert.True(Saga.m_UpgradeAvailableImage!.activeSelf);
        Assert.True(Saga.m_TutorialMarker!.activeSelf);
        // Completion has already been announced at least once by now. Opening the panel announces
        // it again, so the later check compares with this count plus one instead of a fixed
        // number.
        var completes = Raised(Bindings.Events.OnShopComplete);
        Assert.True(completes >= 1);

        Play("tap-ui " + SagaMapManager.SagaMapButtonName);
        Assert.True(Saga.IsShown);
        Assert.Equal("", Saga.Hint);
        Assert.Equal(completes + 1, Raised(Bindings.Events.OnShopComplete));
        Assert.True(Saga.m_UpgradeHighlight!.activeSelf);

        // The scale is set to half so that the check for 1 below proves that moving on restores
        // normal speed.
        engine.Time.timeScale = 0.5f;
        Play("tap-ui " + SagaMapManager.UpgradeButtonName, 0.3f);

        Assert.Equal(1, Raised(Bindings.Events.OnGameEnd));
        Assert.Equal(0, Coins);
        Assert.Equal(1f, engine.Time.timeScale);
        Assert.False(engine.Prefs.HasKey(SalonManager.FirstCustomerKey));
        // The fallback of -1 tells a missing key from a stored value, so 1 can only come from the
        // finished onboarding.
        Assert.Equal(1, engine.Prefs.GetInt(SagaMapManager.ONBOARDING_KEY, -1));
        Assert.Equal(2, Levels.CurrentLevelNumber);
        Assert.True(Map.IsOpen);
        Assert.True(Map.IsFlying);
        Assert.False(Map.m_CloseBtn!.gameObject.activeSelf);
        // Pins count from zero while salons count from one, so leaving salon 1 flies from pin 0 to
        // pin 1.
        Assert.Equal((0, 1), (Map.CurrentPinIndex, Map.NextPinIndex));

        // Customers stop paying while the plane flies; the old salon is still standing until the reload.
        Run(3.5f);
        Assert.Equal(0, Coins);
        // About 3.8 seconds after the tap the old configuration is still loaded, although the
        // salon number already reads 2. The next 1.5 seconds carry the time past the reload at
        // four seconds.
        Assert.Equal("01-rose-corner", Levels.CurrentLevelConfig!.LevelName);
        Run(1.5f);

        Assert.Equal("02-blue-lagoon", Levels.CurrentLevelConfig!.LevelName);
        AssertFreshSalonTwo(engine);

        // The same after a restart from disk.
        engine = Boot();
        Assert.Equal(2, Levels.CurrentLevelNumber);
        AssertFreshSalonTwo(engine);
    }

    /// <summary>
    /// Called once after the reload and once after a restart, which shows that the reset was
    /// written to disk and not only done in memory. It covers both sides: progress that must be
    /// gone and player data that must remain.
    /// </summary>
    private void AssertFreshSalonTwo(Engine engine)
    {
        Assert.Equal(0, Coins);
        Assert.False(Level.IsShopOpen());
        Assert.True(Level.m_OpenShopPanel!.activeSelf);
        Assert.All(Level.ZonesInLevel, z => Assert.Equal(1, z.GetCurrentLevel()));
        // The hair stations may be hidden or on offer, but none may be usable, as the chair bought
        // in salon 1 was.
        Assert.All(GameManager.Instance!.GetManager<IBStationManager>()!.m_AllStations.Where(s => s.UniqueStationId.StartsWith("Hair", StringComparison.Ordinal)),
            s => Assert.NotEqual(IBAvailabilityState.AVAILABLE, s.CurrentAvailabilityState()));
        var upgrades = GameManager.Instance!.GetManager<IBUpgradeManager>()!;
        // Compares with the default payload rather than a number, so changed defaults need no edit
        // here. A key missing on both sides yields the same value and passes.
        Assert.Equal(IBUpgradeManager.DefaultPayload().UpgradeConfigDict.GetValueOrDefault(IBUpgrade.PLUS_ONE_STYLIST),
            upgrades.StoredValues.GetValueOrDefault(IBUpgrade.PLUS_ONE_STYLIST));
        Assert.Empty(Shop.BoughtKeys);
        Assert.Empty(Visuals.UnlockedKeys);
        Assert.False(Saga.m_CanUpgrade);
        Assert.Equal(SagaMapManager.UnlockHint, Saga.Hint);
        // Settings and once-only flags stay with the player.
        Assert.False(VorlanSDK.Instance.GetManager<SettingsManager>()!.CanPlaySound);
        Assert.Equal(1, engine.Prefs.GetInt(LevelManager.Key_GameStartSpeech));
        Assert.Equal(1, engine.Prefs.GetInt(SagaMapManager.ONBOARDING_KEY, -1));
    }

    [Fact]
    public void An_unfinished_salon_says_what_is_missing_and_its_button_does_nothing()
    {
        Boot();
        Play("tap-ui OpenShopButton");
        Play("tap-ui " + SagaMapManager.SagaMapButtonName);

        Assert.True(Saga.IsShown);
        Assert.Equal("Upgrade all stations to MAX level first!", Saga.Hint);
        Assert.False(Saga.m_UpgradeButton!.interactable);
        Assert.False(Saga.m_UpgradeAvailableImage!.activeSelf);
        Assert.Equal(0, Raised(Bindings.Events.OnShopComplete));

        // The handler is called directly because a disabled button would not pass on a tap. This
        // shows that the handler refuses by itself. The five seconds after it are longer than a
        // flight and reload would take.
        Saga.Btn_UPGRADE();
        Run(5f);
        Assert.Equal(0, Raised(Bindings.Events.OnGameEnd));
        Assert.Equal(1, Levels.CurrentLevelNumber);
        Assert.Equal(-1, m_game.engine.Prefs.GetInt(SagaMapManager.ONBOARDING_KEY, -1));
    }

    [Fact]
    public void After_a_restart_in_an_opened_shop_the_saga_and_map_buttons_show_at_once()
    {
        Boot();
        Assert.False(Saga.m_SagaMapButtonHolder!.activeSelf);
        Assert.False(Map.m_MapIngress!.activeSelf);
        Play("tap-ui OpenShopButton");

        // Starts again without arguments, so the opened shop can only come from the save.
        Boot();

        Assert.True(Level.IsShopOpen());
        Assert.True(Saga.m_SagaMapButtonHolder!.activeInHierarchy);
        Assert.True(Map.m_MapIngress!.activeInHierarchy);
    }

    /// <summary>
    /// The second start raises no new purchase, so completeness has to be worked out from the saved
    /// zone levels while loading.
    /// </summary>
    [Fact]
    public void A_salon_saved_with_every_zone_at_the_top_is_complete_as_soon_as_it_loads()
    {
        Boot();
        CompleteSalon();
        Run(1f);

        Boot();

        Assert.True(Saga.IsSalonComplete());
        Assert.True(Saga.m_CanUpgrade);
        Assert.True(Saga.m_UpgradeButton!.interactable);
        Assert.True(Saga.m_UpgradeAvailableImage!.activeSelf);
        // The onboarding was never done, so the arrow points at the saga button.
        Assert.True(Saga.m_TutorialMarker!.activeSelf);
        Assert.Equal("", Saga.Hint);
    }

    [Fact]
    public void The_panel_shows_this_store_before_the_next_and_wraps_past_the_last_store()
    {
        Boot("--salon", "8");
        var stores = Saga.GetSagaMapDataSO();
        // The panel is never opened in this test, so its cards may be inactive and would be
        // skipped without includeInactive.
        var cards = Saga.m_SagaMapObjectParent!.gameObject.GetComponentsInChildren<SagaMapObject>(includeInactive: true);
        Assert.Equal(new[] { "Before", "After" }, cards.Select(c => c.HeaderText!.text));
        // The store list counts from zero, so salon 8 is at index 7 and the next at index 8. The
        // remainder wraps past the end: with eight stores, 8 % 8 = 0 is the first store again.
        Assert.Equal(new[] { stores[7 % stores.Count].StoreName, stores[8 % stores.Count].StoreName }, cards.Select(c => c.DisplayNameText!.text));
        Assert.Equal("SHOP 8", Map.m_ShopTM!.text);
    }

    /// <summary>
    /// Each row gives the salon number and two pin indices, which are the salon minus one and the
    /// salon itself. Both start beyond salon 1, so pin 0 can be checked as a salon already passed.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 2)]
    [InlineData(5, 4, 5)]
    public void Moving_on_flies_from_this_salons_pin_to_the_next_and_reloads_four_seconds_later(int salon, int from, int to)
    {
        Boot("--salon", salon.ToString(CultureInfo.InvariantCulture));
        CompleteSalon();
        Saga.Show();
        Saga.Btn_UPGRADE();
        // The publisher confirms the completed level on the next frame.
        m_game.Tick(2);

        Assert.Equal((from, to), (Map.CurrentPinIndex, Map.NextPinIndex));
        Assert.Equal(MapPoint.State.Current, Map.m_SpawnedMapPointsList[from].CurrentState);
        Assert.Equal(MapPoint.State.Next, Map.m_SpawnedMapPointsList[to].CurrentState);
        Assert.Equal(MapPoint.State.Active, Map.m_SpawnedMapPointsList[0].CurrentState);
        Assert.True(Map.m_SpawnedMapPointsList[to + 1].ShowsLock);
        Assert.False(Map.m_SpawnedMapPointsList[to + 1].ShowsShopName);
        var a = Map.m_SpawnedMapPointsList[from].transform.position;
        var b = Map.m_SpawnedMapPointsList[to].transform.position;
        var arc = Map.ArcPoints;
        Assert.Equal(3, arc.Count);
        Assert.Equal(a, arc[0]);
        Assert.Equal(b, arc[2]);
        // The middle point lies above the midpoint between the pins by 0.95 of their distance. For
        // pins 10 apart it is 9.5 higher.
        AssertNear((a + b) / 2f + Vector3.UnitY * 0.95f * Vector3.Distance(a, b), arc[1]);

        // The plane waits 0.45 s, then the dotted line follows it over 3 s.
        Run(0.3f);
        Assert.Equal(0f, Map.PlaneProgress);
        Assert.False(Map.m_Plane!.gameObject.activeSelf);
        // About 2 seconds have passed since the upgrade. Less the wait of 0.45, that is roughly
        // 1.57 of 3 seconds, or 0.52 of the way, which is why the range is 0.45 to 0.55.
        Run(1.65f);
        Assert.InRange(Map.PlaneProgress, 0.45f, 0.55f);
        Assert.True(Map.m_Plane.gameObject.activeSelf);
        // Halfway along a straight line the plane would be 0.95 of the pin distance from the
        // raised point. Staying under half of it proves that the path bends upwards.
        Assert.InRange(Vector3.Distance(Map.m_Plane.position, arc[1]), 0f, Vector3.Distance(a, b) * 0.5f);
        // Brings the time to about 3.6 seconds: the flight is over at 3.45, but the reload at four
        // seconds has not come. The next 0.7 seconds cross it.
        Run(1.6f);
        Assert.Equal(1f, Map.PlaneProgress);
        Assert.Equal(salon, BuiltSalon());
        Run(0.7f);
        Assert.Equal(salon + 1, BuiltSalon());
        Assert.False(Map.IsOpen);
    }

    /// <summary>
    /// Reads the number held by the saga manager instead of the saved one, because the saved number
    /// moves on at the tap while this one changes with the reload.
    /// </summary>
    private static int BuiltSalon() => GameManager.Instance!.GetManager<SagaMapManager>()!.m_CurrentLevelNumber;

    /// <summary>
    /// The salon number equals the number of map locations, so its own pin is the last and there is
    /// none to fly to. Half a second is enough to see the new salon, well short of the four seconds
    /// a flight takes.
    /// </summary>
    [Fact]
    public void The_salon_at_the_last_location_reloads_at_once_without_a_flight()
    {
        var last = SalonChain.Game.Levels.Content.ContentLoader.Shipped.WorldMap.MapPoints.Count;
        Boot("--salon", last.ToString(CultureInfo.InvariantCulture));
        Assert.False(Map.CanFlyPlane());
        CompleteSalon();
        Saga.Btn_UPGRADE();
        Run(0.5f);

        Assert.Equal(last + 1, BuiltSalon());
        Assert.False(Map.IsOpen);
    }

    [Fact]
    public void The_map_opens_on_this_salon_drags_within_its_bounds_and_zooms_out_and_back()
    {
        var engine = Boot("--salon", "3");
        Level.Btn_HandleOpenShopViaPanel();
        Run(0.5f);
        var currency = VorlanSDK.Instance.GetManager<CurrencyManager>()!;
        // Kept for comparison: opening the map sets the fog to 0, and closing it must bring back
        // this salon's own density.
        var fogBefore = engine.Rendering.light.fogDensity;
        Assert.True(fogBefore > 0f);
        Play("tap-ui " + WorldMapManager.MapIngressName);

        Assert.True(Map.IsOpen);
        Assert.Equal((2, 3), (Map.CurrentPinIndex, Map.NextPinIndex));
        Assert.Equal("-", Map.m_ZoomIconText!.text);
        Assert.Equal(Bindings.Cameras.WorldMapZoomInCameraFTUE.ToString(), engine.Cameras.liveCamera!.cameraName);
        Assert.False(currency.m_CoinsUI!.gameObject.activeSelf);
        Assert.False(GameManager.Instance!.GetManager<SalonChain.Game.Business.Touch.IBTouchController>()!.CanPanCamera);
        Assert.False(Map.m_MapIngress!.activeSelf);
        Assert.Equal(0f, engine.Rendering.light.fogDensity);
        Assert.Equal(IBSecondaryUpgradePanelUI.ButtonHiddenX, Shop.m_UpgradeButtonHolder!.anchoredPosition.X, 2);

        // A long drag far past every edge stops at the bounds.
        foreach (var (x0, y0, x1, y1) in new[] { (100, 960, 1000, 960), (1000, 960, 100, 960), (540, 300, 540, 1700), (540, 1700, 540, 300) })
        {
            // One drag may not cover the whole map, so six in a row in the same direction press on
            // past the edge. The position is checked after each of them.
            for (var k = 0; k < 6; k++)
            {
                Play($"drag {x0} {y0} {x1} {y1} 0.3", 0.4f);
                var p = Map.m_CameraTracker!.localPosition;
                Assert.InRange(p.X, Map.m_BoundsOnX.X, Map.m_BoundsOnX.Y);
                Assert.InRange(p.Z, Map.m_BoundsOnZ.X, Map.m_BoundsOnZ.Y);
                Assert.Equal(WorldMapManager.TrackerHeight, p.Y, 3);
            }
        }
        // Remembered to show below that zooming back in returns to this salon's pin and not to the
        // place last dragged to.
        var dragged = Map.m_CameraTracker!.localPosition;

        Play("tap-ui " + WorldMapManager.ZoomButtonName);
        Assert.True(Map.m_IsZoomedOut);
        Assert.Equal("+", Map.m_ZoomIconText.text);
        Assert.Equal(Bindings.Cameras.WorldMapZoomOutCamera.ToString(), engine.Cameras.liveCamera!.cameraName);
        AssertNear(Map.m_WorldCenterPos, Map.m_CameraTracker.localPosition);
        Assert.All(Map.m_SpawnedMapPointsList, p => Assert.False(p.TextsShown));
        // While zoomed out the map must not follow a drag, so the tracker has to stay at the
        // centre.
        Play("drag 100 960 1000 960 0.3");
        AssertNear(Map.m_WorldCenterPos, Map.m_CameraTracker.localPosition);

        Play("tap-ui " + WorldMapManager.ZoomButtonName);
        Assert.False(Map.m_IsZoomedOut);
        Assert.Equal(Bindings.Cameras.WorldMapZoomInCamera.ToString(), engine.Cameras.liveCamera!.cameraName);
        var pin = Map.m_SpawnedMapPointsList[2].transform.localPosition;
        AssertNear(new Vector3(pin.X, WorldMapManager.TrackerHeight, pin.Z), Map.m_CameraTracker.localPosition);
        Assert.NotEqual(dragged, Map.m_CameraTracker.localPosition);
        Assert.All(Map.m_SpawnedMapPointsList, p => Assert.True(p.TextsShown));

        Play("tap-ui " + WorldMapManager.CloseButtonName);
        Assert.False(Map.IsOpen);
        Assert.Equal(Bindings.Cameras.Default.ToString(), engine.Cameras.liveCamera!.cameraName);
        Assert.True(currency.m_CoinsUI.gameObject.activeSelf);
        Assert.True(GameManager.Instance!.GetManager<SalonChain.Game.Business.Touch.IBTouchController>()!.CanPanCamera);
        Assert.True(Map.m_MapIngress.activeSelf);
        Assert.Equal(fogBefore, engine.Rendering.light.fogDensity);
        // The upgrade button needs a moment to return, so its position is read only after half a
        // second, and to two decimals.
        Run(0.5f);
        Assert.Equal(IBSecondaryUpgradePanelUI.ButtonShownX, Shop.m_UpgradeButtonHolder.anchoredPosition.X, 2);
    }

    /// <summary>
    /// Positions come from float arithmetic and may differ in the last digits, so a distance below
    /// a thousandth counts as equal.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
