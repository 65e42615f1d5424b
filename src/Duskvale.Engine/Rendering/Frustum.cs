using System.Numerics;

namespace Duskvale.Engine;

/// <summary>The six planes of a view volume, normals pointing inwards.</summary>
public readonly struct Frustum
{
    private readonly Plane _left, _right, _bottom, _top, _near, _far;

    private Frustum(Plane l, Plane r, Plane b, Plane t, Plane n, Plane f)
    {
        _left = l; _right = r; _bottom = b; _top = t; _near = n; _far = f;
    }

    /// <summary>The planes of a world-to-clip matrix in row-vector form, clipping -w &lt;= x, y, z &lt;= w.</summary>
    public static Frustum FromMatrix(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum(Make(c4 + c1), Make(c4 - c1), Make(c4 + c2), Make(c4 - c2), Make(c4 + c3), Make(c4 - c3));
    }

    /// <summary>False only when the box lies wholly outside one plane (may keep a few boxes that are just outside).</summary>
    public bool Intersects(in Bounds box) =>
        Inside(_left, box) && Inside(_right, box) && Inside(_bottom, box) && Inside(_top, box) && Inside(_near, box) && Inside(_far, box);

    public bool Contains(Vector3 point) =>
        Side(_left, point) >= 0 && Side(_right, point) >= 0 && Side(_bottom, point) >= 0 &&
        Side(_top, point) >= 0 && Side(_near, point) >= 0 && Side(_far, point) >= 0;

    private static Plane Make(Vector4 v)
    {
        float len = new Vector3(v.X, v.Y, v.Z).Length();
        return len > 1e-12f ? new Plane(v.X / len, v.Y / len, v.Z / len, v.W / len) : new Plane(0, 0, 0, 1);
    }

    private static float Side(in Plane p, Vector3 point) => Vector3.Dot(p.Normal, point) + p.D;

    private static bool Inside(in Plane p, in Bounds b)
    {
        // The box corner furthest along the plane's normal.
        var corner = new Vector3(p.Normal.X >= 0 ? b.Max.X : b.Min.X, p.Normal.Y >= 0 ? b.Max.Y : b.Min.Y, p.Normal.Z >= 0 ? b.Max.Z : b.Min.Z);
        return Side(p, corner) >= 0;
    }
}
