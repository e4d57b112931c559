using System.Numerics;
using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;
using SalonChain.Game.Levels;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Tweening;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Presentation.Speech;

/// <summary>
/// A speech bubble above a character whose text types itself out: the opening speech of a salon. Closing
/// the bubble is the moment the game starts (<see cref="Bindings.Events.OnGameStart"/>).
/// </summary>
public sealed class SpeechController : Component, IManager
{
    public const float GrowSeconds = 0.1f;
    public const float ShrinkSeconds = 0.2f;

    /// <summary>Configuration: the bubble (moved to a character's head, scaled when it opens and closes).</summary>
    public Transform? m_SpeechHolder;

    /// <summary>Configuration: the bubble's text.</summary>
    public UiText? m_Text;

    /// <summary>Configuration: characters per second.</summary>
    public float m_TypewriterSpeed = 40f;

    /// <summary>Configuration: where the bubble sits in the alternative first-time layout.</summary>
    public Vector3 m_FTUEV2SpeechHolderLocalPos = new(0, 3.4f, 0);

    /// <summary>Configuration: the bubble's height above the ground.</summary>
    public float m_BubbleHeight = 3.2f;

    private readonly Typewriter m_TextAnimator = new();
    private readonly Queue<string> m_SpeechQueue = new();
    private bool m_IsSpeaking;
    private EventManager? m_EventManager;
    private int m_CurrentLevelNumber = 1;
    private Tween? m_ScaleTween;

    /// <summary>The bubble is open (or opening).</summary>
    public bool IsBlobActive { get; private set; }

    public bool IsSpeaking => m_IsSpeaking;

    public int QueuedCount => m_SpeechQueue.Count;

    public string CurrentText => m_TextAnimator.text;

    public string VisibleText => m_TextAnimator.text[..m_TextAnimator.visibleCharacters];

    public Typewriter Typewriter => m_TextAnimator;

    public bool IsBubbleShown => m_SpeechHolder is not null && m_SpeechHolder.gameObject.activeSelf;

    public void OnAwake()
    {
        if (m_SpeechHolder is null)
        {
            BuildBubble();
        }
        if (GetComponent<SpeechSkipper>() is null)
        {
            gameObject.AddComponent<SpeechSkipper>().m_SpeechController = this;
        }
        m_TextAnimator.speed = m_TypewriterSpeed;
        m_TextAnimator.typingStarted += () => m_IsSpeaking = true;
        m_TextAnimator.typingEnded += () => m_IsSpeaking = false;
        m_EventManager = VorlanSDK.HasInstance ? VorlanSDK.Instance.GetManager<EventManager>() : null;
    }

    public void OnLevelLoaded(HCLevelConfig? levelConfig)
    {
    }

    /// <summary>Remembers the level number reported when the speech closes.</summary>
    public void Init(int currentLevelNumber) => m_CurrentLevelNumber = currentLevelNumber;

    /// <summary>Moves the bubble over <paramref name="employeePos"/>, keeping its height.</summary>
    public void MoveToHeadOf(Vector3 employeePos)
    {
        if (m_SpeechHolder is null)
        {
            return;
        }
        var p = m_SpeechHolder.position;
        m_SpeechHolder.position = new Vector3(employeePos.X, p.Y, employeePos.Z);
    }

    /// <summary>Queues a text; it shows at once when nothing is being typed.</summary>
    public void AddToShowSpeech(string text)
    {
        m_SpeechQueue.Enqueue(text ?? "");
        if (!m_IsSpeaking)
        {
            ShowSpeech(m_SpeechQueue.Dequeue());
        }
    }

    internal void ShowSpeech(string text)
    {
        var wasOpen = IsBlobActive;
        IsBlobActive = true;
        if (m_SpeechHolder is not null && (!wasOpen || !m_SpeechHolder.gameObject.activeSelf))
        {
            // A closing shrink may still be running: kill it, or its end would hide the new speech.
            m_ScaleTween?.Kill();
            if (!m_SpeechHolder.gameObject.activeSelf)
            {
                m_SpeechHolder.localScale = Vector3.Zero;
                m_SpeechHolder.gameObject.SetActive(true);
            }
            m_ScaleTween = m_SpeechHolder.DOScale(1f, GrowSeconds).SetEase(Ease.OutBack);
        }
        m_TextAnimator.Begin(text);
        ShowVisibleText();
    }

    /// <summary>Finishes the typing at once.</summary>
    public void SkipSpeech()
    {
        m_IsSpeaking = false;
        m_TextAnimator.Skip();
        ShowVisibleText();
    }

    /// <summary>Closes the bubble and starts the game: raises <see cref="Bindings.Events.OnGameStart"/> with the level number.</summary>
    public void CloseSpeech()
    {
        Shrink();
        m_EventManager?.TriggerEvent(Bindings.Events.OnGameStart, m_CurrentLevelNumber);
    }

    /// <summary>Closes the bubble without starting anything.</summary>
    public void HideSpeech() => Shrink();

    private void Shrink()
    {
        IsBlobActive = false;
        if (m_SpeechHolder is null)
        {
            return;
        }
        var holder = m_SpeechHolder;
        m_ScaleTween?.Kill();
        m_ScaleTween = holder.DOScale(0f, ShrinkSeconds).SetEase(Ease.InBack).OnComplete(() => holder.gameObject.SetActive(false));
    }

    protected override void Update()
    {
        if (m_TextAnimator.isTyping)
        {
            // Typing runs in real time, like the text effects of the interface.
            m_TextAnimator.Tick(engine.Time.unscaledDeltaTime);
            ShowVisibleText();
        }
    }

    private void ShowVisibleText()
    {
        if (m_Text is null)
        {
            return;
        }
        m_Text.text = m_TextAnimator.text;
        m_Text.maxVisibleCharacters = m_TextAnimator.isTyping ? m_TextAnimator.visibleCharacters : -1;
    }

    /// <summary>The default bubble: a world canvas with a white rounded card and dark text, hidden.</summary>
    private void BuildBubble()
    {
        engine.Lifecycle.Build(() =>
        {
            var canvas = UiKit.WorldCanvas(engine, "SpeechBubble", transform, new Vector3(0, m_BubbleHeight, 0), new Vector2(560, 220), 0.008f);
            var card = UiKit.Image(canvas.transform, "Card", AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, Color.white, ImageShape.RoundedRectangle, 40f);
            card.outlineColor = UiKit.Ink.WithAlpha(0.4f);
            card.raycastTarget = false;
            var tail = UiKit.Image(canvas.transform, "Tail", AnchorPreset.BottomCenter, new Vector2(60, 60), new Vector2(0, 30), Color.white, ImageShape.Circle);
            tail.raycastTarget = false;
            var text = UiKit.Label(canvas.transform, "Text", "", 48f, UiKit.Ink, AnchorPreset.StretchAll, new Vector2(-60, -50), Vector2.Zero, TextAlign.MiddleCenter);
            text.wrap = true;
            canvas.gameObject.SetActive(false);
            m_SpeechHolder = canvas.transform;
            m_Text = text;
            return 0;
        });
    }
}
