/*
 * Builds the demo page in one pass: Build makes the main canvas, then three columns for players,
 * character and items, and last a second canvas for the dragged icon. The columns share one
 * UiDemoController, which receives the dial, needle, status text and reset action, and whose Say
 * method reports what the widgets do. Positions are in units of a 1280 x 720 reference page. State
 * that changes later, such as the row counter and the cell arrays, lives in closures made by the
 * Build methods.
 */
using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.UI;
using static Duskvale.Desktop.DemoWidgets;
using Image = Duskvale.Engine.UI.Image;
using Text = Duskvale.Engine.UI.Text;

namespace Duskvale.Desktop;

/// <summary>
/// "ui-demo": one page of the interface toolkit, for people and for the desktop tests: a scrolled
/// list of rows with buttons, text entry, a toggle, a value bar, a cooldown dial and two grids of
/// item cells with drag and drop between them.
/// </summary>
internal static class UiDemoScene
{
    public const string Name = "ui-demo";

    /// <summary>
    /// The icons are kept as methods, not pictures, so nothing is drawn until a reset fills the
    /// cells. The order here is the order in the backpack.
    /// </summary>
    private static readonly (string Name, int Count, Func<Picture> Icon)[] Items =
    {
        ("Medkit", 2, DemoIcons.Medkit), ("Ammo", 30, DemoIcons.Ammo), ("Water", 1, DemoIcons.Water),
        ("Food", 3, DemoIcons.Food), ("Knife", 1, DemoIcons.Knife), ("Wood", 12, DemoIcons.Wood),
    };

    private static readonly string[] Names = { "Ann", "Bram", "Cleo", "Dario", "Edda", "Fenn", "Greta", "Hugo", "Ines", "Jorn", "Kaia", "Lev", "Mira", "Nils" };

    /// <summary>Where the first cell of each grid sits on a 1280 x 720 window (cells are 80 wide, 8 apart).</summary>
    public static readonly Vector2 BackpackOrigin = new(856, 132), StashOrigin = new(856, 404);
    /// <summary>
    /// One cell to the next is 80 + 8 = 88 units. Grid lays out its cells from these same
    /// constants, so the origins above plus multiples of 88 find any cell.
    /// </summary>
    public const float CellSize = 80, CellGap = 8;

    /// <summary>
    /// The order matters: the controller must exist before the columns that fill it, and the cells
    /// must exist before the last line hands them the drag icon.
    /// </summary>
    public static void Build(Scene scene)
    {
        var canvasGo = scene.CreateObject("Demo Canvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvasGo.AddComponent<RectTransform>();
        var root = canvasGo.Transform;

        var backdrop = scene.CreateObject("Backdrop");
        backdrop.Transform.SetParent(root, false);
        backdrop.AddComponent<RectTransform>().Stretch();
        var backdropImage = backdrop.AddComponent<Image>();
        backdropImage.Color = Color.Hex(0x171A20);
        backdropImage.RaycastTarget = false;

        var header = Panel(scene, root, "Header", 0, 0, 1280, 56, Color.Hex(0x20252E));
        var headerRt = header.RectTransform;
        // With the right anchor on the parent's right edge, a width delta of 0 means as wide as
        // the canvas, so the header also fills windows wider than 16:9.
        headerRt.AnchorMax = new Vector2(1, 1);
        headerRt.SizeDelta = new Vector2(0, 56);
        var title = Fill(scene, header.Transform, "<b>Duskvale</b>  interface toolkit", 24, TextAnchor.MiddleCenter);
        title.RaycastTarget = false;
        var online = Label(scene, header.Transform, "<color=#8FD694>14</color> players online", 0, 0, 300, 56, 17, TextAnchor.MiddleRight, Muted);
        // Anchors and pivot both move to the top right corner, so the position below is a 24 unit
        // gap from the right edge, whatever the width.
        online.RectTransform.AnchorMin = online.RectTransform.AnchorMax = new Vector2(1, 1);
        online.RectTransform.Pivot = new Vector2(1, 1);
        online.RectTransform.AnchoredPosition = new Vector2(-24, 0);

        var controller = canvasGo.AddComponent<UiDemoController>();
        BuildPlayers(scene, root, controller);
        BuildCharacter(scene, root, controller);
        BuildItems(scene, root, controller);

        // The drag icon lives on a canvas in front of everything.
        var overlayGo = scene.CreateObject("Drag Canvas");
        overlayGo.AddComponent<Canvas>().SortOrder = 10;
        // The same reference as the main canvas, so the dragged icon is scaled like the page
        // beneath it.
        overlayGo.GetComponent<Canvas>()!.ReferenceResolution = new Vector2(1280, 720);
        overlayGo.AddComponent<RectTransform>();
        var iconGo = scene.CreateObject("Drag Icon");
        iconGo.Transform.SetParent(overlayGo.Transform, false);
        iconGo.AddComponent<RectTransform>();
        iconGo.AddComponent<Image>();
        var dragIcon = iconGo.AddComponent<DragIcon>();
        // Hidden until a cell's OnBeginDrag shows it.
        iconGo.SetActive(false);
        // Cells without this reference would still swap items, but no icon would follow the
        // pointer.
        foreach (var cell in canvasGo.GetComponentsInChildren<DemoItemCell>()) cell.DragIcon = dragIcon;
    }

    private static void BuildPlayers(Scene scene, Transform root, UiDemoController controller)
    {
        var panel = Panel(scene, root, "Players Panel", 24, 80, 360, 600, PanelColor);
        Label(scene, panel.Transform, "<b>Players</b>", 20, 12, 320, 28, 20);

        var listBg = Panel(scene, panel.Transform, "Player List", 16, 52, 328, 468, Color.Hex(0x0E1014));
        var list = listBg.GameObject.AddComponent<ScrollView>();
        // Must come before Viewport and Content are used below, which are taken as not null.
        list.EnsureParts();
        list.Viewport!.OffsetMin = new Vector2(6, 6);
        list.Viewport.OffsetMax = new Vector2(-6, -6);
        var group = list.Content!.GetComponent<VerticalLayoutGroup>()!;
        group.Spacing = 4;

        // Shared by AddRow and the Clear button. It numbers the rows and picks names and scores,
        // so it has to go back to 0 whenever the list is emptied.
        int added = 0;
        void AddRow()
        {
            int i = added++;
            var row = list.AddRow(40, "Row " + i);
            var bg = row.GameObject.AddComponent<Image>();
            bg.Color = i % 2 == 0 ? Color.Hex(0x1C2129) : Color.Hex(0x232934);
            // Names repeat with a number after the first round: row index 13 is "Nils", 14 is "Ann
            // 2" and 28 is "Ann 3".
            string who = Names[i % Names.Length] + (i >= Names.Length ? " " + (i / Names.Length + 1) : "");
            Fill(scene, row.Transform, $"<color=#8FD694>{i + 1,2}</color>   {who}", 17, TextAnchor.MiddleLeft, 12);
            // A made-up score that depends only on the index, so runs are repeatable: index 0
            // gives 37 * 3 = 111, index 4 gives 259 % 250 = 9.
            var score = Fill(scene, row.Transform, $"<color=#F2C94C>{(37 * (i + 3)) % 250}</color> pts", 16, TextAnchor.MiddleRight, 12);
            score.Color = Muted;
        }
        // One row for each name, and the same number as the fixed "14" in the header.
        for (int i = 0; i < 14; i++) AddRow();

        Button(scene, panel.Transform, "Add row", 16, 536, 156, 44, () => { AddRow(); controller.Say($"Added a row: {list.RowCount} in the list"); });
        // With the counter reset, the next added row is number 1, "Ann", again.
        Button(scene, panel.Transform, "Clear", 188, 536, 156, 44, () => { list.ClearRows(); added = 0; controller.Say("Cleared the list"); });
    }

    private static void BuildCharacter(Scene scene, Transform root, UiDemoController controller)
    {
        var panel = Panel(scene, root, "Character Panel", 408, 80, 400, 600, PanelColor);
        var t = panel.Transform;
        Label(scene, t, "<b>Character</b>", 20, 12, 360, 28, 20);

        Label(scene, t, "Name", 20, 56, 360, 22, 15, color: Muted);
        var name = Input(scene, t, "Name Field", 20, 80, 360, 40, "Type a name", ContentType.Name);
        name.CharacterLimit = 16;
        name.OnSubmit.AddListener(v => controller.Say($"Submitted the name \"{v}\""));

        Label(scene, t, "Password", 20, 132, 360, 22, 15, color: Muted);
        var password = Input(scene, t, "Password Field", 20, 156, 360, 40, "Room password", ContentType.Password);
        // Say also writes its line to the log, so only the length is passed on, not the text.
        password.OnEndEdit.AddListener(v => controller.Say($"Password of {v.Length} characters"));

        // A toggle: its box, a check inside, and the caption, all one target.
        var toggleRt = Rect(scene, t, "Remember Toggle", 20, 212, 360, 28);
        // A transparent image over the full 360 x 28 row takes the pointer, so the caption and the
        // gaps respond as well as the box.
        var hit = toggleRt.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        var box = Panel(scene, toggleRt.Transform, "Box", 0, 2, 24, 24, Color.Hex(0x0E1014));
        var check = Panel(scene, box.Transform, "Check", 5, 5, 14, 14, Color.Hex(0x8FD694));
        check.RaycastTarget = false;
        Label(scene, toggleRt.Transform, "Remember me on this computer", 36, 0, 320, 28, 16);
        var toggle = toggleRt.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Checkmark = check;
        // Set before the listener is added, so the starting state is not announced as a change.
        toggle.IsOn = true;
        toggle.OnValueChanged.AddListener(on => controller.Say(on ? "Will remember you" : "Will forget you"));

        Label(scene, t, "Health", 20, 260, 360, 22, 15, color: Muted);
        var barBg = Panel(scene, t, "Health Bar", 20, 286, 360, 26, Color.Hex(0x3A1F22));
        var fill = Panel(scene, barBg.Transform, "Fill", 0, 0, 360, 26, Color.Hex(0xC8423B));
        var valueText = Fill(scene, barBg.Transform, "", 15, TextAnchor.MiddleCenter);
        var bar = barBg.GameObject.AddComponent<ValueBar>();
        bar.Bar = fill.RectTransform;
        bar.BarBG = barBg.RectTransform;
        bar.ValueText = valueText;
        // Set once the bar has its fill, background and text to work with.
        bar.Value = 75;
        // Stops at 0: from 75, seven presses leave 5 and the eighth gives 0, not -5. The button
        // below stops at ValueMax in the same way.
        Button(scene, t, "-10", 20, 324, 84, 36, () => { bar.Value = MathF.Max(0, bar.Value - 10); controller.Say($"Health {bar.Value} of {bar.ValueMax}"); });
        Button(scene, t, "+10", 116, 324, 84, 36, () => { bar.Value = MathF.Min(bar.ValueMax, bar.Value + 10); controller.Say($"Health {bar.Value} of {bar.ValueMax}"); });

        Label(scene, t, "Cooldown", 232, 324, 150, 36, 15, color: Muted);
        // One picture serves the dial's background, its sweep and the compass; the panels differ
        // only in colour.
        var disc = DemoIcons.Disc();
        var dialBg = Panel(scene, t, "Dial", 20, 384, 72, 72, Color.Hex(0x2A303A));
        dialBg.Picture = disc;
        var dial = Panel(scene, dialBg.Transform, "Sweep", 0, 0, 72, 72, Color.Hex(0xF2C94C));
        dial.Picture = disc;
        dial.Fill = ImageFill.Radial;
        dial.RaycastTarget = false;
        // The controller's Update sets the fill amount from the clock, one full sweep every four
        // seconds.
        controller.Dial = dial;
        Label(scene, t, "A radial fill sweeps\nfrom twelve o'clock", 108, 384, 180, 72, 16, TextAnchor.MiddleLeft, Muted);
        var compass = Panel(scene, t, "Compass", 308, 384, 72, 72, Color.Hex(0x2A303A));
        compass.Picture = disc;
        var needle = Panel(scene, compass.Transform, "Needle", 4, 4, 64, 64, Color.White);
        needle.Picture = DemoIcons.Needle();
        needle.RaycastTarget = false;
        // Rotation turns about the pivot, so it moves from the corner to the middle. The position
        // then refers to the middle too and must be restated: inset 4 plus half of 64 is 36.
        needle.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        needle.RectTransform.AnchoredPosition = new Vector2(36, -36);   // turns about the compass centre
        controller.Needle = needle;

        var statusBg = Panel(scene, t, "Status", 20, 480, 360, 100, Color.Hex(0x0E1014));
        // Until this is assigned, Say only writes to the log.
        controller.Status = Fill(scene, statusBg.Transform, "Events show here", 16, TextAnchor.MiddleCenter, 12);
        controller.Status.Color = Color.Hex(0xC5CCD6);
    }

    private static void BuildItems(Scene scene, Transform root, UiDemoController controller)
    {
        var panel = Panel(scene, root, "Items Panel", 832, 80, 424, 600, PanelColor);
        Label(scene, panel.Transform, "<b>Backpack</b>", 20, 12, 380, 28, 20);
        // The panel's top at 80 plus 52 gives 132, and its left at 832 plus the grid's inset of 24
        // gives 856: BackpackOrigin. Moving the panel or the grid means changing that constant
        // too.
        var backpack = Grid(scene, panel.Transform, "Backpack", 52);
        Label(scene, panel.Transform, "<b>Stash</b>", 20, 296, 380, 28, 20);
        // Likewise 80 + 324 = 404, the y of StashOrigin.
        var stash = Grid(scene, panel.Transform, "Stash", 324);
        Label(scene, panel.Transform, "<color=#9AA5B1>Drop an item on any cell to swap them</color>", 20, 516, 380, 28, 15);

        // Serves both the first fill and the footer's reset button. One index covers both grids
        // because Grid gives them the same length.
        void Reset()
        {
            for (int i = 0; i < backpack.Length; i++)
            {
                // Six items for eight cells, so the last two are emptied. Icon() draws a new
                // picture on each reset.
                if (i < Items.Length) backpack[i].Set(Items[i].Name, Items[i].Count, Items[i].Icon());
                else backpack[i].Set("", 0, null);
                stash[i].Set("", 0, null);
            }
            controller.Say("Items are back in the backpack");
        }
        // BuildCharacter has already set the status text, so this message replaces "Events show
        // here" on the first view.
        Reset();
        controller.ResetItems = Reset;
    }

    /// <summary>Eight cells in rows of four.</summary>
    private static DemoItemCell[] Grid(Scene scene, Transform parent, string name, float y)
    {
        // Exactly the room the cells take: 4 * 80 + 3 * 8 = 344 wide and 2 * 80 + 8 = 168 high.
        var gridRt = Rect(scene, parent, name + " Grid", 24, y, 4 * CellSize + 3 * CellGap, 2 * CellSize + CellGap);
        var grid = gridRt.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(CellSize, CellSize);
        grid.CellSpacing = new Vector2(CellGap, CellGap);
        grid.Columns = 4;
        var cells = new DemoItemCell[8];
        for (int i = 0; i < cells.Length; i++)
        {
            // Position 0, 0 is only a start; the layout group places the cells. The colour is the
            // one OnPointerExit returns to.
            var bg = Panel(scene, gridRt.Transform, $"{name} {i + 1}", 0, 0, CellSize, CellSize, DemoItemCell.IdleColor);
            var cell = bg.GameObject.AddComponent<DemoItemCell>();
            cell.Background = bg;
            var icon = Panel(scene, bg.Transform, "Icon", 12, 8, 56, 56, Color.White);
            // Lets the pointer through to the background, whose object carries the cell's drag and
            // drop handlers.
            icon.RaycastTarget = false;
            cell.IconImage = icon;
            var count = Label(scene, bg.Transform, "", 4, 58, 72, 20, 14, TextAnchor.LowerRight, Ink);
            cell.CountText = count;
            cells[i] = cell;
        }
        return cells;
    }
}
