namespace SalonChain.Game.Presentation.Progress;

/// <summary>
/// One running fill of a progress bar: linear from a start value to a target over a duration, on the game
/// clock or in real time, with a playback speed that may change while it runs. The bar advances it once
/// per frame; the time it runs is the duration of the action it shows.
/// </summary>
public sealed class ProgressFill
{
    public ProgressFill(float from, float to, float duration, Action? callback, bool ignoreTimeScale)
    {
        this.from = from;
        this.to = to;
        this.duration = Math.Max(0f, float.IsNaN(duration) ? 0f : duration);
        this.callback = callback;
        this.ignoreTimeScale = ignoreTimeScale;
    }

    public float from { get; }

    public float to { get; }

    /// <summary>Seconds at speed 1.</summary>
    public float duration { get; }

    public bool ignoreTimeScale { get; }

    public Action? callback { get; }

    /// <summary>Seconds of progress so far (already multiplied by the speed).</summary>
    public float elapsed { get; private set; }

    /// <summary>Playback speed factor; 1 = normal, 2 = the rest runs twice as fast.</summary>
    public float speed { get; set; } = 1f;

    public bool isComplete => elapsed >= duration;

    public float value => duration <= 0f ? to : from + (to - from) * Math.Min(1f, elapsed / duration);

    /// <summary>Advances by a frame of the chosen clock. True when the fill has reached its end.</summary>
    public bool Advance(float scaledDelta, float unscaledDelta)
    {
        var dt = ignoreTimeScale ? unscaledDelta : scaledDelta;
        if (dt > 0f && speed > 0f)
        {
            elapsed = Math.Min(duration, elapsed + dt * speed);
        }
        return isComplete;
    }

    /// <summary>Jumps to the end.</summary>
    public void Finish() => elapsed = duration;
}
