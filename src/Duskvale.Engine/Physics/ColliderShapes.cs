using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Duskvale.Engine;

/// <summary>A collider's primitive placed in its body's frame; the tree proxy queries map back to the collider.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider owner, RigidBodyShape primitive, JVector translation, JMatrix transform)
        : base(primitive, translation, transform)
    {
        Owner = owner;
    }

    public readonly Collider Owner;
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
