using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.UI;

/// <summary>
/// An area that takes drops: the player's list ("Inventory") unequips a slot's stack, picks up a
/// ground item or buys a shop's; the world around ("Ground") drops what is dragged there.
/// </summary>
public sealed class DropItemArea : Component, IDropHandler
{
    public GUIItemLoader? loader;
    public string Type = ItemCellType.Inventory;

    public void OnDrop(PointerEventData data)
    {
        var player = loader ? loader!.PlayerInventory : null;
        var dragged = Dragged.From(data);
        if (dragged.Slot)
        {
            var slot = dragged.Slot!;
            var inventory = slot.Inventory;
            if (!inventory || slot.CurrentItemCollector == null) return;
            if (Type == ItemCellType.Inventory) inventory!.UnEquipItem(slot.CurrentItemCollector);
            else if (Type == ItemCellType.Ground) inventory!.DropItemByCollector(slot.CurrentItemCollector, slot.CurrentItemCollector.Num);
        }
        else if (Type == ItemCellType.Inventory && dragged.IsCellOf(ItemCellType.Ground)) InventoryDrops.PickUp(player, dragged.Stack);
        else if (Type == ItemCellType.Inventory && dragged.IsCellOf(ItemCellType.Shop)) GUIItemShopLoader.Buy(dragged.Cell);
        else if (Type == ItemCellType.Ground && dragged.IsCellOf(ItemCellType.Inventory)) InventoryDrops.DropWhole(dragged.Cell!);
    }
}
