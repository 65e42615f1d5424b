using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Tests;

/// <summary>
/// A host and clients on the shared harness for the character's actions. Each world has flat
/// ground, a profile with a save store, a game manager whose battle has started, a chat log that
/// records its lines, and a database of: 0 Apple (a world item that lies in the way of a ray),
/// 1 Rifle (a hand-held gun with a worn model), 2 Grenade (thrown), 3 Wall (placed) and 4 Stone (no hand-held view).
/// </summary>
internal sealed class ActionPeers : IDisposable
{
    public const int Apple = 0, Rifle = 1, Grenade = 2, Wall = 3, Stone = 4;
    public const float GrenadeForce = 15f;
    public const byte RifleDamage = 10;

    public readonly PeerHarness Harness;
    private readonly Dictionary<NetworkSystem, (GameObject Survivor, GameObject Target, GameObject Box)> _templates = new();

    public ActionPeers(int clients)
    {
        Harness = new PeerHarness(Register, world: Furnish);
        Harness.StartHost();
        for (int i = 0; i < clients; i++) Harness.AddClient();
        Harness.RunUntilConnected();
    }

    public Peer Host => Harness.Host!;
    public List<Peer> Clients => Harness.Clients;

    public static ItemManager DatabaseOf(Peer peer) => peer.World.Registry.ItemManager!;

    public static string IdOf(Peer peer, int item) => DatabaseOf(peer).GetItem(item)!.ItemID;

    public static ChatRecorder Chat(Peer peer) => (ChatRecorder)peer.World.Registry.Get<IChatLog>()!;

    /// <summary>A survivor as the player object of a client, with that player's id, name and key on the server.</summary>
    public HumanCharacter SpawnPlayer(Peer client, Vector3 at, string user = "")
    {
        var connection = ConnectionOf(client);
        var go = Host.World.Instantiate(_templates[Host.Net].Survivor, at, Quaternion.Identity, null);
        Assert.True(Host.Net.AddPlayer(connection, go));
        var body = go.GetComponent<HumanCharacter>()!;
        int playerId = 100 + connection.Id;
        body.NetID = playerId;
        body.Team = (byte)(1 + Clients.IndexOf(client));
        body.UserID = user;
        client.World.Registry.GameManager!.PlayerNetID = playerId;
        Harness.RunUntil(() => Find(client, body) is { } copy && copy.NetID == playerId && copy.Team == body.Team);
        return body;
    }

    /// <summary>A world item lying at a point, spawned by the server for everybody.</summary>
    public ItemData SpawnItem(int item, Vector3 at, int quantity = 1)
    {
        var go = Host.World.Spawner!.RequestSpawnObject(DatabaseOf(Host).GetItem(item)!.GameObject, at, Quaternion.Identity)!;
        var copy = go.GetComponent<ItemData>()!;
        copy.Quantity = quantity;
        Harness.RunUntil(() => Clients.TrueForAll(c => Find(c, copy) is { } seen && seen.Quantity == quantity));
        return copy;
    }

    /// <summary>A target with health and one hit box that records every hit it is told of.</summary>
    public DamageManager SpawnTarget(Vector3 at)
    {
        var go = Host.World.Instantiate(_templates[Host.Net].Target, at, Quaternion.Identity, null);
        Assert.True(Host.Net.Spawn(go));
        var health = go.GetComponent<DamageManager>()!;
        Harness.RunUntil(() => Clients.TrueForAll(c => Find(c, health) != null));
        return health;
    }

    /// <summary>A stock box standing at a point.</summary>
    public ItemStocker SpawnBox(Vector3 at)
    {
        var go = Host.World.Instantiate(_templates[Host.Net].Box, at, Quaternion.Identity, null);
        Assert.True(Host.Net.Spawn(go));
        var box = go.GetComponent<ItemStocker>()!;
        Harness.RunUntil(() => Clients.TrueForAll(c => Find(c, box) != null));
        return box;
    }

    public static HitRecorder HitsOn(Peer peer, DamageManager target) =>
        CopyOn(peer, target).GetComponentInChildren<HitRecorder>()!;

    public static T? Find<T>(Peer peer, T original) where T : NetBehaviour => CharacterPeers.Find(peer, original);

    public static T CopyOn<T>(Peer peer, T original) where T : NetBehaviour => CharacterPeers.CopyOn(peer, original);

    /// <summary>Live objects of a peer's world carrying <typeparamref name="T"/>.</summary>
    public static List<T> All<T>(Peer peer) where T : Component
    {
        var found = new List<T>();
        peer.World.Visit(go =>
        {
            if (go.GetComponent<T>() is { } c && go.Transform.Parent == null) found.Add(c);
            return true;
        }, includeInactive: false);
        return found;
    }

    public void Run(int frames) => Harness.RunFrames(frames);

    public void Dispose() => Harness.Dispose();

    public NetworkConnection ConnectionOf(Peer client) => CharacterPeers.ConnectionOf(Harness, client);

    private void Register(NetworkSystem net)
    {
        var survivor = CharacterTemplates.Survivor();
        var target = Target();
        var box = GameObject.CreateTemplate("StockBox");
        box.AddComponent<NetworkIdentity>();
        box.AddComponent<ItemStocker>();
        box.AddComponent<CharacterInventory>();
        box.AddComponent<BoxCollider>();
        net.RegisterTemplate(survivor);
        net.RegisterTemplate(target);
        net.RegisterTemplate(box);
        _templates[net] = (survivor, target, box);
    }

    private static void Furnish(World world)
    {
        TestWorlds.WithScenes(world);
        TestItems.Database(world, DatabaseItems(), sceneName: "actions", extra: scene =>
        {
            var core = scene.CreateObject("profile");
            core.AddComponent<GameManager>().IsBattleStart = true;
            core.AddComponent<PlayerSave>();
            var ground = scene.CreateObject("Ground");
            ground.Layer = Layers.Terrain;
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
            ground.AddComponent<PlacingArea>();
        });
        KorvoRegistry.Of(world).Set<IChatLog>(world.CreateObject("chat").AddComponent<ChatRecorder>());
    }

    private static ItemData[] DatabaseItems()
    {
        var rifle = GameObject.CreateTemplate("rifle view");
        var gun = rifle.AddComponent<FPSWeaponEquipment>();
        gun.BulletNum = 3;
        gun.Spread = 20;
        gun.Damage = RifleDamage;
        gun.Distance = 50f;
        gun.MaxPenetrate = 1;
        // The server lets a shot by item index through only for the weapon in the hands, which it
        // learns from the worn model in the hand slot.
        var worn = GameObject.CreateTemplate("rifle (worn)").AddComponent<ItemEquipment>();
        worn.itemType = EquipType.PrimaryGun;

        var grenade = GameObject.CreateTemplate("grenade");
        grenade.AddComponent<NetworkIdentity>();
        grenade.AddComponent<DamageBase>();
        grenade.AddComponent<Rigidbody>().Mass = 1f;
        grenade.AddComponent<SphereCollider>().Radius = 0.05f;
        var thrower = GameObject.CreateTemplate("grenade view");
        var throwView = thrower.AddComponent<FPSItemThrow>();
        throwView.Item = grenade;
        throwView.Force1 = GrenadeForce;
        throwView.Force2 = 5f;

        var wall = GameObject.CreateTemplate("wall");
        wall.AddComponent<NetworkIdentity>();
        wall.AddComponent<ObjectPlacing>();
        var placer = GameObject.CreateTemplate("wall view");
        placer.AddComponent<FPSItemPlacing>().Item = wall;

        return new[]
        {
            WorldItem("Apple"),
            WorldItem("Rifle", rifle, stack: false, worn),
            WorldItem("Grenade", thrower),
            WorldItem("Wall", placer),
            WorldItem("Stone"),
        };
    }

    // A replicated item whose world copy a ray can meet.
    private static ItemData WorldItem(string name, GameObject? view = null, bool stack = true, ItemEquipment? worn = null)
    {
        var item = TestItems.Template(name, stack, view, worn);
        item.GameObject.AddComponent<NetworkIdentity>();
        item.GameObject.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.4f);
        return item;
    }

    /// <summary>A replicated target with health (kept after death) and one hit box that records every hit it is told of.</summary>
    internal static GameObject Target()
    {
        var root = GameObject.CreateTemplate("ActionTarget");
        root.AddComponent<NetworkIdentity>();
        var health = root.AddComponent<DamageManager>();
        health.DestroyOnDead = false;
        var body = GameObject.CreateTemplate("Body");
        body.Transform.SetParent(root.Transform, false);
        body.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        body.AddComponent<BoxCollider>().Size = new Vector3(1f, 3f, 1f);
        body.AddComponent<HitMark>();
        body.AddComponent<HitRecorder>();
        return root;
    }
}

/// <summary>A chat log that keeps every line it is given.</summary>
internal sealed class ChatRecorder : Component, IChatLog
{
    public readonly List<string> Lines = new();

    public void AddLog(string text) => Lines.Add(text);

    public void Clear() => Lines.Clear();
}

/// <summary>Records the hits a hit box is told of, beside the hit box itself.</summary>
internal sealed class HitRecorder : Component
{
    public readonly List<DamagePackage> Hits = new();

    public void OnHit(DamagePackage pack) => Hits.Add(pack);
}
