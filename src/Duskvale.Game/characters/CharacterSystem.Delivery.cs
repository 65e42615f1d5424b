using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Characters;

// What a picked-up object hands over. The server has already taken the thing out of the world; it
// tells the owner's client, which owns its stacks and adds them.
public partial class CharacterSystem
{
    /// <summary>From a picked-up world item, on the server: the owner's client adds it.</summary>
    public void PickupItemCallback(ItemData item)
    {
        if (!item || !TryGetOwner(out var owner)) return;
        TargetReciveItem(owner, item.ItemID, item.NumTag, item.Quantity);
    }

    /// <summary>
    /// On the owner: adds the item when there is room (to the slot the player dragged it to, when
    /// one is chosen) and plays its pickup sound. With no room nothing is added and nothing plays.
    /// </summary>
    public void TargetReciveItem(NetworkConnection target, string? itemid, int numtag, int num)
    {
        if (SendTarget(nameof(TargetReciveItem), target, itemid, numtag, num)) return;
        var item = World?.Items?.GetItemDataByID(itemid ?? "");
        if (!inventory || !item) return;
        var bag = inventory!;
        if (!bag.AddItemTest(item, num)) return;
        var sticker = bag.stickerTarget;
        if (!sticker)
        {
            bag.DropItemBySameEquipType(item);
            bag.AddItemByItemData(item, num, numtag, -1);
        }
        else
        {
            if (!bag.DropItemBySticker(sticker)) bag.DropItemBySameEquipType(item);
            var collector = bag.AddItemByItemData(item, num, numtag, sticker!.Index);
            if (collector != null)
            {
                bag.EquipItemToStickerByCollector(collector, sticker);
                bag.OnViewChanged();
            }
            bag.stickerTarget = null;
        }
        if (item!.SoundPickup != null) AudioSource.PlayClipAtPoint(World!, item.SoundPickup, Transform.Position, 1f);
    }

    /// <summary>From a picked-up backpack, on the server: the owner's client adds its whole content.</summary>
    public void PickupItemBackpackCallback(ItemBackpack item)
    {
        if (!item || !TryGetOwner(out var owner)) return;
        TargetReciveItemBackpack(owner, item.SyncItemdata ?? "");
    }

    /// <summary>On the owner: adds every stack of the text to the present ones, without a room check.</summary>
    public void TargetReciveItemBackpack(NetworkConnection target, string? itemdata)
    {
        if (SendTarget(nameof(TargetReciveItemBackpack), target, itemdata)) return;
        if (inventory && !string.IsNullOrEmpty(itemdata)) inventory!.AddItemFromText(itemdata);
    }

    /// <summary>From an opened stock box, on the server: links the two inventories for trading and tells the owner.</summary>
    public void PickupStockCallback(ItemStocker stocker)
    {
        if (!stocker) return;
        LinkForTrade(stocker);
        if (TryGetOwner(out var owner)) TargetReciveStock(owner, stocker.NetId);
    }

    /// <summary>On the owner: links the inventories on this side too and opens the box for the local player.</summary>
    public void TargetReciveStock(NetworkConnection target, uint objectid)
    {
        if (SendTarget(nameof(TargetReciveStock), target, objectid)) return;
        var identity = Network?.FindSpawned(objectid);
        var stocker = identity ? identity!.GetComponent<ItemStocker>() : null;
        if (!stocker) return;
        LinkForTrade(stocker!);
        stocker!.PickUpStock(this);
    }

    private void LinkForTrade(ItemStocker stocker)
    {
        var box = stocker.GetComponent<CharacterInventory>();
        if (!inventory || !box) return;
        inventory!.PeerTrade = box;
        box!.PeerTrade = inventory;
    }

    // The owner's connection on the server. Without an active network (a game nobody hosts) every
    // call runs in place, so no connection is needed.
    private bool TryGetOwner(out NetworkConnection owner)
    {
        owner = null!;
        if (Network is not { IsActive: true }) return true;
        if (ConnectionToClient is { } connection)
        {
            owner = connection;
            return true;
        }
        World?.Log.Warning($"\"{Name}\" has no owning player to hand a pickup to");
        return false;
    }
}
