using System.Runtime.InteropServices;

namespace Duskvale.Desktop;

/// <summary>
/// Stops the ALSA library printing its own error lines when a machine has no sound card; the
/// game says so itself in one log line.
/// </summary>
internal static unsafe class AlsaQuiet
{
    public static void Apply()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged<delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void>, int>)set)(&Ignore);
    }

    // ALSA passes more (variadic) arguments; this handler reads none of them.
    [UnmanagedCallersOnly]
    private static void Ignore(IntPtr file, int line, IntPtr function, int err, IntPtr format) { }
}
