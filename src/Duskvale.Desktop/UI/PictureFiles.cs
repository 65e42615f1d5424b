using Duskvale.Engine;
using Raylib_cs;

namespace Duskvale.Desktop;

/// <summary>Pictures from the game's own image files (PNG and the other formats raylib reads).</summary>
public static class PictureFiles
{
    /// <summary>The picture in a file, or null (with a log line) when it is missing or not an image.</summary>
    public static unsafe Picture? Load(string path)
    {
        if (!File.Exists(path))
        {
            Log.Warning($"Picture not found: {path}");
            return null;
        }
        var image = Raylib.LoadImage(path);
        if (image.Width <= 0 || image.Height <= 0 || image.Data == null)
        {
            Log.Warning($"Picture could not be read: {path}");
            return null;
        }
        try
        {
            var picture = new Picture(image.Width, image.Height) { Name = Path.GetFileNameWithoutExtension(path) };
            var colors = Raylib.LoadImageColors(image);
            for (int i = 0; i < picture.Pixels.Length; i++)
            {
                var c = colors[i];
                picture.Pixels[i] = ((uint)c.R << 24) | ((uint)c.G << 16) | ((uint)c.B << 8) | c.A;
            }
            Raylib.UnloadImageColors(colors);
            return picture;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
