using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Characters;

// Adding, removing, counting, dropping and moving stacks.
public partial class CharacterInventory
{
    // ---- adding: thin entry points over the stack list ------------------------------------------

    public ItemCollector? AddItemByIndex(int index, int num, int numtag) =>
        _stacks.AddByIndex(index, num, numtag, -1, limited: true, AttachOnEntry.AutoEquipOrToggle);

    public ItemCollector? AddItemByItemData(ItemData? item, int num, int numtag, int shortcut) =>
        _stacks.Add(item, num, numtag, shortcut, limited: true, AttachOnEntry.AutoEquip);

    public ItemCollector? AddItemByItemDataNoLimit(ItemData? item, int num, int numtag, int shortcut) =>
        _stacks.AddItemByItemDataNoLimit(item, num, numtag, shortcut);

    public ItemCollector? AddItemByCollector(ItemCollector? item) =>
        item == null ? Counted() : AddFromStack(item, item.Num, item.Shortcut);

    public ItemCollector? AddItemByCollector(ItemCollector? item, int num, int shortcut) =>
        item == null ? Counted() : AddFromStack(item, num, shortcut);

    public ItemCollector? AddItemByCollector(ItemCollector? item, int num) =>
        item == null ? Counted() : AddFromStack(item, num, item.Shortcut);

    /// <summary>Would an add of <paramref name="num"/> units of that item succeed.</summary>
    public bool AddItemTest(ItemData? itemdata, int num) => _stacks.CanAdd(itemdata, num);

    public bool AddItemTest(ItemCollector? item, int num) => item != null && AddItemTest(item.Item, num);

    /// <summary>Sends the units to the trade partner on the server.</summary>
    public void AddItemByCollectorSync(ItemCollector? item)
    {
        if (item?.Item == null) return;
        CmdAddItemSync(item.Item.ItemID, item.Num, item.NumTag, item.Shortcut);
    }

    public void AddItemByCollectorSync(ItemCollector? item, int num, int shortcut)
    {
        if (item?.Item == null) return;
        CmdAddItemSync(item.Item.ItemID, num, item.NumTag, shortcut);
    }

    private ItemCollector? AddFromStack(ItemCollector item, int num, int shortcut) =>
        _stacks.Add(item.Item, num, item.NumTag, shortcut, limited: true, AttachOnEntry.AutoEquipOrToggle);

    private ItemCollector? Counted()
    {
        UpdateCount++;
        return null;
    }

    /// <summary>New stacks the inventory still takes; <see cref="int.MaxValue"/> when it is not limited.</summary>
    public int FreeStackSlots => Limited ? Math.Max(0, LimitedSlot - _stacks.CountStacks()) : int.MaxValue;

    // ---- removing -----------------------------------------------------------------------------

    /// <summary>Removes units from the first stack of that item id.</summary>
    public bool RemoveItem(ItemData? itemdata, int num) =>
        _stacks.Remove(itemdata ? _stacks.FindById(itemdata!.ItemID) : null, num);

    public bool RemoveItemByCollector(ItemCollector? itemcollector, int num) => _stacks.Remove(itemcollector, num);

    /// <summary>Removes units from the first stack of that database index.</summary>
    public bool RemoveItemByIndex(int index, int num) =>
        _stacks.Remove(Database?.GetItem(index) != null ? _stacks.FindByItemIndex(index) : null, num, logEmpty: false);

    /// <summary>Removes units from the stack at that list position.</summary>
    public bool RemoveItemByCollectorIndex(int index, int num) => _stacks.Remove(_stacks.At(index), num);

    /// <summary>Empties the inventory, detaching every stack.</summary>
    public void RemoveAllItem() => _stacks.RemoveAllItem();

    /// <summary>Removes units from the trade partner's stack at the same list position, on the server.</summary>
    public void RemoveItemByCollectorSync(ItemCollector? itemcollector, int num)
    {
        int position = PeerTrade ? PeerTrade!._stacks.IndexOf(itemcollector) : -1;
        CmdRemoveItemSync(position, num);
    }

    // ---- counting -----------------------------------------------------------------------------

    /// <summary>Units in the first stack of that item id (not a sum over stacks).</summary>
    public int GetItemNum(ItemData? itemdata) =>
        itemdata && _stacks.FindById(itemdata!.ItemID) is { } stack ? stack.Num : 0;

    public int GetItemNumByIndex(int index)
    {
        if (Database?.GetItem(index) == null) return 0;
        return _stacks.FindByItemIndex(index)?.Num ?? 0;
    }

    public bool CheckItem(ItemData? itemdata, int num)
    {
        if (num < 1 || !itemdata) return false;
        for (int i = 0; i < Items.Count; i++)
            if (Items[i].Item is { } item && item.ItemID == itemdata!.ItemID && Items[i].Num >= num) return true;
        return false;
    }

    public bool CheckItemByIndex(int index, int num)
    {
        if (num < 1) return false;
        for (int i = 0; i < Items.Count; i++)
            if (Items[i].ItemIndex == index && Items[i].Num >= num) return true;
        return false;
    }

    /// <summary>A new stack for every world item of this inventory's world within <paramref name="radius"/>.</summary>
    public ItemCollector[] GetAllItemAround(float radius)
    {
        var around = new List<ItemCollector>();
        var items = World?.Registry.LiveItems;
        if (items == null) return Array.Empty<ItemCollector>();
        foreach (var item in items)
        {
            if (!IsAround(item, radius)) continue;
            around.Add(new ItemCollector { Item = item, Num = item.Quantity, NumTag = item.NumTag });
        }
        return around.ToArray();
    }

    /// <summary>
    /// A world item lying within <paramref name="radius"/> of this inventory and not yet taken. A
    /// world copy trades its template's tag "Item" for "Pickup" when it first runs, so both count.
    /// </summary>
    public bool IsAround(ItemData item, float radius) =>
        item.GameObject.Tag is ItemTemplates.ItemTag or ItemData.PickupTag && !item.IsPickedUp
        && Vector3.Distance(item.Transform.Position, Transform.Position) <= radius;

    // ---- dropping -----------------------------------------------------------------------------

    /// <summary>
    /// Removes units and asks the server to lay them in the world where the inventory stands. Only
    /// the units actually held are dropped, so asking for more than the stack has creates none.
    /// </summary>
    public void DropItem(ItemData? itemdata, int num, int numtag)
    {
        int held = itemdata ? GetItemNum(itemdata) : 0;
        if (!RemoveItem(itemdata, num)) return;
        CmdDropitem(itemdata!.ItemID, numtag, Math.Min(num, held), Transform.Position, itemdata.Transform.Rotation);
    }

    /// <summary>Removes units from the stack and asks the server to lay them two steps aside, so they are not picked up again at once.</summary>
    public void DropItemByCollector(ItemCollector? item, int num)
    {
        var template = item?.Item;
        int held = item?.Num ?? 0;
        if (!RemoveItemByCollector(item, num) || !template) return;
        var position = Transform.Position + new Vector3(-2f, 0f, -2f);
        CmdDropitem(template!.ItemID, item!.NumTag, Math.Min(num, held), position, template.Transform.Rotation);
    }

    // ---- moving stacks ------------------------------------------------------------------------

    /// <summary>Overwrites the stack at list position <paramref name="invindex"/> with the given one.</summary>
    public void PutCollector(ItemCollector? item, int invindex)
    {
        if (item?.Item == null) { UpdateCount++; return; }
        putCollector(item.Item.ItemID, invindex, item.Num, item.NumTag);
    }

    /// <summary>
    /// Overwrites the stack at a list position; a position outside the list changes nothing, and a
    /// put of no units removes the stack. An unknown id or a count a stack of that item cannot hold
    /// is refused with one log line.
    /// </summary>
    public void putCollector(string? itemid, int invid, int num, int numtag) => _stacks.Put(itemid, invid, num, numtag);

    public void PutCollectorSync(ItemCollector? item, int invindex)
    {
        if (item?.Item == null) return;
        CmdPutCollector(item.Item.ItemID, invindex, item.Num, item.NumTag);
    }

    /// <summary>Copies what a stack holds; its hands, position and mode stay.</summary>
    public void CopyCollector(ItemCollector? item, ItemCollector? source)
    {
        if (item == null || source == null) return;
        item.Active = source.Active;
        item.Item = source.Item; // the item index comes with it
        item.Num = source.Num;
        item.NumTag = source.NumTag;
        item.Shortcut = source.Shortcut;
        item.EquipIndex = source.EquipIndex;
    }

    public void SwarpCollector(ItemCollector? item1, ItemCollector? item2)
    {
        UpdateCount++;
        if (item1 == null || item2 == null) return;
        var temp = new ItemCollector();
        CopyCollector(temp, item1);
        CopyCollector(item1, item2);
        CopyCollector(item2, temp);
    }

    public void CopyShortcut(ItemCollector? item, ItemCollector? source)
    {
        if (item == null || source == null) return;
        item.Shortcut = source.Shortcut;
    }

    /// <summary>Exchanges two stacks' shortcuts; with no first stack the second is unbound, with no second nothing changes.</summary>
    public void SwarpShortcut(ItemCollector? item1, ItemCollector? item2)
    {
        UpdateCount++;
        if (item2 == null) return;
        int first = item1?.Shortcut ?? -1;
        if (item1 != null) item1.Shortcut = item2.Shortcut;
        item2.Shortcut = first;
    }

    // ---- starter items ------------------------------------------------------------------------

    /// <summary>Replaces the stacks by the starter items, bound to shortcuts 0, 1, 2… and the first weapon in the hands.</summary>
    public void SetupStarterItem()
    {
        UpdateCount++;
        RemoveAllItem();
        int shortcut = 0;
        for (int i = 0; i < StarterItems.Length; i++)
        {
            var package = StarterItems[i];
            if (package == null || !package.item) continue;
            AddItemByItemData(package.item, package.Num, -1, shortcut);
            shortcut++;
        }
        for (int i = 0; i < Items.Count; i++)
        {
            var stack = Items[i];
            var worn = stack.Item ? stack.Item!.ItemEquip : null;
            if (!worn || !IsWeaponKind(worn!.itemType)) continue;
            if (!worn.AutoEquip && !worn.AutoToggle) return;
            EquipItemByCollector(stack);
            if (Database != null && stack.Item!.ItemFPS)
            {
                EquipPrimaryItem(stack);
                AttachFPSItemViewAndCollector(stack.Item.ItemFPS, stack);
                UpdateCount++;
            }
            return;
        }
    }

    /// <summary>Gives the starter items and shows the new attachments on every copy.</summary>
    public void ApplyStarterItem()
    {
        UpdateCount++;
        IsReady = true;
        SetupStarterItem();
        IsReady = true;
        CmdUpdateOtherInventory(GenStickerTextData(), UpdateCount);
    }

    private static bool IsWeaponKind(EquipType type) =>
        type == EquipType.PrimaryGun || type == EquipType.SecondaryGun || type == EquipType.MeleeWeapon;
}
