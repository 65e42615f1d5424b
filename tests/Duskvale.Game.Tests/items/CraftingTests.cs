/*
 * Runs hand-crafting batches in a CraftWorld and compares stack counts, the progress value and log
 * lines before and after. The usual path is to add ingredients, select a recipe, call Craft,
 * advance simulated time and read the counts back as a tuple. The Plank recipe behind many cases
 * turns 3 wood and 1 nails into 2 planks in 2 seconds. Ingredients leave the inventory only on
 * completion, so a batch that stops early must leave the counts untouched.
 */
using Duskvale.Engine;
using static Duskvale.Game.Tests.CraftWorld;
using static Duskvale.Game.Tests.InventoryWorld;

namespace Duskvale.Game.Tests;

/// <summary>Crafting by hand from the player's own inventory.</summary>
public class CraftingTests
{
    /// <summary>
    /// Matches part of a message, so a fragment such as "no room" is enough; a count of 1 also
    /// proves that it was logged once only.
    /// </summary>
    private static int Lines(CraftWorld w, string text) => w.Log.Lines.Count(l => l.Message.Contains(text));

    /// <summary>
    /// CraftSelected must come first, because Craft works on the selected recipe and returns
    /// whether a batch began.
    /// </summary>
    private static bool Start(CraftWorld w, string product)
    {
        w.Crafting.CraftSelected(w.Recipe(product));
        return w.Crafting.Craft(w.Inventory);
    }

    [Fact]
    public void Exactly_enough_ingredients_make_the_product_when_the_time_is_up()
    {
        var w = new CraftWorld();
        w.Add(Wood, 3);
        w.Add(Nails, 1);
        Assert.True(w.Crafting.CheckNeeds(w.Recipe("Plank"), w.Inventory));

        Assert.True(Start(w, "Plank"));
        // The value is the share of time left, not the share done: 1 at the start, about 0.5 after
        // 1 of the 2 seconds, and 0 once stopped.
        Assert.Equal(1f, w.Crafting.CraftingDurationNormalize);
        Assert.Equal("2" + ItemCrafterManager.SecondsSuffix, w.Crafting.CraftingDurationText());
        w.RunSeconds(1f);
        Assert.InRange(w.Crafting.CraftingDurationNormalize, 0.48f, 0.52f);
        Assert.Equal((3, 1, 0), (w.Num(Wood), w.Num(Nails), w.Num(Plank))); // nothing taken while the batch runs

        w.RunSeconds(1.1f);
        Assert.False(w.Crafting.crafting);
        Assert.Null(w.Crafting.ItemSelected);
        Assert.Equal((0, 0, 2), (w.Num(Wood), w.Num(Nails), w.Num(Plank)));
        Assert.Single(w.Inventory.Items); // the used-up stacks left the list
        Assert.Equal(1, Lines(w, ItemCrafterManager.CompleteText));
    }

    [Fact]
    public void One_ingredient_short_starts_nothing()
    {
        var w = new CraftWorld();
        w.Add(Wood, 2);
        w.Add(Nails, 1);
        // Read after the two adds, so an equal count at the end shows that the refused start
        // changed nothing in the inventory.
        int count = w.Inventory.UpdateCount;
        Assert.False(w.Crafting.CheckNeeds(w.Recipe("Plank"), w.Inventory));
        Assert.False(Start(w, "Plank"));
        Assert.False(w.Crafting.crafting);
        w.RunSeconds(3f);
        Assert.Equal((2, 1, 0), (w.Num(Wood), w.Num(Nails), w.Num(Plank)));
        Assert.Equal(count, w.Inventory.UpdateCount);
    }

    [Fact]
    public void An_ingredient_dropped_during_the_batch_stops_it_and_takes_nothing()
    {
        var w = new CraftWorld();
        w.Add(Wood, 3);
        w.Add(Nails, 1);
        Assert.True(Start(w, "Plank"));
        w.RunSeconds(0.5f);
        w.Inventory.RemoveItem(w[Wood], 1);
        w.Step();
        Assert.False(w.Crafting.crafting);
        Assert.Equal(0f, w.Crafting.CraftingDurationNormalize);
        Assert.Equal(1, Lines(w, ItemCrafterManager.StopText));
        // Giving the wood back does not revive the batch: 3 more seconds, longer than the whole
        // recipe, still yield no planks.
        w.Inventory.AddItemByItemData(w[Wood], 1, -1, -1);
        w.RunSeconds(3f);
        Assert.Equal((3, 1, 0), (w.Num(Wood), w.Num(Nails), w.Num(Plank)));
    }

    [Fact]
    public void A_full_inventory_keeps_the_ingredients_when_the_product_has_no_room()
    {
        var w = new CraftWorld();
        w.Inventory.Limited = true;
        w.Inventory.LimitedSlot = 3;
        w.Add(Wood, 5); // more than a batch: no stack is used up, so no slot comes free
        w.Add(Nails, 2);
        w.Add(Ammo, 1);
        Assert.True(Start(w, "Plank"));
        w.RunSeconds(2.2f);

        Assert.False(w.Crafting.crafting);
        // The batch runs its full time, but the exchange is all or nothing: the counts stay 5 and
        // 2 instead of dropping to 2 and 1.
        Assert.Equal((5, 2, 0), (w.Num(Wood), w.Num(Nails), w.Num(Plank)));
        Assert.Equal(1, Lines(w, "no room"));
        Assert.Equal(0, Lines(w, ItemCrafterManager.CompleteText));
    }

    public static TheoryData<int, int, int, int> FullButRoom => new()
    {
        // wood, nails, planks held before, planks after: a used-up stack frees its slot, or the product merges
        { 3, 2, 0, 2 },
        { 5, 1, 0, 2 },
        { 5, 2, 4, 6 },
    };

    [Theory]
    [MemberData(nameof(FullButRoom))]
    public void A_full_inventory_still_crafts_when_the_product_finds_a_place(int wood, int nails, int planks, int expected)
    {
        var w = new CraftWorld();
        w.Inventory.Limited = true;
        w.Inventory.LimitedSlot = 3;
        w.Add(Wood, wood);
        w.Add(Nails, nails);
        // Ammo takes the third slot when no planks are held, so the inventory starts full in each
        // row. Row one uses up the 3 wood and row two the 1 nails; row three frees nothing, but 2
        // planks join the 4 held.
        if (planks > 0) w.Add(Plank, planks);
        else w.Add(Ammo, 1);
        Assert.True(Start(w, "Plank"));
        w.RunSeconds(2.2f);
        Assert.Equal((wood - 3, nails - 1, expected), (w.Num(Wood), w.Num(Nails), w.Num(Plank)));
        Assert.Equal(0, Lines(w, "no room"));
    }

    [Fact]
    public void Completing_by_hand_without_the_ingredients_gives_nothing()
    {
        var w = new CraftWorld();
        w.Add(Wood, 3);
        w.Add(Nails, 1);
        Assert.True(Start(w, "Plank"));
        w.Inventory.RemoveItem(w[Nails], 1);
        // No step runs between the removal and this call, so CraftComplete itself has to notice
        // the missing nails.
        w.Crafting.CraftComplete();
        Assert.Equal((3, 0, 0), (w.Num(Wood), w.Num(Nails), w.Num(Plank)));
        Assert.False(w.Crafting.crafting);
    }

    [Fact]
    public void Cancelling_stops_the_batch()
    {
        var w = new CraftWorld();
        w.Add(Cloth, 2);
        Assert.True(Start(w, "Helmet"));
        w.Crafting.CancelCraft();
        w.RunSeconds(2f);
        Assert.Equal((2, 0), (w.Num(Cloth), w.Num(Helmet)));
    }

    [Fact]
    public void Recipes_without_ingredients_or_without_a_product()
    {
        var w = new CraftWorld();
        // One recipe leaves ItemNeeds unset and must yield 3 planks from nothing; the other leaves
        // ItemResult unset and must still take its 2 wood.
        var free = new ItemCrafter { ItemResult = w[Plank], NumResult = 3, CraftTime = 0.5f };
        var waste = new ItemCrafter { ItemNeeds = new[] { new ItemNeeded { Item = w[Wood], Num = 2 }, new ItemNeeded { Num = 9 } }, CraftTime = 0.5f };
        // Craft refuses a recipe it does not offer, so both have to be in this list before they
        // can start.
        w.Crafting.ItemCraftList = new[] { free, waste };
        w.Add(Wood, 2);

        w.Crafting.CraftSelected(free);
        Assert.True(w.Crafting.Craft(w.Inventory));
        w.RunSeconds(0.6f);
        w.Crafting.CraftSelected(waste);
        Assert.True(w.Crafting.Craft(w.Inventory)); // the entry without an item is ignored
        w.RunSeconds(0.6f);
        Assert.Equal((3, 0), (w.Num(Plank), w.Num(Wood)));
    }

    [Fact]
    public void Cooking_recipes_are_not_crafted_by_hand()
    {
        var w = new CraftWorld();
        w.Add(RawMeat, 2);
        var cooking = RecipeBook.Build(Rows, w.World.Items!.ItemsList, w.World.Log, heat: true)[0];
        // Having the ingredients is not enough: CheckNeeds looks only at the amounts, while Craft
        // also asks whether the recipe is on offer.
        Assert.True(w.Crafting.CheckNeeds(cooking, w.Inventory)); // the ingredients are there
        w.Crafting.CraftSelected(cooking);
        Assert.False(w.Crafting.Craft(w.Inventory));
        Assert.Equal(1, Lines(w, "not a recipe this crafting offers"));
        w.RunSeconds(6f);
        Assert.Equal((2, 0), (w.Num(RawMeat), w.Num(CookedMeat)));
    }

    [Fact]
    public void Nothing_starts_without_a_recipe_or_an_inventory()
    {
        var w = new CraftWorld();
        // Nothing is selected yet, so the recipe is what is missing here; the next refusal has a
        // recipe but no inventory.
        Assert.False(w.Crafting.Craft(w.Inventory));
        w.Crafting.CraftSelected(w.Recipe("Plank"));
        Assert.False(w.Crafting.Craft(null));
        Assert.False(w.Crafting.CheckNeeds(null, w.Inventory));
        Assert.False(w.Crafting.CheckNeeds(w.Recipe("Plank"), null));
    }
}
