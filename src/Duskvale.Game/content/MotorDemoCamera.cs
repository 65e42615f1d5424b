using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>Follows a target from behind and above, easing towards its place after the target has moved.</summary>
public sealed class MotorDemoCamera : Component
{
    public Transform? Target;
    /// <summary>Where the camera sits in the target's frame.</summary>
    public Vector3 Offset = new(0f, 3.2f, -6.5f);
    /// <summary>Height above the target's feet the camera looks at.</summary>
    public float LookHeight = 1.2f;
    public float Sharpness = 8f;

    private bool _placed;

    protected override void LateUpdate()
    {
        var target = Target;
        if (target is null) return;
        var wanted = target.Position + Vector3.Transform(Offset, target.Rotation);
        float dt = World!.Clock.DeltaTime;
        Transform.Position = _placed ? Vector3.Lerp(Transform.Position, wanted, 1f - MathF.Exp(-Sharpness * dt)) : wanted;
        _placed = true;
        Transform.LookAt(target.Position + Vec.Up * LookHeight);
    }
}
