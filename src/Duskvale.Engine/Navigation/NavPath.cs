using System.Numerics;

namespace Duskvale.Engine;

/// <summary>A path found on the surface: its corners from start to end and how far it got. Reused between queries.</summary>
public sealed class NavPath
{
    // Room for the usual path up front, so that following paths does not allocate as they vary.
    public List<Vector3> Corners { get; } = new(32);

    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;

    /// <summary>Length along the corners.</summary>
    public float Length
    {
        get
        {
            float total = 0f;
            for (int i = 1; i < Corners.Count; i++) total += Vector3.Distance(Corners[i - 1], Corners[i]);
            return total;
        }
    }

    public void Clear()
    {
        Corners.Clear();
        Status = NavPathStatus.Invalid;
    }
}
