/*
 * Drives the inventory screen with a simulated mouse and keyboard, then checks both the stacks
 * themselves and what the widgets show. A test builds an InventoryScreenWorld, fills the
 * inventories through AddItemByItemData, and steps a frame so that the lists have cells before the
 * pointer goes to them. Clicks, drags and keys then advance further frames, and the outcome is
 * read from item counts, cells, marks or the log. Alongside the shift-click, drag and shop cases
 * there are tests of the tooltip's number line, built on templates without a screen, and of the
 * drop button and shortcut swapping.
 */
using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.UI;
using static Duskvale.Game.Tests.InventoryScreenWorld;
using static Duskvale.Game.Tests.InventoryWorld;

namespace Duskvale.Game.Tests;

/// <summary>The desktop feel of the inventory screen: shift-clicks, the lit targets of a drag, the shop's cells, the slot key.</summary>
public class InventoryPointerTests
{
    /// <summary>
    /// A count of zero adds no stack at all, so that side starts with an empty list. The step after
    /// OpenInventory lets both lists show their cells before a test aims at them.
    /// </summary>
    private static InventoryScreenWorld WithBoxOpen(int ammoHeld, int ammoInBox)
    {
        var s = new InventoryScreenWorld();
        if (ammoHeld > 0) s.W.Inventory.AddItemByItemData(s.W[Ammo], ammoHeld, -1, -1);
        if (ammoInBox > 0) s.Stock.AddItemByItemData(s.W[Ammo], ammoInBox, -1, -1);
        s.StockList.OpenInventory(s.Stock, ItemCellType.Stock);
        s.Step();
        return s;
    }

    /// <summary>
    /// Shift goes down before the click and comes up after it, so it is held through all three
    /// frames of Click. The last step lets the lists catch up with the moved stack.
    /// </summary>
    private static void ShiftClick(InventoryScreenWorld s, Vector2 at)
    {
        var keys = s.Keys;
        keys.Press(KeyCode.LeftShift);
        s.Click(at);
        keys.Release(KeyCode.LeftShift);
        s.Step();
    }

    [Fact]
    public void A_shift_click_moves_the_whole_stack_into_the_open_box_and_another_brings_it_back()
    {
        var s = WithBoxOpen(ammoHeld: 30, ammoInBox: 0);
        ShiftClick(s, CellCentre(0));
        Assert.Equal((0, 30), (s.W.Inventory.GetItemNum(s.W[Ammo]), s.Stock.GetItemNum(s.W[Ammo])));
        Assert.False(s.Trade.IsOpen); // no count asked: the whole stack goes
        Assert.False(s.Menu.IsOpen);  // nor the item menu a plain click opens
        Assert.Empty(s.PlayerList.Cells);

        ShiftClick(s, StockCell0);
        Assert.Equal((30, 0), (s.W.Inventory.GetItemNum(s.W[Ammo]), s.Stock.GetItemNum(s.W[Ammo])));
        Assert.Single(s.PlayerList.Cells);
    }

    [Fact]
    public void A_shift_click_out_of_the_box_into_a_full_inventory_moves_nothing()
    {
        // The cap is set to the stacks already held and caps of the Cap item fill whatever slots
        // still count as free. The bound of 40 ends the loop even if the free count never reaches
        // zero.
        var s = WithBoxOpen(ammoHeld: 0, ammoInBox: 6);
        s.W.Inventory.Limited = true;
        s.W.Inventory.LimitedSlot = s.W.Inventory.Items.Count;
        for (int i = 0; s.W.Inventory.FreeStackSlots > 0 && i < 40; i++) s.W.Inventory.AddItemByItemData(s.W[Cap], 1, -1, -1);
        s.Step();
        // The text stands for the whole inventory, so comparing it also catches a stack that
        // changed without altering the ammunition count.
        string before = s.W.Inventory.GetItemDataText();

        ShiftClick(s, StockCell0);
        Assert.Equal(before, s.W.Inventory.GetItemDataText());
        Assert.Equal(6, s.Stock.GetItemNum(s.W[Ammo]));
        Assert.Contains(s.W.Log.Lines, l => l.Message == "Inventory is full");
    }

    [Fact]
    public void A_shift_click_with_no_box_beside_the_list_changes_nothing()
    {
        var s = new InventoryScreenWorld();
        s.W.Inventory.AddItemByItemData(s.W[Ammo], 30, -1, -1);
        // Hiding the list's object is what leaves no box beside the player's list; the Stock
        // inventory itself still exists and can be checked for stray units.
        s.StockList.GameObject.SetActive(false);
        s.Step();
        ShiftClick(s, CellCentre(0));
        Assert.Equal(30, s.W.Inventory.GetItemNum(s.W[Ammo]));
        Assert.Equal(0, s.Stock.GetItemNum(s.W[Ammo]));
    }

    // What lights up while a stack is held over the screen: a slot only for its own kind of item.
    public static TheoryData<int, bool, bool> Marks => new()
    {
        // dragged item, Back1 lit, shortcut lit
        { Rifle, true, true },
        { Ammo, false, true },
    };

    [Theory]
    [MemberData(nameof(Marks))]
    public void While_dragging_the_cells_slots_and_shortcuts_that_take_the_stack_light_up(int dragged, bool slotLit, bool shortcutLit)
    {
        var s = new InventoryScreenWorld();
        // The bandage goes in first and takes cell 0, which leaves the dragged stack in cell 1.
        s.W.Inventory.AddItemByItemData(s.W[Bandage], 2, -1, -1);
        var stack = s.W.Inventory.AddItemByItemData(s.W[dragged], 1, -1, -1)!;
        // An added rifle hangs itself on Back1 and would be missing from the list, so it is taken
        // off to give it a cell and leave the slot empty.
        s.W.Inventory.UnEquipItem(stack);
        s.Step();
        Assert.Equal(2, s.PlayerList.Cells.Count);
        Assert.False(IsMarked(s.Back1));

        // The drag is played by hand because Drag would release the button, and the marks have to
        // be read while it is still held.
        s.PointerAt(CellCentre(1));
        s.PointerAt(CellCentre(1), held: true);
        s.PointerAt(Nowhere, held: true);
        Assert.Equal(slotLit, IsMarked(s.Back1));
        Assert.Equal(shortcutLit, IsMarked(s.Shortcut3));
        Assert.True(IsMarked(s.PlayerList.Cells[0]));   // the other cell: the two would swap
        Assert.False(IsMarked(s.PlayerList.Cells[1]));  // not the dragged cell itself

        // Same place with the button up: this ends the drag, and the marks must go out with it.
        s.PointerAt(Nowhere);
        s.Step();
        Assert.False(IsMarked(s.Back1) || IsMarked(s.Shortcut3) || IsMarked(s.PlayerList.Cells[0]));
    }

    [Fact]
    public void A_shop_list_sells_one_unit_on_a_secondary_click_and_takes_nothing_dropped_on_it()
    {
        var s = new InventoryScreenWorld();
        s.W.Inventory.AddItemByItemData(s.W[Ammo], 30, -1, -1);
        var shopGo = s.W.World.CreateObject("Shop");
        var shop = shopGo.AddComponent<ItemShop>();
        shop.Items = new[] { s.W[Bandage], s.W[Helmet] };
        // The shop list is about to take the same rectangle as the stock list, so that one is
        // hidden first.
        s.StockList.GameObject.SetActive(false);
        // Placed and sized like the stock area, so StockCell0, at (833, 33), is the centre of the
        // shop's first cell, the bandage.
        var shopArea = s.Widget("ShopArea", 800, 0, 400, 400);
        var list = shopArea.AddComponent<GUIItemShopLoader>();
        list.Canvas = shopArea.GetComponent<RectTransform>();
        list.Item = s.PlayerList.Item;
        list.PlayerList = s.PlayerList;
        list.Open(shop);
        s.Step();
        Assert.Equal(new[] { "Bandage", "Helmet" }, list.Cells.Select(c => c.Item!.Item!.ItemName));
        Assert.All(list.Cells, c => Assert.Equal(ItemCellType.Shop, c.Type));

        s.Click(StockCell0, PointerButton.Right);
        s.Step();
        Assert.Equal(1, s.W.Inventory.GetItemNum(s.W[Bandage]));
        Assert.Equal(2, list.Cells.Count); // the goods stay on offer

        // Taken after the purchase, so that the bought bandage is part of the state the drop must
        // leave alone.
        string before = s.W.Inventory.GetItemDataText();
        s.Drag(CellCentre(0), StockCell0);  // the player's ammunition onto the shop's bandage
        Assert.Equal(before, s.W.Inventory.GetItemDataText());
        Assert.False(s.Trade.IsOpen);
    }

    [Fact]
    public void A_slot_key_takes_the_slots_stack_into_the_hands_and_does_nothing_for_an_empty_slot()
    {
        var s = new InventoryScreenWorld();
        var rifle = s.W.Inventory.AddItemByItemData(s.W[Rifle], 1, -1, -1)!;
        // The key handler sits on the slot's own object and is told which slot it serves and which
        // key to watch.
        var toggle = s.Back1.GameObject.AddComponent<ToggleEquipped>();
        toggle.Equipped = s.Back1;
        toggle.Key = KeyCode.Alpha2;
        s.Step();
        Assert.Same(rifle, s.Back1.CurrentItemCollector);
        // Hanging on the slot is not the same as being in the hands: the rifle is equipped here,
        // yet not in use until the key is tapped.
        Assert.False(rifle.InUse);

        Tap(s, KeyCode.Alpha2);
        Assert.True(rifle.InUse);
        Assert.Same(rifle, s.W.Inventory.collectorAttachedTemp);

        s.W.Inventory.UnEquipItem(rifle);
        s.Step();
        Assert.Null(s.Back1.CurrentItemCollector);
        // UpdateCount is compared instead of the items, so a tap that touched the inventory and
        // left the same contents would still fail the test.
        int changes = s.W.Inventory.UpdateCount;
        Tap(s, KeyCode.Alpha2);
        Assert.Equal(changes, s.W.Inventory.UpdateCount);
    }

    /// <summary>
    /// The frame with the key down lets the press be seen, and the frame after the release lets a
    /// second tap count as a new press.
    /// </summary>
    private static void Tap(InventoryScreenWorld s, KeyCode key)
    {
        s.Keys.Press(key);
        s.Step();
        s.Keys.Release(key);
        s.Step();
    }
}

/// <summary>
/// Checks ItemNumbers.Of on its own and then the tooltip text that joins it to the description. The
/// helpers put the numbers where a real item carries them, on components of its view or worn
/// object.
/// </summary>
public class ItemNumbersTests
{
    /// <summary>
    /// Damage is held by the weapon component on the item's view, not by the ItemData.
    /// </summary>
    private static ItemData Gun(byte damage)
    {
        var view = GameObject.CreateTemplate("gun view");
        view.AddComponent<FPSWeaponEquipment>().Damage = damage;
        return TestItems.Template("Gun", view: view);
    }

    /// <summary>
    /// Armour is held by the worn object, so this item needs no view.
    /// </summary>
    private static ItemData Vest(float armour)
    {
        var worn = GameObject.CreateTemplate("vest (worn)").AddComponent<ItemEquipment>();
        worn.Armor = armour;
        return TestItems.Template("Vest", worn: worn);
    }

    /// <summary>
    /// The numbers are two steps away: the view's FPSItemUsing points at an effect object, and the
    /// ApplyFood on that object holds health and water.
    /// </summary>
    private static ItemData Food(byte health, byte water)
    {
        var effect = GameObject.CreateTemplate("eaten");
        var food = effect.AddComponent<ApplyFood>();
        food.HealthPlus = health;
        food.DrinkPlus = water;
        var view = GameObject.CreateTemplate("food view");
        view.AddComponent<FPSItemUsing>().Item = effect;
        return TestItems.Template("Food", view: view);
    }

    /// <summary>
    /// A number of zero is left out along with its label: Food(0, 30) gives "Water +30", while
    /// Food(20, 15) gives both, parted by two spaces. The items come as functions, so they are
    /// built inside the test.
    /// </summary>
    public static TheoryData<string, Func<ItemData>, string> Items => new()
    {
        { "a gun", () => Gun(35), "Damage 35" },
        { "worn armour", () => Vest(12.5f), "Armour 12.5" },
        { "food and drink", () => Food(20, 15), "Health +20  Water +15" },
        { "water alone", () => Food(0, 30), "Water +30" },
        { "a plain item", () => TestItems.Template("Stone"), "" },
    };

    [Theory]
    [MemberData(nameof(Items))]
    public void The_tooltip_shows_the_numbers_an_item_is_weighed_by(string what, Func<ItemData> make, string numbers)
    {
        var item = make();
        item.Description = "About it.";
        // Assert.True is used so that the failure message can name the case.
        Assert.True(numbers == ItemNumbers.Of(item), what);
        // The line break belongs to the numbers: a plain item shows "About it." with no empty line
        // under it.
        Assert.Equal(numbers.Length == 0 ? "About it." : "About it.\n" + numbers, TooltipDetails.DetailsText(item));
    }
}

public class CellButtonTests
{
    /// <summary>
    /// The button is 16 x 16 in the cell's top-right corner, so its centre lies 22 right of and 22
    /// above the cell's. For cell 0 that is (33, 33) to (55, 11), with y growing downwards.
    /// </summary>
    private static Vector2 DropButtonOf(Vector2 cellCentre) => cellCentre + new Vector2(Cell / 2 - 8, -Cell / 2 + 8);

    [Fact]
    public void A_players_cell_has_a_drop_button_that_lays_the_whole_stack_down_and_a_ground_cell_has_none()
    {
        var s = new InventoryScreenWorld();
        s.W.Inventory.AddItemByItemData(s.W[Ammo], 30, -1, -1);
        // A bandage lying one unit from the origin gives the ground list its single cell.
        var lying = EngineObject.Instantiate(s.W[Bandage].GameObject, new Vector3(1f, 0f, 0f), Quaternion.Identity).GetComponent<ItemData>()!;
        lying.Quantity = 2;
        s.Step(2);
        var ground = Assert.Single(s.GroundList.Cells);
        Assert.False(ground.GetComponent<GUIItemUse>()!.DropButton!.ActiveSelf);
        Assert.True(s.PlayerList.Cells[0].GetComponent<GUIItemUse>()!.DropButton!.ActiveSelf);

        s.Click(DropButtonOf(CellCentre(0)));
        Assert.Equal(0, s.W.Inventory.GetItemNum(s.W[Ammo]));
        Assert.Equal(30, s.W.Spawner.Spawned.Single(g => g.GetComponent<ItemData>()!.ItemName == "Ammo").GetComponent<ItemData>()!.Quantity);
        Assert.False(s.Menu.IsOpen); // the button, not the cell, took the click
    }

    [Fact]
    public void A_shortcut_dropped_on_a_shortcut_cell_trades_numbers_with_its_stack()
    {
        var s = new InventoryScreenWorld();
        var ammo = s.W.Inventory.AddItemByItemData(s.W[Ammo], 30, -1, -1)!;
        var bandage = s.W.Inventory.AddItemByItemData(s.W[Bandage], 2, -1, -1)!;
        ammo.Shortcut = 3;
        bandage.Shortcut = 5;
        // The face is 60 wide at x 700, which puts its centre at (730, 30), where the drag below
        // ends.
        var face = s.Widget("Shortcut5", 700, 0, Cell, Cell);
        var cell = face.AddComponent<GUIItemCollector>();
        face.AddComponent<DropSwapShortcut>().guiItem = cell;
        cell.Show(bandage, s.W.Inventory, ItemCellType.Inventory, -1);
        s.Shortcut3.Show(s.W.Inventory); // as the HUD's bar does every frame
        s.Step();
        Assert.Same(ammo, s.Shortcut3.CurrentStack);

        s.Drag(Shortcut3Centre, new Vector2(730, 30));
        // The swap changes the stacks' numbers; the cell shows the stack now numbered 3 once Show
        // looks it up again.
        s.Shortcut3.Show(s.W.Inventory);
        Assert.Equal((5, 3), (ammo.Shortcut, bandage.Shortcut));
        Assert.Same(bandage, s.Shortcut3.CurrentStack);
    }
}
