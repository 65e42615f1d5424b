namespace Duskvale.Game.UI;

/// <summary>
/// Moves between two cells, each stack taking the other's place. The player's own inventory changes
/// at once; a box changes only through the server, by the player's inventory on its trade partner.
/// </summary>
public static class ItemMoves
{
    public static void Swap(GUIItemCollector source, GUIItemCollector target, CharacterInventory? player)
    {
        var from = source.currentInventory;
        var to = target.currentInventory;
        if (!from || !to || !player || source.Item == null || target.Item == null) return;
        if (target.Type == ItemCellType.Shop || source.Type == ItemCellType.Shop) return;
        if (from == to && from == player)
        {
            player!.SwarpCollector(source.Item, target.Item);
            return;
        }
        // Taken first: the first put overwrites the target stack.
        var targetCopy = new ItemCollector();
        player!.CopyCollector(targetCopy, target.Item);
        Put(player, to!, source.Item, target.InventoryPosition);
        Put(player, from!, targetCopy, source.InventoryPosition);
    }

    /// <summary>
    /// A shift-click: the cell's whole stack goes to the list beside it, through that list's trade
    /// area as if its full count had been typed in the trade dialogue. A ground cell is picked up, a
    /// shop's bought.
    /// </summary>
    public static bool MoveWhole(GUIItemCollector cell)
    {
        if (!cell.HasUnits || !cell.Loader) return false;
        if (cell.Type == ItemCellType.Ground)
        {
            InventoryDrops.PickUp(cell.Loader!.PlayerInventory, cell.Item);
            return true;
        }
        if (cell.Type == ItemCellType.Shop) return GUIItemShopLoader.Buy(cell);
        var other = cell.Loader!.Other;
        if (!other || !other!.IsActiveAndEnabled || !other.currentInventory || other.Type is ItemCellType.Ground or ItemCellType.Shop) return false;
        var area = other.GetComponent<DropStockArea>();
        if (!area) return false;
        area!.itemDrop = cell;
        area.Trade(cell.Item!.Num);
        return true;
    }

    private static void Put(CharacterInventory player, CharacterInventory into, ItemCollector stack, int position)
    {
        if (into == player) player.PutCollector(stack, position);
        else if (player.PeerTrade == into) player.PutCollectorSync(stack, position);
    }
}
