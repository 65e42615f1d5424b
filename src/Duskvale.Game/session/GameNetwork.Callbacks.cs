/*
 * Answers the events of a multiplayer session: starting, connecting, changing scene, lobby
 * changes, matchmaker replies, and the kick and begin messages. The hosting methods of the class
 * start an action, and its outcome comes back here, where it moves the screens, fills JoinRefusal
 * or starts the host. Templates are registered before the base start methods run, and a match's
 * join guard is set before its host starts. The server's per-frame work shares the kick deadlines
 * and a scratch list with the round code. Most overrides also run the base method, and their
 * position before or after it matters.
 */
using System.Globalization;
using Duskvale.Engine;
using Duskvale.Engine.Net;
using Duskvale.Matchmaking.Protocol;

namespace Duskvale.Game.Session;

public sealed partial class GameNetwork
{
    /// <summary>What a refused client is told, and shows: its password or matchmaker token did not pass.</summary>
    public const string RefusedText = "Join refused: wrong password or bad join token";

    /// <summary>What a client whose connection never came up is told, and shows: the host it tried and why.</summary>
    public static string ConnectFailedText(string address, int port, string reason) =>
        string.Create(CultureInfo.InvariantCulture, $"Could not connect to {address}:{port}: {reason}");

    // A client started and not connected yet: its end before the first connection is a failed join.
    [NotCloned] private bool _awaitingConnection;

    protected override void Awake()
    {
        base.Awake();
        // The first session to wake in a world keeps the registry entry; a later one does not
        // replace it.
        KorvoRegistry.Of(World!).GameNetwork ??= this;
    }

    // Every peer knows the round manager's template before a spawn of it can arrive.
    private void RegisterSessionTemplates()
    {
        // The lookup by the hash of the name makes repeated calls harmless, which matters because
        // the host, server and client start methods each call this. A template without a
        // NetworkIdentity is skipped, as it could not be spawned over the network.
        if (NetworkGamePlay != null && NetworkGamePlay.GetComponent<NetworkIdentity>() != null && Network.FindTemplate(Duskvale.Engine.Net.StableHash.Of(NetworkGamePlay.Name)) == null)
            RegisterSpawnable(NetworkGamePlay);
    }

    protected override void Update()
    {
        base.Update();
        if (!Network.IsServer) return;
        // Both checks collect connections in the same scratch list before disconnecting them, so
        // neither changes the collection it is walking. This one adds to the list without clearing
        // it first, so whatever runs before it must leave the list empty.
        DropSlowLoaders();
        CloseKickedConnections();
    }

    // ---- host and client -------------------------------------------------------------------

    public override void OnStartHost()
    {
        RegisterSessionTemplates();
        base.OnStartHost();
        World!.Log.Info("On Start Host");
        Screens?.OpenPanelByName(LobbyPanel);
        SetServerInfo("Hosting", NetworkAddress);
    }

    public override void OnStartServer()
    {
        RegisterSessionTemplates();
        base.OnStartServer();
        World!.Log.Info("On Start Server");
        SetServerInfo("Hosting", NetworkAddress);
    }

    public override void OnStartClient()
    {
        RegisterSessionTemplates();
        // False on a host, whose own client needs no remote answer. It is set before the base call
        // so that an end reported during the start already counts as a failed join.
        _awaitingConnection = !Network.IsServer;
        base.OnStartClient();
    }

    public override void OnClientConnect(NetworkConnection connection)
    {
        base.OnClientConnect(connection);
        _awaitingConnection = false;
        // The host's own client registers these too, because the countdown sends the begin message
        // to each lobby player's connection, the host's included. Only the panel change below is
        // skipped for it, since OnStartHost has already opened the lobby.
        Network.RegisterClientHandler(MsgKicked, OnKickedMessage);
        Network.RegisterClientHandler(MsgBegin, OnBeginMessage);
        if (Network.IsServer) return;
        Screens?.OpenPanelByName(LobbyPanel);
        SetServerInfo("Client", NetworkAddress);
    }

    public override void OnClientDisconnect(string reason)
    {
        base.OnClientDisconnect(reason);
        // The disconnect reason is matched by wording: "token" or "password" in any letter case
        // means a refusal. The text given to Disconnect is therefore part of the logic: "Kicked by
        // the host" matches neither word, but a new reason containing one would be shown as a
        // refused join. This test comes first because a refused client may still be awaiting its
        // connection.
        if (IsRefusal(reason))
        {
            JoinRefusal = RefusedText;
            World!.Log.Warning(RefusedText);
            Screens?.ShowMessage(RefusedText);
        }
        else if (_awaitingConnection)
        {
            // Without this the client would wait for ever for a host that never answered.
            JoinRefusal = ConnectFailedText(NetworkAddress, NetworkPort, reason);
            World!.Log.Warning(JoinRefusal);
            Screens?.ShowMessage(JoinRefusal);
        }
        _awaitingConnection = false;
        var screens = Screens;
        // JoinGame remembers the panel to return to; when none can be reopened, the previous one
        // is used. A session that drops after connecting, without a refusal, shows no message and
        // only changes panel.
        if (screens != null && !screens.OpenRememberedPanel()) screens.OpenPreviousPanel();
    }

    public override void OnClientError(int code, string message)
    {
        base.OnClientError(code, message);
        Screens?.OpenPreviousPanel();
        World!.Log.Info("Cient error : " + code.ToString(CultureInfo.InvariantCulture));
    }

    public override void OnClientSceneChanged(NetworkConnection connection)
    {
        base.OnClientSceneChanged(connection);
        if (IsOnLobby("")) Screens?.OpenPanelByName(HomePanel);
    }

    // ---- the server's scenes and players ---------------------------------------------------

    public override void OnServerAddPlayer(NetworkConnection connection)
    {
        // A connection plays one object per scene: a second request while it has one is refused.
        if (!IsOnLobbyScene && connection.PlayerObject != null && HoldsSessionPlayer(connection))
        {
            World!.Log.Warning($"Refused a second player for {connection}: it already has one");
            return;
        }
        // Lobby requests pass, and so do play scene requests from a connection whose player object
        // is neither a connector nor a character, so a player object left from the lobby does not
        // block the new one.
        base.OnServerAddPlayer(connection);
    }

    public override void OnServerSceneChanged(string sceneName)
    {
        // The registry check keeps a play scene that already has a round manager from getting a
        // second one.
        if (sceneName != LobbyScene && Network.IsServer && NetworkGamePlay != null && World!.Registry.NetworkGameplay == null)
            RequestSpawnObject(NetworkGamePlay, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        // The rule is replaced at each scene change: a new one with the configured distance in a
        // play scene, none in the lobby or when InterestDistance is 0 or less.
        if (Network.IsServer) Network.Interest = sceneName != LobbyScene && InterestDistance > 0 ? new DistanceInterest { Distance = InterestDistance } : null;
        base.OnServerSceneChanged(sceneName);
    }

    public override GameObject? OnLobbyServerCreateLobbyPlayer(NetworkConnection connection, int slot)
    {
        World!.Log.Info("On Lobby server create lobby player");
        if (LobbyPlayerTemplate == null) return null;
        var created = World.Instantiate(LobbyPlayerTemplate, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, null);
        UpdateLobbyRows();
        return created;
    }

    public override void OnLobbyServerPlayerRemoved(NetworkConnection connection, int slot)
    {
        base.OnLobbyServerPlayerRemoved(connection, slot);
        World!.Log.Info("On Lobby server remove lobby player");
        UpdateLobbyRows();
    }

    public override void OnLobbyServerDisconnect(NetworkConnection connection)
    {
        base.OnLobbyServerDisconnect(connection);
        World!.Log.Info("On server disconnect");
        // Drops the pending kick deadline. This can run while CloseKickedConnections is
        // disconnecting clients, which is why that method walks a copy and not the dictionary
        // itself.
        _kicked.Remove(connection);
        UpdateLobbyRows();
    }

    public override bool OnLobbyServerSceneLoadedForPlayer(GameObject lobbyPlayer, GameObject gamePlayer)
    {
        GetComponent<LobbyHook>()?.OnLobbyServerSceneLoadedForPlayer(this, lobbyPlayer, gamePlayer);
        return base.OnLobbyServerSceneLoadedForPlayer(lobbyPlayer, gamePlayer);
    }

    public override void OnLobbyServerPlayersReady()
    {
        // The switch waits for the countdown; without AutoStart it waits for the host's start.
        if (AutoStart) StartServerGame();
    }

    // ---- the matchmaker --------------------------------------------------------------------

    public override void OnMatchList(bool success, string extendedInfo, List<MatchDescription>? matchList)
    {
        var log = World!.Log;
        Screens?.ShowProcessing(false);
        base.OnMatchList(success, extendedInfo, matchList);
        // Stored before the checks: null after FindInternetMatch means no answer yet or no list,
        // while an empty list means the search found nothing.
        MatchListResponse = matchList;
        if (!success || matchList == null)
        {
            log.Error("Couldn't connect to match maker");
            return;
        }
        if (matchList.Count == 0)
        {
            log.Info("No matches in requested room!");
            return;
        }
        log.Info("Server lists ");
        foreach (var match in matchList)
            log.Info("Game " + match.Name + " " + match.CurrentSize.ToString(CultureInfo.InvariantCulture) + "/"
                + match.MaxSize.ToString(CultureInfo.InvariantCulture) + " (Private)" + (match.IsPrivate ? "True" : "False"));
    }

    public override void OnMatchCreate(bool success, string extendedInfo, CreateMatchResponse? matchInfo)
    {
        Screens?.ShowProcessing(false);
        World!.Log.Info("On Match created!! " + (success && matchInfo != null ? "True" : "False"));
        if (!success || matchInfo == null)
        {
            World.Log.Warning($"The match was not created: {extendedInfo}");
            return;
        }
        // Without a decoded secret there is nothing to check join tokens against, so hosting stops
        // here.
        byte[]? secret = JoinToken.DecodeSecret(matchInfo.HostSecret);
        if (secret == null)
        {
            World.Log.Error("The matchmaker sent no usable host secret; the match is not hosted");
            return;
        }
        // The guard must exist before the server starts listening, or an early join could arrive
        // with no guard in place. It is cleared again if the start fails, so it does not carry
        // over into a later direct game.
        JoinGuard = new JoinTokenGuard(matchInfo.Match.Id, secret);
        bool started = Dedicated ? StartServer() : StartHost();
        if (!started)
        {
            JoinGuard = null;
            return;
        }
        // DestroyMatch passes this id to the matchmaker, so it is recorded only once the host
        // runs.
        currentMatchID = matchInfo.Match.Id;
    }

    public override void OnMatchJoined(bool success, string extendedInfo, JoinMatchResponse? matchInfo)
    {
        var log = World!.Log;
        Screens?.ShowProcessing(false);
        // The answer's token stays out of the log: only the match is named.
        log.Info("Connecting success " + (success ? "True" : "False") + " " + extendedInfo + " " + (matchInfo?.Match.ToString() ?? ""));
        if (!success || matchInfo == null)
        {
            // JoinRefusal keeps the matchmaker's own reason, or a general text when it gave none;
            // the screen shows only the general text.
            JoinRefusal = extendedInfo.Length > 0 ? extendedInfo : "Unable to connect";
            log.Warning("Unable to connect: " + JoinRefusal);
            Screens?.ShowMessage("Unable to connect");
            return;
        }
        base.OnMatchJoined(success, extendedInfo, matchInfo);
        if (Network.IsClient) log.Info("Connected!");
    }

    public override void OnDestroyMatch(bool success, string extendedInfo)
    {
        World!.Log.Info("On Destroy match");
        base.OnDestroyMatch(success, extendedInfo);
        // The reply to DestroyMatch ends here, and the host stops whether or not the matchmaker
        // reports success.
        StopMatchMaker();
        StopHost();
    }

    public override void OnDropConnection(bool success, string extendedInfo)
    {
        World!.Log.Info("Game is procesed!");
        base.OnDropConnection(success, extendedInfo);
    }

    // ---- the kick and begin messages -------------------------------------------------------

    /// <summary>Server: tells the connection it is kicked; it is closed from here too if it stays.</summary>
    public void KickPlayer(NetworkConnection connection)
    {
        if (!Network.IsServer || !connection.IsConnected) return;
        if (connection.IsLocal)
        {
            World!.Log.Warning("The host cannot kick its own connection");
            return;
        }
        Network.SendToClient(connection, MsgKicked);
        // The client is expected to stop itself on the message; Update closes it at the first
        // frame on or after this deadline. With a grace of 2 seconds, a kick at 100 closes by
        // force from 102. Unscaled time keeps a slowed or paused game from delaying it, and a
        // second kick restarts the wait.
        _kicked[connection] = World!.Clock.UnscaledTime + KickGraceSeconds;
    }

    public void Begin(NetworkConnection connection)
    {
        if (Network.IsServer && connection.IsConnected) Network.SendToClient(connection, MsgBegin);
    }

    private void OnKickedMessage(NetworkConnection connection, NetworkReader reader)
    {
        World!.Log.Info("Kicked by Server");
        if (Network.IsServer) return; // the host's own connection is never kicked
        StopClient();
    }

    private void OnBeginMessage(NetworkConnection connection, NetworkReader reader)
    {
        World!.Log.Info("Game is begin..");
        // Reaches the components on this object by method name, so renaming a receiver's
        // OnGameIsBegin breaks the link without a compile error. The countdown sends this just
        // before the scene change.
        GameObject.SendMessage("OnGameIsBegin");
    }

    // ---- helpers ---------------------------------------------------------------------------

    private static bool IsRefusal(string reason) =>
        reason.Contains("token", StringComparison.OrdinalIgnoreCase) || reason.Contains("password", StringComparison.OrdinalIgnoreCase);

    /// <summary>Server: every lobby player in a slot runs its row setup again on every client.</summary>
    private void UpdateLobbyRows()
    {
        var slots = LobbySlots;
        for (int i = 0; i < slots.Count; i++)
            if (slots[i] is PlayerLobby lobbyPlayer && lobbyPlayer.IsServer) lobbyPlayer.RpcUpdatePlayerLobby();
    }

    // The play scene's player objects of this game: a connector or a character.
    private static bool HoldsSessionPlayer(NetworkConnection connection)
    {
        // The object may be gone or belong to the lobby; both count as holding no session player.
        var player = connection.PlayerObject;
        return player != null && (player.GetComponent<PlayerConnector>() != null || player.GetComponent<CharacterSystem>() != null);
    }
}
