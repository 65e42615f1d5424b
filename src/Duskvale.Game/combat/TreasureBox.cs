using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Combat;

/// <summary>A box with health that bursts when destroyed: the server may lay one of its candidates a unit above where it stood.</summary>
public class TreasureBox : DamageManager
{
    public float DropRate = 1f;
    public ItemData[] Item = Array.Empty<ItemData>();
    public Vector3 Offset = new(0f, 0.1f, 0f);

    public override void OnThisThingDead()
    {
        Spawn();
        base.OnThisThingDead();
    }

    /// <summary>The chance test, then a copy of one candidate, unchanged, on the ground (server only).</summary>
    public void Spawn()
    {
        if (!IsServer) return; // the copy is spawned for everybody
        if (World is not { } world || Item.Length == 0) return;
        if (!ItemGround.PassesDropRate(world, DropRate)) return;
        var template = Item[world.Rng.Range(0, Item.Length)];
        if (!template) return;
        // The ground only: the burst box's own body still stands where the ray starts.
        var point = ItemGround.DetectGround(world, Transform.Position + Vector3.UnitY, Offset, Layers.GroundMask);
        world.Spawner?.RequestSpawnObject(template!.GameObject, point, Quaternion.Identity);
    }
}
