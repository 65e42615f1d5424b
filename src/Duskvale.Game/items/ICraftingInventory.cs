namespace Duskvale.Game.Items;

/// <summary>
/// What crafting and cooking need from the inventory they work on: counting, removing and adding
/// units under the inventory's own stack rules, and its free stack slots.
/// </summary>
public interface ICraftingInventory
{
    /// <summary>The item database the inventory adds from; none before its world's managers start.</summary>
    ItemManager? Database { get; }

    /// <summary>Units in the first stack of that item (not a sum over stacks).</summary>
    int GetItemNum(ItemData? itemdata);

    /// <summary>Some stack of that item holds at least <paramref name="num"/> units.</summary>
    bool CheckItem(ItemData? itemdata, int num);

    bool RemoveItem(ItemData? itemdata, int num);

    ItemCollector? AddItemByItemData(ItemData? item, int num, int numtag, int shortcut);

    ItemCollector? AddItemByItemDataNoLimit(ItemData? item, int num, int numtag, int shortcut);

    /// <summary>Would an add of <paramref name="num"/> units of that item succeed.</summary>
    bool AddItemTest(ItemData? itemdata, int num);

    /// <summary>New stacks the inventory still takes; <see cref="int.MaxValue"/> when it has no limit.</summary>
    int FreeStackSlots { get; }
}
