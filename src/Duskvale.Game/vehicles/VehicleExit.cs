using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Vehicles;

/// <summary>
/// Where a character who leaves a vehicle stands: on the ground beside its seat's door, or the
/// other side, behind or in front when that is blocked, never inside a wall or another car. The
/// place must be clear for the character's capsule and in sight of the seat.
/// </summary>
public static class VehicleExit
{
    /// <summary>What a standing character may not overlap, and what a way out may not cross.</summary>
    public const int BlockingMask = Layers.StaticMask | (1 << Layers.Vehicles);

    private const float Above = 2.5f;
    private const float Clearance = 0.05f;

    // Sideways from the car's centre line at the seat, then behind and in front, in the vehicle's frame.
    private static readonly Vector2[] Offsets =
    {
        new(1.4f, 0f), new(-1.4f, 0f), new(2.2f, 0f), new(-2.2f, 0f),
        new(0f, -3.4f), new(0f, 3.4f), new(1.6f, -3f), new(-1.6f, -3f), new(3.2f, 0f), new(-3.2f, 0f),
    };

    /// <summary>Moves the character to the first clear place; it stays where it is when none is.</summary>
    public static bool PlaceBeside(CharacterDriver driver, Vehicle vehicle, Seat? seat)
    {
        if (driver.World is not { } world) return false;
        var physics = world.Physics;
        var vt = vehicle.Transform;
        var from = seat ? seat!.Transform.Position : vt.Position;
        var local = vt.InverseTransformPoint(from);
        float side = local.X < 0f ? -1f : 1f; // the seat's own side first
        var controller = driver.GetComponent<CharacterController>();
        float radius = controller ? controller!.Radius : 0.3f;
        float height = controller ? MathF.Max(controller!.Height, radius * 2f) : 1.8f;

        for (int i = 0; i < Offsets.Length; i++)
        {
            var o = Offsets[i];
            var candidate = vt.TransformPoint(new Vector3(o.X * side, 0f, local.Z + o.Y));
            if (!Ground(physics, candidate, vt.Position.Y, out var feet)) continue;
            if (!Clear(physics, feet, radius, height)) continue;
            // In sight of the seat: the way out does not pass through a wall.
            if (physics.Linecast(from, feet + new Vector3(0f, height * 0.5f, 0f), out _, BlockingMask & ~(1 << Layers.Vehicles), QueryTriggerInteraction.Ignore))
                continue;
            driver.Transform.Position = feet;
            return true;
        }
        return false;
    }

    private static bool Ground(PhysicsWorld physics, Vector3 candidate, float vehicleY, out Vector3 feet)
    {
        var origin = new Vector3(candidate.X, MathF.Max(candidate.Y, vehicleY) + Above, candidate.Z);
        if (physics.Raycast(origin, Vec.Down, out var hit, Above * 3f, Layers.GroundMask, QueryTriggerInteraction.Ignore))
        {
            feet = hit.Point + new Vector3(0f, Clearance, 0f);
            return true;
        }
        feet = default;
        return false;
    }

    private static bool Clear(PhysicsWorld physics, Vector3 feet, float radius, float height)
    {
        var low = feet + new Vector3(0f, radius + Clearance, 0f);
        var high = feet + new Vector3(0f, height - radius, 0f);
        var mid = (low + high) * 0.5f;
        return !physics.CheckSphere(low, radius, BlockingMask, QueryTriggerInteraction.Ignore)
            && !physics.CheckSphere(mid, radius, BlockingMask, QueryTriggerInteraction.Ignore)
            && !physics.CheckSphere(high, radius, BlockingMask, QueryTriggerInteraction.Ignore);
    }
}
