using System.Numerics;

namespace Duskvale.Game.Persistence;

/// <summary>
/// What the save store reads from a character when it makes its record, and sets when it applies one.
/// The character core implements it; its identity fields are those the host checks a client's
/// record against.
/// </summary>
public interface ISavedCharacter
{
    /// <summary>Id of the player who owns the character; empty for characters no player owns.</summary>
    string UserID { get; }

    string UserName { get; }

    /// <summary>Key of the saved character this body plays.</summary>
    string CharacterKey { get; }

    /// <summary>The character's stacks and slots; none when it has no inventory.</summary>
    ISavedInventory? SavedInventory { get; }

    /// <summary>The survival needs; none when the character has no survival component.</summary>
    ISavedNeeds? SavedNeeds { get; }

    Vector3 WorldPosition { get; }

    void MoveTo(Vector3 position);

    /// <summary>The synchronised health.</summary>
    byte HP { get; set; }

    byte HPmax { get; }
}

/// <summary>The survival needs a record keeps.</summary>
public interface ISavedNeeds
{
    /// <summary>The synchronised food level.</summary>
    byte Hungry { get; set; }

    /// <summary>The synchronised water level.</summary>
    byte Water { get; set; }

    byte HungryMax { get; }
    byte WaterMax { get; }
}

/// <summary>The inventory operations that make and restore a record's stacks, slots and item in hand.</summary>
public interface ISavedInventory
{
    /// <summary>Change counter of the stacks and slots.</summary>
    int UpdateCount { get; }

    /// <summary>The stacks in list order, as the inventory text writes them.</summary>
    IReadOnlyList<ItemCollector> Items { get; }

    /// <summary>The inventory text of the stacks.</summary>
    string GetItemDataText();

    /// <summary>The attachment text of the slots.</summary>
    string GenStickerTextData();

    /// <summary>List position of the stack in hand; 0 when it is not in the list.</summary>
    int GetCollectorFPSindex();

    void SetupStarterItem();

    void SetItemsFromText(string? itemdatatext);

    void UpdateSticker(string? text);

    /// <summary>Equips the stack at that list position (as <c>EquipItemByCollector</c>); false when there is none.</summary>
    bool EquipCollectorAt(int index);
}
