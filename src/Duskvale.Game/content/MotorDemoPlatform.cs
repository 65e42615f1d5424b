using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>A platform that glides back and forth between two points, moved in the physics step so riders keep up.</summary>
public sealed class MotorDemoPlatform : Component
{
    public Vector3 From;
    public Vector3 To;
    /// <summary>Seconds for one way.</summary>
    public float Period = 4f;

    private float _time;

    protected override void Awake() => From = Transform.Position;

    protected override void FixedUpdate()
    {
        _time += World!.Clock.DeltaTime;
        // Eased at the ends so a rider is not thrown off at the turn.
        float t = 0.5f - 0.5f * MathF.Cos(MathF.PI * _time / Period);
        Transform.Position = Vector3.Lerp(From, To, t);
    }
}
