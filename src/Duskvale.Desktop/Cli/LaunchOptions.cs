namespace Duskvale.Desktop;

/// <summary>How the program was asked to run, from its command line.</summary>
public sealed record LaunchOptions
{
    public string Profile { get; init; } = "default";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }

    /// <summary>The command line set the window's size or full screen: the profile's stored window gives way.</summary>
    public bool WindowGiven { get; init; }
    public string Scene { get; init; } = SceneCatalog.DefaultScene;

    /// <summary>Quit after this many frames (0: run until closed).</summary>
    public int Frames { get; init; }

    /// <summary>Write a PNG of the last frame here before quitting.</summary>
    public string? Screenshot { get; init; }

    public bool Headless { get; init; }

    /// <summary>A file of pointer and keyboard steps by frame, played instead of the devices (tests, demos).</summary>
    public string? InputScript { get; init; }

    /// <summary>Seed of the world's random numbers (spawn points, item spawns); none: a fresh one each run.</summary>
    public int? Seed { get; init; }

    /// <summary>Print the frame-rate figures when quitting.</summary>
    public bool Fps { get; init; }

    /// <summary>No shadow map from the sun: round shadows under characters and items instead (cheaper).</summary>
    public bool NoShadows { get; init; }

    /// <summary>The session to start without the menu; none opens <see cref="Scene"/>.</summary>
    public SessionKind Session { get; init; }

    /// <summary>Game port of a host (0: the session manager's default).</summary>
    public int Port { get; init; }

    /// <summary>Base address of the internet matchmaker.</summary>
    public string? Matchmaker { get; init; }

    public string? Password { get; init; }

    /// <summary>Match name of an online host, or the match a client joins.</summary>
    public string? Room { get; init; }

    /// <summary>Where a direct join connects.</summary>
    public string? JoinHost { get; init; }

    public int JoinPort { get; init; }

    /// <summary>A single game plays the battle round: the plane, the shrinking area, the last one standing.</summary>
    public bool Battle { get; init; }

    /// <summary>Bots in the battle round; none: the game profile's number.</summary>
    public int? Bots { get; init; }

    /// <summary>
    /// Game seconds a headless battle plays per real second; 0 plays as fast as the machine allows.
    /// </summary>
    public double RoundSpeed { get; init; }
}

/// <summary>A way to start a session from the command line.</summary>
public enum SessionKind
{
    None,
    Single,
    HostLan,
    HostOnline,
    Join,
    JoinRoom,
}
