/*
 * Checks how a character's inventory hangs item models on body slots, takes them into the hands,
 * swaps them and drops them. Apart from the test of slots on a plain body, each test builds its
 * own InventoryWorld, so no state passes from one to the next. A worn stack and its slot point at
 * each other: EquipIndex holds the slot's Index, or -1 when the stack hangs nowhere, and the
 * slot's itemCollector holds the stack. Where a test asserts without calling w.Step first, the
 * inventory call itself must finish the change; the tests that step also cover what happens by the
 * end of the frame.
 */
using System.Numerics;
using Duskvale.Engine;
using static Duskvale.Game.Tests.InventoryWorld;

namespace Duskvale.Game.Tests;

public class EquipmentTests
{
    [Fact]
    public void The_survivor_collects_every_slot_in_body_order()
    {
        var w = new InventoryWorld();
        var inv = w.Inventory;
        Assert.Equal(CharacterTemplates.HumanSlots.Length, inv.itemStickers.Count);
        // A slot's Index equals its place in itemStickers and its ItemIndex is -1 while nothing
        // hangs there. Other tests rely on this when they use Index to pick an entry out of the
        // slot text.
        for (int i = 0; i < inv.itemStickers.Count; i++)
            Assert.Equal((i, -1), (inv.itemStickers[i].Index, inv.itemStickers[i].ItemIndex));
        Assert.Equal(EquipType.FPSItemView, inv.FPSObject!.equipType);
        Assert.Equal(HumanoidRig.Head, w.Slot("Head").Transform.Parent!.Name);
        Assert.Equal(HumanoidRig.RightHand, w.Slot("Hand").Transform.Parent!.Name);
        Assert.Equal(CharacterTemplates.RayPointerName, inv.Pointer!.Name);
    }

    [Fact]
    public void Slots_go_on_named_children_when_there_is_no_skeleton()
    {
        var body = GameObject.CreateTemplate("crate body");
        var lid = GameObject.CreateTemplate("Lid");
        lid.Transform.SetParent(body.Transform, false);
        // With no skeleton to search, a row's name is matched against plain children. "Lid" finds
        // the child, while "Missing" finds nothing and falls back to the root, so its slot ends up
        // under "crate body".
        CharacterTemplates.AddSlots(body, new[]
        {
            new CharacterSlotRow("Lid", EquipType.Head, "on lid", Vector3.Zero),
            new CharacterSlotRow("Missing", EquipType.Armor, "on root", Vector3.Zero),
        });
        Assert.Equal(new[] { "Lid", "crate body" }, Array.ConvertAll(body.GetComponentsInChildren<ItemSticker>(), s => s.Transform.Parent!.Name));
    }

    [Fact]
    public void Automatic_choice_fills_empty_slots_then_replaces_the_last()
    {
        var w = new InventoryWorld();
        var inv = w.Inventory;
        // The numbers after the item are the count, the ammo and the shortcut; -1 leaves the last
        // two unset.
        var first = inv.AddItemByItemData(w[Rifle], 1, -1, -1)!;
        var second = inv.AddItemByItemData(w[Rifle], 1, -1, -1)!;
        Assert.Equal((w.Slot("Back1").Index, w.Slot("Back2").Index), (first.EquipIndex, second.EquipIndex));

        // Both back slots are taken now, so the third rifle takes over Back2, the last of its
        // kind. The second rifle loses its slot and gets EquipIndex -1, but it stays in Items: a
        // replaced stack is carried on, not dropped.
        var third = inv.AddItemByItemData(w[Rifle], 1, -1, -1)!;
        Assert.Equal(w.Slot("Back2").Index, third.EquipIndex);
        Assert.Equal(-1, second.EquipIndex);
        Assert.Contains(second, inv.Items);
        Assert.Same(third, w.Slot("Back2").itemCollector);
        Assert.Equal(1, w.Slot("Back2").Transform.ChildCount); // the old model left at once
    }

    // A stack attached again (the starter rifle is attached on entry and again by the starter step)
    // used to move to the next free slot and leave its model behind, owned by no stack, for good.
    [Theory]
    [InlineData("starter", "Back1")]
    [InlineData("auto", "Back1")]
    [InlineData("collector", "Back1")]
    [InlineData("named", "Back2")]
    public void A_stack_attached_again_hangs_in_one_slot_only(string how, string expected)
    {
        var w = new InventoryWorld();
        var inv = w.Inventory;
        ItemCollector rifle;
        // Each case attaches the same rifle twice by a different route. The first three name no
        // slot and must settle on Back1, where it already hangs; the named case asks for Back2 and
        // must clear Back1 on the way.
        if (how == "starter")
        {
            inv.StarterItems = new[] { new ItemDataPackage { item = w[Rifle], Num = 1 } };
            inv.SetupStarterItem();
            rifle = inv.Items[0];
        }
        else
        {
            rifle = inv.AddItemByItemData(w[Rifle], 1, -1, -1)!;
            if (how == "auto") inv.AutoEquiping(w[Rifle]);
            else if (how == "collector") inv.EquipItemByCollector(rifle);
            else Assert.True(inv.EquipItemToStickerByCollector(rifle, "Back2"));
        }
        w.Step();

        var backs = new[] { w.Slot("Back1"), w.Slot("Back2") };
        // Assert.Single fails both when no back slot holds a model and when two do. The tuple then
        // checks that slot, stack and model agree on where the rifle hangs.
        var held = Assert.Single(backs, s => !s.IsEmpty());
        Assert.Equal((expected, held.Index, Rifle), (held.Tag, rifle.EquipIndex, ModelIn(held)));

        // Dropping the only rifle exposes a stray model: one that no stack owns would still be
        // hanging in a back slot after the drop.
        inv.DropItemByCollector(rifle, 1);
        w.Step();
        Assert.All(backs, s => Assert.True(s.IsEmpty(), s.Tag + " keeps a model"));
    }

    [Fact]
    public void Only_the_adds_that_attach_attach()
    {
        var w = new InventoryWorld();
        var inv = w.Inventory;
        // This add carries the stack without attaching it, so Hip stays free for the pistol added
        // by index below. Other tests use it to get a stack that is carried but not worn.
        var loose = inv.AddItemByItemDataNoLimit(w[Pistol], 1, -1, -1)!;
        Assert.Equal(-1, loose.EquipIndex);
        Assert.True(w.Slot("Hip").IsEmpty());
        var byIndex = inv.AddItemByIndex(Pistol, 1, -1)!;
        Assert.Equal(w.Slot("Hip").Index, byIndex.EquipIndex);
        Assert.Equal(Pistol, ModelIn(w.Slot("Hip")));
    }

    [Fact]
    public void Attaching_sends_the_named_messages()
    {
        var w = new InventoryWorld();
        // The recorders go on before the rifle is added because the messages are sent during the
        // add. The slot's object hears about the attached model, and the inventory's own object
        // hears the item's using type.
        var onBody = w.Inventory.GameObject.AddComponent<MessageRecorder>();
        var onSlot = w.Slot("Back1").GameObject.AddComponent<MessageRecorder>();
        w.Inventory.AddItemByItemData(w[Rifle], 1, -1, -1);
        var model = Assert.Single(onSlot.Attached);
        Assert.Same(w.Slot("Back1").Transform.GetChild(0).GameObject, model);
        Assert.Equal(new[] { RifleUsing }, onBody.EquipChanged);
    }

    [Fact]
    public void Taking_a_rifle_into_the_hands_hides_it_on_the_back()
    {
        var w = new InventoryWorld();
        var inv = w.Inventory;
        // The stack starts with 12 rounds so that the ammo can be followed into the first-person
        // view, which must report the same 12.
        var rifle = inv.AddItemByItemData(w[Rifle], 1, 12, -1)!;
        inv.ToggleUseEquipped(rifle);

        Assert.True(rifle.InUse);
        // The rifle keeps its model on Back1 while in use; the slot is hidden and the renderer
        // switched off, so the rifle is not seen in two places.
        Assert.False(w.Slot("Back1").IsVisible);
        Assert.False(w.Slot("Back1").Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Equal(Rifle, ModelIn(w.Slot("Hand")));
        Assert.Same(inv.TDEquipment, w.Slot("Hand").GetEquipped());
        var view = Assert.IsType<FPSWeaponEquipment>(inv.FPSEquipment);
        Assert.Equal((rifle, 12), (view.CollectorSlot, view.Ammo));
        // The text has one entry per slot, in Index order. A hidden slot writes -1 although its
        // model still hangs there, so the rifle is listed under Hand and not under Back1.
        var text = inv.GenStickerTextData().Split(',');
        Assert.Equal("-1", text[w.Slot("Back1").Index]);
        Assert.Equal(Rifle.ToString(), text[w.Slot("Hand").Index]);
    }

    [Fact]
    public void Switching_hands_shows_the_previous_item_again()
    {
        var w = new InventoryWorld();
        var inv = w.Inventory;
        var rifle = inv.AddItemByItemData(w[Rifle], 1, -1, -1)!;
        var pistol = inv.AddItemByItemData(w[Pistol], 1, -1, -1)!;
        inv.ToggleUseEquipped(rifle);
        inv.ToggleUseEquipped(pistol);

        // The hands hold one stack at a time. Taking the pistol releases the rifle, so Back1 shows
        // its model again while Hip is hidden in its turn.
        Assert.Equal((false, true), (rifle.InUse, pistol.InUse));
        Assert.Equal((true, false), (w.Slot("Back1").IsVisible, w.Slot("Hip").IsVisible));
        Assert.Equal(Pistol, ModelIn(w.Slot("Hand")));
        Assert.Same(pistol, inv.collectorAttachedTemp);
        Assert.Equal(1, inv.GetCollectorFPSindex());
    }

    [Fact]
    public void A_used_up_grenade_brings_the_rifle_back()
    {
        var w = new InventoryWorld();
        var inv = w.Inventory;
        var rifle = inv.AddItemByItemData(w[Rifle], 1, -1, -1)!;
        inv.ToggleUseEquipped(rifle);
        var grenade = inv.AddItemByItemData(w[Grenade], 1, -1, -1)!;
        inv.ToggleUseEquipped(grenade);
        Assert.Same(rifle, inv.previousPrimaryItem); // the grenade is not remembered

        // Removing the single grenade takes the stack that was in use. The rifle was still
        // remembered from before, so EquipPreviousPrimary can put it back; had the grenade been
        // remembered, there would be no carried stack to return to.
        inv.RemoveItem(w[Grenade], 1);
        inv.EquipPreviousPrimary();
        Assert.True(rifle.InUse);
        Assert.Equal(Rifle, ModelIn(w.Slot("Hand")));
        Assert.Same(rifle, inv.FPSEquipment!.CollectorSlot);
    }

    [Fact]
    public void A_dropped_previous_item_is_not_taken_back()
    {
        var w = new InventoryWorld();
        var inv = w.Inventory;
        var rifle = inv.AddItemByItemData(w[Rifle], 1, -1, -1)!;
        inv.ToggleUseEquipped(rifle);
        inv.DropItemByCollector(rifle, 1);
        // The rifle is no longer carried, so this call must not bring it back. Afterwards the
        // memory is null, the hand slot is empty and no view exists.
        inv.EquipPreviousPrimary();
        Assert.Null(inv.previousPrimaryItem);
        Assert.True(w.Slot("Hand").IsEmpty());
        Assert.True(inv.IsFreeHanded()); // no view of the dropped rifle came back
    }

    [Fact]
    public void Empty_hands_get_the_bare_hands_view_at_the_end_of_the_same_frame()
    {
        var w = new InventoryWorld();
        var inv = w.Inventory;
        Assert.Equal("Fists", inv.FPSEquipment!.Name);

        var rifle = inv.AddItemByItemData(w[Rifle], 1, -1, -1)!;
        inv.ToggleUseEquipped(rifle);
        Assert.NotEqual("Fists", inv.FPSEquipment!.Name);
        inv.RemoveItemByCollector(rifle, 1);
        // Removal clears the view and the hand slot immediately, but the fists come back during
        // the next step. Code that runs in between finds no view at all.
        Assert.True(inv.IsFreeHanded()); // the view left the slot at once
        Assert.True(w.Slot("Hand").IsEmpty());
        w.Step();
        Assert.Equal("Fists", inv.FPSEquipment!.Name);
        // One child means the rifle's view has gone from the view slot and does not sit beside the
        // fists.
        Assert.Equal(1, inv.FPSObject!.Transform.ChildCount);
    }

    [Fact]
    public void A_new_gun_on_a_slot_whose_last_gun_was_in_the_hands_is_shown()
    {
        var w = new InventoryWorld();
        var inv = w.Inventory;
        var rifle = inv.AddItemByItemData(w[Rifle], 1, -1, -1)!;
        inv.ToggleUseEquipped(rifle);
        // Using the rifle hid Back1. Dropping it must make the slot visible again, or the next
        // rifle hung there would be unseen and written as -1 in the slot text.
        inv.DropItemByCollector(rifle, 1);
        inv.AddItemByItemData(w[Rifle], 1, -1, -1);

        Assert.True(w.Slot("Back1").IsVisible);
        Assert.Equal(Rifle.ToString(), inv.GenStickerTextData().Split(',')[w.Slot("Back1").Index]);
    }

    [Fact]
    public void A_worn_unique_helmet_is_dropped_from_its_slot_before_another_is_picked_up()
    {
        var w = new InventoryWorld();
        var inv = w.Inventory;
        inv.AddItemByItemData(w[Helmet], 1, -1, -1);
        // The cap is only the item asked about and is never added. It shares the helmet's kind of
        // slot, so the worn helmet is thrown out to make room, taking its stack with it.
        Assert.True(inv.DropItemBySameEquipType(w[Cap]));
        Assert.True(w.Log.Contains("Drop from slotHelmet"));
        Assert.Empty(inv.Items);
        Assert.True(w.Slot("Head").IsEmpty());
        Assert.Equal("Helmet", w.Spawner.Spawned.Single().GetComponent<ItemData>()!.ItemName);
    }

    [Fact]
    public void A_carried_unique_helmet_goes_first()
    {
        var w = new InventoryWorld();
        var inv = w.Inventory;
        inv.AddItemByItemData(w[Helmet], 1, -1, -1);
        var cap = inv.AddItemByItemDataNoLimit(w[Cap], 1, -1, -1)!; // carried, not worn
        // A helmet is worn and a cap is carried, and both fit the head. The carried one is dropped
        // first, so the helmet is still on the head after the call.
        Assert.True(inv.DropItemBySameEquipType(w[Helmet]));
        Assert.True(w.Log.Contains("Drop from inventoryCap"));
        Assert.DoesNotContain(cap, inv.Items);
        Assert.Equal(Helmet, ModelIn(w.Slot("Head")));
    }

    [Fact]
    public void Nothing_is_dropped_while_slots_of_the_kind_are_free()
    {
        var w = new InventoryWorld();
        var inv = w.Inventory;
        inv.AddItemByItemData(w[Rifle], 1, -1, -1); // not unique
        Assert.False(inv.DropItemBySameEquipType(w[Rifle]));
        Assert.False(inv.DropItemBySameEquipType(w[Ammo])); // no worn model
        // A false result alone would not show that nothing left the inventory; the empty spawn
        // list does.
        Assert.Empty(w.Spawner.Spawned);
    }

    [Fact]
    public void Dropping_by_slot_drops_its_occupant_whole()
    {
        var w = new InventoryWorld();
        var inv = w.Inventory;
        inv.AddItemByItemData(w[Grenade], 3, -1, -1);
        // An empty slot has no occupant to drop, so the call returns false.
        Assert.False(inv.DropItemBySticker(w.Slot("Head")));
        Assert.True(inv.DropItemBySticker(w.Slot("Grenade")));
        // The three grenades become one spawned item with Quantity 3, not three items and not a
        // single grenade with two left behind.
        Assert.Equal(3, w.Spawner.Spawned.Single().GetComponent<ItemData>()!.Quantity);
        Assert.Empty(inv.Items);
    }

    [Fact]
    public void Swapping_into_an_empty_slot_moves_the_model()
    {
        var w = new InventoryWorld();
        var inv = w.Inventory;
        var rifle = inv.AddItemByItemData(w[Rifle], 1, -1, -1)!;
        // With Back2 empty the swap is a plain move: the rifle goes to Back2 and Back1 reads -1.
        inv.SwapEquppedSticker(w.Slot("Back1"), w.Slot("Back2"));
        Assert.Equal(w.Slot("Back2").Index, rifle.EquipIndex);
        Assert.Equal((-1, Rifle), (ModelIn(w.Slot("Back1")), ModelIn(w.Slot("Back2"))));

        var second = inv.AddItemByItemData(w[Rifle], 1, -1, -1)!; // fills the free Back1
        // Both slots are filled this time, so the stacks trade places: the second rifle goes from
        // Back1 to Back2 and the first returns to Back1.
        inv.SwapEquppedSticker(w.Slot("Back1"), w.Slot("Back2"));
        Assert.Equal((w.Slot("Back2").Index, w.Slot("Back1").Index), (second.EquipIndex, rifle.EquipIndex));
        Assert.Same(rifle, w.Slot("Back1").itemCollector);
    }

    [Fact]
    public void A_view_change_rebuilds_the_hands()
    {
        var w = new InventoryWorld();
        var inv = w.Inventory;
        var pistol = inv.AddItemByItemData(w[Pistol], 1, -1, -1)!;
        inv.ToggleUseEquipped(pistol);
        var before = inv.FPSEquipment;
        // The message is sent by name, so the handler has to keep that name. The view must be a
        // new object bound to the same pistol, with the old one gone from the view slot without
        // waiting for a frame.
        inv.GameObject.SendMessage("OnViewChanged");
        Assert.NotSame(before, inv.FPSEquipment);
        Assert.Same(pistol, inv.FPSEquipment!.CollectorSlot);
        Assert.Equal(1, inv.FPSObject!.Transform.ChildCount);
    }

    [Fact]
    public void Shortcuts_bind_one_stack_only()
    {
        var w = new InventoryWorld();
        var inv = w.Inventory;
        var ammo = inv.AddItemByItemData(w[Ammo], 1, -1, 3)!;
        var bandage = inv.AddItemByItemData(w[Bandage], 1, -1, -1)!;
        // Despite its name, this call binds as well as clears: key 3 is taken from the ammo, which
        // falls to -1, and given to the bandage.
        inv.DeleteShortcut(bandage, 3);
        Assert.Equal((-1, 3), (ammo.Shortcut, bandage.Shortcut));
        Assert.Same(bandage, inv.GetItemCollectorByShortCutIndex(3));
    }

    [Theory]
    [InlineData("by data", false)]      // this add attaches only AutoEquip models
    [InlineData("by index", true)]
    [InlineData("by collector", true)]
    public void An_auto_toggle_model_is_attached_and_taken_into_the_hands_by_the_adds_that_honour_it(string how, bool inHands)
    {
        var w = new InventoryWorld();
        // AutoEquip is switched off so that AutoToggle alone decides. Adding by data then leaves
        // the pistol carried only, while the other two adds attach it and take it into the hands.
        var worn = w[Pistol].ItemEquip!;
        worn.AutoEquip = false;
        worn.AutoToggle = true;
        var stack = how switch
        {
            "by data" => w.Inventory.AddItemByItemData(w[Pistol], 1, -1, -1),
            "by index" => w.Inventory.AddItemByIndex(Pistol, 1, -1),
            _ => w.Inventory.AddItemByCollector(new ItemCollector { Item = w[Pistol], Num = 1 }),
        };
        Assert.Equal(inHands, stack!.InUse);
        Assert.Equal(inHands ? Pistol : -1, ModelIn(w.Slot("Hand")));
        // Being in the hands does not unhook a stack from its slot: its EquipIndex still names
        // Hip, not Hand.
        Assert.Equal(inHands ? w.Slot("Hip").Index : -1, stack.EquipIndex);
    }

    [Fact]
    public void Attaching_to_a_named_slot_checks_its_kind()
    {
        var w = new InventoryWorld();
        var inv = w.Inventory;
        var rifle = inv.AddItemByItemDataNoLimit(w[Rifle], 1, -1, -1)!;
        // A rifle fits neither the head nor the hip. Both overloads, by tag and by slot, must
        // refuse with false before the matching back slots are tried.
        Assert.False(inv.EquipItemToStickerByCollector(rifle, "Head"));
        Assert.False(inv.EquipItemToStickerByCollector(rifle, w.Slot("Hip")));
        Assert.True(inv.EquipItemToStickerByCollector(rifle, "Back2"));
        Assert.Equal(w.Slot("Back2").Index, rifle.EquipIndex);
        Assert.True(inv.EquipItemToStickerByCollector(rifle, w.Slot("Back1")));
        Assert.Equal(w.Slot("Back1").Index, rifle.EquipIndex);
        Assert.Same(w.Slot("Back1"), inv.GetItemSticker(EquipType.PrimaryGun, "Back1"));
        // The kind and the tag must both match, so a correct tag with the wrong kind finds
        // nothing.
        Assert.Null(inv.GetItemSticker(EquipType.Head, "Back1"));
    }

    [Fact]
    public void The_view_is_cleared_once_nothing_is_in_the_hands()
    {
        var w = new InventoryWorld();
        var inv = w.Inventory;
        var bandage = inv.AddItemByItemData(w[Bandage], 1, -1, -1)!;
        inv.ToggleUseEquipped(bandage); // no worn model: only the view
        Assert.IsType<FPSItemUsing>(inv.FPSEquipment);
        Assert.Same(bandage, inv.collectorAttachedTemp);
        // This call is used for its effect, not for an answer. While the bandage is still carried
        // it must leave the view alone; once the bandage is gone, no view may remain after it.
        inv.IsPrimaryCollectorStillExist();
        Assert.False(inv.IsFreeHanded());

        inv.RemoveItem(w[Bandage], 1);
        inv.IsPrimaryCollectorStillExist();
        Assert.True(inv.IsFreeHanded());
    }

    [Fact]
    public void An_attack_is_replayed_on_the_model_in_the_hands()
    {
        var w = new InventoryWorld();
        var model = GameObject.CreateTemplate("Pistol (worn fx)");
        var gun = model.AddComponent<ItemWeaponEquipment>();
        // The kind on the worn model decides which slots accept it, so it must be set before the
        // pistol is added.
        gun.itemType = EquipType.SecondaryGun;
        gun.ProjectileFX = GameObject.CreateTemplate("tracer");
        w[Pistol].ItemEquip = gun;
        var pistol = w.Inventory.AddItemByItemData(w[Pistol], 1, -1, -1)!;
        w.Inventory.ToggleUseEquipped(pistol);
        Assert.IsType<ItemWeaponEquipment>(w.Inventory.TDEquipment);

        // The spawned effect is the sign that the attack was replayed, and it is looked up by its
        // template's name.
        w.Inventory.EquipmentOnAction(Vec.Forward, 1, 5, 9);
        Assert.NotNull(w.World.Find("tracer"));
    }

    [Fact]
    public void Starter_items_and_a_restored_text_are_published()
    {
        var w = new InventoryWorld();
        var inv = w.Inventory;
        inv.StarterItems = new[] { new ItemDataPackage { item = w[Rifle], Num = 1 }, new ItemDataPackage { item = w[Helmet], Num = 1 } };
        inv.ApplyStarterItem();
        // The published text must match the slots as soon as the starter items are applied, with
        // no frame in between.
        Assert.Equal(inv.GenStickerTextData(), inv.StickerTextData);
        Assert.Equal(Helmet.ToString(), inv.StickerTextData!.Split(',')[w.Slot("Head").Index]);

        // A restored text is stored as given, even with fewer entries than there are slots, and
        // the inventory counts as ready afterwards.
        inv.UpdateSticker("1,2,3,");
        Assert.Equal("1,2,3,", inv.StickerTextData);
        Assert.True(inv.IsReady);
    }
}
