/*
 * Measures shot replay and explosions on a host world that a second, client world is connected to
 * in process. Run steps both worlds until the host sees the remote connection, spawns a crowd and
 * the client's shooter on the host, and lets both worlds run on before firing. The local functions
 * Plain and Rewound share seed and hits, and Rewound wraps the same shot in Rewind and Restore, so
 * the difference between the two timings is the cost of the rewind. Peer builds both worlds alike.
 */
using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Bench;

/// <summary>
/// 24 survivors with their hit boxes standing in front of a client's shooter on a host: the cost of
/// the server's replay of one 12-pellet shotgun shot, plain and judged where the client saw its
/// targets (every other character's hit boxes rewound and put back), its allocation, and one
/// explosion in the middle of the crowd.
/// </summary>
public sealed class HitsBenchmark : IBenchmark
{
    private const int Targets = 24;
    private const byte Pellets = 12, Spread = 80, Damage = 12, Penetrate = 1;
    private const float Reach = 30f;

    public string Name => "hits";
    public string Description => "server replay of a 12-pellet shot among 24 characters, with and without rewind; one explosion";

    public int Run(string[] args)
    {
        var network = new InProcessNetwork();
        var link = new LinkConditions { ReliableDelaySeconds = 0.05, UnreliableDelaySeconds = 0.05 };
        using var host = Peer("host", network, link, out var hostNet, out var template);
        using var client = Peer("client", network, link, out var clientNet, out _);
        hostNet.StartHost(new InProcessTransport(network, link), 7777);
        clientNet.StartClient(new InProcessTransport(network, link), "inproc", 7777);
        NetworkConnection? remote = null;
        // Both worlds must be stepped in turn for the handshake to travel over the delayed link.
        // The limit of 600 frames is ten simulated seconds, after which the run gives up with exit
        // code 1.
        for (int f = 0; f < 600 && remote == null; f++)
        {
            host.Step(1f / 60f);
            client.Step(1f / 60f);
            foreach (var c in hostNet.Connections) if (!c.IsLocal) remote = c;
        }
        if (remote == null) { Console.Error.WriteLine("the client did not connect"); return 1; }

        var rng = new RandomSource(3);
        for (int i = 0; i < Targets; i++)
        {
            // Eight columns by three rows. For i = 23 the column is 7 and the row 2, which gives x
            // = -6 + 11.2 = 5.2 and z = 8 + 5 = 13, with x then shifted by up to 0.3 either way.
            var at = new Vector3(-6f + (i % 8) * 1.6f + rng.Range(-0.3f, 0.3f), 0f, 8f + (i / 8) * 2.5f);
            var go = host.Instantiate(template, at, Rot.Euler(0f, 180f, 0f), null);
            hostNet.Spawn(go);
            var body = go.GetComponent<CharacterSystem>()!;
            body.NetID = -1;
            body.isServerControl = true;
            body.isSeeAround = true;
        }
        var shooterObject = host.Instantiate(template, Vector3.Zero, Quaternion.Identity, null);
        hostNet.AddPlayer(remote, shooterObject);
        var shooter = shooterObject.GetComponent<CharacterSystem>()!;
        shooter.NetID = 100;
        // Two simulated seconds pass with everyone in place before the first shot.
        for (int f = 0; f < 120; f++)
        {
            host.Step(1f / 60f);
            client.Step(1f / 60f);
        }

        var rewind = LagCompensation.Of(host);
        var origin = new Vector3(0f, 1.4f, 0f);
        // Slightly downward: from a height of 1.4 the centre of the aim is at about 1.2 when it
        // reaches z = 10.
        var aim = Vector3.Normalize(new Vector3(0f, -0.02f, 1f));
        byte seed = 1;
        int hits = 0;
        void Plain()
        {
            if (shooter.rayActive!.ShootRay(origin, aim, Pellets, Spread, seed, Damage, Reach, Penetrate, shooter.NetID, 0)) hits++;
            // Cycles through 1 to 255 and never gives 0: 254 becomes 255, and 255 % 255 + 1 is 1
            // again.
            seed = (byte)(seed % 255 + 1);
        }
        void Rewound()
        {
            rewind.Rewind(shooter);
            // Restore sits in finally so that the hit boxes go back even if the shot throws;
            // otherwise the next shot would start from moved ones.
            try { Plain(); }
            finally { rewind.Restore(); }
        }

        // Both once to warm every path, then measured in turn, so neither pays the other's warm-up.
        Measure.Loop(2000, 0, Plain);
        Measure.Loop(2000, 0, Rewound);
        // Drops the hits of the warming shots, so that plainHits counts only the loop below. It
        // must be read before the Rewound loop, which adds to the same counter.
        hits = 0;
        var (plainNs, plainBytes) = Measure.Loop(500, 20000, Plain);
        int plainHits = hits;
        var (rewoundNs, rewoundBytes) = Measure.Loop(500, 20000, Rewound);
        int moved = 0;
        // Counts every live character but the shooter when Rewind reports true, and stays 0 when
        // it reports false.
        if (rewind.Rewind(shooter)) foreach (var c in host.Registry.LiveCharacters) if (!ReferenceEquals(c, shooter)) moved++;
        rewind.Restore();

        var blast = host.Instantiate(ProjectileTemplates.Explosion(radius: 6f), new Vector3(0f, 0.3f, 10f), Quaternion.Identity, null);
        var explosion = blast.GetComponent<Explosion>()!;
        host.Step(1f / 60f);
        // The same explosion object is set off again on each iteration, at z = 10 among rows
        // standing at 8, 10.5 and 13.
        var (explosionNs, explosionBytes) = Measure.Loop(50, 2000, explosion.Explode);

        // Nanoseconds per shot become shots per second: 50,000 ns gives 20,000. The ratio printed
        // below is therefore throughput, and falls under 1 when rewinding costs time.
        double shots = 1e9 / plainNs, rewound = 1e9 / rewoundNs;
        // 20500 is the 500 warm-up and 20,000 measured shots of the plain loop, and has to change
        // along with those arguments.
        Console.WriteLine($"{Targets} survivors, {rewind.Count} recording hit boxes; a shot of {Pellets} pellets hit something {plainHits * 100.0 / 20500:F0} % of the time");
        Console.WriteLine($"plain replay:   {plainNs / 1000.0:F1} us per shot, {plainBytes:F1} bytes");
        Console.WriteLine($"rewound replay: {rewoundNs / 1000.0:F1} us per shot, {rewoundBytes:F1} bytes ({rewound / shots:F2} of plain; {moved} characters moved back)");
        Console.WriteLine($"explosion among them: {explosionNs / 1000.0:F1} us, {explosionBytes:F1} bytes");
        Console.WriteLine($"shots_per_s={shots:F0} rewound_shots_per_s={rewound:F0} explosion_us={explosionNs / 1000.0:F1} alloc_bytes_per_shot={Math.Max(plainBytes, rewoundBytes):F0}");
        return 0;
    }

    /// <summary>
    /// Builds one side of the connection and hands back its network system and survivor template.
    /// The caller owns the world and disposes it.
    /// </summary>
    private static World Peer(string name, InProcessNetwork network, LinkConditions link, out NetworkSystem net, out GameObject survivor)
    {
        var world = new World(new WorldOptions { Name = name, Headless = true, Seed = 7 });
        var manager = world.CreateObject("GameManager").AddComponent<GameManager>();
        manager.IsBattleStart = false; // every hit is judged and dealt, but nobody dies mid-run
        KorvoRegistry.Of(world).GameManager = manager;
        var ground = world.CreateObject("Ground");
        ground.Layer = Layers.Terrain;
        // The box is 1 high and centred at -0.5, so its top lies at y = 0, where the characters
        // are placed.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        net = world.GetOrAddSystem<NetworkSystem>();
        survivor = CharacterTemplates.Survivor();
        net.RegisterTemplate(survivor);
        return world;
    }
}
