namespace SalonChain.Game.Platform;

public enum ProgressionStatus
{
    Start = 0,
    Complete = 1,
    Fail = 2,
}

/// <summary>The analytics service: progression and design events and custom dimensions.</summary>
public interface IAnalyticsService
{
    void TrackProgressionEvent(ProgressionStatus status, string progression);

    void TrackDesignEvent(string eventId);

    /// <summary>Sets custom dimension <paramref name="index"/> (1-based) for every later event.</summary>
    void SetCustomDimension(int index, string value);
}
