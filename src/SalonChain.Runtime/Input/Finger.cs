using System.Numerics;

namespace SalonChain.Runtime.Input;

/// <summary>
/// A finger (or the mouse button) touching the screen, from down to up. The same instance is passed to every
/// event of one touch, so handlers may keep it. Positions are pixels (top-left origin, y down).
/// </summary>
public sealed class Finger
{
    internal Finger(int id, Vector2 position, double realTime, long frame)
    {
        this.id = id;
        screenPosition = position;
        startScreenPosition = position;
        lastUpdatePosition = position;
        startRealTime = realTime;
        downFrame = frame;
    }

    public int id { get; }

    public Vector2 screenPosition { get; internal set; }

    public Vector2 startScreenPosition { get; }

    /// <summary>Movement since the previous fingerUpdate (pixels).</summary>
    public Vector2 screenDelta { get; internal set; }

    /// <summary><see cref="screenDelta"/> in reference units, the same on every screen size.</summary>
    public Vector2 scaledDelta { get; internal set; }

    /// <summary>From where it went down to where it is now (pixels).</summary>
    public Vector2 swipeScreenDelta => screenPosition - startScreenPosition;

    /// <summary>The finger went down on a UI control: world input must ignore it.</summary>
    public bool startedOverControl { get; internal set; }

    /// <summary>It is over a UI control now (as of its last event).</summary>
    public bool isOverControl { get; internal set; }

    /// <summary>Real seconds since it went down.</summary>
    public float age { get; internal set; }

    /// <summary>Went down this frame.</summary>
    public bool isDown { get; internal set; }

    /// <summary>Has lifted (set for the fingerUp event).</summary>
    public bool isUp { get; internal set; }

    /// <summary>Lifted without a real release (focus lost); no click or tap follows.</summary>
    public bool isCancelled { get; internal set; }

    public long downFrame { get; }

    internal double startRealTime { get; }

    internal Vector2 lastUpdatePosition { get; set; }

    public override string ToString() => $"finger {id} at {screenPosition}";
}
