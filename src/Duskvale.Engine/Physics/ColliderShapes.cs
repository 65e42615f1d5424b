using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Duskvale.Engine;

/// <summary>A collider's primitive placed in its body's frame; the tree proxy queries map back to the collider.</summary>
internal sealed class ColliderShape : TransformedShape
{
    private JMatrix _inverse;
    private bool _exactRay;
    private readonly bool _exactPrimitive;

    public ColliderShape(Collider owner, RigidBodyShape primitive, JVector translation, JMatrix transform)
        : base(primitive, translation, transform)
    {
        Owner = owner;
        // Boxes and spheres have exact ray tests of their own; the wrapper's general one is slower.
        _exactPrimitive = primitive is BoxShape or SphereShape;
        _exactRay = _exactPrimitive && JMatrix.Inverse(transform, out _inverse);
    }

    /// <summary>Moves the shape within its body, keeping it (and its place in the tree and in contacts).</summary>
    public void Place(in JVector translation, in JMatrix transform)
    {
        if (!Finite(translation) || !Finite(transform.GetColumn(0)) || !Finite(transform.GetColumn(1)) || !Finite(transform.GetColumn(2)))
            throw new ArgumentException("the shape's placement is not a finite number");
        Translation = translation;
        Transformation = transform;
        _exactRay = _exactPrimitive && JMatrix.Inverse(transform, out _inverse);
    }

    private static bool Finite(in JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public readonly Collider Owner;

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        if (!_exactRay) return base.LocalRayCast(origin, direction, out normal, out lambda);
        var o = JVector.Transform(origin - Translation, _inverse);
        var d = JVector.Transform(direction, _inverse);
        if (!OriginalShape.LocalRayCast(o, d, out var n, out lambda))
        {
            normal = JVector.Zero;
            return false;
        }
        // Normals go back through the inverse transpose; the hit parameter is the same on both sides.
        normal = JVector.TransposedTransform(n, _inverse);
        float len = normal.Length();
        normal = len > 0f ? normal * (1f / len) : JVector.Zero;
        return true;
    }
}

/// <summary>One triangle of a mesh or terrain collider.</summary>
internal sealed class ColliderTriangle : TriangleShape
{
    public ColliderTriangle(Collider owner, TriangleMesh mesh, int index) : base(mesh, index)
    {
        Owner = owner;
    }

    public readonly Collider Owner;
}

internal static class ShapeOwner
{
    /// <summary>The collider behind a tree proxy, or null for proxies that are not ours.</summary>
    public static Collider? Of(object? proxy) => proxy switch
    {
        ColliderShape s => s.Owner,
        ColliderTriangle t => t.Owner,
        _ => null,
    };
}
