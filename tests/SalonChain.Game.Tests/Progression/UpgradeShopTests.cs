/*
 * Plays the upgrade shop as a player would: a test boots the game, sets the coin balance, taps
 * controls by name, then reads the shop rows, the upgrade values and the decorations. Boot has to
 * come first, because the static accessors reach the managers through the singletons of the
 * running game. A second Boot in the same test acts as a restart on the same saved data. Waits are
 * in game seconds and are matched to the reveal that starts when the shop closes, so changing the
 * reveal's timing means changing the waits too.
 */
using SalonChain.Game.Core;
using SalonChain.Game.Economy;
using SalonChain.Game.Levels;
using SalonChain.Game.Levels.Content;
using SalonChain.Game.Progression.Upgrades;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Tests.Progression;

/// <summary>The upgrade shop and the decorations it reveals, in the booted game, touched as a player touches them.</summary>
public sealed class UpgradeShopTests : IDisposable
{
    /// <summary>
    /// Created without starting, so each test chooses when to boot and with which arguments.
    /// </summary>
    private readonly BootedGame m_game = BootedGame.NotStarted(1f / 30f);

    public void Dispose() => m_game.Dispose();

    /// <summary>Starts the game (again, on the same data folder) and opens the salon.</summary>
    private Engine Boot(params string[] args)
    {
        // The returned engine belongs to this boot; after a second Boot it is no longer the game's
        // current engine, so a test should use the newer one.
        var engine = m_game.Boot(args);
        m_game.Run(5f);
        m_game.OpenShop();
        m_game.Run(0.5f);
        return engine;
    }

    private void Run(float seconds) => m_game.Run(seconds);

    private void Tap(string controlName) => m_game.TapControl(controlName);

    /// <summary>
    /// Looked up again on each read, so the same property also serves the game that replaces this
    /// one after a restart.
    /// </summary>
    private static IBSecondaryUpgradePanelUI Shop => GameManager.Instance!.GetManager<IBUpgradeManager>()!.m_SecondaryUpgradesPanel!;

    private static IBUpgradeManager Upgrades => GameManager.Instance!.GetManager<IBUpgradeManager>()!;

    private static CurrencyManager Currency => VorlanSDK.Instance.GetManager<CurrencyManager>()!;

    private static VisualUpgrades Visuals => VorlanSDK.Instance.GetManager<GameLevelManager>()!.CurrentLevel!.Root.GetComponent<VisualUpgrades>()!;

    /// <summary>
    /// Single throws unless exactly one decoration has the name. Visual keys join upgrade and value
    /// without an underscore, PLUS_ONE_STYLIST1, whereas offer keys have one, PLUS_ONE_STYLIST_1.
    /// </summary>
    private static GameObject Decoration(string visualKey) =>
        VorlanSDK.Instance.GetManager<GameLevelManager>()!.CurrentLevel!.Decorations.Single(d => d.name == "Decoration_" + visualKey);

    /// <summary>
    /// The key is not set here; it comes out as upgrade, underscore and value, so
    /// NUMBER_OF_CUSTOMERS with 2 is bought through the button ending in NUMBER_OF_CUSTOMERS_2.
    /// </summary>
    private static IBSecondaryUpgradeEntry Offer(IBUpgrade upgrade, float value, double cost) =>
        new() { IBUpgrade = upgrade, UpgradeValue = value, Cost = cost, TitleTM = upgrade.ToString() };

    /// <summary>
    /// Keys in row order, so comparing them checks the order of the offers as well as their
    /// presence.
    /// </summary>
    private static string[] RowKeys => Shop.Entries.Select(r => r.IBSecondaryUpgradeEntry.Key).ToArray();

    [Fact]
    public void Only_rows_the_balance_covers_can_be_bought_and_the_badge_follows_the_balance()
    {
        Boot();
        // Replaces the salon's own offers with two of known price, so that 300 coins fall between
        // them: enough for 100, short of 500.
        Shop.Initialize(new[] { Offer(IBUpgrade.NUMBER_OF_CUSTOMERS, 2, 100), Offer(IBUpgrade.NUMBER_OF_CUSTOMERS, 3, 500) }, Upgrades.m_IBUpgradeDataSO);
        Currency.SetCurrencyCount(Bindings.Currency.Coin, 300);
        Assert.True(Shop.IsBadgeShown);
        Tap(IBSecondaryUpgradePanelUI.ShopButtonName);
        Assert.True(Shop.IsShown);
        Assert.Equal(new[] { true, false }, Shop.Entries.Select(r => r.IsUpgradePossible));

        // The dear row ignores the tap.
        Tap(IBSecondaryUpgradeEntryUI.BuyPrefix + "NUMBER_OF_CUSTOMERS_3");
        Assert.Equal(300, Currency.GetCurrencyCount(Bindings.Currency.Coin));
        Assert.Equal(2, Shop.Entries.Count);

        Tap(IBSecondaryUpgradeEntryUI.BuyPrefix + "NUMBER_OF_CUSTOMERS_2");
        // 300 − 100 leaves 200, which no longer covers the remaining 500 row, so the badge goes
        // out. The completed note stays hidden because one row is still unsold.
        Assert.Equal(200, Currency.GetCurrencyCount(Bindings.Currency.Coin));
        Assert.Equal(2f, Upgrades.GetUpgradeValue(IBUpgrade.NUMBER_OF_CUSTOMERS));
        Assert.Equal(new[] { "NUMBER_OF_CUSTOMERS_3" }, RowKeys);
        Assert.False(Shop.IsBadgeShown);
        Assert.False(Shop.IsCompletedNoteShown);

        // Exactly the price counts as enough, and the purchase then leaves zero.
        Currency.SetCurrencyCount(Bindings.Currency.Coin, 500);
        Assert.True(Shop.IsBadgeShown);
        Tap(IBSecondaryUpgradeEntryUI.BuyPrefix + "NUMBER_OF_CUSTOMERS_3");
        Assert.Empty(Shop.Entries);
        Assert.True(Shop.IsCompletedNoteShown);
        Assert.Equal(0, Currency.GetCurrencyCount(Bindings.Currency.Coin));
    }

    [Fact]
    public void Bought_offers_stay_gone_and_their_values_and_decorations_stay_after_a_restart()
    {
        var engine = Boot();
        // The expected rows are read from the shipped first level, so the test follows content
        // edits as long as PLUS_ONE_STYLIST_1 remains on offer for at most 1000 coins.
        var all = ContentLoader.Shipped.Levels.Levels[0].IBSecondaryUpgradeListSO.Select(o => o.Key).ToArray();
        Assert.Equal(all, RowKeys);
        Currency.SetCurrencyCount(Bindings.Currency.Coin, 1000);
        Tap(IBSecondaryUpgradePanelUI.ShopButtonName);
        Tap(IBSecondaryUpgradeEntryUI.BuyPrefix + "PLUS_ONE_STYLIST_1");
        Tap(IBSecondaryUpgradePanelUI.CloseButtonName);
        // The decoration appears only after the shop closes, so the test gives the reveal time to
        // play before restarting.
        Run(4f);
        Assert.True(Decoration("PLUS_ONE_STYLIST1").activeSelf);
        // Read from the game rather than worked out, so the comparison after the restart holds
        // whatever the offer cost.
        var coins = Currency.GetCurrencyCount(Bindings.Currency.Coin);

        Boot();

        Assert.Equal(all.Where(k => k != "PLUS_ONE_STYLIST_1"), RowKeys);
        Assert.Equal(new[] { "PLUS_ONE_STYLIST_1" }, Shop.BoughtKeys);
        Assert.Equal(1f, Upgrades.GetUpgradeValue(IBUpgrade.PLUS_ONE_STYLIST));
        Assert.True(Decoration("PLUS_ONE_STYLIST1").activeSelf);
        // An unbought offer's decoration must stay hidden; without this check, a restart that
        // showed every decoration would pass.
        Assert.False(Decoration("NUMBER_OF_CUSTOMERS2").activeSelf);
        Assert.Equal(coins, Currency.GetCurrencyCount(Bindings.Currency.Coin));
        // The saved decoration is simply there after the restart and its reveal is not played
        // again.
        Assert.False(Visuals.IsRevealing);
        Assert.NotSame(engine, m_game.engine);
    }

    [Fact]
    public void Decorations_appear_one_after_the_other_in_buying_order_once_the_shop_closes()
    {
        var engine = Boot();
        Currency.SetCurrencyCount(Bindings.Currency.Coin, 1000);
        Tap(IBSecondaryUpgradePanelUI.ShopButtonName);
        Tap(IBSecondaryUpgradeEntryUI.BuyPrefix + "PLUS_ONE_STYLIST_1");
        Tap(IBSecondaryUpgradeEntryUI.BuyPrefix + "NUMBER_OF_CUSTOMERS_2");
        // Nothing shows while the shop is open.
        Run(3f);
        Assert.False(Decoration("PLUS_ONE_STYLIST1").activeSelf);
        // Pending keys keep the buying order, stylist first, and this order decides the reveals
        // below.
        Assert.Equal(new[] { "PLUS_ONE_STYLIST1", "NUMBER_OF_CUSTOMERS2" }, Visuals.PendingKeys);

        Tap(IBSecondaryUpgradePanelUI.CloseButtonName);
        // Saved at once, before the show ends.
        Assert.Equal(new[] { "NUMBER_OF_CUSTOMERS2", "PLUS_ONE_STYLIST1" }, Visuals.UnlockedKeys.Order(StringComparer.Ordinal));
        // Half a second after closing, the camera has switched but the decoration is still hidden;
        // at 0.9 seconds the first one is out and the second still waits.
        Run(0.5f);
        Assert.Equal(Bindings.Cameras.VisualUpgradeCamera.ToString(), engine.Cameras.liveCamera!.cameraName);
        Assert.False(Decoration("PLUS_ONE_STYLIST1").activeSelf);

        Run(0.4f);
        Assert.True(Decoration("PLUS_ONE_STYLIST1").activeSelf);
        Assert.False(Decoration("NUMBER_OF_CUSTOMERS2").activeSelf);

        // Adds 2.45 seconds, 3.35 since closing, by which time the second decoration must have
        // followed. Only after a further 1.6 seconds is the default camera expected back.
        Run(1.5f + 0.75f + 0.2f);
        Assert.True(Decoration("NUMBER_OF_CUSTOMERS2").activeSelf);
        Assert.Equal(new[] { "PLUS_ONE_STYLIST1", "NUMBER_OF_CUSTOMERS2" }, Visuals.RevealLog);

        Run(1.6f);
        Assert.Equal(Bindings.Cameras.Default.ToString(), engine.Cameras.liveCamera!.cameraName);
        Assert.False(Visuals.IsRevealing);
        // A purchase with no decoration of its own reveals nothing.
        Assert.False(Decoration("PLUS_ONE_RECEPTIONIST1").activeSelf);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void The_arrow_points_at_the_shop_button_in_the_first_salon_until_the_first_purchase(int salon, bool arrow)
    {
        var engine = Boot("--salon", salon.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var cheapest = Shop.Entries[0].IBSecondaryUpgradeEntry;
        // Exactly the first row's price, so the arrow cannot be missing in salon 2 for want of
        // coins.
        Currency.SetCurrencyCount(Bindings.Currency.Coin, cheapest.Cost);
        Assert.Equal(arrow, Shop.IsUpgradeOnboardingInProgress);
        Assert.Equal(arrow, engine.Ui.FindControl(IBSecondaryUpgradePanelUI.TutorialMarkerName) is not null);
        // −1 is the fallback passed to GetInt, so this shows the key has not been written yet. The
        // purchase then writes 1, in the second salon too, where no arrow was shown.
        Assert.Equal(-1, engine.Prefs.GetInt(IBSecondaryUpgradePanelUI.ONBOARDING_KEY, -1));

        Tap(IBSecondaryUpgradePanelUI.ShopButtonName);
        Tap(IBSecondaryUpgradeEntryUI.BuyPrefix + cheapest.Key);
        Tap(IBSecondaryUpgradePanelUI.CloseButtonName);
        Assert.Equal(1, engine.Prefs.GetInt(IBSecondaryUpgradePanelUI.ONBOARDING_KEY, -1));

        // With plenty of coins again, the arrow can stay away only because the first purchase has
        // ended the onboarding.
        Currency.SetCurrencyCount(Bindings.Currency.Coin, 1e6);
        Assert.False(Shop.IsUpgradeOnboardingInProgress);
        Assert.Null(engine.Ui.FindControl(IBSecondaryUpgradePanelUI.TutorialMarkerName));
    }

    [Fact]
    public void The_world_map_slides_the_shop_button_off_screen_and_back()
    {
        Boot();
        var button = Shop.m_UpgradeButtonHolder!;
        // The handlers are called directly, without opening a map. Each slide gets 0.3 seconds,
        // and the position is compared to three decimals.
        Shop.HandleWorldMapOpened();
        Run(0.3f);
        Assert.Equal(IBSecondaryUpgradePanelUI.ButtonHiddenX, button.anchoredPosition.X, 3);
        Shop.HandleWorldMapClosed();
        Run(0.3f);
        Assert.Equal(IBSecondaryUpgradePanelUI.ButtonShownX, button.anchoredPosition.X, 3);
    }
}
