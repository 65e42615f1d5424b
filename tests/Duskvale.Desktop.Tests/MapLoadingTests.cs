using System.Text.RegularExpressions;

namespace Duskvale.Desktop.Tests;

/// <summary>
/// The map behind its loading screen: the first start builds the walkable surface and keeps it in
/// the cache folder, the next reads it back, and a damaged file is rebuilt with one warning.
/// </summary>
public class MapLoadingTests
{
    private static readonly string? XvfbRun = GameProcess.FindOnPath("xvfb-run");
    private static readonly Regex LoadLine = new(@"^load_ms=\d+ longest_frame_after_load_ms=\d+(\.\d+)? loading_frames=(\d+)$", RegexOptions.Multiline);

    [NeedsVirtualScreenFact]
    public void TheSurfaceIsCachedReadBackAndRebuiltWhenDamaged()
    {
        var home = Directory.CreateTempSubdirectory("duskvale-load");
        try
        {
            var cache = Path.Combine(home.FullName, "cache");
            GameProcess.Result Start() =>
                GameProcess.Run(new[] { "--scene", "duskvale", "--frames", "3", "--fps", "--no-shadows" }, XvfbRun, timeoutSeconds: 300, cacheHome: cache);

            var first = Start();
            Assert.True(first.ExitCode == 0, $"exit code {first.ExitCode}\n{first.Output}\n{first.Error}");
            var load = LoadLine.Match(first.Output);
            Assert.True(load.Success, "no load figures\n" + first.Output);
            // The first frames showed the loading screen while the surface was built.
            Assert.True(int.Parse(load.Groups[2].Value) > 0, load.Value);
            var files = Directory.GetFiles(Path.Combine(cache, "duskvale", "navigation"), "nav-*.bin");
            var file = Assert.Single(files);
            long size = new FileInfo(file).Length;

            var second = Start();
            Assert.True(second.ExitCode == 0, $"exit code {second.ExitCode}\n{second.Output}\n{second.Error}");
            Assert.DoesNotContain("Navigation cache", second.Output + second.Error);
            Assert.Contains("Navigation surface ready", second.Output + second.Error);

            // A byte changed in the middle: noticed, said once, rebuilt, and the file is whole again.
            using (var f = new FileStream(file, FileMode.Open, FileAccess.ReadWrite))
            {
                f.Position = size / 2;
                int b = f.ReadByte();
                f.Position = size / 2;
                f.WriteByte((byte)(b ^ 0x5A));
            }
            var third = Start();
            var all = third.Output + third.Error;
            Assert.True(third.ExitCode == 0, $"exit code {third.ExitCode}\n{all}");
            Assert.Single(Regex.Matches(all, "Navigation cache .* is damaged"));
            Assert.Contains("Navigation surface ready", all);
            Assert.Equal(size, new FileInfo(file).Length);

            var fourth = Start();
            Assert.DoesNotContain("Navigation cache", fourth.Output + fourth.Error);
        }
        finally
        {
            home.Delete(recursive: true);
        }
    }
}
