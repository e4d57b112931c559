using System.Numerics;
using SalonChain.Game.Business;
using SalonChain.Game.Core;
using SalonChain.Game.Economy;
using SalonChain.Game.Levels.Content;
using SalonChain.Game.Presentation;
using SalonChain.Game.Presentation.Salon;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Progression.Upgrades;

/// <summary>
/// One row of the upgrade shop: icon, title, subtitle and a buy button with the cost that is only
/// interactable while the player can pay. Tapping it hands the row to the shop and removes the row.
/// </summary>
public sealed class IBSecondaryUpgradeEntryUI : Component
{
    /// <summary>Height of one row in the shop's list (reference units).</summary>
    public const float RowHeight = 173f;
    public const string RowPrefix = "ShopRow_";
    public const string BuyPrefix = "ShopBuy_";

    public static readonly Color AffordableColor = UiKit.Good;
    public static readonly Color TooDearColor = new(0.62f, 0.6f, 0.66f);

    public UiText? m_TitleTM;
    public UiText? m_SubtitleTM;
    public UiText? m_CostTM;
    public RectTransform? m_UpgradeIcon;
    public UiButton? m_BuyButton;
    public IBSecondaryUpgradeEntry? m_ThisEntry;

    /// <summary>Raised with the row when its buy button is tapped.</summary>
    public event Action<IBSecondaryUpgradeEntryUI>? OnBuyButtonClicked;

    public bool IsUpgradePossible => m_BuyButton is { interactable: true };

    public Transform? BuyBtnTransform => m_BuyButton?.transform;

    public IBSecondaryUpgradeEntry IBSecondaryUpgradeEntry => m_ThisEntry ?? throw new InvalidOperationException("the row has no offer yet");

    /// <summary>Builds a row of the list under <paramref name="content"/> at row <paramref name="index"/>.</summary>
    public static IBSecondaryUpgradeEntryUI Create(Transform content, IBSecondaryUpgradeEntry entry, int index)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(entry);
        var card = UiKit.Image(content, RowPrefix + entry.Key, AnchorPreset.TopStretch, new Vector2(-24, RowHeight - 14), new Vector2(0, index * RowHeight + 7), Color.white, ImageShape.RoundedRectangle, 26f);
        card.outlineColor = UiKit.Ink.WithAlpha(0.1f);
        card.raycastTarget = false;
        var row = card.gameObject.AddComponent<IBSecondaryUpgradeEntryUI>();
        var c = card.transform;

        var iconBox = UiKit.Image(c, "IconBox", AnchorPreset.MiddleLeft, new Vector2(128, 128), new Vector2(16, 0), UiKit.Accent.WithAlpha(0.14f), ImageShape.RoundedRectangle, 22f);
        iconBox.raycastTarget = false;
        row.m_UpgradeIcon = iconBox.rectTransform;

        // Title and subtitle fill the space between the icon and the buy button.
        var text = UiKit.Element(c, "Text", AnchorPreset.StretchAll, new Vector2(-(160 + 270), 0), new Vector2(160 - 270, 0) * 0.5f);
        row.m_TitleTM = UiKit.Label(text.transform, "Title", "", 46f, UiKit.Ink, AnchorPreset.TopStretch, new Vector2(0, 64), new Vector2(0, 18), TextAlign.MiddleLeft, bold: true);
        row.m_SubtitleTM = UiKit.Label(text.transform, "Subtitle", "", 34f, UiKit.Muted, AnchorPreset.TopStretch, new Vector2(0, 56), new Vector2(0, 84), TextAlign.MiddleLeft);

        var buy = UiKit.Button(c, BuyPrefix + entry.Key, "", AnchorPreset.MiddleRight, new Vector2(250, 116), new Vector2(-16, 0), TooDearColor);
        buy.disabledTint = Color.white;
        UiKit.Coin(buy.transform, "Coin", AnchorPreset.MiddleLeft, 54, new Vector2(20, 0));
        row.m_CostTM = UiKit.Label(buy.transform, "Cost", "", 46f, Color.white, AnchorPreset.StretchAll, new Vector2(-86, 0), new Vector2(32, 0), bold: true);
        row.m_CostTM.outlineColor = UiKit.Ink.WithAlpha(0.5f);
        row.m_BuyButton = buy;
        buy.onClick += row.HandleBuyBtn_Click;
        return row;
    }

    /// <summary>Fills the row from its offer and the upgrade's display data.</summary>
    public void Init(IBSecondaryUpgradeEntry entry, IBUpgradeData upgradeData, double availableIncome)
    {
        ArgumentNullException.ThrowIfNull(entry);
        ArgumentNullException.ThrowIfNull(upgradeData);
        m_ThisEntry = entry;
        m_TitleTM!.text = entry.TitleTM;
        m_SubtitleTM!.text = (entry.SubTitleTM + " " + upgradeData.SubTitle).Trim();
        m_CostTM!.text = LargeNumberCalculator.FormatNumber(entry.Cost);
        if (m_UpgradeIcon is not null)
        {
            ServiceIcons.Draw(m_UpgradeIcon.transform, upgradeData.Icon, 96);
        }
        UpdateBuyButton(availableIncome);
    }

    /// <summary>The buy button is interactable exactly when the balance covers the cost.</summary>
    public void UpdateBuyButton(double availableIncome)
    {
        if (m_BuyButton is null || m_ThisEntry is null)
        {
            return;
        }
        var affordable = availableIncome >= m_ThisEntry.Cost;
        m_BuyButton.interactable = affordable;
        if (m_BuyButton.targetGraphic is UiImage image)
        {
            image.color = affordable ? AffordableColor : TooDearColor;
        }
    }

    public void HandleBuyBtn_Click()
    {
        // A tap that reaches a button the balance no longer covers buys nothing.
        if (!IsUpgradePossible || m_ThisEntry is null)
        {
            return;
        }
        OnBuyButtonClicked?.Invoke(this);
        Feedback.Sound(Bindings.Sounds.ButtonPress2);
        engine.DestroyImmediate(gameObject);
    }
}
