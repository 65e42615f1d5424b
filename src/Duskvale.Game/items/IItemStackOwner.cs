using Duskvale.Engine;

namespace Duskvale.Game.Items;

/// <summary>What the inventory text readers need from whatever owns a list of stacks.</summary>
public interface IItemStackOwner
{
    List<ItemCollector> Items { get; }

    /// <summary>The item database the stacks are read against: the owner's world's; none before its managers start.</summary>
    ItemManager? Database { get; }

    /// <summary>Where the owner's log lines go: its world's log.</summary>
    Logger? Log { get; }

    /// <summary>Change counter: every operation that may change the stacks adds 1.</summary>
    int UpdateCount { get; set; }

    void RemoveAllItem();

    /// <summary>Adds units without the stack limit and without attaching; the stack that got them, or none.</summary>
    ItemCollector? AddItemByItemDataNoLimit(ItemData? item, int num, int numtag, int shortcut);
}
