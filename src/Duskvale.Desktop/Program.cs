using Duskvale.Engine;

namespace Duskvale.Desktop;

/// <summary>Until the window exists, the game runs a small demo world headless and reports what it did.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        using var world = new World(new WorldOptions { Name = "demo" });
        world.SceneManager.Register("demo", scene =>
        {
            for (int i = 0; i < 10; i++) scene.CreateObject("Spinner " + i).AddComponent<Spinner>();
        });
        world.SceneManager.Load("demo");
        world.RunFrames(120, 1f / 60f);
        Console.WriteLine($"Duskvale {world.App.Version}: ran {world.Clock.FrameCount} frames of scene \"demo\" " +
                          $"({world.SceneManager.ActiveScene.RootObjects.Count} objects), {world.Clock.TimeSinceStart:0.00} s of game time.");
        return 0;
    }

    private sealed class Spinner : Component
    {
        protected override void Update() => Transform.Rotate(new System.Numerics.Vector3(0, 90f * Time.DeltaTime, 0));
    }
}
