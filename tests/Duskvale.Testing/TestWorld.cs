using Duskvale.Engine;

namespace Duskvale.Testing;

/// <summary>Single headless worlds for tests, each with a log the test can read.</summary>
public static class TestWorld
{
    /// <summary>The frame time tests step worlds with.</summary>
    public const float Frame = 1f / 60f;

    /// <summary>A world logging into <paramref name="log"/> (a new capturing log when not given).</summary>
    public static World New(string name = "test", CapturingLogSink? log = null, int? seed = null, IPrefsStore? prefs = null) =>
        new(new WorldOptions { Name = name, LogSink = log ?? new CapturingLogSink(), Seed = seed, Prefs = prefs });

    /// <summary>Error and warning lines only, the ones a test usually checks.</summary>
    public static string[] Problems(this CapturingLogSink log)
    {
        var lines = new List<string>();
        foreach (var (level, message) in log.Lines)
            if (level != LogLevel.Info) lines.Add(message);
        return lines.ToArray();
    }
}
