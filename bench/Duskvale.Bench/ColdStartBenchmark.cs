using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Duskvale.Bench;

/// <summary>
/// Cold start to the menu: launches the built game a few times with a fresh profile, each until
/// its first frame, and reads the time from the process's start to the main menu on screen from its
/// log. Needs a display (under xvfb-run on a machine without one) and the game built in Release.
/// </summary>
public sealed class ColdStartBenchmark : IBenchmark
{
    private static readonly Regex Drawn = new(@"Main menu drawn: (\d+) ms after the process started");

    public string Name => "cold-start";
    public string Description => "process start to the first menu frame of the Release game, over several launches [--runs N] [--game PATH]";

    public int Run(string[] args)
    {
        int runs = 5;
        // bench/Duskvale.Bench/bin/Release/net10.0 -> src/Duskvale.Desktop/bin/Release/net10.0
        string game = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../src/Duskvale.Desktop/bin/Release/net10.0/duskvale.dll"));
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--runs") runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--game") game = args[i + 1];
        }
        if (!File.Exists(game))
        {
            Console.Error.WriteLine($"no game at {game}: build it first (dotnet build -c Release src/Duskvale.Desktop)");
            return 2;
        }
        var times = new List<int>();
        int lost = 0;
        for (int r = 0; r < runs; r++)
        {
            var data = Directory.CreateTempSubdirectory("duskvale-cold");
            try
            {
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (var a in new[] { game, "--frames", "2", "--profile", "cold" }) psi.ArgumentList.Add(a);
                psi.Environment["XDG_DATA_HOME"] = data.FullName;
                using var p = Process.Start(psi)!;
                var errors = p.StandardError.ReadToEndAsync();
                string output = p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                var m = Drawn.Match(output);
                // A virtual screen that went away under the run is the machine's fault: that run is repeated, a few times at most.
                if (!m.Success && errors.Result.Contains("Failed to open display", StringComparison.Ordinal) && ++lost <= 5)
                {
                    Console.WriteLine($"run {r + 1}: the display went away; again");
                    r--;
                    continue;
                }
                if (p.ExitCode != 0 || !m.Success)
                {
                    Console.Error.WriteLine($"run {r + 1}: exit code {p.ExitCode}, no menu line\n{output}{errors.Result}");
                    return 1;
                }
                int ms = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                times.Add(ms);
                Console.WriteLine($"run {r + 1}: menu on screen {ms} ms after the process started");
            }
            finally
            {
                data.Delete(recursive: true);
            }
        }
        times.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"cold_start_ms_min={times[0]} cold_start_ms_median={times[times.Count / 2]} cold_start_ms_max={times[^1]} runs={times.Count} goal_ms=1500"));
        return 0;
    }
}
