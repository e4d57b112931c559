/*
 * Packs a customer's picked products into a bag in one timed coroutine that AssignEmployeeCustomer
 * starts. Payment, the employee's release and the hand-over come after the bag has closed.
 * OnBagPacked is raised whether the buyer is still there or has gone, so listeners should read
 * IsPacked to tell the two apart.
 */
using System.Collections;
using System.Numerics;
using SalonChain.Game.Business.Customers;
using SalonChain.Game.Business.Employees;
using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;
using SalonChain.Runtime.Animation;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Timing;
using SalonChain.Runtime.Tweening;

namespace SalonChain.Game.Business.Products;

/// <summary>
/// The shopping bag at the desk: the buyer's items fly in one by one (the bag punches as each lands), the
/// buyer pays, and the closed bag goes into the buyer's hand. Packing frees the desk.
/// </summary>
public sealed class ProductBag : Component
{
    /// <summary>
    /// Waited once after opening and once after closing. With ItemGap, three items take 0.3 + 3 ×
    /// 0.2 + 0.3 = 1.2 seconds until payment.
    /// </summary>
    public const float OpenWait = 0.3f;
    /// <summary>
    /// Shorter than an item's 0.3 second flight, so consecutive flights overlap.
    /// </summary>
    public const float ItemGap = 0.2f;

    /// <summary>Where the bag hangs from the buyer's hand (our characters' grip).</summary>
    public static readonly Vector3 HandLocalPosition = new(0f, -0.32f, 0.05f);

    public Transform? m_Display;
    public Animator? m_Animator;
    public Transform? m_InBagPoint;
    private readonly List<Item> m_ItemsInBag = new();
    private IBCustomer? m_Customer;
    private IBEmployee? m_Employee;
    private EventManager? m_EventManager;

    public IReadOnlyList<Item> ItemsInBag => m_ItemsInBag;

    public bool IsPacked { get; private set; }

    public IBCustomer? Customer => m_Customer;

    protected override void Awake() => m_EventManager = BusinessServices.Events();

    public void AssignEmployeeCustomer(IBEmployee employee, IBCustomer customer)
    {
        m_Employee = employee;
        m_Customer = customer;
        PackBag();
    }

    /// <summary>
    /// Does nothing without a customer; otherwise each call starts a new coroutine.
    /// </summary>
    public void PackBag()
    {
        if (m_Customer is null)
        {
            return;
        }
        StartCoroutine(Pack(m_Customer, m_Employee));
    }

    private IEnumerator Pack(IBCustomer customer, IBEmployee? employee)
    {
        // A copy, because the loop spans many frames and the customer's own list may change
        // meanwhile.
        var items = customer.PickedProductsList.ToList();
        m_Animator?.SetBool("Open", true);
        yield return new WaitForSeconds(OpenWait);
        var into = m_InBagPoint ?? transform;
        var display = m_Display ?? transform;
        foreach (var item in items)
        {
            if (!item.IsAlive())
            {
                continue;
            }
            item.LocalMoveToWithY(Vector3.Zero, Vector3.Zero, into, () =>
            {
                // Landings come about 0.2 seconds apart, as long as a punch (0.15) and its
                // settling (0.05) together. Killing the last one and resetting the scale keeps the
                // punches from adding up.
                display.DOKill();
                display.localScale = Vector3.One;
                display.DOPunchScale(new Vector3(0.35f), 0.15f, 10, 1f).SetEase(Ease.InOutSine)
                    .OnComplete(() => display.DOScale(1f, 0.05f));
            });
            m_ItemsInBag.Add(item);
            yield return new WaitForSeconds(ItemGap);
        }
        m_Animator?.SetBool("Open", false);
        yield return new WaitForSeconds(OpenWait);

        if (!customer.IsAlive())
        {
            // Without a buyer nobody pays; the bag goes away and IsPacked stays false.
            Destroy(gameObject);
            m_EventManager?.TriggerEvent(Bindings.Events.OnBagPacked, this);
            yield break;
        }
        customer.PayForProduct();
        // A receptionist keeps its current state; other employees return to idle.
        if (employee.IsAlive() && employee!.EmployeeType != IBEmployeeType.Receptionist)
        {
            employee.ChangeState<IBEmployeeIdle>();
        }
        var hand = customer.RightHandTrasnform ?? customer.transform;
        // Keeping the world pose lets the bag glide from the desk into the hand, while rotation
        // and scale are set at once.
        transform.SetParent(hand, worldPositionStays: true);
        transform.DOLocalMove(HandLocalPosition, 0.1f).SetEase(Ease.InOutSine);
        transform.localRotation = Quaternion.Identity;
        transform.localScale = new Vector3(0.7f);
        foreach (var item in m_ItemsInBag)
        {
            if (item.IsAlive())
            {
                item.StopAnimations();
                // The items stay parented inside the bag and are shrunk to nothing rather than
                // removed.
                item.transform.localScale = Vector3.Zero;
            }
        }
        // Set before the event, so listeners already see the bag as packed.
        IsPacked = true;
        m_EventManager?.TriggerEvent(Bindings.Events.OnBagPacked, this);
    }
}
