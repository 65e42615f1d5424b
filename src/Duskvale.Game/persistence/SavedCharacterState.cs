using System.Numerics;

namespace Duskvale.Game.Persistence;

/// <summary>
/// What a character's record held at its last save: who, where, health, needs, the stack in hand
/// and every stack's item and numbers. The periodic save compares the character with it first, so
/// a character standing still writes (and sends) nothing, and makes no garbage doing so.
/// </summary>
public sealed class SavedCharacterState
{
    /// <summary>A move shorter than this (in metres) is no change: an idle body's drift is not worth a save.</summary>
    public const float PositionEpsilon = 0.01f;

    private readonly List<StackState> _stacks = new();
    private ISavedCharacter? _character;
    private string _uid = "", _playerName = "", _sceneName = "", _characterKey = "";
    private Vector3 _position;
    private byte _hp, _food, _water;
    private bool _hasNeeds, _hasInventory;
    private int _updateCount, _fpsIndex;

    /// <summary>Whether the record of the character now, under that player and scene, would be the one saved last.</summary>
    public bool Matches(ISavedCharacter character, string uid, string playerName, string sceneName)
    {
        if (!ReferenceEquals(character, _character)) return false;
        if (uid != _uid || playerName != _playerName || sceneName != _sceneName || (character.CharacterKey ?? "") != _characterKey) return false;
        if (character.HP != _hp || Vector3.DistanceSquared(character.WorldPosition, _position) > PositionEpsilon * PositionEpsilon) return false;

        var needs = character.SavedNeeds;
        if ((needs != null) != _hasNeeds || (needs != null && (needs.Hungry != _food || needs.Water != _water))) return false;

        var inventory = character.SavedInventory;
        if ((inventory != null) != _hasInventory) return false;
        if (inventory == null) return true;
        // The count covers the slots and most stack changes; a magazine's rounds change without it.
        if (inventory.UpdateCount != _updateCount || inventory.GetCollectorFPSindex() != _fpsIndex) return false;
        var items = inventory.Items;
        if (items.Count != _stacks.Count) return false;
        for (int i = 0; i < items.Count; i++)
            if (!_stacks[i].Equals(StackState.Of(items[i]))) return false;
        return true;
    }

    /// <summary>Takes the character's state now as the one saved.</summary>
    public void Remember(ISavedCharacter character, string uid, string playerName, string sceneName)
    {
        _character = character;
        _uid = uid;
        _playerName = playerName;
        _sceneName = sceneName;
        _characterKey = character.CharacterKey ?? "";
        _hp = character.HP;
        _position = character.WorldPosition;

        var needs = character.SavedNeeds;
        _hasNeeds = needs != null;
        _food = needs?.Hungry ?? 0;
        _water = needs?.Water ?? 0;

        var inventory = character.SavedInventory;
        _hasInventory = inventory != null;
        _stacks.Clear();
        if (inventory == null) return;
        _updateCount = inventory.UpdateCount;
        _fpsIndex = inventory.GetCollectorFPSindex();
        var items = inventory.Items;
        for (int i = 0; i < items.Count; i++) _stacks.Add(StackState.Of(items[i]));
    }

    /// <summary>Drops the remembered state: the stored record may no longer be the one saved, so the next save writes.</summary>
    public void Forget() => _character = null;

    // The fields of a stack that its inventory text holds, copied: stacks change in place.
    private readonly record struct StackState(ItemData? Item, int Num, int NumTag, int Shortcut)
    {
        public static StackState Of(ItemCollector stack) => new(stack.Item, stack.Num, stack.NumTag, stack.Shortcut);
    }
}
