/*
 * Defines the product kinds and the moves that the containers, the bag and the cart use to place
 * items. A kind leads to its pool id, its delivery-time upgrade and its class, and each concrete
 * class reports its kind back. Each move first records the destination and parent, then changes
 * the parenting, then starts tweens on the item's transform, so one kill on that transform stops
 * them. Wigs add a random look that is drawn on enable and cleared on disable.
 */
using System.Numerics;
using System.Reflection;
using SalonChain.Game.Progression.Upgrades;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Tweening;

namespace SalonChain.Game.Business.Products;

/// <summary>The pool an item kind's objects are kept in.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ItemTypePoolId(string poolId) : Attribute
{
    public string PoolId { get; } = poolId;
}

public static class ItemTypeExtentions
{
    /// <summary>
    /// Reads the attributes by reflection once, when this class is first used, so later lookups
    /// cost a dictionary access.
    /// </summary>
    private static readonly Dictionary<Item.Type, string> s_PoolIds = Enum.GetValues<Item.Type>().ToDictionary(
        t => t,
        t => typeof(Item.Type).GetField(t.ToString())?.GetCustomAttribute<ItemTypePoolId>()?.PoolId ?? t.ToString());

    /// <summary>The pool id of the kind, or its name when it has none.</summary>
    public static string PoolId(this Item.Type itemType) =>
        s_PoolIds.TryGetValue(itemType, out var id) ? id : itemType.ToString();
}

/// <summary>
/// A physical product: carried, stocked, sold and bagged. Every move remembers its destination and parent
/// and reports when the position has arrived.
/// </summary>
public abstract class Item : Component
{
    /// <summary>
    /// Shared by the position and rotation tweens, so both end together.
    /// </summary>
    public const float MoveDuration = 0.3f;

    /// <summary>
    /// An undefined value is handled differently by each mapping: PoolId falls back to the number
    /// as text, GetDeliveryTimeUpgrade to the shampoo's upgrade, and ClassOf throws. A new kind
    /// therefore needs its own arm in both switches, a pool id and a class.
    /// </summary>
    public enum Type
    {
        [ItemTypePoolId("MoneyBill")] MoneyBill = 0,
        [ItemTypePoolId("Shampoo")] Shampoo = 1,
        /// <summary>
        /// The pool id differs from the member's name here, so look pools up through PoolId rather
        /// than ToString.
        /// </summary>
        [ItemTypePoolId("Shampoo2")] Shampoo_2 = 2,
        [ItemTypePoolId("Lotion")] Lotion = 3,
        [ItemTypePoolId("BlowDryerPack")] BlowDryerPack = 4,
        [ItemTypePoolId("HairPackTube")] HairPackTube = 5,
        [ItemTypePoolId("WigMale")] WigMale = 6,
        [ItemTypePoolId("WigFemale")] WigFemale = 7,
        [ItemTypePoolId("NailPolishPack")] NailPolishPack = 8,
        [ItemTypePoolId("ManiPediSachet")] ManiPediSachet = 9,
        [ItemTypePoolId("MakeupKit")] MakeupKit = 10,
        [ItemTypePoolId("WaxingKit")] WaxingKit = 11,
        [ItemTypePoolId("LiceComb")] LiceComb = 12,
        [ItemTypePoolId("CurlingIron")] CurlingIron = 13,
    }

    protected Transform? m_MoveTargetParent;
    /// <summary>
    /// In world space after MoveTo and MoveToWithY, in the parent's space after the Local moves and
    /// LocalSpawnAt.
    /// </summary>
    protected Vector3 m_DestinationPoint;

    /// <summary>
    /// Must agree with ClassOf: the class that ClassOf gives for a kind returns that kind here.
    /// </summary>
    public abstract Type ItemType { get; }

    public Vector3 DestinationPoint => m_DestinationPoint;

    public Transform? MoveTargetParent => m_MoveTargetParent;

    /// <summary>The delivery-time upgrade of a kind (money and unknown kinds share the shampoo's).</summary>
    public static IBUpgrade GetDeliveryTimeUpgrade(Type itemType) => itemType switch
    {
        Type.Shampoo_2 => IBUpgrade.SHAMPOO_2_PACKAGE_DELIVERY_TIME,
        Type.Lotion => IBUpgrade.LOTION_PACKAGE_DELIVERY_TIME,
        Type.BlowDryerPack => IBUpgrade.BLOW_DRYER_PACKAGE_DELIVERY_TIME,
        Type.HairPackTube => IBUpgrade.HAIR_PACK_TUBE_PACKAGE_DELIVERY_TIME,
        Type.WigMale => IBUpgrade.MALE_WIG_PACKAGE_DELIVERY_TIME,
        Type.WigFemale => IBUpgrade.FEMALE_WIG_PACKAGE_DELIVERY_TIME,
        Type.NailPolishPack => IBUpgrade.NAIL_POLISH_PACKAGE_DELIVERY_TIME,
        Type.ManiPediSachet => IBUpgrade.MANIPEDI_PACKAGE_DELIVERY_TIME,
        Type.MakeupKit => IBUpgrade.MAKEUP_KIT_PACKAGE_DELIVERY_TIME,
        Type.WaxingKit => IBUpgrade.WAX_KIT_PACKAGE_DELIVERY_TIME,
        Type.LiceComb => IBUpgrade.LICE_COMB_PACKAGE_DELIVERY_TIME,
        Type.CurlingIron => IBUpgrade.HAIR_CURLER_PACKAGE_DELIVERY_TIME,
        _ => IBUpgrade.SHAMPOO_PACKAGE_DELIVERY_TIME,
    };

    /// <summary>The item class of a kind.</summary>
    public static System.Type ClassOf(Type itemType) => itemType switch
    {
        Type.MoneyBill => typeof(MoneyBill),
        Type.Shampoo => typeof(Shampoo),
        Type.Shampoo_2 => typeof(Shampoo2),
        Type.Lotion => typeof(Lotion),
        Type.BlowDryerPack => typeof(BlowDryerPack),
        Type.HairPackTube => typeof(HairPackTube),
        Type.WigMale => typeof(WigMale),
        Type.WigFemale => typeof(WigFemale),
        Type.NailPolishPack => typeof(NailPolishPack),
        Type.ManiPediSachet => typeof(ManiPediSachet),
        Type.MakeupKit => typeof(MakeupKit),
        Type.WaxingKit => typeof(WaxingKit),
        Type.LiceComb => typeof(LiceComb),
        Type.CurlingIron => typeof(CurlingIron),
        _ => throw new ArgumentOutOfRangeException(nameof(itemType), itemType, "not an item kind"),
    };

    /// <summary>
    /// Runs before the tween starts, so the destination can be read while the item is still on its
    /// way.
    /// </summary>
    private void Remember(Vector3 destination, Transform? parent)
    {
        m_DestinationPoint = destination;
        m_MoveTargetParent = parent;
    }

    /// <summary>Stops every animation of the item (its moves and bobbing).</summary>
    public void StopAnimations() => transform.DOKill();

    /// <summary>Flies in world space to the point.</summary>
    public void MoveTo(Vector3 destinationPoint, Vector3 destinationRotation, Transform? newParent, Action? onMoveComplete)
    {
        Remember(destinationPoint, newParent);
        // Detaching with the world pose kept makes the flight start where the item stands. The new
        // parent is not joined, even on arrival.
        transform.SetParent(null, worldPositionStays: true);
        // Completion hangs on the position tween; the rotation tween reports nothing.
        transform.DOMove(destinationPoint, MoveDuration).OnComplete(() => onMoveComplete?.Invoke());
        transform.DORotate(destinationRotation, MoveDuration);
    }

    /// <summary>Flies in world space over an arc whose top is 1.5 above the midpoint (the parent is only remembered).</summary>
    public void MoveToWithY(Vector3 destinationPoint, Vector3 destinationRotation, Transform? newParent, Action? onMoveComplete)
    {
        Remember(destinationPoint, newParent);
        transform.SetParent(null, worldPositionStays: true);
        var start = transform.position;
        // From (0, 0, 0) to (2, 0, 0) the top is (1, 1.5, 0).
        var mid = (start + destinationPoint) * 0.5f + new Vector3(0, 1.5f, 0);
        Path(start, mid, destinationPoint, p => transform.position = p, onMoveComplete);
        transform.DORotate(destinationRotation, MoveDuration);
    }

    /// <summary>Joins the parent and moves in its space to the point.</summary>
    public void LocalMoveTo(Vector3 destinationPoint, Vector3 destinationRotation, Transform? newParent, Action? onMoveComplete)
    {
        Remember(destinationPoint, newParent);
        // Keeping the world pose avoids a jump when the parent changes; the tween then runs from
        // the resulting local position.
        transform.SetParent(newParent, worldPositionStays: true);
        transform.DOLocalMove(destinationPoint, MoveDuration).OnComplete(() => onMoveComplete?.Invoke());
        transform.DOLocalRotate(destinationRotation, MoveDuration);
    }

    /// <summary>Joins the parent at the point at once.</summary>
    public void LocalSpawnAt(Vector3 destinationPoint, Vector3 destinationRotation, Transform? newParent, Action? onMoveComplete)
    {
        Remember(destinationPoint, newParent);
        // The old world pose is dropped, since position and rotation are overwritten right below.
        transform.SetParent(newParent, worldPositionStays: false);
        transform.localPosition = destinationPoint;
        transform.localRotation = Quat.Euler(destinationRotation.X, destinationRotation.Y, destinationRotation.Z);
        // Called before this method returns, unlike the tweened moves, which report on a later
        // tween update.
        onMoveComplete?.Invoke();
    }

    /// <summary>Joins the parent and flies in its space over an arc whose top is 3 above the midpoint.</summary>
    public void LocalMoveToWithY(Vector3 destinationPoint, Vector3 destinationRotation, Transform? newParent, Action? onMoveComplete)
    {
        Remember(destinationPoint, newParent);
        transform.SetParent(newParent, worldPositionStays: true);
        // Read after the parent change, so that start, top and destination are all in the new
        // parent's space.
        var start = transform.localPosition;
        var mid = (start + destinationPoint) * 0.5f + new Vector3(0, 3f, 0);
        Path(start, mid, destinationPoint, p => transform.localPosition = p, onMoveComplete);
        transform.DOLocalRotate(destinationRotation, MoveDuration);
    }

    /// <summary>Two straight segments through the raised midpoint, as one eased move.</summary>
    private void Path(Vector3 a, Vector3 b, Vector3 c, Action<Vector3> set, Action? onMoveComplete)
    {
        var ab = Vector3.Distance(a, b);
        var total = ab + Vector3.Distance(b, c);
        // The share of the way that lies in the first segment, which keeps the pace even across
        // the bend. With lengths 1 and 3 the split is 0.25: t = 0.125 is halfway along the first
        // segment and t = 0.625 halfway along the second. The 0.5 avoids dividing by zero on a
        // path without length.
        var split = total > 1e-6f ? ab / total : 0.5f;
        // Tweens a bare number, so SetTarget has to tie it to the transform; without that,
        // StopAnimations would not reach an arc flight.
        engine.Tweens.Float(0f, 1f, MoveDuration, t =>
            {
                // The item can be destroyed in mid-flight, and its transform must not be written
                // after that.
                if (IsDestroyed)
                {
                    return;
                }
                set(t < split ? Vector3.Lerp(a, b, split > 0 ? t / split : 1f) : Vector3.Lerp(b, c, split < 1 ? (t - split) / (1 - split) : 1f));
            })
            .SetTarget(transform)
            .OnComplete(() => onMoveComplete?.Invoke());
    }
}

/// <summary>
/// Has a pool and a class like the products but no delivery upgrade of its own, so it gets the
/// shampoo's.
/// </summary>
public sealed class MoneyBill : Item
{
    public override Type ItemType => Type.MoneyBill;
}

/// <summary>
/// Its upgrade comes from the default arm of GetDeliveryTimeUpgrade, not from an arm of its own.
/// </summary>
public sealed class Shampoo : Item
{
    public override Type ItemType => Type.Shampoo;
}

public sealed class Shampoo2 : Item
{
    public override Type ItemType => Type.Shampoo_2;
}

public sealed class Lotion : Item
{
    public override Type ItemType => Type.Lotion;
}

public sealed class BlowDryerPack : Item
{
    public override Type ItemType => Type.BlowDryerPack;
}

public sealed class HairPackTube : Item
{
    public override Type ItemType => Type.HairPackTube;
}

/// <summary>A wig shows one of its looks, drawn when it becomes active.</summary>
public abstract class WigItem : Item
{
    /// <summary>
    /// One object per look; an empty array leaves ShownVariant at -1.
    /// </summary>
    public GameObject[] m_Variants = Array.Empty<GameObject>();

    public int ShownVariant { get; private set; } = -1;

    protected override void OnEnable()
    {
        if (m_Variants.Length == 0)
        {
            return;
        }
        // Drawn again on each enable, so a wig that is switched off and on can change its look.
        ShownVariant = engine.Random.Range(0, m_Variants.Length);
        for (var i = 0; i < m_Variants.Length; i++)
        {
            // Switches the others off as well, so exactly one look shows whatever state the
            // objects were in.
            m_Variants[i]?.SetActive(i == ShownVariant);
        }
    }

    protected override void OnDisable()
    {
        foreach (var v in m_Variants)
        {
            // Variants may be destroyed before the wig is disabled, so each is checked first.
            if (v is not null && !v.IsDestroyed)
            {
                v.SetActive(false);
            }
        }
        ShownVariant = -1;
    }
}

/// <summary>
/// Differs from WigFemale in its kind alone, and through it in pool and delivery upgrade.
/// </summary>
public sealed class WigMale : WigItem
{
    public override Type ItemType => Type.WigMale;
}

public sealed class WigFemale : WigItem
{
    public override Type ItemType => Type.WigFemale;
}

public sealed class NailPolishPack : Item
{
    public override Type ItemType => Type.NailPolishPack;
}

/// <summary>
/// Its upgrade is named MANIPEDI_PACKAGE_DELIVERY_TIME, without the sachet.
/// </summary>
public sealed class ManiPediSachet : Item
{
    public override Type ItemType => Type.ManiPediSachet;
}

public sealed class MakeupKit : Item
{
    public override Type ItemType => Type.MakeupKit;
}

/// <summary>
/// Its upgrade is named WAX_KIT_PACKAGE_DELIVERY_TIME, not after the kind.
/// </summary>
public sealed class WaxingKit : Item
{
    public override Type ItemType => Type.WaxingKit;
}

public sealed class LiceComb : Item
{
    public override Type ItemType => Type.LiceComb;
}

/// <summary>
/// Its upgrade is named HAIR_CURLER_PACKAGE_DELIVERY_TIME, not after the kind.
/// </summary>
public sealed class CurlingIron : Item
{
    public override Type ItemType => Type.CurlingIron;
}
