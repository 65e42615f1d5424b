using System.Diagnostics;
using Duskvale.Engine;
using Duskvale.Engine.Net;
using Duskvale.Game;

namespace Duskvale.Bench;

/// <summary>
/// The map "duskvale" on a host with every loot place filled at the round's start, against the
/// same map with its loot spawners switched off: the server's steady frame with every item lying
/// there, its allocations, and how long filling the map took.
/// </summary>
public sealed class WorldItemsBenchmark : IBenchmark
{
    private const int Warmup = 120;
    private const int Frames = 600;
    private const float FrameTime = 1f / 60f;

    public string Name => "world-items";
    public string Description => "duskvale on a host with all loot spawners filled vs none: server frame, allocations, spawn time";

    // The machine is shared: each map is measured in turns, and the quickest turn of each counts.
    private const int Rounds = 5;

    public int Run(string[] args)
    {
        using var empty = OpenMap(fill: false, out _);
        using var filled = OpenMap(fill: true, out double spawnMs);
        int items = filled.Registry.LiveItems.Count;
        double emptyNs = double.MaxValue, ns = double.MaxValue, bytes = 0;
        for (int r = 0; r < Rounds; r++)
        {
            emptyNs = Math.Min(emptyNs, Steady(empty).Ns);
            var (n, b) = Steady(filled);
            ns = Math.Min(ns, n);
            bytes = Math.Max(bytes, b);
        }
        Console.WriteLine($"world-items: {items} items lying; empty map {emptyNs / 1e6:0.000} ms per frame, filled {ns / 1e6:0.000} ms ({ns / emptyNs:0.00}x)");
        Console.WriteLine($"items={items} server_frame_ns={ns:0} alloc_bytes_per_frame={bytes:0} spawn_all_ms={spawnMs:0.0}");
        return 0;
    }

    private static (double Ns, double Bytes) Steady(World world)
    {
        world.MakeCurrent();
        return Measure.Loop(Warmup, Frames, () => world.Step(FrameTime));
    }

    private static World OpenMap(bool fill, out double spawnMs)
    {
        var world = new World(new WorldOptions { Name = fill ? "filled" : "empty", LogSink = new CapturingLogSink() }).MakeCurrent();
        GameContent.RegisterScenes(world);
        world.SceneManager.Load(DuskvaleMap.Name);
        // The walkable surface builds in the first frame and the physics shapes in the first fixed step.
        world.Step(FrameTime);
        world.Step(FrameTime);
        if (!fill)
        {
            var spawners = new List<ItemSpawner>();
            world.FindObjectsOfType(spawners);
            foreach (var s in spawners) s.Enabled = false;
        }
        var net = world.GetOrAddSystem<NetworkSystem>();
        long start = Stopwatch.GetTimestamp();
        if (!net.StartHost(new InProcessTransport(new InProcessNetwork()), 7777)) throw new InvalidOperationException("host did not start");
        // The bursts come in the first frame after the spawners start; their items settle in the next.
        world.Step(FrameTime);
        world.Step(FrameTime);
        spawnMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        return world;
    }
}
