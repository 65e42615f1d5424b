using Duskvale.Engine;

namespace Duskvale.Game.UI;

/// <summary>The trader page: the player's stacks beside a trader's box, or beside a shop's goods.</summary>
public sealed class NPCDialogManager : Component
{
    public const string TraderPage = "InventoryStock";

    public GUIPlayerItemLoader? PlayerItemLoader;
    public GUIIStockItemLoader? SecondItemLoader;
    public GUIItemShopLoader? ShopItemLoader;
    public PlayerHUDCanvas? HUD;

    /// <summary>Shows the box's stacks beside the player's and opens the trader page.</summary>
    public void OpenStock(ItemStocker? box)
    {
        if (!box || box!.inventory is not CharacterInventory stock || !HUD) return;
        if (SecondItemLoader)
        {
            SecondItemLoader!.GameObject.SetActive(true);
            SecondItemLoader.OpenInventory(stock, ItemCellType.Stock);
        }
        if (ShopItemLoader) ShopItemLoader!.GameObject.SetActive(false);
        HUD!.OpenPanelByName(TraderPage);
    }

    /// <summary>Shows a shop's goods beside the player's stacks and opens the trader page.</summary>
    public void OpenShop(ItemShop? shop)
    {
        if (!shop || !HUD) return;
        if (SecondItemLoader) SecondItemLoader!.GameObject.SetActive(false);
        if (ShopItemLoader)
        {
            ShopItemLoader!.GameObject.SetActive(true);
            ShopItemLoader.Open(shop);
        }
        HUD!.OpenPanelByName(TraderPage);
    }

    public void CloseStock()
    {
        if (HUD) HUD!.ClosePanelByName(TraderPage);
    }
}
