namespace Duskvale.Desktop.Tests;

/// <summary>The executable's behaviour where no window is wanted or none can be opened.</summary>
public class StartWithoutDisplayTests
{
    [Fact]
    public void WithoutADisplayTheGameSaysSoInOneLineAndHowToRunIt()
    {
        if (!OperatingSystem.IsLinux()) return; // other systems always have a desktop
        var run = GameProcess.Run(new[] { "--frames", "5" }, xvfbRun: null, withoutDisplay: true, timeoutSeconds: 60);
        Assert.Equal(1, run.ExitCode);
        var lines = run.Error.Trim().Split('\n');
        var line = Assert.Single(lines);
        Assert.Contains("xvfb-run", line);
        Assert.Contains("--headless", line);
        Assert.DoesNotContain("   at ", run.Error + run.Output);
    }

    [Fact]
    public void HeadlessRunsTheWorldForTheFramesAndReportsTheFigures()
    {
        var run = GameProcess.Run(new[] { "--headless", "--frames", "30", "--fps" }, xvfbRun: null, withoutDisplay: true, timeoutSeconds: 60);
        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.StartsWith("fps_mean=", run.Output.TrimEnd().Split('\n')[^1]);
        Assert.Contains("Running headless: scene \"sandbox\"", run.Output);
    }

    [Fact]
    public void UnknownOptionsStopTheProgramWithExitCodeTwo()
    {
        var run = GameProcess.Run(new[] { "--warp-speed" }, xvfbRun: null, withoutDisplay: true, timeoutSeconds: 60);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--warp-speed", run.Error);
    }
}
