/*
 * Boots the game at a chosen window size, drives it with text commands such as taps and drags, and
 * compares the screen rectangles of buttons and panels. Most tests start with Boot, which leaves a
 * salon with its shop open and coins to spend; the tutorial test boots by itself because it needs
 * the steps Boot would run past. Control and the Saga, Map and Shop properties read the running
 * game, so they work only after a boot. Visibility, rectangles and hit tests come from engine.Ui,
 * mostly in window pixels, while tap commands use layout units, which TapPixel converts to.
 */
using System.Globalization;
using SalonChain.Game.Business;
using SalonChain.Game.Core;
using SalonChain.Game.Levels;
using SalonChain.Game.Presentation;
using SalonChain.Game.Presentation.Screens;
using SalonChain.Game.Progression.Upgrades;
using SalonChain.Game.Progression.Zones;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Tests.Presentation;

/// <summary>
/// The game screen's buttons and panels at the three window shapes we ship for: nothing the player needs
/// sits under something else, and a button drawn over a modal panel does not take its taps.
/// </summary>
public sealed class HudLayoutTests : IDisposable
{
    /// <summary>
    /// Not started here, because the salon and window size are launch arguments that differ per
    /// test. xUnit builds a new instance of this class for each data row, so no row inherits the
    /// shop, coins or camera of another.
    /// </summary>
    private readonly BootedGame m_game = BootedGame.NotStarted(1f / 30f);

    /// <summary>
    /// Width then height. SalonsAndWindows repeats these three sizes, so a new window shape has to
    /// be added in both places.
    /// </summary>
    public static TheoryData<int, int> Windows => new() { { 720, 1280 }, { 390, 844 }, { 1280, 720 } };

    public void Dispose() => m_game.Dispose();

    // A salon with its shop open (the first one with its first chair bought) and a billion coins.
    private Engine Boot(int width, int height, int salon = 1)
    {
        // The arguments are parsed as text, so the numbers are written the same way whatever the
        // machine's culture.
        var inv = CultureInfo.InvariantCulture;
        var engine = m_game.Boot("--salon", salon.ToString(inv), "--width", width.ToString(inv), "--height", height.ToString(inv));
        // The game gets three seconds to come up before the first tap, which needs its button to
        // be there.
        m_game.RunUnscaled(3f);
        if (salon == 1)
        {
            // The first salon opens with a different button from the others, and Hair1 is then
            // bought by tapping it in the scene. A second tap on Hair1 therefore opens its panel
            // instead of buying it.
            m_game.Play("tap-ui " + LevelManager.OpenShopButtonName, 2f);
            m_game.Play("tap-object Hair1", 2f);
        }
        else
        {
            m_game.Play("tap-ui " + LevelManager.OpenShopPanelButtonName, 2f);
        }
        // This key gives the coins. It comes after the shop is open, and the extra second lets the
        // buttons react to the new balance before anything is measured.
        m_game.Play("key C", 1f);
        return engine;
    }

    public static TheoryData<int, int, int> SalonsAndWindows()
    {
        // Six salons times three windows gives 18 rows, and each row boots its own game.
        var data = new TheoryData<int, int, int>();
        foreach (var salon in Enumerable.Range(1, 6))
        {
            foreach (var (w, h) in new[] { (720, 1280), (390, 844), (1280, 720) })
            {
                data.Add(salon, w, h);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(SalonsAndWindows))]
    public void No_two_buttons_over_the_salon_cover_each_other(int salon, int width, int height)
    {
        var engine = Boot(width, height, salon);
        // With the shop still closed the test would measure the wrong set of buttons, so a failed
        // boot sequence stops here.
        Assert.True(BusinessServices.Scene<LevelManager>()!.IsShopOpen());
        // Only buttons a player can see count: the canvas must be in the world and visible, the
        // object active, and the control itself visible. Names and rectangles are copied into a
        // list so that all pairs are compared as they stood at one moment.
        var buttons = engine.Ui.canvases
            .Where(c => c.renderMode == CanvasRenderMode.World && c.isVisible)
            .SelectMany(c => c.gameObject.GetComponentsInChildren<UiButton>())
            .Where(b => b.gameObject.activeInHierarchy && engine.Ui.IsVisible(b.GetComponent<RectTransform>()!))
            .Select(b => (b.gameObject.name, rect: b.GetComponent<RectTransform>()!.screenRect))
            .ToList();
        // An empty list would pass the pair loop without checking anything, so at least one known
        // button must be in it.
        Assert.Contains(buttons, b => b.name == "UnlockButton");
        for (var i = 0; i < buttons.Count; i++)
        {
            // Starting at i + 1 takes each pair once and keeps a button from being compared with
            // itself. Four buttons give six pairs.
            for (var j = i + 1; j < buttons.Count; j++)
            {
                Assert.False(Intersects(buttons[i].rect, buttons[j].rect), $"{buttons[i].name} {buttons[i].rect} covers {buttons[j].name} {buttons[j].rect}");
            }
        }
    }

    // A tap at a screen pixel, converted to the scripts' reference layout.
    private void TapPixel(Rect pixels)
    {
        // Rectangles are in window pixels but the tap command takes layout units, so the centre is
        // divided by the scale. At scale 0.5, a rectangle at x 100 with width 40 has its centre at
        // 120 and is tapped at 240.
        var scale = m_game.engine.Screen.scale;
        var x = (pixels.x + pixels.width / 2f) / scale;
        var y = (pixels.y + pixels.height / 2f) / scale;
        // The invariant culture keeps a point as the decimal mark; a comma from the machine's
        // culture would change the command's text.
        m_game.Play(string.Create(CultureInfo.InvariantCulture, $"tap {x:0.0} {y:0.0}"));
    }

    /// <summary>
    /// Throws with the control's name when it is not found, so a missing button reads as that and
    /// not as a null reference further on.
    /// </summary>
    private RectTransform Control(string name) =>
        m_game.engine.Ui.FindControl(name) ?? throw new InvalidOperationException(name + " is not laid out");

    /// <summary>
    /// Looked up again on each use, so it follows the game that is running now.
    /// </summary>
    private static SagaMapManager Saga => GameManager.Instance!.GetManager<SagaMapManager>()!;

    private static WorldMapManager Map => GameManager.Instance!.GetManager<WorldMapManager>()!;

    private static IBSecondaryUpgradePanelUI Shop => GameManager.Instance!.GetManager<IBUpgradeManager>()!.m_SecondaryUpgradesPanel!;

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not intersect: 0 to 100
    /// beside 100 to 200 fails at 100 &lt; 100. Both axes must overlap.
    /// </summary>
    private static bool Intersects(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_salons_and_map_buttons_step_aside_while_the_upgrade_shop_is_open(int width, int height)
    {
        var engine = Boot(width, height);
        var salons = Control(SagaMapManager.SagaMapButtonName);
        var map = Control(WorldMapManager.MapIngressName);
        Assert.True(engine.Ui.IsVisible(salons));
        Assert.True(engine.Ui.IsVisible(map));
        // Taken while the buttons still show, because the taps further down aim at where they used
        // to be.
        var salonsAt = salons.screenRect;
        var mapAt = map.screenRect;

        m_game.Play("tap-ui " + IBSecondaryUpgradePanelUI.ShopButtonName);
        Assert.True(Shop.IsShown);
        Assert.False(engine.Ui.IsVisible(salons));
        Assert.False(engine.Ui.IsVisible(map));
        // Where they stood, a tap reaches the shop (its backdrop or a row), never a second panel.
        foreach (var at in new[] { salonsAt, mapAt })
        {
            // A tap on the backdrop may have closed the shop. Without reopening it, the second
            // position would be tapped with the map button back in place, and its panel would
            // rightly open.
            if (!Shop.IsShown)
            {
                m_game.Play("tap-ui " + IBSecondaryUpgradePanelUI.ShopButtonName);
            }
            TapPixel(at);
            Assert.False(Saga.IsShown);
            Assert.False(Map.IsOpen);
        }

        // The last tap may or may not have closed the shop, so the close button is tapped only if
        // there is something to close.
        if (Shop.IsShown)
        {
            m_game.Play("tap-ui " + IBSecondaryUpgradePanelUI.CloseButtonName);
        }
        Assert.False(Shop.IsShown);
        Assert.True(engine.Ui.IsVisible(salons));
        Assert.True(engine.Ui.IsVisible(map));
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_bonus_buttons_step_aside_while_the_upgrade_shop_is_open(int width, int height)
    {
        var engine = Boot(width, height);
        var offers = GameManager.Instance!.GetManager<SalonChain.Game.Progression.SpecialRequests.SpecialRequestManager>()!;
        // Turns both bonus buttons on directly, so the test does not have to wait for an offer to
        // earn them.
        offers.m_Screens!.SetPermanentButtons(profit: true, speed: true);
        // One frame passes so the buttons just switched on can be laid out before Control looks
        // for them.
        engine.Tick(1f / 60f);
        var profit = Control(SalonChain.Game.Progression.SpecialRequests.SpecialRequestScreens.ProfitButtonName);
        Assert.True(engine.Ui.IsVisible(profit));

        m_game.Play("tap-ui " + IBSecondaryUpgradePanelUI.ShopButtonName);
        Assert.True(Shop.IsShown);
        Assert.False(engine.Ui.IsVisible(profit));

        m_game.Play("tap-ui " + IBSecondaryUpgradePanelUI.CloseButtonName);
        Assert.True(engine.Ui.IsVisible(profit));
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_settings_popup_covers_the_salons_and_map_buttons(int width, int height)
    {
        var engine = Boot(width, height);
        var salonsAt = Control(SagaMapManager.SagaMapButtonName).screenRect;
        var mapAt = Control(WorldMapManager.MapIngressName).screenRect;
        m_game.Play("tap-ui " + SettingsHud.SettingsButtonName);
        // Finding the backdrop shows that the popup opened; the hit tests below would mean nothing
        // otherwise.
        Assert.NotNull(engine.Ui.FindControl(SettingsHud.BackdropName));

        foreach (var at in new[] { salonsAt, mapAt })
        {
            var x = at.x + at.width / 2f;
            var y = at.y + at.height / 2f;
            // HitTest takes window pixels, the same units as screenRect, so there is no division
            // by the scale as in TapPixel. It tells what would receive a tap there without making
            // one.
            var hit = engine.Ui.HitTest(new System.Numerics.Vector2(x, y));
            Assert.NotNull(hit);
            Assert.Equal(SettingsHud.BackdropName, hit!.gameObject.name);
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void An_open_zone_panel_stays_clear_of_the_coin_counter_and_the_side_buttons(int width, int height)
    {
        var engine = Boot(width, height);
        // Boot has already bought this chair, so the tap opens its upgrade panel.
        m_game.Play("tap-object Hair1", 1f);
        // Zones with another kind of upgrade system, or with no panel, become null and are passed
        // over. Single then insists on exactly one open panel and throws for none or for two.
        var open = BusinessServices.Scene<LevelManager>()!.ZonesInLevel
            .Select(z => (z.GetIdleUpgradeSystem as IdleUpgradeSystem)?.m_IdleUpgradePanel)
            .Single(p => p?.IsOpen == true)!;
        var panel = open.PanelCanvas.rectTransform.screenRect;
        // A panel that has not been laid out could pass the overlap checks below simply by having
        // no area.
        Assert.True(panel.height > 0);

        var counter = Control(Bindings.Currency.Coin + "Counter").screenRect;
        // Screen y grows downwards, so yMin is the top edge and yMax the bottom. With a counter
        // ending at 90, a panel starting at 90 passes and one starting at 89 fails.
        Assert.True(panel.yMin >= counter.yMax, $"panel top {panel.yMin} is above the coin counter's bottom {counter.yMax}");
        Assert.True(panel.yMax <= height && panel.xMin >= 0 && panel.xMax <= width);
        foreach (var name in new[] { SagaMapManager.SagaMapButtonName, WorldMapManager.MapIngressName, SettingsHud.SettingsButtonName })
        {
            Assert.False(Intersects(panel, Control(name).screenRect), $"the zone panel covers {name}");
        }
    }

    // The buttons down both sides and the shop's, which a zone panel must leave in view and tappable.
    private static readonly string[] SideButtons =
    {
        SagaMapManager.SagaMapButtonName, WorldMapManager.MapIngressName, IBSecondaryUpgradePanelUI.ShopButtonName,
        SalonChain.Game.Progression.SpecialRequests.SpecialRequestScreens.ProfitButtonName,
        SalonChain.Game.Progression.SpecialRequests.SpecialRequestScreens.SpeedButtonName,
    };

    // The default view, then the salon dragged as far as it goes one way, the other way, and part way back
    // (it pans only towards and away from the street).
    private static readonly string?[] Views = { null, "drag 540 1300 540 900 0.4", "drag 540 900 540 1500 0.4", "drag 540 1300 540 1150 0.4" };

    [Theory]
    [MemberData(nameof(SalonsAndWindows))]
    public void An_open_zone_panel_leaves_the_side_buttons_and_its_own_close_and_buy_buttons_tappable(int salon, int width, int height)
    {
        var engine = Boot(width, height, salon);
        var offers = GameManager.Instance!.GetManager<SalonChain.Game.Progression.SpecialRequests.SpecialRequestManager>()!;
        offers.m_Screens!.SetPermanentButtons(profit: true, speed: true);
        // Every zone bought, so each has a panel to open.
        m_game.Play("key " + SagaMapManager.DeveloperKey, 1f);
        // Unlike the Hair1 test, this expects each zone to have this kind of upgrade system, and
        // throws on one that does not.
        var panels = BusinessServices.Scene<LevelManager>()!.ZonesInLevel
            .Select(z => (z.GetIdleUpgradeSystem as IdleUpgradeSystem)!.m_IdleUpgradePanel!)
            .ToList();
        // Counts the panels really examined, since those out of view are skipped and a run that
        // skipped them all would otherwise pass.
        var checkedPanels = 0;
        foreach (var view in Views)
        {
            // The drags add up, each starting from where the last one left the salon: 400 units
            // up, then 600 down, then 150 up. The null entry checks the view as booted.
            if (view is not null)
            {
                m_game.Play(view, 1.5f);
            }
            // Collected again for each view. Buttons that are absent or hidden are dropped, since
            // a panel cannot be in their way.
            var side = SideButtons
                .Select(n => engine.Ui.FindControl(n))
                .Where(c => c is not null && engine.Ui.IsVisible(c))
                .Select(c => (name: c!.gameObject.name, rect: c.screenRect))
                .ToList();
            // Of the five names at least four must show, or the overlap checks would have too
            // little to compare with.
            Assert.True(side.Count >= 4, $"only {side.Count} side buttons show");
            foreach (var panel in panels)
            {
                // A point behind the camera can still project to x and y inside the window, so Z
                // is tested as well. In a window 720 wide, an anchor at x 730 is skipped.
                var anchor = engine.Cameras.main!.WorldToScreenPoint(panel.PanelCanvas.transform.position);
                if (anchor.Z <= 0 || anchor.X < 0 || anchor.X > width || anchor.Y < 0 || anchor.Y > height)
                {
                    // Over a place out of view the panel is not pulled in; the player cannot open it from there.
                    continue;
                }
                // Opened by a direct call, so it does not depend on the zone's own button being
                // within reach. Half a second then lets the panel reach its place before it is
                // measured.
                panel.ShowPanelBtnClick();
                m_game.RunUnscaled(0.5f);
                var zone = panel.Zone!.ZoneName;
                var rect = panel.PanelCanvas.rectTransform.screenRect;
                // Half a pixel of slack absorbs rounding: in a window 720 wide, a right edge at
                // 720.4 passes and one at 720.6 fails.
                Assert.True(rect.xMin >= -0.5f && rect.xMax <= width + 0.5f && rect.yMax <= height + 0.5f, $"{zone}'s panel {rect} leaves the window {view}");
                foreach (var (name, at) in side)
                {
                    Assert.False(Intersects(rect, at), $"{zone}'s panel {rect} is under {name} {at} {view}");
                }
                foreach (var own in new[] { "Close", "BuyButton" })
                {
                    // Searched inside this panel only, because every zone's panel uses the same
                    // two names.
                    var button = panel.m_PanelParent!.GetComponentsInChildren<UiButton>().Single(b => b.gameObject.name == own);
                    var at = button.GetComponent<RectTransform>()!.screenRect;
                    Assert.True(at.xMin >= 0 && at.xMax <= width && at.yMin >= 0 && at.yMax <= height, $"{zone}'s {own} {at} is cut by the window's edge {view}");
                    var hit = engine.Ui.HitTest(at.center);
                    // The hit may be the button itself or something directly inside it, such as
                    // its label. Anything else means another control would take the tap.
                    Assert.True(hit is not null && (hit.gameObject == button.gameObject || hit.transform.parent?.gameObject == button.gameObject),
                        $"{zone}'s {own} is under {hit?.gameObject.name} {view}");
                }
                checkedPanels++;
                // Closed by a real tap, which also proves the button works. It has to close before
                // the next panel opens, since the command finds its target only by the name Close.
                m_game.Play("tap-ui Close");
                Assert.False(panel.IsOpen, $"{zone}'s close button did not close it {view}");
            }
        }
        // The count runs over all four views, so six panels could give up to 24 checks and must
        // give at least six.
        Assert.True(checkedPanels >= panels.Count, $"only {checkedPanels} panels were in view");
    }
    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_bonus_indicator_s_message_fits_clear_of_its_countdown(int width, int height)
    {
        var engine = Boot(width, height, salon: 2);
        var offers = GameManager.Instance!.GetManager<SalonChain.Game.Progression.SpecialRequests.SpecialRequestManager>()!;
        var screens = offers.m_Screens!;
        foreach (var type in Enum.GetValues<SalonChain.Game.Salon.SpecialRequestType>())
        {
            // Types with no data, or with no message to show, have no text to measure.
            if (!offers.HasData(type))
            {
                continue;
            }
            var data = offers.GetSpecialRequestData(type);
            if (string.IsNullOrEmpty(data.PowerUpIndicatorMessage))
            {
                continue;
            }
            screens.StartIndicatorSequence(data);
            // Each indicator gets time to appear before the next one starts, and they are measured
            // together after the loop.
            m_game.RunUnscaled(1.2f);
        }
        // Makes sure the loop below has indicators to look at, including one whose text is known.
        Assert.Contains(screens.Indicators, i => i.Message == "Instant delivery");
        foreach (var indicator in screens.Indicators)
        {
            var message = indicator.MessageLabel;
            var time = indicator.TimeLabel;
            var box = message.GetComponent<RectTransform>()!;
            // Both widths are in layout units, so this comparison does not depend on the window's
            // scale.
            Assert.True(UiKit.TextWidth(message.text, message.fontSize) <= box.sizeDelta.X,
                $"\"{message.text}\" at {message.fontSize} is wider than its {box.sizeDelta.X} units");
            // The width check alone could be met by shrinking the text until it cannot be read, so
            // the size has a lower limit.
            Assert.True(message.fontSize >= 24f, $"\"{message.text}\" shrank to {message.fontSize}");
            var at = box.screenRect;
            var clock = time.GetComponent<RectTransform>()!.screenRect;
            Assert.False(Intersects(at, clock), $"\"{message.text}\" {at} runs into its countdown {clock}");
            Assert.True(UiKit.TextWidth(time.text, time.fontSize) <= time.GetComponent<RectTransform>()!.sizeDelta.X);
        }
    }

    // Every button over the salon that shows lies wholly inside the window and clear of the side buttons.
    private void AssertWorldButtonsInTheWindow(Engine engine, int width, int height, string when)
    {
        // The settings button is added because the buttons over the salon must stay clear of it
        // too. Hidden or missing controls are left out.
        var side = SideButtons.Append(SettingsHud.SettingsButtonName)
            .Select(n => engine.Ui.FindControl(n))
            .Where(c => c is not null && engine.Ui.IsVisible(c))
            .Select(c => (name: c!.gameObject.name, rect: c.screenRect))
            .ToList();
        // The "or" belongs to the name pattern, so a canvas with either name must still be a
        // visible one in the world.
        foreach (var canvas in engine.Ui.canvases.Where(c => c.renderMode == CanvasRenderMode.World && c.isVisible && c.gameObject.name is "UnlockCanvas" or "ButtonCanvas"))
        {
            foreach (var button in canvas.gameObject.GetComponentsInChildren<UiButton>())
            {
                var rect = button.GetComponent<RectTransform>()!;
                if (!button.gameObject.activeInHierarchy || !engine.Ui.IsVisible(rect))
                {
                    continue;
                }
                var at = rect.screenRect;
                // Used only in the failure messages. It stays null, and prints as nothing, if the
                // canvas has no grandparent.
                var zone = canvas.transform.parent?.parent?.gameObject.name;
                // The outline is drawn around the button's edge.
                var outline = 8f * at.width / 370f;
                // The outline grows with the button, 8 for a width of 370. A button 185 pixels
                // wide has an outline of 4, so with the half pixel of slack its left edge may be
                // no nearer than 3.5 to the window's edge.
                Assert.True(at.xMin - outline >= -0.5f && at.xMax + outline <= width + 0.5f && at.yMin - outline >= -0.5f && at.yMax + outline <= height + 0.5f,
                    $"{zone}'s {button.gameObject.name} {at} is cut by the window's edge {when}");
                foreach (var (name, other) in side)
                {
                    Assert.False(Intersects(at, other), $"{zone}'s {button.gameObject.name} {at} is under {name} {other} {when}");
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_first_salon_s_tutorial_close_ups_cut_no_button_over_the_salon(int width, int height)
    {
        var inv = CultureInfo.InvariantCulture;
        // Booted without Boot, which would open the shop and buy the chair before the tutorial's
        // first camera moves could be looked at.
        var engine = m_game.Boot("--width", width.ToString(inv), "--height", height.ToString(inv));
        m_game.RunUnscaled(3f);
        // Each step's camera settles, then a few looks as the UNLOCK buttons pulse.
        void Settle(string step)
        {
            m_game.Run(1.5f);
            // A button may be cut only at the widest point of its pulse, so one look could miss
            // it. Six looks 0.15 seconds apart cover 0.9 seconds.
            for (var i = 0; i < 6; i++)
            {
                AssertWorldButtonsInTheWindow(engine, width, height, $"at {step}");
                m_game.Run(0.15f);
            }
        }
        // The taps here run for only 0.1 seconds, leaving the wait for the camera to Settle. Their
        // order is the tutorial's own, and each one brings on the step checked next.
        m_game.Play("tap-ui " + LevelManager.OpenShopButtonName, 0.1f);
        Settle("the first crate");
        m_game.Play("tap-object Hair1", 0.1f);
        m_game.Play("key C", 0.1f);
        Settle("the chair's upgrade button");
        m_game.Play("tap-ui IngressButton", 0.1f);
        Settle("the buy button");
        m_game.Play("tap-ui BuyButton", 0.1f);
        // The tutorial needs time after the purchase to move on to the next station.
        m_game.Run(8f);
        // Confirms that the hand now points at an UNLOCK button, so the last Settle looks at the
        // intended step and not at the one before.
        Assert.Equal("UnlockButton", GameManager.Instance!.GetManager<SalonChain.Game.Salon.Onboarding.OnBoardingManager>()!.Data.CpiHand!.Target?.gameObject.name);
        Settle("the next station's UNLOCK");
    }
}
