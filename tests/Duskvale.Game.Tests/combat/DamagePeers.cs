using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Tests;

/// <summary>
/// A host and clients in one process over the in-process transport, each world with a game manager
/// whose battle has started and the damageable test templates registered.
/// </summary>
internal sealed class DamagePeers : IDisposable
{
    private const int Port = 7790;
    private readonly InProcessNetwork _network = new();
    private readonly List<World> _worlds = new();

    public sealed class Peer
    {
        public required World World;
        public required NetworkSystem Net;
        public required GameManager GameManager;
        public required CapturingLogSink Log;
        public required GameObject Target;
        public required GameObject Corpse;
    }

    public Peer Host { get; private set; } = null!;

    public Peer StartHost()
    {
        Host = NewPeer("host");
        Assert.True(Host.Net.StartHost(new InProcessTransport(_network), Port));
        return Host;
    }

    public Peer Join()
    {
        var client = NewPeer("client" + _worlds.Count);
        Assert.True(client.Net.StartClient(new InProcessTransport(_network), "inproc", Port));
        RunUntil(() => client.Net.ClientConnection != null && Host.Net.Connections.Count == _worlds.Count);
        Run(2);
        return client;
    }

    /// <summary>Spawns a test target on the host, owned by <paramref name="owner"/> when given.</summary>
    public DamageManager Spawn(Vector3 position, NetworkConnection? owner = null, Action<DamageManager>? setUp = null)
    {
        Host.World.MakeCurrent();
        var go = Host.World.Instantiate(Host.Target, position, Quaternion.Identity, null);
        var health = go.GetComponent<DamageManager>()!;
        setUp?.Invoke(health);
        if (owner != null) Assert.True(Host.Net.AddPlayer(owner, go));
        else Assert.True(Host.Net.Spawn(go));
        return health;
    }

    public static DamageManager CopyOn(Peer peer, DamageManager original)
    {
        var identity = peer.Net.FindSpawned(original.NetId);
        Assert.NotNull(identity);
        return identity!.GetComponent<DamageManager>()!;
    }

    public NetworkConnection RemoteConnection(int index = 0)
    {
        foreach (var c in Host.Net.Connections)
            if (!c.IsLocal && index-- == 0) return c;
        throw new InvalidOperationException("no such client");
    }

    public void Run(int frames)
    {
        for (int f = 0; f < frames; f++)
            foreach (var w in _worlds) w.Step(TestWorlds.Frame);
    }

    public void RunSeconds(float seconds) => Run((int)MathF.Ceiling(seconds / TestWorlds.Frame));

    public void RunUntil(Func<bool> condition, int maxFrames = 300)
    {
        for (int f = 0; f < maxFrames && !condition(); f++) Run(1);
        Assert.True(condition(), "condition not met in time");
    }

    /// <summary>Live corpses in a peer's world.</summary>
    public static int Corpses(Peer peer)
    {
        var found = new List<RagdollReplace>();
        peer.World.FindObjectsOfType(found, includeInactive: true);
        int n = 0;
        foreach (var c in found) if (c && c.GameObject.Name.StartsWith(DamageTemplates.CorpseName, StringComparison.Ordinal)) n++;
        return n;
    }

    public void Dispose()
    {
        foreach (var w in _worlds) w.Dispose();
        World.Current = null;
    }

    private Peer NewPeer(string name)
    {
        var log = new CapturingLogSink();
        var world = TestWorlds.Create(name, log: log);
        _worlds.Add(world);
        var manager = world.CreateObject("GameManager").AddComponent<GameManager>();
        manager.IsBattleStart = true;
        KorvoRegistry.Of(world).GameManager = manager;
        var net = world.GetOrAddSystem<NetworkSystem>();
        var corpse = DamageTemplates.Corpse();
        var target = DamageTemplates.Target(corpse);
        net.RegisterTemplate(target);
        return new Peer { World = world, Net = net, GameManager = manager, Log = log, Target = target, Corpse = corpse };
    }
}

/// <summary>A small replicated object with health, a hit box and a corpse of one rigid part.</summary>
internal static class DamageTemplates
{
    public const string CorpseName = "TestCorpse";

    public static GameObject Corpse()
    {
        var corpse = GameObject.CreateTemplate(CorpseName);
        corpse.AddComponent<Rigidbody>();
        corpse.AddComponent<BoxCollider>();
        corpse.AddComponent<RagdollReplace>();
        var part = GameObject.CreateTemplate("Body");
        part.Transform.SetParent(corpse.Transform, false);
        part.AddComponent<MeshRenderer>();
        return corpse;
    }

    public static GameObject Target(GameObject corpse)
    {
        var root = GameObject.CreateTemplate("DamageTarget");
        root.AddComponent<NetworkIdentity>();
        var health = root.AddComponent<DamageManager>();
        health.DeadReplacement = corpse;
        health.DestroyOnDead = false;
        root.AddComponent<AudioSource>();
        health.SoundPain = new[] { SynthClips.Hit };
        var body = GameObject.CreateTemplate("Body");
        body.Transform.SetParent(root.Transform, false);
        body.Transform.LocalPosition = new Vector3(0, 1, 0);
        body.AddComponent<MeshRenderer>();
        body.AddComponent<BoxCollider>();
        body.AddComponent<HitMark>();
        return root;
    }
}
