using Duskvale.Matchmaking.Protocol;

namespace Duskvale.Engine.Net;

/// <summary>
/// Runs a session from lobby to play: starts a host, server or client; gives every connection a
/// lobby player in a free slot; tracks the ready flags and tells the server when all are ready;
/// switches every connection to the play scene (and back) and turns each lobby player into a game
/// player there; gives a connection that arrives during play its game player at once. With the
/// internet matchmaker it hosts a listed match and lets in only clients that show a join token the
/// matchmaker issued. It lives on a persistent object and survives scene loads.
/// Every event goes through a virtual callback; an override calls the base method to keep the
/// normal handling. The game's session manager derives from this class.
/// </summary>
public partial class LobbyManager : Component
{
    public string LobbyScene = "";
    public string PlayScene = "";

    /// <summary>Template of a lobby player: a <see cref="NetworkIdentity"/> and a <see cref="LobbyPlayer"/>.</summary>
    public GameObject? LobbyPlayerTemplate;

    /// <summary>Template of the player object each connection gets in the play scene.</summary>
    public GameObject? GamePlayerTemplate;

    /// <summary>Where a client connects to (the local machine by default).</summary>
    public string NetworkAddress = "localhost";

    public int NetworkPort = 7777;

    /// <summary>The connection key every peer of the game presents; empty keeps the network's own setting.</summary>
    public string ConnectionKey = "";

    /// <summary>Connections a server accepts, the host's own included; more are refused.</summary>
    public int MaxConnections = 4;

    public string MatchName = "default";
    public int MatchSize = 4;
    public int MaxLobbyPlayers = 4;
    public int LobbyPlayersPerConnection = 1;

    /// <summary>Fewest lobby players for the all-ready callback.</summary>
    public int MinPlayers = 1;

    /// <summary>Base address of the internet matchmaker.</summary>
    public string MatchmakerAddress = "http://127.0.0.1:5080";

    /// <summary>Seconds a client of a matchmaker match has to show its join token before it is dropped.</summary>
    public float JoinTokenWaitSeconds = 10f;

    /// <summary>Makes the transport for a start; UDP (LiteNetLib) when unset.</summary>
    public Func<ITransport>? TransportFactory;

    // Run-time state. A copy made from a template starts empty: the collections are cloned empty
    // and the network is looked up again in the copy's world.
    [NotCloned] private NetworkSystem? _network;
    private LobbyPlayer?[] _slots = Array.Empty<LobbyPlayer?>();
    private Dictionary<NetworkConnection, LobbyConnectionState> _states = new();
    private List<NetworkConnection> _scratch = new();
    private List<LobbyPlayer> _lobbyScratch = new();
    private string _serverSceneLoading = "";
    private string _clientSceneLoading = "";
    private bool _allReadyFired;
    private bool _wasOnLobbyScene;
    // Set from a start of this manager to its stop: a network that something else started is left alone.
    [NotCloned] private bool _inCharge;

    /// <summary>This manager started the network that runs now (and so handles its events).</summary>
    public bool RunsSession => _inCharge;

    /// <summary>The network of this world.</summary>
    public NetworkSystem Network => _network ??= World!.GetOrAddSystem<NetworkSystem>();

    /// <summary>The lobby slots in order; an empty slot is null.</summary>
    public IReadOnlyList<LobbyPlayer?> LobbySlots => _slots;

    /// <summary>The scene the server runs (and every connection is asked to load).</summary>
    public string NetworkSceneName { get; private set; } = "";

    /// <summary>This device's active scene is the lobby scene.</summary>
    public bool IsOnLobbyScene => World != null && World.SceneManager.ActiveScene.Name == LobbyScene;

    protected override void Awake()
    {
        EngineObject.DontDestroyOnLoad(GameObject);
        _slots = new LobbyPlayer?[Math.Max(0, MaxLobbyPlayers)];
        NetworkSystem net = Network;
        net.ServerConnected += HandleServerConnected;
        net.ServerDisconnected += HandleServerDisconnected;
        net.ServerReady += HandleServerReady;
        net.ServerError += HandleServerError;
        net.ClientConnected += HandleClientConnected;
        net.ClientDisconnected += HandleClientDisconnected;
        net.ClientError += HandleClientError;
        net.RegisterClientHandler(LobbyMessageIds.ChangeScene, HandleChangeSceneMessage);
        net.RegisterServerHandler(LobbyMessageIds.JoinToken, HandleJoinTokenMessage);
        net.AcceptReady = connection => !_inCharge || (_states.TryGetValue(connection, out LobbyConnectionState? state) && state.Admitted);
        World!.SceneManager.SceneLoaded += HandleSceneLoaded;
    }

    protected override void OnDestroy()
    {
        if (_network == null) return;
        _network.ServerConnected -= HandleServerConnected;
        _network.ServerDisconnected -= HandleServerDisconnected;
        _network.ServerReady -= HandleServerReady;
        _network.ServerError -= HandleServerError;
        _network.ClientConnected -= HandleClientConnected;
        _network.ClientDisconnected -= HandleClientDisconnected;
        _network.ClientError -= HandleClientError;
        _network.UnregisterClientHandler(LobbyMessageIds.ChangeScene);
        _network.UnregisterServerHandler(LobbyMessageIds.JoinToken);
        _network.AcceptReady = null;
        if (World != null) World.SceneManager.SceneLoaded -= HandleSceneLoaded;
        if (MatchMaker != null) MatchMaker.HostedMatchLost -= HandleHostedMatchLost;
    }

    protected override void Update()
    {
        if (Network.IsServer) DropConnectionsWithoutToken();
    }

    // ---- starting and stopping ----------------------------------------------------------------

    /// <summary>
    /// Starts a server and this device's own client; the lobby scene loads for it. It listens on
    /// every address of the machine, for players on the local network or the internet.
    /// </summary>
    public bool StartHost() => StartHostListeningOn("");

    /// <summary>A host that nobody else joins: its server listens on the loopback address only.</summary>
    // Nobody joins a single-player game, so it takes any free port: two games on one machine never collide.
    public bool StartSinglePlayer() => StartHostListeningOn(LoopbackAddress, anyPort: true);

    /// <summary>Where a single-player server listens.</summary>
    public const string LoopbackAddress = "127.0.0.1";

    private bool StartHostListeningOn(string listenAddress, bool anyPort = false)
    {
        if (!Configure()) return false;
        Network.Settings.ListenAddress = listenAddress;
        _inCharge = true;
        if (!Network.StartHost(NewTransport(), anyPort ? 0 : NetworkPort)) return _inCharge = false;
        OnStartHost();
        EnterFirstScene();
        return true;
    }

    /// <summary>Starts a server without a local client (a dedicated host).</summary>
    public bool StartServer()
    {
        if (!Configure()) return false;
        Network.Settings.ListenAddress = "";
        _inCharge = true;
        if (!Network.StartServer(NewTransport(), NetworkPort)) return _inCharge = false;
        OnStartServer();
        EnterFirstScene();
        return true;
    }

    /// <summary>Connects to <see cref="NetworkAddress"/>:<see cref="NetworkPort"/>.</summary>
    public bool StartClient()
    {
        if (!Configure()) return false;
        _inCharge = true;
        if (!Network.StartClient(NewTransport(), NetworkAddress, NetworkPort)) return _inCharge = false;
        OnStartClient();
        return true;
    }

    public void StopHost()
    {
        bool wasHost = Network.IsHost;
        Network.StopHost();
        _inCharge = false;
        ResetServerState();
        JoinGuard = null;
        if (wasHost) OnStopHost();
    }

    public void StopServer() => StopHost();

    public void StopClient()
    {
        if (Network.IsServer) { StopHost(); return; }
        bool wasMatch = JoinTokenToShow != null;
        Network.StopClient();
        _inCharge = false;
        JoinTokenToShow = null;
        OnStopClient();
        if (wasMatch) OnDropConnection(true, "");
    }

    private bool Configure()
    {
        if (Network.IsActive)
        {
            World!.Logger.Warning("The network is already running");
            return false;
        }
        Network.Settings.Port = NetworkPort;
        if (ConnectionKey.Length > 0) Network.Settings.ConnectionKey = ConnectionKey;
        Network.Settings.MaxConnections = MaxConnections;
        // A client says it is ready only once it has loaded the scene the server runs.
        Network.Settings.AutoReady = false;
        if (_slots.Length != Math.Max(0, MaxLobbyPlayers)) _slots = new LobbyPlayer?[Math.Max(0, MaxLobbyPlayers)];
        RegisterTemplates();
        return true;
    }

    private ITransport NewTransport() => TransportFactory?.Invoke() ?? new LiteNetTransport();

    private void RegisterTemplates()
    {
        // Every peer registers the same templates, so spawns of lobby and game players resolve everywhere.
        if (LobbyPlayerTemplate != null) Network.RegisterTemplate(LobbyPlayerTemplate);
        if (GamePlayerTemplate != null) Network.RegisterTemplate(GamePlayerTemplate);
    }

    // ---- callbacks: override and call the base method to keep the normal handling ---------------

    /// <summary>The host started (server and local client).</summary>
    public virtual void OnStartHost() { }

    /// <summary>A server without local client started.</summary>
    public virtual void OnStartServer() { }

    /// <summary>A client started connecting.</summary>
    public virtual void OnStartClient() { }

    public virtual void OnStopHost() { }

    public virtual void OnStopClient() { }

    /// <summary>Server: a connection arrived and was let in.</summary>
    public virtual void OnServerConnect(NetworkConnection connection) { }

    public virtual void OnServerError(NetworkConnection? connection, int code, string message) { }

    /// <summary>
    /// Server: a connection has loaded the server's scene and asks for its player. Normal handling:
    /// in the lobby scene a lobby player in a free slot; elsewhere a game player at the origin.
    /// </summary>
    public virtual void OnServerAddPlayer(NetworkConnection connection)
    {
        if (IsOnLobbyScene) AddLobbyPlayer(connection);
        else AddGamePlayer(connection);
    }

    /// <summary>Server: the scene it switched to has loaded. Normal handling: the host's own connection takes its player there.</summary>
    public virtual void OnServerSceneChanged(string sceneName)
    {
        if (sceneName == LobbyScene) ResetReadyFlags();
        NetworkConnection? local = Network.IsHost ? Network.ClientConnection : null;
        if (local != null) ConnectionInScene(local);
    }

    /// <summary>Client (the host's too): connected to the server.</summary>
    public virtual void OnClientConnect(NetworkConnection connection) { }

    /// <summary>Client: the connection is gone (stopped, lost or refused), with the reason.</summary>
    public virtual void OnClientDisconnect(string reason) { }

    public virtual void OnClientError(int code, string message) { }

    /// <summary>Client: the scene the server asked for has loaded. Normal handling: tell the server this client is ready.</summary>
    public virtual void OnClientSceneChanged(NetworkConnection connection)
    {
        if (!Network.IsServer) Network.SendReady();
    }

    /// <summary>Server: makes the lobby player of a connection; null uses <see cref="LobbyPlayerTemplate"/>.</summary>
    public virtual GameObject? OnLobbyServerCreateLobbyPlayer(NetworkConnection connection, int slot) => null;

    /// <summary>Server: makes the game player of a connection; null uses <see cref="GamePlayerTemplate"/> at the origin.</summary>
    public virtual GameObject? OnLobbyServerCreateGamePlayer(NetworkConnection connection) => null;

    /// <summary>Server: a lobby player is about to become <paramref name="gamePlayer"/>; false keeps the lobby player as the player object.</summary>
    public virtual bool OnLobbyServerSceneLoadedForPlayer(GameObject lobbyPlayer, GameObject gamePlayer) => true;

    /// <summary>Server: a lobby player left its slot while its connection stays.</summary>
    public virtual void OnLobbyServerPlayerRemoved(NetworkConnection connection, int slot) { }

    /// <summary>Server: a connection left; its lobby players are gone.</summary>
    public virtual void OnLobbyServerDisconnect(NetworkConnection connection) { }

    /// <summary>Server: a connection got no lobby player because every slot is taken; it is then dropped.</summary>
    public virtual void OnLobbyServerAddPlayerFailed(NetworkConnection connection) { }

    /// <summary>Server: every lobby player is ready (once per round of readiness). Normal handling: switch to the play scene.</summary>
    public virtual void OnLobbyServerPlayersReady()
    {
        ServerChangeScene(PlayScene);
    }

    /// <summary>Answer to a create request. Normal handling: on success, host that match and check join tokens.</summary>
    public virtual void OnMatchCreate(bool success, string extendedInfo, CreateMatchResponse? matchInfo)
    {
        if (!success || matchInfo == null)
        {
            World!.Logger.Error($"Creating the match failed: {extendedInfo}");
            return;
        }
        byte[]? secret = Duskvale.Matchmaking.Protocol.JoinToken.DecodeSecret(matchInfo.HostSecret);
        if (secret == null)
        {
            World!.Logger.Error("The matchmaker sent no usable host secret; the match is not hosted");
            return;
        }
        JoinGuard = new JoinTokenGuard(matchInfo.Match.Id, secret);
        if (!StartHost()) JoinGuard = null;
    }

    /// <summary>Answer to a join request. Normal handling: on success, connect to the host and show it the token.</summary>
    public virtual void OnMatchJoined(bool success, string extendedInfo, JoinMatchResponse? matchInfo)
    {
        if (!success || matchInfo == null)
        {
            World!.Logger.Warning($"Joining the match failed: {extendedInfo}");
            return;
        }
        JoinTokenToShow = matchInfo.JoinToken;
        if (matchInfo.Address.Length > 0) NetworkAddress = matchInfo.Address;
        NetworkPort = matchInfo.Port;
        if (!StartClient()) JoinTokenToShow = null;
    }

    /// <summary>Answer to a destroy request.</summary>
    public virtual void OnDestroyMatch(bool success, string extendedInfo) { }

    /// <summary>Answer to a list request. Normal handling: keep the list in <see cref="Matches"/>.</summary>
    public virtual void OnMatchList(bool success, string extendedInfo, List<MatchDescription>? matchList)
    {
        Matches = success ? matchList : null;
    }

    /// <summary>This device's link to a matchmaker match ended: a client left it, or the matchmaker dropped the hosted match.</summary>
    public virtual void OnDropConnection(bool success, string extendedInfo) { }
}
