using System.Diagnostics;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Duskvale.Engine.Tests.Net.Lobby;
using System.Numerics;
using Duskvale.Engine.Net;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Duskvale.Engine.Tests.Net;

/// <summary>
/// StartHost gives the host a connection of its own, so there a joined client makes the count 2 and
/// sits at index 1; after StartServer the first client is at index 0 and the count is 1. The tests
/// index Connections by this rule.
/// </summary>
public class UdpTests
{
    /// <summary>
    /// The condition runs once before each frame, so callers also use it as a per-frame hook to
    /// poll a peer, pump a relay or send more datagrams. If it holds at once, no world is stepped.
    /// Worlds step in the order given, and only those passed in move.
    /// </summary>
    private static void StepUntil(Func<bool> condition, params World[] worlds)
    {
        // A timeout, not a measurement: real sockets need real time to deliver.
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            // Looked at only after the condition has failed, so a state reached in the last frame
            // still counts. Assert.Fail throws, which is what ends the loop.
            if (deadline.Elapsed > TimeSpan.FromSeconds(15)) Assert.Fail("timed out waiting over UDP");
            // Each frame advances the worlds by a fixed 1/60 s whatever the wall clock did; the
            // sleep below gives the sockets real time and keeps the loop from spinning.
            foreach (var w in worlds) w.Step(1f / 60f);
            Thread.Sleep(2);
        }
    }

    // A host world and a client world with LiteNet transports on loopback; stops and frees both.
    private sealed class Loopback : IDisposable
    {
        /// <summary>
        /// Kept in a field because tests search the host's lines for exceptions and drop reports;
        /// the client's log is only captured.
        /// </summary>
        public readonly CapturingLogSink HostLog = new();
        public readonly World HostWorld, ClientWorld;
        public readonly NetworkSystem Host, Client;
        public readonly LiteNetTransport ServerTransport = new(), ClientTransport = new();

        /// <summary>
        /// A null clientKey leaves both sides with the same key. Any other value replaces the
        /// client's alone, after the shared assignment, so the host then refuses it. Settings and
        /// templates are in place on both sides before a test starts either one.
        /// </summary>
        public Loopback(string? clientKey = null)
        {
            HostWorld = new World(new WorldOptions { Name = "host", LogSink = HostLog });
            ClientWorld = new World(new WorldOptions { Name = "client", LogSink = new CapturingLogSink() });
            Host = HostWorld.AddSystem(new NetworkSystem());
            Client = ClientWorld.AddSystem(new NetworkSystem());
            Host.Settings.ConnectionKey = Client.Settings.ConnectionKey = "loopback tests";
            if (clientKey != null) Client.Settings.ConnectionKey = clientKey;
            TestTemplates.Register(Host);
            TestTemplates.Register(Client);
        }

        public void StepUntil(Func<bool> condition) => UdpTests.StepUntil(condition, HostWorld, ClientWorld);

        /// <summary>
        /// The network systems stop first, while the transports and worlds they use still exist.
        /// The transports are disposed here as well because a test may have started one directly,
        /// without a network system that would stop it.
        /// </summary>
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
        /// <summary>
        /// Filled from inside PollEvents, since LiteNetLib queues its events until they are polled.
        /// A connection attempt that is turned down ends in the same disconnect event as a lost
        /// connection, so a refusal shows up here.
        /// </summary>
        public readonly List<string> Refusals = new();

        public RawPeer()
        {
            Manager = new NetManager(_listener);
            _listener.PeerDisconnectedEvent += (_, info) => Refusals.Add(info.Reason.ToString());
            Manager.Start(IPAddress.Loopback, IPAddress.IPv6None, 0);
        }

        /// <summary>
        /// Put of a byte array writes the bytes with no length in front, so the host reads exactly
        /// the request data the test chose, however malformed.
        /// </summary>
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

    /// <summary>
    /// Each request must end in a disconnect at the sender and leave the host with nothing but its
    /// own connection. A proper client then joins the same host, which shows that it still accepts
    /// connections after the bad request.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadConnectionRequests))]
    public void ABadConnectionRequestIsRefusedAndTheHostGoesOn(string what, byte[] request)
    {
        using var net = new Loopback();
        using var raw = new RawPeer();
        var (host, client) = (net.Host, net.Client);
        Assert.True(host.StartHost(net.ServerTransport, 0));
        raw.Connect(host.ServerPort, request);
        // The raw peer belongs to no world, so it is polled here; the client's world is left out
        // because its client has not started yet.
        StepUntil(() => { raw.Manager.PollEvents(); return raw.Refusals.Count > 0; }, net.HostWorld);

        Assert.True(host.Connections.Count == 1, what);
        // An exception that was caught and logged would not fail a step, so the log is searched
        // for one too.
        Assert.DoesNotContain(net.HostLog.Lines, l => l.Message.Contains("Exception"));
        Assert.True(client.StartClient(net.ClientTransport, "127.0.0.1", host.ServerPort));
        net.StepUntil(() => host.Connections.Count == 2 && client.ClientConnection != null);
    }

    /// <summary>
    /// Takes one client through the whole path: connect, get a player, send a command up, receive a
    /// call back and see a field change made on the host.
    /// </summary>
    [Fact]
    public void AHostAndAClientOverLoopbackRunACommandACallAndAFieldUpdate()
    {
        using var net = new Loopback();
        var (host, client) = (net.Host, net.Client);
        Assert.True(host.StartHost(net.ServerTransport, 0)); // a free port
        Assert.True(client.StartClient(net.ClientTransport, "127.0.0.1", host.ServerPort));
        // The order of the tests matters: Connections[1] is read only once the count is known to
        // be 2, and would throw before that. IsReady is awaited before a player is handed to the
        // connection.
        net.StepUntil(() => host.Connections.Count == 2 && client.ClientConnection != null && host.Connections[1].IsReady);

        var player = net.HostWorld.Instantiate(TestTemplates.Character, Vector3.One, Quaternion.Identity, null);
        Assert.True(host.AddPlayer(host.Connections[1], player));
        // The client's player object appears some frames after AddPlayer, so its component can be
        // fetched only after this wait.
        net.StepUntil(() => client.LocalPlayer != null);
        var copy = client.LocalPlayer!.GetComponent<TestCharacter>()!;

        copy.CmdChangeState(6);
        net.StepUntil(() => copy.Ran.Contains("Rpc 6"));
        // The command runs on the host and the call that answers it runs on both sides, so the
        // host's list holds both entries. It is complete by now, because the client has already
        // run the call.
        Assert.Equal(new[] { "Cmd 6", "Rpc 6" }, player.GetComponent<TestCharacter>()!.Ran);

        player.GetComponent<TestCharacter>()!.PlayerName = "Udp";
        net.StepUntil(() => copy.PlayerName == "Udp");
        // A single entry shows that the hook ran once for the one change, not again for later
        // updates.
        Assert.Equal(new[] { "Udp" }, copy.NameHooks);
        Assert.True(client.ClientConnection!.RoundTripMs >= 0);
        Assert.True(net.ServerTransport.BytesSent > 0 && net.ClientTransport.BytesReceived > 0);
    }

    /// <summary>
    /// StartClient returns true even with the wrong key, because the refusal arrives later through
    /// ClientDisconnected. The handler is added before the start so that the reason can't be
    /// missed. The host runs as a plain server, so a refused client must leave its connection list
    /// empty.
    /// </summary>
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

    /// <summary>
    /// Both ways of losing a connection from the host's side must raise the event once with the
    /// host's reason and leave the client's transport stopped, without the test stopping it.
    /// </summary>
    [Theory]
    [InlineData("Wrong connection key")]
    [InlineData("Kicked")]
    public void AClientRefusedOrKickedStopsItsTransport(string reason)
    {
        // The reason chooses the route: a wrong key is refused while connecting, while the other
        // case joins with the right key and is then disconnected by the host with this same text.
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

    /// <summary>
    /// Queues far more reliable calls than the transport may hold at once, then checks that they
    /// all arrive once and in order, that no batch is split into fragments and that the transport's
    /// queue keeps to its cap.
    /// </summary>
    [Fact]
    public void AReliableBurstGoesInBatchesOfOnePacketAndDrainsInOrderWithinTheQueueCap()
    {
        const int Calls = 30_000, Cap = 32;
        using var net = new Loopback();
        var (host, client) = (net.Host, net.Client);
        // Set before StartServer so that the cap is in force from the first connection on.
        host.Settings.MaxReliableQueue = Cap;
        Assert.True(host.StartServer(net.ServerTransport, 0));
        Assert.True(client.StartClient(net.ClientTransport, "127.0.0.1", host.ServerPort));
        net.StepUntil(() => host.Connections.Count == 1 && host.Connections[0].IsReady);
        var connection = host.Connections[0];
        // Sealed, a fresh LiteNet connection takes less in one packet than a full batch of ours.
        Assert.InRange(net.ServerTransport.GetMaxReliableBytes(connection.Id), 500, host.Settings.MaxDatagramBytes - 100);
        var character = host.Spawn(TestTemplates.Character, Vector3.Zero, Quaternion.Identity)!.GetComponent<TestCharacter>()!;
        net.StepUntil(() => client.Spawned.Count == 1);
        // The two sides hold different objects with the same network id, which is how the client's
        // copy is found.
        var copy = client.FindSpawned(character.NetId)!.GetComponent<TestCharacter>()!;

        // No world is stepped inside this loop, so all 30,000 calls are waiting before the first
        // can be delivered, and the backlog has to be held behind a queue of 32.
        for (int i = 0; i < Calls; i++) character.RpcSequence(i);
        int largestQueue = 0;
        net.StepUntil(() =>
        {
            // Sampled once per frame, before the worlds step, so this is the largest length seen
            // between frames. The lower bound of 1 checked later shows that the queue was really
            // in use.
            largestQueue = Math.Max(largestQueue, net.ServerTransport.GetReliableQueueLength(connection.Id));
            return copy.Ran.Count == Calls;
        });

        Assert.Equal(Enumerable.Range(0, Calls).Select(i => "RpcSeq " + i), copy.Ran);
        Assert.Equal(0, net.ServerTransport.FragmentedDatagrams);
        Assert.InRange(largestQueue, 1, Cap);
        // The client having run the last call does not mean the host's side has emptied, so the
        // queue and the held state get a wait of their own.
        net.StepUntil(() => net.ServerTransport.GetReliableQueueLength(connection.Id) == 0 && !connection.IsReliableHeld);
    }

    /// <summary>
    /// Fills channel 1 with many small calls and one that is too large for the peer. The small ones
    /// must be split over datagrams the peer takes and arrive, while the large one is dropped with
    /// a single log line.
    /// </summary>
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
        // The payload alone is peerLimit bytes, so with the call's own header the message is over
        // the peer's limit. As peerLimit is at least 100 below MaxDatagramBytes, the same message
        // still fits a datagram of ours, so only the peer's limit can stop it.
        characters[0].RpcBigUnreliable(new byte[peerLimit]);                  // fits our datagrams, not the peer's
        net.StepUntil(() => characters.TrueForAll(c => client.FindSpawned(c.NetId)!.GetComponent<TestCharacter>()!.TransformSamples == 1));

        // Exactly one line means that none of the 60 transform calls was dropped along with the
        // large one.
        Assert.Equal(1, net.HostLog.Lines.Count(l => l.Message.Contains("Dropped an unreliable message of")));
        Assert.DoesNotContain("BigUnreliable", string.Join(",", client.FindSpawned(characters[0].NetId)!.GetComponent<TestCharacter>()!.Ran));
        // The transport itself refuses such a datagram instead of throwing; a reliable one is fragmented.
        Assert.False(net.ServerTransport.Send(id, 1, new byte[peerLimit + 1]));
        Assert.True(net.ServerTransport.Send(id, 0, new byte[peerLimit + 1]));
    }

    /// <summary>The connection request a client with <paramref name="settings"/> sends, caught on a socket of its own.</summary>
    private static byte[] CaptureConnectionRequest(NetworkSettings settings)
    {
        // A plain socket that never answers, so the client gets no further than its request. The
        // bytes returned are a well-formed request with the key from the settings, and the client
        // that made them is disposed on return.
        using var catcher = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        using var client = new LiteNetTransport();
        Assert.True(client.StartClient("127.0.0.1", ((IPEndPoint)catcher.Client.LocalEndPoint!).Port, settings));
        var deadline = Stopwatch.StartNew();
        while (catcher.Available == 0)
        {
            // Has its own, shorter limit because no world is stepped here: the request must go out
            // from StartClient and the library alone.
            if (deadline.Elapsed > TimeSpan.FromSeconds(5)) Assert.Fail("no connection request was sent");
            Thread.Sleep(2);
        }
        var from = new IPEndPoint(IPAddress.Any, 0);
        return catcher.Receive(ref from);
    }

    /// <summary>
    /// What a case may draw on: the relay with the client's recorded datagrams, a request made by a
    /// different client, and the datagrams the client sent while its command was on the way.
    /// </summary>
    public sealed record Attack(UdpRelay Relay, byte[] OtherClientsRequest, List<byte[]> CommandDatagrams);

    // A sequence number 4096 ahead (fresh for the replay window) and a byte of the sealed part changed.
    private static List<byte[]> Injected(List<byte[]> datagrams) =>
        datagrams.Select(d => { var copy = (byte[])d.Clone(); copy[^13] += 0x10; copy[1] ^= 0x20; return copy; }).ToList();

    // What an attacker sends from a connected player's address and port, and which count must rise.
    public static TheoryData<string, Func<Attack, List<byte[]>>, bool> FromAPlayersAddress => new()
    {
        { "its own connection request again", a => new() { a.Relay.FromClient[0] }, false },
        { "another client's connection request", a => new() { a.OtherClientsRequest }, false },
        { "its channel-1 command again", a => a.CommandDatagrams, true },
        { "its channel-1 command changed and numbered anew", a => Injected(a.CommandDatagrams), false },
        { "noise", a => new() { Enumerable.Range(0, 60).Select(i => (byte)(i * 29 + 3)).ToArray() }, false },
    };

    /// <summary>
    /// Sends each case's datagrams 100 times from the address the host knows as the player's. The
    /// host must count each one, run none of them and keep serving the player. The replay flag
    /// chooses which of the transport's two counters has to rise.
    /// </summary>
    [Theory]
    [MemberData(nameof(FromAPlayersAddress))]
    public void ForgedAndReplayedDatagramsFromAPlayersAddressAreDroppedAndCountedAndThePlayerStays(string what, Func<Attack, List<byte[]>> forge, bool replay)
    {
        using var net = new Loopback();
        var (host, client) = (net.Host, net.Client);
        Assert.True(host.StartHost(net.ServerTransport, 0));
        using var relay = new UdpRelay(host.ServerPort);
        var otherRequest = CaptureConnectionRequest(client.Settings);
        Assert.True(client.StartClient(net.ClientTransport, "127.0.0.1", relay.Port));
        // The relay forwards only when pumped, so it is pumped before each check; with a plain
        // StepUntil the client and the host would never hear from each other.
        void Step(Func<bool> until) => StepUntil(() => { relay.Pump(); return until(); }, net.HostWorld, net.ClientWorld);
        Step(() => host.Connections.Count == 2 && host.Connections[1].IsReady);
        var connection = host.Connections[1];
        var player = net.HostWorld.Instantiate(TestTemplates.Character, Vector3.One, Quaternion.Identity, null);
        Assert.True(host.AddPlayer(connection, player));
        Step(() => client.LocalPlayer != null);
        var copy = client.LocalPlayer!.GetComponent<TestCharacter>()!;
        var served = player.GetComponent<TestCharacter>()!;

        // Marks the end of the joining traffic, so that the slice taken below holds only what the
        // client sent from the command on.
        int mark = relay.FromClient.Count;
        copy.CmdUpdateTransform(Vector3.UnitX, 90f);
        Step(() => served.TransformSamples == 1);
        // ToList takes a copy of the list, so datagrams the relay records later do not join the
        // ones to be sent again.
        var attack = new Attack(relay, otherRequest, relay.FromClient.Skip(mark).ToList());
        var forged = forge(attack);
        for (int round = 0; round < 100; round++) foreach (var d in forged) relay.SendAsClient(d); // as the probe did: 100 times
        long dropped = 0;
        // The counter is read into dropped inside the condition, so the last reading is the one
        // asserted. The wait ends at or above the target and the assertion wants the exact number:
        // with two forged datagrams it is 200, and 201 would mean that a genuine one was dropped
        // too.
        Step(() => (dropped = replay ? net.ServerTransport.ReplayedDatagrams : net.ServerTransport.ForgedDatagrams) >= 100 * forged.Count);

        Assert.True(dropped == 100 * forged.Count, $"{what}: {dropped} dropped of {100 * forged.Count}");
        Assert.Equal(1, served.TransformSamples); // nothing ran twice
        Assert.True(connection.IsConnected && host.Connections.Count == 2 && player != null, $"{what}: the player was dropped");
        copy.CmdChangeState(7); // and the player is still served
        Step(() => served.Ran.Contains("Cmd 7"));
        // The log line may come later than the counters, so it is awaited before the lines are
        // counted.
        Step(() => net.HostLog.Lines.Any(l => l.Message.StartsWith("Dropped datagrams from")));
        Assert.InRange(net.HostLog.Lines.Count(l => l.Message.StartsWith("Dropped datagrams from")), 1, 2); // a line a second, with counts
    }

    /// <summary>
    /// Connection requests that never go on must not take up connection slots: a real client has to
    /// join while they keep coming, and they must all have timed out by the end.
    /// </summary>
    [Fact]
    public void ARealPlayerJoinsDuringAFloodOfConnectionRequestsThatNeverFinish()
    {
        using var net = new Loopback();
        var (host, client) = (net.Host, net.Client);
        host.Settings.MaxConnections = 2; // the host's own and one more: a slot held by the flood refuses the player
        Assert.True(host.StartHost(net.ServerTransport, 0));
        var request = CaptureConnectionRequest(client.Settings); // the right key, from a client that never goes on
        // A socket each gives each request a port of its own, so the host sees 40 different
        // senders at one address.
        var flooders = Enumerable.Range(0, 40).Select(_ => new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))).ToList();
        var server = new IPEndPoint(IPAddress.Loopback, host.ServerPort);
        int sent = 0;
        // The counter is shared by all the calls and stops at the last socket, so each one sends a
        // single request and asking for more than are left is harmless.
        void Flood(int n) { for (int i = 0; i < n && sent < flooders.Count; i++) flooders[sent++].Send(request, request.Length, server); }
        try
        {
            Flood(10);
            // The player starts only once the host really has unfinished handshakes to deal with.
            StepUntil(() => net.ServerTransport.PendingHandshakes > 0, net.HostWorld);
            var refusals = new List<string>();
            client.ClientDisconnected += refusals.Add;
            Assert.True(client.StartClient(net.ClientTransport, "127.0.0.1", host.ServerPort));
            // The flood goes on while the player joins, from the same loopback address: each new request
            // there takes the place of the oldest of its address, so it comes slower than a handshake
            // takes, or it would push out the player's own (as it would a player behind an attacker's address).
            int steps = 0;
            // One more request goes out at each tenth check, which is at least about 20 ms apart
            // given the 2 ms sleep per frame. A refusal ends the wait as well, so that the next
            // assertion can report its reason instead of a timeout.
            net.StepUntil(() => { if (++steps % 10 == 0) Flood(1); return refusals.Count > 0 || (client.ClientConnection != null && host.Connections.Count == 2); });

            Assert.True(refusals.Count == 0, string.Join(", ", refusals));
            Assert.InRange(net.ServerTransport.PendingHandshakes, 0, host.Settings.MaxPendingPerAddress);
            // Sends whatever is left. If the player joined after 50 checks, 10 + 5 had gone out
            // and this sends the other 25.
            Flood(flooders.Count);
            net.StepUntil(() => sent == flooders.Count && net.ServerTransport.PendingHandshakes == 0); // the rest time out
            // The host's own connection and the player's; none of the 40 requests became one.
            Assert.Equal(2, host.Connections.Count);
            Assert.True(client.ClientConnection!.IsConnected);
        }
        finally
        {
            foreach (var f in flooders) f.Dispose();
        }
    }

    /// <summary>
    /// Starts a lobby either way and asks the operating system which addresses the server's port is
    /// bound to.
    /// </summary>
    [Theory]
    [InlineData("single player", true)]
    [InlineData("local network host", false)]
    public void ASinglePlayerServerListensOnLoopbackOnlyAndAHostOnEveryAddress(string what, bool single)
    {
        using var peers = new LobbyPeers(udp: true);
        var host = peers.AddPeer("host", l => l.NetworkPort = 0);
        Assert.True(single ? host.Lobby.StartSinglePlayer() : host.Lobby.StartHost());
        // The list covers the whole machine, so it is narrowed to the port the host was actually
        // given.
        var listeners = IPGlobalProperties.GetIPGlobalProperties().GetActiveUdpListeners().Where(e => e.Port == host.Net.ServerPort).ToList();

        // TrueForAll is true for an empty list, so without this check the single player case would
        // pass with no socket open at all.
        Assert.NotEmpty(listeners);
        // Single player needs loopback addresses only; the host case needs at least one listener
        // that is not on loopback.
        Assert.True(single == listeners.TrueForAll(e => IPAddress.IsLoopback(e.Address)), $"{what}: {string.Join(", ", listeners)}");
        host.Lobby.StopHost();
    }

    /// <summary>
    /// Random datagrams must neither break the host nor flood its log, and what LiteNetLib reports
    /// about them must reach that log.
    /// </summary>
    [Fact]
    public void JunkDatagramsCostTheHostAFewRateLimitedLinesOfTheLibraryInItsOwnLog()
    {
        using var net = new Loopback();
        var host = net.Host;
        Assert.True(host.StartHost(net.ServerTransport, 0));
        using var junk = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var server = new IPEndPoint(IPAddress.Loopback, host.ServerPort);
        // A fixed seed repeats the same junk in each run.
        var rng = new Random(7);
        int frames = 0;
        StepUntil(() =>
        {
            // The condition runs 100 times, so 5,000 datagrams of 1 to 39 bytes go out; the upper
            // bound of Next is exclusive.
            for (int i = 0; i < 50; i++)
            {
                var d = new byte[rng.Next(1, 40)];
                rng.NextBytes(d);
                junk.Send(d, d.Length, server);
            }
            return ++frames == 100;
        }, net.HostWorld);
        Thread.Sleep(1100);
        // The counter goes on from 100, so this makes ten checks with nine steps between them.
        // They handle the last 50 datagrams, which were sent without a step after them, and
        // anything that is logged only after the pause.
        StepUntil(() => ++frames == 110, net.HostWorld);

        var library = net.HostLog.Lines.Where(l => l.Message.StartsWith("LiteNetLib: ")).ToList();
        // Without a first line the upper limit below would also hold for a host that logged
        // nothing.
        Assert.NotEmpty(library);
        Assert.True(library.Count < 20, string.Join(" | ", library.Select(l => l.Message)));
        Assert.DoesNotContain(net.HostLog.Lines, l => l.Message.Contains("Exception"));
        Assert.Single(host.Connections); // the host's own, still served
    }
}
