using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>
/// The scene "building": the map seen through a survivor's eyes on an open meadow, with a wall and
/// a storage box it has placed and the wooden wall tool in its hands, previewing the next wall.
/// The left button places; what is placed is kept in the store under this scene's name.
/// </summary>
public static class BuildingScene
{
    public const string Name = "building";

    /// <summary>Open meadow east of the town, in map coordinates.</summary>
    public static readonly Vector2 Meadow = RangeScene.RangeCentre;

    public static void Build(Scene scene)
    {
        var heights = DuskvaleMap.BuildWorld(scene);
        var sun = scene.CreateObject("Sun");
        var sky = scene.CreateObject("Sky").AddComponent<DayNightCycle>();
        sky.Sun = sun.AddComponent<Light>();
        sky.TimeOfDay = DuskvaleMap.DayStart - 0.12f;
        sky.Apply();
        DuskvaleMap.AddSceneSave(scene).ClearEveryplay = true; // a showcase: every run starts from the same two objects

        var at = new Vector3(Meadow.X, 0f, Meadow.Y);
        at.Y = heights.HeightAt(at.X, at.Z) + 0.05f;
        var director = scene.CreateObject("Building");
        var builder = director.AddComponent<BuildingDirector>();
        builder.StandAt = at;
        builder.WallAt = Ground(heights, at + new Vector3(-2.4f, 0f, 6f));
        builder.BoxAt = Ground(heights, at + new Vector3(2f, 0f, 4.5f));
    }

    private static Vector3 Ground(MapHeights heights, Vector3 p) => new(p.X, heights.HeightAt(p.X, p.Z), p.Z);
}
