using System.Numerics;
using SalonChain.Game.Presentation.Screens;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.UI;

namespace SalonChain.Game.Presentation.Progress;

/// <summary>
/// A fill bar that runs from its current fill to a target in a given time and then calls back: the visible
/// clock of every timed action (a service over a stylist's head, a restock, an offer's timer). It runs at
/// most one fill at a time; a new one replaces the old without calling the old callback.
/// </summary>
public sealed class VorlanProgressBar : IUIObject
{
    /// <summary>Configuration: the fill image (fill amount 0…1).</summary>
    public UiImage? m_FillImage;

    private ProgressFill? m_ProgressTween;
    private long m_StartFrame = -1;
    private float m_Fill;

    /// <summary>The bar's fill, 0…1.</summary>
    public float Fill => m_Fill;

    public bool IsRunning => m_ProgressTween is not null;

    /// <summary>The running fill, if any (for dumps and tests).</summary>
    public ProgressFill? Running => m_ProgressTween;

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

    /// <summary>A bar over a character's head: a world canvas <paramref name="height"/> above <paramref name="owner"/>.</summary>
    public static VorlanProgressBar CreateWorld(Transform owner, float height = 2.6f, Color? color = null)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var engine = owner.gameObject.engine;
        return engine.Lifecycle.Build(() =>
        {
            var canvas = UiKit.WorldCanvas(engine, "ProgressCanvas", owner, new Vector3(0, height, 0), new Vector2(160, 30), 0.01f);
            return Build(canvas.transform, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, color ?? UiKit.Good);
        });
    }

    /// <summary>A bar on a screen canvas or panel.</summary>
    public static VorlanProgressBar CreateScreen(Transform parent, AnchorPreset preset, Vector2 size, Vector2 position, Color? color = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var engine = parent.gameObject.engine;
        return engine.Lifecycle.Build(() => Build(parent, preset, size, position, color ?? UiKit.Accent));
    }

    private static VorlanProgressBar Build(Transform parent, AnchorPreset preset, Vector2 size, Vector2 position, Color color)
    {
        var track = UiKit.Image(parent, "ProgressBar", preset, size, position, UiKit.Ink.WithAlpha(0.75f), ImageShape.RoundedRectangle, 12f);
        track.raycastTarget = false;
        var fill = UiKit.Image(track.transform, "Fill", AnchorPreset.StretchAll, new Vector2(-8, -8), Vector2.Zero, color, ImageShape.RoundedRectangle, 9f);
        fill.raycastTarget = false;
        fill.fillMethod = FillMethod.Horizontal;
        var bar = track.gameObject.AddComponent<VorlanProgressBar>();
        bar.m_FillImage = fill;
        bar.ApplyFill(0f);
        return bar;
    }
}
