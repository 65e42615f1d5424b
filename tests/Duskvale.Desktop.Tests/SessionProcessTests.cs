using System.Net;
using System.Net.Sockets;

namespace Duskvale.Desktop.Tests;

/// <summary>A dedicated server and three clients as separate processes over real UDP on 127.0.0.1.</summary>
// LAN hosts answer discovery on one fixed port: two at once would fight over it.
[Collection(LanHosts.Name)]
public sealed class SessionProcessTests
{
    private const int TimeoutSeconds = 150;

    [Fact]
    public void A_dedicated_server_and_three_headless_clients_reach_the_map_and_all_stop_cleanly()
    {
        int port = FreeUdpPort();
        var data = Directory.CreateTempSubdirectory("duskvale-session").FullName;
        var all = new List<GameChild>();
        try
        {
            var server = GameChild.Start(data, "--headless", "--host-lan", "--port", port.ToString(), "--profile", "server");
            all.Add(server);
            Assert.True(server.WaitFor("On Start Server", 60), server.Describe());
            for (int i = 1; i <= 3; i++)
                all.Add(GameChild.Start(data, "--headless", "--join", $"127.0.0.1:{port}", "--profile", "player" + i));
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
}
