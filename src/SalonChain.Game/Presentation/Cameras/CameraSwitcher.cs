using System.Collections;
using SalonChain.Game.Core;
using SalonChain.Runtime.Cameras;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Timing;

namespace SalonChain.Game.Presentation.Cameras;

/// <summary>
/// Knows the scene's virtual cameras by their <see cref="Bindings.Cameras"/> name and keeps exactly one of
/// them live: switching activates the new camera's object and deactivates the old one's, and the camera
/// system blends the main camera across. A temporary switch returns after a wait in real time, so the
/// speed boost does not shorten it.
/// </summary>
public sealed class CameraSwitcher : Component, IManager
{
    public sealed class Config
    {
        public VirtualCamera VCam = null!;
        public Bindings.Cameras Camera;
    }

    /// <summary>The rendering camera.</summary>
    public Camera? MainCamera;

    /// <summary>Configuration: the scene's cameras (the level builder fills it).</summary>
    public List<Config> m_Configs = new();

    private Dictionary<Bindings.Cameras, Config> m_CameraToConfigDict = new();
    private Config? m_DefaultCameraConfig;
    private Config? m_CurrentCameraConfig;
    private Coroutine? m_SwitchBack;
    private Config? m_SwitchBackTo;

    /// <summary>The live camera's name (state dumps, tests).</summary>
    public Bindings.Cameras? CurrentCamera => m_CurrentCameraConfig?.Camera;

    public void OnAwake() => BuildMap();

    /// <summary>Takes a new set of cameras (a level was built) and starts on the default one.</summary>
    public void SetCameras(Camera? mainCamera, IEnumerable<Config> configs)
    {
        ArgumentNullException.ThrowIfNull(configs);
        StopSwitchBack();
        MainCamera = mainCamera;
        m_Configs = configs.ToList();
        BuildMap();
    }

    private void BuildMap()
    {
        m_CameraToConfigDict = new Dictionary<Bindings.Cameras, Config>();
        foreach (var config in m_Configs)
        {
            if (!m_CameraToConfigDict.TryAdd(config.Camera, config))
            {
                throw new InvalidOperationException($"CameraSwitcher: the camera {config.Camera} is configured twice");
            }
        }
        m_DefaultCameraConfig = m_CameraToConfigDict.GetValueOrDefault(Bindings.Cameras.Default);
        m_CurrentCameraConfig = m_DefaultCameraConfig;
        if (m_DefaultCameraConfig is not null)
        {
            m_DefaultCameraConfig.VCam.gameObject.SetActive(true);
        }
    }

    public void OnLevelLoaded(HCLevelConfig? levelConfig)
    {
        if (levelConfig is not null && m_CurrentCameraConfig is not null)
        {
            ChangeCameraDistance(levelConfig.CamDistance, levelConfig.CamRotation);
        }
    }

    /// <summary>The current camera's framing distance and its pitch about the horizontal axis.</summary>
    public void ChangeCameraDistance(float distance, float xRotation)
    {
        var current = m_CurrentCameraConfig ?? throw new InvalidOperationException("CameraSwitcher has no current camera");
        var framing = current.VCam.GetComponent<CameraFraming>() ?? current.VCam.gameObject.AddComponent<CameraFraming>();
        framing.Distance = distance;
        framing.Pitch = xRotation;
        framing.Yaw = 0;
        framing.Invalidate();
    }

    public void SwitchCameraPermanent(Bindings.Cameras camera)
    {
        StopSwitchBack();
        SwitchTo(Lookup(camera));
    }

    public void SwitchCameraTemporary(Bindings.Cameras camera, float switchBackAfter)
    {
        var target = Lookup(camera);
        // A second close-up during the first returns to where the first one started, not to the first close-up.
        var back = m_SwitchBack is not null && m_SwitchBackTo is not null ? m_SwitchBackTo : m_CurrentCameraConfig;
        StopSwitchBack();
        SwitchTo(target);
        if (back is null || ReferenceEquals(back, target))
        {
            return;
        }
        m_SwitchBackTo = back;
        m_SwitchBack = StartCoroutine(SwitchBackAfter(back, switchBackAfter));
    }

    public VirtualCamera GetVCamFor(Bindings.Cameras camera) => Lookup(camera).VCam;

    /// <summary>Points a fixed camera at <paramref name="target"/> from <paramref name="distance"/> away, <paramref name="pitch"/> degrees above the floor.</summary>
    public static void Aim(VirtualCamera vcam, System.Numerics.Vector3 target, float distance, float pitch, float yaw)
    {
        ArgumentNullException.ThrowIfNull(vcam);
        vcam.follow = null;
        vcam.lookAt = null;
        var forward = CameraFraming.Forward(pitch, yaw);
        vcam.transform.SetPositionAndRotation(target - forward * distance, Runtime.Mathematics.Quat.LookRotation(forward));
    }

    /// <summary>Aims a named fixed camera (the decoration reveal's, for one) at a point before switching to it.</summary>
    public VirtualCamera AimAt(Bindings.Cameras camera, System.Numerics.Vector3 target, float distance = 8f, float pitch = 50f, float yaw = 0f)
    {
        var vcam = GetVCamFor(camera);
        Aim(vcam, target, distance, pitch, yaw);
        return vcam;
    }

    public bool HasCamera(Bindings.Cameras camera) => m_CameraToConfigDict.ContainsKey(camera);

    private IEnumerator SwitchBackAfter(Config back, float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        m_SwitchBack = null;
        m_SwitchBackTo = null;
        SwitchTo(back);
    }

    private void SwitchTo(Config next)
    {
        if (ReferenceEquals(next, m_CurrentCameraConfig))
        {
            return;
        }
        next.VCam.gameObject.SetActive(true);
        next.VCam.enabled = true;
        if (m_CurrentCameraConfig is { } current && !current.VCam.IsDestroyed)
        {
            current.VCam.gameObject.SetActive(false);
        }
        m_CurrentCameraConfig = next;
    }

    private void StopSwitchBack()
    {
        if (m_SwitchBack is not null)
        {
            StopCoroutine(m_SwitchBack);
        }
        m_SwitchBack = null;
        m_SwitchBackTo = null;
    }

    private Config Lookup(Bindings.Cameras camera) =>
        m_CameraToConfigDict.TryGetValue(camera, out var config)
            ? config
            : throw new KeyNotFoundException($"CameraSwitcher has no camera '{camera}'");
}
