using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Content;

/// <summary>
/// Character templates. Slots hang on the bones of the animation skeleton; a body without one gets
/// them on its child objects of the same names, or on its root when it has no such child.
/// </summary>
public static class CharacterTemplates
{
    public const string SurvivorName = "Survivor";
    public const string CameraName = "FPSCamera";
    public const string RayPointerName = "RayPointer";
    public const string PlayerTag = "Player";

    /// <summary>Eye height of the first-person camera above the feet.</summary>
    public const float EyeHeight = 1.62f;

    private static readonly Material HandsMaterial = new(Color.White, "hands");
    private static readonly Lazy<Mesh> FistsMesh = new(() => new MeshBuilder()
        .AddBox(new Vector3(0.18f, -0.12f, 0.35f), new Vector3(0.09f, 0.09f, 0.12f), Color.Hex(0xD9A77E))
        .AddBox(new Vector3(-0.18f, -0.12f, 0.35f), new Vector3(0.09f, 0.09f, 0.12f), Color.Hex(0xD9A77E))
        .Build("fists"));

    /// <summary>Every slot the game's humans have: head, armour, backpack, two guns on the back, hip, blade, grenade, tool, boots, the hand and the first-person view.</summary>
    public static readonly CharacterSlotRow[] HumanSlots =
    {
        new(HumanoidRig.Head, EquipType.Head, "Head", new Vector3(0f, 0.23f, 0.01f), Scale: new Vector3(1.15f, 1.15f, 1.15f)),
        new(HumanoidRig.UpperChest, EquipType.Armor, "Armor", new Vector3(0f, -0.25f, 0f), Scale: new Vector3(1.12f, 1f, 2.5f)),
        new(HumanoidRig.UpperChest, EquipType.BackPack, "BackPack", new Vector3(0f, -0.2f, -0.21f), new Vector3(0f, 180f, 0f)),
        // Rifles cross on the back over the backpack, muzzles up and out.
        new(HumanoidRig.UpperChest, EquipType.PrimaryGun, "Back1", new Vector3(0f, 0.02f, -0.31f), new Vector3(-55f, 90f, -90f)),
        new(HumanoidRig.UpperChest, EquipType.PrimaryGun, "Back2", new Vector3(0f, 0.02f, -0.33f), new Vector3(-55f, -90f, 90f)),
        new(HumanoidRig.Hips, EquipType.SecondaryGun, "Hip", new Vector3(0.21f, 0.02f, 0f), new Vector3(90f, 0f, 0f)),
        new(HumanoidRig.Hips, EquipType.MeleeWeapon, "Blade", new Vector3(-0.21f, 0.04f, 0f), new Vector3(90f, 0f, 0f)),
        new(HumanoidRig.Hips, EquipType.Grenade, "Grenade", new Vector3(0.12f, -0.06f, 0.1f)),
        new(HumanoidRig.Hips, EquipType.Use, "Use", new Vector3(-0.12f, -0.06f, 0.1f)),
        new(HumanoidRig.LeftFoot, EquipType.Foot, "Foot", new Vector3(0f, -0.07f, 0f), Scale: new Vector3(1.2f, 1f, 1.1f)),
        new(HumanoidRig.RightHand, EquipType.PrimaryUse, "Hand", new Vector3(0f, -0.1f, -0.02f)),
        new(CameraName, EquipType.FPSItemView, "View", new Vector3(0f, 0f, 0f)),
    };

    /// <summary>
    /// The survivor: a replicated human with skeleton, first-person camera, inventory with every
    /// slot, bare hands and the dead character's drop.
    /// </summary>
    public static GameObject Survivor(string name = SurvivorName)
    {
        var root = GameObject.CreateTemplate(name);
        root.Tag = PlayerTag;
        root.AddComponent<NetworkIdentity>();
        var character = root.AddComponent<CharacterSystem>();
        var inventory = root.AddComponent<CharacterInventory>();
        root.AddComponent<CharacterItemDroper>();
        root.AddComponent<PlayerView>();
        HumanoidRig.Build(root);
        AddCamera(root);
        AddSlots(root, HumanSlots);
        inventory.DefaultHand = Fists();
        character.inventory = inventory;
        return root;
    }

    /// <summary>Puts one <see cref="ItemSticker"/> object per row on its body part.</summary>
    public static void AddSlots(GameObject body, CharacterSlotRow[] rows)
    {
        var animator = body.GetComponent<Animator>();
        foreach (var row in rows)
        {
            var part = animator ? animator!.GetBone(row.BodyPart) : body.Transform.FindDeep(row.BodyPart);
            var slot = Child(part ?? body.Transform, row.Tag + " slot", row.LocalPosition);
            if (row.Scale != Vector3.Zero) slot.Transform.LocalScale = row.Scale;
            var sticker = slot.AddComponent<ItemSticker>();
            sticker.equipType = row.Kind;
            sticker.Tag = row.Tag;
            sticker.RotationOffset = row.RotationOffset;
        }
    }

    /// <summary>The view shown when nothing else is in the hands.</summary>
    public static GameObject Fists()
    {
        var fists = GameObject.CreateTemplate("Fists");
        var renderer = fists.AddComponent<MeshRenderer>();
        renderer.Mesh = FistsMesh.Value;
        renderer.Material = HandsMaterial;
        var weapon = fists.AddComponent<FPSWeaponEquipment>();
        weapon.CurtaDistancia = true;
        weapon.InfinityAmmo = true;
        weapon.Damage = 5;
        weapon.FireRate = 0.5f;
        weapon.Distance = 2.5f;
        return fists;
    }

    private static void AddCamera(GameObject root)
    {
        var rig = Child(root.Transform, CameraName, new Vector3(0f, EyeHeight, 0.08f));
        var camera = rig.AddComponent<FPSCamera>();
        camera.RayPointer = Child(rig.Transform, RayPointerName, Vector3.Zero).Transform;
        root.GetComponent<PlayerView>()!.FPSCamera = camera;
    }

    private static GameObject Child(Transform parent, string name, Vector3 localPosition)
    {
        var go = GameObject.CreateTemplate(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = localPosition;
        return go;
    }
}
