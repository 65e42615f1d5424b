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

    // Each client walks from its own frame count, and two windows on a loaded machine can run at
    // rates far apart: with a walk of fixed frames one could end before the other began to play.
    // So both walk on at their own pace until each has seen the other move, however long they
    // took to load; the host's leaving then ends them.
    // The open map has its bots, and one may shoot a player dead at the spawn point before the walk
    // (its copy then rests for good): such a play tells nothing of the two seeing each other, and
    // is played once more.
    [NeedsVirtualScreenFact]
    public void Two_players_on_a_host_see_each_other_walk()
    {
        if (!PlayTogether(lastChance: false)) PlayTogether(lastChance: true);
    }

    // False when a player was killed on the map before the other saw it move, unless it is the last chance.
    private static bool PlayTogether(bool lastChance)
    {
        int port;
        using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))) port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        var data = Directory.CreateTempSubdirectory("duskvale-two").FullName;
        var script = Path.Combine(data, "walk.txt");
        File.WriteAllLines(script, Staircase());
        var all = new List<GameChild>();
        try
        {
            var host = GameChild.Start(data, "--headless", "--host-lan", "--port", port.ToString(CultureInfo.InvariantCulture), "--profile", "host");
            all.Add(host);
            Assert.True(host.WaitFor("On Start Server", 60), host.Describe());
            var players = new List<GameChild>();
            foreach (var profile in new[] { "ann", "bram" })
            {
                // Throttled to the display's rate with the frame time measured: both worlds keep to the clock.
                var player = GameChild.StartWindowed(data, XvfbRun!, "--join", $"127.0.0.1:{port}", "--profile", profile,
                    "--width", "640", "--height", "360", "--no-shadows", "--input-script", script);
                players.Add(player);
                all.Add(player);
                // The second joins a game under way: on a loaded machine, a connection begun while
                // the host is busy building the map for the first can time out.
                Assert.True(player.WaitFor("Playing as player", 150), player.Describe());
            }

            var ids = players.Select(p => int.Parse(Own.Match(string.Join("\n", p.Lines)).Groups[1].Value, CultureInfo.InvariantCulture)).ToArray();
            Assert.NotEqual(ids[0], ids[1]);
            for (int i = 0; i < 2; i++)
            {
                var other = ids[1 - i];
                var mover = players[1 - i];
                players[i].WaitFor(lines => Travelled(Sightings(lines, other)) > 3f || Killed(mover), 180);
                var seen = Sightings(players[i].Lines, other);
                if (Travelled(seen) <= 3f && Killed(mover) && !lastChance) return false;
                string why = $"{(Killed(mover) ? " (that player was killed on the map)" : "")}\n{players[i].Describe()}";
                Assert.True(seen.Count >= 2, $"player {ids[i]} saw player {other} {seen.Count} times{why}");
                Assert.True(Travelled(seen) > 3f, $"player {ids[i]} saw player {other} move {Travelled(seen):0.0} m{why}");
            }
            Assert.Equal(0, host.Terminate(30));
            foreach (var p in players)
            {
                Assert.True(p.WaitForExit(60), $"the host left but the client plays on\n{p.Describe()}");
                Assert.Contains(p.Lines, l => l.Contains("the connection to the host is gone", StringComparison.Ordinal));
                // The virtual screen's wrapper reports its own clean-up troubles, which are not the game's.
                Assert.DoesNotContain(p.Lines, l => l.Contains("error:", StringComparison.Ordinal) && !l.StartsWith("stderr: xvfb-run:", StringComparison.Ordinal));
            }
            return true;
        }
        finally
        {
            foreach (var child in all) child.Kill();
        }
    }

    // Forward and right in turns, four seconds each at the display's rate, for half an hour: a wall
    // ahead stops only half of it, and the walk keeps leading away from where it began.
    private static IEnumerable<string> Staircase()
    {
        const int Step = 240;
        for (int frame = 30, n = 0; n < 450; frame += Step, n++)
        {
            string key = n % 2 == 0 ? "W" : "D";
            yield return $"{frame} hold {key}";
            yield return $"{frame + Step} release {key}";
        }
    }

    // The round tells a player of its own death.
    private static bool Killed(GameChild player) => player.Lines.Any(l => l.Contains("*** You got kill", StringComparison.Ordinal));

    private static float Travelled(List<Vector2> seen) => seen.Count < 2 ? 0f : Vector2.Distance(seen[0], seen[^1]);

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
