/*
 * Checks that triangle meshes work as static colliders: rays hit them where they are placed and
 * scaled, boxes land on them, and faulty mesh data does not stop the simulation. MeshObject places
 * a mesh in a world, and the tests then cast rays or run steps and compare positions and log
 * counts. The tests with faulty data keep a crate falling onto separate ground ten metres away,
 * which shows whether the rest of the world still works.
 */
using System.Numerics;

namespace Duskvale.Engine.Tests.Physics;

public class MeshColliderTests
{
    /// <summary>
    /// Adds no Rigidbody, so the mesh stays put. Position and scale are set before the collider is
    /// added, and the mesh is assigned last.
    /// </summary>
    private static MeshCollider MeshObject(World world, Mesh mesh, Vector3 position, Vector3 scale)
    {
        var go = world.CreateObject("mesh");
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        var collider = go.AddComponent<MeshCollider>();
        collider.Mesh = mesh;
        return collider;
    }

    /// <summary>
    /// No step is run before the rays, so a new collider has to be found by queries at once.
    /// </summary>
    [Theory]
    [InlineData(1f)] // a 2 m box mesh: faces 1 m from its centre
    [InlineData(2f)] // scaled twice: 2 m
    public void RaysHitAMeshAsItIsPlacedAndScaled(float scale)
    {
        using var world = PhysicsFixture.NewWorld(out _);
        var mesh = MeshBuilder.Box(new Vector3(2, 2, 2), Color.White);
        var collider = MeshObject(world, mesh, Vector3.Zero, new Vector3(scale));

        // Aimed off the face's centre and diagonals, so the ray does not run into an edge shared
        // by two triangles.
        Assert.True(Engine.Physics.Raycast(new Vector3(0.3f, 5, 0.2f), Vec.Down, out var top));
        Assert.Same(collider, top.Collider);
        // Half of 2 m times the scale: the top is at y = 1 for scale 1 and y = 2 for scale 2.
        Assert.Equal(scale, top.Point.Y, 3);
        Assert.True(top.Normal.Y > 0.99f, $"normal {top.Normal}");

        Assert.True(Engine.Physics.Raycast(new Vector3(-10, 0.3f, 0.2f), Vec.Right, out var side));
        Assert.Equal(-scale, side.Point.X, 3);
        // The normal points back against the ray, out of the box.
        Assert.True(side.Normal.X < -0.99f, $"normal {side.Normal}");

        var all = new List<RaycastHit>();
        // With a reach of 10 the ray runs from y = 5 down to -5, past both faces even at scale 2.
        Assert.Equal(1, Engine.Physics.RaycastAll(new Vector3(0.3f, 5, 0.2f), Vec.Down, all, 10f)); // top and bottom faces: one hit per collider
        Assert.Equal(scale, all[0].Point.Y, 3);
    }

    /// <summary>
    /// The plane has no thickness, so a crate arriving at about 7 m/s after falling 2.5 m must be
    /// stopped by the surface alone. At rest the centre of the 1 m crate is at 0.5.
    /// </summary>
    [Fact]
    public void ABoxFallsOntoAMeshFloorAndRests()
    {
        using var world = PhysicsFixture.NewWorld(out _);
        MeshObject(world, MeshBuilder.Plane(20f, Color.White), Vector3.Zero, Vector3.One);
        var rb = PhysicsFixture.DynamicBox(world, "crate", new Vector3(0, 3, 0));
        PhysicsFixture.Steps(world, 150);
        Assert.InRange(rb.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(rb.Velocity.Length() < 0.05f);
    }

    /// <summary>
    /// A triangle flat in the y = 0 plane, with valid indices 0 to 2. The point (0.2, 0.2) lies
    /// inside it, since 0.2 + 0.2 is below 1.
    /// </summary>
    private static readonly Vector3[] Corner = { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ };

    // Why, positions, indices, warnings logged, whether a ray still hits the good triangle at (0.2, 0, 0.2).
    public static TheoryData<string, Vector3[], int[], int, bool> BadMeshes() => new()
    {
        { "index past the vertices", Corner, new[] { 0, 1, 5 }, 1, false },
        { "negative index", Corner, new[] { 0, 1, -1 }, 1, false },
        { "one bad of two", Corner, new[] { 0, 2, 1, 0, 1, 3 }, 1, true },
        { "all degenerate", new[] { Vector3.Zero, Vector3.Zero, Vector3.Zero }, new[] { 0, 1, 2 }, 0, false },
        { "nan vertex", new[] { Vector3.Zero, new Vector3(float.NaN), Vector3.UnitZ }, new[] { 0, 1, 2 }, 0, false },
    };

    // A broken mesh costs its own collider only: the world keeps stepping and the rest keeps colliding.
    [Theory]
    [MemberData(nameof(BadMeshes))]
    public void ABadMeshIsLoggedAndTheWorldKeepsStepping(string why, Vector3[] positions, int[] indices, int warnings, bool hit)
    {
        using var world = PhysicsFixture.NewWorld(out var log);
        var rb = PhysicsFixture.DynamicBox(world, "crate", new Vector3(10, 2, 0));
        // Spans x = 8 to 12 with its top at y = 0: it catches the crate but is out of the way of
        // the ray cast near the origin.
        PhysicsFixture.Box(world, "ground", new Vector3(10, -0.5f, 0), new Vector3(4, 1, 4));
        // One normal per vertex, and below one colour per vertex, so the positions or indices of
        // the case are the only thing wrong.
        var normals = positions.Select(_ => Vector3.UnitY).ToArray();
        MeshObject(world, new Mesh("bad", positions, normals, positions.Select(_ => 0xFFFFFFFFu).ToArray(), indices), Vector3.Zero, Vector3.One);
        // Caught rather than left to fail the test, so that the message can name the case.
        var ex = Record.Exception(() => PhysicsFixture.Steps(world, 60));
        Assert.True(ex is null, why + ": " + ex);
        Assert.InRange(rb.Transform.Position.Y, 0.45f, 0.55f);
        // An exact count after 60 steps: a warning repeated on each step would fail here.
        Assert.Equal(warnings, log.Count(LogLevel.Warning));
        Assert.Equal(hit, Engine.Physics.Raycast(new Vector3(0.2f, 5, 0.2f), Vec.Down, out _, 10f));
    }

    // Mesh data replaced with fewer normals than vertices: logged once, and the triangles still
    // collide as they are wound.
    [Fact]
    public void AMeshGivenFewerNormalsThanVerticesDoesNotStopTheWorld()
    {
        using var world = PhysicsFixture.NewWorld(out var log);
        var mesh = MeshBuilder.Box(new Vector3(2, 2, 2), Color.White);
        MeshObject(world, mesh, Vector3.Zero, Vector3.One);
        var rb = PhysicsFixture.DynamicBox(world, "crate", new Vector3(10, 2, 0));
        PhysicsFixture.Box(world, "ground", new Vector3(10, -0.5f, 0), new Vector3(4, 1, 4));
        // One step with whole data first, so the replacement reaches a collider that is already
        // part of a running world.
        PhysicsFixture.Steps(world, 1);
        mesh.SetData(mesh.Positions, Array.Empty<Vector3>(), mesh.Colors, mesh.Indices);
        var ex = Record.Exception(() => PhysicsFixture.Steps(world, 60));
        Assert.True(ex is null, ex?.ToString());
        Assert.InRange(rb.Transform.Position.Y, 0.45f, 0.55f);
        // Either level is accepted, but only one entry in total over all the steps.
        Assert.Equal(1, log.Count(LogLevel.Error) + log.Count(LogLevel.Warning));
        Assert.True(Engine.Physics.Raycast(new Vector3(0.3f, 5, 0.2f), Vec.Down, out var top, 10f), "the box lost its triangles");
        // The top face is still at y = 1, half the box's 2 m height, as before the normals were
        // taken away.
        Assert.Equal(1f, top.Point.Y, 3);
    }
}
