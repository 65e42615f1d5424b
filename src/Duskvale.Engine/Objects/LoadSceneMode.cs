namespace Duskvale.Engine;

public enum LoadSceneMode
{
    /// <summary>Replaces every loaded scene; objects kept across loads stay.</summary>
    Single,
    /// <summary>Adds the scene beside those loaded.</summary>
    Additive,
}
