using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Content;

/// <summary>
/// The world objects that hold or make items: stock boxes, treasure boxes, supply crates and the
/// backpack of the dead, as templates made once per world and registered for network spawning
/// there; and the doors of buildings, built into a scene. Meshes are shared by every world.
/// </summary>
public sealed class WorldObjects
{
    public const string StockBoxName = "Stock Box";
    public const string TreasureBoxName = "Treasure Box";
    public const string SupplyCrateName = "Supply Crate";
    public const string BackpackName = "Backpack";

    public static readonly Vector3 StockBoxSize = new(1.1f, 0.7f, 0.6f);
    public static readonly Vector3 TreasureBoxSize = new(0.8f, 0.55f, 0.55f);
    public static readonly Vector3 CrateSize = new(1.2f, 1.2f, 1.2f);

    private static readonly Color Wood = Color.Hex(0x8A5A33), DarkWood = Color.Hex(0x5C3A21), Iron = Color.Hex(0x4A4F55),
        Olive = Color.Hex(0x4F5B35), Canvas = Color.Hex(0xE8E2D0), DoorWood = Color.Hex(0x6E4B2E);

    private static readonly Lazy<Mesh> StockMesh = new(() => new ModelParts()
        .Box(0, StockBoxSize.Y / 2, 0, StockBoxSize.X, StockBoxSize.Y, StockBoxSize.Z, Wood)
        .Box(0, StockBoxSize.Y + 0.02f, 0, StockBoxSize.X + 0.04f, 0.05f, StockBoxSize.Z + 0.04f, DarkWood)
        .Box(0, StockBoxSize.Y * 0.7f, StockBoxSize.Z / 2 + 0.01f, 0.12f, 0.14f, 0.03f, Iron).Build("stock box"));

    private static readonly Lazy<Mesh> TreasureMesh = new(() => new ModelParts()
        .Box(0, TreasureBoxSize.Y / 2, 0, TreasureBoxSize.X, TreasureBoxSize.Y, TreasureBoxSize.Z, DarkWood)
        .Box(-TreasureBoxSize.X * 0.3f, TreasureBoxSize.Y / 2, 0, 0.06f, TreasureBoxSize.Y + 0.02f, TreasureBoxSize.Z + 0.02f, Iron)
        .Box(TreasureBoxSize.X * 0.3f, TreasureBoxSize.Y / 2, 0, 0.06f, TreasureBoxSize.Y + 0.02f, TreasureBoxSize.Z + 0.02f, Iron)
        .Box(0, TreasureBoxSize.Y * 0.6f, TreasureBoxSize.Z / 2 + 0.01f, 0.1f, 0.12f, 0.03f, Color.Hex(0xC9A227)).Build("treasure box"));

    private static readonly Lazy<Mesh> CrateMesh = new(() => new ModelParts()
        .Box(0, CrateSize.Y / 2, 0, CrateSize.X, CrateSize.Y, CrateSize.Z, Olive)
        .Box(0, CrateSize.Y / 2, 0, CrateSize.X + 0.04f, 0.12f, CrateSize.Z + 0.04f, Iron).Build("supply crate"));

    private static readonly Lazy<Mesh> ParachuteMesh = new(() => new ModelParts()
        .Ball(0, 4f, 0, 2.6f, Canvas, 0.4f).Build("parachute"));

    private static readonly Dictionary<(float, float), Mesh> DoorMeshes = new();

    public GameObject StockBox { get; }
    public GameObject TreasureBox { get; }
    public GameObject SupplyCrate { get; }
    public GameObject Backpack { get; }

    private WorldObjects(World world)
    {
        StockBox = MakeStockBox();
        TreasureBox = MakeTreasureBox(MapLoot.Items(MapLoot.Table(LootPlace.Military, world.Items)));
        SupplyCrate = MakeSupplyCrate();
        Backpack = MakeBackpack();
        // A map builds its spawners before the managers start, so the network system is asked directly then.
        var spawner = world.Spawner ?? NetworkSystemSpawner.Of(world);
        foreach (var template in new[] { StockBox, TreasureBox, SupplyCrate, Backpack }) spawner.RegisterSpawnable(template);
    }

    /// <summary>The world's templates, made and registered the first time they are asked for.</summary>
    public static WorldObjects Of(World world)
    {
        var made = world.GetService<WorldObjects>();
        if (made == null)
        {
            made = new WorldObjects(world);
            world.SetService(made);
        }
        return made;
    }

    /// <summary>A stock box whose contents are kept under <paramref name="stockKey"/> (its unique id) from one game to the next.</summary>
    public static void FurnishStockBox(GameObject box, string stockKey, int slots = 20)
    {
        // Solid, but on the default layer: the walkable surface is built for the scenery, and a box
        // is a thing one walks up to.
        box.Layer = Layers.Default;
        box.AddComponent<NetworkIdentity>();
        box.AddComponent<ObjectPlacing>().ItemUID = stockKey;
        FurnishStorage(box, slots);
        Model(box, StockMesh.Value);
        var collider = box.AddComponent<BoxCollider>();
        collider.Size = StockBoxSize;
        collider.Center = new Vector3(0, StockBoxSize.Y / 2, 0);
    }

    /// <summary>The stock of a box players open, fill and empty; it keeps it under the unique id of the box's <see cref="ObjectPlacing"/>.</summary>
    public static void FurnishStorage(GameObject box, int slots)
    {
        var inventory = box.AddComponent<CharacterInventory>();
        inventory.Limited = true;
        inventory.LimitedSlot = slots;
        box.AddComponent<ItemStocker>().ActiveText = "Open the box";
    }

    /// <summary>A treasure box with health that bursts into one of <paramref name="loot"/>.</summary>
    public static void FurnishTreasureBox(GameObject box, ItemData[] loot, byte health = 40)
    {
        box.AddComponent<NetworkIdentity>();
        var treasure = box.AddComponent<TreasureBox>();
        treasure.HPmax = health;
        treasure.HP = health;
        treasure.Item = loot;
        Model(box, TreasureMesh.Value);
        var collider = box.AddComponent<BoxCollider>();
        collider.Size = TreasureBoxSize;
        collider.Center = new Vector3(0, TreasureBoxSize.Y / 2, 0);
        box.AddComponent<HitMark>();
    }

    /// <summary>
    /// A door leaf of <paramref name="width"/> by <paramref name="height"/> hinged at the object's
    /// origin, reaching along +X; interacting with the leaf swings it by <paramref name="openAngle"/>
    /// degrees about the vertical (positive turns it towards -Z) for everybody.
    /// </summary>
    public static GameObject Door(Scene scene, Transform parent, Vector3 hingeLocal, float yaw, float width, float height, float openAngle)
    {
        var door = scene.CreateObject("Door");
        door.Transform.SetParent(parent, false);
        door.Transform.LocalPosition = hingeLocal;
        door.Transform.LocalRotation = Rot.Euler(0f, yaw, 0f);
        door.AddComponent<NetworkIdentity>();
        var frame = door.AddComponent<DoorFrame>();

        var leaf = scene.CreateObject("Leaf");
        leaf.Layer = Layers.Doors;
        leaf.Transform.SetParent(door.Transform, false);
        frame.Hinge = leaf.Transform;
        frame.OpenAngle = openAngle;
        var opener = leaf.AddComponent<DoorOpener>();
        opener.Door = frame;
        opener.ActiveText = "Door";
        Model(leaf, DoorMesh(width, height));
        var collider = leaf.AddComponent<BoxCollider>();
        collider.Size = new Vector3(width - 0.04f, height - 0.03f, 0.06f);
        collider.Center = new Vector3(width / 2, height / 2, 0f);
        return door;
    }

    private static GameObject MakeStockBox()
    {
        var box = GameObject.CreateTemplate(StockBoxName);
        FurnishStockBox(box, "");
        return box;
    }

    // A cache out in the wilds: military finds.
    private static GameObject MakeTreasureBox(ItemData[] loot)
    {
        var box = GameObject.CreateTemplate(TreasureBoxName);
        FurnishTreasureBox(box, loot);
        return box;
    }

    private static GameObject MakeSupplyCrate()
    {
        var crate = GameObject.CreateTemplate(SupplyCrateName);
        crate.Transform.LocalScale = new Vector3(5f, 1f, 5f); // the area the opened crate lays its items in
        crate.AddComponent<NetworkIdentity>();
        Model(crate, CrateMesh.Value);
        var collider = crate.AddComponent<BoxCollider>();
        collider.Size = CrateSize;
        collider.Center = new Vector3(0, CrateSize.Y / 2, 0);
        var body = crate.AddComponent<Rigidbody>();
        body.Mass = 40f;
        var parachute = GameObject.CreateTemplate("Parachute");
        parachute.Transform.SetParent(crate.Transform, false);
        Model(parachute, ParachuteMesh.Value);
        var drop = crate.AddComponent<AirDrop>();
        drop.Parachute = parachute;
        drop.FloatForce = 350f;
        return crate;
    }

    private static GameObject MakeBackpack()
    {
        var bag = GameObject.CreateTemplate(BackpackName);
        bag.Tag = ItemData.PickupTag;
        bag.AddComponent<NetworkIdentity>();
        var backpack = bag.AddComponent<ItemBackpack>();
        backpack.ItemName = BackpackName;
        Model(bag, TreasureMesh.Value);
        ItemTemplates.PickupVolume(bag, TreasureMesh.Value);
        return bag;
    }

    private static Mesh DoorMesh(float width, float height)
    {
        lock (DoorMeshes)
        {
            if (DoorMeshes.TryGetValue((width, height), out var mesh)) return mesh;
            mesh = new ModelParts()
                .Box(width / 2, height / 2 - 0.015f, 0, width - 0.04f, height - 0.03f, 0.06f, DoorWood)
                .Box(width - 0.18f, height * 0.45f, 0.05f, 0.1f, 0.04f, 0.05f, Iron)
                .Build("door");
            DoorMeshes[(width, height)] = mesh;
            return mesh;
        }
    }

    private static void Model(GameObject go, Mesh mesh)
    {
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = ItemTemplates.ModelMaterial;
    }
}
