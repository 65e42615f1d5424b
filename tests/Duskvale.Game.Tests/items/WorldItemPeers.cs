using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Tests;

/// <summary>
/// A host and clients on the shared harness, each world booted with the game's item database and
/// world-object templates, a battle under way, and a small scene built the same on every peer:
/// flat ground and whatever the test adds (doors, boxes, spawners) as scene objects.
/// </summary>
internal sealed class WorldItemPeers : IDisposable
{
    public const string SceneName = "world items test";

    public readonly PeerHarness Harness;
    private readonly Dictionary<NetworkSystem, GameObject> _survivors = new();

    /// <param name="furnish">Adds the test's scene objects, the same on every peer.</param>
    /// <param name="prefs">Values the host's store holds when it starts (what an earlier run saved).</param>
    public WorldItemPeers(int clients, Action<Scene>? furnish = null, IReadOnlyDictionary<string, string>? prefs = null)
    {
        bool first = true;
        Harness = new PeerHarness(Register, world: world =>
        {
            if (first && prefs != null)
                foreach (var (key, value) in prefs) world.Prefs.SetString(key, value);
            first = false;
            Furnish(world, furnish);
        });
        Harness.StartHost();
        for (int i = 0; i < clients; i++) Harness.AddClient();
        Harness.RunUntilConnected();
    }

    public Peer Host => Harness.Host!;
    public List<Peer> Clients => Harness.Clients;

    public static ItemData Item(World world, string name) => world.Items!.GetItemDataByName(name)!;

    /// <summary>A survivor as the player object of a client, standing at <paramref name="at"/>.</summary>
    public HumanCharacter SpawnPlayer(Peer client, Vector3 at)
    {
        var connection = ConnectionOf(client);
        var go = Host.World.Instantiate(_survivors[Host.Net], at, Quaternion.Identity, null);
        Assert.True(Host.Net.AddPlayer(connection, go));
        var body = go.GetComponent<HumanCharacter>()!;
        int playerId = 100 + connection.Id;
        body.NetID = playerId;
        client.World.Registry.GameManager!.PlayerNetID = playerId;
        Harness.RunUntil(() => Find(client, body) is { } copy && copy.NetID == playerId);
        return body;
    }

    /// <summary>A survivor nobody plays (a bot's body), spawned by the host at <paramref name="at"/>.</summary>
    public HumanCharacter SpawnUnplayed(Vector3 at)
    {
        var go = Host.World.Instantiate(_survivors[Host.Net], at, Quaternion.Identity, null);
        Assert.True(Host.Net.Spawn(go));
        return go.GetComponent<HumanCharacter>()!;
    }

    /// <summary>A world item spawned by the host with a count, as a spawner or a drop would.</summary>
    public ItemData SpawnItem(string name, int num, Vector3 at)
    {
        var world = Host.World;
        return ItemDrops.RequestSpawnItem(world, Item(world, name), -1, num, at, Quaternion.Identity)!;
    }

    /// <summary>The object of that name in the test scene on a peer.</summary>
    public static T On<T>(Peer peer, string objectName) where T : Component
    {
        foreach (var scene in peer.World.SceneManager.LoadedScenes)
            foreach (var root in scene.RootObjects)
                if (root.Name == objectName && root.GetComponent<T>() is { } found) return found;
        throw new InvalidOperationException($"no {typeof(T).Name} \"{objectName}\" on {peer}");
    }

    public static T? Find<T>(Peer peer, T original) where T : NetBehaviour =>
        peer.Net.FindSpawned(original.NetId)?.GetComponent<T>();

    /// <summary>The world items lying on a peer, by name.</summary>
    public static List<ItemData> Lying(Peer peer, string name)
    {
        var found = new List<ItemData>();
        foreach (var item in peer.World.Registry.LiveItems)
            if (item && item.ItemName == name) found.Add(item);
        return found;
    }

    public void RunSeconds(float seconds) => Harness.RunFrames((int)MathF.Ceiling(seconds / TestWorld.Frame));

    public void Dispose() => Harness.Dispose();

    private NetworkConnection ConnectionOf(Peer client)
    {
        int index = Clients.IndexOf(client);
        foreach (var c in Host.Net.Connections)
            if (!c.IsLocal && index-- == 0) return c;
        throw new InvalidOperationException("no such client");
    }

    private void Register(NetworkSystem net)
    {
        var survivor = CharacterTemplates.Survivor();
        survivor.Name = "Test survivor"; // the boot scene's character presets register the plain one
        net.RegisterTemplate(survivor);
        _survivors[net] = survivor;
    }

    private static void Furnish(World world, Action<Scene>? furnish)
    {
        TestWorlds.Boot(TestWorlds.WithScenes(world));
        world.Registry.GameManager!.IsBattleStart = true;
        WorldObjects.Of(world);
        world.SceneManager.Register(SceneName, scene =>
        {
            var ground = scene.CreateObject("Ground");
            ground.Layer = Layers.Terrain;
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
            furnish?.Invoke(scene);
        });
        world.SceneManager.Load(SceneName, LoadSceneMode.Additive);
        world.Step(TestWorld.Frame);
    }
}
