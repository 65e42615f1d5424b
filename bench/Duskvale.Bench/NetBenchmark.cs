/*
 * Runs a host and its clients as separate worlds in one process and measures the traffic between
 * them over loopback sockets. Run starts the networks, steps every world in turn on one thread at
 * real-time pace until the clients are ready, spawns the characters, and lets the traffic settle.
 * It then takes a Snapshot of the running counters before and after the measured period and
 * reports the differences. The lists of worlds, networks and transports share one index, with the
 * host at 0 and the clients after it.
 */
using System.Diagnostics;
using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Bench;

/// <summary>
/// A host and 4 clients over real UDP on 127.0.0.1 with 24 replicated characters: each sends a
/// transform sample 5 times a second on channel 1 (players from their own client, the rest from the
/// server) and changes a synchronised field once a second. Reports per-client payload and wire
/// bytes per second, messages per second and bytes allocated per frame in steady state.
/// </summary>
public sealed class NetBenchmark : IBenchmark
{
    public string Name => "net";
    public string Description => "host + 4 UDP clients, 24 characters: bandwidth, batching, allocations [--spread] [--seconds N] [--hold S]";

    private const int Clients = 4, Characters = 24;
    private const float Frame = 1f / 60f;

    public int Run(string[] args)
    {
        // Reliable field updates wait up to this long for others, as a game sets it (--hold 0: every step).
        double warmup = 3, seconds = 10, hold = 0.1;
        bool spread = Array.IndexOf(args, "--spread") >= 0;
        // Each option needs a value after it, so the loop stops one short. The invariant culture
        // makes "0.1" parse alike under every locale.
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            if (args[i] == "--hold") hold = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            if (args[i] == "--warmup") warmup = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
        }

        // The same template is registered with every network below, so that clients can create
        // what the host spawns.
        var template = GameObject.CreateTemplate("BenchCharacter");
        template.AddComponent<NetworkIdentity>();
        template.AddComponent<BenchCharacter>();

        var worlds = new List<World>();
        var nets = new List<NetworkSystem>();
        var transports = new List<LiteNetTransport>();
        // Runs to Clients inclusive: five worlds, the host and four clients.
        for (int i = 0; i <= Clients; i++)
        {
            var world = new World(new WorldOptions { Name = i == 0 ? "host" : "client" + i, LogSink = new CapturingLogSink() });
            var net = world.AddSystem(new NetworkSystem());
            // One more than the clients, because the host's own player takes a connection too.
            net.Settings.MaxConnections = Clients + 1;
            net.Settings.FieldUpdateHoldSeconds = hold;
            net.RegisterTemplate(template);
            worlds.Add(world);
            nets.Add(net);
            transports.Add(new LiteNetTransport());
        }
        var host = nets[0];
        try
        {
            if (!host.StartHost(transports[0], 0)) { Console.Error.WriteLine("host did not start"); return 1; }
            // The host was started on port 0, so the port the system chose is read back from it.
            for (int i = 1; i <= Clients; i++) nets[i].StartClient(transports[i], "127.0.0.1", host.ServerPort);
            var clock = Stopwatch.StartNew();
            long frame = 0;
            // Steps all worlds once, then sleeps until the frame is due on the clock.
            void Step()
            {
                foreach (var w in worlds) w.Step(Frame);
                frame++;
                // Real-time pacing: the transport's timers (acknowledgements, pings) run on the clock.
                double due = frame * Frame;
                // Due times count from the start, not from the last frame: frame 600 is due at 10
                // s. After a slow frame wait is negative, and the next ones run without sleeping
                // until they catch up.
                double wait = due - clock.Elapsed.TotalSeconds;
                if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
            // The count is tested first because AllReady is true for an empty list.
            while (host.Connections.Count < Clients + 1 || !AllReady(host))
            {
                // Returning here still passes through the finally block, which stops and disposes
                // everything.
                if (clock.Elapsed.TotalSeconds > 15) { Console.Error.WriteLine("clients did not connect"); return 1; }
                Step();
            }

            for (int i = 0; i < Characters; i++)
            {
                var go = host.Spawn(template, new Vector3(i * 2, 0, 0), Quaternion.Identity)!;
                // Characters made in one frame keep their timers in step, as the rules' timers do;
                // --spread gives each its own phase instead, the worst case for batching.
                if (spread) go.GetComponent<BenchCharacter>()!.Phase = i / (float)Characters;
                // Skips the host's own connection at index 0: character 0 goes to Connections[1],
                // character 3 to Connections[4]. The other twenty stay with the server.
                if (i < Clients) host.ReplacePlayer(host.Connections[i + 1], go);
            }
            // Lets the burst of spawn messages pass before the counters are first read.
            double warmEnd = clock.Elapsed.TotalSeconds + warmup;
            while (clock.Elapsed.TotalSeconds < warmEnd) Step();

            var start = Snapshot(nets, transports);
            var socket0 = (transports[1].PacketsSent, transports[1].PacketsReceived, transports[1].BytesSent, transports[1].BytesReceived);
            long frame0 = frame;
            double t0 = clock.Elapsed.TotalSeconds;
            // Read after the snapshot, and read again before the closing one, so that the
            // bookkeeping stays out of the allocation figure.
            long alloc0 = GC.GetAllocatedBytesForCurrentThread();
            double end = t0 + seconds;
            while (clock.Elapsed.TotalSeconds < end) Step();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - alloc0;
            // The last frame runs past the end, so rates use the time measured and not the seconds
            // asked for.
            double elapsed = clock.Elapsed.TotalSeconds - t0;
            long frames = frame - frame0;
            var stop = Snapshot(nets, transports);
            var socket1 = (transports[1].PacketsSent, transports[1].PacketsReceived, transports[1].BytesSent, transports[1].BytesReceived);

            // Bytes in and out summed over the clients, then shared out: 480,000 bytes in 10 s
            // over 4 clients is 12,000 B/s each.
            double payload = (stop.Payload - start.Payload) / (double)Clients / elapsed;
            double wire = (stop.Wire - start.Wire) / (double)Clients / elapsed;
            double msgs = (stop.Messages - start.Messages) / (double)Clients / elapsed;
            // One frame here is a step of all five worlds. The counter covers this thread alone,
            // so allocations on transport threads are not in it.
            double allocPerFrame = allocated / (double)frames;
            Console.WriteLine($"net: host + {Clients} clients over UDP 127.0.0.1, {Characters} characters, 5 samples/s on channel 1, 1 field change/s, timers {(spread ? "spread" : "in step")}, field updates held up to {hold:0.###} s");
            Console.WriteLine($"  measured {elapsed:0.0} s, {frames} frames ({frames / elapsed:0} per second, all {worlds.Count} worlds each frame)");
            Console.WriteLine($"  per client: payload {payload:0} B/s, wire {wire:0} B/s (x{wire / payload:0.00} of payload), {msgs:0} messages/s (in and out)");
            Console.WriteLine($"  client 1 socket: {(socket1.Item1 - socket0.Item1) / elapsed:0} packets/s out, {(socket1.Item2 - socket0.Item2) / elapsed:0} in, {(socket1.Item3 - socket0.Item3) / elapsed:0} B/s out, {(socket1.Item4 - socket0.Item4) / elapsed:0} B/s in (every datagram carries {transports[1].OverheadBytesPerDatagram} bytes of sequence and tag)");
            Console.WriteLine($"  host sent {host.Traffic.DatagramsSent} datagrams for {host.Traffic.MessagesSent} messages in all");
            Console.WriteLine($"  allocated {allocPerFrame:0} bytes per frame on the main thread");
            Console.WriteLine($"payload_bytes_per_s={payload:0} wire_bytes_per_s={wire:0} msgs_per_s={msgs:0} alloc_bytes_per_frame={allocPerFrame:0}");
            return 0;
        }
        finally
        {
            // Clients stop before the host, and every network stops before its world is disposed.
            for (int i = nets.Count - 1; i >= 0; i--) nets[i].Stop();
            foreach (var w in worlds) w.Dispose();
        }
    }

    private static bool AllReady(NetworkSystem host)
    {
        foreach (var c in host.Connections) if (!c.IsReady) return false;
        return true;
    }

    /// <summary>
    /// Sums the running totals of the clients. The host at index 0 is left out, since its traffic
    /// is the other end of the same messages and would count them twice.
    /// </summary>
    private static (long Payload, long Wire, long Messages) Snapshot(List<NetworkSystem> nets, List<LiteNetTransport> transports)
    {
        long payload = 0, wire = 0, messages = 0;
        for (int i = 1; i < nets.Count; i++)
        {
            var t = nets[i].Traffic;
            payload += t.PayloadBytesSent + t.PayloadBytesReceived;
            messages += t.MessagesSent + t.MessagesReceived;
            // Wire bytes come from the transport and payload from the network system, so the two
            // lists must stay in the same order.
            wire += transports[i].BytesSent + transports[i].BytesReceived;
        }
        return (payload, wire, messages);
    }
}
