namespace Duskvale.Game.Items;

/// <summary>
/// What a stock box needs from the inventory that holds its contents: the change counter it
/// publishes on, the stacks and their text, and the starter items. The character inventory implements it.
/// </summary>
public interface ITradeInventory
{
    int UpdateCount { get; }

    IReadOnlyList<ItemCollector> Items { get; }

    /// <summary>The inventory text of the stacks.</summary>
    string GetItemDataText();

    /// <summary>Replaces the stacks by those of a text (a text of fewer than four sections changes nothing but the counter).</summary>
    void SetItemsFromText(string? itemdatatext);

    void SetupStarterItem();
}
