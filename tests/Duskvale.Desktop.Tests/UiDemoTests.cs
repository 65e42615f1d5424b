/*
 * Runs the ui-demo scene in a real window on a virtual screen, feeds it pointer and key events
 * from a script file, and checks the log lines the demo prints. Each test writes its script to a
 * temporary folder of its own, passes it with --input-script and deletes the folder at the end.
 * The drag test also reads back a screenshot, so that the log and the drawn picture must agree.
 */
namespace Duskvale.Desktop.Tests;

/// <summary>The interface demo driven by scripted pointer and keys through the real window loop.</summary>
public class UiDemoTests
{
    private static readonly string? XvfbRun = GameProcess.FindOnPath("xvfb-run");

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

    [NeedsVirtualScreenFact]
    public void ScriptedDragMovesAnItemBetweenTheGridsAndTypingReachesTheField()
    {
        var dir = Directory.CreateTempSubdirectory("duskvale-ui-");
        try
        {
            var script = Path.Combine(dir.FullName, "script.txt");
            File.WriteAllText(script, Script);
            var shot = Path.Combine(dir.FullName, "ui-demo.png");
            // The script's last event is on frame 26, so 32 frames leave a few for the result to
            // be handled and drawn.
            var run = GameProcess.Run(new[] { "--scene", "ui-demo", "--frames", "32", "--screenshot", shot, "--input-script", script }, XvfbRun);

            Assert.True(run.ExitCode == 0, run.Output + run.Error);
            Assert.Contains("Moved Ammo from Backpack 2 to Stash 6", run.Output);
            Assert.Contains("Interface demo: Submitted the name \"Ann\"", run.Output);
            Assert.DoesNotContain("not understood", run.Error);

            // The drawn frame agrees: the ammo's brass shows in the stash cell and the backpack cell is empty.
            var png = PngImage.Read(shot);
            Assert.Equal((1280, 720), (png.Width, png.Height));
            // Both samples lie at the same offset (28, 45) inside their cell, at (972, 537) and
            // (972, 177). They are 360 pixels apart, just as the drag goes from y 172 to y 532.
            var (sr, sg, sb) = Rgb(png, 944 + 28, 492 + 45);
            var (br, bg, bb) = Rgb(png, 944 + 28, 132 + 45);
            // Brass is high in red and green and low in blue, while an empty cell is dark in all
            // three; the wide limits leave room for shading.
            Assert.True(sr > 150 && sg > 110 && sb < 90, $"stash cell shows {sr},{sg},{sb}");
            Assert.True(br < 90 && bg < 90 && bb < 90, $"backpack cell shows {br},{bg},{bb}");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [NeedsVirtualScreenFact]
    public void CopyAndPasteWithControlKeysGoThroughTheClipboard()
    {
        var dir = Directory.CreateTempSubdirectory("duskvale-clip-");
        try
        {
            var script = Path.Combine(dir.FullName, "script.txt");
            File.WriteAllText(script, """
                # name field: type, select all, copy, paste over the selection, paste again, submit
                4 600 180 down
                5 600 180 up
                6 type Ann
                8 hold LeftControl
                9 key A
                11 key C
                13 key V
                15 key V
                17 release LeftControl
                19 key Return
                """);
            var run = GameProcess.Run(new[] { "--scene", "ui-demo", "--frames", "24", "--input-script", script }, XvfbRun);

            Assert.True(run.ExitCode == 0, run.Output + run.Error);
            // The first paste replaces the selected "Ann" with itself and the second adds another
            // after it. Had the first paste kept the selection's text, the name would be
            // "AnnAnnAnn".
            Assert.Contains("Interface demo: Submitted the name \"AnnAnn\"", run.Output);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    private static (int R, int G, int B) Rgb(PngImage png, int x, int y)
    {
        // Pixels are stored row by row, with red in bits 16 to 23, green in 8 to 15 and blue in
        // the lowest eight; the top byte is ignored. For example 0xFFC08040 gives (192, 128, 64).
        uint p = png.Pixels[y * png.Width + x];
        return ((int)(p >> 16) & 0xFF, (int)(p >> 8) & 0xFF, (int)p & 0xFF);
    }
}
