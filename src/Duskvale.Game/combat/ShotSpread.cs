using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Combat;

/// <summary>
/// The rays of one shot, drawn from its one-byte seed. Every peer runs the same generator from the
/// same seed, so every peer fires the same rays; a seed of 0 is a perfectly straight shot.
/// </summary>
public static class ShotSpread
{
    /// <summary>Most rays a shot can have: the count travels as a byte.</summary>
    public const int MaxRays = byte.MaxValue;

    /// <summary>A unit of spread tilts each component of the direction by this much.</summary>
    public const float Unit = 0.001f;

    /// <summary>
    /// Writes the <paramref name="num"/> ray directions into <paramref name="rays"/>: the direction
    /// plus three whole draws in [-spread, spread) per ray, in thousandths. Returns the count.
    /// </summary>
    public static int Fill(RandomSource rng, Vector3 direction, byte num, byte spread, byte seed, Span<Vector3> rays)
    {
        rng.Reseed(seed);
        int s = seed == 0 ? 0 : spread;
        for (int i = 0; i < num; i++)
        {
            int a = rng.Range(-s, s);
            int b = rng.Range(-s, s);
            int c = rng.Range(-s, s);
            rays[i] = direction + new Vector3(a, b, c) * Unit;
        }
        return num;
    }
}
