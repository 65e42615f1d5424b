namespace Duskvale.Game.Persistence;

/// <summary>One character of the local character list: its display name, key and preset.</summary>
public record struct CharacterSaveData
{
    public CharacterSaveData() { }

    public string PlayerName = "";

    /// <summary>The character's unique key, made once when it is created.</summary>
    public string CharacterKey = "";

    /// <summary>Index into the character manager's presets; clamped into range where it is used.</summary>
    public int CharacterIndex;

    /// <summary>
    /// Set on a listed character whose stored name cannot be read: it stays in the list, so the
    /// player sees it and can delete it, instead of silently vanishing.
    /// </summary>
    public bool IsDamaged;
}
