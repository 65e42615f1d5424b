using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>Shared steps of the procedural rigs: bone objects with rigid low-poly parts on them.</summary>
internal static class RigBuilder
{
    public static readonly Material PartMaterial = new(Color.White, "rig part");

    /// <summary>A child bone at a local position; a live child when the parent is live, a template part otherwise.</summary>
    public static GameObject Bone(GameObject parent, string name, Vector3 localPosition)
    {
        var go = parent.World != null ? parent.World.CreateObject(name, parent.Scene) : GameObject.CreateTemplate(name);
        go.Layer = parent.Layer;
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = localPosition;
        return go;
    }

    /// <summary>A bone carrying a box part whose centre sits at <paramref name="partCenter"/> in bone space.</summary>
    public static GameObject Part(GameObject parent, string name, Vector3 localPosition, Vector3 partCenter, Vector3 partSize, Color color)
    {
        var bone = Bone(parent, name, localPosition);
        AddBox(bone, partCenter, partSize, color);
        return bone;
    }

    public static void AddBox(GameObject bone, Vector3 center, Vector3 size, Color color) =>
        AddMesh(bone, new MeshBuilder().AddBox(center, size, color).Build(bone.Name));

    /// <summary>A second renderer on a bone for its small details, drawn as one mesh.</summary>
    public static void AddMesh(GameObject bone, Mesh mesh)
    {
        var renderer = bone.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = PartMaterial;
    }

    public static Vector3 E(float x, float y = 0f, float z = 0f) => new(x, y, z);
}
