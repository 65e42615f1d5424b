using System.Diagnostics;

namespace Duskvale.Desktop.Tests;

/// <summary>Runs the built game executable and collects what it printed.</summary>
internal static class GameProcess
{
    public sealed record Result(int ExitCode, string Output, string Error);

    /// <summary>The game's assembly as built beside these tests.</summary>
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "duskvale.dll");

    public static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>
    /// Runs <c>dotnet duskvale.dll args</c>, under xvfb-run when <paramref name="xvfbRun"/> is given;
    /// <paramref name="withoutDisplay"/> removes the display, or points it at <paramref name="display"/> when that is given.
    /// </summary>
    public static Result Run(string[] args, string? xvfbRun, bool withoutDisplay = false, int timeoutSeconds = 180,
        string? dataHome = null, string? display = null, string? cacheHome = null)
    {
        if (xvfbRun is not null)
        {
            // xvfb-run -a races when several start at once (two pick the same display and one dies
            // mid-run), so windows run one at a time, each on a display number no lock file claims.
            // A virtual screen that dies under us (another program's server on the same number) is
            // the machine's fault, not the game's: such a run is repeated on a fresh number.
            lock (WindowGate)
            {
                for (int attempt = 1; ; attempt++)
                {
                    var run = Start(XvfbStart(xvfbRun), args, withoutDisplay, timeoutSeconds, dataHome, display, cacheHome);
                    bool screenLost = (run.Output + run.Error).Contains("Failed to open display", StringComparison.Ordinal);
                    if (!screenLost || attempt == 3) return run;
                }
            }
        }
        var plain = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, FileName = "dotnet" };
        return Start(plain, args, withoutDisplay, timeoutSeconds, dataHome, display, cacheHome);
    }

    private static ProcessStartInfo XvfbStart(string xvfbRun)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, FileName = xvfbRun };
        foreach (var a in new[] { "-n", FreeDisplayNumber().ToString(), "-s", "-screen 0 1280x720x24", "dotnet" })
            psi.ArgumentList.Add(a);
        return psi;
    }

    private static readonly object WindowGate = new();
    private static int _nextDisplay = 100 + Environment.ProcessId % 50 * 20;

    // A number is never reused within a run: the previous server on it may still be shutting down.
    public static int FreeDisplayNumber()
    {
        lock (DisplayGate) return NextDisplay();
    }

    private static readonly object DisplayGate = new();

    private static int NextDisplay()
    {
        int n = _nextDisplay;
        while (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) n++;
        _nextDisplay = n + 1;
        return n;
    }

    private static Result Start(ProcessStartInfo psi, string[] args, bool withoutDisplay, int timeoutSeconds,
        string? dataHome, string? display, string? cacheHome)
    {
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Each run keeps its profile files in a folder of its own, so tests running side by side never share a store.
        var data = dataHome is null ? Directory.CreateTempSubdirectory("duskvale-data") : null;
        psi.Environment["XDG_DATA_HOME"] = dataHome ?? data!.FullName;
        // Built walkable surfaces go to the run's own cache folder too, unless a test shares one between runs.
        psi.Environment["XDG_CACHE_HOME"] = cacheHome ?? Path.Combine(dataHome ?? data!.FullName, "cache");
        if (withoutDisplay)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
            if (display is not null) psi.Environment["DISPLAY"] = display;
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            try { data?.Delete(recursive: true); } catch (IOException) { }
            throw new TimeoutException($"the game did not finish within {timeoutSeconds} s");
        }
        p.WaitForExit();
        try { data?.Delete(recursive: true); } catch (IOException) { }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
