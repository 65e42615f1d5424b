using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.UI;
using Image = Duskvale.Engine.UI.Image;
using Text = Duskvale.Engine.UI.Text;

namespace Duskvale.Game.Content;

// The inventory pages: the player's stacks on the left, the body's slots (or an open box) on the
// right, the dark shade around the panel standing for the world (a drop there lays the stack down).
public static partial class HudLayout
{
    public const float ItemCell = 58f, ItemGap = 3f;
    public const int ShortcutButtons = 6;
    public static readonly Color CellColour = new(0.16f, 0.18f, 0.22f, 0.95f);

    private static readonly string[] ScreenSlots = { "Head", "Armor", "BackPack", "Back1", "Back2", "Hip", "Blade", "Grenade", "Foot" };

    private static PanelInstance InventoryPage(Scene scene, Transform parent)
    {
        var page = Page(scene, parent, "Inventory", "Inventory", "Drag onto a slot to wear, onto a shortcut to bind, outside to drop.", lockMouse: false, out var body);
        var playerList = ItemList<GUIPlayerItemLoader>(scene, body, "Player Items", new Vector2(24, -64), ItemCellType.Inventory);
        WorldArea(page, playerList);
        var slots = Place(scene, body, "Slots", new Vector2(360, -64), new Vector2(256, 540));
        var loader = slots.GameObject.AddComponent<GUIItemEquippedLoader>();
        loader.PlayerList = playerList;
        var widgets = new GUIItemEquipped[ScreenSlots.Length];
        for (int i = 0; i < ScreenSlots.Length; i++)
        {
            var row = CharacterTemplates.HumanSlots.First(r => r.Tag == ScreenSlots[i]);
            var slotRt = Place(scene, slots.Transform, ScreenSlots[i], new Vector2((i % 2) * 128, -(i / 2) * (ItemCell + 28)), new Vector2(ItemCell, ItemCell));
            slotRt.GameObject.AddComponent<Image>().Color = CellColour * 0.8f;
            Label(scene, slotRt.Transform, ScreenSlots[i], new Vector2(0, 0), new Vector2(0, -2), new Vector2(120, 20), 12, TextAnchor.UpperLeft, Muted);
            var widget = slotRt.GameObject.AddComponent<GUIItemEquipped>();
            widget.Tag = row.Tag;
            widget.Type = row.Kind;
            widget.guiItem = CellFace(scene, slotRt.Transform);
            slotRt.GameObject.AddComponent<DragEquipped>();
            widgets[i] = widget;
        }
        loader.ItemEquippeds = widgets;
        return page;
    }

    private static PanelInstance StockPage(Scene scene, Transform parent, PlayerHUDCanvas hud)
    {
        var page = Page(scene, parent, PlayerHUDCanvas.InventoryTradePage, "Stock", "Drag between the lists to swap, onto the other list's space to trade.", lockMouse: false, out var body);
        var mine = ItemList<GUIPlayerItemLoader>(scene, body, "Player Items", new Vector2(24, -64), ItemCellType.Inventory);
        WorldArea(page, mine);
        var stock = ItemList<GUIIStockItemLoader>(scene, body, "Stock Items", new Vector2(330, -64), ItemCellType.Stock);
        stock.PlayerList = mine;
        mine.dropArea = TradeArea(mine);
        stock.dropArea = TradeArea(stock);
        hud.SecondItemLoader = stock;
        return page;
    }

    private static T ItemList<T>(Scene scene, Transform body, string name, Vector2 topLeft, string type) where T : GUIItemLoader, new()
    {
        float width = ItemGap + 5 * (ItemCell + ItemGap);
        var area = Place(scene, body, name, topLeft, new Vector2(width, 520));
        area.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.3f);
        area.GameObject.AddComponent<RectMask>();
        var content = Place(scene, area.Transform, "Content", Vector2.Zero, new Vector2(width, 520));
        var list = area.GameObject.AddComponent<T>();
        list.Canvas = content;
        list.Type = type;
        list.Item = CellTemplate(scene, area.Transform);
        if (type == ItemCellType.Inventory) area.GameObject.AddComponent<DropItemArea>().loader = list;
        return list;
    }

    private static DropStockArea TradeArea(GUIItemLoader list)
    {
        var area = list.GameObject.AddComponent<DropStockArea>();
        area.loader = list;
        area.Type = list.Type;
        return area;
    }

    private static void WorldArea(PanelInstance page, GUIItemLoader list)
    {
        var area = page.GameObject.AddComponent<DropItemArea>();
        area.Type = ItemCellType.Ground;
        area.loader = list;
    }

    private static GUIItemCollector CellTemplate(Scene scene, Transform parent)
    {
        var rt = Place(scene, parent, "Cell", Vector2.Zero, new Vector2(ItemCell, ItemCell));
        rt.GameObject.AddComponent<Image>().Color = CellColour;
        var cell = CellFace(scene, rt.Transform, rt.GameObject);
        rt.GameObject.AddComponent<DragItem>();
        rt.GameObject.AddComponent<DropSwapItem>();
        rt.GameObject.AddComponent<TooltipTrigger>();
        rt.GameObject.SetActive(false);
        return cell;
    }

    // Icon, count and name of a cell; on the cell's own object, or on a child of a slot or shortcut.
    private static GUIItemCollector CellFace(Scene scene, Transform parent, GameObject? on = null)
    {
        var cell = (on ?? Stretch(scene, parent, "Face").GameObject).AddComponent<GUIItemCollector>();
        var icon = Stretch(scene, parent, "Icon");
        icon.OffsetMin = new Vector2(6, 6);
        icon.OffsetMax = new Vector2(-6, -6);
        cell.Icon = icon.GameObject.AddComponent<Image>();
        cell.Icon.RaycastTarget = false;
        cell.Num = Label(scene, parent, "", new Vector2(1, 0), new Vector2(-3, 2), new Vector2(50, 16), 12, TextAnchor.LowerRight, Ink, pivot: new Vector2(1, 0));
        cell.Name = Label(scene, parent, "", new Vector2(0, 1), new Vector2(3, -2), new Vector2(54, 14), 10, TextAnchor.UpperLeft, Muted);
        cell.Num.RaycastTarget = cell.Name.RaycastTarget = false;
        return cell;
    }

    private static ShortcutBar BuildShortcutBar(Scene scene, Transform hudRoot)
    {
        float width = ShortcutButtons * (ItemCell + ItemGap) + ItemGap;
        var barRt = Panel(scene, hudRoot, "Shortcuts", new Vector2(0.5f, 0), new Vector2(-width / 2, 16), new Vector2(width, ItemCell + 2 * ItemGap));
        barRt.RectTransform.Pivot = new Vector2(0, 0);
        var bar = barRt.GameObject.AddComponent<ShortcutBar>();
        bar.Shortcuts = new DropShortcut[ShortcutButtons];
        for (int i = 0; i < ShortcutButtons; i++)
        {
            var rt = Place(scene, barRt.Transform, "Shortcut " + (i + 1), new Vector2(ItemGap + i * (ItemCell + ItemGap), -ItemGap), new Vector2(ItemCell, ItemCell));
            rt.GameObject.AddComponent<Image>().Color = CellColour;
            var button = rt.GameObject.AddComponent<DropShortcut>();
            button.ShortcutIndex = i;
            button.guiItem = CellFace(scene, rt.Transform);
            rt.GameObject.AddComponent<DragShortcut>();
            Label(scene, rt.Transform, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0, 0), new Vector2(3, 2), new Vector2(20, 14), 11, TextAnchor.LowerLeft, Muted, pivot: Vector2.Zero).RaycastTarget = false;
            bar.Shortcuts[i] = button;
        }
        return bar;
    }

    private static void BuildItemTooltips(Scene scene, Transform root)
    {
        var details = Place(scene, root, "Item Details", Vector2.Zero, new Vector2(260, 90));
        details.Pivot = new Vector2(0, 1);
        var backing = details.GameObject.AddComponent<Image>();
        backing.Color = Backing;
        backing.RaycastTarget = false;
        var tip = details.GameObject.AddComponent<TooltipDetails>();
        tip.Header = Label(scene, details.Transform, "", new Vector2(0, 1), new Vector2(8, -6), new Vector2(244, 22), 16, TextAnchor.MiddleLeft, Ink);
        tip.Content = Label(scene, details.Transform, "", new Vector2(0, 1), new Vector2(8, -30), new Vector2(244, 54), 13, TextAnchor.UpperLeft, Muted);
        tip.Header.RaycastTarget = tip.Content.RaycastTarget = false;
        details.GameObject.SetActive(false);

        var menuRt = Place(scene, root, "Item Menu", Vector2.Zero, new Vector2(180, 3 * 44 + 8));
        menuRt.Pivot = new Vector2(0, 1);
        menuRt.GameObject.AddComponent<Image>().Color = Backing;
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

    private static void MenuButton(Scene scene, Transform menu, string caption, int row, Action act)
    {
        var rt = Place(scene, menu, caption, new Vector2(4, -4 - row * 44), new Vector2(172, 40));
        rt.GameObject.AddComponent<Image>().Color = Color.Hex(0x3D6DB5);
        rt.GameObject.AddComponent<Button>().OnClick.AddListener(act);
        Fill(scene, rt.Transform, caption, 15, TextAnchor.MiddleCenter, Ink);
    }
}
