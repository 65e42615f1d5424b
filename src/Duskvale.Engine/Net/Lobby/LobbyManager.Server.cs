/*
 * Runs the server's half of a session: admission, lobby slots, readiness and scene switches. A new
 * connection is admitted at once or after a valid join token, and is then sent the current scene
 * name. Once it reports ready, ConnectionInScene gives it a lobby player or a game player,
 * depending on the active scene. When all lobby players are ready, CheckReadyToBegin fires a
 * callback that by default calls ServerChangeScene, and the cycle repeats in the new scene.
 * _states holds what is known per connection and _slots who sits where; a lobby player is entered
 * in both and must leave both.
 */
using System.Numerics;
using Duskvale.Matchmaking.Protocol;

namespace Duskvale.Engine.Net;

public partial class LobbyManager
{
    /// <summary>Set while hosting a matchmaker match: connecting clients must show a join token it accepts.</summary>
    public JoinTokenGuard? JoinGuard { get; set; }

    /// <summary>Server: connecting clients must show a join token first (a matchmaker match, or what a derived manager asks for).</summary>
    protected virtual bool RequiresJoinToken => JoinGuard != null;

    /// <summary>Server: judges the join token a connecting client showed; the matchmaker's guard by default.</summary>
    protected virtual JoinTokenStatus CheckJoinToken(string? token) => JoinGuard?.Check(token) ?? JoinTokenStatus.Malformed;

    /// <summary>Server: loads <paramref name="sceneName"/> and asks every connection to load it too.</summary>
    public void ServerChangeScene(string sceneName)
    {
        if (!Network.IsServer) { World!.Logger.Warning($"Scene \"{sceneName}\" not switched: no server is running"); return; }
        if (!World!.SceneManager.IsRegistered(sceneName)) { World.Logger.Error($"Scene \"{sceneName}\" is not registered; no switch"); return; }
        _allReadyFired = false;
        // Objects stop flowing to a client until it has loaded the new scene and said so.
        Network.SetAllClientsNotReady();
        // Set before Load, because HandleSceneLoaded compares the loaded scene with this name to
        // know that the server's own switch has finished.
        _serverSceneLoading = sceneName;
        NetworkSceneName = sceneName;
        World.SceneManager.Load(sceneName);
        // Connections still owing a token are skipped; Admit sends them NetworkSceneName later.
        // The host's local connection needs no message, since it follows the server's load.
        foreach (NetworkConnection connection in Network.Connections)
            if (!connection.IsLocal && StateOf(connection).Admitted) SendChangeScene(connection, sceneName);
    }

    /// <summary>Server: everybody back to the lobby, ready flags cleared.</summary>
    public void ServerReturnToLobby() => ServerChangeScene(LobbyScene);

    /// <summary>Server: fires the all-ready callback when every occupied slot is ready (once until readiness changes).</summary>
    public void CheckReadyToBegin()
    {
        if (!Network.IsServer || !IsOnLobbyScene || _allReadyFired) return;
        int players = 0;
        foreach (LobbyPlayer? player in _slots)
        {
            if (player == null) continue;
            if (!player.ReadyToBegin) return;
            players++;
        }
        // Empty slots do not count. With MinPlayers 2, the slots ready, empty, ready, empty give 2
        // and the callback fires. A MinPlayers of 0 still demands one player, so an empty lobby
        // does not start.
        if (players < Math.Max(1, MinPlayers)) return;
        // Set before the callback, because the default handling calls ServerChangeScene, which
        // clears the flag again; setting it afterwards would undo that.
        _allReadyFired = true;
        OnLobbyServerPlayersReady();
    }

    /// <summary>
    /// A player without a slot is ignored. Taking readiness back re-arms the all-ready callback, so
    /// it can fire again once everyone is ready.
    /// </summary>
    internal void ServerSetReady(LobbyPlayer player, bool ready)
    {
        if (!Network.IsServer || SlotOf(player) < 0) return;
        player.ReadyToBegin = ready;
        if (ready) CheckReadyToBegin();
        else _allReadyFired = false;
    }

    internal void ServerRemoveLobbyPlayer(LobbyPlayer player)
    {
        int slot = SlotOf(player);
        if (!Network.IsServer || slot < 0) return;
        // Read before the object is destroyed, since the state entry and the callback below still
        // need the connection.
        NetworkConnection? connection = player.ConnectionToClient;
        _slots[slot] = null;
        if (connection != null) StateOf(connection).LobbyPlayers.Remove(player);
        EngineObject.Destroy(player.GameObject);
        if (connection != null) OnLobbyServerPlayerRemoved(connection, slot);
    }

    /// <summary>Server: gives the connection a lobby player in the first free slot; false when none is free.</summary>
    public bool AddLobbyPlayer(NetworkConnection connection)
    {
        LobbyConnectionState state = StateOf(connection);
        // A limit of 0 or less counts as 1, so each connection may have at least one lobby player.
        if (state.LobbyPlayers.Count >= Math.Max(1, LobbyPlayersPerConnection))
        {
            World!.Logger.Warning($"{connection} already has its {state.LobbyPlayers.Count} lobby player(s)");
            return false;
        }
        // Takes the lowest free index: with slots 0 and 2 taken, the newcomer gets 1. A result of
        // -1 means the lobby is full.
        int slot = Array.IndexOf(_slots, null);
        if (slot < 0)
        {
            World!.Logger.Warning($"Lobby is full: {connection} gets no lobby player");
            OnLobbyServerAddPlayerFailed(connection);
            if (!connection.IsLocal) connection.Disconnect("Lobby is full");
            return false;
        }
        GameObject? created = OnLobbyServerCreateLobbyPlayer(connection, slot);
        if (created == null)
        {
            if (LobbyPlayerTemplate == null) { World!.Logger.Error("No lobby player template is set"); return false; }
            created = World!.Instantiate(LobbyPlayerTemplate, Vector3.Zero, Quaternion.Identity, null);
        }
        LobbyPlayer? player = created.GetComponent<LobbyPlayer>();
        if (player == null)
        {
            World!.Logger.Error($"\"{created.Name}\" has no LobbyPlayer component; it is not a lobby player");
            EngineObject.Destroy(created);
            return false;
        }
        player.Slot = (byte)slot;
        player.ReadyToBegin = false;
        _slots[slot] = player;
        state.LobbyPlayers.Add(player);
        // The newcomer is not ready, so a new round of readiness begins.
        _allReadyFired = false;
        // The first lobby player becomes the connection's player object; a further one is only
        // spawned for that connection.
        if (connection.PlayerObject == null) Network.AddPlayer(connection, created);
        else Network.Spawn(created, connection);
        return true;
    }

    /// <summary>
    /// Serves a connection without a lobby player, such as one arriving during play. If no game
    /// player can be made, the connection keeps what it had.
    /// </summary>
    private void AddGamePlayer(NetworkConnection connection)
    {
        GameObject? gamePlayer = CreateGamePlayer(connection);
        if (gamePlayer != null) Network.ReplacePlayer(connection, gamePlayer);
    }

    /// <summary>
    /// An override's object wins over the template. Null means neither exists, and callers must
    /// then leave the connection's player object unchanged.
    /// </summary>
    private GameObject? CreateGamePlayer(NetworkConnection connection)
    {
        GameObject? created = OnLobbyServerCreateGamePlayer(connection);
        if (created != null) return created;
        if (GamePlayerTemplate == null) { World!.Logger.Error("No game player template is set"); return null; }
        return World!.Instantiate(GamePlayerTemplate, Vector3.Zero, Quaternion.Identity, null);
    }

    /// <summary>A connection has the server's scene loaded: give it the player that scene calls for.</summary>
    private void ConnectionInScene(NetworkConnection connection)
    {
        LobbyConnectionState state = StateOf(connection);
        if (!state.Admitted) return;
        if (state.LobbyPlayers.Count == 0)
        {
            OnServerAddPlayer(connection);
            return;
        }
        // The first lobby player stands for the whole connection, so a connection with several
        // still gets one game player.
        LobbyPlayer lobbyPlayer = state.LobbyPlayers[0];
        if (IsOnLobbyScene)
        {
            // Back in the lobby: the lobby player is the player object again.
            Network.ReplacePlayer(connection, lobbyPlayer.GameObject);
            return;
        }
        GameObject? gamePlayer = CreateGamePlayer(connection);
        if (gamePlayer == null) return;
        // The callback sees both objects before the swap, so an override can carry choices over to
        // the game player. On false the new object is destroyed and the lobby player stays the
        // player object.
        if (!OnLobbyServerSceneLoadedForPlayer(lobbyPlayer.GameObject, gamePlayer))
        {
            EngineObject.Destroy(gamePlayer);
            return;
        }
        Network.ReplacePlayer(connection, gamePlayer);
    }

    /// <summary>
    /// With a registered lobby scene, the finished load places the host's player. Without one
    /// nothing is loaded and no such event follows, so the host's connection is placed here
    /// directly.
    /// </summary>
    private void EnterFirstScene()
    {
        if (World!.SceneManager.IsRegistered(LobbyScene))
        {
            ServerChangeScene(LobbyScene);
            return;
        }
        World.Logger.Warning($"Lobby scene \"{LobbyScene}\" is not registered; players join in the current scene");
        NetworkSceneName = World.SceneManager.ActiveScene.Name;
        if (Network.IsHost) ConnectionInScene(Network.ClientConnection!);
    }

    private void ResetReadyFlags()
    {
        _allReadyFired = false;
        foreach (LobbyPlayer? player in _slots)
            if (player != null) player.ReadyToBegin = false;
    }

    /// <summary>
    /// Gives -1 for a player that holds no slot, which callers take as not being in the lobby.
    /// </summary>
    private int SlotOf(LobbyPlayer player)
    {
        for (int i = 0; i < _slots.Length; i++)
            if (ReferenceEquals(_slots[i], player)) return i;
        return -1;
    }

    /// <summary>
    /// Creates the entry on first use, not yet admitted. A call after HandleServerDisconnected has
    /// removed the entry would add a fresh one for a connection that is gone.
    /// </summary>
    private LobbyConnectionState StateOf(NetworkConnection connection)
    {
        if (!_states.TryGetValue(connection, out LobbyConnectionState? state))
            _states[connection] = state = new LobbyConnectionState();
        return state;
    }

    private void ResetServerState()
    {
        _states.Clear();
        Array.Clear(_slots);
        _allReadyFired = false;
        _serverSceneLoading = "";
        NetworkSceneName = "";
    }

    /// <summary>
    /// The name is the only content, as the client rejects extra bytes. An empty name tells the
    /// client to report ready without loading anything.
    /// </summary>
    private void SendChangeScene(NetworkConnection connection, string sceneName)
    {
        var writer = new NetworkWriter(64);
        writer.WriteString(sceneName);
        Network.SendToClient(connection, LobbyMessageIds.ChangeScene, writer.Written);
    }

    /// <summary>
    /// Admitted is set first because AcceptReady and ServerChangeScene both test it, and
    /// OnServerConnect may lead to either. The scene name goes last; the client's ready answer to
    /// it brings the player.
    /// </summary>
    private void Admit(NetworkConnection connection)
    {
        StateOf(connection).Admitted = true;
        OnServerConnect(connection);
        if (!connection.IsLocal) SendChangeScene(connection, NetworkSceneName);
    }

    // ---- network events on the server -----------------------------------------------------

    private void HandleServerConnected(NetworkConnection connection)
    {
        if (!_inCharge) return;
        LobbyConnectionState state = StateOf(connection);
        if (connection.IsLocal || !RequiresJoinToken)
        {
            Admit(connection);
            return;
        }
        // With the clock at 100 and a wait of 10 seconds the deadline is 110; the first Update
        // past that drops the connection.
        state.TokenDeadline = World!.Clock.UnscaledTimeDouble + JoinTokenWaitSeconds;
    }

    private void HandleServerReady(NetworkConnection connection)
    {
        if (!_inCharge) return;
        if (StateOf(connection).Admitted) ConnectionInScene(connection);
    }

    private void HandleServerDisconnected(NetworkConnection connection, string reason)
    {
        if (!_inCharge) return;
        // Removing the entry first makes a second call for the same connection do nothing.
        if (!_states.Remove(connection, out LobbyConnectionState? state)) return;
        _lobbyScratch.Clear();
        _lobbyScratch.AddRange(state.LobbyPlayers);
        foreach (LobbyPlayer player in _lobbyScratch)
        {
            int slot = SlotOf(player);
            if (slot >= 0) _slots[slot] = null;
            if (player) EngineObject.Destroy(player.GameObject);
        }
        _lobbyScratch.Clear();
        // Only admitted connections were announced through OnServerConnect, so only they are
        // reported as leaving.
        if (state.Admitted) OnLobbyServerDisconnect(connection);
    }

    private void HandleServerError(NetworkConnection? connection, int code, string message)
    {
        if (_inCharge) OnServerError(connection, code, message);
    }

    private void HandleJoinTokenMessage(NetworkConnection connection, NetworkReader reader)
    {
        if (!_inCharge) return;
        LobbyConnectionState state = StateOf(connection);
        // A token sent again after admission, or when none is needed, is ignored, so Admit does
        // not run twice through here.
        if (state.Admitted || !RequiresJoinToken) return;
        string? token = reader.ReadString();
        JoinTokenStatus status = reader.Ok && reader.AtEnd ? CheckJoinToken(token) : JoinTokenStatus.Malformed;
        if (status != JoinTokenStatus.Valid)
        {
            World!.Logger.Warning($"Refused {connection}: join token {status}");
            connection.Disconnect("Join token refused");
            return;
        }
        Admit(connection);
    }

    private void DropConnectionsWithoutToken()
    {
        if (!RequiresJoinToken || _states.Count == 0) return;
        double now = World!.Clock.UnscaledTimeDouble;
        _scratch.Clear();
        // Late connections are collected first, because a disconnect can reach
        // HandleServerDisconnected, which removes from _states and would break this enumeration.
        foreach (KeyValuePair<NetworkConnection, LobbyConnectionState> entry in _states)
            if (!entry.Value.Admitted && now > entry.Value.TokenDeadline) _scratch.Add(entry.Key);
        foreach (NetworkConnection connection in _scratch)
        {
            World.Logger.Warning($"Refused {connection}: no join token within {JoinTokenWaitSeconds:0.#} s");
            connection.Disconnect("No join token");
        }
        _scratch.Clear();
    }
}
