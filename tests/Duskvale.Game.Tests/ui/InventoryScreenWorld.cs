/*
 * Builds the whole inventory screen in code and plays a pointer over it, so that tests can aim at
 * fixed canvas coordinates. The constructors meet in one that lays out the widgets, ties the
 * lists, slots and drop areas together and runs a first frame. Tests then call PointerAt, Click or
 * Drag, which set the pointer state and advance the world through the step function given at
 * construction. The static points are worked out from the same layout numbers, so moving a widget
 * means moving its point too.
 */
using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.UI;
using Image = Duskvale.Engine.UI.Image;

namespace Duskvale.Game.Tests;

/// <summary>
/// The inventory screen laid out on a 1280 x 720 canvas over an <see cref="InventoryWorld"/> (or,
/// through <see cref="OnPeer"/>, over a client of a networked game): the player's list at the top
/// left with the nearby items under it, the Back1 slot and shortcut 3 beside it, a stock box's list
/// at the top right and the world area along the bottom. Cells are 60 x 60, 3 apart.
/// </summary>
internal sealed class InventoryScreenWorld
{
    /// <summary>
    /// Cells repeat every Cell + Gap = 63 units, the figure behind CellCentre and the tests'
    /// expected positions.
    /// </summary>
    public const float Cell = 60, Gap = 3;

    /// <summary>The item world of a screen made alone; none on a networked screen.</summary>
    public readonly InventoryWorld W = null!;
    public readonly World World;
    public readonly CharacterInventory Player;
    public readonly GUIItemGroundLoader GroundList;
    public readonly UiSystem Ui;
    /// <summary>
    /// Either the box handed in or one made here, so it is set on both kinds of screen.
    /// </summary>
    public readonly CharacterInventory Stock;
    public readonly GUIPlayerItemLoader PlayerList;
    public readonly GUIIStockItemLoader StockList;
    public readonly GUIItemEquipped Back1;
    public readonly DropShortcut Shortcut3;
    public readonly TooltipTrade Trade;
    public readonly DragIcon DragIcon;
    public readonly TooltipDetails Details;
    public readonly TooltipUsing Menu;

    private readonly Canvas _canvas;
    /// <summary>
    /// How frames are run differs between a lone world and a networked one, so the caller supplies
    /// it.
    /// </summary>
    private readonly Action<int> _step;

    public InventoryScreenWorld() : this(new InventoryWorld()) { }

    /// <summary>
    /// W is assigned only after the chained constructor has finished. Code in that constructor must
    /// therefore use its parameters and _step, since W is still null there.
    /// </summary>
    private InventoryScreenWorld(InventoryWorld w) : this(w.World, w.Inventory, null, w.Step) => W = w;

    /// <summary>The screen on a client's world, over its player's inventory and (when open) a box's copy there.</summary>
    public static InventoryScreenWorld OnPeer(World client, CharacterInventory player, CharacterInventory? box, Action<int> run) =>
        new(client, player, box, run);

    /// <summary>
    /// Order matters in here: _canvas must exist before the first Widget or Box, the template
    /// before the lists that use it, and the drag icon before the closing frame.
    /// </summary>
    private InventoryScreenWorld(World world, CharacterInventory player, CharacterInventory? box, Action<int> step)
    {
        World = world;
        Player = player;
        _step = step;
        Ui = world.GetOrAddSystem<UiSystem>();
        // Layout and pointer positions in this class share this 1280 x 720 space, so the numbers
        // can be compared directly.
        Ui.SetScreenSize(1280, 720);
        var canvasGo = world.CreateObject("Screen");
        _canvas = canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<RectTransform>();

        // A box passed in is used as it comes. Only a box made here is also set as the player's
        // PeerTrade.
        if (box != null) Stock = box;
        else
        {
            Stock = world.CreateObject("Box").AddComponent<CharacterInventory>();
            player.PeerTrade = Stock;
        }

        var template = CellTemplate();
        DropItemArea worldArea = Widget("World", 0, 500, 1280, 220).AddComponent<DropItemArea>();
        worldArea.Type = ItemCellType.Ground;

        var playerArea = Widget("PlayerArea", 0, 0, 400, 400);
        PlayerList = playerArea.AddComponent<GUIPlayerItemLoader>();
        PlayerList.Canvas = Box("PlayerContent", 0, 0, 400, 400, playerArea.Transform);
        PlayerList.Item = template;
        PlayerList.currentInventory = player;
        playerArea.AddComponent<DropItemArea>().loader = PlayerList;
        PlayerList.dropArea = playerArea.AddComponent<DropStockArea>();
        PlayerList.dropArea.loader = PlayerList;
        PlayerList.dropArea.Type = ItemCellType.Inventory;
        // The world area is made before the player's list, so its loader can only be filled in
        // now. It points at the player's list because that is where stacks dropped on the world
        // come from.
        worldArea.loader = PlayerList;

        var groundArea = Widget("GroundArea", 0, 420, 400, 70);
        GroundList = groundArea.AddComponent<GUIItemGroundLoader>();
        GroundList.Canvas = Box("GroundContent", 0, 0, 400, 70, groundArea.Transform);
        GroundList.Item = template;
        GroundList.PlayerList = PlayerList;

        var stockArea = Widget("StockArea", 800, 0, 400, 400);
        StockList = stockArea.AddComponent<GUIIStockItemLoader>();
        StockList.Canvas = Box("StockContent", 0, 0, 400, 400, stockArea.Transform);
        StockList.Item = template;
        StockList.PlayerList = PlayerList;
        StockList.dropArea = stockArea.AddComponent<DropStockArea>();
        StockList.dropArea.loader = StockList;
        // The two lists refer to each other, so this pair of lines has to wait until both exist.
        PlayerList.Other = StockList;
        StockList.Other = PlayerList;

        var slot = Widget("Back1", 500, 0, Cell, Cell);
        Marked(slot);
        Back1 = slot.AddComponent<GUIItemEquipped>();
        // The tag names the body slot this widget stands for, and the type limits it to primary
        // guns, which is why ammunition is refused.
        Back1.Tag = "Back1";
        Back1.Type = EquipType.PrimaryGun;
        slot.AddComponent<DragEquipped>();
        var slots = world.CreateObject("Slots").AddComponent<GUIItemEquippedLoader>();
        slots.ItemEquippeds = new[] { Back1 };
        slots.PlayerList = PlayerList;

        var shortcut = Widget("Shortcut3", 600, 0, Cell, Cell);
        Marked(shortcut);
        Shortcut3 = shortcut.AddComponent<DropShortcut>();
        Shortcut3.ShortcutIndex = 3;
        shortcut.AddComponent<DragShortcut>();
        var bar = world.CreateObject("Bar").AddComponent<ShortcutBar>();
        bar.Shortcuts = new[] { Shortcut3 };

        var dialogue = Widget("Trade", 500, 200, 200, 100);
        Trade = dialogue.AddComponent<TooltipTrade>();
        var field = Box("Number", 0, 0, 200, 40, dialogue.Transform).GameObject;
        field.AddComponent<Image>();
        Trade.Number = field.AddComponent<InputField>();
        // Hidden until a drop asks for a count; the tooltip, the menu and the drag icon below
        // start hidden in the same way.
        dialogue.SetActive(false);

        var details = Widget("Details", 0, 0, 200, 80);
        Details = details.AddComponent<TooltipDetails>();
        Details.Header = details.AddComponent<Duskvale.Engine.UI.Text>();
        Details.Content = Box("Content", 0, 20, 200, 60, details.Transform).GameObject.AddComponent<Duskvale.Engine.UI.Text>();
        // The tooltip appears close to the pointer. If its image caught the pointer, the cell
        // under it would lose the hover.
        details.GetComponent<Image>()!.RaycastTarget = false;
        details.SetActive(false);
        var menu = Widget("Menu", 0, 0, 120, 90);
        Menu = menu.AddComponent<TooltipUsing>();
        menu.SetActive(false);

        var icon = Widget("Drag Image", 0, 0, Cell, Cell);
        DragIcon = icon.AddComponent<DragIcon>();
        icon.SetActive(false);
        // The icon is made last, so the drag sources are given it afterwards. The template gets it
        // too, before any stack is listed, so that cells made from it can show the icon.
        foreach (var source in new ItemDragSource[] { Back1.GetComponent<DragEquipped>()!, Shortcut3.GetComponent<DragShortcut>()! })
            source.Icon = DragIcon;
        template.GetComponent<DragItem>()!.Icon = DragIcon;

        // The shortcuts are filled once by hand, and the frame after it lets the screen settle
        // before a test touches it.
        bar.RefreshShortcuts(player);
        Step();
    }

    /// <summary>The centre of cell k of a list whose content starts at <paramref name="left"/>.</summary>
    public static Vector2 CellCentre(int k, float left = 0, int perRow = 5) =>
        new(left + Gap + (Cell + Gap) * (k % perRow) + Cell / 2, Gap + (Cell + Gap) * (k / perRow) + Cell / 2);

    /// <summary>
    /// With the stock list starting at x 800, this is 800 + 3 + 30 = 833 across and 33 down.
    /// </summary>
    public static readonly Vector2 StockCell0 = CellCentre(0, 800);
    /// <summary>
    /// The ground list starts 420 down, which moves the first cell's centre from (33, 33) to (33,
    /// 453).
    /// </summary>
    public static readonly Vector2 GroundCell0 = CellCentre(0) + new Vector2(0, 420);
    public static readonly Vector2 Back1Centre = new(530, 30);
    public static readonly Vector2 Shortcut3Centre = new(630, 30);
    /// <summary>
    /// Five cells to a row end at x 315, so 350 is inside the 400 wide area but beside the cells
    /// however many rows there are. StockAreaEmpty is the same spot shifted by 800.
    /// </summary>
    public static readonly Vector2 PlayerAreaEmpty = new(350, 350);
    public static readonly Vector2 StockAreaEmpty = new(1150, 350);
    public static readonly Vector2 WorldArea = new(640, 600);
    /// <summary>
    /// Below the two 400 high lists, right of the ground list and above the world area, which
    /// starts at y 500, so no widget laid out here covers it.
    /// </summary>
    public static readonly Vector2 Nowhere = new(700, 420);

    public void Step(int frames = 1) => _step(frames);

    /// <summary>The keyboard; the pointer stays the one these tests drive, not the devices'.</summary>
    public InputState Keys
    {
        // Reading this property also stops the UI from following the engine's own input, so a test
        // that presses keys keeps control of the pointer.
        get
        {
            Ui.FollowEngineInput = false;
            return InputSystem.Of(World).State;
        }
    }

    /// <summary>
    /// Position and button are set together and then one frame runs. As held defaults to false, a
    /// plain call after a held one releases the button at p.
    /// </summary>
    public void PointerAt(Vector2 p, bool held = false, PointerButton button = PointerButton.Left)
    {
        Ui.Input.PointerPosition = p;
        Ui.Input.SetHeld(button, held);
        Step();
    }

    /// <summary>
    /// Three frames: the pointer arrives, the button goes down, the button comes up. The arrival
    /// comes first so that the press falls on a widget already under the pointer.
    /// </summary>
    public void Click(Vector2 p, PointerButton button = PointerButton.Left)
    {
        PointerAt(p, button: button);
        PointerAt(p, held: true, button: button);
        PointerAt(p, button: button);
    }

    /// <summary>
    /// The pointer travels in even steps with the button held, then releases where the last step
    /// ended. From x 33 to 833 in 4 steps it passes 233, 433, 633 and 833, and the whole drag takes
    /// 7 frames.
    /// </summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        PointerAt(from);
        PointerAt(from, held: true);
        // Without the cast to float, i / steps would be whole-number division, 0 until the last
        // step, and the pointer would jump in one go.
        for (int i = 1; i <= steps; i++) PointerAt(Vector2.Lerp(from, to, i / (float)steps), held: true);
        PointerAt(to);
    }

    /// <summary>
    /// The Image is what gives the box a surface for the pointer to hit; a bare Box has none.
    /// </summary>
    public GameObject Widget(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var rt = Box(name, x, y, w, h, parent);
        rt.GameObject.AddComponent<Image>();
        return rt.GameObject;
    }

    /// <summary>
    /// Callers give y downwards from the parent's top, while the layout counts it upwards, hence
    /// the sign change. With no parent the box hangs directly on the canvas.
    /// </summary>
    private RectTransform Box(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var go = World.CreateObject(name);
        go.Transform.SetParent(parent ?? _canvas.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.PlaceTopLeft(new Vector2(x, -y), new Vector2(w, h));
        return rt;
    }

    /// <summary>Whether the widget lights up as taking the drag under way.</summary>
    public static bool IsMarked(Component widget) => widget.GetComponent<DropMark>()!.IsMarked;

    /// <summary>
    /// The mark is a child the size of a cell, switched off at first, and the DropMark on the
    /// widget holds it. IsMarked needs that component, so a widget without this call cannot be
    /// asked.
    /// </summary>
    private void Marked(GameObject widget)
    {
        var mark = Box("Mark", 0, 0, Cell, Cell, widget.Transform).GameObject;
        mark.SetActive(false);
        widget.AddComponent<DropMark>().Mark = mark;
    }

    /// <summary>
    /// The three lists share this one template, so a part added here appears in player, ground and
    /// box cells alike.
    /// </summary>
    private GUIItemCollector CellTemplate()
    {
        var go = Widget("Cell", 0, 0, Cell, Cell);
        var cell = go.AddComponent<GUIItemCollector>();
        // The count fills the lowest 20 units of the cell, clear of the drop button in the top
        // corner.
        cell.Num = Box("Num", 0, 40, Cell, 20, go.Transform).GameObject.AddComponent<Duskvale.Engine.UI.Text>();
        Marked(go);
        // A drop button in the cell's top-right corner, 16 x 16.
        var drop = Widget("Drop", Cell - 16, 0, 16, 16, go.Transform);
        drop.AddComponent<Button>();
        go.AddComponent<GUIItemUse>().DropButton = drop;
        go.AddComponent<DragItem>();
        go.AddComponent<DropSwapItem>();
        go.AddComponent<TooltipTrigger>();
        // The template lies on the canvas at the top left, over the player's list, and must be off
        // so that it is neither shown nor hit there.
        go.SetActive(false);
        return cell;
    }
}
