/*
 * Builds the whole in-game screen in code and returns its main components as Parts. Build is the
 * entry: it creates the root canvas, puts the always-present widgets under one stretched child,
 * adds PlayerHUDCanvas and fills its references, then adds the pages, the shortcut bar, the item
 * boxes and a second canvas for popups. The order matters, since several pages need the HUD
 * component, and objects meant to lie in front are added after those behind. The small helpers at
 * the end (Panel, Label, Fill, Stretch, Centred, Place) each create one object under a parent and
 * differ in how they anchor it. Whatever appears only on demand is built once and left inactive.
 */
using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.UI;
using Image = Duskvale.Engine.UI.Image;
using Text = Duskvale.Engine.UI.Text;

namespace Duskvale.Game.Content;

/// <summary>
/// The in-game screen of a map: a canvas laid out at 1280 x 720 and scaled to the window, with
/// health and regeneration bars bottom left, ammunition bottom right, the minimap and players
/// alive top right with the kill feed under them, the chat top left, the crosshair, hit marker and
/// damage arc in the centre, and the pages (map, scoreboard, inventory, menu, end screens), the
/// popups, the fade and the touch controls. Every text sits on a dark translucent backing.
/// </summary>
public static partial class HudLayout
{
    /// <summary>
    /// Both canvases use this size, so every offset and size in the layout is in these units and
    /// not in window pixels.
    /// </summary>
    public static readonly Vector2 Reference = new(1280, 720);
    /// <summary>
    /// The minimap shows its 600-unit image through a window of 200 - 2 * 4 = 192 units, about a
    /// third of the map's side. The map page shows the same picture whole at 560.
    /// </summary>
    public const float MinimapSize = 200f, MinimapImage = 600f, MapPageSize = 560f;
    /// <summary>
    /// The number of line objects made in advance. At 30 units a row they need a height of 150.
    /// </summary>
    public const int KillFeedRows = 5;

    public static readonly Color Backing = new(0.04f, 0.05f, 0.07f, 0.62f);
    public static readonly Color Ink = Color.Hex(0xF1F3F5), Muted = Color.Hex(0xAEB7C2);
    /// <summary>
    /// RegenColour also paints the progress bar of a recipe. Bar derives the dark background from
    /// the colour it is given, so only the bright tone is set here.
    /// </summary>
    public static readonly Color HealthColour = Color.Hex(0xD8473D), RegenColour = Color.Hex(0x4FA3E0);
    public static readonly Color SafeColour = Color.Hex(0xF2F2F2), DeadColour = Color.Hex(0xE0524A);

    /// <summary>The HUD's objects, for scenes and tests that feed it.</summary>
    public sealed record Parts(PlayerHUDCanvas Hud, ChatLog Chat, HudKeys Keys, Minimap Minimap, Minimap PageMap,
        HudCrosshair Crosshair, DamageDirectionIndicator DamageArc, Popup Popup, FadeComponent Fade);

    /// <summary>
    /// Call once per HUD: each call creates a new root and a new popup canvas. The map picture and
    /// world size go to both the minimap and the map page, so the two show the same ground at
    /// different scales.
    /// </summary>
    public static Parts Build(Scene scene, Picture mapPicture, Vector2 worldSize)
    {
        var root = scene.CreateObject("HUD");
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = Reference;
        canvas.MatchWidthOrHeight = 1f;   // the same share of the height at any width
        canvas.FitWithinScreen = true;    // a 4:3 window shows every panel, smaller
        root.AddComponent<RectTransform>();

        // Everything hidden together with the HUD hangs under this child; the pages hang beside it
        // under the root.
        var widgets = Stretch(scene, root.Transform, "HUD Root");
        var hudRoot = widgets.Transform;

        // Bottom left: health and regeneration.
        var vitals = Panel(scene, hudRoot, "Vitals", new Vector2(0, 0), new Vector2(16, 16), new Vector2(330, 74));
        Label(scene, vitals.Transform, "HP", new Vector2(0, 1), new Vector2(12, -10), new Vector2(60, 24), 17, TextAnchor.MiddleLeft, Muted);
        var hp = Bar(scene, vitals.Transform, "HP Bar", new Vector2(66, -10), new Vector2(250, 24), HealthColour, 16);
        Label(scene, vitals.Transform, "REGEN", new Vector2(0, 1), new Vector2(12, -44), new Vector2(60, 20), 13, TextAnchor.MiddleLeft, Muted);
        // A text size of 0 tells Bar to make no number, so this bar has no ValueText.
        var regen = Bar(scene, vitals.Transform, "Regen Bar", new Vector2(66, -47), new Vector2(250, 14), RegenColour, 0);

        // Bottom right: the held item's ammunition.
        var ammoPanel = Panel(scene, hudRoot, "Ammo", new Vector2(1, 0), new Vector2(-16, 16), new Vector2(210, 74));
        Label(scene, ammoPanel.Transform, "AMMO", new Vector2(0, 1), new Vector2(12, -8), new Vector2(100, 18), 13, TextAnchor.MiddleLeft, Muted);
        var ammo = Label(scene, ammoPanel.Transform, "", new Vector2(0, 1), new Vector2(12, -26), new Vector2(186, 40), 30, TextAnchor.MiddleRight, Ink);

        // Top right: minimap, players alive under it, then the kill feed.
        var (miniMapObject, minimap) = BuildMinimap(scene, hudRoot, mapPicture, worldSize);
        // Starts below the minimap: 16 margin + 200 + 6 gap = 222 units down. The kill feed
        // continues the sum, 222 + 28 + 10 = 260, so a change to MinimapSize moves both.
        var alivePanel = Panel(scene, hudRoot, "Alive", new Vector2(1, 1), new Vector2(-16, -(16 + MinimapSize + 6)), new Vector2(MinimapSize, 28));
        var alive = Fill(scene, alivePanel.Transform, "", 16, TextAnchor.MiddleCenter, Ink);
        var killFeed = BuildKillFeed(scene, hudRoot, new Vector2(-16, -(16 + MinimapSize + 6 + 28 + 10)));

        // Centre: crosshair, hit marker, damage arc, the world-space prompt.
        var centre = Centred(scene, hudRoot, "Centre", Vector2.Zero, new Vector2(10, 10));
        var crosshair = BuildCrosshair(scene, centre.Transform, out var crosshairImage, out var hitImage, out var scopeImage);
        var arcRt = Centred(scene, centre.Transform, "Damage Direction", Vector2.Zero, new Vector2(300, 300));
        var arcImage = ImageOn(scene, arcRt.Transform, "Arc", HudArt.DamageArc(), Color.White, stretch: true);
        var damage = arcRt.GameObject.AddComponent<DamageDirectionIndicator>();
        damage.Arc = arcImage;
        // Only the picture is switched off. The indicator component sits on the parent, which
        // stays active and can switch the arc on.
        arcImage.GameObject.SetActive(false);

        var infoRt = Centred(scene, hudRoot, "Info", new Vector2(0, 60), new Vector2(320, 30));
        infoRt.GameObject.AddComponent<Image>().Color = Backing;
        // Text and backing share one object, so switching Info on or off takes both along.
        var info = infoRt.GameObject.AddComponent<Text>();
        info.FontSize = 16; info.Alignment = TextAnchor.MiddleCenter; info.Color = Ink;
        infoRt.GameObject.SetActive(false);

        // On-screen touch controls: only where a touch screen is, never on the desktop.
        var touch = BuildTouchControls(scene, hudRoot);

        // Added before the pages, because the stock and trader pages store references in it or to
        // it.
        var hud = root.AddComponent<PlayerHUDCanvas>();
        // This is the stretched widget object, not the root's Canvas component, so hiding it
        // leaves the pages visible.
        hud.Canvas = widgets;
        hud.HPbar = hp;
        // The bar labelled REGEN is the one the HUD reaches through WaterBar.
        hud.WaterBar = regen;
        hud.AmmoText = ammo;
        hud.MiniMap = miniMapObject;
        hud.Map = minimap;
        hud.AliveText = alive;
        hud.KillFeed = killFeed;
        hud.Crosshair = crosshairImage;
        hud.CrosshairHit = hitImage;
        hud.CrosshairScope = scopeImage;
        hud.Info = info;
        hud.MobileController = touch;

        // Pages sit beside the widgets, so an end screen shows while the widgets are hidden.
        var pageMap = BuildMapPage(scene, root.Transform, mapPicture, worldSize, out var mapPage);
        // The lambda runs only on a click. By then Pages is filled, although the crafting page
        // does not exist yet at this point.
        var inventoryPage = InventoryPage(scene, root.Transform, () => hud.OpenPanelByName(HudKeys.CraftingPage), out _);
        hud.Pages = new[]
        {
            inventoryPage,
            mapPage,
            ScoreboardPage(scene, root.Transform),
            PauseMenu(scene, root.Transform),
            Page(scene, root.Transform, "Win", "Winner", "Last one standing.", lockMouse: false),
            Page(scene, root.Transform, "Lose", "You died", "Wait for the respawn, or watch the others.", lockMouse: false),
            StockPage(scene, root.Transform, hud),
            TraderPage(scene, root.Transform, hud),
            CraftingPage(scene, root.Transform),
        };

        // Created after the pages, so it is a later child of the root than they are, and its shade
        // covers the whole screen.
        var processing = Stretch(scene, root.Transform, "Processing");
        processing.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.55f);
        Fill(scene, processing.Transform, "Working...", 22, TextAnchor.MiddleCenter, Ink);
        processing.GameObject.SetActive(false);
        hud.ProcessPopup = processing.GameObject;

        var chat = root.AddComponent<ChatLog>();
        // Evaluated anew on each call. The pattern gives false both when there is no playing
        // character and when that character is dead.
        chat.IsPlaying = () => hud.PlayingCharacter is { IsAlive: true };
        var keys = root.AddComponent<HudKeys>();
        keys.Hud = hud;
        keys.Chat = chat;

        var fade = root.AddComponent<FadeComponent>();
        fade.BG = HudArt.Solid(Color.Black);
        fade.LoadingBG = HudArt.Loading();

        var bar = BuildShortcutBar(scene, hudRoot);
        hud.Equipped = bar;
        // In front of the pages, so the inventory's drags reach it, and shown with the other widgets.
        bar.Transform.SetParent(root.Transform, false);
        // Outside the widget object the bar no longer disappears with it, so ShownWith has to link
        // the two. It sits on the root, which is neither the source nor the target it watches.
        var front = root.AddComponent<ShownWith>();
        front.Source = widgets.GameObject;
        front.Target = bar.GameObject;
        // Comes after the bar has moved, so the item boxes are later children than both the pages
        // and the bar.
        BuildItemTooltips(scene, root.Transform);
        // Popups get their own root object; the dragged item's picture is made there too and
        // handed to the HUD here.
        var popup = BuildPopups(scene, out var dragImage);
        hud.ImageDrag = dragImage;
        return new Parts(hud, chat, keys, minimap, pageMap, crosshair, damage, popup, fade);
    }

    /// <summary>
    /// Three layers: a frame, a masked window 4 units inside it, and the map image, which is larger
    /// than the window. Returns the frame object as well, so the HUD can hold it next to the
    /// component.
    /// </summary>
    private static (GameObject, Minimap) BuildMinimap(Scene scene, Transform parent, Picture mapPicture, Vector2 worldSize)
    {
        var frame = Panel(scene, parent, "MiniMap", new Vector2(1, 1), new Vector2(-16, -16), new Vector2(MinimapSize, MinimapSize));
        var window = Stretch(scene, frame.Transform, "Window");
        window.OffsetMin = new Vector2(4, 4);
        window.OffsetMax = new Vector2(-4, -4);
        window.GameObject.AddComponent<RectMask>();
        var mapRt = Centred(scene, window.Transform, "Map Image", Vector2.Zero, new Vector2(MinimapImage, MinimapImage));
        mapRt.GameObject.AddComponent<Image>().Picture = mapPicture;
        var map = frame.GameObject.AddComponent<Minimap>();
        // Only the minimap sets this; the map page leaves it at its default.
        map.FixedPlayer = true;
        map.WorldRealSize = worldSize;
        map.MiniMap = mapRt;
        // The circles are children of the map image and so follow it when it moves or changes
        // size.
        map.SafeArea = Circle(scene, mapRt.Transform, "Safe Area", SafeColour, 2.5f);
        map.DeadArea = Circle(scene, mapRt.Transform, "Dead Area", DeadColour, 2.5f);
        // The arrow belongs to the window and not to the image, so shifting the map beneath does
        // not carry the arrow away. On the map page it is a child of the image instead.
        map.PlayerIndicator = Marker(scene, window.Transform, 22);
        return (frame.GameObject, map);
    }

    /// <summary>
    /// The whole map in one square. The component sits on the image itself, and no mask is needed
    /// because the image fits the panel.
    /// </summary>
    private static Minimap BuildMapPage(Scene scene, Transform parent, Picture mapPicture, Vector2 worldSize, out PanelInstance page)
    {
        page = Page(scene, parent, "Map", "Map", "M  close the map", lockMouse: true, out var body);
        // Lowered by 14 units: the image's top is then 330 - 266 = 64 below the panel's top, clear
        // of the title, which ends at 52.
        var mapRt = Centred(scene, body, "Map Image", new Vector2(0, -14), new Vector2(MapPageSize, MapPageSize));
        mapRt.GameObject.AddComponent<Image>().Picture = mapPicture;
        var map = mapRt.GameObject.AddComponent<Minimap>();
        map.WorldRealSize = worldSize;
        map.MiniMap = mapRt;
        map.SafeArea = Circle(scene, mapRt.Transform, "Safe Area", SafeColour, 3f);
        map.DeadArea = Circle(scene, mapRt.Transform, "Dead Area", DeadColour, 3f);
        map.PlayerIndicator = Marker(scene, mapRt.Transform, 20);
        return map;
    }

    /// <summary>
    /// Makes only the headings. The empty hint leaves the bottom line out, as Page adds that label
    /// only for a text with some length.
    /// </summary>
    private static PanelInstance ScoreboardPage(Scene scene, Transform parent)
    {
        var page = Page(scene, parent, "Scoreboard", "Scoreboard", "", lockMouse: true, out var body);
        Label(scene, body, "Player", new Vector2(0, 1), new Vector2(24, -70), new Vector2(300, 24), 16, TextAnchor.MiddleLeft, Muted);
        Label(scene, body, "Kills", new Vector2(1, 1), new Vector2(-24, -70), new Vector2(120, 24), 16, TextAnchor.MiddleRight, Muted, pivot: new Vector2(1, 1));
        return page;
    }

    /// <summary>
    /// Prepares a fixed set of inactive lines for KillFeedList, so no objects are created here for
    /// single messages. The position is that of the area's top right corner.
    /// </summary>
    private static KillFeedList BuildKillFeed(Scene scene, Transform parent, Vector2 topRight)
    {
        var area = scene.CreateObject("Kill Feed");
        area.Transform.SetParent(parent, false);
        var areaRt = area.AddComponent<RectTransform>();
        Place(areaRt, new Vector2(1, 1), new Vector2(1, 1), topRight, new Vector2(420, KillFeedRows * 30));
        var feed = area.AddComponent<KillFeedList>();
        var lines = new Text[KillFeedRows];
        for (int i = 0; i < lines.Length; i++)
        {
            var row = scene.CreateObject("Line " + (i + 1));
            row.Transform.SetParent(area.Transform, false);
            var rt = row.AddComponent<RectTransform>();
            // Anchor and pivot are both the top right corner, so a line made wider grows to the
            // left and stays at the screen's edge. The fifth line starts at -120 and ends at -146,
            // within the area's 150.
            Place(rt, new Vector2(1, 1), new Vector2(1, 1), new Vector2(0, -i * 30), new Vector2(200, 26));
            row.AddComponent<Image>().Color = Backing;
            var text = row.AddComponent<Text>();
            // Without wrapping a long message stays on one line; a second would not fit a row 26
            // units high.
            text.FontSize = 16; text.Alignment = TextAnchor.MiddleCenter; text.Color = Ink; text.Wrap = false;
            lines[i] = text;
            row.SetActive(false);
        }
        feed.Lines = lines;
        return feed;
    }

    /// <summary>
    /// Builds a central dot with four ticks as its children, plus the hit marker and the scope ring
    /// as siblings of the dot. Switching the dot's object off therefore hides the ticks but not the
    /// other two.
    /// </summary>
    private static HudCrosshair BuildCrosshair(Scene scene, Transform parent, out Image crosshair, out Image hit, out Image scope)
    {
        var rt = Centred(scene, parent, "Crosshair", Vector2.Zero, new Vector2(4, 4));
        crosshair = rt.GameObject.AddComponent<Image>();
        crosshair.Color = Ink;
        var ch = rt.GameObject.AddComponent<HudCrosshair>();
        // Each tick's pivot is the end that faces the centre: the bottom edge for Up, the right
        // edge for Left. Moving a tick by the spread thus sets the gap directly, whatever its
        // length. All four start at the centre with no gap.
        ch.Up = Tick(scene, rt.Transform, "Up", new Vector2(3, 12), new Vector2(0.5f, 0));
        ch.Down = Tick(scene, rt.Transform, "Down", new Vector2(3, 12), new Vector2(0.5f, 1));
        ch.Left = Tick(scene, rt.Transform, "Left", new Vector2(12, 3), new Vector2(1, 0.5f));
        ch.Right = Tick(scene, rt.Transform, "Right", new Vector2(12, 3), new Vector2(0, 0.5f));
        var hitRt = Centred(scene, parent, "Crosshair Hit", Vector2.Zero, new Vector2(40, 40));
        hit = hitRt.GameObject.AddComponent<Image>();
        hit.Picture = HudArt.HitMark();
        hit.Color = Color.Hex(0xFFE082);
        hit.RaycastTarget = false;
        // The marker starts off, yet HudCrosshair holds its image and can reach it.
        hitRt.GameObject.SetActive(false);
        ch.HitMarker = hit;
        var scopeRt = Centred(scene, parent, "Crosshair Scope", Vector2.Zero, new Vector2(360, 360));
        scope = scopeRt.GameObject.AddComponent<Image>();
        scope.Picture = HudArt.Ring(2f);
        scope.Color = new Color(0.05f, 0.05f, 0.05f, 0.8f);
        scopeRt.GameObject.SetActive(false);
        return ch;
    }

    /// <summary>
    /// Always built but left inactive, so the HUD has an object to hold on every platform and
    /// another component decides whether to show it.
    /// </summary>
    private static GameObject BuildTouchControls(Scene scene, Transform parent)
    {
        // The name comes from EnableAndDisable's constant; a literal here could drift away from
        // what that class uses.
        var touch = Stretch(scene, parent, EnableAndDisable.TouchControlsName);
        var disc = HudArt.Disc();
        var stick = Centred(scene, touch.Transform, "Stick", Vector2.Zero, new Vector2(150, 150));
        // Centred is used only to create the object. This overload of Place then replaces its
        // anchor, pivot, position and size, pinning the stick to the bottom left corner; the fire
        // button gets the same treatment at the bottom right.
        Place(stick, new Vector2(0, 0), new Vector2(0, 0), new Vector2(40, 120), new Vector2(150, 150));
        stick.GameObject.AddComponent<Image>().Picture = disc;
        stick.GameObject.GetComponent<Image>()!.Color = new Color(1, 1, 1, 0.18f);
        var fire = Centred(scene, touch.Transform, "Fire", Vector2.Zero, new Vector2(110, 110));
        Place(fire, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-60, 120), new Vector2(110, 110));
        fire.GameObject.AddComponent<Image>().Picture = disc;
        fire.GameObject.GetComponent<Image>()!.Color = new Color(0.9f, 0.3f, 0.25f, 0.3f);
        touch.GameObject.SetActive(false);
        return touch.GameObject;
    }

    /// <summary>
    /// Builds the canvas for the question box, the password box and the picture that follows a
    /// drag.
    /// </summary>
    private static Popup BuildPopups(Scene scene, out Image dragImage)
    {
        var root = scene.CreateObject("Popups");
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = Reference;
        canvas.MatchWidthOrHeight = 1f;
        canvas.FitWithinScreen = true;
        // A separate canvas with a sort order of its own keeps these boxes and the dragged picture
        // in front of the HUD and its pages.
        canvas.SortOrder = 20;
        root.AddComponent<RectTransform>();
        var popup = root.AddComponent<Popup>();

        var question = Centred(scene, root.Transform, "Question", Vector2.Zero, new Vector2(420, 180));
        question.GameObject.AddComponent<Image>().Color = new Color(0.08f, 0.09f, 0.11f, 0.94f);
        // Added before its buttons, whose handlers are methods of this instance; the password box
        // below follows the same order.
        var info = question.GameObject.AddComponent<PopUpInfo>();
        info.ContentText = Label(scene, question.Transform, "", new Vector2(0, 1), new Vector2(20, -20), new Vector2(380, 80), 18, TextAnchor.MiddleCenter, Ink);
        ButtonOn(scene, question.Transform, "OK", new Vector2(20, -116), info.Ok);
        ButtonOn(scene, question.Transform, "Cancel", new Vector2(220, -116), info.Close);
        popup.PopupObject = info;

        var pass = Centred(scene, root.Transform, "Password", Vector2.Zero, new Vector2(420, 200));
        pass.GameObject.AddComponent<Image>().Color = new Color(0.08f, 0.09f, 0.11f, 0.94f);
        var password = pass.GameObject.AddComponent<PopUpPassword>();
        Label(scene, pass.Transform, "Password", new Vector2(0, 1), new Vector2(20, -16), new Vector2(380, 30), 18, TextAnchor.MiddleLeft, Ink);
        var fieldRt = Place(scene, pass.Transform, "Field", new Vector2(20, -56), new Vector2(380, 40));
        fieldRt.GameObject.AddComponent<Image>().Color = Color.Hex(0x0E1014);
        var field = fieldRt.GameObject.AddComponent<InputField>();
        field.ContentType = ContentType.Password;   // masked, and never copied out
        field.CharacterLimit = 64;
        var fieldText = Fill(scene, fieldRt.Transform, "", 17, TextAnchor.MiddleLeft, Ink);
        // Moves only the left edge in by 10 units, so the text does not touch the field's border.
        fieldText.RectTransform.OffsetMin = new Vector2(10, 0);
        field.TextComponent = fieldText;
        // The text delivered with the event is ignored; the handler passes the field itself on.
        field.OnEndEdit.AddListener(_ => password.SetPassword(field));
        password.ServerNameText = field;
        ButtonOn(scene, pass.Transform, "OK", new Vector2(20, -132), password.Ok);
        ButtonOn(scene, pass.Transform, "Cancel", new Vector2(220, -132), password.Close);
        popup.PopupPasswordObject = password;

        var iconGo = scene.CreateObject("Drag Image");
        iconGo.Transform.SetParent(root.Transform, false);
        iconGo.AddComponent<RectTransform>();
        dragImage = iconGo.AddComponent<Image>();
        // The picture lies under the pointer during a drag. As a raycast target it would hide the
        // cell or slot on which the item is to be dropped.
        dragImage.RaycastTarget = false;
        iconGo.AddComponent<DragIcon>();
        iconGo.SetActive(false);
        return popup;
    }

    // ---- pieces ----

    private static PanelInstance PauseMenu(Scene scene, Transform parent)
    {
        var page = Page(scene, parent, HudKeys.MenuPage, "Paused", "Esc  back to the game", lockMouse: false, out var body);
        var menu = page.GameObject.AddComponent<GameMenuCanvas>();
        // Centred by hand: (640 - 180) / 2 = 230. A different panel or button width needs a new
        // figure here and on the next line.
        ButtonOn(scene, body, "Resume", new Vector2(230, -200), menu.Resume);
        ButtonOn(scene, body, "Leave the game", new Vector2(230, -264), menu.Disconnect);
        return page;
    }

    /// <summary>
    /// For pages that add nothing to their panel, such as the two end screens.
    /// </summary>
    private static PanelInstance Page(Scene scene, Transform parent, string name, string title, string hint, bool lockMouse) =>
        Page(scene, parent, name, title, hint, lockMouse, out _);

    /// <summary>
    /// Gives the standard panel of 640 by 660 in the middle of the screen; the item pages pass
    /// their own centre and size.
    /// </summary>
    private static PanelInstance Page(Scene scene, Transform parent, string name, string title, string hint, bool lockMouse, out Transform body) =>
        Page(scene, parent, name, title, hint, lockMouse, Vector2.Zero, new Vector2(640, 660), out body);

    /// <summary>
    /// The object that carries PanelInstance is the full-screen shade, named after the page, while
    /// body is the panel inside it, where callers place their content. So a component added to the
    /// returned page covers the whole screen and one added to body does not.
    /// </summary>
    private static PanelInstance Page(Scene scene, Transform parent, string name, string title, string hint, bool lockMouse,
        Vector2 centre, Vector2 size, out Transform body)
    {
        var shade = Stretch(scene, parent, name);
        shade.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.35f);
        var panel = Centred(scene, shade.Transform, "Panel", centre, size);
        panel.GameObject.AddComponent<Image>().Color = new Color(0.07f, 0.08f, 0.1f, 0.88f);
        // The width of size.X - 48 leaves a margin of 24 on both sides, so 592 units in a panel of
        // 640.
        Label(scene, panel.Transform, "<b>" + title + "</b>", new Vector2(0, 1), new Vector2(24, -16), new Vector2(size.X - 48, 36), 24, TextAnchor.MiddleLeft, Ink);
        if (hint.Length > 0) Label(scene, panel.Transform, hint, new Vector2(0, 0), new Vector2(24, 16), new Vector2(size.X - 48, 26), 15, TextAnchor.MiddleLeft, Muted, pivot: new Vector2(0, 0));
        var page = shade.GameObject.AddComponent<PanelInstance>();
        page.LockMouse = lockMouse;
        // Every page begins closed. Callers go on adding children and components to the inactive
        // object.
        shade.GameObject.SetActive(false);
        body = panel.Transform;
        return page;
    }

    /// <summary>
    /// Makes a background and a fill of the same size, so the bar looks full until ValueBar is
    /// given a value. Both start at the same top left corner.
    /// </summary>
    private static ValueBar Bar(Scene scene, Transform parent, string name, Vector2 topLeft, Vector2 size, Color colour, float textSize)
    {
        var bg = Place(scene, parent, name, topLeft, size);
        bg.GameObject.AddComponent<Image>().Color = colour * 0.32f;
        var fill = Place(scene, bg.Transform, "Fill", Vector2.Zero, size);
        fill.GameObject.AddComponent<Image>().Color = colour;
        var bar = bg.GameObject.AddComponent<ValueBar>();
        bar.Bar = fill;
        bar.BarBG = bg;
        // Added after the fill, so the number is the later child of the background.
        if (textSize > 0) bar.ValueText = Fill(scene, bg.Transform, "", textSize, TextAnchor.MiddleCenter, Ink);
        return bar;
    }

    /// <summary>
    /// Starts at 50 units and inactive; Minimap receives the rectangle and can resize it.
    /// </summary>
    private static RectTransform Circle(Scene scene, Transform parent, string name, Color colour, float thickness)
    {
        var rt = Centred(scene, parent, name, Vector2.Zero, new Vector2(50, 50));
        var image = rt.GameObject.AddComponent<Image>();
        // Thickness counts pixels of Ring's 128-pixel picture, so the line scales with the circle.
        // A value of 2.5 gives a ring that fades out over 5 pixels, about 2 units while the circle
        // is 50 wide.
        image.Picture = HudArt.Ring(thickness * 2f);
        image.Color = colour;
        image.RaycastTarget = false;
        rt.GameObject.SetActive(false);
        return rt;
    }

    /// <summary>
    /// The arrow's picture is white and gets its colour from the tint. Unlike the circles, it
    /// starts active.
    /// </summary>
    private static RectTransform Marker(Scene scene, Transform parent, float size)
    {
        var rt = Centred(scene, parent, "Player Indicator", Vector2.Zero, new Vector2(size, size));
        var image = rt.GameObject.AddComponent<Image>();
        image.Picture = HudArt.Arrow();
        image.Color = Color.Hex(0xFFD54F);
        image.RaycastTarget = false;
        return rt;
    }

    private static RectTransform Tick(Scene scene, Transform parent, string name, Vector2 size, Vector2 pivot)
    {
        var rt = Centred(scene, parent, name, Vector2.Zero, size);
        // Changed after Centred, which leaves the pivot alone; the position of zero then refers to
        // this edge of the tick.
        rt.Pivot = pivot;
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = Ink;
        image.RaycastTarget = false;
        return rt;
    }

    /// <summary>
    /// The caption is also the object's name. The size is fixed at 180 by 44, so callers have to
    /// leave that room.
    /// </summary>
    private static void ButtonOn(Scene scene, Transform parent, string caption, Vector2 topLeft, Action onClick)
    {
        var rt = Place(scene, parent, caption, topLeft, new Vector2(180, 44));
        rt.GameObject.AddComponent<Image>().Color = Color.Hex(0x3D6DB5);
        rt.GameObject.AddComponent<Button>().OnClick.AddListener(onClick);
        Fill(scene, rt.Transform, caption, 17, TextAnchor.MiddleCenter, Ink);
    }

    /// <summary>
    /// With stretch the picture takes the parent's size; without it, one picture pixel becomes one
    /// canvas unit.
    /// </summary>
    private static Image ImageOn(Scene scene, Transform parent, string name, Picture picture, Color colour, bool stretch)
    {
        var rt = stretch ? Stretch(scene, parent, name) : Centred(scene, parent, name, Vector2.Zero, new Vector2(picture.Width, picture.Height));
        var image = rt.GameObject.AddComponent<Image>();
        image.Picture = picture;
        image.Color = colour;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A dark translucent panel anchored at a corner of its parent (the pivot at that corner).</summary>
    private static Image Panel(Scene scene, Transform parent, string name, Vector2 corner, Vector2 offset, Vector2 size)
    {
        var go = scene.CreateObject(name);
        go.Transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        // The corner serves as both anchor and pivot, so offsets have to point inwards: (-16, 16)
        // at the bottom right, (16, 16) at the bottom left.
        Place(rt, corner, corner, offset, size);
        var image = go.AddComponent<Image>();
        image.Color = Backing;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// The pivot defaults to the top left whatever the anchor is. A label anchored at a right or
    /// bottom edge therefore needs its own pivot to stay inside, as the Kills heading does with (1,
    /// 1).
    /// </summary>
    private static Text Label(Scene scene, Transform parent, string content, Vector2 anchor, Vector2 offset, Vector2 size, float fontSize,
        TextAnchor align, Color colour, Vector2? pivot = null)
    {
        var go = scene.CreateObject("Text");
        go.Transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        Place(rt, anchor, pivot ?? new Vector2(0, 1), offset, size);
        var text = go.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Alignment = align;
        text.Color = colour;
        return text;
    }

    /// <summary>
    /// A text as large as its parent, for captions and values; the alignment alone decides where
    /// the words sit.
    /// </summary>
    private static Text Fill(Scene scene, Transform parent, string content, float fontSize, TextAnchor align, Color colour)
    {
        var rt = Stretch(scene, parent, "Text");
        var text = rt.GameObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Alignment = align;
        text.Color = colour;
        return text;
    }

    private static RectTransform Stretch(Scene scene, Transform parent, string name)
    {
        var go = scene.CreateObject(name);
        go.Transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.Stretch();
        return rt;
    }

    /// <summary>
    /// Sets neither anchor nor pivot and relies on RectTransform's defaults for both. Callers that
    /// need another corner or pivot change it afterwards.
    /// </summary>
    private static RectTransform Centred(Scene scene, Transform parent, string name, Vector2 position, Vector2 size)
    {
        var go = scene.CreateObject(name);
        go.Transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A rectangle by its top-left corner from the parent's (y up, so downward offsets are negative).</summary>
    private static RectTransform Place(Scene scene, Transform parent, string name, Vector2 topLeft, Vector2 size)
    {
        var go = scene.CreateObject(name);
        go.Transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.PlaceTopLeft(topLeft, size);
        return rt;
    }

    /// <summary>
    /// Anchors an existing rectangle and creates nothing. Both anchors are set to the same point,
    /// so SizeDelta is the rectangle's full size and does not depend on the parent's.
    /// </summary>
    private static RectTransform Place(RectTransform rt, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }
}
