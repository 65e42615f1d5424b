using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Session;

/// <summary>
/// An area where players' characters appear: the object's own x and z scale give its size, and a
/// point in it is dropped onto the ground below. The spawners of a world keep themselves in its
/// registry while they are enabled, in the order they were enabled.
/// </summary>
public sealed class PlayerSpawner : Component
{
    /// <summary>Length of the ray that finds the ground under a point.</summary>
    public const float GroundRayLength = 1000f;

    /// <summary>Added to the ground point, so a body appears standing, not sunk into it.</summary>
    public Vector3 Offset = new(0f, 1f, 0f);

    protected override void OnEnable()
    {
        if (World is { } world) KorvoRegistry.Of(world).PlayerSpawners.Add(this);
    }

    protected override void OnDisable() => World?.Registry.PlayerSpawners.Remove(this);

    /// <summary>How far above the spawner's own height a point is dropped from: the ground of the area may rise above its centre.</summary>
    public const float DropHeight = 2f;

    /// <summary>A whole-metre point of the area, dropped to the ground.</summary>
    public Vector3 SpawnPoint() => SpawnPoint(World!.Rng);

    /// <summary>A whole-metre point of the area drawn from <paramref name="rng"/>, dropped to the ground.</summary>
    public Vector3 SpawnPoint(RandomSource rng)
    {
        var scale = Transform.LocalScale;
        int halfX = (int)(scale.X / 2f), halfZ = (int)(scale.Z / 2f);
        var offset = new Vector3(rng.Range(-halfX, halfX), DropHeight, rng.Range(-halfZ, halfZ));
        return DetectGround(Transform.Position + offset);
    }

    /// <summary>
    /// The ground straight below <paramref name="position"/> plus <see cref="Offset"/>, or the
    /// position unchanged above empty space. Only what a character stands on counts as ground: a
    /// body already standing on the spot would put the next one on its head.
    /// </summary>
    public Vector3 DetectGround(Vector3 position)
    {
        if (World!.Physics.Raycast(position, -Vec.Up, out var hit, GroundRayLength, Layers.GroundMask))
            return hit.Point + Offset;
        return position;
    }
}
