/*
 * Exercises the animator through small controllers built in code: transitions and their
 * conditions, clip events, IK messages, rotations set by code, cross-fades and layers. A test
 * makes a world, describes states with clips from Hold, and attaches the controller to a
 * two-object skeleton with Rig. It then steps the world in frames of a sixtieth of a second and
 * reads back the state name, the parameters or the yaw of a bone. Since most clips hold one
 * constant yaw, the angle of the arm tells which state is posing it and how strongly.
 */
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Engine.Tests.Animation;

public class AnimatorTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Target for clip events, which name their method as text. It has to sit on the animator's own
    /// object, and its fields record how often each method was called and with what.
    /// </summary>
    private sealed class EventReceiver : Component
    {
        public int Steps;
        public readonly List<string> Args = new();
        public void Step() => Steps++;
        public void Shout(string what) => Args.Add(what);
    }

    /// <summary>
    /// Notes the layer of each IK message and turns the bone only while Active is set. Animator and
    /// Bone must be filled in before Active goes true, as the handler uses both without a null
    /// check.
    /// </summary>
    private sealed class IkSetter : Component
    {
        public Animator? Animator;
        public Transform? Bone;
        public Quaternion Rotation;
        public bool Active;
        public readonly List<int> Layers = new();

        public void OnAnimatorIK(int layer)
        {
            Layers.Add(layer);
            if (Active) Animator!.SetBoneLocalRotation(Bone!, Rotation);
        }
    }

    /// <summary>
    /// Log output goes to a capturing sink, and the world becomes the current one. The caller owns
    /// it and disposes it.
    /// </summary>
    private static World NewWorld() => new World(new WorldOptions { LogSink = new CapturingLogSink() }).MakeCurrent();

    /// <summary>
    /// Two equal keys, one at each end of the clip, keep the yaw constant, so a sampled pose does
    /// not depend on the time at which it is read.
    /// </summary>
    private static AnimationClip Hold(string name, string bone, float yaw, float length = 1f, bool loop = true) =>
        new AnimationClip(name, length, loop).Rotate(bone, (0f, new Vector3(0, yaw, 0)), (length, new Vector3(0, yaw, 0)));

    /// <summary>
    /// Clips address bones by object name, so the child must be called "Arm" to match the name the
    /// tests give to Hold.
    /// </summary>
    private static (GameObject Root, Transform Arm, Animator Animator) Rig(World world, AnimatorController controller)
    {
        var root = world.CreateObject("rig");
        var arm = world.CreateObject("Arm");
        arm.Transform.SetParent(root.Transform, false);
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        return (root, arm.Transform, animator);
    }

    /// <summary>
    /// Measuring the difference from zero gives a signed angle, so a turn of -60 degrees compares
    /// as -60 and not as 300.
    /// </summary>
    private static float Yaw(Transform t) => Mathx.DeltaAngle(0f, Rot.ToEuler(t.LocalRotation).Y);

    [Fact]
    public void ATriggerFiresItsTransitionOnceAndIsUsedUp()
    {
        using var world = NewWorld();
        var c = new AnimatorController("t").AddParameter("Go", AnimatorParameterType.Trigger);
        var layer = c.AddLayer("Base");
        var a = layer.AddState("A", Hold("a", "Arm", 0));
        var b = layer.AddState("B", Hold("b", "Arm", 90, 0.2f, loop: false));
        // B lasts 0.2 s, 12 frames, and then returns to A. If the trigger stayed set, A would
        // leave for B again and again during the 120 frames below, and more than one entry would
        // be counted.
        a.AddTransition(b, 0f).If("Go");
        b.AddTransition(a, 0f).AfterExitTime(1f);
        var (_, _, animator) = Rig(world, c);

        world.RunFrames(3, Dt);
        animator.SetTrigger("Go");
        int entries = 0;
        string last = animator.GetCurrentStateName();
        for (int i = 0; i < 120; i++)
        {
            world.Step(Dt);
            string now = animator.GetCurrentStateName();
            // Counts only the change into B; the frames spent in B do not add to it.
            if (now == "B" && last != "B") entries++;
            last = now;
        }
        Assert.Equal(1, entries);
        Assert.Equal("A", animator.GetCurrentStateName());
        Assert.False(animator.IsTriggerSet("Go"));
    }

    [Fact]
    public void ATriggerNoTransitionTestsStaysSetUntilReset()
    {
        using var world = NewWorld();
        var c = new AnimatorController("t").AddParameter("Go", AnimatorParameterType.Trigger).AddParameter("Open", AnimatorParameterType.Bool);
        var layer = c.AddLayer("Base");
        var a = layer.AddState("A", Hold("a", "Arm", 0));
        var b = layer.AddState("B", Hold("b", "Arm", 90));
        // Both conditions must hold. While Open is false the transition cannot fire, and a trigger
        // is used up only by a transition that does.
        a.AddTransition(b, 0f).If("Go").If("Open");
        var (_, _, animator) = Rig(world, c);

        animator.SetTrigger("Go");
        world.RunFrames(10, Dt);
        Assert.True(animator.IsTriggerSet("Go"));
        Assert.Equal("A", animator.GetCurrentStateName());
        // With the roles swapped, Open true and the trigger cleared, the animator must still stay
        // in A.
        animator.ResetTrigger("Go");
        animator.SetBool("Open", true);
        world.RunFrames(10, Dt);
        Assert.Equal("A", animator.GetCurrentStateName());
    }

    /// <summary>
    /// Columns are the mode, the parameter type, the threshold, the value set, and whether the
    /// state must change. The rows with 0.5 against 0.5 show that Greater and Less are strict.
    /// </summary>
    public static TheoryData<AnimatorConditionMode, AnimatorParameterType, float, float, bool> Conditions => new()
    {
        { AnimatorConditionMode.Greater, AnimatorParameterType.Float, 0.5f, 0.6f, true },
        { AnimatorConditionMode.Greater, AnimatorParameterType.Float, 0.5f, 0.5f, false },
        { AnimatorConditionMode.Less, AnimatorParameterType.Float, 0.5f, 0.4f, true },
        { AnimatorConditionMode.Less, AnimatorParameterType.Float, 0.5f, 0.5f, false },
        { AnimatorConditionMode.Equals, AnimatorParameterType.Int, 2f, 2f, true },
        { AnimatorConditionMode.Equals, AnimatorParameterType.Int, 2f, 1f, false },
        { AnimatorConditionMode.NotEqual, AnimatorParameterType.Int, 2f, 1f, true },
        { AnimatorConditionMode.NotEqual, AnimatorParameterType.Int, 2f, 2f, false },
        { AnimatorConditionMode.If, AnimatorParameterType.Bool, 0f, 1f, true },
        { AnimatorConditionMode.IfNot, AnimatorParameterType.Bool, 0f, 1f, false },
        { AnimatorConditionMode.IfNot, AnimatorParameterType.Bool, 0f, 0f, true },
    };

    [Theory, MemberData(nameof(Conditions))]
    public void TransitionsFollowTheirConditions(AnimatorConditionMode mode, AnimatorParameterType type, float threshold, float value, bool moves)
    {
        using var world = NewWorld();
        var c = new AnimatorController("t").AddParameter("P", type);
        var layer = c.AddLayer("Base");
        var a = layer.AddState("A", Hold("a", "Arm", 0));
        var b = layer.AddState("B", Hold("b", "Arm", 90));
        a.AddTransition(b, 0f).When("P", mode, threshold);
        var (_, _, animator) = Rig(world, c);
        // Start from a value the condition rejects, so only the value under test can move it.
        float start = mode switch { AnimatorConditionMode.Less or AnimatorConditionMode.IfNot => 1f, AnimatorConditionMode.NotEqual => threshold, _ => 0f };
        // Less starts at 1 against a threshold of 0.5, NotEqual at its own threshold of 2, and
        // Greater, Equals and If at 0. The check after one frame proves that the start value does
        // not fire the transition.
        SetParameter(animator, type, start);
        world.Step(Dt);
        Assert.Equal("A", animator.GetCurrentStateName());

        SetParameter(animator, type, value);
        world.RunFrames(2, Dt);
        Assert.Equal(moves ? "B" : "A", animator.GetCurrentStateName());
    }

    /// <summary>
    /// Table values are all floats, so they are converted here to the setter that matches the type:
    /// an int by cast, a bool as true for anything but zero.
    /// </summary>
    private static void SetParameter(Animator animator, AnimatorParameterType type, float value)
    {
        switch (type)
        {
            case AnimatorParameterType.Float: animator.SetFloat("P", value); break;
            case AnimatorParameterType.Int: animator.SetInteger("P", (int)value); break;
            default: animator.SetBool("P", value != 0f); break;
        }
    }

    /// <summary>
    /// In 3.25 s a one-second loop passes 0.5 at 0.5, 1.5 and 2.5 s, so three calls. An event at 0
    /// falls on 0, 1, 2 and 3 s, so four, and one at 1 falls on 1, 2 and 3 s, so three.
    /// </summary>
    public static TheoryData<float, bool, float, int> EventTimes => new()
    {
        // event time, looping, seconds played, calls expected
        { 0.5f, true, 3.25f, 3 },
        { 0f, true, 3.25f, 4 },    // at the start of each pass, the first included
        { 1f, true, 3.25f, 3 },    // at the end of each pass
        { 0.5f, true, 0.4f, 0 },
        { 0.5f, false, 3.25f, 1 }, // a clip that does not loop plays it once
    };

    [Theory, MemberData(nameof(EventTimes))]
    public void AClipEventCallsItsMethodOncePerLoop(float at, bool loop, float seconds, int expected)
    {
        using var world = NewWorld();
        var clip = Hold("walk", "Arm", 0, 1f, loop).AddEvent(at, nameof(EventReceiver.Step));
        var c = new AnimatorController("t");
        c.AddLayer("Base").AddState("Walk", clip);
        var (root, _, _) = Rig(world, c);
        var receiver = root.AddComponent<EventReceiver>();

        // Turns seconds into whole frames: 3.25 s is 195 and 0.4 s is 24. Rounding comes before
        // the cast, which would otherwise drop a frame when the float division lands just below a
        // whole number.
        world.RunFrames((int)MathF.Round(seconds / Dt), Dt);
        Assert.Equal(expected, receiver.Steps);
    }

    [Fact]
    public void AnEventWithAParameterPassesIt()
    {
        using var world = NewWorld();
        var clip = Hold("x", "Arm", 0, 1f).AddEvent(0.2f, nameof(EventReceiver.Shout), "left");
        var c = new AnimatorController("t");
        c.AddLayer("Base").AddState("X", clip);
        var (root, _, _) = Rig(world, c);
        var receiver = root.AddComponent<EventReceiver>();
        // Thirty frames are half a second, so the event at 0.2 s is passed once and the clip has
        // not yet looped back to it.
        world.RunFrames(30, Dt);
        Assert.Equal(new[] { "left" }, receiver.Args);
    }

    [Theory]
    [InlineData(true)]  // set during the animator's IK message
    [InlineData(false)] // set by other code earlier in the frame
    public void ARotationSetByCodeOverridesTheSampledPoseForThatFrame(bool inIkPass)
    {
        using var world = NewWorld();
        var c = new AnimatorController("t");
        var layer = c.AddLayer("Base");
        layer.IkPass = true;
        layer.AddState("Pose", Hold("pose", "Arm", 30));
        var (root, arm, animator) = Rig(world, c);
        var ik = root.AddComponent<IkSetter>();
        ik.Animator = animator; ik.Bone = arm; ik.Rotation = Rot.Euler(0, -60, 0);

        world.Step(Dt);
        Assert.Equal(30f, Yaw(arm), 2);
        Assert.Contains(0, ik.Layers);

        // The flag makes the component set the rotation from inside the coming step, while the
        // other branch sets it before the step begins. Both have to win over the sampled 30
        // degrees.
        if (inIkPass) ik.Active = true;
        else animator.SetBoneLocalRotation(arm, ik.Rotation);
        world.Step(Dt);
        Assert.Equal(-60f, Yaw(arm), 2);

        // Nothing sets the rotation in this last frame, so the arm must return to the clip's 30
        // degrees; an override that lasted would still show -60.
        ik.Active = false;
        world.Step(Dt);
        Assert.Equal(30f, Yaw(arm), 2);
    }

    [Fact]
    public void ComponentsAddedOrRemovedLaterGetTheIkMessageFromTheirNextFrame()
    {
        using var world = NewWorld();
        var c = new AnimatorController("t");
        var layer = c.AddLayer("Base");
        layer.IkPass = true;
        layer.AddState("Pose", Hold("pose", "Arm", 30));
        var (root, _, _) = Rig(world, c);
        var first = root.AddComponent<IkSetter>();
        world.RunFrames(2, Dt);
        var second = root.AddComponent<IkSetter>();
        world.Step(Dt);
        EngineObject.Destroy(first);
        world.RunFrames(2, Dt);
        root.SetActive(false);
        world.Step(Dt);

        // The first component is present for frames 1 to 3 and destroyed before the fourth. The
        // second is present for frames 3 to 5, and the sixth frame, with the object inactive,
        // sends neither a message.
        Assert.Equal(3, first.Layers.Count);
        Assert.Equal(3, second.Layers.Count);
    }

    [Fact]
    public void CrossFadeBlendsFromTheOldStateToTheNew()
    {
        using var world = NewWorld();
        var c = new AnimatorController("t").AddParameter("Go", AnimatorParameterType.Trigger);
        var layer = c.AddLayer("Base");
        var a = layer.AddState("A", Hold("a", "Arm", 0));
        var b = layer.AddState("B", Hold("b", "Arm", 80));
        // The fade takes half a second, 30 frames. Half way, an even blend from 0 to 80 degrees
        // stands near 40, which the range of 30 to 50 allows for, and the 30 frames after that
        // carry it past its end.
        a.AddTransition(b, 0.5f).If("Go");
        var (_, arm, animator) = Rig(world, c);
        world.Step(Dt);
        animator.SetTrigger("Go");
        world.Step(Dt); // the transition starts this frame
        Assert.True(animator.IsInTransition());
        float first = Yaw(arm);
        world.RunFrames(15, Dt); // about half way
        float middle = Yaw(arm);
        world.RunFrames(30, Dt);
        float end = Yaw(arm);

        Assert.InRange(first, 0f, 10f);
        Assert.InRange(middle, 30f, 50f);
        Assert.Equal(80f, end, 1);
        Assert.False(animator.IsInTransition());
    }

    [Fact]
    public void AnUpperLayerBlendsByItsWeightOnlyOnItsMaskedBones()
    {
        using var world = NewWorld();
        var c = new AnimatorController("t");
        c.AddLayer("Base").AddState("Base", new AnimationClip("base", 1f)
            .Rotate("Arm", (0, Vector3.Zero), (1, Vector3.Zero))
            .Rotate("Leg", (0, new Vector3(0, 10, 0)), (1, new Vector3(0, 10, 0))));
        var upper = c.AddLayer("Upper", 0.5f);
        // The upper clip also turns Leg to 90, but only Arm is in the mask. Leg must therefore
        // keep the base layer's 10 degrees; an unmasked blend at half weight would give 50.
        upper.Mask.Add("Arm");
        upper.AddState("Wave", new AnimationClip("wave", 1f)
            .Rotate("Arm", (0, new Vector3(0, 60, 0)), (1, new Vector3(0, 60, 0)))
            .Rotate("Leg", (0, new Vector3(0, 90, 0)), (1, new Vector3(0, 90, 0))));
        var (root, arm, animator) = Rig(world, c);
        var leg = world.CreateObject("Leg").Transform;
        leg.SetParent(root.Transform, false);

        world.Step(Dt);
        // Half way between the base layer's 0 and the upper layer's 60. With weights of 1 and 0
        // below, the arm shows one layer alone, 60 and then 0.
        Assert.Equal(30f, Yaw(arm), 1);
        Assert.Equal(10f, Yaw(leg), 1);
        animator.SetLayerWeight(1, 1f);
        world.Step(Dt);
        Assert.Equal(60f, Yaw(arm), 1);
        animator.SetLayerWeight(1, 0f);
        world.Step(Dt);
        Assert.Equal(0f, Yaw(arm), 1);
    }

    [Fact]
    public void AnUnknownParameterIsLoggedOnceAndChangesNothing()
    {
        var sink = new CapturingLogSink();
        using var world = new World(new WorldOptions { LogSink = sink }).MakeCurrent();
        var c = new AnimatorController("t").AddParameter("Speed", AnimatorParameterType.Float);
        c.AddLayer("Base").AddState("A", Hold("a", "Arm", 0));
        var (_, _, animator) = Rig(world, c);
        animator.SetFloat("Sped", 1f);
        animator.SetFloat("Sped", 2f);
        animator.SetInteger("Speed", 3); // wrong type
        world.Step(Dt);
        Assert.Equal(0f, animator.GetFloat("Speed"));
        // Three bad calls give two warnings: the repeated "Sped" is reported once, and the integer
        // written to the float "Speed" is the second.
        Assert.Equal(2, sink.Count(LogLevel.Warning));
    }
}
