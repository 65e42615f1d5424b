using Duskvale.Engine;

namespace Duskvale.Game.Persistence;

/// <summary>
/// The players and their character records in the preferences store: this device's id, the list
/// of player ids, and per record suffix the eleven record keys. Nothing here commits: the caller
/// saves the store once the whole change is made, so a record is written whole or not at all.
/// </summary>
public sealed class PlayerRecords
{
    private const char Separator = ',';

    private readonly IPrefsStore _prefs;
    private readonly Logger _log;
    private readonly List<string> _damaged = new();

    // The eleven keys of the record written last, in the order of SaveKeys: saving one character
    // again and again makes its key texts once.
    private static readonly string[] RecordPrefixes =
    {
        SaveKeys.Player, SaveKeys.Name, SaveKeys.CharacterKey, SaveKeys.Item, SaveKeys.Equip, SaveKeys.FPSIndex,
        SaveKeys.Pos, SaveKeys.LevelName, SaveKeys.Food, SaveKeys.Water, SaveKeys.Health,
    };
    private readonly string[] _keys = new string[RecordPrefixes.Length];
    private string? _keysUid, _keysScene, _keysCharacter, _keysPlayer;

    public PlayerRecords(IPrefsStore prefs, Logger log)
    {
        _prefs = prefs;
        _log = log;
    }

    /// <summary>This device's player id; empty when none was made yet.</summary>
    public string DeviceUID
    {
        get => _prefs.GetString(SaveKeys.UID);
        set => _prefs.SetString(SaveKeys.UID, value);
    }

    /// <summary>Adds the id to the player list unless it is listed; true when it was added.</summary>
    public bool PlayersRegister(string? uid)
    {
        // An empty id would add a lone "," on every save, and one with "," would list as two ids.
        if (string.IsNullOrEmpty(uid) || uid.IndexOf(Separator) >= 0) return false;
        string players = _prefs.GetString(SaveKeys.Players);
        foreach (var piece in players.Split(Separator))
            if (piece.Length > 0 && piece == uid) return false;
        _prefs.SetString(SaveKeys.Players, players + uid + Separator);
        return true;
    }

    /// <summary>Sets the eleven keys of the record under the suffix of its id, the scene, its character key and player name.</summary>
    public void WriteData(in PlayerSaveData record, string sceneName)
    {
        var keys = KeysOf(record.UID ?? "", sceneName, record.CharacterKey ?? "", record.PlayerName ?? "");
        _prefs.SetString(keys[0], record.UID ?? "");
        _prefs.SetString(keys[1], record.PlayerName ?? "");
        _prefs.SetString(keys[2], record.CharacterKey ?? "");
        _prefs.SetString(keys[3], record.ItemData ?? "");
        _prefs.SetString(keys[4], record.EquipData ?? "");
        _prefs.SetInt(keys[5], record.FPSItemIndex);
        _prefs.SetString(keys[6], record.Position ?? "");
        _prefs.SetString(keys[7], record.LevelName ?? "");
        _prefs.SetInt(keys[8], record.Food);
        _prefs.SetInt(keys[9], record.Water);
        _prefs.SetInt(keys[10], record.Health);
    }

    private string[] KeysOf(string uid, string sceneName, string characterKey, string playerName)
    {
        if (uid == _keysUid && sceneName == _keysScene && characterKey == _keysCharacter && playerName == _keysPlayer) return _keys;
        string suffix = SaveKeys.Suffix(uid, sceneName, characterKey, playerName);
        for (int i = 0; i < _keys.Length; i++) _keys[i] = RecordPrefixes[i] + suffix;
        (_keysUid, _keysScene, _keysCharacter, _keysPlayer) = (uid, sceneName, characterKey, playerName);
        return _keys;
    }

    /// <summary>
    /// Reads the eleven keys of a suffix; absent keys read as empty or 0. A key that holds something
    /// it cannot (another kind, a need outside 0 to 255, a malformed text) reads as far as it can, and
    /// one line names the damaged keys. Reading never writes: the stored record stays as it is until
    /// the next save replaces it.
    /// </summary>
    public PlayerSaveData ReadData(string suffix)
    {
        _damaged.Clear();
        var record = new PlayerSaveData
        {
            UID = Text(SaveKeys.Player, suffix),
            PlayerName = Text(SaveKeys.Name, suffix),
            CharacterKey = Text(SaveKeys.CharacterKey, suffix),
            ItemData = Text(SaveKeys.Item, suffix),
            EquipData = Text(SaveKeys.Equip, suffix),
            FPSItemIndex = Int(SaveKeys.FPSIndex, suffix),
            Position = Text(SaveKeys.Pos, suffix),
            LevelName = Text(SaveKeys.LevelName, suffix),
            Food = Need(SaveKeys.Food, suffix),
            Water = Need(SaveKeys.Water, suffix),
            Health = Need(SaveKeys.Health, suffix),
        };
        if (record.ItemData.Length > 0 && record.ItemData.Split('|').Length < 4) _damaged.Add(SaveKeys.Item + suffix);
        if (record.Position.Length > 0 && !PositionText.IsWellFormed(record.Position)) _damaged.Add(SaveKeys.Pos + suffix);
        if (record.FPSItemIndex < 0)
        {
            _damaged.Add(SaveKeys.FPSIndex + suffix);
            record.FPSItemIndex = 0;
        }
        if (_damaged.Count > 0)
            _log.Warning($"Saved record is damaged at \"{string.Join("\", \"", _damaged)}\"; loaded what could be read, and the stored record stays as it is until the next save");
        return record;
    }

    private string Text(string prefix, string suffix)
    {
        if (!StoredValues.TryGetText(_prefs, prefix + suffix, out string value)) _damaged.Add(prefix + suffix);
        return value;
    }

    private int Int(string prefix, string suffix)
    {
        if (!StoredValues.TryGetInt(_prefs, prefix + suffix, out int value)) _damaged.Add(prefix + suffix);
        return value;
    }

    // Clamped, not wrapped: a stored 256 must not come back as 0 health.
    private byte Need(string prefix, string suffix)
    {
        int value = Int(prefix, suffix);
        if (value is >= 0 and <= byte.MaxValue) return (byte)value;
        _damaged.Add(prefix + suffix);
        return (byte)Math.Clamp(value, 0, byte.MaxValue);
    }
}
