/*
 * Pins down the scalar helpers in Mathx and the vector helpers in Vec where rounding, wrapping or
 * a zero length could break them. Most tests are tables of inputs and exact results, compared to a
 * few decimals. The smoothing tests instead run the function, one of them over many frames,
 * carrying the velocity from call to call, and check limits on the path taken.
 */
using System.Numerics;

namespace Duskvale.Engine.Tests.Maths;

/// <summary>Scalar and vector helpers at their edge values.</summary>
public class MathxTests
{
    /// <summary>
    /// Results lie above -180 and up to 180 inclusive. From 350 to 10 is +20 across the zero mark,
    /// and 540 is a full turn plus 180.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 90f)]
    [InlineData(90f, 0f, -90f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, -180f, 180f)]   // half a turn either way is +180
    [InlineData(0f, 181f, -179f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(720f, 0f, 0f)]
    [InlineData(-190f, 170f, 0f)]
    public void DeltaAngleIsTheShortestSignedTurn(float from, float to, float expected) =>
        Assert.Equal(expected, Mathx.DeltaAngle(from, to), 3);

    /// <summary>
    /// Negative input wraps up from the top, so -10 gives 350, where the % operator would keep the
    /// sign. An exact multiple of the length gives 0.
    /// </summary>
    [Theory]
    [InlineData(370f, 360f, 10f)]
    [InlineData(-10f, 360f, 350f)]
    [InlineData(360f, 360f, 0f)]
    [InlineData(-360f, 360f, 0f)]
    [InlineData(0f, 360f, 0f)]
    [InlineData(5.5f, 2f, 1.5f)]
    [InlineData(-0.5f, 2f, 1.5f)]
    public void RepeatWrapsIntoTheLength(float t, float length, float expected) =>
        Assert.Equal(expected, Mathx.Repeat(t, length), 4);

    /// <summary>
    /// Adding 360 to a tiny negative number rounds to 360 itself in float, which must not come out.
    /// InRange accepts its upper bound, hence the separate NotEqual.
    /// </summary>
    [Theory]
    [InlineData(-0.00001f)]
    [InlineData(-1e-9f)]
    [InlineData(719.99999f)]
    public void RepeatNeverReturnsTheLengthItself(float t)
    {
        float r = Mathx.Repeat(t, 360f);
        Assert.InRange(r, 0f, 360f);
        Assert.NotEqual(360f, r);
    }

    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 20f, 10f)]   // never past the target
    [InlineData(10f, 0f, 3f, 7f)]
    [InlineData(5f, 5f, 1f, 5f)]
    [InlineData(0f, 10f, 0f, 0f)]
    [InlineData(0f, 10f, 10f, 10f)]
    public void MoveTowardsStepsAtMostMaxDelta(float current, float target, float maxDelta, float expected) =>
        Assert.Equal(expected, Mathx.MoveTowards(current, target, maxDelta), 5);

    /// <summary>
    /// From 350 to 10 is only 20 degrees, so a step of 30 stops at the target, and the result is 10
    /// rather than 370.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 5f, 355f)]
    [InlineData(350f, 10f, 30f, 10f)]
    [InlineData(10f, 350f, 5f, 5f)]
    public void MoveTowardsAngleGoesTheShortWayRound(float current, float target, float maxDelta, float expected) =>
        Assert.Equal(expected, Mathx.MoveTowardsAngle(current, target, maxDelta), 4);

    /// <summary>
    /// A time step of zero must leave both the value and the velocity as they were; a velocity
    /// worked out by dividing by the step would become NaN here.
    /// </summary>
    [Fact]
    public void SmoothDampWithNoTimePassingChangesNothing()
    {
        float v = 2f;
        Assert.Equal(3f, Mathx.SmoothDamp(3f, 10f, ref v, 0.3f, 0f));
        Assert.Equal(2f, v);
        float still = 0f;
        Assert.Equal(5f, Mathx.SmoothDamp(5f, 5f, ref still, 0.3f, 0f));
        Assert.Equal(0f, still);
    }

    /// <summary>
    /// Runs 300 steps of 1/60 s, five seconds in all, ten times the longest smoothing time listed.
    /// The distance to the target may not grow between steps beyond 1e-5, which allows for
    /// rounding.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0.3f)]
    [InlineData(10f, -4f, 0.1f)]
    [InlineData(0f, 1f, 0f)]       // no smoothing time: clamped to a tiny one, still no overshoot
    [InlineData(7f, 7f, 0.5f)]
    public void SmoothDampApproachesWithoutOvershootAndArrives(float start, float target, float smoothTime)
    {
        float x = start, v = 0f;
        for (int i = 0; i < 300; i++)
        {
            float next = Mathx.SmoothDamp(x, target, ref v, smoothTime, 1f / 60f);
            Assert.False(float.IsNaN(next) || float.IsNaN(v));
            Assert.True(MathF.Abs(next - target) <= MathF.Abs(x - target) + 1e-5f, $"moved away at step {i}");
            Assert.True(start <= target ? next <= target + 1e-5f : next >= target - 1e-5f, $"overshot at step {i}");
            x = next;
        }
        Assert.Equal(target, x, 2);
    }

    /// <summary>
    /// At a top speed of 5, a step of 0.1 s can cover at most 0.5, however far away the target is.
    /// </summary>
    [Fact]
    public void SmoothDampRespectsMaxSpeed()
    {
        float v = 0f;
        float x = Mathx.SmoothDamp(0f, 100f, ref v, 1f, 0.1f, maxSpeed: 5f);
        Assert.InRange(x, 0f, 0.5f + 1e-4f);
    }

    [Theory]
    [InlineData(0f, 10f, 1.5f, 10f)]
    [InlineData(0f, 10f, -1f, 0f)]
    [InlineData(2f, 4f, 0.5f, 3f)]
    public void LerpClampsItsParameter(float a, float b, float t, float expected) => Assert.Equal(expected, Mathx.Lerp(a, b, t));

    /// <summary>
    /// The width 3 - 3 is zero, so dividing by it has to be avoided.
    /// </summary>
    [Fact]
    public void InverseLerpOfAnEmptyRangeIsZero() => Assert.Equal(0f, Mathx.InverseLerp(3f, 3f, 5f));

    /// <summary>
    /// Covers the degenerate inputs too: a vector already short enough comes back unchanged, a zero
    /// plane normal or zero vector gives no NaN, and a length of 1e-7 counts as zero when
    /// normalizing.
    /// </summary>
    [Fact]
    public void VectorHelpersKeepTheirGuarantees()
    {
        Assert.Equal(5f, Vec.ClampMagnitude(new Vector3(30, 40, 0), 5f).Length(), 4);
        Assert.Equal(new Vector3(1, 2, 0), Vec.ClampMagnitude(new Vector3(1, 2, 0), 5f));
        Assert.Equal(new Vector3(3, 0, 4), Vec.ProjectOnPlane(new Vector3(3, 7, 4), Vec.Up));
        Assert.Equal(Vector3.Zero, Vec.ProjectOnPlane(Vector3.Zero, Vector3.Zero));
        Assert.Equal(90f, Vec.Angle(Vec.Forward, Vec.Right), 3);
        Assert.Equal(0f, Vec.Angle(Vector3.Zero, Vec.Right));
        Assert.Equal(90f, Vec.SignedAngle(Vec.Forward, Vec.Right, Vec.Up), 3);   // turning right is positive about up
        Assert.Equal(-90f, Vec.SignedAngle(Vec.Forward, Vec.Left, Vec.Up), 3);
        Assert.Equal(new Vector3(0, 0, 3), Vec.MoveTowards(Vector3.Zero, new Vector3(0, 0, 10), 3f));
        Assert.Equal(Vector3.Zero, Vec.Normalized(new Vector3(1e-7f, 0, 0)));
    }
}
