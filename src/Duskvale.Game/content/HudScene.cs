using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>
/// The scene "hud": the map "duskvale" in late afternoon with the local player's survivor near
/// Valeford, seen over the shoulder, and the in-game screen fed with sample values (health,
/// regeneration, ammunition, players alive and a safe circle, a chat line, a kill-feed line, a hit
/// from the right) so the screen can be looked at in play.
/// </summary>
public static class HudScene
{
    public const string Name = "hud";

    /// <summary>Where the survivor stands (x, z) and the way it faces.</summary>
    public static readonly Vector2 Spot = new(-185f, -118f);
    public const float Heading = 48f;

    public static void Build(Scene scene)
    {
        var heights = DuskvaleMap.BuildWorld(scene);
        var sun = scene.CreateObject("Sun");
        var light = sun.AddComponent<Light>();
        var sky = scene.CreateObject("Sky").AddComponent<DayNightCycle>();
        sky.Sun = light;
        sky.TimeOfDay = DuskvaleMap.DayStart;
        sky.Apply();

        var ground = new Vector3(Spot.X, heights.HeightAt(Spot), Spot.Y);
        var facing = Rot.Euler(0, Heading, 0);
        var cam = scene.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClipPlane = 1600f;
        cam.AddComponent<AudioListener>();
        var forward = Vector3.Transform(Vec.Forward, facing);
        var right = Vector3.Transform(Vec.Right, facing);
        cam.Transform.Position = ground - forward * 4.2f + right * 0.9f + Vec.Up * 2.4f;
        cam.Transform.LookAt(ground + forward * 12f + right * 0.9f + Vec.Up * 1.2f);

        var parts = HudLayout.Build(scene, MapPicture.Draw(heights), new Vector2(MapLayout.Size, MapLayout.Size));
        var director = scene.CreateObject("HUD Sample").AddComponent<HudSceneDirector>();
        director.Parts = parts;
        director.Ground = ground;
        director.Facing = facing;
        director.HitFrom = right;
        director.SafeCentre = new Vector3(MapLayout.Valeford.Centre.X + 40f, 0f, MapLayout.Valeford.Centre.Y + 30f);
    }
}
