/*
 * Loads the main menu in a windowed and in a headless world and looks for the backdrop. Frames are
 * stepped one at a time in the windowed case, because the test depends on which frame the backdrop
 * appears in. The flight is then sampled by calling Fly directly, without further frames.
 */
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Tests.Content;

/// <summary>The menu's flight over the map: built after the first frame of a windowed world, never in a headless one.</summary>
public sealed class MenuBackdropTests
{
    /// <summary>
    /// The sink comes from the caller, so a test can read afterwards what the world logged.
    /// </summary>
    private static World Menu(bool headless, CapturingLogSink log)
    {
        var world = TestWorlds.WithScenes(new World(new WorldOptions { Name = "menu", Headless = headless, LogSink = log })).MakeCurrent();
        world.SceneManager.Load(MainMenuScene.Name);
        return world;
    }

    [Fact]
    public void A_window_gets_the_valley_after_its_first_frame_and_the_camera_flies_above_it_with_the_preview_beside()
    {
        var log = new CapturingLogSink();
        using var world = Menu(headless: false, log);
        world.Step(TestWorlds.Frame);
        Assert.Null(world.Find("Menu Backdrop"));   // the first frame shows the pages alone
        world.Step(TestWorlds.Frame);
        Assert.NotNull(world.Find("Menu Backdrop"));
        var flight = world.FindObjectOfType<MenuBackdrop>()!;
        var heights = flight.Heights!;

        var cam = flight.FlightCamera!.Transform;
        var seen = new List<Vector3>();
        // Sixteen steps make a lap, so entry 8 of the list is the camera half a lap after entry 0.
        for (float t = 0f; t < flight.LapSeconds; t += flight.LapSeconds / 16f)
        {
            flight.Fly(t);
            seen.Add(cam.Position);
            Assert.True(cam.Position.Y > heights.HeightAt(cam.Position.X, cam.Position.Z) + 30f, $"the camera at {cam.Position} is low over the ground");
            Assert.True(Vector3.Dot(cam.Forward, Vector3.UnitY) < 0f, "the camera looks down on the valley");
            // The preview stands in view, ahead of the camera, and upright.
            var spot = flight.PreviewSpot!;
            Assert.True(Vector3.Dot(spot.Position - cam.Position, cam.Forward) > 2f);
            // Tilting the spot lowers the Y of its up vector, while turning it about the vertical
            // does not: a tilt of 5 degrees gives 0.996 and fails at three decimals.
            Assert.Equal(1f, Vector3.Transform(Vector3.UnitY, spot.Rotation).Y, 3);
        }
        Assert.True(Vector3.Distance(seen[0], seen[8]) > flight.Radius, "half a lap later the camera is across the valley");
        Assert.Empty(log.Problems());
    }

    [Fact]
    public void A_headless_world_builds_no_backdrop()
    {
        using var world = Menu(headless: true, new CapturingLogSink());
        // Five frames are more than the two after which the windowed world has its backdrop, so
        // the absence is not just a delay.
        world.RunFrames(5);
        Assert.Null(world.Find("Menu Backdrop"));
        // The component exists in a headless world as well; only its heights stay null, so users
        // of Heights must allow for that.
        Assert.Null(world.FindObjectOfType<MenuBackdrop>()!.Heights);
    }
}
