using System.Numerics;
using RlColor = Raylib_cs.Color;

namespace Duskvale.Desktop;

/// <summary>Conversions between the engine's types and raylib's.</summary>
internal static class RaylibConvert
{
    /// <summary>
    /// raylib reads a matrix's memory as the column-vector form; System.Numerics keeps the
    /// row-vector form. The same numbers transposed describe the same transform.
    /// </summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    public static RlColor ToRaylib(Duskvale.Engine.Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public static Vector3 ToVector3(Duskvale.Engine.Color c) => new(c.R, c.G, c.B);

    public static Vector4 ToVector4(Duskvale.Engine.Color c) => new(c.R, c.G, c.B, c.A);
}
