/*
 * Keeps a count of wanted items, writes it to a label and pops or shrinks the bubble with tweens.
 * Setting a count neither shows nor hides the bubble; ReduceItem hides it once the count reaches
 * zero.
 */
using System.Globalization;
using System.Numerics;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Tweening;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Presentation.Progress;

/// <summary>The older idle module's bubble showing how many items a customer still wants.</summary>
public sealed class IdleRequestBubble : Component
{
    public UiText? m_NumberText;
    public UiImage? m_Image;

    private int m_RequestedAmt;

    public int RequestedAmount => m_RequestedAmt;

    public void Init(string? image)
    {
        if (m_Image is not null)
        {
            m_Image.sprite = image;
        }
    }

    public void SetItemCount(int count)
    {
        m_RequestedAmt = count;
        ShowCount();
    }

    public void ReduceItem()
    {
        m_RequestedAmt--;
        ShowCount();
        if (m_RequestedAmt <= 0)
        {
            Hide();
        }
    }

    public void Show()
    {
        // Stops a shrink left running by Hide; the scale reset below undoes what it had already
        // shrunk.
        engine.Tweens.Kill(transform);
        gameObject.SetActive(true);
        transform.localScale = Vector3.One;
        transform.DOPunchScale(new Vector3(0.2f), 0.5f, 7, 1f);
    }

    public void Hide()
    {
        engine.Tweens.Kill(transform);
        // The object is switched off when the 0.06 second tween completes, so it is still active
        // when this returns.
        transform.DOScale(transform.localScale * 0.3f, 0.06f).OnComplete(() => gameObject.SetActive(false));
    }

    private void ShowCount()
    {
        if (m_NumberText is not null)
        {
            m_NumberText.text = m_RequestedAmt.ToString(CultureInfo.InvariantCulture);
        }
    }
}
