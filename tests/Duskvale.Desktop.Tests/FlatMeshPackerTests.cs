/*
 * Checks FlatMeshPacker.Pack on meshes it must accept and on two it must answer with null. The
 * theory takes each mesh from FlatMeshes, packs it and compares every triangle with its source
 * through Corners. The two facts cover the refusals: colour that varies within a triangle, and too
 * many distinct vertices for sixteen-bit indices.
 */
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Desktop.Tests;

public class FlatMeshPackerTests
{
    public static TheoryData<string, Mesh> FlatMeshes()
    {
        // The wavy surface tilts neighbouring triangles differently, so corners at one position
        // carry different normals, unlike on the flat sides of a box.
        var heights = new float[9, 9];
        for (int z = 0; z < 9; z++)
            for (int x = 0; x < 9; x++)
                heights[z, x] = MathF.Sin(x * 0.7f) * MathF.Cos(z * 0.5f) * 3f;
        var ground = new MeshBuilder().AddHeightField(Vector3.Zero, heights, 2f, (p, n) => new Color(0.2f + p.Y * 0.05f, 0.6f, 0.3f)).Build("ground");
        var props = new MeshBuilder();
        props.AddMesh(MeshBuilder.Sphere(1f, Color.White), Matrix4x4.CreateTranslation(4, 0, 0));
        props.AddMesh(MeshBuilder.Capsule(0.4f, 2f, Color.Hex(0x884422)), Matrix4x4.CreateRotationY(0.7f));
        props.AddBox(new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1), Color.Hex(0x336699));
        return new TheoryData<string, Mesh>
        {
            { "box", MeshBuilder.Box(Vector3.One, Color.Hex(0xAA3322)) },
            { "height field", ground },
            { "merged props", props.Build("props") },
        };
    }

    [Theory]
    [MemberData(nameof(FlatMeshes))]
    public void EachTriangleKeepsItsCornersWindingNormalAndColourOnItsLastVertex(string name, Mesh mesh)
    {
        var packed = FlatMeshPacker.Pack(mesh);

        Assert.NotNull(packed);
        Assert.Equal(mesh.Indices.Length, packed.Indices.Length);
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            var original = Corners(mesh.Positions, mesh.Indices, t);
            var turned = Corners(packed.Positions, Array.ConvertAll(packed.Indices, i => (int)i), t);
            // The same corners in the same cyclic order: the winding, and so the front face, holds.
            int shift = Array.IndexOf(turned, original[0]);
            Assert.True(shift >= 0, $"{name}: triangle {t} lost a corner");
            // The packer may rotate a triangle's corners but not mirror them. For A, B, C packed
            // as C, A, B the shift is 1, so B is expected at (1 + 1) % 3 = 2 and C at (1 + 2) % 3
            // = 0.
            for (int k = 0; k < 3; k++) Assert.Equal(original[k], turned[(shift + k) % 3]);
            int last = packed.Indices[t * 3 + 2];
            // The source's first corner can stand for the whole triangle because these meshes have
            // one normal and one colour per triangle.
            Assert.Equal(mesh.Normals[mesh.Indices[t * 3]], packed.Normals[last]);
            Assert.Equal(mesh.Colors[mesh.Indices[t * 3]], packed.Colors[last]);
        }
        // Corners are shared: under half the three vertices per triangle of drawing them apart.
        Assert.True(packed.Positions.Length * 2 < mesh.Indices.Length, $"{name}: {packed.Positions.Length} vertices for {mesh.TriangleCount} triangles");
    }

    [Fact]
    public void ATriangleShadedAcrossItsCornersIsNotPacked()
    {
        // The normals are equal and only the colours differ, so colour alone has to cause the
        // refusal.
        var mesh = new Mesh("gradient",
            new[] { Vector3.Zero, Vector3.UnitZ, Vector3.UnitX },
            new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
            new[] { 0xFF0000FFu, 0x00FF00FFu, 0x0000FFFFu },
            new[] { 0, 1, 2 });

        Assert.Null(FlatMeshPacker.Pack(mesh));
    }

    [Fact]
    public void AMeshWhoseSharedVerticesPassSixteenBitIndicesIsNotPacked()
    {
        // Separate triangles far apart share nothing: 3 × 22,000 vertices.
        var builder = new MeshBuilder();
        // This makes 66,000 distinct corners, above the 65,536 values a sixteen-bit index has. The
        // triangles are one unit wide and start three units apart, so no two have a corner in
        // common.
        for (int i = 0; i < 22000; i++)
        {
            var o = new Vector3(i * 3f, 0, 0);
            builder.AddTriangle(o, o + Vector3.UnitZ, o + Vector3.UnitX, Color.White);
        }

        Assert.Null(FlatMeshPacker.Pack(builder.Build("scattered")));
    }

    private static Vector3[] Corners(Vector3[] positions, int[] indices, int t) =>
        new[] { positions[indices[t * 3]], positions[indices[t * 3 + 1]], positions[indices[t * 3 + 2]] };
}
