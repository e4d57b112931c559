/*
 * Delivers product carts by truck, person or scooter. BringProductCartOfType creates the cart,
 * stores it in ActiveProductCart and either starts MoveAndDeliverProductCart at once or puts the
 * transport in the TruckQueueManager's line. Each vehicle runs its delivery as a chain of
 * callbacks or, for the scooter, as state advanced in Update, and shares DropProductCart for
 * setting the cart down. IsTransportDelivering and the onTruckCleared callback tie vehicle and
 * queue together: the flag stops the queue from starting its head twice, and the callback takes
 * the head out so that the next one can go.
 */
using System.Numerics;
using SalonChain.Game.Business.Products;
using SalonChain.Game.Core;
using SalonChain.Runtime.Animation;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Splines;
using SalonChain.Runtime.Timing;
using SalonChain.Runtime.Tweening;

namespace SalonChain.Game.Business.Transport;

/// <summary>
/// Brings a shelf its product carts: creates the cart, hands it to the vehicle (or person) to deliver, and
/// offers the moves and the cart drop every vehicle uses.
/// </summary>
public abstract class ITransportManager : Component
{
    public const float DropDuration = 0.75f;

    public Transform? ProductCartSpawnPoint;
    public Transform? ProductCartDropPoint;

    /// <summary>Template key of the cart.</summary>
    public string ProductCartPrefab = ProductCart.TemplateKey;

    public Transform? TransportStartPoint;
    public Transform? TransportDeliveryPoint;
    public bool ShouldUseTransportQueue;
    public GameObject? DisplayObject;

    public ProductCart? ActiveProductCart { get; protected set; }

    /// <summary>
    /// Set when a delivery starts and cleared when the vehicle is free again;
    /// TruckQueueManager.Tick leaves a transport alone while this is true.
    /// </summary>
    public bool IsTransportDelivering { get; protected set; }

    public TruckQueueManager? TransportQueueManager { get; private set; }

    /// <summary>A short name of the vehicle kind for dumps ("Truck", "Human", "Scooter").</summary>
    public abstract string Kind { get; }

    protected override void Awake()
    {
        TransportQueueManager = BusinessServices.Scene<TruckQueueManager>();
        CacheReferences();
    }

    /// <summary>Finds the named points below the transport when they were not set.</summary>
    public void CacheReferences()
    {
        // A point that is already set is kept. One that stays null is not an error here, because
        // the code that uses these points falls back to the transport's own transform.
        ProductCartSpawnPoint ??= Find("ProductCartSpawnPoint");
        ProductCartDropPoint ??= Find("ProductCartDropPoint");
        TransportStartPoint ??= Find("TruckStartPoint");
        TransportDeliveryPoint ??= Find("TruckPartPoint");
    }

    private Transform? Find(string childName) => transform.FindDeep(childName);

    /// <summary>
    /// Starts delivering ActiveProductCart, which must be set beforehand. The truck and the person
    /// take time as the length of the approach in seconds, while the scooter only compares it with
    /// 0.5. onTruckCleared may be null, as it is for deliveries outside the queue.
    /// </summary>
    public abstract void MoveAndDeliverProductCart(Action? onTruckCleared, float time);

    public abstract void SendForPurchase(float time);

    /// <summary>Creates a cart of the kind on the vehicle and sets it off (now, or when the queue reaches it).</summary>
    public ProductCart BringProductCartOfType(Item.Type itemType, float time)
    {
        var spawn = ProductCartSpawnPoint ?? transform;
        var go = engine.Prefabs.Instantiate(ProductCartPrefab, spawn);
        go.transform.localPosition = Vector3.Zero;
        go.transform.localRotation = Quaternion.Identity;
        var cart = go.GetComponent<ProductCart>() ?? throw new InvalidOperationException($"template '{ProductCartPrefab}' has no product cart");
        var drop = ProductCartDropPoint ?? transform;
        // The drop pose is read now, before the vehicle sets off, so a drop point parented to the
        // vehicle counts where it stands at this moment.
        cart.Build(itemType, drop.position, drop.rotation);
        // Must be set before the delivery starts or is queued, because the vehicles fetch the cart
        // from here when they arrive.
        ActiveProductCart = cart;
        // The queue path ignores time, since the queue starts its deliveries with 2 seconds of its
        // own. If no queue manager was found in Awake, the transport sets off directly despite the
        // flag.
        if (ShouldUseTransportQueue && TransportQueueManager is { } queue)
        {
            queue.AddToTruckCallQueue(this);
        }
        else
        {
            MoveAndDeliverProductCart(null, time);
        }
        return cart;
    }

    public void MoveTo(Vector3 pos, Action? onComplete, float time) => MoveTo(pos, onComplete, time, null);

    public void MoveTo(Vector3 pos, Action? onComplete, float time, Ease? ease)
    {
        // Moves the display object when there is one, so the transport's own transform, and points
        // attached directly to it, can stay in place while the visible body travels.
        var body = (DisplayObject ?? gameObject).transform;
        var tween = body.DOMove(pos, time);
        if (ease is { } e)
        {
            tween.SetEase(e);
        }
        tween.OnComplete(() => onComplete?.Invoke());
    }

    public void DropProductCart(ProductCart productCart, Action? onDropComplete, float yOffset) =>
        DropProductCart(productCart, onDropComplete, null, yOffset);

    /// <summary>Lifts the cart off the vehicle and lands it at the drop point along a smooth curve.</summary>
    public void DropProductCart(ProductCart productCart, Action? onDropComplete, Ease? ease, float yOffset)
    {
        var t = productCart.transform;
        // Detached with its world position kept, so the cart does not jump and no longer follows
        // the vehicle. The scale is reset afterwards, when local scale no longer depends on a
        // parent.
        t.SetParent(null, worldPositionStays: true);
        t.localScale = Vector3.One;
        var drop = productCart.DropPoint;
        // The middle point lies yOffset above the landing point, so the cart comes down from
        // above: with a drop at (2, 0, 5) and an offset of 3, the curve runs through (2, 3, 5).
        var spline = new CatmullRomSpline(new[] { t.position, drop + new Vector3(0, yOffset, 0), drop });
        var move = engine.Tweens.Float(0f, 1f, DropDuration, f =>
        {
            // The cart may be destroyed while in flight, so each step checks that it still exists.
            if (t.gameObject.IsAlive())
            {
                t.position = spline.Evaluate(f);
            }
        }).SetTarget(t);
        if (ease is { } e)
        {
            move.SetEase(e);
        }
        // Turns alongside the move and for the same duration, so both end together.
        t.DORotateQuaternion(productCart.DropRotation, DropDuration);
        move.OnComplete(() =>
        {
            if (t.gameObject.IsAlive())
            {
                // Sets the exact final pose, so the landing does not depend on the last animated
                // step.
                t.position = drop;
                t.rotation = productCart.DropRotation;
            }
            // Called outside the check above, because the vehicle's next step starts from this
            // callback.
            onDropComplete?.Invoke();
        });
    }

    protected void Face(Vector3 target, float time)
    {
        var body = (DisplayObject ?? gameObject).transform;
        body.DOLookAt(target, time, yawOnly: true);
    }
}

/// <summary>A truck that drives up, opens its doors, drops the cart and closes them.</summary>
public sealed class TruckManager : ITransportManager
{
    public Transform? m_LDoor;
    public Transform? m_RDoor;

    public override string Kind => "Truck";

    /// <summary>
    /// Chains approach, doors, drop and, for a queued truck, the way back. With the queue's 2
    /// seconds this takes about 2 + 1 + 0.75 + 2 = 5.75 seconds until the truck is cleared.
    /// </summary>
    public override void MoveAndDeliverProductCart(Action? onTruckCleared, float time)
    {
        IsTransportDelivering = true;
        var to = (TransportDeliveryPoint ?? transform).position;
        MoveTo(to, () =>
        {
            m_LDoor?.DOLocalRotate(new Vector3(-90, 0, -145), 1f);
            // The drop waits for the right door's tween only; without a right door the cart is
            // dropped as soon as the truck arrives.
            var doors = m_RDoor?.DOLocalRotate(new Vector3(0, 145, 0), 1f);
            void Drop()
            {
                if (ActiveProductCart is not { } cart || !cart.IsAlive())
                {
                    return;
                }
                DropProductCart(cart, () =>
                {
                    cart.Open();
                    m_LDoor?.DOLocalRotate(new Vector3(-90, 0, 0), 1f);
                    m_RDoor?.DOLocalRotate(Vector3.Zero, 1f);
                    // A queued truck has to free the road, so it drives back by itself. Otherwise
                    // it stays at the delivery point, still marked as delivering, until
                    // SendForPurchase sends it away.
                    if (ShouldUseTransportQueue)
                    {
                        MoveTo((TransportStartPoint ?? transform).position, () =>
                        {
                            IsTransportDelivering = false;
                            onTruckCleared?.Invoke();
                        }, 2f);
                    }
                }, 3f);
            }
            if (doors is null)
            {
                Drop();
            }
            else
            {
                doors.OnComplete(Drop);
            }
        }, time);
    }

    public override void SendForPurchase(float time)
    {
        // A queued truck already returns at the end of its delivery, so a second move here would
        // compete with that one.
        if (ShouldUseTransportQueue)
        {
            return;
        }
        MoveTo((TransportStartPoint ?? transform).position, () => IsTransportDelivering = false, time);
    }
}

/// <summary>A delivery person who walks the cart in, sets it down and walks back.</summary>
public sealed class HumanTransport : ITransportManager
{
    public Animator? m_DeliveryManAnimator;

    public event Action? OnProductCartDropped;

    public override string Kind => "Human";

    /// <summary>
    /// Walks in, drops the cart, waits 0.3 seconds and walks home, whether queued or not. Started
    /// by the queue, this takes about 2 + 0.75 + 0.3 + 2 = 5.05 seconds.
    /// </summary>
    public override void MoveAndDeliverProductCart(Action? onTruckCleared, float time)
    {
        IsTransportDelivering = true;
        var to = (TransportDeliveryPoint ?? transform).position;
        Face(to, 0.3f);
        // Animator layer 1 has full weight only on the way in with the cart; it is set back to 0
        // on arrival.
        m_DeliveryManAnimator?.SetLayerWeight(1, 1f);
        m_DeliveryManAnimator?.SetTrigger("Walk");
        MoveTo(to, () =>
        {
            m_DeliveryManAnimator?.SetLayerWeight(1, 0f);
            m_DeliveryManAnimator?.SetTrigger("Idle");
            // With the cart gone there is nothing to drop, so the delivery ends here without the
            // walk home, and the callback still runs so that a queue can move on.
            if (ActiveProductCart is not { } cart || !cart.IsAlive())
            {
                IsTransportDelivering = false;
                onTruckCleared?.Invoke();
                return;
            }
            DropProductCart(cart, () =>
            {
                cart.Open();
                OnProductCartDropped?.Invoke();
                Invoke(() =>
                {
                    var home = (TransportStartPoint ?? transform).position;
                    m_DeliveryManAnimator?.SetLayerWeight(1, 0f);
                    m_DeliveryManAnimator?.SetTrigger("Walk");
                    Face(home, 0.3f);
                    MoveTo(home, () =>
                    {
                        m_DeliveryManAnimator?.SetTrigger("Idle");
                        IsTransportDelivering = false;
                        onTruckCleared?.Invoke();
                    }, 2f, Ease.Linear);
                }, 0.3f);
            }, Ease.InOutQuad, 7f);
        }, time, Ease.Linear);
    }

    public override void SendForPurchase(float time)
    {
        if (ShouldUseTransportQueue)
        {
            return;
        }
        MoveTo((TransportStartPoint ?? transform).position, null, time, Ease.Linear);
    }
}

/// <summary>A scooter riding along a path: it stops halfway to drop the cart, then rides on to the end.</summary>
public sealed class ScooterTransport : ITransportManager
{
    public const float InstantSpeedMultiplier = 6f;

    public ISpline? m_DeliverySpline;
    /// <summary>
    /// Fraction of the path covered per second, not world units: 1 rides the whole path in one
    /// second of riding, however long it is.
    /// </summary>
    public float m_MoveSpeed = 1f;
    /// <summary>
    /// Fraction of the path at which the scooter stops for the drop.
    /// </summary>
    public float m_DeliverProductAt = 0.5f;
    private double m_CurrentPercent;
    private bool m_CanMoveOnSpline;
    private bool m_HasDeliveredProduct;
    private float m_SpeedMultiplier = 1f;
    private Action? m_OnTruckCleared;

    public event Action? OnProductCartDropped;

    public override string Kind => "Scooter";

    public float SpeedMultiplier => m_SpeedMultiplier;

    public double CurrentPercent => m_CurrentPercent;

    /// <summary>
    /// False during the stop for the drop as well, while IsTransportDelivering stays true until the
    /// end of the path.
    /// </summary>
    public bool IsRiding => m_CanMoveOnSpline;

    /// <summary>
    /// Only resets the ride's state; Update does the moving from the next frame on, and needs
    /// m_DeliverySpline to be set.
    /// </summary>
    public override void MoveAndDeliverProductCart(Action? onTruckCleared, float time)
    {
        m_OnTruckCleared = onTruckCleared;
        m_CurrentPercent = 0;
        IsTransportDelivering = true;
        // The instant-delivery call asks for half a second: the scooter rides six times as fast.
        m_SpeedMultiplier = time == 0.5f ? InstantSpeedMultiplier : 1f;
        m_CanMoveOnSpline = true;
        m_HasDeliveredProduct = false;
    }

    protected override void Update()
    {
        if (!m_CanMoveOnSpline || m_DeliverySpline is null)
        {
            return;
        }
        var body = (DisplayObject ?? gameObject).transform;
        var f = (float)m_CurrentPercent;
        // The body is placed before the checks below, so it is shown at the end of the path or at
        // the drop spot before the ride stops there.
        body.position = m_DeliverySpline.EvaluateAtFraction(f);
        // The tangent is looked up by distance, unlike the position, so the fraction is multiplied
        // by the path's length.
        var dir = m_DeliverySpline.EvaluateTangentAtDistance(f * m_DeliverySpline.Length);
        if (dir.LengthSquared() > 1e-8f)
        {
            // Leaves out the vertical part of the direction, so the scooter stays upright on
            // slopes.
            body.rotation = Quat.LookRotation(new Vector3(dir.X, 0, dir.Z));
        }
        if (m_CurrentPercent >= 1)
        {
            m_CanMoveOnSpline = false;
            IsTransportDelivering = false;
            // The field is emptied before the call, so a new delivery started from inside the
            // callback keeps the callback it has just stored.
            var cleared = m_OnTruckCleared;
            m_OnTruckCleared = null;
            cleared?.Invoke();
            return;
        }
        // The stop comes in the first frame at or past the mark, not exactly on it: at six times
        // the speed and 60 frames a second a step is 0.1, so a ride at 0.45 stops at 0.55.
        if (!m_HasDeliveredProduct && m_CurrentPercent >= m_DeliverProductAt)
        {
            m_CanMoveOnSpline = false;
            // Set before riding resumes, because the percentage has not changed by then and would
            // trigger the drop again.
            m_HasDeliveredProduct = true;
            if (ActiveProductCart is { } cart && cart.IsAlive())
            {
                DropProductCart(cart, () =>
                {
                    cart.Open();
                    OnProductCartDropped?.Invoke();
                    // With the 0.75 second drop, the scooter stands for about 1.25 seconds before
                    // it rides on.
                    Invoke(() => m_CanMoveOnSpline = true, 0.5f);
                }, Ease.InOutQuad, 20f);
            }
            else
            {
                m_CanMoveOnSpline = true;
            }
            return;
        }
        // Clamped to 1 so that the last step lands on the end of the path, which the next frame
        // detects.
        m_CurrentPercent = Math.Clamp(m_CurrentPercent + engine.Time.deltaTime * m_MoveSpeed * m_SpeedMultiplier, 0, 1);
    }

    /// <summary>
    /// Nothing to send away, since the ride itself carries on to the end of the path.
    /// </summary>
    public override void SendForPurchase(float time)
    {
    }
}

/// <summary>Lets transports that share a road deliver one after another, first come first served.</summary>
public sealed class TruckQueueManager : Component, IManager
{
    public const float Period = 0.1f;

    private readonly LinkedList<ITransportManager> m_TruckCallQueue = new();
    private ScheduledJob? m_Job;

    public int Count => m_TruckCallQueue.Count;

    public void OnAwake()
    {
    }

    public void OnLevelLoaded(HCLevelConfig? levelConfig)
    {
    }

    /// <summary>
    /// The null check keeps a single repeating job even if Start runs again.
    /// </summary>
    protected override void Start() => m_Job ??= InvokeRepeating(Tick, Period, Period);

    public void AddToTruckCallQueue(ITransportManager transportManager) => m_TruckCallQueue.AddLast(transportManager);

    /// <summary>
    /// Looks at the head only. A transport stays at the head during its whole delivery, which is
    /// what keeps the others waiting; once it is removed, the next one starts on a following tick.
    /// </summary>
    private void Tick()
    {
        if (m_TruckCallQueue.First is not { } head)
        {
            return;
        }
        var transport = head.Value;
        if (!transport.IsAlive())
        {
            // A destroyed transport can no longer report that it is clear, so it is removed here
            // to let the line move on.
            m_TruckCallQueue.RemoveFirst();
            return;
        }
        if (transport.IsTransportDelivering)
        {
            return;
        }
        transport.MoveAndDeliverProductCart(() =>
        {
            // The head is compared first, so a callback from a transport no longer in front does
            // not remove another one's place.
            if (m_TruckCallQueue.First?.Value == transport)
            {
                m_TruckCallQueue.RemoveFirst();
            }
        }, 2f);
    }
}
