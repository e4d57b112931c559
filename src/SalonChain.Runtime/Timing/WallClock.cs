namespace SalonChain.Runtime.Timing;

/// <summary>The calendar clock. Game code reads dates only through this, so tests and hosts can move it.</summary>
public interface IWallClock
{
    DateTime UtcNow { get; }
}

/// <summary>The system's UTC clock, moved by a fixed offset (hosts' <c>--clock-offset</c>).</summary>
public sealed class SystemWallClock : IWallClock
{
    public SystemWallClock(TimeSpan offset = default)
    {
        Offset = offset;
    }

    public TimeSpan Offset { get; }

    public DateTime UtcNow => DateTime.UtcNow + Offset;
}

/// <summary>A clock that stands still until told otherwise (tests).</summary>
public sealed class ManualWallClock : IWallClock
{
    public ManualWallClock(DateTime utcNow)
    {
        UtcNow = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
    }

    public DateTime UtcNow { get; set; }

    public void Advance(TimeSpan by) => UtcNow += by;
}
