using Duskvale.Engine.UI;

namespace Duskvale.Engine;

/// <summary>How a world starts: its name, log, preferences store, random seed and profile.</summary>
public sealed class WorldOptions
{
    /// <summary>Shown in log lines of tests that run several worlds.</summary>
    public string Name { get; init; } = "world";

    public ILogSink? LogSink { get; init; }

    /// <summary>The preferences store (an in-memory one when not given); the world saves and disposes it when disposed.</summary>
    public IPrefsStore? Prefs { get; init; }

    public int? Seed { get; init; }

    public float FixedDeltaTime { get; init; } = 0.02f;

    /// <summary>The profile whose data folder this world uses.</summary>
    public string Profile { get; init; } = "default";

    /// <summary>No window and no devices: drawing and sound systems stay away.</summary>
    public bool Headless { get; init; } = true;

    /// <summary>Where cut and copied text goes (the desktop passes the system's); a clipboard of the world's own when not given.</summary>
    public IClipboard? Clipboard { get; init; }
}
