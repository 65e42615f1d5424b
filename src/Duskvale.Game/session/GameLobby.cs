using System.Globalization;
using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.Session;

/// <summary>
/// The lobby screen: a row per lobby player (name, ready state, remove button) under the list area,
/// the start button on the host or the ready button on a client, and the host's number of bots.
/// One per lobby scene; it enters itself in its world's registry when it starts or is enabled.
/// </summary>
public sealed class GameLobby : Component
{
    /// <summary>Gap between two rows, in canvas units.</summary>
    public const float RowGap = 3f;

    /// <summary>The list area that holds the rows.</summary>
    public RectTransform? playerListContentTransform;

    /// <summary>Shown to a host that plays without the matchmaker.</summary>
    public GameObject? warningDirectPlayServer;

    /// <summary>A row kept last in the list.</summary>
    public RectTransform? addButtonRow;

    /// <summary>Template of a row: a <see cref="RectTransform"/> with a <see cref="LobbyRow"/> naming its parts.</summary>
    public GameObject? RowTemplate;

    /// <summary>The lobby players in the list, in order of arrival.</summary>
    [NotCloned] public List<PlayerLobby> players = new();

    /// <summary>This device's own lobby player.</summary>
    [NotCloned] public PlayerLobby? currentPlayerLobby;

    public InputField? BotNumber;
    public Button? StartButton;
    public Button? ReadyButton;
    public GameObject? ReadyIcon;

    [NotCloned] private readonly Dictionary<PlayerLobby, GameObject> _rows = new();

    protected override void Awake()
    {
        StartButton?.OnClick.AddListener(StartMatch);
        ReadyButton?.OnClick.AddListener(GetReady);
    }

    protected override void OnEnable() => KorvoRegistry.Of(World!).GameLobby = this;

    protected override void Start() => KorvoRegistry.Of(World!).GameLobby = this;

    protected override void Update()
    {
        var own = currentPlayerLobby;
        if (!own) return;
        var registry = World!.Registry;
        bool host = registry.GameNetwork is { } session && session.Network.IsServer;
        if (BotNumber)
        {
            BotNumber!.GameObject.SetActive(host);
            if (host && registry.GameManager is { } game) ReadBotNumber(game);
        }
        if (StartButton) StartButton!.GameObject.SetActive(host);
        if (ReadyButton) ReadyButton!.GameObject.SetActive(!host);
        if (ReadyIcon) ReadyIcon!.SetActive(own!.IsReady);
    }

    // The field holds what the host typed; the game manager keeps it as a count no larger than its maximum.
    private void ReadBotNumber(GameManager game)
    {
        string text = BotNumber!.Text;
        int number = int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed) ? parsed : 0;
        if (number > game.BotMax) number = game.BotMax;
        game.BotNumber = number;
        string shown = number.ToString(CultureInfo.InvariantCulture);
        if (text != shown && !BotNumber.IsFocused) BotNumber.Text = shown;
    }

    /// <summary>The start button: the host starts the round.</summary>
    public void StartMatch()
    {
        var session = World!.Registry.GameNetwork;
        if (session != null && currentPlayerLobby && currentPlayerLobby!.IsServer && session.Network.IsHost) session.StartServerGame();
    }

    /// <summary>The ready button.</summary>
    public void GetReady()
    {
        if (currentPlayerLobby) currentPlayerLobby!.OnReadyClicked();
    }

    /// <summary>The leave button: the host ends the match, a client leaves it.</summary>
    public void DisconnectMatch()
    {
        var session = World!.Registry.GameNetwork;
        if (session == null) return;
        if (session.Network.IsServer) session.DestroyMatch();
        else session.LeaveMatch();
    }

    public void DisplayDirectServerWarning(bool enabled)
    {
        if (warningDirectPlayServer) warningDirectPlayServer!.SetActive(enabled);
    }

    /// <summary>The number a new own lobby name ends in: the rows in the list area besides the kept last one.</summary>
    public int NumberForNewName() => playerListContentTransform ? playerListContentTransform!.Transform.ChildCount - 1 : 0;

    /// <summary>Adds the player's row (once), sized to the list area, the kept row last.</summary>
    public void AddPlayer(PlayerLobby player)
    {
        if (players.Contains(player)) return;
        players.Add(player);
        var list = playerListContentTransform;
        if (RowTemplate != null && list)
        {
            var row = World!.Instantiate(RowTemplate, null, null, list!.Transform);
            _rows[player] = row;
            if (row.GetComponent<LobbyRow>() is { } parts)
            {
                player.NameText = parts.NameText;
                player.Status = parts.Status;
                player.RemoveButton = parts.RemoveButton;
                parts.RemoveButton?.OnClick.AddListener(player.OnRemovePlayerClick);
            }
        }
        if (list && RowTemplate?.GetComponent<RectTransform>() is { } template)
        {
            float rowHeight = template.SizeDelta.Y;
            var size = list!.SizeDelta;
            list.SizeDelta = new Vector2(size.X, rowHeight * players.Count);
            foreach (var row in _rows.Values)
                if (row.GetComponent<RectTransform>() is { } rt) rt.SizeDelta = new Vector2(list.SizeDelta.X, rowHeight);
        }
        if (addButtonRow) addButtonRow!.Transform.SetSiblingIndex(int.MaxValue);
        PlayerListModified();
    }

    public void RemovePlayer(PlayerLobby player)
    {
        if (!players.Remove(player)) return;
        if (_rows.Remove(player, out var row)) Destroy(row);
        if (ReferenceEquals(currentPlayerLobby, player)) currentPlayerLobby = null;
        PlayerListModified();
    }

    /// <summary>Puts row i at (0, -(row height + gap) x i) in the list area.</summary>
    public void PlayerListModified()
    {
        for (int i = 0; i < players.Count; i++)
        {
            if (!_rows.TryGetValue(players[i], out var row) || row.GetComponent<RectTransform>() is not { } rt) continue;
            rt.AnchoredPosition = new Vector2(0f, -(rt.SizeDelta.Y + RowGap) * i);
        }
    }
}
