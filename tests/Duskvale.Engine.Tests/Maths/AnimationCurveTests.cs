namespace Duskvale.Engine.Tests.Maths;

/// <summary>Curve reads: straight lines between keys, flat outside them, keys in any order.</summary>
public class AnimationCurveTests
{
    // A slope-speed style curve: full value downhill and on the flat, falling to 0 at straight up.
    private static AnimationCurve Slope() => new(new Keyframe(-90, 1), new Keyframe(0, 1), new Keyframe(90, 0));

    [Theory]
    [InlineData(-180f, 1f)]  // before the first key: held
    [InlineData(-90f, 1f)]
    [InlineData(-45f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(30f, 0.6666667f)]
    [InlineData(45f, 0.5f)]
    [InlineData(89f, 0.0111111f)]
    [InlineData(90f, 0f)]
    [InlineData(400f, 0f)]   // after the last key: held
    [InlineData(float.NaN, 1f)]
    public void EvaluatesBetweenAndBeyondItsKeys(float time, float expected) =>
        Assert.Equal(expected, Slope().Evaluate(time), 4);

    [Fact]
    public void SortsKeysGivenOutOfOrderAndReadsZeroWhenEmpty()
    {
        var curve = new AnimationCurve(new Keyframe(10, 4), new Keyframe(0, 2), new Keyframe(5, 0));
        Assert.Equal(new[] { 0f, 5f, 10f }, Array.ConvertAll(curve.Keys, k => k.Time));
        Assert.Equal(1f, curve.Evaluate(2.5f), 4);
        Assert.Equal(2f, curve.Evaluate(7.5f), 4);
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        var single = new AnimationCurve(new Keyframe(1, 7));
        Assert.Equal(7f, single.Evaluate(-5f));
        Assert.Equal(7f, single.Evaluate(5f));
    }

    [Fact]
    public void TwoKeysAtOneTimeStepWithoutDividingByZero()
    {
        var step = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 0), new Keyframe(1, 5), new Keyframe(2, 5));
        Assert.Equal(0f, step.Evaluate(0.5f), 4);
        Assert.Equal(5f, step.Evaluate(1.5f), 4);
        Assert.True(float.IsFinite(step.Evaluate(1f)));
    }
}
