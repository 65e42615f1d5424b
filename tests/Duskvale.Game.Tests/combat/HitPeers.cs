/*
 * Builds a connected host and clients for networked hit tests and spawns characters and grenades
 * on the host. The constructor hands Register and Furnish to the harness, which supply the
 * templates of a network system and the contents of a world, and returns once the clients are
 * connected. The spawn methods instantiate the host's templates and return the host's object; Find
 * and CopyOn then look up its counterpart on another peer by network id.
 */
using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Tests;

/// <summary>
/// A host and clients on the shared harness for hits: each world has a game manager whose battle has
/// started, and the runner (a bare character with one hit box and a hit finder) and grenade templates.
/// </summary>
internal sealed class HitPeers : IDisposable
{
    public const string RunnerName = "Runner";
    public const byte OwnDamage = 10;
    public const float OwnReach = 60f;

    public readonly PeerHarness Harness;
    /// <summary>
    /// Keyed by network system because Register builds a separate pair for each; spawning reads the
    /// host's entry.
    /// </summary>
    private readonly Dictionary<NetworkSystem, (GameObject Runner, GameObject Grenade)> _templates = new();

    public HitPeers(int clients, LinkConditions? conditions = null)
    {
        Harness = new PeerHarness(Register, world: Furnish);
        Harness.StartHost(conditions);
        for (int i = 0; i < clients; i++) Harness.AddClient(conditions);
        Harness.RunUntilConnected();
    }

    public Peer Host => Harness.Host!;
    public List<Peer> Clients => Harness.Clients;

    /// <summary>A character the server drives, as the AI sets one up.</summary>
    public CharacterSystem SpawnRunner(Vector3 at)
    {
        var go = Host.World.Instantiate(_templates[Host.Net].Runner, at, Quaternion.Identity, null);
        var body = go.GetComponent<CharacterSystem>()!;
        Assert.True(Host.Net.Spawn(go));
        // These are set after Spawn and on the host's object only, so a client's copy needs frames
        // to run before it can show any of them.
        body.NetID = -1;
        body.isServerControl = true;
        body.isSeeAround = true;
        return body;
    }

    /// <summary>A runner as the player object of a client, with that player's id on both sides.</summary>
    public CharacterSystem SpawnPlayer(Peer client, Vector3 at)
    {
        var connection = ConnectionOf(client);
        var go = Host.World.Instantiate(_templates[Host.Net].Runner, at, Quaternion.Identity, null);
        Assert.True(Host.Net.AddPlayer(connection, go));
        var body = go.GetComponent<CharacterSystem>()!;
        int playerId = 100 + connection.Id;
        // NetID is the player's id, for example 101 for connection 1, and is not the NetId by
        // which Find matches objects across peers.
        body.NetID = playerId;
        client.World.Registry.GameManager!.PlayerNetID = playerId;
        // Waits for both the copy and its id, so a caller may use CopyOn for this client straight
        // away.
        Harness.RunUntil(() => Find(client, body) is { } copy && copy.NetID == playerId);
        return body;
    }

    public GameObject SpawnGrenade(Vector3 at, int owner, byte team)
    {
        var go = Host.World.Instantiate(_templates[Host.Net].Grenade, at, Quaternion.Identity, null);
        var projectile = go.GetComponent<Projectile>()!;
        // Owner and team are set before Spawn, so they are in place when the grenade enters the
        // network.
        projectile.OwnerID = owner;
        projectile.OwnerTeam = team;
        Assert.True(Host.Net.Spawn(go));
        return go;
    }

    /// <summary>
    /// Null as long as the object has not arrived on that peer or is gone again, which suits
    /// waiting; CopyOn throws instead.
    /// </summary>
    public static T? Find<T>(Peer peer, T original) where T : NetBehaviour =>
        peer.Net.FindSpawned(original.NetId)?.GetComponent<T>();

    public static T CopyOn<T>(Peer peer, T original) where T : NetBehaviour =>
        Find(peer, original) ?? throw new InvalidOperationException($"{original.Name} is not on {peer}");

    /// <summary>
    /// Rounds up to whole frames, so at least the time asked for passes.
    /// </summary>
    public void RunSeconds(float seconds) => Harness.RunFrames((int)MathF.Ceiling(seconds / TestWorld.Frame));

    public NetworkConnection ConnectionOf(Peer client)
    {
        // Counts down over the remote connections only, so it relies on the host listing them in
        // the order the clients were added. For the second client index starts at 1, the first
        // remote connection lowers it to 0 and the next one matches. An unknown client starts at
        // -1, never matches and ends in the exception.
        int index = Clients.IndexOf(client);
        foreach (var c in Host.Net.Connections)
            if (!c.IsLocal && index-- == 0) return c;
        throw new InvalidOperationException("no such client");
    }

    public void Dispose() => Harness.Dispose();

    /// <summary>A bare character: no motor, so only what the test moves it by moves it.</summary>
    public static GameObject Runner()
    {
        var root = GameObject.CreateTemplate(RunnerName);
        root.AddComponent<NetworkIdentity>();
        var body = root.AddComponent<CharacterSystem>();
        body.Damage = OwnDamage;
        body.DamageLength = OwnReach;
        root.AddComponent<FPSRayActive>();
        root.AddComponent<HitBoxHistory>();
        var box = GameObject.CreateTemplate("Body hit box");
        box.Transform.SetParent(root.Transform, false);
        // Centred at height 1 and 1.8 tall, the box spans 0.1 to 1.9 above the root, clear of the
        // ground when the root is at height 0.
        box.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var collider = box.AddComponent<BoxCollider>();
        collider.Size = new Vector3(0.5f, 1.8f, 0.5f);
        collider.IsTrigger = true;
        // Both components receive the same hit messages: HitMark applies the damage and HitProbe
        // records the pack for the asserts.
        box.AddComponent<HitMark>();
        box.AddComponent<HitProbe>();
        return root;
    }

    private void Register(NetworkSystem net)
    {
        var runner = Runner();
        var grenade = ProjectileTemplates.Grenade(fuse: 1f, explosion: ProjectileTemplates.Explosion(radius: 4f, damage: 40, duration: 2f));
        net.RegisterTemplate(runner);
        net.RegisterTemplate(grenade);
        _templates[net] = (runner, grenade);
    }

    private static void Furnish(World world)
    {
        var manager = world.CreateObject("GameManager").AddComponent<GameManager>();
        manager.IsBattleStart = true;
        // SpawnPlayer reads the client's game manager without a null check, so every world needs
        // one registered.
        KorvoRegistry.Of(world).GameManager = manager;
        var ground = world.CreateObject("Ground");
        ground.Layer = Layers.Terrain;
        // Half the slab's thickness of 1 below zero, which puts its top face at height 0.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
    }
}

/// <summary>Moves its object sideways at a steady speed every frame.</summary>
internal sealed class SideStep : Component
{
    public Vector3 Velocity = new(5f, 0f, 0f);

    /// <summary>
    /// Scaling by the frame time ties the distance to elapsed time and not to frame count: half a
    /// second at the default speed moves 2.5 along X.
    /// </summary>
    protected override void Update() => Transform.Position += Velocity * World!.Clock.DeltaTime;
}
