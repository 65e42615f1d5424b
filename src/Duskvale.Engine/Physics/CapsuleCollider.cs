using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Duskvale.Engine;

/// <summary>A capsule of total <see cref="Height"/> (caps included) along one local axis.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = value; ShapeChanged(); }
    }

    /// <summary>Total length from cap to cap; never shorter than the diameter.</summary>
    public float Height
    {
        get => _height;
        set { if (_height == value) return; _height = value; ShapeChanged(); }
    }

    /// <summary>The axis of the capsule: 0 = X, 1 = Y, 2 = Z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), "direction is 0, 1 or 2");
            if (_direction == value) return;
            _direction = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape CreatePrimitive()
    {
        float r = Positive(_radius);
        return new CapsuleShape(r, MathF.Max(0f, _height - 2f * r));
    }

    internal override Quaternion PrimitiveRotation => _direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };
}
