/*
 * Feeds FrameStats made-up frame, update and draw times in milliseconds and checks the text of
 * Summary and the value of CurrentFps. The expected strings are exact, so a change to a field's
 * name, order or number of decimals fails here. In the longer runs the first ten frames are far
 * slower than the rest, so counting any of them would shift the means.
 */
namespace Duskvale.Desktop.Tests;

public class FrameStatsTests
{
    [Fact]
    public void SummaryLeavesOutWarmUpAndEndsWithTheMachineReadableLine()
    {
        var stats = new FrameStats();
        for (int i = 0; i < 10; i++) stats.Add(500f, 100f, 300f); // shader compiling, first uploads
        for (int i = 0; i < 98; i++) stats.Add(10f, 2f, 6f);
        // Two slow frames are needed: with one in a hundred, 99% would fit within 10 ms. The
        // update mean is (98 × 2 + 2 × 5) / 100 = 2.06 and the draw mean (98 × 6 + 2 × 30) / 100 =
        // 6.48.
        stats.Add(40f, 5f, 30f);
        stats.Add(40f, 5f, 30f);

        var lines = stats.Summary();
        // 100 frames in 1060 ms; 99% of them are within the slow 40 ms frames, not within 10 ms.
        Assert.Equal("fps_mean=94.3 frame_ms_p99=40.00 update_ms_mean=2.060 draw_ms_mean=6.480", lines[^1]);
        Assert.Contains("100 frames measured", lines[0]);
    }

    [Fact]
    public void ThePassesLineAveragesEachPassOverTheMeasuredFrames()
    {
        var stats = new FrameStats();
        for (int i = 0; i < 10; i++)
        {
            stats.Add(500f, 100f, 300f);
            stats.AddPasses(new PassTimes(200f, 90f, 5f, 100f, 9000, 9000, 9000)); // warm-up: left out
        }
        for (int i = 0; i < 20; i++)
        {
            stats.Add(20f, 1f, 12f);
            // Alternating values show that a mean is taken, not the last frame: shadow 4 and 0
            // give 2, meshes 100 and 102 give 101.
            stats.AddPasses(new PassTimes(i % 2 == 0 ? 4f : 0f, 6f, 1f, 7f, 100 + i % 2 * 2, 30000, 40));
        }

        var lines = stats.Summary();

        Assert.Equal(3, lines.Count);
        Assert.Equal("passes: shadow_ms_mean=2.00 view_ms_mean=6.00 ui_ms_mean=1.00 present_ms_mean=7.00 meshes_mean=101 triangles_mean=30000 casters_mean=40", lines[1]);
        Assert.StartsWith("fps_mean=50.0 ", lines[^1]);
    }

    [Fact]
    public void AShortRunCountsEveryFrame()
    {
        var stats = new FrameStats();
        for (int i = 0; i < 4; i++) stats.Add(20f, 1f, 10f);
        Assert.Equal("fps_mean=50.0 frame_ms_p99=20.00 update_ms_mean=1.000 draw_ms_mean=10.000", stats.Summary()[^1]);
    }

    [Fact]
    public void NoFramesStillGivesTheLine()
    {
        // With nothing to divide by, the fields must read zero, not NaN.
        Assert.Equal("fps_mean=0.0 frame_ms_p99=0.00 update_ms_mean=0.000 draw_ms_mean=0.000", new FrameStats().Summary()[^1]);
    }

    [Fact]
    public void CurrentFpsFollowsTheLastHalfSecond()
    {
        var stats = new FrameStats();
        for (int i = 0; i < 80; i++) stats.Add(10f, 1f, 1f);
        Assert.Equal(100f, stats.CurrentFps, 1);
        // These frames last 2,000 ms, enough to push the fast ones out of the half second; a mean
        // over all 120 frames would give about 43.
        for (int i = 0; i < 40; i++) stats.Add(50f, 1f, 1f);
        Assert.Equal(20f, stats.CurrentFps, 1);
    }
}
