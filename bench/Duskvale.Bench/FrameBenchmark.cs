/*
 * Measures world steps over a scene whose objects each carry small components for the different
 * update phases. Run registers Build as a scene, loads it and lets Measure.Loop step the world;
 * the components report back only through static counters and the log sink, which Run prints at
 * the end. With --messages, each Messenger calls OnHit on the previous object's Integrator by
 * name, and each Pulse keeps a routine running. Objects form a chain in creation order, the first
 * one having no target.
 */
using System.Collections;
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Bench;

/// <summary>
/// The cost of one frame of a busy scene: 2,000 objects with frame, after-frame and fixed-step work.
/// "frame --messages" adds a named message with a struct argument per object per frame and a routine
/// per object yielding cached waits. Both should allocate nothing once warmed up.
/// </summary>
public sealed class FrameBenchmark : IBenchmark
{
    private const int Objects = 2000;
    private const int WarmupFrames = 300;
    private const int Frames = 1000;
    private const float FrameTime = 1f / 60f;

    public string Name => "frame";
    public string Description => "2,000 objects x 3 components, 1,000 frames (--messages: plus named messages and routines)";

    public int Run(string[] args)
    {
        bool messages = Array.IndexOf(args, "--messages") >= 0;
        var sink = new CountingSink();
        using var world = new World(new WorldOptions { Name = "bench", Seed = 1, LogSink = sink });
        world.SceneManager.Register("bench", scene => Build(scene, messages));
        world.SceneManager.Load("bench");

        int gen0Before = 0;
        // The last callback records the gen-0 count as a baseline, so the figure printed below is
        // a difference and leaves out collections made while the scene was built.
        var (ns, bytes) = Measure.Loop(WarmupFrames, Frames, () => world.Step(FrameTime), () => gen0Before = GC.CollectionCount(0));

        Console.WriteLine($"frame{(messages ? " --messages" : "")}: {Objects} objects, {(messages ? "3 + messenger + routine" : "3")} components each, {Frames} frames of {FrameTime * 1000:0.00} ms after {WarmupFrames} warm-up frames");
        Console.WriteLine($"  time per frame:      {ns / 1e6:0.000} ms");
        // The average is multiplied by the frame count to get the total back: 0.5 bytes per frame
        // over 1,000 frames prints as 500 bytes, which shows a rare allocation that a rounded
        // average would hide.
        Console.WriteLine($"  allocated per frame: {bytes:0.###} bytes ({bytes * Frames:0} bytes over the whole run)");
        Console.WriteLine($"  fixed steps run:     {Integrator.Steps}, messages handled: {Integrator.Hits}, routine steps: {Pulse.Steps}");
        Console.WriteLine($"  log lines:           {sink.Lines}, gen-0 collections during the run: {GC.CollectionCount(0) - gen0Before}");
        Console.WriteLine($"frame_ns={ns:0} alloc_bytes_per_frame={bytes:0}");
        return 0;
    }

    private static void Build(Scene scene, bool messages)
    {
        // The fixed seed gives the same positions and velocities on each run, so timings can be
        // compared. Adding or reordering Range calls changes the whole layout.
        var rng = new RandomSource(7);
        GameObject? previous = null;
        for (int i = 0; i < Objects; i++)
        {
            var go = scene.CreateObject("Thing " + i);
            go.Transform.Position = new Vector3(rng.Range(-100f, 100f), rng.Range(0f, 10f), rng.Range(-100f, 100f));
            go.AddComponent<Spinner>();
            go.AddComponent<Integrator>().Velocity = new Vector3(rng.Range(-1f, 1f), 0, rng.Range(-1f, 1f));
            var tracker = go.AddComponent<Tracker>();
            // Object i follows object i - 1. For the first object previous is null, and both
            // Tracker and Messenger return early on a null target.
            tracker.Target = previous?.Transform;
            if (messages)
            {
                go.AddComponent<Messenger>().Target = previous;
                go.AddComponent<Pulse>();
            }
            previous = go;
        }
    }

    /// <summary>Frame work: turns the object.</summary>
    private sealed class Spinner : Component
    {
        protected override void Update() => Transform.Rotate(new Vector3(0, 90f * Time.DeltaTime, 0));
    }

    /// <summary>Fixed-step work: integrates a velocity and bounces on the ground.</summary>
    private sealed class Integrator : Component
    {
        /// <summary>
        /// Static, so all the instances add to one total. Nothing here resets them, so they count
        /// from the first step of the process, not from the start of the measured frames.
        /// </summary>
        public static long Steps, Hits;
        public Vector3 Velocity;

        protected override void FixedUpdate()
        {
            Steps++;
            // Velocity is updated before position, so the move below already uses this step's
            // gravity.
            Velocity += new Vector3(0, -9.81f, 0) * Time.FixedDeltaTime;
            var p = Transform.Position + Velocity * Time.FixedDeltaTime;
            // Landing clamps the height to the ground and sets a fixed upward speed, whatever the
            // fall speed was, so objects keep bouncing to about 5 * 5 / (2 * 9.81) = 1.27 units
            // and never come to rest.
            if (p.Y < 0f) { p.Y = 0f; Velocity.Y = 5f; }
            Transform.Position = p;
        }

        /// <summary>
        /// Reached only through the string "OnHit" in Messenger; renaming the method here alone
        /// would break that link without a compile error. A hit of damage 10 adds 10 * 0.0001 =
        /// 0.001 to the speed along the direction.
        /// </summary>
        private void OnHit(HitPackage hit)
        {
            Hits++;
            Velocity += hit.Direction * (hit.Damage * 0.0001f);
        }
    }

    /// <summary>After-frame work: keeps an eye on another object.</summary>
    private sealed class Tracker : Component
    {
        public Transform? Target;
        public float Distance;

        protected override void LateUpdate()
        {
            if (Target == null) return;
            var to = Target.Position - Transform.Position;
            Distance = to.Length();
            if (Distance > 50f) Transform.LookAt(Target.Position);
        }
    }

    private readonly record struct HitPackage(Vector3 Point, Vector3 Direction, byte Damage, int AttackerId);

    /// <summary>Sends a named message with a struct argument to its neighbour every frame.</summary>
    private sealed class Messenger : Component
    {
        public GameObject? Target;

        protected override void Update()
        {
            if (Target == null) return;
            Target.SendMessage("OnHit", new HitPackage(Transform.Position, Transform.Forward, 10, 1));
        }
    }

    /// <summary>A routine per object that waits on cached waits forever.</summary>
    private sealed class Pulse : Component
    {
        public static long Steps;
        /// <summary>
        /// One wait object is shared by all the routines, so yielding it creates nothing new per
        /// pass.
        /// </summary>
        private static readonly WaitForSeconds Tenth = new(0.1f);

        protected override void Start() => StartRoutine(Beat());

        /// <summary>
        /// Each pass waits a tenth of a second, then a frame, then the end of a frame, and adds two
        /// to Steps.
        /// </summary>
        private IEnumerator Beat()
        {
            while (true)
            {
                yield return Tenth;
                Steps++;
                yield return null;
                yield return WaitForEndOfFrame.Instance;
                Steps++;
            }
        }
    }

    private sealed class CountingSink : ILogSink
    {
        public int Lines;
        public void Write(LogLevel level, string message)
        {
            Lines++;
            // Anything but Info goes to the error stream, which keeps the figures on standard
            // output clean for reading by a script.
            if (level != LogLevel.Info) Console.Error.WriteLine(message);
        }
    }
}
