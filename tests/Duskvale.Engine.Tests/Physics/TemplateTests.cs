/*
 * Runs physics on objects with an unusual start or an invalid spell: bodies and controllers cloned
 * from a template, and colliders whose pose or scale breaks and is later mended. Each test builds
 * a fresh world through PhysicsFixture, then checks positions, raycasts or the captured log. Where
 * a value is broken and mended, a step has to run between the two changes, or physics would not
 * meet the bad state.
 */
using System.Numerics;

namespace Duskvale.Engine.Tests.Physics;

public class TemplateTests
{
    [Fact]
    public void ClonesOfAPhysicsTemplateEachGetTheirOwnBody()
    {
        using var world = PhysicsFixture.NewWorld(out var log);
        PhysicsFixture.Ground(world);
        var template = GameObject.CreateTemplate("crate");
        template.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
        var body = template.AddComponent<Rigidbody>();
        body.Mass = 5f;
        body.Velocity = new Vector3(2, 0, 0); // given before the body is in any world

        // The copies start 5 m apart and drift the same way, so they do not touch, and state
        // shared between them would show as a wrong position.
        var a = EngineObject.Instantiate(template, new Vector3(0, 3, 0), Quaternion.Identity);
        var b = EngineObject.Instantiate(template, new Vector3(5, 3, 0), Quaternion.Identity);
        Assert.Equal(2f, a.GetComponent<Rigidbody>()!.Velocity.X, 3);
        PhysicsFixture.Steps(world, 100);

        foreach (var (go, startX) in new[] { (a, 0f), (b, 5f) })
        {
            var rb = go.GetComponent<Rigidbody>()!;
            Assert.Equal(5f, rb.Mass);
            // A 1 m box on ground whose top is at y = 0 rests with its centre at 0.5.
            Assert.InRange(go.Transform.Position.Y, 0.45f, 0.55f);
            // Falling 2.5 m takes about 0.7 s, in which 2 m/s carries the box some 1.4 m, well
            // past the 0.5 m asked for even if friction then stops it.
            Assert.True(go.Transform.Position.X > startX + 0.5f, "kept its start velocity");
        }
        // Engine.Physics is written out because plain Physics means this test namespace here.
        Assert.True(Engine.Physics.Raycast(new Vector3(b.Transform.Position.X, 10, b.Transform.Position.Z), Vec.Down, out var hit));
        Assert.Same(b, hit.GameObject);
        Assert.Equal(0, log.Count(LogLevel.Error));
    }

    [Fact]
    public void AClonedCharacterControllerMovesAndReportsHits()
    {
        using var world = PhysicsFixture.NewWorld(out var log);
        PhysicsFixture.Ground(world);
        var template = GameObject.CreateTemplate("walker");
        var cc = template.AddComponent<CharacterController>();
        cc.Height = 2f;
        cc.Radius = 0.4f;
        cc.Center = new Vector3(0, 1, 0);
        var clone = EngineObject.Instantiate(template, new Vector3(0, 2, 0), Quaternion.Identity);
        var moved = clone.GetComponent<CharacterController>()!;
        // The feet start 2 m up, so the ground cuts the 5 m drop short. No step runs before Move,
        // so the clone has to work as soon as it exists.
        Assert.Equal(CollisionFlags.Below, moved.Move(new Vector3(0, -5, 0)));
        Assert.InRange(clone.Transform.Position.Y, 0f, 0.05f);
        Assert.Equal(0, log.Count(LogLevel.Error));
    }

    [Fact]
    public void ABrokenPoseIsLoggedOnceAndTheRestKeepsRunning()
    {
        using var world = PhysicsFixture.NewWorld(out var log);
        PhysicsFixture.Ground(world);
        var broken = PhysicsFixture.Box(world, "broken", new Vector3(float.NaN, 0, 0), Vector3.One);
        var rb = PhysicsFixture.DynamicBox(world, "crate", new Vector3(0, 2, 0));
        PhysicsFixture.Steps(world, 100);
        // A second, different NaN pose must not bring a second error line.
        broken.Transform.Position = new Vector3(float.NaN, 1, 0);
        PhysicsFixture.Steps(world, 10);

        Assert.Equal(1, log.Count(LogLevel.Error));
        Assert.True(log.Lines[0].Message.Contains("\"broken\""), log.Lines[0].Message);
        Assert.InRange(rb.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 5, 0), Vec.Down, out var hit));
        Assert.Same(rb.GameObject, hit.GameObject);
    }

    public static TheoryData<string, Vector3> BadScales() => new()
    {
        { "zero", Vector3.Zero },
        { "nan", new Vector3(float.NaN) },
        { "flat", new Vector3(1, 0, 1) },
    };

    // A collider whose scale goes bad and comes back to the last good one must be hit again.
    [Theory]
    [MemberData(nameof(BadScales))]
    public void ABoxBackFromABadScaleIsHitAgain(string why, Vector3 bad)
    {
        using var world = PhysicsFixture.NewWorld(out var log);
        var box = PhysicsFixture.Box(world, "box", new Vector3(0, 1, 0), Vector3.One);
        PhysicsFixture.Steps(world, 1);
        box.Transform.LocalScale = bad;
        PhysicsFixture.Steps(world, 1);
        box.Transform.LocalScale = Vector3.One;
        PhysicsFixture.Steps(world, 1);
        // No ground is built here, so the box is the one thing the ray can hit.
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 5, 0), Vec.Down, out var h, 10f), why + " " + string.Join("|", log.Lines.Select(l => l.Message)));
        Assert.Equal("box", h.GameObject.Name);
    }

    // One child with a broken pose on a body drops every shape of that body; mending it brings all back.
    [Fact]
    public void ABodyWhosePartHadABrokenPoseGetsAllItsShapesBack()
    {
        using var world = PhysicsFixture.NewWorld(out var log);
        var holder = PhysicsFixture.Box(world, "holder", new Vector3(0, 1, 0), Vector3.One);
        holder.GameObject.AddComponent<Rigidbody>().UseGravity = false;
        var part = world.CreateObject("part");
        part.Transform.SetParent(holder.Transform, worldPositionStays: false);
        // The holder sits at y = 1 without gravity, so this puts the part at (3, 1, 0), where the
        // ray at x = 3 looks for it.
        part.Transform.LocalPosition = new Vector3(3, 0, 0);
        part.AddComponent<BoxCollider>();
        PhysicsFixture.Steps(world, 1);
        part.Transform.LocalPosition = new Vector3(float.NaN, 0, 0);
        PhysicsFixture.Steps(world, 1);
        part.Transform.LocalPosition = new Vector3(3, 0, 0);
        PhysicsFixture.Steps(world, 1);
        Assert.Equal(1, log.Count(LogLevel.Error));
        foreach (var (x, name) in new[] { (0f, "holder"), (3f, "part") })
        {
            Assert.True(Engine.Physics.Raycast(new Vector3(x, 5, 0), Vec.Down, out var h, 10f), name);
            Assert.Equal(name, h.GameObject.Name);
        }
    }
}
