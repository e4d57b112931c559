using SalonChain.Game.Business.Stations;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Progression.Zones;

/// <summary>
/// The zone's world-space panel: the floating upgrade button, the opened panel (buy button, milestone bar,
/// free-upgrade offer) and the unlock button of a zone still to be bought.
/// </summary>
public sealed class IdleUpgradePanel : Component, IZoneUpgradePanel
{
    private Canvas? m_PanelCanvas;
    private Canvas? m_ButtonCanvas;
    private Canvas? m_UnlockZoneCanvas;
    private IdleUpgradeSystem? m_IdleUpgradeZone;

    public event Action? OnPanelOpen;

    event Action? IZoneUpgradePanel.OnPanelOpened
    {
        add => OnPanelOpen += value;
        remove => OnPanelOpen -= value;
    }

    /// <summary>The opened panel; the level builder scales it and moves it by its offset.</summary>
    public Canvas PanelCanvas => m_PanelCanvas ?? throw new InvalidOperationException("panel not built");

    /// <summary>The floating upgrade button; the level builder puts it at the zone's placement marker.</summary>
    public Canvas ButtonCanvas => m_ButtonCanvas ?? throw new InvalidOperationException("panel not built");

    /// <summary>The unlock button of a zone still to be bought.</summary>
    public Canvas UnlockCanvas => m_UnlockZoneCanvas ?? throw new InvalidOperationException("panel not built");

    public IdleUpgradeSystem? Zone => m_IdleUpgradeZone;

    public void Init(IdleUpgradeSystem idleUpgradeZone)
    {
        m_IdleUpgradeZone = idleUpgradeZone;
        UpdatePanelDataForZone();
    }

    public void UpdatePanelDataForZone()
    {
    }

    public void HandleBuyBtnClick()
    {
    }

    public void HandleUnlockBtnClick()
    {
    }

    public void ShowPanelBtnClick() => Show();

    public void HandleBuyBtnState() => UpdatePanelDataForZone();

    public void Show() => OnPanelOpen?.Invoke();

    public void Hide()
    {
    }

    public void ShowAdditionalInfo()
    {
    }

    public void HideAdditionalInfo()
    {
    }

    internal void SetCanvases(Canvas panel, Canvas button, Canvas unlock)
    {
        m_PanelCanvas = panel;
        m_ButtonCanvas = button;
        m_UnlockZoneCanvas = unlock;
    }
}
