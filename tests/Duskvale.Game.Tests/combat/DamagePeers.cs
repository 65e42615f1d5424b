/*
 * Provides the networked worlds, templates and recording components for damage tests. The harness
 * calls SetUpWorld with a world, which gets a game manager, a target template and its
 * registrations, all remembered by world. A test starts the host, joins clients, spawns a target
 * on the host and finds a client's counterpart by network id through CopyOn. The recording
 * components on the target then tell which hooks ran and how often.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Tests;

/// <summary>
/// A host and clients on the shared harness, each world with a game manager whose battle has
/// started and the damageable test templates registered.
/// </summary>
internal sealed class DamagePeers : IDisposable
{
    private readonly PeerHarness _harness;
    /// <summary>
    /// Filled by SetUpWorld and keyed by world because the peers live side by side in one process.
    /// Looking up a peer whose world wasn't set up throws.
    /// </summary>
    private readonly Dictionary<World, (GameManager Manager, GameObject Target)> _setUp = new();

    public DamagePeers()
    {
        _harness = new PeerHarness(world: SetUpWorld);
    }

    public PeerHarness Harness => _harness;

    /// <summary>
    /// Usable only after StartHost; before that the harness has no host, and Spawn and
    /// RemoteConnection would fail.
    /// </summary>
    public Peer Host => _harness.Host!;

    public Peer StartHost(bool dedicated = false) => _harness.StartHost(dedicated: dedicated);

    public Peer Join()
    {
        var client = _harness.AddClient();
        // Waits for the connection, so the caller can ask for RemoteConnection or spawn for the
        // new client straight away.
        _harness.RunUntilConnected();
        return client;
    }

    public GameManager GameManagerOf(Peer peer) => _setUp[peer.World].Manager;

    /// <summary>The registered target template of a peer: designer data that every copy starts from.</summary>
    public GameObject TargetOf(Peer peer) => _setUp[peer.World].Target;

    /// <summary>Spawns a test target on the host, owned by <paramref name="owner"/> when given.</summary>
    public DamageManager Spawn(Vector3 position, NetworkConnection? owner = null, Action<DamageManager>? setUp = null)
    {
        var go = Host.World.Instantiate(TargetOf(Host), position, Quaternion.Identity, null);
        var health = go.GetComponent<DamageManager>()!;
        // Runs before the object is spawned, so the values set here are already in place when
        // clients first receive it.
        setUp?.Invoke(health);
        // AddPlayer ties the object to the owner's connection as it puts it on the network;
        // without an owner the object belongs to the server.
        if (owner != null) Assert.True(Host.Net.AddPlayer(owner, go));
        else Assert.True(Host.Net.Spawn(go));
        return health;
    }

    /// <summary>
    /// Fails the test when the copy hasn't arrived, so run frames until FindSpawned returns it
    /// before calling this.
    /// </summary>
    public static DamageManager CopyOn(Peer peer, DamageManager original)
    {
        var identity = peer.Net.FindSpawned(original.NetId);
        Assert.NotNull(identity);
        return identity!.GetComponent<DamageManager>()!;
    }

    /// <summary>
    /// Counts remote clients only, in connection order. The index drops only when the connection
    /// isn't local: with index 1, the first remote client lowers it to 0 and the second is
    /// returned.
    /// </summary>
    public NetworkConnection RemoteConnection(int index = 0)
    {
        foreach (var c in Host.Net.Connections)
            if (!c.IsLocal && index-- == 0) return c;
        throw new InvalidOperationException("no such client");
    }

    public void Run(int frames) => _harness.RunFrames(frames);

    /// <summary>
    /// Rounds up, so at least the time asked for passes.
    /// </summary>
    public void RunSeconds(float seconds) => Run((int)MathF.Ceiling(seconds / PeerHarness.Frame));

    /// <summary>
    /// Gives up after 300 frames. The text of the caller's condition is captured and handed to the
    /// harness along with it.
    /// </summary>
    public void RunUntil(Func<bool> condition, [CallerArgumentExpression(nameof(condition))] string? what = null) =>
        _harness.RunUntil(condition, 300, what);

    /// <summary>Live corpses in a peer's world.</summary>
    public static int Corpses(Peer peer)
    {
        int n = 0;
        peer.World.Visit(go =>
        {
            // Only root objects count. The prefix match also takes names with something added
            // after the corpse name.
            if (go.Name.StartsWith(DamageTemplates.CorpseName, StringComparison.Ordinal) && go.Transform.Parent == null) n++;
            return true;
        }, includeInactive: true);
        return n;
    }

    public void Dispose() => _harness.Dispose();

    private void SetUpWorld(World world)
    {
        var manager = world.CreateObject("GameManager").AddComponent<GameManager>();
        // Damage is refused until the battle has started, so without this the targets would take
        // no hits.
        manager.IsBattleStart = true;
        KorvoRegistry.Of(world).GameManager = manager;
        // Built anew for each world, so a test can change one peer's template without touching
        // another's; a value meant to be shared has to be set on every peer.
        var target = DamageTemplates.Target(DamageTemplates.Corpse());
        var net = world.GetOrAddSystem<NetworkSystem>();
        net.RegisterTemplate(target);
        net.RegisterTemplate(DamageTemplates.Shell());
        _setUp[world] = (manager, target);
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

    public const string ShellName = "TestShell";

    /// <summary>A replicated projectile: only its owner identity.</summary>
    public static GameObject Shell()
    {
        var shell = GameObject.CreateTemplate(ShellName);
        shell.AddComponent<NetworkIdentity>();
        shell.AddComponent<DamageBase>();
        return shell;
    }

    public static GameObject Target(GameObject corpse)
    {
        var root = GameObject.CreateTemplate("DamageTarget");
        root.AddComponent<NetworkIdentity>();
        // Derives from DamageManager, so lookups by the base type find it, and tests may cast the
        // result back.
        var health = root.AddComponent<ProbeHealth>();
        health.DeadReplacement = corpse;
        // A dead target stays in the world, so that tests can inspect and revive it; a test of
        // removal turns this on.
        health.DestroyOnDead = false;
        root.AddComponent<AudioSource>();
        health.SoundPain = new[] { SynthClips.Hit };
        // Must remain the first child: the tests judge a hidden or shown body by child 0.
        var body = GameObject.CreateTemplate("Body");
        body.Transform.SetParent(root.Transform, false);
        body.Transform.LocalPosition = new Vector3(0, 1, 0);
        body.AddComponent<MeshRenderer>();
        body.AddComponent<BoxCollider>();
        body.AddComponent<HitMark>();
        root.AddComponent<RespawnListener>();
        return root;
    }
}

/// <summary>Health that records what its kind's operations were called with.</summary>
internal sealed class ProbeHealth : DamageManager
{
    public readonly List<(int Killer, int Me, string KillType)> Kills = new();
    /// <summary>
    /// Plain fields, still readable after the engine has destroyed the object.
    /// </summary>
    public int Deaths, Respawns, Destroyed;

    public override void OnDestroyed() => Destroyed++;

    public override void OnThisThingDead() => Deaths++;

    public override void OnKilled(int killer, int me, string killtype) => Kills.Add((killer, me, killtype));

    /// <summary>
    /// Calls the base, unlike the other overrides, so the normal revive work still runs after the
    /// count.
    /// </summary>
    public override void OnRespawn()
    {
        Respawns++;
        base.OnRespawn();
    }
}

/// <summary>Counts the named message "Respawn".</summary>
internal sealed class RespawnListener : Component
{
    public int Heard;

    /// <summary>
    /// Found by its name, so renaming it would leave Heard at 0 without an error when building.
    /// </summary>
    public void Respawn() => Heard++;
}
