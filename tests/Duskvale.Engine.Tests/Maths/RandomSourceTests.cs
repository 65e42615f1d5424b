/*
 * Checks the bounds, repeatability and allocation of RandomSource. Bounds are tested by wrapping a
 * generator that returns only its extremes, since ordinary draws would hardly ever hit them, and
 * again statistically with seeded sources. The remaining tests compare sequences draw by draw, so
 * both sides must make the same calls in the same order.
 */
namespace Duskvale.Engine.Tests.Maths;

/// <summary>Integer ranges exclude the maximum, float ranges include it; seeds repeat.</summary>
public class RandomSourceTests
{
    /// <summary>A generator that always draws its largest (or smallest) possible value.</summary>
    private sealed class ExtremeRandom(bool top) : Random
    {
        /// <summary>
        /// The draw methods are overridden together, so the wrapped source meets an extreme
        /// whichever of them it calls. The fractions are the largest double and float below 1.
        /// </summary>
        public override int Next(int maxValue) => top ? maxValue - 1 : 0;
        public override int Next(int minValue, int maxValue) => top ? maxValue - 1 : minValue;
        public override int Next() => top ? int.MaxValue - 1 : 0;
        public override double NextDouble() => top ? 1.0 - Math.Pow(2, -53) : 0.0;
        public override float NextSingle() => top ? 1f - MathF.Pow(2, -24) : 0f;
        protected override double Sample() => NextDouble();
    }

    [Theory]
    [InlineData(true, 5f)]
    [InlineData(false, 2f)]
    public void AFloatRangeReachesBothEnds(bool top, float expected) =>
        Assert.Equal(expected, RandomSource.From(new ExtremeRandom(top)).Range(2f, 5f));

    [Theory]
    [InlineData(true, 4)]
    [InlineData(false, 2)]
    public void AnIntegerRangeStopsBelowItsMaximum(bool top, int expected) =>
        Assert.Equal(expected, RandomSource.From(new ExtremeRandom(top)).Range(2, 5));

    /// <summary>
    /// Has four slots for three possible values, so a wrongly drawn 3 is counted and reported
    /// instead of overrunning the array. Each value is expected about 1333 times in 4000 draws,
    /// well above the limit of 1000.
    /// </summary>
    [Fact]
    public void SeededIntegerDrawsCoverTheRangeWithoutTheMaximum()
    {
        var rng = new RandomSource(7);
        var counts = new int[4];
        for (int i = 0; i < 4000; i++) counts[rng.Range(0, 3)]++;
        Assert.Equal(0, counts[3]);
        Assert.All(counts[..3], c => Assert.True(c > 1000));
    }

    /// <summary>
    /// A maximum equal to or below the minimum counts as empty and gives the minimum, where
    /// Random.Next would throw for 5 and 3.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 5)]
    [InlineData(5, 3, 5)]
    public void AnEmptyIntegerRangeGivesItsMinimum(int min, int max, int expected) =>
        Assert.Equal(expected, new RandomSource(1).Range(min, max));

    /// <summary>
    /// Both bounds are allowed for floats, and points of the sphere may lie on its surface.
    /// </summary>
    [Fact]
    public void SeededFloatDrawsStayInsideTheClosedRange()
    {
        var rng = new RandomSource(3);
        for (int i = 0; i < 2000; i++) Assert.InRange(rng.Range(-1.5f, 2.5f), -1.5f, 2.5f);
        for (int i = 0; i < 200; i++) Assert.True(rng.InsideUnitSphere().LengthSquared() <= 1f);
    }

    [Fact]
    public void TheSameSeedRepeatsTheSequence()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        var c = new RandomSource(43);
        var sa = new int[20]; var sb = new int[20]; var sc = new int[20];
        for (int i = 0; i < 20; i++) { sa[i] = a.Range(0, 1000); sb[i] = b.Range(0, 1000); sc[i] = c.Range(0, 1000); }
        Assert.Equal(sa, sb);
        Assert.NotEqual(sa, sc);
    }

    public static TheoryData<int> Seeds => new() { 0, 1, 7, 8, 255, 12345, -5, int.MaxValue, int.MinValue };

    // Seeded sources keep the numbers every earlier build drew: saved replays and tuned seeds stay valid.
    [Theory]
    [MemberData(nameof(Seeds))]
    public void ASeededSourceDrawsWhatTheRuntimeGeneratorOfThatSeedDraws(int seed)
    {
        // Runs in step with the source: one draw too many on either side would shift all later
        // comparisons.
        var reference = new Random(seed);
        var source = new RandomSource(seed);
        for (int i = 0; i < 200; i++) Assert.Equal(reference.Next(-50, 50), source.Range(-50, 50));
        // The width of this range doesn't fit in an int, so it checks that the source copes
        // without overflow.
        for (int i = 0; i < 50; i++) Assert.Equal(reference.Next(int.MinValue, int.MaxValue), source.Range(int.MinValue, int.MaxValue));
        // The integer draw runs from 0 to 2^24 inclusive, so the fraction can be exactly 1 and the
        // range can reach its maximum of 5.
        float expected = 2f + 3f * (reference.Next((1 << 24) + 1) / (float)(1 << 24));
        Assert.Equal(expected, source.Range(2f, 5f));
    }

    /// <summary>
    /// Reseeding must restore the state in place. One Reseed comes before the baseline is read, so
    /// a one-time allocation there isn't counted. Matches are tallied in an int and asserted
    /// afterwards, which keeps assertion garbage out of the measurement; 100 rounds of 30 draws
    /// must give 3000.
    /// </summary>
    [Fact]
    public void ReseedingStartsTheSequenceAgainWithoutGarbage()
    {
        var source = new RandomSource(9);
        var first = new int[30];
        for (int i = 0; i < first.Length; i++) first[i] = source.Range(-20, 20);
        source.Reseed(9);
        long before = GC.GetAllocatedBytesForCurrentThread();
        int same = 0;
        for (int round = 0; round < 100; round++)
        {
            source.Reseed(9);
            for (int i = 0; i < first.Length; i++) if (source.Range(-20, 20) == first[i]) same++;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(100 * first.Length, same);
    }
}
