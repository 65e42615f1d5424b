using System.Globalization;
using System.Text.RegularExpressions;

namespace Duskvale.Desktop.Tests;

/// <summary>A whole battle round played headless by bots alone, as a process, and the summary it prints.</summary>
public sealed class HeadlessBattleTests
{
    [Fact]
    public void Bots_alone_jump_from_the_plane_and_play_the_round_to_one_survivor_and_the_summary_says_so()
    {
        var data = Directory.CreateTempSubdirectory("duskvale-battle").FullName;
        const int bots = 4;
        var run = GameProcess.Run(new[] { "--headless", "--single", "--battle", "--bots", bots.ToString(CultureInfo.InvariantCulture),
            "--round-speed", "max", "--seed", "5", "--profile", "battle" }, xvfbRun: null, timeoutSeconds: 600, dataHome: data);
        string all = run.Output + run.Error;
        Assert.True(run.ExitCode == 0, all);

        var lines = run.Output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var figures = Figures(lines.Last(l => l.StartsWith("battle_winner=", StringComparison.Ordinal)));
        Assert.Equal(bots, (int)figures["fighters"]);
        Assert.Equal(bots, (int)figures["jumped"]);
        Assert.Equal(bots - 1, (int)figures["deaths"]);
        Assert.True(figures["kills_ring"] + figures["kills_bots"] + figures["kills_creatures"] + figures["kills_players"] <= figures["deaths"], all);
        Assert.True(figures["round_game_s"] > 30, all); // the plane alone flies longer than that
        Assert.True(figures["server_frame_ns_mean"] > 0 && figures["server_frame_ns_p99"] >= figures["server_frame_ns_mean"], all);
        Assert.True(figures["round_speed_x"] > 1, all); // nothing waits for the clock

        // The winner alone is first; everybody else is placed by how many still lived when he died
        // (two who die in the same frame share a place), and the round's own line names the winner.
        var places = lines.Select(l => Regex.Match(l, @"^(\d+)\. (bot|player) ""([^""]*)"" #(\d+): (?:alive at the end|killed by .* at (\d+\.\d) s)$"))
            .Where(m => m.Success).ToList();
        Assert.Equal(bots, places.Count);
        var first = Assert.Single(places, m => m.Groups[1].Value == "1");
        Assert.False(first.Groups[5].Success, first.Value);
        var died = places.Where(m => m != first).Select(m => double.Parse(m.Groups[5].Value, CultureInfo.InvariantCulture)).ToList();
        Assert.All(places.Where(m => m != first), m =>
        {
            double at = double.Parse(m.Groups[5].Value, CultureInfo.InvariantCulture);
            Assert.Equal(1 + died.Count(t => t >= at), int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        });
        Assert.Equal((double)long.Parse(first.Groups[4].Value, CultureInfo.InvariantCulture), figures["battle_winner"]);
        Assert.Contains($"Battle round over: winner bot \"{first.Groups[3].Value}\" #{first.Groups[4].Value}", lines);
        Assert.Contains($"Round won by bot \"{first.Groups[3].Value}\"", lines);
    }

    private static Dictionary<string, double> Figures(string line) =>
        line.Split(' ').Select(p => p.Split('=')).ToDictionary(p => p[0], p => double.Parse(p[1], CultureInfo.InvariantCulture));
}
