/*
 * Builds the human, zombie and animal rigs in a fresh world per test and checks both their bodies
 * and their animator controllers. Body tests look at bones, mesh parts and foot height. Controller
 * tests set parameters or triggers, run a number of fixed 1/60 second frames so that transitions
 * can finish, then read the state name of a layer. The remaining tests cover the bite event,
 * independent clones and the one-frame life of a look-at request.
 */
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Tests.Content;

public class RigTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Sits on the animated object and is never called from the test itself, so its count shows how
    /// often the attack animation raised DoAttack.
    /// </summary>
    private sealed class BiteCounter : Component
    {
        public int Bites;
        public void DoAttack() => Bites++;
    }

    public static TheoryData<string> Rigs => new() { "human", "zombie", "animal" };

    /// <summary>
    /// Any name other than human or zombie builds the quadruped, so a misspelt kind would quietly
    /// test the animal.
    /// </summary>
    private static Animator Build(string kind, GameObject go) => kind switch
    {
        "human" => HumanoidRig.Build(go),
        "zombie" => HumanoidRig.BuildZombie(go),
        _ => QuadrupedRig.Build(go),
    };

    [Theory, MemberData(nameof(Rigs))]
    public void EveryAnimatedBoneExistsAndCarriesAPart(string kind)
    {
        using var world = new World(new WorldOptions { LogSink = new CapturingLogSink() }).MakeCurrent();
        var animator = Build(kind, world.CreateObject(kind));
        foreach (var bone in animator.Controller!.Bones)
        {
            var t = animator.GetBone(bone);
            Assert.True(t != null, $"bone {bone} missing");
            // The renderer must be on the bone's own object; one on a child would not satisfy
            // this.
            Assert.NotNull(t!.GameObject.GetComponent<MeshRenderer>());
        }
    }

    [Theory, MemberData(nameof(Rigs))]
    public void TheRigStandsOnItsFeet(string kind)
    {
        using var world = new World(new WorldOptions { LogSink = new CapturingLogSink() }).MakeCurrent();
        var go = world.CreateObject(kind);
        Build(kind, go);
        world.RunFrames(30, Dt);
        // Starts at the largest float so that the first renderer replaces it; with no renderers at
        // all it would stay there and fail the range check.
        float lowest = float.MaxValue;
        foreach (var r in go.GetComponentsInChildren<MeshRenderer>()) lowest = MathF.Min(lowest, r.WorldBounds.Min.Y);
        // The rig's root is at height zero, so its lowest part may sink or hover by at most 0.08
        // after half a second of animation.
        Assert.InRange(lowest, -0.08f, 0.08f);
    }

    /// <summary>
    /// Some rows also fix priorities: Dead with a Velocity of 1 must give Die rather than Run, and
    /// BodyState 1 with a Velocity of 0.3 must give Crouch rather than Walk. The Aiming row reads
    /// layer 1, the upper body, while the others read layer 0.
    /// </summary>
    public static TheoryData<string, string, float, int, int> HumanStates => new()
    {
        // bool set (or none), state expected, Velocity, BodyState, layer checked
        { "", "Idle", 0f, 0, 0 },
        { "", "Walk", 0.3f, 0, 0 },
        { "", "Run", 1f, 0, 0 },
        { "", "Crouch", 0.3f, 1, 0 },
        { "", "Prone", 0f, 2, 0 },
        { "Dead", "Die", 1f, 0, 0 },
        { "Driving", "Drive", 0f, 0, 0 },
        { "Aiming", "Aim", 0f, 0, 1 },
    };

    [Theory, MemberData(nameof(HumanStates))]
    public void TheHumanControllerReachesEachState(string flag, string state, float velocity, int bodyState, int layer)
    {
        using var world = new World(new WorldOptions { LogSink = new CapturingLogSink() }).MakeCurrent();
        var animator = HumanoidRig.Build(world.CreateObject("human"));
        animator.SetFloat("Velocity", velocity);
        animator.SetInteger("BodyState", bodyState);
        if (flag != "") animator.SetBool(flag, true);
        // 40 frames are about 0.67 seconds, time enough to leave the starting state and settle in
        // the expected one.
        world.RunFrames(40, Dt);
        Assert.Equal(state, animator.GetCurrentStateName(layer));
    }

    [Fact]
    public void FiringWhileAimingKicksAndReturnsToAim()
    {
        using var world = new World(new WorldOptions { LogSink = new CapturingLogSink() }).MakeCurrent();
        var animator = HumanoidRig.Build(world.CreateObject("human"));
        animator.SetBool("Aiming", true);
        world.RunFrames(30, Dt);
        animator.SetTrigger("Shoot");
        // A single step, because Fire is brief: the state has to be read right after the trigger,
        // before the animator returns to Aim.
        world.Step(Dt);
        Assert.Equal("Fire", animator.GetCurrentStateName(1));
        world.RunFrames(30, Dt);
        Assert.Equal("Aim", animator.GetCurrentStateName(1));
    }

    /// <summary>
    /// Styles 0 and 4 both carry with an empty upper-body layer, so only the attack tells them
    /// apart: Melee for 0, Throw for 4.
    /// </summary>
    public static TheoryData<int, string, string> HoldingStyles => new()
    {
        // holding style, upper-body state while held, state of an attack
        { 0, "None", "Melee" },
        { 1, "Hold1", "Fire" },
        { 2, "Hold2", "Fire" },
        { 3, "Hold3", "Fire" },
        { 4, "None", "Throw" },
    };

    [Theory]
    [MemberData(nameof(HoldingStyles))]
    public void EachHoldingStyleCarriesItsItemAndAttacksItsOwnWay(int style, string held, string attack)
    {
        using var world = new World(new WorldOptions { LogSink = new CapturingLogSink() }).MakeCurrent();
        var animator = HumanoidRig.Build(world.CreateObject("human"));
        animator.SetInteger("Shoot_Type", style);
        // The holding state must be reached before the trigger is set, since the test checks that
        // the attack starts from it and ends in it.
        world.RunFrames(30, Dt);
        Assert.Equal(held, animator.GetCurrentStateName(1));
        animator.SetTrigger("Shoot");
        world.Step(Dt);
        Assert.Equal(attack, animator.GetCurrentStateName(1));
        // 90 frames are 1.5 seconds, which has to cover the longest of the attacks, including the
        // way back.
        world.RunFrames(90, Dt);
        Assert.Equal(held, animator.GetCurrentStateName(1)); // back to carrying it
    }

    [Fact]
    public void TheAnimalBitesOncePerAttack()
    {
        using var world = new World(new WorldOptions { LogSink = new CapturingLogSink() }).MakeCurrent();
        var go = world.CreateObject("wolf");
        var animator = QuadrupedRig.Build(go);
        var counter = go.AddComponent<BiteCounter>();
        // Lets the animal settle before the trigger, so the attack begins from a running animator
        // and not from its first frame.
        world.RunFrames(10, Dt);
        animator.SetTrigger("Attacking");
        world.RunFrames(90, Dt);
        // Exactly one: zero would mean the event never fired, and two that it fired again as the
        // clip blended out or looped.
        Assert.Equal(1, counter.Bites);
        Assert.Equal("Idle", animator.GetCurrentStateName());
    }

    [Fact]
    public void ACloneAnimatesItsOwnBones()
    {
        using var world = new World(new WorldOptions { LogSink = new CapturingLogSink() }).MakeCurrent();
        var template = GameObject.CreateTemplate("human");
        HumanoidRig.Build(template);
        var a = EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var b = EngineObject.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);
        var animA = a.GetComponent<Animator>()!;
        // Only the first clone gets a speed; the second must stay in Idle, which shows that
        // parameters are not shared through the template.
        animA.SetFloat("Velocity", 1f);
        world.RunFrames(40, Dt);
        Assert.Equal("Run", animA.GetCurrentStateName());
        Assert.Equal("Idle", b.GetComponent<Animator>()!.GetCurrentStateName());
        // The bone lookup has to resolve inside the clone's own hierarchy; a reference left
        // pointing at the template would animate the wrong body.
        Assert.True(animA.GetBone(HumanoidRig.Hips)!.IsChildOf(a.Transform));
    }

    [Fact]
    public void LookAtTurnsTheHeadTowardsTheTargetThatFrameOnly()
    {
        using var world = new World(new WorldOptions { LogSink = new CapturingLogSink() }).MakeCurrent();
        var root = world.CreateObject("person");
        var animator = HumanoidRig.Build(root);
        // One step poses the rig first, so the head position used to place the target is an
        // animated one.
        world.Step(Dt);
        var head = animator.GetBone(HumanoidRig.Head)!;
        // Equal offsets in X and Z at head height put the target 45 degrees from straight ahead
        // with no pitch.
        var target = head.Position + new Vector3(3, 0, 3); // 45 degrees to the right
        animator.SetLookAtPosition(target);
        animator.SetLookAtWeight(1f);
        world.Step(Dt);
        Assert.True(Vec.Angle(head.Forward, target - head.Position) < 3f);
        // Position and weight are not set again for this step, so the head must swing back; an
        // angle above 30 of the original 45 degrees proves the request did not persist.
        world.Step(Dt);
        Assert.True(Vec.Angle(head.Forward, target - head.Position) > 30f);
    }
}
