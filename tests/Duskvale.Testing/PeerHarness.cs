using System.Runtime.CompilerServices;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Testing;

/// <summary>
/// A host and clients as worlds of one process over the in-process transport, stepped in turn
/// with a fixed frame time. No world is current between steps, so a rule that reaches its world
/// through the current one fails here instead of reading another peer's. An error logged by any
/// peer (an exception in component code is one) fails the test unless the test expects it.
/// </summary>
public sealed class PeerHarness : IDisposable
{
    public const float Frame = TestWorld.Frame;
    public const int Port = 7777;

    private readonly Action<World>? _world;
    private readonly Action<NetworkSystem>? _net;
    private readonly Action<NetworkSettings>? _settings;
    private readonly bool _keepCurrent;
    private readonly List<Peer> _all = new();
    private readonly List<string> _expected = new();
    private bool _disposed;

    /// <param name="net">Sets up each peer's network before it starts (templates, handlers).</param>
    /// <param name="settings">Changes each peer's network settings before it starts.</param>
    /// <param name="world">Builds each new world before its network is set up (scenes, content).</param>
    /// <param name="keepCurrent">
    /// Leaves the last stepped world current, as a world's own step does: an opt-out for a test whose
    /// rule still reads the current world, until rules stop reading the current world.
    /// </param>
    public PeerHarness(Action<NetworkSystem>? net = null, Action<NetworkSettings>? settings = null,
        Action<World>? world = null, bool keepCurrent = false)
    {
        _world = world;
        _net = net;
        _settings = settings;
        _keepCurrent = keepCurrent;
    }

    public InProcessNetwork Network { get; } = new();
    public Peer? Host { get; private set; }
    public List<Peer> Clients { get; } = new();
    public IReadOnlyList<Peer> Peers => _all;

    /// <summary>A started host (or dedicated server) with <paramref name="clients"/> connected clients.</summary>
    public static PeerHarness HostWithClients(int clients, Action<NetworkSystem>? net = null,
        LinkConditions? conditions = null, Action<NetworkSettings>? settings = null, bool dedicated = false,
        Action<World>? world = null, bool keepCurrent = false)
    {
        var h = new PeerHarness(net, settings, world, keepCurrent);
        h.StartHost(conditions, dedicated);
        for (int i = 0; i < clients; i++) h.AddClient(conditions);
        h.RunUntilConnected();
        return h;
    }

    /// <summary>A peer whose network is set up but not started.</summary>
    public Peer NewPeer(string name, LinkConditions? conditions = null, Action<World>? beforeStart = null)
    {
        var log = new CapturingLogSink();
        var world = TestWorld.New(name, log, seed: _all.Count + 1); // each peer its own seed, the same every run
        // Joined before its setup runs, so what the setup logs is checked and the world is disposed.
        var peer = new Peer(world, world.GetOrAddSystem<NetworkSystem>(), log, new InProcessTransport(Network, conditions));
        _all.Add(peer);
        _world?.Invoke(world);
        _settings?.Invoke(peer.Net.Settings);
        _net?.Invoke(peer.Net);
        beforeStart?.Invoke(world);
        EndStep();
        return peer;
    }

    public Peer StartHost(LinkConditions? conditions = null, bool dedicated = false, Action<World>? beforeStart = null)
    {
        var host = NewPeer("host", conditions, beforeStart);
        bool ok = dedicated ? host.Net.StartServer(host.Transport, Port) : host.Net.StartHost(host.Transport, Port);
        EndStep();
        Assert.True(ok, $"{host} did not start on port {Port}");
        Host = host;
        return host;
    }

    public Peer AddClient(LinkConditions? conditions = null, Action<World>? beforeStart = null)
    {
        var client = NewPeer("client" + (Clients.Count + 1), conditions, beforeStart);
        bool ok = client.Net.StartClient(client.Transport, "inproc", Port);
        EndStep();
        Assert.True(ok, $"{client} did not start");
        Clients.Add(client);
        return client;
    }

    /// <summary>Runs until every client is connected and the host has them all, then two frames more.</summary>
    public void RunUntilConnected()
    {
        var host = Host ?? throw new InvalidOperationException("no host started");
        int expected = Clients.Count + (host.Net.IsHost ? 1 : 0);
        RunUntil(() => Clients.TrueForAll(c => c.Net.ClientConnection != null) && host.Net.Connections.Count == expected,
            what: $"{Clients.Count} clients connected");
        RunFrames(2);
    }

    /// <summary>Steps every peer in turn, <paramref name="frames"/> times.</summary>
    public void RunFrames(int frames)
    {
        for (int f = 0; f < frames; f++)
        {
            foreach (var p in _all)
            {
                p.World.Step(Frame);
                EndStep();
            }
            CheckLogs();
        }
    }

    /// <summary>Steps until <paramref name="condition"/> holds and returns the frames it took; fails the test at <paramref name="maxFrames"/>.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 600, [CallerArgumentExpression(nameof(condition))] string? what = null)
    {
        for (int f = 0; f < maxFrames; f++)
        {
            if (condition()) return f;
            RunFrames(1);
        }
        if (condition()) return maxFrames;
        Assert.Fail($"not reached within {maxFrames} frames: {what}");
        return maxFrames;
    }

    /// <summary>
    /// Lets error lines that contain <paramref name="text"/> pass: the test means to cause them.
    /// Call it before the frames that log them.
    /// </summary>
    public void ExpectLog(string text) => _expected.Add(text);

    /// <summary>Fails on any error line not looked at yet that the test does not expect.</summary>
    public void CheckLogs()
    {
        foreach (var p in _all)
        {
            var lines = p.Log.Lines;
            if (lines.Count < p.CheckedLines) p.CheckedLines = 0; // the test cleared the log
            for (int i = p.CheckedLines; i < lines.Count; i++)
            {
                var (level, message) = lines[i];
                if (level != LogLevel.Error || IsExpected(message)) continue;
                p.CheckedLines = i + 1;
                Assert.Fail($"{p} logged an error the test does not expect (ExpectLog names the ones it does):\n{message}");
            }
            p.CheckedLines = lines.Count;
        }
    }

    private bool IsExpected(string message)
    {
        foreach (var text in _expected)
            if (message.Contains(text, StringComparison.Ordinal)) return true;
        return false;
    }

    private void EndStep()
    {
        if (!_keepCurrent) World.Current = null;
    }

    /// <summary>Disposes every peer, then fails on errors they logged that the test does not expect.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var p in _all) p.Dispose();
        World.Current = null;
        CheckLogs();
    }
}
