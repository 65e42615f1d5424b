/*
 * Tests finding hosts on the local network, with one world answering requests and another
 * searching. A search is started with a callback and an end point, then the worlds are stepped
 * until the callback delivers its list, which is empty when nobody answered. The answering side
 * binds to a port the system picks, so its number has to be read after answering starts and handed
 * to the searcher. The last test goes on to join a lobby with nothing but the address and port
 * found.
 */
using System.Net;
using Duskvale.Engine.Net;
using Duskvale.Engine.Tests.Net.Matchmaking;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Duskvale.Engine.Tests.Net.Discovery;

/// <summary>Discovery over real UDP, sent to 127.0.0.1 instead of broadcast so the test stays on this machine.</summary>
public sealed class LanDiscoveryTests
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so tests do not compete for a fixed one. The
    /// asserts make sure a real port is known before a caller aims a search at it.
    /// </summary>
    private static LanDiscovery Answering(World world, Func<LanHostInfo> describe)
    {
        var discovery = world.AddSystem(new LanDiscovery { BindAddress = IPAddress.Loopback, DiscoveryPort = 0 });
        Assert.True(discovery.StartAnswering(describe));
        Assert.NotEqual(0, discovery.AnsweringPort);
        return discovery;
    }

    [Theory]
    [InlineData("Evening raid", 2, 4, false, 7777)]
    [InlineData("Locked camp", 1, 8, true, 40123)]
    public void HostAnswersWithItsMatch(string name, int players, int size, bool password, int port)
    {
        using World host = TestWorlds.New();
        using World client = TestWorlds.New();
        LanDiscovery answering = Answering(host, () => new LanHostInfo("", port, name, players, size, password));
        var searching = client.AddSystem(new LanDiscovery());
        List<LanHostInfo>? found = null;
        Assert.True(searching.Search(list => found = list, 0.5f, new IPEndPoint(IPAddress.Loopback, answering.AnsweringPort)));
        Assert.True(searching.IsSearching);
        WorldPump.Until(() => found != null, "the search ends", host, client);
        LanHostInfo info = Assert.Single(found!);
        Assert.Equal(new LanHostInfo("127.0.0.1", port, name, players, size, password), info);
        Assert.False(searching.IsSearching);
        // The answer's round trip is measured; a host that never answered has none.
        Assert.True(searching.PingMs(info) >= 0);
        Assert.Equal(-1, searching.PingMs(info with { Port = port + 1 }));
    }

    [Fact]
    public void SearchWithoutHostsEndsEmpty()
    {
        using World host = TestWorlds.New();
        using World client = TestWorlds.New();
        LanDiscovery answering = Answering(host, () => new LanHostInfo("", 7777, "x", 1, 4, false));
        // Read while still answering, so the search goes to a port that was in use a moment ago
        // and is now silent.
        int port = answering.AnsweringPort;
        answering.StopAnswering();
        var searching = client.AddSystem(new LanDiscovery());
        List<LanHostInfo>? found = null;
        searching.Search(list => found = list, 0.2f, new IPEndPoint(IPAddress.Loopback, port));
        // The list stays null until the callback runs, so an empty result still ends the wait.
        WorldPump.Until(() => found != null, "the search ends", host, client);
        Assert.Empty(found!);
    }

    [Fact]
    public void MalformedRequestIsLoggedAndUnanswered()
    {
        using World host = TestWorlds.New(out CapturingLogSink log);
        LanDiscovery answering = Answering(host, () => new LanHostInfo("", 7777, "x", 1, 4, false));
        var listener = new EventBasedNetListener();
        int answers = 0;
        // Counts whatever comes back, and returns the reader to LiteNetLib for reuse.
        listener.NetworkReceiveUnconnectedEvent += (_, reader, _) => { answers++; reader.Recycle(); };
        // Without this flag LiteNetLib would drop messages from peers it has no connection to, and
        // the count would stay at zero even if the host did answer.
        var stranger = new NetManager(listener) { UnconnectedMessagesEnabled = true };
        Assert.True(stranger.Start(IPAddress.Loopback, IPAddress.IPv6None, 0));
        try
        {
            var writer = new NetDataWriter();
            writer.Put("HELLO");
            writer.Put(99);
            stranger.SendUnconnectedMessage(writer, new IPEndPoint(IPAddress.Loopback, answering.AnsweringPort));
            WorldPump.Until(() => log.Lines.Any(l => l.Level == LogLevel.Warning), "the host logs the bad request", host);
            Assert.StartsWith("Ignored a malformed LAN discovery request from 127.0.0.1", log.Lines.First(l => l.Level == LogLevel.Warning).Message);
            // An answer needs time to arrive before its absence means anything: ten rounds with 5
            // ms pauses give it at least 50 ms. PollEvents is what raises the listener's event.
            for (int i = 0; i < 10; i++) { host.Step(WorldPump.FrameTime); stranger.PollEvents(); Thread.Sleep(5); }
            Assert.Equal(0, answers);
        }
        finally
        {
            // Closes the socket even when an assert above has failed.
            stranger.Stop();
        }
    }

    [Fact]
    public void LobbyHostAnswersWithItsSession()
    {
        using var peers = new Lobby.LobbyPeers(udp: true);
        int gamePort = 0;
        Lobby.LobbyPeers.Peer host = peers.AddPeer("host", lobby => { lobby.NetworkPort = 0; lobby.MatchName = "Campfire"; lobby.MatchSize = 3; });
        var answering = host.World.AddSystem(new LanDiscovery { BindAddress = IPAddress.Loopback, DiscoveryPort = 0 });
        Assert.True(host.Lobby.StartHost());
        Assert.True(host.Lobby.StartLanAnswering());
        // The lobby was given port 0, so the real game port is known only once the host has
        // started.
        gamePort = host.Net.ServerPort;
        Lobby.LobbyPeers.Peer client = peers.AddPeer("client");
        var searching = client.World.AddSystem(new LanDiscovery());
        List<LanHostInfo>? found = null;
        searching.Search(list => found = list, 0.3f, new IPEndPoint(IPAddress.Loopback, answering.AnsweringPort));
        peers.RunUntil(() => found != null, "the search ends");
        // One player of three: the host itself is counted, and the searching client has not joined
        // yet.
        Assert.Equal(new LanHostInfo("127.0.0.1", gamePort, "Campfire", 1, 3, false), Assert.Single(found!));

        // What the answer gives is enough to join.
        client.Lobby.NetworkAddress = found![0].Address;
        client.Lobby.NetworkPort = found[0].Port;
        peers.Connect(client);
        Assert.Equal(1, client.OwnLobbyPlayer!.Slot);
    }
}
