namespace Duskvale.Game.Content;

/// <summary>One row of the recipe table: what a batch makes from which ingredients, by item name.</summary>
public sealed class RecipeRow
{
    public required string Product { get; init; }

    /// <summary>Units made per batch.</summary>
    public int Count { get; init; } = 1;

    public required IngredientRow[] Ingredients { get; init; }

    /// <summary>Seconds one batch takes.</summary>
    public float Time { get; init; } = 2f;

    /// <summary>Cooked at a heat source (a cooker's recipe), never crafted by hand.</summary>
    public bool Heat { get; init; }

    /// <summary>Groups recipes on the crafting screen.</summary>
    public int Group { get; init; }
}
