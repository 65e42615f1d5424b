using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>Small geometry helpers the map builders share.</summary>
internal static class MapMath
{
    /// <summary>0 below <paramref name="a"/>, 1 above <paramref name="b"/>, an S-curve between.</summary>
    public static float Smooth(float a, float b, float v)
    {
        float t = Mathx.Clamp01((v - a) / (b - a));
        return t * t * (3f - 2f * t);
    }

    /// <summary>Distance on the ground plane from a point to a segment, and where along it (0..1) the nearest point is.</summary>
    public static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b, out float along)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        along = len2 <= 1e-6f ? 0f : Mathx.Clamp01(Vector2.Dot(p - a, ab) / len2);
        return Vector2.Distance(p, a + ab * along);
    }

    /// <summary>Where two segments cross, if they do.</summary>
    public static bool SegmentsCross(Vector2 a, Vector2 b, Vector2 c, Vector2 d, out Vector2 at)
    {
        at = default;
        var r = b - a; var s = d - c;
        float den = r.X * s.Y - r.Y * s.X;
        if (MathF.Abs(den) < 1e-6f) return false;
        var ca = c - a;
        float t = (ca.X * s.Y - ca.Y * s.X) / den;
        float u = (ca.X * r.Y - ca.Y * r.X) / den;
        if (t < 0f || t > 1f || u < 0f || u > 1f) return false;
        at = a + r * t;
        return true;
    }

    public static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>The yaw in degrees that turns forward (+Z) to face along <paramref name="direction"/>.</summary>
    public static float YawOf(Vector2 direction) => MathF.Atan2(direction.X, direction.Y) * Mathx.Rad2Deg;

    /// <summary>A model-to-world matrix for a yaw and a position (row-vector form, as the mesh builder takes).</summary>
    public static Matrix4x4 Pose(Vector3 position, float yawDegrees) =>
        Matrix4x4.CreateRotationY(yawDegrees * Mathx.Deg2Rad) * Matrix4x4.CreateTranslation(position);
}
