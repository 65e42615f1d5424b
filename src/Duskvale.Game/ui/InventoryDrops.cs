namespace Duskvale.Game.UI;

/// <summary>The two moves of the ground shared by areas, cells and the item menu.</summary>
public static class InventoryDrops
{
    /// <summary>Asks the character to pick up the item a ground stack stands for.</summary>
    public static void PickUp(CharacterInventory? inventory, ItemCollector? ground)
    {
        if (!inventory || !inventory!.character || ground?.Item is not { } lying || !lying) return;
        inventory.character!.Interactive(lying.GameObject);
    }

    /// <summary>Lays a cell's whole stack on the ground.</summary>
    public static void DropWhole(GUIItemCollector cell)
    {
        if (!cell.currentInventory || cell.Item == null) return;
        cell.currentInventory!.DropItemByCollector(cell.Item, cell.Item.Num);
    }
}
