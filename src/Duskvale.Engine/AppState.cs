using System.Reflection;
using Duskvale.Engine.UI;

namespace Duskvale.Engine;

/// <summary>What a world knows of the running program: version, profile, data folder, quit request.</summary>
public sealed class AppState
{
    internal AppState(string profile, bool headless, IClipboard? clipboard = null)
    {
        Profile = profile;
        IsHeadless = headless;
        Clipboard = clipboard ?? new MemoryClipboard();
    }

    /// <summary>The program's informational version text.</summary>
    public string Version { get; } = ReadVersion();

    public string Profile { get; }

    public bool IsHeadless { get; }

    /// <summary>The clipboard behind this world's cut, copy and paste keys.</summary>
    public IClipboard Clipboard { get; }

    public bool IsQuitRequested { get; private set; }

    /// <summary>Raised once when something asks the program to quit.</summary>
    public event Action? QuitRequested;

    /// <summary>Where this profile keeps its files: $XDG_DATA_HOME/duskvale/profiles/NAME.</summary>
    public string DataFolder => DataFolders.ForProfile(Profile);

    public void Quit()
    {
        if (IsQuitRequested) return;
        IsQuitRequested = true;
        QuitRequested?.Invoke();
    }

    private static string ReadVersion()
    {
        var asm = Assembly.GetEntryAssembly() ?? typeof(AppState).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(info)) info = asm.GetName().Version?.ToString() ?? "0.0.0";
        int plus = info.IndexOf('+');
        return plus > 0 ? info[..plus] : info;
    }
}
