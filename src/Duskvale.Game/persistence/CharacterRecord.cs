namespace Duskvale.Game.Persistence;

/// <summary>Makes a record from a live character and puts a record back onto one.</summary>
public static class CharacterRecord
{
    /// <summary>The character's state now, saved under the given player and the active scene.</summary>
    public static PlayerSaveData From(ISavedCharacter character, string uid, string playerName, string sceneName)
    {
        var record = new PlayerSaveData
        {
            UID = uid,
            PlayerName = playerName,
            CharacterKey = character.CharacterKey ?? "",
            Position = PositionText.Write(character.WorldPosition),
            LevelName = sceneName,
            Health = character.HP,
        };
        if (character.SavedInventory is { } inventory)
        {
            record.ItemData = inventory.GetItemDataText();
            record.EquipData = inventory.GenStickerTextData();
            record.FPSItemIndex = inventory.GetCollectorFPSindex();
        }
        if (character.SavedNeeds is { } needs)
        {
            record.Food = needs.Hungry;
            record.Water = needs.Water;
        }
        return record;
    }

    /// <summary>
    /// Moves the character to the saved position, sets its health and needs (a record whose needs
    /// and health are all 0 is none, and gives a fresh character), then restores the stacks, the
    /// slots and the stack in hand. A character without an inventory is left alone.
    /// </summary>
    public static void Apply(in PlayerSaveData record, ISavedCharacter character)
    {
        var inventory = character.SavedInventory;
        if (inventory == null) return;
        if (PositionText.TryRead(record.Position, out var position)) character.MoveTo(position);

        var needs = character.SavedNeeds;
        bool fresh = record.Food == 0 && record.Water == 0 && record.Health == 0;
        character.HP = fresh ? character.HPmax : record.Health;
        if (needs != null)
        {
            needs.Hungry = fresh ? needs.HungryMax : record.Food;
            needs.Water = fresh ? needs.WaterMax : record.Water;
        }

        inventory.SetupStarterItem();
        // An empty text is no record of stacks: the starter items stay, without a warning about it.
        if (record.ItemData.Length > 0) inventory.SetItemsFromText(record.ItemData);
        inventory.UpdateSticker(record.EquipData);
        // A negative index from a hostile text names no stack.
        if (record.FPSItemIndex >= 0) inventory.EquipCollectorAt(record.FPSItemIndex);
    }
}
