namespace Duskvale.Game.Persistence;

/// <summary>
/// The saved state of one character of one player in one map: what the eleven record keys and the
/// record text hold. A value: every copy is its own.
/// </summary>
public record struct PlayerSaveData
{
    public PlayerSaveData() { }

    /// <summary>Id of the player who owns the record.</summary>
    public string UID = "";

    /// <summary>The inventory text.</summary>
    public string ItemData = "";

    /// <summary>The attachment text.</summary>
    public string EquipData = "";

    /// <summary>List position of the stack held in hand; 0 when nothing is held.</summary>
    public int FPSItemIndex;

    public string PlayerName = "";
    public string CharacterKey = "";

    /// <summary>World position, x, y and z joined by ",".</summary>
    public string Position = "";

    /// <summary>The scene that was active when the record was made.</summary>
    public string LevelName = "";

    public byte Food;
    public byte Water;
    public byte Health;
}
