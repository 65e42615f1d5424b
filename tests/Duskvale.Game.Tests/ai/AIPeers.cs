using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Tests.AI;

/// <summary>
/// A host and clients on the shared harness for the agents: flat ground with a walkable surface on
/// the host, optional walls, a started battle, the AI tag lists, a small item database with one
/// test rifle, and the enemy templates registered on every peer.
/// </summary>
internal sealed class AIPeers : IDisposable
{
    public const string RifleName = "Test Rifle";

    /// <summary>The survivors the tests shoot at; the boot scene lists its own "Survivor".</summary>
    public const string SurvivorName = "AI test survivor";

    public readonly PeerHarness Harness;
    private readonly (Vector3 Centre, Vector3 Size)[] _walls;
    private readonly Dictionary<NetworkSystem, MapEnemies.Templates> _templates = new();
    private readonly Dictionary<NetworkSystem, GameObject> _survivors = new();

    public AIPeers(int clients = 0, params (Vector3 Centre, Vector3 Size)[] walls)
    {
        _walls = walls;
        Harness = new PeerHarness(Register, world: Furnish);
        Harness.StartHost();
        for (int i = 0; i < clients; i++) Harness.AddClient();
        Harness.RunUntilConnected();
        var host = Host.World;
        host.GetOrAddSystem<NavigationSystem>().Build(new ColliderGeometrySource(host, Layers.StaticMask),
            new NavBuildSettings { CellSize = 0.5f, AgentRadius = 0.3f });
    }

    public Peer Host => Harness.Host!;
    public List<Peer> Clients => Harness.Clients;
    public World World => Host.World;
    public MapEnemies.Templates Templates => _templates[Host.Net];

    /// <summary>The host's rifle: one ray of 1 damage, no spread, a magazine of 3.</summary>
    public ItemData Rifle => World.Items!.GetItemDataByName(RifleName)!;

    /// <summary>Spawns a template for everybody at <paramref name="at"/>, after <paramref name="setUp"/> has tuned the copy.</summary>
    public T Spawn<T>(GameObject template, Vector3 at, Action<GameObject>? setUp = null, float yaw = 0f) where T : Component
    {
        var go = World.Spawner!.RequestSpawnObject(template, at, Rot.Euler(0f, yaw, 0f), g => setUp?.Invoke(g))!;
        Assert.NotNull(go);
        return go.GetComponent<T>()!;
    }

    /// <summary>
    /// A survivor tagged as a player that nobody drives: it stands where the test puts it, and
    /// every hit box takes a hit's damage as it is, so lost health counts the hits. A box round
    /// the whole body catches every shot aimed at it, whatever height it is aimed at.
    /// </summary>
    public HumanCharacter Target(Vector3 at, string tag = CharacterTemplates.PlayerTag, int netId = -1)
    {
        var body = Spawn<HumanCharacter>(_survivors[Host.Net], at, g =>
        {
            g.Tag = tag;
            g.GetComponent<DamageManager>()!.NetID = netId;
            foreach (var mark in g.GetComponentsInChildren<HitMark>()) mark.DamageMult = 1f;
            var all = g.World!.CreateObject("Whole body hit box");
            all.Transform.SetParent(g.Transform, false);
            all.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
            all.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 2.2f, 1.6f);
            all.AddComponent<HitMark>();
        });
        return body;
    }

    public void RunSeconds(float seconds) => Harness.RunFrames((int)MathF.Ceiling(seconds / TestWorld.Frame));

    public static T CopyOn<T>(Peer peer, T original) where T : NetBehaviour =>
        peer.Net.FindSpawned(original.NetId)?.GetComponent<T>() ?? throw new InvalidOperationException($"{original.Name} is not on {peer}");

    public void Dispose() => Harness.Dispose();

    private void Register(NetworkSystem net)
    {
        var world = net.World;
        _templates[net] = MapEnemies.Register(world);
        var survivor = CharacterTemplates.Survivor(SurvivorName);
        world.Spawner!.RegisterSpawnable(survivor);
        _survivors[net] = survivor;
    }

    private void Furnish(World world)
    {
        var registry = KorvoRegistry.Of(world);
        var core = world.CreateObject("GameManager");
        var game = core.AddComponent<GameManager>();
        game.IsBattleStart = true;
        registry.GameManager = game;
        registry.AIManager = core.AddComponent<AIManager>();
        // The database numbers its items when it wakes: the list goes in first.
        var shelf = world.CreateObject("Items");
        shelf.SetActive(false);
        shelf.AddComponent<ItemManager>().ItemsList = new[] { RifleItem() };
        shelf.SetActive(true);
        registry.Spawner = NetworkSystemSpawner.Of(world);
        var ground = world.CreateObject("Ground");
        ground.Layer = Layers.Terrain;
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        for (int i = 0; i < _walls.Length; i++)
        {
            var wall = world.CreateObject("Wall " + i);
            wall.Layer = Layers.Buildings;
            wall.Transform.Position = _walls[i].Centre;
            wall.AddComponent<BoxCollider>().Size = _walls[i].Size;
        }
    }

    private static ItemData RifleItem()
    {
        var view = GameObject.CreateTemplate("test rifle view");
        var weapon = view.AddComponent<FPSWeaponEquipment>();
        weapon.Damage = 1;
        weapon.FireRate = 0.25f;
        weapon.Spread = 0;
        weapon.Distance = 60f;
        weapon.ClipSize = 3;
        weapon.Ammo = 3;
        weapon.AmmoMax = 3;
        var item = GameObject.CreateTemplate(RifleName).AddComponent<ItemData>();
        item.ItemName = RifleName;
        item.Stack = false;
        item.ItemFPS = view;
        item.GameObject.AddComponent<NetworkIdentity>();
        return item;
    }
}
