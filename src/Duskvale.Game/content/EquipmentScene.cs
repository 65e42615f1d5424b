using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>
/// Survivors wearing what the item table offers, seen from the front and from behind: head wear,
/// armour, backpacks, boots, guns on the back and at the hip, blades, grenades and a rifle in the hands.
/// </summary>
public static class EquipmentScene
{
    public const string Name = "equipment";

    public static void Build(Scene scene)
    {
        BootScene.EnsureCore(scene);

        var settings = scene.World.GetOrAddSystem<RenderSettings>();
        settings.FogEnabled = false;
        settings.AmbientColor = new Color(0.55f, 0.56f, 0.6f);
        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = Rot.Euler(40f, 20f, 0f);
        sun.AddComponent<Light>().Color = Color.Hex(0xFFF0DC);

        var view = scene.CreateObject("Main Camera");
        view.Tag = Camera.MainCameraTag;
        var camera = view.AddComponent<Camera>();
        camera.FieldOfView = 45f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Hex(0x3A4048);
        view.Transform.Position = new Vector3(0f, 1.3f, -4.2f);
        view.Transform.LookAt(new Vector3(0f, 1f, 0f));

        var ground = scene.CreateObject("Ground");
        var draw = ground.AddComponent<MeshRenderer>();
        draw.Mesh = MeshBuilder.Box(new Vector3(12f, 0.1f, 12f), Color.Hex(0x5E7A46));
        draw.Material = Material.Default;
        ground.Transform.Position = new Vector3(0f, -0.05f, 0f);

        var template = CharacterTemplates.Survivor();
        template.GetComponent<CharacterInventory>()!.DefaultHand = null; // nobody looks through their eyes here
        Dress(scene, template, new Vector3(-1.3f, 0f, 0f), 180f, "", "Baseball Cap", "Leather Jacket", "Sneakers", "Pistol", "Combat Knife");
        Dress(scene, template, new Vector3(0f, 0f, 0f), 0f, "", "Kevlar Vest", "Hiking Backpack", "Assault Rifle", "Hunting Rifle", "Frag Grenade");
        Dress(scene, template, new Vector3(1.3f, 0f, 0f), 200f, "Assault Rifle", "Combat Boots", "Small Backpack", "Assault Rifle", "Machete");
    }

    // Yaw 0 shows the back (the survivor faces +Z, away from the camera).
    private static void Dress(Scene scene, GameObject template, Vector3 at, float yaw, string inHands, params string[] wear)
    {
        var body = scene.World.Instantiate(template, at, Rot.Euler(0f, yaw, 0f), null);
        var demo = body.AddComponent<EquipmentDemo>();
        demo.Wear = wear;
        demo.InHands = inHands;
    }
}
