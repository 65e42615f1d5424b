using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>
/// The scene "range": a shooting range on a meadow of the map, target boards at 12 to 30 metres
/// and the survivor seen through its own eyes with an assault rifle in the hands. The left button
/// fires, the right one aims, R reloads.
/// </summary>
public static class RangeScene
{
    public const string Name = "range";

    /// <summary>Open meadow east of the town, in map coordinates.</summary>
    public static readonly Vector2 RangeCentre = new(-150f, -220f);

    private static readonly Material BoardMaterial = new(Color.White, "range board");

    public static void Build(Scene scene)
    {
        var heights = new MapHeights(MapLayout.Seed);
        DaylightSetting.Apply(scene, 60f, 220f, new Color(0.52f, 0.54f, 0.6f), 50f, -30f, 0.95f);

        var ground = CharactersScene.AddPatch(scene, heights, RangeCentre);
        float y0 = ground(0f, 0f);

        // The boards stand across the lane, each on a post, facing the shooter at the origin.
        float[] distances = { 12f, 18f, 24f, 30f };
        float[] sides = { -2.5f, 1.5f, -0.5f, 3f };
        for (int i = 0; i < distances.Length; i++)
        {
            float x = sides[i], z = distances[i];
            Board(scene, "Target " + (i + 1), new Vector3(x, ground(x, z) + 1.55f, z));
        }
        Board(scene, "Target 0", new Vector3(0f, y0 + 1.6f, 9f));
        var berm = scene.CreateObject("Backstop");
        berm.Tag = FPSRayActive.SceneryTag;
        berm.Transform.Position = new Vector3(0f, ground(0f, 36f) + 2f, 36f);
        berm.AddComponent<BoxCollider>().Size = new Vector3(16f, 4f, 2f);
        var draw = berm.AddComponent<MeshRenderer>();
        draw.Mesh = MeshBuilder.Box(new Vector3(16f, 4f, 2f), Color.Hex(0x7A6A50));
        draw.Material = Material.Default;

        var director = scene.CreateObject("Range");
        director.AddComponent<RangeDirector>().StandAt = new Vector3(0f, y0 + 0.05f, 0f);
    }

    private static readonly Lazy<Mesh> BoardMesh = new(() =>
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0f, -0.95f, 0.05f), new Vector3(0.08f, 1.3f, 0.08f), Color.Hex(0x6B4A2B));
        b.AddBox(Vector3.Zero, new Vector3(1.2f, 1.2f, 0.06f), Color.Hex(0xF2EFE6));
        b.AddBox(new Vector3(0f, 0f, -0.035f), new Vector3(0.8f, 0.8f, 0.01f), Color.Hex(0xC0392B));
        b.AddBox(new Vector3(0f, 0f, -0.045f), new Vector3(0.5f, 0.5f, 0.01f), Color.Hex(0xF2EFE6));
        b.AddBox(new Vector3(0f, 0f, -0.055f), new Vector3(0.2f, 0.2f, 0.01f), Color.Hex(0xC0392B));
        return b.Build("range board");
    });

    private static readonly Lazy<Mesh> SparkMesh = new(() => MeshBuilder.Sphere(0.06f, Color.Hex(0xFFE7A0), 3, 6));
    private static readonly Material SparkMaterial = new(Color.White, "spark") { Unlit = true, UseVertexColors = true };

    // A board is a hit box of its own: every hit on it shows a spark, and the shooter's hit marker.
    /// <summary>A target board on a post, facing -z, that shows the shooter's hit marker and a spark.</summary>
    public static GameObject Board(Scene scene, string name, Vector3 at)
    {
        var board = scene.CreateObject(name);
        board.Transform.Position = at;
        board.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 1.2f, 0.06f);
        var renderer = board.AddComponent<MeshRenderer>();
        renderer.Mesh = BoardMesh.Value;
        renderer.Material = BoardMaterial;
        var spark = GameObject.CreateTemplate("Spark");
        var glow = spark.AddComponent<MeshRenderer>();
        glow.Mesh = SparkMesh.Value;
        glow.Material = SparkMaterial;
        board.AddComponent<HitMark>().HitFX = spark;
        return board;
    }
}
