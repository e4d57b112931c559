/*
 * Keeps analytics calls in memory for tests to assert on: progression and design events pile up in
 * call order, while a custom dimension holds just the latest value for its index.
 */
using SalonChain.Game.Platform;

namespace SalonChain.Game.Tests.Progression;

/// <summary>Records what the game sends to analytics; can be told to fail on every call.</summary>
internal sealed class RecordingAnalytics : IAnalyticsService
{
    public List<string> Progression { get; } = new();

    public List<string> Design { get; } = new();

    public Dictionary<int, string> Dimensions { get; } = new();

    public bool Throw { get; set; }

    public void TrackProgressionEvent(ProgressionStatus status, string progression)
    {
        // Runs before the list is touched, so a call that throws leaves no record.
        Fail();
        Progression.Add(status + ":" + progression);
    }

    public void TrackDesignEvent(string eventId)
    {
        Fail();
        Design.Add(eventId);
    }

    public void SetCustomDimension(int index, string value)
    {
        Fail();
        Dimensions[index] = value;
    }

    private void Fail()
    {
        if (Throw)
        {
            throw new InvalidOperationException("analytics is down");
        }
    }
}
