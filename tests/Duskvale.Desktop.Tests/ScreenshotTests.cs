/*
 * Runs the game as its own process for 120 frames, then judges it by its exit code, its screenshot
 * and the last line it prints. An exact picture is not expected: the checks ask for many colours,
 * no dominant one, and a bluer top than bottom. Output from the run is put into the early failure
 * messages.
 */
using System.Text.RegularExpressions;

namespace Duskvale.Desktop.Tests;

/// <summary>The real window under a virtual screen: the sandbox is drawn and the picture has content.</summary>
public class ScreenshotTests
{
    /// <summary>
    /// Null where xvfb-run is missing; the attribute on the test skips it in that case.
    /// </summary>
    private static readonly string? XvfbRun = GameProcess.FindOnPath("xvfb-run");

    [NeedsVirtualScreenFact]
    public void TheSandboxScreenshotIsAFullWindowOfVariedColour()
    {
        var dir = Directory.CreateTempSubdirectory("duskvale-shot");
        try
        {
            var path = Path.Combine(dir.FullName, "shot.png");
            var run = GameProcess.Run(new[] { "--scene", "sandbox", "--frames", "120", "--screenshot", path, "--fps" }, XvfbRun);
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}\n{run.Error}");
            Assert.True(File.Exists(path), "no screenshot written\n" + run.Output + run.Error);

            var png = PngImage.Read(path);
            Assert.Equal(1280, png.Width);
            Assert.Equal(720, png.Height);

            var counts = new Dictionary<uint, int>();
            foreach (var p in png.Pixels) counts[p] = counts.GetValueOrDefault(p) + 1;
            int top = counts.Values.Max();
            Assert.True(counts.Count >= 1000, $"only {counts.Count} distinct colours");
            // At 1280 x 720 the limit is 230400 of 921600 pixels, so a mostly blank window fails.
            Assert.True(top < png.Pixels.Length / 4, $"one colour covers {100.0 * top / png.Pixels.Length:0}% of the picture");

            // Sky above, ground below: the top rows are bluer than the bottom rows.
            Assert.True(Blueness(png, 0, 60) > Blueness(png, png.Height - 60, png.Height) + 20, "no sky over the ground");

            // TrimEnd removes the final newline, which would otherwise make the last element
            // empty. The timing summary must be the last thing printed.
            var last = run.Output.TrimEnd().Split('\n')[^1];
            Assert.Matches(new Regex(@"^fps_mean=\d+(\.\d+)? frame_ms_p99=\d+(\.\d+)? update_ms_mean=\d+(\.\d+)? draw_ms_mean=\d+(\.\d+)?$"), last);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    // Mean of blue minus green over some rows.
    private static double Blueness(PngImage png, int fromRow, int toRow)
    {
        double sum = 0;
        int n = 0;
        for (int y = fromRow; y < toRow; y++)
            for (int x = 0; x < png.Width; x += 4)
            {
                uint p = png.Pixels[y * png.Width + x];
                // Both channels become int before the subtraction, because a uint difference would
                // wrap where green exceeds blue. 0x336699 adds 153 - 102 = 51.
                sum += (int)(p & 0xFF) - (int)((p >> 8) & 0xFF);
                n++;
            }
        return sum / n;
    }
}
