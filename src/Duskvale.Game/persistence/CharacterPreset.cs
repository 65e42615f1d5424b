using Duskvale.Engine;

namespace Duskvale.Game.Persistence;

/// <summary>
/// A character model the designer offers on the character manager. Saves keep only the index of a
/// preset, never the preset itself.
/// </summary>
public sealed class CharacterPreset
{
    public GameObject? CharacterPrefab;
    public Picture? Icon;
    public string Name = "";
    public string Description = "";
}
