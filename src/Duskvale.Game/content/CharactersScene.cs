using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Content;

/// <summary>
/// The scene "characters": survivors, zombies and wolves walking loops on a patch of the map, on a
/// host of their own. One zombie dies and leaves its corpse; one wolf dies and comes back.
/// </summary>
public static class CharactersScene
{
    public const string Name = "characters";

    /// <summary>Centre of the patch, in map coordinates: open meadow south of the town.</summary>
    public static readonly Vector2 PatchCentre = new(-150f, -220f);
    public const float PatchSize = 60f;
    private const int PatchCells = 60;

    public static void Build(Scene scene)
    {
        var heights = new MapHeights(MapLayout.Seed);
        DaylightSetting.Apply(scene, 50f, 200f, new Color(0.5f, 0.52f, 0.58f), 45f, -35f, 0.95f);

        var ground = AddPatch(scene, heights, PatchCentre);
        float centreY = ground(0f, 0f);

        var cam = scene.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.FarClipPlane = 400f;
        cam.AddComponent<AudioListener>();
        cam.Transform.Position = new Vector3(0f, centreY + 9f, -17f);
        cam.Transform.LookAt(new Vector3(0f, centreY + 0.5f, 1.5f));

        // Two spawn areas at the patch's ends, where the players of a session appear.
        foreach (var (x, z) in new[] { (-12f, 10f), (12f, -10f) })
        {
            var spawn = scene.CreateObject(MapMarkers.PlayerSpawnerName);
            spawn.Layer = Layers.Markers;
            spawn.Transform.Position = new Vector3(x, ground(x, z), z);
            spawn.Transform.LocalScale = new Vector3(6f, 1f, 6f);
            spawn.AddComponent<PlayerSpawner>();
        }
        SessionTemplates.AddSpectator(scene);

        scene.CreateObject("Characters").AddComponent<CharactersSceneDirector>().GroundAt = ground;
    }

    /// <summary>A patch of the map's ground around <paramref name="centre"/>, centred on the scene's origin; returns its height function.</summary>
    public static Func<float, float, float> AddPatch(Scene scene, MapHeights heights, Vector2 centre)
    {
        float HeightAt(float x, float z) => heights.HeightAt(centre.X + x, centre.Y + z);
        float half = PatchSize / 2f;
        var go = scene.CreateObject("Ground");
        go.Layer = Layers.Terrain;
        go.Transform.Position = new Vector3(-half, 0f, -half);
        var field = new HeightField(PatchCells + 1, new Vector3(PatchSize, 60f, PatchSize));
        field.Fill((x, z) => HeightAt(x - half, z - half));
        go.AddComponent<TerrainCollider>().Heights = field;
        var samples = new float[PatchCells + 1, PatchCells + 1];
        for (int z = 0; z <= PatchCells; z++)
            for (int x = 0; x <= PatchCells; x++)
                samples[z, x] = field.GetSample(x, z);
        var meadow = Color.Hex(0x6F8F47);
        var light = Color.Hex(0x89A356);
        go.AddComponent<MeshRenderer>().Mesh = new MeshBuilder()
            .AddHeightField(Vector3.Zero, samples, field.CellSizeX, (p, n) => ((int)(p.X / 3f) + (int)(p.Z / 3f)) % 2 == 0 ? meadow : light)
            .Build("characters ground");
        return HeightAt;
    }
}
