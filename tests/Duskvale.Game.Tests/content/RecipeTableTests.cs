/*
 * Checks the recipe table against the item table and the way RecipeBook turns rows into recipes.
 * Good rows must load silently, a bad row must cost one warning and nothing else, and the boot
 * scene must register the recipes made without heat. The log sink is part of the result here,
 * since a rejected row shows up as a logged line and not as an exception.
 */
using Duskvale.Engine;

namespace Duskvale.Game.Tests;

/// <summary>The recipe table against the item table, and what start-up does with a bad row.</summary>
public class RecipeTableTests
{
    /// <summary>
    /// Builds new templates on each call, so a test must pass one array to both books if it wants
    /// their recipes to refer to the same items.
    /// </summary>
    private static ItemData[] GameItems() => ItemTemplates.BuildAll();

    [Fact]
    public void Every_row_of_the_games_table_loads_without_a_word()
    {
        var log = new CapturingLogSink();
        var items = GameItems();
        var crafting = RecipeBook.Crafting(items, new Logger(log));
        var cooking = RecipeBook.Cooking(items, new Logger(log));
        Assert.Empty(log.Lines);
        // The two books split the rows between them: the lengths add up to the table's, and the
        // loop below makes sure that no recipe is in both.
        Assert.Equal(RecipeTable.Rows.Length, crafting.Length + cooking.Length);
        Assert.NotEmpty(cooking);
        foreach (var recipe in cooking) Assert.DoesNotContain(recipe, crafting);
    }

    [Fact]
    public void Every_ingredient_item_is_used_and_every_crafted_item_has_a_recipe()
    {
        var used = new HashSet<string>();
        var made = new HashSet<string>();
        foreach (var row in RecipeTable.Rows)
        {
            made.Add(row.Product);
            foreach (var ingredient in row.Ingredients) used.Add(ingredient.Name);
        }
        // The marks are checked in both directions: first that a marked item occurs in some
        // recipe, then that an item in a recipe carries the mark. A name missing from the item
        // table fails in the second pass.
        foreach (var item in ItemTable.Rows)
        {
            if (item.Ingredient) Assert.True(used.Contains(item.Name), $"no recipe uses the ingredient {item.Name}");
            if (item.Crafted) Assert.True(made.Contains(item.Name), $"no recipe makes {item.Name}");
        }
        // and the marks say what the recipes do
        foreach (var name in made) Assert.True(Array.Find(ItemTable.Rows, r => r.Name == name)!.Crafted, $"{name} is made but not marked crafted");
        foreach (var name in used) Assert.True(Array.Find(ItemTable.Rows, r => r.Name == name)!.Ingredient, $"{name} is used but not marked an ingredient");
    }

    /// <summary>
    /// Pairs a row with the piece of the warning it must cause. A row should break one rule only,
    /// because the test accepts a single line; what a row leaves out takes the default of
    /// RecipeRow.
    /// </summary>
    public static TheoryData<string, RecipeRow> BadRows => new()
    {
        { "no item named \"Gold Bar\"", new RecipeRow { Product = "Gold Bar", Ingredients = new IngredientRow[] { new("Stone", 1) } } },
        { "no item named \"Wood\"", new RecipeRow { Product = "Wooden Plank", Ingredients = new IngredientRow[] { new("Wood", 1) } } },
        { "makes 0 units", new RecipeRow { Product = "Rope", Count = 0, Ingredients = new IngredientRow[] { new("Cloth", 1) } } },
        { "needs 0 of \"Cloth\"", new RecipeRow { Product = "Rope", Ingredients = new IngredientRow[] { new("Cloth", 0) } } },
        { "needs -2 of \"Cloth\"", new RecipeRow { Product = "Rope", Ingredients = new IngredientRow[] { new("Cloth", -2) } } },
        { "makes 2 of an item that does not stack", new RecipeRow { Product = "Hammer", Count = 2, Ingredients = new IngredientRow[] { new("Stone", 1) } } },
        { "which does not stack", new RecipeRow { Product = "Rope", Ingredients = new IngredientRow[] { new("Hammer", 2) } } },
        { "names \"Cloth\" twice", new RecipeRow { Product = "Rope", Ingredients = new IngredientRow[] { new("Cloth", 1), new("Cloth", 2) } } },
        { "takes -1 seconds", new RecipeRow { Product = "Rope", Time = -1f, Ingredients = new IngredientRow[] { new("Cloth", 1) } } },
    };

    [Theory]
    [MemberData(nameof(BadRows))]
    public void A_bad_row_is_left_out_with_one_line_and_the_others_load(string fault, RecipeRow bad)
    {
        var log = new CapturingLogSink();
        var good = new RecipeRow { Product = "Wooden Plank", Count = 4, Ingredients = new IngredientRow[] { new("Wood Log", 1) } };
        // The bad row stands between two good ones, so the test also shows that loading goes on
        // after it. Its index counts from zero, hence "Recipe 1" in the message.
        var recipes = RecipeBook.Build(new[] { good, bad, good }, GameItems(), new Logger(log), heat: false);

        Assert.Equal(2, recipes.Length);
        Assert.All(recipes, r => Assert.Equal("Wooden Plank", r.ResultName));
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("Recipe 1 ", line.Message);
        Assert.Contains(fault, line.Message);
    }

    [Fact]
    public void The_boot_scene_registers_the_crafting_recipes()
    {
        var world = TestWorlds.Booted("boot");
        var manager = world.Registry.ItemCraftManager;
        Assert.NotNull(manager);
        Assert.Same(manager, Korvo.itemCraftManager);
        // Only rows without Heat belong to crafting, so the expected number is counted from the
        // table and follows it when rows are added.
        int hand = Array.FindAll(RecipeTable.Rows, r => !r.Heat).Length;
        Assert.Equal(hand, manager!.ItemCraftList.Length);
        // the recipes name the database's own templates, numbered at start-up
        var plank = Array.Find(manager.ItemCraftList, r => r.ResultName == "Wooden Plank")!;
        // The recipe must hold the database's own instance, not one of the same name from another
        // build, or it would lack the ID given at start-up.
        Assert.Same(world.Items!.GetItemDataByName("Wooden Plank"), plank.ItemResult);
        Assert.NotEqual("", plank.ItemResult!.ItemID);
        world.Dispose();
    }
}
