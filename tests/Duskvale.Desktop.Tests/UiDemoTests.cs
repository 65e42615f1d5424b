using Raylib_cs;

namespace Duskvale.Desktop.Tests;

/// <summary>The interface demo driven by scripted pointer and keys through the real window loop.</summary>
public class UiDemoTests
{
    // Cell centres on a 1280 x 720 window: backpack cell 2 and stash cell 6 (second row, second column).
    private const string Script = """
        # press on the ammo, carry it down to the stash, let go; then name the character
        5 984 172 up
        6 984 172 down
        8 990 200
        10 990 300
        12 985 420
        14 984 520
        16 984 532
        18 984 532 up
        22 600 180 down
        23 600 180 up
        24 type Ann
        26 key Return
        """;

    [Fact]
    public void ScriptedDragMovesAnItemBetweenTheGridsAndTypingReachesTheField()
    {
        var dir = Directory.CreateTempSubdirectory("duskvale-ui-");
        try
        {
            var script = Path.Combine(dir.FullName, "script.txt");
            File.WriteAllText(script, Script);
            var shot = Path.Combine(dir.FullName, "ui-demo.png");
            var run = DesktopRun.Run(TimeSpan.FromSeconds(90),
                "--scene", "ui-demo", "--frames", "32", "--screenshot", shot, "--input-script", script, "--profile", "ui-tests");

            Assert.True(run.ExitCode == 0, run.Output + run.Error);
            Assert.Contains("Moved Ammo from Backpack 2 to Stash 6", run.Output);
            Assert.Contains("Interface demo: Submitted the name \"Ann\"", run.Output);
            Assert.DoesNotContain("not understood", run.Error);

            // The drawn frame agrees: the ammo's brass shows in the stash cell and the backpack cell is empty.
            var image = Raylib.LoadImage(shot);
            try
            {
                Assert.Equal(1280, image.Width);
                Assert.Equal(720, image.Height);
                var stash = Raylib.GetImageColor(image, 944 + 28, 492 + 45);
                var backpack = Raylib.GetImageColor(image, 944 + 28, 132 + 45);
                Assert.True(stash.R > 150 && stash.G > 110 && stash.B < 90, $"stash cell shows {stash.R},{stash.G},{stash.B}");
                Assert.True(backpack.R < 90 && backpack.G < 90 && backpack.B < 90, $"backpack cell shows {backpack.R},{backpack.G},{backpack.B}");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
