/*
 * Exercises item stacks through a stack list with a recording owner, through an inventory given
 * the input a client might send, and through dropped items on a networked host and client. The
 * inventory tests build a fresh InventoryWorld, whose item constants serve both as expected
 * indices and as keys to its templates. Where client input is refused, a test checks that the
 * state is unchanged and that a single log line tells why. The last class compares objects in two
 * worlds, matching them by network id.
 */
using System.Numerics;
using Duskvale.Engine;
using static Duskvale.Game.Tests.InventoryWorld;

namespace Duskvale.Game.Tests;

/// <summary>One owner of the stack rules, item identity kept by the template, and the checks on what a client sends.</summary>
public class StackRulesTests
{
    // ---- the stack list and its owner ------------------------------------------------------------

    private sealed class Owner : IItemStackOwner
    {
        public ItemManager? Database { get; init; }
        public Logger? Log => null;
        public int UpdateCount { get; set; }
        /// <summary>
        /// Unlimited unless a test sets it, so a limit applies only where it is asked for.
        /// </summary>
        public int StackLimit { get; init; } = int.MaxValue;
        /// <summary>
        /// Both callbacks write to this one list, so the order of joins and leaves can be asserted
        /// as well as their content.
        /// </summary>
        public readonly List<string> Calls = new();
        public void OnStackEntered(ItemCollector stack, AttachOnEntry attach) => Calls.Add("in " + stack.Item!.ItemName + " " + attach);
        /// <summary>
        /// Reads the item's name, so the list has to call this while the stack still holds its
        /// item; a null item would throw here.
        /// </summary>
        public void OnStackLeaving(ItemCollector stack) => Calls.Add("out " + stack.Item!.ItemName);
    }

    [Fact]
    public void A_list_of_any_owner_follows_the_stack_rules_and_tells_its_owner_what_joins_and_leaves()
    {
        var w = new InventoryWorld();
        // The limit counts stacks, not units: seven units of ammo use one of the two places.
        var owner = new Owner { Database = w.Database, StackLimit = 2 };
        var box = new ItemStackList(owner);

        box.Add(w[Ammo], 3, -1, -1, limited: true, AttachOnEntry.AutoEquip);
        box.Add(w[Ammo], 4, 9, 2, limited: true, AttachOnEntry.AutoEquip);   // merges: no new entry
        box.Add(w[Helmet], 5, -1, -1, limited: true, AttachOnEntry.Never);    // one unit of a non-stackable item
        Assert.Null(box.Add(w[Cap], 1, -1, -1, limited: true, AttachOnEntry.Never)); // full
        // A full list still takes ammo because it can merge into the stack already there, while a
        // cap would need a third entry.
        Assert.True(box.CanAdd(w[Ammo], 1));
        Assert.False(box.CanAdd(w[Cap], 1));
        // Asks for 10 of the 7 held. The removal succeeds, and the stack leaves whole instead of
        // going negative.
        Assert.True(box.Remove(box[0], 10));

        Assert.Equal(new[] { (Helmet, 1) }, box.Select(s => (s.ItemIndex, s.Num)).ToArray());
        Assert.Equal(new[] { "in Ammo AutoEquip", "in Helmet Never", "out Ammo" }, owner.Calls);
        Assert.Equal(5, owner.UpdateCount); // every add and removal, the refused add too; the test adds none
    }

    [Fact]
    public void An_inventorys_lists_are_views_its_callers_cannot_write()
    {
        var w = new InventoryWorld();
        // A plain List handed out behind a read-only interface could be cast back and written to.
        // The test therefore accepts either a type that isn't a collection or one that reports
        // itself read-only.
        Assert.True(w.Inventory.Items is not ICollection<ItemCollector> stacks || stacks.IsReadOnly);
        Assert.True(w.Inventory.itemStickers is not ICollection<ItemSticker> slots || slots.IsReadOnly);
    }

    // ---- putting a stack over another --------------------------------------------------------------

    [Theory]
    [InlineData("QK99", 1, "no such item")]        // would leave a stack with no item, shifting the positions removals use
    [InlineData("QK3", 7, "a stack of it holds 1")] // seven helmets in one stack
    public void A_put_that_no_stack_can_hold_is_refused_with_one_line(string itemid, int num, string why)
    {
        var w = new InventoryWorld();
        var inv = w.Inventory;
        inv.AddItemByItemData(w[Ammo], 5, -1, -1);
        inv.AddItemByItemData(w[Bandage], 2, -1, -1);

        inv.putCollector(itemid, 1, num, -1);

        // Both the order and the counts must survive, since a put that failed halfway could have
        // replaced or emptied a stack.
        Assert.Equal(new[] { (Ammo, 5), (Bandage, 2) }, inv.Items.Select(s => (s.ItemIndex, s.Num)).ToArray());
        Assert.Single(w.Log.Lines, l => l.Message.Contains("refused: " + why));
    }

    // ---- item identity -----------------------------------------------------------------------------

    [Fact]
    public void A_stack_takes_its_item_index_from_its_template()
    {
        var w = new InventoryWorld();
        var stack = new ItemCollector { Item = w[Pistol] };
        Assert.Equal(Pistol, stack.ItemIndex);
        // Only the template is replaced here; the index has to follow without being set
        // separately.
        stack.Item = w[Bandage];
        Assert.Equal(Bandage, stack.ItemIndex);
        stack.Clear();
        // -1 is the index of a stack that holds no item, and a cleared slot gives the same value.
        Assert.Equal(-1, stack.ItemIndex);
    }

    [Fact]
    public void Attaching_a_worn_model_names_its_item_in_the_slot_and_clearing_forgets_it()
    {
        var w = new InventoryWorld();
        var head = w.Slot("Head");

        w.Inventory.AttachSticker(head, w[Helmet].ItemEquip);
        Assert.Equal(Helmet, head.ItemIndex);
        Assert.Equal(Helmet, ModelIn(head));

        w.Inventory.RemoveSticker(head);
        Assert.Equal(-1, head.ItemIndex);
    }

    [Fact]
    public void A_hand_held_view_is_named_by_the_database_with_its_items_id_and_index_together()
    {
        var w = new InventoryWorld();
        var view = w.Database.GetFPSitem(Pistol)!;
        Assert.Equal((w[Pistol].ItemID, Pistol), (view.ItemID, view.ItemIndex));
        // The link from the worn model back to its item must reach the same template object, not
        // an equal copy.
        Assert.Same(w[Pistol], w[Pistol].ItemEquip!.Item);
    }

    // ---- the attachment text a client sends ------------------------------------------------------

    [Fact]
    public void An_attachment_text_longer_than_the_slots_can_need_is_refused_with_one_line()
    {
        var w = new InventoryWorld();
        var inv = w.Inventory;
        // Three characters for each slot, so ten slots would give 30. The limit must let at least
        // this much through, or an inventory with nothing attached could not be sent.
        string longest = string.Concat(Enumerable.Repeat("-1,", inv.itemStickers.Count));
        Assert.True(longest.Length <= inv.LongestStickerText);

        inv.CmdUpdateOtherInventory(longest, 3);
        Assert.Equal(longest, inv.StickerTextData);

        // About a million characters. The count of 4 that comes with the text must be dropped too,
        // which is why UpdateCount is still 3 below.
        inv.CmdUpdateOtherInventory(new string('1', 1 << 20), 4);
        Assert.Equal(longest, inv.StickerTextData);
        Assert.Equal(3, inv.UpdateCount);
        Assert.Single(w.Log.Lines, l => l.Message.Contains("Attachment text of") && l.Message.Contains("refused"));
    }
}

/// <summary>A dropped world item on a host and a client.</summary>
public class DroppedItemReplicationTests
{
    [Fact]
    public void A_dropped_items_count_and_tag_travel_with_its_spawn()
    {
        using var peers = PeerHarness.HostWithClients(1, world: world => TestWorlds.Boot(TestWorlds.WithScenes(world)));
        var host = peers.Host!.World;
        var client = peers.Clients[0].World;
        var rifle = host.Items!.ItemsList.First(i => !i.Stack && i.ItemFPS);

        // The tag comes before the quantity in this call: the rifle gets tag 17 and one unit, the
        // ammo below tag -1 and 42 units. The tuples asserted at the end put the quantity first.
        var dropped = ItemDrops.RequestSpawnItem(host, rifle, 17, 1, new Vector3(2, 0, 2), Quaternion.Identity)!;
        var ammo = ItemDrops.RequestSpawnItem(host, host.Items.GetItem(0)!, -1, 42, new Vector3(4, 0, 2), Quaternion.Identity)!;
        peers.RunUntil(() => Copy(client, dropped) != null && Copy(client, ammo) != null);

        Assert.Equal((1, 17), (Copy(client, dropped)!.Quantity, Copy(client, dropped)!.NumTag));
        Assert.Equal((42, -1), (Copy(client, ammo)!.Quantity, Copy(client, ammo)!.NumTag));
    }

    /// <summary>
    /// The two worlds hold separate objects, so the client's one is found by comparing network ids.
    /// Null means that the spawn hasn't arrived yet, which is what the wait above polls for.
    /// </summary>
    private static ItemData? Copy(World client, ItemData onHost)
    {
        uint id = onHost.NetId;
        foreach (var item in client.Registry.LiveItems)
            if (item.NetId == id) return item;
        return null;
    }
}
