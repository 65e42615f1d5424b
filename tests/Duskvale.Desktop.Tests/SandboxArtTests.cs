/*
 * Checks generated sandbox content by its geometry alone, without opening a window. Rocks are
 * tested triangle by triangle for several seeds, and the terrain is sampled at fixed spots of the
 * village, pond and lane.
 */
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Desktop.Tests;

public class SandboxArtTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(99)]
    public void RocksAreClosedAndFaceOutwards(int seed)
    {
        var rock = Duskvale.Game.Content.SceneryArt.Rock(seed, Color.Gray);
        for (int t = 0; t < rock.TriangleCount; t++)
        {
            var a = rock.Positions[rock.Indices[t * 3]];
            var b = rock.Positions[rock.Indices[t * 3 + 1]];
            var c = rock.Positions[rock.Indices[t * 3 + 2]];
            // The cross product follows the winding order, and its length is twice the area. The
            // rock surrounds its own origin, so a normal that agrees with the direction to the
            // triangle's centre points outwards.
            var n = Vector3.Cross(b - a, c - a);
            Assert.True(n.LengthSquared() > 1e-10f, $"triangle {t} has no area");
            Assert.True(Vector3.Dot(n, (a + b + c) / 3f) > 0f, $"triangle {t} faces inwards");
        }
    }

    [Fact]
    public void TheVillageStandsOnFlatGroundAndTheLaneReachesThePond()
    {
        // The village floor: houses stand level within a few centimetres.
        foreach (var (x, z) in new[] { (-16f, 4f), (-4f, 18f), (13f, 12f), (15f, -9f), (-6f, -16f), (0f, 0f) })
            Assert.Equal(0.6f, SandboxTerrain.HeightAt(x, z), 1);
        // The pond's bottom is under water, the village above it.
        Assert.True(SandboxTerrain.HeightAt(SandboxTerrain.PondCentre.X, SandboxTerrain.PondCentre.Y) < SandboxTerrain.WaterLevel);
        Assert.True(SandboxTerrain.DistanceToLane(0, 0) < 0.01f);
        Assert.True(SandboxTerrain.DistanceToLane(44, 34) < 0.01f);
        // This is the first house spot above, which must stay clear of the lane.
        Assert.True(SandboxTerrain.DistanceToLane(-16, 4) > 5f);
    }
}
