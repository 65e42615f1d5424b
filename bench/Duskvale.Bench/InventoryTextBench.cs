/*
 * Times writing an inventory as text, reading it back and finding an item's index by id. Run loads
 * the first scene to get the item table, fills a list with 40 stacks and writes the text once up
 * front, so the read loop does not pay for writing. Reading goes into the same list that the write
 * loop used, so the write is measured first, on the list as it was filled.
 */
using Duskvale.Engine;
using Duskvale.Game;

namespace Duskvale.Bench;

/// <summary>The inventory text of a full inventory written and read back, and id lookups over the whole item table.</summary>
public sealed class InventoryTextBench : IBenchmark
{
    public string Name => "invtext";
    public string Description => "inventory text write/read of 40 stacks, item lookups by id";

    public int Run(string[] args)
    {
        using var world = new World(new WorldOptions { Name = "bench" }).MakeCurrent();
        GameContent.RegisterScenes(world);
        world.SceneManager.Load(GameContent.FirstScene);
        world.Step(1f / 60f);
        var db = Korvo.itemManager!;

        var inventory = new ItemStackList(world);
        // The modulo wraps when the table holds fewer than 40 items: with 30, i = 30 takes item 0
        // again.
        for (int i = 0; i < 40; i++) inventory.AddItemByItemDataNoLimit(db.GetItem(i % db.ItemsList.Length), 3, i, -1);
        string text = InventoryText.Write(inventory);
        // The id at the end of the table is the longest case for a search that goes from front to
        // back.
        string lastId = db.ItemsList[^1].ItemID;

        var write = Measure.Loop(1000, 20000, () => InventoryText.Write(inventory));
        var read = Measure.Loop(200, 5000, () => InventoryText.SetItemsFromText(inventory, text));
        var lookup = Measure.Loop(1000, 100000, () => db.GetIndexByID(lastId));

        Console.WriteLine($"items in table: {db.ItemsList.Length}, stacks: {inventory.Count}, text: {text.Length} chars");
        Console.WriteLine($"write: {write.NsPerIteration / 1000:0.0} us, {write.BytesPerIteration:0} B");
        Console.WriteLine($"read:  {read.NsPerIteration / 1000:0.0} us, {read.BytesPerIteration:0} B");
        Console.WriteLine($"lookup of the last id: {lookup.NsPerIteration:0} ns, {lookup.BytesPerIteration:0} B");
        Console.WriteLine($"write_us={write.NsPerIteration / 1000:0.00} read_us={read.NsPerIteration / 1000:0.00} lookup_ns={lookup.NsPerIteration:0} write_bytes={write.BytesPerIteration:0} read_bytes={read.BytesPerIteration:0}");
        return 0;
    }
}
