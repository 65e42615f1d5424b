using System.Globalization;
using System.Text;

namespace Duskvale.Game.Items;

/// <summary>
/// The attachment text: one entry per slot, each followed by ",", the item index of a visible model
/// or -1. Four slots with item 12 in slot 0 and item 3 in slot 3 give <c>12,-1,-1,3,</c>.
/// </summary>
public static class AttachmentText
{
    private const char EntrySeparator = ',';

    public static string Write(IAttachmentSlots slots)
    {
        var text = new StringBuilder();
        for (int i = 0; i < slots.SlotCount; i++)
        {
            int index = slots.IsSlotShown(i) ? slots.GetSlotItemIndex(i) : -1;
            text.Append(index.ToString(CultureInfo.InvariantCulture)).Append(EntrySeparator);
        }
        return text.ToString();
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
