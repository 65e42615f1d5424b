/*
 * Checks the day and night cycle, where time of day is a fraction from 0 to 1 with midnight at 0
 * and noon at 0.5. The Sky helper builds a light and a cycle at a fixed time and applies it at
 * once. The tests then read the light's direction and colour and the world's RenderSettings, or
 * let frames run to see time advance. The last tests check the colour and number ramps on their
 * own, without a world.
 */
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Tests.Decoration;

public class DayNightCycleTests
{
    private static DayNightCycle Sky(World world, float time)
    {
        var scene = world.SceneManager.ActiveScene;
        var light = scene.CreateObject("Sun").AddComponent<Light>();
        var sky = scene.CreateObject("Sky").AddComponent<DayNightCycle>();
        sky.Sun = light;
        sky.TimeOfDay = time;
        // A day length of zero keeps the time where it was set; the test of running time sets a
        // real length afterwards.
        sky.DayLength = 0f;
        // No frame has run yet, so the light and render settings take their values from this
        // direct call.
        sky.Apply();
        return sky;
    }

    private static float Brightness(Color c) => (c.R + c.G + c.B) / 3f;

    public static TheoryData<float, bool> Hours => new()
    {
        // Full night and full day; the half hours of dawn and dusk blend between the two.
        { 0.00f, true }, { 0.10f, true }, { 0.20f, true }, { 0.33f, false }, { 0.50f, false }, { 0.66f, false }, { 0.82f, true }, { 0.95f, true },
    };

    [Theory]
    [MemberData(nameof(Hours))]
    public void TheLightAlwaysShinesDownAndNightsAreDarkerThanDays(float time, bool night)
    {
        using var world = TestWorlds.Create();
        var sky = Sky(world, time);
        Assert.Equal(night, sky.IsNight);
        // Sun by day, moon by night: either way the light comes from above the horizon.
        Assert.True(sky.Sun!.Direction.Y < -0.15f, $"light points {sky.Sun.Direction} at {time}");
        var settings = world.GetSystem<RenderSettings>()!;
        float ambient = Brightness(settings.AmbientColor), light = Brightness(sky.Sun.Color);
        if (night)
        {
            Assert.InRange(ambient, 0.08f, 0.3f);   // dark, not black: still playable
            Assert.True(light < 0.35f, $"moonlight {light}");
            // Fog closes in at night, below 300, and opens beyond 400 by day, so the two ranges
            // cannot overlap.
            Assert.True(settings.FogEndDistance < 300f);
        }
        else Assert.True(ambient > 0.35f && settings.FogEndDistance > 400f, $"day ambient {ambient}, fog {settings.FogEndDistance}");
    }

    [Fact]
    public void TheDayRunsOnWithFrameTimeAndWrapsAtMidnight()
    {
        using var world = TestWorlds.Create();
        var sky = Sky(world, 0.99f);
        sky.DayLength = 10f;
        world.RunFrames(30, 1f / 60f); // half a second: a twentieth of the day
        // 30 frames of 1/60 s are 0.5 s, or 0.05 of a 10 s day. 0.99 + 0.05 = 1.04 wraps to 0.04,
        // with 0.005 allowed either way.
        Assert.InRange(sky.TimeOfDay, 0.035f, 0.045f);
    }

    [Fact]
    public void TheSunCrossesFromTheMorningSideToTheEveningSide()
    {
        using var world = TestWorlds.Create();
        var morning = Sky(world, 0.32f).Sun!.Direction;
        // Each call makes its own light, so the morning direction is not changed by the evening
        // sky. The two times lie equally far from noon.
        var evening = Sky(world, 0.68f).Sun!.Direction;
        // Only X and Z are compared, since the light points down at both times. A negative dot
        // product means the level parts point to opposite sides.
        Assert.True(Vector2.Dot(new Vector2(morning.X, morning.Z), new Vector2(evening.X, evening.Z)) < 0f, $"{morning} then {evening}");
    }

    [Theory]
    [InlineData(0.0f, 0.0f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0.5f, 1.0f)]
    [InlineData(0.75f, 0.5f)]   // from the last key back to the first, across midnight
    [InlineData(1.25f, 0.5f)]   // times wrap
    [InlineData(-0.25f, 0.5f)]
    public void RampsBlendBetweenKeysAndWrap(float time, float expected)
    {
        // Time 0.25 lies halfway between the keys at 0 and 0.5 and gives 0.5. Time 0.75 lies
        // halfway from 0.5 to the first key taken again at 1, and 1.25 and -0.25 wrap to 0.25 and
        // 0.75.
        var ramp = new ColorRamp((0f, Color.Black), (0.5f, Color.White));
        Assert.Equal(expected, ramp.Evaluate(time).R, 3);
        var numbers = new FloatRamp((0f, 0f), (0.5f, 1f));
        Assert.Equal(expected, numbers.Evaluate(time), 3);
    }

    [Fact]
    public void RampKeysOutOfOrderAreRefused()
    {
        Assert.Throws<ArgumentException>(() => new ColorRamp((0.5f, Color.White), (0.2f, Color.Black)));
        // A ramp without keys has nothing to evaluate, so it is refused like unordered keys.
        Assert.Throws<ArgumentException>(() => new FloatRamp());
    }
}
