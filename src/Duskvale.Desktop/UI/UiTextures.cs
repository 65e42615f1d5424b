/*
 * Keeps one graphics texture per picture object, matched by reference, and compares versions to
 * decide when the pixels must go up again. A change of pixels alone reuses the texture, while a
 * change of size replaces it. The textures belong to this cache until Dispose, which needs the
 * window's graphics context still open.
 */
using Duskvale.Engine;
using Raylib_cs;

namespace Duskvale.Desktop;

/// <summary>Pictures made in code, uploaded once and again whenever they change.</summary>
internal sealed class UiTextures : IDisposable
{
    private readonly Dictionary<Picture, (Texture2D Texture, int Version)> _uploaded = new(ReferenceEqualityComparer.Instance);

    public Texture2D Get(Picture picture)
    {
        if (_uploaded.TryGetValue(picture, out var entry) && entry.Version == picture.Version) return entry.Texture;
        var bytes = ToRgbaBytes(picture);
        // A picture not seen before leaves entry at its default, so Id 0 means there is no texture
        // yet.
        if (entry.Texture.Id != 0 && entry.Texture.Width == picture.Width && entry.Texture.Height == picture.Height)
        {
            Raylib.UpdateTexture(entry.Texture, bytes);
        }
        else
        {
            if (entry.Texture.Id != 0) Raylib.UnloadTexture(entry.Texture);
            var image = Raylib.GenImageColor(picture.Width, picture.Height, new Raylib_cs.Color(0, 0, 0, 0));
            entry.Texture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            Raylib.UpdateTexture(entry.Texture, bytes);
            Raylib.SetTextureFilter(entry.Texture, TextureFilter.Bilinear);
        }
        // The entry is a copy of the stored value, so it has to be written back with the new
        // version.
        _uploaded[picture] = (entry.Texture, picture.Version);
        return entry.Texture;
    }

    public void Dispose()
    {
        foreach (var (texture, _) in _uploaded.Values) Raylib.UnloadTexture(texture);
        _uploaded.Clear();
    }

    // Pictures keep 0xRRGGBBAA per pixel; the device wants the bytes R, G, B, A in that order.
    private static byte[] ToRgbaBytes(Picture p)
    {
        var bytes = new byte[p.Pixels.Length * 4];
        for (int i = 0; i < p.Pixels.Length; i++)
        {
            // 0x11223344 becomes 0x11, 0x22, 0x33, 0x44, as each cast keeps the lowest eight bits.
            uint v = p.Pixels[i];
            bytes[i * 4] = (byte)(v >> 24);
            bytes[i * 4 + 1] = (byte)(v >> 16);
            bytes[i * 4 + 2] = (byte)(v >> 8);
            bytes[i * 4 + 3] = (byte)v;
        }
        return bytes;
    }
}
