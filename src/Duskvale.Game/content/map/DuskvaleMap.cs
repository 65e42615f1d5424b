using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Content;

/// <summary>
/// The scene "duskvale", the default map, built in code from <see cref="MapLayout.Seed"/> so every
/// peer builds the same world: ground, water, roads and bridges, towns and farms, forests and
/// rocks, fences, landmarks, markers, the cars parked at their places, the walkable surface, and the day-night sky. Variants show
/// it at night and from 300 m up.
/// </summary>
public static class DuskvaleMap
{
    public const string Name = "duskvale";
    public const string NightName = "duskvale-night";
    public const string DuskName = "duskvale-dusk";
    public const string AerialName = "duskvale-aerial";

    /// <summary>Late afternoon, the time the map opens at.</summary>
    public const float DayStart = 0.66f;

    /// <summary>Just after sunset: the sky still glows, windows and street lamps are coming on.</summary>
    public const float DuskStart = 0.745f;

    /// <summary>Half past one at night.</summary>
    public const float NightStart = 0.06f;

    public const float AerialHeight = 300f;

    /// <summary>Size of the walkable surface's grid cells in metres.</summary>
    public const float NavCellSize = 0.5f;

    /// <summary>Clearance the surface keeps from walls: a little under a character's radius, so doors and stairs at any angle to the grid stay open.</summary>
    public const float NavAgentRadius = 0.3f;

    public static void Build(Scene scene) => Build(scene, DayStart, aerial: false);

    public static void BuildNight(Scene scene) => Build(scene, NightStart, aerial: false);

    public static void BuildDusk(Scene scene) => Build(scene, DuskStart, aerial: false);

    public static void BuildAerial(Scene scene) => Build(scene, DayStart, aerial: true);

    /// <summary>
    /// Builds the map itself (no camera, sky or walkable surface) and returns its ground; small
    /// things are drawn out to <paramref name="drawScale"/> times their usual distance.
    /// </summary>
    public static MapHeights BuildWorld(Scene scene, float drawScale = 1f) => BuildWorld(scene, drawScale, out _);

    private static MapHeights BuildWorld(Scene scene, float drawScale, out Transform root)
    {
        var heights = new MapHeights(MapLayout.Seed);
        var map = scene.CreateObject("Duskvale").Transform;
        BuildGround(scene, map, heights, drawScale);
        var buildings = MapTowns.Build(scene, Group(scene, map, "Towns"), heights);
        MapNature.Build(scene, Group(scene, map, "Nature"), heights, buildings, drawScale);
        MapFences.Build(scene, Group(scene, map, "Fences"), heights);
        MapLamps.Build(scene, Group(scene, map, "Street Lamps"), heights);
        var landmarks = MapLandmarks.Build(scene, Group(scene, map, "Landmarks"), heights);
        MapMarkers.Build(scene, map, heights, buildings, landmarks);
        Group(scene, map, "Cars").GameObject.AddComponent<MapCars>();
        TagSolidScenery(map);
        root = map;
        return heights;
    }

    /// <summary>The map's light version under <paramref name="root"/>: its ground, the skirt round it, water and roads, without towns, forests or props.</summary>
    public static void BuildGround(Scene scene, Transform root, MapHeights heights, float drawScale = 1f)
    {
        MapTerrain.Build(scene, root, heights, drawScale);
        MapSkirt.Build(scene, root, heights);
        MapWater.Build(scene, Group(scene, root, "Water"), heights);
        MapRoads.Build(scene, Group(scene, root, "Roads"), heights);
    }

    /// <summary>
    /// Marks the ground, walls, trees and props so a shot ends at them instead of passing through to
    /// whoever stands behind; doors, boxes and cars are world objects that keep tags of their own.
    /// </summary>
    private static void TagSolidScenery(Transform map)
    {
        var colliders = new List<Collider>();
        map.GameObject.GetComponentsInChildren(colliders, includeInactive: true);
        foreach (var c in colliders)
        {
            var go = c.GameObject;
            if (c.IsTrigger || go.Tag != GameObject.DefaultTag || !IsSceneryLayer(go.Layer)) continue;
            if (c.GetComponentInParent<NetworkIdentity>() != null || c.GetComponentInParent<Rigidbody>() != null) continue;
            go.Tag = FPSRayActive.SceneryTag;
        }
    }

    private static bool IsSceneryLayer(int layer) =>
        layer is Layers.Terrain or Layers.Buildings or Layers.Props or Layers.Vegetation;

    private static void Build(Scene scene, float timeOfDay, bool aerial)
    {
        // From high up the forests and rocks far off matter: they are drawn three times as far.
        var heights = BuildWorld(scene, aerial ? 3f : 1f, out var map);

        var sun = scene.CreateObject("Sun");
        var light = sun.AddComponent<Light>();
        var sky = scene.CreateObject("Sky").AddComponent<DayNightCycle>();
        sky.Sun = light;
        sky.TimeOfDay = timeOfDay;
        if (aerial) sky.FogDistanceScale = 3.5f;
        sky.Apply();

        SessionTemplates.AddSpectator(scene);
        AddPlayerControl(scene, heights);
        AddSceneSave(scene);

        var nav = scene.CreateObject("Navigation").AddComponent<NavSurfaceBuilder>();
        nav.CellSize = NavCellSize;
        nav.AgentRadius = NavAgentRadius;
        nav.LayerMask = Layers.StaticMask;
        MapEnemies.Build(scene, map);
        nav.CacheKey = MapFingerprint.Of;
        scene.World.GetOrAddSystem<LoadingProgress>().Hints = MapHints.Lines;

        var cam = scene.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClipPlane = 1600f;
        cam.AddComponent<AudioListener>();
        if (aerial)
        {
            // A battle ring around the main town, to see the outline lie on the ground.
            var ring = scene.CreateObject("Safe Area Preview");
            ring.Transform.Position = new Vector3(MapLayout.Valeford.Centre.X, 0f, MapLayout.Valeford.Centre.Y);
            var outline = ring.AddComponent<CircleOutline>();
            outline.Radius = 220f;
            outline.Width = 6f;
            cam.Transform.Position = new Vector3(-60f, AerialHeight, -560f);
            cam.Transform.LookAt(new Vector3(-20f, 0f, 20f));
        }
        else
        {
            var at = new Vector3(-215f, 0f, -150f);
            cam.Transform.Position = at + new Vector3(0, heights.HeightAt(at.X, at.Z) + 16f, 0);
            cam.Transform.LookAt(new Vector3(-95f, 14f, -30f));
        }
    }

    /// <summary>The in-game screen and the device driver of the character this device plays.</summary>
    public static void AddPlayerControl(Scene scene, MapHeights heights)
    {
        HudLayout.Build(scene, MapPicture.Draw(heights), new Vector2(MapLayout.Size, MapLayout.Size));
        scene.CreateObject("Player Input").AddComponent<PlayerInputController>();
    }

    /// <summary>The keeper of what players placed on this map, from one game to the next.</summary>
    public static SceneSave AddSceneSave(Scene scene)
    {
        var go = scene.CreateObject("Scene Save");
        go.AddComponent<NetworkIdentity>();
        return go.AddComponent<SceneSave>();
    }

    private static Transform Group(Scene scene, Transform parent, string name)
    {
        var go = scene.CreateObject(name);
        go.Transform.SetParent(parent, false);
        return go.Transform;
    }
}
