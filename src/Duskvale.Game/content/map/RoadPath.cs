using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>
/// A road resampled into short, even steps, each with the height the road keeps there (the ground
/// smoothed along its length, lifted onto a bridge where it crosses the river).
/// </summary>
public sealed class RoadPath
{
    public const float Step = 6f;

    public RoadPath(string name, bool main, Vector2[] corners)
    {
        Name = name;
        IsMain = main;
        var points = new List<Vector2>();
        for (int i = 0; i + 1 < corners.Length; i++)
        {
            var a = corners[i]; var b = corners[i + 1];
            int steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / Step));
            for (int s = 0; s < steps; s++) points.Add(Vector2.Lerp(a, b, s / (float)steps));
        }
        points.Add(corners[^1]);
        Points = points.ToArray();
        Heights = new float[Points.Length];
        var min = Points[0]; var max = Points[0];
        foreach (var p in Points) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        Min = min; Max = max;
    }

    public string Name { get; }
    public bool IsMain { get; }
    public float HalfWidth => IsMain ? 3.5f : 2.2f;
    public Vector2[] Points { get; }
    public float[] Heights { get; }
    public Vector2 Min { get; }
    public Vector2 Max { get; }

    /// <summary>Where the road crosses the river, as indices into <see cref="Points"/> (a bridge each).</summary>
    public List<int> BridgeAt { get; } = new();

    /// <summary>Distance on the ground from a point to the road's centre line and the road height nearest to it.</summary>
    public float Distance(Vector2 p, float reach, out float height)
    {
        height = 0f;
        if (p.X < Min.X - reach || p.Y < Min.Y - reach || p.X > Max.X + reach || p.Y > Max.Y + reach) return float.MaxValue;
        float best = float.MaxValue;
        for (int i = 0; i + 1 < Points.Length; i++)
        {
            var a = Points[i]; var b = Points[i + 1];
            if (MathF.Min(a.X, b.X) - reach > p.X || MathF.Max(a.X, b.X) + reach < p.X ||
                MathF.Min(a.Y, b.Y) - reach > p.Y || MathF.Max(a.Y, b.Y) + reach < p.Y) continue;
            float d = MapMath.DistanceToSegment(p, a, b, out float t);
            if (d < best) { best = d; height = Mathx.LerpUnclamped(Heights[i], Heights[i + 1], t); }
        }
        return best;
    }

    /// <summary>Smooths the heights along the road so it climbs evenly.</summary>
    public void SmoothHeights(int passes)
    {
        var tmp = new float[Heights.Length];
        for (int p = 0; p < passes; p++)
        {
            for (int i = 0; i < Heights.Length; i++)
            {
                int a = Math.Max(0, i - 1), b = Math.Min(Heights.Length - 1, i + 1);
                tmp[i] = (Heights[a] + Heights[i] * 2f + Heights[b]) * 0.25f;
            }
            Array.Copy(tmp, Heights, Heights.Length);
        }
    }

    /// <summary>The direction of travel at a point.</summary>
    public Vector2 DirectionAt(int i)
    {
        int a = Math.Max(0, i - 1), b = Math.Min(Points.Length - 1, i + 1);
        var d = Points[b] - Points[a];
        return d.LengthSquared() < 1e-6f ? Vector2.UnitY : Vector2.Normalize(d);
    }
}
