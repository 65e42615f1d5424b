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
        var text = new Sections();
        for (int i = 0; i < items.Count; i++)
            if (items[i].Item is { } item) text.Add(item.ItemID, items[i].Num, items[i].NumTag, items[i].Shortcut);
        return text.ToString();
    }

    /// <summary>The text of entries read from a text, in their order.</summary>
    public static string Write(IReadOnlyList<InventoryTextEntry> entries)
    {
        var text = new Sections();
        for (int i = 0; i < entries.Count; i++) text.Add(entries[i].Item.ItemID, entries[i].Num, entries[i].NumTag, entries[i].Shortcut);
        return text.ToString();
    }

    // The four sections, filled entry by entry.
    private readonly struct Sections()
    {
        private readonly StringBuilder _ids = new(), _counts = new(), _tags = new(), _shortcuts = new();

        public void Add(string id, int num, int numtag, int shortcut)
        {
            _ids.Append(id).Append(EntrySeparator);
            _counts.Append(num.ToString(CultureInfo.InvariantCulture)).Append(EntrySeparator);
            _tags.Append(numtag.ToString(CultureInfo.InvariantCulture)).Append(EntrySeparator);
            _shortcuts.Append(shortcut.ToString(CultureInfo.InvariantCulture)).Append(EntrySeparator);
        }

        public override string ToString() =>
            _ids.Append(SectionSeparator).Append(_counts).Append(SectionSeparator)
                .Append(_tags).Append(SectionSeparator).Append(_shortcuts).ToString();
    }

    /// <summary>
    /// Replaces the whole inventory by the stacks of a text. A text of fewer than four sections, or
    /// no item database in the inventory's world, leaves the stacks as they were; the change is counted
    /// either way. The text is read against the same database the inventory adds from, so a text that
    /// parses always lands whole.
    /// </summary>
    public static void SetItemsFromText(ItemStackList inventory, string? itemdatatext)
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
        foreach (var e in entries)
        {
            // One button, one stack: a number the text gave an earlier stack is not bound again.
            int shortcut = e.Shortcut >= 0 && inventory.FindByShortcut(e.Shortcut) != null ? -1 : e.Shortcut;
            MarkRead(inventory.AddItemByItemDataNoLimit(e.Item, e.Num, e.NumTag, shortcut));
        }
    }

    /// <summary>
    /// Adds the stacks of a text (ids, counts and tags; shortcuts are ignored) to the present ones. A
    /// text of fewer than three sections adds nothing.
    /// </summary>
    public static void AddItemFromText(ItemStackList inventory, string? itemdatatext)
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
    /// than <paramref name="sections"/> sections. Numbers that do not parse read as 0; a count missing
    /// from a short list reads as 0, a missing (or empty) tag or shortcut as -1, none.
    /// </summary>
    public static List<InventoryTextEntry>? Read(string? text, ItemManager database, int sections = 4)
    {
        var parts = (text ?? "").Split(SectionSeparator);
        if (parts.Length < sections) return null;
        var ids = parts[0].Split(EntrySeparator);
        var counts = parts[1].Split(EntrySeparator);
        var tags = parts[2].Split(EntrySeparator);
        var shortcuts = parts.Length >= 4 ? parts[3].Split(EntrySeparator) : Array.Empty<string>();
        var entries = new List<InventoryTextEntry>(ids.Length);
        for (int i = 0; i < ids.Length; i++)
        {
            if (ids[i].Length == 0) continue;
            var template = database.GetItemDataByID(ids[i]);
            if (template == null) continue;
            entries.Add(new InventoryTextEntry(template, NumberAt(counts, i, missing: 0), NumberAt(tags, i, missing: -1),
                NumberAt(shortcuts, i, missing: -1)));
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

    private static int NumberAt(string[] list, int index, int missing) =>
        index < list.Length && list[index].Length > 0 ? ParseNumber(list[index]) : missing;

    private static ItemManager? DatabaseOf(ItemStackList inventory, string action)
    {
        var database = inventory.Database;
        if (database == null) inventory.Log?.Warning($"Inventory text not {action}: no item database");
        return database;
    }
}
