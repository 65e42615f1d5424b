/*
 * Loads the map into a seeded world of its own, quiets the map's spawners, sets the players and
 * agents in rings round one point, and warms the scene up before timing it. Measure.Loop gives the
 * time and bytes per frame, while the callback reads the AI manager's running tick counter before
 * and after each step to get that frame's thinking alone. The population comes after the load and
 * two steps, because it needs the map's objects to be there.
 */
using System.Diagnostics;
using System.Numerics;
using Duskvale.Engine;
using Duskvale.Game;

namespace Duskvale.Bench;

/// <summary>
/// Fifty agents (zombies, wolves and armed bots) on the map "duskvale" around four players in the
/// main town, stepped without drawing: the world's frame, the agents' thinking per frame (all of
/// them together, its 99th percentile), and what a steady frame allocates.
/// </summary>
public sealed class AIBenchmark : IBenchmark
{
    private const int Agents = 50, Players = 4, Warmup = 600, Frames = 1200;
    private const float FrameTime = 1f / 60f;

    public string Name => "ai";
    public string Description => "50 agents (zombies, wolves, bots) on the duskvale map around 4 players: frame, thinking p99, allocation";

    public int Run(string[] args)
    {
        using var world = new World(new WorldOptions { Name = "ai bench", LogSink = new CapturingLogSink(), Seed = 29 }).MakeCurrent();
        world.GetOrAddSystem<RenderSettings>();
        RenderRegistry.Of(world);
        GameContent.RegisterScenes(world);
        world.SceneManager.Load(DuskvaleMap.Name);
        world.Step(FrameTime);
        world.Step(FrameTime);
        if (world.Registry.GameManager is { } game) game.IsBattleStart = true;
        // The agents of the bench alone: the map's own spawners stay quiet.
        var spawners = new List<EnemySpawner>();
        world.FindObjectsOfType(spawners);
        foreach (var s in spawners) s.Enabled = false;

        var heights = new MapHeights(MapLayout.Seed);
        var centre = MapLayout.Valeford.Centre + new Vector2(6f, 6f);
        var survivor = CharacterTemplates.Survivor();
        // Steps of 1.57 radians are about a quarter turn, so the four players stand 6 m from the
        // centre on its four sides.
        for (int i = 0; i < Players; i++)
            Place(world, heights, survivor, centre + new Vector2(MathF.Cos(i * 1.57f), MathF.Sin(i * 1.57f)) * 6f);
        var templates = MapEnemies.Register(world);
        var kinds = new[] { templates.Zombie, templates.Wolf, templates.Bot };
        for (int i = 0; i < Agents; i++)
        {
            // The angle step of about 137 degrees keeps neighbours in the sequence apart, and the
            // radius cycles through 18, 23 and so on to 48 m. With three kinds taken in turn, 50
            // agents make 17 zombies, 17 wolves and 16 bots.
            float a = i * 2.399f, r = 18f + (i % 7) * 5f;
            Place(world, heights, kinds[i % kinds.Length], centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
        }

        var manager = world.Registry.AIManager!;
        // Warmed up here, with zero passed to the loop below, because its callback writes one
        // entry of think per call and the array holds just Frames of them.
        for (int i = 0; i < Warmup; i++) world.Step(FrameTime);
        var think = new double[Frames];
        int frame = 0;
        var (ns, bytes) = Measure.Loop(0, Frames, () =>
        {
            long before = manager.ThinkTicks;
            world.Step(FrameTime);
            think[frame++] = (manager.ThinkTicks - before) * 1e9 / Stopwatch.Frequency;
        });
        Array.Sort(think);
        double mean = 0;
        foreach (var t in think) mean += t;
        mean /= Frames;
        // Index 1188 of the 1200 ascending values, so 11 slower frames lie above it.
        double p99 = think[(int)(Frames * 0.99)];
        int alive = world.Registry.LiveCharacters.Count;
        Console.WriteLine($"ai: {Agents} agents around {Players} players on the map, {alive} characters present, frames of {FrameTime * 1000:0.00} ms");
        Console.WriteLine($"  world step {ns / 1e6:0.000} ms per frame; thinking {mean / 1e6:0.0000} ms per frame on average, p99 {p99 / 1e6:0.0000} ms; {bytes:0} bytes allocated per frame");
        Console.WriteLine($"ai_frame_ns={ns:0} think_ns_p99={p99:0} alloc_bytes_per_frame={bytes:0}");
        return 0;
    }

    /// <summary>
    /// The flat vector's Y becomes the world's Z, and the body starts 5 cm above the height the map
    /// gives there.
    /// </summary>
    private static void Place(World world, MapHeights heights, GameObject template, Vector2 at) =>
        world.Instantiate(template, new Vector3(at.X, heights.HeightAt(at) + 0.05f, at.Y), Quaternion.Identity, null);
}
