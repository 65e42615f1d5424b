/*
 * Checks that physics steps allocate no managed memory once a scene has settled. Three crates come
 * to rest on rolling terrain while CircleWalker's fixed update keeps a character moving over it.
 * The 400 warm-up steps have to come before the measured 50, because what is allocated on first
 * use would otherwise be counted.
 */
using System.Numerics;

namespace Duskvale.Engine.Tests.Physics;

public class SteadyStepTests
{
    /// <summary>Walks a circle over and over, pushed down like a grounded player.</summary>
    private sealed class CircleWalker : Component
    {
        private CharacterController _cc = null!;
        private float _heading;

        protected override void Start() => _cc = GetComponent<CharacterController>()!;

        protected override void FixedUpdate()
        {
            // At 90 degrees and 3 m a second the path closes after 4 s, a circle of radius 3 / (π
            // / 2), about 1.9 m, so the walker stays well inside the 40 m terrain.
            _heading += 90f * Time.DeltaTime;
            var dir = Vector3.Transform(Vec.Forward, Rot.Euler(0, _heading, 0));
            // The drop is 0.3 m per step, not scaled by DeltaTime like the sideways part.
            _cc.Move(dir * (3f * Time.DeltaTime) + new Vector3(0, -0.3f, 0));
        }
    }

    [Fact]
    public void AStepOfRestingBodiesAndAWalkingCharacterAllocatesNothing()
    {
        using var world = PhysicsFixture.NewWorld(out var log);
        var ground = world.CreateObject("terrain");
        ground.Transform.Position = new Vector3(-20, 0, -20);
        var field = new HeightField(33, new Vector3(40, 4, 40));
        field.Fill((x, z) => 1f + 0.15f * MathF.Sin(x * 0.2f) * MathF.Cos(z * 0.2f));
        ground.AddComponent<TerrainCollider>().Heights = field;
        var crates = new List<Rigidbody>();
        for (int i = 0; i < 3; i++) crates.Add(PhysicsFixture.DynamicBox(world, "crate" + i, new Vector3(6 + 2 * i, 3, 6), 1f, mass: 5f));

        var walker = world.CreateObject("walker");
        walker.Transform.Position = new Vector3(-4, 3, -4);
        var cc = walker.AddComponent<CharacterController>();
        cc.Height = 1.8f;
        cc.Radius = 0.3f;
        cc.Center = new Vector3(0, 0.9f, 0);
        walker.AddComponent<CircleWalker>();

        // A full lap (four seconds) and then some: the bodies settle and every path has run once.
        PhysicsFixture.Steps(world, 400);
        Assert.All(crates, rb => Assert.True(rb.IsSleeping, $"{rb.GameObject.Name} still awake at {rb.Velocity}"));
        Assert.True(cc.IsGrounded);
        var before = walker.Transform.Position;

        Assert.Equal(0, SteadyState.AllocatedBytes(() => PhysicsFixture.Steps(world, 50)));
        Assert.True(Vector3.Distance(before, walker.Transform.Position) > 0.5f, "the walker kept walking");
        Assert.Empty(log.Lines);
    }
}
