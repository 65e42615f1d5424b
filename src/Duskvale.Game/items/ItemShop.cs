using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.Items;

/// <summary>A simple on-screen shop: a row per item with its icon, its name and a "Buy" button that gives the local player one unit, free.</summary>
public class ItemShop : Component
{
    public ItemData[] Items = Array.Empty<ItemData>();

    /// <summary>Where the local player's purchases go; the session's player manager sets it, none buys nothing.</summary>
    [NotCloned] public ICraftingInventory? Buyer;

    private const float RowHeight = 40f, Left = 20f, Top = 20f;

    protected override void OnGUI()
    {
        for (int i = 0; i < Items.Length; i++)
        {
            var item = Items[i];
            if (!item) continue;
            float y = Top + i * RowHeight;
            if (item.ImageSprite != null) Gui.DrawTexture(new Rect(Left, y, 32f, 32f), item.ImageSprite);
            Gui.Label(new Rect(Left + 40f, y, 200f, 32f), item.ItemName);
            if (Gui.Button(new Rect(Left + 250f, y, 80f, 32f), "Buy")) Buy(item);
        }
    }

    /// <summary>One unit of the item for the local player's character; the price is not asked.</summary>
    public void Buy(ItemData? item)
    {
        if (!item || Buyer == null) return;
        Buyer.AddItemByItemData(item, 1, -1, -1);
    }
}
