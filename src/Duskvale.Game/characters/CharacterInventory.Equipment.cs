using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Characters;

// Attachment slots, the primary (in-hand) item and the first-person view.
public partial class CharacterInventory
{
    public const string AttachedMessage = "OnAttached";
    public const string EquipChangedMessage = "OnEquipChanged";

    // ---- choosing slots and attaching ---------------------------------------------------------

    public void EquipItemByCollector(ItemCollector? itemCollector)
    {
        if (itemCollector != null && itemCollector.ItemIndex != -1 && itemCollector.Num >= 1) EquipItem(itemCollector);
    }

    /// <summary>Equips the stack at a list position, as a restored record asks for its stack in hand; false when there is none.</summary>
    public bool EquipCollectorAt(int index)
    {
        if (index < 0 || index >= Items.Count) return false;
        EquipItemByCollector(Items[index]);
        return true;
    }

    public void EquipItemByItemIndex(int index)
    {
        if (Database == null) return;
        var stack = _stacks.FindByItemIndex(index);
        if (stack != null) EquipItem(stack);
    }

    /// <summary>
    /// Attaches the stack's worn model to the first empty slot of its kind or, when every one is
    /// taken, to the last one (replacing its occupant). A stack that already hangs in a slot of its
    /// kind stays there.
    /// </summary>
    public void EquipItem(ItemCollector? itemCollector)
    {
        var worn = WornModelOf(itemCollector);
        if (worn == null) return;
        var current = GetStickerByItemCollector(itemCollector);
        ItemSticker? chosen = current != null && current.equipType == worn.itemType ? current : null, last = null;
        for (int i = 0; i < _itemStickers.Length; i++)
        {
            var slot = itemStickers[i];
            if (!slot || slot.equipType != worn.itemType) continue;
            last = slot;
            if (chosen == null && slot.IsEmpty()) chosen = slot;
        }
        chosen ??= last;
        if (chosen == null) return;
        AttachToSlot(itemCollector!, chosen, worn);
        if (worn.AutoToggle) ToggleUseEquipped(itemCollector);
    }

    /// <summary>Attaches to the first slot of the right kind with that tag; false when there is none.</summary>
    public bool EquipItem(ItemCollector? itemCollector, string? tag)
    {
        var worn = WornModelOf(itemCollector);
        if (worn == null) return false;
        for (int i = 0; i < _itemStickers.Length; i++)
        {
            var slot = itemStickers[i];
            if (!slot || slot.Tag != tag || slot.equipType != worn.itemType) continue;
            AttachToSlot(itemCollector!, slot, worn);
            return true;
        }
        return false;
    }

    public bool EquipItemToStickerByCollector(ItemCollector? itemCollector, string? Tag) =>
        itemCollector != null && itemCollector.ItemIndex != -1 && itemCollector.Num >= 1 && EquipItem(itemCollector, Tag);

    public bool EquipItemToStickerByCollector(ItemCollector? itemCollector, ItemSticker? sticker)
    {
        var worn = WornModelOf(itemCollector);
        if (worn == null || !sticker || sticker!.equipType != worn.itemType) return false;
        AttachToSlot(itemCollector!, sticker, worn);
        return true;
    }

    private void AttachToSlot(ItemCollector stack, ItemSticker slot, ItemEquipment worn)
    {
        UpdateCount++;
        // A stack hangs in one slot only: moving it empties the slot it leaves, or that slot would
        // keep a model no stack owns. The hands keep what they hold.
        var previous = GetStickerByItemCollector(stack);
        if (previous != null && previous != slot) previous.ClearModels(detachNow: true);
        clearEquippedIndex(slot.Index);
        stack.EquipIndex = slot.Index;
        AttachSticker(slot, worn);
        slot.itemCollector = stack;
        // The model of the item in the hands stays hidden on the body, whatever the slot showed before.
        if (slot.IsBodySlot) slot.Visible(!stack.InUse);
    }

    /// <summary>Puts a new instance of a worn model on the slot, replacing what it held.</summary>
    public void AttachSticker(ItemSticker? sticker, ItemEquipment? equip)
    {
        if (!sticker || !equip) return;
        // The slot names the model's item itself, so no caller has to put the index back.
        var instance = sticker!.Attach(equip!);
        if (sticker.equipType == EquipType.PrimaryUse) TDEquipment = instance.GetComponent<ItemEquipment>();
        sticker.GameObject.SendMessage(AttachedMessage, instance);
        GameObject.SendMessage(EquipChangedMessage, equip!.UsingType);
        UpdateCount++;
    }

    /// <summary>Exchanges the stacks attached to two slots, then rebuilds the hands.</summary>
    public void SwapEquppedSticker(ItemSticker? sticker1, ItemSticker? sticker2)
    {
        if (!sticker1 || !sticker2) return;
        var a = GetItemCollectorByEquipIndex(sticker1!.Index);
        var b = GetItemCollectorByEquipIndex(sticker2!.Index);
        int first = a?.EquipIndex ?? sticker1.Index;
        var wornA = WornModelOf(a);
        var wornB = WornModelOf(b);
        bool movedA = false, movedB = false;
        if (wornA != null && wornA.itemType == sticker2.equipType)
        {
            a!.EquipIndex = b?.EquipIndex ?? sticker2.Index;
            AttachSticker(sticker2, wornA);
            sticker2.itemCollector = a;
            movedA = true;
        }
        if (wornB != null && wornB.itemType == sticker1.equipType)
        {
            b!.EquipIndex = first;
            AttachSticker(sticker1, wornB);
            sticker1.itemCollector = b;
            movedB = true;
        }
        // A stack moved into an empty slot must not stay drawn in the slot it left.
        if (movedA && !movedB) VacateSlot(sticker1);
        if (movedB && !movedA) VacateSlot(sticker2);
        RemoveEquippedItem(FPSObject);
        ToggleInUseEquipped();
    }

    private void VacateSlot(ItemSticker slot)
    {
        RemoveEquippedItem(slot);
        slot.itemCollector = null;
    }

    /// <summary>Attaches every stack of that item id whose worn model has <c>AutoEquip</c>.</summary>
    public void AutoEquiping(ItemData? itemdata)
    {
        if (!itemdata) return;
        for (int i = 0; i < Items.Count; i++)
        {
            var stack = Items[i];
            if (stack.Item is { } item && item.ItemID == itemdata!.ItemID && item.ItemEquip && item.ItemEquip!.AutoEquip)
                EquipItemByCollector(stack);
        }
    }

    // ---- the primary item and the first-person view --------------------------------------------

    /// <summary>Makes the stack the item in the hands and shows its hand-held view.</summary>
    public void ToggleUseEquipped(ItemCollector? collector)
    {
        if (collector == null) return;
        var template = Database?.GetItem(collector.ItemIndex);
        if (template == null || !template.ItemFPS) return;
        EquipPrimaryItem(collector);
        AttachFPSItemViewAndCollector(template.ItemFPS, collector);
        UpdateCount++;
    }

    /// <summary>Puts the stack's worn model in the hand slot and marks the stack in use.</summary>
    public void EquipPrimaryItem(ItemCollector? itemCollector)
    {
        if (itemCollector == null) return;
        var worn = WornModelOf(itemCollector);
        ItemSticker? hand = null;
        if (worn != null)
            for (int i = 0; i < _itemStickers.Length && hand == null; i++)
                if (itemStickers[i] && itemStickers[i].equipType == EquipType.PrimaryUse) hand = itemStickers[i];
        if (itemCollector.Item && itemCollector.Item!.SavePreviousUse) previousPrimaryItem = itemCollector;
        UpdateCount++;
        clearUsedEquipped();
        itemCollector.InUse = true;
        if (hand != null)
        {
            AttachSticker(hand, worn);
            hand.itemCollector = itemCollector;
        }
        UpdatePrimaryInUse();
    }

    /// <summary>Hides the body model of the stack in the hands and shows every other.</summary>
    public void UpdatePrimaryInUse()
    {
        for (int i = 0; i < _itemStickers.Length; i++)
        {
            var slot = itemStickers[i];
            if (slot && slot.IsBodySlot && slot.itemCollector != null && !slot.IsEmpty()) slot.Visible(!slot.itemCollector.InUse);
        }
    }

    /// <summary>Takes the last primary item that asked to be remembered back into the hands, while it is still held.</summary>
    public void EquipPreviousPrimary()
    {
        var previous = previousPrimaryItem;
        if (previous == null) return;
        if (previous.Num < 1 || !_stacks.Contains(previous))
        {
            previousPrimaryItem = null; // dropped or used up since: nothing to take back
            return;
        }
        ToggleUseEquipped(previous);
    }

    public void ToggleInUseEquipped()
    {
        for (int i = 0; i < Items.Count; i++)
            if (Items[i].InUse) ToggleUseEquipped(Items[i]);
    }

    /// <summary>The camera changed view: rebuild the hands.</summary>
    public void OnViewChanged()
    {
        RemoveEquippedItem(FPSObject);
        ToggleInUseEquipped();
    }

    /// <summary>Shows a hand-held view without a stack (the bare hands).</summary>
    public void AttachFPSItemView(GameObject? item)
    {
        if (!item || !FPSObject) return;
        UpdateCount++;
        ShowHandHeldView(item!);
    }

    /// <summary>Shows the hand-held view of a stack and binds the view to it.</summary>
    public void AttachFPSItemViewAndCollector(GameObject? item, ItemCollector? itemcollector)
    {
        UpdateCount++;
        if (!item || !FPSObject) return;
        var instance = ShowHandHeldView(item!, itemcollector);
        collectorAttachedTemp = itemcollector;
        FPSObject!.itemCollector = itemcollector;
        SaveDataToItemCollector(instance.GetComponent<FPSWeaponEquipment>(), itemcollector);
    }

    private GameObject ShowHandHeldView(GameObject item, ItemCollector? stack = null)
    {
        var slot = FPSObject!;
        var rotation = slot.AttachRotation();
        RemoveEquippedItem(slot);
        var instance = World!.Instantiate(item, slot.Transform.Position, rotation, slot.Transform);
        FPSEquipment = instance.GetComponent<FPSItemEquipment>();
        if (stack != null) collectorAttachedTemp = stack;
        slot.GameObject.SendMessage(AttachedMessage, instance);
        return instance;
    }

    /// <summary>Binds a hand-held weapon to its stack and loads the rounds the stack kept.</summary>
    public void SaveDataToItemCollector(FPSWeaponEquipment? fpsprefab, ItemCollector? item)
    {
        if (!fpsprefab || item == null) return;
        fpsprefab!.SetCollectorSlot(item);
    }

    public bool IsFreeHanded() => FPSObject && FPSObject!.IsEmpty();

    /// <summary>A character with a first-person slot always holds at least its bare hands.</summary>
    public void FreeHandsChecker()
    {
        if (IsFreeHanded()) MeleeMode();
    }

    public void MeleeMode()
    {
        if (DefaultHand) AttachFPSItemView(DefaultHand);
    }

    /// <summary>Clears the first-person view once no stack is in the hands any more.</summary>
    public void IsPrimaryCollectorStillExist()
    {
        for (int i = 0; i < Items.Count; i++)
            if (Items[i].InUse && Items[i].Num > 0) return;
        UpdateCount++;
        if (FPSObject) FPSObject!.ClearModels(detachNow: true);
    }

    /// <summary>Replays an attack on the model in the hand slot (every copy but the owner's).</summary>
    public void EquipmentOnAction(Vector3 direction, byte num, byte spread, byte seed)
    {
        if (TDEquipment) TDEquipment!.Action(direction, num, spread, seed);
    }

    // ---- detaching ----------------------------------------------------------------------------

    public void UnEquipItem(ItemCollector? itemCollector)
    {
        if (itemCollector != null) RemoveEquipItemByCollector(itemCollector);
    }

    /// <summary>Takes the stack off its slot and out of the hands; a stack not attached is left alone.</summary>
    public void RemoveEquipItemByCollector(ItemCollector? item)
    {
        var slot = GetStickerByItemCollector(item);
        if (slot == null) return;
        RemovePrimaryEquip(item);
        UnEquippedItem(slot);
        clearEquippedIndex(slot.Index);
        UpdateCount++;
    }

    /// <summary>Every hand slot showing that stack loses its model.</summary>
    public void RemovePrimaryEquip(ItemCollector? item)
    {
        if (item == null) return;
        for (int i = 0; i < _itemStickers.Length; i++)
        {
            var slot = itemStickers[i];
            if (slot && slot.equipType == EquipType.PrimaryUse && slot.itemCollector == item) slot.ClearModels(detachNow: true);
        }
    }

    /// <summary>Empties a slot, and the hands when they hold the view of the stack that hung there.</summary>
    public void UnEquippedItem(ItemSticker? sticker)
    {
        UpdateCount++;
        if (!sticker) return;
        if (FPSObject && FPSObject!.itemCollector is { } held && held.EquipIndex == sticker!.Index)
            FPSObject.ClearModels(detachNow: true);
        sticker!.ClearModels(detachNow: true);
    }

    /// <summary>Empties a slot; its models go at the end of the frame.</summary>
    public void RemoveSticker(ItemSticker? sticker)
    {
        UpdateCount++;
        if (sticker) sticker!.ClearModels(detachNow: false);
    }

    /// <summary>Empties a slot at once, and every hand-held view with it.</summary>
    public void RemoveEquippedItem(ItemSticker? sticker)
    {
        UpdateCount++;
        if (sticker) sticker!.ClearModels(detachNow: true);
        if (FPSObject) FPSObject!.ClearModels(detachNow: true);
    }

    public void clearEquippedIndex(int slot)
    {
        for (int i = 0; i < Items.Count; i++)
            if (Items[i].EquipIndex == slot) Items[i].EquipIndex = -1;
    }

    public void clearUsedEquipped()
    {
        for (int i = 0; i < Items.Count; i++) Items[i].InUse = false;
    }

    // ---- dropping equipment ------------------------------------------------------------------

    /// <summary>
    /// Makes room for a pickup of a unique item of the same kind: first a unique one carried but not
    /// worn, else the worn one that fills the last slot of that kind. False when nothing had to go.
    /// </summary>
    public bool DropItemBySameEquipType(ItemData? itemdata)
    {
        var kind = itemdata && itemdata!.ItemEquip ? itemdata.ItemEquip!.itemType : EquipType.None;
        if (kind == EquipType.None) return false;
        int slots = 0;
        for (int i = 0; i < _itemStickers.Length; i++)
            if (itemStickers[i] && itemStickers[i].equipType == kind) slots++;
        for (int i = 0; i < Items.Count; i++)
        {
            var stack = Items[i];
            if (!IsUniqueOfKind(stack, kind) || stack.EquipIndex != -1) continue;
            Log?.Info("Drop from inventory" + stack.Item!.ItemName);
            DropItemByCollector(stack, stack.Num);
            return true;
        }
        int count = 0;
        for (int i = 0; i < Items.Count; i++)
        {
            var stack = Items[i];
            if (!IsUniqueOfKind(stack, kind)) continue;
            count++;
            if (count < slots || stack.EquipIndex == -1) continue;
            Log?.Info("Drop from slot" + stack.Item!.ItemName);
            DropItemByCollector(stack, stack.Num);
            return true;
        }
        return false;
    }

    /// <summary>Drops whole whatever stack hangs in that slot; false when it is empty.</summary>
    public bool DropItemBySticker(ItemSticker? sticker)
    {
        if (!sticker) return false;
        for (int i = 0; i < Items.Count; i++)
        {
            var stack = Items[i];
            if (stack.Item == null || stack.EquipIndex != sticker!.Index) continue;
            DropItemByCollector(stack, stack.Num);
            return true;
        }
        return false;
    }

    private static bool IsUniqueOfKind(ItemCollector stack, EquipType kind) =>
        stack.Item is { } item && item.UniqueItem && item.ItemEquip && item.ItemEquip!.itemType == kind;

    // ---- lookups ------------------------------------------------------------------------------

    public ItemSticker? GetItemSticker(EquipType Type, string? tag)
    {
        for (int i = 0; i < _itemStickers.Length; i++)
            if (itemStickers[i] && itemStickers[i].equipType == Type && itemStickers[i].Tag == tag) return itemStickers[i];
        return null;
    }

    public ItemSticker? GetStickerByItemCollector(ItemCollector? collector)
    {
        if (collector == null || collector.EquipIndex < 0 || collector.EquipIndex >= _itemStickers.Length) return null;
        var slot = itemStickers[collector.EquipIndex];
        return slot ? slot : null;
    }

    public ItemCollector? GetItemCollectorByEquipIndex(int index) => Database == null ? null : _stacks.FindByEquipIndex(index);

    public ItemCollector? GetItemCollectorByShortCutIndex(int index) => Database == null ? null : _stacks.FindByShortcut(index);

    public ItemCollector? GetItemCollectorByItemIndex(int index) => _stacks.FindByItemIndex(index);

    public ItemCollector? GetLatestItemCollector() => Items.Count > 0 ? Items[^1] : null;

    /// <summary>List position of the stack whose hand-held view is shown; 0 when it is not listed.</summary>
    public int GetCollectorFPSindex()
    {
        int index = _stacks.IndexOf(collectorAttachedTemp);
        return index < 0 ? 0 : index;
    }

    /// <summary>Binds a shortcut button to one stack only.</summary>
    public void DeleteShortcut(ItemCollector? itemCollector, int shortcut)
    {
        if (Database != null && itemCollector != null) _stacks.BindShortcut(itemCollector, shortcut);
    }

    private static ItemEquipment? WornModelOf(ItemCollector? stack)
    {
        var worn = stack?.Item ? stack!.Item!.ItemEquip : null;
        return worn ? worn : null;
    }
}
