using System.Runtime.InteropServices;

namespace Duskvale.Desktop;

/// <summary>
/// Tunes the C heap the graphics driver allocates from. The software renderer (Mesa's llvmpipe,
/// what a machine without a graphics card and Xvfb draw with) allocates and frees buffers of a
/// few hundred kilobytes every frame; glibc gives each its own mapping and hands it back at once,
/// so every frame pays for thousands of fresh page faults, a third of the drawing thread's time.
/// Keeping such buffers in the heap, and the heap's top in place, makes them free to reuse.
/// </summary>
internal static class NativeHeap
{
    // glibc's mallopt parameters.
    private const int TrimThreshold = -1, MmapThreshold = -3;

    // Big enough for the renderer's per-frame buffers, small enough that a map's meshes, uploaded
    // once and freed, still go back to the system.
    private const int MapAboveBytes = 4 << 20, KeepBytes = 16 << 20;

    /// <summary>Applies the tuning where the C library is glibc; elsewhere it does nothing.</summary>
    public static void KeepFrameBuffers()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            MallOpt(MmapThreshold, MapAboveBytes);
            MallOpt(TrimThreshold, KeepBytes);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: its heap keeps its own habits.
        }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallOpt(int parameter, int value);
}
