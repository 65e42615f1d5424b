using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>
/// The parts every walking body of the game shares: capsule, motor, sound source, hit finder, step
/// sounds and hit boxes, and the body states of humans and animals.
/// </summary>
public static class CharacterBodies
{
    /// <summary>The human's body states: standing, crouching, prone.</summary>
    public static BodyStatePreset[] HumanStates() => new[]
    {
        new BodyStatePreset { MoveSpeed = 3f, MoveSpeedMax = 5f, UpperChestOffset = 0f },
        new BodyStatePreset { MoveSpeed = 1.5f, MoveSpeedMax = 2f, FPSCameraMinY = -70f, FPSCameraMaxY = 80f, UpperChestOffset = 0f },
        new BodyStatePreset { MoveSpeed = 0.6f, MoveSpeedMax = 0.8f, FPSCameraMinY = -30f, FPSCameraMaxY = 40f, UpperChestOffset = 0f },
    };

    /// <summary>The capsules of the same three states.</summary>
    public static MotorPreset[] HumanCapsules() => new[]
    {
        new MotorPreset { FPSCamOffset = new Vector3(0f, CharacterTemplates.EyeHeight, 0.08f) },
        new MotorPreset { Height = 1.2f, Center = new Vector3(0f, 0.6f, 0f), FPSCamOffset = new Vector3(0f, 1f, 0f) },
        new MotorPreset { Height = 0.6f, Center = new Vector3(0f, 0.3f, 0f), FPSCamOffset = new Vector3(0f, 0.4f, 0f) },
    };

    /// <summary>Gaits of the game's humans by speed in metres per second.</summary>
    public const float WalkAbove = 0.1f, RunAbove = 3.6f;

    public static readonly Lazy<AnimatorController> HumanController = new(() => HumanoidRig.CreateController(false, WalkAbove, RunAbove));
    public static readonly Lazy<AnimatorController> ZombieController = new(() => HumanoidRig.CreateController(true, WalkAbove, RunAbove));
    public static readonly Lazy<AnimatorController> PlayerController = new(() => HumanoidRig.CreateController(false, WalkAbove, RunAbove, lowerStateGait: true));

    public static readonly HitBoxRow[] HumanHitBoxes =
    {
        new("Head hit box", HumanoidRig.Head, new Vector3(0f, 0.12f, 0.01f), new Vector3(0.24f, 0.26f, 0.25f), 2f, "Head"),
        new("Chest hit box", HumanoidRig.UpperChest, new Vector3(0f, 0.05f, 0f), new Vector3(0.42f, 0.5f, 0.26f), 1f, "Armor"),
        new("Legs hit box", HumanoidRig.Hips, new Vector3(0f, -0.42f, 0f), new Vector3(0.36f, 0.9f, 0.2f), 0.75f, "Foot"),
    };

    public static readonly HitBoxRow[] AnimalHitBoxes =
    {
        new("Body hit box", QuadrupedRig.Body, Vector3.Zero, new Vector3(0.44f, 0.4f, 1.05f), 1f),
        new("Head hit box", QuadrupedRig.Head, new Vector3(0f, 0.02f, 0.12f), new Vector3(0.24f, 0.22f, 0.32f), 1.5f),
    };

    /// <summary>Capsule, motor (speed taken as given by the body), sound, hit finder and step sounds.</summary>
    public static CharacterMotor AddBody(GameObject root, MotorPreset[] capsules, float radius = 0.3f)
    {
        var cc = root.AddComponent<CharacterController>();
        root.AddComponent<BlobShadow>().Radius = radius * 1.6f;
        var standing = capsules[0];
        cc.Height = standing.Height;
        cc.Center = standing.Center;
        cc.Radius = radius;
        standing.Redius = radius;
        var motor = root.AddComponent<CharacterMotor>();
        motor.MotorPreset = capsules;
        // The body hands the motor its velocity in metres per second; the motor only steers to it.
        motor.maxForwardSpeed = motor.maxSidewaysSpeed = motor.maxBackwardsSpeed = 1f;
        motor.layerMask = Layers.Terrain;
        var audio = root.AddComponent<AudioSource>();
        audio.SpatialBlend = 1f;
        // Shots pass over the items lying on the ground; the interaction ray still finds them.
        root.AddComponent<FPSRayActive>().IgnoreTag = new[] { "Player", ItemData.PickupTag };
        root.AddComponent<HitBoxHistory>();
        root.AddComponent<CharacterFootStep>().FoodSteps = new[] { SynthClips.Footstep };
        return motor;
    }

    /// <summary>One trigger box per row on its bone, with its multiplier and armour slot.</summary>
    public static void AddHitBoxes(GameObject root, HitBoxRow[] rows)
    {
        var animator = root.GetComponent<Animator>();
        var slots = root.GetComponentsInChildren<ItemSticker>(includeInactive: true);
        foreach (var row in rows)
        {
            var bone = animator ? animator!.GetBone(row.Bone) : root.Transform.FindDeep(row.Bone);
            var box = GameObject.CreateTemplate(row.Name);
            box.Transform.SetParent(bone ?? root.Transform, false);
            box.Transform.LocalPosition = row.Center;
            var collider = box.AddComponent<BoxCollider>();
            collider.Size = row.Size;
            collider.IsTrigger = true;
            var mark = box.AddComponent<HitMark>();
            mark.DamageMult = row.DamageMult;
            if (row.ArmorSlot.Length > 0) mark.Armor = Array.Find(slots, s => s.Tag == row.ArmorSlot);
            box.Layer = mark.HitboxPhysicLayer;
        }
    }
}
