/*
 * Compares the tree meshes of the fixture's map with those of a second map built at three times
 * the draw distance. Both tests collect renderers by name prefix and key them by the rest of the
 * name, which is how an area's detailed mesh finds its coarse twin.
 */
using Duskvale.Engine;

namespace Duskvale.Game.Tests.Content;

/// <summary>
/// Trees drawn farther than usual (the view from high up) switch to coarse stand-ins at the usual
/// tree distance, area by area; at the usual distance the map makes no stand-ins at all.
/// </summary>
public class MapTreeDistanceTests : IClassFixture<DuskvaleMapFixture>
{
    private readonly DuskvaleMapFixture _map;

    public MapTreeDistanceTests(DuskvaleMapFixture map) => _map = map;

    /// <summary>
    /// The letter check keeps the two groups apart: "Trees far ..." also starts with "Trees ", but
    /// the next character is then the "f". A matching name needs at least one character after the
    /// prefix, and of two equal keys the later renderer wins.
    /// </summary>
    private static Dictionary<string, MeshRenderer> Trees(World world, string prefix)
    {
        var all = new List<MeshRenderer>();
        world.FindObjectsOfType(all);
        var found = new Dictionary<string, MeshRenderer>();
        foreach (var r in all)
            if (r.GameObject.Name.StartsWith(prefix, StringComparison.Ordinal) && !char.IsLetter(r.GameObject.Name[prefix.Length]))
                found[r.GameObject.Name[prefix.Length..]] = r;
        return found;
    }

    [Fact]
    public void AtTheUsualDistanceTreesHaveNoStandIns()
    {
        var trees = Trees(_map.World, "Trees ");

        Assert.NotEmpty(trees);
        Assert.Empty(Trees(_map.World, "Trees far "));
        Assert.All(trees.Values, r => Assert.Equal((0f, MapNature.TreeDrawDistance), (r.MinDrawDistance, r.MaxDrawDistance)));
    }

    [Fact]
    public void DrawnFartherEveryAreaOfTreesHandsOverToACoarserTwinOfTheSameTrees()
    {
        using var aerial = TestWorlds.Create("duskvale from above");
        TestWorlds.LoadScene(aerial, "duskvale world drawn far", scene => DuskvaleMap.BuildWorld(scene, drawScale: 3f));
        var near = Trees(aerial, "Trees ");
        var far = Trees(aerial, "Trees far ");

        // Equal key sets mean that no area lacks a twin and no twin lacks an area, so the lookup
        // in the loop cannot miss.
        Assert.Equal(near.Keys.Order(), far.Keys.Order());
        int nearTriangles = 0, farTriangles = 0;
        foreach (var (area, detailed) in near)
        {
            var twin = far[area];
            Assert.Equal((0f, MapNature.TreeDrawDistance), (detailed.MinDrawDistance, detailed.MaxDrawDistance));
            // The twin's range starts exactly where the detailed one ends, so there is neither a
            // gap nor an overlap between them.
            Assert.Equal((MapNature.TreeDrawDistance, 3f * MapNature.TreeDrawDistance), (twin.MinDrawDistance, twin.MaxDrawDistance));
            // The same trees: the twin fills the same box less the trunks' feet, with far fewer triangles.
            var a = detailed.WorldBounds;
            var b = twin.WorldBounds;
            Assert.True(Math.Abs(a.Min.X - b.Min.X) < 1.5f && Math.Abs(a.Max.X - b.Max.X) < 1.5f && Math.Abs(a.Min.Z - b.Min.Z) < 1.5f && Math.Abs(a.Max.Z - b.Max.Z) < 1.5f && Math.Abs(a.Max.Y - b.Max.Y) < 0.01f,
                $"area {area}: {a} against {b}");
            Assert.True(twin.Mesh!.TriangleCount < detailed.Mesh!.TriangleCount, $"area {area}: {twin.Mesh.TriangleCount} of {detailed.Mesh.TriangleCount} triangles");
            nearTriangles += detailed.Mesh.TriangleCount;
            farTriangles += twin.Mesh.TriangleCount;
        }
        // Each twin only has to be somewhat lighter, but the sum must be under 60 percent: 1000
        // detailed triangles allow at most 599 coarse ones.
        Assert.True(farTriangles < nearTriangles * 0.6f, $"the stand-ins have {farTriangles} of {nearTriangles} triangles");
    }
}
