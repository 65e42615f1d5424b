using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Duskvale.Engine;

/// <summary>A collider's primitive placed in its body's frame; the tree proxy queries map back to the collider.</summary>
internal sealed class ColliderShape : TransformedShape
{
    private JMatrix _inverse;
    private bool _exactRay;
    private readonly bool _exactPrimitive;
    private float _padding;
    private JBoundingBox _padded;
    private bool _hasPadded;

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

    /// <summary>Moves the shape within its body without turning it (an upright capsule).</summary>
    public void Place(in JVector translation)
    {
        if (!Finite(translation)) throw new ArgumentException("the shape's placement is not a finite number");
        Translation = translation;
    }

    private static bool Finite(in JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// How far the box the tree holds reaches past the shape (0: exactly around it). The tree pads
    /// a leaf by its body's velocity, and a body without a rigid body has none: a shape moved every
    /// frame (a walking capsule, a hit box on a bone) would leave its leaf and be put back into the
    /// tree, its pairs searched anew, every frame or two. With a padding its box stays put while
    /// the shape moves inside it and is padded afresh around it when it leaves. Queries test the
    /// shape itself after the tree, so they stay exact; only more candidates reach that test.
    /// </summary>
    public float Padding
    {
        get => _padding;
        set { _padding = value; _hasPadded = false; }
    }

    /// <summary>The next box is padded afresh around the shape where it is then.</summary>
    public void Repad() => _hasPadded = false;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        if (_padding <= 0f) return;
        if (_hasPadded && JBoundingBox.Contains(_padded, box))
        {
            box = _padded;
            return;
        }
        var pad = new JVector(_padding);
        _padded = new JBoundingBox(box.Min - pad, box.Max + pad);
        _hasPadded = true;
        box = _padded;
    }

    /// <summary>The box around the shape itself where its body stands now, without the padding.</summary>
    public JBoundingBox ExactBoundingBox()
    {
        var body = RigidBody;
        if (body is null) return WorldBoundingBox;
        var orientation = body.Orientation;
        var position = body.Position;
        base.CalculateBoundingBox(orientation, position, out var box);
        return box;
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
