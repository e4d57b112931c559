using System.Numerics;
using SalonChain.Game.Presentation.Screens;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Presentation.Progress;

/// <summary>
/// A fill bar that runs from its current fill to a target in a given time and then calls back: the visible
/// clock of every timed action (a service over a stylist's head, a customer's wait, a restock, an offer's
/// timer). It runs at most one fill at a time; a new one replaces the old without calling the old callback.
/// The bar sits on a holder that stays active and shows its look through <see cref="m_View"/>: a fill may
/// run on a bar that was never shown (a worker under instant service), but hiding the bar, or deactivating
/// whatever carries it, stops the fill without its callback.
/// </summary>
public sealed class VorlanProgressBar : IUIObject
{
    public static readonly Color WorldBack = new(0.16f, 0.13f, 0.2f, 0.85f);
    public static readonly Color WorldFill = Color.FromHex("#7FD37A");

    /// <summary>Configuration: the fill image (fill amount 0…1).</summary>
    public UiImage? m_FillImage;

    /// <summary>Configuration: what shows and hides with the bar (the holder itself when not set).</summary>
    public GameObject? m_View;

    private ProgressFill? m_ProgressTween;
    private long m_StartFrame = -1;
    private float m_Fill;

    /// <summary>The bar's fill, 0…1.</summary>
    public float Fill => m_Fill;

    public bool IsRunning => m_ProgressTween is not null;

    /// <summary>True while the bar is shown.</summary>
    public bool isVisible => !IsDestroyed && (m_View ?? gameObject).activeInHierarchy;

    /// <summary>The running fill, if any (for dumps and tests).</summary>
    public ProgressFill? Running => m_ProgressTween;

    public override void Show()
    {
        if (!gameObject.activeSelf)
        {
            gameObject.SetActive(true);
        }
        m_View?.SetActive(true);
    }

    /// <summary>Hides the bar; a running fill stops where it is, without its callback.</summary>
    public override void Hide()
    {
        StopProgress();
        if (m_View is not null)
        {
            m_View.SetActive(false);
        }
        else
        {
            gameObject.SetActive(false);
        }
    }
    /// <summary>Sets the fill at once; a running fill carries on from its own position.</summary>
    public void SetProgressTo(float percent) => ApplyFill(percent);

    /// <summary>
    /// Replaces any running fill with a linear one from the current fill to <paramref name="percent"/> over
    /// <paramref name="time"/> seconds (game clock, or real time with <paramref name="ignoreTimeScale"/>);
    /// <paramref name="callback"/> runs when it completes.
    /// </summary>
    public void ProgressTo(float percent, float time, Action? callback = null, bool ignoreTimeScale = false)
    {
        m_ProgressTween = new ProgressFill(m_Fill, Math.Clamp(percent, 0f, 1f), time, callback, ignoreTimeScale);
        // The frame that starts a fill does not count towards it, whichever update ran first.
        m_StartFrame = engine.Time.frameCount;
    }

    /// <summary>Jumps a running fill to its end: the bar is full and the callback has run before this returns.</summary>
    public void ForceProgressComplete()
    {
        var fill = m_ProgressTween;
        if (fill is null)
        {
            return;
        }
        fill.Finish();
        Complete(fill);
    }

    /// <summary>Empty and still, with no callback to run: as a bar is built.</summary>
    internal void ResetForReuse()
    {
        StopProgress();
        m_StartFrame = -1;
        ApplyFill(0f);
    }

    /// <summary>Stops the fill where it is, without its callback.</summary>
    public void StopProgress() => m_ProgressTween = null;

    /// <summary>Sets the playback speed of the running fill (1 = normal); the rest of it runs at that speed.</summary>
    public void UpdateProgressSpeed(float speed)
    {
        if (m_ProgressTween is not null && !float.IsNaN(speed))
        {
            m_ProgressTween.speed = Math.Max(0f, speed);
        }
    }

    protected override void OnDisable() => StopProgress();

    protected override void Update()
    {
        var fill = m_ProgressTween;
        if (fill is null || engine.Time.frameCount == m_StartFrame)
        {
            return;
        }
        var done = fill.Advance(engine.Time.deltaTime, engine.Time.unscaledDeltaTime);
        ApplyFill(fill.value);
        if (done)
        {
            Complete(fill);
        }
    }

    private void Complete(ProgressFill fill)
    {
        ApplyFill(fill.value);
        // Forget first: the callback often starts the next fill on this bar.
        if (ReferenceEquals(m_ProgressTween, fill))
        {
            m_ProgressTween = null;
        }
        try
        {
            fill.callback?.Invoke();
        }
#pragma warning disable CA1031 // a failing callback must not break the bar or its caller
        catch (Exception ex)
#pragma warning restore CA1031
        {
            engine.Log.Exception(ex, "VorlanProgressBar callback");
        }
    }

    private void ApplyFill(float value)
    {
        m_Fill = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
        if (m_FillImage is not null)
        {
            m_FillImage.fillAmount = m_Fill;
        }
    }

    /// <summary>
    /// A bar over a character's head, <paramref name="height"/> above <paramref name="owner"/>, hidden until
    /// shown: a dark rounded track with a white rim and a green fill.
    /// </summary>
    public static VorlanProgressBar CreateWorld(Transform owner, float height = 2.3f, Color? color = null)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var engine = owner.gameObject.engine;
        return engine.Lifecycle.Build(() =>
        {
            var holder = engine.CreateObject("ProgressBar", owner);
            var canvas = UiKit.WorldCanvas(engine, "ProgressCanvas", holder.transform, new Vector3(0, height, 0), new Vector2(220, 44), 0.0045f);
            canvas.raycastEnabled = false;
            var back = UiKit.Image(canvas.transform, "Back", AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, WorldBack, ImageShape.RoundedRectangle, 20f);
            back.raycastTarget = false;
            back.outlineColor = Color.white;
            back.outlineWidth = 4f;
            var fill = FillImage(back.transform, new Vector2(-14, -14), color ?? WorldFill, 14f);
            var bar = holder.AddComponent<VorlanProgressBar>();
            bar.m_FillImage = fill;
            bar.m_View = canvas.gameObject;
            bar.ApplyFill(0f);
            canvas.gameObject.SetActive(false);
            return bar;
        });
    }

    /// <summary>A bar on a screen canvas or panel, shown at once.</summary>
    public static VorlanProgressBar CreateScreen(Transform parent, AnchorPreset preset, Vector2 size, Vector2 position, Color? color = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var engine = parent.gameObject.engine;
        return engine.Lifecycle.Build(() =>
        {
            var holder = UiKit.Element(parent, "ProgressBar", preset, size, position);
            var track = UiKit.Image(holder.transform, "Track", AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, UiKit.Ink.WithAlpha(0.75f), ImageShape.RoundedRectangle, 12f);
            track.raycastTarget = false;
            var fill = FillImage(track.transform, new Vector2(-8, -8), color ?? UiKit.Accent, 9f);
            var bar = holder.gameObject.AddComponent<VorlanProgressBar>();
            bar.m_FillImage = fill;
            bar.m_View = track.gameObject;
            bar.ApplyFill(0f);
            return bar;
        });
    }

    private static UiImage FillImage(Transform track, Vector2 inset, Color color, float radius)
    {
        var fill = UiKit.Image(track, "Fill", AnchorPreset.StretchAll, inset, Vector2.Zero, color, ImageShape.RoundedRectangle, radius);
        fill.raycastTarget = false;
        fill.fillMethod = FillMethod.Horizontal;
        return fill;
    }
}
