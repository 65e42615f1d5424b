using System.Numerics;

namespace Duskvale.Engine;

/// <summary>
/// Quaternion helpers with angles in degrees. Euler angles apply roll (Z), then pitch (X), then yaw
/// (Y). <c>a * b</c> rotates by b first, then by a.
/// </summary>
public static class Rot
{
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Mathx.Deg2Rad, x * Mathx.Deg2Rad, z * Mathx.Deg2Rad);

    public static Quaternion Euler(in Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public static Vector3 ToEuler(in Quaternion q)
    {
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        if (MathF.Abs(sinX) > 0.99999f)
        {
            // Looking straight up or down: yaw and roll share one axis; put it all in yaw.
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            y = 2f * MathF.Atan2(q.Y, q.W);
            z = 0f;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap(x * Mathx.Rad2Deg), Wrap(y * Mathx.Rad2Deg), Wrap(z * Mathx.Rad2Deg));
    }

    private static float Wrap(float deg)
    {
        float r = Mathx.Repeat(deg, 360f);
        return r >= 359.9995f ? 0f : r;
    }

    public static Quaternion AngleAxis(float degrees, in Vector3 axis) =>
        Quaternion.CreateFromAxisAngle(Vec.Normalized(axis), degrees * Mathx.Deg2Rad);

    /// <summary>The rotation whose forward (+Z) is <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as it can be.</summary>
    public static Quaternion LookRotation(in Vector3 forward, in Vector3 up)
    {
        var f = Vec.Normalized(forward);
        if (f == Vector3.Zero) return Quaternion.Identity;
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
        {
            // Forward parallel to up: pick any right that is perpendicular.
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Vec.Up : Vec.Forward, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(in Vector3 forward) => LookRotation(forward, Vec.Up);

    public static Quaternion FromToRotation(in Vector3 from, in Vector3 to)
    {
        var a = Vec.Normalized(from);
        var b = Vec.Normalized(to);
        float dot = Vector3.Dot(a, b);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(Vec.Right, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vec.Up, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + dot));
    }

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(in Quaternion a, in Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return dot > 0.999999f ? 0f : MathF.Acos(dot) * 2f * Mathx.Rad2Deg;
    }

    public static Quaternion Slerp(in Quaternion a, in Quaternion b, float t) => Quaternion.Slerp(a, b, Mathx.Clamp01(t));

    public static Quaternion Lerp(in Quaternion a, in Quaternion b, float t) => Quaternion.Normalize(Quaternion.Lerp(a, b, Mathx.Clamp01(t)));

    public static Quaternion RotateTowards(in Quaternion from, in Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle == 0f) return to;
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    public static Vector3 Rotate(in Quaternion q, in Vector3 v) => Vector3.Transform(v, q);
}
