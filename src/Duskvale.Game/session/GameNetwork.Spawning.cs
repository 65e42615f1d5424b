using System.Globalization;
using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Session;

public sealed partial class GameNetwork : INetworkSpawner
{
    [NotCloned] private NetworkSystemSpawner? _spawner;

    private NetworkSystemSpawner Spawner => _spawner ??= new NetworkSystemSpawner(Network);

    public bool IsReplicated(GameObject template) => Spawner.IsReplicated(template);

    public void RegisterSpawnable(GameObject template) => Spawner.RegisterSpawnable(template);

    /// <summary>Server: makes the template at the position and rotation and spawns it for everybody.</summary>
    public GameObject? RequestSpawnObject(GameObject template, Vector3 position, Quaternion rotation) =>
        Spawner.RequestSpawnObject(template, position, rotation);

    public GameObject? RequestSpawnObject(GameObject template, Vector3 position, Quaternion rotation, Action<GameObject> prepare) =>
        Spawner.RequestSpawnObject(template, position, rotation, prepare);

    /// <summary>Server: a world copy of an item with its tag and count, spawned for everybody.</summary>
    public GameObject? RequestSpawnItem(GameObject template, int numtag, int num, Vector3 position, Quaternion rotation)
    {
        var item = template.GetComponent<ItemData>();
        if (item == null) return RequestSpawnObject(template, position, rotation);
        var dropped = ItemDrops.RequestSpawnItem(World, item, numtag, num, position, rotation);
        return dropped ? dropped!.GameObject : null;
    }

    /// <summary>Server: a backpack holding an inventory text, spawned for everybody.</summary>
    public GameObject? RequestSpawnBackpack(GameObject template, string backpackdata, Vector3 position, Quaternion rotation)
    {
        var backpack = ItemDrops.RequestSpawnBackpack(World, template, backpackdata, position, rotation);
        return backpack ? backpack!.GameObject : null;
    }

    /// <summary>
    /// Server: has the player manager make the character of a connection's player and makes it that
    /// connection's player object in place of its connector. <paramref name="position"/> is not
    /// used: the character appears at the spawn point. A connection that already plays a character
    /// gets no second one.
    /// </summary>
    public GameObject? RequestSpawnPlayer(Vector3 position, int connectid, string userid, string usename, int characterindex,
        string characterkey, byte team, int spawnpoint, NetworkConnection connection)
    {
        var world = World!;
        if (!Network.IsServer || !connection.IsConnected) return null;
        if (connection.PlayerObject != null && connection.PlayerObject.GetComponent<CharacterSystem>() != null)
        {
            world.Log.Warning($"Spawn of player {connectid} refused: {connection} already plays a character");
            return null;
        }
        var players = world.Registry.PlayerManager;
        var go = players?.InstantiatePlayer(connectid, userid, usename, characterkey, characterindex, team, spawnpoint);
        if (go == null) return null;
        var character = go.GetComponent<CharacterSystem>();
        if (character != null) character.NetID = connectid;
        if (!Network.ReplacePlayer(connection, go))
        {
            EngineObject.Destroy(go);
            return null;
        }
        world.Log.Info("Spawn player Net ID" + connectid.ToString(CultureInfo.InvariantCulture) + " info "
            + characterindex.ToString(CultureInfo.InvariantCulture) + " key " + characterkey);
        return go;
    }
}
