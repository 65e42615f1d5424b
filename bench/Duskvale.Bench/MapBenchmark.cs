using System.Diagnostics;
using Duskvale.Engine;
using Duskvale.Game;

namespace Duskvale.Bench;

/// <summary>
/// The map "duskvale": time to build the world (ground, water, roads, towns, nature, landmarks,
/// markers) and the physics shapes, the walkable surface on its own, and what it holds.
/// </summary>
public sealed class MapBenchmark : IBenchmark
{
    public string Name => "map";
    public string Description => "duskvale map: build time of world and walkable surface, object and triangle counts";

    public int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) ? r : 3;
        double bestWorld = double.MaxValue, bestNav = double.MaxValue;
        int renderers = 0, colliders = 0, triangles = 0, markers = 0, cells = 0;
        for (int i = 0; i < rounds; i++)
        {
            using var world = new World(new WorldOptions { Name = "map bench", LogSink = new CapturingLogSink() }).MakeCurrent();
            world.SceneManager.Register("map", scene => DuskvaleMap.BuildWorld(scene));
            long t0 = Stopwatch.GetTimestamp();
            world.SceneManager.Load("map");
            world.Step(1f / 60f); // physics takes its shapes in the first step
            bestWorld = Math.Min(bestWorld, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);

            long t1 = Stopwatch.GetTimestamp();
            var settings = new NavBuildSettings { CellSize = DuskvaleMap.NavCellSize, AgentRadius = DuskvaleMap.NavAgentRadius };
            var surface = NavMesh.Build(new ColliderGeometrySource(world, Layers.StaticMask), settings);
            bestNav = Math.Min(bestNav, Stopwatch.GetElapsedTime(t1).TotalMilliseconds);
            cells = surface.CellCount;

            var rs = new List<MeshRenderer>();
            world.FindObjectsOfType(rs);
            renderers = rs.Count;
            triangles = 0;
            foreach (var m in rs) triangles += m.Mesh?.TriangleCount ?? 0;
            var cs = new List<Collider>();
            world.FindObjectsOfType(cs);
            colliders = cs.Count;
            var ms = new List<MapMarker>();
            world.FindObjectsOfType(ms);
            markers = ms.Count;
        }
        Console.WriteLine($"map: best of {rounds} builds");
        Console.WriteLine($"  world and physics shapes: {bestWorld:0} ms ({renderers} renderers, {triangles} triangles, {colliders} colliders, {markers} markers)");
        Console.WriteLine($"  walkable surface:         {bestNav:0} ms ({cells} cells of {DuskvaleMap.NavCellSize} m)");
        Console.WriteLine($"build_ms={bestWorld:0} nav_ms={bestNav:0} renderers={renderers} triangles={triangles} colliders={colliders} markers={markers}");
        return 0;
    }
}
