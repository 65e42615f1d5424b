using System.Numerics;
using Duskvale.Engine;
using static Duskvale.Engine.Tests.Navigation.NavFixtures;

namespace Duskvale.Engine.Tests.Navigation;

/// <summary>Paths across wide surfaces: planned over clusters, complete, close to the shortest, and cheap.</summary>
public class LongPathTests
{
    private static readonly NavBuildSettings Wide = Settings with { CellSize = 0.5f };

    // Both mazes are 120 x 120 m (240 x 240 cells): far more than a plain search gets through in 20 000 cells.
    private static NavGeometry Maze(string kind)
    {
        var g = new NavGeometry();
        Floor(g, -60, 60, -60, 60);
        if (kind == "serpentine")
        {
            // Walls across the floor every 10 m, each open at the end the one before is closed.
            for (int i = 0; i < 11; i++)
            {
                float z = -50 + i * 10;
                if (i % 2 == 0) WallAlongX(g, -60, 52, z); else WallAlongX(g, -52, 60, z);
            }
        }
        else
        {
            // 6 x 6 rooms of 20 m, each wall with a 3 m door at a random place; many walls between rows
            // of rooms have none (but every row keeps its doors from room to room).
            var rng = new RandomSource(7);
            for (int line = 1; line < 6; line++)
                for (int room = 0; room < 6; room++)
                {
                    float at = -60 + line * 20, from = -60 + room * 20, to = from + 20;
                    bool closed = rng.Range(0f, 1f) < 0.5f;
                    for (int axis = 0; axis < 2; axis++)
                    {
                        float door = rng.Range(from + 2f, to - 5f);
                        if (closed && axis == 0) Wall(g, axis, from, to, at);
                        else
                        {
                            Wall(g, axis, from, door, at);
                            Wall(g, axis, door + 3f, to, at);
                        }
                    }
                }
        }
        return g;
    }

    private static void Wall(NavGeometry g, int axis, float from, float to, float at)
    {
        if (axis == 0) WallAlongX(g, from, to, at);
        else g.AddBox(new Vector3(at, 1.5f, (from + to) / 2), new Vector3(0.3f, 3f, to - from));
    }

    public static TheoryData<string, int> Mazes => new()
    {
        { "serpentine", 16 },
        { "serpentine", 32 },
        { "rooms", 16 },
        { "rooms", 32 },
    };

    [Theory, MemberData(nameof(Mazes))]
    public void APathThroughAMazeIsCompleteAndWithinAFewPercentOfTheShortest(string kind, int clusterCells)
    {
        var g = Maze(kind);
        var start = new Vector3(-57, 0, -57);
        var goal = new Vector3(57, 0, 57);
        var shortest = new NavPath();
        var full = NavMesh.Build(g, Wide with { ClusterCells = 0, MaxSearchNodes = int.MaxValue });
        Assert.Equal(NavPathStatus.Complete, full.FindPath(start, goal, shortest));
        var plain = NavMesh.Build(g, Wide with { ClusterCells = 0, MaxSearchNodes = 20_000 });
        Assert.Equal(NavPathStatus.Partial, plain.FindPath(start, goal, new NavPath()));

        var mesh = NavMesh.Build(g, Wide with { ClusterCells = clusterCells, MaxSearchNodes = 20_000 });
        var path = new NavPath();
        Assert.Equal(NavPathStatus.Complete, mesh.FindPath(start, goal, path));
        Assert.True(Vector3.Distance(path.Corners[^1], goal) < 0.01f);
        Assert.InRange(path.Length, shortest.Length * 0.99f, shortest.Length * 1.02f);
        Assert.True(mesh.LastSearchNodes < full.LastSearchNodes / 2, $"opened {mesh.LastSearchNodes} nodes, the full search {full.LastSearchNodes}");
        // Every leg stays on the surface.
        for (int i = 1; i < path.Corners.Count; i++)
            Assert.True(mesh.Raycast(path.Corners[i - 1], path.Corners[i], out var hit), $"leg {i} leaves the surface at {hit.Position}");

        Assert.Equal(0, SteadyState.AllocatedBytes(() =>
        {
            for (int i = 0; i < 5; i++) mesh.FindPath(i % 2 == 0 ? start : goal, i % 2 == 0 ? goal : start, path);
        }));
    }

    public static TheoryData<string, Vector3, Vector3, Vector3> Islands => new()
    {
        // from, to, where the path ends: the point of the start's island nearest the goal
        { "to the island", new Vector3(-145, 0, -145), new Vector3(165, 0, 105), new Vector3(149.5f, 0, 105) },
        { "off the island", new Vector3(165, 0, 105), new Vector3(-145, 0, -145), new Vector3(160.5f, 0, 100.5f) },
    };

    [Theory, MemberData(nameof(Islands))]
    public void AGoalAcrossAWideMapOnAnotherIslandGetsAPartialPathToTheNearestShoreCheaply(string _, Vector3 start, Vector3 goal, Vector3 shore)
    {
        // 300 x 300 m of open floor cut by a wall with one door, and an island 10 m beyond its +x edge.
        var g = new NavGeometry();
        Floor(g, -150, 150, -150, 150);
        WallAlongX(g, -150, 100, 0);
        WallAlongX(g, 102, 150, 0);
        Floor(g, 160, 170, 100, 110);
        var mesh = NavMesh.Build(g, Wide);
        var path = new NavPath();

        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(NavPathStatus.Partial, mesh.FindPath(start, goal, path));
            var end = path.Corners[^1];
            Assert.True(Vec.Flat(end - shore).Length() < 0.6f, $"ended at {end}");
            Assert.True(mesh.LastSearchNodes < mesh.CellCount / 20, $"opened {mesh.LastSearchNodes} of {mesh.CellCount} cells");
        }
        Assert.Equal(0, SteadyState.AllocatedBytes(() => mesh.FindPath(start, goal, path)));
    }

    // Random walls and low steps on an open floor, with an island: whatever the cluster size, the
    // planned search answers with the full search's status and end, and every leg is a clear line
    // on the surface (the first leg starts off its cell's centre, where a corner can cut in).
    [Theory]
    [InlineData(1, 8)]
    [InlineData(2, 16)]
    [InlineData(3, 5)]
    public void PlannedPathsAgreeWithTheFullSearchAndStayOnTheSurface(int seed, int clusterCells)
    {
        var rng = new Random(seed);
        var g = new NavGeometry();
        Floor(g, -40, 40, -40, 40);
        Floor(g, 50, 60, -5, 5);
        for (int i = 0; i < 90; i++)
        {
            float x = rng.NextSingle() * 80 - 40, z = rng.NextSingle() * 80 - 40, len = 2 + rng.NextSingle() * 14;
            if (rng.Next(2) == 0) g.AddBox(new Vector3(x, 1.5f, z), new Vector3(len, 3, 0.3f));
            else g.AddBox(new Vector3(x, 1.5f, z), new Vector3(0.3f, 3, len));
            if (rng.Next(6) == 0) g.AddBox(new Vector3(x, 0.15f, z + 1), new Vector3(2, 0.3f, 2));
        }
        var full = NavMesh.Build(g, Wide with { ClusterCells = 0, MaxSearchNodes = int.MaxValue });
        var planned = NavMesh.Build(g, Wide with { ClusterCells = clusterCells, DirectSearchNodes = 64 });
        var a = new NavPath();
        var b = new NavPath();
        var failures = new List<string>();
        for (int q = 0; q < 300; q++)
        {
            var p0 = new Vector3(rng.NextSingle() * 80 - 40, 0, rng.NextSingle() * 80 - 40);
            var p1 = q % 10 == 0 ? new Vector3(55, 0, 0) : new Vector3(rng.NextSingle() * 80 - 40, 0, rng.NextSingle() * 80 - 40);
            var sa = full.FindPath(p0, p1, a);
            var sb = planned.FindPath(p0, p1, b);
            if (sa != sb) { failures.Add($"{p0}->{p1}: full {sa}, planned {sb}"); continue; }
            if (sb == NavPathStatus.Invalid) continue;
            if (Vector3.Distance(a.Corners[^1], b.Corners[^1]) > 0.6f) failures.Add($"{p0}->{p1}: ends {a.Corners[^1]} and {b.Corners[^1]}");
            for (int i = 1; i < b.Corners.Count; i++)
                if (!planned.Raycast(b.Corners[i - 1], b.Corners[i], out _)) { failures.Add($"{p0}->{p1}: leg {i} leaves the surface"); break; }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(10)) + $"\n({failures.Count} in all)");
    }
}
