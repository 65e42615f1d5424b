using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Duskvale.Engine;

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full edge lengths in local space.</summary>
    public Vector3 Size
    {
        get => _size;
        set { if (_size == value) return; _size = value; ShapeChanged(); }
    }

    internal override RigidBodyShape CreatePrimitive() =>
        new BoxShape(Positive(_size.X), Positive(_size.Y), Positive(_size.Z));
}
