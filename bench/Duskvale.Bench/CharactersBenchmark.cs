/*
 * Builds one world per peer in a single process, connects them, spawns the walkers on the host and
 * then finds each walker's copy in each world. Every frame the walkers are steered from their
 * driving copies first, then the host and the clients are stepped and timed apart, and only then
 * are positions compared, so all copies are read at the same moment. The lists of worlds, nets and
 * transports share one index: 0 is the host and 1 to 3 are the clients. All stepping happens on
 * the calling thread, which the allocation count relies on.
 */
using System.Diagnostics;
using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Bench;

/// <summary>
/// A host and 3 clients in one process over the in-process transport, channel 1 delayed by 100 ms
/// and losing 20 %: 24 survivors walking at 5 m/s on circles (3 players driven from their own
/// clients, 21 driven by the server with a player near). Reports the frame cost of the host and of
/// a client, bytes allocated per frame (all four worlds), wire bytes per second per client, and
/// the 95th percentile of a copy's distance from the driving copy at the same moment.
/// </summary>
public sealed class CharactersBenchmark : IBenchmark
{
    private const int Clients = 3, Characters = 24;
    private const float Frame = 1f / 60f, Speed = 5f, Radius = 10f;

    public string Name => "characters";
    public string Description => "host + 3 in-process clients (100 ms, 20% loss on channel 1), 24 walking characters: frame cost, wire, position error";

    public int Run(string[] args)
    {
        float warmup = 5f, seconds = 20f;
        // Stopping one short of the end means a trailing "--seconds" without a value is ignored
        // and the default stays.
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--seconds") seconds = float.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);

        var network = new InProcessNetwork();
        var conditions = new LinkConditions { Seed = 17, UnreliableDelaySeconds = 0.1, UnreliableLoss = 0.2 };
        var worlds = new List<World>();
        var nets = new List<NetworkSystem>();
        var transports = new List<InProcessTransport>();
        GameObject? hostTemplate = null;
        for (int i = 0; i <= Clients; i++)
        {
            var world = new World(new WorldOptions { Name = i == 0 ? "host" : "client" + i, Headless = true, Seed = i + 1, LogSink = new CapturingLogSink() });
            var manager = world.CreateObject("GameManager").AddComponent<GameManager>();
            KorvoRegistry.Of(world).GameManager = manager;
            var ground = world.CreateObject("Ground");
            ground.Layer = Layers.Terrain;
            // A box 1 m high centred at -0.5 has its top at height 0, where the walkers are
            // spawned. It reaches 200 m each way, well beyond the outermost circles.
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
            var net = world.AddSystem(new NetworkSystem());
            net.Settings.MaxConnections = Clients + 1;
            // Each world builds and registers a template of its own; the host's is kept because
            // only the host spawns.
            var template = Template();
            net.RegisterTemplate(template);
            if (i == 0) hostTemplate = template;
            worlds.Add(world);
            nets.Add(net);
            transports.Add(new InProcessTransport(network, conditions));
        }
        var host = nets[0];
        try
        {
            if (!host.StartHost(transports[0], 7792)) { Console.Error.WriteLine("host did not start"); return 1; }
            for (int i = 1; i <= Clients; i++) nets[i].StartClient(transports[i], "inproc", 7792);
            int frames = 0;
            void StepAll() { foreach (var w in worlds) w.Step(Frame); frames++; }
            // The count includes the host's own connection, hence Clients + 1. Since frames grows
            // only in StepAll, the wait gives up after about ten seconds of simulated time, not of
            // real time.
            while (host.Connections.Count < Clients + 1 || !AllReady(host))
            {
                if (frames > 600) { Console.Error.WriteLine("clients did not connect"); return 1; }
                StepAll();
            }

            var template = hostTemplate!;
            var walkers = new BenchWalker[Characters];
            for (int i = 0; i < Characters; i++)
            {
                // Six columns and four rows, 25 m apart: walker 7 gets column 1, row 1 and so the
                // centre (-35, 0, -15). Circles 20 m across leave 5 m between neighbours. Each
                // walker starts on its circle, not at the centre.
                var centre = new Vector3((i % 6) * 25f - 60f, 0f, (i / 6) * 25f - 40f);
                var go = host.Spawn(template, centre + new Vector3(Radius, 0f, 0f), Quaternion.Identity)!;
                var body = go.GetComponent<CharacterSystem>()!;
                if (i < Clients)
                {
                    // Connection 0 is skipped as the host's own. Connection i + 1 has to belong to
                    // nets[i + 1], because the driver and the player id are later picked by that
                    // same index.
                    host.ReplacePlayer(host.Connections[i + 1], go);
                    body.NetID = 1000 + i;
                }
                else
                {
                    body.NetID = -1;
                    body.isServerControl = true;
                    body.isSeeAround = true; // a player is near: five samples a second
                }
                walkers[i] = new BenchWalker { Centre = centre, Phase = i * 0.7f, Server = body };
            }
            // Each client knows its player id, and drives its own character.
            for (int step = 0; step < 120; step++) StepAll();
            // Must match the NetID given at the spawn: client 1 gets 1000, the id of walker 0.
            for (int c = 1; c <= Clients; c++) worlds[c].Registry.GameManager!.PlayerNetID = 1000 + c - 1;
            // Indexed by walker, then by world. The 120 steps before this give the spawns time to
            // reach the clients; a copy still missing here would end the run with an exception.
            var copies = new CharacterSystem[Characters, Clients + 1];
            for (int i = 0; i < Characters; i++)
                for (int p = 0; p <= Clients; p++)
                    copies[i, p] = nets[p].FindSpawned(walkers[i].Server.NetId)!.GetComponent<CharacterSystem>()!;
            // A player's walker is steered in its own client's world, the others in the host's, so
            // the true position of each walker lives in a different world.
            for (int i = 0; i < Characters; i++) walkers[i].Driver = i < Clients ? copies[i, i + 1] : copies[i, 0];

            float time = 0f;
            void Drive()
            {
                time += Frame;
                foreach (var w in walkers) w.Steer(time);
            }
            for (int f = 0; f < (int)(warmup / Frame); f++) { Drive(); StepAll(); }

            int measured = (int)(seconds / Frame);
            // Each walker has four copies, one of them the driver, which leaves three errors a
            // frame: 72 for 24 walkers. The array is made before the allocation count starts, so
            // it does not show in the result.
            var errors = new float[measured * Characters * Clients];
            int n = 0;
            long serverTicks = 0, clientTicks = 0;
            long wire0 = ClientWire(transports);
            GC.Collect();
            long alloc0 = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < measured; f++)
            {
                Drive();
                long t0 = Stopwatch.GetTimestamp();
                // The same order as StepAll, host first, but split so that the two costs can be
                // timed apart.
                worlds[0].Step(Frame);
                long t1 = Stopwatch.GetTimestamp();
                for (int c = 1; c <= Clients; c++) worlds[c].Step(Frame);
                long t2 = Stopwatch.GetTimestamp();
                serverTicks += t1 - t0;
                clientTicks += t2 - t1;
                for (int i = 0; i < Characters; i++)
                {
                    var truth = walkers[i].Driver!.Transform.Position;
                    for (int p = 0; p <= Clients; p++)
                    {
                        var copy = copies[i, p];
                        // The driving copy is the reference itself, and its distance of zero would
                        // pull the percentiles down.
                        if (ReferenceEquals(copy, walkers[i].Driver) || n >= errors.Length) continue;
                        errors[n++] = Vector3.Distance(copy.Transform.Position, truth);
                    }
                }
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - alloc0;
            double wire = (ClientWire(transports) - wire0) / (double)Clients / seconds;
            double serverNs = serverTicks * 1e9 / Stopwatch.Frequency / measured;
            // The ticks cover all the clients' steps, so they are divided by the clients as well
            // as by the frames.
            double clientNs = clientTicks * 1e9 / Stopwatch.Frequency / measured / Clients;
            // Sorts only the filled part. With n = 1000 the 95th percentile is then the value at
            // index 950.
            Array.Sort(errors, 0, n);
            float p95 = n > 0 ? errors[(int)(n * 0.95)] : 0f;
            float p50 = n > 0 ? errors[n / 2] : 0f;
            // Walker 3 is the first one driven by the server. A distance near 10 m shows that it
            // really kept to its circle, a check on the other figures.
            float walked = Vector3.Distance(walkers[Clients].Server.Transform.Position, walkers[Clients].Centre);
            Console.WriteLine($"characters: host + {Clients} clients in process, channel 1 delayed 100 ms and losing 20 %, {Characters} survivors at {Speed} m/s on {Radius} m circles");
            Console.WriteLine($"  measured {seconds:0} s ({measured} frames); a walker stays {walked:0.0} m from its circle's centre");
            Console.WriteLine($"  host frame {serverNs / 1000:0.0} us, client frame {clientNs / 1000:0.0} us, {allocated / (double)measured:0} bytes allocated per frame (four worlds)");
            Console.WriteLine($"  wire {wire:0} B/s per client (in and out); copy error p50 {p50:0.00} m, p95 {p95:0.00} m over {n} samples");
            Console.WriteLine($"server_frame_ns={serverNs:0} client_frame_ns={clientNs:0} alloc_bytes_per_frame={allocated / (double)measured:0} wire_bytes_per_s_per_client={wire:0} pos_error_p95_m={p95:0.00}");
            return 0;
        }
        finally
        {
            // Runs on the early returns too. The clients stop before the host, and the worlds are
            // disposed only once every net has stopped.
            for (int i = nets.Count - 1; i >= 0; i--) nets[i].Stop();
            foreach (var w in worlds) w.Dispose();
        }
    }

    private const string BenchTemplateName = "BenchSurvivor";

    private static GameObject Template()
    {
        var template = CharacterTemplates.Survivor(BenchTemplateName);
        var character = template.GetComponent<CharacterSystem>()!;
        // Every movement state gets the same speed, so the pace does not depend on which one a
        // character is in.
        foreach (var state in character.MovementPreset) state.MoveSpeed = Speed;
        return template;
    }

    private static long ClientWire(List<InProcessTransport> transports)
    {
        // Starts at 1 because the host's traffic is the other end of the clients' and would count
        // it twice.
        long sum = 0;
        for (int i = 1; i < transports.Count; i++) sum += transports[i].BytesSent + transports[i].BytesReceived;
        return sum;
    }

    private static bool AllReady(NetworkSystem host)
    {
        foreach (var c in host.Connections) if (!c.IsReady) return false;
        return true;
    }

    /// <summary>Steers one character round its circle from the copy that drives it.</summary>
    private sealed class BenchWalker
    {
        public Vector3 Centre;
        public float Phase;
        public required CharacterSystem Server;
        /// <summary>
        /// Set once the copies are found; Steer must not be called before that.
        /// </summary>
        public CharacterSystem? Driver;

        public void Steer(float time)
        {
            var body = Driver!;
            // The tangent of the circle through the character's place, pulled back onto the circle.
            var offset = body.Transform.Position - Centre;
            // Height is dropped so that only the distance along the ground counts towards the
            // radius.
            offset.Y = 0f;
            var tangent = Vec.Normalized(new Vector3(-offset.Z, 0f, offset.X));
            // Positive inside the circle and negative outside. At 12 m it is 0.6 towards the
            // centre; added to the unit tangent that makes a length of about 1.17, which the clamp
            // brings back to 1.
            var pull = (Radius - offset.Length()) * 0.3f * Vec.Normalized(offset);
            var direction = Vec.ClampMagnitude(tangent + pull, 1f);
            body.MoveTo(direction);
            // A zero direction gives no heading, so the character keeps the one it had.
            if (direction != Vector3.Zero) body.Transform.Rotation = Rot.LookRotation(direction);
        }
    }
}
