using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Content;

/// <summary>
/// What lies by a player spawn area for a new arrival: a loaded pistol on the ground a few steps
/// north of it, laid once by the server when the map starts (a target board further on lets the
/// player try it).
/// </summary>
public sealed class SpawnCache : Component
{
    public string ItemName = "Pistol";
    /// <summary>Rounds in its magazine.</summary>
    public int Loaded = 12;
    public Vector3 Offset = new(0f, 0.3f, 4f);

    [NotCloned] private bool _laid;

    protected override void Update()
    {
        if (_laid || World is not { } world || world.GetSystem<NetworkSystem>() is not { IsServer: true }) return;
        var template = world.Items?.GetItemDataByName(ItemName);
        if (template == null || world.Spawner == null) return;
        _laid = true;
        ItemDrops.RequestSpawnItem(world, template, Loaded, 1, Transform.Position + Offset, Quaternion.Identity);
    }
}
