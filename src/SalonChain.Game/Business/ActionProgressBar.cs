using SalonChain.Runtime.Core;

namespace SalonChain.Game.Business;

/// <summary>
/// The progress bar over a worker's or customer's head as a model: shown or hidden, a value in [0, 1] and a
/// fill that runs in game time. The renderer draws it; presentation code may drive it as well.
/// </summary>
public sealed class ActionProgressBar : Component
{
    private float m_From;
    private float m_To;
    private float m_Duration;
    private float m_Elapsed;
    private bool m_Filling;
    private Action? m_OnComplete;

    public bool isVisible { get; private set; }

    public float value { get; private set; }

    public bool isFilling => m_Filling;

    public void Show() => isVisible = true;

    public void Hide() => isVisible = false;

    /// <summary>Sets the value at once and stops a running fill (without its callback).</summary>
    public void SetValue(float v)
    {
        m_Filling = false;
        m_OnComplete = null;
        value = Math.Clamp(v, 0f, 1f);
    }

    /// <summary>Moves the value to <paramref name="target"/> over <paramref name="seconds"/> of game time, then calls back.</summary>
    public void FillTo(float target, float seconds, Action? onComplete = null)
    {
        m_From = value;
        m_To = Math.Clamp(target, 0f, 1f);
        m_Duration = Math.Max(0f, seconds);
        m_Elapsed = 0f;
        m_OnComplete = onComplete;
        m_Filling = true;
        if (m_Duration <= 0f)
        {
            Complete();
        }
    }

    /// <summary>Jumps a running fill to its end and runs its callback.</summary>
    public void ForceComplete()
    {
        if (m_Filling)
        {
            Complete();
        }
    }

    protected override void Update()
    {
        if (!m_Filling)
        {
            return;
        }
        m_Elapsed += engine.Time.deltaTime;
        if (m_Elapsed >= m_Duration)
        {
            Complete();
            return;
        }
        value = m_From + (m_To - m_From) * (m_Elapsed / m_Duration);
    }

    private void Complete()
    {
        value = m_To;
        m_Filling = false;
        var callback = m_OnComplete;
        m_OnComplete = null;
        callback?.Invoke();
    }
}
