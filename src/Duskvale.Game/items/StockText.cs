namespace Duskvale.Game.Items;

/// <summary>Reading a stock box's stored contents: the part of a text that can be loaded.</summary>
public static class StockText
{
    /// <summary>
    /// The text to load from <paramref name="stored"/>: the text itself when it reads whole (four
    /// sections, every id known to <paramref name="database"/>), else a text of the entries that
    /// could be read (<paramref name="whole"/> false). Without a database nothing can be checked and
    /// the text is loaded as it is.
    /// </summary>
    public static string Readable(string stored, ItemManager? database, out bool whole)
    {
        whole = true;
        if (database == null) return stored;
        var entries = InventoryText.Read(stored, database, sections: 4);
        if (entries != null && entries.Count == CountIds(stored)) return stored;
        whole = false;
        // Three sections still hold ids, counts and tags.
        entries ??= InventoryText.Read(stored, database, sections: 3);
        return entries == null ? InventoryText.Write(Array.Empty<InventoryTextEntry>()) : InventoryText.Write(entries);
    }

    // Entries of the id section, without the empty piece after the last separator.
    private static int CountIds(string text)
    {
        int bar = text.IndexOf('|');
        var ids = bar < 0 ? text : text[..bar];
        int count = 0;
        foreach (var id in ids.Split(',')) if (id.Length > 0) count++;
        return count;
    }
}
