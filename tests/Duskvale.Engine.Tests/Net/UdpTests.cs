using System.Diagnostics;
using System.Net;
using System.Numerics;
using Duskvale.Engine.Net;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Duskvale.Engine.Tests.Net;

public class UdpTests
{
    private static void StepUntil(Func<bool> condition, params World[] worlds)
    {
        // A timeout, not a measurement: real sockets need real time to deliver.
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            if (deadline.Elapsed > TimeSpan.FromSeconds(15)) Assert.Fail("timed out waiting over UDP");
            foreach (var w in worlds) w.Step(1f / 60f);
            Thread.Sleep(2);
        }
    }

    // A host world and a client world with LiteNet transports on loopback; stops and frees both.
    private sealed class Loopback : IDisposable
    {
        public readonly CapturingLogSink HostLog = new();
        public readonly World HostWorld, ClientWorld;
        public readonly NetworkSystem Host, Client;
        public readonly LiteNetTransport ServerTransport = new(), ClientTransport = new();

        public Loopback(string? clientKey = null)
        {
            HostWorld = new World(new WorldOptions { Name = "host", LogSink = HostLog });
            ClientWorld = new World(new WorldOptions { Name = "client", LogSink = new CapturingLogSink() });
            Host = HostWorld.AddSystem(new NetworkSystem());
            Client = ClientWorld.AddSystem(new NetworkSystem());
            if (clientKey != null) Client.Settings.ConnectionKey = clientKey;
            TestTemplates.Register(Host);
            TestTemplates.Register(Client);
        }

        public void StepUntil(Func<bool> condition) => UdpTests.StepUntil(condition, HostWorld, ClientWorld);

        public void Dispose()
        {
            Client.Stop();
            Host.Stop();
            ClientTransport.Dispose();
            ServerTransport.Dispose();
            ClientWorld.Dispose();
            HostWorld.Dispose();
        }
    }

    /// <summary>A bare LiteNet peer on loopback that sends whatever connection request it is given.</summary>
    private sealed class RawPeer : IDisposable
    {
        private readonly EventBasedNetListener _listener = new();
        public readonly NetManager Manager;
        public readonly List<string> Refusals = new();

        public RawPeer()
        {
            Manager = new NetManager(_listener);
            _listener.PeerDisconnectedEvent += (_, info) => Refusals.Add(info.Reason.ToString());
            Manager.Start(IPAddress.Loopback, IPAddress.IPv6None, 0);
        }

        public void Connect(int port, byte[] requestData)
        {
            var w = new NetDataWriter();
            w.Put(requestData);
            Manager.Connect(new IPEndPoint(IPAddress.Loopback, port), w);
        }

        public void Dispose() => Manager.Stop();
    }

    // What a peer may put in its connection request; none of it may throw out of the host's frame.
    public static TheoryData<string, byte[]> BadConnectionRequests => new()
    {
        { "key not UTF-8", new byte[] { 3, 0, 0xC3, 0x28 } },
        { "key length beyond the data", new byte[] { 0xFF, 0x7F, 65 } },
        { "nothing at all", Array.Empty<byte>() },
        { "one byte", new byte[] { 1 } },
        { "noise", Enumerable.Range(0, 300).Select(i => (byte)(i * 37)).ToArray() },
    };

    [Theory]
    [MemberData(nameof(BadConnectionRequests))]
    public void ABadConnectionRequestIsRefusedAndTheHostGoesOn(string what, byte[] request)
    {
        using var net = new Loopback();
        using var raw = new RawPeer();
        var (host, client) = (net.Host, net.Client);
        Assert.True(host.StartHost(net.ServerTransport, 0));
        raw.Connect(host.ServerPort, request);
        StepUntil(() => { raw.Manager.PollEvents(); return raw.Refusals.Count > 0; }, net.HostWorld);

        Assert.True(host.Connections.Count == 1, what);
        Assert.DoesNotContain(net.HostLog.Lines, l => l.Message.Contains("Exception"));
        Assert.True(client.StartClient(net.ClientTransport, "127.0.0.1", host.ServerPort));
        net.StepUntil(() => host.Connections.Count == 2 && client.ClientConnection != null);
    }

    [Fact]
    public void AHostAndAClientOverLoopbackRunACommandACallAndAFieldUpdate()
    {
        using var net = new Loopback();
        var (host, client) = (net.Host, net.Client);
        Assert.True(host.StartHost(net.ServerTransport, 0)); // a free port
        Assert.True(client.StartClient(net.ClientTransport, "127.0.0.1", host.ServerPort));
        net.StepUntil(() => host.Connections.Count == 2 && client.ClientConnection != null && host.Connections[1].IsReady);

        var player = net.HostWorld.Instantiate(TestTemplates.Character, Vector3.One, Quaternion.Identity, null);
        Assert.True(host.AddPlayer(host.Connections[1], player));
        net.StepUntil(() => client.LocalPlayer != null);
        var copy = client.LocalPlayer!.GetComponent<TestCharacter>()!;

        copy.CmdChangeState(6);
        net.StepUntil(() => copy.Ran.Contains("Rpc 6"));
        Assert.Equal(new[] { "Cmd 6", "Rpc 6" }, player.GetComponent<TestCharacter>()!.Ran);

        player.GetComponent<TestCharacter>()!.PlayerName = "Udp";
        net.StepUntil(() => copy.PlayerName == "Udp");
        Assert.Equal(new[] { "Udp" }, copy.NameHooks);
        Assert.True(client.ClientConnection!.RoundTripMs >= 0);
        Assert.True(net.ServerTransport.BytesSent > 0 && net.ClientTransport.BytesReceived > 0);
    }

    [Fact]
    public void AClientWithTheWrongKeyIsRefusedWithTheReasonOverLoopback()
    {
        using var net = new Loopback(clientKey: "not the key");
        var (host, client) = (net.Host, net.Client);
        var reasons = new List<string>();
        client.ClientDisconnected += reasons.Add;
        Assert.True(host.StartServer(net.ServerTransport, 0));
        Assert.True(client.StartClient(net.ClientTransport, "127.0.0.1", host.ServerPort));
        net.StepUntil(() => reasons.Count > 0);
        Assert.Equal(new[] { "Wrong connection key" }, reasons);
        Assert.Empty(host.Connections);
    }

    [Theory]
    [InlineData("Wrong connection key")]
    [InlineData("Kicked")]
    public void AClientRefusedOrKickedStopsItsTransport(string reason)
    {
        bool refused = reason == "Wrong connection key";
        // The client's transport is made per start, as a lobby does: nobody but the network system stops it.
        using var net = new Loopback(clientKey: refused ? "not the key" : null);
        var (host, client) = (net.Host, net.Client);
        var reasons = new List<string>();
        client.ClientDisconnected += reasons.Add;
        Assert.True(host.StartServer(net.ServerTransport, 0));
        Assert.True(client.StartClient(net.ClientTransport, "127.0.0.1", host.ServerPort));
        if (!refused)
        {
            net.StepUntil(() => host.Connections.Count == 1 && client.ClientConnection != null);
            host.Connections[0].Disconnect(reason);
        }
        net.StepUntil(() => reasons.Count > 0);

        Assert.Equal(new[] { reason }, reasons);
        // A running transport refuses to start again; a stopped one has let go of its socket.
        Assert.True(net.ClientTransport.StartClient("127.0.0.1", host.ServerPort, host.Settings));
    }

    [Fact]
    public void ChannelOneStaysWithinWhatThePeerTakesAndAMessageTooLargeForItIsDropped()
    {
        using var net = new Loopback();
        var (host, client) = (net.Host, net.Client);
        Assert.True(host.StartServer(net.ServerTransport, 0));
        Assert.True(client.StartClient(net.ClientTransport, "127.0.0.1", host.ServerPort));
        net.StepUntil(() => host.Connections.Count == 1 && host.Connections[0].IsReady);
        int id = host.Connections[0].Id;
        // Right after connecting LiteNet takes less unreliably than a full batch of ours.
        int peerLimit = net.ServerTransport.GetMaxUnreliableBytes(id);
        Assert.InRange(peerLimit, 500, host.Settings.MaxDatagramBytes - 100);

        var characters = new List<TestCharacter>();
        for (int i = 0; i < 60; i++)
            characters.Add(host.Spawn(TestTemplates.Character, Vector3.Zero, Quaternion.Identity)!.GetComponent<TestCharacter>()!);
        net.StepUntil(() => client.Spawned.Count == 60);

        foreach (var c in characters) c.RpcUpdateTransform(Vector3.One, 1f); // 60 x 21 bytes: more than one datagram
        characters[0].RpcBigUnreliable(new byte[peerLimit]);                  // fits our datagrams, not the peer's
        net.StepUntil(() => characters.TrueForAll(c => client.FindSpawned(c.NetId)!.GetComponent<TestCharacter>()!.TransformSamples == 1));

        Assert.Equal(1, net.HostLog.Lines.Count(l => l.Message.Contains("Dropped an unreliable message of")));
        Assert.DoesNotContain("BigUnreliable", string.Join(",", client.FindSpawned(characters[0].NetId)!.GetComponent<TestCharacter>()!.Ran));
        // The transport itself refuses such a datagram instead of throwing; a reliable one is fragmented.
        Assert.False(net.ServerTransport.Send(id, 1, new byte[peerLimit + 1]));
        Assert.True(net.ServerTransport.Send(id, 0, new byte[peerLimit + 1]));
    }
}
