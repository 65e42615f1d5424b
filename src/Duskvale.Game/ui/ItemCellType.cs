namespace Duskvale.Game.UI;

/// <summary>Where the stacks of a list or cell live; a drop looks at both ends' types to choose what to do.</summary>
public static class ItemCellType
{
    /// <summary>The local player's own inventory.</summary>
    public const string Inventory = "Inventory";

    /// <summary>A stock box's inventory, changed only through the server.</summary>
    public const string Stock = "Stock";

    /// <summary>Items lying near the player.</summary>
    public const string Ground = "Ground";

    /// <summary>A shop's list: shown, never a target of moves.</summary>
    public const string Shop = "Shop";
}
