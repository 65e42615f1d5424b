/*
 * Reads the window's pixels back and writes them to disk, turning a failed export or common path
 * errors into false plus a message.
 */
using Raylib_cs;

namespace Duskvale.Desktop;

/// <summary>Writes what has been drawn this frame (before the buffers swap) to a PNG file.</summary>
internal static class Screenshot
{
    public static bool Save(string path, out string error)
    {
        error = "";
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            // raylib's export doesn't create missing folders.
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            // Shapes and text still queued in raylib's batch would be missing from the picture
            // without this flush.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            // Unmanaged pixels, freed whether or not the export succeeded.
            Raylib.UnloadImage(image);
            if (!ok) error = $"Could not write the screenshot to {full}";
            return ok;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"Could not write the screenshot to {path}: {ex.Message}";
            return false;
        }
    }
}
