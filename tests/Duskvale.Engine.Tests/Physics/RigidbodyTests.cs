/*
 * Checks how rigid bodies fall, rest, answer forces, push one another and take over the colliders
 * below them. Each test builds its own world with the fixture, acts on bodies, runs fixed steps
 * and then compares velocity or pose with a value worked out by hand. Tests that push a body or
 * set its velocity run at least one step beforehand, and read the result only after another step.
 * World and bodies are not shared between tests.
 */
using System.Numerics;

namespace Duskvale.Engine.Tests.Physics;

public class RigidbodyTests
{
    private static TerrainCollider Terrain(World world, Func<float, float, float> height)
    {
        var go = world.CreateObject("terrain");
        // Shifted by half of the 40 m side, which puts the middle of the field at the world
        // origin, where the tests drop and cast.
        go.Transform.Position = new Vector3(-20, 0, -20);
        var field = new HeightField(33, new Vector3(40, 10, 40));
        field.Fill(height);
        var terrain = go.AddComponent<TerrainCollider>();
        terrain.Heights = field;
        return terrain;
    }

    [Fact]
    public void ADynamicBoxFallsOntoTheTerrainAndComesToRest()
    {
        using var world = PhysicsFixture.NewWorld(out _);
        // Gentle waves: the box lands on a slope of a few degrees and must not creep.
        var terrain = Terrain(world, (x, z) => 2f + 0.3f * MathF.Sin(x * 0.2f) * MathF.Cos(z * 0.2f));
        var rb = PhysicsFixture.DynamicBox(world, "crate", new Vector3(1, 8, 2), 1f, mass: 10f);
        PhysicsFixture.Steps(world, 250);

        // Sampled below where the crate lies now, since it may have slid from the point it was
        // dropped over.
        float ground = terrain.SampleHeight(rb.Transform.Position);
        // On level ground the centre of a 1 m crate rests 0.5 above the surface. The range leaves
        // room for the slope and for a little sinking in.
        Assert.InRange(rb.Transform.Position.Y - ground, 0.35f, 0.75f);
        Assert.True(rb.Velocity.Length() < 0.05f, $"still moving at {rb.Velocity}");
        // Jitter2 numbers shapes process-wide, so parallel tests change contact order a little: allow time to doze off.
        for (int i = 0; i < 300 && !rb.IsSleeping; i++) PhysicsFixture.Steps(world, 1);
        Assert.True(rb.IsSleeping, "a resting body goes to sleep");
        Assert.True(Engine.Physics.Raycast(new Vector3(5, 20, 5), Vec.Down, out var h));
        Assert.Same(terrain, h.Collider);
        Assert.Equal(terrain.SampleHeight(new Vector3(5, 0, 5)), h.Point.Y, 1);
    }

    /// <summary>
    /// Mass 2 tells the modes apart: Force gives 10 / 2 * 0.02 = 0.1, Acceleration 10 * 0.02 = 0.2,
    /// Impulse 10 / 2 = 5 and VelocityChange 10. Only the first two depend on the step length.
    /// </summary>
    public static TheoryData<ForceMode, float, float> ForceCases() => new()
    {
        // mode, mass, expected speed after one step for a push of 10 along +X
        { ForceMode.Force, 2f, 10f / 2f * PhysicsFixture.Step },
        { ForceMode.Acceleration, 2f, 10f * PhysicsFixture.Step },
        { ForceMode.Impulse, 2f, 10f / 2f },
        { ForceMode.VelocityChange, 2f, 10f },
    };

    [Theory]
    [MemberData(nameof(ForceCases))]
    public void ForceModesChangeVelocityAsNamed(ForceMode mode, float mass, float expected)
    {
        using var world = PhysicsFixture.NewWorld(out _);
        var rb = PhysicsFixture.DynamicBox(world, "b", Vector3.Zero, 1f, mass);
        // Without gravity and with nothing to touch, the push is the one thing that changes the
        // velocity.
        rb.UseGravity = false;
        PhysicsFixture.Steps(world, 1);
        rb.AddForce(new Vector3(10, 0, 0), mode);
        PhysicsFixture.Steps(world, 1);
        Assert.Equal(expected, rb.Velocity.X, 3);
        PhysicsFixture.Steps(world, 1);
        Assert.Equal(expected, rb.Velocity.X, 3); // a force lasts one step only; nothing slows the body
    }

    [Fact]
    public void AnExplosionPushesNearBodiesHarderAndSparesThoseOutOfReach()
    {
        using var world = PhysicsFixture.NewWorld(out _);
        // With a radius of 10 and a push of 100 the first four should leave at 80, 60, 40 and 10,
        // and the one at 12 m should not move.
        var distances = new[] { 2f, 4f, 6f, 9f, 12f };
        var bodies = new List<Rigidbody>();
        foreach (var d in distances)
        {
            var rb = PhysicsFixture.DynamicBox(world, "b" + d, new Vector3(d, 0, 0), 0.5f);
            rb.UseGravity = false;
            bodies.Add(rb);
        }
        PhysicsFixture.Steps(world, 1);
        // The bodies are pushed between the same two steps, so each is still at its starting
        // distance when its share is worked out.
        foreach (var rb in bodies) rb.AddExplosionForce(100f, Vector3.Zero, 10f, 0f, ForceMode.Impulse);
        PhysicsFixture.Steps(world, 1);

        for (int i = 0; i < bodies.Count; i++)
        {
            var v = bodies[i].Velocity;
            // Out of reach means exactly zero, with no tolerance, not merely a weak push.
            if (distances[i] >= 10f) { Assert.Equal(Vector3.Zero, v); continue; }
            Assert.True(v.X > 0f && MathF.Abs(v.Y) < 1e-3f, $"{distances[i]} m: pushed away, got {v}");
            Assert.Equal(100f * (1f - distances[i] / 10f), v.X, 1); // mass 1: impulse = speed
            if (i > 0) Assert.True(v.X < bodies[i - 1].Velocity.X);
        }
    }

    [Fact]
    public void AnUpwardModifierLiftsWhatItPushes()
    {
        using var world = PhysicsFixture.NewWorld(out _);
        var rb = PhysicsFixture.DynamicBox(world, "b", new Vector3(3, 0, 0), 0.5f);
        rb.UseGravity = false;
        PhysicsFixture.Steps(world, 1);
        // The body is level with the blast, so a plain push would have no upward part. The fourth
        // argument, zero in the test above, is what must bring the lift.
        rb.AddExplosionForce(50f, Vector3.Zero, 10f, 3f, ForceMode.Impulse);
        PhysicsFixture.Steps(world, 1);
        Assert.True(rb.Velocity.Y > 0f && rb.Velocity.X > 0f, $"{rb.Velocity}");
    }

    [Fact]
    public void DragSlowsAndGravityCanBeSwitchedOff()
    {
        using var world = PhysicsFixture.NewWorld(out _);
        var floating = PhysicsFixture.DynamicBox(world, "floating", new Vector3(0, 10, 0));
        floating.UseGravity = false;
        var dragged = PhysicsFixture.DynamicBox(world, "dragged", new Vector3(5, 10, 0));
        dragged.UseGravity = false;
        dragged.Drag = 1f;
        var falling = PhysicsFixture.DynamicBox(world, "falling", new Vector3(10, 10, 0));
        PhysicsFixture.Steps(world, 1);
        // Set after the first step, so the 50 steps that follow are what the drag acts on. Each
        // divides the speed by 1 + 1 * 0.02.
        floating.Velocity = dragged.Velocity = new Vector3(0, 0, 4);
        PhysicsFixture.Steps(world, 50); // one second

        Assert.Equal(10f, floating.Transform.Position.Y, 3);
        Assert.Equal(4f, floating.Velocity.Z, 3);
        Assert.InRange(dragged.Velocity.Z, 1.3f, 1.6f); // 4 / (1.02 ^ 50)
        Assert.InRange(falling.Velocity.Y, -10f, -9.5f);
    }

    [Fact]
    public void AKinematicBodyMovesWhereToldAndShovesDynamicOnes()
    {
        using var world = PhysicsFixture.NewWorld(out _);
        PhysicsFixture.Ground(world);
        // DynamicBox serves for the pusher as well. It becomes kinematic before the first step, so
        // it never falls.
        var pusher = PhysicsFixture.DynamicBox(world, "pusher", new Vector3(-2, 0.5f, 0));
        pusher.IsKinematic = true;
        var crate = PhysicsFixture.DynamicBox(world, "crate", new Vector3(0, 0.5f, 0));
        PhysicsFixture.Steps(world, 5);
        for (int i = 1; i <= 50; i++)
        {
            // One target per step, each 0.04 m on, which is 2 m/s. The boxes meet when the
            // pusher's centre passes -1, about halfway, and it ends at -2 + 50 * 0.04 = 0.
            pusher.MovePosition(new Vector3(-2 + i * 0.04f, 0.5f, 0));
            PhysicsFixture.Steps(world, 1);
        }
        Assert.Equal(0f, pusher.Transform.Position.X, 3);
        // Neither gravity nor the crate's resistance may shift the pusher off its path.
        Assert.Equal(0.5f, pusher.Transform.Position.Y, 3);
        // The pusher's front face ends at 0.5, which puts the crate's centre at about 1. The limit
        // allows for slight overlap.
        Assert.True(crate.Transform.Position.X > 0.9f, $"crate at {crate.Transform.Position}");
    }

    [Fact]
    public void FrozenRotationIgnoresTorqueWhileAFreeBodySpins()
    {
        using var world = PhysicsFixture.NewWorld(out _);
        var free = PhysicsFixture.DynamicBox(world, "free", new Vector3(0, 5, 0));
        var frozen = PhysicsFixture.DynamicBox(world, "frozen", new Vector3(5, 5, 0));
        free.UseGravity = frozen.UseGravity = false;
        frozen.FreezeRotation = true;
        PhysicsFixture.Steps(world, 1);
        free.AddTorque(new Vector3(0, 5, 0), ForceMode.VelocityChange);
        frozen.AddTorque(new Vector3(0, 5, 0), ForceMode.VelocityChange);
        // Half a metre off the centre along X, so this push would turn a free body as well as move
        // it.
        frozen.AddForceAtPosition(new Vector3(0, 0, 10), new Vector3(5.5f, 5, 0), ForceMode.Impulse);
        PhysicsFixture.Steps(world, 10);
        // 5 rad/s over 10 steps of 0.02 s is 1 rad, about 57 degrees, well above the limit even
        // with some damping.
        Assert.True(Rot.Angle(free.Transform.Rotation, Quaternion.Identity) > 30f);
        Assert.Equal(0f, Rot.Angle(frozen.Transform.Rotation, Quaternion.Identity), 2);
        // Freezing the rotation must not hold back the straight motion: an impulse of 10 on mass 1
        // gives 10 m/s.
        Assert.True(frozen.Velocity.Z > 9f);
    }

    [Fact]
    public void ThePushOffTheCentreOfMassTurnsTheBodyAroundIt()
    {
        using var world = PhysicsFixture.NewWorld(out _);
        // Two boxes on one body, the heavier look-alike set aside: the centre of mass sits between them.
        var go = world.CreateObject("dumbbell");
        var left = world.CreateObject("left");
        left.Transform.SetParent(go.Transform);
        left.Transform.LocalPosition = new Vector3(-1, 0, 0);
        left.AddComponent<BoxCollider>();
        var right = world.CreateObject("right");
        right.Transform.SetParent(go.Transform);
        right.Transform.LocalPosition = new Vector3(3, 0, 0);
        right.AddComponent<BoxCollider>();
        // Added last, so the body has to gather the colliders already on its children.
        var rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        PhysicsFixture.Steps(world, 1);
        // Two equal boxes at -1 and 3 average to 1. The object stands unturned at the origin, so
        // the local and world centres agree.
        Assert.Equal(new Vector3(1, 0, 0), rb.CenterOfMass);
        Assert.Equal(new Vector3(1, 0, 0), rb.WorldCenterOfMass);

        rb.AddForceAtPosition(new Vector3(0, 0, 1), new Vector3(1, 0, 0), ForceMode.Impulse);
        PhysicsFixture.Steps(world, 1);
        Assert.True(rb.AngularVelocity.Length() < 1e-4f, "a push through the centre does not turn it");
        // The arm from the centre is (2, 0, 0), and its cross product with a push along +Z is (0,
        // -2, 0), hence the negative spin about Y.
        rb.AddForceAtPosition(new Vector3(0, 0, 1), new Vector3(3, 0, 0), ForceMode.Impulse);
        PhysicsFixture.Steps(world, 20);
        Assert.True(rb.AngularVelocity.Y < -0.01f, $"turns about the centre: {rb.AngularVelocity}");
        Assert.Equal(1f, rb.WorldCenterOfMass.X, 2); // the centre only drifts along Z
    }

    /// <summary>
    /// OffTheBody and ToAnotherBody start with the part under a, while OntoTheBody starts with it
    /// free. The part then goes to no body, to b, or to a.
    /// </summary>
    public enum Reparent { OffTheBody, OntoTheBody, ToAnotherBody }

    // Picking up, handing over, breaking off: a collider belongs to the body above it now, with its
    // mass, and moves with that body and no other.
    [Theory]
    [InlineData(Reparent.OffTheBody)]
    [InlineData(Reparent.OntoTheBody)]
    [InlineData(Reparent.ToAnotherBody)]
    public void AColliderReparentedBelongsToTheBodyAboveIt(Reparent how)
    {
        using var world = PhysicsFixture.NewWorld(out var log);
        var a = PhysicsFixture.DynamicBox(world, "a", new Vector3(0, 10, 0));
        var b = PhysicsFixture.DynamicBox(world, "b", new Vector3(0, 10, 20));
        a.UseGravity = b.UseGravity = false;
        var part = world.CreateObject("part");
        part.Transform.Position = new Vector3(3, 10, 0);
        if (how != Reparent.OntoTheBody) part.Transform.SetParent(a.Transform);
        var box = part.AddComponent<BoxCollider>();
        // Lets the first attachment take effect, so that the change of parent below acts on a
        // settled one.
        PhysicsFixture.Steps(world, 1);

        var target = how switch { Reparent.OffTheBody => null, Reparent.OntoTheBody => a, _ => b };
        part.Transform.SetParent(target?.Transform);
        PhysicsFixture.Steps(world, 1);
        Assert.Same(target, box.AttachedRigidbody);
        // The body's own box at 0 and an equal part at 3 average to 1.5 along X. The same holds
        // for b, as it shares a's X and the part keeps its world place. A body without the part
        // must be back at 0.
        Assert.Equal(ReferenceEquals(target, a) ? 1.5f : 0f, a.CenterOfMass.X, 3);
        Assert.Equal(ReferenceEquals(target, b) ? 1.5f : 0f, b.CenterOfMass.X, 3);

        // Both bodies rise, so a detached part that still followed its old body would show up at
        // 30 instead of 10.
        a.Transform.Position += new Vector3(0, 20, 0);
        b.Transform.Position += new Vector3(0, 20, 0);
        PhysicsFixture.Steps(world, 1);
        float y = target is null ? 10f : 30f;
        Assert.Equal(y, part.Transform.Position.Y, 3);
        // Starts 10 m above the part's expected centre and meets its top half a metre sooner, at
        // 9.5. At x = 3 the ray is clear of the bodies' own boxes.
        Assert.True(Engine.Physics.Raycast(new Vector3(3, y + 10, 0), Vec.Down, out var h, 20f), $"nothing at {part.Transform.Position}");
        Assert.Equal("part", h.GameObject.Name);
        Assert.Equal(9.5f, h.Distance, 3);
        Assert.Equal(0, log.Count(LogLevel.Error));
    }
}
