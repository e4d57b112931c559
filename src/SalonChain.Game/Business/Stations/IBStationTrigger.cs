/*
 * Turns a tap on a zone into a request to open its upgrade panel, and answers the panel's opening
 * with a short scale pulse. The two halves meet through the panel: HandleFingerDown asks it to
 * open, and its OnPanelOpened event, subscribed to in OnEnable, starts the pulse, whoever opened
 * the panel.
 */
using System.Collections;
using System.Numerics;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Timing;

namespace SalonChain.Game.Business.Stations;

/// <summary>The zone's upgrade panel as the tap target sees it (the panels come with the zone upgrades).</summary>
public interface IZoneUpgradePanel
{
    /// <summary>Raised whenever the panel opens.</summary>
    event Action? OnPanelOpened;

    void ShowPanelBtnClick();
}

/// <summary>The tap target over a zone: opens the zone's upgrade panel once the zone is bought and its main station usable.</summary>
public sealed class IBStationTrigger : Component, IIBTouchReceiver
{
    public IBStationZone? m_IBStationZone;

    public IZoneUpgradePanel? m_Panel;

    private Vector3 m_StartingScale = Vector3.One;
    /// <summary>
    /// Remembers which panel was subscribed to, so OnDisable unsubscribes from that one even if
    /// m_Panel was reassigned meanwhile.
    /// </summary>
    private IZoneUpgradePanel? m_SubscribedPanel;
    private Coroutine? m_Pulse;
    private readonly Action m_PanelOpenedHandler;

    public IBStationTrigger()
    {
        m_PanelOpenedHandler = OnPanelOpened;
    }

    private IZoneUpgradeSystem? m_IdleSystem => m_IBStationZone?.GetIdleUpgradeSystem;

    protected override void Awake() => m_StartingScale = transform.localScale;

    protected override void OnEnable()
    {
        if (m_Panel is not null)
        {
            m_SubscribedPanel = m_Panel;
            m_Panel.OnPanelOpened += m_PanelOpenedHandler;
        }
    }

    protected override void OnDisable()
    {
        if (m_SubscribedPanel is not null)
        {
            m_SubscribedPanel.OnPanelOpened -= m_PanelOpenedHandler;
            m_SubscribedPanel = null;
        }
        // Disabling may cut a pulse short, which would leave the target at an in-between size.
        transform.localScale = m_StartingScale;
    }

    public void HandleFingerDown()
    {
        // A missing zone is ignored, but a zone without an upgrade track makes m_IdleSystem throw.
        if (m_IBStationZone is null || m_IdleSystem is not { IsUnlocked: true } || !m_IBStationZone.IsFirstStationUnlocked())
        {
            return;
        }
        m_Panel?.ShowPanelBtnClick();
    }

    private void OnPanelOpened()
    {
        if (!isActiveAndEnabled)
        {
            return;
        }
        StopCoroutine(m_Pulse);
        m_Pulse = StartCoroutine(Pulse());
    }

    private IEnumerator Pulse()
    {
        yield return ScaleTo(m_StartingScale * 1.05f, 0.1f);
        yield return ScaleTo(m_StartingScale, 0.1f);
    }

    private IEnumerator ScaleTo(Vector3 target, float seconds)
    {
        // Starting from the current scale lets a restarted pulse continue without a jump.
        var from = transform.localScale;
        var t = 0f;
        while (t < seconds)
        {
            // With frames of 0.04 s and a duration of 0.1 s, t runs 0.04, 0.08, 0.12; the clamp
            // turns the last ratio, 1.2, into 1.
            t += engine.Time.deltaTime;
            transform.localScale = Vector3.Lerp(from, target, Math.Clamp(t / seconds, 0f, 1f));
            yield return null;
        }
        transform.localScale = target;
    }
}
