namespace Duskvale.Desktop.Tests;

/// <summary>
/// The game from its first frame as a new player meets it, through the real window and loop and a
/// script of clicks and keys: the new-character row, a name, play alone, a walk on the map, the
/// pause menu and back to the menu; then the settings and the network room list of the same
/// profile. The screenshots stay in the temporary folder "duskvale-menu-screenshots" to be looked at.
/// </summary>
public sealed class MenuScriptTests
{
    private static readonly string? XvfbRun = GameProcess.FindOnPath("xvfb-run");

    // The menu is laid out at 1280x720, the window's size here: script pixels are the layout's.
    private static readonly string[] PlayAlone =
    {
        "# the first launch opens the new-character row: a tile, the name, Create",
        "20 535 325 down", "22 535 325 up",
        "30 520 196 down", "32 520 196 up",
        "36 type Ann",
        "44 204 274 down", "46 204 274 up",
        "# Play alone from the first page",
        "60 360 318 down", "62 360 318 up",
        "# on the map: walk two seconds, pause, leave",
        "200 hold W", "320 release W",
        "340 key Escape",
        "380 640 316 down", "382 640 316 up",
    };

    private static readonly string[] OpenSettings = { "20 360 524 down", "22 360 524 up" };

    private static readonly string[] OpenLanList = { "20 360 388 down", "22 360 388 up", "40 229 508 down", "42 229 508 up" };

    [NeedsVirtualScreenFact]
    public void A_new_player_creates_a_character_plays_alone_pauses_and_leaves_to_the_menu_and_the_pages_are_shot()
    {
        var dir = Directory.CreateTempSubdirectory("duskvale-menu");
        var shots = Path.Combine(Path.GetTempPath(), "duskvale-menu-screenshots");
        Directory.CreateDirectory(shots);
        try
        {
            string data = Path.Combine(dir.FullName, "data"), cache = Path.Combine(dir.FullName, "cache");
            var creator = Shoot("creator", 30, null, dir, shots, Path.Combine(dir.FullName, "fresh"), cache);
            Assert.DoesNotContain("Single Game", creator);

            var played = Shoot("menu", 460, PlayAlone, dir, shots, data, cache);
            Assert.Contains("Single Game", played);
            Assert.Contains("Spawn player Net ID", played);
            // Left through the pause menu: the session stopped and the menu scene came back.
            int left = played.IndexOf("Spawn player Net ID", StringComparison.Ordinal);
            Assert.Contains("Main menu shown", played[..left]);
            Assert.Contains("Main menu shown", played[left..]);

            Shoot("settings", 30, OpenSettings, dir, shots, data, cache);
            var rooms = Shoot("rooms", 120, OpenLanList, dir, shots, data, cache);
            Assert.DoesNotContain("Single Game", rooms);

            // Each page looks different from the others, and each is more than a flat fill.
            var images = new[] { "creator", "menu", "settings", "rooms" }.Select(n => PngImage.Read(Path.Combine(shots, n + ".png"))).ToList();
            foreach (var png in images) Assert.True(png.Pixels.Distinct().Count() > 500, "a screenshot is nearly flat");
            for (int i = 0; i < images.Count; i++)
                for (int j = i + 1; j < images.Count; j++)
                    Assert.True(Differing(images[i], images[j]) > 0.05, $"screenshots {i} and {j} look alike");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    private static string Shoot(string name, int frames, string[]? script, DirectoryInfo dir, string shots, string data, string cache)
    {
        var args = new List<string> { "--profile", "menu", "--frames", frames.ToString(), "--screenshot", Path.Combine(shots, name + ".png") };
        if (script != null)
        {
            var file = Path.Combine(dir.FullName, name + ".txt");
            File.WriteAllLines(file, script);
            args.AddRange(new[] { "--input-script", file });
        }
        var run = GameProcess.Run(args.ToArray(), XvfbRun, timeoutSeconds: 240, dataHome: data, cacheHome: cache);
        var all = run.Output + run.Error;
        Assert.True(run.ExitCode == 0, $"{name}: exit code {run.ExitCode}\n{all}");
        Assert.Contains("Scene ready", all);
        Assert.DoesNotContain("error:", all);
        return all;
    }

    // Share of pixels that differ clearly between two shots of the same size.
    private static double Differing(PngImage a, PngImage b)
    {
        int n = 0;
        for (int i = 0; i < a.Pixels.Length; i++)
        {
            uint p = a.Pixels[i], q = b.Pixels[i];
            int d = Math.Abs((int)(p & 0xFF) - (int)(q & 0xFF)) + Math.Abs((int)((p >> 8) & 0xFF) - (int)((q >> 8) & 0xFF)) + Math.Abs((int)((p >> 16) & 0xFF) - (int)((q >> 16) & 0xFF));
            if (d > 40) n++;
        }
        return n / (double)a.Pixels.Length;
    }
}
