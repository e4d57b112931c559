using System.Numerics;
using SalonChain.Game.Business.Employees;
using SalonChain.Game.Business.Stations;
using SalonChain.Game.Core;
using SalonChain.Game.Economy;
using SalonChain.Game.Levels;
using SalonChain.Game.Progression.Upgrades;
using SalonChain.Game.Progression.Zones;
using SalonChain.Runtime.Core;

namespace SalonChain.Tools.Sim;

/// <summary>
/// The autoplayer's policy, one rule per kind of thing on the screen. Priorities, highest first: open the
/// shop, collect offline income, tap crates, the best purchase (500), watch a useful video, tidy up
/// (close a panel that is in the way). A new kind of thing on the screen is one more rule in <see cref="All"/>.
/// </summary>
public static class Rules
{
    public static IReadOnlyList<IPlayRule> All() =>
    [
        new TapButtonRule(LevelManager.OpenShopButtonName, 1000, "open the shop"),
        new TapButtonRule(LevelManager.OpenShopPanelButtonName, 1000, "open the shop from the store's panel"),
        new OfflineRule(),
        new CrateRule(),
        new ZoneRule(),
        new ShopRule(),
        new NextSalonRule(),
        new StockRule(),
        new OfferRule(),
        new HandRule(),
        new VideoRule(),
    ];

    /// <summary>
    /// The shop's list covers the salon: a move that closes it, when it is open. Rules that need the
    /// salon in view ask for this first.
    /// </summary>
    public static Move? CloseShop(PlayContext ctx)
    {
        var shop = ShopRule.Shop(ctx);
        if (shop is not { IsShown: true })
        {
            return null;
        }
        return ctx.eyes.Button(IBSecondaryUpgradePanelUI.CloseButtonName) is { interactable: true, reachable: true } close
            ? new Move("close the shop", close.centre, 300)
            : null;
    }

    /// <summary>Taps a button whenever it is showing.</summary>
    public sealed class TapButtonRule(string name, double priority, string what) : IPlayRule
    {
        public void Look(PlayContext ctx, List<Move> moves, List<Offer> offers)
        {
            if (ctx.eyes.Button(name) is { interactable: true } b)
            {
                if (b.reachable)
                {
                    moves.Add(new Move(what, b.centre, priority) { isProgress = true });
                }
                else
                {
                    ctx.findings.Suspect("covered:" + name, ctx.now, $"{name} ({what}) is covered by {b.coveredBy}");
                }
            }
        }
    }

    /// <summary>The offline popup: doubled with a video when videos are watched, else collected as it is.</summary>
    public sealed class OfflineRule : IPlayRule
    {
        public void Look(PlayContext ctx, List<Move> moves, List<Offer> offers)
        {
            var plain = ctx.eyes.Button(OfflineRewards.CollectButtonName);
            var doubled = ctx.eyes.Button(OfflineRewards.CollectRVButtonName);
            // Doubling the reward is always worth a few seconds of the salon's income.
            if (ctx.videos != VideoPolicy.None && doubled is { interactable: true, reachable: true })
            {
                moves.Add(new Move("collect offline income x2 with a video", doubled.centre, 900));
            }
            else if (plain is { interactable: true, reachable: true })
            {
                moves.Add(new Move("collect offline income", plain.centre, 890));
            }
        }
    }

    /// <summary>A move that closes the shop or zone panel covering the pixel, or null when something else covers it.</summary>
    public static Move? InTheWay(PlayContext ctx, Vector2 pixel)
    {
        var hit = ctx.engine.Ui.HitTest(pixel);
        if (hit is null)
        {
            return null;
        }
        if (hit.gameObject.GetComponentInParent<IBSecondaryUpgradePanelUI>() is not null
            || (ShopRule.Shop(ctx)?.m_PanelParent is { } shopPanel && IsUnder(hit.gameObject, shopPanel)))
        {
            return CloseShop(ctx);
        }
        var panel = OpenPanel(ctx);
        return panel?.m_PanelCanvas is { } canvas && IsUnder(hit.gameObject, canvas.gameObject) ? ZoneRule.CloseOpenPanel(ctx) : null;
    }

    /// <summary>The first zone panel that is open, or null.</summary>
    public static IdleUpgradePanel? OpenPanel(PlayContext ctx)
    {
        foreach (var p in ctx.eyes.All<IdleUpgradePanel>())
        {
            if (p.IsOpen)
            {
                return p;
            }
        }
        return null;
    }

    private static bool IsUnder(GameObject go, GameObject root)
    {
        for (var t = go.transform; t is not null; t = t.parent)
        {
            if (t.gameObject == root)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Every crate the salon shows (a station or worker waiting to be opened) is tapped where it shows.</summary>
    public sealed class CrateRule : IPlayRule, IWatchedRule
    {
        // Reused at every look.
        private readonly List<(string id, GameObject crate)> m_crates = new();

        public void Watch(PlayContext ctx, ref HashCode hash)
        {
            var scene = GameManager.Instance;
            if (scene is null)
            {
                return;
            }
            if (scene.GetManager<IBStationManager>() is { } stations)
            {
                foreach (var s in stations.AllStations)
                {
                    hash.Add(s.IsAlive() && s.UnlockObject is { activeInHierarchy: true });
                }
            }
            if (scene.GetManager<IBEmployeeManager>() is { } employees)
            {
                foreach (var e in employees.m_Employees)
                {
                    hash.Add(e.IsAlive() && e.CurrentAvailabilityState() == Game.Business.IBAvailabilityState.AVAILABLE_FOR_UNLOCK);
                }
            }
        }

        public void Look(PlayContext ctx, List<Move> moves, List<Offer> offers)
        {
            var scene = GameManager.Instance;
            if (scene is null)
            {
                return;
            }
            var crates = m_crates;
            crates.Clear();
            foreach (var s in scene.GetManager<IBStationManager>()?.AllStations ?? [])
            {
                if (s.IsAlive() && s.UnlockObject is { activeInHierarchy: true } crate)
                {
                    crates.Add((s.UniqueStationId, crate));
                }
            }
            foreach (var e in scene.GetManager<IBEmployeeManager>()?.m_Employees ?? [])
            {
                if (e.IsAlive() && e.CurrentAvailabilityState() == Game.Business.IBAvailabilityState.AVAILABLE_FOR_UNLOCK
                    && e.IBEmployeeUnlocker is { gameObject.activeInHierarchy: true } unlocker)
                {
                    crates.Add((e.UniqueEmployeeId, unlocker.gameObject));
                }
            }
            foreach (var (id, crate) in crates)
            {
                var p = ctx.eyes.WorldPoint(crate);
                if (ctx.eyes.WorldTapPoint(crate) is { } px)
                {
                    moves.Add(new Move($"open the crate of {id}", px, 800) { isProgress = true, target = crate, targetName = id });
                }
                else if (p is { } under && InTheWay(ctx, under) is { } close)
                {
                    // The shop or a zone panel is in the way: close it, then tap.
                    moves.Add(close with { priority = 780 });
                }
                else if (p is { } covered)
                {
                    ctx.findings.Suspect("crate:" + id, ctx.now, $"the crate of {id} is under {ctx.eyes.ControlAt(covered)}");
                }
                else if (Pan.Towards(ctx, crate) is { } pan)
                {
                    moves.Add(pan with { what = $"pan to the crate of {id}", priority = 790 });
                }
                else
                {
                    ctx.findings.Suspect("crate:" + id, ctx.now, $"the crate of {id} is off the screen");
                }
            }
        }
    }

    /// <summary>
    /// Zones: unlocking one adds a station's income; a level adds the income difference (doubled at a
    /// milestone, which also brings a new station). Bought through the zone's own buttons: UNLOCK, the
    /// floating arrow that opens its panel, the panel's buy button.
    /// </summary>
    public sealed class ZoneRule : IPlayRule, IWatchedRule
    {
        public const int FreeVideoLevels = IdleUpgradePanel.RichFreeUpgradeLevels;

        // A zone's offer names, made once per zone and level rather than at every look.
        private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<IdleUpgradeSystem, ZoneNames> s_names = new();

        private static ZoneNames Names(IdleUpgradeSystem z) => s_names.GetValue(z, static z => new ZoneNames(z.ZoneName));

        private sealed class ZoneNames(string zone)
        {
            private int m_level = -1;
            private string m_levelName = "";

            public string Unlock { get; } = $"unlock {zone}";

            public string Level(int level)
            {
                if (level != m_level)
                {
                    m_level = level;
                    m_levelName = $"level {level} of {zone}";
                }
                return m_levelName;
            }
        }

        public void Watch(PlayContext ctx, ref HashCode hash)
        {
            // A panel opening or closing (the tutorial closes one by itself) and its free-level offer.
            foreach (var z in ctx.eyes.All<IdleUpgradeSystem>())
            {
                if (z.m_IdleUpgradePanel is { } panel)
                {
                    hash.Add(panel.IsOpen);
                    hash.Add(panel.IsOfferShowing);
                    hash.Add(panel.HasGameStarted);
                    hash.Add(z.CurrentLevel);
                    hash.Add(z.IsUnlocked);
                }
            }
        }

        public void Look(PlayContext ctx, List<Move> moves, List<Offer> offers)
        {
            var all = ctx.eyes.All<IdleUpgradeSystem>();
            IdleUpgradeSystem? open = null;
            foreach (var z in all)
            {
                if (z.IsInitialized && z.m_IdleUpgradePanel is { IsOpen: true })
                {
                    open = z;
                    break;
                }
            }
            Offer? best = null;
            foreach (var z in all)
            {
                if (!z.IsInitialized || z.m_IdleUpgradePanel is null)
                {
                    continue;
                }
                var panel = z.m_IdleUpgradePanel!;
                if (!panel.HasGameStarted)
                {
                    continue;
                }
                var seconds = Math.Max(0.5, z.GetCurrentServiceTime());
                if (!z.IsUnlocked)
                {
                    var cost = z.GetCostForUnlock();
                    // An unlock opens the zone's cheap early levels: valued at what the zone earns at its first milestone.
                    var first = z.UpgradeMilestones.Count > 0 ? z.UpgradeMilestones[0] : 1;
                    var opened = z.IdleUpgradeZoneSO.PricingSO.GetIncomeForLevel(first) * 2;
                    var offer = ctx.Offer(Names(z).Unlock, cost, opened / seconds, static (c, o) => Unlock(c, (IdleUpgradeSystem)o.subject!), z);
                    offers.Add(offer);
                    best = Better(best, offer);
                    continue;
                }
                if (z.HasReachedMaxLevel())
                {
                    continue;
                }
                var gain = NextIncome(z) - z.GetIncomeForCurrentLevel();
                var milestone = z.UpgradeMilestones.Contains(z.CurrentLevel + 1);
                var level = ctx.Offer(Names(z).Level(z.CurrentLevel + 1), z.GetCostForCurrentLevel(),
                    (milestone ? gain * 2 : gain) / seconds, static (c, o) => Level(c, (IdleUpgradeSystem)o.subject!, (IdleUpgradeSystem?)o.other), z, open);
                offers.Add(level);
                best = Better(best, level);
            }

            if (open is not null)
            {
                Video(ctx, open, moves);
                // A panel stays open only while its zone is what the coins go to next.
                var wanted = best is not null && ReferenceEquals(best.subject, open) && best.cost <= ctx.coins;
                if (!wanted && ctx.eyes.Look(Close(open)) is { interactable: true, reachable: true } close)
                {
                    moves.Add(new Move($"close the panel of {open.ZoneName}", close.centre, 300));
                }
            }
        }

        /// <summary>The close button of the zone panel that is open, as a move, or null.</summary>
        public static Move? CloseOpenPanel(PlayContext ctx)
        {
            var open = OpenPanel(ctx);
            if (open?.Zone is not { } z)
            {
                return null;
            }
            var close = ctx.eyes.Look(Close(z));
            if (close is { interactable: true, reachable: true })
            {
                return new Move($"close the panel of {z.ZoneName}", close.centre, 300);
            }
            // A tap on the bare floor closes a panel too, as a player does when its button is hidden.
            ctx.findings.Suspect("close:" + z.ZoneName, ctx.now, close is null
                ? $"the panel of {z.ZoneName} shows no close button"
                : $"the close button of the {z.ZoneName} panel is covered by {close.coveredBy}");
            return ctx.eyes.BareFloor() is { } floor ? new Move($"tap the floor to close the panel of {z.ZoneName}", floor, 300) : null;
        }

        private static Offer? Better(Offer? a, Offer b) => a is null || b.valuePerCoin > a.valuePerCoin ? b : a;

        private static double NextIncome(IdleUpgradeSystem z)
        {
            var pricing = z.IdleUpgradeZoneSO.PricingSO;
            var now = pricing.GetIncomeForLevel(z.CurrentLevel);
            var next = pricing.GetIncomeForLevel(z.CurrentLevel + 1);
            return now <= 0 ? next : z.GetIncomeForCurrentLevel() * next / now;
        }

        private static Runtime.UI.Selectable? Close(IdleUpgradeSystem z) =>
            z.m_IdleUpgradePanel?.m_PanelParent is { } parent ? CloseButtonUnder(parent) : null;

        // The first button named Close on the panel's active part, in the order GetComponentsInChildren lists them.
        private static Runtime.UI.UiButton? CloseButtonUnder(GameObject go)
        {
            if (!go.activeInHierarchy)
            {
                return null;
            }
            if (go.name == "Close" && go.GetComponent<Runtime.UI.UiButton>() is { } own)
            {
                return own;
            }
            var children = go.transform.children;
            for (var i = 0; i < children.Count; i++)
            {
                if (CloseButtonUnder(children[i].gameObject) is { } found)
                {
                    return found;
                }
            }
            return null;
        }

        private static Move? Unlock(PlayContext ctx, IdleUpgradeSystem z)
        {
            if (CloseShop(ctx) is { } closeShop)
            {
                return closeShop;
            }
            var panel = z.m_IdleUpgradePanel!;
            if (ctx.eyes.Look(panel.m_ZoneUnlockButton) is { interactable: true } b && ctx.eyes.Inside(b.centre))
            {
                if (b.reachable)
                {
                    return new Move($"unlock {z.ZoneName}", b.centre, Autoplayer.PurchasePriority);
                }
                ctx.findings.Suspect("covered-unlock:" + z.ZoneName, ctx.now, $"the UNLOCK button of {z.ZoneName} is covered by {b.coveredBy}");
                return null;
            }
            return panel.m_ZoneUnlockButton is { } button ? Pan.Towards(ctx, button.gameObject) : null;
        }

        private static Move? Level(PlayContext ctx, IdleUpgradeSystem z, IdleUpgradeSystem? open)
        {
            if (CloseShop(ctx) is { } closeShop)
            {
                return closeShop;
            }
            var panel = z.m_IdleUpgradePanel!;
            if (open == z)
            {
                if (ctx.eyes.Look(panel.m_BuyButton) is { interactable: true } buy)
                {
                    if (buy.reachable)
                    {
                        return new Move($"buy level {z.CurrentLevel + 1} of {z.ZoneName}", buy.centre, Autoplayer.PurchasePriority);
                    }
                    ctx.findings.Suspect("covered-buy:" + z.ZoneName, ctx.now, $"the buy button of {z.ZoneName} is covered by {buy.coveredBy}");
                }
                return null;
            }
            if (open is not null)
            {
                // Another zone's panel is open: close it first.
                return CloseOpenPanel(ctx) is { } closeOpen ? closeOpen with { priority = Autoplayer.PurchasePriority } : null;
            }
            if (ctx.eyes.Look(panel.m_IngressButton) is { interactable: true } arrow && ctx.eyes.Inside(arrow.centre))
            {
                if (arrow.reachable)
                {
                    // Every zone's arrow has the same name: when another one is the first of that name, a script
                    // could not tap this one by name, so its station (named) opens the panel instead where it can.
                    if (ctx.engine.Ui.FindControl(arrow.name) != arrow.button.GetComponent<Runtime.UI.RectTransform>() && Station(ctx, z) is { } named)
                    {
                        return named;
                    }
                    return new Move($"open the panel of {z.ZoneName}", arrow.centre, Autoplayer.PurchasePriority);
                }
                if (Station(ctx, z) is { } station)
                {
                    return station;
                }
                ctx.findings.Suspect("covered-arrow:" + z.ZoneName, ctx.now, $"the upgrade arrow of {z.ZoneName} is covered by {arrow.coveredBy}");
                return null;
            }
            return panel.m_IngressButton is { } ingress ? Pan.Towards(ctx, ingress.gameObject) : null;
        }

        // A tap on one of the zone's working stations opens its panel too.
        private static Move? Station(PlayContext ctx, IdleUpgradeSystem z)
        {
            foreach (var s in GameManager.Instance?.GetManager<IBStationManager>()?.AllStations ?? [])
            {
                if (s.IsAlive() && s.CurrentAvailabilityState() == Game.Business.IBAvailabilityState.AVAILABLE
                    && s.AssociatedStationZone is { HasIdleUpgradeSystem: true } zone && ReferenceEquals(zone.GetIdleUpgradeSystem, z)
                    && ctx.eyes.WorldTapPoint(s.gameObject) is { } p)
                {
                    return new Move($"open the panel of {z.ZoneName} from its station {s.UniqueStationId}", p, Autoplayer.PurchasePriority) { target = s.gameObject, targetName = s.UniqueStationId };
                }
            }
            return null;
        }

        // The free levels for a video, when the panel offers them.
        private static void Video(PlayContext ctx, IdleUpgradeSystem z, List<Move> moves)
        {
            var panel = z.m_IdleUpgradePanel!;
            if (ctx.videos == VideoPolicy.None || !panel.IsOfferShowing || ctx.eyes.Look(panel.m_FreeUpgradeRVButton?.m_ThisButton) is not { interactable: true, reachable: true } b)
            {
                return;
            }
            var worth = 0.0;
            var pricing = z.IdleUpgradeZoneSO.PricingSO;
            for (var l = z.CurrentLevel; l < Math.Min(z.MaxLevel, z.CurrentLevel + FreeVideoLevels); l++)
            {
                worth += pricing.GetCostForLevel(l);
            }
            if (ctx.videos == VideoPolicy.All || worth > ctx.videoSeconds * ctx.incomePerSecond)
            {
                moves.Add(new Move($"watch a video for {FreeVideoLevels} free levels of {z.ZoneName}", b.centre, 450) { isProgress = true });
            }
        }
    }

    /// <summary>
    /// The upgrade shop: one-time rows. What a row adds is estimated from the salon's income per second:
    /// more customers or staff raise the throughput, shorter service times and profit boosts raise it less
    /// directly. Opened from its button, bought from the row's button, scrolled to when out of view.
    /// </summary>
    public sealed class ShopRule : IPlayRule
    {
        // A row's name, key and share are the same at every look (a shop entry never changes): made once
        // rather than twice a game second per row.
        private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Game.Levels.Content.IBSecondaryUpgradeEntry, Row> s_rows = new();

        private sealed class Row(Game.Levels.Content.IBSecondaryUpgradeEntry e)
        {
            public readonly string name = $"the shop's {e.TitleTM} ({e.Key})";
            public readonly string key = e.Key;
            public readonly double share = Share(e.IBUpgrade);
        }

        public static IBSecondaryUpgradePanelUI? Shop(PlayContext ctx) =>
            ctx.eyes.One<IBSecondaryUpgradePanelUI>();

        public static double Share(IBUpgrade upgrade)
        {
            var name = upgrade.ToString();
            if (name.Contains("CUSTOMER", StringComparison.Ordinal) || name.StartsWith("PLUS_ONE", StringComparison.Ordinal))
            {
                return 0.5;
            }
            return name.EndsWith("_TIME", StringComparison.Ordinal) ? 0.3 : 0.2;
        }

        public void Look(PlayContext ctx, List<Move> moves, List<Offer> offers)
        {
            if (Shop(ctx) is not { } shop)
            {
                return;
            }
            // Worth something even before the first coin comes in, so the first rows are bought early.
            var income = Math.Max(ctx.incomePerSecond, 0.5);
            Offer? best = null;
            foreach (var row in shop.Entries)
            {
                if (!row.IsAlive() || row.m_ThisEntry is not { } entry)
                {
                    continue;
                }
                var known = s_rows.GetValue(entry, static e => new Row(e));
                if (shop.BoughtKeys.Contains(known.key))
                {
                    continue;
                }
                var offer = ctx.Offer(known.name, entry.Cost, income * known.share,
                    static (c, o) => Buy(c, (IBSecondaryUpgradePanelUI)o.other!, (IBSecondaryUpgradeEntryUI)o.subject!), row, shop);
                offers.Add(offer);
                best = best is null || offer.valuePerCoin > best.valuePerCoin ? offer : best;
            }
            if (shop.IsShown && (best is null || best.cost > ctx.coins) && CloseShop(ctx) is { } close)
            {
                moves.Add(close);
            }
        }

        private static Move? Buy(PlayContext ctx, IBSecondaryUpgradePanelUI shop, IBSecondaryUpgradeEntryUI row)
        {
            if (!shop.IsShown)
            {
                if (ZoneRule.CloseOpenPanel(ctx) is { } closePanel)
                {
                    return closePanel;
                }
                if (ctx.eyes.Button(IBSecondaryUpgradePanelUI.ShopButtonName) is { interactable: true } open)
                {
                    if (open.reachable)
                    {
                        return new Move("open the shop", open.centre, Autoplayer.PurchasePriority);
                    }
                    ctx.findings.Suspect("covered-shop", ctx.now, $"the shop's button is covered by {open.coveredBy}");
                }
                return null;
            }
            var buy = ctx.eyes.Look(row.m_BuyButton);
            if (buy is { interactable: true, reachable: true })
            {
                return new Move($"buy the shop's {row.m_ThisEntry?.TitleTM}", buy.centre, Autoplayer.PurchasePriority);
            }
            // Out of the list's view: drag the list towards it.
            if (shop.m_ScrollView is { } list && row.GetComponent<Runtime.UI.RectTransform>() is { } rt)
            {
                var clip = list.clipRect;
                var rowRect = rt.screenRect;
                var start = clip.center;
                var dy = rowRect.center.Y > clip.center.Y ? -clip.height * 0.35f : clip.height * 0.35f;
                if (ctx.pans.GetValueOrDefault(row.gameObject.id) < Pan.MaxPans * 2)
                {
                    ctx.pans[row.gameObject.id] = ctx.pans.GetValueOrDefault(row.gameObject.id) + 1;
                    return new Move($"scroll the shop to {row.m_ThisEntry?.TitleTM}", start, Autoplayer.PurchasePriority) { dragTo = start + new Vector2(0, dy), holdSeconds = 0.4 };
                }
                ctx.findings.Suspect("shop-row:" + row.gameObject.id, ctx.now, $"the shop's row {row.m_ThisEntry?.TitleTM} cannot be scrolled into view");
            }
            return null;
        }
    }

    /// <summary>
    /// Moving on: once every zone is at its top level, open the saga map from its button and take the
    /// next-salon action; a saga or world map opened otherwise is closed again.
    /// </summary>
    public sealed class NextSalonRule : IPlayRule
    {
        public void Look(PlayContext ctx, List<Move> moves, List<Offer> offers)
        {
            var saga = ctx.eyes.One<SagaMapManager>();
            if (saga is null || saga.IsMovingOn)
            {
                return;
            }
            var complete = saga.IsSalonComplete();
            if (saga.IsShown)
            {
                if (complete && ctx.eyes.Button(SagaMapManager.UpgradeButtonName) is { interactable: true } next)
                {
                    if (next.reachable)
                    {
                        moves.Add(new Move("move on to the next salon", next.centre, 950) { isProgress = true });
                        return;
                    }
                    ctx.findings.Suspect("covered-next", ctx.now, $"the next-salon button is covered by {next.coveredBy}");
                }
                else if (complete)
                {
                    ctx.findings.Suspect("no-next", ctx.now, "the saga map shows no next-salon button for a complete salon");
                }
                if (!complete && ctx.eyes.Button(SagaMapManager.CloseButtonName) is { interactable: true, reachable: true } close)
                {
                    moves.Add(new Move("close the saga map", close.centre, 300));
                }
                return;
            }
            if (ctx.eyes.One<WorldMapManager>() is { IsOpen: true, IsFlying: false }
                && ctx.eyes.Button(WorldMapManager.CloseButtonName) is { interactable: true, reachable: true } closeMap)
            {
                moves.Add(new Move("close the world map", closeMap.centre, 300));
                return;
            }
            if (!complete)
            {
                return;
            }
            if ((CloseShop(ctx) ?? ZoneRule.CloseOpenPanel(ctx)) is { } closeFirst)
            {
                moves.Add(closeFirst with { priority = 940 });
            }
            else if (ctx.eyes.Button(SagaMapManager.SagaMapButtonName) is { interactable: true } button)
            {
                if (button.reachable)
                {
                    moves.Add(new Move("open the saga map", button.centre, 940) { isProgress = true });
                }
                else
                {
                    ctx.findings.Suspect("covered-saga", ctx.now, $"the saga map's button is covered by {button.coveredBy}");
                }
            }
            else
            {
                ctx.findings.Suspect("no-saga", ctx.now, "the salon is complete but no saga map button is on the screen");
            }
        }
    }

    /// <summary>
    /// Shelves: when a delivered cart waits and the shelf has room, tap the cart to pick it up, then hold
    /// on the shelf to stock it. A delivery's FAST video is watched when the wait it saves is worth it.
    /// </summary>
    public sealed class StockRule : IPlayRule, IWatchedRule
    {
        public void Watch(PlayContext ctx, ref HashCode hash)
        {
            foreach (var shelf in ctx.eyes.All<Game.Salon.Stations.IBPickupStation>())
            {
                hash.Add(shelf.CurrentAvailabilityState());
                var cart = shelf.ActiveCart;
                hash.Add(cart is not null && cart.IsAlive() && cart.ItemsLeft > 0);
                hash.Add(cart is not null && cart.IsAlive() && cart.IsSelected);
                hash.Add(shelf.IsPickupStationFull);
                hash.Add(shelf.IsStocking);
                hash.Add(shelf.InstantDeliveryRV is { activeInHierarchy: true });
            }
        }

        /// <summary>Game seconds of one hold on a shelf.</summary>
        public const double HoldSeconds = 1.0;

        public void Look(PlayContext ctx, List<Move> moves, List<Offer> offers)
        {
            foreach (var shelf in ctx.eyes.All<Game.Salon.Stations.IBPickupStation>())
            {
                if (shelf.CurrentAvailabilityState() != Game.Business.IBAvailabilityState.AVAILABLE)
                {
                    continue;
                }
                if (shelf.ActiveCart is { } cart && cart.IsAlive() && cart.ItemsLeft > 0 && !shelf.IsPickupStationFull && !shelf.IsStocking)
                {
                    if (!cart.IsSelected)
                    {
                        if (ctx.eyes.WorldTapPoint(cart.gameObject) is { } at)
                        {
                            moves.Add(new Move($"pick up the cart for {shelf.UniqueStationId}", at, 700) { isProgress = true, target = cart.gameObject, targetName = shelf.UniqueStationId + "Cart" });
                        }
                        else if (ctx.eyes.WorldPoint(cart.gameObject) is { } covered && InTheWay(ctx, covered) is { } close)
                        {
                            moves.Add(close with { priority = 690 });
                        }
                        else if (ctx.eyes.WorldPoint(cart.gameObject) is null && Pan.Towards(ctx, cart.gameObject) is { } pan)
                        {
                            moves.Add(pan with { what = $"pan to the cart for {shelf.UniqueStationId}", priority = 690 });
                        }
                        else
                        {
                            var where = ctx.eyes.WorldPointAnywhere(cart.gameObject) is { } px ? FormattableString.Invariant($" (at {px.X:0},{px.Y:0})") : " (behind the camera)";
                            ctx.findings.Suspect("cart:" + shelf.UniqueStationId, ctx.now, $"the cart for {shelf.UniqueStationId} cannot be tapped on the screen{where}");
                        }
                    }
                    else if (ctx.eyes.WorldTapPoint(shelf.gameObject) is { } on)
                    {
                        moves.Add(new Move($"stock {shelf.UniqueStationId}", on, 700) { holdSeconds = HoldSeconds, isProgress = true, target = shelf.gameObject, targetName = shelf.UniqueStationId });
                    }
                    else
                    {
                        ctx.findings.Suspect("shelf:" + shelf.UniqueStationId, ctx.now, $"the shelf {shelf.UniqueStationId} cannot be held on the screen");
                    }
                }
                // Instant deliveries for a video: worth it when the wait it saves earns more than the video costs.
                if (ctx.videos != VideoPolicy.None && shelf.InstantDeliveryRV is { activeInHierarchy: true } fast
                    && ctx.eyes.Look(fast.GetComponentInChildren<Runtime.UI.Selectable>()) is { interactable: true, reachable: true } fastButton
                    && (ctx.videos == VideoPolicy.All || shelf.DeliveryTimeRemaining > 2 * ctx.videoSeconds))
                {
                    moves.Add(new Move($"watch a video for instant deliveries to {shelf.UniqueStationId}", fastButton.centre, 450) { isProgress = true });
                }
            }
        }
    }

    /// <summary>
    /// Offers: a pop-up (a boost, free coins) or a VIP's or investor's bubble. Each reward (ten times a fee,
    /// a boost for a while, a gift of coins) is worth more than the few seconds of income a video costs, so
    /// "useful" takes them like "all"; "none" declines (No thanks, or the bubble's close).
    /// </summary>
    public sealed class OfferRule : IPlayRule, IWatchedRule
    {
        public void Watch(PlayContext ctx, ref HashCode hash)
        {
            if (GameManager.Instance?.GetManager<Game.Progression.SpecialRequests.SpecialRequestManager>() is { } requests)
            {
                hash.Add(requests.IsUpsellInProgress);
                hash.Add(requests.OfferInProgress);
            }
        }

        public void Look(PlayContext ctx, List<Move> moves, List<Offer> offers)
        {
            var take = ctx.videos != VideoPolicy.None;
            if (ctx.eyes.Button(take ? Game.Progression.SpecialRequests.SpecialRequestPopup.UpsellButtonName : Game.Progression.SpecialRequests.SpecialRequestPopup.NoThanksName) is { interactable: true } popup)
            {
                if (popup.reachable)
                {
                    moves.Add(new Move(take ? "take the offer with a video" : "decline the offer", popup.centre, 880));
                }
                else
                {
                    ctx.findings.Suspect("offer-popup", ctx.now, $"the offer's {popup.name} is covered by {popup.coveredBy}");
                }
                return;
            }
            var bubbleName = take ? Game.Progression.SpecialRequests.SpecialRequestUI.AcceptButtonName : Game.Progression.SpecialRequests.SpecialRequestUI.CloseButtonName;
            if (ctx.eyes.Button(bubbleName) is { interactable: true } bubble)
            {
                if (bubble.reachable)
                {
                    moves.Add(new Move(take ? "take the visitor's offer with a video" : "turn the visitor's offer down", bubble.centre, 870));
                }
                else if (InTheWay(ctx, bubble.centre) is { } close)
                {
                    moves.Add(close with { priority = 860 });
                }
            }
        }
    }

    /// <summary>
    /// The tutorial: when its hand shows, tapping, tap what it points at, as the player is told to. Twice at
    /// most for one target: a step that waits for something else (coins, a delivery) leaves the hand where
    /// it is, and the other rules go on meanwhile.
    /// </summary>
    public sealed class HandRule : IPlayRule, IWatchedRule
    {
        public void Watch(PlayContext ctx, ref HashCode hash)
        {
            foreach (var hand in ctx.eyes.All<Game.Salon.Onboarding.OnboardingHand>())
            {
                var shows = hand.gameObject.activeInHierarchy && hand.TargetVisible && hand.Pose == Game.Salon.Onboarding.OnboardingHand.HandPose.Tapping;
                hash.Add(shows);
                hash.Add(shows && hand.Target is { } t ? t.gameObject.id : 0);
            }
        }

        public const int TapsPerTarget = 2;

        /// <summary>Game seconds between two taps on one target, for the first to take effect.</summary>
        public const double SecondsBetweenTaps = 3;

        private readonly Dictionary<long, (int taps, double last)> m_tapped = new();

        public void Look(PlayContext ctx, List<Move> moves, List<Offer> offers)
        {
            foreach (var hand in ctx.eyes.All<Game.Salon.Onboarding.OnboardingHand>())
            {
                if (!hand.gameObject.activeInHierarchy || !hand.TargetVisible || hand.Pose != Game.Salon.Onboarding.OnboardingHand.HandPose.Tapping
                    || hand.Target is not { } target || target.gameObject.IsDestroyed)
                {
                    continue;
                }
                var id = target.gameObject.id;
                var (taps, last) = m_tapped.GetValueOrDefault(id, (0, double.NegativeInfinity));
                // A selected cart is tapped no more: a second tap would put it down again.
                if (taps >= TapsPerTarget || ctx.now - last < SecondsBetweenTaps || target.gameObject.GetComponent<Game.Business.Products.ProductCart>() is { IsSelected: true })
                {
                    continue;
                }
                Vector2? at = target.gameObject.GetComponent<Runtime.UI.Selectable>() is { } control
                    ? ctx.eyes.Look(control) is { interactable: true, reachable: true } b ? b.centre : null
                    : ctx.eyes.WorldTapPoint(target.gameObject);
                if (at is { } px)
                {
                    moves.Add(new Move($"follow the tutorial's hand to {target.gameObject.name}", px, 820)
                    {
                        target = target.gameObject,
                        targetName = target.gameObject.name,
                        isProgress = true,
                        made = () => m_tapped[id] = (taps + 1, ctx.now),
                    });
                }
            }
        }
    }

    /// <summary>
    /// A rewarded video on the screen: once its countdown is over its button reads "Close" and closing it
    /// grants the reward, as a person does (before that the button skips the reward, so it is left alone).
    /// </summary>
    public sealed class VideoRule : IPlayRule, IWatchedRule
    {
        public const string CloseCaption = "Close";

        public void Watch(PlayContext ctx, ref HashCode hash)
        {
            if (Game.Platform.GamePlatform.isInstalled && Game.Platform.GamePlatform.RewardedVideos is Game.Platform.LocalRewardedVideos v)
            {
                hash.Add(v.isShowing);
                hash.Add(v.isCountdownOver);
            }
        }

        public void Look(PlayContext ctx, List<Move> moves, List<Offer> offers)
        {
            if (ctx.eyes.Button(Game.Presentation.Screens.RewardedVideoOverlay.CloseButtonName) is not { interactable: true } close
                || close.button.GetComponentInChildren<Runtime.UI.UiText>() is not { text: CloseCaption })
            {
                return;
            }
            if (close.reachable)
            {
                moves.Add(new Move("close the video", close.centre, 990));
            }
            else
            {
                ctx.findings.Suspect("covered-video-close", ctx.now, $"the video's Close button is covered by {close.coveredBy}");
            }
        }
    }

    /// <summary>Brings something off the screen into view by dragging the salon, as a player would.</summary>
    public static class Pan
    {
        /// <summary>Drags towards one target before it counts as out of reach.</summary>
        public const int MaxPans = 8;

        public static Move? Towards(PlayContext ctx, GameObject target)
        {
            if (ctx.eyes.WorldPointAnywhere(target) is not { } p)
            {
                return null;
            }
            // The salon pans up and down the screen only: a target off to a side cannot be dragged into view.
            if (p.X < 0 || p.X > ctx.eyes.screen.width)
            {
                return null;
            }
            var tries = ctx.pans.GetValueOrDefault(target.id);
            if (tries >= MaxPans)
            {
                ctx.findings.Suspect("pan:" + target.id, ctx.now, $"{target.name} of {target.transform.parent?.gameObject.name} stays off the screen however the salon is dragged");
                return null;
            }
            ctx.pans[target.id] = tries + 1;
            var screen = ctx.eyes.screen;
            var centre = screen.center;
            var offset = centre - p;
            var limit = Math.Min(screen.width, screen.height) * 0.35f;
            if (offset.Length() > limit)
            {
                offset = Vector2.Normalize(offset) * limit;
            }
            // Start where no control takes the finger.
            foreach (var start in new[] { centre, centre + new Vector2(0, screen.height * 0.2f), centre - new Vector2(0, screen.height * 0.2f) })
            {
                if (ctx.eyes.FreeForWorldTap(start) && ctx.eyes.Inside(start + offset))
                {
                    return new Move("pan", start, 0) { dragTo = start + offset, holdSeconds = 0.4 };
                }
            }
            return null;
        }
    }
}
