using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Session;

/// <summary>
/// Where the round's planes start: a point on the circle around this object whose radius is its
/// x scale, in a random direction, lifted by <see cref="Offset"/>. It enters itself in its world's registry.
/// </summary>
public sealed class AirplaneSpawner : Component, IRegisteredManager
{
    public Vector3 Offset = new(0f, 1f, 0f);

    // Entered at once, and again when the registry is filled after a scene load.
    protected override void Awake() => ((IRegisteredManager)this).Register(KorvoRegistry.Of(World!));

    void IRegisteredManager.Register(KorvoRegistry registry) => registry.Set(this);

    public Vector3 SpawnPoint()
    {
        float angle = World!.Rng.Value * MathF.Tau;
        float radius = Transform.LocalScale.X;
        return Transform.Position + new Vector3(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius) + Offset;
    }
}
