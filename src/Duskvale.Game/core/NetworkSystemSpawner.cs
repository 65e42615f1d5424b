using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Core;

/// <summary>
/// Spawning through the world's network system itself: what the item database uses when no
/// session manager in the scene offers spawning. Templates register under the hash of their name,
/// so every peer that builds the same table agrees on the ids.
/// </summary>
public sealed class NetworkSystemSpawner : INetworkSpawner
{
    private readonly NetworkSystem _network;

    public NetworkSystemSpawner(NetworkSystem network) => _network = network;

    /// <summary>The spawner of a world, adding its network system when it has none yet; called once, when the managers start.</summary>
    public static NetworkSystemSpawner Of(World world) =>
        new(world.Network ?? world.AddSystem(new NetworkSystem()));

    public bool IsReplicated(GameObject template) => template.GetComponent<NetworkIdentity>() != null;

    public void RegisterSpawnable(GameObject template)
    {
        if (!IsReplicated(template))
        {
            _network.World.Logger.Warning($"\"{template.Name}\" is not replicated and cannot be spawned over the network");
            return;
        }
        try
        {
            _network.RegisterTemplate(template);
        }
        catch (InvalidOperationException ex)
        {
            // Two templates whose names hash alike: the second stays local rather than stopping the start-up.
            _network.World.Logger.Error(ex.Message);
        }
    }

    public GameObject? RequestSpawnObject(GameObject template, Vector3 position, Quaternion rotation) =>
        _network.Spawn(template, position, rotation);

    public GameObject? RequestSpawnObject(GameObject template, Vector3 position, Quaternion rotation, Action<GameObject> prepare)
    {
        if (!_network.IsServer) return _network.Spawn(template, position, rotation); // says why it spawns nothing
        var instance = _network.World.Instantiate(template, position, rotation, null);
        prepare(instance);
        if (_network.Spawn(instance)) return instance;
        EngineObject.Destroy(instance);
        return null;
    }
}
