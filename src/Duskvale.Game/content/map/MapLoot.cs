namespace Duskvale.Game.Content;

/// <summary>The kinds of place the map's loot is spread by.</summary>
public enum LootPlace
{
    TownHouse,
    Farm,
    Military,
    Landmark,
}

/// <summary>One row of the map's loot: in a kind of place, an item by name, its weight and its count range.</summary>
public sealed record MapLootRow(LootPlace Place, string Item, int Weight, int MinCount, int MaxCount);

/// <summary>
/// The loot tables of the map: towns give food, medicine, tools and light arms; farms food, tools
/// and materials; military places (the radio mast, caches in the wilds) guns, ammunition and
/// armour; landmarks a mix with rarer finds.
/// </summary>
public static class MapLoot
{
    public static readonly MapLootRow[] Rows =
    {
        new(LootPlace.TownHouse, "Canned Beans", 10, 1, 3), new(LootPlace.TownHouse, "Water Bottle", 10, 1, 2),
        new(LootPlace.TownHouse, "Soda Can", 6, 1, 2), new(LootPlace.TownHouse, "Apple", 6, 1, 4),
        new(LootPlace.TownHouse, "Bandage", 8, 1, 3), new(LootPlace.TownHouse, "Painkillers", 4, 1, 2),
        new(LootPlace.TownHouse, "Baseball Bat", 3, 1, 1), new(LootPlace.TownHouse, "Pistol", 2, 1, 1),
        new(LootPlace.TownHouse, "9mm Rounds", 5, 8, 20), new(LootPlace.TownHouse, "Baseball Cap", 2, 1, 1),
        new(LootPlace.TownHouse, "Sneakers", 2, 1, 1), new(LootPlace.TownHouse, "Flashlight", 3, 1, 1),
        new(LootPlace.TownHouse, "Cloth", 4, 1, 3), new(LootPlace.TownHouse, "Small Backpack", 1, 1, 1),

        new(LootPlace.Farm, "Apple", 10, 2, 5), new(LootPlace.Farm, "Raw Meat", 6, 1, 2),
        new(LootPlace.Farm, "Water Bottle", 6, 1, 2), new(LootPlace.Farm, "Wood Axe", 4, 1, 1),
        new(LootPlace.Farm, "Pickaxe", 3, 1, 1), new(LootPlace.Farm, "Hammer", 3, 1, 1),
        new(LootPlace.Farm, "Rope", 5, 1, 2), new(LootPlace.Farm, "Nails", 5, 5, 15),
        new(LootPlace.Farm, "Wooden Plank", 6, 2, 6), new(LootPlace.Farm, "Fuel Can", 3, 1, 1),
        new(LootPlace.Farm, "Pump Shotgun", 1, 1, 1), new(LootPlace.Farm, "12 Gauge Shells", 3, 4, 10),

        new(LootPlace.Military, "Assault Rifle", 4, 1, 1), new(LootPlace.Military, "Submachine Gun", 4, 1, 1),
        new(LootPlace.Military, "Hunting Rifle", 2, 1, 1), new(LootPlace.Military, "5.56 Rounds", 8, 20, 60),
        new(LootPlace.Military, "9mm Rounds", 6, 15, 40), new(LootPlace.Military, "7.62 Rounds", 4, 10, 30),
        new(LootPlace.Military, "Military Helmet", 3, 1, 1), new(LootPlace.Military, "Kevlar Vest", 3, 1, 1),
        new(LootPlace.Military, "Combat Boots", 3, 1, 1), new(LootPlace.Military, "Frag Grenade", 3, 1, 2),
        new(LootPlace.Military, "First Aid Kit", 4, 1, 1), new(LootPlace.Military, "Rocket Launcher", 1, 1, 1),

        new(LootPlace.Landmark, "First Aid Kit", 5, 1, 1), new(LootPlace.Landmark, "Hiking Backpack", 2, 1, 1),
        new(LootPlace.Landmark, "Hunting Rifle", 3, 1, 1),
        new(LootPlace.Landmark, "7.62 Rounds", 5, 10, 25), new(LootPlace.Landmark, "Leather Jacket", 3, 1, 1),
        new(LootPlace.Landmark, "Vitamin Pills", 4, 1, 3), new(LootPlace.Landmark, "Machete", 3, 1, 1),
        new(LootPlace.Landmark, "Smoke Grenade", 3, 1, 2), new(LootPlace.Landmark, "Grilled Fish", 4, 1, 2),
    };

    /// <summary>
    /// The table of one kind of place against a database: rows whose item the database lacks or
    /// whose weight is not positive are left out. Empty without a database.
    /// </summary>
    public static ItemLoot[] Table(LootPlace place, ItemManager? database)
    {
        var table = new List<ItemLoot>();
        if (database == null) return table.ToArray();
        foreach (var row in Rows)
        {
            if (row.Place != place || row.Weight <= 0) continue;
            var item = database.GetItemDataByName(row.Item);
            if (item != null) table.Add(new ItemLoot(item, row.Weight, row.MinCount, Math.Max(row.MinCount, row.MaxCount)));
        }
        return table.ToArray();
    }

    /// <summary>The items of a table, for boxes that burst into one of them.</summary>
    public static ItemData[] Items(ItemLoot[] table) => Array.ConvertAll(table, r => r.Item);

    /// <summary>The kind of place of a building: farm buildings and barns are farms, the rest town houses.</summary>
    public static LootPlace Of(BuildingPlan building) =>
        building.Kind == BuildingKind.Barn || building.Name.Contains("Farm", StringComparison.Ordinal) ? LootPlace.Farm : LootPlace.TownHouse;
}
