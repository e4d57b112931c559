/*
 * Runs a delivered cart from filling to removal. Build fills the grid from the item's pool and
 * records each resting height, Open turns the flaps and announces that the cart is ready, and
 * GetItem hands out items until the last one starts the shrink. Selecting lifts the cart and makes
 * its items bob; a click on the screen or a direct call undoes that. Once the cart is emptying,
 * selection leaves its transform alone so that the removal can finish.
 */
using System.Numerics;
using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;
using SalonChain.Game.Presentation.Effects;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Rendering;
using SalonChain.Runtime.Tweening;

namespace SalonChain.Game.Business.Products;

/// <summary>Something the player selects and takes items from (a delivered cart).</summary>
public interface IBPickable
{
    Item.Type PickableType();

    void OnSelected();

    void OnDeselected();

    bool HasItemForPickup();

    /// <summary>
    /// Null when nothing is left.
    /// </summary>
    Item? GetItem();
}

/// <summary>
/// A delivered box of one product: a grid full of items, flaps that open when it is dropped, a raised and
/// outlined look with bobbing items while selected, and a shrink and removal shortly after its last item.
/// </summary>
public sealed class ProductCart : Component, IBPickable
{
    public const string TemplateKey = "Products/Cart";
    public const string BagTemplateKey = "Products/Bag";

    public const float OutlineSelected = 15f;
    /// <summary>
    /// Removal comes 0.5 + 0.3 = 0.8 seconds after the last item is taken.
    /// </summary>
    public const float EmptyDelay = 0.5f;
    public const float ShrinkDuration = 0.3f;

    public ProceduralStockSystem? m_StockingSystem;
    public Transform? m_LFlap;
    public Transform? m_RFlap;

    /// <summary>The box's own body; its glow stands for the outline while selected.</summary>
    public MeshRenderer? m_PackageMaterialRenderer;

    /// <summary>The rim shown around the box while selected.</summary>
    public GameObject? m_OutlineObject;

    public float m_OpenDegree = 150f;

    /// <summary>
    /// The items that can still be taken; m_RestY holds a height for each of them.
    /// </summary>
    private readonly HashSet<Item> m_PickableItemSet = new();
    /// <summary>
    /// Heights from before any bobbing. Reading the current height instead would make the pile
    /// drift with each selection.
    /// </summary>
    private readonly Dictionary<Item, float> m_RestY = new();
    private GlobalPoolManager? m_GlobalPoolManager;
    private EventManager? m_EventManager;
    private Item.Type m_ItemType;
    private Vector3 m_StartingPosition;
    private Quaternion m_StartingRotation = Quaternion.Identity;
    /// <summary>
    /// Kept in a field so that StopListening receives the same delegate that StartListening got.
    /// </summary>
    private readonly Action<object?> m_ClickHandler;
    /// <summary>
    /// Set once, when the last item goes; it guards the shrink tween against a second start and
    /// against DOKill.
    /// </summary>
    private bool m_Emptying;

    public ProductCart()
    {
        m_ClickHandler = _ => OnDeselected();
    }

    public event Action? OnProductCartEmpty;

    public event Action? OnProductCartReady;

    /// <summary>The outline's width ("_Outline"): 15 while selected, else 0.</summary>
    public float Outline { get; private set; }

    public bool IsSelected { get; private set; }

    public bool IsOpen { get; private set; }

    public int ItemsLeft => m_PickableItemSet.Count;

    public Item.Type ItemType => m_ItemType;

    public Vector3 DropPoint => m_StartingPosition;

    public IReadOnlyCollection<Item> Items => m_PickableItemSet;

    protected override void Awake()
    {
        m_GlobalPoolManager = BusinessServices.Framework<GlobalPoolManager>();
        m_EventManager = BusinessServices.Events();
        SetOutline(0f);
    }

    protected override void OnEnable() => m_EventManager?.StartListening(Bindings.Events.OnClickOnScreen, m_ClickHandler);

    protected override void OnDisable() => m_EventManager?.StopListening(Bindings.Events.OnClickOnScreen, m_ClickHandler);

    /// <summary>Fills the grid with items of the kind, placed at once; the drop point is where the cart will stand.</summary>
    public void Build(Item.Type type, Vector3 dropPoint, Quaternion? dropRotation = null)
    {
        m_ItemType = type;
        m_StartingPosition = dropPoint;
        m_StartingRotation = dropRotation ?? Quaternion.Identity;
        var grid = m_StockingSystem ?? throw new InvalidOperationException("a product cart needs its item grid");
        // Slots that were already computed are kept.
        if (grid.SlotCount == 0)
        {
            grid.CacheStashPositions();
        }
        var poolId = type.PoolId();
        while (!grid.IsStockFull)
        {
            // Falls back to the engine's own pools when there is no pool manager.
            var go = m_GlobalPoolManager is { } pools ? pools.GetItemFromPool(poolId) : engine.Pools.Get(poolId);
            var item = go.GetComponent<Item>() ?? throw new InvalidOperationException($"pool '{poolId}' holds no item");
            grid.AddItemWithoutTween(item);
            m_PickableItemSet.Add(item);
            m_RestY[item] = item.transform.localPosition.Y;
        }
    }

    public Quaternion DropRotation => m_StartingRotation;

    /// <summary>Opens the flaps; the cart is ready to be taken from.</summary>
    public void Open()
    {
        // The angle is added to the flap's current one, and the two flaps turn opposite ways; a
        // second call would turn them 150 degrees further.
        m_LFlap?.DOLocalRotate(new Vector3(m_OpenDegree, 0, 0), 0.3f, RotateMode.LocalAxisAdd);
        m_RFlap?.DOLocalRotate(new Vector3(-m_OpenDegree, 0, 0), 0.3f, RotateMode.LocalAxisAdd);
        IsOpen = true;
        OnProductCartReady?.Invoke();
    }

    public void Close()
    {
    }

    public Item.Type PickableType() => m_ItemType;

    public bool HasItemForPickup() => m_PickableItemSet.Count > 0;

    public Item? GetItem()
    {
        if (m_PickableItemSet.Count == 0)
        {
            return null;
        }
        // Picks any remaining item, not the top one.
        var index = engine.Random.Range(0, m_PickableItemSet.Count);
        var item = m_PickableItemSet.ElementAt(index);
        item.StopAnimations();
        m_PickableItemSet.Remove(item);
        m_RestY.Remove(item);
        // The result is ignored because the item was already chosen; this call keeps the grid's
        // count in step.
        m_StockingSystem?.RemoveItemFromStock();
        if (m_PickableItemSet.Count == 0 && !m_Emptying)
        {
            m_Emptying = true;
            transform.DOScale(0.1f, ShrinkDuration).SetDelay(EmptyDelay).SetEase(Ease.InBack).OnComplete(() =>
            {
                // Both events come before Destroy, so listeners can still read the cart.
                OnProductCartEmpty?.Invoke();
                m_EventManager?.TriggerEvent(Bindings.Events.OnProductCartEmpty, this);
                Destroy(gameObject);
            });
        }
        return item;
    }

    public void OnSelected()
    {
        // The DOKill below would cancel the pending shrink, and the cart would never be removed.
        if (m_Emptying)
        {
            return;
        }
        IsSelected = true;
        SetOutline(OutlineSelected);
        transform.DOKill();
        // Measured from the drop point rather than the current height, so quick reselection does
        // not lift the cart further.
        transform.DOMoveY(m_StartingPosition.Y + 1f, 0.3f);
        foreach (var item in m_PickableItemSet)
        {
            item.transform.DOKill();
            // Each item bobs 0.2 above its own place in the pile.
            item.transform.DOLocalMoveY(RestY(item) + 0.2f, 1f).SetLoops(-1, LoopType.Yoyo).SetDelay(engine.Random.Range(0f, 0.5f));
        }
    }

    /// <summary>
    /// Also runs on every screen click while the cart is enabled, hence the early return when it is
    /// not selected.
    /// </summary>
    public void OnDeselected()
    {
        if (!IsSelected)
        {
            return;
        }
        IsSelected = false;
        SetOutline(0f);
        if (!m_Emptying)
        {
            transform.DOKill();
            transform.DOMoveY(m_StartingPosition.Y, 0.3f);
        }
        foreach (var item in m_PickableItemSet)
        {
            // The bobbing loops forever, so it has to be killed before the item can settle at its
            // resting height.
            item.transform.DOKill();
            item.transform.DOLocalMoveY(RestY(item), 0.3f);
        }
    }

    private float RestY(Item item) => m_RestY.TryGetValue(item, out var y) ? y : 0f;

    /// <summary>
    /// Keeps the width, the rim object and the body's glow in step; Awake calls it with 0 so the
    /// cart starts unmarked.
    /// </summary>
    private void SetOutline(float width)
    {
        Outline = width;
        m_OutlineObject?.SetActive(width > 0);
        if (m_PackageMaterialRenderer is not null)
        {
            m_PackageMaterialRenderer.emission = width > 0 ? 0.35f : 0f;
        }
    }
}
