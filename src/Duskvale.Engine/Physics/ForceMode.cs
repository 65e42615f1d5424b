namespace Duskvale.Engine;

/// <summary>How a force given to a rigid body acts.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons, applied over the next step (depends on mass).</summary>
    Force,
    /// <summary>A continuous acceleration, applied over the next step (ignores mass).</summary>
    Acceleration,
    /// <summary>An instant impulse in newton-seconds (depends on mass).</summary>
    Impulse,
    /// <summary>An instant change of velocity (ignores mass).</summary>
    VelocityChange,
}
