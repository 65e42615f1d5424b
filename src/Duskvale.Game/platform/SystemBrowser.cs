using System.ComponentModel;
using System.Diagnostics;
using Duskvale.Engine;

namespace Duskvale.Game.Platform;

/// <summary>
/// Opens http(s) links in the system browser through the platform's opener (xdg-open on Linux,
/// open on macOS, explorer on Windows). The link is handed over as one argument, never through a
/// shell, and anything that is not an absolute http(s) address is refused: a link from the settings
/// must not become a command or a local file.
/// </summary>
public sealed class SystemBrowser : ILinkOpener
{
    /// <summary>Starts a program with its arguments; false when the program is not there.</summary>
    public delegate bool ProgramStarter(string program, IReadOnlyList<string> arguments);

    private readonly Logger _log;
    private readonly ProgramStarter _start;

    public SystemBrowser(Logger log, ProgramStarter? start = null)
    {
        _log = log;
        _start = start ?? StartProcess;
    }

    /// <summary>The opener of this operating system.</summary>
    public static string Opener =>
        OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    public bool Open(string url)
    {
        if (!IsWebLink(url))
        {
            _log.Warning($"Link \"{url}\" not opened: only http and https addresses are opened");
            return false;
        }
        if (_start(Opener, new[] { url })) return true;
        _log.Warning($"Link \"{url}\" not opened: no \"{Opener}\" on this system");
        return false;
    }

    public static bool IsWebLink(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    private static bool StartProcess(string program, IReadOnlyList<string> arguments)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false };
        for (int i = 0; i < arguments.Count; i++) info.ArgumentList.Add(arguments[i]);
        try
        {
            using var process = Process.Start(info);
            return process is not null;
        }
        catch (Win32Exception)
        {
            return false;   // the program is not installed
        }
    }
}
