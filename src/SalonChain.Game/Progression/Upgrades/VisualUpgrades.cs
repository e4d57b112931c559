using System.Collections;
using System.Globalization;
using System.Numerics;
using SalonChain.Game.Business;
using SalonChain.Game.Core;
using SalonChain.Game.Core.Persistence;
using SalonChain.Runtime.Cameras;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Timing;
using SalonChain.Runtime.Tweening;

namespace SalonChain.Game.Progression.Upgrades;

/// <summary>A decoration object that wants to know what reveals it.</summary>
public interface IVisualUpgrade
{
    void Init(VisualUpgrades.Data data);
}

/// <summary>
/// The salon's decorations bound to shop purchases. Each stays hidden until its (upgrade, value) is bought;
/// when the shop closes the ones just bought are revealed one after the other: the camera flies to the
/// decoration, it pops in with a poof, and the camera returns. Revealed decorations stay shown on every
/// later start of the salon.
/// </summary>
public sealed class VisualUpgrades : Component
{
    public const string DB_KEY = "VisualUpgrades_Key";

    /// <summary>Seconds the camera flies before the decoration appears, and how long it is shown.</summary>
    public const float FlyInSeconds = 0.75f;
    public const float ShowSeconds = 1.5f;

    public sealed class Data
    {
        public IBUpgrade Upgrade;
        public float Value;
        public GameObject? GO;
        public Transform? CameraTarget;

        /// <summary>Upgrade name and value with no separator (PLUS_ONE_STYLIST1).</summary>
        public string Key => KeyOf(Upgrade, Value);
    }

    public sealed class Payload
    {
        public HashSet<string> UnlockedVisuals = new(StringComparer.Ordinal);
    }

    public List<Data> m_VisualUpgradeData = new();

    private readonly Dictionary<string, Data> m_DataDict = new(StringComparer.Ordinal);
    private readonly List<string> m_UnlockedKeys = new();
    private readonly List<string> m_RevealLog = new();
    private IBUpgradeManager? m_UpgradeManager;
    private DBManager? m_DBManager;
    private Payload m_CurrentPayload = new();
    private VirtualCamera? m_FlyCamera;
    private Coroutine? m_Reveal;

    public static string KeyOf(IBUpgrade upgrade, float value) => upgrade + value.ToString("G", CultureInfo.InvariantCulture);

    public IReadOnlyCollection<string> UnlockedKeys => m_CurrentPayload.UnlockedVisuals;

    /// <summary>Keys bought during the current shop visit, waiting for the shop to close.</summary>
    public IReadOnlyList<string> PendingKeys => m_UnlockedKeys;

    /// <summary>Keys in the order their decorations appeared in this run.</summary>
    public IReadOnlyList<string> RevealLog => m_RevealLog;

    public bool IsRevealing => m_Reveal is not null;

    /// <summary>
    /// Takes the level's decorations (built hidden), shows those already revealed in this salon and starts
    /// following the upgrade registry.
    /// </summary>
    public void Setup(IEnumerable<Data> data, IBUpgradeManager upgradeManager)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(upgradeManager);
        m_VisualUpgradeData = data.ToList();
        m_DBManager = BusinessServices.Database();
        m_CurrentPayload = m_DBManager?.GetPayload(DB_KEY, new Payload()) ?? new Payload();
        m_CurrentPayload.UnlockedVisuals ??= new HashSet<string>(StringComparer.Ordinal);
        m_DataDict.Clear();
        foreach (var d in m_VisualUpgradeData)
        {
            m_DataDict[d.Key] = d;
            d.GO?.SetActive(m_CurrentPayload.UnlockedVisuals.Contains(d.Key));
            if (d.GO is not null)
            {
                foreach (var visual in d.GO.GetComponentsInChildren<IVisualUpgrade>(includeInactive: true))
                {
                    visual.Init(d);
                }
            }
        }
        Unsubscribe();
        m_UpgradeManager = upgradeManager;
        m_UpgradeManager.OnUpgradeDone += HandleUpgradeDone;
        m_UpgradeManager.OnPanelVisibilityChanged += HandlePanelVisibilityChanged;
    }

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (m_UpgradeManager is not null)
        {
            m_UpgradeManager.OnUpgradeDone -= HandleUpgradeDone;
            m_UpgradeManager.OnPanelVisibilityChanged -= HandlePanelVisibilityChanged;
        }
    }

    private void HandleUpgradeDone(IBUpgrade upgrade, float value)
    {
        var key = KeyOf(upgrade, value);
        // A key no decoration has is ignored.
        if (m_DataDict.ContainsKey(key) && !m_UnlockedKeys.Contains(key))
        {
            m_UnlockedKeys.Add(key);
        }
    }

    private void HandlePanelVisibilityChanged(bool isVisible)
    {
        if (isVisible)
        {
            m_UnlockedKeys.Clear();
            return;
        }
        if (m_UnlockedKeys.Count == 0)
        {
            return;
        }
        var keys = m_UnlockedKeys.ToList();
        m_UnlockedKeys.Clear();
        if (m_Reveal is not null)
        {
            // A reveal still running from an earlier visit: finish it at once, then play the new ones.
            StopCoroutine(m_Reveal);
            m_Reveal = null;
            foreach (var d in m_DataDict.Values.Where(d => m_CurrentPayload.UnlockedVisuals.Contains(d.Key)))
            {
                d.GO?.SetActive(true);
            }
        }
        m_Reveal = StartCoroutine(Reveal(keys));
        // Saved at once: a quit during the show still keeps them.
        foreach (var key in keys)
        {
            m_CurrentPayload.UnlockedVisuals.Add(key);
        }
        m_DBManager?.SetPayloadAndCommit(DB_KEY, m_CurrentPayload);
    }

    private IEnumerator Reveal(IReadOnlyList<string> keys)
    {
        foreach (var key in keys)
        {
            var data = m_DataDict[key];
            FlyTo(data.CameraTarget ?? data.GO?.transform);
            yield return new WaitForSeconds(FlyInSeconds);
            if (data.GO is { } go)
            {
                go.SetActive(true);
                go.transform.localScale = Vector3.One * 0.2f;
                go.transform.DOScale(Vector3.One, 0.45f).SetEase(Ease.OutBack);
                Feedback.Particle(Bindings.Particles.UnlockPoof, go.transform.position);
            }
            m_RevealLog.Add(key);
            yield return new WaitForSeconds(ShowSeconds);
            FlyBack();
        }
        m_Reveal = null;
    }

    // ---- the fly-to: the visual-upgrade camera aimed at the decoration, then the default camera again ----

    /// <summary>Aims the visual-upgrade camera at <paramref name="target"/> and makes it live.</summary>
    private void FlyTo(Transform? target)
    {
        if (target is null)
        {
            return;
        }
        var switcher = Switcher();
        var cam = switcher is not null ? switcher.GetVCamFor(Bindings.Cameras.VisualUpgradeCamera) : FlyCamera();
        cam.follow = target;
        cam.lookAt = target;
        // Closer than the salon view and as steep, so the front wall and awning stay below it.
        cam.followOffset = new Vector3(0, 7.4f, -5.2f);
        cam.lookAtOffset = new Vector3(0, 0.4f, 0);
        cam.blendIn = FlyInSeconds;
        if (switcher is not null)
        {
            switcher.SwitchCameraPermanent(Bindings.Cameras.VisualUpgradeCamera);
            return;
        }
        cam.gameObject.SetActive(true);
        engine.Cameras.SetLive(cam.cameraName);
    }

    /// <summary>Back to the default view.</summary>
    private void FlyBack()
    {
        if (Switcher() is { } switcher)
        {
            switcher.SwitchCameraPermanent(Bindings.Cameras.Default);
            return;
        }
        if (m_FlyCamera is not null)
        {
            m_FlyCamera.gameObject.SetActive(false);
        }
    }

    // The scene's switcher owns the named cameras; a bare test scene without one gets a camera of its own.
    private Presentation.Cameras.CameraSwitcher? Switcher()
    {
        var switcher = GameManager.Instance?.GetManager<Presentation.Cameras.CameraSwitcher>();
        return switcher is not null && switcher.HasCamera(Bindings.Cameras.VisualUpgradeCamera) ? switcher : null;
    }

    private VirtualCamera FlyCamera()
    {
        if (m_FlyCamera is { IsDestroyed: false })
        {
            return m_FlyCamera;
        }
        var go = engine.CreateObject(Bindings.Cameras.VisualUpgradeCamera.ToString(), transform);
        var cam = go.AddComponent<VirtualCamera>();
        cam.cameraName = Bindings.Cameras.VisualUpgradeCamera.ToString();
        cam.fieldOfView = 45f;
        // Closer than the salon view and as steep, so the front wall and awning stay below it.
        cam.followOffset = new Vector3(0, 7.4f, -5.2f);
        cam.lookAtOffset = new Vector3(0, 0.4f, 0);
        cam.blendIn = FlyInSeconds;
        m_FlyCamera = cam;
        return cam;
    }
}
