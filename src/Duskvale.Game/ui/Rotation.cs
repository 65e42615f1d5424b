using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.UI;

/// <summary>Turns its object steadily: <see cref="Axis"/> degrees per second about each axis.</summary>
public sealed class Rotation : Component
{
    public Vector3 Axis = new(0, 1, 0);

    protected override void Update() =>
        Transform.LocalRotation *= Rot.Euler(Axis * World!.Clock.DeltaTime);
}
