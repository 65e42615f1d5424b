namespace Duskvale.Engine;

/// <summary>A world's time: frame and fixed steps, scaled and unscaled, and the frame count.</summary>
public sealed class Clock
{
    private float _frameDelta;

    /// <summary>Seconds per fixed step (0.02 by default).</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Most fixed steps one frame may run; beyond it the world drops time and warns.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds of the current frame, scaled; inside a fixed step, the fixed step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : _frameDelta;

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the world started (at the start of this frame).</summary>
    public float TimeSinceStart => (float)TimeSinceStartDouble;

    public float UnscaledTime => (float)UnscaledTimeDouble;

    /// <summary>Time of the current fixed step.</summary>
    public float FixedTime => (float)FixedTimeDouble;

    public int FrameCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    internal double TimeSinceStartDouble { get; private set; }
    internal double UnscaledTimeDouble { get; private set; }
    internal double FixedTimeDouble { get; set; }
    internal double Accumulator;

    internal void BeginFrame(float unscaledDelta)
    {
        if (unscaledDelta < 0f) unscaledDelta = 0f;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        _frameDelta = unscaledDelta * TimeScale;
        UnscaledTimeDouble += unscaledDelta;
        TimeSinceStartDouble += _frameDelta;
    }
}
