namespace Duskvale.Game.Items;

/// <summary>The in-game screen's second inventory panel, as a stock box opens and closes it for the local player.</summary>
public interface IStockScreen
{
    /// <summary>Shows <paramref name="inventory"/> in the second panel; <paramref name="type"/> says where its stacks live ("Stock").</summary>
    void OpenSecondInventory(ITradeInventory inventory, string type);

    void CloseSecondInventory();
}
