using System.Numerics;
using Duskvale.Engine;
using Duskvale.Game;

namespace Duskvale.Bench;

/// <summary>
/// World steps of the map "duskvale" with nine cars parked at the map's car places, each with a
/// survivor in the driver's seat whose script holds the throttle and weaves the steering: the
/// cost of the wheels, drive trains, seats and bumpers on top of the map, without drawing.
/// "-- cars --on-foot" leaves the survivors beside their cars, to tell their own cost apart.
/// </summary>
public sealed class CarsBenchmark : IBenchmark
{
    private const int Cars = 9;
    // Ten seconds: past the scene's first autosave (it writes its texts once) and the first contacts
    // of the cars with the road and with each other, where the physics library grows its pools.
    private const int Warmup = 600;
    private const int Steps = 600;
    private const float FrameTime = 1f / 60f;

    public string Name => "cars";
    public string Description => "duskvale map: 9 cars driven by scripted input, world step cost and allocation";

    public int Run(string[] args)
    {
        var log = new CapturingLogSink();
        using var world = new World(new WorldOptions { Name = "cars bench", LogSink = log }).MakeCurrent();
        world.GetOrAddSystem<RenderSettings>();
        RenderRegistry.Of(world);
        world.SceneManager.Register(DuskvaleMap.Name, BootScene.WithCore(DuskvaleMap.Build));
        world.SceneManager.Load(DuskvaleMap.Name);
        world.Step(FrameTime);
        world.Step(FrameTime);

        var parked = new List<Car>();
        world.FindObjectsOfType(parked);
        var template = CarTemplates.Build(CarTemplates.Hatchback);
        for (int i = parked.Count; i < Cars; i++)
            parked.Add(world.Instantiate(template, parked[0].Transform.Position + new Vector3(6f * i, 0f, 0f), parked[0].Transform.Rotation, null).GetComponent<Car>()!);
        var survivor = CharacterTemplates.Survivor();
        var drivers = new CharacterDriver[Cars];
        for (int i = 0; i < Cars; i++)
        {
            var body = world.Instantiate(survivor, parked[i].Transform.Position + new Vector3(2f, 0f, 0f), Quaternion.Identity, null);
            drivers[i] = body.GetComponent<CharacterDriver>()!;
            if (Array.IndexOf(args, "--on-foot") < 0) drivers[i].PickupCarCallback(parked[i]);
        }
        world.Step(FrameTime);
        foreach (var line in log.Lines) if (line.Level >= LogLevel.Warning) Console.WriteLine("  " + line.Message);

        int frame = 0;
        void Step()
        {
            float t = frame++ * FrameTime;
            for (int i = 0; i < Cars; i++)
                drivers[i].Drive(new Vector2(MathF.Sin(t * 0.7f + i) * 0.6f, 0.8f), false);
            world.Step(FrameTime);
        }

        var starts = new Vector3[Cars];
        for (int i = 0; i < Cars; i++) starts[i] = parked[i].Transform.Position;
        var (ns, bytes) = Measure.Loop(Warmup, Steps, Step);
        float travelled = 0f;
        int seated = 0;
        for (int i = 0; i < Cars; i++)
        {
            travelled += Vector3.Distance(starts[i], parked[i].Transform.Position);
            if (drivers[i].DrivingSeat != null) seated++;
        }
        Console.WriteLine($"cars: {Cars} cars ({parked.Count} on the map's places), {seated} with a driver, {travelled / Cars:0.0} m each on average over the measured steps");
        Console.WriteLine($"  {ns / 1e6:0.000} ms per step of {FrameTime * 1000:0.00} ms, {bytes:0} bytes allocated per step, {log.Count(LogLevel.Error)} errors logged");
        Console.WriteLine($"step_ns={ns:0} alloc_bytes_per_step={bytes:0}");
        return 0;
    }
}
