/*
 * Checks the pool that hands out copies of a template and takes them back for reuse. Rent gives an
 * active copy at a pose, Return switches it off and keeps it idle under its template, and the next
 * Rent prefers such an idle copy to a new one. Flash counts its callbacks, so the tests can tell a
 * reused copy, whose Awake and Start do not run again, from a fresh one. The captured log shows
 * failures inside the pool's own callbacks.
 */
using System.Numerics;

namespace Duskvale.Engine.Tests.Objects;

/// <summary>Renting and returning short-lived objects: reuse, reset, the cap, delayed returns.</summary>
public class ObjectPoolTests
{
    /// <summary>
    /// Keeps creation (Awakes, Starts) apart from reuse (Rents, Returns). Brightness stands for
    /// state that wears off in use and has to be restored by OnRent.
    /// </summary>
    private sealed class Flash : Component, IPoolable
    {
        public int Awakes, Starts, Updates, Rents, Returns;
        public float Brightness = 1f;
        public bool ThrowOnRent;

        protected override void Awake() => Awakes++;
        protected override void Start() => Starts++;
        protected override void Update() { Updates++; Brightness *= 0.5f; }

        public void OnRent()
        {
            Rents++;
            Brightness = 1f;
            if (ThrowOnRent) throw new InvalidOperationException("broken flash");
        }

        public void OnReturn() => Returns++;
    }

    /// <summary>
    /// The spark child makes each copy a small tree, so renting and returning deal with more than a
    /// single object.
    /// </summary>
    private static GameObject FlashTemplate()
    {
        var t = GameObject.CreateTemplate("flash");
        t.AddComponent<Flash>();
        var spark = GameObject.CreateTemplate("spark");
        spark.Transform.SetParent(t.Transform, false);
        spark.AddComponent<MeshRenderer>();
        return t;
    }

    [Fact]
    public void AReturnedObjectIsHandedOutAgainResetAndAtTheNewPose()
    {
        using var world = TestWorlds.New(out var log);
        var template = FlashTemplate();
        var first = world.Pool.Rent(template, Vector3.One, Quaternion.Identity);
        var flash = first.GetComponent<Flash>()!;
        world.RunFrames(3);
        Assert.Equal((1, 1, 1, 3), (flash.Awakes, flash.Starts, flash.Rents, flash.Updates));
        // Halved once in each of three frames: 1, 0.5, 0.25, 0.125. Powers of two are exact, so no
        // tolerance is needed.
        Assert.Equal(0.125f, flash.Brightness);

        world.Pool.Return(first);
        Assert.False(first.ActiveSelf);
        Assert.Equal(1, flash.Returns);
        Assert.Equal(1, world.Pool.IdleCount(template));
        world.RunFrames(2);
        Assert.Equal(3, flash.Updates); // idle copies get no frames

        var holder = world.CreateObject("gun");
        holder.Transform.Position = new Vector3(5, 0, 0);
        var again = world.Pool.Rent(template, new Vector3(5, 1, 0), Quaternion.Identity, holder.Transform);
        Assert.Same(first, again);
        Assert.True(again.ActiveInHierarchy);
        Assert.Same(holder.Transform, again.Transform.Parent);
        // Position reads back the pose given to Rent; the holder's own (5, 0, 0) is not added to
        // it.
        Assert.Equal(new Vector3(5, 1, 0), again.Transform.Position);
        // Only the rent count rose. Brightness is 1 again because OnRent ran, not because the
        // component was built anew.
        Assert.Equal((1, 1, 2, 1f), (flash.Awakes, flash.Starts, flash.Rents, flash.Brightness));
        Assert.Equal(0, world.Pool.IdleCount(template));

        // Returned off its parent: the copy outlives a weapon that is put away.
        world.Pool.Return(again);
        EngineObject.Destroy(holder);
        Assert.False(first.IsDestroyed);
        Assert.Null(first.Transform.Parent);
        Assert.Empty(log.Problems());
    }

    [Fact]
    public void ReturnsBeyondTheCapAreDestroyedAndStrangersAreDestroyedToo()
    {
        using var world = TestWorlds.New();
        var template = FlashTemplate();
        world.Pool.SetCap(template, 2);
        var rented = new GameObject[3];
        for (int i = 0; i < rented.Length; i++) rented[i] = world.Pool.Rent(template, Vector3.Zero, Quaternion.Identity);
        // The first two returns fill the cap of 2, so the third copy is destroyed.
        foreach (var go in rented) world.Pool.Return(go);
        Assert.Equal(2, world.Pool.IdleCount(template));
        Assert.True(rented[2].IsDestroyed);
        Assert.False(rented[0].IsDestroyed);

        // A lower cap also applies to copies that are already idle: one of the two goes at once.
        world.Pool.SetCap(template, 1);
        Assert.Equal(1, world.Pool.IdleCount(template));

        var stranger = world.CreateObject("not pooled");
        world.Pool.Return(stranger);
        Assert.True(stranger.IsDestroyed);

        // A second return of the same copy changes nothing.
        world.Pool.SetCap(template, 5);
        var one = world.Pool.Rent(template, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(0, world.Pool.IdleCount(template));
        world.Pool.Return(one);
        // Were the copy stored twice, two later rents would hand out the same object.
        world.Pool.Return(one);
        Assert.Equal(1, world.Pool.IdleCount(template));
    }

    [Fact]
    public void ADelayedReturnEndsOnlyTheRentalItWasMeantFor()
    {
        using var world = TestWorlds.New();
        var template = FlashTemplate();
        var go = world.Pool.Rent(template, Vector3.Zero, Quaternion.Identity);
        world.Pool.Return(go, 0.5f);
        // 10 frames make 0.2 s, before the delay of 0.5 s; the next 20 bring it to 0.6 s, past it.
        world.RunFrames(10, 0.02f);
        Assert.True(go.ActiveSelf);
        world.RunFrames(20, 0.02f);
        Assert.False(go.ActiveSelf);

        // Returned early and rented again: the old delay must not take the new rental away.
        var again = world.Pool.Rent(template, Vector3.Zero, Quaternion.Identity);
        world.Pool.Return(again, 0.5f);
        world.Pool.Return(again);
        var third = world.Pool.Rent(template, Vector3.Zero, Quaternion.Identity);
        // The same object is out again, so a delay that remembered only the object would hit this
        // rental. The 0.8 s below run well past the old 0.5 s.
        Assert.Same(go, third);
        world.RunFrames(40, 0.02f);
        Assert.True(third.ActiveSelf);
    }

    [Fact]
    public void IdleCopiesDieWithTheirSceneAndAFailingResetIsLogged()
    {
        using var world = TestWorlds.New(out var log);
        world.SceneManager.Register("yard", _ => { });
        world.SceneManager.Load("yard");
        var template = FlashTemplate();
        var go = world.Pool.Rent(template, Vector3.Zero, Quaternion.Identity);
        world.Pool.Return(go);
        // Loading the scene again replaces the one the idle copy belonged to, and the step lets
        // that removal finish.
        world.SceneManager.Load("yard");
        world.Step(0.02f);
        Assert.True(go.IsDestroyed);

        // Set on the template, the flag is carried over to the new copy. The rent still succeeds:
        // the exception is logged and the copy stays usable.
        template.GetComponent<Flash>()!.ThrowOnRent = true;
        var fresh = world.Pool.Rent(template, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(go, fresh);
        Assert.False(fresh.IsDestroyed);
        Assert.Contains(log.Problems(), l => l.StartsWith("Exception in Flash.OnRent on \"flash\""));
    }

    [Fact]
    public void RentingAndReturningAWarmCopyAllocatesNothing()
    {
        using var world = TestWorlds.New();
        var template = FlashTemplate();
        var holder = world.CreateObject("gun");
        // One full cycle with a frame in between, so the zero below covers the frame calls of the
        // rented copy too.
        void Shot()
        {
            var go = world.Pool.Rent(template, Vector3.UnitZ, Quaternion.Identity, holder.Transform);
            world.Step(1f / 60f);
            world.Pool.Return(go);
        }
        // The first round creates the copy, and the rest let buffers reach their size before
        // anything is measured.
        for (int i = 0; i < 50; i++) Shot();
        Assert.Equal(0, SteadyState.AllocatedBytes(() => { for (int i = 0; i < 200; i++) Shot(); }));
    }
}
