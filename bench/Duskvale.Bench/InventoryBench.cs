/*
 * Times inventory work on survivors created in the game's first scene. Run loads that scene, gives
 * each survivor the same gear and ammunition, and lets a few frames pass before measuring. The
 * frame loop steps the whole world with all the survivors, while the later loops work on the first
 * survivor's inventory only.
 */
using System.Numerics;
using Duskvale.Engine;
using Duskvale.Game;

namespace Duskvale.Bench;

/// <summary>Survivors carrying and wearing items: a steady frame, a merge-and-take, the attachment text and a switch of hands.</summary>
public sealed class InventoryBench : IBenchmark
{
    private const int Survivors = 32;

    public string Name => "inventory";
    public string Description => $"{Survivors} dressed survivors: steady frame, add/remove, attachment text, hand switch";

    public int Run(string[] args)
    {
        using var world = new World(new WorldOptions { Name = "bench" }).MakeCurrent();
        GameContent.RegisterScenes(world);
        world.SceneManager.Load(GameContent.FirstScene);
        world.Step(1f / 60f);
        // Read after the scene has loaded and stepped once; the item table is then used for all
        // the lookups by name below.
        var db = Korvo.itemManager!;
        var template = CharacterTemplates.Survivor();
        var inventories = new CharacterInventory[Survivors];
        // The first two names matter: the hand switch below takes Items[0] as the rifle and
        // Items[1] as the pistol.
        string[] wear = { "Assault Rifle", "Pistol", "Baseball Cap", "Kevlar Vest", "Small Backpack", "Combat Knife", "Frag Grenade" };
        for (int i = 0; i < Survivors; i++)
        {
            var inventory = world.Instantiate(template, new Vector3(i * 2f, 0f, 0f), Quaternion.Identity, null).GetComponent<CharacterInventory>()!;
            foreach (var name in wear) inventory.AddItemByItemData(db.GetItemDataByName(name), 1, -1, -1);
            inventory.AddItemByItemData(db.GetItemDataByName("9mm Rounds"), 60, -1, -1);
            inventories[i] = inventory;
        }
        world.RunFrames(5, 1f / 60f);
        world.MakeCurrent();

        var one = inventories[0];
        var rounds = db.GetItemDataByName("9mm Rounds");
        var rifle = one.Items[0];
        var pistol = one.Items[1];
        bool flip = false;
        var frame = Measure.Loop(30, 300, () => world.Step(1f / 60f), () => world.MakeCurrent());
        world.MakeCurrent();
        // Adds five rounds and takes five away, so the stock ends each iteration where it began,
        // and the last one does the same work as the first.
        var addTake = Measure.Loop(1000, 20000, () => { one.AddItemByItemData(rounds, 5, -1, -1); one.RemoveItem(rounds, 5); });
        var text = Measure.Loop(1000, 20000, () => one.GenStickerTextData());
        // flip is inverted before it is read, so the calls go rifle, pistol, rifle and so on.
        // Passing the same item each time would toggle that one item instead of switching between
        // two.
        var swap = Measure.Loop(50, 2000, () => { one.ToggleUseEquipped((flip = !flip) ? rifle : pistol); });

        Console.WriteLine($"survivors: {Survivors}, slots each: {one.itemStickers.Count}, stacks each: {one.Items.Count}");
        Console.WriteLine($"steady frame: {frame.NsPerIteration / 1000:0.0} us, {frame.BytesPerIteration:0} B");
        Console.WriteLine($"add and take a merged stack: {addTake.NsPerIteration:0} ns, {addTake.BytesPerIteration:0} B");
        Console.WriteLine($"attachment text: {text.NsPerIteration:0} ns, {text.BytesPerIteration:0} B");
        Console.WriteLine($"switch hands: {swap.NsPerIteration / 1000:0.0} us, {swap.BytesPerIteration:0} B");
        Console.WriteLine($"frame_us={frame.NsPerIteration / 1000:0.00} frame_bytes={frame.BytesPerIteration:0} addtake_ns={addTake.NsPerIteration:0} addtake_bytes={addTake.BytesPerIteration:0} text_ns={text.NsPerIteration:0} text_bytes={text.BytesPerIteration:0} switch_us={swap.NsPerIteration / 1000:0.00} switch_bytes={swap.BytesPerIteration:0}");
        return 0;
    }
}
