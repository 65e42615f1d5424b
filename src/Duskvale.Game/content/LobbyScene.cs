/*
 * Builds the lobby screen in code and hands its parts to one GameLobby component. Build lays out
 * the canvas, panel, list and controls, while Row makes a detached template that GameLobby
 * receives as RowTemplate. Panel, Label, Button and Input rest on Make, which picks scene object
 * or template, and Place, which sets the rectangle. Their positions count from the parent's top
 * left corner with y growing downwards. The menu scene's page builders use Panel, Label and Button
 * too, so a change to them shows on both screens.
 */
using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.Content;

/// <summary>
/// The lobby scene: the lobby screen with its list of players (a row each: name, ready state,
/// remove button), the start button (host) or ready button (client), the host's bot count, a leave
/// button and the warning shown to a host that plays without the matchmaker.
/// </summary>
public static class LobbyScene
{
    public const string Name = "lobby";
    public const float RowHeight = 40f;
    /// <summary>
    /// The panel's 600 less a margin of 20 on each side; Decorate gives each row this same width.
    /// </summary>
    public const float ListWidth = 560f;

    private static readonly Color Ink = Color.Hex(0xE8EAED);
    private static readonly Color PanelColor = new(0.11f, 0.125f, 0.15f, 0.96f);
    private static readonly Color RowColor = Color.Hex(0x232833);
    private static readonly Color ButtonColor = Color.Hex(0x3D6DB5);

    public static void Build(Scene scene)
    {
        var canvasGo = scene.CreateObject("Lobby Canvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvasGo.AddComponent<RectTransform>();

        // Centred in the 1280x720 reference: 340 + 600 + 340 across and 60 + 600 + 60 down.
        var panel = Panel(scene, "Lobby", canvasGo.Transform, 340, 60, 600, 600, PanelColor);
        Label(scene, "Title", panel.Transform, "Lobby", 20, 12, 560, 40, 26);

        var list = scene.CreateObject("Players").AddComponent<RectTransform>();
        list.Transform.SetParent(panel.Transform, false);
        // Placed directly, not through Place, so y is already negative here. The list starts with
        // no height because it has no player rows yet.
        list.PlaceTopLeft(new Vector2(20, -64), new Vector2(ListWidth, 0));
        // Kept last in the list; the lobby names count the rows besides it.
        var addRow = scene.CreateObject("AddRow").AddComponent<RectTransform>();
        addRow.Transform.SetParent(list.Transform, false);
        addRow.PlaceTopLeft(Vector2.Zero, new Vector2(ListWidth, 0));

        var lobby = scene.CreateObject("GameLobby").AddComponent<GameLobby>();
        lobby.playerListContentTransform = list;
        lobby.addButtonRow = addRow;
        lobby.RowTemplate = Row();
        lobby.warningDirectPlayServer = Label(scene, "DirectPlayWarning", panel.Transform,
            "Playing without the matchmaker: players join by this machine's address.", 20, 440, 560, 24, 14).GameObject;
        // Starts hidden; GameLobby holds the reference needed to show it.
        lobby.warningDirectPlayServer.SetActive(false);

        Label(scene, "BotLabel", panel.Transform, "Bots", 20, 480, 80, 40, 18);
        lobby.BotNumber = Input(scene, "BotNumber", panel.Transform, 100, 480, 100, 40);
        // Start and ready take the same rectangle, one for the host and one for a client, so move
        // or resize them together.
        lobby.StartButton = Button(scene, "StartButton", panel.Transform, "Start", 400, 536, 180, 44);
        lobby.ReadyButton = Button(scene, "ReadyButton", panel.Transform, "Ready", 400, 536, 180, 44);
        lobby.ReadyIcon = Label(scene, "ReadyIcon", panel.Transform, "Ready", 300, 536, 90, 44, 18).GameObject;
        var leave = Button(scene, "LeaveButton", panel.Transform, "Leave", 20, 536, 180, 44);
        // Leave is wired here, while the start and ready buttons are only handed to GameLobby as
        // references.
        leave.OnClick.AddListener(lobby.DisconnectMatch);
    }

    /// <summary>One player's row: the name, the ready state and the remove button.</summary>
    public static GameObject Row()
    {
        // No scene is involved: the null passed to the helpers below makes every part a template
        // as well. The parts fit the width of 560, with the name at 12 to 312, the status at 320
        // to 440 and the button at 450 to 550.
        var row = GameObject.CreateTemplate("LobbyRow");
        Decorate(row, RowColor);
        var parts = row.AddComponent<LobbyRow>();
        parts.NameText = Label(null, "Name", row.Transform, "", 12, 0, 300, RowHeight, 18);
        parts.Status = Label(null, "Status", row.Transform, PlayerLobby.WaitingText, 320, 0, 120, RowHeight, 18);
        parts.RemoveButton = Button(null, "Remove", row.Transform, "Remove", 450, 4, 100, RowHeight - 8);
        return row;
    }

    private static GameObject Make(Scene? scene, string name) => scene != null ? scene.CreateObject(name) : GameObject.CreateTemplate(name);

    private static RectTransform Place(GameObject go, Transform? parent, float x, float y, float w, float h)
    {
        // A null parent leaves the object at the top of its own tree, as the root of a row
        // template needs.
        if (parent != null) go.Transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        // Callers count y downwards but the rectangle counts it upwards, hence the sign: y 480
        // becomes -480.
        rt.PlaceTopLeft(new Vector2(x, -y), new Vector2(w, h));
        return rt;
    }

    private static void Decorate(GameObject row, Color color)
    {
        row.AddComponent<RectTransform>().PlaceTopLeft(Vector2.Zero, new Vector2(ListWidth, RowHeight));
        row.AddComponent<Image>().Color = color;
    }

    private static Image Panel(Scene? scene, string name, Transform parent, float x, float y, float w, float h, Color color)
    {
        var go = Make(scene, name);
        Place(go, parent, x, y, w, h);
        var image = go.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    private static Text Label(Scene? scene, string name, Transform parent, string text, float x, float y, float w, float h, float size)
    {
        var go = Make(scene, name);
        Place(go, parent, x, y, w, h);
        var t = go.AddComponent<Text>();
        t.Content = text;
        t.FontSize = size;
        t.Alignment = TextAnchor.MiddleLeft;
        t.Color = Ink;
        return t;
    }

    private static Button Button(Scene? scene, string name, Transform parent, string caption, float x, float y, float w, float h)
    {
        var image = Panel(scene, name, parent, x, y, w, h, ButtonColor);
        var button = image.GameObject.AddComponent<Button>();
        // The caption is a child of the button's panel, so it starts at 0, 0 and fills the whole
        // face.
        Label(scene, "Caption", image.Transform, caption, 0, 0, w, h, 16).Alignment = TextAnchor.MiddleCenter;
        return button;
    }

    private static InputField Input(Scene scene, string name, Transform parent, float x, float y, float w, float h)
    {
        var bg = Panel(scene, name, parent, x, y, w, h, Color.Hex(0x0E1014));
        var field = bg.GameObject.AddComponent<InputField>();
        field.ContentType = ContentType.IntegerNumber;
        // The text is inset by 8 on both sides, so a field 100 wide leaves 84 for digits.
        field.TextComponent = Label(scene, "Text", bg.Transform, "", 8, 0, w - 16, h, 16);
        return field;
    }
}
