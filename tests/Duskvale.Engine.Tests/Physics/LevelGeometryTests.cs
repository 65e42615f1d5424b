using System.Numerics;

namespace Duskvale.Engine.Tests.Physics;

/// <summary>
/// Static colliders of a level cost nothing per step once placed: their bodies sleep after the
/// first step and the broad phase keeps no pairs of two of them. Things that move still meet them.
/// </summary>
public class LevelGeometryTests
{
    // A ground slab with a row of walls sunk into it, each overlapping the next: a small town.
    private static List<BoxCollider> BuildLevel(World world)
    {
        var level = new List<BoxCollider> { PhysicsFixture.Ground(world) };
        for (int i = 0; i < 12; i++)
            level.Add(PhysicsFixture.Box(world, "wall" + i, new Vector3(-6 + i, 0.5f, 0), new Vector3(1.5f, 2f, 0.4f)));
        return level;
    }

    private static int PairCount(World world) => world.GetOrAddSystem<PhysicsWorld>().Jitter.DynamicTree.HashSetInfo.Item2;

    private static int AwakeBodies(World world) => world.GetOrAddSystem<PhysicsWorld>().Jitter.RigidBodies.ActiveCount;

    [Fact]
    public void OverlappingStaticCollidersSleepAfterTheirFirstStepAndFormNoPairs()
    {
        using var world = PhysicsFixture.NewWorld(out var log);
        BuildLevel(world);

        PhysicsFixture.Steps(world, 2);

        Assert.Equal(0, AwakeBodies(world));
        Assert.Equal(0, PairCount(world));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void ABoxDroppedOnOverlappingWallsLandsOnTopAndEverythingSleepsAgain()
    {
        using var world = PhysicsFixture.NewWorld(out _);
        BuildLevel(world);
        PhysicsFixture.Steps(world, 2);
        var crate = PhysicsFixture.DynamicBox(world, "crate", new Vector3(0.5f, 4f, 0), 0.5f);

        PhysicsFixture.Steps(world, 300);

        // The walls' top is at 1.5 m, the crate's half size 0.25 m.
        Assert.InRange(crate.Transform.Position.Y, 1.7f, 1.8f);
        Assert.True(crate.IsSleeping);
        Assert.Equal(0, AwakeBodies(world));
    }

    [Fact]
    public void AStaticColliderGivenARigidbodyLaterFallsOntoTheGround()
    {
        using var world = PhysicsFixture.NewWorld(out _);
        BuildLevel(world);
        var lid = PhysicsFixture.Box(world, "lid", new Vector3(10f, 3f, 5f), new Vector3(1f));
        PhysicsFixture.Steps(world, 2);
        Assert.Equal(0, PairCount(world));

        lid.GameObject.AddComponent<Rigidbody>();
        PhysicsFixture.Steps(world, 200);

        Assert.InRange(lid.Transform.Position.Y, 0.45f, 0.55f);
    }

    // A character's capsule and the hit box on it cross the level every step; without a rigid body
    // neither ever gets a contact, so they keep no pairs either, while a crate beside them still does.
    [Fact]
    public void AWalkingCapsuleAndItsHitBoxFormNoPairsWithTheLevelButADroppedCrateStillLands()
    {
        using var world = PhysicsFixture.NewWorld(out var log);
        BuildLevel(world);
        var walker = world.CreateObject("walker");
        walker.Transform.Position = new Vector3(-8f, 1.2f, 1.5f);
        var cc = walker.AddComponent<CharacterController>();
        cc.Height = 2f;
        cc.Radius = 0.3f;
        var box = PhysicsFixture.Box(world, "hit box", walker.Transform.Position, new Vector3(0.5f, 1.8f, 0.5f), trigger: true);
        box.Transform.SetParent(walker.Transform, true);
        PhysicsFixture.Steps(world, 2);

        for (int i = 0; i < 120; i++)
        {
            cc.Move(new Vector3(0.15f, -0.1f, -0.02f));
            PhysicsFixture.Steps(world, 1);
            Assert.Equal(0, PairCount(world));
        }
        Assert.True(walker.Transform.Position.X > 4f, $"walked only to {walker.Transform.Position}");

        var crate = PhysicsFixture.DynamicBox(world, "crate", new Vector3(8f, 3f, 3f), 0.5f);
        PhysicsFixture.Steps(world, 150);
        Assert.InRange(crate.Transform.Position.Y, 0.2f, 0.3f);
        Assert.Empty(log.Lines);
    }
}
