namespace Duskvale.Desktop.Tests;

public class FrameStatsTests
{
    [Fact]
    public void SummaryLeavesOutWarmUpAndEndsWithTheMachineReadableLine()
    {
        var stats = new FrameStats();
        for (int i = 0; i < 10; i++) stats.Add(500f, 100f, 300f); // shader compiling, first uploads
        for (int i = 0; i < 98; i++) stats.Add(10f, 2f, 6f);
        stats.Add(40f, 5f, 30f);
        stats.Add(40f, 5f, 30f);

        var lines = stats.Summary();
        // 100 frames in 1060 ms; 99% of them are within the slow 40 ms frames, not within 10 ms.
        Assert.Equal("fps_mean=94.3 frame_ms_p99=40.00 update_ms_mean=2.060 draw_ms_mean=6.480", lines[^1]);
        Assert.Contains("100 frames measured", lines[0]);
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
        Assert.Equal("fps_mean=0.0 frame_ms_p99=0.00 update_ms_mean=0.000 draw_ms_mean=0.000", new FrameStats().Summary()[^1]);
    }

    [Fact]
    public void CurrentFpsFollowsTheLastHalfSecond()
    {
        var stats = new FrameStats();
        for (int i = 0; i < 80; i++) stats.Add(10f, 1f, 1f);
        Assert.Equal(100f, stats.CurrentFps, 1);
        for (int i = 0; i < 40; i++) stats.Add(50f, 1f, 1f);
        Assert.Equal(20f, stats.CurrentFps, 1);
    }
}
