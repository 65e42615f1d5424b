using Duskvale.Engine;

namespace Duskvale.Game.Items;

/// <summary>
/// A recipe: the ingredients one batch uses and what it makes. Copied with its cooker, since a
/// cooker keeps the time of its last batch and whether the ingredients are present in it.
/// </summary>
[DeepCopy]
public sealed class ItemCrafter
{
    public ItemData? ItemResult;

    /// <summary>Units made per batch.</summary>
    public int NumResult = 1;

    public ItemNeeded[] ItemNeeds = Array.Empty<ItemNeeded>();

    /// <summary>Seconds one batch takes.</summary>
    public float CraftTime = 2f;

    /// <summary>Cooking only: when the last batch finished.</summary>
    public float CraftTimeTemp;

    /// <summary>Cooking only: every ingredient was present at the last check.</summary>
    public bool StartBuild;

    /// <summary>Groups recipes in screens; the rules do not read it.</summary>
    public int ItemType;

    /// <summary>
    /// True when, for every ingredient with a template, the inventory's first stack of it holds at
    /// least the units needed. A recipe without ingredients always passes.
    /// </summary>
    public bool HasIngredients(ICraftingInventory inventory)
    {
        for (int i = 0; i < ItemNeeds.Length; i++)
        {
            var need = ItemNeeds[i];
            if (!need?.Item) continue;
            if (inventory.GetItemNum(need!.Item) < need.Num) return false;
        }
        return true;
    }

    /// <summary>
    /// Whether the product still has a place once the ingredients are gone: a merge into a stack of
    /// it, a free stack slot, or a slot that a used-up ingredient stack frees. Without a product
    /// there is nothing to place; a product the inventory's database does not know has none.
    /// </summary>
    public bool ProductFits(ICraftingInventory inventory)
    {
        if (ItemResult == null || !ItemResult) return true;
        if (inventory.Database?.CloneItemData(ItemResult) == null) return false;
        if (inventory.AddItemTest(ItemResult, Math.Max(1, NumResult))) return true;
        int freed = 0;
        for (int i = 0; i < ItemNeeds.Length; i++)
        {
            var need = ItemNeeds[i];
            if (!need?.Item) continue;
            if (inventory.GetItemNum(need!.Item) <= need.Num) freed++;
        }
        return inventory.FreeStackSlots + freed >= 1;
    }

    /// <summary>Removes one batch's ingredients, in order.</summary>
    public void RemoveIngredients(ICraftingInventory inventory)
    {
        for (int i = 0; i < ItemNeeds.Length; i++)
        {
            var need = ItemNeeds[i];
            if (!need?.Item) continue;
            inventory.RemoveItem(need!.Item, need.Num);
        }
    }

    /// <summary>The product's name for log lines; empty without one.</summary>
    public string ResultName => ItemResult ? ItemResult!.ItemName : "";
}
