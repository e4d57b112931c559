using SalonChain.Game.Presentation.Progress;
using SalonChain.Game.Progression.Ads;
using SalonChain.Game.Progression.SpecialRequests;
using SalonChain.Game.Salon.Customers;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Pools;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Presentation.Salon;

/// <summary>
/// The widgets over a customer's head (request, billing and product bubbles, pay-out popup, offer bubble,
/// progress bar), each built once and handed from a customer who leaves to the next one, one engine pool per
/// kind. A handed-on widget is put back as it was built, keeps nothing of its last customer and sorts among
/// the other canvases exactly where a newly built one would.
/// </summary>
public static class CustomerWidgets
{
    public const string Request = "CustomerWidget/Request";
    public const string Billing = "CustomerWidget/Billing";
    public const string Product = "CustomerWidget/Product";
    public const string Payout = "CustomerWidget/Payout";
    public const string Offer = "CustomerWidget/Offer";
    public const string Bar = "CustomerWidget/Bar";

    /// <summary>Every kind, in the order a customer takes them (its children's order).</summary>
    public static readonly IReadOnlyList<string> PoolIds = new[] { Request, Billing, Product, Payout, Offer, Bar };

    /// <summary>Gives a customer's widgets back as it leaves; a widget that cannot be handed on goes with it.</summary>
    public static void HandBack(SalonCustomer customer)
    {
        ArgumentNullException.ThrowIfNull(customer);
        HandBack(customer.ServiceRequestBlobGO);
        HandBack(customer.BillingRequestBlobGo);
        HandBack(customer.ProductRequestBlobGo ?? customer.m_ProductRequestBlobGO);
        HandBack(customer.ServiceFeePopup);
        HandBack(customer.SpecialRequestUI);
        HandBack(customer.ActionProgressBar?.gameObject);
        // What the leaving customer still does until it is gone must not reach the next wearer.
        customer.ServiceRequestBlobGO = null;
        customer.BillingRequestBlobGo = null;
        customer.ProductRequestBlobGo = null;
        customer.m_ProductRequestBlobGO = null;
        customer.m_ProductBlobIcon = null;
        customer.m_ProductCountText = null;
        customer.ServiceFeePopup = null;
        customer.SpecialRequestUI = null;
        customer.ActionProgressBar = null;
    }

    private static void HandBack(GameObject? widget)
    {
        if (widget is null || widget.IsDestroyed || widget.GetComponent<PooledWidget>() is not { } pooled)
        {
            return;
        }
        pooled.HandBack();
    }
}

/// <summary>Takes widgets from their pools for a customer being built (making one when none waits).</summary>
internal sealed class WidgetPools
{
    private readonly Engine m_Engine;

    public WidgetPools(Engine engine)
    {
        m_Engine = engine;
        foreach (var id in CustomerWidgets.PoolIds)
        {
            // A widget is made for the customer who first shows it.
            engine.Pools.Register(id);
        }
    }

    /// <summary>A widget of <paramref name="kind"/> under <paramref name="parent"/>, made by <paramref name="build"/> when none waits.</summary>
    public GameObject Take(string kind, Transform parent, SalonCustomer customer, Func<GameObject> build)
    {
        var go = m_Engine.Pools.Get(kind, parent, activate: false, () =>
        {
            var made = build();
            made.AddComponent<PooledWidget>().CaptureAsBuilt(kind);
            return made;
        });
        go.GetComponent<PooledWidget>()!.HandTo(customer);
        return go;
    }
}

/// <summary>
/// A customer widget's link to its pool: how it was built, and how to put it back that way.
/// </summary>
public sealed class PooledWidget : Component, IPoolable
{
    private SubtreeSnapshot? m_Built;
    private bool m_ActiveAsBuilt;
    private Canvas[] m_Canvases = Array.Empty<Canvas>();
    private Component[] m_Parts = Array.Empty<Component>();
    private readonly List<GameObject> m_Strangers = new();
    private bool m_HandedOn;

    /// <summary>The pool it goes back to.</summary>
    public string Kind { get; private set; } = "";

    internal void CaptureAsBuilt(string kind)
    {
        Kind = kind;
        m_ActiveAsBuilt = gameObject.activeSelf;
        m_Built = SubtreeSnapshot.Capture(gameObject);
        m_Canvases = GetComponentsInChildren<Canvas>(includeInactive: true).ToArray();
        m_Parts = GetComponentsInChildren<Component>(includeInactive: true)
            .Where(c => c is RequestBubble or PayoutPopup or IconPicture or VorlanProgressBar or SpecialRequestUI or RVButton)
            .ToArray();
    }

    /// <summary>Given to a customer: whom it shows for, and a place among the canvases as though made now.</summary>
    internal void HandTo(SalonCustomer customer)
    {
        foreach (var part in m_Parts)
        {
            switch (part)
            {
                case RequestBubble bubble:
                    bubble.Customer = customer;
                    break;
                case PayoutPopup popup:
                    popup.Customer = customer;
                    break;
            }
        }
        if (m_HandedOn)
        {
            foreach (var canvas in m_Canvases)
            {
                canvas.RestampOrder();
            }
        }
        m_HandedOn = true;
        if (gameObject.activeSelf != m_ActiveAsBuilt)
        {
            gameObject.SetActive(m_ActiveAsBuilt);
        }
    }

    /// <summary>Back to the pool, unless it lost a part or an offer's video is still to answer (it then goes with its customer).</summary>
    internal void HandBack()
    {
        if (m_Built is null || !m_Built.IsIntact || !engine.Pools.Has(Kind) || !engine.Pools.IsTaken(gameObject))
        {
            return;
        }
        foreach (var part in m_Parts)
        {
            if (part is RVButton { IsWaitingForAnswer: true })
            {
                return;
            }
        }
        engine.Pools.Return(gameObject);
    }

    void IPoolable.OnTakenFromPool()
    {
    }

    void IPoolable.OnReturnedToPool()
    {
        if (m_Built is null)
        {
            return;
        }
        // Asleep first, so nothing below shows, fills or counts down while it is put back.
        gameObject.SetActive(false);
        engine.Tweens.Kill(m_Built.TweenTargets);
        // Icons shown for the last customer's requests go back to their pool (anything else added goes).
        m_Strangers.Clear();
        m_Built.Evict(null, m_Strangers);
        foreach (var stranger in m_Strangers)
        {
            if (!engine.Pools.IsTaken(stranger))
            {
                stranger.SetActive(false);
            }
            ServiceIcons.Release(stranger);
        }
        m_Strangers.Clear();
        foreach (var part in m_Parts)
        {
            switch (part)
            {
                case RequestBubble bubble:
                    bubble.ResetForReuse();
                    break;
                case PayoutPopup popup:
                    popup.ResetForReuse();
                    break;
                case IconPicture picture:
                    picture.ResetForReuse();
                    break;
                case VorlanProgressBar bar:
                    bar.ResetForReuse();
                    break;
                case SpecialRequestUI offer:
                    offer.ResetForReuse();
                    break;
                case RVButton button:
                    button.ResetForReuse();
                    break;
            }
        }
        m_Built.Restore();
    }
}
