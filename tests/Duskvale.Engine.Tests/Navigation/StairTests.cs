using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Engine.Tests.Navigation;

/// <summary>A two-storey house of box colliders: a stair in a stairwell must join the upper floor to the ground outside.</summary>
public class StairTests
{
    private const float SlabTop = 3.2f, HalfWidth = 4f, HalfDepth = 5f;

    private static void Box(World world, Vector3 center, Vector3 size, float yaw)
    {
        var go = world.CreateObject("box");
        var turn = Rot.Euler(0f, yaw, 0f);
        go.Transform.Position = Vector3.Transform(center, turn);
        go.Transform.Rotation = turn;
        go.AddComponent<BoxCollider>().Size = size;
    }

    // The house stands on a ground slab; a door in the front wall (+z), the stair along the left wall rising towards the back.
    private static World House(float yaw, float stepRise, float stepOverlap, float stairWidth = 1.8f)
    {
        var world = new World(new WorldOptions { LogSink = new CapturingLogSink() }).MakeCurrent();
        Box(world, new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30), yaw);
        float hw = HalfWidth, hd = HalfDepth, wall = 0.25f, h = 6.4f;
        Box(world, new Vector3(-hw - wall / 2, h / 2, 0), new Vector3(wall, h, 2 * hd + 2 * wall), yaw);
        Box(world, new Vector3(hw + wall / 2, h / 2, 0), new Vector3(wall, h, 2 * hd + 2 * wall), yaw);
        Box(world, new Vector3(0, h / 2, -hd - wall / 2), new Vector3(2 * hw, h, wall), yaw);
        Box(world, new Vector3(-hw / 2 - 0.6f, h / 2, hd + wall / 2), new Vector3(hw - 1.2f, h, wall), yaw);
        Box(world, new Vector3(hw / 2 + 0.6f, h / 2, hd + wall / 2), new Vector3(hw - 1.2f, h, wall), yaw);
        Box(world, new Vector3(0, 2.7f, hd + wall / 2), new Vector3(2.4f, 0.6f, wall), yaw); // lintel over the door
        Box(world, new Vector3(0, h + 0.1f, 0), new Vector3(2 * hw + 2 * wall, 0.2f, 2 * hd + 2 * wall), yaw); // roof

        // Upper floor slab around a stairwell along the left wall.
        float t = 0.2f, yc = SlabTop - t / 2;
        float stairFront = hd - 1.35f, run = 6f, stairBack = stairFront - run, holeRight = -hw + stairWidth + 0.1f;
        Box(world, new Vector3((holeRight + hw) / 2, yc, 0), new Vector3(hw - holeRight, t, 2 * hd), yaw);
        Box(world, new Vector3((-hw + holeRight) / 2, yc, (-hd + stairBack) / 2), new Vector3(holeRight + hw, t, stairBack + hd), yaw);
        Box(world, new Vector3((-hw + holeRight) / 2, yc, (stairFront + 0.2f + hd) / 2), new Vector3(holeRight + hw, t, hd - stairFront - 0.2f), yaw);

        // Solid steps from the ground up, the last one level with the slab.
        int steps = (int)MathF.Ceiling(SlabTop / stepRise);
        for (int i = 0; i < steps; i++)
        {
            float top = SlabTop * (i + 1) / steps;
            float zc = stairFront - run * (i + 0.5f) / steps;
            Box(world, new Vector3(-hw + stairWidth / 2, top / 2, zc), new Vector3(stairWidth, top, run / steps + stepOverlap), yaw);
        }
        return world;
    }

    public static TheoryData<float, float, float, float, float, float> Houses => new()
    {
        // yaw of the house, rise of a step, how far each step reaches under the next, cell size, agent radius, stair width
        { 0f, 0.2f, 0.01f, 0.25f, 0.4f, 1.8f },
        { 0f, 0.2f, 0f, 0.25f, 0.4f, 1.8f },
        { 0f, 0.3f, 0.01f, 0.25f, 0.4f, 1.8f },
        { 90f, 0.2f, 0.01f, 0.25f, 0.4f, 1.8f },
        { 37f, 0.2f, 0.01f, 0.25f, 0.4f, 1.8f },
        { 0f, 0.2f, 0.01f, 0.5f, 0.3f, 1.8f },
        { 90f, 0.2f, 0.01f, 0.5f, 0.3f, 1.8f },
        { 0f, 0.2f, 0f, 0.5f, 0.3f, 1.8f },
        { 25f, 0.2f, 0.01f, 0.5f, 0.3f, 2.6f }, // a coarse grid at an angle needs a wider stair for a lane clear of both sides
        { 37f, 0.2f, 0.01f, 0.5f, 0.3f, 2.6f },
        { 60f, 0.2f, 0.01f, 0.5f, 0.3f, 2.6f },
        { 80f, 0.2f, 0.01f, 0.5f, 0.3f, 2.6f },
    };

    [Theory, MemberData(nameof(Houses))]
    public void TheStairJoinsTheUpperFloorToTheGroundOutside(float yaw, float stepRise, float stepOverlap, float cellSize, float agentRadius, float stairWidth)
    {
        using var world = House(yaw, stepRise, stepOverlap, stairWidth);
        var mesh = NavMesh.Build(new ColliderGeometrySource(world), new NavBuildSettings { CellSize = cellSize, AgentRadius = agentRadius });
        var turn = Rot.Euler(0f, yaw, 0f);
        var outside = Vector3.Transform(new Vector3(0, 0, HalfDepth + 5f), turn);
        var upstairs = Vector3.Transform(new Vector3(HalfWidth - 1.5f, SlabTop, -HalfDepth + 1.5f), turn);
        Assert.True(mesh.SamplePosition(upstairs + Vector3.UnitY * 0.3f, 0.5f, out var up));
        Assert.Equal(SlabTop, up.Position.Y, 2);
        var path = new NavPath();
        Assert.Equal(NavPathStatus.Complete, mesh.FindPath(outside, up.Position, path));
        Assert.Equal(SlabTop, path.Corners[^1].Y, 2);
    }
}
