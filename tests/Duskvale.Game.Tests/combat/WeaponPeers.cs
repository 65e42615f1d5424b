using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Tests;

/// <summary>
/// Peers on the shared harness, each with the game's core (the real item table), flat ground and a wall ten
/// metres ahead of the origin that records every hit it is told. The survivor carries the
/// first-person controller, so the player's own copy can pull its held view's trigger.
/// </summary>
internal sealed class WeaponPeers : IDisposable
{
    public const string SceneName = "weapon test";
    public const int ShooterID = 7;
    public const byte TargetHealth = 250;
    public static readonly Vector3 WallAt = new(0f, 1.6f, 10f);

    private readonly Dictionary<NetworkSystem, GameObject> _survivors = new();
    private readonly Dictionary<NetworkSystem, GameObject> _targets = new();

    public WeaponPeers()
    {
        Harness = new PeerHarness(net =>
        {
            var survivor = CharacterTemplates.Survivor();
            survivor.Name = "Armed survivor"; // the boot scene's character presets register the plain one
            net.RegisterTemplate(survivor);
            _survivors[net] = survivor;
            var target = ActionPeers.Target();
            // More health than one blast takes, on every peer's copy alike.
            var health = target.GetComponent<DamageManager>()!;
            health.HPmax = TargetHealth;
            health.HP = TargetHealth;
            net.RegisterTemplate(target);
            _targets[net] = target;
        }, world: w =>
        {
            TestWorlds.WithScenes(w);
            w.SceneManager.Register(SceneName, BootScene.WithCore(BuildWall));
            w.SceneManager.Load(SceneName);
        });
    }

    public PeerHarness Harness { get; }

    private static void BuildWall(Scene scene)
    {
        var ground = scene.CreateObject("Ground");
        ground.Layer = Layers.Terrain;
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
        var wall = scene.CreateObject("Wall");
        wall.Transform.Position = WallAt;
        wall.AddComponent<BoxCollider>().Size = new Vector3(6f, 6f, 0.4f);
        wall.AddComponent<HitRecorder>();
    }

    /// <summary>A host and <paramref name="clients"/> clients, connected, with the battle on everywhere.</summary>
    public void Start(int clients)
    {
        Harness.StartHost();
        for (int i = 0; i < clients; i++) Harness.AddClient();
        Harness.RunUntilConnected();
        foreach (var peer in Harness.Peers) peer.World.Registry.GameManager!.IsBattleStart = true;
    }

    /// <summary>A survivor spawned by the host as the player object of <paramref name="owner"/>'s connection; returns the owner's own copy.</summary>
    public HumanCharacter SpawnPlayer(Peer owner)
    {
        var host = Harness.Host!;
        var body = host.World.Instantiate(_survivors[host.Net], Vector3.Zero, Quaternion.Identity, null);
        var human = body.GetComponent<HumanCharacter>()!;
        human.NetID = ShooterID;
        Assert.True(host.Net.AddPlayer(ConnectionOf(owner), body));
        owner.World.Registry.GameManager!.PlayerNetID = ShooterID;
        Harness.RunUntil(() => Harness.Peers.All(p => p.Net.FindSpawned(human.NetId) != null));
        Harness.RunFrames(2);
        return CopyOn<HumanCharacter>(owner, human);
    }

    /// <summary>Puts one of the item and <paramref name="supply"/> of its ammunition in the inventory and takes the item into the hands.</summary>
    public FPSItemEquipment Hold(CharacterSystem own, string itemName, string? supplyName = null, int supply = 0)
    {
        var items = own.World!.Items!;
        var inventory = own.inventory!;
        var stack = inventory.AddItemByItemData(items.GetItemDataByName(itemName), 1, -1, -1);
        Assert.NotNull(stack);
        if (supplyName != null) inventory.AddItemByItemData(items.GetItemDataByName(supplyName), supply, -1, -1);
        inventory.ToggleUseEquipped(stack);
        Harness.RunFrames(2);
        var view = inventory.FPSEquipment;
        Assert.True(view, "no hand-held view of " + itemName);
        return view!;
    }

    /// <summary>A target with <see cref="TargetHealth"/> and one recording hit box, spawned by the host for everybody.</summary>
    public DamageManager SpawnTarget(Vector3 at)
    {
        var host = Harness.Host!;
        var go = host.World.Instantiate(_targets[host.Net], at, Quaternion.Identity, null);
        var target = go.GetComponent<DamageManager>()!;
        Assert.True(host.Net.Spawn(go));
        Harness.RunUntil(() => Harness.Peers.All(p => p.Net.FindSpawned(target.NetId) is { } seen && seen.GetComponent<DamageManager>()!.HP == TargetHealth));
        return target;
    }

    public static HitRecorder HitsOn(Peer peer, DamageManager target) =>
        CopyOn<DamageManager>(peer, target).GetComponentInChildren<HitRecorder>()!;

    public static T CopyOn<T>(Peer peer, NetBehaviour original) where T : Component =>
        peer.Net.FindSpawned(original.NetId)!.GetComponent<T>()!;

    public static HitRecorder WallOf(Peer peer) => peer.World.Find("Wall")!.GetComponent<HitRecorder>()!;

    private NetworkConnection ConnectionOf(Peer owner)
    {
        var host = Harness.Host!;
        if (owner == host) return host.Net.Connections.First(c => c.IsLocal);
        int index = Harness.Clients.IndexOf(owner);
        return host.Net.Connections.Where(c => !c.IsLocal).ElementAt(index);
    }

    public void Dispose() => Harness.Dispose();
}

