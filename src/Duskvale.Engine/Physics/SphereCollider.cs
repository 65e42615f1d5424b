/*
 * Builds a Jitter sphere shape from a radius and calls ShapeChanged when that radius changes.
 */
using Jitter2.Collision.Shapes;

namespace Duskvale.Engine;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = value; ShapeChanged(); }
    }

    /// <summary>
    /// The setter stores the radius as given; Positive is applied only here.
    /// </summary>
    internal override RigidBodyShape CreatePrimitive() => new SphereShape(Positive(_radius));
}
