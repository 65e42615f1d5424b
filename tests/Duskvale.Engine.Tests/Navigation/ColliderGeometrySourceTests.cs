/*
 * Checks what a navigation surface built from a world's colliders contains. Each test fills a
 * fresh world through Box or a terrain object, hands it to a ColliderGeometrySource, builds a
 * NavMesh and then asks that mesh for a path or a nearby point. The colliders have to be in their
 * final state before NavMesh.Build runs, because the mesh is queried without a rebuild.
 */
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Engine.Tests.Navigation;

public class ColliderGeometrySourceTests
{
    private static World NewWorld() => new World(new WorldOptions { LogSink = new CapturingLogSink() }).MakeCurrent();

    private static GameObject Box(World world, string name, Vector3 center, Vector3 size)
    {
        var go = world.CreateObject(name);
        go.Transform.Position = center;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    public static TheoryData<string, NavPathStatus> Blockers => new()
    {
        { "none", NavPathStatus.Complete },
        { "static", NavPathStatus.Partial },
        { "rigidbody", NavPathStatus.Complete }, // things that move are not ground or walls
        { "trigger", NavPathStatus.Complete },
        { "other layer", NavPathStatus.Complete },
    };

    [Theory, MemberData(nameof(Blockers))]
    public void StaticCollidersOnTheLayersMakeTheSurface(string blocker, NavPathStatus expected)
    {
        using var world = NewWorld();
        Box(world, "ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        // The two walls span x -10 to -1 and 1 to 10, so the one way across the 20 m ground is a 2
        // m gap in the middle.
        Box(world, "wall west", new Vector3(-5.5f, 1.5f, 0), new Vector3(9, 3, 0.3f));
        Box(world, "wall east", new Vector3(5.5f, 1.5f, 0), new Vector3(9, 3, 0.3f));
        if (blocker != "none")
        {
            // At 2.2 m wide the plug overlaps each wall by 0.1 m, so a plug that counts as
            // geometry leaves no slit.
            var plug = Box(world, "plug", new Vector3(0, 1.5f, 0), new Vector3(2.2f, 3, 0.5f));
            if (blocker == "rigidbody") plug.AddComponent<Rigidbody>();
            if (blocker == "trigger") plug.GetComponent<BoxCollider>()!.IsTrigger = true;
            if (blocker == "other layer") plug.Layer = 5;
        }
        // The mask holds every layer except 5, which drops the plug only in the "other layer"
        // case.
        var mesh = NavMesh.Build(new ColliderGeometrySource(world, ~(1 << 5)), new NavBuildSettings());
        var path = new NavPath();
        Assert.Equal(expected, mesh.FindPath(new Vector3(0, 0, -5), new Vector3(0, 0, 5), path));
    }

    [Fact]
    public void ATerrainIsWalkedAtItsHeightAndRotatedBoxesStandWhereTheyAre()
    {
        using var world = NewWorld();
        var field = new HeightField(33, new Vector3(32, 10, 32));
        field.Fill((x, z) => 0.1f * x + 0.05f * z);
        var ground = world.CreateObject("terrain");
        // The 32 m field starts at its object's position, so this offset centres it on the origin.
        ground.Transform.Position = new Vector3(-16, 0, -16);
        var terrain = ground.AddComponent<TerrainCollider>();
        terrain.Heights = field;
        var rock = Box(world, "rock", new Vector3(0, 1, 0), new Vector3(4, 6, 4));
        rock.Transform.Rotation = Rot.Euler(0, 45, 0);

        var mesh = NavMesh.Build(new ColliderGeometrySource(world), new NavBuildSettings());
        var probe = new Vector3(6.3f, 0, -4.2f);
        Assert.True(mesh.SamplePosition(probe with { Y = terrain.SampleHeight(probe) + 0.1f }, 1f, out var hit));
        Assert.Equal(terrain.SampleHeight(probe), hit.Position.Y, 1);
        // The rock turned 45 degrees: its corner reaches out to 2.83 m along x, its flat face only 2 m along the diagonal.
        Assert.False(mesh.SamplePosition(new Vector3(2.6f, terrain.SampleHeight(new Vector3(2.6f, 0, 0)), 0), 0.1f, out _));
        // This point lies 3.39 m out along the diagonal, 1.39 m past the rock's flat face.
        Assert.True(mesh.SamplePosition(new Vector3(2.4f, terrain.SampleHeight(new Vector3(2.4f, 0, 2.4f)), 2.4f), 0.1f, out _));
    }
}
