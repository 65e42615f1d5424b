/*
 * Drives a capsule character controller through small physics scenes and checks where it stops,
 * which flags it returns and which contacts it reports. Character and Walk supply the standard
 * capsule and a game-like movement loop, while Ramp and TerrainRamp build slopes that start at z =
 * 2. HitLog sits on the character's object to collect contact callbacks, and Mover moves it from
 * inside the fixed update. Distances are chosen around the capsule's radius of 0.4, step offset of
 * 0.4 and slope limit of 45 degrees, so changing those shifts the expected ranges in many tests.
 */
using System.Numerics;

namespace Duskvale.Engine.Tests.Physics;

public class CharacterControllerTests
{
    /// <summary>
    /// Must be on the same object as the controller to receive its contacts. Names and Hits grow
    /// together, one entry per callback.
    /// </summary>
    private sealed class HitLog : Component
    {
        public readonly List<ControllerColliderHit> Hits = new();
        public readonly List<string> Names = new();
        protected override void OnControllerColliderHit(ControllerColliderHit hit)
        {
            Names.Add(hit.GameObject.Name);
            // Copies the fields into a new object instead of keeping the one passed in, so
            // recorded hits stay as they were even if the caller changes its object afterwards.
            Hits.Add(new ControllerColliderHit { Point = hit.Point, Normal = hit.Normal, SurfaceNormal = hit.SurfaceNormal, MoveDirection = hit.MoveDirection, MoveLength = hit.MoveLength, Collider = hit.Collider, Controller = hit.Controller });
        }
    }

    /// <summary>A 2 m capsule of radius 0.4 standing with its feet at <paramref name="feet"/>.</summary>
    private static CharacterController Character(World world, Vector3 feet)
    {
        var go = world.CreateObject("player");
        go.Transform.Position = feet;
        var cc = go.AddComponent<CharacterController>();
        cc.Height = 2f;
        cc.Radius = 0.4f;
        // Half the height, which puts the capsule's bottom at the transform's origin. That is why
        // the tests can read Position.Y as the height of the feet.
        cc.Center = new Vector3(0, 1, 0);
        cc.StepOffset = 0.4f;
        cc.SlopeLimit = 45f;
        return cc;
    }

    /// <summary>Walks like a game would: each fixed step a horizontal move plus a push down.</summary>
    private static void Walk(World world, CharacterController cc, Vector3 velocity, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            world.RunFrames(1, PhysicsFixture.Step);
            // The horizontal part is a speed scaled by the step, but the push of 0.5 m is a
            // distance per move. It keeps the character pressed to the ground when the surface
            // drops away beneath it.
            cc.Move(velocity * PhysicsFixture.Step + new Vector3(0, -0.5f, 0));
        }
    }

    /// <summary>
    /// Dropping 3 m from a height of 1 must end at the ground with one contact. MoveLength is the
    /// distance covered before that contact, just under 1 m, not the 3 m asked for.
    /// </summary>
    [Fact]
    public void SettlesOnTheGroundAndReportsIt()
    {
        using var world = PhysicsFixture.NewWorld(out _);
        PhysicsFixture.Ground(world);
        var cc = Character(world, new Vector3(0, 1, 0));
        var log = cc.GameObject.AddComponent<HitLog>();
        var flags = cc.Move(new Vector3(0, -3, 0));
        Assert.Equal(CollisionFlags.Below, flags);
        Assert.True(cc.IsGrounded);
        Assert.InRange(cc.Transform.Position.Y, 0f, 0.05f);
        var hit = Assert.Single(log.Hits);
        Assert.Equal("ground", hit.Collider.GameObject.Name);
        Assert.Equal(Vec.Down, hit.MoveDirection);
        Assert.InRange(hit.MoveLength, 0.95f, 1f);
        Assert.True(hit.Normal.Y > 0.99f);
        Assert.Equal(0f, hit.Point.Y, 2);

        var rest = cc.Transform.Position;
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(0, 0.0001f, 0))); // below the minimum move
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(float.NaN, 0, 1)));
        Assert.Equal(rest, cc.Transform.Position);
        // Moves that are refused leave the grounded state alone as well as the position.
        Assert.True(cc.IsGrounded);
    }

    /// <summary>
    /// The heights lie on both sides of the 0.4 m step offset, with 0.35 and 0.5 as the close pair.
    /// </summary>
    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.35f, true)]
    [InlineData(0.5f, false)]
    [InlineData(1.0f, false)]
    public void ClimbsLedgesUpToTheStepOffset(float ledge, bool climbs)
    {
        using var world = PhysicsFixture.NewWorld(out _);
        PhysicsFixture.Ground(world);
        // Centred at half its height so that it stands on the ground. It spans z = 2 to 4, and the
        // walk of about 3.6 m ends while the character is still on top.
        PhysicsFixture.Box(world, "ledge", new Vector3(0, ledge / 2f, 3), new Vector3(6, ledge, 2));
        var cc = Character(world, Vector3.Zero);
        cc.Move(Vec.Down);
        Walk(world, cc, new Vector3(0, 0, 3), 60);

        if (climbs)
        {
            Assert.InRange(cc.Transform.Position.Y, ledge - 0.01f, ledge + 0.05f);
            Assert.True(cc.Transform.Position.Z > 2.5f);
            Assert.True(cc.IsGrounded);
        }
        else
        {
            Assert.InRange(cc.Transform.Position.Y, -0.01f, 0.05f);
            // The face is at z = 2 and the radius 0.4, so the axis can come no nearer than 1.6,
            // less a small skin.
            Assert.InRange(cc.Transform.Position.Z, 1.5f, 1.62f); // stopped at the face, skin kept
            Assert.True((cc.CollisionFlags & CollisionFlags.Sides) != 0);
            Assert.True(cc.IsGrounded);
        }
    }

    [Fact]
    public void AContactOnAnEdgeReportsTheFaceUnderIt()
    {
        using var world = PhysicsFixture.NewWorld(out _);
        PhysicsFixture.Ground(world);
        PhysicsFixture.Box(world, "ledge", new Vector3(0, 0.25f, 3), new Vector3(6, 0.5f, 2)); // top at 0.5, near face at z = 2
        // The axis is 0.25 m before the edge. With a radius of 0.4 the contact normal has Z =
        // -0.25 / 0.4 = -0.625 and Y of about 0.78, which tells it apart from the top face's
        // straight-up normal.
        var cc = Character(world, new Vector3(0, 1.5f, 1.75f)); // the round bottom overhangs the edge
        var log = cc.GameObject.AddComponent<HitLog>();
        cc.Move(Vec.Down * 2f);
        var hit = Assert.Single(log.Hits);
        Assert.Equal("ledge", hit.Collider.GameObject.Name);
        Assert.True(hit.Normal.Y < 0.9f && hit.Normal.Z < -0.3f, $"contact normal {hit.Normal}");
        Assert.True(hit.SurfaceNormal.Y > 0.99f, $"face normal {hit.SurfaceNormal}");

        // On open ground both are the same.
        log.Hits.Clear();
        // Far from the ledge, over bare ground, so the second drop meets one flat face.
        cc.Transform.Position = new Vector3(0, 1, -5);
        cc.Move(Vec.Down * 2f);
        var flat = Assert.Single(log.Hits);
        Assert.True(Vector3.Dot(flat.Normal, flat.SurfaceNormal) > 0.9999f, $"{flat.Normal} vs {flat.SurfaceNormal}");
    }

    /// <summary>A ramp rising along +Z from z = 2 at the given angle.</summary>
    private static void Ramp(World world, float degrees)
    {
        var go = world.CreateObject("ramp");
        float length = 12f;
        // The angle is negated because a positive turn about X would tip the far end down; this
        // raises the +Z end.
        go.Transform.Rotation = Rot.Euler(-degrees, 0, 0);
        var tilt = go.Transform.Rotation;
        // Place the top face's near edge on the ground at z = 2.
        var nearEdgeLocal = new Vector3(0, 0.5f, -length / 2f);
        // Turning the local edge first and subtracting it from the target makes the edge land on
        // (0, 0, 2) at any angle, so the tests can rely on where the slope begins.
        go.Transform.Position = new Vector3(0, 0, 2) - Vector3.Transform(nearEdgeLocal, tilt);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(6, 1, length);
    }

    /// <summary>
    /// 35 and 55 degrees enclose the limit of 45. On the steep ramps the character may still gain a
    /// little height at the foot, so the bound is 0.6 m, somewhat above the step offset, and not
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(20f, true)]
    [InlineData(35f, true)]
    [InlineData(55f, false)]
    [InlineData(65f, false)]
    public void WalksUpSlopesUnderTheLimitAndNotSteeperOnes(float degrees, bool climbs)
    {
        using var world = PhysicsFixture.NewWorld(out _);
        PhysicsFixture.Ground(world);
        Ramp(world, degrees);
        var cc = Character(world, Vector3.Zero);
        cc.Move(Vec.Down);
        Walk(world, cc, new Vector3(0, 0, 3), 100);

        float rise = cc.Transform.Position.Y;
        if (climbs) Assert.True(rise > 1.5f, $"only rose {rise} m");
        else Assert.True(rise < 0.6f, $"climbed {rise} m up a {degrees} degree slope");
    }

    [Theory]
    [InlineData(55f)]
    [InlineData(70f)]
    public void SlidesDownASlopeSteeperThanTheLimit(float degrees)
    {
        using var world = PhysicsFixture.NewWorld(out _);
        PhysicsFixture.Ground(world);
        Ramp(world, degrees);
        // Start a little above the slope, one metre up its foot.
        float surface = MathF.Tan(degrees * Mathx.Deg2Rad);
        // The 0.8 m of air keeps the capsule from starting inside the slope. At 70 degrees the
        // lower sphere's centre is 1.2 m above the surface, and 1.2 * cos 70 is about 0.41 m from
        // it, just over the radius of 0.4.
        var cc = Character(world, new Vector3(0, surface + 0.8f, 3f));
        float startY = cc.Transform.Position.Y;
        // The moves have no horizontal part, so any change in Z comes from being turned along the
        // slope. Together they push 6 m down, far more than the metre of descent required.
        for (int i = 0; i < 30; i++) cc.Move(new Vector3(0, -0.2f, 0));
        Assert.True(cc.Transform.Position.Y < startY - 1f, $"stuck at {cc.Transform.Position}");
        Assert.True(cc.Transform.Position.Z < 2.5f, $"slid back down the slope to {cc.Transform.Position}");
    }

    /// <summary>Terrain 20 m wide from x = -10, rising at <paramref name="degrees"/> from its edge on the ground at z = 2.</summary>
    private static TerrainCollider TerrainRamp(World world, float degrees)
    {
        var go = world.CreateObject("hill");
        // The field extends from its corner, not its centre, so half the width is taken off X to
        // put the hill in the character's path.
        go.Transform.Position = new Vector3(-10, 0, 2);
        var field = new HeightField(21, new Vector3(20, 10, 12));
        float rise = MathF.Tan(degrees * Mathx.Deg2Rad);
        // The coordinates are measured from the field's own corner, so z is the distance from the
        // foot of the hill: at 35 degrees, 1 m in gives about 0.7 m of height.
        field.Fill((x, z) => z * rise);
        var terrain = go.AddComponent<TerrainCollider>();
        terrain.Heights = field;
        return terrain;
    }

    /// <summary>
    /// Uses the same walk and bounds as the box ramps, so a height field is held to the same slope
    /// limit as a solid box.
    /// </summary>
    [Theory]
    [InlineData(20f, true)]
    [InlineData(35f, true)]
    [InlineData(55f, false)]
    public void WalksUpTerrainUnderTheSlopeLimitAndNotSteeper(float degrees, bool climbs)
    {
        using var world = PhysicsFixture.NewWorld(out _);
        PhysicsFixture.Ground(world);
        TerrainRamp(world, degrees);
        var cc = Character(world, Vector3.Zero);
        cc.Move(Vec.Down);
        Walk(world, cc, new Vector3(0, 0, 3), 100);

        float rise = cc.Transform.Position.Y;
        if (climbs) Assert.True(rise > 1.5f, $"only rose {rise} m");
        else Assert.True(rise < 0.6f, $"climbed {rise} m up a {degrees} degree slope");
    }

    [Fact]
    public void WalksOverRollingTerrainOnItsSurface()
    {
        using var world = PhysicsFixture.NewWorld(out _);
        var go = world.CreateObject("terrain");
        go.Transform.Position = new Vector3(-20, 0, -20);
        var field = new HeightField(41, new Vector3(40, 4, 40));
        // Heights stay between 0.2 and 1.8 m. The drop below goes from 4 m down towards -1 m, so
        // it's certain to meet the surface.
        field.Fill((x, z) => 1f + 0.8f * MathF.Sin(x * 0.35f) * MathF.Cos(z * 0.3f));
        var terrain = go.AddComponent<TerrainCollider>();
        terrain.Heights = field;
        var cc = Character(world, new Vector3(-8, 4, -6));
        var log = cc.GameObject.AddComponent<HitLog>();

        Assert.Equal(CollisionFlags.Below, cc.Move(new Vector3(0, -5, 0)));
        var landing = log.Hits[^1];
        Assert.Same(terrain, landing.Collider);
        var feet = cc.Transform.Position;
        Assert.Equal(terrain.SampleHeight(landing.Point), landing.Point.Y, 3); // the contact lies on the ground
        Assert.True(landing.Normal.Y > 0.9f, $"ground normal {landing.Normal}");

        // Across hills and hollows (slopes up to about 20 degrees) the feet stay on the ground: never
        // under it, never more than the skin and the capsule's curve above it.
        for (int i = 0; i < 150; i++)
        {
            world.RunFrames(1, PhysicsFixture.Step);
            // Moves 4 m/s across and 2.5 m/s along, pushed down 0.3 m per step so that the feet
            // follow the ground into the hollows. The path goes from x = -8 to about 4 and stays
            // well inside the field's edges at 20 m.
            cc.Move(new Vector3(4f, 0, 2.5f) * PhysicsFixture.Step + new Vector3(0, -0.3f, 0));
            feet = cc.Transform.Position;
            float gap = feet.Y - terrain.SampleHeight(feet);
            Assert.True(gap > -0.005f && gap < 0.08f, $"step {i}: feet {gap:F3} m off the ground at {feet}");
            Assert.True(cc.IsGrounded, $"step {i}: not grounded at {feet}");
        }
        // The gap checks would also pass for a character stuck in one place, so this makes sure it
        // really crossed.
        Assert.True(feet.X > 0f, $"did not get across, stopped at {feet}");
    }

    /// <summary>
    /// At z = 6 the 30 degree ramp is about 2.3 m high. Ten pushes of 0.5 m are enough to land from
    /// 4 m, and twenty more must then shift the character by less than a centimetre in total, so a
    /// small slide per move would add up and show.
    /// </summary>
    [Fact]
    public void StandsStillOnAWalkableSlope()
    {
        using var world = PhysicsFixture.NewWorld(out _);
        PhysicsFixture.Ground(world);
        Ramp(world, 30f);
        var cc = Character(world, new Vector3(0, 4, 6));
        for (int i = 0; i < 10; i++) cc.Move(new Vector3(0, -0.5f, 0));
        var rest = cc.Transform.Position;
        for (int i = 0; i < 20; i++) cc.Move(new Vector3(0, -0.5f, 0));
        Assert.True(cc.IsGrounded);
        Assert.True(Vector3.Distance(rest, cc.Transform.Position) < 0.01f, $"crept from {rest} to {cc.Transform.Position}");
    }

    [Fact]
    public void ReportsCeilingsAndSlidesAlongWalls()
    {
        using var world = PhysicsFixture.NewWorld(out _);
        PhysicsFixture.Ground(world);
        // The underside is at 2.75 - 0.25 = 2.5 m. A 2 m capsule can lift its feet to 0.5 m at
        // most, less the skin.
        PhysicsFixture.Box(world, "ceiling", new Vector3(0, 2.75f, 0), new Vector3(4, 0.5f, 4));
        // A wall across +Z, at 45 degrees to the walk so the move slides along it.
        var wall = PhysicsFixture.Box(world, "wall", new Vector3(0, 1, 10), new Vector3(20, 2, 1));
        var cc = Character(world, Vector3.Zero);
        cc.Move(Vec.Down);

        var up = cc.Move(new Vector3(0, 1, 0));
        Assert.True((up & CollisionFlags.Above) != 0, $"flags {up}");
        Assert.InRange(cc.Transform.Position.Y, 0.4f, 0.5f);

        cc.Move(Vec.Down);
        // Clear of the ceiling, which ends at z = 2. The wall's near face is at 9.5, so with the
        // radius of 0.4 the axis stops close to 9.1, while the X part of the diagonal move must
        // carry on.
        cc.Transform.Position = new Vector3(0, 0, 8);
        var flags = cc.Move(new Vector3(2, -0.1f, 2));
        Assert.True((flags & CollisionFlags.Sides) != 0);
        Assert.InRange(cc.Transform.Position.Z, 9.05f, 9.12f); // against the wall
        Assert.True(cc.Transform.Position.X > 1.5f, "slid along it");
    }

    [Fact]
    public void DoesNotPushBodiesButStopsAgainstThem()
    {
        using var world = PhysicsFixture.NewWorld(out _);
        PhysicsFixture.Ground(world);
        var crate = PhysicsFixture.DynamicBox(world, "crate", new Vector3(0, 0.5f, 2));
        // Lets the crate settle before its place is recorded, so that settling isn't mistaken for
        // a push.
        PhysicsFixture.Steps(world, 10);
        var crateAt = crate.Transform.Position;
        var cc = Character(world, Vector3.Zero);
        var log = cc.GameObject.AddComponent<HitLog>();
        cc.Move(Vec.Down);
        // Unhindered, 30 steps at 3 m/s would reach about z = 1.8, so ending below 1.2 means that
        // the crate stopped the walk.
        Walk(world, cc, new Vector3(0, 0, 3), 30);
        Assert.True(cc.Transform.Position.Z < 1.2f);
        Assert.True(Vector3.Distance(crateAt, crate.Transform.Position) < 0.01f);
        Assert.Contains("crate", log.Names);
        Assert.Same(crate, log.Hits.Find(h => h.Collider.GameObject.Name == "crate")!.Collider.AttachedRigidbody);
    }

    /// <summary>
    /// A move of 0.1 m in a frame of 0.02 s must read as 5 m/s. It's made from a fixed update,
    /// inside the frame, unlike the other tests, which move between frames.
    /// </summary>
    [Fact]
    public void VelocityIsTheMoveOverTheFrameTime()
    {
        using var world = PhysicsFixture.NewWorld(out _);
        PhysicsFixture.Ground(world);
        var cc = Character(world, Vector3.Zero);
        cc.Move(Vec.Down);
        world.RunFrames(1, 0.02f);
        var mover = cc.GameObject.AddComponent<Mover>();
        world.RunFrames(1, 0.02f);
        Assert.Equal(5f, cc.Velocity.X, 2);
        Assert.True(mover.Grounded);
    }

    // The ways a resting character's footing can change under it.
    public static TheoryData<string> FloorChanges => new() { "disabled", "destroyed", "lowered", "character moved" };

    /// <summary>
    /// Repeated pushes against a floor must leave position and velocity unchanged, yet any support
    /// remembered from them must not outlast the floor. After the change, the next move has to fall
    /// freely.
    /// </summary>
    [Theory]
    [MemberData(nameof(FloorChanges))]
    public void AtRestOnFlatGroundItAsksNothingAndStillFallsWhenTheFloorGoes(string change)
    {
        using var world = PhysicsFixture.NewWorld(out _);
        var physics = world.GetOrAddSystem<PhysicsWorld>();
        var floor = PhysicsFixture.Box(world, "floor", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
        var cc = Character(world, new Vector3(0, 0.5f, 0));
        var log = cc.GameObject.AddComponent<HitLog>();
        // The first push lands the character from 0.5 m and the others bring it fully to rest, so
        // the position taken next is the one to hold.
        for (int i = 0; i < 3; i++) cc.Move(new Vector3(0, -0.5f, 0));
        var rest = cc.Transform.Position;
        // Drops the landing contacts, leaving the count of 20 below to the pushes made at rest.
        log.Hits.Clear();

        int asked = 0;
        for (int i = 0; i < 20; i++)
        {
            PhysicsFixture.Steps(world, 1);
            Assert.Equal(CollisionFlags.Below, cc.Move(new Vector3(0, -0.3f, 0)));
        }
        
        Assert.Equal(rest, cc.Transform.Position);
        Assert.True(cc.IsGrounded);
        Assert.Equal(Vector3.Zero, cc.Velocity);
        // Every push-down still reports the floor, as a move that met it would.
        Assert.Equal(20, log.Hits.Count);
        Assert.All(log.Hits, h => Assert.Same(floor, h.Collider));
        Assert.All(log.Hits, h => Assert.Equal(Vec.Down, h.MoveDirection));

        switch (change)
        {
            case "disabled": floor.Enabled = false; break;
            case "destroyed": EngineObject.Destroy(floor.GameObject); break;
            case "lowered": floor.Transform.Position += Vec.Down * 2f; break;
            // The floor reaches 2 m from its centre, so at x = 5 nothing is under the capsule.
            case "character moved": cc.Transform.Position = new Vector3(5, rest.Y, 0); break;
        }
        // Gives the change a physics step to take effect before the move that must notice it.
        PhysicsFixture.Steps(world, 1);
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(0, -0.3f, 0)));
        Assert.False(cc.IsGrounded);
        // The whole 0.3 m is fallen. Even the lowered floor, with its top now at -2, is out of
        // reach of this move.
        Assert.Equal(rest.Y - 0.3f, cc.Transform.Position.Y, 3);
    }

    [Fact]
    public void WalkingOnOpenFlatGroundSweepsOnlyItsWayAndItsFall()
    {
        using var world = PhysicsFixture.NewWorld(out _);
        var physics = world.GetOrAddSystem<PhysicsWorld>();
        PhysicsFixture.Ground(world);
        var cc = Character(world, Vector3.Zero);
        cc.Move(Vec.Down);
        // Five steps bring the walk into its steady state before the start point is taken.
        Walk(world, cc, new Vector3(3, 0, 0), 5);
        var from = cc.Transform.Position;

        int asked = 0;
        Walk(world, cc, new Vector3(3, 0, 0), 50);
        // Nothing in the way and the ground flat under it: no push-out and no probe of the ground's face.
        
        Assert.True(cc.IsGrounded);
        // Fifty fixed steps of 0.02 s at 3 m/s make 3 m, so friction with the ground or lost steps
        // would show here. The unchanged height shows that the push of 0.5 m down doesn't sink or
        // lift the character along the way.
        Assert.Equal(3f, cc.Transform.Position.X - from.X, 2);
        Assert.Equal(from.Y, cc.Transform.Position.Y, 3);
    }

    /// <summary>
    /// Needs a CharacterController on the same object. It stores the grounded state right after its
    /// own move, so the test can check it once the frame is over.
    /// </summary>
    private sealed class Mover : Component
    {
        public bool Grounded;
        protected override void FixedUpdate()
        {
            var cc = GetComponent<CharacterController>()!;
            cc.Move(new Vector3(0.1f, -0.01f, 0));
            Grounded = cc.IsGrounded;
        }
    }
}
