using Duskvale.Engine;
using Duskvale.Engine.Net;
using Duskvale.Engine.UI;

namespace Duskvale.Game.Session;

/// <summary>
/// A player in the lobby, one per connection while the lobby scene is loaded: its row in the
/// lobby list (name, ready state, a remove button), its lobby name and team, and the countdown.
/// The slot and the ready flag are the lobby manager's.
/// </summary>
public sealed class PlayerLobby : LobbyPlayer
{
    public const string ReadyText = "Ready";
    public const string WaitingText = "Waiting";

    [NotCloned] private string _playerName = "";
    [NotCloned] private byte _playerTeam;

    /// <summary>The name shown in the lobby row; set by the server only, from <see cref="CmdNameChanged"/>.</summary>
    [Sync(Hook = nameof(OnMyName))]
    public string playerName { get => _playerName; set => SetSync(ref _playerName, value ?? ""); }

    [Sync(Hook = nameof(OnMyTeam))]
    public byte playerTeam { get => _playerTeam; set => SetSync(ref _playerTeam, value); }

    /// <summary>The row's remove or kick button.</summary>
    [NotCloned] public Button? RemoveButton;

    [NotCloned] public Text? NameText;
    [NotCloned] public Text? Status;

    /// <summary>The last ready state shown.</summary>
    [NotCloned] public bool IsReady;

    /// <summary>The last countdown number the server sent.</summary>
    [NotCloned] public int Countdown = -1;

    private GameNetwork? Session => World?.Registry.GameNetwork;

    private GameLobby? Screen => World?.Registry.GameLobby;

    // ---- messages --------------------------------------------------------------------------

    /// <summary>The owning client names its lobby player; the server keeps a clean, short name.</summary>
    public void CmdNameChanged(string name)
    {
        if (SendCommand(nameof(CmdNameChanged), name)) return;
        playerName = PlayersText.Clean(name);
    }

    /// <summary>Teams are not chosen in the lobby: whatever the player asked, it stays in team 0.</summary>
    public void CmdTeamChange()
    {
        if (SendCommand(nameof(CmdTeamChange))) return;
        playerTeam = 0;
    }

    public void RpcUpdateCountdown(int countdown)
    {
        if (SendRpc(nameof(RpcUpdateCountdown), countdown)) return;
        Countdown = countdown;
    }

    public void RpcUpdatePlayerLobby()
    {
        if (SendRpc(nameof(RpcUpdatePlayerLobby))) return;
        OnPlayerSetup();
    }

    // ---- buttons ---------------------------------------------------------------------------

    /// <summary>The ready button: asks the lobby manager to mark this player ready.</summary>
    public void OnReadyClicked() => SendReadyToBeginMessage();

    /// <summary>The row's button: on the own row, leave the match; on another's row seen by the host, kick that player.</summary>
    public void OnRemovePlayerClick()
    {
        var session = Session;
        if (session == null) return;
        if (HasAuthority)
        {
            session.LeaveMatch();
            return;
        }
        var network = Network;
        if (network != null && network.IsServer && ConnectionToClient is { } connection) session.KickPlayer(connection);
    }

    // ---- arriving on a client --------------------------------------------------------------

    public override void OnClientEnterLobby()
    {
        base.OnClientEnterLobby();
        var screen = Screen;
        screen?.AddPlayer(this);
        var network = Network;
        var session = Session;
        screen?.DisplayDirectServerWarning(network != null && network.IsServer && session != null && session.MatchMaker == null);
        if (HasAuthority) SetupLocalPlayer();
        else SetupOtherPlayer();
        OnMyName(playerName);
        OnMyTeam(playerTeam);
    }

    public override void OnClientExitLobby()
    {
        base.OnClientExitLobby();
        Screen?.RemovePlayer(this);
    }

    protected override void OnStartAuthority()
    {
        base.OnStartAuthority();
        var lobby = Lobby;
        if (lobby != null && lobby.IsOnLobbyScene) SetupLocalPlayer();
    }

    public override void OnClientReady(bool readyState)
    {
        base.OnClientReady(readyState);
        IsReady = readyState;
        if (Status) Status!.Content = readyState ? ReadyText : WaitingText;
    }

    [NotCloned] private bool _localSetupDone;

    /// <summary>This device's own lobby player: the host is ready at once, and the player names itself after its profile.</summary>
    public void SetupLocalPlayer()
    {
        OnPlayerSetup();
        if (_localSetupDone) return;
        _localSetupDone = true;
        var network = Network;
        if (network != null && (network.IsServer || Session?.ReadyOnJoin == true)) SendReadyToBeginMessage();
        var screen = Screen;
        if (screen == null) return;
        string userName = World!.Registry.GameManager?.UserName ?? "";
        CmdNameChanged(userName + screen.NumberForNewName());
        screen.currentPlayerLobby = this;
        CmdTeamChange();
    }

    /// <summary>Another player's row: only the host may remove (kick) it.</summary>
    public void SetupOtherPlayer()
    {
        var network = Network;
        if (RemoveButton) RemoveButton!.GameObject.SetActive(network != null && network.IsServer);
        OnClientReady(ReadyToBegin);
    }

    /// <summary>The own row's remove button works only when this client has more than one local player.</summary>
    public void OnPlayerSetup()
    {
        if (!HasAuthority || !RemoveButton) return;
        RemoveButton!.Interactable = LocalPlayerCount() > 1;
    }

    private int LocalPlayerCount()
    {
        var network = Network;
        if (network == null) return 0;
        int count = 0;
        foreach (var identity in network.Spawned.Values)
            if (identity && identity.HasAuthority && identity.GetComponent<PlayerLobby>() != null) count++;
        return count;
    }

    // ---- change hooks ----------------------------------------------------------------------

    private void OnMyName(string name)
    {
        _playerName = name ?? "";
        if (NameText) NameText!.Content = _playerName;
    }

    private void OnMyTeam(byte team) => _playerTeam = team;

    protected override void OnDestroy()
    {
        Screen?.RemovePlayer(this);
        base.OnDestroy();
    }
}
