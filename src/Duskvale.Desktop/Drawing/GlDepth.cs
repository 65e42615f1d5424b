using System.Runtime.InteropServices;

namespace Duskvale.Desktop;

/// <summary>
/// Clears only the depth buffer, for cameras drawn over others (raylib clears colour and depth
/// together). Calls the system's OpenGL library directly; without it the camera draws uncleared.
/// </summary>
internal static unsafe class GlDepth
{
    private const uint DepthBufferBit = 0x00000100;
    private static delegate* unmanaged<uint, void> s_glClear;
    private static bool s_looked;

    public static bool Clear()
    {
        if (!s_looked)
        {
            s_looked = true;
            string name = OperatingSystem.IsWindows() ? "opengl32.dll"
                : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glClear", out var fn))
                s_glClear = (delegate* unmanaged<uint, void>)fn;
        }
        if (s_glClear == null) return false;
        s_glClear(DepthBufferBit);
        return true;
    }
}
