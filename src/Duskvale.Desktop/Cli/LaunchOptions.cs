namespace Duskvale.Desktop;

/// <summary>How the program was asked to run, from its command line.</summary>
public sealed record LaunchOptions
{
    public string Profile { get; init; } = "default";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public string Scene { get; init; } = SceneCatalog.DefaultScene;

    /// <summary>Quit after this many frames (0: run until closed).</summary>
    public int Frames { get; init; }

    /// <summary>Write a PNG of the last frame here before quitting.</summary>
    public string? Screenshot { get; init; }

    public bool Headless { get; init; }

    /// <summary>A file of pointer and keyboard steps by frame, played instead of the devices (tests, demos).</summary>
    public string? InputScript { get; init; }

    /// <summary>Print the frame-rate figures when quitting.</summary>
    public bool Fps { get; init; }

    /// <summary>No shadow map from the sun: round shadows under characters and items instead (cheaper).</summary>
    public bool NoShadows { get; init; }
}
