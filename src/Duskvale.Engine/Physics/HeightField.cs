using System.Numerics;

namespace Duskvale.Engine;

/// <summary>
/// A square grid of heights for terrain: <see cref="Resolution"/> samples per side spread over
/// <see cref="Size"/>.X by <see cref="Size"/>.Z, starting at the owner's origin, heights in world units.
/// </summary>
[DeepCopy]
public sealed class HeightField
{
    public HeightField(int resolution, Vector3 size)
    {
        if (resolution < 2) throw new ArgumentOutOfRangeException(nameof(resolution), "a height field needs at least 2 samples per side");
        Resolution = resolution;
        Size = size;
        Heights = new float[resolution * resolution];
    }

    public int Resolution { get; }

    /// <summary>Extent along X and Z; Y is informational (the tallest height designers intend).</summary>
    public Vector3 Size { get; }

    /// <summary>Row-major heights: index = z * Resolution + x.</summary>
    public float[] Heights { get; }

    /// <summary>Grows on every <see cref="SetHeight"/>, so colliders rebuild when the ground changes.</summary>
    public int Version { get; private set; }

    public float CellSizeX => Size.X / (Resolution - 1);
    public float CellSizeZ => Size.Z / (Resolution - 1);

    public float GetSample(int x, int z) => Heights[z * Resolution + x];

    public void SetHeight(int x, int z, float height)
    {
        Heights[z * Resolution + x] = height;
        Version++;
    }

    /// <summary>Fills every sample from a function of the local (x, z) position.</summary>
    public void Fill(Func<float, float, float> heightAt)
    {
        for (int z = 0; z < Resolution; z++)
            for (int x = 0; x < Resolution; x++)
                Heights[z * Resolution + x] = heightAt(x * CellSizeX, z * CellSizeZ);
        Version++;
    }

    /// <summary>Height at a local (x, z) position, interpolated over the triangle the collider uses there.</summary>
    public float GetHeight(float x, float z)
    {
        float fx = Math.Clamp(x / CellSizeX, 0f, Resolution - 1f);
        float fz = Math.Clamp(z / CellSizeZ, 0f, Resolution - 1f);
        // Clamped on the cell index too: at a few hundred samples, Resolution - 1.000001 rounds to Resolution - 1 in float.
        int ix = Math.Min((int)fx, Resolution - 2), iz = Math.Min((int)fz, Resolution - 2);
        float tx = fx - ix, tz = fz - iz;
        float h00 = GetSample(ix, iz), h10 = GetSample(ix + 1, iz), h01 = GetSample(ix, iz + 1), h11 = GetSample(ix + 1, iz + 1);
        // Each cell splits along its (0,0)-(1,1) diagonal.
        return tx >= tz
            ? h00 + (h10 - h00) * tx + (h11 - h10) * tz
            : h00 + (h11 - h01) * tx + (h01 - h00) * tz;
    }
}
