namespace Duskvale.Engine;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>The world's sky (<see cref="RenderSettings"/>).</summary>
    Sky,

    /// <summary>The camera's own background colour.</summary>
    SolidColor,

    /// <summary>Only the depth: draws over the cameras before it.</summary>
    DepthOnly,

    /// <summary>Nothing.</summary>
    Nothing,
}
