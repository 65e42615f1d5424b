using Duskvale.Engine;
using Raylib_cs;

namespace Duskvale.Desktop;

/// <summary>
/// The graphics-card copies of the engine's pictures (icons, interface art): uploaded on first
/// use, updated in place when a picture's version changes, freed when not drawn for a while.
/// </summary>
public sealed class PictureCache : IDisposable
{
    private const int EvictAfterFrames = 600;

    private readonly Dictionary<Picture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Picture> _stale = new();
    private int _frame;

    public int Count => _entries.Count;

    /// <summary>The texture of <paramref name="picture"/>, current with its pixels.</summary>
    public Texture2D Get(Picture picture)
    {
        if (_entries.TryGetValue(picture, out var e))
        {
            if (e.Version != picture.Version)
            {
                Upload(picture, e.Texture);
                e.Version = picture.Version;
            }
            e.LastUsed = _frame;
            return e.Texture;
        }
        var texture = Create(picture);
        _entries[picture] = new Entry { Texture = texture, Version = picture.Version, LastUsed = _frame };
        return texture;
    }

    /// <summary>Once per frame: frees textures that have not been drawn for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        _stale.Clear();
        foreach (var (picture, e) in _entries)
            if (_frame - e.LastUsed > EvictAfterFrames) _stale.Add(picture);
        foreach (var picture in _stale)
        {
            Raylib.UnloadTexture(_entries[picture].Texture);
            _entries.Remove(picture);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Raylib.UnloadTexture(e.Texture);
        _entries.Clear();
    }

    private static unsafe Texture2D Create(Picture picture)
    {
        var bytes = ToBytes(picture);
        Texture2D texture;
        fixed (byte* p = bytes)
        {
            var image = new Image { Data = p, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image); // copies the pixels to the card
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    private static unsafe void Upload(Picture picture, Texture2D texture)
    {
        var bytes = ToBytes(picture);
        fixed (byte* p = bytes) Raylib.UpdateTexture(texture, p);
    }

    // 0xRRGGBBAA words to R, G, B, A bytes.
    private static byte[] ToBytes(Picture picture)
    {
        var px = picture.Pixels;
        var bytes = new byte[px.Length * 4];
        for (int i = 0; i < px.Length; i++)
        {
            uint c = px[i];
            bytes[i * 4] = (byte)(c >> 24);
            bytes[i * 4 + 1] = (byte)(c >> 16);
            bytes[i * 4 + 2] = (byte)(c >> 8);
            bytes[i * 4 + 3] = (byte)c;
        }
        return bytes;
    }

    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version;
        public int LastUsed;
    }
}
