/*
 * Starts the game through xvfb-run, waits for it to end and returns its exit code with both output
 * streams; a missing build or a timeout fails the calling test instead of returning a result.
 */
using System.Diagnostics;

namespace Duskvale.Desktop.Tests;

/// <summary>Runs the built game in a window on a virtual screen and collects what it printed.</summary>
internal static class DesktopRun
{
    public sealed record Result(int ExitCode, string Output, string Error);

    public static Result Run(TimeSpan timeout, params string[] args)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "duskvale.dll");
        Assert.True(File.Exists(exe), $"the game is not built next to the tests: {exe}");
        var psi = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", exe }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var process = Process.Start(psi)!;
        // Both pipes are drained while the game runs; a full one would block its writes and keep
        // it from exiting.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            // The game is a descendant of xvfb-run, so killing just the started process could
            // leave it running.
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not finish within {timeout.TotalSeconds} s");
        }
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }
}
