using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>
/// A low-poly humanoid skeleton made in code: bone objects under the character (feet at its origin,
/// facing +Z), each carrying a rigid box part, and an <see cref="Animator"/> playing a controller
/// with idle, walk, run, crouch, prone, jump, fall, aim, fire, reload, melee, throw, die and drive.
/// </summary>
/// <remarks>
/// Parameters: "Velocity" (float, 0 to 1 of full speed; walk above 0.1, run above 0.6),
/// "BodyState" (int: 0 standing, 1 crouching, 2 prone), "Grounded", "Dead", "Driving", "Aiming"
/// (bools), "Shoot_Type", "UpperState" and "LowerState" (ints) and the triggers "Jump", "Shoot",
/// "Reload", "Melee", "Throw". The upper-body layer
/// covers the chest, head and arms and runs the inverse-kinematics pass.
/// </remarks>
public static class HumanoidRig
{
    public const string Hips = "Hips", Spine = "Spine", UpperChest = "UpperChest", Neck = "Neck", Head = "Head";
    public const string LeftUpperArm = "LeftUpperArm", LeftLowerArm = "LeftLowerArm", LeftHand = "LeftHand";
    public const string RightUpperArm = "RightUpperArm", RightLowerArm = "RightLowerArm", RightHand = "RightHand";
    public const string LeftUpperLeg = "LeftUpperLeg", LeftLowerLeg = "LeftLowerLeg", LeftFoot = "LeftFoot";
    public const string RightUpperLeg = "RightUpperLeg", RightLowerLeg = "RightLowerLeg", RightFoot = "RightFoot";

    /// <summary>Height of the hips bone above the feet when standing.</summary>
    public const float HipHeight = 0.95f;

    private static readonly Lazy<AnimatorController> HumanController = new(() => HumanoidClips.BuildController(zombie: false));
    private static readonly Lazy<AnimatorController> ZombieController = new(() => HumanoidClips.BuildController(zombie: true));

    /// <summary>The controller every procedural survivor shares.</summary>
    public static AnimatorController Controller => HumanController.Value;

    /// <summary>The zombie's: shuffling walk with arms out, a lunge for its attack ("Shoot").</summary>
    public static AnimatorController ZombieAnimatorController => ZombieController.Value;

    /// <summary>
    /// A controller of its own for a game's humans: the same states, gaits chosen at other
    /// "Velocity" thresholds, or by the int "LowerState" (0 standing, 1 walking, 2 running).
    /// </summary>
    public static AnimatorController CreateController(bool zombie, float walkAbove, float runAbove, bool lowerStateGait = false) =>
        HumanoidClips.BuildController(zombie, walkAbove, runAbove, lowerStateGait);

    /// <summary>Builds the skeleton under <paramref name="character"/> and adds its animator.</summary>
    public static Animator Build(GameObject character, HumanoidLook? look = null)
    {
        BuildSkeleton(character, look ?? HumanoidLook.Survivor);
        var animator = character.AddComponent<Animator>();
        animator.Controller = Controller;
        return animator;
    }

    /// <summary>The zombie variant: the same bones, its own colours and controller.</summary>
    public static Animator BuildZombie(GameObject character, HumanoidLook? look = null)
    {
        BuildSkeleton(character, look ?? HumanoidLook.Zombie);
        var animator = character.AddComponent<Animator>();
        animator.Controller = ZombieAnimatorController;
        return animator;
    }

    // The head box spans x +-0.105, y 0 to 0.24 and z -0.105 to 0.125 in head space; the face sits on
    // its front, the hair stays within 0.02 of it so head wear (see the head slot) covers it.
    private static void AddFace(GameObject head, HumanoidLook look)
    {
        const float front = 0.125f;
        var b = new MeshBuilder();
        foreach (float side in stackalloc[] { -1f, 1f })
        {
            b.AddBox(new Vector3(0.045f * side, 0.135f, front + 0.004f), new Vector3(0.045f, 0.03f, 0.01f), look.EyeWhite);
            b.AddBox(new Vector3(0.042f * side, 0.133f, front + 0.008f), new Vector3(0.02f, 0.024f, 0.01f), look.Eyes);
            b.AddBox(new Vector3(0.047f * side, 0.168f, front + 0.005f), new Vector3(0.06f, 0.014f, 0.012f), look.Hair);
            b.AddBox(new Vector3(0.112f * side, 0.12f, 0f), new Vector3(0.02f, 0.05f, 0.035f), look.Skin);
        }
        b.AddBox(new Vector3(0, 0.1f, front + 0.012f), new Vector3(0.032f, 0.05f, 0.026f), look.Skin);
        b.AddBox(new Vector3(0, 0.055f, front + 0.004f), new Vector3(0.07f, 0.014f, 0.01f), look.Lips);
        b.AddBox(new Vector3(0, 0.25f, -0.0015f), new Vector3(0.225f, 0.03f, 0.243f), look.Hair);
        b.AddBox(new Vector3(0, 0.15f, -0.114f), new Vector3(0.225f, 0.19f, 0.018f), look.Hair);
        b.AddBox(new Vector3(0, 0.225f, front - 0.002f), new Vector3(0.225f, 0.035f, 0.01f), look.Hair);
        RigBuilder.AddMesh(head, b.Build("face"));
    }

    private static void BuildSkeleton(GameObject root, HumanoidLook look)
    {
        var hips = RigBuilder.Part(root, Hips, new Vector3(0, HipHeight, 0), Vector3.Zero, new Vector3(0.32f, 0.16f, 0.2f), look.Trousers);
        var spine = RigBuilder.Part(hips, Spine, new Vector3(0, 0.08f, 0), new Vector3(0, 0.12f, 0), new Vector3(0.3f, 0.24f, 0.18f), look.Shirt);
        // Chest and neck are short enough that the head's top stays inside the 1.8 m capsule and the eyes
        // (about 1.7 m) sit near the first-person camera's height, so others look one's own size.
        var chest = RigBuilder.Part(spine, UpperChest, new Vector3(0, 0.24f, 0), new Vector3(0, 0.115f, 0), new Vector3(0.4f, 0.23f, 0.22f), look.Shirt);
        var neck = RigBuilder.Part(chest, Neck, new Vector3(0, 0.23f, 0), new Vector3(0, 0.035f, 0), new Vector3(0.09f, 0.07f, 0.09f), look.Skin);
        var head = RigBuilder.Part(neck, Head, new Vector3(0, 0.07f, 0), new Vector3(0, 0.12f, 0.01f), new Vector3(0.21f, 0.24f, 0.23f), look.Skin);
        AddFace(head, look);
        foreach (float side in stackalloc[] { -1f, 1f })
        {
            string s = side < 0 ? "Left" : "Right";
            var upperArm = RigBuilder.Part(chest, s + "UpperArm", new Vector3(0.26f * side, 0.19f, 0), new Vector3(0, -0.14f, 0), new Vector3(0.1f, 0.28f, 0.1f), look.Shirt);
            var lowerArm = RigBuilder.Part(upperArm, s + "LowerArm", new Vector3(0, -0.28f, 0), new Vector3(0, -0.12f, 0), new Vector3(0.085f, 0.25f, 0.085f), look.Skin);
            var hand = RigBuilder.Part(lowerArm, s + "Hand", new Vector3(0, -0.25f, 0), new Vector3(0, -0.05f, 0), new Vector3(0.05f, 0.1f, 0.08f), look.Skin);
            // A thumb on the forward side and curled fingers make the block read as a hand.
            RigBuilder.AddMesh(hand, new MeshBuilder()
                .AddBox(new Vector3(0, -0.035f, 0.045f), new Vector3(0.035f, 0.05f, 0.025f), look.Skin)
                .AddBox(new Vector3(-0.012f * side, -0.105f, 0.01f), new Vector3(0.04f, 0.025f, 0.07f), look.Skin)
                .Build("fingers"));
            var upperLeg = RigBuilder.Part(hips, s + "UpperLeg", new Vector3(0.1f * side, -0.05f, 0), new Vector3(0, -0.21f, 0), new Vector3(0.14f, 0.42f, 0.15f), look.Trousers);
            var lowerLeg = RigBuilder.Part(upperLeg, s + "LowerLeg", new Vector3(0, -0.42f, 0), new Vector3(0, -0.21f, 0), new Vector3(0.12f, 0.42f, 0.12f), look.Trousers);
            RigBuilder.Part(lowerLeg, s + "Foot", new Vector3(0, -0.42f, 0), new Vector3(0, -0.03f, 0.05f), new Vector3(0.12f, 0.07f, 0.25f), look.Shoes);
        }
    }
}
