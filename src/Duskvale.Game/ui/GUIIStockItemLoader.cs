namespace Duskvale.Game.UI;

/// <summary>The list of an open stock box (the second inventory page), beside the player's own.</summary>
public sealed class GUIIStockItemLoader : GUIItemLoader, ISecondInventoryLoader
{
    public DropStockArea? dropArea;

    /// <summary>The player's list beside it: whose inventory sends this box's changes to the server.</summary>
    public GUIPlayerItemLoader? PlayerList;

    public GUIIStockItemLoader() => Type = ItemCellType.Stock;

    public override CharacterInventory? PlayerInventory => PlayerList ? PlayerList!.currentInventory : null;

    public void Load(CharacterInventory inventory, string type) => OpenInventory(inventory, type);

    public void OpenInventory(CharacterInventory? inventory, string type)
    {
        currentInventory = inventory;
        Type = type;
        updateTmp = int.MinValue;
        Rebuild();
    }
}
