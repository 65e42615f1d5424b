using System.Collections.Concurrent;
using System.Diagnostics;

namespace Duskvale.Desktop.Tests;

/// <summary>One game process with its output collected as it comes.</summary>
internal sealed class GameChild
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines = new();

    private GameChild(Process process) => _process = process;

    public List<string> Lines => _lines.ToList();

    public static GameChild Start(string dataHome, params string[] args) => Start(dataHome, null, args);

    /// <summary>A windowed run on a virtual screen of its own (xvfb-run on a display number no lock claims).</summary>
    public static GameChild StartWindowed(string dataHome, string xvfbRun, params string[] args)
    {
        // Another test run on the machine can claim the same free number between the look and the
        // screen's start: the game then finds no display and ends at once, and starts again on the next.
        for (int attempt = 1; ; attempt++)
        {
            var child = Start(dataHome, xvfbRun, args);
            if (attempt == 3 || !child.FoundNoDisplay(30)) return child;
        }
    }

    /// <summary>Another program of ours (the matchmaker), headless, run the same way.</summary>
    public static GameChild StartDll(string dll, string dataHome, params string[] args) => Start(dataHome, null, args, dll);

    private static GameChild Start(string dataHome, string? xvfbRun, string[] args, string? dll = null)
    {
        var psi = new ProcessStartInfo(xvfbRun ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (xvfbRun != null)
            foreach (var a in new[] { "-n", GameProcess.FreeDisplayNumber().ToString(), "-s", "-screen 0 1280x720x24", "dotnet" }) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(dll ?? GameProcess.GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = dataHome;
        psi.Environment.Remove("DISPLAY");
        var child = new GameChild(Process.Start(psi)!);
        child._process.OutputDataReceived += (_, e) => { if (e.Data != null) child._lines.Enqueue(e.Data); };
        child._process.ErrorDataReceived += (_, e) => { if (e.Data != null) child._lines.Enqueue("stderr: " + e.Data); };
        child._process.BeginOutputReadLine();
        child._process.BeginErrorReadLine();
        return child;
    }

    // Until the game names its session (it has its window then) or ends.
    private bool FoundNoDisplay(int seconds)
    {
        bool lost = false;
        WaitFor(lines =>
        {
            lost = lines.Any(l => l.Contains("Failed to open display", StringComparison.Ordinal));
            return lost || lines.Any(l => l.StartsWith("Session: ", StringComparison.Ordinal));
        }, seconds);
        if (lost) Kill();
        return lost;
    }

    public bool WaitFor(string text, int seconds) => WaitFor(lines => lines.Any(l => l.Contains(text)), seconds);

    public bool WaitFor(Func<List<string>, bool> condition, int seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (condition(Lines)) return true;
            if (_process.HasExited) return condition(Lines);
            Thread.Sleep(100);
        }
        return false;
    }

    /// <summary>Waits for the process to end by itself (a run of set frames).</summary>
    public bool WaitForExit(int seconds)
    {
        if (!_process.WaitForExit(seconds * 1000)) return false;
        _process.WaitForExit();
        return true;
    }

    /// <summary>The exit code once the process ends by itself; -1 when it is still running after <paramref name="seconds"/>.</summary>
    public int ExitCodeWithin(int seconds) => WaitForExit(seconds) ? _process.ExitCode : -1;

    /// <summary>Sends SIGTERM and waits for the exit code.</summary>
    public int Terminate(int seconds)
    {
        if (!_process.HasExited) Process.Start("kill", ["-TERM", _process.Id.ToString()])!.WaitForExit();
        if (!_process.WaitForExit(seconds * 1000)) return -1;
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Kill()
    {
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
    }

    public string Describe() => string.Join("\n", Lines.TakeLast(40));
}
