/*
 * Boots the game with command-line arguments and checks which salon gets built and the state it
 * opens in. Boot starts the game and lets five seconds of game time pass, after which the tests
 * read the managers through their global instances. One test configures a zone by hand inside the
 * running engine to check station numbering. The save outlives a shutdown within one test, which
 * the last test uses to start the game again on earlier progress.
 */
using SalonChain.Game.Business;
using SalonChain.Game.Business.Stations;
using SalonChain.Game.Core;
using SalonChain.Game.Levels;
using SalonChain.Game.Levels.Content;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Tests.Levels;

/// <summary>The game booted as a host boots it: which salon is built, its ids, and how it opens.</summary>
public sealed class LevelTests : IDisposable
{
    /// <summary>
    /// The game is created but not started, because each test chooses its own arguments in Boot.
    /// The value passed is a thirtieth of a second.
    /// </summary>
    private readonly BootedGame m_game = BootedGame.NotStarted(1f / 30f);

    public void Dispose() => m_game.Dispose();

    /// <summary>
    /// The assertions in these tests describe the settled state after five seconds, not the first
    /// frame, so shortening this wait can break them.
    /// </summary>
    private Engine Boot(params string[] args)
    {
        var engine = m_game.Boot(args);
        m_game.Run(5f);
        return engine;
    }

    private void Run(float seconds) => m_game.Run(seconds);

    private static GameLevelManager Levels => VorlanSDK.Instance.GetManager<GameLevelManager>()!;

    private static IBStation Station(string id) => BootedGame.Station(id);

    /// <summary>
    /// The list holds six salons and repeats from number 2, so the repeating part is five long.
    /// Salon 7 gives 2 + (7 - 2) % 5 = 2, salon 12 gives 2 + 10 % 5 = 2 again, and salon 13 gives 2
    /// + 11 % 5 = 3. Salon 1 appears once only.
    /// </summary>
    [Theory]
    [InlineData(1, "01-rose-corner")]
    [InlineData(6, "06-coral-barber")]
    [InlineData(7, "02-blue-lagoon")]
    [InlineData(12, "02-blue-lagoon")]
    [InlineData(13, "03-golden-blade")]
    public void The_salon_number_picks_its_configuration_looping_from_salon_two(int salon, string configuration)
    {
        Boot("--salon", salon.ToString(System.Globalization.CultureInfo.InvariantCulture));

        Assert.Equal(salon, Levels.CurrentLevelNumber);
        Assert.Equal(configuration, Levels.CurrentLevelConfig!.LevelName);
        Assert.NotNull(m_game.engine.Objects.Find(LevelBuilder.RootName));
    }

    [Fact]
    public void A_first_start_shows_the_speech_and_the_open_shop_button_and_customers_come_once_it_is_tapped()
    {
        var engine = Boot();
        var levelManager = GameManager.Instance!.GetManager<LevelManager>()!;
        Assert.True(levelManager.m_OpenShopBtn!.gameObject.activeInHierarchy);
        Assert.False(levelManager.IsShopOpen());
        Assert.Equal(IBAvailabilityState.HIDDEN, Station("Hair1").CurrentAvailabilityState());
        Assert.Equal(IBAvailabilityState.AVAILABLE, Station("ReceptionDesk").CurrentAvailabilityState());

        // Calls the button's handler directly, so this covers what opening does and not whether a
        // tap reaches the button.
        levelManager.Btn_HandleOpenShop();
        Run(1f);

        Assert.True(levelManager.IsShopOpen());
        Assert.False(levelManager.m_OpenShopBtn.gameObject.activeSelf);
        Assert.Equal(1, engine.Prefs.GetInt(LevelManager.Key_GameStartSpeech));
        // The first zone offers its first chair when the game starts; its other chairs wait for milestones.
        Assert.Equal(IBAvailabilityState.AVAILABLE_FOR_UNLOCK, Station("Hair1").CurrentAvailabilityState());
        Assert.Equal(IBAvailabilityState.HIDDEN, Station("Hair2").CurrentAvailabilityState());
        Assert.Equal(IBAvailabilityState.HIDDEN, Station("Wash1").CurrentAvailabilityState());
    }

    [Fact]
    public void A_later_salon_opens_from_its_panel_with_the_store_name()
    {
        Boot("--salon", "3");
        var levelManager = GameManager.Instance!.GetManager<LevelManager>()!;
        Assert.True(levelManager.m_OpenShopPanel!.activeSelf);
        Assert.Equal("Golden Blade", levelManager.m_OpenShopPanelStoreNameTM!.text);

        levelManager.Btn_HandleOpenShopViaPanel();

        Assert.False(levelManager.m_OpenShopPanel.activeSelf);
        Assert.True(levelManager.IsShopOpen());
    }

    [Fact]
    public void A_zone_built_right_to_left_numbers_its_stations_from_the_last_marker()
    {
        var engine = Boot();
        // The with expression makes a changed copy, leaving the shipped configuration, which other
        // tests share, as it was.
        var config = ContentLoader.Shipped.Levels.Levels[0].Zones.First() with
        {
            Order = Order.RightToLeft,
            Id = "Test",
            ZoneName = "Test zone",
            Markers = new[] { new PosRotConfig(new(-2, 0, 0), default), new PosRotConfig(new(0, 0, 0), default), new PosRotConfig(new(2, 0, 0), default) },
        };
        var go = engine.CreateObject("TestZone");
        var zone = go.AddComponent<ConfigurableZone>();
        // The zone calls this function to create a station for a marker. The position is copied
        // from the marker, so the x values below reveal the order in which markers were used.
        zone.Configure(config, (parent, marker) =>
        {
            var s = engine.Prefabs.Instantiate(LevelTemplates.StationTemplateKey(config.StationPrefab), parent).GetComponent<IBStation>()!;
            s.transform.localPosition = marker.Position;
            return s;
        });

        // Ids follow building order, which here starts at the last marker: Test1 stands at x = 2,
        // Test2 at 0 and Test3 at -2.
        Assert.Equal(new[] { "Test1", "Test2", "Test3" }, zone.Stations.Select(s => s.UniqueStationId));
        Assert.Equal(new[] { 2f, 0f, -2f }, zone.Stations.Select(s => s.transform.localPosition.X));
    }

    [Fact]
    public void Auto_unlock_leaves_a_first_station_that_is_no_longer_hidden_alone()
    {
        Boot();
        var zone = GameManager.Instance!.GetManager<LevelManager>()!.ZonesInLevel[0].GetComponent<ConfigurableZone>()!;
        var first = zone.Stations[0];
        first.ChangeAvailabilityState(IBAvailabilityState.AVAILABLE);
        var marked = 0;
        // Listening starts after the state change above, so only events raised by AutoUnlock are
        // counted.
        VorlanSDK.Instance.GetManager<SalonChain.Game.Core.Events.EventManager>()!.StartListening(Bindings.Events.OnStationMarkedForUnlock, _ => marked++);

        zone.AutoUnlock();

        Assert.Equal(IBAvailabilityState.AVAILABLE, first.CurrentAvailabilityState());
        Assert.Equal(0, marked);
    }

    [Fact]
    public void The_salon_flag_never_moves_a_save_that_is_at_another_salon()
    {
        Boot("--salon", "4");
        // The save must be written before the shutdown, since the second start has to find salon 4
        // there for the flag to be put to the test.
        VorlanSDK.Instance.GetManager<SalonChain.Game.Core.Persistence.DBManager>()!.CommitDB();
        m_game.Shutdown();

        Boot("--salon", "2");

        Assert.Equal(4, Levels.CurrentLevelNumber);
    }
}
