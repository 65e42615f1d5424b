using System.Numerics;
using Duskvale.Engine;
using Jitter2.LinearMath;

namespace Duskvale.Bench;

/// <summary>
/// Ray casts through the engine and straight through Jitter2's tree on a scene of 2,000 static
/// colliders and a terrain; then the fixed-step cost and allocations with 200 dynamic bodies and 30
/// walking character controllers.
/// </summary>
public sealed class PhysicsBenchmark : IBenchmark
{
    private const int StaticColliders = 2000;
    private const int DynamicBodies = 200;
    private const int Walkers = 30;
    private const float Extent = 200f;
    private const int RayCount = 4096;

    public string Name => "physics";
    public string Description => "ray casts (engine vs raw Jitter2), fixed-step cost and allocations";

    public int Run(string[] args)
    {
        using var world = new World(new WorldOptions { Headless = true, Seed = 7 }).MakeCurrent();
        var physics = world.GetOrAddSystem<PhysicsWorld>();
        BuildScene(world);
        var rays = MakeRays();

        // Warm the scene up: registration, first sync, tree optimisation.
        world.RunFrames(5, 0.02f);
        physics.SyncTransforms();

        // Alternate the two loops and keep each one's best round, so neither gains from going second.
        var tree = physics.Jitter.DynamicTree;
        int engineHits = 0, rawHits = 0;
        var engineLoop = RayLoop(rays, i =>
        {
            if (physics.Raycast(rays[i].Origin, rays[i].Direction, out _, 300f)) engineHits++;
        });
        var rawLoop = RayLoop(rays, i =>
        {
            if (tree.RayCast(rays[i].JOrigin, rays[i].JDirection, 300f, null, null, out _, out _, out _)) rawHits++;
        });
        double engineNs = double.MaxValue, rawNs = double.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            engineNs = Math.Min(engineNs, Measure.Loop(RayCount, RayCount * 10, engineLoop).NsPerIteration);
            rawNs = Math.Min(rawNs, Measure.Loop(RayCount, RayCount * 10, rawLoop).NsPerIteration);
        }
        var (rayAllNs, rayAllBytes) = Measure.Loop(RayCount, RayCount * 5, RayLoop(rays, i =>
        {
            physics.RaycastAll(rays[i].Origin, rays[i].Direction, 300f);
        }));

        AddMovers(world);
        world.RunFrames(300, 0.02f); // let the bodies land and the engine's lists grow to size
        // Bytes allocated inside Jitter2's own step, to tell its share from the engine's. A third of
        // the bodies still roll here and keep touching static shapes and terrain triangles they had
        // not touched before; each new high-water mark grows one of Jitter2's collections that start
        // empty: a body's contact set (HashSet<Arbiter>, 112 bytes from 0 to 3 entries, the static
        // body's and the rolling one's), a body's connection list, a shard of the world's arbiter
        // table, a new Arbiter once its pool is empty. None of it can be sized through Jitter2's
        // public API, and it is bounded: some 5,000 steps later, with the bodies at rest, it is 0.
        var jitter = physics.Jitter;
        long jitterBytes = 0, jitterStart = 0;
        bool counting = false;
        jitter.PreStep += _ => { if (counting) jitterStart = GC.GetAllocatedBytesForCurrentThread(); };
        jitter.PostStep += _ => { if (counting) jitterBytes += GC.GetAllocatedBytesForCurrentThread() - jitterStart; };
        var (stepNs, stepBytes) = Measure.Loop(50, 500, () => world.Step(0.02f), afterWarmup: () => counting = true);
        counting = false;
        double jitterShare = jitterBytes / 500.0;
        // For comparison: Jitter2 stepping the same world on its own, without the engine around it.
        var (rawStepNs, rawStepBytes) = Measure.Loop(10, 200, () => jitter.Step(0.02f, false));

        double raysPerS = 1e9 / engineNs;
        double rawPerS = 1e9 / rawNs;
        Console.WriteLine($"scene: {StaticColliders} static colliders + terrain ({physics.ColliderCount} colliders registered)");
        Console.WriteLine($"engine Raycast:    {raysPerS,12:N0} rays/s  ({engineNs:F0} ns, {engineHits} hits)");
        Console.WriteLine($"raw Jitter2 tree:  {rawPerS,12:N0} rays/s  ({rawNs:F0} ns, {rawHits} hits)");
        Console.WriteLine($"engine / raw:      {raysPerS / rawPerS,12:F2}");
        Console.WriteLine($"RaycastAll:        {1e9 / rayAllNs,12:N0} rays/s  ({rayAllBytes:F1} bytes/ray)");
        Console.WriteLine($"fixed step with {DynamicBodies} bodies and {Walkers} walkers: {stepNs / 1000.0:F1} us, {stepBytes:F1} bytes allocated");
        Console.WriteLine($"  of which inside Jitter2's step: {jitterShare:F1} bytes (its contact sets and pools growing); the engine's: {stepBytes - jitterShare:F1}");
        Console.WriteLine($"  Jitter2's own step in that world: {rawStepNs / 1000.0:F1} us, {rawStepBytes:F1} bytes allocated");
        Console.WriteLine($"rays_per_s={raysPerS:F0} raw_rays_per_s={rawPerS:F0} step_ns={stepNs:F0} alloc_bytes_per_step={stepBytes:F0}");
        return 0;
    }

    private readonly record struct Ray(Vector3 Origin, Vector3 Direction, JVector JOrigin, JVector JDirection);

    private static Action RayLoop(Ray[] rays, Action<int> cast)
    {
        int next = 0;
        return () =>
        {
            cast(next);
            next = (next + 1) & (RayCount - 1);
        };
    }

    private static Ray[] MakeRays()
    {
        var rng = new RandomSource(11);
        var rays = new Ray[RayCount];
        for (int i = 0; i < RayCount; i++)
        {
            var origin = new Vector3(rng.Range(-Extent / 2, Extent / 2), rng.Range(1f, 12f), rng.Range(-Extent / 2, Extent / 2));
            // Mostly level shots with some looking down, as players and bots shoot.
            var dir = Vector3.Normalize(new Vector3(rng.Range(-1f, 1f), rng.Range(-0.4f, 0.1f), rng.Range(-1f, 1f)));
            rays[i] = new Ray(origin, dir, new JVector(origin.X, origin.Y, origin.Z), new JVector(dir.X, dir.Y, dir.Z));
        }
        return rays;
    }

    private static void BuildScene(World world)
    {
        var rng = new RandomSource(3);
        var terrain = world.CreateObject("terrain");
        terrain.Transform.Position = new Vector3(-Extent / 2, 0, -Extent / 2);
        var field = new HeightField(129, new Vector3(Extent, 6f, Extent));
        field.Fill((x, z) => 1.5f + 1.5f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.04f));
        terrain.AddComponent<TerrainCollider>().Heights = field;

        for (int i = 0; i < StaticColliders; i++)
        {
            var go = world.CreateObject("static" + i);
            var p = new Vector3(rng.Range(-Extent / 2, Extent / 2), 0, rng.Range(-Extent / 2, Extent / 2));
            p.Y = field.GetHeight(p.X + Extent / 2, p.Z + Extent / 2) + 1f;
            go.Transform.Position = p;
            go.Transform.Rotation = Rot.Euler(0, rng.Range(0f, 360f), 0);
            switch (i % 3)
            {
                case 0: go.AddComponent<BoxCollider>().Size = new Vector3(rng.Range(0.5f, 4f), rng.Range(0.5f, 3f), rng.Range(0.5f, 4f)); break;
                case 1: go.AddComponent<SphereCollider>().Radius = rng.Range(0.3f, 1.5f); break;
                default:
                    var c = go.AddComponent<CapsuleCollider>();
                    c.Radius = rng.Range(0.2f, 0.6f);
                    c.Height = rng.Range(1.5f, 4f);
                    break;
            }
        }
    }

    private static void AddMovers(World world)
    {
        var rng = new RandomSource(5);
        for (int i = 0; i < DynamicBodies; i++)
        {
            var go = world.CreateObject("body" + i);
            go.Transform.Position = new Vector3(rng.Range(-60f, 60f), rng.Range(6f, 20f), rng.Range(-60f, 60f));
            if (i % 2 == 0) go.AddComponent<BoxCollider>().Size = new Vector3(rng.Range(0.4f, 1.2f));
            else go.AddComponent<SphereCollider>().Radius = rng.Range(0.2f, 0.6f);
            go.AddComponent<Rigidbody>().Mass = rng.Range(1f, 20f);
        }
        for (int i = 0; i < Walkers; i++)
        {
            var go = world.CreateObject("walker" + i);
            go.Transform.Position = new Vector3(rng.Range(-80f, 80f), 8f, rng.Range(-80f, 80f));
            var cc = go.AddComponent<CharacterController>();
            cc.Height = 1.8f;
            cc.Radius = 0.3f;
            cc.Center = new Vector3(0, 0.9f, 0);
            var walker = go.AddComponent<BenchWalker>();
            walker.Heading = rng.Range(0f, 360f);
        }
    }

    /// <summary>Walks a slow circle, pushed down like a grounded player.</summary>
    private sealed class BenchWalker : Component
    {
        public float Heading;
        private CharacterController _cc = null!;

        protected override void Start() => _cc = GetComponent<CharacterController>()!;

        protected override void FixedUpdate()
        {
            Heading += 30f * Time.DeltaTime;
            var dir = Vector3.Transform(Vec.Forward, Rot.Euler(0, Heading, 0));
            _cc.Move(dir * (4f * Time.DeltaTime) + new Vector3(0, -0.3f, 0));
        }
    }
}
