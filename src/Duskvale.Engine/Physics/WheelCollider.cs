namespace Duskvale.Engine;

public sealed class WheelCollider : Component
{
}
