using System.Runtime.InteropServices;

namespace Duskvale.Desktop;

/// <summary>
/// Whether a window can be opened here, and what to say when it cannot. On Linux the X display is
/// opened once as a probe: raylib does not recover from a display it cannot open.
/// </summary>
internal static unsafe class Display
{
    public const string MissingMessage =
        "No display to open a window on: run it under a virtual screen " +
        "(xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run --project src/Duskvale.Desktop) or without a window (--headless).";

    public static bool IsAvailable()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return false;
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) ||
                !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)) return false;
            var display = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            ((delegate* unmanaged<IntPtr, int>)close)(display);
            return true;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
