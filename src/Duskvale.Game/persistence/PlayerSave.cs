using Duskvale.Engine;

namespace Duskvale.Game.Persistence;

/// <summary>
/// The save store: this device's player id, the local character list and the character records,
/// in the world's preferences store. Every operation that writes commits its keys in one save, so
/// a crash leaves the old state or the new one, never a mix.
/// </summary>
public sealed class PlayerSave : Component, IRegisteredManager
{
    /// <summary>The character most recently loaded; the one-argument <see cref="ApplyPlayerData(in PlayerSaveData)"/> applies to it.</summary>
    [NotCloned] public ISavedCharacter? MainCharacter;

    [NotCloned] private PlayerRecords? _records;
    [NotCloned] private CharacterList? _characters;
    [NotCloned] private Random? _random;
    [NotCloned] private string _lastId = "";
    [NotCloned] private readonly SavedCharacterState _lastSaved = new();

    private IPrefsStore Prefs => World!.Prefs;
    private Logger Log => World!.Logger;
    private PlayerRecords Records => _records ??= new PlayerRecords(Prefs, Log);
    private CharacterList Characters => _characters ??= new CharacterList(Prefs, Log);
    private string ActiveSceneName => World!.SceneManager.ActiveScene.Name;

    // The local profile: whose records these are.
    private GameManager? Profile => World?.Registry.GameManager;

    void IRegisteredManager.Register(KorvoRegistry registry) => registry.PlayerSave ??= this;

    protected override void Start()
    {
        var profile = Profile;
        if (profile == null || profile.UserID.Length > 0) return;
        Log.Info("UID is not assigned");
        profile.UserID = Records.DeviceUID;
        if (profile.UserID.Length == 0)
        {
            profile.UserID = GetUniqueID();
            Records.DeviceUID = profile.UserID;
            Prefs.Save();
            Log.Info("UID is generated " + profile.UserID);
        }
        else Log.Info("UID is " + profile.UserID);
    }

    /// <summary>A new player id or character key.</summary>
    public string GetUniqueID()
    {
        _random ??= new Random(unchecked((int)DateTime.UtcNow.Ticks));
        string id;
        // Two ids made in one frame share their first two parts; a repeat of the random part is drawn again.
        do id = UniqueId.Make(DateTime.UtcNow, World!.Clock.TimeSinceStart, _random.Next(UniqueId.RandomBound));
        while (id == _lastId);
        _lastId = id;
        return id;
    }

    public bool PlayersRegister(string uid) => Commit(Records.PlayersRegister(uid));

    // ---- the character list ----

    public CreateResult CreateCharacter(CharacterSaveData character)
    {
        var result = Characters.CreateCharacter(character, GetUniqueID());
        Commit(result.IsSuccess);
        return result;
    }

    public bool SaveCharacter(CharacterSaveData character) => Commit(Characters.SaveCharacter(character));

    public bool UpdateCharacter(CharacterSaveData character) => Commit(Characters.UpdateCharacter(character));

    /// <summary>Takes the character off the list, deletes its name and preset, and clears its record in the active scene.</summary>
    public void RemoveCharacter(CharacterSaveData character)
    {
        string key = character.CharacterKey ?? "";
        Characters.RemoveCharacter(key);
        if (Profile is { } profile) ClearRecord(profile.UserID, key, character.PlayerName ?? "");
        Prefs.Save();
    }

    public CharacterSaveData LoadCharacter(string key) => Characters.LoadCharacter(key ?? "");

    public CharacterSaveData[] LoadAllCharacters() => Characters.LoadAllCharacters();

    // ---- player records ----

    public void WriteData(PlayerSaveData record)
    {
        Records.WriteData(record, ActiveSceneName);
        Prefs.Save();
    }

    public PlayerSaveData ReadData(string suffix) => Records.ReadData(suffix ?? "");

    public string PlayerSaveDataText(PlayerSaveData record) => SaveRecordText.Write(record);

    /// <summary>The record of a text; an empty record, with one log line, when the text has fewer than eleven fields.</summary>
    public PlayerSaveData GetSaveDataFromText(string text)
    {
        TryReadText(text, out var record);
        return record;
    }

    /// <summary>The record text of the character's state now; empty without a profile or a character.</summary>
    public string GetPlayerSaveToText(ISavedCharacter? character)
    {
        if (!TryMakeRecord(character, out var record)) return "";
        Prefs.Save();
        return SaveRecordText.Write(record);
    }

    /// <summary>Writes the character's state now to the store, in one save.</summary>
    public void SavePlayer(ISavedCharacter? character)
    {
        if (!TryMakeRecord(character, out var record)) return;
        Records.WriteData(record, ActiveSceneName);
        Prefs.Save();
    }

    /// <summary>
    /// Whether the character's record now would differ from the one this store made last (for this
    /// store's player and the active scene): the periodic save skips a character that did not change.
    /// </summary>
    public bool HasChangedSinceSave(ISavedCharacter? character)
    {
        var profile = Profile;
        if (profile == null || character == null) return true;
        return !_lastSaved.Matches(character, profile.UserID, profile.UserName, ActiveSceneName);
    }

    /// <summary>Forgets the last save made here: the next save of any character writes.</summary>
    public void ForgetLastSave() => _lastSaved.Forget();

    /// <summary>Remembers the character and applies its record in the active scene for the local player.</summary>
    public void LoadPlayer(ISavedCharacter? character)
    {
        MainCharacter = character;
        var profile = Profile;
        if (profile == null || character == null) return;
        var record = Records.ReadData(SaveKeys.Suffix(profile.UserID, ActiveSceneName, character.CharacterKey ?? "", profile.UserName));
        CharacterRecord.Apply(record, character);
    }

    /// <summary>
    /// Keeps a record text on the host. Meant for records the host itself makes: a client's record
    /// goes through <see cref="SaveToServer(string, ISavedCharacter)"/>, which checks whose it is.
    /// </summary>
    public void SaveToServer(string text) => SaveText(text);

    /// <summary>
    /// Keeps a client's record text on the host, when the record is that of the character the command
    /// came through (same player id, character key and player name); anything else is refused with
    /// one log line, so no client writes another player's record.
    /// </summary>
    public bool SaveToServer(string text, ISavedCharacter sender)
    {
        if (!TryReadText(text, out var record)) return false;
        if (record.UID.Length == 0 || record.UID != sender.UserID || record.CharacterKey != sender.CharacterKey || record.PlayerName != sender.UserName)
        {
            Log.Warning($"Save record refused: it names player \"{record.UID}\" and character \"{record.CharacterKey}\" of \"{record.PlayerName}\", not the sender's own");
            return false;
        }
        Records.PlayersRegister(record.UID);
        WriteData(record);
        return true;
    }

    public void SaveToLocal(string text) => SaveText(text);

    /// <summary>The record text under a suffix, for the host's own use; a client's request goes through <see cref="GetDataFromServer(string, ISavedCharacter)"/>.</summary>
    public string GetDataFromServer(string suffix) => GetDataFromLocal(suffix);

    /// <summary>
    /// The record text a client asked for, when the suffix is that of the character the request came
    /// through in the active scene; any other suffix is refused with one log line and gets the empty text.
    /// </summary>
    public string GetDataFromServer(string suffix, ISavedCharacter sender)
    {
        if (sender.UserID.Length == 0) return "";
        if (suffix != SaveKeys.Suffix(sender.UserID, ActiveSceneName, sender.CharacterKey ?? "", sender.UserName ?? ""))
        {
            Log.Warning($"Save record request refused: \"{suffix}\" is not the record of the sender's character");
            return "";
        }
        return GetDataFromLocal(suffix);
    }

    public string GetDataFromLocal(string suffix) => SaveRecordText.Write(Records.ReadData(suffix ?? ""));

    /// <summary>Applies a record text to the character; a text of fewer than eleven fields applies nothing.</summary>
    public void ReceiveDataAndApply(string text, ISavedCharacter? character)
    {
        if (TryReadText(text, out var record)) ApplyPlayerData(record, character);
    }

    public void ApplyPlayerData(in PlayerSaveData record, ISavedCharacter? character)
    {
        if (character == null) return;
        CharacterRecord.Apply(record, character);
        _lastSaved.Forget();
    }

    public void ApplyPlayerData(in PlayerSaveData record) => ApplyPlayerData(record, MainCharacter);

    /// <summary>Clears the local player's record of the current character in the active scene.</summary>
    public void DeleteSave()
    {
        if (Profile is not { } profile) return;
        DeleteSave(profile.UserID, profile.CharacterKey, profile.UserName);
    }

    /// <summary>Clears (overwrites with an empty record) a player's record of a character in the active scene.</summary>
    public void DeleteSave(string userID, string characterKey, string userName)
    {
        if (ClearRecord(userID, characterKey, userName)) Prefs.Save();
    }

    private bool ClearRecord(string userID, string characterKey, string userName)
    {
        if (string.IsNullOrEmpty(userID)) return false;
        _lastSaved.Forget();
        Records.PlayersRegister(userID);
        Records.WriteData(new PlayerSaveData { UID = userID, PlayerName = userName ?? "", CharacterKey = characterKey ?? "" }, ActiveSceneName);
        return true;
    }

    private bool TryMakeRecord(ISavedCharacter? character, out PlayerSaveData record)
    {
        record = default;
        var profile = Profile;
        if (profile == null || character == null) return false;
        Records.PlayersRegister(profile.UserID);
        record = CharacterRecord.From(character, profile.UserID, profile.UserName, ActiveSceneName);
        if (SaveRecordText.IsWritable(record))
        {
            _lastSaved.Remember(character, profile.UserID, profile.UserName, ActiveSceneName);
            return true;
        }
        // A "^" in a name would shift every later field of the text the host keeps.
        Log.Warning($"Character \"{record.CharacterKey}\" of \"{record.PlayerName}\" not saved: a name, key or text holds \"^\"");
        return false;
    }

    private void SaveText(string text)
    {
        if (TryReadText(text, out var record)) WriteData(record);
    }

    private bool TryReadText(string text, out PlayerSaveData record)
    {
        if (SaveRecordText.TryRead(text, out record)) return true;
        Log.Warning($"Save record text not read: it needs {SaveRecordText.FieldCount} fields separated by \"^\"");
        return false;
    }

    private bool Commit(bool changed)
    {
        if (changed) Prefs.Save();
        return changed;
    }
}
