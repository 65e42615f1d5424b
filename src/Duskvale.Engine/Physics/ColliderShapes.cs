using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Duskvale.Engine;

/// <summary>A collider's primitive placed in its body's frame; the tree proxy queries map back to the collider.</summary>
internal sealed class ColliderShape : TransformedShape
{
    private readonly JMatrix _inverse;
    private readonly bool _exactRay;

    public ColliderShape(Collider owner, RigidBodyShape primitive, JVector translation, JMatrix transform)
        : base(primitive, translation, transform)
    {
        Owner = owner;
        // Boxes and spheres have exact ray tests of their own; the wrapper's general one is slower.
        _exactRay = primitive is BoxShape or SphereShape && JMatrix.Inverse(transform, out _inverse);
    }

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
