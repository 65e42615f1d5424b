using System.Globalization;
using Duskvale.Engine;

namespace Duskvale.Game.Items;

/// <summary>
/// The recipes offered to players and the one batch crafted at a time on this device. Crafting runs
/// on the local player's device against its own inventory, which is the authority for its stacks:
/// the batch waits the recipe's time while the ingredients stay present, then takes them and gives
/// the product in the same frame, or, when the product would find no room, takes nothing.
/// </summary>
public sealed class ItemCrafterManager : Component, IRegisteredManager
{
    public const string StopText = "stop crafting";
    public const string CompleteText = "craft complete";

    /// <summary>What follows the remaining seconds on the crafting screen's progress bar.</summary>
    public const string SecondsSuffix = " SEC.";

    public ItemCrafter[] ItemCraftList = Array.Empty<ItemCrafter>();

    /// <summary>The recipe chosen or being crafted.</summary>
    [NotCloned] public ItemCrafter? ItemSelected;

    /// <summary>The inventory being crafted from.</summary>
    [NotCloned] public ICraftingInventory? characterInventory;

    /// <summary>A batch is in progress.</summary>
    [NotCloned] public bool crafting;

    /// <summary>When the batch started.</summary>
    [NotCloned] public float timeTemp;

    /// <summary>Seconds left in the batch.</summary>
    [NotCloned] public float CraftingDuration;

    /// <summary>Share of the batch left: 1 at the start, falling to 0.</summary>
    [NotCloned] public float CraftingDurationNormalize;

    private float Now => World?.Clock.TimeSinceStart ?? 0f;

    void IRegisteredManager.Register(KorvoRegistry registry) => registry.ItemCraftManager ??= this;

    public void CraftSelected(ItemCrafter? item) => ItemSelected = item;

    /// <summary>Would the recipe start now: the screen shows its craft button while this holds.</summary>
    public bool CheckNeeds(ItemCrafter? crafter, ICraftingInventory? inventory) =>
        crafter != null && IsPresent(inventory) && crafter.HasIngredients(inventory!);

    /// <summary>
    /// Starts a batch of the selected recipe from <paramref name="inventory"/>. Only the recipes this
    /// manager offers are crafted by hand: a cooking recipe needs the heat of a cooker.
    /// </summary>
    public bool Craft(ICraftingInventory? inventory)
    {
        var recipe = ItemSelected;
        if (recipe == null || !IsPresent(inventory)) return false;
        if (Array.IndexOf(ItemCraftList, recipe) < 0)
        {
            World?.Log.Warning($"Crafting of \"{recipe.ResultName}\" refused: not a recipe this crafting offers");
            return false;
        }
        characterInventory = inventory;
        if (!recipe.HasIngredients(inventory!)) return false;
        crafting = true;
        timeTemp = Now;
        CraftingDuration = recipe.CraftTime;
        CraftingDurationNormalize = recipe.CraftTime > 0f ? 1f : 0f;
        return true;
    }

    public void CancelCraft()
    {
        CraftingDurationNormalize = 0f;
        crafting = false;
        ItemSelected = null;
    }

    protected override void Update()
    {
        var recipe = ItemSelected;
        var inventory = characterInventory;
        if (!crafting || recipe == null || !IsPresent(inventory)) return;
        float now = Now;
        CraftingDuration = timeTemp + recipe.CraftTime - now;
        CraftingDurationNormalize = recipe.CraftTime > 0f ? CraftingDuration * (1f / recipe.CraftTime) : 0f;
        if (!recipe.HasIngredients(inventory!))
        {
            // The batch is abandoned before anything was taken.
            World?.Log.Info(StopText);
            CancelCraft();
            return;
        }
        if (timeTemp + recipe.CraftTime <= now) CraftComplete();
    }

    /// <summary>
    /// Takes the selected recipe's ingredients and gives its product, as one change. It checks first
    /// that the ingredients are all there and that the product will find room, and takes nothing
    /// when either fails: units are never removed for a product the inventory cannot hold.
    /// </summary>
    public void CraftComplete()
    {
        var recipe = ItemSelected;
        var inventory = characterInventory;
        if (recipe != null && IsPresent(inventory))
        {
            if (!recipe.HasIngredients(inventory!))
            {
                World?.Log.Info(StopText);
                CancelCraft();
                return;
            }
            if (!recipe.ProductFits(inventory!))
            {
                World?.Log.Warning($"Crafting of \"{recipe.ResultName}\" stopped: no room for it; the ingredients stay");
                CancelCraft();
                return;
            }
            recipe.RemoveIngredients(inventory!);
            if (recipe.ItemResult) inventory!.AddItemByItemData(recipe.ItemResult, recipe.NumResult, -1, -1);
        }
        World?.Log.Info(CompleteText);
        CancelCraft();
    }

    /// <summary>The progress bar's text: the whole seconds left, rounded up, and " SEC.".</summary>
    public string CraftingDurationText() =>
        ((int)MathF.Ceiling(MathF.Max(0f, CraftingDuration))).ToString(CultureInfo.InvariantCulture) + SecondsSuffix;

    // An inventory whose object has been destroyed is no inventory.
    internal static bool IsPresent(ICraftingInventory? inventory) =>
        inventory != null && (inventory is not EngineObject o || o);
}
