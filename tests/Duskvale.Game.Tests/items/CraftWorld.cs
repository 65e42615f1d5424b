using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Tests;

/// <summary>
/// A world with the inventory test items plus crafting materials, a crafting manager offering the
/// hand recipes below and one survivor whose inventory is crafted from. The cooking recipe is
/// offered only to cookers.
/// </summary>
internal sealed class CraftWorld
{
    public const int Wood = 7, Nails = 8, Plank = 9, RawMeat = 10, CookedMeat = 11, Cloth = 12;

    /// <summary>Planks: 2 from 3 wood and 1 nail in 2 s; a helmet from 2 cloth in 1 s; cooked meat from raw meat at a heat source in 5 s.</summary>
    public static readonly RecipeRow[] Rows =
    {
        new() { Product = "Plank", Count = 2, Ingredients = new IngredientRow[] { new("Wood", 3), new("Nails", 1) }, Time = 2f },
        new() { Product = "Helmet", Ingredients = new IngredientRow[] { new("Cloth", 2) }, Time = 1f },
        new() { Product = "Cooked Meat", Ingredients = new IngredientRow[] { new("Raw Meat", 1) }, Time = 5f, Heat = true },
    };

    public readonly World World;
    public readonly ItemCrafterManager Crafting;
    public readonly CharacterInventory Inventory;
    public readonly CapturingLogSink Log = new();

    public CraftWorld()
    {
        World = TestWorlds.Create("crafting", log: Log);
        Crafting = Build(World);
        Inventory = EngineObject.Instantiate(CharacterTemplates.Survivor(), Vector3.Zero, Quaternion.Identity).GetComponent<CharacterInventory>()!;
        Step();
    }

    public ItemData this[int index] => World.Items!.GetItem(index)!;

    public ItemCrafter Recipe(string product) => Array.Find(Crafting.ItemCraftList, r => r.ResultName == product)!;

    public int Num(int item) => Inventory.GetItemNum(this[item]);

    public void Add(int item, int num) => Assert.NotNull(Inventory.AddItemByItemData(this[item], num, -1, -1));

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(TestWorlds.Frame);
        World.MakeCurrent();
    }

    public void RunSeconds(float seconds) => Step((int)MathF.Round(seconds / TestWorlds.Frame));

    public static ItemData[] Items() =>
    [
        .. InventoryWorld.Items(),
        .. TestItems.Named("Wood", "Nails", "Plank", "Raw Meat", "Cooked Meat", "Cloth"),
    ];

    /// <summary>The test database and a crafting manager over it in <paramref name="world"/>; the manager.</summary>
    public static ItemCrafterManager Build(World world)
    {
        var items = Items();
        ItemCrafterManager? manager = null;
        TestItems.Database(world, items, extra: scene =>
        {
            manager = scene.CreateObject("crafting").AddComponent<ItemCrafterManager>();
            manager.ItemCraftList = RecipeBook.Build(Rows, items, world.Log, heat: false);
        });
        return manager!;
    }

    /// <summary>A camp fire cooking the heat recipes of <see cref="Rows"/> over <paramref name="world"/>'s database.</summary>
    public static GameObject CampFire(World world) =>
        CookerTemplates.CampFire(RecipeBook.Build(Rows, world.Items!.ItemsList, world.Log, heat: true));
}
