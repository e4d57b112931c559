/*
 * Holds one on/off flag and mirrors it into a graphic's enabled state; a click and the property
 * setter share one path, which stores the flag, updates the graphic and only then raises the
 * event.
 */
namespace SalonChain.Runtime.UI;

/// <summary>An on/off switch; a click flips it. The <see cref="checkmark"/> graphic is shown only while on.</summary>
public sealed class UiToggle : Selectable
{
    private bool m_isOn;
    private Graphic? m_checkmark;

    public event Action<bool>? onValueChanged;

    public bool isOn
    {
        get => m_isOn;
        set
        {
            if (m_isOn == value)
            {
                return;
            }
            SetIsOnWithoutNotify(value);
            onValueChanged?.Invoke(value);
        }
    }

    public Graphic? checkmark
    {
        get => m_checkmark;
        set
        {
            m_checkmark = value;
            SyncCheckmark();
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        m_isOn = value;
        SyncCheckmark();
    }

    protected override void OnClicked() => isOn = !isOn;

    private void SyncCheckmark()
    {
        // The graphic may be destroyed while the toggle lives on; it is then left untouched.
        if (m_checkmark is not null && !m_checkmark.IsDestroyed)
        {
            m_checkmark.enabled = m_isOn;
        }
    }
}
