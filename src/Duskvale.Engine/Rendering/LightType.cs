namespace Duskvale.Engine;

public enum LightType
{
    /// <summary>A sun: parallel light along the object's forward axis.</summary>
    Directional,
}
