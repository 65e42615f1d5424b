using System.Text;
using Duskvale.Engine;

namespace Duskvale.Game.Persistence;

/// <summary>
/// The local character list in the preferences store: the keys in creation order under
/// "CHARACTERS", and per key the name and the preset index. Nothing here commits: the caller saves
/// the store once the whole change is made, so a change is written together or not at all.
/// </summary>
public sealed class CharacterList
{
    private const char Separator = ',';

    private readonly IPrefsStore _prefs;
    private readonly Logger _log;

    public CharacterList(IPrefsStore prefs, Logger log)
    {
        _prefs = prefs;
        _log = log;
    }

    public bool Exists(string characterKey) => _prefs.HasKey(SaveKeys.CharacterName + characterKey);

    /// <summary>Stores name and preset of a character that is not stored yet.</summary>
    public bool SaveCharacter(in CharacterSaveData character)
    {
        if (!IsStorable(character) || Exists(character.CharacterKey)) return false;
        Store(character);
        return true;
    }

    /// <summary>Stores name and preset of a character that is stored already.</summary>
    public bool UpdateCharacter(in CharacterSaveData character)
    {
        if (!IsStorable(character) || !Exists(character.CharacterKey)) return false;
        Store(character);
        return true;
    }

    /// <summary>Stores the character under <paramref name="characterKey"/> and appends the key to the list.</summary>
    public CreateResult CreateCharacter(CharacterSaveData character, string characterKey)
    {
        string list = _prefs.GetString(SaveKeys.Characters);
        character.CharacterKey = characterKey;
        if (!SaveCharacter(character)) return new CreateResult(false, characterKey);
        _prefs.SetString(SaveKeys.Characters, list + Separator + characterKey);
        return new CreateResult(true, characterKey);
    }

    /// <summary>Takes the key out of the list and deletes the character's name and preset.</summary>
    public void RemoveCharacter(string characterKey)
    {
        var kept = new StringBuilder();
        foreach (var piece in _prefs.GetString(SaveKeys.Characters).Split(Separator))
            if (piece.Length > 0 && piece != characterKey) kept.Append(Separator).Append(piece);
        _prefs.SetString(SaveKeys.Characters, kept.ToString());
        _prefs.DeleteKey(SaveKeys.CharacterName + characterKey);
        _prefs.DeleteKey(SaveKeys.CharacterIndex + characterKey);
    }

    /// <summary>The stored character; a record with no name, no key and preset 0 when none is stored under the key.</summary>
    public CharacterSaveData LoadCharacter(string characterKey)
    {
        string nameKey = SaveKeys.CharacterName + characterKey;
        string indexKey = SaveKeys.CharacterIndex + characterKey;
        bool nameRead = StoredValues.TryGetText(_prefs, nameKey, out string name);
        bool indexRead = StoredValues.TryGetInt(_prefs, indexKey, out int index);
        if (!nameRead || !indexRead)
            _log.Warning($"Saved character \"{characterKey}\" is damaged at \"{(nameRead ? indexKey : nameKey)}\"; it is read as far as it can be and kept as stored");
        if (name.Length == 0) return new CharacterSaveData();
        return new CharacterSaveData { PlayerName = name, CharacterKey = characterKey, CharacterIndex = index };
    }

    /// <summary>
    /// Every listed character, in list order. A listed key whose name cannot be read is still
    /// listed, marked as damaged, so that the player can delete it.
    /// </summary>
    public CharacterSaveData[] LoadAllCharacters()
    {
        var all = new List<CharacterSaveData>();
        foreach (var key in _prefs.GetString(SaveKeys.Characters).Split(Separator))
        {
            if (key.Length == 0) continue;
            var character = LoadCharacter(key);
            if (character.PlayerName.Length == 0)
            {
                if (Exists(key) && StoredValues.TryGetText(_prefs, SaveKeys.CharacterName + key, out _))
                    continue; // a character stored with an empty name is no damage, and no character either
                if (!Exists(key)) _log.Warning($"Saved character \"{key}\" is listed but \"{SaveKeys.CharacterName + key}\" is missing; it is listed as damaged");
                character = new CharacterSaveData { CharacterKey = key, IsDamaged = true };
            }
            all.Add(character);
        }
        return all.ToArray();
    }

    private void Store(in CharacterSaveData character)
    {
        _prefs.SetString(SaveKeys.CharacterName + character.CharacterKey, character.PlayerName ?? "");
        _prefs.SetInt(SaveKeys.CharacterIndex + character.CharacterKey, character.CharacterIndex);
    }

    // A key with the list's separator would split into two entries; a name or key with the record
    // separator would shift every field of the character's record text after it.
    private bool IsStorable(in CharacterSaveData character)
    {
        string key = character.CharacterKey ?? "";
        string name = character.PlayerName ?? "";
        if (key.Length > 0 && key.IndexOf(Separator) < 0 && key.IndexOf(SaveRecordText.Separator) < 0 && name.IndexOf(SaveRecordText.Separator) < 0)
            return true;
        _log.Warning($"Character \"{name}\" with key \"{key}\" not stored: a key must be non-empty without \",\" or \"^\", and a name without \"^\"");
        return false;
    }
}
