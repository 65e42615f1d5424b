/*
 * Runs NavMeshAgent components in small simulated worlds and checks how they walk, stop, stay on
 * the surface, follow a changing goal and pass each other. Each test builds geometry, gets a world
 * with a finished surface from NewWorld, adds agents and then advances time in fixed steps of Dt.
 * Agents act on world steps, so most results are read after Step or RunFrames; some tests read the
 * path straight after SetDestination to show that the call itself updates it. Positions are mostly
 * compared flat, with height left out, against the floor sizes and the build radius of 0.4 m in
 * Settings.
 */
using System.Numerics;
using Duskvale.Engine;
using static Duskvale.Engine.Tests.Navigation.NavFixtures;

namespace Duskvale.Engine.Tests.Navigation;

public class NavMeshAgentTests
{
    /// <summary>
    /// Sixty steps make one simulated second, so a count written as 60 * n runs for n seconds.
    /// </summary>
    private const float Dt = 1f / 60f;

    private static NavGeometry OpenFloor()
    {
        var g = new NavGeometry();
        Floor(g, -20, 20, -20, 20);
        return g;
    }

    [Theory]
    [InlineData(0f, 3.5f)]
    [InlineData(0.5f, 3.5f)]
    [InlineData(2f, 6f)]
    [InlineData(1f, 1f)]
    public void AnAgentStopsWithinItsStoppingDistance(float stoppingDistance, float speed)
    {
        using var world = NewWorld(OpenFloor(), out _);
        var agent = Agent(world, "walker", new Vector3(-10, 0, -10), speed: speed);
        agent.StoppingDistance = stoppingDistance;
        var goal = new Vector3(8, 0, 6);
        Assert.True(agent.SetDestination(goal));
        // The walk is about 24.1 m, which takes the slowest case, at 1 m/s, some 24 of these 30
        // seconds.
        world.RunFrames(60 * 30, Dt);

        float left = Vec.Flat(agent.Transform.Position - goal).Length();
        // The lower bound catches an agent that runs on past its stopping point, the upper one an
        // agent that halts early. A stopping distance of 2 allows 1 to 2.05 m, and 0 allows up to
        // 0.1 m.
        Assert.InRange(left, stoppingDistance * 0.5f, MathF.Max(stoppingDistance, 0.05f) + 0.05f);
        Assert.True(agent.Velocity.Length() < 0.01f);
        Assert.True(agent.RemainingDistance <= stoppingDistance + 0.06f);
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
    }

    [Fact]
    public void AnAgentWalksThroughTheDoorAtItsSpeedAndFacesWhereItGoes()
    {
        using var world = NewWorld(WallWithDoor(4f), out _);
        var agent = Agent(world, "walker", new Vector3(0, 0, -5), speed: 3f);
        agent.SetDestination(new Vector3(0, 0, 5));
        float fastest = 0f;
        bool crossedInDoor = false;
        float lastZ = agent.Transform.Position.Z;
        for (int i = 0; i < 60 * 10; i++)
        {
            world.Step(Dt);
            var p = agent.Transform.Position;
            // Evaluated only on the step that takes the agent from negative to non-negative z, so
            // the flag stays false if it never gets across.
            if (lastZ < 0 && p.Z >= 0) crossedInDoor = p.X > 4f && p.X < 5.6f;
            lastZ = p.Z;
            fastest = MathF.Max(fastest, agent.Velocity.Length());
            // The wall is 0.15 m thick on either side of z = 0 and the door spans x 4 to 5.6. The
            // agent's centre may therefore come within 0.45 m of z = 0 only between 4.3 and 5.3,
            // which is 0.1 m looser than the build radius of 0.4.
            Assert.False(MathF.Abs(p.Z) < 0.15f + 0.3f && (p.X < 4.3f || p.X > 5.3f), $"agent at {p} walks into the wall");
        }
        Assert.True(crossedInDoor);
        // The lower bound shows that the agent reaches its set speed of 3, the upper one that it
        // does not exceed it.
        Assert.InRange(fastest, 2.9f, 3.01f);
        Assert.True(Vec.Flat(agent.Transform.Position - new Vector3(0, 0, 5)).Length() < 0.1f);
    }

    [Fact]
    public void StopHoldsTheAgentAndResumeCarriesOn()
    {
        using var world = NewWorld(OpenFloor(), out _);
        var agent = Agent(world, "walker", new Vector3(-10, 0, 0));
        agent.SetDestination(new Vector3(10, 0, 0));
        world.RunFrames(60, Dt);
        agent.Stop();
        // This second lets the agent come to rest before its position is recorded, since the
        // comparison below is exact.
        world.RunFrames(60, Dt);
        var held = agent.Transform.Position;
        world.RunFrames(30, Dt);
        Assert.Equal(held, agent.Transform.Position);
        // Stopping keeps the path and the wish to move along it, which is why Resume needs no new
        // destination.
        Assert.True(agent.HasPath);
        Assert.NotEqual(Vector3.Zero, agent.DesiredVelocity);
        agent.Resume();
        // At most 20 m are left, under 6 seconds at the default 3.5 m/s, so 8 seconds are enough.
        world.RunFrames(60 * 8, Dt);
        Assert.True(Vec.Flat(agent.Transform.Position - new Vector3(10, 0, 0)).Length() < 0.1f);
    }

    [Fact]
    public void AnIslandDestinationLeavesTheAgentAtTheClosestPointWithAPartialPath()
    {
        var g = new NavGeometry();
        Floor(g, -5, 5, -5, 5);
        Floor(g, 12, 16, -2, 2);
        using var world = NewWorld(g, out _);
        var agent = Agent(world, "walker", Vector3.Zero);
        agent.SetDestination(new Vector3(14, 0, 0));
        world.RunFrames(60 * 5, Dt);
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        // The floor ends at x = 5 and the surface keeps 0.4 m from the edge, so the nearest
        // reachable point to the island is near x = 4.6.
        Assert.InRange(agent.Transform.Position.X, 4f, 4.7f);
    }

    public static TheoryData<Vector3, float, float> Moves => new()
    {
        // moved to, then expected x range and height
        { new Vector3(3, 2.5f, 3), 2.9f, 3.1f },          // dropped from above: lands on the floor
        { new Vector3(25, 0, 3), 4.3f, 4.6f },            // pushed off the edge: back to the nearest point
        { new Vector3(-2, -1f, 3), -2.1f, -1.9f },        // pushed below: back up
        { new Vector3(0.3f, 0.15f, 0.05f), 0.29f, 0.31f }, // nudged a cell on and lifted (a motor's step): on the floor there
    };

    [Theory, MemberData(nameof(Moves))]
    public void MovingTheObjectByOtherCodeKeepsItOnTheSurface(Vector3 movedTo, float minX, float maxX)
    {
        var g = new NavGeometry();
        Floor(g, -5, 5, -5, 5);
        using var world = NewWorld(g, out _, Settings);
        var agent = Agent(world, "walker", Vector3.Zero);
        // The farthest case puts the object at x = 25, about 20.4 m from the walkable edge at 4.6,
        // so the snap distance has to be larger than that.
        agent.SnapDistance = 25f;
        // One step places the agent on the surface first, so that the position written next counts
        // as a move by other code.
        world.Step(Dt);
        agent.Transform.Position = movedTo;
        world.Step(Dt);
        var p = agent.Transform.Position;
        Assert.InRange(p.X, minX, maxX);
        Assert.Equal(0f, p.Y, 3);
        Assert.True(agent.IsOnNavMesh);
    }

    [Fact]
    public void ABodySettledJustOffTheSurfaceByItsMotorKeepsThatHeightStandingAndWalking()
    {
        using var world = NewWorld(OpenFloor(), out _);
        var agent = Agent(world, "walker", new Vector3(2, 0, 2));
        world.RunFrames(5, Dt);
        // The motor rests the capsule on the ground's collider, 2 cm under the surface's cells.
        agent.Transform.Position -= new Vector3(0, 0.02f, 0);
        world.Step(Dt);
        // Version goes up with each write to the transform, so an equal number later proves that
        // nothing wrote to it, not even the same value.
        int version = agent.Transform.Version;
        world.RunFrames(20, Dt);
        Assert.Equal(version, agent.Transform.Version); // nobody puts it back up, so nobody settles it again
        Assert.Equal(-0.02f, agent.Transform.Position.Y, 4);

        agent.SetDestination(new Vector3(8, 0, 2));
        world.RunFrames(30, Dt);
        // Half a second at 3.5 m/s covers at most 1.75 m from x = 2, so passing 3 shows real
        // walking while the 2 cm offset is kept.
        Assert.True(agent.Transform.Position.X > 3f);
        Assert.Equal(-0.02f, agent.Transform.Position.Y, 4);

        // Farther off than a settle is a move of its own: back onto the surface.
        agent.Transform.Position += new Vector3(0, 0.5f, 0);
        world.Step(Dt);
        // The lift takes the height from -0.02 to 0.48. Ending at 0 rather than -0.02 shows that
        // the earlier offset is dropped as well.
        Assert.Equal(0f, agent.Transform.Position.Y, 3);
    }

    [Fact]
    public void TheAgentWritesItsObjectOnlyWhenItsPlaceOnTheSurfaceChanges()
    {
        using var world = NewWorld(OpenFloor(), out _);
        var agent = Agent(world, "walker", new Vector3(2, 0, 2));
        world.RunFrames(5, Dt);
        int version = agent.Transform.Version;
        world.RunFrames(30, Dt);
        Assert.Equal(version, agent.Transform.Version);

        // Other code turning the body each frame leaves the place alone: only its own writes count.
        var at = agent.Transform.Position;
        for (int i = 0; i < 30; i++)
        {
            agent.Transform.Rotation = Rot.Euler(0, i * 5f, 0);
            world.Step(Dt);
        }
        // Thirty rotations account for all 30 writes, so the agent added none of its own.
        Assert.Equal(version + 30, agent.Transform.Version);
        Assert.Equal(at, agent.Transform.Position);

        agent.SetDestination(new Vector3(8, 0, 2));
        var last = agent.Transform.Position;
        for (int i = 0; i < 30; i++)
        {
            world.Step(Dt);
            // The goal is 6 m away and 30 frames cover at most 1.75 m, so the agent cannot arrive
            // early, and a frame without progress is a failure.
            Assert.True(agent.Transform.Position.X > last.X, $"frame {i}: the walker did not move on");
            last = agent.Transform.Position;
        }
    }

    [Fact]
    public void ADestinationCreepingByLessThanACellAtATimeKeepsThePathEndWithinACellOfIt()
    {
        using var world = NewWorld(OpenFloor(), out var nav);
        var agent = Agent(world, "walker", new Vector3(-6, 0, 0));
        var goal = new Vector3(6, 0, 0);
        Assert.True(agent.SetDestination(goal));
        float cell = nav.Surface!.CellSize;
        for (int i = 1; i <= 20; i++)
        {
            world.Step(Dt);
            // Each move is about 0.064 m against a cell of 0.25 m, so roughly four of them add up
            // to a cell. An agent that ignored every small move would fall behind by more than a
            // cell within the 20 rounds.
            goal += new Vector3(0.05f, 0, 0.04f);
            Assert.True(agent.SetDestination(goal));
            Assert.Equal(goal, agent.Destination);
            // Read before the next world step, so SetDestination has to keep the path end close by
            // itself.
            Assert.True(Vec.Flat(agent.PathCorners[^1] - goal).Length() <= cell, $"step {i}: the end {agent.PathCorners[^1]} lags {goal}");
        }
        world.RunFrames(60 * 6, Dt);
        Assert.True(Vec.Flat(agent.Transform.Position - goal).Length() <= cell + 0.05f);
    }

    [Fact]
    public void ANewSurfaceIsPickedUpAndPathsFoundAgain()
    {
        using var world = NewWorld(WallWithDoor(4f), out var nav);
        var agent = Agent(world, "walker", new Vector3(0, 0, -5));
        agent.SetDestination(new Vector3(0, 0, 5));
        world.Step(Dt);
        Assert.Single(CrossingsOfZ0(agent.PathCorners), x => x > 4f);
        // The door moves from x 4 to 5.6 over to -9 to -7.4. No new destination is set, so the
        // agent has to notice the new surface and search again during the next step.
        nav.Build(WallWithDoor(-9f), Settings); // the door moved
        world.Step(Dt);
        Assert.Single(CrossingsOfZ0(agent.PathCorners), x => x < -7f);
    }

    public static TheoryData<Vector3, Vector3, bool> Nudges => new()
    {
        // first destination, then one under 2 m away, and whether the wall lies between them
        { new Vector3(0, 0, 5), new Vector3(1, 0, 5.5f), false },
        { new Vector3(0, 0, 0.9f), new Vector3(0.3f, 0, -0.9f), true },
    };

    [Theory, MemberData(nameof(Nudges))]
    public void ADestinationThatMovesALittleIsFollowedWithoutCuttingThroughWalls(Vector3 first, Vector3 moved, bool acrossTheWall)
    {
        using var world = NewWorld(WallWithDoor(4f), out _);
        // The agent starts on the positive side of the wall, as do both first destinations, so
        // only a goal moved across z = 0 calls for the door.
        var agent = Agent(world, "chaser", new Vector3(-6, 0, 6));
        agent.SetDestination(first);
        world.Step(Dt);
        agent.SetDestination(moved);

        // No world step runs between the second SetDestination and these checks, so the call
        // itself must have left a complete path to the moved goal.
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        Assert.True(Vector3.Distance(agent.PathCorners[^1], moved) < 0.01f);
        var crossings = CrossingsOfZ0(agent.PathCorners);
        // Merely dragging the path's end along would join (0, 0.9) to (0.3, -0.9) and cross z = 0
        // at x = 0.15, straight through the wall. A valid path crosses once, inside the door.
        if (acrossTheWall) Assert.True(crossings.Count == 1 && crossings[0] > 4f && crossings[0] < 5.6f, "the way across leads through the door");
        else Assert.Empty(crossings);
        world.RunFrames(60 * 10, Dt);
        Assert.True(Vec.Flat(agent.Transform.Position - moved).Length() < 0.1f);
    }

    /// <summary>
    /// A lower number is the more important agent; the last pair checks equals.
    /// </summary>
    public static TheoryData<int, int> Priorities => new()
    {
        { 10, 90 },
        { 90, 10 },
        { 50, 50 },
    };

    [Theory, MemberData(nameof(Priorities))]
    public void AgentsCrossingInACorridorPassWithoutOverlappingAndTheLessImportantYields(int priorityA, int priorityB)
    {
        var g = new NavGeometry();
        Floor(g, -15, 15, -2, 2); // a corridor 4 m wide
        using var world = NewWorld(g, out _);
        var a = Agent(world, "a", new Vector3(-12, 0, 0), priorityA);
        var b = Agent(world, "b", new Vector3(12, 0, 0), priorityB);
        a.SetDestination(new Vector3(12, 0, 0));
        b.SetDestination(new Vector3(-12, 0, 0));

        // Both agents walk along z = 0 towards each other, so the largest absolute z is how far
        // each one left its line.
        float closest = float.MaxValue, swerveA = 0f, swerveB = 0f;
        for (int i = 0; i < 60 * 15; i++)
        {
            world.Step(Dt);
            var pa = a.Transform.Position;
            var pb = b.Transform.Position;
            // Taken on every step, because an overlap could come and go between coarser samples.
            closest = MathF.Min(closest, Vec.Flat(pa - pb).Length());
            swerveA = MathF.Max(swerveA, MathF.Abs(pa.Z));
            swerveB = MathF.Max(swerveB, MathF.Abs(pb.Z));
        }

        // Centres may be no closer than the two radii together, with 2 cm of tolerance.
        Assert.True(closest >= a.Radius + b.Radius - 0.02f, $"they came within {closest} m");
        Assert.True(Vec.Flat(a.Transform.Position - new Vector3(12, 0, 0)).Length() < 0.2f);
        Assert.True(Vec.Flat(b.Transform.Position - new Vector3(-12, 0, 0)).Length() < 0.2f);
        if (priorityA == priorityB)
        {
            Assert.True(swerveA > 0.2f && swerveB > 0.2f, $"equals share the way: {swerveA} and {swerveB}");
        }
        else
        {
            // Picks the swerves by rank rather than by name, so both unequal cases share the same
            // limits.
            float important = priorityA < priorityB ? swerveA : swerveB;
            float yielder = priorityA < priorityB ? swerveB : swerveA;
            Assert.True(important < 0.1f, $"the more important agent swerved {important} m");
            Assert.True(yielder > 0.6f, $"the less important agent swerved only {yielder} m");
        }
    }
}
