using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Duskvale.Desktop.Tests;

/// <summary>A dedicated server and three clients as separate processes over real UDP on 127.0.0.1.</summary>
public sealed class SessionProcessTests
{
    private const int TimeoutSeconds = 150;

    [Fact]
    public void A_dedicated_server_and_three_headless_clients_reach_the_map_and_all_stop_cleanly()
    {
        int port = FreeUdpPort();
        var data = Directory.CreateTempSubdirectory("duskvale-session").FullName;
        var all = new List<Child>();
        try
        {
            var server = Child.Start(data, "--headless", "--host-lan", "--port", port.ToString(), "--profile", "server");
            all.Add(server);
            Assert.True(server.WaitFor("On Start Server", 60), server.Describe());
            for (int i = 1; i <= 3; i++)
                all.Add(Child.Start(data, "--headless", "--join", $"127.0.0.1:{port}", "--profile", "player" + i));
            var clients = all.Skip(1).ToList();
            foreach (var client in clients)
                Assert.True(client.WaitFor("Playing as player", TimeoutSeconds), client.Describe());
            Assert.True(server.WaitFor(s => s.Count(l => l.Contains("Spawn player Net ID")) >= 3, TimeoutSeconds), server.Describe());
            // Each client joined the server's map and plays its own character there.
            foreach (var client in clients)
            {
                Assert.Contains(client.Lines, l => l.Contains("Game is begin..") || l.Contains("Received server info Client"));
                Assert.Contains(client.Lines, l => l.Contains("in \"duskvale\""));
            }
            foreach (var child in clients) Assert.Equal(0, child.Terminate(30));
            Assert.Equal(0, server.Terminate(30));
            Assert.Contains(server.Lines, l => l.Contains("Stopping the session"));
        }
        finally
        {
            foreach (var child in all) child.Kill();
        }
    }

    private static int FreeUdpPort()
    {
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }

    /// <summary>One game process with its output collected as it comes.</summary>
    private sealed class Child
    {
        private readonly Process _process;
        private readonly ConcurrentQueue<string> _lines = new();

        private Child(Process process) => _process = process;

        public List<string> Lines => _lines.ToList();

        public static Child Start(string dataHome, params string[] args)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(GameProcess.GameDll);
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["XDG_DATA_HOME"] = dataHome;
            psi.Environment.Remove("DISPLAY");
            var child = new Child(Process.Start(psi)!);
            child._process.OutputDataReceived += (_, e) => { if (e.Data != null) child._lines.Enqueue(e.Data); };
            child._process.ErrorDataReceived += (_, e) => { if (e.Data != null) child._lines.Enqueue("stderr: " + e.Data); };
            child._process.BeginOutputReadLine();
            child._process.BeginErrorReadLine();
            return child;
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
}
