/*
 * Plays whole gestures on the inventory screen and checks that the stacks, the slots and the lists
 * agree afterwards. Drags run from a cell, slot or box cell to a target, and the tests then read
 * equip indices, counts, spawned objects and the rebuilt cells. Moving part of a stack to or from
 * the box goes through the trade dialogue, so nothing changes until it is answered. A second group
 * covers the tooltip's delay and text, the item menu and the secondary click. Stacks are listed in
 * the order they were added, which is how a test knows the cell to aim at.
 */
using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.UI;
using static Duskvale.Game.Tests.InventoryScreenWorld;
using static Duskvale.Game.Tests.InventoryWorld;

namespace Duskvale.Game.Tests;

public class InventoryScreenTests
{
    // A rifle in the list, not on the body: added (it hangs itself on Back1) and taken off again.
    private static (InventoryScreenWorld s, ItemCollector rifle) WithLooseRifle()
    {
        // The pair gives a test the screen and the very stack to follow. The equip index of -1
        // checked at the end means the rifle is on no slot, and the step before it gives the rifle
        // its cell.
        var s = new InventoryScreenWorld();
        var rifle = s.W.Inventory.AddItemByItemData(s.W[Rifle], 1, -1, -1)!;
        s.W.Inventory.UnEquipItem(rifle);
        s.Step();
        Assert.Equal(-1, rifle.EquipIndex);
        return (s, rifle);
    }

    [Fact]
    public void Dragging_a_cell_onto_a_slot_equips_it_and_the_list_stops_showing_it()
    {
        var (s, rifle) = WithLooseRifle();
        Assert.Single(s.PlayerList.Cells);
        // The drag is spelled out frame by frame so that the icon can be checked halfway, while
        // the button is still held.
        s.PointerAt(CellCentre(0));
        s.PointerAt(CellCentre(0), held: true);
        // Still over the player's area but past the cell: the move with the button held is what
        // brings the icon up.
        s.PointerAt(new Vector2(300, 30), held: true);
        Assert.True(s.DragIcon.IsShown);
        Assert.Same(s.W[Rifle].ImageSprite, s.DragIcon.Image!.Picture);
        s.PointerAt(Back1Centre, held: true);
        // The button comes up over the slot, and this release is the drop itself.
        s.PointerAt(Back1Centre);
        Assert.False(s.DragIcon.IsShown);

        Assert.Equal(s.W.Slot("Back1").Index, rifle.EquipIndex);
        Assert.Same(rifle, s.Back1.CurrentItemCollector);
        Assert.Empty(s.PlayerList.Cells); // worn and hidden while in use
    }

    [Fact]
    public void Dragging_a_slot_onto_the_list_takes_its_stack_off()
    {
        // No UnEquipItem here: the added rifle hangs itself on Back1, which is the starting point
        // this test wants.
        var s = new InventoryScreenWorld();
        var rifle = s.W.Inventory.AddItemByItemData(s.W[Rifle], 1, -1, -1)!;
        s.Step();
        Assert.Same(rifle, s.Back1.CurrentItemCollector);
        s.Drag(Back1Centre, PlayerAreaEmpty);
        Assert.Equal(-1, rifle.EquipIndex);
        Assert.Null(s.Back1.CurrentItemCollector);
        // Once off the slot, the rifle is listed again.
        Assert.Single(s.PlayerList.Cells);
    }

    /// <summary>
    /// The targets are refused for different reasons: no widget at all, a slot of the wrong kind,
    /// and a list with no inventory behind it.
    /// </summary>
    public static TheoryData<string, Vector2> RefusedDrops => new()
    {
        { "nothing under the pointer", Nowhere },
        { "ammunition onto a gun slot", Back1Centre },
        { "onto the box list with no box open", StockAreaEmpty },
    };

    [Theory]
    [MemberData(nameof(RefusedDrops))]
    public void A_drop_that_is_refused_leaves_every_stack_as_it_was(string what, Vector2 target)
    {
        var (s, _) = WithLooseRifle();
        // The rifle holds cell 0, so the ammunition becomes cell 1 and Items[1].
        s.W.Inventory.AddItemByItemData(s.W[Ammo], 30, -1, -1);
        s.Step();
        string before = s.W.Inventory.GetItemDataText();
        s.Drag(CellCentre(1), target);
        Assert.True(before == s.W.Inventory.GetItemDataText(), what);
        Assert.Equal(-1, s.W.Inventory.Items[1].EquipIndex);
        // An empty spawner shows that a refused drop does not fall through to the world and lay
        // the stack on the ground.
        Assert.Empty(s.W.Spawner.Spawned);
        Assert.False(s.DragIcon.IsShown);
        Assert.False(s.Trade.IsOpen);
    }

    [Fact]
    public void Two_cells_of_the_players_list_swap_places()
    {
        var (s, rifle) = WithLooseRifle();
        var ammo = s.W.Inventory.AddItemByItemData(s.W[Ammo], 30, -1, -1)!;
        s.Step();
        // The later cell is dropped on the earlier one. Both the inventory's order and the cells
        // must turn from Rifle, Ammo to Ammo, Rifle, with the 30 units staying on their stack.
        s.Drag(CellCentre(1), CellCentre(0));
        Assert.Equal(new[] { "Ammo", "Rifle" }, s.W.Inventory.Items.Select(i => i.Item!.ItemName));
        Assert.Equal(30, s.W.Inventory.Items[0].Num);
        Assert.Equal(new[] { "Ammo", "Rifle" }, s.PlayerList.Cells.Select(c => c.Item!.Item!.ItemName));
    }

    [Fact]
    public void Dropping_a_cell_on_the_world_lays_the_whole_stack_down()
    {
        var s = new InventoryScreenWorld();
        s.W.Inventory.AddItemByItemData(s.W[Ammo], 30, -1, -1);
        s.Step();
        s.Drag(CellCentre(0), WorldArea);
        Assert.Equal(0, s.W.Inventory.GetItemNum(s.W[Ammo]));
        // One spawned object carries all 30 units in its Quantity; the stack is not laid down as
        // separate items.
        Assert.Equal(30, Assert.Single(s.W.Spawner.Spawned).GetComponent<ItemData>()!.Quantity);
    }

    [Fact]
    public void Dropping_a_cell_on_a_shortcut_binds_it_and_the_shortcut_key_equips_it()
    {
        var (s, rifle) = WithLooseRifle();
        s.Drag(CellCentre(0), Shortcut3Centre);
        Assert.Equal(3, rifle.Shortcut);
        // The binding is stored on the stack, and the shortcut widget finds that stack during the
        // next frame. Use acts on what the widget holds, so this step must come before it.
        s.Step();
        Assert.Same(rifle, s.Shortcut3.CurrentStack);
        s.Shortcut3.Use();
        s.Step();
        Assert.NotEqual(-1, rifle.EquipIndex);
    }

    // typed count, units of the 4 moved into the box
    [Theory]
    [InlineData("2", 2)]
    [InlineData("10", 4)]
    [InlineData("0", 1)]
    [InlineData("plenty", 1)]
    public void A_stack_dropped_on_the_box_moves_the_count_typed_in_the_trade_dialogue(string typed, int moved)
    {
        // The typed count is kept between 1 and the size of the stack. With 4 held, "10" moves 4
        // and leaves 0, while "0" and text that is not a number both move 1 and leave 3.
        var s = new InventoryScreenWorld();
        s.W.Inventory.AddItemByItemData(s.W[Ammo], 4, -1, -1);
        s.StockList.OpenInventory(s.Stock, ItemCellType.Stock);
        s.Step();
        s.Drag(CellCentre(0), StockAreaEmpty);
        Assert.True(s.Trade.IsOpen);
        // The dialogue opens with the whole stack filled in, so accepting it unchanged would offer
        // all 4.
        Assert.Equal("4", s.Trade.Number!.Text);
        Assert.Equal(4, s.W.Inventory.GetItemNum(s.W[Ammo])); // nothing moves before the answer

        s.Trade.Number.Text = typed;
        s.Trade.Ok();
        s.Step();
        Assert.False(s.Trade.IsOpen);
        Assert.Equal(4 - moved, s.W.Inventory.GetItemNum(s.W[Ammo]));
        Assert.Equal(moved, s.Stock.GetItemNum(s.W[Ammo]));
        Assert.Contains(s.W.Log.Lines, l => l.Message == "Move to Stock Box");
        Assert.Equal(1, s.StockList.Cells.Count);
    }

    [Fact]
    public void Units_come_back_from_the_box_and_a_cancelled_dialogue_moves_nothing()
    {
        var s = new InventoryScreenWorld();
        s.Stock.AddItemByItemData(s.W[Ammo], 6, -1, -1);
        s.StockList.OpenInventory(s.Stock, ItemCellType.Stock);
        s.Step();

        // The first drag only opens the dialogue, and Cancel must leave the box usable for the
        // same drag again.
        s.Drag(StockCell0, PlayerAreaEmpty);
        s.Trade.Cancel();
        Assert.Equal((6, 0), (s.Stock.GetItemNum(s.W[Ammo]), s.W.Inventory.GetItemNum(s.W[Ammo])));

        s.Drag(StockCell0, PlayerAreaEmpty);
        // Taking 5 of the 6 leaves a stack of 1 in the box, so both sides are checked for a split
        // and not a full move.
        s.Trade.Number!.Text = "5";
        s.Trade.Ok();
        s.Step();
        Assert.Equal((1, 5), (s.Stock.GetItemNum(s.W[Ammo]), s.W.Inventory.GetItemNum(s.W[Ammo])));
    }

    [Fact]
    public void A_cell_dropped_on_a_box_cell_trades_places_with_it()
    {
        var (s, _) = WithLooseRifle();
        s.Stock.AddItemByItemData(s.W[Ammo], 6, -1, -1);
        s.StockList.OpenInventory(s.Stock, ItemCellType.Stock);
        s.Step();
        // The target cell is occupied, so whole stacks change hands: the 6 units arrive without a
        // count being answered in the trade dialogue. Dropping on an empty part of the box list
        // asks for one instead.
        s.Drag(CellCentre(0), StockCell0);
        s.Step();
        Assert.Equal("Ammo", Assert.Single(s.W.Inventory.Items).Item!.ItemName);
        Assert.Equal(6, s.W.Inventory.Items[0].Num);
        Assert.Equal("Rifle", Assert.Single(s.Stock.Items).Item!.ItemName);
    }

    [Fact]
    public void Eleven_stacks_in_rows_of_five_fill_rows_of_five_five_and_one()
    {
        var s = new InventoryScreenWorld();
        for (int i = 0; i < 11; i++) s.W.Inventory.AddItemByItemData(s.W[Cap], 1, -1, -1);
        // A stack that is worn is not listed, so the caps are taken off to give all 11 a cell.
        for (int i = 0; i < s.W.Inventory.Items.Count; i++) s.W.Inventory.UnEquipItem(s.W.Inventory.Items[i]);
        s.Step();
        // Positions are measured from the content's top-left corner, with y negative downwards.
        // Index 4 ends the first row at x 3 + 63 * 4 = 255; index 10 starts the third at y -(3 +
        // 63 * 2) = -129. Three rows make the content 63 * 3 = 189 high.
        var places = s.PlayerList.Cells.Select(c => c.GetComponent<RectTransform>()!.AnchoredPosition).ToArray();
        Assert.Equal(11, places.Length);
        Assert.Equal(new Vector2(Gap + (Cell + Gap) * 4, -Gap), places[4]);
        Assert.Equal(new Vector2(Gap, -(Gap + (Cell + Gap) * 2)), places[10]);
        Assert.Equal((Cell + Gap) * 3, s.PlayerList.Canvas!.SizeDelta.Y);
    }
}

/// <summary>
/// The tooltip waits for the pointer to rest, so these tests count frames. PointerAt already runs
/// one frame of its own before any Step that follows it.
/// </summary>
public class ItemTooltipTests
{
    [Fact]
    public void Resting_on_a_cell_shows_its_name_below_the_pointer_and_leaving_hides_it()
    {
        var s = new InventoryScreenWorld();
        s.W.Inventory.AddItemByItemData(s.W[Ammo], 30, -1, -1);
        s.Step();
        s.PointerAt(CellCentre(0));
        // Six frames in all have passed on the cell and the tooltip is still hidden; the ten that
        // follow take it past the delay.
        s.Step(5);
        Assert.False(s.Details.IsShown); // not before the delay
        s.Step(10);
        Assert.True(s.Details.IsShown);
        Assert.Equal("Ammo", s.Details.Header!.Content);
        Assert.Equal("30", s.PlayerList.Cells[0].Num!.Content); // the count stays on the cell
        s.PointerAt(Nowhere);
        Assert.False(s.Details.IsShown);
    }

    [Fact]
    public void Resting_on_a_gun_shows_its_damage_under_the_description()
    {
        var s = new InventoryScreenWorld();
        var rifle = s.W.Inventory.AddItemByItemData(s.W[Rifle], 1, -1, -1)!;
        s.W.Inventory.UnEquipItem(rifle);
        // The description is set on the shared item data, before the pointer rests there, because
        // the tooltip builds its text from that data.
        s.W[Rifle].Description = "Long and loud.";
        s.Step();
        s.PointerAt(CellCentre(0));
        s.Step(15);
        Assert.Equal("Long and loud.\nDamage 10", s.Details.Content!.Content);
    }

    [Fact]
    public void The_item_menu_opens_on_a_click_and_its_drop_lays_the_stack_down()
    {
        var s = new InventoryScreenWorld();
        s.W.Inventory.AddItemByItemData(s.W[Ammo], 30, -1, -1);
        s.Step();
        s.Click(CellCentre(0));
        Assert.True(s.Menu.IsOpen);
        // Delete is called directly in place of a click on a menu entry. It must close the menu as
        // well as lay the stack down.
        s.Menu.Delete();
        Assert.False(s.Menu.IsOpen);
        Assert.Equal(0, s.W.Inventory.GetItemNum(s.W[Ammo]));
        Assert.Single(s.W.Spawner.Spawned);
    }

    [Fact]
    public void A_click_elsewhere_closes_the_item_menu_and_changes_nothing()
    {
        var s = new InventoryScreenWorld();
        s.W.Inventory.AddItemByItemData(s.W[Ammo], 30, -1, -1);
        s.Step();
        s.Click(CellCentre(0));
        // The second click lands on no widget, which is enough to dismiss the menu without running
        // any of its actions.
        s.Click(Nowhere);
        Assert.False(s.Menu.IsOpen);
        Assert.Equal(30, s.W.Inventory.GetItemNum(s.W[Ammo]));
    }

    [Fact]
    public void A_secondary_click_on_a_cell_equips_its_stack()
    {
        var s = new InventoryScreenWorld();
        var rifle = s.W.Inventory.AddItemByItemData(s.W[Rifle], 1, -1, -1)!;
        s.W.Inventory.UnEquipItem(rifle);
        s.Step();
        // The right button goes straight to equipping, so the menu that a left click opens must
        // stay closed.
        s.Click(CellCentre(0), PointerButton.Right);
        Assert.NotEqual(-1, rifle.EquipIndex);
        Assert.False(s.Menu.IsOpen);
    }
}
