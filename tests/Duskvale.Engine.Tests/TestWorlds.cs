namespace Duskvale.Engine.Tests;

/// <summary>Headless worlds for tests: a capturing log and this thread's current world.</summary>
internal static class TestWorlds
{
    public static World New(out CapturingLogSink log, int seed = 1)
    {
        log = new CapturingLogSink();
        return new World(new WorldOptions { Name = "test", LogSink = log, Seed = seed }).MakeCurrent();
    }

    public static World New() => New(out _);

    /// <summary>Error and warning lines only, the ones a test usually checks.</summary>
    public static string[] Problems(this CapturingLogSink log)
    {
        var lines = new List<string>();
        foreach (var (level, message) in log.Lines)
            if (level != LogLevel.Info) lines.Add(message);
        return lines.ToArray();
    }
}
