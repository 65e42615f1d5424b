namespace Duskvale.Game.Core;

/// <summary>
/// A periodic action driven by frame time: due first <c>delay</c> seconds after it starts, then
/// every <c>period</c> seconds. A frame fires it at most once, and the next time moves on by one
/// period from the last due time, so a long frame is caught up on the following frames and the
/// number of firings over a stretch of time does not depend on the frame rate.
/// </summary>
public struct RepeatingTimer
{
    private double _next;
    private float _period;

    public bool IsRunning { get; private set; }

    public void Start(float now, float delay, float period)
    {
        _next = now + delay;
        _period = period;
        IsRunning = true;
    }

    /// <summary>True when the action should run this frame.</summary>
    public bool Due(float now)
    {
        if (!IsRunning || now < _next) return false;
        _next += _period;
        return true;
    }
}
