/*
 * Builds item templates, item databases and placing-tool views in code, so that item tests need
 * not depend on the game's own item table. Template and Named make the items, Database loads them
 * into a scene of the given world, and PlacingView makes a tool whose placed object may carry the
 * tag that FakeSpawner treats as replicated. FakeSpawner keeps lists of what was registered and
 * spawned, which a test reads afterwards.
 */
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Tests;

/// <summary>Small hand-made item databases for the item tests.</summary>
internal static class TestItems
{
    /// <summary>
    /// Each call creates a new template object, so two calls with one name give two separate items.
    /// </summary>
    public static ItemData Template(string name, bool stack = true, GameObject? view = null, ItemEquipment? worn = null, int quantity = 1)
    {
        var item = GameObject.CreateTemplate(name).AddComponent<ItemData>();
        item.ItemName = name;
        item.Stack = stack;
        item.ItemFPS = view;
        item.ItemEquip = worn;
        item.Quantity = quantity;
        return item;
    }

    /// <summary>
    /// Keeps the order of the names, so an item's index in the array is the position of its name.
    /// </summary>
    public static ItemData[] Named(params string[] names) => Array.ConvertAll(names, n => Template(n));

    /// <summary>A world whose scene holds a database of <paramref name="items"/> (and whatever else <paramref name="extra"/> adds), one frame run.</summary>
    public static ItemManager Database(World world, ItemData[] items, string suffix = "QK", Action<Scene>? extra = null, string sceneName = "items test")
    {
        TestWorlds.LoadScene(world, sceneName, scene =>
        {
            // The order matters: the list and suffix are set and the extra objects added before
            // KorvoManager joins the same object, so it comes last to a filled database.
            var core = scene.CreateObject("GameManager");
            var database = core.AddComponent<ItemManager>();
            database.Suffix = suffix;
            database.ItemsList = items;
            extra?.Invoke(scene);
            core.AddComponent<KorvoManager>();
        });
        return Korvo.itemManager!;
    }

    /// <summary>A placing-tool view whose placed object carries <see cref="ObjectPlacing"/>.</summary>
    public static GameObject PlacingView(out GameObject placed, bool replicated = true)
    {
        var view = GameObject.CreateTemplate("placer");
        placed = GameObject.CreateTemplate(replicated ? "wall" : "local wall");
        placed.AddComponent<ObjectPlacing>();
        // Only the replicated form gets the tag, so IsReplicated answers false for the local wall.
        if (replicated) placed.Tag = FakeSpawner.ReplicatedTag;
        view.AddComponent<FPSItemPlacing>().Item = placed;
        return view;
    }
}

/// <summary>Stands in for the session manager: records registrations and spawns locally.</summary>
internal sealed class FakeSpawner : Component, INetworkSpawner
{
    public const string ReplicatedTag = "Replicated";

    public readonly List<GameObject> Registered = new();
    public readonly List<GameObject> Spawned = new();
    public bool Fail;

    public bool IsReplicated(GameObject template) => template.Tag == ReplicatedTag;

    public void RegisterSpawnable(GameObject template) => Registered.Add(template);

    public GameObject? RequestSpawnObject(GameObject template, Vector3 position, Quaternion rotation)
    {
        // Leaves before anything is created, so a failed request adds nothing to Spawned.
        // Registrations are still recorded while Fail is set.
        if (Fail) return null;
        var spawned = Instantiate(template, position, rotation);
        Spawned.Add(spawned);
        return spawned;
    }
}
