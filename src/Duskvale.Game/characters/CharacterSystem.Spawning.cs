using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Characters;

// Objects a player's tools bring into the world, spawned by the server for everybody: a placed wall
// or box, a thrown grenade. The server takes the tool from the item database, never from the
// request, and keeps the request to what the tool can do from where the player stands.
public partial class CharacterSystem
{
    /// <summary>Extra force a throw may carry over its tool's strongest throw, for rounding.</summary>
    public const float ThrowForceSlack = 1.05f;

    /// <summary>
    /// Asks the server to place the object of an item's placing tool. The server places it only
    /// when the point is within the tool's reach, on an area that takes the tool's keys, the
    /// requester holds the item the tool uses up, and the requester keeps under the placement cap.
    /// </summary>
    public void CmdRequestSpawnObject(Vector3 position, Quaternion rotation, string? itemID, string? itemData)
    {
        // A client's stacks are its own: the host learns what it holds from the record it hands in,
        // which goes first on the same ordered channel.
        if (Network is { IsActive: true } && !IsServer) SaveCharacterData(saveToHost: true);
        if (SendCommand(nameof(CmdRequestSpawnObject), position, rotation, itemID, itemData)) return;
        string what = "Placing of \"" + itemID + "\"";
        var tool = ToolOf<FPSItemPlacing>(itemID);
        if (!tool || !tool!.Item)
        {
            World?.Log.Warning($"{what} by \"{Name}\" refused: the item has no placing tool");
            return;
        }
        if (!WithinPlacingCap(what)) return;
        // The point is where the tool's aiming ray from the player's eyes met a surface.
        if (!WithinReach(what, position, tool.Ranged + InteractionSlack)) return;
        if (!OnAcceptingArea(what, tool, position)) return;
        if (!TakePlacingSupply(what, tool)) return;
        string id = itemID ?? "";
        World!.Spawner?.RequestSpawnObject(tool.Item!, position, rotation, placed =>
        {
            var placing = placed.GetComponent<ObjectPlacing>();
            if (!placing) return;
            placing!.SetItemUID(placing.GetUniqueID());
            placing.SetItemID(id);
            placing.SetItemData(itemData ?? "");
        });
    }

    public void CmdRequestThrowObject(Vector3 position, Quaternion rotation, string? itemID, Vector3 force)
    {
        if (SendCommand(nameof(CmdRequestThrowObject), position, rotation, itemID, force)) return;
        var tool = ToolOf<FPSItemThrow>(itemID);
        if (!tool || !tool!.Item) return;
        // A throw leaves from the player's eyes.
        if (!WithinReach("Throw of \"" + itemID + "\"", position, InteractionSlack)) return;
        if (!TryCapThrow(tool, itemID, ref force)) return;
        var spawned = World!.Spawner?.RequestSpawnObject(tool.Item!, position, rotation);
        if (!spawned) return;
        var owner = spawned!.GetComponent<DamageBase>();
        if (owner)
        {
            // Its explosion credits the thrower.
            owner!.OwnerID = NetID;
            owner.OwnerTeam = Team;
        }
        var body = spawned.GetComponent<Rigidbody>();
        if (!body) return;
        body!.AddForce(force, ForceMode.Impulse);
        // The clients' copies fly off with the velocity the push gave the server's.
        if (spawned.GetComponent<Projectile>() is { } flying) flying.LaunchVelocity = body.Velocity;
    }

    /// <summary>
    /// A throw is at most as strong as the tool's stronger throw: anything beyond is cut to it with
    /// one log line. A force that is not a number is refused.
    /// </summary>
    private bool TryCapThrow(FPSItemThrow tool, string? itemID, ref Vector3 force)
    {
        float length = force.Length();
        if (!float.IsFinite(length))
        {
            World?.Log.Warning($"Throw of \"{itemID}\" by \"{Name}\" refused: its force is not a number");
            return false;
        }
        float most = MathF.Max(tool.Force1, tool.Force2);
        if (length <= most * ThrowForceSlack) return true;
        World?.Log.Warning($"Throw of \"{itemID}\" by \"{Name}\" cut from a force of {length:0.0} to {most:0.0}");
        force *= most / length;
        return true;
    }

    // The tool of that kind the item holds in the hands, from this world's item database.
    private T? ToolOf<T>(string? itemID) where T : class
    {
        var item = World?.Items?.GetItemDataByID(itemID ?? "");
        if (!item || !item!.ItemFPS) return null;
        return item.ItemFPS!.GetComponent<T>();
    }
}
