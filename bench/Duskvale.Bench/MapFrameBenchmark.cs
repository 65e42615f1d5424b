using System.Diagnostics;
using Duskvale.Engine;
using Duskvale.Game;

namespace Duskvale.Bench;

/// <summary>
/// World steps of the map "duskvale" as it opens, with nothing moving but the day-night sky: the
/// per-frame cost of a map of thousands of static colliders, without drawing. The first frames
/// after loading (what a short desktop run sees) and the settled cost are shown apart.
/// </summary>
public sealed class MapFrameBenchmark : IBenchmark
{
    private const int FirstFrames = 300;
    private const int Frames = 600;
    private const float FrameTime = 1f / 60f;

    public string Name => "map-frame";
    public string Description => "duskvale map: world step per frame with nothing moving (no drawing)";

    public int Run(string[] args)
    {
        using var world = new World(new WorldOptions { Name = "map frame bench", LogSink = new CapturingLogSink() }).MakeCurrent();
        world.GetOrAddSystem<RenderSettings>();
        RenderRegistry.Of(world);
        world.SceneManager.Register(DuskvaleMap.Name, DuskvaleMap.Build);
        world.SceneManager.Load(DuskvaleMap.Name);
        // The walkable surface builds in the first frame and the physics shapes in the first fixed step.
        world.Step(FrameTime);
        world.Step(FrameTime);

        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < FirstFrames; i++) world.Step(FrameTime);
        double firstMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds / FirstFrames;

        var (ns, bytes) = Measure.Loop(0, Frames, () => world.Step(FrameTime));
        Console.WriteLine($"map-frame: {world.GetOrAddSystem<PhysicsWorld>().ColliderCount} colliders, frames of {FrameTime * 1000:0.00} ms");
        Console.WriteLine($"  first {FirstFrames} frames after loading: {firstMs:0.000} ms per frame");
        Console.WriteLine($"  next {Frames} frames:                 {ns / 1e6:0.000} ms per frame, {bytes:0} bytes allocated per frame");
        Console.WriteLine($"first_frame_ms={firstMs:0.000} frame_ns={ns:0} alloc_bytes_per_frame={bytes:0}");
        return 0;
    }
}
