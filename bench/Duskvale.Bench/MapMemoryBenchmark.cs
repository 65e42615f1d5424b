using System.Diagnostics;
using Duskvale.Engine;
using Duskvale.Game;

namespace Duskvale.Bench;

/// <summary>
/// What the map "duskvale-aerial" keeps in memory: the managed heap and the process's resident size
/// after the world is built, after its first step, and once the walkable surface is ready; the
/// bytes its meshes hold; and the peak resident size of the whole run.
/// </summary>
public sealed class MapMemoryBenchmark : IBenchmark
{
    public string Name => "map-memory";
    public string Description => "duskvale-aerial: managed heap, resident size and mesh bytes after each stage of the load";

    public int Run(string[] args)
    {
        using var world = new World(new WorldOptions { Name = "map memory", LogSink = new CapturingLogSink() }).MakeCurrent();
        world.SceneManager.Register(DuskvaleMap.AerialName, DuskvaleMap.BuildAerial);
        Report("empty world");
        world.SceneManager.Load(DuskvaleMap.AerialName);
        Report("world built");
        var nav = world.GetOrAddSystem<NavigationSystem>();
        for (int i = 0; i < 600 && nav.Surface == null; i++)
        {
            world.Step(1f / 60f);
            if (nav.Surface == null) Thread.Sleep(10);
        }
        Report("surface ready");

        var renderers = new List<MeshRenderer>();
        world.FindObjectsOfType(renderers);
        var seen = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        long meshBytes = 0;
        foreach (var r in renderers)
            if (r.Mesh is { } m && seen.Add(m)) meshBytes += (long)m.VertexCount * (12 + 12 + 4) + m.Indices.Length * 4L;
        Console.WriteLine($"  {seen.Count} meshes hold {meshBytes / 1048576.0:0} MB; walkable surface: {nav.Surface?.CellCount ?? 0} cells");
        long peak = Process.GetCurrentProcess().PeakWorkingSet64;
        Console.WriteLine($"peak_rss_mb={peak / 1048576.0:0} heap_mb={GC.GetTotalMemory(true) / 1048576.0:0} mesh_mb={meshBytes / 1048576.0:0}");
        return 0;
    }

    private static void Report(string stage)
    {
        long heap = GC.GetTotalMemory(true);
        var p = Process.GetCurrentProcess();
        Console.WriteLine($"  {stage,-14} heap {heap / 1048576.0,6:0} MB, resident {p.WorkingSet64 / 1048576.0,6:0} MB");
    }
}
