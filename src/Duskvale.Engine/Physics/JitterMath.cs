using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Duskvale.Engine;

/// <summary>Conversions between the engine's System.Numerics types and Jitter2's (same layout, same conventions).</summary>
internal static class JitterMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(in Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToV(in JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(in Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToQ(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>Rotation then scale as a column-vector matrix: M v = R (S v).</summary>
    public static JMatrix RotationScale(in Quaternion rotation, in Vector3 scale)
    {
        var r = JMatrix.CreateFromQuaternion(ToJ(rotation));
        var s = JMatrix.CreateScale(scale.X, scale.Y, scale.Z);
        return JMatrix.Multiply(r, s);
    }
}
