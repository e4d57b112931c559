using System.Numerics;
using SalonChain.Game.Business;
using SalonChain.Game.Business.Customers;
using SalonChain.Game.Core;
using SalonChain.Game.Salon.Customers;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Tweening;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Presentation.Salon;

/// <summary>Builders for the billboards over characters' heads.</summary>
public static class WorldWidgets
{
    public static readonly Color BubbleFill = Color.FromHex("#FFFDF8");
    public static readonly Color BubbleEdge = Color.FromHex("#E3B7C9");

    /// <summary>A world canvas that never blocks taps, <paramref name="size"/> UI units at <paramref name="worldSize"/> metres each.</summary>
    public static Canvas Canvas(Transform parent, string name, Vector3 localPosition, Vector2 size, float worldSize)
    {
        var canvas = UiKit.WorldCanvas(parent.gameObject.engine, name, parent, localPosition, size, worldSize);
        canvas.raycastEnabled = false;
        return canvas;
    }

    /// <summary>A speech-bubble backdrop filling <paramref name="parent"/>, with two small dots as its tail.</summary>
    public static void BubbleBack(Transform parent, Vector2 size)
    {
        var back = UiKit.Image(parent, "Bubble", AnchorPreset.MiddleCenter, size, Vector2.Zero, BubbleFill, ImageShape.RoundedRectangle, size.X * 0.3f);
        back.outlineColor = BubbleEdge;
        back.outlineWidth = 6f;
        back.raycastTarget = false;
        var dot1 = UiKit.Image(parent, "Tail1", AnchorPreset.MiddleCenter, new Vector2(26, 26), new Vector2(-12, size.Y * 0.5f + 18), BubbleFill, ImageShape.Circle);
        dot1.outlineColor = BubbleEdge;
        dot1.outlineWidth = 4f;
        dot1.raycastTarget = false;
        var dot2 = UiKit.Image(parent, "Tail2", AnchorPreset.MiddleCenter, new Vector2(14, 14), new Vector2(-24, size.Y * 0.5f + 40), BubbleFill, ImageShape.Circle);
        dot2.outlineColor = BubbleEdge;
        dot2.outlineWidth = 3f;
        dot2.raycastTarget = false;
    }

    /// <summary>The request bubble of a customer (hidden until the customer asks).</summary>
    public static GameObject RequestBubble(Transform parent, float height, SalonCustomer? customer, string? fixedIcon = null)
    {
        var canvas = Canvas(parent, fixedIcon is null ? "RequestBubble" : "BillingBubble", new Vector3(0, height, 0), new Vector2(150, 150), 0.0052f);
        BubbleBack(canvas.transform, new Vector2(150, 150));
        // Hidden before the bubble's behaviour joins: it draws its icon when first shown, so a bubble is built
        // (and put back for the next customer) without one.
        canvas.gameObject.SetActive(false);
        var bubble = canvas.gameObject.AddComponent<RequestBubble>();
        bubble.Customer = customer;
        bubble.FixedIcon = fixedIcon;
        return canvas.gameObject;
    }

    /// <summary>The pay-out popup: a coin and the amount, floating up and fading when shown.</summary>
    public static GameObject PayoutPopup(Transform parent, float height, IBCustomer customer)
    {
        var canvas = Canvas(parent, "PayoutPopup", new Vector3(0, height, 0), new Vector2(360, 110), 0.006f);
        canvas.sortingOrder = 5;
        var group = canvas.gameObject.AddComponent<CanvasGroup>();
        UiKit.Coin(canvas.transform, "Coin", AnchorPreset.MiddleLeft, 80, new Vector2(50, 0));
        var label = UiKit.Label(canvas.transform, "Amount", "+0", 78, UiKit.Gold, AnchorPreset.StretchAll, new Vector2(-100, 0), new Vector2(50, 0), TextAlign.MiddleLeft, bold: true);
        label.outlineColor = UiKit.Ink;
        label.outlineWidth = 6f;
        var popup = canvas.gameObject.AddComponent<PayoutPopup>();
        popup.Customer = customer;
        popup.Label = label;
        popup.Group = group;
        canvas.gameObject.SetActive(false);
        return canvas.gameObject;
    }
}

/// <summary>A bubble with the picture of what a customer asks for; it pops in when shown.</summary>
public sealed class RequestBubble : Component
{
    private RectTransform? m_Icon;
    private string? m_Shown;

    public SalonCustomer? Customer;

    /// <summary>A picture that never changes (the billing bubble's cash).</summary>
    public string? FixedIcon;

    public string? ShownIcon => m_Shown;

    /// <summary>For the next customer: no icon drawn (the widget's pool hands it back) and nobody to ask.</summary>
    internal void ResetForReuse()
    {
        Customer = null;
        m_Icon = null;
        m_Shown = null;
    }

    protected override void OnEnable()
    {
        Refresh();
        transform.localScale = new Vector3(0.2f);
        transform.DOKill();
        transform.DOScale(1f, 0.35f).SetEase(Ease.OutBack);
    }

    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        var icon = FixedIcon ?? Customer?.RequestIcon;
        if (m_Icon is not null && icon == m_Shown)
        {
            return;
        }
        if (m_Icon is not null)
        {
            ServiceIcons.Release(m_Icon.gameObject);
        }
        m_Shown = icon;
        m_Icon = ServiceIcons.Take(transform, icon, 100f);
    }
}

/// <summary>The pay-out popup: on showing, reads the formatted fee, floats up and fades, then hides again.</summary>
public sealed class PayoutPopup : Component
{
    public const float Rise = 0.9f;
    public const float Duration = 1.3f;

    private Vector3 m_Home;
    private bool m_HomeKnown;
    private Sequence? m_Sequence;

    public IBCustomer? Customer;
    public UiText? Label;
    public CanvasGroup? Group;

    /// <summary>For the next customer: as built, before its first showing.</summary>
    internal void ResetForReuse()
    {
        m_Sequence?.Kill();
        m_Sequence = null;
        Customer = null;
        m_Home = default;
        m_HomeKnown = false;
    }

    protected override void OnEnable()
    {
        if (!m_HomeKnown)
        {
            m_Home = transform.localPosition;
            m_HomeKnown = true;
        }
        var fee = Customer?.ServiceFeeTM;
        if (Label is not null)
        {
            Label.text = "+" + (string.IsNullOrEmpty(fee) ? "0" : fee);
        }
        transform.localPosition = m_Home;
        transform.localScale = new Vector3(0.5f);
        if (Group is not null)
        {
            Group.alpha = 1f;
        }
        m_Sequence?.Kill();
        var group = Group;
        var seq = engine.Tweens.Sequence().SetTarget(transform);
        seq.Append(transform.DOScale(1f, 0.25f).SetEase(Ease.OutBack));
        seq.Join(transform.DOLocalMoveY(m_Home.Y + Rise, Duration).SetEase(Ease.OutCubic));
        if (group is not null)
        {
            seq.Insert(Duration * 0.55f, engine.Tweens.To(() => group.alpha, a => group.alpha = a, 0f, Duration * 0.45f));
        }
        seq.AppendCallback(() =>
        {
            if (!gameObject.IsDestroyed)
            {
                gameObject.SetActive(false);
            }
        });
        m_Sequence = seq;
    }

    protected override void OnDisable()
    {
        m_Sequence?.Kill();
        m_Sequence = null;
    }
}
