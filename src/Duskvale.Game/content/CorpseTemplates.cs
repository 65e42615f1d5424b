using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>
/// Corpses left where a character died: the figure lying on its back as one rigid piece, thrown
/// along the last hit, frozen once it rests.
/// </summary>
public static class CorpseTemplates
{
    public static GameObject Human(HumanoidLook look, string name = "Corpse") =>
        Lying(name, new Vector3(0.6f, 0.3f, 1.9f), remains => HumanoidRig.Build(remains, look), Rot.Euler(-90f, 0f, 0f), new Vector3(0f, 0.15f, 0.9f));

    public static GameObject Animal(Color coat, Color belly, string name = "Animal corpse") =>
        Lying(name, new Vector3(1.4f, 0.44f, 1.1f), remains => QuadrupedRig.Build(remains, coat, belly), Rot.Euler(0f, 0f, 90f), new Vector3(0.35f, 0.22f, 0f));

    // The figure is built on a child of the rigid root, so the dead body's pose copy (which matches
    // parts by name) only places the root: the figure keeps lying.
    private static GameObject Lying(string name, Vector3 size, Func<GameObject, Animator> build, Quaternion pose, Vector3 offset)
    {
        var root = GameObject.CreateTemplate(name);
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 70f;
        var box = root.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0f, size.Y / 2f, 0f);
        var remains = GameObject.CreateTemplate("Remains");
        remains.Transform.SetParent(root.Transform, false);
        remains.Transform.LocalRotation = pose;
        remains.Transform.LocalPosition = offset;
        var animator = build(remains);
        animator.Controller = null;
        animator.Enabled = false;
        root.AddComponent<RagdollReplace>().RootRagdoll = root;
        return root;
    }
}
