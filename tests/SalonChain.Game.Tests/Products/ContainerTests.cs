/*
 * Checks how items are held and handed on by the cart grid, the shelf, the carried stack and the
 * scooter's cart, without booting a salon. The constructor registers the product templates first,
 * because NewItem draws from the engine's pools by the kind's PoolId and the scooter is made from
 * a template too. Component puts one system on a fresh object; a test then adds and removes items,
 * ticking where a movement must finish before positions are read.
 */
using System.Numerics;
using SalonChain.Game.Business.Products;
using SalonChain.Game.Business.Transport;
using SalonChain.Game.Presentation.Salon;
using SalonChain.Game.Tests.Core;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Splines;

namespace SalonChain.Game.Tests.Products;

/// <summary>The item containers, the carts and the vehicles on a bare engine.</summary>
public sealed class ContainerTests : IDisposable
{
    private readonly CoreTestContext m_ctx = new();

    public ContainerTests()
    {
        ProductTemplates.Register(engine);
    }

    private Engine engine => m_ctx.engine;

    public void Dispose() => m_ctx.Dispose();

    private Item NewItem(Item.Type type = Item.Type.Shampoo) => engine.Pools.Get(type.PoolId()).GetComponent<Item>()!;

    private T Component<T>(string name) where T : Component, new() => engine.Lifecycle.Build(() => engine.CreateObject(name).AddComponent<T>());

    [Fact]
    public void Every_item_kind_has_its_class_pool_and_delivery_upgrade()
    {
        var kinds = Enum.GetValues<Item.Type>();
        Assert.Equal(14, kinds.Length);
        Assert.Equal("Shampoo2", Item.Type.Shampoo_2.PoolId());
        // Neither of these follows from the kind's name: money bills share the shampoo time, and
        // the curling iron uses the hair curler's.
        Assert.Equal(SalonChain.Game.Progression.Upgrades.IBUpgrade.SHAMPOO_PACKAGE_DELIVERY_TIME, Item.GetDeliveryTimeUpgrade(Item.Type.MoneyBill));
        Assert.Equal(SalonChain.Game.Progression.Upgrades.IBUpgrade.HAIR_CURLER_PACKAGE_DELIVERY_TIME, Item.GetDeliveryTimeUpgrade(Item.Type.CurlingIron));
        foreach (var kind in kinds)
        {
            var item = NewItem(kind);
            Assert.Equal(kind, item.ItemType);
            Assert.Equal(Item.ClassOf(kind), item.GetType());
            // Inactive children are included, since a kind may keep some of its looks switched
            // off, as the wig does.
            Assert.NotEmpty(item.GetComponentsInChildren<Runtime.Rendering.MeshRenderer>(includeInactive: true));
        }
        Assert.Equal(14, kinds.Select(k => k.PoolId()).Distinct().Count());
        // Two enum names with the same number would be one kind to the code, so the values are
        // checked for duplicates as well as the pool ids.
        Assert.Equal(14, kinds.Select(k => (int)k).Distinct().Count());
    }

    [Fact]
    public void A_wig_shows_exactly_one_of_its_looks_while_active_and_none_when_put_away()
    {
        var wig = (WigItem)NewItem(Item.Type.WigFemale);
        Assert.Equal(1, wig.m_Variants.Count(v => v.activeSelf));
        Assert.Equal(wig.ShownVariant, Array.FindIndex(wig.m_Variants, v => v.activeSelf));
        // Putting the wig away must clear its look, or a reused wig could show an old look beside
        // the newly chosen one.
        wig.gameObject.SetActive(false);
        Assert.All(wig.m_Variants, v => Assert.False(v.activeSelf));
    }

    [Fact]
    public void The_default_cart_grid_holds_81_slots_centred_row_by_row_and_layer_by_layer()
    {
        var grid = Component<ProceduralStockSystem>("Grid");
        grid.CacheStashPositions();

        Assert.Equal(81, grid.SlotCount);
        // X changes every three slots and Z with each slot, both in steps of 0.5 around zero. Nine
        // slots fill a layer, so slot 9 is the first one at height 0.5.
        Assert.Equal(new[] { -0.5f, -0.5f, -0.5f, 0f, 0f, 0f, 0.5f, 0.5f, 0.5f }, grid.m_StockPositions.Take(9).Select(p => p.LocalPos.X));
        Assert.Equal(new[] { -0.5f, 0f, 0.5f }, grid.m_StockPositions.Take(3).Select(p => p.LocalPos.Z));
        Assert.Equal(0.5f, grid.m_StockPositions[9].LocalPos.Y);
        for (var i = 0; i < 81; i++)
        {
            grid.AddItemWithoutTween(NewItem());
        }
        Assert.True(grid.IsStockFull);
        var extra = NewItem();
        // The 82nd item is turned away without an exception: the count stays at 81, and the item
        // gets no parent to move to.
        grid.AddItemWithoutTween(extra);
        Assert.Equal(81, grid.VisibleCount);
        Assert.Null(extra.MoveTargetParent);
    }

    [Fact]
    public void The_shelf_sells_the_item_put_last_first_and_refuses_items_beyond_its_points()
    {
        var stock = Component<StockingSystem>("Stock");
        stock.StockingPoints = new List<Vector3> { Vector3.Zero, Vector3.UnitX, 2 * Vector3.UnitX };
        // Four items for three points, so the last AddItem must be refused and items[3] stays free
        // for use further down.
        var items = Enumerable.Range(0, 4).Select(_ => NewItem()).ToList();
        foreach (var item in items)
        {
            stock.AddItem(item);
        }
        // AddItem moves items over several frames; positions are final only after that.
        m_ctx.Tick(30);

        Assert.True(stock.IsStockFull);
        Assert.Equal(3, stock.ItemsInStock);
        Assert.Equal(2 * Vector3.UnitX, items[2].transform.position);
        Assert.Same(items[2], stock.RemoveItem());
        Assert.Same(items[1], stock.RemoveItem());
        Assert.Same(items[0], stock.RemoveItem());
        Assert.Null(stock.RemoveItem());
        // More points make a full shelf not full.
        stock.AddItemWithoutTween(items[3]);
        // Fullness follows the current number of points. The one item fills a single point, and
        // the same item leaves room once there are two.
        stock.StockingPoints = new List<Vector3> { Vector3.Zero };
        Assert.True(stock.IsStockFull);
        stock.StockingPoints = new List<Vector3> { Vector3.Zero, Vector3.UnitX };
        Assert.False(stock.IsStockFull);
    }

    [Fact]
    public void A_carried_stack_of_five_refuses_a_sixth_and_closes_the_gap_of_a_removed_item()
    {
        var stack = Component<StackingSystem>("Stack");
        var firsts = 0;
        var empties = 0;
        stack.OnFirstItemAddedToStack += () => firsts++;
        stack.OnStackEmpty += () => empties++;
        var items = new[] { Item.Type.Shampoo, Item.Type.Lotion, Item.Type.Shampoo, Item.Type.Lotion, Item.Type.Shampoo }.Select(NewItem).ToList();
        foreach (var item in items)
        {
            Assert.True(stack.AddItem(item));
        }
        Assert.True(stack.IsStackFull);
        Assert.False(stack.AddItem(NewItem()));
        m_ctx.Tick(30);

        // The first lotion in creation order is the second item.
        Assert.Same(items[1], stack.RemoveItemOfType(Item.Type.Lotion));
        // No tick has run since the removal, so the items above the gap must drop into place at
        // once: heights 0, 2, 3, 4 become 0, 1, 2, 3.
        Assert.Equal(new[] { 0f, 1f, 2f, 3f }, stack.Items.Select(i => i.transform.localPosition.Y));
        Assert.Equal(new[] { items[0], items[2], items[3], items[4] }, stack.Items);
        Assert.Null(stack.RemoveItemOfType(Item.Type.MakeupKit));
        // Loops over a copy because each removal changes Items. The item removed may be another of
        // the same kind, but four calls with the four kinds still empty the stack.
        foreach (var item in stack.Items.ToList())
        {
            stack.RemoveItemOfType(item.ItemType);
        }
        Assert.True(stack.IsStackEmpty);
        // Five additions raise the first-item event once, and only the last removal raises the
        // empty event.
        Assert.Equal(1, firsts);
        Assert.Equal(1, empties);
    }

    [Fact]
    public void A_scooter_rides_six_times_faster_for_an_instant_delivery_and_drops_the_cart_halfway()
    {
        var scooter = engine.Lifecycle.Build(() => engine.Prefabs.Instantiate(ProductTemplates.ScooterKey)).GetComponent<ScooterTransport>()!;
        scooter.m_DeliverySpline = new CatmullRomSpline(new[] { new Vector3(-10, 0, 0), Vector3.Zero, new Vector3(10, 0, 0) });
        scooter.m_MoveSpeed = 0.1f;
        engine.CreateObject("ProductCartDropPoint", scooter.transform).transform.position = new Vector3(0, 0, 4);
        // Clearing the reference makes CacheReferences look for the drop point again and find the
        // child created above, where the cart is later expected.
        scooter.ProductCartDropPoint = null;
        scooter.CacheReferences();
        var cleared = 0;

        var cart = scooter.BringProductCartOfType(Item.Type.Lotion, 2f);
        Assert.Equal(1f, scooter.SpeedMultiplier);
        scooter.MoveAndDeliverProductCart(() => cleared++, 0.5f);
        Assert.Equal(ScooterTransport.InstantSpeedMultiplier, scooter.SpeedMultiplier);
        // The path speed of 0.1 times six is 0.6 per second, so half the path takes 0.5 / 0.6 =
        // 0.83 s. The check reads the engine clock itself and not a difference, so ticks added
        // before the ride would shift it.
        m_ctx.TickUntil(() => !scooter.IsRiding);
        // Half the path at 0.6 of it per second.
        Assert.InRange(engine.Time.time, 0.8f, 0.9f);
        m_ctx.TickUntil(() => cart.IsOpen);
        Assert.Equal(new Vector3(0, 0, 4), cart.transform.position);
        // The cart is down and open, but the callback waits for the scooter to finish the second
        // half of its path.
        Assert.Equal(0, cleared);
        m_ctx.TickUntil(() => cleared == 1);
        Assert.False(scooter.IsTransportDelivering);
        Assert.Equal(1, scooter.CurrentPercent);
    }
}
