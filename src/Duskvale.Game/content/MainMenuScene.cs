/*
 * Builds the start-up scene and the main menu in code. Build makes the camera flight, the canvas
 * and its MainMenuManager, then one method per page; each calls Page for an inactive panel, fills
 * it through LobbyScene's helpers and wires its buttons to the manager, mostly by page name. Lists
 * stay empty here: a loader component gets the list's rectangle and a row template built without a
 * scene. The manager must exist before the pages, since their buttons capture it, and the finished
 * pages go into its Pages before home is opened.
 */
using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.Content;

/// <summary>
/// The menu scene at 1280x720: the home page with the map choice and the ways to play, the
/// connection form (address, port, room name, filter, password) with join and host, the
/// connecting overlay with its cancel, the busy overlay and the line for the session's messages,
/// the room lists of the internet and of this network, and the settings; all over a camera flight
/// across the map. The start-up scene forwards here.
/// </summary>
public static class MainMenuScene
{
    public const string Name = "mainmenu";
    public const string StartupName = "startup";
    /// <summary>
    /// The page constants serve twice: Page names the panel's object with them, and buttons pass
    /// them to OpenPanelByName. Use the constant on both sides, or a button will ask for a page
    /// that has no such name.
    /// </summary>
    public const string ConnectPage = "Connect";
    public const string MapsPage = "Maps", CharactersPage = "Characters", ChangeCharacterPage = "ChangeCharacter";
    public const string SettingsPageName = "Settings", LanGamesPage = "LanGames";

    private static readonly Color Backdrop = Color.Hex(0x141820);
    private static readonly Color Shade = new(0.04f, 0.05f, 0.07f, 0.28f);
    private static readonly Color PanelColor = new(0.11f, 0.125f, 0.15f, 0.96f);
    private static readonly Color FieldColor = Color.Hex(0x0E1014);
    private static readonly Color ButtonColor = Color.Hex(0x2A3340);

    /// <summary>The first scene: the core object, and the step on to the menu.</summary>
    public static void BuildStartup(Scene scene)
    {
        // The advert object lives from here on and opens the menu itself; no start-up advert plays on the desktop.
        var ads = scene.CreateObject(ads_go.ObjectName).AddComponent<ads_go>();
        // No waiting time, so the step to the menu is not held back.
        ads.LaunchWait = 0f;
        ads.LaunchScene = Name;
    }

    public static void Build(Scene scene)
    {
        // Comes first because the character creator below needs the preview spot that is made
        // along with the camera.
        var backdrop = Backdrop3D(scene);
        var canvasGo = scene.CreateObject("Main Menu Canvas");
        canvasGo.AddComponent<Canvas>().ReferenceResolution = new Vector2(1280, 720);
        canvasGo.AddComponent<RectTransform>();
        var root = canvasGo.Transform;
        // A light shade over the flight below, so the pages read well on any part of the valley.
        LobbyScene.Panel(scene, "Backdrop", root, 0, 0, 1280, 720, Shade);
        LobbyScene.Label(scene, "Title", root, "Duskvale", 80, 40, 600, 64, 48);
        var name = LobbyScene.Label(scene, "CharacterName", root, "", 80, 104, 600, 28, 20);
        LobbyScene.Label(scene, "MoneyLabel", root, "Money", 980, 40, 100, 40, 22);
        // The manager is not given this Text. Only the object's name, taken from the manager's own
        // constant, ties the two together.
        LobbyScene.Label(scene, MainMenuManager.MoneyTextName, root, "0", 1080, 40, 120, 40, 22).Alignment = TextAnchor.MiddleRight;

        var menu = canvasGo.AddComponent<MainMenuManager>();
        // Home also gives back its map label, which the manager receives below as SceneStartText.
        var home = Home(scene, root, menu, out var mapText);
        var connect = Connect(scene, root, menu);
        var connecting = Connecting(scene, root, menu);
        menu.CharacterName = name;
        menu.SceneStartText = mapText;
        // Sits below the pages: the usual ones end at 160 + 480 = 640 and the settings at 130 +
        // 520 = 650, so a taller page would run into this line.
        menu.MessageText = LobbyScene.Label(scene, "Message", root, "", 80, 660, 1120, 32, 18);

        // A plain panel over the whole screen, not a page: it has no PanelInstance and is not in
        // Pages, and the manager gets it separately as Preloader.
        var busy = LobbyScene.Panel(scene, "Preloader", root, 0, 0, 1280, 720, new Color(0, 0, 0, 0.55f));
        LobbyScene.Label(scene, "Text", busy.Transform, "Working...", 0, 0, 1280, 720, 22).Alignment = TextAnchor.MiddleCenter;
        menu.Preloader = busy.GameObject;
        // The first page opens as the manager wakes, so the pages are in place before it.
        var creator = canvasGo.AddComponent<CharacterCreatorCanvas>();
        // One creator on the canvas serves several pages: Characters gives it the badge list and
        // template, and NewCharacter's button calls it.
        creator.previewSpot = backdrop.PreviewSpot;
        // The entries are built in the order written, so the remaining page objects join the
        // canvas in that order. A new page has to be added here for the manager to receive it.
        menu.Pages = new[]
        {
            home, connect, connecting, Maps(scene, root, menu),
            Characters(scene, root, menu, creator),
            ModelTiles(scene, root, menu, CharacterCreatorCanvas.CreateCharacterPage, "Choose the look of a new character", change: false),
            ModelTiles(scene, root, menu, ChangeCharacterPage, "Choose a new look for your character", change: true),
            NewCharacter(scene, root, menu, creator),
            EnterWorld(scene, root, menu),
            FindGame(scene, root, menu),
            Settings(scene, root, menu),
            LanGames(scene, root, menu),
        };
        // Page leaves each panel inactive, so this call is what brings up the first one.
        if (menu.Pages.Length > 0) menu.OpenPanel(home);
    }

    // The camera flies over the map once it is built; until then it clears to the menu's own colour.
    private static MenuBackdrop Backdrop3D(Scene scene)
    {
        var cam = scene.CreateObject("Menu Camera");
        cam.Tag = Camera.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 1600f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Backdrop;
        cam.AddComponent<AudioListener>();
        var flight = cam.AddComponent<MenuBackdrop>();
        flight.FlightCamera = camera;
        // An empty object that only marks a place; Build passes its transform on to the character
        // creator.
        flight.PreviewSpot = scene.CreateObject("Preview Spot").Transform;
        return flight;
    }

    /// <summary>
    /// Buttons that start or end something call the manager directly, while the rest open a page by
    /// name. The two half-width buttons span 24 to 274 and 286 to 536, which lines them up with the
    /// full-width ones below, 24 + 512 = 536.
    /// </summary>
    private static PanelInstance Home(Scene scene, Transform root, MainMenuManager menu, out Text mapText)
    {
        var page = Page(scene, root, MainMenuManager.HomePage, 80, 160, 560, 480);
        var t = page.Transform;
        LobbyScene.Label(scene, "MapLabel", t, "Map", 24, 16, 120, 36, 20);
        mapText = LobbyScene.Label(scene, "Map", t, "", 140, 16, 396, 36, 20);
        LobbyScene.Button(scene, "ChooseMap", t, "Choose map", 24, 60, 250, 44).OnClick.AddListener(() => menu.OpenPanelByName(MapsPage));
        LobbyScene.Button(scene, CharactersPage, t, "Characters", 286, 60, 250, 44).OnClick.AddListener(() => menu.OpenPanelByName(CharactersPage));
        LobbyScene.Button(scene, "PlayAlone", t, "Play alone", 24, 130, 512, 56).OnClick.AddListener(menu.StartSinglePlayer);
        LobbyScene.Button(scene, "PlayTogether", t, "Host or join a game", 24, 200, 512, 56).OnClick.AddListener(() => menu.OpenPanelByName(ConnectPage));
        // The name and the amount both come from ads_go, so the caption follows when the bonus is
        // changed there.
        LobbyScene.Button(scene, ads_go.VideoBonusButton, t, "Video bonus (+" + ads_go.VideoBonus + ")", 24, 270, 512, 56).OnClick.AddListener(menu.GetVideoBonus);
        LobbyScene.Button(scene, SettingsPageName, t, "Settings", 24, 340, 512, 48).OnClick.AddListener(() => menu.OpenPanelByName(SettingsPageName));
        LobbyScene.Button(scene, "Quit", t, "Quit", 24, 400, 512, 56).OnClick.AddListener(menu.ExitGame);
        return page;
    }

    private static PanelInstance Maps(Scene scene, Transform root, MainMenuManager menu)
    {
        var page = Page(scene, root, MapsPage, 80, 160, 560, 480);
        var t = page.Transform;
        LobbyScene.Label(scene, "Header", t, "Choose a map", 24, 12, 512, 36, 22);
        // Transparent and empty: it only gives the loader the area for its entries, each made from
        // LevelEntry's template.
        var list = LobbyScene.Panel(scene, "List", t, 24, 56, 512, 340, Color.Clear);
        var loader = page.GameObject.AddComponent<GUILevelPresetsLoader>();
        loader.Canvas = list.GetComponent<RectTransform>();
        loader.LevelPrefab = LevelEntry();
        // Back asks the manager for the previous page; on the other pages Back names its target.
        LobbyScene.Button(scene, "Back", t, "Back", 24, 410, 160, 48).OnClick.AddListener(menu.OpenPreviousPanel);
        return page;
    }

    private static GameObject LevelEntry()
    {
        // The null parent is allowed because Place skips parenting then, so the entry stays a
        // loose template.
        var entry = LobbyScene.Panel(null, "LevelEntry", null!, 0, 0, 500, 60, ButtonColor);
        var go = entry.GameObject;
        // The button is added by hand because the entry carries two labels of its own, the name
        // from 4 to 32 and the detail from 32 to 56, in place of a centred caption.
        go.AddComponent<Button>();
        var selector = go.AddComponent<GUILevelPresetSelector>();
        selector.Name = LobbyScene.Label(null, "Name", go.Transform, "", 12, 4, 476, 28, 20);
        selector.Detail = LobbyScene.Label(null, "Detail", go.Transform, "", 12, 32, 476, 24, 14);
        return go;
    }

    private static PanelInstance Characters(Scene scene, Transform root, MainMenuManager menu, CharacterCreatorCanvas creator)
    {
        var page = Page(scene, root, CharactersPage, 80, 160, 560, 480);
        var t = page.Transform;
        LobbyScene.Label(scene, "Header", t, "Your characters", 24, 12, 512, 36, 22);
        var list = LobbyScene.Panel(scene, "Badges", t, 24, 56, 512, 300, Color.Clear);
        // The creator lives on the canvas, not on this page, so its list and badge template are
        // set from here. The refresher put on the page points at that same creator.
        creator.Canvas = list.GetComponent<RectTransform>();
        creator.CharacterBadgePrefab = Badge();
        creator.DrawBadgesOnLoad = true;
        page.GameObject.AddComponent<CharactersBadgesRefresher>().characterCreator = creator;
        LobbyScene.Button(scene, "New", t, "New character", 24, 370, 160, 44).OnClick.AddListener(() => menu.OpenPanelByName(CharacterCreatorCanvas.CreateCharacterPage));
        LobbyScene.Button(scene, "ChangeLook", t, "Change look", 196, 370, 160, 44).OnClick.AddListener(() => menu.OpenPanelByName(ChangeCharacterPage));
        LobbyScene.Button(scene, "Back", t, "Back", 24, 424, 160, 44).OnClick.AddListener(() => menu.OpenPanelByName(MainMenuManager.HomePage));
        return page;
    }

    private static GameObject Badge()
    {
        // Three parts side by side within 500: the name to 272, play from 280 to 380, delete from
        // 390 to 490. The buttons are 36 high with 6 above and below, which makes up the 48.
        var badge = LobbyScene.Panel(null, "Badge", null!, 0, 0, 500, 48, FieldColor);
        var go = badge.GameObject;
        var parts = go.AddComponent<CharacterBadge>();
        parts.GUIName = LobbyScene.Label(null, "Name", go.Transform, "", 12, 0, 260, 48, 18);
        parts.PlayButton = LobbyScene.Button(null, "Play", go.Transform, "Play", 280, 6, 100, 36);
        parts.DeleteButton = LobbyScene.Button(null, "Delete", go.Transform, "Delete", 390, 6, 100, 36);
        return go;
    }

    /// <summary>
    /// Serves two pages, picking a look for a new character and changing the look of an existing
    /// one. They differ in name, header and the change flag, which is handed to the loader as
    /// ChangeCharacter.
    /// </summary>
    private static PanelInstance ModelTiles(Scene scene, Transform root, MainMenuManager menu, string name, string header, bool change)
    {
        var page = Page(scene, root, name, 80, 160, 1120, 480);
        var t = page.Transform;
        LobbyScene.Label(scene, "Header", t, header, 24, 12, 1072, 36, 22);
        var view = LobbyScene.Panel(scene, "View", t, 24, 60, 1072, 220, FieldColor);
        // A child of the view with the same size. The loader gets both rectangles: the outer one
        // as View, the inner one as Canvas for the tiles.
        var row = LobbyScene.Panel(scene, "Tiles", view.Transform, 0, 0, 1072, 220, Color.Clear);
        var loader = page.GameObject.AddComponent<GUICharacterPresetLoader>();
        loader.View = view.GetComponent<RectTransform>();
        loader.Canvas = row.GetComponent<RectTransform>();
        loader.CharacterPresetPrefab = Tile();
        loader.ChangeCharacter = change;
        loader.Description = LobbyScene.Label(scene, "Description", t, "", 24, 296, 1072, 40, 18);
        LobbyScene.Button(scene, "Back", t, "Back", 24, 410, 160, 48).OnClick.AddListener(() => menu.OpenPanelByName(CharactersPage));
        return page;
    }

    private static GameObject Tile()
    {
        var tile = LobbyScene.Panel(null, "Tile", null!, 0, 0, 200, 180, ButtonColor);
        var go = tile.GameObject;
        // Centred on its place in the row: the row gives each tile its middle.
        var rt = go.GetComponent<RectTransform>()!;
        // Panel has already placed the tile by its top left corner, and these values replace that
        // anchoring. With the pivot in the middle, a tile 200 wide set at x 100 covers 0 to 200.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 0.5f);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        go.AddComponent<Button>();
        var preset = go.AddComponent<GUICharacterPreset>();
        // White: the picture shows in its own colours.
        preset.GUIImage = LobbyScene.Panel(null, "Icon", go.Transform, 50, 16, 100, 100, Color.White);
        preset.Name = LobbyScene.Label(null, "Name", go.Transform, "", 0, 130, 200, 36, 20);
        preset.Name.Alignment = TextAnchor.MiddleCenter;
        return go;
    }

    /// <summary>
    /// No button built in this class opens this page or the one after it, EnterWorld; both take
    /// their names from CharacterCreatorCanvas. Back returns to the choice of look.
    /// </summary>
    private static PanelInstance NewCharacter(Scene scene, Transform root, MainMenuManager menu, CharacterCreatorCanvas creator)
    {
        var page = Page(scene, root, CharacterCreatorCanvas.NewCharacterPage, 80, 160, 720, 300);
        var t = page.Transform;
        var field = Field(scene, t, "Name", 0, ContentType.Standard);
        // The field itself is captured, not its text, so the creator gets whatever has been typed
        // by the time of the click.
        LobbyScene.Button(scene, "Create", t, "Create", 24, 90, 200, 48).OnClick.AddListener(() => creator.CreateCharacter(field));
        LobbyScene.Button(scene, "Back", t, "Back", 236, 90, 160, 48).OnClick.AddListener(() => menu.OpenPanelByName(CharacterCreatorCanvas.CreateCharacterPage));
        return page;
    }

    /// <summary>
    /// Offers the same two ways to play as the home page, wired to the same calls, so a change to
    /// one pair belongs in the other too.
    /// </summary>
    private static PanelInstance EnterWorld(Scene scene, Transform root, MainMenuManager menu)
    {
        var page = Page(scene, root, CharacterCreatorCanvas.EnterWorldPage, 80, 160, 560, 480);
        var t = page.Transform;
        LobbyScene.Label(scene, "Header", t, "Ready", 24, 12, 512, 36, 22);
        LobbyScene.Button(scene, "PlayAlone", t, "Play alone", 24, 130, 512, 56).OnClick.AddListener(menu.StartSinglePlayer);
        LobbyScene.Button(scene, "PlayTogether", t, "Host or join a game", 24, 200, 512, 56).OnClick.AddListener(() => menu.OpenPanelByName(ConnectPage));
        LobbyScene.Button(scene, "Back", t, "Back", 24, 400, 512, 56).OnClick.AddListener(() => menu.OpenPanelByName(CharactersPage));
        return page;
    }

    private static PanelInstance Connect(Scene scene, Transform root, MainMenuManager menu)
    {
        var page = Page(scene, root, ConnectPage, 80, 160, 720, 480);
        var t = page.Transform;
        // The form component sits on the page and holds references to the fields, so the join and
        // host buttons can call the manager without passing any values.
        var form = page.GameObject.AddComponent<ConnectionInfo>();
        form.ServerIPText = Field(scene, t, "Address", 0, ContentType.Standard);
        form.PortText = Field(scene, t, "Port", 1, ContentType.IntegerNumber);
        form.ServerNameText = Field(scene, t, "Room name", 2, ContentType.Standard);
        form.ServerNameFillterText = Field(scene, t, "Room filter", 3, ContentType.Standard);
        form.PaasswordText = Field(scene, t, "Password", 4, ContentType.Password);
        // Continues the grid of Field by hand: row 5 lies at 16 + 5 * 52 = 276 and row 6 at 328.
        // If the spacing in Field changes, these sums have to follow.
        LobbyScene.Label(scene, "MapLabel", t, "Map", 24, 16 + 5 * 52, 160, 40, 18);
        form.MapSelect = LobbyScene.Label(scene, "MapSelect", t, "", 190, 16 + 5 * 52, 300, 40, 18);
        // The bottom row keeps gaps of 12 and ends at 636 + 60 = 696, which leaves the same margin
        // of 24 as on the left; that is why Back is so narrow.
        LobbyScene.Button(scene, "Join", t, "Join", 24, 410, 156, 48).OnClick.AddListener(menu.ConnectIP);
        LobbyScene.Button(scene, "HostLan", t, "Host on this network", 192, 410, 210, 48).OnClick.AddListener(menu.HostGame);
        LobbyScene.Button(scene, "HostOnline", t, "Host on the internet", 414, 410, 210, 48).OnClick.AddListener(menu.HostGameOnline);
        LobbyScene.Button(scene, "Back", t, "Back", 636, 410, 60, 48).OnClick.AddListener(() => menu.OpenPanelByName(MainMenuManager.HomePage));
        // The internet search starts through the manager, whereas the list for this network is
        // only a page to open.
        LobbyScene.Button(scene, "FindInternet", t, "Internet games", 510, 16 + 5 * 52, 186, 40).OnClick.AddListener(menu.FindInternetGame);
        LobbyScene.Button(scene, "FindLan", t, "Games on this network", 24, 16 + 6 * 52, 250, 40).OnClick.AddListener(() => menu.OpenPanelByName(LanGamesPage));
        return page;
    }

    private static PanelInstance FindGame(Scene scene, Transform root, MainMenuManager menu)
    {
        var page = Page(scene, root, MainMenuManager.FindGamePage, 80, 160, 720, 480);
        var t = page.Transform;
        LobbyScene.Label(scene, "Header", t, "Internet games", 24, 12, 672, 36, 22);
        var list = LobbyScene.Panel(scene, "Rooms", t, 24, 56, 672, 330, FieldColor);
        var loader = page.GameObject.AddComponent<GUIGameRoomLoader>();
        loader.Canvas = list.GetComponent<RectTransform>();
        loader.GameRoomPrefab = RoomRow();
        LobbyScene.Button(scene, "Refresh", t, "Refresh", 24, 410, 160, 48).OnClick.AddListener(loader.Refresh);
        LobbyScene.Button(scene, "Back", t, "Back", 196, 410, 160, 48).OnClick.AddListener(() =>
        {
            // Leaving by Back also ends the search that goes with this page, before the connection
            // page is opened.
            menu.StopFindGame();
            menu.OpenPanelByName(ConnectPage);
        });
        return page;
    }

    private static GameObject RoomRow()
    {
        // The row is 660 wide, a little less than the 672 of the list it goes into; the join
        // button ends at 648.
        var row = LobbyScene.Panel(null, "Room", null!, 0, 0, 660, 44, PanelColor);
        var go = row.GameObject;
        var room = go.AddComponent<GUIGameRoom>();
        room.RoomName = LobbyScene.Label(null, "RoomName", go.Transform, "", 12, 0, 520, 44, 18);
        room.JoinButton = LobbyScene.Button(null, "Join", go.Transform, "Join", 548, 4, 100, 36);
        return go;
    }

    private static PanelInstance Settings(Scene scene, Transform root, MainMenuManager menu)
    {
        var page = Page(scene, root, SettingsPageName, 40, 130, 1200, 520);
        var t = page.Transform;
        // Created before the controls because their handlers capture it; the value labels are then
        // handed back to it, so it can write the current settings into them.
        var settings = page.GameObject.AddComponent<SettingsPage>();
        LobbyScene.Label(scene, "Header", t, "Settings", 24, 8, 300, 36, 22);
        // Both buttons of a stepper call the same method with opposite signs: one entry for the
        // window size, 0.1 for volume and mouse speed, 5 for the field of view.
        settings.WindowText = Stepper(scene, t, "Window", 0, () => settings.StepResolution(-1), () => settings.StepResolution(1));
        // Row 1 of the steppers' grid, 52 + 46 = 98, placed by hand because a switch needs no
        // minus and plus. The same goes for the mouse look in row 4, at 52 + 4 * 46 = 236.
        LobbyScene.Button(scene, "Fullscreen", t, "Full screen on / off", 140, 52 + 46, 240, 36).OnClick.AddListener(settings.ToggleFullscreen);
        settings.VolumeText = Stepper(scene, t, "Volume", 2, () => settings.StepVolume(-0.1f), () => settings.StepVolume(0.1f));
        settings.SensitivityText = Stepper(scene, t, "Mouse speed", 3, () => settings.StepSensitivity(-0.1f), () => settings.StepSensitivity(0.1f));
        settings.InvertText = LobbyScene.Label(scene, "InvertValue", t, "", 140, 52 + 4 * 46, 110, 36, 18);
        LobbyScene.Label(scene, "Invert Label", t, "Mouse look", 24, 52 + 4 * 46, 116, 36, 16);
        LobbyScene.Button(scene, "Invert", t, "Invert", 260, 52 + 4 * 46, 120, 36).OnClick.AddListener(settings.ToggleInvert);
        settings.FieldOfViewText = Stepper(scene, t, "Field of view", 5, () => settings.StepFieldOfView(-5f), () => settings.StepFieldOfView(5f));

        // The keys in two columns beside the rest.
        LobbyScene.Label(scene, "Keys Header", t, "Keys (click, then press the new key; Escape keeps the old one)", 420, 8, 760, 36, 18);
        var actions = ControlBindings.Actions;
        var texts = new Text?[actions.Length];
        // Rounded up, so an odd count puts the extra key in the first column: 9 actions give 5 and
        // 4. With no actions this is 0, but the loop that divides by it does not run then.
        int perColumn = (actions.Length + 1) / 2;
        for (int i = 0; i < actions.Length; i++)
        {
            // A copy for the click handler. The loop has a single i, so handlers capturing it
            // would all see its final value, actions.Length, instead of their own row.
            int index = i;
            float x = 420 + (i / perColumn) * 390, y = 48 + (i % perColumn) * 30;
            LobbyScene.Label(scene, actions[i].Name + " Label", t, actions[i].Label, x, y, 190, 28, 15);
            // Label and key take 190 + 180 = 370 of the 390 between columns, and the second column
            // ends at 1180, inside the page's 1200.
            var key = LobbyScene.Panel(scene, actions[i].Name, t, x + 190, y + 1, 180, 26, FieldColor);
            key.GameObject.AddComponent<Button>().OnClick.AddListener(() => settings.BeginRebind(index));
            texts[i] = LobbyScene.Label(scene, "Key", key.Transform, "", 8, 0, 170, 26, 15);
        }
        // Kept in the order of ControlBindings.Actions: entry i shows the key of action i, the
        // same index that BeginRebind receives.
        settings.BindingTexts = texts;
        // Placed 4 below the longer column, so it moves down as actions are added: 5 per column
        // put it at 48 + 150 + 4 = 202.
        settings.ConflictText = LobbyScene.Label(scene, "Conflict", t, "", 420, 48 + perColumn * 30 + 4, 760, 30, 16);
        settings.ConflictText.Color = settings.ConflictColor;
        LobbyScene.Button(scene, "ResetKeys", t, "Default keys", 24, 460, 200, 44).OnClick.AddListener(settings.ResetKeys);
        LobbyScene.Button(scene, "Back", t, "Back", 236, 460, 144, 44).OnClick.AddListener(() => menu.OpenPanelByName(MainMenuManager.HomePage));
        return page;
    }

    // A row of the settings page: its name, a minus button, the value and a plus button.
    private static Text Stepper(Scene scene, Transform parent, string caption, int row, Action down, Action up)
    {
        // Rows are 46 apart, so row 2 lies at 52 + 92 = 144. Minus, value and plus cover 140 to
        // 380, the same span as the full screen button.
        float y = 52 + row * 46;
        LobbyScene.Label(scene, caption + " Label", parent, caption, 24, y, 116, 36, 16);
        LobbyScene.Button(scene, caption + " Down", parent, "<", 140, y, 44, 36).OnClick.AddListener(down);
        // Starts empty and is returned, so the caller can hand it to the settings component to
        // fill.
        var value = LobbyScene.Label(scene, caption + " Value", parent, "", 190, y, 140, 36, 18);
        value.Alignment = TextAnchor.MiddleCenter;
        LobbyScene.Button(scene, caption + " Up", parent, ">", 336, y, 44, 36).OnClick.AddListener(up);
        return value;
    }

    private static PanelInstance LanGames(Scene scene, Transform root, MainMenuManager menu)
    {
        var page = Page(scene, root, LanGamesPage, 80, 160, 720, 480);
        var t = page.Transform;
        LobbyScene.Label(scene, "Header", t, "Games on this network", 24, 12, 672, 36, 22);
        // The headings stand over the columns of LanRoomRow: the list begins at 24, and its labels
        // at 12, 316 and 406 give 36, 340 and 430. Move a column in both places.
        LobbyScene.Label(scene, "Room Column", t, "Room", 36, 50, 300, 24, 15);
        LobbyScene.Label(scene, "Players Column", t, "Players", 340, 50, 90, 24, 15);
        LobbyScene.Label(scene, "Ping Column", t, "Ping", 430, 50, 90, 24, 15);
        var list = LobbyScene.Panel(scene, "Rooms", t, 24, 76, 672, 310, FieldColor);
        var loader = page.GameObject.AddComponent<GUILanRoomLoader>();
        loader.Canvas = list.GetComponent<RectTransform>();
        loader.LanRoomPrefab = LanRoomRow();
        // Belongs to the page, not the list, and covers the top 44 of the list's area, the height
        // of one room row.
        loader.StatusText = LobbyScene.Label(scene, "Status", t, "", 36, 76, 648, 44, 16);
        LobbyScene.Button(scene, "Refresh", t, "Refresh", 24, 410, 160, 48).OnClick.AddListener(loader.Refresh);
        LobbyScene.Button(scene, "Back", t, "Back", 196, 410, 160, 48).OnClick.AddListener(() => menu.OpenPanelByName(ConnectPage));
        return page;
    }

    private static GameObject LanRoomRow()
    {
        var row = LobbyScene.Panel(null, "LanRoom", null!, 0, 0, 660, 44, PanelColor);
        var go = row.GameObject;
        var room = go.AddComponent<GUILanRoom>();
        room.RoomName = LobbyScene.Label(null, "RoomName", go.Transform, "", 12, 0, 300, 44, 18);
        room.Players = LobbyScene.Label(null, "Players", go.Transform, "", 316, 0, 90, 44, 18);
        room.Ping = LobbyScene.Label(null, "Ping", go.Transform, "", 406, 0, 90, 44, 18);
        // The padlock fills 510 to 530, between the ping and the join button, and the room holds
        // it as one object.
        room.Lock = LockIcon(go.Transform, 510, 10);
        room.JoinButton = LobbyScene.Button(null, "Join", go.Transform, "Join", 548, 4, 100, 36);
        return go;
    }

    // A padlock of flat shapes: the font has no such sign.
    private static GameObject LockIcon(Transform parent, float x, float y)
    {
        // A transparent parent holds the shapes, so the whole icon can be shown or hidden through
        // the one object returned.
        var icon = LobbyScene.Panel(null, "Lock", parent, x, y, 20, 24, Color.Clear).GameObject;
        var gold = Color.Hex(0xE8B84A);
        LobbyScene.Panel(null, "Shackle Top", icon.Transform, 4, 0, 12, 3, gold);
        // The sides reach down to 11 while the body starts at 10; this overlap of 1 keeps the
        // shackle and the body joined.
        LobbyScene.Panel(null, "Shackle Left", icon.Transform, 4, 0, 3, 11, gold);
        LobbyScene.Panel(null, "Shackle Right", icon.Transform, 13, 0, 3, 11, gold);
        LobbyScene.Panel(null, "Body", icon.Transform, 0, 10, 20, 14, gold);
        return icon;
    }

    private static PanelInstance Connecting(Scene scene, Transform root, MainMenuManager menu)
    {
        // Smaller than the other pages and centred: 340 + 600 + 340 = 1280 and 240 + 240 + 240 =
        // 720.
        var page = Page(scene, root, MainMenuManager.ConnectingPage, 340, 240, 600, 240);
        var t = page.Transform;
        var overlay = page.GameObject.AddComponent<ConnectingEvent>();
        overlay.TextInfo = LobbyScene.Label(scene, "TextInfo", t, ConnectingEvent.ConnectingText, 24, 24, 552, 48, 24);
        overlay.TextInfo.Alignment = TextAnchor.MiddleCenter;
        var spinner = LobbyScene.Label(scene, "Preloading", t, "...", 24, 80, 552, 40, 28);
        spinner.Alignment = TextAnchor.MiddleCenter;
        overlay.Preloading = spinner.GameObject;
        // Cancel tells the manager to give up the connection and opens no page itself.
        LobbyScene.Button(scene, "Cancel", t, "Cancel", 210, 160, 180, 48).OnClick.AddListener(menu.ConnectingDeny);
        return page;
    }

    private static PanelInstance Page(Scene scene, Transform root, string name, float x, float y, float w, float h)
    {
        var panel = LobbyScene.Panel(scene, name, root, x, y, w, h, PanelColor);
        var page = panel.GameObject.AddComponent<PanelInstance>();
        // Pages start hidden and are shown by the manager. The page methods add their loaders and
        // forms after this point, to an object that is already inactive.
        panel.GameObject.SetActive(false);
        return page;
    }

    private static InputField Field(Scene scene, Transform parent, string caption, int row, ContentType type)
    {
        // Rows are 52 apart and 40 high, leaving 12 between fields: row 4 runs from 224 to 264.
        float y = 16 + row * 52;
        LobbyScene.Label(scene, caption + " Label", parent, caption, 24, y, 160, 40, 18);
        var bg = LobbyScene.Panel(scene, caption, parent, 190, y, 500, 40, FieldColor);
        var field = bg.GameObject.AddComponent<InputField>();
        field.ContentType = type;
        // Inset by 8 on each side of the 500 wide field, hence 484.
        field.TextComponent = LobbyScene.Label(scene, "Text", bg.Transform, "", 8, 0, 484, 40, 18);
        return field;
    }
}
