using Duskvale.Engine;

namespace Duskvale.Game.UI;

/// <summary>
/// A shop's goods as "Shop" cells: one unit of each item the shop offers. Nothing is ever moved
/// onto them; a secondary click, a shift-click or a drag onto the player's list buys one unit.
/// </summary>
public sealed class GUIItemShopLoader : GUIItemLoader
{
    /// <summary>The player's list beside it, whose inventory the goods go into.</summary>
    public GUIPlayerItemLoader? PlayerList;

    [NotCloned] public ItemShop? Shop;
    [NotCloned] private readonly List<ItemCollector> _goods = new();
    [NotCloned] private ItemShop? _shown;

    public GUIItemShopLoader() => Type = ItemCellType.Shop;

    public override CharacterInventory? PlayerInventory => PlayerList ? PlayerList!.currentInventory : null;

    public void Open(ItemShop? shop)
    {
        Shop = shop;
        _shown = null;
        Rebuild();
    }

    protected override void Update()
    {
        if (Shop != _shown) Rebuild();
    }

    public override void Rebuild()
    {
        _shown = Shop;
        _goods.Clear();
        var player = PlayerInventory;
        if (Shop && player)
            for (int i = 0; i < Shop!.Items.Length; i++)
                if (Shop.Items[i]) _goods.Add(new ItemCollector { Item = Shop.Items[i], Num = 1 });
        if (!player) ClearCells();
        else Rebuild(_goods, player!);
    }

    /// <summary>One unit of the cell's item for the player, when the cell is one of this shop's.</summary>
    public static bool Buy(GUIItemCollector? cell)
    {
        if (!cell || cell!.Type != ItemCellType.Shop || cell.Loader is not GUIItemShopLoader list || !list.Shop || cell.Item?.Item == null) return false;
        var player = list.PlayerInventory;
        if (!player) return false;
        list.Shop!.Buyer ??= player;
        list.Shop.Buy(cell.Item.Item);
        return true;
    }
}
