/*
 * Holds items in three kinds of container: a grid for a cart's load, a list of shelf points, and
 * the stack a worker carries. Each container does its own counting and hands the placement to the
 * item's move or spawn methods, giving a slot and a parent transform. The grid needs its slots
 * computed and the shelf needs its points set before either accepts an item, because a container
 * with no slots counts as full. Taking an item out only drops it from the count; the caller must
 * move the item away.
 */
using System.Numerics;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;

namespace SalonChain.Game.Business.Products;

/// <summary>A grid of item slots (a cart's load): layers of rows × columns, filled bottom layer first.</summary>
public sealed class ProceduralStockSystem : Component
{
    /// <summary>
    /// The pose is relative to the grid's own transform, so the slots stay valid when the cart
    /// moves.
    /// </summary>
    public readonly record struct PosRot(Vector3 LocalPos, Quaternion LocalRot);

    /// <summary>
    /// With the defaults, 3 rows × 3 columns × 9 layers give 81 slots.
    /// </summary>
    public int rows = 3;
    public float rowSpacing = 0.5f;
    public int cols = 3;
    public float colSpacing = 0.5f;
    public int height = 9;
    public float heightSpacing = 0.5f;

    /// <summary>
    /// When set, each slot draws its own yaw from m_YRotationMinMax and m_ItemRotation is ignored.
    /// </summary>
    public bool m_RandomizeRotation;
    public Vector2 m_YRotationMinMax = new(0, 30);
    public Vector3 m_ItemRotation;

    public List<PosRot> m_StockPositions = new();
    /// <summary>
    /// Items that have reached their slot; an item added with a tween joins when its flight
    /// completes.
    /// </summary>
    private readonly Stack<Item> m_VisibleMoneyBillStash = new();
    /// <summary>
    /// Index of the next free slot. It advances as soon as a slot is handed out, so it can run
    /// ahead of the visible stack while items are in flight.
    /// </summary>
    private int m_CurrentStashIndex;
    private int m_InvisibleMoneyStash;

    public int SlotCount => m_StockPositions.Count;

    public int SlotsUsed => m_CurrentStashIndex;

    public int VisibleCount => m_VisibleMoneyBillStash.Count;

    public int InvisibleCount => m_InvisibleMoneyStash;

    /// <summary>
    /// Also true before CacheStashPositions has run, since 0 &gt;= 0.
    /// </summary>
    public bool IsStockFull => m_CurrentStashIndex >= m_StockPositions.Count;

    /// <summary>
    /// Looks at landed items, so a grid whose first item is still flying reads as empty.
    /// </summary>
    public bool IsStockEmpty => m_VisibleMoneyBillStash.Count == 0;

    /// <summary>Computes the slots: per layer, per row, per column, centred on the grid's origin.</summary>
    public void CacheStashPositions()
    {
        m_StockPositions.Clear();
        for (var l = 0; l < height; l++)
        {
            for (var r = 0; r < rows; r++)
            {
                for (var c = 0; c < cols; c++)
                {
                    // The integer half shifts the indices around zero: 3 rows at 0.5 spacing give
                    // -0.5, 0 and 0.5. Layers start at 0 and go up.
                    var pos = Vector3.UnitX * ((r - rows / 2) * rowSpacing)
                        + Vector3.UnitZ * ((c - cols / 2) * colSpacing)
                        + Vector3.UnitY * (l * heightSpacing);
                    var rot = m_RandomizeRotation
                        ? Quat.Euler(0, engine.Random.Range(m_YRotationMinMax.X, m_YRotationMinMax.Y), 0)
                        : Quat.Euler(m_ItemRotation.X, m_ItemRotation.Y, m_ItemRotation.Z);
                    m_StockPositions.Add(new PosRot(pos, rot));
                }
            }
        }
        // The visible stack is left as it is, so compute the slots while the grid is empty.
        m_CurrentStashIndex = 0;
    }

    public void AddItem(Item item)
    {
        if (IsStockFull)
        {
            return;
        }
        // The slot is reserved before the flight starts, so a second item added meanwhile gets the
        // next one.
        var slot = m_StockPositions[m_CurrentStashIndex++];
        item.LocalMoveTo(slot.LocalPos, Euler360(slot.LocalRot), transform, () => m_VisibleMoneyBillStash.Push(item));
    }

    public void AddItemWithoutTween(Item item)
    {
        if (IsStockFull)
        {
            return;
        }
        var slot = m_StockPositions[m_CurrentStashIndex++];
        item.LocalSpawnAt(slot.LocalPos, Euler360(slot.LocalRot), transform, null);
        m_VisibleMoneyBillStash.Push(item);
    }

    /// <summary>Counts one more unseen item, whatever it is worth.</summary>
    public void AddInvisibleItemOfValue(double value) => m_InvisibleMoneyStash++;

    /// <summary>
    /// Pops the item that landed last and frees the highest used slot; null when nothing has
    /// landed.
    /// </summary>
    public Item? RemoveItemFromStock()
    {
        if (m_VisibleMoneyBillStash.Count == 0)
        {
            return null;
        }
        if (m_CurrentStashIndex > 0)
        {
            m_CurrentStashIndex--;
        }
        return m_VisibleMoneyBillStash.Pop();
    }

    private static Vector3 Euler360(Quaternion q)
    {
        var e = Quat.ToEuler(q);
        return new Vector3(Wrap(e.X), Wrap(e.Y), Wrap(e.Z));
    }

    /// <summary>
    /// Brings an angle into 0 to 360: -90 becomes 270, and 360 becomes 0.
    /// </summary>
    private static float Wrap(float a) => ((a % 360f) + 360f) % 360f;
}

/// <summary>A shelf's stock: one item per stocking point; the item put last is sold first.</summary>
public sealed class StockingSystem : Component
{
    public Transform? m_StockingOriginTransform;
    public Vector3 m_ItemLocalRotation = new(0, 90, 0);
    /// <summary>
    /// The point at index n belongs to the n-th item from the bottom of the stock, so the order of
    /// the list is the filling order.
    /// </summary>
    private List<Vector3> m_StockingPoints = new();
    private readonly Stack<Item> m_ItemsStock = new();

    /// <summary>Slot positions in the origin's space (set by the shelf's zone as racks open).</summary>
    public List<Vector3> StockingPoints
    {
        get => m_StockingPoints;
        // The given list is kept, not copied; null becomes an empty list, which makes the shelf
        // full at zero items.
        set => m_StockingPoints = value ?? new List<Vector3>();
    }

    public int ItemsInStock => m_ItemsStock.Count;

    public int Capacity => m_StockingPoints.Count;

    public bool IsStockFull => m_ItemsStock.Count >= m_StockingPoints.Count;

    public bool IsStockEmpty => m_ItemsStock.Count == 0;

    /// <summary>Items on the shelf, the next one sold first.</summary>
    public IEnumerable<Item> Items => m_ItemsStock;

    private Transform Origin => m_StockingOriginTransform ?? transform;

    public void AddItem(Item item)
    {
        if (IsStockFull)
        {
            return;
        }
        // The count before the push is the index of the free point. MoveToWithY flies in world
        // space, so the point and the rotation are converted from the origin's space first.
        var point = Origin.TransformPoint(m_StockingPoints[m_ItemsStock.Count]);
        var euler = Quat.ToEuler(Origin.rotation * Quat.Euler(m_ItemLocalRotation.X, m_ItemLocalRotation.Y, m_ItemLocalRotation.Z));
        // Pushed before the flight ends, so the count is right for the next caller at once.
        m_ItemsStock.Push(item);
        item.MoveToWithY(point, euler, Origin, null);
    }

    public void AddItemWithoutTween(Item item)
    {
        if (IsStockFull)
        {
            return;
        }
        // LocalSpawnAt works in the parent's space, so the point is passed unconverted.
        item.LocalSpawnAt(m_StockingPoints[m_ItemsStock.Count], m_ItemLocalRotation, Origin, null);
        m_ItemsStock.Push(item);
    }

    public Item? RemoveItem() => m_ItemsStock.Count > 0 ? m_ItemsStock.Pop() : null;
}

/// <summary>The stack a worker carries: at most a few items, kept in order of creation and packed without gaps.</summary>
public sealed class StackingSystem : Component
{
    private sealed class ItemCompararer : IComparer<Item>
    {
        public static readonly ItemCompararer Instance = new();

        /// <summary>
        /// Sorts by game object id, with null as 0. Items with equal ids count as the same item, so
        /// the set refuses the second.
        /// </summary>
        public int Compare(Item? x, Item? y) => (x?.gameObject.id ?? 0).CompareTo(y?.gameObject.id ?? 0);
    }

    public Transform? m_StackOriginTransform;
    public Vector3 m_ItemLocalRotation = new(0, 90, 90);
    public float m_ItemSpacing = 1f;
    public int m_MaxAllowedItems = 5;
    private readonly SortedSet<Item> m_ItemsInStack = new(ItemCompararer.Instance);

    public event Action? OnStackEmpty;

    public event Action? OnFirstItemAddedToStack;

    public int Count => m_ItemsInStack.Count;

    public IEnumerable<Item> Items => m_ItemsInStack;

    public bool IsStackFull => m_ItemsInStack.Count >= m_MaxAllowedItems;

    public bool IsStackEmpty => m_ItemsInStack.Count == 0;

    private Transform Origin => m_StackOriginTransform ?? transform;

    /// <summary>Adds the item on top; a full stack refuses it (false).</summary>
    public bool AddItem(Item item)
    {
        // Add returns false for an item already in the stack, so it is neither moved nor counted
        // twice.
        if (IsStackFull || !m_ItemsInStack.Add(item))
        {
            return false;
        }
        // The count already includes the new item: the third one goes to a height of 2 ×
        // m_ItemSpacing.
        item.LocalMoveTo(Vector3.UnitY * (m_ItemSpacing * (m_ItemsInStack.Count - 1)), m_ItemLocalRotation, Origin, null);
        if (m_ItemsInStack.Count == 1)
        {
            OnFirstItemAddedToStack?.Invoke();
        }
        return true;
    }

    /// <summary>
    /// Takes the matching item with the lowest id, or returns null. OnStackEmpty is raised before
    /// the last item is returned.
    /// </summary>
    public Item? RemoveItemOfType(Item.Type type)
    {
        var item = m_ItemsInStack.FirstOrDefault(i => i.ItemType == type);
        if (item is null)
        {
            return null;
        }
        m_ItemsInStack.Remove(item);
        if (m_ItemsInStack.Count == 0)
        {
            OnStackEmpty?.Invoke();
            return item;
        }
        var k = 0;
        foreach (var rest in m_ItemsInStack)
        {
            // The rest snap down in id order to close the gap: with heights 0, 1 and 2, removing
            // the middle item puts the top one at 1.
            rest.transform.localPosition = Vector3.UnitY * (m_ItemSpacing * k++);
        }
        return item;
    }
}
