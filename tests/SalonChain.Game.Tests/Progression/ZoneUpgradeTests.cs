/*
 * Checks a zone's upgrade track in layers: first the price, income and progress-bar arithmetic on
 * plain values, then the track with its milestones and saved level, then the panel that sells
 * levels for coins. ZoneFixture serves the last two by building three chairs, a zone and its
 * track, and initialising them in the order they depend on each other. Tests then set the coins,
 * call handlers or press a real button, and read the track and panel. Most expected numbers follow
 * from the fixture's prices of 10, 20, 25, 30 and 35 and its milestones at 5, 10 and 20.
 */
using System.Numerics;
using SalonChain.Game.Business;
using SalonChain.Game.Business.Stations;
using SalonChain.Game.Core;
using SalonChain.Game.Progression.Analytics;
using SalonChain.Game.Progression.Upgrades;
using SalonChain.Game.Progression.Zones;
using SalonChain.Game.Tests.Business;
using SalonChain.Runtime.Cameras;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.UI;
using static SalonChain.Game.Progression.Zones.PricingSO;

namespace SalonChain.Game.Tests.Progression;

public sealed class PricingTests
{
    /// <summary>
    /// Level 1 has its own price, 10. From level 2 on, the price is 20 + 5 × (level − 2), so level
    /// 3 costs 25. With the flag set the curve runs one step ahead, 20 + 5 × (level − 1), so level
    /// 2 already costs 25.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 10d, 20d, 25d, 30d })]
    [InlineData(true, new[] { 10d, 25d, 30d, 35d })]
    public void Linear_cost_per_level_with_and_without_the_one_level_skip(bool skip, double[] expected)
    {
        var p = new PricingSO { m_CostGrowthCurve = GrowthCurve.Linear, m_FirstLevelCost = 10, m_StartingCost = 20, m_CostGrowthValue = 5, m_SkipOnlyOneLevelForCost = skip };
        Assert.Equal(expected, Enumerable.Range(1, 4).Select(p.GetCostForLevel));
    }

    /// <summary>
    /// Here the flag moves the curve back instead of ahead. Without it, income is 2 × 1.1^(level −
    /// 1), so level 3 gives 2.42; with it the exponent is level − 2, so level 3 gives 2.2. Level 1
    /// has its own income, 1.
    /// </summary>
    [Theory]
    [InlineData(false, 2, 2.2)]
    [InlineData(false, 3, 2.42)]
    [InlineData(true, 2, 2.0)]
    [InlineData(true, 3, 2.2)]
    [InlineData(false, 1, 1.0)]
    public void Exponential_income_shifts_the_other_way_when_its_flag_is_set(bool skip, int level, double expected)
    {
        var p = new PricingSO { m_IncomeGrowthCurve = GrowthCurve.Exponential, m_FirstLevelIncome = 1, m_StartingIncome = 2, m_IncomeGrowthValue = 1.1f, m_SkipTwoLevelsForIncome = skip };
        Assert.Equal(expected, p.GetIncomeForLevel(level), 5);
    }

    [Fact]
    public void Exponential_cost_is_worked_out_in_single_precision_and_linear_income_in_steps()
    {
        var cost = new PricingSO { m_CostGrowthCurve = GrowthCurve.Exponential, m_FirstLevelCost = 5, m_StartingCost = 30, m_CostGrowthValue = 1.3f };
        // The exponent for level 10 is 8, level − 2. The comparison has no tolerance, so the power
        // and product must be worked out as floats and only then widened; double arithmetic would
        // give different last digits.
        Assert.Equal((double)(30f * MathF.Pow(1.3f, 8)), cost.GetCostForLevel(10));
        Assert.Equal(5d, cost.GetCostForLevel(1));

        var income = new PricingSO { m_IncomeGrowthCurve = GrowthCurve.Linear, m_FirstLevelIncome = 4, m_StartingIncome = 6, m_IncomeGrowthValue = 2 };
        // Income steps from level − 1: level 2 gives 6 + 2 × 1 = 8 and level 3 gives 10. With no
        // flags set, cost counts from level − 2 instead, so the two formulas cannot be swapped.
        Assert.Equal(new[] { 4d, 8d, 10d }, new[] { 1, 2, 3 }.Select(income.GetIncomeForLevel));
    }

    [Fact]
    public void An_unknown_curve_prices_nothing()
    {
        // 7 is cast in as a value that names no known curve. Level 3 is asked for because level 1
        // has its own price and would not depend on the curve.
        var p = new PricingSO { m_CostGrowthCurve = (GrowthCurve)7, m_IncomeGrowthCurve = (GrowthCurve)7, m_StartingCost = 20, m_StartingIncome = 3 };
        Assert.Equal(0d, p.GetCostForLevel(3));
        Assert.Equal(0d, p.GetIncomeForLevel(3));
    }

    [Fact]
    public void The_content_json_reads_into_the_records()
    {
        // One curve is written by name and the other by number, since the reader has to accept
        // both forms.
        const string json = """
            { "UniqueZoneName": "Hair Cut", "MaxLevel": 25, "UpgradeMilestones": [5, 10, 20],
              "PricingSO": { "m_UnlockCost": 0, "m_CostGrowthCurve": "Linear", "m_IncomeGrowthCurve": 1,
                             "m_FirstLevelCost": 10, "m_StartingCost": 20, "m_CostGrowthValue": 5 } }
            """;
        var so = System.Text.Json.JsonSerializer.Deserialize<IdleUpgradeZoneSO>(json)!;
        Assert.Equal(new[] { 5, 10, 20 }, so.UpgradeMilestones);
        Assert.Equal(GrowthCurve.Linear, so.PricingSO.m_CostGrowthCurve);
        Assert.Equal(GrowthCurve.Exponential, so.PricingSO.m_IncomeGrowthCurve);
        // 20 + 5 × (3 − 2) = 25, which shows that the numbers arrived in the fields the formula
        // uses.
        Assert.Equal(25d, so.PricingSO.GetCostForLevel(3));
    }
}

public sealed class MilestoneBarTests
{
    private static readonly int[] Milestones = { 5, 10, 20 };

    /// <summary>
    /// Progress is counted inside the current segment, from the last milestone reached to the next.
    /// Level 7 is (7 − 5) / (10 − 5) = 0.4, and level 10 starts a new segment at 0. Before the
    /// first milestone the segment starts at 0, so level 1 is 1/5. Past 20 the maximum is the
    /// target: level 22 is 2/5.
    /// </summary>
    [Theory]
    [InlineData(1, 0.2f)]
    [InlineData(7, 0.4f)]
    [InlineData(10, 0f)]
    [InlineData(12, 0.2f)]
    [InlineData(20, 0f)]
    [InlineData(22, 0.4f)]
    [InlineData(25, 1f)]
    public void The_bar_fills_towards_the_next_milestone_then_towards_the_maximum(int level, float expected)
    {
        Assert.Equal(expected, IdleUpgradePanel.MilestoneProgress(Milestones, 25, level), 5);
    }

    /// <summary>
    /// By segment alone, level 8 would be (8 − 5) / (10 − 5) = 0.6; being at the maximum takes
    /// precedence and fills the bar.
    /// </summary>
    [Fact]
    public void The_bar_is_full_at_a_maximum_below_the_last_milestone()
    {
        Assert.Equal(1f, IdleUpgradePanel.MilestoneProgress(new[] { 5, 10 }, 8, 8));
    }

    /// <summary>
    /// The maximum gets its own star only when it lies beyond the last milestone: 25 gives 1 + 3 +
    /// 1 = 5, while 20 coincides with a milestone and gives 4. Level 12 lights the permanent star
    /// and those for 5 and 10, so 3.
    /// </summary>
    [Theory]
    [InlineData(25, 1, 5, 1)]
    [InlineData(25, 22, 5, 4)]
    [InlineData(25, 25, 5, 5)]
    [InlineData(20, 20, 4, 4)]
    [InlineData(20, 12, 4, 3)]
    public void Stars_one_always_one_per_milestone_and_one_for_the_maximum(int maxLevel, int level, int count, int active)
    {
        var states = IdleUpgradePanel.MarkerStates(Milestones, maxLevel, level);
        Assert.Equal(count, states.Length);
        Assert.Equal(active, states.Count(s => s));
        Assert.True(states[0]);
    }
}

/// <summary>A zone of three chairs with its track and panel, seen by a camera, on a fresh save.</summary>
internal sealed class ZoneFixture : IDisposable
{
    public readonly BusinessFixture f = new();
    /// <summary>
    /// Build, called by the constructor, fills these three, and a later Build replaces them, so
    /// references taken before it point at the old objects.
    /// </summary>
    public IBStationZone zone = null!;
    public IdleUpgradeSystem track = null!;
    public List<ChairStation> chairs = null!;

    /// <summary>
    /// Buying from level 1 costs 10, from level 2 costs 20, and each later level 5 more. Income is
    /// 3 at level 1 and 4 + (level − 1) after that, before any multipliers. An unlock cost of 0
    /// gives a zone that is open from the start.
    /// </summary>
    public static IdleUpgradeZoneSO Asset(string name = "Hair Cut", float unlockCost = 0f, int maxLevel = 25) => new()
    {
        UniqueZoneName = name,
        MaxLevel = maxLevel,
        UpgradeMilestones = new[] { 5, 10, 20 },
        PricingSO = new PricingSO
        {
            m_UnlockCost = unlockCost,
            m_CostGrowthCurve = GrowthCurve.Linear, m_FirstLevelCost = 10, m_StartingCost = 20, m_CostGrowthValue = 5,
            m_IncomeGrowthCurve = GrowthCurve.Linear, m_FirstLevelIncome = 3, m_StartingIncome = 4, m_IncomeGrowthValue = 1,
        },
    };

    public ZoneFixture(string name = "Hair Cut", float unlockCost = 0f, int maxLevel = 25) => Build(name, unlockCost, maxLevel);

    /// <summary>
    /// Read through the track, so it follows whichever track the latest Build made.
    /// </summary>
    public IdleUpgradePanel panel => track.m_IdleUpgradePanel!;

    /// <summary>
    /// The order matters: the stations are initialised before the zone takes them, and the track is
    /// attached before zone.Init, which starts it. After a restart Build is called again to
    /// recreate the zone and read its saved level.
    /// </summary>
    public void Build(string name = "Hair Cut", float unlockCost = 0f, int maxLevel = 25)
    {
        // A second Build keeps a main camera that is already there instead of adding another.
        if (f.engine.Cameras.main is null)
        {
            var cam = f.engine.CreateObject("Camera").At(new Vector3(0, 9, -9));
            // From (0, 9, −9) the direction (0, −9, 9) looks straight at the origin, where the
            // middle of the three chairs stands.
            cam.transform.rotation = Quat.LookRotation(new Vector3(0, -9, 9));
            cam.AddComponent<Camera>();
        }
        chairs = Enumerable.Range(1, 3).Select(i => f.AddStation<ChairStation>("Hair" + i, at: new Vector3(-2 + 2 * (i - 1), 0, 0))).ToList();
        f.stations.AddStations(chairs);
        f.stations.InitStations();
        zone = f.engine.CreateObject("HairCutZone").AddComponent<IBStationZone>();
        zone.StationsInZone.AddRange(chairs);
        var asset = Asset(name, unlockCost, maxLevel);
        track = ZoneUpgradeBuilder.Attach(zone, asset, IBUpgrade.HAIR_CUT_TIME, IBUpgrade.HAIR_CUT_PROFIT_MULTIPLIER);
        zone.Init(new ZoneInfo(name), asset);
        f.Tick();
    }

    /// <summary>
    /// Setting this writes the balance outright, without a purchase. The panel reacts during the
    /// call, so tests read its buttons straight afterwards without a tick.
    /// </summary>
    public double Coins
    {
        get => f.currency.GetCurrencyCount(Bindings.Currency.Coin);
        set => f.currency.SetCurrencyCount(Bindings.Currency.Coin, value);
    }

    /// <summary>
    /// Left to the tests because a locked zone behaves differently before this event, and one test
    /// checks exactly that.
    /// </summary>
    public void StartGame() => f.events.TriggerEvent(Bindings.Events.OnGameStart, 1);

    /// <summary>
    /// Uses activeInHierarchy, so a canvas under an inactive parent counts as hidden, as does a
    /// missing one.
    /// </summary>
    public bool Shown(Canvas? canvas) => canvas is not null && canvas.gameObject.activeInHierarchy;

    public bool FloatingButtonShown => Shown(panel.m_ButtonCanvas) && panel.m_IngressButton!.gameObject.activeInHierarchy;

    /// <summary>Pixel centre of the named control as drawn.</summary>
    public Vector2 ControlCentre(string name)
    {
        // The tick brings the draw list up to date. First throws when the control is not drawn, so
        // the panel has to be open before asking for one of its buttons.
        f.Tick();
        var item = f.engine.Ui.DrawList().First(d => d.graphic.gameObject.name == name);
        return item.screenRect.center;
    }

    /// <summary>
    /// Leaves the finger down after one tick, so time can pass while it is held. Release must use
    /// the same finger number, 3, to end this touch.
    /// </summary>
    public void Press(Vector2 pixel)
    {
        f.engine.Input.QueueFingerDown(3, pixel);
        f.Tick();
    }

    public void Release(Vector2 pixel)
    {
        f.engine.Input.QueueFingerUp(3, pixel);
        f.Tick();
    }

    public void Dispose() => f.Dispose();
}

public sealed class ZoneTrackTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so levels, coins and event counts
    /// do not carry over.
    /// </summary>
    private readonly ZoneFixture m_z = new();

    public void Dispose() => m_z.Dispose();

    [Fact]
    public void Milestones_double_the_income_each_time_and_offer_the_next_station()
    {
        var t = m_z.track;
        // The first chair is opened by hand, so that the milestone has a next one to offer.
        m_z.chairs[0].MarkStationAvailableForUnlock();
        m_z.chairs[0].UnlockStation();
        var milestones = 0;
        t.OnMilestoneReached += () => milestones++;

        // Upgrade returns true only when the new level is a milestone: levels 2, 3 and 4 give
        // false, level 5 true.
        for (var i = 0; i < 3; i++)
        {
            Assert.False(t.Upgrade());
        }
        Assert.True(t.Upgrade());
        Assert.Equal(5, t.CurrentLevel);
        // The milestone level starts at 1, not 0, so the first milestone makes it 2 and the income
        // factor 2^(2 − 1) = 2.
        Assert.Equal(2, t.GetCurrentMilestoneLevel());
        Assert.Equal(IBAvailabilityState.AVAILABLE_FOR_UNLOCK, m_z.chairs[1].CurrentAvailabilityState());

        while (t.CurrentLevel < 10)
        {
            t.Upgrade();
        }
        Assert.Equal(2, milestones);
        // Linear curve at 10: 4 + 1 × 9 = 13, times 2^(3 − 1).
        Assert.Equal(13d * 4, t.GetIncomeForCurrentLevel(), 6);
        // The third chair is offered even though the second was only made available and never
        // unlocked.
        Assert.Equal(IBAvailabilityState.AVAILABLE_FOR_UNLOCK, m_z.chairs[2].CurrentAvailabilityState());
    }

    /// <summary>
    /// The upgrade's value is used as a factor with a floor of 1: 0 and 0.5 both leave the level 1
    /// income at 3, while 3 raises it to 9. The zone must report the same figure as the track.
    /// </summary>
    [Theory]
    [InlineData(0f, 1d)]
    [InlineData(0.5f, 1d)]
    [InlineData(3f, 3d)]
    public void The_income_upgrade_multiplies_but_never_shrinks_the_income(float value, double factor)
    {
        m_z.f.upgrades.ApplyUpgrade(IBUpgrade.HAIR_CUT_PROFIT_MULTIPLIER, value, Operation.ASSIGN);
        Assert.Equal(3d * factor, m_z.track.GetIncomeForCurrentLevel(), 6);
        Assert.Equal(3d * factor, m_z.zone.IncomeForServiceInThisZone(), 6);
    }

    [Fact]
    public void The_track_is_saved_under_the_zone_name_and_comes_back_after_a_restart()
    {
        m_z.track.Upgrade();
        m_z.track.Upgrade();
        // Upgrade saves by itself; no save call is made here. The key contains the zone's name, so
        // a zone given another name would not find its level.
        Assert.Equal(3, m_z.f.db.GetPayload<IdleUpgradeZonePayload?>("IdleUpgradeZone_Hair Cut", null)?.CurrentLevel);

        m_z.f.Restart();
        m_z.Build();

        Assert.Equal(3, m_z.track.CurrentLevel);
        Assert.True(m_z.track.IsUnlocked);
    }

    [Fact]
    public void Reaching_the_maximum_raises_the_event_on_each_upgrade_at_or_above_it()
    {
        // The default fixture is released before one with a maximum of 6 is made. The class's own
        // Dispose runs on it again afterwards, so disposing twice has to be accepted.
        m_z.f.Dispose();
        using var z = new ZoneFixture(maxLevel: 6);
        while (z.track.CurrentLevel < 5)
        {
            z.track.Upgrade();
        }
        // At level 5, one short of the maximum, nothing has been raised. The next call reaches 6
        // and the one after is already there, yet both raise the event, so listeners must cope
        // with repeats.
        Assert.Equal(0, z.f.RaiseCount(Bindings.Events.OnMaxLevelReached));
        z.track.Upgrade();
        z.track.Upgrade();
        Assert.Equal(2, z.f.RaiseCount(Bindings.Events.OnMaxLevelReached));
        Assert.True(z.track.HasReachedMaxLevel());
    }

    [Fact]
    public void An_empty_milestone_list_is_refused()
    {
        var zone = m_z.f.engine.CreateObject("Empty").AddComponent<IBStationZone>();
        // Attach accepts the empty list; the refusal comes from zone.Init, so a bad asset shows up
        // only when the zone is initialised.
        var asset = ZoneFixture.Asset("Empty") with { UpgradeMilestones = Array.Empty<int>() };
        ZoneUpgradeBuilder.Attach(zone, asset, IBUpgrade.HAIR_WASH_TIME, IBUpgrade.HAIR_WASH_PROFIT_MULTIPLIER);
        Assert.Throws<InvalidOperationException>(() => zone.Init(new ZoneInfo("Empty"), asset));
    }
}

public sealed class ZonePanelTests : IDisposable
{
    private ZoneFixture m_z = new();

    public void Dispose() => m_z.Dispose();

    /// <summary>
    /// Disposes the old fixture before making the new one. Call it before taking the panel or track
    /// from m_z, as earlier references belong to the disposed fixture.
    /// </summary>
    private void Rebuild(string name = "Hair Cut", float unlockCost = 0f, int maxLevel = 25)
    {
        m_z.Dispose();
        m_z = new ZoneFixture(name, unlockCost, maxLevel);
    }

    [Fact]
    public void Buying_takes_the_price_and_refuses_when_short_of_coins()
    {
        var p = m_z.panel;
        // The handler is called directly, past the disabled button, so it must check the balance
        // itself: 5 coins do not cover the price of 10.
        m_z.Coins = 5;
        p.HandleBuyBtnClick();
        Assert.Equal(1, m_z.track.CurrentLevel);
        Assert.Equal(5d, m_z.Coins);
        Assert.False(p.m_BuyButton!.interactable);

        m_z.Coins = 100;
        Assert.True(p.m_BuyButton.interactable);
        p.HandleBuyBtnClick();
        p.HandleBuyBtnClick();
        Assert.Equal(3, m_z.track.CurrentLevel);
        // The two purchases cost 10 and 20, and the next price, 25, is already on the button. The
        // refused click raised no event and played no sound, as both counts are 2.
        Assert.Equal(100d - 10 - 20, m_z.Coins);
        Assert.Equal("Level 3", p.m_LevelText!.text);
        Assert.Equal("25", p.m_PriceText!.text);
        Assert.Equal(2, m_z.f.RaiseCount(Bindings.Events.OnUpgrade));
        Assert.Equal(2, Feedback.Count("sound:ButtonPress2"));
    }

    [Fact]
    public void The_floating_button_shows_only_while_the_next_level_is_affordable()
    {
        // The first price is 10, so 9 is one coin short and 10 is just enough.
        m_z.Coins = 9;
        Assert.False(m_z.FloatingButtonShown);
        m_z.Coins = 10;
        Assert.True(m_z.FloatingButtonShown);

        m_z.panel.ShowPanelBtnClick();
        Assert.True(m_z.panel.IsOpen);
        // The level is still affordable; the open panel alone hides the button.
        Assert.False(m_z.FloatingButtonShown);

        // A tap on the world closes the panel and brings the button back.
        m_z.f.events.TriggerEvent(Bindings.Events.OnClickOnScreen, null);
        Assert.False(m_z.panel.IsOpen);
        Assert.True(m_z.FloatingButtonShown);
    }

    [Fact]
    public void The_last_level_shows_max_disables_buying_and_hides_the_button()
    {
        Rebuild("Hair Wash", maxLevel: 4);
        m_z.Coins = 1000;
        // Three clicks go from level 1 to 4 for 10 + 20 + 25 = 55 coins. The last two are refused
        // because of the maximum, not the balance.
        for (var i = 0; i < 5; i++)
        {
            m_z.panel.HandleBuyBtnClick();
        }
        Assert.Equal(4, m_z.track.CurrentLevel);
        Assert.Equal("MAX", m_z.panel.m_PriceText!.text);
        Assert.False(m_z.panel.m_BuyButton!.interactable);
        Assert.False(m_z.panel.IsOfferShowing);
        Assert.False(m_z.FloatingButtonShown);
        Assert.Equal(1f, m_z.panel.MilestoneFill);
    }

    [Fact]
    public void A_zone_with_a_price_waits_for_the_game_start_before_offering_its_unlock()
    {
        Rebuild("Hair Wash", unlockCost: 50);
        Assert.False(m_z.track.IsUnlocked);
        // 100 coins would cover the unlock price of 50, so only the missing game start keeps the
        // offer away.
        m_z.Coins = 100;
        Assert.False(m_z.Shown(m_z.panel.m_UnlockZoneCanvas));
        Assert.False(m_z.FloatingButtonShown);

        m_z.StartGame();
        Assert.True(m_z.Shown(m_z.panel.m_UnlockZoneCanvas));
        Assert.Equal("50", m_z.panel.m_ZoneUnlockTM!.text);
        Assert.True(m_z.panel.m_ZoneUnlockButton!.interactable);

        m_z.panel.HandleUnlockBtnClick();
        Assert.True(m_z.track.IsUnlocked);
        // 100 − 50 leaves 50, which covers the first level at 10, so the floating button comes up
        // at once. Unlocking also offers the zone's first chair.
        Assert.Equal(50d, m_z.Coins);
        Assert.False(m_z.Shown(m_z.panel.m_UnlockZoneCanvas));
        Assert.Equal(IBAvailabilityState.AVAILABLE_FOR_UNLOCK, m_z.chairs[0].CurrentAvailabilityState());
        Assert.True(m_z.FloatingButtonShown);
    }

    [Fact]
    public void Without_coins_the_unlock_button_is_disabled()
    {
        Rebuild("Hair Wash", unlockCost: 50);
        m_z.StartGame();
        // One coin short; the direct call to the handler shows that it refuses by itself, whatever
        // state the button is in.
        m_z.Coins = 49;
        Assert.False(m_z.panel.m_ZoneUnlockButton!.interactable);
        m_z.panel.HandleUnlockBtnClick();
        Assert.False(m_z.track.IsUnlocked);
        Assert.Equal(49d, m_z.Coins);
    }

    /// <summary>
    /// In the hair cut zone the offer is held back until level 3; the other zone makes it from
    /// level 1. The coins are set high to buy up to the level, then dropped to 0, which is what
    /// brings the offer out.
    /// </summary>
    [Theory]
    [InlineData("Hair Cut", 1, false)]
    [InlineData("Hair Cut", 2, false)]
    [InlineData("Hair Cut", 3, true)]
    [InlineData("Hair Wash", 1, true)]
    public void The_free_upgrade_offer_appears_when_the_player_runs_short_except_early_in_the_hair_cut_zone(string zone, int level, bool offered)
    {
        Rebuild(zone);
        m_z.Coins = 1000;
        while (m_z.track.CurrentLevel < level)
        {
            m_z.panel.HandleBuyBtnClick();
        }
        m_z.Coins = 0;
        Assert.Equal(offered, m_z.panel.IsOfferShowing);
    }

    [Fact]
    public void The_video_offer_answers_no_video_and_grants_nothing_while_a_watched_one_grants_a_level()
    {
        // Another zone than the default, because the hair cut zone makes no offer at level 1.
        Rebuild("Hair Wash");
        m_z.Coins = 0;
        Assert.True(m_z.panel.IsOfferShowing);
        var video = m_z.panel.m_FreeUpgradeRVButton!;
        var answers = new List<bool>();
        video.AddOnRVClosedListener(r =>
        {
            answers.Add(r);
            m_z.panel.HandleFreeUpgradeVideoClosed(r);
        });
        video.HandleBtnClick();
        m_z.f.TickSeconds(1f);
        // Exactly one answer arrives, false, and passing it on to the panel leaves the level at 1.
        Assert.Equal(new[] { false }, answers);
        Assert.False(video.IsInteractable);
        Assert.Equal(1, m_z.track.CurrentLevel);

        // No video was watched here, so the rewarded answer is handed to the panel directly. The
        // level rises with the balance at 0, so nothing is charged.
        m_z.panel.HandleFreeUpgradeVideoClosed(rewarded: true);
        Assert.Equal(2, m_z.track.CurrentLevel);
        Assert.Equal(0d, m_z.Coins);
    }

    [Fact]
    public void Under_the_richer_video_treatment_a_free_upgrade_grants_five_levels_but_stops_at_the_maximum()
    {
        Rebuild("Hair Wash", maxLevel: 4);
        // The flag is static and would leak into other tests, so the finally block resets it even
        // when an assertion fails.
        ABTestManager.IS_RV_OPTIMIZATION_AB_T1 = true;
        try
        {
            m_z.panel.HandleFreeUpgradeVideoClosed(rewarded: true);
            // Five levels from level 1 would reach 6, but the maximum is 4. The wait means that
            // levels granted over time are counted too.
            m_z.f.TickSeconds(2f);
            Assert.Equal(4, m_z.track.CurrentLevel);
        }
        finally
        {
            ABTestManager.ResetStatics();
        }
    }

    [Fact]
    public void Reaching_a_milestone_fills_the_bar_then_starts_the_next_segment_and_shows_the_notes()
    {
        m_z.Coins = 10000;
        // Four purchases lead from level 1 to the first milestone at 5; both notes are up straight
        // away.
        for (var i = 0; i < 4; i++)
        {
            m_z.panel.HandleBuyBtnClick();
        }
        Assert.Equal(5, m_z.track.CurrentLevel);
        Assert.True(m_z.panel.m_IncomeIncreaseBox!.activeSelf);
        Assert.True(m_z.panel.m_MachineIncreaseBox!.activeSelf);
        m_z.f.TickSeconds(0.5f);
        // At level 5 the new segment has just begun, (5 − 5) / (10 − 5) = 0. Two markers are lit,
        // the permanent one and the first milestone's.
        Assert.Equal(0f, m_z.panel.MilestoneFill);
        Assert.Equal(2, m_z.panel.ActiveMarkerCount);
        m_z.f.TickSeconds(2f);
        Assert.False(m_z.panel.m_IncomeIncreaseBox.activeSelf);
    }

    [Fact]
    public void Holding_the_buy_button_keeps_buying_until_the_coins_run_out()
    {
        // The sum of the first five prices, 120, so the held button must stop at level 6 with
        // nothing left.
        m_z.Coins = 10 + 20 + 25 + 30 + 35;
        m_z.panel.ShowPanelBtnClick();
        var at = m_z.ControlCentre("BuyButton");

        m_z.Press(at);
        // A held press does not buy at once: after 0.3 seconds the level is still 1. The next 3
        // seconds are enough for all five purchases.
        m_z.f.TickSeconds(0.3f);
        Assert.Equal(1, m_z.track.CurrentLevel);
        m_z.f.TickSeconds(3f);
        m_z.Release(at);

        Assert.Equal(6, m_z.track.CurrentLevel);
        Assert.Equal(0d, m_z.Coins);
        Assert.Equal(5, Feedback.Count("sound:ButtonPress2"));
    }

    [Fact]
    public void A_short_tap_on_the_buy_button_buys_once()
    {
        m_z.Coins = 1000;
        m_z.panel.ShowPanelBtnClick();
        var at = m_z.ControlCentre("BuyButton");
        // Released one tick after the press, well before holding starts to repeat. With 1000 coins
        // left to spend, only the release can keep the following second from buying more.
        m_z.Press(at);
        m_z.Release(at);
        m_z.f.TickSeconds(1f);
        Assert.Equal(2, m_z.track.CurrentLevel);
    }

    [Fact]
    public void Tapping_the_zone_opens_its_panel_only_once_its_first_station_is_usable()
    {
        // The trigger's handler is called directly, so no camera or screen position is involved.
        var trigger = m_z.zone.GetComponentInChildren<IBStationTrigger>()!;
        trigger.HandleFingerDown();
        Assert.False(m_z.panel.IsOpen);

        m_z.chairs[0].MarkStationAvailableForUnlock();
        m_z.chairs[0].UnlockStation();
        trigger.HandleFingerDown();
        Assert.True(m_z.panel.IsOpen);
        // One event for two taps: the tap on the zone without a usable station raised nothing.
        Assert.Equal(1, m_z.f.RaiseCount(Bindings.Events.OpenUpgradePanelEvent));
    }
}
