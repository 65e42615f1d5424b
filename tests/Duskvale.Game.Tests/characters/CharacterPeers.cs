using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Tests;

/// <summary>
/// A host and clients on the shared harness, each world with flat ground, a game manager whose
/// battle has started and the game's survivor and wolf templates registered.
/// </summary>
internal sealed class CharacterPeers : IDisposable
{
    public readonly PeerHarness Harness;
    private readonly Dictionary<NetworkSystem, (GameObject Survivor, GameObject Wolf)> _templates = new();

    /// <param name="dedicated">A server with no player of its own, as a headless host runs.</param>
    public CharacterPeers(int clients, LinkConditions? conditions = null, bool dedicated = false)
    {
        Harness = new PeerHarness(Register, world: Furnish);
        Harness.StartHost(conditions, dedicated);
        for (int i = 0; i < clients; i++) Harness.AddClient(conditions);
        Harness.RunUntilConnected();
    }

    public Peer Host => Harness.Host!;
    public List<Peer> Clients => Harness.Clients;

    /// <summary>A wolf the server drives, as the AI sets one up.</summary>
    public AnimalCharacter SpawnAnimal(Vector3 at, bool seen = true, Action<AnimalCharacter>? setUp = null)
    {
        var go = Host.World.Instantiate(_templates[Host.Net].Wolf, at, Quaternion.Identity, null);
        var wolf = go.GetComponent<AnimalCharacter>()!;
        setUp?.Invoke(wolf);
        Assert.True(Host.Net.Spawn(go));
        wolf.NetID = -1;
        wolf.isServerControl = true;
        wolf.isSeeAround = seen;
        return wolf;
    }

    /// <summary>A survivor as the player object of a client, with that player's id on both sides.</summary>
    public HumanCharacter SpawnPlayer(Peer client, Vector3 at)
    {
        var connection = ConnectionOf(client);
        var go = Host.World.Instantiate(_templates[Host.Net].Survivor, at, Quaternion.Identity, null);
        Assert.True(Host.Net.AddPlayer(connection, go));
        var body = go.GetComponent<HumanCharacter>()!;
        int playerId = 100 + connection.Id;
        body.NetID = playerId;
        client.World.Registry.GameManager!.PlayerNetID = playerId;
        Harness.RunUntil(() => Find(client, body) != null && Find(client, body)!.NetID == playerId);
        return body;
    }

    public static T? Find<T>(Peer peer, T original) where T : NetBehaviour =>
        peer.Net.FindSpawned(original.NetId)?.GetComponent<T>();

    public static T CopyOn<T>(Peer peer, T original) where T : NetBehaviour =>
        Find(peer, original) ?? throw new InvalidOperationException($"{original.Name} is not on {peer}");

    public void RunSeconds(float seconds) => Harness.RunFrames((int)MathF.Ceiling(seconds / TestWorld.Frame));

    public void Dispose() => Harness.Dispose();

    private NetworkConnection ConnectionOf(Peer client) => ConnectionOf(Harness, client);

    /// <summary>The host's connection to a client of the harness.</summary>
    public static NetworkConnection ConnectionOf(PeerHarness harness, Peer client)
    {
        int index = harness.Clients.IndexOf(client);
        foreach (var c in harness.Host!.Net.Connections)
            if (!c.IsLocal && index-- == 0) return c;
        throw new InvalidOperationException("no such client");
    }

    private void Register(NetworkSystem net)
    {
        var survivor = CharacterTemplates.Survivor();
        var wolf = CharacterTemplates.Wolf();
        net.RegisterTemplate(survivor);
        net.RegisterTemplate(wolf);
        _templates[net] = (survivor, wolf);
    }

    private static void Furnish(World world)
    {
        var manager = world.CreateObject("GameManager").AddComponent<GameManager>();
        manager.IsBattleStart = true;
        KorvoRegistry.Of(world).GameManager = manager;
        var ground = world.CreateObject("Ground");
        ground.Layer = Layers.Terrain;
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
    }
}
