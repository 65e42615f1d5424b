/*
 * Builds the map world several times and reports the best build times, what the world holds, and
 * how path searches across it perform. Each round uses a fresh world and times two stages apart:
 * scene load with the first step, then the walkable surface made from the static colliders. The
 * first round also runs SpawnPaths and RandomLongPaths, which choose pairs of points and pass them
 * to TimePaths for measuring.
 */
using System.Diagnostics;
using System.Numerics;
using Duskvale.Engine;
using Duskvale.Game;

namespace Duskvale.Bench;

/// <summary>
/// The map "duskvale": time to build the world (ground, water, roads, towns, nature, landmarks,
/// markers) and the physics shapes, the walkable surface on its own, what it holds, and long paths
/// across it. Arguments: rounds (3), cluster cells of the surface (its default; 0 for none).
/// </summary>
public sealed class MapBenchmark : IBenchmark
{
    public string Name => "map";
    public string Description => "duskvale map: build time of world and walkable surface, object and triangle counts, long paths";

    public int Run(string[] args)
    {
        // A missing or non-numeric first argument falls back to three rounds; a second argument
        // that does not parse leaves the cluster size at its default.
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) ? r : 3;
        var settings = new NavBuildSettings { CellSize = DuskvaleMap.NavCellSize, AgentRadius = DuskvaleMap.NavAgentRadius };
        if (args.Length > 1 && int.TryParse(args[1], out int clusterCells)) settings = settings with { ClusterCells = clusterCells };
        double bestWorld = double.MaxValue, bestNav = double.MaxValue;
        // Overwritten in each round and not summed, so the printed counts are those of the last
        // world built.
        int renderers = 0, colliders = 0, triangles = 0, markers = 0, cells = 0;
        string paths = "";
        for (int i = 0; i < rounds; i++)
        {
            // Disposed at the end of each round, so a round never finds objects left over from the
            // one before.
            using var world = new World(new WorldOptions { Name = "map bench", LogSink = new CapturingLogSink() }).MakeCurrent();
            world.SceneManager.Register("map", scene => DuskvaleMap.BuildWorld(scene));
            long t0 = Stopwatch.GetTimestamp();
            world.SceneManager.Load("map");
            world.Step(1f / 60f); // physics takes its shapes in the first step
            bestWorld = Math.Min(bestWorld, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);

            long t1 = Stopwatch.GetTimestamp();
            // Runs after the clock for the world has been read, so neither stage's time includes
            // the other.
            var surface = NavMesh.Build(new ColliderGeometrySource(world, Layers.StaticMask), settings);
            bestNav = Math.Min(bestNav, Stopwatch.GetElapsedTime(t1).TotalMilliseconds);
            cells = surface.CellCount;

            var rs = new List<MeshRenderer>();
            world.FindObjectsOfType(rs);
            renderers = rs.Count;
            triangles = 0;
            // Counts triangles per renderer, so a mesh shared by ten renderers counts ten times. A
            // renderer without a mesh adds 0.
            foreach (var m in rs) triangles += m.Mesh?.TriangleCount ?? 0;
            var cs = new List<Collider>();
            world.FindObjectsOfType(cs);
            colliders = cs.Count;
            var ms = new List<MapMarker>();
            world.FindObjectsOfType(ms);
            markers = ms.Count;
            // Paths are measured once because their text covers several timing rounds of its own.
            if (i == 0) paths = SpawnPaths(world, surface) + "\n" + RandomLongPaths(surface);
        }
        Console.WriteLine($"map: best of {rounds} builds");
        Console.WriteLine($"  world and physics shapes: {bestWorld:0} ms ({renderers} renderers, {triangles} triangles, {colliders} colliders, {markers} markers)");
        Console.WriteLine($"  walkable surface:         {bestNav:0} ms ({cells} cells of {DuskvaleMap.NavCellSize} m, clusters of {settings.ClusterCells} cells)");
        Console.WriteLine(paths);
        Console.WriteLine($"build_ms={bestWorld:0} nav_ms={bestNav:0} renderers={renderers} triangles={triangles} colliders={colliders} markers={markers}");
        return 0;
    }

    // Every pair of player spawns at least 500 m apart.
    private static string SpawnPaths(World world, NavMesh surface)
    {
        var spawns = MapMarker.FindAll(world, MapMarkerKind.PlayerSpawn);
        var pairs = new List<(Vector3 From, Vector3 To)>();
        // The nested loops yield both a to b and b to a, so each distant pair is searched in both
        // directions.
        foreach (var a in spawns)
            foreach (var b in spawns)
                if (a != b && Vector3.Distance(a.Transform.Position, b.Transform.Position) > 500f) pairs.Add((a.Transform.Position, b.Transform.Position));
        return "  spawn paths:              " + TimePaths(surface, pairs, "spawn pairs over 500 m apart");
    }

    // Random points of the main island at least 300 m apart, as armed bots roaming a wide safe circle pick them.
    private static string RandomLongPaths(NavMesh surface)
    {
        // Sample points need a height near the ground, as SamplePosition is given only 1 or 2
        // units to find the surface.
        var heights = new MapHeights(MapLayout.Seed);
        var rng = new RandomSource(5);
        var centre = MapLayout.Valeford.Centre + new Vector2(6f, 6f);
        if (!surface.SamplePosition(new Vector3(centre.X, heights.HeightAt(centre.X, centre.Y), centre.Y), 2f, out var town)) return "  random long paths:        the town square is not walkable";
        // The region under the town serves as the main island. Keeping only points of the same
        // region avoids pairs that lie on separate pieces of the surface.
        int main = surface.RegionOf(town.Cell);
        var points = new List<Vector3>();
        // Stops at 400 points or after 100,000 tries, whichever comes first, so a map with little
        // walkable ground cannot hang the run.
        for (int tries = 0; points.Count < 400 && tries < 100_000; tries++)
        {
            float x = rng.Range(-MapLayout.Half + 10, MapLayout.Half - 10), z = rng.Range(-MapLayout.Half + 10, MapLayout.Half - 10);
            if (surface.SamplePosition(new Vector3(x, heights.HeightAt(x, z), z), 1f, out var hit) && surface.RegionOf(hit.Cell) == main) points.Add(hit.Position);
        }
        if (points.Count < 2) return $"  random long paths:        only {points.Count} points found on the main island";
        var pairs = new List<(Vector3 From, Vector3 To)>();
        // Indexes are drawn independently and may be equal, but such a pair has distance 0 and
        // fails the test. The same pair can be drawn twice.
        for (int tries = 0; pairs.Count < 100 && tries < 100_000; tries++)
        {
            var a = points[rng.Range(0, points.Count)];
            var b = points[rng.Range(0, points.Count)];
            if (Vector3.Distance(a, b) > 300f) pairs.Add((a, b));
        }
        return "  random long paths:        " + TimePaths(surface, pairs, "pairs over 300 m apart on the main island");
    }

    /// <summary>
    /// Searches every pair in three rounds and returns one line of figures. The time per path is
    /// the best round's average; the other figures come from the last round, since they are reset
    /// at the start of each.
    /// </summary>
    private static string TimePaths(NavMesh surface, List<(Vector3 From, Vector3 To)> pairs, string what)
    {
        // Without this return, the averages at the end would divide by zero.
        if (pairs.Count == 0) return "no " + what;
        // One path object is reused for all the searches, so its contents must be read before the
        // next FindPath.
        var path = new NavPath();
        foreach (var (a, b) in pairs.Take(10)) surface.FindPath(a, b, path); // warm-up
        // Best of three rounds: the first runs partly before the search code is fully compiled.
        int complete = 0;
        long nodes = 0, mostNodes = 0;
        double worst = 0, length = 0, ms = double.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            complete = 0;
            nodes = mostNodes = 0;
            worst = length = 0;
            long t0 = Stopwatch.GetTimestamp();
            foreach (var (a, b) in pairs)
            {
                long q = Stopwatch.GetTimestamp();
                if (surface.FindPath(a, b, path) == NavPathStatus.Complete) complete++;
                worst = Math.Max(worst, Stopwatch.GetElapsedTime(q).TotalMilliseconds);
                // LastSearchNodes describes the latest search only, so it is added up right after
                // each call.
                nodes += surface.LastSearchNodes;
                mostNodes = Math.Max(mostNodes, surface.LastSearchNodes);
                length += path.Length;
            }
            // The round's clock also covers the bookkeeping between searches, spread over all the
            // pairs.
            ms = Math.Min(ms, Stopwatch.GetElapsedTime(t0).TotalMilliseconds / pairs.Count);
        }
        // The node average is an integer division and drops the fraction: 1,999 nodes over 100
        // pairs prints as 19. Length is averaged over all the pairs, complete or not.
        return $"{pairs.Count} {what}, {complete} complete, {ms:0.00} ms each (worst {worst:0.00}), {nodes / pairs.Count} nodes opened on average (most {mostNodes}), {length / pairs.Count:0} m long on average";
    }
}
