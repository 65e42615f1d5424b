/*
 * Build hangs one root object under the given parent and fills it in a fixed order: player spawns,
 * building loot and stock boxes, enemies, cars, the plane, treasure, then MapWorldItems.Furnish.
 * Positions start as ground-plane points, where a Vector2's Y is world z; Open shifts enemy and
 * treasure points off obstacles, OnGround gives them a height, and Marker makes the object. Player
 * and car places come from road points instead, filtered by their distance to the settlement's
 * centre. The class draws no random numbers, so the places follow from the heights, buildings and
 * landmarks passed in.
 */
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>
/// Lays out the map's markers as data: player spawn areas in the town streets, loot places on every
/// floor of every building, enemy spawners with their areas in the wild, car places beside the
/// roads, the plane's start circle, stock box places in houses and treasure boxes by the landmarks.
/// </summary>
public static class MapMarkers
{
    /// <summary>
    /// Object names only: MapMarker.FindAll selects by Kind, and Place tells where a marker
    /// belongs, so markers of one kind share a name.
    /// </summary>
    public const string PlayerSpawnerName = "PlayerSpawner";
    public const string ItemSpawnerName = "ItemSpawner";
    public const string EnemySpawnerName = "EnemySpawner";
    public const string EnemyAreaName = "SubSpawner";
    public const string VehicleSpawnerName = "CarSpawner";
    public const string PlaneStartName = "AirplaneSpawner";
    public const string StockBoxName = "StockBox";
    public const string TreasureBoxName = "TreasureBox";

    /// <summary>Loot places float this far above their floor, so a ray down from them meets that floor.</summary>
    public const float AboveFloor = 0.5f;

    /// <summary>
    /// An absolute world height, not one above the ground below: it goes straight into the marker's
    /// Y.
    /// </summary>
    public const float PlaneHeight = 260f;
    public const float PlaneCircleRadius = 520f;

    /// <summary>
    /// Wished-for centres as (x, z). Build passes each through Open, so a spawner can stand up to
    /// 66 metres from the point written here.
    /// </summary>
    private static readonly (string Place, Vector2 Centre)[] EnemyPlaces =
    {
        ("Ridge Woods", new(-420f, 380f)), ("Lake Shore", new(-150f, 380f)), ("Ashby Fields", new(-330f, -420f)),
        ("Eastern Hills", new(300f, 110f)), ("Stonegate Woods", new(-10f, -430f)), ("Northwick Edge", new(-340f, 170f)),
    };

    private static readonly Vector2[] WildTreasure = { new(-500f, -100f), new(-10f, 110f), new(250f, -430f), new(170f, 430f), new(-220f, -290f) };

    /// <summary>
    /// The heights must already hold their roads and the buildings their final positions, because
    /// player and car places are read from the roads and Open keeps clear of the buildings.
    /// </summary>
    public static void Build(Scene scene, Transform parent, MapHeights heights, List<BuildingPlan> buildings, Dictionary<string, Vector3> landmarks)
    {
        var root = scene.CreateObject("Markers");
        root.Layer = Layers.Markers;
        root.Transform.SetParent(parent, false);
        var t = root.Transform;

        PlayerSpawns(scene, t, heights, MapLayout.Valeford, 4);
        PlayerSpawns(scene, t, heights, MapLayout.Northwick, 2);
        PlayerSpawns(scene, t, heights, MapLayout.Saltmere, 2);

        int stock = 0;
        foreach (var b in buildings)
        {
            // Loot spots are in the building's own space; this matrix turns them by its yaw and
            // moves them into the world. AboveFloor can be added before that because a yaw leaves
            // heights alone.
            var pose = MapMath.Pose(b.Position, b.Yaw);
            foreach (var spot in BuildingBuilder.LootSpots(b))
                Marker(scene, t, ItemSpawnerName, MapMarkerKind.ItemSpawn, b.Name, Vector3.Transform(spot + new Vector3(0, AboveFloor, 0), pose), b.Yaw, Vector3.One);
            bool house = b.Kind is BuildingKind.Cottage or BuildingKind.Townhouse;
            // Only houses at list indices 1, 5, 9 and so on get a box, eight at most. A barn at
            // index 5 uses up that turn, and the box does not pass on to index 6. Reordering the
            // list therefore moves boxes to other houses.
            if (house && stock < 8 && (buildings.IndexOf(b) % 4) == 1)
            {
                var spot = new Vector3(b.Width * 0.3f, BuildingBuilder.FloorTop + AboveFloor, b.Depth * 0.22f);
                Marker(scene, t, StockBoxName, MapMarkerKind.StockBox, b.Name, Vector3.Transform(spot, pose), b.Yaw + 180f, Vector3.One);
                stock++;
            }
        }

        foreach (var (place, centre) in EnemyPlaces)
        {
            // The scale carries data, here the activation radius of 140. The areas below are
            // parented to the root and not to this object, so it does not stretch them.
            var spawner = Marker(scene, t, EnemySpawnerName, MapMarkerKind.EnemySpawn, place, OnGround(heights, Open(heights, buildings, centre)), 0f, new Vector3(140f, 1f, 140f));
            var areas = new GameObject[3];
            for (int i = 0; i < areas.Length; i++)
            {
                // Three directions 120 degrees apart, all turned by 0.4 radians, with angle zero
                // along +z. For i = 0 the offset is about (13.6, 32.2), which is 35 metres from
                // the listed centre, not from where Open put the spawner. Each area then goes
                // through Open on its own.
                float a = MathF.Tau * i / areas.Length + 0.4f;
                var at = Open(heights, buildings, centre + new Vector2(MathF.Sin(a), MathF.Cos(a)) * 35f);
                areas[i] = Marker(scene, t, EnemyAreaName, MapMarkerKind.EnemyArea, place, OnGround(heights, at), 0f, new Vector3(20f, 1f, 20f)).GameObject;
            }
            spawner.Areas = areas;
        }

        foreach (var s in MapLayout.Settlements) VehicleSpawns(scene, t, heights, s, s.IsFarm ? 1 : 2);

        Marker(scene, t, PlaneStartName, MapMarkerKind.PlaneStart, "Duskvale", new Vector3(0f, PlaneHeight, 0f), 0f, new Vector3(PlaneCircleRadius, 1f, PlaneCircleRadius))
            .GameObject.AddComponent<AirplaneSpawner>().Offset = Vector3.Zero;

        foreach (var (name, at) in landmarks)
        {
            // The small x offset keeps a landmark at the world origin from normalising a zero
            // vector, which gives NaN. Before Open adjusts it, the box stands nine metres from the
            // landmark on the side facing the map's centre.
            var toCentre = Vector2.Normalize(-MapMath.Flat(at) + new Vector2(1e-3f, 0));
            var p = Open(heights, buildings, MapMath.Flat(at) + toCentre * 9f);
            Marker(scene, t, TreasureBoxName, MapMarkerKind.TreasureBox, name, OnGround(heights, p), 0f, Vector3.One);
        }
        foreach (var p in WildTreasure)
            Marker(scene, t, TreasureBoxName, MapMarkerKind.TreasureBox, MapWorldItems.Wilds, OnGround(heights, Open(heights, buildings, p)), 0f, Vector3.One);

        MapWorldItems.Furnish(scene, t, buildings);
    }

    /// <summary>
    /// Takes points in road order until count is reached, each between 22 metres and 65 percent of
    /// the town's radius from its centre, and more than 30 metres from those already taken. A
    /// radius of 100 accepts 22 to 65 metres. Fewer spawns result when the roads offer too few such
    /// points.
    /// </summary>
    private static void PlayerSpawns(Scene scene, Transform parent, MapHeights heights, MapSettlement town, int count)
    {
        var chosen = new List<Vector2>();
        foreach (var road in heights.Roads)
            for (int i = 0; i < road.Points.Length; i++)
            {
                var p = road.Points[i];
                // This leaves the loop over one road only; later roads stop here at their first
                // point.
                if (chosen.Count >= count) break;
                float d = Vector2.Distance(p, town.Centre);
                if (d < 22f || d > town.Radius * 0.65f) continue;
                bool apart = true;
                foreach (var c in chosen) apart &= Vector2.Distance(c, p) > 30f;
                if (!apart) continue;
                chosen.Add(p);
                var spawn = Marker(scene, parent, PlayerSpawnerName, MapMarkerKind.PlayerSpawn, town.Name, OnGround(heights, p), 0f, new Vector3(6f, 1f, 6f));
                spawn.GameObject.AddComponent<PlayerSpawner>();
                spawn.GameObject.AddComponent<SpawnCache>();
                // The point is already in chosen, so a town's boxes are numbered from 1. The
                // number goes into the store key, so picking other points, or the same in another
                // order, ties kept contents to a different place.
                SpawnBox(scene, parent, heights, p, road.DirectionAt(i), town.Name, chosen.Count);
                // Down the road, where a shot flies clear of the houses.
                var along = p + road.DirectionAt(i) * 16f;
                var board = RangeScene.Board(scene, "Target board", OnGround(heights, along) + new Vector3(0f, 1.55f, 0f));
                board.Transform.Rotation = Rot.LookRotation(new Vector3(road.DirectionAt(i).X, 0f, road.DirectionAt(i).Y));
                board.Transform.SetParent(parent, true);
            }
    }

    /// <summary>How far beside the road a spawn area's stock box stands, off the carriageway.</summary>
    public const float SpawnBoxAside = 5.5f;

    // A stock box at the roadside by a spawn area, for what a new arrival wants to leave behind.
    // Its store key is its own, apart from the houses' boxes, so their kept contents stay theirs.
    private static void SpawnBox(Scene scene, Transform parent, MapHeights heights, Vector2 spawn, Vector2 along, string town, int n)
    {
        // The direction turned a quarter to the right: a road heading (0, 1) gives (1, 0). The box
        // is pushed out along it and turned to look back at the road.
        var side = new Vector2(along.Y, -along.X);
        var box = scene.CreateObject(WorldObjects.StockBoxName);
        box.Transform.SetParent(parent, false);
        box.Transform.Position = OnGround(heights, spawn + side * SpawnBoxAside);
        box.Transform.Rotation = Rot.LookRotation(new Vector3(-side.X, 0f, -side.Y));
        WorldObjects.FurnishStockBox(box, SpawnBoxKey(town, n));
    }

    /// <summary>The store key of the n-th spawn area's box of a town, the same on every peer and in every game.</summary>
    public static string SpawnBoxKey(string town, int n) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"D05C-1-{town}-{n:X}");

    /// <summary>
    /// Each road gives one car at most, at its first point inside the ring, so a settlement reached
    /// by a single road gets one even when count is 2. The ring is 22 to 52 metres for a farm and
    /// 108 to 138 for a town of radius 100.
    /// </summary>
    private static void VehicleSpawns(Scene scene, Transform parent, MapHeights heights, MapSettlement place, int count)
    {
        int made = 0;
        float near = place.IsFarm ? 22f : place.Radius + 8f, far = near + 30f;
        foreach (var road in heights.Roads)
        {
            if (made >= count) break;
            for (int i = 0; i < road.Points.Length; i++)
            {
                float d = Vector2.Distance(road.Points[i], place.Centre);
                if (d < near || d > far) continue;
                var dir = road.DirectionAt(i);
                // On the right-hand half of the road.
                var p = road.Points[i] + new Vector2(dir.Y, -dir.X) * road.HalfWidth * 0.45f;
                Marker(scene, parent, VehicleSpawnerName, MapMarkerKind.VehicleSpawn, place.Name, OnGround(heights, p), MapMath.YawOf(dir), Vector3.One);
                made++;
                break;
            }
        }
    }

    // The nearest point to p, spiralling out, with nothing built, no water and gentle ground.
    private static Vector2 Open(MapHeights heights, List<BuildingPlan> buildings, Vector2 p)
    {
        // Ring 0 is p itself, tested once; rings 1 to 11 test eight directions each, six metres
        // further out every time. If all 89 points fail, p comes back as it was.
        for (int ring = 0; ring < 12; ring++)
            for (int k = 0; k < 8; k++)
            {
                float a = MathF.Tau * k / 8f, r = ring * 6f;
                var q = p + new Vector2(MathF.Sin(a), MathF.Cos(a)) * r;
                // A normal with Y above 0.9 means a slope of less than about 26 degrees.
                if (NatureClear(heights, buildings, q) && heights.NormalAt(q.X, q.Y).Y > 0.9f) return q;
                if (ring == 0) break;
            }
        return p;
    }

    /// <summary>
    /// Roads and settlements do not count as obstacles here, unlike in MapNature.Clear.
    /// </summary>
    private static bool NatureClear(MapHeights heights, List<BuildingPlan> buildings, Vector2 p)
    {
        if (MathF.Abs(p.X) > MapLayout.Half - 10f || MathF.Abs(p.Y) > MapLayout.Half - 10f || heights.IsWater(p, 3f)) return false;
        foreach (var b in buildings)
            if (Vector2.Distance(p, MapMath.Flat(b.Position)) < b.Reach + 3f) return false;
        return true;
    }

    private static Vector3 OnGround(MapHeights heights, Vector2 p) => new(p.X, heights.HeightAt(p), p.Y);

    /// <summary>
    /// Returns the component so that callers can fill Areas or add spawner components to its
    /// object. The scale is a value for whoever reads the marker, and Vector3.One where the kind
    /// needs none.
    /// </summary>
    private static MapMarker Marker(Scene scene, Transform parent, string name, MapMarkerKind kind, string place, Vector3 at, float yaw, Vector3 scale)
    {
        var go = scene.CreateObject(name);
        go.Layer = Layers.Markers;
        go.Transform.SetParent(parent, false);
        go.Transform.Position = at;
        go.Transform.Rotation = Rot.Euler(0f, yaw, 0f);
        go.Transform.LocalScale = scale;
        var marker = go.AddComponent<MapMarker>();
        marker.Kind = kind;
        marker.Place = place;
        return marker;
    }
}
