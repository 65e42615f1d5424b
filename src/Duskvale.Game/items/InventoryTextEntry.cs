namespace Duskvale.Game.Items;

/// <summary>One entry of an inventory text whose item the database knows.</summary>
public readonly record struct InventoryTextEntry(ItemData Item, int Num, int NumTag, int Shortcut);
