/*
 * Starts the game as a separate process and judges it from outside, by its exit code and by what
 * it wrote to standard output and error. Code 1 stands for a start that was refused, by a missing
 * display or a profile in use, code 2 for an unknown option and 0 for a finished run. The profile
 * test keeps one copy alive by hand while GameProcess.Run starts further copies against the same
 * data folder.
 */
namespace Duskvale.Desktop.Tests;

/// <summary>The executable's behaviour where no window is wanted or none can be opened.</summary>
public class StartWithoutDisplayTests
{
    [Theory]
    [InlineData(null)]     // no display set at all
    [InlineData(":97")]    // a display nobody serves
    public void WithoutADisplayTheGameSaysSoInOneLineAndHowToRunIt(string? display)
    {
        if (!OperatingSystem.IsLinux()) return; // other systems always have a desktop
        var run = GameProcess.Run(new[] { "--frames", "5" }, xvfbRun: null, withoutDisplay: true, timeoutSeconds: 60, display: display);
        Assert.Equal(1, run.ExitCode);
        var lines = run.Error.Trim().Split('\n');
        var line = Assert.Single(lines);
        Assert.Contains("xvfb-run", line);
        Assert.Contains("--headless", line);
        // .NET begins each stack trace line with this text, so its absence from both streams shows
        // that no exception trace was printed.
        Assert.DoesNotContain("   at ", run.Error + run.Output);
    }

    [Fact]
    public void HeadlessRunsTheWorldForTheFramesAndReportsTheFigures()
    {
        var run = GameProcess.Run(new[] { "--headless", "--frames", "30", "--fps" }, xvfbRun: null, withoutDisplay: true, timeoutSeconds: 60);
        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        // TrimEnd drops the closing newline first; otherwise the last element of the split would
        // be empty.
        Assert.StartsWith("fps_mean=", run.Output.TrimEnd().Split('\n')[^1]);
        Assert.Contains("Running headless: scene \"startup\"", run.Output);
    }

    [Fact]
    public void UnknownOptionsStopTheProgramWithExitCodeTwo()
    {
        var run = GameProcess.Run(new[] { "--warp-speed" }, xvfbRun: null, withoutDisplay: true, timeoutSeconds: 60);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--warp-speed", run.Error);
    }

    [Fact]
    public void TwoCopiesNeedTwoProfiles()
    {
        var data = Directory.CreateTempSubdirectory("duskvale-profiles");
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // No --frames is given, so this copy has no frame limit and holds its profile until the
        // finally block kills it.
        foreach (var a in new[] { GameProcess.GameDll, "--headless", "--profile", "alice" }) psi.ArgumentList.Add(a);
        // The later runs get this same folder as dataHome; with separate folders the two "alice"
        // profiles would not meet.
        psi.Environment["XDG_DATA_HOME"] = data.FullName;
        using var first = System.Diagnostics.Process.Start(psi)!;
        try
        {
            // The first copy holds its profile once it says it runs.
            var line = first.StandardOutput.ReadLine();
            Assert.Contains("Running headless", line);

            var same = GameProcess.Run(new[] { "--headless", "--frames", "5", "--profile", "alice" }, xvfbRun: null, dataHome: data.FullName);
            Assert.Equal(1, same.ExitCode);
            Assert.Contains("already in use", same.Error);

            // Only the profile name differs from the refused run, so success here shows that the
            // profile is what clashes, not the shared data folder.
            var other = GameProcess.Run(new[] { "--headless", "--frames", "5", "--profile", "bob" }, xvfbRun: null, dataHome: data.FullName);
            Assert.True(other.ExitCode == 0, other.Error);
        }
        finally
        {
            // The process tree must be gone before the folder is deleted, as a running copy could
            // still hold or write files in it.
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
            data.Delete(recursive: true);
        }
    }
}
