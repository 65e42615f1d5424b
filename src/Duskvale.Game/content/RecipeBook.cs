using System.Globalization;
using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>
/// Turns recipe rows into recipes over a database's item templates, checking each row at start-up:
/// a row that names an item the templates do not have, or asks for something no batch can do, is
/// left out with one log line, and the other rows load.
/// </summary>
public static class RecipeBook
{
    /// <summary>The recipes crafted by hand, from <see cref="RecipeTable.Rows"/>.</summary>
    public static ItemCrafter[] Crafting(IReadOnlyList<ItemData> items, Logger log) => Build(RecipeTable.Rows, items, log, heat: false);

    /// <summary>The recipes a heat source cooks, from <see cref="RecipeTable.Rows"/>.</summary>
    public static ItemCrafter[] Cooking(IReadOnlyList<ItemData> items, Logger log) => Build(RecipeTable.Rows, items, log, heat: true);

    /// <summary>The rows whose <see cref="RecipeRow.Heat"/> is <paramref name="heat"/>, in table order; bad rows left out.</summary>
    public static ItemCrafter[] Build(IReadOnlyList<RecipeRow> rows, IReadOnlyList<ItemData> items, Logger log, bool heat)
    {
        var recipes = new List<ItemCrafter>(rows.Count);
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (row.Heat != heat) continue;
            var recipe = Read(row, items, out string? fault);
            if (recipe != null) recipes.Add(recipe);
            else log.Warning($"Recipe {i.ToString(CultureInfo.InvariantCulture)} for \"{row.Product}\" left out: {fault}");
        }
        return recipes.ToArray();
    }

    private static ItemCrafter? Read(RecipeRow row, IReadOnlyList<ItemData> items, out string? fault)
    {
        var product = Find(items, row.Product);
        if (product == null) return Fail($"no item named \"{row.Product}\"", out fault);
        if (row.Count < 1) return Fail($"makes {row.Count} units", out fault);
        // One stack of 1 is all an add makes of an item that does not stack: more units would be lost.
        if (!product.Stack && row.Count > 1) return Fail($"makes {row.Count} of an item that does not stack", out fault);
        if (!(row.Time >= 0f) || float.IsInfinity(row.Time)) return Fail($"takes {row.Time} seconds", out fault);
        var ingredients = row.Ingredients ?? Array.Empty<IngredientRow>();
        var needs = new ItemNeeded[ingredients.Length];
        for (int i = 0; i < ingredients.Length; i++)
        {
            var (name, count) = ingredients[i];
            var item = Find(items, name);
            if (item == null) return Fail($"no item named \"{name}\"", out fault);
            if (count < 1) return Fail($"needs {count} of \"{name}\"", out fault);
            // Counts are read from one stack, and an item that does not stack has stacks of 1.
            if (!item.Stack && count > 1) return Fail($"needs {count} of \"{name}\", which does not stack", out fault);
            for (int j = 0; j < i; j++)
                if (ingredients[j].Name == name) return Fail($"names \"{name}\" twice", out fault);
            needs[i] = new ItemNeeded { Item = item, Num = count };
        }
        fault = null;
        return new ItemCrafter { ItemResult = product, NumResult = row.Count, ItemNeeds = needs, CraftTime = row.Time, ItemType = row.Group };
    }

    private static ItemData? Find(IReadOnlyList<ItemData> items, string? name)
    {
        for (int i = 0; i < items.Count; i++)
            if (items[i] && items[i].ItemName == name) return items[i];
        return null;
    }

    private static ItemCrafter? Fail(string why, out string? fault)
    {
        fault = why;
        return null;
    }
}
