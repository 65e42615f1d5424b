using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Characters;

// The five commands of the inventory. Each acts on the server's copy of the caller's own character
// or on its trade partner; the replication layer refuses them from anybody but the owner.
public partial class CharacterInventory
{
    /// <summary>Adds units to the trade partner on the server.</summary>
    public void CmdAddItemSync(string itemid, int num, int numtag, int shortcut)
    {
        if (SendCommand(nameof(CmdAddItemSync), itemid, num, numtag, shortcut)) return;
        if (!PeerTrade || !TradeAllowed("Putting " + itemid)) return;
        Log?.Info("***Reciev Trad from " + itemid);
        var template = Database?.CloneItemDataByIndex(itemid ?? "");
        if (template == null) return;
        if (!UnitsAllowed("Putting", template, num)) return;
        PeerTrade!.AddItemByItemData(template, num, numtag, shortcut);
    }

    /// <summary>Removes units from the trade partner's stack at a list position, on the server.</summary>
    public void CmdRemoveItemSync(int index, int num)
    {
        if (SendCommand(nameof(CmdRemoveItemSync), index, num)) return;
        if (!PeerTrade || !TradeAllowed("Taking")) return;
        Log?.Info("Remove " + PeerTrade!.Name + " index " + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The client adds what it takes to its own stacks: more than the box holds would be made from nothing.
        var stack = PeerTrade!._stacks.At(index);
        if (stack == null || num < 1 || num > stack.Num)
        {
            Log?.Warning($"Taking {num} from position {index} of \"{PeerTrade.Name}\" by \"{Name}\" refused: the box holds {stack?.Num ?? 0} there");
            return;
        }
        PeerTrade.RemoveItemByCollectorIndex(index, num);
    }

    // A client's trade with a box it is not next to (it walked off, or never came) is refused.
    private bool TradeAllowed(string what)
    {
        var box = PeerTrade ? PeerTrade!.GetComponent<ItemStocker>() : null;
        return !box || box!.AllowsTrade(this, what);
    }

    // What a client puts into a box: at least one unit, and no more than one stack of that item holds.
    private bool UnitsAllowed(string what, ItemData template, int num)
    {
        int limit = Math.Min(ItemStackList.UnitLimit(template), CharacterItemDroper.MostUnitsPerEntry);
        if (num >= 1 && num <= limit) return true;
        Log?.Warning($"{what} {num} x \"{template.ItemID}\" into \"{PeerTrade!.Name}\" by \"{Name}\" refused: between 1 and {limit} units");
        return false;
    }

    /// <summary>Lays units of an item in the world for everybody.</summary>
    public void CmdDropitem(string itemid, int numtag, int num, Vector3 position, Quaternion rotation)
    {
        if (SendCommand(nameof(CmdDropitem), itemid, numtag, num, position, rotation)) return;
        var template = Database?.GetItemDataByID(itemid ?? "");
        if (template == null || num < 1)
        {
            Log?.Warning($"Drop of {num} x \"{itemid}\" from \"{Name}\" ignored: no such item or no units");
            return;
        }
        ItemDrops.RequestSpawnItem(World, template, numtag, num, position, rotation);
    }

    /// <summary>Overwrites the trade partner's stack at a list position, on the server.</summary>
    public void CmdPutCollector(string itemid, int invid, int num, int numtag)
    {
        if (SendCommand(nameof(CmdPutCollector), itemid, invid, num, numtag)) return;
        if (!PeerTrade || !TradeAllowed("Swapping " + itemid)) return;
        var template = Database?.GetItemDataByID(itemid ?? "");
        if (template != null && !UnitsAllowed("Swapping", template, num)) return;
        PeerTrade!.putCollector(itemid, invid, num, numtag);
    }

    /// <summary>The longest attachment text this character's slots can need: the longest item index (or -1) and a separator per slot.</summary>
    public int LongestStickerText
    {
        get
        {
            int last = (Database?.ItemsList.Length ?? 0) - 1;
            int digits = last >= 10 ? last.ToString(System.Globalization.CultureInfo.InvariantCulture).Length : 2;
            if (Database == null) digits = int.MinValue.ToString(System.Globalization.CultureInfo.InvariantCulture).Length;
            return _itemStickers.Length * (digits + 1);
        }
    }

    /// <summary>The owner's attachments: the server keeps the text and publishes it to every copy.</summary>
    public void CmdUpdateOtherInventory(string text, int updatecout)
    {
        if (SendCommand(nameof(CmdUpdateOtherInventory), text, updatecout)) return;
        if (text == StickerTextData) return;
        if ((text?.Length ?? 0) > LongestStickerText)
        {
            Log?.Warning($"Attachment text of \"{Name}\" refused: {text!.Length} characters, its slots need at most {LongestStickerText}");
            return;
        }
        UpdateCount = updatecout;
        LateUpdateCount = updatecout;
        StickerTextData = text;
    }
}
