/*
 * Checks that inventory rules, logging and live sets go through the world that owns them, and what
 * a world without services answers. The tests pair an inventory world with a second, current one,
 * so that any lookup through World.Current would give a visibly wrong result. Two small helpers
 * support them: a component that reads an inventory text in Awake, and a stack owner whose
 * database can be taken away. Worlds held by an InventoryWorld are disposed by hand at the end of
 * the test.
 */
using System.Numerics;
using Duskvale.Engine;
using static Duskvale.Game.Tests.InventoryWorld;

namespace Duskvale.Game.Tests;

/// <summary>Rules reach their managers, log and live sets through their own world, whichever world is current.</summary>
public sealed class WorldServicesTests
{
    [Fact]
    public void ARuleRunOnOneWorldWhileAnotherIsCurrentUsesItsOwnWorld()
    {
        var w = new InventoryWorld();
        // One pile of 4 lies on the ground at x = 1, within the search radius of 2 used below.
        var ammo = EngineObject.Instantiate(w[Ammo].GameObject, new Vector3(1f, 0, 0), Quaternion.Identity).GetComponent<ItemData>()!;
        ammo.Tag = ItemTemplates.ItemTag;
        ammo.Quantity = 4;
        var otherLog = new CapturingLogSink();
        using var other = TestWorlds.Create("other", log: otherLog); // no managers at all, and current

        // An inventory text has four sections parted by "|", each a comma-terminated list: item
        // keys, counts, and two further columns. This one gives a single stack of 3 Ammo.
        w.Inventory.SetItemsFromText("QK0,|3,|-1,|-1,");
        // With two sections the text is refused as a whole. The stack from the first call must
        // survive, and the reason must land in this world's log, not in the current world's.
        w.Inventory.SetItemsFromText("QK0,|3,");

        Assert.Same(other, World.Current);
        var stack = Assert.Single(w.Inventory.Items);
        Assert.Same(w[Ammo], stack.Item);
        Assert.Equal(3, stack.Num);
        Assert.True(w.Log.Contains("Inventory text not read: it needs four sections"));
        Assert.Empty(otherLog.Lines);
        Assert.Equal(new[] { 4 }, Array.ConvertAll(w.Inventory.GetAllItemAround(2f), s => s.Num));
        // Had the pile registered through the current world, it would be counted here and missing
        // from the search above.
        Assert.Equal(0, other.Registry.LiveItems.Count);
        w.World.Dispose();
    }

    [Fact]
    public void AnInventoryTextReadBeforeTheRegistryIsFilledLandsWhole()
    {
        using var world = TestWorlds.Create();
        TextOnAwake? reader = null;
        TestWorlds.LoadScene(world, "building", scene =>
        {
            var items = TestItems.Named("Ammo", "Bandage");
            scene.CreateObject("Items").AddComponent<ItemManager>().ItemsList = items;
            var body = scene.World.Instantiate(CharacterTemplates.Survivor(), Vector3.Zero, Quaternion.Identity, null);
            // These 5 bandages must be replaced by the text, not added to: the expected count at
            // the end is 2, not 7.
            body.GetComponent<CharacterInventory>()!.AddItemByItemDataNoLimit(items[1], 5, -1, -1);
            reader = body.AddComponent<TextOnAwake>();
            // Keys and counts pair up by position: QK0 with 3 gives Ammo, QK1 with 2 gives
            // Bandage, matching entries 0 and 1 of the item list.
            reader.Text = "QK0,QK1,|3,2,|-1,-1,|-1,-1,";
            scene.CreateObject("Registry").AddComponent<KorvoManager>(); // wakes last: the registry is filled after the text is read
        });
        Assert.Equal(new[] { ("Ammo", 3), ("Bandage", 2) }, reader!.Read);
    }

    [Fact]
    public void WithoutAnItemDatabaseATextLeavesTheStacksAndSaysWhy()
    {
        var log = new CapturingLogSink();
        using var world = TestWorlds.Create(log: log);
        using var booted = TestWorlds.Booted();
        // The owner mixes two worlds on purpose: items from the booted one, log from the one whose
        // sink is captured.
        var owner = new SwitchableOwner { Database = booted.Items, Log = world.Log };
        var stacks = new ItemStackList(owner);
        stacks.AddItemByItemDataNoLimit(booted.Items!.GetItem(1), 5, -1, -1);
        // The database goes away only after the stack exists, so the test can show that a refused
        // text does not clear what was there.
        owner.Database = null;

        InventoryText.SetItemsFromText(stacks, "QK0,|3,|-1,|-1,");

        Assert.Equal(5, Assert.Single(stacks).Num);
        Assert.True(log.Contains("Inventory text not read: no item database"));
    }

    [Fact]
    public void ReadingTheServicesOfAnEmptyWorldAddsNothing()
    {
        using var world = new World();
        Assert.NotSame(world, World.Current); // creating a world does not make it current
        Assert.Null(world.Items);
        Assert.Null(world.Spawner);
        Assert.Same(KorvoRegistry.Empty, world.Registry);
        Assert.Null(world.Network);
        // Reading Registry above must not have created one as a side effect, so the service lookup
        // still finds nothing.
        Assert.Null(world.GetService<KorvoRegistry>());
        // Empty is a single static instance, so writing to it throws; an entry stored there would
        // appear in other worlds that have no registry of their own.
        Assert.Throws<InvalidOperationException>(() => world.Registry.ItemManager = null);
    }

    [Fact]
    public void ManagersResolveTheSpawnerOnceAndLiveSetsFollowEnabling()
    {
        var w = new InventoryWorld();
        Assert.Same(w.Spawner, w.World.Spawner);
        var character = w.Inventory.GetComponent<CharacterSystem>()!;
        Assert.True(w.World.Registry.LiveCharacters.Contains(character));
        character.Enabled = false;
        Assert.False(w.World.Registry.LiveCharacters.Contains(character));
        character.Enabled = true;
        // A count of 1 after switching off and on shows that the character came back once, without
        // a duplicate.
        Assert.Equal(1, w.World.Registry.LiveCharacters.Count);
        w.World.Dispose();
    }

    private sealed class TextOnAwake : Component
    {
        public string Text = "";
        public List<(string, int)>? Read;

        protected override void Awake()
        {
            var inventory = GetComponent<CharacterInventory>()!;
            inventory.SetItemsFromText(Text);
            // The stacks are copied to plain tuples at once, so the test sees what was read during
            // Awake and not a later state. A stack without a live item gets an empty name.
            Read = inventory.Items.Select(s => (s.Item ? s.Item!.ItemName : "", s.Num)).ToList();
        }
    }

    private sealed class SwitchableOwner : IItemStackOwner
    {
        public ItemManager? Database { get; set; }
        public Logger? Log { get; set; }
        public int UpdateCount { get; set; }
    }
}
