namespace Duskvale.Game.Items;

/// <summary>
/// One row of a loot table: an item, how often it comes up against the other rows of its table
/// (<see cref="Weight"/>), and how many units a spawn of it carries (<see cref="MinCount"/> to
/// <see cref="MaxCount"/>, both included).
/// </summary>
public sealed record ItemLoot(ItemData Item, int Weight, int MinCount, int MaxCount)
{
    /// <summary>The row a draw of 0 to the table's total weight (excluded) lands on; none for an empty table.</summary>
    public static ItemLoot? Pick(ItemLoot[] table, int draw)
    {
        for (int i = 0; i < table.Length; i++)
        {
            int weight = Math.Max(table[i].Weight, 0);
            if (draw < weight) return table[i];
            draw -= weight;
        }
        return null;
    }

    /// <summary>The sum of the table's weights (rows below 0 count as 0).</summary>
    public static int TotalWeight(ItemLoot[] table)
    {
        int total = 0;
        for (int i = 0; i < table.Length; i++) total += Math.Max(table[i].Weight, 0);
        return total;
    }
}
