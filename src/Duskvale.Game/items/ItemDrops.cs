using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Items;

/// <summary>
/// Laying items in the world on the server: a world copy of a template with its count and tag, or
/// a backpack with a whole inventory text, spawned for everybody through the world's spawner.
/// </summary>
public static class ItemDrops
{
    /// <summary>A world copy of an item carrying <paramref name="num"/> units and tag <paramref name="numtag"/>; null when it could not be spawned.</summary>
    public static ItemData? RequestSpawnItem(World? world, ItemData template, int numtag, int num, Vector3 position, Quaternion rotation)
    {
        // Counts often come from a client's text: a copy of no units, or fewer, is no item.
        if (num < 1)
        {
            world?.Log.Warning($"Drop of {num} x \"{template.ItemID}\" ignored: no units");
            return null;
        }
        // Count and tag are set before the spawn goes out, so clients get them with it.
        var spawned = Spawn(world, template.GameObject, position, rotation, copy =>
        {
            if (copy.GetComponent<ItemData>() is not { } item) return;
            item.NumTag = numtag;
            item.Quantity = num;
        });
        var dropped = spawned?.GetComponent<ItemData>();
        return dropped ? dropped : null;
    }

    /// <summary>A backpack holding an inventory text; null when it could not be spawned.</summary>
    public static ItemBackpack? RequestSpawnBackpack(World? world, GameObject template, string? backpackdata, Vector3 position, Quaternion rotation)
    {
        var spawned = Spawn(world, template, position, rotation);
        var backpack = spawned?.GetComponent<ItemBackpack>();
        if (!backpack) return null;
        backpack!.SetDropItem(backpackdata);
        return backpack;
    }

    private static GameObject? Spawn(World? world, GameObject template, Vector3 position, Quaternion rotation, Action<GameObject>? prepare = null)
    {
        if (world == null) return null;
        var spawner = world.Spawner;
        if (spawner == null)
        {
            world.Log.Warning($"\"{template.Name}\" not spawned: this world has no spawner");
            return null;
        }
        var spawned = prepare == null
            ? spawner.RequestSpawnObject(template, position, rotation)
            : spawner.RequestSpawnObject(template, position, rotation, prepare);
        return spawned ? spawned : null;
    }
}
