namespace Duskvale.Engine;

public enum LightType
{
    /// <summary>A sun: parallel light along the object's forward axis.</summary>
    Directional,

    /// <summary>A lamp: light from the object's position, fading to nothing at its range.</summary>
    Point,
}
