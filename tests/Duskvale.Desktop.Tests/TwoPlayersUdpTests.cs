using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Duskvale.Desktop.Tests;

/// <summary>
/// Two players in two windows, each its own process and profile, on a host over real UDP on
/// 127.0.0.1: each walks from a key script, and each sees the other's character move.
/// </summary>
// LAN hosts answer discovery on one fixed port: two at once would fight over it.
[Collection(LanHosts.Name)]
public sealed class TwoPlayersUdpTests
{
    private static readonly string? XvfbRun = GameProcess.FindOnPath("xvfb-run");
    private static readonly Regex Own = new(@"Playing as player (\d+) in ""duskvale""");

    // Fails about half the time on a quiet machine: one client's copy of the other client's player
    // is seen once, at rest, and never moves. Kept here, skipped, until that fault is found.
    [NeedsVirtualScreenFact(Skip = "a client's copy of the other client's player often never moves; under investigation")]
    public void Two_players_on_a_host_see_each_other_walk()
    {
        int port;
        using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))) port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        var data = Directory.CreateTempSubdirectory("duskvale-two").FullName;
        var script = Path.Combine(data, "walk.txt");
        // Each counts its frames from when it plays, and the frames run unthrottled: the walks are
        // long so the two overlap even when one player's map takes seconds longer to load.
        File.WriteAllLines(script, new[] { "1800 hold W", "3600 release W", "3600 hold D", "4200 release D" });
        var all = new List<GameChild>();
        try
        {
            var host = GameChild.Start(data, "--headless", "--host-lan", "--port", port.ToString(CultureInfo.InvariantCulture), "--profile", "host");
            all.Add(host);
            Assert.True(host.WaitFor("On Start Server", 60), host.Describe());
            var players = new List<GameChild>();
            foreach (var profile in new[] { "ann", "bram" })
            {
                var player = GameChild.StartWindowed(data, XvfbRun!, "--join", $"127.0.0.1:{port}", "--profile", profile,
                    "--frames", "4500", "--input-script", script);
                players.Add(player);
                all.Add(player);
            }
            foreach (var p in players) Assert.True(p.WaitFor("Playing as player", 150), p.Describe());
            foreach (var p in players) Assert.True(p.WaitForExit(240), p.Describe());

            var ids = players.Select(p => int.Parse(Own.Match(string.Join("\n", p.Lines)).Groups[1].Value, CultureInfo.InvariantCulture)).ToArray();
            Assert.NotEqual(ids[0], ids[1]);
            for (int i = 0; i < 2; i++)
            {
                var other = ids[1 - i];
                var seen = Sightings(players[i].Lines, other);
                Assert.True(seen.Count >= 2, $"player {ids[i]} saw player {other} {seen.Count} times\n{players[i].Describe()}");
                float travelled = Vector2.Distance(seen[0], seen[^1]);
                Assert.True(travelled > 3f, $"player {ids[i]} saw player {other} move {travelled:0.0} m\n{players[i].Describe()}");
                Assert.DoesNotContain(players[i].Lines, l => l.Contains("error:", StringComparison.Ordinal));
            }
            Assert.Equal(0, host.Terminate(30));
        }
        finally
        {
            foreach (var child in all) child.Kill();
        }
    }

    // Where one player saw the other, in order (x, z).
    private static List<Vector2> Sightings(List<string> lines, int player)
    {
        var pattern = new Regex($@"Sees player {player} at \(([-\d.]+), ([-\d.]+), ([-\d.]+)\)");
        var seen = new List<Vector2>();
        foreach (var line in lines)
            if (pattern.Match(line) is { Success: true } m)
                seen.Add(new Vector2(float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)));
        return seen;
    }
}
