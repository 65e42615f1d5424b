using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Items;

/// <summary>
/// The item database. Every running copy of the game lists the same templates in the same order, so
/// an item's index and its id (<see cref="Suffix"/> followed by the index) mean the same item on every
/// peer, in every save and in every message.
/// </summary>
public sealed class ItemManager : Component, IRegisteredManager
{
    public ItemData[] ItemsList = Array.Empty<ItemData>();

    /// <summary>Hand-held view per item index, for the items that have one.</summary>
    public Dictionary<int, FPSItemEquipment> ItemEquipments = new();

    public string Suffix = "QK";

    // Registered at once, so that inventory texts read while the rest of the scene is being built
    // find the database their inventory will add from.
    protected override void Awake()
    {
        NumberItems();
        // Lying items stop nothing and are moved by nothing; only hands reach into them.
        var physics = World!.Physics;
        for (int layer = 0; layer < 32; layer++)
            if (layer != Layers.Hands) physics.IgnoreLayerCollision(Layers.Pickups, layer);
        KorvoRegistry.Of(World!).ItemManager = this;
    }

    void IRegisteredManager.Register(KorvoRegistry registry) => registry.ItemManager ??= this;

    // The registry is filled by now, so the session manager can be reached.
    protected override void Start() => RegisterSpawnables(World?.Spawner);

    /// <summary>Gives every template its index and id and maps the hand-held views.</summary>
    internal void NumberItems()
    {
        ItemEquipments = new Dictionary<int, FPSItemEquipment>(ItemsList.Length);
        for (int i = 0; i < ItemsList.Length; i++)
        {
            var item = ItemsList[i];
            if (!item) continue;
            item.ItemID = Suffix + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            item.ItemIndex = i;
            // The worn model names its item, so a slot it is attached to knows what it shows.
            if (item.ItemEquip) item.ItemEquip!.Item = item;
            if (item.ItemFPS) MapHandHeldView(item, item.ItemFPS!);
        }
    }

    private void MapHandHeldView(ItemData item, GameObject view)
    {
        var equipment = view.GetComponent<FPSItemEquipment>();
        if (equipment)
        {
            equipment!.SetItem(item);
            ItemEquipments[item.ItemIndex] = equipment;
            if (equipment.WeaponUsingType is { } usingType && item.ItemEquip) item.ItemEquip!.UsingType = usingType;
        }

        var placed = view.GetComponent<FPSItemPlacing>()?.Item;
        var marker = placed ? placed!.GetComponent<ObjectSpawn>() : null;
        if (!marker) return;
        marker!.ItemID = item.ItemID;
        var placing = marker.Item ? marker.Item!.GetComponent<ObjectPlacing>() : null;
        if (placing) placing!.ItemID = item.ItemID;
    }

    /// <summary>Lists every template, and what the hand-held views place or throw, as network-spawnable.</summary>
    internal void RegisterSpawnables(INetworkSpawner? spawner)
    {
        if (spawner == null) return;
        for (int i = 0; i < ItemsList.Length; i++)
        {
            var item = ItemsList[i];
            if (!item) continue;
            spawner.RegisterSpawnable(item.GameObject);
            if (!item.ItemFPS) continue;
            var made = item.ItemFPS!.GetComponent<FPSItemEquipment>()?.SharedObject;
            if (made && spawner.IsReplicated(made!)) spawner.RegisterSpawnable(made!);
        }
    }

    // ---- lookups: linear from index 0, first match wins, exact comparison ----------------------

    public ItemData? GetItem(int index) =>
        index >= 0 && index < ItemsList.Length ? KorvoRegistry.Live(ItemsList[index]) : null;

    public int GetIndexByID(string itemid)
    {
        for (int i = 0; i < ItemsList.Length; i++)
            if (ItemsList[i] && ItemsList[i].ItemID == itemid) return i;
        return -1;
    }

    public int GetIndexByName(string itemname)
    {
        for (int i = 0; i < ItemsList.Length; i++)
            if (ItemsList[i] && ItemsList[i].ItemName == itemname) return i;
        return -1;
    }

    public int GetItemIndexByItemData(ItemData? item) => item ? GetIndexByID(item!.ItemID) : -1;

    public ItemData? GetItemDataByID(string itemid) => GetItem(GetIndexByID(itemid));

    public ItemData? CloneItemDataByIndex(string itemID) => GetItemDataByID(itemID);

    /// <summary>Maps any copy of an item (a world pickup, say) back to the database's own template.</summary>
    public ItemData? CloneItemData(ItemData? item) => item ? GetItemDataByID(item!.ItemID) : null;

    public ItemData? GetItemDataByName(string itemname) => GetItem(GetIndexByName(itemname));

    /// <summary>The hand-held view of that item; none for an item without one.</summary>
    public FPSItemEquipment? GetFPSitem(int index) =>
        ItemEquipments.TryGetValue(index, out var view) ? view : null;

    // ---- placing --------------------------------------------------------------------------------

    /// <summary>Places the object of an item's placing tool at a point, its forward axis along the surface normal.</summary>
    public void PlacingObject(string itemid, Vector3 position, Vector3 normal) =>
        SpawnPlaced(itemid, position, Rot.LookRotation(normal), placing => placing.SetItemID(itemid));

    /// <summary>Puts a saved placed object back with its own rotation and unique id.</summary>
    public void DirectPlacingObject(string itemid, string itemuid, Vector3 position, Quaternion rotation) =>
        SpawnPlaced(itemid, position, rotation, placing =>
        {
            placing.SetItemID(itemid);
            placing.SetItemUID(itemuid);
        });

    // The values go in before the spawn, so every peer (and a stock box keyed by the unique id)
    // starts with them.
    private GameObject? SpawnPlaced(string itemid, Vector3 position, Quaternion rotation, Action<ObjectPlacing> name)
    {
        var item = GetItemDataByID(itemid);
        if (!item || !item!.ItemFPS) return null;
        var placed = item.ItemFPS!.GetComponent<FPSItemPlacing>()?.Item;
        if (!placed) return null;
        var spawned = World?.Spawner?.RequestSpawnObject(placed!, position, rotation, go =>
        {
            var placing = go.GetComponent<ObjectPlacing>();
            if (placing) name(placing!);
        });
        return spawned ? spawned : null;
    }
}
