/*
 * Builds a small land far from the salon and lets the player browse it or watch a plane fly to the
 * next location. Configure has to supply the points before OnAwake builds the scenery and UI from
 * them, and OnLevelLoaded then makes the pins and registers the map's cameras. Show and Hide open
 * and close it, swapping fog, cameras and buttons as they go. The map cameras all follow one
 * tracker, so drag, zoom and flight work by moving that tracker; Update steps the flight and
 * applies the drag, with m_CanMoveCamera deciding whether dragging is allowed.
 */
using System.Numerics;
using SalonChain.Game.Business;
using SalonChain.Game.Core;
using SalonChain.Game.Levels.Content;
using SalonChain.Game.Presentation;
using SalonChain.Game.Presentation.Cameras;
using SalonChain.Game.Presentation.Salon;
using SalonChain.Runtime.Cameras;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Input;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Rendering;
using SalonChain.Runtime.Splines;
using SalonChain.Runtime.Tweening;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Levels;

/// <summary>
/// The world map: a pin per salon location on a small 3D land, browsed by dragging and zooming; when the
/// player moves on, a plane flies a dotted arc from this salon's pin to the next one.
/// </summary>
public sealed class WorldMapManager : Component, IManager
{
    public const string MapIngressName = "WorldMapButton";
    public const string CloseButtonName = "WorldMapCloseButton";
    public const string ZoomButtonName = "WorldMapZoomButton";

    /// <summary>Where the map lies, far enough from the salon that neither shows in the other's view.</summary>
    public static readonly Vector3 WorldOrigin = new(400f, 0f, 0f);

    public const float TrackerHeight = 0.4f;
    public const float DragSpeed = 5f;
    public const float FollowRate = 3f;
    public const float ZoomDuration = 0.2f;
    /// <summary>
    /// Share of the distance between two pins by which the arc's middle is raised, so long flights
    /// rise higher than short ones.
    /// </summary>
    public const float ArcHeightFactor = 0.95f;
    /// <summary>
    /// Delay, flight and shrink add up to 3.75 seconds, which fits inside the ReloadDelay of 4.
    /// Lengthening any of them without raising that delay would let the reload cut the animation
    /// short.
    /// </summary>
    public const float PlaneDelay = 0.45f;
    public const float FlightDuration = 3f;
    public const float PlaneShrinkDuration = 0.3f;

    /// <summary>Seconds from the next-salon action to the reload; covers the plane's wait and its flight.</summary>
    public const float ReloadDelay = 4f;

    /// <summary>
    /// The dots are made once in BuildMap and moved for each flight, so the number stays the same
    /// and long arcs have wider gaps.
    /// </summary>
    public const int DotCount = 48;

    public GameObject? m_WorldMapParent;
    public Transform? m_PinsParent;
    public ISpline? m_SelectionSplineComputer;
    public GameObject? m_SplineRenderer;
    public IReadOnlyList<MapPointDataSO> m_MapPoints = Array.Empty<MapPointDataSO>();
    public Transform? m_CameraTracker;
    public Vector3 m_WorldCenterPos;
    /// <summary>
    /// Each pair holds the two ends of a range in either order; the code that reads them takes the
    /// smaller and the larger itself.
    /// </summary>
    public Vector2 m_BoundsOnX;
    public Vector2 m_BoundsOnZ;
    public UiText? m_ZoomIconText;
    public UiButton? m_CloseBtn;
    public UiButton? m_ZoomBtn;
    public GameObject? m_MapIngress;
    public UiText? m_ShopTM;
    public UiText? m_LocationTM;
    public Transform? m_Plane;
    /// <summary>
    /// Once Show has run, this is the zero-based index of the current pin, one less than the level
    /// number: level 3 gives 2.
    /// </summary>
    public int m_LevelsUnlocked = 1;
    public bool m_CanMoveCamera;
    public bool m_IsFingerDown;
    public Finger? m_Finger;
    public MapPoint? m_CurrentActiveMapPoint;
    public List<MapPoint> m_SpawnedMapPointsList = new();
    public int m_CurrentLevelNumber = 1;
    public bool m_IsZoomedOut;

    public event Action? OnWorldMapOpenEvent;
    public event Action? OnWorldMapClosedEvent;

    private readonly List<GameObject> m_Dots = new();
    /// <summary>
    /// Both handlers are kept in fields so that OnDisable removes the same delegates OnEnable
    /// added; a new lambda would not match.
    /// </summary>
    private readonly Action<Finger> m_DownHandler;
    private readonly Action<Finger> m_UpHandler;
    /// <summary>
    /// The input system the handlers were actually added to, remembered so they are removed from
    /// that one.
    /// </summary>
    private InputSystem? m_SubscribedInput;
    private GameObject? m_Canvas;
    private Tween? m_ZoomTween;
    private LevelManager? m_LevelManager;
    private MapPoint? m_NextMapPoint;
    private bool m_Flying;
    /// <summary>
    /// The salon's fog density, held from opening the map until it is closed.
    /// </summary>
    private float m_SavedFog;
    private Core.Events.EventManager? m_EventManager;
    private readonly Action<object?> m_ReadyHandler;
    private float m_FlightClock;
    private Vector3 m_FlightTrackerStart;

    public WorldMapManager()
    {
        m_DownHandler = HandleFingerDown;
        // The map button appears when the shop is ready for customers, unless the map is already
        // open.
        m_ReadyHandler = _ => m_MapIngress?.SetActive(!IsOpen);
        // Ends the drag whichever finger is lifted, so with two fingers down the first release
        // stops it.
        m_UpHandler = _ =>
        {
            m_IsFingerDown = false;
            m_Finger = null;
        };
    }

    /// <summary>
    /// Read from the map root's own active flag, so there is no second state to keep in step. It is
    /// false before the map is built.
    /// </summary>
    public bool IsOpen => m_WorldMapParent?.activeSelf == true;

    /// <summary>
    /// Looked up at each call and null when the scene has no upgrade manager, in which case the
    /// open and close events leave the shop button alone.
    /// </summary>
    private static Progression.Upgrades.IBSecondaryUpgradePanelUI? Shop() =>
        BusinessServices.Scene<Progression.Upgrades.IBUpgradeManager>()?.m_SecondaryUpgradesPanel;

    /// <summary>How far the plane has flown (0 to 1), the dotted line's drawn end.</summary>
    public float PlaneProgress { get; private set; }

    /// <summary>The range of the arc the dotted line shows, from 0 to this.</summary>
    public float DrawnRange => PlaneProgress;

    /// <summary>
    /// Gives -1 with no current pin. It also does so after OnLevelLoaded has replaced the pins,
    /// until the next Show picks one from the new list.
    /// </summary>
    public int CurrentPinIndex => m_CurrentActiveMapPoint is { } p ? m_SpawnedMapPointsList.IndexOf(p) : -1;

    public int NextPinIndex => m_NextMapPoint is { } p ? m_SpawnedMapPointsList.IndexOf(p) : -1;

    public bool IsFlying => m_Flying;

    public IReadOnlyList<MapPointDataSO> GetMapPoints() => m_MapPoints;

    /// <summary>The salon just played has a following pin.</summary>
    public bool CanFlyPlane() => m_CurrentLevelNumber < m_MapPoints.Count;

    /// <summary>
    /// Has to run before OnAwake, as the land, roads and trees are laid out only once. Points
    /// supplied later would reach the pins at the next level load but not the roads.
    /// </summary>
    public void Configure(WorldMapData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        m_MapPoints = data.MapPoints;
        m_WorldCenterPos = data.WorldCenterPos;
        m_BoundsOnX = data.BoundsOnX;
        m_BoundsOnZ = data.BoundsOnZ;
    }

    public void OnAwake()
    {
        m_LevelManager = BusinessServices.Scene<LevelManager>();
        // The shop button slides away while the map is open.
        OnWorldMapOpenEvent += () => Shop()?.HandleWorldMapOpened();
        OnWorldMapClosedEvent += () => Shop()?.HandleWorldMapClosed();
        m_EventManager = BusinessServices.Events();
        m_EventManager?.StartListening(Bindings.Events.OnGameReadyForCustomer, m_ReadyHandler);
        BuildMap();
        BuildUi();
        // The map starts closed. Hide is not used for this because it would also raise the closed
        // event, switch the camera and show the map button.
        m_WorldMapParent!.SetActive(false);
        m_Canvas!.SetActive(false);
    }

    /// <summary>
    /// The manager is null if OnAwake never ran, and then there is nothing to unsubscribe.
    /// </summary>
    protected override void OnDestroy() => m_EventManager?.StopListening(Bindings.Events.OnGameReadyForCustomer, m_ReadyHandler);

    protected override void OnEnable()
    {
        m_SubscribedInput = engine.Input;
        m_SubscribedInput.fingerDown += m_DownHandler;
        m_SubscribedInput.fingerUp += m_UpHandler;
    }

    protected override void OnDisable()
    {
        if (m_SubscribedInput is not null)
        {
            m_SubscribedInput.fingerDown -= m_DownHandler;
            m_SubscribedInput.fingerUp -= m_UpHandler;
            m_SubscribedInput = null;
        }
        // Once unsubscribed, the release of a held finger is no longer heard, so the drag is
        // cleared here; otherwise it would go on after the component is enabled again.
        m_IsFingerDown = false;
        m_Finger = null;
    }

    /// <summary>
    /// Makes a fresh set of pins for the loaded level and updates the header. It relies on OnAwake
    /// having built the texts and the pins' parent.
    /// </summary>
    public void OnLevelLoaded(HCLevelConfig? levelConfig)
    {
        m_CurrentLevelNumber = BusinessServices.CurrentLevelNumber();
        var stores = m_LevelManager?.m_StoreData ?? Array.Empty<SagaMapDataConfig>();
        m_ShopTM!.text = "SHOP " + m_CurrentLevelNumber;
        m_LocationTM!.text = m_LevelManager?.GetStoreName(m_CurrentLevelNumber) ?? "";
        foreach (var pin in m_SpawnedMapPointsList)
        {
            // Old pins go at once, so they do not share the parent with the new ones made below.
            engine.DestroyImmediate(pin.gameObject);
        }
        m_SpawnedMapPointsList.Clear();
        for (var i = 0; i < m_MapPoints.Count; i++)
        {
            var data = m_MapPoints[i];
            var go = engine.CreateObject("MapPoint_" + data.LocationName, m_PinsParent);
            go.transform.localPosition = data.PointOnMap;
            var pin = go.AddComponent<MapPoint>();
            // The stores repeat when there are more pins than stores: with 3 stores, the pin at
            // index 3 takes store 0 again. An empty list gets names such as "Salon 4" instead,
            // which also avoids dividing by zero.
            var store = stores.Count == 0 ? new SagaMapDataConfig("Salon " + (i + 1), "") : stores[i % stores.Count];
            pin.Build(data.LocationName, store.StoreName, store.MapIcon);
            // Pins pop up one after another: the first after 0.4 seconds, the eleventh after 0.9.
            pin.AppearDelay = 0.4f + 0.05f * i;
            pin.SetColorState(MapPoint.State.InActive, true);
            m_SpawnedMapPointsList.Add(pin);
        }
        // Like the saga button, the map's waits for the shop to open.
        m_MapIngress?.SetActive(m_LevelManager?.IsShopOpen() == true);

        // The level gave the switcher its cameras; the map's join them.
        if (BusinessServices.Scene<CameraSwitcher>() is { } switcher)
        {
            // Parsing works because AddCamera named each of these cameras after its enum value;
            // any other name would throw here.
            var mine = m_CameraOffsets.Keys.Select(vc => new CameraSwitcher.Config { VCam = vc, Camera = Enum.Parse<Bindings.Cameras>(vc.cameraName) });
            // Entries for the map's cameras are taken out before they are added, so loading
            // another level does not list them twice.
            switcher.SetCameras(switcher.MainCamera, switcher.m_Configs.Where(c => !m_CameraOffsets.ContainsKey(c.VCam)).Concat(mine));
        }
    }

    /// <summary>
    /// Both buttons are hidden first, and Show leaves them alone when animating, so the player
    /// cannot close or zoom the map with them during the flight.
    /// </summary>
    public void ShowAndAnimate()
    {
        m_CloseBtn?.gameObject.SetActive(false);
        m_ZoomBtn?.gameObject.SetActive(false);
        Show(animate: true);
    }

    /// <summary>
    /// Opens the map for browsing or, with animate set, for the flight. It sets up pins and tracker
    /// before switching the camera, so the view already has the right place to look at.
    /// </summary>
    public void Show(bool animate)
    {
        // The salon's fog thickens with distance from the salon; the map lies far away and has none.
        if (!IsOpen)
        {
            // Saved only on the change from closed to open. A second Show would otherwise store
            // the zero set here, and Hide would bring the salon back without its fog.
            m_SavedFog = engine.Rendering.light.fogDensity;
            engine.Rendering.light.fogDensity = 0f;
        }
        m_WorldMapParent!.SetActive(true);
        m_Canvas!.SetActive(true);
        if (!animate)
        {
            m_CloseBtn?.gameObject.SetActive(true);
            m_ZoomBtn?.gameObject.SetActive(true);
        }
        m_LevelsUnlocked = m_CurrentLevelNumber - 1;
        for (var i = 0; i < m_SpawnedMapPointsList.Count; i++)
        {
            var pin = m_SpawnedMapPointsList[i];
            pin.m_ActivationText!.text = "";
            // Pins up to and including the current one count as reached. The current and the next
            // pin are given their own states further down.
            pin.SetColorState(i <= m_LevelsUnlocked ? MapPoint.State.Active : MapPoint.State.InActive, true);
            pin.EnableText();
            pin.PlayAppear();
        }

        m_NextMapPoint = null;
        if (m_LevelsUnlocked >= 0 && m_LevelsUnlocked < m_SpawnedMapPointsList.Count)
        {
            m_CurrentActiveMapPoint = m_SpawnedMapPointsList[m_LevelsUnlocked];
            m_CurrentActiveMapPoint.SetColorState(MapPoint.State.Current, true);
            m_CurrentActiveMapPoint.SetActivationText("Current");
        }
        else
        {
            // A level number outside the pins gives no "Current" mark. The first pin then only
            // serves as a place for the camera, and with no pins at all there is none.
            m_CurrentActiveMapPoint = m_SpawnedMapPointsList.Count > 0 ? m_SpawnedMapPointsList[0] : null;
        }
        m_CameraTracker!.localRotation = Quaternion.Identity;
        if (m_CurrentActiveMapPoint is { } current)
        {
            m_CameraTracker.localPosition = OnMap(current.transform.localPosition);
        }
        // At the last location there is no next pin, m_NextMapPoint stays null and no flight is
        // started.
        if (m_LevelsUnlocked + 1 >= 0 && m_LevelsUnlocked + 1 < m_SpawnedMapPointsList.Count)
        {
            m_NextMapPoint = m_SpawnedMapPointsList[m_LevelsUnlocked + 1];
            m_NextMapPoint.SetColorState(MapPoint.State.Next, true);
            m_NextMapPoint.SetActivationText("Next");
        }

        // Without both ends the map just opens. The arc uses world positions because dots and
        // plane are placed in the world, while the tracker is moved in the map's local space.
        if (animate && m_NextMapPoint is { } next && m_CurrentActiveMapPoint is { } from)
        {
            BuildArc(from.transform.position, next.transform.position);
            // The view starts halfway between the two pins so that both are in sight; StepFlight
            // moves it on from the point stored here.
            m_CameraTracker.localPosition = OnMap((from.transform.localPosition + next.transform.localPosition) / 2f);
            m_FlightTrackerStart = m_CameraTracker.localPosition;
            m_Flying = true;
            m_FlightClock = 0f;
            PlaneProgress = 0f;
        }

        // The map opens zoomed in. The sign names what the button will do next, so "-" stands for
        // zooming out.
        m_ZoomIconText!.text = "-";
        m_IsZoomedOut = false;
        OnWorldMapOpenEvent?.Invoke();
        // The flight moves the view itself; the player drags once it is over.
        m_CanMoveCamera = !m_Flying;
        Feedback.LightHaptic();
        // This camera sits a little higher and further back than the normal zoomed-in one, which
        // takes over once the player zooms out and in again.
        SwitchCamera(Bindings.Cameras.WorldMapZoomInCameraFTUE);
        m_MapIngress?.SetActive(false);
    }

    public void Btn_Hide() => Hide();

    /// <summary>
    /// Closes the map and returns to the salon's camera. A flight still under way is dropped, and
    /// the next one begins again from its start.
    /// </summary>
    public void Hide()
    {
        // When the map is already closed the saved fog may be out of date, so it is not written
        // back.
        if (IsOpen)
        {
            engine.Rendering.light.fogDensity = m_SavedFog;
        }
        m_WorldMapParent!.SetActive(false);
        m_Canvas!.SetActive(false);
        // Only BuildArc switches the arc on again, so a later visit for browsing shows no dots
        // from an old flight.
        m_SplineRenderer?.SetActive(false);
        m_Flying = false;
        m_CanMoveCamera = false;
        OnWorldMapClosedEvent?.Invoke();
        Feedback.LightHaptic();
        SwitchCamera(Bindings.Cameras.Default);
        m_MapIngress?.SetActive(true);
    }

    public void Btn_ZOOM()
    {
        // A quick second press would otherwise leave two moves pulling the tracker to different
        // places.
        m_ZoomTween?.Kill();
        m_ZoomTween = null;
        if (m_IsZoomedOut)
        {
            // Zooming in goes back to the current pin, not to where the player had dragged the
            // view. Without a pin the tracker stays where it is.
            var target = m_CurrentActiveMapPoint is { } p ? OnMap(p.transform.localPosition) : m_CameraTracker!.localPosition;
            // Dragging is allowed only on arrival, since until then the tween sets the tracker's
            // position itself.
            m_ZoomTween = m_CameraTracker!.DOLocalMove(target, ZoomDuration).SetEase(Ease.InOutSine).OnComplete(() => m_CanMoveCamera = true);
            m_SpawnedMapPointsList.ForEach(pin => pin.EnableText());
            m_ZoomIconText!.text = "-";
            m_IsZoomedOut = false;
            SwitchCamera(Bindings.Cameras.WorldMapZoomInCamera);
        }
        else
        {
            // The zoomed-out view is fixed on the middle of the map, so dragging is off until the
            // player has zoomed in again.
            m_CanMoveCamera = false;
            m_ZoomTween = m_CameraTracker!.DOLocalMove(m_WorldCenterPos, ZoomDuration);
            m_SpawnedMapPointsList.ForEach(pin => pin.DisableText());
            m_ZoomIconText!.text = "+";
            m_IsZoomedOut = true;
            SwitchCamera(Bindings.Cameras.WorldMapZoomOutCamera);
        }
        Feedback.LightHaptic();
    }

    // The camera rig: the live virtual camera by name.
    private void SwitchCamera(Bindings.Cameras camera)
    {
        FitCamerasToScreen();
        // Between the salon and the map the view cuts (a blend would sweep across the sea); on the map it blends.
        var fromMap = engine.Cameras.liveCamera is { } live && m_CameraOffsets.ContainsKey(live);
        if (engine.Cameras.Get(camera.ToString()) is { } target)
        {
            if (m_CameraOffsets.ContainsKey(target))
            {
                // Opening the map from the salon cuts straight to it, while a change between two
                // map cameras blends over 0.3 seconds.
                target.blendIn = fromMap ? MapBlend : 0f;
            }
            else if (fromMap && m_RestoreBlend is null)
            {
                // The camera's real blend time is noted only if none is waiting to be restored. By
                // then it has already been set to 0, and noting that would lose the true value.
                m_RestoreBlend = (target, target.blendIn);
                target.blendIn = 0f;
            }
        }
        // The switch goes through the scene's camera switcher; when that or the camera is missing,
        // a warning is logged and the view stays as it was.
        if (BusinessServices.Scene<CameraSwitcher>() is { } switcher && switcher.HasCamera(camera))
        {
            switcher.SwitchCameraPermanent(camera);
        }
        else
        {
            engine.Log.Warning($"WorldMapManager: the scene has no camera {camera}");
        }
    }

    /// <summary>
    /// The starting offset of each map camera, before any fitting to the screen. Being a key here
    /// is also what marks a camera as belonging to the map.
    /// </summary>
    private readonly Dictionary<VirtualCamera, Vector3> m_CameraOffsets = new();
    /// <summary>
    /// The camera whose blend time was set to 0 for the cut back to the salon, with the value
    /// Update puts back once that camera is live.
    /// </summary>
    private (VirtualCamera Camera, float? BlendIn)? m_RestoreBlend;

    /// <summary>Seconds the view blends between the map's own cameras.</summary>
    public const float MapBlend = 0.3f;

    // A screen narrower than the phone's portrait pulls the map cameras back so both pins of a flight fit.
    private void FitCamerasToScreen()
    {
        var aspect = engine.Screen.height > 0 ? engine.Screen.width / (float)engine.Screen.height : 0.5625f;
        // An aspect of 0.45 gives 1.25, so the cameras move back by a quarter. Wider screens would
        // give less than 1 and are held at 1, and very narrow ones stop at 1.5.
        var scale = Math.Clamp(0.5625f / MathF.Max(aspect, 0.01f), 1f, 1.5f);
        foreach (var (vc, offset) in m_CameraOffsets)
        {
            // Scaled from the stored offset and not from the camera's present one, so repeated
            // calls do not push it further and further away.
            vc.followOffset = offset * scale;
        }
    }

    /// <summary>
    /// Keeps the place on the ground but sets the height, so a pin's own height does not shift the
    /// view.
    /// </summary>
    private static Vector3 OnMap(Vector3 local) => new(local.X, TrackerHeight, local.Z);

    private void HandleFingerDown(Finger finger)
    {
        // A press on a button or other control is not the start of a drag, nor is any press while
        // the map is closed.
        if (!IsOpen || finger.isOverControl || engine.Ui.IsPointerOverControl(finger.screenPosition))
        {
            return;
        }
        m_Finger = finger;
        m_IsFingerDown = true;
    }

    protected override void Update()
    {
        // The salon camera's own blend comes back once the cut back to it has happened.
        if (m_RestoreBlend is { } restore && engine.Cameras.liveCamera == restore.Camera)
        {
            restore.Camera.blendIn = restore.BlendIn;
            m_RestoreBlend = null;
        }
        if (m_Flying)
        {
            StepFlight(engine.Time.deltaTime);
        }
        if (!m_CanMoveCamera || !m_IsFingerDown || m_Finger is null || m_CameraTracker is null)
        {
            return;
        }
        var dt = engine.Time.deltaTime;
        var p = m_CameraTracker.localPosition;
        // The map follows the finger: the map cameras look along +z, so screen-right is −x, and screen y
        // grows downwards.
        var target = p + DragSpeed * dt * new Vector3(m_Finger.scaledDelta.X, 0, m_Finger.scaledDelta.Y);
        // Clamped before easing, so the tracker glides towards the edge of the map instead of
        // being pulled beyond it.
        target = ClampToBounds(target);
        // Frame time counts twice, once in the step and once in the easing: at 0.02 seconds the
        // target lies 0.1 of the finger's movement away, and 0.06 of that is covered. The cap at 1
        // stops a very long frame from overshooting.
        m_CameraTracker.localPosition = Vector3.Lerp(p, target, MathF.Min(1f, FollowRate * dt));
    }

    /// <summary>A tracker position inside the map's bounds, at the tracker's height.</summary>
    public Vector3 ClampToBounds(Vector3 p) => new(
        Math.Clamp(p.X, MathF.Min(m_BoundsOnX.X, m_BoundsOnX.Y), MathF.Max(m_BoundsOnX.X, m_BoundsOnX.Y)),
        TrackerHeight,
        Math.Clamp(p.Z, MathF.Min(m_BoundsOnZ.X, m_BoundsOnZ.Y), MathF.Max(m_BoundsOnZ.X, m_BoundsOnZ.Y)));

    private void BuildArc(Vector3 a, Vector3 b)
    {
        // Pins 10 apart raise the middle by 9.5.
        var mid = (a + b) / 2f + Vector3.UnitY * (ArcHeightFactor * Vector3.Distance(a, b));
        // A Catmull-Rom curve passes through its points, so the line begins and ends at the pins
        // and goes over the raised middle.
        m_SelectionSplineComputer = new CatmullRomSpline(new[] { a, mid, b });
        m_SplineRenderer!.SetActive(true);
        for (var i = 0; i < m_Dots.Count; i++)
        {
            // Each dot sits in the middle of its own share of the arc, the first at about 0.01 and
            // the last at about 0.99, so none lies on a pin.
            m_Dots[i].transform.position = m_SelectionSplineComputer.EvaluateAtFraction((i + 0.5f) / m_Dots.Count);
            m_Dots[i].SetActive(false);
        }
        m_Plane!.gameObject.SetActive(false);
    }

    /// <summary>The arc's three points: the current pin, the raised midpoint and the next pin.</summary>
    public IReadOnlyList<Vector3> ArcPoints => m_SelectionSplineComputer?.points ?? (IReadOnlyList<Vector3>)Array.Empty<Vector3>();

    /// <summary>
    /// Moves the flight on by one frame. The clock also counts the plane's delay, and until that
    /// has passed nothing moves.
    /// </summary>
    private void StepFlight(float dt)
    {
        m_FlightClock += dt;
        var t = m_FlightClock - PlaneDelay;
        if (t < 0f || m_SelectionSplineComputer is not { } arc)
        {
            return;
        }
        var plane = m_Plane!;
        // True on the first step after the delay. The scale is set back because the last flight
        // shrank the plane to nothing.
        if (!plane.gameObject.activeSelf && PlaneProgress < 1f)
        {
            plane.gameObject.SetActive(true);
            plane.localScale = Vector3.One;
        }
        PlaneProgress = Math.Clamp(t / FlightDuration, 0f, 1f);
        for (var i = 0; i < m_Dots.Count; i++)
        {
            // A dot appears once the plane has passed it. At a clock of 1.95 seconds the progress
            // is 0.5, so the first 24 of 48 dots are showing.
            m_Dots[i].SetActive((i + 0.5f) / m_Dots.Count <= PlaneProgress);
        }
        if (plane.gameObject.activeSelf)
        {
            plane.position = arc.EvaluateAtFraction(PlaneProgress);
            // The tangent is asked for by curve parameter, while progress is a share of the
            // length, so the distance is converted first. Passing the progress directly could turn
            // the nose away from the path.
            var tangent = arc.EvaluateTangent(arc.DistanceToParameter(PlaneProgress * arc.Length));
            // A vector of almost no length gives no direction, so the plane keeps its last
            // heading.
            if (tangent.LengthSquared() > 1e-6f)
            {
                plane.rotation = Quat.LookRotation(tangent);
            }
        }
        var end = m_SpawnedMapPointsList.Count > 0 && m_NextMapPoint is { } next ? OnMap(next.transform.localPosition) : m_FlightTrackerStart;
        // The view moves from the midpoint to the next pin in step with the plane and arrives
        // together with it.
        m_CameraTracker!.localPosition = Vector3.Lerp(m_FlightTrackerStart, end, PlaneProgress);
        if (PlaneProgress >= 1f)
        {
            // Cleared before the shrink starts, so StepFlight is not called again and cannot
            // switch the plane back on.
            m_Flying = false;
            plane.DOScale(0f, PlaneShrinkDuration).OnComplete(() => plane.gameObject.SetActive(false));
        }
    }

    private void BuildMap()
    {
        var root = engine.CreateObject("WorldMap", transform);
        root.transform.position = WorldOrigin;
        m_WorldMapParent = root;
        var r = root.transform;
        // The land reaches 4 beyond the drag limits, so the view does not stop right on the shore.
        // Limits of -10 and 10 give land from -14 to 14.
        var minX = MathF.Min(m_BoundsOnX.X, m_BoundsOnX.Y) - 4f;
        var maxX = MathF.Max(m_BoundsOnX.X, m_BoundsOnX.Y) + 4f;
        var minZ = MathF.Min(m_BoundsOnZ.X, m_BoundsOnZ.Y) - 4f;
        var maxZ = MathF.Max(m_BoundsOnZ.X, m_BoundsOnZ.Y) + 4f;
        var centre = new Vector3((minX + maxX) / 2f, 0, (minZ + maxZ) / 2f);
        Prim.Mesh(r, "Sea", MeshShape.Plane, centre + new Vector3(0, -0.3f, 0), new Vector3(200, 1, 200), new Color(0.36f, 0.66f, 0.86f)).castShadow = false;
        // Its top lies exactly at height 0, which is why pins, roads and trees can use heights
        // counted from zero.
        Prim.Box(r, "Land", centre + new Vector3(0, -0.15f, 0), new Vector3(maxX - minX, 0.3f, maxZ - minZ), new Color(0.55f, 0.78f, 0.42f)).castShadow = false;
        // Wider than the land by 0.6 on each side and 0.06 lower, so it shows only as a rim
        // between land and sea.
        Prim.Box(r, "Beach", centre + new Vector3(0, -0.2f, 0), new Vector3(maxX - minX + 1.2f, 0.28f, maxZ - minZ + 1.2f), new Color(0.95f, 0.88f, 0.66f)).castShadow = false;

        m_PinsParent = engine.CreateObject("Pins", r).transform;

        // Roads join the locations in travel order.
        var roads = Prim.Node(r, "Roads", Vector3.Zero).transform;
        // One road for each pair of neighbouring points; with no points or just one, the loop does
        // not run.
        for (var i = 0; i + 1 < m_MapPoints.Count; i++)
        {
            var a = m_MapPoints[i].PointOnMap;
            var b = m_MapPoints[i + 1].PointOnMap;
            var d = b - a;
            // Measured from +z, the direction a road's length runs in before turning. A road
            // heading along +x comes out at 90 degrees.
            var yaw = MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg;
            Prim.Box(roads, "Road" + i, (a + b) / 2f + new Vector3(0, 0.01f, 0), new Vector3(0.45f, 0.02f, new Vector2(d.X, d.Z).Length()), new Color(0.82f, 0.8f, 0.76f), new Vector3(0, yaw, 0)).castShadow = false;
        }

        // Trees on a fixed lattice, away from the pins and roads.
        var trees = Prim.Node(r, "Trees", Vector3.Zero).transform;
        var n = 0;
        for (var x = minX + 1.5f; x < maxX - 1f; x += 2.6f)
        {
            for (var z = minZ + 1.5f; z < maxZ - 1f; z += 2.9f)
            {
                // Shifts the trees off the grid by amounts taken from the counter, up to 1.0 in x
                // and 0.9 in z. Nothing is random, so the same data gives the same woods each
                // time.
                var at = new Vector3(x + ((n * 7) % 5) * 0.25f, 0, z + ((n * 3) % 4) * 0.3f);
                // Counts the skipped spots too, so moving a pin only removes or brings back trees
                // near it and does not shift the others, provided the bounds are unchanged.
                n++;
                if (m_MapPoints.Any(p => Vector2.Distance(new(p.PointOnMap.X, p.PointOnMap.Z), new(at.X, at.Z)) < 1.8f) || NearRoad(at))
                {
                    continue;
                }
                Prim.Cyl(trees, "Trunk" + n, at + new Vector3(0, 0.2f, 0), 0.14f, 0.4f, new Color(0.5f, 0.34f, 0.2f));
                Prim.Cone(trees, "Crown" + n, at + new Vector3(0, 0.75f, 0), 0.7f, 0.9f, new Color(0.25f, 0.55f, 0.3f));
            }
        }

        var tracker = engine.CreateObject("CameraTracker", r);
        // Has to exist before the AddCamera calls below, which hand it to each camera as the thing
        // to follow and look at.
        m_CameraTracker = tracker.transform;
        m_CameraTracker.localPosition = OnMap(m_WorldCenterPos);
        AddCamera(r, Bindings.Cameras.WorldMapZoomInCamera, new Vector3(0, 11f, -9f));
        AddCamera(r, Bindings.Cameras.WorldMapZoomInCameraFTUE, new Vector3(0, 12f, -10f));
        AddCamera(r, Bindings.Cameras.WorldMapZoomOutCamera, new Vector3(0, 30f, -19f));

        // The dotted arc and the plane.
        m_SplineRenderer = Prim.Node(r, "Arc", Vector3.Zero);
        m_Dots.Clear();
        for (var i = 0; i < DotCount; i++)
        {
            // Placed at the origin for now; BuildArc spreads the dots along the path before each
            // flight.
            var dot = Prim.Ball(m_SplineRenderer.transform, "Dot" + i, Vector3.Zero, 0.16f, Color.white);
            dot.castShadow = false;
            m_Dots.Add(dot.gameObject);
        }
        m_SplineRenderer.SetActive(false);
        var plane = Prim.Node(r, "Plane", Vector3.Zero);
        var body = new Color(0.97f, 0.97f, 1f);
        // The capsule is laid along z with the tail at the negative end, so the nose points to +z.
        // That is the axis StepFlight turns along the path.
        Prim.Capsule(plane.transform, "Body", Vector3.Zero, 0.32f, 1.3f, body, new Vector3(90, 0, 0));
        Prim.Box(plane.transform, "Wings", new Vector3(0, 0, 0.05f), new Vector3(1.6f, 0.05f, 0.32f), UiKit.Accent);
        Prim.Box(plane.transform, "Tail", new Vector3(0, 0.2f, -0.55f), new Vector3(0.05f, 0.34f, 0.22f), UiKit.Accent);
        Prim.Box(plane.transform, "Stabiliser", new Vector3(0, 0.05f, -0.55f), new Vector3(0.6f, 0.04f, 0.16f), UiKit.Accent);
        m_Plane = plane.transform;
        plane.SetActive(false);
    }

    /// <summary>
    /// Measures on the ground plane how far a spot is from each road between neighbouring points,
    /// and stops at the first one closer than 0.8.
    /// </summary>
    private bool NearRoad(Vector3 at)
    {
        var p = new Vector2(at.X, at.Z);
        for (var i = 0; i + 1 < m_MapPoints.Count; i++)
        {
            var a = new Vector2(m_MapPoints[i].PointOnMap.X, m_MapPoints[i].PointOnMap.Z);
            var b = new Vector2(m_MapPoints[i + 1].PointOnMap.X, m_MapPoints[i + 1].PointOnMap.Z);
            var ab = b - a;
            // How far along the road the nearest point lies, held between its two ends. For a road
            // from (0, 0) to (10, 0) and a tree at (4, 0.5) it is 0.4, and the distance of 0.5 is
            // too close. The small minimum avoids dividing by zero when two points coincide.
            var k = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
            if (Vector2.Distance(p, a + ab * k) < 0.8f)
            {
                return true;
            }
        }
        return false;
    }

    private void AddCamera(Transform parent, Bindings.Cameras name, Vector3 offset)
    {
        var vc = engine.CreateObject(name.ToString(), parent).AddComponent<VirtualCamera>();
        vc.cameraName = name.ToString();
        vc.fieldOfView = 50f;
        vc.follow = m_CameraTracker;
        vc.followOffset = offset;
        vc.lookAt = m_CameraTracker;
        // Recorded here so that screen fitting, blending and the switcher's list all treat this
        // camera as one of the map's.
        m_CameraOffsets[vc] = offset;
        // The camera switcher keeps exactly one camera's object active.
        vc.gameObject.SetActive(false);
    }

    /// <summary>
    /// Uses two canvases, because the map's own one is switched off while the map is closed, which
    /// is just when the button that opens it has to be visible.
    /// </summary>
    private void BuildUi()
    {
        var canvas = UiKit.ScreenCanvas(engine, "WorldMapCanvas", transform, 28);
        m_Canvas = canvas.gameObject;
        var c = canvas.transform;
        var header = UiKit.Image(c, "Header", AnchorPreset.TopCenter, new Vector2(560, 170), new Vector2(0, 40), UiKit.PanelColor, ImageShape.RoundedRectangle, 36f);
        header.raycastTarget = true;
        m_ShopTM = UiKit.Label(header.transform, "ShopText", "SHOP 1", 50f, UiKit.Gold, AnchorPreset.TopCenter, new Vector2(540, 70), new Vector2(0, 14), bold: true);
        m_LocationTM = UiKit.Label(header.transform, "LocationText", "", 46f, Color.white, AnchorPreset.BottomCenter, new Vector2(540, 70), new Vector2(0, -16), bold: true);
        m_CloseBtn = UiKit.Button(c, CloseButtonName, "×", AnchorPreset.TopRight, new Vector2(120, 120), new Vector2(-30, 60), UiKit.Muted, Btn_Hide, 80f);
        m_CloseBtn.GetComponent<UiImage>()!.shape = ImageShape.Circle;
        m_ZoomBtn = UiKit.Button(c, ZoomButtonName, "", AnchorPreset.BottomRight, new Vector2(140, 140), new Vector2(-40, -60), UiKit.Accent, Btn_ZOOM);
        m_ZoomBtn.GetComponent<UiImage>()!.shape = ImageShape.Circle;
        m_ZoomIconText = UiKit.Label(m_ZoomBtn.transform, "ZoomIcon", "-", 90f, Color.white, AnchorPreset.StretchAll, Vector2.Zero, new Vector2(0, -6), bold: true);

        // The map's button on the game screen, under the saga panel's.
        var hud = UiKit.ScreenCanvas(engine, "WorldMapHudCanvas", transform, 29);
        var holder = UiKit.Element(hud.transform, "WorldMapButtonHolder", AnchorPreset.TopRight, new Vector2(150, 190), new Vector2(-24, 400)).transform;
        var ingress = UiKit.Button(holder, MapIngressName, "", AnchorPreset.TopCenter, new Vector2(136, 136), Vector2.Zero, new Color(0.36f, 0.66f, 0.86f), () =>
        {
            Feedback.Sound(Bindings.Sounds.ButtonPress);
            Show(animate: false);
        });
        ingress.GetComponent<UiImage>()!.shape = ImageShape.Circle;
        var globe = UiKit.Image(ingress.transform, "Land", AnchorPreset.MiddleCenter, new Vector2(70, 48), new Vector2(-6, 4), new Color(0.55f, 0.78f, 0.42f), ImageShape.Circle);
        globe.raycastTarget = false;
        UiKit.Label(holder, "Caption", "MAP", 30f, Color.white, AnchorPreset.BottomCenter, new Vector2(180, 46), Vector2.Zero, bold: true).outlineColor = UiKit.Ink;
        // The holder is kept and not the button, so the caption appears and disappears with it.
        m_MapIngress = holder.gameObject;
        // It draws above the upgrade shop, so it steps aside while the shop is open.
        BusinessServices.Scene<Progression.Upgrades.IBUpgradeManager>()?.m_SecondaryUpgradesPanel?.HudCover.Add(m_MapIngress);
        // A zone's panel slides off it rather than hide it.
        engine.Ui.KeepClear(holder.gameObject.GetComponent<RectTransform>()!);
        // Stays hidden until a level load finds the shop open or the ready event arrives.
        holder.gameObject.SetActive(false);
    }
}
