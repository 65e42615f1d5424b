namespace Duskvale.Engine;

/// <summary>
/// A seedable random source. Integer ranges exclude the maximum; float ranges include it.
/// </summary>
public sealed class RandomSource
{
    private Random _random;

    public RandomSource(int? seed = null)
    {
        _random = seed.HasValue ? new SubtractiveRandom(seed.Value) : new Random();
    }

    /// <summary>A source that draws from the given generator (a recorded or scripted sequence in tools and tests).</summary>
    public static RandomSource From(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var source = new RandomSource(0) { _random = random };
        return source;
    }

    /// <summary>Starts the sequence of <paramref name="seed"/> again; a seeded source does it in place, without garbage.</summary>
    public void Reseed(int seed)
    {
        if (_random is SubtractiveRandom seeded) seeded.Reseed(seed);
        else _random = new SubtractiveRandom(seed);
    }

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        // 2^24 + 1 evenly spaced steps so both ends can come out.
        const int steps = 1 << 24;
        float t = _random.Next(steps + 1) / (float)steps;
        return min + (max - min) * t;
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => Range(0f, 1f);

    public System.Numerics.Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new System.Numerics.Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    public System.Numerics.Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var v = new System.Numerics.Vector2(Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }
}
