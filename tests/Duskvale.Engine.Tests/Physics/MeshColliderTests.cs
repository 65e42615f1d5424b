using System.Numerics;

namespace Duskvale.Engine.Tests.Physics;

public class MeshColliderTests
{
    private static MeshCollider MeshObject(World world, Mesh mesh, Vector3 position, Vector3 scale)
    {
        var go = world.CreateObject("mesh");
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        var collider = go.AddComponent<MeshCollider>();
        collider.Mesh = mesh;
        return collider;
    }

    [Theory]
    [InlineData(1f)] // a 2 m box mesh: faces 1 m from its centre
    [InlineData(2f)] // scaled twice: 2 m
    public void RaysHitAMeshAsItIsPlacedAndScaled(float scale)
    {
        using var world = PhysicsFixture.NewWorld(out _);
        var mesh = MeshBuilder.Box(new Vector3(2, 2, 2), Color.White);
        var collider = MeshObject(world, mesh, Vector3.Zero, new Vector3(scale));

        Assert.True(Engine.Physics.Raycast(new Vector3(0.3f, 5, 0.2f), Vec.Down, out var top));
        Assert.Same(collider, top.Collider);
        Assert.Equal(scale, top.Point.Y, 3);
        Assert.True(top.Normal.Y > 0.99f, $"normal {top.Normal}");

        Assert.True(Engine.Physics.Raycast(new Vector3(-10, 0.3f, 0.2f), Vec.Right, out var side));
        Assert.Equal(-scale, side.Point.X, 3);
        Assert.True(side.Normal.X < -0.99f, $"normal {side.Normal}");

        var all = new List<RaycastHit>();
        Assert.Equal(1, Engine.Physics.RaycastAll(new Vector3(0.3f, 5, 0.2f), Vec.Down, all, 10f)); // top and bottom faces: one hit per collider
        Assert.Equal(scale, all[0].Point.Y, 3);
    }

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
}
