/*
 * Checks what a character's inventory leaves in the world when it is dropped, as one backpack or
 * as separate items, and which drop requests are cut down or refused. Dying prepares a character
 * with three stacks; a test then hands an inventory text to CmdDropItem and reads the outcome from
 * the fake spawner's list and the log. A second class, independent of the inventory, covers the
 * actions of worn equipment: tracers and flashes, hit sounds and a toggled part.
 */
using System.Numerics;
using Duskvale.Engine;
using static Duskvale.Game.Tests.InventoryWorld;

namespace Duskvale.Game.Tests;

public class ItemDropperTests
{
    private static (InventoryWorld, CharacterItemDroper) Dying(bool split)
    {
        // The settings go onto the template, so the survivor cloned from it has them from its
        // first frame.
        var w = new InventoryWorld(template =>
        {
            var droper = template.GetComponent<CharacterItemDroper>()!;
            droper.DropSplit = split;
            var bag = GameObject.CreateTemplate("Backpack");
            bag.AddComponent<ItemBackpack>();
            droper.Backpack = bag;
        });
        w.Inventory.Transform.Position = new Vector3(3, 0, -4);
        // The three stacks differ in count, tag and shortcut, so a value read from the wrong
        // column or entry shows up in the assertions.
        w.Inventory.AddItemByItemData(w[Ammo], 25, -1, 0);
        w.Inventory.AddItemByItemData(w[Rifle], 1, 30, 1);
        w.Inventory.AddItemByItemData(w[Bandage], 2, -1, -1);
        return (w, w.Inventory.GetComponent<CharacterItemDroper>()!);
    }

    [Fact]
    public void A_backpack_carries_the_whole_inventory_text()
    {
        var (w, droper) = Dying(split: false);
        string text = w.Inventory.GetItemDataText();
        droper.CmdDropItem(text);

        var bag = Assert.Single(w.Spawner.Spawned);
        Assert.Equal(new Vector3(3, 0, -4), bag.Transform.Position);
        // The text is stored by column: ids, counts, tags, then shortcuts, each closed by a comma,
        // with a bar between columns. The second place of each column describes the rifle: QK2, 1
        // unit, tag 30, shortcut 1.
        Assert.Equal("QK0,QK2,QK1,|25,1,2,|-1,30,-1,|0,1,-1,", bag.GetComponent<ItemBackpack>()!.SyncItemdata);
    }

    [Fact]
    public void Split_drops_leave_one_world_item_per_stack_where_it_died()
    {
        var (w, droper) = Dying(split: true);
        droper.CmdDropItem(w.Inventory.GetItemDataText());

        Assert.Equal(3, w.Spawner.Spawned.Count);
        var dropped = w.Spawner.Spawned.ConvertAll(o => o.GetComponent<ItemData>()!);
        // World items come in the order of the text and carry its counts and tags.
        Assert.Equal(new[] { ("Ammo", 25, -1), ("Rifle", 1, 30), ("Bandage", 2, -1) },
            dropped.ConvertAll(i => (i.ItemName, i.Quantity, i.NumTag)).ToArray());
        Assert.All(w.Spawner.Spawned, o => Assert.Equal(new Vector3(3, 0, -4), o.Transform.Position));
    }

    [Theory]
    [InlineData("QK0,|5,|-1,", true)]          // three sections
    [InlineData("", true)]
    [InlineData("QK77,|5,|-1,|0,", false)]     // an id this database lacks is skipped quietly
    public void Split_drops_of_bad_texts_drop_nothing(string text, bool logged)
    {
        var (w, droper) = Dying(split: true);
        droper.CmdDropItem(text);
        Assert.Empty(w.Spawner.Spawned);
        // The unknown id comes in a text with all four sections, so the complaint about sections
        // must be absent there.
        Assert.Equal(logged, w.Log.Lines.Any(l => l.Message.EndsWith("the inventory text needs four sections")));
    }

    [Theory]
    [InlineData("QK0", 0)]
    [InlineData("QK0", -3)]
    [InlineData("QK99", 2)]
    public void A_drop_request_for_no_units_or_an_unknown_item_is_refused(string itemid, int num)
    {
        var w = new InventoryWorld();
        // This is the inventory's own command for a single item, and it refuses such requests
        // without help from the dropper. Each refusal leaves a log line.
        w.Inventory.CmdDropitem(itemid, -1, num, Vector3.Zero, Quaternion.Identity);
        Assert.Empty(w.Spawner.Spawned);
        Assert.Contains(w.Log.Lines, l => l.Message.Contains("ignored"));
    }

    [Fact]
    public void Split_drops_leave_nothing_for_entries_of_no_units()
    {
        var (w, droper) = Dying(split: true);
        // Bad entries are skipped one at a time: Ammo with 0 and Bandage with -4 are each logged,
        // and the rifle between the same bars is still laid down with its tag of 30.
        droper.CmdDropItem("QK0,QK1,QK2,|0,-4,1,|-1,-1,30,|-1,-1,-1,");

        var dropped = Assert.Single(w.Spawner.Spawned).GetComponent<ItemData>()!;
        Assert.Equal(("Rifle", 1, 30), (dropped.ItemName, dropped.Quantity, dropped.NumTag));
        Assert.Equal(2, w.Log.Lines.Count(l => l.Message.EndsWith("ignored: no units")));
    }

    public static TheoryData<string, int, (string, int), int> OversizedDrops()
    {
        // 150 entries are more than MostEntries allows, so the first row is cut to that number,
        // while a two-slot inventory cuts the same text to 2. The other rows have one entry and
        // cut its units: a rifle does not stack and becomes 1, and Ammo stops at
        // MostUnitsPerEntry.
        var many = string.Concat(Enumerable.Repeat("QK0,", 150));
        var ones = string.Concat(Enumerable.Repeat("1,", 150));
        var none = string.Concat(Enumerable.Repeat("-1,", 150));
        return new()
        {
            { many + "|" + ones + "|" + none + "|" + none, 0, ("Ammo", 1), CharacterItemDroper.MostEntries },
            { many + "|" + ones + "|" + none + "|" + none, 2, ("Ammo", 1), 2 },                 // an inventory of two stacks
            { "QK2,|7,|30,|-1,", 0, ("Rifle", 1), 1 },                                       // seven rifles in one entry
            { "QK0,|2147483647,|-1,|-1,", 0, ("Ammo", CharacterItemDroper.MostUnitsPerEntry), 1 },
        };
    }

    // The text comes from a client: one command must not lay thousands of items or endless units.
    [Theory]
    [MemberData(nameof(OversizedDrops))]
    public void A_drop_is_held_to_what_an_inventory_holds(string text, int limitedSlot, (string, int) first, int items)
    {
        var (w, droper) = Dying(split: true);
        // A value of 0 leaves the inventory unlimited. The limit is set after Dying has added its
        // three stacks, otherwise a limit of 2 would have refused the third.
        w.Inventory.Limited = limitedSlot > 0;
        w.Inventory.LimitedSlot = limitedSlot;
        droper.CmdDropItem(text);

        Assert.Equal(items, w.Spawner.Spawned.Count);
        var item = w.Spawner.Spawned[0].GetComponent<ItemData>()!;
        Assert.Equal(first, (item.ItemName, item.Quantity));
        // The cut is logged once per command, however many entries were left out.
        Assert.Single(w.Log.Lines, l => l.Message.Contains("held to what an inventory holds"));
    }

    [Fact]
    public void A_connection_drops_once_a_second_at_most()
    {
        var (w, droper) = Dying(split: true);
        string text = "QK0,|1,|-1,|-1,";
        // No frame runs between the two calls, so no world time passes and the second is refused.
        droper.CmdDropItem(text);
        droper.CmdDropItem(text);
        Assert.Single(w.Spawner.Spawned);
        Assert.Single(w.Log.Lines, l => l.Message.Contains("not dropped: one drop per"));

        // The division gives the frames in the waiting time and the cast rounds down, so one frame
        // is added to get past the limit.
        w.Step((int)(CharacterItemDroper.SecondsBetweenDrops / TestWorlds.Frame) + 1);
        droper.CmdDropItem(text);
        Assert.Equal(2, w.Spawner.Spawned.Count);
    }

    [Fact]
    public void Only_the_owners_copy_sends_its_inventory()
    {
        var (w, droper) = Dying(split: true);
        // The inventory does hold three stacks, so the empty result comes from the missing owner
        // and not from a lack of items.
        droper.DropItem(); // this copy is nobody's player
        Assert.Empty(w.Spawner.Spawned);
    }
}

public class WornWeaponTests
{
    [Fact]
    public void The_same_seed_draws_the_same_projectile_on_every_copy()
    {
        var directions = new List<Quaternion>();
        for (int copy = 0; copy < 2; copy++)
        {
            // Each copy has a world of its own, so the seed, 77 in the last argument of Action, is
            // what the two shots have in common.
            var world = TestWorlds.Create("copy " + copy);
            var tracer = GameObject.CreateTemplate("tracer");
            var gun = world.CreateObject("gun").AddComponent<ItemWeaponEquipment>();
            gun.ProjectileFX = tracer;
            gun.Action(Vec.Forward, 1, 10, 77);
            directions.Add(world.Find("tracer")!.Transform.Rotation);
        }
        // The dot product of two unit quaternions is 1 for the same rotation; the margin allows
        // for float rounding.
        Assert.True(Quaternion.Dot(directions[0], directions[1]) > 0.99999f);

        var a = ItemWeaponEquipment.ShotDirection(new RandomSource(77), Vec.Forward, 10);
        var b = ItemWeaponEquipment.ShotDirection(new RandomSource(78), Vec.Forward, 10);
        Assert.NotEqual(a, b);
        // The spread stays small: with 10 as its last argument, ShotDirection strays at most 0.01
        // from forward on the axes checked.
        Assert.InRange(Math.Abs(a.X), 0f, 0.01f);
        Assert.InRange(Math.Abs(a.Z - 1f), 0f, 0.01f);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 0)] // several pellets: no tracers
    public void Tracers_follow_the_pellet_count(int num, int tracers)
    {
        var world = TestWorlds.Create();
        var gun = world.CreateObject("gun").AddComponent<ItemWeaponEquipment>();
        gun.ProjectileFX = GameObject.CreateTemplate("tracer");
        gun.MuzzleFX = GameObject.CreateTemplate("flash");
        gun.Action(Vec.Forward, (byte)num, 10, 3);
        var all = new List<Transform>();
        world.FindObjectsOfType(all);
        Assert.Equal(tracers, all.FindAll(t => t.Name == "tracer").Count);
        // The muzzle flash does not depend on the pellets: even a count of 0 makes one, attached
        // to the gun as its first child.
        Assert.Equal("flash", gun.Transform.GetChild(0).Name);
    }

    [Fact]
    public void A_worn_model_gives_its_hit_sounds_to_the_wearer_and_a_toggle_switches_its_part()
    {
        var world = TestWorlds.Create();
        var body = world.CreateObject("body");
        var character = body.AddComponent<CharacterSystem>();
        var model = world.CreateObject("torch");
        model.Transform.SetParent(body.Transform, false);
        var light = world.CreateObject("light");
        light.Transform.SetParent(model.Transform, false);
        var torch = model.AddComponent<ItemToggleEquipment>();
        var sounds = new[] { new AudioClip("hit", 8000, new float[8]) };
        torch.DamageSound = sounds;
        torch.ItemToggle = light;
        // The model is already a child of the body when this frame runs, and the frame lets the
        // torch find its wearer and hand over the sounds.
        world.Step(TestWorlds.Frame);

        Assert.Same(character, torch.character);
        Assert.Same(sounds, character.DamageSound);
        // Action brings the light into line with IsActive. The flag has not been set yet, so the
        // first call turns the light off, and setting it takes effect at the next call.
        torch.Action(Vec.Forward, 1, 0, 0);
        Assert.False(light.ActiveSelf);
        torch.IsActive = true;
        torch.Action(Vec.Forward, 1, 0, 0);
        Assert.True(light.ActiveSelf);
    }
}
