/*
 * Counts frame time towards a set duration and shows the ratio as an image's fill. BeginLoading
 * starts the count, Update carries it on, and one further Update after the fill is full raises the
 * event and goes back to Stopped, ready for another start.
 */
using SalonChain.Runtime.Core;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Presentation.Progress;

/// <summary>The older idle module's self-running radial timer: shown while it runs, reports when it is full.</summary>
public sealed class IdleLoadingVisual : Component
{
    public enum State
    {
        Loading = 0,
        Completed = 1,
        Stopped = 2,
    }

    public GameObject? m_ParentGO;
    public UiImage? m_FGImage;
    public float m_LoadingTime = 1f;

    /// <summary>
    /// Cleared in the Completed step, not by BeginLoading, so a call made while loading keeps the
    /// time already counted.
    /// </summary>
    private float m_Tick;
    private State m_CurrentState = State.Stopped;

    public event Action? OnTimerCompleted;

    public State CurrentState => m_CurrentState;

    public void SetLoadingTime(float seconds) => m_LoadingTime = seconds;

    public void BeginLoading()
    {
        m_ParentGO?.SetActive(true);
        m_CurrentState = State.Loading;
    }

    protected override void Update()
    {
        switch (m_CurrentState)
        {
            case State.Loading:
                m_Tick += engine.Time.deltaTime;
                // Tested before the division, so a loading time of zero completes at once and is
                // never a divisor. At 0.5 of 2 seconds the fill is 0.25.
                if (m_Tick >= m_LoadingTime)
                {
                    SetFill(1f);
                    m_CurrentState = State.Completed;
                }
                else
                {
                    SetFill(m_Tick / m_LoadingTime);
                }
                break;
            case State.Completed:
                // One frame after it filled: report, hide and reset.
                OnTimerCompleted?.Invoke();
                m_ParentGO?.SetActive(false);
                m_Tick = 0;
                SetFill(0f);
                m_CurrentState = State.Stopped;
                break;
        }
    }

    private void SetFill(float value)
    {
        if (m_FGImage is not null)
        {
            m_FGImage.fillAmount = value;
        }
    }
}
