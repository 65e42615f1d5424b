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

    private static void Put(CharacterInventory player, CharacterInventory into, ItemCollector stack, int position)
    {
        if (into == player) player.PutCollector(stack, position);
        else if (player.PeerTrade == into) player.PutCollectorSync(stack, position);
    }
}
