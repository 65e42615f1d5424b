namespace Duskvale.Engine.Tests;

/// <summary>Measures what a steady loop allocates on the test's own thread.</summary>
internal static class SteadyState
{
    /// <summary>
    /// The fewest bytes any of <paramref name="windows"/> runs of <paramref name="window"/> allocated.
    /// Code that allocates every frame shows in every run; a one-off of the runtime (a method being
    /// recompiled after warming up, which happens on a timer) shows in one run only.
    /// </summary>
    public static long AllocatedBytes(Action window, int windows = 3)
    {
        long fewest = long.MaxValue;
        for (int w = 0; w < windows && fewest > 0; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }
}
