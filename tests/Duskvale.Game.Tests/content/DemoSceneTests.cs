using Duskvale.Engine;

namespace Duskvale.Game.Tests.Content;

/// <summary>The demo scenes that host themselves and play a character of their own start without an error.</summary>
public class DemoSceneTests
{
    // Each plays a survivor template of its own next to the core's character presets, which
    // register "Survivor" in the same network: a second template of that name cannot register.
    [Theory]
    [InlineData("range")]
    [InlineData("hud")]
    [InlineData("characters")]
    public void A_demo_scene_starts_and_runs_without_an_error_line(string scene)
    {
        var log = new CapturingLogSink();
        using var world = TestWorlds.Create(scene, log: log);
        world.SceneManager.Load(scene);
        world.RunFrames(30, TestWorlds.Frame);
        var errors = log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }
}
