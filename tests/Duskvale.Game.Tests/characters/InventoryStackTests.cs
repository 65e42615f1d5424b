/*
 * Exercises a character inventory through its public calls: adding, merging, removing, counting,
 * shortcuts, drops, trade, overwriting and cloning. Each test builds its own InventoryWorld, which
 * clones a survivor and runs one frame, so no state passes from test to test. Items are named by
 * the index constants, turned into database entries by the world's indexer, and written as "QK"
 * plus the index where a call takes an id. Results are read back from the Items list, from the
 * objects the fake spawner recorded and from the captured log.
 */
using System.Numerics;
using Duskvale.Engine;
using static Duskvale.Game.Tests.InventoryWorld;

namespace Duskvale.Game.Tests;

public class InventoryStackTests
{
    [Theory]
    [InlineData(Ammo, 1, 6)]     // stackable: one stack of 6
    [InlineData(Rifle, 2, 1)]    // not stackable: one stack of 1 per add, whatever the count
    public void Adding_three_units_twice(int item, int stacks, int firstNum)
    {
        var w = new InventoryWorld();
        // The last two arguments are the tag and the shortcut, with -1 for none. Six units are
        // asked for in both rows, so the stack count alone shows whether the second call merged.
        w.Inventory.AddItemByItemData(w[item], 3, -1, -1);
        w.Inventory.AddItemByItemData(w[item], 3, -1, -1);
        Assert.Equal(stacks, w.Inventory.Items.Count);
        Assert.Equal(firstNum, w.Inventory.Items[0].Num);
        Assert.Equal(item, w.Inventory.Items[0].ItemIndex);
    }

    [Fact]
    public void A_merge_keeps_the_first_stacks_tag_and_shortcut()
    {
        var w = new InventoryWorld();
        var first = w.Inventory.AddItemByItemData(w[Ammo], 2, 7, 3);
        // This add goes by index and brings a tag of its own, 9. It returns the existing stack,
        // now 2 + 5 = 7 units, and the 9 is lost because the tag belongs to the whole stack.
        var merged = w.Inventory.AddItemByIndex(Ammo, 5, 9);
        Assert.Same(first, merged);
        Assert.Equal((7, 3, 7), (merged!.NumTag, merged.Shortcut, merged.Num));
    }

    [Fact]
    public void A_full_inventory_refuses_new_stacks_but_still_merges()
    {
        var w = new InventoryWorld();
        var inv = w.Inventory;
        inv.Limited = true;
        // The limit counts stacks, not units: one Ammo and one Bandage fill both slots.
        inv.LimitedSlot = 2;
        inv.AddItemByItemData(w[Ammo], 1, -1, -1);
        inv.AddItemByItemData(w[Bandage], 1, -1, -1);

        // AddItemTest answers beforehand what the add will do, so each answer is paired with the
        // real call. The rifle would need a third stack, while 4 Ammo join the 1 already held and
        // make 5.
        Assert.False(inv.AddItemTest(w[Rifle], 1));
        Assert.Null(inv.AddItemByItemData(w[Rifle], 1, -1, -1));
        Assert.True(inv.AddItemTest(w[Ammo], 4));
        Assert.NotNull(inv.AddItemByItemData(w[Ammo], 4, -1, -1));
        Assert.Equal(5, inv.GetItemNum(w[Ammo]));
        // the limit does not hold for the text readers' add
        Assert.NotNull(inv.AddItemByItemDataNoLimit(w[Pistol], 1, -1, -1));
        Assert.Equal(3, inv.Items.Count);
    }

    [Fact]
    public void Adds_fail_on_bad_requests()
    {
        var w = new InventoryWorld();
        var inv = w.Inventory;
        // Bad requests return null instead of throwing: a count of zero, no item, an index beyond
        // the database (it ends at 6) and no collector. The empty list at the end shows that no
        // half-made stack stays behind.
        Assert.Null(inv.AddItemByItemData(w[Ammo], 0, -1, -1));
        Assert.Null(inv.AddItemByItemData(null, 1, -1, -1));
        Assert.Null(inv.AddItemByIndex(99, 1, -1));
        Assert.Null(inv.AddItemByCollector(null));
        Assert.False(inv.AddItemTest(w[Ammo], 0));
        Assert.Empty(inv.Items);
    }

    /// <summary>
    /// These names are matched in Remove, where "position" is the default arm. A new or misspelled
    /// name would therefore run the position variant unnoticed.
    /// </summary>
    public static TheoryData<string> RemoveVariants => new() { "item", "collector", "index", "position" };

    /// <summary>
    /// The position is looked up at the moment of the call. Once the stack has left the list
    /// IndexOf gives -1, so the last removal of that variant also shows that a negative position is
    /// refused.
    /// </summary>
    private static bool Remove(InventoryWorld w, string how, ItemCollector stack, int num) => how switch
    {
        "item" => w.Inventory.RemoveItem(stack.Item, num),
        "collector" => w.Inventory.RemoveItemByCollector(stack, num),
        "index" => w.Inventory.RemoveItemByIndex(stack.ItemIndex, num),
        _ => w.Inventory.RemoveItemByCollectorIndex(w.Inventory.Items.ToList().IndexOf(stack), num),
    };

    [Theory]
    [MemberData(nameof(RemoveVariants))]
    public void Removing_takes_units_and_drops_an_emptied_stack(string how)
    {
        var w = new InventoryWorld();
        // The Bandage goes in first so that the Ammo sits at position 1. A variant that took from
        // the head of the list would leave the Ammo at 3 and fail the first count.
        w.Inventory.AddItemByItemData(w[Bandage], 1, -1, -1);
        var stack = w.Inventory.AddItemByItemData(w[Ammo], 3, -1, -1)!;

        Assert.True(Remove(w, how, stack, 1));
        Assert.Equal(2, stack.Num);
        Assert.True(Remove(w, how, stack, 5)); // more than there is: takes all and succeeds
        Assert.DoesNotContain(stack, w.Inventory.Items);
        Assert.Single(w.Inventory.Items);
        Assert.False(Remove(w, how, stack, 1));
    }

    [Fact]
    public void Removing_fails_for_what_is_not_held()
    {
        var w = new InventoryWorld();
        var inv = w.Inventory;
        inv.AddItemByItemData(w[Ammo], 3, -1, -1);
        Assert.False(inv.RemoveItem(w[Bandage], 1));
        Assert.False(inv.RemoveItem(w[Ammo], 0));
        Assert.False(inv.RemoveItemByIndex(99, 1));
        Assert.False(inv.RemoveItemByCollectorIndex(5, 1));
        // Having the same item and count as the held stack is not enough: this collector is a
        // separate object that was never put in the list, so nothing is taken and the held stack
        // stays at 3.
        Assert.False(inv.RemoveItemByCollector(new ItemCollector { Item = w[Ammo], Num = 3 }, 1));
        Assert.Equal(3, inv.Items[0].Num);
    }

    [Fact]
    public void Removing_from_an_empty_stack_logs_the_item_name()
    {
        var w = new InventoryWorld();
        var stack = w.Inventory.AddItemByItemData(w[Bandage], 1, -1, -1)!;
        // Setting the count by hand leaves an empty stack in the list, which a normal removal
        // would have dropped. RemoveItem then finds the stack but has nothing to take, so it
        // reports failure and logs.
        stack.Num = 0;
        Assert.False(w.Inventory.RemoveItem(w[Bandage], 1));
        Assert.Contains(w.Log.Lines, l => l.Message == "Bandage Is no more");
    }

    [Fact]
    public void Counting_reads_the_first_stack_only()
    {
        var w = new InventoryWorld();
        var inv = w.Inventory;
        inv.AddItemByItemData(w[Pistol], 1, -1, -1);
        inv.AddItemByItemData(w[Pistol], 1, -1, -1);
        // Pistols do not stack, so the list holds two stacks of 1. The count is 1 and not 2, and a
        // check for 2 fails although two pistols are carried; callers must not read this number as
        // a total.
        Assert.Equal(1, inv.GetItemNum(w[Pistol]));
        Assert.Equal(1, inv.GetItemNumByIndex(Pistol));
        Assert.False(inv.CheckItem(w[Pistol], 2));
        Assert.True(inv.CheckItemByIndex(Pistol, 1));
        Assert.Equal(0, inv.GetItemNumByIndex(99));
        // A check for zero units is false even for an item that is held.
        Assert.False(inv.CheckItem(w[Pistol], 0));
    }

    /// <summary>
    /// Each row gives an operation and how far UpdateCount must rise. "add nothing" and "remove
    /// missing" change no stack yet still count 1, so the counter follows calls to changing
    /// methods, not their success. A name without its own case below runs the shortcut lookup.
    /// </summary>
    public static TheoryData<string, int> CountedChanges => new()
    {
        { "add", 1 }, { "add nothing", 1 }, { "remove", 1 }, { "remove missing", 1 }, { "put", 1 },
        { "swap stacks", 1 }, { "swap shortcuts", 1 },
        { "read text", 2 }, // the reader, then its one add
        { "count", 0 }, { "check", 0 }, { "test add", 0 }, { "copy", 0 }, { "copy shortcut", 0 }, { "lookup", 0 },
    };

    [Theory]
    [MemberData(nameof(CountedChanges))]
    public void Every_change_is_counted_once_and_reads_not_at_all(string operation, int added)
    {
        var w = new InventoryWorld();
        var inv = w.Inventory;
        // Both stacks get a shortcut, 0 and 1, so that the swaps have something to exchange and
        // the lookup of shortcut 1 has a stack to find.
        var a = inv.AddItemByItemData(w[Ammo], 3, -1, 0)!;
        var b = inv.AddItemByItemData(w[Bandage], 1, -1, 1)!;
        // Read after the two setup adds, which raise the counter themselves.
        int before = inv.UpdateCount;
        switch (operation)
        {
            case "add": inv.AddItemByItemData(w[Ammo], 1, -1, -1); break;
            case "add nothing": inv.AddItemByItemData(w[Ammo], 0, -1, -1); break;
            case "remove": inv.RemoveItem(w[Ammo], 1); break;
            case "remove missing": inv.RemoveItem(w[Pistol], 1); break;
            case "put": inv.putCollector(w[Pistol].ItemID, 0, 1, -1); break;
            case "swap stacks": inv.SwarpCollector(a, b); break;
            case "swap shortcuts": inv.SwarpShortcut(a, b); break;
            case "read text": inv.AddItemFromText("QK0,|1,|-1,|"); break;
            case "count": inv.GetItemNum(w[Ammo]); break;
            case "check": inv.CheckItem(w[Ammo], 1); break;
            case "test add": inv.AddItemTest(w[Ammo], 1); break;
            case "copy": inv.CopyCollector(a, b); break;
            case "copy shortcut": inv.CopyShortcut(a, b); break;
            default: inv.GetItemCollectorByShortCutIndex(1); break;
        }
        Assert.Equal(before + added, inv.UpdateCount);
    }

    [Fact]
    public void Starter_items_take_shortcuts_in_order_and_skip_empty_packages()
    {
        var w = new InventoryWorld();
        var inv = w.Inventory;
        // The pistol is held before the setup and missing from the expected list: setting up the
        // starter items replaces what was there.
        inv.AddItemByItemData(w[Pistol], 1, -1, -1);
        inv.StarterItems = new[]
        {
            new ItemDataPackage { item = w[Ammo], Num = 30 },
            new ItemDataPackage(),
            new ItemDataPackage { item = w[Rifle], Num = 1 },
        };
        inv.SetupStarterItem();

        // The empty package uses up no shortcut, so the rifle, third in the array, gets 1 and not
        // 2.
        Assert.Equal(new[] { (Ammo, 0, 30), (Rifle, 1, 1) },
            inv.Items.Select(s => (s.ItemIndex, s.Shortcut, s.Num)).ToArray());
        // Setup also leaves the rifle in use. The stack's flag, the inventory's attached collector
        // and the hand equipment's slot must all name the same stack object.
        var rifle = inv.Items[1];
        Assert.True(rifle.InUse);
        Assert.Same(rifle, inv.collectorAttachedTemp);
        Assert.Same(rifle, inv.FPSEquipment!.CollectorSlot);
    }

    [Fact]
    public void Swapping_shortcuts_with_a_missing_stack()
    {
        var w = new InventoryWorld();
        var stack = new ItemCollector { Shortcut = 2 };
        // The order of the arguments matters when one is missing. A stack given first keeps its
        // shortcut of 2, while a stack given second loses it and goes to -1.
        w.Inventory.SwarpShortcut(stack, null);
        Assert.Equal(2, stack.Shortcut);
        w.Inventory.SwarpShortcut(null, stack);
        Assert.Equal(-1, stack.Shortcut);
        var other = new ItemCollector { Shortcut = 4 };
        w.Inventory.SwarpShortcut(other, new ItemCollector { Shortcut = 1 });
        Assert.Equal(1, other.Shortcut);
    }

    [Fact]
    public void Dropping_a_stack_lays_it_two_steps_aside()
    {
        var w = new InventoryWorld();
        w.Inventory.Transform.Position = new Vector3(10, 0, 10);
        var stack = w.Inventory.AddItemByItemData(w[Rifle], 1, 17, -1)!;
        w.Inventory.DropItemByCollector(stack, 1);

        var dropped = Assert.Single(w.Spawner.Spawned);
        // The drop lands 2 units lower on X and on Z than the inventory, with the height
        // unchanged: (10, 0, 10) gives (8, 0, 8).
        Assert.Equal(new Vector3(8, 0, 8), dropped.Transform.Position);
        var item = dropped.GetComponent<ItemData>()!;
        Assert.Equal((w[Rifle].ItemID, 1, 17), (item.ItemID, item.Quantity, item.NumTag));
        Assert.Empty(w.Inventory.Items);
    }

    [Fact]
    public void Dropping_more_than_is_held_drops_only_what_was_held()
    {
        var w = new InventoryWorld();
        w.Inventory.AddItemByItemData(w[Ammo], 3, -1, -1);
        w.Inventory.DropItem(w[Ammo], 10, -1);
        // Ten were asked for and three held. Laying down the requested number would create seven
        // units out of nothing.
        Assert.Equal(3, w.Spawner.Spawned[0].GetComponent<ItemData>()!.Quantity);

        w.Inventory.DropItem(w[Ammo], 1, -1); // nothing left: no drop at all
        Assert.Single(w.Spawner.Spawned);

        var stack = w.Inventory.AddItemByItemData(w[Ammo], 4, -1, -1)!;
        // The same rule for a drop by stack: 9 asked, 4 held, 4 laid down. It is the spawner's
        // second object because the drop in between spawned nothing.
        w.Inventory.DropItemByCollector(stack, 9);
        Assert.Equal(4, w.Spawner.Spawned[1].GetComponent<ItemData>()!.Quantity);
        Assert.Empty(w.Inventory.Items);
    }

    [Fact]
    public void Merged_counts_stop_at_the_largest_integer()
    {
        var w = new InventoryWorld();
        // Adding 5 to a count 2 below the maximum would wrap to a negative number in plain int
        // arithmetic. The merge stops at the maximum instead, and the 3 units left over open no
        // second stack.
        var stack = w.Inventory.AddItemByItemData(w[Ammo], int.MaxValue - 2, -1, -1)!;
        Assert.Same(stack, w.Inventory.AddItemByItemData(w[Ammo], 5, -1, -1));
        Assert.Equal(int.MaxValue, stack.Num);
    }

    [Fact]
    public void Trade_commands_act_on_the_partner_only_when_one_is_set()
    {
        var w = new InventoryWorld();
        var box = w.World.CreateObject("box").AddComponent<CharacterInventory>();
        var inv = w.Inventory;
        var ammo = inv.AddItemByItemData(w[Ammo], 5, -1, -1)!;

        // Without a partner the call is dropped silently; the box stays empty until PeerTrade is
        // set.
        inv.AddItemByCollectorSync(ammo, 2, 4);
        Assert.Empty(box.Items);

        inv.PeerTrade = box;
        // The count is 2 and the shortcut 4. The partner receives a stack, yet the sender's own
        // stack stays in its list, as the last assertion shows; this call does not move units.
        inv.AddItemByCollectorSync(ammo, 2, 4);
        inv.CmdAddItemSync("QK99", 1, -1, -1); // unknown id: nothing
        Assert.Equal((Ammo, 2, 4), (box.Items[0].ItemIndex, box.Items[0].Num, box.Items[0].Shortcut));
        Assert.Contains(w.Log.Lines, l => l.Message == "***Reciev Trad from QK0");

        // Called on inv, but the unit comes off the partner's stack, 2 - 1 = 1. The logged index
        // is the stack's position in the partner's list.
        inv.RemoveItemByCollectorSync(box.Items[0], 1);
        Assert.Equal(1, box.Items[0].Num);
        Assert.Contains(w.Log.Lines, l => l.Message == "Remove box index 0");

        // The put overwrites the partner's position 0. Item, count and tag travel with it, but the
        // shortcut of 2 arrives as -1.
        inv.PutCollectorSync(new ItemCollector { Item = w[Bandage], Num = 3, NumTag = 5, Shortcut = 2 }, 0);
        Assert.Equal((Bandage, 3, 5, -1), (w.Database.GetIndexByID(box.Items[0].Item!.ItemID), box.Items[0].Num, box.Items[0].NumTag, box.Items[0].Shortcut));
        inv.putCollector("QK1", 9, 1, -1); // outside the list: nothing
        Assert.Single(inv.Items);
    }

    // An overwritten stack must be found under its new item only: with the old index kept, by-index
    // adds merged into it and by-index removals took from it.
    [Fact]
    public void An_overwritten_stack_is_found_under_its_new_item_only()
    {
        var w = new InventoryWorld();
        var inv = w.Inventory;
        inv.AddItemByItemData(w[Ammo], 5, -1, -1);
        inv.AddItemByItemData(w[Grenade], 1, -1, -1);
        inv.PutCollector(new ItemCollector { Item = w[Bandage], Num = 2, NumTag = -1 }, 0);

        // Position 0 held Ammo and now holds 2 Bandages, so these 10 must open a stack of their
        // own. Merging by a stale index would have given 12 Bandages and no Ammo.
        inv.AddItemByIndex(Ammo, 10, -1);
        Assert.Equal((2, 10), (inv.GetItemNum(w[Bandage]), inv.GetItemNum(w[Ammo])));
        Assert.Equal((Bandage, 2), (inv.Items[0].ItemIndex, inv.GetItemNumByIndex(Bandage)));

        inv.putCollector("QK99", 1, 1, -1); // unknown id: refused, the stack keeps its item and its index
        Assert.Same(w[Grenade], inv.Items[1].Item);
        Assert.Equal(Grenade, inv.Items[1].ItemIndex);
    }

    // A put of no units takes the stack out of the list, and off its slot, like any emptied stack.
    [Theory]
    [InlineData(Ammo, 0)]
    [InlineData(Ammo, -3)]
    [InlineData(Rifle, 0)]
    public void A_put_of_no_units_removes_the_stack(int item, int num)
    {
        var w = new InventoryWorld();
        var inv = w.Inventory;
        // The rifle equips itself and fills Back1, so the put at position 0 has both a list entry
        // and a slot to clear. The Ammo behind it must survive in each row, even where the put
        // itself names Ammo.
        inv.AddItemByItemData(w[Rifle], 1, -1, -1);
        inv.AddItemByItemData(w[Ammo], 5, -1, -1);

        inv.putCollector(w[item].ItemID, 0, num, -1);
        // The slot is looked at only after one more frame has run.
        w.Step();

        Assert.Equal(Ammo, Assert.Single(inv.Items).ItemIndex);
        Assert.True(w.Slot("Back1").IsEmpty());
    }

    [Fact]
    public void Clones_do_not_share_starter_packages()
    {
        var w = new InventoryWorld();
        var template = CharacterTemplates.Survivor();
        var starters = template.GetComponent<CharacterInventory>()!;
        starters.StarterItems = new[] { new ItemDataPackage { item = w[Ammo], Num = 1 } };
        var a = EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<CharacterInventory>()!;
        var b = EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<CharacterInventory>()!;
        // Changing one clone's package must reach neither the other clone nor the template.
        // Sharing the packages would show 7 in all three places.
        a.StarterItems[0].Num = 7;
        Assert.Equal((1, 1), (b.StarterItems[0].Num, starters.StarterItems[0].Num));
        Assert.Same(w[Ammo], b.StarterItems[0].item); // the template stays the database's
    }

    // A clone of a live inventory gets stacks of its own, and its slots and remembered primary item
    // name the clone's stacks, not the original's.
    [Fact]
    public void A_clone_of_a_live_inventory_has_stacks_of_its_own()
    {
        var w = new InventoryWorld();
        var inv = w.Inventory;
        inv.AddItemByItemData(w[Ammo], 5, -1, -1);
        var rifle = inv.AddItemByItemData(w[Rifle], 1, -1, -1)!;
        inv.ToggleUseEquipped(rifle);

        var copy = EngineObject.Instantiate(inv.GameObject, Vector3.Zero, Quaternion.Identity).GetComponent<CharacterInventory>()!;
        // Taking 3 from the copy leaves it 2 of 5 while the original keeps 5; shared stacks would
        // show 2 on both sides.
        copy.RemoveItem(w[Ammo], 3);
        Assert.Equal((5, 2), (inv.GetItemNum(w[Ammo]), copy.GetItemNum(w[Ammo])));

        var copiedRifle = copy.Items[1];
        Assert.NotSame(rifle, copiedRifle);
        var back1 = copy.itemStickers.First(s => s.Tag == "Back1");
        Assert.Same(copiedRifle, back1.itemCollector);
        Assert.Same(copiedRifle, copy.previousPrimaryItem);
        Assert.Same(rifle, w.Slot("Back1").itemCollector);
    }

    [Fact]
    public void The_server_ignores_an_attachment_text_it_already_holds()
    {
        var w = new InventoryWorld();
        var inv = w.Inventory;
        // The number sent with a new text is taken over as both UpdateCount and LateUpdateCount.
        // Sending the same text again with 55 changes nothing, so the counter stays at 40.
        inv.CmdUpdateOtherInventory("2,-1,", 40);
        Assert.Equal(("2,-1,", 40, 40), (inv.StickerTextData, inv.UpdateCount, inv.LateUpdateCount));
        inv.CmdUpdateOtherInventory("2,-1,", 55);
        Assert.Equal(("2,-1,", 40), (inv.StickerTextData, inv.UpdateCount));
    }

    [Fact]
    public void Items_around_are_the_world_items_within_reach()
    {
        var w = new InventoryWorld();
        // The survivor was placed at the origin, so X is the distance. The item at exactly 2 still
        // counts as within reach, and the differing quantities tell which items were found.
        foreach (var (x, quantity) in new[] { (1.5f, 4), (2f, 5), (2.5f, 6) })
        {
            var item = EngineObject.Instantiate(w[Ammo].GameObject, new Vector3(x, 0, 0), Quaternion.Identity).GetComponent<ItemData>()!;
            item.Tag = ItemTemplates.ItemTag;
            item.Quantity = quantity;
        }
        var around = w.Inventory.GetAllItemAround(2f);
        Assert.Equal(new[] { 4, 5 }, Array.ConvertAll(around, s => s.Num));
    }
}
