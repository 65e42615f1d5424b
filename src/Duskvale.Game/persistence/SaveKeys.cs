namespace Duskvale.Game.Persistence;

/// <summary>The preferences keys of players, characters and character records.</summary>
public static class SaveKeys
{
    /// <summary>This device's player id.</summary>
    public const string UID = "UID";

    /// <summary>Every player id that ever saved here, each followed by ",".</summary>
    public const string Players = "PLAYERS";

    /// <summary>Every character key, each preceded by ",", in creation order.</summary>
    public const string Characters = "CHARACTERS";

    /// <summary>Followed by a character key: the character's name.</summary>
    public const string CharacterName = "CHARACTER_";

    /// <summary>Followed by a character key: the character's preset index.</summary>
    public const string CharacterIndex = "CharacterIndex_";

    // The record keys, each followed directly by the record suffix. The first five end in "_" and
    // the rest do not: existing stores hold exactly these names.
    public const string Player = "PLAYER_";
    public const string Name = "NAME_";
    public const string CharacterKey = "CHARACTERKEY_";
    public const string Item = "ITEM_";
    public const string Equip = "EQUIP_";
    public const string FPSIndex = "FPSINDEX";
    public const string Pos = "POS";
    public const string LevelName = "LEVELNAME";
    public const string Food = "FOOD";
    public const string Water = "WATER";
    public const string Health = "HEALTH";

    /// <summary>
    /// The suffix of one player's record of one character in one scene: id, scene name, character
    /// key and player name joined by "_".
    /// </summary>
    public static string Suffix(string uid, string sceneName, string characterKey, string playerName) =>
        $"{uid}_{sceneName}_{characterKey}_{playerName}";
}
