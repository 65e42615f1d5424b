/*
 * Dresses a human rig in generated item models and checks that the body stays within them while it
 * moves. For each pose a new world is built, the item is attached to its slot, the animator runs
 * until it settles, and the covered bones are sampled six times. Each sample transforms the
 * vertices of the body parts into the model's own space and compares them with the bounds of its
 * mesh.
 */
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Tests.Content;

/// <summary>
/// Worn models put on the rig through their slots, posed by the human controller: no corner of a
/// covered body part (its box, face and hair) at the height of the model may stick out of its sides.
/// </summary>
public class WornFitTests
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// Vertices may lie this far beyond a side, so surfaces that touch or differ by rounding do not
    /// fail.
    /// </summary>
    private const float Slack = 0.005f;

    /// <summary>
    /// A slot name ending in " pair" stands for the second model of the same sticker, which is how
    /// the right boot is tested through the Foot slot.
    /// </summary>
    public static TheoryData<string, ItemShape, string, string[]> Fits => new()
    {
        { "cap", ItemShape.Cap, "Head", new[] { HumanoidRig.Head } },
        { "helmet", ItemShape.Helmet, "Head", new[] { HumanoidRig.Head } },
        { "vest", ItemShape.Vest, "Armor", new[] { HumanoidRig.Spine, HumanoidRig.UpperChest } },
        { "boot", ItemShape.Boot, "Foot", new[] { HumanoidRig.LeftFoot, HumanoidRig.LeftLowerLeg } },
        { "other boot", ItemShape.Boot, "Foot pair", new[] { HumanoidRig.RightFoot, HumanoidRig.RightLowerLeg } },
    };

    // Velocity, BodyState, Aiming: standing, walking, crouching, crouch-walking, aiming.
    private static readonly (float Velocity, int BodyState, bool Aiming)[] Poses =
        { (0f, 0, false), (0.3f, 0, false), (0f, 1, false), (0.3f, 1, false), (0f, 0, true) };

    [Theory, MemberData(nameof(Fits))]
    public void NothingPokesThroughTheWornModelInTheEverydayPoses(string what, ItemShape shape, string slot, string[] covered)
    {
        foreach (var (velocity, bodyState, aiming) in Poses)
        {
            // A new world per pose keeps the state and blending of the previous pose out of this
            // one.
            using var world = new World(new WorldOptions { LogSink = new CapturingLogSink() }).MakeCurrent();
            var template = GameObject.CreateTemplate("human");
            HumanoidRig.Build(template);
            CharacterTemplates.AddSlots(template, CharacterTemplates.HumanSlots);
            var body = EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            var animator = body.GetComponent<Animator>()!;
            var sticker = body.GetComponentsInChildren<ItemSticker>().First(s => s.Tag == TagOf(slot));
            sticker.Attach(Worn(shape));
            // The main model hangs under the sticker itself, the second one under its Pair
            // transform; both appear only once Attach has run.
            var model = slot.EndsWith(" pair") ? sticker.Pair!.GetChild(0) : sticker.Transform.GetChild(0);
            // These bounds are in the mesh's own space, which is why the vertices are brought into
            // that space before comparing.
            var shell = model.GameObject.GetComponent<MeshRenderer>()!.Mesh!.Bounds;
            animator.SetFloat("Velocity", velocity);
            animator.SetInteger("BodyState", bodyState);
            animator.SetBool("Aiming", aiming);
            world.RunFrames(40, Dt);
            // Samples first and steps afterwards, so the checks fall after 40, 50, 60, 70, 80 and
            // 90 frames and catch different moments of a stride.
            for (int sample = 0; sample < 6; sample++, world.RunFrames(10, Dt))
                foreach (var bone in covered)
                    AssertInside(animator.GetBone(bone)!, model, shell, $"{what}, {bone}, pose {velocity}/{bodyState}/{aiming}, sample {sample}");
        }
    }

    /// <summary>
    /// Cuts the five characters of " pair", so "Foot pair" becomes "Foot"; other names pass
    /// unchanged.
    /// </summary>
    private static string TagOf(string slot) => slot.EndsWith(" pair") ? slot[..^5] : slot;

    private static ItemEquipment Worn(ItemShape shape)
    {
        var go = GameObject.CreateTemplate(shape + " (worn)");
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = ItemModels.Build(shape, Color.White, Color.Black);
        return go.AddComponent<ItemEquipment>();
    }

    private static void AssertInside(Transform bone, Transform model, Bounds shell, string where)
    {
        // A bone may carry several renderers, for example the face and hair beside the head's box,
        // and they all count.
        foreach (var part in bone.GameObject.GetComponents<MeshRenderer>())
            foreach (var vertex in part.Mesh!.Positions)
            {
                // Goes from bone space through world space to model space, so the test holds
                // however the limb is turned.
                var p = model.InverseTransformPoint(bone.TransformPoint(vertex));
                // Parts above or below the model are meant to show, as a neck does under a helmet,
                // so only vertices at its height are judged.
                if (p.Y < shell.Min.Y || p.Y > shell.Max.Y) continue;
                bool inside = p.X > shell.Min.X - Slack && p.X < shell.Max.X + Slack && p.Z > shell.Min.Z - Slack && p.Z < shell.Max.Z + Slack;
                Assert.True(inside, $"{where}: {p} outside {shell.Min}..{shell.Max}");
            }
    }
}
