/*
 * Checks how World.Step turns frame times into fixed steps, clock values and system hooks. Small
 * probe components and a throwing system record what they see from inside a frame, and the tests
 * compare those records with worked-out numbers after stepping. The probes read the static Time
 * and World.Current, so their results also depend on which world is current while they run.
 */
namespace Duskvale.Engine.Tests;

/// <summary>The frame loop: fixed steps from the accumulator, the catch-up cap, the clock, several worlds.</summary>
public class WorldStepTests
{
    private sealed class StepCounter : Component
    {
        public int Steps;
        /// <summary>
        /// Read inside the fixed step, where the delta has to be the step's 0.02 s and not the
        /// frame's time.
        /// </summary>
        public float SeenDelta;
        protected override void FixedUpdate()
        {
            Steps++;
            SeenDelta = Time.DeltaTime;
        }
    }

    /// <summary>
    /// Third row traced: 0.05 s gives two steps and leaves 0.01; adding 0.01 makes one step and
    /// leaves nothing; 0.03 gives one and leaves 0.01. The cap is 8 steps, or 0.16 s, so a frame of
    /// 1 s leaves no backlog and the next 0.01 s is too short for a step.
    /// </summary>
    public static TheoryData<float[], int[]> UnevenFrames => new()
    {
        // frame times (s) → fixed steps of 0.02 s run in each frame
        { new[] { 0.01f, 0.01f, 0.01f, 0.01f }, new[] { 0, 1, 0, 1 } },
        { new[] { 0.02f, 0.02f, 0.02f }, new[] { 1, 1, 1 } },
        { new[] { 0.05f, 0.01f, 0.03f }, new[] { 2, 1, 1 } },     // the remainder carries over
        { new[] { 0.016f, 0.016f, 0.016f, 0.016f, 0.016f, 0.016f }, new[] { 0, 1, 1, 1, 1, 0 } }, // 0.096 s: four steps and a remainder
        { new[] { 0.033f, 0.007f }, new[] { 1, 1 } },
        { new[] { 0f, 0.019f, 0.001f }, new[] { 0, 0, 1 } },
        { new[] { 0.16f, 0.01f }, new[] { 8, 0 } },               // exactly the cap: nothing dropped
        { new[] { 1.0f, 0.01f, 0.01f }, new[] { 8, 0, 1 } },      // beyond the cap: the backlog is dropped
        { new[] { -0.5f, 0.02f }, new[] { 0, 1 } },               // a negative frame time counts as none
    };

    [Theory]
    [MemberData(nameof(UnevenFrames))]
    public void FixedStepsPerFrameFollowTheAccumulator(float[] frameTimes, int[] expectedSteps)
    {
        using var world = TestWorlds.New();
        var counter = world.CreateObject("counter").AddComponent<StepCounter>();
        var steps = new int[frameTimes.Length];
        for (int i = 0; i < frameTimes.Length; i++)
        {
            // The counter only grows, so the difference across one Step call is that frame's own
            // number of steps.
            int before = counter.Steps;
            world.Step(frameTimes[i]);
            steps[i] = counter.Steps - before;
        }
        Assert.Equal(expectedSteps, steps);
        if (counter.Steps > 0) Assert.Equal(0.02f, counter.SeenDelta);
    }

    [Fact]
    public void FallingBehindDropsTimeWithOneWarningLine()
    {
        using var world = TestWorlds.New(out var log);
        world.CreateObject("counter").AddComponent<StepCounter>();
        // Both frames exceed the 0.16 s that eight steps cover, so both drop time, yet the log may
        // hold only one line.
        world.Step(1f);
        world.Step(1f); // within the quiet period: no second line
        var problems = log.Problems();
        Assert.Single(problems);
        Assert.StartsWith("Frame took too long: dropped", problems[0]);
    }

    [Fact]
    public void TheClockCountsFramesScaledAndUnscaledTime()
    {
        using var world = TestWorlds.New();
        // Two frames at full scale give 0.5 s of game time and two at half scale add 0.25, hence
        // 0.75 scaled against 1 unscaled. A full-scale frame of 0.25 s is beyond the fixed-step
        // cap, but the clock still counts it whole.
        world.RunFrames(2, 0.25f);
        world.Clock.TimeScale = 0.5f;
        world.RunFrames(2, 0.25f);
        Assert.Equal(4, Time.FrameCount);
        Assert.Equal(0.75f, Time.TimeSinceStart, 5);
        Assert.Equal(1f, Time.UnscaledTime, 5);
        Assert.Equal(0.125f, Time.DeltaTime, 5);
        Assert.Equal(0.25f, Time.UnscaledDeltaTime, 5);

        world.Clock.TimeScale = 0f; // paused: no fixed steps, game time stands still
        // Added only after the pause, so fixed steps from the earlier frames cannot reach its
        // count.
        var counter = world.CreateObject("counter").AddComponent<StepCounter>();
        world.RunFrames(5, 0.25f);
        Assert.Equal(0, counter.Steps);
        Assert.Equal(0.75f, Time.TimeSinceStart, 5);
    }

    private sealed class WorldProbe : Component
    {
        /// <summary>
        /// Joins the current world's name and the static frame count, so a step run under the wrong
        /// world shows up in either half.
        /// </summary>
        public string SeenWorld = "";
        protected override void Update() => SeenWorld = World.Current!.Name + ":" + Time.FrameCount;
    }

    [Fact]
    public void SeveralWorldsSteppedInTurnEachSeeTheirOwnState()
    {
        using var host = new World(new WorldOptions { Name = "host", LogSink = new CapturingLogSink() });
        using var client = new World(new WorldOptions { Name = "client", LogSink = new CapturingLogSink() });
        var onHost = host.CreateObject("probe").AddComponent<WorldProbe>();
        var onClient = client.CreateObject("probe").AddComponent<WorldProbe>();
        for (int i = 0; i < 3; i++)
        {
            // The test makes neither world current itself; it relies on Step to do so, or the
            // probes would read the other world's name and frame count.
            host.Step(0.02f);
            client.Step(0.02f);
        }
        // One extra frame makes the counts differ, 4 against 3, and leaves the host as the world
        // stepped last, which must then be the current one.
        host.Step(0.02f);
        Assert.Equal("host:4", onHost.SeenWorld);
        Assert.Equal("client:3", onClient.SeenWorld);
        Assert.Same(host.Find("probe"), onHost.GameObject);
        Assert.Same(client.Find("probe"), onClient.GameObject);
        Assert.Same(host, World.Current);
    }

    // A system that throws in one of its hooks, as a network handler running faulty rule code would.
    private sealed class FaultySystem : WorldSystem
    {
        /// <summary>
        /// Holds the hook's name without its "On", which the test puts back when it matches the
        /// logged message. Empty means no hook throws.
        /// </summary>
        public string FailIn = "";
        protected internal override void OnReceive() { if (FailIn == "Receive") throw new InvalidOperationException("receive broke"); }
        protected internal override void OnFixedStepEnd() { if (FailIn == "FixedStepEnd") throw new InvalidOperationException("fixed step broke"); }
        protected internal override void OnFrameEnd() { if (FailIn == "FrameEnd") throw new InvalidOperationException("send broke"); }
    }

    [Theory]
    [InlineData("Receive")]
    [InlineData("FixedStepEnd")]
    [InlineData("FrameEnd")]
    public void AnExceptionInASystemIsAnErrorOfThatFrameAndTheFrameGoesOn(string hook)
    {
        using var world = TestWorlds.New(out var log);
        var faulty = world.AddSystem(new FaultySystem { FailIn = hook });
        var counter = world.CreateObject("counter").AddComponent<StepCounter>();
        // Each frame of 0.02 s holds exactly one fixed step, so FixedStepEnd also throws once per
        // frame and all three cases expect two log lines.
        world.Step(0.02f);
        world.Step(0.02f);

        Assert.Equal(2, counter.Steps); // the fixed steps (and the rest of each frame) still ran
        var problems = log.Problems();
        Assert.Equal(2, problems.Length);
        Assert.All(problems, p => Assert.StartsWith($"Exception in FaultySystem.On{hook}:", p));
        // With the fault switched off a further frame must add no line: the error belongs to its
        // frame and is not reported again.
        faulty.FailIn = "";
        world.Step(0.02f);
        Assert.Equal(2, log.Problems().Length);
    }
}
