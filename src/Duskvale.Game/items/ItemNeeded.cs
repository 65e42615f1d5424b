namespace Duskvale.Game.Items;

/// <summary>One ingredient of a recipe: units of an item template. An entry without a template is ignored everywhere.</summary>
public sealed class ItemNeeded
{
    public ItemData? Item;

    /// <summary>Units needed.</summary>
    public int Num;
}
