/*
 * Holds the recipe data that RecipeBook turns into ItemCrafter objects, one call taking the rows
 * with Heat set and another the rest. Products and ingredients are linked to items by exact name,
 * so a misspelt or renamed item drops its row with a warning at loading, not at compile time.
 * RecipeBook also drops a row that names an ingredient twice, or that makes or needs more than one
 * of an item that does not stack.
 */
namespace Duskvale.Game.Content;

/// <summary>
/// Every recipe of the game, one row each: crafted by hand from the player's inventory, or cooked
/// (<see cref="RecipeRow.Heat"/>) in a cooker. Every ingredient item of the item table is used by
/// some recipe, and every item the table marks as crafted has one.
/// </summary>
public static class RecipeTable
{
    // Screen groups.
    private const int Materials = 0, Medical = 1, Building = 2, Gear = 3, Tools = 4, Food = 5;

    /// <summary>
    /// Lets a row list its ingredients without spelling out an array.
    /// </summary>
    private static IngredientRow[] Of(params IngredientRow[] ingredients) => ingredients;
    /// <summary>
    /// Nothing is checked here; a count below 1 is only caught when RecipeBook reads the row.
    /// </summary>
    private static IngredientRow I(string name, int count) => new(name, count);

    /// <summary>
    /// Order matters: recipes come out in this order, and a warning gives the row's index here,
    /// counted from 0 over hand and heat rows together. A row that leaves them out makes 1 unit in
    /// 2 seconds by hand. Worked through, a Wooden Wall needs 6 planks, so two batches from 2 logs
    /// with 2 planks left over, and 10 nails, one batch from 1 scrap: 4 + 3 + 5 = 12 seconds in
    /// all.
    /// </summary>
    public static readonly RecipeRow[] Rows =
    {
        // ---- materials ------------------------------------------------------------------------
        new() { Product = "Wooden Plank", Count = 4, Ingredients = Of(I("Wood Log", 1)), Group = Materials },
        new() { Product = "Nails", Count = 10, Ingredients = Of(I("Scrap Metal", 1)), Time = 3f, Group = Materials },
        new() { Product = "Rope", Ingredients = Of(I("Cloth", 3)), Group = Materials },

        // ---- medical --------------------------------------------------------------------------
        new() { Product = "Bandage", Count = 2, Ingredients = Of(I("Cloth", 2)), Group = Medical },
        new() { Product = "First Aid Kit", Ingredients = Of(I("Bandage", 3), I("Cloth", 1)), Time = 4f, Group = Medical },

        // ---- buildings ------------------------------------------------------------------------
        new() { Product = "Wooden Wall", Ingredients = Of(I("Wooden Plank", 6), I("Nails", 10)), Time = 5f, Group = Building },
        new() { Product = "Metal Wall", Ingredients = Of(I("Scrap Metal", 6), I("Nails", 10)), Time = 6f, Group = Building },
        new() { Product = "Storage Box", Ingredients = Of(I("Wooden Plank", 8), I("Nails", 10), I("Rope", 1)), Time = 5f, Group = Building },
        new() { Product = "Metal Locker", Ingredients = Of(I("Scrap Metal", 10), I("Nails", 20)), Time = 8f, Group = Building },

        // ---- gear -----------------------------------------------------------------------------
        new() { Product = "Small Backpack", Ingredients = Of(I("Cloth", 6), I("Rope", 2)), Time = 4f, Group = Gear },
        new() { Product = "Hiking Backpack", Ingredients = Of(I("Small Backpack", 1), I("Cloth", 10), I("Rope", 4)), Time = 6f, Group = Gear },

        // ---- tools and clubs ------------------------------------------------------------------
        new() { Product = "Baseball Bat", Ingredients = Of(I("Wooden Plank", 2)), Group = Tools },
        new() { Product = "Wood Axe", Ingredients = Of(I("Wood Log", 1), I("Stone", 3), I("Rope", 1)), Time = 3f, Group = Tools },
        new() { Product = "Pickaxe", Ingredients = Of(I("Wood Log", 1), I("Stone", 4), I("Rope", 1)), Time = 3f, Group = Tools },
        new() { Product = "Hammer", Ingredients = Of(I("Wood Log", 1), I("Scrap Metal", 2)), Time = 3f, Group = Tools },

        // ---- cooking, at a heat source ---------------------------------------------------------
        new() { Product = "Cooked Meat", Ingredients = Of(I("Raw Meat", 1)), Time = 10f, Heat = true, Group = Food },
        new() { Product = "Grilled Fish", Ingredients = Of(I("Raw Fish", 1)), Time = 8f, Heat = true, Group = Food },
    };
}
