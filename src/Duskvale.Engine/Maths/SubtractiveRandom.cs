namespace Duskvale.Engine;

/// <summary>
/// The seeded sequence of <see cref="Random"/> (Knuth's subtractive generator), drawn in place so
/// that a source can be seeded again without a new generator: a shot replayed from its one-byte
/// seed on every peer many times a second costs no garbage. A seed gives exactly the numbers
/// <c>new Random(seed)</c> gives.
/// </summary>
internal sealed class SubtractiveRandom : Random
{
    private const int MBig = int.MaxValue;
    private const int MSeed = 161803398;

    private readonly int[] _seedArray = new int[56];
    private int _inext;
    private int _inextp;

    public SubtractiveRandom(int seed) => Reseed(seed);

    public void Reseed(int seed)
    {
        var a = _seedArray;
        int subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        int mj = MSeed - subtraction;
        a[55] = mj;
        int mk = 1;
        int ii = 0;
        for (int i = 1; i < 55; i++)
        {
            if ((ii += 21) >= 55) ii -= 55;
            a[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += MBig;
            mj = a[ii];
        }
        for (int k = 1; k < 5; k++)
        {
            for (int i = 1; i < 56; i++)
            {
                int n = i + 30;
                if (n >= 55) n -= 55;
                a[i] -= a[1 + n];
                if (a[i] < 0) a[i] += MBig;
            }
        }
        _inext = 0;
        _inextp = 21;
    }

    private int InternalSample()
    {
        int next = _inext;
        if (++next >= 56) next = 1;
        int nextp = _inextp;
        if (++nextp >= 56) nextp = 1;
        int value = _seedArray[next] - _seedArray[nextp];
        if (value == MBig) value--;
        if (value < 0) value += MBig;
        _seedArray[next] = value;
        _inext = next;
        _inextp = nextp;
        return value;
    }

    protected override double Sample() => InternalSample() * (1.0 / MBig);

    public override int Next() => InternalSample();

    public override int Next(int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxValue);
        return (int)(Sample() * maxValue);
    }

    public override int Next(int minValue, int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minValue, maxValue);
        long range = (long)maxValue - minValue;
        return range <= int.MaxValue
            ? (int)(Sample() * range) + minValue
            : (int)((long)(LargeRangeSample() * range) + minValue);
    }

    public override double NextDouble() => Sample();

    // Ranges wider than int.MaxValue need more than 31 bits: one draw for the value, one for its sign.
    private double LargeRangeSample()
    {
        int result = InternalSample();
        if (InternalSample() % 2 == 0) result = -result;
        double d = result;
        d += int.MaxValue - 1;
        d /= 2.0 * int.MaxValue - 1;
        return d;
    }
}
