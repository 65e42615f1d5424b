using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Engine.Tests.Rendering;

/// <summary>
/// Drawing keeps only the faces wound towards the viewer, so every primitive must wind its
/// triangles with the normal Cross(b - a, c - a) pointing out of the shape.
/// </summary>
public class MeshBuilderWindingTests
{
    public static TheoryData<string> Shapes => new() { "box", "sphere", "cylinder", "cone", "frustum", "capsule", "plane" };

    private static (Mesh Mesh, Vector3 Inside) Build(string shape) => shape switch
    {
        "box" => (MeshBuilder.Box(new Vector3(2, 1, 3), Color.White), Vector3.Zero),
        "sphere" => (MeshBuilder.Sphere(1.5f, Color.White), Vector3.Zero),
        "cylinder" => (MeshBuilder.Cylinder(0.5f, 2f, Color.White), Vector3.Zero),
        "cone" => (new MeshBuilder().AddCylinder(Vector3.Zero, 1f, 0f, 2f, 7, Color.White).Build(), new Vector3(0, 0.5f, 0)),
        "frustum" => (new MeshBuilder().AddCylinder(Vector3.Zero, 1f, 0.4f, 2f, 8, Color.White).Build(), new Vector3(0, 1f, 0)),
        "capsule" => (MeshBuilder.Capsule(0.5f, 2f, Color.White), Vector3.Zero),
        _ => (MeshBuilder.Plane(4f, Color.White), new Vector3(0, -1, 0)),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EveryFacePointsOutOfTheShape(string shape)
    {
        var (mesh, inside) = Build(shape);
        Assert.True(mesh.TriangleCount > 0);
        int wrong = 0, checkedFaces = 0;
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            var a = mesh.Positions[mesh.Indices[t * 3]];
            var b = mesh.Positions[mesh.Indices[t * 3 + 1]];
            var c = mesh.Positions[mesh.Indices[t * 3 + 2]];
            var winding = Vector3.Cross(b - a, c - a);
            if (winding.LengthSquared() < 1e-10f) continue; // a sliver at a pole
            checkedFaces++;
            var centroid = (a + b + c) / 3f;
            if (Vector3.Dot(winding, centroid - inside) <= 0f) wrong++;
            // The stored normal agrees with the winding.
            Assert.True(Vector3.Dot(Vector3.Normalize(winding), mesh.Normals[mesh.Indices[t * 3]]) > 0.99f);
        }
        Assert.True(checkedFaces > 0);
        Assert.True(wrong == 0, $"{wrong} of {checkedFaces} faces of the {shape} point inwards");
    }

    [Theory]
    [InlineData(0.4f, 8, 32, 16)] // a frustum: two triangles a side, one per segment at each end
    [InlineData(0f, 7, 14, 7)]    // a cone: one a side, one per segment underneath
    public void AnOpenCylinderLeavesOutItsEndsAndKeepsItsSides(float topRadius, int segments, int capped, int open)
    {
        var closed = new MeshBuilder().AddCylinder(Vector3.Zero, 1f, topRadius, 2f, segments, Color.White).Build();
        var sides = new MeshBuilder().AddCylinder(Vector3.Zero, 1f, topRadius, 2f, segments, Color.White, capped: false).Build();

        Assert.Equal(capped, closed.TriangleCount);
        Assert.Equal(open, sides.TriangleCount);
        // What is left are the sides, none of them an end facing straight up or down.
        Assert.All(sides.Normals, n => Assert.True(MathF.Abs(n.Y) < 0.99f, $"an end face {n} is left"));
    }

    [Fact]
    public void AMergedPartKeepsItsFacesOutward()
    {
        var part = MeshBuilder.Sphere(1f, Color.White);
        var merged = new MeshBuilder().AddMesh(part, Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(5, 0, 0)).Build();
        var centre = new Vector3(5, 0, 0);
        for (int t = 0; t < merged.TriangleCount; t++)
        {
            var a = merged.Positions[merged.Indices[t * 3]];
            var n = merged.Normals[merged.Indices[t * 3]];
            if (n == Vector3.Zero) continue;
            Assert.True(Vector3.Dot(n, a - centre) > 0f);
        }
    }
}
