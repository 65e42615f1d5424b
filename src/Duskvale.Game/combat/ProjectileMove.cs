using Duskvale.Engine;

namespace Duskvale.Game.Combat;

/// <summary>A local object (a tracer) that flies straight ahead and removes itself after its life time.</summary>
public class ProjectileMove : Component, IPoolable
{
    /// <summary>Units per second along the object's forward axis.</summary>
    public float Speed = 100f;

    public float lifeTime = 1f;

    [NotCloned] private bool _rented;

    // A pooled tracer lives its full time each time it is handed out; a plain one once.
    protected override void Start()
    {
        if (!_rented) Destroy(GameObject, lifeTime);
    }

    protected override void Update()
    {
        var world = World;
        if (world == null) return;
        Transform.Position += Transform.Forward * (Speed * world.Clock.DeltaTime);
    }

    void IPoolable.OnRent()
    {
        _rented = true;
        World?.Pool.Return(GameObject, lifeTime);
    }

    void IPoolable.OnReturn() { }
}
