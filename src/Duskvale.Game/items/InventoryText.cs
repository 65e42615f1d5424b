using System.Globalization;
using System.Text;
using Duskvale.Engine;

namespace Duskvale.Game.Items;

/// <summary>
/// The inventory text: four sections joined by "|" (item ids, counts, tags, shortcuts), each entry
/// followed by ",". Five units of QK3 bound to shortcut 0 and a gun QK7 with 30 rounds give
/// <c>QK3,QK7,|5,1,|-1,30,|0,-1,</c>; an empty inventory gives <c>|||</c>.
/// </summary>
public static class InventoryText
{
    private const char SectionSeparator = '|';
    private const char EntrySeparator = ',';

    /// <summary>The text of every stack that has an item, in list order.</summary>
    public static string Write(IReadOnlyList<ItemCollector> items)
    {
        var ids = new StringBuilder();
        var counts = new StringBuilder();
        var tags = new StringBuilder();
        var shortcuts = new StringBuilder();
        for (int i = 0; i < items.Count; i++)
        {
            var stack = items[i];
            if (stack.Item == null) continue;
            ids.Append(stack.Item.ItemID).Append(EntrySeparator);
            counts.Append(stack.Num.ToString(CultureInfo.InvariantCulture)).Append(EntrySeparator);
            tags.Append(stack.NumTag.ToString(CultureInfo.InvariantCulture)).Append(EntrySeparator);
            shortcuts.Append(stack.Shortcut.ToString(CultureInfo.InvariantCulture)).Append(EntrySeparator);
        }
        return ids.Append(SectionSeparator).Append(counts).Append(SectionSeparator)
            .Append(tags).Append(SectionSeparator).Append(shortcuts).ToString();
    }

    /// <summary>
    /// Replaces the whole inventory by the stacks of a text. A text of fewer than four sections, or
    /// no item database in the inventory's world, leaves the stacks as they were; the change is counted
    /// either way. The text is read against the same database the inventory adds from, so a text that
    /// parses always lands whole.
    /// </summary>
    public static void SetItemsFromText(IItemStackOwner inventory, string? itemdatatext)
    {
        inventory.UpdateCount++;
        var database = DatabaseOf(inventory, "read");
        if (database == null) return;
        var entries = Read(itemdatatext, database, sections: 4);
        if (entries == null)
        {
            inventory.Log?.Warning("Inventory text not read: it needs four sections");
            return;
        }
        inventory.RemoveAllItem();
        foreach (var e in entries) MarkRead(inventory.AddItemByItemDataNoLimit(e.Item, e.Num, e.NumTag, e.Shortcut));
    }

    /// <summary>
    /// Adds the stacks of a text (ids, counts and tags; shortcuts are ignored) to the present ones. A
    /// text of fewer than three sections adds nothing.
    /// </summary>
    public static void AddItemFromText(IItemStackOwner inventory, string? itemdatatext)
    {
        inventory.UpdateCount++;
        var database = DatabaseOf(inventory, "added");
        if (database == null) return;
        var entries = Read(itemdatatext, database, sections: 3);
        if (entries == null)
        {
            inventory.Log?.Warning("Inventory text not added: it needs three sections");
            return;
        }
        foreach (var e in entries) MarkRead(inventory.AddItemByItemDataNoLimit(e.Item, e.Num, e.NumTag, -1));
    }

    /// <summary>
    /// The entries of a text whose ids the database knows, in order; null when the text has fewer
    /// than <paramref name="sections"/> sections. Numbers that do not parse, and entries missing from
    /// a short list, read as 0.
    /// </summary>
    public static List<InventoryTextEntry>? Read(string? text, ItemManager database, int sections = 4)
    {
        var parts = (text ?? "").Split(SectionSeparator);
        if (parts.Length < sections) return null;
        var ids = parts[0].Split(EntrySeparator);
        var counts = parts[1].Split(EntrySeparator);
        var tags = parts[2].Split(EntrySeparator);
        var shortcuts = sections >= 4 ? parts[3].Split(EntrySeparator) : Array.Empty<string>();
        var entries = new List<InventoryTextEntry>(ids.Length);
        for (int i = 0; i < ids.Length; i++)
        {
            if (ids[i].Length == 0) continue;
            var template = database.GetItemDataByID(ids[i]);
            if (template == null) continue;
            entries.Add(new InventoryTextEntry(template, NumberAt(counts, i), NumberAt(tags, i), sections >= 4 ? NumberAt(shortcuts, i) : -1));
        }
        return entries;
    }

    /// <summary>A signed decimal with optional surrounding blanks; anything else reads as 0.</summary>
    public static int ParseNumber(string? text) => TryParseNumber(text, out int value) ? value : 0;

    internal static bool TryParseNumber(string? text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
            CultureInfo.InvariantCulture, out value);

    // A stack that took units from a text says so; nothing in the rules reads it back yet.
    private static void MarkRead(ItemCollector? stack)
    {
        if (stack != null) stack.Active = true;
    }

    private static int NumberAt(string[] list, int index) => index < list.Length ? ParseNumber(list[index]) : 0;

    private static ItemManager? DatabaseOf(IItemStackOwner inventory, string action)
    {
        var database = inventory.Database;
        if (database == null) inventory.Log?.Warning($"Inventory text not {action}: no item database");
        return database;
    }
}
