/*
 * Times one world step with a hundred characters on a height field, first driven by CharacterMotor
 * and then by direct controller moves. Run calls Measure once for each kind, and each call builds
 * and disposes its own world. The random seeds are the same, so both kinds start at the same
 * places and headings. CircleWalker and BareWalker then steer the characters from inside the timed
 * step.
 */
using System.Numerics;
using Duskvale.Engine;
using Duskvale.Game;

namespace Duskvale.Bench;

/// <summary>
/// 100 character motors walking circles over rolling terrain, one fixed step per frame: the cost of
/// a step and the bytes it allocates once everything has settled. For scale, the same number of
/// bare controllers moved by hand in the same terrain.
/// </summary>
public sealed class MotorBenchmark : IBenchmark
{
    private const int Characters = 100;
    private const float Extent = 200f;
    /// <summary>
    /// Used both as the world's fixed step and as the frame time, which is what gives one fixed
    /// step per frame.
    /// </summary>
    private const float Step = 0.02f;

    public string Name => "motor";
    public string Description => "100 character motors walking on terrain: fixed-step cost and allocations";

    public int Run(string[] args)
    {
        var (motorNs, motorBytes, grounded) = Measure(withMotors: true);
        var (bareNs, bareBytes, _) = Measure(withMotors: false);
        Console.WriteLine($"{Characters} motors walking on terrain: {motorNs / 1000.0:F1} us per fixed step ({motorNs / Characters:F0} ns per motor), {motorBytes:F1} bytes allocated; {grounded} on the ground");
        Console.WriteLine($"{Characters} bare controllers moved by hand: {bareNs / 1000.0:F1} us per fixed step, {bareBytes:F1} bytes allocated");
        Console.WriteLine($"step_ns={motorNs:F0} alloc_bytes_per_step={motorBytes:F0}");
        return 0;
    }

    private static (double Ns, double Bytes, int Grounded) Measure(bool withMotors)
    {
        using var world = new World(new WorldOptions { Headless = true, Seed = 7, FixedDeltaTime = Step }).MakeCurrent();
        world.GetOrAddSystem<PhysicsWorld>();
        AddTerrain(world);
        var motors = new List<CharacterMotor>();
        var rng = new RandomSource(5);
        for (int i = 0; i < Characters; i++)
        {
            var go = world.CreateObject("character" + i);
            go.Layer = 9;
            // Starts reach 80 m from the centre of terrain that reaches 100 m. A bare walker at 5
            // m/s turning 30 degrees a second circles with a radius of about 9.5 m, so it strays
            // at most about 19 m and stays on the terrain.
            go.Transform.Position = new Vector3(rng.Range(-80f, 80f), 8f, rng.Range(-80f, 80f));
            go.Transform.Rotation = Rot.Euler(0, rng.Range(0f, 360f), 0);
            var cc = go.AddComponent<CharacterController>();
            cc.Height = 1.8f;
            cc.Radius = 0.3f;
            // Half the height, so the capsule spans 0 to 1.8 m above the object's position.
            cc.Center = new Vector3(0, 0.9f, 0);
            cc.StepOffset = 0.3f;
            if (withMotors)
            {
                motors.Add(go.AddComponent<CharacterMotor>());
                go.AddComponent<CircleWalker>();
            }
            else
            {
                go.AddComponent<BareWalker>();
            }
        }
        world.RunFrames(300, Step); // fall, land, reach walking speed, let the lists grow to size
        // The full name is needed because this class's own Measure method hides the Measure class.
        // The 300 frames before it simulate 6 s, and the 1,000 timed steps simulate 20 s.
        var (ns, bytes) = Duskvale.Bench.Measure.Loop(50, 1000, () => world.Step(Step));
        int grounded = 0;
        // The list is empty for bare controllers, so the count is then 0 and Run discards it.
        foreach (var m in motors) if (m.IsGrounded()) grounded++;
        return (ns, bytes, grounded);
    }

    private static void AddTerrain(World world)
    {
        var terrain = world.CreateObject("terrain");
        terrain.Transform.Position = new Vector3(-Extent / 2, 0, -Extent / 2);
        var field = new HeightField(129, new Vector3(Extent, 6f, Extent));
        // The sine and cosine product lies between -1 and 1, so the function returns 0 to 3.
        field.Fill((x, z) => 1.5f + 1.5f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.04f));
        terrain.AddComponent<TerrainCollider>().Heights = field;
    }

    /// <summary>Turns the motor's wish slowly, so each character walks a wide circle.</summary>
    private sealed class CircleWalker : Component
    {
        private CharacterMotor _motor = null!;
        private float _heading;

        protected override void Start()
        {
            _motor = GetComponent<CharacterMotor>()!;
            _heading = Transform.EulerAngles.Y;
        }

        protected override void Update()
        {
            // At 30 degrees a second a full circle takes 12 s.
            _heading += 30f * Time.DeltaTime;
            _motor.inputMoveDirection = Vector3.Transform(Vec.Forward, Rot.Euler(0, _heading, 0));
        }
    }

    /// <summary>The same circles as a bare controller move with a push down.</summary>
    private sealed class BareWalker : Component
    {
        private CharacterController _cc = null!;
        private float _heading;

        protected override void Start()
        {
            _cc = GetComponent<CharacterController>()!;
            _heading = Transform.EulerAngles.Y;
        }

        protected override void FixedUpdate()
        {
            _heading += 30f * Time.DeltaTime;
            var dir = Vector3.Transform(Vec.Forward, Rot.Euler(0, _heading, 0));
            // The push down is per step, not scaled by time: 0.3 m against 0.1 m forward (5 m/s
            // for 0.02 s), which holds the controller to the ground on downhill slopes.
            _cc.Move(dir * (5f * Time.DeltaTime) + new Vector3(0, -0.3f, 0));
        }
    }
}
