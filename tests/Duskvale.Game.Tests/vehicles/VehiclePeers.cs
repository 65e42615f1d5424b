/*
 * Sets up the networked worlds that vehicle tests run in and wraps the common steps of spawning,
 * finding copies and running time. The harness calls back to furnish worlds and to register
 * templates with a network system, and the templates are kept per network system so that host
 * spawns use the host's own. Spawning happens on the host and then runs frames until the copies it
 * waits for exist, so a returned object can be used straight away. The constructor leaves the host
 * and all clients connected.
 */
using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Tests;

/// <summary>
/// A host and clients on the shared harness for vehicles. Each world has flat ground and a game
/// manager whose battle has started, and lists the survivor, the hatchback, a one-seat cart (a
/// plain vehicle: seats do not need a car) and a target with health.
/// </summary>
internal sealed class VehiclePeers : IDisposable
{
    public readonly PeerHarness Harness;
    /// <summary>
    /// Keyed by network system because each registration builds its own template objects; spawning
    /// looks up the entry of Host.Net.
    /// </summary>
    private readonly Dictionary<NetworkSystem, Templates> _templates = new();

    private sealed record Templates(GameObject Survivor, GameObject Hatchback, GameObject Cart, GameObject Target);

    public VehiclePeers(int clients)
    {
        Harness = new PeerHarness(Register, world: Furnish);
        Harness.StartHost();
        for (int i = 0; i < clients; i++) Harness.AddClient();
        // Spawning relies on established connections, so the constructor does not return before
        // the clients are in.
        Harness.RunUntilConnected();
    }

    public Peer Host => Harness.Host!;
    public List<Peer> Clients => Harness.Clients;
    public IReadOnlyList<Peer> Everyone => Harness.Peers;

    /// <summary>A survivor as a client's player object; returns the server's copy.</summary>
    public HumanCharacter SpawnPlayer(Peer client, Vector3 at)
    {
        var connection = CharacterPeers.ConnectionOf(Harness, client);
        var go = Host.World.Instantiate(_templates[Host.Net].Survivor, at, Quaternion.Identity, null);
        Assert.True(Host.Net.AddPlayer(connection, go));
        var body = go.GetComponent<HumanCharacter>()!;
        // The offset makes an id distinct for each connection: connection 1 gets 101, connection 2
        // gets 102. The body and the client's game manager must hold the same number for the
        // client to recognise the body as its own player.
        int playerId = 100 + connection.Id;
        body.NetID = playerId;
        client.World.Registry.GameManager!.PlayerNetID = playerId;
        // Waits for the owning client only, and for the id as well as the object, since the copy
        // may appear before the id has arrived.
        Harness.RunUntil(() => Find(client, body) is { } copy && copy.NetID == playerId);
        return body;
    }

    public Car SpawnHatchback(Vector3 at, float yaw = 0f) => Spawn<Car>(_templates[Host.Net].Hatchback, at, yaw);

    public Vehicle SpawnCart(Vector3 at) => Spawn<Vehicle>(_templates[Host.Net].Cart, at, 0f);

    public DamageManager SpawnTarget(Vector3 at) => Spawn<DamageManager>(_templates[Host.Net].Target, at, 0f);

    /// <summary>A static wall of the same place in every world.</summary>
    public void BuildWall(Vector3 centre, Vector3 size)
    {
        // Walls are plain objects without a network identity, so nothing replicates them and each
        // peer's world needs its own.
        foreach (var peer in Everyone)
        {
            var wall = peer.World.CreateObject("Wall");
            wall.Layer = Layers.Buildings;
            wall.Transform.Position = centre;
            wall.AddComponent<BoxCollider>().Size = size;
        }
    }

    private T Spawn<T>(GameObject template, Vector3 at, float yaw) where T : NetBehaviour
    {
        var go = Host.World.Instantiate(template, at, Rot.Euler(0f, yaw, 0f), null);
        Assert.True(Host.Net.Spawn(go));
        var spawned = go.GetComponent<T>()!;
        // Waits until both the object and its component can be found on all clients, so CopyOn
        // works right after a spawn.
        Harness.RunUntil(() => Clients.TrueForAll(c => Find(c, spawned) != null));
        return spawned;
    }

    public static T? Find<T>(Peer peer, T original) where T : NetBehaviour => CharacterPeers.Find(peer, original);

    public static T CopyOn<T>(Peer peer, T original) where T : NetBehaviour => CharacterPeers.CopyOn(peer, original);

    public static CharacterDriver DriverOn(Peer peer, CharacterSystem body) => CopyOn(peer, body).GetComponent<CharacterDriver>()!;

    public void Run(int frames) => Harness.RunFrames(frames);

    /// <summary>
    /// Rounds up, so a wait is not cut short: at 60 frames a second, 0.51 s is 30.6 frames and runs
    /// 31.
    /// </summary>
    public void RunSeconds(float seconds) => Run((int)MathF.Ceiling(seconds / TestWorld.Frame));

    public void Dispose() => Harness.Dispose();

    private void Register(NetworkSystem net)
    {
        var t = new Templates(CharacterTemplates.Survivor(), CarTemplates.Build(CarTemplates.Hatchback), Cart(), Target());
        net.RegisterTemplate(t.Survivor);
        net.RegisterTemplate(t.Hatchback);
        net.RegisterTemplate(t.Cart);
        net.RegisterTemplate(t.Target);
        _templates[net] = t;
    }

    private static void Furnish(World world)
    {
        var manager = world.CreateObject("GameManager").AddComponent<GameManager>();
        manager.IsBattleStart = true;
        KorvoRegistry.Of(world).GameManager = manager;
        var ground = world.CreateObject("Ground");
        ground.Layer = Layers.Terrain;
        // The box is 1 high and centred at -0.5, which puts its top at height 0, the level at
        // which the tests place players and cars.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
    }

    // A vehicle of one seat and nothing else.
    private static GameObject Cart()
    {
        var root = GameObject.CreateTemplate("Cart");
        root.Layer = Layers.Vehicles;
        root.AddComponent<NetworkIdentity>();
        root.AddComponent<Vehicle>().VehicleName = "Cart";
        root.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.5f, 1.5f);
        var seat = GameObject.CreateTemplate("Seat");
        // Attached without keeping its world position, then placed relative to the cart, so the
        // seat follows wherever the cart is spawned.
        seat.Transform.SetParent(root.Transform, false);
        seat.Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);
        seat.AddComponent<Seat>().IsDriver = true;
        return root;
    }

    private static GameObject Target()
    {
        var root = GameObject.CreateTemplate("Target");
        root.AddComponent<NetworkIdentity>();
        // A target whose health runs out stays in the world, so its health and last attacker can
        // still be read.
        root.AddComponent<DamageManager>().DestroyOnDead = false;
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.6f, 1.8f, 0.6f);
        // Half the height of 1.8, so the box stands on the object's origin and a target spawned at
        // height 0 rests on the ground.
        box.Center = new Vector3(0f, 0.9f, 0f);
        return root;
    }
}
