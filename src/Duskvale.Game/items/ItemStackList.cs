using Duskvale.Engine;

namespace Duskvale.Game.Items;

/// <summary>
/// A list of stacks with no character around it: a backpack's or a dropped body's content read from
/// its text, a box's content being checked. It follows the same stack rules as an inventory, against
/// the item database of the world it belongs to.
/// </summary>
public sealed class ItemStackList : IItemStackOwner
{
    public ItemStackList(World world)
    {
        _world = world;
    }

    private readonly World _world;

    public List<ItemCollector> Items { get; } = new();

    public ItemManager? Database => _world.Items;

    public Logger Log => _world.Log;

    public int UpdateCount { get; set; }

    public void RemoveAllItem()
    {
        UpdateCount++;
        Items.Clear();
    }

    public ItemCollector? AddItemByItemDataNoLimit(ItemData? item, int num, int numtag, int shortcut)
    {
        UpdateCount++;
        var database = Database;
        if (database == null || item == null || num < 1) return null;
        var template = database.CloneItemData(item);
        return template == null ? null : ItemStacks.AddNoLimit(Items, database, template, num, numtag, shortcut);
    }
}
