namespace Duskvale.Game.Content;

/// <summary>One ingredient of a recipe row: units of the item of that name in the item table.</summary>
public readonly record struct IngredientRow(string Name, int Count);
