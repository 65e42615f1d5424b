namespace Duskvale.Desktop.Tests;

/// <summary>A test that opens the real window under Xvfb; skipped, with the reason, where xvfb-run is missing.</summary>
public sealed class NeedsVirtualScreenFactAttribute : FactAttribute
{
    public NeedsVirtualScreenFactAttribute()
    {
        if (GameProcess.FindOnPath("xvfb-run") is null)
            Skip = "xvfb-run is not installed (apt-get install xvfb xauth), so the window cannot be opened";
    }
}
