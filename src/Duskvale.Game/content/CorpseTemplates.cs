using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>
/// Corpses: the same procedural skeleton as the living body, so the pose copy finds every bone by
/// name, with a box collider on each rigid part. The parts hang together as one rigid body rooted at
/// the hips (the physics has no joints to let limbs swing), which topples where the last hit threw
/// it and freezes once it has settled.
/// </summary>
public static class CorpseTemplates
{
    public const string HumanCorpseName = "HumanCorpse";
    public const string ZombieCorpseName = "ZombieCorpse";
    public const string AnimalCorpseName = "AnimalCorpse";

    /// <summary>Mass of a whole corpse in kilograms.</summary>
    public const float Mass = 70f;

    // A body seldom dies perfectly upright and still; this slow roll makes a corpse that nothing
    // pushed fall over instead of standing on its heels.
    private static readonly Vector3 ToppleSpin = new(3f, 0f, 0.8f);

    public static GameObject Human(HumanoidLook? look = null, string name = HumanCorpseName) =>
        Humanoid(name, look ?? HumanoidLook.Survivor, zombie: false);

    public static GameObject Zombie(HumanoidLook? look = null, string name = ZombieCorpseName) =>
        Humanoid(name, look ?? HumanoidLook.Zombie, zombie: true);

    /// <summary>A four-legged corpse on the animal's skeleton.</summary>
    public static GameObject Animal(Color? coat = null, Color? belly = null, string name = AnimalCorpseName)
    {
        var root = GameObject.CreateTemplate(name);
        var animator = QuadrupedRig.Build(root, coat, belly);
        return Finish(root, animator, QuadrupedRig.Body);
    }

    private static GameObject Humanoid(string name, HumanoidLook look, bool zombie)
    {
        var root = GameObject.CreateTemplate(name);
        var animator = zombie ? HumanoidRig.BuildZombie(root, look) : HumanoidRig.Build(root, look);
        return Finish(root, animator, HumanoidRig.Hips);
    }

    // The corpse is posed by the copy from the body, never animated; its rigid root is the named bone.
    private static GameObject Finish(GameObject root, Animator animator, string rootBone)
    {
        EngineObject.Destroy(animator);
        var bone = root.Transform.Find(rootBone) ?? throw new InvalidOperationException($"the rig has no {rootBone}");
        AddColliders(bone);
        var body = bone.GameObject.AddComponent<Rigidbody>();
        body.Mass = Mass;
        body.AngularVelocity = ToppleSpin;
        body.AngularDrag = 0.5f;
        var ragdoll = root.AddComponent<RagdollReplace>();
        ragdoll.RootRagdoll = bone.GameObject;
        return root;
    }

    private static void AddColliders(Transform node)
    {
        var renderer = node.GameObject.GetComponent<MeshRenderer>();
        if (renderer?.Mesh != null)
        {
            var box = node.GameObject.AddComponent<BoxCollider>();
            box.Center = renderer.Mesh.Bounds.Center;
            box.Size = renderer.Mesh.Bounds.Size;
        }
        for (int i = 0; i < node.ChildCount; i++) AddColliders(node.GetChild(i));
    }
}
