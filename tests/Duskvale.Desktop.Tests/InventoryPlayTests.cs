using System.Globalization;
using System.Text.RegularExpressions;

namespace Duskvale.Desktop.Tests;

/// <summary>
/// The inventory screens in a single-player game through the real window, played from a script of
/// keys and pointer moves on the 1280 x 720 screen: the knife taken off its slot and put back by
/// dragging, a bandage crafted from the cloth a new character carries, a stock box by the spawn
/// area opened and filled with a shift-click.
/// </summary>
public sealed class InventoryPlayTests
{
    private static readonly string? XvfbRun = GameProcess.FindOnPath("xvfb-run");

    // Where things are on the screen: the inventory pages' panel has its top-left corner at
    // (320, 30); the player's list starts 24 right and 64 down of it with 58-pixel cells 3 apart;
    // the slots' column starts at 360 right, a slot every 128 across and 86 down; the recipe rows
    // are 56 high with 2 between.
    private static readonly (int X, int Y) BladeSlot = (709, 381), PlayerListSpace = (600, 380), FirstCell = (376, 126), ThirdCell = (498, 126);
    private static readonly (int X, int Y) BandageRecipe = (500, 296), CraftButton = (832, 354);

    private static string At(int frame, (int X, int Y) p, string button = "") =>
        string.Create(CultureInfo.InvariantCulture, $"{frame} {p.X} {p.Y} {button}").TrimEnd();

    // Pressed on one point, moved there in five steps, let go on the other.
    private static IEnumerable<string> Drag(int frame, (int X, int Y) from, (int X, int Y) to)
    {
        yield return At(frame, from);
        yield return At(frame + 2, from, "down");
        for (int i = 1; i <= 5; i++)
            yield return At(frame + 2 + 2 * i, (from.X + (to.X - from.X) * i / 5, from.Y + (to.Y - from.Y) * i / 5), "down");
        yield return At(frame + 14, to, "up");
    }

    private static IEnumerable<string> Click(int frame, (int X, int Y) at) => new[] { At(frame, at), At(frame + 2, at, "down"), At(frame + 4, at, "up") };

    private static GameProcess.Result Play(string name, IEnumerable<string> script, int frames, out string shot, DirectoryInfo dir)
    {
        var path = Path.Combine(dir.FullName, name + ".txt");
        File.WriteAllLines(path, script);
        shot = Path.Combine(dir.FullName, name + ".png");
        var run = GameProcess.Run(new[] { "--single", "--seed", "7", "--profile", name, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--input-script", path, "--screenshot", shot }, XvfbRun);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}{run.Error}");
        return run;
    }

    [NeedsVirtualScreenFact]
    public void I_opens_the_inventory_the_knife_is_dragged_off_its_slot_and_back_and_K_crafts_a_bandage()
    {
        var dir = Directory.CreateTempSubdirectory("duskvale-inventory");
        try
        {
            var script = new List<string> { "160 key I" };
            script.AddRange(Drag(170, BladeSlot, PlayerListSpace));   // off the slot, into the list
            script.AddRange(Drag(200, FirstCell, BladeSlot));          // the knife, now the first cell, back
            script.Add("230 key K");
            script.AddRange(Click(250, BandageRecipe));
            script.AddRange(Click(270, CraftButton));
            var run = Play("crafter", script, 460, out var shot, dir);
            var all = run.Output + run.Error;
            var carries = all.Split('\n').Where(l => l.Contains("Carries ")).ToArray();

            Assert.True(carries.Length >= 4, "too few changes of what the player carries\n" + all);
            Assert.Contains("Combat Knife x1 on Blade", carries[0]);
            Assert.Contains(carries, l => l.Contains("Combat Knife x1,"));                   // taken off
            int off = Array.FindIndex(carries, l => l.Contains("Combat Knife x1,"));
            int back = Array.FindIndex(carries, off, l => l.Contains("Combat Knife x1 on Blade"));
            Assert.True(back > off, "the knife did not go back on its slot\n" + all);
            Assert.Contains("craft complete", all);
            Assert.Matches(new Regex(@"Carries .*Bandage x4"), carries[^1]);                // 2 carried, 2 made
            Assert.DoesNotContain("Cloth", carries[^1]);                                    // both used
            Assert.DoesNotContain("error:", all);
            Assert.Equal(1280, PngImage.Read(shot).Width);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [NeedsVirtualScreenFact]
    public void The_stock_box_by_the_spawn_area_opens_with_E_and_a_shift_click_moves_a_whole_stack_into_it()
    {
        var dir = Directory.CreateTempSubdirectory("duskvale-inventory");
        try
        {
            // With seed 7 the character appears facing north near the south edge of its spawn area,
            // the area's box 3.4 m behind it and a metre to the west at the roadside: it turns round,
            // steps closer and looks down.
            var script = new List<string> { "150 look 656 0", "160 hold W", "212 release W", "222 look 0 -130", "232 key E", "272 hold LeftShift" };
            script.AddRange(Click(274, ThirdCell));   // the apples
            script.Add("282 release LeftShift");
            var run = Play("boxer", script, 322, out var shot, dir);
            var all = run.Output + run.Error;
            Assert.Contains("Move to Stock Stock Box", all);
            var last = all.Split('\n').Last(l => l.Contains("Carries "));
            Assert.DoesNotContain("Apple", last);
            Assert.Contains("Cloth x2", last);   // only the stack clicked went
            Assert.DoesNotContain("error:", all);
            Assert.Equal(1280, PngImage.Read(shot).Width);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
