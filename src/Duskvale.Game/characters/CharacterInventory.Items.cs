using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Characters;

// Adding, removing, counting, dropping and moving stacks.
public partial class CharacterInventory
{
    // Which worn-model flags attach a new stack on entry.
    private enum AttachOnEntry { Never, AutoEquip, AutoEquipOrToggle }

    // ---- adding -------------------------------------------------------------------------------

    public ItemCollector? AddItemByIndex(int index, int num, int numtag)
    {
        UpdateCount++;
        var database = Database;
        if (database == null || num < 1) return null;
        var template = database.GetItem(index);
        if (template == null) return null;
        return AddStack(database, template, num, numtag, -1, limited: true, AttachOnEntry.AutoEquipOrToggle, index);
    }

    public ItemCollector? AddItemByItemData(ItemData? item, int num, int numtag, int shortcut) =>
        AddTemplate(item, num, numtag, shortcut, limited: true, AttachOnEntry.AutoEquip);

    public ItemCollector? AddItemByItemDataNoLimit(ItemData? item, int num, int numtag, int shortcut) =>
        AddTemplate(item, num, numtag, shortcut, limited: false, AttachOnEntry.Never);

    public ItemCollector? AddItemByCollector(ItemCollector? item) =>
        item == null ? Counted() : AddTemplate(item.Item, item.Num, item.NumTag, item.Shortcut, limited: true, AttachOnEntry.AutoEquipOrToggle);

    public ItemCollector? AddItemByCollector(ItemCollector? item, int num, int shortcut) =>
        item == null ? Counted() : AddTemplate(item.Item, num, item.NumTag, shortcut, limited: true, AttachOnEntry.AutoEquipOrToggle);

    public ItemCollector? AddItemByCollector(ItemCollector? item, int num) =>
        item == null ? Counted() : AddTemplate(item.Item, num, item.NumTag, item.Shortcut, limited: true, AttachOnEntry.AutoEquipOrToggle);

    /// <summary>Would an add of <paramref name="num"/> units of that item succeed.</summary>
    public bool AddItemTest(ItemData? itemdata, int num)
    {
        var database = Database;
        if (database == null || !itemdata || num < 1) return false;
        var template = database.CloneItemData(itemdata);
        if (template == null) return false;
        if (template.Stack && ItemStacks.FindById(Items, template.ItemID) != null) return true;
        return !(Limited && CountStacks() >= LimitedSlot);
    }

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

    private ItemCollector? Counted()
    {
        UpdateCount++;
        return null;
    }

    private ItemCollector? AddTemplate(ItemData? item, int num, int numtag, int shortcut, bool limited, AttachOnEntry attach)
    {
        UpdateCount++;
        var database = Database;
        if (database == null || !item || num < 1) return null;
        var template = database.CloneItemData(item);
        if (template == null) return null;
        return AddStack(database, template, num, numtag, shortcut, limited, attach, -1);
    }

    // Steps 3 to 7 of every add: merge, limit, new stack, attach. A byIndex of -1 merges by id.
    private ItemCollector? AddStack(ItemManager database, ItemData template, int num, int numtag, int shortcut, bool limited, AttachOnEntry attach, int byIndex)
    {
        var existing = byIndex >= 0 ? FindByItemIndex(byIndex) : ItemStacks.FindById(Items, template.ItemID);
        if (existing != null && template.Stack)
        {
            existing.Num = (int)Math.Min((long)existing.Num + num, int.MaxValue);
            return existing;
        }
        if (limited && Limited && CountStacks() >= LimitedSlot) return null;
        var stack = new ItemCollector
        {
            Item = template,
            ItemIndex = byIndex >= 0 ? byIndex : database.GetIndexByID(template.ItemID),
            NumTag = numtag,
            Shortcut = shortcut,
            EquipIndex = -1,
            Num = template.Stack ? num : 1,
        };
        Items.Add(stack);
        var worn = template.ItemEquip;
        if (worn && (attach == AttachOnEntry.AutoEquip && worn!.AutoEquip ||
                     attach == AttachOnEntry.AutoEquipOrToggle && (worn!.AutoEquip || worn.AutoToggle)))
            EquipItemByCollector(stack);
        return stack;
    }

    /// <summary>New stacks the inventory still takes; <see cref="int.MaxValue"/> when it is not limited.</summary>
    public int FreeStackSlots => Limited ? Math.Max(0, LimitedSlot - CountStacks()) : int.MaxValue;

    private int CountStacks()
    {
        int count = 0;
        for (int i = 0; i < Items.Count; i++)
            if (Items[i].Item != null) count++;
        return count;
    }

    private ItemCollector? FindByItemIndex(int index)
    {
        for (int i = 0; i < Items.Count; i++)
            if (Items[i].ItemIndex == index) return Items[i];
        return null;
    }

    // ---- removing -----------------------------------------------------------------------------

    /// <summary>Removes units from the first stack of that item id.</summary>
    public bool RemoveItem(ItemData? itemdata, int num)
    {
        UpdateCount++;
        if (Database == null || num < 1 || !itemdata) return false;
        return TakeUnits(ItemStacks.FindById(Items, itemdata!.ItemID), num, logEmpty: true);
    }

    public bool RemoveItemByCollector(ItemCollector? itemcollector, int num)
    {
        UpdateCount++;
        if (Database == null || num < 1 || itemcollector == null) return false;
        return TakeUnits(Items.Contains(itemcollector) ? itemcollector : null, num, logEmpty: true);
    }

    /// <summary>Removes units from the first stack of that database index.</summary>
    public bool RemoveItemByIndex(int index, int num)
    {
        UpdateCount++;
        var database = Database;
        if (database == null || num < 1 || database.GetItem(index) == null) return false;
        return TakeUnits(FindByItemIndex(index), num, logEmpty: false);
    }

    /// <summary>Removes units from the stack at that list position.</summary>
    public bool RemoveItemByCollectorIndex(int index, int num)
    {
        UpdateCount++;
        if (Database == null || num < 1) return false;
        return TakeUnits(index >= 0 && index < Items.Count ? Items[index] : null, num, logEmpty: true);
    }

    private bool TakeUnits(ItemCollector? stack, int num, bool logEmpty)
    {
        if (stack == null) return false;
        if (stack.Num < 1)
        {
            if (logEmpty) Log?.Info((stack.Item ? stack.Item!.ItemName : "") + " Is no more");
            return false;
        }
        stack.Num = stack.Num < num ? 0 : stack.Num - num;
        LeaveIfEmpty(stack);
        return true;
    }

    // A stack below one unit leaves the list (and its slot) in the same operation.
    private void LeaveIfEmpty(ItemCollector stack)
    {
        if (stack.Num >= 1) return;
        RemoveEquipItemByCollector(stack);
        Items.Remove(stack);
    }

    /// <summary>Empties the inventory, detaching every stack.</summary>
    public void RemoveAllItem()
    {
        UpdateCount++;
        if (Database != null)
            for (int i = 0; i < Items.Count; i++)
            {
                Items[i].Num = 0;
                RemoveEquipItemByCollector(Items[i]);
            }
        Items.Clear();
    }

    /// <summary>Removes units from the trade partner's stack at the same list position, on the server.</summary>
    public void RemoveItemByCollectorSync(ItemCollector? itemcollector, int num)
    {
        int position = PeerTrade && itemcollector != null ? PeerTrade!.Items.IndexOf(itemcollector) : -1;
        CmdRemoveItemSync(position, num);
    }

    // ---- counting -----------------------------------------------------------------------------

    /// <summary>Units in the first stack of that item id (not a sum over stacks).</summary>
    public int GetItemNum(ItemData? itemdata) =>
        itemdata && ItemStacks.FindById(Items, itemdata!.ItemID) is { } stack ? stack.Num : 0;

    public int GetItemNumByIndex(int index)
    {
        if (Database?.GetItem(index) == null) return 0;
        return FindByItemIndex(index)?.Num ?? 0;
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
        var here = Transform.Position;
        var items = World?.Registry.LiveItems;
        if (items == null) return Array.Empty<ItemCollector>();
        foreach (var item in items)
        {
            if (item.GameObject.Tag != ItemTemplates.ItemTag) continue;
            if (Vector3.Distance(item.Transform.Position, here) > radius) continue;
            around.Add(new ItemCollector { Item = item, ItemIndex = item.ItemIndex, Num = item.Quantity, NumTag = item.NumTag });
        }
        return around.ToArray();
    }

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
    /// Overwrites the stack at a list position; a position outside the list changes nothing. A put of
    /// no units removes the stack, as any stack that falls below one unit leaves the list.
    /// </summary>
    public void putCollector(string? itemid, int invid, int num, int numtag)
    {
        UpdateCount++;
        if (invid < 0 || invid >= Items.Count) return;
        var stack = Items[invid];
        var database = Database;
        // The index must follow the item, or by-index merges and removals find the old item here.
        int index = database?.GetIndexByID(itemid ?? "") ?? -1;
        stack.Item = database?.GetItem(index);
        stack.ItemIndex = stack.Item ? index : -1;
        stack.Num = num;
        stack.NumTag = numtag;
        stack.Shortcut = -1;
        LeaveIfEmpty(stack);
    }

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
        item.ItemIndex = source.ItemIndex;
        item.Item = source.Item;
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
