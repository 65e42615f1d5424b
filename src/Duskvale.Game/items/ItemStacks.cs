namespace Duskvale.Game.Items;

/// <summary>The stack rules every list of stacks shares: merging stackable items and one stack per unit otherwise.</summary>
public static class ItemStacks
{
    /// <summary>The first stack of that item id, or none.</summary>
    public static ItemCollector? FindById(List<ItemCollector> items, string itemId)
    {
        for (int i = 0; i < items.Count; i++)
            if (items[i].Item is { } item && item.ItemID == itemId) return items[i];
        return null;
    }

    /// <summary>
    /// Adds <paramref name="num"/> units of a database template: merged into the first stack of its id
    /// when the item stacks (the request's tag and shortcut are dropped then), otherwise appended as a
    /// new stack, of exactly 1 unit for an item that does not stack.
    /// </summary>
    public static ItemCollector? AddNoLimit(List<ItemCollector> items, ItemManager database, ItemData template, int num, int numtag, int shortcut)
    {
        if (num < 1) return null;
        if (template.Stack && FindById(items, template.ItemID) is { } existing)
        {
            // Saturate: a damaged text must not wrap a count round to a negative number.
            existing.Num = (int)Math.Min((long)existing.Num + num, int.MaxValue);
            return existing;
        }
        var stack = new ItemCollector
        {
            Item = template,
            ItemIndex = database.GetIndexByID(template.ItemID),
            NumTag = numtag,
            Shortcut = shortcut,
            EquipIndex = -1,
            Num = template.Stack ? num : 1,
        };
        items.Add(stack);
        return stack;
    }
}
