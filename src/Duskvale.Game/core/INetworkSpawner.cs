using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Core;

/// <summary>
/// What the item database needs from the session manager: a list of templates every peer may
/// spawn, and spawning one for everybody. The session manager implements it; without one in the
/// scene the world's network system serves (<see cref="NetworkSystemSpawner"/>).
/// </summary>
public interface INetworkSpawner
{
    /// <summary>True when the template is a replicated object (it can be spawned over the network).</summary>
    bool IsReplicated(GameObject template);

    /// <summary>Adds a template to the list of network-spawnable templates; every peer lists the same ones in the same order.</summary>
    void RegisterSpawnable(GameObject template);

    /// <summary>Spawns a registered template for everybody; null when that failed.</summary>
    GameObject? RequestSpawnObject(GameObject template, Vector3 position, Quaternion rotation);

    /// <summary>
    /// Spawns a registered template for everybody after <paramref name="prepare"/> has set it up, so
    /// the values it sets travel with the spawn. A spawner that cannot prepare first prepares the
    /// spawned object instead.
    /// </summary>
    GameObject? RequestSpawnObject(GameObject template, Vector3 position, Quaternion rotation, Action<GameObject> prepare)
    {
        var spawned = RequestSpawnObject(template, position, rotation);
        if (spawned) prepare(spawned!);
        return spawned;
    }
}
