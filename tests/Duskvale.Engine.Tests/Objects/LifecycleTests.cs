/*
 * Checks creation order, destruction at the end of a frame, and the direction of yaw and pitch.
 * Recorder writes its Id and the callback's name to a list given by the test, and the tests
 * compare that list with the expected order. NewWorld makes each world the current one and sends
 * its log to a captured sink.
 */
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Engine.Tests.Objects;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Recorders of one test share this list, so it shows the order between objects too.
        /// </summary>
        public List<string>? Log;
        public string Id = "";
        protected override void Awake() => Log!.Add(Id + ".Awake");
        protected override void OnEnable() => Log!.Add(Id + ".OnEnable");
        protected override void Start() => Log!.Add(Id + ".Start");
        protected override void Update() => Log!.Add(Id + ".Update");
        protected override void LateUpdate() => Log!.Add(Id + ".LateUpdate");
        protected override void OnDisable() => Log!.Add(Id + ".OnDisable");
        protected override void OnDestroy() => Log!.Add(Id + ".OnDestroy");
    }

    private static World NewWorld(out CapturingLogSink sink)
    {
        sink = new CapturingLogSink();
        return new World(new WorldOptions { LogSink = sink }).MakeCurrent();
    }

    [Fact]
    public void EveryCreationCallOfASceneRunsBeforeAnyStart()
    {
        using var world = NewWorld(out _);
        var log = new List<string>();
        world.SceneManager.Register("s", scene =>
        {
            foreach (var id in new[] { "a", "b" })
            {
                var r = scene.CreateObject(id).AddComponent<Recorder>();
                r.Log = log; // set after AddComponent: proves Awake waits for the builder to finish
                r.Id = id;
            }
        });
        world.SceneManager.Load("s");
        world.Step(0.016f);
        // Load gives the first four entries and the single step the other six.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "a.Start", "b.Start",
            "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, log);
    }

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrame()
    {
        using var world = NewWorld(out _);
        var log = new List<string>();
        var go = world.CreateObject("victim");
        var r = go.AddComponent<Recorder>();
        r.Log = log; r.Id = "v";
        // Gives the victim its first frame alone, so its Start is over before the killer exists.
        world.Step(0.016f);
        var killer = world.CreateObject("killer").AddComponent<Killer>();
        killer.Target = go;
        world.Step(0.016f);
        Assert.True(killer.StillFoundAfterDestroy);
        Assert.True(go == null);
        Assert.Null(world.Find("victim"));
        // Counted from the end, since the victim's frame calls of both steps come before.
        Assert.Equal("v.OnDisable", log[^2]);
        Assert.Equal("v.OnDestroy", log[^1]);
    }

    private sealed class Killer : Component
    {
        public GameObject? Target;
        public bool StillFoundAfterDestroy;
        protected override void Update()
        {
            // Also holds once the target is destroyed, because such an object equals null; the
            // field needs no clearing.
            if (Target == null) return;
            Destroy(Target);
            StillFoundAfterDestroy = World!.Find("victim") != null;
        }
    }

    [Fact]
    public void PositiveYawTurnsForwardTowardsRight()
    {
        var q = Rot.Euler(0, 90, 0);
        var f = Vector3.Transform(Vec.Forward, q);
        Assert.Equal(1f, f.X, 4);
        var pitch = Vector3.Transform(Vec.Forward, Rot.Euler(30, 0, 0));
        Assert.True(pitch.Y < 0, "positive pitch looks down");
        // The right factor of a quaternion product turns first, so this pitches by 30 and then
        // yaws by 90. In the other order forward would already lie along the pitch axis and stay
        // level.
        var combined = Rot.Euler(0, 90, 0) * Rot.Euler(30, 0, 0);
        var e = Rot.ToEuler(combined);
        Assert.Equal(30f, e.X, 3);
        Assert.Equal(90f, e.Y, 3);
    }
}
