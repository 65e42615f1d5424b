namespace Duskvale.Engine;

/// <summary>Where an axis takes its value from.</summary>
public enum AxisSource
{
    /// <summary>A positive and a negative key, smoothed over time.</summary>
    Keys,

    /// <summary>Horizontal pointer movement this frame (pixels times sensitivity).</summary>
    MouseX,

    /// <summary>Vertical pointer movement this frame, up positive.</summary>
    MouseY,

    /// <summary>Wheel notches this frame.</summary>
    ScrollWheel,
}
