using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Items;

/// <summary>
/// A heat source with an inventory of its own (a camp fire, a cooking pot). Once a second the server
/// checks which of its recipes have every ingredient in it, and cooks each of those whose time has
/// passed since its last batch. Players see the result through the inventory's own replication.
/// </summary>
public class ItemCooker : NetBehaviour
{
    [NotCloned] public ICraftingInventory? inventory;

    /// <summary>The recipes this cooker cooks, each with its own time of the last batch.</summary>
    public ItemCrafter[] ItemMixes = Array.Empty<ItemCrafter>();

    public float UpdateInterval = 1f;

    /// <summary>When the mixes were last checked.</summary>
    [NotCloned] public float timeTmp;

    protected override void Start() => inventory = GetComponent<ICraftingInventory>();

    protected override void Update()
    {
        if (!IsServer || !ItemCrafterManager.IsPresent(inventory)) return;
        float now = World!.Clock.TimeSinceStart;
        if (now - timeTmp <= UpdateInterval) return;
        for (int i = 0; i < ItemMixes.Length; i++) ItemMixes[i].StartBuild = HasAll(ItemMixes[i]);
        timeTmp = now;
        for (int i = 0; i < ItemMixes.Length; i++)
        {
            var mix = ItemMixes[i];
            if (!mix.StartBuild || mix.CraftTimeTemp + mix.CraftTime > now) continue;
            // An earlier batch of this check may have used what this one needs.
            if (!HasAll(mix)) continue;
            if (mix.ItemResult) inventory!.AddItemByItemDataNoLimit(mix.ItemResult, mix.NumResult, -1, -1);
            mix.RemoveIngredients(inventory!);
            mix.CraftTimeTemp = now;
        }
    }

    // Every ingredient with a template in the needed number, in some stack of the cooker.
    private bool HasAll(ItemCrafter mix)
    {
        for (int i = 0; i < mix.ItemNeeds.Length; i++)
        {
            var need = mix.ItemNeeds[i];
            if (!need?.Item) continue;
            if (!inventory!.CheckItem(need!.Item, need.Num)) return false;
        }
        return true;
    }
}
