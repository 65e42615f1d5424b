/*
 * Builds a synthetic map from a height function and boxes, turns it into a navigation mesh, and
 * times three uses of that mesh in turn: medium paths, long paths, and a world of walking agents.
 * The same array of sampled surface points supplies the ends of the paths and the places the
 * agents start from and walk to. One seeded generator is passed through map building, point
 * sampling and pair picking, so results depend on the order of those calls. The world is created
 * after the path timings and is given the finished mesh instead of building one.
 */
using System.Diagnostics;
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Bench;

/// <summary>
/// Navigation on a 500 x 500 m map of rolling ground with 200 walled houses: surface build time,
/// path queries per second between random points 20 to 150 m apart and between points over 300 m
/// apart, and the frame cost and allocations of 50 agents walking from one random point to the next.
/// Argument: cluster cells of the surface (its default; 0 for none).
/// </summary>
public sealed class NavBenchmark : IBenchmark
{
    private const float MapSize = 500f;
    private const int Houses = 200;
    private const int Queries = 2000;
    private const int LongQueries = 300;
    private const int Agents = 50;
    private const int WarmupFrames = 600;
    private const int Frames = 2000;
    private const float FrameTime = 1f / 60f;

    public string Name => "nav";
    public string Description => "500 x 500 m map with houses: path queries per second, 50 agents per frame, allocations";

    public int Run(string[] args)
    {
        // An extra draw anywhere shifts the houses, points and pairs that come after it, and makes
        // results incomparable with earlier runs.
        var rng = new RandomSource(11);
        var geometry = BuildMap(rng);
        var settings = new NavBuildSettings { CellSize = 0.5f };
        // An argument sets the cluster size of the surface (0: none, every path a plain cell search).
        if (args.Length > 0 && int.TryParse(args[0], out int clusterCells)) settings = settings with { ClusterCells = clusterCells };
        long t0 = Stopwatch.GetTimestamp();
        var mesh = NavMesh.Build(geometry, settings);
        var buildMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        Console.WriteLine($"nav: {MapSize} x {MapSize} m, {Houses} houses, {geometry.TriangleCount} triangles, cells of {settings.CellSize} m");
        Console.WriteLine($"  surface built in {buildMs:0} ms: {mesh.CellCount} walkable cells, {mesh.RegionCount} islands");

        var points = RandomPoints(mesh, rng, 4096);
        var pairs = new (Vector3 From, Vector3 To)[Queries];
        for (int i = 0; i < Queries; i++)
        {
            var a = points[rng.Range(0, points.Length)];
            Vector3 b;
            // Draws again until the flattened distance is in range; this also rejects b equal to
            // a, at distance 0.
            do b = points[rng.Range(0, points.Length)]; while (Vec.Flat(b - a).Length() is < 20f or > 150f);
            pairs[i] = (a, b);
        }
        // One path object serves every query, so the timed loop does not create one per search.
        var path = new NavPath();
        int complete = 0, cornerTotal = 0;
        foreach (var (a, b) in pairs[..100]) mesh.FindPath(a, b, path); // warm-up
        long q0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < Queries; i++)
        {
            if (mesh.FindPath(pairs[i].From, pairs[i].To, path) == NavPathStatus.Complete) complete++;
            // Corners are added whatever the status, so the average covers incomplete paths too.
            cornerTotal += path.Corners.Count;
        }
        double querySeconds = Stopwatch.GetElapsedTime(q0).TotalSeconds;
        double pathsPerSecond = Queries / querySeconds;
        Console.WriteLine($"  path queries:        {pathsPerSecond:0} per second ({querySeconds * 1e6 / Queries:0} us each), {complete * 100.0 / Queries:0.0}% complete, {cornerTotal / (double)Queries:0.0} corners on average");

        var (longPerSecond, longComplete, longWorst) = LongPaths(mesh, points, rng, path);
        Console.WriteLine($"  long paths:          {longPerSecond:0} per second ({1e6 / longPerSecond:0} us each, worst {longWorst * 1e6:0} us), {longComplete * 100.0 / LongQueries:0.0}% complete, ends over 300 m apart");

        using var world = new World(new WorldOptions { Name = "nav bench", Seed = 3, LogSink = new CapturingLogSink() });
        world.GetOrAddSystem<NavigationSystem>().SetSurface(mesh);
        for (int i = 0; i < Agents; i++)
        {
            var go = world.CreateObject("agent " + i);
            go.Transform.Position = points[i];
            var agent = go.AddComponent<NavMeshAgent>();
            // With 50 agents this gives each its own priority, 0 to 49.
            agent.AvoidancePriority = i % 100;
            var walker = go.AddComponent<Wanderer>();
            walker.Points = points;
            // Spreads the agents over the shared list. Agent 1 heads first for point 38 and agent
            // 49 for point 1,814, since Wanderer adds one before use.
            walker.Next = i * 37;
        }
        int gen0 = 0;
        // The last callback runs after the warm-up and the forced collection in Loop, so neither
        // counts in the gen-0 figure.
        var (ns, bytes) = Measure.Loop(WarmupFrames, Frames, () => world.Step(FrameTime), () => gen0 = GC.CollectionCount(0));
        Console.WriteLine($"  {Agents} agents:           {ns / 1e3:0.0} us per frame over {Frames} frames, {Wanderer.Repaths} new destinations, {bytes:0.###} bytes allocated per frame, gen-0 collections {GC.CollectionCount(0) - gen0}");
        Console.WriteLine($"paths_per_s={pathsPerSecond:0} agents_frame_ns={ns:0} alloc_bytes_per_frame={bytes:0}");
        return 0;
    }

    // Paths between points over 300 m apart (across most of the map), each searched once to warm up.
    private static (double PerSecond, int Complete, double WorstSeconds) LongPaths(NavMesh mesh, Vector3[] points, RandomSource rng, NavPath path)
    {
        var pairs = new (Vector3 From, Vector3 To)[LongQueries];
        for (int i = 0; i < LongQueries; i++)
        {
            var a = points[rng.Range(0, points.Length)];
            Vector3 b;
            // Has a lower limit only. Points lie within about 245 m of the centre on each axis, so
            // even from the middle a corner is some 346 m away and a partner can be found.
            do b = points[rng.Range(0, points.Length)]; while (Vec.Flat(b - a).Length() < 300f);
            pairs[i] = (a, b);
        }
        foreach (var (a, b) in pairs) mesh.FindPath(a, b, path);
        int complete = 0;
        double worst = 0;
        long t0 = Stopwatch.GetTimestamp();
        foreach (var (a, b) in pairs)
        {
            // Each search gets its own timestamps to find the worst one; their small cost is part
            // of the total rate.
            long q = Stopwatch.GetTimestamp();
            if (mesh.FindPath(a, b, path) == NavPathStatus.Complete) complete++;
            worst = Math.Max(worst, Stopwatch.GetElapsedTime(q).TotalSeconds);
        }
        return (LongQueries / Stopwatch.GetElapsedTime(t0).TotalSeconds, complete, worst);
    }

    /// <summary>Walks to a point, then to the next one of a shared list.</summary>
    private sealed class Wanderer : Component
    {
        /// <summary>
        /// Static, so the walkers of all agents add to one count, which Run prints.
        /// </summary>
        public static int Repaths;
        public Vector3[] Points = Array.Empty<Vector3>();
        public int Next;
        private NavMeshAgent? _agent;

        protected override void Start() => _agent = GetComponent<NavMeshAgent>();

        protected override void Update()
        {
            // Keeps walking until 0.3 m from the goal. An agent without a path also falls through,
            // so an unreachable point is passed over at a later update instead of stopping it for
            // good.
            if (_agent!.HasPath && _agent.RemainingDistance > 0.3f) return;
            Next = (Next + 1) % Points.Length;
            _agent.SetDestination(Points[Next]);
            Repaths++;
        }
    }

    /// <summary>
    /// Draws positions on the ground and keeps those with walkable surface within 1 m, storing the
    /// snapped position. The mesh must have some such surface, because the loop ends only when the
    /// array is full.
    /// </summary>
    private static Vector3[] RandomPoints(NavMesh mesh, RandomSource rng, int count)
    {
        var points = new Vector3[count];
        int found = 0;
        while (found < count)
        {
            var p = new Vector3(rng.Range(-MapSize / 2 + 5, MapSize / 2 - 5), 50f, rng.Range(-MapSize / 2 + 5, MapSize / 2 - 5));
            p.Y = Ground(p.X, p.Z);
            if (mesh.SamplePosition(p, 1f, out var hit)) points[found++] = hit.Position;
        }
        return points;
    }

    /// <summary>
    /// Height of the ground, between -4.5 and 4.5 m. The height field, the houses and the sampled
    /// points all take it from here; if they differed, houses would float and samples would miss
    /// the surface.
    /// </summary>
    private static float Ground(float x, float z) => 3f * MathF.Sin(x * 0.02f) * MathF.Cos(z * 0.017f) + 1.5f * MathF.Sin(z * 0.05f + 1f);

    private static NavGeometry BuildMap(RandomSource rng)
    {
        var g = new NavGeometry();
        const int samples = 251; // 2 m ground cells
        var heights = new float[samples, samples];
        // 251 samples have 250 gaps between them, so the step is 500 / 250 = 2 m.
        float step = MapSize / (samples - 1);
        for (int z = 0; z < samples; z++)
            for (int x = 0; x < samples; x++)
                heights[z, x] = Ground(-MapSize / 2 + x * step, -MapSize / 2 + z * step);
        // The field starts at its own corner, so it is moved by half the map to match the
        // coordinates given to Ground above.
        g.AddHeightField(heights, step, Matrix4x4.CreateTranslation(-MapSize / 2, 0, -MapSize / 2));
        for (int i = 0; i < Houses; i++)
        {
            // The 20 m margin keeps houses inside the map at any yaw: the largest roof, 16.4 by
            // 12.4 m, reaches about 10.3 m from its centre.
            float cx = rng.Range(-MapSize / 2 + 20, MapSize / 2 - 20), cz = rng.Range(-MapSize / 2 + 20, MapSize / 2 - 20);
            float w = rng.Range(8f, 16f), d = rng.Range(6f, 12f);
            float yaw = rng.Range(0f, 360f);
            // Row-vector order: turn about the house's own centre first, then move. Sinking it 0.5
            // m buries part of the 0.8 m slab, which hides gaps on sloping ground and leaves the
            // floor 0.3 m above the ground at the centre.
            AddHouse(g, Matrix4x4.CreateRotationY(yaw * Mathx.Deg2Rad) * Matrix4x4.CreateTranslation(cx, Ground(cx, cz) - 0.5f, cz), w, d);
        }
        return g;
    }

    // A house: a floor slab, four walls with a 2 m door in the front, and a roof.
    private static void AddHouse(NavGeometry g, Matrix4x4 at, float w, float d)
    {
        const float wall = 0.3f, height = 3f, door = 2f;
        // Places a box by its centre in house coordinates; the house transform is applied second,
        // so c turns with the house.
        void Box(Vector3 c, Vector3 s) => g.AddBox(s, Matrix4x4.CreateTranslation(c) * at);
        Box(new Vector3(0, 0.4f, 0), new Vector3(w, 0.8f, d));
        Box(new Vector3(0, 0.8f + height / 2, -d / 2), new Vector3(w, height, wall));
        Box(new Vector3(-w / 2, 0.8f + height / 2, 0), new Vector3(wall, height, d));
        Box(new Vector3(w / 2, 0.8f + height / 2, 0), new Vector3(wall, height, d));
        // Width of the wall on each side of the door. For w = 10 it is 4, so the two front pieces
        // span -5 to -1 and 1 to 5 and leave the 2 m gap between them.
        float side = (w - door) / 2;
        Box(new Vector3(-w / 2 + side / 2, 0.8f + height / 2, d / 2), new Vector3(side, height, wall));
        Box(new Vector3(w / 2 - side / 2, 0.8f + height / 2, d / 2), new Vector3(side, height, wall));
        // The walls end at 3.8 m and the roof is 0.2 m thick, so its centre at 3.9 m rests it on
        // them, with 0.2 m of overhang on each side.
        Box(new Vector3(0, 0.8f + height + 0.1f, 0), new Vector3(w + 0.4f, 0.2f, d + 0.4f));
        // A ramp up to the door so the floor inside is reachable.
        g.AddBox(new Vector3(door + 0.5f, 0.1f, 3f), Matrix4x4.CreateRotationX(-15f * Mathx.Deg2Rad) * Matrix4x4.CreateTranslation(0, 0.35f, d / 2 + 1.4f) * at);
    }
}
