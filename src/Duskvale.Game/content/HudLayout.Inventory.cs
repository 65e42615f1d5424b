/*
 * Builds the item side of the in-game screen: the inventory, crafting, stock and trader pages, the
 * shortcut bar, and the item details, menu and trade boxes. Its methods only create objects under
 * a given parent and set references between their components; the loaders and drag components do
 * the work later. Build calls the page methods once the PlayerHUDCanvas exists, since the stock
 * and trader pages are tied to it. Lists come from ItemList, which gives each loader an inactive
 * cell to copy. List cells, body slots and shortcuts share CellFace for their contents and
 * MarkTarget for the drop light. In each page the player's list is made first, because the other
 * loaders point to it.
 */
using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.UI;
using Image = Duskvale.Engine.UI.Image;
using Text = Duskvale.Engine.UI.Text;

namespace Duskvale.Game.Content;

// The inventory pages: the player's stacks on the left, the body's slots (or an open box) on the
// right, the dark shade around the panel standing for the world (a drop there lays the stack down).
// They end above the shortcut bar, which stays in reach of a drag.
public static partial class HudLayout
{
    /// <summary>
    /// On the 720-unit-high canvas the panel is centred at 360 + 30 = 390 from the bottom, so it
    /// spans 90 to 690. The shortcut bar ends at 16 + 64 = 80, which leaves 10 units between them.
    /// Check that sum when changing any of these sizes.
    /// </summary>
    private static readonly Vector2 ItemPageCentre = new(0, 30), ItemPageSize = new(640, 600);
    /// <summary>
    /// A full list starts 64 below the panel's top and ends at 544 of its 600 units, above the hint
    /// line, whose top is at 558.
    /// </summary>
    private const float ListHeight = 480;

    /// <summary>
    /// One cell plus its gap is a step of 61 units; list widths, the nearby list's height and the
    /// bar are computed from that step.
    /// </summary>
    public const float ItemCell = 58f, ItemGap = 3f;
    /// <summary>
    /// Sizes both the bar's width and its Shortcuts array, so the two can't disagree.
    /// </summary>
    public const int ShortcutButtons = 6;
    public static readonly Color CellColour = new(0.16f, 0.18f, 0.22f, 0.95f);

    /// <summary>
    /// Tags looked up in CharacterTemplates.HumanSlots. Their order is the order on the page,
    /// filled left to right in two columns, so Head and Armor share the top row and Foot stands
    /// alone in the fifth.
    /// </summary>
    private static readonly string[] ScreenSlots = { "Head", "Armor", "BackPack", "Back1", "Back2", "Hip", "Blade", "Grenade", "Foot" };

    /// <summary>
    /// Hands out the player's list as well as the page; Build discards it, as the ground and slot
    /// loaders are already linked to it here.
    /// </summary>
    private static PanelInstance InventoryPage(Scene scene, Transform parent, Action openCrafting, out GUIPlayerItemLoader playerList)
    {
        var page = Page(scene, parent, "Inventory", "Inventory", "Drag onto a slot to wear, a shortcut to bind, outside to drop.", lockMouse: false, ItemPageCentre, ItemPageSize, out var body);
        // Shorter than a full list: 330 units from -64 end at -394, just above the Nearby heading
        // at -400.
        playerList = ItemList<GUIPlayerItemLoader>(scene, body, "Player Items", new Vector2(24, -64), ItemCellType.Inventory, 330);
        WorldArea(page, playerList);
        ButtonOn(scene, body, "Crafting  K", new Vector2(436, -12), openCrafting);
        // Under the player's stacks, what lies within reach: drag it in (or onto a slot) to pick it up.
        Label(scene, body, "Nearby", new Vector2(0, 1), new Vector2(24, -400), new Vector2(200, 18), 13, TextAnchor.MiddleLeft, Muted);
        // Two rows of cells: 3 + 2 * 61 = 125 units, so the list ends at -545, still above the
        // hint line.
        var ground = ItemList<GUIItemGroundLoader>(scene, body, "Nearby Items", new Vector2(24, -420), ItemCellType.Ground, ItemGap + 2 * (ItemCell + ItemGap));
        ground.PlayerList = playerList;
        var slots = Place(scene, body, "Slots", new Vector2(360, -64), new Vector2(256, 540));
        var loader = slots.GameObject.AddComponent<GUIItemEquippedLoader>();
        loader.PlayerList = playerList;
        var widgets = new GUIItemEquipped[ScreenSlots.Length];
        for (int i = 0; i < ScreenSlots.Length; i++)
        {
            // First throws when no row carries the tag, so a name in ScreenSlots without a match
            // in HumanSlots stops the building of the whole screen.
            var row = CharacterTemplates.HumanSlots.First(r => r.Tag == ScreenSlots[i]);
            // Column is i % 2 and row is i / 2, with a row step of 58 + 28 = 86. Slot 3 (Back1)
            // therefore lands at (128, -86). The extra 28 units hold the slot's name.
            var slotRt = Place(scene, slots.Transform, ScreenSlots[i], new Vector2((i % 2) * 128, -(i / 2) * (ItemCell + 28)), new Vector2(ItemCell, ItemCell));
            slotRt.GameObject.AddComponent<Image>().Color = CellColour * 0.8f;
            // Anchored to the slot's lower left corner while the label's own pivot is its top
            // left, so the text hangs 2 units below the cell.
            Label(scene, slotRt.Transform, ScreenSlots[i], new Vector2(0, 0), new Vector2(0, -2), new Vector2(120, 20), 12, TextAnchor.UpperLeft, Muted);
            var widget = slotRt.GameObject.AddComponent<GUIItemEquipped>();
            widget.Tag = row.Tag;
            widget.Type = row.Kind;
            // With no object passed, the collector goes on a child named Face, while
            // GUIItemEquipped and DragEquipped stay on the slot itself.
            widget.guiItem = CellFace(scene, slotRt.Transform);
            slotRt.GameObject.AddComponent<DragEquipped>();
            MarkTarget(scene, slotRt);
            widgets[i] = widget;
        }
        // Assigned after the loop, when every entry is set, in the order of ScreenSlots.
        loader.ItemEquippeds = widgets;
        return page;
    }

    // The recipes, one row each: whether it can be made now or what is missing; the picked row
    // lists its ingredients, its craft button and, while it is made, the time left.
    private static PanelInstance CraftingPage(Scene scene, Transform parent)
    {
        // The object's name is the HudKeys constant that the inventory's Crafting button passes to
        // OpenPanelByName, so the two have to stay the same constant.
        var page = Page(scene, parent, HudKeys.CraftingPage, "Crafting", "Pick a recipe, then Craft.   K  close", lockMouse: false, ItemPageCentre, ItemPageSize, out var body);
        // Follows the player's inventory while this page is open, without cells of its own.
        var playerList = page.GameObject.AddComponent<GUIPlayerItemLoader>();
        var area = Place(scene, body, "Recipes", new Vector2(24, -64), new Vector2(592, ListHeight));
        area.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.3f);
        area.GameObject.AddComponent<RectMask>();
        var content = Place(scene, area.Transform, "Content", Vector2.Zero, new Vector2(592, ListHeight));
        var screen = area.GameObject.AddComponent<GUICraftListLoader>();
        screen.Canvas = content;
        screen.PlayerList = playerList;
        // Equal to the height CraftRow gives its template; change both together.
        screen.RowHeight = 56;
        // Room for the picked row's lower part: the ingredients start at 58 and are 110 high,
        // ending at 168, which leaves 8 units below them.
        screen.SelectedHeight = 176;
        // The template hangs under the masked area and not under Content, which keeps it apart
        // from the rows laid out there.
        screen.GUICraftPrefab = CraftRow(scene, area.Transform);
        ButtonOn(scene, body, "Stop crafting", new Vector2(436, -12), screen.CancelCraft);
        return page;
    }

    /// <summary>
    /// Makes the inactive row that GUICraftListLoader takes as its prefab. The icon, name and state
    /// fit in the first 56 units; the ingredients, craft button and progress bar all start below
    /// that line, in the space only a picked row has.
    /// </summary>
    private static GUICraft CraftRow(Scene scene, Transform parent)
    {
        var rt = Place(scene, parent, "Recipe", Vector2.Zero, new Vector2(592, 56));
        rt.GameObject.AddComponent<Image>().Color = CellColour;
        rt.GameObject.AddComponent<Button>();
        var row = rt.GameObject.AddComponent<GUICraft>();
        var icon = Place(scene, rt.Transform, "Icon", new Vector2(8, -6), new Vector2(44, 44));
        row.Icon = icon.GameObject.AddComponent<Image>();
        row.Icon.RaycastTarget = false;
        row.Name = Label(scene, rt.Transform, "", new Vector2(0, 1), new Vector2(62, -6), new Vector2(300, 22), 17, TextAnchor.MiddleLeft, Ink);
        row.State = Label(scene, rt.Transform, "", new Vector2(0, 1), new Vector2(62, -30), new Vector2(510, 20), 13, TextAnchor.MiddleLeft, Muted);
        row.Needs = Label(scene, rt.Transform, "", new Vector2(0, 1), new Vector2(62, -58), new Vector2(330, 110), 14, TextAnchor.UpperLeft, Ink);
        row.Process = Bar(scene, rt.Transform, "Progress", new Vector2(400, -124), new Vector2(176, 24), RegenColour, 14);
        // With a maximum of 1 the bar's value is a fraction of the crafting time, not a number of
        // seconds.
        row.Process.ValueMax = 1f;
        // Put together by hand because ButtonOn returns nothing and wants a handler at once, while
        // the row has to keep this object in CraftButton.
        var craft = Place(scene, rt.Transform, "Craft", new Vector2(400, -64), new Vector2(176, 44));
        craft.GameObject.AddComponent<Image>().Color = Color.Hex(0x3D8B4F);
        craft.GameObject.AddComponent<Button>();
        Fill(scene, craft.Transform, "Craft", 17, TextAnchor.MiddleCenter, Ink);
        row.CraftButton = craft.GameObject;
        // Texts would otherwise catch the pointer ahead of the row's own Button, and a click on
        // the name would not pick the recipe.
        foreach (var text in new[] { row.Name, row.State, row.Needs }) text.RaycastTarget = false;
        rt.GameObject.SetActive(false);
        return row;
    }

    /// <summary>
    /// Needs the HUD to exist already, because the stock list is handed to it as SecondItemLoader.
    /// </summary>
    private static PanelInstance StockPage(Scene scene, Transform parent, PlayerHUDCanvas hud)
    {
        var page = StockLists(scene, parent, PlayerHUDCanvas.InventoryTradePage, "Stock", out var mine, out var stock);
        hud.SecondItemLoader = stock;
        return page;
    }

    // The trader: the player's stacks beside a trader's box, or beside a shop's goods in the same place.
    private static PanelInstance TraderPage(Scene scene, Transform parent, PlayerHUDCanvas hud)
    {
        var page = StockLists(scene, parent, NPCDialogManager.TraderPage, "Trader", out var mine, out var stock);
        // The shop list takes the same spot as the stock list, and its parent is the page's panel,
        // where StockLists put the stock. It starts inactive so that the two don't cover each
        // other.
        var shop = ItemList<GUIItemShopLoader>(scene, stock.Transform.Parent!, "Shop Items", new Vector2(330, -64), ItemCellType.Shop);
        shop.PlayerList = mine;
        shop.GameObject.SetActive(false);
        // One NPCDialogManager on the page holds all three lists, so it can reach the shop list
        // while that is inactive.
        var dialog = page.GameObject.AddComponent<NPCDialogManager>();
        dialog.PlayerItemLoader = mine;
        dialog.SecondItemLoader = stock;
        dialog.ShopItemLoader = shop;
        dialog.HUD = hud;
        return page;
    }

    /// <summary>
    /// Shared by the stock and trader pages: two lists side by side that know each other through
    /// Other, each with its own trade drop area. The title doubles as the heading above the
    /// right-hand list.
    /// </summary>
    private static PanelInstance StockLists(Scene scene, Transform parent, string name, string title, out GUIPlayerItemLoader mine, out GUIIStockItemLoader stock)
    {
        var page = Page(scene, parent, name, title, "Drag across to trade a count, Shift-click to move a whole stack.", lockMouse: false, ItemPageCentre, ItemPageSize, out var body);
        Label(scene, body, "You", new Vector2(0, 1), new Vector2(24, -50), new Vector2(200, 14), 12, TextAnchor.MiddleLeft, Muted);
        Label(scene, body, title, new Vector2(0, 1), new Vector2(330, -50), new Vector2(200, 14), 12, TextAnchor.MiddleLeft, Muted);
        mine = ItemList<GUIPlayerItemLoader>(scene, body, "Player Items", new Vector2(24, -64), ItemCellType.Inventory);
        WorldArea(page, mine);
        stock = ItemList<GUIIStockItemLoader>(scene, body, "Stock Items", new Vector2(330, -64), ItemCellType.Stock);
        stock.PlayerList = mine;
        // The player's list now carries two drop components: the DropItemArea from ItemList and
        // this DropStockArea. The stock list has only the latter.
        mine.dropArea = TradeArea(mine);
        stock.dropArea = TradeArea(stock);
        // The link runs both ways and can only be made once both lists exist.
        mine.Other = stock;
        stock.Other = mine;
        return page;
    }

    /// <summary>
    /// Makes a masked window five cells wide with a Content child for the loader to fill. The type
    /// is one of the ItemCellType values and is also what decides whether the list accepts dropped
    /// items.
    /// </summary>
    private static T ItemList<T>(Scene scene, Transform body, string name, Vector2 topLeft, string type, float height = ListHeight) where T : GUIItemLoader, new()
    {
        // A gap on the left and one after each cell: 3 + 5 * 61 = 308 units.
        float width = ItemGap + 5 * (ItemCell + ItemGap);
        var area = Place(scene, body, name, topLeft, new Vector2(width, height));
        area.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.3f);
        area.GameObject.AddComponent<RectMask>();
        var content = Place(scene, area.Transform, "Content", Vector2.Zero, new Vector2(width, height));
        var list = area.GameObject.AddComponent<T>();
        list.Canvas = content;
        list.Type = type;
        list.Item = CellTemplate(scene, area.Transform);
        // Only a player's own list gets this drop area; ground, stock and shop lists go without.
        if (type == ItemCellType.Inventory) area.GameObject.AddComponent<DropItemArea>().loader = list;
        return list;
    }

    /// <summary>
    /// Copies the list's Type, so it has to run after ItemList has set it.
    /// </summary>
    private static DropStockArea TradeArea(GUIItemLoader list)
    {
        var area = list.GameObject.AddComponent<DropStockArea>();
        area.loader = list;
        area.Type = list.Type;
        return area;
    }

    /// <summary>
    /// The component goes on the page's root object, the shade that covers the whole screen, and
    /// not on the panel. The Ground type sets it apart from the drop area inside the list.
    /// </summary>
    private static void WorldArea(PanelInstance page, GUIItemLoader list)
    {
        var area = page.GameObject.AddComponent<DropItemArea>();
        area.Type = ItemCellType.Ground;
        area.loader = list;
    }

    /// <summary>
    /// The cell that a loader copies. Its collector sits on the cell's own object, next to the
    /// drag, swap and tooltip components. It ends inactive so that the template itself never shows
    /// as an empty cell.
    /// </summary>
    private static GUIItemCollector CellTemplate(Scene scene, Transform parent)
    {
        var rt = Place(scene, parent, "Cell", Vector2.Zero, new Vector2(ItemCell, ItemCell));
        rt.GameObject.AddComponent<Image>().Color = CellColour;
        MarkTarget(scene, rt);
        var cell = CellFace(scene, rt.Transform, rt.GameObject);
        rt.GameObject.AddComponent<DragItem>();
        rt.GameObject.AddComponent<DropSwapItem>();
        rt.GameObject.AddComponent<TooltipTrigger>();
        rt.GameObject.SetActive(false);
        return cell;
    }

    public static readonly Color TakesDropColour = new(0.45f, 0.85f, 0.4f, 0.35f);

    // A light behind the icon while a drag is under way that this cell, slot or shortcut would take.
    private static void MarkTarget(Scene scene, RectTransform target)
    {
        var mark = Stretch(scene, target.Transform, "Takes Drop");
        var image = mark.GameObject.AddComponent<Image>();
        image.Color = TakesDropColour;
        // The light covers the whole cell, so as a raycast target it would come between the
        // pointer and the cell that should take the drop.
        image.RaycastTarget = false;
        mark.GameObject.SetActive(false);
        // DropMark sits on the target and not on the light, since the light is inactive until it
        // is wanted.
        target.GameObject.AddComponent<DropMark>().Mark = mark.GameObject;
    }

    // Icon, count and name of a cell; on the cell's own object, or on a child of a slot or shortcut.
    private static GUIItemCollector CellFace(Scene scene, Transform parent, GameObject? on = null)
    {
        // Face is created only when no object is given; with one given, the right side of ?? is
        // not evaluated and no extra child appears.
        var cell = (on ?? Stretch(scene, parent, "Face").GameObject).AddComponent<GUIItemCollector>();
        var icon = Stretch(scene, parent, "Icon");
        // Six units in from each side leave a 46-unit icon in a 58-unit cell.
        icon.OffsetMin = new Vector2(6, 6);
        icon.OffsetMax = new Vector2(-6, -6);
        cell.Icon = icon.GameObject.AddComponent<Image>();
        cell.Icon.RaycastTarget = false;
        cell.Num = Label(scene, parent, "", new Vector2(1, 0), new Vector2(-3, 2), new Vector2(50, 16), 12, TextAnchor.LowerRight, Ink, pivot: new Vector2(1, 0));
        cell.Name = Label(scene, parent, "", new Vector2(0, 1), new Vector2(3, -2), new Vector2(54, 14), 10, TextAnchor.UpperLeft, Muted);
        cell.Num.RaycastTarget = cell.Name.RaycastTarget = false;
        return cell;
    }

    /// <summary>
    /// Returns the bar still under the given parent; Build moves it in front of the pages
    /// afterwards.
    /// </summary>
    private static ShortcutBar BuildShortcutBar(Scene scene, Transform hudRoot)
    {
        float width = ShortcutButtons * (ItemCell + ItemGap) + ItemGap;
        var barRt = Panel(scene, hudRoot, "Shortcuts", new Vector2(0.5f, 0), new Vector2(-width / 2, 16), new Vector2(width, ItemCell + 2 * ItemGap));
        // Panel used bottom centre as both anchor and pivot. Moving the pivot to the left corner
        // makes the offset of -width / 2 mean the left edge: with 6 * 61 + 3 = 369 units the bar
        // runs from -184.5 to 184.5. Without this line it would sit half its width too far left.
        barRt.RectTransform.Pivot = new Vector2(0, 0);
        var bar = barRt.GameObject.AddComponent<ShortcutBar>();
        bar.Shortcuts = new DropShortcut[ShortcutButtons];
        for (int i = 0; i < ShortcutButtons; i++)
        {
            var rt = Place(scene, barRt.Transform, "Shortcut " + (i + 1), new Vector2(ItemGap + i * (ItemCell + ItemGap), -ItemGap), new Vector2(ItemCell, ItemCell));
            rt.GameObject.AddComponent<Image>().Color = CellColour;
            var button = rt.GameObject.AddComponent<DropShortcut>();
            // The index counts from 0, while the object's name and the printed digit count from 1.
            button.ShortcutIndex = i;
            button.guiItem = CellFace(scene, rt.Transform);
            rt.GameObject.AddComponent<DragShortcut>();
            MarkTarget(scene, rt);
            Label(scene, rt.Transform, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0, 0), new Vector2(3, 2), new Vector2(20, 14), 11, TextAnchor.LowerLeft, Muted, pivot: Vector2.Zero).RaycastTarget = false;
            bar.Shortcuts[i] = button;
        }
        return bar;
    }

    /// <summary>
    /// Three boxes, all inactive at first: the details of an item, the menu of actions on it, and
    /// the question of how many to trade.
    /// </summary>
    private static void BuildItemTooltips(Scene scene, Transform root)
    {
        var details = Place(scene, root, "Item Details", Vector2.Zero, new Vector2(260, 90));
        // With the pivot at the top left, a position given to the box is that of its top left
        // corner, and the box extends right and down from there.
        details.Pivot = new Vector2(0, 1);
        var backing = details.GameObject.AddComponent<Image>();
        backing.Color = Backing;
        // A box shown near the pointer must not catch it, or the cell beneath would lose the
        // pointer that opened the box.
        backing.RaycastTarget = false;
        var tip = details.GameObject.AddComponent<TooltipDetails>();
        tip.Header = Label(scene, details.Transform, "", new Vector2(0, 1), new Vector2(8, -6), new Vector2(244, 22), 16, TextAnchor.MiddleLeft, Ink);
        tip.Content = Label(scene, details.Transform, "", new Vector2(0, 1), new Vector2(8, -30), new Vector2(244, 54), 13, TextAnchor.UpperLeft, Muted);
        tip.Header.RaycastTarget = tip.Content.RaycastTarget = false;
        details.GameObject.SetActive(false);

        // Height for three button rows of 44 units plus 8 for the edges; a fourth MenuButton needs
        // a larger factor.
        var menuRt = Place(scene, root, "Item Menu", Vector2.Zero, new Vector2(180, 3 * 44 + 8));
        menuRt.Pivot = new Vector2(0, 1);
        menuRt.GameObject.AddComponent<Image>().Color = Backing;
        // Added before the buttons, as their handlers are methods of this very instance.
        var menu = menuRt.GameObject.AddComponent<TooltipUsing>();
        MenuButton(scene, menuRt.Transform, "Use", 0, menu.Use);
        MenuButton(scene, menuRt.Transform, "Take off", 1, menu.Unequip);
        MenuButton(scene, menuRt.Transform, "Drop", 2, menu.Delete);
        menuRt.GameObject.SetActive(false);

        var tradeRt = Centred(scene, root, "Trade", Vector2.Zero, new Vector2(360, 150));
        tradeRt.GameObject.AddComponent<Image>().Color = new Color(0.07f, 0.08f, 0.1f, 0.95f);
        var trade = tradeRt.GameObject.AddComponent<TooltipTrade>();
        Label(scene, tradeRt.Transform, "How many?", new Vector2(0, 1), new Vector2(16, -10), new Vector2(328, 24), 17, TextAnchor.MiddleLeft, Ink);
        var fieldRt = Place(scene, tradeRt.Transform, "Number", new Vector2(16, -40), new Vector2(328, 36));
        fieldRt.GameObject.AddComponent<Image>().Color = CellColour;
        var fieldText = Fill(scene, fieldRt.Transform, "", 17, TextAnchor.MiddleLeft, Ink);
        trade.Number = fieldRt.GameObject.AddComponent<InputField>();
        trade.Number.TextComponent = fieldText;
        ButtonOn(scene, tradeRt.Transform, "OK", new Vector2(16, -92), trade.Ok);
        ButtonOn(scene, tradeRt.Transform, "Cancel", new Vector2(164, -92), trade.Cancel);
        tradeRt.GameObject.SetActive(false);
    }

    /// <summary>
    /// Places a button by its row: row 2 starts at -4 - 88 = -92 and, being 40 high, ends at -132
    /// inside the menu's 140.
    /// </summary>
    private static void MenuButton(Scene scene, Transform menu, string caption, int row, Action act)
    {
        var rt = Place(scene, menu, caption, new Vector2(4, -4 - row * 44), new Vector2(172, 40));
        rt.GameObject.AddComponent<Image>().Color = Color.Hex(0x3D6DB5);
        rt.GameObject.AddComponent<Button>().OnClick.AddListener(act);
        Fill(scene, rt.Transform, caption, 15, TextAnchor.MiddleCenter, Ink);
    }
}
