using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Items;

/// <summary>
/// Where the generators of world items put what they make: a whole-unit point in their area, the
/// ground under a point, and the chance test of a drop. One rule for spawners, drops, treasure and crates.
/// </summary>
public static class ItemGround
{
    /// <summary>How far down the ground is looked for.</summary>
    public const float GroundRayLength = 1000f;

    // Against everything solid: a world item's own trigger (or a hand's) is no ground.
    public const int AllLayers = ~0;

    /// <summary>The ground under <paramref name="position"/> plus <paramref name="offset"/>; the point itself, without the offset, when nothing is below.</summary>
    public static Vector3 DetectGround(World? world, Vector3 position, Vector3 offset, int layerMask = AllLayers)
    {
        if (world == null) return position;
        return world.Physics.Raycast(position, -Vector3.UnitY, out var hit, GroundRayLength, layerMask, QueryTriggerInteraction.Ignore)
            ? hit.Point + offset
            : position;
    }

    /// <summary>
    /// A point of the object's area: its position plus whole units along x and z, each drawn from
    /// [-floor(scale / 2), floor(scale / 2)) (the object's scale is the size of the area).
    /// </summary>
    public static Vector3 RandomPointInFootprint(World world, Transform area)
    {
        var scale = area.LocalScale;
        int hx = (int)MathF.Floor(scale.X * 0.5f), hz = (int)MathF.Floor(scale.Z * 0.5f);
        int x = world.Rng.Range(-hx, hx), z = world.Rng.Range(-hz, hz);
        return area.Position + new Vector3(x, 0f, z);
    }

    /// <summary>The drop chance test: r drawn from 0 to 99 passes when (1 - rate) x 99 &lt;= r, so a rate of 0 still drops once in 100.</summary>
    public static bool PassesDropRate(World world, float dropRate) => (1f - dropRate) * 99f <= world.Rng.Range(0, 100);

    /// <summary>One entry of <paramref name="items"/> drawn uniformly, or else one of the whole database; none for an empty entry or no database.</summary>
    public static ItemData? ChooseItem(World world, ItemData?[] items)
    {
        if (items.Length > 0) return Live(items[world.Rng.Range(0, items.Length)]);
        var all = world.Items?.ItemsList;
        return all is { Length: > 0 } ? Live(all[world.Rng.Range(0, all.Length)]) : null;
    }

    /// <summary>True where the rules of world objects run: on the server, or in a game with no network.</summary>
    public static bool RunsRules(Engine.Net.NetBehaviour owner) =>
        owner.IsServer || owner.World?.GetSystem<Engine.Net.NetworkSystem>() is not { IsActive: true };

    private static ItemData? Live(ItemData? item) => item ? item : null;
}
