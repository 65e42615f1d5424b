using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Duskvale.Desktop.Tests;

/// <summary>
/// A single-player game through the real window and loop, played from a script of keys: the
/// character appears on the map, walks where it faces while W is held, and the shoulder view shows it.
/// </summary>
public sealed class SinglePlayTests
{
    private static readonly string? XvfbRun = GameProcess.FindOnPath("xvfb-run");
    private static readonly Regex Start = new(@"Playing as player (\d+) in ""duskvale"" at \(([-\d.]+), ([-\d.]+), ([-\d.]+)\)");
    private static readonly Regex End = new(@"Player (\d+) stands at \(([-\d.]+), ([-\d.]+), ([-\d.]+)\), heading (-?\d+)");

    [NeedsVirtualScreenFact]
    public void A_single_player_walks_forward_with_W_and_is_seen_over_the_shoulder_after_V()
    {
        var dir = Directory.CreateTempSubdirectory("duskvale-play");
        try
        {
            var script = Path.Combine(dir.FullName, "walk.txt");
            File.WriteAllLines(script, new[]
            {
                "# two seconds of walking once the character stands on the map, then the shoulder view",
                "150 hold W",
                "270 release W",
                "290 key V",
            });
            var shot = Path.Combine(dir.FullName, "shoulder.png");
            var run = GameProcess.Run(new[] { "--single", "--profile", "walker", "--frames", "360", "--input-script", script, "--screenshot", shot }, XvfbRun);
            var all = run.Output + run.Error;
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{all}");

            var start = Start.Match(all);
            var end = End.Match(all);
            Assert.True(start.Success && end.Success, "no start or end position in the log\n" + all);
            // The character must have been on the map before the walk began.
            var from = Position(start);
            var to = Position(end);
            float heading = float.Parse(end.Groups[5].Value, CultureInfo.InvariantCulture) * MathF.PI / 180f;
            var forward = new Vector2(MathF.Sin(heading), MathF.Cos(heading));
            var moved = new Vector2(to.X - from.X, to.Z - from.Z);
            float along = Vector2.Dot(moved, forward);
            Assert.True(along > 3f, $"walked {along:0.00} m forward (moved {moved}) in two seconds\n{all}");
            Assert.True(MathF.Abs(moved.X * forward.Y - moved.Y * forward.X) < 1f, $"drifted sideways: moved {moved}");

            var png = PngImage.Read(shot);
            var counts = new Dictionary<uint, int>();
            foreach (var p in png.Pixels) counts[p] = counts.GetValueOrDefault(p) + 1;
            Assert.True(counts.Count >= 1000, $"only {counts.Count} distinct colours in the shoulder view");
            Assert.DoesNotContain("error:", all);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [NeedsVirtualScreenFact]
    public void A_single_player_picks_up_the_pistol_by_the_spawn_takes_it_in_hand_and_hits_the_target_board()
    {
        var dir = Directory.CreateTempSubdirectory("duskvale-play");
        try
        {
            // With seed 7 the character appears at (350.5, -288.2), a metre west and six south of
            // the pistol its spawn area lays, facing north; the area's target board stands 16 m
            // down the road. The view turns 0.3 degrees per pixel of pointer movement. Spawn points
            // come from a stream of their own in a seeded world, so other content drawing random
            // numbers does not move them.
            var script = Path.Combine(dir.FullName, "play.txt");
            File.WriteAllLines(script, new[]
            {
                "150 look 31 0",      // towards the pistol
                "170 hold W",
                "253 release W",
                "294 look 0 -120",    // down at it
                "316 key E",          // pick it up
                "354 key Alpha6",     // the sixth stack into the hands: the pistol, after the five a new character carries
                "384 look 341 120",   // down the road to the board
                "424 key Mouse0",
                "444 look -12 0", "446 key Mouse0",
                "464 look 24 0", "466 key Mouse0",
            });
            var shot = Path.Combine(dir.FullName, "pistol.png");
            var run = GameProcess.Run(new[] { "--single", "--seed", "7", "--profile", "shooter", "--frames", "514", "--input-script", script, "--screenshot", shot }, XvfbRun);
            var all = run.Output + run.Error;
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{all}");
            var lines = all.Split('\n');
            int picked = Array.FindIndex(lines, l => l.Contains("Carries") && l.Contains("Pistol x1"));
            int held = Array.FindIndex(lines, l => l.Contains("Holds Pistol"));
            int hit = Array.FindIndex(lines, l => l.Contains("Hit marker shown"));
            Assert.True(picked >= 0, "the pistol never reached the inventory\n" + all);
            Assert.True(held > picked, "the pistol was not taken in hand after the pickup\n" + all);
            Assert.True(hit > held, "no shot of the pistol hit the board\n" + all);
            Assert.DoesNotContain("error:", all);
            var png = PngImage.Read(shot);
            Assert.Equal(1280, png.Width);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    private static readonly Regex Allocated = new(@"([\d]+) bytes allocated per frame");
    private static readonly Regex Casters = new(@"casters_mean=(\d+)");

    [NeedsVirtualScreenFact]
    public void Standing_in_the_played_map_allocates_nothing_and_redraws_only_the_moving_shadow_casters()
    {
        // The map the session switches to is built, and the character made, behind the loading
        // screen: frames of play that paid for them would show here as hundreds of kilobytes a
        // frame. The hands' camera shares the world's shadow map, so the kept map of houses and
        // trees is not drawn again each frame: only the few casters that move are.
        var run = GameProcess.Run(new[] { "--single", "--profile", "stander", "--frames", "300", "--fps" }, XvfbRun);
        var all = run.Output + run.Error;
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{all}");
        Assert.Matches(Start, all);
        var allocated = Allocated.Match(all);
        var casters = Casters.Match(all);
        Assert.True(allocated.Success && casters.Success, "no frame figures in the output\n" + all);
        // A periodic save of the player's changed record is the one thing left that allocates in play.
        Assert.True(long.Parse(allocated.Groups[1].Value, CultureInfo.InvariantCulture) < 1024, allocated.Value);
        Assert.True(int.Parse(casters.Groups[1].Value, CultureInfo.InvariantCulture) < 20, casters.Value);
        Assert.DoesNotContain("error:", all);
    }

    private static Vector3 Position(Match m) => new(
        float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
        float.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture),
        float.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture));
}
