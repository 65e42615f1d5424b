/*
 * Measures how many small messages a second cross a loopback UDP link, first through bare
 * LiteNetLib and then through the engine's networking, so that the two can be compared as a ratio.
 * Run reads the options, times the in-process call path, connects one RawPair and one EnginePair,
 * warms both up, then alternates their timed runs for each mode and direction before flooding each
 * in turn. Both pairs have to be connected before they are measured, and each run ends with a
 * settling phase so that its leftovers do not count in the next. The sending and polling loops run
 * on the calling thread, which is why the counters are plain fields. Both pairs pace their
 * unreliable sends with the same window type.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;
using LiteNetLib;

namespace Duskvale.Bench;

/// <summary>
/// Messages a second between two peers on 127.0.0.1 in one process: raw LiteNetLib (16-byte
/// messages, as many packed per send as one packet takes, the engine transport's manager settings,
/// its send thread woken after each round of sends as the engine's transport wakes it after each
/// send step) and the engine (calls that take 16 bytes of a batch, so both fill a packet with as
/// many), interleaved run by run, server to client and client to server,
/// unreliable (each side offers as fast as it goes) and reliable with the queue bounded for both
/// (raw: unacknowledged sends kept under the cap; engine: calls only while the connection holds
/// nothing back), then a flood: a burst of reliable calls far beyond what the link takes at once,
/// drained to the end, with the peak managed heap. Raw seals its datagrams as the engine's transport
/// does (same cost and packet size), so the ratios show the engine's own work; --clear drops that.
/// Figures are medians of the runs.
/// </summary>
public sealed class NetThroughputBenchmark : IBenchmark
{
    public string Name => "net-throughput";
    public string Description => "raw LiteNetLib vs engine over UDP 127.0.0.1: messages/s each way, reliable and unreliable, and a flood [--runs N] [--seconds S] [--flood N] [--clear: raw without the sealing layer] [--path: only the engine's work per message, longer]";

    /// <summary>
    /// A full raw send is 63 × 16 = 1,008 bytes, and RawPair.Connect lowers the count when a packet
    /// takes less. QueueCap counts datagrams on both sides: unacknowledged sends for raw, the
    /// reliable queue setting for the engine.
    /// </summary>
    private const int MessageBytes = 16, PackedPerSend = 63, SendsPerStep = 16, QueueCap = 128;

    /// <summary>
    /// Returns 0 after a full run or after the --path report, and 1 when either pair fails to
    /// connect. The in-process measurement comes first, so --path returns before a socket is
    /// opened.
    /// </summary>
    public int Run(string[] args)
    {
        // Many short runs, raw and engine in turn, so both see the same load of a shared machine.
        int runs = 9, flood = 1_000_000;
        double seconds = 1;
        // Stops one short of the end so that args[i + 1] exists, which means an option given last
        // without a value is ignored. When an option is repeated, the last one wins.
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--runs") runs = int.Parse(args[i + 1]);
            if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            if (args[i] == "--flood") flood = int.Parse(args[i + 1]);
        }
        var path = NetCallPath.Measure(Array.IndexOf(args, "--path") >= 0 ? 4000 : 200);
        Console.WriteLine($"net-throughput: engine work per reliable call in process: {path.SendNs:0} ns sending, {path.ReceiveNs:0} ns receiving, {path.AllocPerMessage:0.###} B allocated");
        if (Array.IndexOf(args, "--path") >= 0)
        {
            Console.WriteLine("  the work each change took off a message (the delegate call of the timing loop included in both):");
            NetHotPathCosts.Print();
            return 0;
        }
        bool clear = Array.IndexOf(args, "--clear") >= 0;
        // Both pairs stay connected until Run returns, so the runs can alternate without paying
        // for a new connection each time.
        using var raw = new RawPair(!clear);
        using var engine = new EnginePair();
        if (!raw.Connect() || !engine.Connect()) { Console.Error.WriteLine("peers did not connect"); return 1; }
        Console.WriteLine($"  over UDP 127.0.0.1: {MessageBytes}-byte messages, {runs} runs of {seconds:0.#} s each, raw and engine interleaved; raw {(clear ? "in the clear" : "sealed as the engine's transport seals")}; reliable queue cap {QueueCap} datagrams; raw packs {raw.Packed} messages a send");
        Console.WriteLine($"  engine batch limit now: reliable {engine.ReliableLimit} B, unreliable {engine.UnreliableLimit} B (transport: {engine.TransportReliable} B reliable in one packet)");

        // Warm-up: compiled code and grown pools before anything counts.
        long ignored = 0;
        // Eight half-second runs cover both modes and both directions on both pairs, so the paths
        // timed below have run before. Their rates are dropped, and the raw out-of-order count
        // goes to a variable that is not printed.
        foreach (bool reliable in new[] { false, true })
        {
            raw.Measure(reliable, toClient: true, 0.5, ref ignored);
            engine.Measure(reliable, toClient: true, 0.5);
            raw.Measure(reliable, toClient: false, 0.5, ref ignored);
            engine.Measure(reliable, toClient: false, 0.5);
        }

        var ratios = new Dictionary<string, double>();
        long engineAlloc = 0, engineMessages = 0;
        foreach (bool reliable in new[] { false, true })
        foreach (bool toClient in new[] { true, false })
        {
            var rawRates = new List<double>();
            var engineRates = new List<double>();
            var sendNs = new List<double>();
            var receiveNs = new List<double>();
            long outOfOrder = 0, modeAlloc = 0, modeMessages = 0;
            for (int r = 0; r < runs; r++)
            {
                // The raw run adds its out-of-order count through the ref argument and the
                // engine's is added below, so the number printed for a reliable row is the sum for
                // both stacks.
                rawRates.Add(raw.Measure(reliable, toClient, seconds, ref outOfOrder));
                var e = engine.Measure(reliable, toClient, seconds);
                engineRates.Add(e.Rate);
                sendNs.Add(e.SendNs);
                receiveNs.Add(e.ReceiveNs);
                outOfOrder += e.OutOfOrder;
                engineAlloc += e.Allocated;
                engineMessages += e.Messages;
                modeAlloc += e.Allocated;
                modeMessages += e.Messages;
            }
            // The ratio is taken between the two medians, not as a median of per-run ratios, so
            // one disturbed run on either side does not shift it much.
            double rawMedian = Median(rawRates), engineMedian = Median(engineRates);
            string key = reliable ? "reliable" : "unreliable";
            double ratio = engineMedian / rawMedian;
            // Keeps the worse of the two directions for the summary line: 0.90 server to client
            // followed by 0.80 client to server leaves 0.80.
            ratios[key] = ratios.TryGetValue(key, out double before) ? Math.Min(before, ratio) : ratio;
            Console.WriteLine($"  {key,-10} {(toClient ? "server->client" : "client->server")}: raw {rawMedian / 1e3,8:0} k/s, engine {engineMedian / 1e3,8:0} k/s, ratio {ratio:0.00}" +
                              (reliable ? $" ({outOfOrder} out of order" : $" (engine main thread: {Median(sendNs):0} ns a message sending, {Median(receiveNs):0} ns receiving") +
                              $", {modeAlloc / (double)Math.Max(1, modeMessages):0.###} B allocated a message)");
        }

        // The engine first: what the raw flood grows (the library's packet pool) stays alive after it.
        var engineFlood = engine.Flood(flood);
        var rawFlood = raw.Flood(flood);
        Console.WriteLine($"  flood of {flood} reliable messages sent within 60 steps, live heap sampled every 0.1 s:");
        Console.WriteLine($"    engine: peak {engineFlood.HeapMb:0} MB (from {engineFlood.BeforeMb:0} MB), drained in {engineFlood.Seconds:0.0} s, {engineFlood.Received} arrived, {engineFlood.OutOfOrder} out of order, " +
                          $"backlog peak {engineFlood.BacklogPeak / 1024} KB, transport queue peak {engineFlood.QueuePeak} datagrams");
        Console.WriteLine($"    raw one send a message: peak {rawFlood.HeapMb:0} MB (from {rawFlood.BeforeMb:0} MB), drained in {rawFlood.Seconds:0.0} s");
        Console.WriteLine($"  engine reliable datagrams split into fragments, all runs: {engine.Fragmented}");
        // The engine's own code is the in-process path; over UDP the main thread also runs the
        // library's sends and event dispatch, whose packet pool can run dry at these rates.
        double overUdp = engineMessages == 0 ? 0 : engineAlloc / (double)engineMessages;
        // Bytes are summed over all timed engine runs, both modes and both directions, and divided
        // by the messages issued, not by those that arrived. The warm-up runs and the flood are
        // not in it.
        Console.WriteLine($"  allocated on the main thread over UDP, LiteNetLib's sends and events included: {overUdp:0.###} B a message");
        Console.WriteLine($"unreliable_ratio={ratios["unreliable"]:0.00} reliable_ratio={ratios["reliable"]:0.00} flood_heap_mb={engineFlood.HeapMb:0} alloc_bytes_per_msg={path.AllocPerMessage:0.###}");
        return 0;
    }

    private static double Median(List<double> values)
    {
        // Sorts a copy, so the caller's list keeps its run order. An even count takes the upper of
        // the two middle values: with four runs that is index 2, the third smallest. The list must
        // not be empty.
        var sorted = new List<double>(values);
        sorted.Sort();
        return sorted[sorted.Count / 2];
    }

    // Live objects only: a flood's queues, not the garbage that the next collection takes.
    private static double LiveHeapMb() => GC.GetTotalMemory(true) / (1024.0 * 1024.0);

    /// <summary>
    /// Keeps an unreliable sender at most three thousand datagrams' worth of messages ahead of its
    /// receiver: more than the library's send thread takes in one tick, fewer than its packet pool
    /// holds, so neither side queues without bound or allocates packets; what a pause of progress
    /// shows lost is written off, so loss does not stall the sender. <see cref="Tick"/> once a step, <see cref="MayOffer"/> before each send.
    /// </summary>
    private sealed class UnreliableWindow
    {
        /// <summary>
        /// Counted in messages because sent and received are: 3,072 × 63 = 193,536.
        /// </summary>
        private const long Ahead = 3072 * PackedPerSend;
        /// <summary>
        /// Starting _lastReceived at -1 makes the first Tick count as progress even with nothing
        /// received, which sets _stalledSince to a real timestamp before it is ever compared.
        /// </summary>
        private long _lost, _lastReceived = -1, _stalledSince;

        /// <summary>
        /// Any change in received restarts the stall timer. After more than 20 ms without one, the
        /// whole gap is taken as lost: with 200,000 sent and 150,000 received, _lost becomes 50,000
        /// and the sender has its full window again. _lost is replaced, not added to, because sent
        /// and received are totals for the run.
        /// </summary>
        public void Tick(long sent, long received, long now)
        {
            if (received != _lastReceived) { _lastReceived = received; _stalledSince = now; }
            else if (Stopwatch.GetElapsedTime(_stalledSince, now).TotalMilliseconds > 20) { _lost = sent - received; _stalledSince = now; }
        }

        /// <summary>
        /// Checked before a group of messages goes out, so the last group let through can carry the
        /// sender past the limit by up to its own size.
        /// </summary>
        public bool MayOffer(long sent, long received) => sent - received - _lost < Ahead;
    }

    // ---- raw LiteNetLib ---------------------------------------------------------------------

    private sealed class RawPair : ILiteNetEventListener, IDisposable
    {
        private readonly LiteNetManager _server, _client;
        private LiteNetPeer? _serverPeer, _clientPeer;
        /// <summary>
        /// Sent whole, so its length must equal Packed × MessageBytes; Connect replaces it once the
        /// packet size is known.
        /// </summary>
        private byte[] _packed = new byte[MessageBytes * PackedPerSend];
        public int Packed = PackedPerSend;
        private readonly byte[] _single = new byte[MessageBytes];
        /// <summary>
        /// Marks the sends that count against the queue cap. It is compared by reference when the
        /// delivery event comes back, so its content does not matter.
        /// </summary>
        private static readonly object Counted = new();
        /// <summary>
        /// One listener serves both managers, so these totals hold for whichever direction is
        /// running. They change inside Poll, on the caller's thread, because UnsyncedEvents is
        /// false. _unacknowledged is not reset between runs, since it tracks sends still in flight.
        /// </summary>
        private long _received, _receivedUnreliable, _outOfOrder, _unacknowledged;
        /// <summary>
        /// One sequence numbers the messages of both directions and both modes. Unreliable sends
        /// advance _nextSeq but arrivals do not move _expected, so Settle has to bring the two
        /// together before a reliable run.
        /// </summary>
        private int _nextSeq, _expected;

        public RawPair(bool sealed_)
        {
            // The engine transport's settings, and its sealing unless asked for the clear.
            _server = new LiteNetManager(this, sealed_ ? new BenchSealingLayer(server: true) : null) { AutoRecycle = true, EnableStatistics = true, UnsyncedEvents = false, DisconnectTimeout = 5000, PingInterval = LiteNetTransport.PingIntervalMs, PacketPoolSize = LiteNetTransport.PacketPool };
            _client = new LiteNetManager(this, sealed_ ? new BenchSealingLayer(server: false) : null) { AutoRecycle = true, EnableStatistics = true, UnsyncedEvents = false, DisconnectTimeout = 5000, PingInterval = LiteNetTransport.PingIntervalMs, PacketPoolSize = LiteNetTransport.PacketPool };
        }

        /// <summary>
        /// Port 0 lets the system choose a free port, so the server must be started before
        /// LocalPort is read for the client. Returns false if the two ends are not both connected
        /// within ten seconds.
        /// </summary>
        public bool Connect()
        {
            _server.Start(IPAddress.Loopback, IPAddress.IPv6None, 0);
            _client.Start();
            _clientPeer = _client.Connect(new IPEndPoint(IPAddress.Loopback, _server.LocalPort), "raw");
            var clock = Stopwatch.StartNew();
            // The two ends learn of the connection separately: the server's peer is set by
            // OnPeerConnected during Poll, while the client's peer exists at once and has to reach
            // the Connected state.
            while (_serverPeer == null || _clientPeer?.ConnectionState != ConnectionState.Connected)
            {
                if (clock.Elapsed.TotalSeconds > 10) return false;
                Poll();
                Thread.Sleep(1);
            }
            // As many messages a send as one packet takes, so no send is split into fragments.
            Packed = Math.Min(PackedPerSend, _serverPeer.GetMaxSinglePacketSize(DeliveryMethod.ReliableOrdered) / MessageBytes);
            // With a packet limit of 1,000 bytes, for example, the integer division gives 62
            // messages and a buffer of 992 bytes.
            _packed = new byte[Packed * MessageBytes];
            return true;
        }

        private void Poll()
        {
            _server.PollEvents();
            _client.PollEvents();
        }

        /// <summary>
        /// Sends as fast as the mode's limit allows until the time is up, polling both ends once a
        /// turn, and returns messages received a second. Needs a successful Connect, which sets the
        /// peers and the packing.
        /// </summary>
        public double Measure(bool reliable, bool toClient, double seconds, ref long outOfOrder)
        {
            var peer = toClient ? _serverPeer! : _clientPeer!;
            _received = _receivedUnreliable = 0;
            _outOfOrder = 0;
            var window = new UnreliableWindow();
            long sent = 0;
            long start = Stopwatch.GetTimestamp(), now = start, end = start + (long)(seconds * Stopwatch.Frequency);
            for (; now < end; now = Stopwatch.GetTimestamp())
            {
                bool any = false;
                if (reliable)
                {
                    // Tops the flight up to 128 unacknowledged sends. The count falls only when
                    // Poll raises delivery events, so this loop ends after at most 128 sends and
                    // the next turn refills what was acknowledged.
                    for (; _unacknowledged < QueueCap; any = true) SendPacked(peer, DeliveryMethod.ReliableOrdered);
                }
                else
                {
                    window.Tick(sent, _receivedUnreliable, now);
                    // Adds Packed to sent for each send, since the window compares messages with
                    // messages. At most 16 sends go out before the next Poll, so receiving keeps
                    // its share of the thread.
                    for (int i = 0; i < SendsPerStep && window.MayOffer(sent, _receivedUnreliable); i++, sent += Packed, any = true)
                        SendPacked(peer, DeliveryMethod.Unreliable);
                }
                // As the engine's transport does at the end of a send step that sent anything.
                if (any) peer.NetManager.TriggerUpdate();
                Poll();
            }
            // Taken before settling, so what arrives after the run's end does not raise the rate.
            double rate = (reliable ? _received : _receivedUnreliable) / Stopwatch.GetElapsedTime(start).TotalSeconds;
            // For an unreliable run nothing is waiting for acknowledgement, so this comes down to
            // the minimum wait, during which stragglers arrive. The out-of-order count is read
            // afterwards and so includes a reliable run's tail.
            Settle(() => _unacknowledged == 0);
            outOfOrder += _outOfOrder;
            return rate;
        }

        private void SendPacked(LiteNetPeer peer, DeliveryMethod method)
        {
            // Each message holds its sequence number in the first four of its 16 bytes; the other
            // twelve stay zero.
            for (int m = 0; m < Packed; m++) BitConverter.TryWriteBytes(_packed.AsSpan(m * MessageBytes), _nextSeq++);
            if (method == DeliveryMethod.ReliableOrdered)
            {
                peer.SendWithDeliveryEvent(_packed, method, Counted);
                _unacknowledged++;
            }
            else peer.Send(_packed, method);
        }

        /// <summary>
        /// Polls for at least 0.3 s, then until done reports true, giving up at ten seconds.
        /// </summary>
        private void Settle(Func<bool> done)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < 0.3 || (!done() && clock.Elapsed.TotalSeconds < 10)) { Poll(); Thread.Sleep(1); }
            // The next message sent carries _nextSeq, so a reliable run starts with no gap even
            // after unreliable runs have used up numbers.
            _expected = _nextSeq;
        }

        /// <summary>
        /// Queues the messages without regard to the cap, then polls until all have arrived or 60 s
        /// have passed. Seconds covers sending, draining and the heap samples, each of which forces
        /// a collection.
        /// </summary>
        public (double HeapMb, double BeforeMb, double Seconds) Flood(int messages)
        {
            GC.Collect();
            _received = 0;
            double before = LiveHeapMb(), peak = before;
            var sample = Stopwatch.StartNew();
            var clock = Stopwatch.StartNew();
            // For 1,000,000 messages this is 16,666 a step; the 40 left over by the division go
            // out in one further step.
            int perStep = messages / 60, sent = 0;
            while (_received < messages && clock.Elapsed.TotalSeconds < 60)
            {
                int sentBefore = sent;
                for (int i = 0; i < perStep && sent < messages; i++, sent++)
                {
                    BitConverter.TryWriteBytes(_single, _nextSeq++);
                    // One message a send and no delivery event, so _unacknowledged is left alone
                    // and the library's own queue takes the whole burst.
                    _serverPeer!.Send(_single, DeliveryMethod.ReliableOrdered);
                }
                if (sent > sentBefore) _server.TriggerUpdate();
                Poll();
                if (sample.Elapsed.TotalSeconds >= 0.1) { peak = Math.Max(peak, LiveHeapMb()); sample.Restart(); }
            }
            return (peak, before, clock.Elapsed.TotalSeconds);
        }

        public void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
        {
            var data = reader.GetRemainingBytesSpan();
            // A measured send carries Packed messages and a flood send carries one; dividing the
            // length covers both.
            int count = data.Length / MessageBytes;
            if (deliveryMethod == DeliveryMethod.ReliableOrdered)
            {
                for (int m = 0; m < count; m++)
                {
                    int seq = BitConverter.ToInt32(data.Slice(m * MessageBytes));
                    // Resynchronises on what arrived, so one gap counts once: with 5 expected, the
                    // arrivals 5, 7, 8 count only the 7. A swap counts more, since 5, 7, 6, 8
                    // gives three.
                    if (seq != _expected) _outOfOrder++;
                    _expected = seq + 1;
                }
                _received += count;
            }
            else _receivedUnreliable += count;
        }

        public void OnMessageDelivered(LiteNetPeer peer, object userData)
        {
            // Makes room under the cap for the reliable loop in Measure.
            if (ReferenceEquals(userData, Counted)) _unacknowledged--;
        }

        public void OnConnectionRequest(LiteConnectionRequest request) => request.Accept();
        /// <summary>
        /// Both managers raise this on the same listener, so the owner of the peer tells the
        /// server's end from the client's.
        /// </summary>
        public void OnPeerConnected(LiteNetPeer peer) { if (ReferenceEquals(peer.NetManager, _server)) _serverPeer = peer; }
        public void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo) { }
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }
        public void OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }

        public void Dispose()
        {
            _client.Stop();
            _server.Stop();
        }
    }

    // ---- the engine -------------------------------------------------------------------------

    private sealed class EnginePair : IDisposable
    {
        private readonly World _serverWorld, _clientWorld;
        private readonly NetworkSystem _server, _client;
        private readonly LiteNetTransport _serverTransport = new(), _clientTransport = new();
        private readonly GameObject _template;
        /// <summary>
        /// The two ends' copies of one spawned player object. They are null until Connect succeeds,
        /// as is _toClient, so the limits, Measure and Flood need it to have returned true.
        /// </summary>
        private ThroughputProbe? _onServer, _onClient;
        private NetworkConnection? _toClient;
        /// <summary>
        /// Reliable calls keep one sequence for each direction, which runs on through warm-up,
        /// timed runs and the flood without a reset. Unreliable calls share one for both
        /// directions.
        /// </summary>
        private int _seqReliableDown, _seqReliableUp, _seqUnreliable;
        private long _lastTicks = Stopwatch.GetTimestamp();

        public EnginePair()
        {
            _template = GameObject.CreateTemplate("ThroughputProbe");
            _template.AddComponent<NetworkIdentity>();
            _template.AddComponent<ThroughputProbe>();
            _serverWorld = new World(new WorldOptions { Name = "server", LogSink = new CapturingLogSink() });
            _clientWorld = new World(new WorldOptions { Name = "client", LogSink = new CapturingLogSink() });
            _server = Setup(_serverWorld);
            _client = Setup(_clientWorld);
        }

        private NetworkSystem Setup(World world)
        {
            var net = world.AddSystem(new NetworkSystem());
            net.Settings.ConnectionKey = "net-throughput";
            net.Settings.MaxMessagesPerSecond = int.MaxValue; // the sender floods on purpose
            net.Settings.MaxReliableQueue = QueueCap;
            // Both worlds register the same template object, so the server can spawn it and the
            // client can build its copy.
            net.RegisterTemplate(_template);
            return net;
        }

        /// <summary>
        /// A batch can be no larger than both the engine's setting and the transport allow, so the
        /// smaller one is the limit in force.
        /// </summary>
        public int ReliableLimit => Math.Min(_server.Settings.MaxDatagramBytes, _serverTransport.GetMaxReliableBytes(_toClient!.Id));
        public int UnreliableLimit => Math.Min(_server.Settings.MaxDatagramBytes, _serverTransport.GetMaxUnreliableBytes(_toClient!.Id));
        public int TransportReliable => _serverTransport.GetMaxReliableBytes(_toClient!.Id);
        public long Fragmented => _serverTransport.FragmentedDatagrams + _clientTransport.FragmentedDatagrams;

        /// <summary>
        /// The order matters: the client needs the server's port, the spawn needs a ready
        /// connection, and the client's probe can be fetched only once LocalPlayer is set. One
        /// clock runs through both waits, so together they get ten seconds.
        /// </summary>
        public bool Connect()
        {
            if (!_server.StartServer(_serverTransport, 0)) return false;
            if (!_client.StartClient(_clientTransport, "127.0.0.1", _server.ServerPort)) return false;
            var clock = Stopwatch.StartNew();
            while (_server.Connections.Count == 0 || !_server.Connections[0].IsReady)
            {
                if (clock.Elapsed.TotalSeconds > 10) return false;
                Step();
                Thread.Sleep(1);
            }
            _toClient = _server.Connections[0];
            var go = _server.Spawn(_template, Vector3.Zero, Quaternion.Identity)!;
            _server.ReplacePlayer(_toClient, go);
            _onServer = go.GetComponent<ThroughputProbe>();
            while (_client.LocalPlayer == null)
            {
                if (clock.Elapsed.TotalSeconds > 10) return false;
                Step();
                Thread.Sleep(1);
            }
            _onClient = _client.LocalPlayer.GetComponent<ThroughputProbe>();
            return true;
        }

        // Real time per step, so the network's clock (time-outs, flood windows) is the wall clock.
        private void Step()
        {
            long now = Stopwatch.GetTimestamp();
            float dt = (float)Stopwatch.GetElapsedTime(_lastTicks, now).TotalSeconds;
            _lastTicks = now;
            _serverWorld.Step(dt);
            _clientWorld.Step(dt);
        }

        /// <summary>
        /// Runs one direction and mode for the given time, stepping the sender's world and then the
        /// receiver's each turn. SendNs is spread over the messages issued and ReceiveNs over those
        /// received, so loss does not make receiving look cheaper. Messages is the issued count.
        /// </summary>
        public (double Rate, double SendNs, double ReceiveNs, long OutOfOrder, long Allocated, long Messages) Measure(bool reliable, bool toClient, double seconds)
        {
            var sender = toClient ? _onServer! : _onClient!;
            var receiver = toClient ? _onClient! : _onServer!;
            var (senderWorld, receiverWorld) = toClient ? (_serverWorld, _clientWorld) : (_clientWorld, _serverWorld);
            var connection = toClient ? _toClient! : _client.ClientConnection!;
            receiver.Received = 0;
            receiver.OutOfOrder = 0;
            long sendTicks = 0, receiveTicks = 0, issued = 0;
            var window = new UnreliableWindow();
            _lastTicks = Stopwatch.GetTimestamp(); // the raw run in between is no frame of ours
            // Counts this thread only, so what the library's own threads allocate is left out.
            long alloc0 = GC.GetAllocatedBytesForCurrentThread();
            // One clock reading a turn starts it (and ends the turn before), as the raw loop reads one.
            long start = Stopwatch.GetTimestamp(), end = start + (long)(seconds * Stopwatch.Frequency), t0 = start, t1 = start;
            for (; t0 < end; t0 = Stopwatch.GetTimestamp())
            {
                // If a turn starts at 0, the sender's world finishes at 30 and the next turn
                // starts at 50, then 30 goes to sending and the 20 added here to receiving.
                receiveTicks += t0 - t1; // the receive of the turn before (0 the first time)
                if (reliable)
                {
                    // A sender that can wait: more only while nothing is held back.
                    int n = 0;
                    // The second condition bounds a turn at 128 × 63 = 8,064 calls, so both worlds
                    // get stepped even if the connection does not report holding anything back.
                    while (!connection.IsReliableHeld && n++ < QueueCap * PackedPerSend)
                    {
                        if (toClient) sender.RpcReliable(_seqReliableDown++, 1, 2);
                        else sender.CmdReliable(_seqReliableUp++, 1, 2);
                        issued++;
                    }
                }
                else
                {
                    window.Tick(issued, receiver.Received, t0);
                    // Calls are issued in groups of 63 to match a full raw send, at most 16 × 63 =
                    // 1,008 a turn, and the window is checked once a group.
                    for (int i = 0; i < SendsPerStep && window.MayOffer(issued, receiver.Received); i++, issued += PackedPerSend)
                    {
                        for (int m = 0; m < PackedPerSend; m++)
                        {
                            if (toClient) sender.RpcUnreliable(_seqUnreliable++, 1, 2);
                            else sender.CmdUnreliable(_seqUnreliable++, 1, 2);
                        }
                    }
                }
                float dt = (float)Stopwatch.GetElapsedTime(_lastTicks, t0).TotalSeconds;
                _lastTicks = t0;
                senderWorld.Step(dt);
                t1 = Stopwatch.GetTimestamp();
                receiverWorld.Step(dt);
                // Covers issuing the calls as well as the sender's world step, because t0 was read
                // before the first call.
                sendTicks += t1 - t0;
            }
            // The loop adds a turn's receive time at the start of the next one, so the last turn's
            // is added here.
            receiveTicks += t0 - t1;
            double elapsed = Stopwatch.GetElapsedTime(start, t0).TotalSeconds;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - alloc0;
            // Read before settling, which goes on delivering messages; the out-of-order count in
            // the result is read after it and includes the tail.
            long received = receiver.Received;
            Settle(connection, toClient);
            double tickNs = 1e9 / Stopwatch.Frequency;
            return (received / elapsed, sendTicks * tickNs / Math.Max(1, issued), receiveTicks * tickNs / Math.Max(1, received), receiver.OutOfOrder, allocated, issued);
        }

        private void Settle(NetworkConnection connection, bool toClient)
        {
            var transport = toClient ? _serverTransport : _clientTransport;
            // The server's transport looks its queue up by the connection's id; the client's is
            // asked with 0.
            int id = toClient ? _toClient!.Id : 0;
            var clock = Stopwatch.StartNew();
            // Steps for at least 0.3 s, then until neither the engine nor the transport holds
            // reliable data, for at most ten seconds. Both are checked because messages the engine
            // holds back are not yet in the transport's queue.
            while (clock.Elapsed.TotalSeconds < 0.3 || ((connection.IsReliableHeld || transport.GetReliableQueueLength(id) > 0) && clock.Elapsed.TotalSeconds < 10))
            {
                Step();
                Thread.Sleep(1);
            }
        }

        /// <summary>
        /// Follows the same schedule as the raw flood, with the same step size, sampling interval
        /// and 60 s limit, but issues engine calls that get batched. Server to client only.
        /// </summary>
        public (double HeapMb, double BeforeMb, double Seconds, long Received, long OutOfOrder, int BacklogPeak, int QueuePeak) Flood(int messages)
        {
            GC.Collect();
            var receiver = _onClient!;
            receiver.Received = 0;
            receiver.OutOfOrder = 0;
            double before = LiveHeapMb(), peak = before;
            var sample = Stopwatch.StartNew();
            int queuePeak = 0;
            var clock = Stopwatch.StartNew();
            int perStep = messages / 60, sent = 0;
            while (receiver.Received < messages && clock.Elapsed.TotalSeconds < 60)
            {
                // Unlike Measure, does not look at IsReliableHeld, so calls go on while the
                // connection is holding messages back and the backlog grows.
                for (int i = 0; i < perStep && sent < messages; i++, sent++) _onServer!.RpcReliable(_seqReliableDown++, 1, 2);
                Step();
                if (sample.Elapsed.TotalSeconds >= 0.1) { peak = Math.Max(peak, LiveHeapMb()); sample.Restart(); }
                // Sampled once a step, after both worlds have run, so a shorter peak within a step
                // is not seen.
                queuePeak = Math.Max(queuePeak, _serverTransport.GetReliableQueueLength(_toClient!.Id));
            }
            return (peak, before, clock.Elapsed.TotalSeconds, receiver.Received, receiver.OutOfOrder, _toClient!.Backlog.PeakBytes, queuePeak);
        }

        public void Dispose()
        {
            _client.Stop();
            _server.Stop();
            _clientWorld.Dispose();
            _serverWorld.Dispose();
        }
    }
}
