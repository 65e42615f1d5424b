using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Session;

/// <summary>
/// Where the round's planes start: a point on the circle around this object whose radius is its
/// x scale, in a random direction, lifted by <see cref="Offset"/>. It enters itself in its world's registry.
/// </summary>
public sealed class AirplaneSpawner : Component
{
    public Vector3 Offset = new(0f, 1f, 0f);

    protected override void Awake() => KorvoRegistry.Of(World!).Set(this);

    public Vector3 SpawnPoint()
    {
        float angle = World!.Rng.Value * MathF.Tau;
        float radius = Transform.LocalScale.X;
        return Transform.Position + new Vector3(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius) + Offset;
    }
}
