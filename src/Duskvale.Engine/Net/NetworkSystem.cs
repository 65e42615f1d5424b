namespace Duskvale.Engine.Net;

/// <summary>
/// The network of one world: starts and stops a server, a client or a host (a server plus a local
/// client whose messages to its own server run in place), keeps the connections and the spawned
/// objects, receives before the fixed steps and sends after the end-of-frame destruction. Every
/// message is checked before it is acted on; anything malformed, unknown or not allowed is dropped
/// with one log line. Layers above (lobby, discovery, matchmaking, scene switching) build on the
/// connection events, custom messages (<see cref="RegisterServerHandler"/>,
/// <see cref="RegisterClientHandler"/>), ready state (<see cref="SetClientReady"/>,
/// <see cref="SetAllClientsNotReady"/>, <see cref="SendReady"/>) and the spawning calls.
/// </summary>
public sealed partial class NetworkSystem : WorldSystem
{
    private readonly Dictionary<int, NetworkConnection> _connections = new();
    private readonly List<NetworkConnection> _connectionList = new();
    private readonly ServerEvents _serverEvents;
    private readonly ClientEvents _clientEvents;
    private ITransport? _serverTransport;
    private ITransport? _clientTransport;
    private ITransport? _endedClientTransport; // its connection ended during the poll; stopped after it
    private NetworkConnection? _localConnection;
    private bool _clientConnecting;

    public NetworkSystem()
    {
        _serverEvents = new ServerEvents(this);
        _clientEvents = new ClientEvents(this);
    }

    // Receive runs before other systems' receive; send after theirs has queued its messages.
    public override int Order => -100;

    public NetworkSettings Settings { get; set; } = new();

    /// <summary>
    /// Server: asked before a client's ready message is honoured; false ignores it, so a connection
    /// that a layer above has not let in yet (a lobby waiting for a join token) receives no objects.
    /// </summary>
    public Func<NetworkConnection, bool>? AcceptReady { get; set; }

    public TrafficCounters Traffic { get; } = new();

    internal Logger Logger => World.Logger;

    internal double Now => World.Clock.UnscaledTimeDouble;

    /// <summary>The server is running (dedicated or host).</summary>
    public bool IsServer { get; private set; }

    /// <summary>A client is running: connected or connecting, or the host's own.</summary>
    public bool IsClient { get; private set; }

    public bool IsHost => IsServer && _localConnection != null;

    public bool IsActive => IsServer || IsClient;

    /// <summary>A client has started but its connection is not yet accepted.</summary>
    public bool IsConnecting => _clientConnecting;

    public NetworkRole Role => IsHost ? NetworkRole.Host : IsServer ? NetworkRole.Server : IsClient ? NetworkRole.Client : NetworkRole.Offline;

    /// <summary>On a client, its connection to the server (on the host, its local connection), once connected.</summary>
    public NetworkConnection? ClientConnection { get; private set; }

    /// <summary>On the server, every client connection, the host's own included.</summary>
    public IReadOnlyList<NetworkConnection> Connections => _connectionList;

    /// <summary>This client's own player object, once the server gave it one.</summary>
    public NetworkIdentity? LocalPlayer { get; private set; }

    /// <summary>The port the server listens on.</summary>
    public int ServerPort => _serverTransport?.LocalPort ?? 0;

    /// <summary>A client connected (on the server; also the host's own).</summary>
    public event Action<NetworkConnection>? ServerConnected;

    /// <summary>A client left; its objects are destroyed right after this.</summary>
    public event Action<NetworkConnection, string>? ServerDisconnected;

    public event Action<NetworkConnection?, int, string>? ServerError;

    /// <summary>A client connection became ready and received every spawned object.</summary>
    public event Action<NetworkConnection>? ServerReady;

    /// <summary>This client is connected (the host's own client at once).</summary>
    public event Action<NetworkConnection>? ClientConnected;

    /// <summary>This client lost or closed its connection, or was refused; with the reason.</summary>
    public event Action<string>? ClientDisconnected;

    public event Action<int, string>? ClientError;

    /// <summary>This client's player object changed (null when it lost it).</summary>
    public event Action<NetworkIdentity?>? LocalPlayerChanged;

    // ---- starting and stopping ------------------------------------------------------------

    /// <summary>Starts a server without a local client.</summary>
    public bool StartServer(ITransport transport, int? port = null)
    {
        if (IsActive) { Logger.Warning("Network already running"); return false; }
        if (!transport.StartServer(port ?? Settings.Port, Settings))
        {
            Logger.Error($"Server could not start on port {port ?? Settings.Port}");
            return false;
        }
        _serverTransport = transport;
        IsServer = true;
        _nextNetId = 1;
        AssignAndSpawnSceneObjects();
        return true;
    }

    /// <summary>Starts a server and this world's own client on it.</summary>
    public bool StartHost(ITransport transport, int? port = null)
    {
        if (!StartServer(transport, port)) return false;
        IsClient = true;
        var local = new NetworkConnection(this, 0, "local", isLocal: true, transport: null) { IsReady = true };
        _localConnection = local;
        ClientConnection = local;
        _connections[0] = local;
        _connectionList.Add(local);
        // An OnStartClient may spawn more; those start on the host's client from Spawn itself.
        var snapshot = SnapshotSpawned();
        foreach (var identity in snapshot)
            if (identity.IsSpawned) StartOnHostClient(identity);
        ReturnSnapshot(snapshot);
        ServerConnected?.Invoke(local);
        ClientConnected?.Invoke(local);
        return true;
    }

    /// <summary>Starts a client that connects to a server; <see cref="ClientConnected"/> or <see cref="ClientDisconnected"/> tells the outcome.</summary>
    public bool StartClient(ITransport transport, string address, int? port = null)
    {
        if (IsActive) { Logger.Warning("Network already running"); return false; }
        if (!transport.StartClient(address, port ?? Settings.Port, Settings))
        {
            Logger.Error($"Client could not start for {address}:{port ?? Settings.Port}");
            return false;
        }
        _clientTransport = transport;
        IsClient = true;
        _clientConnecting = true;
        CollectPendingSceneObjects();
        return true;
    }

    /// <summary>Stops whatever runs: host, server or client.</summary>
    public void Stop()
    {
        if (IsServer) StopServer();
        else if (IsClient) StopClient();
    }

    public void StopHost() => StopServer();

    /// <summary>Closes every connection, destroys spawned objects that came from templates and resets scene objects.</summary>
    public void StopServer()
    {
        if (!IsServer) return;
        var transport = _serverTransport!;
        foreach (var c in _connectionList) c.IsConnected = false;
        transport.Stop();
        bool hadLocal = _localConnection != null;
        _connections.Clear();
        _connectionList.Clear();
        _localConnection = null;
        ClientConnection = null;
        IsServer = false;
        IsClient = false;
        _serverTransport = null;
        ClearSpawned(destroyDynamic: true);
        SetLocalPlayer(null);
        if (hadLocal) ClientDisconnected?.Invoke("Host stopped");
    }

    /// <summary>Disconnects this client and destroys the objects the server had spawned on it.</summary>
    public void StopClient()
    {
        if (IsServer) { StopServer(); return; }
        if (!IsClient) return;
        _clientTransport?.Stop();
        EndClient("Client stopped");
    }

    private void EndClient(string reason)
    {
        if (ClientConnection != null) ClientConnection.IsConnected = false;
        ClientConnection = null;
        _clientTransport = null;
        IsClient = false;
        _clientConnecting = false;
        ClearSpawned(destroyDynamic: true);
        _pendingSceneObjects.Clear();
        SetLocalPlayer(null);
        ClientDisconnected?.Invoke(reason);
    }

    internal void DisconnectConnection(NetworkConnection connection, string reason)
    {
        if (!connection.IsConnected) return;
        if (connection.IsLocal) { StopServer(); return; }
        connection.IsConnected = false;
        connection.IsReady = false;
        if (IsServer && _connections.ContainsKey(connection.Id)) _serverTransport!.Disconnect(connection.Id, reason);
        else if (ReferenceEquals(connection, ClientConnection)) _clientTransport!.Disconnect(0, reason);
    }

    internal int RoundTripOf(NetworkConnection connection)
    {
        if (IsServer) return _serverTransport?.GetRoundTripMs(connection.Id) ?? -1;
        return _clientTransport?.GetRoundTripMs(0) ?? -1;
    }

    // ---- the frame ------------------------------------------------------------------------

    protected internal override void OnAttached()
    {
        World.SceneManager.SceneLoaded += (scene, _) => OnSceneLoaded(scene);
    }

    protected internal override void OnReceive()
    {
        double now = World.Clock.UnscaledTimeDouble;
        _serverTransport?.Poll(now, _serverEvents);
        _clientTransport?.Poll(now, _clientEvents);
        // A client refused, kicked or dropped ends inside the poll; its transport (a socket and its
        // threads) is stopped once the poll is done rather than from the library's own dispatch.
        if (_endedClientTransport != null)
        {
            if (!ReferenceEquals(_endedClientTransport, _clientTransport)) _endedClientTransport.Stop();
            _endedClientTransport = null;
        }
        DeliverLocalMessages();
        FlushDropLogs();
    }

    protected internal override void OnFrameEnd()
    {
        double now = World.Clock.UnscaledTimeDouble, hold = Settings.FieldUpdateHoldSeconds;
        if (IsServer)
        {
            UpdateInterest(now);
            SendDirtyFields();
        }
        for (int i = 0; i < _connectionList.Count; i++)
        {
            var c = _connectionList[i];
            if (c.Backlog.Holding) DrainBacklog(c, _serverTransport!, now);
            var batches = c.Batches;
            if (batches.Length == 0) continue;
            // A held connection's reliable batch waits too: the queue is full, the backlog follows it.
            // Field updates that may still wait go now when a channel-1 datagram goes this step
            // anyway: the transport sends both in one packet, so they cost no datagram of their own.
            if (!c.Backlog.Holding)
            {
                if (batches[1].HasMessages) batches[0].Flush();
                else batches[0].FlushDue(now, hold);
            }
            batches[1].FlushDue(now, hold);
        }
        if (ClientConnection != null && !ClientConnection.IsLocal)
        {
            var c = ClientConnection;
            if (c.Backlog.Holding) DrainBacklog(c, _clientTransport!, now);
            // The drain may have closed the connection.
            if (ClientConnection != null)
                for (int b = c.Backlog.Holding ? 1 : 0; b < c.Batches.Length; b++) c.Batches[b].Flush();
        }
        _serverTransport?.EndSendStep();
        _clientTransport?.EndSendStep();
        var transport = _serverTransport ?? _clientTransport;
        if (transport != null)
        {
            Traffic.WireBytesSent = transport.BytesSent;
            Traffic.WireBytesReceived = transport.BytesReceived;
        }
        Traffic.Tick(World.Clock.UnscaledTimeDouble);
    }

    protected internal override void OnDispose()
    {
        Stop();
    }

    // ---- transport events -----------------------------------------------------------------

    // A handler may stop the server or client while its transport is still dispatching the events
    // of one poll; whatever arrives after that belongs to a stopped session and is ignored.
    private sealed class ServerEvents : ITransportEvents
    {
        private readonly NetworkSystem _net;
        public ServerEvents(NetworkSystem net) => _net = net;

        public string? OnConnectionRequest(string address) =>
            _net._serverTransport == null ? "Server stopped"
            : _net._connectionList.Count >= _net.Settings.MaxConnections ? "Server is full" : null;

        public void OnConnected(int connectionId)
        {
            var n = _net;
            if (n._serverTransport == null) return;
            if (n._connectionList.Count >= n.Settings.MaxConnections)
            {
                // Two requests accepted in one poll can both pass the check above; the later one goes.
                n._serverTransport!.Disconnect(connectionId, "Server is full");
                return;
            }
            var c = new NetworkConnection(n, connectionId, n._serverTransport!.GetAddress(connectionId), false, n._serverTransport)
            {
                FloodWindowStart = n.World.Clock.UnscaledTimeDouble,
            };
            n._connections[connectionId] = c;
            n._connectionList.Add(c);
            n.ServerConnected?.Invoke(c);
        }

        public void OnDisconnected(int connectionId, string reason)
        {
            var n = _net;
            if (!n._connections.Remove(connectionId, out var c)) return;
            n._connectionList.Remove(c);
            c.IsConnected = false;
            c.IsReady = false;
            n.ServerDisconnected?.Invoke(c, reason);
            n.DestroyOwnedObjects(c);
        }

        public void OnData(int connectionId, ArraySegment<byte> datagram, int channel)
        {
            if (_net._serverTransport != null && _net._connections.TryGetValue(connectionId, out var c)) _net.ReceiveDatagram(c, datagram, channel);
        }

        public void OnError(int connectionId, int code, string message)
        {
            if (_net._serverTransport == null) return;
            _net.Logger.Warning($"Network error {code} on connection {connectionId}: {message}");
            _net.ServerError?.Invoke(_net._connections.GetValueOrDefault(connectionId), code, message);
        }

        public void OnLog(LogLevel level, string message)
        {
            if (_net._serverTransport != null) _net.Logger.Write(level, message);
        }
    }

    private sealed class ClientEvents : ITransportEvents
    {
        private readonly NetworkSystem _net;
        public ClientEvents(NetworkSystem net) => _net = net;

        public string? OnConnectionRequest(string address) => "Not a server";

        public void OnConnected(int connectionId)
        {
            var n = _net;
            if (n._clientTransport == null || n.ClientConnection != null) return;
            n._clientConnecting = false;
            var c = new NetworkConnection(n, 0, n._clientTransport!.GetAddress(0), false, n._clientTransport) { IsReady = true };
            n.ClientConnection = c;
            n.ClientConnected?.Invoke(c);
            if (n.Settings.AutoReady) n.SendReady();
        }

        public void OnDisconnected(int connectionId, string reason)
        {
            if (_net._clientTransport == null) return;
            _net.Logger.Info($"Disconnected from server: {reason}");
            _net._endedClientTransport = _net._clientTransport;
            _net.EndClient(reason);
        }

        public void OnData(int connectionId, ArraySegment<byte> datagram, int channel)
        {
            if (_net._clientTransport != null && _net.ClientConnection != null) _net.ReceiveDatagram(_net.ClientConnection, datagram, channel);
        }

        public void OnError(int connectionId, int code, string message)
        {
            if (_net._clientTransport == null) return;
            _net.Logger.Warning($"Network error {code}: {message}");
            _net.ClientError?.Invoke(code, message);
        }

        public void OnLog(LogLevel level, string message)
        {
            if (_net._clientTransport != null) _net.Logger.Write(level, message);
        }
    }
}
