using System.Globalization;
using System.Buffers;

namespace Duskvale.Game.Items;

/// <summary>
/// The attachment text: one entry per slot, each followed by ",", the item index of a visible model
/// or -1. Four slots with item 12 in slot 0 and item 3 in slot 3 give <c>12,-1,-1,3,</c>.
/// </summary>
public static class AttachmentText
{
    private const char EntrySeparator = ',';

    // An entry is at most an int's eleven characters and the separator.
    private const int LongestEntry = 12;

    /// <summary>
    /// The text of the slots; <paramref name="previous"/> itself when it already says the same, so
    /// an owner that republishes on every inventory change (a round of ammunition) makes no new text.
    /// </summary>
    public static string Write(IAttachmentSlots slots, string? previous = null)
    {
        int count = slots.SlotCount;
        char[]? rented = null;
        int longest = count * LongestEntry;
        Span<char> text = longest <= 512 ? stackalloc char[512] : (rented = ArrayPool<char>.Shared.Rent(longest));
        int length = 0;
        for (int i = 0; i < count; i++)
        {
            int index = slots.IsSlotShown(i) ? slots.GetSlotItemIndex(i) : -1;
            index.TryFormat(text[length..], out int written, provider: CultureInfo.InvariantCulture);
            length += written;
            text[length++] = EntrySeparator;
        }
        var result = text[..length];
        string made = previous != null && result.SequenceEqual(previous) ? previous : new string(result);
        if (rented != null) ArrayPool<char>.Shared.Return(rented);
        return made;
    }

    /// <summary>
    /// Attaches the models a text names. Entries that are empty, do not parse, name an item the
    /// database lacks (other than -1, which clears the slot) or lie beyond the last slot change nothing.
    /// </summary>
    public static void Apply(string? text, IAttachmentSlots slots, ItemManager? database)
    {
        if (string.IsNullOrEmpty(text)) return;
        slots.IsReady = true;
        var entries = text.Split(EntrySeparator);
        for (int i = 0; i < entries.Length; i++)
        {
            if (entries[i].Length == 0 || !InventoryText.TryParseNumber(entries[i], out int index)) continue;
            if (database == null || i >= slots.SlotCount) continue;
            var template = database.GetItem(index);
            if (template != null) slots.AttachSticker(i, template);
            else if (index == -1) slots.RemoveSticker(i);
        }
    }
}
