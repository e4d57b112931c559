using System.Numerics;
using SalonChain.Game.Business;
using SalonChain.Game.Core;
using SalonChain.Game.Presentation;
using SalonChain.Game.Presentation.Cameras;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Salon.Onboarding;

/// <summary>
/// Plays tutorial steps in the order they were queued: each played index shows the next group of actions
/// and switches to the camera each action asks for. Builds the overlay the steps draw on (the pointing
/// hand, the tapping hand, the label and the pointer).
/// </summary>
public sealed class OnBoardingManager : Component, IManager
{
    public const string CanvasName = "OnboardingCanvas";
    public const string HandName = "OnboardingHand";
    public const string ClickHandName = "OnboardingClickHand";
    public const string TapHereTextName = "OnboardingTapHere";
    public const string ClickHereName = "OnboardingClickHere";

    /// <summary>Above the salon's panels and the shop, under the loading panel and the video overlay.</summary>
    public const int SortingOrder = 60;

    private static event Action<object?>? s_OnSequenceCompleted;

    static OnBoardingManager() => SingletonRegistry.RegisterReset(() => s_OnSequenceCompleted = null);

    public CameraSwitcher? m_CamSwitcher;
    public bool m_IsOnboardingEnabled = true;
    public OnboardingHand? m_CPIHandParent;
    public OnboardingHand? m_CPIHandClickParent;
    public UiText? m_TapHereText;
    public GameObject? m_ClickHereAction;

    private int m_CurrentActionIndex;
    private Queue<List<IOnBoardingAction>> m_MasterActionSequence = new();
    private List<IOnBoardingAction> m_ActionSequence = new();
    private List<IOnBoardingAction> m_CurrentActions = new();
    private OnboardingDataPOJO m_OnboardingDataPojo;
    private IOnBoardingAction? m_LastOneShotAction;
    private readonly HashSet<Bindings.Cameras> m_MissingCamerasLogged = new();

    /// <summary>Raised with the played index, just before that group is shown.</summary>
    public static event Action<object?>? OnSequenceCompleted
    {
        add => s_OnSequenceCompleted += value;
        remove => s_OnSequenceCompleted -= value;
    }

    public int CurrentActionIndex => m_CurrentActionIndex;

    public IReadOnlyList<IOnBoardingAction> CurrentActions => m_CurrentActions;

    public int QueuedGroups => m_MasterActionSequence.Count;

    public OnboardingDataPOJO Data => m_OnboardingDataPojo;

    public void OnAwake()
    {
        m_CamSwitcher ??= BusinessServices.Scene<CameraSwitcher>();
        EnsureOverlay();
        m_OnboardingDataPojo = new OnboardingDataPOJO
        {
            CpiHand = m_CPIHandParent,
            CpiHandClick = m_CPIHandClickParent,
            TapHereText = m_TapHereText,
            m_ClickHereAction = m_ClickHereAction,
        };
        Reset();
        if (!m_IsOnboardingEnabled)
        {
            gameObject.SetActive(false);
        }
    }

    /// <summary>Forgets every queued and shown step (a new level starts its own tutorial).</summary>
    public void Reset()
    {
        foreach (var action in m_CurrentActions)
        {
            action.ExecuteExit();
        }
        m_LastOneShotAction?.ExecuteExit();
        m_LastOneShotAction = null;
        m_MasterActionSequence = new Queue<List<IOnBoardingAction>>();
        m_ActionSequence = new List<IOnBoardingAction>();
        m_CurrentActions = new List<IOnBoardingAction>();
        m_CurrentActionIndex = 0;
        new DoHideAllAction().ExecuteAction(m_OnboardingDataPojo);
    }

    public void OnLevelLoaded(HCLevelConfig? levelConfig)
    {
    }

    public void AddAction(IOnBoardingAction action, bool IsFinalAction)
    {
        ArgumentNullException.ThrowIfNull(action);
        m_ActionSequence.Add(action);
        if (IsFinalAction)
        {
            m_MasterActionSequence.Enqueue(m_ActionSequence);
            m_ActionSequence = new List<IOnBoardingAction>();
        }
    }

    public void UpdateCurrentActionIndex(int number) => m_CurrentActionIndex = number;

    /// <summary>Shows the next queued group, when <paramref name="actionIndex"/> is the index expected next.</summary>
    public void PlaySequence(int actionIndex)
    {
        if (actionIndex != m_CurrentActionIndex || m_MasterActionSequence.Count == 0)
        {
            return;
        }
        s_OnSequenceCompleted?.Invoke(actionIndex);
        m_CurrentActionIndex++;
        foreach (var action in m_CurrentActions)
        {
            action.ExecuteExit();
        }
        // A step shown again after a restart gives way to the next one.
        m_LastOneShotAction?.ExecuteExit();
        m_LastOneShotAction = null;
        m_CurrentActions = m_MasterActionSequence.Dequeue();
        foreach (var action in m_CurrentActions)
        {
            action.ExecuteAction(m_OnboardingDataPojo);
            SwitchCamera(action.CustomCamera());
        }
    }

    /// <summary>Shows one action outside the queue (the step a returning player left on screen).</summary>
    public void PlaySequenceOneShot(IOnBoardingAction action)
    {
        ArgumentNullException.ThrowIfNull(action);
        m_LastOneShotAction?.ExecuteExit();
        action.ExecuteAction(m_OnboardingDataPojo);
        m_LastOneShotAction = action;
    }

    protected override void Update()
    {
        foreach (var action in m_CurrentActions)
        {
            action.ExecuteUpdate();
        }
        m_LastOneShotAction?.ExecuteUpdate();
    }

    private void SwitchCamera(Bindings.Cameras camera)
    {
        if (m_CamSwitcher is null)
        {
            return;
        }
        if (!m_CamSwitcher.HasCamera(camera))
        {
            // A salon without this close-up keeps its current view.
            if (m_MissingCamerasLogged.Add(camera))
            {
                engine.Log.Warning($"Onboarding: this salon has no camera '{camera}'; the step keeps the current view");
            }
            return;
        }
        m_CamSwitcher.SwitchCameraPermanent(camera);
    }

    /// <summary>Builds the widgets the steps draw on, once.</summary>
    public void EnsureOverlay()
    {
        if (m_CPIHandParent is not null)
        {
            return;
        }
        var canvas = UiKit.ScreenCanvas(engine, CanvasName, transform, SortingOrder);
        var label = UiKit.Label(canvas.transform, TapHereTextName, DoClickHereAction.TapHereLabel, 54f, Color.white, AnchorPreset.TopLeft, new Vector2(760, 80), Vector2.Zero, bold: true);
        label.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        label.outlineColor = UiKit.Ink;
        label.outlineWidth = 6f;
        label.raycastTarget = false;
        m_TapHereText = label;
        m_CPIHandParent = OnboardingHand.Build(canvas.transform, HandName, label);
        m_CPIHandClickParent = OnboardingHand.Build(canvas.transform, ClickHandName);
        m_ClickHereAction = engine.CreateObject(ClickHereName, canvas.transform);
        m_ClickHereAction.AddComponent<RectTransform>();
        // The label draws over the hands.
        label.transform.SetAsLastSibling();
        m_CPIHandParent.gameObject.SetActive(false);
        m_CPIHandClickParent.gameObject.SetActive(false);
        label.gameObject.SetActive(false);
        m_ClickHereAction.SetActive(false);
    }
}
