/*
 * Builds the same animated skeleton in two worlds, one under test and one drawn as the reference,
 * steps both equally and compares their bones. The role decides whether the world under test may
 * leave bones unposed. Bones that something reads must match the reference in every role, while
 * the leg, which nothing reads at first, shows whether posing was skipped. The second test then
 * makes the leg matter by hanging a collider below it.
 */
using System.Numerics;
using Duskvale.Engine.Net;

namespace Duskvale.Engine.Tests.Animation;

/// <summary>
/// A dedicated server without a window shows no pose: its animators pose only the bones something
/// reads there (a collider below, a bone handed out to code), and those exactly as a drawn world does.
/// </summary>
public class UnseenPoseTests
{
    private const float Dt = 1f / 60f;

    private sealed class Rig
    {
        public required Animator Animator;
        public required Transform Box, Grip, Leg, Hips;
        public int IkCalls;
    }

    /// <summary>
    /// Counts IK messages, so a test can show that leaving bones unposed does not drop any. Rig has
    /// to be set before the first step, because the handler uses it at once.
    /// </summary>
    private sealed class IkCounter : Component
    {
        public Rig? Rig;
        public void OnAnimatorIK(int layer) => Rig!.IkCalls++;
    }

    /// <summary>
    /// Each keyed bone moves over the clip, so one left unposed can be told from the reference.
    /// Both worlds share the one controller.
    /// </summary>
    private static AnimatorController Controller()
    {
        var c = new AnimatorController("walk");
        var layer = c.AddLayer("Base");
        layer.IkPass = true;
        layer.AddState("Walk", new AnimationClip("walk", 1f)
            .Move("Hips", (0f, new Vector3(0f, 1f, 0f)), (0.5f, new Vector3(0f, 1.1f, 0.2f)), (1f, new Vector3(0f, 1f, 0f)))
            .Rotate("Hips", (0f, Vector3.Zero), (0.5f, new Vector3(0f, 20f, 5f)), (1f, Vector3.Zero))
            .Rotate("Head", (0f, new Vector3(-10f, 0f, 0f)), (1f, new Vector3(10f, 30f, 0f)))
            .Rotate("Hand", (0f, Vector3.Zero), (1f, new Vector3(70f, 0f, 0f)))
            .Rotate("Leg", (0f, new Vector3(-30f, 0f, 0f)), (0.5f, new Vector3(30f, 0f, 0f)), (1f, new Vector3(-30f, 0f, 0f))));
        return c;
    }

    private static Transform Child(World world, Transform parent, string name, Vector3 at)
    {
        var t = world.CreateObject(name).Transform;
        // The parent is set first, so that the position assigned next is measured from it.
        t.SetParent(parent, false);
        t.LocalPosition = at;
        return t;
    }

    // Hips, with a head carrying a hit box, a hand whose grip code holds on to, and a leg nothing reads.
    private static Rig Build(World world, AnimatorController controller)
    {
        var root = world.CreateObject("rig");
        root.Transform.Position = new Vector3(3f, 0f, -2f);
        var hips = Child(world, root.Transform, "Hips", new Vector3(0f, 1f, 0f));
        var head = Child(world, hips, "Head", new Vector3(0f, 0.6f, 0f));
        var box = Child(world, head, "Head box", new Vector3(0f, 0.1f, 0.05f));
        // A trigger collider counts as a reader too: the box and the bones above it must be posed.
        box.GameObject.AddComponent<BoxCollider>().IsTrigger = true;
        var hand = Child(world, hips, "Hand", new Vector3(0.3f, 0.3f, 0f));
        Child(world, hand, "Grip", new Vector3(0f, -0.1f, 0f));
        var leg = Child(world, hips, "Leg", new Vector3(0.1f, -0.1f, 0f));
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        // Grip is asked for through GetBone on purpose, since that call is how the animator learns
        // that code holds the bone. The leg comes straight from Child, so the animator is not told
        // of it.
        var rig = new Rig { Animator = animator, Box = box, Grip = animator.GetBone("Grip")!, Leg = leg, Hips = hips };
        root.AddComponent<IkCounter>().Rig = rig;
        return rig;
    }

    public static TheoryData<string, bool> Roles => new()
    {
        { "dedicated server", true },
        { "host", false },
        { "no network", false },
    };

    [Theory, MemberData(nameof(Roles))]
    public void OnlyAServerNobodyWatchesLeavesUnreadBonesUnposed(string role, bool culls)
    {
        var controller = Controller();
        using var harness = new PeerHarness();
        var world = role == "no network" ? TestWorld.New() : harness.StartHost(dedicated: role == "dedicated server").World;
        using var drawn = TestWorld.New("drawn");
        var rig = Build(world, controller);
        var reference = Build(drawn, controller);
        // Taken before the first step, this is the rotation an unposed leg must still have at the
        // end.
        var bindLeg = rig.Leg.LocalRotation;

        for (int frame = 0; frame < 45; frame++)
        {
            world.Step(Dt);
            drawn.Step(Dt);
            Near(reference.Box.Position, rig.Box.Position, frame);
            Near(reference.Grip.Position, rig.Grip.Position, frame);
            // The dot product of two unit quaternions is 1 when they are the same rotation, so a
            // value just below 1 leaves room only for rounding.
            Assert.True(Quaternion.Dot(reference.Box.Rotation, rig.Box.Rotation) > 0.99999f, $"frame {frame}: the hit box turned otherwise");
        }
        Assert.Equal(culls, world.GetSystem<AnimationSystem>()!.PosesUnseen);
        // Messages and clip time must go on as in the drawn world, whichever bones are posed.
        Assert.Equal(reference.IkCalls, rig.IkCalls);
        Assert.Equal(reference.Animator.GetNormalizedTime(), rig.Animator.GetNormalizedTime());
        // Guards the check that follows: had the clip left the reference leg at its bind rotation,
        // a skipped pose could not be told from a sampled one.
        Assert.NotEqual(bindLeg, reference.Leg.LocalRotation);
        if (culls) Assert.Equal(bindLeg, rig.Leg.LocalRotation);
        else Assert.Equal(reference.Leg.LocalRotation, rig.Leg.LocalRotation);
        // The harness owns the host's world. Only the world made for "no network", where the
        // harness has no host, is disposed here.
        if (!ReferenceEquals(world, harness.Host?.World)) world.Dispose();
    }

    [Fact]
    public void ABoneGetsItsPoseOnceAColliderIsAddedBelowIt()
    {
        using var harness = new PeerHarness();
        var world = harness.StartHost(dedicated: true).World;
        using var drawn = TestWorld.New("drawn");
        var controller = Controller();
        var rig = Build(world, controller);
        var reference = Build(drawn, controller);
        // The leg first goes ten frames with nothing reading it, so the collider arrives when its
        // pose has already been left out.
        world.RunFrames(10, Dt);
        drawn.RunFrames(10, Dt);
        var foot = Child(world, rig.Leg, "Foot box", new Vector3(0f, -0.9f, 0f));
        // The reference foot needs no collider, because a drawn world poses the leg in any case.
        var referenceFoot = Child(drawn, reference.Leg, "Foot box", new Vector3(0f, -0.9f, 0f));
        foot.GameObject.AddComponent<BoxCollider>();

        // A single step must be enough: the leg has to match the clip's present time at once.
        world.Step(Dt);
        drawn.Step(Dt);
        Near(referenceFoot.Position, foot.Position, 0);
        Assert.Equal(reference.Leg.LocalRotation, rig.Leg.LocalRotation);
    }

    private static void Near(Vector3 expected, Vector3 actual, int frame) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"frame {frame}: expected {expected}, got {actual}");
}
