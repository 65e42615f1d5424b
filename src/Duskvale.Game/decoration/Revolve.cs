using Duskvale.Engine;

namespace Duskvale.Game.Decoration;

/// <summary>Turns its object steadily about the vertical axis (the lighthouse's lamp, say).</summary>
public sealed class Revolve : Component
{
    public float DegreesPerSecond = 36f;

    private float _yaw;

    protected override void Update()
    {
        _yaw = Mathx.Repeat(_yaw + DegreesPerSecond * (World?.Clock.DeltaTime ?? 0f), 360f);
        Transform.LocalRotation = Rot.Euler(0f, _yaw, 0f);
    }
}
