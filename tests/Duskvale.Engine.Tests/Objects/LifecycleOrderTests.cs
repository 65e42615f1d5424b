/*
 * Checks the order in which a world runs component callbacks, by comparing lists of strings such
 * as "a.Awake" with the expected sequence. Most tests load the same small scene, whose CallLog
 * components append to one shared list. A test takes a mark, the number of entries so far, then
 * changes something or steps the world; CallLog.Since returns the entries added after the mark and
 * moves it on. Small helper components act from inside Update or OnDestroy, because a change made
 * in the middle of a frame follows other rules than one made between frames.
 */
namespace Duskvale.Engine.Tests.Objects;

/// <summary>The order of lifecycle calls across several objects of one scene.</summary>
public class LifecycleOrderTests
{
    // Frames of 0.025 s: the first frame runs one fixed step of 0.02 s, the second one too (0.05 total, 2 steps).
    private const float Frame = 0.025f;

    /// <summary>
    /// Object c is a child of b, while a stands alone, so a test can act on b and see both the
    /// effect on its child and an unaffected neighbour. The caller owns the returned world and has
    /// to dispose it.
    /// </summary>
    private static (World World, List<string> Calls) SceneOfThree()
    {
        var world = TestWorlds.New();
        var calls = new List<string>();
        world.SceneManager.Register("three", scene =>
        {
            var a = scene.CreateObject("a");
            CallLog.On(a, "a", calls);
            var b = scene.CreateObject("b");
            CallLog.On(b, "b", calls);
            var c = scene.CreateObject("c");
            c.Transform.SetParent(b.Transform, false);
            CallLog.On(c, "c", calls);
        });
        // The builder runs inside Load, and the six Awake and OnEnable entries are in the list
        // when Load returns. That is why later checks start from a mark and not from the start of
        // the list.
        world.SceneManager.Load("three");
        return (world, calls);
    }

    [Fact]
    public void SceneCreationCallsAllComeBeforeAnyStartAndStartsBeforeTheFirstUpdates()
    {
        var (world, calls) = SceneOfThree();
        using var _ = world;
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "c.Awake", "c.OnEnable" }, calls);
        int mark = calls.Count;
        world.Step(Frame);
        // Each phase passes over all three objects before the next phase begins. An engine that
        // finished a completely before turning to b would give the same entries in another order
        // and fail here.
        Assert.Equal(new[]
        {
            "a.Start", "b.Start", "c.Start",
            "a.FixedUpdate", "b.FixedUpdate", "c.FixedUpdate",
            "a.Update", "b.Update", "c.Update",
            "a.LateUpdate", "b.LateUpdate", "c.LateUpdate",
        }, CallLog.Since(calls, ref mark));
        world.Step(Frame);
        Assert.DoesNotContain(CallLog.Since(calls, ref mark), s => s.EndsWith(".Start"));
    }

    /// <summary>
    /// Adds a CallLog to Target from inside its own Update and keeps what was logged by the time
    /// the call returned. It acts once for each Target it is given, since it clears the field
    /// afterwards.
    /// </summary>
    private sealed class Spawner : Component
    {
        public List<string> Calls = new();
        public GameObject? Target;
        public string[]? SeenRightAfterAdd;

        protected override void Update()
        {
            if (Target == null) return;
            // The list already holds this frame's earlier calls, so only the entries from this
            // index on belong to the added component.
            int before = Calls.Count;
            CallLog.On(Target, "late", Calls);
            SeenRightAfterAdd = Calls.GetRange(before, Calls.Count - before).ToArray();
            Target = null;
        }
    }

    [Fact]
    public void AComponentAddedAtRunTimeIsCreatedAtOnceAndStartsBeforeItsFirstUpdate()
    {
        var (world, calls) = SceneOfThree();
        using var _ = world;
        world.Step(Frame);
        var spawner = world.CreateObject("spawner").AddComponent<Spawner>();
        // Replaces the spawner's own list with the scene's, so that "late" entries stand in order
        // among those of a, b and c.
        spawner.Calls = calls;
        spawner.Target = world.Find("a");
        world.Step(Frame); // the spawner starts and adds the component in its Update
        Assert.Equal(new[] { "late.Awake", "late.OnEnable" }, spawner.SeenRightAfterAdd);
        // The component was added in the middle of the Update phase, yet it gets neither that
        // Update nor the LateUpdate that follows in the same frame.
        Assert.DoesNotContain("late.Update", calls);
        Assert.DoesNotContain("late.LateUpdate", calls);

        int mark = calls.Count;
        world.Step(Frame);
        var next = CallLog.Since(calls, ref mark);
        // Index 0 means that Start comes ahead of every other call of the frame, even the fixed
        // step. The two frames before left 0.01 s over, and 0.025 s more makes 0.035 s, so this
        // frame has one fixed step as well.
        Assert.Equal(0, Array.IndexOf(next, "late.Start"));
        // IndexOf gives -1 for a missing entry, so "> 0" also proves that FixedUpdate ran.
        Assert.True(Array.IndexOf(next, "late.FixedUpdate") > 0);
        Assert.True(Array.IndexOf(next, "late.Update") > Array.IndexOf(next, "late.FixedUpdate"));
    }

    [Fact]
    public void DisablingStopsTheFrameCallsAndEnablingResumesThemWithoutASecondStart()
    {
        var (world, calls) = SceneOfThree();
        using var _ = world;
        world.Step(Frame);
        var a = world.Find("a")!.GetComponent<CallLog>()!;
        int mark = calls.Count;

        // The setter runs OnDisable before it returns; no frame is needed in between.
        a.Enabled = false;
        Assert.Equal(new[] { "a.OnDisable" }, CallLog.Since(calls, ref mark));
        Assert.False(a.IsActiveAndEnabled);
        world.Step(Frame);
        Assert.DoesNotContain(CallLog.Since(calls, ref mark), s => s.StartsWith("a."));

        a.Enabled = true;
        Assert.Equal(new[] { "a.OnEnable" }, CallLog.Since(calls, ref mark));
        world.Step(Frame);
        var after = CallLog.Since(calls, ref mark);
        Assert.Contains("a.Update", after);
        Assert.DoesNotContain("a.Start", after);
    }

    [Fact]
    public void DeactivatingAParentDisablesItsChildrenUntilItIsActiveAgain()
    {
        var (world, calls) = SceneOfThree();
        using var _ = world;
        world.Step(Frame);
        var b = world.Find("b")!;
        // Taken while b is still active, because Find cannot reach c once its parent is switched
        // off.
        var c = b.Transform.GetChild(0).GameObject;
        int mark = calls.Count;

        b.SetActive(false);
        Assert.Equal(new[] { "b.OnDisable", "c.OnDisable" }, CallLog.Since(calls, ref mark));
        // Deactivating the parent leaves the child's own flag alone and changes only its effective
        // state. That is how c comes back with b without a SetActive call of its own.
        Assert.True(c.ActiveSelf);
        Assert.False(c.ActiveInHierarchy);
        Assert.Null(world.Find("c"));
        world.Step(Frame);
        Assert.Equal(new[] { "a.FixedUpdate", "a.Update", "a.LateUpdate" }, CallLog.Since(calls, ref mark));

        b.SetActive(true);
        Assert.Equal(new[] { "b.OnEnable", "c.OnEnable" }, CallLog.Since(calls, ref mark));
        Assert.Same(c, world.Find("c"));
    }

    [Fact]
    public void AnObjectBuiltInactiveIsCreatedOnlyWhenFirstActivated()
    {
        using var world = TestWorlds.New();
        var calls = new List<string>();
        world.SceneManager.Register("s", scene =>
        {
            var sleeper = scene.CreateObject("sleeper");
            CallLog.On(sleeper, "z", calls);
            // The log was added while the object was still active, but creation calls wait for the
            // end of the builder, and by then the object is inactive. So even Awake is held back.
            sleeper.SetActive(false);
        });
        world.SceneManager.Load("s");
        world.RunFrames(2, Frame);
        Assert.Empty(calls);

        var go = world.Find("sleeper");
        Assert.Null(go); // inactive objects are not found by name
        // The scene's root list also holds inactive objects, which makes it the way to reach one
        // that Find passes over.
        world.SceneManager.ActiveScene.RootObjects[0].SetActive(true);
        Assert.Equal(new[] { "z.Awake", "z.OnEnable" }, calls);
        world.Step(Frame);
        Assert.Equal("z.Start", calls[2]);
    }

    /// <summary>
    /// Destroys Target from inside Update and notes what the rest of that same Update still sees of
    /// it.
    /// </summary>
    private sealed class Killer : Component
    {
        public GameObject? Target;
        public bool FoundAfterDestroy, AliveAfterDestroy;

        protected override void Update()
        {
            if (Target == null) return;
            Destroy(Target);
            FoundAfterDestroy = World!.Find(Target.Name) != null;
            // Engine objects count as equal to null once they are destroyed, so this comparison
            // asks whether the object is alive, not whether the field is set.
            AliveAfterDestroy = Target != null;
            Target = null;
        }
    }

    [Fact]
    public void DestructionTakesEffectAtTheEndOfTheFrameWithOnDisableBeforeOnDestroy()
    {
        var (world, calls) = SceneOfThree();
        using var _ = world;
        world.Step(Frame);
        var b = world.Find("b")!;
        var killer = world.CreateObject("killer").AddComponent<Killer>();
        world.Step(Frame); // killer starts
        // Set only after the killer has had its first frame, so the frame measured below holds the
        // destroy call and no start of the killer.
        killer.Target = b;
        int mark = calls.Count;
        world.Step(Frame);

        Assert.True(killer.FoundAfterDestroy);
        Assert.True(killer.AliveAfterDestroy);
        var frame = CallLog.Since(calls, ref mark);
        // b and its child c still ran their LateUpdate in the frame of the destroy call.
        Assert.Contains("b.LateUpdate", frame);
        // OnDisable runs through the whole subtree before the first OnDestroy, parent ahead of
        // child in both rounds. These are the last four entries because destruction follows
        // LateUpdate.
        Assert.Equal(new[] { "b.OnDisable", "c.OnDisable", "b.OnDestroy", "c.OnDestroy" }, frame[^4..]);
        Assert.True(b == null);
        Assert.Null(world.Find("b"));
        Assert.Null(world.Find("c"));
        Assert.NotNull(world.Find("a"));
    }

    [Fact]
    public void DestroyingAComponentLeavesItsObjectAndSiblings()
    {
        var (world, calls) = SceneOfThree();
        using var _ = world;
        world.Step(Frame);
        var a = world.Find("a")!;
        var log = a.GetComponent<CallLog>()!;
        int mark = calls.Count;
        EngineObject.Destroy(log); // outside a frame: at once
        Assert.Equal(new[] { "a.OnDisable", "a.OnDestroy" }, CallLog.Since(calls, ref mark));
        // The variable still holds its reference; it is the engine's own equality that reports the
        // destroyed component as null.
        Assert.True(log == null);
        Assert.Null(a.GetComponent<CallLog>());
        Assert.True(a != null);
        world.Step(Frame);
        Assert.DoesNotContain(CallLog.Since(calls, ref mark), s => s.StartsWith("a."));
    }

    [Fact]
    public void ATimedDestroyWaitsForItsDelayInGameTime()
    {
        using var world = TestWorlds.New();
        var calls = new List<string>();
        var go = world.CreateObject("timed");
        CallLog.On(go, "t", calls);
        EngineObject.Destroy(go, 1f);
        // Three frames make 0.75 s, short of the delay of 1 s; the fourth reaches exactly 1 s, and
        // that is enough. Quarters are exact in binary, so no rounding can shift the frame.
        world.RunFrames(3, 0.25f);
        Assert.True(go != null);
        Assert.DoesNotContain("t.OnDestroy", calls);
        world.Step(0.25f);
        Assert.True(go == null);
        Assert.Equal("t.OnDestroy", calls[^1]);
    }

    [Fact]
    public void TimedDestroyFollowsTheTimeScale()
    {
        using var world = TestWorlds.New();
        var go = world.CreateObject("timed");
        EngineObject.Destroy(go, 1f);
        world.Clock.TimeScale = 0.5f;
        world.RunFrames(7, 0.25f); // 0.875 s of game time
        Assert.True(go != null);
        // At half speed a frame counts 0.125 s, so the eighth one brings game time to exactly 1 s
        // although 2 s of frame time have passed.
        world.Step(0.25f);
        Assert.True(go == null);
    }

    /// <summary>
    /// Destroys a second object while it is being destroyed itself, so one destruction starts
    /// another before the first has finished.
    /// </summary>
    private sealed class TakesAlong : CallLog
    {
        public GameObject? Other;
        protected override void OnDestroy()
        {
            // Writes the "first.OnDestroy" entry that the test counts; without the base call there
            // would be nothing to find.
            base.OnDestroy();
            Destroy(Other);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnOnDestroyThatDestroysAnotherObjectRunsOnceForEach(bool duringFrame)
    {
        using var world = TestWorlds.New();
        var calls = new List<string>();
        var first = world.CreateObject("first");
        var second = world.CreateObject("second");
        var log = first.AddComponent<TakesAlong>();
        log.Id = "first";
        log.Calls = calls;
        log.Other = second;
        CallLog.On(second, "second", calls);
        world.Step(Frame);
        calls.Clear();

        // Covers both routes: a destroy call from an Update, carried out at the end of the frame,
        // and one between frames, carried out at once.
        if (duringFrame)
        {
            var killer = world.CreateObject("killer").AddComponent<Killer>();
            world.Step(Frame);
            killer.Target = first;
            world.Step(Frame);
        }
        else EngineObject.Destroy(first);

        // Single fails on none as well as on two, so it catches both a lost and a repeated
        // OnDestroy.
        Assert.Single(calls, c => c == "first.OnDestroy");
        Assert.Single(calls, c => c == "second.OnDestroy");
        Assert.True(first == null);
        Assert.True(second == null);
    }
}
