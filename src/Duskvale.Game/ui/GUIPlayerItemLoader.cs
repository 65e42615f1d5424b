namespace Duskvale.Game.UI;

/// <summary>The local player's own list: follows the playing character's inventory every frame.</summary>
public sealed class GUIPlayerItemLoader : GUIItemLoader
{
    public DropStockArea? dropArea;

    public GUIPlayerItemLoader() => Type = ItemCellType.Inventory;

    public override CharacterInventory? PlayerInventory => currentInventory;

    protected override void Update()
    {
        var played = World!.Registry.Get<PlayerHUDCanvas>()?.PlayingCharacter;
        if (played && played!.GetComponent<CharacterInventory>() is { } inventory) currentInventory = inventory;
        base.Update();
    }
}
