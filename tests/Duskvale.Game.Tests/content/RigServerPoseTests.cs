/*
 * Checks the reduced posing of a dedicated server against a fully drawn rig. One template is
 * instantiated in a server world and in a drawn world, both with the same position, rotation and
 * speed, and the two worlds are stepped in lockstep. Hit boxes are compared by position on each of
 * 90 frames; afterwards the bones without a hit box are compared with the rotations recorded
 * before the first step.
 */
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Tests.Content;

/// <summary>
/// A dedicated server draws nothing, so its rigs pose only the bones their hit boxes hang from:
/// every hit box stands where a drawn copy of the same rig has it, frame by frame, while the limbs
/// without one keep their first pose there.
/// </summary>
public class RigServerPoseTests
{
    public static TheoryData<string> Rigs => new() { "human", "zombie", "animal" };

    private static GameObject Template(string kind)
    {
        var root = GameObject.CreateTemplate(kind);
        var animator = kind switch
        {
            "human" => HumanoidRig.Build(root),
            "zombie" => HumanoidRig.BuildZombie(root),
            _ => QuadrupedRig.Build(root),
        };
        // The human takes the shared controller from CharacterBodies in place of the one its rig
        // was built with; the other two keep their own.
        animator.Controller = kind == "human" ? CharacterBodies.HumanController.Value : animator.Controller;
        CharacterBodies.AddHitBoxes(root, kind == "animal" ? CharacterBodies.AnimalHitBoxes : CharacterBodies.HumanHitBoxes);
        return root;
    }

    /// <summary>
    /// Both worlds go through this one method, because any difference in placement or speed would
    /// show up as a false hit box mismatch.
    /// </summary>
    private static Animator Place(World world, GameObject template)
    {
        var go = world.Instantiate(template, new Vector3(4f, 0f, -3f), Rot.Euler(0f, 40f, 0f), null);
        var animator = go.GetComponent<Animator>()!;
        animator.SetFloat("Velocity", 4f); // running: every limb swings
        return animator;
    }

    [Theory, MemberData(nameof(Rigs))]
    public void HitBoxesOnADedicatedServerStandWhereTheDrawnRigHasThem(string kind)
    {
        var template = Template(kind);
        using var harness = new PeerHarness();
        var server = harness.StartHost(dedicated: true).World;
        using var drawn = TestWorld.New("drawn");
        var onServer = Place(server, template);
        var reference = Place(drawn, template);
        var boxes = onServer.GetComponentsInChildren<HitMark>();
        var drawnBoxes = reference.GetComponentsInChildren<HitMark>();
        var bones = onServer.Controller!.Bones;
        // Must be filled before the first step, while the bones still have their instantiated
        // rotations; later there would be no untouched pose to compare with.
        var bind = new Quaternion[bones.Count];
        for (int b = 0; b < bones.Count; b++) bind[b] = onServer.Transform.FindDeep(bones[b])!.LocalRotation;

        for (int frame = 0; frame < 90; frame++)
        {
            server.Step(TestWorld.Frame);
            drawn.Step(TestWorld.Frame);
            // Index i names the same hit box in both arrays because both copies come from one
            // template and are searched the same way.
            for (int i = 0; i < boxes.Length; i++)
            {
                var at = boxes[i].Transform.Position;
                var expected = drawnBoxes[i].Transform.Position;
                Assert.True(Vector3.Distance(expected, at) < 1e-4f, $"frame {frame}: {boxes[i].Name} at {at}, drawn at {expected}");
            }
        }

        int unposed = 0;
        for (int b = 0; b < bones.Count; b++)
        {
            var bone = onServer.Transform.FindDeep(bones[b])!;
            // A bone with a hit box beneath it has to be posed on the server too, so it says
            // nothing about skipped limbs.
            if (bone.GetComponentInChildren<HitMark>() != null) continue;
            var drawnBone = reference.Transform.FindDeep(bones[b])!;
            // A bone that rests at its first rotation in the drawn rig would match on the server
            // whether or not it was posed, so it is not counted.
            if (drawnBone.LocalRotation == bind[b]) continue;
            Assert.Equal(bind[b], bone.LocalRotation);
            unposed++;
        }
        // Without this count the loop could skip its way through the bones and pass without
        // comparing any.
        Assert.True(unposed > 0, "no limb without a hit box moved in the drawn rig");
    }
}
