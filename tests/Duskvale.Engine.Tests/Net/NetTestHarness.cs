/*
 * Builds a host and clients as separate worlds that share one in-process network, and steps them
 * in a single thread. NewPeer makes and configures a world, StartHost and AddClient start its
 * networking, and RunFrames steps the peers in the order they were created, host first when it was
 * started first. HostWithClients does all of this and returns once everyone is connected. Dispose
 * must run at the end, as it also clears the current world.
 */
using Duskvale.Engine.Net;

namespace Duskvale.Engine.Tests.Net;

/// <summary>One peer of a test: a world with its network, log and transport.</summary>
public sealed class Peer
{
    public required World World { get; init; }
    public required NetworkSystem Net { get; init; }
    public required CapturingLogSink Log { get; init; }
    public required ITransport Transport { get; init; }

    /// <summary>
    /// Counts log lines of every level, not just warnings, whose message contains the text with the
    /// same case.
    /// </summary>
    public int Warnings(string containing)
    {
        int n = 0;
        foreach (var (_, m) in Log.Lines) if (m.Contains(containing)) n++;
        return n;
    }
}

/// <summary>
/// A host and clients as worlds of one process over the in-process transport, stepped in turn
/// with a fixed frame time.
/// </summary>
public sealed class NetTestHarness : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly Action<NetworkSystem>? _setup;
    private readonly List<Peer> _all = new();

    public NetTestHarness(Action<NetworkSystem>? setup = null, Action<NetworkSettings>? settings = null)
    {
        _setup = setup;
        _settings = settings;
    }

    private readonly Action<NetworkSettings>? _settings;

    public InProcessNetwork Network { get; } = new();
    public Peer? Host { get; private set; }
    public List<Peer> Clients { get; } = new();

    public static NetTestHarness HostWithClients(int clients, Action<NetworkSystem>? setup = null,
        LinkConditions? conditions = null, Action<NetworkSettings>? settings = null, bool dedicated = false)
    {
        var h = new NetTestHarness(setup, settings);
        h.StartHost(conditions, dedicated);
        for (int i = 0; i < clients; i++) h.AddClient(conditions);
        // A host that also plays has a connection of its own, so two clients mean 3 connections,
        // or 2 on a dedicated server. Both ends are checked because they need not finish
        // connecting in the same frame.
        h.RunUntil(() => h.Clients.TrueForAll(c => c.Net.ClientConnection != null) &&
                         h.Host!.Net.Connections.Count == clients + (dedicated ? 0 : 1));
        h.RunFrames(2);
        return h;
    }

    public Peer NewPeer(string name, LinkConditions? conditions = null, Action<World>? beforeStart = null)
    {
        var sink = new CapturingLogSink();
        var world = new World(new WorldOptions { Name = name, LogSink = sink });
        var net = world.AddSystem(new NetworkSystem());
        // Settings come first, then setup, then beforeStart, and all of them before the caller
        // starts networking, so templates and handlers are in place when the first message
        // arrives.
        _settings?.Invoke(net.Settings);
        _setup?.Invoke(net);
        beforeStart?.Invoke(world);
        var peer = new Peer { World = world, Net = net, Log = sink, Transport = new InProcessTransport(Network, conditions) };
        _all.Add(peer);
        return peer;
    }

    public Peer StartHost(LinkConditions? conditions = null, bool dedicated = false, Action<World>? beforeStart = null)
    {
        var host = NewPeer("host", conditions, beforeStart);
        bool ok = dedicated ? host.Net.StartServer(host.Transport, 7777) : host.Net.StartHost(host.Transport, 7777);
        Assert.True(ok);
        Host = host;
        return host;
    }

    public Peer AddClient(LinkConditions? conditions = null, Action<World>? beforeStart = null)
    {
        // Names count from 1, so Clients[0] is \"client1\".
        var client = NewPeer("client" + (Clients.Count + 1), conditions, beforeStart);
        Assert.True(client.Net.StartClient(client.Transport, "inproc", 7777));
        Clients.Add(client);
        return client;
    }

    public void RunFrames(int frames)
    {
        for (int f = 0; f < frames; f++)
            foreach (var p in _all) p.World.Step(Frame);
    }

    /// <summary>
    /// Tests the condition before each step and returns the number of frames stepped so far: 0 when
    /// it already holds. Reaching maxFrames fails the test.
    /// </summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int f = 0; f < maxFrames; f++)
        {
            if (condition()) return f;
            RunFrames(1);
        }
        Assert.Fail($"condition not met within {maxFrames} frames");
        return maxFrames;
    }

    public void Dispose()
    {
        foreach (var p in _all) p.World.Dispose();
        // World.Current is static and would otherwise carry a disposed world into the next test.
        World.Current = null;
    }
}
