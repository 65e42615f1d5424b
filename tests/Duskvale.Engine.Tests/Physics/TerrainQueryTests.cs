/*
 * Checks terrain in two ways: rays cast at a TerrainCollider must land on the height that its
 * HeightField reports, and lookups on or past the field's edge must give the edge's value. Field
 * builds the map-sized world for the ray test, which disposes it.
 */
using System.Numerics;

namespace Duskvale.Engine.Tests.Physics;

public class TerrainQueryTests
{
    // A wide, rolling field of a few hundred samples a side, as a map uses.
    private static World Field(out HeightField field)
    {
        var world = PhysicsFixture.NewWorld(out _);
        field = new HeightField(241, new Vector3(1200f, 60f, 1200f));
        field.Fill((x, z) => 20f + 12f * MathF.Sin(x * 0.013f) * MathF.Cos(z * 0.017f));
        var go = world.SceneManager.ActiveScene.CreateObject("terrain");
        // Centres the field on the origin, so adding 600 turns world x and z into field
        // coordinates.
        go.Transform.Position = new Vector3(-600f, 0f, -600f);
        go.AddComponent<TerrainCollider>().Heights = field;
        return world;
    }

    [Fact]
    public void StraightDownRaysHitTheTerrainEverywhere()
    {
        using var world = Field(out var field);
        // Misses are counted, not asserted on the spot, so a failure tells how many of the 120 x
        // 120 rays went through.
        int misses = 0;
        for (float x = -599.5f; x < 600f; x += 10f)
            for (float z = -599.5f; z < 600f; z += 10f)
            {
                if (!Engine.Physics.Raycast(new Vector3(x, 400f, z), new Vector3(0, -1, 0), out var hit, 1000f)) { misses++; continue; }
                Assert.True(MathF.Abs(field.GetHeight(x + 600f, z + 600f) - hit.Point.Y) < 0.01f, $"hit at {hit.Point.Y} over ({x}, {z})");
            }
        Assert.Equal(0, misses);
        // The terrain lies between 8 and 32 m, so this ray starts beneath it.
        Assert.Equal(0, Engine.Physics.RaycastAll(new Vector3(0, -1f, 0), new Vector3(0, -1, 0), new List<RaycastHit>(), 100f));
        Assert.Equal(1, Engine.Physics.RaycastAll(new Vector3(123.5f, 300f, -77.5f), new Vector3(0, -1, 0), new List<RaycastHit>(), 1000f));
    }

    [Theory]
    [InlineData(1200f, 1200f)]
    [InlineData(0f, 1200f)]
    [InlineData(1200f, 0f)]
    [InlineData(1300f, -50f)]
    public void HeightsAtAndBeyondTheFarEdgesAreTheEdgeSamples(float x, float z)
    {
        var field = new HeightField(241, new Vector3(1200f, 10f, 1200f));
        field.Fill((lx, lz) => lx * 0.01f + lz * 0.001f);
        // For (1300, -50) the clamp gives (1200, 0), so 12 + 0 = 12; the unequal slopes make
        // swapped axes show.
        float expected = Math.Clamp(x, 0f, 1200f) * 0.01f + Math.Clamp(z, 0f, 1200f) * 0.001f;
        Assert.Equal(expected, field.GetHeight(x, z), 3);
    }
}
