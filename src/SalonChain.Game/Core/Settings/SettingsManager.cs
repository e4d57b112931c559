using SalonChain.Game.Core.Persistence;
using SalonChain.Game.Platform;
using SalonChain.Game.Presentation.Audio;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Core.Settings;

/// <summary>
/// The sound and vibration switches, kept in the settings payload (the one record the next-salon wipe
/// keeps). Every change is stored at once and announced with <see cref="OnSettingsChanged"/>.
/// </summary>
public sealed class SettingsManager : Component, IVorlanManager
{
    public const string GAME_SETTING_PAYLOAD_KEY = DBManager.GameSettingPayloadKey;

    public sealed class Payload
    {
        public bool PlayHaptic = true;
        public bool PlaySound = true;
    }

    /// <summary>Configuration: the settings popup object.</summary>
    public GameObject? m_Popup;

    /// <summary>Configuration: the popup's scale-out transition (it ends with the popup hidden); null hides at once.</summary>
    public Action? m_TransitionScaleExit;

    private Payload m_Payload = DefaultPayload();
    private DBManager? m_DBManager;
    private SoundManager? m_SoundManager;

    /// <summary>Plays a button sound when the host has no sound manager (tests, tools).</summary>
    public Action<Bindings.Sounds>? m_PlaySound;

    /// <summary>Raised after a switch was stored.</summary>
    public event Action? OnSettingsChanged;

    public static Payload DefaultPayload() => new();

    public void Init()
    {
        m_DBManager = VorlanSDK.Instance.GetManager<DBManager>();
        m_SoundManager = VorlanSDK.Instance.GetManager<SoundManager>();
        m_Payload = m_DBManager?.GetPayload(GAME_SETTING_PAYLOAD_KEY, DefaultPayload()) ?? DefaultPayload();
    }

    public bool CanPlaySound
    {
        get => m_Payload.PlaySound;
        set
        {
            m_Payload.PlaySound = value;
            Store();
        }
    }

    public bool CanPlayHaptik
    {
        get => m_Payload.PlayHaptic;
        set
        {
            m_Payload.PlayHaptic = value;
            Store();
        }
    }

    private void Store()
    {
        m_DBManager?.SetPayload(GAME_SETTING_PAYLOAD_KEY, m_Payload);
        OnSettingsChanged?.Invoke();
    }

    public bool IsPopupShown => m_Popup is not null && m_Popup.activeSelf;

    public void ShowPopup()
    {
        m_Popup?.SetActive(true);
        PlayButtonSound(Bindings.Sounds.ButtonPress);
    }

    public void HidePopup()
    {
        PlayButtonSound(Bindings.Sounds.ButtonClose);
        if (m_TransitionScaleExit is not null)
        {
            m_TransitionScaleExit();
        }
        else
        {
            m_Popup?.SetActive(false);
        }
    }

    private void PlayButtonSound(Bindings.Sounds sound)
    {
        if (m_SoundManager is not null)
        {
            m_SoundManager.PlayAudio(sound);
        }
        else
        {
            m_PlaySound?.Invoke(sound);
        }
    }

    public void Btn_PrivacyPolicy() => GamePlatform.Publisher.OpenPrivacyPage();
}
