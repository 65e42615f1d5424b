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
        // Head wear sits on the brow line and its crown is wider and deeper than head and hair.
        new(HumanoidRig.Head, EquipType.Head, "Head", new Vector3(0f, 0.2f, 0.01f), Scale: new Vector3(1.15f, 1.15f, 1.15f)),
        // The vest stays inside the arms and deep enough that the spine, bent under the chest, stays under it.
        new(HumanoidRig.UpperChest, EquipType.Armor, "Armor", new Vector3(0f, -0.25f, 0f), Scale: new Vector3(1.04f, 1f, 2.9f)),
        new(HumanoidRig.UpperChest, EquipType.BackPack, "BackPack", new Vector3(0f, -0.2f, -0.21f), new Vector3(0f, 180f, 0f)),
        // Rifles cross on the back over the backpack, muzzles up and out.
        new(HumanoidRig.UpperChest, EquipType.PrimaryGun, "Back1", new Vector3(0f, 0.02f, -0.31f), new Vector3(-55f, 90f, -90f)),
        new(HumanoidRig.UpperChest, EquipType.PrimaryGun, "Back2", new Vector3(0f, 0.02f, -0.33f), new Vector3(-55f, -90f, 90f)),
        new(HumanoidRig.Hips, EquipType.SecondaryGun, "Hip", new Vector3(0.21f, 0.02f, 0f), new Vector3(90f, 0f, 0f)),
        new(HumanoidRig.Hips, EquipType.MeleeWeapon, "Blade", new Vector3(-0.21f, 0.04f, 0f), new Vector3(90f, 0f, 0f)),
        new(HumanoidRig.Hips, EquipType.Grenade, "Grenade", new Vector3(0.12f, -0.06f, 0.1f)),
        new(HumanoidRig.Hips, EquipType.Use, "Use", new Vector3(-0.12f, -0.06f, 0.1f)),
        // A boot is worn on both feet; its sole and toe reach past the foot's heel, toe and sides.
        new(HumanoidRig.LeftFoot, EquipType.Foot, "Foot", new Vector3(0f, -0.075f, 0.015f), Scale: new Vector3(1.3f, 1.1f, 1.2f), PairPart: HumanoidRig.RightFoot),
        new(HumanoidRig.RightHand, EquipType.PrimaryUse, "Hand", new Vector3(0f, -0.1f, -0.02f)),
        new(CameraName, EquipType.FPSItemView, "View", new Vector3(0f, 0f, 0f)),
    };

    public const string ZombieName = "Zombie";
    public const string WolfName = "Wolf";
    public const string PlayerName = "PlayerCharacter";

    private static readonly Color WolfCoat = Color.Hex(0x6E6A66), WolfBelly = Color.Hex(0xB9B2A8);

    /// <summary>
    /// The survivor: a replicated human with skeleton, capsule and motor, first-person camera,
    /// inventory with every slot, hunger and thirst, bare hands, hit boxes on head, chest and legs under the head
    /// wear, the vest and the boots, and the dead character's drop.
    /// </summary>
    public static GameObject Survivor(string name = SurvivorName, HumanoidLook? look = null)
    {
        var root = GameObject.CreateTemplate(name);
        root.Tag = PlayerTag;
        root.AddComponent<NetworkIdentity>();
        var character = root.AddComponent<HumanCharacter>();
        var inventory = root.AddComponent<CharacterInventory>();
        root.AddComponent<CharacterItemDroper>();
        root.AddComponent<CharacterLiving>();
        root.AddComponent<PlayerView>();
        root.AddComponent<CharacterDriver>();
        BattleTemplates.AddSkyDriving(root);
        HumanoidRig.Build(root, look).Controller = CharacterBodies.HumanController.Value;
        AddHumanBody(root, character);
        AddCamera(root);
        AddSlots(root, HumanSlots);
        CharacterBodies.AddHitBoxes(root, CharacterBodies.HumanHitBoxes);
        BareHands(character, inventory);
        character.inventory = inventory;
        character.DeadReplacement = CorpseTemplates.Human(look ?? HumanoidLook.Survivor);
        return root;
    }

    /// <summary>A zombie: a human body with no inventory and no weapon, which claws with its own attack.</summary>
    public static GameObject Zombie(string name = ZombieName)
    {
        var root = GameObject.CreateTemplate(name);
        root.AddComponent<NetworkIdentity>();
        var character = root.AddComponent<HumanCharacter>();
        HumanoidRig.BuildZombie(root).Controller = CharacterBodies.ZombieController.Value;
        AddHumanBody(root, character);
        foreach (var state in character.MovementPreset)
        {
            state.MoveSpeed *= 0.5f;
            state.MoveSpeedMax *= 0.6f;
        }
        character.Damage = 10;
        character.DamageLength = 1.2f;
        CharacterBodies.AddHitBoxes(root, CharacterBodies.HumanHitBoxes);
        character.DeadReplacement = CorpseTemplates.Zombie(name: "Zombie corpse");
        return root;
    }

    /// <summary>A wolf: an animal that trots the map and bites what stands in front of it.</summary>
    public static GameObject Wolf(string name = WolfName)
    {
        var root = GameObject.CreateTemplate(name);
        root.AddComponent<NetworkIdentity>();
        var animal = root.AddComponent<AnimalCharacter>();
        QuadrupedRig.Build(root, WolfCoat, WolfBelly);
        animal.DeadReplacement = CorpseTemplates.Animal(WolfCoat, WolfBelly, "Wolf corpse");
        animal.SoundPain = new[] { SynthClips.Hit };
        var capsule = new MotorPreset { Height = 0.9f, Center = new Vector3(0f, 0.45f, 0f), FPSCamOffset = new Vector3(0f, 0.8f, 0.4f) };
        CharacterBodies.AddBody(root, new[] { capsule }, radius: 0.35f);
        animal.MovementPreset = new[] { new BodyStatePreset { MoveSpeed = 4f, MoveSpeedMax = 7f, UpperChestOffset = 0f } };
        animal.Damage = 15;
        animal.DamageLength = 1.4f;
        animal.DamageOffset = new Vector3(0f, 0.6f, 0.7f);
        animal.HPmax = 60;
        animal.HP = 60;
        CharacterBodies.AddHitBoxes(root, CharacterBodies.AnimalHitBoxes);
        return root;
    }

    /// <summary>A player's character: a human body whose legs follow "LowerState", which stays after death.</summary>
    /// <summary>The player character's colours: the survivor's, in a blue shirt.</summary>
    public static readonly HumanoidLook PlayerLook = HumanoidLook.Survivor with { Shirt = Color.Hex(0x3F6FA8) };

    public static GameObject Player(string name = PlayerName)
    {
        var root = GameObject.CreateTemplate(name);
        root.Tag = PlayerTag;
        root.AddComponent<NetworkIdentity>();
        var character = root.AddComponent<PlayerCharacter>();
        var inventory = root.AddComponent<CharacterInventory>();
        root.AddComponent<CharacterItemDroper>();
        root.AddComponent<CharacterLiving>();
        root.AddComponent<PlayerView>();
        root.AddComponent<CharacterDriver>();
        BattleTemplates.AddSkyDriving(root);
        var look = PlayerLook;
        HumanoidRig.Build(root, look).Controller = CharacterBodies.PlayerController.Value;
        AddHumanBody(root, character);
        AddCamera(root);
        AddSlots(root, HumanSlots);
        CharacterBodies.AddHitBoxes(root, CharacterBodies.HumanHitBoxes);
        BareHands(character, inventory);
        character.inventory = inventory;
        // The spectator camera watches it after a death.
        character.DeadReplacement = CorpseTemplates.Human(look);
        return root;
    }

    /// <summary>
    /// What a new character carries: a knife in the hands, rounds for a pistol found on the way, a
    /// bandage, food, and cloth enough to craft a first pair of bandages.
    /// </summary>
    public static readonly (string Item, int Num)[] StarterItems =
    {
        ("Combat Knife", 1), ("9mm Rounds", 36), ("Bandage", 2), ("Apple", 2), ("Cloth", 2),
    };

    /// <summary>
    /// The characters a player may create: the player character first, then the survivor, each with
    /// the starter items of <paramref name="items"/> (none without a table).
    /// </summary>
    public static CharacterPreset[] Presets(ItemData[]? items = null)
    {
        var presets = new[]
        {
            new CharacterPreset { CharacterPrefab = Player(), Name = "Scout", Description = "Quick on the roads, light on the back.", Icon = CharacterIcon.Of(PlayerLook, "Scout") },
            new CharacterPreset { CharacterPrefab = Survivor(), Name = "Survivor", Description = "Hardened by the valley's winters.", Icon = CharacterIcon.Of(HumanoidLook.Survivor, "Survivor") },
        };
        if (items != null)
            foreach (var preset in presets)
                preset.CharacterPrefab!.GetComponent<CharacterInventory>()!.StarterItems = Starter(items);
        return presets;
    }

    private static ItemDataPackage[] Starter(ItemData[] items)
    {
        var packages = new List<ItemDataPackage>();
        foreach (var (name, num) in StarterItems)
            foreach (var item in items)
                if (item && item.ItemName == name) packages.Add(new ItemDataPackage { item = item, Num = num });
        return packages.ToArray();
    }

    // Capsule, motor, body states and the look pitch on the chest.
    private static void AddHumanBody(GameObject root, CharacterSystem character)
    {
        CharacterBodies.AddBody(root, CharacterBodies.HumanCapsules());
        character.MovementPreset = CharacterBodies.HumanStates();
        character.SoundIdle = new[] { SynthClips.Hit };
        character.SoundPain = new[] { SynthClips.Hit };
        // The rig's chest bends forward about its x axis; the look pitch is worked out as a roll about z.
        root.AddComponent<CharacterAnimation>().UpperChestAxis = Rot.AngleAxis(-90f, Vec.Up);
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
            if (row.PairPart.Length == 0) continue;
            var pairPart = animator ? animator!.GetBone(row.PairPart) : body.Transform.FindDeep(row.PairPart);
            var pair = Child(pairPart ?? body.Transform, row.Tag + " pair", row.LocalPosition);
            if (row.Scale != Vector3.Zero) pair.Transform.LocalScale = row.Scale;
            sticker.Pair = pair.Transform;
        }
    }

    /// <summary>
    /// The fists in the hands of a body with nothing else in them. They are no item of the
    /// database: a punch goes out as the body's own attack, so the body takes the fists' figures,
    /// which are what the server lets its own attack carry.
    /// </summary>
    public static void BareHands(CharacterSystem character, CharacterInventory inventory)
    {
        var fists = Fists();
        var punch = fists.GetComponent<FPSWeaponEquipment>()!;
        character.Damage = punch.Damage;
        character.DamageLength = punch.Distance;
        character.Penetrate = punch.MaxPenetrate;
        inventory.DefaultHand = fists;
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

    /// <summary>Where the shoulder camera sits behind the eyes: right, up, back.</summary>
    public static readonly Vector3 ShoulderOffset = new(0.55f, 0.2f, -2.4f);

    // The eyes: the rig the look pitches, its camera (off until the copy is the local player's),
    // the held item's own camera over it, the ray pointer, and the controller and free camera of
    // the body. Each camera listens where it looks.
    private static void AddCamera(GameObject root)
    {
        var rig = Child(root.Transform, CameraName, new Vector3(0f, EyeHeight, 0.08f));
        var fps = rig.AddComponent<FPSCamera>();
        fps.RayPointer = Child(rig.Transform, RayPointerName, Vector3.Zero).Transform;
        fps.ThirdViewOffset = ShoulderOffset;

        var eyes = Child(rig.Transform, "Camera", Vector3.Zero);
        eyes.Tag = Camera.MainCameraTag;
        var camera = eyes.AddComponent<Camera>();
        camera.FieldOfView = 65f;
        camera.NearClipPlane = 0.05f;
        camera.FarClipPlane = 1600f;
        camera.Depth = 1f; // over the map's overview camera
        camera.CullingMask = ~(1 << Layers.FirstPersonItem);
        camera.Enabled = false;
        eyes.AddComponent<AudioListener>().Enabled = false;
        fps.MainCamera = camera;

        // Drawn after the world with a fresh depth, so a held gun never sinks into a wall.
        var item = Child(eyes.Transform, "Item Camera", Vector3.Zero).AddComponent<Camera>();
        item.FieldOfView = 55f;
        item.NearClipPlane = 0.01f;
        item.FarClipPlane = 5f;
        item.Depth = 2f;
        item.ClearFlags = CameraClearFlags.DepthOnly;
        item.CullingMask = 1 << Layers.FirstPersonItem;
        item.Enabled = false;
        fps.ItemCamera = item;

        var view = root.GetComponent<PlayerView>()!;
        view.FPSCamera = fps;
        view.FreeCamera = FreeCamera();
        root.AddComponent<FPSController>();
    }

    /// <summary>The free view's camera: it orbits the played character.</summary>
    public static GameObject FreeCamera()
    {
        var go = GameObject.CreateTemplate("Free Camera");
        go.Tag = Camera.MainCameraTag;
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClipPlane = 1600f;
        camera.Depth = 1f;
        go.AddComponent<AudioListener>();
        go.AddComponent<OrbitCamera>();
        return go;
    }

    private static GameObject Child(Transform parent, string name, Vector3 localPosition)
    {
        var go = GameObject.CreateTemplate(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = localPosition;
        return go;
    }
}
