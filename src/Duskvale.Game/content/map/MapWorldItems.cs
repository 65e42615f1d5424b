using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Content;

/// <summary>
/// Gives the map's markers their world objects: every loot place an item spawner with the table
/// of its kind of place, every stock box place a box that keeps its contents under a key of its
/// own, the landmarks' treasure places a treasure box, and the wild ones a spawner that puts a
/// treasure box back some minutes after the last one burst.
/// </summary>
public static class MapWorldItems
{
    /// <summary>Side of a loot place's area: items lie at whole-unit offsets -1 or 0 from it.</summary>
    public const float LootArea = 2f;

    /// <summary>Most items one loot place lays at the start of a round.</summary>
    public const int LootPerPlace = 3;

    /// <summary>Seconds before a wild cache puts a new treasure box out.</summary>
    public const float WildCacheRespawn = 300f;

    public const string Wilds = "Wilds";
    public const string MilitaryLandmark = "Radio Mast";

    public static void Furnish(Scene scene, Transform markers, List<BuildingPlan> buildings)
    {
        var database = scene.World.Items;
        var tables = new Dictionary<LootPlace, ItemLoot[]>();
        foreach (var place in Enum.GetValues<LootPlace>()) tables[place] = MapLoot.Table(place, database);
        var byName = new Dictionary<string, BuildingPlan>(StringComparer.Ordinal);
        foreach (var b in buildings) byName[b.Name] = b;

        int stock = 0;
        for (int i = 0; i < markers.ChildCount; i++)
        {
            var go = markers.GetChild(i).GameObject;
            var marker = go.GetComponent<MapMarker>();
            if (marker == null) continue;
            switch (marker.Kind)
            {
                case MapMarkerKind.ItemSpawn:
                    var kind = byName.TryGetValue(marker.Place, out var plan) ? MapLoot.Of(plan) : LootPlace.TownHouse;
                    LootPlaceSpawner(go, tables[kind]);
                    break;
                case MapMarkerKind.StockBox:
                    // The marker floats above the floor for its ray; the box stands on it.
                    go.Transform.Position -= new Vector3(0f, MapMarkers.AboveFloor, 0f);
                    WorldObjects.FurnishStockBox(go, StockKey(stock++));
                    break;
                case MapMarkerKind.TreasureBox when marker.Place == Wilds:
                    WildCache(scene.World, go);
                    break;
                case MapMarkerKind.TreasureBox:
                    var table = tables[marker.Place == MilitaryLandmark ? LootPlace.Military : LootPlace.Landmark];
                    WorldObjects.FurnishTreasureBox(go, MapLoot.Items(table));
                    break;
            }
        }
    }

    /// <summary>The store key of the map's n-th stock box: a unique id of the save store's form, the same on every peer and in every game.</summary>
    public static string StockKey(int n) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"D05C-0-{n + 1:X}");

    // A burst of loot when the round starts, wherever the players are: the map is filled once.
    private static void LootPlaceSpawner(GameObject go, ItemLoot[] table)
    {
        go.Transform.LocalScale = new Vector3(LootArea, 1f, LootArea);
        go.AddComponent<NetworkIdentity>().ServerOnly = true;
        var spawner = go.AddComponent<ItemSpawner>();
        spawner.Loot = table;
        spawner.SpawnJustOnce = true;
        spawner.SpawnByPlayerEnter = false;
        spawner.SpawnOnStart = false;
        spawner.ItemMax = LootPerPlace;
        spawner.Offset = Vector3.Zero;
    }

    private static void WildCache(World world, GameObject go)
    {
        go.AddComponent<NetworkIdentity>().ServerOnly = true;
        var spawner = go.AddComponent<ObjectsSpawner>();
        spawner.Obj = new[] { WorldObjects.Of(world).TreasureBox };
        spawner.ObjMax = 1;
        spawner.timeSpawn = WildCacheRespawn;
        spawner.Offset = Vector3.Zero;
    }
}
