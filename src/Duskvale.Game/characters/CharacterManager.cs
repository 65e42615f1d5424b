using Duskvale.Engine;

namespace Duskvale.Game.Characters;

/// <summary>
/// The roster of playable character models and the character chosen in the menus: creating,
/// choosing and removing the player's characters in the save store, and the model the game spawns
/// for the chosen one. Every model is a network-spawnable template from the first frame on.
/// </summary>
public sealed class CharacterManager : Component, IRegisteredManager
{
    public int CharacterIndex;
    public CharacterPreset[] CharacterPresets = Array.Empty<CharacterPreset>();
    /// <summary>The character being created.</summary>
    [NotCloned] public CharacterSaveData characterCreate = new();
    [NotCloned] public CharacterSaveData SelectedCharacter = new();
    /// <summary>The model of the chosen character's preset.</summary>
    [NotCloned] public GameObject? CharacterSelected;

    void IRegisteredManager.Register(KorvoRegistry registry) => registry.CharacterManager ??= this;

    // Every peer lists the same models in the same order, so each can be spawned for everybody.
    protected override void Start()
    {
        var spawner = World!.Spawner;
        if (spawner == null) return;
        foreach (var preset in CharacterPresets)
            if (preset?.CharacterPrefab != null) spawner.RegisterSpawnable(preset.CharacterPrefab);
    }

    public void SelectCreateCharacter(int index) => characterCreate = new CharacterSaveData { CharacterIndex = index };

    /// <summary>Stores the character being created under <paramref name="characterName"/>; a failed result without a game manager, save store or name.</summary>
    public CreateResult SaveNewCharacter(string characterName)
    {
        var registry = World!.Registry;
        if (string.IsNullOrEmpty(characterName) || registry.GameManager == null || registry.PlayerSave is not { } save)
            return new CreateResult(false, "");
        characterCreate.PlayerName = characterName;
        return save.CreateCharacter(characterCreate);
    }

    /// <summary>Creates the character and makes it the one the player plays.</summary>
    public bool CreateCharacter(string characterName)
    {
        var game = World!.Registry.GameManager;
        if (game == null || string.IsNullOrEmpty(characterName)) return false;
        var result = SaveNewCharacter(characterName);
        if (!result.IsSuccess) return false;
        game.UserName = characterName;
        game.CharacterKey = result.CharacterKey;
        return true;
    }

    public void SetupCharacter(CharacterSaveData character)
    {
        SelectedCharacter = character;
        SetCharacter();
    }

    /// <summary>
    /// Plays the profile's saved character at <paramref name="index"/> (clamped to the list), as the
    /// menu's character list does: its preset, name and key. A session started without the menu
    /// needs it, or its player would join nameless. False when the profile has no character.
    /// </summary>
    public bool SetupSavedCharacter(int index)
    {
        var characters = World!.Registry.PlayerSave?.LoadAllCharacters();
        if (characters == null || characters.Length == 0) return false;
        SetupCharacter(characters[Math.Clamp(index, 0, characters.Length - 1)]);
        return true;
    }

    /// <summary>
    /// Plays the profile's saved character at <paramref name="index"/>, or, on a profile that has
    /// none yet, creates one named <paramref name="newName"/> with the first preset and plays it,
    /// so a session started without the menu never joins nameless. False when neither can be done.
    /// </summary>
    public bool PlaySavedOrNewCharacter(int index, string newName)
    {
        if (SetupSavedCharacter(index)) return true;
        SelectCreateCharacter(0);
        return CreateCharacter(newName);
    }

    /// <summary>Takes the selected character's preset (clamped to the roster) and its name and key.</summary>
    public void SetCharacter()
    {
        CharacterIndex = SelectedCharacter.CharacterIndex;
        if (CharacterPresets.Length == 0) return;
        CharacterIndex = Math.Clamp(CharacterIndex, 0, CharacterPresets.Length - 1);
        if (World!.Registry.GameManager is not { } game) return;
        game.UserName = SelectedCharacter.PlayerName;
        game.CharacterKey = SelectedCharacter.CharacterKey;
        CharacterSelected = CharacterPresets[CharacterIndex]?.CharacterPrefab;
    }

    public void RemoveCharacter(CharacterSaveData character) => World!.Registry.PlayerSave?.RemoveCharacter(character);
}
