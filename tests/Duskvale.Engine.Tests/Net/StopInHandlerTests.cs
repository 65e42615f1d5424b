/*
 * Checks that a server or client can be stopped from inside one of its own handlers, in the middle
 * of a transport poll. The first test does so over the session's transports, with a message that
 * makes its receiver stop. The second uses ScriptedTransport to raise a fixed list of events in
 * one poll, so that events are certain to follow the one whose handler stops the network.
 */
using System.Numerics;
using Duskvale.Engine.Net;

namespace Duskvale.Engine.Tests.Net;

/// <summary>A handler that stops the network while its transport is still delivering one poll's events.</summary>
public class StopInHandlerTests
{
    private const ushort Kick = 48, Shutdown = 49;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StoppingFromAMessageHandlerEndsThePollCleanly(bool serverStops)
    {
        using var s = new Session(clients: 2);
        var host = s.Host.Net;
        var client = s.Client(1).Net;
        // Both handlers are registered in either case, but only one message is sent, so a single
        // side stops itself.
        client.RegisterClientHandler(Kick, (_, _) => client.StopClient());
        host.RegisterServerHandler(Shutdown, (_, _) => host.StopServer());
        if (serverStops) client.SendToServer(Shutdown);
        else host.SendToClient(s.Connection(1), Kick);

        var error = Record.Exception(() => s.H.RunFrames(3));

        Assert.Null(error);
        Assert.False((serverStops ? host : client).IsActive);
        if (serverStops)
        {
            // The stop must also reach the clients, including client 2, which sent nothing.
            s.H.RunUntil(() => !client.IsActive && !s.Client(2).Net.IsActive);
            return;
        }
        // The datagram being delivered went back to the pool once: two sent in one frame stay apart.
        var other = s.Character(s.Client(2), 2);
        // The two calls use different channels in one frame. If they shared a buffer, one would
        // overwrite the other, so the checks below want exactly one of each with its own value.
        s.Character(s.Host, 2).RpcSequence(7);
        s.Character(s.Host, 2).RpcUpdateTransform(new Vector3(5, 0, 0), 0f);
        s.H.RunUntil(() => other.TransformSamples == 1 && other.Ran.Count == 1);
        Assert.Equal(new[] { "RpcSeq 7" }, other.Ran);
        Assert.Equal(new Vector3(5, 0, 0), other.LastSample);
        Assert.DoesNotContain(s.Client(2).Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EventsAfterAHandlerStoppedTheNetworkInTheSamePollAreIgnored(bool server)
    {
        var log = new CapturingLogSink();
        using var world = new World(new WorldOptions { Name = "peer", LogSink = log });
        var net = world.AddSystem(new NetworkSystem());
        int connected = 0;
        // With events for connections 1 and 2, the first raises the count to 1 and stops the
        // server; the second must not raise it to 2. In the client case the error comes first, so
        // the count stays 0.
        net.ServerConnected += _ => { connected++; net.StopServer(); };
        net.ClientError += (_, _) => net.StopClient();
        net.ClientConnected += _ => connected++;
        // What a socket transport can still hold in one poll once the handler of an earlier event stopped it.
        var transport = new ScriptedTransport(server
            ? e => { e.OnConnected(1); e.OnConnected(2); e.OnData(2, new byte[] { 1, 2, 3 }, 0); e.OnError(2, 10054, "reset"); e.OnDisconnected(1, "gone"); }
            : e => { e.OnError(0, 10054, "reset"); e.OnConnected(0); e.OnData(0, new byte[] { 1, 2, 3 }, 0); e.OnDisconnected(0, "gone"); });
        Assert.True(server ? net.StartServer(transport, 1) : net.StartClient(transport, "peer", 1));

        // One step polls the transport, which plays the whole script at once.
        var error = Record.Exception(() => world.Step(1f / 60f));

        Assert.Null(error);
        Assert.False(net.IsActive);
        Assert.Equal(server ? 1 : 0, connected);
        // The error and disconnect events that follow must not stop the transport again.
        Assert.Equal(1, transport.Stops);
    }

    /// <summary>
    /// Accepts every start and send, and does nothing on its own except raise the script's events
    /// on the first poll.
    /// </summary>
    private sealed class ScriptedTransport(Action<ITransportEvents> script) : ITransport
    {
        private bool _played;
        public int Stops { get; private set; }
        public int LocalPort => 1;
        public long BytesSent => 0;
        public long BytesReceived => 0;
        public bool StartServer(int port, NetworkSettings settings) => true;
        public bool StartClient(string address, int port, NetworkSettings settings) => true;

        public void Poll(double now, ITransportEvents events)
        {
            if (_played) return;
            // Set before the script runs, so a poll made from within a handler could not replay
            // it.
            _played = true;
            script(events);
        }

        public bool Send(int connectionId, int channel, ReadOnlySpan<byte> datagram) => true;
        /// <summary>
        /// The size limits are set as high as they go, so no send is refused for its length.
        /// </summary>
        public int GetMaxUnreliableBytes(int connectionId) => int.MaxValue;
        public int GetMaxReliableBytes(int connectionId) => int.MaxValue;
        public int GetReliableQueueLength(int connectionId) => 0;
        public void Disconnect(int connectionId, string reason) { }
        /// <summary>
        /// Counts calls instead of ignoring repeats, so the test can see a second stop.
        /// </summary>
        public void Stop() => Stops++;
        public int GetRoundTripMs(int connectionId) => 0;
        public string GetAddress(int connectionId) => "scripted";
        public void Dispose() { }
    }
}
