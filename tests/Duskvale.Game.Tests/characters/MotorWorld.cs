using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Tests.Characters;

/// <summary>
/// A headless physics world stepped at 50 Hz, one fixed step per frame, with builders for ground,
/// ramps, ledges and a motor-driven capsule that counts the messages its motor sends.
/// </summary>
internal sealed class MotorWorld : IDisposable
{
    public const float Step = 0.02f;

    public readonly World World;
    public readonly CapturingLogSink Log = new();

    public MotorWorld()
    {
        World = new World(new WorldOptions { Name = "motor", LogSink = Log, FixedDeltaTime = Step }).MakeCurrent();
        World.GetOrAddSystem<PhysicsWorld>();
    }

    public void Dispose() => World.Dispose();

    public void Steps(int steps) => World.RunFrames(steps, Step);

    public BoxCollider Box(string name, Vector3 position, Vector3 size, Quaternion? rotation = null, int layer = 0)
    {
        var go = World.CreateObject(name);
        go.Layer = layer;
        go.Transform.Position = position;
        if (rotation is { } r) go.Transform.Rotation = r;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>A flat slab whose top is at y = 0.</summary>
    public BoxCollider Ground(float size = 600f, int layer = 0) => Box("ground", new Vector3(0, -0.5f, 0), new Vector3(size, 1f, size), layer: layer);

    /// <summary>A ramp rising along +Z from z = <paramref name="foot"/> at the given angle; returns its top surface height at z.</summary>
    public Func<float, float> Ramp(float degrees, float foot = 2f, float length = 16f)
    {
        var tilt = Rot.Euler(-degrees, 0, 0);
        var nearEdgeLocal = new Vector3(0, 0.5f, -length / 2f);
        var centre = new Vector3(0, 0, foot) - Vector3.Transform(nearEdgeLocal, tilt);
        Box("ramp", centre, new Vector3(8, 1, length), tilt);
        float tan = MathF.Tan(degrees * Mathx.Deg2Rad);
        return z => (z - foot) * tan;
    }

    /// <summary>A capsule of the motor's default shape with its feet at <paramref name="feet"/>, facing +Z.</summary>
    public CharacterMotor Character(Vector3 feet, float stepOffset = 0.3f, float slopeLimit = 45f)
    {
        var go = World.CreateObject("character");
        go.Transform.Position = feet;
        var cc = go.AddComponent<CharacterController>();
        cc.Height = 1.8f;
        cc.Radius = 0.3f;
        cc.Center = new Vector3(0, 0.9f, 0);
        cc.StepOffset = stepOffset;
        cc.SlopeLimit = slopeLimit;
        go.AddComponent<MotorMessages>();
        return go.AddComponent<CharacterMotor>();
    }
}

/// <summary>Counts the motor's named messages on its object.</summary>
internal sealed class MotorMessages : Component
{
    public int Jumps, Falls, Lands;

    private void OnJump() => Jumps++;
    private void OnFall() => Falls++;
    private void OnLand() => Lands++;
}

/// <summary>Takes the motor's external-velocity notice (that message needs a receiver).</summary>
internal sealed class ExternalVelocityReceiver : Component
{
    public int Received;

    private void OnExternalVelocity() => Received++;
}
