namespace Duskvale.Engine.Tests;

/// <summary>Headless worlds for tests: a capturing log and this thread's current world.</summary>
internal static class TestWorlds
{
    public static World New(out CapturingLogSink log, int seed = 1)
    {
        log = new CapturingLogSink();
        return TestWorld.New(log: log, seed: seed).MakeCurrent();
    }

    public static World New() => New(out _);
}
