/*
 * Runs coroutine bodies on a small recording component inside a headless world and checks on which
 * frame each part of a body resumes. The bodies write marks holding a name and the current frame
 * number into the host's list, next to the entries from its own lifecycle methods, so one list
 * shows both order and timing. Most tests get a world already at frame 1, start a routine, step
 * the world by hand and compare the list. The expected numbers therefore depend on the step
 * length, the time scale and that starting frame.
 */
using System.Collections;

namespace Duskvale.Engine.Tests.Routines;

/// <summary>Routine waits and when routines stop.</summary>
public class RoutineTests
{
    /// <summary>
    /// The lifecycle overrides and the routine bodies append to the same list, so the position of
    /// an entry tells what ran first within a frame.
    /// </summary>
    private sealed class Host : Component
    {
        public readonly List<string> Calls = new();
        protected override void Update() => Calls.Add("Update " + Time.FrameCount);
        protected override void LateUpdate() => Calls.Add("LateUpdate " + Time.FrameCount);
        protected override void OnDestroy() => Calls.Add("OnDestroy");
        public void Mark(string what) => Calls.Add(what + " " + Time.FrameCount);
    }

    /// <summary>
    /// Returns a world that has finished frame 1 with an empty list, so a mark made before the next
    /// step carries the number 1. The caller has to dispose the world.
    /// </summary>
    private static (World, Host) NewHost()
    {
        var world = TestWorlds.New();
        var host = world.CreateObject("host").AddComponent<Host>();
        world.Step(0.25f); // frame 1: Start, so later frames show only what the test does
        host.Calls.Clear();
        return (world, host);
    }

    /// <summary>
    /// Filters by prefix, so a mark whose own name began with "Update" or "LateUpdate" would be
    /// lost. "OnDestroy" passes through.
    /// </summary>
    private static string[] Marks(Host h) => h.Calls.FindAll(c => !c.StartsWith("Update") && !c.StartsWith("LateUpdate")).ToArray();

    private static IEnumerator Frames(Host h)
    {
        h.Mark("a");
        yield return null;
        h.Mark("b");
        yield return null;
        h.Mark("c");
    }

    [Fact]
    public void TheFirstStepRunsAtOnceAndEachNullWaitsOneFrame()
    {
        var (world, h) = NewHost();
        using var _ = world;
        var r = h.StartRoutine(Frames(h));
        // StartRoutine itself runs the body up to its first yield, so the mark exists before the
        // world has stepped again.
        Assert.Equal(new[] { "a 1" }, h.Calls);
        world.Step(0.25f);
        Assert.True(r.IsRunning);
        world.Step(0.25f);
        // A null wait resumes between Update and LateUpdate of the next frame. The body has no
        // yield after "c", so the routine ends within frame 3.
        Assert.Equal(new[] { "a 1", "Update 2", "b 2", "LateUpdate 2", "Update 3", "c 3", "LateUpdate 3" }, h.Calls);
        Assert.False(r.IsRunning);
    }

    /// <summary>
    /// The same wait object is yielded twice, so its countdown must begin afresh at each yield and
    /// not carry on from the first.
    /// </summary>
    private static IEnumerator Seconds(Host h, WaitForSeconds wait)
    {
        h.Mark("start");
        yield return wait;
        h.Mark("one second later");
        yield return wait;
        h.Mark("two seconds later");
    }

    /// <summary>
    /// At scale 1 a frame adds 0.25 s of game time, so one second takes 4 frames: 1 + 4 = 5, then
    /// 9. At scale 0.5 it adds 0.125 s and takes 8 frames: 9, then 17.
    /// </summary>
    [Theory]
    [InlineData(1f, new[] { "start 1", "one second later 5", "two seconds later 9" })]
    [InlineData(0.5f, new[] { "start 1", "one second later 9", "two seconds later 17" })] // slow motion doubles the frames
    public void WaitForSecondsCountsScaledGameTime(float timeScale, string[] expected)
    {
        var (world, h) = NewHost();
        using var _ = world;
        world.Clock.TimeScale = timeScale;
        h.StartRoutine(Seconds(h, new WaitForSeconds(1f))); // one cached wait, yielded twice
        world.RunFrames(20, 0.25f);
        Assert.Equal(expected, Marks(h));
    }

    [Fact]
    public void RealtimeWaitsGoOnWhileGameTimeIsPaused()
    {
        var (world, h) = NewHost();
        using var _ = world;
        // With a scale of zero the real-time wait still ends after two steps of 0.25 s, in frame
        // 3. The game-time wait that follows gains nothing in the remaining frames, so "game" is
        // missing.
        world.Clock.TimeScale = 0f;
        IEnumerator Body()
        {
            yield return new WaitForSecondsRealtime(0.5f);
            h.Mark("real");
            yield return new WaitForSeconds(0.5f);
            h.Mark("game");
        }
        h.StartRoutine(Body());
        world.RunFrames(10, 0.25f);
        Assert.Equal(new[] { "real 3" }, Marks(h));
    }

    [Fact]
    public void WaitUntilAndWaitWhileResumeOnTheFirstFrameTheConditionAllows()
    {
        var (world, h) = NewHost();
        using var _ = world;
        bool open = false;
        IEnumerator Body()
        {
            yield return new WaitUntil(() => open);
            h.Mark("opened");
            yield return new WaitWhile(() => open);
            h.Mark("closed");
        }
        h.StartRoutine(Body());
        // These are frames 2 to 4, with the condition false in each of them.
        world.RunFrames(3, 0.25f);
        Assert.Empty(Marks(h));
        open = true;
        world.Step(0.25f);
        // Frame 6 finds the condition still true, so the WaitWhile holds. Without this step the
        // test could not tell a real wait from one that ends after a single frame.
        world.Step(0.25f);
        Assert.Equal(new[] { "opened 5" }, Marks(h));
        open = false;
        world.Step(0.25f);
        Assert.Equal(new[] { "opened 5", "closed 7" }, Marks(h));
    }

    [Fact]
    public void WaitForEndOfFrameResumesAfterLateUpdateAndBeforeDestruction()
    {
        var (world, h) = NewHost();
        using var _ = world;
        IEnumerator Body()
        {
            yield return null;
            // Destruction is put off to the end of the frame: the host still gets LateUpdate, and
            // its routine still resumes, before OnDestroy.
            Component.Destroy(h.GameObject);
            yield return WaitForEndOfFrame.Instance;
            h.Mark("end of frame");
        }
        h.StartRoutine(Body());
        world.Step(0.25f);
        Assert.Equal(new[] { "Update 2", "LateUpdate 2", "end of frame 2", "OnDestroy" }, h.Calls);
    }

    private static IEnumerator Inner(Host h, string name)
    {
        h.Mark(name + " in");
        yield return null;
        h.Mark(name + " out");
    }

    [Fact]
    public void NestedRoutinesAreWaitedFor()
    {
        var (world, h) = NewHost();
        using var _ = world;
        IEnumerator Outer()
        {
            yield return Inner(h, "nested");
            h.Mark("after nested");
            yield return h.StartRoutine(Inner(h, "started"));
            h.Mark("after started");
        }
        h.StartRoutine(Outer());
        world.RunFrames(4, 0.25f);
        // The outer body goes on in the frame in which the inner one ends, which is why "nested
        // out", "after nested" and "started in" share frame 2. A yielded enumerator and a yielded
        // running routine behave alike here.
        Assert.Equal(new[] { "nested in 1", "nested out 2", "after nested 2", "started in 2", "started out 3", "after started 3" }, Marks(h));
    }

    [Fact]
    public void RoutinesStopWhenTheirObjectIsDeactivatedAndStayStopped()
    {
        var (world, h) = NewHost();
        using var _ = world;
        var r = h.StartRoutine(Forever(h));
        world.Step(0.25f);
        h.GameObject.SetActive(false);
        // Checked before the next step, since deactivation has to stop the routine at once.
        // Activating the object again does not revive it, so no "tick 3" appears.
        Assert.False(r.IsRunning);
        h.GameObject.SetActive(true);
        world.RunFrames(3, 0.25f);
        Assert.Equal(new[] { "tick 1", "tick 2" }, Marks(h));
    }

    [Fact]
    public void RoutinesStopWhenTheirComponentIsDestroyed()
    {
        var (world, h) = NewHost();
        using var _ = world;
        var r = h.StartRoutine(Forever(h));
        world.Step(0.25f);
        Component.Destroy(h);
        // The routine ends with the Destroy call itself and does not wait for a later frame.
        Assert.False(r.IsRunning);
        world.RunFrames(3, 0.25f);
        Assert.Equal(new[] { "tick 1", "tick 2", "OnDestroy" }, h.Calls.FindAll(c => !c.StartsWith("Update") && !c.StartsWith("LateUpdate")));
    }

    [Fact]
    public void StopRoutineStopsOneAndStopAllStopsTheRest()
    {
        var (world, h) = NewHost();
        using var _ = world;
        var first = h.StartRoutine(Forever(h, "x"));
        var second = h.StartRoutine(Forever(h, "y"));
        // The routine has already run its first part, so "x 1" stays in the list while "x 2" never
        // comes.
        h.StopRoutine(first);
        world.Step(0.25f);
        h.StopAllRoutines();
        world.Step(0.25f);
        Assert.False(first.IsRunning);
        Assert.False(second.IsRunning);
        Assert.Equal(new[] { "x 1", "y 1", "y 2" }, Marks(h));
    }

    [Fact]
    public void AThrowingRoutineIsLoggedAndStopped()
    {
        var world = TestWorlds.New(out var log);
        using var _ = world;
        var h = world.CreateObject("host").AddComponent<Host>();
        IEnumerator Body()
        {
            yield return null;
            throw new InvalidOperationException("bad step");
        }
        var r = h.StartRoutine(Body());
        // The first step resumes the body and makes it throw. The second shows that the failed
        // routine is not resumed and logged again.
        world.RunFrames(2, 0.1f);
        Assert.False(r.IsRunning);
        Assert.True(log.Problems().Length == 1, string.Join("\n", log.Problems()));
        Assert.StartsWith("Exception in routine of Host on \"host\"", log.Problems()[0]);
    }

    /// <summary>
    /// Never ends by itself, so a test that uses it proves that something else stopped it. The
    /// yield is vital: without it the loop would hang inside StartRoutine.
    /// </summary>
    private static IEnumerator Forever(Host h, string name = "tick")
    {
        while (true)
        {
            h.Mark(name);
            yield return null;
        }
    }
}
