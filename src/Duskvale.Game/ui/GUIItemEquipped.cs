using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.UI;

/// <summary>
/// One equipment slot of the character: shows the stack attached to its slot, and takes drops
/// (a cell to equip there, another slot to swap with, an item from the ground to pick up into it).
/// </summary>
public sealed class GUIItemEquipped : Component, IDropHandler, IDropTarget
{
    public new string Tag = "";
    public EquipType Type = EquipType.None;
    public GUIItemCollector? guiItem;

    [NotCloned] public ItemCollector? CurrentItemCollector;
    [NotCloned] public ItemSticker? CurrentSticker;
    [NotCloned] public CharacterInventory? Inventory;

    /// <summary>Binds to the character's slot of this kind and tag.</summary>
    public void Bind(CharacterInventory? inventory)
    {
        Inventory = inventory;
        CurrentSticker = inventory ? inventory!.GetItemSticker(Type, Tag) : null;
        // The face shows what the slot holds from the first frame, an empty slot too.
        Clear();
        Show();
    }

    public void Clear()
    {
        CurrentItemCollector = null;
        if (guiItem) guiItem!.Show(null, Inventory, ItemCellType.Inventory, -1);
    }

    protected override void Update() => Show();

    private void Show()
    {
        var stack = Inventory && CurrentSticker ? Inventory!.GetItemCollectorByEquipIndex(CurrentSticker!.Index) : null;
        if (stack == CurrentItemCollector && (guiItem == null || guiItem.Item == stack)) return;
        CurrentItemCollector = stack;
        if (guiItem) guiItem!.Show(stack, Inventory, ItemCellType.Inventory, -1);
    }

    /// <summary>Another slot, or an item of this slot's kind from the player's list or the ground.</summary>
    public bool Accepts(in Dragged dragged)
    {
        if (!Inventory || !CurrentSticker) return false;
        if (dragged.Slot) return dragged.Slot != this && dragged.Slot!.CurrentSticker;
        bool fits = dragged.Stack?.Item?.ItemEquip is { } worn && worn && worn.itemType == CurrentSticker!.equipType;
        if (dragged.IsCellOf(ItemCellType.Inventory)) return fits && dragged.Cell!.currentInventory == Inventory;
        return fits && dragged.IsCellOf(ItemCellType.Ground);
    }

    public void OnDrop(PointerEventData data)
    {
        var inventory = Inventory;
        if (!inventory || !CurrentSticker) return;
        var dragged = Dragged.From(data);
        if (dragged.Slot)
        {
            if (dragged.Slot != this && dragged.Slot!.CurrentSticker) inventory!.SwapEquppedSticker(dragged.Slot.CurrentSticker, CurrentSticker);
        }
        else if (dragged.IsCellOf(ItemCellType.Inventory) && dragged.Cell!.currentInventory == inventory)
        {
            if (inventory!.EquipItemToStickerByCollector(dragged.Stack, CurrentSticker)) inventory.ToggleUseEquipped(dragged.Stack);
        }
        else if (dragged.IsCellOf(ItemCellType.Ground) && dragged.Stack?.Item is { } lying && inventory!.character)
        {
            // The pickup comes back later from the server; the inventory puts it into this slot then.
            inventory.stickerTarget = CurrentSticker;
            inventory.character!.Interactive(lying.GameObject);
        }
    }
}
