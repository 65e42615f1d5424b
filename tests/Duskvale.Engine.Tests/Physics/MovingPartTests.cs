using System.Numerics;

namespace Duskvale.Engine.Tests.Physics;

/// <summary>
/// Colliders that move within the body they belong to (hit boxes on the bones of a seated rider, a
/// swinging part): their own shape moves, the body keeps the rest, and queries, contacts and mass
/// see the new place.
/// </summary>
public class MovingPartTests
{
    /// <summary>A one-metre box body at (0, 10, 0) without gravity, with a one-metre box part three metres along X.</summary>
    private static (Rigidbody Body, BoxCollider Holder, BoxCollider Part) BodyWithPart(World world, bool trigger, bool kinematic)
    {
        var holder = PhysicsFixture.Box(world, "holder", new Vector3(0, 10, 0), Vector3.One);
        var rb = holder.GameObject.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.IsKinematic = kinematic;
        rb.Mass = 4f;
        var part = world.CreateObject("part");
        part.Transform.SetParent(holder.Transform, worldPositionStays: false);
        part.Transform.LocalPosition = new Vector3(3, 0, 0);
        var box = part.AddComponent<BoxCollider>();
        box.IsTrigger = trigger;
        return (rb, holder, box);
    }

    private static RaycastHit Down(float x, float z)
    {
        Assert.True(Engine.Physics.Raycast(new Vector3(x, 20, z), Vec.Down, out var hit, 30f), $"nothing below ({x}, {z})");
        return hit;
    }

    public static TheoryData<bool, bool> Kinds() => new()
    {
        { true, false },  // a hit box on a dynamic body (a rider in a car)
        { false, false }, // a solid part of a dynamic body
        { true, true },   // a hit box on a kinematic body
        { false, true },  // a solid part of a kinematic body
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void APartMovedWithinItsBodyIsHitWhereItIsNowAndTheBodyKeepsItsOtherShapes(bool trigger, bool kinematic)
    {
        using var world = PhysicsFixture.NewWorld(out var log);
        var (rb, holder, part) = BodyWithPart(world, trigger, kinematic);
        PhysicsFixture.Steps(world, 1);
        var holderShape = holder.Shape;
        var partShape = part.Shape;
        Assert.NotNull(partShape);
        Assert.Equal(trigger ? 0f : 1.5f, rb.CenterOfMass.X, 4);

        // Along Z now, turned a quarter and stretched up by its own centre: the ray right after the
        // move, before any step, already sees it there.
        part.Transform.LocalPosition = new Vector3(0, 0, 3);
        part.Transform.LocalRotation = Rot.Euler(0, 90, 0);
        part.Center = Vector3.Zero;
        var hit = Down(0, 3);
        Assert.Same(part, hit.Collider);
        Assert.Equal(9.5f, hit.Distance, 3);
        Assert.False(Engine.Physics.Raycast(new Vector3(3, 20, 0), Vec.Down, 30f), "nothing is left at the old place");
        hit = Down(0, 0);
        Assert.Same(holder, hit.Collider);
        Assert.Equal(9.5f, hit.Distance, 3);

        PhysicsFixture.Steps(world, 2);
        Assert.Same(part, Down(0, 3).Collider);
        Assert.Equal(9.5f, Down(0, 3).Distance, 3);
        Assert.Same(holderShape, holder.Shape);
        Assert.Same(partShape, part.Shape);
        Assert.Equal(4f, rb.Mass);
        // A hit box weighs nothing; a solid part takes the centre of mass along as a new body would have it.
        var com = trigger ? Vector3.Zero : new Vector3(0, 0, 1.5f);
        Assert.True(Vector3.Distance(com, rb.CenterOfMass) < 1e-4f, $"centre of mass at {rb.CenterOfMass}");
        Assert.Equal(10f, holder.Transform.Position.Y, 3);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void ASolidPartMovedBelowABodyIsWhatItLandsOn()
    {
        using var world = PhysicsFixture.NewWorld(out var log);
        PhysicsFixture.Ground(world);
        var (rb, holder, part) = BodyWithPart(world, trigger: false, kinematic: false);
        rb.UseGravity = true;
        PhysicsFixture.Steps(world, 1);
        var partShape = part.Shape;

        // The part swings under the falling holder as a leg; the pair now stands two metres tall.
        part.Transform.LocalPosition = new Vector3(0, -1, 0);
        PhysicsFixture.Steps(world, 250);
        Assert.True(rb.IsSleeping || rb.Velocity.Length() < 0.05f, $"still moving at {rb.Velocity}");
        Assert.Equal(1.5f, holder.Transform.Position.Y, 1);
        Assert.Equal(0.5f, part.Transform.Position.Y, 1);
        Assert.True(Rot.Angle(holder.Transform.Rotation, Quaternion.Identity) < 2f, "stands on the leg, not tipped over its old place");
        Assert.Same(partShape, part.Shape);
        Assert.Empty(log.Lines);
    }

    // A parked car sleeps while its rider's idle animation moves the hit boxes on it.
    [Fact]
    public void AHitBoxMovedOnASleepingBodyIsHitWhereItIsNow()
    {
        using var world = PhysicsFixture.NewWorld(out var log);
        PhysicsFixture.Ground(world);
        var (rb, holder, part) = BodyWithPart(world, trigger: true, kinematic: false);
        holder.Transform.Position = new Vector3(0, 0.5f, 0);
        rb.UseGravity = true;
        PhysicsFixture.Steps(world, 150);
        Assert.True(rb.IsSleeping, $"still awake at {rb.Velocity}");

        part.Transform.LocalPosition = new Vector3(0, 2, 0);
        PhysicsFixture.Steps(world, 1);
        var hit = Down(0, 0);
        Assert.Same(part, hit.Collider);
        Assert.Equal(17.0f, hit.Distance, 2);
        Assert.False(Engine.Physics.Raycast(new Vector3(3, 20, 0), Vec.Down, out hit, 30f) && hit.Collider == part, "nothing is left at the old place");
        Assert.Equal(0.5f, holder.Transform.Position.Y, 2);
        Assert.Empty(log.Lines);
    }

    /// <summary>Swings the parts of its body every step, as an animation moves a rider's bones.</summary>
    private sealed class Swinger : Component
    {
        public Transform[] Parts = Array.Empty<Transform>();
        private float _t;

        protected override void FixedUpdate()
        {
            _t += Time.DeltaTime;
            for (int i = 0; i < Parts.Length; i++)
            {
                Parts[i].LocalPosition = new Vector3(2 + i, 0.5f * MathF.Sin(3f * _t + i), 0);
                Parts[i].LocalRotation = Rot.Euler(0, 0, 20f * MathF.Sin(2f * _t + i));
            }
        }
    }

    [Fact]
    public void AMovingBodyWhosePartsSwingEveryStepAllocatesNothingAndIsHitWhereThePartsAre()
    {
        using var world = PhysicsFixture.NewWorld(out var log);
        var (rb, _, solid) = BodyWithPart(world, trigger: false, kinematic: false);
        var parts = new List<Transform> { solid.Transform };
        for (int i = 1; i < 6; i++)
        {
            var box = world.CreateObject("hit box " + i);
            box.Transform.SetParent(rb.Transform, worldPositionStays: false);
            var collider = box.AddComponent<BoxCollider>();
            collider.Size = new Vector3(0.4f);
            collider.IsTrigger = true;
            parts.Add(box.Transform);
        }
        rb.GameObject.AddComponent<Swinger>().Parts = parts.ToArray();
        rb.Velocity = new Vector3(0, 0, 1);
        PhysicsFixture.Steps(world, 100);
        var start = rb.Transform.Position;

        Assert.Equal(0, SteadyState.AllocatedBytes(() => PhysicsFixture.Steps(world, 50)));
        Assert.True(Vector3.Distance(start, rb.Transform.Position) > 0.5f, "the body kept moving");
        for (int i = 1; i < parts.Count; i++)
        {
            var p = parts[i].Position;
            var hit = Down(p.X, p.Z);
            Assert.Equal(parts[i].GameObject.Name, hit.GameObject.Name);
            Assert.InRange(hit.Point.Y, p.Y, p.Y + 0.3f); // the top of a turned 0.4 m box
        }
        Assert.Empty(log.Lines);
    }
}
