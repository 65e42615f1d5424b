using Duskvale.Engine.Net;

namespace Duskvale.Engine.Tests.Net.Lobby;

/// <summary>
/// A host and its clients in one process, each a world with the "lobby" and "play" scenes and a
/// <see cref="TestLobby"/>, linked by the in-process transport and stepped in turn by the shared
/// peer harness.
/// </summary>
public sealed class LobbyPeers : IDisposable
{
    public const string LobbySceneName = "lobby";
    public const string PlaySceneName = "play";

    private static readonly GameObject LobbyPlayerTemplate = MakeTemplate<TestLobbyPlayer>("LobbyPlayer");
    private static readonly GameObject GamePlayerTemplate = MakeTemplate<GamePlayerMarker>("GamePlayer");

    private readonly PeerHarness _harness = new();
    private readonly List<Peer> _peers = new();
    private readonly bool _udp;

    /// <summary>With <paramref name="udp"/> the peers talk over real UDP (LiteNetLib) and each frame leaves the sockets a moment.</summary>
    public LobbyPeers(bool udp = false)
    {
        _udp = udp;
    }

    /// <summary>Lets error lines that contain <paramref name="text"/> pass (see <see cref="PeerHarness.ExpectLog"/>).</summary>
    public void ExpectLog(string text) => _harness.ExpectLog(text);

    public sealed record Peer(World World, CapturingLogSink Log, TestLobby Lobby)
    {
        public NetworkSystem Net => Lobby.Network;

        /// <summary>Lobby players present in this world, by slot.</summary>
        public List<TestLobbyPlayer> LobbyPlayers()
        {
            var list = new List<TestLobbyPlayer>();
            World.FindObjectsOfType(list);
            list.Sort((a, b) => a.Slot.CompareTo(b.Slot));
            return list;
        }

        public TestLobbyPlayer? OwnLobbyPlayer => LobbyPlayers().Find(p => p.HasAuthority);

        public int GamePlayerCount()
        {
            var list = new List<GamePlayerMarker>();
            World.FindObjectsOfType(list);
            return list.Count;
        }

        public string Scene => World.SceneManager.ActiveScene.Name;
    }

    public IReadOnlyList<Peer> Peers => _peers;
    public Peer Host => _peers[0];

    public static LobbyPeers HostWithClients(int clients, Action<TestLobby>? configure = null)
    {
        var peers = new LobbyPeers();
        Peer host = peers.AddPeer("host", configure);
        Assert.True(host.Lobby.StartHost());
        for (int i = 0; i < clients; i++) peers.Connect(peers.AddPeer($"client{i + 1}", configure));
        return peers;
    }

    public Peer AddPeer(string name, Action<TestLobby>? configure = null)
    {
        TestLobby lobby = null!;
        var peer = _harness.NewPeer(name, beforeStart: world =>
        {
            world.SceneManager.Register(LobbySceneName, scene => scene.CreateObject("LobbyRoom"));
            world.SceneManager.Register(PlaySceneName, scene => scene.CreateObject("PlayField"));
            lobby = world.CreateObject("GameManager").AddComponent<TestLobby>();
            lobby.LobbyScene = LobbySceneName;
            lobby.PlayScene = PlaySceneName;
            lobby.LobbyPlayerTemplate = LobbyPlayerTemplate;
            lobby.GamePlayerTemplate = GamePlayerTemplate;
            if (!_udp) lobby.TransportFactory = () => new InProcessTransport(_harness.Network);
            configure?.Invoke(lobby);
        });
        var lobbyPeer = new Peer(peer.World, peer.Log, lobby);
        _peers.Add(lobbyPeer);
        return lobbyPeer;
    }

    /// <summary>Connects a client and runs until it has its lobby or game player.</summary>
    public void Connect(Peer client)
    {
        Assert.True(client.Lobby.StartClient());
        RunUntil(() => client.Net.LocalPlayer != null, $"{client.World.Name} gets its player");
    }

    public void Step(int frames = 1)
    {
        for (int f = 0; f < frames; f++)
        {
            _harness.RunFrames(1);
            if (_udp) Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Steps until <paramref name="condition"/> holds. In process the bound is a frame count; over
    /// UDP it is generous wall time, since sockets and HTTP answer at their own pace under load.
    /// </summary>
    public void RunUntil(Func<bool> condition, string what, int maxFrames = 600)
    {
        if (!_udp)
        {
            _harness.RunUntil(condition, maxFrames, what);
            return;
        }
        DateTime deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return;
            Step();
        }
        Assert.Fail($"not reached: {what}");
    }

    /// <summary>Every peer's own lobby player asks to be ready; runs until the server has them all.</summary>
    public void AllReady()
    {
        foreach (Peer peer in _peers)
            if (peer.Net.IsActive) peer.OwnLobbyPlayer!.SendReadyToBeginMessage();
        Step(5);
    }

    public void Dispose() => _harness.Dispose();

    private static GameObject MakeTemplate<T>(string name) where T : NetBehaviour, new()
    {
        GameObject template = GameObject.CreateTemplate(name);
        template.AddComponent<NetworkIdentity>();
        template.AddComponent<T>();
        return template;
    }
}
