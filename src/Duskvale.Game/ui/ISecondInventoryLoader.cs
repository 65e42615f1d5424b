namespace Duskvale.Game.UI;

/// <summary>The list of the second inventory page: a stock box's or a trader's items beside the player's.</summary>
public interface ISecondInventoryLoader
{
    void Load(CharacterInventory inventory, string type);
}
