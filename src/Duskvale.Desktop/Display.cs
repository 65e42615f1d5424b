namespace Duskvale.Desktop;

/// <summary>Whether a window can be opened here, and what to say when it cannot.</summary>
internal static class Display
{
    public const string MissingMessage =
        "No display to open a window on: run it under a virtual screen " +
        "(xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run --project src/Duskvale.Desktop) or without a window (--headless).";

    public static bool IsAvailable()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
               !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }
}
