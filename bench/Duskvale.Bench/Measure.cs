using System.Diagnostics;

namespace Duskvale.Bench;

/// <summary>Timing and allocation helpers shared by the benchmarks.</summary>
public static class Measure
{
    /// <summary>Runs <paramref name="body"/> <paramref name="iterations"/> times after a warm-up; returns ns per iteration and bytes allocated per iteration on this thread.</summary>
    public static (double NsPerIteration, double BytesPerIteration) Loop(int warmup, int iterations, Action body, Action? afterWarmup = null)
    {
        for (int i = 0; i < warmup; i++) body();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        afterWarmup?.Invoke();
        // Timestamps rather than a Stopwatch instance, so the measurement itself allocates nothing.
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < iterations; i++) body();
        long end = Stopwatch.GetTimestamp();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return (Stopwatch.GetElapsedTime(start, end).TotalMilliseconds * 1e6 / iterations, (double)allocated / iterations);
    }
}
