using SalonChain.Game.Core;
using SalonChain.Game.Presentation;
using SalonChain.Game.Core.Persistence;
using SalonChain.Game.Core.Settings;
using SalonChain.Game.Platform;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Progression.Analytics;

/// <summary>
/// The testers' hidden panel (debug builds only): force the rewarded-video treatment. Holding the pointer
/// down for more than 3 s opens it; applying a choice starts the game over with it (save file wiped, every
/// preference deleted, the choice stored, the application quit) so the next start runs that treatment.
/// </summary>
public sealed class DebugManager : Component, IVorlanManager
{
    public const string AB_TEST_RV_OPTIMIZATION = "AB_TEST_RV_OPTIMIZATION";
    public const string PanelTitle = "AB_RVOptimization";
    public const string NoOverride = "NONE";
    public const float HoldSecondsToOpen = 3f;

    /// <summary>The choices listed on the panel, in order.</summary>
    public static IReadOnlyList<string> Options { get; } = new[] { NoOverride, "C", "T1", "T2" };

    /// <summary>Whether this is a debug build; tests may switch it.</summary>
    public static bool IsDebugBuild { get; internal set; } = DefaultIsDebugBuild;

#if DEBUG
    private const bool DefaultIsDebugBuild = true;
#else
    private const bool DefaultIsDebugBuild = false;
#endif

    /// <summary>Configuration: the panel object (its widgets call <see cref="Select"/>, <see cref="ApplySetting"/>, <see cref="HidePanel"/>).</summary>
    public GameObject? m_Panel;

    private int m_SelectedIndex;
    private bool m_IsInitialized;
    private float m_HoldSeconds;
    private bool m_HoldHandled;

    static DebugManager()
    {
        SingletonRegistry.RegisterReset(() => IsDebugBuild = DefaultIsDebugBuild);
    }

    /// <summary>The choice currently selected on the panel.</summary>
    public string SelectedOption => Options[m_SelectedIndex];

    public bool IsInitialized => m_IsInitialized;

    public bool IsPanelShown => m_Panel is not null && m_Panel.activeSelf;

    /// <summary>Raised when the selection changes or the panel opens, for the panel's widgets.</summary>
    public event Action? PanelChanged;

    public void Init()
    {
        HostPresentation.Configure(this);
        m_IsInitialized = true;
        if (!IsDebugBuild)
        {
            // Outside debug builds the panel and its hold gesture do not exist.
            m_Panel?.SetActive(false);
            enabled = false;
            return;
        }
        var index = IndexOf(StoredOption());
        m_SelectedIndex = index < 0 ? 0 : index;
        m_Panel?.SetActive(false);
    }

    /// <summary>True in a debug build whose stored choice is not "NONE".</summary>
    public bool IsEnabled() => IsDebugBuild && StoredOption() != NoOverride;

    /// <summary>The remote-configuration index of the stored choice: "C" → "0", "T1" → "1", "T2" → "2", else "0".</summary>
    public string GetTreatmentIndexFor(string key) => engine.Prefs.GetString(key, NoOverride) switch
    {
        "C" => "0",
        "T1" => "1",
        "T2" => "2",
        _ => "0",
    };

    public void Select(int index)
    {
        m_SelectedIndex = Math.Clamp(index, 0, Options.Count - 1);
        PanelChanged?.Invoke();
    }

    public void Select(string option)
    {
        var index = IndexOf(option);
        if (index >= 0)
        {
            Select(index);
        }
    }

    /// <summary>Starts over with the selected choice: wipe, store, quit.</summary>
    public void ApplySetting()
    {
        var host = VorlanSDK.HasInstance ? VorlanSDK.Instance : null;
        var db = host?.GetManager<DBManager>();
        db?.DeleteDB();
        var prefs = engine.Prefs;
        prefs.DeleteAll();
        prefs.SetString(AB_TEST_RV_OPTIMIZATION, SelectedOption);
        prefs.Save();
        // The wipe reaches the disk now, not only at the quit's commit.
        db?.CommitDB();
        engine.Log.Info($"DebugManager: {PanelTitle} set to {SelectedOption}; the game starts over on its next launch");
        engine.Quit();
    }

    public void ShowPanel()
    {
        if (!IsDebugBuild)
        {
            return;
        }
        var index = IndexOf(StoredOption());
        m_SelectedIndex = index < 0 ? 0 : index;
        m_Panel?.SetActive(true);
        PanelChanged?.Invoke();
    }

    public void HidePanel() => m_Panel?.SetActive(false);

    /// <summary>
    /// Feeds the hold gesture: whether a pointer is down this frame and the real time of the frame. The
    /// panel opens once per hold, when it has lasted more than <see cref="HoldSecondsToOpen"/>.
    /// </summary>
    public void TrackHold(bool pointerDown, float realDeltaSeconds)
    {
        if (!pointerDown)
        {
            m_HoldSeconds = 0;
            m_HoldHandled = false;
            return;
        }
        m_HoldSeconds += Math.Max(0f, realDeltaSeconds);
        if (m_HoldHandled || m_HoldSeconds <= HoldSecondsToOpen || !IsDebugBuild)
        {
            return;
        }
        m_HoldHandled = true;
        if (!IsPanelShown)
        {
            ShowPanel();
            var haptics = VorlanSDK.HasInstance ? VorlanSDK.Instance.GetManager<HapticManager>() : null;
            haptics?.PlayHaptic(HapticPreset.MediumImpact);
        }
    }

    protected override void Update()
    {
        if (!m_IsInitialized)
        {
            return;
        }
        TrackHold(engine.Input.activeFingers.Count > 0, engine.Time.unscaledDeltaTime);
    }

    private string StoredOption() => engine.Prefs.GetString(AB_TEST_RV_OPTIMIZATION, NoOverride);

    private static int IndexOf(string option)
    {
        for (var i = 0; i < Options.Count; i++)
        {
            if (Options[i] == option)
            {
                return i;
            }
        }
        return -1;
    }
}
