using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>A tracer from the pool: flies straight ahead along its forward axis and goes back after its life time.</summary>
public sealed class TracerMove : Component, IPoolable
{
    public float Speed = 70f;
    public float LifeTime = 0.5f;

    void IPoolable.OnRent() => World?.Pool.Return(GameObject, LifeTime);

    void IPoolable.OnReturn() { }

    protected override void Update()
    {
        if (World is { } world) Transform.Position += Transform.Forward * (Speed * world.Clock.DeltaTime);
    }
}
