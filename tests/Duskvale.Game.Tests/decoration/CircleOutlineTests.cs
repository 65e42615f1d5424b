/*
 * Checks the ring mesh that CircleOutline builds over the ground: its height and radius, the way
 * its triangles face, the optional wall and rebuilding after a change. The shared Ring helper sets
 * up two ground levels and a ring above them, then steps the world once so the mesh exists.
 * Changes to Radius or WallHeight likewise reach the mesh on the next step, so each test steps
 * before it reads again.
 */
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Tests.Decoration;

public class CircleOutlineTests
{
    // A ring over two ground levels: a low floor and a raised block under part of it.
    private static CircleOutline Ring(World world, float radius)
    {
        var scene = world.SceneManager.ActiveScene;
        var floor = scene.CreateObject("Floor");
        floor.Layer = Layers.Terrain;
        // Half the box height of 1 puts the floor's top at y = 0.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        var block = scene.CreateObject("Block");
        block.Layer = Layers.Buildings;
        // The block covers x from 30 to 50 and its top is at y = 4. A ring of radius 40 therefore
        // crosses both levels, while one of radius 20 stays on the floor.
        block.Transform.Position = new Vector3(40, 2, 0);
        block.AddComponent<BoxCollider>().Size = new Vector3(20, 4, 200);
        var go = scene.CreateObject("Ring");
        // The ring's object hangs above both levels, so its points must be brought down to the
        // ground and local heights differ from world heights.
        go.Transform.Position = new Vector3(0, 30, 0);
        var ring = go.AddComponent<CircleOutline>();
        ring.Radius = radius;
        ring.Width = 2f;
        ring.HeightOffset = 0.5f;
        world.Step(1f / 60f);
        return ring;
    }

    [Fact]
    public void TheRingLiesOnTheGroundBelowItAtItsRadius()
    {
        using var world = TestWorlds.Create();
        var ring = Ring(world, 40f);
        var mesh = ring.Mesh!;
        Assert.True(mesh.TriangleCount >= ring.Segments * 2);
        bool onBlock = false, onFloor = false;
        foreach (var local in mesh.Positions)
        {
            var p = ring.Transform.TransformPoint(local);
            float r = new Vector2(p.X, p.Z).Length();
            // Radius 40 with width 2 reaches from 39 to 41; the extra 0.1 on each side is
            // tolerance.
            Assert.InRange(r, 38.9f, 41.1f);
            bool overBlock = p.X > 30.01f;
            float ground = overBlock ? 4f : 0f;
            // Expected heights are ground plus HeightOffset: 4 + 0.5 on the block and 0 + 0.5 on
            // the floor.
            if (MathF.Abs(p.Y - 4.5f) < 0.01f) onBlock = true;
            else if (MathF.Abs(p.Y - 0.5f) < 0.01f) onFloor = true;
            else Assert.Fail($"point {p} floats off the ground (expected {ground + 0.5f})");
        }
        Assert.True(onBlock && onFloor);
        // Front faces wind clockwise seen from above: a band facing down would be culled away.
        var ps = mesh.Positions;
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = ps[mesh.Indices[i]]; var b = ps[mesh.Indices[i + 1]]; var c = ps[mesh.Indices[i + 2]];
            // The cross product is the triangle's normal. For a = (0,0,0), b = (0,0,1), c =
            // (1,0,0) its Y is +1, so the face points up.
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0f, $"triangle {i / 3} faces down");
        }
        Assert.NotNull(ring.GetComponent<MeshRenderer>()!.Mesh);
    }

    [Fact]
    public void ACurtainStandsOnTheOuterEdgeFacingBothWays()
    {
        using var world = TestWorlds.Create();
        var ring = Ring(world, 20f);
        ring.WallHeight = 6f;
        world.Step(1f / 60f);
        var ps = ring.Mesh!.Positions;
        int outward = 0, inward = 0;
        // Positions are read in threes without the index array, which relies on each triangle
        // having its own three vertices, stored in order.
        for (int i = 0; i < ps.Length; i += 3)
        {
            var n = Vector3.Cross(ps[i + 1] - ps[i], ps[i + 2] - ps[i]);
            // A vertical triangle has a level normal. The flat band's normals point up, so this
            // skips the band and leaves the wall.
            if (MathF.Abs(n.Y) > 1e-3f) continue;
            var mid = (ps[i] + ps[i + 1] + ps[i + 2]) / 3f;
            // A normal that agrees with the direction from the centre to the triangle's middle
            // faces outward; otherwise it faces the centre.
            if (Vector3.Dot(n, new Vector3(mid.X, 0, mid.Z)) > 0) outward++; else inward++;
        }
        // Each segment contributes one quad, two triangles, for each of the two sides.
        Assert.Equal(ring.Segments * 2, outward);
        Assert.Equal(ring.Segments * 2, inward);
    }

    [Fact]
    public void ShrinkingRebuildsTheSameMeshInPlace()
    {
        using var world = TestWorlds.Create();
        var ring = Ring(world, 40f);
        var mesh = ring.Mesh!;
        int version = mesh.Version;
        world.Step(1f / 60f);
        Assert.Equal(version, mesh.Version); // nothing changed, nothing rebuilt
        ring.Radius = 20f;
        world.Step(1f / 60f);
        // The renderer can keep its reference because the mesh object stays the same and only its
        // version rises.
        Assert.Same(mesh, ring.Mesh);
        Assert.True(mesh.Version > version);
        foreach (var local in mesh.Positions) Assert.InRange(new Vector2(local.X, local.Z).Length(), 18.9f, 21.1f);
    }
}
