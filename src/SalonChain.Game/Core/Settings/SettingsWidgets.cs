using SalonChain.Runtime.Core;
using SalonChain.Runtime.Input;

namespace SalonChain.Game.Core.Settings;

/// <summary>The sound toggle: child 0 is the "on" picture, child 1 the "off" picture.</summary>
public sealed class VolumeController : Component
{
    public bool isMusicOn = true;
    private SettingsManager? m_SettingsManager;

    protected override void Start()
    {
        m_SettingsManager = VorlanSDK.Instance.GetManager<SettingsManager>();
        isMusicOn = m_SettingsManager?.CanPlaySound ?? true;
        SettingsPictures.Show(transform, isMusicOn);
    }

    /// <summary>Bound to the widget's button.</summary>
    public void Toggle()
    {
        isMusicOn = !isMusicOn;
        if (m_SettingsManager is not null)
        {
            m_SettingsManager.CanPlaySound = isMusicOn;
        }
        SettingsPictures.Show(transform, isMusicOn);
    }
}

/// <summary>The vibration toggle: child 0 "on", child 1 "off". Also toggles when its collider is tapped.</summary>
public sealed class HaptikController : Component
{
    public bool isVibrationOn = true;
    private SettingsManager? m_SettingsManager;

    protected override void Start()
    {
        m_SettingsManager = VorlanSDK.Instance.GetManager<SettingsManager>();
        isVibrationOn = m_SettingsManager?.CanPlayHaptik ?? true;
        SettingsPictures.Show(transform, isVibrationOn);
    }

    /// <summary>Bound to the widget's button.</summary>
    public void Toggle()
    {
        isVibrationOn = !isVibrationOn;
        if (m_SettingsManager is not null)
        {
            m_SettingsManager.CanPlayHaptik = isVibrationOn;
        }
        SettingsPictures.Show(transform, isVibrationOn);
    }

    /// <summary>Called when the player taps the widget's collider.</summary>
    public void OnTapped() => Toggle();
}

/// <summary>
/// The settings menu opener: its children (the menu) start hidden; <see cref="OnClick"/> shows or hides them.
/// While open, a finger put down anywhere that is not over a user-interface element closes it.
/// </summary>
public sealed class SettingsHandler : Component
{
    public bool isSettingsOpen;
    public List<GameObject> childList = new();
    private Action<Finger>? m_FingerDownHandler;

    protected override void Awake()
    {
        childList = transform.children.Select(c => c.gameObject).ToList();
        foreach (var child in childList)
        {
            child.SetActive(false);
        }
    }

    protected override void OnEnable()
    {
        m_FingerDownHandler ??= finger => HandleFingerDown(engine.Input.IsOverControl(finger.screenPosition));
        engine.Input.fingerDown += m_FingerDownHandler;
    }

    protected override void OnDisable()
    {
        if (m_FingerDownHandler is not null)
        {
            engine.Input.fingerDown -= m_FingerDownHandler;
        }
    }

    /// <summary>Bound to the settings button.</summary>
    public void OnClick()
    {
        var show = !isSettingsOpen;
        foreach (var child in childList)
        {
            child.SetActive(show);
        }
        isSettingsOpen = show;
    }

    /// <summary>A finger went down; <paramref name="overUserInterface"/> says whether it hit a control.</summary>
    public void HandleFingerDown(bool overUserInterface)
    {
        if (isSettingsOpen && !overUserInterface)
        {
            OnClick();
        }
    }
}

internal static class SettingsPictures
{
    public static void Show(Transform widget, bool on)
    {
        if (widget.childCount > 0)
        {
            widget.GetChild(0).gameObject.SetActive(on);
        }
        if (widget.childCount > 1)
        {
            widget.GetChild(1).gameObject.SetActive(!on);
        }
    }
}
