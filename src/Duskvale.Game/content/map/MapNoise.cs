using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>
/// Value noise from an integer hash of the seed and the lattice point: the same numbers on every
/// machine and runtime, unlike a library random generator whose sequence may change.
/// </summary>
public sealed class MapNoise
{
    private readonly uint _seed;

    public MapNoise(int seed) => _seed = (uint)seed * 0x9E3779B9u + 0x7F4A7C15u;

    /// <summary>A number in [0, 1) for a lattice point.</summary>
    public float Hash(int x, int z)
    {
        uint h = _seed ^ ((uint)x * 0x85EBCA6Bu) ^ ((uint)z * 0xC2B2AE35u);
        h ^= h >> 15; h *= 0x2C1B3C6Du;
        h ^= h >> 12; h *= 0x297A2D39u;
        h ^= h >> 15;
        return (h & 0xFFFFFF) / 16777216f;
    }

    /// <summary>Smooth noise in [-1, 1] with features about <paramref name="wavelength"/> metres apart.</summary>
    public float Value(float x, float z, float wavelength)
    {
        float fx = x / wavelength, fz = z / wavelength;
        int ix = Mathx.FloorToInt(fx), iz = Mathx.FloorToInt(fz);
        float tx = Fade(fx - ix), tz = Fade(fz - iz);
        float a = Hash(ix, iz), b = Hash(ix + 1, iz), c = Hash(ix, iz + 1), d = Hash(ix + 1, iz + 1);
        float top = a + (b - a) * tx, bottom = c + (d - c) * tx;
        return (top + (bottom - top) * tz) * 2f - 1f;
    }

    /// <summary>Several octaves of <see cref="Value"/>, each half as tall and twice as fine; about [-1, 1].</summary>
    public float Fractal(float x, float z, float wavelength, int octaves)
    {
        float sum = 0f, amplitude = 1f, total = 0f;
        for (int i = 0; i < octaves; i++)
        {
            // Offsets keep the octaves' lattices from lining up.
            sum += Value(x + i * 137.3f, z - i * 71.9f, wavelength) * amplitude;
            total += amplitude;
            amplitude *= 0.5f;
            wavelength *= 0.5f;
        }
        return sum / total;
    }

    private static float Fade(float t) => t * t * (3f - 2f * t);
}
