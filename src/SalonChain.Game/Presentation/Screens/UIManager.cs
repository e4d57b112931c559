/*
 * Shows one group of screen objects at a time. Init turns the configured lists into two lookups,
 * screen type to objects and scene build index to screen type, and hides the objects; Register
 * adds later ones to the same lookup. ShowCanvasScreen hides the current group, records the new
 * type and shows its group. It is called from outside or by the level-loaded event, which is
 * listened to only while the component is enabled. The lookups start empty, so requests made
 * before Init or Register do nothing.
 */
using SalonChain.Game.Core;
using SalonChain.Game.Presentation;
using SalonChain.Game.Core.Events;
using SalonChain.Runtime.Core;

namespace SalonChain.Game.Presentation.Screens;

/// <summary>
/// Groups the screen objects (<see cref="IUIObject"/>) by canvas screen type and shows one screen at a
/// time; each scene may name the screen shown when its level has loaded.
/// </summary>
public sealed class UIManager : Component, IVorlanManager
{
    /// <summary>Configuration: one scene's screen.</summary>
    public sealed class SceneToCanvasType
    {
        public int SceneBuildIndex;

        public Bindings.GameCanvasScreenTypes CanvasType;
    }

    /// <summary>Configuration: parent of the screen canvases.</summary>
    public Transform? m_CanvasParent;

    public Bindings.GameCanvasScreenTypes m_StartingCanvasType = Bindings.GameCanvasScreenTypes.StartScreen;

    public List<SceneToCanvasType> m_SceneToCanvasTypeConfig = new();

    /// <summary>Configuration: every screen object this manager shows and hides.</summary>
    public List<IUIObject> m_UIObjects = new();

    /// <summary>
    /// Holds StartScreen before anything has been shown, so an object registered for that screen is
    /// shown straight away.
    /// </summary>
    private Bindings.GameCanvasScreenTypes m_CurrentScreenType = Bindings.GameCanvasScreenTypes.StartScreen;
    private EventManager? m_EventManager;
    private Dictionary<Bindings.GameCanvasScreenTypes, HashSet<IUIObject>> m_ScreenToUIObjects = new();
    private Dictionary<int, Bindings.GameCanvasScreenTypes> m_SceneIndexToCanvasType = new();
    private Action<object?>? m_LevelLoadedListener;

    public Bindings.GameCanvasScreenTypes CurrentScreenType => m_CurrentScreenType;

    public void Init()
    {
        HostPresentation.Configure(this);
        // Starting from an empty lookup means a repeated Init keeps no entry for an object since
        // taken out of the list.
        m_ScreenToUIObjects = new Dictionary<Bindings.GameCanvasScreenTypes, HashSet<IUIObject>>();
        foreach (var uiObject in m_UIObjects)
        {
            foreach (var screen in uiObject.m_ApplicableCanvasScreens)
            {
                if (!m_ScreenToUIObjects.TryGetValue(screen, out var set))
                {
                    set = new HashSet<IUIObject>();
                    m_ScreenToUIObjects[screen] = set;
                }
                set.Add(uiObject);
            }
            // Hiding leaves m_CurrentScreenType as it was; nothing is shown again until
            // ShowCanvasScreen or Register does it.
            uiObject.Hide();
        }
        m_SceneIndexToCanvasType = new Dictionary<int, Bindings.GameCanvasScreenTypes>();
        foreach (var entry in m_SceneToCanvasTypeConfig)
        {
            // A later entry for the same scene wins.
            m_SceneIndexToCanvasType[entry.SceneBuildIndex] = entry.CanvasType;
        }
    }

    /// <summary>Adds a screen object after <see cref="Init"/> (objects of a scene built later); hidden unless its screen is current.</summary>
    public void Register(IUIObject uiObject)
    {
        ArgumentNullException.ThrowIfNull(uiObject);
        // The list must hold an object once: Live walks it, so a duplicate would be shown or
        // hidden twice.
        if (!m_UIObjects.Contains(uiObject))
        {
            m_UIObjects.Add(uiObject);
        }
        var current = false;
        foreach (var screen in uiObject.m_ApplicableCanvasScreens)
        {
            if (!m_ScreenToUIObjects.TryGetValue(screen, out var set))
            {
                set = new HashSet<IUIObject>();
                m_ScreenToUIObjects[screen] = set;
            }
            set.Add(uiObject);
            // One match among the object's screens is enough, whatever its position: with B
            // current, an object for A and B gives false, then true.
            current |= screen == m_CurrentScreenType;
        }
        if (current)
        {
            uiObject.Show();
        }
        else
        {
            uiObject.Hide();
        }
    }

    protected override void OnEnable()
    {
        // The manager is looked up once and kept. If the SDK has no instance yet, the field stays
        // null and the next enable tries again.
        m_EventManager ??= VorlanSDK.HasInstance ? VorlanSDK.Instance.GetManager<EventManager>() : null;
        if (m_EventManager is null)
        {
            return;
        }
        // Kept in a field so that OnDisable hands back the same delegate that was registered here.
        m_LevelLoadedListener ??= HandleLevelLoaded;
        m_EventManager.StartListening(Bindings.Events.OnLevelLoaded, m_LevelLoadedListener);
    }

    protected override void OnDisable()
    {
        if (m_EventManager is not null && m_LevelLoadedListener is not null)
        {
            m_EventManager.StopListening(Bindings.Events.OnLevelLoaded, m_LevelLoadedListener);
        }
    }

    private void HandleLevelLoaded(object? data)
    {
        // The payload is ignored and the scene is read from the engine. A scene with no configured
        // entry leaves the present screen up.
        if (m_SceneIndexToCanvasType.TryGetValue(engine.Scenes.activeScene.buildIndex, out var screen))
        {
            ShowCanvasScreen(screen);
        }
    }

    public void ShowCanvasScreen(Bindings.GameCanvasScreenTypes screenType)
    {
        // A type with no objects is refused before anything is hidden, so the present screen stays
        // up instead of giving way to a blank one.
        if (!m_ScreenToUIObjects.TryGetValue(screenType, out var shown) || shown.Count == 0)
        {
            return;
        }
        // Hiding must come before showing: an object that belongs to both screens is hidden here
        // and shown again below, and in the other order it would end up hidden.
        if (m_ScreenToUIObjects.TryGetValue(m_CurrentScreenType, out var hidden))
        {
            foreach (var uiObject in Live(hidden))
            {
                uiObject.Hide();
            }
        }
        m_CurrentScreenType = screenType;
        foreach (var uiObject in Live(shown))
        {
            uiObject.Show();
        }
    }

    /// <summary>
    /// Leaves m_CurrentScreenType alone, so Register still shows new objects of this type if it is
    /// the current one.
    /// </summary>
    public void HideCanvasScreen(Bindings.GameCanvasScreenTypes screenType)
    {
        if (!m_ScreenToUIObjects.TryGetValue(screenType, out var set))
        {
            return;
        }
        foreach (var uiObject in Live(set))
        {
            uiObject.Hide();
        }
    }

    /// <summary>The set's objects that still exist (a scene's objects go with their scene), in list order.</summary>
    private List<IUIObject> Live(HashSet<IUIObject> set)
    {
        set.RemoveWhere(o => o.IsDestroyed);
        m_UIObjects.RemoveAll(o => o.IsDestroyed);
        // Filtering the list gives a stable order, which a HashSet does not promise. The result is
        // a copy, so callers can loop over it even if a Show or Hide registers another object.
        return m_UIObjects.Where(set.Contains).ToList();
    }
}
