using System.Diagnostics;
using System.Numerics;
using Duskvale.Engine.Net;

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

    [Fact]
    public void AHostAndAClientOverLoopbackRunACommandACallAndAFieldUpdate()
    {
        var hostLog = new CapturingLogSink();
        using var hostWorld = new World(new WorldOptions { Name = "host", LogSink = hostLog });
        using var clientWorld = new World(new WorldOptions { Name = "client", LogSink = new CapturingLogSink() });
        var host = hostWorld.AddSystem(new NetworkSystem());
        var client = clientWorld.AddSystem(new NetworkSystem());
        TestTemplates.Register(host);
        TestTemplates.Register(client);
        using var serverTransport = new LiteNetTransport();
        using var clientTransport = new LiteNetTransport();
        try
        {
            Assert.True(host.StartHost(serverTransport, 0)); // a free port
            Assert.True(client.StartClient(clientTransport, "127.0.0.1", host.ServerPort));
            StepUntil(() => host.Connections.Count == 2 && client.ClientConnection != null && host.Connections[1].IsReady, hostWorld, clientWorld);

            var player = hostWorld.Instantiate(TestTemplates.Character, Vector3.One, Quaternion.Identity, null);
            Assert.True(host.AddPlayer(host.Connections[1], player));
            StepUntil(() => client.LocalPlayer != null, hostWorld, clientWorld);
            var copy = client.LocalPlayer!.GetComponent<TestCharacter>()!;

            copy.CmdChangeState(6);
            StepUntil(() => copy.Ran.Contains("Rpc 6"), hostWorld, clientWorld);
            Assert.Equal(new[] { "Cmd 6", "Rpc 6" }, player.GetComponent<TestCharacter>()!.Ran);

            player.GetComponent<TestCharacter>()!.PlayerName = "Udp";
            StepUntil(() => copy.PlayerName == "Udp", hostWorld, clientWorld);
            Assert.Equal(new[] { "Udp" }, copy.NameHooks);
            Assert.True(client.ClientConnection!.RoundTripMs >= 0);
            Assert.True(serverTransport.BytesSent > 0 && clientTransport.BytesReceived > 0);
        }
        finally
        {
            client.Stop();
            host.Stop();
        }
    }

    [Fact]
    public void AClientWithTheWrongKeyIsRefusedWithTheReasonOverLoopback()
    {
        using var hostWorld = new World(new WorldOptions { Name = "host", LogSink = new CapturingLogSink() });
        using var clientWorld = new World(new WorldOptions { Name = "client", LogSink = new CapturingLogSink() });
        var host = hostWorld.AddSystem(new NetworkSystem());
        var client = clientWorld.AddSystem(new NetworkSystem());
        client.Settings.ConnectionKey = "not the key";
        using var serverTransport = new LiteNetTransport();
        using var clientTransport = new LiteNetTransport();
        var reasons = new List<string>();
        client.ClientDisconnected += reasons.Add;
        try
        {
            Assert.True(host.StartServer(serverTransport, 0));
            Assert.True(client.StartClient(clientTransport, "127.0.0.1", host.ServerPort));
            StepUntil(() => reasons.Count > 0, hostWorld, clientWorld);
            Assert.Equal(new[] { "Wrong connection key" }, reasons);
            Assert.Empty(host.Connections);
        }
        finally
        {
            client.Stop();
            host.Stop();
        }
    }

    [Theory]
    [InlineData("Wrong connection key")]
    [InlineData("Kicked")]
    public void AClientRefusedOrKickedStopsItsTransport(string reason)
    {
        using var hostWorld = new World(new WorldOptions { Name = "host", LogSink = new CapturingLogSink() });
        using var clientWorld = new World(new WorldOptions { Name = "client", LogSink = new CapturingLogSink() });
        var host = hostWorld.AddSystem(new NetworkSystem());
        var client = clientWorld.AddSystem(new NetworkSystem());
        bool refused = reason == "Wrong connection key";
        if (refused) client.Settings.ConnectionKey = "not the key";
        using var serverTransport = new LiteNetTransport();
        using var clientTransport = new LiteNetTransport(); // as a lobby makes one per start: nobody else stops it
        var reasons = new List<string>();
        client.ClientDisconnected += reasons.Add;
        try
        {
            Assert.True(host.StartServer(serverTransport, 0));
            Assert.True(client.StartClient(clientTransport, "127.0.0.1", host.ServerPort));
            if (!refused)
            {
                StepUntil(() => host.Connections.Count == 1 && client.ClientConnection != null, hostWorld, clientWorld);
                host.Connections[0].Disconnect(reason);
            }
            StepUntil(() => reasons.Count > 0, hostWorld, clientWorld);

            Assert.Equal(new[] { reason }, reasons);
            // A running transport refuses to start again; a stopped one has let go of its socket.
            Assert.True(clientTransport.StartClient("127.0.0.1", host.ServerPort, host.Settings.ConnectionKey));
        }
        finally
        {
            client.Stop();
            host.Stop();
        }
    }

    [Fact]
    public void ChannelOneStaysWithinWhatThePeerTakesAndAMessageTooLargeForItIsDropped()
    {
        var hostLog = new CapturingLogSink();
        using var hostWorld = new World(new WorldOptions { Name = "host", LogSink = hostLog });
        using var clientWorld = new World(new WorldOptions { Name = "client", LogSink = new CapturingLogSink() });
        var host = hostWorld.AddSystem(new NetworkSystem());
        var client = clientWorld.AddSystem(new NetworkSystem());
        TestTemplates.Register(host);
        TestTemplates.Register(client);
        using var serverTransport = new LiteNetTransport();
        using var clientTransport = new LiteNetTransport();
        try
        {
            Assert.True(host.StartServer(serverTransport, 0));
            Assert.True(client.StartClient(clientTransport, "127.0.0.1", host.ServerPort));
            StepUntil(() => host.Connections.Count == 1 && host.Connections[0].IsReady, hostWorld, clientWorld);
            int id = host.Connections[0].Id;
            // Right after connecting LiteNet takes less unreliably than a full batch of ours.
            int peerLimit = serverTransport.GetMaxUnreliableBytes(id);
            Assert.InRange(peerLimit, 500, host.Settings.MaxDatagramBytes - 100);

            var characters = new List<TestCharacter>();
            for (int i = 0; i < 60; i++)
                characters.Add(host.Spawn(TestTemplates.Character, Vector3.Zero, Quaternion.Identity)!.GetComponent<TestCharacter>()!);
            StepUntil(() => client.Spawned.Count == 60, hostWorld, clientWorld);

            foreach (var c in characters) c.RpcUpdateTransform(Vector3.One, 1f); // 60 x 21 bytes: more than one datagram
            characters[0].RpcBigUnreliable(new byte[peerLimit]);                  // fits our datagrams, not the peer's
            StepUntil(() => characters.TrueForAll(c => client.FindSpawned(c.NetId)!.GetComponent<TestCharacter>()!.TransformSamples == 1), hostWorld, clientWorld);

            Assert.Equal(1, hostLog.Lines.Count(l => l.Message.Contains("Dropped an unreliable message of")));
            Assert.DoesNotContain("BigUnreliable", string.Join(",", client.FindSpawned(characters[0].NetId)!.GetComponent<TestCharacter>()!.Ran));
            // The transport itself refuses such a datagram instead of throwing; a reliable one is fragmented.
            Assert.False(serverTransport.Send(id, 1, new byte[peerLimit + 1]));
            Assert.True(serverTransport.Send(id, 0, new byte[peerLimit + 1]));
        }
        finally
        {
            client.Stop();
            host.Stop();
        }
    }
}
