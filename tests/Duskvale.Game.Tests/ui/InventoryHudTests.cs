/*
 * Tests the inventory, stock, trader and crafting pages from the client's side of a host and
 * client pair. Pointer moves are written straight into the client's UI input while keys go through
 * its input system, and the helpers turn them into clicks and drags that last several frames. A
 * test opens a page, acts on its cells, waits until the inventory concerned has changed, and then
 * gives the lists a few frames to show it. That order matters, because a list read too early still
 * shows the old state.
 */
using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.UI;
using static Duskvale.Game.Tests.ActionPeers;

namespace Duskvale.Game.Tests;

/// <summary>
/// The game's own inventory, stock, trader and crafting pages on a client of a host, driven with the
/// pointer and the keys: what they ask for goes through the server like any other move.
/// </summary>
public sealed class InventoryHudTests : IDisposable
{
    private readonly ActionPeers _peers = new(clients: 1);
    private readonly Peer _client;
    private readonly PlayerHUDCanvas _hud;
    private readonly HumanCharacter _onHost;
    private readonly UiSystem _ui;

    public InventoryHudTests()
    {
        _client = _peers.Clients[0];
        HudLayout.Parts parts = null!;
        _client.World.SceneManager.Register("hud", scene => parts = HudLayout.Build(scene, new Picture(8, 8), new Vector2(1200, 1200)));
        _client.World.SceneManager.Load("hud", LoadSceneMode.Additive);
        _ui = _client.World.GetOrAddSystem<UiSystem>();
        _ui.FollowEngineInput = false;  // the pointer is driven here; keys go through the input system
        _ui.SetScreenSize(1280, 720);
        _peers.Run(1);
        _hud = parts.Hud;
        _onHost = _peers.SpawnPlayer(_client, Vector3.Zero);
        _peers.Run(2);
    }

    public void Dispose() => _peers.Dispose();

    private HumanCharacter Mine => CopyOn(_client, _onHost);
    private CharacterInventory Inventory => Mine.inventory!;
    private ItemData Item(int index) => DatabaseOf(_client).GetItem(index)!;
    private InputState Keys => InputSystem.Of(_client.World).State;
    private PanelInstance Page(string name) => _hud.Pages.First(p => p.Name == name);
    private T On<T>(string page) where T : Component => Page(page).GetComponentInChildren<T>()!;

    private void Tap(KeyCode key)
    {
        Keys.Press(key);
        _peers.Run(1);
        Keys.Release(key);
        _peers.Run(1);
    }

    /// <summary>
    /// Sets place and button together and then runs one frame, so each call is one step the UI can
    /// notice. A press or a release is the difference between two calls.
    /// </summary>
    private void PointerAt(Vector2 p, bool held = false)
    {
        _ui.Input.PointerPosition = p;
        _ui.Input.SetHeld(PointerButton.Left, held);
        _peers.Run(1);
    }

    /// <summary>
    /// Hovers, presses, moves in four held steps of a quarter of the way, and releases on the
    /// target. The steps give the UI a movement to recognise as a drag. The midway action runs
    /// after the second, at half the distance, with the button still down.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to, Action? midway = null)
    {
        PointerAt(from);
        PointerAt(from, held: true);
        for (int i = 1; i <= 4; i++)
        {
            PointerAt(Vector2.Lerp(from, to, i / 4f), held: true);
            if (i == 2) midway?.Invoke();
        }
        PointerAt(to);
    }

    private static Vector2 Centre(Component widget) => widget.GetComponent<RectTransform>()!.ScreenRect.Center;

    private static Vector2 SlotCentre(GUIItemEquippedLoader slots, string tag) => Centre(slots.ItemEquippeds.First(w => w.Tag == tag));

    // Just outside the page's panel: the shade that stands for the world around.
    private static readonly Vector2 World = new(1240, 360);

    [Fact]
    public void An_item_lying_within_reach_is_listed_and_dragged_onto_the_players_list_it_is_picked_up()
    {
        // About 1.1 away from the player at the origin, against 6 for the stone, so only the
        // apples are in reach and the list has one cell.
        _peers.SpawnItem(Apple, new Vector3(0.8f, 0f, 0.8f), quantity: 3);
        _peers.SpawnItem(Stone, new Vector3(6f, 0f, 0f));     // too far to reach
        Tap(KeyCode.I);
        Assert.True(_hud.IsPanelOpened("Inventory"));
        var nearby = On<GUIItemGroundLoader>("Inventory");
        _peers.Run(2);
        var cell = Assert.Single(nearby.Cells);
        Assert.Equal(("Apple", "3", ItemCellType.Ground), (cell.Item!.Item!.ItemName, cell.Num!.Content, cell.Type));

        Drag(Centre(cell), Centre(On<GUIPlayerItemLoader>("Inventory")));
        // The pick-up goes through the server, so the test waits for the stack to reach the client
        // before it looks at the list and at the host's world.
        _peers.Harness.RunUntil(() => Inventory.GetItemNum(Item(Apple)) == 3);
        _peers.Run(3);
        Assert.Empty(nearby.Cells);                                  // no longer lying there
        Assert.DoesNotContain(All<ItemData>(_peers.Host), i => i.ItemName == "Apple");

        Tap(KeyCode.I);
        Assert.Empty(nearby.Cells);                                  // a hidden list forgets what it showed
    }

    [Fact]
    public void A_gun_from_the_ground_dropped_on_a_back_slot_arrives_in_that_slot()
    {
        _peers.SpawnItem(Rifle, new Vector3(0.5f, 0f, 1f));
        Tap(KeyCode.I);
        _peers.Run(2);
        var cell = Assert.Single(On<GUIItemGroundLoader>("Inventory").Cells);
        var slots = On<GUIItemEquippedLoader>("Inventory");

        // Aims at one named slot, so a rifle that merely landed in some other fitting slot would
        // fail the check on EquipIndex.
        Drag(Centre(cell), SlotCentre(slots, "Back2"));
        _peers.Harness.RunUntil(() => Inventory.GetItemNum(Item(Rifle)) == 1);
        _peers.Run(3);
        var rifle = Inventory.Items.First(i => i.Item!.ItemName == "Rifle");
        Assert.Equal(Inventory.GetItemSticker(EquipType.PrimaryGun, "Back2")!.Index, rifle.EquipIndex);
    }

    [Fact]
    public void Escape_during_a_drag_puts_everything_back_and_opens_no_menu_and_the_next_escape_closes_the_page()
    {
        Inventory.AddItemByItemData(Item(Apple), 5, -1, -1);
        Tap(KeyCode.I);
        _peers.Run(2);
        var list = On<GUIPlayerItemLoader>("Inventory");
        var cell = Assert.Single(list.Cells);
        // The inventory as text, taken before the drag, so that one comparison afterwards shows
        // whether the drag changed it.
        string before = Inventory.GetItemDataText();
        var icon = _hud.ImageDrag!.GetComponent<DragIcon>()!;

        // Escape falls at half way with the button still down. Drag then carries on and lets go
        // over World, where an unbroken drag would lay the apples down, so the cancel has to
        // outlast the release.
        Drag(Centre(cell), World, midway: () =>
        {
            Assert.True(icon.IsShown);
            Tap(KeyCode.Escape);
            Assert.False(icon.IsShown);
        });
        _peers.Run(10);
        Assert.Equal(before, Inventory.GetItemDataText());
        Assert.DoesNotContain(All<ItemData>(_peers.Host), i => i.ItemName == "Apple"); // nothing laid down
        Assert.True(_hud.IsPanelOpened("Inventory"));
        Assert.False(_hud.IsPanelOpened(HudKeys.MenuPage));

        // With no drag left to cancel, the same key closes the page, and since it had a page to
        // close the menu stays shut.
        Tap(KeyCode.Escape);
        Assert.False(_hud.IsPanelOpened("Inventory"));
        Assert.False(_hud.IsPanelOpened(HudKeys.MenuPage));
        Assert.True(MouseLock.Of(_client.World).MouseLocked);
    }

    [Fact]
    public void An_opened_box_takes_a_shift_clicked_stack_through_the_server_and_gives_it_back()
    {
        Inventory.AddItemByItemData(Item(Apple), 4, -1, -1);
        var box = _peers.SpawnBox(new Vector3(0f, 0.5f, 1.5f));
        box.stockLoaded = true; // the game's boxes read their store first; this bare one has none to read
        var boxHere = CopyOn(_client, box);
        // Opening the box is a request too, and the trade page need not be up on the next frame,
        // hence the wait.
        Mine.Interactive(boxHere.GameObject);
        _peers.Harness.RunUntil(() => _hud.IsPanelOpened(PlayerHUDCanvas.InventoryTradePage));
        Assert.False(MouseLock.Of(_client.World).MouseLocked);
        var mine = On<GUIPlayerItemLoader>(PlayerHUDCanvas.InventoryTradePage);
        var stock = On<GUIIStockItemLoader>(PlayerHUDCanvas.InventoryTradePage);
        _peers.Run(2);

        ShiftClick(Centre(Assert.Single(mine.Cells)));
        var onHost = box.GetComponent<CharacterInventory>()!;
        // Two waits for two places: first the host's box holds the four apples, then the client's
        // list has caught up and shows the cell that the click back needs.
        _peers.Harness.RunUntil(() => onHost.GetItemNum(DatabaseOf(_peers.Host).GetItem(Apple)) == 4);
        _peers.Harness.RunUntil(() => stock.Cells.Count == 1);
        Assert.Equal(0, Inventory.GetItemNum(Item(Apple)));

        ShiftClick(Centre(stock.Cells[0]));
        _peers.Harness.RunUntil(() => onHost.Items.Count == 0);
        _peers.Run(3);
        Assert.Equal(4, Inventory.GetItemNum(Item(Apple)));
        Assert.Empty(stock.Cells);
    }

    /// <summary>
    /// Shift goes down before the pointer moves and comes up after the release, so the whole click
    /// counts as shifted. Hover, press and release take a frame each.
    /// </summary>
    private void ShiftClick(Vector2 at)
    {
        Keys.Press(KeyCode.LeftShift);
        PointerAt(at);
        PointerAt(at, held: true);
        PointerAt(at);
        Keys.Release(KeyCode.LeftShift);
        _peers.Run(1);
    }

    [Fact]
    public void The_trader_page_shows_a_box_or_a_shops_goods_beside_the_players_stacks()
    {
        Inventory.AddItemByItemData(Item(Apple), 2, -1, -1);
        var box = _peers.SpawnBox(new Vector3(0f, 0.5f, 1.5f));
        var boxHere = CopyOn(_client, box);
        // Put straight into the client's copy of the box, as this test is about what the page
        // shows and not about the transfer.
        boxHere.GetComponent<CharacterInventory>()!.AddItemByItemData(Item(Stone), 3, -1, -1);
        var trader = Page(NPCDialogManager.TraderPage).GetComponent<NPCDialogManager>()!;

        trader.OpenStock(boxHere);
        _peers.Run(2);
        Assert.True(_hud.IsPanelOpened(NPCDialogManager.TraderPage));
        Assert.Equal("Stone", Assert.Single(trader.SecondItemLoader!.Cells).Item!.Item!.ItemName);
        Assert.Equal("Apple", Assert.Single(trader.PlayerItemLoader!.Cells).Item!.Item!.ItemName);

        var shop = _client.World.CreateObject("Shop").AddComponent<ItemShop>();
        shop.Items = new[] { Item(Rifle), Item(Grenade) };
        trader.OpenShop(shop);
        _peers.Run(2);
        // A box and a shop share the page, so opening the shop must hide the box's list left from
        // OpenStock.
        Assert.False(trader.SecondItemLoader.GameObject.ActiveSelf);
        Assert.Equal(new[] { "Rifle", "Grenade" }, trader.ShopItemLoader!.Cells.Select(c => c.Item!.Item!.ItemName));
        // Cell 1 is the grenade, in the order of the shop's Items; one drag brings one piece.
        Drag(Centre(trader.ShopItemLoader.Cells[1]), Centre(trader.PlayerItemLoader));
        _peers.Run(2);
        Assert.Equal(1, Inventory.GetItemNum(Item(Grenade)));

        trader.CloseStock();
        _peers.Run(1);
        Assert.False(_hud.IsPanelOpened(NPCDialogManager.TraderPage));
    }

    [Fact]
    public void K_opens_the_crafting_list_which_says_what_is_missing_and_crafts_from_its_buttons()
    {
        var recipe = new ItemCrafter { ItemResult = Item(Stone), NumResult = 1, CraftTime = 1f, ItemNeeds = new[] { new ItemNeeded { Item = Item(Apple), Num = 2 } } };
        var crafting = _client.World.CreateObject("Crafting").AddComponent<ItemCrafterManager>();
        crafting.ItemCraftList = new[] { recipe };
        // One apple of the two needed, so the row reports one missing; the second, added later,
        // makes the recipe craftable.
        Inventory.AddItemByItemData(Item(Apple), 1, -1, -1);

        Tap(KeyCode.K);
        var screen = On<GUICraftListLoader>(HudKeys.CraftingPage);
        // Set before the frames that follow, so the list shows the recipe made here and nothing
        // else.
        screen.Crafting = crafting;
        Assert.True(_hud.IsPanelOpened(HudKeys.CraftingPage));
        Assert.False(MouseLock.Of(_client.World).MouseLocked);
        _peers.Run(2);
        var row = Assert.Single(screen.Rows);
        Assert.Equal(("Stone", "Missing: Apple x1"), (row.Name!.Content, row.State!.Content));

        Inventory.AddItemByItemData(Item(Apple), 1, -1, -1);
        _peers.Run(2);
        Assert.Equal(GUICraft.CanMakeText, row.State.Content);
        Click(Centre(row));                                 // picks the recipe: the row opens with its button
        row = screen.Rows[0];
        _peers.Run(2);
        Assert.True(row.CraftButton!.ActiveSelf);
        Assert.Contains("Apple X 2", row.Needs!.Content);

        Click(Centre(row.CraftButton.GetComponent<RectTransform>()!));
        _peers.Run(2);
        Assert.True(row.Process!.GameObject.ActiveSelf);
        Assert.EndsWith(" SEC.", row.Process.ValueText!.Content);
        // The crafting takes a second, with the progress bar showing meanwhile. Waiting for the
        // stone and then counting the apples proves that both were used up.
        _peers.Harness.RunUntil(() => Inventory.GetItemNum(Item(Stone)) == 1);
        Assert.Equal(0, Inventory.GetItemNum(Item(Apple)));

        Tap(KeyCode.K);
        Assert.False(_hud.IsPanelOpened(HudKeys.CraftingPage));
    }

    /// <summary>
    /// Hover, press and release at one spot, a frame each; with no movement while held, it is a
    /// click and not a drag.
    /// </summary>
    private void Click(Vector2 at)
    {
        PointerAt(at);
        PointerAt(at, held: true);
        PointerAt(at);
    }
}
