/*
 * Plays the unlock-zones playground through a fully booted game and checks that its content files
 * are validated on load. The first class boots with content stripped of free income, warps the
 * player onto and off a zone's pad, runs game time, then compares the balance, the price still
 * owed and the zone states. Booting again within a test acts as a restart over the same data
 * folder, which is how saving is checked. The second class breaks a private copy of the shipped
 * content, one replacement per case, and expects the loader to name the file, field and problem.
 */
using SalonChain.Game.Business.UnlockZones;
using SalonChain.Game.Core;
using SalonChain.Game.Economy;
using SalonChain.Game.Levels;
using SalonChain.Game.Levels.Content;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Hosting;
using SalonChain.Runtime.Navigation;

namespace SalonChain.Game.Tests.UnlockZones;

/// <summary>The unlock-zones playground booted as a host boots it, walked onto its pads.</summary>
public sealed class UnlockZonesTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly BootedGame m_game = BootedGame.NotStarted(Dt);

    public void Dispose() => m_game.Dispose();

    /// <summary>The shipped playground without its income and gift, so every coin in a test is one the test gave.</summary>
    private static GameContent QuietContent()
    {
        // The records are copied using with-expressions, so the shipped content itself stays as it
        // was for other tests. The new dictionary holds just this one playground.
        var shipped = ContentLoader.Shipped;
        var p = shipped.Playgrounds[UnlockZonesPlayground.Name];
        var quiet = p with { StartingCoins = 0, BaseIncomePerSecond = 0, Zones = p.Zones.Select(z => z with { IncomePerSecond = 0 }).ToArray() };
        return shipped with { Playgrounds = new Dictionary<string, PlaygroundConfig> { [UnlockZonesPlayground.Name] = quiet } };
    }

    /// <summary>
    /// Starts the game and lets four seconds pass before handing it over, so tests begin from a
    /// settled scene. With no content given it uses the quiet version, so a test that wants the
    /// shipped numbers must pass them. Calling it again in the same test brings back what the
    /// earlier run saved.
    /// </summary>
    private Engine Boot(bool playground = true, GameContent? content = null, params string[] extra)
    {
        var flags = new List<string>(extra);
        if (playground)
        {
            flags.AddRange(new[] { "--playground", UnlockZonesPlayground.Name });
        }
        var engine = m_game.Boot(flags, content ?? QuietContent());
        Run(4f);
        return engine;
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(390, 844)]
    [InlineData(1280, 720)]
    public void The_terrace_button_is_whole_on_screen(int width, int height)
    {
        // Sizes are formatted with the invariant culture so the flags read the same on a machine
        // with any regional settings.
        var engine = Boot(extra: new[] { "--width", width.ToString(System.Globalization.CultureInfo.InvariantCulture), "--height", height.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        // A walk up the yard brings the camera level with the terrace at its edge.
        m_game.Play("key W 1.5", after: 0f);
        // Time for the camera to catch up with the player before the button's place on screen is
        // read.
        Run(3f);
        var button = engine.Ui.FindControl(UnlockZonesPlayground.GroundButtonName);
        Assert.NotNull(button);
        var r = button!.screenRect;
        // All four edges are checked, and touching the window border still counts as whole.
        Assert.True(r.xMin >= 0 && r.xMax <= width && r.yMin >= 0 && r.yMax <= height, $"terrace button at {r} in a {width}x{height} window");
    }

    private void Run(float seconds) => m_game.Run(seconds);

    /// <summary>
    /// Looked up through the running SDK instance at each use instead of being cached, so after a
    /// second boot the helpers built on it speak to the new controller and not the old one.
    /// </summary>
    private static PlaygroundController Playground => (PlaygroundController)VorlanSDK.Instance.Controller!;

    private static CurrencyManager Coins => VorlanSDK.Instance.GetManager<CurrencyManager>()!;

    private static double Balance => Coins.GetCurrencyCount(Bindings.Currency.Coin);

    /// <summary>
    /// Single throws when the id is missing or appears twice, so a mistyped zone name fails here
    /// and not in a later assertion.
    /// </summary>
    private static IZone Zone(string id) => Playground.Zones!.AllZones.Single(z => z.UniqueZoneId == id);

    private static ZoneUnlockUI Pad(string id) => Zone(id).ZoneUnlockUI!;

    /// <summary>
    /// Warps the player straight to the pad instead of walking, so the time spent standing there is
    /// known. The one tick lets the game see the new position, and it counts towards the time on
    /// the pad.
    /// </summary>
    private void StepOnto(string id)
    {
        Playground.Player!.GetComponent<NavAgent>()!.Warp(Pad(id).transform.position);
        m_game.engine.Tick(Dt);
    }

    /// <summary>
    /// Returns the player to the configured start point, away from the pad, and ticks once so that
    /// leaving is noticed before the next step.
    /// </summary>
    private void StepOff()
    {
        Playground.Player!.GetComponent<NavAgent>()!.Warp(Playground.Config!.PlayerStart);
        m_game.engine.Tick(Dt);
    }

    /// <summary>
    /// Garden costs 100. With 1000 coins, 900 remain and nothing is owed; with 3 coins, the balance
    /// ends at 0 and 97 is still owed. The zone opens only when the owed amount reaches 0.
    /// </summary>
    [Theory]
    [InlineData(1000, 900, 0)]      // enough: the whole price goes in and no more
    [InlineData(100, 0, 0)]         // exactly enough
    [InlineData(3, 0, 97)]          // too few: takes what there is, stops, keeps the rest owed
    [InlineData(0, 0, 100)]         // nothing to pay with
    public void The_pad_drains_the_balance_into_the_price_and_never_below_zero(int coins, int balanceAfter, int owedAfter)
    {
        Boot();
        Coins.SetCurrencyCount(Bindings.Currency.Coin, coins);
        StepOnto("Garden");
        Run(3f);

        Assert.Equal(balanceAfter, Balance);
        Assert.Equal(owedAfter, Pad("Garden").RemainingCoinValue);
        Assert.Equal(owedAfter == 0 ? typeof(IZoneAvailable) : typeof(IZoneAvailableForUnlock), Zone("Garden").CurrentState);
    }

    [Fact]
    public void Nothing_is_taken_in_the_first_half_second_then_a_twentieth_of_the_price_a_frame()
    {
        Boot();
        Coins.SetCurrencyCount(Bindings.Currency.Coin, 1000);
        StepOnto("Garden");
        // With the tick inside StepOnto this is about 0.47 seconds, just short of the half-second
        // grace.
        Run(0.45f);
        Assert.Equal(1000, Balance);
        StepOff();
        Run(1f);
        Assert.Equal(1000, Balance);                       // left within the grace: nothing paid

        StepOnto("Garden");
        // Now about 0.54 seconds have passed, so the first payments have been taken but the price
        // is far from covered.
        Run(0.52f);
        var paid = 1000 - Balance;
        // A twentieth of 100 is 5, so whatever was taken by now must be a multiple of 5.
        Assert.True(paid > 0 && paid % 5 == 0, $"paid {paid}");
        // Coins gone from the balance and the price still owed must always add up to 100,
        // otherwise money is lost or created on the way.
        Assert.Equal(100 - paid, Pad("Garden").RemainingCoinValue);
    }

    [Fact]
    public void Coins_earned_while_standing_on_the_pad_are_kept()
    {
        Boot();
        Coins.SetCurrencyCount(Bindings.Currency.Coin, 200);
        StepOnto("Garden");
        Run(0.6f);                                          // paying has begun
        // Roughly a tenth of a second of paying at 5 coins a frame covers only part of the 100.
        // The range proves the payout below really lands in the middle of a payment.
        Assert.InRange(Pad("Garden").RemainingCoinValue, 1, 99);
        Coins.IncrementCurrencyCountBy(Bindings.Currency.Coin, 1000);   // a payout lands mid-payment
        Run(2f);

        Assert.Equal(typeof(IZoneAvailable), Zone("Garden").CurrentState);
        // The payout must survive the payments that follow it: 200 + 1000 - 100 = 1100. A payment
        // that wrote back a balance remembered from its start would lose the 1000.
        Assert.Equal(200 + 1000 - 100, Balance);
    }

    [Fact]
    public void Unlocking_offers_the_chained_zone_and_only_it_and_a_paid_zone_is_never_paid_again()
    {
        Boot();
        Assert.Equal(typeof(IZoneAvailableForUnlock), Zone("Garden").CurrentState);
        Assert.Equal(typeof(IZoneHidden), Zone("Fountain").CurrentState);
        // 150 coins pay for Garden and leave 50, so there is still money that a second visit could
        // wrongly take.
        Coins.SetCurrencyCount(Bindings.Currency.Coin, 150);
        StepOnto("Garden");
        Run(2f);

        Assert.Equal(typeof(IZoneAvailable), Zone("Garden").CurrentState);
        Assert.Equal(typeof(IZoneAvailableForUnlock), Zone("Fountain").CurrentState);
        // Opening Garden moves the chain on by one link only; Pavilion has to stay hidden.
        Assert.Equal(typeof(IZoneHidden), Zone("Pavilion").CurrentState);
        Assert.Contains(Zone("Garden"), Playground.Zones!.AvailableZones);
        Assert.False(Pad("Garden").gameObject.activeInHierarchy);
        Assert.True(Zone("Garden").ZoneDisplay!.gameObject.activeInHierarchy);

        // Leaving and entering again makes a new visit to the pad, which must not start another
        // payment.
        StepOff();
        StepOnto("Garden");
        Run(2f);
        Assert.Equal(50, Balance);
    }

    [Fact]
    public void Zone_states_and_the_price_still_owed_come_back_after_a_restart()
    {
        Boot();
        // 103 coins are chosen so that Garden takes 100 and the last 3 go into Fountain, leaving a
        // part-paid zone to save: 250 - 3 = 247.
        Coins.SetCurrencyCount(Bindings.Currency.Coin, 103);
        StepOnto("Garden");
        Run(2f);                                            // Garden open, 3 coins left
        StepOff();
        StepOnto("Fountain");
        Run(2f);                                            // 3 of 250 paid
        Assert.Equal(247, Pad("Fountain").RemainingCoinValue);

        // Second boot over the same data folder, so everything asserted below has to come from the
        // save.
        Boot();
        Assert.Equal(typeof(IZoneAvailable), Zone("Garden").CurrentState);
        Assert.Equal(typeof(IZoneAvailableForUnlock), Zone("Fountain").CurrentState);
        Assert.Equal(typeof(IZoneHidden), Zone("Pavilion").CurrentState);
        Assert.Equal(247, Pad("Fountain").RemainingCoinValue);
        Assert.Equal(0, Balance);
    }

    [Fact]
    public void The_playground_keeps_its_own_save_and_leaves_the_salons_untouched()
    {
        Boot(playground: false, content: ContentLoader.Shipped);
        Coins.SetCurrencyCount(Bindings.Currency.Coin, 777);
        m_game.engine.Tick(Dt);
        // The game is shut down before the files are read, so the bytes compared later are those
        // of a finished session.
        m_game.Shutdown();
        var save = File.ReadAllBytes(Path.Combine(m_game.dataDirectory, "gameData.json"));
        var prefs = File.ReadAllBytes(Path.Combine(m_game.dataDirectory, "prefs.json"));

        Boot();
        Coins.SetCurrencyCount(Bindings.Currency.Coin, 500);
        StepOnto("Garden");
        Run(2f);
        Assert.Equal(typeof(IZoneAvailable), Zone("Garden").CurrentState);
        m_game.Shutdown();

        // The comparison is byte for byte: even a rewrite of the salon save with equal meaning but
        // different text would fail.
        Assert.Equal(save, File.ReadAllBytes(Path.Combine(m_game.dataDirectory, "gameData.json")));
        Assert.Equal(prefs, File.ReadAllBytes(Path.Combine(m_game.dataDirectory, "prefs.json")));
        Assert.True(File.Exists(Path.Combine(m_game.dataDirectory, "playgrounds", UnlockZonesPlayground.Name, "gameData.json")));

        // A last salon boot shows that the 777 coins are also what the game loads, not just what
        // lies on disk.
        Boot(playground: false, content: ContentLoader.Shipped);
        Assert.Equal(777, Balance);
    }

    [Fact]
    public void The_ground_is_bought_once_with_enough_coins_and_stays_bought()
    {
        Boot();
        var ground = Playground.Ground!;
        // One coin short: the purchase is refused whole, with no part payment as on the zone pads.
        Coins.SetCurrencyCount(Bindings.Currency.Coin, ground.m_CostToUnlock - 1);
        ground.Btn_Unlock();
        Assert.False(ground.IsUnlocked);
        Assert.Equal(ground.m_CostToUnlock - 1, Balance);

        // The first press leaves 10 coins, and the second press must leave those 10 alone.
        Coins.SetCurrencyCount(Bindings.Currency.Coin, ground.m_CostToUnlock + 10);
        ground.Btn_Unlock();
        ground.Btn_Unlock();
        Assert.Equal(10, Balance);
        Assert.True(ground.m_AttachedObjects[0].activeSelf);
        Assert.False(ground.m_UnlockUI!.activeSelf);

        // After a restart the bought look must be restored from the save, without another press.
        Boot();
        Assert.True(Playground.Ground!.m_AttachedObjects[0].activeSelf);
        Assert.False(Playground.Ground.m_UnlockUI!.activeSelf);
    }

    [Fact]
    public void Held_arrow_keys_walk_the_player_the_way_the_screen_shows()
    {
        Boot();
        var player = Playground.Player!.transform;
        var camera = m_game.engine.Cameras.main!;
        var rig = m_game.engine.FindObjectOfType<SalonChain.Runtime.Cameras.VirtualCamera>()!;
        rig.follow = null;                                  // hold the view still to see where the player goes
        rig.lookAt = null;
        var before = camera.WorldToScreenPoint(player.position);
        m_game.engine.Input.QueueKeyDown("Right");
        Run(0.5f);
        m_game.engine.Input.QueueKeyUp("Right");
        m_game.engine.Input.QueueKeyDown("W");
        Run(0.5f);
        m_game.engine.Input.QueueKeyUp("W");
        // One more tick so the queued key release is processed before the final position is read.
        m_game.engine.Tick(Dt);
        var after = camera.WorldToScreenPoint(player.position);

        Assert.True(after.X > before.X + 20, $"went right on screen: {before} -> {after}");
        // Screen Y grows downwards here, so moving up the screen means a smaller Y.
        Assert.True(after.Y < before.Y - 5, $"went up the screen: {before} -> {after}");
        Assert.Equal(typeof(IdleArcadePlayerMovingWithoutItems), Playground.Player.CurrentState);
    }

    /// <summary>
    /// Bands are five levels long and start at 1, 6 and so on. The fill counts the steps from the
    /// band's first level over the four gaps: level 3 gives (3 - 1) / 4 = 0.5, and level 7 gives (7
    /// - 6) / 4 = 0.25.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0f, 0.25f)]
    [InlineData(3, 1, 0.5f, 0.25f)]
    [InlineData(5, 1, 1f, 0.25f)]
    [InlineData(7, 6, 0.25f, 0.25f)]
    public void The_band_lays_out_the_run_of_levels_and_fills_to_the_level_in_play(int level, int first, float fill, float _)
    {
        Assert.Equal(first, ZoningHandler.FirstLevelOfBand(level, 5));
        Assert.Equal(fill, ZoningHandler.FillFor(level, 5), 3);
    }

    [Fact]
    public void The_playground_band_marks_the_levels_behind_and_highlights_the_one_in_play()
    {
        Boot();
        var band = Playground.Band!;
        // Gives the fill time to finish, which FillDone confirms below.
        Run(3f);
        var elements = band.m_ZoningElements.Cast<ZoningElement>().ToArray();
        Assert.Equal(new[] { "1", "2", "3", "4", "5" }, elements.Select(e => e.m_LevelNumber!.text));
        Assert.True(elements[0].m_Active!.activeSelf && elements[1].m_Active!.activeSelf);
        // The third level is the one in play: it is highlighted but not yet marked as done, and
        // the bar stands at (3 - 1) / 4 = 0.5.
        Assert.False(elements[2].m_Active!.activeSelf);
        Assert.True(band.FillDone);
        Assert.Same(elements[2], band.NextZoningElement);
        Assert.True(elements[2].m_Highlight!.activeSelf);
        Assert.Equal(0.5f, band.m_ProgressionImage!.fillAmount, 3);
    }
}

/// <summary>A broken playground file is refused at start, naming the file, the field and the problem.</summary>
public sealed class PlaygroundContentTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "SalonChainPlaygroundContent-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Copies the shipped content with its subfolders into a private folder, so each case can
    /// damage a file without touching the one other tests load. Subfolders are created first
    /// because File.Copy does not create them.
    /// </summary>
    public PlaygroundContentTests()
    {
        foreach (var file in Directory.GetFiles(ContentLoader.DefaultFolder, "*.json", SearchOption.AllDirectories))
        {
            var target = Path.Combine(m_dir, Path.GetRelativePath(ContentLoader.DefaultFolder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose()
    {
        // A file still held open should not turn a passed test into a failure, so an IOException
        // during clean-up is ignored.
        try
        {
            Directory.Delete(m_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Each row swaps one piece of text in the valid file for a broken one. Renaming Fountain to
    /// Garden, for example, gives two zones with the same id, and the error points at the second,
    /// Zones[1].Id.
    /// </summary>
    [Theory]
    [InlineData("\"Destinations\": [\"Fountain\"]", "\"Destinations\": [\"Fountian\"]", "Rulesets[0].Destinations", "no zone 'Fountian'")]
    [InlineData("\"Id\": \"Fountain\"", "\"Id\": \"Garden\"", "Zones[1].Id", "used twice")]
    [InlineData("\"Price\": 100", "\"Price\": 0", "Zones[0].Price", "above 0")]
    [InlineData("\"Display\": \"Garden\"", "\"Display\": \"Castle\"", "Zones[0].Display", "unknown look")]
    [InlineData("\"DefaultState\": \"AVAILABLE_FOR_UNLOCK\"", "\"DefaultState\": \"HIDDEN\"", "Zones", "nothing could ever be unlocked")]
    [InlineData("\"PlayerStart\": [0, 0, -6]", "\"PlayerStart\": [0, 0, -60]", "PlayerStart", "off the floor")]
    public void A_broken_playground_is_refused_with_its_field(string from, string to, string field, string problem)
    {
        var path = Path.Combine(m_dir, PlaygroundLoader.Folder, UnlockZonesPlayground.Name + ".json");
        var text = File.ReadAllText(path);
        // Guards the test itself: if the shipped file's wording changes, the replacement below
        // would do nothing and the case would test a valid file.
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to, StringComparison.Ordinal));

        var ex = Assert.Throws<ContentException>(() => ContentLoader.Load(m_dir));
        Assert.Equal("playgrounds/unlock-zones.json", ex.File);
        // Only the end of the field path is compared, so any prefix the loader puts before it does
        // not matter.
        Assert.EndsWith(field, ex.Field, StringComparison.Ordinal);
        Assert.Contains(problem, ex.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unknown_playground_name_is_refused_before_anything_starts()
    {
        var options = HostOptions.Parse(new[] { "--playground", "nowhere" }, HostKind.Headless);
        var error = new StringWriter();
        // The check returns false instead of throwing, and its message must name the playground
        // that does exist.
        Assert.False(GameApp.CheckPlayground(options, error));
        Assert.Contains("unlock-zones", error.ToString(), StringComparison.Ordinal);
    }
}
