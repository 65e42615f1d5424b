using System.Numerics;

namespace Duskvale.Engine;

/// <summary>
/// Vector helpers. The world's axes: +X right, +Y up, +Z forward (a left-handed frame, as most
/// game engines use). A positive rotation about +Y turns forward towards right; a positive rotation
/// about +X tips forward downwards. Drawing code mirrors this for right-handed graphics APIs.
/// </summary>
public static class Vec
{
    public static readonly Vector3 Forward = new(0, 0, 1);
    public static readonly Vector3 Back = new(0, 0, -1);
    public static readonly Vector3 Up = new(0, 1, 0);
    public static readonly Vector3 Down = new(0, -1, 0);
    public static readonly Vector3 Right = new(1, 0, 0);
    public static readonly Vector3 Left = new(-1, 0, 0);

    /// <summary>The unit vector, or zero for a vector too short to normalise.</summary>
    public static Vector3 Normalized(in Vector3 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    public static Vector3 ClampMagnitude(in Vector3 v, float maxLength)
    {
        float sq = v.LengthSquared();
        if (sq <= maxLength * maxLength) return v;
        return v / MathF.Sqrt(sq) * maxLength;
    }

    public static Vector3 Lerp(in Vector3 a, in Vector3 b, float t) => Vector3.Lerp(a, b, Mathx.Clamp01(t));

    public static Vector3 MoveTowards(in Vector3 current, in Vector3 target, float maxDistance)
    {
        var d = target - current;
        float len = d.Length();
        if (len <= maxDistance || len < 1e-9f) return target;
        return current + d / len * maxDistance;
    }

    public static Vector3 Project(in Vector3 v, in Vector3 onNormal)
    {
        float sq = onNormal.LengthSquared();
        if (sq < 1e-12f) return Vector3.Zero;
        return onNormal * (Vector3.Dot(v, onNormal) / sq);
    }

    public static Vector3 ProjectOnPlane(in Vector3 v, in Vector3 planeNormal) => v - Project(v, planeNormal);

    /// <summary>Unsigned angle in degrees between two directions.</summary>
    public static float Angle(in Vector3 from, in Vector3 to)
    {
        float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denom < 1e-15f) return 0f;
        float dot = Mathx.Clamp(Vector3.Dot(from, to) / denom, -1f, 1f);
        return MathF.Acos(dot) * Mathx.Rad2Deg;
    }

    /// <summary>Angle in degrees from one direction to another, signed by the turn about an axis.</summary>
    public static float SignedAngle(in Vector3 from, in Vector3 to, in Vector3 axis)
    {
        float angle = Angle(from, to);
        float sign = MathF.Sign(Vector3.Dot(axis, Vector3.Cross(from, to)));
        return angle * (sign == 0 ? 1 : sign);
    }

    public static Vector3 SmoothDamp(in Vector3 current, in Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        float vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
        var result = new Vector3(
            Mathx.SmoothDamp(current.X, target.X, ref vx, smoothTime, deltaTime),
            Mathx.SmoothDamp(current.Y, target.Y, ref vy, smoothTime, deltaTime),
            Mathx.SmoothDamp(current.Z, target.Z, ref vz, smoothTime, deltaTime));
        velocity = new Vector3(vx, vy, vz);
        return result;
    }

    public static Vector3 Flat(in Vector3 v) => new(v.X, 0f, v.Z);
}
