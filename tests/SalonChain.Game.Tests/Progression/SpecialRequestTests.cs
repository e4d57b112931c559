/*
 * Exercises the special offers of a booted salon from outside: when an offer comes, what it costs
 * or pays, how it is answered, and how the bonuses it starts run and end. OfferGame boots the
 * game, waits for the level and opens the shop; a test then sets up zones or stations, ticks to
 * the next offer, answers it and checks timers, coins and analytics texts. The manager and other
 * services are looked up in process-wide registries, so a second engine may start only after the
 * first is shut down and the registry reset. Expected times rest on a 45 second cool-off unless a
 * flag or a boost shortens it.
 */
using SalonChain.Game.Business;
using SalonChain.Game.Business.Customers;
using SalonChain.Game.Business.Stations;
using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;
using SalonChain.Game.Economy;
using SalonChain.Game.Levels;
using SalonChain.Game.Platform;
using SalonChain.Game.Progression.Ads;
using SalonChain.Game.Progression.SpecialRequests;
using SalonChain.Game.Progression.Zones;
using SalonChain.Game.Salon;
using SalonChain.Game.Salon.Customers;
using SalonChain.Game.Tests.Ads;
using SalonChain.Runtime.Hosting;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Tests.Progression;

/// <summary>A booted salon with its shop open, and the handles the offer tests need.</summary>
internal sealed class OfferGame : IDisposable
{
    /// <summary>
    /// Passes a null callback, so the boot keeps the ad network it would use by default.
    /// </summary>
    public OfferGame(params string[] flags)
        : this(null, flags)
    {
    }

    /// <summary><paramref name="beforeStart"/> runs before the publisher gets ready (to swap the ad network).</summary>
    public OfferGame(Action<BootedGame>? beforeStart, params string[] flags)
    {
        // The order matters: the callback must run after the game object exists but before
        // UntilSalon ticks it, since by then an ad network swapped in later would be missed.
        game = new BootedGame(flags);
        beforeStart?.Invoke(game);
        game.UntilSalon();
        // Having the LevelManager is not enough. The level's root object must exist too, because
        // the panel and button used below belong to a built level.
        game.TickUntil(() => BusinessServices.Scene<LevelManager>() is { } l && l.engine.Objects.Find(LevelBuilder.RootName) is not null);
        // Taken before the shop is opened, because the first cool-off is measured from the level
        // load and not from the opening.
        loadedAt = game.engine.Time.unscaledTime;
        var level = BusinessServices.Scene<LevelManager>()!;
        // The shop can be opened from a panel or from a button, and which of them appears depends
        // on the salon's state. Waiting for either, then pressing the active one, keeps this
        // constructor usable for all the salons tested here.
        game.TickUntil(() => level.m_OpenShopPanel!.activeSelf || level.m_OpenShopBtn!.gameObject.activeSelf);
        if (level.m_OpenShopPanel!.activeSelf)
        {
            level.Btn_HandleOpenShopViaPanel();
        }
        else
        {
            level.Btn_HandleOpenShop();
        }
        // One frame lets the game react to the opened shop before a test looks at it.
        game.Tick();
    }

    /// <summary>
    /// Owned by this object: Dispose passes straight through to it, so a test needs to dispose just
    /// the OfferGame.
    /// </summary>
    public BootedGame game { get; }

    public float loadedAt { get; }

    /// <summary>
    /// Unscaled, so that waits are compared in real seconds even while a speed boost doubles the
    /// time scale or a video sets it to 0.
    /// </summary>
    public float now => game.engine.Time.unscaledTime;

    /// <summary>
    /// Looked up at each use and not cached. It throws or yields null if read when no salon scene
    /// is loaded, which is why the constructor waits for the level first.
    /// </summary>
    public SpecialRequestManager manager => BusinessServices.Scene<SpecialRequestManager>()!;

    public SpecialRequestScreens screens => manager.m_Screens!;

    public SpecialRequestPopup popup => screens.Popup;

    /// <summary>
    /// Reads the live balance. Customers can also pay into it while the game ticks, so tests that
    /// need an exact payout check the manager's PaidOut instead.
    /// </summary>
    public double coins => VorlanSDK.Instance.GetManager<CurrencyManager>()!.GetCurrencyCount(Bindings.Currency.Coin);

    public LocalAnalytics analytics => (LocalAnalytics)GamePlatform.Analytics;

    /// <summary>
    /// Single makes a mistyped or duplicated zone name fail at once instead of testing the wrong
    /// zone.
    /// </summary>
    public IBStationZone Zone(string name) =>
        game.engine.FindObjectsOfType<IBStationZone>().Single(z => z.GetIdleUpgradeSystem.ZoneName == name);

    /// <summary>Buys the zone and opens its first station, as its unlock button and crate would.</summary>
    public IdleUpgradeSystem OpenZone(string name, int level = 1)
    {
        // Unlocking the track and opening the station are separate steps, and prices count a zone
        // only when both are done. The level loop runs last and does nothing if the track has
        // already reached the level: with level 3 and a track at 1 it upgrades twice.
        var zone = Zone(name);
        var track = (IdleUpgradeSystem)zone.GetIdleUpgradeSystem;
        if (!track.IsUnlocked)
        {
            track.Unlock();
        }
        zone.StationsInZone[0].UnlockStation();
        while (track.CurrentLevel < level)
        {
            track.Upgrade();
        }
        return track;
    }

    /// <summary>
    /// Throws unless exactly one station in the scene has this id, so a trigger test cannot unlock
    /// the wrong one.
    /// </summary>
    public IBStation Station(string id) => game.engine.FindObjectsOfType<IBStation>().Single(s => s.UniqueStationId == id);

    /// <summary>Ticks until the manager marks an offer in progress; returns the real time it happened.</summary>
    public float UntilOffer(int maxFrames = 20_000)
    {
        // The in-progress mark can come before anything is visible: a special customer still has
        // to walk in before its bubble shows. Tests that need the bubble wait for it separately.
        game.TickUntil(() => manager.IsUpsellInProgress, maxFrames);
        return now;
    }

    public void Dispose() => game.Dispose();
}

public sealed class SpecialRequestTests
{
    /// <summary>
    /// Needed by the restart test, which ticks its second engine directly and not through
    /// BootedGame.
    /// </summary>
    private const float Frame = BootedGame.Frame;

    /// <summary>
    /// Without a flag the wait is 45 seconds, and the remote value RVOpt=2 makes it 30. The same
    /// wait must hold twice: from the level load to the first offer, and from the first answer to
    /// the second offer.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 45f)]
    [InlineData(new[] { "--remote", "RVOpt=2" }, 30f)]
    public void In_a_fresh_salon_the_first_offer_comes_one_cool_off_after_the_level_loads_then_one_after_each_answer(string[] flags, float coolOff)
    {
        // The second salon starts with a filled rotation, whereas the first salon's queue is empty
        // until stations are unlocked, so no offer would come by itself there.
        using var g = new OfferGame(flags.Concat(new[] { "--salon", "2" }).ToArray());
        // An open zone gives the VIP at the head of the rotation a service to ask for. Without
        // one, that offer would be skipped.
        g.OpenZone(g.game.engine.FindObjectsOfType<IBStationZone>().First().GetIdleUpgradeSystem.ZoneName);

        var first = g.UntilOffer();
        Assert.InRange(first - g.loadedAt, coolOff - 0.1f, coolOff + 0.1f);
        Assert.Equal(coolOff, g.manager.UPSELL_COOL_OFF_PERIOD);

        // Whatever the offer is, answering it starts the next wait.
        g.game.TickSeconds(3f);
        Answer(g);
        // Read after the answer: three seconds have passed since the offer appeared, so a timer
        // wrongly counted from the offer would miss the 0.1 second tolerance.
        var answered = g.now;
        var second = g.UntilOffer();
        Assert.InRange(second - answered, coolOff - 0.1f, coolOff + 0.1f);
    }

    /// <summary>Declines the pop-up, or ignores the bubble of the special customer on screen.</summary>
    private static void Answer(OfferGame g)
    {
        // A pop-up and a customer bubble are two forms of the same offer, so a test can answer
        // without knowing which came up.
        if (g.popup.IsShowing)
        {
            g.popup.HandleBtnClick_NoThanks();
            return;
        }
        var bubble = g.game.engine.FindObjectsOfType<SpecialRequestUI>().FirstOrDefault(b => b.IsShowing);
        // The offer may already be in progress while its customer is still walking in. Closing a
        // bubble before it shows would not answer anything, hence the wait.
        if (bubble is null)
        {
            g.game.TickUntil(() => g.game.engine.FindObjectsOfType<SpecialRequestUI>().Any(b => b.IsShowing));
            bubble = g.game.engine.FindObjectsOfType<SpecialRequestUI>().First(b => b.IsShowing);
        }
        bubble.HandleCloseBtnClick();
    }

    /// <summary>
    /// The queue and the index are both restored from the data directory, so the player meets the
    /// offers in sequence over several sessions instead of starting again with the first VIP.
    /// </summary>
    [Fact]
    public void After_a_restart_the_rotation_carries_on_where_it_stopped()
    {
        // Not a using declaration, because the second engine reads this game's data directory. The
        // first game is disposed in the finally block, after the second has shut down.
        var first = new OfferGame("--salon", "2");
        var dir = first.game.dataDirectory;
        var rotation = first.manager.UpsellingQueue.ToArray();
        Assert.Equal(new[]
        {
            SpecialRequestType.VIP_REQUEST, SpecialRequestType.FREE_CASH, SpecialRequestType.VIP_REQUEST, SpecialRequestType.INSTANT_SERVICE_PLAYER,
            SpecialRequestType.MORE_VIP_CUSTOMERS, SpecialRequestType.SKATES_FOR_PLAYER, SpecialRequestType.VIP_REQUEST, SpecialRequestType.INSTANT_SERVICE_PLAYER,
            SpecialRequestType.VIP_REQUEST, SpecialRequestType.MORE_VIP_CUSTOMERS,
        }, rotation);
        first.OpenZone(first.game.engine.FindObjectsOfType<IBStationZone>().First().GetIdleUpgradeSystem.ZoneName);
        // Two offers made and answered: the index is 2.
        for (var i = 0; i < 2; i++)
        {
            // With a zone open neither of the first two offers is skipped: the VIP moves the index
            // to 1 and the free cash moves it to 2.
            first.UntilOffer();
            first.game.TickSeconds(2f);
            Answer(first);
        }
        Assert.Equal(2, first.manager.CurrentUpsellIndex);
        // Must come before the second engine is created on the same directory, so the two never
        // run over the same data together.
        first.game.engine.Shutdown();

        // The services are found through static registries. Clearing them makes the lookups below
        // resolve to the second engine's scene and not to leftovers of the first.
        SingletonRegistry.ResetAll();
        var engine = GameApp.Create(HostOptions.Parse(new[] { "--data-dir", dir, "--salon", "2" }, HostKind.Headless));
        try
        {
            // The condition covers both a manager that does not exist yet (null) and one whose
            // queue is not filled yet (0). The cap of 2000 frames turns a failed start into a
            // failing test and not an endless loop.
            for (var i = 0; i < 2000 && BusinessServices.Scene<SpecialRequestManager>()?.UpsellingQueue.Count is null or 0; i++)
            {
                engine.Tick(Frame);
            }
            var manager = BusinessServices.Scene<SpecialRequestManager>()!;
            // The queue turned twice: the second VIP comes first, then the instant service.
            Assert.Equal(new[]
            {
                SpecialRequestType.VIP_REQUEST, SpecialRequestType.INSTANT_SERVICE_PLAYER, SpecialRequestType.MORE_VIP_CUSTOMERS, SpecialRequestType.SKATES_FOR_PLAYER,
                SpecialRequestType.VIP_REQUEST, SpecialRequestType.INSTANT_SERVICE_PLAYER, SpecialRequestType.VIP_REQUEST, SpecialRequestType.MORE_VIP_CUSTOMERS,
                SpecialRequestType.VIP_REQUEST, SpecialRequestType.FREE_CASH,
            }, manager.UpsellingQueue);
            Assert.Equal(2, manager.CurrentUpsellIndex);
        }
        finally
        {
            engine.Shutdown();
            first.Dispose();
        }
    }

    /// <summary>
    /// The trigger cuts a long wait to 5 seconds but must not lengthen a short one. With a 45
    /// second cool-off, unlocking at 15 leaves 30, which becomes 5; unlocking at 37 leaves 8, which
    /// stays 8.
    /// </summary>
    [Theory]
    [InlineData(15f, 5f)] // 30 s of the wait left: the speed offer comes 5 s from now
    [InlineData(37f, 8f)] // only 8 s left: the timer is left alone
    public void Unlocking_the_second_wash_basin_brings_the_speed_offer_forward_only_when_more_than_ten_seconds_remain(float at, float expectedIn)
    {
        using var g = new OfferGame();
        g.game.TickUntil(() => g.now >= at);
        // The first salon has no offers of its own before a station is unlocked, so the offer that
        // comes later can be put down to the trigger.
        Assert.Empty(g.manager.UpsellingQueue);

        g.Station(SpecialRequestManager.Wash2).UnlockStation();
        var triggered = g.now;
        var offered = g.UntilOffer();

        Assert.InRange(offered - triggered, expectedIn - 0.1f, expectedIn + 0.1f);
        Assert.Equal(SpecialRequestType.SPEED_MULTIPLIER, g.popup.Data!.SpecialRequestType);
        Assert.Contains(SpecialRequestManager.Wash2, g.manager.UnlockedStationIds);
        // The speed button is switched on here, and steps aside while its own offer is on screen.
        Assert.True(g.screens.SpeedButton.IsEnabledHere);
        Assert.False(g.screens.SpeedButton.IsShowing);
        // Offered once per trigger: it is not back in the queue.
        Assert.DoesNotContain(SpecialRequestType.SPEED_MULTIPLIER, g.manager.UpsellingQueue);
    }

    /// <summary>
    /// Each unlock is checked on its own, because the order carries the rule: the third chair alone
    /// must not add the profit offer, and the first product transfer then completes the pair.
    /// </summary>
    [Fact]
    public void The_first_salon_unlocks_its_offers_step_by_step_and_the_profit_offer_needs_both_the_third_chair_and_the_first_shelf_transfer()
    {
        using var g = new OfferGame();
        Assert.False(g.screens.ProfitButton.IsShowing);
        Assert.False(g.screens.SpeedButton.IsShowing);

        // The first basin brings the VIP in alone. The exact comparison would also catch an offer
        // added too early.
        g.Station(SpecialRequestManager.Wash1).UnlockStation();
        Assert.Equal(new[] { SpecialRequestType.VIP_REQUEST }, g.manager.UpsellingQueue);
        g.Station(SpecialRequestManager.Hair3).UnlockStation();
        Assert.DoesNotContain(SpecialRequestType.PROFIT_MULTIPLIER, g.manager.UpsellingQueue);

        var events = BusinessServices.Events()!;
        // The shelf's own scripted buyer is not what this test is about.
        g.game.engine.Prefs.SetInt(SalonManager.ShampooUnlockKey, 1);
        // Measured before the transfers, since the shortened wait of 5 seconds runs from there.
        var before = g.now;
        events.TriggerEvent(Bindings.Events.OnTranferProductsTouch, null);
        events.TriggerEvent(Bindings.Events.OnTranferProductsTouch, null);

        // The new offer goes in front of the VIP queued earlier, so it is the one made when the
        // shortened wait ends.
        Assert.Equal(SpecialRequestType.PROFIT_MULTIPLIER, g.manager.UpsellingQueue.First());
        Assert.Single(g.manager.UpsellingQueue, SpecialRequestType.PROFIT_MULTIPLIER);
        Assert.True(g.screens.ProfitButton.IsShowing);
        // Pulled forward: 5 s from the transfer.
        Assert.InRange(g.UntilOffer() - before, 4.9f, 5.1f);
        Assert.Equal(SpecialRequestType.PROFIT_MULTIPLIER, g.popup.Data!.SpecialRequestType);

        // The fourth chair also puts its offer at the head of the queue, although the VIP has been
        // waiting there longer.
        g.Station(SpecialRequestManager.Hair4).UnlockStation();
        Assert.Equal(SpecialRequestType.FREE_CASH, g.manager.UpsellingQueue.First());
        // Sorted ordinally so the comparison does not depend on the collection's own order. The
        // shelf is recorded as "Shampoo" through the transfer event, next to the three stations
        // unlocked by id.
        Assert.Equal(new[] { "Hair3", "Hair4", "Shampoo", "Wash1" }, g.manager.UnlockedStationIds.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Covers the skipping of offers that cannot be made, the restart of the timer and the closing
    /// flight, which takes a little over a second and is sampled at four moments.
    /// </summary>
    [Fact]
    public void A_declined_pop_up_resets_the_cool_off_from_the_moment_of_declining_and_flies_into_its_button()
    {
        // No zone open: the VIP has no service and the gift no price, so both are skipped (nothing paid) and
        // the instant-service pop-up comes first.
        using var g = new OfferGame("--salon", "2");
        var offered = g.UntilOffer();
        Assert.InRange(offered - g.loadedAt, 44.9f, 45.1f);
        Assert.True(g.popup.IsShowing);
        Assert.Equal(SpecialRequestType.INSTANT_SERVICE_PLAYER, g.popup.Data!.SpecialRequestType);
        // Skipped offers still move the index: VIP, free cash and VIP take it to 3, and the
        // instant service makes it 4.
        Assert.Equal(4, g.manager.CurrentUpsellIndex);
        Assert.Equal(0d, g.manager.PaidOut);
        Assert.Equal(0d, g.coins);

        // The pop-up is left open for 20 seconds, so a timer counting from the offer would bring
        // the next one after 25 seconds and fail the last range below.
        g.game.TickSeconds(20f);
        var panel = g.popup.Painter.PanelTransform;
        var start = panel.anchoredPosition;
        g.popup.HandleBtnClick_NoThanks();
        var declined = g.now;
        // The offer ends with the click and not with the animation, so the cool-off already runs
        // while the panel is still flying.
        Assert.False(g.manager.IsUpsellInProgress);
        Assert.False(g.popup.Painter.NoThanksBtn.gameObject.activeSelf);

        // The samples fall 0.15, 0.45, 0.75 and 1.15 seconds after the click: tilted one way and
        // enlarged, tilted the other way, shrunk below half and moved towards the button, then
        // closed.
        g.game.TickSeconds(0.15f);
        Assert.InRange(Rotation(panel), 8f, 10.5f);
        Assert.True(panel.transform.localScale.X > 1f);
        g.game.TickSeconds(0.3f);
        Assert.InRange(Rotation(panel), -10.5f, -6f);
        g.game.TickSeconds(0.3f);
        Assert.True(panel.transform.localScale.X < 0.5f);
        Assert.NotEqual(start, panel.anchoredPosition);
        Assert.True(g.screens.OfferButton.IsShowing);
        Assert.Equal(SpecialRequestType.INSTANT_SERVICE_PLAYER, g.screens.OfferButton.SpecialRequestType);
        Assert.Equal("+1min", g.screens.OfferButton.Subtitle);
        g.game.TickSeconds(0.4f);
        Assert.False(g.popup.IsShowing);
        // The scale must be restored after the flight, because the same panel is used for the next
        // offer and would otherwise open shrunk.
        Assert.Equal(1f, panel.transform.localScale.X);

        var next = g.UntilOffer();
        Assert.InRange(next - declined, 44.9f, 45.1f);
        Assert.Equal(SpecialRequestType.MORE_VIP_CUSTOMERS, g.popup.Data!.SpecialRequestType);
    }

    /// <summary>
    /// Reads the angle in degrees from a quaternion that turns about the z axis alone, where Z is
    /// the sine and W the cosine of half the angle. For 10 degrees Z is 0.087 and W is 0.996, so
    /// the doubled arctangent gives 10. The sign tells the two swings apart.
    /// </summary>
    private static float Rotation(RectTransform rect)
    {
        var q = rect.transform.localRotation;
        return 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
    }

    /// <summary>
    /// The remote value RVOpt=1 selects the animated painter, and without it the default one is
    /// used. The two word the same offer differently, so the texts are compared exactly.
    /// </summary>
    [Fact]
    public void The_pop_up_variant_follows_the_video_test_with_the_animated_one_drawing_its_illustration_and_social_line()
    {
        // The first game is disposed by this block before the second boots, as both would use the
        // same static registries.
        using (var c = new OfferGame("--salon", "2"))
        {
            c.UntilOffer();
            Assert.False(c.popup.IsAnimatedVariant);
            Assert.Equal("INSTANT SERVICE", ((DefaultSpecialRequestPopupPainter)c.popup.Painter).Title);
        }
        using var g = new OfferGame("--salon", "2", "--remote", "RVOpt=1");
        g.UntilOffer();
        var art = g.popup.Animated;
        Assert.True(g.popup.IsAnimatedVariant);
        Assert.Equal("Instant Service", art.Title);
        Assert.Equal("Unlock your superpower", art.Subtitle);
        Assert.Equal("+2mins", art.Usage);
        Assert.Equal("Magician", art.Illustration.CurrentTrigger);
        Assert.False(art.IsIconShowing);
        Assert.Null(art.SocialLine);
        Assert.Null(art.MarkerTag);
        // It loops: the trigger fires again every 2.5 s.
        var fired = art.Illustration.TriggerCount;
        // The extra 0.1 second carries the wait past the second firing: two periods of 2.5 seconds
        // end at 5.0.
        g.game.TickSeconds(5.1f);
        Assert.Equal(fired + 2, art.Illustration.TriggerCount);

        g.popup.HandleBtnClick_NoThanks();
        // Leaves the closing flight time to finish, so the next offer does not reuse a painter
        // that is still moving.
        g.game.TickSeconds(2f);
        g.manager.BringNextOfferNow();
        g.UntilOffer();
        Assert.Equal(SpecialRequestType.MORE_VIP_CUSTOMERS, g.popup.Data!.SpecialRequestType);
        Assert.Equal("VipRush", art.Illustration.CurrentTrigger);
        Assert.Equal("Premium", art.MarkerTag);
        var social = art.SocialLine!;
        Assert.EndsWith("k+ used this in last 2hrs", social);
        // Takes the number in front of the "k", so "2.4k+ used this…" gives 2.4. The exact figure
        // is not fixed, only its range, and the invariant culture keeps the decimal point readable
        // on all machines.
        Assert.InRange(double.Parse(social[..social.IndexOf('k')], System.Globalization.CultureInfo.InvariantCulture), 1.0, 3.0);
    }

    /// <summary>
    /// The price follows the highest current cost among zones whose first station is open. If that
    /// cost were 200, the gift would be 1000 and the investment 2000.
    /// </summary>
    [Fact]
    public void Gift_and_investor_prices_come_from_the_dearest_open_zone_and_the_investor_bubble_shows_the_amount_then_paid()
    {
        using var g = new OfferGame("--salon", "4");
        var zones = g.game.engine.FindObjectsOfType<IBStationZone>().ToArray();
        var a = g.OpenZone(zones[0].GetIdleUpgradeSystem.ZoneName, 3);
        var b = g.OpenZone(zones[1].GetIdleUpgradeSystem.ZoneName, 1);
        // Bought but with its first station still in its crate: it does not count.
        var closed = (IdleUpgradeSystem)zones[2].GetIdleUpgradeSystem;
        closed.Unlock();
        // Twenty upgrades make the closed zone the dearest of the three, so counting it by mistake
        // would change both prices.
        for (var i = 0; i < 20; i++)
        {
            closed.Upgrade();
        }
        var dearest = Math.Max(a.GetCostForCurrentLevel(), b.GetCostForCurrentLevel());
        // These two checks guard the setup: the closed zone has to cost more, and the open ones
        // have to differ, or the price checks below would prove nothing.
        Assert.True(closed.GetCostForCurrentLevel() > dearest);
        Assert.True(a.GetCostForCurrentLevel() != b.GetCostForCurrentLevel());

        Assert.Equal(5 * dearest, g.manager.GetFreeCashToGive(SpecialRequestManager.GiftFactor), 6);
        Assert.Equal(10 * dearest, g.manager.GetFreeCashToGive(SpecialRequestManager.InvestorFactor), 6);

        // The investor walks in, shows its offer, and a watched video pays exactly the amount shown.
        g.game.TickUntil(() => g.game.ads.IsRVAvailable);
        var investor = (SalonCustomer)BusinessServices.Scene<IBCustomerManager>()!.SpawnCustomer(IBCustomer.CustomerType.INVESTOR, 1f)!;
        var bubble = investor.SpecialRequestUI!.GetComponent<SpecialRequestUI>()!;
        g.game.TickUntil(() => bubble.IsShowing);
        var shown = LargeNumberCalculator.FormatNumber(10 * dearest);
        Assert.Equal("Need free investment of " + shown + "?", bubble.Message);
        Assert.Equal(SalonChain.Game.Progression.Analytics.PlacementId.Angel_Investor, bubble.m_RVButton!.PlacementId);
        var before = g.coins;
        bubble.m_RVButton.HandleBtnClick();
        // Long enough for the video to play through and the reward to be paid.
        g.game.TickSeconds(12f);
        // At least, not exactly: other customers may pay during the same seconds. PaidOut, checked
        // next, holds the offer money alone.
        Assert.True(g.coins - before >= 10 * dearest);
        Assert.Equal(10 * dearest, g.manager.PaidOut, 6);
        // An investor is not served. Once it has its answer it heads for the exit.
        Assert.Equal(typeof(IBCustomerExit), investor.CurrentState);
    }

    /// <summary>
    /// Follows the gift from its displayed price through the video to the payout and its analytics.
    /// The amount is five times the current cost of the single open zone.
    /// </summary>
    [Fact]
    public void A_coin_gift_shows_its_price_and_pays_it_once_its_video_is_watched()
    {
        using var g = new OfferGame("--salon", "2");
        var zone = g.game.engine.FindObjectsOfType<IBStationZone>().First();
        var track = g.OpenZone(zone.GetIdleUpgradeSystem.ZoneName, 2);
        var gift = 5 * track.GetCostForCurrentLevel();
        g.game.TickUntil(() => g.game.ads.IsRVAvailable);
        // Past the VIP: the gift is second in the rotation.
        g.UntilOffer();
        g.game.TickSeconds(1f);
        Answer(g);
        // Skips the 45 second wait that the answered VIP has just started.
        g.manager.BringNextOfferNow();
        g.UntilOffer();
        Assert.Equal(SpecialRequestType.FREE_CASH, g.popup.Data!.SpecialRequestType);
        Assert.Equal("+" + LargeNumberCalculator.FormatNumber(gift), ((DefaultSpecialRequestPopupPainter)g.popup.Painter).Subtitle);
        var before = g.coins;
        // The button cannot be used until a video is ready, and a click before that would start
        // nothing.
        g.game.TickUntil(() => g.popup.Painter.UpsellButton.IsInteractable);
        g.popup.Painter.UpsellButton.HandleBtnClick();
        g.game.TickSeconds(10f);
        Assert.Equal(gift, g.manager.PaidOut, 6);
        Assert.True(g.coins - before >= gift);
        Assert.False(g.popup.IsShowing);
        // The two texts mark the two ends of the offer: shown, then taken. The spelling
        // "convertion" is part of the emitted text and must match exactly.
        Assert.Contains("level_002:Extra_Cash:upsell", g.analytics.Texts("design"));
        Assert.Contains("level_002:Extra_Cash:convertion", g.analytics.Texts("design"));
    }

    /// <summary>
    /// The limit is checked from both sides, at 14.8 seconds and at 15.2 after the bubble appears,
    /// so a timeout a quarter of a second off would be noticed.
    /// </summary>
    [Fact]
    public void Ignoring_a_vip_for_fifteen_seconds_sends_it_away_and_resets_the_cool_off()
    {
        using var g = new OfferGame("--salon", "2");
        g.OpenZone(g.game.engine.FindObjectsOfType<IBStationZone>().First().GetIdleUpgradeSystem.ZoneName);
        g.UntilOffer();
        Assert.Equal(SpecialRequestType.VIP_REQUEST, g.manager.OfferInProgress);
        SpecialRequestUI? bubble = null;
        // The assignment inside the condition keeps the bubble found on the last frame, which
        // saves a second search that might meet a different state.
        g.game.TickUntil(() => (bubble = g.game.engine.FindObjectsOfType<SpecialRequestUI>().FirstOrDefault(b => b.IsShowing)) is not null);
        var vip = bubble!.GetComponentInParent<SalonCustomer>()!;
        Assert.Equal(IBCustomer.CustomerType.VIP, vip.ThisCustomerType);
        Assert.Equal(10f, vip.ServiceFeeMultiplier);

        g.game.TickSeconds(14.8f);
        Assert.True(bubble.IsShowing);
        Assert.True(g.manager.IsUpsellInProgress);
        g.game.TickSeconds(0.4f);
        Assert.False(bubble.IsShowing);
        Assert.Equal(typeof(IBCustomerExit), vip.CurrentState);
        Assert.False(g.manager.IsUpsellInProgress);
        // The wait restarts when the VIP gives up, at about 15 seconds. Some 0.2 seconds later,
        // roughly 44.8 of the 45 remain.
        Assert.InRange(g.manager.SecondsUntilNextOffer, 44.5f, 45f);
    }

    /// <summary>
    /// An offer stays in progress until it is answered, so a customer who can no longer ask would
    /// block all later offers. Both ways of losing that customer must end it: conversion into an
    /// automatic VIP, and removal from the salon.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_offer_whose_vip_can_no_longer_answer_counts_as_declined_and_the_next_offer_comes_after_the_usual_wait(bool rush)
    {
        using var g = new OfferGame("--salon", "2");
        g.OpenZone(g.game.engine.FindObjectsOfType<IBStationZone>().First().GetIdleUpgradeSystem.ZoneName);
        var customers = BusinessServices.Scene<IBCustomerManager>()!;
        g.UntilOffer();
        Assert.Equal(SpecialRequestType.VIP_REQUEST, g.manager.OfferInProgress);
        if (rush)
        {
            // The VIP rush turns about half the arrivals into automatic VIPs who never ask, the offer's VIP too.
            customers.SetMoreVipCustomers(true);
            // The conversion is random, so offers are made and answered until one VIP offer has a
            // customer of the automatic kind. The cap of 60 rounds stops an unlucky run, and the
            // check after the loop then reports it.
            for (var i = 0; i < 60 && !(g.manager.OfferInProgress == SpecialRequestType.VIP_REQUEST
                && g.manager.OfferCustomer?.ThisCustomerType == IBCustomer.CustomerType.VIP_AUTO); i++)
            {
                if (g.manager.IsUpsellInProgress)
                {
                    Answer(g);
                }
                // A declined pop-up keeps showing during its flight. Waiting for it to close keeps
                // the next round from mistaking it for the new offer.
                g.game.TickUntil(() => !g.popup.IsShowing);
                g.manager.BringNextOfferNow();
                g.UntilOffer();
            }
            Assert.Equal(IBCustomer.CustomerType.VIP_AUTO, g.manager.OfferCustomer?.ThisCustomerType);
        }
        else
        {
            // The VIP is taken away before it can ask.
            customers.ClaimCustomer(g.manager.OfferCustomer!);
        }
        // Counted while the lost offer is still the latest, so the final check shows that just one
        // further offer was made and the lost one was not repeated at once.
        var made = g.manager.OffersMade;

        // A removed customer is gone at the end of its frame.
        g.game.Tick(2);
        var ended = g.now;
        Assert.False(g.manager.IsUpsellInProgress);
        Assert.Null(g.manager.OfferInProgress);
        Assert.InRange(g.manager.SecondsUntilNextOffer, 44.5f, 45f);
        var next = g.UntilOffer();
        Assert.InRange(next - ended, 44.8f, 45.1f);
        Assert.Equal(made + 1, g.manager.OffersMade);
    }

    /// <summary>
    /// Accepting sends the VIP into normal service, unlike the ignored one, which leaves. The fee
    /// multiplier of 10 must outlast the offer, because the customer pays after it.
    /// </summary>
    [Fact]
    public void A_vip_taken_with_a_video_is_served_like_any_customer_at_ten_times_the_fee()
    {
        using var g = new OfferGame("--salon", "2");
        g.OpenZone(g.game.engine.FindObjectsOfType<IBStationZone>().First().GetIdleUpgradeSystem.ZoneName);
        g.UntilOffer();
        SpecialRequestUI? bubble = null;
        g.game.TickUntil(() => (bubble = g.game.engine.FindObjectsOfType<SpecialRequestUI>().FirstOrDefault(b => b.IsShowing)) is not null);
        var vip = bubble!.GetComponentInParent<SalonCustomer>()!;
        g.game.TickUntil(() => bubble.m_RVButton!.IsInteractable);
        bubble.m_RVButton!.HandleBtnClick();
        // The offer ends when the video's reward arrives, and the extra second lets the customer
        // change state.
        g.game.TickUntil(() => !g.manager.IsUpsellInProgress);
        g.game.TickSeconds(1f);

        Assert.False(bubble.IsShowing);
        // Neither leaving nor still asking: together these rule out both wrong outcomes without
        // tying the test to one particular service state.
        Assert.NotEqual(typeof(IBCustomerExit), vip.CurrentState);
        Assert.NotEqual(typeof(VIPCustomerOfferState), vip.CurrentState);
        Assert.Equal(10f, vip.ServiceFeeMultiplier);
        Assert.Contains("level_002:Vip_Customer:convertion", g.analytics.Texts("design"));
        Assert.InRange(g.manager.SecondsUntilNextOffer, 40f, 45f);
    }

    /// <summary>
    /// The boost's length is measured in game time, which the time scale affects, while the offer
    /// timers are compared in real time. All that the start changes must be undone at the end:
    /// session entry, cool-off, indicator and button.
    /// </summary>
    [Fact]
    public void A_profit_boost_runs_for_its_game_time_shortens_the_cool_off_and_brings_its_button_back()
    {
        using var g = new OfferGame("--salon", "2");
        var button = g.screens.ProfitButton;
        var data = g.manager.GetSpecialRequestData(SpecialRequestType.PROFIT_MULTIPLIER);
        Assert.True(button.IsShowing);
        g.game.TickUntil(() => button.RVButton.IsInteractable);
        button.RVButton.HandleBtnClick();
        var videos = (LocalRewardedVideos)GamePlatform.RewardedVideos;
        // Waiting for the video first shows that the bonus comes from a watched video and not
        // straight from the click.
        g.game.TickUntil(() => videos.isShowing);
        g.game.TickUntil(() => g.manager.IsBonusRunning(SpecialRequestType.PROFIT_MULTIPLIER));
        var started = g.game.engine.Time.time;

        var session = BusinessServices.Framework<SessionManager>()!;
        // The running bonus is also published in the session under the name of its type, which
        // lets other code find it without asking the manager.
        Assert.Equal(data, session.GetDataFromSession<SpecialRequestData>(nameof(SpecialRequestType.PROFIT_MULTIPLIER)));
        Assert.Equal(SpecialRequestManager.BoostCoolOff, g.manager.CurrentCoolOff);
        // The icon flies from the button to the indicator when the bonus starts, and must be gone
        // within 0.9 seconds.
        Assert.True(g.screens.IsTravelIconShowing);
        g.game.TickSeconds(0.9f);
        Assert.False(g.screens.IsTravelIconShowing);
        var indicator = Assert.Single(g.screens.Indicators);
        Assert.Equal(data.PowerUpIndicatorMessage, indicator.Message);
        g.game.TickSeconds(0.5f);
        Assert.False(button.IsShowing);
        // The countdown is rewritten only when its whole seconds change: it must still count down.
        static int Seconds(string clock) => int.Parse(clock.Split(':')[0], System.Globalization.CultureInfo.InvariantCulture) * 60
            + int.Parse(clock.Split(':')[1], System.Globalization.CultureInfo.InvariantCulture);
        // The label reads minutes and seconds, so "1:05" becomes 65. Waiting 2.5 seconds crosses
        // two or three whole-second boundaries, depending on where in a second the first reading
        // fell.
        var shown = Seconds(indicator.TimeLabel.text);
        g.game.TickSeconds(2.5f);
        Assert.InRange(shown - Seconds(indicator.TimeLabel.text), 2, 3);

        g.game.TickUntil(() => !g.manager.IsBonusRunning(SpecialRequestType.PROFIT_MULTIPLIER));
        Assert.InRange(g.game.engine.Time.time - started, data.Duration - 0.05f, data.Duration + 0.05f);
        Assert.False(session.HasDataInSession(nameof(SpecialRequestType.PROFIT_MULTIPLIER)));
        Assert.Equal(SpecialRequestManager.BaseCoolOff, g.manager.CurrentCoolOff);
        // The indicator and the button follow the manager's state a frame or so later, hence the
        // two ticks.
        g.game.Tick(2);
        Assert.Empty(g.screens.Indicators);
        Assert.True(button.IsShowing);
    }

    /// <summary>
    /// A video pauses the game by setting the time scale to 0, so closing it has to restore the
    /// earlier value. Restoring 1 would silently end the effect of a running speed boost.
    /// </summary>
    [Fact]
    public void A_video_watched_during_a_speed_boost_gives_back_double_speed_and_the_other_bars_run_at_half_speed()
    {
        using var g = new OfferGame("--salon", "2");
        var videos = (LocalRewardedVideos)GamePlatform.RewardedVideos;
        var speed = g.screens.SpeedButton;
        g.game.TickUntil(() => speed.RVButton.IsInteractable);
        speed.RVButton.HandleBtnClick();
        g.game.TickUntil(() => g.manager.IsBonusRunning(SpecialRequestType.SPEED_MULTIPLIER));
        Assert.Equal(2f, g.game.engine.Time.timeScale);
        // The fixed step doubles together with the time scale: 0.04 game seconds at double speed
        // last 0.02 real seconds, so physics keeps its rate of steps per real second.
        Assert.Equal(0.04f, g.game.engine.Time.fixedDeltaTime, 4);

        var profit = g.screens.ProfitButton;
        g.game.TickUntil(() => profit.RVButton.IsInteractable);
        profit.RVButton.HandleBtnClick();
        g.game.TickUntil(() => videos.isShowing);
        g.game.Tick();
        Assert.Equal(0f, g.game.engine.Time.timeScale);
        g.game.TickUntil(() => g.manager.IsBonusRunning(SpecialRequestType.PROFIT_MULTIPLIER));
        Assert.Equal(2f, g.game.engine.Time.timeScale);
        g.game.TickSeconds(1f);
        var bar = g.screens.Indicators.Single(i => i.Type == SpecialRequestType.PROFIT_MULTIPLIER);
        // The bar's own animation is slowed by the inverse of the time scale, 2 × 0.5 = 1, so it
        // moves at its usual pace on screen. It returns to 1 when the speed boost ends.
        Assert.Equal(0.5f, bar.BarSpeed);

        g.game.TickUntil(() => !g.manager.IsBonusRunning(SpecialRequestType.SPEED_MULTIPLIER));
        Assert.Equal(1f, g.game.engine.Time.timeScale);
        Assert.Equal(1f, bar.BarSpeed);
    }

    /// <summary>
    /// Ad networks may report the reward after the close, or report it twice. The close alone must
    /// not start the bonus, the late reward must, and the repeat must change nothing.
    /// </summary>
    [Fact]
    public void A_reward_reported_after_the_close_still_starts_the_bonus_exactly_once()
    {
        var network = new ScriptedAdNetwork();
        // The scripted network goes in through the callback, before the game's publisher is ready,
        // so the events raised below reach the game's own listeners.
        using var g = new OfferGame(_ => network.Install(), "--salon", "2");
        g.game.TickUntil(() => g.game.ads.IsRVAvailable);
        var profit = g.screens.ProfitButton;
        g.game.Tick();
        profit.RVButton.HandleBtnClick();
        network.Raise("opened");
        network.Raise("closed");
        // Leaves time to see that closing without a reward gives nothing, yet is short enough that
        // the reward that follows is still accepted.
        g.game.TickSeconds(0.3f);
        Assert.False(g.manager.IsBonusRunning(SpecialRequestType.PROFIT_MULTIPLIER));
        network.Raise("rewarded");
        network.Raise("rewarded");
        g.game.TickSeconds(1f);

        Assert.True(g.manager.IsBonusRunning(SpecialRequestType.PROFIT_MULTIPLIER));
        // A second conversion text would show that the repeated reward was handled again, even if
        // the bonus itself looked the same.
        Assert.Single(g.analytics.Texts("design"), t => t == "level_002:Profit_Boost:convertion");
        Assert.Single(g.screens.Indicators);
    }

    /// <summary>
    /// Takes the first offer and declines the seven that follow. No zone is open, so VIP and free
    /// cash offers are skipped and the counts build up on the pop-up offers.
    /// </summary>
    [Fact]
    public void Under_the_video_test_the_upsell_history_stops_at_three_and_the_first_conversion_sends_fu_convert()
    {
        using var g = new OfferGame("--salon", "2", "--remote", "RVOpt=1");
        for (var i = 0; i < 8; i++)
        {
            g.manager.BringNextOfferNow();
            g.UntilOffer();
            if (i == 0)
            {
                // The first instant-service offer is taken: its count is 1, so this is its first conversion.
                g.game.TickUntil(() => g.popup.Painter.UpsellButton.IsInteractable);
                g.popup.Painter.UpsellButton.HandleBtnClick();
                g.game.TickUntil(() => !g.manager.IsUpsellInProgress);
                continue;
            }
            g.popup.HandleBtnClick_NoThanks();
            // Longer than the closing flight, so the next offer opens on a pop-up that has
            // finished closing.
            g.game.TickSeconds(1.2f);
        }
        Assert.Equal(3, g.manager.UpsellHistory["INSTANT_SERVICE_PLAYER"]);
        Assert.Equal(3, g.manager.UpsellHistory["MORE_VIP_CUSTOMERS"]);
        // Checked by prefix first, so that a conversion text for any other offer or level would
        // also break the count of one.
        Assert.Single(g.analytics.Texts("design"), t => t.StartsWith("fu_convert:", StringComparison.Ordinal));
        Assert.Contains("fu_convert:INSTANT_SERVICE_PLAYER:level_002", g.analytics.Texts("design"));
    }

    /// <summary>
    /// Reads the dump as a tool would, by its JSON names, so renaming a field breaks this test. The
    /// index is 4 because three offers that could not be made were passed over first.
    /// </summary>
    [Fact]
    public void The_state_dump_shows_the_queue_the_offer_on_screen_and_the_running_boosts()
    {
        using var g = new OfferGame("--salon", "2");
        g.UntilOffer();
        var dump = StateDump.Build(g.game.engine);
        var offers = dump["specialRequests"]!;
        Assert.Equal("INSTANT_SERVICE_PLAYER", (string?)offers["offerInProgress"]);
        Assert.Equal(4, (int)offers["index"]!);
        Assert.Equal(10, offers["queue"]!.AsArray().Count);
        Assert.Equal("default", (string?)offers["popup"]!["variant"]);
        // Started directly, without a video, which is enough to fill the boosts list. After one
        // frame just under 60 seconds are left, so the range is 59 to 60.
        g.manager.ActivateSpecialRequest(SpecialRequestType.SPEED_MULTIPLIER);
        g.game.Tick();
        var boost = Assert.Single(StateDump.Build(g.game.engine)["boosts"]!.AsArray());
        Assert.Equal("SPEED_MULTIPLIER", (string?)boost!["type"]);
        Assert.InRange((double)boost["secondsLeft"]!, 59, 60);
    }

    /// <summary>
    /// The map is shown without its own animation, while the buttons still need 0.3 seconds to
    /// slide. Offsets are compared to one decimal, since the slide may stop a tiny fraction away
    /// from its target.
    /// </summary>
    [Fact]
    public void The_bonus_buttons_slide_out_of_the_world_maps_way_and_back()
    {
        using var g = new OfferGame("--salon", "2");
        var map = BusinessServices.Scene<WorldMapManager>()!;
        map.Show(animate: false);
        g.game.TickSeconds(0.3f);
        Assert.True(g.screens.IsSlidOut);
        Assert.Equal(SpecialRequestScreens.MapSlide, g.screens.ProfitButton.SlideOffset, 1);
        Assert.Equal(SpecialRequestScreens.MapSlide, g.screens.SpeedButton.SlideOffset, 1);
        map.Hide();
        g.game.TickSeconds(0.3f);
        Assert.False(g.screens.IsSlidOut);
        Assert.Equal(0f, g.screens.ProfitButton.SlideOffset, 1);
        Assert.Equal(0f, g.screens.OfferButton.SlideOffset, 1);
    }

    /// <summary>
    /// This bonus belongs to one shelf, so its icon is taken from the shelf that started it.
    /// Passing isRewarded as true stands for the watched video, and the conversion is still
    /// counted.
    /// </summary>
    [Fact]
    public void A_shelfs_instant_delivery_runs_as_a_bonus_with_the_shelfs_product_on_its_indicator()
    {
        using var g = new OfferGame("--salon", "2");
        var shelf = g.game.engine.FindObjectsOfType<SalonChain.Game.Salon.Stations.IBPickupStation>().First();
        shelf.Btn_HandleInstantDeliveryRV_Click(isRewarded: true);
        g.game.TickSeconds(1f);

        Assert.True(g.manager.IsBonusRunning(SpecialRequestType.INSTANT_DELIVERY));
        Assert.True(shelf.IsInstantDeliveryOn);
        Assert.Equal(shelf.CustomerRequestIcon, g.manager.GetSpecialRequestData(SpecialRequestType.INSTANT_DELIVERY).Icon);
        var indicator = Assert.Single(g.screens.Indicators);
        Assert.Equal(SpecialRequestType.INSTANT_DELIVERY, indicator.Type);
        Assert.Contains("level_002:Instant_Delivery:convertion", g.analytics.Texts("design"));
    }

    /// <summary>
    /// A tag runs from a "&lt;" to the next "&gt;", whatever lies between. In "a &lt; b and
    /// &lt;b&gt;bold&lt;/b&gt;" the first removal takes "&lt; b and &lt;b&gt;", which leaves "a
    /// bold"; in "&lt;&lt;x&gt;&gt;y" it takes "&lt;&lt;x&gt;" and leaves "&gt;y". A "&lt;" that is
    /// never closed stays, and an empty tag or one holding a line break goes.
    /// </summary>
    [Theory]
    [InlineData("<wave>Pay me</wave> twice!", "Pay me twice!")]
    [InlineData("no tags at all", "no tags at all")]
    [InlineData("a < b and <b>bold</b>", "a bold")]
    [InlineData("<<x>>y", ">y")]
    [InlineData("left open <shake", "left open <shake")]
    [InlineData("<a>x<b", "x<b")]
    [InlineData("<>empty<\n>", "empty")]
    [InlineData("", "")]
    public void Offer_text_loses_its_animation_tags_and_keeps_the_rest(string text, string shown)
    {
        Assert.Equal(shown, SpecialRequestUI.PlainText(text));
        // The same words the pattern strip always gave.
        Assert.Equal(System.Text.RegularExpressions.Regex.Replace(text, "<[^>]*>", ""), SpecialRequestUI.PlainText(text));
    }
}
